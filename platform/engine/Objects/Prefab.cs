using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// A template of objects. The builder returns a detached tree; instantiating attaches
/// it, so that every reference inside is bound before the first hook runs.
/// </summary>
public sealed class Prefab
{
    private readonly Func<World, SceneObject> _build;

    public Prefab(string name, Func<World, SceneObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>A detached copy, not yet alive.</summary>
    public SceneObject BuildDetached(World? world = null) => _build(world ?? World.Current);

    public SceneObject Instantiate(Transform? parent = null)
    {
        var o = BuildDetached();
        if (parent is not null) o.Attach(null, parent);
        else o.Attach();
        return o;
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var o = BuildDetached();
        // pose set before attach, in world terms
        if (parent is not null)
        {
            o.transform.localPosition = parent.InverseTransformPoint(position);
            o.transform.localRotation = Quaternion.Inverse(parent.rotation) * rotation;
            o.Attach(null, parent);
        }
        else
        {
            o.transform.localPosition = position;
            o.transform.localRotation = rotation;
            o.Attach();
        }
        return o;
    }

    public override string ToString() => name;
}

/// <summary>A shared data object loaded from content by name (signals, catalogues, tuning).</summary>
public abstract class DataAsset
{
    public string name = "";

    /// <summary>Called once after the content layer has bound every field.</summary>
    public virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name} {name}";
}
