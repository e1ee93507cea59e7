/*
 * Mirrors the engine's colliders, rigid bodies and character joints as Jitter2 bodies, shapes and
 * constraints, and files the solid and trigger shapes in a second structure, the query grid. A
 * solid collider with an owning body becomes part of that body's compound shape; any other
 * collider gets a static body of its own. Transform changes queue nodes in _dirty, which SyncNow
 * drains into body poses; shapes moved by hand then wait in _refit until RefitTree files them in
 * the library's tree just before the step. Tick depends on its order: settings, moves, refit,
 * joints, pushes, simulation, write-back, events. After disposal, adding does nothing and removing
 * merely lowers the registered flag.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Quiver.Engine;

/// <summary>
/// The simulation of one world, run as the frame's physics phase. Each step: settings and
/// transforms that changed are brought in, pushes are applied, the simulation advances, the
/// dynamic bodies write their poses back (parents first) and contact and trigger events go out.
/// Queries bring in what moved since the last step first, so they see this frame's poses.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem
{
    internal const float MinimumSize = 0.001f;
    internal const float DefaultFriction = 0.6f;
    // broad-phase slack for shapes the game moves by hand (animated bones, triggers on movers)
    internal const float MovingMargin = 0.8f;
    internal const float StaticMargin = 0.02f;
    // the query grid's own slack for shapes moved by hand
    private const float MovingGridSlack = 0.3f;
    // how far a simulated shape may move before the query grid files it again
    private const float GridSlack = 0.1f;

    private readonly World _world;
    private readonly JWorld _jw;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<CharacterJoint> _joints = new();
    private readonly List<PhysicsNode> _dirty = new();
    /// <summary>
    /// Bodies with pushes waiting for the next step; ApplyPending empties the list and lowers each
    /// body's _pending flag.
    /// </summary>
    private readonly List<RigidBody> _pending = new();
    private readonly List<RigidBody> _writeList = new();
    private readonly List<Collider> _scratchColliders = new();
    /// <summary>
    /// Shapes by their library id. Register and Unregister change this map and the query grid
    /// together, so both hold the same shapes.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> _shapes = new();
    /// <summary>
    /// Body pairs that a joint keeps from colliding, stored under PairKey. EnsureJoints adds them,
    /// DropConstraints takes them out and TreeFilter reads them.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> _ignoredBodies = new();
    private readonly QueryGrid _grid = new();
    private readonly List<ColliderShape> _refit = new();
    /// <summary>
    /// Colliders and bodies draw from this one counter, so an id is unique across both kinds. It is
    /// raised before use, which makes the first id 1.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// Raised when a joint or body is added and when a body is removed, since each can change which
    /// library bodies a joint should connect. Tick then calls EnsureJoints.
    /// </summary>
    private bool _jointsDirty;
    private bool _disposed;

    private PhysicsWorld(World world)
    {
        PhysicsWarmup.Once();
        _world = world;
        _jw = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        _jw.DynamicTree.Filter = TreeFilter;
        // One delegate is kept and shared, so adding and removing bodies subscribes and
        // unsubscribes the same instance without allocating another.
        _onBeginCollide = OnBeginCollide;
        InitQueries();
    }

    /// <summary>The physics of a world, made on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        var p = world.GetService<PhysicsWorld>();
        if (p is not null) return p;
        p = new PhysicsWorld(world);
        world.ClaimService(p);
        world.AddSystem(p);
        // The simulation ends with its world. Components removed after this point take the short
        // path in Remove, because the library world can no longer be touched.
        world.ShuttingDown += p.Dispose;
        return p;
    }

    public FramePhase Phase => FramePhase.PhysicsStep;

    public Vector3 gravity
    {
        get => _jw.Gravity.ToV();
        // One test covers three components: a NaN or infinity in any of them makes the sum
        // non-finite. Such a value is ignored and the old gravity stays.
        set { if (float.IsFinite(value.X + value.Y + value.Z)) _jw.Gravity = value.ToJ(); }
    }

    /// <summary>Whether queries that do not say otherwise report trigger volumes.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Length of the last physics step in game seconds.</summary>
    public float LastStep { get; private set; } = 0.02f;
    public int StepCount { get; private set; }
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    /// <summary>
    /// True just while WriteBack sets transforms, so code reached from a transform change can tell
    /// a simulated move from one made by the game.
    /// </summary>
    internal bool WritingBack { get; private set; }

    // ---------------------------------------------------------------- step

    public void Tick(World world, float dt)
    {
        // A step of zero or less leaves the queues alone: moves in _dirty and pushes in _pending
        // wait for the next real step.
        if (_disposed || dt <= 0f) return;
        LastStep = dt;
        PollSettings(dt);
        // Comes after the settings, so that a body which has just changed between kinematic and
        // dynamic is placed by its new motion type, and before RefitTree, because placing bodies
        // is what fills _refit.
        SyncNow();
        RefitTree();
        if (_jointsDirty) EnsureJoints();
        ApplyPending(dt);
        // the solver keeps steadier stacks at 60 Hz or finer
        _jw.SubstepCount = Math.Clamp((int)MathF.Ceiling(dt * 60f - 1e-3f), 1, 4);
        // Examples for the substep count: dt 0.02 gives ceil(1.199) = 2, and dt 1/60 gives
        // ceil(0.999) = 1, where the small subtraction keeps rounding noise from adding a second
        // one. Above about 0.067 seconds the cap of 4 holds and the substeps grow longer.
        _jw.Step(dt, multiThread: false);
        StepCount++;
        // Poses are written before the events go out, so handlers see transforms that match the
        // finished step.
        WriteBack();
        DeliverCollisions();
        UpdateTriggers();
    }
    /// <summary>
    /// Picks up changed settings. Whether a body is kinematic is looked at every step (a death lets
    /// a whole rig fall at once); the rarer settings and the colliders' sizes are looked over a
    /// share at a time, so a change shows within a few steps, or at once after Collider.Refresh.
    /// </summary>
    private void PollSettings(float dt)
    {
        int n = _bodies.Count;
        for (int i = 0; i < n; i++)
        {
            var rb = _bodies[i];
            // A new step length counts as a changed setting, because the damping handed to the
            // library is worked out from dt.
            if (!rb._settingsKnown || rb.isKinematic != rb._appliedKinematic || dt != rb._appliedStep) ApplySettings(rb, dt);
        }
        // The cursor carries on where the last step stopped. With 1000 bodies, 256 are looked over
        // per step and each gets its turn within 4 steps; the smaller of the two counts keeps one
        // from being visited twice in a step.
        for (int k = 0, m = Math.Min(n, PollBudget); k < m; k++)
        {
            // Tested before the read, since removals may have left the cursor beyond the end of
            // the list.
            if (_bodyCursor >= n) _bodyCursor = 0;
            ApplySettings(_bodies[_bodyCursor++], dt);
        }
        int cn = _colliders.Count;
        for (int k = 0, m = Math.Min(cn, PollBudget); k < m; k++)
        {
            if (_colliderCursor >= cn) _colliderCursor = 0;
            var c = _colliders[_colliderCursor++];
            // Changed colliders are collected here and rebuilt after the loop. Build and
            // RebuildBody store the new signature, so a rebuilt collider does not count as changed
            // again.
            if (c.Signature(c.transform.lossyScale) != c._signature) _changed.Add(c);
        }
        if (_changed.Count == 0) return;
        foreach (var c in _changed) OnColliderChanged(c);
        _changed.Clear();
    }

    private const int PollBudget = 256;
    private int _bodyCursor, _colliderCursor;

    private readonly List<Collider> _changed = new();

    /// <summary>
    /// Brings the library body in line with the component's fields. Each field is compared with the
    /// raw value last applied, not the cleaned one, so a friction of -1 is sent once as 0 and then
    /// left alone.
    /// </summary>
    private void ApplySettings(RigidBody rb, float dt)
    {
        var jb = rb._jb;
        if (jb is null) return;
        bool kinematic = rb.isKinematic;
        if (!rb._settingsKnown || kinematic != rb._appliedKinematic)
        {
            // False the first time round, when RebuildBody has already given the shapes the right
            // margin; a later change has to call SetMargins.
            bool switched = rb._settingsKnown;
            rb._appliedKinematic = kinematic;
            if (kinematic)
            {
                jb.MotionType = MotionType.Kinematic;
                // Without this the body would carry on with the speed it had while it was
                // simulated.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                // Pushes gathered so far are dropped. The body may still stand in _pending;
                // ApplyPending takes it off with nothing left to apply.
                rb._force = rb._impulse = rb._torque = rb._angularImpulse = rb._angularVelocityChange = Vector3.Zero;
            }
            else
            {
                SetMass(rb);
                jb.MotionType = MotionType.Dynamic;
                SetMass(rb);
                // Woken so that it starts to fall at once. The written pose is then set to the
                // current one, so WriteBack acts when the simulation has really moved the body.
                jb.SetActivationState(true);
                rb._writtenPosition = jb.Position;
                rb._writtenRotation = jb.Orientation;
            }
            if (switched) SetMargins(jb, kinematic ? MovingMargin : 0f);
        }
        if (rb.mass != rb._appliedMass) SetMass(rb);
        if (!rb._settingsKnown || rb.useGravity != rb._appliedGravity)
        {
            rb._appliedGravity = rb.useGravity;
            jb.AffectedByGravity = rb.useGravity;
        }
        if (rb.drag != rb._appliedDrag || rb.angularDrag != rb._appliedAngularDrag || dt != rb._appliedStep)
        {
            rb._appliedDrag = rb.drag;
            rb._appliedAngularDrag = rb.angularDrag;
            rb._appliedStep = dt;
            jb.Damping = (DampingFactor(rb.drag, dt), DampingFactor(rb.angularDrag, dt));
        }
        if (rb.friction != rb._appliedFriction)
        {
            rb._appliedFriction = rb.friction;
            // Negative friction becomes 0, and NaN or infinity falls back to the default. The
            // sleep settings below are cleaned the same way, with 0.3 and 1 second as their
            // fallbacks.
            jb.Friction = float.IsFinite(rb.friction) ? Math.Max(0f, rb.friction) : DefaultFriction;
        }
        if (rb.sleepThreshold != rb._appliedSleep)
        {
            rb._appliedSleep = rb.sleepThreshold;
            float t = float.IsFinite(rb.sleepThreshold) ? Math.Max(0f, rb.sleepThreshold) : 0.3f;
            jb.DeactivationThreshold = (t, t);
        }
        if (rb.sleepDelay != rb._appliedSleepDelay)
        {
            rb._appliedSleepDelay = rb.sleepDelay;
            float d = float.IsFinite(rb.sleepDelay) ? Math.Clamp(rb.sleepDelay, 0.05f, 60f) : 1f;
            jb.DeactivationTime = TimeSpan.FromSeconds(d);
        }
        rb._settingsKnown = true;
    }

    /// <summary>
    /// The box is computed again after the margin changes, and filing the shape anew in the tree is
    /// what lets TreeFilter judge its pairs again. The query grid keeps the slack chosen when the
    /// shape was registered.
    /// </summary>
    private void SetMargins(JBody jb, float margin)
    {
        for (int i = 0; i < jb.Shapes.Count; i++)
        {
            if (jb.Shapes[i] is not ColliderShape s) continue;
            s.Margin = margin;
            s.UpdateWorldBoundingBox(0f);
            _jw.DynamicTree.Update(s);
        }
    }

    /// <summary>
    /// The share of speed kept is 1 / (1 + drag * dt), which stays above zero for large drag, so a
    /// body is slowed but not thrown into reverse. Drag 2 at dt 0.02 keeps 1 / 1.04 and returns
    /// about 0.038.
    /// </summary>
    private static float DampingFactor(float drag, float dt)
    {
        // Written as a negated comparison so that NaN, which fails every comparison, also ends up
        // as no damping.
        if (!(drag > 0f) || !float.IsFinite(drag)) return 0f;
        return Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
    }

    /// <summary>
    /// RebuildBody adds shapes without touching mass and inertia, and relies on this call to set
    /// both for the whole compound. Mass is held to at least 0.0001, and a non-finite mass counts
    /// as 1.
    /// </summary>
    private static void SetMass(RigidBody rb)
    {
        var jb = rb._jb!;
        float m = float.IsFinite(rb.mass) ? MathF.Max(rb.mass, 1e-4f) : 1f;
        rb._appliedMass = rb.mass;
        if (jb.Shapes.Count > 0) jb.SetMassInertia(m);
        else
        {
            // a body with no solid shape still needs a sensible inertia: a ball of 0.25 units
            float i = 0.4f * m * 0.25f * 0.25f;
            // For mass 1 the value is 0.4 * 0.0625 = 0.025 on each diagonal entry, the same about
            // every axis.
            jb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), m);
        }
    }

    private void ApplyPending(float dt)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var rb = _pending[i];
            // Lowered whatever happens next, so the body can be queued again. A body that was
            // removed or made kinematic since it was queued loses its pushes.
            rb._pending = false;
            var jb = rb._jb;
            if (rb._registered && jb is not null && jb.MotionType == MotionType.Dynamic)
            {
                // A force acts over the whole step and an impulse at once: force 10 over dt 0.02
                // adds 0.2 to the impulse.
                var j = rb._impulse + rb._force * dt;
                if (j != Vector3.Zero) jb.ApplyImpulse(j.ToJ(), true);
                var l = rb._angularImpulse + rb._torque * dt;
                if (l != Vector3.Zero || rb._angularVelocityChange != Vector3.Zero)
                {
                    var rot = jb.Orientation;
                    // world inverse inertia from the local one: R I⁻¹ Rᵀ
                    var local = JVector.ConjugatedTransform(l.ToJ(), rot);
                    var scaled = JVector.Transform(local, jb.InverseInertia);
                    // The direct change of angular velocity is added after the inertia has been
                    // applied, so it turns heavy and light bodies alike.
                    var dw = JVector.Transform(scaled, rot).ToV() + rb._angularVelocityChange;
                    jb.AngularVelocity = (jb.AngularVelocity.ToV() + dw).ToJ();
                    jb.SetActivationState(true);
                }
            }
            rb._force = rb._impulse = rb._torque = rb._angularImpulse = rb._angularVelocityChange = Vector3.Zero;
        }
        _pending.Clear();
    }

    /// <summary>
    /// Does not look for duplicates; the body's _pending flag marks it as queued. A second entry
    /// would find the sums already cleared and apply nothing.
    /// </summary>
    internal void QueuePending(RigidBody rb) => _pending.Add(rb);

    /// <summary>
    /// Copies simulated poses to the transforms in three passes: find the bodies that moved, add
    /// resting bodies that hang below them, then write them in order of depth.
    /// </summary>
    private void WriteBack()
    {
        _writeList.Clear();
        foreach (var rb in _bodies)
        {
            // kinematic bodies follow their transforms; only the simulated ones are written back
            if (rb._appliedKinematic) continue;
            var jb = rb._jb;
            if (jb is null) continue;
            // Exact equality is meant here: a sleeping body keeps its pose bit for bit, so it
            // costs no transform write.
            if (jb.Position.Equals(rb._writtenPosition) && jb.Orientation.Equals(rb._writtenRotation)) continue;
            _writeList.Add(rb);
        }
        if (_writeList.Count == 0) return;
        // The flag marks membership of the write list, so the walk up the parents below can test
        // it without searching the list.
        foreach (var rb in _writeList) rb._writing = true;
        // a resting body below one that moved is dragged along by its transform: put it back where it lies
        foreach (var rb in _bodies)
        {
            if (rb._writing || rb._appliedKinematic || rb._jb is null) continue;
            for (var p = rb.transform.parent; p is not null; p = p.parent)
            {
                if (p.Watcher is PhysicsNode { Body._writing: true })
                {
                    rb._writing = true;
                    _writeList.Add(rb);
                    break;
                }
            }
        }
        // parents first: a child's world pose is only right once its parent has moved
        for (int i = 1; i < _writeList.Count; i++)
        {
            var x = _writeList[i];
            int j = i - 1;
            // Insertion sort by depth, in place and without allocating. The strict comparison
            // keeps bodies of equal depth in order: depths 3, 1, 2 become 1, 3, 2 and then 1, 2,
            // 3.
            while (j >= 0 && _writeList[j]._depth > x._depth) { _writeList[j + 1] = _writeList[j]; j--; }
            _writeList[j + 1] = x;
        }
        WritingBack = true;
        try
        {
            foreach (var rb in _writeList)
            {
                var jb = rb._jb!;
                var rot = jb.Orientation.ToQ();
                // The library body sits at the centre of mass, the transform at the object's
                // origin. With a centre of (0, 1, 0), no rotation and the body at height 5, the
                // transform goes to height 4. PlaceBody does the reverse.
                var pos = jb.Position.ToV() - Vector3.Transform(rb._com, rot);
                rb.transform.SetPositionAndRotation(pos, rot);
                // Taken from the body and not from the transform, so rounding in the conversion
                // cannot make a resting body look moved at the next step.
                rb._writtenPosition = jb.Position;
                rb._writtenRotation = jb.Orientation;
                RefileMoved(rb);
            }
        }
        finally
        {
            // Runs even if setting a transform throws; flags left up would make the next
            // write-back take these bodies for listed ones.
            foreach (var rb in _writeList) rb._writing = false;
            WritingBack = false;
        }
    }

    // ---------------------------------------------------------------- keeping in step with transforms

    internal void MarkDirty(PhysicsNode n) => _dirty.Add(n);

    /// <summary>Brings every body and collider whose transform changed since the last look back in step.</summary>
    public void SyncNow()
    {
        if (_dirty.Count == 0) return;
        // The count is read on each turn, so a node marked while another is being synced is
        // handled in this same pass.
        for (int i = 0; i < _dirty.Count; i++) SyncNode(_dirty[i]);
        _dirty.Clear();
    }

    private void SyncNode(PhysicsNode node)
    {
        // Both flags are lowered before the work starts, so a change that arrives later can queue
        // the node again.
        node.Dirty = false;
        bool moved = node.UserMoved;
        node.UserMoved = false;
        if (node.IsEmpty) return;
        var rb = node.Body;
        if (rb is { _registered: true } && moved)
        {
            // A move can come with a new parent, so the depth that WriteBack sorts by is counted
            // again.
            rb._depth = Depth(rb.transform);
            PlaceBody(rb);
        }
        for (int i = 0; i < node.Colliders.Count; i++)
        {
            var c = node.Colliders[i];
            if (!c._registered) continue;
            // A collider with its own body is simply moved. One in a compound on a child object
            // forces a rebuild if it shifted against its owner; one on the owner's own object
            // travels with it.
            if (c._ownBody is not null) PlaceOwn(c);
            else if (c._attached is { } owner && owner.gameObject != c.gameObject && RelativePoseChanged(c, owner)) RebuildBody(owner);
        }
    }

    /// <summary>Removes at an index by moving the last item there: unloading a big level stays linear.</summary>
    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        // The cast turns a negative index such as -1 into a huge number, so one comparison rejects
        // both ends. Removing index 1 from A, B, C, D leaves A, D, C and tells D that its index is
        // now 1; order is not kept.
        if ((uint)index >= (uint)list.Count) return;
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static bool RelativePoseChanged(Collider c, RigidBody owner)
    {
        var bt = owner.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var rel = Vector3.Transform(c.transform.TransformPoint(c.center) - bt.position, inv);
        var relRot = inv * c.transform.rotation;
        // Compares with the pose RebuildBody stored. The limits are 0.00001 units and roughly 0.05
        // degrees, wide enough to pass over rounding noise. The absolute value is needed because a
        // quaternion and its negation are the same rotation.
        return Vector3.DistanceSquared(rel, c._relPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c._relRotation)) < 0.9999999f;
    }

    private void PlaceBody(RigidBody rb)
    {
        var jb = rb._jb;
        if (jb is null) return;
        var t = rb.transform;
        var q = t.rotation;
        var pos = (t.position + Vector3.Transform(rb._com, q)).ToJ();
        var rot = q.ToJ();
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Position = pos;
            jb.Orientation = rot;
            // Recorded as already written, so WriteBack does not take the game's own move for a
            // result of the simulation.
            rb._writtenPosition = pos;
            rb._writtenRotation = rot;
            RefileMoved(rb);
        }
        else Move(jb, pos, rot);
    }

    private void PlaceOwn(Collider c)
    {
        var t = c.transform;
        // No centre of mass is added here: Build puts the collider's centre offset into the shape,
        // so this body's origin is the transform's origin.
        Move(c._ownBody!, t.position.ToJ(), t.rotation.ToJ());
    }

    /// <summary>
    /// Moves a body that is not simulated. Animated bones move every frame, so this writes the
    /// pose directly and re-files the shape in the broad phase only when it leaves its margin.
    /// </summary>
    private void Move(JBody jb, JVector pos, JQuaternion rot)
    {
        if (jb.Contacts.Count > 0)
        {
            // something rests on it: the full path wakes it
            jb.Position = pos;
            jb.Orientation = rot;
        }
        else
        {
            // Writing the raw data skips what the property setters do, such as waking the body and
            // updating its shapes' boxes. The loop below therefore has to set the boxes itself.
            ref var d = ref jb.Data;
            d.Position = pos;
            d.Orientation = rot;
        }
        var shapes = jb.Shapes;
        var tree = _jw.DynamicTree;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s) continue;
            // the box around the shape's bounding sphere is quick to get and is all the broad
            // phase needs; the query grid works out the exact box only when the shape leaves its slack
            s.Bounding(out var centre, out float reach);
            var around = new JBoundingBox(centre - new JVector(reach), centre + new JVector(reach));
            s.SetBox(around);
            if (!_grid.StillFiled(s, around))
            {
                s.Tight(out var exact);
                _grid.Moved(s, exact);
            }
            var tight = around;
            // the library's broad phase only hears of it when it leaves its slack there
            int ptr = ((IDynamicTreeProxy)s).NodePtr;
            // An index outside the node array means the tree has no usable entry for the shape, so
            // it is queued as well. The flag keeps a shape that moves several times before the
            // step from being queued twice.
            if (!s.NeedsRefit && (ptr < 0 || ptr >= tree.Nodes.Length || !tree.Nodes[ptr].ExpandedBox.Contains(in tight)))
            {
                s.NeedsRefit = true;
                _refit.Add(s);
            }
        }
    }

    /// <summary>Shapes moved by hand out of their broad-phase slack are filed again there before the step.</summary>
    private void RefitTree()
    {
        var tree = _jw.DynamicTree;
        for (int i = 0; i < _refit.Count; i++)
        {
            var s = _refit[i];
            // Unregister lowers the flag but leaves the entry in the list, so shapes dropped since
            // they were queued are passed over here.
            if (!s.NeedsRefit) continue;
            s.NeedsRefit = false;
            if (s.RigidBody is null) continue;
            tree.Update(s);
        }
        _refit.Clear();
    }

    /// <summary>Simulated shapes that moved in the step are re-filed for queries.</summary>
    private void RefileMoved(RigidBody rb)
    {
        // Only the query grid is told; the library files simulated shapes in its own tree during
        // the step.
        var shapes = rb._jb!.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape s) continue;
            s.Tight(out var tight);
            _grid.Moved(s, tight);
        }
    }

    // ---------------------------------------------------------------- registry

    private PhysicsNode NodeFor(SceneObject o)
    {
        // A collider and a body on one object share a node. A watcher that belongs to another
        // physics world is replaced, not reused.
        if (o.transform.Watcher is PhysicsNode n && n.Physics == this) return n;
        n = new PhysicsNode(this, o);
        o.transform.Watcher = n;
        return n;
    }

    private void Release(PhysicsNode node)
    {
        if (!node.IsEmpty) return;
        // Another node may hold the slot by now, so it is cleared only if it still points to this
        // one.
        if (node.Object.transform.Watcher == node) node.Object.transform.Watcher = null;
    }

    internal void Add(Collider c)
    {
        if (c._registered || _disposed) return;
        c._registered = true;
        c._id = ++_nextId;
        var node = NodeFor(c.gameObject);
        node.Colliders.Add(c);
        c._node = node;
        c._index = _colliders.Count;
        _colliders.Add(c);
        if (c.isTrigger) _triggers.Add(c);
        // Waiting moves are taken in while the collider has neither a body nor an owner, so
        // SyncNode passes over it and Build then works from current poses.
        SyncNow();
        Build(c);
    }

    internal void Remove(Collider c)
    {
        if (!c._registered) return;
        if (_disposed) { c._registered = false; return; }
        // Open pairs are ended while the collider still has its shape and owner; the lines below
        // clear both.
        EndTriggerPairs(c);
        EndContactPairs(c);
        Unbuild(c);
        c._registered = false;
        SwapRemove(_colliders, c._index, static (x, i) => x._index = i);
        c._index = -1;
        _triggers.Remove(c);
        if (c._node is { } node)
        {
            node.Colliders.Remove(c);
            Release(node);
        }
        c._node = null;
        c._attached = null;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (!c._registered) return;
        // The field already holds the new value, so membership of _triggers serves as the record
        // of what the collider was before.
        bool wasTrigger = _triggers.Contains(c);
        if (wasTrigger != c.isTrigger)
        {
            EndTriggerPairs(c);
            if (c.isTrigger) _triggers.Add(c);
            else _triggers.Remove(c);
        }
        Unbuild(c);
        Build(c);
    }

    private void Build(Collider c)
    {
        var scale = c.transform.lossyScale;
        c._signature = c.Signature(scale);
        c._attached = c.FindBody();
        // A trigger gets a static body of its own even when it has an owner, which is just
        // remembered in _attached. Solid colliders join the owner's compound.
        if (!c.isTrigger && c._attached is { } rb)
        {
            rb._colliders.Add(c);
            RebuildBody(rb);
            return;
        }
        var jb = _jw.CreateRigidBody();
        // The tag is a Collider here but a RigidBody in Add(RigidBody), so code that reads it must
        // expect either.
        jb.Tag = c;
        var shape = new ColliderShape(c, c.CreateShape(scale, out var axis), (c.center * scale).ToJ(), axis.ToJMatrix())
        {
            Margin = c.isTrigger ? MovingMargin : StaticMargin,
        };
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        jb.MotionType = MotionType.Static;
        jb.Friction = DefaultFriction;
        var t = c.transform;
        jb.Position = t.position.ToJ();
        jb.Orientation = t.rotation.ToJ();
        c._ownBody = jb;
        c._shape = shape;
        // Filed last, because the grid box depends on the pose set just above.
        Register(shape);
    }

    private void Unbuild(Collider c)
    {
        // What to undo is read from the stored state and not from isTrigger, so a collider that
        // has just switched kind is still taken out of the place it was in.
        if (c._ownBody is { } own)
        {
            if (c._shape is not null) Unregister(c._shape);
            _jw.Remove(own);
            c._ownBody = null;
        }
        else if (c._attached is { } rb && rb._colliders.Remove(c))
        {
            RebuildBody(rb);
        }
        c._shape = null;
    }

    internal void Add(RigidBody rb)
    {
        if (rb._registered || _disposed) return;
        var node = NodeFor(rb.gameObject);
        if (node.Body is not null && node.Body != rb)
        {
            Log.Warning($"{rb.gameObject.Path} has two rigid bodies; the second one is ignored");
            // The second body stays unregistered, so its later removal returns at once and leaves
            // the first one alone.
            return;
        }
        SyncNow();
        rb._registered = true;
        rb._id = ++_nextId;
        node.Body = rb;
        rb._node = node;
        // Makes ApplySettings take the kinematic state and gravity as new for the fresh library
        // body.
        rb._settingsKnown = false;
        rb._depth = Depth(rb.transform);
        var jb = _jw.CreateRigidBody();
        jb.Tag = rb;
        jb.BeginCollide += _onBeginCollide;
        rb._jb = jb;
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        // solid colliders below that now find this body first move over to it
        _scratchColliders.Clear();
        rb.gameObject.CollectInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (!c._registered) continue;
            var nearest = c.FindBody();
            // A collider below a nested body finds that one first and stays with it.
            if (nearest != rb) continue;
            if (c.isTrigger) { c._attached = rb; continue; }
            // Has to run before _attached changes, because Unbuild uses the old owner to take the
            // collider out of that body's compound.
            Unbuild(c);
            c._attached = rb;
            rb._colliders.Add(c);
        }
        _scratchColliders.Clear();
        // One rebuild after the colliders have moved over, instead of one for each.
        RebuildBody(rb);
        ApplySettings(rb, LastStep);
        _jointsDirty = true;
    }

    internal void Remove(RigidBody rb)
    {
        if (!rb._registered) return;
        if (_disposed) { rb._registered = false; return; }
        rb._registered = false;
        var jb = rb._jb;
        _scratchColliders.Clear();
        // Copied out because the body's own list is emptied before each collider is built again,
        // either on a static body or in another body's compound.
        _scratchColliders.AddRange(rb._colliders);
        rb._colliders.Clear();
        if (jb is not null)
        {
            // Done while the library body still lists its shapes; they would otherwise stay in the
            // query grid.
            for (int i = 0; i < jb.Shapes.Count; i++) Unregister(jb.Shapes[i]);
            jb.BeginCollide -= _onBeginCollide;
            _jw.Remove(jb);
        }
        rb._jb = null;
        foreach (var c in _scratchColliders)
        {
            c._shape = null;
            c._ownBody = null;
            if (c._registered) Build(c);
        }
        _scratchColliders.Clear();
        // Triggers were not part of the compound and keep their static bodies; they just need a
        // new owner looked up.
        rb.gameObject.CollectInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
            if (c._registered && c.isTrigger && c._attached == rb) c._attached = c.FindBody();
        _scratchColliders.Clear();
        SwapRemove(_bodies, rb._index, static (x, i) => x._index = i);
        rb._index = -1;
        rb._force = rb._impulse = rb._torque = rb._angularImpulse = rb._angularVelocityChange = Vector3.Zero;
        if (rb._node is { } node)
        {
            node.Body = null;
            Release(node);
        }
        rb._node = null;
        _jointsDirty = true;
    }

    /// <summary>Rebuilds a body's compound shape around its centre of mass, from its solid colliders.</summary>
    private void RebuildBody(RigidBody rb)
    {
        var jb = rb._jb;
        if (jb is null) return;
        // Shapes leave the grid before the list they are found in is cleared.
        for (int i = 0; i < jb.Shapes.Count; i++) Unregister(jb.Shapes[i]);
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var bt = rb.transform;
        var p = bt.position;
        var r = bt.rotation;
        var inv = Quaternion.Inverse(r);
        // The first pass finds the volume-weighted centre, the second places the shapes around it.
        // Volume 1 at x = 0 and volume 3 at x = 4 give 12 / 4 = 3, so the shapes sit at -3 and +1.
        // With no volume the centre stays at the transform's origin.
        var com = Vector3.Zero;
        float total = 0f;
        foreach (var c in rb._colliders)
        {
            var scale = c.transform.lossyScale;
            c._signature = c.Signature(scale);
            c._relPosition = Vector3.Transform(c.transform.TransformPoint(c.center) - p, inv);
            c._relRotation = Quaternion.Normalize(inv * c.transform.rotation);
            float v = c.Volume(scale);
            com += c._relPosition * v;
            total += v;
        }
        if (total > 0f) com /= total;
        rb._com = com;
        foreach (var c in rb._colliders)
        {
            var baseShape = c.CreateShape(c.transform.lossyScale, out var axis);
            var shape = new ColliderShape(c, baseShape, (c._relPosition - com).ToJ(), (c._relRotation * axis).ToJMatrix())
            {
                Margin = rb.isKinematic ? MovingMargin : 0f,
            };
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c._shape = shape;
            c._ownBody = null;
        }
        SetMass(rb);
        var pos = (p + Vector3.Transform(com, r)).ToJ();
        jb.Position = pos;
        jb.Orientation = r.ToJ();
        // A new centre of mass shifts the library body although the object has not moved;
        // recording the pose keeps WriteBack from treating that as motion.
        rb._writtenPosition = pos;
        rb._writtenRotation = jb.Orientation;
        for (int i = 0; i < jb.Shapes.Count; i++) Register(jb.Shapes[i]);
    }

    private void Register(RigidBodyShape shape)
    {
        if (shape is not ColliderShape s) return;
        _shapes[s.ShapeId] = s;
        s.Tight(out var tight);
        // The margin tells the two kinds apart: triggers and kinematic shapes get the wide slack,
        // static and simulated ones the narrow.
        _grid.Insert(s, tight, s.Margin >= MovingMargin ? MovingGridSlack : GridSlack);
    }

    private void Unregister(RigidBodyShape shape)
    {
        if (shape is not ColliderShape s) return;
        _shapes.Remove(s.ShapeId);
        _grid.Remove(s);
        s.NeedsRefit = false;
    }

    // ---------------------------------------------------------------- joints

    internal void Add(CharacterJoint j)
    {
        if (j._registered || _disposed) return;
        j._registered = true;
        _joints.Add(j);
        // Nothing is built yet; the constraints are made in the next step, so the two bodies may
        // be registered after the joint.
        _jointsDirty = true;
    }

    internal void Remove(CharacterJoint j)
    {
        if (!j._registered) return;
        if (_disposed) { j._registered = false; return; }
        j._registered = false;
        _joints.Remove(j);
        DropConstraints(j);
    }

    private void EnsureJoints()
    {
        _jointsDirty = false;
        foreach (var j in _joints)
        {
            var a = j.GetComponent<RigidBody>();
            var b = j.connectedBody;
            var ja = a is { _registered: true } ? a._jb : null;
            var jbB = b is { _registered: true } ? b._jb : null;
            // A joint still tied to the same two library bodies is kept. A body that was removed
            // and added again has a new library body and fails this test.
            if (j._ball is { IsValid: true } && j._builtA == ja && j._builtB == jbB) continue;
            DropConstraints(j);
            // Without two different registered bodies the joint stays unbuilt and is looked at
            // again when a body or joint is added or a body is removed.
            if (ja is null || jbB is null || ja == jbB) continue;
            j.CaptureRest();
            var anchor = j.transform.TransformPoint(j.anchor).ToJ();
            j._ball = _jw.CreateConstraint<BallSocket>(jbB, ja);
            j._ball.Initialize(anchor);
            // angular limits are set up with this body turned to its rest pose, then it is put back
            ref var data = ref ja.Data;
            var saved = data.Orientation;
            var rest = Quaternion.Normalize(jbB.Orientation.ToQ() * j._restRelative);
            // The library takes the orientation at set-up as the zero of the angular limits, so
            // without this turn they would be measured from whatever pose the body happens to be
            // in.
            data.Orientation = rest.ToJ();
            var dir = Vector3.Transform(j.axis, rest);
            var axis = (dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY).ToJ();
            j._cone = _jw.CreateConstraint<ConeLimit>(jbB, ja);
            j._cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.swingLimit, 0f, 180f)));
            // Limits given the wrong way round are put in order: low 40 and high -20 become -20 to
            // 40.
            float lo = Math.Clamp(MathF.Min(j.lowTwistLimit, j.highTwistLimit), -180f, 180f);
            float hi = Math.Clamp(MathF.Max(j.lowTwistLimit, j.highTwistLimit), -180f, 180f);
            j._twist = _jw.CreateConstraint<TwistAngle>(jbB, ja);
            j._twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
            data.Orientation = saved;
            j._builtA = ja;
            j._builtB = jbB;
            if (!j.enableCollision) _ignoredBodies.Add(PairKey(ja, jbB));
        }
    }

    private void DropConstraints(CharacterJoint j)
    {
        // The library discards a body's constraints when the body is removed, so each handle is
        // checked before it is removed here.
        if (j._ball is { IsValid: true }) _jw.Remove(j._ball);
        if (j._cone is { IsValid: true }) _jw.Remove(j._cone);
        if (j._twist is { IsValid: true }) _jw.Remove(j._twist);
        if (j._builtA is not null && j._builtB is not null) _ignoredBodies.Remove(PairKey(j._builtA, j._builtB));
        j._ball = null;
        j._cone = null;
        j._twist = null;
        j._builtA = j._builtB = null;
    }

    /// <summary>
    /// The lower id goes first, so bodies 7 and 3 give (3, 7) in either order and one set entry
    /// covers both.
    /// </summary>
    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>
    /// Called by the library's tree for pairs whose boxes overlap; false drops the pair before any
    /// contact is worked out. Proxies that are not ColliderShape pass unjudged.
    /// </summary>
    private bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
        if (sa.RigidBody == sb.RigidBody) return false;
        // two bodies that nothing simulates never push each other; a body made dynamic is re-filed
        // at once (SetMargins) and then finds its pairs again
        if (sa.RigidBody?.MotionType != MotionType.Dynamic && sb.RigidBody?.MotionType != MotionType.Dynamic) return false;
        var ca = sa.Owner;
        var cb = sb.Owner;
        // triggers never push; their overlaps are found by the trigger pass
        if (ca.isTrigger || cb.isTrigger) return false;
        // Group 0 means no group, so two colliders left at 0 still collide.
        if (ca._ignoreGroup != 0 && ca._ignoreGroup == cb._ignoreGroup) return false;
        if (_ignoredBodies.Count > 0 && sa.RigidBody is { } ba && sb.RigidBody is { } bb && _ignoredBodies.Contains(PairKey(ba, bb))) return false;
        return true;
    }

    private void Dispose()
    {
        if (_disposed) return;
        // Raised before the library world goes, so Tick and later Add and Remove calls turn back
        // without reaching it.
        _disposed = true;
        _jw.Dispose();
    }
}
