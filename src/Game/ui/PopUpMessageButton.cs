/*
 * Turns YES and NO presses into OnYes and OnNo on the popup, which does the charging and closing
 * itself.
 */
namespace Motorworld.UI;

/// <summary>The popup's YES and NO buttons.</summary>
public sealed class PopUpMessageButton : PressableButton
{
    public PopUpMessageCanvas? popUp;

    protected override bool PlaysClickSound => true;

    protected override void FindScreen() => popUp = GetComponentInParent<PopUpMessageCanvas>() ?? PopUpMessageCanvas.getInstance(Engine);

    protected override void Act(string buttonName)
    {
        // Repeats the lookup when FindScreen found no popup, for instance before one was
        // registered.
        popUp ??= GetComponentInParent<PopUpMessageCanvas>() ?? PopUpMessageCanvas.getInstance(Engine);
        switch (buttonName)
        {
            case "YES": popUp?.OnYes(); break;
            case "NO": popUp?.OnNo(); break;
        }
    }
}
