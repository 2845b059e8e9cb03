/*
 * Tests the drag timer panel on a car in a small race world. The constructor makes that car the
 * local player, builds the panel and runs one frame; xUnit creates a new instance for each test,
 * so no panel state carries over. Tests either set the car's speed through Roll and run a frame,
 * or feed updateReadings directly with a time in seconds and a speed in metres a second.
 */
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

public sealed class DragTimerTests : IDisposable
{
    readonly RaceWorld _w = new();
    readonly DragTimerCanvas _timer;

    public DragTimerTests()
    {
        _w.engine.LocalPlayer = _w.car;
        _timer = DragTimerScreen.Build(_w.engine, null);
        _w.Frames(1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Sets the car's speed so that the dashboard reads <paramref name="kmh"/> (whole km/h shown).</summary>
    void Roll(float kmh)
    {
        // The extra half puts the speed midway between two whole readings, so rounding in the
        // conversion cannot tip it to a neighbour: for 2 it sets 2.5 / 3.6 = 0.694 m/s, which
        // reads 2.
        _w.car.GetComponent<Motorworld.Vehicles.Vehicle>()!.vehicleController.speed = (kmh + 0.5f) / 3.6f;
        _w.Frames(1);
    }

    string Button => _timer.StartResetButton!.GetComponentInChildren<Motorworld.Platform.UI.Text>()!.text;

    [Fact]
    public void Opening_resets_the_panel_and_shows_it()
    {
        _timer.activateDragTimer();
        Assert.True(_timer.GetComponent<Motorworld.Platform.UI.Canvas>()!.isShown);
        Assert.Equal("Drag Timer", _timer.title!.text);
        Assert.Equal("START", Button);
        Assert.Equal(["0 km/h - 100 km/h", "0 km/h - 200 km/h", "0 km/h - 300 km/h"], new[] { _timer.firstTime!.text, _timer.secondTime!.text, _timer.thirdTime!.text });
        Assert.Equal("Waiting", _timer.vMaxResult!.text);
        _timer.activateDragTimer();
        // Two activations must leave a single startTimer entry in gasEvent.
        Assert.Equal(1, _w.vehicle.gasEvent.Count(a => a == _timer.startTimer));
    }

    [Fact]
    public void Start_while_rolling_at_one_only_says_stop()
    {
        _timer.activateDragTimer();
        Roll(1f);
        _timer.startReset();
        Assert.Equal("STOP", _timer.title!.text);
        Assert.False(_timer.readyToStart);
    }

    [Fact]
    public void Armed_at_a_standstill_the_clock_starts_when_the_speed_reads_two()
    {
        _timer.activateDragTimer();
        _timer.startReset();
        Assert.Equal(("GO", "READY"), (_timer.title!.text, Button));
        _w.vehicle.forward = true;
        // The STOP title does not disarm the timer: readings of 0 and 1 leave the clock off, yet
        // the next reading of 2 still starts it.
        foreach (float kmh in new[] { 0f, 1f })
        {
            Roll(kmh);
            Assert.False(_timer.timerState);
            Assert.Equal("STOP", _timer.title.text);
        }
        Roll(2f);
        Assert.True(_timer.timerState);
        Assert.Equal("RESET", Button);
        Roll(60f);
        Assert.Equal("STOP", _timer.title.text);
        _timer.startReset();
        Assert.False(_timer.timerState);
        Assert.Equal("START", Button);
    }

    [Fact]
    public void Armed_but_already_rolling_at_ten_does_not_start()
    {
        _timer.activateDragTimer();
        _timer.startReset();
        _w.vehicle.forward = true;
        // The reading jumps from 0 to 10 in one frame. Since 2 starts the clock and 10 does not,
        // merely being above 2 is not enough.
        Roll(10f);
        Assert.False(_timer.timerState);
        Assert.Equal("STOP", _timer.title!.text);
    }

    [Fact]
    public void A_run_to_250_kmh_times_two_windows_and_waits_for_the_third()
    {
        _timer.activateDragTimer();
        // Half a second per step from 0 to 250 km/h in steps of 10 km/h, then holding 250.
        double t = 10.0;
        // The speed is 10 km/h times i up to i = 25; from i = 26 the cap of 69.5 m/s holds.
        for (int i = 0; i <= 40; i++, t += 0.5) _timer.updateReadings(t, Math.Min(i * 10 / 3.6f, 69.5f)); // 69.5 m/s = 250.2 km/h
        // 100 km/h is just over 27.77 m/s: the window shows the time of the last step below it.
        Assert.Equal("4.50s", _timer.firstResult!.text);
        // 200 km/h is reached at i = 20, so the last step below it is i = 19: 19 * 0.5 = 9.5 s.
        Assert.Equal("9.50s", _timer.secondResult!.text);
        Assert.Equal("Waiting", _timer.thirdResult!.text);
        Assert.Equal("250km/h", _timer.vMaxResult!.text);
        // The clock counts from the first reading: t runs from 10 to 30.
        Assert.Equal("00:20:000", _timer.timer!.text);
    }

    [Fact]
    public void In_mph_the_labels_change_but_the_first_window_still_ends_at_27_77_metres_a_second()
    {
        _w.engine.Prefs.SetInt("units", 1);
        _timer.activateDragTimer();
        Assert.Equal(["0 mph - 60 mph", "0 mph - 120 mph", "0 mph - 186 mph"], new[] { _timer.firstTime!.text, _timer.secondTime!.text, _timer.thirdTime!.text });
        _timer.updateReadings(1.0, 0f);
        _timer.updateReadings(2.0, 27.0f); // about 60 mph: still inside the first window
        Assert.Equal("Waiting", _timer.firstResult!.text);
        _timer.updateReadings(3.0, 27.8f);
        // 27.8 m/s is past the limit, and the last reading below it came at t = 2, one second
        // after the first.
        Assert.Equal("1.00s", _timer.firstResult.text);
        Assert.Equal("62mph", _timer.vMaxResult!.text);
    }

    [Fact]
    public void The_key_opens_and_closes_the_panel()
    {
        Assert.False(_timer.GetComponent<Motorworld.Platform.UI.Canvas>()!.isShown);
        _w.engine.Input.PressKey(DragTimerCanvas.toggleKey);
        _w.Frames(1);
        Assert.True(_timer.GetComponent<Motorworld.Platform.UI.Canvas>()!.isShown);
        // The release and the frame after it make the next PressKey a new press instead of the
        // same one held.
        _w.engine.Input.ReleaseKey(DragTimerCanvas.toggleKey);
        _w.Frames(1);
        _w.engine.Input.PressKey(DragTimerCanvas.toggleKey);
        _w.Frames(1);
        Assert.False(_timer.GetComponent<Motorworld.Platform.UI.Canvas>()!.isShown);
    }
}
