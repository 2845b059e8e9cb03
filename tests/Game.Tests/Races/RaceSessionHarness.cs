using System.Collections.Concurrent;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>One peer of a networked race test: an engine ticking on its own thread; work runs there through <see cref="Run{T}"/>.</summary>
public sealed class RacePeer : IDisposable
{
    public const int WaitMs = 10_000;
    public const string Arena = "RaceArena";

    readonly BlockingCollection<Action> _work = [];
    readonly Thread _thread;
    readonly string _dir = Directory.CreateTempSubdirectory("mw-racenet").FullName;
    readonly ManualResetEventSlim _ready = new();
    volatile bool _stop;
    Engine? _engine;
    Exception? _setupError;

    /// <summary>What the peer's notices and invitations showed, in order (read on the peer's thread).</summary>
    public readonly List<string> shown = [];

    public RacePeer(string name, int gridSlots)
    {
        Name = name;
        _thread = new Thread(() => Loop(gridSlots)) { IsBackground = true, Name = "peer " + name };
        _thread.Start();
        if (!_ready.Wait(WaitMs)) throw new TimeoutException($"Peer {name} did not start.");
        if (_setupError is not null) throw new InvalidOperationException($"Peer {name} setup failed.", _setupError);
    }

    public string Name { get; }

    void Loop(int gridSlots)
    {
        try
        {
            _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 7, LogToConsole = false });
            Setup(_engine, gridSlots);
        }
        catch (Exception e) { _setupError = e; }
        _ready.Set();
        if (_setupError is not null) return;
        while (!_stop)
        {
            while (_work.TryTake(out Action? a)) a();
            _engine!.Tick(1f / 60f);
            Thread.Sleep(1);
        }
        _engine!.Service<NetworkManager>().Shutdown();
        _engine.Dispose();
    }

    void Setup(Engine e, int gridSlots)
    {
        e.AddService(new StandAlonePhysics());
        e.AddService(new ScoreboardClient(new ScriptedScoreboard()));
        VehicleNotices notices = e.Service<VehicleNotices>();
        notices.timed = (t, m, _) => shown.Add($"{t}: {m}");
        e.Service<Invitations>().show = (t, m, accept) => { shown.Add($"{t}: {m}"); lastInvitation = accept; };
        NetworkManager net = e.Service<NetworkManager>();
        net.TemplateResolver = id => VehicleCatalogue.Find(id);
        e.Scenes.Register(Arena, scene =>
        {
            RaceCanvas canvas = RaceScreen.Build(e, null, null);
            canvas.countDownTime = 2;
            var hub = new GameObject(e, "NetworkRaceController");
            hub.AddComponent<NetworkObject>();
            NetworkRaceController controller = hub.AddComponent<NetworkRaceController>(c => c.raceCanvas = canvas);
            canvas.networkRaceController = controller;
            DragRaceCanvas drag = DragRaceScreen.Build(e, Strip(e), null);
            drag.timeOutSeconds = 6f;
            drag.networkDragRaceController = hub.AddComponent<NetworkDragRaceController>(c => c.dragRaceCanvas = drag);
            foreach (string raceName in new[] { "Sprint Race", "Race Highway Havoc" })
            {
                var root = new GameObject(e, raceName);
                var grid = new Transform[gridSlots];
                for (int i = 0; i < gridSlots; i++)
                {
                    var slot = new GameObject(e, $"Grid {i}");
                    slot.transform.SetParent(root.transform, false);
                    slot.transform.position = new Vector3(i * 4f, 0.5f, -10f);
                    grid[i] = slot.transform;
                }
                var finish = new GameObject(e, "Finish Line");
                finish.transform.SetParent(root.transform, false);
                finish.SetActive(false);
                root.AddComponent<Race>(r => { r.gridPosition = grid; r.finishLine = finish; r.raceCanvas = canvas; r.raceController = controller; });
            }
        });
    }

    /// <summary>A drag strip: two lanes with triggers and starts, a lamp of each colour, the board and a reserve place.</summary>
    static DragStrip Strip(Engine e)
    {
        var root = new GameObject(e, "Drag Strip");
        GameObject Part(string name, Vector3 at)
        {
            var go = new GameObject(e, name);
            go.transform.SetParent(root.transform, false);
            go.transform.position = at;
            return go;
        }
        return root.AddComponent<DragStrip>(d =>
        {
            d.leftTrigger = Part("TriggerDragRaceL", new Vector3(0, 0, 300));
            d.rightTrigger = Part("TriggerDragRaceR", new Vector3(0, 0, 310));
            d.leftDriverPos = Part("LeftDriverPos", new Vector3(5, 0.5f, 300)).transform;
            d.rightDriverPos = Part("RightDriverPos", new Vector3(5, 0.5f, 310)).transform;
            d.reservePosition = Part("Reserve Position", new Vector3(-30, 0.5f, 280)).transform;
            d.redLights = [Part("Red", Vector3.Zero)];
            d.yellowLights = [Part("Yellow", Vector3.Zero)];
            d.greenLights = [Part("Green", Vector3.Zero)];
            d.leftDriver = Part("LeftDriver", Vector3.Zero);
            d.leftVehicle = Part("LeftVehicle", Vector3.Zero);
            d.leftTime = Part("LeftTime", Vector3.Zero);
            d.rightDriver = Part("RightDriver", Vector3.Zero);
            d.rightVehicle = Part("RightVehicle", Vector3.Zero);
            d.rightTime = Part("RightTime", Vector3.Zero);
            d.dragRaceStatus = Part("DragRaceStatus", Vector3.Zero);
        });
    }

    public static DragRaceCanvas Drag(Engine e) => e.GetInstance<DragRaceCanvas>()!;

    public static NetworkDragRaceController DragNet(Engine e) => e.Objects.FindObjectsOfType<NetworkDragRaceController>()[0];

    /// <summary>The accept action of the latest invitation shown.</summary>
    public Action? lastInvitation;

    public T Run<T>(Func<Engine, T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f(_engine!)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(WaitMs)) throw new TimeoutException($"Peer {Name} did not run the work in time.");
        return done.Task.Result;
    }

    public void Run(Action<Engine> a) => Run(e => { a(e); return true; });

    /// <summary>Waits (bounded) until the condition holds on the peer's thread; fails the test otherwise.</summary>
    public void WaitUntil(Func<Engine, bool> condition, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Run(condition))
        {
            if (sw.ElapsedMilliseconds > WaitMs) throw new TimeoutException($"{Name}: {what}");
            Thread.Sleep(3);
        }
    }

    public static RaceCanvas Canvas(Engine e) => e.GetInstance<RaceCanvas>()!;

    public static NetworkRaceController Controller(Engine e) => e.GetInstance<NetworkRaceController>()!;

    public static Race Race(Engine e, string name = "Sprint Race") => e.Objects.FindObjectsOfType<Race>().Find(r => r.raceName == name)!;

    public static ulong Id(Engine e) => e.Service<NetworkManager>().LocalClientId;

    public void Dispose()
    {
        _stop = true;
        _thread.Join(WaitMs);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A host and clients on loopback in the race arena, every peer with its own car.</summary>
public sealed class RaceSession : IDisposable
{
    public RacePeer Host { get; }
    public List<RacePeer> Clients { get; } = [];
    readonly int _port;
    readonly int _gridSlots;

    public RaceSession(int clients, int gridSlots = 10)
    {
        _gridSlots = gridSlots;
        Host = new RacePeer("host", gridSlots);
        _port = Host.Run(e =>
        {
            var t = new UdpTransport("127.0.0.1", 0);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            e.Scenes.LoadSceneNow(RacePeer.Arena);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            net.SpawnAsPlayerObject(1, 0, new Vector3(0, 0.5f, 20f), Quaternion.Identity);
            return t.BoundPort;
        });
        for (int i = 0; i < clients; i++) AddClient();
    }

    public IEnumerable<RacePeer> All => Clients.Prepend(Host);

    public RacePeer AddClient()
    {
        var c = new RacePeer("client" + (Clients.Count + 1), _gridSlots);
        Clients.Add(c);
        c.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new UdpTransport("127.0.0.1", _port);
            if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
        });
        c.WaitUntil(e => e.Service<NetworkManager>().IsConnectedClient && e.GetInstance<RaceCanvas>() is not null, "did not join");
        ulong id = c.Run(RacePeer.Id);
        Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(1, id, new Vector3(id * 6f, 0.5f, 20f), Quaternion.Identity));
        // Every peer sees every car, so that joins find their vehicles.
        int cars = Clients.Count + 1;
        foreach (RacePeer p in All) p.WaitUntil(e => SessionPlayers.vehicles(e).Count == cars, "did not see every car");
        return c;
    }

    public void Dispose()
    {
        foreach (RacePeer c in Clients) c.Dispose();
        Host.Dispose();
    }
}
