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
        RigidBody body = World.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        body.Friction = 0.5f;
        body.EnableCcd = rb.continuousCollision;
        rb._body = body;
        rb._shapesDirty = true;
        rb._transformVersion = -1;
        _bodies.Add(rb);
        foreach (Collider c in rb.gameObject.GetComponentsInChildren<Collider>(true))
            if (c._registered) _dirty.Add(c);
        ApplyMotionType(rb);
        body.Velocity = Conv.J(rb.StoredVelocity);
        body.AngularVelocity = Conv.J(rb.StoredAngularVelocity);
    }

    public void Unregister(Rigidbody rb)
    {
        if (rb._body is null) return;
        RigidBody body = rb._body;
        rb.StoreVelocities(Conv.N(body.Velocity), Conv.N(body.AngularVelocity));
        foreach (Collider c in rb._colliders.ToArray())
        {
            RemoveShapes(c);
            if (c._registered) _dirty.Add(c);
        }
        rb._colliders.Clear();
        rb._body = null;
        _bodies.Remove(rb);
        if (!_disposed) World.Remove(body);
        DropPairs(rb.InstanceId);
    }

    public void Register(Collider c)
    {
        _registered.Add(c);
        c._registered = true;
        _dirty.Add(c);
    }

    public void Unregister(Collider c)
    {
        _registered.Remove(c);
        c._registered = false;
        _dirty.Remove(c);
        RemoveShapes(c);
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
        else rb._body.SetActivationState(true);
    }

    void RemoveShapes(Collider c)
    {
        foreach (RigidBodyShape s in c._shapes)
        {
            Unmap(s);
            if (!_disposed && s.RigidBody is { } b && b.Shapes.Contains(s)) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c._shapes.Clear();
        if (c._staticBody is not null)
        {
            if (!_disposed) World.Remove(c._staticBody);
            c._staticBody = null;
            _staticColliders.Remove(c);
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
        foreach (var d in new[] { _contacts, _overlaps })
        {
            _gone.Clear();
            foreach (var kv in d)
                if (kv.Key.Item1 == key || kv.Key.Item2 == key) _gone.Add(kv.Key);
            foreach (var k in _gone) d.Remove(k);
        }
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
            Collider[] pending = [.. _dirty];
            _dirty.Clear();
            foreach (Collider c in pending)
            {
                RemoveShapes(c);
                if (!c._registered || c.IsDestroyed) continue;
                Rigidbody? owner = FindOwner(c);
                if (owner is not null)
                {
                    c._owner = owner;
                    owner._colliders.Add(c);
                    owner._shapesDirty = true;
                }
                else BuildStatic(c);
                if (c.isTrigger) _triggers.Add(c);
            }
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
        c.BuildShapes(toFrame, _buildBuffer);
        if (_buildBuffer.Count == 0) return;
        RigidBody body = World.CreateRigidBody();
        body.Tag = c;
        body.Friction = c.friction;
        body.AddShapes(_buildBuffer, MassInertiaUpdateMode.Preserve);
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
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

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
        var solid = new List<RigidBodyShape>();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Collider c in rb._colliders)
        {
            int start = _buildBuffer.Count;
            c.BuildShapes(c.transform.localToWorldMatrix * worldToFrame, _buildBuffer);
            for (int i = start; i < _buildBuffer.Count; i++)
            {
                RigidBodyShape s = _buildBuffer[i];
                c._shapes.Add(s);
                Map(s, c);
                if (c.isTrigger) continue;
                solid.Add(s);
                s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
                lo = Vector3.Min(lo, Conv.N(box.Min));
                hi = Vector3.Max(hi, Conv.N(box.Max));
            }
        }
        if (_buildBuffer.Count > 0) body.AddShapes(_buildBuffer, MassInertiaUpdateMode.Preserve);
        if (solid.Count > 0)
        {
            rb._localMin = lo;
            rb._localMax = hi;
        }
        else rb._localMin = rb._localMax = Vector3.Zero;
        rb._hasSolid = solid.Count > 0;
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
