using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>
/// The look shared by the game's own screens (dark panels, a red accent, light buttons that turn red while
/// pressed) and builders for their parts, in reference units (1920×1080, y down).
/// </summary>
public static class GameUi
{
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Panel = new(0.075f, 0.08f, 0.1f, 0.97f);
    public static readonly Color Accent = PressableButton.PressedColor;
    public static readonly Color ButtonFace = new(0.94f, 0.94f, 0.96f);
    public static readonly Color ButtonText = new(0.09f, 0.09f, 0.11f);
    public static readonly Color TextColor = new(0.96f, 0.96f, 0.98f);
    public static readonly Color MutedTextColor = new(0.74f, 0.76f, 0.8f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopCentre = new(0.5f, 0f);
    public static readonly Vector2 BottomCentre = new(0.5f, 1f);

    /// <summary>A screen (canvas and scaler on a new root object) that keeps its whole layout inside the window, hidden until shown.</summary>
    public static Canvas HiddenScreen(Engine engine, string name, int sortingOrder)
    {
        Canvas canvas = Screen(engine, name, sortingOrder);
        canvas.SetShown(false);
        return canvas;
    }

    /// <summary>A shown screen that keeps its whole layout inside the window.</summary>
    public static Canvas Screen(Engine engine, string name, int sortingOrder)
    {
        Canvas canvas = UiFactory.Canvas(engine, name, sortingOrder);
        canvas.gameObject.AddComponent<ScreenFit>();
        return canvas;
    }

    /// <summary>A full-screen dimming layer that also keeps pointers from reaching what lies behind.</summary>
    public static Image ShadeLayer(Transform parent)
    {
        GameObject go = UiFactory.Stretched(parent, "Shade");
        return go.AddComponent<Image>(i => i.color = Shade);
    }

    /// <summary>A dark rounded panel with a thin red frame.</summary>
    public static Image FramedPanel(Transform parent, string name, Vector2 position, Vector2 size, Vector2 anchor)
    {
        Image frame = UiFactory.Panel(parent, name, position, size + new Vector2(8, 8), anchor, Accent);
        Image inner = UiFactory.Panel(frame.transform, "Inner", Vector2.Zero, size, Centre, Panel);
        inner.raycastTarget = false;
        return frame;
    }

    /// <summary>A text that wraps and shrinks to fit its rectangle.</summary>
    public static Text FittedText(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Vector2 anchor, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        Text t = UiFactory.Text(parent, name, text, position, size, fontSize, alignment, anchor, color ?? TextColor);
        t.wrap = true;
        t.bestFit = true;
        t.bold = bold;
        return t;
    }

    /// <summary>
    /// A light rounded button named <paramref name="name"/> with a bold caption and the behaviour
    /// <typeparamref name="T"/>, which dispatches on that name.
    /// </summary>
    public static T Button<T>(Transform parent, string name, string caption, Vector2 position, Vector2 size, Vector2 anchor)
        where T : Component, new()
    {
        Image face = UiFactory.Panel(parent, name, position, size, anchor, ButtonFace);
        Text label = UiFactory.Label(face.transform, caption, MathF.Min(48f, size.Y * 0.45f), color: ButtonText);
        label.bold = true;
        return face.gameObject.AddComponent<T>();
    }

    /// <summary>A progress bar 0..1: a rounded track with a red fill, not draggable.</summary>
    public static Slider ProgressBar(Transform parent, string name, Vector2 position, Vector2 size, Vector2 anchor)
    {
        GameObject go = UiFactory.Rect(parent, name, position, size, anchor);
        go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = new Color(1, 1, 1, 0.18f); i.raycastTarget = false; });
        GameObject fill = UiFactory.Stretched(go.transform, "Fill");
        fill.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = Accent; i.raycastTarget = false; });
        return go.AddComponent<Slider>(s =>
        {
            s.interactable = false;
            s.fillRect = fill.GetComponent<RectTransform>();
            s.minValue = 0f;
            s.maxValue = 1f;
            s.SetValueWithoutNotify(0f);
        });
    }
}

/// <summary>
/// Scales its canvas by the window side that is shorter relative to 1920×1080, so the whole reference
/// layout stays inside the window at any size or aspect; stretched backdrops still cover the window.
/// </summary>
public sealed class ScreenFit : Component
{
    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    void Fit()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        float aspect = Engine.Screen.width / (float)Math.Max(1, Engine.Screen.height);
        float reference = scaler.referenceResolution.X / scaler.referenceResolution.Y;
        scaler.matchWidthOrHeight = aspect >= reference ? 1f : 0f;
    }
}
