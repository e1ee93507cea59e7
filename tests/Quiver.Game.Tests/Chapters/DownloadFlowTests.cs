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
        rig.services.ContentDelivery.SceneLoad = a => rig.host.World.Scenes.LoadSceneAsync(a);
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
        Assert.Single(cd.Calls, c => c.StartsWith("load:"));
        Assert.Equal(1, rig.loader.loads);
    }

    [Fact]
    public void AMissionTheCatalogueDoesNotHoldIsNotRetriedForever()
    {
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
}
