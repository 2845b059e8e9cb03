using System.Numerics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

public class WidgetEventTests
{
    [Fact]
    public void Slider_clamps_rounds_and_reports_only_real_changes()
    {
        using var f = new UiFixture();
        Slider s = UiFactory.Slider(f.root, "Volume", Vector2.Zero, new Vector2(800, 60), 0, 10, 5);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.wholeNumbers = true;
        s.value = 7.6f;
        s.value = 8f;
        s.value = 42f;
        s.value = float.NaN;
        s.SetValueWithoutNotify(3f);
        Assert.Equal([8f, 10f, 0f], seen);
        Assert.Equal(3f, s.value);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_bar()
    {
        using var f = new UiFixture();
        Slider s = UiFactory.Slider(f.root, "Volume", Vector2.Zero, new Vector2(800, 60));
        // Left edge at x = 560 units; a quarter along, then dragged to three quarters.
        f.Pointer(0, UiFixture.Px(560 + 200, 540), true);
        Assert.Equal(0.25f, s.value, 2);
        f.Pointer(0, UiFixture.Px(560 + 600, 540), true);
        f.Pointer(0, UiFixture.Px(560 + 600, 540), false);
        Assert.Equal(0.75f, s.value, 2);
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X, 2);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_mark_only_while_on()
    {
        using var f = new UiFixture();
        Toggle t = UiFactory.Toggle(f.root, "Sound", "Sound", Vector2.Zero, new Vector2(400, 60));
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        Vector2 at = UiFixture.Px(960, 540);
        for (int i = 0; i < 2; i++)
        {
            f.Pointer(0, at, true);
            f.Pointer(0, at, false);
        }
        t.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        Assert.True(t.graphic!.enabled);
    }

    static PageScroller ThreePages(UiFixture f)
    {
        PageScroller p = UiFactory.PageScroller(f.root, "Pages", Vector2.Zero, new Vector2(900, 500));
        for (int i = 0; i < 3; i++) UiFactory.Panel(p.content!.transform, "Page " + i, Vector2.Zero, Vector2.One);
        return p;
    }

    static void Drag(UiFixture f, float fromX, float toX)
    {
        Vector2 start = UiFixture.Px(fromX, 540);
        f.Pointer(0, start, true);
        for (int i = 1; i <= 4; i++) f.Pointer(0, Vector2.Lerp(start, UiFixture.Px(toX, 540), i / 4f), true);
        f.Pointer(0, UiFixture.Px(toX, 540), false);
    }

    [Fact]
    public void Page_scroller_reports_set_up_and_snaps_to_the_swiped_page()
    {
        using var f = new UiFixture();
        PageScroller p = ThreePages(f);
        var setups = new List<int>();
        var pages = new List<int>();
        p.onSetup.AddListener(setups.Add);
        p.onPageChanged.AddListener(pages.Add);
        f.engine.RunFrames(1);
        Assert.Equal([3], setups);

        Drag(f, 1200, 900); // a third of a page to the left: next page
        f.engine.RunFrames(90);
        Assert.Equal([1], pages);
        Assert.Equal(-900f, p.content!.anchoredPosition.X, 1);

        Drag(f, 900, 940); // too short to turn: snaps back, no event
        f.engine.RunFrames(90);
        Assert.Equal([1], pages);
        Assert.Equal(-900f, p.content.anchoredPosition.X, 1);

        p.ScrollToPage(99, instant: true);
        Assert.Equal(2, p.currentIndex);
        Assert.Equal([1, 2], pages);
    }

    [Fact]
    public void Vertical_list_scrolls_with_the_wheel_and_stays_inside_its_content()
    {
        using var f = new UiFixture();
        ScrollRect list = UiFactory.ScrollList(f.root, "List", Vector2.Zero, new Vector2(600, 400));
        list.SetContentSize(1000);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        f.engine.Input.SetPointer(UiFixture.Px(960, 540), false);
        for (int i = 0; i < 30; i++)
        {
            f.engine.Input.AddScroll(new Vector2(0, -1));
            f.engine.RunFrames(1);
        }
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        Assert.Equal(-600f, list.content!.anchoredPosition.Y, 1);
    }
}
