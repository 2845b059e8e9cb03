/*
 * Checks how the canvas scale is derived from the window size and how rectangles follow it. The
 * scaler cases call ComputeScaleFactor directly against the default 1920×1080 reference. The
 * rectangle cases go through a UiFixture and compare screenRect or hit tests in window pixels,
 * with y growing downwards.
 */
using System.Numerics;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// At 3840×1080 the width ratio is 2 and the height ratio 1. Halfway in log space gives √2 =
    /// 1.414, where a plain average would give 1.5. A window without width falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.41421356f)]
    [InlineData(0, 720, 0.5f, 1f)]
    public void Scale_factor_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { screenMatchMode = ScreenMatchMode.MatchWidthOrHeight, matchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    /// <summary>
    /// At 720×1280 the ratios are 720/1920 = 0.375 and 1280/1080 = 1.185. Expand takes the smaller,
    /// Shrink the larger.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 720, 1280, 0.375f)]
    [InlineData(ScreenMatchMode.Expand, 3840, 1080, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 720, 1280, 1.18519f)]
    public void Expand_keeps_the_whole_layout_visible_and_shrink_fills_the_window(ScreenMatchMode mode, int w, int h, float expected)
    {
        var scaler = new CanvasScaler { screenMatchMode = mode };
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void Anchored_rectangles_follow_the_window(int w, int h)
    {
        using var f = new UiFixture();
        f.engine.Screen.width = w;
        f.engine.Screen.height = h;
        // Read after the window size is set, so it belongs to the new size.
        float s = f.canvas.scaleFactor;
        // Bottom-right corner, 20 units in from both edges.
        RectTransform corner = UiFactory.Rect(f.root, "Corner", new Vector2(-20, -20), new Vector2(200, 100), new Vector2(1, 1)).GetComponent<RectTransform>()!;
        Rect r = corner.screenRect;
        Assert.Equal(w - 20 * s, r.xMax, 2);
        Assert.Equal(h - 20 * s, r.yMax, 2);
        Assert.Equal(200 * s, r.width, 2);

        // Stretched with a 10-unit inset inside a centred panel.
        var panel = UiFactory.Rect(f.root, "Panel", Vector2.Zero, new Vector2(400, 300));
        RectTransform inner = UiFactory.Stretched(panel.transform, "Inner", 10).GetComponent<RectTransform>()!;
        Rect ir = inner.screenRect;
        // The panel's left edge is 200 units left of the centre and the inset adds 10, hence 190.
        // The height is 300 less 10 at top and bottom.
        Assert.Equal(w / 2f - 190 * s, ir.xMin, 2);
        Assert.Equal(280 * s, ir.height, 2);
    }

    [Fact]
    public void A_rotated_rectangle_is_hit_inside_its_turned_outline_only()
    {
        using var f = new UiFixture();
        RectTransform bar = UiFactory.Rect(f.root, "Bar", Vector2.Zero, new Vector2(600, 60)).GetComponent<RectTransform>()!;
        // A quarter turn makes the wide bar tall. Unturned, the two checks below would give the
        // opposite answers.
        bar.zRotation = 90f;
        Vector2 c = UiFixture.Px(960, 540);
        Assert.True(bar.ContainsScreenPoint(c + new Vector2(0, 180)));
        Assert.False(bar.ContainsScreenPoint(c + new Vector2(180, 0)));
    }
}
