using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.World.Weather;

/// <summary>
/// Time of day and weather for a scene: runs the day clock, blends between weather kinds, lights the
/// world through <see cref="RenderSettings"/> and keeps rain, snow and lightning around the player's camera.
/// </summary>
public sealed class WeatherManager : Component
{
    readonly DayClock _clock = new();
    WeatherLook _from = WeatherLook.Of(WeatherKind.Clear), _look = WeatherLook.Of(WeatherKind.Clear);
    float _transition = 1f;
    float _flash, _nextFlashCheck;
    ParticleSystem? _rain, _snow;

    /// <summary>The object the weather follows (the player's vehicle).</summary>
    public GameObject? player;

    /// <summary>The camera the weather follows; the main camera when unset.</summary>
    public Camera? playerCamera;

    /// <summary>Length of a whole day in minutes of game time.</summary>
    public float dayLengthMinutes = 24f;

    /// <summary>Seconds a change of weather takes to blend in.</summary>
    public float transitionSeconds = 8f;

    /// <summary>Hour the clock starts at when the scene is built.</summary>
    public int startHour = 12;

    /// <summary>While paused the clock and the effects stand still (the world map is open).</summary>
    public bool paused;

    /// <summary>True once the clock and the effects exist; callers wait for it before setting time or weather.</summary>
    public bool isInitialised { get; private set; }

    /// <summary>Raised with the new hour each time the clock passes a full hour.</summary>
    public event Action<int>? onHourChanged;

    /// <summary>Raised after the clock was set directly (a jump in time rather than an hour passing).</summary>
    public event Action? onTimeSet;

    public int hour => _clock.hour;
    public int minute => _clock.minute;

    /// <summary>Hours since midnight as a fraction, 0 to 24.</summary>
    public float timeOfDay => _clock.timeOfDay;

    /// <summary>The kind being shown (or blended towards).</summary>
    public WeatherKind currentWeather { get; private set; } = WeatherKind.Clear;

    /// <summary>Every weather kind in index order.</summary>
    public IReadOnlyList<WeatherKind> weatherKinds => WeatherKinds.All;

    /// <summary>The lighting applied last.</summary>
    public SkyState sky { get; private set; }

    /// <summary>Strength of the weather as blended now.</summary>
    public WeatherLook look => WeatherLook.Lerp(_from, _look, Mathx.SmoothStep(0f, 1f, _transition));

    /// <summary>Sets the clock to hour:minute and relights at once.</summary>
    public void SetTime(int hour, int minute)
    {
        _clock.Set(hour, minute);
        Apply();
        try { onTimeSet?.Invoke(); }
        catch (Exception e) { Engine.Log.Error($"Time set listener failed: {e.Message}"); }
    }

    /// <summary>Blends to a weather kind over <see cref="transitionSeconds"/>.</summary>
    public void ChangeWeather(WeatherKind kind)
    {
        _from = look;
        _look = WeatherLook.Of(kind);
        currentWeather = kind;
        _transition = transitionSeconds <= 0f ? 1f : 0f;
        Apply();
    }

    /// <summary>Blends to the kind at an index of <see cref="weatherKinds"/> (wrapped into range).</summary>
    public void ChangeWeather(int index) => ChangeWeather(WeatherKinds.At(index));

    /// <summary>Shows a weather kind at once, without a transition.</summary>
    public void SetWeatherImmediate(WeatherKind kind)
    {
        currentWeather = kind;
        _from = _look = WeatherLook.Of(kind);
        _transition = 1f;
        Apply();
    }

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    protected internal override void Awake()
    {
        _clock.dayLengthMinutes = dayLengthMinutes;
        _clock.Set(startHour, 0);
        _clock.hourChanged += RaiseHourChanged;
        // Rain falls as thin streaks, snow as slow round flakes.
        _rain = MakeFall("Rain", new Color(0.72f, 0.78f, 0.9f, 0.5f), speed: 30f, size: 0.035f, gravity: 0.5f);
        // Streaks cover more of the view than specks, so fewer drops look as heavy and cost less to draw.
        _rain.streak = 0.014f;
        _rain.maxParticles = 1800;
        _snow = MakeFall("Snow", new Color(1f, 1f, 1f, 0.95f), speed: 2.5f, size: 0.13f, gravity: 0.05f);
        isInitialised = true;
        Apply();
    }

