/*
 * Stores an object's pose relative to its parent and works out the world pose from it on demand.
 * Setters for world values convert into the parent's frame and write the local fields; the world
 * fields are just a cache. Pose and parent changes go through MarkDirty, which walks down the
 * subtree, and reads of world values go through Refresh, which walks up through the parents.
 * SetParent also keeps scene membership, the detached flag and the lifecycle in step with the
 * tree, while the raw variants change only the links and mark the pose stale.
 */
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Position, rotation and scale, local and world. The world is left-handed with
/// +X right, +Y up and +Z forward; Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _dirty is false. A clean transform has clean ancestors, because Refresh
    /// works through the parents and MarkDirty reaches every descendant.
    /// </summary>
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Kept apart from the matrix, where scale is mixed in with the rotation.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>Bumped on every change to this transform or any ancestor; cheap change detection.</summary>
    public int Version { get; private set; }

    /// <summary>Told of every change to this transform or an ancestor (physics keeps its bodies in step).</summary>
    internal ITransformWatcher? Watcher;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    // ---- local ----
    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized on the way in, so repeated multiplication cannot drift and bring scale into the
    /// matrix.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathQ.ToEuler(_localRotation); set => localRotation = MathQ.Euler(value); }

    // ---- world ----
    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _world; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Needs a non-zero scale on every axis up the chain; a zero leaves nothing to invert.
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return _world.Translation; }
        // With an unrotated parent at x = 10 and scale 2, a world x of 14 is stored as local x =
        // 2.
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent times local, so the parent's inverse goes on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathQ.ToEuler(rotation); set => rotation = MathQ.Euler(value); }

    /// <summary>
    /// Multiplies local scales axis by axis and ignores rotation between levels, so under a
    /// rotated, unevenly scaled parent it only approximates the matrix.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathQ.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Turns without scaling or moving, so length is kept; TransformVector applies scale as well.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>
    /// A local delta is turned but not scaled, so its length is in world units even under a scaled
    /// parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathQ.Euler(eulerDegrees);
        // The right-hand factor acts first: q on the left turns about world axes, q on the right
        // about the object's own.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathQ.Deg2Rad);
        // Swings the offset from the pivot. From (1,0,0), 90 degrees about +Y at the origin gives
        // (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns so that forward points at the target, keeping up as near to worldUp as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // Within a millionth of a unit there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathQ.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    // ---- hierarchy ----
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A cycle would make every walk up the parents, such as root, run forever.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        bool wasActive = gameObject.activeInHierarchy;
        // Read before the links change, since afterwards these would be worked out against the new
        // parent.
        var pos = position; var rot = rotation; var scl = lossyScale;
        if (_parent is null) gameObject._scene?.RemoveRoot(gameObject);
        else _parent._children.Remove(this);
        _parent = newParent;
        if (newParent is null)
        {
            var s = gameObject._scene ?? gameObject.World.Scenes.ActiveScene;
            // A detached object joins no root list here; Attach does that later.
            if (!gameObject._detached) { gameObject.SetSceneRecursive(s); s.AddRoot(gameObject); }
        }
        else
        {
            newParent._children.Add(this);
            if (newParent.gameObject._scene != gameObject._scene) gameObject.SetSceneRecursive(newParent.gameObject._scene);
            // The subtree takes the new parent's state, so moving a live object under a detached
            // one makes it inactive.
            if (gameObject._detached != newParent.gameObject._detached) SetDetached(this, newParent.gameObject._detached);
        }
        if (worldPositionStays)
        {
            position = pos; rotation = rot;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 4 becomes local 1.5.
            localScale = new Vector3(Safe(scl.X, ps.X), Safe(scl.Y, ps.Y), Safe(scl.Z, ps.Z));
        }
        // Needed when the local pose is kept, as the new parent alone changes the world pose.
        MarkDirty();
        bool nowActive = gameObject.activeInHierarchy;
        // Comes last, so hooks see the finished tree and pose.
        if (wasActive != nowActive) gameObject.World.Lifecycle.OnHierarchyActiveChanged(gameObject, nowActive);
    }

    private static void SetDetached(Transform t, bool detached)
    {
        t.gameObject._detached = detached;
        foreach (var c in t._children) SetDetached(c, detached);
    }

    /// <summary>
    /// Falls back to the undivided value when the parent's scale is practically zero.
    /// </summary>
    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Parenting used while building: no hooks, no world-pose keeping.</summary>
    internal void SetParentRaw(Transform p)
    {
        // Scene, root list and detached flag are left to the caller, as SceneObject.Attach does.
        _parent?._children.Remove(this);
        _parent = p;
        p._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentRaw()
    {
        _parent?._children.Remove(this);
        _parent = null;
        MarkDirty();
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Head").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first live match at each level and never backtracks: with two children
            // named "A", "A/B" looks only in the first. An empty path returns this transform.
            foreach (var c in t._children)
                if (!c.gameObject.IsDestroyed && c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of every descendant by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.IsDestroyed) continue;
            if (c.gameObject.name == childName) return c;
            var f = c.FindDeep(childName);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Also true for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int i)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index counts places after removal: moving A to 1 in [A, B, C] gives [B, A, C].
        // Clamping lets int.MaxValue mean last.
        _parent._children.Insert(Math.Clamp(i, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    private void MarkDirty()
    {
        Version++;
        Watcher?.OnTransformChanged();
        // Already stale, yet descendants must still be visited so that their Version and Watcher
        // register this change too.
        if (_dirty) { foreach (var c in _children) c.MarkDirty(); return; }
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors are rows, so the leftmost matrix acts first: scale, rotate, then translate.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        // Matrices combine local first, quaternions parent first; both mean the local pose applies
        // before the parent's.
        if (_parent is null) { _world = local; _worldRotation = _localRotation; }
        else { _world = local * _parent.localToWorldMatrix; _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation); }
        _dirty = false;
    }

    public override string ToString() => gameObject.name;
}
