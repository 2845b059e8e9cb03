using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.TestSupport;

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
            60 screenshot shots/end.png
            61 quit
            """);
        Assert.Equal([5, 10, 12, 13, 40, 50, 60, 61], s.Commands.Select(c => c.Frame));
        Assert.Equal(new Vector2(100, 200.5f), s.Commands[0].Pointer);
        Assert.True(s.Commands[0].PointerDown);
        Assert.Equal(Key.W, s.Commands[1].Key);
        Assert.Equal((ScriptAction.Press, "Horn Button"), (s.Commands[2].Action, s.Commands[2].Button));
        Assert.Equal((ScriptAction.Release, "Horn Button"), (s.Commands[3].Action, s.Commands[3].Button));
        Assert.Equal((ScriptAction.Release, Key.W), (s.Commands[4].Action, s.Commands[4].Key));
        Assert.Equal((ScriptAction.Type, "Hello there"), (s.Commands[5].Action, s.Commands[5].Text));
        Assert.Equal("shots/end.png", s.Commands[6].File);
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
    [InlineData("3 wait", 1, "wait needs the log text")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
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

    /// <summary>Runs the script for the given frames and returns at which run frame each screenshot was taken.</summary>
    static List<(long frame, string file)> Run(InputScript s, Engine e, long from, long to, List<(long, string)>? shots = null)
    {
        shots ??= [];
        for (long f = from; f < to; f++)
        {
            long at = f;
            s.Apply(e, f, file => shots.Add((at, file)));
        }
        return shots;
    }

    [Fact]
    public void A_wait_holds_the_frame_count_until_its_log_line_and_the_nth_wait_for_a_text_needs_its_nth_line()
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        InputScript s = InputScript.Parse("""
            0 screenshot a
            1 wait ready
            1 screenshot b
            3 screenshot c
            4 wait ready
            5 screenshot d
            6 quit
            """);
        Assert.Equal([1, 2], s.Commands.Where(c => c.Action == ScriptAction.Wait).Select(c => c.Occurrence));
        s.Watch(e.Log);
        // Nothing after the wait runs while the line has not come, however many frames go by.
        List<(long, string)> shots = Run(s, e, 0, 50);
        Assert.Equal([(0L, "a")], shots);
        Assert.Equal(1, s.ScriptFrame(50));
        e.Log.Info("all ready now");
        Run(s, e, 50, 60, shots);
        // The line came before frame 50: b runs there, c two frames on; the second wait needs a second line.
        Assert.Equal([(0L, "a"), (50L, "b"), (52L, "c")], shots);
        Assert.False(s.QuitReached);
        e.Log.Info("ready again");
        Run(s, e, 60, 70, shots);
        Assert.Equal((61L, "d"), shots[^1]);
        Assert.True(s.QuitReached);
    }

    [Fact]
    public void A_line_logged_before_the_script_reaches_its_wait_counts_and_a_wait_gives_up_after_its_limit()
    {
        using var t = new TestEngine();
        Engine e = t.Engine;
        InputScript s = InputScript.Parse("0 wait early\n0 screenshot a\n1 wait never\n1 screenshot b");
        s.WaitLimit = TimeSpan.FromMilliseconds(50);
        s.Watch(e.Log);
        e.Log.Info("it came early");
        List<(long, string)> shots = Run(s, e, 0, 1);
        Assert.Equal([(0L, "a")], shots);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long f = 1;
        while (shots.Count < 2 && clock.ElapsedMilliseconds < 10_000)
        {
            Run(s, e, f, f + 1, shots);
            f++;
            Thread.Sleep(5);
        }
        Assert.Equal("b", shots[^1].Item2);
        Assert.Contains(e.Log.Recent, l => l.Contains("Script line 3: no log line with 'never'"));
    }
}
