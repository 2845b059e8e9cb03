using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.CarPhysics;

/// <summary>One wheel of a vehicle controller: its raycast wheel, its role and its visual.</summary>
public sealed class VehicleWheel
{
    public VehicleWheel(WheelCollider collider, bool drive, bool steer, Transform? model = null)
    {
        this.collider = collider;
        this.drive = drive;
        this.steer = steer;
        this.model = model;
    }

    public WheelCollider collider { get; }

    /// <summary>The engine drives this wheel.</summary>
    public bool drive;

    /// <summary>The steering turns this wheel.</summary>
    public bool steer;

    /// <summary>The visual object that takes the wheel's pose every frame (turning and steering).</summary>
    public Transform? model;

    /// <summary>The visual spins the other way round (left wheels whose model faces outwards).</summary>
    public bool mirrorModel;

    public bool grounded => collider.isGrounded;
    public float rpm => collider.rpm;
    public Transform transform => collider.transform;
    public string name => collider.gameObject.name;

    public void GetWorldPose(out Vector3 position, out Quaternion rotation) => collider.GetWorldPose(out position, out rotation);
}
