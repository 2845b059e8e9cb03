/*
 * Builds a drivable test scene: sun, ground, one vehicle, and a camera that follows it. The camera
 * object also carries the component that turns key presses into driving input. That component and
 * the builder share the engine's LocalPlayer: the builder sets it, and the component reads it
 * every frame and replaces it when a number key swaps the vehicle. Because the driver sits on the
 * camera, it outlives each vehicle it destroys.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.CarPhysics;

/// <summary>
/// The driving test ground as a scene: a car to drive with the keyboard (arrows or WASD, Space handbrake, G reverse,
/// R reset, C camera mode, 1 to 5 change the vehicle), a sun and the vehicle camera.
/// </summary>
public static class DrivingSandbox
{
    public const string Name = "DrivingTestGround";

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.05f; });
        DrivingTestGround.Build(engine);
        GameObject car = DrivingTestGround.BuildVehicle(engine, new Vector3(0f, 0.3f, -20f), Quaternion.Identity);
        car.tag = "car";
        engine.LocalPlayer = car;

        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 3f, -28f);
        cam.AddComponent<Camera>(c => c.farClipPlane = 1500f);
        VehicleCamera vcam = cam.AddComponent<VehicleCamera>();
        vcam.SetTarget(car.transform);
        cam.AddComponent<KeyboardDriver>(k => k.vehicleCamera = vcam);
    }

    /// <summary>Feeds the keyboard to the local player car's input axes; for the sandbox only.</summary>
    sealed class KeyboardDriver : Component
    {
        public VehicleCamera? vehicleCamera;
        float _throttle, _steer;

        protected internal override void Update()
        {
            // Looked up every frame, since a swap below puts a different object here.
            GameObject? car = Engine.LocalPlayer;
            StandardInput? input = car?.GetComponent<StandardInput>();
            if (car is null || input is null) return;
            InputState k = Engine.Input;
            float dt = Engine.Time.deltaTime;
            // Opposite keys cancel out: Up with S gives 1 - 1 = 0.
            float wantT = (k.GetKey(Key.Up) || k.GetKey(Key.W) ? 1f : 0f) - (k.GetKey(Key.Down) || k.GetKey(Key.S) ? 1f : 0f);
            float wantS = (k.GetKey(Key.Right) || k.GetKey(Key.D) ? 1f : 0f) - (k.GetKey(Key.Left) || k.GetKey(Key.A) ? 1f : 0f);
            // Keys are on or off, so the axis is ramped at 3 per second: 0 to 1 takes a third of a
            // second, and -1 to 1 takes two thirds.
            _throttle = Mathx.MoveTowards(_throttle, wantT, 3f * dt);
            _steer = Mathx.MoveTowards(_steer, wantS, 3f * dt);
            input.throttleAndBrake = _throttle;
            input.steer = _steer;
            input.handbrake = k.GetKey(Key.Space) ? 1f : 0f;
            if (k.GetKeyDown(Key.G)) input.reverse = !input.reverse;
            if (k.GetKeyDown(Key.R)) car.GetComponent<VehicleController>()?.ResetVehicle();
            if (k.GetKeyDown(Key.C)) vehicleCamera?.NextMode();
            for (int i = 0; i < 5; i++)
            {
                if (!k.GetKeyDown(Key.D1 + i)) continue;
                // The loop index is both the key offset and the enum value, so key 3 gives i = 2
                // and kind 2; reordering TestVehicleKind changes what the keys select.
                var kind = (TestVehicleKind)i;
                Vector3 at = car.transform.position + Vector3.UnitY * 0.5f;
                // Only the heading is kept, so a vehicle lying on its roof is replaced by an
                // upright one.
                Quaternion rot = Rot.Euler(0f, car.transform.eulerAngles.Y, 0f);
                Destroy(car);
                GameObject next = DrivingTestGround.BuildVehicle(Engine, at, rot, kind);
                next.tag = "car";
                Engine.LocalPlayer = next;
                vehicleCamera?.SetTarget(next.transform);
                vehicleCamera?.SetMode(kind == TestVehicleKind.Tank ? VehicleCameraMode.AttachTo : VehicleCameraMode.SmoothFollow);
                if (vehicleCamera is not null) vehicleCamera.attachToTank = kind == TestVehicleKind.Tank;
                // One swap per frame: car still refers to the destroyed vehicle, so a second
                // number key would spawn an extra one.
                break;
            }
        }
    }
}
