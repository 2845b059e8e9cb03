using Motorworld.Platform.Core;
using Motorworld.Shell;

namespace Motorworld.Scenes;

/// <summary>
/// The game's scene list, in build order: the intro (loaded at start), the menu, the world and the empty
/// holding scene a client passes through when it moves to a new host; then the sandboxes.
/// </summary>
public static class SceneList
{
    public const string Intro = "Intro";
    public const string Menu = "Menu";
    public const string OpenWorld = "OpenWorld";
    public const string Holding = "Holding";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(Intro, IntroScene.Build);
        engine.Scenes.Register(Menu, MenuScene.Build);
        engine.Scenes.Register(OpenWorld, WorldWithSession);
        engine.Scenes.Register(Holding, HoldingScene.Build);
        engine.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        engine.Scenes.Register(Platform.CarPhysics.DrivingSandbox.Name, Platform.CarPhysics.DrivingSandbox.Build);
        engine.Scenes.Register(Vehicles.VehicleGallery.Name, Vehicles.VehicleGallery.Build);
        engine.Scenes.Register(Platform.UI.UiGallery.Name, Platform.UI.UiGallery.Build);
        engine.Scenes.Register(Races.RaceTestGround.Name, Races.RaceTestGround.Build);
        engine.Scenes.Register(FlightTestGround.Name, FlightTestGround.Build);
    }

    /// <summary>The island, then the player's side of it (driving screen, session manager).</summary>
    static IEnumerable<float> WorldWithSession(Scene scene)
    {
        foreach (float progress in OpenWorldScene.Builder(scene)) yield return progress;
        Shell.SceneManagerCustom session = WorldSessionSetup.Build(scene);
        Races.RaceSetup.Build(session);
        WorldScreens.Build(session.Engine, session);
    }
}
