using Motorworld.Platform.Core;

namespace Motorworld.Shell;

/// <summary>The intro scene's only script: loads the menu when the scene starts.</summary>
public sealed class IntroSceneManager : Component
{
    public const string MenuScene = "Menu";

    public SceneLoader? sceneLoader;

    protected override void Start() => sceneLoader?.LoadScene(MenuScene);
}
