using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Tests.Physics;

namespace Motorworld.Platform.Tests.CarPhysics;

public class PackageTests
{
    /// <summary>
    /// Finite values beyond the range are clamped to -1 or 1. NaN and infinity read back as 0
    /// instead, so positive infinity does not become full throttle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void The_throttle_axis_is_held_within_its_range(float written, float read)
    {
        using var f = new PhysicsFixture();
        StandardInput input = new GameObject(f.Engine, "Car").AddComponent<StandardInput>();
        input.throttleAndBrake = written;
        Assert.Equal(read, input.throttleAndBrake);
    }

    /// <summary>
    /// Steer runs from -1 to 1 but the handbrake from 0 to 1, so -1 on the handbrake reads 0.
    /// </summary>
    [Theory]
    [InlineData(-2f, -1f, 1.5f, 1f)]
    [InlineData(0.25f, 0.25f, -1f, 0f)]
    [InlineData(float.NaN, 0f, float.NaN, 0f)]
    public void Steer_and_handbrake_are_held_within_their_ranges(float steer, float steerRead, float handbrake, float handbrakeRead)
    {
        using var f = new PhysicsFixture();
        StandardInput input = new GameObject(f.Engine, "Car").AddComponent<StandardInput>();
        input.steer = steer;
        input.handbrake = handbrake;
        Assert.Equal(steerRead, input.steer);
        Assert.Equal(handbrakeRead, input.handbrake);
    }

