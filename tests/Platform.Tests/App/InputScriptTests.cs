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
}
