/*
 * Sets up a solo race world in memory for tests: a headless engine, a car, the race screen and one
 * or more courses, with the scoreboard replaced by ScriptedScoreboard. Tests advance time with
 * Seconds or Frames, complete pending scoreboard requests with AnswerFetch and read the displayed
 * board with BoardRows. Notices are collected in lists instead of being shown. Dispose the world
 * after use, as it owns an engine and a temporary directory.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>Answers the scoreboard's requests when the test says so; every request is kept.</summary>
public sealed class ScriptedScoreboard : IScoreboard
{
    /// <summary>
    /// Requests stay in the order they were made, so an index identifies one and answers can be
    /// given out of order.
    /// </summary>
    public readonly List<(string request, TaskCompletionSource<HttpAnswer> answer)> gets = [], posts = [];

    public Task<HttpAnswer> fetch(string raceName, int topPlayers) => Add(gets, $"{raceName}/{topPlayers}");

    public Task<HttpAnswer> register(string deviceId, string playerName, string raceName, string laptime) =>
        Add(posts, $"{deviceId}/{playerName}/{raceName}/{laptime}");

    /// <summary>
    /// Returns a task that stays incomplete until a test sets its result, which leaves the caller
    /// waiting as it would on a slow network.
    /// </summary>
    static Task<HttpAnswer> Add(List<(string, TaskCompletionSource<HttpAnswer>)> list, string request)
    {
        var tcs = new TaskCompletionSource<HttpAnswer>();
        list.Add((request, tcs));
        return tcs.Task;
    }
}

/// <summary>
/// A headless engine with one or more small race courses (grid, racing line, finish), the race screen and
/// the local player's car, whose notices are recorded.
/// </summary>
public sealed class RaceWorld : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-race").FullName;

    /// <summary>
    /// Fixed frame length of 0.05 s: twenty frames make one second.
    /// </summary>
    public const float Dt = 0.05f;

    public RaceWorld(int vehicleId = 1, int gridSlots = 10, params string[] raceNames)
    {
        // A fixed seed and a private data directory keep runs repeatable and their preferences
        // apart.
        engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        // Services are added before the car and the screen are built, so these find the test
        // versions.
        engine.AddService(new StandAlonePhysics());
        engine.AddService(new ScoreboardClient(http));
        VehicleNotices notices = engine.Service<VehicleNotices>();
        notices.timed = (t, m, s) => timed.Add((t, m, s));
        notices.withOk = (t, m, a) => withOk.Add((t, m, a));

        car = VehicleCatalogue.Find(vehicleId)!.Instantiate(engine, new Vector3(0, 0, -50), Quaternion.Identity);
        // The stand-alone car physics has no body of its own; the grid holds a body still.
        if (car.GetComponent<Rigidbody>() is null) car.AddComponent<Rigidbody>(b => b.useGravity = false);
        manager = new GameObject(engine, "SceneManager").AddComponent<SceneManagerCustom>(m => m.currentVehicle = car);
        manager.currentVehicle = car;
        canvas = RaceScreen.Build(engine, null, null);
        controller = new GameObject(engine, "NetworkRaceController").AddComponent<NetworkRaceController>(c => c.raceCanvas = canvas);
        // Closes the loop between screen and controller, which each hold a reference to the other.
        canvas.networkRaceController = controller;
        // With no names given there is a single sprint course; otherwise the list keeps the order
        // of the names.
        foreach (string name in raceNames.Length == 0 ? ["Sprint Race"] : raceNames) races.Add(Course(name, gridSlots));
        // Runs one frame so that the new components are up before a test touches them.
        engine.RunFrames(1, Dt);
    }

    public Engine engine { get; }
    public ScriptedScoreboard http { get; } = new();
    public GameObject car { get; }
    public Vehicle vehicle => car.GetComponent<Vehicle>()!;
    public SceneManagerCustom manager { get; }
    public RaceCanvas canvas { get; }
    public NetworkRaceController controller { get; }
    public List<Race> races { get; } = [];
    /// <summary>
    /// The first course; tests with several names reach the others through races.
    /// </summary>
    public Race race => races[0];
    public List<(string title, string message, float seconds)> timed { get; } = [];
    public List<(string title, string message, Action ok)> withOk { get; } = [];

    Race Course(string name, int slots)
    {
        var root = new GameObject(engine, name);
        LineRenderer line = root.AddComponent<LineRenderer>(l => l.SetPositions([new(0, 0, 0), new(0, 0, 400)]));
        // The line and the finish start out hidden, so a test can see that entering a race shows
        // them.
        line.enabled = false;
        var grid = new Transform[slots];
        for (int i = 0; i < slots; i++)
        {
            var slot = new GameObject(engine, $"Grid {i}");
            slot.transform.SetParent(root.transform, false);
            // Two columns 4 m apart, with rows 8 m apart going back. The division is on integers,
            // so slot 3 is at x = 4, z = -18, turned by 0.3 radians. The growing turn gives slots
            // distinct rotations.
            slot.transform.SetPositionAndRotation(new Vector3(i % 2 * 4f, 0.5f, -10f - i / 2 * 8f), Quaternion.CreateFromYawPitchRoll(0.1f * i, 0, 0));
            grid[i] = slot.transform;
        }
        var finish = new GameObject(engine, "Finish Line");
        finish.transform.SetParent(root.transform, false);
        finish.SetActive(false);
        return root.AddComponent<Race>(r =>
        {
            r.gridPosition = grid;
            r.raceLine = line;
            r.finishLine = finish;
            r.raceCanvas = canvas;
            r.raceController = controller;
        });
    }

    /// <summary>
    /// Rounds to whole frames, so times finer than 0.05 s are lost: 4.02 s runs 80 frames, the same
    /// as 4 s.
    /// </summary>
    public void Seconds(float s) => engine.RunFrames((int)MathF.Round(s / Dt), Dt);

    public void Frames(int n) => engine.RunFrames(n, Dt);

    /// <summary>Answers the latest fetch and lets the screen take the answer.</summary>
    public void AnswerFetch(bool ok, string body, int index = -1)
    {
        // A negative index means the latest request. A request can be answered only once;
        // SetResult throws the second time.
        http.gets[index < 0 ? http.gets.Count - 1 : index].answer.SetResult(new HttpAnswer(ok, body));
        // The answer is taken up in the engine's frames, not inside SetResult, so the board
        // changes only after these.
        Frames(2);
    }

    /// <summary>The texts of the scoreboard's rows, top to bottom: time rows as "n|name|time", button rows by caption.</summary>
    public List<string> BoardRows() => Rows(canvas.scoreboard!.GetComponent<ScrollRect>()!);

    public static List<string> Rows(ScrollRect list)
    {
        var rows = new List<string>();
        Transform content = list.content!.transform;
        for (int i = 0; i < content.childCount; i++)
        {
            GameObject row = content.GetChild(i).gameObject;
            // A destroyed row can still be listed among the children, and counting it would mix
            // old rows with new ones.
            if (row.IsDestroyed) continue;
            // Children that are neither a time row nor a button are skipped without a trace.
            if (row.GetComponent<RaceRow>() is { } r) rows.Add($"{r.position!.text}|{r.playerName!.text}|{r.time!.text}");
            else if (row.GetComponent<Motorworld.UI.OptionalButton>() is { } b) rows.Add(b.title!.text);
        }
        return rows;
    }

    /// <summary>
    /// Values are inserted without JSON escaping, so names must not contain quotes or backslashes.
    /// </summary>
    public static string Row(string name, string laptime, string deviceId) =>
        $"{{\"name\":\"{name}\",\"laptime\":\"{laptime}\",\"deviceId\":\"{deviceId}\"}}";

    public void Dispose()
    {
        // The engine goes first so that it lets go of its files. A directory that still cannot be
        // deleted is left behind rather than failing the test.
        engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
