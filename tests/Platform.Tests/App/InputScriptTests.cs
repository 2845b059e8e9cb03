using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Input;

namespace Motorworld.Platform.Tests.App;

public class InputScriptTests
{
    [Fact]
    public void Commands_are_read_in_frame_order_with_comments_and_blank_lines_ignored()
    {
        InputScript s = InputScript.Parse("""
            # drive forward, then honk
            10 press W
            5 pointer 100 200.5 down

            12 tap button Horn Button   # names may have spaces
            40 release w
            50 type Hello  there
            55 type-env LOBBY_CODE
            60 screenshot shots/end.png
            61 quit
            """, name => name == "LOBBY_CODE" ? "K7QX2M" : null);
        Assert.Equal([5, 10, 12, 13, 40, 50, 55, 60, 61], s.Commands.Select(c => c.Frame));
        Assert.Equal(new Vector2(100, 200.5f), s.Commands[0].Pointer);
        Assert.True(s.Commands[0].PointerDown);
        Assert.Equal(Key.W, s.Commands[1].Key);
        Assert.Equal((ScriptAction.Press, "Horn Button"), (s.Commands[2].Action, s.Commands[2].Button));
        Assert.Equal((ScriptAction.Release, "Horn Button"), (s.Commands[3].Action, s.Commands[3].Button));
        Assert.Equal((ScriptAction.Release, Key.W), (s.Commands[4].Action, s.Commands[4].Key));
        Assert.Equal((ScriptAction.Type, "Hello there"), (s.Commands[5].Action, s.Commands[5].Text));
        Assert.Equal((ScriptAction.Type, "K7QX2M"), (s.Commands[6].Action, s.Commands[6].Text));
        Assert.Equal("shots/end.png", s.Commands[7].File);
        Assert.Equal(61, s.QuitFrame);
    }

    [Theory]
    [InlineData("press W", 1, "'press' is not a frame number")]
    [InlineData("-3 press W", 1, "'-3' is not a frame number")]
    [InlineData("10", 1, "a command is missing")]
    [InlineData("# ok\n10 jump", 2, "unknown command 'jump'")]
    [InlineData("10 press", 1, "press needs a key")]
    [InlineData("10 press Banana", 1, "unknown key 'Banana'")]
    [InlineData("10 press 1,2", 1, "unknown key '1,2'")]
    [InlineData("10 press 300", 1, "unknown key '300'")]
    [InlineData("10 press W A", 1, "press takes one key name")]
    [InlineData("10 release button", 1, "release button needs a button name")]
    [InlineData("1 press W\n\n3 pointer 10", 3, "pointer needs X Y")]
    [InlineData("3 pointer x 10", 1, "pointer position 'x 10' is not two numbers")]
    [InlineData("3 pointer 1 2 sideways", 1, "pointer state 'sideways'")]
    [InlineData("3 screenshot", 1, "screenshot needs a file name")]
    [InlineData("3 quit now", 1, "quit takes no arguments")]
    [InlineData("3 type", 1, "type needs the text")]
    [InlineData("3 type-env", 1, "type-env needs one environment variable name")]
    [InlineData("3 type-env A B", 1, "type-env needs one environment variable name")]
    [InlineData("1 quit\n3 type-env UNSET", 2, "environment variable 'UNSET' is not set")]
    [InlineData("3 type-env EMPTY", 1, "environment variable 'EMPTY' is not set")]
    [InlineData("3 wait-log", 1, "wait-log needs the text")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text, name => name == "EMPTY" ? "" : null));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    /// <summary>Runs the script over run frames 0 to <paramref name="frames"/> − 1, logging a line before the frames named; gives (run frame, file) of each screenshot and the first run frame the script quits at.</summary>
    static (List<(long frame, string file)> shots, long? quit) Run(InputScript script, Motorworld.Platform.Core.Engine engine, int frames, Dictionary<long, string> lines)
    {
        var shots = new List<(long, string)>();
        long? quit = null;
        for (long f = 0; f < frames; f++)
        {
            if (lines.TryGetValue(f, out string? line)) engine.Log.Info(line);
            script.Apply(engine, f, file => shots.Add((f, file)));
            if (quit is null && script.QuitsAt(f)) quit = f;
        }
        return (shots, quit);
    }

    [Fact]
    public void A_wait_holds_the_script_until_its_line_is_logged_and_later_frames_count_on_from_there()
    {
        using var t = new Motorworld.TestSupport.TestEngine();
        InputScript s = InputScript.Parse("""
            0 screenshot a
            2 wait-log world ready
            2 screenshot b
            3 screenshot c
            4 wait-log ready at
            4 screenshot d
            6 quit
            """);
        // "world ready" is logged before run frame 10: script frame 2 lasts from run frame 2 to 10. The second wait
        // looks only after the line the first one matched, though that line holds its text too.
        var (shots, quit) = Run(s, t.Engine, 30, new() { [10] = "the world ready at last", [13] = "ready at two" });
        Assert.Equal([(0L, "a"), (10L, "b"), (11L, "c"), (13L, "d")], shots);
        Assert.Equal(9, s.HeldFrames);
        Assert.Equal(15, quit);
    }

    [Fact]
    public void A_line_logged_before_its_wait_counts_once_and_a_wait_past_its_time_goes_on_with_an_error()
    {
        using var t = new Motorworld.TestSupport.TestEngine();
        t.Engine.Log.Info("Joined Successfully");
        InputScript twice = InputScript.Parse("1 wait-log Joined\n1 screenshot a\n2 wait-log Joined\n2 screenshot b\n3 quit");
        var (shots, quit) = Run(twice, t.Engine, 8, new() { [4] = "Joined Successfully" });
        Assert.Equal([(1L, "a"), (4L, "b")], shots);
        Assert.Equal(5, quit);

        // The wait after one that timed out still finds the line the other looked past.
        InputScript never = InputScript.Parse("1 wait-log never logged\n2 screenshot b\n3 wait-log Successfully\n3 screenshot c");
        never.WaitLogSeconds = 0;
        (shots, _) = Run(never, t.Engine, 6, []);
        Assert.Equal([(3L, "b"), (4L, "c")], shots);
        Assert.Contains(t.Engine.Log.Recent, l => l.StartsWith("Script line 1: no log line with 'never logged'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("7", Key.D7)]
    [InlineData("f12", Key.F12)]
    public void Keys_are_named_as_in_the_key_list(string name, Key key)
    {
        Assert.True(InputScript.TryParseKey(name, out Key k));
        Assert.Equal(key, k);
    }
}
