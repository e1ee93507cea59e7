using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A node of the scene tree: a transform, a name, a tag, a layer, an active flag and
/// components. Objects made with <c>new SceneObject(name)</c> go into the active scene
/// and their components come alive as they are added; detached objects (used while a
/// scene or prefab is being built) stay inert until they are attached.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> _components = new();
    internal bool _activeSelf = true;
    internal bool _pendingDestroy;
    internal bool _detached;
    internal Scene? _scene;

    public string name;
    public string tag = "Untagged";
    /// <summary>Layer index 0..31; names come from the layer table.</summary>
    public int layer;
    public Transform transform { get; }
    public World World { get; internal set; }

    /// <summary>A new object at the root of the active scene.</summary>
    public SceneObject(string name = "Object") : this(World.Current, name, detached: false) { }

    internal SceneObject(World world, string name, bool detached)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        _detached = detached;
        if (!detached)
        {
            _scene = world.Scenes.ActiveScene;
            _scene.AddRoot(this);
        }
    }

    /// <summary>An object outside every scene: no hooks run until <see cref="Attach"/>.</summary>
    public static SceneObject CreateDetached(string name, World? world = null) => new(world ?? World.Current, name, detached: true);

    public Scene? scene => _scene;
    public SceneObject gameObject => this;
    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (_detached || _destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) World.Lifecycle.OnHierarchyActiveChanged(this, nowActive);
    }

    // ---- components ----
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component built elsewhere (content binds its fields first).</summary>
    public Component AddComponent(Component c)
    {
        if (c.gameObject is not null) throw new InvalidOperationException("component already belongs to an object");
        c.gameObject = this;
        _components.Add(c);
        if (activeInHierarchy) World.Lifecycle.Activate(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !_detached) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform._children)
        {
            if (child.gameObject._destroyed) continue;
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        CollectInChildren(l, includeInactive);
        return l.ToArray();
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (_destroyed || (!includeInactive && !_activeSelf)) return;
        GetComponents(into);
        foreach (var child in transform._children) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    // ---- attach, keep, destroy ----
    /// <summary>Places a detached tree into a scene (or under a parent) and brings it alive.</summary>
    public void Attach(Scene? scene = null, Transform? parent = null)
    {
        if (!_detached) throw new InvalidOperationException($"{name} is already attached");
        var target = parent?.gameObject._scene ?? scene ?? World.Scenes.ActiveScene;
        SetSceneRecursive(target);
        ClearDetachedRecursive();
        if (parent is not null) transform.SetParentRaw(parent);
        else target.AddRoot(this);
        if (activeInHierarchy) World.Lifecycle.OnHierarchyActiveChanged(this, true);
    }

    internal void ClearDetachedRecursive()
    {
        _detached = false;
        foreach (var c in transform._children) c.gameObject.ClearDetachedRecursive();
    }

    internal void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (var c in transform._children) c.gameObject.SetSceneRecursive(s);
    }

    /// <summary>Moves a root object into the scene that survives every load and unload.</summary>
    public static void KeepAcrossLoads(SceneObject o)
    {
        var root = o.transform.root.gameObject;
        if (root._detached) return;
        root._scene?.RemoveRoot(root);
        var keep = root.World.Scenes.PersistentScene;
        root.SetSceneRecursive(keep);
        keep.AddRoot(root);
    }

    /// <summary>
    /// Makes the object a root of a loaded scene, where it is in the world: it then lives and
    /// goes with that scene, not with the one it was parented into.
    /// </summary>
    public void MoveToSceneRoot(Scene scene)
    {
        if (_detached || !scene.IsLoaded) return;
        transform.SetParent(null, worldPositionStays: true);
        if (_scene == scene) return;
        _scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    /// <summary>Deferred to the end of the frame; destroying twice is harmless.</summary>
    public static void DestroyAny(EngineObject? o)
    {
        switch (o)
        {
            case null: return;
            case SceneObject so: so.World.Lifecycle.RequestDestroy(so); break;
            case Component c when c.gameObject is not null: c.World.Lifecycle.RequestDestroy(c); break;
        }
    }

    public static void Destroy(EngineObject? o) => DestroyAny(o);

    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindWithTag(tag);

    public override string ToString() => name;

    /// <summary>Slash-separated path from the root, for messages.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = transform; t is not null; t = t.parent) parts.Add(t.gameObject.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }
}
