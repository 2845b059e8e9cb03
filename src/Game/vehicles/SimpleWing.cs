using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// One lifting surface: turns the airflow over it into lift and drag from its curves and applies both to the
/// body above it every physics step. Forces scale with the square of the speed and the area; the multipliers tune them.
/// </summary>
public sealed class SimpleWing : Component
{
    /// <summary>Span and chord in metres.</summary>
    public Vector2 dimensions = new(5f, 2f);
    public bool applyForcesToCenter;
    public WingCurves? wing;
    public float liftMultiplier = 1f, dragMultiplier = 1f;
    public Rigidbody? rigid;
    public Vector3 liftDirection = Vector3.UnitY;
    public float liftCoefficient, dragCoefficient, liftForce, dragForce, angleOfAttack;

    /// <summary>The last angle of attack, negative when the air meets the wing from above.</summary>
    public float AngleOfAttack => _fromAbove ? -angleOfAttack : angleOfAttack;
    public float WingArea => dimensions.X * dimensions.Y;
    public float LiftCoefficient => liftCoefficient;
    public float LiftForce => liftForce;
    public float DragCoefficient => dragCoefficient;
    public float DragForce => dragForce;
    public Rigidbody? Rigidbody { get => rigid; set => rigid = value; }

    bool _fromAbove;

    protected override void Awake() => rigid ??= GetComponentInParent<Rigidbody>();

    protected override void Start()
    {
        if (rigid is null) Engine.Log.Error(name + ": SimpleWing has no rigidbody on self or parent!");
        if (wing is null) Engine.Log.Error(name + ": SimpleWing has no defined wing curves!");
    }

    protected override void FixedUpdate()
    {
        if (dimensions.X <= 0f) dimensions.X = 0.01f;
        if (dimensions.Y <= 0f) dimensions.Y = 0.01f;
        if (!rigid.Alive() || wing is null) return;
        Step(rigid, wing);
    }

    void Step(Rigidbody body, WingCurves curves)
    {
        Vector3 at = transform.position;
        Vector3 point = applyForcesToCenter ? body.worldCenterOfMass : at;
        Vector3 v = transform.InverseTransformDirection(body.GetPointVelocity(at));
        float q = v.Y * v.Y + v.Z * v.Z;
        float speed = MathF.Sqrt(q);
        angleOfAttack = speed < 1e-15f ? 0f : MathF.Acos(Math.Clamp(v.Z / speed, -1f, 1f)) * Mathx.Rad2Deg;
        _fromAbove = v.Y >= 0f;
        liftCoefficient = curves.GetLiftAtAOA(angleOfAttack);
        dragCoefficient = curves.GetDragAtAOA(angleOfAttack);
        float area = WingArea;
        liftForce = q * liftCoefficient * area * liftMultiplier;
        if (_fromAbove) liftForce = -liftForce;
        dragForce = q * dragCoefficient * area * dragMultiplier;

        Vector3 bodyVelocity = body.velocity;
        Vector3 cross = Vector3.Cross(bodyVelocity, transform.right);
        liftDirection = cross.Length() > 1e-5f ? Vector3.Normalize(cross) : Vector3.Zero;
        if (q <= 0f) return;
        body.AddForceAtPosition(liftDirection * liftForce, point);
        if (bodyVelocity.LengthSquared() > 0f) body.AddForceAtPosition(-Vector3.Normalize(bodyVelocity) * dragForce, point);
    }
}
