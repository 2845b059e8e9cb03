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
