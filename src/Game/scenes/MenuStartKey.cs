using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Motorworld.Shell;

namespace Motorworld.Scenes;

/// <summary>Enter (or the gamepad's Start) in the menu saves and drives into the world behind the loading screen.</summary>
public sealed class MenuStartKey : Component
{
    public const Key key = Key.Enter;

    bool _started;

    public static MenuStartKey Add(Engine engine) => new GameObject(engine, "MenuStartKey").AddComponent<MenuStartKey>();

    protected override void Update()
    {
        if (_started || !(Engine.Input.GetKeyDown(key) || Engine.Input.GetGamepadButtonDown(GamepadButton.Start))) return;
        // Enter in a text field ends the typing, not the visit to the menu.
        if (Engine.GetService<UiSystem>()?.IsTyping == true || SceneLoader.getInstance() is not { } loader) return;
        _started = true;
        Save.getInstance()?.saveData();
        loader.LoadScene(SceneList.OpenWorld);
    }
}
