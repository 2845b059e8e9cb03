using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its rectangle.</summary>
public sealed class RectMask : Component;

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/> by drag or mouse
/// wheel and is kept from leaving it. The content's size is set by its owner (e.g. rows × row height).
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport { get => _viewport.Alive() ? _viewport : gameObject.GetComponent<RectTransform>(); set => _viewport = value; }

    RectTransform? _viewport;

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    /// <summary>Reference units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 60f;

    /// <summary>Raised with the normalised position after the content moved.</summary>
    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>True between begin and end of a drag.</summary>
    public bool isDragging { get; private set; }

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => 1f - Normalized(1);
        set => SetNormalized(1, 1f - value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    /// <summary>Shows the start of the content: the top, and the left end.</summary>
    public void ScrollToStart()
    {
        if (!content.Alive()) return;
        Overflow(out Vector2 scrolled);
        MoveBy(scrolled);
    }

    /// <summary>How far the content reaches past the viewport per axis, and how far it is scrolled from its start.</summary>
    Vector2 Overflow(out Vector2 scrolled)
    {
        scrolled = Vector2.Zero;
        RectTransform? vp = viewport;
        if (!content.Alive() || vp is null) return Vector2.Zero;
        Rect v = vp.rect;
        Rect c = ContentInViewport(vp);
        scrolled = new Vector2(v.x - c.x, v.y - c.y);
        return new Vector2(MathF.Max(0, c.width - v.width), MathF.Max(0, c.height - v.height));
    }

    /// <summary>The content's rectangle in the viewport's local units (ignores rotation).</summary>
    Rect ContentInViewport(RectTransform vp)
    {
        Rect r = content!.rect;
        Matrix3x2 m = content.LocalToCanvas();
        Matrix3x2.Invert(vp.LocalToCanvas(), out Matrix3x2 inv);
        Vector2 a = Vector2.Transform(Vector2.Transform(r.min, m), inv);
        Vector2 b = Vector2.Transform(Vector2.Transform(r.max, m), inv);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    float Normalized(int axis)
    {
        Vector2 over = Overflow(out Vector2 scrolled);
        float o = axis == 0 ? over.X : over.Y;
        return o <= 0 ? 0f : Math.Clamp((axis == 0 ? scrolled.X : scrolled.Y) / o, 0f, 1f);
    }

    void SetNormalized(int axis, float t)
    {
        Vector2 over = Overflow(out Vector2 scrolled);
        float target = Math.Clamp(t, 0f, 1f) * (axis == 0 ? over.X : over.Y);
        float now = axis == 0 ? scrolled.X : scrolled.Y;
        MoveBy(axis == 0 ? new Vector2(now - target, 0) : new Vector2(0, now - target));
    }

    /// <summary>Moves the content by a viewport-local offset, then keeps it inside the viewport.</summary>
    protected void MoveBy(Vector2 delta)
    {
        if (!content.Alive()) return;
        content.anchoredPosition += delta;
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Pulls the content back so it never shows empty space past its ends.</summary>
    public void Clamp()
    {
        Vector2 over = Overflow(out Vector2 scrolled);
        Vector2 fix = Vector2.Zero;
        if (scrolled.X < 0) fix.X = scrolled.X; else if (scrolled.X > over.X) fix.X = scrolled.X - over.X;
        if (scrolled.Y < 0) fix.Y = scrolled.Y; else if (scrolled.Y > over.Y) fix.Y = scrolled.Y - over.Y;
        if (fix != Vector2.Zero) content!.anchoredPosition += fix;
    }

    Vector2 Axes(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    public virtual void OnBeginDrag(PointerEventData eventData) => isDragging = true;

    public virtual void OnDrag(PointerEventData eventData)
    {
        RectTransform? vp = viewport;
        float scale = vp?.ScaleFactor() ?? 1f;
        MoveBy(Axes(eventData.delta / scale));
    }

    public virtual void OnEndDrag(PointerEventData eventData) => isDragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        // Wheel y scrolls a vertical list; a horizontal-only list takes it as sideways movement.
        Vector2 d = eventData.scrollDelta;
        Vector2 move = vertical ? new Vector2(-d.X, d.Y) : new Vector2(d.Y - d.X, 0);
        MoveBy(Axes(move * scrollSensitivity));
    }
}
