/*
 * Checks how pointer samples turn into down, up and click events on buttons. A test feeds samples
 * through the fixture's Pointer method, giving a pointer id, a pixel position and whether it is
 * pressed, and reads the counts from a Probe. A press binds a pointer to the button under it, and
 * that button gets the release wherever it happens. A click also needs the release to be over the
 * button while it is interactable.
 */
using System.Numerics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>Counts the events a button raises.</summary>
    sealed class Probe
    {
        public int down, up, click;

        public Probe(GameObjectButton b)
        {
            b.button.onDown.AddListener(() => down++);
            b.button.onUp.AddListener(() => up++);
            b.button.onClick.AddListener(() => click++);
        }

        public (int, int, int) Counts => (down, up, click);
    }

    /// <summary>
    /// Pairs a button with its centre in window pixels, ready to be used as a pointer position.
    /// </summary>
    sealed record GameObjectButton(Button button, Vector2 centre);

    /// <summary>
    /// x is an offset from the canvas centre in layout units, so 960 is added before Px turns the
    /// layout position into pixels. At ±400 two buttons 300 wide stay clear of each other.
    /// </summary>
    static GameObjectButton MakeButton(UiFixture f, string name, float x)
    {
        var go = UiFactory.Button(f.root, name, name, new Vector2(x, 0), new Vector2(300, 150));
        return new GameObjectButton(go.GetComponent<Button>()!, UiFixture.Px(960 + x, 540));
    }

    [Fact]
    public void Release_goes_to_the_pressed_button_and_clicks_only_over_it()
    {
        using var f = new UiFixture();
        var a = MakeButton(f, "A", -400);
        var b = MakeButton(f, "B", 400);
        var pa = new Probe(a);
        var pb = new Probe(b);

        f.Pointer(0, a.centre, true);
        Assert.True(a.button.isPressed);
        // Still pressed while it slides onto B. B must not take over the press, so its counts stay
        // at zero.
        f.Pointer(0, b.centre, true);
        f.Pointer(0, b.centre, false);
        // A gets its release even though the pointer is elsewhere, but no click.
        Assert.Equal((1, 1, 0), pa.Counts);
        Assert.Equal((0, 0, 0), pb.Counts);

        f.Pointer(0, a.centre, true);
        f.Pointer(0, a.centre, false);
        Assert.Equal((2, 2, 1), pa.Counts);
        Assert.False(a.button.isPressed);
    }

    [Fact]
    public void Several_pointers_hold_and_release_buttons_independently()
    {
        using var f = new UiFixture();
        var a = MakeButton(f, "A", -400);
        var b = MakeButton(f, "B", 400);
        var pa = new Probe(a);
        var pb = new Probe(b);

        f.Pointer(1, a.centre, true);
        f.Pointer(2, b.centre, true);
        // A second finger on a button already held adds to its press count and raises another down
        // event.
        f.Pointer(3, a.centre, true);
        Assert.Equal(2, a.button.pressCount);
        Assert.Equal(1, b.button.pressCount);

        f.Pointer(2, b.centre, false);
        Assert.Equal((1, 1, 1), pb.Counts);
        Assert.Equal(2, a.button.pressCount);

        // A finger lifted off the screen (no release sample) still releases, and clicks, what it pressed.
        f.engine.Input.RemovePointer(1);
        // The removal takes effect on the next frame, when the missing pointer is treated as
        // released at its last place. Pointer 3 still holds A, so one press remains.
        f.engine.RunFrames(1);
        Assert.Equal(1, a.button.pressCount);
        f.Pointer(3, a.centre, false);
        Assert.Equal((2, 2, 2), pa.Counts);
    }

    [Fact]
    public void The_topmost_shown_canvas_takes_the_press_and_a_hidden_one_none()
    {
        using var f = new UiFixture();
        var below = MakeButton(f, "Below", 0);
        // Sorting order 5 puts this canvas above the fixture's own, and its button covers the
        // lower one exactly, so the order alone decides who is hit.
        Canvas top = UiFactory.Canvas(f.engine, "Top", sortingOrder: 5);
        var above = UiFactory.Button(top.transform, "Above", "Above", Vector2.Zero, new Vector2(300, 150)).GetComponent<Button>()!;
        var pBelow = new Probe(below);
        int aboveClicks = 0;
        above.onClick.AddListener(() => aboveClicks++);

        f.Pointer(0, below.centre, true);
        f.Pointer(0, below.centre, false);
        Assert.Equal((1, 0), (aboveClicks, pBelow.click));

        // A hidden canvas must let the press through to the one beneath it.
        top.SetShown(false);
        f.Pointer(0, below.centre, true);
        f.Pointer(0, below.centre, false);
        Assert.Equal((1, 1), (aboveClicks, pBelow.click));
    }

    [Fact]
    public void A_button_disabled_while_held_gets_no_click()
    {
        using var f = new UiFixture();
        var a = MakeButton(f, "A", 0);
        var pa = new Probe(a);
        f.Pointer(0, a.centre, true);
        // Switched off between press and release: the release must still clear the pressed state,
        // or the button would stay held, but it may not click.
        a.button.interactable = false;
        f.Pointer(0, a.centre, false);
        Assert.Equal(0, pa.click);
        Assert.False(a.button.isPressed);
    }
}
