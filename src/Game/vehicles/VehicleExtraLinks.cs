using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>
/// The world screens a vehicle's trigger volumes and collisions talk to: race and drag race screens, the
/// in-world garage, the invitation dialog and the bust call. Each screen registers its handler when it
/// starts and clears it when it goes; an empty slot means the feature is not in the scene.
/// </summary>
public sealed class VehicleExtraLinks : IEngineService<VehicleExtraLinks>
{
    public static VehicleExtraLinks Create(Engine engine) => new();

    /// <summary>The race screen's finish, given the finish volume.</summary>
    public Action<GameObject>? finishRace;

    /// <summary>The drag race screen's finish, given the finish volume.</summary>
    public Action<GameObject>? finishDragRace;

    /// <summary>True while an invitation dialog is showing.</summary>
    public Func<bool>? invitationOpen;

    /// <summary>The in-world garage's exit: position and Euler rotation in degrees.</summary>
    public Action<Vector3, Vector3>? setGarageSpawn;

    /// <summary>The race screen's next race, given the start volume the race belongs to.</summary>
    public Action<GameObject>? setNextRace;

    /// <summary>The driving screen's "EnterRace" button: enter the race whose start the vehicle is in.</summary>
    public Action? enterRace;

    /// <summary>The driving screen's "EnterDragRace" button: claim the lane whose trigger the vehicle is in.</summary>
    public Action? enterDragRace;

    /// <summary>The drag race screen's lane, "LEFT" or "RIGHT".</summary>
    public Action<string>? setDragSide;

    /// <summary>The bust server call: the rammed object and the police vehicle (whose name tag names its player).</summary>
    public Action<GameObject, GameObject>? bustPlayer;
}
