/*
 * Loads the menu scene on a headless engine and tests the upgrade shop and the settings screen by
 * pressing their buttons. The shared base class stores the age answers, loads the scene and runs a
 * few frames, so a derived test starts with the menu ready. Shop tests set money and vehicle state
 * first, then call Open, tap an upgrade and confirm it through the pop-up; painting goes straight
 * to changeColor and asks for no confirmation. What must survive is read back from the save files
 * or, for window settings, through a second engine.
 */
using Motorworld.Protocol;
using Motorworld.Core;
using Motorworld.Game.Tests.Shell;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.UI;

/// <summary>The real menu scene with the age gate answered, on the first owned vehicle.</summary>
public abstract class MenuSceneTest : HeadlessEngine
{
    protected MenuSceneTest(bool gateAnswered = true)
    {
        // The answers are stored before the scene loads, so it finds them at its start. Passing
        // false leaves the gate unanswered.
        if (gateAnswered)
        {
            engine.Prefs.SetInt(PreferenceKeys.PlayerInformation, 1);
            engine.Prefs.SetInt(PreferenceKeys.Age, 30);
        }
        SceneList.Register(engine);
        engine.Scenes.LoadSceneNow(SceneList.Menu);
        engine.RunFrames(3);
    }

    /// <summary>
    /// These look their object up on each use instead of caching it, so they follow a change of the
    /// current vehicle. A missing object shows up as a null failure at the first use.
    /// </summary>
    protected Save save => engine.GetInstance<Save>()!;
    protected MenuCanvas menu => engine.Objects.FindObjectOfType<MenuCanvas>()!;
    protected PopUpMessageCanvas popUp => engine.GetInstance<PopUpMessageCanvas>()!;
    protected GameObject shown => save.currentVehicle!;
    protected VehicleInfo info => shown.GetComponent<VehicleInfo>()!;

    /// <summary>
    /// The type is part of the lookup because names repeat: "BackBtn" exists both as an
    /// UpgradeButton and as a SettingsButton. First throws when nothing matches.
    /// </summary>
    protected void Tap<T>(string name) where T : PressableButton
    {
        T b = engine.Objects.FindObjectsOfType<T>().First(x => x.name == name);
        b.Press();
        b.Release();
        engine.RunFrames(1);
    }

    /// <summary>
    /// Comes from the file on disk, so it shows what was saved, not what the live vehicle holds.
    /// </summary>
    protected VehicleObject SavedRecord(int id) =>
        JsonHelper.FromJson<VehicleObject>(File.ReadAllText(Path.Combine(save.SaveFolder, Save.DataFile))).First(r => r.uniqueID == id);
}

public sealed class UpgradeShopTests : MenuSceneTest
{
    UpgradeCanvas shop => engine.GetInstance<UpgradeCanvas>()!;

    /// <summary>
    /// Asserts that the two canvases swap, so a shop that failed to open is reported here and not
    /// as a puzzling text mismatch later. Tests set levels and money before calling it, because the
    /// texts are compared right after.
    /// </summary>
    void Open()
    {
        Tap<MenuButton>("UpgradeBtn");
        Assert.True(shop.GetComponent<Canvas>()!.isShown);
        Assert.False(menu.GetComponent<Canvas>()!.isShown);
    }

    [Fact]
    public void Level_three_of_four_shows_3x_one_purchase_makes_max_and_a_further_press_refuses_without_a_popup()
    {
        // One level below the top: a single purchase at 2500 takes the balance from 10000 to 7500
        // and the level to 4, where the price text becomes empty.
        info.engineUpgrade = 3;
        save.money = 10000;
        Open();
        Assert.Equal("3x", shop.engineText!.text);
        Assert.Equal("$2,500", shop.enginePriceText!.text);
        Tap<UpgradeButton>("EngineUpgrade");
        Assert.True(popUp.yesBtn!.activeSelf);
        Assert.Equal("Click Yes to upgrade Engine!", popUp.message!.text);
        popUp.OnYes();
        Assert.Equal("MAX", shop.engineText.text);
        Assert.Equal("", shop.enginePriceText.text);
        Assert.Equal(7500f, save.money);
        Assert.Equal(4, SavedRecord(info.uniqueID).engineUpgrade);

        Tap<UpgradeButton>("EngineUpgrade");
        // The refusal does set the pop-up's message; what it lacks is the Yes button, so there is
        // nothing to confirm and nothing is charged.
        Assert.False(popUp.yesBtn.activeSelf);
        Assert.Equal(UpgradeCanvas.MaxedOut, popUp.message.text);
        Assert.Equal(7500f, save.money);
    }

