namespace Quiver.Engine;

/// <summary>
/// Builds the objects of a scene file into a scene, one slice per frame; each yielded
/// value is the progress fraction reached so far. The content layer provides it.
/// </summary>
public interface ISceneLoader
{
    bool Exists(string path);
    IEnumerable<float> Load(World world, string path, Scene into);
}

/// <summary>
/// The loaded scenes. The first scene loaded is the active one; a scene that survives
/// every load holds objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _scenes = new();
    private readonly List<AsyncOp> _running = new();
    private Scene? _active;

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene("<kept>", persistent: true) { IsLoaded = true };
    }

    public ISceneLoader? Loader { get; set; }

    /// <summary>Holds objects moved there by <see cref="SceneObject.KeepAcrossLoads"/>.</summary>
    public Scene PersistentScene { get; }

    public int SceneCount => _scenes.Count;
    public Scene GetSceneAt(int i) => _scenes[i];
    public Scene? GetSceneByPath(string path) => _scenes.Find(s => s.Path == Normalize(path));
    public Scene? GetSceneByName(string name) => _scenes.Find(s => s.Name == name);

    /// <summary>New objects go here. With nothing loaded, an empty scene is made for them.</summary>
    public Scene ActiveScene
    {
        get
        {
            if (_active is null || !_active.IsLoaded) _active = _scenes.Count > 0 ? _scenes[0] : CreateScene("<untitled>");
            return _active;
        }
    }

    public void SetActiveScene(Scene s) { if (s.IsLoaded && !s.IsPersistent) _active = s; }

    public IEnumerable<Scene> AllScenesIncludingPersistent()
    {
        foreach (var s in _scenes.ToArray()) yield return s;
        yield return PersistentScene;
    }

    /// <summary>An empty scene built in code (tests, generated levels).</summary>
    public Scene CreateScene(string path)
    {
        var s = new Scene(Normalize(path)) { IsLoaded = true };
        _scenes.Add(s);
        return s;
    }

    /// <summary>Loads a scene beside the ones already loaded, over several frames.</summary>
    public AsyncOp LoadSceneAsync(string path)
    {
        var op = new AsyncOp();
        path = Normalize(path);
        if (Loader is null || !Loader.Exists(path))
        {
            Log.Error($"scene not found: {path}");
            op.Fail($"scene not found: {path}");
            return op;
        }
        var scene = new Scene(path);
        op.Result = scene;
        op.Steps = LoadSteps(path, scene, op).GetEnumerator();
        _running.Add(op);
        return op;
    }

    private IEnumerable<float> LoadSteps(string path, Scene scene, AsyncOp op)
    {
        foreach (var p in Loader!.Load(_world, path, scene))
            yield return MathF.Min(p, 0.9f);
        scene.IsLoaded = true;
        _scenes.Add(scene);
        if (_active is null || !_active.IsLoaded || _active.Name == "<untitled>" && _active.Roots.Count == 0) _active = scene;
        // roots were built detached; bring them alive in file order
        foreach (var root in scene.Roots.ToArray())
        {
            root.ClearDetachedRecursive();
            if (root.activeInHierarchy) _world.Lifecycle.OnHierarchyActiveChanged(root, true);
        }
        yield return 1f;
    }

    /// <summary>Loads and finishes a scene within this call (tools, tests, validation).</summary>
    public Scene? LoadSceneNow(string path)
    {
        var op = LoadSceneAsync(path);
        while (!op.IsDone) op.Tick();
        _running.Remove(op);
        return op.Failed ? null : op.Result as Scene;
    }

    /// <summary>Destroys every object of the scene and removes it, on the next frame.</summary>
    public AsyncOp UnloadSceneAsync(string path)
    {
        var op = new AsyncOp();
        var scene = GetSceneByPath(path);
        if (scene is null) { op.Fail($"scene not loaded: {path}"); return op; }
        op.Result = scene;
        op.Steps = UnloadSteps(scene).GetEnumerator();
        _running.Add(op);
        return op;
    }

    private IEnumerable<float> UnloadSteps(Scene scene)
    {
        yield return 0.5f;
        UnloadNow(scene);
        yield return 1f;
    }

    internal void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _world.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (_active == scene) _active = _scenes.Count > 0 ? _scenes[0] : null;
    }

    internal void UnloadAll()
    {
        foreach (var s in _scenes.ToArray()) UnloadNow(s);
        foreach (var root in PersistentScene.Roots.ToArray()) _world.Lifecycle.DestroyNow(root);
    }

    /// <summary>Loads and unloads not finished yet.</summary>
    public int OperationsInFlight => _running.Count;

    /// <summary>What is in flight, as "load PATH" or "unload PATH", for reports.</summary>
    public void DescribeOperations(ICollection<string> into)
    {
        foreach (var op in _running)
            if (op.Result is Scene s) into.Add((s.IsLoaded ? "unload " : "load ") + s.Path);
    }

    /// <summary>Runs one slice of each load or unload in progress.</summary>
    internal void TickOperations()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var op = _running[i];
            op.Tick();
            if (op.IsDone) { _running.RemoveAt(i); i--; }
        }
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var s in AllScenesIncludingPersistent())
            foreach (var o in s.AllObjects())
                if (o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var l = new List<SceneObject>();
        foreach (var s in AllScenesIncludingPersistent())
            foreach (var o in s.AllObjects())
                if (o.tag == tag && o.activeInHierarchy) l.Add(o);
        return l;
    }

    public SceneObject? Find(string name)
    {
        foreach (var s in AllScenesIncludingPersistent())
            foreach (var o in s.AllObjects())
                if (o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in AllScenesIncludingPersistent())
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        foreach (var s in AllScenesIncludingPersistent())
            foreach (var root in s.Roots.ToArray())
                root.CollectInChildren(l, includeInactive);
        return l;
    }

    public static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');
}
