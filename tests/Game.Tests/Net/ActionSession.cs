using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Net;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Net;

/// <summary>The timed notices a peer's vehicles showed, "title|message|seconds".</summary>
sealed class ShownNotices : IEngineService<ShownNotices>
{
    public readonly List<string> timed = [];

    public static ShownNotices Create(Engine engine)
    {
        var shown = new ShownNotices();
        engine.Service<VehicleNotices>().timed = (t, m, s) => shown.timed.Add($"{t}|{m}|{s}");
        return shown;
    }
}

/// <summary>
/// A host and clients on loopback in a flat arena with the session's hub and vehicle actions; the host spawns
/// catalogue vehicles (template id = the vehicle's unique id) as players' objects, with the components a session's
/// vehicles get. Game time and sound are stopped once everyone is in, so one-off effects (a shot, a horn) stay
/// visible until they are checked.
/// </summary>
sealed class ActionSession : IDisposable
{
    public const string Scene = "ActionArena";
    public const int Sedan = 1, Police = 4, Jet = 15, Helicopter = 16, Tank = 17;

    int _marks;

    public NetPeer Host { get; }
    public List<NetPeer> Clients { get; } = [];
    public IEnumerable<NetPeer> All => Clients.Prepend(Host);

    public ActionSession(params string[] nicknames) : this(true, nicknames) { }

    /// <param name="frozen">Stop game time and sound once everyone is in.</param>
    /// <param name="nicknames">The host's, then each client's.</param>
    public ActionSession(bool frozen, params string[] nicknames)
    {
        if (nicknames.Length == 0) nicknames = ["Hosty", "Copper", "Robber"];
        Host = new NetPeer("host", Setup);
        int port = Host.Run(e =>
        {
            e.Prefs.SetString(PreferenceKeys.Nickname, nicknames[0]);
            var t = new UdpTransport("127.0.0.1", 0);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            e.Scenes.LoadSceneNow(Scene);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            return t.BoundPort;
        });
        for (int i = 1; i < nicknames.Length; i++)
        {
            var c = new NetPeer("client" + i, Setup);
            Clients.Add(c);
            string nickname = nicknames[i];
            c.Run(e =>
            {
                e.Prefs.SetString(PreferenceKeys.Nickname, nickname);
                NetworkManager net = e.Service<NetworkManager>();
                net.Transport = new UdpTransport("127.0.0.1", port);
                if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
            });
            if (!c.WaitUntil(NetSession.InScene)) throw new TimeoutException($"{c.Name} did not join.");
        }
        // Everyone registered with the host.
        if (!Host.WaitUntil(e => NetworkSceneController.getInstance(e)!.players.Count == nicknames.Length)) throw new TimeoutException("Not every player registered.");
        if (frozen)
            foreach (NetPeer p in All)
                p.Run(e =>
                {
                    e.Time.timeScale = 0f;
                    e.Service<AudioSystem>().paused = true;
                });
    }

    static void Setup(Engine e)
    {
        e.Scenes.Register(Scene, _ =>
        {
            var ground = new GameObject(e, "Ground") { layer = Layers.Ground };
            ground.transform.position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(2000f, 2f, 2000f));
            var session = new GameObject(e, "NetworkSceneController");
            session.AddComponent<NetworkObject>();
            session.AddComponent<NetworkSceneController>();
            session.AddComponent<NetworkPlayerController>();
            var hub = new GameObject(e, "Hub");
            hub.AddComponent<NetworkObject>();
            hub.AddComponent<TestHub>();
        });
        // As a session's world spawns vehicles.
        NetworkManager net = e.Service<NetworkManager>();
        net.TemplateResolver = VehicleCatalogue.Find;
        net.PrepareSpawn = go =>
        {
            go.AddComponent<NetworkTransform>();
            go.AddComponent<PoliceBust>();
            if (go.GetComponent<Vehicle>() is { playerName: null } v) v.playerName = NameTag.AddTo(go);
        };
        e.Service<ShownNotices>();
    }

    public static ulong Id(NetPeer p) => p.Run(e => e.Service<NetworkManager>().LocalClientId);

    /// <summary>The copy on this engine of the vehicle <paramref name="owner"/> drives.</summary>
    public static Vehicle? VehicleOf(Engine e, ulong owner) =>
        e.Service<NetworkManager>().SpawnedObjects.Where(o => o.IsPlayerObject && o.OwnerClientId == owner)
            .Select(o => o.GetComponent<Vehicle>()).LastOrDefault(v => v is not null);

    /// <summary>The host spawns a vehicle for each peer; returns once every peer has every copy.</summary>
    public void Spawn(int vehicle, float height = 0.6f) => Spawn(All.ToDictionary(p => p, _ => vehicle), height);

    public void Spawn(IReadOnlyDictionary<NetPeer, int> vehicles, float height = 0.6f)
    {
        var owners = vehicles.ToDictionary(kv => Id(kv.Key), kv => kv.Value);
        Host.Run(e =>
        {
            int i = 0;
            foreach ((ulong owner, int vehicle) in owners)
                if (e.Service<NetworkManager>().SpawnAsPlayerObject(vehicle, owner, new Vector3(12f * i++, height, 0f), Quaternion.Identity) is null)
                    throw new InvalidOperationException($"Vehicle {vehicle} was not spawned for {owner}.");
        });
        foreach (NetPeer p in All)
            if (!p.WaitUntil(e => owners.Keys.All(o => VehicleOf(e, o) is not null))) throw new TimeoutException($"{p.Name} did not get every vehicle.");
    }

    /// <summary>Gives the peer its driving screen on its own vehicle.</summary>
    public static void Drive(NetPeer p)
    {
        p.Run(e =>
        {
            e.LocalPlayer = VehicleOf(e, e.Service<NetworkManager>().LocalClientId)!.gameObject;
            DrivingKeyMap.install(e);
            DrivingScreen.Build(e);
        });
        if (!p.WaitUntil(e => e.Objects.FindObjectsOfType<ControlCanvas>().FirstOrDefault()?.vehicle?.gameObject == e.LocalPlayer))
            throw new TimeoutException($"{p.Name}'s driving screen did not take its vehicle.");
    }

    /// <summary>Presses and releases a driving-screen button as a player would.</summary>
    public static void Tap(NetPeer p, string button) => Assert.True(p.Run(e =>
        e.Service<KeyMap>().Press(button) && e.Service<KeyMap>().Release(button)), $"{p.Name} has no button {button}");

    /// <summary>
    /// Returns once the host has handled every call <paramref name="from"/> made before, and every peer every
    /// broadcast the host made before (calls and broadcasts are reliable and ordered).
    /// </summary>
    public void Settle(NetPeer from)
    {
        string mark = "mark" + ++_marks;
        ulong id = Id(from);
        from.Run(e => TestWorld.Hub(e).Ping(id, mark, 0, null, Vector3.Zero, false, null));
        foreach (NetPeer p in All)
            if (!p.WaitUntil(e => TestWorld.Hub(e).Calls.Contains($"everyone {id} {mark}"))) throw new TimeoutException($"{p.Name} did not settle.");
    }

    public void Dispose()
    {
        foreach (NetPeer c in Clients) c.Dispose();
        Host.Dispose();
    }
}
