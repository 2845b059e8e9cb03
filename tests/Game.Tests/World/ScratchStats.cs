/*
 * Builds a world of its own and prints build time, object counts, the engine log and the active
 * cars of each traffic system. It asserts nothing and fails only if something throws.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Xunit.Abstractions;

namespace Motorworld.Game.Tests.World;

public sealed class ScratchStats(ITestOutputHelper output)
{
    [Fact]
    public void Print()
    {
        using var f = new WorldFixture();
        var reg = RenderRegistry.Of(f.Engine);
        output.WriteLine($"build {f.BuildSeconds:F2}s chunks {reg.ChunkCount} dynamic {reg.DynamicRendererCount} buildings {f.Built.buildings} lamps {f.Built.roads.lamps.Count} roads {f.Built.roads.roads.Count} lanes {f.Built.roads.graph.lanes.Count} terrainchunks {f.Built.terrain.chunks.Count}");
        // Must be read before the fixture is disposed, which deletes this folder.
        output.WriteLine(File.ReadAllText(Path.Combine(f.Engine.DataPath, "log.txt")));
        foreach (var s in f.Built.trafficSystems) output.WriteLine($"{s.name}: {s.GetComponent<Motorworld.Platform.World.Traffic.TrafficSystem>()!.activeCars}");
    }
}
