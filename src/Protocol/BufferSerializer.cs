using System.Buffers.Binary;
using System.Numerics;

namespace Motorworld.Protocol;

/// <summary>A record that reads and writes itself through one method used for both directions.</summary>
public interface INetworkSerializable
{
    /// <summary>Writes the fields when <paramref name="serializer"/> writes, reads them into the fields when it reads.</summary>
    void NetworkSerialize(BufferSerializer serializer);
}

/// <summary>Raised when bytes being read do not form the value asked for (truncated, bad count, bad flag).</summary>
public sealed class MalformedDataException(string message) : Exception(message);

/// <summary>
/// Two-way little-endian serializer without header or padding. In writing mode every <c>Serialize(ref x)</c>
/// appends x; in reading mode it fills x from the buffer. Counts read are checked against the bytes left
/// before anything is allocated; malformed input raises <see cref="MalformedDataException"/>.
/// </summary>
public sealed class BufferSerializer
{
    readonly ReadOnlyMemory<byte> _input;
    byte[] _output;
    int _position;

    BufferSerializer(ReadOnlyMemory<byte> input, byte[] output, bool isReader)
    {
        _input = input;
        _output = output;
        IsReader = isReader;
    }

    /// <summary>A serializer that writes into a growing buffer.</summary>
    public static BufferSerializer ForWriting(int capacity = 64) => new(default, new byte[Math.Max(capacity, 16)], false);

    /// <summary>A serializer that reads the given bytes from their start.</summary>
    public static BufferSerializer ForReading(ReadOnlyMemory<byte> data) => new(data, [], true);

    public bool IsReader { get; }
    public bool IsWriter => !IsReader;

    /// <summary>Bytes read or written so far.</summary>
    public int Position => _position;

    /// <summary>Bytes left to read (0 when writing).</summary>
    public int Remaining => IsReader ? _input.Length - _position : 0;

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => _output.AsSpan(0, IsReader ? 0 : _position);

    public byte[] ToArray() => Written.ToArray();

    /// <summary>Writing starts over at the front of the same buffer (a writer reused message after message).</summary>
    public void Rewind()
    {
        if (IsWriter) _position = 0;
    }

    // ---- fixed-size values ----

    public void Serialize(ref byte value)
    {
        if (IsReader) value = Take(1)[0];
        else Put(1)[0] = value;
    }

    public void Serialize(ref sbyte value)
    {
        if (IsReader) value = (sbyte)Take(1)[0];
        else Put(1)[0] = (byte)value;
    }

