using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Motorworld.Protocol.Backend;

/// <summary>
/// Datagrams between a peer and the UDP relay. Every datagram ends with a 16-byte HMAC-SHA256 tag over everything
/// before it, keyed with the allocation key of the peer that sends it (towards the relay) or receives it (from it).
/// <code>
/// peer  → relay  Bind      [1][allocation id 16][unix ms 8][tag 16]          binds the sender's address to the connection
/// peer  → relay  Data      [2][allocation id 16][target 8][payload][tag 16]   target: the connection data of the receiver
/// relay → peer   BindAck   [3][allocation id 16][unix ms 8][tag 16]
/// relay → peer   Delivery  [4][source 8][payload][tag 16]                     source: the connection data of the sender
/// </code>
/// A bind is accepted only with a time newer than the connection's last bind, so a replayed bind cannot move it.
/// Peers bind again every few seconds to keep their address mapping alive.
/// </summary>
public static class RelayWire
{
    public const byte Bind = 1;
    public const byte Data = 2;
    public const byte BindAck = 3;
    public const byte Delivery = 4;

    public const int AllocationIdLength = 16;
    public const int ConnectionDataLength = 8;
    public const int KeyLength = 32;
    public const int TagLength = 16;
    public const int BindLength = 1 + AllocationIdLength + 8 + TagLength;
    /// <summary>Bytes a Data datagram adds to its payload.</summary>
    public const int DataOverhead = 1 + AllocationIdLength + ConnectionDataLength + TagLength;
    /// <summary>Bytes a Delivery datagram adds to its payload.</summary>
    public const int DeliveryOverhead = 1 + ConnectionDataLength + TagLength;
    /// <summary>The largest datagram the relay accepts.</summary>
    public const int MaxDatagram = 2048;
    public const int MaxPayload = MaxDatagram - DataOverhead;

    public static int WriteBind(Span<byte> destination, ReadOnlySpan<byte> allocationId, long unixMs, ReadOnlySpan<byte> key) =>
        WriteStamped(Bind, destination, allocationId, unixMs, key);

    public static int WriteBindAck(Span<byte> destination, ReadOnlySpan<byte> allocationId, long unixMs, ReadOnlySpan<byte> key) =>
        WriteStamped(BindAck, destination, allocationId, unixMs, key);

    public static int WriteData(Span<byte> destination, ReadOnlySpan<byte> allocationId, ReadOnlySpan<byte> target,
        ReadOnlySpan<byte> payload, ReadOnlySpan<byte> key)
    {
        CheckLength(allocationId, AllocationIdLength, nameof(allocationId));
        CheckLength(target, ConnectionDataLength, nameof(target));
        int length = DataOverhead + payload.Length;
        if (payload.Length > MaxPayload || destination.Length < length)
            throw new ArgumentException("The payload does not fit into one relay datagram.", nameof(payload));
        destination[0] = Data;
        allocationId.CopyTo(destination[1..]);
        target.CopyTo(destination[(1 + AllocationIdLength)..]);
        payload.CopyTo(destination[(1 + AllocationIdLength + ConnectionDataLength)..]);
        Sign(destination[..length], key);
        return length;
    }

    public static int WriteDelivery(Span<byte> destination, ReadOnlySpan<byte> source, ReadOnlySpan<byte> payload, ReadOnlySpan<byte> key)
    {
        CheckLength(source, ConnectionDataLength, nameof(source));
        int length = DeliveryOverhead + payload.Length;
        if (destination.Length < length)
            throw new ArgumentException("The destination is too small.", nameof(destination));
        destination[0] = Delivery;
        source.CopyTo(destination[1..]);
        payload.CopyTo(destination[(1 + ConnectionDataLength)..]);
        Sign(destination[..length], key);
        return length;
    }

    /// <summary>Reads a Delivery datagram proved with <paramref name="key"/>; false for anything else.</summary>
    public static bool TryReadDelivery(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> key,
        out ReadOnlySpan<byte> source, out ReadOnlySpan<byte> payload)
    {
        source = default;
        payload = default;
        if (datagram.Length < DeliveryOverhead || datagram[0] != Delivery || !Verify(datagram, key))
            return false;
        source = datagram.Slice(1, ConnectionDataLength);
        payload = datagram[(1 + ConnectionDataLength)..^TagLength];
        return true;
    }

    /// <summary>Reads a BindAck proved with <paramref name="key"/> and gives its time.</summary>
    public static bool TryReadBindAck(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> key, out long unixMs)
    {
        unixMs = 0;
        if (datagram.Length != BindLength || datagram[0] != BindAck || !Verify(datagram, key))
            return false;
        unixMs = BinaryPrimitives.ReadInt64LittleEndian(datagram[(1 + AllocationIdLength)..]);
        return true;
    }

    /// <summary>The allocation id of a datagram sent towards the relay (Bind or Data), unchecked.</summary>
    public static bool TryPeekAllocation(ReadOnlySpan<byte> datagram, out ReadOnlySpan<byte> allocationId)
    {
        allocationId = default;
        bool shaped = datagram.Length > 0 && (datagram[0] == Bind ? datagram.Length == BindLength
            : datagram[0] == Data && datagram.Length >= DataOverhead && datagram.Length <= MaxDatagram);
        if (!shaped)
            return false;
        allocationId = datagram.Slice(1, AllocationIdLength);
        return true;
    }

    public static long ReadBindTime(ReadOnlySpan<byte> bind) =>
        BinaryPrimitives.ReadInt64LittleEndian(bind[(1 + AllocationIdLength)..]);

    public static ReadOnlySpan<byte> DataTarget(ReadOnlySpan<byte> data) => data.Slice(1 + AllocationIdLength, ConnectionDataLength);

    public static ReadOnlySpan<byte> DataPayload(ReadOnlySpan<byte> data) =>
        data[(1 + AllocationIdLength + ConnectionDataLength)..^TagLength];

    /// <summary>Whether the datagram's trailing tag proves <paramref name="key"/>, in constant time.</summary>
    public static bool Verify(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> key)
    {
        if (datagram.Length <= TagLength)
            return false;
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, datagram[..^TagLength], mac);
        return CryptographicOperations.FixedTimeEquals(mac[..TagLength], datagram[^TagLength..]);
    }

    private static int WriteStamped(byte kind, Span<byte> destination, ReadOnlySpan<byte> allocationId, long unixMs, ReadOnlySpan<byte> key)
    {
        CheckLength(allocationId, AllocationIdLength, nameof(allocationId));
        if (destination.Length < BindLength)
            throw new ArgumentException("The destination is too small.", nameof(destination));
        destination[0] = kind;
        allocationId.CopyTo(destination[1..]);
        BinaryPrimitives.WriteInt64LittleEndian(destination[(1 + AllocationIdLength)..], unixMs);
        Sign(destination[..BindLength], key);
        return BindLength;
    }

    private static void Sign(Span<byte> datagram, ReadOnlySpan<byte> key)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, datagram[..^TagLength], mac);
        mac[..TagLength].CopyTo(datagram[^TagLength..]);
    }

    private static void CheckLength(ReadOnlySpan<byte> value, int length, string name)
    {
        if (value.Length != length)
            throw new ArgumentException($"Expected {length} bytes.", name);
    }
}
