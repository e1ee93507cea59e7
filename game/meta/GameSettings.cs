using Quiver.Engine;

namespace Quiver.Game.Meta;

/// <summary>
/// The player's settings, kept in the preference store beside the progress: music and effects
/// volume, full screen and the window's size. Values read back from the store are checked, so a
/// damaged or hand-edited file gives the defaults instead of a silent or giant window.
/// </summary>
public static class GameSettings
{
    public const string MusicVolumeKey = "settings_music_volume";
    public const string EffectsVolumeKey = "settings_effects_volume";
    public const string FullScreenKey = "settings_full_screen";
    public const string WindowWidthKey = "settings_window_width";
    public const string WindowHeightKey = "settings_window_height";

    /// <summary>The window sizes the settings offer, smallest first.</summary>
    public static readonly (int width, int height)[] WindowSizes = [(800, 600), (1024, 768), (1280, 720), (1600, 900), (1920, 1080)];

    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 8192;

    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey);
        set => Prefs.SetFloat(MusicVolumeKey, Step(value));
    }

    public static float EffectsVolume
    {
        get => Volume(EffectsVolumeKey);
        set => Prefs.SetFloat(EffectsVolumeKey, Step(value));
    }

    public static bool FullScreen
    {
        get => Prefs.GetInt(FullScreenKey, 0) == 1;
        set => Prefs.SetInt(FullScreenKey, value ? 1 : 0);
    }

    /// <summary>The window size the player chose, or none (the window keeps the size it opened with).</summary>
    public static (int width, int height)? WindowSize
    {
        get
        {
            int w = Prefs.GetInt(WindowWidthKey, 0), h = Prefs.GetInt(WindowHeightKey, 0);
            if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide) return null;
            return (w, h);
        }
        set
        {
            if (value is not { } s) { Prefs.DeleteKey(WindowWidthKey); Prefs.DeleteKey(WindowHeightKey); return; }
            Prefs.SetInt(WindowWidthKey, s.width);
            Prefs.SetInt(WindowHeightKey, s.height);
        }
    }

    /// <summary>
    /// Puts the saved settings into effect: the volumes always; full screen and the window size
    /// only when the run did not name its window on the command line.
    /// </summary>
    public static void Apply(World world)
    {
        ApplyVolumes(world);
        var screen = world.Screen;
        if (screen.SizeLocked) return;
        if (WindowSize is { } size) screen.RequestedSize = size;
        screen.FullScreen = FullScreen;
    }

    public static void ApplyVolumes(World world)
    {
        var mixer = AudioMixer.Of(world);
        mixer.musicVolume = MusicVolume;
        mixer.effectsVolume = EffectsVolume;
    }

    // tenths, so that steps of the buttons add up to whole numbers again
    private static float Step(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0f, 1f) * 10f) / 10f : 1f;

    private static float Volume(string key)
    {
        float v = Prefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
