/*
 * Creates the world's screens in code and wires them together, with Build as the way in. The
 * screen builders for the menu, garage and map follow one pattern: make a hidden canvas, fill it
 * with panels and buttons, then add the controlling component last and hand it references to those
 * parts. The order in Build follows these references: the key screen goes into the settings, and
 * the settings and the map go into the menu. A missing world, driving screen or main canvas is
 * passed on as null instead of stopping the build. WorldScreenButton holds no references; it looks
 * up the menu, map or chat through getInstance when pressed.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.UI;
using Motorworld.Platform.World.Splines;
using Motorworld.Scenes.World;
using Motorworld.Shell;
using Motorworld.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Scenes;

/// <summary>
/// Adds the screens around the player to a world with its session manager: the scene controller, the
/// in-world menu with its race list, the settings and key screens, the garage, the map with the guidance
/// on the driving screen, the chat and the invitation dialog, and the driving screen's buttons to them.
/// </summary>
public static class WorldScreens
{
    /// <summary>Speeds of the ambient aircraft along their paths, in metres a second.</summary>
    public const float AirplaneSpeed = 55f, HelicopterSpeed = 22f;

    /// <summary>
    /// Expects a session whose controlsUI is already set if the driving screen is to get its
    /// buttons and guidance. With no driving screen those parts are left out, and with no built
    /// world the scene controller is left out, while the menu, garage, map and chat are still made.
    /// </summary>
    public static void Build(Engine engine, SceneManagerCustom session)
    {
        ControlCanvas? cc = session.controlsUI;
        Canvas? mainCanvas = cc?.GetComponent<Canvas>();
        OpenWorldScene.Built? built = OpenWorldScene.LastBuilt(engine);
        KeyBindings.install(engine);
        KeyMap map = engine.Service<KeyMap>();
        // Adds each binding only when no entry has that button name, so a key already assigned
        // stays as it is and a second Build adds no duplicate. The names must match the objects
        // made below: ConfirmBtn is the garage's DRIVE OUT and BackBtn is the map's BACK.
        foreach (ButtonBinding b in new ButtonBinding[] { new("ConfirmBtn", [Key.Enter]), new("BackBtn", [Key.Escape]) })
            if (!map.buttons.Exists(x => x.buttonName == b.buttonName)) map.buttons.Add(b);

        if (built is not null) AddSceneController(engine, built);

        if (cc is not null) AddDrivingButtons(cc);
        KeyBindingsCanvas keys = KeyBindingsCanvas.Build(engine, 30);
        SettingsCanvasInGame settings = SettingsScreens.InGame(engine, mainCanvas, keys);
        MapCanvas mapCanvas = BuildMap(engine, built, session, cc, mainCanvas);
        GarageCanvasInGame garage = BuildGarage(engine, built, session, cc, mainCanvas);
        // The session needs this reference itself; the menu is not given the garage canvas, only
        // the settings and the map.
        session.garageCanvas = garage;
        BuildMenu(engine, mainCanvas, settings, mapCanvas);
        MessageCanvas chat = MessageCanvas.Build(engine);
        // The chat's relay exists only in a session: a networked object would start the networking layer.
        if (engine.GetService<Platform.Net.NetworkManager>() is { IsListening: true })
        {
            // The relay gets its NetworkObject first, and then a NetworkMessage that is tied to
            // the chat canvas made just above, so the chat must exist before this block.
            var relay = new GameObject(engine, "NetworkMessage");
            relay.AddComponent<Platform.Net.NetworkObject>();
            relay.AddComponent<NetworkMessage>(n => n.messageCanvas = chat);
        }
        Invitation.Build(engine);
    }

    /// <summary>
    /// Moves the built world's ambience settings onto one SceneController, placed on the ambience's
    /// own object, and sets the aircraft going along their paths.
    /// </summary>
    static void AddSceneController(Engine engine, OpenWorldScene.Built built)
    {
        WorldAmbience a = built.ambience;
        // Gives an aircraft a follower only when both it and its path exist. If either is missing
        // the result is null, and that null is what the controller receives for that aircraft.
        PathFollower? Follow(GameObject? aircraft, SplinePath? path, float speed) =>
            aircraft is null || path is null ? null : aircraft.AddComponent<PathFollower>(f => { f.path = path; f.speed = speed; });
        PathFollower? plane = Follow(a.airplane, a.airplanePath, AirplaneSpeed);
        PathFollower? heli = Follow(a.helicopter, a.helicopterPath, HelicopterSpeed);
        a.gameObject.AddComponent<SceneController>(c =>
        {
            c.reflections = a.reflections;
            c.airplane = plane;
            c.helicopter = heli;
            c.distanceToReset = a.distanceToReset;
            c.distanceToPlay = a.distanceToPlay;
            c.worldOcean = a.worldOcean;
            c.triggerDistance = a.triggerDistance;
            c.centerPointOfTheMap = a.centerPointOfTheMap;
            c.weather = built.weather;
        });
    }

    static readonly Color Ink = new(0.96f, 0.96f, 0.98f);

    static void AddDrivingButtons(ControlCanvas cc)
    {
        Transform root = cc.transform;
        // The x values are the buttons' middles: taking off 62, half the width of 124, puts Menu
        // at 1498. The middles are 140 apart, which leaves a gap of 16 between neighbours.
        foreach ((string name, string caption, float x) in new[] { ("Menu", "MENU", 1560f), ("Map", "MAP", 1420f), ("Messages", "CHAT", 1280f) })
        {
            GameObject b = UiFactory.Rect(root, name, new Vector2(x - 62, 45), new Vector2(124, 70), Vector2.Zero);
            b.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = new Color(0.08f, 0.09f, 0.11f, 0.8f); });
            UiFactory.Label(b.transform, caption, 28, color: Ink).bold = true;
            // The object names Menu, Map and Messages are the strings WorldScreenButton.Act
            // switches on, so a renamed object needs its case renamed too. The captions are free
            // to differ, as CHAT does.
            b.AddComponent<WorldScreenButton>();
        }
        // The garage button comes with the driving screen and is not made here. It gets its
        // handler only if it is alive and has none yet, so one press is not handled twice.
        if (cc.garage.Alive() && cc.garage!.GetComponent<GarageButtonInGame>() is null) cc.garage.AddComponent<GarageButtonInGame>();
    }

    /// <summary>
    /// Makes two canvases, the pause menu with its key list and the race list, and joins them
    /// through one MenuCanvasInGame on the first. It also takes the settings and map screens, which
    /// therefore have to be built earlier.
    /// </summary>
    static void BuildMenu(Engine engine, Canvas? mainCanvas, SettingsCanvasInGame settings, MapCanvas mapCanvas)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "MenuCanvasInGame", 20);
        GameUi.ShadeLayer(canvas.transform);
        Image panel = GameUi.FramedPanel(canvas.transform, "Panel", new Vector2(-330, 0), new Vector2(620, 960), GameUi.Centre);
        GameUi.FittedText(panel.transform, "Title", "PAUSED", new Vector2(0, 24), new Vector2(500, 80), 60, GameUi.TopCentre, bold: true);
        (string name, string caption)[] entries =
        [
            ("Cancel", "RESUME"), ("Races", "RACES"), ("Garage", "GARAGE"), ("Map", "MAP"), ("Statistics", "STATISTICS"),
            ("Drag Timer", "ACCELERATION TIMER"), ("Settings", "SETTINGS"), ("Quit Race", "QUIT RACE"), ("Menu", "SHOWROOM"),
        ];
        // Filled in by the loop when it meets the Quit Race entry, since the button is needed
        // again after the loop.
        GameObject? quit = null;
        for (int i = 0; i < entries.Length; i++)
        {
            // Rows are 92 apart from 115 down. The ninth, i = 8, starts at 851 and ends at 929
            // inside the panel's 960; a tenth would end at 1021, so another entry needs a tighter
            // step or a taller panel. The entry's name identifies the button and its caption is
            // only shown: the button named Menu reads SHOWROOM.
            MenuButtonInGame b = GameUi.Button<MenuButtonInGame>(panel.transform, entries[i].name, entries[i].caption, new Vector2(0, 115 + i * 92), new Vector2(520, 78), GameUi.TopCentre);
            if (entries[i].name == "Quit Race") quit = b.gameObject;
            if (entries[i].name == "Menu")
            {
                // The assertions here rely on GameUi.Button putting an Image on the button's
                // object and a Text below it. If either were absent, this would throw while the
                // world is being built.
                b.GetComponent<Image>()!.color = GameUi.Accent;
                b.GetComponentInChildren<Text>()!.color = Color.White;
            }
        }
        Image keysPanel = GameUi.FramedPanel(canvas.transform, "Key Map", new Vector2(330, 0), new Vector2(620, 960), GameUi.Centre);
        GameUi.FittedText(keysPanel.transform, "Title", "KEY MAP", new Vector2(0, 24), new Vector2(500, 70), 48, GameUi.TopCentre, bold: true);
        Text keyMap = UiFactory.Text(keysPanel.transform, "KeyMapText", "", new Vector2(0, 110), new Vector2(560, 820), 26, TextAnchor.UpperLeft, GameUi.TopCentre, GameUi.MutedTextColor);
        // Without wrapping, a long entry stays on its own row and the rows below keep their
        // places. The text starts empty and is handed to the menu component as keyMapText.
        keyMap.wrap = false;

        Canvas racesCanvas = GameUi.HiddenScreen(engine, "MenuRaces", 21);
        GameUi.ShadeLayer(racesCanvas.transform);
        Image racesPanel = GameUi.FramedPanel(racesCanvas.transform, "Panel", Vector2.Zero, new Vector2(760, 820), GameUi.Centre);
        GameUi.FittedText(racesPanel.transform, "Title", "RACES", new Vector2(0, 24), new Vector2(600, 80), 60, GameUi.TopCentre, bold: true);
        // One button for each string in raceButtons, used as both object name and caption, so the
        // list there decides what appears here. With a step of 105 from 130, the fifth button ends
        // at 638; a sixth would end at 743 and run into BACK, whose top is at 700.
        for (int i = 0; i < MenuButtonInGame.raceButtons.Length; i++)
        {
            string race = MenuButtonInGame.raceButtons[i];
            GameUi.Button<MenuButtonInGame>(racesPanel.transform, race, race, new Vector2(0, 130 + i * 105), new Vector2(640, 88), GameUi.TopCentre);
        }
        // Named apart from the pause menu's Cancel because both are MenuButtonInGame, and the name
        // is what distinguishes them.
        MenuButtonInGame back = GameUi.Button<MenuButtonInGame>(racesPanel.transform, "Cancel Races", "BACK", new Vector2(0, -30), new Vector2(360, 90), GameUi.BottomCentre);
        back.GetComponent<Image>()!.color = GameUi.Accent;
        back.GetComponentInChildren<Text>()!.color = Color.White;

        canvas.gameObject.AddComponent<MenuCanvasInGame>(m =>
        {
            m.mainCanvas = mainCanvas;
            m.settingsCanvas = settings.gameObject;
            m.mapCanvas = mapCanvas;
            m.quitRaceButton = quit;
            m.menuRaces = racesCanvas.gameObject;
            m.keyMapText = keyMap;
        });
        // Hidden only after the component holds its reference, through which the button can be
        // shown again without a search for an inactive object.
        quit?.SetActive(false);
    }

    /// <summary>
    /// Builds the garage screen and returns its component for the session to keep. Without a garage
    /// room the camera, light and spawn pose stay unset, but the screen and its buttons are made
    /// all the same.
    /// </summary>
    static GarageCanvasInGame BuildGarage(Engine engine, OpenWorldScene.Built? built, SceneManagerCustom session, ControlCanvas? cc, Canvas? mainCanvas)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "GarageCanvasInGame", 15);
        Transform root = canvas.transform;
        GameUi.FittedText(root, "Title", "GARAGE", new Vector2(0, 40), new Vector2(600, 90), 64, GameUi.TopCentre, bold: true);
        Image bar = GameUi.FramedPanel(root, "Bar", new Vector2(0, -190), new Vector2(1000, 150), GameUi.BottomCentre);
        Text name = GameUi.FittedText(bar.transform, "VehicleName", "", Vector2.Zero, new Vector2(700, 100), 60, GameUi.Centre, bold: true);
        GameUi.Button<GarageButtonInGame>(bar.transform, "LeftBtn", "\u25C0", new Vector2(20, 0), new Vector2(114, 114), new Vector2(0, 0.5f));
        GameUi.Button<GarageButtonInGame>(bar.transform, "RightBtn", "\u25B6", new Vector2(-20, 0), new Vector2(114, 114), new Vector2(1, 0.5f));
        GarageButtonInGame confirm = GameUi.Button<GarageButtonInGame>(root, "ConfirmBtn", "DRIVE OUT", new Vector2(0, -50), new Vector2(500, 110), GameUi.BottomCentre);
        confirm.GetComponent<Image>()!.color = new Color(0.16f, 0.68f, 0.33f);
        confirm.GetComponentInChildren<Text>()!.color = Color.White;
        GarageButtonInGame upgrade = GameUi.Button<GarageButtonInGame>(root, "UpgradeBtn", "UPGRADE IN SHOWROOM", new Vector2(-40, -50), new Vector2(480, 100), new Vector2(1, 1));
        // Anchored to the bottom left with N2O below it: N2O covers 50 to 146 from the edge and
        // this one 170 to 266. The captions Rocket Off and N2O Off are also the starting status,
        // because the same Text objects become rocketStatus and n2oStatus.
        GarageButtonInGame rocket = GameUi.Button<GarageButtonInGame>(root, "RocketBtn", "Rocket Off", new Vector2(40, -170), new Vector2(380, 96), new Vector2(0, 1));
        GarageButtonInGame n2o = GameUi.Button<GarageButtonInGame>(root, "N2OBtn", "N2O Off", new Vector2(40, -50), new Vector2(380, 96), new Vector2(0, 1));
        GarageRoom? room = built?.garageRoom;
        return canvas.gameObject.AddComponent<GarageCanvasInGame>(g =>
        {
            g.mainCanvas = mainCanvas;
            g.vehicleName = name;
            g.rocket = rocket.gameObject;
            g.n2o = n2o.gameObject;
            g.rocketStatus = rocket.GetComponentInChildren<Text>();
            g.n2oStatus = n2o.GetComponentInChildren<Text>();
            g.upgrade = upgrade.gameObject;
            g.mainCamera = session.MainCameraByTag?.gameObject;
            g.garageCamera = room?.garageCamera;
            // Large vehicles are framed from further back along the same line of sight.
            if (room?.garageCamera is { } cam) g.oversizeCamPosition = cam.transform.localPosition * 1.7f;
            g.garageLight = room?.garageLight;
            g.mainLightSystem = built?.mainLightSystem;
            g.garageButton = cc?.garage;
            // Takes the world position and rotation, so the spot may sit anywhere in the room's
            // hierarchy. With no spot both fields keep their defaults.
            if (room?.spawnPoint is { } spot)
            {
                g.garageSpawnPosition = spot.transform.position;
                g.garageSpawnRotation = spot.transform.eulerAngles;
            }
            // Only the first exit is used as the starting place outside. With no exits, or an
            // empty list, setSpawnLocation is not called.
            if (built?.garageExits is { Count: > 0 } exits) g.setSpawnLocation(exits[0].position, exits[0].rotation);
        });
    }

    /// <summary>
    /// Middle of the other players' direction markers, in the driving screen's units from its top edge: in the strip
    /// between the top row (money, the lobby code, CHAT, MAP, MENU) and a race's running time, each name beside its dot.
    /// </summary>
    public const float PlayerMarkersMiddle = 131f;

    /// <summary>
    /// Builds the map screen and, when there is a driving screen, the guidance drawn on it. One
    /// MapCanvas component gets both, so it can serve the open map and the markers shown while
    /// driving.
    /// </summary>
    static MapCanvas BuildMap(Engine engine, OpenWorldScene.Built? built, SceneManagerCustom session, ControlCanvas? cc, Canvas? mainCanvas)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "MapCanvas", 12);
        Transform root = canvas.transform;
        GameObject icons = UiFactory.Rect(root, "Icons", Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero);
        Image wayPointImg = UiFactory.Image(icons.transform, "WayPointImg", Vector2.Zero, new Vector2(70, 70), UiTheme.Ring, GameUi.Accent, Vector2.Zero);
        // The same blue as the YOU row of the legend, written out a second time; change the two
        // together or the legend no longer matches the icon.
        Image playerImg = UiFactory.Image(icons.transform, "PlayerImg", Vector2.Zero, new Vector2(48, 48), UiTheme.Circle, new Color(0.2f, 0.6f, 1f), Vector2.Zero);
        foreach (Image i in new[] { wayPointImg, playerImg })
        {
            // The icons lie over the map, so they must not catch the pointer meant for dragging it
            // or setting a waypoint.
            i.raycastTarget = false;
            // With the pivot in the middle, a position set on an icon places its centre on that
            // point and not its corner.
            i.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        }
        Image strip = UiFactory.Panel(root, "Help", new Vector2(0, 30), new Vector2(1300, 76), GameUi.TopCentre, new Color(0.05f, 0.06f, 0.08f, 0.85f));
        strip.raycastTarget = false;
        UiFactory.Label(strip.transform, "Drag to pan, wheel to zoom, click to set or clear a waypoint", 32, color: Ink);
        MapButtonCanvas back = GameUi.Button<MapButtonCanvas>(root, "BackBtn", "BACK", new Vector2(40, 30), new Vector2(240, 90), Vector2.Zero);
        Legend(root);

        // The guidance on the driving screen: the waypoint marker with its distance, and the other players' names.
        Image? direction = null;
        Text? distance = null;
        GameObject? holder = null;
        // Without a driving screen the marker, its distance and the holder stay null and are
        // passed to MapCanvas that way.
        if (cc is not null)
        {
            direction = UiFactory.Image(cc.transform, "Direction", new Vector2(0, 150), new Vector2(64, 64), UiTheme.Ring, GameUi.Accent, GameUi.TopCentre);
            direction.raycastTarget = false;
            // A child of the marker, so the distance moves with it and needs no placing of its
            // own.
            distance = UiFactory.Text(direction.transform, "Distance", "", new Vector2(0, 70), new Vector2(200, 44), 32, anchor: GameUi.TopCentre, color: Ink);
            distance.bold = true;
            // Turns off only the drawing. Both objects stay active, so MapCanvas can show them by
            // enabling the two components again.
            direction.enabled = distance.enabled = false;
            // The position is the top edge and the height is 10, so taking off 5 puts the middle
            // at 131, the value of PlayerMarkersMiddle.
            holder = UiFactory.Rect(cc.transform, "Players On Map", new Vector2(0, PlayerMarkersMiddle - 5f), new Vector2(10, 10), GameUi.TopCentre);
        }
        // Describes a marker to be made for another player; MapCanvas receives it as playerPrefab,
        // so no marker is shown by this step itself.
        var marker = new Template("Player Marker", go =>
        {
            RectTransform rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(24, 24);
            go.AddComponent<Image>(i => { i.sprite = UiTheme.Circle; i.color = new Color(1f, 0.8f, 0.3f); i.raycastTarget = false; });
            GameObject label = UiFactory.Rect(go.transform, "Name", Vector2.Zero, Vector2.Zero);
            // Hangs the name on the middle of the dot's right edge, 6 units out, with its own
            // pivot at its left. A long name therefore grows to the right and never over its dot.
            label.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(6f, 0f), new Vector2(360, 28), new Vector2(0f, 0.5f));
            label.AddComponent<Text>(t => { t.fontSize = 24; t.bold = true; t.color = Ink; t.shadowColor = Color.Black; t.alignment = TextAnchor.MiddleLeft; t.wrap = false; });
        });
        var wayPoint = new GameObject(engine, "WayPoint");
        Camera? mapCamera = built?.mapView.cameraMap;
        // Low enough for the ground to lie within the draw distance.
        if (mapCamera is not null) mapCamera.transform.position = mapCamera.transform.position with { Y = 900f };
        return canvas.gameObject.AddComponent<MapCanvas>(m =>
        {
            m.cameraMap = mapCamera;
            m.mainCamera = session.MainCameraByTag;
            // Used when there is no built world or it gives no limits: 2000 to either side of the
            // origin.
            m.limitis = built?.mapView.limitis ?? [2000f, 2000f, -2000f, -2000f];
            m.wayPoint = wayPoint;
            m.canvasHolder = holder;
            m.playerPrefab = marker;
            // The players' markers and names run under the lobby code, clear of the MENU, MAP and CHAT buttons.
            m.screenLimit = 190f;
            m.parentObj = icons.transform;
            // The four kinds of place share one circle, so colour alone tells them apart and the
            // legend is needed to read the map.
            m.garageSprite = m.petrolSprite = m.raceSprite = m.dragRaceSprite = UiTheme.Circle;
            m.playerImg = playerImg;
            m.wayPointImg = wayPointImg;
            m.mapCanvas = canvas;
            m.mainCanvas = mainCanvas;
            m.direction = direction;
            m.distance = distance;
            m.weather = built?.weather;
            m.backButton = back.GetComponent<RectTransform>();
        });
    }

    /// <summary>Icon colours by kind; the icons take theirs when the map opens.</summary>
    public static readonly (string kind, Color color)[] legend =
    [
        ("GARAGE", new Color(0.3f, 0.85f, 0.45f)), ("PETROL", new Color(1f, 0.75f, 0.2f)), ("RACE", new Color(0.95f, 0.25f, 0.25f)),
        ("DRAG STRIP", new Color(0.75f, 0.4f, 1f)), ("YOU", new Color(0.2f, 0.6f, 1f)),
    ];

    /// <summary>
    /// Draws one row of dot and name for each legend entry, 54 apart. The fifth dot ends at 278
    /// inside the panel's 300; a sixth would start at 298, so a new kind needs a taller panel.
    /// </summary>
    static void Legend(Transform root)
    {
        Image panel = UiFactory.Panel(root, "Legend", new Vector2(-40, -40), new Vector2(330, 300), new Vector2(1, 1), new Color(0.05f, 0.06f, 0.08f, 0.85f));
        panel.raycastTarget = false;
        for (int i = 0; i < legend.Length; i++)
        {
            UiFactory.Image(panel.transform, legend[i].kind + " Dot", new Vector2(30, 28 + i * 54), new Vector2(34, 34), UiTheme.Circle, legend[i].color, Vector2.Zero).raycastTarget = false;
            UiFactory.Text(panel.transform, legend[i].kind, legend[i].kind, new Vector2(84, 24 + i * 54), new Vector2(230, 44), 28, TextAnchor.MiddleLeft, Vector2.Zero, Ink);
        }
    }
}

/// <summary>The driving screen's way to the in-world menu, the map and the chat.</summary>
public sealed class WorldScreenButton : PressableButton
{
    /// <summary>
    /// Each lookup ends in a null-conditional call, so pressing a button whose screen does not
    /// exist does nothing, and neither does an unknown name. The chat opens only for a session's
    /// client; otherwise the player gets a notice instead.
    /// </summary>
    protected override void Act(string buttonName)
    {
        switch (buttonName)
        {
            case "Menu": MenuCanvasInGame.getInstance(Engine)?.activateMenuCanvas(); break;
            case "Map": MapCanvas.getInstance(Engine)?.enableMap(); break;
            case "Messages":
                if (SessionState.isClient(Engine)) MessageCanvas.getInstance(Engine)?.enableMessage();
                else Engine.GetInstance<Notification>()?.sendNotification("Message System", "Works only in multiplayer!", 2f);
                break;
        }
    }
}
