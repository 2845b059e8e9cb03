/*
 * Answers ray, sphere-sweep and sphere-overlap questions against the dynamic tree and maps the
 * shapes found back to colliders through _shapeOwner. Each query rejects unusable input, brings
 * the world up to date with Sync (optional for rays), and puts its filter settings in the _q
 * fields. Accept reads them there, called from the tree's filter callbacks or from the overlap
 * loop. Because those fields and _queryHits are shared, one query must finish before another
 * begins.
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

/// <summary>The physics world: ray, sphere and overlap queries.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Also used by GatherTriggers, so its content lasts only until the next user clears it.
    /// </summary>
    readonly List<IDynamicTreeProxy> _queryHits = [];
    readonly SphereShape _probe = new(1f);

    /// <summary>
    /// Filter settings of the running query, held in fields so that the cached delegates can read
    /// them without a new closure for each cast.
    /// </summary>
    int _qMask;
    bool _qTriggers;
    Rigidbody? _qIgnore;
    JVector _qOrigin;

    bool Accept(Collider c) =>
        c._registered && !c.IsDestroyed && Layers.Contains(_qMask, c.gameObject.layer) && (_qTriggers || !c.isTrigger) &&
        (_qIgnore is null || c._owner != _qIgnore);

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c) || !Accept(c)) return false;
        // Rays never hit the collider they start inside.
        if (s is not TriangleShape)
        {
            RigidBody b = s.RigidBody;
            JMatrix m = JMatrix.CreateFromQuaternion(b.Orientation);
            JVector pos = b.Position;
            if (NarrowPhase.PointTest(s, m, pos, _qOrigin)) return false;
        }
        return true;
    }

    static float Nudge(float c) => MathF.Abs(c) < 1e-6f ? 1e-6f : c;

    /// <summary>
    /// Drops hits at practically zero distance, so a sphere that already touches something at its
    /// start can go on to what lies ahead.
    /// </summary>
    bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 1e-6f;

    DynamicTree.RayCastFilterPre? _rayPre;
    DynamicTree.SweepCastFilterPre? _sweepPre;
    DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Returns the nearest accepted hit, or false with a default hit. With sync false the tree is
    /// queried as it stands, without first calling Sync.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, Rigidbody? ignore, out RaycastHit hit,
        bool sync = true)
    {
        hit = default;
        Vector3 dir = Conv.SafeNormalize(Conv.Finite(direction));
        // Written as a negated comparison so that a NaN distance is refused as well as zero and
        // negative ones.
        if (dir == Vector3.Zero || !origin.IsFinite() || !(maxDistance > 0f)) return false;
        if (sync) Sync();
        // The tree's ray test misses flat triangles when the ray runs exactly along two axes; a tilt far below
        // a millimetre over a kilometre avoids that without moving the hit.
        dir = Vector3.Normalize(new Vector3(Nudge(dir.X), Nudge(dir.Y), Nudge(dir.Z)));
        _qMask = layerMask;
        _qTriggers = triggers;
        _qIgnore = ignore;
        _qOrigin = Conv.J(origin);
        _rayPre ??= RayPre;
        // An infinite distance becomes a large finite length for the tree's arithmetic.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found)
        {
            // A ray through the exact edge between two triangles can slip between them: look again a hair aside.
            var aside = new Vector3(1.3e-3f, 0.4e-3f, 0.9e-3f);
            // The shift is about 1.6 mm. The hit point below is still worked out from the
            // unshifted origin, so it stays on the caller's ray.
            found = World.DynamicTree.RayCast(Conv.J(origin + aside), Conv.J(dir), max, _rayPre, null, out proxy, out normal, out lambda);
        }
        _qIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c)) return false;
        // The direction has unit length, so lambda is the distance itself.
        hit = new RaycastHit { point = origin + dir * lambda, normal = Conv.SafeNormalize(Conv.N(normal)), distance = lambda, collider = c };
        return true;
    }

    /// <summary>
    /// Here distance is how far the sphere's centre travels before touching, not the length from
    /// origin to the reported point.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        Vector3 dir = Conv.SafeNormalize(Conv.Finite(direction));
        if (dir == Vector3.Zero || !origin.IsFinite() || !(maxDistance > 0f) || !(radius > 0f)) return false;
        Sync();
        _qMask = layerMask;
        _qTriggers = triggers;
        _qIgnore = null;
        _qOrigin = Conv.J(origin);
        _sweepPre ??= p => p is RigidBodyShape s && _shapeOwner.TryGetValue(s, out Collider? c) && Accept(c);
        _sweepPost ??= SweepPost;
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        JVector o = Conv.J(origin), d = Conv.J(dir);
        bool found = World.DynamicTree.SweepCastSphere(radius, o, d, max, _sweepPre, _sweepPost, out IDynamicTreeProxy? proxy,
            out _, out JVector pointB, out JVector normal, out float lambda);
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c)) return false;
        Vector3 n = Conv.SafeNormalize(Conv.N(normal));
        // The library's normal points from the sphere into the hit shape; report the surface normal instead.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit { point = Conv.N(pointB), normal = n, distance = lambda, collider = c };
        return true;
    }

    /// <summary>
    /// Gathers candidates with a box around the sphere, then tests each shape exactly, as the box's
    /// corners reach beyond the sphere. A bad centre or a radius not above zero gives an empty
    /// array.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool triggers)
    {
        if (!center.IsFinite() || !(radius > 0f)) return [];
        Sync();
        _qMask = layerMask;
        _qTriggers = triggers;
        _qIgnore = null;
        _queryHits.Clear();
        var r = new Vector3(radius);
        World.DynamicTree.Query(_queryHits, new JBoundingBox(Conv.J(center - r), Conv.J(center + r)));
        var probe = new SphereShape(radius);
        var result = new List<Collider>();
        JVector cp = Conv.J(center);
        JQuaternion id = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in _queryHits)
        {
            // A collider may own several shapes; once one has matched, the others are skipped, so
            // it is listed once.
            if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c) || !Accept(c) || result.Contains(c)) continue;
            RigidBody b = s.RigidBody;
            JQuaternion bq = b.Orientation;
            JVector bp = b.Position;
            if (NarrowPhase.Overlap(probe, s, id, bq, cp, bp)) result.Add(c);
        }
        return [.. result];
    }
}
