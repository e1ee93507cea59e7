/*
 * Checks how MetricCalculator turns time into analytics events and saved play time. Each test
 * builds a Rig, which puts the calculator into a headless world with a recording analytics
 * service, then calls Init, raises levelCreateEvent where a level is timed, and lets the host step
 * through time. SendPerformanceEvents ends a measurement, and Design reads back what was sent. The
 * tests change Clock.TimeScale to separate game time, which the duration follows, from real time,
 * which the play time and frame rate follow.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Flow;

namespace Quiver.Game.Tests.Metrics;

public class MetricCalculatorTests
{
    private sealed class Rig : IDisposable
    {
        // quarter-second frames: every duration below is exact in binary
        public readonly HeadlessHost host = new(frameTime: 0.25f);
        public readonly RecordingServices services;
        public readonly TestBoard board = new();
        public readonly IntSignal levelCreateEvent;
        public readonly MetricCalculator metrics;

        public Rig()
        {
            levelCreateEvent = board.shipped.Asset<IntSignal>("levelCreateEvent");
            host.World.RethrowErrors = true;
            services = RecordingServices.Install(host.World);
            // Built detached, so both components have their fields before Attach brings them into
            // the world.
            var o = SceneObject.CreateDetached("Metrics");
            var chapters = o.AddComponent<ChapterManager>();
            chapters.currentLevelIndex = board.currentLevelIndex;
            metrics = o.AddComponent<MetricCalculator>();
            metrics.dataManager = board.dataManager;
            metrics.levelCreateEvent = levelCreateEvent;
            o.Attach();
            // The index counts from zero: index 2 appears as level 3 in the event names below.
            board.currentLevelIndex.Value = 2;
        }

        /// <summary>
        /// Filters by name prefix, so one test can look at its own events and ignore other design
        /// events.
        /// </summary>
        public List<(string, float)> Design(string prefix) =>
            services.Analytics.Events.Where(e => e.Kind == AnalyticsKind.Design && e.Name!.StartsWith(prefix)).Select(e => (e.Name!, e.Value)).ToList();

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void PlayTimeCountsWholeMinutesOfRealTimeEvenWhileGameTimeStands()
    {
        using var rig = new Rig();
        rig.board.dataManager.playTime = 7;
        rig.metrics.Init();
        rig.metrics.Init(); // started once, counted once
        rig.host.World.Clock.TimeScale = 0f;
        // 150 seconds are two and a half minutes: the total goes from 7 to 8 to 9, and the last
        // half minute is not reported.
        rig.host.StepSeconds(150f);
        Assert.Equal(9, rig.board.dataManager.playTime);
        Assert.Equal([("PlaytimeMinutes:8", 0f), ("PlaytimeMinutes:9", 0f)], rig.Design("Playtime"));
    }

    [Theory]
    [InlineData(41.5f, 42f)]
    [InlineData(40.5f, 40f)]
    [InlineData(12.25f, 12f)]
    public void DurationRunsFromTheAnnouncementAndRoundsHalvesToEven(float seconds, float expected)
    {
        using var rig = new Rig();
        rig.metrics.Init();
        // These 3 seconds pass before the level is announced, so they must not count: 41.5 would
        // otherwise become 44.5.
        rig.host.StepSeconds(3f);
        rig.levelCreateEvent.Raise(2);
        rig.host.StepSeconds(seconds);
        rig.metrics.SendPerformanceEvents();
        Assert.Equal([("Duration:3", expected)], rig.Design("Duration"));
        // four frames a second of game time
        Assert.Equal([("FPS:3", 4f)], rig.Design("FPS"));
    }

    [Fact]
    public void SlowMotionShortensTheDurationButNotTheFrameRate()
    {
        using var rig = new Rig();
        rig.metrics.Init();
        rig.levelCreateEvent.Raise(2);
        rig.host.World.Clock.TimeScale = 0.5f;
        // 20 real seconds at half speed are 10 seconds of game time, while 80 frames over 20 real
        // seconds still give 4.
        rig.host.StepSeconds(20f);
        rig.metrics.SendPerformanceEvents();
        Assert.Equal([("Duration:3", 10f)], rig.Design("Duration"));
        // frames are counted against real time: the game drew four a second all along
        Assert.Equal([("FPS:3", 4f)], rig.Design("FPS"));
    }

    [Fact]
    public void TheFrozenFailureScreenLeavesTheFrameRateWhatItWas()
    {
        using var rig = new Rig();
        rig.metrics.Init();
        rig.levelCreateEvent.Raise(2);
        rig.host.StepSeconds(5f);
        rig.host.World.Clock.TimeScale = 0f;
        // The frozen half adds frames and real time alike: 40 frames over 10 seconds is 4.
        // Dividing by the 5 seconds of game time would give 8.
        rig.host.StepSeconds(5f);
        rig.metrics.SendPerformanceEvents();
        Assert.Equal([("Duration:3", 5f)], rig.Design("Duration"));
        Assert.Equal([("FPS:3", 4f)], rig.Design("FPS"));
    }
}
