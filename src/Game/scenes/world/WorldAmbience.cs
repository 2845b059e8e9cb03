using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Scenes.World;

/// <summary>
/// Settings of the world's ambience for the scene controller: the reflection textures for the hours of the
/// day (in the order of <see cref="hours"/>), the ambient aircraft and their distances, and the ocean with the
/// distance from the map's centre beyond which it shows.
/// </summary>
public sealed class WorldAmbience : Component
{
    public static readonly int[] hours = [5, 7, 8, 9, 13, 16, 17, 18, 19, 20];

    public Texture[] reflections = [];
    public GameObject? airplane, helicopter;
    public Platform.World.Splines.SplinePath? airplanePath, helicopterPath;
    public float distanceToReset = 1200f, distanceToPlay = 700f;
    public GameObject? worldOcean;
    public float triggerDistance = 1500f;
    public System.Numerics.Vector3 centerPointOfTheMap;
}
