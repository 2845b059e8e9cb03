/*
 * Checks effects that follow a vehicle or the camera: the splash on driving into water, the change
 * of sky and fog under water, the lights of a siren bar and the size of the blob shadow. Each test
 * builds a VehicleScene of its own, sets up the objects the effect works on, runs frames and then
 * reads the resulting components. Frames have to run between setup and check, except where
 * switching the siren off must act at once.
 */
using System.Numerics;
using Motorworld.Game.Tests.Vehicles;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.World;

public sealed class WaterAndLightsTests
{
    [Fact]
    public void A_car_driven_into_the_pool_throws_one_splash()
    {
        using var s = new VehicleScene(1, physics: true);
        // The test ground's pool, with a splash on its water volume.
        GameObject water = s.engine.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Collider>(true))
            .First(c => c.CompareTag("water")).gameObject;
        WaterSplash splash = water.AddComponent<WaterSplash>(w => w.surfaceHeight = -0.3f);
        Vector3 pool = DrivingTestGround.PoolPosition;
        // Starts 25 m short of the pool's near edge, facing it along positive Z.
        s.vehicle.GetComponent<Rigidbody>()!.position = pool + new Vector3(0f, 0.6f, -DrivingTestGround.PoolSize * 0.5f - 25f);
        s.Seconds(0.5f);
        s.vehicle.engineOnOff();
        s.vehicle.forward = true;
        // Ends at the first splash, or after 480 frames if none comes.
        for (int i = 0; i < 60 * 8 && splash.splashes == 0; i++) s.Frames(1);
        s.vehicle.forward = false;
        Assert.Equal(1, splash.splashes);
        // The car is still in the water during this second, and that must not count as a second
        // splash.
        s.Seconds(1f);
        Assert.Equal(1, splash.splashes);
        Assert.True(water.GetComponentInChildren<ParticleSystem>()!.particleCount > 0);
    }

    /// <summary>
    /// The last row holds the eye as low as the first but raises the floor to -1, which counts as
    /// land: depth alone must not turn the view to water.
    /// </summary>
    public static TheoryData<string, float, float, bool> Views() => new()
    {
        { "below the surface over the sea floor", -3f, -12f, true },
        { "above the surface", 2f, -12f, false },
        { "below sea level over dry land", -3f, -1f, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_view_turns_to_water_only_below_the_surface_over_water(string where, float eye, float floor, bool underwater)
    {
        using var s = new VehicleScene(1);
        var hf = new HeightField(new Vector2(-50, -50), 10f, 10);
        // With one height everywhere, the ground below the eye is floor wherever it is sampled.
        Array.Fill(hf.heights, floor);
        var cam = new GameObject(s.engine, "Main Camera");
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, eye, 0);
        RenderSettings rs = s.engine.Service<RenderSettings>();
        // The starting sky and fog lie on the dry side of the limits checked below (blue 0.9
        // against 0.5, density 0.001 against 0.05), so the underwater case passes only if the view
        // changes both.
        rs.skyColor = new Platform.Mathematics.Color(0.3f, 0.5f, 0.9f);
        rs.fogDensity = 0.001f;
        UnderwaterView view = new GameObject(s.engine, "Water View").AddComponent<UnderwaterView>(u => u.ground = hf);
        s.Frames(1);
        Assert.True(underwater == view.underwater, where);
        Assert.Equal(underwater, rs.fogDensity > 0.05f);
        Assert.Equal(underwater, rs.skyColor.b < 0.5f);
    }

    [Fact]
    public void The_light_bar_lights_the_street_while_it_flashes_and_goes_dark_when_switched_off()
    {
        int police = VehicleCatalogue.Definitions.First(d => d.name.StartsWith("Police", StringComparison.Ordinal)).uniqueID;
        using var s = new VehicleScene(police);
        EmergencyLightSystem bar = s.vehicle.GetComponentInChildren<EmergencyLightSystem>(true)!;
        Assert.Equal(2, bar.GetComponentsInChildren<Light>(true).Count);
        s.vehicle.toggleSiren();
        bool lit = false;
        // The lights flash, so a single look could fall in a dark moment. This looks every half
        // second for up to 10 s and stops while a light is on, which the brightness check below
        // relies on.
        for (int i = 0; i < 20 && !lit; i++)
        {
            s.Seconds(0.5f);
            lit = bar.lights.Any(l => l.intensity > 0f);
        }
        Assert.True(lit, "no light of the bar ever came on");
        // A light is as bright as its side's flares.
        foreach (Light l in bar.lights)
        {
            // A flare belongs to the light whose local X has the same sign. Two flares at 1 and 0
            // average 0.5, so their light must stand at half of lightIntensity. Average throws if
            // a side has no flares.
            float[] side = [.. bar.lensFlares.Where(f => MathF.Sign(f.transform.localPosition.X) == MathF.Sign(l.transform.localPosition.X)).Select(f => f.brightness)];
            Assert.Equal(side.Average() * bar.lightIntensity, l.intensity, 3);
        }
        s.vehicle.toggleSiren();
        // No frame runs after the switch, so the lights must go dark within the call itself.
        Assert.All(bar.lights, l => Assert.Equal(0f, l.intensity));
    }
}

public sealed class BlobShadowTests
{
    [Theory]
    [InlineData(VehicleType.MOTORCYCLE, 0.4f, 1.5f, 1.5f, 3f)]
    [InlineData(VehicleType.CAR, 1.6f, 2.6f, 3.8f, 5.5f)]
    [InlineData(VehicleType.BUS, 2.4f, 3.4f, 10f, 14f)]
    [InlineData(VehicleType.AIRPLANE, 8f, 13f, 5f, 16f)]
    public void The_blob_shadow_takes_the_footprint_of_its_vehicle(VehicleType kind, float minWidth, float maxWidth, float minLength, float maxLength)
    {
        int id = VehicleCatalogue.Definitions.First(d => d.vehicleType == kind).uniqueID;
        using var s = new VehicleScene(1);
        // Nothing here hands the plane or its blob to the vehicle, so both stand ready in the
        // scene before the spawn.
        var plane = new GameObject(s.engine, "Shadow Plane") { tag = "shadowplane" };
        var blob = new GameObject(s.engine, "Blob Shadow");
        blob.transform.SetParent(plane.transform, false);
        // The scene began with vehicle 1, so the shadow has to take the size of the new one: a
        // length fit for a car, at most 5.5, would fail the bus, which needs at least 10.
        s.Spawn(id, new Vector3(20, 0, 0));
        s.Frames(2);
        Vector3 size = blob.transform.localScale;
        Assert.InRange(size.X, minWidth, maxWidth);
        Assert.InRange(size.Z, minLength, maxLength);
    }
}
