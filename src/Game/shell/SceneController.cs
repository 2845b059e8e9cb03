/*
 * Ambient state reaches the world along two paths. The weather manager's hour event drives
 * reflections and weather, and the per-frame update adopts the local player, then checks the
 * aircraft and the ocean against that player's position. Changes asked for before the weather
 * manager is ready wait in coroutines that poll once a frame. PathFollower moves itself and halts
 * itself; SceneController only reads its flags, rewinds it with Reset and, in a later frame,
 * releases it with Play.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Splines;
using Motorworld.Platform.World.Weather;

namespace Motorworld.Shell;

/// <summary>
/// The world's ambience: picks the start time and weather (alone or as host), changes the weather at 0, 12
/// and 18 o'clock, swaps the reflection textures by hour, restarts the ambient aircraft when the player is far
/// from their starts and shows the ocean only beyond a distance from the map's centre.
/// </summary>
public sealed class SceneController : Component
{
    public GameObject? player;
    public Texture[] reflections = [];
    public int[] timeOfTheDay = [5, 7, 8, 9, 13, 16, 17, 18, 19, 20];
    public int lastReflection;
    public PathFollower? airplane, helicopter;
    public float distanceToReset = 1200f;
    public float distanceToPlay = 700f;
    public int currentWeather;
    public bool waitForPlayer;
    public GameObject? worldOcean;
    public float triggerDistance = 1500f;
    public Vector3 centerPointOfTheMap;
    public WeatherManager? weather;

    public static SceneController? getInstance(Engine engine) => engine.GetInstance<SceneController>();

    /// <summary>
    /// A missing network manager also counts as not hosting, so a client session without one is
    /// client-only.
    /// </summary>
    bool IsClientOnly => Shell.SessionState.isClient(Engine) && Engine.GetService<Platform.Net.NetworkManager>() is not { IsHost: true };

    protected override void Awake()
    {
        if (Engine.GetInstance<SceneController>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        // Clears the registration only if it is this instance's own, since Awake leaves an earlier
        // live controller registered.
        if (Engine.GetInstance<SceneController>() == this) Engine.SetInstance<SceneController>(null);
        if (weather.Alive()) weather!.onHourChanged -= OnHour;
    }

    protected override void Start()
    {
        weather ??= FindObjectOfType<WeatherManager>();
        // Subscribed before the client-only return below, so reflections follow the clock on a
        // pure client too.
        if (weather.Alive()) weather!.onHourChanged += OnHour;
        if (!Shell.SessionState.isClient(Engine)) Engine.Log.Info("On SinglePlayer");
        else if (!IsClientOnly) Engine.Log.Info("Only Server Updates Weather!");
        else return;
        updateTimeOfTheDay();
        // The remainder keeps the index within 0 to 6: a draw of 6 becomes 0.
        currentWeather = (Engine.Random.Range(0, 7) + 1) % 7;
        StartCoroutine(WeatherRoutine(currentWeather));
    }

    void OnHour(int hour)
    {
        updateReflection();
        changeWeatherOnHour();
    }

    /// <summary>
    /// Callers dereference the weather manager straight after this test, so it must cover both
    /// existence and initialisation.
    /// </summary>
    bool Ready => weather.Alive() && weather!.isInitialised;

    public void setTime(int hour, int minute) => StartCoroutine(TimeRoutine(hour, minute));

    IEnumerator TimeRoutine(int hour, int minute)
    {
        while (!Ready) yield return null;
        weather!.SetTime(hour, minute);
    }

    /// <summary>Today's date with the world clock's hour and minute.</summary>
    public DateTime getTime()
    {
        DateTime today = Engine.Device.Now.Date;
        return weather.Alive() ? today.AddHours(weather!.hour).AddMinutes(weather.minute) : today;
    }

    public void setWeather(int value)
    {
        // Stored before the routine runs, so getWeather reports the requested value even while the
        // change still waits for the weather manager.
        currentWeather = value;
        StartCoroutine(WeatherRoutine(value));
    }

    public int getWeather() => currentWeather;

    public void changeWeather()
    {
        currentWeather = (currentWeather + 1) % 7;
        // Once the weather is up the change is made at once, as the routine would, without starting one.
        if (Ready && gameObject.activeInHierarchy) weather!.ChangeWeather(currentWeather);
        else StartCoroutine(WeatherRoutine(currentWeather));
    }

    public void changeWeatherOnHour()
    {
        if (!weather.Alive()) return;
        if (weather!.hour is 0 or 12 or 18) changeWeather();
    }

    /// <summary>One of the listed hours but the last, at minute 0.</summary>
    public void updateTimeOfTheDay() => setTime(timeOfTheDay[Engine.Random.Range(0, timeOfTheDay.Length - 1)], 0);

    IEnumerator WeatherRoutine(int index)
    {
        while (!Ready) yield return null;
        weather!.ChangeWeather(index);
    }

    public void updateReflection()
    {
        // Every hour: made at once when the weather is up, so it allocates nothing.
        if (Ready && gameObject.activeInHierarchy) ApplyReflection();
        else StartCoroutine(ReflectionRoutine());
    }

    public void waitToUpdateReflections() => updateReflection();

    IEnumerator ReflectionRoutine()
    {
        while (!Ready) yield return null;
        ApplyReflection();
    }

    /// <summary>
    /// Reused buffer for the probe search; it is emptied after each pass so that it keeps no
    /// references to probes between hours.
    /// </summary>
    readonly List<ReflectionProbe> _probes = [];

    void ApplyReflection()
    {
        // The position of the nearest listed hour selects the texture. With the default hours, 10
        // o'clock is nearest to 9, at index 3, so reflections[3] is used. Distance does not wrap
        // at midnight: hour 0 maps to 5, at index 0.
        int h = FindNearestNumber(timeOfTheDay, weather!.hour);
        int k = Array.IndexOf(timeOfTheDay, h);
        // With fewer textures than listed hours, the probes and lastReflection keep their previous
        // values.
        if (k < 0 || k >= reflections.Length) return;
        Engine.Objects.FindObjectsOfType(_probes);
        foreach (ReflectionProbe probe in _probes) probe.customBakedTexture = reflections[k];
        _probes.Clear();
        lastReflection = k;
    }

    /// <summary>The element nearest to <paramref name="target"/>; the earlier one on a tie.</summary>
    public static int FindNearestNumber(int[] numbers, int target)
    {
        // Needs at least one element. The strict comparison below keeps the earlier one on a tie:
        // for 11 among the default hours, 9 and 13 are both 2 away and 9 wins.
        int best = numbers[0];
        foreach (int n in numbers)
            if (Math.Abs(n - target) < Math.Abs(best - target)) best = n;
        return best;
    }

    protected override void Update()
    {
        // Runs first so that the aircraft and ocean checks can use a newly found player in the
        // same frame.
        findPlayer();
        if (airplane.Alive()) updateMovingGameOjects(airplane!);
        if (helicopter.Alive()) updateMovingGameOjects(helicopter!);
        updateWorldOcean();
    }

    public void findPlayer()
    {
        if (player.Alive()) return;
        player = Engine.LocalPlayer;
        updateReflection();
    }

    /// <summary>
    /// Works in two phases on a halted follower. Once the player is at least distanceToReset from
    /// its start, it is rewound and a random draw decides whether it waits. On later frames it
    /// departs at once, or, if waiting, when the player comes within distanceToPlay. With the
    /// defaults, a player 1300 away triggers the rewind, and a waiting aircraft leaves only below
    /// 700.
    /// </summary>
    public void updateMovingGameOjects(PathFollower follower)
    {
        if (!follower.stopped || !player.Alive()) return;
        float d = Vector3.Distance(player!.transform.position, follower.firstPosition);
        if (follower.reset)
        {
            if (!waitForPlayer || d < distanceToPlay) follower.Play();
        }
        else if (d >= distanceToReset)
        {
            follower.Reset();
            // One flag serves both aircraft, so the latest rewind sets it for either.
            waitForPlayer = Engine.Random.value > 0.5f;
        }
    }

    public void updateWorldOcean()
    {
        if (!player.Alive() || !worldOcean.Alive()) return;
        bool show = Vector3.Distance(player!.transform.position, centerPointOfTheMap) > triggerDistance;
        // Touches the object only when its visibility changes; at exactly triggerDistance the
        // ocean is hidden.
        if (worldOcean!.activeSelf != show) worldOcean.SetActive(show);
    }
}

/// <summary>Moves an ambient aircraft along its path at a fixed speed; halts at the end of a path with the stop rule.</summary>
public sealed class PathFollower : Component
{
    public SplinePath? path;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    public Vector3 firstPosition;
    public float speed = 5f;
    public float distanceTravelled;
    public float percentage;
    /// <summary>
    /// Together with reset this gives the state: both false while flying, only stopped after a
    /// halt, both true when rewound and waiting for Play.
    /// </summary>
    public bool stopped;
    public bool reset;

    public void Play()
    {
        stopped = false;
        reset = false;
    }

    public void Stop()
    {
        stopped = true;
        reset = false;
    }

    /// <summary>
    /// Leaves stopped as it is, so a halted follower stays parked at the start of the path until
    /// Play.
    /// </summary>
    public void Reset()
    {
        distanceTravelled = 0f;
        if (path.Alive()) transform.SetPositionAndRotation(path!.path.GetPointAtDistance(0f, endOfPathInstruction), path.path.GetRotationAtDistance(0f, endOfPathInstruction));
        reset = true;
    }

    protected override void Start()
    {
        // Taken from the object's placement before its first move along the path; the controller
        // measures the player's distance from here.
        firstPosition = transform.position;
        stopped = false;
        if (path.Alive()) path!.pathUpdated += OnPathChanged;
    }

    protected override void OnDestroy()
    {
        if (path.Alive()) path!.pathUpdated -= OnPathChanged;
    }

    void OnPathChanged()
    {
        // The old distance no longer matches the changed geometry, so travel resumes from the path
        // point closest to the current position.
        if (path.Alive()) distanceTravelled = path!.path.GetClosestDistanceAlongPath(transform.position);
    }

    protected override void Update()
    {
        if (stopped || !path.Alive()) return;
        distanceTravelled += speed * Engine.Time.deltaTime;
        PathGeometry g = path!.path;
        transform.SetPositionAndRotation(g.GetPointAtDistance(distanceTravelled, endOfPathInstruction), g.GetRotationAtDistance(distanceTravelled, endOfPathInstruction));
        percentage = g.GetFractionAtDistance(distanceTravelled, endOfPathInstruction);
        // Only the stop rule halts here; under other rules distanceTravelled keeps growing and the
        // path maps it to a point.
        if (percentage >= 1f && endOfPathInstruction == EndOfPathInstruction.Stop)
        {
            stopped = true;
            reset = false;
        }
    }
}
