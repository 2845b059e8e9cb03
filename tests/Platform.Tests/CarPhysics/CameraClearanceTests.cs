using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Tests.CarPhysics;

public sealed class CameraClearanceTests : HeadlessEngine
{
    /// <summary>True when the point lies inside any solid collider but the followed vehicle's.</summary>
    static bool InsideSolid(Engine engine, Vector3 p, Rigidbody own) =>
        engine.Service<PhysicsWorld>().OverlapSphere(p, 0.05f, Layers.AllMask, false).Any(c => c.attachedRigidbody != own);

    public static TheoryData<int, bool, VehicleCameraMode> Blockers() => new()
    {
        { Layers.Traffic, true, VehicleCameraMode.SmoothFollow },
        { Layers.Player, false, VehicleCameraMode.SmoothFollow },
        { Layers.Default, false, VehicleCameraMode.SmoothFollow },
        { Layers.Traffic, true, VehicleCameraMode.LookAt },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void The_camera_never_ends_inside_a_box_standing_or_driving_over_its_spot(int layer, bool kinematic, VehicleCameraMode mode)
    {
        DrivingTestGround.Build(engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(engine, new Vector3(0f, 0.3f, -100f), Quaternion.Identity, visuals: false);
        Rigidbody own = car.GetComponent<Rigidbody>()!;
        var cam = new GameObject(engine, "Main Camera");
        VehicleCamera vcam = cam.AddComponent<VehicleCamera>(c => { c.target = car.transform; c.mode = mode; });
        engine.RunFrames(60, 1f / 60f);
        Vector3 spot = cam.transform.position;
        // A truck-sized box (a traffic truck, another player's bus, a wall) is moved across the camera's spot.
        var box = new GameObject(engine, "Blocker") { layer = layer };
        box.AddComponent<BoxCollider>(b => b.size = new Vector3(2.6f, 3.6f, 9f));
        if (kinematic) box.AddComponent<Rigidbody>(b => { b.isKinematic = true; b.useGravity = false; });
        int inside = 0;
        for (int i = 0; i <= 60; i++)
        {
            box.transform.position = spot + new Vector3(-12f + 0.4f * i, 1.8f, 0f);
            engine.RunFrames(1, 1f / 60f);
            if (InsideSolid(engine, cam.transform.position, own)) inside++;
        }
        Assert.Equal(0, inside);
        Assert.True(Vector3.Distance(cam.transform.position, car.transform.position) > 0.2f);
    }
}
