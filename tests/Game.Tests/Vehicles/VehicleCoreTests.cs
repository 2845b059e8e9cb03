/*
 * Checks the core logic of Vehicle: throttle and steering ramps, burnout, fuel, N2O, ESP, speed
 * display, lights, sound and the switches of the dashboard. Most tests write a speed or an input
 * to the scene's car link, set flags on the vehicle, step whole frames and read back what the
 * vehicle wrote to the link. A few build a second scene, two of them with real physics, where the
 * car has to move by itself. Rates are per second and a frame is VehicleScene.Dt, one sixtieth, so
 * six frames are a tenth of a second.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Vehicles;
using DriveType = Motorworld.Vehicles.DriveType;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class VehicleCoreTests : IDisposable
{
    readonly VehicleScene _s = new();
    Vehicle V => _s.vehicle;

    public void Dispose() => _s.Dispose();

    [Theory]
    // displayed km/h, expect burnout (heating) or cooling
    [InlineData(10f, true)]
    [InlineData(19.9f, true)]
    [InlineData(20f, false)]
    [InlineData(60f, false)]
    public void Gas_and_brake_together_ramp_the_throttle_up_and_heat_the_tyres_only_below_20(float kmh, bool burnout)
    {
        // The small addition keeps the case of 20 km/h from landing just under the limit through
        // rounding, while 19.9 stays below it.
        _s.car.speed = kmh / 3.6f + 0.0001f;
        V.tireTemperature = 30f;
        V.forward = V.backward = true;
        _s.Frames(6);
        // The throttle rises by 3 a second, so six frames give 0.3, burnout or not.
        Assert.Equal(6 * 3f * VehicleScene.Dt, V.throttle, 4);
        Assert.Equal(burnout, V.isBurnOut);
        // Heating runs at 20 degrees a second and cooling at 10, so 30 becomes 32 or 29.
        Assert.Equal(burnout ? 30f + 6 * 20f * VehicleScene.Dt : 30f - 6 * 10f * VehicleScene.Dt, V.tireTemperature, 3);
        // A burnout replaces the tyre friction with a fixed value; otherwise it is the base
        // friction plus the bonus for the temperature.
        if (burnout) Assert.Equal(V.tireFrictionOnBurnOut, _s.car.tireFriction);
        else Assert.Equal(V.tireFriction + V.getTemperatureValue(V.tireTemperature), _s.car.tireFriction, 5);
    }

    [Fact]
    public void A_burnout_on_an_all_wheel_drive_car_drives_the_rear_wheels_only_until_it_ends()
    {
        using var police = new VehicleScene(4);
        Vehicle v = police.vehicle;
        Assert.Equal(DriveType.AllWheelDrive, v.wheelDrive);
        v.forward = v.backward = true;
        police.Frames(3);
        // Wheels 0 and 1 are the front pair. They lose drive during the burnout and must get it
        // back in the first frame after the brake is released.
        Assert.False(police.car.GetWheelDrive(0));
        Assert.False(police.car.GetWheelDrive(1));
        Assert.True(police.car.GetWheelDrive(2));
        Assert.False(police.car.tractionControl);
        v.backward = false;
        police.Frames(1);
        Assert.True(police.car.GetWheelDrive(0));
        Assert.True(police.car.tractionControl);
    }

    [Fact]
    public void Brake_while_the_throttle_is_positive_drops_it_to_zero_then_ramps_to_minus_one_and_back()
    {
        V.throttle = 0.8f;
        V.backward = true;
        _s.Frames(1);
        // The drop to zero and the first ramp step fall in the same frame: 0.8 becomes -0.05, not
        // 0.75.
        Assert.Equal(-3f * VehicleScene.Dt, V.throttle, 5);
        _s.Frames(30);
        Assert.Equal(-1f, V.throttle);
        V.backward = false;
        // Twenty steps of 0.05 are just enough to climb from -1 to 0, and the throttle must stop
        // there without overshooting.
        _s.Frames(20);
        Assert.Equal(0f, V.throttle);
    }

    [Theory]
    [InlineData(false, true, false, -1f)]
    [InlineData(false, false, true, 1f)]
    [InlineData(true, true, false, 0.4f)]
    [InlineData(true, false, true, 0.4f)]
    public void The_steering_wheel_scheme_ignores_left_and_right(bool wheel, bool left, bool right, float expected)
    {
        V.setControls(wheel);
        // With the wheel scheme this value has to survive the held keys. With the button scheme it
        // is only where the ramp starts from.
        V.setSteer(0.4f);
        V.left = left;
        V.right = right;
        // Twice the third of a second that a full ramp takes, so the end value is reached exactly.
        _s.Frames(40);
        Assert.Equal(expected, V.steer);
        Assert.Equal(expected, _s.car.steerInput);
    }

    [Fact]
    public void With_the_engine_off_the_physics_gets_no_throttle_and_no_fuel_burns_but_refuelling_works()
    {
        V.fuel = 50f;
        V.forward = true;
        _s.car.speed = 30f;
        _s.Frames(30);
        Assert.False(V.engine);
        // The vehicle's own throttle still ramps up; the engine state only decides whether it is
        // passed on to the physics. That is why a single frame after the start is enough for full
        // input.
        Assert.Equal(1f, V.throttle);
        Assert.Equal(0f, _s.car.throttleInput);
        Assert.Equal(50f, V.fuel);
        V.refuel = true;
        _s.Frames(60);
        // Refuelling adds one unit a second, and fuelPay counts the same amount so that it can be
        // charged later.
        Assert.Equal(51f, V.fuel, 3);
        Assert.Equal(1f, V.fuelPay, 3);
        V.engineOnOff();
        V.refuel = false;
        _s.Frames(1);
        Assert.Equal(1f, _s.car.throttleInput);
        Assert.True(V.fuel < 51f);
    }

    [Fact]
    public void Fuel_burns_by_the_displayed_speed()
    {
        V.fuel = 50f;
        V.engineOnOff();
        // The extra half km/h keeps the truncated display at 100 even if rounding takes a little
        // off.
        _s.car.speed = 100.5f / 3.6f;
        _s.Frames(60);
        Assert.Equal(100, V.speed);
        Assert.Equal(0.11f, V.fuelRate, 5);
        // The burn rate is per second, so sixty frames use 0.11 units.
        Assert.Equal(50f - 0.11f, V.fuel, 3);
    }

    [Fact]
    public void N2O_running_empty_restores_the_saved_top_speed_and_drive_force()
    {
        // Read before the boost, as these are the values that must be back once it ends.
        float top = V.topSpeed, force = _s.car.maxDriveForce, curve = _s.car.forceCurveShape;
        V.engineOnOff();
        V.n2o = 0.2f;
        V.n2oBoost();
        // The extra drive force is there as soon as the boost is switched on, before a frame has
        // run.
        Assert.Equal(force + V.boostForce, _s.car.maxDriveForce);
        // The charge of 0.2 must outlast 12 frames but not 25, which puts the average use between
        // roughly 0.5 and 1 unit a second.
        _s.Frames(12);
        Assert.True(V.boost);
        Assert.True(_s.car.maxForwardSpeed > top);
        _s.Frames(13);
        Assert.False(V.boost);
        Assert.Equal(top, _s.car.maxForwardSpeed);
        Assert.Equal(force, _s.car.maxDriveForce);
        Assert.Equal(curve, _s.car.forceCurveShape, 5);
        Assert.True(V.n2o is >= 0f and < 0.01f);
    }

    [Fact]
    public void ESP_pressed_three_times_restores_every_saved_handling_value_exactly()
    {
        CarPhysicsLink c = _s.car;
        // The presses cycle through three states: aids off with extra drive slip, a preset with
        // fixed handling values, and back to normal. The comparison at the end is exact, so the
        // saved values have to return without rounding errors.
        var before = (c.driveBalance, c.centerOfMassPosition, c.maxSteerAngle, c.tireFrictionBalance, c.maxDriveSlip);
        V.EspOnOFF();
        Assert.Equal(1, V.tractionControl);
        Assert.False(c.tractionControl || c.brakeAssist || c.steeringLimit || c.steeringAssist);
        Assert.Equal(before.maxDriveSlip + V.driveForceSlip, c.maxDriveSlip);
        V.EspOnOFF();
        Assert.Equal((0.05f, 0.5f, 50f, 0.5f), (c.driveBalance, c.centerOfMassPosition, c.maxSteerAngle, c.tireFrictionBalance));
        V.EspOnOFF();
        Assert.Equal(0, V.tractionControl);
        Assert.True(c.tractionControl && c.brakeAssist && c.steeringLimit && c.steeringAssist);
        Assert.Equal(before, (c.driveBalance, c.centerOfMassPosition, c.maxSteerAngle, c.tireFrictionBalance, c.maxDriveSlip));
    }

    [Theory]
    [InlineData(true, 10f, 36)]
    [InlineData(true, -10f, 36)]
    [InlineData(false, 10f, 22)]
    [InlineData(false, -27.9f, 62)]
    [InlineData(true, 0.1f, 0)]
    [InlineData(true, float.NaN, 0)]
    public void Speed_is_a_non_negative_whole_number_in_either_unit(bool kmh, float metresPerSecond, int shown)
    {
        V.setSpeedUnit(kmh);
        Assert.Equal(kmh ? 3.6f : 2.237f, V.speedUnit);
        Assert.Equal(kmh, V.getSpeedUnit());
        // The sign is dropped, then the fraction: -27.9 m/s times 2.237 is 62.4 and shows as 62.
        // NaN shows as 0.
        _s.car.speed = metresPerSecond;
        _s.Frames(1);
        Assert.Equal(shown, V.speed);
    }

    /// <summary>
    /// The bonus climbs evenly to 0.3 at 50 degrees, falls to 0 at 60 and on to -0.3 at 100.
    /// Outside 0 to 100 it is 0, so it jumps from -0.3 to nothing just above 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(25f, 0.15f)]
    [InlineData(50f, 0.3f)]
    [InlineData(55f, 0.15f)]
    [InlineData(60f, 0f)]
    [InlineData(80f, -0.15f)]
    [InlineData(100f, -0.3f)]
    [InlineData(101f, 0f)]
    [InlineData(-1f, 0f)]
    public void Tyre_grip_follows_the_temperature(float t, float bonus) => Assert.Equal(bonus, V.getTemperatureValue(t), 5);

    /// <summary>
    /// Strong braking copies the brake value to the drag if the wheels are down. With a wheel in
    /// the air the earlier 0.2 stays. Weak or no braking clears the drag, even off the ground.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, 0.5f)]
    [InlineData(0.5f, false, 0.2f)]
    [InlineData(0.1f, true, 0f)]
    [InlineData(0f, false, 0f)]
    public void Braking_grip_sets_the_body_drag_only_with_every_wheel_on_the_ground(float brake, bool grounded, float drag)
    {
        _s.car.linearDrag = 0.2f;
        _s.car.brakeInput = brake;
        // One lifted wheel out of four is enough to count as not grounded.
        _s.car.SetGrounded(3, grounded);
        _s.Frames(1);
        Assert.Equal(drag, _s.car.linearDrag);
    }

    [Theory]
    [InlineData(DriveType.RearWheelDrive, false, false, true, true)]
    [InlineData(DriveType.FrontWheelDrive, true, true, false, false)]
    [InlineData(DriveType.AllWheelDrive, true, true, true, true)]
    public void Wheel_drive_picks_the_driven_wheels(DriveType type, bool w0, bool w1, bool w2, bool w3)
    {
        V.setWheelDrive(type);
        // Wheels 0 and 1 are the front pair, 2 and 3 the rear pair.
        Assert.Equal([w0, w1, w2, w3], Enumerable.Range(0, 4).Select(_s.car.GetWheelDrive));
    }

    [Fact]
    public void The_empty_tank_notice_comes_once_and_its_OK_fills_the_tank_for_free()
    {
        V.fuel = 0.001f;
        V.engineOnOff();
        _s.car.speed = 20f;
        // The tiny rest of fuel burns away within these frames, which stops the engine and raises
        // the notice.
        _s.Frames(3);
        Assert.False(V.engine);
        Assert.True(V.fuelEmptyMessage);
        (string title, string message, Action ok) = Assert.Single(_s.withOk);
        Assert.Equal(("Vehicle System", "Empty tank warning!"), (title, message));
        // A new start on the empty tank fails in the next frame, and the notice is not repeated
        // while fuelEmptyMessage is set.
        V.engineOnOff();
        _s.Frames(1);
        Assert.False(V.engine);
        Assert.Single(_s.withOk);
        // The notice's OK action fills the tank, clears the flag so that a later empty tank is
        // announced again, and stores the level in the preferences. It adds nothing to fuelPay.
        ok();
        Assert.Equal(V.fuelCapacity, V.fuel);
        Assert.False(V.fuelEmptyMessage);
        Assert.Equal(0f, V.fuelPay);
        Assert.Equal(100f, _s.engine.Prefs.GetFloat("fuel", -1f));
    }

    [Fact]
    public void Fuel_starts_from_the_preference()
    {
        _s.engine.Prefs.SetFloat("fuel", 37.5f);
        // The preference is read when a vehicle is created, so the one already in the scene keeps
        // its full tank.
        GameObject other = _s.Spawn(2, new Vector3(10, 0, 0));
        Assert.Equal(37.5f, other.GetComponent<Vehicle>()!.fuel);
        Assert.Equal(100f, V.fuel);
    }

    [Fact]
    public void Engine_off_switches_the_headlights_off_unless_the_tank_is_empty()
    {
        VehicleLights lights = _s.go.GetComponent<VehicleLights>()!;
        V.engineOnOff();
        lights.turnOnOffLights();
        V.engineOnOff();
        Assert.False(lights.lights);
        // Same sequence as above, with only the fuel changed: the lights now survive the
        // switch-off.
        V.fuel = 0f;
        V.engineOnOff();
        lights.turnOnOffLights();
        V.engineOnOff();
        Assert.True(lights.lights);
    }

    [Fact]
    public void Switching_another_vehicles_engine_leaves_this_ones_sound_alone()
    {
        using var ground = new VehicleScene(1, physics: true);
        Vehicle a = ground.vehicle;
        Vehicle b = ground.Spawn(2, new Vector3(10, 0.5f, 0)).GetComponent<Vehicle>()!;
        ground.Frames(1);
        Assert.True(a.vehicleAudio!.engineAudioSource!.mute);
        a.engineOnOff();
        Assert.NotSame(a.res_mobile, b.res_mobile);
        Assert.True(a.res_mobile!.transform.IsChildOf(a.transform));
        Assert.True(a.res_mobile.enabled);
        // On and off again: both switches of the second car must leave the first car's sound
        // running.
        b.engineOnOff();
        b.engineOnOff();
        Assert.True(a.res_mobile.enabled);
        Assert.False(b.res_mobile!.enabled);
        Assert.False(a.vehicleAudio.engineAudioSource.mute);
        Assert.True(b.vehicleAudio!.engineAudioSource!.mute);
        // A running engine idles at 1000 rpm in the audio, a stopped one at 0.
        Assert.Equal(1000f, a.vehicleAudio.idleRpm);
        Assert.Equal(0f, b.vehicleAudio.idleRpm);
    }

    [Fact]
    public void On_the_test_ground_the_car_drives_only_with_its_engine_and_burns_fuel_as_it_goes()
    {
        using var ground = new VehicleScene(1, physics: true);
        Vehicle v = ground.vehicle;
        // Lets the car drop onto its wheels, so that the start position is one at rest.
        ground.Seconds(1f);
        Vector3 start = v.transform.position;
        Assert.True(start.Y is > -0.3f and < 0.5f, $"rests at {start}");
        Assert.True(v.vehicleController.IsGrounded(0), $"wheel 0 in the air at {start}");
        v.forward = true;
        ground.Seconds(2f);
        // A few km/h are allowed for rolling, as the car is free to move.
        Assert.True(v.speed <= 3, $"rolls at {v.speed} km/h with the engine off");
        Assert.Equal(0f, v.vehicleStandardInput!.throttleAndBrake);
        // Measured again, because the car may have rolled during the two seconds without the
        // engine.
        start = v.transform.position;
        v.engineOnOff();
        ground.Seconds(4f);
        Assert.True(v.speed > 20, $"speed {v.speed}");
        Assert.True(v.gear > 0);
        Assert.True(v.engineRpm > 1000f);
        Assert.True(v.fuel < 100f);
        Assert.True(Vector3.Dot(v.transform.position - start, Vector3.UnitZ) > 10f);
        Assert.True(v.transform.up.Y > 0.9f);
    }

    [Fact]
    public void Every_switch_that_the_dashboard_shows_raises_the_vehicle_event()
    {
        int events = 0;
        V.vehicleEvent.Add(() => events++);
        V.engineOnOff();
        V.handbrakeOnOff();
        V.EspOnOFF();
        V.n2oBoost();
        V.toggleFlyMode();
        Assert.Equal(5, events);
        V.changeGear();
        V.toggleJetEngine();
        V.toggleHorn();
        // Still five: changing gear, the jet engine and the horn do not raise the event.
        Assert.Equal(5, events);
        Assert.Equal(1f, _s.car.handbrakeInput);
        Assert.True(_s.car.reverse);
    }

    [Fact]
    public void Gas_event_fires_every_frame_the_gas_is_held()
    {
        int gas = 0;
        V.gasEvent.Add(() => gas++);
        V.forward = true;
        _s.Frames(5);
        V.forward = false;
        _s.Frames(5);
        // Five held frames and five released ones: the event comes per frame of gas, not once per
        // press.
        Assert.Equal(5, gas);
    }

    [Fact]
    public void Jet_fuel_runs_out_and_switches_the_jet_engine_off()
    {
        V.toggleFlyMode();
        V.jetFuelValue = 0.05f;
        V.toggleJetEngine();
        Assert.True(V.jetEngine);
        // A quarter of a second, enough to use up 0.05 units and trigger the switch-off. The level
        // must end close to zero without going below it.
        _s.Frames(15);
        Assert.False(V.jetEngine);
        Assert.True(V.jetFuelValue is >= 0f and < 0.01f);
        V.toggleJetEngine();
        _s.Seconds(1.2f); // the wings finish unfolding before they can fold again
        V.toggleFlyMode();
        Assert.False(V.jetEngine);
    }

    [Fact]
    public void The_rocket_booster_is_owned_but_never_equipped()
    {
        VehicleInfo info = _s.go.GetComponent<VehicleInfo>()!;
        V.activateDeactivateRocketBooster(true);
        Assert.True(info.rocketOwned);
        // Unlike N2O and the fly mode, which become owned and equipped together, the rocket only
        // becomes owned. Two seconds later its charge is therefore still full.
        Assert.False(info.rocketEquiped);
        V.activateDeactivateN2OBoost(true);
        Assert.True(info.n2oOwned && info.n2oEquiped);
        V.activateDeactivateFlyMode(true);
        Assert.True(info.flyModeOwned && info.flyModeEquiped && V.flyMode);
        _s.Frames(120);
        Assert.Equal(V.rocketBoosterCapacity, V.rocketBoosterValue);
        Assert.False(V.rocketBooster);
    }

    [Fact]
    public void The_unused_rocket_booster_routine_pushes_until_empty()
    {
        V.rocketBoosterValue = 0.05f;
        V.rocketBoosterOnOff();
        V.updateRocketBooster();
        Assert.Equal(V.rocketBoosterForce, _s.car.constantRelativeForce.Z);
        // The routine is called by hand after each frame. Once the 0.05 units are gone it has to
        // clear the flag and the force, or the car would go on being pushed.
        for (int i = 0; i < 5; i++) { _s.Frames(1); V.updateRocketBooster(); }
        Assert.False(V.rocketBooster);
        Assert.Equal(Vector3.Zero, _s.car.constantRelativeForce);
    }
}
