/*
 * Checks how keys, gamepad input and named presses reach on-screen buttons and joysticks, and how
 * they share a control with a finger. Bindings are added to the KeyMap service and name their
 * target object; key and gamepad state is set on engine.Input and takes effect on the controls
 * when a frame runs. INamedButtonInput skips that step: its Press and Release act on the button at
 * once and return whether they were accepted. A text field being typed into holds the key bindings
 * back. The floating joystick is tested on its own with pointer positions alone.
 */
using System.Numerics;
using Motorworld.Platform.Input;
using Motorworld.Platform.Tests.UI;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.Input;

public class KeyMapTests
{
    /// <summary>
    /// The same string is passed for both text arguments, and bindings and named presses then find
    /// the button by it.
    /// </summary>
    static Button Make(UiFixture f, string name, float x) =>
        UiFactory.Button(f.root, name, name, new Vector2(x, 300), new Vector2(200, 120)).GetComponent<Button>()!;

    [Fact]
    public void Held_keys_hold_their_named_buttons_at_once_and_a_tap_clicks()
    {
        using var f = new UiFixture();
        Button gas = Make(f, "Gas", -300);
        Button handbrake = Make(f, "Handbrake", 300);
        KeyMap map = f.engine.Service<KeyMap>();
        map.buttons.Add(new ButtonBinding("Gas", [Key.W, Key.Up]));
        map.buttons.Add(new ButtonBinding("Handbrake", [Key.Space]));
        int gasClicks = 0;
        gas.onClick.AddListener(() => gasClicks++);

        f.engine.Input.PressKey(Key.W);
        f.engine.Input.PressKey(Key.Space);
        f.engine.RunFrames(1);
        Assert.True(gas.isPressed);
        Assert.True(handbrake.isPressed);

        f.engine.Input.ReleaseKey(Key.W);
        f.engine.RunFrames(1);
        Assert.False(gas.isPressed);
        Assert.True(handbrake.isPressed);
        // The click comes with the release, after W was held for one frame. Handbrake stays down
        // because each binding is tracked separately.
        Assert.Equal(1, gasClicks);
    }

    [Fact]
    public void Named_presses_go_through_the_service_and_unknown_names_are_refused()
    {
        using var f = new UiFixture();
        Button menu = Make(f, "Menu", 0);
        INamedButtonInput named = f.engine.GetService<INamedButtonInput>()!;
        Assert.False(named.Press("NoSuchButton"));
        Assert.True(named.Press("Menu"));
        Assert.True(menu.isPressed);
        // Hidden while held: the release still reaches it.
        f.canvas.SetShown(false);
        Assert.True(named.Release("Menu"));
        Assert.False(menu.isPressed);
        // Nothing is held by name any more, so a second release is refused.
        Assert.False(named.Release("Menu"));
    }

    [Fact]
    public void A_key_and_a_gamepad_button_on_one_control_hold_it_until_both_let_go()
    {
        using var f = new UiFixture();
        Button boost = Make(f, "Boost", 0);
        KeyMap map = f.engine.Service<KeyMap>();
        map.buttons.Add(new ButtonBinding("Boost", [Key.LeftShift], [GamepadButton.FaceLeft]));
        INamedButtonInput named = f.engine.GetService<INamedButtonInput>()!;
        named.Press("Boost"); // a game-side key handler holding it as well
        f.engine.Input.PressGamepadButton(GamepadButton.FaceLeft);
        f.engine.RunFrames(1);
        // The named press and the gamepad binding share one press on the button, so the count is 1
        // rather than 2.
        Assert.Equal(1, boost.pressCount);
        named.Release("Boost");
        // One of the two holders is gone, but the gamepad still keeps the button down.
        Assert.True(boost.isPressed);
        f.engine.Input.ReleaseGamepadButton(GamepadButton.FaceLeft);
        f.engine.RunFrames(1);
        Assert.False(boost.isPressed);
    }

    [Fact]
    public void A_named_button_service_registered_first_keeps_its_place()
    {
        using var f = new UiFixture();
        var stand = new StandIn();
        // A fresh engine is needed because the fixture's already has an INamedButtonInput, while
        // the order of registration is what matters here.
        var other = new Motorworld.Platform.Core.Engine(new Motorworld.Platform.Core.EngineOptions { Headless = true, DataDir = f.engine.DataPath, Seed = 1, LogToConsole = false });
        try
        {
            other.AddService<INamedButtonInput>(stand);
            // Asking for the UI system also brings in a KeyMap, which must leave the service that
            // is already registered alone.
            other.Service<UiSystem>();
            Assert.Same(stand, other.GetService<INamedButtonInput>());
            Assert.NotNull(other.GetService<KeyMap>());
        }
        finally { other.Dispose(); }
    }

    /// <summary>
    /// Only its identity is checked, so both methods simply accept.
    /// </summary>
    sealed class StandIn : INamedButtonInput
    {
        public bool Press(string objectName) => true;
        public bool Release(string objectName) => true;
    }

    [Fact]
    public void A_named_press_and_a_mouse_press_on_one_button_are_two_fingers()
    {
        using var f = new UiFixture();
        Button gas = Make(f, "Gas", 0);
        // The button's offset (0, 300) added to the centre (960, 540) gives the point (960, 840).
        f.Pointer(0, UiFixture.Px(960, 840), true);
        f.engine.GetService<INamedButtonInput>()!.Press("Gas");
        // Unlike a key and a gamepad button, a pointer counts as a press of its own.
        Assert.Equal(2, gas.pressCount);
        f.Pointer(0, UiFixture.Px(960, 840), false);
        // Lifting the mouse removes one of two presses; the named one still holds the button.
        Assert.True(gas.isPressed);
    }

