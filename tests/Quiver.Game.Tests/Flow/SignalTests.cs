/*
 * Pins down how signals and shared variables behave: who hears a raise, in what order, what a late
 * handler is replayed and when a registration ends. The first tests use bare handlers and need no
 * world. Tests that register a handler for an owner component, or read the log, open a
 * HeadlessHost first, because components live in its world and their destruction completes only
 * when it steps. Subscribe and Listener serve the ownership tests: Subscribe puts one handler on a
 * fresh event and hands back a counter and a raiser, so one test body can run over several kinds
 * of event.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class SignalTests
{
    public enum When { BeforeRaises, BetweenRaises, AfterRaises }

    /// <summary>
    /// What a handler hears of an IntSignal raised with 1, 2 and 3: registered before, between
    /// (after 1 and 2) or after all raises; with or without payload; with a replay capacity.
    /// </summary>
    [Theory]
    [InlineData(When.BeforeRaises, true, 1, "1,2,3")]
    [InlineData(When.BeforeRaises, false, 1, "-,-,-")]
    [InlineData(When.BetweenRaises, true, 1, "2,3")]
    [InlineData(When.BetweenRaises, true, 2, "1,2,3")]
    [InlineData(When.BetweenRaises, true, 0, "3")]
    [InlineData(When.BetweenRaises, false, 1, "-")]
    [InlineData(When.AfterRaises, true, 1, "3")]
    [InlineData(When.AfterRaises, true, 2, "2,3")]
    [InlineData(When.AfterRaises, true, 5, "1,2,3")]
    [InlineData(When.AfterRaises, true, 0, "")]
    [InlineData(When.AfterRaises, false, 3, "")]
    public void Handler_hears_raises_and_replays_by_registration_time_payload_and_capacity(When when, bool withPayload, int capacity, string expected)
    {
        // The capacity is in place before the first raise, so it decides what a late handler can
        // still be given. With capacity 1, raises 1 and 2 leave only 2 held; registering then
        // hears 2 at once and 3 live, which gives "2,3". With capacity 0 nothing is held and only
        // "3" is heard.
        var e = new IntSignal { name = "e", replayCapacity = capacity };
        var heard = new List<string>();
        void Register()
        {
            // Only the payload branch asks for replay. A handler without payload gets nothing of
            // the past, so registering between raises hears a single "-" for raise 3 even though
            // the capacity is 1.
            if (withPayload) e.RegisterWithReplay(v => heard.Add(v.ToString()));
            else e.Register(() => heard.Add("-"));
        }
        if (when == When.BeforeRaises) Register();
        e.Raise(1);
        e.Raise(2);
        if (when == When.BetweenRaises) Register();
        e.Raise(3);
        if (when == When.AfterRaises) Register();
        // A handler that heard nothing leaves an empty list, which joins to the empty expected
        // string.
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void Handlers_without_payload_run_before_handlers_with_payload_each_in_registration_order()
    {
        var e = new ObjectSignal { name = "throwEvent", replayCapacity = 0 };
        var order = new List<string>();
        // The two sorts of handler are registered alternately, so plain registration order would
        // give p1, n1, p2, n2 and fail the comparison below.
        e.Register(o => order.Add("p1"));
        e.Register(() => order.Add("n1"));
        e.Register(o => order.Add("p2"));
        e.Register(() => order.Add("n2"));
        e.Raise(null);
        Assert.Equal(new[] { "n1", "n2", "p1", "p2" }, order);
    }

    [Fact]
    public void Unregister_removes_one_registration_and_unregister_all_removes_every_one()
    {
        var e = new Signal { name = "s" };
        int calls = 0;
        // The delegate is kept in a variable because Unregister finds a registration by its
        // delegate. A second lambda with the same text would be a different delegate and match
        // nothing.
        Action h = () => calls++;
        e.Register(h);
        e.Register(h);
        // h is registered twice and removed once, so the next raise calls it exactly once.
        e.Unregister(h);
        e.Raise();
        Assert.Equal(1, calls);
        e.Unregister(h);
        e.Unregister(h); // not registered any more: nothing happens
        e.Raise();
        Assert.Equal(1, calls);

        // calls still stands at 1 and both new handlers count into it, so a single survivor of
        // UnregisterAll would make the last assert fail.
        var p = new IntSignal();
        p.Register(_ => calls++);
        p.Register(() => calls++);
        p.UnregisterAll();
        p.Raise(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Lowering_the_capacity_at_run_time_forgets_old_payloads()
    {
        var change = new IntSignal { replayCapacity = 1 };
        change.Raise(40);
        change.SetReplayCapacity(0);
        var heard = new List<int>();
        change.Register(heard.Add);
        Assert.Empty(heard);
        // A capacity of 0 limits only what is kept for later; a raise still reaches the handlers
        // registered at that moment.
        change.Raise(41);
        Assert.Equal(new[] { 41 }, heard);
    }

    [Fact]
    public void Write_notifies_only_on_change_with_change_then_history()
    {
        // No load call is made: the variable already reads as its initial value, which is why the
        // first write of 10 counts as no change.
        var money = new SharedInt { name = "money", initialValue = 10 };
        var log = new List<string>();
        money.ChangeEvent.Register(v => log.Add($"change {v}"));
        money.ChangeWithHistoryEvent.Register(c => log.Add($"history {c.value}<-{c.previous}"));

        money.Value = 10;       // same as the initial value: silent
        money.SetValue(25);
        money.SetValue(25);     // same again: silent
        money.Add(5);
        money.Subtract(30);
        // The value goes 10, 25, 30, 0. Each real change logs the change event first and then the
        // history event, whose previous is the value just before that write. The two repeated
        // writes leave no entry.
        Assert.Equal(new[] { "change 25", "history 25<-10", "change 30", "history 30<-25", "change 0", "history 0<-30" }, log);
        // The last write took 30 down to 0, so the previous value is 30.
        Assert.Equal(30, money.PreviousValue);
    }

    [Fact]
    public void Forced_write_notifies_without_changing_the_value()
    {
        var flag = new SharedBool { name = "alarm" };
        var heard = new List<bool>();
        flag.ChangeEvent.Register(heard.Add);
        // A new SharedBool is false, so this writes the value it already has. Without force such a
        // write is silent, as the repeated writes to the money variable above are.
        flag.SetValue(false, force: true);
        Assert.Equal(new[] { false }, heard);
        Assert.False(flag.Value);
    }

    [Fact]
    public void Reset_is_silent_even_from_a_low_value()
    {
        var health = new SharedInt { name = "playerHealth", initialValue = 5 };
        health.ChangeEvent.SetReplayCapacity(0);
        health.ChangeWithHistoryEvent.SetReplayCapacity(0);
        int notified = 0;
        health.ChangeEvent.Register(_ => notified++);
        health.ChangeWithHistoryEvent.Register(_ => notified++);
        health.Subtract(4);
        // Subtract took 5 down to 1 and notified both handlers. Clearing the counter here leaves
        // only what Reset itself might raise.
        notified = 0;
        health.Reset();
        Assert.Equal(0, notified);
        Assert.Equal(5, health.Value);
        // Reset is silent but still moves the value it replaces into PreviousValue: 1 before, 5
        // after.
        Assert.Equal(1, health.PreviousValue);
    }

    [Fact]
    public void A_handler_that_writes_another_signal_runs_its_handlers_before_the_first_write_returns()
    {
        var kills = new SharedInt { name = "killCount" };
        var cleared = new SharedBool { name = "stepClear" };
        var order = new List<string>();
        kills.ChangeEvent.Register(v =>
        {
            order.Add($"kills {v}");
            // This write raises the other variable's change event on the spot, inside the running
            // handler. "cleared True" therefore falls between "kills 2" and "kills 2 done"; with
            // queued events it would come after.
            if (v == 2) cleared.Value = true;
            order.Add($"kills {v} done");
        });
        cleared.ChangeEvent.Register(v => order.Add($"cleared {v}"));
        kills.Add(1);
        kills.Add(1);
        order.Add("returned");
        Assert.Equal(new[] { "kills 1", "kills 1 done", "kills 2", "cleared True", "kills 2 done", "returned" }, order);
    }

    [Fact]
    public void A_raise_walks_the_handlers_it_started_with()
    {
        var e = new Signal();
        var order = new List<string>();
        Action second = () => order.Add("second");
        // The handler list is changed in the middle of a raise: one handler that has not run yet
        // is removed and a new one is added. The raise under way ignores both changes.
        e.Register(() => { order.Add("first"); e.Unregister(second); e.Register(() => order.Add("late")); });
        e.Register(second);
        e.Raise();
        Assert.Equal(new[] { "first", "second" }, order);
        order.Clear();
        e.Raise();
        // In this raise the first handler adds "late" a second time, but only the copy added by
        // the previous raise is heard, because the list is again fixed at the start.
        Assert.Equal(new[] { "first", "late" }, order);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Sinks are registered on the static Log, which outlasts this test, so the finally block
        // removes this one even when an assert fails. Both calls convert the same local function,
        // and the two delegates compare equal, so the removal finds it.
        Log.AddSink(Sink);
        try
        {
            var e = new IntSignal { name = "hitEvent" };
            int ran = 0;
            // The throwing handler is registered first, so ran can reach 1 only if the raise
            // carries on past the exception.
            e.Register(_ => throw new InvalidOperationException("boom"));
            e.Register(_ => ran++);
            e.Raise(1);
            Assert.Equal(1, ran);
            // The logged error has to carry both the signal's name and the exception's message, so
            // a reader can tell which event failed and why.
            Assert.Contains(errors, m => m.Contains("hitEvent") && m.Contains("boom"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void A_configured_change_event_is_the_one_raised()
    {
        var holdingEvent = new BoolSignal { name = "holdingEvent" };
        // Elsewhere changeEvent stays unset and ChangeEvent still works. Here a signal is
        // supplied, and the property must return that same object, or handlers registered directly
        // on the signal would miss the writes.
        var holding = new SharedBool { name = "holding", changeEvent = holdingEvent };
        var heard = new List<bool>();
        holdingEvent.Register(heard.Add);
        holding.Value = true;
        Assert.Same(holdingEvent, holding.ChangeEvent);
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void Variable_change_event_replays_the_last_write_to_a_late_handler_unless_its_capacity_is_0()
    {
        var index = new SharedInt { name = "currentBowIndex" };
        index.Value = 3;
        var heard = new List<int>();
        // The write came before the registration, and the variable's own change event held on to
        // it, so 3 is delivered during this call.
        index.ChangeEvent.RegisterWithReplay(heard.Add);
        Assert.Equal(new[] { 3 }, heard);

        // Both capacities are set before OnLoaded and before the first write. With each at 0,
        // neither of the late handlers below is given the 2.
        var quiet = new SharedInt { name = "playerHealth", changeReplayCapacity = 0, historyReplayCapacity = 0 };
        quiet.OnLoaded();
        quiet.Value = 2;
        var late = new List<int>();
        quiet.ChangeEvent.RegisterWithReplay(late.Add);
        quiet.ChangeWithHistoryEvent.RegisterWithReplay(c => late.Add(c.value));
        Assert.Empty(late);
    }

    [Fact]
    public void Lists_raise_added_and_cleared_but_not_on_replace()
    {
        var bows = new SharedBowDataList { name = "availableBows" };
        bows.AddedEvent.SetReplayCapacity(0);
        var log = new List<string>();
        bows.AddedEvent.Register(b => log.Add($"added {b.index}"));
        bows.ClearedEvent.Register(() => log.Add("cleared"));
        bows.Add(new BowData { index = 2 });
        bows.Clear();
        var replacement = new List<BowData> { new() { index = 1 }, new() { index = 4 } };
        bows.ReplaceList(replacement);
        Assert.Equal(new[] { "added 2", "cleared" }, log);
        // ReplaceList takes over the list it is given instead of copying it, so later changes to
        // replacement show through bows. It raises nothing, and the log still ends at "cleared".
        Assert.Same(replacement, bows.List);
        Assert.Equal(new[] { 1, 4 }, bows.Select(b => b.index));
        // The indexer goes by position in the list, not by the bow's own index: position 1 holds
        // the bow with index 4.
        Assert.Equal(4, bows[1].index);
    }

    // ---- owned registrations ----

    /// <summary>A component whose handlers log what they hear under its name.</summary>
    private sealed class Listener : Component
    {
        public readonly List<string> heard = new();
        /// <summary>
        /// Stays null until a test assigns it after creation; from then on each enable calls it.
        /// </summary>
        public Action<Listener>? onEnabled;
        protected override void OnEnabled() => onEnabled?.Invoke(this);
    }

    /// <summary>
    /// The object is created in the current world, so a HeadlessHost has to be open before this is
    /// called.
    /// </summary>
    private static Listener NewListener(string name) => new SceneObject(name).AddComponent<Listener>();

    /// <summary>
    /// PayloadPlain is a handler without parameters on a signal that does carry a payload, so it
    /// goes through a different Register overload from Payload. VariableHistory is served by the
    /// default branch of Subscribe, so a new member needs a case of its own there.
    /// </summary>
    public enum Kind { Plain, PayloadPlain, Payload, VariableChange, VariableHistory }

    /// <summary>Registers an owned handler on an event of the given kind; the returned action raises that event.</summary>
    private static (Func<int> count, Action raise) Subscribe(Kind kind, Listener owner, OwnedUntil until = OwnedUntil.Destroyed)
    {
        // Both results close over the event created in the chosen case, so callers need not know
        // its type. The count is a function because tests read it again after the owner has gone.
        switch (kind)
        {
            case Kind.Plain:
            {
                var e = new Signal { name = "levelCreateEvent" };
                e.Register(owner, () => owner.heard.Add("raised"), until);
                return (() => e.HandlerCount, e.Raise);
            }
            case Kind.PayloadPlain:
            {
                var e = new IntSignal { name = "throwEvent" };
                e.Register(owner, () => owner.heard.Add("raised"), until);
                return (() => e.HandlerCount, () => e.Raise(1));
            }
            case Kind.Payload:
            {
                var e = new IntSignal { name = "hitEvent" };
                e.Register(owner, v => owner.heard.Add($"hit {v}"), until);
                return (() => e.HandlerCount, () => e.Raise(1));
            }
            case Kind.VariableChange:
            {
                var v = new SharedBool { name = "isPlaying" };
                v.ChangeEvent.Register(owner, b => owner.heard.Add($"playing {b}"), until);
                // Flipping the value makes each call a real change; writing a fixed value would be
                // silent from the second call on.
                return (() => v.ChangeEvent.HandlerCount, () => v.Value = !v.Value);
            }
            default:
            {
                var v = new SharedInt { name = "money" };
                // Asking for replay is harmless to the counts here: the variable has not been
                // written yet, so nothing is held and the owner hears only later raises.
                v.ChangeWithHistoryEvent.RegisterWithReplay(owner, c => owner.heard.Add($"money {c.value}<-{c.previous}"), until);
                return (() => v.ChangeWithHistoryEvent.HandlerCount, () => v.Add(5));
            }
        }
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.PayloadPlain)]
    [InlineData(Kind.Payload)]
    [InlineData(Kind.VariableChange)]
    [InlineData(Kind.VariableHistory)]
    public void A_destroyed_owner_hears_nothing_more_and_leaves_no_handler_behind(Kind kind)
    {
        using var host = new HeadlessHost();
        var owner = NewListener("hud");
        var (count, raise) = Subscribe(kind, owner);
        Assert.Equal(1, count());
        // The registration is recorded at both ends, by the signal and by the owner, and the
        // asserts at the end check that both records are dropped.
        Assert.Equal(1, owner.OwnedCount);
        raise();
        Assert.Single(owner.heard);

        Component.Destroy(owner.gameObject);
        // Destroy takes effect at the end of the frame, so the handler is gone only after this
        // step.
        host.Step();
        raise();
        raise();
        Assert.Single(owner.heard);
        Assert.Equal(0, count());
        Assert.Equal(0, owner.OwnedCount);
    }

    [Fact]
    public void Closing_the_world_lets_go_of_every_owned_handler_on_assets_that_outlive_it()
    {
        // The signal and the variable are created outside the host, as assets that live on when
        // the world closes, and must not keep handlers of components that died with it.
        var levelEnd = new Signal { name = "levelEndEvent" };
        var money = new SharedInt { name = "money" };
        var heard = new List<string>();
        using (var host = new HeadlessHost())
        {
            var hidden = new SceneObject("hidden");
            // The object is switched off before the component is added, so sleeper is not enabled
            // and has no coming disable to end its registration. Closing the world has to release
            // it all the same.
            hidden.SetActive(false);
            var sleeper = hidden.AddComponent<Listener>();
            levelEnd.Register(NewListener("mover"), () => heard.Add("end"));
            money.ChangeEvent.Register(sleeper, v => heard.Add($"money {v}"), OwnedUntil.Disabled);
            // Both registrations were accepted, the one for the inactive owner too.
            Assert.Equal(2, levelEnd.HandlerCount + money.ChangeEvent.HandlerCount);
        }
        levelEnd.Raise();
        money.Value = 4;
        Assert.Empty(heard);
        Assert.Equal(0, levelEnd.HandlerCount + money.ChangeEvent.HandlerCount);
    }

    [Theory]
    [InlineData(Kind.Plain)]
    [InlineData(Kind.Payload)]
    [InlineData(Kind.VariableChange)]
    public void A_disable_scoped_handler_goes_with_the_disable_and_one_registered_on_enable_comes_back_once(Kind kind)
    {
        using var host = new HeadlessHost();
        var owner = NewListener("crosshair");
        var (count, raise) = Subscribe(kind, owner, OwnedUntil.Disabled);
        raise();
        owner.enabled = false;
        raise();
        // The one entry is from the raise before the disable; the raise after it was not heard.
        Assert.Single(owner.heard);
        Assert.Equal(0, count());

        // the usual shape: register in OnEnabled, never unregister by hand
        var e = new Signal { name = "levelEndEvent" };
        // Assigned before the component is enabled again, so that the enable below makes the first
        // registration.
        owner.onEnabled = l => e.Register(l, () => l.heard.Add("end"), OwnedUntil.Disabled);
        owner.enabled = true;
        // Switching the object off disables the component and drops that registration, and
        // switching it on registers anew. Two registrations were made in all, but one is left, so
        // "end" is heard once.
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        e.Raise();
        Assert.Equal(1, e.HandlerCount);
        Assert.Equal(1, owner.heard.Count(h => h == "end"));

        // a handler kept until destroyed outlives a disable
        var kept = new Signal { name = "restartEvent" };
        kept.Register(owner, () => owner.heard.Add("restart"));
        owner.enabled = false;
        kept.Raise();
        Assert.Contains("restart", owner.heard);
        // The same disable that spared the restart handler removed the one scoped to Disabled.
        Assert.Equal(0, e.HandlerCount);
    }

    [Fact]
    public void Replay_is_given_only_to_handlers_that_ask_for_it_by_name()
    {
        using var host = new HeadlessHost();
        var owner = NewListener("bowManager");
        var index = new SharedInt { name = "currentBowIndex", changeReplayCapacity = 2 };
        index.OnLoaded();
        index.Value = 1;
        index.Value = 2;
        var log = new List<string>();
        // Writes 1 and 2 are both held at this point, yet only the third registration, which asks
        // for replay, receives them, oldest first.
        index.ChangeEvent.Register(owner, v => log.Add($"fresh {v}"));
        index.ChangeEvent.Register(owner, () => log.Add("plain"));
        index.ChangeEvent.RegisterWithReplay(owner, v => log.Add($"replayed {v}"));
        Assert.Equal(new[] { "replayed 1", "replayed 2" }, log);
        log.Clear();
        index.Value = 3;
        // Live raises ignore how a handler was registered: the one without payload runs first,
        // then those with payload in registration order.
        Assert.Equal(new[] { "plain", "fresh 3", "replayed 3" }, log);

        var late = new List<int>();
        index.ChangeEvent.RegisterWithReplay(late.Add);
        // The capacity is 2, so the write of 3 pushed out the 1.
        Assert.Equal(new[] { 2, 3 }, late);
    }

    [Fact]
    public void A_handler_that_destroys_its_own_owner_lets_the_raise_finish_and_is_gone_after_the_frame()
    {
        using var host = new HeadlessHost();
        var target = NewListener("soldier");
        var other = NewListener("counter");
        var hit = new IntSignal { name = "hitEvent", replayCapacity = 0 };
        // The owner is destroyed from inside its own handler. Its second handler still runs in
        // this raise, and both run again for the 2, because the object lives until the frame ends.
        hit.Register(target, v => { target.heard.Add($"hit {v}"); Component.Destroy(target.gameObject); });
        hit.Register(target, v => target.heard.Add($"after {v}"));
        hit.Register(other, v => other.heard.Add($"hit {v}"));

        hit.Raise(1);
        hit.Raise(2); // destroying waits for the end of the frame
        host.Step();
        hit.Raise(3);
        Assert.Equal(new[] { "hit 1", "after 1", "hit 2", "after 2" }, target.heard);
        Assert.Equal(new[] { "hit 1", "hit 2", "hit 3" }, other.heard);
        // Only the handler of the other listener is left.
        Assert.Equal(1, hit.HandlerCount);
    }

    [Fact]
    public void An_owner_disabled_during_a_raise_is_skipped_for_the_rest_of_it()
    {
        using var host = new HeadlessHost();
        var owner = NewListener("panel");
        var e = new Signal { name = "levelCompletedEvent" };
        // Unlike destruction, a disable ends the registration at once, and the owner's second
        // handler is skipped although the raise has already begun. This differs from a handler
        // without owner that is unregistered by hand during a raise, which still runs.
        e.Register(owner, () => { owner.heard.Add("first"); owner.enabled = false; }, OwnedUntil.Disabled);
        e.Register(owner, () => owner.heard.Add("second"), OwnedUntil.Disabled);
        e.Raise();
        e.Raise();
        Assert.Equal(new[] { "first" }, owner.heard);
        Assert.Equal(0, e.HandlerCount);
    }

    [Fact]
    public void Unregistering_an_owned_handler_by_hand_lets_the_owner_forget_it_and_a_dead_owner_registers_nothing()
    {
        using var host = new HeadlessHost();
        var owner = NewListener("tutorial");
        var aim = new BoolSignal { name = "aimChange" };
        // Kept in a variable so that the same delegate can be registered, unregistered, and later
        // registered again for the destroyed owner.
        Action<bool> onAim = b => owner.heard.Add($"aim {b}");
        aim.Register(owner, onAim);
        var plain = aim.Register(owner, () => owner.heard.Add("aim"));
        Assert.Equal(2, owner.OwnedCount);
        // One registration is removed through the signal by its delegate, the other through the
        // handle that Register returned. Either way the owner's count goes down too, and using the
        // handle a second time changes nothing.
        aim.Unregister(onAim);
        plain.Unregister();
        plain.Unregister();
        aim.Raise(true);
        Assert.Empty(owner.heard);
        Assert.Equal(0, aim.HandlerCount);
        Assert.Equal(0, owner.OwnedCount);

        Component.Destroy(owner.gameObject);
        host.Step();
        // Registering for a destroyed owner does not throw; it returns a handle that reports
        // itself as not registered.
        var late = aim.Register(owner, onAim);
        aim.Raise(false);
        Assert.False(late.IsRegistered);
        Assert.Equal(0, aim.HandlerCount);
        Assert.Empty(owner.heard);
    }

    [Fact]
    public void A_rethrown_handler_fault_keeps_the_stack_of_where_it_was_thrown()
    {
        using var host = new HeadlessHost();
        // With this set, a handler's exception leaves Raise and reaches the caller, where
        // Assert.Throws can catch it.
        host.World.RethrowErrors = true;
        var owner = NewListener("arrow");
        var e = new Signal { name = "throwFinishEvent" };
        e.Register(owner, FailDeepInAHandler);
        var thrown = Assert.Throws<InvalidOperationException>(e.Raise);
        Assert.Equal("the bow string snapped", thrown.Message);
        // Throwing a caught exception object again with a plain throw restarts its stack trace at
        // that point. The handler's name is found here only if the rethrow keeps the first trace.
        Assert.Contains(nameof(FailDeepInAHandler), thrown.StackTrace);
    }

    /// <summary>
    /// A named method, so that its name can be looked up in the stack trace.
    /// </summary>
    private static void FailDeepInAHandler() => throw new InvalidOperationException("the bow string snapped");
}
