using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>The world's respawn points, where a vehicle lost below the world or in water is put back.</summary>
public sealed class SpawnPointPositions : Component
{
    public List<Vector3> positions = [];

    /// <summary>The engine's live SpawnPointPositions, if one is in the scene.</summary>
    public static SpawnPointPositions? getInstance(Engine engine) => engine.GetInstance<SpawnPointPositions>();

    protected override void Start()
    {
        if (Engine.GetInstance<SpawnPointPositions>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.GetInstance<SpawnPointPositions>(), this)) Engine.SetInstance<SpawnPointPositions>(null);
    }
}
