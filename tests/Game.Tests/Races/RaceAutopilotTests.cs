using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>The scripts' autopilot on a course of the world, alone.</summary>
public sealed class RaceAutopilotTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-autopilot");

    Engine E => _test.Engine;

    public void Dispose() => _test.Dispose();

    [Fact]
    public void It_waits_for_the_green_light_drives_the_sprint_on_its_line_to_the_finish_and_stops_there()
    {
        // As in a session, where the world has no computer traffic: the drive is the same every run.
        E.Prefs.SetInt(Motorworld.Core.PreferenceKeys.Traffic, 0);
        SceneList.Register(E);
        E.AddService(new ScoreboardClient(new ScriptedScoreboard()));
        E.Scenes.LoadSceneAsync(SceneList.OpenWorld);
        for (int i = 0; i < 3000 && SceneManagerCustom.getInstance(E)?.currentVehicle is null; i++) E.RunFrames(1);
        E.RunFrames(2);
        RaceCanvas canvas = E.GetInstance<RaceCanvas>()!;
        Vehicle car = SceneManagerCustom.getInstance(E)!.currentVehicle!.GetComponent<Vehicle>()!;
        if (!car.engine) car.engineOnOff();
        IScriptAutopilot pilot = E.GetService<IScriptAutopilot>()!;
        Assert.True(pilot.Engage(true));

        Assert.True(canvas.EnterRace("Sprint Race"));
        canvas.StartRace();
        Race race = canvas.currentRace!;
        const float dt = 1f / 60f;
        for (int i = 0; i < 600 && !canvas.isRaceOn; i++)
        {
            E.RunFrames(1, dt);
            if (!canvas.isRaceOn) Assert.Equal(0f, car.vehicleController.throttleInput);
        }
        Assert.True(canvas.isRaceOn);

        float farthest = 0f;
        for (int i = 0; i < 200 * 60 && canvas.isRaceOn; i++)
        {
            E.RunFrames(1, dt);
            farthest = MathF.Max(farthest, race.currentDistanceFromRaceLine);
        }
        Assert.False(canvas.isRaceOn);
        Assert.True(canvas.singleplayerResult!.activeSelf, "no result: the run did not end at the finish");
        // About two kilometres with three corners: neither crawled nor cut short.
        Assert.InRange(canvas.lapTime, 70f, 120f);
        // On the road all the way, never farther from the line than the grid behind its first point (7.3 m).
        Assert.True(farthest < 8f, $"{farthest} m off the line");

        E.RunFrames(10 * 60, dt);
        Assert.True(MathF.Abs(car.vehicleController.speed) < 0.5f, $"still rolling at {car.vehicleController.speed} m/s");
        Assert.True(pilot.Engage(false));
    }
}
