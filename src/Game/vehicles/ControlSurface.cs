using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// An elevator, aileron or rudder: turns about its own right axis toward its input at its speed, within its
/// limits, carrying its wing with it.
/// </summary>
public sealed class ControlSurface : Component
{
    /// <summary>Deflection in degrees at input +1 and at input −1.</summary>
    public float max = 15f, min = 15f;
    public float moveSpeed = 90f;
    /// <summary>Input, −1 to 1.</summary>
    public float targetDeflection;
    public SimpleWing? wing;
    public float maxTorque = 6000f;
    public Rigidbody? rigid;
    public Quaternion startLocalRotation = Quaternion.Identity;
    public float angle;

    protected override void Awake()
    {
        if (wing is not null) rigid ??= GetComponentInParent<Rigidbody>();
    }

    protected override void Start() => startLocalRotation = transform.localRotation;

    protected override void FixedUpdate()
    {
        float target = targetDeflection * (targetDeflection > 0f ? max : min);
        if (rigid.Alive() && wing.Alive())
        {
            float speed2 = rigid.velocity.LengthSquared();
            if (speed2 > 1f)
            {
                float c = MathF.Asin(maxTorque / (speed2 * wing.WingArea)) * Mathx.Rad2Deg;
                if (!float.IsNaN(c)) target *= Math.Clamp(c, 0f, 1f);
            }
        }
        angle = Mathx.MoveTowards(angle, target, moveSpeed * Engine.Time.fixedDeltaTime);
        transform.localRotation = startLocalRotation * Rot.AngleAxis(angle, Vector3.UnitX);
    }
}
