using System.Diagnostics;
using Raylib_cs;

namespace Motorworld.Platform.UI;

/// <summary>
/// The UI font: a TrueType font from the system (found with fc-match, else under /usr/share/fonts) rasterised
/// into atlases at a few pixel sizes, so text is drawn from an atlas at least as large as it appears on screen.
/// Falls back to Raylib's built-in font when no TrueType font is found.
/// </summary>
internal sealed class FontCache : IDisposable
{
    static readonly int[] _sizes = [16, 24, 32, 48, 64, 96, 128];
    static readonly int[] _codepoints = BuildCodepoints();

    readonly Dictionary<(bool bold, int size), Font> _fonts = [];
    readonly string? _regular = FindFont(bold: false);
    readonly string? _bold = FindFont(bold: true);

    /// <summary>The atlas for text that appears <paramref name="pixelSize"/> pixels high.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        // The smallest atlas that is big enough (a plain loop: this runs for every label drawn).
        int size = _sizes[^1];
        foreach (int s in _sizes)
            if (s >= pixelSize * 0.95f) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out Font f)) return f;
        string? path = bold ? _bold ?? _regular : _regular;
        // Glyphs slightly taller than the atlas size are expected (accents); keep raylib quiet about them.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { f = path is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else if (path is not null)
        {
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        _fonts[(bold, size)] = f;
        return f;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return [.. list];
    }

    static string? FindFont(bool bold)
    {
        string? found = FcMatch(bold ? "sans-serif:bold" : "sans-serif");
        if (found is not null) return found;
        string[] names = bold ? ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf"] : ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf"];
        foreach (string dir in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (string name in names)
                if (Directory.EnumerateFiles(dir, name, SearchOption.AllDirectories).FirstOrDefault() is { } f) return f;
        }
        return null;
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
                ? File.Exists(file) ? file : null : null;
        }
        catch (Exception) { return null; }
    }

    public void Dispose()
    {
        Font builtIn = Raylib.GetFontDefault();
        foreach (Font f in _fonts.Values)
            if (f.Texture.Id != builtIn.Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
