/*
 * Pins the byte format of BufferSerializer and the input it refuses. One NetworkSerialize method
 * serves both directions: it passes its fields by ref, so a serializer from ForWriting takes the
 * values out and one from ForReading puts them in. The round-trip tests write, take the bytes with
 * ToArray and read them into a fresh value. The others compare against bytes set out by hand, or
 * feed broken bytes to a reader and expect MalformedDataException.
 */
using System.Numerics;
using Motorworld.Protocol;

namespace Motorworld.Platform.Tests.Serialization;

public class BufferSerializerTests
{
    sealed class Sample : INetworkSerializable
    {
        public bool flag;
        public int number;
        public ulong id;
        public string name = "";
        public float[] values = [];
        public Vector3 position;

        /// <summary>
        /// The order of these calls is the layout in the buffer. Nothing in the bytes names a
        /// field, so reordering or leaving out a call changes the format for both directions at
        /// once.
        /// </summary>
        public void NetworkSerialize(BufferSerializer s)
        {
            s.Serialize(ref flag);
            s.Serialize(ref number);
            s.SerializeVar(ref id);
            s.Serialize(ref name);
            s.Serialize(ref values);
            s.Serialize(ref position);
        }
    }

    static byte[] Write(INetworkSerializable value)
    {
        var w = BufferSerializer.ForWriting();
        value.NetworkSerialize(w);
        return w.ToArray();
    }

    [Fact]
    public void RecordRoundTripsThroughTheSameMethod()
    {
        // The values stress the encodings: a negative int, an id above 32 bits and a character
        // made of two UTF-16 units.
        var original = new Sample { flag = true, number = -7, id = 1UL << 40, name = "Ro\U0001F697d", values = [0.1f, -2.5f], position = new(1, 2, 3) };
        var r = BufferSerializer.ForReading(Write(original));
        Sample copy = new();
        r.Serialize(ref copy);
        // Fails if reading took fewer bytes than writing produced, which the field comparisons
        // alone could miss.
        r.EnsureFullyRead();
        Assert.Equal((original.flag, original.number, original.id, original.name, original.position), (copy.flag, copy.number, copy.id, copy.name, copy.position));
        // Compared apart from the tuple, because tuple equality would compare the two arrays by
        // reference.
        Assert.Equal(original.values, copy.values);
    }

    [Fact]
    public void LayoutIsLittleEndianWithoutPadding()
    {
        var w = BufferSerializer.ForWriting();
        int i = 0x01020304;
        bool b = true;
        string s = "A\u00e9";
        float f = 1f;
        w.Serialize(ref i);
        w.Serialize(ref b);
        w.Serialize(ref s);
        w.Serialize(ref f);
        // Int 4 3 2 1, bool 1, string count 2 as four bytes, then 41 00 and E9 00 as UTF-16 units,
        // and 1f (0x3F800000) as 00 00 80 3F.
        Assert.Equal(new byte[] { 4, 3, 2, 1, 1, 2, 0, 0, 0, 0x41, 0, 0xE9, 0, 0, 0, 0x80, 0x3F }, w.ToArray());
    }

    [Theory]
    [InlineData(0UL, 1)]
    [InlineData(127UL, 1)]
    [InlineData(128UL, 2)]
    [InlineData(16384UL, 3)]
    [InlineData(ulong.MaxValue, 10)]
    public void VarULongRoundTripsInItsPackedLength(ulong value, int length)
    {
        var w = BufferSerializer.ForWriting();
        w.SerializeVar(ref value);
        // Each byte carries seven bits of the value: 127 fits in one, 128 needs two, 16384 (2^14)
        // needs three, and 64 bits need ten because nine hold only 63.
        Assert.Equal(length, w.Position);
        Assert.Equal(length, BufferSerializer.VarSize(value));
        ulong back = 0;
        BufferSerializer.ForReading(w.ToArray()).SerializeVar(ref back);
        Assert.Equal(value, back);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void VarIntRoundTripsSignedValues(int value)
    {
        var w = BufferSerializer.ForWriting();
        w.SerializeVar(ref value);
        // Starts at a value outside the test data, so a read that stored nothing would fail even
        // for 0.
        int back = 12345;
        BufferSerializer.ForReading(w.ToArray()).SerializeVar(ref back);
        Assert.Equal(value, back);
    }

    /// <summary>
    /// The counts are little-endian ints: the first is -1, the second is 0x40000000, whose size at
    /// four bytes a float is 2^32 and wraps to 0 in 32-bit arithmetic. The third promises two
    /// floats, eight bytes, and only six follow.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "negative array count", [0xFF, 0xFF, 0xFF, 0xFF] },
        { "array count beyond the bytes left", [0x00, 0x00, 0x00, 0x40, 1, 2, 3, 4] },
        { "truncated element", [2, 0, 0, 0, 0, 0, 0x80, 0x3F, 0, 0] },
        { "empty input", [] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFloatArrayIsRefusedBeforeAllocating(string why, byte[] bytes)
    {
        float[] values = [];
        var e = Assert.Throws<MalformedDataException>(() => BufferSerializer.ForReading(bytes).Serialize(ref values));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), why);
        Assert.Empty(values);
    }

    [Fact]
    public void StringCountBeyondTheBytesLeftIsRefused()
    {
        string s = "";
        Assert.Throws<MalformedDataException>(() => BufferSerializer.ForReading(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x41, 0 }).Serialize(ref s));
    }

    [Theory]
    [InlineData(new byte[] { 2 })]
    [InlineData(new byte[] { 0xFF })]
    public void BoolOtherThanZeroOrOneIsMalformed(byte[] bytes)
    {
        bool b = false;
        Assert.Throws<MalformedDataException>(() => BufferSerializer.ForReading(bytes).Serialize(ref b));
    }

    [Fact]
    public void OverlongVarIntIsMalformed()
    {
        ulong v = 0;
        // Ten bytes are enough for 64 bits, and here the continuation bit is still set in the
        // eleventh.
        byte[] bytes = [.. Enumerable.Repeat((byte)0xFF, 11)];
        Assert.Throws<MalformedDataException>(() => BufferSerializer.ForReading(bytes).SerializeVar(ref v));
    }

    [Fact]
    public void OptionalRecordCarriesAPresenceByte()
    {
        Sample? absent = null;
        var w = BufferSerializer.ForWriting();
        w.SerializeOptional(ref absent);
        Assert.Equal(new byte[] { 0 }, w.ToArray());

        // Starts non-null, so the null afterwards shows that the reader cleared it.
        Sample? read = new();
        BufferSerializer.ForReading(new byte[] { 0 }).SerializeOptional(ref read);
        Assert.Null(read);
    }

    [Fact]
    public void TrailingBytesAreReportedWhenAskedFor()
    {
        var r = BufferSerializer.ForReading(new byte[] { 1, 0, 0, 0, 9 });
        int i = 0;
        r.Serialize(ref i);
        // Reading the int takes four bytes and leaves the 9 without complaint; only this explicit
        // call reports it.
        Assert.Throws<MalformedDataException>(r.EnsureFullyRead);
    }
}
