using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Tests.Player;

/// <summary>The shipped archer, bows and upgrade data, loaded as the game loads them.</summary>
public class ArcherContentTests
{
    /// <summary>
    /// Installs into the given host's world, so each test gets its own library and a changed asset
    /// stays with that host.
    /// </summary>
    private static ContentLibrary Content(HeadlessHost host) => ContentLibrary.Install(host.World, ContentLibrary.FindContentRoot()!);

    [Fact]
    public void The_catalogue_holds_six_distinct_bows_and_better_ones_cost_more()
    {
        using var host = new HeadlessHost();
        var bows = Content(host).GetAsset<SharedBowModelList>("bowModels")!;
        // Six is a minimum, so more bows may be added.
        Assert.True(bows.Count >= 6);
        Assert.True(bows.Count > 4, "the bonus missions arm bow 4");
        // The first bow is free, and each later one must cost strictly more than the one before.
        Assert.Equal(0, bows[0].price);
        var looks = new HashSet<string>();
        for (int i = 0; i < bows.Count; i++)
        {
            var b = bows[i];
            Assert.False(string.IsNullOrWhiteSpace(b.bowName));
            Assert.NotNull(b.icon);
            Assert.True(b.damage >= 1);
            if (i > 0)
            {
                var prev = bows[i - 1];
                Assert.True(b.price > prev.price, $"{b.bowName} costs no more than {prev.bowName}");
                // The total must rise from bow to bow, but single stats may fall in exchange.
                // Damage is the exception: it may stay equal but never drop, as the next check
                // demands.
                Assert.True(Points(b) > Points(prev), $"{b.bowName} is no better than {prev.bowName}");
                Assert.True(b.damage >= prev.damage);
            }

            // every model holds its strings and its arrow, and no two look alike
            var model = b.bowTemplate!.Instantiate();
            var controller = model.GetComponent<BowController>();
            Assert.NotNull(controller);
            Assert.NotEmpty(controller!.bowStrings);
            Assert.NotEmpty(controller.drawnStrings);
            Assert.NotNull(controller.arrowTipController?.arrowBody);
            // Inactive parts count too, so pieces hidden until the bow is drawn belong to its
            // look.
            var shapes = model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.True(shapes.Length >= 8, $"{b.bowName} is made of {shapes.Length} pieces");
            // The key joins shape, size and colour of each piece in order, and Add returns false
            // when the same key is already there. Positions are not part of it, so two bows that
            // differ only in placement would count as alike.
            Assert.True(looks.Add(string.Join(";", shapes.Select(s => $"{s.shape}{s.size}{s.color}"))), $"{b.bowName} looks like another bow");
        }
    }

    /// <summary>
    /// A plain sum in which each point weighs the same, used only to rank neighbouring bows.
    /// </summary>
    private static int Points(BowModel b) => b.baseStats.damage + b.baseStats.stability + b.baseStats.arrowSpeed + b.baseStats.focus;

