using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.Vehicles;
using A = Motorworld.Net.NetworkPlayerController.VehicleAction;
using NetworkPlayerController = Motorworld.Net.NetworkPlayerController;

namespace Motorworld.Controls;

/// <summary>
/// The one behaviour of every driving-screen button, told apart by the button's object name. Held buttons
/// (gas, brake, left, right, refuel) set a vehicle flag while pressed; the others act once on release.
/// </summary>
public sealed class UIControls : Component, IPointerDownHandler, IPointerUpHandler
{
    public ControlCanvas? controlCanvas;
    public bool isMultiplayer;
    public Color color = Color.White;

    Image? _image;

    Vehicle? vehicle => controlCanvas.Alive() && controlCanvas.vehicle.Alive() ? controlCanvas.vehicle : null;

    Image? image => _image ??= GetComponent<Image>();

    protected override void Start()
    {
        if (image is not null) color = image.color;
        isMultiplayer = SessionState.isClient(Engine);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (image is not null) image.color = Color.Black;
        if (vehicle is not { } v) return;
        switch (name)
        {
            case "Left": v.left = true; break;
            case "Right": v.right = true; break;
            case "Brake": v.backward = true; break;
            case "Gas": v.forward = true; break;
            case "ReFuel": v.refuel = true; break;
        }
    }

    /// <summary>In a session, the action just done locally goes to the other peers.</summary>
    void Send(A action)
    {
        if (isMultiplayer) NetworkPlayerController.getInstance(Engine)?.send(action);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (image is not null) image.color = color;
        if (vehicle is not { } v) return;
        switch (name)
        {
            case "Left": v.left = false; break;
            case "Right": v.right = false; break;
            case "Brake": v.backward = false; break;
            case "Gas":
                v.forward = false;
                if (v.boost) { v.n2oBoost(); Send(A.N2OBoost); }
                break;
            case "ReFuel": v.refuel = false; break;
            case "Boost":
                if (v.forward && v.engine) { v.n2oBoost(); Send(A.N2OBoost); }
                break;
            case "Gear":
                v.changeGear();
                if (image is not null && controlCanvas is not null)
                    image.sprite = v.reverse ? controlCanvas.reverseImg : controlCanvas.driveImg;
                break;
            case "Siren": v.toggleSiren(); Send(A.EmergencyLights); break;
            case "Horn": v.toggleHorn(); Send(A.Horn); break;
            case "Engine": v.engineOnOff(); Send(A.Engine); break;
            case "RotateCar": v.resetVehicle(); break;
            case "Handbrake": v.handbrakeOnOff(); break;
            case "Esp": v.EspOnOFF(); break;
            case "FlyMode": v.toggleFlyMode(); Send(A.FlyMode); break;
            case "JetEngine": v.toggleJetEngine(); Send(A.JetEngine); break;
            case "Bullet": v.GetComponent<TankController>()?.Shoot(); Send(A.TankShot); break;
            case "MultipleMissile": v.GetComponent<HelicopterController>()?.Fire(); Send(A.MultipleMissile); break;
            case "Missile": (v.airplane as Airplane)?.launchMissile(); Send(A.Missile); break;
            case "JetMissile": v.GetComponent<AirplaneController>()?.fire(); Send(A.JetMissile); break;
            case "LandingGear": v.GetComponent<AirplaneController>()?.toggleLandingGears(); Send(A.LandingGear); break;
            case "Camera":
                controlCanvas?.cameraController?.NextMode();
                adaptVehicleLightsOnHood(v);
                break;
            // An entry button goes once pressed; its volume shows it again on the next entry.
            case "EnterRace":
                Engine.Service<VehicleExtraLinks>().enterRace?.Invoke();
                controlCanvas?.race?.SetActive(false);
                break;
            case "EnterDragRace":
                if (!v.isRacing) Engine.Service<VehicleExtraLinks>().enterDragRace?.Invoke();
                controlCanvas?.dragRace?.SetActive(false);
                break;
            case "Lights":
                if (v.vehicleLights is { } lights)
                {
                    lights.turnOnOffLights();
                    Send(A.Lights);
                    if (image is not null) image.color = lights.lights ? Color.Green : Color.White;
                }
                adaptVehicleLightsOnHood(v);
                break;
        }
    }

    /// <summary>Hiding the refuel button while it is held stops refuelling.</summary>
    protected override void OnDisable()
    {
        if (name == "ReFuel" && vehicle is { } v) v.refuel = false;
    }

    /// <summary>
    /// Headlight flares follow the headlights, except in the camera mode that sits on the vehicle (where the
    /// camera would look into them) on anything but a tank.
    /// </summary>
    public void adaptVehicleLightsOnHood(Vehicle v)
    {
        if (v.vehicleLights is not { } lights) return;
        bool onHood = controlCanvas?.cameraController?.mode == VehicleCameraMode.AttachTo;
        bool show = (!onHood || v.vehicleType == VehicleType.TANK) && lights.lights;
        foreach (var flare in lights.headLights)
            if (flare.Alive()) flare.enabled = show;
    }
}
