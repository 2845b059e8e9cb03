/*
 * Pins down the numbers of the flight parts: the lift and drag curves, the force on a single wing,
 * the speed of a control surface, the thrust of a jet engine, and the rules for folding wings and
 * hung missiles. The physical tests build small objects in the engine of the shared scene field,
 * run a frame, set a velocity or a switch, then step in 0.02 s frames and read the result. xUnit
 * makes a new instance per test case, so the scene is built and disposed for each one.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class FlightModelTests : IDisposable
{
    readonly ArmedScene _s = new();
    Engine E => _s.engine;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The point at 18 degrees shows straight-line falling after the peak: (1.1 + 0.6) / 2 = 0.85.
    /// Angles below 0 or above 180 give no lift.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(16f, 1.1f)]
    [InlineData(18f, 0.85f)]
    [InlineData(20f, 0.6f)]
    [InlineData(180f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(200f, 0f)]
    public void Lift_peaks_at_16_degrees_and_stalls_by_20(float aoa, float lift) =>
        Assert.Equal(lift, new WingCurves().GetLiftAtAOA(aoa), 4);

    /// <summary>
    /// A straight line from 1 at 90 degrees to 0.025 at 180 would give about 0.036 at 179, so the
    /// curve has to be flat near its end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.025f)]
    [InlineData(90f, 1f)]
    [InlineData(179f, 0.025f)]
    public void Drag_is_least_along_the_wing_and_most_across_it(float aoa, float drag) =>
        Assert.Equal(drag, new WingCurves().GetDragAtAOA(aoa), 3);

    /// <summary>A free body without gravity carrying one wing.</summary>
    (Rigidbody body, SimpleWing wing) Glider()
    {
        var go = new GameObject(E, "Glider");
        go.transform.position = new Vector3(0f, 200f, 0f);
        Rigidbody body = go.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 100f; b.angularDrag = 0f; });
        var w = new GameObject(E, "Wing");
        w.transform.SetParent(go.transform, false);
        SimpleWing wing = w.AddComponent<SimpleWing>(s => { s.wing = new WingCurves(); s.applyForcesToCenter = true; });
        return (body, wing);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 0f, 0f)]
    [InlineData(-15f, 0f, 0f)]
    public void A_wing_at_rest_or_moving_sideways_gets_no_force(float vx, float vy, float vz)
    {
        (Rigidbody body, SimpleWing wing) = Glider();
        E.RunFrames(1, 0.02f);
        body.velocity = new Vector3(vx, vy, vz);
        E.RunFrames(3, 0.02f);
        Assert.Equal((0f, 0f), (wing.liftForce, wing.dragForce));
        Assert.Equal(new Vector3(vx, vy, vz), body.velocity);
    }

    [Fact]
    public void A_wing_meeting_the_air_from_below_lifts_and_from_above_pushes_down()
    {
        (Rigidbody body, SimpleWing wing) = Glider();
        E.RunFrames(1, 0.02f);
        body.velocity = new Vector3(0f, -5f, 30f);
        E.RunFrames(1, 0.02f);
        // The air comes from below at atan(5 / 30), about 9.5 degrees.
        Assert.InRange(wing.AngleOfAttack, 9f, 10f);
        Assert.True(wing.liftForce > 0f && body.velocity.Y > -5f);
        body.velocity = new Vector3(0f, 5f, 30f);
        E.RunFrames(1, 0.02f);
        Assert.True(wing.AngleOfAttack < 0f && wing.liftForce < 0f);
        // Drag is area times squared speed times coefficient, and 5² + 30² = 925.
        Assert.Equal(wing.WingArea * 925f * wing.dragCoefficient, wing.dragForce, 1);
    }

    [Fact]
    public void A_surface_reaches_15_degrees_in_one_sixth_of_a_second()
    {
        var go = new GameObject(E, "Elevator");
        ControlSurface s = go.AddComponent<ControlSurface>();
        E.RunFrames(1, 0.02f);
        s.targetDeflection = 1f;
        // Eight frames at 90 degrees a second give 14.4. The ninth would reach 16.2 and is held at
        // the 15 degree limit.
        E.RunFrames(8, 0.02f); // 0.16 s
        Assert.Equal(14.4f, s.angle, 3);
        E.RunFrames(1, 0.02f);
        Assert.Equal(15f, s.angle);
        Assert.Equal(15f, go.transform.localEulerAngles.X, 2);
        s.targetDeflection = -0.5f;
        // From 15 to -7.5 is 22.5 degrees, a quarter of a second's travel, so one second is ample
        // and the surface must stop exactly on its target.
        E.RunFrames(50, 0.02f);
        Assert.Equal(-7.5f, s.angle);
    }

    [Fact]
    public void An_active_jet_engine_pushes_along_the_body_however_the_engine_part_is_turned()
    {
        (Rigidbody body, _) = Glider();
        // The body's forward now points along world X, while the part is turned a further 90
        // degrees, so thrust along the part would show up in Z instead.
        body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var part = new GameObject(E, "Jet");
        part.transform.SetParent(body.transform, false);
        part.transform.localEulerAngles = new Vector3(0f, 90f, 0f);
        JetEngine jet = part.AddComponent<JetEngine>(j => j.thrust = 1000f);
        E.RunFrames(10, 0.02f);
        Assert.Equal(Vector3.Zero, body.velocity);
        jet.active = true;
        E.RunFrames(50, 0.02f);
        // 1000 N on 100 kg for one second gives 10 m/s; the lower bound leaves room for the wing's
        // drag.
        Assert.InRange(body.velocity.X, 9.5f, 10.05f);
        Assert.Equal(0f, body.velocity.Z, 2);
    }

    [Fact]
    public void Missiles_stay_hung_with_the_wings_folded_and_a_switch_while_the_wings_move_is_refused()
    {
        Vehicle car = _s.Spawn(1, new Vector3(0f, 0.5f, 0f));
        _s.Frames(10);
        var kit = (Airplane)car.airplane!;
        WingController wings = kit.wingController!;
        Assert.All(kit.weapons, d => Assert.NotNull(d.wep));
        kit.launchMissile();
        _s.Frames(2);
        Assert.All(kit.weapons, d => Assert.False(d.wep!.onFly));

        car.toggleFlyMode();
        Assert.True(car.flyMode && wings.isAnimationRunning);
        car.toggleFlyMode(); // still unfolding: refused
        Assert.True(car.flyMode);
        Assert.True(wings.wingState && wings.WingsPhysics!.activeSelf);
        // Outlasts the unfolding, after which the wing has full scale and its collider is on.
        _s.Seconds(1.2f);
        Assert.False(wings.isAnimationRunning);
        Assert.Equal(1f, wings.transform.localScale.X, 2);
        Assert.True(wings.LeftWing!.GetComponent<BoxCollider>()!.enabled);
        car.toggleFlyMode();
        // Folding clears the fly mode and the wing physics at once, with no frame in between.
        Assert.False(car.flyMode || wings.WingsPhysics.activeSelf);
    }
}
