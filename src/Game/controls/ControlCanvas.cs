using System.Globalization;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Controls;

/// <summary>
/// The driving screen: picks the control layout for the vehicle's kind and the steering scheme, shows each
/// action button by what the vehicle has and tints it by its state, moves the dashboard every frame and
/// places the aim markers. It always works on the local player's vehicle.
/// </summary>
public sealed class ControlCanvas : Component
{
    public const string leftStickName = "leftStick", rightStickName = "rightStick";

    public static readonly Color orange = new(1f, 0.64f, 0f);

    // Display objects.
    public GameObject? needle, boostNeedle, fuelNeedle, rocketFuelNeedle, jetFuelNeedle;
    public GameObject? refuel, garage, race, dragRace;
    public Sprite? driveImg, reverseImg, driftImg, espImg;
    public Text? gear, speed, airSpeed, measure, airMeasure;
    public Image? gearUI, handbrakeUI;
    public Image? engineUI, lightsUI, boostUI, hornUI, espUI, rocketUI, flyModeUI, jetEngineUI, missileUI, sirenUI, bulletUI, multipleMissileUI, jetMissle, landingGears;
    public Joystick? leftStick, rightStick;
    public GameObject? left, right, steeringWheel, gas, brake;
    public GameObject? joinCode;
    public Camera? MainCamera;
    public Image? tankAim, heliAim, airplaneAim;
    public GameObject? flightInstruments, speedOmeter;
    public Image? gyroscope;
    public Slider? tireTemperature;

    /// <summary>The key hints panel and its text, shown and hidden with <see cref="DrivingKeyMap.hintsKey"/>.</summary>
    public GameObject? keyHints;
    public Text? keyHintsText;

    // Needle geometry: degrees about the screen axis at an empty and at a full gauge.
    public float startedPosition = 37.4f, endPosition = -202.12f, maxRangeRPM = 10000f;
    public float bsposition = 239.98f, beposition = 1.48f;
    public float sPosition = 245.1f, ePosition = -5.7f;
    public float rsposition = 239.98f, reposition = 1.48f;
    public float jsposition = 239.98f, jeposition = 1.48f;

    public bool isMultiplayer;
    public Vehicle? vehicle;
    public TankController? tankController;
    public HelicopterController? helicopterController;
    public AirplaneController? airplaneController;

    /// <summary>The main camera's vehicle camera.</summary>
    public VehicleCamera? cameraController;
    public bool isFirstRun = true;

    readonly Dictionary<string, GameObject> _buttons = new(StringComparer.Ordinal);
    string _hintsShown = "";

    protected override void Start()
    {
        isMultiplayer = SessionState.isClient(Engine);
        foreach (UIControls b in gameObject.GetComponentsInChildren<UIControls>(true)) _buttons.TryAdd(b.name, b.gameObject);
    }

    /// <summary>Shows the session's join code.</summary>
    public void setJoinCode(string code)
    {
        if (!joinCode.Alive()) return;
        joinCode.SetActive(true);
        if (joinCode.GetComponentInChildren<Text>(true) is { } t) t.text = "Code: " + code;
    }

    /// <summary>Makes <paramref name="v"/> the vehicle the screen works on.</summary>
    public void setVehicle(Vehicle v)
    {
        adopt(v);
        if (isFirstRun)
        {
            updateCamera();
            isFirstRun = false;
        }
    }

    void adopt(Vehicle v)
    {
        vehicle = v;
        tankController = v.GetComponent<TankController>();
        helicopterController = v.GetComponent<HelicopterController>();
        airplaneController = v.GetComponent<AirplaneController>();
        cameraController?.SetTarget(v.transform);
        v.vehicleEvent.Add(updateUIState);
        updateUnits();
        updateUI();
    }

