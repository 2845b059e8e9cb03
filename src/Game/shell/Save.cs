using Motorworld.Protocol;
using System.Numerics;
using System.Text.Json;
using Motorworld.Core;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

/// <summary>
/// The menu scene's save manager: makes the save on the first run, otherwise reads it and merges in
/// vehicles new to the catalogue; puts a vehicle on the showroom turntable; writes both save files;
/// the one place where money is added.
/// </summary>
public sealed class Save : Component
{
    public const string DataFile = "data.json";
    public const string UserDataFile = "userdata.json";
    const string NicknameAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public float money;
    public float milage;
    public float audioVolume = 1f;
    public bool controls;
    public string path = "";
    public string folder = "folderPath/";
    public VehicleObject[] vehicle = [];
    public Template[] vehicleTemplates = [];
    public GameObject? currentVehicle;
    public GameObject? showRoom;
    public IMoneyText? menu;

    /// <summary>The engine's live Save, if one is in the scene.</summary>
    public static Save? getInstance(Engine engine) => engine.GetInstance<Save>();

    SaveFiles? _files;

    /// <summary>The save folder's files, shared in form with the world's save manager.</summary>
    public SaveFiles Files => _files ??= new SaveFiles(Engine, SaveFolder);

    // Template instances kept inactive under this object, so template values can be read without a live vehicle.
    readonly Dictionary<Template, GameObject> _inspected = [];
    GameObject? _inspectionRoot;

    /// <summary>The sub-folder that holds both save files.</summary>
    public string SaveFolder => Path.Combine(path, folder);

    protected override void Awake()
    {
        Engine.Time.targetFrameRate = 60;
        firstTimeConfigurations();
        if (Engine.GetInstance<Save>() is null) Engine.SetInstance(this);
        path = Engine.DataPath + "/assets";
        _files = new SaveFiles(Engine, SaveFolder);

        if (!Directory.Exists(SaveFolder))
        {
            vehicle = FreshRecords();
            saveToLocalFile();
            return;
        }

        _files.Recover(DataFile, UserDataFile);
        bool recordsUnreadable = !readData();
        if (isUpdate() || HasTemplateWithoutRecord())
        {
            Engine.Log.Info("Updating...");
            vehicle = Merge(vehicle, FreshRecords());
        }
        // An unreadable data.json was kept aside; write a sound one at once, as a first run does.
        if (recordsUnreadable) saveToLocalFile();
    }

