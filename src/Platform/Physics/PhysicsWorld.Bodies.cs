using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>The physics world: registering bodies and colliders and keeping the solver in step with the scene.</summary>
internal sealed partial class PhysicsWorld
{
    public void Register(Rigidbody rb)
    {
        if (rb._body is not null) return;
        // A body switched on again takes up the solver body it had, with the shapes it gets back from its colliders.
        RigidBody? spare = rb._spareBody;
        RigidBody body;
        if (spare is not null)
        {
            rb._spareBody = null;
            _spares.Remove(rb);
            body = spare;
            body.DeactivationTime = rb._spareDeactivationTime;
        }
        else
        {
            body = World.CreateRigidBody();
            // Room for every body there is, switched on or not, so switching them on again never grows the lists.
            _bodies.EnsureCapacity(_bodies.Count + _spares.Count + 1);
            _spares.EnsureCapacity(_bodies.Count + _spares.Count + 1);
        }
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        body.Friction = 0.5f;
        body.EnableCcd = rb.continuousCollision;
        rb._body = body;
        rb._shapesDirty = true;
        rb._transformVersion = -1;
        _bodies.Add(rb);
        _colliderScratch.Clear();
        rb.gameObject.GetComponentsInChildren(_colliderScratch, true);
        foreach (Collider c in _colliderScratch)
            if (c._registered) _dirty.Add(c);
        _colliderScratch.Clear();
        ApplyMotionType(rb);
        body.Velocity = Conv.J(rb.StoredVelocity);
        body.AngularVelocity = Conv.J(rb.StoredAngularVelocity);
        if (spare is not null) body.SetActivationState(true);
    }

    readonly List<Collider> _colliderScratch = [];

    public void Unregister(Rigidbody rb)
    {
        if (rb._body is null) return;
        RigidBody body = rb._body;
        rb.StoreVelocities(Conv.N(body.Velocity), Conv.N(body.AngularVelocity));
        // Last first: each removal takes only that collider out of the list.
        for (int i = rb._colliders.Count - 1; i >= 0; i--)
        {
            if (i >= rb._colliders.Count) continue;
            Collider c = rb._colliders[i];
            RemoveShapes(c);
            if (c._registered) _dirty.Add(c);
        }
        rb._colliders.Clear();
        rb._body = null;
        _bodies.Remove(rb);
        if (!_disposed) Park(rb, body);
        DropPairs(rb.InstanceId);
    }

    /// <summary>
    /// Keeps a switched-off body's solver body, empty and still, for when it is switched on again. It is told
    /// never to fall asleep meanwhile: a body put to sleep just before it is woken can stay asleep.
    /// </summary>
    void Park(Rigidbody rb, RigidBody body)
    {
        while (body.Shapes.Count > 0) body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        body.EnableCcd = false;
        rb._spareDeactivationTime = body.DeactivationTime;
        body.DeactivationTime = TimeSpan.MaxValue;
        rb._spareBody = body;
        _spares.Add(rb);
    }

    /// <summary>Rigid bodies that hold a parked solver body.</summary>
    readonly HashSet<Rigidbody> _spares = [];

    /// <summary>Colliders that hold an empty static body while switched off.</summary>
    readonly HashSet<Collider> _idleStatic = [];

    /// <summary>Frees the solver body a destroyed rigid body kept.</summary>
    public void Release(Rigidbody rb)
    {
        if (rb._spareBody is not { } spare) return;
        rb._spareBody = null;
        _spares.Remove(rb);
        if (!_disposed) World.Remove(spare);
    }

    /// <summary>Frees the static body and the shapes a destroyed collider kept.</summary>
    public void Release(Collider c)
    {
        c.ForgetShapes();
        if (c._registered || c._staticBody is not { } body) return;
        c._staticBody = null;
        _idleStatic.Remove(c);
        if (!_disposed) World.Remove(body);
    }

    /// <summary>Drops every kept body (the world they belong to is going away).</summary>
    void DropSpares()
    {
        foreach (Rigidbody rb in _spares) rb._spareBody = null;
        _spares.Clear();
        foreach (Collider c in _idleStatic) c._staticBody = null;
        _idleStatic.Clear();
    }

