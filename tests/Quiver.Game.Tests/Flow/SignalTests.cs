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
        var e = new IntSignal { name = "e", replayCapacity = capacity };
        var heard = new List<string>();
        void Register()
        {
            if (withPayload) e.Register(v => heard.Add(v.ToString()));
            else e.Register(() => heard.Add("-"));
        }
        if (when == When.BeforeRaises) Register();
        e.Raise(1);
        e.Raise(2);
        if (when == When.BetweenRaises) Register();
        e.Raise(3);
        if (when == When.AfterRaises) Register();
        Assert.Equal(expected, string.Join(",", heard));
    }

    [Fact]
    public void Handlers_without_payload_run_before_handlers_with_payload_each_in_registration_order()
    {
        var e = new ObjectSignal { name = "throwEvent", replayCapacity = 0 };
        var order = new List<string>();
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
        Action h = () => calls++;
        e.Register(h);
        e.Register(h);
        e.Unregister(h);
        e.Raise();
        Assert.Equal(1, calls);
        e.Unregister(h);
        e.Unregister(h); // not registered any more: nothing happens
        e.Raise();
        Assert.Equal(1, calls);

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
        change.Raise(41);
        Assert.Equal(new[] { 41 }, heard);
    }

    [Fact]
    public void Write_notifies_only_on_change_with_change_then_history()
    {
        var money = new SharedInt { name = "money", initialValue = 10 };
        var log = new List<string>();
        money.ChangeEvent.Register(v => log.Add($"change {v}"));
        money.ChangeWithHistoryEvent.Register(c => log.Add($"history {c.value}<-{c.previous}"));

        money.Value = 10;       // same as the initial value: silent
        money.SetValue(25);
        money.SetValue(25);     // same again: silent
        money.Add(5);
        money.Subtract(30);
        Assert.Equal(new[] { "change 25", "history 25<-10", "change 30", "history 30<-25", "change 0", "history 0<-30" }, log);
        Assert.Equal(30, money.PreviousValue);
    }

    [Fact]
    public void Forced_write_notifies_without_changing_the_value()
    {
        var flag = new SharedBool { name = "alarm" };
        var heard = new List<bool>();
        flag.ChangeEvent.Register(heard.Add);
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
        notified = 0;
        health.Reset();
        Assert.Equal(0, notified);
        Assert.Equal(5, health.Value);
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
        e.Register(() => { order.Add("first"); e.Unregister(second); e.Register(() => order.Add("late")); });
        e.Register(second);
        e.Raise();
        Assert.Equal(new[] { "first", "second" }, order);
        order.Clear();
        e.Raise();
        Assert.Equal(new[] { "first", "late" }, order);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.AddSink(Sink);
        try
        {
            var e = new IntSignal { name = "hitEvent" };
            int ran = 0;
            e.Register(_ => throw new InvalidOperationException("boom"));
            e.Register(_ => ran++);
            e.Raise(1);
            Assert.Equal(1, ran);
            Assert.Contains(errors, m => m.Contains("hitEvent") && m.Contains("boom"));
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void A_configured_change_event_is_the_one_raised()
    {
        var holdingEvent = new BoolSignal { name = "holdingEvent" };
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
        index.ChangeEvent.Register(heard.Add);
        Assert.Equal(new[] { 3 }, heard);

        var quiet = new SharedInt { name = "playerHealth", changeReplayCapacity = 0, historyReplayCapacity = 0 };
        quiet.OnLoaded();
        quiet.Value = 2;
        var late = new List<int>();
        quiet.ChangeEvent.Register(late.Add);
        quiet.ChangeWithHistoryEvent.Register(c => late.Add(c.value));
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
        Assert.Same(replacement, bows.List);
        Assert.Equal(new[] { 1, 4 }, bows.Select(b => b.index));
        Assert.Equal(4, bows[1].index);
    }
}
