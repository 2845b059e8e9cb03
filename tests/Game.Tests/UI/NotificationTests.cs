/*
 * Tests the notification banner, its hit marker and the optional button. The constructor makes a
 * fresh banner for each test and runs one frame so that it has started. Tests then send notices or
 * pointer events and step time with RunSeconds to see what is still shown.
 */
using System.Numerics;
using Motorworld.Game.Tests.Shell;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Game.Tests.UI;

public sealed class NotificationTests : HeadlessEngine
{
    readonly Notification _banner;

    public NotificationTests()
    {
        _banner = Notification.Create(engine);
        engine.RunFrames(1);
    }

    [Fact]
    public void The_earliest_pending_closing_hides_the_banner_even_after_a_later_one_replaced_it()
    {
        _banner.sendNotification("A", "first", 3f);
        RunSeconds(1f);
        _banner.sendNotification("B", "second", 3f);
        RunSeconds(1f);
        Assert.True(_banner.isShown);
        Assert.Equal("B", _banner.title!.text);
        // The first notice closes at 3 s and the second would at 4 s. At 3.1 s the first one's
        // closing has hidden the banner, although it was showing the second.
        RunSeconds(1.1f);
        Assert.False(_banner.isShown);
    }

    [Fact]
    public void Banners_close_in_real_time_even_when_the_game_is_paused()
    {
        // Stops game time, so the banner can close only if its wait counts real time.
        engine.Time.timeScale = 0f;
        _banner.sendNotification("Paused", "still closes", 1f);
        RunSeconds(1.1f);
        Assert.False(_banner.isShown);
    }

    [Fact]
    public void A_notice_waiting_for_ok_blocks_timed_banners_and_ok_runs_its_action_once()
    {
        int refuelled = 0;
        _banner.sendNotification("Empty tank", "Press OK to refuel", () => refuelled++);
        // Had this been accepted, the title would have changed and the banner would have closed
        // after half a second.
        _banner.sendNotification("New record", "Top speed", 0.5f);
        RunSeconds(1f);
        Assert.True(_banner.isShown);
        Assert.Equal("Empty tank", _banner.title!.text);
        Assert.True(_banner.okBtn!.activeSelf);

        UiSystem ui = engine.Service<UiSystem>();
        ui.PointerDown(0, Vector2.Zero, _banner.okBtn);
        ui.PointerUp(0, Vector2.Zero);
        Assert.Equal(1, refuelled);
        Assert.False(_banner.isShown);
        Assert.False(_banner.okBtn.activeSelf);
        Assert.Equal(0, _banner.actionEvent.Count);
        // The OK button makes no click sound, unlike the popup's buttons.
        Assert.Equal(0, UiSound.ClickCount(engine));

        // The first press emptied the action list, so another call finds nothing to run and the
        // count stays at 1.
        _banner.ok();
        Assert.Equal(1, refuelled);
    }

    [Fact]
    public void Hits_during_a_flash_add_nothing()
    {
        Image mark = _banner.hitMark!;
        Assert.False(mark.enabled);
        _banner.notifyHit();
        Assert.True(mark.enabled);
        RunSeconds(0.5f);
        // This hit comes 0.5 s into the flash. The marker is still on at 0.9 s and off at 1.1 s,
        // so the flash is timed from the first hit and was not started again.
        _banner.notifyHit();
        RunSeconds(0.4f);
        Assert.True(mark.enabled);
        RunSeconds(0.2f);
        Assert.False(mark.enabled);
        Assert.Null(_banner.hitCoroutine);
        // The marker shows without the banner.
        Assert.False(_banner.isShown);
        Assert.True(mark.canvas!.isShown);
    }

    [Fact]
    public void Optional_button_tints_while_pressed_then_runs_its_listener()
    {
        Canvas canvas = GameUi.Screen(engine, "Race", 10);
        Image face = UiFactory.Panel(canvas.transform, "Join", Vector2.Zero, new Vector2(300, 100), color: new Color(0.2f, 0.3f, 0.4f));
        Text caption = UiFactory.Label(face.transform, "Join", 40);
        int runs = 0;
        OptionalButton button = face.gameObject.AddComponent<OptionalButton>(b =>
        {
            b.title = caption;
            b.OnPointerDownColor = Color.Red;
            b.listener = () => runs++;
        });
        engine.RunFrames(1);

        UiSystem ui = engine.Service<UiSystem>();
        // Pressing only tints the button. The listener runs on release, which also brings back the
        // face's own colour.
        ui.PointerDown(0, Vector2.Zero, face.gameObject);
        Assert.Equal(Color.Red, face.color);
        Assert.Equal(0, runs);
        ui.PointerUp(0, Vector2.Zero);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), face.color);
        Assert.Equal(1, runs);
        button.setTitle("Quit race");
        Assert.Equal("Quit race", caption.text);
    }
}
