using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.World.Traffic;

/// <summary>A computer car driven by a <see cref="TrafficSystem"/> along the lanes of its road graph.</summary>
public sealed class TrafficVehicle : Component
{
    /// <summary>The system that drives this car.</summary>
    public TrafficSystem? system { get; internal set; }

    /// <summary>The lane (or junction connector) being driven.</summary>
    public Lane? lane { get; internal set; }

    /// <summary>Distance along <see cref="lane"/> in metres.</summary>
    public float distance { get; internal set; }

    /// <summary>Current speed in metres per second.</summary>
    public float speed { get; internal set; }

    /// <summary>Fraction of the speed limit this driver keeps to (drivers differ a little).</summary>
    public float cruiseFactor = 0.9f;

    /// <summary>Bumper-to-bumper length in metres, used for gaps.</summary>
    public float length = 4.6f;

    /// <summary>True while something other than a traffic car stands in the way.</summary>
    public bool blockedByObstacle { get; internal set; }

    /// <summary>True while waiting for a junction to clear.</summary>
    public bool waitingAtJunction { get; internal set; }

    /// <summary>Set when the system parked the car out of the way for lack of a free spot near the player.</summary>
    public bool parked { get; internal set; }

    /// <summary>True from a collision with a moving body until the car drives on or is stood down: the physics moves it.</summary>
    public bool knocked { get; internal set; }

    /// <summary>Seconds the knocked car has been at rest.</summary>
    internal float _restTime;

    protected internal override void OnCollisionEnter(Collision collision) => system?.Hit(this, collision);

    // Route: the road lane after the connector being driven (or about to be).
    internal Lane? _nextRoad;
    internal Lane? _afterConnector;
    internal float _junctionWait;

    /// <summary>The traffic car a collider belongs to (searching up from its object), or null.</summary>
    public static TrafficVehicle? FromCollider(Collider? collider) =>
        collider is null ? null : collider.gameObject.GetComponentInParent<TrafficVehicle>();
}
