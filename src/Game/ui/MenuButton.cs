/*
 * Turns presses on the showroom's buttons into calls on MenuCanvas, chosen by the button object's
 * name; a name not in the switch does nothing.
 */
using Motorworld.Platform.Core;

namespace Motorworld.UI;

/// <summary>A button of the showroom screen: acts on the scene's <see cref="MenuCanvas"/> by its object's name.</summary>
public sealed class MenuButton : PressableButton
{
    public MenuCanvas? menu;

    protected override bool RecolourAllLabels => true;

    protected override bool PlaysClickSound => true;

    protected override void FindScreen() => menu = GetComponentInParent<MenuCanvas>() ?? FindObjectOfType<MenuCanvas>();

    protected override void Act(string buttonName)
    {
        // The screen is looked up again if it has been destroyed or was never found; without one
        // the press is dropped.
        if (!menu.Alive()) FindScreen();
        if (menu is null) return;
        switch (buttonName)
        {
            case "LeftBtn":
                // Closes an open purchase question before browsing on: its price was fixed when it
                // opened, while the purchase callback acts on whichever vehicle is on show when it
                // runs.
                PopUpMessageCanvas.getInstance(Engine)?.deactivatePopUpMessage();
                menu.activateCar(-1);
                break;
            case "RightBtn":
                PopUpMessageCanvas.getInstance(Engine)?.deactivatePopUpMessage();
                menu.activateCar(1);
                break;
            case "RocketBtn": menu.rocketFunction(); break;
            case "FlyModeBtn": menu.flyMode(); break;
            case "N2OBtn": menu.n2oFunction(); break;
            case "BuyBtn": menu.buyFunction(); break;
            case "StartBtn": menu.startGame(); break;
            case "Traffic": menu.toggleTraffic(); break;
            case "UpgradeBtn": menu.upgrade(); break;
            case "Settings": menu.settings(); break;
            case "RewardAD": menu.rewardAD(); break;
            case "Multiplayer": menu.multiplayer(); break;
        }
    }
}
