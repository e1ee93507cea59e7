/*
 * Runs the main scene in a headless host and checks the pause screen together with the HUD,
 * settings, death panel and lobby. InPlay brings a rig to a started mission; the tests then press
 * keys or tap buttons, step frames and read the navigator's top screen, isPlaying and the clock's
 * time scale, which is 0 in the pause and 1 in play. Frames can still be stepped at scale 0, so
 * keys and taps keep working there. To prove a save, a test first deletes player_data and then
 * looks for the key again.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The pause screen in the shipped main scene: Esc or P in play, what each of its buttons leads to, and the settings behind it.</summary>
public class PauseTests
{
    /// <summary>A save past the first mission, the second mission loaded and started.</summary>
    private static MainSceneRig InPlay()
    {
        // The save goes into Prefs before the first step. Menu and level are each awaited with a
        // frame limit, 120 and 600, because loading takes a number of frames that the test does
        // not fix. The tap on the lobby's button is what starts the mission, and the last assert
        // makes sure of it.
        var rig = new MainSceneRig();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", "{\"money\":0,\"currentLevelIndex\":1,\"availableBows\":[{\"index\":0}],\"levelInfos\":["
            + "{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true},{\"chapterIndex\":0,\"levelIndex\":1}]}");
        Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Find<LoadingPanel>().IsShown, 120));
        rig.Menu.ButtonPlay();
        Assert.True(rig.host.StepUntil(() => rig.LevelReady, 600));
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
        return rig;
    }

    /// <summary>
    /// Holds the key down for one frame and up for the next, so that two calls in a row count as
    /// two separate presses. A call therefore moves the host on by two frames.
    /// </summary>
    private static void Press(MainSceneRig rig, GameKey key)
    {
        rig.host.Key(key, true);
        rig.host.Step();
        rig.host.Key(key, false);
        rig.host.Step();
    }

    private static ScreenNavigator Navigator(MainSceneRig rig) => ScreenNavigator.Of(rig.host.World);

    /// <summary>
    /// The window losing the focus (the host's application pause, faked here) in each situation:
    /// in play it pauses and saves, and the pause outlasts the focus coming back; over a menu, the
    /// death panel or a screen already up, and under the bot, it changes nothing.
    /// </summary>
    [Theory]
    [InlineData("in play", true)]
    [InlineData("in the lobby", false)]
    [InlineData("the death panel up", false)]
    [InlineData("the settings over the pause", true)]
    [InlineData("the bot playing", false)]
    public void LosingTheFocusInPlayPausesTheMissionAndNothingElse(string situation, bool paused)
    {
        using var rig = InPlay();
        var world = rig.host.World;
        var pause = rig.Find<PauseScreen>();
        var settings = rig.Find<SettingsScreen>();
        switch (situation)
        {
            case "in the lobby":
                // Puts the lobby state together by hand: not playing, HUD hidden, lobby shown.
                GlobalBinder.Instance!.isPlaying!.SetValue(false);
                rig.Find<GameHudManager>().Hide();
                rig.Lobby.Show();
                break;
            case "the death panel up":
                DeadPanel.Instance!.Show("YOU DIED!");
                break;
            case "the settings over the pause":
                // Back opens the pause first, so it is already up beneath the settings. It is
                // expected to be shown at the end, although losing the focus adds nothing here.
                Press(rig, GameKey.Back);
                pause.ButtonSettings();
                break;
            case "the bot playing":
                Quiver.Game.Testing.TestRunStarter.StartBot(world, 1, _ => { });
                break;
        }
        rig.host.Step(5);
        // The top screen is noted before the focus is lost, to compare with the one afterwards.
        // With the stored save deleted, a key found later must come from a new save.
        var top = Navigator(rig).Top;
        Prefs.DeleteKey("player_data");

        world.SetPaused(true);
        rig.host.Step();

        Assert.Equal(paused, pause.IsShown);
        if (situation == "in play")
        {
            Assert.Same(pause, Navigator(rig).Top);
            Assert.Equal(0f, world.Clock.TimeScale);
            Assert.True(Prefs.HasKey("player_data"));
            // the focus back: the player plays on when ready, not the window
            world.SetPaused(false);
            rig.host.StepSeconds(0.5f);
            Assert.True(pause.IsShown);
            Press(rig, GameKey.Back);
            Assert.False(pause.IsShown);
            Assert.Equal(1f, world.Clock.TimeScale);
        }
        else Assert.Same(top, Navigator(rig).Top);
        if (situation == "the settings over the pause") Assert.True(settings.IsShown);
        // The bot's run has to go on, so a stopped clock is what is ruled out; the scale need not
        // be exactly 1.
        if (situation == "the bot playing") Assert.NotEqual(0f, world.Clock.TimeScale);
    }

    [Fact]
    public void EscInPlayPausesAndSavesTimeStandsAndEscAgainPlaysOn()
    {
        using var rig = InPlay();
        var pause = rig.Find<PauseScreen>();
        var hud = rig.Find<GameHudManager>();
        Prefs.DeleteKey("player_data");
        Press(rig, GameKey.Back);
        Assert.Same(pause, Navigator(rig).Top);
        Assert.True(Prefs.HasKey("player_data"));
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        // Clock.Time follows the time scale, so a whole second of stepped frames must leave it
        // exactly equal.
        double before = rig.host.World.Clock.Time;
        rig.host.StepSeconds(1f);
        Assert.Equal(before, rig.host.World.Clock.Time);
        // the mission is paused, not left
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
        Assert.True(hud.IsShown);

        Press(rig, GameKey.Back);
        Assert.False(pause.IsShown);
        Assert.Same(hud, Navigator(rig).Top);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);

        // the pause key opens and closes it as well, and the resume button closes it
        Press(rig, GameKey.Pause);
        Assert.True(pause.IsShown);
        Press(rig, GameKey.Pause);
        Assert.False(pause.IsShown);
        Press(rig, GameKey.Pause);
        rig.host.Tap(pause.resumeButton!);
        rig.host.Step();
        Assert.False(pause.IsShown);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
    }

    /// <summary>
    /// Follows the two ways out of a paused mission. Restart ends in the lobby of the reloaded
    /// level, with isPlaying false; quit unloads the level and ends in the menu. Both have to bring
    /// the time scale back from 0 to 1.
    /// </summary>
    [Fact]
    public void RestartFromThePauseReloadsTheMissionAndQuitGoesToTheMenu()
    {
        using var rig = InPlay();
        var pause = rig.Find<PauseScreen>();
        Press(rig, GameKey.Back);
        rig.host.Tap(pause.restartButton!);
        rig.host.Step();
        Assert.False(pause.IsShown);
        Assert.True(rig.host.StepUntil(() => rig.LevelReady, 600), "the lobby did not come back");
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
        Assert.False(GlobalBinder.Instance!.isPlaying!.Value);
        // no pause outside play: P in the lobby does nothing
        Press(rig, GameKey.Pause);
        Assert.False(pause.IsShown);

        // The reloaded mission must be started from the lobby again, since the pause does not open
        // before that.
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        Press(rig, GameKey.Back);
        rig.host.Tap(pause.quitButton!);
        rig.host.Step();
        Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Chapters.IsBusy, 600), "the menu did not come back");
        Assert.Same(rig.Menu, Navigator(rig).Top);
        Assert.Null(rig.Chapters.LevelScene);
        Assert.False(rig.Find<GameHudManager>().IsShown);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
        // InPlay's save holds two records, so an unchanged count means that quitting unlocked no
        // further mission.
        Assert.Equal(2, rig.Data.levelInfos.Count); // given up, not won
    }

    /// <summary>
    /// Each Back closes just the top screen. Time stays at 0 when the settings close onto the
    /// pause, and returns to 1 when the pause itself closes.
    /// </summary>
    [Fact]
    public void SettingsOpenOverThePauseAndEscWalksBackOneScreenAtATime()
    {
        using var rig = InPlay();
        var pause = rig.Find<PauseScreen>();
        var settings = rig.Find<SettingsScreen>();
        Press(rig, GameKey.Back);
        rig.host.Tap(pause.settingsButton!);
        rig.host.Step();
        Assert.Same(settings, Navigator(rig).Top);
        Press(rig, GameKey.Back);
        Assert.False(settings.IsShown);
        Assert.Same(pause, Navigator(rig).Top);
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        Press(rig, GameKey.Back);
        Assert.Same(rig.Find<GameHudManager>(), Navigator(rig).Top);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
    }

    /// <summary>
    /// Closing the pause normally sets time going again. Here it closes because the death panel
    /// takes over, so the scale must still be 0 five frames later and return to 1 through the
    /// restart.
    /// </summary>
    [Fact]
    public void AFailureDuringThePauseShowsTheDeathPanelWhoseFreezeHoldsUntilItsRestart()
    {
        using var rig = InPlay();
        var pause = rig.Find<PauseScreen>();
        Press(rig, GameKey.Back);
        var dead = DeadPanel.Instance!;
        dead.Show("YOU ARE DEAD!");
        Assert.False(pause.IsShown);
        Assert.Same(dead, Navigator(rig).Top);
        rig.host.Step(5);
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        // Takes the first button found under the panel, so the test relies on the restart button
        // being that one.
        rig.host.Tap(rig.host.World.Scenes.Find("DeadPanel")!.GetComponentInChildren<Button>()!);
        rig.host.Step();
        Assert.True(rig.host.StepUntil(() => rig.LevelReady, 600));
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
    }

    [Fact]
    public void PausingMidDrawLowersTheBowSoTheReleaseOverThePauseShootsNothing()
    {
        using var rig = InPlay();
        var archer = Quiver.Game.Player.Player.Instance!;
        // The archer is not necessarily ready when the mission starts, and a press made too early
        // might start no draw.
        Assert.True(rig.host.StepUntil(() => archer.canAim is { Value: true }, 600), "the archer never got ready to shoot");
        // The count to compare with at the end, so the test does not depend on it being zero here.
        int spent = archer.ArrowSpentCount;
        // press in the middle of the play area and hold past the draw
        rig.host.Pointer(640, 300, true);
        Assert.True(rig.host.StepUntil(() => archer.holding is { Value: true }, 120), "the draw never started");
        rig.host.Step(30);
        // The pause comes while the pointer is still down. Holding must be false before the lift,
        // which happens over the pause screen and would otherwise count as the release of a drawn
        // bow.
        Press(rig, GameKey.Back);
        var pause = rig.Find<PauseScreen>();
        Assert.True(pause.IsShown);
        Assert.False(archer.holding!.Value);
        rig.host.Pointer(640, 300, false);
        rig.host.Step(5);
        Press(rig, GameKey.Back);
        // These 120 frames of resumed play give a late shot time to show up in the arrow count or
        // in isArrowOnAir.
        rig.host.Step(120);
        Assert.Equal(spent, archer.ArrowSpentCount);
        Assert.False(rig.Find<PauseScreen>().isArrowOnAir!.Value);
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
    }
}
