/*
 * Checks the loading cover's fade and its progress line: how a fraction becomes text, which
 * operation the line follows and when it disappears. The tests on a bare panel step a HeadlessHost
 * by hand, and those about the line set progress and outcome on AsyncOp objects themselves, so the
 * panel's reaction is read after the next frames. The last test boots the main scene through
 * MainSceneRig instead and collects the lines a player would see.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapters;

public class LoadingPanelTests
{
    /// <summary>
    /// The object is built detached and attached last, so the CanvasGroup and infoText are in place
    /// before the panel joins the world.
    /// </summary>
    private static LoadingPanel Panel()
    {
        var o = SceneObject.CreateDetached("Loading");
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<LoadingPanel>();
        var t = SceneObject.CreateDetached("Info");
        t.transform.SetParentWhileBuilding(o.transform);
        panel.infoText = t.AddComponent<Text>();
        o.Attach();
        return panel;
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.457 gives 45, and 0.999 gives 99, so a running
    /// download does not claim to be complete.
    /// </summary>
    [Theory]
    [InlineData(0f, "Downloading... %0")]
    [InlineData(0.457f, "Downloading... %45")]
    [InlineData(0.999f, "Downloading... %99")]
    public void TheProgressLineShowsWholePercents(float fraction, string text) =>
        Assert.Equal(text, LoadingPanel.ProgressText(LoadingPanel.DownloadingFormat, fraction));

    [Fact]
    public void TheGameStartsBehindTheCoverWhichFadesBothWays()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var panel = Panel();
        Assert.Equal(1f, panel.CanvasGroup!.alpha);
        Assert.True(panel.CanvasGroup.blocksRaycasts);
        panel.Hide();
        // Input is released at once, with no frame stepped, while the alpha gets five frames of
        // 0.05 s to reach zero.
        Assert.False(panel.CanvasGroup.blocksRaycasts);
        host.StepSeconds(0.25f);
        Assert.Equal(0f, panel.CanvasGroup.alpha);
        panel.Show();
        host.StepSeconds(0.25f);
        Assert.Equal(1f, panel.CanvasGroup.alpha);
    }

    [Fact]
    public void ALineFollowsOnlyTheLatestOperationAndGoesWhenItEndsWhateverTheOutcome()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.RethrowErrors = true;
        var panel = Panel();
        var text = panel.infoText!;
        var first = new AsyncOp();
        var retry = new AsyncOp();
        panel.SetDownloadInfo(first);
        first.SetProgress(0.3f);
        host.StepSeconds(0.15f);
        Assert.Equal("Downloading... %30", text.text);

        first.Fail("connection refused");
        host.StepSeconds(0.15f);
        Assert.False(text.gameObject.activeSelf);

        panel.SetDownloadInfo(first); // an old loop must not come back with a new one
        // No frame passes between the two calls, and the first operation has already failed, so
        // its end must not hide the line that now belongs to the retry.
        panel.SetDownloadInfo(retry);
        retry.SetProgress(0.6f);
        host.StepSeconds(0.15f);
        Assert.Equal("Downloading... %60", text.text);
        Assert.True(text.gameObject.activeSelf);
        retry.Finish();
        host.StepSeconds(0.15f);
        Assert.False(text.gameObject.activeSelf);

        var load = new AsyncOp();
        panel.SetLoadingInfo(load);
        load.SetProgress(0.5f);
        host.StepSeconds(0.15f);
        Assert.Equal("Loading... %50", text.text);
    }

    [Fact]
    public void TheLineFollowsALoadFrameByFrameAndShowsItsEnd()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        host.World.RethrowErrors = true;
        var panel = Panel();
        var text = panel.infoText!;
        var load = new AsyncOp();
        panel.SetLoadingInfo(load);
        foreach (var (fraction, shown) in new[] { (0.2f, "Loading... %20"), (0.55f, "Loading... %55"), (0.9f, "Loading... %90") })
        {
            load.SetProgress(fraction);
            host.Step();
            Assert.Equal(shown, text.text);
        }
        load.Finish();
        // A single frame after the end still shows %100 on a visible line; the line goes only
        // during the 0.2 s that follow.
        host.Step();
        Assert.Equal("Loading... %100", text.text);
        Assert.True(text.gameObject.activeSelf);
        host.StepSeconds(0.2f);
        Assert.False(text.gameObject.activeSelf);
    }

    [Fact]
    public void LoadingTheFirstMissionShowsMoreThanItsStart()
    {
        using var rig = new MainSceneRig();
        var seen = new List<string>();
        Assert.True(rig.StepUntil(() =>
        {
            var line = rig.host.World.Scenes.FindObjectOfType<LoadingPanel>()?.infoText;
            // StepUntil calls this condition before and after a step, so only a visible text that
            // differs from the last one is recorded.
            if (line is not null && line.gameObject.activeInHierarchy && (seen.Count == 0 || seen[^1] != line.text)) seen.Add(line.text);
            return rig.LevelReady;
        }));
        Assert.Contains("Loading... %100", seen);
        Assert.Contains(seen, s => s != "Loading... %0" && s != "Loading... %100");
    }
}
