/*
 * Checks the vehicle record's identity rules, its ownership of the colour array and its binary
 * wire form. Sample supplies a filled record and Wire turns it into bytes, which the tests
 * measure, compare, read back or damage. Since equality covers only the id, full comparisons go
 * through the bytes or the JSON text.
 */
using Motorworld.Core;
using Motorworld.Protocol;

namespace Motorworld.Game.Tests.Core;

public class VehicleObjectTests
{
    /// <summary>
    /// The flags alternate, so swapping two neighbouring ones on the wire would change the bytes.
    /// </summary>
    static VehicleObject Sample(int id, float[] color) =>
        new(id, true, false, true, false, true, false, true, color, true, 1, 2, 3, 4, 0, 4);

    static byte[] Wire(VehicleObject v)
    {
        var w = BufferSerializer.ForWriting();
        v.NetworkSerialize(w);
        return w.ToArray();
    }

    [Fact]
    public void EqualityIsByIdOnly()
    {
        VehicleObject a = Sample(7, [1, 0, 0, 1]);
        // Nearly everything but the id differs from the first record, yet the two must be equal,
        // share a hash code and collapse into one set entry.
        var b = new VehicleObject { uniqueID = 7, engineUpgrade = 4 };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(7, a.GetHashCode());
        Assert.NotEqual(a, Sample(8, [1, 0, 0, 1]));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object)"7"));
        Assert.Single(new HashSet<VehicleObject> { a, b });
    }

    [Fact]
    public void EmptyConstructorHasNoColour()
    {
        var v = new VehicleObject();
        Assert.Empty(v.color);
        // 4 bytes of id, 7 flags, 4 of colour count, 1 for classicMatt and 6 upgrades of 4 bytes
        // make 40. Four colour floats add 16, hence 56 elsewhere.
        Assert.Equal(40, Wire(v).Length);
    }

    [Fact]
    public void ConstructorKeepsItsOwnColourCopy()
    {
        float[] paint = [0.5f, 0.5f, 0.5f, 1f];
        VehicleObject v = Sample(1, paint);
        paint[0] = 0f;
        Assert.Equal(0.5f, v.color[0]);
    }

    [Fact]
    public void WireLayoutIsFieldOrderLittleEndian()
    {
        // The id has different low and high bytes, so the byte order is visible: 0x0102 starts 02
        // 01.
        byte[] bytes = Wire(Sample(0x0102, [1f, 0f, 0f, 1f]));
        Assert.Equal(56, bytes.Length);
        byte[] expected =
        [
            0x02, 0x01, 0, 0,            // uniqueID
            1, 0, 1, 0, 1, 0, 1,         // seven flags
            4, 0, 0, 0,                  // colour count
            0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0x3F,
            1,                           // classicMatt
            1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0, 0, 0, 0, 0, 4, 0, 0, 0,
        ];
        Assert.Equal(expected, bytes);
    }

    [Theory]
    [InlineData(4, 56)]
    [InlineData(0, 40)]
    public void WireRoundTrip(int colours, int size)
    {
        VehicleObject original = Sample(42, [.. Enumerable.Range(0, colours).Select(i => i * 0.1f + 0.05f)]);
        byte[] bytes = Wire(original);
        Assert.Equal(size, bytes.Length);

        var r = BufferSerializer.ForReading(bytes);
        // The target starts with a colour of its own, which reading must replace, even with an
        // empty array in the zero case.
        VehicleObject copy = new() { color = [9f] };
        r.Serialize(ref copy);
        r.EnsureFullyRead();
        Assert.Equal(original.color, copy.color);
        Assert.Equal(JsonRecord.ToJson(original), JsonRecord.ToJson(copy));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void PeerRecordWithImpossibleColourCountIsRefused(int count)
    {
        byte[] bytes = Wire(Sample(3, [1, 1, 1, 1]));
        // The colour count sits at offset 11, after the 4-byte id and 7 flags. 41 bytes follow it:
        // 5 floats would fit in them and 11 would not, and both must be refused.
        BitConverter.TryWriteBytes(bytes.AsSpan(11, 4), count);
        VehicleObject v = new();
        Assert.Throws<MalformedDataException>(() => BufferSerializer.ForReading(bytes).Serialize(ref v));
    }
}
