/*
 * Re-aims its object at the local player's object in each frame, looking the player up again
 * whenever the held target is no longer alive.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>Keeps its object turned toward the player's car.</summary>
public sealed class DynamicCamera : Component
{
    public GameObject? target;

    protected override void Start() => target = Engine.LocalPlayer;

    protected override void Update()
    {
        if (!target.Alive()) target = Engine.LocalPlayer;
        if (target.Alive()) transform.LookAt(target!.transform);
    }
}
