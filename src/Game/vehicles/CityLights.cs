using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Vehicles;

/// <summary>Lights that follow the hour of the world's clock: on from <see cref="lightsOnTime"/>, off from <see cref="lightsOffTime"/>.</summary>
public abstract class ClockLights : Component
{
    public bool lightState;
    public int lightsOnTime = 18, lightsOffTime = 7;

    /// <summary>The clock; the scene's weather manager when not set.</summary>
    public WeatherManager? weather;

    Action<int>? _listener;

    protected override void Start()
    {
        weather ??= FindObjectOfType<WeatherManager>();
        if (weather is null) return;
        _listener = _ => updateLights();
        weather.onHourChanged += _listener;
        // Setting the clock raises no hour change, so a scene that starts (or joins) at night is lit at once,
        // and a clock set later (time from the host) is followed too.
        weather.onTimeSet += updateLights;
        updateLights();
    }

    protected override void OnDestroy()
    {
        if (weather is null) return;
        if (_listener is not null) weather.onHourChanged -= _listener;
        weather.onTimeSet -= updateLights;
    }

    public void updateLights()
    {
        if (weather is null) return;
        if (StreetLightHours.Toggle(lightState, weather.hour, lightsOnTime, lightsOffTime)) turnOnOffLights();
    }

    /// <summary>Flips <see cref="lightState"/> and shows it.</summary>
    public abstract void turnOnOffLights();
}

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

/// <summary>The rule shared by the city and the street lights.</summary>
public static class StreetLightHours
{
    /// <summary>Whether lights in <paramref name="on"/> state must switch at hour <paramref name="hour"/>.</summary>
    public static bool Toggle(bool on, int hour, int lightsOnTime, int lightsOffTime) =>
        on ? lightsOffTime <= hour && hour < lightsOnTime : hour >= lightsOnTime || hour < lightsOffTime;
}

/// <summary>Centres a light group on the vehicle's middle line below a lamp placed off-centre.</summary>
public sealed class HeadLightsCustom : Component
{
    protected override void Start()
    {
        float x = transform.parent?.localPosition.X ?? 0f;
        transform.localPosition = new System.Numerics.Vector3(-x, 0f, 0f);
    }
}
