using Motorworld.Platform.Core;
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

    bool _found;

    protected override void Start()
    {
        brightness = 2f;
        FindLights();
    }

    /// <summary>Finds the lamps once; also on first use, so a switch applied before the scene start works.</summary>
    void FindLights()
    {
        if (_found) return;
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
        lensFlares = [.. heads, .. backs];
        light = GetComponentInChildren<Light>(true);
    }

    public void turnOnOffLights()
    {
        FindLights();
        lights = !lights;
        bool local = vehicle?.isLocalPlayer ?? true;
        foreach (LensFlare flare in lensFlares)
        {
            if (local) flare.enabled = lights;
            else
            {
                List<LensFlare> inSubtree = flare.GetComponentsInChildren<LensFlare>(true);
                if (inSubtree.Count > 1) inSubtree[1].enabled = lights;
            }
        }
        if (light is not null) light.enabled = lights;
    }
}
