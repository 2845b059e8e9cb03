using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Scenes;

/// <summary>The glow of the buildings' windows, switched by the hour of the day.</summary>
public sealed class CityLights : Component
{
    public MeshRenderer[] buildings = [];
    public bool lightState;
    public int lightsOnTime = 18;
    public int lightsOffTime = 7;

    /// <summary>Emission of the window materials while the lights are on.</summary>
    public Color litEmission = Color.White;

    WeatherManager? _weather;

    protected override void Start()
    {
        _weather = FindObjectOfType<WeatherManager>();
        if (_weather is not null)
        {
            _weather.onHourChanged += OnHour;
            // A clock set directly (start of the visit, time from the host) jumps past the switching hours.
            _weather.onTimeSet += updateLights;
        }
        updateLights();
    }

    protected override void OnDestroy()
    {
        if (_weather is null) return;
        _weather.onHourChanged -= OnHour;
        _weather.onTimeSet -= updateLights;
    }

    void OnHour(int hour) => updateLights();

    public void updateLights()
    {
        if (_weather is null) return;
        if (DayLights.ShouldFlip(lightState, _weather.hour, lightsOnTime, lightsOffTime)) turnOnOffLights();
    }

    public void turnOnOffLights()
    {
        lightState = !lightState;
        // The window materials are shared by every block so the city stays merged into few meshes.
        foreach (MeshRenderer r in buildings)
            if (r.Alive())
                foreach (Material m in r.sharedMaterials) m.emissionColor = lightState ? litEmission : Color.Black;
    }
}

/// <summary>A street light's beam, shown from the evening to the morning.</summary>
public sealed class LightBeamController : Component
{
    public MeshRenderer? meshRenderer;
    public bool lightState;
    public int lightsOnTime = 18;
    public int lightsOffTime = 7;

    WeatherManager? _weather;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer is not null) meshRenderer.enabled = false;
    }

    protected override void Start()
    {
        _weather = FindObjectOfType<WeatherManager>();
        if (_weather is not null)
        {
            _weather.onHourChanged += OnHour;
            // A clock set directly (start of the visit, time from the host) jumps past the switching hours.
            _weather.onTimeSet += updateLights;
        }
        updateLights();
    }

    protected override void OnDestroy()
    {
        if (_weather is null) return;
        _weather.onHourChanged -= OnHour;
        _weather.onTimeSet -= updateLights;
    }

    void OnHour(int hour) => updateLights();

    public void updateLights()
    {
        if (_weather is null) return;
        if (DayLights.ShouldFlip(lightState, _weather.hour, lightsOnTime, lightsOffTime)) turnOnOffLights();
    }

    public void turnOnOffLights()
    {
        lightState = !lightState;
        if (meshRenderer is not null) meshRenderer.enabled = lightState;
    }
}

/// <summary>The rule shared by the window and beam switches.</summary>
public static class DayLights
{
    /// <summary>True when lights in <paramref name="on"/> state should flip at hour h.</summary>
    public static bool ShouldFlip(bool on, int h, int onTime, int offTime) =>
        on ? offTime <= h && h < onTime : h >= onTime || h < offTime;
}
