using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Controls;

/// <summary>
/// Plays the driving key map: a key held presses its named on-screen button, so several keys held at once
/// act as several fingers; keys bound to a joystick push its axes. A button that several keys share stays
/// down until the last of them is let go.
/// </summary>
public sealed class KeyMapInput : Component
{
    /// <summary>Where presses go; the engine's named-button service when unset.</summary>
    public INamedButtonInput? buttons;

    /// <summary>Key hints shown on the driving screen.</summary>
    public bool showHints;

    /// <summary>Joystick push from the keys this frame, each axis from -1 to 1.</summary>
    public Vector2 leftStick, rightStick;

    readonly Dictionary<string, HashSet<Key>> _held = [];

    INamedButtonInput? target => buttons ?? Engine.GetService<INamedButtonInput>();

    protected override void Update()
    {
        InputState input = Engine.Input;
        if (input.GetKeyDown(DrivingKeyMap.hintsKey)) showHints = !showHints;

        Vector2 left = Vector2.Zero, right = Vector2.Zero;
        foreach (KeyMapEntry e in DrivingKeyMap.entries)
        {
            if (e.button is { } name)
            {
                if (input.GetKeyDown(e.key)) press(name, e.key);
                else if (input.GetKeyUp(e.key)) release(name, e.key);
            }
            else if (e.stick is { } stick && input.GetKey(e.key))
            {
                Vector2 push = e.vertical ? new Vector2(0f, e.amount) : new Vector2(e.amount, 0f);
                if (stick == Stick.Left) left += push;
                else right += push;
            }
        }
        leftStick = Vector2.Clamp(left, -Vector2.One, Vector2.One);
        rightStick = Vector2.Clamp(right, -Vector2.One, Vector2.One);
    }

    void press(string name, Key key)
    {
        if (!_held.TryGetValue(name, out HashSet<Key>? keys)) _held[name] = keys = [];
        if (keys.Add(key) && keys.Count == 1) target?.Press(name);
    }

    void release(string name, Key key)
    {
        if (!_held.TryGetValue(name, out HashSet<Key>? keys) || !keys.Remove(key)) return;
        if (keys.Count == 0) target?.Release(name);
    }

    /// <summary>Lets go of every button still held, so nothing stays pressed once the keys stop being read.</summary>
    protected override void OnDisable()
    {
        foreach ((string name, HashSet<Key> keys) in _held)
            if (keys.Count > 0) target?.Release(name);
        _held.Clear();
        leftStick = rightStick = Vector2.Zero;
    }
}
