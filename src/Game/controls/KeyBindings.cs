using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Controls;

/// <summary>
/// The rebindable entries of the world's key map (the driving buttons and the world's screens), each
/// player's own keys and gamepad buttons kept in the preferences, and the refusal of a key another entry has.
/// </summary>
public static class KeyBindings
{
    /// <summary>Buttons of the world's screens that keys open, besides the driving buttons.</summary>
    public static readonly IReadOnlyList<ButtonBinding> worldButtons =
    [
        // The in-world menu's SHOWROOM button is called "Menu" too: the key opens the menu from the driving screen only.
        new("Menu", [Key.Escape], [GamepadButton.Guide], screen: DrivingScreen.canvasName),
        new("Map", [Key.Tab]),
        new("Messages", [Key.Enter]),
    ];

    /// <summary>Keys the world reads directly (rudder, acceleration timer, key hints, cancelling a rebinding); no entry may take them.</summary>
    public static readonly IReadOnlyList<Key> reserved = [Key.Z, Key.X, Races.DragTimerCanvas.toggleKey, Key.F1, Key.Backspace];

    /// <summary>The in-world menu closes with the key that opens it.</summary>
    public const string closeMenuButton = "Cancel";

    /// <summary>Every rebindable entry with its default keys, in the order the settings list them.</summary>
    public static IReadOnlyList<ButtonBinding> defaults => [.. DrivingKeyMap.buttons, .. worldButtons];

    public static string prefKey(string buttonName) => "keymap." + buttonName;

    /// <summary>The entry as the player set it, or its default.</summary>
    public static ButtonBinding current(Engine engine, ButtonBinding fallback)
    {
        string stored = engine.Prefs.GetString(prefKey(fallback.buttonName), "");
        return stored.Length == 0 ? fallback : parse(fallback, stored);
    }

    /// <summary>"W Up|FaceDown": keys, then gamepad buttons; names that do not parse are skipped.</summary>
    public static ButtonBinding parse(ButtonBinding fallback, string stored)
    {
        string[] parts = stored.Split('|');
        Key[] keys = [.. parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(k => Enum.TryParse(k, out Key key) && Enum.IsDefined(key) && key != Key.None ? key : Key.None).Where(k => k != Key.None)];
        GamepadButton[] pads = parts.Length < 2 ? fallback.gamepadButtons ?? [] : [.. parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => Enum.TryParse(p, out GamepadButton b) && Enum.IsDefined(b) ? (GamepadButton?)b : null).OfType<GamepadButton>()];
        return fallback with { keys = keys, gamepadButtons = pads };
    }

    public static string format(ButtonBinding b) =>
        string.Join(" ", b.keys) + "|" + string.Join(" ", b.gamepadButtons ?? []);

    /// <summary>The entries in force: the player's own where set, the defaults otherwise.</summary>
    public static List<ButtonBinding> entries(Engine engine) => [.. defaults.Select(d => current(engine, d))];

    /// <summary>Puts the entries in force into the engine's key map, replacing bindings of the same names.</summary>
    public static void install(Engine engine)
    {
        KeyMap map = engine.Service<KeyMap>();
        foreach (ButtonBinding b in entries(engine)) Replace(map, b);
        ButtonBinding menu = current(engine, worldButtons[0]);
        Replace(map, menu with { buttonName = closeMenuButton, screen = null });
    }

    static void Replace(KeyMap map, ButtonBinding b)
    {
        map.buttons.RemoveAll(x => x.buttonName == b.buttonName);
        map.buttons.Add(b);
    }

    /// <summary>The entry other than <paramref name="buttonName"/> that already has the key, or null.</summary>
    public static string? takenBy(Engine engine, string buttonName, Key key) =>
        entries(engine).FirstOrDefault(b => b.buttonName != buttonName && b.keys.Contains(key))?.buttonName;

    public static string? takenBy(Engine engine, string buttonName, GamepadButton pad) =>
        entries(engine).FirstOrDefault(b => b.buttonName != buttonName && (b.gamepadButtons ?? []).Contains(pad))?.buttonName;

    /// <summary>Gives the entry this key alone; refused (with the reason) when another entry has it.</summary>
    public static bool tryRebind(Engine engine, string buttonName, Key key, out string refusal) =>
        TrySet(engine, buttonName, reserved.Contains(key) ? "the game itself" : takenBy(engine, buttonName, key),
            $"{DrivingKeyMap.keyName(key)}", b => b with { keys = [key] }, out refusal);

    /// <summary>Gives the entry this gamepad button alone; refused when another entry has it.</summary>
    public static bool tryRebind(Engine engine, string buttonName, GamepadButton pad, out string refusal) =>
        TrySet(engine, buttonName, takenBy(engine, buttonName, pad), pad.ToString(), b => b with { gamepadButtons = [pad] }, out refusal);

    static bool TrySet(Engine engine, string buttonName, string? taken, string what, Func<ButtonBinding, ButtonBinding> change, out string refusal)
    {
        ButtonBinding? fallback = defaults.FirstOrDefault(d => d.buttonName == buttonName);
        if (fallback is null)
        {
            refusal = $"{buttonName} cannot be rebound.";
            return false;
        }
        if (taken is not null)
        {
            refusal = $"{what} is already used by {(taken == "the game itself" ? taken : label(taken))}.";
            return false;
        }
        refusal = "";
        engine.Prefs.SetString(prefKey(buttonName), format(change(current(engine, fallback))));
        engine.Prefs.Save();
        install(engine);
        return true;
    }

    /// <summary>Forgets every player binding and puts the defaults back.</summary>
    public static void resetToDefaults(Engine engine)
    {
        foreach (ButtonBinding d in defaults) engine.Prefs.DeleteKey(prefKey(d.buttonName));
        engine.Prefs.Save();
        install(engine);
    }

    public static string label(string buttonName) =>
        DrivingKeyMap.labels.TryGetValue(buttonName, out string? l) ? l : buttonName;
}
