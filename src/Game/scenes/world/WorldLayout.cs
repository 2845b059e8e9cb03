using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Motorworld.Scenes.World;

/// <summary>The designer's description of the island, read from content/world/layout.json.</summary>
public sealed class WorldLayout
{
    public int seed { get; set; } = 7;
    /// <summary>
    /// A section may be given in part: {"terrain": {"size": 2048}} changes size and leaves cellSize
    /// at 8. An explicit null, however, replaces the default object with null.
    /// </summary>
    public TerrainLayout terrain { get; set; } = new();
    public List<ZoneLayout> flatZones { get; set; } = [];
    public HarbourLayout harbour { get; set; } = new();
    public CityLayout city { get; set; } = new();
    public HighwayLayout highway { get; set; } = new();
    /// <summary>
    /// Interchanges and route legs refer to roads by name, so a renamed road must be renamed there
    /// too.
    /// </summary>
    public List<RoadLayout> roads { get; set; } = [];
    public List<InterchangeLayout> interchanges { get; set; } = [];
    public MountainRoadLayout mountainRoad { get; set; } = new();
    public AirportLayout airport { get; set; } = new();
    public DragStripLayout dragStrip { get; set; } = new();
    public List<PlaceLayout> petrolStations { get; set; } = [];
    public List<GarageLayout> garages { get; set; } = [];
    public List<PlaceLayout> spawnLocations { get; set; } = [];
    public List<float[]> respawnPoints { get; set; } = [];
    public List<RaceLayout> races { get; set; } = [];
    public List<PlaceLayout> jumpRamps { get; set; } = [];
    public TrafficLayout traffic { get; set; } = new();
    public AmbienceLayout ambience { get; set; } = new();

    /// <summary>
    /// Tolerates hand-edited files: comments, a comma after the last item, and numbers in quotes
    /// such as "7".
    /// </summary>
    static readonly JsonSerializerOptions _options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// Deserialize returns null when the JSON is the literal null, which becomes the
    /// InvalidDataException here. Malformed text fails earlier with a JsonException.
    /// </summary>
    public static WorldLayout Parse(string json) =>
        JsonSerializer.Deserialize<WorldLayout>(json, _options) ?? throw new InvalidDataException("The world layout is empty.");

    /// <summary>The layout shipped with the game.</summary>
    public static WorldLayout Load(string? path = null)
    {
        // The default path starts from the program's own folder, not the working directory, so it
        // holds wherever the game is launched from. A missing file throws from ReadAllText.
        path ??= Path.Combine(AppContext.BaseDirectory, "content", "world", "layout.json");
        return Parse(File.ReadAllText(path));
    }

    /// <summary>
    /// Turns a JSON pair into a vector: [-200, 450] becomes (-200, 450). Further numbers are
    /// ignored, and a list shorter than two gives (0, 0) instead of an error.
    /// </summary>
    public static Vector2 P(float[] p) => p.Length >= 2 ? new Vector2(p[0], p[1]) : Vector2.Zero;
}

/// <summary>
/// The defaults depend on one another: 4096 / 8 makes 512 cells along a side, and coastRadius plus
/// coastNoise, 1890, stays under half the size, 2048.
/// </summary>
public sealed class TerrainLayout
{
    public float size { get; set; } = 4096;
    public float cellSize { get; set; } = 8;
    public float coastRadius { get; set; } = 1760;
    public float coastNoise { get; set; } = 130;
    public float landHeight { get; set; } = 4;
    public float hillHeight { get; set; } = 26;
    public float hillScale { get; set; } = 420;
    public float seabed { get; set; } = -28;
    public MountainLayout mountain { get; set; } = new();
}

public sealed class MountainLayout
{
    public float x { get; set; } = -700;
    public float z { get; set; } = 620;
    public float height { get; set; } = 380;
    public float radius { get; set; } = 330;
}

/// <summary>A rectangle levelled to one height, blending into the land around it.</summary>
public sealed class ZoneLayout
{
    public string name { get; set; } = "";
    /// <summary>
    /// A corner value left out becomes 0, and nothing here puts x0 below x1 or z0 below z1.
    /// </summary>
    public float x0 { get; set; }
    public float z0 { get; set; }
    public float x1 { get; set; }
    public float z1 { get; set; }
    public float height { get; set; }
    public float blend { get; set; } = 60;
}

public sealed class HarbourLayout
{
    public float quayX { get; set; } = 1560;
    public float z0 { get; set; } = -230;
    public float z1 { get; set; } = 130;
    public float depth { get; set; } = -12;
    public float quayHeight { get; set; } = 3;
    public List<float> piers { get; set; } = [];
    public float pierLength { get; set; } = 140;
}

/// <summary>
/// Counted as blocks, 9 columns of pitch 100 run from x = -200 to 700, and 9 rows from z = -450 to
/// 450. The mountain road's default start, [-200, 450], is a corner of that area and does not
/// follow if the city is moved.
/// </summary>
public sealed class CityLayout
{
    public float x0 { get; set; } = -200;
    public float z0 { get; set; } = -450;
    public int cols { get; set; } = 9;
    public int rows { get; set; } = 9;
    public float pitch { get; set; } = 100;
    public float roadWidth { get; set; } = 12;
    public float sidewalk { get; set; } = 4;
    public float height { get; set; } = 8;
    public float speed { get; set; } = 13;
    public float lampSpacing { get; set; } = 34;
    public float maxBuildingHeight { get; set; } = 110;
}

