using System.Collections;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Net;
using Motorworld.Platform.UI;
using Motorworld.Protocol;
using Motorworld.Races;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

public sealed partial class SceneManagerCustom
{
    /// <summary>Lets the networking layer build vehicles by catalogue id, each with motion sync, a name tag and the bust check.</summary>
    void installNetworkSpawning()
    {
        NetworkManager net = Engine.Service<NetworkManager>();
        net.TemplateResolver = GetPrefabObject;
        net.PrepareSpawn = go =>
        {
            if (go.GetComponent<NetworkTransform>() is null) go.AddComponent<NetworkTransform>();
            if (go.GetComponent<PoliceBust>() is null) go.AddComponent<PoliceBust>();
            if (go.GetComponent<Vehicle>() is { } v && v.playerName is null) v.playerName = NameTag.AddTo(go);
        };
    }

    /// <summary>The record of the preference "selectedVehicle", falling back as a single-player spawn does.</summary>
    public VehicleObject? selectedVehicleRecord()
    {
        int id = resolveVehicleId(Engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle, PreferenceKeys.SelectedVehicleDefault));
        return GetVehicleObject(id) ?? (GetPrefabObject(id) is not null ? new VehicleObject { uniqueID = id, owned = true } : null);
    }

    /// <summary>
    /// On the host: a plain instance of the record's vehicle, placed exactly at the pose and spawned for every
    /// peer as <paramref name="ownerClientId"/>'s player object.
    /// </summary>
    public GameObject? spawnVehicleOnNetwork(VehicleObject vehicle, Vector3 position, Vector3 rotation, ulong ownerClientId)
    {
        if (GetPrefabObject(vehicle.uniqueID) is null)
        {
            Engine.Log.Error($"Vehicle {vehicle.uniqueID} has no template.");
            return null;
        }
        return Engine.Service<NetworkManager>().SpawnAsPlayerObject(vehicle.uniqueID, ownerClientId, position, Rot.Euler(rotation))?.gameObject;
    }

    /// <summary>Applies a player's record, name and switch states to that player's vehicle on this peer.</summary>
    public void syncVehicleData(ulong clientId, string playerName, VehicleObject vehicle, NetworkObjectState objectState)
    {
        NetworkSceneController? hub = NetworkSceneController.getInstance(Engine);
        if (hub?.findNetworkedObjectToGameObject(clientId) is not { } target || target.GetComponent<Vehicle>() is not { } v)
        {
            Engine.Log.Error($"The vehicle of client {clientId} is not here yet.");
            return;
        }
        bool local = clientId == Engine.Service<NetworkManager>().LocalClientId;
        v.isLocalPlayer = local;
        target.GetComponent<VehicleInfo>()?.setData(vehicle.owned, vehicle.flyModeOwned, vehicle.flyModeEquiped, vehicle.rocketOwned,
            vehicle.rocketEquiped, vehicle.n2oOwned, vehicle.n2oEquiped, vehicle.color, vehicle.classicMatt, vehicle.engineUpgrade,
            vehicle.brakesUpgrade, vehicle.suspensionUpgrade, vehicle.rocketUpgrade, vehicle.n2oUpgrade, vehicle.flyModeUpgrade);
        target.GetComponent<VehicleExtra>()?.milage = milage;
        v.controls = controls;
        v.setPlayerName(playerName);
        // The own vehicle is the source of its state: a snapshot of it coming back late must not undo a newer switch.
        if (!local)
        {
            v.engine = objectState.engine;
            v.boost = objectState.n2oBoost;
            if (v.vehicleType == VehicleType.TANK && target.GetComponent<TankController>() is { } tank) tank.health = objectState.tankHealth;
            if (v.vehicleType == VehicleType.AIRPLANE && target.GetComponent<AirplaneController>() is { } plane && plane.landingGears != objectState.landingGears)
                plane.toggleLandingGears();
            // Switches are only turned on here: one already on was applied by an earlier pass or an action.
            if (objectState.flyMode && !v.flyMode) v.toggleFlyMode();
            if (objectState.jetEngine && !v.jetEngine) v.toggleJetEngine();
            if (objectState.lights && v.vehicleLights is { lights: false } lights) lights.turnOnOffLights();
            if (objectState.emergencyLights && v.emergencyLight is { isOn: false }) v.toggleSiren();
        }
        v.setSpeedUnit(units == 0);
        if (local)
        {
            if (weatherSystem.Alive())
            {
                weatherSystem.player = target;
                weatherSystem.playerCamera = MainCameraByTag;
                weatherSystem.enabled = true;
            }
            currentVehicle = target;
            Engine.LocalPlayer = target;
            if (v.playerName is Component tag) tag.gameObject.SetActive(false);
            controlsUI?.setVehicle(v);
            if (NetworkController.getInstance(Engine) is { currentLobbyCode.Length: > 0 } session) controlsUI?.setJoinCode(session.currentLobbyCode);
        }
        if (!v.isSynced)
            Engine.Log.Info(local ? $"Own vehicle {target.name} synchronised" : $"Vehicle {target.name} of client {clientId} synchronised");
        v.isSynced = true;
        SceneController.getInstance(Engine)?.updateReflection();
    }

    public void onNetworkUpdateScene()
    {
        Engine.Log.Info("On Network Update is process!");
        StartCoroutine(WaitForSync());
    }

    IEnumerator WaitForSync()
    {
        while (Engine.Objects.FindAllWithTag("car").Any(c => c.GetComponent<Vehicle>() is { isSynced: false })) yield return null;
        applyNetworkUpdateScene();
    }

    public void applyNetworkUpdateScene()
    {
        foreach (Race race in FindObjectsOfType<Race>())
            if (race.isActiveAndEnabled) race.SyncData();
        FindObjectOfType<RaceCanvas>()?.SyncData();
        FindObjectOfType<DragRaceCanvas>()?.SyncData();
        MapCanvas.getInstance(Engine)?.initalizePlayersOnMap();
    }
}
