using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>How a surface looks: colour, glossiness, emission and an optional texture.</summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    public Material(string name, Color color) : this(name) => this.color = color;

    public string name { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>0 matt to 1 mirror-like; scales the highlight and the reflection tint.</summary>
    public float glossiness { get; set; } = 0.2f;

    /// <summary>Light the surface gives off itself, multiplied by <see cref="emissionIntensity"/>.</summary>
    public Color emissionColor { get; set; } = Color.Black;

    public float emissionIntensity { get; set; } = 1f;

    public Texture? mainTexture { get; set; }

    /// <summary>Offset of the texture coordinates (scrolls a texture).</summary>
    public Vector2 mainTextureOffset { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn with additive blending and without lighting (glows, beams).</summary>
    public bool additive { get; set; }

    /// <summary>Drawn without lighting (sky, markers, beams).</summary>
    public bool unlit { get; set; }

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
