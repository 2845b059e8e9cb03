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
