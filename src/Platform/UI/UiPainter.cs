/*
 * Draws UI graphics, world labels and text through Raylib, and reads image files into pixels.
 * DrawCanvases walks a list in drawing order, sets the scissor for each graphic and calls its Draw
 * with this painter, whose image and text methods then do the work. Those methods push the
 * graphic's local transform, draw in local units and pop it in a finally block; world labels skip
 * this and are placed directly in screen pixels. Textures, fonts and text layouts are cached
 * between frames, and Dispose releases the graphics resources while the window still exists.
 * PngReader stands apart and touches only CPU memory.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Raylib_cs;
using Engine = Motorworld.Platform.Core.Engine;
using MColor = Motorworld.Platform.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Motorworld.Platform.UI;

/// <summary>Draws canvases with Raylib in 2D. Each graphic is drawn in its own local units under its
/// local-to-screen transform, so scale and rotation apply to sprites, slices and text alike.</summary>
internal sealed class UiPainter : IDisposable
{
    readonly Engine _engine;
    /// <summary>
    /// Keyed by object identity, with the sprite version that was uploaded, so changed pixels can
    /// be noticed. The painter owns these textures and must unload each one it replaces or drops.
    /// </summary>
    readonly Dictionary<Sprite, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly FontCache _fonts = new();
    /// <summary>
    /// The scissor now active in Raylib, or null for none. Change it only through SetClip, which
    /// trusts it when deciding whether to do anything.
    /// </summary>
    Rect? _clip;

    // Wrapping and fitting measure the text many times; redo it only when what it depends on changes.
    readonly Dictionary<Text, (LayoutKey key, List<string> lines, float size, float[] widths)> _layouts = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Holds every input that affects line breaks, fitted size or measured widths, compared by
    /// value. A new property that changes measurement must be added here or stale layouts will be
    /// drawn; colour and alignment are left out because they are applied on each draw.
    /// </summary>
    readonly record struct LayoutKey(string text, float fontSize, bool bold, bool wrap, bool bestFit, float width, float height, float pixelScale);

    public UiPainter(Engine engine) => _engine = engine;

    public void DrawCanvases(List<(Graphic graphic, Rect? clip)> graphics)
    {
        // Each pass starts from the assumption that no scissor is active, which the closing
        // SetClip(null) of the previous pass ensures.
        _clip = null;
        foreach (var (g, clip) in graphics)
        {
            // Fully transparent graphics are skipped here, except Text, which goes on to DrawText
            // and its own checks for alpha and emptiness.
            if (!g.Alive() || g.color.a <= 0f && g is not Text) continue;
            SetClip(clip);
            // An exception costs only the one graphic: it is logged with the name and the loop
            // goes on. The matrix stays balanced because the drawing methods pop it in finally.
            try { g.Draw(this); }
            catch (Exception e) { _engine.Log.Error($"{g.name}: drawing failed: {e.Message}"); }
        }
        SetClip(null);
        // Entries of dead texts are swept only once the cache has clearly outgrown the scene, to
        // spare a scan per frame. With 100 graphics that means more than 264 entries. The keys are
        // copied to an array first because the loop removes from the dictionary.
        if (_layouts.Count > 2 * graphics.Count + 64)
            foreach (Text t in _layouts.Keys.Where(t => !t.Alive()).ToArray()) _layouts.Remove(t);
    }

    void SetClip(Rect? clip)
    {
        // Neighbouring graphics with the same clip share one scissor, which avoids needless state
        // changes that break up Raylib's batch.
        if (clip == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        // The scissor takes whole pixels: the origin is rounded down and the size up, so x 10.4
        // and width 20.2 become 10 and 21.
        if (clip is Rect c)
            Raylib.BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
    }

    /// <summary>
    /// Switches drawing to the graphic's local units (relative to its pivot); false, with nothing pushed, when it is
    /// scaled to nothing. The caller pops the matrix (no closure per graphic, so a drawn frame allocates nothing).
    /// </summary>
    static bool PushLocal(RectTransform rt)
    {
        // The rows of this matrix are the images of the local x and y axes, so their lengths are
        // the scales and the direction of the first is the angle. For M11 = 0 and M12 = 2 that
        // gives scale 2 and 90 degrees. This split describes moves, rotations and positive scales,
        // not skew or mirroring.
        Matrix3x2 m = rt.LocalToScreen();
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (sx <= 0 || sy <= 0) return false;
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        Rlgl.PushMatrix();
        // Rlgl applies the latest call to the vertices first, so points are scaled, then rotated,
        // then moved. Another order would shift or distort rotated graphics.
        Rlgl.Translatef(m.M31, m.M32, 0);
        Rlgl.Rotatef(angle, 0, 0, 1);
        Rlgl.Scalef(sx, sy, 1);
        return true;
    }

    /// <summary>
    /// Takes the length of the vertical axis because font size is a height. Text of size 30 under a
    /// scale of 1.5 asks the font cache for 45 pixels, which keeps glyphs sharp when the canvas is
    /// scaled.
    /// </summary>
    static float PixelScale(RectTransform rt)
    {
        Matrix3x2 m = rt.LocalToScreen();
        return new Vector2(m.M21, m.M22).Length();
    }

    static RColor ToRaylib(MColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds and then clamps, so values outside 0..1 saturate instead of wrapping in the byte
    /// cast: 1.2 gives 306, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Returns null for a missing sprite, which callers take as a request for a plain coloured
    /// rectangle.
    /// </summary>
    Texture2D? TextureOf(Sprite? s)
    {
        if (s is null) return null;
        if (_textures.TryGetValue(s, out var entry) && entry.version == s.Version) return entry.texture;
        // Reached with an entry only when its version is out of date; the old texture is freed
        // before the new one takes its slot, or its GPU memory would be lost.
        if (_textures.TryGetValue(s, out entry)) Raylib.UnloadTexture(entry.texture);
        Texture2D t = Upload(s.pixels, s.width, s.height);
        _textures[s] = (t, s.Version);
        return t;
    }

    /// <summary>
    /// Expects four bytes per pixel, w * h * 4 in all. The image only borrows the pinned array for
    /// the upload, so it must not be passed to UnloadImage, which would try to free managed memory.
    /// </summary>
    static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D t = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    public void DrawImage(Image img)
    {
        RectTransform rt = img.rectTransform;
        Rect r = rt.rect;
        RColor tint = ToRaylib(img.color);
        Texture2D? tex = TextureOf(img.sprite);
        // Shrinks the rectangle around its centre to the sprite's proportions. A square sprite in
        // a 200 by 100 rectangle gives w = min(200, 100) = 100 and h = 100, with 50 free on each
        // side. The pattern also rules out a null sprite and zero sizes, which would break the
        // division.
        if (img.preserveAspect && img.sprite is { width: > 0, height: > 0 } sp)
        {
            float aspect = sp.width / (float)sp.height;
            float w = MathF.Min(r.width, r.height * aspect), h = w / aspect;
            r = new Rect(r.center.X - w * 0.5f, r.center.Y - h * 0.5f, w, h);
        }
        // Stays outside the try, since a false result means nothing was pushed and the finally
        // block must not pop.
        if (!PushLocal(rt)) return;
        try
        {
            // A fill of 1 or more falls through to the ordinary drawing below, as the whole
            // rectangle is wanted.
            if (img.type == ImageType.Filled && img.fillAmount < 1f)
            {
                DrawFilled(img, r, tex, tint);
                return;
            }
            if (tex is not Texture2D t)
            {
                Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), tint);
                return;
            }
            var src = new Rectangle(0, 0, t.Width, t.Height);
            var dst = new Rectangle(r.x, r.y, r.width, r.height);
            var b = img.sprite!.border;
            // The bitwise OR is zero only when all four borders are zero; such a sprite has no
            // corners to protect and is simply stretched.
            if (img.type == ImageType.Sliced && (b.left | b.top | b.right | b.bottom) != 0)
            {
                var info = new NPatchInfo { Source = src, Left = b.left, Top = b.top, Right = b.right, Bottom = b.bottom, Layout = NPatchLayout.NinePatch };
                Raylib.DrawTextureNPatch(t, info, dst, Vector2.Zero, 0, tint);
            }
            else Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, tint);
        }
        finally { Rlgl.PopMatrix(); }
    }

    static void DrawFilled(Image img, Rect r, Texture2D? tex, RColor tint)
    {
        float f = img.fillAmount;
        if (f <= 0f) return;
        // Without a texture the size of 1 only keeps the arithmetic going; the source rectangle is
        // then not used.
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        Rect part = r;
        Rectangle src = new(0, 0, tw, th);
        // The target and the source are cut by the same fraction, so the picture is uncovered and
        // not squeezed. With width 200, fill 0.25 and origin 1, the right 50 units show the last
        // quarter of the texture.
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                part = img.fillOrigin == 1 ? new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width * f, r.height);
                src = img.fillOrigin == 1 ? new Rectangle(tw * (1 - f), 0, tw * f, th) : new Rectangle(0, 0, tw * f, th);
                break;
            case FillMethod.Vertical:
                // Origin 0 fills from the bottom up, 1 from the top down.
                part = img.fillOrigin == 1 ? new Rect(r.x, r.y, r.width, r.height * f) : new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f);
                src = img.fillOrigin == 1 ? new Rectangle(0, 0, tw, th * f) : new Rectangle(0, th * (1 - f), tw, th * f);
                break;
            // The pie submits its own vertices, so it returns before the shared rectangle drawing
            // below.
            case FillMethod.Radial360:
                DrawRadial(img, r, tex, tint);
                return;
        }
        var dst = new Rectangle(part.x, part.y, part.width, part.height);
        if (tex is Texture2D t) Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, tint);
        else Raylib.DrawRectangleRec(dst, tint);
    }

    /// <summary>A pie of the rectangle from the origin side, as textured triangles from the centre.</summary>
    static void DrawRadial(Image img, Rect r, Texture2D? tex, RColor tint)
    {
        float start = img.fillOrigin switch { 1 => 90f, 2 => 180f, 3 => 270f, _ => 0f }; // degrees clockwise from up
        // The sign carries the direction: a quarter fill is 90 clockwise and -90 the other way.
        float sweep = 360f * img.fillAmount * (img.fillClockwise ? 1f : -1f);
        var angles = new List<float> { 0f };
        const int steps = 72;
        // Together with the 0 before and the exact sweep after, this makes 73 angles and so 72
        // wedges, each 5 degrees at most for fills up to 1.
        for (int i = 1; i < steps; i++) angles.Add(sweep * i / steps);
        angles.Add(sweep);
        Vector2 c = r.center;
        Vector2 half = r.size * 0.5f;
        // Finds where a ray from the centre leaves the rectangle, by taking the nearer of the side
        // and the top or bottom crossing. With half size (100, 50), 90 degrees gives d = (1, 0)
        // and k = 100, the middle of the right side. The 1e-6 test avoids dividing by almost zero
        // when the ray runs along an axis.
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue,
                                MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * k;
        }
        // Quads (each wedge with its last corner doubled) keep the texture bound: raylib drops it when the
        // batch switches drawing mode.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            Vector2 a = Edge(start + angles[i]), b = Edge(start + angles[i + 1]);
            // Counter-clockwise winding on screen for raylib's default culling.
            if (sweep > 0) (a, b) = (b, a);
            Vertex(c, r); Vertex(a, r); Vertex(b, r); Vertex(b, r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Rect r)
    {
        // The texture coordinate is the point's fraction of the rectangle, and must be set before
        // the vertex because rlgl attaches the current one to it.
        Rlgl.TexCoord2f((p.X - r.x) / r.width, (p.Y - r.y) / r.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawRawImage(RawImage img)
    {
        RectTransform rt = img.rectTransform;
        Rect r = rt.rect;
        RColor tint = ToRaylib(img.color);
        Texture2D? tex = TextureOf(img.texture);
        if (!PushLocal(rt)) return;
        try
        {
            var dst = new Rectangle(r.x, r.y, r.width, r.height);
            if (tex is not Texture2D t) { Raylib.DrawRectangleRec(dst, tint); return; }
            Rect uv = img.uvRect;
            // uvRect is in fractions of the texture. On a texture 256 wide, x 0.5 and width 0.5
            // select pixels 128 to 256.
            var src = new Rectangle(uv.x * t.Width, uv.y * t.Height, uv.width * t.Width, uv.height * t.Height);
            Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, tint);
        }
        finally { Rlgl.PopMatrix(); }
    }

    public void DrawText(Text text)
    {
        // Set only when the owning input field has focus and this is its own text component; it
        // then turns on the caret below.
        InputField? field = text.caretOwner is { isFocused: true } f && f.textComponent == text ? f : null;
        // An empty text is still processed in a focused field, because the caret has to show
        // there.
        if (text.color.a <= 0f || string.IsNullOrEmpty(text.text) && field is null) return;
        RectTransform rt = text.rectTransform;
        Rect r = rt.rect;
        float pixelScale = PixelScale(rt);
        var key = new LayoutKey(text.text, text.fontSize, text.bold, text.wrap, text.bestFit, r.width, r.height, pixelScale);
        if (!_layouts.TryGetValue(text, out var cached) || cached.key != key)
        {
            float fitted = text.fontSize;
            Font f0 = _fonts.Get(text.bold, fitted * pixelScale);
            List<string> laid = Layout(f0, text.text, fitted, text.wrap ? r.width : float.MaxValue);
            if (text.bestFit)
            {
                // Shrinks by a tenth and lays out again, since smaller type breaks lines
                // differently, until the text fits or the size is no longer above half. From 40
                // the steps run 36, 32.4 and so on to 21.3 and 19.1, so the last can fall slightly
                // below half, and the text may still overflow then.
                while (fitted > text.fontSize * 0.5f && !Fits(f0, laid, fitted, r))
                {
                    fitted *= 0.9f;
                    f0 = _fonts.Get(text.bold, fitted * pixelScale);
                    laid = Layout(f0, text.text, fitted, text.wrap ? r.width : float.MaxValue);
                }
            }
            Font laidFont = _fonts.Get(text.bold, fitted * pixelScale);
            // Widths are kept with the lines so that aligning an unchanged text needs no measuring
            // on later frames.
            cached = (key, laid, fitted, [.. laid.Select(l => Raylib.MeasureTextEx(laidFont, l, fitted, 0).X)]);
            _layouts[text] = cached;
        }
        List<string> lines = cached.lines;
        float size = cached.size;
        float[] widths = cached.widths;
        Font font = _fonts.Get(text.bold, size * pixelScale);
        float lineHeight = size * LineSpacing;
        // The last line adds only its own height, without spacing: three lines at size 20 take 2 *
        // 23 + 20 = 66.
        float blockHeight = lineHeight * (lines.Count - 1) + size;
        // Relies on the alignment values running row by row, three to a row: 4 gives column 1 and
        // row 1, the centre. Reordering the enum would break this.
        int col = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float y = row switch { 0 => r.y, 1 => r.center.Y - blockHeight * 0.5f, _ => r.yMax - blockHeight };
        RColor tint = ToRaylib(text.color);
        // Multiplying by the text's alpha makes the shadow fade out together with the text.
        RColor? shadow = text.shadowColor is { } shc ? ToRaylib(shc with { a = shc.a * text.color.a }) : null;
        if (!PushLocal(rt)) return;
        try
        {
            float ly = y;
            for (int i = 0; i < lines.Count; i++)
            {
                string line = lines[i];
                float w = widths[i];
                float x = col switch { 0 => r.x, 1 => r.center.X - w * 0.5f, _ => r.xMax - w };
                if (shadow is RColor sc) Raylib.DrawTextEx(font, line, new Vector2(x, ly) + new Vector2(size * 0.06f), size, 0, sc);
                Raylib.DrawTextEx(font, line, new Vector2(x, ly), size, 0, tint);
                ly += lineHeight;
            }
            // The caret is on for half a second and off for the next, by the parity of the doubled
            // clock. Empty text still qualifies, since Layout returns one empty line for it.
            if (field is not null && lines.Count == 1 && (int)(Raylib.GetTime() * 2) % 2 == 0)
            {
                // A one-line field: the caret sits after the characters before it.
                string line = lines[0];
                float w = Raylib.MeasureTextEx(font, line, size, 0).X;
                float x0 = col switch { 0 => r.x, 1 => r.center.X - w * 0.5f, _ => r.xMax - w };
                // The clamp keeps the slice below within the line when the caret position lies
                // beyond the drawn text.
                int caret = Math.Clamp(field.caretPosition, 0, line.Length);
                float cx = x0 + (caret == 0 ? 0 : Raylib.MeasureTextEx(font, line[..caret], size, 0).X);
                Raylib.DrawRectangleRec(new Rectangle(cx + 1, y, MathF.Max(2f, size * 0.07f), size), tint);
            }
        }
        finally { Rlgl.PopMatrix(); }
    }

    const float LineSpacing = 1.15f;

    /// <summary>
    /// Uses the same block height formula as DrawText; change both together or best fit will accept
    /// text that spills over.
    /// </summary>
    static bool Fits(Font font, List<string> lines, float size, Rect r) =>
        size * LineSpacing * (lines.Count - 1) + size <= r.height && lines.All(l => Raylib.MeasureTextEx(font, l, size, 0).X <= r.width);

    /// <summary>Splits at newlines, then breaks at spaces so each line fits the width (long words stay whole).</summary>
    static List<string> Layout(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        foreach (string para in text.Replace("\r\n", "\n").Split('\n'))
        {
            // float.MaxValue is the callers' mark for no wrapping and skips measuring; a paragraph
            // that fits is kept exactly as written.
            if (width == float.MaxValue || Raylib.MeasureTextEx(font, para, size, 0).X <= width) { lines.Add(para); continue; }
            string current = "";
            foreach (string word in para.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // If only two words fit, "aa bb cc" grows to "aa bb", then the third candidate is
                // too wide, so "aa bb" is stored and "cc" starts the next line. The length test
                // stops an empty line from being stored before a word that is itself too wide.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // The line still being built when the words run out has not been stored yet.
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>
    /// Scratch list, cleared and reused by each DrawWorldTexts call to avoid allocating per frame;
    /// its contents mean nothing between calls.
    /// </summary>
    readonly List<(WorldText t, Vector2 centre, float size)> _placed = [];

    /// <summary>
    /// Pixel size stands in for distance, a smaller label counting as farther away. Held in a
    /// static field so that sorting creates no new delegate.
    /// </summary>
    static readonly Comparison<(WorldText t, Vector2 centre, float size)> _smallestFirst = static (a, b) => a.size.CompareTo(b.size);

    /// <summary>World labels, farthest first so nearer ones cover them.</summary>
    public void DrawWorldTexts(List<WorldText> texts)
    {
        if (texts.Count == 0) return;
        List<(WorldText t, Vector2 centre, float size)> placed = _placed;
        placed.Clear();
        foreach (WorldText t in texts)
            if (t.Alive() && t.TryGetScreenPlacement(out Vector2 c, out float px)) placed.Add((t, c, px));
        placed.Sort(_smallestFirst);
        foreach (var (t, c, px) in placed)
        {
            Font font = _fonts.Get(t.bold, px);
            Vector2 size = Raylib.MeasureTextEx(font, t.text, px, 0);
            // The placement gives the label's centre, while Raylib draws from the top left, hence
            // half the measured size is taken off.
            Vector2 at = c - size * 0.5f;
            if (t.shadow)
            {
                // The shadow has 70% of the label's alpha, 178 for an opaque one, and its offset
                // is at least one pixel so it still shows behind tiny text.
                var shade = new RColor((byte)0, (byte)0, (byte)0, (byte)(ToByte(t.color.a) * 0.7f));
                float o = MathF.Max(1f, px * 0.06f);
                Raylib.DrawTextEx(font, t.text, at + new Vector2(o, o), px, 0, shade);
            }
            Raylib.DrawTextEx(font, t.text, at, px, 0, ToRaylib(t.color));
        }
    }

    /// <summary>Width of a string in local units for a text field's caret.</summary>
    public float MeasureWidth(Text text, string s, float pixelScale) =>
        Raylib.MeasureTextEx(_fonts.Get(text.bold, text.fontSize * pixelScale), s, text.fontSize, 0).X;

    public void Dispose()
    {
        // Once the window is gone so is its GL context, and with it every texture.
        if (!Raylib.IsWindowReady())
        {
            _textures.Clear();
            return;
        }
        // Here the context still exists, so each texture is unloaded before the dictionary forgets
        // its handle.
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _fonts.Dispose();
    }
}

/// <summary>Reads PNG files into RGBA pixels (CPU only, no window needed).</summary>
internal static class PngReader
{
    /// <summary>
    /// Returns null when the file is missing or cannot be decoded, so callers have to handle a null
    /// result.
    /// </summary>
    public static unsafe (int width, int height, byte[] pixels)? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        Raylib_cs.Image img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            // Converting first guarantees four bytes per pixel whatever the file stored, which the
            // buffer size below depends on: a 2 by 3 image needs 24 bytes.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            // The pixels are copied into a managed array because the native image is freed in the
            // finally block.
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return (img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
