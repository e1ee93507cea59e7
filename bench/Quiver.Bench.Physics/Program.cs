using System.Diagnostics;
using System.Globalization;
using Quiver.Bench.Physics;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;

// bench scene [PATH]           write the crowd scene (default bench/scenes/crowd.json)
// bench run [PATH] [FRAMES]    run it headless and print frame figures with the physics share
var cmd = args.Length > 0 ? args[0] : "run";
var path = args.Length > 1 ? args[1] : Path.Combine("bench", "scenes", "crowd.json");
if (cmd == "scene")
{
    File.WriteAllText(path, CrowdScene.Build());
    Console.WriteLine($"wrote {path}");
    return 0;
}
if (cmd != "run") { Console.Error.WriteLine("usage: scene [PATH] | run [PATH] [FRAMES]"); return 2; }
int frames = args.Length > 2 && int.TryParse(args[2], out var n) && n > 0 ? n : 3000;
if (!File.Exists(path)) { Console.Error.WriteLine($"no scene at {path}; write it with: scene {path}"); return 2; }

using var host = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
var world = host.World;
var root = ContentLibrary.FindContentRoot();
if (root is null) { Console.Error.WriteLine("no content folder found"); return 2; }
var lib = ContentLibrary.Install(world, root);
var scene = world.Scenes.LoadSceneNow(lib.ScenePathForFile(path));
if (scene is null) { Console.Error.WriteLine($"{path} did not load"); return 2; }

var off = Environment.GetEnvironmentVariable("BENCH_OFF") ?? "";
Console.Error.WriteLine($"jitter pool initialized: {Jitter2.Parallelization.ThreadPool.InstanceInitialized} threads {System.Diagnostics.Process.GetCurrentProcess().Threads.Count}");
if (Environment.GetEnvironmentVariable("BENCH_POOL1") == "1") Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(1);
host.Step(2);
foreach (var pr in world.Scenes.FindObjectsOfType<CrowdLoadProbe>())
{
    if (off.Contains("cast")) pr.target = null;
    if (off.Contains("anim")) pr.GetComponent<Animator>()!.enabled = false;
    if (off.Contains("walk")) { pr.enabled = false; pr.GetComponent<NavMeshAgent>()!.enabled = false; }
}
var timer = new PhysicsTimer();
world.AddSystem(timer.Before);
world.AddSystem(timer.After);
var load = Stopwatch.StartNew();
host.Step(300);
Console.Error.WriteLine($"warm-up of 300 frames: {load.Elapsed.TotalMilliseconds:0} ms");
timer.Reset();
Array.Clear(PhysicsWorld.ProfMs); Array.Clear(PhysicsWorld.JTimes); PhysicsWorld.Exact = PhysicsWorld.PreCalls = PhysicsWorld.PostCalls = PhysicsWorld.Casts = 0; PhysicsWorld.SlowMoves = PhysicsWorld.TreeUpdates = PhysicsWorld.FastMoves = 0; Array.Clear(PhysicsWorld.ProfAlloc);
var times = new double[frames];
var sw = new Stopwatch();
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
long windowStart = alloc0;
int gc0 = GC.CollectionCount(0);
for (int i = 0; i < frames; i++)
{
    sw.Restart();
    host.Step();
    times[i] = sw.Elapsed.TotalMilliseconds;
    if (i % 500 == 499) { long a = GC.GetAllocatedBytesForCurrentThread(); Console.Error.WriteLine($"frames {i-499}-{i}: {(a - windowStart) / 500.0:0.0} B/frame; step parts " + string.Join(",", PhysicsWorld.ProfAlloc.Take(6))); Array.Clear(PhysicsWorld.ProfAlloc); windowStart = a; }
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
Array.Sort(times);
double P(double p) => times[Math.Clamp((int)Math.Ceiling(p * frames) - 1, 0, frames - 1)];
var probes = world.Scenes.FindObjectsOfType<CrowdLoadProbe>();
string I(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
Console.WriteLine($"{{\"frames\":{frames},\"p50_ms\":{I(P(0.5))},\"p99_ms\":{I(P(0.99))},\"max_ms\":{I(times[^1])},\"mean_ms\":{I(times.Average())}," +
    $"\"physics_ms_per_step\":{I(timer.Total / Math.Max(1, timer.Steps))},\"steps\":{timer.Steps},\"alloc_bytes_per_frame\":{I(alloc / (double)frames)}," +
    $"\"gen0_collections\":{GC.CollectionCount(0) - gc0},\"soldiers\":{probes.Count},\"fallen\":{probes.Count(p => p.fallen)},\"colliders\":{PhysicsWorld.Of(world).ColliderCount}}}");
for (int i = 0; i < 6; i++) Console.Error.WriteLine($"section {i}: {PhysicsWorld.ProfMs[i]/Math.Max(1,timer.Steps):0.000} ms/step alloc {PhysicsWorld.ProfAlloc[i]/Math.Max(1,timer.Steps)} B/step");
Console.Error.WriteLine($"casts {PhysicsWorld.Casts} pre/cast {PhysicsWorld.PreCalls/(double)Math.Max(1,PhysicsWorld.Casts):0.0} post/cast {PhysicsWorld.PostCalls/(double)Math.Max(1,PhysicsWorld.Casts):0.0} exact/cast {PhysicsWorld.Exact/(double)Math.Max(1,PhysicsWorld.Casts):0.0}");
Console.Error.WriteLine("jitter: " + string.Join(", ", Enumerable.Range(0, PhysicsWorld.JTimes.Length).Select(i => $"{(Jitter2.World.Timings)i}={PhysicsWorld.JTimes[i]/timer.Steps:0.000}")));
Console.Error.WriteLine($"slow {PhysicsWorld.SlowMoves/timer.Steps} tree {PhysicsWorld.TreeUpdates/timer.Steps} fast {PhysicsWorld.FastMoves/timer.Steps} per step");
return 0;

/// <summary>Times the physics step by bracketing it with two systems of the same phase.</summary>
sealed class PhysicsTimer
{
    private long _start;
    public double Total;
    public int Steps;
    public readonly IFrameSystem Before, After;
    public PhysicsTimer() { Before = new Mark(this, true); After = new Mark(this, false); }
    public void Reset() { Total = 0; Steps = 0; }

    private sealed class Mark(PhysicsTimer t, bool before) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.PhysicsStep;
        public int Order => before ? -1000 : 1000;
        public void Tick(World world, float dt)
        {
            if (before) { t._start = Stopwatch.GetTimestamp(); return; }
            t.Total += Stopwatch.GetElapsedTime(t._start).TotalMilliseconds;
            t.Steps++;
        }
    }
}
