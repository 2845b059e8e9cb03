using System.Numerics;
using System.Reflection;
using Motorworld.Platform.Core;
using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

/// <summary>A remote call being made: where it goes and the bytes written for it.</summary>
public struct RpcCall
{
    internal NetworkBehaviour Behaviour;
    internal RpcMethod Method;

    /// <summary>Null when nothing is sent (the call only runs here).</summary>
    internal BufferSerializer? Writer;

    internal bool RunLocally;
}

/// <summary>
/// The networking layer of one engine: host (server and its own client, client id 0), client, shut down;
/// networked objects and their spawning; remote calls; networked scene loading; motion ticks. Lives as long as
/// its engine, across scene loads.
/// </summary>
public sealed partial class NetworkManager : INetworkSystem, IEngineService<NetworkManager>, ITransportListener, IDisposable
{
    /// <summary>The host's own client id.</summary>
    public const ulong ServerClientIdValue = 0;

    /// <summary>Ids from here on are given to spawned objects; lower ones to scene objects.</summary>
    const ulong FirstSpawnedId = 1024;

    const int MaxMessageBytes = 64 * 1024;

    readonly Engine _engine;
    readonly RpcTable _rpcs = new();
    readonly Dictionary<int, RemotePeer> _peers = [];
    readonly Dictionary<ulong, RemotePeer> _peersById = [];
    readonly Dictionary<ulong, NetworkObject> _spawned = [];
    readonly Dictionary<ulong, NetworkObject> _sceneObjects = [];
    readonly List<NetworkTransform> _transforms = [];
    readonly MalformedLog _malformed;
    INetTransport? _transport;
    Scene? _sceneIdScene;
    ulong _nextSceneId = 1;
    ulong _nextSpawnId = FirstSpawnedId;
    ulong _nextClientId = 1;
    int _serverConnection = -1;
    bool _spawningRemote;
    bool _polling;
    bool _stopTransportAfterPoll;
    ulong _currentSender;

    // Scene loading: the host's sequence number of the scene all peers should be in.
    int _sceneSeq;
    string _sceneName = "";
    bool _hostSceneReady;
    bool _suppressDespawns;
    readonly HashSet<ulong> _loadPending = [];
    int _clientLoadSeq = -1;
    string? _clientLoadingScene;
    float _tickClock;

    NetworkManager(Engine engine)
    {
        _engine = engine;
        _malformed = new MalformedLog(engine);
        engine.Scenes.sceneLoaded += OnSceneLoaded;
    }

    public static NetworkManager Create(Engine engine) => new(engine);

    public Engine Engine => _engine;

