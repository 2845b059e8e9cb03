namespace Motorworld.Platform.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>Which way a filled image fills.</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain rectangle when there is none) tinted by the colour, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    float _fillAmount = 1f;

    /// <summary>Fraction shown when filled, 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 starts at the top, 1 right, 2 bottom, 3 left.</summary>
    public int fillOrigin { get; set; }

    /// <summary>Radial fill runs clockwise.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    internal override void Draw(UiPainter painter) => painter.DrawImage(this);
}

/// <summary>A sprite drawn stretched over its rectangle with a sub-rectangle of UV coordinates.</summary>
public sealed class RawImage : Graphic
{
    public Sprite? texture { get; set; }

    /// <summary>Part of the texture shown, in 0..1 (y down).</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Draw(UiPainter painter) => painter.DrawRawImage(this);
}
