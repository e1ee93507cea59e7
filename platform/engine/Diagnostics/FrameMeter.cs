using System.Diagnostics;

namespace Quiver.Engine.Diagnostics;

/// <summary>
/// Times frames and counts what each allocates, keeping one-off work apart from steady play:
/// a frame during which a scene loads or unloads, background work (a download) is in flight, or
/// code marked one-off work (<see cref="OneOff"/>) belongs to that piece of work and is reported
/// with it, not averaged into every frame.
/// </summary>
public sealed class FrameMeter
{
    private readonly World _world;
    private readonly Stopwatch _watch = new();
    private readonly List<string> _scratch = new();
    private double[] _ms = new double[4096];
    private long[] _bytes = new long[4096];
    private int[] _index = new int[4096];
    private int _steady;
    private readonly List<OneOffWork> _oneOffs = new();
    private OneOffWork? _open;
    private int _frame;
    private long _gcAtStart = -1;

    private OneOffWork? _firstRuns;
    private long _excludeStart, _excludedBytes, _excludedTicks;
    private long _excludedBytesTotal, _excludedTicksTotal;
    private int _excludeDepth;

    public FrameMeter(World world) => _world = world;

    /// <summary>
    /// A frame in which the game thread compiled code is the first run of that code, and is
    /// reported as one piece of one-off work ("compile code on first use") instead of steady play.
    /// </summary>
    public bool SeparateFirstRuns { get; set; }

    /// <summary>
    /// Starts work that is not the game's own (the playtest bot deciding where to press): its
    /// time and allocations are taken out of the frame's figures and totalled apart.
    /// </summary>
    public void BeginExcluded()
    {
        if (_excludeDepth++ > 0) return;
        _excludeStart = Stopwatch.GetTimestamp();
        _excludedBytes -= GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndExcluded()
    {
        if (_excludeDepth == 0 || --_excludeDepth > 0) return;
        _excludedBytes += GC.GetAllocatedBytesForCurrentThread();
        _excludedTicks += Stopwatch.GetTimestamp() - _excludeStart;
    }

    public const string FirstRunWork = "compile code on first use";

    /// <summary>Frames measured, steady and one-off.</summary>
    public int Frames => _frame;

    /// <summary>Runs one frame through <paramref name="step"/> and records it.</summary>
    public void Measure(Action step)
    {
        if (_gcAtStart < 0) _gcAtStart = GC.CollectionCount(0);
        bool busyBefore = Busy();
        if (busyBefore) Describe();
        _excludedBytes = _excludedTicks = 0;
        var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _watch.Restart();
        step();
        double ms = _watch.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double compileMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiled).TotalMilliseconds;
        if (_excludeDepth > 0) { _excludeDepth = 1; EndExcluded(); }
        _excludedBytesTotal += _excludedBytes;
        _excludedTicksTotal += _excludedTicks;
        bytes = Math.Max(0, bytes - _excludedBytes);
        ms = Math.Max(0, ms - _excludedTicks * 1000.0 / Stopwatch.Frequency);
        // work started during this frame (a load asked for) is one-off from the frame that asked
        var marked = OneOff.MarkedThisFrame(_world);
        bool busy = busyBefore || Busy() || marked is not null;
        bool firstRun = !busy && SeparateFirstRuns && compileMs > 0;
        _world.Probe?.EndFrame(_frame, bytes, steady: !busy && !firstRun);
        if (firstRun)
        {
            // first runs come one by one through play; together they are one piece of work
            if (_open is not null) { _oneOffs.Add(_open); _open = null; }
            if (_firstRuns is null) { _firstRuns = new OneOffWork { firstFrame = _frame }; _firstRuns.what.Add(FirstRunWork); }
            _firstRuns.Add(ms, bytes, compileMs);
        }
        else if (busy)
        {
            if (!busyBefore) Describe();
            if (marked is not null && !_scratch.Contains(marked)) _scratch.Add(marked);
            var w = _open ??= new OneOffWork { firstFrame = _frame };
            foreach (var d in _scratch) if (!w.what.Contains(d)) w.what.Add(d);
            w.Add(ms, bytes, compileMs);
        }
        else
        {
            if (_open is not null) { _oneOffs.Add(_open); _open = null; }
            if (_steady == _ms.Length)
            {
                Array.Resize(ref _ms, _ms.Length * 2);
                Array.Resize(ref _bytes, _bytes.Length * 2);
                Array.Resize(ref _index, _index.Length * 2);
            }
            _index[_steady] = _frame;
            _ms[_steady] = ms;
            _bytes[_steady] = bytes;
            _steady++;
        }
        _frame++;
    }

