using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Where a model builder put the parts that the common vehicle structure hangs things on.</summary>
public sealed class ModelLayout
{
    /// <summary>Objects whose renderers carry the body paint.</summary>
    public List<GameObject> painted { get; } = [];

    /// <summary>Wheels in physics order: 0 and 1 front, 2 and 3 rear, then any more.</summary>
    public List<WheelSpot> wheels { get; } = [];

    public Vector3 headLightLeft, headLightRight, tailLightLeft, tailLightRight;
    public List<(Vector3 position, Vector3 direction)> exhausts { get; } = [];
    public Vector3 rocketNozzle, jetNozzle;
    public Vector3 colliderCenter, colliderSize;

    /// <summary>Light bar of an emergency vehicle, when it has one.</summary>
    public Vector3? lightBar;
    public float lightBarWidth = 1.1f;

    /// <summary>Width of the blob shadow where the body's collider is narrower than what casts it (wings).</summary>
    public float shadowWidth;
    public Vector3 nameTag;
}

/// <summary>A wheel for the physics: its turning visual (or an empty pivot where nothing shows) and its flags.</summary>
public sealed record WheelSpot(GameObject visual, float radius, bool steer, bool front);

/// <summary>What a model builder works with.</summary>
public sealed record ModelContext(GameObject root, Transform model, Transform wheels, ModelKit kit, VehicleDefinition definition);
