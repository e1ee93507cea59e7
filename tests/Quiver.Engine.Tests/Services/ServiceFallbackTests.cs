/*
 * Checks the static service entry points in three setups: nothing installed, recording doubles,
 * and desktop services that write to a real folder. Each test creates a HeadlessHost first, calls
 * through Engine.Services or Engine.Prefs as a game would, then looks at the result or at what
 * reached the doubles or the disk. Where an answer may come in a later frame, the host is stepped
 * before it is checked.
 */
using Quiver.Engine.Tests.Prefs;

namespace Quiver.Engine.Tests.Services;

public class ServiceFallbackTests
{
    [Fact]
    public void Without_services_every_call_is_a_harmless_no_op()
    {
        using var host = new HeadlessHost();
        Engine.Services.Analytics.DesignEvent("Arrow_Hit:1", 0);
        Engine.Services.Haptics.HeavyImpact();
        Assert.True(Engine.Services.Network.IsReachable);
        Assert.False(Engine.Services.Ads.IsRewardedReady("double_cash"));

        bool closed = false;
        // Without ads the caller must still be released: the closing callback has to run by the
        // end of the next step, and the reward callback must not run at all.
        Engine.Services.Ads.ShowRewarded("double_cash", () => Assert.Fail("no reward without ads"), () => closed = true);
        host.Step();
        Assert.True(closed);

        var op = Engine.Services.ContentDelivery.Download("levels/outpost.json");
        Assert.True(op.IsDone);
        Assert.Equal(DownloadStatus.Unavailable, op.Status);
        Assert.Contains("no content server", op.Message);
    }

    [Fact]
    public void Installed_doubles_record_what_the_game_sent()
    {
        using var host = new HeadlessHost();
        var r = RecordingServices.Install(host.World);
        Engine.Services.Analytics.GameplayStarted();
        Engine.Services.Analytics.LevelStarted(1);
        Engine.Services.Analytics.DesignEvent("Custom_Level:2", 0);
        Engine.Services.Haptics.SoftImpact();
        r.Network.Offline = true;

        Assert.Equal(new AnalyticsEvent[] { new(AnalyticsKind.GameplayStarted), new(AnalyticsKind.LevelStarted, Level: 1), new(AnalyticsKind.Design, "Custom_Level:2", 0) }, r.Analytics.Events);
        Assert.Equal(new[] { HapticPulse.Soft }, r.Haptics.Pulses);
        Assert.False(Engine.Services.Network.IsReachable);
        Engine.Prefs.SetInt("game_version", 4);
        Assert.Equal(4, r.Prefs.TryGet("game_version", out var v) ? v.IntValue : 0);
    }

    [Fact]
    public void The_desktop_setup_keeps_saves_analytics_and_cache_in_the_data_folder()
    {
        using var dir = new TempFolder();
        using var shipped = new TempFolder();
        File.WriteAllText(shipped.File("outpost.json"), "{\"objects\": []}");
        var catalogue = DownloadCatalogue.Of([DownloadCatalogue.Describe(shipped.Path, "outpost.json", "levels/outpost.json")], out _);
        using var host = new HeadlessHost(dataDir: dir.Path);

        // The catalogue describes the shipped file; the download brings it from that folder into
        // cache under the data folder and keeps its levels/ path.
        var s = ServiceSetup.Install(host.World, new ServiceSettings { dataDir = dir.Path, localContentFolder = shipped.Path, catalogue = catalogue });
        Engine.Prefs.SetString("player_data", "{}");
        Assert.True(Engine.Prefs.Save());
        Engine.Services.Analytics.GameplayStarted();
        var op = Engine.Services.ContentDelivery.Download("levels/outpost.json");
        Assert.True(host.StepUntil(() => op.IsDone, 1_000_000));

        Assert.True(op.Succeeded, op.Message);
        Assert.True(File.Exists(dir.File("prefs.json")));
        // Read before Analytics is disposed, so the event must already be on disk by now.
        Assert.Single(File.ReadAllLines(dir.File("analytics.jsonl")));
        Assert.Equal(Path.Combine(dir.Path, "cache", "levels", "outpost.json"), op.LocalPath);
        Assert.True(Engine.Services.Ads.IsRewardedReady("double_cash"));
        // Has to come before the usings unwind, which happens in reverse order: host first, the
        // data folder last.
        s.Analytics.Dispose();
    }
}
