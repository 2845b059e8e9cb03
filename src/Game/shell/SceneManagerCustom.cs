using Motorworld.Protocol;
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

/// <summary>
/// The world scene's save manager: reads the save when the world is built, switches the traffic, spawns the
/// selected vehicle at a random spawn location and keeps money, mileage, control style and volume for the
/// visit, writing them back to userdata.json (never data.json) whenever it saves. The two files are read
/// each on its own: what could not be read keeps its starting value (volume 1), and a file that exists but
/// could not be read is never saved over.
/// </summary>
public sealed partial class SceneManagerCustom : Component
{
    public WeatherManager? weatherSystem;
    public GameObject[] trafficSystem = [];
    public float money;
    public float milage;
    public bool controls;
    public float audioVolume = 1f;
    public int units;
    public GarageData[] garageDatas = [];
    public VehicleObject[] vehicleData = [];
    public Template[] vehicles = [];
    public GameObject? currentVehicle;
    public string path = "";
    public string folder = "folderPath/";
    public int vehicleID;
    public ControlCanvas? controlsUI;
    public Camera? MainCameraByTag;
    public UI.GarageCanvasInGame? garageCanvas;

    /// <summary>The engine's live SceneManagerCustom, if one is in the scene.</summary>
    public static SceneManagerCustom? getInstance(Engine engine) => engine.GetInstance<SceneManagerCustom>();

    string saveFolder => Path.Combine(path, folder);

    SaveFiles? _files;

    SaveFiles Files => _files is { } f && f.Folder == saveFolder ? f : _files = new SaveFiles(Engine, saveFolder);

