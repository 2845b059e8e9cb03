/*
 * Each scene method fills its own painter back to front, from backdrop gradients through scenery
 * to foreground shapes, and then turns it into a sprite. Nothing is layered except by call order,
 * because a later shape blends over whatever is already there. Every shape ends in the painter's
 * Blend, which drops pixels outside the picture, so scenes may place shapes partly over the edge.
 * Coordinates are pixels with y growing downwards. The first read of the picture list runs all the
 * scenes, and later reads return the same array.
 */
using System.Numerics;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Shell;

/// <summary>
/// The loading screen's preview pictures, painted in code: a coast road at sunset, the city at night, an
/// airplane over the hills and the showroom. Rows run top to bottom; the same pictures every run.
/// </summary>
public static class PreviewPictures
{
    public const int Width = 384, Height = 216;

    /// <summary>
    /// Lazy runs the four painters on the first read of All and keeps the array. Callers share that
    /// one instance, so writing to an element would change it for everyone.
    /// </summary>
    static readonly Lazy<Sprite[]> _all = new(() => [CoastRoad(), CityNight(), AirplaneHills(), Showroom()]);

    /// <summary>All pictures, built once for the process.</summary>
    public static Sprite[] All => _all.Value;

    static Sprite CoastRoad()
    {
        var p = new Painter(Width, Height);
        p.VerticalGradient(0, 120, new Color(0.24f, 0.18f, 0.42f), new Color(1f, 0.58f, 0.3f));
        p.Circle(new Vector2(270, 104), 26, new Color(1f, 0.86f, 0.5f));
        // Painted after the sun, whose disc reaches down to y = 130, so the sea hides everything
        // below row 112 and the sun appears to be setting behind it.
        p.VerticalGradient(112, Height, new Color(0.12f, 0.3f, 0.46f), new Color(0.05f, 0.14f, 0.26f));
        // With toX = 236 the headland keeps its full height up to x = 166, is down to half at 201
        // and meets the waterline at 236.
        p.Ridge(96, 122, 18, 0.045f, 1.3f, new Color(0.2f, 0.16f, 0.3f), toX: 236);
        p.Polygon([new(120, Height), new(178, 122), new(186, 122), new(300, Height)], new Color(0.16f, 0.16f, 0.18f));
        for (int i = 0; i < 6; i++)
        {
            float t0 = i / 6f, t1 = t0 + 0.07f;
            p.Polygon([Road(t0, -1.2f), Road(t0, 1.2f), Road(t1, 1.2f), Road(t1, -1.2f)], new Color(0.95f, 0.85f, 0.4f));
        }
        p.Car(new Vector2(236, 190), 1.1f, new Color(0.8f, 0.13f, 0.16f));
        return p.ToSprite("Preview coast road");

        static Vector2 Road(float t, float offset)
        {
            // t = 0 at the bottom edge, 1 at the horizon; the road narrows towards it.
            float y = Mathx.LerpUnclamped(Height, 122, t * t);
            // Squaring t bunches equal steps near the bottom edge. For t = 0.5 the square is 0.25,
            // giving y = 192.5, centre 203 and an offset scaled by 0.75.
            float centre = Mathx.LerpUnclamped(210, 182, t * t);
            return new Vector2(centre + offset * (1 - t * t), y);
        }
    }

    static Sprite CityNight()
    {
        var p = new Painter(Width, Height);
        p.VerticalGradient(0, Height, new Color(0.03f, 0.04f, 0.12f), new Color(0.12f, 0.1f, 0.26f));
        // The fixed seed makes the scene repeatable. Stars, buildings and windows draw from this
        // one sequence, so adding or moving a draw changes everything painted after it.
        var rng = new Random(7);
        for (int i = 0; i < 60; i++) p.Rect(rng.Next(Width), rng.Next(110), 1, 1, new Color(0.9f, 0.9f, 1f, 0.8f));
        // The step is at the end of the body, where x grows by the building's random width of 26
        // to 55. The wall is painted 3 pixels narrower, which leaves a strip of sky between
        // neighbours.
        for (int x = 0; x < Width;)
        {
            int w = 26 + rng.Next(30), h = 60 + rng.Next(90);
            var wall = new Color(0.07f + rng.Next(4) * 0.015f, 0.08f, 0.13f);
            p.Rect(x, 170 - h, w - 3, h, wall);
            // Windows start 6 pixels below the roof and stop short of the ground at 170; about two
            // in three are lit.
            for (int wy = 170 - h + 6; wy < 162; wy += 9)
                for (int wx = x + 4; wx < x + w - 8; wx += 7)
                    if (rng.Next(3) > 0) p.Rect(wx, wy, 3, 4, new Color(1f, 0.84f, 0.45f, 0.85f));
            x += w;
        }
        p.Rect(0, 170, Width, Height - 170, new Color(0.1f, 0.1f, 0.12f));
        for (int x = 8; x < Width; x += 40) p.Rect(x, 192, 20, 3, new Color(0.85f, 0.85f, 0.8f));
        p.Car(new Vector2(150, 204), 1f, new Color(0.92f, 0.92f, 0.95f));
        // The car stands at y = 204 and its roof is 36 units up, so both lights centre on the roof
        // line at 168. They come after the car so that their glow tints it.
        p.Circle(new Vector2(136, 168), 9, new Color(1f, 0.1f, 0.1f, 0.7f));
        p.Circle(new Vector2(164, 168), 9, new Color(0.2f, 0.35f, 1f, 0.7f));
        return p.ToSprite("Preview city night");
    }

