using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>Esc in the shipped main scene, pressed as a key in the headless host: back one screen at a time to the menu.</summary>
public class BackKeyTests
{
    /// <summary>A save that has reached the second mission: the game opens on the menu.</summary>
    private static MainSceneRig AtTheMenu()
    {
        var rig = new MainSceneRig();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", "{\"money\":0,\"currentLevelIndex\":1,\"availableBows\":[{\"index\":0},{\"index\":1}],\"levelInfos\":["
            + "{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true},{\"chapterIndex\":0,\"levelIndex\":1}]}");
        Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Find<LoadingPanel>().IsShown, 120));
        return rig;
    }

    private static ScreenNavigator Navigator(MainSceneRig rig) => ScreenNavigator.Of(rig.host.World);

    private static void PressEsc(MainSceneRig rig)
    {
        rig.host.Key(GameKey.Back, true);
        rig.host.Step();
        rig.host.Key(GameKey.Back, false);
        rig.host.Step();
    }

    private static void PlayToTheLobby(MainSceneRig rig)
    {
        rig.Menu.ButtonPlay();
        Assert.IsType<LoadingPanel>(Navigator(rig).Top);
        Assert.True(rig.host.StepUntil(() => rig.LevelReady, 600));
        Assert.Same(rig.Lobby, Navigator(rig).Top);
    }

    private static void BackAtTheMenu(MainSceneRig rig)
    {
        Assert.True(rig.host.StepUntil(() => rig.MenuShown && !rig.Chapters.IsBusy, 600), "the menu did not come back");
        Assert.Same(rig.Menu, Navigator(rig).Top);
        Assert.Null(rig.Chapters.LevelScene);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
        Assert.False(GlobalBinder.Instance!.isPlaying!.Value);
        Assert.NotNull(Quiver.Game.Player.Player.Instance); // the archer outlives the level it left
    }

    [Fact]
    public void EscClosesThePagesOverTheMenuAndOnTheMenuItselfOnlySaves()
    {
        using var rig = AtTheMenu();
        Assert.Same(rig.Menu, Navigator(rig).Top);

        rig.Menu.ClickUpgradePageButton();
        var upgrade = rig.Find<UpgradePage>();
        Assert.Same(upgrade, Navigator(rig).Top);
        PressEsc(rig);
        Assert.False(upgrade.IsShown);
        Assert.True(rig.Menu.IsShown);
        Assert.Same(rig.Menu, Navigator(rig).Top);

        // the store opens from its button, as a player opens it
        rig.host.Tap(rig.Menu.weaponStoreButton!);
        rig.host.Step();
        var store = rig.Find<WeaponStorePanel>();
        Assert.True(store.IsShown);
        Assert.Same(store, Navigator(rig).Top);
        PressEsc(rig);
        Assert.False(store.IsShown);
        Assert.Same(rig.Menu, Navigator(rig).Top);

        // the menu is the last screen: Esc leaves it up and saves
        Prefs.DeleteKey("player_data");
        PressEsc(rig);
        Assert.True(rig.Menu.IsShown);
        Assert.Same(rig.Menu, Navigator(rig).Top);
        Assert.True(Prefs.HasKey("player_data"));
    }

    [Fact]
    public void EscInTheLobbyLeavesTheMissionForTheMenu()
    {
        using var rig = AtTheMenu();
        PlayToTheLobby(rig);
        PressEsc(rig);
        Assert.False(rig.Lobby.IsShown);
        PressEsc(rig); // under the cover: nothing more to go back from
        BackAtTheMenu(rig);
        Assert.Equal(2, rig.Data.levelInfos.Count); // left, not won: no mission was added

        // the mission can be played again from there
        PlayToTheLobby(rig);
    }

    [Fact]
    public void InPlayEscKeepsTheMissionGoingAndAfterItEndsGoesBackToTheMenu()
    {
        using var rig = AtTheMenu();
        PlayToTheLobby(rig);
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        var hud = rig.Find<GameHudManager>();
        Assert.Same(hud, Navigator(rig).Top);
        PressEsc(rig);
        Assert.True(hud.IsShown);
        Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
        Assert.NotNull(rig.Chapters.LevelScene);

        // lost: the death panel is on top, and Esc leaves it for the menu with time running again
        var dead = DeadPanel.Instance!;
        dead.Show("YOU ARE DEAD!");
        Assert.Same(dead, Navigator(rig).Top);
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        PressEsc(rig);
        Assert.False(dead.IsShown);
        BackAtTheMenu(rig);

        // won: the result is on top, and Esc continues from it to the menu
        PlayToTheLobby(rig);
        rig.host.Tap(rig.Lobby.GetComponentInChildren<Button>()!);
        rig.host.Step(2);
        var steps = rig.Chapters.CurrentLevel!.stepController!;
        while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            rig.host.Step();
        }
        var result = rig.Find<ResultPanel>();
        Assert.True(rig.host.StepUntil(() => result.IsShown, 600));
        Assert.Same(result, Navigator(rig).Top);
        Assert.True(rig.host.StepUntil(() => result.IsContinueShown, 1200));
        PressEsc(rig);
        Assert.False(result.IsShown);
        Assert.True(rig.host.StepUntil(() => Navigator(rig).Top is MainMenuManager or UpgradePage, 600));
        if (Navigator(rig).Top is UpgradePage) PressEsc(rig); // the reward bought an upgrade's worth
        BackAtTheMenu(rig);
        Assert.Equal("3", rig.Menu.levelText!.text);
    }

    [Fact]
    public void EscOnTheRetryPanelGivesUpTheDownloadForTheMenuAndTheMissionCanBeTriedAgain()
    {
        const string address = "levels/c0m1";
        using var rig = new FlowRig(3);
        var mission = rig.catalogue.chapters[0].levels[1];
        mission.path = address;
        mission.isDownloadable = true;
        rig.loader.levels[address] = [1];
        rig.services.ContentDelivery.Add(address, 5000);
        rig.services.ContentDelivery.SceneLoad = a => rig.host.World.Scenes.LoadSceneAsync(a);
        rig.Save(1, (0, 0, true, false, false), (0, 1, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.host.StepSeconds(0.3f);
        rig.services.ContentDelivery.Complete(address, DownloadStatus.Offline, "connection refused");
        rig.host.Step(2);
        var navigator = ScreenNavigator.Of(rig.host.World);
        Assert.Same(rig.message, navigator.Top);

        rig.host.Key(GameKey.Back, true);
        rig.host.Step();
        rig.host.Key(GameKey.Back, false);
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 60), "the menu did not come back");
        Assert.False(rig.message.IsShown);
        Assert.False(rig.loading.IsShown);
        Assert.False(rig.LevelLoaded);
        Assert.False(rig.chapters.IsBusy);
        Assert.Same(rig.menu, navigator.Top);
        Assert.DoesNotContain(rig.services.ContentDelivery.Calls, c => c.StartsWith("load:"));

        // given up is not refused for good: once the wait after a failure is out, play fetches it again
        rig.host.StepSeconds(120f);
        rig.menu.ButtonPlay();
        rig.host.StepSeconds(0.3f);
        Assert.Equal(2, rig.services.ContentDelivery.Calls.Count(c => c.StartsWith("download:")));
        rig.services.ContentDelivery.Complete(address, DownloadStatus.Succeeded);
        rig.StepUntilLobby();
    }
}
