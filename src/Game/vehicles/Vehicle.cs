using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>
/// The component on every drivable object: turns the held buttons into smooth throttle and steer for the
/// car physics, keeps the consumables, runs the switches and the busted and destroyed penalties.
/// </summary>
public sealed class Vehicle : Component
{
    public VehicleType vehicleType;
    public bool engine;
    public int speed;
    public float speedUnit = 3.6f;
    public bool kmhOrMph = true;
    public bool boost;
    public float boostForce = 5000f;
    public float boostTopSpeedRate = 2f;
    public float topSpeed = 90f;
    public float rocketBoosterForce = 15000f;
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
    public bool reverse = true;
    public float inputSensitivity = 3f;
    public VehicleInfo? vehicleInfo;
    public DriveType wheelDrive;
    public List<ParticleSystem> boosterEffect = [], rocketBoosterEffect = [], jetEngineEffect = [];
    public List<Action> vehicleEvent = [];
    public List<Action> gasEvent = [];
    public bool controls;
    public bool fuelEmptyMessage;
    public bool isLocalPlayer = true;
    public bool isMultiplayer;
    public bool isOperative = true;
    public bool isBusted;
    public bool isSynced;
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

    float _maxDriveForce = 13000f, _maxBrakeForce = 16000f;

    internal float maxDriveForce => _maxDriveForce;
    internal float maxBrakeForce => _maxBrakeForce;

    internal void addTopSpeed(float amount) => topSpeed += amount;

    internal void addBrakeForce(float amount) => _maxBrakeForce += amount;

    protected override void Awake()
    {
        vehicleInfo = GetComponent<VehicleInfo>();
        vehicleDestroy = GetComponentInChildren<VehicleDestroy>(true);
        reverse = false;
        fuel = Engine.Prefs.GetFloat("fuel", 100f);
    }
}
