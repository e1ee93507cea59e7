using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quiver.Engine;

public sealed partial class PhysicsWorld
{
    private struct BeginContact
    {
        public Arbiter Arbiter;
        public ArbiterKey Key;
        public JVector Velocity1, Velocity2;
    }

    private struct TriggerPair
    {
        public Collider Trigger;
        public Collider Other;
        public int SeenStep;
        public bool Entered;
    }

    /// <summary>Two solid colliders in contact, as first told: C1's side hears first.</summary>
    private struct ContactPair
    {
        public Collider C1, C2;
        public long Key;
    }

    private enum ContactKind { Enter, Stay, Exit }

    private struct ContactEvent
    {
        public ContactPair Pair;
        public ContactKind Kind;
        public Arbiter? Arbiter;
        public int Begin;
    }

    private readonly Action<Arbiter> _onBeginCollide;
    private readonly List<BeginContact> _begins = new();
    // every solid contact in the order it began, with or without anyone listening: a listener
    // enabled mid-contact still hears its stays and its exit
    // sized for a busy level up front, so that play does not grow them a step at a time
    private const int ContactCapacity = 1024;
    private readonly List<ContactPair> _contacts = new(ContactCapacity);
    private readonly HashSet<long> _contactKeys = new(ContactCapacity);
    private readonly List<ContactEvent> _contactEvents = new(ContactCapacity);
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<long> _pairScratch = new();
    private readonly List<TriggerPair> _exitScratch = new();
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new();
    private readonly List<Component> _handlerScratch = new();

    /// <summary>Number of solid contacts being followed.</summary>
    public int ContactCount => _contacts.Count;

