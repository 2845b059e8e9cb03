/*
 * Loads the driving sandbox scene in a physics fixture and plays it through simulated key presses
 * alone, checking the car's travel and the camera's place and mode. Keys stay down until released,
 * so frames must run between press and release for the game to see them.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Tests.Physics;

namespace Motorworld.Platform.Tests.CarPhysics;

public class SandboxTests
{
    [Fact]
    public void The_keyboard_drives_the_test_ground_car_and_the_camera_follows_above_the_ground()
    {
        using var f = new PhysicsFixture();
        f.Engine.Scenes.Register(DrivingSandbox.Name, DrivingSandbox.Build);
        f.Engine.Scenes.LoadSceneNow(DrivingSandbox.Name);
        f.Engine.RunFrames(60);
        GameObject car = f.Engine.Objects.FindWithTag("car")!;
        VehicleCamera cam = f.Engine.Objects.FindObjectOfType<VehicleCamera>()!;
        float z0 = car.transform.position.Z;
        f.Engine.Input.PressKey(Key.Up);
        f.Engine.RunFrames(180);
        f.Engine.Input.ReleaseKey(Key.Up);
        f.Engine.RunFrames(2);
        Assert.True(car.transform.position.Z > z0 + 20f);
        // An up.Y of 0.98 allows a lean of about 11 degrees.
        Assert.True(car.transform.up.Y > 0.98f);
        Vector3 toCar = car.transform.position - cam.transform.position;
        // Projecting the camera-to-car vector on the car's forward gives a positive length only
        // when the camera is behind.
        Assert.True(Vector3.Dot(toCar, car.transform.forward) > 2f, "the camera is behind the car");
        Assert.True(cam.transform.position.Y > 0.3f, "the camera stays above the ground");

        f.Engine.Input.PressKey(Key.C);
        f.Engine.RunFrames(1);
        f.Engine.Input.ReleaseKey(Key.C);
        f.Engine.RunFrames(1);
        Assert.Equal(VehicleCameraMode.AttachTo, cam.mode);
    }
}
