using Motorworld.Platform.Core;

namespace Motorworld.Platform.Physics;

/// <summary>A simulated body. Its colliders are those on its object and children.</summary>
public class Rigidbody : Component
{
}
