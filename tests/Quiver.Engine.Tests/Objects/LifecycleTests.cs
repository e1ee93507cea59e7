/*
 * Pins the order and timing of component hooks, sequences, delays, owned disposables and frame
 * systems by stepping a headless world frame by frame. Probe writes "label:hook" entries into a
 * per-thread journal, and the lifecycle tests compare that journal with an exact list. NewHost
 * empties the journal, so it has to run before a test adds its probes. Seq and Hooked carry the
 * coroutine-like sequences and keep their own logs or counters, while HookDispatchTests counts
 * calls in fields, without the journal.
 */
using System.Collections;
using Quiver.Engine;
using Quiver.Engine.UI;

namespace Quiver.Engine.Tests.Objects;

/// <summary>Records every hook into a shared journal so tests can pin the order.</summary>
public sealed class Probe : Component
{
    // per thread: test classes run side by side
    [ThreadStatic] private static List<string>? _journal;
    /// <summary>
    /// Filled on first read because an initializer on a thread-static field runs on one thread
    /// alone; on the others the field would start as null.
    /// </summary>
    public static List<string> Journal { get => _journal ??= new(); set => _journal = value; }
    public string label = "p";
    public bool destroySelfInFirstFrame;
    /// <summary>
    /// Has to be set while the object is still inactive: on an active one AddComponent runs
    /// OnCreated before the caller gets the component back.
    /// </summary>
    public bool destroySelfOnCreated;

