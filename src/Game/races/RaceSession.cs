using Motorworld.Platform.Core;
using Motorworld.Protocol;

namespace Motorworld.Races;

/// <summary>
/// The networked session as the race coordinators see it: who this peer is, whose vehicle is whose, and the
/// two directions of a remote call. Calls go out by name with their encoded arguments; the session hands
/// what arrives to <see cref="RpcTable.receive"/> of the coordinator, with the sender's client id as the
/// networking layer reports it.
/// </summary>
public interface IRaceSession
{
    /// <summary>False while the networking layer does not run; then nothing is sent.</summary>
    bool isRunning { get; }

    bool isServer { get; }

    ulong localClientId { get; }

    /// <summary>The vehicle (networked object tagged "car") owned by a client, or none.</summary>
    GameObject? vehicleOf(ulong clientId);

    /// <summary>The owner of a player's vehicle; none for a vehicle that is not a networked player object.</summary>
    ulong? ownerOf(GameObject vehicle);

    /// <summary>Every player's vehicle in the world.</summary>
    List<GameObject> playerVehicles();

    /// <summary>The player's name on a vehicle's name tag.</summary>
    string nameOf(GameObject vehicle);

    /// <summary>A server call from this peer to the host.</summary>
    void serverCall(string call, byte[] args);

    /// <summary>A client broadcast from the host to every client, the host included.</summary>
    void clientBroadcast(string call, byte[] args);
}

/// <summary>
/// A component's remote calls, declared once by name: each entry decodes its arguments and runs its handler.
/// A message whose arguments do not decode is dropped and logged.
/// </summary>
public sealed class RpcTable
{
    readonly Dictionary<string, Action<ulong, BufferSerializer>> _calls = new(StringComparer.Ordinal);
    readonly List<string> _order = [];
    readonly Log _log;

    public RpcTable(Log log) => _log = log;

    /// <summary>The call names in the order they were declared.</summary>
    public IReadOnlyList<string> names => _order;

    public RpcTable declare(string name, Action<ulong, BufferSerializer> handler)
    {
        _calls.Add(name, handler);
        _order.Add(name);
        return this;
    }

    /// <summary>Decodes and runs a call that arrived from <paramref name="sender"/>; false when unknown or malformed.</summary>
    public bool receive(ulong sender, string call, ReadOnlyMemory<byte> args)
    {
        if (!_calls.TryGetValue(call, out Action<ulong, BufferSerializer>? handler))
        {
            _log.Error($"Unknown remote call {call} from {sender}.");
            return false;
        }
        try
        {
            handler(sender, BufferSerializer.ForReading(args));
            return true;
        }
        catch (MalformedDataException e)
        {
            _log.Error($"Malformed {call} from {sender}: {e.Message}");
            return false;
        }
    }

    /// <summary>Encodes arguments with the same method that decodes them.</summary>
    public static byte[] encode(Action<BufferSerializer> write)
    {
        BufferSerializer w = BufferSerializer.ForWriting();
        write(w);
        return w.ToArray();
    }
}

/// <summary>Argument helpers shared by the coordinators' calls.</summary>
public static class RpcArgs
{
    public static ulong Id(this BufferSerializer s, ulong value = 0)
    {
        s.SerializeVar(ref value);
        return value;
    }

    public static string? Text(this BufferSerializer s, string? value = null)
    {
        s.SerializeOptional(ref value);
        return value;
    }

    public static float Float(this BufferSerializer s, float value = 0f)
    {
        s.Serialize(ref value);
        return value;
    }

    public static ulong[]? Ids(this BufferSerializer s, ulong[]? value = null)
    {
        bool present = value is not null;
        s.Serialize(ref present);
        if (!present) return null;
        ulong[] v = value ?? [];
        s.Serialize(ref v);
        return v;
    }

    /// <summary>Fails unless the whole message was read.</summary>
    public static void End(this BufferSerializer s) => s.EnsureFullyRead();
}
