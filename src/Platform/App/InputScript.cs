using System.Globalization;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Platform.App;

/// <summary>A script line that could not be read; names the line.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

public enum ScriptAction { Press, Release, Pointer, Type, Screenshot, Wait, Pause, Place, Autopilot, Quit }

/// <summary>
/// Drives the local vehicle for a script's <c>autopilot on|off</c>; a game registers one as an engine service.
/// </summary>
public interface IScriptAutopilot
{
    /// <summary>Switches the autopilot on or off; false when it cannot.</summary>
    bool Engage(bool on);
}

/// <summary>One command of a script, run at the start of its frame.</summary>
public sealed record ScriptCommand(int Frame, ScriptAction Action, int Line)
{
    public Key Key { get; init; }

    /// <summary>Name of the on-screen button, when the command presses a button rather than a key.</summary>
    public string? Button { get; init; }

    public Vector2 Pointer { get; init; }

    /// <summary>Pointer held after the command; null keeps the current state.</summary>
    public bool? PointerDown { get; init; }

    public string? File { get; init; }

    /// <summary>Characters a <c>type</c> command types into the focused text field, or the log text a <c>wait</c> waits for.</summary>
    public string? Text { get; init; }

    /// <summary>For a <c>wait</c>: how many lines holding its text the log must have written (the n-th wait for one text waits for the n-th line).</summary>
    public int Occurrence { get; init; }

    /// <summary>For a <c>pause</c>: how long it holds the script, seconds; for a <c>place</c>: how far ahead of the object, metres.</summary>
    public float Amount { get; init; }

    /// <summary>For a <c>place</c>: the object the local player is put at.</summary>
    public string? Target { get; init; }

    /// <summary>For <c>autopilot</c>: on or off.</summary>
    public bool On { get; init; }
}

/// <summary>
/// A run script: one command per line, <c>&lt;frame&gt; &lt;command&gt; &lt;args&gt;</c>, with <c>#</c> comments.
/// Commands: <c>press KEY</c>, <c>press button NAME</c>, <c>release …</c>, <c>tap …</c> (press, release a frame later),
/// <c>pointer X Y [down|up]</c>, <c>type TEXT</c>, <c>type-env NAME</c>, <c>wait TEXT</c>, <c>pause SECONDS</c>,
/// <c>place METRES NAME</c>, <c>autopilot on|off</c>, <c>screenshot FILE</c>, <c>quit</c>.
/// A <c>type-env</c> types the value of the environment variable NAME, read when the script is read, so that a harness
/// can hand over what it learns only at run time, such as a lobby code.
/// A <c>wait</c> holds the script's frame count until the log has written a line holding TEXT (at most
/// <see cref="WaitLimitSeconds"/> of real time), a <c>pause</c> for SECONDS of the engine's real clock; the frames of
/// the later commands count on from there. A <c>place</c> puts the local player at rest on the object called NAME,
/// facing its way, METRES ahead of it (negative: behind), for test runs that must start somewhere in particular.
/// </summary>
public sealed class InputScript
{
    /// <summary>How long a <c>wait</c> waits at most by default, and the longest <c>pause</c>.</summary>
    public const double WaitLimitSeconds = 120;

    /// <summary>How long a <c>wait</c> waits at most before the script goes on regardless.</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(WaitLimitSeconds);

    readonly List<ScriptCommand> _commands;
    readonly Dictionary<string, int> _logCounts = [];
    readonly object _gate = new();
    Log? _log;
    int _next;
    long _heldFrames;
    ScriptCommand? _waiting;
    System.Diagnostics.Stopwatch? _waitClock;
    double _pauseEnds;

    InputScript(List<ScriptCommand> commands)
    {
        _commands = commands;
        foreach (ScriptCommand c in commands)
            if (c.Action == ScriptAction.Wait) _logCounts[c.Text!] = 0;
    }

    /// <summary>True once the quit command has run.</summary>
    public bool QuitReached { get; private set; }

    /// <summary>The script's own frame: the run's frame less the frames spent in waits.</summary>
    public long ScriptFrame(long frame) => frame - _heldFrames;

