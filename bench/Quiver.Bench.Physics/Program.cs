/*
 * Writes the crowd scene to a file, or loads one into a headless host and prints its cost per
 * frame as one line of JSON. A run applies the BENCH_OFF switches, hooks a PhysicsTimer into the
 * world, warms up, and then times each frame on its own. PhysicsTimer supplies the physics share
 * through two systems that run before and after the physics step.
 */
using System.Diagnostics;
using System.Globalization;
using Quiver.Bench.Physics;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;

// Quiver.Bench.Physics scene [PATH]           writes the crowd scene (default bench/scenes/crowd.json)
// Quiver.Bench.Physics run [PATH] [FRAMES]    runs it headless: frame figures and the physics step's share
// BENCH_OFF=cast,anim,walk turns parts of the soldiers' work off, to see what each costs.
var cmd = args.Length > 0 ? args[0] : "run";
var path = args.Length > 1 ? args[1] : Path.Combine("bench", "scenes", "crowd.json");
if (cmd == "scene")
{
    File.WriteAllText(path, CrowdScene.Build());
    Console.WriteLine($"wrote {path}");
    return 0;
}
if (cmd != "run") { Console.Error.WriteLine("usage: scene [PATH] | run [PATH] [FRAMES]"); return 2; }
// A count that is missing, unreadable or below 1 falls back to 3000 without a message.
int frames = args.Length > 2 && int.TryParse(args[2], out var n) && n > 0 ? n : 3000;
if (!File.Exists(path)) { Console.Error.WriteLine($"no scene at {path}; write it with: scene {path}"); return 2; }

// The fixed seed and frame time give each run the same simulated time per frame, however fast the
// machine is.
using var host = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
var world = host.World;
var root = ContentLibrary.FindContentRoot();
if (root is null) { Console.Error.WriteLine("no content folder found above the working directory"); return 2; }
var lib = ContentLibrary.Install(world, root);
var scene = world.Scenes.LoadSceneNow(lib.ScenePathForFile(path));
if (scene is null) { Console.Error.WriteLine($"{path} did not load"); return 2; }

var off = Environment.GetEnvironmentVariable("BENCH_OFF") ?? "";
host.Step(2);
foreach (var probe in world.Scenes.FindObjectsOfType<CrowdLoadProbe>())
{
    // A plain substring test, so any separator will do; with the variable unset the text is empty
    // and everything stays on.
    if (off.Contains("cast")) probe.target = null;
    if (off.Contains("anim") && probe.GetComponent<Animator>() is { } a) a.enabled = false;
    if (off.Contains("walk")) { probe.enabled = false; if (probe.GetComponent<NavMeshAgent>() is { } agent) agent.enabled = false; }
}

var timer = new PhysicsTimer();
world.AddSystem(timer.Before);
world.AddSystem(timer.After);
// Warm-up of 300 frames, five simulated seconds. The timer is already running by then, so Reset
// must follow or these steps would count in the physics figure.
host.Step(300);
timer.Reset();

// Allocated before the baselines below are read, so the array does not show up in the bytes per
// frame.
var times = new double[frames];
var sw = new Stopwatch();
// Processor time covers all threads of the process and can exceed the wall time, while the
// allocation count below covers this thread alone.
var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
int gc0 = GC.CollectionCount(0);
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    host.Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds / frames;
// P and the maximum taken from the last element rely on this ascending order.
Array.Sort(times);
// Nearest rank: with 3000 frames the 0.5 point is the 1500th time, index 1499. The clamp keeps the
// index inside the array.
double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * frames) - 1, 0, frames - 1)];
string I(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
var probes = world.Scenes.FindObjectsOfType<CrowdLoadProbe>();
// Physics time is divided by the steps counted, not by frames, and Max avoids a division by zero
// if no step ran.
Console.WriteLine($"{{\"frames\":{frames},\"p50_ms\":{I(P(0.5))},\"p99_ms\":{I(P(0.99))},\"max_ms\":{I(times[^1])},\"mean_ms\":{I(times.Average())}," +
    $"\"cpu_ms_per_frame\":{I(cpu)},\"physics_ms_per_step\":{I(timer.Total / Math.Max(1, timer.Steps))},\"steps\":{timer.Steps}," +
    $"\"alloc_bytes_per_frame\":{I(alloc / (double)frames)},\"gen0_collections\":{GC.CollectionCount(0) - gc0}," +
    $"\"soldiers\":{probes.Count},\"fallen\":{probes.Count(p => p.fallen)},\"colliders\":{PhysicsWorld.Of(world).ColliderCount}}}");
return 0;

/// <summary>Times the physics step by bracketing it with two systems of the same phase.</summary>
sealed class PhysicsTimer
{
    /// <summary>
    /// Written by Before and read by After, so both must be in the world and tick in that order for
    /// Total to mean anything.
    /// </summary>
    private long _start;
    public double Total;
    public int Steps;
    public readonly IFrameSystem Before, After;

    public PhysicsTimer()
    {
        Before = new Mark(this, true);
        After = new Mark(this, false);
    }

    /// <summary>
    /// Leaves _start alone, so call it between frames, when no step is half measured.
    /// </summary>
    public void Reset() { Total = 0; Steps = 0; }

    private sealed class Mark(PhysicsTimer t, bool before) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.PhysicsStep;
        /// <summary>
        /// Systems of this phase with an order between these two fall inside the measured span.
        /// </summary>
        public int Order => before ? -1000 : 1000;

        public void Tick(World world, float dt)
        {
            if (before) { t._start = Stopwatch.GetTimestamp(); return; }
            t.Total += Stopwatch.GetElapsedTime(t._start).TotalMilliseconds;
            t.Steps++;
        }
    }
}
