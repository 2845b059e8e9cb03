/*
 * Builds the menu's and the world's settings screens from one layout, so that both look alike
 * while using their own button type and object names. Layout creates the widgets and returns the
 * ones that change later in a Parts record; Menu and InGame then attach DisplaySettings and their
 * own screen component to the canvas object and wire those parts in. The object names are the link
 * to behaviour, because the button types choose their action by name.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>Builds the settings screens of the menu and of the world, which share one layout.</summary>
public static class SettingsScreens
{
    /// <summary>
    /// Carries the widgets from Layout to the code that wires them; steering and buttons are the
    /// option images, and their labels are found beneath them.
    /// </summary>
    sealed record Parts(Canvas canvas, Transform panel, Image steering, Image buttons, Text units, Slider volume, Text volumeText, Text windowMode, Text resolution);

    /// <summary>
    /// steeringName and backName must match the cases in the Act method of TButton: "Steering" and
    /// "BackBtn" for SettingsButton, "SteeringWheel" and "Cancel" for SettingsButtonInGame. A name
    /// with no case there goes to DisplaySettings.
    /// </summary>
    static Parts Layout<TButton>(Engine engine, string name, string steeringName, string backName, string backCaption, bool traffic)
        where TButton : PressableButton, new()
    {
        Canvas canvas = GameUi.HiddenScreen(engine, name, 20);
        GameUi.ShadeLayer(canvas.transform);
        Image panel = GameUi.FramedPanel(canvas.transform, "Panel", Vector2.Zero, new Vector2(1240, 1000), GameUi.Centre);
        Transform p = panel.transform;
        GameUi.FittedText(p, "Title", "SETTINGS", new Vector2(0, 24), new Vector2(800, 80), 60, GameUi.TopCentre, bold: true);

        Section(p, "CONTROLS", 130);
        Image steering = GameUi.Button<TButton>(p, steeringName, "STEERING WHEEL", new Vector2(-285, 190), new Vector2(540, 100), GameUi.TopCentre).GetComponent<Image>()!;
        Image buttons = GameUi.Button<TButton>(p, "Buttons", "BUTTONS", new Vector2(285, 190), new Vector2(540, 100), GameUi.TopCentre).GetComponent<Image>()!;

        Section(p, "SPEED", 320);
        // With traffic the row is split into two 540-wide buttons; without it one button fills the
        // same width: 2 × 285 + 540 = 1110.
        Text units = GameUi.Button<TButton>(p, "Units", "Click to change units: KMH", new Vector2(traffic ? -285 : 0, 380), new Vector2(traffic ? 540 : 1110, 96), GameUi.TopCentre)
            .GetComponentInChildren<Text>()!;
        // InGame finds this label by its exact caption, so the two strings must be changed
        // together.
        if (traffic) GameUi.Button<TButton>(p, "Traffic", "TRAFFIC: ON", new Vector2(285, 380), new Vector2(540, 96), GameUi.TopCentre);

        Section(p, "VOLUME", 505);
        Slider volume = UiFactory.Slider(p, "Volume", new Vector2(-60, 575), new Vector2(900, 56), anchor: GameUi.TopCentre);
        Text volumeText = GameUi.FittedText(p, "VolumeText", "100%", new Vector2(490, 575), new Vector2(160, 56), 40, GameUi.TopCentre, bold: true);

        Section(p, "DISPLAY AND KEYS", 660);
        // WindowMode, Resolution and Keys have no case in either button type, so their presses
        // reach DisplaySettings through the default branch.
        Text windowMode = GameUi.Button<TButton>(p, "WindowMode", "WINDOW: WINDOWED", new Vector2(-380, 720), new Vector2(360, 90), GameUi.TopCentre).GetComponentInChildren<Text>()!;
        Text resolution = GameUi.Button<TButton>(p, "Resolution", "SIZE: 1280 x 720", new Vector2(0, 720), new Vector2(360, 90), GameUi.TopCentre).GetComponentInChildren<Text>()!;
        GameUi.Button<TButton>(p, "Keys", "KEYS", new Vector2(380, 720), new Vector2(360, 90), GameUi.TopCentre);

        Image back = GameUi.Button<TButton>(p, backName, backCaption, new Vector2(0, -30), new Vector2(360, 96), GameUi.BottomCentre).GetComponent<Image>()!;
        // Coloured while building because the button captures its normal colours at Start or on
        // the first press, and a release restores those captured colours.
        back.color = GameUi.Accent;
        back.GetComponentInChildren<Text>()!.color = Platform.Mathematics.Color.White;
        return new Parts(canvas, p, steering, buttons, units, volume, volumeText, windowMode, resolution);
    }

    /// <summary>
    /// The title serves as both object name and text. The x of 65 lines headings up with the rows
    /// below: (1240 - 1110) / 2 = 65.
    /// </summary>
    static void Section(Transform parent, string title, float y) =>
        GameUi.FittedText(parent, title, title, new Vector2(65, y), new Vector2(600, 50), 34, Vector2.Zero, TextAnchor.MiddleLeft, GameUi.MutedTextColor, bold: true);

    /// <summary>
    /// Must go on the canvas object itself, since the settings screens and their buttons look for
    /// DisplaySettings beside the screen component.
    /// </summary>
    static void AddDisplay(Parts parts, KeyBindingsCanvas keys) =>
        parts.canvas.gameObject.AddComponent<DisplaySettings>(d =>
        {
            d.windowModeText = parts.windowMode;
            d.resolutionText = parts.resolution;
            d.keys = keys;
        });

    /// <summary>The menu scene's settings screen, returning to <paramref name="menu"/>.</summary>
    public static SettingsCanvas Menu(Engine engine, GameObject menu, KeyBindingsCanvas keys)
    {
        Parts parts = Layout<SettingsButton>(engine, "SettingsCanvas", "Steering", "BackBtn", "BACK", traffic: false);
        AddDisplay(parts, keys);
        return parts.canvas.gameObject.AddComponent<SettingsCanvas>(s =>
        {
            s.steeringImg = parts.steering;
            s.buttonsImg = parts.buttons;
            s.steeringText = parts.steering.GetComponentInChildren<Text>();
            s.buttonsText = parts.buttons.GetComponentInChildren<Text>();
            s.unitsText = parts.units;
            s.volume = parts.volume;
            s.volumeText = parts.volumeText;
            s.menu = menu;
        });
    }

    /// <summary>The world's settings screen, returning to the driving screen.</summary>
    public static SettingsCanvasInGame InGame(Engine engine, Canvas? mainCanvas, KeyBindingsCanvas keys)
    {
        Parts parts = Layout<SettingsButtonInGame>(engine, "SettingsCanvasInGame", "SteeringWheel", "Cancel", "DONE", traffic: true);
        AddDisplay(parts, keys);
        // Layout does not return the traffic label, so it is searched for by its starting caption,
        // which works only until ShowTraffic rewrites it. First throws if no label matches.
        Text traffic = parts.panel.gameObject.GetComponentsInChildren<Text>(true).First(t => t.text == "TRAFFIC: ON");
        return parts.canvas.gameObject.AddComponent<SettingsCanvasInGame>(s =>
        {
            s.mainCanvas = mainCanvas;
            s.volume = parts.volume;
            s.volumeText = parts.volumeText;
            s.unitText = parts.units;
            s.trafficText = traffic;
            // This screen takes the whole option objects and finds their image and label itself,
            // unlike SettingsCanvas, which is given each one.
            s.buttons = parts.buttons.gameObject;
            s.steeringWheel = parts.steering.gameObject;
        });
    }
}
