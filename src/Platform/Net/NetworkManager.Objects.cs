/*
 * Keeps _spawned, the table from network id to live object, in step across peers. Objects built
 * with a scene are numbered by OnObjectCreated and enter the table later, through
 * SpawnSceneObjects on the host or the scene sync on a client. Template objects start in Spawn on
 * the host, travel as a SpawnRecord, and are built by the same Instantiate on both sides.
 * MarkSpawned and Unspawn change the spawned state, and callers of MarkSpawned raise the spawn
 * callback themselves afterwards.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Protocol;

namespace Motorworld.Platform.Net;

public sealed partial class NetworkManager
{
    /// <summary>
    /// Numbers an object only while its own scene is activating. Template instances are skipped
    /// through _spawningRemote, since their id comes from the spawn record.
    /// </summary>
    internal void OnObjectCreated(NetworkObject o)
    {
        if (_spawningRemote) return;
        Scene? activating = _engine.Scenes.Activating;
        if (activating is null || o.gameObject.scene != activating) return;
        // Scene builders create the same objects in the same order on every peer, so the order is the id.
        if (_sceneIdScene != activating)
        {
            // Numbering restarts at 1 for each scene, so the first object gets 1 and the next 2
            // whatever was loaded before.
            _sceneIdScene = activating;
            _nextSceneId = 1;
            _sceneObjects.Clear();
        }
        // Ids from FirstSpawnedId upwards belong to template spawns. Scene ids must stay below it,
        // or the two kinds would collide in _spawned.
        if (_nextSceneId >= FirstSpawnedId)
        {
            _engine.Log.Error($"Too many networked objects in scene {activating.name}; {o.name} stays local.");
            return;
        }
        o.IsSceneObject = true;
        o.SceneId = _nextSceneId++;
        _sceneObjects[o.SceneId] = o;
    }

    internal void OnObjectDestroyed(NetworkObject o)
    {
        // Scene ids repeat from scene to scene, so object 3 of the old scene must not remove
        // object 3 of the new one. Hence the identity check.
        if (o.IsSceneObject && _sceneObjects.TryGetValue(o.SceneId, out NetworkObject? s) && s == o) _sceneObjects.Remove(o.SceneId);
        // Despawn and ClientOnDespawn call Unspawn before destroying, so their objects stop here
        // and no second despawn message goes out.
        if (!o.IsSpawned) return;
        ulong id = o.NetworkObjectId;
        if (IsServer && !_suppressDespawns) SendToSynced(DespawnMessage(id), Delivery.ReliableOrdered);
        Unspawn(o);
    }

    /// <summary>
    /// Takes the object out of the table first, then runs the despawn callbacks while IsSpawned is
    /// still true, so a handler still sees itself as spawned. A second call does nothing.
    /// </summary>
    void Unspawn(NetworkObject o)
    {
        if (!o.IsSpawned) return;
        if (_spawned.TryGetValue(o.NetworkObjectId, out NetworkObject? found) && found == o) _spawned.Remove(o.NetworkObjectId);
        o.RaiseDespawn();
        o.IsSpawned = false;
    }

    /// <summary>
    /// Records id, owner and behaviours but raises no callback, so a caller can first send messages
    /// or finish a whole batch of objects.
    /// </summary>
    void MarkSpawned(NetworkObject o, ulong id, ulong owner)
    {
        o.NetworkObjectId = id;
        o.OwnerClientId = owner;
        o.IsSpawned = true;
        o.CollectBehaviours();
        _spawned[id] = o;
    }

    /// <summary>On the host: spawns the objects placed by the current scene.</summary>
    void SpawnSceneObjects()
    {
        foreach (NetworkObject o in SceneObjectsInOrder())
        {
            if (o.IsSpawned) continue;
            MarkSpawned(o, o.SceneId, ServerClientId);
            o.RaiseSpawn();
        }
    }

    /// <summary>
    /// Returns a new list, so spawn callbacks may create or destroy scene objects while a caller
    /// walks it. Sorting by id gives callbacks the same order on every peer.
    /// </summary>
    List<NetworkObject> SceneObjectsInOrder()
    {
        var list = new List<NetworkObject>();
        foreach (NetworkObject o in _sceneObjects.Values)
        {
            if (o.Alive() && o.gameObject.scene == _engine.Scenes.ActiveScene) list.Add(o);
        }
        list.Sort((a, b) => a.SceneId.CompareTo(b.SceneId));
        return list;
    }

    /// <summary>On the host: spawns a template as <paramref name="ownerClientId"/>'s player object for every peer.</summary>
    public NetworkObject? SpawnAsPlayerObject(int templateId, ulong ownerClientId, Vector3 position, Quaternion rotation) =>
        Spawn(templateId, position, rotation, ownerClientId, playerObject: true);

    /// <summary>On the host: instantiates a template on every peer; it belongs to the current scene.</summary>
    public NetworkObject? Spawn(int templateId, Vector3 position, Quaternion rotation, ulong ownerClientId = ServerClientIdValue, bool playerObject = false)
    {
        if (!IsServer) { _engine.Log.Error("Only the host spawns networked objects."); return null; }
        // Between LoadScene and the host's own load completing, the active scene may still be the
        // old one, and a new object would be lost with it.
        if (!_hostSceneReady) { _engine.Log.Error($"Template {templateId} cannot be spawned while the scene loads."); return null; }
        if (ownerClientId != ServerClientId && !_peersById.ContainsKey(ownerClientId))
        {
            _engine.Log.Error($"Template {templateId} cannot be spawned for client {ownerClientId}: it is not connected.");
            return null;
        }
        // The id is used up even if the template is missing. That only leaves a gap, as ids need
        // to be unique, not consecutive.
        var spawn = new SpawnRecord(_nextSpawnId++, ownerClientId, templateId, playerObject, position, rotation);
        NetworkObject? o = Instantiate(spawn);
        if (o is null) return null;
        // The message leaves before the spawn callback runs. A remote call made from
        // OnNetworkSpawn then arrives after the object exists on clients, where a call for an
        // unknown id is an error. Peers not yet synced get the object from SyncClient instead.
        BufferSerializer w = Message(MessageKind.Spawn);
        spawn.Write(w);
        SendToSynced(w, Delivery.ReliableOrdered);
        o.RaiseSpawn();
        return o;
    }

    NetworkObject? Instantiate(SpawnRecord s)
    {
        Template? template = TemplateResolver?.Invoke(s.TemplateId);
        if (template is null)
        {
            _engine.Log.Error($"No template {s.TemplateId} to spawn.");
            return null;
        }
        // Makes OnObjectCreated ignore everything the template creates. The finally block clears
        // it even when instantiation throws, otherwise later scene objects would get no id.
        _spawningRemote = true;
        NetworkObject o;
        try
        {
            GameObject go = template.Instantiate(_engine, s.Position, s.Rotation);
            o = go.GetComponent<NetworkObject>() ?? go.AddComponent<NetworkObject>();
            // Runs before MarkSpawned collects the behaviours, so the hook acts on the object
            // before its component list is taken.
            PrepareSpawn?.Invoke(go);
        }
        finally { _spawningRemote = false; }
        o.TemplateId = s.TemplateId;
        o.IsPlayerObject = s.PlayerObject;
        MarkSpawned(o, s.Id, s.Owner);
        return o;
    }

    /// <summary>On the host: removes an object from every peer.</summary>
    internal void Despawn(NetworkObject o, bool destroy)
    {
        if (!IsServer) { _engine.Log.Error("Only the host despawns networked objects."); return; }
        if (!o.IsSpawned) return;
        SendToSynced(DespawnMessage(o.NetworkObjectId), Delivery.ReliableOrdered);
        // Must come before Destroy, because OnObjectDestroyed would send the despawn again for an
        // object still marked as spawned.
        Unspawn(o);
        if (destroy) GameObject.Destroy(o.gameObject);
    }

    /// <summary>
    /// Removes only player objects; other objects owned by the client stay spawned. Iterates over a
    /// copy because Despawn removes entries from _spawned.
    /// </summary>
    void DespawnOwnedBy(ulong clientId)
    {
        foreach (NetworkObject o in _spawned.Values.ToArray())
        {
            if (o.IsPlayerObject && o.OwnerClientId == clientId) Despawn(o, destroy: true);
        }
    }

    static BufferSerializer DespawnMessage(ulong id)
    {
        BufferSerializer w = Message(MessageKind.Despawn, 16);
        w.SerializeVar(ref id);
        return w;
    }

    /// <summary>
    /// Reads the whole message before deciding to ignore it, so malformed data is reported in
    /// either case. Before the sync a spawn can be dropped, since the sync lists every template
    /// object spawned by then.
    /// </summary>
    void ClientOnSpawn(BufferSerializer r)
    {
        SpawnRecord s = SpawnRecord.Read(r);
        r.EnsureFullyRead();
        if (!_clientSynced || _spawned.ContainsKey(s.Id)) return;
        Instantiate(s)?.RaiseSpawn();
    }

    /// <summary>
    /// An unknown id is normal here, for example when a scene load has already unspawned
    /// everything. The host's destroy choice does not travel, so a client destroys the object
    /// either way.
    /// </summary>
    void ClientOnDespawn(BufferSerializer r)
    {
        ulong id = 0;
        r.SerializeVar(ref id);
        r.EnsureFullyRead();
        if (!_spawned.TryGetValue(id, out NetworkObject? o)) return;
        Unspawn(o);
        GameObject.Destroy(o.gameObject);
    }

    /// <summary>A template spawn as it travels.</summary>
    readonly record struct SpawnRecord(ulong Id, ulong Owner, int TemplateId, bool PlayerObject, Vector3 Position, Quaternion Rotation)
    {
        public void Write(BufferSerializer w) => Serialize(w, this);

        /// <summary>
        /// The default value only fills the fields until the reader overwrites each of them.
        /// </summary>
        public static SpawnRecord Read(BufferSerializer r) => Serialize(r, default);

        // One field order for both directions; what is read is checked before it is used.
        static SpawnRecord Serialize(BufferSerializer s, SpawnRecord value)
        {
            ulong id = value.Id, owner = value.Owner;
            int template = value.TemplateId;
            bool player = value.PlayerObject;
            Vector3 p = value.Position;
            Quaternion q = value.Rotation;
            s.SerializeVar(ref id);
            s.SerializeVar(ref owner);
            s.SerializeVar(ref template);
            s.Serialize(ref player);
            s.Serialize(ref p);
            s.Serialize(ref q);
            if (!s.IsReader) return value;
            if (id < FirstSpawnedId) throw new MalformedDataException($"spawned object id {id} is in the scene range");
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new MalformedDataException("spawn position is not finite");
            // Small rounding errors are tolerated and normalized away: (0, 0, 0, 1.2) has length
            // 1.2 and becomes (0, 0, 0, 1). A zero quaternion is refused, as normalizing it would
            // divide by zero.
            float len = q.Length();
            if (!float.IsFinite(len) || len < 0.5f || len > 1.5f) throw new MalformedDataException("spawn rotation is not a rotation");
            return new SpawnRecord(id, owner, template, player, p, Quaternion.Normalize(q));
        }
    }
}
