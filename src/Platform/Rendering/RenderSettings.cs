using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Lighting of the world for one engine: sun, ambient light, fog and sky. The time of day and the weather
/// set these; an enabled directional <see cref="Light"/> overrides the sun direction and colour.
/// </summary>
public sealed class RenderSettings : IEngineService<RenderSettings>
{
    public static RenderSettings Create(Engine engine) => new();

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1f;

    public Color ambientLight = new(0.38f, 0.42f, 0.5f);

    public bool fog = true;
    public Color fogColor = new(0.7f, 0.78f, 0.86f);

    /// <summary>Exponential fog density per metre.</summary>
    public float fogDensity = 0.0015f;

    /// <summary>How wet the world is, 0 dry to 1 soaked: surfaces darken and shiny ones (roads, roofs) shine more.</summary>
    public float wetness;

    /// <summary>Colour of the sky overhead and at the horizon.</summary>
    public Color skyColor = new(0.36f, 0.58f, 0.9f);
    public Color horizonColor = new(0.75f, 0.83f, 0.92f);

    /// <summary>Objects farther than this from the camera are not drawn (metres).</summary>
    public float drawDistance = 900f;

    /// <summary>
    /// Draw distances of small (under <see cref="SmallObjectSize"/> across) and medium (under
    /// <see cref="MediumObjectSize"/>) objects, static and moving; larger ones use <see cref="drawDistance"/>.
    /// A software renderer pays for every triangle, also for those too far to cover a pixel.
    /// </summary>
    public float smallObjectDistance = 300f;
    public float mediumObjectDistance = 600f;

    /// <summary>Merge the parts of moving objects that keep still relative to them (see <see cref="MovingGroups"/>).</summary>
    public bool mergeMovingParts = true;

    public const float SmallObjectSize = 6f, MediumObjectSize = 24f;

    /// <summary>The size class of a world box, by its diagonal.</summary>
    public static SizeClass ClassOf(Bounds b)
    {
        float across = b.size.Length();
        return across < SmallObjectSize ? SizeClass.Small : across < MediumObjectSize ? SizeClass.Medium : SizeClass.Large;
    }

    /// <summary>How far objects of a size class are drawn, never beyond the camera's far plane.</summary>
    public float DistanceFor(SizeClass c, float far) => MathF.Min(far, c switch
    {
        SizeClass.Small => smallObjectDistance,
        SizeClass.Medium => mediumObjectDistance,
        _ => drawDistance,
    });
}

/// <summary>Objects by size, for draw distances.</summary>
public enum SizeClass { Small, Medium, Large }
