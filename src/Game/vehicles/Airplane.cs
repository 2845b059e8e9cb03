using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// The fly-mode kit of a winged car: maps the car's throttle and steer onto its control surfaces (it climbs on
/// gas, dives on brake and banks with the steering), switches the wings and the jet engine, and drops its missiles.
/// </summary>
public sealed class Airplane : Component, IFlightKit
{
    public ControlSurface? elevator, aileronLeft, aileronRight, rudder;
    public WeaponDropper[] weapons = [];
    public Rigidbody? Rigidbody;
    public bool yawDefined;
    public Vehicle? vehicle;
    public WingController? wingController;
    public JetEngine? jetEngine;
    public bool flyMode;
    bool _jetEngineActive;

    /// <summary>Whether the jet engine pushes; writing it switches the engine.</summary>
    public bool jetEngineActive
    {
        get => _jetEngineActive;
        set
        {
            _jetEngineActive = value;
            if (jetEngine is not null) jetEngine.active = value;
        }
    }

    protected override void Awake()
    {
        Rigidbody ??= GetComponentInParent<Rigidbody>();
        vehicle ??= GetComponentInParent<Vehicle>();
    }

    protected override void Start()
    {
        if (elevator is null) Engine.Log.Info(name + ": Airplane missing elevator!");
        if (aileronLeft is null) Engine.Log.Info(name + ": Airplane missing left aileron!");
        if (aileronRight is null) Engine.Log.Info(name + ": Airplane missing right aileron!");
        if (rudder is null) Engine.Log.Info(name + ": Airplane missing rudder!");
        yawDefined = Engine.Input.HasAxis("Yaw");
        if (!yawDefined) Engine.Log.Info(name + ": input axis \"Yaw\" is not defined; the rudder will not work.");
    }

    protected override void Update()
    {
        if (vehicle is null) return;
        if (elevator is not null) elevator.targetDeflection = vehicle.throttle;
        if (aileronLeft is not null) aileronLeft.targetDeflection = -vehicle.steer;
        if (aileronRight is not null) aileronRight.targetDeflection = vehicle.steer;
        if (rudder is not null && yawDefined) rudder.targetDeflection = Engine.Input.GetAxis("Yaw");
    }

    public bool toggleFlyMode()
    {
        flyMode = wingController is not null ? wingController.toggleWings() : !flyMode;
        return flyMode;
    }

    public bool toggleJetEngine()
    {
        jetEngineActive = !jetEngineActive;
        return jetEngineActive;
    }

    /// <summary>Fires every hung missile with the body's velocity at its hard point; nothing while the wings are folded.</summary>
    public void launchMissile()
    {
        if (!flyMode) return;
        foreach (WeaponDropper d in weapons)
        {
            if (!d.Alive()) continue;
            d.Fire(Rigidbody.Alive() ? Rigidbody.GetPointVelocity(d.transform.position) : System.Numerics.Vector3.Zero);
        }
    }
}
