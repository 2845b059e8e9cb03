using Motorworld.Platform.Core;

namespace Motorworld.Scenes;

/// <summary>The game's scene list; the first scene is loaded at start.</summary>
public static class SceneList
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
        engine.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
    }
}
