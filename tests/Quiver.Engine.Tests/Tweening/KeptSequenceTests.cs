using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

/// <summary>A kept sequence is built once and replayed: each play behaves as a newly built one, and a replay makes no garbage.</summary>
public class KeptSequenceTests
{
    private static TweenSequence Build(TweenTestKit k, SceneObject owner, Gauge g, Func<float> get, Action<float> set)
    {
        var s = Tween.Sequence(g)
            .AppendCallback(k.Note("begin"))
            .Append(Tween.To(g, get, set, 0f, 0.1f))
            .AppendInterval(0.1f)
            .OnComplete(k.Note("complete"))
            .SetLink(owner);
        s.Keep();
        return s;
    }

    private static string Shift(string entry, int from)
    {
        int at = entry.IndexOf('@');
        return $"{entry[..at]}@+{int.Parse(entry[(at + 1)..]) - from}";
    }

    [Fact]
    public void A_replay_starts_from_the_value_as_it_is_then_runs_every_point_again_and_allocates_nothing()
    {
        using var k = new TweenTestKit();
        var owner = new SceneObject("Banner");
        var g = owner.AddComponent<Gauge>();
        Func<float> get = () => g.value;
        Action<float> set = v => g.value = v;
        g.value = 3f;
        int built = k.Frame;
        var s = Build(k, owner, g, get, set);
        k.Step(15);
        var firstPlay = k.Journal.Select(e => Shift(e, built)).ToArray();
        Assert.Equal(0f, g.value);
        Assert.True(s.IsComplete);
        Assert.False(s.IsActive);
        Assert.False(Tween.IsTweening(g));
        // idle, it stays and touches nothing
        g.value = 7f;
        k.Step(5);
        Assert.Equal(7f, g.value);

        // a different start than the first play: read afresh, not the first play's start
        g.value = 2f;
        k.Journal.Clear();
        k.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool replayed = s.Replay();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(replayed);
        Assert.Equal(0, bytes);
        Assert.True(Tween.IsTweening(g));
        int start = k.Frame;
        k.Step(3);
        Assert.InRange(g.value, 0.01f, 1.99f);
        k.Step(12);
        Assert.Equal(0f, g.value);
        // the same points at the same frames after the replay as after the build
        Assert.Equal(firstPlay, k.Journal.Select(e => Shift(e, start)).ToArray());
        Assert.Equal(new[] { "begin@+1", "complete@+10" }, firstPlay);

        // replayed halfway: starts over from where the value stands
        s.Replay();
        k.Step(3);
        g.value = 5f;
        Assert.True(s.Replay());
        k.Step(1);
        // a fifth of the way from 5 to 0, eased out (quad): it started from 5
        Assert.Equal(5f * (1f - 0.36f), g.value, 3);
        k.Step(15);
        Assert.Equal(0f, g.value);
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("killed by target")]
    [InlineData("object destroyed")]
    public void A_kept_sequence_that_was_killed_or_lost_its_object_does_not_replay(string how)
    {
        using var k = new TweenTestKit();
        var owner = new SceneObject("Banner");
        var g = owner.AddComponent<Gauge>();
        g.value = 1f;
        var s = Build(k, owner, g, () => g.value, v => g.value = v);
        k.Step(20);
        switch (how)
        {
            case "killed": s.Kill(); break;
            case "killed by target": s.Replay(); k.Step(); Tween.Kill(g); break;
            default: SceneObject.Destroy(owner); break;
        }
        k.Step();
        g.value = 4f;
        Assert.False(s.Replay());
        k.Step(20);
        Assert.Equal(4f, g.value);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_sequence_not_kept_is_let_go_at_its_end_as_before()
    {
        using var k = new TweenTestKit();
        float v = 1f;
        var s = Tween.Sequence().Append(Tween.To(null, () => v, x => v = x, 0f, 0.1f));
        k.Step(10);
        Assert.Equal(0f, v);
        Assert.False(s.Replay());
    }
}
