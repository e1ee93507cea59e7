/*
 * Checks how a sequence places tweens, intervals, callbacks and inner sequences on one timeline,
 * and how it plays, loops, completes and dies. Most tests build a sequence, step a TweenTestKit
 * and compare its journal, whose name@frame entries show both order and timing. A default frame is
 * 0.02 seconds, so a point at time T is reached in frame T / 0.02: 0.1 is frame 5. Start values
 * are taken when a tween begins to play, not when it is built, and a sequence can be changed only
 * before it starts.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Intervals_tweens_and_callbacks_run_at_their_points_in_order()
    {
        using var k = new TweenTestKit();
        float a = 0, b = 0;
        // Append goes at the current end, and Join starts together with the tween appended last.
        // The joined tween is the longer one, so the next interval begins at 0.3. PrependInterval
        // moves what was added before it by 0.1, which turns the insert at 0.04 into 0.14, frame
        // 7.
        var s = Tween.Sequence()
            .AppendCallback(k.Note("begin"))                                             // 0.1 (after the prepended interval)
            .Append(Tween.To(null, () => a, x => a = x, 1f, 0.1f).OnComplete(k.Note("a"))) // 0.1 .. 0.2
            .Join(Tween.To(null, () => b, x => b = x, 1f, 0.2f).OnStart(k.Note("b")))     // 0.1 .. 0.3
            .AppendInterval(0.1f)                                                         // 0.3 .. 0.4
            .AppendCallback(k.Note("after-interval"))                                     // 0.4
            .InsertCallback(0.04f, k.Note("inserted"))                                     // 0.14
            .PrependInterval(0.1f)
            .OnComplete(k.Note("complete"));
        Assert.Equal(0.4f, s.Duration(), 5);
        k.Step(25);
        Assert.Equal(new[] { "begin@5", "b@5", "inserted@7", "a@10", "after-interval@20", "complete@20" }, k.Journal);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void A_long_frame_still_runs_the_points_it_crosses_in_time_order()
    {
        // One frame of 0.3 seconds crosses every point at once, so the order can't come from frame
        // timing. Points are sorted by time, not by order of adding; the two at 0.25 keep the
        // order in which they were added.
        using var k = new TweenTestKit(frameTime: 0.3f);
        float v = 0;
        Tween.Sequence()
            .InsertCallback(0.25f, k.Note("late"))
            .Insert(0.2f, Tween.To(null, () => v, x => v = x, 1f, 0.01f).OnStart(k.Note("start")).OnComplete(k.Note("done")))
            .InsertCallback(0.1f, k.Note("early"))
            .InsertCallback(0.25f, k.Note("late-too"));
        k.Step();
        Assert.Equal(new[] { "early@1", "start@1", "done@1", "late@1", "late-too@1" }, k.Journal);
    }

    [Fact]
    public void A_callback_added_before_a_tween_runs_before_the_tween_takes_its_start_value()
    {
        using var k = new TweenTestKit();
        var button = new SceneObject("continue");
        button.SetActive(false);
        // Built while the scale is still 1, yet it must start from the 1.1 that the callback sets
        // at the same point in time. If the start were read at build time, or the tween ran before
        // the callback, StartValue would be 1.
        var scale = button.transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        Tween.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => { button.SetActive(true); button.transform.localScale = new Vector3(1.1f); })
            .Append(scale)
            .AppendInterval(0.2f)
            .AppendCallback(k.Note("replay"));
        k.Step(5);
        Assert.True(button.activeSelf);
        Assert.Equal(new Vector3(1.1f), scale.StartValue);
        k.Step(5);
        // Halfway through, out-back has progressed by about 1.088, so the scale is 1.1 - 0.1 *
        // 1.088, about 0.991.
        Assert.True(button.transform.localScale.X < 1.0f); // out-back overshoots past 1 on the way
        k.Step(5);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.Empty(k.Journal);
        k.Step(10);
        Assert.Equal(new[] { "replay@25" }, k.Journal);
    }

    [Fact]
    public void Restart_loops_replay_callbacks_and_rewind_the_tweens()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var starts = 0;
        var s = Tween.Sequence()
            .AppendCallback(k.Note("cb"))
            .Append(Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetEase(Ease.Linear).OnStart(() => starts++))
            .SetLoops(3)
            .OnStepComplete(k.Note("loop"));
        k.Step(6);
        Assert.Equal(0.2f, v, 4); // second loop started again from 0
        k.Step(9);
        Assert.Equal(1f, v);
        Assert.False(s.IsActive);
        // At a loop's end the step callback runs first, then the next loop's callback at time 0,
        // in the same frame. The last loop ends without starting another, so there is no cb@15.
        Assert.Equal(new[] { "cb@1", "loop@5", "cb@5", "loop@10", "cb@10", "loop@15" }, k.Journal);
        Assert.Equal(1, starts); // the start value is taken once
    }

    [Fact]
    public void Yoyo_sequences_play_back_to_their_start()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("finger");
        var s = Tween.Sequence()
            .Append(o.transform.ScaleTo(0.9f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(k.Note("top"))
            .SetLoops(2, LoopType.Yoyo);
        k.Step(5);
        Assert.Equal(new Vector3(0.9f), o.transform.localScale);
        k.Step(2);
        // Two of five frames on the way back from 0.9 to 1 give 0.9 + 0.04.
        Assert.Equal(0.94f, o.transform.localScale.X, 4);
        k.Step(3);
        Assert.Equal(Vector3.One, o.transform.localScale);
        Assert.Equal(new[] { "top@5" }, k.Journal); // reached once, at the turn
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Complete_runs_the_remaining_callbacks_in_order_and_kill_stops_them()
    {
        using var k = new TweenTestKit();
        float v = 0;
        // Both sequences are cut off at frame 2, inside their first tween. Completing has to pass
        // the one-second interval at once and run what is left in timeline order, all in that
        // frame; killing runs the kill callback alone.
        Tween Build(string tag) => Tween.Sequence()
            .Append(Tween.To(null, () => v, x => v = x, 1f, 0.1f).OnComplete(k.Note(tag + "-tween")))
            .AppendCallback(k.Note(tag + "-one"))
            .AppendInterval(1f)
            .AppendCallback(k.Note(tag + "-two"))
            .OnComplete(k.Note(tag + "-complete"))
            .OnKill(k.Note(tag + "-kill"));
        var completed = Build("c");
        var killed = Build("k");
        k.Step(2);
        completed.Complete();
        killed.Kill();
        // Two seconds, longer than the sequence's 1.1, so a callback left over by mistake would
        // still show up in the journal.
        k.Step(100);
        Assert.Equal(new[] { "c-tween@2", "c-one@2", "c-two@2", "c-complete@2", "c-kill@2", "k-kill@2" }, k.Journal);
    }

    [Fact]
    public void Killing_a_sequence_kills_the_tweens_it_holds()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var inner = Tween.To(null, () => v, x => v = x, 1f, 1f);
        // Once appended, the inner tween is driven by the sequence, so killing the sequence must
        // end it too and leave the value where it stood.
        var s = Tween.Sequence().Append(inner);
        k.Step(5);
        s.Kill();
        float at = v;
        k.Step(5);
        Assert.False(inner.IsActive);
        Assert.Equal(at, v);
    }

    [Fact]
    public void A_sequence_tied_to_an_object_ends_early_when_the_object_goes()
    {
        using var k = new TweenTestKit();
        var line = new SceneObject("info line");
        line.transform.localScale = new Vector3(2);
        // The link covers the whole sequence, so losing the object ends it during its interval and
        // the callback at 1.2 seconds does not run. Destroy is deferred: frame 6 still plays, and
        // the sequence is let go in frame 7.
        var s = Tween.Sequence().SetLink(line)
            .Append(line.transform.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack))
            .AppendInterval(1f)
            .AppendCallback(() => Component.Destroy(line))
            .OnKill(k.Note("gone"));
        k.Step(5);
        Component.Destroy(line);
        k.Step(100);
        Assert.False(s.IsActive);
        Assert.Equal(new[] { "gone@7" }, k.Journal);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_drops_out_and_the_sequence_goes_on()
    {
        using var k = new TweenTestKit();
        var o = new SceneObject("gone");
        float v = 0;
        // There is no link here, in contrast to the test above: only the tween whose object is
        // gone drops out. The joined tween still reaches 1, and the callback keeps its place at
        // one second, frame 50.
        var s = Tween.Sequence()
            .Append(o.transform.MoveTo(Vector3.One, 1f))
            .Join(Tween.To(null, () => v, x => v = x, 1f, 1f))
            .AppendCallback(k.Note("end"));
        k.Step(2);
        Component.Destroy(o);
        k.Step(60);
        Assert.Equal(1f, v);
        Assert.Equal(new[] { "end@50" }, k.Journal);
    }

    [Fact]
    public void Killing_a_nested_tween_by_target_stops_it_and_leaves_the_sequence_running()
    {
        using var k = new TweenTestKit();
        var button = new SceneObject("button");
        float v = 0;
        var s = Tween.Sequence()
            .Append(button.transform.ScaleTo(3f, 1f))
            .Join(Tween.To(null, () => v, x => v = x, 1f, 1f))
            .OnComplete(k.Note("complete"));
        k.Step(10);
        Assert.Equal(1, button.transform.KillTweens());
        var at = button.transform.localScale;
        // Moves the scale by hand after the kill: if the nested tween still wrote to it, the scale
        // would not stay at one. The sequence keeps its full length and completes at frame 50.
        button.transform.localScale = Vector3.One;
        k.Step(50);
        Assert.Equal(Vector3.One, button.transform.localScale);
        Assert.NotEqual(Vector3.One, at);
        Assert.Equal(new[] { "complete@50" }, k.Journal);
    }

    [Fact]
    public void Nested_sequences_and_delays_inside_a_sequence()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var inner = Tween.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(k.Note("inner"));
        // A delay counts toward a nested tween's length, and OnStart waits for it. The tween fills
        // 0 to 0.2, the inner sequence 0.2 to 0.3, so its callback lands on frame 15, just before
        // the outer one at the same point.
        Tween.Sequence()
            .Append(Tween.To(null, () => v, x => v = x, 1f, 0.1f).SetDelay(0.1f).OnStart(k.Note("delayed")))
            .Append(inner)
            .AppendCallback(k.Note("outer"));
        k.Step(20);
        Assert.Equal(new[] { "delayed@5", "inner@15", "outer@15" }, k.Journal);
    }

    [Fact]
    public void A_sequence_takes_nothing_once_it_has_started_nor_a_tween_that_has()
    {
        using var k = new TweenTestKit();
        float v = 0;
        var running = Tween.To(null, () => v, x => v = x, 1f, 1f);
        var s = Tween.Sequence().AppendInterval(1f);
        k.Step();
        // Refused without an exception, because the sequence has already played a frame. The same
        // goes for a running tween given to a fresh sequence: it is not nested and plays on alone.
        // An interval is not an entry, so the count stays 0.
        s.Append(Tween.To(null, () => v, x => v = x, 2f, 1f));
        var fresh = Tween.Sequence().Append(running);
        Assert.Equal(0, s.EntryCount);
        Assert.Equal(0, fresh.EntryCount);
        Assert.False(running.IsNested);
        var loop = Tween.Sequence();
        var holder = Tween.Sequence().Append(loop);
        // Accepting this would make each sequence hold the other.
        loop.Append(holder); // nested already: refused
        Assert.Equal(0, loop.EntryCount);
    }

    [Fact]
    public void A_real_time_sequence_runs_while_game_time_stands_still()
    {
        using var k = new TweenTestKit();
        Time.timeScale = 0;
        float v = 0;
        // Real time replaces scaled time for the whole sequence, nested tween included: 0.1 of
        // interval and 0.1 of tween still end at frame 10.
        Tween.Sequence().SetRealTime()
            .AppendInterval(0.1f)
            .Append(Tween.To(null, () => v, x => v = x, 1f, 0.1f))
            .AppendCallback(k.Note("done"));
        k.Step(10);
        Assert.Equal(1f, v);
        Assert.Equal(new[] { "done@10" }, k.Journal);
    }
}