    static Sprite AirplaneHills()
    {
        var p = new Painter(Width, Height);
        p.VerticalGradient(0, Height, new Color(0.3f, 0.56f, 0.92f), new Color(0.72f, 0.86f, 0.98f));
        foreach ((float cx, float cy) in new[] { (70f, 50f), (250f, 34f), (330f, 80f) })
            for (int i = 0; i < 4; i++) p.Circle(new Vector2(cx + i * 14 - 20, cy + (i % 2) * 5), 14 + (i % 2) * 4, new Color(1, 1, 1, 0.9f));
        p.Ridge(140, Height, 22, 0.03f, 0.4f, new Color(0.3f, 0.55f, 0.3f));
        // The nearer ridge has to follow the farther one, since both are filled down to the bottom
        // edge.
        p.Ridge(165, Height, 16, 0.05f, 2.1f, new Color(0.2f, 0.42f, 0.22f));
        // The airplane: fuselage, wings, tail, seen from the side and climbing.
        var white = new Color(0.95f, 0.95f, 0.97f);
        var red = new Color(0.8f, 0.13f, 0.16f);
        p.Polygon([new(150, 108), new(250, 84), new(258, 90), new(156, 118)], white);
        p.Polygon([new(190, 100), new(214, 96), new(186, 128), new(174, 128)], red);
        p.Polygon([new(152, 110), new(162, 108), new(150, 88), new(142, 88)], red);
        p.Polygon([new(240, 88), new(252, 85), new(254, 89), new(242, 92)], new Color(0.2f, 0.3f, 0.45f));
        return p.ToSprite("Preview airplane");
    }

    static Sprite Showroom()
    {
        var p = new Painter(Width, Height);
        p.VerticalGradient(0, Height, new Color(0.05f, 0.05f, 0.07f), new Color(0.16f, 0.16f, 0.2f));
        p.Polygon([new(150, 0), new(234, 0), new(300, 176), new(84, 176)], new Color(1f, 0.96f, 0.85f, 0.08f));
        // The darker ellipse is larger and 4 pixels lower, so what the next one leaves uncovered
        // reads as the rim of a raised disc.
        p.Ellipse(new Vector2(192, 180), 120, 22, new Color(0.28f, 0.28f, 0.32f));
        p.Ellipse(new Vector2(192, 176), 112, 18, new Color(0.4f, 0.4f, 0.45f));
        p.Car(new Vector2(192, 172), 1.5f, new Color(0.12f, 0.42f, 0.85f));
        return p.ToSprite("Preview showroom");
    }

    /// <summary>A small software painter over a pixel array with alpha blending.</summary>
    sealed class Painter(int width, int height)
    {
        /// <summary>
        /// Stored row by row, at y * width + x. Each scene first covers every row with opaque
        /// gradients, so the initial contents never show.
        /// </summary>
        readonly Color[] _px = new Color[width * height];

        public Sprite ToSprite(string name)
        {
            var rgba = new byte[_px.Length * 4];
            for (int i = 0; i < _px.Length; i++)
            {
                rgba[i * 4] = ToByte(_px[i].r);
                rgba[i * 4 + 1] = ToByte(_px[i].g);
                rgba[i * 4 + 2] = ToByte(_px[i].b);
                rgba[i * 4 + 3] = 255;
            }
            return Sprite.Create(name, width, height, rgba);
        }

        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

        void Blend(int x, int y, Color c)
        {
            // A negative int cast to uint becomes a huge number, so one comparison per axis
            // rejects both ends. Ellipse relies on this, as it doesn't clip its own bounds.
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            ref Color d = ref _px[y * width + x];
            // A translucent colour moves each channel by its alpha: 0.2 under 1.0 at alpha 0.5
            // becomes 0.6. The stored pixel stays opaque.
            d = c.a >= 1f ? c : new Color(d.r + (c.r - d.r) * c.a, d.g + (c.g - d.g) * c.a, d.b + (c.b - d.b) * c.a, 1f);
        }

