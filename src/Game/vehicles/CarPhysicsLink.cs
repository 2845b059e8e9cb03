using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// The values the vehicle reads from and writes to the car physics package: tuning, assists, wheel flags,
/// measured speed, the input axes and the gearbox audio. Holds them itself until the package's components
/// are on the vehicle, then forwards to them, so the vehicle's rules never depend on which is behind it.
/// </summary>
public class CarPhysicsLink
{
    public virtual float maxForwardSpeed { get; set; } = 50f;
    public virtual float maxDriveForce { get; set; } = 8000f;
    public virtual float forceCurveShape { get; set; } = 0.5f;
    public virtual float maxBrakeForce { get; set; } = 10000f;
    public virtual float maxDriveSlip { get; set; } = 4f;
    public virtual float driveBalance { get; set; } = 0.5f;
    public virtual float centerOfMassPosition { get; set; } = 0.3f;
    public virtual float maxSteerAngle { get; set; } = 35f;
    public virtual float tireFriction { get; set; } = 1f;
    public virtual float tireFrictionBalance { get; set; } = 0.5f;

    public virtual bool tractionControl { get; set; } = true;
    public virtual bool brakeAssist { get; set; } = true;
    public virtual bool steeringLimit { get; set; } = true;
    public virtual bool steeringAssist { get; set; } = true;

    /// <summary>Number of wheels; 0 and 1 front, 2 and 3 rear.</summary>
    public virtual int wheelCount => _drive.Length;

    public virtual bool GetWheelDrive(int wheel) => _drive[wheel];
    public virtual void SetWheelDrive(int wheel, bool drives) => _drive[wheel] = drives;
    public virtual bool IsGrounded(int wheel) => _grounded[wheel];

    /// <summary>Measured forward speed in metres per second (negative when rolling backwards).</summary>
    public virtual float speed { get; set; }

    /// <summary>The brake the controller applies after its own processing, 0 to 1.</summary>
    public virtual float brakeInput { get; set; }

    /// <summary>Puts an overturned vehicle back on its wheels where it stands.</summary>
    public virtual void ResetVehicle() => resets++;

    // Input axes.
    public virtual float throttleInput { get; set; }
    public virtual float steerInput { get; set; }
    public virtual float handbrakeInput { get; set; }
    public virtual bool reverse { get; set; }

    /// <summary>The engine runs; a switched-off one holds the stopped vehicle where it stands.</summary>
    public virtual bool engineRunning { get; set; } = true;

    // Gearbox audio.
    public virtual float engineRpm { get; set; }
    public virtual int gear { get; set; }
    public virtual float idleRpm { get; set; } = 1000f;

    /// <summary>Mutes the engine, turbo and transmission sources together.</summary>
    public virtual bool audioMuted { get; set; }

    /// <summary>Linear drag of the vehicle's body.</summary>
    public virtual float linearDrag { get; set; }

    /// <summary>Push of the rocket booster in the body frame, applied every physics step.</summary>
    public virtual Vector3 constantRelativeForce { get; set; }

    /// <summary>How often a reset was asked for while no physics is attached.</summary>
    public int resets { get; private set; }

    bool[] _drive = [true, true, true, true];
    bool[] _grounded = [true, true, true, true];

    /// <summary>Sets the wheel count of the stand-alone link (all driving and on the ground).</summary>
    public void SetWheels(int count)
    {
        _drive = Enumerable.Repeat(true, count).ToArray();
        _grounded = Enumerable.Repeat(true, count).ToArray();
    }

    /// <summary>Marks a wheel of the stand-alone link as in the air or on the ground.</summary>
    public void SetGrounded(int wheel, bool grounded) => _grounded[wheel] = grounded;
}

/// <summary>The link over the car physics package's components on a vehicle.</summary>
public sealed class ControllerLink(VehicleController controller, VehicleAudio? audio, StandardInput? input, Rigidbody? body, ConstantForce? push)
    : CarPhysicsLink
{
    public VehicleController controller { get; } = controller;
    public VehicleAudio? audio { get; } = audio;
    public StandardInput? input { get; } = input;
    public Rigidbody? body { get; } = body;
    public ConstantForce? push { get; } = push;

    public override float maxForwardSpeed { get => controller.maxSpeedForward; set => controller.maxSpeedForward = value; }
    public override float maxDriveForce { get => controller.maxDriveForce; set => controller.maxDriveForce = value; }
    public override float forceCurveShape { get => controller.forceCurveShape; set => controller.forceCurveShape = value; }
    public override float maxBrakeForce { get => controller.maxBrakeForce; set => controller.maxBrakeForce = value; }
    public override float maxDriveSlip { get => controller.maxDriveSlip; set => controller.maxDriveSlip = value; }
    public override float driveBalance { get => controller.driveBalance; set => controller.driveBalance = value; }
    public override float centerOfMassPosition { get => controller.centerOfMassPosition; set => controller.centerOfMassPosition = value; }
    public override float maxSteerAngle { get => controller.maxSteerAngle; set => controller.maxSteerAngle = value; }
    public override float tireFriction { get => controller.tireFriction; set => controller.tireFriction = value; }
    public override float tireFrictionBalance { get => controller.tireFrictionBalance; set => controller.tireFrictionBalance = value; }
    public override bool tractionControl { get => controller.tractionControl; set => controller.tractionControl = value; }
    public override bool brakeAssist { get => controller.brakeAssist; set => controller.brakeAssist = value; }
    public override bool steeringLimit { get => controller.steeringLimit; set => controller.steeringLimit = value; }
    public override bool steeringAssist { get => controller.steeringAssist; set => controller.steeringAssist = value; }

    public override int wheelCount => controller.wheels.Count;
    public override bool GetWheelDrive(int wheel) => controller.wheels[wheel].drive;
    public override void SetWheelDrive(int wheel, bool drives) => controller.wheels[wheel].drive = drives;
    public override bool IsGrounded(int wheel) => controller.wheels[wheel].grounded;

    /// <summary>Measured by the controller; writes are ignored.</summary>
    public override float speed { get => controller.speed; set { } }

    /// <summary>Processed by the controller; writes are ignored.</summary>
    public override float brakeInput { get => controller.brakeInput; set { } }

    public override void ResetVehicle() => controller.ResetVehicle();

    public override float throttleInput { get => input?.throttleAndBrake ?? 0f; set { if (input is not null) input.throttleAndBrake = value; } }
    public override float steerInput { get => input?.steer ?? 0f; set { if (input is not null) input.steer = value; } }
    public override float handbrakeInput { get => input?.handbrake ?? 0f; set { if (input is not null) input.handbrake = value; } }
    public override bool reverse { get => controller.reverse; set => controller.reverse = value; }
    public override bool engineRunning { get => controller.engineRunning; set => controller.engineRunning = value; }

    public override float engineRpm { get => audio?.engineRpm ?? 0f; set { } }
    public override int gear { get => audio?.gear ?? 0; set { } }
    public override float idleRpm { get => audio?.idleRpm ?? 0f; set { if (audio is not null) audio.idleRpm = value; } }

    bool _muted;

    public override bool audioMuted
    {
        get => _muted;
        set
        {
            _muted = value;
            audio?.SetMuted(value);
        }
    }

    public override float linearDrag { get => body?.drag ?? 0f; set { if (body is not null) body.drag = value; } }

    public override Vector3 constantRelativeForce
    {
        get => push?.relativeForce ?? Vector3.Zero;
        set { if (push is not null) push.relativeForce = value; }
    }
}
