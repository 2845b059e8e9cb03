using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Physics;

/// <summary>
/// A raycast wheel: a spring and damper along the body's down axis from this object's position (the top of the
/// suspension), and a tyre that grips the ground within a friction circle. Driven by torques when used on its own;
/// the vehicle controller drives it with forces directly.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.35f;

    /// <summary>Travel of the suspension below the mount point, metres.</summary>
    public float suspensionDistance = 0.3f;

    /// <summary>Spring rate in N/m; 0 derives it from the wheel's share of the body mass (about 1.6 Hz).</summary>
    public float spring;

    /// <summary>Damping in N·s/m; 0 derives it from the spring.</summary>
    public float damper;

    /// <summary>Tyre friction coefficient against the ground.</summary>
    public float friction = 1.1f;

    /// <summary>Grip multipliers along and across the tyre.</summary>
    public float forwardGrip = 1f, sidewaysGrip = 1f;

    /// <summary>Layers the wheel stands on.</summary>
    public int layerMask = Layers.DefaultMask;

    // Torque inputs used when the wheel runs on its own.
    public float motorTorque;
    public float brakeTorque;

    /// <summary>Steer angle in degrees, positive to the right.</summary>
    public float steerAngle;

    public bool isGrounded { get; private set; }

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float rpm { get; private set; }

    /// <summary>0 fully extended to 1 fully compressed.</summary>
    public float compression { get; private set; }

    public float suspensionForce { get; private set; }
    public Vector3 contactPoint { get; private set; }
    public Vector3 contactNormal { get; private set; } = Vector3.UnitY;
    public Collider? groundCollider { get; private set; }

    /// <summary>The body the wheel stands on, when the ground is one (a moving platform, another vehicle).</summary>
    internal Rigidbody? groundRigidbody { get; private set; }

    /// <summary>Slip speed of the tyre along its rolling direction (spin when driven, lock when braked), m/s.</summary>
    public float forwardSlip { get; private set; }

    /// <summary>Sideways speed of the tyre over the ground, m/s.</summary>
    public float sidewaysSlip { get; private set; }

    /// <summary>Set by a controller that steps the wheel itself.</summary>
    internal bool _controlled;

    float _lastCompression;
    float _droop;
    float _spin;
    float _angle;
    float _distance;
    Rigidbody? _body;
    int _siblings = 1;

    /// <summary>Kept for compatibility with sub-stepped wheel solvers; a raycast wheel needs no sub-steps.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold) { }

    /// <summary>World position of the wheel centre and its rotation (steer and roll included).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        Quaternion body = transform.rotation;
        float full = suspensionDistance + _droop;
        float travel = MathF.Max(0f, (isGrounded ? _distance : full + radius) - radius);
        travel = MathF.Min(travel, full);
        pos = transform.position - body.Up() * travel;
        quat = Quaternion.Normalize(body * Rot.AngleAxis(steerAngle, Vector3.UnitY) * Rot.AngleAxis(_angle, Vector3.UnitX));
    }

    protected internal override void FixedUpdate()
    {
        if (_controlled) return;
        if (!_body.Alive())
        {
            _body = GetComponentInParent<Rigidbody>();
            _siblings = _body is null ? 1 : Math.Max(1, _body.GetComponentsInChildren<WheelCollider>().Count);
        }
        if (_body is null) return;
        float share = _body.mass / _siblings;
        float r = MathF.Max(0.05f, radius);
        Step(_body, Engine.Time.fixedDeltaTime, share, motorTorque / r, MathF.Abs(brakeTorque) / r, new TyreState());
    }

    /// <summary>Per-step tyre modifiers chosen by a controller.</summary>
    internal struct TyreState
    {
        public float lateralGrip;      // multiplier on side grip (handbrake, spin)
        public float maxSlip;          // largest spin slip the tyre may build, m/s
        public bool tractionControl;   // cut drive force instead of spinning
        public bool antiLock;          // cut brake force instead of locking
        public float liftToCenter;     // 0 forces at the contact, 1 at the centre of mass height
        public float restLoad;         // load the spring carries at the modelled wheel position, N; 0: the sprung weight
        public float holdMass;         // mass the tyre stops at low speed; below 0 the sprung mass, 0 none
        public TyreState()
        {
            holdMass = -1f;
            lateralGrip = 1f;
            maxSlip = 3f;
            tractionControl = true;
            antiLock = true;
            liftToCenter = 0.6f;
        }
    }

    /// <summary>Metres the spring is compressed beyond the modelled wheel position (negative: drooping below it).</summary>
    internal float compressionDistance => _lastCompression;

    /// <summary>
    /// Casts, springs and grips for one physics step. Returns the longitudinal force sent to the ground.
    /// The wheel's modelled position is <see cref="suspensionDistance"/> below the mount, and the spring is preloaded
    /// so that the vehicle rests there; below it the wheel droops until the spring is unloaded.
    /// </summary>
    internal float Step(Rigidbody rb, float dt, float sprungMass, float driveForce, float brakeForce, TyreState tyre)
    {
        Vector3 up = rb.transform.up;
        Vector3 origin = transform.position;
        float r = MathF.Max(0.05f, radius);
        Quaternion steerRot = Quaternion.Normalize(rb.transform.rotation * Rot.AngleAxis(steerAngle, Vector3.UnitY));
        Vector3 wheelForward = steerRot.Forward();

        PhysicsWorld world = Engine.Service<PhysicsWorld>();
        float g = MathF.Max(1f, MathF.Abs(world.Gravity.Y));
        float k = spring > 0f ? spring : sprungMass * 101f; // (2π · 1.6 Hz)²
        float c = damper > 0f ? damper : 2f * 0.45f * MathF.Sqrt(k * sprungMass);
        float preload = tyre.restLoad > 0f ? tyre.restLoad : sprungMass * g;
        _droop = Math.Clamp(preload / MathF.Max(1f, k), 0f, 2f * MathF.Max(0.05f, suspensionDistance));
        float reach = suspensionDistance + _droop + radius;
        // The world is synced at every step; hundreds of wheel casts per step need not sync it again.
        if (!world.Raycast(origin, -up, reach, layerMask, false, rb, out RaycastHit hit, sync: false))
        {
            isGrounded = false;
            groundCollider = null;
            groundRigidbody = null;
            compression = 0f;
            _lastCompression = -_droop;
            suspensionForce = 0f;
            forwardSlip = sidewaysSlip = 0f;
            _distance = reach;
            // A free wheel keeps its spin for a while and slowly follows the engine.
            float target = driveForce != 0f ? MathF.Sign(driveForce) * 15f : 0f;
            _spin = Mathx.MoveTowards(_spin, target, 10f * dt);
            if (brakeForce > 0f) _spin = Mathx.MoveTowards(_spin, 0f, 60f * dt);
            Roll(dt);
            return 0f;
        }

        isGrounded = true;
        groundCollider = hit.collider;
        contactPoint = hit.point;
        contactNormal = hit.normal;
        _distance = hit.distance;

        // ---- suspension ----
        float comp = Math.Clamp(suspensionDistance + radius - hit.distance, -_droop, suspensionDistance);
        float compVel = (comp - _lastCompression) / dt;
        _lastCompression = comp;
        float full = suspensionDistance + _droop;
        compression = full > 0f ? (comp + _droop) / full : 1f;
        float force = preload + k * comp + c * compVel;
        // A hard bump stop once the travel is used up, so a heavy landing never sinks the body into the ground.
        float bottom = radius - hit.distance;
        if (bottom > 0f) force += sprungMass * g * 8f * bottom / MathF.Max(0.05f, radius) + c * MathF.Max(0f, compVel);
        force = Math.Clamp(force, 0f, sprungMass * g * 12f);
        suspensionForce = force;
        float upDot = MathF.Max(0f, Vector3.Dot(up, hit.normal));
        // The ground pushes along its normal; the strut's lean is taken by the suspension links, so a pitched
        // body on level ground is not pushed along by its own springs.
        Vector3 springForce = hit.normal * (force * upDot);

        // ---- tyre ----
        Vector3 n = hit.normal;
        Vector3 fwd = Conv.SafeNormalize(wheelForward - n * Vector3.Dot(wheelForward, n));
        Vector3 side = Conv.SafeNormalize(Vector3.Cross(n, fwd));
        Vector3 v = rb.GetPointVelocity(hit.point);
        Rigidbody? groundBody = hit.collider._owner;
        groundRigidbody = groundBody;
        if (groundBody is not null) v -= groundBody.GetPointVelocity(hit.point);
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        float load = force * upDot;
        float mu = MathF.Max(0f, friction);
        float longMax = mu * forwardGrip * load;
        float latMax = mu * sidewaysGrip * load * MathF.Max(0f, tyre.lateralGrip);

        // Drive: beyond the grip the tyre spins up; traction control holds it at the grip limit instead.
        float drive = driveForce;
        float spinTarget = 0f;
        if (MathF.Abs(drive) > longMax)
        {
            float excess = MathF.Abs(drive) - longMax;
            if (tyre.tractionControl) drive = MathF.Sign(drive) * longMax * 0.85f;
            else spinTarget = MathF.Min(tyre.maxSlip, excess / MathF.Max(1f, sprungMass) * 4f);
        }
        forwardSlip = Mathx.MoveTowards(forwardSlip, spinTarget * MathF.Sign(drive), (spinTarget > MathF.Abs(forwardSlip) ? 12f : 8f) * dt);
        float spinLoss = MathF.Min(1f, MathF.Abs(forwardSlip) / 5f);
        if (MathF.Abs(drive) > longMax) drive = MathF.Sign(drive) * longMax * (1f - 0.25f * spinLoss);

        // Brakes and rolling resistance never push the wheel backwards: at most they stop the contact in this step,
        // gravity's pull along the ground included, so a braked tyre holds still on a slope (static friction).
        // Forces here change the velocity at the start of the step while the solver adds gravity over its sub-steps;
        // cancelling this share of gravity's pull keeps a held contact in place rather than creeping uphill.
        int substeps = Math.Max(1, world.World.SubstepCount);
        Vector3 gravity = world.Gravity * (dt * (substeps + 1) / (2f * substeps));
        float vNext = vLong + Vector3.Dot(gravity, fwd);
        float holdMass = tyre.holdMass < 0f ? sprungMass : tyre.holdMass;
        float stopForce = MathF.Abs(vNext) * holdMass / dt;
        float brake = MathF.Min(brakeForce, stopForce);
        bool locked = false;
        if (brake > longMax)
        {
            if (tyre.antiLock) brake = longMax * 0.9f;
            else
            {
                locked = true;
                brake = longMax * 0.8f;
            }
        }
        float rolling = MathF.Min(0.012f * load, MathF.Max(0f, stopForce - brake));
        float fx = drive - MathF.Sign(vNext) * (brake + rolling);

        // Side grip cancels the sideways slide and gravity's pull across a slope, within the grip; a spinning or
        // locked tyre holds far less.
        if (locked) latMax *= 0.3f;
        latMax *= 1f / (1f + 1.5f * spinLoss);
        float fy = -(vLat * 0.5f + Vector3.Dot(gravity, side)) * sprungMass / dt;

        // Friction circle with the tyre's rolling direction first: what drive or braking uses of the grip is gone
        // from the side grip (power oversteer, no steering on locked wheels), though a little always remains.
        if (longMax > 1e-3f) fx = Math.Clamp(fx, -longMax, longMax);
        else fx = 0f;
        float used = longMax > 1e-3f ? MathF.Abs(fx) / longMax : 0f;
        // Without traction control a driven tyre is let slip: the more slip allowed, the sooner power breaks it loose.
        if (!tyre.tractionControl && drive != 0f && longMax > 1e-3f)
        {
            float loose = Math.Clamp(tyre.maxSlip / 50f, 0f, 0.45f);
            float usedDrive = MathF.Abs(drive) / (longMax * (1f - loose));
            used = MathF.Max(used, MathF.Min(1f, usedDrive));
            if (usedDrive > 1f) forwardSlip = MathF.Sign(drive) * MathF.Max(MathF.Abs(forwardSlip), MathF.Min(tyre.maxSlip, (usedDrive - 1f) * 8f));
        }
        float sideMax = latMax * MathF.Max(0.45f, MathF.Sqrt(MathF.Max(0f, 1f - used * used)));
        fy = latMax > 1e-3f ? Math.Clamp(fy, -sideMax, sideMax) : 0f;
        sidewaysSlip = vLat;

        Vector3 tyreForce = fwd * fx + side * fy;
        Vector3 com = rb.worldCenterOfMass;
        float lift = Vector3.Dot(com - hit.point, up) * Math.Clamp(tyre.liftToCenter, 0f, 1f);
        Vector3 at = hit.point + up * lift;
        rb.AddForceAtPosition(springForce, origin);
        rb.AddForceAtPosition(tyreForce, at);
        if (groundBody is { isKinematic: false } other)
            other.AddForceAtPosition(-(springForce + tyreForce), hit.point);

        _spin = locked ? 0f : (vLong + forwardSlip) / r;
        Roll(dt);
        return fx;
    }

    void Roll(float dt)
    {
        rpm = _spin * 60f / (2f * MathF.PI);
        _angle = Mathx.Repeat(_angle + _spin * Mathx.Rad2Deg * dt, 360f);
    }
}
