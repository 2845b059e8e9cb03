namespace Motorworld.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Regular or bold text.</summary>
public enum FontStyle { Normal, Bold }

/// <summary>A label: text in the game's UI font, sized in reference units, wrapped to its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";

    /// <summary>Line height in reference units.</summary>
    public float fontSize { get; set; } = 32;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    public bool bold { get => fontStyle == FontStyle.Bold; set => fontStyle = value ? FontStyle.Bold : FontStyle.Normal; }

    /// <summary>Breaks lines at spaces to fit the width of the rectangle.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>A soft drop shadow under the letters (for text over the world); none when null.</summary>
    public Mathematics.Color? shadowColor { get; set; }

    /// <summary>Shrinks the font (down to half) until the text fits its rectangle.</summary>
    public bool bestFit { get; set; }

    /// <summary>The text field this label shows, which draws its caret here while focused.</summary>
    internal InputField? caretOwner { get; set; }

    internal override void Draw(UiPainter painter) => painter.DrawText(this);
}
