using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Scenes.World;

/// <summary>
/// Viewpoints of the world on the function keys (F2 to F9), each with its hour and weather, so a person or a
/// script can look at the city at noon, sunset, rain, night, the airport, the harbour, the drag strip and a racing line.
/// F12 hands the view back to the main camera.
/// </summary>
public sealed class WorldTour : Component
{
    public sealed record Stop(string name, Vector3 eye, Vector3 target, int hour, WeatherKind weather, string? showRace = null, int minute = 0);

    public readonly List<Stop> stops = [];
    public FreeCamera? freeCamera;
    public WeatherManager? weather;
    public TerrainStreamer? terrain;
    public List<RaceCourse> races = [];

    Camera? _handedBack;

    /// <summary>The stop shown last, or -1.</summary>
    public int current { get; private set; } = -1;

    static readonly Key[] _keys = [Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11];

    protected override void Update()
    {
        for (int i = 0; i < Math.Min(stops.Count, _keys.Length); i++)
            if (Engine.Input.GetKeyDown(_keys[i])) Show(i);
        if (Engine.Input.GetKeyDown(Key.F12) && freeCamera is not null)
        {
            freeCamera.engaged = false;
            if (weather is not null) weather.playerCamera = _handedBack;
        }
    }

    public void Show(int index)
    {
        if (index < 0 || index >= stops.Count) return;
        Stop s = stops[index];
        current = index;
        if (freeCamera is not null)
        {
            if (!freeCamera.engaged && weather is not null) _handedBack = weather.playerCamera;
            freeCamera.engaged = true;
            // Rain and snow fall round the camera that draws.
            if (weather is not null) weather.playerCamera = freeCamera.GetComponent<Camera>();
            freeCamera.LookFrom(s.eye, s.target);
        }
        terrain?.LoadAround(s.eye);
        if (weather is not null)
        {
            weather.SetWeatherImmediate(s.weather);
            weather.SetTime(s.hour, s.minute);
        }
        foreach (RaceCourse r in races) r.ShowCourse(r.gameObject.name == s.showRace);
        Engine.Log.Info($"Tour: {s.name}");
    }
}
