/*
 * Builds a square height map of an island from a seed, and a function that colours ground by
 * position and normal. Generate computes one height per grid point in a fixed chain: Natural
 * shapes raw land from ValueNoise, Level pulls it towards the flat zones, and Harbour cuts the
 * basin. Each later step receives the height left by the one before, so the order decides the
 * result where they overlap. Colorizer makes its own noise from an offset seed, so its colour
 * patches do not trace the hills.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>Shapes the island's ground: coast, hills, the mountain, levelled sites and the harbour basin.</summary>
public static class IslandTerrain
{
    /// <summary>The natural ground with the levelled zones; roads are stamped in afterwards.</summary>
    public static HeightField Generate(WorldLayout layout)
    {
        TerrainLayout t = layout.terrain;
        int cells = (int)MathF.Round(t.size / t.cellSize);
        var hf = new HeightField(new Vector2(-t.size / 2f, -t.size / 2f), t.cellSize, cells);
        var noise = new ValueNoise(layout.seed);
        // Heights sit on cell corners, so both loops include the last index: 4 cells a side need 5
        // x 5 heights.
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float wx = hf.origin.X + x * t.cellSize, wz = hf.origin.Y + z * t.cellSize;
                float h = Natural(layout, noise, wx, wz);
                foreach (ZoneLayout zone in layout.flatZones) h = Level(zone, wx, wz, h);
                // Comes after the zones so that a levelled site overlapping the basin cannot fill
                // it in again.
                h = Harbour(layout.harbour, wx, wz, h);
                hf[x, z] = h;
            }
        return hf;
    }

    static float Natural(WorldLayout layout, ValueNoise noise, float x, float z)
    {
        TerrainLayout t = layout.terrain;
        // Rounded-square island whose coast wanders with low-frequency noise.
        float r = MathF.Pow(MathF.Pow(MathF.Abs(x), 4f) + MathF.Pow(MathF.Abs(z), 4f), 0.25f);
        // Centring the 0..1 noise on zero moves the shore by at most coastNoise either way.
        float coast = t.coastRadius + (noise.Fractal(x / 900f, z / 900f, 3) - 0.5f) * 2f * t.coastNoise;
        float inland = coast - r; // metres from the shore, positive on land
        float hills = noise.Fractal(x / t.hillScale + 11.3f, z / t.hillScale - 4.1f, 4);
        // Noise below 0.35 adds nothing, which leaves plains between the hills; the most it can
        // add is 0.65 * 1.6 = 1.04 times hillHeight.
        float land = t.landHeight + MathF.Max(0f, hills - 0.35f) * t.hillHeight * 1.6f;
        MountainLayout m = t.mountain;
        float dm = Vector2.Distance(new Vector2(x, z), new Vector2(m.x, m.z));
        float ridge = 1f + (noise.Fractal(x / 160f + 3.7f, z / 160f + 8.2f, 3) - 0.5f) * 0.35f;
        // A bell curve: full height at the centre, about 37% of it at one radius. The ridge factor
        // varies that by up to 17.5%.
        land += m.height * MathF.Exp(-(dm / m.radius) * (dm / m.radius)) * ridge;
        // Beach: the land falls to the sea over the last stretch, then the seabed drops away.
        if (inland > 90f) return land;
        // Both shore branches start from 0.6 at inland = 0, so land and seabed meet without a
        // step. Change the two values together.
        if (inland > 0f) return Mathx.Lerp(0.6f, land, Mathx.SmoothStep(0f, 1f, inland / 90f));
        return Mathx.Lerp(0.6f, t.seabed, Mathx.SmoothStep(0f, 1f, -inland / 160f));
    }

    /// <summary>Distance outside a rectangle (0 inside).</summary>
    public static float OutsideRect(float x, float z, float x0, float z0, float x1, float z1)
    {
        // Needs x0 <= x1 and z0 <= z1. For the rectangle 0,0 to 10,10 the point 13,14 gives dx 3,
        // dz 4 and distance 5.
        float dx = MathF.Max(0f, MathF.Max(x0 - x, x - x1)), dz = MathF.Max(0f, MathF.Max(z0 - z, z - z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static float Level(ZoneLayout zone, float x, float z, float h)
    {
        float d = OutsideRect(x, z, zone.x0, zone.z0, zone.x1, zone.z1);
        // Also keeps a blend of 0 out of the division below; a zone needs a blend above 0 to have
        // an effect.
        if (d >= zone.blend) return h;
        return Mathx.Lerp(zone.height, h, Mathx.SmoothStep(0f, 1f, d / zone.blend));
    }

    static float Harbour(HarbourLayout hb, float x, float z, float h)
    {
        // The basin opens east of the quay wall into the sea.
        if (z < hb.z0 || z > hb.z1 || x < hb.quayX + 4f) return h;
        float edge = MathF.Min(z - hb.z0, hb.z1 - z);
        // Only the z sides slope, from quay height to full depth over 24 m; the quay side drops
        // straight down.
        float depth = Mathx.Lerp(hb.quayHeight, hb.depth, Mathx.SmoothStep(0f, 1f, edge / 24f));
        return MathF.Min(h, depth);
    }

    /// <summary>Colour of the ground by height, slope and a little noise: sand, grass, rock, snow.</summary>
    public static Func<Vector3, Vector3, Color> Colorizer(int seed)
    {
        var noise = new ValueNoise(seed + 101);
        var sand = new Color(0.76f, 0.7f, 0.52f);
        var grassA = new Color(0.3f, 0.5f, 0.21f);
        var grassB = new Color(0.42f, 0.55f, 0.25f);
        var forest = new Color(0.2f, 0.36f, 0.16f);
        var rock = new Color(0.45f, 0.42f, 0.38f);
        var snow = new Color(0.92f, 0.93f, 0.96f);
        var seabed = new Color(0.55f, 0.52f, 0.4f);
        static float Band(float edge0, float edge1, float x) => Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(edge0, edge1, x));
        return (p, n) =>
        {
            float v = noise.Fractal(p.X / 140f, p.Z / 140f, 3);
            Color c = Color.Lerp(grassA, grassB, Mathx.SmoothStep(0f, 1f, v));
            c = Color.Lerp(c, forest, Band(0.55f, 0.75f, noise.Fractal(p.X / 320f + 5f, p.Z / 320f, 2)) * 0.8f);
            float steep = 1f - n.Y;
            // Layers go on in order, each covering the last. Steepness is 0 on flat ground and 1
            // on a vertical face, so snow, added after rock, has to fade out on steep faces
            // itself.
            c = Color.Lerp(c, rock, Band(0.18f, 0.32f, steep) + Band(200f, 260f, p.Y) * 0.7f);
            c = Color.Lerp(c, snow, Band(300f, 340f, p.Y) * (1f - Band(0.3f, 0.5f, steep)));
            if (p.Y < 2.2f) c = Color.Lerp(sand, c, Band(1.2f, 2.2f, p.Y));
            if (p.Y < 0f) c = Color.Lerp(sand, seabed, Mathx.Clamp01(-p.Y / 8f));
            return c with { a = 1f };
        };
    }
}

/// <summary>Smooth 2D value noise from a seed, in 0..1.</summary>
public sealed class ValueNoise(int seed)
{
    float Hash(int x, int z)
    {
        unchecked
        {
            // Overflow is part of the mixing, hence unchecked. The low 24 bits divided by 2^24
            // give a value from 0 up to but not including 1.
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    public float Sample(float x, float z)
    {
        // Floor, not a plain cast, keeps cells even below zero: x = -0.25 gives cell -1 and
        // fraction 0.75.
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * (3f - 2f * fx), sz = fz * fz * (3f - 2f * fz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, sx), Mathx.LerpUnclamped(c, d, sx), sz);
    }

    public float Fractal(float x, float z, int octaves)
    {
        // Dividing by the summed weights keeps the result in 0..1: three octaves weigh 0.5 + 0.25
        // + 0.125 = 0.875. Needs at least one octave, or this is 0 / 0.
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x, z) * amp;
            norm += amp;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
