/*
 * Runs small physics scenes to pin down how rigid bodies and scene queries behave. Each test makes
 * its own PhysicsFixture, builds objects on its Engine, mostly through Ground and Crate, and then
 * advances time with Steps or, in one case, with whole frames. A step is 0.02 s, so the speeds and
 * distances in the assertions follow from the step counts. The raycast, sphere cast and overlap
 * tests run no step at all, so they also require queries to see objects and changes made just
 * before.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using PhysicsQueries = Motorworld.Platform.Physics.Physics;

namespace Motorworld.Platform.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The centre lies half the box's height below zero, which puts the top face at Y = 0, so a
    /// height in a test is a height above the ground.
    /// </summary>
    static GameObject Ground(Engine e)
    {
        var g = new GameObject(e, "Ground") { layer = Layers.Ground };
        g.transform.position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>(b => b.size = new Vector3(100f, 1f, 100f));
        return g;
    }

    /// <summary>
    /// The collider keeps its default size, which the tests take to be a 1 m cube: a crate resting
    /// on the ground has its centre at Y = 0.5, and two crates touch when their centres are 1 m
    /// apart.
    /// </summary>
    static Rigidbody Crate(Engine e, Vector3 at, float mass = 10f)
    {
        var go = new GameObject(e, "Crate");
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Rigidbody>(r => r.mass = mass);
    }

    [Fact]
    public void A_body_falls_and_comes_to_rest_on_the_ground()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        // 150 steps are 3 s. A free fall of 4.5 m takes about 1 s at 9.81 m/s², which leaves the
        // rest for settling.
        f.Steps(150);
        Assert.InRange(rb.transform.position.Y, 0.4f, 0.6f);
        Assert.True(rb.velocity.Length() < 0.1f);
    }

    [Fact]
    public void Without_gravity_a_body_floats_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        rb.useGravity = false;
        rb.velocity = new Vector3(2f, 0f, 0f);
        f.Steps(50);
        // 50 steps are 1 s, so 2 m/s must carry the body 2 m along X while Y stays put.
        Assert.Equal(5f, rb.transform.position.Y, 2);
        Assert.Equal(2f, rb.transform.position.X, 1);
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_body_and_holds_it()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 20f, 0f));
        f.Steps(20);
        Assert.True(rb.velocity.Y < -2f);
        // The velocity must read zero straight after the switch, before another step runs, and the
        // height noted here is the one the body has to hold.
        rb.isKinematic = true;
        Assert.Equal(Vector3.Zero, rb.velocity);
        float y = rb.transform.position.Y;
        f.Steps(20);
        Assert.Equal(y, rb.transform.position.Y, 3);
        rb.isKinematic = false;
        // Switching back must restore gravity. Ten steps are 0.2 s, about 0.2 m of fall at 9.81
        // m/s², so 0.1 m is a cautious limit.
        f.Steps(10);
        Assert.True(rb.transform.position.Y < y - 0.1f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_what_it_meets()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Rigidbody crate = Crate(f.Engine, new Vector3(0f, 0.5f, 3f));
        // At Y = 0.6 the pusher's underside is 0.1 m above the ground, so the crate is the only
        // thing it can touch.
        Rigidbody pusher = Crate(f.Engine, new Vector3(0f, 0.6f, 0f), mass: 1000f);
        pusher.isKinematic = true;
        f.Steps(10);
        for (int i = 0; i < 100; i++)
        {
            pusher.position += new Vector3(0f, 0f, 0.05f);
            f.Steps(1);
        }
        // The pusher travels 100 × 0.05 = 5 m. A crate pushed ahead of it ends one width further
        // on, near Z = 6, and both limits allow 0.1 m of overlap.
        Assert.True(crate.transform.position.Z > pusher.transform.position.Z + 0.9f, $"crate {crate.transform.position}, pusher {pusher.transform.position}");
        Assert.True(crate.transform.position.Z > 5.9f);
        // A kinematic body's velocity is expected to follow from its moves: 0.05 m in a 0.02 s
        // step is 2.5 m/s.
        Assert.Equal(2.5f, pusher.velocity.Z, 1);
        Assert.InRange(pusher.transform.position.Z, 4.99f, 5.01f);
    }

    /// <summary>
    /// Both cases run the same drive and differ only in kinematicWithMass. With mass, sharing the
    /// momentum gives 500 / 2100 = 0.24 m/s and a fully elastic hit twice that, 0.48 m/s, which
    /// still lies under the 0.5 limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_with_mass_pushes_a_heavier_one_only_as_hard_as_its_mass_would(bool withMass)
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Rigidbody heavy = Crate(f.Engine, new Vector3(0f, 0.5f, 3f), mass: 2000f);
        Rigidbody pusher = Crate(f.Engine, new Vector3(0f, 0.6f, 0f), mass: 100f);
        pusher.isKinematic = true;
        pusher.kinematicWithMass = withMass;
        f.Steps(10);
        // At 5 m/s into the crate, 10 cm past touching it, then held there: a light car that drove into a truck.
        float peak = 0f;
        // The faces start 2 m apart and 21 moves of 0.1 m make 2.1 m, hence the 10 cm of overlap.
        // The peak is kept rather than the last speed, because friction with the ground may slow
        // the crate again.
        for (int i = 0; i < 21; i++)
        {
            pusher.position += new Vector3(0f, 0f, 0.1f);
            f.Steps(1);
            peak = MathF.Max(peak, heavy.velocity.Length());
        }
        // The pusher is no longer moved, but the overlap can still be pushing the crate out, so
        // the peak is watched for another 20 steps.
        for (int i = 0; i < 20; i++)
        {
            f.Steps(1);
            peak = MathF.Max(peak, heavy.velocity.Length());
        }
        // Momentum kept: 100 kg at 5 m/s gives 2100 kg at most about 0.5 m/s; an immovable pusher gives several times that.
        if (withMass) Assert.True(peak < 0.5f, $"the crate took {peak:0.00} m/s");
        else Assert.True(peak > 1.5f, $"an immovable pusher gave the crate only {peak:0.00} m/s");
        // Either way it is exactly where it was put, without falling.
        Assert.InRange(pusher.transform.position.Z, 2.09f, 2.11f);
        Assert.Equal(0.6f, pusher.transform.position.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_once_a_slow_frame_moves_at_an_even_speed_through_the_frame_steps()
    {
        using var f = new PhysicsFixture();
        Rigidbody pusher = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        pusher.isKinematic = true;
        // Speeds are sampled in every fixed step, not once a frame, since unevenness within a
        // frame would not show otherwise.
        var speeds = new List<float>();
        // 15 frames a second over 50 steps a second: each frame's move is shared by three or four steps.
        f.Engine.AddHook(EnginePhase.FixedStep, () => speeds.Add(pusher.velocity.Z));
        // Sharing 0.1 m over three steps gives 1.67 m/s and over four 1.25 m/s, both inside the
        // accepted range. Spending the whole move in one step would give 5 m/s and then zeros.
        for (int i = 0; i < 30; i++)
        {
            pusher.position += new Vector3(0f, 0f, 0.1f);
            f.Engine.RunFrames(1, 1f / 15f);
        }
        // Every step after the first frames moves the body on at the frame rate's pace, 1.5 m/s, none stands still.
        foreach (float v in speeds.Skip(8)) Assert.InRange(v, 1.2f, 1.8f);
        Assert.InRange(pusher.transform.position.Z, 2.99f, 3.01f);
    }

    /// <summary>
    /// An impulse is divided by the mass, 10 / 10 kg = 1 m/s, while a velocity change ignores it,
    /// so 1 gives the same speed.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 1f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Instant_modes_change_the_velocity_at_once(ForceMode mode, float amount, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        rb.useGravity = false;
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        f.Steps(1);
        Assert.Equal(expectedSpeed, rb.velocity.X, 3);
    }

    [Fact]
    public void A_steady_force_accelerates_by_force_over_mass()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f), mass: 4f);
        rb.useGravity = false;
        // The force is relative to the body's own axes. The crate is not turned, so its Z is the
        // world's Z, and 8 N on 4 kg for 1 s gives 2 m/s.
        var push = rb.gameObject.AddComponent<ConstantForce>(c => c.relativeForce = new Vector3(0f, 0f, 8f));
        f.Steps(50);
        Assert.Equal(2f, rb.velocity.Z, 1);
        Assert.NotNull(push);
    }

    [Fact]
    public void A_force_off_the_centre_turns_the_body()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        rb.useGravity = false;
        // The arm points along X and the push along Z, so the torque is about Y alone. The check
        // below takes the absolute value and leaves the sense of the turn open.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 10f), rb.worldCenterOfMass + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        f.Steps(1);
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 0.1f);
        Vector3 tip = rb.worldCenterOfMass + new Vector3(0.5f, 0f, 0f);
        // A point off the centre adds the spin's share to the body's velocity, so the two must
        // differ once the body turns.
        Assert.NotEqual(rb.velocity, rb.GetPointVelocity(tip));
    }

    [Fact]
    public void Writing_the_position_teleports_a_dynamic_body()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 0.5f, 0f));
        f.Steps(5);
        rb.position = new Vector3(30f, 10f, 0f);
        f.Steps(1);
        Assert.InRange(rb.transform.position.X, 29.9f, 30.1f);
        // The step after the teleport already applies gravity, so the height may be slightly under
        // 10.
        Assert.InRange(rb.transform.position.Y, 9.5f, 10.1f);
    }

    [Fact]
    public void Non_finite_input_never_reaches_the_body()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = Crate(f.Engine, new Vector3(0f, 5f, 0f));
        // One finite component does not make the vector usable. A NaN that got through would
        // spread to the position with the next steps, and the length of the velocity shows a NaN
        // in any of its components.
        rb.AddForce(new Vector3(float.NaN, float.PositiveInfinity, 1f));
        rb.velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddTorque(new Vector3(float.NegativeInfinity, 0f, 0f));
        f.Steps(5);
        Assert.True(float.IsFinite(rb.transform.position.X) && float.IsFinite(rb.transform.position.Y));
        Assert.True(float.IsFinite(rb.velocity.Length()));
    }

    [Fact]
    public void A_raycast_reports_point_normal_distance_and_collider()
    {
        using var f = new PhysicsFixture();
        GameObject ground = Ground(f.Engine);
        Assert.True(PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit, 100f));
        Assert.Equal(10f, hit.distance, 2);
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.True(hit.normal.Y > 0.99f);
        Assert.Same(ground, hit.collider.gameObject);
    }

    [Fact]
    public void A_raycast_never_hits_the_collider_it_starts_inside()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        var missile = new GameObject(f.Engine, "Missile");
        missile.transform.position = new Vector3(0f, 5f, 0f);
        // The box reaches from Y = 3 to Y = 7 and the ray starts at its centre, so the first hit
        // left below is the ground.
        missile.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 4f, 1f));
        Assert.True(PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 100f));
        Assert.Equal("Ground", hit.collider.gameObject.name);
    }

    /// <summary>
    /// The default mask covers the Ground layer but leaves out IgnoreRaycast, which is found only
    /// when the caller asks for it, here through AllMask.
    /// </summary>
    [Theory]
    [InlineData(Layers.Ground, Layers.DefaultMask, true)]
    [InlineData(Layers.Ground, 1 << Layers.Ground, true)]
    [InlineData(Layers.Ground, 1 << Layers.Traffic, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.DefaultMask, false)]
    [InlineData(Layers.IgnoreRaycast, Layers.AllMask, true)]
    public void Raycasts_follow_the_layer_mask(int layer, int mask, bool hits)
    {
        using var f = new PhysicsFixture();
        GameObject g = Ground(f.Engine);
        // The layer changes after the collider was added, so the query has to go by the object's
        // present layer.
        g.layer = layer;
        Assert.Equal(hits, PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 100f, mask));
    }

    [Fact]
    public void A_zero_direction_finds_nothing()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Assert.False(PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 10f, 0f), Vector3.Zero, out _, 100f));
        Assert.False(PhysicsQueries.SphereCast(f.Engine, new Vector3(0f, 10f, 0f), 1f, Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void Sphere_cast_and_overlap_find_what_they_touch()
    {
        using var f = new PhysicsFixture();
        Ground(f.Engine);
        Rigidbody crate = Crate(f.Engine, new Vector3(0f, 3f, 10f));
        crate.isKinematic = true;
        Assert.True(PhysicsQueries.SphereCast(f.Engine, new Vector3(0f, 3f, 0f), 0.5f, Vector3.UnitZ, out RaycastHit hit, 50f));
        Assert.Same(crate.gameObject, hit.collider.gameObject);
        // The distance is how far the sphere's centre travels: the crate's near face is at Z =
        // 9.5, less the radius of 0.5, which makes 9.
        Assert.InRange(hit.distance, 8.9f, 9.1f);
        // This sphere reaches down to Y = 1 and misses the ground. The next one, centred at Y = 1
        // with radius 3, reaches below zero and also up past the crate's underside at 2.5.
        Collider[] around = PhysicsQueries.OverlapSphere(f.Engine, new Vector3(0f, 3f, 10f), 2f);
        Assert.Single(around);
        Collider[] both = PhysicsQueries.OverlapSphere(f.Engine, new Vector3(0f, 1f, 10f), 3f);
        Assert.Equal(2, both.Length);
    }

    [Fact]
    public void A_disabled_collider_is_gone_from_queries()
    {
        using var f = new PhysicsFixture();
        GameObject g = Ground(f.Engine);
        g.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 100f));
        g.GetComponent<BoxCollider>()!.enabled = true;
        Assert.True(PhysicsQueries.Raycast(f.Engine, new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 100f));
    }
}
