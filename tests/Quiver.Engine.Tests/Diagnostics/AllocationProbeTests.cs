/*
 * Tests how allocated bytes are charged to the code that made them, and how measured frames are
 * sorted into steady and one-off ones. Each test first steps a headless host without measuring,
 * then wraps later steps in FrameMeter.Measure and reads the outcome from Figures. One-off work is
 * announced against the world and not to the meter, so both must be given the same world. The
 * components allocate arrays of known size, and the upper bounds leave room for array headers and
 * small extras.
 */
using System.Collections;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;

namespace Quiver.Engine.Tests.Diagnostics;

/// <summary>Allocates in a sequence and in a delayed call it schedules from its per-frame call.</summary>
public sealed class NestedGarbage : Component
{
    public byte[]? fromSequence, fromDelay;
    /// <summary>
    /// Assigned in the constructor because a field initializer cannot refer to the instance, and
    /// kept so that OnFrame passes the same delegate each time instead of allocating a new one that
    /// would be charged to it.
    /// </summary>
    private readonly Action _late;

    public NestedGarbage() => _late = () => fromDelay = new byte[3000];

    protected internal override void OnFirstFrame() => StartSequence(Make());

    protected internal override void OnFrame() => Delay.Call(0f, _late, this);

    private IEnumerator Make()
    {
        while (true)
        {
            // One array per resumption: the yield hands control back before the loop can make
            // another.
            fromSequence = new byte[2000];
            yield return null;
        }
    }
}

public class AllocationProbeTests
{
    [Fact]
    public void Each_source_is_charged_its_own_bytes_and_not_those_of_the_calls_it_made()
    {
        using var h = new HeadlessHost();
        var w = h.World;
        w.MakeCurrent();
        new SceneObject("Garbage").AddComponent<FrameGarbage>().bytes = 1000;
        new SceneObject("Nested").AddComponent<NestedGarbage>();
        // These frames let OnFirstFrame start the sequence and let start-up costs pass before
        // anything is counted.
        h.Step(10);
        var probe = AllocationProbe.Attach(w);
        // Attaching again to the same world returns the probe already there, so callers cannot end
        // up with two that count separately.
        Assert.Same(probe, AllocationProbe.Attach(w));
        var meter = new FrameMeter(w);
        for (int i = 0; i < 20; i++) meter.Measure(() => h.Step());
        // a marked frame is not steady: its bytes are nobody's steady cost
        meter.Measure(() => { h.Step(); OneOff.Mark(w, "work"); });

        var sources = probe.Sources();
        var byName = sources.ToDictionary(AllocationProbe.Describe);
        // the sequence (and a closure) are compiler-made classes inside the component's
        AllocationProbe.Source Of(AllocationProbe.Site site) => sources.Single(s => s.site == site && (s.type == typeof(NestedGarbage) || s.type.DeclaringType == typeof(NestedGarbage)));
        var garbage = byName["per frame of FrameGarbage"];
        // 21 frames were measured, but the marked one is left out, which leaves 20.
        Assert.Equal(20, garbage.frames);
        Assert.InRange(garbage.bytes / 20, 1000, 1100);
        Assert.InRange(Of(AllocationProbe.Site.Sequence).bytes / 20, 2000, 2100);
        Assert.InRange(Of(AllocationProbe.Site.DelayedCall).bytes / 20, 3000, 3100);
        // the per-frame call that scheduled the delay is not charged for what the delay made
        Assert.False(byName.TryGetValue("per frame of NestedGarbage", out var scheduler) && scheduler.bytes >= 20 * 3000);
        // nothing is counted twice: the sources add up to the steady frames' bytes
        var f = meter.Figures();
        // The figures give an average, so it is multiplied by the frame count to get the total
        // back; rounding removes the floating-point error before the exact comparison.
        Assert.Equal((long)Math.Round(f.allocBytesPerFrame * f.steadyFrames), sources.Sum(s => s.bytes));
        // Sources come largest first. Comparing byte counts and not the sources themselves lets
        // equal ones stand in either order.
        Assert.Equal(sources.OrderByDescending(s => s.bytes).Select(s => s.bytes), sources.Select(s => s.bytes));
    }


