namespace Quiver.Engine.Diagnostics;

/// <summary>
/// Says who allocated in a frame: each component hook, system tick, sequence step and delayed
/// call is measured on its own, less what the calls it made allocated (those count where they
/// happened), and what no piece claims is put down to the frame loop itself. Attached to a world,
/// it is fed by the engine's frame loop; the frame meter hands it each frame's total and keeps
/// only the steady frames' part. It reads the allocation counter twice a call, so it is only
/// attached when asked for.
/// </summary>
public sealed class AllocationProbe
{
    /// <summary>Where in the frame an allocation happened.</summary>
    public enum Site { FirstFrame, Frame, Late, Physics, System, Sequence, DelayedCall, FrameLoop }

    public sealed class Source
    {
        public Site site;
        public Type type = typeof(object);
        public long bytes;
        /// <summary>Steady frames in which it allocated.</summary>
        public int frames;
        /// <summary>The most one call allocated.</summary>
        public long maxCallBytes;
        public int firstFrame = -1;
        internal int lastFrame = -1;
    }

    private const int MaxDepth = 64;
    private readonly long[] _start = new long[MaxDepth];
    private readonly long[] _inner = new long[MaxDepth];
    private int _depth;
    private (Site site, Type type, long bytes)[] _frame = new (Site, Type, long)[64];
    private int _frameCount;
    private readonly Dictionary<(Site, Type), Source> _steady = new();

    /// <summary>Attaches a probe to the world's frame loop, or gives the one attached.</summary>
    public static AllocationProbe Attach(World world) => world.Probe ??= new AllocationProbe();

    internal void Begin()
    {
        // deeper than anything nests: the caller's figure takes it in
        if (_depth++ >= MaxDepth) return;
        _start[_depth - 1] = GC.GetAllocatedBytesForCurrentThread();
        _inner[_depth - 1] = 0;
    }

    internal void End(Site site, Type type)
    {
        if (--_depth >= MaxDepth || _depth < 0) { _depth = Math.Max(_depth, 0); return; }
        long total = GC.GetAllocatedBytesForCurrentThread() - _start[_depth];
        if (_depth > 0) _inner[_depth - 1] += total;
        long own = total - _inner[_depth];
        if (own <= 0) return;
        if (_frameCount == _frame.Length) Array.Resize(ref _frame, _frame.Length * 2);
        _frame[_frameCount++] = (site, type, own);
    }

    /// <summary>Ends a frame that allocated <paramref name="frameBytes"/> in all; a steady one adds to the sources.</summary>
    internal void EndFrame(int frameIndex, long frameBytes, bool steady)
    {
        // a hook that threw past the engine's guard never ended its measure
        _depth = 0;
        if (steady)
        {
            long claimed = 0;
            for (int i = 0; i < _frameCount; i++)
            {
                var (site, type, bytes) = _frame[i];
                claimed += bytes;
                Add(site, type, bytes, frameIndex);
            }
            if (frameBytes > claimed) Add(Site.FrameLoop, typeof(World), frameBytes - claimed, frameIndex);
        }
        _frameCount = 0;
    }

    private void Add(Site site, Type type, long bytes, int frameIndex)
    {
        if (!_steady.TryGetValue((site, type), out var s))
            _steady[(site, type)] = s = new Source { site = site, type = type, firstFrame = frameIndex };
        s.bytes += bytes;
        if (s.lastFrame != frameIndex) { s.frames++; s.lastFrame = frameIndex; }
        s.maxCallBytes = Math.Max(s.maxCallBytes, bytes);
    }

    /// <summary>What allocated in steady frames, most bytes first.</summary>
    public List<Source> Sources() => _steady.Values.OrderByDescending(s => s.bytes).ThenBy(s => s.firstFrame).ToList();

    /// <summary>A source as a person reads it: where in the frame, and the class (a sequence or closure with its class).</summary>
    public static string Describe(Source s)
    {
        var t = s.type;
        string name = t.DeclaringType is { } outer ? $"{outer.Name}.{t.Name}" : t.Name;
        return s.site switch
        {
            Site.FirstFrame => $"first frame of {name}",
            Site.Frame => $"per frame of {name}",
            Site.Late => $"late call of {name}",
            Site.Physics => $"physics step of {name}",
            Site.System => $"system {name}",
            Site.Sequence => $"sequence {name}",
            Site.DelayedCall => $"delayed call {name}",
            _ => "frame loop (destroys, loads, input)",
        };
    }
}
