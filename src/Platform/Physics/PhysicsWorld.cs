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
internal sealed partial class PhysicsWorld : IDisposable, IBroadPhaseFilter, IPhysicsWorld, IEngineService<PhysicsWorld>
{
    readonly Engine _engine;
    internal Jitter2.World World { get; private set; }
    /// <summary>
    /// Holds registered colliders whether or not they have shapes now, so a scene change can
    /// rebuild them all in the new world.
    /// </summary>
    readonly HashSet<Collider> _registered = [];

    readonly List<Rigidbody> _bodies = [];
    readonly HashSet<Collider> _dirty = [];
    readonly List<Collider> _staticColliders = [];
    readonly List<Collider> _triggers = [];
    readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    readonly List<RigidBodyShape> _buildBuffer = [];
    readonly List<Collider> _pending = [];
    readonly uint[] _layerCollision = new uint[32];
    int _stepIndex;
    bool _disposed;

    PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = NewWorld(new JVector(0f, -9.81f, 0f));
        for (int i = 0; i < 32; i++) _layerCollision[i] = ~0u;
        PrepareContacts();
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

    /// <summary>
    /// Takes gravity as an argument so that a scene change can carry over a changed value. With two
    /// substeps, a step of 0.02 is solved as two of 0.01.
    /// </summary>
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
        foreach (Collider c in colliders)
        {
            RemoveShapes(c);
            c.ForgetShapes();
        }
        _contacts.Clear();
        _overlaps.Clear();
        JVector gravity = World.Gravity;
        DropSpares();
        World.Dispose();
        World = NewWorld(gravity);
        foreach (Rigidbody rb in bodies) Register(rb);
        foreach (Collider c in colliders) _dirty.Add(c);
    }

    public static PhysicsWorld Create(Engine engine) => new(engine);

    /// <summary>
    /// Looks the service up without creating it, and gives null when the component has no game
    /// object.
    /// </summary>
    internal static PhysicsWorld? OfOrNull(Component c) => c.gameObject?.Engine.GetService<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => Conv.N(World.Gravity);
        set => World.Gravity = Conv.J(Conv.Finite(value));
    }

    public int BodyCount => _bodies.Count;

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // Out-of-range layers are ignored silently. For 3 and 5, the code below changes bit 5 of
        // entry 3 and bit 3 of entry 5.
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

    /// <summary>
    /// An out-of-range layer gives false, meaning not ignored.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) =>
        a is >= 0 and < 32 && b is >= 0 and < 32 && (_layerCollision[a] & (1u << b)) == 0;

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
            bool fast = rb.continuousCollision && NeedsSweep(rb, body, v, dt);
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

    /// <summary>
    /// Swept detection only where a step moves the body a good part of its own size: more than 0.3 m and more than
    /// a quarter of its depth along the motion (a car sweeps from about 190 km/h head-on, 72 km/h sliding sideways,
    /// 54 km/h falling). Riding fast over the ground it stays discrete, which costs far less.
    /// </summary>
    static bool NeedsSweep(Rigidbody rb, RigidBody body, Vector3 v, float dt)
    {
        float speed2 = v.LengthSquared();
        if (!rb._hasSolid || speed2 * dt * dt <= 0.09f) return false;
        Vector3 local = Vector3.Transform(v, Quaternion.Conjugate(Conv.N(body.Orientation)));
        Vector3 half = (rb._localMax - rb._localMin) * 0.5f;
        // The box's half depth along the motion times the speed, against the step's travel times the speed.
        float reach = MathF.Abs(local.X) * half.X + MathF.Abs(local.Y) * half.Y + MathF.Abs(local.Z) * half.Z;
        return speed2 * dt > 0.5f * reach;
    }

    // ---- broad phase ----

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        // A shape without a known collider collides with nothing.
        if (!_shapeOwner.TryGetValue(a, out Collider? ca) || !_shapeOwner.TryGetValue(b, out Collider? cb)) return false;
        // Triggers make no solver contacts, so they never push. GatherTriggers finds their
        // overlaps separately.
        if (ca.isTrigger || cb.isTrigger) return false;
        // A body carried under another (a missile on its launcher) does not collide with its carrier.
        if (ca._owner is { } oa && cb._owner is { } ob && (oa.transform.IsChildOf(ob.transform) || ob.transform.IsChildOf(oa.transform))) return false;
        // One lookup is enough because IgnoreLayerCollision keeps both directions equal.
        return (_layerCollision[ca.gameObject.layer] & (1u << cb.gameObject.layer)) != 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set before the world goes, so components unregistered later clear their own state
        // without calling the disposed solver.
        _disposed = true;
        World.Dispose();
    }
}