    [Fact]
    public void Excluded_work_is_taken_out_of_the_frame_and_totalled_apart()
    {
        using var h = new HeadlessHost();
        var w = h.World;
        w.MakeCurrent();
        new SceneObject("Garbage").AddComponent<FrameGarbage>().bytes = 1000;
        h.Step(10);
        var meter = new FrameMeter(w);
        byte[]? tester = null;
        for (int i = 0; i < 10; i++)
            meter.Measure(() =>
            {
                h.Step();
                // The step comes before the exclusion, so its 1000 bytes stay in the frame while
                // the 50,000 made inside are totalled apart.
                meter.BeginExcluded();
                tester = new byte[50_000];
                meter.EndExcluded();
            });
        // an exclusion left open ends with its frame
        meter.Measure(() => { h.Step(); meter.BeginExcluded(); tester = new byte[50_000]; });
        meter.Measure(() => h.Step());

        var f = meter.Figures();
        Assert.NotNull(tester);
        // Ten frames with a closed exclusion, one with an open one and one plain make 12.
        // Excluding work does not turn a frame into a one-off.
        Assert.Equal(12, f.steadyFrames);
        Assert.InRange(f.allocMaxFrameBytes, 1000, 1200);
        // Eleven of the twelve frames made a 50,000-byte array under exclusion, 550,000 bytes in
        // all.
        Assert.InRange(f.excludedBytes, 11 * 50_000, 11 * 50_000 + 2000);
        Assert.True(f.excludedMs > 0);
    }

    private struct NeverCompiled { }

    /// <summary>
    /// The runtime compiles generic code separately for each struct type argument, whereas
    /// reference types share it. A tuple type not used before therefore forces compilation during
    /// the call.
    /// </summary>
    private static int FirstUse<T>() where T : struct => default(T).GetHashCode();

    [Fact]
    public void A_frame_that_compiles_code_is_a_first_run_when_asked_for_and_steady_otherwise()
    {
        // Compiled code lasts for the whole process, so the two passes use different tuples, one
        // with int and one with long; with the same tuple the second pass would have nothing left
        // to compile.
        foreach (bool separate in new[] { true, false })
        {
            using var h = new HeadlessHost();
            var w = h.World;
            w.MakeCurrent();
            h.Step(10);
            var meter = new FrameMeter(w) { SeparateFirstRuns = separate };
            Action step = () => h.Step();
            // Run once unmeasured, so that compiling the delegate itself does not fall into the
            // first measured frame.
            step();
            for (int i = 0; i < 5; i++) meter.Measure(step);
            // code of a type nothing has used yet is compiled inside the frame
            meter.Measure(separate ? () => { h.Step(); FirstUse<(NeverCompiled, int)>(); } : () => { h.Step(); FirstUse<(NeverCompiled, long)>(); });
            for (int i = 0; i < 5; i++) meter.Measure(step);

            var f = meter.Figures();
            Assert.Equal(11, f.steadyFrames + f.OneOffFrames);
            if (separate)
            {
                var first = Assert.Single(f.oneOffs);
                Assert.Equal([FrameMeter.FirstRunWork], first.what);
                // Frames are numbered from zero: five steady ones take 0 to 4, so the compiling
                // frame is number 5.
                Assert.Equal((5, 1), (first.firstFrame, first.frames));
                Assert.True(first.compileMs > 0);
            }
            else Assert.Empty(f.oneOffs);
        }
    }
}

public class OneOffDuringTests
{
    [Fact]
    public void Work_given_to_during_is_one_off_for_as_long_as_it_goes_on_and_then_let_go()
    {
        using var h = new HeadlessHost();
        var w = h.World;
        w.MakeCurrent();
        var g = new SceneObject("Garbage").AddComponent<FrameGarbage>();
        h.Step(10);
        var meter = new FrameMeter(w);
        for (int i = 0; i < 5; i++) meter.Measure(() => h.Step());
        int left = 4;
        g.bytes = 50_000;
        // The condition reads left, which each measured frame lowers after its step. It goes from
        // 4 to 0 over four frames, and the work then ends without a call to stop it.
        OneOff.During(w, "open mission", () => left > 0);
        // a condition that throws ends its work instead of stopping the frame
        OneOff.During(w, "broken", () => throw new InvalidOperationException());
        for (int i = 0; i < 4; i++) meter.Measure(() => { h.Step(); left--; });
        // Covers both pieces of work: the finished one and the one whose condition threw must be
        // gone.
        Assert.False(OneOff.Ongoing(w));
        g.bytes = 1000;
        for (int i = 0; i < 5; i++) meter.Measure(() => h.Step());

        var f = meter.Figures();
        var work = Assert.Single(f.oneOffs);
        Assert.Contains("open mission", work.what);
        Assert.DoesNotContain("broken", work.what);
        // Five steady frames came first, so the work starts at frame 5 and covers the four frames
        // in which left was counted down.
        Assert.Equal((5, 4), (work.firstFrame, work.frames));
        Assert.Equal(10, f.steadyFrames);
        Assert.True(f.allocMaxFrameBytes < 50_000, $"a frame of the work counted as steady: {f.allocMaxFrameBytes} bytes");
    }
}