        public void Rect(int x, int y, int w, int h, Color c)
        {
            for (int j = Math.Max(0, y); j < Math.Min(height, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(width, x + w); i++) Blend(i, j, c);
        }

        public void VerticalGradient(int fromY, int toY, Color top, Color bottom)
        {
            for (int y = Math.Max(0, fromY); y < Math.Min(height, toY); y++)
            {
                // Dividing by the row count less one lets the last row reach the bottom colour
                // exactly: for rows 0 to 119, row 119 gives 119 / 119. Max avoids dividing by zero
                // for a single row.
                Color c = Color.Lerp(top, bottom, (y - fromY) / (float)Math.Max(1, toY - fromY - 1));
                for (int x = 0; x < width; x++) Blend(x, y, c);
            }
        }

        public void Ellipse(Vector2 centre, float rx, float ry, Color c)
        {
            for (int y = (int)(centre.Y - ry); y <= (int)(centre.Y + ry); y++)
                for (int x = (int)(centre.X - rx); x <= (int)(centre.X + rx); x++)
                {
                    float dx = (x + 0.5f - centre.X) / rx, dy = (y + 0.5f - centre.Y) / ry;
                    if (dx * dx + dy * dy <= 1f) Blend(x, y, c);
                }
        }

        public void Circle(Vector2 centre, float r, Color c) => Ellipse(centre, r, r, c);

        /// <summary>A filled polygon (even-odd rule), tested at pixel centres.</summary>
        public void Polygon(Vector2[] points, Color c)
        {
            // Min and Max throw on an empty array, so at least one point is required. The bounding
            // box is clipped to the picture to limit the pixels tested.
            float minY = points.Min(q => q.Y), maxY = points.Max(q => q.Y);
            float minX = points.Min(q => q.X), maxX = points.Max(q => q.X);
            for (int y = Math.Max(0, (int)minY); y < Math.Min(height, (int)MathF.Ceiling(maxY)); y++)
                for (int x = Math.Max(0, (int)minX); x < Math.Min(width, (int)MathF.Ceiling(maxX)); x++)
                    if (Inside(points, new Vector2(x + 0.5f, y + 0.5f))) Blend(x, y, c);
        }

        static bool Inside(Vector2[] poly, Vector2 q)
        {
            bool inside = false;
            // j trails i and starts at the last point, which closes the outline. A horizontal edge
            // fails the first test, so the division never has a zero divisor.
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
                if ((poly[i].Y > q.Y) != (poly[j].Y > q.Y) &&
                    q.X < (poly[j].X - poly[i].X) * (q.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                    inside = !inside;
            return inside;
        }

        /// <summary>Rolling hills: a sum of two waves above <paramref name="baseY"/>, filled down to <paramref name="bottom"/>.</summary>
        public void Ridge(int baseY, int bottom, float amplitude, float frequency, float phase, Color c, int toX = int.MaxValue)
        {
            for (int x = 0; x < Math.Min(width, toX); x++)
            {
                // The wave weights add up to 1, so the bracket times 0.5 lies between 0 and 1 and
                // the crest between baseY - amplitude and baseY. For 140 and 22 that is 118 to
                // 140.
                float top = baseY - amplitude * (0.6f * MathF.Sin(x * frequency + phase) + 0.4f * MathF.Sin(x * frequency * 2.7f + phase * 3f) + 1f) * 0.5f;
                // A ridge that ends short of the right edge slopes down to its foot instead of stopping in a wall.
                if (toX < width) top = Mathx.Lerp(bottom, top, Mathx.SmoothStep(0f, 1f, (toX - x) / 70f));
                for (int y = Math.Max(0, (int)top); y < Math.Min(height, bottom); y++) Blend(x, y, c);
            }
        }

        /// <summary>A car seen from the side, standing on <paramref name="ground"/> (centre of its track).</summary>
        public void Car(Vector2 ground, float scale, Color paint)
        {
            // Maps car units to pixels with the origin on the ground, so negative y is up. At
            // scale 1.5, a point 36 units up lands 54 pixels above the ground.
            Vector2 P(float x, float y) => ground + new Vector2(x, y) * scale;
            var glass = new Color(0.55f, 0.7f, 0.85f);
            var tyre = new Color(0.06f, 0.06f, 0.07f);
            Polygon([P(-46, -8), P(-46, -20), P(-30, -24), P(-16, -36), P(18, -36), P(32, -24), P(48, -20), P(48, -8)], paint);
            Polygon([P(-12, -33), P(0, -33), P(0, -25), P(-24, -24)], glass);
            Polygon([P(4, -33), P(16, -33), P(27, -24), P(4, -25)], glass);
            Rect((int)P(44, -19).X, (int)P(44, -19).Y, (int)(4 * scale), (int)(3 * scale), new Color(1f, 0.95f, 0.7f));
            // Wheels come after the body so that they cover its lower edge, and the hubs after the
            // tyres.
            Circle(P(-28, -8), 9 * scale, tyre);
            Circle(P(30, -8), 9 * scale, tyre);
            Circle(P(-28, -8), 4 * scale, new Color(0.7f, 0.7f, 0.72f));
            Circle(P(30, -8), 4 * scale, new Color(0.7f, 0.7f, 0.72f));
        }
    }
}
