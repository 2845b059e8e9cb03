using System.Numerics;

namespace Motorworld.Platform.Input;

/// <summary>Keyboard, mouse, pointer, gamepad and axis state of one engine for the current frame, fed by a window or a script.</summary>
public sealed class InputState
{
    /// <summary>Pointer id of the mouse (and of the primary pointer set by <see cref="SetPointer(Vector2, bool)"/>).</summary>
    public const int MousePointerId = 0;

    readonly ButtonSet<Key> _keys = new();
    readonly ButtonSet<MouseButton> _mouse = new();
    readonly ButtonSet<GamepadButton> _pad = new();
    readonly float[] _padAxes = new float[(int)GamepadAxis.Count];
    readonly float[] _pendingPadAxes = new float[(int)GamepadAxis.Count];
    readonly Dictionary<string, AxisDefinition> _axes = new(StringComparer.Ordinal);

    // Few pointers at a time: small lists (sorted by id where read) keep the frame free of allocations.
    readonly List<(int id, PointerSample sample)> _pendingPointers = [];
    readonly HashSet<int> _pendingRemovals = [];
    readonly List<Pointer> _pointerList = [];

    Vector2 _pendingScroll;
    readonly System.Text.StringBuilder _pendingText = new();

    public InputState()
    {
        foreach (AxisDefinition a in AxisDefinition.Defaults) DefineAxis(a);
    }

    /// <summary>Polls a device (window keyboard, mouse, gamepad) at the start of every frame; null when headless.</summary>
    public IInputBackend? Backend { get; set; }

    // ---- primary pointer (mouse) ----

    /// <summary>Pointer position in window pixels (y down).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Primary pointer (mouse button or first finger) held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Same as <see cref="PointerPosition"/>.</summary>
    public Vector2 mousePosition => PointerPosition;

    /// <summary>Moves the primary pointer and sets whether it is held, from the next frame on.</summary>
    public void SetPointer(Vector2 position, bool held) => SetPointer(MousePointerId, position, held);

    /// <summary>Moves pointer <paramref name="id"/> (mouse 0, fingers further ids) from the next frame on.</summary>
    public void SetPointer(int id, Vector2 position, bool held)
    {
        if (id == MousePointerId) PointerPosition = position;
        int i = PendingIndex(id);
        if (i >= 0) _pendingPointers[i] = (id, new PointerSample(position, held));
        else _pendingPointers.Add((id, new PointerSample(position, held)));
        _pendingRemovals.Remove(id);
    }

    /// <summary>Lifts and forgets a pointer (a finger leaving the screen) from the next frame on.</summary>
    public void RemovePointer(int id)
    {
        int i = PendingIndex(id);
        if (i >= 0) _pendingPointers.RemoveAt(i);
        _pendingRemovals.Add(id);
    }

    /// <summary>Every known pointer this frame, by id; held or hovering.</summary>
    public Core.ListView<Pointer> Pointers => new(_pointerList);

    /// <summary>Number of held pointers (touches) this frame.</summary>
    public int touchCount
    {
        get
        {
            int n = 0;
            foreach (Pointer p in _pointerList) if (p.held) n++;
            return n;
        }
    }

    public bool TryGetPointer(int id, out Pointer pointer)
    {
        int i = PointerIndex(id);
        pointer = i >= 0 ? _pointerList[i] : default;
        return i >= 0;
    }

    int PendingIndex(int id)
    {
        for (int i = 0; i < _pendingPointers.Count; i++)
            if (_pendingPointers[i].id == id) return i;
        return -1;
    }

    int PointerIndex(int id)
    {
        for (int i = 0; i < _pointerList.Count; i++)
            if (_pointerList[i].id == id) return i;
        return -1;
    }

    // ---- keys ----

    public bool GetKey(Key k) => _keys.Held(k);

    /// <summary>Pressed this frame; stays true for every physics step of the frame.</summary>
    public bool GetKeyDown(Key k) => _keys.Down(k);

    public bool GetKeyUp(Key k) => _keys.Up(k);

    /// <summary>Keys held this frame.</summary>
    public IReadOnlyCollection<Key> HeldKeys => _keys.HeldSet;

