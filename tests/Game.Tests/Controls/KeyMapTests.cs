/*
 * Drives a KeyMapInput component inside a headless engine and checks which named buttons it
 * presses, where its sticks point and what the DrivingKeyMap table holds. The constructor
 * registers the recorder as the INamedButtonInput service before it adds the component, then runs
 * one frame. The key tests change key states through Press or Release, which also run a frame, and
 * then read the recorder's list or the component. xUnit creates a new instance for each test case,
 * so engine, data folder and recorded events start fresh.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Game.Tests.Controls;

public sealed class KeyMapTests : IDisposable
{
    /// <summary>
    /// Presses and releases go into one list, as "+Gas" and "-Gas", so a test can assert their
    /// order relative to each other and not just their number.
    /// </summary>
    sealed class Recorder : INamedButtonInput
    {
        public readonly List<string> events = [];
        public bool Press(string objectName) { events.Add("+" + objectName); return true; }
        public bool Release(string objectName) { events.Add("-" + objectName); return true; }
    }

    readonly string _dir = Directory.CreateTempSubdirectory("mw-keys").FullName;
    readonly Engine _engine;
    readonly IDisposable _current;
    readonly Recorder _buttons = new();
    readonly KeyMapInput _keys;

    public KeyMapTests()
    {
        _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        _current = _engine.MakeCurrent();
        _engine.AddService<INamedButtonInput>(_buttons);
        _keys = new GameObject("Keys").AddComponent<KeyMapInput>();
        _engine.RunFrames(1);
    }

    public void Dispose()
    {
        // The engine stops being the current one before it is disposed, and the folder goes last
        // because the engine was given it as its data directory.
        _current.Dispose();
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The keys change state before the single frame runs, so keys passed together are seen in the
    /// same frame, while two calls are two frames apart.
    /// </summary>
    void Press(params Key[] keys) { foreach (Key k in keys) _engine.Input.PressKey(k); _engine.RunFrames(1); }

    void Release(params Key[] keys) { foreach (Key k in keys) _engine.Input.ReleaseKey(k); _engine.RunFrames(1); }

    [Theory]
    [InlineData(Key.W, "Gas")]
    [InlineData(Key.Down, "Brake")]
    [InlineData(Key.A, "Left")]
    [InlineData(Key.Right, "Right")]
    [InlineData(Key.Space, "Handbrake")]
    [InlineData(Key.E, "Engine")]
    [InlineData(Key.L, "Lights")]
    [InlineData(Key.Q, "ReFuel")]
    public void KeyPressesAndReleasesItsNamedButton(Key key, string button)
    {
        Press(key);
        Assert.Equal(["+" + button], _buttons.events);
        Release(key);
        Assert.Equal(["+" + button, "-" + button], _buttons.events);
    }

    [Fact]
    public void SeveralKeysHeldActAsSeveralFingers()
    {
        Press(Key.W, Key.A);
        Press(Key.LeftShift);
        Release(Key.LeftShift);
        Assert.Equal(["+Gas", "+Left", "+Boost", "-Boost"], _buttons.events);
    }

    [Fact]
    public void SharedButtonStaysDownUntilItsLastKeyIsReleased()
    {
        Press(Key.W);
        Press(Key.Up);
        // W and Up both map to Gas. Pressing Up added no second "+Gas", and letting go of W while
        // Up is held must not add "-Gas".
        Release(Key.W);
        Assert.Equal(["+Gas"], _buttons.events);
        Release(Key.Up);
        Assert.Equal(["+Gas", "-Gas"], _buttons.events);
    }

    [Fact]
    public void KeysPushTheJoysticksAndOppositeKeysCancel()
    {
        // W and D give the left stick (1, 1), so a diagonal is not scaled to length one. Left
        // moves the right stick's X to -1. Adding S cancels W on the Y axis and leaves X at 1.
        Press(Key.W, Key.D, Key.Left);
        Assert.Equal(new Vector2(1f, 1f), _keys.leftStick);
        Assert.Equal(new Vector2(-1f, 0f), _keys.rightStick);
        Press(Key.S);
        Assert.Equal(new Vector2(1f, 0f), _keys.leftStick);
        Release(Key.W, Key.D, Key.Left, Key.S);
        Assert.Equal(Vector2.Zero, _keys.leftStick);
        Assert.Equal(Vector2.Zero, _keys.rightStick);
    }

    [Fact]
    public void DisablingReleasesButtonsStillHeld()
    {
        Press(Key.W, Key.Q);
        _keys.enabled = false;
        // No frame runs between disabling and these checks, so the releases have to happen while
        // enabled is being set. Their order is left open.
        Assert.Contains("-Gas", _buttons.events);
        Assert.Contains("-ReFuel", _buttons.events);
    }

    [Fact]
    public void HintKeyTogglesTheHints()
    {
        Assert.False(_keys.showHints);
        Press(DrivingKeyMap.hintsKey);
        Assert.True(_keys.showHints);
        // The key has to go up first, so that the next press is a new one and not the same key
        // still held.
        Release(DrivingKeyMap.hintsKey);
        Press(DrivingKeyMap.hintsKey);
        Assert.False(_keys.showHints);
    }

    [Fact]
    public void EveryDrivingButtonHasAKeyAndNoKeyPressesTwoButtons()
    {
        string[] driving = ["Gas", "Brake", "Left", "Right", "Handbrake", "Boost", "Engine", "Lights", "Horn", "Siren",
            "Gear", "Esp", "RotateCar", "Camera", "FlyMode", "JetEngine", "ReFuel"];
        var buttonEntries = DrivingKeyMap.entries.Where(e => e.button is not null).ToList();
        foreach (string b in driving) Assert.Contains(buttonEntries, e => e.button == b);
        // Two keys may share a button, but a key listed for two buttons would lower the distinct
        // count. Entries without a button were filtered out above, so a key may appear again among
        // those.
        Assert.Equal(buttonEntries.Count, buttonEntries.Select(e => e.key).Distinct().Count());
        Assert.DoesNotContain(DrivingKeyMap.entries, e => e.key == DrivingKeyMap.hintsKey);
    }

    [Fact]
    public void HintsListEveryKeyOfAButtonOnOneLine()
    {
        Assert.Contains("W/Up  Gas", DrivingKeyMap.hintLines());
    }
}
