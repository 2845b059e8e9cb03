using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.UI;

/// <summary>Something drawn on a canvas: a colour, a rectangle and whether it catches pointers.</summary>
public abstract class Graphic : Component
{
    RectTransform? _rect;

    /// <summary>Tint (or fill colour) multiplied into what is drawn.</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>Hit by pointers; pointer events go to the handlers on this object and its parents.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The rectangle of this object; added with defaults when missing.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rect.Alive()) return _rect;
            _rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The root canvas this graphic is drawn on.</summary>
    public Canvas? canvas => rectTransform.canvas;

    internal abstract void Draw(UiPainter painter);
}
