using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>
/// The physics world of one engine: owns the solver's bodies, mirrors the scene's rigid bodies and colliders into
/// it, steps it on the engine's fixed step, and reports contacts and trigger overlaps back to the components.
/// </summary>
internal sealed class PhysicsWorld : IDisposable, IBroadPhaseFilter, IPhysicsWorld, IEngineService<PhysicsWorld>
{
    readonly Engine _engine;
    internal Jitter2.World World { get; private set; }
    readonly HashSet<Collider> _registered = [];

    readonly List<Rigidbody> _bodies = [];
    readonly HashSet<Collider> _dirty = [];
    readonly List<Collider> _staticColliders = [];
    readonly List<Collider> _triggers = [];
    readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(int, int), ContactPair> _contacts = [];
    readonly Dictionary<(int, int), ContactPair> _overlaps = [];
    readonly List<(int, int)> _gone = [];
    readonly List<IDynamicTreeProxy> _queryHits = [];
    readonly List<Action> _events = [];
    readonly List<RigidBodyShape> _buildBuffer = [];
    readonly SphereShape _probe = new(1f);
    readonly uint[] _layerCollision = new uint[32];
    int _stepIndex;
    bool _disposed;

    sealed class ContactPair
    {
        public required Collider a, b;
        public int seen;
    }

    PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = NewWorld(new JVector(0f, -9.81f, 0f));
        for (int i = 0; i < 32; i++) _layerCollision[i] = ~0u;
        engine.AddHook(EnginePhase.FixedStep, () => Step(engine.Time.fixedDeltaTime));
        // Stepped poses come back before anything reads the frame's input, and drawn poses are set before the
        // other late hooks (sound) look at them.
        engine.AddHook(EnginePhase.Input, RestorePoses, order: -100);
        engine.AddHook(EnginePhase.LateUpdate, InterpolatePoses, order: -100);
        Interpolate = !engine.Headless;
        engine.SceneActivated += OnSceneActivated;
        Scene = engine.Scenes.ActiveScene;
        Scene.PhysicsWorld = this;
    }

    Jitter2.World NewWorld(JVector gravity)
    {
        var w = new Jitter2.World { Gravity = gravity, SubstepCount = 2, BroadPhaseFilter = this };
        return w;
    }

    /// <summary>The scene whose world this is; each newly active scene starts in a fresh world.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>
    /// A new scene gets a world of its own. By now the old scene's objects are gone; what lives on (objects kept
    /// across loads) moves into the new world with its velocities.
    /// </summary>
    void OnSceneActivated(Scene scene)
    {
        if (_disposed || scene == Scene) return;
        Scene = scene;
        scene.PhysicsWorld = this;
        Rigidbody[] bodies = [.. _bodies];
        Collider[] colliders = [.. _registered];
        foreach (Rigidbody rb in bodies) Unregister(rb);
        foreach (Collider c in colliders) RemoveShapes(c);
        _contacts.Clear();
        _overlaps.Clear();
        JVector gravity = World.Gravity;
        World.Dispose();
        World = NewWorld(gravity);
        foreach (Rigidbody rb in bodies) Register(rb);
        foreach (Collider c in colliders) _dirty.Add(c);
    }

    /// <summary>
    /// Drawn frames show moving bodies between their last two steps (frames run at 60 Hz, steps at 50 Hz); the
    /// game's own updates always see the stepped pose. On by default with a window.
    /// </summary>
    public bool Interpolate { get; set; }

    readonly List<IPostInterpolation> _postInterpolation = [];
    readonly List<IPostInterpolation> _postScratch = [];

    /// <summary>Runs after the drawn poses are set, so a camera can frame what is drawn.</summary>
    internal interface IPostInterpolation
    {
        void AfterInterpolation();
    }

    internal void AddPostInterpolation(IPostInterpolation c)
    {
        if (!_postInterpolation.Contains(c)) _postInterpolation.Add(c);
    }

    internal void RemovePostInterpolation(IPostInterpolation c) => _postInterpolation.Remove(c);

    void InterpolatePoses()
    {
        if (Interpolate)
        {
            float step = _engine.Time.fixedDeltaTime;
            float alpha = step > 0f ? Math.Clamp((float)(_engine.Time.FixedLag / step), 0f, 1f) : 1f;
            foreach (Rigidbody rb in _bodies)
            {
                if (!rb._hasStepPose || rb.isKinematic || rb.transform.Version != rb._transformVersion) continue;
                Vector3 p = Vector3.Lerp(rb._prevPos, rb._currPos, alpha);
                Quaternion q = Quaternion.Normalize(Quaternion.Slerp(rb._prevRot, rb._currRot, alpha));
                rb.transform.SetPositionAndRotation(p, q);
                rb._drawnVersion = rb.transform.Version;
                rb._drawn = true;
            }
        }
        // A copy, since a camera may leave the list from its callback; reused so the frame allocates nothing.
        _postScratch.Clear();
        _postScratch.AddRange(_postInterpolation);
        foreach (IPostInterpolation c in _postScratch)
        {
            try { c.AfterInterpolation(); }
            catch (Exception e) { _engine.Log.Error($"Camera update after interpolation failed: {e}"); }
        }
    }

    void RestorePoses()
    {
        foreach (Rigidbody rb in _bodies)
        {
            if (!rb._drawn) continue;
            rb._drawn = false;
            // Moved by someone since it was drawn: that is a teleport and stays.
            if (rb.transform.Version != rb._drawnVersion) continue;
            rb.transform.SetPositionAndRotation(rb._currPos, rb._currRot);
            rb._transformVersion = rb.transform.Version;
        }
    }

    public static PhysicsWorld Create(Engine engine) => new(engine);

    internal static PhysicsWorld? OfOrNull(Component c) => c.gameObject?.Engine.GetService<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => Conv.N(World.Gravity);
        set => World.Gravity = Conv.J(Conv.Finite(value));
    }

    public int BodyCount => _bodies.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore)
        {
            _layerCollision[a] &= ~(1u << b);
            _layerCollision[b] &= ~(1u << a);
        }
        else
        {
            _layerCollision[a] |= 1u << b;
            _layerCollision[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and < 32 && b is >= 0 and < 32 && (_layerCollision[a] & (1u << b)) == 0;

    // ---- registration ----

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
        rb._body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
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

    // ---- the step ----

    public void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _stepIndex++;
        Sync();
        ApplyBuoyancy();
        foreach (Rigidbody rb in _bodies)
        {
            RigidBody body = rb._body!;
            if (rb.isKinematic)
            {
                MoveKinematic(rb, body, dt);
                rb.ClearForces();
                continue;
            }
            Vector3 v = Conv.N(body.Velocity), w = Conv.N(body.AngularVelocity);
            bool pushed = rb._force != Vector3.Zero || rb._torque != Vector3.Zero || rb._deltaV != Vector3.Zero || rb._deltaW != Vector3.Zero;
            if (pushed)
            {
                v += rb._force / rb.mass * dt + rb._deltaV;
                w += rb.InverseInertiaWorld(rb._torque) * dt + rb._deltaW;
                rb.ClearForces();
                if (!body.IsActive) body.SetActivationState(true);
            }
            if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);
            float wl = w.Length();
            if (wl > rb.maxAngularVelocity) w *= rb.maxAngularVelocity / wl;
            if (!v.IsFinite() || !w.IsFinite())
            {
                v = w = Vector3.Zero;
                Teleport(rb);
            }
            body.Velocity = Conv.J(v);
            body.AngularVelocity = Conv.J(w);
            rb.velocityBeforeStep = v;
            // Swept detection only where a step moves the body a good part of its own size.
            bool fast = rb.continuousCollision && v.LengthSquared() * dt * dt > 0.09f;
            if (body.EnableCcd != fast) body.EnableCcd = fast;
        }

        World.Step(dt, false);

        foreach (Rigidbody rb in _bodies)
        {
            RigidBody body = rb._body!;
            if (rb.isKinematic || !body.IsActive) continue;
            Vector3 p = Conv.N(body.Position);
            if (!p.IsFinite() || !Conv.N(body.Velocity).IsFinite())
            {
                // A broken body goes back to its last good pose at rest rather than spreading NaN.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                Teleport(rb);
                continue;
            }
            Quaternion q = Conv.N(body.Orientation);
            Vector3 offset = Vector3.Transform(Vec.Scale(rb.centerOfMass, rb.transform.lossyScale), q);
            Vector3 before = rb.transform.position;
            Quaternion beforeRot = rb.transform.rotation;
            rb.transform.SetPositionAndRotation(p - offset, q);
            rb._transformVersion = rb.transform.Version;
            // Each step remembers where it started, so drawn frames can blend the last two poses.
            rb._prevPos = rb._hasStepPose && !rb._teleported ? before : p - offset;
            rb._prevRot = rb._hasStepPose && !rb._teleported ? beforeRot : q;
            rb._currPos = p - offset;
            rb._currRot = q;
            rb._hasStepPose = true;
            rb._teleported = false;
        }

        GatherContacts();
        GatherTriggers();
        RunEvents();
    }

    // ---- contacts and triggers ----

    static int OwnerKey(Collider c) => c._owner is not null ? c._owner.InstanceId : c.InstanceId;

    static (int, int) PairKey(Collider a, Collider b)
    {
        int ka = OwnerKey(a), kb = OwnerKey(b);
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
            if (ca._owner is { detectCollisions: false } || cb._owner is { detectCollisions: false }) continue;
            var key = PairKey(ca, cb);
            if (_contacts.TryGetValue(key, out ContactPair? pair)) pair.seen = _stepIndex;
            else
            {
                _contacts[key] = new ContactPair { a = ca, b = cb, seen = _stepIndex };
                QueueCollision(ca, cb, enter: true, ReadContacts(ref cd, ca));
            }
        }
        _gone.Clear();
        foreach (var kv in _contacts)
            if (kv.Value.seen != _stepIndex) _gone.Add(kv.Key);
        foreach (var k in _gone)
        {
            ContactPair p = _contacts[k];
            _contacts.Remove(k);
            QueueCollision(p.a, p.b, enter: false, null);
        }
    }

    /// <summary>The touching points of a contact pair, with normals pointing out of the other side toward <paramref name="a"/>.</summary>
    (List<ContactPoint> points, Vector3 impulse) ReadContacts(ref ContactData cd, Collider a)
    {
        var points = new List<ContactPoint>(4);
        Vector3 impulse = Vector3.Zero;
        RigidBodyShape? sa = null;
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
            if (Vector3.Dot(n, center - p) < 0f) n = -n;
            points.Add(new ContactPoint(p, n, 0f));
            impulse += n * c.Impulse;
        }
    }

    readonly Dictionary<ulong, Collider> _byShapeId = [];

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

    bool ShapeFromId(ulong id, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Collider? c)
    {
        return _byShapeId.TryGetValue(id, out c) && c._registered && !c.IsDestroyed;
    }

    void QueueCollision(Collider a, Collider b, bool enter, (List<ContactPoint> points, Vector3 impulse)? touch)
    {
        Vector3 va = a._owner?.velocity ?? Vector3.Zero, vb = b._owner?.velocity ?? Vector3.Zero;
        List<ContactPoint> pa = touch?.points ?? [];
        var pb = new List<ContactPoint>(pa.Count);
        foreach (ContactPoint c in pa) pb.Add(c with { normal = -c.normal });
        Vector3 imp = touch?.impulse ?? Vector3.Zero;
        var toA = new Collision { collider = b, relativeVelocity = vb - va, contacts = pa, impulse = imp };
        var toB = new Collision { collider = a, relativeVelocity = va - vb, contacts = pb, impulse = -imp };
        GameObject oa = a.ContactObject, ob = b.ContactObject;
        _events.Add(() => Deliver(oa, c => { if (enter) c.OnCollisionEnter(toA); else c.OnCollisionExit(toA); }, enter ? "OnCollisionEnter" : "OnCollisionExit"));
        _events.Add(() => Deliver(ob, c => { if (enter) c.OnCollisionEnter(toB); else c.OnCollisionExit(toB); }, enter ? "OnCollisionEnter" : "OnCollisionExit"));
    }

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
        }
    }

    void TouchTrigger(Collider t, Collider o, RigidBodyShape shape)
    {
        var key = (t.InstanceId, OwnerKey(o));
        if (_overlaps.TryGetValue(key, out ContactPair? pair) && pair.seen == _stepIndex) return;
        if (!Overlaps(t, shape)) return;
        if (pair is not null) pair.seen = _stepIndex;
        else
        {
            _overlaps[key] = new ContactPair { a = t, b = o, seen = _stepIndex };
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

    void QueueTrigger(Collider trigger, Collider other, bool enter)
    {
        string what = enter ? "OnTriggerEnter" : "OnTriggerExit";
        GameObject tObj = trigger.gameObject, tRoot = trigger.ContactObject, oRoot = other.ContactObject;
        _events.Add(() =>
        {
            Deliver(tObj, c => { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }, what);
            if (tRoot != tObj) Deliver(tRoot, c => { if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other); }, what);
            Deliver(oRoot, c => { if (enter) c.OnTriggerEnter(trigger); else c.OnTriggerExit(trigger); }, what);
        });
    }

    void Deliver(GameObject go, Action<Component> call, string what)
    {
        if (go.IsDestroyed) return;
        foreach (Component c in go.Components.ToArray())
            if (!c.IsDestroyed && c.isActiveAndEnabled) _engine.Objects.Guard(c, what, call);
    }

    void RunEvents()
    {
        if (_events.Count == 0) return;
        Action[] batch = [.. _events];
        _events.Clear();
        foreach (Action a in batch) a();
    }

    // ---- buoyancy ----

    void ApplyBuoyancy()
    {
        foreach (Rigidbody b in _bodies) b.submerged = 0f;
        if (_overlaps.Count == 0) return;
        float g = MathF.Abs(World.Gravity.Y);
        foreach (ContactPair p in _overlaps.Values)
        {
            if (!p.a.CompareTag("water") || p.b._owner is not { } rb || rb.isKinematic || rb._body is null) continue;
            float surface = p.a.bounds.max.Y;
            Vector3 lo = rb._localMin, hi = rb._localMax;
            float height = MathF.Max(0.1f, hi.Y - lo.Y);
            Quaternion q = Conv.N(rb._body.Orientation);
            Vector3 com = Conv.N(rb._body.Position);
            float share = rb.mass * g * rb.buoyancy / 4f;
            float wet = 0f;
            for (int i = 0; i < 4; i++)
            {
                var local = new Vector3((i & 1) == 0 ? lo.X : hi.X, lo.Y, (i & 2) == 0 ? lo.Z : hi.Z) * 0.8f;
                Vector3 pt = com + Vector3.Transform(local, q);
                float f = Math.Clamp((surface - pt.Y) / height, 0f, 1f);
                if (f <= 0f) continue;
                wet += f * 0.25f;
                rb.AddForceAtPosition(new Vector3(0f, share * f, 0f), pt);
            }
            rb.submerged = MathF.Max(rb.submerged, wet);
            if (wet > 0f)
            {
                // Water resists motion far more than air: damp sinking and drifting, and rolling even more.
                Vector3 v = rb.velocity;
                rb.AddForce(-new Vector3(v.X * 0.6f, v.Y * 2.5f, v.Z * 0.6f) * rb.mass * wet);
                rb.AddTorque(-rb.angularVelocity * rb.mass * 1.5f * wet);
            }
        }
    }

    // ---- queries ----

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

    bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 1e-6f;

    DynamicTree.RayCastFilterPre? _rayPre;
    DynamicTree.SweepCastFilterPre? _sweepPre;
    DynamicTree.SweepCastFilterPost? _sweepPost;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, Rigidbody? ignore, out RaycastHit hit,
        bool sync = true)
    {
        hit = default;
        Vector3 dir = Conv.SafeNormalize(Conv.Finite(direction));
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
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        bool found = World.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), max, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        if (!found)
        {
            // A ray through the exact edge between two triangles can slip between them: look again a hair aside.
            var aside = new Vector3(1.3e-3f, 0.4e-3f, 0.9e-3f);
            found = World.DynamicTree.RayCast(Conv.J(origin + aside), Conv.J(dir), max, _rayPre, null, out proxy, out normal, out lambda);
        }
        _qIgnore = null;
        if (!found || proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c)) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = Conv.SafeNormalize(Conv.N(normal)), distance = lambda, collider = c };
        return true;
    }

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
            if (proxy is not RigidBodyShape s || !_shapeOwner.TryGetValue(s, out Collider? c) || !Accept(c) || result.Contains(c)) continue;
            RigidBody b = s.RigidBody;
            JQuaternion bq = b.Orientation;
            JVector bp = b.Position;
            if (NarrowPhase.Overlap(probe, s, id, bq, cp, bp)) result.Add(c);
        }
        return [.. result];
    }

    // ---- broad phase ----

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (!_shapeOwner.TryGetValue(a, out Collider? ca) || !_shapeOwner.TryGetValue(b, out Collider? cb)) return false;
        if (ca.isTrigger || cb.isTrigger) return false;
        // A body carried under another (a missile on its launcher) does not collide with its carrier.
        if (ca._owner is { } oa && cb._owner is { } ob && (oa.transform.IsChildOf(ob.transform) || ob.transform.IsChildOf(oa.transform))) return false;
        return (_layerCollision[ca.gameObject.layer] & (1u << cb.gameObject.layer)) != 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
    }
}
