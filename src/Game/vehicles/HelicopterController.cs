/*
 * Flight runs in the physics step: it reads the input fields, eases rotor speed and sound pitch
 * toward their targets, then applies lift, push, tilt and yaw to the body. The collision callbacks
 * keep a contact count that the same step combines with wheel contact to decide whether gravity
 * must be cancelled. Firing is a separate path, where a coroutine spaces the missiles out and
 * holds a flag that blocks the next salvo until reloading ends.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Vehicles;

/// <summary>
/// Flies a vehicle of kind HELICOPTER without rotor aerodynamics: cancels gravity while airborne, adds the
/// collective, pushes the body in its own frame, tilts it toward the direction of travel, turns it with a
/// yaw torque, spins the rotors and fires missile salvos.
/// </summary>
public sealed class HelicopterController : Component
{
    public AudioSource? HelicopterSound;
    public Rigidbody? HelicopterModel;
    public PropellerController? MainRotorController, SubRotorController;
    public float propellerSpeed = 1400f;
    public float propellerMultiplier = 1f;
    public float ForwardForce = 10f, SidewaysForce = 10f;
    public float TiltForwardDegree = 20f, TiltSidewaysDegree = 20f;
    public float TiltSpeed = 1f;
    /// <summary>Collective input, −1 to 1.</summary>
    public float engine;
    /// <summary>Movement input: x sideways, y forward.</summary>
    public Vector2 hMove;
    public Vector2 hTilt;
    /// <summary>Yaw input, −1 to 1.</summary>
    public float yaw;
    public bool IsOnGround = true;
    public float engineForce = 1f;
    public float yawFroce = 1f;
    public Vehicle? vehicle;
    public bool hasWeapon;
    public Template? weaponPrefab;
    public GameObject? leftLauncher, rightLauncher;
    public GameObject? AimLauncher;
    public bool isFiring;
    public float fireRate = 0.5f;
    public float sumOfMissiles = 6f;
    public float reloadTime = 3f;

    /// <summary>
    /// Collisions currently touching; above zero means grounded even when no wheel reports contact.
    /// </summary>
    int _contacts;

    protected override void Start() => vehicle ??= GetComponent<Vehicle>();

    protected override void FixedUpdate()
    {
        if (vehicle is not { isOperative: true, isBusted: false } v || !HelicopterModel.Alive()) return;
        Rigidbody body = HelicopterModel;
        float dt = Engine.Time.fixedDeltaTime;
        // Share of the remaining gap closed per step: multiplier 1 and a 0.02 s step give 0.02, so
        // a rotor at rest heading for 1400 gains 28 first. The clamp to 1 prevents overshoot.
        float f = Math.Clamp(propellerMultiplier * dt, 0f, 1f);
        bool running = v.engine;
        // Wheel or skid contact counts as ground as much as a collision does.
        IsOnGround = _contacts > 0 || (v.vehicleController.wheelCount > 0 && anyWheelGrounded(v));

        float rotorTarget = running ? propellerSpeed : 0f;
        if (MainRotorController is not null) MainRotorController.RotarSpeed += (rotorTarget - MainRotorController.RotarSpeed) * f;
        if (SubRotorController is not null) SubRotorController.RotarSpeed += (rotorTarget - SubRotorController.RotarSpeed) * f;
        // Input −1 to 1 maps to a pitch of 0.8 to 1.2; a stopped engine fades to 0.
        float pitch = running ? engine / 5f + 1f : 0f;
        if (HelicopterSound is not null) HelicopterSound.pitch += (pitch - HelicopterSound.pitch) * f;

        if (running)
        {
            float lift = engine * engineForce;
            // With zero input on the ground the weight is left to rest on the contacts; otherwise
            // a force equal to the weight is added, so zero input hovers when level.
            if (engine != 0f || !IsOnGround) lift += body.mass * MathF.Abs(Physics.GetGravity(Engine).Y);
            body.AddRelativeForce(Vector3.UnitY * lift);
            // Scaling by mass makes these forces act as accelerations, unlike the collective,
            // whose effect shrinks as mass grows.
            body.AddRelativeForce(new Vector3(hMove.X * SidewaysForce * body.mass, 0f, hMove.Y * ForwardForce * body.mass));

            hTilt = new Vector2(hMove.X * TiltSidewaysDegree, hMove.Y * TiltForwardDegree);
            float heading = headingOf(body.transform.rotation);
            // The current heading is fed back in so that tilting leaves the nose direction to the
            // yaw torque.
            Quaternion tilted = Rot.Euler(hTilt.Y, heading, -hTilt.X);
            body.transform.localRotation = Rot.Nlerp(body.transform.localRotation, tilted, Math.Clamp(TiltSpeed * dt, 0f, 1f));
        }
        body.AddRelativeTorque(Vector3.UnitY * (yaw * yawFroce));
    }

    static bool anyWheelGrounded(Vehicle v)
    {
        for (int i = 0; i < v.vehicleController.wheelCount; i++)
            if (v.vehicleController.IsGrounded(i)) return true;
        return false;
    }

    /// <summary>The compass heading of a rotation in degrees (its forward axis projected on the ground).</summary>
    public static float headingOf(Quaternion q)
    {
        // Forward along +Z gives 0 and along +X gives 90; the vertical part is ignored.
        Vector3 f = q.Forward();
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    protected override void OnCollisionEnter(Collision collision) => _contacts++;

    /// <summary>
    /// The floor at zero keeps an unmatched exit from hiding later contacts.
    /// </summary>
    protected override void OnCollisionExit(Collision collision) => _contacts = Math.Max(0, _contacts - 1);

    public void Fire()
    {
        // The flag stays set through the reload, so calls during a salvo or its reload are
        // dropped.
        if (vehicle is not { isOperative: true } || isFiring) return;
        StartCoroutine(salvo());
    }

    /// <summary>
    /// With the defaults, six missiles each followed by 0.5 s and then a 3 s reload block firing
    /// for about 6 s.
    /// </summary>
    IEnumerator salvo()
    {
        isFiring = true;
        WeaponLinks links = Engine.Service<WeaponLinks>();
        for (int i = 0; i < sumOfMissiles; i++)
        {
            GameObject? launcher = i % 2 == 0 ? leftLauncher : rightLauncher;
            // A shot that cannot be made still uses up its turn and its wait.
            if (weaponPrefab is not null && launcher.Alive() && leftLauncher.Alive())
            {
                // Both sides take the left launcher's rotation, so missiles leave on parallel
                // courses.
                GameObject missile = weaponPrefab.Instantiate(Engine, launcher.transform.position, leftLauncher.transform.rotation);
                if (missile.GetComponent<Weapon>() is { } w)
                {
                    if (vehicle is not null)
                    {
                        // Ownership is set before launch, so the missile already carries its
                        // attacker when it starts.
                        w.owner = links.ownerNameOf(vehicle, w.owner);
                        w.ownerId = links.ownerIdOf(vehicle);
                        w.ownerVehicle = vehicle;
                    }
                    w.Fire(HelicopterModel.Alive() ? HelicopterModel.velocity : Vector3.Zero);
                }
            }
            yield return new WaitForSeconds(fireRate);
        }
        yield return new WaitForSeconds(reloadTime);
        isFiring = false;
    }
}