    void RaiseHourChanged(int h)
    {
        if (onHourChanged is null) return;
        foreach (Action<int> listener in Delegate.EnumerateInvocationList(onHourChanged))
        {
            try { listener(h); }
            catch (Exception e) { Engine.Log.Error($"Hour change listener failed: {e.Message}"); }
        }
    }

    ParticleSystem MakeFall(string name, Color color, float speed, float size, float gravity)
    {
        var go = new GameObject(Engine, name);
        go.transform.SetParent(transform, false);
        go.transform.localRotation = Rot.Euler(90f, 0f, 0f); // emit downwards
        ParticleSystem ps = go.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false;
            p.shape = ParticleShape.Box;
            p.shapeBoxSize = new Vector3(36f, 36f, 1f);
            p.startSpeed = speed;
            p.startSize = size;
            p.endSizeFactor = 1f;
            p.startColor = color;
            p.lifetime = 24f / speed + 0.6f;
            p.gravity = gravity;
            p.additive = false;
            p.rate = 0f;
            p.maxParticles = 2600;
        });
        return ps;
    }

    protected internal override void Update()
    {
        if (paused) return;
        float dt = Engine.Time.deltaTime;
        _clock.dayLengthMinutes = dayLengthMinutes;
        _clock.Advance(dt);
        if (_transition < 1f) _transition = transitionSeconds <= 0f ? 1f : Mathx.Clamp01(_transition + dt / transitionSeconds);
        UpdateLightning(dt);
        Apply();
        FollowCamera();
    }

    void UpdateLightning(float dt)
    {
        _flash = MathF.Max(0f, _flash - dt * 5f);
        _nextFlashCheck -= dt;
        if (_nextFlashCheck > 0f) return;
        _nextFlashCheck = 0.25f;
        if (look.lightning > 0f && Engine.Random.value < look.lightning * 0.25f) _flash = 1f;
    }

    void FollowCamera()
    {
        Camera? cam = playerCamera.Alive() ? playerCamera : Camera.MainOf(Engine);
        Vector3 centre = cam is not null ? cam.transform.position : player.Alive() ? player!.transform.position : transform.position;
        WeatherLook l = look;
        SetFall(_rain, centre, l.rain * 1500f);
        SetFall(_snow, centre, l.snow * 650f);
    }

    static void SetFall(ParticleSystem? ps, Vector3 centre, float rate)
    {
        if (ps is null) return;
        ps.transform.position = centre + new Vector3(0f, 14f, 0f);
        ps.rate = rate;
        if (rate > 1f && !ps.isPlaying) ps.Play();
        else if (rate <= 1f && ps.isPlaying) ps.Stop();
    }

    /// <summary>Writes the current lighting into the engine's render settings.</summary>
    void Apply()
    {
        SkyState s = SkyModel.Evaluate(_clock.timeOfDay, look);
        if (_flash > 0f)
        {
            var white = new Color(0.85f, 0.88f, 1f);
            s = s with
            {
                ambientLight = Color.Lerp(s.ambientLight, white, _flash * 0.6f),
                skyColor = Color.Lerp(s.skyColor, white, _flash * 0.5f),
                horizonColor = Color.Lerp(s.horizonColor, white, _flash * 0.5f),
            };
        }
        sky = s;
        RenderSettings r = Engine.Service<RenderSettings>();
        r.sunDirection = s.sunDirection;
        r.sunColor = s.sunColor;
        r.sunIntensity = s.sunIntensity;
        r.ambientLight = s.ambientLight;
        r.skyColor = s.skyColor;
        r.horizonColor = s.horizonColor;
        r.fogColor = s.fogColor;
        r.fogDensity = s.fogDensity;
        r.fog = true;
        r.wetness = look.wetness;
    }
}
