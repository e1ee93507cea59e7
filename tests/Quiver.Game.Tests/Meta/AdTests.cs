/*
 * Checks who gets paid for a rewarded ad, when an interstitial may appear, and how the ad screen
 * behaves over the other screens. A test starts a saved game through Rig, takes the ads manager
 * from RewardTests.Ads and, where the player's buttons matter, adds the ad screen. The manager
 * keeps one pending request with its action, while the service holds the ad being shown and
 * records its calls. A reward pays only when it is granted for the pending placement, so the tests
 * follow both sides separately.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The ads gate (placements, the no-ad line, interstitials) and the ad screen over everything.</summary>
public class AdTests
{
    private static SceneObject Child(SceneObject parent, string name)
    {
        // Made in the parent's world and left detached, so it comes alive together with the parent
        // once the whole screen is wired.
        var o = SceneObject.CreateDetached(name, parent.World);
        o.transform.SetParentWhileBuilding(parent.transform);
        return o;
    }

    /// <summary>The ad screen on its own canvas above the rig's screens.</summary>
    private static AdScreen Screen(FlowRig rig)
    {
        var o = SceneObject.CreateDetached("AdScreen", rig.host.World);
        var canvas = o.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        // With overrideSorting set, this order of its own is what places the ad above the rig's
        // screens.
        canvas.sortingOrder = 200;
        var screen = o.AddComponent<AdScreen>();
        screen.canvasGroup = o.AddComponent<CanvasGroup>();
        screen.kindText = Child(o, "Kind").AddComponent<Text>();
        screen.placementText = Child(o, "Placement").AddComponent<Text>();
        screen.countdownText = Child(o, "Countdown").AddComponent<Text>();
        var action = Child(o, "Action");
        screen.actionButton = action.AddComponent<Button>();
        screen.actionLabel = Child(action, "Label").AddComponent<Text>();
        screen.skipButton = Child(o, "Skip").AddComponent<Button>();
        // Attached last, when the texts and buttons are all assigned, so the screen never comes
        // alive half wired.
        o.Attach(rig.host.World.Scenes.ActiveScene);
        return screen;
    }

    private static FlowRig Rig(int records)
    {
        var rig = new FlowRig(8);
        // Saved before Start, so the game opens with these records. They differ only in their
        // second number, which runs from 0 to records - 1.
        rig.Save(0, Enumerable.Range(0, records).Select(i => (0, i, true, false, false)).ToArray());
        rig.Start();
        return rig;
    }

    [Fact]
    public void ARewardedActionRunsOnceOnItsOwnGrantAndOnlyTheLatestRequestIsPaid()
    {
        using var rig = Rig(2);
        var ads = RewardTests.Ads(rig);
        var screen = Screen(rig);
        var service = rig.services.Ads;
        // Made while the game started, before any ad was asked for, one for each rewarded
        // placement.
        Assert.Equal(["preload:upgrade", "preload:double_cash", "preload:weapon"], service.Calls.Where(c => c.StartsWith("preload:")));
        int upgrade = 0, doubled = 0, weapon = 0;

        // asked for, then closed early: nothing is paid
        ads.ShowUpgradeRewarded(() => upgrade++);
        rig.host.Step();
        Assert.True(screen.IsShown);
        // Well short of the three-second countdown, so the skip that follows comes too early to
        // earn anything.
        rig.host.StepSeconds(1f);
        screen.ButtonSkip();
        // The service drops the ad at once, but the screen needs another frame to notice and hide.
        Assert.Null(service.Current);
        rig.host.Step();
        Assert.False(screen.IsShown);

        // the next request replaces it: only its action runs, and only once
        ads.ShowDoubleCashRewarded(() => doubled++);
        rig.host.StepSeconds(3.1f);
        screen.ButtonAction();
        Assert.Equal((0, 1), (upgrade, doubled));
        Assert.Null(ads.PendingPlacement);
        // The ad has already been paid and closed, so there is nothing left to grant.
        Assert.False(service.Grant());

        // a reward another placement grants is not this request's
        ads.ShowLootRewarded(() => weapon++);
        screen.ButtonSkip();
        // Goes straight to the service, past the manager, so no action belongs to this ad and the
        // pending request stays the one for "weapon".
        service.ShowRewarded("double_cash");
        rig.host.StepSeconds(3.1f);
        Assert.True(service.Grant());
        service.Close();
        Assert.Equal((0, 1, 0), (upgrade, doubled, weapon));
        // Skipping closed the ad but did not cancel the request. It stays pending until its own
        // placement is granted or another request replaces it.
        Assert.Equal("weapon", ads.PendingPlacement);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: five records are still too few, the sixth
    /// lets interstitials through.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void InterstitialsComePastFiveRecordsUnlessARewardedAdWasAskedForSinceTheMissionBegan(int records, bool shown)
    {
        using var rig = Rig(records);
        var ads = RewardTests.Ads(rig);
        var service = rig.services.Ads;
        int Interstitials() => service.Calls.Count(c => c == "interstitial:interstitial");

        ads.ShowInterstitial();
        Assert.Equal(0, Interstitials()); // no mission yet created this run
        rig.levelCreateEvent.Raise(0);
        ads.ShowInterstitial();
        Assert.Equal(shown ? 1 : 0, Interstitials());
        service.Close();

        // no ad ready: the player is told, the request is made all the same, and it still holds the interstitial back
        service.Ready = false;
        // With no ad ready, the action must not run, and the test fails on the spot if it does.
        ads.ShowDoubleCashRewarded(() => Assert.Fail("nothing was watched"));
        rig.host.Step();
        Assert.Contains(AdsManager.NoAdText, rig.LinesShown());
        Assert.Equal("rewarded:double_cash", service.Calls[^1]);
        service.Ready = true;
        ads.ShowInterstitial();
        // An ad is ready again, so only the rewarded request made since the last mission keeps the
        // count where it was.
        Assert.Equal(shown ? 1 : 0, Interstitials());

        rig.levelCreateEvent.Raise(1);
        ads.ShowInterstitial();
        // The new mission has wiped that request, so a second interstitial comes. With five
        // records the count stays at 0 throughout.
        Assert.Equal(shown ? 2 : 0, Interstitials());
    }

    [Fact]
    public void TheAdScreenCountsDownInRealTimeOverEveryScreenAndEscBeforeTheEndPaysNothing()
    {
        using var rig = Rig(6);
        var ads = RewardTests.Ads(rig);
        var screen = Screen(rig);
        var navigator = ScreenNavigator.Of(rig.host.World);
        int paid = 0;
        rig.host.World.Clock.TimeScale = 0f; // a frozen game does not hold the countdown

        ads.ShowUpgradeRewarded(() => paid++);
        rig.host.Step();
        Assert.Same(screen, navigator.Top);
        // The countdown shows seconds rounded up: 3 at the start, and after 1.1 seconds the 1.9
        // left read as "2".
        Assert.Equal(("REWARDED AD", "upgrade", "3"), (screen.kindText!.text, screen.placementText!.text, screen.countdownText!.text));
        Assert.False(screen.actionButton!.gameObject.activeSelf);
        rig.host.StepSeconds(1.1f);
        Assert.Equal("2", screen.countdownText.text);
        screen.ButtonAction(); // not yet
        Assert.NotNull(rig.services.Ads.Current);

        rig.host.Key(GameKey.Back, true);
        rig.host.Step();
        rig.host.Key(GameKey.Back, false);
        rig.host.Step();
        // Counted after the key has been pressed and released with a frame for each, so a late
        // payment would show as well.
        Assert.Equal(0, paid);
        Assert.False(screen.IsShown);
        Assert.Same(rig.menu, navigator.Top);

        // watched to the end: the claim button is up and pays
        ads.ShowUpgradeRewarded(() => paid++);
        rig.host.StepSeconds(3.05f);
        Assert.True(screen.CanAct);
        Assert.True(screen.actionButton.gameObject.activeSelf);
        Assert.False(screen.countdownText.gameObject.activeSelf);
        Assert.Equal(AdScreen.ClaimLabel, screen.actionLabel!.text);
        screen.ButtonAction();
        screen.ButtonAction();
        // The first press paid and closed the ad; the second finds none and adds nothing.
        Assert.Equal(1, paid);
        rig.host.Step();
        Assert.False(screen.IsShown);

        // between missions the same screen closes the interstitial
        rig.levelCreateEvent.Raise(0);
        // Allowed because the save has six records and the new mission has cleared the rewarded
        // requests made above.
        ads.ShowInterstitial();
        rig.host.StepSeconds(3.05f);
        Assert.Equal((AdScreen.InterstitialKind, AdScreen.CloseLabel), (screen.kindText.text, screen.actionLabel.text));
        screen.ButtonAction();
        Assert.Null(rig.services.Ads.Current);
        // The same button that claims a reward only closes an interstitial, so the total stays at
        // the one earned before.
        Assert.Equal(1, paid);
    }
}
