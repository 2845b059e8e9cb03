using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Input;

/// <summary>
/// Keys, gamepad buttons and triggers that hold one named on-screen button down; with <paramref name="screen"/>,
/// only while the canvas of that object name is shown (so one key does not also press a same-named button of
/// a screen opened over it).
/// </summary>
public sealed record ButtonBinding(string buttonName, Key[] keys, GamepadButton[]? gamepadButtons = null, GamepadAxis[]? gamepadTriggers = null,
    string? screen = null);

/// <summary>Keys and a gamepad stick that feed the on-screen joystick of that object name.</summary>
public sealed record JoystickBinding(string joystickName, Key up, Key down, Key left, Key right, GamepadAxis? stickX = null, GamepadAxis? stickY = null);

/// <summary>
/// The desktop key map: keys and gamepad buttons press and release named on-screen buttons through the
/// same pointer path as a finger (one finger per button, so several can be held at once), and keys or
/// gamepad sticks feed on-screen joysticks. The game supplies the bindings. Registered as the engine's
/// <see cref="INamedButtonInput"/> unless another one was registered first.
/// </summary>
public sealed class KeyMap : INamedButtonInput, IEngineService<KeyMap>
{
    /// <summary>Pointer ids used by named presses; far above any mouse or finger id.</summary>
    public const int FirstVirtualPointerId = 1000;

    readonly Engine _engine;
    readonly UiSystem _ui;
    readonly Dictionary<string, (int pointer, int holders)> _pressed = new(StringComparer.Ordinal);
    readonly HashSet<string> _heldByBinding = new(StringComparer.Ordinal);
    readonly HashSet<string> _wanted = new(StringComparer.Ordinal);
    readonly List<string> _released = [];
    int _nextPointer = FirstVirtualPointerId;

    KeyMap(Engine engine, UiSystem ui)
    {
        _engine = engine;
        _ui = ui;
    }

    internal static KeyMap Install(Engine engine, UiSystem ui)
    {
        var map = new KeyMap(engine, ui);
        engine.AddService(map);
        // A stand-in registered earlier (a test recorder, a replay) keeps its place.
        if (engine.GetService<INamedButtonInput>() is null) engine.AddService<INamedButtonInput>(map);
        engine.AddHook(EnginePhase.Input, map.OnFrameStart);
        return map;
    }

    /// <summary>The key map comes with the engine's UI service.</summary>
    public static KeyMap Create(Engine engine)
    {
        engine.Service<UiSystem>();
        return engine.GetService<KeyMap>()!;
    }

    /// <summary>Reads keys and gamepad each frame; off leaves named presses to scripts alone.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Button bindings, empty until the game adds its own; several bindings may name one button.</summary>
    public List<ButtonBinding> buttons { get; } = [];

    /// <summary>Joystick bindings, empty until the game adds its own.</summary>
    public List<JoystickBinding> joysticks { get; } = [];

    /// <summary>Replaces the keys of a button (rebinding in settings); adds a binding when there is none.</summary>
    public void SetKeys(string buttonName, params Key[] keys)
    {
        int i = buttons.FindIndex(b => b.buttonName == buttonName);
        if (i >= 0) buttons[i] = buttons[i] with { keys = keys };
        else buttons.Add(new ButtonBinding(buttonName, keys));
    }

    /// <summary>
    /// Presses the active button of that name on a shown canvas, as one finger would. Presses of a name
    /// already held (a key and a gamepad button on one control) are counted and need as many releases.
    /// </summary>
    public bool Press(string objectName)
    {
        if (_pressed.TryGetValue(objectName, out var held))
        {
            _pressed[objectName] = (held.pointer, held.holders + 1);
            return true;
        }
        GameObject? target = _ui.FindPressable(objectName);
        if (target is null) return false;
        int id = _nextPointer++;
        _pressed[objectName] = (id, 1);
        Vector2 at = target.GetComponent<RectTransform>() is { } rt ? rt.screenRect.center : Vector2.Zero;
        _ui.PointerDown(id, at, target);
        return true;
    }

    /// <summary>Releases a named press; the release goes to the object that got it, shown or not.</summary>
    public bool Release(string objectName)
    {
        if (!_pressed.TryGetValue(objectName, out var held)) return false;
        if (held.holders > 1)
        {
            _pressed[objectName] = (held.pointer, held.holders - 1);
            return true;
        }
        _pressed.Remove(objectName);
        int id = held.pointer;
        GameObject? target = _ui.PressedObject(id);
        Vector2 at = target.Alive() && target.GetComponent<RectTransform>() is { } rt ? rt.screenRect.center : Vector2.Zero;
        _ui.PointerUp(id, at);
        return true;
    }

    /// <summary>True while a named press of that button is held.</summary>
    public bool IsPressed(string objectName) => _pressed.ContainsKey(objectName);

    void OnFrameStart()
    {
        if (!enabled) return;
        InputState input = _engine.Input;
        bool keys = !_ui.IsTyping;
        HashSet<string> wanted = _wanted;
        wanted.Clear();
        foreach (ButtonBinding b in buttons)
            if (IsHeld(b, input, keys) && (b.screen is null || ScreenShown(b.screen))) wanted.Add(b.buttonName);

        _released.Clear();
        foreach (string name in _heldByBinding)
            if (!wanted.Contains(name)) _released.Add(name);
        foreach (string name in _released)
        {
            _heldByBinding.Remove(name);
            Release(name);
        }
        foreach (string name in wanted)
            if (!_heldByBinding.Contains(name) && Press(name)) _heldByBinding.Add(name);

        foreach (JoystickBinding j in joysticks) FeedJoystick(j, input, keys);
    }

    bool ScreenShown(string canvasName)
    {
        IReadOnlyList<Canvas> canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].isShown && canvases[i].gameObject.name == canvasName) return true;
        return false;
    }

    static bool IsHeld(ButtonBinding b, InputState input, bool keys)
    {
        if (keys) foreach (Key k in b.keys) if (input.GetKey(k) && !input.IsConsumed(k)) return true;
        if (b.gamepadButtons is { } pads) foreach (GamepadButton p in pads) if (input.GetGamepadButton(p)) return true;
        if (b.gamepadTriggers is { } triggers) foreach (GamepadAxis a in triggers) if (input.GetGamepadAxis(a) > 0.5f) return true;
        return false;
    }

    void FeedJoystick(JoystickBinding j, InputState input, bool keys)
    {
        GameObject? go = _ui.FindPressable(j.joystickName);
        if (go?.GetComponent<Joystick>() is not { } stick) return;
        Vector2 v = Vector2.Zero;
        if (keys)
        {
            if (input.GetKey(j.right)) v.X += 1;
            if (input.GetKey(j.left)) v.X -= 1;
            if (input.GetKey(j.up)) v.Y += 1;
            if (input.GetKey(j.down)) v.Y -= 1;
        }
        // Device sticks report y down; the joystick's y is up.
        var pad = new Vector2(j.stickX is { } sx ? input.GetGamepadAxis(sx) : 0f, j.stickY is { } sy ? -input.GetGamepadAxis(sy) : 0f);
        if (pad.Length() > 0.15f && pad.Length() > v.Length()) v = pad;
        stick.SetExternalInput(v);
    }
}
