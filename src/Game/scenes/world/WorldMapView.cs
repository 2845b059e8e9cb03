using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>The world map's top-down camera and how far it may pan: [0] largest z, [1] largest x, [2] smallest z, [3] smallest x.</summary>
public sealed class WorldMapView : Component
{
    public Camera? cameraMap;
    public float[] limitis = new float[4];
}
