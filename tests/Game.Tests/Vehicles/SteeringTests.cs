/*
 * Drives real cars on the physics test ground and checks how they answer to held steering keys: a
 * city corner, a lane change and a short tap. Each test creates a Run, brings the car to speed
 * with ReachKmh, then steps one frame at a time while Hold keeps the speed and the test sets the
 * left and right keys. Heading, position and the worst slip seen on the way decide the result, and
 * the figures are also written to the test output for tuning.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Vehicles;
using Xunit.Abstractions;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>Steering with held keys (the digital buttons ramp to full lock in a third of a second).</summary>
public sealed class SteeringTests(ITestOutputHelper output)
{
    sealed class Run : IDisposable
    {
        public readonly VehicleScene s;
        public Vehicle v => s.vehicle;
        public Rigidbody body => v.GetComponent<Rigidbody>()!;
        /// <summary>
        /// Only Run.Frames updates this. ReachKmh steps the scene directly, so slip during the
        /// run-up is not counted.
        /// </summary>
        public float worstSlip;

        public Run(int id)
        {
            s = new VehicleScene(id, physics: true);
            // A clear run along the east side of the test ground.
            body.position = new Vector3(120f, 0.6f, -190f);
            // The car gets a second to settle on its wheels before the engine is switched on.
            s.Seconds(1f);
            v.engineOnOff();
        }

        public float Heading => v.transform.eulerAngles.Y;

        /// <summary>Angle between where the car points and where it goes, degrees.</summary>
        public float Slip
        {
            // Below 2 m/s the direction of travel is mostly noise, so the slip counts as zero.
            // Vertical motion is dropped from both vectors, so a bounce on the springs does not
            // read as slip.
            get
            {
                Vector3 vel = body.velocity with { Y = 0 };
                if (vel.Length() < 2f) return 0f;
                return Vec.Angle(vel, v.transform.forward with { Y = 0 });
            }
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                s.Frames(1);
                worstSlip = MathF.Max(worstSlip, Slip);
            }
        }

        /// <summary>Gas until the speed, then holds it by easing off.</summary>
        public void ReachKmh(int kmh)
        {
            v.forward = true;
            // Gives up after 20 seconds, and the assertion then reports the speed reached. The gas
            // stays pressed on return, so callers go on with Hold or release it.
            for (int i = 0; i < 60 * 20 && v.speed < kmh; i++) s.Frames(1);
            Assert.True(v.speed >= kmh, $"only {v.speed} km/h");
        }

        /// <summary>
        /// Switches the gas fully on below the target and off at or above it, so it must be called
        /// before each frame.
        /// </summary>
        public void Hold(int kmh) => v.forward = v.speed < kmh;

        public void Dispose() => s.Dispose();
    }

    // The everyday saloon, the sports car and the rear-driven muscle car.
    [Theory]
    [InlineData(1, 30)]
    [InlineData(1, 50)]
    [InlineData(3, 40)]
    [InlineData(5, 30)]
    [InlineData(5, 50)]
    public void A_held_key_takes_a_city_corner(int id, int kmh)
    {
        using var r = new Run(id);
        r.ReachKmh(kmh);
        float start = r.Heading;
        Vector3 from = r.v.transform.position;
        r.v.right = true;
        int frames = 0;
        // DeltaAngle gives the signed shortest turn, so a heading that wraps from 350 to 20 still
        // counts as 30 degrees. The limit of 8 seconds ends the loop for a car that cannot turn
        // enough.
        while (Mathx.DeltaAngle(start, r.Heading) < 90f && frames < 60 * 8)
        {
            r.Hold(kmh);
            r.Frames(1);
            frames++;
        }
        r.v.right = false;
        r.v.forward = false;
        float turned = Mathx.DeltaAngle(start, r.Heading);
        Vector3 moved = r.v.transform.position - from;
        output.WriteLine($"car {id} at {kmh} km/h: turned {turned:0} deg in {frames / 60f:0.00} s, forward {moved.Z:0.0} m, side {moved.X:0.0} m, worst slip {r.worstSlip:0.0} deg");
        Assert.True(turned >= 90f, $"turned only {turned:0} deg");
        // A city corner: the turn fits a crossing of two streets.
        Assert.InRange(moved.Z, 4f, 35f);
        Assert.True(r.worstSlip < 12f, $"the tail stepped out by {r.worstSlip:0.0} deg");
        // One more second with the keys released shows that the car does not roll over afterwards;
        // an up component of 0.9 is a tilt of about 26 degrees.
        r.Frames(60);
        Assert.True(r.v.transform.up.Y > 0.9f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_held_key_changes_lanes_at_100_kmh_without_spinning(int id)
    {
        using var r = new Run(id);
        r.ReachKmh(100);
        float start = r.Heading;
        float x0 = r.v.transform.position.X;
        float peak = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Three quarters of a second one way, half a second back: the release ramp does the rest.
            r.v.right = i < 45;
            r.v.left = i is >= 45 and < 75;
            r.Hold(100);
            r.Frames(1);
            // The largest deviation to either side, so an overswing on the way back counts as
            // well.
            peak = MathF.Max(peak, MathF.Abs(Mathx.DeltaAngle(start, r.Heading)));
        }
        float side = r.v.transform.position.X - x0;
        float heading = Mathx.DeltaAngle(start, r.Heading);
        output.WriteLine($"car {id} lane change: peak {peak:0.0}, side {side:0.0} m, heading {heading:0.0} deg, worst slip {r.worstSlip:0.0} deg, speed {r.v.speed}");
        Assert.InRange(side, 2f, 8f);
        Assert.True(peak < 20f, $"swung by {peak:0} deg");
        Assert.InRange(heading, -4f, 4f);
        Assert.True(r.worstSlip < 6f, $"the tail stepped out by {r.worstSlip:0.0} deg");
        Assert.True(r.v.speed > 80, $"lost speed to {r.v.speed} km/h");
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(1, 100)]
    [InlineData(5, 70)]
    public void A_tap_at_speed_nudges_the_car_rather_than_swinging_it(int id, int kmh)
    {
        using var r = new Run(id);
        r.ReachKmh(kmh);
        float start = r.Heading;
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            // A quarter of a second is shorter than the ramp to full lock, so the wheels never get
            // all the way over.
            r.v.right = i < 15;
            r.Hold(kmh);
            r.Frames(1);
            peak = MathF.Max(peak, MathF.Abs(Mathx.DeltaAngle(start, r.Heading)));
        }
        output.WriteLine($"car {id} tap at {kmh} km/h: heading moved {peak:0.0} deg, worst slip {r.worstSlip:0.0}");
        // The lower bound matters too: a tap that did nothing would otherwise pass.
        Assert.InRange(peak, 0.5f, 7f);
    }
}
