using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Physics;

/// <summary>The first collider a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
