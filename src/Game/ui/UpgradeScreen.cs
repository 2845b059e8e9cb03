/*
 * Lays out the shop's widgets in code and wires them to a new UpgradeCanvas, which does the work
 * from then on. Build makes the panels first, then puts an UpgradeButton on the buttons found, and
 * adds the UpgradeCanvas last, with its fields filled by a callback. The two classes are tied by
 * conventions the compiler does not check: button names, the order of rows and the order of
 * children. Texts start empty or as placeholders until the canvas first draws a vehicle.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.UI;

/// <summary>Builds the upgrade shop's screen: six upgrade rows on the left, performance on the right, paint along the bottom.</summary>
public static class UpgradeScreen
{
    static readonly Color Gold = new(1f, 0.80f, 0.28f);
    static readonly Color Dim = new(0.66f, 0.70f, 0.78f);
    static readonly Color Dark = new(0.07f, 0.08f, 0.10f, 0.94f);
    static readonly Color Row = new(0.15f, 0.16f, 0.20f, 0.95f);

    /// <summary>Prices of one level of each upgrade, the same for every level and vehicle.</summary>
    public sealed record Prices(int engine, int brakes, int suspension, int n2o, int rocket, int jetEngine);

    /// <summary>
    /// The arguments go engine, brakes, suspension, N2O, rocket, jet engine, which differs from the
    /// order of the rows on screen: 2000 is N2O, 3000 the rocket and 4000 the jet engine.
    /// </summary>
    public static readonly Prices DefaultPrices = new(2500, 1500, 1500, 2000, 3000, 4000);

    /// <summary>
    /// Returns the finished but still hidden shop; activateUpgradeCanvas shows it. The menu may be
    /// null, in which case the canvas searches the scene for one when needed.
    /// </summary>
    public static UpgradeCanvas Build(Engine engine, GameObject? menu, Prices prices)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "UpgradeCanvas", 5);
        Transform root = canvas.transform;

        Image moneyPanel = UiFactory.Panel(root, "Money", new Vector2(40, 36), new Vector2(470, 104), Vector2.Zero, Dark);
        Text moneyText = UiFactory.Text(moneyPanel.transform, "MoneyText", "$0", new Vector2(30, 0), new Vector2(420, 80), 56,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f), Gold);
        moneyText.bold = true;
        Text title = UiFactory.Text(root, "Title", "UPGRADE SHOP", new Vector2(0, 50), new Vector2(700, 80), 60, anchor: GameUi.TopCentre, color: GameUi.TextColor);
        title.bold = true;

        Image left = UiFactory.Panel(root, "Upgrades", new Vector2(40, 170), new Vector2(720, 640), Vector2.Zero, Dark);
        Header(left.transform, "UPGRADES", 20);
        // The first string is the object name UpgradeButton switches on, the second is only the
        // caption. The position in this array decides which canvas field a row's texts go to
        // below, so reordering rows means reordering those assignments too.
        var rows = new (string button, string caption)[]
        {
            ("EngineUpgrade", "ENGINE"), ("BrakesUpgrade", "BRAKES"), ("SuspensionUpgrade", "SUSPENSION"),
            ("RocketUpgrade", "ROCKET BOOSTER"), ("JetEngineUpgrade", "JET ENGINE"), ("N2OUpgrade", "N2O"),
        };
        // Filled in step with rows: the same index means the same upgrade in all three arrays.
        var levels = new Text[rows.Length];
        var priceTexts = new Text[rows.Length];
        // Rows are 88 apart and 76 high, leaving a gap of 12. The first starts at 96, below the
        // header, and the sixth at 96 + 5 * 88 = 536, ending at 612 inside the 640 high panel.
        for (int i = 0; i < rows.Length; i++)
            (levels[i], priceTexts[i]) = UpgradeRow(left.transform, rows[i].button, rows[i].caption, 96 + i * 88);

        Image side = UiFactory.Panel(root, "Side Panel", new Vector2(-40, 170), new Vector2(560, 440), new Vector2(1, 0), Dark);
        Text vehicleName = UiFactory.Text(side.transform, "VehicleName", "", new Vector2(0, 24), new Vector2(500, 70), 50, anchor: GameUi.TopCentre, color: GameUi.TextColor);
        vehicleName.bold = true;
        // Vehicle names vary in length, so the text may shrink to fit its box.
        vehicleName.bestFit = true;
        Header(side.transform, "PERFORMANCE", 110);
        GameObject stats = UiFactory.Rect(side.transform, "Stats", new Vector2(0, 180), new Vector2(500, 250), new Vector2(0.5f, 0));
        // UpgradeCanvas sets these sliders by index 0, 1 and 2, so the order here must stay the
        // same as in initializeUI.
        string[] statRows = ["ENGINE", "BRAKES", "SUSPENSION"];
        for (int i = 0; i < statRows.Length; i++)
        {
            // Steps of 82 put the three rows at 0, 82 and 164; the last ends at 240, within the
            // 250 of Stats.
            GameObject row = UiFactory.Rect(stats.transform, statRows[i], new Vector2(0, i * 82), new Vector2(500, 76), new Vector2(0.5f, 0));
            // Created before the label because SetSlider looks for the slider in the row's first
            // child.
            Slider slider = UiFactory.Slider(row.transform, "Slider", Vector2.Zero, new Vector2(500, 26), anchor: new Vector2(0.5f, 1));
            // The bar only displays performance; the player must not drag it.
            slider.interactable = false;
            UiFactory.Text(row.transform, "Label", statRows[i], Vector2.Zero, new Vector2(500, 40), 28, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), Dim);
        }

        // Paint: the finish switch, the price and the scrolling palette.
        Image paintPanel = UiFactory.Panel(root, "Paint", new Vector2(40, -40), new Vector2(1840, 220), new Vector2(0, 1), Dark);
        Header(paintPanel.transform, "PAINT", 14);
        Toggle finish = UiFactory.Toggle(paintPanel.transform, "MattOrClassic", "CLASSIC FINISH (off: matt)", new Vector2(300, 20), new Vector2(520, 48), true, Vector2.Zero);
        // Fixed text that has to agree with UpgradeCanvas.colorPrice, which is what is really
        // charged.
        UiFactory.Text(paintPanel.transform, "ColorPrice", "$1,000 a coat", new Vector2(-30, 20), new Vector2(400, 48), 32, TextAnchor.MiddleRight, new Vector2(1, 0), Dim);
        ScrollRect palette = UiFactory.ScrollList(paintPanel.transform, "Palette", new Vector2(0, -20), new Vector2(1780, 110), vertical: false, anchor: GameUi.BottomCentre);
        GameObject holder = palette.content!.gameObject;
        holder.name = "ColorHolder";
        // Starts with no width because BuildPalette adds 35 for each swatch. The 54 default
        // colours reach 1890, wider than the 1780 list, so the row scrolls.
        holder.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, 110);

        GameObject back = UiFactory.Button(root, "BackBtn", "BACK", new Vector2(-40, -300), new Vector2(300, 100), new Vector2(1, 1), PressableButton.PressedColor);

        // Runs after the last button is made; a button created below this loop would not get the
        // shop's behaviour.
        foreach (Platform.UI.Button b in canvas.gameObject.GetComponentsInChildren<Platform.UI.Button>(true))
            b.gameObject.AddComponent<UpgradeButton>();

        // Added last, since the callback hands over widgets that must already exist.
        return canvas.gameObject.AddComponent<UpgradeCanvas>(u =>
        {
            u.moneyText = moneyText;
            u.menu = menu;
            u.mattOrClassic = finish;
            u.palette = palette;
            u.stats = stats;
            u.vehicleName = vehicleName;
            (u.engineText, u.brakesText, u.suspensionText, u.rocketText, u.jetEngineText, u.n2oText) = (levels[0], levels[1], levels[2], levels[3], levels[4], levels[5]);
            (u.enginePriceText, u.brakesPriceText, u.suspensionPriceText, u.rocketPriceText, u.jetEnginePriceText, u.n2oPriceText) =
                (priceTexts[0], priceTexts[1], priceTexts[2], priceTexts[3], priceTexts[4], priceTexts[5]);
            (u.enginePrice, u.brakesPrice, u.suspensionPrice, u.n2oPrice, u.rocketPrice, u.jetEnginePrice) =
                (prices.engine, prices.brakes, prices.suspension, prices.n2o, prices.rocket, prices.jetEngine);
            // The palette needs both the holder and the template; if either is missing, no
            // swatches are built.
            u.colorHolder = holder;
            u.paintSwatchTemplate = SwatchTemplate;
        });
    }

    /// <summary>One palette swatch: a coloured rectangle with the paint swatch behaviour.</summary>
    public static readonly Template SwatchTemplate = new("Swatch", go =>
    {
        RectTransform rt = go.AddComponent<RectTransform>();
        // Anchored and pivoted at the left edge, so the x that BuildPalette sets is the distance
        // from the row's start to the swatch's left side.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0.5f);
        // A width of 35 - 4 = 31 with the offset of 2 leaves 2 free on each side: the first swatch
        // covers 2 to 33 and the next starts at 37.
        rt.sizeDelta = new Vector2(UpgradeCanvas.SwatchStep - 4f, 90f);
        go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; });
        // Added without a colour or shop; BuildPalette sets both on each copy.
        go.AddComponent<Paint>();
    });

    /// <summary>
    /// Builds one row as a single button with caption, level and price inside, and returns the two
    /// texts that change. The name matters, as the press is dispatched by it.
    /// </summary>
    static (Text level, Text price) UpgradeRow(Transform parent, string name, string caption, float y)
    {
        GameObject b = UiFactory.Button(parent, name, "", new Vector2(0, y), new Vector2(660, 76), new Vector2(0.5f, 0), Row);
        Text label = b.GetComponentInChildren<Text>()!;
        label.text = caption;
        label.alignment = TextAnchor.MiddleLeft;
        label.fontSize = 30;
        label.bestFit = false;
        label.color = GameUi.TextColor;
        label.rectTransform.sizeDelta = new Vector2(-48, -16);
        // The price takes 180 from an inset of 24, reaching 204 from the right edge, so the level
        // at 210 stays clear of it.
        Text level = UiFactory.Text(b.transform, "Level", "", new Vector2(-210, 0), new Vector2(120, 60), 34, TextAnchor.MiddleRight, new Vector2(1, 0.5f), GameUi.TextColor);
        level.bold = true;
        Text price = UiFactory.Text(b.transform, "Price", "", new Vector2(-24, 0), new Vector2(180, 60), 32, TextAnchor.MiddleRight, new Vector2(1, 0.5f), GameUi.TextColor);
        return (level, price);
    }

    /// <summary>
    /// The text serves as both the object's name and its content.
    /// </summary>
    static void Header(Transform parent, string text, float y)
    {
        Text t = UiFactory.Text(parent, text, text, new Vector2(30, y), new Vector2(500, 50), 34, TextAnchor.MiddleLeft, Vector2.Zero, Gold);
        t.bold = true;
    }
}