    private bool Busy() =>
        _world.Scenes.OperationsInFlight > 0 || (_world.GetSystem<BackgroundWork>()?.InFlight ?? 0) > 0 || OneOff.Ongoing(_world);

    private void Describe()
    {
        _scratch.Clear();
        _world.Scenes.DescribeOperations(_scratch);
        int background = _world.GetSystem<BackgroundWork>()?.InFlight ?? 0;
        if (background > 0) _scratch.Add("background work");
        OneOff.DescribeOngoing(_world, _scratch);
    }

    /// <summary>The figures so far: steady frames, and each piece of one-off work in the order it ran (first runs of code last, as one).</summary>
    public FrameFigures Figures()
    {
        var ms = _ms.AsSpan(0, _steady).ToArray();
        long total = 0, worst = 0;
        int allocating = 0, slowestFrame = -1, worstFrame = -1;
        double slowest = -1;
        for (int i = 0; i < _steady; i++)
        {
            long b = _bytes[i];
            total += b;
            if (b > worst) { worst = b; worstFrame = _index[i]; }
            if (b > 0) allocating++;
            if (_ms[i] > slowest) { slowest = _ms[i]; slowestFrame = _index[i]; }
        }
        Array.Sort(ms);
        var oneOffs = new List<OneOffWork>(_oneOffs);
        if (_open is not null) oneOffs.Add(_open);
        if (_firstRuns is not null) oneOffs.Add(_firstRuns);
        return new FrameFigures
        {
            steadyFrames = _steady,
            p50Ms = Percentile(ms, 0.50),
            p99Ms = Percentile(ms, 0.99),
            maxMs = ms.Length == 0 ? 0 : ms[^1],
            meanMs = ms.Length == 0 ? 0 : ms.Average(),
            allocBytesPerFrame = _steady == 0 ? 0 : total / (double)_steady,
            allocMaxFrameBytes = worst,
            slowestFrame = slowestFrame,
            allocMaxFrame = worstFrame,
            allocatingFrames = allocating,
            gen0Collections = _gcAtStart < 0 ? 0 : GC.CollectionCount(0) - _gcAtStart,
            oneOffs = oneOffs,
            excludedBytes = _excludedBytesTotal,
            excludedMs = _excludedTicksTotal * 1000.0 / Stopwatch.Frequency,
        };
    }

    /// <summary>The slowest steady frames, slowest first, as (frame counted from the first measured, ms).</summary>
    public List<(int frame, double ms)> SlowestSteady(int count)
    {
        var order = new int[_steady];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => _ms[b].CompareTo(_ms[a]));
        var list = new List<(int, double)>();
        for (int i = 0; i < Math.Min(count, order.Length); i++) list.Add((_index[order[i]], _ms[order[i]]));
        return list;
    }

    /// <summary>Nearest-rank percentile of sorted values; 0 when there are none.</summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>Frames spent on one piece of work that does not repeat in play (loading a mission).</summary>
public sealed class OneOffWork
{
    public readonly List<string> what = new();
    public int firstFrame;
    public int frames;
    public double ms;
    public double maxMs;
    public long allocBytes;
    /// <summary>Of its time, what the game thread spent compiling code.</summary>
    public double compileMs;

    internal void Add(double ms, long bytes, double compile)
    {
        frames++;
        this.ms += ms;
        maxMs = Math.Max(maxMs, ms);
        allocBytes += bytes;
        compileMs += compile;
    }
}

public sealed class FrameFigures
{
    public int steadyFrames;
    public double p50Ms, p99Ms, maxMs, meanMs;
    public double allocBytesPerFrame;
    public long allocMaxFrameBytes;
    /// <summary>Which steady frames (counted from the first measured) were slowest and allocated most; -1 when none.</summary>
    public int slowestFrame = -1, allocMaxFrame = -1;
    public int allocatingFrames;
    public long gen0Collections;
    public List<OneOffWork> oneOffs = new();
    /// <summary>Work taken out of every frame's figures (<see cref="FrameMeter.BeginExcluded"/>), in all.</summary>
    public long excludedBytes;
    public double excludedMs;

    public long OneOffBytes => oneOffs.Sum(o => o.allocBytes);
    public int OneOffFrames => oneOffs.Sum(o => o.frames);
}
