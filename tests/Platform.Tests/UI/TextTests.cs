/*
 * Checks that a Text label can be fed characters through SetText as well as strings through its
 * text property, with both seen as one value. The version counter tells how many writes really
 * changed the label, and the string is built for reading and then reused. The second test relies
 * on this to run a counter without allocating.
 */
using System.Numerics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

public sealed class TextTests
{
    [Fact]
    public void Characters_written_to_a_label_read_back_as_its_text_and_count_as_a_write()
    {
        using var f = new UiFixture();
        Text t = UiFactory.Text(f.root, "Counter", "start", Vector2.Zero, new Vector2(200, 40));
        int v = t.version;
        t.SetText("0000042");
        Assert.Equal(v + 1, t.version);
        string shown = t.text;
        Assert.Equal("0000042", shown);
        // Read again, the same string; written again with the same characters, nothing changes.
        Assert.Same(shown, t.text);
        t.SetText("0000042");
        Assert.Equal(v + 1, t.version);
        Assert.Same(shown, t.text);
        // A plain write wins over characters waiting to be read, and the other way round.
        t.SetText("9");
        t.text = "plain";
        Assert.Equal("plain", t.text);
        t.SetText("a longer line of characters than before");
        Assert.Equal("a longer line of characters than before", t.text);
        t.SetText("");
        Assert.Equal("", t.text);
        // Five real changes since v: 0000042, 9, plain, the longer line and the empty text. The
        // repeated 0000042 did not count.
        Assert.Equal(v + 5, t.version);
    }

    [Fact]
    public void A_counter_written_as_characters_and_not_drawn_allocates_nothing()
    {
        using var f = new UiFixture();
        Text t = UiFactory.Text(f.root, "Counter", "", Vector2.Zero, new Vector2(200, 40));
        Span<char> chars = stackalloc char[16];
        void Count(int from, Span<char> buffer)
        {
            for (int i = from; i < from + 1000; i++)
            {
                i.TryFormat(buffer, out int n, "D7");
                t.SetText(buffer[..n]);
            }
        }
        // Warm-up run, so that one-time costs fall outside the measured one.
        Count(0, chars);
        // A heap array, since a lambda cannot capture a stack span; it is made before measuring
        // starts.
        char[] buffer = new char[16];
        long allocated = Allocations.During(() => Count(1000, buffer));
        Assert.Equal("0001999", t.text);
        Assert.Equal(0, allocated);
    }
}
