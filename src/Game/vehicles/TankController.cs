using System.Collections;
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>
/// Drives a vehicle of kind TANK: skid steering of the tracks from the left stick, turret and gun from the
/// right stick, shells with recoil, and the health that four hits use up.
/// </summary>
public sealed class TankController : Component, ITankHealth
{
    public float verticalInput, horizontalInput;
    public GameObject? turret, gun;
    public Template? bullet;
    public Transform? bulletPosition;
    public MeshRenderer? tankChain;
    public float chainSpeed = 1f;
    public float chainOffset;
    public float bulletSpeed = 100f;
    public ParticleSystem? fireEffect;
    public List<ParticleSystem> smokeEffects = [];
    public AudioSource? shootingSound;
    public float turretSpeed = 30f, gunSpeed = 15f;
    /// <summary>Right stick, −1 to 1.</summary>
    public float turretInput, gunInput;
    public float minGunAngle = -45f, maxGunAngle = 30f;
    public float reloadTime = 2f;
    public bool isReady = true;
    public VehicleAudio? vehicleAudio;
    public Vehicle? vehicle;
    public int health = 100;
    public float counterForce = 1000f;

    float ITankHealth.health { get => health; set => health = (int)value; }

    float ITankHealth.hit() => hit();

    protected override void Start()
    {
        vehicle ??= GetComponent<Vehicle>();
        vehicleAudio ??= GetComponent<VehicleAudio>();
    }

    /// <summary>Runs after the vehicle's own frame update (it is added later), so its drive inputs are the last word.</summary>
    protected override void Update()
    {
        if (vehicle is not { isOperative: true, isBusted: false, engine: true }) return;
        float dt = Engine.Time.deltaTime;
        if (turret.Alive()) turret.transform.Rotate(new Vector3(0f, 0f, turretInput * turretSpeed * dt));
        if (gun.Alive())
            gun.transform.localEulerAngles = new Vector3(gunElevation(gun.transform.localEulerAngles.X, gunInput * gunSpeed * dt, minGunAngle, maxGunAngle), 0f, 0f);
        UpdateMovements(horizontalInput, verticalInput);
    }

    /// <summary>The gun's next elevation: the current angle less the step, read in −180 to 180, held within the limits.</summary>
    public static float gunElevation(float currentX, float step, float min, float max)
    {
        float e = currentX - step;
        e = ((e + 180f) % 360f + 360f) % 360f - 180f;
        return Math.Clamp(e, min, max);
    }

    public void UpdateMovements(float x, float y)
    {
        if (vehicle is null) return;
        CarPhysicsLink car = vehicle.vehicleController;
        float throttle = MathF.Abs(x) + MathF.Abs(y);
        car.throttleInput = y < 0f ? -throttle : throttle;
        for (int i = 0; i + 1 < car.wheelCount; i += 2)
        {
            car.SetWheelDrive(i, x >= 0f);
            car.SetWheelDrive(i + 1, x <= 0f);
        }
        car.steerInput = x;
        float rpm = vehicleAudio?.wheelRpm ?? 0f;
        chainOffset += chainSpeed * Engine.Time.deltaTime * rpm / 100f;
        if (chainOffset > 100f) chainOffset = 0f;
        if (tankChain is not null && tankChain.sharedMaterial is { } m) m.mainTextureOffset = new Vector2(0f, chainOffset);
    }

    public void Shoot()
    {
        if (vehicle is not { isOperative: true } || !isReady) return;
        StartCoroutine(shot());
    }

    IEnumerator shot()
    {
        isReady = false;
        fireEffect?.Play();
        shootingSound?.Play();
        if (bullet is not null && bulletPosition is not null)
        {
            GameObject shell = bullet.Instantiate(Engine, bulletPosition.position, bulletPosition.rotation);
            shell.GetComponent<Rigidbody>()?.AddForce(shell.transform.forward * bulletSpeed, ForceMode.Impulse);
            WeaponLinks links = Engine.Service<WeaponLinks>();
            shell.GetComponent<WeaponImpact>()?.Activate(links.ownerNameOf(vehicle, "Driver"), vehicle is null ? 0UL : links.ownerIdOf(vehicle), vehicle);
            shell.AddComponent<LifeSpanGameObject>(l => l.time = 5f);
        }
        if (gun.Alive()) vehicle?.rigidbody?.AddForce(gun.transform.up * counterForce, ForceMode.Impulse);
        if (gun.Alive())
        {
            // Barrel recoil: back fast, then home slowly; bounded so an odd template cannot hold the routine.
            Transform g = gun.transform;
            Vector3 rest = g.localPosition;
            for (float t = 0f; g.localPosition.Y <= -1.5f && t < 1f; t += Engine.Time.deltaTime)
            {
                g.position += g.up * (5f * Engine.Time.deltaTime);
                yield return null;
            }
            for (float t = 0f; g.localPosition.Y >= -1.75f && t < 2f; t += Engine.Time.deltaTime)
            {
                g.position -= g.up * (1f * Engine.Time.deltaTime);
                yield return null;
            }
            // Home exactly where it started, so a string of shots does not walk the barrel down its mount.
            if (g.gameObject.Alive()) g.localPosition = rest;
        }
        yield return new WaitForSecondsRealtime(reloadTime);
        isReady = true;
    }

    public int hit()
    {
        Engine.Log.Info("Tank: Got Hit!");
        health -= 25;
        foreach (ParticleSystem p in smokeEffects) if (p.Alive()) p.Stop();
        if (health == 50 && smokeEffects.Count > 0) smokeEffects[0].Play();
        if (health == 25 && smokeEffects.Count > 1) smokeEffects[1].Play();
        return health;
    }
}
