/*
 * Runs the key-rebinding screen and the display-settings buttons that lead to it. Build lays out
 * one row per default binding; a row's CHANGE button starts a wait through startRebind, and Update
 * then hands the first key or gamepad button that goes down to offerKey or offerPad, which ask
 * KeyBindings to store it and report through Finish. The waitingFor setter also switches the
 * shared KeyMap service, so a wait begins and ends through it. DisplaySettings stands apart: it
 * reads and writes two preferences and asks WindowControl for the matching window.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>
/// Lists every rebindable entry of the key map with its keys and gamepad buttons; a row's button waits for
/// the next key or gamepad button and gives it to that entry, unless another entry has it already.
/// </summary>
public sealed class KeyBindingsCanvas : Component
{
    /// <summary>
    /// Build puts this before the entry's name to name a CHANGE button, and KeyBindingsButton.Act
    /// cuts it off again, so both must use the same text.
    /// </summary>
    public const string rebindPrefix = "Rebind ";

    public Text? status;
    /// <summary>
    /// The key read-out of each row by buttonName, filled by Build; refresh rewrites the texts but
    /// adds no rows.
    /// </summary>
    public readonly Dictionary<string, Text> rows = [];
    /// <summary>The screen shown again on leaving.</summary>
    public Canvas? returnTo;

    /// <summary>The entry waiting for a key, or null.</summary>
    public string? waitingFor
    {
        get => _waitingFor;
        private set
        {
            _waitingFor = value;
            // While a key is awaited it must not also press the buttons it is bound to.
            Engine.Service<KeyMap>().enabled = value is null;
        }
    }

    string? _waitingFor;

    protected override void OnDestroy()
    {
        // KeyMap outlives this screen's wait: destroyed while a key is awaited, the screen would
        // otherwise leave the map switched off.
        if (_waitingFor is not null) Engine.Service<KeyMap>().enabled = true;
    }

    public void open(Canvas? from)
    {
        returnTo = from;
        from?.SetShown(false);
        GetComponent<Canvas>()?.SetShown(true);
        // Set even when nothing waits, because the setter also switches KeyMap on.
        waitingFor = null;
        SetStatus("Choose an action, then press its new key or gamepad button.");
        refresh();
    }

    public void close()
    {
        // Leaving during a wait cancels it, so KeyMap works again on the screen that returns.
        waitingFor = null;
        GetComponent<Canvas>()?.SetShown(false);
        returnTo?.SetShown(true);
    }

    public void refresh()
    {
        // The rows were made from the defaults, so an entry without a row is skipped.
        foreach (ButtonBinding b in KeyBindings.entries(Engine))
            if (rows.TryGetValue(b.buttonName, out Text? t)) t.text = describe(b);
    }

    public static string describe(ButtonBinding b)
    {
        // Two keys named W and Up with no gamepad button read "W / Up"; no key and one gamepad
        // button reads "-", then "pad" and the button. A null gamepad list counts as empty.
        string keys = b.keys.Length == 0 ? "-" : string.Join(" / ", b.keys.Select(DrivingKeyMap.keyName));
        string pads = (b.gamepadButtons ?? []).Length == 0 ? "" : "   pad " + string.Join(" / ", b.gamepadButtons!);
        return keys + pads;
    }

    public void startRebind(string buttonName)
    {
        // Pressing CHANGE on another row during a wait simply moves the wait to that row; nothing
        // has been stored yet.
        waitingFor = buttonName;
        SetStatus($"Press the new key or gamepad button for {KeyBindings.label(buttonName)} (Backspace cancels).");
    }

    public void resetToDefaults()
    {
        waitingFor = null;
        KeyBindings.resetToDefaults(Engine);
        SetStatus("Every key is back to its default.");
        refresh();
    }

    /// <summary>Gives the waiting entry <paramref name="key"/>; false when refused.</summary>
    public bool offerKey(Key key)
    {
        if (waitingFor is not { } name) return false;
        // Backspace is taken as the cancel before any rebinding is tried, so this screen cannot
        // assign it to an entry. The false result therefore covers both a cancel and a refusal.
        if (key == Key.Backspace)
        {
            waitingFor = null;
            SetStatus("Unchanged.");
            return false;
        }
        bool ok = KeyBindings.tryRebind(Engine, name, key, out string refusal);
        Finish(name, ok, refusal);
        return ok;
    }

    public bool offerPad(GamepadButton pad)
    {
        if (waitingFor is not { } name) return false;
        bool ok = KeyBindings.tryRebind(Engine, name, pad, out string refusal);
        Finish(name, ok, refusal);
        return ok;
    }

    /// <summary>
    /// Shared end of both offers. A refusal leaves waitingFor set, so the next press is tried for
    /// the same entry; success ends the wait and reads the entry back from KeyBindings, so the
    /// message shows all its keys and buttons and not just the new one.
    /// </summary>
    void Finish(string name, bool ok, string refusal)
    {
        if (ok)
        {
            waitingFor = null;
            SetStatus($"{KeyBindings.label(name)} is now on {describe(KeyBindings.entries(Engine).First(b => b.buttonName == name))}.");
            refresh();
        }
        else SetStatus(refusal + " Press another one.");
    }

    void SetStatus(string text)
    {
        if (status is not null) status.text = text;
    }

    protected override void Update()
    {
        if (waitingFor is null) return;
        InputState input = Engine.Input;
        // One press is offered per frame, keys before gamepad buttons. Returning at once matters
        // after a refusal: the wait is still on, and a second press in the same frame would be
        // tried too and overwrite the message.
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKeyDown(k)) { offerKey(k); return; }
        foreach (GamepadButton p in Enum.GetValues<GamepadButton>())
            if (input.GetGamepadButtonDown(p)) { offerPad(p); return; }
    }

    /// <summary>Builds the screen, hidden.</summary>
    public static KeyBindingsCanvas Build(Engine engine, int sortingOrder)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "KeyBindingsCanvas", sortingOrder);
        Transform root = canvas.transform;
        GameUi.ShadeLayer(root);
        Image panel = GameUi.FramedPanel(root, "Panel", Vector2.Zero, new Vector2(1300, 960), GameUi.Centre);
        Text title = GameUi.FittedText(panel.transform, "Title", "KEYS AND GAMEPAD", new Vector2(0, 24), new Vector2(900, 70), 52, GameUi.TopCentre, bold: true);
        title.bestFit = false;
        Text status = GameUi.FittedText(panel.transform, "Status", "", new Vector2(0, 100), new Vector2(1200, 50), 30, GameUi.TopCentre, color: GameUi.MutedTextColor);
        ScrollRect list = UiFactory.ScrollList(panel.transform, "Bindings", new Vector2(0, 160), new Vector2(1220, 630), anchor: GameUi.TopCentre);
        var rows = new Dictionary<string, Text>();
        // Rows follow the defaults, which are at hand without an engine's current bindings; the
        // read-outs stay blank until open calls refresh.
        IReadOnlyList<ButtonBinding> all = KeyBindings.defaults;
        const float rowHeight = 62f;
        for (int i = 0; i < all.Count; i++)
        {
            string name = all[i].buttonName;
            // Rows start 10 units down and are 62 apart but only 56 high, which leaves a gap of 6
            // between them.
            GameObject row = UiFactory.Rect(list.content!.transform, name, new Vector2(0, 10 + i * rowHeight), new Vector2(1180, rowHeight - 6), GameUi.TopCentre);
            UiFactory.Text(row.transform, "Action", KeyBindings.label(name), new Vector2(20, 0), new Vector2(300, 50), 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), GameUi.TextColor);
            rows[name] = UiFactory.Text(row.transform, "Keys", "", new Vector2(330, 0), new Vector2(560, 50), 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), GameUi.MutedTextColor);
            GameUi.Button<KeyBindingsButton>(row.transform, rebindPrefix + name, "CHANGE", new Vector2(-10, 0), new Vector2(220, 52), new Vector2(1, 0.5f));
        }
        // Must grow with the row formula above: 10 rows end at 10 + 9 * 62 + 56 = 624, inside a
        // content height of 640.
        list.SetContentSize(20 + all.Count * rowHeight);
        GameUi.Button<KeyBindingsButton>(panel.transform, "ResetKeys", "RESET TO DEFAULTS", new Vector2(-230, -30), new Vector2(420, 96), GameUi.BottomCentre);
        GameUi.Button<KeyBindingsButton>(panel.transform, "BackBtn", "BACK", new Vector2(230, -30), new Vector2(300, 96), GameUi.BottomCentre);
        // The texts exist before the component does, so they are handed over here; rows is
        // readonly and has to be filled entry by entry.
        return canvas.gameObject.AddComponent<KeyBindingsCanvas>(k =>
        {
            k.status = status;
            foreach ((string n, Text t) in rows) k.rows[n] = t;
        });
    }
}

/// <summary>A button of the key screen.</summary>
public sealed class KeyBindingsButton : PressableButton
{
    protected override bool PlaysClickSound => true;

    /// <summary>
    /// Picks the action by the button object's name, so these names must match those given in
    /// Build. "Rebind Horn" would start a wait for "Horn"; an unknown name does nothing.
    /// </summary>
    protected override void Act(string buttonName)
    {
        if (GetComponentInParent<KeyBindingsCanvas>() is not { } screen) return;
        if (buttonName == "BackBtn") screen.close();
        else if (buttonName == "ResetKeys") screen.resetToDefaults();
        else if (buttonName.StartsWith(KeyBindingsCanvas.rebindPrefix, StringComparison.Ordinal))
            screen.startRebind(buttonName[KeyBindingsCanvas.rebindPrefix.Length..]);
    }
}

/// <summary>
/// The desktop's display settings on a settings screen (window mode and size) and its way to the key
/// screen; the choices are kept in the preferences and applied again when the game starts.
/// </summary>
public sealed class DisplaySettings : Component
{
    /// <summary>
    /// The resolution preference holds an index into WindowControl.Resolutions, not a size, so
    /// reordering that list changes what a saved choice means.
    /// </summary>
    public const string windowModeKey = "windowMode", resolutionKey = "resolution";

    public Text? windowModeText, resolutionText;
    public KeyBindingsCanvas? keys;

    public static string modeName(WindowMode m) => m switch
    {
        WindowMode.Borderless => "BORDERLESS",
        WindowMode.Fullscreen => "FULLSCREEN",
        _ => "WINDOWED",
    };

    /// <summary>Asks the window for the stored mode and size.</summary>
    public static void applySaved(Engine engine)
    {
        // With neither preference stored the window is left as it is; with just one, Stored fills
        // in the other.
        if (!engine.Prefs.HasKey(windowModeKey) && !engine.Prefs.HasKey(resolutionKey)) return;
        (WindowMode mode, int res) = Stored(engine);
        (int w, int h) = WindowControl.Resolutions[res];
        engine.Service<WindowControl>().Request(mode, w, h);
    }

    static (WindowMode mode, int res) Stored(Engine engine)
    {
        // Stored numbers may not fit the current lists: an undefined mode becomes Windowed, and an
        // index is clamped, so 99 gives the last resolution and -1 the first.
        int m = engine.Prefs.GetInt(windowModeKey, 0);
        int r = engine.Prefs.GetInt(resolutionKey, 0);
        return (Enum.IsDefined((WindowMode)m) ? (WindowMode)m : WindowMode.Windowed, Math.Clamp(r, 0, WindowControl.Resolutions.Length - 1));
    }

    public void Refresh()
    {
        (WindowMode mode, int res) = Stored(Engine);
        if (windowModeText is not null) windowModeText.text = "WINDOW: " + modeName(mode);
        (int w, int h) = WindowControl.Resolutions[res];
        if (resolutionText is not null) resolutionText.text = $"SIZE: {w} x {h}";
    }

    /// <summary>Acts for the display buttons; other names are not this component's.</summary>
    public bool Act(string buttonName)
    {
        (WindowMode mode, int res) = Stored(Engine);
        switch (buttonName)
        {
            // Steps through the modes by number, 0, 1, 2 and back to 0, so it relies on WindowMode
            // having exactly those values.
            case "WindowMode": mode = (WindowMode)(((int)mode + 1) % 3); break;
            case "Resolution": res = (res + 1) % WindowControl.Resolutions.Length; break;
            case "Keys":
                // Hands over its own canvas, which the key screen hides now and shows again on
                // closing. Nothing is saved on this path.
                keys?.open(GetComponent<Canvas>());
                return true;
            default: return false;
        }
        // Both values are written whichever button was pressed, and before Refresh, which reads
        // them back from the preferences.
        Engine.Prefs.SetInt(windowModeKey, (int)mode);
        Engine.Prefs.SetInt(resolutionKey, res);
        Engine.Prefs.Save();
        (int w, int h) = WindowControl.Resolutions[res];
        Engine.Service<WindowControl>().Request(mode, w, h);
        Refresh();
        return true;
    }
}
