using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>The world's respawn points, where a vehicle lost below the world or in water is put back.</summary>
public sealed class SpawnPointPositions : Component
{
    public List<Vector3> positions = [];

    /// <summary>The first instance to start; later ones never replace it.</summary>
    public static SpawnPointPositions? spawnPointPositions
    {
        get => Engine.Current.GetInstance<SpawnPointPositions>();
        set => Engine.Current.SetInstance(value);
    }

    public static SpawnPointPositions? getInstance() => spawnPointPositions;

    protected override void Start()
    {
        if (!spawnPointPositions.Alive()) spawnPointPositions = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(spawnPointPositions, this)) spawnPointPositions = null;
    }
}
