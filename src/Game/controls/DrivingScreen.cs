/*
 * Creates the driving HUD in one call and leaves its parts in a ControlCanvas for running them
 * later. Build makes the canvas and that component first, then passes both to the other builders,
 * which position objects with Place (against the screen) or Child (inside a parent), dress them
 * with HudArt sprites and store them in the component's fields. The component must exist before
 * the gauges, because their needle pictures are painted from its needle angles. Controls for
 * different vehicles share spots, so many start inactive. Object names matter: UIControls acts by
 * them and DrivingKeyMap binds keys to them.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Controls;

/// <summary>
/// Builds the driving screen: buttons, pedals, wheel and joysticks round the edges, the dashboard at the
/// bottom centre and the money read-outs at the top left. Positions are in reference units (1920×1080, y
/// down); every element is anchored to the nearest screen corner so the layout holds on wide and narrow windows.
/// </summary>
public static class DrivingScreen
{
    public const string canvasName = "ControlCanvas";

    /// <summary>
    /// Place compares a centre with half of this size to choose a corner, then measures the offset
    /// from that corner in the same units. Changing it would shift what is anchored to the right or
    /// bottom edge.
    /// </summary>
    static readonly Vector2 Reference = new(1920, 1080);
    static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    static readonly Color Dim = new(0.72f, 0.76f, 0.82f);
    static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.62f);

    // The needle pictures point so that the needle angles of ControlCanvas sweep each dial symmetrically
    // about its top: picture direction = dial's empty direction − the needle's empty angle.
    const float RpmEmpty = 209.76f, RpmSweep = 239.52f;
    /// <summary>
    /// Each sweep is tied to its empty direction by sweep = 2 × (empty − 90), which centres the
    /// scale on the top of the dial. Here 2 × (209.25 − 90) = 238.5, so the scale ends at 209.25 −
    /// 238.5 = −29.25. Change both numbers of a pair together.
    /// </summary>
    const float SmallEmpty = 209.25f, SmallSweep = 238.5f;
    const float FuelEmpty = 215.4f, FuelSweep = 250.8f;
    /// <summary>
    /// A 700×340 group centred at y 930 shrinks to 595×289 and covers y 785.5 to 1074.5. Unscaled,
    /// its lower edge would lie at 1100, below the 1080 reference height.
    /// </summary>
    const float DashScale = 0.85f;

    /// <summary>
    /// The Lazy wrapper is needed because GetOrAdd can run its factory more than once when threads
    /// race; only the stored Lazy has its Value read, so each key is painted once. The key alone
    /// selects the sprite: a later request under a used key gets the earlier picture, whatever its
    /// paint function would have drawn.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> _painted = new();

    /// <summary>Dials and needles are painted once per process; every later screen shares them.</summary>
    static Sprite Painted(string key, Func<Sprite> paint) => _painted.GetOrAdd(key, _ => new Lazy<Sprite>(paint)).Value;

    /// <summary>The read-outs the money system writes to.</summary>
    public sealed record MoneyTexts(Text milage, Text money, Text altitude);

    /// <summary>Builds the canvas with its <see cref="ControlCanvas"/>; the money read-outs come back for the money system.</summary>
    public static (ControlCanvas canvas, MoneyTexts texts) Build(Engine engine)
    {
        // The name comes from the public constant, so other code can refer to this canvas without
        // repeating the string.
        Canvas canvas = UiFactory.Canvas(engine, canvasName, 10);
        Transform root = canvas.transform;
        ControlCanvas cc = canvas.gameObject.AddComponent<ControlCanvas>(c =>
        {
            // These are the pictures for the gear and ESP buttons' states. BuildActionButtons
            // gives those two buttons Drive and Esp, the same shared sprites, as their first
            // pictures.
            c.driveImg = HudArt.Drive.Value;
            c.reverseImg = HudArt.Reverse.Value;
            c.espImg = HudArt.Esp.Value;
            c.driftImg = HudArt.Drift.Value;
        });

        // The read-outs are the one group that does not go into the control canvas; they travel
        // back to the caller through the return value.
        MoneyTexts texts = BuildReadouts(root);
        BuildDashboard(root, cc);
        BuildFlightInstruments(root, cc);
        BuildDrivingControls(root, cc);
        BuildActionButtons(root, cc);
        BuildKeyHints(root, cc);
        cc.tankAim = Aim(root, "TankAim", HudArt.TankAim.Value);
        cc.heliAim = Aim(root, "HeliAim", HudArt.HeliAim.Value);
        cc.airplaneAim = Aim(root, "AirplaneAim", HudArt.AirplaneAim.Value);

        // The join code starts empty and hidden. Only the outer object is stored, so whoever shows
        // it has to reach the label through that object's children.
        GameObject code = Place(root, "JoinCode", new Vector2(960, 40), new Vector2(420, 60));
        code.AddComponent<Image>(i => { i.sprite = HudArt.Pill.Value; i.type = ImageType.Sliced; i.color = PanelColor; i.raycastTarget = false; });
        UiFactory.Label(code.transform, "", 30, color: Ink);
        code.SetActive(false);
        cc.joinCode = code;
        return (cc, texts);
    }

    /// <summary>A rectangle centred on <paramref name="centre"/>, anchored to the screen corner nearest to it.</summary>
    static GameObject Place(Transform parent, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        // An anchor is 0 for the left or top edge and 1 for the right or bottom edge, and a centre
        // exactly on the middle line counts as right or bottom. A button at (1840, 300) gets
        // anchor (1, 0) and offset (1840 − 1920, 300 − 0) = (−80, 300), so it keeps 80 units from
        // the right edge at any window width.
        Vector2 anchor = new(centre.X < Reference.X / 2 ? 0 : 1, centre.Y < Reference.Y / 2 ? 0 : 1);
        // The pivot in the middle makes the offset refer to the rectangle's centre, which is what
        // the callers' coordinates mean.
        go.AddComponent<RectTransform>().Place(anchor, centre - anchor * Reference, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>A rectangle centred at <paramref name="offset"/> from the middle of its parent.</summary>
    static GameObject Child(Transform parent, string name, Vector2 offset, Vector2 size)
    {
        // Offsets follow the screen's direction, so a positive y lies below the parent's middle.
        // The child moves and scales with its parent, which is how DashScale reaches everything
        // inside a gauge group.
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), offset, size);
        return go;
    }

    /// <summary>
    /// Pictures ignore the pointer unless asked, so decoration laid over a control does not take
    /// its touches. Buttons, the steering wheel and the joystick bases pass true.
    /// </summary>
    static Image Picture(GameObject go, Sprite sprite, bool catchesPointer = false) =>
        go.AddComponent<Image>(i => { i.sprite = sprite; i.raycastTarget = catchesPointer; });

    /// <summary>
    /// Wrapping is off, so a value that outgrows its box stays on one line instead of breaking into
    /// a second. The size therefore serves mainly to place the text according to its alignment.
    /// </summary>
    static Text Label(Transform parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        GameObject go = Child(parent, name, offset, size);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = alignment;
            t.bold = bold;
            t.wrap = false;
        });
    }

    /// <summary>A button that acts through <see cref="UIControls"/> by its object name.</summary>
    static Image Button(Transform parent, ControlCanvas cc, string name, Sprite sprite, Vector2 centre, float size) =>
        Button(parent, cc, name, sprite, centre, new Vector2(size, size));

    /// <summary>
    /// The name is functional, not just descriptive: it selects the action in UIControls and must
    /// equal a buttonName in the key map for a key to press this button. Renaming an object here
    /// means renaming its entry in DrivingKeyMap too. The control canvas is handed over because
    /// UIControls works on it.
    /// </summary>
    static Image Button(Transform parent, ControlCanvas cc, string name, Sprite sprite, Vector2 centre, Vector2 size)
    {
        GameObject go = Place(parent, name, centre, size);
        Image image = Picture(go, sprite, catchesPointer: true);
        go.AddComponent<UIControls>(u => u.controlCanvas = cc);
        return image;
    }

    /// <summary>
    /// The panel covers x 20 to 380 and y 20 to 170. Inside it, money spans −160 to 160; the milage
    /// box starts at −40 − 120 = −160 and the altitude box ends at 110 + 50 = 160, so both rows
    /// share the same left and right margins.
    /// </summary>
    static MoneyTexts BuildReadouts(Transform root)
    {
        GameObject panel = Place(root, "Readouts", new Vector2(200, 95), new Vector2(360, 150));
        panel.AddComponent<Image>(i => { i.sprite = HudArt.Panel.Value; i.type = ImageType.Sliced; i.color = PanelColor; i.raycastTarget = false; });
        Text money = Label(panel.transform, "Money", "$0", new Vector2(0, -34), new Vector2(320, 60), 50, new Color(0.55f, 1f, 0.55f), TextAnchor.MiddleLeft, true);
        Text milage = Label(panel.transform, "Milage", "0000000", new Vector2(-40, 28), new Vector2(240, 40), 32, Ink, TextAnchor.MiddleLeft);
        Text altitude = Label(panel.transform, "Altitude", "0m", new Vector2(110, 28), new Vector2(100, 40), 32, Dim, TextAnchor.MiddleRight);
        // The record takes milage first, although money is created first. All three are Text, so a
        // swapped order would compile and send values to the wrong read-out.
        return new MoneyTexts(milage, money, altitude);
    }

    /// <summary>
    /// Builds a dial with an optional icon and a separate needle object that can be turned on its
    /// own. The name is also the start of both cache keys, so two gauges with different scales or
    /// needle angles need different names. The needle comes back through the out parameter because
    /// callers store that and ignore the dial.
    /// </summary>
    static GameObject Gauge(Transform parent, string name, Vector2 offset, float size, float emptyDeg, float sweep, float needleEmpty,
        int ticks, float red, Sprite? icon, out GameObject needle)
    {
        GameObject dial = Child(parent, name, offset, new Vector2(size, size));
        Picture(dial, Painted(name + "Dial", () => HudArt.Dial(name + "Dial", (int)size, emptyDeg, sweep, ticks, 2, red)));
        // On a 170-unit dial the icon is 37.4 units square and sits 37.4 units below the centre,
        // in the lower part of the face.
        if (icon is not null) Picture(Child(dial.transform, "Icon", new Vector2(0, size * 0.22f), new Vector2(size * 0.22f, size * 0.22f)), icon);
        // The needle's box is as large as the dial and has the same centre, so turning the object
        // turns the needle about the middle of the dial.
        needle = Child(dial.transform, "Needle", Vector2.Zero, new Vector2(size, size));
        // The picture is drawn turned back by the needle's empty angle, so that rotating the
        // object by that angle lands on the empty mark. With an empty direction of 215.4 and an
        // assumed needle angle of 100, the picture points at 115.4, and turning it by 100 gives
        // 215.4. The angle is baked in at the first paint; later screens reuse that sprite.
        Picture(needle, Painted(name + "Needle", () => HudArt.Needle(name + "Needle", (int)size, emptyDeg - needleEmpty, 0.8f, new Color(1f, 0.3f, 0.2f))));
        return dial;
    }

    /// <summary>
    /// Fills the group for road vehicles: the large dial in the middle, a small gauge on each side
    /// and the tyre bar on top. It reads startedPosition, sPosition and bsposition from the
    /// component, so those must have their values before this runs.
    /// </summary>
    static void BuildDashboard(Transform root, ControlCanvas cc)
    {
        // Kept low and a little smaller than drawn, so the followed vehicle stays in view above it.
        GameObject dash = Place(root, "SpeedOmeter", new Vector2(960, 930), new Vector2(700, 340));
        // The scale applies to the whole group, so the sizes and offsets below are given unscaled:
        // the 330-unit dial appears 280.5 units wide.
        dash.transform.localScale = new Vector3(DashScale, DashScale, 1f);
        cc.speedOmeter = dash;
        Transform t = dash.transform;
        // Ten major divisions with a red fraction of 0.2 make the last two divisions red. No icon
        // is passed, since the speed, its unit and the gear box fill the face.
        Gauge(t, "Rpm", Vector2.Zero, 330, RpmEmpty, RpmSweep, cc.startedPosition, 10, 0.2f, null, out GameObject rpm);
        cc.needle = rpm;
        cc.speed = Label(t, "Speed", "0", new Vector2(0, 48), new Vector2(200, 80), 72, Ink, bold: true);
        cc.measure = Label(t, "Measure", "kmh", new Vector2(0, 100), new Vector2(160, 36), 28, Dim);
        GameObject gearBox = Child(t, "GearBox", new Vector2(0, -64), new Vector2(70, 64));
        gearBox.AddComponent<Image>(i => { i.sprite = HudArt.Pill.Value; i.type = ImageType.Sliced; i.color = new Color(0, 0, 0, 0.55f); i.raycastTarget = false; });
        cc.gear = Label(gearBox.transform, "GearText", "N", Vector2.Zero, new Vector2(70, 64), 46, new Color(1f, 0.82f, 0.2f), bold: true);

        Gauge(t, "Fuel", new Vector2(-250, 60), 170, FuelEmpty, FuelSweep, cc.sPosition, 4, 0.25f, HudArt.PumpIcon.Value, out GameObject fuel);
        cc.fuelNeedle = fuel;
        Gauge(t, "N2O", new Vector2(250, 60), 170, SmallEmpty, SmallSweep, cc.bsposition, 4, 0f, HudArt.FlameIcon.Value, out GameObject n2o);
        cc.boostNeedle = n2o;

        // The bar lies 150 units above the group's middle. Its pivot is moved to the centre so
        // that this position refers to the middle of the bar, as it does for the other parts here.
        cc.tireTemperature = UiFactory.Slider(t, "TireTemperature", new Vector2(0, -150), new Vector2(300, 26));
        cc.tireTemperature.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        cc.tireTemperature.GetComponent<Image>()!.raycastTarget = false;
        // The colour is set only if the slider has a fill rectangle with an image; otherwise the
        // bar keeps its own look. The image of the bar itself, just above, is required to exist.
        if (cc.tireTemperature.fillRect?.GetComponent<Image>() is { } fill) fill.color = new Color(1f, 0.45f, 0.15f);
        // Display only: no handle to suggest it can be dragged.
        cc.tireTemperature.handleRect?.gameObject.SetActive(false);
        // The bar starts hidden and stays reachable through the component.
        cc.tireTemperature.gameObject.SetActive(false);
    }

    /// <summary>
    /// Fills the aircraft counterpart of the dashboard. It has the same centre, size and scale, so
    /// the two groups would cover each other if both were active; this one starts hidden.
    /// </summary>
    static void BuildFlightInstruments(Transform root, ControlCanvas cc)
    {
        GameObject group = Place(root, "FlightInstruments", new Vector2(960, 930), new Vector2(700, 340));
        group.transform.localScale = new Vector3(DashScale, DashScale, 1f);
        cc.flightInstruments = group;
        Transform t = group.transform;
        GameObject ball = Child(t, "Gyroscope", Vector2.Zero, new Vector2(300, 300));
        // The bezel is a sibling of the ball, not its child, so rolling the ball leaves the bezel
        // and the aircraft symbol still.
        cc.gyroscope = Picture(ball, HudArt.Horizon.Value);
        Picture(Child(t, "Bezel", Vector2.Zero, new Vector2(300, 300)), HudArt.HorizonBezel.Value);

        GameObject speedBox = Child(t, "AirSpeedBox", new Vector2(-260, 40), new Vector2(170, 110));
        speedBox.AddComponent<Image>(i => { i.sprite = HudArt.Panel.Value; i.type = ImageType.Sliced; i.color = PanelColor; i.raycastTarget = false; });
        cc.airSpeed = Label(speedBox.transform, "AirSpeed", "0", new Vector2(0, -12), new Vector2(160, 64), 56, Ink, bold: true);
        cc.airMeasure = Label(speedBox.transform, "AirMeasure", "kmh", new Vector2(0, 36), new Vector2(160, 30), 24, Dim);

        // The jet fuel gauge takes the place that N2O has on the dashboard, and its needle is
        // painted from jsposition.
        Gauge(t, "JetFuel", new Vector2(250, 60), 170, SmallEmpty, SmallSweep, cc.jsposition, 4, 0.25f, HudArt.JetIcon.Value, out GameObject jet);
        cc.jetFuelNeedle = jet;
        group.SetActive(false);
    }

    /// <summary>
    /// Lays out three ways to steer over the same areas. The left arrow, right arrow and pedals
    /// start active; the wheel and the left stick lie over the arrows, and the right stick lies
    /// over the pedals, so those three start hidden.
    /// </summary>
    static void BuildDrivingControls(Transform root, ControlCanvas cc)
    {
        cc.left = Button(root, cc, "Left", HudArt.LeftArrow.Value, new Vector2(130, 920), 190).gameObject;
        cc.right = Button(root, cc, "Right", HudArt.RightArrow.Value, new Vector2(345, 920), 190).gameObject;

        GameObject wheel = Place(root, "SteeringWheel", new Vector2(250, 830), new Vector2(380, 380));
        Image wheelImage = Picture(wheel, HudArt.SteeringWheel.Value, catchesPointer: true);
        // The wheel gets its own component instead of UIControls, and needs both the control
        // canvas and the image that it turns.
        wheel.AddComponent<SteeringWheel>(s => { s.controlCanvas = cc; s.UI_Element = wheelImage; });
        wheel.SetActive(false);
        cc.steeringWheel = wheel;

        // The pedal sizes match the pixel sizes in HudArt (150×260 and 200×180), so the pictures
        // keep their proportions. Change both places together.
        cc.gas = Button(root, cc, "Gas", HudArt.GasPedal.Value, new Vector2(1800, 890), new Vector2(150, 260)).gameObject;
        cc.brake = Button(root, cc, "Brake", HudArt.BrakePedal.Value, new Vector2(1615, 945), new Vector2(200, 180)).gameObject;

        // The names come from ControlCanvas, and DrivingKeyMap.joysticks uses the same constants,
        // which is what ties the keys to these sticks.
        cc.leftStick = Stick(root, ControlCanvas.leftStickName, new Vector2(250, 830));
        cc.rightStick = Stick(root, ControlCanvas.rightStickName, new Vector2(1670, 830));
    }

    /// <summary>
    /// Only the base catches the pointer, so a touch on the knob also counts as a touch on the
    /// base, where the joystick component lives. The knob is a child, which lets it move relative
    /// to the base.
    /// </summary>
    static Joystick Stick(Transform root, string name, Vector2 centre)
    {
        GameObject bg = Place(root, name, centre, new Vector2(300, 300));
        Picture(bg, HudArt.JoystickBase.Value, catchesPointer: true);
        GameObject knob = Child(bg.transform, "Handle", Vector2.Zero, new Vector2(130, 130));
        Picture(knob, HudArt.JoystickKnob.Value);
        Joystick stick = bg.AddComponent<FixedJoystick>(j => { j.handle = knob.GetComponent<RectTransform>(); j.handleRange = 0.75f; });
        bg.SetActive(false);
        return stick;
    }

    /// <summary>
    /// Creates the round buttons, the rocket gauge and the buttons that appear at certain places in
    /// the world. Camera and RotateCar are the only ones not stored in the component; the others
    /// are kept so that they can be shown, hidden or changed per vehicle.
    /// </summary>
    static void BuildActionButtons(Transform root, ControlCanvas cc)
    {
        const float S = 120;
        Button(root, cc, "Camera", HudArt.Camera.Value, new Vector2(1840, 80), S);
        Button(root, cc, "RotateCar", HudArt.Reset.Value, new Vector2(1700, 80), S);

        cc.engineUI = Button(root, cc, "Engine", HudArt.Engine.Value, new Vector2(1840, 300), S);
        cc.lightsUI = Button(root, cc, "Lights", HudArt.Lights.Value, new Vector2(1840, 440), S);
        // Horn and siren share one spot as well as one gamepad button, since a vehicle shows one
        // or the other.
        cc.hornUI = Button(root, cc, "Horn", HudArt.Horn.Value, new Vector2(1700, 300), S);
        cc.sirenUI = Button(root, cc, "Siren", HudArt.Siren.Value, new Vector2(1700, 300), S);
        cc.espUI = Button(root, cc, "Esp", HudArt.Esp.Value, new Vector2(1700, 440), S);

        // This row steps by 140 units, leaving 20 between buttons 120 wide.
        cc.gearUI = Button(root, cc, "Gear", HudArt.Drive.Value, new Vector2(1480, 610), S);
        cc.handbrakeUI = Button(root, cc, "Handbrake", HudArt.Handbrake.Value, new Vector2(1620, 610), S);
        cc.boostUI = Button(root, cc, "Boost", HudArt.Boost.Value, new Vector2(1760, 610), S);

        cc.flyModeUI = Button(root, cc, "FlyMode", HudArt.FlyMode.Value, new Vector2(80, 560), S);
        cc.jetEngineUI = Button(root, cc, "JetEngine", HudArt.JetEngine.Value, new Vector2(220, 560), S);
        cc.missileUI = Button(root, cc, "Missile", HudArt.Missile.Value, new Vector2(1560, 440), S);
        // The fire button of the joystick kinds sits left of the right stick, the landing gear above the gear button.
        cc.bulletUI = Button(root, cc, "Bullet", HudArt.Bullet.Value, new Vector2(1345, 720), 150);
        // The three weapon buttons at (1345, 720) lie exactly over each other, so at most one
        // should be active at a time.
        cc.multipleMissileUI = Button(root, cc, "MultipleMissile", HudArt.Missile.Value, new Vector2(1345, 720), 150);
        cc.jetMissle = Button(root, cc, "JetMissile", HudArt.Missile.Value, new Vector2(1345, 720), 150);
        cc.landingGears = Button(root, cc, "LandingGear", HudArt.LandingGear.Value, new Vector2(1480, 480), S);
        // All five start hidden. The component holds their images, through which the objects can
        // be activated again.
        foreach (Image b in (Image[])[cc.missileUI, cc.bulletUI, cc.multipleMissileUI, cc.jetMissle, cc.landingGears]) b.gameObject.SetActive(false);

        // This repeats what Gauge does, because the dial is anchored to the screen with Place
        // rather than set inside a group, and because the component keeps its image. The icon
        // offset of 33 is the same 0.22 of the size that Gauge uses.
        GameObject rocket = Place(root, "RocketBooster", new Vector2(1345, 990), new Vector2(150, 150));
        rocket.transform.localScale = new Vector3(DashScale, DashScale, 1f);
        cc.rocketUI = Picture(rocket, Painted("RocketDial", () => HudArt.Dial("RocketDial", 150, SmallEmpty, SmallSweep, 4, 2, 0f)));
        Picture(Child(rocket.transform, "Icon", new Vector2(0, 33), new Vector2(34, 34)), HudArt.RocketIcon.Value);
        GameObject rocketNeedle = Child(rocket.transform, "Needle", Vector2.Zero, new Vector2(150, 150));
        Picture(rocketNeedle, Painted("RocketNeedle", () => HudArt.Needle("RocketNeedle", 150, SmallEmpty - cc.rsposition, 0.8f, new Color(1f, 0.3f, 0.2f))));
        cc.rocketFuelNeedle = rocketNeedle;

        // ReFuel shares its centre with the entry buttons below. The caption starts 90 units under
        // the centre, just clear of the picture's edge at 85.
        GameObject refuel = Button(root, cc, "ReFuel", HudArt.Refuel.Value, new Vector2(1320, 430), 170).gameObject;
        Label(refuel.transform, "Caption", "REFUEL", new Vector2(0, 110), new Vector2(200, 40), 28, Ink, bold: true);
        refuel.SetActive(false);
        cc.refuel = refuel;

        // Entry buttons the world's garage, race and drag strip volumes show while the vehicle is inside.
        cc.garage = EntryButton(root, cc, "EnterGarage", "GARAGE");
        cc.race = EntryButton(root, cc, "EnterRace", "RACE");
        cc.dragRace = EntryButton(root, cc, "EnterDragRace", "DRAG RACE");
    }

    /// <summary>
    /// Makes an ordinary named button and restyles it as a wide red pill with a caption. Sliced
    /// drawing keeps the rounded ends in shape at 260×96. EnterRace and EnterDragRace have keys in
    /// DrivingKeyMap; EnterGarage has none there, so it is pressed on the screen.
    /// </summary>
    static GameObject EntryButton(Transform root, ControlCanvas cc, string name, string caption)
    {
        Image pill = Button(root, cc, name, HudArt.Pill.Value, new Vector2(1320, 430), new Vector2(260, 96));
        pill.type = ImageType.Sliced;
        pill.color = new Color(0.81f, 0.13f, 0.16f, 0.92f);
        Label(pill.transform, "Caption", caption, Vector2.Zero, new Vector2(240, 80), 34, Ink, bold: true);
        pill.gameObject.SetActive(false);
        return pill.gameObject;
    }

    /// <summary>
    /// The mark does not catch the pointer, so it never blocks a touch in the middle of the screen.
    /// It starts hidden; the caller stores the image in the field for its kind of vehicle.
    /// </summary>
    static Image Aim(Transform root, string name, Sprite sprite)
    {
        GameObject go = Place(root, name, new Vector2(960, 540), new Vector2(110, 110));
        Image image = Picture(go, sprite);
        go.SetActive(false);
        return image;
    }

    static void BuildKeyHints(Transform root, ControlCanvas cc)
    {
        GameObject tip = UiFactory.Rect(root, "KeysTip", new Vector2(30, 185), new Vector2(150, 44), new Vector2(0, 0));
        tip.AddComponent<Image>(i => { i.sprite = HudArt.Pill.Value; i.type = ImageType.Sliced; i.color = PanelColor; i.raycastTarget = false; });
        // The label is built from hintsKey, so it follows a change of that constant. With F1 it
        // reads "F1  Keys".
        UiFactory.Label(tip.transform, $"{DrivingKeyMap.keyName(DrivingKeyMap.hintsKey)}  Keys", 26, color: Ink, inset: 4f);
        GameObject panel = UiFactory.Rect(root, "KeyHints", new Vector2(30, 240), new Vector2(330, 600), new Vector2(0, 0));
        panel.AddComponent<Image>(i => { i.sprite = HudArt.Panel.Value; i.type = ImageType.Sliced; i.color = new Color(0.04f, 0.05f, 0.07f, 0.78f); i.raycastTarget = false; });
        GameObject body = UiFactory.Stretched(panel.transform, "Text", 18f);
        // The text starts empty and is filled through the component. Without wrapping, each hint
        // keeps to one line.
        cc.keyHintsText = body.AddComponent<Text>(t => { t.fontSize = 24; t.alignment = TextAnchor.UpperLeft; t.color = Ink; t.wrap = false; });
        panel.SetActive(false);
        cc.keyHints = panel;
    }
}
