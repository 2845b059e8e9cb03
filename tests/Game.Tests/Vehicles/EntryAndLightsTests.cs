/*
 * Exercises a vehicle's saved state and its lights: upgrades and paint filled in through
 * VehicleInfo, head and back lights, the police light bar, and the street, beam and window lights
 * that follow the clock. xUnit creates the class anew for each case, so every case starts with its
 * own VehicleScene and disposes it afterwards. A typical test changes state through setData, a
 * field or a toggle, steps the scene by frames or seconds, and reads the result from components
 * and materials. Whether a change is made before or after the first frame matters, because several
 * tests check what start-up does with it.
 */
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;
using Motorworld.Scenes.World;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class EntryAndLightsTests : IDisposable
{
    readonly VehicleScene _s = new();
    Vehicle V => _s.vehicle;
    VehicleInfo Info => _s.go.GetComponent<VehicleInfo>()!;
    VehiclePaint PaintOf => _s.go.GetComponent<VehiclePaint>()!;

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Sends the same level to all six upgrades, or to a single one when only is 0 to 5, with the
    /// rest at 0. For example, level 3 with only = 1 sends 0, 3, 0, 0, 0, 0. The colour goes on
    /// unchanged, so null and an empty array stay distinct inputs.
    /// </summary>
    void Fill(int level, float[]? color = null, int only = -1)
    {
        int L(int i) => only < 0 || only == i ? level : 0;
        Info.setData(true, false, false, false, false, false, false, color, true, L(0), L(1), L(2), L(3), L(4), L(5));
    }

    /// <summary>
    /// Levels 0 and 1 both add nothing. From level 2 on, speed grows by 5 and the rates by 0.5 per
    /// level, while the brake bonus follows its own steps of 800, 1500 and 2000.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(1, 0f, 0f, 0f)]
    [InlineData(2, 5f, 800f, 0.5f)]
    [InlineData(3, 10f, 1500f, 1f)]
    [InlineData(4, 15f, 2000f, 1.5f)]
    public void Upgrade_levels_add_their_bonus_once(int level, float speed, float brakes, float rate)
    {
        // The tuple copies the numbers before anything is filled, so it keeps the base values
        // while the vehicle changes.
        var before = (_s.car.maxForwardSpeed, _s.car.maxBrakeForce, V.suspension, V.rocketBoosterChargingRate, V.n2oChargingRate, V.jetFuelChargingRate);
        Fill(level);
        Info.updateUpgrade();
        // Filling, updateUpgrade and this getter all run before the checks, yet the bonus may show
        // only once. At level 3 the brakes must read base + 1500, not base + 3000.
        Info.getEnginePerformance();
        Assert.Equal(before.maxForwardSpeed + speed, _s.car.maxForwardSpeed);
        Assert.Equal(_s.car.maxForwardSpeed, V.topSpeed);
        Assert.Equal(before.maxBrakeForce + brakes, _s.car.maxBrakeForce);
        Assert.Equal(before.suspension + rate, V.suspension);
        Assert.Equal(before.rocketBoosterChargingRate + rate, V.rocketBoosterChargingRate);
        Assert.Equal(before.n2oChargingRate + rate, V.n2oChargingRate);
        Assert.Equal(before.jetFuelChargingRate + rate, V.jetFuelChargingRate);
    }

    /// <summary>
    /// Here the level fields are set directly, with no updateUpgrade call, so the performance
    /// getters themselves must bring the car up to date.
    /// </summary>
    [Fact]
    public void Performance_figures_take_in_a_level_bought_after_the_vehicle_was_filled()
    {
        Fill(0);
        float brakes = _s.car.maxBrakeForce;
        Assert.Equal(brakes / 16000f, Info.getBrakesPerformance(), 5);
        Assert.Equal(_s.car.maxDriveForce / 13000f, Info.getEnginePerformance(), 5);
        Info.brakesUpgrade = 3;
        Info.suspensionUpgrade = 2;
        Assert.Equal((brakes + 1500f) / 16000f, Info.getBrakesPerformance(), 5);
        Assert.Equal(0.05f, Info.getSuspensionPerformance(), 5);
        // Going from level 3 to 4 replaces the bonus: with base b the figure is (b + 2000) /
        // 16000, not (b + 3500) / 16000. The repeated read below shows that asking again adds
        // nothing.
        Info.brakesUpgrade = 4;
        Assert.Equal((brakes + 2000f) / 16000f, Info.getBrakesPerformance(), 5);
        Assert.Equal((brakes + 2000f) / 16000f, Info.getBrakesPerformance(), 5);
    }

    /// <summary>
    /// A zero-length array means that no colour has been saved. The template colour is then painted
    /// and written back to Info.color as r, g, b, a.
    /// </summary>
    [Fact]
    public void An_empty_colour_paints_the_template_colour_and_is_then_stored()
    {
        Color template = Info.prefabColor;
        Fill(0, []);
        Assert.Equal(template, PaintOf.color);
        Assert.Equal(new[] { template.r, template.g, template.b, template.a }, Info.color);
        Assert.All(PaintOf.material, m => Assert.Equal(template, m.color));
        // Assert.All passes on an empty list, so without this line a vehicle with no paint
        // materials would pass the check above.
        Assert.NotEmpty(PaintOf.material);
    }

    /// <summary>
    /// Guards against paint materials being shared between vehicles: colouring one must leave a
    /// second one on the template colour.
    /// </summary>
    [Fact]
    public void A_saved_colour_and_finish_reach_only_this_vehicles_paint()
    {
        GameObject other = _s.Spawn(1, new System.Numerics.Vector3(10, 0, 0));
        Info.setData(true, false, false, false, false, false, false, [0.1f, 0.2f, 0.3f, 1f], false, 0, 0, 0, 0, 0, 0);
        Assert.All(PaintOf.material, m => Assert.Equal((new Color(0.1f, 0.2f, 0.3f, 1f), 0.4f), (m.color, m.glossiness)));
        Assert.False(Info.classicMatt);
        VehiclePaint otherPaint = other.GetComponent<VehiclePaint>()!;
        // No frame has run since the second vehicle was spawned, so its material list is collected
        // explicitly before it is read.
        otherPaint.getMaterials();
        Assert.All(otherPaint.material, m => Assert.Equal(Info.prefabColor, m.color));
    }

    /// <summary>
    /// The flag is set before filling. The requested green is then ignored, and the colour really
    /// on the car is stored in its place, so entry and paint agree.
    /// </summary>
    [Fact]
    public void A_fixed_colour_vehicle_keeps_its_colour_and_the_entry_stores_it()
    {
        PaintOf.isFixedColor = true;
        Color before = PaintOf.color;
        Fill(0, [0f, 1f, 0f, 1f]);
        Assert.Equal(before, PaintOf.color);
        Assert.Equal(new[] { before.r, before.g, before.b, before.a }, Info.color);
    }

    /// <summary>
    /// The flag is raised between spawning and the first frame, so start-up is what turns
    /// "equipped" into "owned but off".
    /// </summary>
    [Fact]
    public void A_rocket_booster_saved_as_equipped_starts_owned_and_off()
    {
        GameObject other = _s.Spawn(2, new System.Numerics.Vector3(10, 0, 0));
        VehicleInfo info = other.GetComponent<VehicleInfo>()!;
        info.rocketEquiped = true;
        _s.Frames(1);
        Assert.True(info.rocketOwned);
        Assert.False(info.rocketEquiped);
    }

    /// <summary>
    /// The second argument is the index of the flare that must light in each lamp's pair: 0 for the
    /// local player, 1 for a remote copy. The other one, 1 - lit, must stay dark. isLocalPlayer
    /// therefore has to be set before the lights are toggled.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Lights_switched_before_the_scene_starts_work_and_a_remote_copy_switches_the_second_flare(bool local, int lit)
    {
        GameObject copy = _s.Spawn(1, new System.Numerics.Vector3(10, 0, 0));
        copy.GetComponent<Vehicle>()!.isLocalPlayer = local;
        VehicleLights lights = copy.GetComponent<VehicleLights>()!;
        lights.turnOnOffLights(); // as a state snapshot does, before the first frame
        // Two headlights and two back lights. No frame has run yet, so the list has to be ready by
        // the time the toggle returns.
        Assert.Equal(4, lights.lensFlares.Count);
        foreach (LensFlare f in lights.lensFlares)
        {
            List<LensFlare> pair = f.GetComponentsInChildren<LensFlare>(true);
            Assert.Equal(2, pair.Count);
            Assert.True(pair[lit].enabled);
            Assert.False(pair[1 - lit].enabled);
        }
        Assert.True(lights.light!.enabled);
        lights.turnOnOffLights();
        Assert.All(lights.lensFlares, f => Assert.False(f.GetComponentsInChildren<LensFlare>(true)[lit].enabled));
        Assert.False(lights.light.enabled);
    }

    /// <summary>
    /// Reverse wins over the brake: with both, the lamps are white at 0.5 instead of red at 0.7.
    /// With neither brake nor headlights the flares are off, but colour and brightness still hold
    /// the red 0.5 values.
    /// </summary>
    [Theory]
    // headlights, brake, reverse gear -> back lights on, colour red, brightness
    [InlineData(false, true, false, true, true, 0.7f)]
    [InlineData(false, false, false, false, true, 0.5f)]
    [InlineData(true, false, false, true, true, 0.5f)]
    [InlineData(true, true, false, true, true, 0.7f)]
    [InlineData(false, true, true, true, false, 0.5f)]
    public void Back_lights_brake_red_reverse_white_and_stay_on_as_tail_lights(bool head, bool brake, bool reversing, bool on, bool red, float brightness)
    {
        // Flare brightness depends on the camera mode, so a main camera exists before the first
        // frame. The mode is left at its default, which gives the fixed figures in the table;
        // LookAt would make them vary with distance.
        var cam = new GameObject(_s.engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<VehicleCamera>(c => c.target = _s.go.transform);
        VehicleLights lights = _s.go.GetComponent<VehicleLights>()!;
        _s.Frames(2);
        if (head) lights.turnOnOffLights();
        // The same input means braking in gear 1 and driving backwards in gear -1, which is why
        // the gear is set along with it.
        V.backward = brake;
        _s.car.gear = reversing ? -1 : 1;
        _s.Frames(2);
        foreach (LensFlare f in lights.backLights)
        {
            Assert.Equal(on, f.enabled);
            Assert.Equal(red ? new Color(1, 0, 0) : new Color(1, 1, 1), f.color);
            Assert.Equal(brightness, f.brightness, 5);
        }
        Assert.All(lights.headLights, f => Assert.Equal(0.5f, f.brightness, 5));
    }

    /// <summary>
    /// Brightness in this mode is 2 divided by the distance to the camera: 0.5 at 4 m, 0.2 at 10 m.
    /// The distance is measured after the last frame, from the positions in force then.
    /// </summary>
    [Fact]
    public void In_the_look_at_camera_mode_flares_dim_with_distance()
    {
        GameObject cam = new GameObject(_s.engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<VehicleCamera>(c => { c.target = _s.go.transform; c.mode = VehicleCameraMode.LookAt; });
        VehicleLights lights = _s.go.GetComponent<VehicleLights>()!;
        _s.Frames(3);
        LensFlare head = lights.headLights[0];
        float d = System.Numerics.Vector3.Distance(cam.transform.position, head.transform.position);
        Assert.Equal(2f / d, head.brightness, 5);
    }

    [Fact]
    public void The_light_bar_flashes_at_once_within_its_range_and_goes_dark_when_switched_off()
    {
        using var police = new VehicleScene(4);
        EmergencyLightSystem bar = police.vehicle.emergencyLight!;
        Assert.NotNull(bar);
        Assert.True(bar.lensFlares.Count >= 2);
        police.vehicle.toggleSiren();
        Assert.True(bar.isOn);
        police.Frames(1);
        Assert.True(bar.audioSource!.isPlaying);
        var seen = new List<float>();
        // Samples 40 times at half-second steps, 20 simulated seconds in all, so that both dark
        // and lit moments turn up. Each sample is taken before time advances, so the first one
        // shows the state right after switching on.
        for (int i = 0; i < 40; i++)
        {
            seen.AddRange(bar.lensFlares.Select(f => f.brightness));
            police.Seconds(0.5f);
        }
        Assert.All(seen, b => Assert.True(b == 0f || b is >= 0.5f and <= 1.5f, $"brightness {b}"));
        Assert.Contains(seen, b => b == 0f);
        Assert.Contains(seen, b => b > 0f);
        police.vehicle.toggleSiren();
        Assert.False(bar.isOn);
        Assert.False(bar.audioSource.isPlaying);
        // The sound must stop with the toggle itself, whereas the flares are given a second to go
        // dark.
        police.Seconds(1f);
        Assert.All(bar.lensFlares, f => Assert.Equal(0f, f.brightness));
    }

    [Fact]
    public void The_first_flash_comes_at_once()
    {
        using var police = new VehicleScene(4);
        EmergencyLightSystem bar = police.vehicle.emergencyLight!;
        bool lit = false;
        // A dark first frame is tolerated, so up to 20 switch-ons are tried and one lit frame is
        // enough. A bar that waited out an interval after each switch-on would stay dark in all of
        // them.
        for (int i = 0; i < 20 && !lit; i++)
        {
            bar.toggleEmergencyLights();
            police.Frames(1);
            lit = bar.lensFlares.Any(f => f.brightness > 0f);
            // Switches the bar off again, so each pass starts from off and tests a fresh
            // switch-on.
            bar.toggleEmergencyLights();
        }
        Assert.True(lit);
    }

    [Fact]
    public void A_car_without_a_light_bar_ignores_the_siren()
    {
        Assert.Null(_s.go.GetComponentInChildren<EmergencyLightSystem>(true));
        var errors = new List<string>();
        _s.engine.Log.LineWritten += (line, error) => { if (error) errors.Add(line); };
        _s.Frames(1);
        // The collection expression reads the playing states now. A lazy query would be evaluated
        // only at the comparison and would match itself.
        List<bool> playing = [.. _s.go.GetComponentsInChildren<Platform.Audio.AudioSource>(true).Select(a => a.isPlaying)];
        V.toggleSiren();
        _s.Frames(2);
        V.toggleSiren();
        _s.Frames(1);
        Assert.Null(V.emergencyLight);
        Assert.Equal(playing, _s.go.GetComponentsInChildren<Platform.Audio.AudioSource>(true).Select(a => a.isPlaying));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Lights go on at 18 and off at 7, so the lit span wraps past midnight. Toggle answers whether
    /// to switch, not whether to be lit: unlit at hour 0 gives true, lit at hour 0 gives false, and
    /// lit at 7 gives true.
    /// </summary>
    [Theory]
    [InlineData(false, 18, true)]
    [InlineData(false, 17, false)]
    [InlineData(false, 0, true)]
    [InlineData(false, 6, true)]
    [InlineData(true, 7, true)]
    [InlineData(true, 6, false)]
    [InlineData(true, 0, false)]
    [InlineData(true, 23, false)]
    [InlineData(true, 12, true)]
    public void Street_lights_switch_at_their_hours(bool on, int hour, bool toggles) =>
        Assert.Equal(toggles, StreetLightHours.Toggle(on, hour, 18, 7));

    [Fact]
    public void Beams_and_windows_follow_the_clock_and_a_scene_started_at_night_is_lit()
    {
        var world = new GameObject(_s.engine, "Weather");
        WeatherManager weather = world.AddComponent<WeatherManager>();
        weather.SetTime(17, 59);
        var beamGo = new GameObject(_s.engine, "Beam");
        beamGo.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(1, 1, 1); r.sharedMaterials = [new Material("Beam")]; });
        LightBeamController beam = beamGo.AddComponent<LightBeamController>();
        var window = new Material("Windows");
        var house = new GameObject(_s.engine, "House");
        // The test keeps hold of this material and later reads its emission, so CityLights has to
        // change this very instance and not a copy.
        MeshRenderer houseRenderer = house.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(1, 1, 1); r.sharedMaterials = [window]; });
        CityLights city = house.AddComponent<CityLights>(c => c.buildings = [houseRenderer]);
        _s.Frames(1);
        Assert.False(beamGo.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(city.lightState);
        // dayLengthMinutes * 60 / 1440 is the real time one game minute takes. With a 24-minute
        // day that is 1 s, so 1.5 s carries the clock from 17:59 past 18:00.
        _s.Seconds(weather.dayLengthMinutes * 60f / 1440f * 1.5f);
        Assert.Equal(18, weather.hour);
        Assert.True(beam.lightState);
        Assert.True(beamGo.GetComponent<MeshRenderer>()!.enabled);
        Assert.Equal(new Color(1, 1, 1, 1), window.emissionColor);

        weather.SetTime(12, 0); // a clock set from the host switches at once, without an hour passing
        Assert.False(beam.lightState);
        Assert.False(city.lightState);
        Assert.Equal(new Color(0, 0, 0, 1), window.emissionColor);

        // The clock is set before the late beam exists, so the beam sees no change of hour. It has
        // to work out from the current hour, on its first frame, that it should be lit.
        weather.SetTime(2, 0);
        var late = new GameObject(_s.engine, "Late beam");
        late.AddComponent<MeshRenderer>(r => r.mesh = MeshBuilder.Box(1, 1, 1));
        LightBeamController lateBeam = late.AddComponent<LightBeamController>();
        _s.Frames(1);
        Assert.True(lateBeam.lightState);
    }
}