    [Fact]
    public void The_engine_slider_moves_with_an_engine_upgrade()
    {
        save.money = 10000;
        info.engineUpgrade = 1;
        Open();
        // Found by position, as the first child of the first child of the stats panel. Reordering
        // that hierarchy makes the test read another slider or none.
        Slider engineSlider = shop.stats!.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Slider>()!;
        float before = engineSlider.value;
        Tap<UpgradeButton>("EngineUpgrade");
        popUp.OnYes();
        Assert.True(engineSlider.value > before);
    }

    /// <summary>
    /// In the fourth row neither the vehicle nor the rocket is owned, and the vehicle message wins,
    /// so that check comes first. Brakes are no extra and can only be refused for the vehicle.
    /// </summary>
    [Theory]
    [InlineData("RocketUpgrade", true, "You don't own Rocket Booster!")]
    [InlineData("JetEngineUpgrade", true, "You don't own Fly Mode!")]
    [InlineData("N2OUpgrade", true, "You don't own N2O")]
    [InlineData("RocketUpgrade", false, "You don't own this vehicle!")]
    [InlineData("BrakesUpgrade", false, "You don't own this vehicle!")]
    public void Extras_and_vehicles_not_owned_are_refused_with_their_message(string button, bool owned, string message)
    {
        info.owned = owned;
        info.rocketOwned = info.flyModeOwned = info.n2oOwned = false;
        Open();
        Tap<UpgradeButton>(button);
        Assert.False(popUp.yesBtn!.activeSelf);
        Assert.Equal(message, popUp.message!.text);
    }

    /// <summary>
    /// A coat costs 1000 and the comparison is strict: exactly 1000 is refused, while 1000.5 paints
    /// and leaves 0.5.
    /// </summary>
    [Theory]
    [InlineData(1000f, false)]
    [InlineData(1000.5f, true)]
    public void Paint_needs_strictly_more_money_than_a_coat(float money, bool painted)
    {
        save.money = money;
        Open();
        float[] before = info.getColor();
        shop.changeColor(0f, 0f, 1f, 1f);
        if (painted)
        {
            Assert.Equal(0.5f, save.money, 3);
            Assert.Equal([0f, 0f, 1f, 1f], info.getColor());
        }
        else
        {
            Assert.Equal(1000f, save.money);
            Assert.Equal(PopUpMessageCanvas.NotEnoughMoney, popUp.message!.text);
            Assert.Equal(before, info.getColor());
        }
    }

    [Fact]
    public void Two_coats_then_leaving_at_once_charge_both_and_keep_the_second_colour_and_finish()
    {
        save.money = 5000;
        Open();
        shop.changeColor(1f, 0f, 0f, 1f);
        // The finish changes between the coats, so the record must hold both the second colour and
        // the new finish.
        shop.mattOrClassic!.isOn = false;
        shop.changeColor(0f, 1f, 0f, 1f);
        // The save of the second charge already holds the colour, before the shop is left.
        VehicleObject record = SavedRecord(info.uniqueID);
        Assert.Equal([0f, 1f, 0f, 1f], record.color);
        Assert.False(record.classicMatt);
        Tap<UpgradeButton>("BackBtn");
        // Two coats at 1000 each, from 5000. The colour is read from disk once more to show that
        // leaving the shop does not put an older one back.
        Assert.Equal(3000f, save.money);
        Assert.True(menu.GetComponent<Canvas>()!.isShown);
        Assert.Equal([0f, 1f, 0f, 1f], SavedRecord(info.uniqueID).color);
    }

    [Fact]
    public void A_fixed_colour_is_refused_for_two_seconds_without_a_charge()
    {
        save.money = 5000;
        shown.GetComponent<VehiclePaint>()!.isFixedColor = true;
        Open();
        shop.changeColor(0f, 0f, 1f, 1f);
        Assert.Equal(UpgradeCanvas.FixedColor, popUp.message!.text);
        Assert.Equal(5000f, save.money);
        // 1.9 s and then 2.1 s in total bracket the two seconds the message stays up.
        RunSeconds(1.9f);
        Assert.True(popUp.isShown);
        RunSeconds(0.2f);
        Assert.False(popUp.isShown);
    }

