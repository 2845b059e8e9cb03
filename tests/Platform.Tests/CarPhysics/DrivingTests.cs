/*
 * Drives a car on the test ground and checks that it settles upright and reaches 100 km/h in a
 * plausible time. Setup builds the scene and runs 50 physics steps, one second, so each test
 * starts with a settled car. The test then owns the returned fixture and disposes it.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Physics;
using Xunit.Abstractions;

namespace Motorworld.Platform.Tests.CarPhysics;

public class DrivingTests(ITestOutputHelper output)
{
    static (PhysicsFixture f, GameObject car, VehicleController vc, StandardInput input) Setup(TestVehicleKind kind = TestVehicleKind.Car, Vector3? at = null)
    {
        var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, at ?? new Vector3(0f, 0.2f, -150f), Quaternion.Identity, kind, visuals: false);
        f.Steps(50);
        return (f, car, car.GetComponent<VehicleController>()!, car.GetComponent<StandardInput>()!);
    }

    [Fact]
    public void A_car_settles_on_its_wheels()
    {
        var (f, car, vc, _) = Setup();
        using (f)
        {
            Assert.Equal(4, vc.groundedWheels);
            Assert.True(car.transform.up.Y > 0.99f);
            Assert.InRange(car.transform.position.Y, -0.2f, 0.4f);
        }
    }

    [Fact]
    public void A_car_accelerates_to_100_kmh_in_6_to_10_seconds()
    {
        var (f, car, vc, input) = Setup();
        using (f)
        {
            input.throttleAndBrake = 1f;
            int steps = 0;
            // 100 / 3.6 is 27.8 m/s. The cap of 1000 steps, 20 s, turns a car that never gets
            // there into a failed range check instead of an endless loop.
            while (vc.speed < 100f / 3.6f && steps < 1000) { f.Steps(1); steps++; }
            output.WriteLine($"0-100 in {steps / 50f:0.00} s, at z {car.transform.position.Z:0.0}");
            Assert.InRange(steps / 50f, 6f, 10f);
        }
    }
}
