using Motorworld.Platform.Input;
using Rl = Raylib_cs;

namespace Motorworld.Platform.App;

/// <summary>Keyboard and mouse of the window, fed into the engine's input state each frame.</summary>
internal sealed class WindowInput : IInputBackend
{
    static readonly Key[] _keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    /// <summary>The full device backend: keys, typed text, all mouse buttons, the wheel and the first gamepad.</summary>
    public static IInputBackend Create() => new RaylibInputBackend();

    public void Poll(InputState state)
    {
        foreach (Key k in _keys)
        {
            // Key values are the window library's key codes.
            if (Rl.Raylib.IsKeyPressed((Rl.KeyboardKey)(int)k)) state.PressKey(k);
            if (Rl.Raylib.IsKeyReleased((Rl.KeyboardKey)(int)k)) state.ReleaseKey(k);
        }
        state.SetPointer(Rl.Raylib.GetMousePosition(), Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
    }
}
