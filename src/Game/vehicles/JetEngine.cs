using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>Pushes its body along the body's own forward axis while active, wherever the engine part points.</summary>
public sealed class JetEngine : Component
{
    public float throttle = 1f;
    public float thrust = 2800f;
    public Rigidbody? rigid;
    public bool active;

    protected override void Awake() => rigid ??= GetComponentInParent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!active || !rigid.Alive()) return;
        rigid.AddForce(rigid.transform.forward * (thrust * throttle));
    }
}
