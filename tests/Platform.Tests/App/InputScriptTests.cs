using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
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
    [InlineData("3 await", 1, "await needs the log text")]
    [InlineData("3 autopilot", 1, "autopilot needs on or off")]
    [InlineData("3 autopilot on now", 1, "autopilot needs on or off")]
    [InlineData("3 autopilot fast", 1, "autopilot state 'fast' must be on or off")]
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

    /// <summary>Steps the script once per engine frame, as the game host does; the frames' held keys and shots, in order.</summary>
    static List<string> Run(InputScript s, Engine e, int frames, Action<long>? before = null)
    {
        var seen = new List<string>();
        for (long f = 0; f < frames && !s.Quitting; f++)
        {
            before?.Invoke(f);
            s.Step(e, shot => seen.Add($"{f}:{shot}"));
            e.Tick(1f / 60f);
            if (e.Input.GetKey(Key.W)) seen.Add($"{f}:W");
        }
        return seen;
    }

    [Fact]
    public void An_await_holds_the_script_until_its_line_is_logged_and_later_frames_count_on_from_there()
    {
        using var t = new TestEngine();
        InputScript s = InputScript.Parse("""
            2 await Race started
            2 screenshot a.png
            4 tap W
            6 await Race started
            6 screenshot b.png
            7 quit
            """);
        List<string> seen = Run(s, t.Engine, 100, f =>
        {
            // The line comes at engine frame 10; the second await's line was already logged at frame 12, before it is reached.
            if (f is 10 or 12) t.Engine.Log.Info($"Sprint Race: Race started ({f})");
        });
        // Frames 0 and 1 run, the script waits on frames 2 to 10, its frame 2 is engine frame 10; frame 4 is 12.
        Assert.Equal(["10:a.png", "12:W", "14:b.png"], seen);
        Assert.True(s.Quitting);
        Assert.Equal(8, s.Frame);
    }

    [Fact]
    public void A_line_taken_by_one_await_does_not_end_the_next()
    {
        using var t = new TestEngine();
        InputScript s = InputScript.Parse("""
            0 await finished
            0 await finished
            1 screenshot after.png
            """);
        List<string> seen = Run(s, t.Engine, 30, f =>
        {
            if (f is 3 or 20) t.Engine.Log.Info("Host finished");
        });
        Assert.Equal(["21:after.png"], seen);
    }

    sealed class Pilot : IScriptAutopilot
    {
        public readonly List<bool> calls = [];
        public bool accepts = true;

        public bool Engage(bool on)
        {
            calls.Add(on);
            return accepts;
        }
    }

    [Fact]
    public void Autopilot_lines_switch_the_registered_autopilot_and_a_missing_or_refusing_one_is_logged()
    {
        using var t = new TestEngine();
        Run(InputScript.Parse("0 autopilot on"), t.Engine, 2);
        Assert.Contains(t.Engine.Log.Recent, l => l.Contains("line 1: there is no autopilot to switch on"));

        var pilot = t.Engine.AddService<IScriptAutopilot>(new Pilot());
        Run(InputScript.Parse("0 autopilot on\n3 autopilot off"), t.Engine, 5);
        Assert.Equal([true, false], ((Pilot)pilot).calls);
        ((Pilot)pilot).accepts = false;
        Run(InputScript.Parse("1 autopilot on"), t.Engine, 3);
        Assert.Contains(t.Engine.Log.Recent, l => l.Contains("line 1: the autopilot could not be switched on"));
    }
}
