/*
 * Guards the per-frame tween queries and kills against garbage by reading the thread's
 * allocated-byte counter before and after them. Each test builds sequences in a headless world
 * made current, steps two frames so they are running, and makes one unmeasured call first. The
 * asserts come after the second reading, so their own allocations stay out of the count.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

/// <summary>Game code asks every frame whether a target is tweening; asking must make no garbage.</summary>
public class TweenLookupAllocationTests
{
    [Fact]
    public void Asking_whether_a_target_is_tweening_allocates_nothing_with_sequences_running()
    {
        using var h = new HeadlessHost();
        h.World.MakeCurrent();
        var o = new SceneObject("Turning");
        var other = new SceneObject("Other");
        Tween.Sequence(o.transform).Append(o.transform.MoveTo(Vector3.One, 5f)).AppendInterval(1f).Append(other.transform.ScaleTo(2f, 5f));
        other.transform.RotateTo(Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), 5f);
        h.Step(2);
        // This first lookup runs outside the measured stretch, so one-time set-up costs are not
        // counted against the loop.
        bool tweening = Tween.IsTweening(o.transform) && Tween.IsTweening(other.transform);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) tweening &= Tween.IsTweening(o.transform) && Tween.IsTweening(other.transform);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(tweening);
        Assert.Equal(0, bytes);
    }
}

/// <summary>A death or a hidden panel kills the tweens of its object, walking past every sequence that runs.</summary>
public class TweenKillAllocationTests
{
    [Fact]
    public void Killing_by_target_walks_past_running_sequences_without_allocating()
    {
        using var h = new HeadlessHost();
        h.World.MakeCurrent();
        var busy = new SceneObject("Busy");
        var dying = new SceneObject("Dying");
        for (int i = 0; i < 4; i++)
            Tween.Sequence(busy.transform).Append(busy.transform.MoveTo(Vector3.One, 5f)).AppendInterval(1f).Append(busy.transform.ScaleTo(2f, 5f));
        h.Step(2);
        // Finds nothing to kill yet; it only warms the path before measuring.
        Tween.Kill(dying.transform);

        dying.transform.MoveTo(Vector3.One, 5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The transform's own MoveTo gives 1 and the object itself adds 0, hence the total of 1.
        int killed = Tween.Kill(dying.transform) + Tween.Kill(dying);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, killed);
        // Only the four sequences count here, not the tweens nested in them.
        Assert.Equal(4, Tween.ActiveCount);
        Assert.Equal(0, bytes);
    }
}
