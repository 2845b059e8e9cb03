/*
 * Hides the beam's mesh in Awake, matching a light that starts off, then lets the hour checks
 * inherited from ClockLights call turnOnOffLights, which flips lightState and copies it to the
 * renderer.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>The beam of a street light, shown through the night.</summary>
public sealed class LightBeamController : ClockLights
{
    public MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is not null) meshRenderer.enabled = false;
    }

    public override void turnOnOffLights()
    {
        lightState = !lightState;
        if (meshRenderer is not null) meshRenderer.enabled = lightState;
    }
}
