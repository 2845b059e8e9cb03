/*
 * Shows one vehicle's levels, prices and performance, and changes its record when something is
 * sold. A button press reaches UpgradeButton.Act, which picks a method by object name; that method
 * calls Offer, which stores the vehicle's record in vehicleInfo, checks it and hands the popup a
 * price and a callback. The callback ends in Buy, which raises the level on the stored record,
 * redraws and saves. Paint skips the popup: changeColor checks the money, paints and charges in
 * one call. The fields must be filled before Start runs, because the palette is built there from
 * them.
 */
using System.Globalization;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.UI;

/// <summary>
/// The upgrade shop of the menu scene for the vehicle on the turntable: six upgrades bought one level at a
/// time through the confirmation popup, and paint from a palette charged at once.
/// </summary>
public sealed class UpgradeCanvas : Component, IPaintShop
{
    public Text? moneyText;
    public GameObject? menu;
    public Toggle? mattOrClassic;
    public ScrollRect? palette;
    public GameObject? stats;
    /// <summary>
    /// Level at which selling stops. With 4, levels 0 to 3 can still be raised and level 4 shows as
    /// "MAX"; both textUpgrades and Offer test against it.
    /// </summary>
    public int maxUpgrade = 4;
    public Text? vehicleName;
    public Text? engineText, brakesText, suspensionText, n2oText, rocketText, jetEngineText;
    public Text? enginePriceText, brakesPriceText, suspensionPriceText, n2oPriceText, rocketPriceText, jetEnginePriceText;
    /// <summary>
    /// Price of one level of each upgrade. The price does not grow with the level, so going from 0
    /// to 4 costs four times this amount.
    /// </summary>
    public int enginePrice, brakesPrice, suspensionPrice, n2oPrice, rocketPrice, jetEnginePrice;
    /// <summary>
    /// The record the last Offer was made for. Buy works on this one, not on whatever the turntable
    /// shows when the callback runs.
    /// </summary>
    public VehicleInfo? vehicleInfo;
    public GameObject? colorHolder;
    public Template? paintSwatchTemplate;
    /// <summary>
    /// Charge for one change of colour. UpgradeScreen writes "$1,000 a coat" as fixed text, so a
    /// new value here needs that label changed too.
    /// </summary>
    public float colorPrice = 1000f;
    /// <summary>
    /// The spread copies the default codes into a new array, so editing one shop's palette leaves
    /// DefaultPalette as it is. Changes made after Start have no effect on the swatches already
    /// built.
    /// </summary>
    public string[] colorPalettes = [.. DefaultPalette];

    /// <summary>Width each swatch adds to the palette row.</summary>
    public const float SwatchStep = 35f;

    public const string MaxedOut = "You maxed out the upgrade for this vehicle!";
    public const string FixedColor = "Sorry, the color of this vehicle cannot be changed.";

    /// <summary>
    /// HTML colour codes in the order the swatches appear, left to right. A code that cannot be
    /// parsed becomes a white swatch rather than an error.
    /// </summary>
    public static readonly string[] DefaultPalette =
    [
        "#FFFFFF", "#F0F8FF", "#FFE4E1", "#808080", "#D3D3D3", "#A9A9A9", "#778899", "#696969", "#000000", "#1A1A1A",
        "#0B0B0B", "#333333", "#2C3E50", "#FF0000", "#FF4500", "#DC143C", "#800000", "#CD5C5C", "#8B0000", "#FFA500",
        "#FF7F50", "#FF6347", "#FF8C00", "#FFD700", "#FFFF00", "#FFEF00", "#FFDB58", "#FFD700", "#FFFF99", "#008000",
        "#32CD32", "#00FF00", "#228B22", "#008080", "#0000FF", "#1E90FF", "#87CEEB", "#4169E1", "#000080", "#800080",
        "#8A2BE2", "#9370DB", "#8B008B", "#9400D3", "#FFC0CB", "#FFB6C1", "#FF69B4", "#FF1493", "#FFA07A", "#A52A2A",
        "#8B4513", "#D2691E", "#DEB887", "#BC8F8F",
    ];

    public static UpgradeCanvas? getInstance(Engine engine) => engine.GetInstance<UpgradeCanvas>();

    /// <summary>
    /// The first shop to wake becomes the engine's instance; a later one leaves that registration
    /// alone.
    /// </summary>
    protected override void Awake()
    {
        if (Engine.GetInstance<UpgradeCanvas>() is null) Engine.SetInstance(this);
    }

