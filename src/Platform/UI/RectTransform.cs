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
    public Canvas? canvas => Validate().canvas;

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public Rect rect => Validate().rect;

    /// <summary>Pixels per reference unit of the root canvas (1 without a canvas scaler).</summary>
    public float ScaleFactor() => Validate().scale;

    /// <summary>Maps local units (relative to the pivot) to canvas reference units.</summary>
    public Matrix3x2 LocalToCanvas() => Validate().toCanvas;

    RectTransform? ParentRectTransform()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<RectTransform>() is { } r) return r;
        return null;
    }

    // Layout is asked for many times a frame (drawing, hit tests, widgets) and rarely changes, so each
    // rectangle keeps its last result with everything it was computed from, its parent's result included.
    readonly record struct LayoutInputs(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta,
        Vector3 scale, Quaternion rotation, RectTransform? parent, int parentStamp, Canvas? ownCanvas, float rootScale, int screenW, int screenH);

    sealed class Layout
    {
        public LayoutInputs inputs;
        public Rect rect;
        public Matrix3x2 toCanvas;
        public float scale;
        public Canvas? canvas;
        public bool insideCanvas;
        public int stamp;
    }

    Layout? _layout;

    Layout Validate()
    {
        RectTransform? parent = ParentRectTransform();
        Layout? pl = parent?.Validate();
        Canvas? own = gameObject.GetComponent<Canvas>();
        bool isRoot = own is not null && !(pl?.insideCanvas ?? false) && (parent is not null || transform.parent?.gameObject.GetComponentInParent<Canvas>() is null);
        // Only a root canvas decides the scale; everything under it inherits it.
        Canvas? rootCanvas = isRoot ? own : pl?.canvas ?? (parent is null ? FindCanvasAbove() : null);
        float scale = isRoot ? own!.scaleFactor : pl?.scale ?? rootCanvas?.scaleFactor ?? 1f;
        var inputs = new LayoutInputs(anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, transform.localScale, transform.localRotation,
            parent, pl?.stamp ?? 0, own, scale, Engine.Screen.width, Engine.Screen.height);
        if (_layout is { } cached && cached.inputs == inputs) return cached;

        var l = _layout ??= new Layout();
        l.inputs = inputs;
        l.scale = scale;
        l.canvas = rootCanvas;
        l.insideCanvas = isRoot || (pl?.insideCanvas ?? false) || own is not null;
        l.stamp = Engine.Objects.NextStamp();
        var screen = new Rect(0, 0, Engine.Screen.width / scale, Engine.Screen.height / scale);
        if (isRoot)
        {
            l.rect = screen;
            l.toCanvas = Matrix3x2.Identity;
            return l;
        }
        Rect pr = pl?.rect ?? screen;
        Matrix3x2 parentToCanvas = pl?.toCanvas ?? Matrix3x2.Identity;
        var size = new Vector2((anchorMax.X - anchorMin.X) * pr.width + sizeDelta.X, (anchorMax.Y - anchorMin.Y) * pr.height + sizeDelta.Y);
        l.rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        Vector2 aMin = new(pr.x + anchorMin.X * pr.width, pr.y + anchorMin.Y * pr.height);
        Vector2 aMax = new(pr.x + anchorMax.X * pr.width, pr.y + anchorMax.Y * pr.height);
        // The anchored position is measured from the pivot-weighted point between the anchors.
        Vector2 pivotPos = Vector2.Lerp(aMin, aMax, pivot) + anchoredPosition;
        Vector3 sc = transform.localScale;
        float angle = zRotation * MathF.PI / 180f;
        l.toCanvas = Matrix3x2.CreateScale(sc.X, sc.Y) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(pivotPos) * parentToCanvas;
        return l;
    }

    Canvas? FindCanvasAbove()
    {
        Canvas? found = null;
        for (Transform? t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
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
