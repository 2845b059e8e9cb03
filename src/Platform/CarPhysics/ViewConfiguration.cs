using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.CarPhysics;

/// <summary>How the vehicle camera frames one vehicle: follow distance and height, and where it sits when attached.</summary>
public sealed class ViewConfiguration : Component
{
    /// <summary>Follow distance on the road, metres.</summary>
    public float startViewDistance = 7f;

    /// <summary>Follow distance while flying, metres.</summary>
    public float flyModeViewDistance = 16f;

    /// <summary>The follow distance in use; the driving screen switches it between the two above.</summary>
    public float viewDistance = 7f;

    /// <summary>Follow height above the vehicle, metres.</summary>
    public float viewHeight = 2.2f;

    /// <summary>Camera seat of the attach-to mode, in the vehicle's local space (the driver's eyes, or behind a turret).</summary>
    public Vector3 attachPosition = new(0f, 1.45f, 0.6f);

    /// <summary>Camera seat of the attach-to mode on a tank, in the vehicle's local space.</summary>
    public Vector3 tankAttachPosition = new(0f, 3.2f, -6f);

    /// <summary>Point the camera looks at, in the vehicle's local space.</summary>
    public Vector3 lookAtOffset = new(0f, 1f, 0f);
}
