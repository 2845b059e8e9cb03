using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>The flashing light bar and siren of an emergency vehicle.</summary>
public sealed class EmergencyLightSystem : Component
{
    public List<LensFlare> lensFlares = [];

    /// <summary>The bar's light sources: each flashes like the flares, with the strength of a flash.</summary>
    public List<Light> lights = [];

    /// <summary>Light intensity of a flare brightness of 1.</summary>
    public float lightIntensity = 1.6f;
    public float flashInterval = 0.5f;
    public AudioSource? audioSource;
    public bool isOn;

    Routine? _flashing;
    bool _found;

    protected override void Start() => FindFlares();

    /// <summary>Also on first use, so a switch applied before the scene start works.</summary>
    void FindFlares()
    {
        if (_found) return;
        _found = true;
        lensFlares = GetComponentsInChildren<LensFlare>(true);
        lights = GetComponentsInChildren<Light>(true);
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Switches the light bar and siren; returns the new state.</summary>
    public bool toggleEmergencyLights()
    {
        FindFlares();
        isOn = !isOn;
        if (isOn)
        {
            audioSource?.Play();
            _flashing = InvokeRepeating(ToggleFlash, 0f, flashInterval);
        }
        else
        {
            audioSource?.Stop();
            _flashing?.Stop();
            _flashing = null;
            foreach (LensFlare f in lensFlares) f.brightness = 0f;
            foreach (Light l in lights) l.intensity = 0f;
        }
        return isOn;
    }

    /// <summary>Each flare goes dark with a one-half chance, else lights between 0.5 and 1.5.</summary>
    public void ToggleFlash()
    {
        foreach (LensFlare f in lensFlares)
            f.brightness = Engine.Random.value < 0.5f ? 0f : Engine.Random.Range(0.5f, 1.5f);
        // The lights follow the flares of their colour, which sit on the same side of the bar.
        foreach (Light l in lights)
        {
            float sum = 0f;
            int n = 0;
            foreach (LensFlare f in lensFlares)
                if (MathF.Sign(f.transform.localPosition.X) == MathF.Sign(l.transform.localPosition.X)) { sum += f.brightness; n++; }
            l.intensity = n > 0 ? sum / n * lightIntensity : 0f;
        }
    }
}
