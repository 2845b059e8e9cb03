/*
 * Checks which contact messages objects receive, how often and in what order, and what becomes of
 * contacts and bodies when bodies are parented or scenes change. A recorder on an object turns
 * each message into a line of text with the other object's name, so a whole history can be
 * compared at once. Each test sets bodies moving, steps the engine at 1/50 s and then reads the
 * log, the poses or the solver behind the physics service.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The log keeps the order of arrival, so a repeated message, a missing one or an exit before
    /// its enter makes the comparison fail.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> log = [];
        protected internal override void OnTriggerEnter(Collider other) => log.Add("trigger enter " + other.gameObject.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add("trigger exit " + other.gameObject.name);
        protected internal override void OnCollisionEnter(Collision c) => log.Add("collision enter " + c.gameObject.name);
        protected internal override void OnCollisionExit(Collision c) => log.Add("collision exit " + c.gameObject.name);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_once_each_on_both_sides()
    {
        using var f = new PhysicsFixture();
        var zone = new GameObject(f.Engine, "Zone") { tag = "triggerGarage" };
        zone.transform.position = new Vector3(0f, 0f, 10f);
        // The zone covers z from 8 to 12.
        zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(4f, 4f, 4f); b.isTrigger = true; });
        Recorder zoneLog = zone.AddComponent<Recorder>();

        var car = new GameObject(f.Engine, "Car");
        // Two colliders on children: the trigger still hears about the car once.
        var a = new GameObject(f.Engine, "Front");
        a.transform.SetParent(car.transform, false);
        a.transform.localPosition = new Vector3(0f, 0f, 0.5f);
        a.AddComponent<BoxCollider>();
        var b = new GameObject(f.Engine, "Back");
        b.transform.SetParent(car.transform, false);
        b.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        b.AddComponent<BoxCollider>();
        Rigidbody rb = car.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 100f; });
        // The recorder is on the parent, which has the body but no collider of its own, so
        // messages caused by the children must be passed up to it.
        Recorder carLog = car.AddComponent<Recorder>();
        // The two boxes reach 1 m ahead of and behind the car's origin. At 10 m/s it moves 0.2 m a
        // step, enters at about z = 7 and is clear at about z = 13, well within the 150 steps.
        rb.velocity = new Vector3(0f, 0f, 10f);

        f.Steps(150);
        Assert.Equal(2, zoneLog.log.Count);
        // Either child may be named, as the message carries a single collider although two of them
        // pass through.
        Assert.Matches("^trigger enter (Front|Back)$", zoneLog.log[0]);
        Assert.Matches("^trigger exit (Front|Back)$", zoneLog.log[1]);
        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], carLog.log);
        Assert.True(rb.transform.position.Z > 20f, "a trigger must not stop the body");
    }

    [Fact]
    public void A_collision_reports_enter_with_the_other_collider_and_exit_when_apart()
    {
        using var f = new PhysicsFixture();
        var ground = new GameObject(f.Engine, "Ground") { layer = Layers.Ground };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(50f, 1f, 50f));
        var ball = new GameObject(f.Engine, "Ball");
        ball.transform.position = new Vector3(0f, 2f, 0f);
        ball.AddComponent<SphereCollider>();
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        Recorder log = ball.AddComponent<Recorder>();
        f.Steps(60);
        // The ball has landed and lies still by now; the resting contact must have added no
        // further enter and no exit.
        Assert.Equal(["collision enter Ground"], log.log);
        // The ball is lifted clear and its falling speed removed, so in three steps it drops only
        // a centimetre or two and cannot touch the ground again.
        rb.position = new Vector3(0f, 20f, 0f);
        rb.velocity = Vector3.Zero;
        f.Steps(3);
        Assert.Equal(["collision enter Ground", "collision exit Ground"], log.log);
    }

    [Fact]
    public void A_body_carried_under_another_does_not_collide_with_its_carrier()
    {
        using var f = new PhysicsFixture();
        var plane = new GameObject(f.Engine, "Plane");
        plane.AddComponent<BoxCollider>(b => b.size = new Vector3(6f, 1f, 6f));
        Rigidbody carrier = plane.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 1000f; });
        var missile = new GameObject(f.Engine, "Missile");
        missile.transform.SetParent(plane.transform, false);
        // The capsule spans y from -0.8 to -0.4 and the plane's underside is at -0.5, so the two
        // overlap by 0.1 m from the start. If the pair were not left out, the contact would be
        // logged and would push or turn the plane.
        missile.transform.localPosition = new Vector3(0f, -0.6f, 0f);
        missile.AddComponent<CapsuleCollider>(c => { c.radius = 0.2f; c.height = 2f; c.direction = 2; });
        Rigidbody m = missile.AddComponent<Rigidbody>(r => r.isKinematic = true);
        Recorder log = plane.AddComponent<Recorder>();
        carrier.velocity = new Vector3(0f, 0f, 20f);
        f.Steps(50);
        Assert.Empty(log.log);
        Assert.Equal(20f, carrier.velocity.Z, 1);
        Assert.Equal(0f, carrier.angularVelocity.Length(), 2);
        // One second at 20 m/s: the kinematic missile must have been carried along by its parent.
        Assert.InRange(m.transform.position.Z, 19f, 21f);
    }

    [Fact]
    public void Each_scene_starts_in_a_fresh_world_and_kept_bodies_move_along()
    {
        using var f = new PhysicsFixture();
        // The two grounds are 100 m apart, so a ray at x = 0 or x = 100 tells which scene's ground
        // is in the world.
        f.Engine.Scenes.Register("A", _ =>
        {
            var g = new GameObject(f.Engine, "Ground A");
            g.transform.position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>(b => b.size = new Vector3(20f, 1f, 20f));
        });
        f.Engine.Scenes.Register("B", _ =>
        {
            var g = new GameObject(f.Engine, "Ground B");
            g.transform.position = new Vector3(100f, -0.5f, 0f);
            g.AddComponent<BoxCollider>(b => b.size = new Vector3(20f, 1f, 20f));
        });
        f.Engine.Scenes.LoadSceneNow("A");
        var keeper = new GameObject(f.Engine, "Kept");
        keeper.AddComponent<SphereCollider>();
        Rigidbody rb = keeper.AddComponent<Rigidbody>(r => r.useGravity = false);
        // Without this the body would go with scene A when B is loaded.
        keeper.DontDestroyOnLoad();
        f.Steps(2);
        rb.velocity = new Vector3(5f, 0f, 0f);
        // Two objects are remembered: the physics world that the scene refers to, and the solver
        // inside it. Loading B must keep the first and replace the second, so a reference to the
        // solver does not outlive a scene change.
        object? worldA = f.Engine.Scenes.ActiveScene.PhysicsWorld;
        var solverA = f.Engine.Service<PhysicsWorld>().World;
        Assert.True(Motorworld.Platform.Physics.Physics.Raycast(f.Engine, new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));

        f.Engine.Scenes.LoadSceneNow("B");
        f.Steps(10);
        Assert.NotNull(worldA);
        Assert.Same(worldA, f.Engine.Scenes.ActiveScene.PhysicsWorld);
        Assert.NotSame(solverA, f.Engine.Service<PhysicsWorld>().World);
        // By now the kept ball has moved about 1 m along x, so this ray would meet only a ground
        // left over from scene A.
        Assert.False(Motorworld.Platform.Physics.Physics.Raycast(f.Engine, new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        Assert.True(Motorworld.Platform.Physics.Physics.Raycast(f.Engine, new Vector3(100f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal("Ground B", hit.collider.gameObject.name);
        Assert.Equal(5f, rb.velocity.X, 2);
        // Ten steps at 5 m/s make 1 m, which shows that the body is simulated in the new solver
        // and has not merely kept its velocity value.
        Assert.True(rb.transform.position.X > 0.9f);
    }
}
