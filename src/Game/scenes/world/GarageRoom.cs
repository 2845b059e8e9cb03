using Motorworld.Platform.Core;

namespace Motorworld.Scenes.World;

/// <summary>The in-world garage room: where shown vehicles stand, its camera and its light.</summary>
public sealed class GarageRoom : Component
{
    public GameObject? garageCamera, garageLight, spawnPoint;
}
