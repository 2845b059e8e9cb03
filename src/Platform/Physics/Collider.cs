using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Physics;

/// <summary>Base of every collision shape attached to a scene object.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report enter and exit but do not collide.</summary>
    public bool isTrigger;

    public int layer => gameObject.layer;

    /// <summary>The rigid body this collider moves with (on itself or the nearest parent), or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}

/// <summary>What a collision callback is told about the other side.</summary>
public sealed class Collision
{
    public required Collider collider { get; init; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity { get; init; }
    public Vector3 impulse { get; init; }
    public IReadOnlyList<ContactPoint> contacts { get; init; } = [];
}

public readonly record struct ContactPoint(Vector3 point, Vector3 normal, float separation);
