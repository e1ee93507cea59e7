/*
 * Checks bows whose arrow or sight does something beyond its look. Two tests play a full shot
 * through ArcherRig, pressing, holding past the draw and lifting, and then inspect the object
 * handed to throwEvent: one with a bow that names its own flying arrow, one with a plain bow. The
 * third walks the shipped bow catalogue without an archer and builds each bow to see what it
 * carries. Throughout, the exploding part must belong to the flying arrow and must not be found on
 * a bow.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

/// <summary>Bows whose arrows or sights are more than a look: the flying arrow's own template, and the shipped pair.</summary>
public class SpecialBowTests
{
    /// <summary>
    /// Makes a minimal bow whose look, a single shaft under ArrowTip, is separate from the template
    /// it gives to the arrow in flight. The bow is built detached in the world passed to the
    /// delegate, and it shares the rig's own isIdle and showArrowTip so that it answers the same
    /// archer.
    /// </summary>
    private static Prefab ExplosiveBow(ArcherRig rig, Prefab flying) => new("ExplosiveTestBow", w =>
    {
        var bow = SceneObject.CreateDetached("ExplosiveTestBow", w);
        var body = ArcherRig.Child(bow, "ArrowTip");
        ArcherRig.Child(body, "Shaft").AddComponent<MeshRenderer>().shape = PrimitiveShape.Cylinder;
        var tip = bow.AddComponent<ArrowTipController>();
        tip.arrowBody = body;
        tip.showArrowTip = rig.showArrowTip;
        tip.flyingArrow = flying;
        var controller = bow.AddComponent<BowController>();
        controller.isIdle = rig.isIdle;
        controller.arrowTipController = tip;
        return bow;
    });

    [Fact]
    public void A_bow_with_an_arrow_template_of_its_own_gives_it_to_the_flying_arrow_and_keeps_its_parts_off_the_bow()
    {
        using var rig = new ArcherRig();
        var flying = rig.board.content.GetPrefab("arrow_explosive")!;
        rig.bowModels.items.Add(new BowModel { bowName = "Explosive", bowTemplate = ExplosiveBow(rig, flying) });
        // Index 2 is the bow just added only as long as the rig's own list holds two before it.
        rig.currentBowIndex.SetValue(2);
        rig.host.Step();
        SceneObject? thrown = null;
        rig.throwEvent.Register(o => thrown = o);
        int explosions = 0;
        rig.board.Asset<Signal>("explosionEvent").Register(() => explosions++);

        rig.BeginStep();
        // A tenth of a second past the draw puts the archer in the aiming phase, so the lift below
        // releases straight away.
        rig.Hold(ArcherRig.Centre, Quiver.Game.Player.Player.DrawSeconds + 0.1f);
        // the arrow in the hands while drawing is the look alone
        Assert.NotNull(rig.player.ArrowDummy);
        // Inactive children are searched too, so a hidden exploding part would also be caught.
        Assert.Null(rig.player.ArrowDummy!.GetComponentInChildren<ExplosionArrow>(includeInactive: true));
        rig.Lift(ArcherRig.Centre);

        Assert.NotNull(thrown);
        // Here only active parts are searched: on the thrown arrow the head has to be present and
        // switched on.
        var head = thrown!.GetComponentInChildren<ExplosionArrow>();
        Assert.NotNull(head);
        Assert.True(head!.IsArmed, "the flying arrow's own release lights its fuse");
        Assert.True(head.trailRenderer!.gameObject.activeSelf);
        Assert.Null(rig.bowManager.CurrentBow!.GetComponentInChildren<ExplosionArrow>(includeInactive: true));

        // carried away from the bow and landing, it goes off where the arrow is
        thrown.transform.position = new Vector3(0, 1, 15);
        // Raising hitEvent with this post stands in for the landing, so no flight or collision has
        // to be simulated.
        var target = new SceneObject("Post");
        rig.board.Asset<ObjectSignal>("hitEvent").Raise(target);
        Assert.Equal(1, explosions);
        // The blast must happen near (0, 1, 15), where the arrow was moved, and more than 5 units
        // from the bow's pivot; together the two checks rule out an explosion left behind at the
        // bow.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 15), head.explosionTrigger!.transform.position) < 1f);
        Assert.True(Vector3.Distance(rig.bowManager.pivot!.position, head.explosionTrigger.transform.position) > 5f);
    }

    /// <summary>
    /// The counterpart for a bow without a flyingArrow: the thrown object must contain the Shaft
    /// from the bow's look, found at any depth, and no exploding part even among inactive children.
    /// </summary>
    [Fact]
    public void A_plain_bow_still_dresses_its_flying_arrow_in_a_copy_of_its_look()
    {
        using var rig = new ArcherRig();
        SceneObject? thrown = null;
        rig.throwEvent.Register(o => thrown = o);
        rig.BeginStep();
        rig.Hold(ArcherRig.Centre, Quiver.Game.Player.Player.DrawSeconds + 0.1f);
        rig.Lift(ArcherRig.Centre);
        Assert.NotNull(thrown);
        Assert.NotNull(thrown!.transform.FindDeep("Shaft"));
        Assert.Null(thrown.GetComponentInChildren<ExplosionArrow>(includeInactive: true));
    }

    [Fact]
    public void The_catalogue_has_one_explosive_and_one_scoped_bow_priced_in_the_stores_range()
    {
        using var host = new HeadlessHost();
        var board = new ShippedBoard(host.World, withBinder: false);
        var bows = board.Asset<SharedBowModelList>("bowModels").items;
        // -1 means not found yet. The checks in the loop that the value is still -1 make a second
        // bow of the same kind fail the test, and the checks after it catch a missing one.
        int explosive = -1, scoped = -1;
        for (int i = 0; i < bows.Count; i++)
        {
            var bow = bows[i].bowTemplate!.Instantiate();
            var tip = bow.GetComponent<BowController>()!.arrowTipController!;
            // nothing that goes off sits on the bow itself
            Assert.Null(bow.GetComponentInChildren<ExplosionArrow>(includeInactive: true));
            if (tip.flyingArrow is { } flying)
            {
                // The template has to be instantiated before its components can be searched; a
                // flying arrow without an ExplosionArrow is allowed and simply not counted.
                var body = flying.Instantiate();
                if (body.GetComponentInChildren<ExplosionArrow>(includeInactive: true) is { } head)
                {
                    Assert.Equal(-1, explosive);
                    explosive = i;
                    Assert.NotNull(head.explosionTrigger);
                    Assert.NotNull(head.trailRenderer);
                    Assert.NotNull(head.decay);
                }
            }
            if (bow.GetComponentInChildren<ElectronicScopeController>(includeInactive: true) is { } scope)
            {
                Assert.Equal(-1, scoped);
                scoped = i;
                Assert.NotNull(scope.scopeCamera!.Texture);
                Assert.Same(scope.scopeCamera.Texture, scope.activeMaterial!.mainTexture);
                Assert.NotNull(scope.dot);
            }
        }
        Assert.True(explosive >= 0, "an explosive bow");
        Assert.True(scoped >= 0, "a scoped bow");
        Assert.NotEqual(explosive, scoped);
        // The dearest remaining bow sets the ceiling: if it cost 500, the two special ones could
        // cost from 1 to 1000, both ends included. Max throws on an empty sequence, so the
        // catalogue needs at least one other bow.
        int others = bows.Where((_, i) => i != explosive && i != scoped).Max(b => b.price);
        foreach (var i in new[] { explosive, scoped })
            Assert.InRange(bows[i].price, 1, others * 2);
    }
}
