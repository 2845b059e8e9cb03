using Motorworld.Ads;
using Motorworld.UI;

namespace Motorworld.Scenes;

public static partial class MenuScene
{
    /// <summary>Prices of the extras, the same for every vehicle.</summary>
    public const float RocketBoosterPrice = 8000f, FlyModePrice = 30000f, N2OBoosterPrice = 5000f;

    /// <summary>Money of a first run.</summary>
    public const float StartingMoney = 20000f;

    /// <summary>Turn of the showroom camera to the right, so the turntable sits left of the side panel.</summary>
    const float ShowroomCameraYaw = 9f;

    static partial void AddScreens(MenuStage menu)
    {
        Platform.Core.Engine engine = menu.camera.gameObject.Engine;
        menu.camera.transform.Rotate(0f, ShowroomCameraYaw, 0f, worldSpace: true);
        MenuCanvas showroom = ShowroomScreen.BuildScreen(engine, menu.camera.gameObject, menu.oversizeCameraPosition,
            RocketBoosterPrice, FlyModePrice, N2OBoosterPrice);
        showroom.save = menu.save;
        showroom.sceneLoader = menu.sceneLoader;
        menu.save.menu = showroom;
        showroom.upgradeCanvas = UpgradeScreen.Build(engine, showroom.gameObject, UpgradeScreen.DefaultPrices).gameObject;
        KeyBindingsCanvas keys = KeyBindingsCanvas.Build(engine, 30);
        showroom.settingsCanvas = SettingsScreens.Menu(engine, showroom.gameObject, keys).gameObject;
        DisplaySettings.applySaved(engine);
        AdManager.ensure(engine);
        PrivacyPolicyApp.Build(engine);
        Net.NetworkController.Ensure(engine);
        Net.MultiplayerScreen.Build(engine, showroom.GetComponent<Platform.UI.Canvas>());
        // The turntable turns the vehicle on show.
        menu.showRoom.AddComponent<Motorworld.Vehicles.VehicleShow>();
    }
}
