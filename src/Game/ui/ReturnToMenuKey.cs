using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Shell;

namespace Motorworld.UI;

/// <summary>
/// Leaves the world for the showroom with a key: saves the world's user data (money, mileage), then loads
/// the menu behind the loading screen.
/// </summary>
public sealed class ReturnToMenuKey : Component
{
    public Key key = Key.Escape;

    bool _leaving;

    protected override void Update()
    {
        if (_leaving || !Engine.Input.GetKeyDown(key)) return;
        _leaving = true;
        SceneManagerCustom.getInstance(Engine)?.save();
        SceneLoader? loader = SceneLoader.getInstance(Engine);
        if (loader is not null) loader.LoadScene("Menu");
        else Engine.Scenes.LoadSceneAsync("Menu");
    }
}
