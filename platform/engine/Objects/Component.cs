using System.Collections;
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A behaviour on a scene object. Public fields (camelCase) are what content binds.
/// Hooks run in this order for one object: OnCreated (first time active), OnEnabled,
/// OnFirstFrame (before its first OnFrame), OnFrame, OnLateFrame, OnPhysicsStep,
/// OnDisabled, OnDestroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool _created;
    internal bool _started;
    internal bool _startQueued;
    internal bool _liveEnabled;      // OnEnabled has run without a matching OnDisabled
    internal bool _pendingDestroy;
    internal readonly int[] _hookIndex = { -1, -1, -1 };
    internal List<Sequence>? _sequences;
    internal List<IDisposable>? _ownedUntilDestroyed;
    internal List<IDisposable>? _ownedUntilDisabled;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Enabled flag; turning it off runs OnDisabled, on runs OnEnabled.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.World?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && gameObject.activeInHierarchy;

    public World World => gameObject.World;

    // ---- lifecycle hooks ----
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected internal virtual void OnApplicationPaused(bool paused) { }
    protected internal virtual void OnApplicationQuitting() { }

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    // ---- timed sequences ----
    /// <summary>Runs the iterator at once up to its first wait, then resumes it each frame.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Scheduler.Start(this, routine);
    public void StopSequence(Sequence? sequence) { if (sequence is not null) World.Scheduler.Stop(sequence); }
    public void StopAllSequences() => World.Scheduler.StopAll(this);

    // ---- owned things (handlers on events outside the engine) ----
    /// <summary>
    /// Keeps <paramref name="owned"/> until this component is disabled or destroyed, then
    /// disposes it, so a component never writes its own unsubscribe. Owning something on a
    /// component that is already destroyed disposes it at once.
    /// </summary>
    public void Own(IDisposable owned, OwnedUntil until = OwnedUntil.Destroyed)
    {
        ArgumentNullException.ThrowIfNull(owned);
        if (_destroyed) { owned.Dispose(); return; }
        if (until == OwnedUntil.Disabled) (_ownedUntilDisabled ??= new()).Add(owned);
        else (_ownedUntilDestroyed ??= new()).Add(owned);
    }

    /// <summary>Stops owning without disposing (the owned thing was let go by other means); false when it was not owned.</summary>
    public bool Disown(IDisposable owned) =>
        (_ownedUntilDisabled?.Remove(owned) ?? false) || (_ownedUntilDestroyed?.Remove(owned) ?? false);

    /// <summary>How many things this component owns now.</summary>
    public int OwnedCount => (_ownedUntilDisabled?.Count ?? 0) + (_ownedUntilDestroyed?.Count ?? 0);

    // ---- helpers that read well in components ----
    public static void Destroy(EngineObject? o) => SceneObject.DestroyAny(o);
    public static SceneObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);
    public static SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) => prefab.Instantiate(position, rotation, parent);

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
