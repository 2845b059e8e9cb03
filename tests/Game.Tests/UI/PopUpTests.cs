/*
 * Tests the popup that confirms purchases and shows short messages, and checks that popup, banner
 * and loading canvas fit the window. The constructor makes a Save, whose money the popup checks
 * and charges, then the popup itself, and runs a frame. Most tests open the popup, tap a button or
 * let time pass, and then compare the money, the pending action and what is visible.
 */
using System.Numerics;
using Motorworld.Game.Tests.Shell;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Game.Tests.UI;

public sealed class PopUpTests : HeadlessEngine
{
    readonly Save _save;
    readonly PopUpMessageCanvas _popUp;

    public PopUpTests()
    {
        _save = new GameObject(engine, "Save").AddComponent<Save>();
        _popUp = PopUpMessageCanvas.Create(engine);
        engine.RunFrames(1);
    }

    /// <summary>
    /// A click is a press and a release by the same pointer. The target is handed over directly, so
    /// the position does not matter.
    /// </summary>
    void Tap(GameObject button)
    {
        UiSystem ui = engine.Service<UiSystem>();
        ui.PointerDown(0, Vector2.Zero, button);
        ui.PointerUp(0, Vector2.Zero);
    }

    /// <summary>
    /// The limit is inclusive: 1000 buys and leaves 0, 1500 leaves 500, and 999 is refused.
    /// </summary>
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(1500f, true)]
    [InlineData(999f, false)]
    public void Yes_charges_the_price_when_the_money_covers_it_and_otherwise_refuses_and_stays_open(float money, bool buys)
    {
        _save.money = money;
        int bought = 0;
        _popUp.activatePopUpMessage("Buy the Roadline for $1,000?", 1000f, () => bought++);
        Tap(_popUp.yesBtn!);
        // The second tap checks that a finished purchase cannot run twice, and that a refusal
        // repeated gives the same result.
        Tap(_popUp.yesBtn!);

        if (buys)
        {
            Assert.Equal(money - 1000f, _save.money);
            Assert.Equal(1, bought);
            Assert.False(_popUp.isShown);
            Assert.Equal(0, _popUp.actionEvent.Count);
            return;
        }
        Assert.Equal(money, _save.money);
        Assert.Equal(0, bought);
        Assert.True(_popUp.isShown);
        Assert.Equal("You don't have enough money!", _popUp.message!.text);
        Assert.True(_popUp.yesBtn!.activeSelf && _popUp.noBtn!.activeSelf);
        // Price and action are kept after a refusal, so Yes can still complete the purchase if the
        // money becomes enough.
        Assert.Equal(1000f, _popUp.price);
        Assert.Equal(1, _popUp.actionEvent.Count);
    }

    [Fact]
    public void A_second_confirmation_drops_the_first_ones_purchase()
    {
        _save.money = 5000;
        var bought = new List<string>();
        _popUp.activatePopUpMessage("first", 100f, () => bought.Add("first"));
        _popUp.activatePopUpMessage("second", 200f, () => bought.Add("second"));
        Tap(_popUp.yesBtn!);
        Assert.Equal(["second"], bought);
        // 5000 - 200 = 4800: the first confirmation's 100 was not charged either.
        Assert.Equal(4800f, _save.money);
    }

    [Fact]
    public void No_hides_the_popup_charges_nothing_and_forgets_the_purchase()
    {
        _save.money = 5000;
        int bought = 0;
        _popUp.activatePopUpMessage("Buy?", 100f, () => bought++);
        Tap(_popUp.noBtn!);
        Assert.False(_popUp.isShown);
        // Hiding the popup is not enough; an action left in the list could run with a later
        // confirmation.
        Assert.Equal(0, _popUp.actionEvent.Count);
        Assert.Equal(5000f, _save.money);
        Assert.Equal(0, bought);
    }

    [Fact]
    public void A_confirmation_right_after_a_simple_message_stays_open()
    {
        _popUp.activateSimpleMessage("Saved");
        Assert.False(_popUp.yesBtn!.activeSelf);
        // The simple message is still waiting to close here. Opening a confirmation must cancel
        // that wait, or the popup would disappear during the next three seconds while the player
        // is deciding.
        RunSeconds(0.5f);
        _popUp.activatePopUpMessage("Buy?", 10f);
        RunSeconds(3f);
        Assert.True(_popUp.isShown);
        Assert.True(_popUp.yesBtn.activeSelf);
    }

    [Fact]
    public void A_new_simple_message_cancels_the_earlier_ones_closing()
    {
        _popUp.activateSimpleMessage("first");
        RunSeconds(1f);
        _popUp.activateSimpleMessage("second");
        // Two seconds have passed since the first message, whose own closing would have come by
        // now; the second has been up for one. Its default time is over 0.6 s later.
        RunSeconds(1f);
        Assert.True(_popUp.isShown);
        Assert.Equal("second", _popUp.message!.text);
        RunSeconds(0.6f);
        Assert.False(_popUp.isShown);
    }

    [Fact]
    public void Simple_messages_wait_in_game_time()
    {
        _popUp.activateSimpleMessage("paused", 1f);
        // Game time stops with the whole second still to wait, so three seconds of frames must not
        // close the message. It closes once time runs again.
        engine.Time.timeScale = 0f;
        RunSeconds(3f);
        Assert.True(_popUp.isShown);
        engine.Time.timeScale = 1f;
        RunSeconds(1.1f);
        Assert.False(_popUp.isShown);
    }

    [Fact]
    public void Pressing_tints_red_and_white_and_clicks_releasing_restores_the_colours()
    {
        _popUp.activatePopUpMessage("Buy?", 10f);
        GameObject yes = _popUp.yesBtn!;
        Image face = yes.GetComponent<Image>()!;
        Text label = yes.GetComponentInChildren<Text>()!;
        (Color faceColor, Color labelColor) = (face.color, label.color);
        UiSystem ui = engine.Service<UiSystem>();

        ui.PointerDown(0, Vector2.Zero, yes);
        Assert.Equal(Color.FromBytes(206, 32, 41), face.color);
        Assert.Equal(Color.White, label.color);
        // The click sounds on the press, before any release.
        Assert.Equal(1, UiSound.ClickCount(engine));

        ui.PointerUp(0, Vector2.Zero);
        Assert.Equal(faceColor, face.color);
        Assert.Equal(labelColor, label.color);
    }

    /// <summary>
    /// Covers wide, narrower, very wide, upright and very large windows, since a layout that fits
    /// one shape can run over the edge in another.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    [InlineData(3840, 2160)]
    public void Popup_banner_and_loading_canvas_fit_inside_the_window_at_any_size(int width, int height)
    {
        // The constructor has already run a frame with the popup, so the popup has to adapt to a
        // new size, while the banner and the loader are created at it.
        engine.Screen.width = width;
        engine.Screen.height = height;
        Notification banner = Notification.Create(engine);
        SceneLoader loader = SceneLoader.Create(engine);
        _popUp.activatePopUpMessage("Buy?", 10f);
        banner.sendNotification("Title", "Message", 5f);
        // A new operation with no scene behind it is enough to bring up the loading canvas.
        loader.FollowLoad(new SceneLoadOperation());
        // Lets the layout settle at the new size before rectangles are read.
        engine.RunFrames(1);

        var window = new Platform.UI.Rect(0, 0, width, height);
        foreach (string part in new[] { "Panel", "YES", "NO", "Message" })
            AssertInside(window, Find(_popUp.gameObject, part));
        foreach (string part in new[] { "Banner", "Title" })
            AssertInside(window, Find(banner.gameObject, part));
        foreach (string part in new[] { "PreviewFrame", "ProgressBar", "Loading" })
            AssertInside(window, Find(loader.gameObject, part));
        // Text stays legible: the popup's message is at least 16 pixels high at its full size.
        Assert.True(_popUp.message!.fontSize * _popUp.message.rectTransform.ScaleFactor() >= 16f);
    }

    /// <summary>
    /// The true includes inactive children. First throws if no part has the name, so renaming a
    /// part fails the test instead of skipping its check.
    /// </summary>
    static RectTransform Find(GameObject root, string name) =>
        root.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name);

    static void AssertInside(Platform.UI.Rect window, RectTransform rt)
    {
        Platform.UI.Rect r = rt.screenRect;
        // Half a pixel of slack on each side keeps rounding in the scaled layout from failing the
        // test.
        Assert.True(r.xMin >= window.xMin - 0.5f && r.yMin >= window.yMin - 0.5f && r.xMax <= window.xMax + 0.5f && r.yMax <= window.yMax + 0.5f,
            $"{rt.gameObject.name} at {r} leaves the window {window}");
    }
}
