namespace Quiver.Engine;

/// <summary>
/// The physics side of one scene object: its body and colliders. It watches the object's
/// transform so that only what moved is brought back in step before a query or a physics step.
/// </summary>
internal sealed class PhysicsNode : ITransformWatcher
{
    public readonly SceneObject Object;
    public readonly PhysicsWorld Physics;
    public RigidBody? Body;
    public readonly List<Collider> Colliders = new(1);
    public bool Dirty;
    public bool UserMoved;

    public PhysicsNode(PhysicsWorld physics, SceneObject obj)
    {
        Physics = physics;
        Object = obj;
    }

    public bool IsEmpty => Body is null && Colliders.Count == 0;

    public void OnTransformChanged()
    {
        // a body's own pose written back after a step is not a move by the game
        bool ownWrite = Physics.WritingBack && Body is { _writing: true };
        if (ownWrite && !NeedsSyncAfterWrite()) return;
        if (!ownWrite) UserMoved = true;
        if (Dirty) return;
        Dirty = true;
        Physics.MarkDirty(this);
    }

    private bool NeedsSyncAfterWrite()
    {
        foreach (var c in Colliders)
            if (c._ownBody is not null || (c._attached is not null && c._attached != Body)) return true;
        return false;
    }
}
