using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Scenes.World;

/// <summary>The lit windows of the city's buildings, switched on and off by the hour of the day.</summary>
public sealed class CityLights : ClockLights
{
    public MeshRenderer[] buildings = [];

    /// <summary>Emission of the windows while lit.</summary>
    public Color litEmission = new(1, 1, 1, 1);

    public override void turnOnOffLights()
    {
        lightState = !lightState;
        Color emission = lightState ? litEmission : new Color(0, 0, 0, 1);
        // The windows share their material, so one write lights every building and the static batches keep it.
        foreach (MeshRenderer r in buildings)
            if (r.Alive())
                foreach (Material m in r.sharedMaterials) m.emissionColor = emission;
    }
}