    /// <summary>One byte, 0 or 1; any other byte read is malformed.</summary>
    public void Serialize(ref bool value)
    {
        if (IsWriter) { Put(1)[0] = value ? (byte)1 : (byte)0; return; }
        byte b = Take(1)[0];
        value = b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedDataException($"Expected a boolean byte (0 or 1) at offset {_position - 1}, found {b}."),
        };
    }

    public void Serialize(ref short value)
    {
        if (IsReader) value = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        else BinaryPrimitives.WriteInt16LittleEndian(Put(2), value);
    }

    public void Serialize(ref ushort value)
    {
        if (IsReader) value = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        else BinaryPrimitives.WriteUInt16LittleEndian(Put(2), value);
    }

    public void Serialize(ref int value)
    {
        if (IsReader) value = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        else BinaryPrimitives.WriteInt32LittleEndian(Put(4), value);
    }

    public void Serialize(ref uint value)
    {
        if (IsReader) value = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        else BinaryPrimitives.WriteUInt32LittleEndian(Put(4), value);
    }

    public void Serialize(ref long value)
    {
        if (IsReader) value = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        else BinaryPrimitives.WriteInt64LittleEndian(Put(8), value);
    }

    public void Serialize(ref ulong value)
    {
        if (IsReader) value = BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        else BinaryPrimitives.WriteUInt64LittleEndian(Put(8), value);
    }

    public void Serialize(ref float value)
    {
        if (IsReader) value = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        else BinaryPrimitives.WriteSingleLittleEndian(Put(4), value);
    }

    public void Serialize(ref double value)
    {
        if (IsReader) value = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        else BinaryPrimitives.WriteDoubleLittleEndian(Put(8), value);
    }

    /// <summary>Three floats x, y, z.</summary>
    public void Serialize(ref Vector3 value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
    }

    /// <summary>Four floats x, y, z, w.</summary>
    public void Serialize(ref Quaternion value)
    {
        Serialize(ref value.X);
        Serialize(ref value.Y);
        Serialize(ref value.Z);
        Serialize(ref value.W);
    }

    // ---- variable-length values (7 bits a byte, low bits first) ----

    /// <summary>Bytes a packed integer takes (7 bits a byte).</summary>
    public static int VarSize(ulong value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }

    public void SerializeVar(ref ulong value)
    {
        if (IsWriter)
        {
            ulong v = value;
            while (v >= 0x80)
            {
                Put(1)[0] = (byte)(v | 0x80);
                v >>= 7;
            }
            Put(1)[0] = (byte)v;
            return;
        }
        ulong result = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = Take(1)[0];
            if (shift == 63 && b > 1) throw new MalformedDataException("Variable-length integer overflows 64 bits.");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            if (shift == 63) throw new MalformedDataException("Variable-length integer is longer than 10 bytes.");
        }
        value = result;
    }

    public void SerializeVar(ref uint value)
    {
        ulong v = value;
        SerializeVar(ref v);
        if (IsReader)
        {
            if (v > uint.MaxValue) throw new MalformedDataException($"Variable-length value {v} does not fit 32 bits.");
            value = (uint)v;
        }
    }

    /// <summary>Signed values are zig-zag encoded so small negatives stay short.</summary>
    public void SerializeVar(ref long value)
    {
        ulong v = (ulong)((value << 1) ^ (value >> 63));
        SerializeVar(ref v);
        if (IsReader) value = (long)(v >> 1) ^ -(long)(v & 1);
    }

    public void SerializeVar(ref int value)
    {
        long v = value;
        SerializeVar(ref v);
        if (IsReader)
        {
            if (v is < int.MinValue or > int.MaxValue) throw new MalformedDataException($"Variable-length value {v} does not fit 32 bits.");
            value = (int)v;
        }
    }

    // ---- strings and arrays ----

    /// <summary>Unsigned 32-bit count of UTF-16 code units, then the units, two bytes each. Null is written as empty.</summary>
    public void Serialize(ref string value)
    {
        if (IsWriter)
        {
            string s = value ?? "";
            uint count = (uint)s.Length;
            Serialize(ref count);
            Span<byte> dst = Put(checked(s.Length * 2));
            for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteUInt16LittleEndian(dst[(i * 2)..], s[i]);
            return;
        }
        uint n = 0;
        Serialize(ref n);
        ReadOnlySpan<byte> src = Take(CheckCount(n, 2, "string"));
        value = string.Create(src.Length / 2, src.ToArray(), static (chars, bytes) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i * 2));
        });
    }

    /// <summary>Signed 32-bit element count, then the elements.</summary>
    public void Serialize(ref float[] value)
    {
        int n = ArrayCount(value, 4, "float array");
        if (IsReader) value = new float[n];
        for (int i = 0; i < n; i++) Serialize(ref value[i]);
    }

    public void Serialize(ref int[] value)
    {
        int n = ArrayCount(value, 4, "int array");
        if (IsReader) value = new int[n];
        for (int i = 0; i < n; i++) Serialize(ref value[i]);
    }

    public void Serialize(ref ulong[] value)
    {
        int n = ArrayCount(value, 8, "ulong array");
        if (IsReader) value = new ulong[n];
        for (int i = 0; i < n; i++) Serialize(ref value[i]);
    }

    public void Serialize(ref byte[] value)
    {
        int n = ArrayCount(value, 1, "byte array");
        if (IsReader) value = Take(n).ToArray();
        else value.CopyTo(Put(n));
    }

    /// <summary>A record in place (no presence flag).</summary>
    public void Serialize<T>(ref T value) where T : INetworkSerializable, new()
    {
        if (IsReader) value = new T();
        value.NetworkSerialize(this);
    }

    /// <summary>Signed 32-bit element count, then the records; each record is taken to use at least one byte.</summary>
    public void Serialize<T>(ref T[] value) where T : INetworkSerializable, new()
    {
        int n = ArrayCount(value, 1, typeof(T).Name + " array");
        if (IsReader) value = new T[n];
        for (int i = 0; i < n; i++) Serialize(ref value[i]);
    }

    /// <summary>A presence byte, then the record when present; an absent record reads as null.</summary>
    public void SerializeOptional<T>(ref T? value) where T : class, INetworkSerializable, new()
    {
        bool present = value is not null;
        Serialize(ref present);
        if (!present) { value = null; return; }
        T v = value ?? new T();
        Serialize(ref v);
        value = v;
    }

    /// <summary>A presence byte, then the string when present; an absent string reads as null.</summary>
    public void SerializeOptional(ref string? value)
    {
        bool present = value is not null;
        Serialize(ref present);
        if (!present) { value = null; return; }
        string v = value ?? "";
        Serialize(ref v);
        value = v;
    }

    /// <summary>Fails unless every byte has been read; catches trailing garbage in a message.</summary>
    public void EnsureFullyRead()
    {
        if (IsReader && Remaining != 0) throw new MalformedDataException($"{Remaining} unexpected bytes after the end of the message.");
    }

    int ArrayCount<T>(T[]? array, int minElementSize, string what)
    {
        int n = array?.Length ?? 0;
        Serialize(ref n);
        if (IsReader)
        {
            if (n < 0) throw new MalformedDataException($"Negative {what} count {n} at offset {_position - 4}.");
            CheckCount((uint)n, minElementSize, what);
        }
        return n;
    }

    int CheckCount(uint count, int elementSize, string what)
    {
        long bytes = (long)count * elementSize;
        if (bytes > Remaining)
            throw new MalformedDataException($"{what} count {count} needs {bytes} bytes but only {Remaining} remain.");
        return (int)bytes;
    }

    ReadOnlySpan<byte> Take(int n)
    {
        if (!IsReader) throw new InvalidOperationException("This serializer writes.");
        if (n > Remaining) throw new MalformedDataException($"Message truncated: needed {n} bytes at offset {_position}, {Remaining} remain.");
        ReadOnlySpan<byte> s = _input.Span.Slice(_position, n);
        _position += n;
        return s;
    }

    Span<byte> Put(int n)
    {
        if (IsReader) throw new InvalidOperationException("This serializer reads.");
        if (_position + n > _output.Length) Array.Resize(ref _output, Math.Max(_output.Length * 2, _position + n));
        Span<byte> s = _output.AsSpan(_position, n);
        _position += n;
        return s;
    }
}
