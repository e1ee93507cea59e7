/*
 * Drives BowManager through its three ways in, a write to currentBowIndex, EquipBow and Reset, and
 * checks which bow model hangs under the pivot afterwards. The nested Rig builds a headless world
 * with six generated bows, sets the saved index, adds the manager and steps the world, so a test
 * begins with that bow already equipped. Results are read on two sides: the pivot's children tell
 * which models exist, and the equipped list holds the names raised by equipBowEvent, in order. The
 * prefabs share the rig's isIdle and showArrowTip flags, so writing a flag in a test reaches the
 * bow now in the hands.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

public class BowTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedInt currentBowIndex;
        public readonly SharedBowModelList bowModels;
        public readonly BowModelSignal equipBowEvent;
        public readonly SharedBool isIdle;
        public readonly SharedBool showArrowTip;
        public readonly List<string> equipped = new();
        public readonly Transform pivot;
        public BowManager manager = null!;

        public Rig(int savedIndex = 0, bool showTip = true)
        {
            currentBowIndex = board.Int("currentBowIndex");
            bowModels = board.Asset<SharedBowModelList>("bowModels");
            bowModels.items.Clear();   // the rig's bows in place of the shipped catalogue
            equipBowEvent = board.Asset<BowModelSignal>("equipBowEvent");
            isIdle = board.Bool("isIdle");
            showArrowTip = board.Bool("showArrowTip", initial: true);
            host.World.RethrowErrors = true;
            // Written before a bow is built, so the first bow meets the flag already at the value
            // under test.
            showArrowTip.SetValue(showTip);
            // Valid indices are 0 to 5. The model name has a space ("Bow 2") and the prefab name
            // has none ("Bow2"), so an assertion shows whether it reads the signal or the scene
            // object.
            for (int i = 0; i < 6; i++) bowModels.items.Add(new BowModel { bowName = $"Bow {i}", bowTemplate = BowPrefab($"Bow{i}") });
            // Registered before the manager exists, otherwise the equip at start-up would be
            // missing from the list.
            equipBowEvent.Register(m => equipped.Add(m.bowName));
            // the save writes the index before any component runs
            currentBowIndex.SetValue(savedIndex);
            var player = new SceneObject("Player");
            pivot = new SceneObject("BowPivot").transform;
            pivot.SetParent(player.transform, false);
            manager = player.AddComponent<BowManager>();
            // The fields are filled after AddComponent, so the manager can use them only from the
            // steps below onwards.
            manager.pivot = pivot;
            manager.currentBowIndex = currentBowIndex;
            manager.bowModels = bowModels;
            manager.equipBowEvent = equipBowEvent;
            host.Step(2);
        }

        /// <summary>
        /// Builds a bow as a detached tree and wires its controllers to the rig's shared flags. The
        /// lambda gets the world as an argument and returns the root, whose name is what InHands
        /// reports.
        /// </summary>
        public Prefab BowPrefab(string name) => new(name, w =>
        {
            var bow = SceneObject.CreateDetached(name, w);
            var body = ArcherRig.Child(bow, "ArrowTip", new System.Numerics.Vector3(0, 0, -0.05f));
            var shaft = ArcherRig.Child(body, "Shaft");
            shaft.AddComponent<MeshRenderer>().shape = PrimitiveShape.Cylinder;
            var rest = ArcherRig.Child(bow, "StringRest");
            var drawn = ArcherRig.Child(bow, "StringDrawn");
            // A new bow starts with the rest string shown and the drawn one hidden; the idle flag
            // test depends on this starting look.
            drawn.SetActive(false);
            var tip = bow.AddComponent<ArrowTipController>();
            tip.arrowBody = body;
            tip.showArrowTip = showArrowTip;
            var c = bow.AddComponent<BowController>();
            c.isIdle = isIdle;
            c.bowStrings.Add(rest);
            c.drawnStrings.Add(drawn);
            c.arrowTipController = tip;
            return bow;
        });

        /// <summary>The bow models in the hands that a player can see.</summary>
        public List<string> InHands() => pivot.Children.Where(c => c.gameObject.Alive() && c.gameObject.activeSelf).Select(c => c.name).ToList();

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Starting_with_a_saved_bow_makes_exactly_one_model_of_it()
    {
        using var rig = new Rig(savedIndex: 2);
        Assert.Equal(new[] { "Bow2" }, rig.InHands());
        Assert.Equal(new[] { "Bow 2" }, rig.equipped);
        // InHands leaves out dead and hidden children, while childCount does not, so this also
        // catches a surplus model that cannot be seen.
        Assert.Equal(1, rig.pivot.childCount);
        Assert.Same(rig.manager.CurrentBow, rig.pivot.GetChild(0).gameObject.GetComponent<BowController>());
    }

    [Fact]
    public void The_equipped_index_equips_its_bow_and_a_late_observer_is_not_handed_an_old_index()
    {
        using var rig = new Rig(savedIndex: 1);
        rig.currentBowIndex.SetValue(3);
        Assert.Equal(new[] { "Bow3" }, rig.InHands());
        // The visible bow has already changed inside SetValue. The children are counted only after
        // a step, which gives the replaced model time to leave the pivot.
        rig.host.Step();
        Assert.Equal(1, rig.pivot.childCount);

        var late = new List<int>();
        // Registering must not replay the current value 3: the list stays empty until 4 is
        // written.
        rig.currentBowIndex.ChangeEvent.Register(i => late.Add(i));
        Assert.Empty(late);
        rig.currentBowIndex.SetValue(4);
        Assert.Equal(new[] { 4 }, late);
    }

    [Fact]
    public void A_store_preview_shows_another_bow_without_equipping_it_and_reset_brings_the_saved_one_back()
    {
        using var rig = new Rig(savedIndex: 1);
        // EquipBow swaps the model but leaves the shared index at 1, and that untouched index is
        // what Reset goes back to.
        rig.manager.EquipBow(3);
        Assert.Equal(new[] { "Bow3" }, rig.InHands());
        Assert.Equal(1, rig.currentBowIndex.Value);
        rig.manager.Reset();
        Assert.Equal(new[] { "Bow1" }, rig.InHands());
        // The signal is raised for previews and resets too: start-up gives Bow 1, the preview Bow
        // 3 and the reset Bow 1 again.
        Assert.Equal(new[] { "Bow 1", "Bow 3", "Bow 1" }, rig.equipped);
    }

    [Fact]
    public void Writing_the_same_index_keeps_the_model_and_reset_makes_a_new_one()
    {
        using var rig = new Rig(savedIndex: 2);
        var first = rig.manager.CurrentBow;
        // The value is already 2, so the same instance must survive. Reset below rebuilds it
        // although the index is equally unchanged.
        rig.currentBowIndex.SetValue(2);
        Assert.Same(first, rig.manager.CurrentBow);
        rig.manager.Reset();
        Assert.NotSame(first, rig.manager.CurrentBow);
        rig.host.Step();
        // The variable still holds a reference; the component converts to false because it has
        // been destroyed.
        Assert.False(first);
        Assert.Equal(1, rig.pivot.childCount);
    }

    [Fact]
    public void An_index_outside_the_catalogue_keeps_the_bow_in_the_hands()
    {
        using var rig = new Rig(savedIndex: 1);
        using var log = new LogCapture();
        // One index past the end of the six bows and one below zero. Each call logs its own "no
        // bow" line, hence the count of 2 below.
        rig.manager.EquipBow(9);
        rig.manager.EquipBow(-1);
        Assert.Equal(new[] { "Bow1" }, rig.InHands());
        Assert.Equal(2, log.Lines.Count(l => l.Contains("no bow")));
    }

    [Fact]
    public void The_arrow_on_the_bow_shows_only_while_the_tip_flag_is_on()
    {
        using var rig = new Rig(showTip: false);
        // The flag was off before the bow was made, so the body must be hidden from the start,
        // without a change event to trigger it.
        var body = rig.manager.CurrentBow!.arrowTipController!.arrowBody!;
        Assert.False(body.activeSelf);
        rig.showArrowTip.SetValue(true);
        Assert.True(body.activeSelf);
        rig.showArrowTip.SetValue(false);
        Assert.False(body.activeSelf);

        // A fresh rig covers the opposite starting state, a bow built while the flag is on.
        using var shown = new Rig(showTip: true);
        Assert.True(shown.manager.CurrentBow!.arrowTipController!.arrowBody!.activeSelf);
    }

    [Fact]
    public void The_strings_follow_the_idle_flag_from_its_next_change()
    {
        using var rig = new Rig();
        var bow = rig.manager.CurrentBow!;
        var rest = bow.bowStrings[0];
        var drawn = bow.drawnStrings[0];
        // equipping does not apply the flag: the model keeps its own look
        rig.isIdle.SetValue(false);
        Assert.False(rest.activeSelf);
        Assert.True(drawn.activeSelf);
        rig.manager.EquipBow(1);
        var next = rig.manager.CurrentBow!;
        // The flag is false here, yet the new bow still shows its rest string: it reacts to
        // changes, not to the value it finds.
        Assert.True(next.bowStrings[0].activeSelf);
        rig.isIdle.SetValue(true);
        Assert.True(next.bowStrings[0].activeSelf);
        Assert.False(next.drawnStrings[0].activeSelf);
        rig.isIdle.SetValue(false);
        Assert.False(next.bowStrings[0].activeSelf);
        // the old bow is gone and listens no more
        rig.host.Step();
        // Two bows have been equipped, so a count of 1 means the replaced one has unregistered its
        // handler.
        Assert.Equal(1, rig.isIdle.ChangeEvent.HandlerCount);
    }

    [Fact]
    public void A_second_bow_manager_removes_itself()
    {
        using var rig = new Rig();
        var other = new SceneObject("Other").AddComponent<BowManager>();
        rig.host.Step();
        // The newcomer is destroyed by the step, and Instance still points to the rig's manager.
        Assert.False(other);
        Assert.Same(rig.manager, BowManager.Instance);
    }
}
