/*
 * Advances a tank's chainOffset from the movement of its transform, and also holds a component
 * that turns its object toward a target. Start reads the session state and starts waitForSync,
 * which copies isLocalPlayer from the vehicle once it is synced. Until then isLocalPlayer keeps
 * its default of true, so Update leaves the offset alone.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Shell;

namespace Motorworld.Vehicles;

/// <summary>Keeps the tracks of another player's tank scrolling while the networking layer moves it.</summary>
public sealed class TankChainOnNetwork : Component
{
    public Vector3 previousPosition;
    public TankController? tankController;
    public bool isMultiplayer;
    public bool isLocalPlayer = true;
    public float chainSpeed = 0.2f;
    public Vehicle? vehicle;

    protected override void Start()
    {
        previousPosition = transform.position;
        tankController ??= GetComponent<TankController>();
        vehicle ??= GetComponent<Vehicle>();
        isMultiplayer = SessionState.isClient(Engine);
        StartCoroutine(waitForSync());
    }

    IEnumerator waitForSync()
    {
        while (vehicle is not null && !vehicle.isSynced) yield return null;
        if (vehicle is not null) isLocalPlayer = vehicle.isLocalPlayer;
    }

    protected override void Update()
    {
        if (!isMultiplayer || isLocalPlayer || tankController is null) return;
        Vector3 here = transform.position, moved = here - previousPosition;
        // previousPosition is not updated on this exit, so slow movement adds up over frames until
        // it passes 0.01.
        if (moved.Length() <= 0.01f) return;
        if (tankController.chainOffset > 100f) tankController.chainOffset = 0f;
        float step = chainSpeed * Engine.Time.deltaTime;
        // Movement gives only the direction; the amount depends on time, so 0.2 over 0.02 s shifts
        // by 0.004 either way.
        tankController.chainOffset += Vector3.Dot(moved, transform.forward) > 0f ? step : -step;
        previousPosition = here;
    }
}

/// <summary>Turns its object to face <see cref="lookAt"/> every frame.</summary>
public sealed class LookAt : Component
{
    public Transform? lookAt;

    protected override void Update()
    {
        if (lookAt is not null && lookAt.gameObject.Alive()) transform.LookAt(lookAt.position);
    }
}
