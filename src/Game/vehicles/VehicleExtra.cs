using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Vehicles;

/// <summary>
/// A vehicle's bookkeeping in the world: height above ground, air controls, blob shadow, mileage, speed
/// and altitude records, recovery after a fall or a swim, the world's trigger volumes, fuel payment and
/// police busts by ramming.
/// </summary>
public sealed class VehicleExtra : Component
{
    /// <summary>Money charged per unit of fuel.</summary>
    public const float FuelPrice = 5f;

    public float milage;
    public bool measure;
    public float topSpeedRecord = PreferenceKeys.TopSpeedRecordDefault;
    public bool breakRecordSpeed;
    public float topAltitudeRecord = PreferenceKeys.TopAltitudeRecordDefault;
    public bool breakRecordAltitude;
    public float distance;
    public float altitude;
    public float adjustSpawnHeight;
    public Vector3 oldPosition;
    public GameObject? shadowPlane;
    public GameObject? altitudeColldier;
    public Vector3 adjustShadowPosition;

    /// <summary>Template value: the vehicle's footprint, width by length in metres; the blob shadow takes its size. Zero keeps the blob as it is.</summary>
    public Vector2 shadowSize;
    /// <summary>
    /// True while the vehicle is off the ground; it is separate from Vehicle.flyMode, the wing
    /// mode.
    /// </summary>
    public bool flymode;
    public float heightTrigger = 3f;
    public Vehicle? vehicle;
    public RaycastHit hit;
    public int layerMask = 1 << Layers.Ground;
    public Rigidbody? rigidbody;
    public Vector3 rayPosition;
    public float rotSpeedZAxis = 2f;
    public float rotSpeedXAxis = 10f;
    /// <summary>
    /// Fuel on entering a fuel volume, compared on leaving to tell whether any was added.
    /// </summary>
    public float lastFuel;

    /// <summary>Lowest height a vehicle may reach before it is put back on a spawn point.</summary>
    public const float FallLimit = -30f;

    protected override void Awake()
    {
        vehicle = GetComponent<Vehicle>();
        topSpeedRecord = Engine.Prefs.GetFloat(PreferenceKeys.TopSpeedRecord, PreferenceKeys.TopSpeedRecordDefault);
        topAltitudeRecord = Engine.Prefs.GetFloat(PreferenceKeys.TopAltitudeRecord, PreferenceKeys.TopAltitudeRecordDefault);
    }

    protected override void Start()
    {
        heightTrigger = 3f;
        layerMask = 1 << Layers.Ground;
        rotSpeedZAxis = 0.5f;
        rotSpeedXAxis = 1f;
        rigidbody = GetComponent<Rigidbody>();
        oldPosition = transform.position;
        shadowPlane = Engine.Objects.FindWithTag("shadowplane");
        altitudeColldier = Engine.Objects.FindWithTag("altitudeCollider");
        if (shadowPlane is not null && shadowPlane.transform.childCount > 0)
        {
            Transform blob = shadowPlane.transform.GetChild(0);
            blob.localPosition = adjustShadowPosition;
            // The blob is a disc one metre across, stretched over the footprint with a soft margin.
            if (shadowSize != Vector2.Zero) blob.localScale = new Vector3(shadowSize.X * 1.15f, 1f, shadowSize.Y * 1.08f);
        }
    }

    /// <summary>
    /// An object without a Vehicle counts as local.
    /// </summary>
    bool IsLocal => vehicle is null || vehicle.isLocalPlayer;

    // Trigger and collision handling belong to the local player's vehicle, and in a session only once
    // its record has been applied.
    bool Handles => IsLocal && (vehicle is null || !vehicle.isMultiplayer || vehicle.isSynced);

    protected override void Update()
    {
        MeasureGround();
        if (IsLocal) PlaceShadow();
        if (!measure) return;
        CountMileage();
        if (IsLocal) CheckRecords(vehicle?.vehicleController.speed ?? 0f, altitude);
    }

    // A torque is a force: it acts per physics step, so the turn does not depend on the frame rate.
    protected override void FixedUpdate() => AirControls();

