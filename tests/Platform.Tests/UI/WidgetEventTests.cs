/*
 * Drives the widgets through simulated pointer, wheel and key input on a headless canvas, and
 * checks both their state and the events they raise. Each test builds a UiFixture, adds one widget
 * at the centre, attaches listeners that collect into lists, then feeds input and runs frames,
 * since input takes effect only when a frame runs. Positions are in reference units, where the
 * 1280×720 window measures 1920×1080 and its centre is (960, 540); UiFixture.Px turns them into
 * pixels. Animated moves, such as a page snapping into place, need further frames before the
 * result is checked.
 */
using Motorworld.Platform.Core;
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
        // 7.6 rounds to 8 and is reported, 8 again is no change, 42 clamps to 10, and NaN lands on
        // 0, the lower end. The silent 3 reaches the value but not the list.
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
        // The bar is 800 units wide, so 200 units from its left edge is a quarter.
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
        // A click takes two frames, one held and one released. Starting from off, two clicks give
        // on and then off.
        for (int i = 0; i < 2; i++)
        {
            f.Pointer(0, at, true);
            f.Pointer(0, at, false);
        }
        t.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], seen);
        // The silent set raises no event but must still update the mark.
        Assert.True(t.graphic!.enabled);
    }

    /// <summary>
    /// Puts the panels straight into the content before any frame has run, so the scroller's set-up
    /// already finds three pages.
    /// </summary>
    static PageScroller ThreePages(UiFixture f)
    {
        PageScroller p = UiFactory.PageScroller(f.root, "Pages", Vector2.Zero, new Vector2(900, 500));
        for (int i = 0; i < 3; i++) UiFactory.Panel(p.content!.transform, "Page " + i, Vector2.Zero, Vector2.One);
        return p;
    }

    /// <summary>
    /// Presses, moves in quarter steps over four frames and lets go at the end point, six frames in
    /// all. From 1200 to 900 the pointer passes 1125, 1050 and 975, so the scroller sees a movement
    /// and not a jump.
    /// </summary>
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
        // Set-up is reported from the first frame, which leaves time to attach listeners after the
        // scroller is created.
        f.engine.RunFrames(1);
        Assert.Equal([3], setups);

        Drag(f, 1200, 900); // a third of a page to the left: next page
        f.engine.RunFrames(90);
        Assert.Equal([1], pages);
        // Pages are 900 units wide, so showing page 1 puts the content at -900.
        Assert.Equal(-900f, p.content!.anchoredPosition.X, 1);

        Drag(f, 900, 940); // too short to turn: snaps back, no event
        f.engine.RunFrames(90);
        Assert.Equal([1], pages);
        Assert.Equal(-900f, p.content.anchoredPosition.X, 1);

        // An index past the end is clamped to the last page, 2, and an instant scroll raises its
        // event within the call, with no frame in between.
        p.ScrollToPage(99, instant: true);
        Assert.Equal(2, p.currentIndex);
        Assert.Equal([1, 2], pages);
    }

    [Fact]
    public void Pages_added_by_the_set_up_handler_are_laid_out_and_the_current_page_is_known()
    {
        using var f = new UiFixture();
        PageScroller p = UiFactory.PageScroller(f.root, "Years", Vector2.Zero, new Vector2(600, 300));
        var pages = new List<int>();
        p.onPageChanged.AddListener(pages.Add);
        p.onSetup.AddListener(_ =>
        {
            // The pages are created under the canvas root; AddPage moves them into the content,
            // where they are looked up further down.
            for (int y = 2000; y < 2005; y++) p.AddPage(UiFactory.Rect(f.root, y.ToString(), Vector2.Zero, Vector2.One));
            p.ScrollToPage(2, instant: true);
        });
        f.engine.RunFrames(1);
        Assert.Equal(5, p.pageCount);
        Assert.Equal("2002", p.currentPage!.name);
        // Page 2 at 600 units a page. The handler's scroll already has to use the five pages it
        // has just added.
        Assert.Equal(-1200f, p.content!.anchoredPosition.X, 1);
        Assert.Equal(600f * 4, p.content.transform.GetChild(4).gameObject.GetComponent<RectTransform>()!.anchoredPosition.X, 1);

        Drag(f, 900, 1100); // a third of a page to the right: previous page
        f.engine.RunFrames(60);
        // The 2 comes from the scroll inside the set-up handler, the 1 from the drag.
        Assert.Equal([2, 1], pages);
        Assert.Equal("2001", p.currentPage!.name);
    }

    [Fact]
    public void Vertical_list_scrolls_with_the_wheel_and_stays_inside_its_content()
    {
        using var f = new UiFixture();
        ScrollRect list = UiFactory.ScrollList(f.root, "List", Vector2.Zero, new Vector2(600, 400));
        list.SetContentSize(1000);
        // 1 means the top of the list and 0 the bottom.
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        f.engine.Input.SetPointer(UiFixture.Px(960, 540), false);
        for (int i = 0; i < 30; i++)
        {
            f.engine.Input.AddScroll(new Vector2(0, -1));
            f.engine.RunFrames(1);
        }
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        // Content of 1000 units in a view of 400 leaves 600 to scroll, and further wheel steps
        // must not push past that.
        Assert.Equal(-600f, list.content!.anchoredPosition.Y, 1);
    }
}

