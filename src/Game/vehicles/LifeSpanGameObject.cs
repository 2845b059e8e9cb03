using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>Removes its object after <see cref="time"/> game seconds.</summary>
public sealed class LifeSpanGameObject : Component
{
    public float time = 5f;

    protected override void Start() => StartCoroutine(RemoveLater());

    IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(time);
        Destroy(gameObject);
    }
}

/// <summary>Removes a spent effect after <see cref="time"/> game seconds.</summary>
public sealed class Explosio : Component
{
    public float time = 3f;

    protected override void Start() => StartCoroutine(RemoveLater());

    IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(time);
        Destroy(gameObject);
    }
}

/// <summary>Gives its body a velocity change along its own forward axis, independent of mass.</summary>
public sealed class Shooter : Component
{
    public float launchSpeed;
    public bool launchOnStart = true;
    public Rigidbody? rigid;

    protected override void Awake() => rigid ??= GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (launchOnStart) Launch();
    }

    public void Launch() => rigid?.AddForce(transform.forward * launchSpeed, ForceMode.VelocityChange);

    public void Launch(float speed)
    {
        launchSpeed = speed;
        Launch();
    }
}
