using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Shell;

namespace Motorworld.Scenes;

/// <summary>The intro scene: a camera, the loading canvas and the script that loads the menu behind it.</summary>
public static class IntroScene
{
    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        SceneLighting.Reset(engine);
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.clearColor = new Color(0.04f, 0.045f, 0.06f));
        SceneLoader loader = SceneLoader.Create(engine);
        new GameObject(engine, "IntroSceneManager").AddComponent<IntroSceneManager>(m => m.sceneLoader = loader);
    }
}

/// <summary>The empty scene a client holds in while it moves to a new host: loading it unloads the old world.</summary>
public static class HoldingScene
{
    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        SceneLighting.Reset(engine);
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.clearColor = new Color(0.04f, 0.045f, 0.06f));
        SceneLoader.Create(engine);
    }
}
