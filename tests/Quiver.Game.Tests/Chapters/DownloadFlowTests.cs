/*
 * Tests how the chapter flow handles a mission that must be downloaded before it loads: progress
 * text, retry after a failure, return to the menu, and the growing wait between attempts. Rig
 * builds a FlowRig whose current mission is downloadable, presses play and returns with the
 * download pending; a test then ends it through cd.Complete and steps the host until the flow has
 * reacted. cd.Calls keeps the size, download and load requests in order, so counting a prefix
 * shows how often the delivery was asked.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapters;

/// <summary>A downloadable mission through a content delivery whose every outcome the test decides.</summary>
public class DownloadFlowTests
{
    private const string Address = "levels/c0m1";

    private static FlowRig Rig()
    {
        var rig = new FlowRig(3);
        var mission = rig.catalogue.chapters[0].levels[1];
        mission.path = Address;
        mission.isDownloadable = true;
        rig.loader.levels[Address] = [1];
        rig.services.ContentDelivery.Add(Address, 5000);
        // Routes the delivery's scene load to the world's scenes and so to CodeSceneLoader; a
        // successful download ends in a real level scene and raises rig.loader.loads.
        rig.services.ContentDelivery.SceneLoad = a => rig.host.World.Scenes.LoadSceneAsync(a);
        // Index 1 picks the second record, mission (0, 1), which is the downloadable one.
        rig.Save(1, (0, 0, true, false, false), (0, 1, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.host.StepSeconds(0.3f);
        return rig;
    }

    [Fact]
    public void TheDownloadShowsItsProgressAndTheMissionLoadsWhenItIsDone()
    {
        using var rig = Rig();
        var cd = rig.services.ContentDelivery;
        Assert.Equal(["size:" + Address, "download:" + Address], cd.Calls);
        // 0.457 is 45.7 percent and the text must read 45: the percentage is cut, not rounded to
        // 46.
        cd.SetProgress(Address, 0.457f);
        rig.host.StepSeconds(0.15f);
        Assert.True(rig.loading.infoText!.gameObject.activeSelf);
        Assert.Equal("Downloading... %45", rig.loading.infoText.text);

        cd.Complete(Address, DownloadStatus.Succeeded);
        rig.StepUntilLobby();
        Assert.Equal("load:" + Address, cd.Calls[^1]);
        Assert.Equal(["levelCreate 1"], rig.journal);
        Assert.Empty(rig.LinesShown());
    }

    [Fact]
    public void AFailedDownloadWaitsForARetryThatIsTakenOnlyOnceTheNetworkAnswers()
    {
        using var rig = Rig();
        var cd = rig.services.ContentDelivery;
        cd.Complete(Address, DownloadStatus.Offline, "connection refused");
        rig.host.Step(2);
        Assert.Equal([ChapterManager.NoInternetText], rig.LinesShown());
        Assert.True(rig.message.IsShown);
        Assert.False(rig.loading.infoText!.gameObject.activeSelf); // the line went with its download

        // still offline: the retry is refused and the message comes again
        rig.services.Network.Offline = true;
        rig.retry.onClick.Invoke();
        rig.host.Step(3);
        Assert.True(rig.message.IsShown);
        // Still the one download started in Rig, so the refused retry did not reach the delivery.
        Assert.Single(cd.Calls, c => c.StartsWith("download:"));
        rig.host.StepSeconds(1.5f);
        rig.retry.onClick.Invoke();
        rig.host.Step(3);
        Assert.Equal([ChapterManager.NoInternetText], rig.LinesShown()); // the first line has gone, the new one shows

        // back online: the retry downloads again, and a second failure comes back to the panel
        rig.services.Network.Offline = false;
        rig.retry.onClick.Invoke();
        rig.host.Step(3);
        Assert.False(rig.message.IsShown);
        Assert.Equal(2, cd.Calls.Count(c => c.StartsWith("download:")));
        cd.Complete(Address, DownloadStatus.BadChecksum, "the file's SHA-256 differs");
        rig.host.Step(3);
        Assert.True(rig.message.IsShown);
        Assert.DoesNotContain(cd.Calls, c => c.StartsWith("load:"));
        Assert.False(rig.LevelLoaded);

        rig.retry.onClick.Invoke();
        rig.host.Step(3);
        cd.Complete(Address, DownloadStatus.Succeeded);
        rig.StepUntilLobby();
        // Failed downloads must not lead to a scene load, so one load is expected however many
        // attempts came before.
        Assert.Single(cd.Calls, c => c.StartsWith("load:"));
        Assert.Equal(1, rig.loader.loads);
    }

    [Fact]
    public void AMissionTheCatalogueDoesNotHoldIsNotRetriedForever()
    {
        // Rig() does not fit here because it registers its address with the delivery and the
        // loader; this path is known to neither.
        var rig = new FlowRig(3);
        using var _ = rig;
        rig.catalogue.chapters[0].levels[1].path = "levels/nowhere";
        rig.catalogue.chapters[0].levels[1].isDownloadable = true;
        rig.Save(1, (0, 0, true, false, false), (0, 1, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.host.StepSeconds(0.3f);
        rig.services.ContentDelivery.Complete("levels/nowhere", DownloadStatus.NotFound);
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 60));
        Assert.False(rig.message.IsShown);
        Assert.Contains(ChapterManager.LoadFailedText, rig.LinesShown());
    }

    [Fact]
    public void PlayingAgainAfterAFailedDownloadWaitsOutABackoffThatGrowsUntilOneSucceeds()
    {
        using var rig = Rig();
        var cd = rig.services.ContentDelivery;
        var clock = rig.host.World.Clock;
        int Downloads() => cd.Calls.Count(c => c.StartsWith("download:"));
        bool AtMenu() => rig.menu.IsShown && !rig.chapters.IsBusy;
        double PlayAndWait()
        {
            rig.menu.ButtonPlay();
            rig.host.StepSeconds(0.3f);
            return clock.UnscaledTime;
        }

        cd.Complete(Address, DownloadStatus.NotFound, "levels/c0m1 is not on the server (404)");
        Assert.True(rig.host.StepUntil(AtMenu, 120));
        // Read once the menu is back, so not before the failure itself; failedAt + 1.0 is no
        // earlier than the end of a one-second wait.
        double failedAt = clock.UnscaledTime;
        Assert.Equal(1, Downloads());

        // at once: the server is not asked, the player is told and back at the menu
        PlayAndWait();
        Assert.True(rig.host.StepUntil(AtMenu, 120));
        Assert.Equal(1, Downloads());
        Assert.Contains("next try", rig.chapters.LoadFailure);

        // a second later it is asked again; failing again doubles the wait
        rig.host.StepSeconds((float)(failedAt + 1.0 - clock.UnscaledTime));
        PlayAndWait();
        Assert.Equal(2, Downloads());
        cd.Complete(Address, DownloadStatus.NotFound, "levels/c0m1 is not on the server (404)");
        Assert.True(rig.host.StepUntil(AtMenu, 120));
        failedAt = clock.UnscaledTime;
        // 1.2 seconds outlasts the first wait of 1 but not the doubled wait of 2, so this press
        // must not add a download.
        rig.host.StepSeconds(1.2f);
        PlayAndWait();
        Assert.True(rig.host.StepUntil(AtMenu, 120));
        Assert.Equal(2, Downloads());

        // failedAt still holds the second failure, so the refused press in between must neither
        // count as a failure nor restart the wait.
        rig.host.StepSeconds((float)(failedAt + 2.0 - clock.UnscaledTime));
        PlayAndWait();
        Assert.Equal(3, Downloads());
        cd.Complete(Address, DownloadStatus.Succeeded);
        rig.StepUntilLobby();
        Assert.Equal(["levelCreate 1"], rig.journal);
    }

    /// <summary>
    /// The wait is 2^(failures - 1) seconds, capped at 30: 4 failures give 8, 6 would give 32 and
    /// are cut to 30, and 1000 checks the cap at a power that fits no 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(4, 8.0)]
    [InlineData(6, 30.0)]
    [InlineData(1000, 30.0)]
    public void TheBackoffDoublesFromASecondToHalfAMinute(int failures, double seconds)
    {
        var b = new DownloadBackoff();
        for (int i = 0; i < failures; i++) b.Failed("a", 100);
        Assert.Equal(seconds, b.Remaining("a", 100), 6);
        // The wait is over exactly at 100 + seconds, and an address with no failures of its own
        // has none.
        Assert.Equal(0, b.Remaining("a", 100 + seconds));
        Assert.Equal(0, b.Remaining("other", 100));
        b.Succeeded("a");
        Assert.Equal(0, b.Remaining("a", 100));
    }
}
