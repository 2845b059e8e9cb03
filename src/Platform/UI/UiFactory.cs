using System.Numerics;
using Motorworld.Platform.Core;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Platform.UI;

/// <summary>Colours and shapes shared by the widgets the factory builds, so screens look alike; fixed for the process.</summary>
public static class UiTheme
{
    public static readonly Color panel = new(0.09f, 0.10f, 0.13f, 0.92f);
    public static readonly Color button = new(0.20f, 0.42f, 0.85f);
    public static readonly Color buttonText = Color.White;
    public static readonly Color text = new(0.95f, 0.96f, 0.98f);
    public static readonly Color field = new(0.16f, 0.17f, 0.21f);
    public static readonly Color track = new(0.25f, 0.27f, 0.32f);
    public static readonly Color accent = new(0.30f, 0.65f, 1.00f);
    public static readonly Color placeholder = new(0.6f, 0.62f, 0.68f);

    /// <summary>Corner radius of panels and buttons in sprite pixels (drawn at that size in reference units).</summary>
    public const int CornerRadius = 18;

    /// <summary>Rounded rectangle sprite for panels and buttons (sliced).</summary>
    public static Sprite Rounded { get; } = Sprite.RoundedRect(CornerRadius, "Rounded");

    /// <summary>Smaller rounding for bars, fields and list rows.</summary>
    public static Sprite RoundedSmall { get; } = Sprite.RoundedRect(8, "RoundedSmall");

    public static Sprite Circle { get; } = Sprite.Circle(128);

    public static Sprite Ring { get; } = Sprite.Ring(128, 8f);
}

