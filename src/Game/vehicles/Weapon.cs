using System.Collections;
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>
/// A missile: hangs inert until fired, then flies on its own motor, homing on a locked target when it has one,
/// and blows up when something is just ahead of it once armed. One that hits nothing is removed after its lifetime.
/// </summary>
public sealed class Weapon : Component
{
    public ParticleSystem? trail;
    public JetEngine? engine;
    public List<ParticleSystem> engineEffect = [];
    public Rigidbody? Rigidbody;
    public Template? explosionPrefab;
    public bool onFly;
    public bool readyToExplode;
    public float activationTime = 0.1f;
    public bool exploded;
    public string owner = "Driver";
    public ulong ownerId;
    /// <summary>The attacker's vehicle, spared by the blast.</summary>
    public Vehicle? ownerVehicle;
    public float lifetime = 15f;
    public Transform? target;

    /// <summary>How far ahead the fuse looks.</summary>
    public const float FuseReach = 2.2f;

    protected override void Awake()
    {
        Rigidbody = GetComponent<Rigidbody>();
        if (engine is not null) engine.throttle = 0f;
        if (Rigidbody is not null) Rigidbody.isKinematic = true;
        if (trail is not null) trail.Stop();
    }

    public void Fire(Vector3 velocity)
    {
        if (engine is not null) engine.throttle = 1f;
        // The spin comes from the missile's own generator, so firing leaves every other random draw alone.
        var spin = new Rng(gameObject.InstanceId).insideUnitSphere * (15f * Mathx.Deg2Rad);
        if (Rigidbody is not null)
        {
            Rigidbody.isKinematic = false;
            Rigidbody.velocity = velocity;
            Rigidbody.angularVelocity = spin;
        }
        trail?.Play();
        foreach (ParticleSystem p in engineEffect) if (p.Alive()) p.Play();
        GetComponent<AudioSource>()?.Play();
        onFly = true;
        StartCoroutine(lifeSpan(lifetime));
    }

    public void FireLockOn(Vector3 velocity, Transform? attackTarget)
    {
        Fire(velocity);
        target = attackTarget;
    }

    Fuse _fuse;

    protected override void Update()
    {
        if (!onFly || exploded) return;
        if (_fuse.Look(Engine, transform, FuseReach, Physics.AllLayers, out _) && readyToExplode)
        {
            explode();
            return;
        }
        if (target is not null && target.gameObject.Alive())
        {
            Vector3 to = target.position - transform.position;
            if (to.LengthSquared() > 1e-6f) transform.rotation = Rot.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
    }

    void explode()
    {
        Fuse.Detonate(Engine, explosionPrefab, transform.position, transform.rotation, owner, ownerId, ownerVehicle);
        exploded = true;
        Destroy(gameObject);
    }

    IEnumerator lifeSpan(float seconds)
    {
        yield return new WaitForSeconds(activationTime);
        readyToExplode = true;
        yield return new WaitForSeconds(seconds);
        Destroy(gameObject);
    }
}
