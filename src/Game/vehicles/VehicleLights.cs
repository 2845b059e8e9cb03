/*
 * Collects the lens flares under the vehicle's second child, sorts them by tag into head and back
 * lamps, and drives them each frame. turnOnOffLights flips the shared on/off state and the beam;
 * updateLights then derives the back lamps from the brake, the gear and the beam.
 * updateBrightnesByDistance runs after it because it adds the brake brightness set there. Every
 * entry point that needs the lamps calls FindLights first, which searches only once.
 */
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>A vehicle's head, tail, brake and reversing lights: lens flares plus one headlight beam.</summary>
public sealed class VehicleLights : Component
{
    public LensFlare[] headLights = [];
    public LensFlare[] backLights = [];
    public bool lights;
    public float onBrakeBrightness;
    public float brightness = 1f;
    public float defaultBrightness = 0.5f;
    public List<LensFlare> lensFlares = [];
    public Light? light;
    public Vehicle? vehicle;
    public VehicleCamera? cameraController;

    static readonly Color Red = new(1f, 0f, 0f);
    static readonly Color White = new(1f, 1f, 1f);

    bool _found;

    protected override void Start()
    {
        // Replaces whatever brightness was set before the scene start; this is the value divided
        // by distance in the outside view.
        brightness = 2f;
        FindLights();
        cameraController = FindCamera();
    }

    /// <summary>Finds the lamps once; also on first use, so a switch applied before the scene start works.</summary>
    void FindLights()
    {
        if (_found) return;
        // Set before the search, so a vehicle without lamps is not searched again each frame, and
        // lamps added later are not picked up.
        _found = true;
        vehicle = GetComponent<Vehicle>();
        var heads = new List<LensFlare>();
        var backs = new List<LensFlare>();
        if (transform.childCount > 1)
        {
            foreach (Transform child in transform.GetChild(1).Children)
            {
                LensFlare? flare = child.gameObject.GetComponent<LensFlare>();
                if (flare is null) continue;
                if (child.gameObject.CompareTag("headlights")) heads.Add(flare);
                else if (child.gameObject.CompareTag("backlights")) backs.Add(flare);
            }
        }
        headLights = [.. heads];
        backLights = [.. backs];
        // Head lamps must come first: the brightness loop tells the lamps apart by their index in
        // this list.
        lensFlares = [.. heads, .. backs];
        // The true argument includes inactive objects, so a beam that is switched off is still
        // found.
        light = GetComponentInChildren<Light>(true);
    }

    VehicleCamera? FindCamera() => Engine.Objects.FindObjectOfType<VehicleCamera>();

    public void turnOnOffLights()
    {
        FindLights();
        lights = !lights;
        // Without a Vehicle component the lamps are treated as the local player's.
        bool local = vehicle?.isLocalPlayer ?? true;
        foreach (LensFlare flare in lensFlares)
        {
            if (local) flare.enabled = lights;
            else
            {
                // Other players' copies switch the second flare below each lamp.
                List<LensFlare> inSubtree = flare.GetComponentsInChildren<LensFlare>(true);
                if (inSubtree.Count > 1) inSubtree[1].enabled = lights;
            }
        }
        // updateLights reads this state for the tail lamps, so a vehicle without a beam shows its
        // back lamps only while braking or reversing.
        if (light is not null) light.enabled = lights;
    }

    protected override void Update()
    {
        updateLights();
        updateBrightnesByDistance(Camera.MainOf(Engine));
    }

    /// <summary>Brake lights while the brake is held (white when reversing), tail lights with the headlights.</summary>
    public void updateLights()
    {
        FindLights();
        // The backward flag covers both braking and reversing; a negative gear marks reversing,
        // which gives white lamps without extra brightness.
        if (vehicle is { backward: true })
        {
            bool reversing = vehicle.gear < 0;
            foreach (LensFlare f in backLights)
            {
                f.enabled = true;
                f.color = reversing ? White : Red;
            }
            onBrakeBrightness = reversing ? 0f : 0.2f;
        }
        else
        {
            onBrakeBrightness = 0f;
            bool tail = light is not null && light.enabled;
            foreach (LensFlare f in backLights)
            {
                // Resets the colour so that white does not linger after reversing.
                f.color = Red;
                f.enabled = tail;
            }
        }
    }

    /// <summary>Flares scale with distance when the camera looks at the vehicle from outside, else keep a fixed glow.</summary>
    public void updateBrightnesByDistance(Camera? camera)
    {
        if (camera is null) return;
        if (!cameraController.Alive())
        {
            // Looks for a camera again after the old one is gone and leaves the brightness as it
            // is until the next frame.
            cameraController = FindCamera();
            return;
        }
        System.Numerics.Vector3 cam = camera.transform.position;
        for (int i = 0; i < lensFlares.Count; i++)
        {
            LensFlare f = lensFlares[i];
            // With brightness 2, a lamp 10 units from the camera gets 0.2 and one 4 units away
            // gets 0.5. The 0.01 floor avoids a division by zero and caps the result at 200.
            float b = cameraController!.mode == VehicleCameraMode.LookAt
                ? brightness / MathF.Max(0.01f, System.Numerics.Vector3.Distance(cam, f.transform.position))
                : defaultBrightness;
            // Counts on two head lamps at indexes 0 and 1; later entries get the brake extra, for
            // example 0.5 + 0.2 = 0.7 in the fixed-glow views.
            if (i >= 2) b += onBrakeBrightness;
            f.brightness = b;
        }
    }
}
