/*
 * Builds networked race sessions for tests: a host and clients, each an engine on its own thread,
 * talking over UDP on loopback. RaceSession starts the host first, then adds clients one at a
 * time, and the host spawns a car for each. RacePeer.Setup gives the peers the same services and
 * the same arena, and RaceShown collects the notices and invitations a peer displays. Engine state
 * belongs to its peer's thread, so tests reach it through Run and WaitFor, passing lookups such as
 * Canvas or Drag.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Races;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>What a race test peer's notices and invitations showed, in order, and the latest invitation's accept action.</summary>
public sealed class RaceShown : IEngineService<RaceShown>
{
    public readonly List<string> lines = [];
    /// <summary>
    /// Null until an invitation has been shown; a newer one replaces it, so accept an invitation
    /// before the next arrives.
    /// </summary>
    public Action? lastInvitation;

    /// <summary>
    /// Hooks the engine's notice and invitation callbacks, so only what is shown after the service
    /// has been created is recorded. The notice's duration is dropped.
    /// </summary>
    public static RaceShown Create(Engine engine)
    {
        var shown = new RaceShown();
        engine.Service<VehicleNotices>().timed = (t, m, _) => shown.lines.Add($"{t}: {m}");
        engine.Service<Invitations>().show = (t, m, accept) => { shown.lines.Add($"{t}: {m}"); shown.lastInvitation = accept; };
        return shown;
    }
}

/// <summary>The race arena every peer of a networked race test builds, and the lookups the tests use.</summary>
public static class RacePeer
{
    public const string Arena = "RaceArena";

    /// <summary>A peer on its own thread whose engine has the race arena registered.</summary>
    public static NetPeer Start(string name, int gridSlots) => new(name, e => Setup(e, gridSlots));

    /// <summary>Waits (bounded) until the condition holds on the peer's thread; fails the test otherwise.</summary>
    public static void WaitFor(this NetPeer p, Func<Engine, bool> condition, string what)
    {
        // Throws rather than returning false, so a test stops at the step that never happened,
        // with the peer's name and the awaited condition in the message.
        if (!p.WaitUntil(condition)) throw new TimeoutException($"{p.Name}: {what}");
    }

    /// <summary>What the peer has shown so far.</summary>
    public static List<string> Shown(this NetPeer p) => p.Run(e => e.Service<RaceShown>().lines.ToList());

    static void Setup(Engine e, int gridSlots)
    {
        e.AddService(new StandAlonePhysics());
        e.AddService(new ScoreboardClient(new ScriptedScoreboard()));
        // Asked for only for its effect: creating the service installs the recording callbacks
        // before the arena or the network can show anything.
        e.Service<RaceShown>();
        NetworkManager net = e.Service<NetworkManager>();
        // Turns a spawned object's template id into a vehicle, so the id 1 used by RaceSession is
        // looked up in the vehicle catalogue.
        net.TemplateResolver = id => VehicleCatalogue.Find(id);
        // Only registers the builder. The arena is built when the scene loads, which the host does
        // before it starts hosting.
        e.Scenes.Register(Arena, scene =>
        {
            RaceCanvas canvas = RaceScreen.Build(e, null, null);
            // A short countdown keeps networked tests quick.
            canvas.countDownTime = 2;
            // The coordinators sit beside the session's hub, which registers each arriving player.
            var hub = new GameObject(e, "NetworkSceneController");
            hub.AddComponent<NetworkObject>();
            hub.AddComponent<Motorworld.Net.NetworkSceneController>();
            NetworkRaceController controller = hub.AddComponent<NetworkRaceController>(c => c.raceCanvas = canvas);
            // Canvas and controller refer to each other; the controller gets its side through the
            // AddComponent callback and the canvas is completed here.
            canvas.networkRaceController = controller;
            DragRaceCanvas drag = DragRaceScreen.Build(e, Strip(e), null);
            drag.timeOutSeconds = 6f;
            drag.networkDragRaceController = hub.AddComponent<NetworkDragRaceController>(c => c.dragRaceCanvas = drag);
            // The two courses have the same layout at the same coordinates and differ only by
            // name; no racing line is set on them.
            foreach (string raceName in new[] { "Sprint Race", "Race Highway Havoc" })
            {
                var root = new GameObject(e, raceName);
                var grid = new Transform[gridSlots];
                for (int i = 0; i < gridSlots; i++)
                {
                    var slot = new GameObject(e, $"Grid {i}");
                    slot.transform.SetParent(root.transform, false);
                    // Slots stand side by side, 4 m apart on one row: slot 0 at x = 0, slot 3 at x
                    // = 12.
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
        // Parents a named, empty object to the strip; the root stays at the origin, so the given
        // positions are also world positions.
        GameObject Part(string name, Vector3 at)
        {
            var go = new GameObject(e, name);
            go.transform.SetParent(root.transform, false);
            go.transform.position = at;
            return go;
        }
        return root.AddComponent<DragStrip>(d =>
        {
            // The lanes lie 10 m apart along z, with a start position 5 m in x from its lane's
            // trigger.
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

    /// <summary>
    /// Takes the first match, so it needs the arena to be loaded on that peer.
    /// </summary>
    public static NetworkDragRaceController DragNet(Engine e) => e.Objects.FindObjectsOfType<NetworkDragRaceController>()[0];

    public static RaceCanvas Canvas(Engine e) => e.GetInstance<RaceCanvas>()!;

    public static NetworkRaceController Controller(Engine e) => e.GetInstance<NetworkRaceController>()!;

    /// <summary>
    /// Only the course object's name is set in Setup; the lookup goes by the component's raceName.
    /// </summary>
    public static Race Race(Engine e, string name = "Sprint Race") => e.Objects.FindObjectsOfType<Race>().Find(r => r.raceName == name)!;

    public static ulong Id(Engine e) => e.Service<NetworkManager>().LocalClientId;
}

/// <summary>A host and clients on loopback in the race arena, every peer with its own car.</summary>
public sealed class RaceSession : IDisposable
{
    public NetPeer Host { get; }
    public List<NetPeer> Clients { get; } = [];
    /// <summary>
    /// Chosen when the host binds, and kept for clients added later.
    /// </summary>
    readonly int _port;
    readonly int _gridSlots;

    public RaceSession(int clients, int gridSlots = 10)
    {
        _gridSlots = gridSlots;
        Host = RacePeer.Start("host", gridSlots);
        _port = Host.Run(e =>
        {
            // Port 0 lets the operating system pick a free port, so parallel test runs do not
            // collide; BoundPort reports the one chosen.
            var t = new UdpTransport("127.0.0.1", 0);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            e.Scenes.LoadSceneNow(RacePeer.Arena);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            // The host is client 0 and gets its car here, at x = 0; clients get theirs in
            // AddClient.
            net.SpawnAsPlayerObject(1, 0, new Vector3(0, 0.5f, 20f), Quaternion.Identity);
            return t.BoundPort;
        });
        for (int i = 0; i < clients; i++) AddClient();
    }

    /// <summary>
    /// Host first, then the clients in joining order.
    /// </summary>
    public IEnumerable<NetPeer> All => Clients.Prepend(Host);

    public NetPeer AddClient()
    {
        NetPeer c = RacePeer.Start("client" + (Clients.Count + 1), _gridSlots);
        Clients.Add(c);
        c.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new UdpTransport("127.0.0.1", _port);
            if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
        });
        // Being connected is not enough: the race screen must also exist on the client before a
        // test can use it. The client loads no scene itself here.
        c.WaitFor(e => e.Service<NetworkManager>().IsConnectedClient && e.GetInstance<RaceCanvas>() is not null, "did not join");
        ulong id = c.Run(RacePeer.Id);
        // Only the host spawns, with the client as owner. Placing by id keeps cars apart: id 1
        // stands at x = 6, id 2 at x = 12.
        Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(1, id, new Vector3(id * 6f, 0.5f, 20f), Quaternion.Identity));
        // Every peer sees every car, so that joins find their vehicles.
        int cars = Clients.Count + 1;
        // Waits on the earlier peers too, since the new car has to reach them as well; a test can
        // then act on any peer as soon as this returns.
        foreach (NetPeer p in All) p.WaitFor(e => SessionPlayers.vehicles(e).Count == cars, "did not see every car");
        return c;
    }

    public void Dispose()
    {
        // Clients go before the host, so they are not left running against a host that has
        // vanished.
        foreach (NetPeer c in Clients) c.Dispose();
        Host.Dispose();
    }
}
