/*
 * Checks the drag strip's lamps, its board, the result panel and the rules for claiming and
 * leaving a lane, on one engine with no session running. The constructor builds a strip out of
 * empty named objects, has DragRaceScreen make the canvas for it and runs one frame. The tests
 * then set the canvas fields or call its methods directly and read colours, texts and active
 * flags. Each test gets its own world, because xUnit creates a new instance of the class for every
 * case, and Dispose ends it.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.Scenes.World;

namespace Motorworld.Game.Tests.Races;

/// <summary>The drag strip's board and lamps on one peer, without a session.</summary>
public sealed class DragRaceCanvasTests : IDisposable
{
    readonly RaceWorld _w = new();
    readonly DragRaceCanvas _d;

    public DragRaceCanvasTests()
    {
        var root = new GameObject(_w.engine, "Drag Strip");
        GameObject Part(string name)
        {
            var go = new GameObject(_w.engine, name);
            go.transform.SetParent(root.transform, false);
            return go;
        }
        DragStrip strip = root.AddComponent<DragStrip>(d =>
        {
            d.leftTrigger = Part("TriggerDragRaceL");
            d.rightTrigger = Part("TriggerDragRaceR");
            // Two red lamps, so that the lamp test can tell a whole group lighting up from just
            // its first lamp.
            d.redLights = [Part("Red 1"), Part("Red 2")];
            d.yellowLights = [Part("Yellow")];
            d.greenLights = [Part("Green")];
            d.leftDriver = Part("LeftDriver");
            d.leftVehicle = Part("LeftVehicle");
            d.leftTime = Part("LeftTime");
            d.rightDriver = Part("RightDriver");
            d.rightVehicle = Part("RightVehicle");
            d.rightTime = Part("RightTime");
            d.dragRaceStatus = Part("DragRaceStatus");
        });
        _d = DragRaceScreen.Build(_w.engine, strip, null);
        _w.Frames(1);
    }

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Green", false, false, true)]
    [InlineData("RED", true, false, false)]
    [InlineData("yellow", false, true, false)]
    [InlineData("blue", false, false, false)]
    public void One_lamp_group_lights_by_name_in_any_case(string color, bool red, bool yellow, bool green)
    {
        // Lamps outside the named group must be off, and a name that fits no group, such as
        // "blue", leaves all of them off.
        _d.SetSemaphoreObjectColor(color);
        Assert.Equal((red, red, yellow, green), (_d.redLights[0].activeSelf, _d.redLights[1].activeSelf, _d.yellowLights[0].activeSelf, _d.greenLights[0].activeSelf));
    }

    [Theory]
    [InlineData("00:09:500", "00:10:000", true, false)]
    [InlineData("00:10:000", "00:09:500", false, true)]
    [InlineData("00:09:500", "00:09:500", true, true)]
    [InlineData("00:09:500", "00:00:000", true, false)]
    [InlineData("00:09:500", "9.5", true, false)]
    [InlineData("x:y:z", "00:12:000", false, true)]
    public void The_board_colours_the_faster_lane_and_counts_a_missing_or_unreadable_time_as_none(string left, string right, bool leftWins, bool rightWins)
    {
        // Colours are read only after both lanes are set, so the first lane has to be judged again
        // when the second arrives: 00:10:000 on the left stands alone at first and then loses to
        // 00:09:500. A time of 00:00:000 counts as none; taken as a number it would beat every
        // real time.
        _d.setDriverGlobal("LEFT", "Ann", "Roadline", left, false, false);
        _d.setDriverGlobal("RIGHT", "Bob", "Vortex", right, false, true);
        Assert.Equal(leftWins ? DragRaceCanvas.winnerColor : DragRaceCanvas.loserColor, _d.leftTime!.color);
        Assert.Equal(leftWins ? DragRaceCanvas.winnerColor : DragRaceCanvas.loserColor, _d.leftDriver!.color);
        Assert.Equal(rightWins ? DragRaceCanvas.winnerColor : DragRaceCanvas.loserColor, _d.rightTime!.color);
        Assert.False(_d.dragRaceStatus!.activeSelf);
    }

    [Theory]
    [InlineData(10.7721f, 10.7725f, true, true)]
    [InlineData(10.7725f, 10.7721f, true, true)]
    [InlineData(10.7705f, 10.7725f, true, false)]
    [InlineData(10.7745f, 10.7725f, false, true)]
    [InlineData(10.5f, 0f, true, false)]
    public void The_result_panel_calls_times_alike_to_the_millisecond_a_tie_as_the_board_does(float own, float other, bool leftWins, bool rightWins)
    {
        _d.isLocalPlayer = true;
        _d.currentSide = "LEFT";
        // The local player is in the left lane, so its time goes into both fields. 10.7721 and
        // 10.7725 share the milliseconds 10.772 and tie, while 10.7705 falls in 10.770 and wins.
        // An opponent's time of 0 means no time, so 10.5 wins against it.
        _d.elapsedTime = _d.leftDriverTime = own;
        _d.rightDriverTime = other;
        _d.ShowResult();
        Assert.True(_d.panelResults!.activeSelf);
        Assert.Equal(leftWins ? DragRaceCanvas.winnerColor : DragRaceCanvas.loserColor, _d.leftTimeText!.color);
        Assert.Equal(rightWins ? DragRaceCanvas.winnerColor : DragRaceCanvas.loserColor, _d.rightTimeText!.color);
    }

    [Fact]
    public void A_claimed_lane_shows_the_driver_in_white_until_a_race_is_on()
    {
        // A zero time gives nothing to compare, so the lane must take neither the winner's nor the
        // loser's colour.
        _d.setDriverGlobal("LEFT", "Ann", "Roadline", TimeText.zero, false, false);
        Assert.Equal(("Ann", "Roadline", TimeText.zero), (_d.leftDriver!.text, _d.leftVehicle!.text, _d.leftTime!.text));
        Assert.Equal(DragRaceCanvas.neutralColor, _d.leftDriver.color);
        Assert.True(_d.leftDriverSlot);
        Assert.False(_d.rightDriverSlot);
    }

    [Fact]
    public void A_quit_during_a_race_changes_nothing_and_before_the_start_frees_the_lane()
    {
        _d.setDriverGlobal("LEFT", "Ann", "Roadline", TimeText.zero, false, false);
        // The trigger is switched off by hand, so that its state later shows whether onQuit
        // switched it on again. The same call runs twice, and only isRaceOn differs between the
        // two.
        _d.leftTrigger!.SetActive(false);
        _d.isRaceOn = true;
        _d.onQuit("LEFT");
        Assert.True(_d.leftDriverSlot);
        Assert.False(_d.leftTrigger.activeSelf);
        _d.isRaceOn = false;
        _d.onQuit("LEFT");
        Assert.False(_d.leftDriverSlot);
        Assert.True(_d.leftTrigger.activeSelf);
    }

    [Fact]
    public void Alone_a_finish_crossing_does_nothing()
    {
        // No lane is claimed and no race was started, so the crossing must leave the race state
        // and the panel untouched.
        _d.FinishRace();
        Assert.False(_d.isRaceOn);
        Assert.False(_d.panelResults!.activeSelf);
        Assert.False(SessionPlayers.isRunning(_w.engine));
    }

    [Fact]
    public void Claiming_a_lane_outside_a_session_only_says_it_works_in_multiplayer()
    {
        // Player and lane are set, so the missing session is what stops the claim.
        _w.engine.LocalPlayer = _w.car;
        _d.currentSide = "LEFT";
        _d.JoinRace();
        // Assert.Single also proves that exactly one notice was shown. The two checks after it
        // make sure that the claim had no partial effect on the vehicle or the canvas.
        Assert.Equal(("Drag Race", "Works only in multiplayer!", 1f), Assert.Single(_w.timed));
        Assert.False(_w.vehicle.isRacing);
        Assert.Null(_d.positionCoroutine);
    }

    [Fact]
    public void A_second_start_while_the_lights_run_is_ignored()
    {
        // The count is compared as well as the reference, because a second routine that ran
        // without being stored would leave startProcedure the same but raise the count by two.
        int before = _w.engine.Routines.Count;
        _d.StartRace();
        Routine? first = _d.startProcedure;
        _d.StartRace();
        Assert.NotNull(first);
        Assert.Same(first, _d.startProcedure);
        Assert.Equal(before + 1, _w.engine.Routines.Count);
    }
}