    /// <summary>The transport the next start uses (direct UDP to localhost:7777 unless set).</summary>
    public INetTransport Transport
    {
        get => _transport ??= new UdpTransport();
        set
        {
            if (IsListening) throw new InvalidOperationException("The transport cannot change while the networking layer runs.");
            _transport = value;
        }
    }

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }
    public bool IsHost => IsServer && IsClient;
    public bool IsListening => IsServer || IsClient;

    /// <summary>A client that has been given its id by the host (always true on the host while it runs).</summary>
    public bool IsConnectedClient { get; private set; }

    public ulong LocalClientId { get; private set; }

    public ulong ServerClientId => ServerClientIdValue;

    /// <summary>Maximum clients besides the host.</summary>
    public int MaxClients { get; set; } = 9;

    /// <summary>Motion samples sent per second.</summary>
    public int TickRate
    {
        get => _tickRate;
        set => _tickRate = Math.Clamp(value, 1, 120);
    }

    int _tickRate = 20;

    /// <summary>Messages or bytes a connection may send per second before it is disconnected as a flood.</summary>
    public int MaxMessagesPerSecond { get; set; } = 1500;

    public int MaxBytesPerSecond { get; set; } = 512 * 1024;

    /// <summary>Malformed messages a connection may send per second before it is disconnected.</summary>
    public int MaxMalformedPerSecond { get; set; } = 50;

    /// <summary>Makes the object a spawn message names; the template's root gets a <see cref="NetworkObject"/> if it has none.</summary>
    public Func<int, Template?>? TemplateResolver { get; set; }

    /// <summary>Runs on every peer on each instance a spawn makes, before its network callbacks (adds what every spawned object needs).</summary>
    public Action<GameObject>? PrepareSpawn { get; set; }

    /// <summary>Client ids of every connected peer, the host's own included (host only).</summary>
    public IReadOnlyList<ulong> ConnectedClientsIds
    {
        get
        {
            var ids = new List<ulong>();
            if (IsHost) ids.Add(ServerClientId);
            foreach (RemotePeer p in _peers.Values) ids.Add(p.ClientId);
            ids.Sort();
            return ids;
        }
    }

    /// <summary>Every spawned networked object on this peer.</summary>
    public IReadOnlyCollection<NetworkObject> SpawnedObjects => _spawned.Values;

    public NetworkObject? GetSpawned(ulong id) => _spawned.GetValueOrDefault(id);

    /// <summary>Inside a remote call: the sender's client id.</summary>
    public ulong CurrentRpcSender => _currentSender;

    public NetworkStats Stats { get; } = new();

    // ---- events ----

    /// <summary>The local client started: on a client once the host accepted it, on the host when it starts.</summary>
    public event Action? OnClientStarted;

    /// <summary>On the host when a client connected (with its id).</summary>
    public event Action<ulong>? OnClientConnected;

    /// <summary>On the host for each departing client; on a client for its own loss of the connection.</summary>
    public event Action<ulong>? OnClientDisconnected;

    /// <summary>The server stopped; the flag tells whether it was a host. Subscriptions last one run.</summary>
    public RunEvent<bool> OnServerStopped { get; } = new();

    /// <summary>Networked scene events. Subscriptions last one run.</summary>
    public RunEvent<SceneEvent> OnSceneEvent { get; } = new();

    /// <summary>The transport failed. Subscriptions last one run.</summary>
    public RunEvent<string> OnTransportFailure { get; } = new();

    // ---- starting and stopping ----

    /// <summary>Starts as server and client at once; the scene already loaded becomes the session's scene.</summary>
    public bool StartHost()
    {
        if (IsListening) { _engine.Log.Error("The networking layer is already running."); return false; }
        _stopTransportAfterPoll = false;
        if (!Transport.StartServer(this, MaxClients, out string error))
        {
            _engine.Log.Error("Network host could not start: " + error);
            ClearRun();
            return false;
        }
        _engine.Network = this;
        IsServer = true;
        IsClient = true;
        IsConnectedClient = true;
        LocalClientId = ServerClientId;
        _nextClientId = 1;
        _nextSpawnId = FirstSpawnedId;
        _sceneSeq = 1;
        _sceneName = _engine.Scenes.ActiveScene.name;
        _hostSceneReady = !_engine.Scenes.IsLoading;
        _tickClock = 0;
        if (_hostSceneReady) SpawnSceneObjects();
        _engine.Log.Info("Network host started.");
        RaisePersistent(OnClientStarted);
        return true;
    }

    /// <summary>Starts a client; it joins the host's scene once connected.</summary>
    public bool StartClient()
    {
        if (IsListening) { _engine.Log.Error("The networking layer is already running."); return false; }
        _stopTransportAfterPoll = false;
        if (!Transport.StartClient(this, out string error))
        {
            _engine.Log.Error("Network client could not start: " + error);
            ClearRun();
            return false;
        }
        _engine.Network = this;
        IsClient = true;
        IsConnectedClient = false;
        LocalClientId = 0;
        _clientLoadSeq = -1;
        _clientLoadingScene = null;
        _serverConnection = -1;
        _tickClock = 0;
        return true;
    }

    /// <summary>Closes every connection; spawned objects stay in the scene, unspawned.</summary>
    public void Shutdown()
    {
        if (!IsListening) return;
        bool wasServer = IsServer, wasHost = IsHost;
        ulong local = LocalClientId;
        if (IsServer) foreach (RemotePeer p in _peers.Values) Transport.Disconnect(p.Connection);
        else if (_serverConnection >= 0) Transport.Disconnect(_serverConnection);
        StopRun();
        _engine.Log.Info("Network shut down.");
        if (wasServer) OnServerStopped.Raise(wasHost, _engine.Log);
        ClearRun();
        // A client that leaves is told so too, like one that loses its host.
        if (!wasServer) RaisePersistent(OnClientDisconnected, local);
    }

    void StopRun()
    {
        IsServer = false;
        IsClient = false;
        IsConnectedClient = false;
        _peers.Clear();
        _peersById.Clear();
        _loadPending.Clear();
        _serverConnection = -1;
        _clientLoadingScene = null;
        foreach (NetworkObject o in _spawned.Values.ToArray()) Unspawn(o);
        _spawned.Clear();
        if (_polling) _stopTransportAfterPoll = true;
        else StopTransport();
    }

    /// <summary>The engine's network slot is taken only while a run is on.</summary>
    void StopTransport()
    {
        Transport.Stop();
        if (!IsListening && ReferenceEquals(_engine.Network, this)) _engine.Network = null;
    }

    void ClearRun()
    {
        OnServerStopped.Clear();
        OnSceneEvent.Clear();
        OnTransportFailure.Clear();
    }

    void INetworkSystem.Shutdown() => Shutdown();

    public void Dispose()
    {
        Shutdown();
        _engine.Scenes.sceneLoaded -= OnSceneLoaded;
        _transport?.Dispose();
        if (ReferenceEquals(_engine.Network, this)) _engine.Network = null;
    }

    // ---- main loop ----

    public void Receive()
    {
        if (!IsListening && !_stopTransportAfterPoll) return;
        if (_polling) return;
        _polling = true;
        try { Transport.Poll(); }
        finally
        {
            _polling = false;
            if (_stopTransportAfterPoll)
            {
                _stopTransportAfterPoll = false;
                if (!IsListening) StopTransport();
            }
        }
    }

    public void Send()
    {
        if (!IsListening) return;
        _tickClock += _engine.Time.unscaledDeltaTime;
        float interval = 1f / _tickRate;
        if (_tickClock < interval) return;
        _tickClock = Math.Min(_tickClock - interval, interval);
        SendMotion();
    }

    // ---- transport callbacks ----

    void ITransportListener.OnConnected(int connection)
    {
        if (IsServer)
        {
            var peer = new RemotePeer(connection, _nextClientId++);
            _peers[connection] = peer;
            _peersById[peer.ClientId] = peer;
            BufferSerializer w = Message(MessageKind.Welcome);
            ulong id = peer.ClientId;
            w.SerializeVar(ref id);
            WriteSceneLoad(w);
            int tick = _tickRate;
            w.SerializeVar(ref tick);
            SendTo(peer, w, Delivery.ReliableOrdered);
            _engine.Log.Info($"Client {peer.ClientId} connected.");
            OnClientConnected?.Invoke(peer.ClientId);
        }
        else if (IsClient)
        {
            _serverConnection = connection;
        }
    }

    void ITransportListener.OnDisconnected(int connection, string reason)
    {
        if (IsServer)
        {
            if (!_peers.Remove(connection, out RemotePeer? peer)) return;
            _peersById.Remove(peer.ClientId);
            _loadPending.Remove(peer.ClientId);
            _engine.Log.Info($"Client {peer.ClientId} disconnected ({reason}).");
            DespawnOwnedBy(peer.ClientId);
            RaisePersistent(OnClientDisconnected, peer.ClientId);
            CheckLoadEventCompleted();
        }
        else if (IsClient)
        {
            ulong local = LocalClientId;
            _engine.Log.Info($"Disconnected from the host ({reason}).");
            StopRun();
            ClearRun();
            RaisePersistent(OnClientDisconnected, local);
        }
    }

    void ITransportListener.OnFailure(string reason)
    {
        _engine.Log.Error("Network transport failure: " + reason);
        OnTransportFailure.Raise(reason, _engine.Log);
    }

    void ITransportListener.OnData(int connection, ReadOnlyMemory<byte> data, Delivery delivery)
    {
        RemotePeer? peer = null;
        if (IsServer)
        {
            if (!_peers.TryGetValue(connection, out peer)) return;
            if (!peer.Meter.Count(data.Length, Now(), MaxMessagesPerSecond, MaxBytesPerSecond))
            {
                _engine.Log.Error($"Client {peer.ClientId} floods the host ({peer.Meter.Describe()}); disconnecting it.");
                Disconnect(peer);
                return;
            }
        }
        else if (connection != _serverConnection) return;
        Stats.BytesReceived += data.Length;
        if (data.Length == 0 || data.Length > MaxMessageBytes)
        {
            Malformed(peer, $"message of {data.Length} bytes");
            return;
        }
        try
        {
            var r = BufferSerializer.ForReading(data);
            byte kind = 0;
            r.Serialize(ref kind);
            Dispatch(peer, (MessageKind)kind, r, delivery);
        }
        catch (MalformedDataException e) { Malformed(peer, e.Message); }
        catch (Exception e) when (e is InvalidCastException or ArgumentException or OverflowException or IndexOutOfRangeException or InvalidOperationException)
        {
            Malformed(peer, e.GetType().Name + ": " + e.Message);
        }
    }

    void Dispatch(RemotePeer? from, MessageKind kind, BufferSerializer r, Delivery delivery)
    {
        bool reliable = delivery == Delivery.ReliableOrdered;
        if (IsServer)
        {
            switch (kind)
            {
                case MessageKind.SceneLoaded when reliable: HostOnSceneLoaded(from!, r); return;
                case MessageKind.Rpc when reliable: OnRpc(from, r); return;
                case MessageKind.Motion when !reliable: OnMotion(from, r); return;
            }
        }
        else
        {
            switch (kind)
            {
                case MessageKind.Welcome when reliable: ClientOnWelcome(r); return;
                case MessageKind.SceneLoad when reliable: ClientOnSceneLoad(r); return;
                case MessageKind.SceneSync when reliable: ClientOnSceneSync(r); return;
                case MessageKind.SceneDone when reliable: ClientOnSceneDone(r); return;
                case MessageKind.Spawn when reliable: ClientOnSpawn(r); return;
                case MessageKind.Despawn when reliable: ClientOnDespawn(r); return;
                case MessageKind.Rpc when reliable: OnRpc(null, r); return;
                case MessageKind.Motion when !reliable: OnMotion(null, r); return;
            }
        }
        throw new MalformedDataException($"unexpected message kind {(byte)kind} on {(reliable ? "the reliable" : "the sequenced")} channel");
    }

    void Malformed(RemotePeer? peer, string what)
    {
        Stats.MalformedDropped++;
        string who = peer is null ? "the host" : $"client {peer.ClientId}";
        _malformed.Report($"Dropped a malformed message from {who}: {what}");
        if (peer is not null && !peer.Meter.CountMalformed(Now(), MaxMalformedPerSecond))
        {
            _engine.Log.Error($"Client {peer.ClientId} keeps sending malformed messages; disconnecting it.");
            Disconnect(peer);
        }
    }

    void Disconnect(RemotePeer peer)
    {
        Transport.Disconnect(peer.Connection);
        ((ITransportListener)this).OnDisconnected(peer.Connection, "disconnected by the host");
    }

    /// <summary>On the host: closes a client's connection.</summary>
    public void DisconnectClient(ulong clientId)
    {
        if (IsServer && _peersById.TryGetValue(clientId, out RemotePeer? peer)) Disconnect(peer);
    }

    static double Now() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    // ---- sending ----

    static BufferSerializer Message(MessageKind kind, int capacity = 64)
    {
        BufferSerializer w = BufferSerializer.ForWriting(capacity);
        byte k = (byte)kind;
        w.Serialize(ref k);
        return w;
    }

    void SendTo(RemotePeer peer, BufferSerializer w, Delivery delivery)
    {
        Transport.Send(peer.Connection, w.Written, delivery);
        Stats.BytesSent += w.Position;
    }

    void SendToServer(BufferSerializer w, Delivery delivery)
    {
        if (_serverConnection < 0) return;
        Transport.Send(_serverConnection, w.Written, delivery);
        Stats.BytesSent += w.Position;
    }

    /// <summary>Sends to every client that is in the host's scene.</summary>
    void SendToSynced(BufferSerializer w, Delivery delivery, ulong except = ulong.MaxValue)
    {
        foreach (RemotePeer p in _peers.Values)
        {
            if (p.Synced && p.ClientId != except) SendTo(p, w, delivery);
        }
    }

    void RaisePersistent(Action? e)
    {
        try { e?.Invoke(); }
        catch (Exception ex) { _engine.Log.Error($"Network event handler failed: {ex}"); }
    }

    void RaisePersistent(Action<ulong>? e, ulong id)
    {
        try { e?.Invoke(id); }
        catch (Exception ex) { _engine.Log.Error($"Network event handler failed: {ex}"); }
    }

    internal enum MessageKind : byte
    {
        Welcome = 1,
        SceneLoad = 2,
        SceneLoaded = 3,
        SceneSync = 4,
        SceneDone = 5,
        Spawn = 6,
        Despawn = 7,
        Rpc = 8,
        Motion = 9,
    }

    /// <summary>What the host knows of one connected client.</summary>
    sealed class RemotePeer(int connection, ulong clientId)
    {
        public int Connection { get; } = connection;
        public ulong ClientId { get; } = clientId;

        /// <summary>In the host's current scene with every object spawned; receives calls and motion.</summary>
        public bool Synced { get; set; }

        /// <summary>Scene sequence the client reported loaded, waiting for the host's own load.</summary>
        public int LoadedSeq { get; set; } = -1;

        public FloodMeter Meter { get; } = new();
    }
}

/// <summary>Bytes and messages counted by the networking layer (payloads, without transport headers).</summary>
public sealed class NetworkStats
{
    public long BytesSent { get; internal set; }
    public long BytesReceived { get; internal set; }
    public long MotionBytesSent { get; internal set; }
    public long MalformedDropped { get; internal set; }
}
