/*
 * Draws the HUD's symbols, gauges and aiming marks from formulas. A shape maps a point to a signed
 * distance: negative inside, zero on the edge, positive outside. Symbol methods combine the Sdf
 * primitives into one such distance, methods like RoundButton and Dial stack shapes with colours
 * as layers, and Paint evaluates the stack from back to front for each pixel. Distances also drive
 * the edge smoothing, so a scaled shape must have its result scaled by the same factor. Fixed
 * pictures are Lazy fields, painted at first use and then shared; Dial and Needle paint on every
 * call, so DrivingScreen caches their results.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using static Motorworld.Controls.Sdf;

namespace Motorworld.Controls;

/// <summary>
/// The pictures of the driving screen, painted once from signed distances. Buttons are dark glass discs
/// with a white rim and a white symbol, so the tint of a button's image recolours rim and symbol while the
/// glass stays dark.
/// </summary>
public static class HudArt
{
    /// <summary>A shape and its colour, painted over the layers below it.</summary>
    public readonly record struct Layer(Func<Vector2, float> shape, Color color);

    /// <summary>
    /// The alpha below 1 lets the scene show through the buttons. The dials use the denser
    /// GlassDeep so that thin ticks and digits stay readable.
    /// </summary>
    static readonly Color Glass = new(0.06f, 0.08f, 0.11f, 0.62f);
    static readonly Color GlassDeep = new(0.03f, 0.04f, 0.06f, 0.82f);
    static readonly Color Rim = new(1f, 1f, 1f, 0.9f);
    static readonly Color Ink = Color.White;
    static readonly Color Accent = new(0.25f, 0.82f, 1f, 1f);
    static readonly Color Hot = new(1f, 0.25f, 0.18f, 1f);

    /// <summary>Paints layers into a square sprite; shapes see coordinates from -1 to 1 with y up.</summary>
    public static Sprite Paint(string name, int size, params Layer[] layers) => Paint(name, size, size, layers);

    /// <summary>
    /// Works for pictures that are not square: y always runs from 1 at the top to −1 at the bottom,
    /// while x runs from −aspect to aspect, so circles stay round. A 150×260 pedal has x from about
    /// −0.577 to 0.577. Layers are painted in the order given, so later ones cover earlier ones.
    /// </summary>
    public static Sprite Paint(string name, int width, int height, params Layer[] layers)
    {
        float aspect = (float)width / height;
        // The size of one pixel in shape units, since 2 units span the height. At 160 pixels it is
        // 0.0125.
        float pixel = 2f / height;
        return Sprite.Paint(name, width, height, (x, y) =>
        {
            // The incoming y grows downward and is flipped here, because the shapes are written
            // with y up.
            var p = new Vector2((x / width * 2f - 1f) * aspect, 1f - y / height * 2f);
            float r = 0, g = 0, b = 0, a = 0;
            foreach (Layer l in layers)
            {
                // Turns distance into coverage over a band one pixel wide, which smooths the edge.
                // A point on the edge gets 0.5, half a pixel inside gets 1 and half a pixel
                // outside gets 0. At 160 pixels, a distance of 0.003125 is a quarter pixel and
                // gives 0.25. The layer's alpha then scales the result.
                float cover = Math.Clamp(0.5f - l.shape(p) / pixel, 0f, 1f) * l.color.a;
                if (cover <= 0) continue;
                // Premultiplied "over".
                r = l.color.r * cover + r * (1 - cover);
                g = l.color.g * cover + g * (1 - cover);
                b = l.color.b * cover + b * (1 - cover);
                // Alpha builds up but never passes 1: the rim at 0.9 over the glass at 0.62 gives
                // 0.9 + 0.62 × 0.1 = 0.962.
                a = cover + a * (1 - cover);
            }
            // The sums hold colour multiplied by alpha, so they are divided by it to get plain
            // colour back. A pixel that no layer touched has alpha 0 and must leave before that
            // division.
            return a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a);
        });
    }

    static readonly Vector2 O = Vector2.Zero;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A round button: glass disc, rim, and the symbol scaled into its middle.</summary>
    public static Sprite RoundButton(string name, Func<Vector2, float> symbol, int size = 160) => Paint(name, size,
        new Layer(p => circle(p, O, 0.97f), Glass),
        new Layer(p => ring(p, O, 0.9f, 0.07f), Rim),
        new Layer(p => symbol(p / 0.56f) * 0.56f, Ink));

    // ---- symbols (unit square, y up) ----

    public static float PowerSymbol(Vector2 p) => union(arc(p, O, 0.62f, 0.17f, 120f, 60f), segment(p, V(0, 0.05f), V(0, 0.85f), 0.09f));

    /// <summary>
    /// The term 0.05 − p.X is negative only to the right of x = 0.05, so the intersection keeps the
    /// right part of the circle. A narrow upright box closes the flat side, and three level beams
    /// run off to the left.
    /// </summary>
    public static float HeadlightSymbol(Vector2 p)
    {
        float lamp = union(intersect(circle(p, V(0.05f, 0), 0.62f), 0.05f - p.X), box(p, V(0.1f, 0), V(0.06f, 0.62f)));
        float beams = union(segment(p, V(-0.3f, 0.42f), V(-0.85f, 0.42f), 0.07f),
            segment(p, V(-0.3f, 0f), V(-0.85f, 0f), 0.07f), segment(p, V(-0.3f, -0.42f), V(-0.85f, -0.42f), 0.07f));
        return union(lamp, beams);
    }

    /// <summary>
    /// The horn widens to the right and ends at x = 0.25. Both sound waves share the centre (0.2,
    /// 0), so they spread evenly from its mouth.
    /// </summary>
    public static float HornSymbol(Vector2 p)
    {
        float body = polygon(p, V(-0.75f, -0.22f), V(-0.35f, -0.22f), V(0.25f, -0.6f), V(0.25f, 0.6f), V(-0.35f, 0.22f), V(-0.75f, 0.22f));
        float waves = union(arc(p, V(0.2f, 0), 0.38f, 0.1f, -40f, 40f), arc(p, V(0.2f, 0), 0.66f, 0.1f, -42f, 42f));
        return union(body, waves);
    }

    public static float SirenSymbol(Vector2 p)
    {
        // The half-plane −(p.Y + 0.25) is negative above y = −0.25, which is the circle's own
        // centre line, so exactly its upper half remains as the dome.
        float dome = intersect(circle(p, V(0, -0.25f), 0.5f), -(p.Y + 0.25f));
        float foot = box(p, V(0, -0.42f), V(0.62f, 0.12f), 0.04f);
        float rays = union(segment(p, V(0, 0.48f), V(0, 0.85f), 0.07f),
            segment(p, V(0.52f, 0.32f), V(0.78f, 0.58f), 0.07f), segment(p, V(-0.52f, 0.32f), V(-0.78f, 0.58f), 0.07f));
        return union(dome, foot, rays);
    }

    public static float CameraSymbol(Vector2 p)
    {
        float body = box(p, V(0, -0.08f), V(0.78f, 0.5f), 0.14f);
        float top = box(p, V(-0.2f, 0.46f), V(0.26f, 0.12f), 0.05f);
        float lens = circle(p, V(0, -0.08f), 0.32f);
        // The lens hole is cut out first and the smaller disc added afterwards. In the other order
        // the cut would remove the disc too. The gap between radii 0.16 and 0.32 shows the glass
        // below.
        return union(subtract(union(body, top), lens), circle(p, V(0, -0.08f), 0.16f));
    }

    public static float ResetSymbol(Vector2 p)
    {
        // The arc runs counter-clockwise from 110° round to 40°, which leaves a 70° gap at the top
        // right.
        float loop = arc(p, O, 0.58f, 0.16f, 110f, 40f);
        // The arrowhead is placed from the point where the arc starts. The angle 110 and radius
        // 0.58 must match those of the arc, or the head comes off the loop.
        Vector2 tip = Dir(110f) * 0.58f;
        float head = polygon(p, tip + V(-0.05f, 0.32f), tip + V(-0.36f, -0.12f), tip + V(0.22f, -0.16f));
        return union(loop, head);
    }

    /// <summary>The letter P inside brackets: the parking brake.</summary>
    public static float HandbrakeSymbol(Vector2 p)
    {
        // The bowl is a half circle of radius 0.22 round y = 0.2, so it ends at y 0.42 and −0.02.
        // The two level strokes sit at those heights and join it to the stem.
        float letter = union(segment(p, V(-0.18f, -0.45f), V(-0.18f, 0.45f), 0.09f), arc(p, V(0.02f, 0.2f), 0.22f, 0.17f, -90f, 90f),
            segment(p, V(-0.18f, 0.42f), V(0.02f, 0.42f), 0.085f), segment(p, V(-0.18f, -0.02f), V(0.02f, -0.02f), 0.085f));
        // The brackets are two parts of one circle, each 110° wide: 125° to 235° on the left and
        // −55° to 55° on the right.
        float brackets = union(arc(p, O, 0.78f, 0.1f, 125f, 235f), arc(p, O, 0.78f, 0.1f, -55f, 55f));
        return union(letter, brackets);
    }

    /// <summary>
    /// A car seen from the side, shared by the ESP and drift symbols, which move and scale it for
    /// themselves.
    /// </summary>
    static float CarGlyph(Vector2 p)
    {
        float body = box(p, V(0, -0.05f), V(0.7f, 0.18f), 0.1f);
        float cabin = polygon(p, V(-0.38f, 0.1f), V(0.42f, 0.1f), V(0.24f, 0.42f), V(-0.22f, 0.42f));
        float wheels = union(circle(p, V(-0.4f, -0.25f), 0.15f), circle(p, V(0.4f, -0.25f), 0.15f));
        return union(body, cabin, wheels);
    }

    /// <summary>A car over two wavy skid lines: stability control on.</summary>
    public static float EspSymbol(Vector2 p)
    {
        // Dividing the point by 0.9 draws the car at 0.9 of its size, and multiplying the result
        // by 0.9 turns it back into a distance in this picture's units. Without the second step
        // the edge smoothing in Paint would have the wrong width.
        float car = CarGlyph((p - V(0, 0.3f)) / 0.9f) * 0.9f;
        float skids = union(Wave(p, -0.28f), Wave(p, 0.28f));
        return union(car, skids);

        // A vertical sine line round x0, treated as a band 0.065 to each side. The distance is
        // measured only sideways, which is close enough for a line this steep.
        static float Wave(Vector2 p, float x0)
        {
            float y = p.Y;
            // A result of 1 is far outside at any picture size used here, so nothing is painted;
            // this cuts the line off level at y −0.1 and −0.85.
            if (y > -0.1f || y < -0.85f) return 1f;
            float x = x0 + 0.1f * MathF.Sin((y + 0.1f) * 9f);
            return MathF.Abs(p.X - x) - 0.065f;
        }
    }

    /// <summary>A car turned sideways with curved tyre marks: drift set-up.</summary>
    public static float DriftSymbol(Vector2 p)
    {
        // The order matters: the point is first moved to the car's centre, then rotated, then
        // scaled, so the car turns about its own middle and not about the picture's.
        float car = CarGlyph(Rotate(p - V(0.12f, 0.25f), -28f) / 0.82f) * 0.82f;
        // Both marks share the centre (0.9, −1.05) with radii 0.95 and 1.3, so they stay 0.35
        // apart along the whole curve.
        float marks = union(arc(p, V(0.9f, -1.05f), 0.95f, 0.08f, 120f, 170f, false), arc(p, V(0.9f, -1.05f), 1.3f, 0.08f, 120f, 160f, false));
        return union(car, marks);
    }

    /// <summary>The letter D: forward gear.</summary>
    public static float DriveSymbol(Vector2 p) =>
        union(segment(p, V(-0.32f, -0.55f), V(-0.32f, 0.55f), 0.11f), arc(p, V(-0.02f, 0), 0.55f, 0.2f, -90f, 90f, false),
            segment(p, V(-0.32f, 0.55f), V(-0.02f, 0.55f), 0.1f), segment(p, V(-0.32f, -0.55f), V(-0.02f, -0.55f), 0.1f));

    /// <summary>The letter R: reverse gear.</summary>
    public static float ReverseSymbol(Vector2 p) =>
        union(segment(p, V(-0.32f, -0.55f), V(-0.32f, 0.55f), 0.12f), arc(p, V(0.02f, 0.26f), 0.26f, 0.2f, -90f, 90f),
            segment(p, V(-0.32f, 0.52f), V(0.02f, 0.52f), 0.1f), segment(p, V(-0.32f, 0f), V(0.02f, 0f), 0.1f),
            segment(p, V(0.0f, -0.02f), V(0.36f, -0.55f), 0.12f));

    /// <summary>
    /// Each flame is a disc with a triangle on top. Subtracting the smaller one leaves an outline
    /// whose core shows what lies below.
    /// </summary>
    public static float FlameSymbol(Vector2 p)
    {
        float outer = union(circle(p, V(0, -0.3f), 0.42f), polygon(p, V(-0.4f, -0.2f), V(0.4f, -0.2f), V(0.05f, 0.85f)));
        float inner = union(circle(p, V(0, -0.38f), 0.2f), polygon(p, V(-0.19f, -0.33f), V(0.19f, -0.33f), V(0.02f, 0.2f)));
        return subtract(outer, inner);
    }

    /// <summary>
    /// An aircraft seen from above, nose up. The wing and tail tops are narrower than the fuselage
    /// (0.1 and 0.06 against 0.13 to each side), so their blunt ends disappear inside it.
    /// </summary>
    public static float WingSymbol(Vector2 p)
    {
        float fuselage = segment(p, V(0, -0.8f), V(0, 0.8f), 0.13f);
        float wings = polygon(p, V(-0.95f, -0.05f), V(0.95f, -0.05f), V(0.1f, 0.35f), V(-0.1f, 0.35f));
        float tail = polygon(p, V(-0.38f, -0.8f), V(0.38f, -0.8f), V(0.06f, -0.55f), V(-0.06f, -0.55f));
        return union(fuselage, wings, tail);
    }

    /// <summary>
    /// The engine lies on its side with the flame to the right. The 0.12 gap between x = 0.1 and
    /// 0.22 keeps the flame apart from the nozzle at small sizes such as JetIcon.
    /// </summary>
    public static float JetSymbol(Vector2 p)
    {
        float nozzle = polygon(p, V(-0.8f, -0.3f), V(0.1f, -0.42f), V(0.1f, 0.42f), V(-0.8f, 0.3f));
        float inlet = box(p, V(-0.82f, 0), V(0.08f, 0.36f), 0.04f);
        float flame = polygon(p, V(0.22f, -0.3f), V(0.95f, 0f), V(0.22f, 0.3f));
        return union(nozzle, inlet, flame);
    }

    /// <summary>
    /// The body's top edge is at −0.2 + 0.5 = 0.3. The half disc and the pointed triangle both
    /// start there with the body's half-width of 0.26, and the smaller of their distances joins
    /// them into one bulging tip.
    /// </summary>
    public static float ShellSymbol(Vector2 p)
    {
        float body = box(p, V(0, -0.2f), V(0.26f, 0.5f), 0.04f);
        float tip = intersect(circle(p, V(0, 0.3f), 0.26f), -(p.Y - 0.3f)) ;
        float ogive = polygon(p, V(-0.26f, 0.3f), V(0.26f, 0.3f), V(0, 0.85f));
        float band = box(p, V(0, -0.62f), V(0.32f, 0.08f));
        return union(body, MathF.Min(tip, ogive), band);
    }

    /// <summary>A wheel on its leg.</summary>
    public static float GearSymbol(Vector2 p) =>
        union(union(ring(p, V(0, -0.35f), 0.36f, 0.14f), circle(p, V(0, -0.35f), 0.1f)),
            union(segment(p, V(0, 0.85f), V(0, -0.35f), 0.1f), segment(p, V(-0.45f, 0.85f), V(0.45f, 0.85f), 0.1f)));

    /// <summary>
    /// The body has a window cut out of it. The hose is four strokes, each starting where the last
    /// one ended, and begins at x = 0.18, the body's right edge.
    /// </summary>
    public static float PumpSymbol(Vector2 p)
    {
        float body = subtract(box(p, V(-0.2f, -0.1f), V(0.38f, 0.7f), 0.08f), box(p, V(-0.2f, 0.3f), V(0.22f, 0.18f), 0.03f));
        float hose = union(segment(p, V(0.18f, 0.25f), V(0.5f, 0.25f), 0.07f), segment(p, V(0.5f, 0.25f), V(0.5f, -0.55f), 0.07f),
            segment(p, V(0.5f, -0.55f), V(0.68f, -0.55f), 0.07f), segment(p, V(0.68f, -0.55f), V(0.68f, 0.55f), 0.07f));
        return union(body, hose);
    }

    /// <summary>A triangle pointing left (direction -1) or right (+1).</summary>
    public static Func<Vector2, float> ArrowSymbol(int direction) => p =>
    {
        // Multiplying by −1 mirrors the point, so one right-pointing triangle serves both
        // directions. The direction must be 1 or −1, since another factor would stretch the arrow.
        Vector2 q = new(p.X * direction, p.Y);
        // Taking 0.06 off the distance moves the edge outward by that much and rounds the corners.
        return polygon(q, V(-0.35f, -0.7f), V(0.65f, 0f), V(-0.35f, 0.7f)) - 0.06f;
    };

    // ---- pictures ----

    public static readonly Lazy<Sprite> Engine = new(() => RoundButton("Engine", PowerSymbol));
    /// <summary>
    /// Nothing is painted until Value is first read, and after that everyone gets the same sprite
    /// object. Tints therefore belong on the image that shows it, not on the sprite.
    /// </summary>
    public static readonly Lazy<Sprite> Lights = new(() => RoundButton("Lights", HeadlightSymbol));
    public static readonly Lazy<Sprite> Horn = new(() => RoundButton("Horn", HornSymbol));
    public static readonly Lazy<Sprite> Siren = new(() => RoundButton("Siren", SirenSymbol));
    public static readonly Lazy<Sprite> Camera = new(() => RoundButton("Camera", CameraSymbol));
    /// <summary>
    /// The sprite is named after the button object it belongs to, RotateCar, not after this field.
    /// </summary>
    public static readonly Lazy<Sprite> Reset = new(() => RoundButton("RotateCar", ResetSymbol));
    public static readonly Lazy<Sprite> Handbrake = new(() => RoundButton("Handbrake", HandbrakeSymbol));
    public static readonly Lazy<Sprite> Esp = new(() => RoundButton("Esp", EspSymbol));
    public static readonly Lazy<Sprite> Drift = new(() => RoundButton("Drift", DriftSymbol));
    public static readonly Lazy<Sprite> Drive = new(() => RoundButton("Drive", DriveSymbol));
    public static readonly Lazy<Sprite> Reverse = new(() => RoundButton("Reverse", ReverseSymbol));
    public static readonly Lazy<Sprite> Boost = new(() => RoundButton("Boost", FlameSymbol));
    public static readonly Lazy<Sprite> Rocket = new(() => RoundButton("Rocket", JetSymbol));
    public static readonly Lazy<Sprite> FlyMode = new(() => RoundButton("FlyMode", WingSymbol));
    public static readonly Lazy<Sprite> JetEngine = new(() => RoundButton("JetEngine", JetSymbol));
    /// <summary>
    /// Painted at 200 pixels instead of the default 160, because the driving screen shows it 150
    /// units wide.
    /// </summary>
    public static readonly Lazy<Sprite> Bullet = new(() => RoundButton("Bullet", ShellSymbol, 200));
    public static readonly Lazy<Sprite> Missile = new(() => RoundButton("Missile", ShellSymbol, 200));
    public static readonly Lazy<Sprite> LandingGear = new(() => RoundButton("LandingGear", GearSymbol));
    public static readonly Lazy<Sprite> Refuel = new(() => RoundButton("ReFuel", PumpSymbol, 200));

    /// <summary>A square steering button with a big arrow.</summary>
    public static Sprite SteerButton(int direction) => Paint(direction < 0 ? "Left" : "Right", 200,
        new Layer(p => box(p, O, V(0.95f, 0.95f), 0.28f), Glass),
        new Layer(p => box(p, O, V(0.95f, 0.95f), 0.28f) is var d ? MathF.Abs(d + 0.05f) - 0.035f : 0, Rim),
        new Layer(p => ArrowSymbol(direction)(p / 0.55f) * 0.55f, Ink));

    /// <summary>
    /// The sign chooses both the arrow's direction and the sprite's name: below 0 is Left, anything
    /// else is Right.
    /// </summary>
    public static readonly Lazy<Sprite> LeftArrow = new(() => SteerButton(-1));
    public static readonly Lazy<Sprite> RightArrow = new(() => SteerButton(1));

    /// <summary>A pedal plate with grip ridges (gas tall and narrow, brake wide).</summary>
    public static Sprite Pedal(string name, int width, int height, int ridges) => Paint(name, width, height,
        new Layer(p => box(p, O, V(0.93f * width / height, 0.96f), 0.14f), new Color(0.78f, 0.8f, 0.84f, 0.95f)),
        new Layer(p => box(p, O, V(0.93f * width / height, 0.96f), 0.14f) is var d ? MathF.Abs(d + 0.03f) - 0.025f : 0,
            new Color(0.3f, 0.32f, 0.36f, 1f)),
        new Layer(p => Ridges(p, width / (float)height, ridges), new Color(0.22f, 0.24f, 0.28f, 0.95f)));

    /// <summary>
    /// Spaces the ridges evenly from y −0.72 to 0.72 and returns the distance to the nearest one;
    /// four ridges lie at −0.72, −0.24, 0.24 and 0.72. Their length follows the aspect, so they
    /// take the same share of a narrow and a wide pedal. The count must not be 1, as the spacing
    /// divides by count − 1.
    /// </summary>
    static float Ridges(Vector2 p, float aspect, int count)
    {
        // Starting at 1 means "outside", so a count of 0 paints no ridges.
        float best = 1f;
        for (int i = 0; i < count; i++)
        {
            float y = -0.72f + 1.44f * i / (count - 1);
            best = MathF.Min(best, segment(p, V(-0.62f * aspect, y), V(0.62f * aspect, y), 0.035f));
        }
        return best;
    }

    /// <summary>
    /// Seven ridges on the tall plate and four on the low one keep the gaps similar in pixels: 0.24
    /// × 130 is about 31 and 0.48 × 90 about 43.
    /// </summary>
    public static readonly Lazy<Sprite> GasPedal = new(() => Pedal("Gas", 150, 260, 7));
    public static readonly Lazy<Sprite> BrakePedal = new(() => Pedal("Brake", 200, 180, 4));

    /// <summary>
    /// Layers run from the faint backing disc through rim and spokes to the hub, which hides where
    /// the spokes meet. In the rim's highlight, "is var d" always matches and only names the
    /// distance for reuse; |d + 0.02| − 0.02 then keeps a thin band just inside the rim's edges.
    /// The red mark at the top makes the wheel's turn visible.
    /// </summary>
    public static readonly Lazy<Sprite> SteeringWheel = new(() => Paint("SteeringWheel", 360,
        new Layer(p => circle(p, O, 0.98f), new Color(0.05f, 0.06f, 0.08f, 0.35f)),
        new Layer(p => ring(p, O, 0.86f, 0.2f), new Color(0.14f, 0.15f, 0.17f, 1f)),
        new Layer(p => ring(p, O, 0.86f, 0.2f) is var d ? MathF.Abs(d + 0.02f) - 0.02f : 0, new Color(0.45f, 0.47f, 0.52f, 1f)),
        new Layer(p => union(segment(p, O, V(-0.8f, 0.05f), 0.09f), segment(p, O, V(0.8f, 0.05f), 0.09f), segment(p, O, V(0, -0.8f), 0.09f)),
            new Color(0.2f, 0.21f, 0.24f, 1f)),
        new Layer(p => circle(p, O, 0.26f), new Color(0.17f, 0.18f, 0.2f, 1f)),
        new Layer(p => ring(p, O, 0.22f, 0.04f), Accent),
        new Layer(p => box(p, V(0, 0.86f), V(0.05f, 0.1f), 0.02f), Hot)));

    /// <summary>
    /// The four chevrons are one mark repeated every 90°, and they are painted last so that they
    /// lie over the base.
    /// </summary>
    public static readonly Lazy<Sprite> JoystickBase = new(() => Paint("JoystickBase", 300,
        new Layer(p => circle(p, O, 0.97f), new Color(0.05f, 0.07f, 0.1f, 0.45f)),
        new Layer(p => ring(p, O, 0.92f, 0.05f), new Color(1, 1, 1, 0.7f)),
        new Layer(p => ring(p, O, 0.5f, 0.02f), new Color(1, 1, 1, 0.25f)),
        new Layer(p => union(Chevron(p, 0), Chevron(p, 90), Chevron(p, 180), Chevron(p, 270)), new Color(1, 1, 1, 0.6f))));

    /// <summary>
    /// Rotating the sample point by −deg has the same effect as rotating the mark by deg, so the
    /// strokes need describing only once, pointing along +x with the tip at 0.8.
    /// </summary>
    static float Chevron(Vector2 p, float deg)
    {
        Vector2 q = Rotate(p, -deg);
        return union(segment(q, V(0.72f, 0.1f), V(0.8f, 0f), 0.025f), segment(q, V(0.72f, -0.1f), V(0.8f, 0f), 0.025f));
    }

    public static readonly Lazy<Sprite> JoystickKnob = new(() => Paint("JoystickKnob", 160,
        new Layer(p => circle(p, O, 0.96f), new Color(0.85f, 0.88f, 0.92f, 0.92f)),
        new Layer(p => ring(p, O, 0.7f, 0.06f), new Color(0.35f, 0.38f, 0.44f, 0.9f)),
        new Layer(p => circle(p, O, 0.3f), new Color(0.25f, 0.82f, 1f, 0.9f))));

    /// <summary>
    /// The aiming marks have no glass disc, so the scene stays visible between the lines. The four
    /// strokes start at 0.4 and cross the ring, leaving the middle free for the red dot.
    /// </summary>
    public static readonly Lazy<Sprite> TankAim = new(() => Paint("TankAim", 160,
        new Layer(p => ring(p, O, 0.62f, 0.07f), Ink),
        new Layer(p => union(segment(p, V(0, 0.4f), V(0, 0.95f), 0.04f), segment(p, V(0, -0.4f), V(0, -0.95f), 0.04f),
            segment(p, V(0.4f, 0), V(0.95f, 0), 0.04f), segment(p, V(-0.4f, 0), V(-0.95f, 0), 0.04f)), Ink),
        new Layer(p => circle(p, O, 0.07f), Hot)));

    /// <summary>
    /// Four corner brackets surround a small cross; the brackets come from one shape mirrored by
    /// the signs passed to Corner.
    /// </summary>
    public static readonly Lazy<Sprite> HeliAim = new(() => Paint("HeliAim", 160,
        new Layer(p => union(Corner(p, 1, 1), Corner(p, -1, 1), Corner(p, 1, -1), Corner(p, -1, -1)), Ink),
        new Layer(p => union(segment(p, V(-0.18f, 0), V(0.18f, 0), 0.035f), segment(p, V(0, -0.18f), V(0, 0.18f), 0.035f)), Ink)));

    /// <summary>
    /// Describes the upper right bracket only. With sx and sy each 1 or −1, the point is mirrored
    /// into that quadrant; (−1, 1) draws the upper left one.
    /// </summary>
    static float Corner(Vector2 p, float sx, float sy)
    {
        Vector2 q = new(p.X * sx, p.Y * sy);
        return union(segment(q, V(0.85f, 0.85f), V(0.45f, 0.85f), 0.05f), segment(q, V(0.85f, 0.85f), V(0.85f, 0.45f), 0.05f));
    }

    public static readonly Lazy<Sprite> AirplaneAim = new(() => Paint("AirplaneAim", 160,
        new Layer(p => MathF.Abs(polygon(p, V(0, -0.85f), V(0.85f, 0), V(0, 0.85f), V(-0.85f, 0))) - 0.04f, Ink),
        new Layer(p => circle(p, O, 0.09f), Ink)));

    /// <summary>A sliced rounded panel, white (tinted per use).</summary>
    public static readonly Lazy<Sprite> Panel = new(() => Sprite.RoundedRect(24, "Panel"));

    /// <summary>
    /// White like Panel, so each user's colour shows as given. The driving screen draws it sliced,
    /// which lets one small sprite fill boxes of many sizes.
    /// </summary>
    public static readonly Lazy<Sprite> Pill = new(() => Sprite.RoundedRect(12, "Pill"));

    public static readonly Lazy<Sprite> Disc = new(() => Sprite.Circle(128, "Disc"));

    /// <summary>
    /// A gauge dial: glass disc, scale arc from <paramref name="emptyDeg"/> clockwise over <paramref name="sweep"/>
    /// degrees with <paramref name="ticks"/> major ticks, the last <paramref name="redFraction"/> of the scale red.
    /// </summary>
    public static Sprite Dial(string name, int size, float emptyDeg, float sweep, int ticks, int minorPerMajor, float redFraction)
    {
        // Angles grow counter-clockwise but the scale runs clockwise, so its full end is the
        // smaller angle. For the Rpm dial that is 209.76 − 239.52 = −29.76.
        float fullDeg = emptyDeg - sweep;
        // The red arc starts here and runs to the full end. For Rpm, 209.76 − 239.52 × 0.8 =
        // 18.144, so red covers −29.76 to 18.144. With a fraction of 0 the red layer returns 1 and
        // paints nothing.
        float redDeg = emptyDeg - sweep * (1 - redFraction);
        return Paint(name, size,
            new Layer(p => circle(p, O, 0.99f), GlassDeep),
            new Layer(p => ring(p, O, 0.955f, 0.035f), new Color(0.55f, 0.6f, 0.68f, 0.9f)),
            new Layer(p => arc(p, O, 0.86f, 0.035f, fullDeg, emptyDeg, false), new Color(1, 1, 1, 0.35f)),
            new Layer(p => redFraction > 0 ? arc(p, O, 0.83f, 0.09f, fullDeg, redDeg, false) : 1f, Hot),
            new Layer(p => Ticks(p, emptyDeg, sweep, ticks * minorPerMajor, 0.8f, 0.88f, 0.012f), new Color(1, 1, 1, 0.6f)),
            new Layer(p => Ticks(p, emptyDeg, sweep, ticks, 0.74f, 0.9f, 0.024f), Ink),
            new Layer(p => ring(p, O, 0.42f, 0.01f), new Color(0.25f, 0.82f, 1f, 0.35f)));
    }

    /// <summary>
    /// Returns the distance to the nearest of count + 1 ticks, counting both ends of the scale. It
    /// works out which ticks can be nearest from the point's angle instead of measuring them all.
    /// The ticks run between radii r0 and r1 and reach half to each side of their line.
    /// </summary>
    static float Ticks(Vector2 p, float emptyDeg, float sweep, int count, float r0, float r1, float half)
    {
        // Without divisions there is nothing to draw, and the step below would divide by zero.
        if (count <= 0) return 1f;
        float a = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        // The clockwise angle from the empty mark to the point, brought into 0 to 360. The second
        // modulo is needed because % keeps the sign, so −10 becomes 350. With an empty mark at
        // 209.76, a point at −160° gives 369.76, which becomes 9.76.
        float delta = ((emptyDeg - a) % 360f + 360f) % 360f;
        float step = sweep / count;
        float t = delta / step;
        float best = 1f;
        // Inside the scale the nearest tick is the one just before or after the point. In the gap
        // below the scale it can only be the first or last, so those are tested as well. On a
        // ten-division Rpm dial a point straight down has t of about 12.5: 12 and 13 are skipped,
        // and 0 and 10 are measured.
        foreach (float k in new[] { MathF.Floor(t), MathF.Ceiling(t), 0f, count })
        {
            if (k < 0 || k > count) continue;
            Vector2 d = Dir(emptyDeg - k * step);
            best = MathF.Min(best, segment(p, d * r0, d * r1, half));
        }
        return best;
    }

    /// <summary>A needle from the centre toward <paramref name="pointDeg"/>, with a hub.</summary>
    public static Sprite Needle(string name, int size, float pointDeg, float length, Color color) => Paint(name, size,
        new Layer(p =>
        {
            // The direction of the needle; n is the same vector turned a quarter counter-clockwise
            // and gives the blade its width.
            Vector2 d = Dir(pointDeg);
            Vector2 n = new(-d.Y, d.X);
            // The blade narrows from 0.09 wide at its tail, 0.14 behind the centre, to 0.016 at
            // the tip. The hub layers that follow cover the pivot, and the tail sticks out
            // slightly behind them.
            return polygon(p, -d * 0.14f - n * 0.045f, d * length - n * 0.008f, d * length + n * 0.008f, -d * 0.14f + n * 0.045f);
        }, color),
        new Layer(p => circle(p, O, 0.1f), new Color(0.12f, 0.13f, 0.15f, 1f)),
        new Layer(p => ring(p, O, 0.1f, 0.025f), new Color(0.7f, 0.72f, 0.76f, 1f)));

    /// <summary>The attitude ball: sky over ground with pitch lines, turned by the roll.</summary>
    public static readonly Lazy<Sprite> Horizon = new(() => Paint("Gyroscope", 320,
        new Layer(p => circle(p, O, 0.98f), new Color(0.2f, 0.5f, 0.85f, 1f)),
        new Layer(p => intersect(circle(p, O, 0.98f), p.Y), new Color(0.52f, 0.33f, 0.17f, 1f)),
        new Layer(p => intersect(circle(p, O, 0.98f), MathF.Abs(p.Y) - 0.012f), Ink),
        new Layer(p => union(segment(p, V(-0.25f, 0.25f), V(0.25f, 0.25f), 0.012f), segment(p, V(-0.15f, 0.5f), V(0.15f, 0.5f), 0.012f),
            segment(p, V(-0.25f, -0.25f), V(0.25f, -0.25f), 0.012f), segment(p, V(-0.15f, -0.5f), V(0.15f, -0.5f), 0.012f)),
            new Color(1, 1, 1, 0.85f)),
        new Layer(p => Ticks(p, 180f, 180f, 6, 0.84f, 0.97f, 0.014f) is var d && p.Y > 0 ? d : 1f, Ink)));

    /// <summary>The fixed aircraft symbol and bezel laid over the attitude ball.</summary>
    public static readonly Lazy<Sprite> HorizonBezel = new(() => Paint("GyroscopeBezel", 320,
        new Layer(p => ring(p, O, 0.98f, 0.06f), new Color(0.12f, 0.13f, 0.15f, 1f)),
        new Layer(p => ring(p, O, 0.95f, 0.015f), new Color(0.6f, 0.64f, 0.7f, 1f)),
        new Layer(p => union(segment(p, V(-0.62f, 0), V(-0.2f, 0), 0.035f), segment(p, V(0.62f, 0), V(0.2f, 0), 0.035f),
            segment(p, V(-0.2f, 0), V(0, -0.12f), 0.035f), segment(p, V(0.2f, 0), V(0, -0.12f), 0.035f)), new Color(1f, 0.78f, 0.1f, 1f)),
        new Layer(p => circle(p, O, 0.04f), new Color(1f, 0.78f, 0.1f, 1f)),
        new Layer(p => polygon(p, V(-0.06f, 0.8f), V(0.06f, 0.8f), V(0, 0.92f)) , new Color(1f, 0.78f, 0.1f, 1f))));

    /// <summary>A small symbol sprite without a button disc (gauge faces, read-outs).</summary>
    public static Sprite Symbol(string name, Func<Vector2, float> symbol, int size = 64) => Paint(name, size,
        new Layer(p => symbol(p / 0.9f) * 0.9f, Ink));

    /// <summary>
    /// These symbols have no disc because they lie on a dial that already has one. At 64 pixels
    /// they are large enough for the gauges, which show them about 34 to 37 units wide.
    /// </summary>
    public static readonly Lazy<Sprite> PumpIcon = new(() => Symbol("PumpIcon", PumpSymbol));
    public static readonly Lazy<Sprite> FlameIcon = new(() => Symbol("FlameIcon", FlameSymbol));
    public static readonly Lazy<Sprite> JetIcon = new(() => Symbol("JetIcon", JetSymbol));
    public static readonly Lazy<Sprite> RocketIcon = new(() => Symbol("RocketIcon", ShellSymbol));
}
