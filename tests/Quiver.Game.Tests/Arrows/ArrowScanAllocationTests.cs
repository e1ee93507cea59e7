using System.Numerics;
using Quiver.Engine;

namespace Quiver.Game.Tests.Arrows;

/// <summary>Every arrow is a new object: what it casts into must not be made again for each one that hits.</summary>
public class ArrowScanAllocationTests
{
    private static readonly Vector3 Bow = new(0, 1.5f, 0);

    [Fact]
    public void A_new_arrow_looks_behind_its_target_without_allocating()
    {
        using var rig = new ShotRig();
        var first = rig.Soldier("First", new Vector3(0, 0, 10));
        rig.Soldier("Second", new Vector3(0, 0, 12));
        var nearA = rig.Soldier("NearA", new Vector3(6, 0, 10));
        rig.Soldier("FarA", new Vector3(6, 0, 12));
        var nearB = rig.Soldier("NearB", new Vector3(-6, 0, 10));
        // a piercing shot first, so the game's own first-time work is behind us
        rig.Fly(rig.Shoot(Bow, first.HeadPoint));
        Assert.Contains("piercing", rig.log.entries);

        // fresh arrows just short of a target, looking down the line behind it: one with a living
        // target there, one with nobody
        foreach (var (near, behind) in new[] { (nearA, true), (nearB, false) })
        {
            var arrow = rig.Shoot(near.HeadPoint - new Vector3(0, 0, 0.6f), near.HeadPoint);
            long before = GC.GetAllocatedBytesForCurrentThread();
            bool found = arrow.PiercingScan(near.receiver);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(behind, found);
            Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void The_bullet_time_look_down_the_line_of_a_shot_allocates_nothing_once_warm()
    {
        using var rig = new ShotRig();
        rig.Soldier("First", new Vector3(0, 0, 10));
        rig.Soldier("Second", new Vector3(0, 0, 12));
        var effect = SceneObject.CreateDetached("BulletTime").AddComponent<Quiver.Game.Player.BulletTimeEffect>();
        effect.gameObject.Attach();
        var from = Bow;
        var forward = Vector3.Normalize(new Vector3(0, 1.6f, 10) - from);
        var warm = effect.Decide(from, forward, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = effect.Decide(from, forward, out _);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(warm, again);
        Assert.Equal(0, bytes);
    }
}