    /// <summary>Counts the log lines that the waits look for, from now on; call before the run logs anything it may wait for.</summary>
    public void Watch(Log log)
    {
        if (_log is not null || _logCounts.Count == 0) return;
        _log = log;
        log.LineWritten += OnLine;
    }

    void OnLine(string line, bool error)
    {
        lock (_gate)
        {
            foreach (string text in _logCounts.Keys)
                if (line.Contains(text, StringComparison.Ordinal)) _logCounts[text]++;
        }
    }

    int LogCount(string text)
    {
        lock (_gate) return _logCounts.GetValueOrDefault(text);
    }

    /// <summary>Commands in frame order (lines of the same frame keep their order).</summary>
    public IReadOnlyList<ScriptCommand> Commands => _commands;

    /// <summary>
    /// Where the last pointer command left the primary pointer and whether it is held; a window backend
    /// re-applies it after reading the real mouse, so a still mouse does not undo the script.
    /// </summary>
    public (Vector2 position, bool held)? PointerOverride { get; set; }

    /// <summary>Frame of the first quit command, or null.</summary>
    public int? QuitFrame => _commands.Where(c => c.Action == ScriptAction.Quit).Select(c => (int?)c.Frame).Min();

    /// <summary>Reads a script; <paramref name="environment"/> looks up <c>type-env</c> variables (the process's by default).</summary>
    public static InputScript Parse(string text, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var list = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            list.AddRange(ParseLine(line, i + 1, environment));
        }
        var seen = new Dictionary<string, int>();
        List<ScriptCommand> ordered = [.. list.OrderBy(c => c.Frame)];
        for (int i = 0; i < ordered.Count; i++)
        {
            if (ordered[i].Action != ScriptAction.Wait) continue;
            int k = seen[ordered[i].Text!] = seen.GetValueOrDefault(ordered[i].Text!) + 1;
            ordered[i] = ordered[i] with { Occurrence = k };
        }
        return new InputScript(ordered);
    }

    static IEnumerable<ScriptCommand> ParseLine(string line, int n, Func<string, string?> environment)
    {
        string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw new ScriptParseException(n, $"'{parts[0]}' is not a frame number (a whole number, 0 or more).");
        if (parts.Length < 2) throw new ScriptParseException(n, "a command is missing after the frame number.");
        string cmd = parts[1].ToLowerInvariant();
        string[] args = parts[2..];
        switch (cmd)
        {
            case "press":
            case "release":
            case "tap":
            {
                ScriptCommand target = Target(args, frame, n, cmd);
                if (cmd == "tap")
                {
                    yield return target with { Action = ScriptAction.Press };
                    yield return target with { Action = ScriptAction.Release, Frame = frame + 1 };
                }
                else yield return target with { Action = cmd == "press" ? ScriptAction.Press : ScriptAction.Release };
                break;
            }
            case "pointer":
            {
                if (args.Length is < 2 or > 3) throw new ScriptParseException(n, "pointer needs X Y and optionally down or up.");
                if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                    !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
                    !float.IsFinite(x) || !float.IsFinite(y))
                    throw new ScriptParseException(n, $"pointer position '{string.Join(' ', args.Take(2))}' is not two numbers.");
                bool? down = null;
                if (args.Length == 3)
                    down = args[2].ToLowerInvariant() switch
                    {
                        "down" => true,
                        "up" => false,
                        _ => throw new ScriptParseException(n, $"pointer state '{args[2]}' must be down or up."),
                    };
                yield return new ScriptCommand(frame, ScriptAction.Pointer, n) { Pointer = new Vector2(x, y), PointerDown = down };
                break;
            }
            case "type":
                if (args.Length == 0) throw new ScriptParseException(n, "type needs the text to type.");
                yield return new ScriptCommand(frame, ScriptAction.Type, n) { Text = string.Join(' ', args) };
                break;
            case "type-env":
            {
                if (args.Length != 1) throw new ScriptParseException(n, "type-env needs one environment variable name.");
                string? value = environment(args[0]);
                if (string.IsNullOrEmpty(value)) throw new ScriptParseException(n, $"environment variable '{args[0]}' is not set.");
                yield return new ScriptCommand(frame, ScriptAction.Type, n) { Text = value };
                break;
            }
            case "wait":
                if (args.Length == 0) throw new ScriptParseException(n, "wait needs the log text to wait for.");
                yield return new ScriptCommand(frame, ScriptAction.Wait, n) { Text = string.Join(' ', args) };
                break;
            case "pause":
                if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) ||
                    !float.IsFinite(seconds) || seconds <= 0f || seconds > WaitLimitSeconds)
                    throw new ScriptParseException(n, $"pause needs one number of seconds (more than 0, at most {WaitLimitSeconds:0}).");
                yield return new ScriptCommand(frame, ScriptAction.Pause, n) { Amount = seconds };
                break;
            case "place":
                if (args.Length < 2 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float metres) || !float.IsFinite(metres))
                    throw new ScriptParseException(n, "place needs a distance in metres (negative: behind) and an object's name.");
                yield return new ScriptCommand(frame, ScriptAction.Place, n) { Amount = metres, Target = string.Join(' ', args[1..]) };
                break;
            case "screenshot":
                if (args.Length == 0) throw new ScriptParseException(n, "screenshot needs a file name.");
                yield return new ScriptCommand(frame, ScriptAction.Screenshot, n) { File = string.Join(' ', args) };
                break;
            case "autopilot":
                bool on = args.Length == 1 ? args[0].ToLowerInvariant() switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new ScriptParseException(n, $"autopilot state '{args[0]}' must be on or off."),
                } : throw new ScriptParseException(n, "autopilot needs on or off.");
                yield return new ScriptCommand(frame, ScriptAction.Autopilot, n) { On = on };
                break;
            case "quit":
                if (args.Length > 0) throw new ScriptParseException(n, "quit takes no arguments.");
                yield return new ScriptCommand(frame, ScriptAction.Quit, n);
                break;
            default:
                throw new ScriptParseException(n, $"unknown command '{parts[1]}' (press, release, tap, pointer, type, type-env, wait, pause, place, autopilot, screenshot, quit).");
        }
    }

    static ScriptCommand Target(string[] args, int frame, int n, string cmd)
    {
        if (args.Length == 0) throw new ScriptParseException(n, $"{cmd} needs a key or 'button NAME'.");
        if (args[0].Equals("button", StringComparison.OrdinalIgnoreCase))
        {
            if (args.Length < 2) throw new ScriptParseException(n, $"{cmd} button needs a button name.");
            return new ScriptCommand(frame, ScriptAction.Press, n) { Button = string.Join(' ', args[1..]) };
        }
        if (args.Length > 1) throw new ScriptParseException(n, $"{cmd} takes one key name, not '{string.Join(' ', args)}'.");
        if (!TryParseKey(args[0], out Key key)) throw new ScriptParseException(n, $"unknown key '{args[0]}'.");
        return new ScriptCommand(frame, ScriptAction.Press, n) { Key = key };
    }

    /// <summary>A key by its name in <see cref="Key"/> (any case); a single digit means its number key.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "D" + name;
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || name.Contains(',')) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>
    /// Runs the commands of a frame against an engine (called once a frame, frames counting up); a screenshot goes
    /// to <paramref name="screenshot"/>. While a wait holds, nothing runs and the script's frame stands still.
    /// </summary>
    public void Apply(Engine engine, long frame, Action<string> screenshot)
    {
        if (_waiting is { } w)
        {
            if (w.Action == ScriptAction.Pause ? engine.Time.realtimeSinceStartupAsDouble >= _pauseEnds : LogCount(w.Text!) >= w.Occurrence)
                _waiting = null;
            else if (w.Action == ScriptAction.Wait && _waitClock!.Elapsed >= WaitLimit)
            {
                engine.Log.Error($"Script line {w.Line}: no log line with '{w.Text}' after {WaitLimit.TotalSeconds:0.#} s; the script goes on.");
                _waiting = null;
            }
            else
            {
                _heldFrames++;
                return;
            }
        }
        long at = ScriptFrame(frame);
        while (_next < _commands.Count && _commands[_next].Frame <= at)
        {
            ScriptCommand c = _commands[_next++];
            switch (c.Action)
            {
                case ScriptAction.Press when c.Button is null: engine.Input.PressKey(c.Key); break;
                case ScriptAction.Release when c.Button is null: engine.Input.ReleaseKey(c.Key); break;
                case ScriptAction.Press or ScriptAction.Release:
                    PressButton(engine, c);
                    break;
                case ScriptAction.Pointer:
                    bool held = c.PointerDown ?? PointerOverride?.held ?? engine.Input.PointerHeld;
                    PointerOverride = (c.Pointer, held);
                    engine.Input.SetPointer(c.Pointer, held);
                    break;
                case ScriptAction.Type: engine.Input.TypeText(c.Text!); break;
                case ScriptAction.Screenshot: screenshot(c.File!); break;
                case ScriptAction.Wait:
                    if (_log is null) engine.Log.Error($"Script line {c.Line}: the log is not watched; '{c.Text}' is not waited for.");
                    else if (LogCount(c.Text!) < c.Occurrence)
                    {
                        _waiting = c;
                        _waitClock = System.Diagnostics.Stopwatch.StartNew();
                        _heldFrames++;
                        return;
                    }
                    break;
                case ScriptAction.Pause:
                    _waiting = c;
                    _pauseEnds = engine.Time.realtimeSinceStartupAsDouble + c.Amount;
                    _heldFrames++;
                    return;
                case ScriptAction.Place: Place(engine, c); break;
                case ScriptAction.Autopilot:
                    if (engine.GetService<IScriptAutopilot>() is not { } pilot)
                        engine.Log.Error($"Script line {c.Line}: there is no autopilot to switch {(c.On ? "on" : "off")}.");
                    else if (!pilot.Engage(c.On))
                        engine.Log.Error($"Script line {c.Line}: the autopilot could not be switched {(c.On ? "on" : "off")}.");
                    break;
                case ScriptAction.Quit: QuitReached = true; break; // the host ends the run after this frame
            }
        }
    }

    /// <summary>Points around a placed vehicle whose ground must be there at once: its middle and four corners.</summary>
    static readonly Vector3[] PlaceFootprint = [Vector3.Zero, new(-2f, 0, -4f), new(2f, 0, -4f), new(-2f, 0, 4f), new(2f, 0, 4f)];

    /// <summary>Puts the local player at rest on the named object, facing its way, <see cref="ScriptCommand.Amount"/> metres ahead of it.</summary>
    static void Place(Engine engine, ScriptCommand c)
    {
        GameObject? player = engine.LocalPlayer;
        GameObject? at = engine.Objects.FindByName(c.Target!);
        if (player is null || player.IsDestroyed || at is null)
        {
            string what = player is null || player.IsDestroyed ? "there is no local player" : $"no active object is called '{c.Target}'";
            engine.Log.Error($"Script line {c.Line}: cannot place the local player: {what}.");
            return;
        }
        Quaternion rotation = at.transform.rotation;
        Vector3 position = at.transform.position + at.transform.forward * c.Amount;
        // Streamed ground far from where the player was may have no colliders yet, and the physics steps of this
        // frame come before the streamer's next look: the ground under the new place is built now.
        foreach (TerrainStreamer terrain in engine.Objects.FindObjectsOfType<TerrainStreamer>())
            foreach (Vector3 corner in PlaceFootprint) terrain.EnsureColliderAt(position + Vector3.Transform(corner, rotation));
        // A body made kinematic for the move loses its speed; it gets its own state back after.
        Rigidbody? body = player.GetComponent<Rigidbody>();
        bool kinematic = body?.isKinematic ?? false;
        if (body is not null) body.isKinematic = true;
        player.transform.SetPositionAndRotation(position, rotation);
        if (body is not null) body.isKinematic = kinematic;
        engine.Log.Info($"Script line {c.Line}: {player.name} placed {c.Amount:0.#} m from {c.Target}.");
    }

    static void PressButton(Engine engine, ScriptCommand c)
    {
        INamedButtonInput? buttons = engine.GetService<INamedButtonInput>();
        bool press = c.Action == ScriptAction.Press;
        if (buttons is null)
        {
            engine.Log.Error($"Script line {c.Line}: no on-screen buttons to press '{c.Button}'.");
            return;
        }
        bool ok = press ? buttons.Press(c.Button!) : buttons.Release(c.Button!);
        if (!ok) engine.Log.Error($"Script line {c.Line}: no active button named '{c.Button}'.");
    }
}
