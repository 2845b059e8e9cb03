/*
 * Checks that colliders and bodies keep their solver objects while switched off or moved, and that
 * reuse gives the same behaviour as new objects would. Three kinds of evidence are combined:
 * identity of the kept mesh or solver body, the number of bodies in the solver, and bytes
 * allocated over a warmed-up run. Raycasts and falling crates then show that what was kept is not
 * stale. Switching off keeps the solver body; destroying the object gives it back.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Terrain;
using PhysicsQueries = Motorworld.Platform.Physics.Physics;

namespace Motorworld.Platform.Tests.Physics;

/// <summary>Colliders and bodies switched off and on, or moved, take up what they had instead of making it anew.</summary>
public sealed class ReuseTests
{
    /// <summary>
    /// The heights vary along both axes, so triangles left over from another region would show as
    /// wrong heights or normals.
    /// </summary>
    static HeightField Hills()
    {
        var f = new HeightField(new Vector2(-50f, -50f), 2f, 50);
        for (int z = 0; z <= f.cells; z++)
            for (int x = 0; x <= f.cells; x++)
                f[x, z] = 2f * MathF.Sin(x * 0.3f) + 0.7f * MathF.Cos(z * 0.23f) + 0.05f * z;
        return f;
    }

    /// <summary>
    /// The tests compare this with an earlier count from the same engine, not with a fixed number.
    /// </summary>
    static int SolverBodies(Engine e) => e.Service<PhysicsWorld>().World.RigidBodies.Count;

    /// <summary>
    /// A point inside the cell, off its edges and diagonals, so a ray does not run along a seam
    /// between triangles. Cell (1, 1) gives x = -50 + 1.37 * 2 = -47.26 and z = -50 + 1.61 * 2 =
    /// -46.78. The origin is two-dimensional, so its Y is the world's z.
    /// </summary>
    static Vector3 CellCentre(HeightField f, int x, int z) => new(f.origin.X + (x + 0.37f) * f.cellSize, 0f, f.origin.Y + (z + 0.61f) * f.cellSize);

    static void AssertGroundAt(Engine e, HeightField f, int x, int z, bool expected)
    {
        Vector3 p = CellCentre(f, x, z);
        bool hit = PhysicsQueries.Raycast(e, p + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out RaycastHit h, 100f, 1 << Layers.Ground);
        Assert.Equal(expected, hit);
        // The height is compared only on a hit; a miss that was not expected has already failed
        // above.
        if (hit) Assert.Equal(f.SampleHeight(p.X, p.Z), h.point.Y, 2);
    }

    [Theory]
    // Moves between regions of one size rewrite the kept triangles; a move to another size makes new ones.
    [InlineData(10, 10)]
    [InlineData(10, 6)]
    [InlineData(7, 7)]
    public void A_ground_collider_moved_to_other_cells_is_the_ground_a_new_one_there_would_be(int cells, int nextCells)
    {
        using var fx = new PhysicsFixture();
        HeightField field = Hills();
        var go = new GameObject(fx.Engine, "Chunk") { layer = Layers.Ground };
        TerrainCollider moved = go.AddComponent<TerrainCollider>();
        moved.SetHeightField(field, 0, 0, cells);
        fx.Steps(1);
        TriangleMesh first = moved.Triangles!;
        int bodies = SolverBodies(fx.Engine);

        moved.SetHeightField(field, 30, 20, nextCells);
        fx.Steps(1);
        // A second collider built directly on the target cells serves as the reference for the
        // moved one.
        var fresh = new GameObject(fx.Engine, "Fresh") { layer = Layers.Ground }.AddComponent<TerrainCollider>();
        fresh.SetHeightField(field, 30, 20, nextCells);
        fx.Steps(1);

        if (cells == nextCells) Assert.Same(first, moved.Triangles);
        TriangleMesh a = moved.Triangles!, b = fresh.Triangles!;
        // Vertices and indices are compared in order, not just as a set, so a rewritten mesh must
        // be laid out exactly like a new one.
        Assert.Equal(b.Vertices.ToArray(), a.Vertices.ToArray());
        Assert.Equal(b.Indices.Length, a.Indices.Length);
        for (int i = 0; i < b.Indices.Length; i++)
        {
            TriangleMesh.Triangle ta = a.Indices[i], tb = b.Indices[i];
            Assert.Equal((tb.IndexA, tb.IndexB, tb.IndexC), (ta.IndexA, ta.IndexB, ta.IndexC));
            Assert.Equal((tb.NeighborA, tb.NeighborB, tb.NeighborC), (ta.NeighborA, ta.NeighborB, ta.NeighborC));
            // Normals are compared on their own because they could keep the old cells' slopes even
            // when the vertices are right.
            Assert.Equal(tb.Normal, ta.Normal);
        }
        // Both colliders cover the same cells, so the new one must be out of the way or the rays
        // below could hit it instead of the moved one.
        fresh.gameObject.SetActive(false);
        // The old cells are bare, the new ones are ground at the field's heights, and no solver body was added.
        AssertGroundAt(fx.Engine, field, 1, 1, false);
        AssertGroundAt(fx.Engine, field, 30, 20, true);
        AssertGroundAt(fx.Engine, field, 30 + nextCells - 1, 20 + nextCells - 1, true);
        // The last cell of the region is ground and the next one is not: with 6 cells from 30,
        // cell 35 is covered and cell 36 is bare.
        AssertGroundAt(fx.Engine, field, 30 + nextCells, 20, false);
        // The one extra body belongs to the second collider, which keeps it while switched off.
        Assert.Equal(bodies + 1, SolverBodies(fx.Engine));
    }

    [Fact]
    public void Moving_a_ground_collider_between_cells_of_its_size_and_switching_it_off_and_on_allocates_nothing()
    {
        using var fx = new PhysicsFixture();
        HeightField field = Hills();
        var go = new GameObject(fx.Engine, "Chunk") { layer = Layers.Ground };
        TerrainCollider t = go.AddComponent<TerrainCollider>();
        (int x, int z)[] places = [(0, 0), (20, 5), (5, 30), (33, 33)];
        // The cells change while the object is off, with a step on either side, so each stop
        // covers switching off, moving and switching on. All regions have 12 cells a side, and the
        // last reaches cell 44 of 50.
        void Tour()
        {
            foreach ((int x, int z) in places)
            {
                go.SetActive(false);
                fx.Steps(1);
                t.SetHeightField(field, x, z, 12);
                go.SetActive(true);
                fx.Steps(1);
            }
        }
        // The first tour builds what is needed. The measured one starts from the last place, so
        // its first stop is a real move too.
        Tour();
        long allocated = Allocations.During(Tour);
        // The tour ends on cells 33 to 44, so (40, 40) is ground and (3, 3), covered at the first
        // stop, is bare again.
        AssertGroundAt(fx.Engine, field, 40, 40, true);
        AssertGroundAt(fx.Engine, field, 3, 3, false);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_body_switched_off_and_on_takes_up_its_solver_body_and_falls_again_wherever_its_sleep_stood()
    {
        using var fx = new PhysicsFixture();
        Engine e = fx.Engine;
        var ground = new GameObject(e, "Ground") { layer = Layers.Ground };
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200f, 1f, 200f));
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        var crate = new GameObject(e, "Crate");
        crate.transform.position = new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>();
        Rigidbody rb = crate.AddComponent<Rigidbody>();
        fx.Steps(10);
        Jitter2.Dynamics.RigidBody solverBody = rb._body!;
        int bodies = SolverBodies(e);
        long allocated = 0;
        int measured = 0;
        // Off for a step or longer, after resting for part of the time it takes to fall asleep or beyond.
        for (int rest = 0; rest < 90; rest += 7)
            foreach (int off in (int[])[1, 2, 3, 49, 50, 51, 52, 120])
            {
                fx.Steps(rest);
                // A round the collector stopped (for another test's thread) is not counted.
                bool counted = Allocations.Measure(() =>
                {
                    crate.SetActive(false);
                    fx.Steps(off);
                    // The crate is moved while it is off, so switching it on must bring the kept
                    // solver body to the new place and wake it.
                    crate.transform.position = new Vector3(0f, 5f, 0f);
                    crate.SetActive(true);
                    fx.Steps(15);
                }, out long bytes);
                // The eight rounds without rest serve as warm-up and are not counted.
                if (rest > 0 && counted)
                {
                    allocated += bytes;
                    measured++;
                }
                Assert.Same(solverBody, rb._body);
                // Falling, not asleep in the air: 0.3 s of free fall is 0.44 m.
                Assert.True(crate.transform.position.Y < 4.7f, $"rested {rest}, off {off}: still at {crate.transform.position.Y}");
                // From 5 m the crate needs about 48 steps to land. After 15 + 60 steps it has lain
                // still for about 27, and the next round's rest adds to that.
                fx.Steps(60);
                Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
            }
        Assert.Equal(bodies, SolverBodies(e));
        // Twelve rest lengths with eight switch-off lengths make 96 rounds that can count. At
        // least a quarter must, or a total of zero bytes would prove little.
        Assert.True(measured >= 24, $"only {measured} rounds ran without the collector stopping them");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Destroying_a_switched_off_body_or_ground_frees_what_it_kept()
    {
        using var fx = new PhysicsFixture();
        Engine e = fx.Engine;
        // Counted before anything is made, since the solver may hold bodies of its own.
        int empty = SolverBodies(e);
        var crate = new GameObject(e, "Crate");
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>(r => r.useGravity = false);
        var wall = new GameObject(e, "Wall");
        wall.transform.position = new Vector3(10f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        fx.Steps(2);
        // One body for the crate and one for the wall, which has a collider but no rigid body.
        Assert.Equal(empty + 2, SolverBodies(e));
        crate.SetActive(false);
        wall.SetActive(false);
        fx.Steps(2);
        // Switched off, both keep their (empty) solver bodies, and nothing is found where they stood.
        Assert.Equal(empty + 2, SolverBodies(e));
        Assert.False(PhysicsQueries.Raycast(e, new Vector3(10f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        // Both are destroyed while switched off, so the kept solver bodies must be released
        // without the objects being switched on again.
        GameObject.Destroy(crate);
        GameObject.Destroy(wall);
        fx.Steps(2);
        Assert.Equal(empty, SolverBodies(e));
    }
}
