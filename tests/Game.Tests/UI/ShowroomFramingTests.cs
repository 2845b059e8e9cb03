/*
 * Checks that the showroom camera picks its distance by the size of the vehicle on the turntable.
 * The test builds the showroom by hand from a Save, a popup, a camera and the menu screen, without
 * loading the menu scene. FramedDistance then switches to one vehicle after another on that same
 * screen and measures where the camera comes to rest.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.UI;

public sealed class ShowroomFramingTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-framing");
    Engine E => _test.Engine;

    public void Dispose() => _test.Dispose();

    /// <summary>The camera's distance from the turntable once it has framed catalogue vehicle <paramref name="id"/>.</summary>
    float FramedDistance(MenuCanvas menu, Save save, int id)
    {
        // activateCar takes a step from the current vehicle, not an index, so the current position
        // is subtracted: going from 2 to 5 is a step of 3.
        int order = Array.FindIndex(save.vehicleTemplates, t => VehicleCatalogue.DefinitionOf(t)?.uniqueID == id);
        menu.activateCar(order - menu.currentVehicle);
        // Leaves the camera time to finish moving; measured earlier, the distance would still
        // depend on the vehicle shown before.
        E.RunFrames(600);
        return Vector3.Distance(menu.camera!.transform.position, save.showRoom!.transform.position);
    }

    [Fact]
    public void The_camera_stands_back_for_big_vehicles_and_comes_close_for_small_ones()
    {
        var showRoom = new GameObject(E, "ShowRoom");
        Save save = new GameObject(E, "Save").AddComponent<Save>(s =>
        {
            s.money = 0;
            s.vehicleTemplates = [.. VehicleCatalogue.All];
            s.showRoom = showRoom;
        });
        PopUpMessageCanvas.Create(E);
        var cam = new GameObject(E, "Main Camera");
        cam.transform.position = MenuScene.CameraPosition;
        cam.transform.LookAt(MenuScene.CameraTarget);
        MenuCanvas menu = ShowroomScreen.BuildScreen(E, cam, MenuScene.OversizeCameraPosition, 1500f, 30000f, 5000f);
        // The menu and the save refer to each other, and both links are set before the first frame
        // runs.
        menu.save = save;
        save.menu = menu;
        E.RunFrames(2);
        int Of(VehicleType kind) => VehicleCatalogue.Definitions.First(d => d.vehicleType == kind).uniqueID;
        float bike = FramedDistance(menu, save, Of(VehicleType.MOTORCYCLE));
        float car = FramedDistance(menu, save, 1);
        float bus = FramedDistance(menu, save, Of(VehicleType.BUS));
        float jet = FramedDistance(menu, save, VehicleCatalogue.Definitions.Last(d => d.vehicleType == VehicleType.AIRPLANE).uniqueID);
        // Distances are compared with the car's instead of fixed numbers. If the car were framed
        // at 8 m, the motorcycle would have to be nearer than 6 m and the bus and the jet farther
        // than 12 m.
        Assert.True(bike < car * 0.75f, $"motorcycle at {bike:0.0} m, car at {car:0.0} m");
        Assert.True(bus > car * 1.5f, $"bus at {bus:0.0} m, car at {car:0.0} m");
        Assert.True(jet > car * 1.5f, $"jet at {jet:0.0} m, car at {car:0.0} m");
    }
}
