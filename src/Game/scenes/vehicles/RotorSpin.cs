using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Scenes.Vehicles;

/// <summary>
/// Spins a propeller or rotor model about a local axis while its vehicle's engine runs, winding up and down
/// smoothly; the flight controllers may take over the rotor and switch this off.
/// </summary>
public sealed class RotorSpin : Component
{
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>Degrees per second at full speed.</summary>
    public float speed = 1800f;

    /// <summary>Fraction of full speed gained or lost per second.</summary>
    public float windUp = 0.6f;

    public float spin;

    Vehicle? _vehicle;

    protected override void Start() => _vehicle = GetComponentInParent<Vehicle>();

    protected override void Update()
    {
        float target = _vehicle is { engine: true, isOperative: true } ? 1f : 0f;
        float dt = Engine.Time.deltaTime;
        spin = MathF.Abs(target - spin) <= windUp * dt ? target : spin + MathF.Sign(target - spin) * windUp * dt;
        if (spin > 0f) transform.Rotate(axis, spin * speed * dt);
    }
}