    readonly HashSet<Key> _consumed = [];

    /// <summary>
    /// Marks a held key as used up by whoever acted on it (the Enter that ends a line of text), so key maps
    /// read it as up until it is released and pressed again.
    /// </summary>
    public void ConsumeKey(Key k)
    {
        if (_keys.Held(k)) _consumed.Add(k);
    }

    /// <summary>True while <paramref name="k"/> is held since a <see cref="ConsumeKey"/>.</summary>
    public bool IsConsumed(Key k) => _consumed.Contains(k);

    /// <summary>Queues a key press for the next frame (window backends, scripts, tests).</summary>
    public void PressKey(Key k) => _keys.Press(k);

    public void ReleaseKey(Key k) => _keys.Release(k);

    readonly HashSet<Key> _repeats = [];
    readonly HashSet<Key> _pendingRepeats = [];

    /// <summary>A held key auto-repeated this frame (the keyboard's typing repeat), for text editing.</summary>
    public bool GetKeyRepeat(Key k) => _repeats.Contains(k);

    /// <summary>Queues an auto-repeat of a held key for the next frame.</summary>
    public void RepeatKey(Key k) => _pendingRepeats.Add(k);

    /// <summary>True while a text field has the keyboard; key maps should leave keys alone then.</summary>
    public bool textInputActive { get; set; }

    /// <summary>Characters typed during the last frame (for text fields).</summary>
    public string inputString { get; private set; } = "";

    /// <summary>Queues typed characters for the next frame.</summary>
    public void TypeText(string text) => _pendingText.Append(text);

    // ---- mouse ----

    public bool GetMouseButton(MouseButton b) => _mouse.Held(b);
    public bool GetMouseButtonDown(MouseButton b) => _mouse.Down(b);
    public bool GetMouseButtonUp(MouseButton b) => _mouse.Up(b);
    public void PressMouseButton(MouseButton b) => _mouse.Press(b);
    public void ReleaseMouseButton(MouseButton b) => _mouse.Release(b);

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 mouseScrollDelta { get; private set; }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    // ---- gamepad ----

    /// <summary>A gamepad was seen by the backend this frame.</summary>
    public bool GamepadConnected { get; set; }

    public bool GetGamepadButton(GamepadButton b) => _pad.Held(b);
    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Down(b);
    public bool GetGamepadButtonUp(GamepadButton b) => _pad.Up(b);
    public void PressGamepadButton(GamepadButton b) => _pad.Press(b);
    public void ReleaseGamepadButton(GamepadButton b) => _pad.Release(b);

    /// <summary>Stick axes in −1..1 (y positive = down, as the device reports), triggers 0..1.</summary>
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    public void SetGamepadAxis(GamepadAxis a, float value) => _pendingPadAxes[(int)a] = value;

    // ---- named axes ----

