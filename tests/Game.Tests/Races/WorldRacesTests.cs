/*
 * Loads the open world once with a scripted scoreboard and checks its races against the layout
 * data. xUnit shares one WorldRacesFixture between all the tests in the class, so the engine, the
 * race canvas and the list of board requests carry over from test to test. A test that enters a
 * race must therefore leave it again.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Races;

/// <summary>The world as a player enters it alone, with the races set up, built once for these checks.</summary>
public sealed class WorldRacesFixture : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-world-races");

    public Engine Engine => _test.Engine;
    public ScriptedScoreboard Board { get; } = new();

    public WorldRacesFixture()
    {
        SceneList.Register(Engine);
        // Added before the scene loads, so board requests made in the world are recorded by Board.
        Engine.AddService(new ScoreboardClient(Board));
        Engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
        // Steps frames until the scene manager has a current vehicle, but for no more than 60, so
        // a world that fails to load ends in failed assertions and not in a hang.
        for (int i = 0; i < 60 && SceneManagerCustom.getInstance(Engine)?.currentVehicle is null; i++) Engine.RunFrames(1);
        Engine.RunFrames(2);
    }

    public void Dispose() => _test.Dispose();
}

public sealed class WorldRacesTests(WorldRacesFixture world) : IClassFixture<WorldRacesFixture>
{
    readonly Engine _e = world.Engine;

    /// <summary>
    /// Taken from the layout, so a course added there gets its own case of the menu test; the fixed
    /// count of 5 below has to be raised by hand.
    /// </summary>
    public static TheoryData<string> RaceNames => [.. WorldLayout.Load().races.Select(r => r.name)];

    [Fact]
    public void Every_course_of_the_layout_is_a_race_with_room_for_ten_idle_until_run()
    {
        List<Race> races = _e.Objects.FindObjectsOfType<Race>();
        Assert.Equal(WorldLayout.Load().races.Select(r => r.name).Order(), races.Select(r => r.raceName).Order());
        Assert.Equal(5, races.Count);
        foreach (Race r in races)
        {
            Assert.True(r.gridPosition.Length >= 10, $"{r.raceName} has {r.gridPosition.Length} grid slots");
            Assert.True(r.raceLine!.positionCount > 1);
            Assert.False(r.raceLine.enabled);
            Assert.False(r.finishLine!.activeSelf);
            Assert.False(r.isMultiplayer);
        }
    }

    [Theory]
    [MemberData(nameof(RaceNames))]
    public void Each_race_is_entered_from_the_menu_list_with_its_title_and_board(string raceName)
    {
        RaceCanvas canvas = _e.GetInstance<RaceCanvas>()!;
        // Board is shared and may already hold requests from other cases, so the count taken here
        // is the index of the first request this entry makes.
        int asked = world.Board.gets.Count;
        Assert.True(canvas.EnterRace(raceName));
        try
        {
            Assert.Equal(raceName, canvas.title!.GetComponentInChildren<Text>()!.text);
            Assert.True(canvas.GetComponent<Canvas>()!.isShown);
            Assert.Equal($"{raceName}/20", world.Board.gets[asked].request);
        }
        finally
        {
            // Runs even when an assertion fails, so the shared canvas is not left inside a race
            // for the next test.
            canvas.Exit();
        }
        Assert.False(canvas.isInitialized);
    }

    [Fact]
    public void A_name_that_is_no_race_enters_nothing()
    {
        RaceCanvas canvas = _e.GetInstance<RaceCanvas>()!;
        Assert.False(canvas.EnterRace("Race Nowhere"));
        Assert.False(canvas.isInitialized);
    }
}
