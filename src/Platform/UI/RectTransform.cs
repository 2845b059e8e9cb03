using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle, in canvas reference units with y pointing down:
/// anchors (0,0) are the parent's top-left corner, (1,1) its bottom-right. Scale and the rotation about the
/// screen axis (z, counter-clockwise as seen) come from the object's transform.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The top-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>The bottom-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the own rectangle (fractions, y down) that sits at the anchored position.</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in reference units (y down).</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Sets anchors and pivot to one point of the parent (fractions, y down) with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The root canvas this rectangle is laid out in, if any.</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>True for the rectangle of a root canvas, which always covers the screen.</summary>
    bool IsCanvasRoot => gameObject.GetComponent<Canvas>() is not null && transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            Vector2 p = IsCanvasRoot ? Vector2.Zero : pivot;
            return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    Vector2 Size()
    {
        if (IsCanvasRoot) return CanvasSize();
        // Only the parent's size matters here; its placement would cost a walk up the tree per level.
        Rect parentRect = ParentRectTransform() is { } parent ? parent.rect : ScreenRectInUnits();
        return new Vector2((anchorMax.X - anchorMin.X) * parentRect.width + sizeDelta.X,
                           (anchorMax.Y - anchorMin.Y) * parentRect.height + sizeDelta.Y);
    }

    Vector2 CanvasSize()
    {
        float s = ScaleFactor();
        return new Vector2(Engine.Screen.width / s, Engine.Screen.height / s);
    }

    /// <summary>Pixels per reference unit of the root canvas (1 without a canvas scaler).</summary>
    public float ScaleFactor() => canvas?.scaleFactor ?? 1f;

    /// <summary>The parent's rectangle in its own local units, and its local-to-canvas matrix.</summary>
    Rect ParentRect(out Matrix3x2 parentToCanvas)
    {
        RectTransform? parent = ParentRectTransform();
        if (parent is null)
        {
            parentToCanvas = Matrix3x2.Identity;
            return ScreenRectInUnits();
        }
        parentToCanvas = parent.LocalToCanvas();
        return parent.rect;
    }

    Rect ScreenRectInUnits()
    {
        float s = ScaleFactor();
        return new Rect(0, 0, Engine.Screen.width / s, Engine.Screen.height / s);
    }

    RectTransform? ParentRectTransform()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<RectTransform>() is { } r) return r;
        return null;
    }

    /// <summary>Maps local units (relative to the pivot) to canvas reference units.</summary>
    public Matrix3x2 LocalToCanvas()
    {
        if (IsCanvasRoot) return Matrix3x2.Identity;
        Rect pr = ParentRect(out Matrix3x2 parentToCanvas);
        Vector2 aMin = new(pr.x + anchorMin.X * pr.width, pr.y + anchorMin.Y * pr.height);
        Vector2 aMax = new(pr.x + anchorMax.X * pr.width, pr.y + anchorMax.Y * pr.height);
        // The anchored position is measured from the pivot-weighted point between the anchors.
        Vector2 pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        Vector3 s = transform.localScale;
        float angle = zRotation * MathF.PI / 180f;
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(pivotPos) * parentToCanvas;
    }

    /// <summary>Counter-clockwise rotation about the screen axis in degrees, from the transform's z angle.</summary>
    public float zRotation
    {
        get => transform.localEulerAngles.Z;
        set
        {
            Vector3 e = transform.localEulerAngles;
            transform.localEulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>Maps local units to window pixels.</summary>
    public Matrix3x2 LocalToScreen() => LocalToCanvas() * Matrix3x2.CreateScale(ScaleFactor());

    /// <summary>The four corners in window pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] GetScreenCorners()
    {
        Rect r = rect;
        Matrix3x2 m = LocalToScreen();
        return
        [
            Vector2.Transform(new Vector2(r.xMin, r.yMin), m), Vector2.Transform(new Vector2(r.xMax, r.yMin), m),
            Vector2.Transform(new Vector2(r.xMax, r.yMax), m), Vector2.Transform(new Vector2(r.xMin, r.yMax), m),
        ];
    }

    /// <summary>The bounding box in window pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Vector2[] c = GetScreenCorners();
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>The pivot in window pixels; setting it moves the anchored position so the pivot lands there.</summary>
    public Vector2 screenPosition
    {
        get => Vector2.Transform(Vector2.Zero, LocalToScreen());
        set
        {
            Vector2 now = screenPosition;
            if (!Matrix3x2.Invert(ParentToScreen(), out Matrix3x2 inv)) return;
            Vector2 d = Vector2.Transform(value, inv) - Vector2.Transform(now, inv);
            anchoredPosition += d;
        }
    }

    Matrix3x2 ParentToScreen()
    {
        Matrix3x2 toCanvas = ParentRectTransform()?.LocalToCanvas() ?? Matrix3x2.Identity;
        return toCanvas * Matrix3x2.CreateScale(ScaleFactor());
    }

    /// <summary>A window pixel in local units (relative to the pivot); false when the mapping is degenerate.</summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(LocalToScreen(), out Matrix3x2 inv)) return false;
        local = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>True when the window pixel lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out Vector2 local) && rect.Contains(local);
}
