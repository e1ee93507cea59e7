/*
 * Drives the placeholder ad service inside a headless world that steps 0.1 s per frame. Rig
 * installs the service, then a test shows an ad, steps frames to run its countdown, ends it with
 * Close or Grant and counts the callbacks. The last test installs recording services instead and
 * checks the log left by calls through the static Ads entry point.
 */
namespace Quiver.Engine.Tests.Services;

public class AdsTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The ads object comes back as its concrete
    /// type, so tests can drive Current, Ready, Grant and Close directly.
    /// </summary>
    private static (HeadlessHost host, PlaceholderAds ads) Rig()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var ads = new PlaceholderAds();
        host.World.InstallService<IAds>(ads);
        return (host, ads);
    }

    [Theory]
    [InlineData(2.0f, false)]  // closed before the countdown ended
    [InlineData(3.0f, true)]
    [InlineData(10f, true)]
    public void A_rewarded_ad_grants_only_when_watched_to_the_end(float watched, bool grants)
    {
        var (host, ads) = Rig();
        using var _ = host;
        int granted = 0, closed = 0, notified = 0;
        ads.RewardGranted += p => { Assert.Equal("double_cash", p); notified++; };
        ads.ShowRewarded("double_cash", () => granted++, () => closed++);
        Assert.Equal("double_cash", ads.Current!.Placement);

        host.StepSeconds(watched);
        // Close pays the reward itself once the countdown has run out, with no Grant call, and
        // reports closed in either case.
        ads.Close();
        Assert.Equal(grants ? 1 : 0, granted);
        Assert.Equal(granted, notified);
        Assert.Equal(1, closed);
        Assert.Null(ads.Current);
    }

    [Fact]
    public void A_showing_grants_at_most_once_and_real_time_counts_even_when_the_game_is_frozen()
    {
        var (host, ads) = Rig();
        using var _ = host;
        host.World.Clock.TimeScale = 0;   // the death panel freezes game time; the ad still counts down
        int granted = 0;
        ads.ShowRewarded("weapon", () => granted++);
        // A refused early Grant must not use up the single reward, as the same call succeeds after
        // 3.2 s.
        Assert.False(ads.Grant());
        host.StepSeconds(3.2f);
        Assert.Equal(0, ads.RemainingSeconds);
        Assert.True(ads.Grant());
        Assert.False(ads.Grant());
        ads.Close();
        Assert.Equal(1, granted);
    }

    [Fact]
    public void With_no_ad_ready_a_request_closes_on_its_own_without_a_reward()
    {
        var (host, ads) = Rig();
        using var _ = host;
        ads.Ready = false;
        int granted = 0, closed = 0;
        Assert.False(ads.IsRewardedReady("upgrade"));
        ads.ShowRewarded("upgrade", () => granted++, () => closed++);
        Assert.Null(ads.Current);
        Assert.Equal(0, closed);   // never inline: the caller finishes its own work first
        host.Step();
        Assert.Equal(1, closed);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void An_interstitial_never_grants_and_a_second_ad_does_not_replace_the_first()
    {
        var (host, ads) = Rig();
        using var _ = host;
        int firstClosed = 0, secondClosed = 0, granted = 0;
        ads.ShowInterstitial("interstitial", () => firstClosed++);
        ads.ShowRewarded("double_cash", () => granted++, () => secondClosed++);
        host.Step();
        Assert.Equal(AdKind.Interstitial, ads.Current!.Kind);
        Assert.Equal(1, secondClosed);
        // Five seconds outlasts the rewarded countdown, so Grant is refused here because of the
        // ad's kind and not the time left.
        host.StepSeconds(5);
        Assert.False(ads.Grant());
        ads.Close();
        Assert.Equal(1, firstClosed);
        Assert.Equal(0, granted);
    }

    [Fact]
    public void The_recording_double_logs_requests_in_order()
    {
        using var host = new HeadlessHost();
        var r = RecordingServices.Install(host.World);
        Engine.Services.Ads.PreloadRewarded("upgrade", "double_cash", "weapon");
        Engine.Services.Ads.IsRewardedReady("weapon");
        Engine.Services.Ads.ShowRewarded("weapon");
        // One preload call with three placements logs three entries, and a mere readiness query is
        // logged too.
        Assert.Equal(new[] { "preload:upgrade", "preload:double_cash", "preload:weapon", "ready:weapon", "rewarded:weapon" }, r.Ads.Calls);
    }
}