    [Fact]
    public void The_shipped_upgrade_data_cannot_index_past_a_list_and_the_first_upgrade_takes_one_to_three_missions()
    {
        using var host = new HeadlessHost();
        var content = Content(host);
        var upgrades = content.GetPrefab("archer_upgrades")!.Instantiate().GetComponent<UpgradeSystem>()!;
        // DataFaults is the component's own check of its lists; an empty result means it found
        // nothing to report.
        Assert.Empty(upgrades.DataFaults());
        Assert.Equal(100, upgrades.maxUpgradePoint!.Value);

        int pay = content.GetAsset<SharedIntConstant>("levelRewardConst")!.Value;
        foreach (var list in new[] { upgrades.stabilityPriceList!, upgrades.arrowSpeedPriceList!, upgrades.focusPriceList! })
        {
            // The price of the first level is held against one mission's pay: at least 1, at most
            // three missions' worth.
            Assert.InRange(list[0], 1, 3 * pay);
            for (int i = 1; i < list.Count; i++) Assert.True(list[i] > list[i - 1], $"{list.name} does not rise at level {i}");
        }
        var inc = upgrades.upgradeIncrementList!;
        // Level zero is the bow as bought, so it adds nothing; from there each level must add more
        // than the last.
        Assert.Equal(0, inc[0]);
        for (int i = 1; i < inc.Count; i++) Assert.True(inc[i] > inc[i - 1], "every level bought adds to the stat");

        // a better stability divides the sway more; better focus holds longer; better speed flies faster
        Assert.True(content.GetAsset<SharedFloatConstant>("stabilityLimitBest")!.Value > content.GetAsset<SharedFloatConstant>("stabilityLimitWorst")!.Value);
        Assert.True(content.GetAsset<SharedFloatConstant>("focusLimitBest")!.Value > content.GetAsset<SharedFloatConstant>("focusLimitWorst")!.Value);
        Assert.True(content.GetAsset<SharedFloatConstant>("arrowSpeedLimitBest")!.Value > content.GetAsset<SharedFloatConstant>("arrowSpeedLimitWorst")!.Value);

        // the first bow, not yet upgraded, with one mission's pay
        upgrades.availableBows!.Add(new BowData { index = 0, upgradeData = new UpgradeData() });
        // One mission's pay and a little more, which must be enough for IsUpgradeAvailable to
        // answer yes.
        upgrades.money!.SetValue(pay + 50);
        host.Step();
        Assert.True(upgrades.IsUpgradeAvailable());
        // Each factor is the worst value plus a share of the distance to the best. With a share of
        // 0.1, focus is 0.6 + 0.19 = 0.79, stability 1.3 and arrow speed 45.
        Assert.Equal(0.6f + 0.1f * 1.9f, upgrades.focusFactor!.Value, 4);
        Assert.Equal(1f + 0.1f * 3f, upgrades.stabilityFactor!.Value, 4);
        Assert.Equal(40f + 0.1f * 50f, upgrades.arrowSpeedFactor!.Value, 4);
        // One level lifts the stability share from 0.10 to 0.16, so the factor goes from 1.3 to
        // 1.48.
        upgrades.UpgradeStability(false);
        Assert.Equal(1f + 0.16f * 3f, upgrades.stabilityFactor.Value, 4);
    }

    /// <summary>The archer gallery: the shipped archer on a range, shooting at dummies with no mission around it.</summary>
    private static (HeadlessHost host, RecordingServices services, Archer archer) Gallery()
    {
        var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        // Services and sound are in place before the scene loads, so components that start with it
        // find the recording versions.
        var services = RecordingServices.Install(host.World);
        Quiver.Game.Sound.SoundLibrary.Install(host.World, new Quiver.Game.Sound.MemorySoundLibrary());
        Content(host);
        var op = host.World.Scenes.LoadSceneAsync("scenes/archer_gallery.json");
        Assert.True(host.StepUntil(() => op.IsDone, 300));
        // A load that is done may still have failed, so this is asked separately, with the
        // loader's error as the message.
        Assert.False(op.Failed, op.Error);
        host.Step(2);
        // The host is returned undisposed: each caller takes it over with a using declaration.
        return (host, services, Archer.Instance!);
    }

