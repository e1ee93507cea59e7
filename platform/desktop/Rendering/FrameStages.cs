using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Quiver.Desktop.Rendering;

/// <summary>
/// Where a window frame's time goes, stage by stage, for tuning the drawing path. Off
/// unless QUIVER_FRAME_STAGES is set: each mark then flushes the batch and waits for GL to
/// finish, so a stage is charged for the pixels it made, not the next stage that happened
/// to wait for them. That waiting slows the frame itself, so the figures say where time
/// goes, never how fast the game runs.
/// </summary>
internal static class FrameStages
{
    public const string Variable = "QUIVER_FRAME_STAGES";
    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    private static readonly Dictionary<string, (double ms, double cpu)> Totals = new();
    private static readonly List<string> Order = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _last;
    private static int _frames;
    // the first frames load the scene and warm up; they would hide the steady state
    private const int SkipFrames = 60;
    private static int _seen;

    /// <summary>Starts a frame's timing (after the previous frame was shown).</summary>
    public static void BeginFrame()
    {
        if (!On) return;
        Rlgl.DrawRenderBatchActive();
        GlNative.WaitForGpu();
        _last = Clock.Elapsed.TotalMilliseconds;
        if (++_seen == SkipFrames) { Totals.Clear(); Order.Clear(); _frames = 0; }
        _frames++;
    }

    /// <summary>Charges the time since the last mark to a stage.</summary>
    public static void Mark(string stage)
    {
        if (!On) return;
        double cpu = Clock.Elapsed.TotalMilliseconds - _last;
        Rlgl.DrawRenderBatchActive();
        GlNative.WaitForGpu();
        double now = Clock.Elapsed.TotalMilliseconds;
        if (!Totals.TryGetValue(stage, out var t)) Order.Add(stage);
        Totals[stage] = (t.ms + now - _last, t.cpu + cpu);
        _last = now;
    }

    /// <summary>Milliseconds a frame per stage over the frames timed, one stage a line.</summary>
    public static string Report()
    {
        var sb = new StringBuilder();
        if (_frames == 0) return "";
        double all = 0;
        foreach (var s in Order) all += Totals[s].ms;
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "frame stages over {0} frames (ms a frame, with GL waited for at each stage; before GL: time until the stage's calls were made):", _frames));
        foreach (var s in Order)
        {
            var (ms, cpu) = Totals[s];
            sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,7:0.000}  {2,5:0.0}%   before GL {3,7:0.000}", s, ms / _frames, all > 0 ? 100 * ms / all : 0, cpu / _frames));
        }
        sb.Append(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1,7:0.000}", "total", all / _frames));
        return sb.ToString();
    }
}
