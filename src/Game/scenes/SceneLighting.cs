using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes;

/// <summary>The lighting lives with the engine, not the scene: each scene starts from the defaults so none inherits the last one's.</summary>
public static class SceneLighting
{
    public static RenderSettings Reset(Engine engine)
    {
        RenderSettings rs = engine.Service<RenderSettings>();
        var d = new RenderSettings();
        rs.sunDirection = d.sunDirection;
        rs.sunColor = d.sunColor;
        rs.sunIntensity = d.sunIntensity;
        rs.ambientLight = d.ambientLight;
        rs.fog = d.fog;
        rs.fogColor = d.fogColor;
        rs.fogDensity = d.fogDensity;
        rs.skyColor = d.skyColor;
        rs.horizonColor = d.horizonColor;
        rs.drawDistance = d.drawDistance;
        return rs;
    }
}