public sealed class HighwayLayout
{
    public float radius { get; set; } = 1400;
    public float exponent { get; set; } = 4;
    public float width { get; set; } = 18;
    public float speed { get; set; } = 26;
    public float lampSpacing { get; set; } = 90;
}

public sealed class RoadLayout
{
    public string name { get; set; } = "";
    public List<float[]> points { get; set; } = [];
    public float width { get; set; } = 10;
    public float speed { get; set; } = 18;
    /// <summary>
    /// Unlike the city and the highway, a road has no preset spacing: left out, it is 0, which must
    /// be handled before dividing by it.
    /// </summary>
    public float lampSpacing { get; set; }
}

/// <summary>Two ramps joining the end of a road to the highway on either side of a point of the loop.</summary>
public sealed class InterchangeLayout
{
    public string road { get; set; } = "";
    /// <summary>"start" or "end" of the road.</summary>
    public string at { get; set; } = "end";
    public float spread { get; set; } = 140;
}

/// <summary>
/// The radius shrinks from 560 to 60 over 2 turns, on average 250 a turn.
/// </summary>
public sealed class MountainRoadLayout
{
    public float[] start { get; set; } = [-200, 450];
    public float startRadius { get; set; } = 560;
    public float endRadius { get; set; } = 60;
    public float turns { get; set; } = 2;
    public float width { get; set; } = 9;
    public float speed { get; set; } = 14;
}

/// <summary>
/// The default runway is 1600 long, from -1100 to 500. Runway and taxiway lie 80 apart in z, more
/// than half their widths together (32.5), so check that gap when changing a width or a z.
/// </summary>
public sealed class AirportLayout
{
    public float runwayX0 { get; set; } = -1100;
    public float runwayX1 { get; set; } = 500;
    public float runwayZ { get; set; } = -1000;
    public float runwayWidth { get; set; } = 45;
    public float taxiwayZ { get; set; } = -920;
    public float taxiwayWidth { get; set; } = 20;
    public float apronZ { get; set; } = -870;
    public List<float> hangarsX { get; set; } = [];
    public float height { get; set; } = 6;
}

public sealed class DragStripLayout
{
    public float[] start { get; set; } = [660, -750];
    public float length { get; set; } = 600;
    /// <summary>Start line to finish, metres: an eighth of a mile, which every car runs well inside the host's time-out.</summary>
    public float raceLength { get; set; } = 201;
    public float laneSpacing { get; set; } = 8;
}

/// <summary>A point on the map with a heading in degrees (0 = +z, 90 = +x).</summary>
public sealed class PlaceLayout
{
    public string name { get; set; } = "";
    public float x { get; set; }
    public float z { get; set; }
    public float heading { get; set; }

    /// <summary>For a spawn location: the vehicle kinds it suits by name ("AIRPLANE"...); none for the road kinds.</summary>
    public List<string> kinds { get; set; } = [];
}

public sealed class GarageLayout
{
    public string name { get; set; } = "";
    public float x { get; set; }
    public float z { get; set; }
    public float heading { get; set; }
    /// <summary>Where the chosen vehicle leaves the garage, relative to the building's door.</summary>
    public float exitDistance { get; set; } = 14;
}

/// <summary>A race course: a route along roads (or points) and where its grid stands.</summary>
public sealed class RaceLayout
{
    /// <summary>
    /// This becomes the name of the course's scene object, which WorldTour compares exactly with a
    /// stop's showRace, so the two must agree in spelling and case.
    /// </summary>
    public string name { get; set; } = "";
    public List<RouteLeg> route { get; set; } = [];
    public int gridSlots { get; set; } = 12;
    public float gridColumnSpacing { get; set; } = 4;
    public float gridRowSpacing { get; set; } = 8;
}

/// <summary>One leg of a route: a stretch of a named road (fractions of its length), or plain points.</summary>
public sealed class RouteLeg
{
    public string? road { get; set; }
    /// <summary>
    /// The defaults 0 and 1 take the whole road; 0.25 to 0.75 of a road 1000 long covers 250 to
    /// 750.
    /// </summary>
    public float from { get; set; }
    public float to { get; set; } = 1;
    public List<float[]>? points { get; set; }
}

/// <summary>
/// TrafficBuilder passes these on as the maxCars of its two systems, so the defaults allow for 60
/// cars together.
/// </summary>
public sealed class TrafficLayout
{
    public int cityCars { get; set; } = 44;
    public int highwayCars { get; set; } = 16;
}

public sealed class AmbienceLayout
{
    public float oceanTriggerDistance { get; set; } = 1500;
    /// <summary>
    /// The lit period crosses midnight: with 18 and 7 it covers hours from 18 up or below 7, so a
    /// plain "between" test does not work.
    /// </summary>
    public int lightsOnTime { get; set; } = 18;
    public int lightsOffTime { get; set; } = 7;
    public float distanceToReset { get; set; } = 1200;
    public float distanceToPlay { get; set; } = 700;
}
