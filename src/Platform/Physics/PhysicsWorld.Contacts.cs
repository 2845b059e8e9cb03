/*
 * Turns the solver's contacts and the trigger volumes' overlaps into enter and exit events for
 * components. GatherContacts and GatherTriggers each stamp the pairs they still find with
 * _stepIndex, then drop the pairs with an older stamp and queue their exits. The index must
 * therefore change between gathers, or ended pairs would still look current. Nothing is called
 * while gathering: events wait in _events until RunEvents hands them to Deliver, so handlers never
 * run inside these loops.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>The physics world: contact and trigger pairs, reported to the components after each step.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keyed by the two owner keys in rising order, so two bodies share one entry however many of
    /// their shapes touch.
    /// </summary>
    readonly Dictionary<(int, int), ContactPair> _contacts = [];
    /// <summary>
    /// Keyed by the trigger's own id and the other side's owner key, in that order; in each pair, a
    /// is the trigger.
    /// </summary>
    readonly Dictionary<(int, int), ContactPair> _overlaps = [];
    readonly List<(int, int)> _gone = [];
    // Events queued in a step and delivered after it; two lists swap so delivery allocates nothing.
    List<PendingEvent> _events = [], _delivering = [];
    readonly Stack<List<Component>> _receivers = [];
    readonly Stack<ContactPair> _freePairs = [];

    sealed class ContactPair
    {
        public Collider a = null!, b = null!;
        /// <summary>
        /// The last step in which the pair was found; a lower value after a gather means it has
        /// ended.
        /// </summary>
        public int seen;
    }

    /// <summary>
    /// The numeric values index EventNames, so both must keep the same order.
    /// </summary>
    enum ContactEvent : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>One callback to deliver to the components of an object: a collision, or a trigger with the other collider.</summary>
    readonly record struct PendingEvent(ContactEvent kind, GameObject target, Collision? collision, Collider? other);

    /// <summary>
    /// Room for the pairs and events of a busy moment made up front, so the first bodies to meet or to pass through a
    /// trigger, well into a run, allocate nothing.
    /// </summary>
    void PrepareContacts()
    {
        const int room = 64;
        _contacts.EnsureCapacity(room);
        _overlaps.EnsureCapacity(room);
        _gone.Capacity = room;
        // A collision change queues two events and a trigger change up to three, so 256 places
        // cover 64 changes.
        _events.Capacity = _delivering.Capacity = 4 * room;
        for (int i = 0; i < room; i++) _freePairs.Push(new ContactPair());
        for (int i = 0; i < 4; i++) _receivers.Push(new List<Component>(16));
    }

    ContactPair NewPair(Collider a, Collider b)
    {
        ContactPair p = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
        p.a = a;
        p.b = b;
        // Stamped at once, or the clean-up at the end of the same gather would take the new pair
        // for an ended one.
        p.seen = _stepIndex;
        return p;
    }

    /// <summary>
    /// Call this only after the pair has left its dictionary and its colliders have been read.
    /// Clearing them keeps the pool from holding on to colliders.
    /// </summary>
    void FreePair(ContactPair p)
    {
        p.a = p.b = null!;
        _freePairs.Push(p);
    }

    /// <summary>
    /// Colliders of one body share the body's id, so a compound body counts as one thing; a
    /// collider without a body stands for itself.
    /// </summary>
    static int OwnerKey(Collider c) => c._owner is not null ? c._owner.InstanceId : c.InstanceId;

    static (int, int) PairKey(Collider a, Collider b)
    {
        int ka = OwnerKey(a), kb = OwnerKey(b);
        // Sorting makes the key independent of the order in which the solver names the shapes: 7
        // and 3 give (3, 7) either way.
        return ka < kb ? (ka, kb) : (kb, ka);
    }

    void GatherContacts()
    {
        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!ShapeFromId(cd.Key.Key1, out Collider? ca) || !ShapeFromId(cd.Key.Key2, out Collider? cb)) continue;
            // Skipping here leaves a known pair unstamped, so switching off detectCollisions
            // during a touch leads to an exit event.
            if (ca._owner is { detectCollisions: false } || cb._owner is { detectCollisions: false }) continue;
            var key = PairKey(ca, cb);
            if (_contacts.TryGetValue(key, out ContactPair? pair)) pair.seen = _stepIndex;
            else
            {
                // The pair keeps the two colliders that touched first, and the exit reports those
                // even if other shapes of the same bodies touched later.
                _contacts[key] = NewPair(ca, cb);
                QueueCollision(ca, cb, enter: true, ReadContacts(ref cd, ca));
            }
        }
        _gone.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.seen != _stepIndex) _gone.Add(kv.Key);
        // Keys were collected first so that the dictionary isn't changed while it is being walked.
        // The exit is queued before FreePair, which clears the colliders it needs.
        foreach (var k in _gone)
        {
            ContactPair p = _contacts[k];
            _contacts.Remove(k);
            QueueCollision(p.a, p.b, enter: false, null);
            FreePair(p);
        }
    }

    /// <summary>The touching points of a contact pair, with normals pointing out of the other side toward <paramref name="a"/>.</summary>
    (List<ContactPoint> points, Vector3 impulse) ReadContacts(ref ContactData cd, Collider a)
    {
        var points = new List<ContactPoint>(4);
        Vector3 impulse = Vector3.Zero;
        RigidBodyShape? sa = null;
        // Contact points are stored relative to the body of the first shape, so that shape is
        // looked up to get the body's position.
        foreach (RigidBodyShape s in a._shapes)
            if (s.ShapeId == cd.Key.Key1) { sa = s; break; }
        if (sa is null) return (points, impulse);
        Vector3 center = Conv.N(sa.RigidBody.Position);
        uint mask = cd.UsageMask;
        Add(ref cd.Contact0, ContactData.MaskContact0);
        Add(ref cd.Contact1, ContactData.MaskContact1);
        Add(ref cd.Contact2, ContactData.MaskContact2);
        Add(ref cd.Contact3, ContactData.MaskContact3);
        return (points, impulse);

        void Add(ref ContactData.Contact c, uint bit)
        {
            if ((mask & bit) == 0) return;
            Vector3 p = center + Conv.N(c.RelativePosition1);
            Vector3 n = Conv.SafeNormalize(Conv.N(c.Normal));
            // The sign is settled by the body's position: with the centre at height 1, a point at
            // height 0 and a normal of (0, -1, 0), the dot product is -1 and the normal turns to
            // point up.
            if (Vector3.Dot(n, center - p) < 0f) n = -n;
            points.Add(new ContactPoint(p, n, 0f));
            impulse += n * c.Impulse;
        }
    }

    readonly Dictionary<ulong, Collider> _byShapeId = [];

    /// <summary>
    /// Both maps must change together: contacts carry only shape ids, while tree queries return the
    /// shape itself.
    /// </summary>
    void Map(RigidBodyShape s, Collider c)
    {
        _shapeOwner[s] = c;
        _byShapeId[s.ShapeId] = c;
    }

    void Unmap(RigidBodyShape s)
    {
        _shapeOwner.Remove(s);
        _byShapeId.Remove(s.ShapeId);
    }

    /// <summary>
    /// False also for a collider that is still mapped but unregistered or destroyed, so its
    /// contacts go unstamped and its pairs end.
    /// </summary>
    bool ShapeFromId(ulong id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Collider? c)
    {
        return _byShapeId.TryGetValue(id, out c) && c._registered && !c.IsDestroyed;
    }

    /// <summary>
    /// Queues one event for each side, mirrored. If a moves at (10, 0, 0) and b is still, a is told
    /// a relative velocity of (-10, 0, 0) and b (10, 0, 0); normals and impulse are negated for b
    /// likewise. An exit passes no touch and gets empty contacts and a zero impulse.
    /// </summary>
    void QueueCollision(Collider a, Collider b, bool enter, (List<ContactPoint> points, Vector3 impulse)? touch)
    {
        Vector3 va = a._owner?.velocity ?? Vector3.Zero, vb = b._owner?.velocity ?? Vector3.Zero;
        List<ContactPoint> pa = touch?.points ?? [];
        var pb = new List<ContactPoint>(pa.Count);
        foreach (ContactPoint c in pa) pb.Add(c with { normal = -c.normal });
        Vector3 imp = touch?.impulse ?? Vector3.Zero;
        var toA = new Collision { collider = b, relativeVelocity = vb - va, contacts = pa, impulse = imp };
        var toB = new Collision { collider = a, relativeVelocity = va - vb, contacts = pb, impulse = -imp };
        ContactEvent kind = enter ? ContactEvent.CollisionEnter : ContactEvent.CollisionExit;
        _events.Add(new PendingEvent(kind, a.ContactObject, toA, null));
        _events.Add(new PendingEvent(kind, b.ContactObject, toB, null));
    }

    /// <summary>
    /// Finds candidates by bounding box in one of two ways, from the body list for a trigger
    /// without a body and from the tree for one with a body. TouchTrigger then makes the exact
    /// test, and pairs not stamped in this step end as in GatherContacts.
    /// </summary>
    void GatherTriggers()
    {
        foreach (Collider t in _triggers)
        {
            if (t.IsDestroyed || !t._registered || t._shapes.Count == 0) continue;
            if (t._owner is { detectCollisions: false }) continue;
            Bounds tb = t.bounds;
            if (t._owner is null)
            {
                // A still volume (a petrol station, a lake) only ever meets bodies: test those, not the whole world.
                foreach (Rigidbody rb in _bodies)
                {
                    if (!rb.detectCollisions) continue;
                    foreach (Collider o in rb._colliders)
                    {
                        if (o.isTrigger || o.IsDestroyed) continue;
                        foreach (RigidBodyShape shape in o._shapes)
                        {
                            JBoundingBox ob = shape.WorldBoundingBox;
                            if (!tb.Intersects(Bounds.FromMinMax(Conv.N(ob.Min), Conv.N(ob.Max)))) continue;
                            TouchTrigger(t, o, shape);
                        }
                    }
                }
                continue;
            }
            _queryHits.Clear();
            var box = new JBoundingBox(Conv.J(tb.min), Conv.J(tb.max));
            World.DynamicTree.Query(_queryHits, box);
            foreach (IDynamicTreeProxy proxy in _queryHits)
            {
                if (proxy is not RigidBodyShape shape || !_shapeOwner.TryGetValue(shape, out Collider? o)) continue;
                // Leaves out other triggers, the trigger itself and colliders of its own body,
                // which would otherwise overlap it all the time.
                if (o.isTrigger || o == t || OwnerKey(o) == OwnerKey(t)) continue;
                if (o._owner is { detectCollisions: false }) continue;
                TouchTrigger(t, o, shape);
            }
        }
        _gone.Clear();
        foreach (var kv in _overlaps)
            if (kv.Value.seen != _stepIndex) _gone.Add(kv.Key);
        foreach (var k in _gone)
        {
            ContactPair p = _overlaps[k];
            _overlaps.Remove(k);
            QueueTrigger(p.a, p.b, enter: false);
            FreePair(p);
        }
    }

    void TouchTrigger(Collider t, Collider o, RigidBodyShape shape)
    {
        var key = (t.InstanceId, OwnerKey(o));
        // One overlapping shape is enough for a body, so once the pair is stamped its remaining
        // shapes skip the costly exact test.
        if (_overlaps.TryGetValue(key, out ContactPair? pair) && pair.seen == _stepIndex) return;
        if (!Overlaps(t, shape)) return;
        // A pair from an earlier step is only stamped again; enter is queued just for a new one.
        if (pair is not null) pair.seen = _stepIndex;
        else
        {
            _overlaps[key] = NewPair(t, o);
            QueueTrigger(t, o, enter: true);
        }
    }

    static bool Overlaps(Collider trigger, RigidBodyShape other)
    {
        RigidBody ob = other.RigidBody;
        JQuaternion oq = ob.Orientation;
        JVector op = ob.Position;
        foreach (RigidBodyShape s in trigger._shapes)
        {
            RigidBody tb = s.RigidBody;
            JQuaternion tq = tb.Orientation;
            JVector tp = tb.Position;
            if (NarrowPhase.Overlap(s, other, tq, oq, tp, op)) return true;
        }
        return false;
    }

    /// <summary>
    /// Tells the trigger's own object, then its ContactObject if that is a different one, then the
    /// other side. The first two receive the other collider and the last receives the trigger.
    /// </summary>
    void QueueTrigger(Collider trigger, Collider other, bool enter)
    {
        ContactEvent kind = enter ? ContactEvent.TriggerEnter : ContactEvent.TriggerExit;
        GameObject tObj = trigger.gameObject, tRoot = trigger.ContactObject;
        _events.Add(new PendingEvent(kind, tObj, null, other));
        if (tRoot != tObj) _events.Add(new PendingEvent(kind, tRoot, null, other));
        _events.Add(new PendingEvent(kind, other.ContactObject, null, trigger));
    }

    static readonly string[] EventNames = ["OnCollisionEnter", "OnCollisionExit", "OnTriggerEnter", "OnTriggerExit"];

    /// <summary>
    /// The event comes in as an argument and nothing is captured, so one delegate serves all
    /// deliveries.
    /// </summary>
    static readonly Action<Component, PendingEvent> Call = static (c, e) =>
    {
        switch (e.kind)
        {
            case ContactEvent.CollisionEnter: c.OnCollisionEnter(e.collision!); break;
            case ContactEvent.CollisionExit: c.OnCollisionExit(e.collision!); break;
            case ContactEvent.TriggerEnter: c.OnTriggerEnter(e.other!); break;
            default: c.OnTriggerExit(e.other!); break;
        }
    };

    void Deliver(in PendingEvent e)
    {
        if (e.target.IsDestroyed) return;
        // The receivers are taken before any of them runs, as a handler may add or remove components.
        List<Component> receivers = _receivers.Count > 0 ? _receivers.Pop() : [];
        foreach (Component c in e.target.Components) receivers.Add(c);
        // Checked again just before each call, since an earlier receiver may have destroyed or
        // disabled a later one.
        foreach (Component c in receivers)
            if (!c.IsDestroyed && c.isActiveAndEnabled) _engine.Objects.Guard(c, EventNames[(int)e.kind], e, Call);
        receivers.Clear();
        _receivers.Push(receivers);
    }

    void RunEvents()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        foreach (PendingEvent e in _delivering) Deliver(e);
        _delivering.Clear();
    }
}
