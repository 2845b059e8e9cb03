/*
 * Runs vehicles through the physics simulation and checks how they move. Each test opens a
 * VehicleScene, sets the vehicle's control flags as a player's input would, advances time with
 * Seconds or Frames, and compares positions or rotations taken before and after. DrivingTests
 * covers whole vehicles from parked to braking, and MovingPartsTests covers the wheels and the
 * helicopter rotor.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class DrivingTests
{
    /// <summary>
    /// Leaves out airplanes, helicopters and tanks.
    /// </summary>
    public static TheoryData<int> Drivable()
    {
        var data = new TheoryData<int>();
        foreach (VehicleDefinition s in VehicleCatalogue.Definitions)
            if (s.vehicleType is VehicleType.CAR or VehicleType.TRUCK or VehicleType.BUS or VehicleType.MOTORCYCLE or VehicleType.BOAT)
                data.Add(s.uniqueID);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drivable))]
    public void Every_road_vehicle_and_the_boat_drives_off_steers_and_stays_upright(int id)
    {
        bool boat = VehicleCatalogue.DefinitionOf(id)!.vehicleType == VehicleType.BOAT;
        using var s = new VehicleScene(id, physics: true);
        Vehicle v = s.vehicle;
        if (boat)
        {
            Vector3 pool = DrivingTestGround.PoolPosition;
            // Moves the body 18 units back along Z from the pool position, because the run ahead
            // goes towards positive Z and needs water in front of it.
            v.GetComponent<Motorworld.Platform.Physics.Rigidbody>()!.position = pool + new Vector3(0, 0.5f, -18f);
        }
        // Gives the vehicle time to drop and settle, so that movement from landing isn't taken for
        // creeping.
        s.Seconds(1f);
        Vector3 start = v.transform.position;
        s.Seconds(2f);
        // Parked on land it stays put; on water it may drift.
        if (!boat) Assert.True(Vector3.Distance(start, v.transform.position) < 0.1f, $"creeps from {start} to {v.transform.position} while parked");
        // Taken again because the boat may have drifted since the first reading.
        start = v.transform.position;
        v.engineOnOff();
        v.forward = true;
        s.Seconds(4f);
        Assert.True(v.speed >= 15, $"only {v.speed} km/h after 4 s");
        // Counts progress along Z only, so sliding sideways doesn't pass as driving off.
        Assert.True(Vector3.Dot(v.transform.position - start, Vector3.UnitZ) > 5f, $"moved from {start} to {v.transform.position}");
        float heading = v.transform.eulerAngles.Y;
        v.right = true;
        s.Seconds(1.5f);
        v.right = false;
        // Uses the shortest turn between the headings: from 2 to 350 degrees is 12 degrees, not
        // 348.
        Assert.True(MathF.Abs(Motorworld.Platform.Mathematics.Mathx.DeltaAngle(heading, v.transform.eulerAngles.Y)) > 5f, "did not turn");
        // An up component of 0.8 is a tilt of about 37 degrees.
        Assert.True(v.transform.up.Y > 0.8f, $"tipped over: up {v.transform.up}");
        // Held brake stops the vehicle and then backs it up.
        v.forward = false;
        v.backward = true;
        var body = v.GetComponent<Motorworld.Platform.Physics.Rigidbody>()!;
        bool stopped = false;
        // Allows 360 frames, six seconds at 60 a second, and ends at the first frame in which the
        // speed along the vehicle's own forward axis is zero or backwards.
        for (int i = 0; i < 6 * 60 && !stopped; i++)
        {
            s.Frames(1);
            stopped = Vector3.Dot(body.velocity, v.transform.forward) <= 0f;
        }
        Assert.True(stopped, $"still {v.speed} km/h after braking");
    }
}

public sealed class MovingPartsTests
{
    /// <summary>
    /// Searches depth first and returns the starting transform when nothing matches, never null.
    /// That is why the result of the recursive call has its name compared again; a caller who
    /// misspells a part gets the root back.
    /// </summary>
    static Transform Find(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (Transform c in t.Children)
            if (Find(c, name) is { } f && f.name == name) return f;
        return t;
    }

    [Fact]
    public void Wheel_visuals_turn_with_the_road_and_the_front_ones_steer()
    {
        using var s = new VehicleScene(1, physics: true);
        Vehicle v = s.vehicle;
        Transform front = Find(v.transform, "WheelFL"), rear = Find(v.transform, "WheelRL");
        s.Seconds(1f);
        v.engineOnOff();
        v.forward = true;
        Quaternion before = rear.localRotation;
        s.Seconds(1f);
        Assert.True(Rot.Angle(before, rear.localRotation) > 1f, "the rear wheel does not turn");
        // Throttle off and steering held, so the front wheels are compared while they are turned.
        v.forward = false;
        v.right = true;
        s.Seconds(0.5f);
        // The axle direction ignores the spin: the front axle turns away from the body's, the rear one stays.
        Assert.True(Vec.Angle(front.right, v.transform.right) > 5f, "the front wheel does not steer");
        Assert.True(Vec.Angle(rear.right, v.transform.right) < 2f, "the rear wheel steers");
    }

    [Fact]
    public void Rotors_spin_only_while_the_engine_runs()
    {
        var definition = VehicleCatalogue.Definitions.First(x => x.vehicleType == VehicleType.HELICOPTER);
        using var s = new VehicleScene(definition.uniqueID, physics: true);
        Transform rotor = Find(s.vehicle.transform, "MainRotor");
        Quaternion rest = rotor.localRotation;
        s.Seconds(1f);
        // Exact equality: with the engine off the rotor may not move at all, not even slightly.
        Assert.Equal(rest, rotor.localRotation);
        s.vehicle.engineOnOff();
        s.Seconds(1f);
        Assert.True(Rot.Angle(rest, rotor.localRotation) > 1f);
    }
}
