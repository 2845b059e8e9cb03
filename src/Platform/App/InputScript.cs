using System.Diagnostics;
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

public enum ScriptAction { Press, Release, Pointer, Type, Screenshot, Quit, Await, Autopilot }

/// <summary>
/// Drives the local vehicle for a script's <c>autopilot on|off</c>; a game registers one as an engine service.
/// </summary>
public interface IScriptAutopilot
{
    /// <summary>Switches the autopilot on or off; false when it cannot (nothing to drive).</summary>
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

    /// <summary>Characters a <c>type</c> command types, or the log text an <c>await</c> waits for.</summary>
    public string? Text { get; init; }

    /// <summary>For <c>autopilot</c>: on or off.</summary>
    public bool On { get; init; }
}

/// <summary>
/// A run script: one command per line, <c>&lt;frame&gt; &lt;command&gt; &lt;args&gt;</c>, with <c>#</c> comments.
/// Commands: <c>press KEY</c>, <c>press button NAME</c>, <c>release …</c>, <c>tap …</c> (press, release a frame later),
/// <c>pointer X Y [down|up]</c>, <c>type TEXT</c>, <c>screenshot FILE</c>, <c>await TEXT</c>, <c>autopilot on|off</c>,
/// <c>quit</c>.
/// </summary>
/// <remarks>
/// Frames count on the script's own clock: the engine's frames less those spent in an <c>await</c>, which holds
/// the script until a log line containing its text has been written since the line the previous await took (or
/// since the script began), at most <see cref="AwaitLimit"/> of real time.
/// </remarks>
public sealed class InputScript
{
    /// <summary>Longest an <c>await</c> holds the script; then it logs an error and the script goes on.</summary>
    public static readonly TimeSpan AwaitLimit = TimeSpan.FromSeconds(240);

    readonly List<ScriptCommand> _commands;
    readonly List<string> _lines = [];
    Engine? _attached;
    int _next;
    long _awaitSince = -1;

    InputScript(List<ScriptCommand> commands) => _commands = commands;

    /// <summary>The script's frame: engine frames stepped so far, less the frames spent waiting in an await.</summary>
    public long Frame { get; private set; }

    /// <summary>True once a quit command has run: the host ends the run after this frame.</summary>
    public bool Quitting { get; private set; }

    /// <summary>Commands in frame order (lines of the same frame keep their order).</summary>
    public IReadOnlyList<ScriptCommand> Commands => _commands;

    /// <summary>
    /// Where the last pointer command left the primary pointer and whether it is held; a window backend
    /// re-applies it after reading the real mouse, so a still mouse does not undo the script.
    /// </summary>
    public (Vector2 position, bool held)? PointerOverride { get; set; }

    /// <summary>Frame of the first quit command, or null.</summary>
    public int? QuitFrame => _commands.Where(c => c.Action == ScriptAction.Quit).Select(c => (int?)c.Frame).Min();

    public static InputScript Parse(string text)
    {
        var list = new List<ScriptCommand>();
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            list.AddRange(ParseLine(line, i + 1));
        }
        return new InputScript([.. list.OrderBy(c => c.Frame)]);
    }

    static IEnumerable<ScriptCommand> ParseLine(string line, int n)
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
            case "screenshot":
                if (args.Length == 0) throw new ScriptParseException(n, "screenshot needs a file name.");
                yield return new ScriptCommand(frame, ScriptAction.Screenshot, n) { File = string.Join(' ', args) };
                break;
            case "await":
                if (args.Length == 0) throw new ScriptParseException(n, "await needs the log text to wait for.");
                yield return new ScriptCommand(frame, ScriptAction.Await, n) { Text = string.Join(' ', args) };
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
                throw new ScriptParseException(n, $"unknown command '{parts[1]}' (press, release, tap, pointer, type, screenshot, await, autopilot, quit).");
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
    /// Runs the commands due at the script's frame against an engine, then moves the script's clock on unless an
    /// await holds it; a screenshot goes to <paramref name="screenshot"/>. Called once per engine frame.
    /// </summary>
    public void Step(Engine engine, Action<string> screenshot)
    {
        Attach(engine);
        while (_next < _commands.Count && _commands[_next].Frame <= Frame)
        {
            ScriptCommand c = _commands[_next];
            if (c.Action == ScriptAction.Await && !Awaited(engine, c)) return;
            Run(engine, c, screenshot);
            _next++;
        }
        Frame++;
    }

    void Attach(Engine engine)
    {
        if (_attached == engine) return;
        if (_attached is not null) _attached.Log.LineWritten -= OnLine;
        _attached = engine;
        engine.Log.LineWritten += OnLine;
    }

    // Lines may be written from any thread (the log is shared with background work).
    void OnLine(string line, bool error)
    {
        lock (_lines) _lines.Add(line);
    }

    /// <summary>True once a line with the await's text has come (the lines up to it are used up) or the wait ran out.</summary>
    bool Awaited(Engine engine, ScriptCommand c)
    {
        lock (_lines)
        {
            int at = _lines.FindIndex(l => l.Contains(c.Text!, StringComparison.Ordinal));
            if (at >= 0)
            {
                _lines.RemoveRange(0, at + 1);
                _awaitSince = -1;
                return true;
            }
        }
        if (_awaitSince < 0) _awaitSince = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_awaitSince) < AwaitLimit) return false;
        _awaitSince = -1;
        engine.Log.Error($"Script line {c.Line}: no log line with '{c.Text}' came within {AwaitLimit.TotalSeconds:0} s; going on.");
        return true;
    }

    void Run(Engine engine, ScriptCommand c, Action<string> screenshot)
    {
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
            case ScriptAction.Autopilot:
                if (engine.GetService<IScriptAutopilot>() is not { } pilot)
                    engine.Log.Error($"Script line {c.Line}: there is no autopilot to switch {(c.On ? "on" : "off")}.");
                else if (!pilot.Engage(c.On))
                    engine.Log.Error($"Script line {c.Line}: the autopilot could not be switched {(c.On ? "on" : "off")}.");
                break;
            case ScriptAction.Await: break; // waited for before it runs
            case ScriptAction.Quit: Quitting = true; break;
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
