using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>Turns the showroom turntable about its own up axis.</summary>
public sealed class VehicleShow : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 20f;

    protected override void Update() =>
        transform.Rotate(System.Numerics.Vector3.UnitY, speed * Engine.Time.deltaTime);
}