/// <summary>
/// Builds common screens and widgets in code. Positions and sizes are reference units (1920×1080, y down);
/// <c>anchor</c> is the point of the parent (fractions, y down) the widget is placed from, also used as its pivot.
/// </summary>
public static class UiFactory
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A root canvas covering the window, scaled from 1920×1080.</summary>
    public static Canvas Canvas(Engine engine, string name, int sortingOrder = 0)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>();
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static GameObject Rect(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(anchor ?? Centre, position, size);
        return go;
    }

    /// <summary>An empty rectangle stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static GameObject Stretched(Transform parent, string name, float inset = 0f)
    {
        var go = new GameObject(parent.gameObject.Engine, name);
        go.transform.SetParent(parent, false);
        RectTransform rt = go.AddComponent<RectTransform>().Stretch();
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    /// <summary>A rounded panel.</summary>
    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Color? color = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = UiTheme.Rounded;
            i.type = ImageType.Sliced;
            i.color = color ?? UiTheme.panel;
        });
    }

    /// <summary>A plain or sprite image.</summary>
    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null, Vector2? anchor = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        return go.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color ?? Color.White;
            if (sprite is { border: var b } && (b.left | b.top | b.right | b.bottom) != 0) i.type = ImageType.Sliced;
        });
    }

    /// <summary>A label.</summary>
    public static Text Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 36,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null, Color? color = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.color = color ?? UiTheme.text;
        });
    }

    /// <summary>A label stretched over its parent with a small inset.</summary>
    public static Text Label(Transform parent, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float inset = 8f)
    {
        GameObject go = Stretched(parent, "Text", inset);
        return go.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.color = color ?? UiTheme.text;
            t.bestFit = true;
        });
    }

    /// <summary>A rounded button with a centred bold label (child "Text"); returns the button's object.</summary>
    public static GameObject Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Vector2? anchor = null, Color? color = null)
    {
        Image bg = Panel(parent, name, position, size, anchor, color ?? UiTheme.button);
        bg.gameObject.AddComponent<Button>();
        float fontSize = MathF.Max(18f, MathF.Min(44f, (size.Y > 0 ? size.Y : 80f) * 0.42f));
        Label(bg.transform, label, fontSize, color: UiTheme.buttonText).bold = true;
        return bg.gameObject;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f, Vector2? anchor = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        // The whole rectangle catches pointers; the track is drawn as a thinner bar inside it.
        go.AddComponent<Image>(i => i.color = Color.Clear);
        GameObject track = Stretched(go.transform, "Background");
        track.GetComponent<RectTransform>()!.sizeDelta = new Vector2(0, -size.Y * 0.6f);
        track.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = UiTheme.track; i.raycastTarget = false; });
        GameObject fill = Stretched(track.transform, "Fill");
        fill.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = UiTheme.accent; i.raycastTarget = false; });
        GameObject handle = Rect(go.transform, "Handle", Vector2.Zero, new Vector2(size.Y, size.Y), new Vector2(0, 0.5f));
        handle.GetComponent<RectTransform>()!.pivot = Centre;
        handle.AddComponent<Image>(i => { i.sprite = UiTheme.Circle; i.color = Color.White; i.raycastTarget = false; });
        return go.AddComponent<Slider>(s =>
        {
            s.fillRect = fill.GetComponent<RectTransform>();
            s.handleRect = handle.GetComponent<RectTransform>();
            s.minValue = min;
            s.maxValue = max;
            s.SetValueWithoutNotify(value);
        });
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 position, Vector2 size, bool isOn = false, Vector2? anchor = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        go.AddComponent<Image>(i => i.color = Color.Clear);
        float box = size.Y;
        GameObject bg = Rect(go.transform, "Background", Vector2.Zero, new Vector2(box, box), new Vector2(0, 0.5f));
        bg.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = UiTheme.field; i.raycastTarget = false; });
        GameObject check = Stretched(bg.transform, "Checkmark", box * 0.2f);
        Image mark = check.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = UiTheme.accent; i.raycastTarget = false; });
        Text(go.transform, "Label", label, new Vector2(box + 16, 0), new Vector2(size.X - box - 16, size.Y), size.Y * 0.6f, TextAnchor.MiddleLeft, new Vector2(0, 0.5f));
        return go.AddComponent<Toggle>(t =>
        {
            t.graphic = mark;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A dropdown showing the chosen option, with a list opening below.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        Image bg = Panel(parent, name, position, size, anchor, UiTheme.field);
        bg.sprite = UiTheme.RoundedSmall;
        Text caption = Label(bg.transform, "", size.Y * 0.45f, TextAnchor.MiddleLeft, inset: 16f);
        Text(bg.transform, "Arrow", "\u25BC", new Vector2(-12, 0), new Vector2(size.Y, size.Y), size.Y * 0.4f, anchor: new Vector2(1, 0.5f), color: UiTheme.placeholder);
        return bg.gameObject.AddComponent<Dropdown>(d =>
        {
            d.options.AddRange(options);
            d.captionText = caption;
            d.itemHeight = size.Y;
            d.RefreshShownValue();
        });
    }

    /// <summary>A one-line text box with a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        Image bg = Panel(parent, name, position, size, anchor, UiTheme.field);
        bg.sprite = UiTheme.RoundedSmall;
        float fontSize = size.Y * 0.45f;
        Text hint = Label(bg.transform, placeholder, fontSize, TextAnchor.MiddleLeft, UiTheme.placeholder, 16f);
        hint.gameObject.name = "Placeholder";
        Text value = Label(bg.transform, "", fontSize, TextAnchor.MiddleLeft, inset: 16f);
        value.bestFit = false;
        value.wrap = false;
        return bg.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = value;
            f.placeholder = hint;
        });
    }

    /// <summary>A clipped scroll list; add rows under <see cref="ScrollRect.content"/> and size it with <see cref="ScrollList.SetContentSize"/>.</summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 position, Vector2 size, bool vertical = true, Vector2? anchor = null)
    {
        Image bg = Panel(parent, name, position, size, anchor, UiTheme.panel);
        bg.gameObject.AddComponent<RectMask>();
        GameObject content = new(parent.gameObject.Engine, "Content");
        content.transform.SetParent(bg.transform, false);
        RectTransform crt = content.AddComponent<RectTransform>();
        crt.anchorMin = crt.anchorMax = crt.pivot = Vector2.Zero;
        crt.sizeDelta = size;
        return bg.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = crt;
            s.vertical = vertical;
            s.horizontal = !vertical;
        });
    }

    /// <summary>A clipped horizontal pager; add one child per page under its content, then call <see cref="PageScroller.SetupPages"/> (or let Start do it).</summary>
    public static PageScroller PageScroller(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        GameObject go = Rect(parent, name, position, size, anchor);
        go.AddComponent<Image>(i => i.color = Color.Clear);
        go.AddComponent<RectMask>();
        GameObject content = new(parent.gameObject.Engine, "Content");
        content.transform.SetParent(go.transform, false);
        RectTransform crt = content.AddComponent<RectTransform>();
        crt.anchorMin = crt.anchorMax = crt.pivot = Vector2.Zero;
        crt.sizeDelta = size;
        return go.AddComponent<PageScroller>(p => p.content = crt);
    }

    /// <summary>An on-screen joystick (ring background and round knob); <typeparamref name="T"/> picks the fixed or floating kind.</summary>
    public static T Joystick<T>(Transform parent, string name, Vector2 position, float diameter, Vector2? anchor = null) where T : Joystick, new()
    {
        GameObject go = Rect(parent, name, position, new Vector2(diameter, diameter), anchor);
        go.AddComponent<Image>(i => { i.sprite = UiTheme.Ring; i.color = Color.White.WithAlpha(0.55f); });
        GameObject knob = Rect(go.transform, "Handle", Vector2.Zero, new Vector2(diameter * 0.45f, diameter * 0.45f));
        knob.AddComponent<Image>(i => { i.sprite = UiTheme.Circle; i.color = Color.White.WithAlpha(0.8f); i.raycastTarget = false; });
        return go.AddComponent<T>(j => { j.handle = knob.GetComponent<RectTransform>(); j.handleRange = 0.6f; });
    }
}

/// <summary>Helpers for list contents.</summary>
public static class ScrollList
{
    /// <summary>Sets the content's length along the scrolling axis (the other axis follows the viewport) and shows its start.</summary>
    public static void SetContentSize(this ScrollRect list, float length)
    {
        if (!list.content.Alive() || list.viewport is not { } vp) return;
        Vector2 v = vp.rect.size;
        list.content.sizeDelta = list.vertical ? new Vector2(v.X, length) : new Vector2(length, v.Y);
        list.ScrollToStart();
    }
}
