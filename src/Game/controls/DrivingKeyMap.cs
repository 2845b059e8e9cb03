using System.Collections.Frozen;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Controls;

/// <summary>
/// The driving screen's keyboard and gamepad map. Keys press and release the same named buttons a finger
/// would (through the platform's key map), so everything a button does happens the same way from the
/// keyboard, and several keys held act as several fingers. These are the defaults <see cref="install"/> puts into
/// the engine's key map; rebinding and later screens change that map, and the hints and the wheel read it.
/// </summary>
public static class DrivingKeyMap
{
    /// <summary>Shows or hides the key hints on the driving screen.</summary>
    public const Key hintsKey = Key.F1;

    /// <summary>
    /// Cars drive with the buttons on WASD or the arrows; the other kinds use the joysticks, the left one on
    /// WASD and the right one on the arrows. A hidden button ignores its key, so the two sets share keys.
    /// Horn and siren share a gamepad button: a vehicle shows one or the other.
    /// </summary>
    public static readonly IReadOnlyList<ButtonBinding> buttons =
    [
        new("Gas", [Key.W, Key.Up], null, [GamepadAxis.RightTrigger]),
        new("Brake", [Key.S, Key.Down], null, [GamepadAxis.LeftTrigger]),
        new("Left", [Key.A, Key.Left], [GamepadButton.DpadLeft]),
        new("Right", [Key.D, Key.Right], [GamepadButton.DpadRight]),
        new("Handbrake", [Key.Space], [GamepadButton.FaceDown]),
        new("Boost", [Key.LeftShift], [GamepadButton.FaceLeft]),
        new("Engine", [Key.E], [GamepadButton.FaceUp]),
        new("Gear", [Key.R], [GamepadButton.FaceRight]),
        new("Lights", [Key.L], [GamepadButton.DpadUp]),
        new("Esp", [Key.P], [GamepadButton.DpadDown]),
        new("Horn", [Key.H], [GamepadButton.LeftStick]),
        new("Siren", [Key.K], [GamepadButton.LeftStick]),
        new("Camera", [Key.C], [GamepadButton.RightStick]),
        new("FlyMode", [Key.F], [GamepadButton.LeftBumper]),
        new("JetEngine", [Key.G], [GamepadButton.RightBumper]),
        new("RotateCar", [Key.T], [GamepadButton.Back]),
        new("ReFuel", [Key.Q]),
        new("EnterRace", [Key.J]),
        new("EnterDragRace", [Key.V]),
        // The joystick kinds fire with the gamepad's gas trigger (their gas pedal is hidden); fly-mode missiles keep it for the gas.
        new("Bullet", [Key.M], null, [GamepadAxis.RightTrigger]),
        new("MultipleMissile", [Key.I], null, [GamepadAxis.RightTrigger]),
        new("JetMissile", [Key.O], null, [GamepadAxis.RightTrigger]),
        new("Missile", [Key.LeftControl], [GamepadButton.Start]),
        new("LandingGear", [Key.U], [GamepadButton.LeftBumper]),
    ];

    /// <summary>The two joysticks, by the names of their scene objects.</summary>
    public static readonly IReadOnlyList<JoystickBinding> joysticks =
    [
        new(ControlCanvas.leftStickName, Key.W, Key.S, Key.A, Key.D, GamepadAxis.LeftX, GamepadAxis.LeftY),
        new(ControlCanvas.rightStickName, Key.Up, Key.Down, Key.Left, Key.Right, GamepadAxis.RightX, GamepadAxis.RightY),
    ];

    /// <summary>What the hints call a button, when not its object name.</summary>
    public static readonly IReadOnlyDictionary<string, string> labels = new Dictionary<string, string>
    {
        ["Boost"] = "N2O",
        ["Esp"] = "ESP",
        ["RotateCar"] = "Reset",
        ["FlyMode"] = "Fly mode",
        ["JetEngine"] = "Jet engine",
        ["ReFuel"] = "Refuel",
        ["EnterRace"] = "Enter race",
        ["EnterDragRace"] = "Drag race",
        ["Bullet"] = "Fire",
        ["MultipleMissile"] = "Missile salvo",
        ["JetMissile"] = "Missiles",
        ["Missile"] = "Missiles",
        ["LandingGear"] = "Landing gear",
    }.ToFrozenDictionary();

    /// <summary>Puts the driving bindings into the engine's key map, replacing any bindings of the same names.</summary>
    public static KeyMap install(Engine engine)
    {
        KeyMap map = engine.Service<KeyMap>();
        foreach (ButtonBinding b in buttons)
        {
            map.buttons.RemoveAll(x => x.buttonName == b.buttonName);
            map.buttons.Add(b);
        }
        foreach (JoystickBinding j in joysticks)
        {
            map.joysticks.RemoveAll(x => x.joystickName == j.joystickName);
            map.joysticks.Add(j);
        }
        return map;
    }

    /// <summary>Short key names for the hints.</summary>
    public static string keyName(Key key) => key switch
    {
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.LeftShift => "Shift",
        _ => key.ToString(),
    };

    /// <summary>The hint line of a button: its keys, then what it does ("W/↑  Gas").</summary>
    public static string hint(ButtonBinding b) =>
        $"{string.Join("/", b.keys.Select(keyName))}  {(labels.TryGetValue(b.buttonName, out string? l) ? l : b.buttonName)}";

    /// <summary>The hint line of the steering wheel, turned by the keys of the left and right buttons ("A/← D/→  Steering wheel").</summary>
    public static string steeringHint(IReadOnlyList<ButtonBinding> buttons)
    {
        string keysOf(string button) => string.Join("/", buttons.Where(b => b.buttonName == button).SelectMany(b => b.keys).Select(keyName));
        return $"{keysOf("Left")} {keysOf("Right")}  Steering wheel";
    }

    /// <summary>The hint line of a joystick ("WASD  Left stick").</summary>
    public static string hint(JoystickBinding j, string label) =>
        $"{keyName(j.up)}{keyName(j.left)}{keyName(j.down)}{keyName(j.right)}  {label}";
}
