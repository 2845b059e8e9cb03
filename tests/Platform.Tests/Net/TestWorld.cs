/*
 * Supplies the world and the session that the network tests share. TestWorld.Setup gives each
 * engine the same scenes and car template, and NetSession starts a host and clients from it, each
 * on a NetPeer thread. TestHub is the probe: its public methods send calls, and the called methods
 * write what they received into Calls, where tests look for it. A Ping travels from the caller to
 * the server method on the host, which broadcasts to all peers, so one call leaves a "server"
 * entry on the host and an "everyone" entry everywhere.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Protocol;

namespace Motorworld.Platform.Tests.Net;

/// <summary>A small record with a string, as calls carry them.</summary>
public sealed class TestRecord : INetworkSerializable
{
    public int number;
    public string text = "";

    public void NetworkSerialize(BufferSerializer s)
    {
        // The order of these lines is the order on the wire. One method with ref arguments serves
        // both writing and reading, so the two cannot drift apart.
        s.Serialize(ref number);
        s.Serialize(ref text);
    }
}

/// <summary>A scene-placed networked component that records every call it runs.</summary>
public sealed class TestHub : NetworkBehaviour
{
    /// <summary>
    /// Filled on the peer's own thread. Read it inside NetPeer.Run and return a copy, or the list
    /// may change while another thread walks through it.
    /// </summary>
    public readonly List<string> Calls = [];
    public int Spawns;

    protected override void OnNetworkSpawn() => Spawns++;

    public void Ping(ulong id, string? text, int n, ulong[]? ids, Vector3 v, bool flag, TestRecord? record) =>
        Rpc(pingServerRPC, id, text, n, ids, v, flag, record);

    [ServerRpc]
    void pingServerRPC(ulong id, string? text, int n, ulong[]? ids, Vector3 v, bool flag, TestRecord? record)
    {
        string list = ids is null ? "none" : string.Join(",", ids);
        string rec = record is null ? "none" : $"{record.number}/{record.text}";
        // RpcSenderId comes from the connection while id is whatever the caller claims, so client
        // 1 calling with 5 gives "server from 1: 5 ...".
        Calls.Add($"server from {RpcSenderId}: {id} {text ?? "null"} {n} [{list}] {v.X},{v.Y},{v.Z} {flag} {rec}");
        Rpc(pingClientsRPC, id, text ?? "null");
    }

    [ClientRpc]
    void pingClientsRPC(ulong id, string text) => Calls.Add($"everyone {id} {text}");

    public void Shout(string s) => Rpc(shoutClientsRPC, s);

    /// <summary>
    /// This target leaves the host out, unlike the plain ClientRpc above, which runs there too.
    /// </summary>
    [ClientRpc(RpcTarget.Clients)]
    void shoutClientsRPC(string s) => Calls.Add("clients " + s);

    public void Act(ulong actor) => Rpc(actServerRPC, actor);

    [ServerRpc]
    void actServerRPC(ulong actor)
    {
        // A refused call is recorded as well, so that a test can wait for the refusal instead of
        // for nothing to happen.
        if (!SenderMayActFor(actor)) { Calls.Add($"dropped {actor} from {RpcSenderId}"); return; }
        Calls.Add($"act {actor}");
    }
}

/// <summary>Scenes and the car template every test peer registers.</summary>
public static class TestWorld
{
    public const int CarTemplate = 7;

    public static void Setup(Engine e)
    {
        // Peers start here, in a scene without network objects, so a client has none until it has
        // loaded the host's scene.
        e.Scenes.Register("Lobby", s => new GameObject(e, "Sign"));
        e.Scenes.Register("Arena", s =>
        {
            new GameObject(e, "Ground");
            var hub = new GameObject(e, "Hub");
            hub.AddComponent<NetworkObject>();
            hub.AddComponent<TestHub>();
            var second = new GameObject(e, "Second");
            second.AddComponent<NetworkObject>();
            second.AddComponent<TestHub>();
        });
        e.Scenes.Register("Other", s =>
        {
            var hub = new GameObject(e, "OtherHub");
            hub.AddComponent<NetworkObject>();
            hub.AddComponent<TestHub>();
        });
        NetworkManager net = e.Service<NetworkManager>();
        var car = new Template("Car", go =>
        {
            go.tag = "car";
            go.AddComponent<NetworkObject>();
            go.AddComponent<NetworkTransform>();
            go.AddComponent<TestHub>();
        });
        // Returns null for any id other than 7. Each peer builds the car from its own template, so
        // the peers must agree on this id.
        net.TemplateResolver = id => id == CarTemplate ? car : null;
        e.Scenes.LoadSceneNow("Lobby");
    }

    /// <summary>
    /// Throws when the object is missing, and inside WaitUntil that ends the wait with an error.
    /// Use it only once the scene is there; Car returns null instead and can be waited for.
    /// </summary>
    public static TestHub Hub(Engine e, string name = "Hub") =>
        e.Objects.FindByName(name)?.GetComponent<TestHub>() ?? throw new InvalidOperationException($"No {name} here.");

    public static NetworkObject? Car(Engine e, ulong owner) =>
        e.Service<NetworkManager>().SpawnedObjects.FirstOrDefault(o => o.CompareTag("car") && o.OwnerClientId == owner);
}

/// <summary>A host and clients on loopback, each on its own thread.</summary>
public sealed class NetSession : IDisposable
{
    public NetPeer Host { get; }
    public List<NetPeer> Clients { get; } = [];
    public int Port { get; }

    public NetSession(int clients, string scene = "Arena", Action<UdpTransport>? configure = null)
    {
        Host = new NetPeer("host", TestWorld.Setup);
        Port = Host.Run(e =>
        {
            var t = new UdpTransport("127.0.0.1", 0);
            configure?.Invoke(t);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            // The scene is loaded before the host starts, and the port is read afterwards, since
            // port 0 lets the system choose one.
            e.Scenes.LoadSceneNow(scene);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            return t.BoundPort;
        });
        for (int i = 0; i < clients; i++) AddClient(configure);
    }

    public NetPeer AddClient(Action<UdpTransport>? configure = null, bool wait = true)
    {
        var c = new NetPeer("client" + (Clients.Count + 1), TestWorld.Setup);
        // Listed before it has joined, so the session disposes it even if joining fails later.
        Clients.Add(c);
        c.Run(e =>
        {
            var t = new UdpTransport("127.0.0.1", Port);
            configure?.Invoke(t);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
        });
        if (wait && !c.WaitUntil(e => InScene(e))) throw new TimeoutException($"{c.Name} did not join.");
        return c;
    }

    /// <summary>Connected and every scene object of the host's scene spawned here.</summary>
    public static bool InScene(Engine e)
    {
        NetworkManager net = e.Service<NetworkManager>();
        // All is true for an empty set, so a connected client still in the Lobby would pass
        // without the second test for at least one spawned object.
        return net.IsConnectedClient && !e.Scenes.IsLoading && e.Objects.FindObjectsOfType<NetworkObject>().Where(o => o.IsSceneObject).All(o => o.IsSpawned)
            && e.Objects.FindObjectsOfType<NetworkObject>().Any(o => o.IsSpawned);
    }

    public IEnumerable<NetPeer> All => Clients.Prepend(Host);

    public void Dispose()
    {
        // Clients stop first, while the host is still running to see them leave.
        foreach (NetPeer c in Clients) c.Dispose();
        Host.Dispose();
    }
}
