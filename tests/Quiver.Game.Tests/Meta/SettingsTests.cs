/*
 * Settings are changed on the real main scene, read back from its parts and from the prefs file,
 * and then looked for again in a second run on the same data folder. AtStart brings up a rig that
 * keeps its folder, so a test must delete the folder itself. GameSettings is the link between the
 * two sides: the screen writes through it, and Apply puts stored values into the mixer and the
 * window after checking them.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The settings screen of the shipped main scene: changes take effect at once, are kept with the progress and come back at the next start.</summary>
public class SettingsTests
{
    /// <summary>
    /// Passing the folder of an earlier rig continues its save; null starts afresh. The rig is told
    /// to keep its data, so the caller owns the folder afterwards.
    /// </summary>
    private static MainSceneRig AtStart(string? dataDir = null, bool sizeLocked = false)
    {
        var rig = new MainSceneRig(dataDir: dataDir, keepData: true);
        rig.host.World.Screen.SizeLocked = sizeLocked;
        // a fresh save opens on the first mission, out from under the loading cover
        Assert.True(rig.StepUntil(() => rig.LevelReady && !rig.Find<LoadingPanel>().IsShown));
        return rig;
    }

    /// <summary>
    /// Three runs share one folder: the first changes the settings, the second must find them all,
    /// and the third has its window size locked.
    /// </summary>
    [Fact]
    public void ChangesApplyAtOnceAreWrittenWithTheProgressAndComeBackAtTheNextStart()
    {
        string dir;
        using (var rig = AtStart())
        {
            dir = rig.dataDir;
            var settings = rig.Find<SettingsScreen>();
            var mixer = AudioMixer.Of(rig.host.World);
            settings.Show();
            // A step after each tap lets the press be handled before the next one. Volumes start
            // full and move by 0.1, so three taps down give 0.7, and three down and one up give
            // 0.8.
            for (int i = 0; i < 3; i++) { rig.host.Tap(settings.musicDownButton!); rig.host.Step(); }
            for (int i = 0; i < 3; i++) { rig.host.Tap(settings.effectsDownButton!); rig.host.Step(); }
            rig.host.Tap(settings.effectsUpButton!);
            rig.host.Step();
            Assert.Equal(0.7f, mixer.musicVolume, 3);
            Assert.Equal(0.8f, mixer.effectsVolume, 3);
            Assert.Equal("70%", settings.musicText!.text);
            settings.ButtonFullScreen();
            Assert.True(rig.host.World.Screen.FullScreen);
            Assert.Equal("ON", settings.fullScreenText!.text);
            settings.ButtonWindowSize();
            Assert.Equal((1600, 900), rig.host.World.Screen.RequestedSize); // the next size up from 1280x720
            Assert.Equal("1600 x 900", settings.windowText!.text);

            settings.Back();
            Assert.False(settings.IsShown);
            // Read while the first rig is still running, so the file must have been written by
            // leaving the screen and not by shutting down.
            var file = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.Contains(GameSettings.MusicVolumeKey, file);
            Assert.Contains(GameSettings.WindowWidthKey, file);
        }
        // The later runs need the folder, so it is deleted in the finally block, after both rigs
        // are disposed and even when a check fails.
        try
        {
            using (var again = AtStart(dir))
            {
                var world = again.host.World;
                Assert.Equal(0.7f, AudioMixer.Of(world).musicVolume, 3);
                Assert.Equal(0.8f, AudioMixer.Of(world).effectsVolume, 3);
                Assert.True(world.Screen.FullScreen);
                Assert.Equal((1600, 900), world.Screen.RequestedSize);
            }
            // a window named on the command line keeps its size and stays a window; the volumes still apply
            using (var named = new MainSceneRig(dataDir: dir, keepData: true))
            {
                var world = named.host.World;
                // Set before the first step, because the saved size and full screen are applied as
                // the scene starts and must find the lock in place.
                world.Screen.SizeLocked = true;
                Assert.True(named.host.StepUntil(() => world.Scenes.FindObjectOfType<SettingsScreen>() is not null, 60));
                Assert.False(world.Screen.FullScreen);
                // No size was asked for at all, although the file still holds 1600 x 900.
                Assert.Null(world.Screen.RequestedSize);
                Assert.Equal(0.7f, AudioMixer.Of(world).musicVolume, 3);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Fifteen presses where ten cover the whole range, so the last five push against the limit.
    /// The ends are compared exactly, and the button that can go no further must be switched off.
    /// </summary>
    [Fact]
    public void VolumesStopAtNothingAndFull()
    {
        using var rig = AtStart();
        var settings = rig.Find<SettingsScreen>();
        settings.Show();
        for (int i = 0; i < 15; i++) settings.ButtonMusicDown();
        Assert.Equal(0f, GameSettings.MusicVolume);
        Assert.False(settings.musicDownButton!.interactable);
        for (int i = 0; i < 15; i++) settings.ButtonMusicUp();
        Assert.Equal(1f, GameSettings.MusicVolume);
        Assert.False(settings.musicUpButton!.interactable);
        Assert.Equal("100%", settings.musicText!.text);
        Directory.Delete(rig.dataDir, recursive: true);
    }

    /// <summary>Values a damaged or hand-edited file may hold; each gives the default rather than a silent game or a window off the screen.</summary>
    [Theory]
    [InlineData("NaN", "-0.5", 0, 0, 1f, 0f, null, null)]
    [InlineData("7", "0.3", 10, 10, 1f, 0.3f, null, null)]
    [InlineData("0.5", "Infinity", 100000, 900, 0.5f, 1f, null, null)]
    [InlineData("0.5", "0.5", 1024, 768, 0.5f, 0.5f, 1024, 768)]
    public void SavedValuesAreCheckedWhenTheyAreRead(string music, string effects, int width, int height, float wantMusic, float wantEffects, int? wantWidth, int? wantHeight)
    {
        using var host = new HeadlessHost();
        // Parsed with the invariant culture, so "0.5" reads the same on a machine that writes
        // decimals with a comma. A volume beyond the range ends at the nearer limit, -0.5 at 0 and
        // 7 at 1, while NaN gives full volume.
        Prefs.SetFloat(GameSettings.MusicVolumeKey, float.Parse(music, System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetFloat(GameSettings.EffectsVolumeKey, float.Parse(effects, System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetInt(GameSettings.WindowWidthKey, width);
        // Width and height are judged as a pair: 100000 x 900 is dropped whole, though 900 alone
        // would do, and no size is requested.
        Prefs.SetInt(GameSettings.WindowHeightKey, height);
        GameSettings.Apply(host.World);
        Assert.Equal(wantMusic, AudioMixer.Of(host.World).musicVolume, 3);
        Assert.Equal(wantEffects, AudioMixer.Of(host.World).effectsVolume, 3);
        Assert.Equal(wantWidth is int w ? (w, wantHeight!.Value) : null, host.World.Screen.RequestedSize);
    }

    /// <summary>
    /// The key is removed first, so finding it again shows that quitting wrote the progress.
    /// </summary>
    [Fact]
    public void QuitOnTheMenuSavesAndEndsTheRun()
    {
        using var rig = AtStart();
        Prefs.DeleteKey("player_data");
        rig.Menu.ButtonQuit();
        Assert.True(rig.host.World.QuitRequested);
        Assert.True(Prefs.HasKey("player_data"));
        Directory.Delete(rig.dataDir, recursive: true);
    }
}
