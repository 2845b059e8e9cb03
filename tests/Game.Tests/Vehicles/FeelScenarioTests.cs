/*
 * Plays complete manoeuvres with aircraft, helicopter, tanks, missiles and a flying car, and
 * judges them by where things end up. Each test spawns by catalogue id or weapon template into its
 * own ArmedScene, lets vehicles settle and sets controller inputs. It then advances time with
 * Frames, Seconds or RunUntil. RunUntil calls its lambda as time passes, so the lambda can steer
 * and record as well as decide when to stop; it returns false if the time runs out first. The
 * limits are loose bands, so retuning a vehicle passes as long as the manoeuvre still works.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>Whole manoeuvres on the test field, flown and driven through the controllers' inputs.</summary>
public sealed class FeelScenarioTests : IDisposable
{
    readonly ArmedScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The Y part of a unit forward vector is the sine of the pitch, so 0.5 gives 30 degrees nose
    /// up. The clamp matters because rounding can push Y just past 1, where Asin returns NaN.
    /// </summary>
    static float Pitch(Transform t) => MathF.Asin(Math.Clamp(t.forward.Y, -1f, 1f)) * Mathx.Rad2Deg;

    static float Heading(Transform t) => HelicopterController.headingOf(t.rotation);

    [Fact]
    public void The_trainer_takes_off_before_the_runway_end_climbs_turns_and_lands_upright()
    {
        Vehicle v = _s.Spawn(14, new Vector3(0f, 0.5f, 0f));
        _s.Frames(30);
        v.engineOnOff();
        var c = v.GetComponent<AirplaneController>()!;
        Transform t = v.transform;
        // NaN marks "not yet off the ground". If it is never replaced, the InRange check fails,
        // because NaN sorts below every number.
        float liftOff = float.NaN, maxHeight = 0f, turned = 0f;
        float phase = 0f;
        bool landed = _s.RunUntil(150f, () =>
        {
            phase += ArmedScene.Dt;
            float height = t.position.Y, speed = v.rigidbody!.velocity.Length();
            if (float.IsNaN(liftOff) && height > 2f) liftOff = t.position.Z;
            maxHeight = MathF.Max(maxHeight, height);
            // Climb to 60 m with 10 degrees nose up, bank right for a while, then glide down at idle.
            bool gliding = phase > 60f;
            // Three targets: 10 degrees up below 60 m, level above that, and 3 degrees down once
            // the glide starts. The next line raises the nose to 2 degrees for the last 4 m before
            // touchdown.
            float pitchTarget = gliding ? -3f : height < 60f ? 10f : 0f;
            if (gliding && height < 4f) pitchTarget = 2f;
            // Idle in the glide, otherwise full power on the ground or above 15 m/s, and 0.6 when
            // slow in the air. At 10 m height and 12 m/s that gives 0.6.
            c.engine = gliding ? 0f : speed > 15f || height < 1f ? 1f : 0.6f;
            // Deflection is proportional to the pitch error, at 0.08 per degree: 5 degrees too low
            // gives 0.4, and from 12.5 degrees on it is at full travel.
            c.elevator!.targetDeflection = Math.Clamp((pitchTarget - Pitch(t)) * 0.08f, -1f, 1f);
            float bankTarget = phase > 25f && phase < 40f ? 25f : 0f;
            // Negated so that a bank to the right counts as positive, matching bankTarget.
            // Starting level with a target of 25, the next line gives 1.25, clamped to 1; at 15
            // degrees of bank it gives 0.5.
            float roll = -Platform.Mathematics.Vec.SignedAngle(Vector3.UnitY, t.up, t.forward);
            float aileron = Math.Clamp((bankTarget - roll) * 0.05f, -1f, 1f);
            c.aileronLeft!.targetDeflection = -aileron;
            c.aileronRight!.targetDeflection = aileron;
            // DeltaAngle measures the shorter way round, so a heading of 350 counts as a 10-degree
            // turn. The largest value is kept, since the plane may swing back later.
            turned = MathF.Max(turned, MathF.Abs(Mathx.DeltaAngle(0f, Heading(t))));
            // Without the gliding condition the run would end at once, with the plane still
            // standing on the runway.
            return gliding && height < 1.5f && speed < 3f;
        });
        Assert.InRange(liftOff, 0f, ArmedScene.RunwayLength);
        Assert.True(maxHeight > 50f, $"climbed to {maxHeight}");
        Assert.True(turned > 45f, $"turned {turned}");
        Assert.True(landed, $"still at {t.position}");
        Assert.True(t.up.Y > 0.9f);
        Assert.True(v.isOperative);
    }

    [Fact]
    public void The_helicopter_lifts_off_and_hovers_within_a_metre_for_ten_seconds_with_centred_sticks()
    {
        Vehicle v = _s.Spawn(16, new Vector3(0f, 0.5f, 0f));
        _s.Frames(30);
        v.engineOnOff();
        var h = v.GetComponent<HelicopterController>()!;
        _s.Seconds(2f);
        h.engine = 1f;
        _s.Seconds(2f);
        h.engine = 0f;
        _s.Seconds(6f);
        // Six seconds with the input centred have passed, so the climb has died out and this
        // height is the reference for the hover.
        float start = v.transform.position.Y, low = start, high = start;
        Assert.True(start > 5f);
        // The lambda only records the extremes. It returns false each time, so the full ten
        // seconds run.
        _s.RunUntil(10f, () =>
        {
            low = MathF.Min(low, v.transform.position.Y);
            high = MathF.Max(high, v.transform.position.Y);
            return false;
        });
        Assert.InRange(low, start - 1f, start);
        Assert.InRange(high, start, start + 1f);

        h.yaw = 1f;
        _s.Seconds(2f);
        h.yaw = 0f;
        Assert.True(MathF.Abs(Heading(v.transform)) > 30f);
        h.hMove = new Vector2(0f, 1f);
        Vector3 before = v.transform.position;
        _s.Seconds(3f);
        // Dropping Y from the forward vector measures travel over the ground along the nose. The
        // vector is not normalised again, so a nose-down attitude makes the figure slightly
        // smaller than the true distance.
        Assert.True(Vector3.Dot(v.transform.position - before, v.transform.forward with { Y = 0f }) > 20f);
    }

    [Fact]
    public void The_tank_climbs_a_20_degree_slope_and_turns_on_the_spot()
    {
        _s.Slope(20f, 40f);
        Vehicle tank = _s.Spawn(17, new Vector3(0f, 0.5f, 20f));
        _s.Frames(30);
        tank.engineOnOff();
        var tc = tank.GetComponent<TankController>()!;
        tc.verticalInput = 1f;
        Assert.True(_s.RunUntil(20f, () => tank.transform.position.Y > 15f), $"tank at {tank.transform.position}");
        Assert.InRange(Pitch(tank.transform), 15f, 25f);

        // The turn needs level ground, so it gets a second scene without the slope. The tank
        // starts at the origin, so the two position ranges are its drift from there.
        using var flat = new ArmedScene();
        Vehicle spinner = flat.Spawn(17, new Vector3(0f, 0.5f, 0f));
        flat.Frames(30);
        spinner.engineOnOff();
        var sc = spinner.GetComponent<TankController>()!;
        sc.horizontalInput = 1f;
        flat.Seconds(3f);
        Assert.True(Heading(spinner.transform) > 30f, $"heading {Heading(spinner.transform)}");
        Assert.InRange(spinner.transform.position.X, -3f, 3f);
        Assert.InRange(spinner.transform.position.Z, -3f, 3f);
    }

    [Fact]
    public void The_tank_shell_puts_a_car_50_m_away_out_of_action_and_a_second_shot_waits_for_the_reload()
    {
        Vehicle gunner = _s.Spawn(17, new Vector3(0f, 0.5f, 0f));
        Vehicle car = _s.Spawn(1, new Vector3(0f, 0.5f, 50f));
        _s.Seconds(1f);
        var gun = gunner.GetComponent<TankController>()!;
        // Laid a degree and a half down, onto the car's body.
        gun.gun!.transform.localEulerAngles = new Vector3(2f, 0f, 0f);
        // Between 1.1 and 1.7 degrees below level, which lowers the line of fire by 1 to 1.5 m
        // over the 50 m to the car.
        Assert.InRange(gun.bulletPosition!.forward.Y, -0.03f, -0.02f);
        Vector3 barrel = gun.gun.transform.localPosition;
        gun.Shoot();
        Assert.False(gun.isReady);
        // Comes before the reload is done and must do nothing. The single entry in timed and the
        // single explosion below are the proof.
        gun.Shoot();
        _s.Frames(3);
        Assert.True(gun.gun.transform.localPosition.Y > barrel.Y, "the barrel recoils");
        _s.Seconds(1f);
        Assert.False(car.isOperative);
        Assert.True(gunner.isOperative);
        Assert.Single(_s.timed);
        Assert.Single(_s.engine.Objects.FindObjectsOfType<Explosion>());
        // A little over 2.5 s after the shot the gun must be ready again and the barrel exactly
        // back at its resting position.
        _s.Seconds(1.5f);
        Assert.True(gun.isReady);
        Assert.Equal(barrel, gun.gun.transform.localPosition);
    }

    /// <summary>
    /// engineOnOff is never called here. Drive and turret inputs are held at full and must have no
    /// effect, while Shoot still works.
    /// </summary>
    [Fact]
    public void Shots_fire_with_the_engine_off_while_turret_gun_and_tracks_stay_still()
    {
        Vehicle tank = _s.Spawn(17, new Vector3(0f, 0.5f, 0f));
        _s.Seconds(1f);
        var tc = tank.GetComponent<TankController>()!;
        Quaternion turret = tc.turret!.transform.localRotation;
        tc.turretInput = tc.gunInput = tc.verticalInput = 1f;
        tc.Shoot();
        _s.Seconds(1f);
        Assert.Equal(turret, tc.turret.transform.localRotation);
        Assert.InRange(tank.transform.position.Z, -0.3f, 0.3f);
        // Still reloading a second after the shot, which puts a lower bound on the reload time.
        Assert.False(tc.isReady);
        WeaponImpact shell = Assert.Single(_s.engine.Objects.FindObjectsOfType<WeaponImpact>());
        Assert.True(shell.transform.position.Z > 150f);
    }

    [Fact]
    public void A_locked_missile_hits_a_target_flying_straight_and_an_unlocked_one_flies_straight_on()
    {
        var target = new GameObject(_s.engine, "Target") { layer = Layers.Player };
        target.transform.position = new Vector3(60f, 120f, 400f);
        target.AddComponent<BoxCollider>(b => b.size = new Vector3(4f, 3f, 8f));
        GameObject locked = WeaponTemplates.Missile.Instantiate(_s.engine, new Vector3(0f, 100f, 0f), Quaternion.Identity);
        GameObject straight = WeaponTemplates.Missile.Instantiate(_s.engine, new Vector3(-30f, 100f, 0f), Quaternion.Identity);
        Weapon homing = locked.GetComponent<Weapon>()!;
        homing.FireLockOn(new Vector3(0f, -3f, 60f), target.transform);
        straight.GetComponent<Weapon>()!.Fire(new Vector3(0f, -3f, 60f));
        bool hit = _s.RunUntil(8f, () =>
        {
            // Moves the target sideways at 30 m/s by hand, up to 240 m in the 8 s allowed, so a
            // missile that merely flew at the starting position would miss.
            target.transform.position += new Vector3(30f * ArmedScene.Dt, 0f, 0f);
            return !locked.Alive();
        });
        Assert.True(hit);
        Assert.True(homing.exploded);
        // Single also shows that the straight missile has not exploded. The blast is measured
        // against the target's position at the moment of the hit.
        Assert.InRange(Vector3.Distance(Assert.Single(_s.engine.Objects.FindObjectsOfType<Explosion>()).transform.position, target.transform.position), 0f, 4f + Weapon.FuseReach + 1f);
        Assert.True(straight.Alive());
        Vector3 p = straight.transform.position;
        Assert.True(p.Z > 400f, $"straight missile at {p}");
        // Within about three degrees of its launch line (the random spin settles quickly).
        float off = MathF.Sqrt((p.X + 30f) * (p.X + 30f) + (p.Y - 100f) * (p.Y - 100f));
        // The launch line runs along Z at X = -30 and Y = 100. The tolerance grows with distance:
        // 20 m off at 400 m, 25 m at 500 m.
        Assert.True(off < p.Z * 0.05f, $"straight missile {off} m off its line at {p}");
    }

    [Fact]
    public void A_car_in_fly_mode_with_the_jet_engine_takes_off_on_gas_and_climbs()
    {
        Vehicle car = _s.Spawn(1, new Vector3(0f, 0.5f, 0f));
        _s.Seconds(0.5f);
        car.engineOnOff();
        car.toggleFlyMode();
        _s.Seconds(1.2f);
        car.toggleJetEngine();
        // Confirms that both toggles took effect before the gas is applied; otherwise a failed
        // climb could come from a mode that was never on.
        Assert.True(car.flyMode && car.jetEngine);
        car.forward = true;
        float liftOff = float.NaN;
        Assert.True(_s.RunUntil(25f, () =>
        {
            if (float.IsNaN(liftOff) && car.transform.position.Y > 2f) liftOff = car.transform.position.Z;
            return car.transform.position.Y > 50f;
        }), $"car at {car.transform.position}");
        // A car that never rose above 2 m leaves liftOff at NaN, which fails this range.
        Assert.InRange(liftOff, 100f, 800f);
        // Allows about 45 degrees of tilt, so the car may be climbing steeply but must not have
        // rolled over.
        Assert.True(car.transform.up.Y > 0.7f);
    }
}
