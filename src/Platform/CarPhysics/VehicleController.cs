using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.CarPhysics;

/// <summary>
/// Drives a rigid body on raycast wheels: engine force shaped by speed, brakes, steering, grip within each tyre's
/// friction circle, and the driving assists. Reads its axes from the <see cref="StandardInput"/> on the same object.
/// Wheels 0 and 1 are the front wheels, 2 and 3 the rear wheels; further wheels count as front or rear by position.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>At least four: 0 and 1 front, 2 and 3 rear (tracked vehicles: pairs of left, right).</summary>
    public List<VehicleWheel> wheels = [];

    // ---- tuning ----

    /// <summary>Top forward speed the engine pushes to, m/s.</summary>
    public float maxSpeedForward = 30f;

    /// <summary>Top reverse speed, m/s.</summary>
    public float maxSpeedReverse = 8f;

    /// <summary>Drive force at standstill, newtons, shared by the driven wheels.</summary>
    public float maxDriveForce = 7500f;

    /// <summary>How long the drive force holds up with speed: 0 falls off linearly to top speed, 1 stays flat.</summary>
    public float forceCurveShape = 0.5f;

    /// <summary>Brake force at full brake, newtons, shared by all wheels.</summary>
    public float maxBrakeForce = 13000f;

    /// <summary>Largest slip speed a driven tyre may spin up to, m/s (burnouts and power slides need a lot).</summary>
    public float maxDriveSlip = 3f;

    /// <summary>Share of the drive force on the front axle: 0 rear drive, 1 front drive.</summary>
    public float driveBalance = 0.5f;

    /// <summary>Centre of mass between the rear axle (0) and the front axle (1).</summary>
    public float centerOfMassPosition = 0.5f;

    /// <summary>Height of the centre of mass above the ground at rest, metres.</summary>
    public float centerOfMassHeight = 0.45f;

    /// <summary>Steer angle of the steering wheels at full lock, degrees.</summary>
    public float maxSteerAngle = 35f;

    /// <summary>Tyre friction coefficient.</summary>
    public float tireFriction = 1.1f;

    /// <summary>Share of the grip at the front axle: above 0.5 grips more in front (stable), below slides the front less.</summary>
    public float tireFrictionBalance = 0.5f;

    // ---- assists ----

    /// <summary>Holds driven tyres at the grip limit instead of letting them spin.</summary>
    public bool tractionControl = true;

    /// <summary>Holds braked tyres at the grip limit instead of letting them lock.</summary>
    public bool brakeAssist = true;

    /// <summary>Narrows the steer angle as speed grows.</summary>
    public bool steeringLimit = true;

    /// <summary>Damps yaw beyond what the steering asks for (keeps the tail in line).</summary>
    public bool steeringAssist = true;

    // ---- body behaviour ----

    /// <summary>Push down per squared m/s, newtons.</summary>
    public float downforce = 0.8f;

    /// <summary>Air resistance per squared m/s, newtons.</summary>
    public float airDrag = 0.4f;

    /// <summary>Stiffness of the anti-roll bars, relative to the wheel load.</summary>
    public float antiRoll = 1f;

    /// <summary>Drag of the engine on the driven wheels off the gas, as a share of the vehicle's weight.</summary>
    public float engineBraking = 0.04f;

    /// <summary>Side grip left on the rear tyres with the handbrake fully pulled.</summary>
    public float handbrakeGrip = 0.35f;

    /// <summary>False while the engine is switched off: a stopped vehicle is then held in gear on its driven wheels.</summary>
    public bool engineRunning = true;

    /// <summary>
    /// What a switched-off engine holds a nearly stopped vehicle with, per driven wheel, as a share of the wheel's
    /// weight; tracks (<see cref="skidSteer"/>) are left out, as from the engine's braking.
    /// </summary>
    public float parkedHold = 0.5f;

    /// <summary>Tracks: the steer axis drives the two sides against each other, so the vehicle turns on the spot.</summary>
    public bool skidSteer;

    /// <summary>Two-wheelers: the body is held upright and leans into turns by up to <see cref="leanAngle"/>.</summary>
    public bool keepUpright;

    public float leanAngle = 25f;

    /// <summary>Boats: pushed by a propeller and turned by a rudder while in water.</summary>
    public bool boat;

    // ---- state ----

    bool _parked;

    /// <summary>Forward speed, m/s (negative when rolling backwards).</summary>
    public float speed { get; private set; }

    /// <summary>Brake actually applied this step, 0 to 1 (reverse driving does not count as braking).</summary>
    public float brakeInput { get; private set; }

    /// <summary>Drive actually requested this step, −1 (reverse) to 1.</summary>
    public float throttleInput { get; private set; }

    /// <summary>Steer angle of the steering wheels this step, degrees.</summary>
    public float steerAngle { get; private set; }

    /// <summary>Wheels touching the ground this step.</summary>
    public int groundedWheels { get; private set; }

    public bool isGrounded => groundedWheels > 0;

    public Rigidbody? rigidbody => _body;
    public StandardInput? input => _input;

    /// <summary>The input's reverse flag: gas drives backwards.</summary>
    public bool reverse
    {
        get => _input?.reverse ?? false;
        set { if (FindInput() is { } i) i.reverse = value; }
    }

    Rigidbody? _body;
    StandardInput? _input;
    (float pos, float height, int wheels) _comFor = (float.NaN, float.NaN, -1);

    StandardInput? FindInput() => _input.Alive() ? _input : _input = GetComponent<StandardInput>();

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _input = GetComponent<StandardInput>();
    }

    /// <summary>Adds a wheel: a raycast wheel on a new child at the given local mount point.</summary>
    public VehicleWheel AddWheel(string name, Vector3 localMount, float radius, bool drive, bool steer, float suspensionDistance = 0.3f, Transform? model = null)
    {
        var go = new GameObject(Engine, name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = localMount;
        WheelCollider wc = go.AddComponent<WheelCollider>(w =>
        {
            w.radius = radius;
            w.suspensionDistance = suspensionDistance;
        });
        var wheel = new VehicleWheel(wc, drive, steer, model);
        wheels.Add(wheel);
        return wheel;
    }

    /// <summary>Puts an overturned vehicle back on its wheels where it stands, facing the way it faced.</summary>
    public void ResetVehicle()
    {
        Rigidbody? rb = _body.Alive() ? _body : _body = GetComponent<Rigidbody>();
        Vector3 fwd = transform.forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.Transform(Vector3.UnitZ, transform.rotation) with { Y = 0f };
        Quaternion upright = fwd.LengthSquared() < 1e-6f ? Quaternion.Identity : Rot.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        Vector3 pos = transform.position;
        // Stand on whatever is below, a little above it so the wheels settle.
        if (Engine.Service<PhysicsWorld>().Raycast(pos + Vector3.UnitY * 3f, -Vector3.UnitY, 50f, Layers.DefaultMask, false, rb, out RaycastHit hit))
            pos.Y = hit.point.Y + 0.8f;
        else pos.Y += 1.5f;
        transform.SetPositionAndRotation(pos, upright);
        if (rb is not null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Sets which wheels drive: rear only, front only or all, by position.</summary>
    public void SetDrivenAxles(bool front, bool rear)
    {
        for (int i = 0; i < wheels.Count; i++) wheels[i].drive = IsFront(i) ? front : rear;
    }

    bool[] _front = [];
    bool[] _bar = [];
    int _layoutFor = -1;

    /// <summary>Front or rear, and which pairs carry an anti-roll bar, worked out once per wheel set.</summary>
    void Layout()
    {
        if (_layoutFor == wheels.Count && _front.Length == wheels.Count) return;
        _layoutFor = wheels.Count;
        int n = wheels.Count;
        _front = new bool[n];
        _bar = new bool[n];
        var local = new Vector3[n];
        float mid = 0f;
        for (int i = 0; i < n; i++)
        {
            local[i] = transform.InverseTransformPoint(wheels[i].transform.position);
            mid += local[i].Z;
        }
        mid /= Math.Max(1, n);
        for (int i = 0; i < n; i++) _front[i] = n == 4 || skidSteer ? i < 2 : local[i].Z > mid;
        // Only a left and right pair on one axle has a bar between them (not the two wheels of a motorcycle).
        for (int i = 0; i + 1 < n; i += 2)
            _bar[i] = local[i].X * local[i + 1].X < 0f && MathF.Abs(local[i].Z - local[i + 1].Z) < 0.5f;
    }

    bool IsFront(int i)
    {
        Layout();
        return i < _front.Length && _front[i];
    }

    float LocalZ(VehicleWheel w) => transform.InverseTransformPoint(w.transform.position).Z;

    void UpdateCenterOfMass(Rigidbody rb)
    {
        if (wheels.Count == 0) return;
        if (_comFor.pos == centerOfMassPosition && _comFor.height == centerOfMassHeight && _comFor.wheels == wheels.Count) return;
        _comFor = (centerOfMassPosition, centerOfMassHeight, wheels.Count);
        float front = 0f, rear = 0f, ground = 0f;
        int nf = 0, nr = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            Vector3 p = transform.InverseTransformPoint(wheels[i].transform.position);
            WheelCollider wc = wheels[i].collider;
            // The wheels rest at their modelled position, the suspension's travel below the mount.
            ground += p.Y - wc.suspensionDistance - wc.radius;
            if (IsFront(i)) { front += p.Z; nf++; }
            else { rear += p.Z; nr++; }
        }
        ground /= wheels.Count;
        float zf = nf > 0 ? front / nf : 0f, zr = nr > 0 ? rear / nr : 0f;
        float z = zr + (zf - zr) * Math.Clamp(centerOfMassPosition, 0f, 1f);
        rb.centerOfMass = new Vector3(0f, ground + MathF.Max(0.05f, centerOfMassHeight), z);
    }

    /// <summary>Drive force factor at a fraction of top speed.</summary>
    float Curve(float x)
    {
        if (x <= 0f) return 1f;
        if (x >= 1f) return 0f;
        float p = Math.Clamp(1f - forceCurveShape, 0.05f, 1.5f);
        return MathF.Pow(1f - x, p);
    }

    protected internal override void FixedUpdate()
    {
        Rigidbody? rb = _body.Alive() ? _body : _body = GetComponent<Rigidbody>();
        if (rb is null || rb.isKinematic)
        {
            groundedWheels = 0;
            return;
        }
        StandardInput? inp = FindInput();
        float dt = Engine.Time.fixedDeltaTime;
        UpdateCenterOfMass(rb);

        Vector3 fwd = transform.forward, up = transform.up, right = transform.right;
        Vector3 v = rb.velocity;
        speed = Vector3.Dot(v, fwd);
        if (!float.IsFinite(speed)) speed = 0f;

        float t = inp?.throttleAndBrake ?? 0f;
        float steerIn = inp?.steer ?? 0f;
        float hb = inp?.handbrake ?? 0f;
        bool rev = inp?.reverse ?? false;

        // Gas, brake and reverse: the brake axis brakes while rolling forward and backs up once stopped.
        float drive = 0f, brake = 0f;
        if (!rev)
        {
            if (t > 0f) drive = t;
            else if (t < 0f)
            {
                if (speed > 0.6f) brake = -t;
                else drive = t;
            }
        }
        else
        {
            if (t > 0f)
            {
                if (speed > 0.6f) brake = t;
                else drive = -t;
            }
            else if (t < 0f) brake = -t;
        }
        // Gas against the direction of travel brakes first.
        if (drive < 0f && speed > 0.6f) { brake = MathF.Max(brake, -drive); drive = 0f; }
        if (drive > 0f && speed < -0.6f) { brake = MathF.Max(brake, drive); drive = 0f; }
        brakeInput = brake;
        throttleInput = drive;

        float force = drive >= 0f
            ? drive * maxDriveForce * Curve(speed / MathF.Max(0.1f, maxSpeedForward))
            : drive * maxDriveForce * 0.6f * Curve(-speed / MathF.Max(0.1f, maxSpeedReverse));

        // Steering, narrowed with speed when the limit is on: full input asks for no more turn than the tyres can hold.
        float angle = steerIn * SteerLimit(speed);
        steerAngle = angle;

        int count = wheels.Count;
        if (count == 0) return;
        Layout();
        int frontDriven = 0, rearDriven = 0, fronts = 0;
        for (int i = 0; i < count; i++)
        {
            bool front = IsFront(i);
            if (front) fronts++;
            if (!wheels[i].drive && !skidSteer) continue;
            if (front) frontDriven++;
            else rearDriven++;
        }
        int rears = count - fronts;
        float frontShare = frontDriven == 0 ? 0f : rearDriven == 0 ? 1f : Math.Clamp(driveBalance, 0f, 1f);
        float sprung = rb.mass / count;
        float gb = Math.Clamp(tireFrictionBalance, 0.05f, 0.95f);

        var tyre = new WheelCollider.TyreState
        {
            maxSlip = MathF.Max(0f, maxDriveSlip),
            tractionControl = tractionControl,
            antiLock = brakeAssist,
            liftToCenter = keepUpright ? 0.9f : 0.6f,
        };

        // Tracks split the drive between the sides: left (even) and right (odd) wheels.
        float forwardPart = 0f, turnPart = 0f;
        if (skidSteer)
        {
            float raw = inp?.rawThrottle ?? t;
            forwardPart = MathF.Sign(raw) * MathF.Max(0f, MathF.Abs(raw) - MathF.Abs(steerIn));
            if (rev) forwardPart = -forwardPart;
            turnPart = steerIn;
        }

        float g = MathF.Abs(Engine.Service<PhysicsWorld>().Gravity.Y);
        // Each axle's springs carry its share of the weight at the modelled ride height, so the body rests level there.
        float comShare = Math.Clamp(centerOfMassPosition, 0f, 1f);
        if (fronts == 0 || rears == 0) comShare = fronts == 0 ? 0f : 1f;
        float frontLoad = rb.mass * g * comShare / MathF.Max(1, fronts);
        float rearLoad = rb.mass * g * (1f - comShare) / MathF.Max(1, rears);

        // Nearly stopped and not driven, the braked wheels hold the whole body still between them (static friction)
        // while the free ones roll; what they can hold is still limited by their brake force and grip.
        bool holding = drive == 0f && MathF.Abs(speed) < 1.5f;
        // Parked in gear: the engine that does not turn holds the driven wheels, so a slope does not roll the vehicle away.
        _parked = holding && !engineRunning;
        int braked = 0;
        if (holding)
            for (int i = 0; i < count; i++)
                if (wheels[i].collider.Alive() && wheels[i].collider.isGrounded && WheelBrake(i, brake, hb, drive, sprung, g, fronts, rears) > 0f) braked++;

        groundedWheels = 0;
        Vector3 supportSpin = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            VehicleWheel w = wheels[i];
            WheelCollider wc = w.collider;
            if (!wc.Alive()) continue;
            wc._controlled = true;
            bool front = IsFront(i);
            tyre.restLoad = front ? frontLoad : rearLoad;
            wc.steerAngle = w.steer && !skidSteer ? angle : 0f;
            wc.friction = tireFriction * (front ? gb : 1f - gb) * 2f;

            float wheelForce;
            if (skidSteer)
            {
                float side = (i & 1) == 0 ? forwardPart + turnPart : forwardPart - turnPart;
                side = Math.Clamp(side, -1f, 1f);
                float curve = side >= 0f ? Curve(speed / MathF.Max(0.1f, maxSpeedForward)) : Curve(-speed / MathF.Max(0.1f, maxSpeedReverse));
                wheelForce = side * maxDriveForce * curve / count;
            }
            else if (!w.drive) wheelForce = 0f;
            else wheelForce = force * (front ? frontShare / MathF.Max(1, frontDriven) : (1f - frontShare) / MathF.Max(1, rearDriven));

            float wheelBrake = WheelBrake(i, brake, hb, drive, sprung, g, fronts, rears);
            tyre.holdMass = braked == 0 ? -1f : wheelBrake > 0f ? rb.mass / braked : 0f;
            tyre.lateralGrip = 1f;
            if (!front && hb > 0f)
            {
                tyre.lateralGrip = 1f + (handbrakeGrip - 1f) * hb;
                if (hb > 0.5f) wheelForce = 0f;
            }
            if (skidSteer && MathF.Abs(turnPart) > 0.05f) tyre.lateralGrip *= 0.5f;
            wc.Step(rb, dt, sprung, wheelForce, wheelBrake, tyre);
            if (!wc.isGrounded) continue;
            groundedWheels++;
            if (wc.groundRigidbody is { } ground) supportSpin = ground.angularVelocity;
        }

        // Anti-roll bars across each pair: the more compressed side is held up, the other pulled down.
        for (int i = 0; i + 1 < count; i += 2)
        {
            WheelCollider a = wheels[i].collider, b = wheels[i + 1].collider;
            if (!_bar[i]) continue;
            float diff = a.compressionDistance / MathF.Max(0.01f, a.suspensionDistance) - b.compressionDistance / MathF.Max(0.01f, b.suspensionDistance);
            float f = diff * antiRoll * sprung * g * 2.5f;
            if (a.isGrounded) rb.AddForceAtPosition(up * f, a.transform.position);
            if (b.isGrounded) rb.AddForceAtPosition(-up * f, b.transform.position);
        }

        float s2 = v.LengthSquared();
        if (groundedWheels > 0 && downforce > 0f) rb.AddForce(-up * downforce * s2);
        if (airDrag > 0f && s2 > 1e-4f) rb.AddForce(-v * MathF.Sqrt(s2) * airDrag);

        if (groundedWheels > 0)
        {
            // Yaw over the ground: a vehicle standing on a turning support turns with it unhindered.
            Vector3 w = rb.angularVelocity - supportSpin;
            float yaw = Vector3.Dot(w, up);
            float wheelBase = WheelBase();
            // Yaw the steering asks for; anything beyond it is the tail stepping out.
            float wanted = MathF.Abs(angle) > 0.01f ? speed * MathF.Tan(angle * Mathx.Deg2Rad) / wheelBase : 0f;
            if (steeringAssist && !skidSteer)
            {
                float excess = yaw - wanted;
                if (MathF.Abs(yaw) > MathF.Abs(wanted) && MathF.Sign(excess) == MathF.Sign(yaw))
                    rb.AddTorque(-up * excess * 4f, ForceMode.Acceleration);
            }
            if (skidSteer && MathF.Abs(turnPart) > 0.01f)
            {
                float targetYaw = turnPart * 1.3f;
                rb.AddTorque(up * (targetYaw - yaw) * 6f * groundedWheels / count, ForceMode.Acceleration);
            }
        }

        if (keepUpright) HoldUpright(rb, fwd, right, steerIn);
        if (boat) Propel(rb, drive, steerIn, fwd, right, up);
    }

    /// <summary>Brake force on one wheel: the brake pedal, engine drag on driven wheels off the gas, the handbrake on the rear.</summary>
    float WheelBrake(int i, float brake, float hb, float drive, float sprung, float g, int fronts, int rears)
    {
        bool front = IsFront(i);
        float wheelBrake = brake * maxBrakeForce * (front ? 0.6f / MathF.Max(1, fronts) : 0.4f / MathF.Max(1, rears));
        if (drive == 0f && wheels[i].drive && !skidSteer) wheelBrake += engineBraking * sprung * g;
        if (_parked && wheels[i].drive && !skidSteer) wheelBrake += parkedHold * sprung * g;
        if (!front && hb > 0f) wheelBrake += hb * maxBrakeForce * 0.5f / MathF.Max(1, rears);
        return wheelBrake;
    }

    float _wheelBase;
    int _wheelBaseFor = -1;

    /// <summary>
    /// The wheel angle that full steer input gives at a speed, degrees: full lock at walking pace, then the
    /// angle whose cornering force the tyres can just carry (v² tan a / L = grip), so a held key turns a car
    /// through a city corner and moves it a lane over at motorway speed instead of swinging it round. With the
    /// steering limit off (assists off, drifting) full lock stays at every speed.
    /// </summary>
    public float SteerLimit(float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1f || !steeringLimit) return maxSteerAngle;
        float limit = MathF.Atan(steerGrip * tireFriction * 9.81f * WheelBase() / v2) * Mathx.Rad2Deg;
        return Math.Clamp(limit, MathF.Min(minSteerAngle, maxSteerAngle), maxSteerAngle);
    }

    /// <summary>Share of the tyres' grip that full steer input uses at speed (see <see cref="SteerLimit"/>).</summary>
    public float steerGrip = 1f;

    /// <summary>Wheel angle that full steer input keeps at any speed, degrees.</summary>
    public float minSteerAngle = 1.5f;

    float WheelBase()
    {
        if (_wheelBaseFor == wheels.Count) return _wheelBase;
        _wheelBaseFor = wheels.Count;
        float zf = float.MinValue, zr = float.MaxValue;
        foreach (VehicleWheel w in wheels)
        {
            float z = LocalZ(w);
            zf = MathF.Max(zf, z);
            zr = MathF.Min(zr, z);
        }
        return _wheelBase = MathF.Max(0.5f, zf - zr);
    }

    void HoldUpright(Rigidbody rb, Vector3 fwd, Vector3 right, float steerIn)
    {
        // Lean to the right is positive: the right side goes down.
        float lean = -MathF.Asin(Math.Clamp(right.Y, -1f, 1f));
        float target = steerIn * leanAngle * Mathx.Deg2Rad * Math.Clamp(MathF.Abs(speed) / 12f, 0f, 1f);
        float leanRate = -Vector3.Dot(rb.angularVelocity, fwd);
        float accel = (target - lean) * 220f - leanRate * 30f;
        // A positive turn about the forward axis rolls to the left.
        rb.AddTorque(-fwd * accel, ForceMode.Acceleration);
    }

    void Propel(Rigidbody rb, float drive, float steerIn, Vector3 fwd, Vector3 right, Vector3 up)
    {
        if (rb.submerged <= 0f) return;
        Vector3 v = rb.velocity;
        float fwdSpeed = Vector3.Dot(v, fwd);
        float thrust = drive >= 0f
            ? drive * maxDriveForce * Curve(fwdSpeed / MathF.Max(0.1f, maxSpeedForward))
            : drive * maxDriveForce * 0.5f * Curve(-fwdSpeed / MathF.Max(0.1f, maxSpeedReverse));
        rb.AddForce(fwd * thrust * rb.submerged);
        // The keel resists sliding sideways; the rudder turns with the flow past it and a little at rest.
        float lat = Vector3.Dot(v, right);
        rb.AddForce(-right * lat * rb.mass * 0.8f * rb.submerged);
        float flow = Math.Clamp(MathF.Abs(fwdSpeed) / 5f, 0.3f, 1f) * MathF.Sign(fwdSpeed == 0f ? 1f : fwdSpeed);
        float yaw = Vector3.Dot(rb.angularVelocity, up);
        rb.AddTorque(up * (steerIn * 0.8f * flow - yaw) * 2f * rb.submerged, ForceMode.Acceleration);
    }

    protected internal override void LateUpdate()
    {
        // The visuals follow the wheels every frame, turning and steering.
        foreach (VehicleWheel w in wheels)
        {
            if (w.model is null || !w.collider.Alive()) continue;
            w.collider.GetWorldPose(out Vector3 p, out Quaternion q);
            if (w.mirrorModel) q = Quaternion.Normalize(q * Rot.AngleAxis(180f, Vector3.UnitY));
            w.model.SetPositionAndRotation(p, q);
        }
    }
}