    /// <summary>Adds or replaces a named axis.</summary>
    public void DefineAxis(AxisDefinition axis) => _axes[axis.name] = axis;

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    /// <summary>Value of a named axis in −1..1 from its keys and gamepad axis; 0 for an unknown axis.</summary>
    public float GetAxis(string name)
    {
        if (!_axes.TryGetValue(name, out AxisDefinition? a)) return 0f;
        float v = 0f;
        foreach (Key k in a.positiveKeys) if (_keys.Held(k)) { v += 1f; break; }
        foreach (Key k in a.negativeKeys) if (_keys.Held(k)) { v -= 1f; break; }
        if (a.gamepadAxis is GamepadAxis ga)
        {
            float g = _padAxes[(int)ga] * (a.invertGamepad ? -1f : 1f);
            if (MathF.Abs(g) > a.deadZone && MathF.Abs(g) > MathF.Abs(v)) v = g;
        }
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>The axis snapped to −1, 0 or 1.</summary>
    public float GetAxisRaw(string name)
    {
        float v = GetAxis(name);
        return v > 0.5f ? 1f : v < -0.5f ? -1f : 0f;
    }

    internal void BeginFrame()
    {
        Backend?.Poll(this);
        _keys.Apply();
        if (_consumed.Count > 0) _keys.KeepHeld(_consumed);
        _repeats.Clear();
        foreach (Key k in _pendingRepeats) if (_keys.Held(k)) _repeats.Add(k);
        _pendingRepeats.Clear();
        _mouse.Apply();
        _pad.Apply();
        Array.Copy(_pendingPadAxes, _padAxes, _padAxes.Length);
        mouseScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        inputString = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        ApplyPointers();
    }

    void ApplyPointers()
    {
        foreach (int id in _pendingRemovals)
        {
            int at = PointerIndex(id);
            if (at >= 0) _pointerList.RemoveAt(at);
        }
        _pendingRemovals.Clear();
        // A pointer not updated this frame stays where it was, with no movement.
        for (int i = 0; i < _pointerList.Count; i++) _pointerList[i] = _pointerList[i] with { delta = Vector2.Zero };
        foreach ((int id, PointerSample s) in _pendingPointers)
        {
            int at = PointerIndex(id);
            if (at >= 0) _pointerList[at] = new Pointer(id, s.position, s.held, s.position - _pointerList[at].position);
            else Insert(new Pointer(id, s.position, s.held, Vector2.Zero));
        }
        _pendingPointers.Clear();
        if (TryGetPointer(MousePointerId, out Pointer mouse))
        {
            PointerPosition = mouse.position;
            PointerHeld = mouse.held;
        }
        else PointerHeld = false;
    }

    /// <summary>Keeps <see cref="Pointers"/> in ascending id order.</summary>
    void Insert(Pointer p)
    {
        int at = 0;
        while (at < _pointerList.Count && _pointerList[at].id < p.id) at++;
        _pointerList.Insert(at, p);
    }

    internal void EndFrame() { }

    readonly record struct PointerSample(Vector2 position, bool held);

    /// <summary>Held/down/up bookkeeping for one kind of button; changes queued, applied once per frame.</summary>
    sealed class ButtonSet<T> where T : notnull
    {
        readonly HashSet<T> _held = [];
        readonly HashSet<T> _down = [];
        readonly HashSet<T> _up = [];
        readonly List<(T button, bool press)> _pending = [];

        public IReadOnlyCollection<T> HeldSet => _held;
        public bool Held(T b) => _held.Contains(b);
        public bool Down(T b) => _down.Contains(b);
        public bool Up(T b) => _up.Contains(b);
        public void Press(T b) => _pending.Add((b, true));
        public void Release(T b) => _pending.Add((b, false));

        /// <summary>Drops from <paramref name="set"/> whatever is no longer held.</summary>
        public void KeepHeld(HashSet<T> set) => set.IntersectWith(_held);

        public void Apply()
        {
            _down.Clear();
            _up.Clear();
            // In order, so a press and release queued in one frame still count as a press.
            foreach (var (b, press) in _pending)
            {
                if (press) { if (_held.Add(b)) _down.Add(b); }
                else if (_held.Remove(b)) _up.Add(b);
            }
            _pending.Clear();
        }
    }
}

/// <summary>One pointer (mouse or finger) as seen this frame, in window pixels.</summary>
public readonly record struct Pointer(int id, Vector2 position, bool held, Vector2 delta);

/// <summary>A named input axis made of keys and an optional gamepad axis.</summary>
public sealed record AxisDefinition(string name, Key[] negativeKeys, Key[] positiveKeys, GamepadAxis? gamepadAxis = null,
    bool invertGamepad = false, float deadZone = 0.15f)
{
    /// <summary>"Horizontal", "Vertical" and "Yaw", defined on every engine.</summary>
    public static IReadOnlyList<AxisDefinition> Defaults { get; } =
    [
        new("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX),
        new("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY, invertGamepad: true),
        // Z and X: beside the driving keys without taking any of them.
        new("Yaw", [Key.Z], [Key.X], GamepadAxis.RightX),
    ];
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

/// <summary>Mouse buttons.</summary>
public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in the common layout (face buttons by position).</summary>
public enum GamepadButton
{
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadRight, DpadDown, DpadLeft,
}

/// <summary>Gamepad axes: sticks −1..1, triggers 0..1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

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
