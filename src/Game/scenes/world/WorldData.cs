using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>
/// The parts of one race course as placed in the world: its start trigger, grid slots (slot 0 first),
/// racing line (on this object, hidden until a race runs) and finish gate (inactive until a race runs).
/// The object's name is the race's name.
/// </summary>
public sealed class RaceCourse : Component
{
    public GameObject? startTrigger;
    public Transform[] gridPosition = [];
    public LineRenderer? raceLine;
    public GameObject? finishLine;

    /// <summary>Shows or hides the racing line and the finish gate together.</summary>
    public void ShowCourse(bool show)
    {
        if (raceLine is not null) raceLine.enabled = show;
        finishLine?.SetActive(show);
    }
}

/// <summary>The drag strip's scene objects, by the roles the drag race gives them.</summary>
public sealed class DragStrip : Component
{
    public GameObject? leftTrigger, rightTrigger, finishTrigger;
    public Transform? leftDriverPos, rightDriverPos, reservePosition;
    public GameObject[] redLights = [], yellowLights = [], greenLights = [];
    public GameObject? board;
    public GameObject? leftDriver, leftVehicle, leftTime, rightDriver, rightVehicle, rightTime, dragRaceStatus;

    /// <summary>Lights one lamp group by name ("red", "yellow", "green", any case); any other name leaves all dark.</summary>
    public void SetLamps(string color)
    {
        string c = color.ToLowerInvariant();
        foreach (GameObject g in redLights) g.SetActive(c == "red");
        foreach (GameObject g in yellowLights) g.SetActive(c == "yellow");
        foreach (GameObject g in greenLights) g.SetActive(c == "green");
    }
}

/// <summary>The in-world garage room: where shown vehicles stand, its camera and its light.</summary>
public sealed class GarageRoom : Component
{
    public GameObject? garageCamera, garageLight, spawnPoint;
}

/// <summary>
/// Settings of the world's ambience for the scene controller: the reflection textures for the hours of the
/// day (in the order of <see cref="hours"/>), the ambient aircraft and their distances, and the ocean with the
/// distance from the map's centre beyond which it shows.
/// </summary>
public sealed class WorldAmbience : Component
{
    public static readonly int[] hours = [5, 7, 8, 9, 13, 16, 17, 18, 19, 20];

    public Texture[] reflections = [];
    public GameObject? airplane, helicopter;
    public Platform.World.Splines.SplinePath? airplanePath, helicopterPath;
    public float distanceToReset = 1200f, distanceToPlay = 700f;
    public GameObject? worldOcean;
    public float triggerDistance = 1500f;
    public System.Numerics.Vector3 centerPointOfTheMap;
}

/// <summary>The world map's top-down camera and how far it may pan: [0] largest z, [1] largest x, [2] smallest z, [3] smallest x.</summary>
public sealed class WorldMapView : Component
{
    public Camera? cameraMap;
    public float[] limitis = new float[4];
}