    protected override void LateUpdate()
    {
        if (transform.position.Y < FallLimit) Recover();
    }

    void MeasureGround()
    {
        // The ray starts half of heightTrigger above the vehicle, so distances include that
        // offset. With 3, a position on the ground measures 1.5, and flymode begins when the
        // position is more than 1.5 above it.
        rayPosition = transform.position + Vector3.UnitY * (heightTrigger / 2f);
        if (Physics.Raycast(Engine, rayPosition, -Vector3.UnitY, out hit, 1000f, layerMask))
        {
            measure = true;
            flymode = hit.distance > heightTrigger;
            altitude = hit.distance;
        }
        else
        {
            // With no ground within 1000 below, the vehicle counts as airborne at altitude 0, and
            // the zero hit point sends the shadow to the origin.
            altitude = 0f;
            flymode = true;
            hit = new RaycastHit { point = Vector3.Zero };
        }
    }

    void AirControls()
    {
        // The torque is for a vehicle that has left the ground without wings; in wing mode it is
        // not applied.
        if (!flymode || vehicle is null || vehicle.flyMode || rigidbody is null) return;
        Vector3 torque = Vector3.Zero;
        // Physics frame: a positive turn about the right axis lowers the nose, about forward rolls left.
        if (vehicle.forward) torque += transform.right * (-1000f * rotSpeedXAxis);
        if (vehicle.backward) torque += transform.right * (1000f * rotSpeedXAxis);
        if (vehicle.right) torque += transform.forward * (-1000f * rotSpeedZAxis);
        if (vehicle.left) torque += transform.forward * (1000f * rotSpeedZAxis);
        // Opposite buttons cancel out to zero, and then no torque is added.
        if (torque != Vector3.Zero) rigidbody.AddTorque(torque);
    }

    void PlaceShadow()
    {
        Vector3 p = transform.position;
        if (altitudeColldier.Alive()) altitudeColldier!.transform.position = new Vector3(p.X, 0f, p.Z);
        if (shadowPlane.Alive()) shadowPlane!.transform.SetPositionAndRotation(hit.point, transform.rotation);
    }

    void CountMileage()
    {
        Vector3 now = transform.position;
        distance = Vector3.Distance(now, oldPosition);
        // One unit of mileage is ten units of distance.
        milage += distance / 10f;
        oldPosition = now;
    }

    /// <summary>Raises the records and announces each once the vehicle has fallen 5 below its new best.</summary>
    internal void CheckRecords(float speed, float height)
    {
        if (speed > topSpeedRecord)
        {
            topSpeedRecord = speed;
            breakRecordSpeed = true;
        }
        else if (speed < topSpeedRecord - 5f && breakRecordSpeed)
        {
            bool kmh = vehicle?.kmhOrMph ?? true;
            int shown = (int)(topSpeedRecord * (kmh ? 3.6f : 2.237f));
            Notification.getInstance(Engine)?.sendNotification("TOP SPEED", "NEW RECORD " + shown + (kmh ? " KMH" : " MPH"), 3f);
            Engine.Prefs.WriteFloat(PreferenceKeys.TopSpeedRecord, topSpeedRecord);
            breakRecordSpeed = false;
        }

        if (height > topAltitudeRecord)
        {
            topAltitudeRecord = height;
            breakRecordAltitude = true;
        }
        else if (height < topAltitudeRecord - 5f && breakRecordAltitude)
        {
            Notification.getInstance(Engine)?.sendNotification("ALTITUDE", "NEW RECORD " + (int)topAltitudeRecord + "m", 3f);
            Engine.Prefs.WriteFloat(PreferenceKeys.TopAltitudeRecord, topAltitudeRecord);
            breakRecordAltitude = false;
        }
    }

    /// <summary>Puts the vehicle upright on the spawn point nearest to it.</summary>
    public void Recover()
    {
        List<Vector3> points = SpawnPointPositions.getInstance(Engine)?.positions ?? [];
        Vector3 target = getNearestPosition(points, transform.position);
        if (rigidbody is not null) rigidbody.isKinematic = true;
        transform.SetPositionAndRotation(target, Quaternion.Identity);
        if (rigidbody is not null) rigidbody.isKinematic = false;
    }

