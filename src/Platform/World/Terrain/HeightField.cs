using System.Numerics;

namespace Motorworld.Platform.World.Terrain;

/// <summary>A square grid of ground heights in world space, sampled with bilinear filtering.</summary>
public sealed class HeightField
{
    public HeightField(Vector2 origin, float cellSize, int cells)
    {
        if (cells < 1 || cellSize <= 0f) throw new ArgumentException("A height field needs at least one cell of positive size.");
        this.origin = origin;
        this.cellSize = cellSize;
        this.cells = cells;
        heights = new float[(cells + 1) * (cells + 1)];
    }

    /// <summary>World x and z of sample (0, 0).</summary>
    public Vector2 origin { get; }
    public float cellSize { get; }

    /// <summary>Cells per side; there are <c>cells + 1</c> samples per side.</summary>
    public int cells { get; }
    public int samples => cells + 1;
    public float size => cells * cellSize;

    /// <summary>Heights row by row: index = z * samples + x.</summary>
    public float[] heights { get; }

    public float this[int x, int z]
    {
        get => heights[Math.Clamp(z, 0, cells) * samples + Math.Clamp(x, 0, cells)];
        set => heights[z * samples + x] = value;
    }

    /// <summary>World position of a sample.</summary>
    public Vector3 SamplePosition(int x, int z) => new(origin.X + x * cellSize, this[x, z], origin.Y + z * cellSize);

    public bool Contains(float x, float z) =>
        x >= origin.X && z >= origin.Y && x <= origin.X + size && z <= origin.Y + size;

    /// <summary>Ground height at a world point (clamped to the edge outside the field).</summary>
    public float SampleHeight(float x, float z)
    {
        float fx = Math.Clamp((x - origin.X) / cellSize, 0f, cells), fz = Math.Clamp((z - origin.Y) / cellSize, 0f, cells);
        int ix = Math.Min((int)fx, cells - 1), iz = Math.Min((int)fz, cells - 1);
        float tx = fx - ix, tz = fz - iz;
        float h00 = this[ix, iz], h10 = this[ix + 1, iz], h01 = this[ix, iz + 1], h11 = this[ix + 1, iz + 1];
        // Split each cell along the same diagonal as the meshes and colliders, so all three agree.
        return tx + tz <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * tz
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz);
    }

    /// <summary>Upward unit normal of the ground at a world point.</summary>
    public Vector3 SampleNormal(float x, float z)
    {
        float e = cellSize;
        float dx = SampleHeight(x + e, z) - SampleHeight(x - e, z);
        float dz = SampleHeight(x, z + e) - SampleHeight(x, z - e);
        return Vector3.Normalize(new Vector3(-dx, 2f * e, -dz));
    }
}
