using System.Globalization;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Platform.App;

/// <summary>A script line that could not be read; names the line.</summary>
public sealed class ScriptParseException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

public enum ScriptAction { Press, Release, Pointer, Type, WaitLog, Screenshot, Quit }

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

    /// <summary>Characters a <c>type</c> command types into the focused text field; the text a <c>wait-log</c> waits for.</summary>
    public string? Text { get; init; }
}

/// <summary>
/// A run script: one command per line, <c>&lt;frame&gt; &lt;command&gt; &lt;args&gt;</c>, with <c>#</c> comments.
/// Commands: <c>press KEY</c>, <c>press button NAME</c>, <c>release …</c>, <c>tap …</c> (press, release a frame later),
/// <c>pointer X Y [down|up]</c>, <c>type TEXT</c>, <c>type-env NAME</c> (types the value of the environment variable
/// NAME, read when the script is read, so a harness can hand over what it learns only at run time, such as a lobby
/// code), <c>wait-log TEXT</c>, <c>screenshot FILE</c>, <c>quit</c>.
/// <c>wait-log TEXT</c> holds the script at its frame until a line of the game's log contains TEXT: a line after the
/// one the previous wait matched (from the run's first lines for the first wait), so waits go through the log in
/// order and a second wait for one text needs a second line. It holds for at most <see cref="WaitLogSeconds"/> of
/// real time (then an error is logged and the script goes on); the frames of the later commands count on from the
/// frame the wait ends in.
/// </summary>
public sealed class InputScript
{

    readonly List<ScriptCommand> _commands;
    readonly object _gate = new();
    readonly List<string> _lines = [];
    Engine? _watched;
    long _held;
    ScriptCommand? _waiting;
    DateTime _waitUntil;
    int _matched, _scanned;

    InputScript(List<ScriptCommand> commands) => _commands = commands;

    /// <summary>Longest real time a <c>wait-log</c> holds the script.</summary>
    public double WaitLogSeconds { get; set; } = 180;

    /// <summary>Frames the script has stood still in <c>wait-log</c> commands so far.</summary>
    public long HeldFrames => _held;

    /// <summary>True when <paramref name="frame"/> of the run is at or past the script's quit, counting the frames held in waits.</summary>
    public bool QuitsAt(long frame) => _waiting is null && QuitFrame is int q && frame - _held >= q;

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
        return new InputScript([.. list.OrderBy(c => c.Frame)]);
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
            case "wait-log":
                if (args.Length == 0) throw new ScriptParseException(n, "wait-log needs the text to wait for.");
                yield return new ScriptCommand(frame, ScriptAction.WaitLog, n) { Text = string.Join(' ', args) };
                break;
            case "screenshot":
                if (args.Length == 0) throw new ScriptParseException(n, "screenshot needs a file name.");
                yield return new ScriptCommand(frame, ScriptAction.Screenshot, n) { File = string.Join(' ', args) };
                break;
            case "quit":
                if (args.Length > 0) throw new ScriptParseException(n, "quit takes no arguments.");
                yield return new ScriptCommand(frame, ScriptAction.Quit, n);
                break;
            default:
                throw new ScriptParseException(n, $"unknown command '{parts[1]}' (press, release, tap, pointer, type, type-env, wait-log, screenshot, quit).");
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
    /// Runs the commands of a frame of the run against an engine (the script's frame is the run's less the frames
    /// held in waits); a screenshot goes to <paramref name="screenshot"/>.
    /// </summary>
    public void Apply(Engine engine, long frame, Action<string> screenshot)
    {
        Watch(engine);
        int start = 0;
        if (_waiting is { } wait)
        {
            if (!Seen(wait.Text!))
            {
                if (DateTime.UtcNow < _waitUntil)
                {
                    _held++;
                    return;
                }
                engine.Log.Error($"Script line {wait.Line}: no log line with '{wait.Text}' after {WaitLogSeconds:0} s; the script goes on.");
            }
            // The wait ended in this frame: the rest of its frame's commands run now.
            _held++;
            _waiting = null;
            start = _commands.IndexOf(wait) + 1;
        }
        long scriptFrame = frame - _held;
        for (int i = start; i < _commands.Count; i++)
        {
            ScriptCommand c = _commands[i];
            if (c.Frame != scriptFrame) continue;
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
                case ScriptAction.WaitLog:
                    // Each wait looks from the line after the last match, whatever a wait that timed out looked at.
                    lock (_gate) _scanned = _matched;
                    if (Seen(c.Text!)) break;
                    _waiting = c;
                    _waitUntil = DateTime.UtcNow.AddSeconds(WaitLogSeconds);
                    return;
                case ScriptAction.Screenshot: screenshot(c.File!); break;
                case ScriptAction.Quit: break; // the host ends the run after this frame
            }
        }
    }

    /// <summary>Keeps the engine's log lines from the script's first frame on (and the recent ones before it) for the waits.</summary>
    void Watch(Engine engine)
    {
        if (_watched == engine || !_commands.Exists(c => c.Action == ScriptAction.WaitLog)) return;
        _watched = engine;
        lock (_gate)
        {
            // Lines come from any thread (network and backend callbacks).
            engine.Log.LineWritten += (line, _) => { lock (_gate) _lines.Add(line); };
            _lines.AddRange(engine.Log.Recent);
        }
    }

    /// <summary>
    /// True once a kept line after the one the previous wait matched contains the text (that line then becomes the
    /// mark for the next wait); looks only at the lines that came since its last look.
    /// </summary>
    bool Seen(string text)
    {
        lock (_gate)
        {
            for (; _scanned < _lines.Count; _scanned++)
            {
                if (!_lines[_scanned].Contains(text, StringComparison.Ordinal)) continue;
                _matched = ++_scanned;
                return true;
            }
            return false;
        }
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
