using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Tests.Physics;

public class InterpolationTests
{
    /// <summary>
    /// Starts tilted and spinning above the ground, so that rotation and contacts take part and a
    /// small disturbance would grow into a visible difference.
    /// </summary>
    static Rigidbody Tumbler(Engine e)
    {
        var ground = new GameObject(e, "Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(50f, 1f, 50f));
        var go = new GameObject(e, "Crate");
        go.transform.position = new Vector3(0f, 6f, 0f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.velocity = new Vector3(3f, 0f, 1f);
        rb.angularVelocity = new Vector3(0f, 2f, 1f);
        return rb;
    }

    [Fact]
    public void Blending_drawn_poses_never_changes_the_simulation()
    {
        using var plain = new PhysicsFixture();
        using var blended = new PhysicsFixture();
        Rigidbody a = Tumbler(plain.Engine);
        Rigidbody b = Tumbler(blended.Engine);
        blended.Engine.Service<PhysicsWorld>().Interpolate = true;
        bool sawBlend = false;
        for (int i = 0; i < 150; i++)
        {
            plain.Engine.RunFrames(1, 1f / 60f);
            blended.Engine.RunFrames(1, 1f / 60f);
            if (!b._hasStepPose) continue;
            // Drawn between the last two steps, never beyond them.
            Vector3 drawn = b.transform.position;
            Vector3 lo = Vector3.Min(b._prevPos, b._currPos) - new Vector3(1e-4f), hi = Vector3.Max(b._prevPos, b._currPos) + new Vector3(1e-4f);
            Assert.True(drawn.X >= lo.X && drawn.Y >= lo.Y && drawn.Z >= lo.Z && drawn.X <= hi.X && drawn.Y <= hi.Y && drawn.Z <= hi.Z);
            if (Vector3.Distance(drawn, b._currPos) > 1e-3f) sawBlend = true;
        }
        Assert.True(sawBlend);
        Assert.Equal(a.transform.position, b._currPos);
        Assert.Equal(a.velocity, b.velocity);
    }

    /// <summary>Where a held body was last stepped must not come back when it is let go somewhere else.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_held_and_moved_then_let_go_is_drawn_where_it_was_put_not_where_it_was_stepped_before(bool alsoMovedWhileFree)
    {
        using var f = new PhysicsFixture();
        Engine e = f.Engine;
        e.Service<PhysicsWorld>().Interpolate = true;
        var ground = new GameObject(e, "Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(2000f, 1f, 2000f));
        var go = new GameObject(e, "Car");
        go.transform.position = new Vector3(0f, 1f, 0f);
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        // Falling and settling at A, drawn between steps.
        for (int i = 0; i < 40; i++) e.RunFrames(1, 1f / 60f);
        Assert.True(rb._hasStepPose);

        // Held, put at B (as a race puts a car on its grid), let go.
        var b = new Vector3(300f, 1.2f, -400f);
        rb.isKinematic = true;
        go.transform.SetPositionAndRotation(b, Quaternion.Identity);
        e.RunFrames(3, 1f / 60f);
        if (alsoMovedWhileFree) go.transform.position = b;
        rb.isKinematic = false;
        // Frames too short for a step, then ordinary ones: what the frame shows and what the game reads stay at B.
        for (int i = 0; i < 12; i++)
        {
            e.RunFrames(1, i < 3 ? 0.002f : 1f / 60f);
            Assert.True(Vector3.Distance(go.transform.position, b) < 0.5f, $"frame {i}: at {go.transform.position}");
        }
    }
}