    private static long ContactKey(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    private void OnBeginCollide(Arbiter a)
    {
        foreach (var b in _begins) if (ReferenceEquals(b.Arbiter, a)) return;
        _begins.Add(new BeginContact
        {
            Arbiter = a,
            Key = a.Handle.Data.Key,
            Velocity1 = a.Body1.Velocity,
            Velocity2 = a.Body2.Velocity,
        });
    }

    /// <summary>
    /// One step's collision events, in the order the contacts began: stay or exit for each contact
    /// from an earlier step, then enter for each new one. The library drops a contact silently when
    /// a body's shapes are rebuilt and finds it again as new; a contact that never broke is no new
    /// enter, and one the rebuild really ended gets its exit here.
    /// </summary>
    private void DeliverCollisions()
    {
        if (_contacts.Count == 0 && _begins.Count == 0) return;
        _contactEvents.Clear();
        int kept = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var pair = _contacts[i];
            var arbiter = CurrentArbiter(pair.C1, pair.C2);
            if (arbiter is null)
            {
                _contactKeys.Remove(pair.Key);
                _contactEvents.Add(new ContactEvent { Pair = pair, Kind = ContactKind.Exit });
                continue;
            }
            _contacts[kept++] = pair;
            _contactEvents.Add(new ContactEvent { Pair = pair, Kind = ContactKind.Stay, Arbiter = arbiter });
        }
        _contacts.RemoveRange(kept, _contacts.Count - kept);

        for (int i = 0; i < _begins.Count; i++)
        {
            var b = _begins[i];
            if (!_shapes.TryGetValue(b.Key.Key1, out var s1) || !_shapes.TryGetValue(b.Key.Key2, out var s2)) continue;
            var c1 = s1.Owner;
            var c2 = s2.Owner;
            if (!c1._registered || !c2._registered) continue;
            var pair = new ContactPair { C1 = c1, C2 = c2, Key = ContactKey(c1, c2) };
            if (!_contactKeys.Add(pair.Key)) continue;
            _contacts.Add(pair);
            _contactEvents.Add(new ContactEvent { Pair = pair, Kind = ContactKind.Enter, Begin = i });
        }

        // handlers may disable colliders and so end contacts: the list is settled first, then told
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            if (e.Kind == ContactKind.Enter) SendEnter(_begins[e.Begin], e.Pair);
            else if (e.Kind == ContactKind.Stay)
            {
                // an earlier handler may have ended this contact already
                if (!_contactKeys.Contains(e.Pair.Key) || !e.Pair.C1._registered || !e.Pair.C2._registered) continue;
                SendStay(e.Pair, e.Arbiter!);
            }
            else SendExit(e.Pair);
        }
        _contactEvents.Clear();
        _begins.Clear();
    }

    /// <summary>The library's contact between two colliders now, if they still touch.</summary>
    private Arbiter? CurrentArbiter(Collider c1, Collider c2)
    {
        if (!c1._registered || !c2._registered || c1._shape is not { } s1 || c2._shape is not { } s2) return null;
        // the library files a pair under the lower shape id first
        ulong a = s1.ShapeId, b = s2.ShapeId;
        bool found = a < b ? _jw.GetArbiter(a, b, out var arbiter) : _jw.GetArbiter(b, a, out arbiter);
        return found ? arbiter : null;
    }

    private void SendEnter(BeginContact b, ContactPair pair)
    {
        var c1 = pair.C1;
        var c2 = pair.C2;
        if (!c1._registered || !c2._registered) return;
        bool want1 = HasHandler<ICollisionHandler>(c1);
        bool want2 = HasHandler<ICollisionHandler>(c2);
        if (!want1 && !want2) return;
        // the arbiter's bodies may be listed the other way round from the shape key
        bool flipped = _shapes.TryGetValue(b.Key.Key1, out var s1) && s1.RigidBody != b.Arbiter.Body1;
        var v1 = (flipped ? b.Velocity2 : b.Velocity1).ToV();
        var v2 = (flipped ? b.Velocity1 : b.Velocity2).ToV();
        var points = _jw.GetArbiter(b.Key.Key1, b.Key.Key2, out var current) && ReferenceEquals(current, b.Arbiter)
            ? ReadContacts(b.Arbiter, flipped)
            : NoContacts();
        if (want1) Send(c1, new Collision(c1, c2, Contacts(points, c1, c2, flip: false), v2 - v1), ContactKind.Enter);
        if (want2) Send(c2, new Collision(c2, c1, Contacts(points, c2, c1, flip: true), v1 - v2), ContactKind.Enter);
    }

    private void SendStay(ContactPair pair, Arbiter arbiter)
    {
        var c1 = pair.C1;
        var c2 = pair.C2;
        bool want1 = HasHandler<ICollisionStayHandler>(c1);
        bool want2 = HasHandler<ICollisionStayHandler>(c2);
        if (!want1 && !want2) return;
        bool flipped = c1._shape!.RigidBody != arbiter.Body1;
        var points = ReadContacts(arbiter, flipped);
        var v1 = BodyVelocity(c1);
        var v2 = BodyVelocity(c2);
        if (want1) Send(c1, new Collision(c1, c2, Contacts(points, c1, c2, flip: false), v2 - v1), ContactKind.Stay);
        if (want2) Send(c2, new Collision(c2, c1, Contacts(points, c2, c1, flip: true), v1 - v2), ContactKind.Stay);
    }

    /// <summary>An ended contact: no points any more, the speeds they part at.</summary>
    private void SendExit(ContactPair pair)
    {
        var c1 = pair.C1;
        var c2 = pair.C2;
        bool want1 = HasHandler<ICollisionExitHandler>(c1);
        bool want2 = HasHandler<ICollisionExitHandler>(c2);
        if (!want1 && !want2) return;
        var v1 = BodyVelocity(c1);
        var v2 = BodyVelocity(c2);
        if (want1) Send(c1, new Collision(c1, c2, Array.Empty<ContactPoint>(), v2 - v1), ContactKind.Exit);
        if (want2) Send(c2, new Collision(c2, c1, Array.Empty<ContactPoint>(), v1 - v2), ContactKind.Exit);
    }

    private static Vector3 BodyVelocity(Collider c) => c._attached is { } rb ? rb.velocity : Vector3.Zero;

    /// <summary>Ends every solid contact of a collider that is going away, telling both sides.</summary>
    private void EndContactPairs(Collider c)
    {
        if (_contacts.Count == 0) return;
        // an exit's handler may end more contacts: each call works on its own end of the list
        int from = _exitContacts.Count;
        int kept = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var pair = _contacts[i];
            if (pair.C1 == c || pair.C2 == c)
            {
                _contactKeys.Remove(pair.Key);
                _exitContacts.Add(pair);
                continue;
            }
            _contacts[kept++] = pair;
        }
        _contacts.RemoveRange(kept, _contacts.Count - kept);
        int to = _exitContacts.Count;
        for (int i = from; i < to; i++) SendExit(_exitContacts[i]);
        _exitContacts.RemoveRange(from, _exitContacts.Count - from);
    }

    private readonly List<ContactPair> _exitContacts = new();

    private readonly List<(Vector3 point, Vector3 normal)> _contactScratch = new(4);

    private List<(Vector3 point, Vector3 normal)> NoContacts()
    {
        _contactScratch.Clear();
        return _contactScratch;
    }

    /// <summary>Contact points and normals pointing from the second collider toward the first.</summary>
    private List<(Vector3 point, Vector3 normal)> ReadContacts(Arbiter arbiter, bool flipped)
    {
        _contactScratch.Clear();
        ref var cd = ref arbiter.Handle.Data;
        var body1 = arbiter.Body1.Position.ToV();
        var body2 = arbiter.Body2.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            var p = (body1 + c.RelativePosition1.ToV() + body2 + c.RelativePosition2.ToV()) * 0.5f;
            // the library's normal points from the first body toward the second
            var n = -c.Normal.ToV();
            if (flipped) n = -n;
            _contactScratch.Add((p, n));
        }
        return _contactScratch;
    }

    private static ContactPoint[] Contacts(List<(Vector3 point, Vector3 normal)> points, Collider self, Collider other, bool flip)
    {
        if (points.Count == 0) return Array.Empty<ContactPoint>();
        var arr = new ContactPoint[points.Count];
        for (int i = 0; i < points.Count; i++)
            arr[i] = new ContactPoint { point = points[i].point, normal = flip ? -points[i].normal : points[i].normal, thisCollider = self, otherCollider = other };
        return arr;
    }

    private void Send(Collider self, Collision collision, ContactKind kind)
    {
        int from = _handlerScratch.Count;
        switch (kind)
        {
            case ContactKind.Enter: GatherHandlers<ICollisionHandler>(self); break;
            case ContactKind.Stay: GatherHandlers<ICollisionStayHandler>(self); break;
            default: GatherHandlers<ICollisionExitHandler>(self); break;
        }
        int to = _handlerScratch.Count;
        // a handler may set off another contact's exit, which gathers its handlers after these
        for (int i = from; i < to; i++)
        {
            var comp = _handlerScratch[i];
            if (!comp.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: ((ICollisionHandler)comp).OnCollisionEnter(collision); break;
                    case ContactKind.Stay: ((ICollisionStayHandler)comp).OnCollisionStay(collision); break;
                    default: ((ICollisionExitHandler)comp).OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { _world.ReportError(comp, e); }
        }
        _handlerScratch.RemoveRange(from, _handlerScratch.Count - from);
        _world.Scheduler.RunSoon();
    }

    // ---------------------------------------------------------------- triggers

    private void UpdateTriggers()
    {
        int step = StepCount;
        var tree = _jw.DynamicTree;
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            var ts = trig._shape;
            if (ts?.RigidBody is not { } tb) continue;
            _overlapCandidates.Clear();
            var box = ts.WorldBoundingBox;
            var sink = new ListSink(_overlapCandidates);
            tree.Query(ref sink, in box);
            for (int i = 0; i < _overlapCandidates.Count; i++)
            {
                if (_overlapCandidates[i] is not ColliderShape os || os == ts) continue;
                var other = os.Owner;
                if (other.isTrigger || !other._registered || other.gameObject == trig.gameObject) continue;
                if (trig._attached is not null && trig._attached == other._attached) continue;
                if (os.RigidBody is not { } ob) continue;
                if (!Jitter2.Collision.NarrowPhase.Overlap(in ts, in os, tb.Orientation, ob.Orientation, tb.Position, ob.Position)) continue;
                long key = ((long)trig._id << 32) | (uint)other._id;
                if (_pairs.TryGetValue(key, out var pair)) pair.SeenStep = step;
                else pair = new TriggerPair { Trigger = trig, Other = other, SeenStep = step };
                _pairs[key] = pair;
            }
        }
        _overlapCandidates.Clear();
        if (_pairs.Count == 0) return;

        // enter, stay and exit, in the order pairs were first seen
        _pairScratch.Clear();
        foreach (var kv in _pairs) _pairScratch.Add(kv.Key);
        _pairScratch.Sort();
        foreach (var key in _pairScratch)
        {
            var pair = _pairs[key];
            if (pair.SeenStep != step)
            {
                _pairs.Remove(key);
                if (pair.Entered) SendTrigger(pair, TriggerKind.Exit);
                continue;
            }
            if (!pair.Entered)
            {
                pair.Entered = true;
                _pairs[key] = pair;
                SendTrigger(pair, TriggerKind.Enter);
            }
            else SendTrigger(pair, TriggerKind.Stay);
        }
        _pairScratch.Clear();
    }

    /// <summary>Ends every trigger contact of a collider that is going away, telling both sides.</summary>
    private void EndTriggerPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _pairScratch.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Trigger == c || kv.Value.Other == c) _pairScratch.Add(kv.Key);
        if (_pairScratch.Count == 0) return;
        _pairScratch.Sort();
        _exitScratch.Clear();
        foreach (var key in _pairScratch)
        {
            var pair = _pairs[key];
            _pairs.Remove(key);
            if (pair.Entered) _exitScratch.Add(pair);
        }
        _pairScratch.Clear();
        // handlers may disable more colliders; work from a copy
        var exits = _exitScratch.ToArray();
        _exitScratch.Clear();
        foreach (var pair in exits) SendTrigger(pair, TriggerKind.Exit);
    }

    private enum TriggerKind { Enter, Stay, Exit }

    private void SendTrigger(TriggerPair pair, TriggerKind kind)
    {
        // the trigger's side hears about the collider, the collider's side about the trigger;
        // a handler that ends another contact gathers that one's handlers after these
        int from = _handlerScratch.Count;
        GatherHandlers<ITriggerHandler>(pair.Trigger);
        int split = _handlerScratch.Count;
        GatherHandlers<ITriggerHandler>(pair.Other);
        int to = _handlerScratch.Count;
        for (int i = from; i < to; i++)
        {
            var comp = _handlerScratch[i];
            if (!comp.isActiveAndEnabled) continue;
            var h = (ITriggerHandler)comp;
            var arg = i < split ? pair.Other : pair.Trigger;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: h.OnTriggerEnter(arg); break;
                    case TriggerKind.Stay: h.OnTriggerStay(arg); break;
                    default: h.OnTriggerExit(arg); break;
                }
            }
            catch (Exception e) { _world.ReportError(comp, e); }
        }
        _handlerScratch.RemoveRange(from, _handlerScratch.Count - from);
        _world.Scheduler.RunSoon();
    }

    /// <summary>Components of the collider's object, then of its body's object when that is another one.</summary>
    private void GatherHandlers<T>(Collider c) where T : class
    {
        AddHandlers<T>(c.gameObject);
        var body = c._attached;
        if (body is not null && body.gameObject != c.gameObject && !body.IsDestroyed) AddHandlers<T>(body.gameObject);
    }

    private void AddHandlers<T>(SceneObject o) where T : class
    {
        // an object on its way out hears nothing more
        for (var t = o.transform; t is not null; t = t.parent)
            if (t.gameObject._pendingDestroy || t.gameObject.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].IsDestroyed) _handlerScratch.Add(comps[i]);
    }

    private static bool HasHandler<T>(Collider c) where T : class
    {
        if (Has<T>(c.gameObject)) return true;
        var body = c._attached;
        return body is not null && body.gameObject != c.gameObject && Has<T>(body.gameObject);
    }

    private static bool Has<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T) return true;
        return false;
    }

    /// <summary>Collects tree hits into a list without boxing.</summary>
    private struct ListSink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
