/*
 * Drives the race screen through a solo race on a hand-stepped engine: entering, the scoreboard,
 * the start lights, finishing, retrying, closing and quitting. Tests share the pattern of Enter,
 * then RunFor or StartRace with stepped time, then FinishRace or a button press, and read the
 * outcome from the canvas, the saved preferences and the recorded HTTP requests. Nothing happens
 * between steps: time moves only through the world's Seconds and Frames, and a scoreboard request
 * stays pending until AnswerFetch completes it. Best times are stored in the preferences under the
 * bare race name.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

public sealed class RaceCanvasTests : IDisposable
{
    /// <summary>
    /// Two courses, because one test leaves the first race for another; _w.race is the first of
    /// them, the sprint.
    /// </summary>
    readonly RaceWorld _w = new(raceNames: ["Sprint Race", "Race Highway Havoc"]);

    public void Dispose() => _w.Dispose();

    RaceCanvas Canvas => _w.canvas;

    /// <summary>
    /// The own row on the board is recognised by this id, not by the player's name.
    /// </summary>
    string Device => _w.engine.Device.deviceUniqueIdentifier;

    /// <summary>
    /// EnterRace also returns true when it refuses a vehicle or ignores a second entry, so this
    /// assertion alone does not prove that the race was entered.
    /// </summary>
    void Enter(string race = "Sprint Race") => Assert.True(Canvas.EnterRace(race));

    /// <summary>Enters, starts and drives until the clock has run <paramref name="seconds"/>.</summary>
    void RunFor(float seconds)
    {
        Canvas.StartRace();
        // The light sequence takes six seconds, so these 120 frames of 0.05 s end just as the
        // clock starts, and the time driven afterwards is roughly the lap time.
        _w.Seconds(6f);
        Assert.True(Canvas.isRaceOn);
        _w.Seconds(seconds);
    }

    /// <summary>
    /// The best is truncated to milliseconds, not rounded: 83.4567 s is 1 min 23 s and 456 ms,
    /// where rounding would show 457.
    /// </summary>
    [Fact]
    public void Entering_shows_the_title_and_best_and_asks_the_board_for_twenty_rows()
    {
        _w.engine.Prefs.SetFloat("Sprint Race", 83.4567f);
        Enter();
        Assert.True(Canvas.title!.activeSelf);
        Assert.Equal("Sprint Race", Canvas.title.GetComponentInChildren<Text>()!.text);
        Assert.Equal("01:23:456", Canvas.personalBest!.text);
        Assert.True(_w.vehicle.isRacing);
        // The scripted board records a fetch as race name, slash, row count, and Assert.Single
        // also proves that entering asks just once.
        Assert.Equal("Sprint Race/20", Assert.Single(_w.http.gets).request);
    }

    [Fact]
    public void The_board_lists_rows_in_rank_order_tints_the_own_row_and_offers_more()
    {
        Enter();
        // Only the middle row carries this device's id, so the tint must land on the second of the
        // three.
        _w.AnswerFetch(true, $"[{RaceWorld.Row("Ann", "01:02:003", "x1")},{RaceWorld.Row("Me", "01:05:000", Device)},{RaceWorld.Row("Bob", "01:09:900", "x2")}]");
        Assert.Equal(["1|Ann|01:02:003", "2|Me|01:05:000", "3|Bob|01:09:900", "Load More"], _w.BoardRows());
        List<RaceRow> rows = Canvas.scoreboard!.GetComponentsInChildren<RaceRow>();
        Assert.Equal([false, true, false], rows.Select(r => r.background!.color == RaceCanvas.ownRowTint));
    }

    /// <summary>
    /// An empty array is the one valid answer that means no records. A failed request, a body that
    /// is not JSON, and JSON that is not an array of row objects all give the network line. The
    /// last case pairs a failure with a valid empty array, to show that the failure flag outranks
    /// the body.
    /// </summary>
    [Theory]
    [InlineData(true, "[]", "No record found!")]
    [InlineData(true, "null", "Check your network connection!")]
    [InlineData(true, "{\"name\":\"x\"}", "Check your network connection!")]
    [InlineData(true, "<html>oops</html>", "Check your network connection!")]
    [InlineData(true, "[1, 2]", "Check your network connection!")]
    [InlineData(false, "[]", "Check your network connection!")]
    public void A_board_without_rows_shows_one_line_saying_why(bool ok, string body, string line)
    {
        Enter();
        _w.AnswerFetch(ok, body);
        Assert.Equal([line], _w.BoardRows());
    }

    [Fact]
    public void Load_more_asks_for_twenty_more_and_a_stale_answer_is_dropped()
    {
        Enter();
        Canvas.LoadMoreList();
        Assert.Equal(["Sprint Race/20", "Sprint Race/40"], _w.http.gets.Select(g => g.request));
        // The newer request, index 1, is answered first; the older answer then arrives late and
        // must not overwrite the newer rows.
        _w.AnswerFetch(true, $"[{RaceWorld.Row("New", "01:00:000", "a")}]", 1);
        _w.AnswerFetch(true, $"[{RaceWorld.Row("Old", "02:00:000", "b")}]", 0);
        Assert.Equal(["1|New|01:00:000", "Load More"], _w.BoardRows());
    }

    [Fact]
    public void An_answer_for_a_race_the_player_has_left_is_dropped()
    {
        Enter();
        Canvas.Exit();
        Enter("Race Highway Havoc");
        // Index 0 is the sprint's request, still pending after the player has moved on. The board
        // must stay empty until index 1, the current race's request, is answered.
        _w.AnswerFetch(true, $"[{RaceWorld.Row("Sprinter", "01:00:000", "a")}]", 0);
        Assert.Empty(_w.BoardRows());
        _w.AnswerFetch(true, "[]", 1);
        Assert.Equal(["No record found!"], _w.BoardRows());
    }

    [Fact]
    public void A_vehicle_that_is_not_a_car_is_refused_with_a_notice()
    {
        // Needs a world of its own, because the vehicle is chosen when the world is built.
        using var w = new RaceWorld(vehicleId: 8);
        // The refusal still returns true; it shows in the notice, in isInitialized staying false
        // and in no scoreboard request being made.
        Assert.True(w.canvas.EnterRace("Sprint Race"));
        Assert.Equal(("Race", "Your vehicle is incompatible with this race.", 2f), Assert.Single(w.timed));
        Assert.False(w.canvas.isInitialized);
        Assert.Empty(w.http.gets);
    }

    [Fact]
    public void Entering_again_while_in_a_race_is_ignored()
    {
        Enter();
        // The call reports success but changes nothing: the first race stays current and no second
        // fetch goes out.
        Enter("Race Highway Havoc");
        Assert.Equal("Sprint Race", Canvas.currentRace!.raceName);
        Assert.Single(_w.http.gets);
    }

    [Fact]
    public void The_lights_come_on_a_second_apart_and_the_clock_starts_six_seconds_after_start()
    {
        Enter();
        Canvas.StartRace();
        Assert.False(Canvas.panel!.activeSelf);
        Assert.Equal(_w.race.gridPosition[0].position, _w.car.transform.position);
        // 4.02 s rounds to 80 frames, which is 4 s of engine time. The first light is then on, the
        // second comes at 5 s, the third at 6 s together with the running clock, and the light is
        // hidden again by 7 s.
        _w.Seconds(4.02f);
        Assert.Same(Canvas.lightSprites[0], Canvas.startLight!.sprite);
        Assert.False(Canvas.isRaceOn);
        _w.Seconds(1f);
        Assert.Same(Canvas.lightSprites[1], Canvas.startLight.sprite);
        _w.Seconds(1f);
        Assert.Same(Canvas.lightSprites[2], Canvas.startLight.sprite);
        Assert.True(Canvas.isRaceOn);
        Assert.True(_w.race.hasStarted);
        Assert.True(Canvas.telemetry!.activeSelf);
        _w.Seconds(1f);
        Assert.False(Canvas.startLight.gameObject.activeSelf);
    }

    [Fact]
    public void A_finish_under_five_seconds_is_ignored()
    {
        Enter();
        // 98 frames, just short of the five-second minimum. The finish must leave the race running
        // and store no best, so that crossing the line right after the start does not count as a
        // lap.
        RunFor(4.9f);
        Canvas.FinishRace();
        Assert.True(Canvas.isRaceOn);
        Assert.False(Canvas.singleplayerResult!.activeSelf);
        Assert.False(_w.engine.Prefs.HasKey("Sprint Race"));
    }

    [Fact]
    public void A_first_finish_keeps_the_best_uploads_it_and_shows_it_in_the_best_colour()
    {
        Enter();
        // Set before the finish, because the upload carries the nickname as its player name.
        _w.engine.Prefs.SetString("nickname", "Zed Driver");
        RunFor(12f);
        // Read before FinishRace so that the saved best, the upload and both displayed times can
        // be compared with the same value.
        float lap = Canvas.lapTime;
        Canvas.FinishRace();
        Assert.Equal(lap, _w.engine.Prefs.GetFloat("Sprint Race"));
        string time = TimeText.toLaptimeFormat(lap);
        Assert.Equal($"{Device}/Zed Driver/Sprint Race/{time}", Assert.Single(_w.http.posts).request);
        Assert.True(Canvas.singleplayerResult!.activeSelf);
        Assert.Equal(time, Canvas.singleplayerTime!.text);
        Assert.Equal(time, Canvas.singleplayerBest!.text);
        Assert.Equal(Canvas.BEST_LAP_COLOR, Canvas.singleplayerTime.color);
        // The run is over but the player is still in the race: the title is back, the vehicle
        // still counts as racing and the screen stays initialized, ready for another try or for
        // closing.
        Assert.False(_w.race.hasStarted);
        Assert.True(Canvas.title!.activeSelf);
        Assert.True(_w.vehicle.isRacing);
        Assert.True(Canvas.isInitialized);
    }

    [Fact]
    public void A_run_equal_to_the_best_is_not_a_new_best_and_is_not_uploaded()
    {
        Enter();
        RunFor(8f);
        // Plants a best equal to the current run, then has updateTelemetry refresh the lap time
        // from the same clock with no frame in between. The two are then equal, and only a
        // strictly smaller time counts as a new best.
        _w.engine.Prefs.SetFloat("Sprint Race", _w.engine.Time.time - Canvas.startTime);
        Canvas.updateTelemetry();
        Canvas.FinishRace();
        Assert.Empty(_w.http.posts);
        Assert.Equal(Canvas.SLOWER_LAP_COLOR, Canvas.singleplayerTime!.color);
    }

    [Fact]
    public void Try_again_runs_a_fresh_clock_and_a_better_time_replaces_the_best()
    {
        Enter();
        RunFor(20f);
        Canvas.FinishRace();
        float first = _w.engine.Prefs.GetFloat("Sprint Race");
        new RaceButtonPress(Canvas, "Try Again").Run();
        Assert.False(Canvas.singleplayerResult!.activeSelf);
        Assert.False(Canvas.isRaceOn);
        // Halfway through the new light sequence the race must not be on and the old best must be
        // untouched; the second three seconds complete the sequence.
        _w.Seconds(3f);
        Assert.False(Canvas.isRaceOn);
        Assert.Equal(first, _w.engine.Prefs.GetFloat("Sprint Race"));
        _w.Seconds(3f);
        Assert.True(Canvas.isRaceOn);
        // About ten seconds against the first run's twenty, so the best is replaced and a second
        // upload follows. A clock carried over from the first run would give a longer time and
        // fail here.
        _w.Seconds(10f);
        Canvas.FinishRace();
        Assert.True(_w.engine.Prefs.GetFloat("Sprint Race") < first);
        Assert.Equal(2, _w.http.posts.Count);
    }

    [Fact]
    public void Close_leaves_the_race_and_frees_the_vehicle()
    {
        Enter();
        RunFor(6f);
        Canvas.FinishRace();
        new RaceButtonPress(Canvas, "Close").Run();
        Assert.False(Canvas.isInitialized);
        Assert.Null(Canvas.currentRace);
        Assert.False(_w.vehicle.isRacing);
        Assert.False(Canvas.singleplayerResult!.activeSelf);
        Assert.False(Canvas.GetComponent<Canvas>()!.isShown);
    }

    [Fact]
    public void Quitting_during_the_lights_stops_them_and_gives_the_car_back()
    {
        Enter();
        Canvas.StartRace();
        // Quits between the first light at 4 s and the second at 5 s. The next three seconds run
        // past the 6 s mark, where a countdown left running would have started the race.
        _w.Seconds(4.5f);
        _w.engine.Service<RaceQuit>().Quit();
        _w.Seconds(3f);
        Assert.False(Canvas.isRaceOn);
        Assert.False(_w.race.hasStarted);
        Assert.True(_w.vehicle.isOperative);
        Assert.False(_w.vehicle.isRacing);
        // Leaving also clears the quit target, so a later quit has no race to act on.
        Assert.Null(_w.engine.Service<RaceQuit>().target);
    }

    /// <summary>Presses and releases a race screen button built on the fly with that name.</summary>
    sealed class RaceButtonPress(RaceCanvas canvas, string name)
    {
        public void Run()
        {
            // The name serves both as the object's name and as the action passed to Act, and the
            // object is destroyed afterwards so that presses leave no buttons behind.
            var go = new GameObject(canvas.Engine, name);
            RaceButton b = go.AddComponent<RaceButton>(x => x.raceCanvas = canvas);
            b.Act(name);
            GameObject.Destroy(go);
        }
    }
}