public class DropdownAndWorldTextTests
{
    [Fact]
    public void Dropdown_picks_a_clicked_option_and_an_outside_click_only_closes_it()
    {
        using var f = new UiFixture();
        Dropdown d = UiFactory.Dropdown(f.root, "Weather", ["Clear", "Rain", "Fog"], Vector2.Zero, new Vector2(400, 60));
        var seen = new List<int>();
        d.onValueChanged.AddListener(seen.Add);
        Vector2 centre = UiFixture.Px(960, 540);
        void Click(Vector2 at) { f.Pointer(0, at, true); f.Pointer(0, at, false); }

        Click(centre);
        Assert.True(d.isOpen);
        // Rows of 60 units start 6 units below the dropdown's bottom edge plus the list's own padding.
        Click(UiFixture.Px(960, 570 + 4 + 6 + 60 * 2 + 30));
        // The click lands in the third row: bottom edge 570, a gap of 10, two rows of 60 skipped
        // and half a row more gives y = 730.
        Assert.Equal([2], seen);
        Assert.Equal("Fog", d.captionText!.text);
        f.engine.RunFrames(1);
        Assert.False(d.isOpen);

        Click(centre);
        Click(UiFixture.Px(100, 100));
        f.engine.RunFrames(1);
        Assert.False(d.isOpen);
        // Closing by a click elsewhere keeps the choice and adds no event.
        Assert.Equal([2], seen);
    }

    [Fact]
    public void World_text_turns_about_the_vertical_axis_to_face_the_camera_and_hides_behind_it()
    {
        using var f = new UiFixture();
        var cam = new GameObject(f.engine, "Cam").AddComponent<Motorworld.Platform.Rendering.Camera>();
        cam.transform.position = new Vector3(0, 10, 0);
        WorldText tag = new GameObject(f.engine, "Tag").AddComponent<WorldText>(t => t.text = "Driver");
        tag.transform.position = new Vector3(0, 0, 20);
        f.engine.RunFrames(1);
        Vector3 forward = tag.transform.forward;
        // The camera is 10 units higher than the label, yet the label must not tilt: only its
        // heading follows the camera.
        Assert.Equal(0f, forward.Y, 4);
        Assert.Equal(1f, forward.Z, 4);
        Assert.True(tag.TryGetScreenPlacement(out Vector2 centre, out float size));
        // Straight ahead of the camera, so in the middle of the 1280-pixel width.
        Assert.Equal(640f, centre.X, 1);
        Assert.True(size > 3f);

        // Right in front of the camera the label keeps its largest size instead of filling the screen.
        tag.transform.position = new Vector3(0, 10, 0.5f);
        Assert.True(tag.TryGetScreenPlacement(out _, out float near));
        Assert.Equal(tag.maxPixelSize, near);

        tag.transform.position = new Vector3(0, 0, -20);
        Assert.False(tag.TryGetScreenPlacement(out _, out _));
    }
}

public class InputFieldTests
{
    [Fact]
    public void Typing_edits_at_the_caret_keeps_surrogate_pairs_whole_and_enter_ends_the_edit()
    {
        using var f = new UiFixture();
        InputField field = UiFactory.InputField(f.root, "Name", "Name", Vector2.Zero, new Vector2(600, 80));
        field.characterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Vector2 at = UiFixture.Px(960, 540);
        f.Pointer(0, at, true);
        f.Pointer(0, at, false);
        Assert.True(field.isFocused);

        // Queues text and whole key strokes, then runs one frame. Each key is pressed and released
        // before that frame, so a stroke must count even though the key is already up.
        void Type(string text, params Motorworld.Platform.Input.Key[] keys)
        {
            if (text.Length > 0) f.engine.Input.TypeText(text);
            foreach (var k in keys) { f.engine.Input.PressKey(k); f.engine.Input.ReleaseKey(k); }
            f.engine.RunFrames(1);
        }

        Type("ab\U0001F697c");            // a car emoji is one character of two UTF-16 units
        Type("", Motorworld.Platform.Input.Key.Left);
        Type("", Motorworld.Platform.Input.Key.Backspace); // removes the emoji, not half of it
        Type("xyzw");                     // only as many as the limit allows
        // Backspace leaves abc with the caret before c. The limit of 5 has room for two more, so x
        // and y go in and z and w are dropped.
        Assert.Equal("abxyc", field.text);
        Type("", Motorworld.Platform.Input.Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal([field.text], ends);
        Assert.Equal(field.text, changes[^1]);
        // Text typed within one frame arrives as a single change, not one per character.
        Assert.Equal("ab\U0001F697c", changes[0]);
    }
}

