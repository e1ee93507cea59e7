namespace Quiver.Engine;

/// <summary>Where a system's work falls in the frame.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before physics.</summary>
    Input,
    /// <summary>Once per physics step, after the components' physics-step calls.</summary>
    PhysicsStep,
    /// <summary>With the delayed calls, after the sequences resume.</summary>
    Tweens,
    /// <summary>After the components' late calls (cameras).</summary>
    Late,
}

/// <summary>Engine services (physics, tweens, camera brain, UI) that run each frame.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Lower runs first among systems of the same phase.</summary>
    int Order => 0;
    void Tick(World world, float deltaTime);
}

/// <summary>
/// One running game: scenes, clocks, scheduler, input, random source, services. A host
/// owns it and calls <see cref="Frame"/> once per frame. Components reach the world they
/// live in through <see cref="Current"/>, which is per thread so tests can run side by side.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? _current;
    private readonly List<IFrameSystem> _systems = new();
    private IFrameSystem[] _systemsSnapshot = [];
    private bool _systemsChanged;
    private readonly Dictionary<Type, (object service, object? claimant)> _services = new();
    private double _physicsAccumulator;
    private bool _quitting;

    public World(int? seed = null, string? dataDir = null)
    {
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Random = new RandomSource(seed);
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quiver-" + Environment.ProcessId);
        _current = this;
    }

    public static World Current => _current ?? throw new InvalidOperationException("no world is running on this thread");
    public static World? CurrentOrNull => _current;
    /// <summary>Makes this world the one components on this thread see.</summary>
    public void MakeCurrent() => _current = this;

    public Clock Clock { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public RandomSource Random { get; }
    public PointerInput Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public LayerTable Layers { get; } = new();
    /// <summary>Folder for saves, analytics and caches.</summary>
    public string DataDir { get; set; }
    /// <summary>Frames run so far in which the window did not have the focus (or the app was paused).</summary>
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>The run is ending: objects are being destroyed and nothing new should appear.</summary>
    public bool IsShuttingDown => _quitting;
    /// <summary>Tests set this so that a fault in a hook fails the test instead of being logged.</summary>
    public bool RethrowErrors { get; set; }
    public int ErrorCount { get; private set; }
    /// <summary>Set while something wants to know who allocates in a frame.</summary>
    internal Diagnostics.AllocationProbe? Probe { get; set; }

    /// <summary>Raised after an object or component is destroyed (tweens and physics let go of it).</summary>
    public event Action<EngineObject>? ObjectDestroyed;

    // ---- services ----
    // One holder a service: a second claim is a fault to fix, never a silent swap of one for the other.

    /// <summary>
    /// Makes <paramref name="service"/> the world's <typeparamref name="T"/>, held by
    /// <paramref name="claimant"/> (the service itself when none is named) until it releases it.
    /// Throws <see cref="ServiceClaimedException"/>, naming both, while anything else holds it.
    /// </summary>
    public void ClaimService<T>(T service, object? claimant = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        claimant ??= service;
        if (_services.TryGetValue(typeof(T), out var held) && !ReferenceEquals(held.claimant, claimant))
            throw new ServiceClaimedException(typeof(T), Holder(held), Describe(claimant));
        _services[typeof(T)] = (service, claimant);
    }

    /// <summary>
    /// Gives up <typeparamref name="T"/> when <paramref name="claimant"/> holds it; false, with
    /// nothing changed, when someone else does or nobody.
    /// </summary>
    public bool ReleaseService<T>(object claimant) where T : class
    {
        if (!_services.TryGetValue(typeof(T), out var held) || held.claimant is null || !ReferenceEquals(held.claimant, claimant)) return false;
        _services.Remove(typeof(T));
        return true;
    }

    /// <summary>
    /// Installs <paramref name="service"/> as the world's <typeparamref name="T"/> in place of the
    /// one installed before: how hosts and tests put in the outside services (saves, analytics,
    /// ads, content delivery) and swap them for stand-ins. A service someone claimed is not
    /// swapped: that throws <see cref="ServiceClaimedException"/>.
    /// </summary>
    public void InstallService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_services.TryGetValue(typeof(T), out var held) && held.claimant is not null)
            throw new ServiceClaimedException(typeof(T), Holder(held), Describe(service));
        _services[typeof(T)] = (service, null);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s.service : null;

    /// <summary>The world's <typeparamref name="T"/>, made and installed on first use.</summary>
    public T GetOrAddService<T>(Func<T> make) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s.service;
        var n = make();
        _services[typeof(T)] = (n, null);
        return n;
    }

    private static string Holder((object service, object? claimant) held) =>
        held.claimant is null ? $"the installed {Describe(held.service)}" : Describe(held.claimant);

    /// <summary>A claimant as a person finds it: a component by its type, object path and scene.</summary>
    public static string Describe(object claimant) => claimant switch
    {
        Component { gameObject: { } o } c => $"{c.GetType().Name} on {o.Path}" + (o.scene is { } sc ? $" in {sc.Path}" : ""),
        _ => claimant.GetType().Name,
    };

    // ---- systems ----
    public void AddSystem(IFrameSystem s)
    {
        _systems.Add(s);
        // stable: systems of one phase and order keep the order they were added in
        var sorted = _systems.OrderBy(x => x.Phase).ThenBy(x => x.Order).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
        _systemsChanged = true;
    }

    public void RemoveSystem(IFrameSystem s) { if (_systems.Remove(s)) _systemsChanged = true; }
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    private void TickSystems(FramePhase phase, float dt)
    {
        // a system added or removed by a tick takes effect from the next phase, never mid-loop
        if (_systemsChanged) { _systemsSnapshot = _systems.ToArray(); _systemsChanged = false; }
        var systems = _systemsSnapshot;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            if (s.Phase != phase || _systemsChanged && !_systems.Contains(s)) continue;
            var probe = Probe;
            probe?.Begin();
            try { s.Tick(this, dt); }
            catch (Exception e) { ReportError(null, e); }
            probe?.End(Diagnostics.AllocationProbe.Site.System, s.GetType());
            Scheduler.RunSoon();
        }
    }

    /// <summary>
    /// One frame: input, physics steps, per-frame calls, sequences, tweens and delayed
    /// calls, late calls, drawing, deferred destroys.
    /// </summary>
    public void Frame(float realDeltaSeconds, Action? draw = null)
    {
        _current = this;
        Clock.Advance(realDeltaSeconds);
        Input.BeginFrame();
        Scenes.TickOperations();
        Scheduler.RunSoon();
        TickSystems(FramePhase.Input, Clock.FrameDeltaTime);
        Lifecycle.FlushStarts();
        Scheduler.RunSoon();

        // physics at the fixed step over scaled time; none while time stands still
        _physicsAccumulator += Clock.FrameDeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= Clock.FixedDeltaTime - 1e-9 && Clock.FrameDeltaTime > 0)
        {
            if (steps == Clock.MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            float step = Clock.FixedDeltaTime;
            _physicsAccumulator -= step;
            Clock.FixedTime += step;
            Clock.InFixedStep = true;
            Lifecycle.Dispatch(Lifecycle.Hook.Physics);
            Scheduler.RunSoon();
            TickSystems(FramePhase.PhysicsStep, step);
            Clock.InFixedStep = false;
            steps++;
        }

        Lifecycle.FlushStarts();
        Lifecycle.Dispatch(Lifecycle.Hook.Frame);
        Scheduler.RunSoon();
        Scheduler.ResumeAll();
        Scheduler.RunSoon();
        Scheduler.AdvanceDelayed();
        Scheduler.RunSoon();
        TickSystems(FramePhase.Tweens, Clock.FrameDeltaTime);
        Lifecycle.Dispatch(Lifecycle.Hook.Late);
        Scheduler.RunSoon();
        TickSystems(FramePhase.Late, Clock.FrameDeltaTime);
        if (draw is not null)
        {
            try { draw(); }
            catch (Exception e) { ReportError(null, e); }
        }
        Scheduler.RunSoon();
        Lifecycle.FlushDestroys();
    }

    /// <summary>The application lost or regained the foreground (window focus, minimise, pause key).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        _current = this;
        Lifecycle.Broadcast(c => c.OnApplicationPaused(paused));
        Scheduler.RunSoon();
    }

    /// <summary>
    /// Starts the fixed-step schedule afresh, as at the first frame: the next physics step falls a
    /// whole step from now. A replay of recorded input needs its physics steps on the same frames
    /// as the run that was recorded.
    /// </summary>
    public void ResetPhysicsPhase() => _physicsAccumulator = 0;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quitting hooks, then destroys every object so that destroyed hooks run (saves happen there).</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        _current = this;
        Lifecycle.Broadcast(static c => c.OnApplicationQuitting());
        Scheduler.RunSoon();
        Scenes.UnloadAll();
        Scheduler.Clear();
        ShuttingDown?.Invoke();
    }

    /// <summary>Raised once, after every object is gone: services free what they hold outside the managed heap.</summary>
    public event Action? ShuttingDown;

    public void Dispose() => Shutdown();

    internal void NotifyDestroyed(EngineObject o) => ObjectDestroyed?.Invoke(o);

    internal void ReportError(Component? where, Exception e)
    {
        ErrorCount++;
        if (RethrowErrors) throw new HookException(where, e);
        Log.Error($"{(where is null ? "engine" : where.ToString())}: {e}");
    }
}

/// <summary>A claim of a service that another already holds.</summary>
public sealed class ServiceClaimedException(Type service, string holder, string claimant)
    : InvalidOperationException($"{service.Name} is already claimed by {holder}; {claimant} cannot claim it too (release it first)")
{
    public Type Service { get; } = service;
    public string Holder { get; } = holder;
    public string Claimant { get; } = claimant;
}

/// <summary>A fault inside a component's hook, rethrown when <see cref="World.RethrowErrors"/> is on.</summary>
public sealed class HookException(Component? where, Exception inner)
    : Exception($"{(where is null ? "engine" : where.ToString())}: {inner.Message}", inner);
