/*
 * Tests planes, missiles, blasts, tanks and helicopters by running simulated time in a headless
 * scene and reading the state back. Each test gets its own ArmedScene, whose Frames and Seconds
 * advance in steps of 1/60 s; the tests on a bare plane step the engine themselves by 0.02 s.
 * Small helpers prepare a start state: a weightless plane, a missile without thrust, or a blast at
 * a point. The scene collects notices and hit signals for the blast tests. Many assertions sit
 * just before and just after a time limit, so changing a delay in the game means recalculating the
 * frame counts here.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class ArmedVehicleTests : IDisposable
{
    readonly ArmedScene _s = new();
    Engine E => _s.engine;

    public void Dispose() => _s.Dispose();

    /// <summary>A bare airplane body high above the field: no gravity, no wheels, its engine running.</summary>
    (Vehicle v, AirplaneController c, Rigidbody body) BarePlane()
    {
        var go = new GameObject(E, "Plane");
        go.transform.position = new Vector3(0f, 300f, 0f);
        // Without gravity the speed along z comes from the engine alone, and the round mass makes
        // it easy to turn force into acceleration.
        Rigidbody body = go.AddComponent<Rigidbody>(b => { b.mass = 1000f; b.useGravity = false; });
        Vehicle v = go.AddComponent<Vehicle>(x => x.vehicleType = VehicleType.AIRPLANE);
        var prop = new GameObject(E, "Prop");
        prop.transform.SetParent(go.transform, false);
        AirplaneController c = go.AddComponent<AirplaneController>(a => a.propeller = prop.AddComponent<PropellerController>());
        E.RunFrames(1, 0.02f);
        // This is a toggle: it starts the engine here, and a test that calls it once more gets a
        // plane with the engine off.
        v.engineOnOff();
        return (v, c, body);
    }

    [Theory]
    [InlineData(true, 1f, 10f)]
    [InlineData(true, -1f, -1f)]
    [InlineData(true, 0.5f, 5f)]
    [InlineData(false, 1f, 0f)]
    public void The_engine_pushes_forward_with_its_force_and_back_with_a_tenth(bool running, float throttle, float speedAfterOneSecond)
    {
        (Vehicle v, AirplaneController c, Rigidbody body) = BarePlane();
        if (!running) v.engineOnOff();
        c.engine = throttle;
        // 50 steps of 0.02 s make one second, so the speed reached equals the acceleration. Full
        // throttle gives about 10, which for 1000 kg is a force of about 10000; full reverse gives
        // a tenth of that.
        E.RunFrames(50, 0.02f);
        Assert.InRange(body.velocity.Z, speedAfterOneSecond - 0.15f, speedAfterOneSecond + 0.15f);
    }

    [Fact]
    public void With_the_engine_off_the_propeller_spins_down_and_the_pitch_falls_to_zero()
    {
        (Vehicle v, AirplaneController c, _) = BarePlane();
        c.airplaneSound = c.gameObject.AddComponent<Platform.Audio.AudioSource>();
        // 200 steps are 4 s of spinning up. The pitch expected is the rotor speed divided by 1000,
        // so 1400 to 1500 goes with 1.4 to 1.5. The 300 steps after switching off give 6 s to run
        // down.
        E.RunFrames(200, 0.02f);
        Assert.InRange(c.propeller!.RotarSpeed, 1400f, 1500f);
        Assert.InRange(c.airplaneSound.pitch, 1.4f, 1.5f);
        v.engineOnOff();
        E.RunFrames(300, 0.02f);
        Assert.InRange(c.propeller.RotarSpeed, 0f, 5f);
        Assert.InRange(c.airplaneSound.pitch, 0f, 0.01f);
    }

    [Fact]
    public void A_lock_needs_the_same_target_for_longer_than_the_lock_time_and_resets_when_it_leaves()
    {
        (_, AirplaneController c, _) = BarePlane();
        var sensor = new GameObject(E, "Sensor");
        sensor.transform.SetParent(c.transform, false);
        // Five units ahead of the plane, with the target further along the same +z line.
        sensor.transform.localPosition = new Vector3(0f, 0f, 5f);
        c.lockingSensor = sensor.transform;
        c.lockTime = 1f;
        var target = new GameObject(E, "Target");
        target.transform.position = new Vector3(0f, 300f, 100f);
        target.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 4f, 4f));
        // 40 steps are 0.8 s, below the lock time of 1 s: the target is known but not locked. The
        // next 15 bring it to 1.1 s, past the limit.
        E.RunFrames(40, 0.02f);
        Assert.Same(target.transform, c.target);
        Assert.False(c.isLockedOn);
        E.RunFrames(15, 0.02f);
        Assert.True(c.isLockedOn);
        // Moves the target 200 units sideways, out of the sensor's line. Target and timer are
        // checked after one step, the lock itself after a second one.
        target.transform.position = new Vector3(200f, 300f, 100f);
        E.RunFrames(1, 0.02f);
        Assert.Null(c.target);
        Assert.Equal(0f, c.lockOnTime);
        E.RunFrames(1, 0.02f);
        Assert.False(c.isLockedOn);
    }

    [Fact]
    public void The_jet_does_not_fire_on_the_runway_and_a_second_gear_request_waits_for_the_first()
    {
        Vehicle jet = _s.Spawn(15, new Vector3(0f, 0.5f, 0f));
        _s.Frames(30);
        var c = jet.GetComponent<AirplaneController>()!;
        c.fire();
        Assert.False(c.isFiring);
        // The gear starts down, so the first request raises it and the flag turns false. The
        // request 0.5 s later changes nothing at that moment, or the flag would read true again.
        // By 1.6 s after the first, a request lowers the gear.
        c.toggleLandingGears();
        Assert.False(c.landingGears);
        _s.Seconds(0.5f);
        c.toggleLandingGears();
        Assert.False(c.landingGears);
        _s.Seconds(1.1f);
        c.toggleLandingGears();
        Assert.True(c.landingGears);
        Assert.Equal("LandingGearsDown", jet.GetComponent<Platform.Animation.Animator>()!.CurrentClip(0));
    }

    /// <summary>A missile fired from rest with its motor off, pointing along +z from (0, 50, 0).</summary>
    Weapon StillMissile()
    {
        GameObject m = WeaponTemplates.Missile.Instantiate(E, new Vector3(0f, 50f, 0f), Quaternion.Identity);
        Weapon w = m.GetComponent<Weapon>()!;
        // Has to be set before Fire, so that the missile never gets a push from its motor.
        w.engine!.thrust = 0f;
        w.Fire(Vector3.Zero);
        return w;
    }

    [Fact]
    public void A_missile_that_meets_something_before_it_is_armed_explodes_on_the_first_hit_after()
    {
        var wall = new GameObject(E, "Wall");
        wall.transform.position = new Vector3(0f, 50f, 2f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 10f, 1f));
        Weapon w = StillMissile();
        // Five frames are 0.083 s, in which the wall does not set the missile off; by eight
        // frames, 0.133 s, it has exploded. The moment of arming must stay between the two.
        _s.Frames(5);
        Assert.False(w.exploded);
        Assert.True(w.gameObject.Alive());
        _s.Frames(3);
        Assert.True(w.exploded);
        Assert.False(w.gameObject.Alive());
        Assert.Single(E.Objects.FindObjectsOfType<Explosion>());
    }

    [Fact]
    public void A_missile_that_hits_nothing_is_removed_15_point_1_seconds_after_firing()
    {
        Weapon w = StillMissile();
        // 15.05 s is 903 frames and the further 0.1 s adds 6, so the removal at 15.1 s falls
        // between the two checks. It goes without exploding.
        _s.Seconds(15.05f);
        Assert.True(w.gameObject.Alive());
        _s.Seconds(0.1f);
        Assert.False(w.gameObject.Alive());
        Assert.False(w.exploded);
    }

    [Fact]
    public void Firing_leaves_the_shared_random_sequence_alone_and_each_missile_spins_its_own_way()
    {
        // The scene's engine is seeded with 1 too, so a fresh generator gives the first value the
        // shared one would. If firing drew from the shared sequence, the comparison below would
        // see a later value.
        float before = new Rng(1).value;
        Weapon a = StillMissile(), b = StillMissile();
        Assert.Equal(before, E.Random.value);
        Assert.NotEqual(a.Rigidbody!.angularVelocity, b.Rigidbody!.angularVelocity);
        // The spin is at most 15 degrees per second, converted to radians, with a little room for
        // rounding.
        Assert.InRange(a.Rigidbody.angularVelocity.Length(), 0f, 15f * MathF.PI / 180f + 1e-4f);
    }

    /// <summary>
    /// The owner is filled in after Instantiate but before a frame runs, in time for the blast to
    /// use it: the victim's notice carries the name "Ace". With a null vehicle nobody is spared.
    /// </summary>
    Explosion Blast(Vector3 at, Vehicle? owner)
    {
        GameObject g = WeaponTemplates.Blast.Instantiate(E, at, Quaternion.Identity);
        Explosion e = g.GetComponent<Explosion>()!;
        e.owner = "Ace";
        e.ownerVehicle = owner;
        return e;
    }

    [Fact]
    public void A_blast_spares_the_attacker_puts_others_out_of_action_and_signals_the_hit()
    {
        // Both cars stand 1.5 units from the centre, so distance cannot explain why one is spared
        // and the other is not. The second that follows lets them settle on the ground.
        Vehicle attacker = _s.Spawn(1, new Vector3(-1.5f, 0.5f, 0f)), victim = _s.Spawn(2, new Vector3(1.5f, 0.5f, 0f));
        _s.Seconds(1f);
        Blast(new Vector3(0f, 0.8f, 0f), attacker);
        _s.Frames(2);
        Assert.True(attacker.isOperative);
        Assert.False(victim.isOperative);
        Assert.Contains(_s.timed, n => n.message == "Direct hit! Ace got you!");
        Assert.True(_s.hits >= 1);
        // The victim is out of action only for a time; by a little over 10 s after the blast it
        // works again.
        _s.Seconds(10.2f);
        Assert.True(victim.isOperative);
    }

    [Fact]
    public void A_tank_with_two_colliders_in_one_blast_takes_one_hit_and_smokes_after_two_and_three()
    {
        Vehicle tank = _s.Spawn(17, new Vector3(0f, 0.5f, 0f));
        // Gives the tank a second collider within reach of the blast. A hit counted per collider
        // would take 50 at once and fail the first expected value. The child is picked by index,
        // so the order of the tank's children matters.
        tank.transform.GetChild(3).gameObject.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, 2f, 0f); b.size = new Vector3(2f, 0.6f, 2f); });
        _s.Seconds(1f);
        var tc = tank.GetComponent<TankController>()!;
        (int health, bool first, bool second)[] expected = [(75, false, false), (50, true, false), (25, false, true)];
        foreach ((int health, bool first, bool second) in expected)
        {
            Blast(new Vector3(0f, 1.6f, 0f), null);
            _s.Frames(2);
            Assert.Equal((health, first, second), (tc.health, tc.smokeEffects[0].isPlaying, tc.smokeEffects[1].isPlaying));
        }
        Assert.True(tank.isOperative);
        Blast(new Vector3(0f, 1.6f, 0f), null);
        _s.Frames(2);
        Assert.False(tank.isOperative);
        // The fourth blast would bring health to 0: the tank drops out and its health reads 100
        // again straight away, so health alone does not tell whether a tank is out.
        Assert.Equal(100, tc.health);
    }

    [Fact]
    public void Without_a_local_player_in_a_session_every_vehicle_in_reach_is_still_hit()
    {
        Vehicle a = _s.Spawn(1, new Vector3(-1.5f, 0.5f, 0f)), b = _s.Spawn(2, new Vector3(1.5f, 0.5f, 0f));
        _s.Seconds(1f);
        // Any network system makes the engine count as being in a session. The lookup then finds
        // no local player, so both cars are hit, no hit is signalled, and the log holds the
        // message exactly once.
        E.Network = new NoNetwork();
        E.Service<WeaponLinks>().findLocalPlayer = () => null;
        Blast(new Vector3(0f, 0.8f, 0f), null);
        _s.Frames(2);
        Assert.False(a.isOperative || b.isOperative);
        Assert.Equal(0, _s.hits);
        Assert.Single(E.Log.Recent, l => l.Contains("Local player not found in multiplayer mode."));
    }

    [Fact]
    public void A_fired_hard_point_stays_empty_for_four_seconds_then_a_new_missile_hangs()
    {
        Vehicle car = _s.Spawn(1, new Vector3(0f, 0.5f, 0f));
        _s.Frames(10);
        car.toggleFlyMode();
        // Gives fly mode time to put its kit on; only then is the car's airplane cast and its
        // first hard point read.
        _s.Seconds(1.2f);
        var kit = (Airplane)car.airplane!;
        Weapon first = kit.weapons[0].wep!;
        kit.launchMissile();
        Assert.True(first.onFly);
        Assert.Null(kit.weapons[0].wep);
        // 3.9 s and then 4.1 s after launch bracket the four seconds. The new missile must not be
        // flying, which tells it from the one just fired.
        _s.Seconds(3.9f);
        Assert.Null(kit.weapons[0].wep);
        _s.Seconds(0.2f);
        Assert.NotNull(kit.weapons[0].wep);
        Assert.False(kit.weapons[0].wep!.onFly);
    }

    /// <summary>
    /// The step is subtracted and the result held within -45 and 30: 20 - (-100) = 120 becomes 30,
    /// and -30 - 100 = -130 becomes -45. Angles are read as signed first, so 350 counts as -10 and
    /// is not cut to 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(350f, 0f, -10f)]
    [InlineData(20f, -100f, 30f)]
    [InlineData(-30f, 100f, -45f)]
    [InlineData(10f, 5f, 5f)]
    public void The_gun_stays_within_its_limits_and_reads_350_as_minus_10(float current, float step, float expected) =>
        Assert.Equal(expected, TankController.gunElevation(current, step, -45f, 30f), 3);

    /// <summary>
    /// Steering alone still gives full throttle, with only the outer track driven: x = 1 drives the
    /// left, x = -1 the right. In the last row a stick at -0.5 gives a throttle of -1, so its size
    /// is not passed on.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, true, true)]
    [InlineData(1f, 0f, 1f, true, false)]
    [InlineData(-1f, 0f, 1f, false, true)]
    [InlineData(0.5f, -0.5f, -1f, true, false)]
    public void Tracks_drive_by_the_stick(float x, float y, float throttle, bool left, bool right)
    {
        Vehicle tank = _s.Spawn(17, new Vector3(0f, 0.5f, 0f));
        _s.Frames(2);
        tank.GetComponent<TankController>()!.UpdateMovements(x, y);
        var car = tank.vehicleController;
        Assert.Equal((throttle, x), (car.throttleInput, car.steerInput));
        // Even wheels belong to the left track and odd ones to the right, so they are checked in
        // pairs.
        for (int i = 0; i + 1 < car.wheelCount; i += 2) Assert.Equal((left, right), (car.GetWheelDrive(i), car.GetWheelDrive(i + 1)));
    }

    /// <summary>
    /// The limits are applied to what is stored or read, never by throwing: 5000 reads back as 3000
    /// and -20 as 0.
    /// </summary>
    [Theory]
    [InlineData(5000f, 3000f)]
    [InlineData(-20f, 0f)]
    [InlineData(1200f, 1200f)]
    public void Rotor_speed_is_held_within_0_and_3000(float set, float read)
    {
        PropellerController p = new GameObject(E, "Rotor").AddComponent<PropellerController>();
        p.RotarSpeed = set;
        Assert.Equal(read, p.RotarSpeed);
    }

    [Fact]
    public void With_the_engine_off_the_helicopter_falls_without_moving_or_tilting_but_still_yaws()
    {
        Vehicle heli = _s.Spawn(16, new Vector3(0f, 80f, 0f));
        _s.Frames(2);
        var h = heli.GetComponent<HelicopterController>()!;
        // The rotor is set turning by hand because the engine stays off, and the stick is pushed
        // fully over. That way missing sideways motion is due to the engine and not to missing
        // input.
        h.MainRotorController!.RotarSpeed = 1400f;
        h.hMove = new Vector2(1f, 1f);
        h.yaw = 1f;
        _s.Seconds(1.5f);
        Vector3 v = heli.rigidbody!.velocity;
        Assert.True(v.Y < -5f, $"velocity {v}");
        Assert.InRange(new Vector2(v.X, v.Z).Length(), 0f, 0.5f);
        Assert.True(HelicopterController.headingOf(heli.transform.rotation) > 5f);
        // An up vector above 0.99 means a tilt of less than about 8 degrees. The rotor must also
        // have lost over 70% of its speed, ending below 420.
        Assert.True(heli.transform.up.Y > 0.99f);
        Assert.True(h.MainRotorController.RotarSpeed < 1400f * 0.3f);
    }

    [Fact]
    public void On_the_ground_a_centred_collective_gives_no_hover_and_pushing_it_lifts()
    {
        Vehicle heli = _s.Spawn(16, new Vector3(0f, 0.5f, 0f));
        _s.Seconds(1f);
        heli.engineOnOff();
        var h = heli.GetComponent<HelicopterController>()!;
        // Three seconds with the engine on and the collective untouched: the helicopter must stay
        // within 0.3 of the ground. Only setting engine to 1 afterwards lifts it.
        _s.Seconds(3f);
        Assert.True(h.IsOnGround);
        Assert.InRange(heli.transform.position.Y, -0.3f, 0.3f);
        h.engine = 1f;
        _s.Seconds(2f);
        Assert.True(heli.transform.position.Y > 3f);
        Assert.False(h.IsOnGround);
    }

    [Fact]
    public void A_salvo_fires_six_missiles_and_a_second_fire_during_it_is_ignored()
    {
        Vehicle heli = _s.Spawn(16, new Vector3(0f, 60f, 0f));
        _s.Frames(2);
        // Keeps the helicopter from falling during the salvo, as its engine is never started.
        heli.rigidbody!.useGravity = false;
        var h = heli.GetComponent<HelicopterController>()!;
        h.Fire();
        Assert.True(h.isFiring);
        _s.Seconds(1f);
        h.Fire();
        // At 3.2 s all six missiles are out, and they are still there to be counted since one that
        // hits nothing lives for 15.1 s. A second salvo started at 1 s would add to the number.
        _s.Seconds(2.2f);
        Assert.Equal(6, E.Objects.FindObjectsOfType<Weapon>().Count);
        Assert.All(E.Objects.FindObjectsOfType<Weapon>(), w => Assert.Same(heli, w.ownerVehicle));
        // Firing outlasts the last launch: the flag is still set 5.7 s after the first call and
        // cleared by 6.2 s. Until then a new salvo is not accepted.
        _s.Seconds(2.5f);
        Assert.True(h.isFiring);
        _s.Seconds(0.5f);
        Assert.False(h.isFiring);
    }

    /// <summary>
    /// Direction 0 marks the cases where no scrolling is expected, either outside a session or for
    /// the local player's own tank. The tank is still moved forward in them.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(true, false, -1f)]
    public void Another_players_tank_scrolls_its_tracks_the_way_it_is_moved(bool session, bool local, float direction)
    {
        if (session) E.Network = new NoNetwork();
        Vehicle tank = _s.Spawn(17, new Vector3(0f, 0.5f, 0f));
        tank.isLocalPlayer = local;
        tank.isSynced = true;
        _s.Frames(3);
        var chain = tank.GetComponent<TankChainOnNetwork>()!;
        var tc = tank.GetComponent<TankController>()!;
        // Kinematic, so that physics does not move the tank and only the steps below do.
        tank.rigidbody!.isKinematic = true;
        float before = tc.chainOffset;
        for (int i = 0; i < 30; i++)
        {
            tank.transform.position += new Vector3(0f, 0f, (direction == 0f ? 1f : direction) * 0.2f);
            _s.Frames(1);
        }
        // The scroll depends on time and direction, not on distance: 30 frames at chainSpeed, with
        // the sign of the movement. The 0.2 moved per frame does not enter into it.
        float expected = session && !local ? direction * 30 * chain.chainSpeed * ArmedScene.Dt : 0f;
        Assert.Equal(expected, tc.chainOffset - before, 3);
    }

    /// <summary>Stands for a running session: the engine has a networking layer that does nothing.</summary>
    sealed class NoNetwork : INetworkSystem
    {
        public void Receive() { }
        public void Send() { }
        public void Shutdown() { }
    }
}