    protected override void Start() => Files.ShowPending();

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<Save>() == this) Engine.SetInstance<Save>(null);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) saveData();
    }

    // ---- records ----

    /// <summary>True when the number of records differs from the number of templates.</summary>
    public bool isUpdate() => vehicle.Length != vehicleTemplates.Length;

    bool HasTemplateWithoutRecord()
    {
        var ids = new HashSet<int>(vehicle.Select(v => v.uniqueID));
        return getVehicleInfos(vehicleTemplates).Any(info => !ids.Contains(info.uniqueID));
    }

    /// <summary>Stored records first, in their order, each id once; then the fresh ones not yet present, in catalogue order.</summary>
    static VehicleObject[] Merge(VehicleObject[] stored, VehicleObject[] fresh)
    {
        var set = new HashSet<VehicleObject>();
        var merged = new List<VehicleObject>();
        foreach (VehicleObject v in stored.Concat(fresh))
            if (set.Add(v)) merged.Add(v);
        return [.. merged];
    }

    VehicleObject[] FreshRecords() => [.. getVehicleInfos(vehicleTemplates).Select(RecordOf)];

    static VehicleObject RecordOf(VehicleInfo i) =>
        new(i.uniqueID, i.owned, i.flyModeOwned, i.flyModeEquiped, i.rocketOwned, i.rocketEquiped, i.n2oOwned, i.n2oEquiped,
            i.color, i.classicMatt, i.engineUpgrade, i.brakesUpgrade, i.suspensionUpgrade, i.rocketUpgrade, i.n2oUpgrade, i.flyModeUpgrade);

    /// <summary>The <see cref="VehicleInfo"/> of each template, in the same order, as the template sets it.</summary>
    public VehicleInfo[] getVehicleInfos(Template[] templates) => [.. templates.Select(t => Inspect(t).GetComponent<VehicleInfo>()
        ?? throw new InvalidOperationException($"Vehicle template '{t.name}' has no VehicleInfo."))];

    GameObject Inspect(Template template)
    {
        if (_inspected.TryGetValue(template, out GameObject? go) && go.Alive()) return go;
        if (!_inspectionRoot.Alive())
        {
            _inspectionRoot = new GameObject(Engine, "Vehicle template values");
            _inspectionRoot.SetActive(false);
            _inspectionRoot.transform.SetParent(transform, false);
        }
        // Built under an inactive parent: no creation callbacks, no physics, not found by scene searches.
        go = template.Instantiate(Engine, Vector3.Zero, Quaternion.Identity, _inspectionRoot!.transform);
        _inspected[template] = go;
        return go;
    }

    // ---- turntable ----

    /// <summary>Puts template <paramref name="order"/> on the turntable with its record applied.</summary>
    public void spawnVehicle(int order)
    {
        if (currentVehicle.Alive()) Destroy(currentVehicle);
        Template template = vehicleTemplates[order];
        float height = SpawnHeightOf(template) + 0.3f;
        currentVehicle = template.Instantiate(Engine, new Vector3(0f, height, 0f), Rot.Euler(0f, 130f, 0f), showRoom.Alive() ? showRoom.transform : null);
        VehicleInfo? info = currentVehicle.GetComponent<VehicleInfo>();
        if (info is not null)
        {
            foreach (VehicleObject r in vehicle)
            {
                if (r.uniqueID != info.uniqueID) continue;
                info.setData(r.owned, r.flyModeOwned, r.flyModeEquiped, r.rocketOwned, r.rocketEquiped, r.n2oOwned, r.n2oEquiped,
                    r.color, r.classicMatt, r.engineUpgrade, r.brakesUpgrade, r.suspensionUpgrade, r.rocketUpgrade, r.n2oUpgrade, r.flyModeUpgrade);
            }
        }
        // Dynamic, so it settles on the turntable.
        if (currentVehicle.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
    }

    static float SpawnHeightOf(Template template) => VehicleCatalogue.adjustSpawnHeight(template);

    // ---- saving and reading ----

    /// <summary>Takes the turntable vehicle's state into its record, then writes both save files.</summary>
    public void saveData()
    {
        if (currentVehicle.Alive() && currentVehicle.GetComponent<VehicleInfo>() is { } info)
        {
            for (int i = 0; i < vehicle.Length; i++)
                if (vehicle[i].uniqueID == info.uniqueID) vehicle[i] = RecordOf(info);
        }
        saveToLocalFile();
    }

    /// <summary>
    /// Writes data.json and userdata.json from the current fields as one commit: after a kill at any moment
    /// both are old or both are new. A failed write keeps the old pair.
    /// </summary>
    public void saveToLocalFile()
    {
        Engine.Log.Info("Saving...");
        bool written = Files.Write(true,
            (DataFile, JsonHelper.ToJson(vehicle)),
            (UserDataFile, JsonRecord.ToJson(new UserData(money, milage, controls, audioVolume))));
        if (written) Engine.Log.Info("Saved!");
    }

    /// <summary>
    /// Reads both save files, each on its own, into the fields. A file that exists but cannot be used is kept
    /// aside under a new name (or, when it cannot be moved, never saved over) and the fields keep their
    /// values (records: none). Returns false when data.json could not be used.
    /// </summary>
    public bool readData()
    {
        if (!Directory.Exists(SaveFolder)) return true;
        Engine.Log.Info("Data Loading!");
        bool recordsOk = Files.Read(DataFile, text =>
        {
            VehicleObject[] read = JsonHelper.FromJson<VehicleObject>(text);
            if (Array.IndexOf(read, null) >= 0) throw new JsonException("A vehicle record is null.");
            vehicle = read;
        }) == SaveReadStatus.Read;
        if (!recordsOk) vehicle = [];
        bool userOk = Files.Read(UserDataFile, text =>
        {
            UserData data = JsonRecord.FromJson<UserData>(text);
            money = data.money;
            milage = data.milage;
            audioVolume = data.audioVolume;
            Engine.Service<AudioSystem>().masterVolume = audioVolume;
            controls = data.controls;
        }) == SaveReadStatus.Read;
        if (recordsOk && userOk) Engine.Log.Info("Data Loaded!");
        return recordsOk;
    }

    // ---- money and first run ----

    /// <summary>Adds <paramref name="amount"/> (negative subtracts), saves, and refreshes the showroom's money text.</summary>
    public void setMoney(float amount)
    {
        money += amount;
        saveData();
        menu?.updateMoneyText();
    }

    /// <summary>Four characters drawn uniformly and independently from the 62 letters and digits.</summary>
    public string GenerateRandomNickname()
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < chars.Length; i++) chars[i] = NicknameAlphabet[Engine.Random.Range(0, NicknameAlphabet.Length)];
        return new string(chars);
    }

    /// <summary>Gives the player a first nickname when none is stored; a stored one, even empty, is left alone.</summary>
    public void firstTimeConfigurations()
    {
        if (Engine.Prefs.HasKey(PreferenceKeys.Nickname)) return;
        Engine.Prefs.WriteString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault + GenerateRandomNickname());
    }
}
