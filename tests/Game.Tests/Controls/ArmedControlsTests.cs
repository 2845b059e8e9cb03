/*
 * Runs catalogue vehicles, two of them cars in weapon terms and the rest armed or flying, through
 * a built driving screen and checks which weapon buttons appear and what the keys do to the
 * vehicle's controller. The constructor readies the engine with a physics service and the key map.
 * Each test then calls Setup with a catalogue id, which leaves the vehicle in _v and its canvas in
 * _cc. Tests change input or state and run frames before asserting. xUnit makes a new instance for
 * each test case, so no engine state carries over.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Controls;

/// <summary>The driving screen with the catalogue's armed and flying vehicles: their buttons, keys and sticks.</summary>
public sealed class ArmedControlsTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-armed-ui");
    readonly Engine _engine;
    ControlCanvas _cc = null!;
    Vehicle _v = null!;

    public ArmedControlsTests()
    {
        _engine = _test.Engine;
        _engine.AddService(new Motorworld.Scenes.Vehicles.StandAlonePhysics());
        DrivingKeyMap.install(_engine);
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The vehicle becomes the local player before the screen is built, and the camera is handed
    /// over before any frame runs. The closing assertion stops a test whose canvas picked up some
    /// other vehicle.
    /// </summary>
    void Setup(int id)
    {
        GameObject go = VehicleCatalogue.Find(id)!.Instantiate(_engine, Vector3.Zero, Quaternion.Identity);
        _engine.LocalPlayer = go;
        _v = go.GetComponent<Vehicle>()!;
        _cc = DrivingScreen.Build(_engine).canvas;
        var cam = new GameObject(_engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Platform.Rendering.Camera>();
        _cc.cameraController = cam.AddComponent<VehicleCamera>();
        _cc.MainCamera = cam.GetComponent<Platform.Rendering.Camera>();
        _engine.RunFrames(2);
        Assert.Same(_v, _cc.vehicle);
    }

    /// <summary>
    /// Inactive children are searched too, so a hidden button yields false while a misspelt name
    /// throws from First. activeInHierarchy also counts a button as hidden when only its parent is
    /// inactive.
    /// </summary>
    bool Shown(string name) => _cc.gameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name).gameObject.activeInHierarchy;

    [Theory]
    [InlineData(1, false, false, false, false)]
    [InlineData(14, false, false, false, false)]
    [InlineData(15, false, false, true, true)]
    [InlineData(16, false, true, false, false)]
    [InlineData(17, true, false, false, false)]
    public void Each_kind_shows_its_own_weapon_and_gear_buttons(int id, bool bullet, bool salvo, bool jetMissiles, bool gear)
    {
        Setup(id);
        Assert.Equal((bullet, salvo, jetMissiles, gear), (Shown("Bullet"), Shown("MultipleMissile"), Shown("JetMissile"), Shown("LandingGear")));
        // This button belongs to fly mode, which none of these cases switches on.
        Assert.False(Shown("Missile"));
    }

    [Fact]
    public void The_fly_mode_missile_button_shows_while_fly_mode_is_on()
    {
        Setup(1);
        _v.vehicleInfo!.flyModeOwned = true;
        _v.toggleFlyMode();
        _engine.RunFrames(1);
        Assert.True(Shown("Missile"));
        _engine.RunFrames(80);
        _v.toggleFlyMode();
        _engine.RunFrames(1);
        Assert.False(Shown("Missile"));
    }

    [Fact]
    public void The_sticks_drive_the_tank_and_the_fire_key_shoots()
    {
        Setup(17);
        var tank = _v.GetComponent<TankController>()!;
        _engine.Input.PressKey(Key.W);
        _engine.Input.PressKey(Key.Left);
        _engine.RunFrames(1);
        // W and the left arrow feed different sticks: W drives the hull at 1 while the arrow turns
        // the turret at -1.
        Assert.Equal((1f, -1f), (tank.verticalInput, tank.turretInput));
        // Press and release get a frame each, so the game sees M held for one frame before it goes
        // up. The shot shows as the tank no longer being ready.
        _engine.Input.PressKey(Key.M);
        _engine.RunFrames(1);
        _engine.Input.ReleaseKey(Key.M);
        _engine.RunFrames(1);
        Assert.False(tank.isReady);
    }

    [Fact]
    public void The_sticks_fly_the_airplane_and_a_stick_held_on_an_out_of_action_plane_changes_nothing()
    {
        Setup(14);
        var plane = _v.GetComponent<AirplaneController>()!;
        _engine.Input.PressKey(Key.W);
        _engine.Input.PressKey(Key.Down);
        _engine.RunFrames(1);
        // The down arrow gives full positive elevator, and with no sideways key held the aileron
        // stays at 0.
        Assert.Equal((1f, 1f, 0f), (plane.engine, plane.elevator!.targetDeflection, plane.aileronRight!.targetDeflection));
        _engine.Input.ReleaseKey(Key.Down);
        _engine.Input.PressKey(Key.Right);
        _engine.RunFrames(1);
        // Releasing Down recentres the elevator, and Right moves the two ailerons in opposite
        // directions.
        Assert.Equal((0f, -1f, 1f), (plane.elevator.targetDeflection, plane.aileronLeft!.targetDeflection, plane.aileronRight.targetDeflection));
        _v.isOperative = false;
        _engine.Input.ReleaseKey(Key.W);
        _engine.RunFrames(2);
        // W was released after the plane went out of action, so an engine still at 1 proves the
        // stick's new value was not passed on.
        Assert.Equal(1f, plane.engine);
    }

    [Fact]
    public void The_helicopter_sticks_set_collective_yaw_and_movement()
    {
        Setup(16);
        var heli = _v.GetComponent<HelicopterController>()!;
        _engine.Input.PressKey(Key.W);
        _engine.Input.PressKey(Key.D);
        _engine.Input.PressKey(Key.Up);
        _engine.RunFrames(1);
        Assert.True(heli.engine > 0.5f && heli.yaw > 0.5f && heli.hMove.Y > 0.99f);
    }
}
