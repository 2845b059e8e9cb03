using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;

namespace Motorworld.Platform.Input;

/// <summary>Reads the window's keyboard, mouse and first gamepad through Raylib once per frame.</summary>
public sealed class RaylibInputBackend : IInputBackend
{
    static readonly Key[] _allKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    static readonly (GamepadButton ours, Raylib_cs.GamepadButton theirs)[] _pad =
    [
        (GamepadButton.FaceDown, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.FaceRight, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceLeft, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.FaceUp, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Guide, Raylib_cs.GamepadButton.Middle),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
    ];

    static readonly Key[] _editingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];
    readonly HashSet<Key> _keysHeld = [];
    readonly HashSet<int> _tapped = [];
    readonly HashSet<GamepadButton> _padHeld = [];
    readonly bool[] _mouseHeld = new bool[3];
    readonly System.Text.StringBuilder _text = new();
    System.Numerics.Vector2 _lastMouse;
    bool _first = true;

    public void Poll(InputState state)
    {
        if (!Raylib.IsWindowReady()) return;
        // Key values follow the same codes as Raylib's keyboard enumeration.
        // The press queue keeps taps shorter than a frame, which are already up again by now; such a key is
        // held for one frame so that everything reading held keys (key maps, axes) still sees it.
        _tapped.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _tapped.Add(code);
        foreach (Key k in _allKeys)
        {
            bool down = Raylib.IsKeyDown((RlKey)(int)k) || _tapped.Contains((int)k);
            if (down && _keysHeld.Add(k)) state.PressKey(k);
            else if (!down && _keysHeld.Remove(k)) state.ReleaseKey(k);
        }
        foreach (Key k in _editingKeys)
            if (Raylib.IsKeyPressedRepeat((RlKey)(int)k)) state.RepeatKey(k);
        System.Text.StringBuilder text = _text.Clear();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            text.Append(char.ConvertFromUtf32(c));
        // Paste arrives as typed text, so every text field takes it the same way.
        bool ctrl = Raylib.IsKeyDown(RlKey.LeftControl) || Raylib.IsKeyDown(RlKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(RlKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } clip)
            text.Append(clip.Length > 256 ? clip[..256] : clip);
        if (text.Length > 0) state.TypeText(text.ToString());

        var pos = Raylib.GetMousePosition();
        bool leftChanged = false;
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down != _mouseHeld[b])
            {
                if (b == 0) leftChanged = true;
                _mouseHeld[b] = down;
                if (down) state.PressMouseButton((MouseButton)b); else state.ReleaseMouseButton((MouseButton)b);
            }
        }
        // Only real mouse activity moves the pointer, so a scripted pointer is not overwritten by a resting mouse.
        if (pos != _lastMouse || leftChanged || _first) state.SetPointer(InputState.MousePointerId, pos, _mouseHeld[0]);
        _lastMouse = pos;
        _first = false;
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) state.AddScroll(wheel);

        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        foreach (var (ours, theirs) in _pad)
        {
            bool down = pad && Raylib.IsGamepadButtonDown(0, theirs);
            if (down && _padHeld.Add(ours)) state.PressGamepadButton(ours);
            else if (!down && _padHeld.Remove(ours)) state.ReleaseGamepadButton(ours);
        }
        for (int a = 0; a < (int)GamepadAxis.Count; a++)
        {
            float v = pad ? Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : 0f;
            // Raylib reports triggers as −1 (released) .. 1 (pulled); ours run 0..1.
            if (a >= (int)GamepadAxis.LeftTrigger) v = pad ? (v + 1f) * 0.5f : 0f;
            state.SetGamepadAxis((GamepadAxis)a, v);
        }
    }
}
