using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Core;

/// <summary>A place to put a vehicle: a position and Euler angles in degrees (spawn points, garage exits).</summary>
public sealed class GarageData : Component
{
    public Vector3 position;
    public Vector3 rotation;
}
