/*
 * Covers the ways a tween can end before its time: killed by target, by scene object or all at
 * once, completed early, or dropped because its object was destroyed or unloaded. Each test starts
 * tweens under a TweenTestKit, steps some frames, ends them, and then checks values, counts and
 * the journal. Journal entries read name@frame, and a default frame lasts 0.02 seconds, so a tween
 * of 0.1 takes five frames.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

public class KillTests
{
    /// <summary>
    /// Two linear frames out of five leave the value at 0.4. With complete set, the value jumps to
    /// 1 and the complete callback runs before the kill callback, both in the same frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0.4f, "kill@2")]
    [InlineData(true, 1f, "complete@2,kill@2")]
    public void Kill_by_target_stops_where_it_is_or_jumps_to_the_end(bool complete, float expected, string journal)
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("o");
        var g = o.AddComponent<Gauge>();
        var t = Tween.To(g, () => g.value, x => g.value = x, 1f, 0.1f).SetEase(Ease.Linear)
            .OnComplete(k.Note("complete")).OnKill(k.Note("kill"));
        float other = 0;
        var untouched = Tween.To(null, () => other, x => other = x, 1f, 0.1f);
        k.Step(2);
        Assert.Equal(1, Tween.Kill(g, complete));
        Assert.Equal(expected, g.value, 4);
        Assert.Equal(journal, string.Join(",", k.Journal));
        Assert.False(t.IsActive);
        Assert.True(untouched.IsActive);
        // Stepping past the tween's natural end shows that the killed tween writes nothing more.
        k.Step(5);
        Assert.Equal(expected, g.value, 4);
        Assert.Equal(0, Tween.CountOf(g));
    }

    [Fact]
    public void Killing_by_scene_object_takes_its_transform_and_component_tweens()
    {
        using var k = new TweenTestKit();
        var soldier = new SceneObject("soldier");
        var g = soldier.AddComponent<Gauge>();
        soldier.transform.TurnTowards(new Vector3(1, 0, 0), 0.5f);
        Tween.To(g, () => g.value, x => g.value = x, 1f, 0.5f);
        var other = new SceneObject("other");
        other.transform.MoveTo(Vector3.One, 0.5f);
        k.Step();
        // One tween belongs to the transform and one to the Gauge component; a scene object's
        // count and kill take in both.
        Assert.Equal(2, Tween.CountOf(soldier));
        Assert.Equal(2, soldier.KillTweens());
        Assert.Equal(1, Tween.ActiveCount);
        // killing by the transform takes only the transform's
        Assert.Equal(0, soldier.transform.KillTweens());
        Assert.Equal(1, other.transform.KillTweens());
    }

    [Fact]
    public void Kill_all_and_a_killed_tween_is_killed_once()
    {
        using var k = new TweenTestKit();
        int kills = 0;
        float v = 0;
        var a = Tween.To(null, () => v, x => v = x, 1f, 1f).OnKill(() => kills++);
        Tween.Sequence().Append(Tween.To(null, () => v, x => v = x, 2f, 1f)).OnKill(() => kills++);
        k.Step();
        // The sequence counts as one, without the tween inside it. The two later kills of the same
        // tween must neither run its callback again nor complete it.
        Assert.Equal(2, Tween.KillAll());
        a.Kill();
        a.Kill(complete: true);
        Assert.Equal(2, kills);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Complete_of_an_endless_tween_ends_its_loop_and_completes()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var t = Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(k.Note("complete"));
        // Seven frames are 0.14 seconds: loop one ended at 1 after 0.1, and loop two is heading
        // back to 0. Completing finishes the current loop, so the value ends at 0 and not at 1.
        k.Step(7); // on the way back in the second loop
        t.Complete();
        Assert.Equal(0f, v);
        Assert.Equal(new[] { "complete@7" }, k.Journal);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_and_says_so()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("line");
        var moved = o.transform.MoveTo(new Vector3(10, 0, 0), 1f).OnComplete(k.Note("complete")).OnKill(k.Note("kill"));
        int updates = 0;
        // This tween has no target of its own; only the link ties its life to the object. The
        // child's tween below has no link and ends because destroying the parent takes the child
        // too.
        var linked = Tween.Value(0f, 1f, 1f, _ => updates++).SetLink(o);
        var child = new SceneObject("child");
        child.transform.SetParent(o.transform);
        var childTween = child.transform.ScaleTo(3f, 1f);
        k.Step(5);
        Vector3 at = o.transform.position;
        int updatesAt = updates;
        Component.Destroy(o); // deferred: the tweens still run this frame
        k.Step();
        // The tweens already count as inactive at the end of frame 6, though the kill callback is
        // not run until the tween phase of frame 7.
        Assert.False(moved.IsActive);
        Assert.False(linked.IsActive);
        Assert.False(childTween.IsActive);
        Assert.Equal(0, Tween.ActiveCount);
        k.Step(60);
        Assert.Equal(new[] { "kill@7" }, k.Journal); // let go in the next tween phase
        Assert.Equal(updatesAt + 1, updates);
        Assert.NotEqual(at, o.transform.position); // it moved in the frame of the destroy, not after
    }

    [Fact]
    public void Objects_unloaded_with_their_scene_take_their_tweens_along()
    {
        using var k = new TweenTestKit();
        for (int i = 0; i < 100; i++)
        {
            var o = new SceneObject("o" + i);
            o.transform.ScaleTo(2f, 1f).SetLoops(-1, LoopType.Yoyo);
        }
        // The control case: its endless tween must survive the unload that ends the other hundred.
        var keep = new SceneObject("kept");
        SceneObject.KeepAcrossLoads(keep);
        keep.transform.ScaleTo(2f, 1f).SetLoops(-1);
        k.Step();
        Assert.Equal(101, Tween.ActiveCount);
        var unload = k.World.Scenes.UnloadSceneAsync(k.World.Scenes.ActiveScene.Path);
        k.Host.StepUntil(() => unload.IsDone);
        Assert.Equal(1, Tween.ActiveCount);
    }
}