    public void Register(Collider c)
    {
        _registered.Add(c);
        c._registered = true;
        _idleStatic.Remove(c);
        _dirty.Add(c);
    }

    public void Unregister(Collider c)
    {
        _registered.Remove(c);
        c._registered = false;
        _dirty.Remove(c);
        RemoveShapes(c, keepStaticBody: true);
        if (c._staticBody is not null) _idleStatic.Add(c);
        DropPairs(c.InstanceId);
    }

    public void MarkDirty(Collider c) => _dirty.Add(c);

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb._body is null) return;
        // One with mass is dynamic to the solver, without gravity; each step puts it back where it was put
        // (MoveKinematic), so what the contacts did to it is dropped and only what it did to others stays.
        bool withMass = rb.isKinematic && rb.kinematicWithMass;
        rb._body.MotionType = rb.isKinematic && !withMass ? MotionType.Kinematic : MotionType.Dynamic;
        rb._body.AffectedByGravity = rb.useGravity && !rb.isKinematic;
        if (rb.isKinematic)
        {
            rb._body.Velocity = JVector.Zero;
            rb._body.AngularVelocity = JVector.Zero;
        }
        else
        {
            rb._body.SetActivationState(true);
            // Drawn frames blend from where a held body is let go, not from where it was last stepped before the hold.
            rb._prevPos = rb._currPos = rb.transform.position;
            rb._prevRot = rb._currRot = rb.transform.rotation;
        }
    }

    /// <summary>
    /// Takes a collider's shapes out of the world. A static collider can keep its (then empty) body for the next build.
    /// </summary>
    void RemoveShapes(Collider c, bool keepStaticBody = false)
    {
        // In the order they were added, so each is found first in its body's list.
        foreach (RigidBodyShape s in c._shapes)
        {
            Unmap(s);
            if (!_disposed && s.RigidBody is { } b) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c._shapes.Clear();
        if (c._staticBody is not null)
        {
            _staticColliders.Remove(c);
            if (!keepStaticBody)
            {
                if (!_disposed) World.Remove(c._staticBody);
                c._staticBody = null;
                _idleStatic.Remove(c);
            }
        }
        if (c._owner is not null)
        {
            c._owner._colliders.Remove(c);
            c._owner._shapesDirty = true;
            c._owner = null;
        }
        _triggers.Remove(c);
    }

    void DropPairs(int key)
    {
        DropPairs(_contacts, key);
        DropPairs(_overlaps, key);
    }

    void DropPairs(Dictionary<(int, int), ContactPair> pairs, int key)
    {
        _gone.Clear();
        foreach (var kv in pairs)
            if (kv.Key.Item1 == key || kv.Key.Item2 == key) _gone.Add(kv.Key);
        foreach (var k in _gone) pairs.Remove(k);
    }

    static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            Rigidbody? rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb._body is not null ? rb : null;
        }
        return null;
    }

    // ---- keeping the solver in step with the scene ----

    /// <summary>Builds pending shapes and takes in poses written to transforms since the last step.</summary>
    public void Sync()
    {
        if (_dirty.Count > 0)
        {
            List<Collider> pending = _pending;
            pending.Clear();
            pending.AddRange(_dirty);
            _dirty.Clear();
            foreach (Collider c in pending)
            {
                RemoveShapes(c, keepStaticBody: true);
                if (!c._registered || c.IsDestroyed) continue;
                Rigidbody? owner = FindOwner(c);
                if (owner is not null)
                {
                    // Now moving with a body: a static body kept from before goes.
                    if (c._staticBody is not null)
                    {
                        World.Remove(c._staticBody);
                        c._staticBody = null;
                    }
                    c._owner = owner;
                    owner._colliders.Add(c);
                    owner._shapesDirty = true;
                }
                else BuildStatic(c);
                if (c.isTrigger) _triggers.Add(c);
            }
            pending.Clear();
        }
        foreach (Rigidbody rb in _bodies)
        {
            if (rb._shapesDirty) RebuildBody(rb);
            else if (rb._massDirty) SetMass(rb);
            if (rb.transform.Version != rb._transformVersion && !(rb._drawn && rb.transform.Version == rb._drawnVersion)) Teleport(rb);
        }
        foreach (Collider c in _staticColliders)
        {
            if (c.WorldSpaceGeometry || c._staticBody is null || c.transform.Version == c._staticVersion) continue;
            c._staticBody.Position = Conv.J(c.transform.position);
            c._staticBody.Orientation = Conv.J(c.transform.rotation);
            c._staticVersion = c.transform.Version;
        }
    }

    void BuildStatic(Collider c)
    {
        _buildBuffer.Clear();
        Matrix4x4 toFrame = c.WorldSpaceGeometry ? Matrix4x4.Identity : Matrix4x4.CreateScale(c.transform.lossyScale);
        c.GetShapes(toFrame, _buildBuffer);
        if (_buildBuffer.Count == 0) return;
        // The body of an earlier build is used again: it is static and empty.
        RigidBody body = c._staticBody ?? World.CreateRigidBody();
        body.Tag = c;
        body.Friction = c.friction;
        foreach (RigidBodyShape s in _buildBuffer) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        if (!c.WorldSpaceGeometry)
        {
            body.Position = Conv.J(c.transform.position);
            body.Orientation = Conv.J(c.transform.rotation);
        }
        c._staticBody = body;
        c._staticVersion = c.transform.Version;
        foreach (RigidBodyShape s in _buildBuffer)
        {
            c._shapes.Add(s);
            Map(s, c);
        }
        _staticColliders.Add(c);
    }

    void RebuildBody(Rigidbody rb)
    {
        RigidBody body = rb._body!;
        foreach (Collider c in rb._colliders)
        {
            foreach (RigidBodyShape s in c._shapes) Unmap(s);
            c._shapes.Clear();
        }
        // One at a time from the front: clearing them at once allocates.
        while (body.Shapes.Count > 0) body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);

        // Automatic centre of mass: volume-weighted centre of the solid colliders, in the body's local space.
        Matrix4x4 bodyToWorld = rb.transform.localToWorldMatrix;
        Matrix4x4 worldToBody = Matrix4x4.Invert(bodyToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        foreach (Collider c in rb._colliders)
        {
            if (c.isTrigger) continue;
            var (center, vol) = c.MassEstimate();
            Vector3 s = c.transform.lossyScale;
            vol *= MathF.Abs(s.X * s.Y * s.Z);
            Vector3 p = Vector3.Transform(Vector3.Transform(center, c.transform.localToWorldMatrix), worldToBody);
            sum += p * vol;
            volume += vol;
        }
        rb._autoCenterOfMass = volume > 1e-9f ? sum / volume : Vector3.Zero;

        Quaternion rot = rb.transform.rotation;
        Vector3 com = rb.transform.TransformPoint(rb.centerOfMass);
        Matrix4x4 frame = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(com);
        Matrix4x4 worldToFrame = Matrix4x4.Invert(frame, out Matrix4x4 f) ? f : Matrix4x4.Identity;

        _buildBuffer.Clear();
        int solid = 0;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Collider c in rb._colliders)
        {
            int start = _buildBuffer.Count;
            c.GetShapes(c.transform.localToWorldMatrix * worldToFrame, _buildBuffer);
            for (int i = start; i < _buildBuffer.Count; i++)
            {
                RigidBodyShape s = _buildBuffer[i];
                c._shapes.Add(s);
                Map(s, c);
                if (c.isTrigger) continue;
                solid++;
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
                lo = Vector3.Min(lo, Conv.N(box.Min));
                hi = Vector3.Max(hi, Conv.N(box.Max));
            }
        }
        foreach (RigidBodyShape s in _buildBuffer) body.AddShape(s, MassInertiaUpdateMode.Preserve);
        if (solid > 0)
        {
            rb._localMin = lo;
            rb._localMax = hi;
        }
        else rb._localMin = rb._localMax = Vector3.Zero;
        rb._hasSolid = solid > 0;
        SetMass(rb);
        body.Position = Conv.J(com);
        body.Orientation = Conv.J(rot);
        rb._kinematicTarget = com;
        rb._kinematicTargetRot = rot;
        rb._transformVersion = rb.transform.Version;
        rb._shapesDirty = false;
        ApplyMotionType(rb);
    }

    static void SetMass(Rigidbody rb)
    {
        rb._massDirty = false;
        bool solid = rb._hasSolid;
        RigidBody body = rb._body!;
        float m = rb.mass;
        // Inertia of the solid box around the shapes, taken about the centre of mass; robust for any shape mix.
        Vector3 lo = rb._localMin, hi = rb._localMax;
        Vector3 half = solid ? Vector3.Max(Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)), new Vector3(0.05f)) : new Vector3(0.5f);
        Vector3 size = solid ? Vector3.Max(hi - lo, new Vector3(0.1f)) : Vector3.One;
        // Blend the box about its own centre with the reach from the centre of mass, so an off-centre mass turns slower.
        Vector3 e = (size * 0.5f + half) * 0.5f;
        float ix = m / 3f * (e.Y * e.Y + e.Z * e.Z);
        float iy = m / 3f * (e.X * e.X + e.Z * e.Z);
        float iz = m / 3f * (e.X * e.X + e.Y * e.Y);
        var inertia = new JSymmetricMatrix(ix, 0f, 0f, iy, 0f, iz);
        body.SetMassInertia(inertia, m, false);
    }

    /// <summary>
    /// A kinematic body moved through its transform sweeps from its last stepped pose to the new one, so what it
    /// meets is pushed rather than overlapped; a jump too far for that is a plain teleport. A pose written once a
    /// frame is spread over that frame's steps, so the body moves at an even speed and what stands on it is carried
    /// smoothly rather than jerked once a frame.
    /// </summary>
    void MoveKinematic(Rigidbody rb, RigidBody body, float dt)
    {
        Vector3 target = rb._kinematicTarget;
        Quaternion targetRot = rb._kinematicTargetRot;
        Vector3 v = Vector3.Zero, w = Vector3.Zero;
        if (rb._kinematicStepped)
        {
            Vector3 delta = target - rb._kinematicPos;
            Quaternion dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rb._kinematicRot));
            if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            bool moved = delta.LengthSquared() > 1e-10f || angle > 1e-5f;
            bool sweep = moved && delta.Length() < 60f * dt && angle < 6f * dt;
            if (sweep)
            {
                // This step's share of the move, as if the pose were reached at the frame's time: the steps still
                // to run take the rest, and a frame's move is carried on at an even speed into the next frame.
                float share = Math.Clamp(dt / (float)Math.Max(dt, _engine.Time.FixedLag + dt), 0f, 1f);
                body.Position = Conv.J(rb._kinematicPos);
                body.Orientation = Conv.J(rb._kinematicRot);
                v = delta * share / dt;
                Vector3 axis = Conv.SafeNormalize(new Vector3(dq.X, dq.Y, dq.Z));
                w = axis * (angle * share / dt);
                if (!body.IsActive) body.SetActivationState(true);
                rb._kinematicPos += delta * share;
                rb._kinematicRot = share >= 1f ? targetRot : Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * share) * rb._kinematicRot);
            }
            else
            {
                body.Position = Conv.J(target);
                body.Orientation = Conv.J(targetRot);
                rb._kinematicPos = target;
                rb._kinematicRot = targetRot;
            }
        }
        else
        {
            rb._kinematicPos = target = Conv.N(body.Position);
            rb._kinematicRot = targetRot = Conv.N(body.Orientation);
            rb._kinematicTarget = target;
            rb._kinematicTargetRot = targetRot;
        }
        body.Velocity = Conv.J(v);
        body.AngularVelocity = Conv.J(w);
        rb._kinematicStepped = true;
    }

    void Teleport(Rigidbody rb)
    {
        RigidBody body = rb._body!;
        rb._teleported = true;
        body.Position = Conv.J(rb.transform.TransformPoint(rb.centerOfMass));
        body.Orientation = Conv.J(rb.transform.rotation);
        rb._transformVersion = rb.transform.Version;
        rb._kinematicTarget = Conv.N(body.Position);
        rb._kinematicTargetRot = Conv.N(body.Orientation);
        if (!rb.isKinematic) body.SetActivationState(true);
    }
}
