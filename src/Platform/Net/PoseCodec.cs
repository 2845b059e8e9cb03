/*
 * Packs a motion sample into a fixed little-endian layout and back, so NetworkTransform can store
 * it and pass it on as plain bytes. Write and Read mirror each other: position in bytes 0-8,
 * rotation in 9-12, velocity in 13-18, so a change to one side must be made to the other. Write
 * replaces non-finite input with zero or the identity rotation, and Read does not let a non-finite
 * velocity out. The class holds no state.
 */
using System.Numerics;

namespace Motorworld.Platform.Net;

/// <summary>
/// A pose in 19 bytes: position as three 24-bit fixed-point values (1/256 m, ±32 km), rotation as its three
/// smallest components in 10 bits each, velocity as three half floats.
/// </summary>
public static class PoseCodec
{
    public const int Size = 19;
    const float PositionScale = 256f;
    const int PositionLimit = (1 << 23) - 1;
    /// <summary>
    /// 1/√2, the most any component but the largest can reach in a unit quaternion.
    /// </summary>
    const float ComponentRange = 0.70710678f;

    public static void Write(Span<byte> dst, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        WriteInt24(dst, Fixed(position.X));
        WriteInt24(dst[3..], Fixed(position.Y));
        WriteInt24(dst[6..], Fixed(position.Z));
        uint rot = PackRotation(rotation);
        dst[9] = (byte)rot;
        dst[10] = (byte)(rot >> 8);
        dst[11] = (byte)(rot >> 16);
        dst[12] = (byte)(rot >> 24);
        WriteHalf(dst[13..], velocity.X);
        WriteHalf(dst[15..], velocity.Y);
        WriteHalf(dst[17..], velocity.Z);
    }

    public static void Read(ReadOnlySpan<byte> src, out Vector3 position, out Quaternion rotation, out Vector3 velocity)
    {
        position = new Vector3(ReadInt24(src), ReadInt24(src[3..]), ReadInt24(src[6..])) / PositionScale;
        rotation = UnpackRotation((uint)(src[9] | src[10] << 8 | src[11] << 16 | src[12] << 24));
        velocity = new Vector3(ReadHalf(src[13..]), ReadHalf(src[15..]), ReadHalf(src[17..]));
        // Received bits can spell infinity or NaN, which would spread into the extrapolated
        // position.
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z)) velocity = Vector3.Zero;
    }

    /// <summary>
    /// 1.5 m becomes 384; the symmetric limit keeps the value within 24 signed bits.
    /// </summary>
    static int Fixed(float v) => float.IsFinite(v) ? Math.Clamp((int)MathF.Round(v * PositionScale), -PositionLimit, PositionLimit) : 0;

    static void WriteInt24(Span<byte> d, int v)
    {
        d[0] = (byte)v;
        d[1] = (byte)(v >> 8);
        d[2] = (byte)(v >> 16);
    }

    /// <summary>
    /// Shifting up and back down copies bit 23 into the top byte, so FF FF FF reads as -1.
    /// </summary>
    static int ReadInt24(ReadOnlySpan<byte> s) => (s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8;

    static void WriteHalf(Span<byte> d, float v)
    {
        // The clamp stays below the largest finite Half, 65504, so the cast cannot give infinity.
        ushort bits = BitConverter.HalfToUInt16Bits(float.IsFinite(v) ? (Half)Math.Clamp(v, -60000f, 60000f) : Half.Zero);
        d[0] = (byte)bits;
        d[1] = (byte)(bits >> 8);
    }

    static float ReadHalf(ReadOnlySpan<byte> s) => (float)BitConverter.UInt16BitsToHalf((ushort)(s[0] | s[1] << 8));

    static uint PackRotation(Quaternion q)
    {
        float len = q.Length();
        q = float.IsFinite(len) && len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and -q are the same rotation, so flipping makes the dropped component non-negative and
        // its sign need not be sent.
        float sign = c[largest] < 0 ? -1f : 1f;
        uint packed = (uint)largest << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = Math.Clamp(c[i] * sign / ComponentRange, -1f, 1f);
            // Zero maps to 511.5, rounds to 512 and reads back as about 0.0007, so even identity
            // is not exact.
            packed |= (uint)MathF.Round((v + 1f) * 0.5f * 1023f) << shift;
            shift -= 10;
        }
        return packed;
    }

    static Quaternion UnpackRotation(uint packed)
    {
        int largest = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float v = ((packed >> shift) & 1023) / 1023f * 2f - 1f;
            c[i] = v * ComponentRange;
            sum += c[i] * c[i];
            shift -= 10;
        }
        // Three components near full range can sum to 1.5, hence the floor at zero before the
        // root.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
