/*
 * Each frame advances an angle by the current speed and rebuilds the local rotation from the
 * starting angles with only the chosen axis replaced. Other code drives it by setting the speed.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Vehicles;

/// <summary>Spins a rotor or propeller part about one of its local axes.</summary>
public sealed class PropellerController : Component
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    public const float MaxSpeed = 3000f;

    public Axis RotateAxis = Axis.Z;
    public float rotateDegree;
    public Vector3 OriginalRotate;
    float _rotarSpeed;

    /// <summary>Degrees per second, always within 0 and 3000.</summary>
    public float RotarSpeed
    {
        get => _rotarSpeed;
        // NaN passes through a clamp and would stick in the accumulated angle, so it becomes 0.
        set => _rotarSpeed = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, MaxSpeed);
    }

    protected override void Start() => OriginalRotate = transform.localEulerAngles;

    protected override void Update()
    {
        // Wrapping keeps the angle below 360 and precise: 350 plus 28 becomes 18.
        rotateDegree = (rotateDegree + RotarSpeed * Engine.Time.deltaTime) % 360f;
        Vector3 e = OriginalRotate;
        switch (RotateAxis)
        {
            case Axis.X: e.X = rotateDegree; break;
            case Axis.Y: e.Y = rotateDegree; break;
            default: e.Z = rotateDegree; break;
        }
        transform.localRotation = Rot.Euler(e);
    }
}
