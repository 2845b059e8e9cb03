/*
 * Checks which terrain chunks exist around a target, which of them carry colliders, and what their
 * meshes contain. Field makes a known height field and Streamer attaches a TerrainStreamer with
 * fixed distances to it. The streaming tests load chunks either at once with LoadAround or
 * gradually by running frames, and then look into the chunks dictionary, keyed by chunk
 * coordinates. The mesh tests need no streamer object: they call the static ChunkMesh directly and
 * compare vertices or count triangles.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Platform.Tests.World;

public sealed class TerrainStreamerTests : HeadlessEngine
{
    /// <summary>2 km of rolling ground in 32 m chunks.</summary>
    static HeightField Field()
    {
        var hf = new HeightField(Vector2.Zero, 4f, 512);
        // 512 cells need 513 samples a side, hence the inclusive bounds.
        for (int z = 0; z <= 512; z++)
            for (int x = 0; x <= 512; x++) hf[x, z] = MathF.Sin(x * 0.05f) * 3f + z * 0.02f;
        return hf;
    }

    /// <summary>
    /// The settings are assigned in the AddComponent callback. A chunk is 8 cells of 4 m, so 32 m
    /// wide, which the tests use to turn positions into chunk coordinates.
    /// </summary>
    TerrainStreamer Streamer(HeightField hf, Transform target) =>
        new GameObject(engine, "Terrain").AddComponent<TerrainStreamer>(t =>
        {
            t.heightField = hf;
            t.chunkCells = 8;
            t.viewDistance = 300f;
            t.colliderDistance = 60f;
            t.nearDetailDistance = 40f;
            t.midDetailDistance = 120f;
            t.farDetailDistance = 200f;
            t.target = target;
            // Collider building is supplied from here: the delegate gets the object to fill, the
            // field, the first cell in x and z, and the cell count.
            t.buildCollider = (go, f, x0, z0, n) => go.AddComponent<TerrainCollider>().SetHeightField(f, x0, z0, n);
        });

    [Fact]
    public void Chunks_follow_the_target_with_colliders_only_close_by()
    {
        HeightField hf = Field();
        var target = new GameObject(engine, "Target");
        target.transform.position = new Vector3(200, 0, 200);
        TerrainStreamer t = Streamer(hf, target.transform);
        // Fills the surroundings within the call, so the checks below need no frames.
        t.LoadAround(target.transform.position);
        Assert.Contains(t.chunks.Values, c => c.colliderObject is not null);
        foreach (TerrainChunk c in t.chunks.Values)
        {
            Assert.Equal(Layers.Ground, c.meshObject!.layer);
            if (c.colliderObject is not null)
            {
                Assert.Equal(Layers.Ground, c.colliderObject.layer);
                Assert.NotNull(c.colliderObject.GetComponent<TerrainCollider>());
            }
        }
        int nearChunk = (int)(200f / 32f);
        // Position 200 lies in chunk 6 (200 / 32 = 6.25), within the near distance, so its mesh
        // uses every cell.
        Assert.Equal(1, t.chunks[(nearChunk, nearChunk)].meshStep);
        // The collider distance of 60 m is just under two chunks; three leaves room for how the
        // distance to a chunk is measured.
        Assert.True(t.chunks.Values.Where(c => c.colliderObject is not null).All(c => Math.Abs(c.cx - nearChunk) <= 3 && Math.Abs(c.cz - nearChunk) <= 3));

        // Move far away: the new place streams in over some frames, the old one is dropped.
        target.transform.position = new Vector3(1800, 0, 1800);
        engine.RunFrames(60 * 20);
        int farChunk = (int)(1800f / 32f);
        Assert.True(t.chunks.TryGetValue((farChunk, farChunk), out TerrainChunk? here) && here.colliderObject is not null);
        Assert.False(t.chunks.ContainsKey((nearChunk, nearChunk)));
        // The view distance of 300 m is about 9.4 chunks, so eleven allows some slack while still
        // catching chunks left behind.
        Assert.All(t.chunks.Values, c => Assert.True(Math.Abs(c.cx - farChunk) <= 11 && Math.Abs(c.cz - farChunk) <= 11));
    }

    [Fact]
    public void Tagged_vehicles_get_ground_under_them_wherever_the_camera_is()
    {
        HeightField hf = Field();
        var target = new GameObject(engine, "Target");
        target.transform.position = new Vector3(100, 0, 100);
        TerrainStreamer t = Streamer(hf, target.transform);
        t.focusTag = "car";
        var car = new GameObject(engine, "Car") { tag = "car" };
        // Some 1,600 m from the target, far outside its 300 m view, so only the tag can bring
        // ground here.
        car.transform.position = new Vector3(1500, 10, 900);
        engine.RunFrames(30);
        Assert.True(t.chunks.TryGetValue(((int)(1500f / 32f), (int)(900f / 32f)), out TerrainChunk? under) && under.colliderObject is not null);
    }

    [Fact]
    public void Drawn_ground_matches_the_height_field_at_full_detail()
    {
        HeightField hf = Field();
        Mesh m = TerrainStreamer.ChunkMesh(hf, 16, 16, 24, 24, 1, null);
        // Cells 16 to 24 at step 1 give 9 × 9 = 81 surface vertices. Their X and Z are used
        // directly as field coordinates.
        for (int i = 0; i < 81; i++)
        {
            Vector3 v = m.vertices[i];
            Assert.Equal(hf.SampleHeight(v.X, v.Z), v.Y, 3);
        }
    }

    [Fact]
    public void Hidden_cells_are_left_out_of_the_drawn_ground_only()
    {
        HeightField hf = Field();
        Mesh whole = TerrainStreamer.ChunkMesh(hf, 0, 0, 8, 8, 1, null);
        // Cells 2..5 in both directions are covered by something else.
        static bool Covered(int x, int z) => x is >= 2 and <= 5 && z is >= 2 and <= 5;
        Mesh holed = TerrainStreamer.ChunkMesh(hf, 0, 0, 8, 8, 1, null, Covered);
        // A left-out quad keeps its place as two triangles of no area, so every chunk of a size has one layout.
        Assert.Equal(whole.triangles.Length, holed.triangles.Length);
        // The covered block is 4 × 4 cells, so 16 quads of two triangles disappear from the drawn
        // count.
        Assert.Equal(Drawn(whole) - 16 * 2, Drawn(holed));
        // At a coarser step a quad is left out only when all of its cells are covered.
        Mesh coarse = TerrainStreamer.ChunkMesh(hf, 0, 0, 8, 8, 2, null, Covered);
        Mesh coarseWhole = TerrainStreamer.ChunkMesh(hf, 0, 0, 8, 8, 2, null);
        // At step 2 the covered cells make exactly 2 × 2 whole quads, so four go.
        Assert.Equal(Drawn(coarseWhole) - 4 * 2, Drawn(coarse));
    }

    /// <summary>Triangles that cover any area.</summary>
    static int Drawn(Mesh m)
    {
        int[] t = m.triangles;
        int n = 0;
        // The cross product of two edges is twice the triangle's area, so a collapsed triangle
        // gives almost zero; the small threshold absorbs rounding.
        for (int i = 0; i + 2 < t.Length; i += 3)
            if (Vector3.Cross(m.vertices[t[i + 1]] - m.vertices[t[i]], m.vertices[t[i + 2]] - m.vertices[t[i]]).LengthSquared() > 1e-9f) n++;
        return n;
    }
}
