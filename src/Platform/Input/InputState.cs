using System.Numerics;

namespace Motorworld.Platform.Input;

/// <summary>Keyboard, pointer and axis state of one engine for the current frame, fed by a window or a script.</summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = [];
    readonly HashSet<Key> _down = [];
    readonly HashSet<Key> _up = [];
    readonly HashSet<Key> _pendingDown = [];
    readonly HashSet<Key> _pendingUp = [];

    /// <summary>Polls a device (window keyboard, mouse, gamepad) at the start of every frame; null when headless.</summary>
    public IInputBackend? Backend { get; set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Primary pointer (mouse button or first finger) held.</summary>
    public bool PointerHeld { get; private set; }

    bool? _pendingPointer;

    /// <summary>Moves the primary pointer and sets whether it is held, from the next frame on.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        _pendingPointer = held;
    }

    public bool GetKey(Key k) => _held.Contains(k);

    /// <summary>Pressed this frame; stays true for every physics step of the frame.</summary>
    public bool GetKeyDown(Key k) => _down.Contains(k);

    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>Queues a key press for the next frame (window backends, scripts, tests).</summary>
    public void PressKey(Key k) => _pendingDown.Add(k);

    public void ReleaseKey(Key k) => _pendingUp.Add(k);

    internal void BeginFrame()
    {
        Backend?.Poll(this);
        _down.Clear();
        _up.Clear();
        foreach (Key k in _pendingDown)
            if (_held.Add(k)) _down.Add(k);
        foreach (Key k in _pendingUp)
            if (_held.Remove(k)) _up.Add(k);
        _pendingDown.Clear();
        _pendingUp.Clear();
        if (_pendingPointer is bool held) PointerHeld = held;
        _pendingPointer = null;
    }

    internal void EndFrame() { }
}

/// <summary>Presses and releases on-screen buttons by the name of their scene object (key maps, scripts).</summary>
public interface INamedButtonInput
{
    /// <summary>False when no active button has that name.</summary>
    bool Press(string objectName);

    bool Release(string objectName);
}

/// <summary>A device source of input, polled once per frame.</summary>
public interface IInputBackend
{
    void Poll(InputState state);
}

/// <summary>Keyboard keys (values follow the common GLFW key codes).</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}