    protected override void Awake()
    {
        if (Engine.GetInstance<SceneManagerCustom>() is null) Engine.SetInstance(this);
        vehicleID = Engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle, PreferenceKeys.SelectedVehicleDefault);
        units = Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault);

        bool trafficOn = Engine.Prefs.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault) == 1 && !SessionState.isClient(Engine);
        foreach (GameObject t in trafficSystem)
            if (t.Alive()) t.SetActive(trafficOn);

        installNetworkSpawning();
        path = Path.Combine(Engine.DataPath, "assets");
        if (Directory.Exists(saveFolder))
        {
            Files.Recover(Save.DataFile, Save.UserDataFile);
            loadData();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.GetInstance<SceneManagerCustom>(), this)) Engine.SetInstance<SceneManagerCustom>(null);
    }

    protected override void Start()
    {
        if (!SessionState.isClient(Engine) && garageDatas.Length > 0)
        {
            // Each kind starts where it can move off: aircraft on the airport's apron, boats in the harbour.
            GarageData spot = getRandomSpawnableLocations(kindOf(resolveVehicleId(vehicleID)));
            spawnVehicle(vehicleID, spot.position, spot.rotation);
        }
        controlsUI?.updateControls(controls);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) save();
    }

    /// <summary>
    /// Reads data.json and userdata.json, each on its own; a failure is logged and what could not be read
    /// keeps its value (a damaged file is kept aside).
    /// </summary>
    public void loadData()
    {
        Engine.Log.Info("Data Loading!");
        bool recordsOk = Files.Read(Save.DataFile, text => vehicleData = JsonHelper.FromJson<VehicleObject>(text)) == SaveReadStatus.Read;
        bool userOk = Files.Read(Save.UserDataFile, text =>
        {
            UserData user = JsonRecord.FromJson<UserData>(text);
            money = user.money;
            milage = user.milage;
            audioVolume = user.audioVolume;
            controls = user.controls;
        }) == SaveReadStatus.Read;
        AudioListener.SetVolume(Engine, audioVolume);
        if (recordsOk && userOk) Engine.Log.Info("Data Loaded!");
    }

    /// <summary>
    /// Writes userdata.json (creating the save folder) and then the current vehicle's fuel; a failure is
    /// logged and the fuel is left alone. A userdata.json that exists but could not be read is not saved over.
    /// </summary>
    public void save()
    {
        bool written = Files.Write(false, (Save.UserDataFile, JsonRecord.ToJson(new UserData(money, milage, controls, audioVolume))));
        if (written && currentVehicle.Alive() && currentVehicle.GetComponent<Vehicle>() is { } v)
            Engine.Prefs.WriteFloat(PreferenceKeys.Fuel, v.fuel);
    }

    /// <summary>
    /// A random spawn location. The draw is over count − 1 entries, so with more than one location the last
    /// is never used; with one, that one is always taken.
    /// </summary>
    public GarageData getRandomSpawnableLocations() => drawSpawn(garageDatas);

    /// <summary>A random spawn location among those that suit a kind of vehicle, drawn by the same count − 1 rule.</summary>
    public GarageData getRandomSpawnableLocations(VehicleType kind) => drawSpawn(SpawnKinds.Suitable(garageDatas, kind));

    /// <summary>A random spawn location that suits the catalogue vehicle with this id.</summary>
    public GarageData getRandomSpawnableLocationsFor(int vehicleId) => getRandomSpawnableLocations(kindOf(vehicleId));

    GarageData drawSpawn(GarageData[] spots) => spots[Engine.Random.Range(0, spots.Length - 1)];

    /// <summary>The kind of the catalogue vehicle with this id (a car when the catalogue does not know it).</summary>
    VehicleType kindOf(int id)
    {
        int index = lastTemplateIndex(id);
        return index >= 0 && VehicleCatalogue.DefinitionOf(vehicles[index]) is { } d ? d.vehicleType : VehicleType.CAR;
    }

    /// <summary>Replaces the local vehicle by a new one of catalogue id <paramref name="id"/>, with its saved paint and upgrades.</summary>
    public GameObject? spawnVehicle(int id, Vector3 position, Vector3 rotation)
    {
        Engine.Log.Info("Started Spawing...");
        if (currentVehicle.Alive()) Destroy(currentVehicle);
        currentVehicle = null;

        id = resolveVehicleId(id);
        int index = lastTemplateIndex(id);
        if (index >= 0)
        {
            // Only the fallback to a first template without any save gets here without a record; it comes as the catalogue made it.
            VehicleObject record = GetVehicleObject(id) ?? new VehicleObject { uniqueID = id, owned = true };
            Template template = vehicles[index];
            var at = new Vector3(position.X, position.Y + VehicleCatalogue.adjustSpawnHeight(template), position.Z);
            GameObject car = template.Instantiate(Engine, at, Rot.Euler(rotation));
            currentVehicle = car;
            Engine.LocalPlayer = car;
            car.GetComponent<VehicleInfo>()?.setData(record.owned, record.flyModeOwned, record.flyModeEquiped, record.rocketOwned,
                record.rocketEquiped, record.n2oOwned, record.n2oEquiped, record.color, record.classicMatt, record.engineUpgrade,
                record.brakesUpgrade, record.suspensionUpgrade, record.rocketUpgrade, record.n2oUpgrade, record.flyModeUpgrade);
            car.GetComponent<VehicleExtra>()?.milage = milage;
            if (car.GetComponent<Vehicle>() is { } vehicle)
            {
                vehicle.controls = controls;
                if (vehicle.playerName is Component nameTag) nameTag.gameObject.SetActive(false);
                vehicle.setSpeedUnit(units == 0);
            }
            if (weatherSystem.Alive())
            {
                weatherSystem.player = car;
                weatherSystem.playerCamera = MainCameraByTag;
                weatherSystem.enabled = true;
            }
        }
        Engine.Log.Info("Spawing Ended!");
        return currentVehicle;
    }

    /// <summary>
    /// The id itself when it has a template and a record; otherwise the first owned vehicle that has both,
    /// else the first template, so the player never arrives without a vehicle.
    /// </summary>
    int resolveVehicleId(int id)
    {
        if (lastTemplateIndex(id) >= 0 && GetVehicleObject(id) is not null) return id;
        int fallback = -1;
        foreach (VehicleObject v in getOwnedVehicles())
            if (lastTemplateIndex(v.uniqueID) >= 0) { fallback = v.uniqueID; break; }
        if (fallback < 0 && vehicles.Length > 0 && templateId(vehicles[0]) is int first) fallback = first;
        if (fallback < 0)
        {
            Engine.Log.Error($"Vehicle {id} has no template or saved record and there is nothing to fall back to.");
            return id;
        }
        if (fallback == id) Engine.Log.Info($"Vehicle {id} has no saved record; spawning it as the catalogue makes it.");
        else Engine.Log.Info($"Vehicle {id} has no template or saved record; spawning vehicle {fallback}.");
        return fallback;
    }

    static int? templateId(Template t) => VehicleCatalogue.DefinitionOf(t)?.uniqueID;

    int lastTemplateIndex(int id)
    {
        for (int i = vehicles.Length - 1; i >= 0; i--)
            if (templateId(vehicles[i]) == id) return i;
        return -1;
    }

    /// <summary>The first template whose catalogue id is <paramref name="vehicleId"/>, or none.</summary>
    public Template? GetPrefabObject(int vehicleId) => Array.Find(vehicles, t => templateId(t) == vehicleId);

    /// <summary>The first record whose catalogue id is <paramref name="vehicleId"/>, or none.</summary>
    public VehicleObject? GetVehicleObject(int vehicleId) => Array.Find(vehicleData, v => v.uniqueID == vehicleId);

    /// <summary>Opens the in-world garage with the owned vehicles (saving first); nothing while racing.</summary>
    public void enterGarage()
    {
        if (currentVehicle.Alive() && currentVehicle!.GetComponent<Vehicle>() is { isRacing: true }) return;
        Engine.GetInstance<Races.DragTimerCanvas>()?.deactivateDragTimer();
        save();
        (garageCanvas.Alive() ? garageCanvas : Engine.GetInstance<UI.GarageCanvasInGame>())?.activateGarageCanavs(getOwnedVehicles());
    }

    /// <summary>A new list of the owned records, in record order.</summary>
    public List<VehicleObject> getOwnedVehicles() => vehicleData.Where(v => v.owned).ToList();
}
