/*
 * Turns the vehicle catalogue, a JSON array, into a list of definitions. Load reads the text and
 * hands it to Parse, which deserialises the whole array first and then checks the entries in file
 * order. Members an entry leaves out keep the initial values set here, so those serve as catalogue
 * defaults. The first bad entry stops the load with an InvalidDataException that names the source
 * and the entry, so callers get either a full list or nothing. Model names are checked against the
 * table in VehicleModels.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Motorworld.Platform.Mathematics;
using Motorworld.Vehicles;
using DriveType = Motorworld.Vehicles.DriveType;

namespace Motorworld.Scenes.Vehicles;

/// <summary>One catalogue entry as the designer wrote it in content/vehicles.json.</summary>
public sealed class VehicleDefinition
{
    public int uniqueID { get; set; }
    /// <summary>Name of the scene object; "Police..." makes a police vehicle.</summary>
    public string name { get; set; } = "";
    /// <summary>Shown in the showroom.</summary>
    public string displayName { get; set; } = "";
    /// <summary>Which model builder draws it.</summary>
    public string model { get; set; } = "";
    public VehicleType vehicleType { get; set; }
    public DriveType wheelDrive { get; set; }
    public float price { get; set; }
    public bool owned { get; set; }
    public string color { get; set; } = "#FFFFFF";
    public bool isFixedMesh { get; set; }
    public bool isOversize { get; set; }
    public bool hasBoost { get; set; } = true;
    public bool isFixedColor { get; set; }
    public float adjustSpawnHeight { get; set; } = 0.5f;
    /// <summary>Distance of the following camera behind the vehicle, and in fly mode.</summary>
    public float cameraDistance { get; set; } = 6f;
    public float cameraHeight { get; set; } = 2f;
    public float flyCameraDistance { get; set; } = 12f;
    /// <summary>
    /// An entry without this member drives with the defaults of VehicleTuning; an entry that gives
    /// only some settings changes just those.
    /// </summary>
    public VehicleTuning tuning { get; set; } = new();
    /// <summary>Proportions read by the model builder; each builder has its own defaults.</summary>
    public Dictionary<string, float> body { get; set; } = [];

    /// <summary>
    /// Worked out from the text on each read. Parse rejects text that does not convert, so white
    /// shows only for definitions made or changed outside it.
    /// </summary>
    [JsonIgnore] public Color prefabColor => Color.TryParseHtml(color, out Color c) ? c : Color.White;

    /// <summary>
    /// A missing key gives the caller's fallback. The loader does not check the keys, so they must
    /// match what the builders ask for.
    /// </summary>
    public float Body(string key, float fallback) => body.TryGetValue(key, out float v) ? v : fallback;
}

/// <summary>Car physics settings of one vehicle.</summary>
public sealed class VehicleTuning
{
    public float mass { get; set; } = 1300f;
    public float maxForwardSpeed { get; set; } = 50f;
    public float maxDriveForce { get; set; } = 8000f;
    public float forceCurveShape { get; set; } = 0.5f;
    public float maxBrakeForce { get; set; } = 10000f;
    public float maxDriveSlip { get; set; } = 4f;
    public float driveBalance { get; set; } = 0.5f;
    public float centerOfMassPosition { get; set; } = 0.3f;
    public float maxSteeringAngle { get; set; } = 35f;
    public float tireFriction { get; set; } = 1f;
    public float tireFrictionBalance { get; set; } = 0.5f;
    public float suspensionDistance { get; set; } = 0.2f;
    public float inputSensitivity { get; set; } = 3f;
}

/// <summary>Reads and checks the catalogue file.</summary>
public static class VehicleDefinitionLoader
{
    /// <summary>
    /// Names must match the properties exactly, case included, and an unknown name throws, so a
    /// misspelled setting cannot quietly leave its default in force.
    /// </summary>
    static readonly JsonSerializerOptions _options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "vehicles.json");

    public static List<VehicleDefinition> Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses the file and rejects entries the game could not use, naming the entry.</summary>
    public static List<VehicleDefinition> Parse(string json, string source = "vehicles.json")
    {
        // Deserialize returns null only when the text is the JSON literal null; malformed text
        // throws JsonException instead.
        List<VehicleDefinition> definitions = JsonSerializer.Deserialize<List<VehicleDefinition>>(json, _options)
            ?? throw new InvalidDataException($"{source}: no vehicles.");
        var ids = new HashSet<int>();
        foreach (VehicleDefinition s in definitions)
        {
            string who = $"{source}: vehicle {s.uniqueID} \"{s.name}\"";
            // Add returns false for an id already seen. Entries that omit the id share 0, so two
            // of them clash here.
            if (!ids.Add(s.uniqueID)) throw new InvalidDataException($"{who}: uniqueID used twice.");
            if (string.IsNullOrWhiteSpace(s.name)) throw new InvalidDataException($"{who}: no name.");
            if (!VehicleModels.Has(s.model)) throw new InvalidDataException($"{who}: unknown model \"{s.model}\".");
            // The string converter also accepts plain numbers, so a value outside the enum can get
            // this far.
            if (!Enum.IsDefined(s.vehicleType) || !Enum.IsDefined(s.wheelDrive)) throw new InvalidDataException($"{who}: unknown type or drive.");
            // Written as a negated test so that NaN, which fails every comparison, is rejected
            // too.
            if (!(s.price >= 0)) throw new InvalidDataException($"{who}: price must be 0 or more.");
            if (!Color.TryParseHtml(s.color, out _)) throw new InvalidDataException($"{who}: colour \"{s.color}\" is not #RRGGBB.");
            VehicleTuning t = s.tuning;
            if (!(t.mass > 0 && t.maxForwardSpeed > 0 && t.maxDriveForce > 0 && t.maxBrakeForce > 0 && t.tireFriction > 0 &&
                  t.maxSteeringAngle is > 0 and < 90 && t.inputSensitivity > 0))
                throw new InvalidDataException($"{who}: tuning values must be positive (steer angle below 90).");
            // Both ends are allowed: exactly 0 and exactly 1 pass.
            if (t.driveBalance is < 0 or > 1 || t.tireFrictionBalance is < 0 or > 1)
                throw new InvalidDataException($"{who}: balances run from 0 to 1.");
            if (!(s.cameraDistance > 0 && s.flyCameraDistance > 0)) throw new InvalidDataException($"{who}: camera distances must be positive.");
        }
        // An empty array passes the loop untouched and is turned away here, so a returned list has
        // at least one entry.
        if (definitions.Count == 0) throw new InvalidDataException($"{source}: no vehicles.");
        return definitions;
    }
}
