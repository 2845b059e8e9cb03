/*
 * Drives simulated vehicles through manoeuvres and checks that the outcome falls within plausible
 * bands. A test builds a Drive, which lays the ground, spawns a vehicle and lets it settle; the
 * height-field test sets up its own scene. The test then writes to the input or the rigid body,
 * advances the physics in steps of 1/50 s, and checks speed, attitude and position. Inputs hold
 * their value until they are rewritten, so one assignment can last for a whole run of steps.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Physics;
using Xunit.Abstractions;

namespace Motorworld.Platform.Tests.CarPhysics;

public class HandlingTests(ITestOutputHelper output)
{
    /// <summary>
    /// One vehicle in a physics world of its own. Disposing it disposes the fixture, and two Drives
    /// can run side by side without their vehicles meeting.
    /// </summary>
    sealed class Drive : IDisposable
    {
        public readonly PhysicsFixture f = new();
        public readonly GameObject car;
        public readonly VehicleController vc;
        public readonly StandardInput input;
        public readonly Rigidbody rb;

        public Drive(TestVehicleKind kind = TestVehicleKind.Car, Vector3? at = null, Quaternion? rot = null)
        {
            DrivingTestGround.Build(f.Engine, visuals: false);
            car = DrivingTestGround.BuildVehicle(f.Engine, at ?? new Vector3(0f, 0.3f, -150f), rot ?? Quaternion.Identity, kind, visuals: false);
            vc = car.GetComponent<VehicleController>()!;
            input = car.GetComponent<StandardInput>()!;
            rb = car.GetComponent<Rigidbody>()!;
            // One second of simulation lets the vehicle drop and settle before a test sets a
            // velocity or an input.
            f.Steps(50);
        }

        /// <summary>
        /// Steps the physics until done is true and returns the number of steps taken. The
        /// condition is checked before each step, so one already met gives 0. Reaching max is not
        /// an error: the caller has to assert the state it needs.
        /// </summary>
        public int RunUntil(Func<bool> done, int max)
        {
            int n = 0;
            while (!done() && n < max) { f.Steps(1); n++; }
            return n;
        }

        public void Dispose() => f.Dispose();
    }

    /// <summary>
    /// Converts km/h to m/s, the unit of speed and velocity: 100 becomes 27.8.
    /// </summary>
    static float Kmh(float kmh) => kmh / 3.6f;

    [Fact]
    public void A_car_stops_from_100_kmh_within_about_40_m()
    {
        using var d = new Drive();
        d.input.throttleAndBrake = 1f;
        d.RunUntil(() => d.vc.speed >= Kmh(100f), 1000);
        float z0 = d.car.transform.position.Z;
        // At forward speed a negative axis brakes. Held on at a standstill it would drive the car
        // backwards, so the run ends below 0.3 m/s.
        d.input.throttleAndBrake = -1f;
        d.RunUntil(() => d.vc.speed < 0.3f, 1000);
        float dist = d.car.transform.position.Z - z0;
        output.WriteLine($"stopping distance {dist:0.0} m, brake input {d.vc.brakeInput}");
        // From 27.8 m/s, stopping in 45 m means a mean deceleration of about 8.6 m/s², and in 25 m
        // about 15.4 m/s².
        Assert.InRange(dist, 25f, 45f);
        Assert.True(d.car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void Speed_rpm_and_gear_follow_the_drive()
    {
        using var d = new Drive();
        VehicleAudio audio = d.car.GetComponent<VehicleAudio>()!;
        Assert.Equal(0, audio.gear);
        d.input.throttleAndBrake = 1f;
        // Half a second of throttle has to take the gear from 0, its value at rest, to 1.
        d.f.Steps(25);
        Assert.Equal(1, audio.gear);
        Assert.True(audio.engineRpm > audio.idleRpm);
        d.RunUntil(() => d.vc.speed >= Kmh(90f), 1000);
        Assert.True(audio.gear >= 3, $"gear {audio.gear} at 90 km/h");
        Assert.InRange(audio.engineRpm, audio.idleRpm, audio.maxRpm * 1.06f);
        Assert.True(audio.wheelRpm > 300f);
    }

    [Fact]
    public void The_reverse_flag_drives_the_car_backwards()
    {
        using var d = new Drive();
        VehicleAudio audio = d.car.GetComponent<VehicleAudio>()!;
        // Setting the flag on the controller reaches the input component at once, before a step
        // has run. With it set, a positive throttle gives a negative speed.
        d.vc.reverse = true;
        Assert.True(d.input.reverse);
        d.input.throttleAndBrake = 1f;
        d.f.Steps(100);
        Assert.True(d.vc.speed < -2f, $"speed {d.vc.speed}");
        Assert.True(d.car.transform.position.Z < -151f);
        Assert.Equal(-1, audio.gear);
        Assert.True(d.vc.speed > -d.vc.maxSpeedReverse - 0.5f);
    }

    [Fact]
    public void Holding_brake_at_a_standstill_backs_up()
    {
        using var d = new Drive();
        d.input.throttleAndBrake = -1f;
        d.f.Steps(100);
        Assert.True(d.vc.speed < -2f);
        // From rest the negative axis acts as reverse throttle, so the controller reports no
        // braking although the axis is at -1 and the test never set the reverse flag.
        Assert.Equal(0f, d.vc.brakeInput);
    }

    [Fact]
    public void Reset_rights_an_overturned_car_where_it_stands()
    {
        using var d = new Drive();
        // Drops the car from 2 m with a 180° roll, away from its start point, so the later
        // position check can show that the reset keeps it in place, within 2 m on X and Z.
        d.rb.position = new Vector3(10f, 2f, -100f);
        d.rb.rotation = Rot.Euler(0f, 90f, 180f);
        d.f.Steps(100);
        Assert.True(d.car.transform.up.Y < -0.5f, "the car lies on its roof");
        d.vc.ResetVehicle();
        d.f.Steps(100);
        Assert.True(d.car.transform.up.Y > 0.98f);
        Assert.Equal(4, d.vc.groundedWheels);
        Assert.InRange(d.car.transform.position.X, 8f, 12f);
        Assert.InRange(d.car.transform.position.Z, -102f, -98f);
    }

    [Fact]
    public void A_city_corner_at_50_kmh_is_taken_without_rolling()
    {
        using var d = new Drive();
        d.input.throttleAndBrake = 1f;
        d.RunUntil(() => d.vc.speed >= Kmh(50f), 1000);
        float minUp = 1f;
        float startYaw = d.car.transform.eulerAngles.Y;
        int n = 0;
        while (n++ < 300)
        {
            float yaw = Mathx.DeltaAngle(startYaw, d.car.transform.eulerAngles.Y);
            if (yaw >= 90f) break;
            d.input.steer = 1f;
            // Coasting above 50 km/h and light throttle below it hold the speed near the target
            // during the turn.
            d.input.throttleAndBrake = d.vc.speed > Kmh(50f) ? 0f : 0.4f;
            d.f.Steps(1);
            minUp = MathF.Min(minUp, d.car.transform.up.Y);
        }
        output.WriteLine($"turned 90° in {n / 50f:0.00} s, lowest up {minUp:0.000}, speed {d.vc.speed * 3.6f:0} km/h");
        // Leaving by the break at 90° keeps n at 300 or less, while running out of passes ends
        // with n at 301, so a low n proves that the turn was completed.
        Assert.True(n < 300, "the car turned through 90°");
        Assert.True(minUp > 0.9f);
        Assert.Equal(4, d.vc.groundedWheels);
    }

    [Fact]
    public void A_burnout_spins_the_driven_wheels()
    {
        using var d = new Drive();
        // What a burnout sets: traction control off and slick tyres.
        d.vc.tractionControl = false;
        d.vc.tireFriction = 0.1f;
        d.input.throttleAndBrake = 1f;
        d.f.Steps(30);
        VehicleWheel rear = d.vc.wheels[2], front = d.vc.wheels[0];
        float groundSpeed = d.vc.speed;
        // Turns rpm into the speed of the tread: 600 rpm is 62.8 rad/s, which on a radius of 0.35
        // m gives 22 m/s. A tyre rolling without slip would match the ground speed.
        float rearSurface = rear.rpm * 2f * MathF.PI / 60f * rear.collider.radius;
        output.WriteLine($"ground {groundSpeed:0.0} m/s, rear tyre surface {rearSurface:0.0} m/s, front rpm {front.rpm:0}");
        Assert.True(rearSurface > groundSpeed + 2f, "the rear tyres spin faster than the car moves");
    }

    [Fact]
    public void With_the_assists_off_and_a_drift_set_up_the_tail_slides_out()
    {
        using var d = new Drive();
        d.vc.tractionControl = d.vc.brakeAssist = d.vc.steeringLimit = d.vc.steeringAssist = false;
        d.vc.maxDriveSlip += 20f;
        d.vc.driveBalance = 0.05f;
        d.vc.centerOfMassPosition = 0.5f;
        d.vc.maxSteerAngle = 50f;
        d.vc.tireFrictionBalance = 0.5f;
        d.input.throttleAndBrake = 1f;
        d.RunUntil(() => d.vc.speed >= Kmh(60f), 1000);
        // A driver turns in, then catches the slide with opposite lock: the tail stays out without spinning round.
        float maxSlip = 0f;
        for (int i = 0; i < 150; i++)
        {
            float slip = SlipAngle(d);
            // Steers in at 0.5 during the first second while slip is under 15°. Otherwise it
            // steers against the slide in proportion: 25° gives -(25 - 10) / 30 = -0.5, 10° or
            // less gives 0, and 34° or more stays at -0.8.
            d.input.steer = slip < 15f && i < 50 ? 0.5f : -Math.Clamp((slip - 10f) / 30f, 0f, 0.8f);
            d.input.throttleAndBrake = 0.8f;
            d.f.Steps(1);
            maxSlip = MathF.Max(maxSlip, SlipAngle(d));
        }
        output.WriteLine($"largest slip angle {maxSlip:0.0}°, up {d.car.transform.up.Y:0.00}");
        Assert.InRange(maxSlip, 12f, 90f);
        Assert.True(d.car.transform.up.Y > 0.9f);
        // Straightening the wheels and lifting off brings it back in line.
        d.input.steer = 0f;
        d.input.throttleAndBrake = 0f;
        d.f.Steps(150);
        output.WriteLine($"after recovery slip {SlipAngle(d):0.0}°, speed {d.vc.speed:0.0}");
        Assert.True(SlipAngle(d) < 10f || d.rb.velocity.Length() < 3f);
        Assert.True(MathF.Abs(Vector3.Dot(d.rb.angularVelocity, Vector3.UnitY)) < 0.3f);
        Assert.True(d.car.transform.up.Y > 0.95f);
    }

    /// <summary>
    /// Angle in degrees between where the car points and where it moves, both flattened to the
    /// ground plane. At 3 m/s or less it returns 0, because the direction of so small a velocity
    /// says little about a slide.
    /// </summary>
    static float SlipAngle(Drive d)
    {
        Vector3 v = d.rb.velocity with { Y = 0f };
        return v.Length() > 3f ? Vec.Angle(d.car.transform.forward with { Y = 0f }, v) : 0f;
    }

    [Fact]
    public void A_car_stands_and_drives_on_a_flat_height_field()
    {
        // This scene leaves out the standard test ground, so the height field is the one surface
        // that can hold the car up.
        using var f = new PhysicsFixture();
        var terrain = new GameObject(f.Engine, "Terrain") { layer = Layers.Ground };
        terrain.AddComponent<TerrainCollider>().SetHeightField(new Motorworld.Platform.World.Terrain.HeightField(new Vector2(-200f, -200f), 8f, 50));
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.5f, 0f), Quaternion.Identity, TestVehicleKind.Car, visuals: false);
        var vc = car.GetComponent<VehicleController>()!;
        f.Steps(50);
        Assert.Equal(4, vc.groundedWheels);
        car.GetComponent<StandardInput>()!.throttleAndBrake = 1f;
        f.Steps(150);
        Assert.True(vc.speed > 10f);
        Assert.InRange(car.transform.position.Y, -0.3f, 0.5f);
    }

    [Fact]
    public void Full_lock_at_250_kmh_with_the_assists_on_neither_rolls_nor_spins()
    {
        using var d = new Drive(at: new Vector3(0f, 0.3f, -190f));
        // Sets 69.4 m/s directly instead of accelerating. The 75 steps last 1.5 s, which carries
        // the car roughly 100 m from its start at z -190.
        d.rb.velocity = new Vector3(0f, 0f, Kmh(250f));
        float maxSlip = 0f, minUp = 1f;
        for (int i = 0; i < 75; i++)
        {
            d.input.steer = 1f;
            d.f.Steps(1);
            maxSlip = MathF.Max(maxSlip, SlipAngle(d));
            minUp = MathF.Min(minUp, d.car.transform.up.Y);
        }
        output.WriteLine($"slip {maxSlip:0.0}°, lowest up {minUp:0.00}");
        Assert.True(minUp > 0.9f);
        Assert.True(maxSlip < 25f);
    }

    [Fact]
    public void A_jump_off_the_ramp_lands_on_the_wheels()
    {
        Vector3 ramp = DrivingTestGround.RampPosition;
        using var d = new Drive(at: new Vector3(ramp.X, 0.3f, ramp.Z - 60f));
        d.rb.velocity = new Vector3(0f, 0f, Kmh(80f));
        d.input.throttleAndBrake = 0.5f;
        float top = 0f;
        bool airborne = false;
        for (int i = 0; i < 250; i++)
        {
            d.f.Steps(1);
            top = MathF.Max(top, d.car.transform.position.Y);
            // Being airborne is remembered, since the car must be back on four wheels after the
            // loop.
            if (d.vc.groundedWheels == 0) airborne = true;
            Assert.True(d.car.transform.position.IsFinite());
        }
        output.WriteLine($"highest {top:0.0} m, now up {d.car.transform.up.Y:0.00} at y {d.car.transform.position.Y:0.00}");
        Assert.True(airborne && top > 2f, "the car flew");
        Assert.True(d.car.transform.up.Y > 0.95f);
        Assert.Equal(4, d.vc.groundedWheels);
        Assert.InRange(d.car.transform.position.Y, -0.3f, 0.5f);
    }

    [Fact]
    public void A_truck_is_heavier_and_slower_than_a_car()
    {
        using var car = new Drive();
        using var truck = new Drive(TestVehicleKind.Truck);
        car.input.throttleAndBrake = truck.input.throttleAndBrake = 1f;
        // Each Drive has its own engine, so both must be stepped, and by the same count, for the
        // speeds to be comparable.
        car.f.Steps(250);
        truck.f.Steps(250);
        Assert.True(truck.rb.mass > car.rb.mass * 3f);
        Assert.True(truck.vc.speed < car.vc.speed - 3f, $"truck {truck.vc.speed}, car {car.vc.speed}");
        Assert.True(truck.vc.speed > 5f);
    }

    [Fact]
    public void A_motorcycle_stays_upright_and_leans_into_turns()
    {
        using var d = new Drive(TestVehicleKind.Motorcycle);
        Assert.True(d.car.transform.up.Y > 0.98f);
        d.input.throttleAndBrake = 1f;
        d.RunUntil(() => d.vc.speed >= Kmh(50f), 1000);
        float lean = 0f;
        for (int i = 0; i < 100; i++)
        {
            d.input.steer = 0.5f;
            d.input.throttleAndBrake = d.vc.speed > Kmh(50f) ? 0f : 0.5f;
            d.f.Steps(1);
            // Leaning right dips the vehicle's right-hand vector below the horizon, and the drop
            // equals the sine of the lean angle. The 0.1 demanded below is therefore about 5.7°.
            lean = MathF.Max(lean, -d.car.transform.right.Y);
        }
        output.WriteLine($"lean {MathF.Asin(lean) * Mathx.Rad2Deg:0.0}°");
        Assert.True(lean > 0.1f, "leans to the right in a right turn");
        Assert.True(d.car.transform.up.Y > 0.8f);
        d.input.steer = 0f;
        d.f.Steps(100);
        Assert.True(d.car.transform.up.Y > 0.97f);
    }

    [Fact]
    public void A_two_wheeled_motorcycle_balances_drives_and_turns()
    {
        using var d = new Drive(TestVehicleKind.Motorcycle);
        // One wheel in front and one behind, on the centre line.
        foreach (int i in new[] { 3, 1 })
        {
            GameObject.Destroy(d.vc.wheels[i].collider.gameObject);
            // Index 3 goes before 1 because RemoveAt shifts later entries down. What remains is
            // the former wheels 0 and 2, one front and one rear.
            d.vc.wheels.RemoveAt(i);
        }
        foreach (VehicleWheel w in d.vc.wheels) w.transform.localPosition = w.transform.localPosition with { X = 0f };
        d.f.Steps(50);
        Assert.True(d.car.transform.up.Y > 0.97f);
        d.input.throttleAndBrake = 1f;
        d.RunUntil(() => d.vc.speed >= Kmh(40f), 1000);
        Assert.True(d.vc.speed >= Kmh(40f));
        float yaw0 = d.car.transform.eulerAngles.Y;
        d.input.steer = -0.6f;
        d.input.throttleAndBrake = 0.3f;
        d.f.Steps(75);
        Assert.True(Mathx.DeltaAngle(yaw0, d.car.transform.eulerAngles.Y) < -20f, "turns left");
        Assert.True(d.car.transform.right.Y > 0.05f, "leans left");
        Assert.True(d.car.transform.up.Y > 0.8f);
    }

    [Fact]
    public void A_boat_floats_and_steers_on_water()
    {
        Vector3 pool = DrivingTestGround.PoolPosition;
        using var d = new Drive(TestVehicleKind.Boat, pool + new Vector3(0f, 1f, -10f));
        d.f.Steps(150);
        // Takes the water level as 0.3 below PoolPosition; the boat's origin may sit up to 1.2 m
        // under that or 0.5 m over it.
        float surface = pool.Y - 0.3f;
        output.WriteLine($"boat at y {d.car.transform.position.Y:0.00}, submerged {d.rb.submerged:0.00}");
        Assert.True(d.rb.submerged > 0f);
        Assert.InRange(d.car.transform.position.Y, surface - 1.2f, surface + 0.5f);
        Assert.True(d.car.transform.up.Y > 0.95f);
        Vector3 start = d.car.transform.position;
        d.input.throttleAndBrake = 1f;
        d.f.Steps(100);
        Assert.True(d.car.transform.position.Z > start.Z + 3f);
        float yaw0 = d.car.transform.eulerAngles.Y;
        d.input.steer = 1f;
        d.f.Steps(50);
        Assert.True(Mathx.DeltaAngle(yaw0, d.car.transform.eulerAngles.Y) > 10f);
    }

    [Fact]
    public void A_tank_turns_on_the_spot()
    {
        using var d = new Drive(TestVehicleKind.Tank);
        Vector3 start = d.car.transform.position;
        d.input.throttleAndBrake = 1f; // a tank writes |x| + |y|
        d.input.steer = 1f;
        float yaw0 = d.car.transform.eulerAngles.Y;
        d.f.Steps(100);
        // DeltaAngle is signed, so passing 45° also means that the tank turned to the right, the
        // side it was steered to.
        float turned = Mathx.DeltaAngle(yaw0, d.car.transform.eulerAngles.Y);
        float moved = Vector3.Distance(start with { Y = 0f }, d.car.transform.position with { Y = 0f });
        output.WriteLine($"turned {turned:0} ° and moved {moved:0.00} m");
        Assert.True(turned > 45f);
        Assert.True(moved < 1.5f);
    }

    [Fact]
    public void Two_cars_colliding_head_on_stay_finite()
    {
        using var d = new Drive(at: new Vector3(0f, 0.3f, -60f));
        GameObject other = DrivingTestGround.BuildVehicle(d.f.Engine, new Vector3(0f, 0.3f, 0f), Rot.Euler(0f, 180f, 0f), TestVehicleKind.Car, visuals: false);
        var otherRb = other.GetComponent<Rigidbody>()!;
        // At 30 m/s each, the cars close the 60 m between them in about one second; the rest of
        // the four seconds covers the aftermath.
        d.rb.velocity = new Vector3(0f, 0f, 30f);
        otherRb.velocity = new Vector3(0f, 0f, -30f);
        d.f.Steps(200);
        foreach (Rigidbody rb in new[] { d.rb, otherRb })
        {
            Assert.True(rb.transform.position.IsFinite());
            Assert.True(rb.velocity.Length() < 40f);
            Assert.InRange(rb.transform.position.Y, -1f, 10f);
        }
    }

    [Fact]
    public void A_car_at_300_kmh_does_not_tunnel_through_a_wall_or_the_ground()
    {
        Vector3 wall = DrivingTestGround.WallPosition;
        using var d = new Drive(at: wall + new Vector3(0f, 0.3f, -60f));
        // At 83.3 m/s the car moves 1.67 m per step, and the downward 20 m/s adds 0.4 m towards
        // the ground, enough to skip a thin obstacle if collisions were tested at the end
        // positions alone.
        d.rb.velocity = new Vector3(0f, -20f, Kmh(300f));
        d.f.Steps(100);
        Assert.True(d.car.transform.position.Z < wall.Z, $"z {d.car.transform.position.Z}");
        Assert.True(d.car.transform.position.Y > -1f);
        Assert.True(d.rb.velocity.IsFinite());
    }
}
