using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.UI;

/// <summary>
/// A picture for images: RGBA pixels made in code or read from a PNG file, with an optional border kept
/// unstretched when drawn sliced (rounded corners).
/// </summary>
public sealed class Sprite
{
    byte[]? _pixels;
    readonly string? _path;
    int _width, _height;

    Sprite(string name, int width, int height, byte[]? pixels, string? path)
    {
        this.name = name;
        _width = width;
        _height = height;
        _pixels = pixels;
        _path = path;
    }

    public string name { get; set; }

    /// <summary>Edges in pixels (left, top, right, bottom) that keep their size when the image is drawn sliced.</summary>
    public (int left, int top, int right, int bottom) border { get; set; }

    public int width { get { EnsureLoaded(); return _width; } }
    public int height { get { EnsureLoaded(); return _height; } }

    /// <summary>Tightly packed RGBA rows from the top; empty when a PNG could not be read.</summary>
    public byte[] pixels { get { EnsureLoaded(); return _pixels!; } }

    /// <summary>Bumped when the pixels change, so a drawn texture is uploaded again.</summary>
    internal int Version { get; private set; }

    /// <summary>A sprite from tightly packed RGBA pixels, rows from the top.</summary>
    public static Sprite Create(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        return new Sprite(name, width, height, rgba, null);
    }

    /// <summary>A sprite read from a PNG file when first used; a 1×1 magenta pixel if it cannot be read.</summary>
    public static Sprite FromPng(string path) => new(Path.GetFileNameWithoutExtension(path), 0, 0, null, path);

    /// <summary>Paints a sprite from a coverage function of the pixel centre (x, y in pixels) giving a colour.</summary>
    public static Sprite Paint(string name, int width, int height, Func<float, float, Color> shade)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color c = shade(x + 0.5f, y + 0.5f);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.r);
                px[i + 1] = ToByte(c.g);
                px[i + 2] = ToByte(c.b);
                px[i + 3] = ToByte(c.a);
            }
        return Create(name, width, height, px);
    }

    /// <summary>Paints a white shape from a signed distance (negative inside, in pixels), anti-aliased over one pixel.</summary>
    public static Sprite FromDistance(string name, int width, int height, Func<float, float, float> signedDistance) =>
        Paint(name, width, height, (x, y) => Color.White.WithAlpha(Math.Clamp(0.5f - signedDistance(x, y), 0f, 1f)));

    /// <summary>A white rounded rectangle, sliced so the corners keep their radius at any size.</summary>
    public static Sprite RoundedRect(int radius, string name = "RoundedRect")
    {
        int size = radius * 2 + 2;
        Sprite s = FromDistance(name, size, size, (x, y) => RoundedBoxDistance(x, y, size, size, radius));
        s.border = (radius, radius, radius, radius);
        return s;
    }

    /// <summary>A white filled circle.</summary>
    public static Sprite Circle(int diameter, string name = "Circle")
    {
        float r = diameter * 0.5f;
        return FromDistance(name, diameter, diameter, (x, y) => MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) - r + 0.5f);
    }

    /// <summary>A white ring of the given thickness.</summary>
    public static Sprite Ring(int diameter, float thickness, string name = "Ring")
    {
        float r = diameter * 0.5f;
        return FromDistance(name, diameter, diameter,
            (x, y) => MathF.Abs(MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) - (r - 0.5f - thickness * 0.5f)) - thickness * 0.5f);
    }

    /// <summary>Signed distance to a rounded box covering [0,w]×[0,h].</summary>
    public static float RoundedBoxDistance(float x, float y, float w, float h, float radius)
    {
        float qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - radius - 0.5f);
        float qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - radius - 0.5f);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    void EnsureLoaded()
    {
        if (_pixels is not null) return;
        (_width, _height, _pixels) = PngReader.TryRead(_path!) ?? (1, 1, [255, 0, 255, 255]);
        Version++;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
