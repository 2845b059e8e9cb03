/*
 * Checks the colliders from outside: each test builds a small scene in its own engine, steps it at
 * 1/50 s where motion matters, and judges the result by raycasts, resting heights or reported
 * collisions. Expected heights come from the shapes' sizes or from sampling the same height field
 * that the collider was given. Resting heights are checked as ranges, narrow enough to tell lying
 * flat from standing on end or sinking in. Objects are set up before the first step, because
 * nothing falls or touches until the fixture runs frames.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using PhysicsQueries = Motorworld.Platform.Physics.Physics;

namespace Motorworld.Platform.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Fifty cells of 2 m from -50 cover -50 to 50 on both axes. The loops run up to and including
    /// cells, since 50 cells have 51 corner heights per side. The steepest slope is about 0.3 along
    /// x (2 * 0.3 per 2 m cell), so surface normals stay close to upright.
    /// </summary>
    static HeightField Hills()
    {
        var f = new HeightField(new Vector2(-50f, -50f), 2f, 50);
        for (int z = 0; z <= f.cells; z++)
        for (int x = 0; x <= f.cells; x++)
            f[x, z] = 2f * MathF.Sin(x * 0.3f) + 0.5f * z * 0.1f;
        return f;
    }

    [Fact]
    public void A_terrain_collider_matches_the_height_field_it_is_built_from()
    {
        using var fx = new PhysicsFixture();
        HeightField field = Hills();
        var go = new GameObject(fx.Engine, "Terrain") { layer = Layers.Ground };
        go.AddComponent<TerrainCollider>().SetHeightField(field);
        // The points lie on both sides of the origin and mostly between grid corners, so a swapped
        // axis or a wrong interpolation inside a cell shows up as a wrong height.
        foreach (var (x, z) in new[] { (0f, 0f), (13.3f, -7.1f), (-31f, 22.5f), (45.9f, 45.9f) })
        {
            // The ray runs from y = 50 to y = -50, well past the field's lowest point, and the
            // mask lets it see the ground layer only.
            Assert.True(PhysicsQueries.Raycast(fx.Engine, new Vector3(x, 50f, z), -Vector3.UnitY, out RaycastHit hit, 100f, 1 << Layers.Ground));
            Assert.Equal(field.SampleHeight(x, z), hit.point.Y, 2);
            Assert.True(hit.normal.Y > 0.5f);
        }
    }

    /// <summary>
    /// The field keeps its initial heights, so the surface is expected at y = 0 wherever a ray
    /// lands. From (3, 10, 7) the direction (0.3, -1, 0) lands at x = 6 and (0, -1, -0.2) at z = 5.
    /// The slanted directions are passed without being normalized.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.3f, -1f, 0f)]
    [InlineData(0f, -1f, -0.2f)]
    public void Straight_and_slanted_rays_hit_flat_terrain(float x, float y, float z)
    {
        using var fx = new PhysicsFixture();
        var go = new GameObject(fx.Engine, "Flat");
        go.AddComponent<TerrainCollider>().SetHeightField(new HeightField(new Vector2(-50f, -50f), 4f, 25));
        Assert.True(PhysicsQueries.Raycast(fx.Engine, new Vector3(3f, 10f, 7f), new Vector3(x, y, z), out RaycastHit hit, 100f));
        Assert.Equal(0f, hit.point.Y, 3);
    }

    [Fact]
    public void A_part_of_a_height_field_covers_only_its_cells()
    {
        using var fx = new PhysicsFixture();
        HeightField field = Hills();
        var go = new GameObject(fx.Engine, "Chunk");
        // Ten cells of 2 m from corner (0, 0) span -50 to -30, so the ray at -45 hits and the one
        // at 0 finds nothing although the field itself has a height there.
        go.AddComponent<TerrainCollider>().SetHeightField(field, 0, 0, 10);
        Assert.True(PhysicsQueries.Raycast(fx.Engine, new Vector3(-45f, 50f, -45f), -Vector3.UnitY, out _, 100f));
        Assert.False(PhysicsQueries.Raycast(fx.Engine, new Vector3(0f, 50f, 0f), -Vector3.UnitY, out _, 100f));
    }

    [Fact]
    public void A_body_rests_on_terrain_and_on_a_static_mesh()
    {
        using var fx = new PhysicsFixture();
        var terrain = new GameObject(fx.Engine, "Terrain");
        HeightField field = Hills();
        terrain.AddComponent<TerrainCollider>().SetHeightField(field);
        var deck = new GameObject(fx.Engine, "Deck");
        deck.transform.position = new Vector3(30f, 10f, 30f);
        // With no body on the deck the mesh is static, and its top is at 10 + 0.5 = 10.5.
        deck.AddComponent<MeshCollider>(m => m.sharedMesh = MeshBuilder.Box(6f, 1f, 6f));

        var ball = new GameObject(fx.Engine, "Ball");
        ball.transform.position = new Vector3(-10f, 12f, 5f);
        ball.AddComponent<SphereCollider>();
        // The ground slopes, so the ball may roll; angular drag slows it.
        Rigidbody onTerrain = ball.AddComponent<Rigidbody>(r => r.angularDrag = 2f);
        var crate = new GameObject(fx.Engine, "Crate");
        crate.transform.position = new Vector3(30f, 14f, 30f);
        crate.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.6f; c.direction = 2; });
        Rigidbody onDeck = crate.AddComponent<Rigidbody>();
        fx.Steps(200);
        // The height is sampled under the ball's present position, not under where it was dropped.
        Assert.True(onTerrain.transform.position.Y > field.SampleHeight(onTerrain.transform.position.X, onTerrain.transform.position.Z) + 0.3f);
        // Direction 2 lays the capsule along z, so it should rest at 10.5 + 0.4 = 10.9. Standing
        // on end it would be at 10.5 + 0.8 = 11.3, outside the range.
        Assert.InRange(onDeck.transform.position.Y, 10.7f, 11.2f);
    }

    [Fact]
    public void A_convex_mesh_collider_moves_with_its_body()
    {
        using var fx = new PhysicsFixture();
        var ground = new GameObject(fx.Engine, "Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
        var wing = new GameObject(fx.Engine, "Wing");
        wing.transform.position = new Vector3(0f, 3f, 0f);
        // The box is 0.4 thick and the ground's top is at y = 0, so lying flat its centre is at
        // 0.2; resting on its long edge it would be at 0.5 and fail.
        wing.AddComponent<MeshCollider>(m => { m.sharedMesh = MeshBuilder.Box(3f, 0.4f, 1f); m.convex = true; });
        Rigidbody rb = wing.AddComponent<Rigidbody>();
        fx.Steps(150);
        Assert.InRange(rb.transform.position.Y, 0.1f, 0.35f);
    }

    [Fact]
    public void Collisions_on_child_colliders_are_reported_to_the_body_object()
    {
        using var fx = new PhysicsFixture();
        var ground = new GameObject(fx.Engine, "Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
        var car = new GameObject(fx.Engine, "Car");
        car.transform.position = new Vector3(0f, 2f, 0f);
        var part = new GameObject(fx.Engine, "Bumper");
        part.transform.SetParent(car.transform, false);
        // The collider sits on the child while the body and the listener sit on the parent, which
        // is the arrangement under test.
        part.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>();
        var hits = new List<Collision>();
        car.AddComponent<Listener>(l => l.hits = hits);
        fx.Steps(80);
        // Exactly one entry in 80 steps: a contact that lasts must not be reported as new at each
        // step.
        Collision c = Assert.Single(hits);
        Assert.Equal("Ground", c.gameObject.name);
        Assert.NotEmpty(c.contacts);
        Assert.All(c.contacts, p => Assert.True(p.normal.Y > 0.9f, "the normal points from the ground to the car"));
    }

    /// <summary>
    /// The test replaces the list with its own, so it can read the collisions without keeping the
    /// component.
    /// </summary>
    sealed class Listener : Component
    {
        public List<Collision> hits = [];
        protected internal override void OnCollisionEnter(Collision collision) => hits.Add(collision);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var fx = new PhysicsFixture();
        PhysicsQueries.IgnoreLayerCollision(fx.Engine, Layers.Traffic, Layers.Ground);
        // Asked with the layers in the other order than they were set, because the rule must hold
        // for the pair whichever comes first.
        Assert.True(PhysicsQueries.GetIgnoreLayerCollision(fx.Engine, Layers.Ground, Layers.Traffic));
        var ground = new GameObject(fx.Engine, "Ground") { layer = Layers.Ground };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
        var ghost = new GameObject(fx.Engine, "Ghost") { layer = Layers.Traffic };
        ghost.transform.position = new Vector3(0f, 2f, 0f);
        ghost.AddComponent<BoxCollider>();
        Rigidbody rb = ghost.AddComponent<Rigidbody>();
        fx.Steps(60);
        // In 60 steps (1.2 s) free fall covers about 7 m, from 2 to about -5. A ghost stopped by
        // the ground would stay above y = 0.
        Assert.True(rb.transform.position.Y < -2f);
    }

    [Fact]
    public void Water_floats_a_crate_and_damps_it()
    {
        using var fx = new PhysicsFixture();
        var water = new GameObject(fx.Engine, "Lake") { tag = "water" };
        water.transform.position = new Vector3(0f, -5f, 0f);
        // The water's surface is at -5 + 5 = 0. A trigger gives no support by contact, so a crate
        // that stays near the surface is held by buoyancy.
        water.AddComponent<BoxCollider>(b => { b.size = new Vector3(40f, 10f, 40f); b.isTrigger = true; });
        var crate = new GameObject(fx.Engine, "Crate");
        crate.transform.position = new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>(b => b.size = new Vector3(2f, 1f, 2f));
        Rigidbody rb = crate.AddComponent<Rigidbody>(r => r.mass = 200f);
        fx.Steps(400);
        // The crate is 1 m high, so even at 0.3 its underside is 0.2 m under water. Eight seconds
        // give the bobbing from the 3 m drop time to die down.
        Assert.InRange(rb.transform.position.Y, -0.8f, 0.3f);
        Assert.True(rb.velocity.Length() < 0.3f);
        Assert.True(rb.submerged > 0f);
    }

    [Fact]
    public void A_lone_wheel_collider_carries_its_body_and_drives_on_torque()
    {
        using var fx = new PhysicsFixture();
        var ground = new GameObject(fx.Engine, "Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200f, 1f, 200f));
        var cart = new GameObject(fx.Engine, "Cart");
        cart.transform.position = new Vector3(0f, 0.8f, 0f);
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.2f), (0.8f, 1.2f), (-0.8f, -1.2f), (0.8f, -1.2f) })
        {
            var w = new GameObject(fx.Engine, "Wheel");
            w.transform.SetParent(cart.transform, false);
            w.transform.localPosition = new Vector3(x, 0f, z);
            wheels.Add(w.AddComponent<WheelCollider>());
        }
        // The chassis box spans 0.2 to 0.6 above the cart's origin. Lying on its belly the cart
        // would have its origin at -0.2, so a height over 0.2 below can only come from the wheels.
        cart.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, 0.4f, 0f); b.size = new Vector3(1.6f, 0.4f, 3f); });
        Rigidbody rb = cart.AddComponent<Rigidbody>(r => r.mass = 400f);
        fx.Steps(100);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        Assert.True(rb.transform.position.Y > 0.2f, "the springs carry the body");
        // Torque is applied only after the cart has settled, so the speed gained comes from driven
        // wheels already on the ground.
        foreach (WheelCollider w in wheels) w.motorTorque = 150f;
        fx.Steps(100);
        Assert.True(Vector3.Dot(rb.velocity, cart.transform.forward) > 1f);
        Assert.True(wheels[0].rpm > 10f);
        // The pose gives the wheel where the suspension holds it, which must be below the point
        // where it is mounted.
        wheels[0].GetWorldPose(out Vector3 pos, out _);
        Assert.True(pos.Y < wheels[0].transform.position.Y);
    }
}