    /// <summary>
    /// Clears the registration only if it is this shop's own, so destroying a second shop does not
    /// unregister the first.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Engine.GetInstance<UpgradeCanvas>() == this) Engine.SetInstance<UpgradeCanvas>(null);
    }

    protected override void Start() => BuildPalette();

    /// <summary>One swatch per palette code, each widening the row by <see cref="SwatchStep"/>.</summary>
    void BuildPalette()
    {
        // Without a holder or a template there is nothing to build, and the shop works on without
        // swatches.
        if (!colorHolder.Alive() || paintSwatchTemplate is null) return;
        RectTransform holder = colorHolder!.GetComponent<RectTransform>()!;
        foreach (string code in colorPalettes)
        {
            GameObject swatch = paintSwatchTemplate.Instantiate(Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, colorHolder.transform);
            // The new swatch is already a child here, so the count less one is its own index.
            // Index 0 lands at x = 2 and index 3 at 3 * 35 + 2 = 107.
            int index = colorHolder.transform.childCount - 1;
            if (swatch.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new System.Numerics.Vector2(index * SwatchStep + 2f, 0f);
            // The holder grows with each swatch so that the scroll area covers the whole row: 54
            // codes add 54 * 35 = 1890.
            holder.sizeDelta += new System.Numerics.Vector2(SwatchStep, 0f);
            // Alpha is forced to 1, so a swatch is opaque whatever the code says.
            Color c = Color.TryParseHtml(code, out Color parsed) ? parsed with { a = 1f } : Color.White;
            if (swatch.GetComponent<Image>() is { } img) img.color = c;
            // The swatch needs its colour and a way back to this shop; the template leaves both
            // unset.
            if (swatch.GetComponent<Paint>() is { } p) { p.upgrade = this; p.color = c; }
        }
    }

    Save? save => Save.getInstance(Engine);

    /// <summary>
    /// Uses the menu object given at build time while it is alive, and searches the scene only
    /// otherwise. A live menu object without a MenuCanvas gives null, with no search.
    /// </summary>
    MenuCanvas? mainMenu => menu.Alive() ? menu!.GetComponent<MenuCanvas>() : FindObjectOfType<MenuCanvas>();

    static PopUpMessageCanvas? Popup(Engine e) => e.GetInstance<PopUpMessageCanvas>();

    /// <summary>
    /// Whole dollars with a comma between thousands whatever the system's culture: 2500 becomes
    /// "$2,500" and 0 becomes "$0".
    /// </summary>
    static string Money(float amount) => "$" + amount.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Opens the shop for a vehicle. The palette goes back to its start, so an earlier visit's
    /// scroll position is not kept.
    /// </summary>
    public void activateUpgradeCanvas(GameObject currentVehicle)
    {
        GetComponent<Canvas>()?.SetShown(true);
        palette?.ScrollToStart();
        initializeUI(currentVehicle);
    }

    /// <summary>
    /// Redraws everything that depends on the vehicle. It runs on opening and again after each
    /// purchase, so it must stay repeatable and only read the record.
    /// </summary>
    public void initializeUI(GameObject vehicle)
    {
        updateMoneyText();
        // Cuts the last seven characters, whatever they are, so "Sedan(Clone)" shows as "Sedan".
        // Shorter names are shown whole, since the range would otherwise throw.
        if (vehicleName is not null) vehicleName.text = vehicle.name.Length >= 7 ? vehicle.name[..^7] : vehicle.name;
        VehicleInfo? info = vehicle.GetComponent<VehicleInfo>();
        // Money and name are already set here; without a record the level rows and sliders stay as
        // they were.
        if (info is null) return;
        textUpgrades(engineText, enginePriceText, enginePrice, info.engineUpgrade);
        textUpgrades(brakesText, brakesPriceText, brakesPrice, info.brakesUpgrade);
        textUpgrades(suspensionText, suspensionPriceText, suspensionPrice, info.suspensionUpgrade);
        textUpgrades(rocketText, rocketPriceText, rocketPrice, info.rocketUpgrade);
        // The jet engine row is backed by the record's fly mode level; there is no separate jet
        // engine level.
        textUpgrades(jetEngineText, jetEnginePriceText, jetEnginePrice, info.flyModeUpgrade);
        textUpgrades(n2oText, n2oPriceText, n2oPrice, info.n2oUpgrade);
        // The row numbers follow the order in which UpgradeScreen creates the rows under Stats:
        // engine, brakes, suspension.
        SetSlider(0, info.getEnginePerformance());
        SetSlider(1, info.getBrakesPerformance());
        SetSlider(2, info.getSuspensionPerformance());
    }

    void SetSlider(int row, float value)
    {
        if (!stats.Alive() || stats!.transform.childCount <= row) return;
        Transform r = stats.transform.GetChild(row);
        // The slider has to be the first child of its row; a row built in another order is skipped
        // silently.
        if (r.childCount > 0 && r.GetChild(0).gameObject.GetComponent<Slider>() is { } s) s.value = value;
    }

    /// <summary>
    /// Fills one row. With a maximum of 4, level 2 at 2500 reads "2x" and "$2,500", while level 4
    /// reads "MAX" with no price.
    /// </summary>
    public void textUpgrades(Text? text, Text? priceText, int price, int upgrade)
    {
        if (upgrade >= maxUpgrade)
        {
            if (text is not null) text.text = "MAX";
            if (priceText is not null) priceText.text = "";
        }
        else
        {
            if (text is not null) text.text = upgrade.ToString(CultureInfo.InvariantCulture) + "x";
            if (priceText is not null) priceText.text = Money(price);
        }
    }

    public void updateMoneyText()
    {
        if (moneyText is not null) moneyText.text = Money(save?.money ?? 0f);
    }

    enum Kind { Engine, Brakes, Suspension, Rocket, JetEngine, N2O }

    public void engineUpgradeFunction() => Offer(Kind.Engine);
    public void brakesUpgradeFunction() => Offer(Kind.Brakes);
    public void suspensionUpgradeFunction() => Offer(Kind.Suspension);
    public void rocketBoosterUpgradeFunction() => Offer(Kind.Rocket);
    public void jetEngineUpgradeFunction() => Offer(Kind.JetEngine);
    public void n2oUpgradeFunction() => Offer(Kind.N2O);

    public void buyEngineUpgrade() => Buy(i => i.engineUpgrade++);
    public void buyBrakesUpgrade() => Buy(i => i.brakesUpgrade++);
    public void buySuspensionUpgrade() => Buy(i => i.suspensionUpgrade++);
    public void buyRocketBoosterUpgrade() => Buy(i => i.rocketUpgrade++);
    public void buyJetEngineUpgrade() => Buy(i => i.flyModeUpgrade++);
    public void buyN2oUpgrade() => Buy(i => i.n2oUpgrade++);

    /// <summary>
    /// Reads the vehicle again on each press, then either opens the confirmation or says why it
    /// cannot. With no vehicle, record or popup the press does nothing.
    /// </summary>
    void Offer(Kind kind)
    {
        vehicleInfo = mainMenu?.getCurrentVehicle()?.GetComponent<VehicleInfo>();
        PopUpMessageCanvas? popup = Popup(Engine);
        if (vehicleInfo is not { } info || popup is null) return;
        (int level, int price, string text, Action buy, bool extraOwned, string noExtra) = kind switch
        {
            Kind.Engine => (info.engineUpgrade, enginePrice, "Click Yes to upgrade Engine!", (Action)buyEngineUpgrade, true, ""),
            Kind.Brakes => (info.brakesUpgrade, brakesPrice, "Click Yes to upgrade Brakes!", buyBrakesUpgrade, true, ""),
            Kind.Suspension => (info.suspensionUpgrade, suspensionPrice, "Click Yes to upgrade Suspension!", buySuspensionUpgrade, true, ""),
            Kind.Rocket => (info.rocketUpgrade, rocketPrice, "Click Yes to upgrade RocketBooster!", buyRocketBoosterUpgrade, info.rocketOwned, "You don't own Rocket Booster!"),
            Kind.JetEngine => (info.flyModeUpgrade, jetEnginePrice, "Click Yes to upgrade Jet Engine!", buyJetEngineUpgrade, info.flyModeOwned, "You don't own Fly Mode!"),
            _ => (info.n2oUpgrade, n2oPrice, "Click Yes to upgrade N2O!", buyN2oUpgrade, info.n2oOwned, "You don't own N2O"),
        };
        // The checks run from the broadest to the narrowest and stop at the first that fails, so
        // an unowned vehicle reports only that, even if its rocket is missing too.
        if (!info.owned)
        {
            popup.activateSimpleMessage(MenuCanvas.DontOwn);
            return;
        }
        if (!extraOwned)
        {
            popup.activateSimpleMessage(noExtra);
            return;
        }
        if (level >= maxUpgrade)
        {
            popup.activateSimpleMessage(MaxedOut);
            return;
        }
        // Nothing is raised yet: price and callback go to the popup, and the level changes only
        // when the callback runs.
        popup.activatePopUpMessage(text, price, buy);
    }

    /// <summary>
    /// Takes no money itself and repeats none of Offer's checks, so it relies on Offer having run
    /// first.
    /// </summary>
    void Buy(Action<VehicleInfo> raise)
    {
        // Time passes between the offer and the callback, so the vehicle may have been destroyed
        // meanwhile.
        if (vehicleInfo is not { } info || !info.Alive()) return;
        raise(info);
        initializeUI(info.gameObject);
        // Saving comes after the raise, so the record already holds the new level.
        save?.saveData();
    }

    /// <summary>
    /// Paints the vehicle on show at once, without a confirmation. A fixed-colour vehicle is turned
    /// away before any money is looked at.
    /// </summary>
    public void changeColor(float r, float g, float b, float a)
    {
        GameObject? shown = mainMenu?.getCurrentVehicle();
        PopUpMessageCanvas? popup = Popup(Engine);
        if (!shown.Alive()) return;
        VehiclePaint? paint = shown!.GetComponent<VehiclePaint>();
        if (paint is not null && paint.isFixedColor)
        {
            popup?.activateSimpleMessage(FixedColor, 2f);
            return;
        }
        Save? s = save;
        if (s is not null && s.money > colorPrice)
        {
            // With no finish switch, the classic finish is used, the same as when the switch is
            // on.
            paint?.changePaintColor(r, g, b, a, mattOrClassic?.isOn ?? true);
            // The record takes the colour before the charge is saved, so money and paint are written together.
            if (shown.GetComponent<VehicleInfo>() is { } info) info.color = info.getColor();
            // The amount is a change to the balance, not a new balance, hence the minus sign.
            s.setMoney(-colorPrice);
            updateMoneyText();
        }
        else popup?.activateSimpleMessage(PopUpMessageCanvas.NotEnoughMoney, 2f);
    }

    /// <summary>
    /// Returns to the menu. The shop is hidden first, so it closes even when no menu is found, and
    /// the menu is redrawn for the vehicle on show because its figures may have changed here.
    /// </summary>
    public void showMenu()
    {
        GetComponent<Canvas>()?.SetShown(false);
        MenuCanvas? m = mainMenu;
        if (m is not null)
        {
            m.GetComponent<Canvas>()?.SetShown(true);
            if (m.getCurrentVehicle() is { } shown) m.initializeUI(shown);
        }
        save?.saveData();
    }
}

