/*
 * Exercises the two timed penalties a Vehicle can receive, busted and destroyed, by calling
 * toggleBustedMode or toggleDestoyedMode and then running frames on a VehicleScene. The effect is
 * read a frame after the call, from the vehicle's flags, from the inputs that reach the car
 * physics link and from the notices the scene collects in its timed list. Each test works on its
 * own scene, which Dispose tears down, and tests that need a different vehicle open a second
 * scene.
 */
using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>Stands in for the tank controller's health, which comes with the weapons.</summary>
sealed class TankHealthFixture : Component, ITankHealth
{
    public float health { get; set; } = 100f;

    /// <summary>
    /// Takes a quarter of the starting 100 and returns what is left, so the fourth call lands on
    /// exactly 0.
    /// </summary>
    public float hit() => health -= 25f;
}

public sealed class PenaltyTests : IDisposable
{
    readonly VehicleScene _s = new();
    Vehicle V => _s.vehicle;

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Busted_holds_the_vehicle_for_exactly_the_wait_in_real_time_then_it_is_immune_for_five_seconds()
    {
        _s.engine.Time.timeScale = 0.5f; // the wait is real time, not game time
        V.engineOnOff();
        V.forward = true;
        V.toggleBustedMode("Officer", 10f);
        _s.Frames(1);
        Assert.True(V.isBusted);
        // The engine is on and forward is held, yet the throttle must read 0: the penalty
        // overrides the driver.
        Assert.Equal((1f, 1f, 0f), (_s.car.handbrakeInput, _s.car.steerInput, _s.car.throttleInput));
        (string title, string message, float seconds) = Assert.Single(_s.timed);
        Assert.Equal(("Penalty 10 seconds", "Busted by the Police: Officer", 10f), (title, message, seconds));

        // 9.9 s and then 0.2 s bracket the 10 s wait from both sides.
        _s.Seconds(9.9f);
        Assert.True(V.isBusted);
        Assert.Equal((1f, 1f, 0f), (_s.car.handbrakeInput, _s.car.steerInput, _s.car.throttleInput));
        _s.Seconds(0.2f);
        Assert.False(V.isBusted);
        Assert.True(V.isImmuneBusted);
        Assert.Equal(0f, _s.car.handbrakeInput);

        // A call during immunity must be dropped, not queued, so the vehicle is still free a frame
        // later.
        V.toggleBustedMode("Officer", 10f);
        _s.Frames(1);
        Assert.False(V.isBusted);
        _s.Seconds(5f);
        Assert.False(V.isImmuneBusted);
        V.toggleBustedMode("Officer", 10f);
        _s.Frames(1);
        Assert.True(V.isBusted);
    }

    [Theory]
    [InlineData(2.5f, "Penalty 2.5 seconds")]
    [InlineData(10f, "Penalty 10 seconds")]
    public void The_penalty_title_shows_the_wait_in_its_shortest_form(float wait, string title)
    {
        V.toggleBustedMode("X", wait);
        _s.Frames(1);
        Assert.Equal(title, Assert.Single(_s.timed).title);
    }

    [Fact]
    public void A_police_vehicle_cannot_be_busted_and_another_players_copy_gets_no_notice()
    {
        // The name check guards the premise: if number 4 stopped being a police vehicle, the test
        // would fail here and not further down.
        using var police = new VehicleScene(4);
        Assert.StartsWith("Police", police.go.name);
        police.vehicle.toggleBustedMode("X", 10f);
        police.Frames(1);
        Assert.False(police.vehicle.isBusted);

        // The copy still takes the penalty itself; only the notice is reserved for the local
        // player.
        V.isLocalPlayer = false;
        V.toggleBustedMode("X", 10f);
        _s.Frames(1);
        Assert.True(V.isBusted);
        Assert.Empty(_s.timed);
    }

    [Fact]
    public void Destroyed_stops_the_vehicle_plays_its_effects_for_the_wait_and_brings_it_back_where_it_stands()
    {
        VehicleDestroy fx = _s.go.GetComponentInChildren<VehicleDestroy>(true)!;
        V.engineOnOff();
        V.forward = true;
        _s.Frames(10);
        V.toggleDestoyedMode("Rival", 10f);
        _s.Frames(1);
        Assert.False(V.isOperative);
        Assert.Equal((0f, 0f, 1f), (_s.car.steerInput, _s.car.throttleInput, _s.car.handbrakeInput));
        Assert.All(fx.particleSystems, p => Assert.True(p.isPlaying));
        Assert.Equal(("PLEASE WAIT", "Direct hit! Rival got you!"), (_s.timed[0].title, _s.timed[0].message));
        // A second hit during the wait must neither restart the 10 s nor post another notice, so
        // the vehicle is back about 10.1 s after the first hit.
        V.toggleDestoyedMode("Rival", 10f);
        _s.Seconds(9.9f);
        Assert.False(V.isOperative);
        _s.Seconds(0.2f);
        Assert.True(V.isOperative);
        Assert.All(fx.particleSystems, p => Assert.False(p.isPlaying));
        Assert.Equal(0f, _s.car.handbrakeInput);
        Assert.Single(_s.timed);
    }

    [Fact]
    public void A_tank_is_destroyed_by_its_fourth_hit_and_its_health_resets()
    {
        using var tank = new VehicleScene(17, go => go.GetComponent<Vehicle>()!.tankController = go.AddComponent<TankHealthFixture>());
        Vehicle v = tank.vehicle;
        Assert.Equal(VehicleType.TANK, v.vehicleType);
        var health = new List<float>();
        // Three hits leave 75, 50 and 25 with the tank still running; the fourth reaches 0, which
        // stops the tank and puts its health back to 100.
        for (int i = 0; i < 3; i++)
        {
            v.toggleDestoyedMode("Gunner", 10f);
            tank.Frames(1);
            Assert.True(v.isOperative);
            health.Add(v.tankController!.health);
        }
        Assert.Equal([75f, 50f, 25f], health);
        v.toggleDestoyedMode("Gunner", 10f);
        tank.Frames(1);
        Assert.False(v.isOperative);
        Assert.Equal(100f, v.tankController!.health);
    }
}
