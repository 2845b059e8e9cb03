using Motorworld.Platform.Core;

namespace Motorworld.Platform.Net;

/// <summary>
/// Makes an object networked: an id the same on every peer, an owner, and the spawned flag. Objects placed by a
/// scene builder get their ids from their order in the scene; objects spawned from a template get theirs from the host.
/// </summary>
public sealed class NetworkObject : Component
{
    NetworkBehaviour[] _behaviours = [];
    NetworkManager? _manager;

    /// <summary>Id of the object on every peer; 0 while it is not spawned.</summary>
    public ulong NetworkObjectId { get; internal set; }

    public ulong OwnerClientId { get; internal set; }

    public bool IsSpawned { get; internal set; }

    /// <summary>Placed by the scene builder (not spawned from a template).</summary>
    public bool IsSceneObject { get; internal set; }

    /// <summary>Spawned as the player object of its owner.</summary>
    public bool IsPlayerObject { get; internal set; }

    /// <summary>Template id it was spawned from; -1 for scene objects.</summary>
    public int TemplateId { get; internal set; } = -1;

    /// <summary>Scene-order id reserved at creation for a scene object; 0 for others.</summary>
    internal ulong SceneId { get; set; }

    public NetworkManager? NetworkManager => _manager;

    public bool IsOwner => IsSpawned && _manager is not null && OwnerClientId == _manager.LocalClientId;

    public bool IsLocalPlayer => IsPlayerObject && IsOwner;

    internal IReadOnlyList<NetworkBehaviour> Behaviours => _behaviours;

    protected internal override void Awake()
    {
        _manager = Engine.Service<NetworkManager>();
        _manager.OnObjectCreated(this);
    }

    protected internal override void OnDestroy() => _manager?.OnObjectDestroyed(this);

    internal void CollectBehaviours() => _behaviours = [.. gameObject.GetComponentsInChildren<NetworkBehaviour>(includeInactive: true)];

    internal int IndexOf(NetworkBehaviour b) => Array.IndexOf(_behaviours, b);

    /// <summary>On the host: removes the object from every peer and destroys it (or only unspawns it).</summary>
    public void Despawn(bool destroy = true) => _manager?.Despawn(this, destroy);

    internal void RaiseSpawn()
    {
        foreach (NetworkBehaviour b in _behaviours)
        {
            try { b.RaiseNetworkSpawn(); }
            catch (Exception e) { Engine.Log.Error($"OnNetworkSpawn of {b.GetType().Name} on {name} failed: {e}"); }
        }
    }

    internal void RaiseDespawn()
    {
        foreach (NetworkBehaviour b in _behaviours)
        {
            try { b.RaiseNetworkDespawn(); }
            catch (Exception e) { Engine.Log.Error($"OnNetworkDespawn of {b.GetType().Name} on {name} failed: {e}"); }
        }
    }
}