    /// <summary>The point nearest to <paramref name="position"/> (the earlier on a tie), raised by the spawn height.</summary>
    public Vector3 getNearestPosition(IReadOnlyList<Vector3> points, Vector3 position)
    {
        Vector3 best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        foreach (Vector3 p in points)
        {
            float d = Vector3.Distance(p, position);
            // The strict comparison keeps the earlier point on a tie.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        Engine.Log.Info("Position Updated!");
        return best + Vector3.UnitY * adjustSpawnHeight;
    }

    /// <summary>Charges the fuel added since the last payment and saves the world's user data.</summary>
    public void processPayment()
    {
        SceneManagerCustom? manager = SceneManagerCustom.getInstance(Engine);
        float pay = vehicle?.fuelPay ?? 0f;
        if (manager is not null)
        {
            manager.money -= pay * FuelPrice;
            manager.save();
        }
        if (vehicle is not null) vehicle.fuelPay = 0f;
    }

    void Show(Func<ControlCanvas, GameObject?> pick, bool shown)
    {
        ControlCanvas? canvas = SceneManagerCustom.getInstance(Engine)?.controlsUI ?? FindObjectOfType<ControlCanvas>();
        GameObject? button = canvas.Alive() ? pick(canvas!) : null;
        if (button.Alive()) button!.SetActive(shown);
    }

    bool Racing => vehicle?.isRacing ?? false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Handles) return;
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        GameObject volume = other.gameObject;
        if (volume.CompareTag("triggerFinish"))
        {
            if (volume.name == "Finish Race") links.finishRace?.Invoke(volume);
            else links.finishDragRace?.Invoke(volume);
        }
        if (Racing || (links.invitationOpen?.Invoke() ?? false)) return;
        switch (volume.tag)
        {
            case "triggerGarage":
                Show(c => c.garage, true);
                GarageData? exit = volume.GetComponent<GarageData>();
                if (exit is not null) links.setGarageSpawn?.Invoke(exit.position, exit.rotation);
                break;
            case "triggerFuel":
                lastFuel = vehicle?.fuel ?? 0f;
                Show(c => c.refuel, true);
                break;
            case "triggerRace":
                Show(c => c.race, true);
                links.setNextRace?.Invoke(volume);
                break;
            case "triggerDragRace":
                if (vehicle is null || !vehicle.isMultiplayer)
                {
                    Notification.getInstance(Engine)?.sendNotification("Drag Race", "Works only in multiplayer!", 1f);
                    break;
                }
                links.setDragSide?.Invoke(volume.name == "TriggerDragRaceR" ? "RIGHT" : "LEFT");
                Show(c => c.dragRace, true);
                break;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Handles) return;
        GameObject volume = other.gameObject;
        // Water and fuel come before the racing test, so recovery and payment also work during a
        // race.
        if (volume.CompareTag("water"))
        {
            Recover();
            return;
        }
        if (volume.CompareTag("triggerFuel"))
        {
            Show(c => c.refuel, false);
            // The payment needs more fuel than on entry. If driving used up as much as was added,
            // fuelPay stays open for a later payment.
            if (vehicle is not null && vehicle.fuel > lastFuel) processPayment();
            return;
        }
        if (Racing) return;
        switch (volume.tag)
        {
            case "triggerGarage": Show(c => c.garage, false); break;
            case "triggerRace": Show(c => c.race, false); break;
            case "triggerDragRace": Show(c => c.dragRace, false); break;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Handles || vehicle is null) return;
        if (collision.gameObject.layer != Layers.Player) return;
        if (!gameObject.name.StartsWith("Police", StringComparison.Ordinal)) return;
        if (!vehicle.emergencyLight.Alive() || !vehicle.emergencyLight!.isOn) return;
        Engine.Service<VehicleExtraLinks>().bustPlayer?.Invoke(collision.gameObject, gameObject);
    }
}
