using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>Keeps its object turned toward a target, world up kept up.</summary>
public sealed class View : Component
{
    public Transform? Target;

    protected override void Update()
    {
        if (Target is not null && Target.gameObject.Alive()) transform.LookAt(Target, Vector3.UnitY);
    }
}
