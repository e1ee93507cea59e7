using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// Music and effects volume, full screen, the window's size and how to play. A change takes
/// effect at once and is kept in the preference store; closing the screen writes the store out.
/// The saved values are put into effect when the game starts.
/// </summary>
public sealed class SettingsScreen : Screen
{
    public Text? musicText;
    public Text? effectsText;
    public Text? fullScreenText;
    public Text? windowText;
    public Button? musicDownButton;
    public Button? musicUpButton;
    public Button? effectsDownButton;
    public Button? effectsUpButton;
    public Button? fullScreenButton;
    public Button? windowButton;
    public Button? backButton;

    public const float VolumeStep = 0.1f;

    protected override void OnCreated()
    {
        base.OnCreated();
        GameSettings.Apply(World);
        musicDownButton?.onClick.Listen(this, ButtonMusicDown);
        musicUpButton?.onClick.Listen(this, ButtonMusicUp);
        effectsDownButton?.onClick.Listen(this, ButtonEffectsDown);
        effectsUpButton?.onClick.Listen(this, ButtonEffectsUp);
        fullScreenButton?.onClick.Listen(this, ButtonFullScreen);
        windowButton?.onClick.Listen(this, ButtonWindowSize);
        backButton?.onClick.Listen(this, Back);
        SetShown(false);
    }

    public override void Show()
    {
        Refresh();
        base.Show();
    }

    /// <summary>Closing the settings keeps them: the store is written out, with the progress in it.</summary>
    public override void Back()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        Prefs.Save();
    }

    public void ButtonMusicDown() => SetMusic(GameSettings.MusicVolume - VolumeStep);
    public void ButtonMusicUp() => SetMusic(GameSettings.MusicVolume + VolumeStep);
    public void ButtonEffectsDown() => SetEffects(GameSettings.EffectsVolume - VolumeStep);
    public void ButtonEffectsUp() => SetEffects(GameSettings.EffectsVolume + VolumeStep);

    public void ButtonFullScreen()
    {
        bool on = !World.Screen.FullScreen;
        GameSettings.FullScreen = on;
        World.Screen.FullScreen = on;
        Changed();
    }

    /// <summary>Steps to the next window size the settings offer; after the largest comes the smallest.</summary>
    public void ButtonWindowSize()
    {
        var sizes = GameSettings.WindowSizes;
        var now = GameSettings.WindowSize ?? (World.Screen.Width, World.Screen.Height);
        int next = Array.IndexOf(sizes, now) + 1;
        // a size that is not one of the offered ones goes on to the first one larger than it
        if (next == 0) while (next < sizes.Length && sizes[next].width * sizes[next].height <= now.Item1 * now.Item2) next++;
        var size = sizes[next % sizes.Length];
        GameSettings.WindowSize = size;
        World.Screen.RequestedSize = size;
        Changed();
    }

    private void SetMusic(float v)
    {
        GameSettings.MusicVolume = v;
        Changed();
    }

    private void SetEffects(float v)
    {
        GameSettings.EffectsVolume = v;
        Changed();
    }

    private void Changed()
    {
        GameSettings.ApplyVolumes(World);
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Refresh();
    }

    private void Refresh()
    {
        if (musicText) musicText!.text = Percent(GameSettings.MusicVolume);
        if (effectsText) effectsText!.text = Percent(GameSettings.EffectsVolume);
        if (fullScreenText) fullScreenText!.text = World.Screen.FullScreen ? "ON" : "OFF";
        var size = GameSettings.WindowSize ?? (World.Screen.Width, World.Screen.Height);
        if (windowText) windowText!.text = UiFormat.Format("{0} x {1}", size.Item1, size.Item2);
        if (musicDownButton) musicDownButton!.interactable = GameSettings.MusicVolume > 0f;
        if (musicUpButton) musicUpButton!.interactable = GameSettings.MusicVolume < 1f;
        if (effectsDownButton) effectsDownButton!.interactable = GameSettings.EffectsVolume > 0f;
        if (effectsUpButton) effectsUpButton!.interactable = GameSettings.EffectsVolume < 1f;
    }

    private static string Percent(float v) => UiFormat.Format("{0}%", (int)MathF.Round(v * 100f));
}
