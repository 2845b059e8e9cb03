/*
 * Runs a visit to the garage room as a swap of cameras, canvases and light around a single
 * displayed vehicle. SceneManagerCustom.enterGarage opens it with the owned records, and each step
 * through them has the manager replace its current vehicle by a new one standing in the room.
 * Confirming takes one of two paths: outside a session the displayed car itself is moved to the
 * world exit, while in a session a coroutine asks for a networked vehicle, waits for it and then
 * removes the displayed one. The exit must have been set through the VehicleExtraLinks callback
 * before confirming, because both paths use the last stored position and rotation. The buttons at
 * the end map their object names to these calls.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Net;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Platform.World.Weather;
using Motorworld.Protocol;
using Motorworld.Net;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.UI;

/// <summary>
/// The in-world garage: shows the owned vehicles one by one in the garage room and puts the chosen one back
/// into the world at the garage's exit; outside a session it also leads to the upgrade shop.
/// </summary>
public sealed class GarageCanvasInGame : Component
{
    public Canvas? mainCanvas;
    public Text? rocketStatus, n2oStatus;
    public Text? vehicleName;
    public GameObject? rocket, n2o;
    public GameObject? upgrade;
    public GameObject? mainCamera, garageCamera;
    public GameObject? garageLight;
    public GameObject? mainLightSystem;
    public List<VehicleObject> ownedVehicles = [];
    /// <summary>
    /// Pose for displayed vehicles inside the room; the world pose below is the exit, overwritten
    /// by setSpawnLocation. Rotations are Euler angles, converted with Rot.Euler when applied.
    /// </summary>
    public Vector3 garageSpawnPosition, garageSpawnRotation;
    public Vector3 worldSpawnPosition, worldSpawnRotation;
    public GameObject? currentVehicleObject;
    /// <summary>
    /// Empty object at the garage camera, handed to the weather as its player on entering. It lives
    /// from activateGarageCanavs until the room is left or the session wait ends.
    /// </summary>
    public GameObject? temporaryObject;
    public SceneLoader? sceneLoader;
    public GameObject? garageButton;
    public Vector3 originCamPosition;
    public Vector3 oversizeCamPosition = new(3.289f, 3.424f, 0.589f);
    public Vector3 targetCamPosition;
    /// <summary>
    /// Easing rate per second: the share of the remaining distance covered in a frame is this times
    /// the frame's duration.
    /// </summary>
    public float cameraSpeedMovement = 3f;
    /// <summary>
    /// Index into ownedVehicles, not a catalogue id. It survives between visits, so it is clamped
    /// again each time the garage opens.
    /// </summary>
    public int currentVehicle;

    /// <summary>Seconds the session swap waits for the new vehicle before it says so.</summary>
    public float spawnWaitLimit = 10f;

    public static GarageCanvasInGame? getInstance(Engine engine) => engine.GetInstance<GarageCanvasInGame>();

    /// <summary>The host's spawn of the player's new vehicle in a session; set by the session layer.</summary>
    public Action<VehicleObject, Vector3, Vector3>? spawnOnNetwork;

    /// <summary>Removes a shown vehicle that the network spawned; set by the session layer.</summary>
    public Func<GameObject, bool>? destroyOnNetwork;

    /// <summary>
    /// Looked up on each access instead of cached, so a manager that has left the engine's slot is
    /// not held on to here.
    /// </summary>
    SceneManagerCustom? manager => Engine.GetInstance<SceneManagerCustom>();
    WeatherManager? weather => manager?.weatherSystem;

    public bool isOpen => GetComponent<Canvas>()?.isShown ?? false;

    protected override void Awake()
    {
        if (Engine.GetInstance<GarageCanvasInGame>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        // Only the instance holding the slot empties it, so destroying a second garage leaves the
        // registered one reachable.
        if (Engine.GetInstance<GarageCanvasInGame>() == this) Engine.SetInstance<GarageCanvasInGame>(null);
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        // Delegates compare by target and method, so this clears the link only while it still
        // points at this very garage.
        if (links.setGarageSpawn == setSpawnLocation) links.setGarageSpawn = null;
    }

    protected override void Start()
    {
        // The camera's placed local position becomes the normal view, to which InitializeVehicle
        // returns after an oversize vehicle.
        if (garageCamera.Alive()) originCamPosition = garageCamera!.transform.localPosition;
        targetCamPosition = originCamPosition;
        Engine.Service<VehicleExtraLinks>().setGarageSpawn = setSpawnLocation;
    }

    protected override void Update()
    {
        if (!garageCamera.Alive() || !garageCamera!.activeInHierarchy) return;
        Vector3 p = garageCamera.transform.localPosition;
        // At the default speed of 3, a 0.02 s frame covers 0.06 of the remaining distance. The
        // clamp matters for frames longer than a third of a second, which would otherwise carry
        // the camera past its target.
        float t = Math.Clamp(Engine.Time.deltaTime * cameraSpeedMovement, 0f, 1f);
        garageCamera.transform.localPosition = p + (targetCamPosition - p) * t;
    }

    public void setSpawnLocation(Vector3 position, Vector3 rotation)
    {
        worldSpawnPosition = position;
        worldSpawnRotation = rotation;
    }

    /// <summary>
    /// Opens the room: the weather and view are switched over first, then the vehicle driven in is
    /// released, and last the chosen record is shown. The list is kept by reference, so the caller
    /// should pass one it will not change.
    /// </summary>
    public void activateGarageCanavs(List<VehicleObject> setOwnedVehicles)
    {
        // Upgrading leaves for the Menu scene, so the way there is hidden during a session.
        if (SessionState.isClient(Engine)) upgrade?.SetActive(false);
        garageCamera?.SetActive(true);
        temporaryObject = new GameObject(Engine, "Garage Viewer");
        if (garageCamera.Alive()) temporaryObject.transform.position = garageCamera!.transform.position;
        if (weather.Alive())
        {
            weather!.player = temporaryObject;
            weather.playerCamera = garageCamera?.GetComponent<Camera>();
        }
        mainCanvas?.SetShown(false);
        GetComponent<Canvas>()?.SetShown(true);
        mainCamera?.SetActive(false);
        garageLight?.SetActive(true);
        ownedVehicles = setOwnedVehicles;
        // Never an empty garage: without owned records it still holds the vehicle driven in.
        if (ownedVehicles.Count == 0 && manager?.selectedVehicleRecord() is { } driven) ownedVehicles = [driven];
        // In a session the vehicle driven in is the host's to remove; the room shows a local one meanwhile.
        if (manager is { } m && m.currentVehicle.Alive() && m.currentVehicle!.GetComponent<NetworkObject>() is { IsSpawned: true } networked)
        {
            // Cleared before the despawn request because spawnVehicle destroys whatever the
            // manager still holds, and a networked object must be removed by its network id
            // instead.
            m.currentVehicle = null;
            NetworkSceneController.getInstance(Engine)?.destroy(networked.NetworkObjectId);
        }
        if (ownedVehicles.Count == 0) return;
        // The list may have shrunk since the last visit: a kept index of 4 with three vehicles
        // becomes 2.
        currentVehicle = Math.Clamp(currentVehicle, 0, ownedVehicles.Count - 1);
        Show(currentVehicle);
    }

    void Show(int index)
    {
        // spawnVehicle destroys the previously displayed car, so only one stands in the room. It
        // may fall back to another vehicle when the id lacks a template, and returns null when
        // nothing can be spawned, in which case the labels stay as they were.
        GameObject? shown = manager?.spawnVehicle(ownedVehicles[index].uniqueID, garageSpawnPosition, garageSpawnRotation);
        if (shown.Alive()) InitializeVehicle(shown!);
    }

    /// <summary>Moves by <paramref name="value"/> through the owned vehicles, wrapping at both ends.</summary>
    public void changeVehicle(int value)
    {
        if (ownedVehicles.Count == 0) return;
        currentVehicle += value;
        // With three vehicles, stepping right from 2 gives 3 and wraps to 0, and stepping left
        // from 0 gives -1 and wraps to 2. A larger step past an end also lands on the opposite
        // end; the excess is not carried over.
        if (currentVehicle < 0) currentVehicle = ownedVehicles.Count - 1;
        else if (currentVehicle > ownedVehicles.Count - 1) currentVehicle = 0;
        Show(currentVehicle);
    }

    /// <summary>
    /// Binds a freshly spawned vehicle to the room: engine sound heard from the garage camera, free
    /// physics, camera target by size, and labels. It also sets currentVehicleObject, on which
    /// confirming and the booster toggles act.
    /// </summary>
    public void InitializeVehicle(GameObject vehicle)
    {
        Vehicle? v = vehicle.GetComponent<Vehicle>();
        if (v?.res_mobile is { } sound) sound.listenerCamera = garageCamera?.GetComponent<Camera>();
        if (vehicle.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        targetCamPosition = v is not null && v.isOversize ? oversizeCamPosition : originCamPosition;
        if (vehicleName is not null) vehicleName.text = vehicle.name.Replace("(Clone)", "");
        currentVehicleObject = vehicle;
        VehicleInfo? info = vehicle.GetComponent<VehicleInfo>();
        if (rocketStatus is not null) rocketStatus.text = info is { rocketEquiped: true } ? "Rocket On" : "Rocket Off";
        if (n2oStatus is not null) n2oStatus.text = info is { n2oEquiped: true } ? "N2O On" : "N2O Off";
    }

    /// <summary>Single player: the shown vehicle drives out of the garage's exit.</summary>
    public void confirmVehicle()
    {
        if (!currentVehicleObject.Alive()) return;
        GameObject car = currentVehicleObject!;
        Camera? main = mainCamera?.GetComponent<Camera>();
        if (car.GetComponent<Vehicle>()?.res_mobile is { } sound) sound.listenerCamera = main;
        Rigidbody? body = car.GetComponent<Rigidbody>();
        // Physics is suspended for the jump to the exit and resumed only after both velocities are
        // cleared, so no motion from the room carries into the world.
        if (body is not null) body.isKinematic = true;
        VehicleExtra? extra = car.GetComponent<VehicleExtra>();
        // The jump from the garage room is not driven distance.
        if (extra is not null) extra.oldPosition = worldSpawnPosition;
        float lift = extra?.adjustSpawnHeight ?? 0f;
        car.transform.SetPositionAndRotation(worldSpawnPosition + new Vector3(0f, lift, 0f), Rot.Euler(worldSpawnRotation));
        // Set again now that the car stands at its lifted height, so the lift does not count as
        // distance either.
        if (extra is not null) extra.oldPosition = car.transform.position;
        if (body is not null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = false;
        }
        if (car.GetComponent<Vehicle>()?.playerName is Component tag) tag.gameObject.SetActive(false);
        LeaveRoom(car);
    }

    /// <summary>
    /// Restores the world view around the car. The main camera is switched on before the garage
    /// camera goes off, and the controls are refreshed after that, once the driving view is back.
    /// </summary>
    void LeaveRoom(GameObject car)
    {
        garageLight?.SetActive(false);
        GetComponent<Canvas>()?.SetShown(false);
        mainCanvas?.SetShown(true);
        mainCamera?.SetActive(true);
        mainLightSystem?.SetActive(true);
        if (weather.Alive())
        {
            weather!.player = car;
            weather.playerCamera = mainCamera?.GetComponent<Camera>();
        }
        garageCamera?.SetActive(false);
        if (manager?.controlsUI is { } cc)
        {
            cc.updateUI();
            cc.updateCamera();
        }
        if (temporaryObject.Alive()) Destroy(temporaryObject);
        temporaryObject = null;
    }

    public void confirmVehicleOnNetwork() => StartCoroutine(spawnVehicleOnNetwork());

    /// <summary>Session: the host spawns the chosen vehicle at the exit; the shown one goes once the new one is here.</summary>
    public IEnumerator spawnVehicleOnNetwork()
    {
        if (!currentVehicleObject.Alive() || ownedVehicles.Count == 0) yield break;
        GameObject shown = currentVehicleObject!;
        VehicleObject chosen = ownedVehicles[currentVehicle];
        // SceneManagerCustom.Awake reads this preference, so the chosen vehicle is also the one
        // spawned the next time the world is built.
        Engine.Prefs.SetInt(Core.PreferenceKeys.SelectedVehicle, chosen.uniqueID);
        Engine.Prefs.Save();
        // The manager's record for the id is preferred; the list entry serves when there is no
        // manager or it has no such record.
        VehicleObject record = manager?.GetVehicleObject(chosen.uniqueID) ?? chosen;
        if (spawnOnNetwork is not null) spawnOnNetwork(record, worldSpawnPosition, worldSpawnRotation);
        else NetworkSceneController.getInstance(Engine)?.spawnPlayer(record, worldSpawnPosition, worldSpawnRotation);
        // The view returns to the world before the wait begins, so the player is not held in the
        // room while the host answers.
        garageLight?.SetActive(false);
        GetComponent<Canvas>()?.SetShown(false);
        mainCanvas?.SetShown(true);
        garageButton?.SetActive(false);
        mainCamera?.SetActive(true);
        garageCamera?.SetActive(false);
        float waited = 0f;
        GameObject? arrived;
        // Polls once per frame until a different vehicle turns up; the displayed car stays alive
        // meanwhile, since NewVehicle needs it for comparison.
        while ((arrived = NewVehicle(shown)) is null)
        {
            // Unscaled time keeps the limit in real seconds even when game time is slowed or
            // stopped.
            waited += Engine.Time.unscaledDeltaTime;
            if (waited >= spawnWaitLimit)
            {
                // The host never sent the vehicle: say so rather than wait for ever.
                Engine.GetInstance<Notification>()?.sendNotification("Garage", "Your vehicle could not be brought out. Please try again.", 3f);
                // Giving up drops only the viewer object; the displayed car is kept, so a later
                // confirmation still has a vehicle to work from.
                if (temporaryObject.Alive()) Destroy(temporaryObject);
                temporaryObject = null;
                yield break;
            }
            yield return null;
        }
        if (weather.Alive())
        {
            weather!.player = arrived;
            weather.playerCamera = mainCamera?.GetComponent<Camera>();
        }
        if (manager?.controlsUI is { } cc)
        {
            cc.updateUI();
            cc.updateCamera();
        }
        if (temporaryObject.Alive()) Destroy(temporaryObject);
        temporaryObject = null;
        // The session layer's callback decides when it is set, otherwise DespawnOnNetwork does. A
        // false result means the network did not take the removal, so the car is destroyed
        // locally.
        if (!(destroyOnNetwork?.Invoke(shown) ?? DespawnOnNetwork(shown)) && shown.Alive()) Destroy(shown);
    }

    /// <summary>The player's vehicle once it is another than the one shown: the hub's, else the local-player slot's.</summary>
    GameObject? NewVehicle(GameObject shown)
    {
        // spawnVehicle put the displayed car into the local-player slot, so the slot alone proves
        // nothing; the comparison below rejects that car until another replaces it.
        GameObject? found = NetworkSceneController.getInstance(Engine)?.findLocalPlayer() ?? Engine.LocalPlayer;
        return found.Alive() && found != shown ? found : null;
    }

    /// <summary>A shown vehicle the network spawned goes for everyone through the host.</summary>
    bool DespawnOnNetwork(GameObject shown)
    {
        // False for a car that was only spawned locally or when there is no controller, which
        // leaves the removal to the caller.
        if (shown.GetComponent<NetworkObject>() is not { IsSpawned: true } o || NetworkSceneController.getInstance(Engine) is not { } hub) return false;
        hub.destroy(o.NetworkObjectId);
        return true;
    }

    public void rocketFunction()
    {
        if (currentVehicleObject?.GetComponent<Vehicle>() is not { } v || v.vehicleInfo is not { } info) return;
        // The equipped flag is the source of the toggle, so it is written back below; otherwise
        // the next press would compute the same state again.
        bool on = !info.rocketEquiped;
        if (rocketStatus is not null) rocketStatus.text = on ? "Rocket On" : "Rocket Off";
        v.activateDeactivateRocketBooster(on);
        info.rocketEquiped = on;
    }

    public void n2oFunction()
    {
        if (currentVehicleObject?.GetComponent<Vehicle>() is not { } v || v.vehicleInfo is not { } info) return;
        bool on = !info.n2oEquiped;
        if (n2oStatus is not null) n2oStatus.text = on ? "N2O On" : "N2O Off";
        v.activateDeactivateN2OBoost(on);
    }

    /// <summary>
    /// Uses the assigned loader, or else the engine's; without either the press does nothing.
    /// </summary>
    public void upgradeVehicle() => (sceneLoader ?? SceneLoader.getInstance(Engine))?.LoadScene("Menu");
}

/// <summary>A button of the garage screen, and the driving screen's garage entry.</summary>
public sealed class GarageButtonInGame : PressableButton
{
    protected override bool RecolourAllLabels => true;

    protected override void Act(string buttonName)
    {
        GarageCanvasInGame? garage = GarageCanvasInGame.getInstance(Engine);
        Invitation? invitation = Engine.GetInstance<Invitation>();
        if (garage is null) return;
        switch (buttonName)
        {
            case "ConfirmBtn":
                if (SessionState.isClient(Engine)) garage.confirmVehicleOnNetwork();
                else garage.confirmVehicle();
                // Invitations, switched off on entering, are available again as soon as the choice
                // is confirmed; in a session this does not wait for the new vehicle to arrive.
                if (invitation is not null) invitation.isAvailable = true;
                break;
            case "LeftBtn": garage.changeVehicle(-1); break;
            case "RightBtn": garage.changeVehicle(1); break;
            case "UpgradeBtn": garage.upgradeVehicle(); break;
            case "RocketBtn": garage.rocketFunction(); break;
            case "N2OBtn": garage.n2oFunction(); break;
            case "EnterGarage":
                if (invitation is not null) invitation.isAvailable = false;
                Engine.GetInstance<SceneManagerCustom>()?.enterGarage();
                gameObject.SetActive(false);
                break;
        }
    }
}