    [Fact]
    public void The_palette_row_holds_54_swatches_and_is_54_steps_wider()
    {
        RectTransform holder = shop.colorHolder!.GetComponent<RectTransform>()!;
        Assert.Equal(54, shop.colorHolder.transform.childCount);
        Assert.Equal(54 * UpgradeCanvas.SwatchStep, holder.sizeDelta.X, 3);
        // Gold is expected at index 27, the 28th swatch. Adding or removing a colour before it
        // means changing this index as well as the count of 54.
        Paint gold = shop.colorHolder.transform.GetChild(27).gameObject.GetComponent<Paint>()!;
        Assert.Equal(Platform.Mathematics.Color.FromBytes(0xFF, 0xD7, 0x00), gold.color);
    }
}

public sealed class MenuSettingsTests : MenuSceneTest
{
    SettingsCanvas settings => engine.Objects.FindObjectOfType<SettingsCanvas>()!;

    [Fact]
    public void Units_toggled_twice_are_back_to_kmh_and_mph_stored_opens_with_its_own_caption()
    {
        Tap<MenuButton>("Settings");
        Assert.Equal(SettingsCanvas.UnitsKmh, settings.unitsText!.text);
        Tap<SettingsButton>("Units");
        Assert.Equal("Click to change units: MPH", settings.unitsText.text);
        Assert.Equal(1, engine.Prefs.GetInt(PreferenceKeys.Units));
        Tap<SettingsButton>("Units");
        Assert.Equal("Click to change units: KMH", settings.unitsText.text);
        Assert.Equal(0, engine.Prefs.GetInt(PreferenceKeys.Units));

        // Leaves MPH stored before going back, so that reopening the screen has to build its
        // caption from the preference.
        Tap<SettingsButton>("Units");
        Tap<SettingsButton>("BackBtn");
        Tap<MenuButton>("Settings");
        // The caption on opening with MPH stored is a different string from the one a toggle sets,
        // and it is compared letter by letter.
        Assert.Equal("Click to chabge units: MPH", settings.unitsText.text);
    }

    [Fact]
    public void The_steering_wheel_choice_is_saved_and_coloured()
    {
        Tap<MenuButton>("Settings");
        Tap<SettingsButton>("Steering");
        Assert.True(save.controls);
        Assert.Equal(PressableButton.PressedColor, settings.steeringImg!.color);
        Assert.NotEqual(PressableButton.PressedColor, settings.buttonsImg!.color);
        string user = File.ReadAllText(Path.Combine(save.SaveFolder, Save.UserDataFile));
        // Spaces are stripped so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"controls\":true", user.Replace(" ", ""));
    }

    [Fact]
    public void Window_mode_and_size_cycle_are_kept_and_asked_of_the_window_again_on_the_next_start()
    {
        Tap<MenuButton>("Settings");
        Tap<SettingsButton>("WindowMode");
        Tap<SettingsButton>("WindowMode");
        Tap<SettingsButton>("Resolution");
        WindowControl w = engine.Service<WindowControl>();
        // Two mode taps lead to fullscreen and one size tap to 1600 x 900. A third mode tap then
        // comes round to windowed, so the last state differs from the one checked here.
        Assert.Equal((WindowMode.Fullscreen, 1600, 900), (w.mode, w.width, w.height));
        Assert.True(w.pending);
        DisplaySettings display = settings.GetComponent<DisplaySettings>()!;
        Assert.Equal("WINDOW: FULLSCREEN", display.windowModeText!.text);
        Assert.Equal("SIZE: 1600 x 900", display.resolutionText!.text);
        Tap<SettingsButton>("WindowMode");
        Assert.Equal(WindowMode.Windowed, w.mode);

        // Stands for the next start: it shares the data folder with the first engine, which is
        // still running, so the choices must already be readable from there.
        using var next = new Engine(new EngineOptions { Headless = true, DataDir = DataDir, Seed = 1, LogToConsole = false });
        DisplaySettings.applySaved(next);
        Assert.Equal((WindowMode.Windowed, 1600, 900), (next.Service<WindowControl>().mode, next.Service<WindowControl>().width, next.Service<WindowControl>().height));
    }

    /// <summary>
    /// 0.755 is 75.5 percent and shows as 75%; the fraction is dropped.
    /// </summary>
    [Theory]
    [InlineData(0.755f, "75%")]
    [InlineData(1f, "100%")]
    [InlineData(0f, "0%")]
    public void Volume_text_truncates_the_percentage(float value, string text) => Assert.Equal(text, SettingsCanvas.VolumeText(value));
}
