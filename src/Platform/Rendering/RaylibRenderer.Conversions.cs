using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>The one place where the left-handed world meets Raylib's right-handed one, and colour conversions.</summary>
public sealed unsafe partial class RaylibRenderer
{
    static readonly Matrix4x4 _flipZ = Matrix4x4.CreateScale(1, 1, -1);

    internal static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine model matrix (row vectors, left-handed) as a Raylib one (column vectors, right-handed).</summary>
    internal static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(_flipZ * m * _flipZ);

    static Rl.Color ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