    [Fact]
    public void Pressing_holding_dragging_and_releasing_over_the_touch_area_shoots_one_arrow_along_the_camera_through_far_near_and_hit_views()
    {
        var (host, services, archer) = Gallery();
        using var _ = host;
        var brain = CameraBrain.Of(host.World);
        var views = new List<string>();
        // Subscribed while the far camera is already active, so the list starts with the first
        // change after the press.
        brain.ActiveCameraChanged += (_, to) => views.Add(to.name);
        var throws = new List<SceneObject?>();
        var throwEvent = ContentLibrary.Of(host.World)!.GetAsset<ObjectSignal>("throwEvent")!;
        throwEvent.Register(o => throws.Add(o));
        Assert.Equal("FarCamera", brain.ActiveCamera?.name);
        Assert.NotNull(BowManager.Instance?.CurrentBow);

        var centre = new Vector2(640, 360);
        host.Pointer(centre, true);
        // Long enough to finish the draw, which the arrow dummy in the hand confirms.
        host.StepSeconds(1.2f);
        Assert.NotNull(archer.ArrowDummy);
        for (int i = 1; i <= 10; i++) { host.Pointer(centre + new Vector2(0, -i * 3), true); host.Step(); }
        // The view is stored before the release, because letting go hands over to the hit camera
        // and the later pose would no longer be the line of aim.
        var aimForward = MainCamera.forward;
        var aimFrom = MainCamera.position;
        host.Pointer(centre + new Vector2(0, -30), false);
        host.Step();

        // One release gives exactly one throw; Single fails on none as well as on two.
        var arrowObject = Assert.Single(throws);
        var arrow = arrowObject!.GetComponent<Arrow>()!;
        Assert.True(arrow.IsFlying);
        // the arrow leaves for the point the camera looks at: its way and the camera's differ by no more than a degree or two
        Assert.True(MathQ.Angle(arrow.Direction, aimForward) < 2.5f, $"arrow {arrow.Direction} camera {aimForward}");
        var start = arrowObject.transform.position;
        host.Step(5);
        // Measures real movement over five frames, since a Direction property could be right while
        // the arrow flies elsewhere. A dot product above 0.99 allows about 8 degrees.
        var travelled = Vector3.Normalize(arrowObject.transform.position - start);
        Assert.True(Vector3.Dot(travelled, aimForward) > 0.99f);
        Assert.True(Vector3.Distance(start, aimFrom) < 3f);
        Assert.Single(services.Analytics.Design(Archer.HoldReleaseEvent));

        // Only the first two changes are compared, as the view moves on again when the next pass
        // starts.
        Assert.Equal(new[] { "NearCamera", "HitCamera" }, views.Take(2));
        // Idle marks the start of the next pass. By then the hit camera must be off, or it would
        // compete with the other views.
        Assert.True(host.StepUntil(() => archer.isIdle!.Value, 600), "the next pass never came");
        Assert.False(archer.hitCamera!.enabled);
    }

    [Fact]
    public void The_drawn_arrow_lies_in_the_bow_along_the_archer_and_the_crosshair_turns_on_a_dummy()
    {
        var (host, _, archer) = Gallery();
        using var __ = host;
        var content = ContentLibrary.Of(host.World)!;
        var onTarget = content.GetAsset<SharedBool>("isAimOnTarget")!;
        var centre = new Vector2(640, 360);
        host.Pointer(centre, true);
        // Holds until the arrow is drawn and the aim is active; the pose, the dummy and the
        // crosshair all depend on it.
        host.StepSeconds(1.3f);

        // drawn: the pose holds the arrow along the archer's heading, nock behind the grip
        var dummy = archer.ArrowDummy!;
        // Local +Z is the arrow's long axis, turned here into world space.
        var along = Vector3.Transform(Vector3.UnitZ, dummy.transform.rotation);
        // 0.97 allows about 14 degrees between the arrow and the archer's heading.
        Assert.True(Vector3.Dot(along, archer.transform.forward) > 0.97f, $"arrow {along} archer {archer.transform.forward}");
        var crosshair = archer.GetComponentInChildren<CrossHairController>()!;
        Assert.True(crosshair.IsActive);
        Assert.True(crosshair.visualObjects!.activeSelf);

        // the dummy stands below the first view; aiming down onto it turns the crosshair
        for (int i = 0; i < 120 && !onTarget.Value; i++) { host.Pointer(centre + new Vector2(0, -MathF.Min(2 * i, 160)), true); host.Step(); }
        // The drag goes down 2 pixels a frame, stops at 160 after 80 frames and leaves 40 more for
        // a look-up. It also ends as soon as the flag comes on, so the finger stays where the
        // dummy was found.
        Assert.True(onTarget.Value);
        Assert.True(crosshair.focusCamera!.enabled);
    }
}
