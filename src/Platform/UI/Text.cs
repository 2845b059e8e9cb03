namespace Motorworld.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Regular or bold text.</summary>
public enum FontStyle { Normal, Bold }

/// <summary>A label: text in the game's UI font, sized in reference units, wrapped to its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    string _text = "";
    // Characters given to SetText, made into a string only when the text is read.
    char[] _chars = [];
    int _pending = -1;

    public string text
    {
        get
        {
            if (_pending >= 0)
            {
                _text = new string(_chars, 0, _pending);
                _pending = -1;
            }
            return _text;
        }
        set
        {
            _text = value;
            _pending = -1;
            version++;
        }
    }

    /// <summary>Grows with every write of the text, so a writer can tell whether someone else wrote it since.</summary>
    public int version { get; private set; }

    /// <summary>
    /// Shows <paramref name="value"/> without making a string now: one is made when the text is next read (to draw
    /// it), so a label that changes often (a counter) allocates nothing where it is not drawn, and nothing when the
    /// characters are the same.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        // Room is made on the first call, even when nothing changes, so a counter's later steps find it there.
        if (_chars.Length < value.Length || _chars.Length == 0)
        {
            char[] room = new char[Math.Max(value.Length, Math.Max(16, 2 * _chars.Length))];
            _chars.AsSpan(0, Math.Max(_pending, 0)).CopyTo(room);
            _chars = room;
        }
        ReadOnlySpan<char> now = _pending >= 0 ? _chars.AsSpan(0, _pending) : _text.AsSpan();
        if (value.SequenceEqual(now) && (_pending >= 0 || _text is not null)) return;
        value.CopyTo(_chars);
        _pending = value.Length;
        version++;
    }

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
