using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light source. A directional light drives the sun of the lighting shader; point and spot lights light what is in range.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float range = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float spotAngle = 30f;

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Lights, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Lights.Remove(this);
}

/// <summary>A glow drawn where a light is, as an additive camera-facing billboard.</summary>
public sealed class LensFlare : Component
{
    /// <summary>Size and strength of the glow; 0 hides it.</summary>
    public float brightness = 1f;

    public Color color = Color.White;

    /// <summary>Size in metres at brightness 1.</summary>
    public float size = 0.6f;

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Flares, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Flares.Remove(this);
}

/// <summary>Environment tint seen in glossy surfaces nearby; its texture's average colour sets the tint.</summary>
public sealed class ReflectionProbe : Component
{
    public Texture? customBakedTexture;

    /// <summary>Tint used while no texture is set.</summary>
    public Color tint = new(0.6f, 0.7f, 0.8f);

    public float intensity = 1f;

    /// <summary>Reach of the probe in metres.</summary>
    public float radius = 200f;

    /// <summary>The colour glossy surfaces pick up from this probe.</summary>
    public Color EffectiveTint => (customBakedTexture?.averageColor ?? tint) * intensity;

    protected internal override void OnEnable() => RenderRegistry.Add(Engine.Service<RenderRegistry>().Probes, this);

    protected internal override void OnDisable() => Engine.Service<RenderRegistry>().Probes.Remove(this);
}