    private void Note(string hook) => Journal.Add($"{label}:{hook}");
    protected internal override void OnCreated() { Note("created"); if (destroySelfOnCreated) Destroy(gameObject); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() { Note("first"); if (destroySelfInFirstFrame) Destroy(gameObject); }
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

public class LifecycleTests
{
    /// <summary>
    /// Starts from an empty journal, so entries left by an earlier test on the same thread can't
    /// leak in. RethrowErrors is meant to let an exception in a hook reach the test. The 0.02 s
    /// frame is what the frame counts in the timing tests rest on.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        Probe.Journal = new();
        var h = new HeadlessHost(frameTime: 0.02f);
        h.World.RethrowErrors = true;
        return h;
    }

    [Fact]
    public void Instantiated_object_runs_hooks_in_order_and_physics_comes_before_frame()
    {
        using var h = NewHost();
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        // Both hooks have already run inside AddComponent, before any frame is stepped.
        Assert.Equal(new[] { "p:created", "p:enabled" }, Probe.Journal);
        h.Step();
        Assert.Equal(new[] { "p:created", "p:enabled", "p:first", "p:physics", "p:frame", "p:late" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated()
    {
        using var h = NewHost();
        var o = new SceneObject("a");
        o.SetActive(false);
        o.AddComponent<Probe>();
        h.Step();
        // On an inactive object even OnCreated waits, and stepping a frame doesn't bring it on.
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        Assert.Equal(new[] { "p:created", "p:enabled" }, Probe.Journal);
        // Switching off and on again before the first frame repeats the enabled hook but not the
        // created one, and the first-frame hook still comes once, in the step that follows.
        o.SetActive(false);
        o.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "p:created", "p:enabled", "p:disabled", "p:enabled", "p:first", "p:physics", "p:frame", "p:late" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_end_of_frame_and_object_then_tests_as_gone()
    {
        using var h = NewHost();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        p.destroySelfInFirstFrame = true;
        h.Step();
        // still gets its calls for the rest of the frame, then disabled and destroyed
        Assert.Equal(new[] { "p:created", "p:enabled", "p:first", "p:physics", "p:frame", "p:late", "p:disabled", "p:destroyed" }, Probe.Journal);
        // The C# references are not null here; the objects convert to false once the engine has
        // destroyed them.
        Assert.False(o);
        Assert.False(p);
        Assert.Null(h.World.Scenes.Find("a"));
        SceneObject.Destroy(o); // twice is harmless
        h.Step();
        // Eight entries were there after the first step, so neither the second Destroy nor another
        // frame added a hook call.
        Assert.Equal(8, Probe.Journal.Count);
    }

    [Fact]
    public void Destroyed_before_first_frame_never_starts()
    {
        using var h = NewHost();
        var o = new SceneObject("a");
        o.SetActive(false);
        // The object is inactive, so OnCreated hasn't run yet and the flag is set in time;
        // SetActive(true) below then runs the hook that destroys the object.
        o.AddComponent<Probe>().destroySelfOnCreated = true;
        o.SetActive(true);
        h.Step();
        // As the destroy is deferred, the enabled hook still follows created, but the end of the
        // object comes before any first-frame, physics or frame call.
        Assert.Equal(new[] { "p:created", "p:enabled", "p:disabled", "p:destroyed" }, Probe.Journal);
    }

    [Fact]
    public void Children_follow_parent_activation_and_destruction()
    {
        using var h = NewHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        // The label changes after created and enabled were noted as "p", which doesn't matter here
        // because the journal is cleared before the part under test.
        child.AddComponent<Probe>().label = "c";
        h.Step();
        Probe.Journal.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(new[] { "c:disabled" }, Probe.Journal);
        // The child was disabled along with its parent, so its destruction adds "c:destroyed" with
        // no second "c:disabled".
        SceneObject.Destroy(parent);
        h.Step();
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, Probe.Journal);
        Assert.False(child);
    }

    private sealed class Seq : Component
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Code up to the first yield runs inside StartSequence, so "start" is logged before any
        /// frame; each later entry marks the end of one wait.
        /// </summary>
        public IEnumerator Run()
        {
            log.Add("start");
            yield return Wait.Seconds(0.1f);
            log.Add("after-game");
            yield return Wait.RealSeconds(0.1f);
            log.Add("after-real");
        }
    }

    /// <summary>
    /// At 0.02 s a frame, 0.1 game seconds take 5 frames at scale 1, but 25 at scale 0.2, where a
    /// frame adds just 0.004 s. The real wait adds 5 frames in both cases, giving 10 and 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 10)]
    [InlineData(0.2f, 25, 30)]
    public void Game_second_waits_scale_with_time_and_real_waits_do_not(float scale, int gameFrame, int realFrame)
    {
        using var h = NewHost();
        h.World.Clock.TimeScale = scale;
        var c = new SceneObject("s").AddComponent<Seq>();
        c.StartSequence(c.Run());
        Assert.Equal(new[] { "start" }, c.log);
        int frames = 0;
        // The cap of 100 frames turns a wait that never ends into a failed assert instead of a
        // hung test.
        while (c.log.Count < 2 && frames < 100) { h.Step(); frames++; }
        Assert.Equal(gameFrame, frames);
        while (c.log.Count < 3 && frames < 100) { h.Step(); frames++; }
        Assert.Equal(realFrame, frames);
    }

    [Fact]
    public void At_time_scale_zero_game_waits_stand_and_frames_still_run()
    {
        using var h = NewHost();
        h.World.Clock.TimeScale = 0;
        var c = new SceneObject("s").AddComponent<Seq>();
        c.gameObject.AddComponent<Probe>();
        c.StartSequence(c.Run());
        // 200 frames are about 4 real seconds, far beyond the 0.1 s wait, so the sequence can stay
        // at "start" only because game time stands still.
        h.Step(200);
        Assert.Equal(new[] { "start" }, c.log);
        Assert.Contains("p:frame", Probe.Journal);
        Assert.DoesNotContain("p:physics", Probe.Journal);
        var fired = new List<string>();
        Delay.Call(0.05f, () => fired.Add("game"));
        Delay.Call(0.05f, () => fired.Add("real"), realTime: true);
        // Ten frames give 0.2 real seconds, enough for the 0.05 s real-time delay, while the
        // game-time one gets no time at all.
        h.Step(10);
        Assert.Equal(new[] { "real" }, fired);
    }

    [Fact]
    public void Zero_delay_runs_after_the_caller_returns_and_before_the_next_frame()
    {
        using var h = NewHost();
        var log = new List<string>();
        var o = new SceneObject("x");
        var c = o.AddComponent<Hooked>();
        c.onFrame = () =>
        {
            // If the zero delay ran its callback on the spot, "delayed" would be logged first; if
            // it waited for the next frame, the single Step below would end without it.
            Delay.Call(0, () => log.Add("delayed"));
            log.Add("caller-done");
        };
        h.Step();
        Assert.Equal(new[] { "caller-done", "delayed" }, log);
    }

    private sealed class Hooked : Component
    {
        public Action? onFrame;
        /// <summary>
        /// The field is cleared before the call, so an action runs for one frame and may set a new
        /// one for the next without losing it.
        /// </summary>
        protected internal override void OnFrame() { var a = onFrame; onFrame = null; a?.Invoke(); }
    }

    [Fact]
    public void Sequences_stop_from_inside_and_die_with_owner()
    {
        using var h = NewHost();
        var o = new SceneObject("x");
        var c = o.AddComponent<Hooked>();
        int ticks = 0;
        Sequence? self = null;
        // Tick 1 happens inside StartSequence, while self is still null; ticks 2 and 3 come with
        // the first two steps. By the third tick self is set, and after the stop the loop isn't
        // resumed from its yield, so ticks stays at 3 through the remaining steps.
        IEnumerator Loop() { while (true) { ticks++; if (ticks == 3) c.StopSequence(self); yield return null; } }
        self = c.StartSequence(Loop());
        h.Step(10);
        Assert.Equal(3, ticks);
        Assert.True(self.IsDone);

        int other = 0;
        IEnumerator Forever() { while (true) { other++; yield return null; } }
        var s2 = c.StartSequence(Forever());
        h.Step(2);
        SceneObject.Destroy(o);
        h.Step(5);
        // One tick at the start, two from the steps, and one more in the frame at whose end the
        // owner is destroyed: 4.
        Assert.Equal(4, other); // the destroy waits for the end of that frame
        Assert.True(s2.IsDone);
    }

    /// <summary>
    /// Notes its release in the same journal as the hooks, so one list shows which came first.
    /// </summary>
    private sealed class Held(string name) : IDisposable
    {
        public void Dispose() => Probe.Journal.Add($"{name}:released");
    }

    /// <summary>
    /// Drops the per-frame entries, whose number depends on how many frames a test steps, and keeps
    /// the enable, disable, destroy and release entries in order.
    /// </summary>
    private static string[] EnableAndRelease() =>
        Probe.Journal.Where(j => !j.EndsWith(":frame") && !j.EndsWith(":late") && !j.EndsWith(":physics")).ToArray();

    [Fact]
    public void Owned_things_are_released_after_the_disable_or_destroy_hook_that_ends_them()
    {
        using var h = NewHost();
        var parent = new SceneObject("parent");
        var o = new SceneObject("x");
        o.transform.SetParent(parent.transform);
        var p = o.AddComponent<Probe>();
        h.Step();
        // This one is let go at the next disable; the one below, owned without a second argument,
        // lasts until the component is destroyed.
        p.Own(new Held("onEnable"), OwnedUntil.Disabled);
        p.Own(new Held("forLife"));
        Probe.Journal.Clear();

        parent.SetActive(false); // deactivating an ancestor disables it
        parent.SetActive(true);
        // The object was enabled again, so it gets a second "p:disabled", but nothing is released
        // there: "onEnable" went with the first disable and isn't taken up again.
        SceneObject.Destroy(parent);
        h.Step();
        Assert.Equal(new[] { "p:disabled", "onEnable:released", "p:enabled", "p:disabled", "p:destroyed", "forLife:released" }, EnableAndRelease());
        Assert.Equal(0, p.OwnedCount);

        // owning on a destroyed component lets go at once; disowning keeps it alive
        Probe.Journal.Clear();
        p.Own(new Held("late"));
        var q = new SceneObject("y").AddComponent<Probe>();
        // Set after AddComponent, which is why the expected list has "p:created" and "p:enabled"
        // but "q:disabled" and "q:destroyed".
        q.label = "q";
        var kept = new Held("kept");
        q.Own(kept);
        // After Disown the component no longer disposes the object, so no "kept:released" shows up
        // when q is destroyed.
        Assert.True(q.Disown(kept));
        SceneObject.Destroy(q.gameObject);
        h.Step();
        Assert.Equal(new[] { "late:released", "p:created", "p:enabled", "q:disabled", "q:destroyed" }, EnableAndRelease());
    }

    [Fact]
    public void A_button_listener_goes_with_its_owner_and_leaves_the_others()
    {
        using var h = NewHost();
        var click = new UiEvent();
        var log = new List<string>();
        var screen = new SceneObject("screen").AddComponent<Probe>();
        var other = new SceneObject("other").AddComponent<Probe>();
        // The owner passed here bounds the life of the listener: once its object is destroyed, the
        // second Invoke reaches the other listener alone, giving three entries in all.
        click.Listen(screen, () => log.Add("screen"));
        click.Listen(other, () => log.Add("other"));
        h.Step();
        click.Invoke();

        SceneObject.Destroy(screen.gameObject);
        h.Step();
        click.Invoke();

        Assert.Equal(new[] { "screen", "other", "other" }, log);
        Assert.Equal(1, click.ListenerCount);
    }

    [Fact]
    public void Waits_on_condition_sequence_and_nested_iterators()
    {
        using var h = NewHost();
        var c = new SceneObject("x").AddComponent<Hooked>();
        bool flag = true;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        // Start to first wait runs in StartSequence and logs nothing. Step 1 logs "cond" and goes
        // straight into Inner; step 2 ends Inner, resumes Outer and starts the second Inner, all
        // in one frame.
        IEnumerator Outer()
        {
            yield return Wait.Until(() => flag); // first checked on the next frame even if true now
            log.Add("cond");
            yield return Inner();
            log.Add("after-inner");
            yield return c.StartSequence(Inner());
            log.Add("after-seq");
        }
        c.StartSequence(Outer());
        Assert.Empty(log);
        h.Step();
        Assert.Equal(new[] { "cond", "inner" }, log);
        h.Step();
        Assert.Equal(new[] { "cond", "inner", "inner-end", "after-inner", "inner" }, log);
        // The assert asks just that "after-seq" has come last within two frames, so it doesn't fix
        // in which of them the waiting sequence resumes.
        h.Step(2);
        Assert.Equal("after-seq", log[^1]);
    }
}

public class FrameSystemTests
{
    /// <summary>
    /// Logs its name before calling onTick, so the callback already finds the current tick in the
    /// log.
    /// </summary>
    private sealed class Recorder(string name, FramePhase phase, List<string> log, Action? onTick = null) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public void Tick(World world, float deltaTime) { log.Add(name); onTick?.Invoke(); }
    }

    [Fact]
    public void Systems_run_by_phase_and_one_added_mid_tick_waits_for_the_next_phase()
    {
        using var h = new HeadlessHost();
        var log = new List<string>();
        var w = h.World;
        // Added first but expected last, so the order comes from the phase and not from the order
        // of adding.
        w.AddSystem(new Recorder("late", FramePhase.Late, log));
        w.AddSystem(new Recorder("tween", FramePhase.Tweens, log, () =>
        {
            // The log is cleared between the steps, so this holds again in the second one and adds
            // another "tween2". That one has to wait as well, which is why a single "tween2" is
            // expected.
            if (log.Count(x => x == "tween") == 1) w.AddSystem(new Recorder("tween2", FramePhase.Tweens, log));
        }));
        h.Step();
        Assert.Equal(new[] { "tween", "late" }, log);
        log.Clear();
        h.Step();
        Assert.Equal(new[] { "tween", "tween2", "late" }, log);
    }
}

public class HookDispatchTests
{
    private class Counting : Component
    {
        public int frames, lates;
        protected internal override void OnFrame() => frames++;
        protected internal override void OnLateFrame() => lates++;
    }

    // inherits its hooks without overriding them again
    private sealed class Inherited : Counting { }

    /// <summary>
    /// Overrides one hook and sits on the same object as Inherited, to show that switching one
    /// component off leaves its neighbour running.
    /// </summary>
    private sealed class FrameOnly : Component
    {
        public int frames;
        protected internal override void OnFrame() => frames++;
    }

    [Fact]
    public void Hooks_reach_classes_that_inherit_them_and_stop_when_disabled()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        var inherited = o.AddComponent<Inherited>();
        var frameOnly = o.AddComponent<FrameOnly>();
        h.Step(3);
        Assert.Equal(3, inherited.frames);
        Assert.Equal(3, inherited.lates);
        Assert.Equal(3, frameOnly.frames);
        inherited.enabled = false;
        h.Step(2);
        Assert.Equal(3, inherited.frames);
        Assert.Equal(5, frameOnly.frames);
        inherited.enabled = true;
        h.Step();
        // Counting goes on from 3, with nothing made up for the two frames spent disabled.
        Assert.Equal(4, inherited.frames);
        Assert.Equal(4, inherited.lates);
    }
}
