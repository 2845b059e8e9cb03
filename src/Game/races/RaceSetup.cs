using Motorworld.Platform.Core;
using Motorworld.Scenes.World;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// Adds the races to a built world: a <see cref="Race"/> on every course, the race screen, the race
/// coordinator, the drag race screen and its coordinator, and the acceleration timer.
/// </summary>
public static class RaceSetup
{
    public sealed class Built
    {
        public List<Race> races = [];
        public RaceCanvas raceCanvas = null!;
        public NetworkRaceController raceController = null!;
        public DragTimerCanvas dragTimer = null!;
        public DragRaceCanvas dragRace = null!;
        public NetworkDragRaceController dragRaceController = null!;
    }

    public static Built Build(SceneManagerCustom session)
    {
        Engine engine = session.Engine;
        var built = new Built();
        built.raceCanvas = RaceScreen.Build(engine, session.controlsUI, session.controlsUI?.cameraController);
        // The coordinators sit beside the session's hub; alone there is no hub and no networked object, which
        // would otherwise bring up the networking layer in single player.
        // The hub of a scene still being built is found among its objects, as it may not have registered yet.
        GameObject coordinator = session.gameObject.scene?.RootObjects.FirstOrDefault(r => r.GetComponent<Net.NetworkSceneController>() is not null)
            ?? engine.GetInstance<Net.NetworkSceneController>()?.gameObject ?? new GameObject(engine, "NetworkRaceController");
        built.raceController = coordinator.AddComponent<NetworkRaceController>(c => c.raceCanvas = built.raceCanvas);
        built.raceCanvas.networkRaceController = built.raceController;
        DragStrip? strip = session.gameObject.scene?.RootObjects.Select(r => r.GetComponentInChildren<DragStrip>(true)).FirstOrDefault(s => s is not null);
        built.dragRace = DragRaceScreen.Build(engine, strip, session.controlsUI?.cameraController);
        built.dragRaceController = coordinator.AddComponent<NetworkDragRaceController>(c => c.dragRaceCanvas = built.dragRace);
        built.dragRace.networkDragRaceController = built.dragRaceController;

        // The scene is still being built: its objects are walked, not looked up.
        IEnumerable<RaceCourse> courses = session.gameObject.scene?.RootObjects.SelectMany(r => r.GetComponentsInChildren<RaceCourse>(true)) ?? [];
        foreach (RaceCourse course in courses.ToList())
        {
            Race race = course.gameObject.AddComponent<Race>(r =>
            {
                r.gridPosition = course.gridPosition;
                r.raceLine = course.raceLine;
                r.finishLine = course.finishLine;
                r.raceCanvas = built.raceCanvas;
                r.raceController = built.raceController;
            });
            built.races.Add(race);
        }

        built.dragTimer = DragTimerScreen.Build(engine, session.controlsUI?.gameObject);

        VehicleExtraLinks links = engine.Service<VehicleExtraLinks>();
        RaceCanvas canvas = built.raceCanvas;
        links.enterRace = () => { if (canvas.Alive()) canvas.Initialize(); };
        // Input scripts drive races through it; none of the player's controls reach it.
        if (engine.GetService<Platform.App.IScriptAutopilot>() is null) engine.AddService<Platform.App.IScriptAutopilot>(engine.Service<RaceAutopilot>());
        return built;
    }
}
