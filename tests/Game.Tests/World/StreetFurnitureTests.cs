/*
 * Drives a car with physics into a street light that can break away and into a solid wall, and
 * checks which of them gives way. Crash holds the scene, a camera and a car that has settled with
 * its engine switched on; DriveAt then keeps a speed until a condition holds or the frames run
 * out. Lamp builds a street light in that scene and returns its Breakaway, whose fallen object and
 * prop show whether the post is down or standing.
 */
using System.Numerics;
using Motorworld.Game.Tests.Vehicles;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Scenes.World;
using Xunit.Abstractions;

namespace Motorworld.Game.Tests.World;

/// <summary>A car driven into a street light and into a wall on the test ground.</summary>
public sealed class StreetFurnitureTests(ITestOutputHelper output)
{
    sealed class Crash : IDisposable
    {
        public readonly VehicleScene s = new(1, physics: true);
        public Rigidbody body => s.vehicle.GetComponent<Rigidbody>()!;
        public readonly GameObject camera;

        public Crash(Vector3 start)
        {
            // The car is placed first and then given half a second to drop onto its wheels, so the
            // run starts from rest on the ground.
            body.position = start;
            camera = new GameObject(s.engine, "Main Camera");
            camera.AddComponent<Camera>();
            camera.transform.position = start + new Vector3(0, 3, -8);
            s.Seconds(0.5f);
            s.vehicle.engineOnOff();
        }

        /// <summary>Drives at the speed until the car has moved past z or time runs out; returns the slowest speed after the first contact.</summary>
        public void DriveAt(int kmh, Func<bool> until, int maxFrames = 60 * 20)
        {
            // The condition is tested before each frame. Running out of frames looks the same to
            // the caller as success, so the tests assert the outcome themselves.
            for (int i = 0; i < maxFrames && !until(); i++)
            {
                // The throttle is only on or off: above the target the car coasts, so its speed
                // hovers around kmh.
                s.vehicle.forward = s.vehicle.speed < kmh;
                s.Frames(1);
            }
            s.vehicle.forward = false;
        }

        public void Dispose() => s.Dispose();
    }

    static Breakaway Lamp(Engine engine, Vector3 at)
    {
        var kit = new WorldKit();
        GameObject parent = WorldKit.Group(engine, "Props");
        Scenery.StreetLight("Street Light", at, Vector3.UnitX, kit, parent.transform, 18, 7);
        return parent.GetComponentInChildren<Breakaway>()!;
    }

    [Theory]
    [InlineData(50)]
    [InlineData(30)]
    public void A_street_light_hit_above_walking_pace_tips_over_and_the_car_drives_on(int kmh)
    {
        using var c = new Crash(new Vector3(120f, 0.6f, -150f));
        Breakaway lamp = Lamp(c.s.engine, new Vector3(120f, 0f, -80f));
        c.DriveAt(kmh, () => lamp.fallen is not null);
        Assert.NotNull(lamp.fallen);
        Assert.False(lamp.prop!.activeSelf);
        float speedAfter = c.s.vehicle.speed;
        c.s.Seconds(0.3f);
        float later = c.s.vehicle.speed;
        c.s.Seconds(3f);
        // Kept in a local because lamp.fallen becomes null once the street is put back, and the
        // old post must then prove destroyed.
        GameObject down = lamp.fallen!;
        output.WriteLine($"{kmh} km/h: {speedAfter} km/h just after, {later} km/h 0.3 s later, post up {down.transform.up.Y:0.00} at {down.transform.position}");
        // At 50 km/h the car must keep at least 30, at 30 km/h at least 18.
        Assert.True(later >= kmh * 0.6f, $"the car dropped to {later} km/h");
        // An up vector with Y below 0.5 means a tilt of more than 60 degrees.
        Assert.True(down.transform.up.Y < 0.5f, $"the post still stands: up {down.transform.up}");
        Assert.True(down.transform.position.Y > -1f, "the post fell through the ground");

        // Far away the street is put back.
        c.camera.transform.position = new Vector3(120f, 5f, 400f);
        c.s.Seconds(1f);
        Assert.Null(lamp.fallen);
        Assert.True(lamp.prop!.activeSelf);
        Assert.True(down.IsDestroyed);
    }

    [Fact]
    public void A_street_light_touched_at_walking_pace_stands()
    {
        using var c = new Crash(new Vector3(120f, 0.6f, -90f));
        Breakaway lamp = Lamp(c.s.engine, new Vector3(120f, 0f, -80f));
        // The condition is never true, so the car keeps pushing for all 480 frames.
        c.DriveAt(4, () => false, 60 * 8);
        Assert.Null(lamp.fallen);
        Assert.True(lamp.prop!.activeSelf);
        Assert.True(c.s.vehicle.transform.position.Z < -80f, "the car passed the post");
    }

    [Fact]
    public void A_wall_stops_the_car()
    {
        // The test ground's wall stands across x 25..55 at z 120.
        using var c = new Crash(new Vector3(40f, 0.6f, 40f));
        // The throttle is released 8 m before the wall, and the car rolls into it at whatever
        // speed it has left.
        c.DriveAt(50, () => c.s.vehicle.transform.position.Z > 112f);
        Assert.True(c.s.vehicle.speed >= 40, $"only {c.s.vehicle.speed} km/h at the wall");
        c.s.Seconds(1.5f);
        output.WriteLine($"after the wall: {c.s.vehicle.speed} km/h at z {c.s.vehicle.transform.position.Z:0.0}");
        Assert.True(c.s.vehicle.speed < 8, $"still {c.s.vehicle.speed} km/h");
        // Low speed alone would not rule out a car that had gone through the wall, so its position
        // is checked too.
        Assert.True(c.s.vehicle.transform.position.Z < 119.5f);
    }
}