    [Fact]
    public void The_input_never_reads_the_keyboard_itself()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        StandardInput input = car.GetComponent<StandardInput>()!;
        input.throttleAndBrake = 0.4f;
        // Both keys go down after the axis was set by code. The value must survive 20 steps
        // unchanged, so turning keys into axis values is the job of other code.
        f.Engine.Input.PressKey(Motorworld.Platform.Input.Key.Up);
        f.Engine.Input.PressKey(Motorworld.Platform.Input.Key.Down);
        f.Steps(20);
        Assert.Equal(0.4f, input.throttleAndBrake);
        Assert.Equal(0f, input.steer);
    }

    [Fact]
    public void The_camera_cycles_its_modes_and_frames_the_target_in_each()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        var cam = new GameObject(f.Engine, "Camera").AddComponent<VehicleCamera>();
        cam.SetTarget(car.transform);
        var seen = new List<VehicleCameraMode>();
        for (int i = 0; i < 4; i++)
        {
            f.Engine.RunFrames(10);
            seen.Add(cam.mode);
            Vector3 toCar = car.transform.position + Vector3.UnitY - cam.transform.position;
            // A dot product above 0.9 puts the point 1 m above the car within about 26° of the
            // view axis. AttachTo is exempt from having to face the car.
            if (cam.mode != VehicleCameraMode.AttachTo) Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.transform.forward) > 0.9f, $"{cam.mode} looks at the car");
            cam.NextMode();
        }
        // Three modes make the cycle, so the fourth entry is the first mode again.
        Assert.Equal([VehicleCameraMode.SmoothFollow, VehicleCameraMode.AttachTo, VehicleCameraMode.LookAt, VehicleCameraMode.SmoothFollow], seen);
    }

    [Fact]
    public void The_follow_camera_uses_the_view_distance_and_stays_in_front_of_a_wall()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        ViewConfiguration view = car.GetComponent<ViewConfiguration>()!;
        var cam = new GameObject(f.Engine, "Camera").AddComponent<VehicleCamera>();
        // The distance is changed on the vehicle's ViewConfiguration, not on the camera, which has
        // to pick it up from its target.
        view.viewDistance = view.flyModeViewDistance;
        cam.SetTarget(car.transform);
        f.Engine.RunFrames(5);
        float open = Vector3.Distance(cam.transform.position with { Y = 0f }, car.transform.position with { Y = 0f });
        Assert.InRange(open, view.flyModeViewDistance - 0.5f, view.flyModeViewDistance + 0.5f);

        var wall = new GameObject(f.Engine, "Wall");
        wall.transform.position = new Vector3(0f, 2f, -5f);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(20f, 10f, 0.5f));
        f.Engine.RunFrames(5);
        // The wall is centred at z -5 and 0.5 deep, so its face towards the car is at -4.75. The
        // camera trails on the negative side and has to stay nearer than that face.
        Assert.True(cam.transform.position.Z > -4.75f, $"camera at {cam.transform.position.Z}");
    }

    [Fact]
    public void Backing_up_keeps_the_follow_camera_behind_the_nose()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        var cam = new GameObject(f.Engine, "Camera").AddComponent<VehicleCamera>();
        cam.SetTarget(car.transform);
        car.GetComponent<StandardInput>()!.throttleAndBrake = -1f;
        f.Engine.RunFrames(240);
        Assert.True(car.GetComponent<VehicleController>()!.speed < -3f);
        // Projects the offset from camera to car onto the car's forward axis. More than 2 m means
        // that the camera is still behind the car, although the car is travelling backwards.
        Assert.True(Vector3.Dot(car.transform.position - cam.transform.position, car.transform.forward) > 2f);
    }

    [Fact]
    public void Muting_and_idle_rpm_follow_the_engine_switch()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: false);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        VehicleAudio audio = car.GetComponent<VehicleAudio>()!;
        f.Engine.RunFrames(30);
        // The rpm is compared to the nearest whole number here; once idleRpm is 0 it has to come
        // down to exactly 0 within 30 frames.
        Assert.Equal(audio.idleRpm, audio.engineRpm, 0);
        audio.idleRpm = 0f;
        audio.SetMuted(true);
        f.Engine.RunFrames(30);
        Assert.Equal(0f, audio.engineRpm);
        Assert.True(audio.engineAudioSource!.mute && audio.turboAudioSource!.mute && audio.transmissionAudioSource!.mute);
        audio.SetMuted(false);
        Assert.False(audio.engineAudioSource.mute);
    }

    [Fact]
    public void The_engine_sound_plays_while_enabled()
    {
        using var f = new PhysicsFixture();
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: false);
        f.Engine.LocalPlayer = car;
        EngineSound sound = new GameObject(f.Engine, "EngineSound").AddComponent<EngineSound>();
        f.Engine.RunFrames(3);
        Assert.True(sound.isPlaying);
        Assert.Same(car.GetComponent<VehicleAudio>(), sound.target);
        sound.enabled = false;
        Assert.False(sound.isPlaying);
        Assert.Equal(0f, sound.volume);
        sound.enabled = true;
        Assert.True(sound.isPlaying);
    }

    [Fact]
    public void Wheel_visuals_follow_their_wheels_and_steer()
    {
        using var f = new PhysicsFixture();
        DrivingTestGround.Build(f.Engine, visuals: true);
        GameObject car = DrivingTestGround.BuildVehicle(f.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity, visuals: true);
        var vc = car.GetComponent<VehicleController>()!;
        car.GetComponent<StandardInput>()!.steer = 1f;
        f.Engine.RunFrames(30);
        VehicleWheel front = vc.wheels[0], rear = vc.wheels[2];
        front.GetWorldPose(out Vector3 p, out Quaternion q);
        Assert.True(Vector3.Distance(p, front.model!.position) < 1e-3f);
        // Yaw is taken relative to the body, so a turn of the car itself does not count as
        // steering of the wheel.
        float frontYaw = Mathx.DeltaAngle(car.transform.eulerAngles.Y, front.model.eulerAngles.Y);
        float rearYaw = Mathx.DeltaAngle(car.transform.eulerAngles.Y, rear.model!.eulerAngles.Y);
        Assert.True(frontYaw > 10f, $"front wheel yaw {frontYaw}");
        Assert.Equal(0f, rearYaw, 1);
        Assert.True(Rot.Angle(q, front.model.rotation) < 0.1f);
    }
}