    /// <summary>Speed read-outs in km/h or mph after the "units" preference.</summary>
    public void updateUnits()
    {
        if (!vehicle.Alive()) return;
        bool mph = Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault) != 0;
        string unit = mph ? "mph" : "kmh";
        if (measure is not null) measure.text = unit;
        if (airMeasure is not null) airMeasure.text = unit;
        vehicle.setSpeedUnit(!mph);
    }

    /// <summary>The layout for the vehicle's kind, then the driving controls for the steering scheme.</summary>
    public void updateUI()
    {
        updateUIState();
        VehicleType? kind = vehicle.Alive() ? vehicle.vehicleType : null;
        // Everything on wheels, tracks or a hull burns fuel and shows the car's dashboard; aircraft fly by their instruments.
        bool aircraft = isAircraft(kind);
        show(speedOmeter, kind is not null && !aircraft);
        show(flightInstruments, aircraft);
        show(gearUI, !aircraft);
        show(handbrakeUI, !aircraft);
        bool siren = vehicle.Alive() && vehicle.emergencyLight is not null;
        show(hornUI, kind == VehicleType.CAR && !siren);
        show(sirenUI, siren);
        show(tankAim, kind == VehicleType.TANK);
        show(bulletUI, kind == VehicleType.TANK);
        bool heliArmed = kind == VehicleType.HELICOPTER && helicopterController is { hasWeapon: true };
        show(multipleMissileUI, heliArmed);
        show(heliAim, heliArmed);
        bool planeArmed = kind == VehicleType.AIRPLANE && airplaneController is { hasWeapon: true };
        show(jetMissle, planeArmed);
        show(airplaneAim, planeArmed);
        show(landingGears, kind == VehicleType.AIRPLANE && airplaneController is { hasLandingGears: true });
        if (cameraController is not null && kind is VehicleType k)
        {
            cameraController.attachToTank = k == VehicleType.TANK;
            cameraController.followVelocity = k != VehicleType.HELICOPTER;
            cameraController.heightDamping = k == VehicleType.AIRPLANE ? 5f : 10f;
        }
        updateControls(SceneManagerCustom.getInstance(Engine)?.controls ?? false);
    }

    /// <summary>The local player's vehicle, from the engine's local-player slot.</summary>
    Vehicle? findLocalVehicle() => Engine.LocalPlayer?.GetComponent<Vehicle>();

    /// <summary>The vehicle camera's mode for the local vehicle's kind: attached to a tank, following anything else.</summary>
    public void updateCamera()
    {
        if (findLocalVehicle() is not { } local || cameraController is null) return;
        cameraController.SetMode(local.vehicleType == VehicleType.TANK ? VehicleCameraMode.AttachTo : VehicleCameraMode.SmoothFollow);
    }

    /// <summary>The state-dependent look of the action buttons; runs whenever the vehicle reports a change.</summary>
    public void updateUIState()
    {
        if (!vehicle.Alive()) return;
        Vehicle v = vehicle;
        VehicleInfo? info = v.vehicleInfo;
        tint(engineUI, v.engine ? Color.White : Color.Red);
        tint(lightsUI, v.vehicleLights?.lights == true ? Color.Green : Color.White);
        tint(boostUI, v.boost ? Color.Green : Color.White);
        tint(rocketUI, v.rocketBooster ? Color.Green : Color.White);
        show(flyModeUI, info?.flyModeOwned == true);
        show(jetEngineUI, v.flyMode);
        show(missileUI, v.flyMode);
        show(espUI, !v.flyMode && v.vehicleType is not (VehicleType.AIRPLANE or VehicleType.HELICOPTER or VehicleType.TANK));
        if (espUI is not null)
        {
            switch (v.tractionControl)
            {
                case 0:
                    espUI.sprite = espImg ?? espUI.sprite;
                    espUI.color = Color.White;
                    break;
                case 1:
                    espUI.color = orange;
                    break;
                case 2:
                    espUI.sprite = driftImg ?? espUI.sprite;
                    espUI.color = Color.Red;
                    break;
            }
        }
        show(boostUI, !v.flyMode && info?.n2oEquiped == true);
        if (v.GetComponent<ViewConfiguration>() is { } view)
        {
            view.viewDistance = v.flyMode ? view.flyModeViewDistance : view.startViewDistance;
            cameraController?.UpdateTarget();
        }
    }

    /// <summary>Driving controls for the steering scheme: true = steering wheel, false = left and right buttons.</summary>
    public void updateControls(bool controls)
    {
        bool car = !vehicle.Alive() || drivesLikeCar(vehicle.vehicleType);
        show(gas, car);
        show(brake, car);
        show(steeringWheel, car && controls);
        show(left, car && !controls);
        show(right, car && !controls);
        show(leftStick?.gameObject, !car);
        show(rightStick?.gameObject, !car);
    }

    protected override void Update()
    {
        updateKeyHints();
        if (!vehicle.Alive())
        {
            vehicle = null;
            if (findLocalVehicle() is { } found)
            {
                adopt(found);
                updateCamera();
            }
            return;
        }

        Vehicle v = vehicle;
        setNeedle(needle, startedPosition, endPosition, v.engineRpm / maxRangeRPM);
        setNeedle(boostNeedle, bsposition, beposition, ratio(v.n2o, v.n2oCapacity));
        setNeedle(fuelNeedle, sPosition, ePosition, ratio(v.fuel, v.fuelCapacity));
        if (speedOmeter.Alive())
        {
            if (speed is not null) ShowSpeed(speed, v.speed);
            if (gear is not null) gear.text = gearText(v.gear);
        }
        if (flightInstruments.Alive())
        {
            if (airSpeed is not null) ShowSpeed(airSpeed, v.speed);
            if (gyroscope is not null) gyroscope.transform.eulerAngles = new Vector3(0f, 0f, roll(v.transform));
        }
        setNeedle(rocketFuelNeedle, rsposition, reposition, ratio(v.rocketBoosterValue, v.rocketBoosterCapacity));
        setNeedle(jetFuelNeedle, jsposition, jeposition, ratio(v.jetFuelValue, v.jetFuelCapacity));

        if (tireTemperature is not null)
        {
            bool hot = v.isBurnOut || v.tireTemperature > 0f;
            if (tireTemperature.gameObject.activeSelf != hot) tireTemperature.gameObject.SetActive(hot);
            if (hot) tireTemperature.value = v.tireTemperature / 100f;
        }
        if (v.isOperative) feedSticks(v);
    }

    /// <summary>The joysticks drive the tank, helicopter and airplane controllers and place their aim markers.</summary>
    void feedSticks(Vehicle v)
    {
        float lx = leftStick?.Horizontal ?? 0f, ly = leftStick?.Vertical ?? 0f, rx = rightStick?.Horizontal ?? 0f, ry = rightStick?.Vertical ?? 0f;
        switch (v.vehicleType)
        {
            case VehicleType.TANK when tankController is { } tank:
                tank.turretInput = rx;
                tank.gunInput = ry;
                tank.verticalInput = ly;
                tank.horizontalInput = lx;
                if (tank.gun.Alive()) placeAim(tankAim, tank.gun.transform.position - tank.gun.transform.up * 1000f);
                break;
            case VehicleType.HELICOPTER when helicopterController is { } heli:
                heli.engine = ly;
                heli.yaw = lx;
                heli.hMove = new Vector2(rx, ry);
                if (heli.hasWeapon && heli.AimLauncher.Alive())
                    placeAim(heliAim, heli.AimLauncher.transform.position + heli.AimLauncher.transform.forward * 500f);
                break;
            case VehicleType.AIRPLANE when airplaneController is { } plane:
                plane.engine = ly;
                foreach (ControlSurface r in plane.rudder) if (r.Alive()) r.targetDeflection = -lx;
                if (plane.elevator.Alive()) plane.elevator.targetDeflection = -ry;
                if (plane.aileronLeft.Alive()) plane.aileronLeft.targetDeflection = -rx;
                if (plane.aileronRight.Alive()) plane.aileronRight.targetDeflection = rx;
                v.steer = lx;
                if (plane.hasWeapon && plane.lockingSensor is { } sensor)
                {
                    Vector3 aim = plane.target is { } t && t.gameObject.Alive() ? t.position : sensor.position + sensor.forward * plane.sensorDistance;
                    if (placeAim(airplaneAim, aim) && airplaneAim is not null) airplaneAim.color = plane.isLockedOn ? new Color(1f, 0f, 0f) : Color.White;
                }
                break;
        }
    }

    /// <summary>
    /// Puts an aim marker over the screen point of <paramref name="aimPoint"/> and shows it; a point behind the
    /// camera hides the marker rather than mirroring it to the front.
    /// </summary>
    public bool placeAim(Image? marker, Vector3 aimPoint)
    {
        if (marker is null) return false;
        Camera? cam = MainCamera.Alive() ? MainCamera : Camera.MainOf(Engine);
        Vector3 p = cam?.WorldToScreenPoint(aimPoint) ?? new Vector3(0f, 0f, -1f);
        bool inFront = p.Z > 0f;
        if (inFront) marker.rectTransform.screenPosition = new Vector2(p.X, p.Y);
        show(marker, inFront);
        return inFront;
    }

    /// <summary>
    /// Kinds driven with the pedals and the wheel or steering buttons. Only the tank, helicopter and airplane
    /// controllers read the joysticks, so trucks, buses, motorcycles and boats would be left with nothing
    /// that moves them if they got the joystick layout.
    /// </summary>
    public static bool isAircraft(VehicleType? kind) => kind is VehicleType.AIRPLANE or VehicleType.HELICOPTER;

    public static bool drivesLikeCar(VehicleType kind) => kind is not (VehicleType.TANK or VehicleType.HELICOPTER or VehicleType.AIRPLANE);

    /// <summary>The needle's angle for a gauge filled to <paramref name="fraction"/>.</summary>
    public static float needleAngle(float start, float end, float fraction) => start - fraction * (start - end);

    /// <summary>The speed as digits, written as characters: no string is made until the label is drawn.</summary>
    static void ShowSpeed(Text label, int value)
    {
        Span<char> chars = stackalloc char[12];
        if (value.TryFormat(chars, out int n, default, CultureInfo.InvariantCulture)) label.SetText(chars[..n]);
        else label.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"N" for neutral, "R" for reverse, the gear number otherwise.</summary>
    public static string gearText(int g) => g == 0 ? "N" : g < 0 ? "R" : g.ToString(CultureInfo.InvariantCulture);

    /// <summary>The vehicle's roll: its rotation about its own forward axis, in degrees.</summary>
    public static float roll(Transform t)
    {
        Vector3 f = t.forward, u = t.up;
        // The up the vehicle would have with the same heading and pitch but no roll.
        Vector3 level = Vec.ProjectOnPlane(Vector3.UnitY, f);
        if (level.LengthSquared() < 1e-8f) return 0f;
        return Vec.SignedAngle(level.Normalized(), u, f);
    }

    static float ratio(float value, float capacity) => capacity > 0f ? value / capacity : 0f;

    static void setNeedle(GameObject? n, float start, float end, float fraction)
    {
        if (n.Alive()) n.transform.eulerAngles = new Vector3(0f, 0f, needleAngle(start, end, fraction));
    }

    static void show(GameObject? go, bool visible)
    {
        if (go.Alive() && go.activeSelf != visible) go.SetActive(visible);
    }

    static void show(Component? c, bool visible) => show(c.Alive() ? c.gameObject : null, visible);

    static void tint(Image? image, Color color)
    {
        if (image is not null) image.color = color;
    }

    /// <summary>The hints list the keys of the buttons and sticks shown right now.</summary>
    void updateKeyHints()
    {
        if (Engine.Input.GetKeyDown(DrivingKeyMap.hintsKey) && keyHints.Alive()) keyHints.SetActive(!keyHints.activeSelf);
        if (!keyHints.Alive() || !keyHints.activeSelf || keyHintsText is null) return;
        var lines = new List<string>();
        KeyMap map = Engine.Service<KeyMap>();
        if (leftStick.Alive() && leftStick.gameObject.activeInHierarchy)
            foreach (JoystickBinding j in map.joysticks)
                lines.Add(DrivingKeyMap.hint(j, j.joystickName == leftStickName ? "Left stick" : "Right stick"));
        foreach (ButtonBinding b in map.buttons)
        {
            if (_buttons.TryGetValue(b.buttonName, out GameObject? go) && go.Alive() && go.activeInHierarchy && !lines.Contains(DrivingKeyMap.hint(b)))
                lines.Add(DrivingKeyMap.hint(b));
            // The wheel takes the keys of the steering buttons it replaces.
            if (b.buttonName == "Brake" && steeringWheel.Alive() && steeringWheel.activeInHierarchy)
                lines.Add(DrivingKeyMap.steeringHint(map.buttons));
        }
        lines.Add($"{DrivingKeyMap.keyName(DrivingKeyMap.hintsKey)}  Hide keys");
        string text = string.Join("\n", lines);
        if (text == _hintsShown) return;
        keyHintsText.text = _hintsShown = text;
        // The panel fits its lines.
        if (keyHints.GetComponent<RectTransform>() is { } rt)
            rt.sizeDelta = new Vector2(rt.sizeDelta.X, lines.Count * keyHintsText.fontSize * 1.25f + 40f);
    }
}
