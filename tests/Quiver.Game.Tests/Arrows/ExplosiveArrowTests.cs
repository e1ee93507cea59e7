/*
 * Fires the explosive arrow body from the game's content and checks when its fuse burns, where and
 * how often it goes off, and whom the blast hurts. Range wraps a ShotRig and adds the throw
 * signal, the body and a count of explosions. Its Shoot releases the arrow first and then raises
 * the signal with that arrow's object, an order the tests with a second arrow repeat by hand.
 * Results are read from the shared count and from the head itself, so a stray explosion shows up
 * even if it belongs to another head.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Arrows;

/// <summary>The shipped explosive arrow's body on a real arrow, in a small range on the manual clock.</summary>
public class ExplosiveArrowTests
{
    private static readonly Vector3 Bow = new(0, 1.5f, 0);

    private sealed class Range : IDisposable
    {
        public readonly ShotRig rig = new();
        public readonly ObjectSignal throwEvent;
        public readonly Prefab body;
        public int explosions;

        public Range()
        {
            throwEvent = rig.board.Asset<ObjectSignal>("throwEvent");
            // Fails at once with a clear message if the content lacks the body, instead of with a
            // null later on.
            body = rig.board.content.GetPrefab("arrow_explosive") ?? throw new InvalidOperationException("no explosive arrow in the content");
            // Counts what the shared signal reports, whichever arrow raised it; ExplosionCount on
            // a head's trigger covers that one head.
            rig.board.Asset<Signal>("explosionEvent").Register(() => explosions++);
        }

        /// <summary>Releases an explosive arrow as the archer does: thrown, then announced.</summary>
        public (Arrow arrow, ExplosionArrow head) Shoot(Vector3 at)
        {
            var arrow = rig.Shoot(Bow, at, body: body);
            throwEvent.Raise(arrow.gameObject);
            // The body hangs below the arrow, so the head is looked for among its children.
            return (arrow, arrow.GetComponentInChildren<ExplosionArrow>()!);
        }

        public SceneObject Fuse(ExplosionArrow head) => head.trailRenderer!.gameObject;

        public void Dispose() => rig.Dispose();
    }

    /// <summary>
    /// The texts are both the shown case names and the keys of the switch below. A changed text
    /// that no longer matches would quietly run as the plain two-soldier shot.
    /// </summary>
    public static TheoryData<string> Touches => new() { "into a soldier that stops it", "through one soldier into another", "through glass and two soldiers" };

    [Theory]
    [MemberData(nameof(Touches))]
    public void An_explosive_arrow_goes_off_once_at_its_first_real_hit_however_many_colliders_it_touches(string shot)
    {
        using var range = new Range();
        var rig = range.rig;
        var first = rig.Soldier("First", new Vector3(0, 0, 10), health: 5);
        // Only 1.2 behind the first, so he is in the blast whether or not the arrow reaches him.
        var behind = rig.Soldier("Behind", new Vector3(0, 0, 11.2f), health: 5);
        var wall = rig.Box("Wall", new Vector3(0, 1, 13), new Vector3(4, 4, 0.4f));
        Vector3 at = first.BodyPoint;
        switch (shot)
        {
            case "into a soldier that stops it":
                // a soldier that lets nothing through: the arrow stops in him, his other zone is in the blast
                first.receiver.canPenetrable = false;
                break;
            case "through one soldier into another":
                break;
            case "through glass and two soldiers":
                // The glass at 6 breaks but does not count as a real hit: the blast must still be
                // near 10, at the first soldier.
                rig.Destructible("Glass", new Vector3(0, 1, 6), new Vector3(3, 3, 0.05f));
                break;
        }
        var (arrow, head) = range.Shoot(at);
        Vector3? blast = null;
        // Read inside the handler, at the moment of the blast, and ??= keeps the first position
        // should there be a second. It is registered before the flight so that the blast cannot be
        // missed.
        rig.board.Asset<Signal>("explosionEvent").Register(() => blast ??= head.explosionTrigger!.transform.position);
        Assert.True(range.Fuse(head).activeSelf, "the fuse burns in flight");
        rig.Fly(arrow);
        // Gives a late second explosion time to show before the counts are read.
        rig.host.StepSeconds(0.5f);

        Assert.Equal(1, range.explosions);
        Assert.True(head.HasExploded);
        Assert.False(range.Fuse(head).activeSelf);
        Assert.Equal(1, head.explosionTrigger!.ExplosionCount);
        // where the first soldier was struck, not at the bow nor at whatever the arrow went on into
        Assert.True(blast is { } b && MathF.Abs(b.Z - 10f) < 0.6f, $"the blast went off at {blast}");
        // every soldier in the blast takes its damage once, the one struck its arrow too
        Assert.True(first.Health <= 5 - 1 - head.explosionTrigger.damage, $"first at {first.Health}");
        // He loses the blast damage once, although he has a head and a body to be caught by, and 1
        // more if the arrow went through to him. When the first soldier stops the arrow, only the
        // blast counts.
        Assert.Equal(5 - head.explosionTrigger.damage - (shot == "into a soldier that stops it" ? 0 : 1), behind.Health);
        Assert.True(wall.Alive());
    }

    [Fact]
    public void An_explosive_arrow_that_meets_nothing_puts_its_fuse_out_and_does_not_explode()
    {
        using var range = new Range();
        var rig = range.rig;
        // Aimed steeply upwards, so the arrow expires in the air in spite of the rig's ground.
        var (arrow, head) = range.Shoot(Bow + new Vector3(0, 40, 60));
        rig.Fly(arrow);
        Assert.Contains("hitEvent none", rig.log.entries);
        Assert.False(range.Fuse(head).activeSelf);
        Assert.False(head.HasExploded);
        Assert.Equal(0, range.explosions);
        Assert.Equal(0, head.explosionTrigger!.ExplosionCount);
    }

    [Theory]
    [InlineData("ground", true)]
    [InlineData("wall", false)]
    public void Only_ground_gets_the_ground_burst_and_it_points_straight_down(string struck, bool burst)
    {
        using var range = new Range();
        var rig = range.rig;
        Vector3 at = new(0, 0, 12);
        if (struck == "wall")
        {
            rig.Box("Wall", new Vector3(0, 1.5f, 12), new Vector3(6, 3, 0.5f));
            // Aimed at the upright face, well above the ground, so the wall is what the arrow
            // strikes.
            at = new Vector3(0, 1.2f, 12);
        }
        var (arrow, head) = range.Shoot(at);
        rig.Fly(arrow);
        Assert.Equal(1, range.explosions);
        var decay = head.decay!;
        Assert.Equal(burst, decay.particleCount > 0);
        // The direction is checked only when there is a burst; for the wall the missing particles
        // are the whole result.
        if (burst) Assert.Equal(-Vector3.UnitY, decay.transform.forward, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void A_spent_explosive_arrow_ignores_the_next_arrows_release_and_landing()
    {
        using var range = new Range();
        var rig = range.rig;
        rig.Box("Wall", new Vector3(0, 1.5f, 12), new Vector3(6, 3, 0.5f));
        var (arrow, head) = range.Shoot(new Vector3(0, 1.2f, 12));
        rig.Fly(arrow);
        Assert.Equal(1, range.explosions);

        // the next arrow leaves and lands: the one in the wall neither burns nor blows again
        var next = rig.Shoot(Bow, new Vector3(1, 1.2f, 12));
        range.throwEvent.Raise(next.gameObject);
        Assert.False(range.Fuse(head).activeSelf);
        rig.Fly(next);
        Assert.Equal(1, range.explosions);
        Assert.Equal(1, head.explosionTrigger!.ExplosionCount);
    }

    [Fact]
    public void An_explosive_head_not_yet_released_ignores_other_arrows_landing()
    {
        using var range = new Range();
        var rig = range.rig;
        rig.Box("Wall", new Vector3(0, 1.5f, 12), new Vector3(6, 3, 0.5f));
        // a body that rides on no arrow (as on a bow): another arrow leaves and lands, nothing goes off here
        var idle = range.body.Instantiate();
        // Made active so that the head is live and could respond; it stays quiet because the
        // announced arrow is not its own.
        idle.SetActive(true);
        var head = idle.GetComponent<ExplosionArrow>()!;
        var plain = rig.Shoot(Bow, new Vector3(0, 1.2f, 12));
        range.throwEvent.Raise(plain.gameObject);
        Assert.False(range.Fuse(head).activeSelf);
        rig.Fly(plain);
        Assert.False(head.HasExploded);
        Assert.Equal(0, range.explosions);
    }
}
