/*
 * Keeps every peer in the host's scene through a numbered handshake. LoadScene raises _sceneSeq
 * and sends it with the scene name; a client loads the scene and answers with that number;
 * SyncClient then sends it the spawned objects and marks it synced. A joining client enters the
 * same path through its welcome message. When no peer is pending and the host is ready, SceneDone
 * goes out and the completion events are raised. Messages carrying an older number are ignored, so
 * a new load can overtake one still running.
 */
using Motorworld.Platform.Core;
using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Host only: true from LoadScene until completion is announced. It stops a late joiner's sync
    /// from announcing the same load again.
    /// </summary>
    bool _loadEventOpen;
    /// <summary>
    /// Client only: true once the sync for the current scene has been applied. Until then incoming
    /// spawns, calls and poses are ignored and no motion is sent.
    /// </summary>
    bool _clientSynced;

    /// <summary>The scene every peer is in or loading (host); the scene this client was told to load.</summary>
    public string NetworkSceneName => IsServer ? _sceneName : _clientLoadingScene ?? _engine.Scenes.ActiveScene.name;

    /// <summary>On the host: loads a scene by name in single mode on every peer; late joiners get it too.</summary>
    public SceneLoadOperation? LoadScene(string sceneName)
    {
        if (!IsServer) { _engine.Log.Error("Only the host loads a scene for every peer."); return null; }
        if (!_engine.Scenes.Exists(sceneName)) { _engine.Log.Error($"Scene '{sceneName}' is not in the scene list."); return null; }
        // The number tells loads apart even when the same scene is loaded twice in a row, where
        // the name could not.
        _sceneSeq++;
        _sceneName = sceneName;
        _hostSceneReady = false;
        _loadEventOpen = true;
        _loadPending.Clear();
        // The objects of the old scene go with it; their destruction is not news to peers loading the new one.
        _suppressDespawns = true;
        // Walks a copy because Unspawn removes entries from _spawned. Despawn callbacks run here,
        // while the old objects still exist.
        foreach (NetworkObject o in _spawned.Values.ToArray()) Unspawn(o);
        BufferSerializer w = Message(MessageKind.SceneLoad);
        WriteSceneLoad(w);
        foreach (RemotePeer p in _peers.Values)
        {
            // Takes the peer out of SendToSynced broadcasts and makes OnRpc drop its calls until
            // it has loaded the new scene. Resetting LoadedSeq forgets its answer to the previous
            // load.
            p.Synced = false;
            p.LoadedSeq = -1;
            _loadPending.Add(p.ClientId);
            SendTo(p, w, Delivery.ReliableOrdered);
        }
        SceneLoadOperation op = _engine.Scenes.LoadSceneAsync(sceneName);
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.Load, LocalClientId, sceneName, op), _engine.Log);
        return op;
    }

    void WriteSceneLoad(BufferSerializer w)
    {
        int seq = _sceneSeq;
        string name = _sceneName;
        w.SerializeVar(ref seq);
        w.Serialize(ref name);
    }

    /// <summary>
    /// Runs for a finished scene load on either side. The host accepts only the scene it asked for,
    /// and only once per load; a client reports back to the host.
    /// </summary>
    void OnSceneLoaded(Scene scene)
    {
        if (IsServer)
        {
            if (_hostSceneReady || scene.name != _sceneName) return;
            _hostSceneReady = true;
            _suppressDespawns = false;
            // Scene objects must be spawned before any client is synced, since SyncClient sends
            // what is in _spawned.
            SpawnSceneObjects();
            OnSceneEvent.Raise(new SceneEvent(SceneEventType.LoadComplete, LocalClientId, scene.name, null), _engine.Log);
            foreach (RemotePeer p in _peers.Values.ToArray())
            {
                // Serves clients that finished loading before the host did; HostOnSceneLoaded
                // could only note their number.
                if (!p.Synced && p.LoadedSeq == _sceneSeq) SyncClient(p);
            }
            // Needed for a host without clients, where no SyncClient call would trigger the check.
            CheckLoadEventCompleted();
        }
        else if (IsClient && _clientLoadingScene == scene.name)
        {
            // Cleared before answering, because ClientOnSceneSync ignores a sync while a load is
            // still marked as running.
            _clientLoadingScene = null;
            BufferSerializer w = Message(MessageKind.SceneLoaded, 8);
            int seq = _clientLoadSeq;
            w.SerializeVar(ref seq);
            SendToServer(w, Delivery.ReliableOrdered);
        }
    }

    /// <summary>
    /// If the host has moved on to load 5, an answer for load 4 is ignored and the client's answer
    /// for 5 is awaited. A client that is faster than the host is remembered in LoadedSeq and
    /// synced from OnSceneLoaded.
    /// </summary>
    void HostOnSceneLoaded(RemotePeer peer, BufferSerializer r)
    {
        int seq = 0;
        r.SerializeVar(ref seq);
        r.EnsureFullyRead();
        if (seq != _sceneSeq || peer.Synced) return;
        peer.LoadedSeq = seq;
        if (_hostSceneReady) SyncClient(peer);
    }

    /// <summary>Sends a client that has loaded the scene which scene objects are spawned and every spawned template.</summary>
    void SyncClient(RemotePeer peer)
    {
        BufferSerializer w = Message(MessageKind.SceneSync, 256);
        int seq = _sceneSeq;
        w.SerializeVar(ref seq);
        var sceneIds = new List<ulong>();
        var dynamic = new List<NetworkObject>();
        foreach (NetworkObject o in _spawned.Values)
        {
            if (o.IsSceneObject) sceneIds.Add(o.NetworkObjectId);
            else dynamic.Add(o);
        }
        sceneIds.Sort();
        // Spawn ids only grow, so this sends templates in the order they were spawned, and the
        // client builds them in that order.
        dynamic.Sort((a, b) => a.NetworkObjectId.CompareTo(b.NetworkObjectId));
        int n = sceneIds.Count;
        w.SerializeVar(ref n);
        foreach (ulong id in sceneIds)
        {
            ulong v = id;
            w.SerializeVar(ref v);
        }
        n = dynamic.Count;
        w.SerializeVar(ref n);
        foreach (NetworkObject o in dynamic)
        {
            // Uses the current position and rotation rather than those at spawn time, so a late
            // joiner sees objects where they are now.
            new SpawnRecord(o.NetworkObjectId, o.OwnerClientId, o.TemplateId, o.IsPlayerObject, o.transform.position, o.transform.rotation).Write(w);
        }
        SendTo(peer, w, Delivery.ReliableOrdered);
        // Set only after the sync is sent. Later broadcasts use the same ordered delivery, so they
        // reach the client after the objects they refer to.
        peer.Synced = true;
        _loadPending.Remove(peer.ClientId);
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.LoadComplete, peer.ClientId, _sceneName, null), _engine.Log);
        CheckLoadEventCompleted();
    }

    /// <summary>
    /// Announces completion once per load, when the host's scene is ready and the last pending peer
    /// is synced. It may be called at any time and returns when a condition is missing.
    /// </summary>
    void CheckLoadEventCompleted()
    {
        if (!IsServer || !_loadEventOpen || !_hostSceneReady || _loadPending.Count > 0) return;
        _loadEventOpen = false;
        BufferSerializer w = Message(MessageKind.SceneDone);
        WriteSceneLoad(w);
        SendToSynced(w, Delivery.ReliableOrdered);
        RaiseSceneDone(_sceneName);
    }

    /// <summary>
    /// Shared by host and client so that both raise the unload event before the load event.
    /// </summary>
    void RaiseSceneDone(string sceneName)
    {
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.UnloadEventCompleted, LocalClientId, sceneName, null), _engine.Log);
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.LoadEventCompleted, LocalClientId, sceneName, null), _engine.Log);
    }

    void ClientOnWelcome(BufferSerializer r)
    {
        ulong id = 0;
        int seq = 0, tick = 0;
        string scene = "";
        r.SerializeVar(ref id);
        r.SerializeVar(ref seq);
        r.Serialize(ref scene);
        r.SerializeVar(ref tick);
        r.EnsureFullyRead();
        // The id and tick rate are set once per connection, so a repeated welcome is treated as
        // malformed.
        if (IsConnectedClient) throw new MalformedDataException("a second welcome");
        LocalClientId = id;
        IsConnectedClient = true;
        TickRate = tick;
        _engine.Log.Info($"Connected to the host as client {id}.");
        RaisePersistent(OnClientStarted);
        // Asked again because an OnClientStarted handler may have shut the connection down.
        if (IsClient) BeginClientLoad(seq, scene);
    }

    void ClientOnSceneLoad(BufferSerializer r)
    {
        int seq = 0;
        string scene = "";
        r.SerializeVar(ref seq);
        r.Serialize(ref scene);
        r.EnsureFullyRead();
        BeginClientLoad(seq, scene);
    }

    /// <summary>
    /// Starts a load on the host's order, from the welcome or a later scene change. If another load
    /// is still running, the new number and name replace it, so only the latest one is answered.
    /// </summary>
    void BeginClientLoad(int seq, string scene)
    {
        if (!_engine.Scenes.Exists(scene))
        {
            _engine.Log.Error($"The host is in scene '{scene}', which this game does not have; leaving.");
            Shutdown();
            return;
        }
        _clientLoadSeq = seq;
        _clientLoadingScene = scene;
        _clientSynced = false;
        foreach (NetworkObject o in _spawned.Values.ToArray()) Unspawn(o);
        SceneLoadOperation op = _engine.Scenes.LoadSceneAsync(scene);
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.Load, LocalClientId, scene, op), _engine.Log);
    }

    /// <summary>
    /// Decodes the whole message before changing anything, so malformed data cannot leave the scene
    /// half synced.
    /// </summary>
    void ClientOnSceneSync(BufferSerializer r)
    {
        int seq = 0;
        r.SerializeVar(ref seq);
        int n = 0;
        r.SerializeVar(ref n);
        // Each id takes at least one byte, so a count above the remaining bytes cannot be true and
        // is refused before the loop.
        if (n < 0 || n > r.Remaining) throw new MalformedDataException($"scene object count {n} exceeds the message");
        var ids = new HashSet<ulong>();
        for (int i = 0; i < n; i++)
        {
            ulong id = 0;
            r.SerializeVar(ref id);
            ids.Add(id);
        }
        int m = 0;
        r.SerializeVar(ref m);
        // A spawn record takes at least 32 bytes.
        if (m < 0 || (long)m * 32 > r.Remaining) throw new MalformedDataException($"spawn count {m} exceeds the message");
        // The check above multiplies as long: in int, 134,217,728 * 32 would wrap to 0 and pass,
        // and this array would be huge.
        var spawns = new SpawnRecord[m];
        for (int i = 0; i < m; i++) spawns[i] = SpawnRecord.Read(r);
        r.EnsureFullyRead();
        // Ignores a sync for an older load, one that arrives while a load is running, and a
        // repeated one.
        if (seq != _clientLoadSeq || _clientLoadingScene is not null || _clientSynced) return;
        _clientSynced = true;
        var spawned = new List<NetworkObject>();
        foreach (NetworkObject o in SceneObjectsInOrder())
        {
            if (!ids.Contains(o.SceneId))
            {
                // The host despawned it before this peer arrived.
                GameObject.Destroy(o.gameObject);
                continue;
            }
            MarkSpawned(o, o.SceneId, ServerClientId);
            spawned.Add(o);
        }
        foreach (SpawnRecord s in spawns)
        {
            if (_spawned.ContainsKey(s.Id)) continue;
            if (Instantiate(s) is { } o) spawned.Add(o);
        }
        // Callbacks wait until all objects are marked as spawned, so OnNetworkSpawn can find any
        // other object of the sync.
        foreach (NetworkObject o in spawned) o.RaiseSpawn();
        OnSceneEvent.Raise(new SceneEvent(SceneEventType.LoadComplete, LocalClientId, _engine.Scenes.ActiveScene.name, null), _engine.Log);
    }

    void ClientOnSceneDone(BufferSerializer r)
    {
        int seq = 0;
        string scene = "";
        r.SerializeVar(ref seq);
        r.Serialize(ref scene);
        r.EnsureFullyRead();
        // A completion notice for an earlier load is dropped, as this client is already on a newer
        // one.
        if (seq == _clientLoadSeq) RaiseSceneDone(scene);
    }
}
