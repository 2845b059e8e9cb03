using Motorworld.Platform.Core;

namespace Motorworld.Scenes.World;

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
