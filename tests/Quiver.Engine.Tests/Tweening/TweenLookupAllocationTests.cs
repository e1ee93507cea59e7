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
        bool tweening = Tween.IsTweening(o.transform) && Tween.IsTweening(other.transform);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) tweening &= Tween.IsTweening(o.transform) && Tween.IsTweening(other.transform);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(tweening);
        Assert.Equal(0, bytes);
    }
}