/// <summary>A button of the upgrade shop: acts on the scene's <see cref="UpgradeCanvas"/> by its object's name.</summary>
public sealed class UpgradeButton : PressableButton
{
    public UpgradeCanvas? shop;

    protected override bool RecolourAllLabels => true;

    protected override bool PlaysClickSound => true;

    protected override void FindScreen() => shop = GetComponentInParent<UpgradeCanvas>() ?? FindObjectOfType<UpgradeCanvas>();

    protected override void Act(string buttonName)
    {
        // UpgradeScreen adds the buttons before the shop itself, so the first lookup may find
        // nothing; it is repeated at the press.
        if (!shop.Alive()) FindScreen();
        if (shop is null) return;
        // These names must match the object names UpgradeScreen gives its buttons; a name not
        // listed does nothing.
        switch (buttonName)
        {
            case "BackBtn": shop.showMenu(); break;
            case "EngineUpgrade": shop.engineUpgradeFunction(); break;
            case "BrakesUpgrade": shop.brakesUpgradeFunction(); break;
            case "SuspensionUpgrade": shop.suspensionUpgradeFunction(); break;
            case "RocketUpgrade": shop.rocketBoosterUpgradeFunction(); break;
            case "N2OUpgrade": shop.n2oUpgradeFunction(); break;
            case "JetEngineUpgrade": shop.jetEngineUpgradeFunction(); break;
        }
    }
}
