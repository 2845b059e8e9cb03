using Motorworld.Platform.Core;

namespace Motorworld.Platform.UI;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI screen. It draws and takes pointer input only while it, its object and its
/// <see cref="CanvasScaler"/> (when it has one) are enabled and active; screens are shown and hidden by
/// switching the canvas and its scaler together.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order; higher ones are on top and are hit first.</summary>
    public int sortingOrder { get; set; }

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Creation order, breaking ties of equal sorting order.</summary>
    internal int CreationOrder => InstanceId;

    /// <summary>The scaler on the same object, if any.</summary>
    public CanvasScaler? scaler => gameObject.GetComponent<CanvasScaler>();

    /// <summary>Enabled, active and (when present) its scaler enabled.</summary>
    public bool isShown => isActiveAndEnabled && (scaler?.enabled ?? true) && !IsNested;

    /// <summary>True for a canvas inside another canvas; it draws as part of its root.</summary>
    public bool IsNested => transform.parent?.gameObject.GetComponentInParent<Canvas>() is not null;

    /// <summary>Window pixels per reference unit.</summary>
    public float scaleFactor => scaler?.ComputeScaleFactor(Engine.Screen.width, Engine.Screen.height) ?? 1f;

    /// <summary>Shows or hides the screen: the canvas and its scaler together.</summary>
    public void SetShown(bool shown)
    {
        enabled = shown;
        if (scaler is { } s) s.enabled = shown;
    }

    protected internal override void Awake() => Engine.Service<UiSystem>().Register(this);

    protected internal override void OnDestroy() => Engine.GetService<UiSystem>()?.Unregister(this);
}

/// <summary>How a scaler fits the reference resolution into windows of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend of width and height scale by <see cref="CanvasScaler.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller of the two scales).</summary>
    Expand,
    /// <summary>The reference area fills the window, cropping the longer side (the larger scale).</summary>
    Shrink,
}

/// <summary>Scales a canvas laid out at a reference resolution to the window, weighting width against height.</summary>
public sealed class CanvasScaler : Component
{
    /// <summary>Expand by default: a screen laid out at 1920×1080 stays whole and in view in a window of any shape.</summary>
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>The resolution the screen was designed at, in reference units.</summary>
    public System.Numerics.Vector2 referenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the window width, 1 with its height, between the two in log space.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per reference unit for a window of the given size.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (width <= 0 || height <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(width / referenceResolution.X);
        float logH = MathF.Log2(height / referenceResolution.Y);
        if (screenMatchMode == ScreenMatchMode.Expand) return MathF.Pow(2f, MathF.Min(logW, logH));
        if (screenMatchMode == ScreenMatchMode.Shrink) return MathF.Pow(2f, MathF.Max(logW, logH));
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }
}
