using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>How a surface looks: colour, glossiness, emission and an optional texture.</summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    public Material(string name, Color color) : this(name) => this.color = color;

    public string name { get; set; }

    Color _color = Color.White;
    float _glossiness = 0.2f;
    Color _emissionColor = Color.Black;
    float _emissionIntensity = 1f;
    Texture? _mainTexture;
    Vector2 _mainTextureOffset;
    Vector2 _mainTextureScale = Vector2.One;
    bool _additive, _unlit, _doubleSided;

    /// <summary>Counts changes of the look, so merged geometry that baked this material can rebuild.</summary>
    internal int Version { get; private set; }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    public Color color { get => _color; set => Set(ref _color, value); }

    /// <summary>0 matt to 1 mirror-like; scales the highlight and the reflection tint.</summary>
    public float glossiness { get => _glossiness; set => Set(ref _glossiness, value); }

    /// <summary>Light the surface gives off itself, multiplied by <see cref="emissionIntensity"/>.</summary>
    public Color emissionColor { get => _emissionColor; set => Set(ref _emissionColor, value); }

    public float emissionIntensity { get => _emissionIntensity; set => Set(ref _emissionIntensity, value); }

    public Texture? mainTexture { get => _mainTexture; set => Set(ref _mainTexture, value); }

    /// <summary>Offset of the texture coordinates (scrolls a texture).</summary>
    public Vector2 mainTextureOffset { get => _mainTextureOffset; set => Set(ref _mainTextureOffset, value); }

    public Vector2 mainTextureScale { get => _mainTextureScale; set => Set(ref _mainTextureScale, value); }

    /// <summary>Drawn with additive blending and without lighting (glows, beams).</summary>
    public bool additive { get => _additive; set => Set(ref _additive, value); }

    /// <summary>Drawn without lighting (sky, markers, beams).</summary>
    public bool unlit { get => _unlit; set => Set(ref _unlit, value); }

    /// <summary>Drawn from both sides (a water surface seen from above and from below).</summary>
    public bool doubleSided { get => _doubleSided; set => Set(ref _doubleSided, value); }

    /// <summary>Set on merged looks whose baked colours let the background through.</summary>
    internal bool BakedTranslucent { get; set; }

    /// <summary>Blended over what is behind (additive, or a colour with alpha below 1): drawn after opaque surfaces, without writing depth.</summary>
    internal bool Translucent => _additive || _color.a < 0.999f || BakedTranslucent;

    /// <summary>Everything of the look but the colour: materials alike in this share one merged draw.</summary>
    internal LookKey Look => new(_glossiness, _emissionColor * _emissionIntensity, _mainTexture, _mainTextureOffset, _mainTextureScale, _additive, _unlit, _color.a < 0.999f, _doubleSided);

    /// <summary>Names copies "Name (Instance)" so lookups by the template name can strip the suffix.</summary>
    public Material Clone() => new(name)
    {
        color = color,
        glossiness = glossiness,
        emissionColor = emissionColor,
        emissionIntensity = emissionIntensity,
        mainTexture = mainTexture,
        mainTextureOffset = mainTextureOffset,
        mainTextureScale = mainTextureScale,
        additive = additive,
        unlit = unlit,
        doubleSided = doubleSided,
    };

    /// <summary>Sets a colour by its common shader property name ("_Color", "_EmissionColor").</summary>
    public void SetColor(string property, Color value)
    {
        if (property == "_EmissionColor") emissionColor = value;
        else color = value;
    }

    public Color GetColor(string property) => property == "_EmissionColor" ? emissionColor : color;

    /// <summary>Sets a number by its common shader property name ("_Glossiness", "_Smoothness").</summary>
    public void SetFloat(string property, float value)
    {
        if (property is "_Glossiness" or "_Smoothness") glossiness = value;
        else if (property == "_EmissionIntensity") emissionIntensity = value;
    }

    public void SetTextureOffset(string property, Vector2 offset) => mainTextureOffset = offset;

    public Vector2 GetTextureOffset(string property) => mainTextureOffset;

    public override string ToString() => name;
}

/// <summary>The parts of a material's look other than its colour.</summary>
internal readonly record struct LookKey(float gloss, Color emission, Texture? texture, Vector2 offset, Vector2 scale, bool additive, bool unlit, bool translucent, bool doubleSided);

/// <summary>A small generated texture; it also stands for a reflection cube map through its average colour.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException("Texture pixels must match its size.");
        this.name = name;
        this.width = width;
        this.height = height;
        Pixels = pixels;
        averageColor = Average(pixels);
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture Solid(string name, Color color) => new(name, 1, 1, [color]);

    /// <summary>Stripes along v, alternating two colours (tracks, road markings).</summary>
    public static Texture Stripes(string name, Color a, Color b, int count = 8)
    {
        var px = new Color[count * 2];
        for (int i = 0; i < px.Length; i++) px[i] = i / 2 % 2 == 0 ? a : b;
        return new Texture(name, 1, px.Length, px);
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    public Color averageColor { get; }
    internal Color[] Pixels { get; }

    static Color Average(Color[] px)
    {
        float r = 0, g = 0, b = 0, a = 0;
        foreach (Color c in px) { r += c.r; g += c.g; b += c.b; a += c.a; }
        float n = px.Length;
        return new Color(r / n, g / n, b / n, a / n);
    }
}
