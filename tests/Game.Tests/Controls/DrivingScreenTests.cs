/*
 * Tests the driving screen end to end: keys, gamepad, pointers and named buttons on one side,
 * vehicle state and the canvas's pictures, dials and layout on the other. Setup creates the local
 * vehicle, builds the canvas and attaches a camera, and the other tests work on the resulting _v
 * and _cc. Input set on the engine takes effect when a frame runs, so the Key helper runs one,
 * while Tap and the UiSystem pointer calls are checked without one. A few tests need no vehicle
 * and read static tables or functions directly.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Controls;

public sealed class DrivingScreenTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-drive");
    readonly Engine _engine;
    readonly UiSystem _ui;
    ControlCanvas _cc = null!;
    Vehicle _v = null!;

    public DrivingScreenTests()
    {
        _engine = _test.Engine;
        // Telemetry is set by hand here, so the vehicles run on the stand-alone physics link.
        _engine.AddService(new Motorworld.Scenes.Vehicles.StandAlonePhysics());
        _ui = _engine.Service<UiSystem>();
        DrivingKeyMap.install(_engine);
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    /// <summary>
    /// The same first catalogue vehicle is used for every kind and only its vehicleType is
    /// overwritten, so these tests check what the type alone decides. Both that change and
    /// configure come before the screen is built, so ownership or equipment flags are already in
    /// place when the canvas first reads the vehicle.
    /// </summary>
    void Setup(VehicleType kind = VehicleType.CAR, Action<GameObject>? configure = null)
    {
        GameObject car = VehicleCatalogue.All[0].Instantiate(_engine, Vector3.Zero, Quaternion.Identity);
        _engine.LocalPlayer = car;
        _v = car.GetComponent<Vehicle>()!;
        _v.vehicleType = kind;
        configure?.Invoke(car);
        _cc = DrivingScreen.Build(_engine).canvas;
        var cam = new GameObject(_engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Platform.Rendering.Camera>();
        _cc.cameraController = cam.AddComponent<VehicleCamera>();
        _cc.MainCamera = cam.GetComponent<Platform.Rendering.Camera>();
        _engine.RunFrames(2);
        Assert.Same(_v, _cc.vehicle);
    }

    /// <summary>
    /// Searches inactive objects as well, so a hidden button can be found and its activeSelf
    /// tested. A name that does not exist throws.
    /// </summary>
    GameObject Find(string name) => _cc.gameObject.GetComponentsInChildren<RectTransform>(true).First(r => r.name == name).gameObject;

    /// <summary>
    /// Changes one key and runs a frame so the change is acted on before the caller asserts. In
    /// expressions this method's name hides the Key enum, which is why callers spell out
    /// Platform.Input.Key.
    /// </summary>
    void Key(Key k, bool down)
    {
        if (down) _engine.Input.PressKey(k); else _engine.Input.ReleaseKey(k);
        _engine.RunFrames(1);
    }

    /// <summary>
    /// Presses and releases a button by name through the key map without running a frame. Both
    /// calls must return true, so a tap that reaches no button fails here and not in a later, less
    /// clear assertion.
    /// </summary>
    void Tap(string button)
    {
        Assert.True(_engine.Service<KeyMap>().Press(button));
        Assert.True(_engine.Service<KeyMap>().Release(button));
    }

    [Fact]
    public void KeyPressDrivesTheSamePathAsTheButton()
    {
        Setup();
        Image gas = Find("Gas").GetComponent<Image>()!;
        Key(Platform.Input.Key.W, true);
        Assert.True(_v.forward);
        // The key must darken the on-screen button as well as move the car, which shows that it
        // goes through the button and does not set the vehicle directly.
        Assert.Equal(Color.Black, gas.color);
        Key(Platform.Input.Key.W, false);
        Assert.False(_v.forward);
        Assert.Equal(Color.White, gas.color);
    }

    [Fact]
    public void GamepadTriggerHoldsGasAndItsButtonsTapTheirButtons()
    {
        Setup();
        _engine.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        _engine.RunFrames(1);
        Assert.True(_v.forward);
        _engine.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        _engine.RunFrames(1);
        Assert.False(_v.forward);
        // The handbrake button is a toggle, so the test remembers the starting state and expects
        // the opposite after one press and release, whatever the start was.
        bool handbrake = _v.handbrakeState;
        _engine.Input.PressGamepadButton(GamepadButton.FaceDown);
        _engine.RunFrames(1);
        _engine.Input.ReleaseGamepadButton(GamepadButton.FaceDown);
        _engine.RunFrames(1);
        Assert.NotEqual(handbrake, _v.handbrakeState);
    }

    [Fact]
    public void SeveralKeysHeldAreSeveralFingers()
    {
        Setup();
        Key(Platform.Input.Key.W, true);
        Key(Platform.Input.Key.A, true);
        // The down arrow brakes while W holds the gas, so three buttons are held together. Letting
        // go of A must then end only the left turn.
        Key(Platform.Input.Key.Down, true);
        Assert.True(_v.forward && _v.left && _v.backward);
        Key(Platform.Input.Key.A, false);
        Assert.True(_v.forward && _v.backward);
        Assert.False(_v.left);
    }

    [Fact]
    public void PointerPressOnTheRightButtonHoldsRightUntilReleasedElsewhere()
    {
        Setup();
        Vector2 at = Find("Right").GetComponent<RectTransform>()!.screenRect.center;
        _ui.PointerDown(7, at);
        Assert.True(_v.right);
        // The release carries the same pointer id, 7, but lands away from the button. It must
        // still end the hold, or a finger sliding off would leave the car turning.
        _ui.PointerUp(7, new Vector2(640, 100));
        Assert.False(_v.right);
    }

    [Fact]
    public void HidingTheHeldRefuelButtonStopsRefuelling()
    {
        Setup();
        _cc.refuel!.SetActive(true);
        _engine.RunFrames(1);
        Key(Platform.Input.Key.Q, true);
        Assert.True(_v.refuel);
        // Q is still down and no frame runs here, so refuelling has to stop through the
        // deactivation itself.
        _cc.refuel.SetActive(false);
        Assert.False(_v.refuel);
    }

    /// <summary>
    /// The three cases cover both entry buttons while not racing, and the drag entry while racing,
    /// where the button must vanish although no race is entered.
    /// </summary>
    [Theory]
    [InlineData("EnterRace", false)]
    [InlineData("EnterDragRace", false)]
    [InlineData("EnterDragRace", true)]
    public void A_race_entry_button_goes_once_pressed_racing_or_not(string button, bool racing)
    {
        Setup();
        var links = _engine.Service<VehicleExtraLinks>();
        int entered = 0;
        // Both callbacks raise one counter, so the test can count entries without caring which
        // button the case uses.
        links.enterRace = links.enterDragRace = () => entered++;
        GameObject entry = button == "EnterRace" ? _cc.race! : _cc.dragRace!;
        entry.SetActive(true);
        _v.isRacing = racing;
        _engine.RunFrames(1);
        Tap(button);
        Assert.False(entry.activeSelf);
        // A racing car does not claim a lane.
        Assert.Equal(racing ? 0 : 1, entered);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CarGetsSpeedometerPedalsAndByTheSchemeWheelOrButtons(bool wheel)
    {
        Setup();
        // The argument picks the steering scheme: true shows the wheel, false the left and right
        // buttons. The pedals stay in both, and the sticks stay hidden in both.
        _cc.updateControls(wheel);
        Assert.True(_cc.speedOmeter!.activeSelf);
        Assert.False(_cc.flightInstruments!.activeSelf);
        Assert.True(_cc.gas!.activeSelf && _cc.brake!.activeSelf);
        Assert.Equal(wheel, _cc.steeringWheel!.activeSelf);
        Assert.Equal(!wheel, _cc.left!.activeSelf);
        Assert.Equal(!wheel, _cc.right!.activeSelf);
        Assert.False(_cc.leftStick!.gameObject.activeSelf || _cc.rightStick!.gameObject.activeSelf);
        Assert.True(_cc.hornUI!.gameObject.activeSelf);
        Assert.False(_cc.tankAim!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(VehicleType.TANK, true)]
    [InlineData(VehicleType.HELICOPTER, false)]
    [InlineData(VehicleType.AIRPLANE, false)]
    public void OtherKindsGetJoysticksAndNoPedals(VehicleType kind, bool speedometer)
    {
        Setup(kind);
        // The wheel scheme is asked for on purpose: for these kinds the joystick layout wins, and
        // the wheel must stay hidden despite the true.
        _cc.updateControls(true);
        Assert.Equal(speedometer, _cc.speedOmeter!.activeSelf);
        Assert.Equal(!speedometer, _cc.flightInstruments!.activeSelf);
        Assert.True(_cc.leftStick!.gameObject.activeSelf && _cc.rightStick!.gameObject.activeSelf);
        Assert.False(_cc.gas!.activeSelf || _cc.brake!.activeSelf || _cc.left!.activeSelf || _cc.right!.activeSelf || _cc.steeringWheel!.activeSelf);
        Assert.False(_cc.hornUI!.gameObject.activeSelf);
        Assert.False(_cc.espUI!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(VehicleType.CAR, true)]
    [InlineData(VehicleType.TRUCK, true)]
    [InlineData(VehicleType.BUS, true)]
    [InlineData(VehicleType.MOTORCYCLE, true)]
    [InlineData(VehicleType.BOAT, true)]
    [InlineData(VehicleType.TANK, true)]
    [InlineData(VehicleType.HELICOPTER, false)]
    [InlineData(VehicleType.AIRPLANE, false)]
    public void Every_kind_that_burns_fuel_on_the_ground_or_water_gets_the_car_dashboard(VehicleType kind, bool dashboard)
    {
        Setup(kind);
        Assert.Equal(dashboard, _cc.speedOmeter!.activeSelf);
        Assert.Equal(!dashboard, _cc.flightInstruments!.activeSelf);
        // Aircraft have no use for the gear and handbrake buttons.
        Assert.Equal(dashboard, Find("Gear").activeSelf);
        Assert.Equal(dashboard, Find("Handbrake").activeSelf);
        // activeInHierarchy is used because the needle may stay active itself while a hidden
        // parent takes it off the screen.
        Assert.True(_cc.fuelNeedle!.activeInHierarchy == dashboard);
    }

    [Theory]
    [InlineData(VehicleType.TRUCK)]
    [InlineData(VehicleType.BUS)]
    [InlineData(VehicleType.MOTORCYCLE)]
    [InlineData(VehicleType.BOAT)]
    public void RoadKindsWithoutAStickControllerKeepThePedals(VehicleType kind)
    {
        Setup(kind);
        Assert.True(_cc.gas!.activeSelf && _cc.brake!.activeSelf && _cc.left!.activeSelf);
        Assert.False(_cc.leftStick!.gameObject.activeSelf || _cc.rightStick!.gameObject.activeSelf);
        // Beyond the layout, the keys must still reach the car through the pedal and arrow
        // buttons.
        Key(Platform.Input.Key.W, true);
        Key(Platform.Input.Key.D, true);
        Assert.True(_v.forward && _v.right);
    }

    /// <summary>
    /// Each row gives the expected camera setup: only the tank starts attached, only the helicopter
    /// ignores velocity, and only the airplane halves the height damping, from 10 to 5.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.TANK, VehicleCameraMode.AttachTo, true, true, 10f)]
    [InlineData(VehicleType.CAR, VehicleCameraMode.SmoothFollow, false, true, 10f)]
    [InlineData(VehicleType.AIRPLANE, VehicleCameraMode.SmoothFollow, false, true, 5f)]
    [InlineData(VehicleType.HELICOPTER, VehicleCameraMode.SmoothFollow, false, false, 10f)]
    public void VehicleCameraIsSetForTheKind(VehicleType kind, VehicleCameraMode mode, bool tank, bool followVelocity, float damping)
    {
        Setup(kind);
        VehicleCamera cam = _cc.cameraController!;
        Assert.Equal(mode, cam.mode);
        Assert.Equal(tank, cam.attachToTank);
        Assert.Equal(followVelocity, cam.followVelocity);
        Assert.Equal(damping, cam.heightDamping);
        Assert.Same(_v.transform, cam.target);
    }

    [Theory]
    [InlineData(VehicleType.CAR, false)]
    [InlineData(VehicleType.TANK, true)]
    public void HeadlightFlaresGoDarkWhenTheCameraSitsOnACar(VehicleType kind, bool flaresOnHood)
    {
        Setup(kind);
        VehicleLights lights = _v.vehicleLights!;
        // Assert.All passes on an empty collection, so without this check the flare assertions
        // below could succeed with no headlights present.
        Assert.NotEmpty(lights.headLights);
        Tap("Lights");
        Assert.All(lights.headLights, f => Assert.True(f.enabled));
        // A tank starts in AttachTo and a car in SmoothFollow. Forcing SmoothFollow gives both
        // cases the same path: the first Camera tap leads to AttachTo, the second to LookAt.
        _cc.cameraController!.SetMode(VehicleCameraMode.SmoothFollow);
        Tap("Camera");
        Assert.Equal(VehicleCameraMode.AttachTo, _cc.cameraController.mode);
        // In the attached view the car's flares go dark but the tank's stay lit. The next tap
        // leaves that view, and all flares must be lit again.
        Assert.All(lights.headLights, f => Assert.Equal(flaresOnHood, f.enabled));
        Tap("Camera");
        Assert.Equal(VehicleCameraMode.LookAt, _cc.cameraController.mode);
        Assert.All(lights.headLights, f => Assert.True(f.enabled));
    }

    [Fact]
    public void JoystickKeysFeedTheSticksOfAJoystickLayout()
    {
        Setup(VehicleType.HELICOPTER);
        Key(Platform.Input.Key.W, true);
        Key(Platform.Input.Key.Left, true);
        // W pushes the left stick fully up and the left arrow pushes the right stick fully left,
        // compared to three decimals.
        Assert.Equal(1f, _cc.leftStick!.Vertical, 3);
        Assert.Equal(-1f, _cc.rightStick!.Horizontal, 3);
    }

    [Fact]
    public void EngineOffTintsOnlyTheEngineButtonRed()
    {
        Setup();
        _v.engine = true;
        // The engine flag was set directly on the vehicle, so the colours have to be refreshed by
        // hand. The tap below needs no such call, since pressing the button must repaint it.
        _cc.updateUIState();
        Assert.Equal(Color.White, _cc.engineUI!.color);
        Tap("Engine");
        Assert.False(_v.engine);
        Assert.Equal(Color.Red, _cc.engineUI.color);
        Assert.Equal(Color.White, _cc.lightsUI!.color);
        Assert.Equal(Color.White, _cc.boostUI!.color);
    }

    [Fact]
    public void EspCyclesWhiteOrangeRedWhiteAndTheDriftPictureStaysUntilModeZero()
    {
        Setup();
        Image esp = _cc.espUI!;
        Assert.Equal(Color.White, esp.color);
        // One tap turns the button orange with the ESP picture, a second turns it red with the
        // drift picture, and a third brings back white and the ESP picture.
        Tap("Esp");
        Assert.Equal(ControlCanvas.orange, esp.color);
        Assert.Same(_cc.espImg, esp.sprite);
        Tap("Esp");
        Assert.Equal(Color.Red, esp.color);
        Assert.Same(_cc.driftImg, esp.sprite);
        Tap("Esp");
        Assert.Equal(Color.White, esp.color);
        Assert.Same(_cc.espImg, esp.sprite);
    }

    [Fact]
    public void LightsButtonTurnsGreenWhileTheHeadlightsAreOn()
    {
        Setup();
        Tap("Lights");
        Assert.True(_v.GetComponent<VehicleLights>()!.lights);
        Assert.Equal(Color.Green, _cc.lightsUI!.color);
        Tap("Lights");
        Assert.Equal(Color.White, _cc.lightsUI.color);
    }

    [Fact]
    public void BoostNeedsGasAndARunningEngineAndGasReleaseSwitchesItOff()
    {
        // The nitrous flag is set before the screen is built, which leaves gas and engine as the
        // conditions under test.
        Setup(configure: car => car.GetComponent<VehicleInfo>()!.n2oEquiped = true);
        _v.engine = true;
        Tap("Boost");
        // With the engine running but no gas held, the tap has no effect. The same tap works once
        // W is down, and releasing W ends the boost without another tap.
        Assert.False(_v.boost);
        Key(Platform.Input.Key.W, true);
        Tap("Boost");
        Assert.True(_v.boost);
        Key(Platform.Input.Key.W, false);
        Assert.False(_v.boost);
    }

    [Fact]
    public void GearButtonShowsTheReversePictureWhileReverseIsSelected()
    {
        Setup();
        Image gear = Find("Gear").GetComponent<Image>()!;
        Tap("Gear");
        // The starting direction is not assumed: the picture is compared with whatever reverse now
        // says, and the second tap must flip it.
        Assert.Equal(_v.reverse ? _cc.reverseImg : _cc.driveImg, gear.sprite);
        bool first = _v.reverse;
        Tap("Gear");
        Assert.NotEqual(first, _v.reverse);
        Assert.Equal(_v.reverse ? _cc.reverseImg : _cc.driveImg, gear.sprite);
    }

    [Theory]
    [InlineData(null, "kmh", true)]
    [InlineData(0, "kmh", true)]
    [InlineData(1, "mph", false)]
    public void UnitsFollowThePreference(int? pref, string shown, bool kmh)
    {
        // Written before Setup so that the vehicle and screen find the preference when they are
        // created. The null case leaves it unset and expects kilometres, as 0 does.
        if (pref is int p) _engine.Prefs.SetInt(PreferenceKeys.Units, p);
        Setup();
        Assert.Equal(shown, _cc.measure!.text);
        Assert.Equal(shown, _cc.airMeasure!.text);
        Assert.Equal(kmh, _v.kmhOrMph);
    }

    [Fact]
    public void DashboardFollowsTheVehicle()
    {
        Setup();
        // The vehicle copies its telemetry from the car physics every frame.
        _v.vehicleController.engineRpm = 5000f;
        _v.fuel = _v.fuelCapacity;
        // The physics speed is in metres per second: 87.2 / 3.6 is about 24.2, which the dial
        // turns back into km/h and shows as the whole number 87.
        _v.vehicleController.speed = 87.2f / 3.6f;
        _v.vehicleController.gear = -1;
        _engine.RunFrames(1);
        // 5000 rpm is expected at half the needle's sweep from 37.4 to -202.12 degrees: 37.4 -
        // 119.76 = -82.36. Repeat brings both sides into 0 to 360, here 277.64, so that equal
        // angles written differently still match.
        Assert.Equal(Mathx.Repeat(37.4f - 0.5f * (37.4f + 202.12f), 360f), Mathx.Repeat(_cc.needle!.transform.eulerAngles.Z, 360f), 2);
        // A full tank puts the fuel needle at -5.7 degrees, which wraps to 354.3.
        Assert.Equal(Mathx.Repeat(-5.7f, 360f), Mathx.Repeat(_cc.fuelNeedle!.transform.eulerAngles.Z, 360f), 2);
        Assert.Equal("87", _cc.speed!.text);
        Assert.Equal("R", _cc.gear!.text);
    }

    /// <summary>
    /// Zero reads as neutral, -1 as reverse, and a forward gear as its own number. The function is
    /// static, so no screen is needed.
    /// </summary>
    [Theory]
    [InlineData(0, "N")]
    [InlineData(-1, "R")]
    [InlineData(3, "3")]
    public void GearText(int gear, string text) => Assert.Equal(text, ControlCanvas.gearText(gear));

    [Fact]
    public void TyreTemperatureSliderShowsOnlyWhileTheTyresAreWarm()
    {
        Setup();
        Assert.False(_cc.tireTemperature!.gameObject.activeSelf);
        _v.coolRate = 0f; // hold the temperature still while the screen reads it
        _v.tireTemperature = 40f;
        _engine.RunFrames(1);
        Assert.True(_cc.tireTemperature.gameObject.activeSelf);
        // The slider runs from 0 to 1 and the temperature is divided by 100, so 40 gives 0.4.
        Assert.Equal(0.4f, _cc.tireTemperature.value, 4);
        _v.tireTemperature = 0f;
        _engine.RunFrames(1);
        Assert.False(_cc.tireTemperature.gameObject.activeSelf);
    }

    [Fact]
    public void GyroscopeTurnsWithTheRoll()
    {
        Setup(VehicleType.AIRPLANE);
        // The 30 degree heading is there to show that only the 25 degree roll reaches the dial.
        _v.transform.rotation = Rot.Euler(0f, 30f, 25f);
        _engine.RunFrames(1);
        // DeltaAngle folds the reading into -180 to 180, so 335 counts as -25. The absolute value
        // accepts a turn in either direction.
        Assert.Equal(25f, MathF.Abs(Mathx.DeltaAngle(0f, _cc.gyroscope!.transform.eulerAngles.Z)), 1);
    }

    [Fact]
    public void FlyModeButtonsFollowOwnershipAndTheSwitch()
    {
        Setup(configure: car => car.GetComponent<VehicleInfo>()!.flyModeOwned = true);
        // Owning fly mode is enough to show its switch, but the jet engine button waits until the
        // mode is on, when the ESP button gives way.
        Assert.True(_cc.flyModeUI!.gameObject.activeSelf);
        Assert.False(_cc.jetEngineUI!.gameObject.activeSelf);
        Tap("FlyMode");
        Assert.True(_v.flyMode);
        Assert.True(_cc.jetEngineUI.gameObject.activeSelf);
        Assert.False(_cc.espUI!.gameObject.activeSelf);
    }

    [Fact]
    public void KeyHintsToggleAndListTheKeysOfTheShownLayout()
    {
        Setup();
        Assert.False(_cc.keyHints!.activeSelf);
        // The panel flips on the press and the release leaves it alone. The last lines of this
        // test confirm it by closing the panel with a press only.
        Key(DrivingKeyMap.hintsKey, true);
        Key(DrivingKeyMap.hintsKey, false);
        Assert.True(_cc.keyHints.activeSelf);
        Assert.Contains("W/\u2191  Gas", _cc.keyHintsText!.text);
        // A car on the button layout has no joysticks, so their keys must not be listed.
        Assert.DoesNotContain("stick", _cc.keyHintsText.text);
        _cc.updateControls(true);
        _engine.RunFrames(1);
        // With the wheel shown, the separate Left and Right entries merge into one line that names
        // the keys of both.
        Assert.Contains("A/\u2190 D/\u2192  Steering wheel", _cc.keyHintsText.text);
        Assert.DoesNotContain("D/\u2192  Right", _cc.keyHintsText.text);
        Key(DrivingKeyMap.hintsKey, true);
        Assert.False(_cc.keyHints.activeSelf);
    }

    [Fact]
    public void JoinCodeIsShownWithItsCaption()
    {
        Setup();
        _cc.setJoinCode("K7Q2");
        Assert.True(_cc.joinCode!.activeSelf);
        Assert.Equal("Code: K7Q2", _cc.joinCode.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void SteeringWheelTurnsWithTheFingerAndSpringsBack()
    {
        Setup();
        _cc.updateControls(true);
        _engine.RunFrames(1);
        SteeringWheel wheel = _cc.steeringWheel!.GetComponent<SteeringWheel>()!;
        Vector2 c = wheel.GetComponent<RectTransform>()!.screenRect.center;
        // Moves pointer 3 through the engine's input and runs a frame, so each call is one step of
        // the same finger.
        void Finger(Vector2 at, bool held)
        {
            _engine.Input.SetPointer(3, at, held);
            _engine.RunFrames(1);
        }
        Finger(c + new Vector2(0, -100), true);
        // The finger goes a quarter circle round the wheel's centre in two steps of 45 degrees, so
        // the wheel has to add up the changes between frames.
        Finger(c + new Vector2(70, -70), true);
        Finger(c + new Vector2(100, 0), true);
        Assert.Equal(90f, wheel.wheelAngle, 1);
        // Full lock is 200 degrees, so 90 / 200 gives a steer of 0.45.
        Assert.Equal(0.45f, _v.steer, 2);
        Finger(c + new Vector2(100, 0), false);
        // Thirty frames are enough for the released wheel to spring back, and the comparison with
        // 0 is exact, so it must stop there and not hover near it.
        _engine.RunFrames(30);
        Assert.Equal(0f, wheel.wheelAngle);
        Assert.Equal(0f, _v.steer);
    }

    [Fact]
    public void SteeringKeysTurnTheWheelWhenItReplacesTheButtons()
    {
        Setup();
        _cc.updateControls(true);
        _engine.RunFrames(1);
        SteeringWheel wheel = _cc.steeringWheel!.GetComponent<SteeringWheel>()!;
        Key(Platform.Input.Key.D, true);
        // Forty frames are more than enough to reach full lock. The exact 200 shows that the wheel
        // stops at its limit while D stays down.
        _engine.RunFrames(40);
        Assert.Equal(200f, wheel.wheelAngle);
        Assert.Equal(1f, _v.steer);
        Key(Platform.Input.Key.D, false);
        // The wheel needs time to come back from full lock, so more frames run here before the
        // exact zero is checked.
        _engine.RunFrames(70);
        Assert.Equal(0f, wheel.wheelAngle);
        Key(Platform.Input.Key.Left, true);
        _engine.RunFrames(10);
        Assert.True(_v.steer < 0f);
    }

    [Fact]
    public void WithARemoteVehicleMadeFirstTheScreenAndCameraFollowTheLocalPlayer()
    {
        GameObject remote = VehicleCatalogue.All[0].Instantiate(_engine, new Vector3(30f, 0f, 0f), Quaternion.Identity);
        // The remote car is made first and carries the same tag as the player's car, so a search
        // by tag could return it. This assertion keeps that trap in place, without which the test
        // would prove little.
        Assert.True(remote.CompareTag("car"));
        Setup();
        // Created after both vehicles exist, this camera has to find its own target and must also
        // choose the local player.
        DynamicCamera look = new GameObject(_engine, "Look").AddComponent<DynamicCamera>();
        _engine.RunFrames(1);
        Assert.NotSame(remote.GetComponent<Vehicle>(), _cc.vehicle);
        Assert.Same(_engine.LocalPlayer, _cc.vehicle!.gameObject);
        Assert.Same(_engine.LocalPlayer, look.target);
    }

    [Fact]
    public void ARebindingReachesTheSteeringWheelAndTheHints()
    {
        Setup();
        // Replaces both default keys of Right, D and the right arrow, with U alone. The binding
        // changes before the wheel is shown, and the wheel's hint must then read A/← U.
        _engine.Service<KeyMap>().SetKeys("Right", Platform.Input.Key.U);
        _cc.updateControls(true);
        Key(DrivingKeyMap.hintsKey, true);
        Key(DrivingKeyMap.hintsKey, false);
        Assert.Contains("A/\u2190 U  Steering wheel", _cc.keyHintsText!.text);
        SteeringWheel wheel = _cc.steeringWheel!.GetComponent<SteeringWheel>()!;
        Key(Platform.Input.Key.D, true);
        _engine.RunFrames(10);
        // D no longer belongs to Right, so holding it must leave the wheel still. U then has to
        // take it to full lock.
        Assert.Equal(0f, wheel.wheelAngle);
        Key(Platform.Input.Key.D, false);
        Key(Platform.Input.Key.U, true);
        _engine.RunFrames(40);
        Assert.Equal(200f, wheel.wheelAngle);
    }

    [Fact]
    public void AimMarkerFollowsItsPointAndHidesWhenThePointIsBehindTheCamera()
    {
        Setup(VehicleType.TANK);
        Assert.True(_cc.tankAim!.gameObject.activeSelf);
        Platform.Rendering.Camera cam = _cc.MainCamera!;
        // With the camera at the origin and unrotated, positive Z lies ahead, so the depth sign of
        // each test point is known.
        cam.transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Vector3 ahead = new(10f, 5f, 100f);
        Assert.True(_cc.placeAim(_cc.tankAim, ahead));
        Vector3 expected = cam.WorldToScreenPoint(ahead);
        Assert.Equal(expected.X, _cc.tankAim.rectTransform.screenPosition.X, 1);
        Assert.Equal(expected.Y, _cc.tankAim.rectTransform.screenPosition.Y, 1);
        // This is the first point mirrored through the camera. Dividing by depth gives both the
        // same screen position, as 10 / 100 equals -10 / -100, so only the depth sign can tell
        // that it lies behind.
        Assert.False(_cc.placeAim(_cc.tankAim, new Vector3(-10f, -5f, -100f)));
        Assert.False(_cc.tankAim.gameObject.activeSelf);
        // The marker was hidden by the call before, so a visible point has to switch it on again
        // as well as place it.
        Assert.True(_cc.placeAim(_cc.tankAim, ahead));
        Assert.True(_cc.tankAim.gameObject.activeSelf);
    }

    [Fact]
    public void EveryDrivingButtonHasAKey()
    {
        string[] driving = ["Gas", "Brake", "Left", "Right", "Handbrake", "Boost", "Engine", "Lights", "Horn", "Siren",
            "Gear", "Esp", "RotateCar", "Camera", "FlyMode", "JetEngine", "ReFuel"];
        // Each listed button needs an entry with at least one key. An entry with an empty key
        // array would fail.
        foreach (string b in driving) Assert.Contains(DrivingKeyMap.buttons, e => e.buttonName == b && e.keys.Length > 0);
        var keys = DrivingKeyMap.buttons.SelectMany(b => b.keys).ToList();
        // Equal counts mean that no key is bound twice, and the hints key must not be among them,
        // or one press would do two things.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.DoesNotContain(DrivingKeyMap.hintsKey, keys);
    }
}
