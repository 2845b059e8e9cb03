using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>Whole manoeuvres on the test field, flown and driven through the controllers' inputs.</summary>
public sealed class FeelScenarioTests : IDisposable
{
    readonly ArmedScene _s = new();

    public void Dispose() => _s.Dispose();

    static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    static float Heading(Transform t) => HelicopterController.headingOf(t.rotation);

    [Fact]
    public void The_trainer_takes_off_before_the_runway_end_climbs_turns_and_lands_upright()
    {
        Vehicle v = _s.Spawn(14, new Vector3(0f, 0.5f, 0f));
        _s.Frames(30);
        v.engineOnOff();
        var c = v.GetComponent<AirplaneController>()!;
        Transform t = v.transform;
        float liftOff = float.NaN, maxHeight = 0f, turned = 0f;
        float phase = 0f;
        bool landed = _s.RunUntil(150f, () =>
        {
            phase += ArmedScene.Dt;
            float height = t.position.Y, speed = v.rigidbody!.velocity.Length();
            if (float.IsNaN(liftOff) && height > 2f) liftOff = t.position.Z;
            maxHeight = MathF.Max(maxHeight, height);
            // Climb to 60 m with 10 degrees nose up, bank right for a while, then glide down at idle.
            bool gliding = phase > 60f;
            float pitchTarget = gliding ? -3f : height < 60f ? 10f : 0f;
            if (gliding && height < 4f) pitchTarget = 2f;
            c.engine = gliding ? 0f : speed > 15f || height < 1f ? 1f : 0.6f;
            c.elevator!.targetDeflection = Math.Clamp((pitchTarget - Pitch(t)) * 0.08f, -1f, 1f);
            float bankTarget = phase > 25f && phase < 40f ? 25f : 0f;
            float roll = -Platform.Mathematics.Vec.SignedAngle(Vector3.UnitY, t.up, t.forward);
            float aileron = Math.Clamp((bankTarget - roll) * 0.05f, -1f, 1f);
            c.aileronLeft!.targetDeflection = -aileron;
            c.aileronRight!.targetDeflection = aileron;
            turned = MathF.Max(turned, MathF.Abs(Mathx.DeltaAngle(0f, Heading(t))));
            return gliding && height < 1.5f && speed < 3f;
        });
        Assert.InRange(liftOff, 0f, ArmedScene.RunwayLength);
        Assert.True(maxHeight > 50f, $"climbed to {maxHeight}");
        Assert.True(turned > 45f, $"turned {turned}");
        Assert.True(landed, $"still at {t.position}");
        Assert.True(t.up.Y > 0.9f);
        Assert.True(v.isOperative);
    }

    [Fact]
    public void The_helicopter_lifts_off_and_hovers_within_a_metre_for_ten_seconds_with_centred_sticks()
    {
        Vehicle v = _s.Spawn(16, new Vector3(0f, 0.5f, 0f));
        _s.Frames(30);
        v.engineOnOff();
        var h = v.GetComponent<HelicopterController>()!;
        _s.Seconds(2f);
        h.engine = 1f;
        _s.Seconds(2f);
        h.engine = 0f;
        _s.Seconds(6f);
        float start = v.transform.position.Y, low = start, high = start;
        Assert.True(start > 5f);
        _s.RunUntil(10f, () =>
        {
            low = MathF.Min(low, v.transform.position.Y);
            high = MathF.Max(high, v.transform.position.Y);
            return false;
        });
        Assert.InRange(low, start - 1f, start);
        Assert.InRange(high, start, start + 1f);

        h.yaw = 1f;
        _s.Seconds(2f);
        h.yaw = 0f;
        Assert.True(MathF.Abs(Heading(v.transform)) > 30f);
        h.hMove = new Vector2(0f, 1f);
        Vector3 before = v.transform.position;
        _s.Seconds(3f);
        Assert.True(Vector3.Dot(v.transform.position - before, v.transform.forward with { Y = 0f }) > 20f);
    }
}
