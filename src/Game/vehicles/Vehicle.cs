/*
 * Runs a drivable object frame by frame on top of vehicleController. Awake gathers the components,
 * remembers the template's handling values and loads the stored fuel. Update then ramps throttle
 * and steer from the button flags, steps the consumables and tyres, and writes the inputs to the
 * controller last, because a step may have switched the engine off. When a supply runs out, its
 * step calls the same toggle methods that outside callers use. The penalty coroutines set isBusted
 * or isOperative, which stops Update so that the inputs they wrote stay in force.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Shell;

namespace Motorworld.Vehicles;

/// <summary>
/// The component on every drivable object: turns the held buttons into smooth throttle and steer for the
/// car physics, keeps the consumables, runs the switches and the busted and destroyed penalties.
/// </summary>
public sealed class Vehicle : Component
{
    public VehicleType vehicleType;
    /// <summary>
    /// Flip this through engineOnOff; writing the field directly would leave idle rpm, engine sound
    /// and a running boost as they were.
    /// </summary>
    public bool engine;
    public int speed;
    public float speedUnit = 3.6f;
    public bool kmhOrMph = true;
    public bool boost;
    public float boostForce = 5000f;
    public float boostTopSpeedRate = 2f;
    public float topSpeed = 90f;
    public float rocketBoosterForce = 15000f;
    public AudioSource? boostAudioSource;
    public AudioSource? rocketBoosterAuidoSource;
    public float rocketBoosterValue = 10f, rocketBoosterCapacity = 10f;
    public float rocketBoosterRate = 1f, rocketBoosterChargingRate = 1f;
    public bool flyMode;
    public bool jetEngine;
    public float jetFuelValue = 10f, jetFuelCapacity = 10f;
    public float jetFuelChargingRate = 0.1f, jetFuelRate = 0.25f;
    public float n2o = 10f, n2oCapacity = 10f;
    public float n2oRate = 0.5f, n2oChargingRate = 0.1f;
    public float fuel = 100f;
    public bool refuel;
    public float fuelRate = 1f;
    public float refuelRate = 1f;
    /// <summary>
    /// Sum of the fuel added while refuel is on, in the same unit as fuel. This class adds to it
    /// and does not reset it.
    /// </summary>
    public float fuelPay;
    public float fuelCapacity = 100f;
    public float engineRpm;
    public int gear;
    public float throttle;
    public float steer;
    public float handbrake;
    public bool forward, backward, left, right;
    public bool handbrakeState;
    public float suspension;
    public int tractionControl;
    public bool rocketBooster;
    /// <summary>
    /// ESP mode, 0 to 2, cycled by EspOnOFF: 0 has the assists on, 1 switches them off and allows
    /// more drive slip, 2 also changes balance, steering angle and friction balance.
    /// tireTemperatureStep reads 0 as permission to turn traction control back on.
    /// </summary>
    public bool reverse = true;
    public float inputSensitivity = 3f;

    /// <summary>
    /// The car physics package's vehicle controller, with its audio and input, as the vehicle reads and writes them;
    /// a stand-alone link on a template built without the package.
    /// </summary>
    public CarPhysicsLink vehicleController = new();

    public VehicleAudio? vehicleAudio;
    public StandardInput? vehicleStandardInput;
    public VehicleLights? vehicleLights;
    public ITankHealth? tankController;
    public Component? helicopterController, airplaneController;
    public DriveType wheelDrive;
    public List<ParticleSystem> boosterEffect = [], rocketBoosterEffect = [], jetEngineEffect = [];
    public ConstantForce? rocketBoosterConstantForce;
    public List<Action> vehicleEvent = [];
    /// <summary>
    /// Called by throttleForward, so once per frame for as long as forward is held.
    /// </summary>
    public List<Action> gasEvent = [];
    public VehicleInfo? vehicleInfo;
    public float driveForceSlip = 20f;
    public float forceCurve = 0.3f;
    public float driveBalance, vehicleBalance, maxSteeringAngle, tireFrictionBalance, tireFriction;
    public bool controls;
    /// <summary>
    /// Set when the empty-tank notice has been shown and cleared by fillUpVehicle, so one empty
    /// tank gives one notice.
    /// </summary>
    public bool fuelEmptyMessage;

    /// <summary>The engine sound of this vehicle (in its own subtree, so switching another vehicle's engine leaves it alone).</summary>
    public EngineSound? res_mobile;

    public Rigidbody? rigidbody;
    public IFlightKit? airplane;
    public EmergencyLightSystem? emergencyLight;
    public INameTag? playerName;
    public bool isLocalPlayer = true;
    public bool isMultiplayer;
    public bool isOperative = true;
    public bool isBusted;
    public bool isSynced;
    /// <summary>
    /// True for five seconds after a bust ends; toggleBustedMode ignores requests meanwhile.
    /// </summary>
    public bool isImmuneBusted;
    public bool isFixedMesh;
    public bool isOversize;
    public bool hasBoost = true;
    public bool isRacing;
    public bool isBurnOut;
    public float tireTemperature;
    public float tireTraction;
    public float tireFrictionOnBurnOut = 0.1f;
    public float heatRate = 20f, coolRate = 10f;
    public VehicleDestroy? vehicleDestroy;
    public AudioSource? hornAudioSource;

    /// <summary>
    /// The order matters: audio and input are fetched first because ControllerLink takes them, and
    /// the link must be in place before the handling values are read and setWheelDrive runs.
    /// Otherwise those would act on the stand-alone link.
    /// </summary>
    protected override void Awake()
    {
        // The physics package's components and the light set on this object.
        vehicleAudio = GetComponent<VehicleAudio>();
        vehicleStandardInput = GetComponent<StandardInput>();
        rocketBoosterConstantForce = GetComponent<ConstantForce>();
        if (GetComponent<VehicleController>() is { } controller)
            vehicleController = new ControllerLink(controller, vehicleAudio, vehicleStandardInput, GetComponent<Rigidbody>(), rocketBoosterConstantForce);
        vehicleLights = GetComponent<VehicleLights>();
        // Flames: N2O under child 1 by tag, the rocket booster under child 5, the jet engine under child 6.
        boosterEffect = [];
        // The child count is checked before each fixed index, so a template with fewer children
        // ends up with an empty effect list instead of a failed lookup.
        if (transform.childCount > 1)
            foreach (ParticleSystem p in transform.GetChild(1).gameObject.GetComponentsInChildren<ParticleSystem>(true))
                if (p.CompareTag("engineParticleEffect")) boosterEffect.Add(p);
        rocketBoosterEffect = transform.childCount > 5 ? transform.GetChild(5).gameObject.GetComponentsInChildren<ParticleSystem>(true) : [];
        jetEngineEffect = transform.childCount > 6 ? transform.GetChild(6).gameObject.GetComponentsInChildren<ParticleSystem>(true) : [];
        // Entry, engine sound, flight kit, light bar, name tag, destroyed effects and the kind controllers.
        vehicleInfo = GetComponent<VehicleInfo>();
        res_mobile ??= GetComponentInChildren<EngineSound>(true);
        airplane = GetComponentInChildren<IFlightKit>(true);
        emergencyLight = GetComponentInChildren<EmergencyLightSystem>(true);
        playerName = GetComponentInChildren<INameTag>(true);
        vehicleDestroy = GetComponentInChildren<VehicleDestroy>(true);
        tankController = GetComponent<ITankHealth>();
        // The template's handling, for ESP to return to.
        driveBalance = vehicleController.driveBalance;
        vehicleBalance = vehicleController.centerOfMassPosition;
        maxSteeringAngle = vehicleController.maxSteerAngle;
        tireFrictionBalance = vehicleController.tireFrictionBalance;
        tireFriction = vehicleController.tireFriction;
        tractionControl = 0;
        // Replaces the field's initial 90 with the controller's own limit, which n2oBoost restores
        // when a boost ends.
        topSpeed = vehicleController.maxForwardSpeed;
        reverse = false;
        // Fuel outlives the vehicle.
        fuel = Engine.Prefs.GetFloat("fuel", 100f);
        // Drive flags, body, and whether a networked session runs.
        setWheelDrive(wheelDrive);
        rigidbody = GetComponent<Rigidbody>();
        isMultiplayer = SessionState.isClient(Engine);
    }

    protected override void Update()
    {
        // Consumables and tyre temperature stand still during a penalty too, since their steps are
        // below this return.
        if (!isOperative || isBusted) return;
        float dt = Engine.Time.deltaTime;
        // With controls set, the left and right flags are ignored and steer keeps the value last
        // given to setSteer.
        if (!controls)
        {
            if (left) steerLeft();
            else if (right) steerRight();
            else steerNeutral();
        }
        engineRpm = vehicleController.engineRpm;
        gear = vehicleController.gear;
        // Reversing also shows a positive speed: -10 times 3.6 gives 36. The cast drops the
        // fraction, and a value that is not finite or does not fit an int shows as 0, because
        // casting it would give no dependable number.
        float shown = MathF.Abs(vehicleController.speed * speedUnit);
        speed = float.IsFinite(shown) && shown < int.MaxValue ? (int)shown : 0;
        // Forward wins when both pedals are held; tireTemperatureStep reads that same combination
        // as a possible burn-out.
        if (forward) throttleForward();
        else if (backward) throttleBackward();
        else throttleNeutral();
        n2oStep(dt);
        jetFuelStep(dt);
        fuelStep(dt);
        brakingGripStep();
        tireTemperatureStep(dt);
        // The ramped throttle may be above zero with the engine off, so it is replaced by 0 here
        // rather than passed on.
        vehicleController.throttleInput = engine ? throttle : 0f;
        vehicleController.engineRunning = engine;
        vehicleController.steerInput = steer;
    }

    // ---- Ramps -----------------------------------------------------------------------------------

    float Ramp(float value, float target)
    {
        // Moves at most one step and lands exactly on the target, so the value cannot overshoot
        // and jitter around it. With a sensitivity of 3 and 0.02 s frames the step is 0.06, so 0
        // reaches 1 in 17 frames, about a third of a second.
        float step = inputSensitivity * Engine.Time.deltaTime;
        float d = target - value;
        return MathF.Abs(d) <= step ? target : value + MathF.Sign(d) * step;
    }

    public void throttleForward()
    {
        // Dropping an opposite throttle to 0 first makes a change of direction respond at once;
        // ramping from -1 would spend a third of a second at the default sensitivity just getting
        // back to 0. The backward and steering methods do the same.
        if (throttle < 0f) throttle = 0f;
        throttle = Ramp(throttle, 1f);
        Raise(gasEvent);
    }

    public void throttleBackward()
    {
        if (throttle > 0f) throttle = 0f;
        throttle = Ramp(throttle, -1f);
    }

    public void throttleNeutral() => throttle = Ramp(throttle, 0f);

    public void steerLeft()
    {
        if (steer > 0f) steer = 0f;
        steer = Ramp(steer, -1f);
    }

    public void steerRight()
    {
        if (steer < 0f) steer = 0f;
        steer = Ramp(steer, 1f);
    }

    public void steerNeutral() => steer = Ramp(steer, 0f);

    // ---- Per-frame steps ---------------------------------------------------------------------------

    void brakingGripStep()
    {
        if (!isLocalPlayer || vehicleType != VehicleType.CAR) return;
        if (vehicleController.brakeInput > 0.1f)
        {
            bool allGrounded = true;
            for (int i = 0; i < vehicleController.wheelCount; i++) allGrounded &= vehicleController.IsGrounded(i);
            // Drag goes up only with all wheels on the ground. If a wheel lifts during braking,
            // the drag keeps its last value; releasing the brake is what sets it back to 0.
            if (allGrounded) vehicleController.linearDrag = 0.5f;
        }
        else vehicleController.linearDrag = 0f;
    }

    void fuelStep(float dt)
    {
        // isLocalPlayer starts out true, so in a networked session fuel is also held until
        // isSynced is set.
        if (!isLocalPlayer || (isMultiplayer && !isSynced)) return;
        // Refuelling works with the engine off as well, as it comes before the engine check. The
        // limit is tested before adding, so the last step can end slightly above fuelCapacity.
        if (refuel && fuel <= fuelCapacity)
        {
            fuel += refuelRate * dt;
            fuelPay += refuelRate * dt;
        }
        if (!engine) return;
        if (fuel > 0f) fuel -= drainRate(speed) * dt;
        if (fuel <= 0f)
        {
            if (!fuelEmptyMessage)
            {
                fuelEmptyMessage = true;
                Engine.Service<VehicleNotices>().WithOk("Vehicle System", "Empty tank warning!", fillUpVehicle);
            }
            // The engine is known to be on here, so the toggle switches it off, and the check
            // above then ends later steps early. Starting again on an empty tank leads back here
            // and stops the engine without a second notice.
            engineOnOff();
        }
    }

    void n2oStep(float dt)
    {
        if (boost)
        {
            if (n2o > 0f)
            {
                n2o -= n2oRate * dt;
                // The top speed climbs for as long as the boost lasts. With the defaults, 10 units
                // at 0.5 per second last 20 s and add 40; refilling at 0.1 per second takes 100 s.
                vehicleController.maxForwardSpeed += boostTopSpeedRate * dt;
            }
            else
            {
                // boost is true in this branch, so the toggle ends it. n2o is then set to 0
                // because the last subtraction may have taken it below.
                n2oBoost();
                n2o = 0f;
            }
        }
        else if (n2o <= n2oCapacity) n2o += n2oChargingRate * dt;
    }

    void jetFuelStep(float dt)
    {
        if (jetEngine)
        {
            // A full default tank of 10 lasts 40 s at 0.25 per second. The drain looks only at
            // jetEngine, so it also runs outside fly mode.
            if (jetFuelValue > 0f) jetFuelValue -= jetFuelRate * dt;
            else
            {
                toggleJetEngine();
                jetFuelValue = 0f;
            }
        }
        else if (jetFuelValue <= jetFuelCapacity) jetFuelValue += jetFuelChargingRate * dt;
    }

    void tireTemperatureStep(float dt)
    {
        if (!isLocalPlayer) return;
        float rate;
        if (forward && backward)
        {
            // speed is the displayed number, so the limit is 20 in whichever unit is selected.
            // Holding both pedals at a higher speed cools the tyres like normal driving.
            isBurnOut = speed < 20;
            rate = isBurnOut ? heatRate : -coolRate;
        }
        else
        {
            isBurnOut = false;
            rate = -coolRate;
        }
        // With the default rates, 100 is reached after 5 s of burn-out and takes 10 s to cool
        // away.
        tireTemperature = Math.Clamp(tireTemperature + rate * dt, 0f, 100f);
        tireTraction = getTemperatureValue(tireTemperature);
        // Cold tyres write nothing to the controller, so drive flags, traction control and
        // friction set elsewhere are left alone.
        if (tireTemperature <= 0f) return;
        bool awd = wheelDrive == DriveType.AllWheelDrive && vehicleController.wheelCount >= 2;
        if (isBurnOut)
        {
            // setWheelDrive treats wheels 0 and 1 as the front pair, so an all-wheel-drive vehicle
            // spins only its rear wheels in a burn-out. The other branch gives the front pair its
            // drive back.
            if (awd) { vehicleController.SetWheelDrive(0, false); vehicleController.SetWheelDrive(1, false); }
            vehicleController.tractionControl = false;
            vehicleController.tireFriction = tireFrictionOnBurnOut;
        }
        else
        {
            if (awd) { vehicleController.SetWheelDrive(0, true); vehicleController.SetWheelDrive(1, true); }
            vehicleController.tractionControl = tractionControl == 0;
            // Built from the friction stored in Awake instead of the controller's current value,
            // so the bonus does not pile up frame after frame. At 50 degrees it adds 0.3, at 100
            // it takes 0.3 away.
            vehicleController.tireFriction = tireFriction + tireTraction;
        }
    }

    /// <summary>Grip bonus of the tyres at a temperature: best at 50, back to none at 60, worst at 100.</summary>
    public float getTemperatureValue(float temperature) => temperature switch
    {
        >= 0f and <= 50f => 0.3f * temperature / 50f,
        > 50f and <= 60f => 0.3f - 0.3f * (temperature - 50f) / 10f,
        > 60f and <= 100f => -0.3f * (temperature - 60f) / 40f,
        _ => 0f,
    };

    public float drainRate(float currentSpeed)
    {
        // Also stores the result in fuelRate. Standing still burns 0.01 per second, a speed of 90
        // burns 0.1, so 100 units last 1000 s at that speed.
        fuelRate = currentSpeed / 1000f + 0.01f;
        return fuelRate;
    }

    // ---- Switches -------------------------------------------------------------------------------

    public void engineOnOff()
    {
        engine = !engine;
        if (engine)
        {
            vehicleController.idleRpm = 1000f;
            if (res_mobile is not null) res_mobile.enabled = true;
            SetEngineAudioMuted(false);
        }
        else
        {
            // Clears the ramp so that a restart builds throttle from zero.
            throttle = 0f;
            vehicleController.idleRpm = 0f;
            if (res_mobile is not null) res_mobile.enabled = false;
            SetEngineAudioMuted(true);
            // n2oBoost raises vehicleEvent itself, so with a boost running the callbacks run
            // twice, the first time before the lights are handled.
            if (boost) n2oBoost();
            // With an empty tank the lights stay on.
            if (vehicleLights is { lights: true } && fuel > 0f) vehicleLights.turnOnOffLights();
        }
        Raise(vehicleEvent);
    }

    void SetEngineAudioMuted(bool muted) => vehicleController.audioMuted = muted;

    public void handbrakeOnOff()
    {
        handbrakeState = !handbrakeState;
        handbrake = handbrakeState ? 1f : 0f;
        vehicleController.handbrakeInput = handbrake;
        Raise(vehicleEvent);
    }

    /// <summary>
    /// Awake leaves reverse false whatever the field's initial value, so the first call engages
    /// reverse.
    /// </summary>
    public void changeGear()
    {
        reverse = !reverse;
        vehicleController.reverse = reverse;
    }

    public void EspOnOFF()
    {
        tractionControl = tractionControl >= 2 ? 0 : tractionControl + 1;
        CarPhysicsLink c = vehicleController;
        switch (tractionControl)
        {
            case 1:
                c.tractionControl = c.brakeAssist = c.steeringLimit = c.steeringAssist = false;
                // Mode 2 leaves this raised slip in place and the default case takes it off again,
                // so a full cycle nets zero: +20, unchanged, -20. driveForceSlip must therefore
                // stay the same during a cycle.
                c.maxDriveSlip += driveForceSlip;
                break;
            case 2:
                c.driveBalance = 0.05f;
                c.centerOfMassPosition = 0.5f;
                c.maxSteerAngle = 50f;
                c.tireFrictionBalance = 0.5f;
                break;
            default:
                c.tractionControl = c.brakeAssist = c.steeringLimit = c.steeringAssist = true;
                c.maxDriveSlip -= driveForceSlip;
                c.driveBalance = driveBalance;
                c.centerOfMassPosition = vehicleBalance;
                c.maxSteerAngle = maxSteeringAngle;
                c.tireFrictionBalance = tireFrictionBalance;
                break;
        }
        Raise(vehicleEvent);
    }

    /// <summary>
    /// The supply is not checked here; a boost started with n2o at 0 is ended by the next n2oStep.
    /// </summary>
    public void n2oBoost()
    {
        boost = !boost;
        if (boost)
        {
            boostAudioSource?.Play();
            vehicleController.maxDriveForce += boostForce;
            vehicleController.forceCurveShape += forceCurve;
            foreach (ParticleSystem p in boosterEffect) if (p.Alive()) p.Play();
        }
        else
        {
            // Subtracts exactly what the other branch added, so boostForce and forceCurve must not
            // change during a boost or the difference stays in the controller. The top speed grew
            // by varying steps and is set back to the stored value instead.
            vehicleController.maxDriveForce -= boostForce;
            vehicleController.forceCurveShape -= forceCurve;
            vehicleController.maxForwardSpeed = topSpeed;
            boostAudioSource?.Stop();
            foreach (ParticleSystem p in boosterEffect) if (p.Alive()) p.Stop();
        }
        Raise(vehicleEvent);
    }

    public void toggleFlyMode()
    {
        // Without a wing kit on the template the switch still flips, so the controls stay in step.
        flyMode = airplane is not null ? airplane.toggleFlyMode() : !flyMode;
        // Leaving fly mode shuts a running jet down; the check on jetEngine matters because the
        // call is a toggle and would otherwise start it.
        if (!flyMode && jetEngine) toggleJetEngine();
        Raise(vehicleEvent);
    }

    public void toggleJetEngine()
    {
        bool on;
        // With a flight kit, its jetEngineActive is the state that gets flipped and jetEngine
        // follows it; without one, jetEngine flips itself.
        if (airplane is not null)
        {
            on = !airplane.jetEngineActive;
            airplane.jetEngineActive = on;
        }
        else on = !jetEngine;
        jetEngine = on;
        // Outside fly mode the jet can be on without sound or flames. The audio source is shared
        // with the rocket booster, so stopping one silences the other.
        if (on && flyMode)
        {
            rocketBoosterAuidoSource?.Play();
            foreach (ParticleSystem p in jetEngineEffect) if (p.Alive()) p.Play();
        }
        else
        {
            rocketBoosterAuidoSource?.Stop();
            foreach (ParticleSystem p in jetEngineEffect) if (p.Alive()) p.Stop();
        }
    }

    public void toggleHorn()
    {
        if (hornAudioSource is not null) hornAudioSource.PlayOneShot(hornAudioSource.clip);
    }

    public void toggleSiren()
    {
        // Looked up again here too, so a switch applied before the creation steps ran still reaches the light bar.
        emergencyLight ??= GetComponentInChildren<EmergencyLightSystem>(true);
        emergencyLight?.toggleEmergencyLights();
    }

    public void resetVehicle() => vehicleController.ResetVehicle();

    public void setWheelDrive(DriveType type)
    {
        // Wheels 0 and 1 count as front, 2 and 3 as rear, and further wheels keep their setting:
        // rear drive on six wheels gives off, off, on, on and leaves the last two. The wheelDrive
        // field is not updated here, though tireTemperatureStep reads it, so a caller changing the
        // type must set it too.
        int n = Math.Min(4, vehicleController.wheelCount);
        for (int i = 0; i < n; i++)
        {
            bool drives = type switch
            {
                DriveType.RearWheelDrive => i >= 2,
                DriveType.FrontWheelDrive => i < 2,
                _ => true,
            };
            vehicleController.SetWheelDrive(i, drives);
        }
    }

    // ---- Settings and queries -------------------------------------------------------------------

    public void setSpeedUnit(bool kmhOrMph)
    {
        this.kmhOrMph = kmhOrMph;
        // Factors from metres per second: 10 shows as 36 km/h or 22 mph.
        speedUnit = kmhOrMph ? 3.6f : 2.237f;
    }

    public bool getSpeedUnit() => kmhOrMph;

    public void setControls(bool value) => controls = value;

    public bool getControls() => controls;

    public void setSteer(float value) => steer = value;

    public void setPlayerName(string name) => playerName?.setName(name);

    // ---- Equipment ------------------------------------------------------------------------------

    public void activateDeactivateN2OBoost(bool setState)
    {
        // Only the entry's flags change; a boost already running is left to n2oBoost.
        if (vehicleInfo is null) return;
        vehicleInfo.n2oOwned = true;
        vehicleInfo.n2oEquiped = setState;
    }

    public void activateDeactivateFlyMode(bool setState)
    {
        if (vehicleInfo is not null) vehicleInfo.flyModeOwned = true;
        // Toggling only on a difference makes repeated calls with the same value harmless. It
        // happens even without a vehicleInfo.
        if (setState != flyMode) toggleFlyMode();
        if (vehicleInfo is not null) vehicleInfo.flyModeEquiped = setState;
    }

    public void activateDeactivateRocketBooster(bool setState)
    {
        _ = setState; // the booster is never switched on from the shop
        if (vehicleInfo is null) return;
        vehicleInfo.rocketOwned = true;
        vehicleInfo.rocketEquiped = false;
    }

    // ---- Consumables ----------------------------------------------------------------------------

    /// <summary>The empty-tank notice's OK: a full tank, free of charge.</summary>
    public void fillUpVehicle()
    {
        // The value is saved at once because Awake reads the same key for the next vehicle. The
        // engine stays off until engineOnOff is called.
        fuel = fuelCapacity;
        fuelEmptyMessage = false;
        Engine.Prefs.SetFloat("fuel", fuel);
        Engine.Prefs.Save();
    }

    // ---- Rocket booster (nothing fires it) --------------------------------------------------------

    public void rocketBoosterOnOff()
    {
        // Handles the flag, sound and flames only; the push itself comes from updateRocketBooster.
        rocketBooster = !rocketBooster;
        if (rocketBooster)
        {
            rocketBoosterAuidoSource?.Play();
            foreach (ParticleSystem p in rocketBoosterEffect) if (p.Alive()) p.Play();
        }
        else
        {
            rocketBoosterAuidoSource?.Stop();
            foreach (ParticleSystem p in rocketBoosterEffect) if (p.Alive()) p.Stop();
        }
        Raise(vehicleEvent);
    }

    /// <summary>The booster's per-frame rule; kept for a control that may fire it one day.</summary>
    public void updateRocketBooster()
    {
        float dt = Engine.Time.deltaTime;
        if (rocketBooster)
        {
            if (rocketBoosterValue > 0f)
            {
                rocketBoosterValue -= rocketBoosterRate * dt;
                // The force is written anew on each call, along the vehicle's own Z axis, so after
                // a switch-off it is the next call that clears it. The default charge of 10 lasts
                // 10 s.
                vehicleController.constantRelativeForce = Vector3.UnitZ * rocketBoosterForce;
            }
            else
            {
                rocketBoosterOnOff();
                rocketBoosterValue = 0f;
                vehicleController.constantRelativeForce = Vector3.Zero;
            }
        }
        else
        {
            if (rocketBoosterValue <= rocketBoosterCapacity)
                rocketBoosterValue += rocketBoosterChargingRate * dt;
            vehicleController.constantRelativeForce = Vector3.Zero;
        }
    }

    // ---- Penalties ------------------------------------------------------------------------------

    /// <summary>A vehicle whose object name begins with "Police" busts others and cannot be busted.</summary>
    public bool isPolice => gameObject.name.StartsWith("Police", StringComparison.Ordinal);

    public void toggleBustedMode(string playerName, float waitTime)
    {
        if (isBusted || isImmuneBusted || isPolice) return;
        StartCoroutine(bustedProcess(playerName, waitTime));
    }

    public void toggleDestoyedMode(string playerName, float waitTime)
    {
        if (!isOperative) return;
        StartCoroutine(destoryedProcess(playerName, waitTime));
    }

    public IEnumerator bustedProcess(string playerName, float waitTime)
    {
        if (isLocalPlayer)
        {
            Engine.Log.Info("Busted by the Police: " + playerName);
            Engine.Service<VehicleNotices>().Timed("Penalty " + waitTime.ToString(CultureInfo.InvariantCulture) + " seconds",
                "Busted by the Police: " + playerName, waitTime);
        }
        // Set before the inputs, which then hold because Update returns early: handbrake on, full
        // steer, no throttle.
        isBusted = true;
        vehicleController.handbrakeInput = 1f;
        vehicleController.steerInput = 1f;
        vehicleController.throttleInput = 0f;
        yield return new WaitForSecondsRealtime(waitTime);
        vehicleController.handbrakeInput = 0f;
        // Immunity starts in the same step that releases the vehicle, leaving toggleBustedMode no
        // gap in which to begin another bust.
        isImmuneBusted = true;
        isBusted = false;
        yield return new WaitForSecondsRealtime(5f);
        isImmuneBusted = false;
    }

    public IEnumerator destoryedProcess(string playerName, float waitTime)
    {
        if (vehicleType == VehicleType.TANK && tankController is not null)
        {
            // With TankController each hit takes 25: from 100 the first three return 75, 50 and 25
            // and end here, with no notice or stop. The fourth returns 0, so health is refilled
            // for the next round and the penalty goes ahead.
            if (tankController.hit() > 0f) yield break;
            tankController.health = 100f;
        }
        if (isLocalPlayer) Engine.Service<VehicleNotices>().Timed("PLEASE WAIT", "Direct hit! " + playerName + " got you!", waitTime);
        // Stops Update and also makes toggleDestoyedMode ignore further hits until the wait is
        // over.
        isOperative = false;
        vehicleController.steerInput = 0f;
        vehicleController.throttleInput = 0f;
        vehicleController.handbrakeInput = 1f;
        vehicleDestroy?.Play();
        yield return new WaitForSecondsRealtime(waitTime);
        vehicleDestroy?.Stop();
        vehicleController.handbrakeInput = 0f;
        isOperative = true;
    }

    static void Raise(List<Action> callbacks)
    {
        // Walks a copy, so a callback may add or remove entries without breaking the loop; such a
        // change counts from the next raise.
        foreach (Action a in callbacks.ToArray()) a();
    }
}
