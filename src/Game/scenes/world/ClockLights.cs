using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Scenes.World;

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

/// <summary>The rule shared by the city and the street lights.</summary>
public static class StreetLightHours
{
    /// <summary>Whether lights in <paramref name="on"/> state must switch at hour <paramref name="hour"/>.</summary>
    public static bool Toggle(bool on, int hour, int lightsOnTime, int lightsOffTime) =>
        on ? lightsOffTime <= hour && hour < lightsOnTime : hour >= lightsOnTime || hour < lightsOffTime;
}