    [Fact]
    public void Keys_and_gamepad_feed_the_joystick_and_a_finger_overrides_them()
    {
        using var f = new UiFixture();
        FixedJoystick stick = UiFactory.Joystick<FixedJoystick>(f.root, "leftStick", new Vector2(-600, 200), 300);
        f.engine.Service<KeyMap>().joysticks.Add(new JoystickBinding("leftStick", Key.W, Key.S, Key.A, Key.D, GamepadAxis.LeftX, GamepadAxis.LeftY));
        f.engine.Input.PressKey(Key.D);
        f.engine.RunFrames(1);
        // D is the binding's right key, so it alone gives full deflection on one axis and none on
        // the other.
        Assert.Equal((1f, 0f), (stick.Horizontal, stick.Vertical));

        f.engine.Input.ReleaseKey(Key.D);
        f.engine.Input.SetGamepadAxis(GamepadAxis.LeftY, -0.8f); // device y is down: pushed up
        f.engine.RunFrames(1);
        Assert.Equal(0.8f, stick.Vertical, 3);

        // A finger pressed at the stick's left edge wins over the gamepad.
        f.Pointer(0, UiFixture.Px(360 - 150, 740), true);
        // The stick's centre is at x = 960 - 600 = 360, and half its size of 300 leads to the left
        // edge, hence -1.
        Assert.Equal(-1f, stick.Horizontal, 2);
        // The gamepad axis is still at -0.8, so a zero here shows that the finger replaces both
        // axes instead of adding to them.
        Assert.Equal(0f, stick.Vertical, 2);
    }

    [Fact]
    public void Keys_are_ignored_while_a_text_field_is_being_typed_into()
    {
        using var f = new UiFixture();
        Button gas = Make(f, "Gas", 0);
        f.engine.Service<KeyMap>().buttons.Add(new ButtonBinding("Gas", [Key.W]));
        InputField field = UiFactory.InputField(f.root, "Name", "Name", new Vector2(0, -300), new Vector2(600, 80));
        field.ActivateInputField();
        f.engine.Input.PressKey(Key.W);
        f.engine.Input.TypeText("w");
        f.engine.RunFrames(1);
        Assert.False(gas.isPressed);
        // The same keystroke arrives as typed text although its button binding is held back.
        Assert.Equal("w", field.text);
        Assert.True(f.engine.Input.textInputActive);
        field.DeactivateInputField();
        // Leaving the field shows in textInputActive and in the bindings once a frame has run.
        f.engine.RunFrames(1);
        Assert.False(f.engine.Input.textInputActive);
        Assert.True(gas.isPressed); // the key still held reaches its button once typing ends
    }

    [Fact]
    public void The_Enter_that_ends_a_line_presses_nothing_until_it_is_released()
    {
        using var f = new UiFixture();
        Button chat = Make(f, "Messages", 0);
        f.engine.Service<KeyMap>().buttons.Add(new ButtonBinding("Messages", [Key.Enter]));
        int clicks = 0;
        chat.onClick.AddListener(() => clicks++);
        InputField field = UiFactory.InputField(f.root, "Line", "Line", new Vector2(0, -300), new Vector2(600, 80));
        field.ActivateInputField();
        f.engine.Input.PressKey(Key.Enter);
        // Enter both ends the line and is bound to the button. Several frames are run because the
        // key, still held after focus is lost, must not press the button on a later one. This
        // differs from W in the test above, which does get through once typing ends.
        f.engine.RunFrames(3);
        Assert.False(field.isFocused);
        Assert.False(chat.isPressed);

        f.engine.Input.ReleaseKey(Key.Enter);
        f.engine.RunFrames(1);
        // Letting go of the swallowed Enter must not count as a click either.
        Assert.Equal(0, clicks);
        f.engine.Input.PressKey(Key.Enter);
        f.engine.RunFrames(1);
        Assert.True(chat.isPressed); // a fresh press reaches the button again
    }
}

/// <summary>
/// Follows one pointer through press, drag and release on a stick whose background moves to
/// wherever it is touched.
/// </summary>
public class FloatingJoystickTests
{
    [Fact]
    public void A_floating_stick_centres_on_the_press_reads_from_there_and_goes_home_on_release()
    {
        using var f = new UiFixture();
        FloatingJoystick stick = UiFactory.Joystick<FloatingJoystick>(f.root, "rightStick", new Vector2(-60, -80), 300, new Vector2(1, 1));
        RectTransform bg = stick.GetComponent<RectTransform>()!;
        Rect home = bg.screenRect;
        // Pressing 20 px off the centre on both axes makes the move visible; a press on the centre
        // would prove nothing.
        Vector2 press = home.center - new Vector2(20, 20);
        f.Pointer(0, press, true);
        Assert.Equal(press.X, bg.screenRect.center.X, 2);
        Assert.Equal(press.Y, bg.screenRect.center.Y, 2);
        // Deflection is measured from the press point, so a press that is off the home centre
        // still reads zero.
        Assert.Equal(0f, stick.Horizontal, 4);
        Assert.Equal(0f, stick.Vertical, 4);

        f.Pointer(0, press + new Vector2(50, 0), true); // half the radius (100 px) to the right
        Assert.Equal(0.5f, stick.Horizontal, 2);
        f.Pointer(0, press + new Vector2(50, 0), false);
        // The release must undo the move entirely, so that the next press starts from the home
        // position.
        Assert.Equal(home, bg.screenRect);
        Assert.Equal(0f, stick.Horizontal);
    }
}
