/*
 * Sets test vehicles down on flat ground, a ramp or a turning table and checks how they sit, hold,
 * roll or coast under the physics engine. Park builds the driving ground and one vehicle in a new
 * PhysicsFixture, and OnRamp calls Park and then tilts the car to the slope. Tests using these
 * helpers own the returned fixture and dispose of it with a using block; the table test builds its
 * own small scene. The creep and hold tests step until the suspension has settled, take a
 * reference position, step on and compare. A physics step lasts 0.02 s, so 50 steps make one
 * second.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Physics;
using Xunit.Abstractions;

namespace Motorworld.Platform.Tests.CarPhysics;

/// <summary>Vehicles left alone: where they sit, whether they creep, how they behave on a slope and on a turning support.</summary>
public class ParkingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns a live fixture that the caller must dispose. No physics step has run yet, so a test
    /// can still change the pose or the inputs before the vehicle first touches the ground. The
    /// null-forgiving lookups rely on BuildVehicle having added both components.
    /// </summary>
    static (PhysicsFixture f, GameObject car, VehicleController vc, StandardInput input) Park(TestVehicleKind kind, float comPosition, Vector3 at)
    {
        var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, at, Quaternion.Identity, kind, visuals: false);
        VehicleController vc = car.GetComponent<VehicleController>()!;
        vc.centerOfMassPosition = comPosition;
        return (f, car, vc, car.GetComponent<StandardInput>()!);
    }

    [Theory]
    [InlineData(TestVehicleKind.Car, 0.5f)]
    [InlineData(TestVehicleKind.Car, 0.8f)]
    [InlineData(TestVehicleKind.Car, 0.2f)]
    [InlineData(TestVehicleKind.Truck, 0.3f)]
    [InlineData(TestVehicleKind.Tank, 0.65f)]
    public void A_vehicle_left_on_flat_ground_stays_where_it_settled(TestVehicleKind kind, float comPosition)
    {
        // The vehicle starts 0.3 m up and drops onto its wheels, so nothing may be measured until
        // the fall and the bounce have died away.
        var (f, car, vc, _) = Park(kind, comPosition, new Vector3(0f, 0.3f, -150f));
        using (f)
        {
            // Two seconds of settling come before the reference position; without them the landing
            // itself would count as creep.
            f.Steps(100);
            Vector3 settled = car.transform.position;
            f.Steps(500);
            // Height is zeroed on both positions so that only horizontal drift counts. A
            // suspension still sinking by a millimetre is not creep.
            float moved = Vector3.Distance(settled with { Y = 0f }, car.transform.position with { Y = 0f });
            output.WriteLine($"moved {moved * 100f:0.00} cm in 10 s, speed {vc.speed:0.0000} m/s");
            Assert.True(moved < 0.02f, $"crept {moved:0.000} m");
            Assert.True(MathF.Abs(vc.speed) < 0.005f);
            Assert.Equal(4, vc.groundedWheels);
        }
    }

    [Theory]
    [InlineData(TestVehicleKind.Car, 0.5f)]
    [InlineData(TestVehicleKind.Car, 0.8f)]
    [InlineData(TestVehicleKind.Truck, 0.3f)]
    [InlineData(TestVehicleKind.Motorcycle, 0.5f)]
    public void A_vehicle_at_rest_sits_at_its_modelled_height(TestVehicleKind kind, float comPosition)
    {
        // The test vehicles are modelled with their wheels resting on the ground at the body's origin.
        var (f, car, vc, _) = Park(kind, comPosition, new Vector3(0f, 0.3f, -150f));
        using (f)
        {
            // Three seconds are enough here for the drop from 0.3 m to end; the heights below are
            // absolute, so no reference position is taken.
            f.Steps(150);
            float y = car.transform.position.Y;
            output.WriteLine($"body origin at {y * 100f:0.0} cm, pitch {car.transform.forward.Y:0.0000}");
            Assert.InRange(y, -0.015f, 0.015f);
            // The Y part of the unit forward vector is the sine of the pitch, so 0.005 allows
            // about 0.3 degrees of nose up or down.
            Assert.True(MathF.Abs(car.transform.forward.Y) < 0.005f, "the body sits level");
            foreach (VehicleWheel w in vc.wheels)
            {
                // The wheel pose gives the centre, so subtracting the radius gives the height of
                // the tyre's lowest point, which must be within 1.5 cm of the ground at zero. This
                // catches a body at the right height whose wheels float or sink.
                w.collider.GetWorldPose(out Vector3 centre, out _);
                Assert.InRange(centre.Y - w.collider.radius, -0.015f, 0.015f);
            }
        }
    }

    /// <summary>A vehicle on the test ramp facing up it, midway along.</summary>
    static (PhysicsFixture f, GameObject car, VehicleController vc, StandardInput input) OnRamp(float comPosition)
    {
        // Minus ten degrees about X lifts the nose, so forward points up the ramp and rolling back
        // down shows as a negative speed.
        Quaternion slope = Rot.Euler(-10f, 0f, 0f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, slope);
        Vector3 top = DrivingTestGround.RampPosition + new Vector3(0f, 1.2f, 0f) + up * 0.25f;
        // The two offsets add up to 0.30 m along the ramp's normal rather than straight up, so all
        // four wheels start equally far from the sloping surface.
        var (f, car, vc, input) = Park(TestVehicleKind.Car, comPosition, top + up * 0.05f);
        // Park builds the vehicle level, so it is tilted here, before the first step; left level,
        // it would land on its rear or front wheels and could slide before it settled.
        car.transform.rotation = slope;
        return (f, car, vc, input);
    }

    /// <summary>
    /// The same car is first held and then released, so the second half proves that the slope is
    /// steep enough to move it and that the hold was the handbrake's doing.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void Unbraked_on_a_slope_a_vehicle_rolls_down_and_with_the_handbrake_it_holds(float comPosition)
    {
        var (f, car, vc, input) = OnRamp(comPosition);
        using (f)
        {
            // The handbrake goes on before the first step, so the car cannot gain speed during its
            // one second of settling.
            input.handbrake = 1f;
            f.Steps(50);
            Vector3 held = car.transform.position;
            f.Steps(250);
            // The full distance is used here, height included, because sliding along a ramp
            // changes Y as well.
            float moved = Vector3.Distance(held, car.transform.position);
            output.WriteLine($"held: moved {moved * 100f:0.00} cm in 5 s");
            Assert.True(moved < 0.02f, $"slid {moved:0.000} m with the handbrake on");
            Assert.Equal(4, vc.groundedWheels);

            input.handbrake = 0f;
            f.Steps(100);
            output.WriteLine($"released: speed {vc.speed:0.00} m/s");
            // With ordinary gravity a ten degree slope pulls at about 9.81 × sin 10° = 1.7 m/s²,
            // or some 3.4 m/s after these two seconds without losses. The limit of 1.5 m/s leaves
            // room for rolling resistance.
            Assert.True(vc.speed < -1.5f, "the released vehicle rolls back down the slope");
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void With_its_engine_switched_off_a_stopped_vehicle_holds_on_a_slope_and_rolls_once_it_runs_again(float comPosition)
    {
        var (f, car, vc, _) = OnRamp(comPosition);
        using (f)
        {
            // No input is given in this test, so the hold has to come from the engine being off
            // and not from the handbrake.
            vc.engineRunning = false;
            f.Steps(50);
            Vector3 held = car.transform.position;
            f.Steps(250);
            float moved = Vector3.Distance(held, car.transform.position);
            output.WriteLine($"parked: moved {moved * 100f:0.00} cm in 5 s");
            Assert.True(moved < 0.02f, $"rolled {moved:0.000} m with the engine off");

            vc.engineRunning = true;
            f.Steps(100);
            output.WriteLine($"engine on, no input: speed {vc.speed:0.00} m/s");
            Assert.True(vc.speed < -1.5f, "with the engine running and no input it rolls back as before");
        }
    }

    [Fact]
    public void Switching_the_engine_off_while_driving_lets_the_vehicle_coast_on()
    {
        var (f, car, vc, input) = Park(TestVehicleKind.Car, 0.5f, new Vector3(0f, 0.3f, -150f));
        using (f)
        {
            f.Steps(50);
            input.throttleAndBrake = 1f;
            // Steps one at a time to stop at the first speed of 12 m/s or more, and gives up after
            // 500 steps, or 10 s, so a car that cannot accelerate fails the next assertion instead
            // of looping for ever.
            for (int i = 0; i < 500 && vc.speed < 12f; i++) f.Steps(1);
            Assert.True(vc.speed >= 12f, $"reached only {vc.speed:0.0} m/s");
            input.throttleAndBrake = 0f;
            vc.engineRunning = false;
            f.Steps(50);
            output.WriteLine($"one second after the engine went off: {vc.speed:0.00} m/s");
            // Starting from at least 12 m/s, the car may lose just under 2 m/s in the second. A
            // parking hold that also gripped a moving car would take off far more.
            Assert.True(vc.speed > 10f, $"slowed to {vc.speed:0.00} m/s in a second");
        }
    }

    /// <summary>
    /// The two frame times lie on either side of the 0.02 s physics step: at 1/60 s some frames
    /// contain no step, at 1/15 s a frame holds three or four. The table's motion must carry the
    /// car in both cases.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 15f)]
    public void A_vehicle_rides_a_turning_kinematic_table(float frameTime)
    {
        var f = new PhysicsFixture();
        using (f)
        {
            var floor = new GameObject(f.Engine, "Floor") { layer = Layers.Ground };
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
            var table = new GameObject(f.Engine, "Table") { layer = Layers.Ground };
            // The table is 0.3 m thick and centred at 0.15 m, so it rests on the floor at zero
            // with its top at 0.3 m; the car at 0.6 m therefore drops the usual 0.3 m.
            table.transform.position = new Vector3(0f, 0.15f, 0f);
            table.AddComponent<BoxCollider>(b => b.size = new Vector3(7f, 0.3f, 7f));
            table.AddComponent<Rigidbody>(rb => rb.isKinematic = true);
            GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0.3f, 0.6f, 0.2f), Rot.Euler(0f, 130f, 0f), TestVehicleKind.Car, visuals: false);
            car.GetComponent<VehicleController>()!.centerOfMassPosition = 0.7f;
            f.Engine.RunFrames(60, frameTime);
            Vector3 start = car.transform.position;
            float startYaw = car.transform.eulerAngles.Y;
            // 20 degrees a second, turned by writing the table's transform every frame, for a quarter turn.
            float turned = 0f;
            while (turned < 90f)
            {
                // Degrees per frame: a third of a degree at 1/60 s, one and a third at 1/15 s. The
                // last step may pass 90, as 68 steps of 1.333 make 90.67, so the checks below use
                // turned and not 90.
                float step = 20f * frameTime;
                table.transform.Rotate(Vector3.UnitY, step);
                turned += step;
                f.Engine.RunFrames(1, frameTime);
            }
            // The table is centred on the world's vertical axis, so turning the start position
            // about the origin gives the place a car fixed to the table would reach.
            Vector3 expected = Vector3.Transform(start, Rot.AngleAxis(turned, Vector3.UnitY));
            float off = Vector3.Distance(expected with { Y = 0f }, car.transform.position with { Y = 0f });
            // The signed difference copes with the yaw wrapping round: a car starting near 130
            // degrees ends near 220, which may be reported as -140.
            float yaw = Mathx.DeltaAngle(startYaw, car.transform.eulerAngles.Y);
            output.WriteLine($"turned {turned:0}°, car yawed {yaw:0.0}°, {off * 100f:0.0} cm off where the table carried it");
            Assert.True(off < 0.1f, $"slid {off:0.00} m on the table");
            Assert.InRange(yaw, turned - 3f, turned + 3f);
        }
    }
}
