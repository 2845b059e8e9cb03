using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Tests.Physics;

public class InterpolationTests
{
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
}
