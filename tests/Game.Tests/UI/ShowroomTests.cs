/*
 * Drives the vehicle showroom on a headless engine through button presses and checks the texts,
 * visible buttons, stored preferences and saved files that follow. Tests that need the screen call
 * Build first, because it fills the menu, save and pop-up fields that the other helpers read. Tap
 * clicks a button by name and runs one frame, so results can be asserted right after it. A
 * purchase takes two steps: the tap opens a confirmation, and only answering it with OnYes charges
 * the money. xUnit creates a new instance for each test, so none shares an engine with another.
 */
using Motorworld.Protocol;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.UI;

public sealed class ShowroomTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-showroom");
    readonly Engine _engine;

    public ShowroomTests()
    {
        _engine = _test.Engine;
        // Pins the network as unreachable, so results do not depend on the machine's connection.
        // The "Offline" status test relies on this.
        _engine.Device.ReachabilityOverride = false;
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    /// <summary>
    /// The defaults describe an unowned, normal-sized car that can take wings and N2O, so a test
    /// names only what differs: fixedMesh makes wings refuse, and hasBoost = false makes N2O
    /// refuse.
    /// </summary>
    sealed record Car(int id, float price, bool owned = false, bool fixedMesh = false, bool hasBoost = true, bool oversize = false);

    static Template TemplateOf(Car car) => new("Car" + car.id, root =>
    {
        root.AddComponent<VehicleInfo>(i =>
        {
            i.uniqueID = car.id;
            i.price = car.price;
            i.owned = car.owned;
        });
        root.AddComponent<Vehicle>(v =>
        {
            v.isFixedMesh = car.fixedMesh;
            v.hasBoost = car.hasBoost;
            v.isOversize = car.oversize;
        });

    });

    /// <summary>
    /// These three stay null until Build has run.
    /// </summary>
    MenuCanvas _menu = null!;
    Save _save = null!;
    PopUpMessageCanvas _popUp = null!;

    /// <summary>
    /// Origin is where the camera starts and returns to; Far is the spot handed to the screen for
    /// oversize vehicles.
    /// </summary>
    static readonly Vector3 Origin = new(2, 2, -8);
    static readonly Vector3 Far = new(4, 4, -16);

    void Build(float money, params Car[] cars)
    {
        var showRoom = new GameObject(_engine, "ShowRoom");
        _save = new GameObject(_engine, "Save").AddComponent<Save>(s =>
        {
            s.money = money;
            s.vehicleTemplates = [.. cars.Select(TemplateOf)];
            s.showRoom = showRoom;
        });
        _popUp = PopUpMessageCanvas.Create(_engine);
        var cam = new GameObject(_engine, "Main Camera");
        cam.transform.position = Origin;
        // The last price is that of N2O: the screen shows it as "$5,000", and a balance of 6000
        // falls to 1000 after buying it.
        _menu = ShowroomScreen.BuildScreen(_engine, cam, Far, 1500f, 30000f, 5000f);
        // Save and menu refer to each other, so the links can only be made once both exist. They
        // are set before the first frames run.
        _menu.save = _save;
        _save.menu = _menu;
        _engine.RunFrames(2);
    }

    /// <summary>
    /// Looked up on each use, because browsing and buying can change which vehicle the save points
    /// at.
    /// </summary>
    VehicleInfo Shown => _save.currentVehicle!.GetComponent<VehicleInfo>()!;

    /// <summary>
    /// First throws when no button carries the name, so a renamed button fails the test here.
    /// </summary>
    GameObject Btn(string name) => _menu.GetComponentsInChildren<MenuButton>(true).First(b => b.name == name).gameObject;

    void Tap(string name)
    {
        MenuButton b = Btn(name).GetComponent<MenuButton>()!;
        b.Press();
        b.Release();
        _engine.RunFrames(1);
    }

    /// <summary>
    /// Reads the file on disk rather than the live objects, so an assertion on it proves that the
    /// save was really written.
    /// </summary>
    VehicleObject[] SavedRecords() =>
        JsonHelper.FromJson<VehicleObject>(File.ReadAllText(Path.Combine(_save.SaveFolder, Save.DataFile)));

    [Fact]
    public void BrowsingWrapsBothWaysAndCountsFromOne()
    {
        Build(0, new Car(1, 0, owned: true), new Car(2, 100), new Car(3, 200));
        Assert.Equal("1 / 3", _menu.currentVehicleText!.text);
        Assert.Equal("Car1", _menu.vehicleName!.text);
        Tap("LeftBtn");
        // Left from index 0 of three wraps to index 2. The label adds one to the index, hence "3 /
        // 3".
        Assert.Equal(2, _menu.currentVehicle);
        Assert.Equal("Car3", _menu.vehicleName.text);
        Assert.Equal("3 / 3", _menu.currentVehicleText.text);
        Tap("RightBtn");
        Assert.Equal(0, _menu.currentVehicle);
        Assert.Equal(1, Shown.uniqueID);
        Tap("RightBtn");
        Assert.Equal(2, Shown.uniqueID);
    }

    [Fact]
    public void ShowingAnOwnedVehicleSelectsItAndHidesTheBuyButton()
    {
        Build(0, new Car(7, 0, owned: true), new Car(8, 2500));
        Assert.Equal(7, _engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle));
        Assert.False(_menu.buyBtn!.activeSelf);
        Assert.True(_menu.startBtn!.activeSelf);
        Tap("RightBtn");
        Assert.True(_menu.buyBtn.activeSelf);
        Assert.False(_menu.startBtn.activeSelf);
        Assert.Equal("$2,500", _menu.priceText!.text);
        // Looking at the unowned car 8 leaves the stored selection on car 7; only showing an owned
        // vehicle moves it.
        Assert.Equal(7, _engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle));
    }

    /// <summary>
    /// Cents are cut off, not rounded: 999.6 shows as $999, although rounding would give $1,000.
    /// The second assertion ties the screen to the same formatter, so the two cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(999.6f, "$999")]
    [InlineData(1000f, "$1,000")]
    [InlineData(25999.99f, "$25,999")]
    public void TheShowroomShowsWholeDollarsAsTheWorldDoes(float money, string shown)
    {
        Build(money, new Car(1, 0, owned: true));
        Assert.Equal(shown, _menu.moneyText!.text);
        Assert.Equal(MoneySystem.moneyFormat(money), _menu.moneyText.text);
    }

    [Fact]
    public void BuyingAVehicleChargesItAndSavesItOwned()
    {
        Build(30000, new Car(1, 0, owned: true), new Car(5, 25000));
        Tap("RightBtn");
        Tap("BuyBtn");
        Assert.True(_popUp.isShown);
        _popUp.OnYes();
        // 30000 less the price of 25000. The checks that follow cover the live state, the screen,
        // the stored selection and both saved files, since a purchase has to reach all of them.
        Assert.Equal(5000f, _save.money);
        Assert.Equal("$5,000", _menu.moneyText!.text);
        Assert.True(Shown.owned);
        Assert.False(_menu.buyBtn!.activeSelf);
        Assert.True(_menu.startBtn!.activeSelf);
        Assert.Equal(5, _engine.Prefs.GetInt(PreferenceKeys.SelectedVehicle));
        Assert.True(SavedRecords().Single(r => r.uniqueID == 5).owned);
        UserData user = JsonRecord.FromJson<UserData>(File.ReadAllText(Path.Combine(_save.SaveFolder, Save.UserDataFile)));
        Assert.Equal(5000f, user.money);
    }

    [Fact]
    public void TooLittleMoneyLeavesMoneyAndOwnershipUnchanged()
    {
        // One dollar short of the price. The confirmation still opens; the refusal comes only
        // after Yes is answered.
        Build(24999, new Car(1, 0, owned: true), new Car(5, 25000));
        Tap("RightBtn");
        Tap("BuyBtn");
        _popUp.OnYes();
        Assert.Equal(PopUpMessageCanvas.NotEnoughMoney, _popUp.message!.text);
        Assert.Equal(24999f, _save.money);
        Assert.False(Shown.owned);
        Assert.False(SavedRecords().Single(r => r.uniqueID == 5).owned);
        Assert.True(_menu.buyBtn!.activeSelf);
    }

    [Fact]
    public void BrowsingCloseAnOpenConfirmationWithoutCharging()
    {
        // The balance would cover the car, so unchanged money shows that moving on cancelled the
        // purchase rather than that funds were short.
        Build(30000, new Car(1, 0, owned: true), new Car(5, 25000));
        Tap("RightBtn");
        Tap("BuyBtn");
        Tap("LeftBtn");
        Assert.False(_popUp.isShown);
        Assert.Equal(30000f, _save.money);
        Tap("RightBtn");
        Assert.False(Shown.owned);
    }

    /// <summary>
    /// The row with a fixed mesh and no ownership expects the wings message, as does the unowned
    /// row without boost for N2O: compatibility is checked before ownership. The balance of 100000
    /// exceeds each extra's price, so money cannot be the cause of a refusal.
    /// </summary>
    [Theory]
    [InlineData("RocketBtn", false, false, true, MenuCanvas.DontOwn)]
    [InlineData("N2OBtn", false, false, true, MenuCanvas.DontOwn)]
    [InlineData("FlyModeBtn", false, false, true, MenuCanvas.DontOwn)]
    [InlineData("FlyModeBtn", false, true, true, "Wings are not compatible with this vehicle's design!")]
    [InlineData("FlyModeBtn", true, true, true, "Wings are not compatible with this vehicle's design!")]
    [InlineData("N2OBtn", false, false, false, "N2O is not compatible with this vehicle's design!")]
    [InlineData("N2OBtn", true, false, false, "N2O is not compatible with this vehicle's design!")]
    public void ExtrasRefuseWithTheirMessageAndNoConfirmation(string button, bool owned, bool fixedMesh, bool hasBoost, string expected)
    {
        Build(100000, new Car(1, 0, owned, fixedMesh, hasBoost));
        Tap(button);
        Assert.Equal(expected, _popUp.message!.text);
        Assert.False(_popUp.yesBtn!.activeSelf);
        Assert.Equal(100000f, _save.money);
    }

    /// <summary>
    /// Equipped is ignored while the extra is not owned (second row), and the price is ignored once
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1500f, "$1,500")]
    [InlineData(false, true, 1234567f, "$1,234,567")]
    [InlineData(true, false, 1500f, "OFF")]
    [InlineData(true, true, 1500f, "ON")]
    public void ExtraTextIsTheSwitchOrThePrice(bool owned, bool equipped, float price, string expected) =>
        Assert.Equal(expected, MenuCanvas.ExtraText(owned, equipped, price));

    [Fact]
    public void BuyingN2OSwitchesItOnAndSavesThenTheButtonTogglesIt()
    {
        Build(6000, new Car(1, 0, owned: true));
        Assert.Equal("$5,000", _menu.n2oText!.text);
        Tap("N2OBtn");
        _popUp.OnYes();
        Assert.Equal(1000f, _save.money);
        Assert.Equal("ON", _menu.n2oText.text);
        VehicleObject saved = SavedRecords().Single(r => r.uniqueID == 1);
        Assert.True(saved.n2oOwned);
        Assert.True(saved.n2oEquiped);
        // Once owned, the same button only switches: no confirmation is answered here and the
        // balance stays at 1000.
        Tap("N2OBtn");
        Assert.Equal("OFF", _menu.n2oText.text);
        Assert.False(SavedRecords().Single(r => r.uniqueID == 1).n2oEquiped);
        Assert.Equal(1000f, _save.money);
    }

    [Fact]
    public void TrafficToggledTwiceIsOnAgain()
    {
        Build(0, new Car(1, 0, owned: true));
        Assert.Equal("ON", _menu.trafficText!.text);
        Tap("Traffic");
        Assert.Equal("OFF", _menu.trafficText.text);
        // The fallback is the opposite of the expected value, here and below, so a preference that
        // was never stored fails the assertion instead of matching by default.
        Assert.Equal(0, _engine.Prefs.GetInt(PreferenceKeys.Traffic, 1));
        Tap("Traffic");
        Assert.Equal("ON", _menu.trafficText.text);
        Assert.Equal(1, _engine.Prefs.GetInt(PreferenceKeys.Traffic, 0));
    }

    [Fact]
    public void WithoutInternetTheStatusReadsOffline()
    {
        Build(0, new Car(1, 0, owned: true));
        Assert.Equal("Offline", _menu.networkStatus!.text);
    }

    [Fact]
    public void CameraEasesToTheOversizeSpotAndBack()
    {
        Build(0, new Car(1, 0, owned: true), new Car(2, 10, oversize: true));
        Tap("RightBtn");
        // The target changes at once, while the camera itself needs many frames to get there;
        // hence 600 frames before its position is compared.
        Assert.Equal(Far, _menu.targetCamPosition);
        _engine.RunFrames(600);
        Assert.True(Vector3.Distance(Far, _menu.camera!.transform.position) < 0.01f);
        Tap("LeftBtn");
        Assert.Equal(Origin, _menu.targetCamPosition);
    }
}
