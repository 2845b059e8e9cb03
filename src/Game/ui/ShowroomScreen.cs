/*
 * Builds the showroom's user interface in code and returns the MenuCanvas that runs it.
 * BuildScreen lays out the panels, read-outs and buttons with the small helpers below, then adds a
 * MenuButton to every button, registers the keyboard shortcuts and finally attaches MenuCanvas
 * with references to the widgets it updates. The order matters, because the MenuButton pass only
 * reaches buttons that exist by then. Object names tie things together: a shortcut in MenuKeys
 * refers to its button by name, so renaming a button means changing its entry there as well.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.UI;

/// <summary>Builds the screen of <see cref="MenuCanvas"/> with its read-outs and buttons.</summary>
public static class ShowroomScreen
{
    static readonly Color Gold = new(1f, 0.80f, 0.28f);
    static readonly Color Red = new(0.81f, 0.13f, 0.16f);
    static readonly Color Green = new(0.16f, 0.68f, 0.33f);
    static readonly Color Dim = new(0.66f, 0.70f, 0.78f);
    /// <summary>
    /// Dark backs the panels and Row the ordinary buttons; both are slightly see-through, so the
    /// scene shows faintly behind them.
    /// </summary>
    static readonly Color Dark = new(0.07f, 0.08f, 0.10f, 0.94f);
    static readonly Color Row = new(0.15f, 0.16f, 0.20f, 0.95f);

    /// <summary>
    /// Builds the showroom screen: money and status along the top, performance and extras on the right,
    /// the vehicle's name with the arrows and the buy or start button at the bottom.
    /// </summary>
    public static MenuCanvas BuildScreen(Engine engine, GameObject camera, Vector3 oversizeSpot, float rocketPrice, float flyModePrice, float n2oPrice)
    {
        Canvas canvas = UiFactory.Canvas(engine, "MenuCanvas", sortingOrder: 0);
        // Positions below are offsets from an anchor where (0, 0) is the top left and (1, 1) the
        // bottom right. Y grows downwards, so things anchored to the right or bottom edge use
        // negative offsets to move inwards.
        Transform root = canvas.transform;

        // Top left: the player's money.
        Image moneyPanel = UiFactory.Panel(root, "Money", new Vector2(40, 36), new Vector2(470, 104), new Vector2(0, 0), Dark);
        UiFactory.Image(moneyPanel.transform, "Coin", new Vector2(24, 0), new Vector2(62, 62), UiTheme.Circle, Gold, new Vector2(0, 0.5f))
            .raycastTarget = false;
        UiFactory.Text(moneyPanel.transform, "Coin Mark", "$", new Vector2(24, 0), new Vector2(62, 62), 40, anchor: new Vector2(0, 0.5f), color: Dark).bold = true;
        // Starting text only; MenuCanvas receives this label as moneyText.
        Text moneyText = UiFactory.Text(moneyPanel.transform, "MoneyText", "$0", new Vector2(108, 0), new Vector2(340, 80), 56,
            TextAnchor.MiddleLeft, new Vector2(0, 0.5f), Gold);
        moneyText.bold = true;

        // Top right: connection status and the traffic switch.
        Image status = UiFactory.Panel(root, "Network", new Vector2(-40, 36), new Vector2(230, 72), new Vector2(1, 0), Dark);
        Text networkStatus = UiFactory.Text(status.transform, "NetworkStatus", "Offline", Vector2.Zero, new Vector2(210, 60), 34, color: Dim);
        // Placed left of the status panel with a gap of 20: that panel reaches 40 + 230 = 270 from
        // the right edge and this button starts at 290.
        GameObject traffic = UiFactory.Button(root, "Traffic", "", new Vector2(-290, 36), new Vector2(330, 72), new Vector2(1, 0), Row);
        // Called before the ON label is added, so that the button's own caption is the only text
        // SetLabel can find.
        SetLabel(traffic, "TRAFFIC", TextAnchor.MiddleLeft, 30, UiTheme.text, inset: 24);
        Text trafficText = UiFactory.Text(traffic.transform, "TrafficText", "ON", new Vector2(-24, 0), new Vector2(120, 60), 34,
            TextAnchor.MiddleRight, new Vector2(1, 0.5f), UiTheme.text);
        trafficText.bold = true;

        // Under the money: the session browser.
        GameObject online = UiFactory.Button(root, "Multiplayer", "", new Vector2(40, 160), new Vector2(470, 80), new Vector2(0, 0), Row);
        SetLabel(online, "PLAY ONLINE", TextAnchor.MiddleCenter, 30, UiTheme.text, inset: 10);

        // Top: the shop, the settings and the rewarded advert.
        foreach ((string name, string caption, float x) in new[] { ("UpgradeBtn", "UPGRADE", 540f), ("Settings", "SETTINGS", 790f), ("RewardAD", "WATCH AD", 1040f) })
        {
            // The x values step by 250 and each button is 235 wide, which leaves 15 between
            // neighbours.
            GameObject b = UiFactory.Button(root, name, "", new Vector2(x, 36), new Vector2(235, 72), new Vector2(0, 0), Row);
            SetLabel(b, caption, TextAnchor.MiddleCenter, 30, UiTheme.text, inset: 10);
        }

        // Right: performance and extras.
        Image side = UiFactory.Panel(root, "Side Panel", new Vector2(-40, 150), new Vector2(560, 700), new Vector2(1, 0), Dark);
        Header(side.transform, "PERFORMANCE", 24);
        GameObject stats = UiFactory.Rect(side.transform, "Stats", new Vector2(0, 90), new Vector2(500, 250), new Vector2(0.5f, 0));
        string[] rows = ["ENGINE", "BRAKES", "SUSPENSION"];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 76 high and 82 apart, so they start at 0, 82 and 164; the last ends at 240,
            // inside the 250-high Stats area. A fourth row would need a taller area.
            GameObject row = UiFactory.Rect(stats.transform, rows[i], new Vector2(0, i * 82), new Vector2(500, 76), new Vector2(0.5f, 0));
            Slider slider = UiFactory.Slider(row.transform, "Slider", new Vector2(0, 0), new Vector2(500, 26), anchor: new Vector2(0.5f, 1));
            // The bars only display values, so the player must not be able to drag them.
            slider.interactable = false;
            UiFactory.Text(row.transform, "Label", rows[i], new Vector2(0, 0), new Vector2(500, 40), 28, TextAnchor.MiddleLeft,
                new Vector2(0.5f, 0), Dim);
        }
        Header(side.transform, "EXTRAS", 360);
        // The three extras are 84 apart and 72 high, so the last one ends at 598 + 72 = 670,
        // inside the 700-high side panel.
        Text rocketText = Extra(side.transform, "RocketBtn", "ROCKET BOOSTER", "rocketText", 430);
        Text flyModeText = Extra(side.transform, "FlyModeBtn", "FLY MODE", "flyModeText", 514);
        Text n2oText = Extra(side.transform, "N2OBtn", "N2O BOOST", "n2oText", 598);

        // Bottom: the vehicle's name between the arrows, its place in the catalogue, and buy or start.
        Image bar = UiFactory.Panel(root, "Name Bar", new Vector2(-300, -184), new Vector2(1000, 150), new Vector2(0.5f, 1), Dark);
        Text vehicleName = UiFactory.Text(bar.transform, "VehicleName", "", new Vector2(0, 10), new Vector2(740, 86), 66,
            anchor: new Vector2(0.5f, 0), color: UiTheme.text);
        vehicleName.bold = true;
        // Lets a long vehicle name shrink to fit the space between the arrows.
        vehicleName.bestFit = true;
        Text counter = UiFactory.Text(bar.transform, "CurrentVehicleText", "1 / 1", new Vector2(0, -12), new Vector2(300, 44), 32,
            anchor: new Vector2(0.5f, 1), color: Dim);
        Arrow(bar.transform, "LeftBtn", "\u25C0", new Vector2(18, 0), new Vector2(0, 0.5f));
        Arrow(bar.transform, "RightBtn", "\u25B6", new Vector2(-18, 0), new Vector2(1, 0.5f));

        // BuyBtn and StartBtn share one position and size, so they cover each other when both are
        // shown; MenuCanvas gets both objects.
        GameObject buy = UiFactory.Button(root, "BuyBtn", "", new Vector2(-300, -50), new Vector2(560, 112), new Vector2(0.5f, 1), Red);
        SetLabel(buy, "BUY", TextAnchor.MiddleLeft, 46, Color.White, inset: 40);
        Text priceText = UiFactory.Text(buy.transform, "PriceText", "$0", new Vector2(-36, 0), new Vector2(340, 90), 48,
            TextAnchor.MiddleRight, new Vector2(1, 0.5f), Color.White);
        priceText.bold = true;
        GameObject start = UiFactory.Button(root, "StartBtn", "START", new Vector2(-300, -50), new Vector2(560, 112), new Vector2(0.5f, 1), Green);

        Text hints = UiFactory.Text(root, "Key Hints", KeyHints, new Vector2(-40, -60), new Vector2(560, 90), 24, TextAnchor.MiddleCenter,
            new Vector2(1, 1), Dim);
        // The hints break only at the newline in the text itself, which keeps them on two lines.
        hints.wrap = false;

        // Has to run after all buttons are created, since one added later would get no MenuButton.
        // Passing true includes inactive objects.
        foreach (Platform.UI.Button b in canvas.gameObject.GetComponentsInChildren<Platform.UI.Button>(true))
            b.gameObject.AddComponent<MenuButton>();
        BindKeys(engine);

        // Attached last, when every widget it refers to exists.
        return canvas.gameObject.AddComponent<MenuCanvas>(m =>
        {
            m.camera = camera;
            m.oversizeCamPosition = oversizeSpot;
            m.rocketBoosterPrice = rocketPrice;
            m.flyModePrice = flyModePrice;
            m.n2oBoosterPrice = n2oPrice;
            m.buyBtn = buy;
            m.startBtn = start;
            m.priceText = priceText;
            m.n2oText = n2oText;
            m.rocketText = rocketText;
            m.flyModeText = flyModeText;
            m.trafficText = trafficText;
            m.moneyText = moneyText;
            m.vehicleName = vehicleName;
            m.networkStatus = networkStatus;
            m.currentVehicleText = counter;
            m.stats = stats;
        });
    }

    /// <summary>Keys for the showroom's buttons, so it can be used without a mouse.</summary>
    public static readonly (string button, Key[] keys)[] MenuKeys =
    [
        ("LeftBtn", [Key.Left, Key.A]),
        ("RightBtn", [Key.Right, Key.D]),
        ("BuyBtn", [Key.B]),
        ("StartBtn", [Key.Enter]),
        ("RocketBtn", [Key.D1]),
        ("FlyModeBtn", [Key.D2]),
        ("N2OBtn", [Key.D3]),
        ("Traffic", [Key.T]),
        ("UpgradeBtn", [Key.U]),
        ("Settings", [Key.O]),
        ("RewardAD", [Key.V]),
        ("BackBtn", [Key.Escape]),
        ("YES", [Key.Y]),
        ("NO", [Key.N]),
    ];

    /// <summary>The key hints shown under the side panel.</summary>
    public const string KeyHints = "\u2190 \u2192  browse      B  buy      ENTER  start      U  upgrade\n1 2 3  extras   T  traffic   O  settings   V  advert   Y / N  answer";

    /// <summary>
    /// Adds the MenuKeys shortcuts to the engine's shared KeyMap. Some entries, such as BackBtn,
    /// belong to buttons that other screens create.
    /// </summary>
    static void BindKeys(Engine engine)
    {
        KeyMap map = engine.Service<KeyMap>();
        // A button name that already has a binding is skipped, so building the showroom again adds
        // no duplicates and keys already bound to that name are kept.
        foreach ((string button, Key[] keys) in MenuKeys)
            if (!map.buttons.Exists(b => b.buttonName == button)) map.buttons.Add(new ButtonBinding(button, keys));
    }

    /// <summary>
    /// Draws a gold title with a thin rule below it. The rule lies 54 under the title's top, just
    /// clear of its 50-high box: the EXTRAS title at 360 has its rule at 414, and the first extra
    /// button follows at 430.
    /// </summary>
    static void Header(Transform parent, string title, float y)
    {
        Text t = UiFactory.Text(parent, title, title, new Vector2(30, y), new Vector2(500, 50), 34, TextAnchor.MiddleLeft, new Vector2(0, 0), Gold);
        t.bold = true;
        UiFactory.Image(parent, "Rule", new Vector2(30, y + 54), new Vector2(500, 3), null, Gold.WithAlpha(0.5f), new Vector2(0, 0)).raycastTarget = false;
    }

    /// <summary>
    /// Makes a button with its title on the left and an empty value label on the right, and returns
    /// the value label so that MenuCanvas can fill it in.
    /// </summary>
    static Text Extra(Transform parent, string buttonName, string title, string textName, float y)
    {
        GameObject b = UiFactory.Button(parent, buttonName, "", new Vector2(0, y), new Vector2(500, 72), new Vector2(0.5f, 0), Row);
        SetLabel(b, title, TextAnchor.MiddleLeft, 30, UiTheme.text, inset: 24);
        // A pressed button gives every label the first label's colour back, so both labels share one colour.
        Text value = UiFactory.Text(b.transform, textName, "", new Vector2(-24, 0), new Vector2(220, 60), 34, TextAnchor.MiddleRight,
            new Vector2(1, 0.5f), UiTheme.text);
        value.bold = true;
        return value;
    }

    static void Arrow(Transform parent, string name, string glyph, Vector2 position, Vector2 anchor)
    {
        GameObject b = UiFactory.Button(parent, name, glyph, position, new Vector2(114, 114), anchor, Row);
        // The glyph is the button's own caption, so enlarging that label enlarges the arrow.
        b.GetComponentInChildren<Text>()!.fontSize = 56;
    }

    /// <summary>
    /// Restyles the caption that UiFactory.Button created. Call it before adding further texts to
    /// the button, because it changes the first Text it finds.
    /// </summary>
    static void SetLabel(GameObject button, string text, TextAnchor alignment, float size, Color color, float inset)
    {
        Text label = button.GetComponentInChildren<Text>()!;
        label.text = text;
        label.alignment = alignment;
        label.fontSize = size;
        // Automatic fitting is switched off so that the given size is the one used.
        label.bestFit = false;
        label.color = color;
        // With the label stretched over its button, a negative size delta shrinks it: an inset of
        // 24 takes 48 off the width, so a 500-wide, 72-high button gets a label of 452 by 56.
        label.rectTransform.sizeDelta = new Vector2(-2 * inset, -16);
    }
}
