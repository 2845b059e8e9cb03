using Motorworld.Platform.Input;

namespace Motorworld.Controls;

/// <summary>Which of the driving screen's two joysticks a key pushes.</summary>
public enum Stick
{
    Left,
    Right,
}

/// <summary>
/// One key of the driving key map: either it holds a named on-screen button down while the key is held
/// (<see cref="button"/> set), or it pushes a joystick axis by <see cref="amount"/> (<see cref="stick"/> set).
/// </summary>
public sealed record KeyMapEntry(Key key, string hint, string? button = null, Stick? stick = null, bool vertical = false, float amount = 0f)
{
    public static KeyMapEntry Button(Key key, string button, string hint) => new(key, hint, button);

    public static KeyMapEntry Axis(Key key, Stick stick, bool vertical, float amount, string hint) => new(key, hint, null, stick, vertical, amount);
}

/// <summary>
/// The keyboard map of the driving screen. Keys press and release the same named buttons a finger would,
/// so everything a button does happens the same way from the keyboard. Screens added later append their
/// buttons to <see cref="entries"/>.
/// </summary>
public static class DrivingKeyMap
{
    /// <summary>Shows or hides the key hints on the driving screen.</summary>
    public const Key hintsKey = Key.F1;

    /// <summary>
    /// Cars drive with the buttons (WASD or the arrows); other kinds fly or roll with the joysticks, the left
    /// one on WASD and the right one on the arrows. A hidden button ignores its key, so both sets can share keys.
    /// </summary>
    public static readonly List<KeyMapEntry> entries =
    [
        KeyMapEntry.Button(Key.W, "Gas", "Gas"),
        KeyMapEntry.Button(Key.Up, "Gas", "Gas"),
        KeyMapEntry.Button(Key.S, "Brake", "Brake"),
        KeyMapEntry.Button(Key.Down, "Brake", "Brake"),
        KeyMapEntry.Button(Key.A, "Left", "Left"),
        KeyMapEntry.Button(Key.Left, "Left", "Left"),
        KeyMapEntry.Button(Key.D, "Right", "Right"),
        KeyMapEntry.Button(Key.Right, "Right", "Right"),
        KeyMapEntry.Button(Key.Space, "Handbrake", "Handbrake"),
        KeyMapEntry.Button(Key.LeftShift, "Boost", "N2O boost"),
        KeyMapEntry.Button(Key.E, "Engine", "Engine"),
        KeyMapEntry.Button(Key.L, "Lights", "Lights"),
        KeyMapEntry.Button(Key.H, "Horn", "Horn"),
        KeyMapEntry.Button(Key.K, "Siren", "Siren"),
        KeyMapEntry.Button(Key.R, "Gear", "Gear"),
        KeyMapEntry.Button(Key.P, "Esp", "ESP"),
        KeyMapEntry.Button(Key.T, "RotateCar", "Reset"),
        KeyMapEntry.Button(Key.C, "Camera", "Camera"),
        KeyMapEntry.Button(Key.F, "FlyMode", "Fly mode"),
        KeyMapEntry.Button(Key.G, "JetEngine", "Jet engine"),
        KeyMapEntry.Button(Key.Q, "ReFuel", "Refuel"),
        KeyMapEntry.Axis(Key.W, Stick.Left, true, 1f, "Left stick up"),
        KeyMapEntry.Axis(Key.S, Stick.Left, true, -1f, "Left stick down"),
        KeyMapEntry.Axis(Key.A, Stick.Left, false, -1f, "Left stick left"),
        KeyMapEntry.Axis(Key.D, Stick.Left, false, 1f, "Left stick right"),
        KeyMapEntry.Axis(Key.Up, Stick.Right, true, 1f, "Right stick up"),
        KeyMapEntry.Axis(Key.Down, Stick.Right, true, -1f, "Right stick down"),
        KeyMapEntry.Axis(Key.Left, Stick.Right, false, -1f, "Right stick left"),
        KeyMapEntry.Axis(Key.Right, Stick.Right, false, 1f, "Right stick right"),
    ];

    /// <summary>Short key names for the hints.</summary>
    public static string keyName(Key key) => key switch
    {
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.Space => "Space",
        Key.LeftShift => "Shift",
        _ => key.ToString(),
    };

    /// <summary>One line per button or stick direction, listing every key that works it ("W/Up  Gas").</summary>
    public static List<string> hintLines()
    {
        var order = new List<string>();
        var keys = new Dictionary<string, List<string>>();
        foreach (KeyMapEntry e in entries)
        {
            if (!keys.TryGetValue(e.hint, out List<string>? list))
            {
                keys[e.hint] = list = [];
                order.Add(e.hint);
            }
            list.Add(keyName(e.key));
        }
        return order.ConvertAll(h => $"{string.Join("/", keys[h])}  {h}");
    }
}
