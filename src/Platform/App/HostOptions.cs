using System.Globalization;

namespace Motorworld.Platform.App;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Picks the loop: GameHost runs its own paced loop when true and the window loop otherwise.
    /// </summary>
    public bool Headless { get; init; }
    public string? DataDir { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Deterministic frame time in seconds; null uses the real clock.</summary>
    public float? FixedDt { get; init; }

    /// <summary>Seed of the engine's random numbers; null for a time-based seed.</summary>
    public int? Seed { get; init; }

    public string? ScriptPath { get; init; }
    /// <summary>
    /// Taken on the last frame of the run; a headless run only logs that it was skipped.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Scene to start in instead of the first of the list (sandboxes and test grounds).</summary>
    public string? Scene { get; init; }
    public bool Help { get; init; }

    /// <summary>Host an online session of this name once the game has started.</summary>
    public string? HostSession { get; init; }

    /// <summary>Join the online session with this lobby code once the game has started.</summary>
    public string? JoinCode { get; init; }

    /// <summary>Join the public session of this name from the session list once the game has started.</summary>
    public string? JoinSession { get; init; }

    /// <summary>A session hosted from the command line is private (joined by code only).</summary>
    public bool Private { get; init; }

    public const string Usage = """
        Usage: Motorworld [options]
          --headless          run without a window, audio or drawing
          --data-dir DIR      keep saves, preferences and log.txt in DIR
          --frames N          quit after N frames
          --fixed-dt S        advance every frame by S seconds (deterministic runs)
          --seed N            seed the random numbers (replayable runs)
          --script FILE       run the input script FILE (press/release keys and buttons, pointer, screenshot, quit)
          --screenshot FILE   save the last frame as a PNG (windowed runs)
          --scene NAME        start in the scene NAME instead of the intro (test grounds)
          --host-session NAME host an online session called NAME
          --join-code CODE    join the online session whose lobby code is CODE
          --join-session NAME join the public session called NAME from the session list
          --private           make the hosted session private (joined by code only)
          --help              show this text
        """;

    /// <summary>Reads the arguments; on failure returns null and a message naming the bad option.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--data-dir":
                    if (Value() is not string dir || dir.Length == 0) { error = "--data-dir needs a folder."; return null; }
                    o = o with { DataDir = dir };
                    break;
                case "--frames":
                    if (Value() is not string f || !int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    { error = "--frames needs a whole number of frames above 0."; return null; }
                    o = o with { Frames = frames };
                    break;
                case "--fixed-dt":
                    if (Value() is not string s || !float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) ||
                        !float.IsFinite(dt) || dt <= 0 || dt > 1)
                    { error = "--fixed-dt needs a frame time in seconds above 0 and at most 1 (for example 0.0166667)."; return null; }
                    o = o with { FixedDt = dt };
                    break;
                case "--seed":
                    if (Value() is not string n || !int.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    { error = "--seed needs a whole number."; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--script":
                    if (Value() is not string script) { error = "--script needs a file."; return null; }
                    o = o with { ScriptPath = script };
                    break;
                case "--screenshot":
                    if (Value() is not string shot) { error = "--screenshot needs a file."; return null; }
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--scene":
                    if (Value() is not string scene) { error = "--scene needs a scene name."; return null; }
                    o = o with { Scene = scene };
                    break;
                case "--host-session":
                    if (Value() is not string session || session.Trim().Length == 0) { error = "--host-session needs a session name."; return null; }
                    o = o with { HostSession = session };
                    break;
                case "--join-code":
                    if (Value() is not string code || code.Trim().Length == 0) { error = "--join-code needs a lobby code."; return null; }
                    o = o with { JoinCode = code };
                    break;
                case "--join-session":
                    if (Value() is not string listed || listed.Trim().Length == 0) { error = "--join-session needs a session name."; return null; }
                    o = o with { JoinSession = listed };
                    break;
                case "--private": o = o with { Private = true }; break;
                default:
                    error = $"Unknown option '{a}'.";
                    return null;
            }
        }
        if ((o.HostSession is null ? 0 : 1) + (o.JoinCode is null ? 0 : 1) + (o.JoinSession is null ? 0 : 1) > 1)
        {
            error = "--host-session, --join-code and --join-session cannot be used together.";
            return null;
        }
        return o;
    }
}
