/*
 * Turns throttle, fire and gear requests into movement, sound, effects and missiles for one
 * airplane. Update eases the propeller and sounds towards the throttle and then runs the target
 * search, while FixedUpdate applies the engine's push. Firing and gear changes are coroutines
 * spread over several seconds, each guarded by its own flag so that a second request is ignored
 * until the first ends. The firing flag also stops the target search, so the pair of missiles
 * works from the lock held when firing began.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.Animation;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>
/// Flies a vehicle of kind AIRPLANE: pushes it with its engine, spins the propeller, tunes the engine sound and
/// flames to the throttle, locks on to what is ahead, fires the pair of missiles under the wings and raises and
/// lowers the landing gear. Lift and the control surfaces come from the wings it carries.
/// </summary>
public sealed class AirplaneController : Component
{
    public AudioSource? airplaneSound, jetBoosterSound, landingGearSound, weaponsDoorSound;
    public List<ParticleSystem> jetEngineParticle = [];
    public PropellerController? propeller;
    public Rigidbody? rigidbody;
    /// <summary>
    /// The multiplier sets how quickly propeller speed and sound pitch catch up with their goals,
    /// not the final speed.
    /// </summary>
    public float propellerSpeed = 1500f, propellerMultiplier = 2f;
    public Vehicle? vehicle;
    /// <summary>Throttle input, −1 to 1.</summary>
    public float engine;
    public float engineForce = 10000f;
    public Transform? enginePosition;
    public float reverseForce = 1000f;
    public ControlSurface? elevator, aileronLeft, aileronRight;
    public ControlSurface[] rudder = [];
    public bool hasWeapon;
    /// <summary>
    /// What the sensor hit in this search and in the one before; comparing the two shows whether
    /// the aim has stayed on the same object.
    /// </summary>
    public Transform? target, lastTarget;
    public Transform? lockingSensor;
    public float lockTime = 1f;
    /// <summary>
    /// Seconds the sensor result has stayed the same. It also counts while nothing is hit, so a
    /// high value alone does not mean a lock.
    /// </summary>
    public float lockOnTime;
    public bool isLockedOn;
    public float sensorDistance = 600f, sensorRadius = 6f;
    public Template? weaponPrefab;
    public bool isFiring;
    public bool areLandingGearsInProgress;
    /// <summary>True while the gear is down.</summary>
    public bool landingGears = true;
    public bool hasLandingGears;
    public Animator? animator;
    public GameObject? wheelColliders;
    /// <summary>
    /// Local position of the wheel holder with the gear down, read once in Start and restored when
    /// the gear is lowered.
    /// </summary>
    public Vector3 firstPosWheelColliders;
    /// <summary>Where the wheel holder goes with the gear up.</summary>
    public Vector3 gearUpPosition = new(0f, -0.7f, 0f);
    public Transform? leftLauncher, rightLauncher;
    public float reloadTime = 2f;
    public VehicleExtra? vehicleExtraData;
    public int hitLayeraMask = Layers.DefaultMask;

    /// <summary>Lowest altitude at which the missiles may be fired.</summary>
    public const float MinFireAltitude = 2.5f;

    /// <summary>
    /// Components assigned beforehand are kept; only empty references are looked up on this object.
    /// </summary>
    protected override void Start()
    {
        // Has to be read before the gear first moves, or the raised position would be taken for
        // the lowered one.
        if (wheelColliders.Alive()) firstPosWheelColliders = wheelColliders.transform.localPosition;
        rigidbody ??= GetComponent<Rigidbody>();
        vehicle ??= GetComponent<Vehicle>();
        animator ??= GetComponent<Animator>();
        vehicleExtraData ??= GetComponent<VehicleExtra>();
    }

    bool inAction => vehicle is { isOperative: true, isBusted: false };

    protected override void Update()
    {
        // The property already rules out a null vehicle; the second test lets the compiler know it
        // as well.
        if (!inAction || vehicle is null) return;
        bool running = vehicle.engine;
        // Share of the remaining gap closed in each Update. With a fixed step of 0.02 s it is 2 *
        // 0.02 = 0.04, so a propeller at rest heading for 1500 goes to 60, then 117.6. The clamp
        // keeps a large step from overshooting the goal.
        float f = Math.Clamp(propellerMultiplier * Engine.Time.fixedDeltaTime, 0f, 1f);
        if (propeller is not null)
            propeller.RotarSpeed += ((running ? propellerSpeed : 0f) - propeller.RotarSpeed) * f;
        // Running pitch is 1.3 at full reverse, 1.5 at idle and 1.7 at full throttle; a stopped
        // engine fades towards 0.
        float pitch = running ? engine / 5f + 1.5f : 0f;
        if (airplaneSound is not null) airplaneSound.pitch += (pitch - airplaneSound.pitch) * f;
        if (jetBoosterSound is not null) jetBoosterSound.pitch += (pitch - jetBoosterSound.pitch) * f;
        // Flame speed rises from 1.54 at idle to 5.54 at full throttle, and stays at 1.54 in
        // reverse.
        float flame = !running ? 0f : engine >= 0f ? 1.54f + 4f * engine : 1.54f;
        foreach (ParticleSystem p in jetEngineParticle)
        {
            if (!p.Alive()) continue;
            p.startSpeed = flame;
            // The exhaust burns while the engine runs.
            if (running && !p.isPlaying) p.Play();
            else if (!running && p.isPlaying) p.Stop();
        }
        // Not tied to the engine: a lock can build up while it is switched off.
        searchTarget();
    }

    void searchTarget()
    {
        // Frozen while firing, so target and lock do not change between the left and the right
        // missile.
        if (isFiring || lockingSensor is null) return;
        // Sweeps a sphere of sensorRadius forward rather than a thin ray, so the aim need not be
        // exact.
        target = Physics.SphereCast(Engine, lockingSensor.position, sensorRadius, lockingSensor.forward, out RaycastHit hit, sensorDistance, hitLayeraMask)
            ? hit.collider.transform
            : null;
        if (target == lastTarget)
        {
            lockOnTime += Engine.Time.deltaTime;
            // No hit twice in a row also counts as unchanged, hence the null test. With a lockTime
            // of 1 the same target must be held for more than one second.
            isLockedOn = lockOnTime > lockTime && target is not null;
        }
        else
        {
            // A different result restarts the count from zero.
            lockOnTime = 0f;
            lastTarget = target;
        }
    }

    protected override void FixedUpdate()
    {
        if (!inAction || vehicle is null || !vehicle.engine || !rigidbody.Alive()) return;
        // Only the direction is taken from enginePosition; its place on the body plays no part in
        // the push.
        Vector3 axis = (enginePosition ?? transform).forward;
        // Forward and reverse have their own strength: throttle 0.5 gives 5000 and -0.5 gives -500
        // with the default forces.
        rigidbody.AddForce(axis * (engine * (engine >= 0f ? engineForce : reverseForce)));
    }

    /// <summary>The push the engine gives at a throttle (negative: backwards).</summary>
    public float pushAt(float throttle) => throttle * (throttle >= 0f ? engineForce : reverseForce);

    /// <summary>
    /// Starts one firing sequence if none is running. The altitude limit applies only when the
    /// vehicle has a VehicleExtra to read it from, and a lock is not required.
    /// </summary>
    public void fire()
    {
        if (vehicle is not { isOperative: true } || isFiring) return;
        if (vehicleExtraData is not null && vehicleExtraData.altitude < MinFireAltitude) return;
        StartCoroutine(firingSequence());
    }

    /// <summary>
    /// Opens the doors, drops left and then right, closes and reloads. With the default reload this
    /// takes 0.8 + 1 + 1 + 2 = 4.8 seconds, and isFiring blocks another call throughout.
    /// </summary>
    IEnumerator firingSequence()
    {
        isFiring = true;
        animator?.Play("WeaponsDoorOpen", 1);
        weaponsDoorSound?.Play();
        // Both missiles are hung before the first wait, so they are in place while the doors open.
        Weapon? left = hang(leftLauncher), right = hang(rightLauncher);
        yield return new WaitForSeconds(0.8f);
        // Taken once, just before the first launch, and used for both. The subtracted part pushes
        // the missile 3 units per second down, away from the belly.
        Vector3 velocity = (rigidbody.Alive() ? rigidbody.velocity : Vector3.Zero) - 3f * transform.up;
        launch(left, velocity);
        yield return new WaitForSeconds(1f);
        launch(right, velocity);
        yield return new WaitForSeconds(1f);
        animator?.Play("WeaponsDoorClosed", 1);
        weaponsDoorSound?.Play();
        yield return new WaitForSeconds(reloadTime);
        target = null;
        isFiring = false;
    }

    /// <summary>
    /// Puts a missile on a launcher and returns its Weapon, or null if launcher, prefab or Weapon
    /// is missing; launch skips a null.
    /// </summary>
    Weapon? hang(Transform? launcher)
    {
        if (launcher is null || weaponPrefab is null) return null;
        GameObject missile = weaponPrefab.Instantiate(Engine, launcher.position, launcher.rotation, launcher, keepLocal: true);
        missile.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Weapon? w = missile.GetComponent<Weapon>();
        // The owner is recorded while the missile still hangs, so it is set before launch.
        if (w is not null && vehicle is not null)
        {
            WeaponLinks links = Engine.Service<WeaponLinks>();
            w.owner = links.ownerNameOf(vehicle, w.owner);
            w.ownerId = links.ownerIdOf(vehicle);
            w.ownerVehicle = vehicle;
        }
        return w;
    }

    void launch(Weapon? w, Vector3 velocity)
    {
        // The missile may have been destroyed during the wait before its launch.
        if (!w.Alive()) return;
        // Detached first so that it no longer moves with the airplane.
        w.transform.SetParent(null, true);
        if (target is not null && isLockedOn) w.FireLockOn(velocity, target);
        else w.Fire(velocity);
    }

    public void toggleLandingGears()
    {
        // A request during a running gear change is dropped, not queued.
        if (vehicle is not { isOperative: true } || areLandingGearsInProgress) return;
        StartCoroutine(gearSequence());
    }

    IEnumerator gearSequence()
    {
        areLandingGearsInProgress = true;
        // Flipped at the start, so the flag tells where the gear is heading, not that it has
        // arrived.
        landingGears = !landingGears;
        if (!landingGears)
        {
            animator?.Play("LandingGearsUp", 0);
            // Going up, the wheels leave at once; going down, they stay raised until the wait of
            // 0.8 s is over.
            if (wheelColliders.Alive()) wheelColliders.transform.localPosition = gearUpPosition;
        }
        else animator?.Play("LandingGearsDown", 0);
        landingGearSound?.Play();
        yield return new WaitForSeconds(0.8f);
        if (wheelColliders.Alive()) wheelColliders.transform.localPosition = landingGears ? firstPosWheelColliders : gearUpPosition;
        // Brings the whole change to 1.5 s before another is accepted.
        yield return new WaitForSeconds(0.7f);
        areLandingGearsInProgress = false;
    }
}
