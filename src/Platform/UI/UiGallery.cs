/*
 * Builds one canvas that holds the toolkit's widgets and wires each to something visible or
 * audible. Build lays out three columns (controls, a list with pages, gauges with sticks) and
 * joins widgets to labels and sounds through event listeners, so those parts change only when the
 * user acts. The rest changes with time: Build ends by giving GalleryDriver, a component on the
 * same canvas, a closure that refreshes the gauge, stick and pointer readouts on each Update. The
 * closures share Build's local variables, so widgets have to exist before the listeners that use
 * them are attached.
 */
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Platform.UI;

/// <summary>
/// A test ground for the toolkit: every widget on one scaled canvas, wired to readouts and sounds, so a
/// person (or a screenshot) can check layout, drawing and input at any window size.
/// </summary>
public static class UiGallery
{
    public const string Name = "UiGallery";

    public static void Build(Scene scene)
    {
        // The canvas object also carries the driver and the click speaker, so they belong to the
        // same object as the widgets' root.
        Engine engine = scene.Engine;
        Canvas canvas = UiFactory.Canvas(engine, "Gallery Canvas");
        Transform root = canvas.transform;
        var driver = canvas.gameObject.AddComponent<GalleryDriver>();
        AudioSource speaker = canvas.gameObject.AddComponent<AudioSource>();
        AudioClip click = SoundSynth.Click();

        UiFactory.Text(root, "Title", "Motorworld UI", new Vector2(60, 40), new Vector2(900, 80), 60, TextAnchor.MiddleLeft, Vector2.Zero).bold = true;

        // Left column: controls.
        Transform left = UiFactory.Panel(root, "Controls", new Vector2(60, 150), new Vector2(640, 860), Vector2.Zero).transform;
        Text clicks = UiFactory.Text(left, "Clicks", "Clicks: 0", new Vector2(0, 40), new Vector2(560, 50), 34, anchor: new Vector2(0.5f, 0));
        // The click listener captures this local, so the count lives on after Build returns, for
        // as long as the listener does.
        int count = 0;
        Button play = UiFactory.Button(left, "Play", "Click me", new Vector2(0, 110), new Vector2(560, 110), new Vector2(0.5f, 0)).GetComponent<Button>()!;
        // The sound hangs on the press and the counter on the completed click, so the two events
        // can be told apart by ear and by eye.
        play.onDown.AddListener(() => speaker.PlayOneShot(click));
        play.onClick.AddListener(() => clicks.text = $"Clicks: {++count}");

        Text volumeLabel = UiFactory.Text(left, "VolumeLabel", "Volume 100%", new Vector2(40, 260), new Vector2(560, 44), 30, TextAnchor.MiddleLeft, Vector2.Zero);
        Slider volume = UiFactory.Slider(left, "Volume", new Vector2(40, 310), new Vector2(560, 56), 0, 1, 1, Vector2.Zero);
        volume.onValueChanged.AddListener(v =>
        {
            engine.Service<AudioSystem>().masterVolume = v;
            // The cast drops the fraction instead of rounding, so 0.999 shows as 99% and only a
            // full 1 shows 100%.
            volumeLabel.text = $"Volume {(int)(v * 100)}%";
        });

        // The siren has its own object and source because it loops a fixed clip at its own volume,
        // while the speaker plays single shots. The source is set up in the AddComponent callback
        // but is not started there; the toggle below does that, and begins switched off to match.
        AudioSource siren = new GameObject(engine, "Siren").AddComponent<AudioSource>(s => { s.clip = SoundSynth.Siren(); s.loop = true; s.volume = 0.4f; });
        UiFactory.Toggle(left, "SirenToggle", "Siren", new Vector2(40, 400), new Vector2(560, 60), false, Vector2.Zero)
            .onValueChanged.AddListener(on => { if (on) siren.Play(); else siren.Stop(); });

        Text picked = UiFactory.Text(left, "Picked", "Weather: Clear", new Vector2(40, 490), new Vector2(560, 44), 30, TextAnchor.MiddleLeft, Vector2.Zero);
        Text typed = UiFactory.Text(left, "Typed", "Hello, driver", new Vector2(40, 700), new Vector2(560, 44), 30, TextAnchor.MiddleLeft, Vector2.Zero);
        InputField name = UiFactory.InputField(left, "NameField", "Type your name", new Vector2(40, 620), new Vector2(560, 72), Vector2.Zero);
        name.characterLimit = 18;
        // An emptied field brings back the label's starting text, so the greeting never ends in a
        // bare comma.
        name.onValueChanged.AddListener(t => typed.text = t.Length == 0 ? "Hello, driver" : $"Hello, {t}");
        // Added after the field so its open list draws over it.
        Dropdown weather = UiFactory.Dropdown(left, "Weather", ["Clear", "Cloudy", "Rain", "Storm", "Snow", "Fog"], new Vector2(40, 540), new Vector2(560, 64), Vector2.Zero);
        weather.onValueChanged.AddListener(i => picked.text = $"Weather: {weather.options[i]}");

        // Middle column: a list and pages.
        ScrollRect list = UiFactory.ScrollList(root, "Sessions", new Vector2(760, 150), new Vector2(560, 420), anchor: Vector2.Zero);
        // Distance from the top of one row to the next. Each button is 10 units shorter than this,
        // which leaves the gap between rows.
        const float row = 70;
        for (int i = 0; i < 20; i++)
        {
            // Row 0 starts at y 10 and row 19 at 10 + 19 * 70 = 1340. The score repeats every ten
            // rows, so row 10 reads "Session 11   1/10".
            GameObject r = UiFactory.Button(list.content!.transform, $"Row {i}", $"Session {i + 1}   {i % 10 + 1}/10", new Vector2(10, 10 + i * row), new Vector2(540, row - 10), Vector2.Zero,
                i % 2 == 0 ? UiTheme.field : UiTheme.track);
            r.GetComponentInChildren<Text>()!.alignment = TextAnchor.MiddleLeft;
        }
        // The last row ends at 1340 + 60 = 1400, so 1410 leaves the same margin of 10 below it as
        // above the first. Change this together with the row count and the row height.
        list.SetContentSize(20 * row + 10);

        PageScroller pages = UiFactory.PageScroller(root, "Pages", new Vector2(760, 600), new Vector2(560, 330), Vector2.Zero);
        Color[] tints = [new(0.85f, 0.3f, 0.25f), new(0.25f, 0.6f, 0.35f), new(0.25f, 0.45f, 0.85f), new(0.8f, 0.6f, 0.2f)];
        for (int i = 0; i < tints.Length; i++)
        {
            Image page = UiFactory.Panel(pages.content!.transform, $"Page {i}", Vector2.Zero, Vector2.One, color: tints[i]);
            UiFactory.Label(page.transform, $"{2024 - i}", 120).bold = true;
        }
        Text pageLabel = UiFactory.Text(root, "PageLabel", "Swipe the pages", new Vector2(760, 940), new Vector2(560, 50), 30, anchor: Vector2.Zero);
        // The event passes an index that starts at zero, so the label adds one; the page count is
        // read when the event fires, after all pages have been added.
        pages.onPageChanged.AddListener(i => pageLabel.text = $"Page {i + 1} / {pages.pageCount}");

        // Right column: gauges and sticks.
        Transform right = UiFactory.Panel(root, "Gauges", new Vector2(-60, 150), new Vector2(520, 500), new Vector2(1, 0)).transform;
        Image ring = UiFactory.Image(right, "Fuel", new Vector2(0, -40), new Vector2(300, 300), UiTheme.Circle, UiTheme.track);
        Image fill = UiFactory.Image(ring.transform, "FuelFill", Vector2.Zero, new Vector2(300, 300), UiTheme.Circle, UiTheme.accent);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        // Drawn after the fill and made opaque, the hub hides its middle and turns the pie into a
        // band (300 - 220) / 2 = 40 units wide.
        UiFactory.Image(ring.transform, "Hub", Vector2.Zero, new Vector2(220, 220), UiTheme.Circle, UiTheme.panel.WithAlpha(1f)).raycastTarget = false;
        Image needle = UiFactory.Image(ring.transform, "Needle", Vector2.Zero, new Vector2(12, 130), UiTheme.RoundedSmall, Color.White);
        // With y running down, a pivot y of 1 is the bottom edge, so the needle swings around that
        // end and not around its middle.
        needle.rectTransform.pivot = new Vector2(0.5f, 1f);
        Text gaugeText = UiFactory.Text(right, "GaugeText", "", new Vector2(0, 190), new Vector2(480, 60), 40);

        var stick = UiFactory.Joystick<FixedJoystick>(root, "leftStick", new Vector2(-340, -80), 250, new Vector2(1, 1));
        var floating = UiFactory.Joystick<FloatingJoystick>(root, "rightStick", new Vector2(-60, -80), 250, new Vector2(1, 1));
        Text sticks = UiFactory.Text(root, "Sticks", "", new Vector2(-60, 670), new Vector2(520, 50), 30, TextAnchor.MiddleCenter, new Vector2(1, 0));
        Text pointer = UiFactory.Text(root, "Pointer", "", new Vector2(0, -20), new Vector2(900, 44), 26, TextAnchor.LowerCenter, new Vector2(0.5f, 1), UiTheme.placeholder);

        KeyMap keys = engine.Service<KeyMap>();
        // The binding names repeat the strings given to the button and the two sticks above; keep
        // them in step when renaming.
        keys.buttons.Add(new ButtonBinding("Play", [Key.Space], [GamepadButton.FaceDown]));
        keys.joysticks.Add(new JoystickBinding("leftStick", Key.W, Key.S, Key.A, Key.D, GamepadAxis.LeftX, GamepadAxis.LeftY));
        keys.joysticks.Add(new JoystickBinding("rightStick", Key.Up, Key.Down, Key.Left, Key.Right, GamepadAxis.RightX, GamepadAxis.RightY));

        // Assigned last because the closure reads the gauge, stick and pointer widgets created
        // above.
        driver.tick = t =>
        {
            // Moves the sine from -1..1 to 0..1, which suits both fillAmount and the percentage.
            // At t = 0 the level is 0.5: half a ring, the needle at -180 degrees and "Fuel 50%".
            // One cycle takes 2π / 0.8, about 7.9 units of t.
            float level = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
            fill.fillAmount = level;
            needle.rectTransform.zRotation = -level * 360f;
            gaugeText.text = $"Fuel {(int)(level * 100)}%";
            // The two-part format gives zero and positive values a plus sign, so the text keeps
            // its length as a stick crosses the centre. The invariant culture keeps a point as the
            // decimal mark on any system language.
            sticks.text = FormattableString.Invariant($"L {stick.Horizontal:+0.00;-0.00} {stick.Vertical:+0.00;-0.00}   R {floating.Horizontal:+0.00;-0.00} {floating.Vertical:+0.00;-0.00}");
            Vector2 p = engine.Input.PointerPosition;
            pointer.text = FormattableString.Invariant($"Pointer {p.X:0}, {p.Y:0}   window {engine.Screen.width}×{engine.Screen.height}   scale {canvas.scaleFactor:0.00}");
        };
    }

    sealed class GalleryDriver : Component
    {
        /// <summary>
        /// Null until Build assigns it, and Update then does nothing.
        /// </summary>
        public Action<float>? tick;

        /// <summary>
        /// Passes unscaled time, so the gauge does not follow changes to the game's time scale.
        /// </summary>
        protected internal override void Update() => tick?.Invoke(Engine.Time.unscaledTime);
    }
}
