/*
 * Loads the full open world and leaves the vehicle alone, to check that it comes to rest and stays
 * there. Each test registers the scenes, loads the world at once and runs frames before it
 * measures, either against the ground height or against an earlier position.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.World.Terrain;
using Motorworld.Scenes;

namespace Motorworld.Game.Tests.World;

public sealed class WorldDrivingTests : IDisposable
{
    readonly TestEngine _test = new(seed: 3, prefix: "mw-world-drive");
    readonly Engine _engine;

    public WorldDrivingTests()
    {
        _engine = _test.Engine;
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    [Fact]
    public void The_spawned_vehicle_settles_on_the_ground_and_stays_there()
    {
        SceneList.Register(_engine);
        _engine.Scenes.LoadSceneNow(SceneList.OpenWorld);
        _engine.RunFrames(60 * 5);
        GameObject? car = _engine.Objects.FindWithTag("car");
        Assert.NotNull(car);
        HeightField hf = OpenWorldScene.LastBuilt(_engine)!.heightField;
        // The ground is sampled under the car's present place, so the check holds wherever it was
        // spawned.
        float ground = hf.SampleHeight(car!.transform.position.X, car.transform.position.Z);
        Assert.InRange(car.transform.position.Y - ground, -0.5f, 3f);
        Assert.DoesNotContain("Position Updated!", _engine.Log.Recent);
    }

    [Fact]
    public void A_car_left_with_its_engine_off_at_the_sloping_garage_exit_stays_there()
    {
        SceneList.Register(_engine);
        _engine.Scenes.LoadSceneNow(SceneList.OpenWorld);
        _engine.RunFrames(120);
        Motorworld.Shell.SceneManagerCustom world = Motorworld.Shell.SceneManagerCustom.getInstance(_engine)!;
        // The frames between these steps let the garage open before the choice is confirmed, and
        // the car come to rest before it is measured.
        world.enterGarage();
        _engine.RunFrames(30);
        Motorworld.UI.GarageCanvasInGame.getInstance(_engine)!.confirmVehicle();
        _engine.RunFrames(120);
        GameObject car = world.currentVehicle!;
        Assert.False(car.GetComponent<Motorworld.Vehicles.Vehicle>()!.engine);
        // Taken after 120 frames, so the settling is not counted as rolling. In the next 480
        // frames the car may move less than 5 cm.
        Vector3 settled = car.transform.position;
        _engine.RunFrames(60 * 8);
        float moved = Vector3.Distance(settled, car.transform.position);
        Assert.True(moved < 0.05f, $"rolled {moved:0.00} m from the exit");
    }
}
