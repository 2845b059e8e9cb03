using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class WorldHelpersTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-helpers").FullName;
    readonly Engine _engine;
    readonly IDisposable _current;

    public WorldHelpersTests()
    {
        _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        _current = _engine.MakeCurrent();
    }

    public void Dispose()
    {
        _current.Dispose();
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void SecondSpawnPointListLeavesTheFirstRegistered()
    {
        var first = new GameObject("Spawns A").AddComponent<SpawnPointPositions>();
        _engine.RunFrames(1);
        var second = new GameObject("Spawns B").AddComponent<SpawnPointPositions>();
        _engine.RunFrames(2);
        Assert.Same(first, SpawnPointPositions.getInstance());
        Assert.NotSame(second, SpawnPointPositions.getInstance());
    }

    [Fact]
    public void SpawnPointSlotFreedWhenTheOwnerGoes()
    {
        var first = new GameObject("Spawns A").AddComponent<SpawnPointPositions>();
        _engine.RunFrames(1);
        GameObject.Destroy(first.gameObject);
        _engine.RunFrames(1);
        var next = new GameObject("Spawns B").AddComponent<SpawnPointPositions>();
        _engine.RunFrames(1);
        Assert.Same(next, SpawnPointPositions.getInstance());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void RandomMaterialNeverDrawsTheFirst(int count)
    {
        var mats = Enumerable.Range(0, count).Select(i => new Material("m" + i)).ToList();
        var go = new GameObject("Smoke");
        var particles = go.AddComponent<ParticleSystem>();
        var selector = go.AddComponent<RandomMaterialSelector>(s => s.materials = mats);
        var drawn = new HashSet<Material>();
        for (int i = 0; i < 200; i++)
        {
            selector.enabled = false;
            selector.enabled = true;
            drawn.Add(particles.material!);
        }
        Assert.DoesNotContain(mats[0], drawn);
        Assert.Equal(mats.Skip(1).ToHashSet(), drawn);
    }

    [Fact]
    public void TrafficVehicleStandsDownForThirtySeconds()
    {
        var holder = new GameObject("Traffic").AddComponent<TrafficHolder>();
        var car = new GameObject("Taxi");
        car.transform.SetParent(holder.transform);
        _engine.RunFrames(1);
        holder.toggleExplosion(car);
        Assert.False(car.activeSelf);
        _engine.RunFrames(50 * 29, 1 / 50f);
        Assert.False(car.activeSelf);
        _engine.RunFrames(50 * 2, 1 / 50f);
        Assert.True(car.activeSelf);
    }

    [Fact]
    public void LookAtCameraTurnsOnlyAboutTheVertical()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(10, 50, 10);
        var sign = new GameObject("Sign");
        sign.AddComponent<LookAtCamera>();
        _engine.RunFrames(2);
        Vector3 f = sign.transform.forward;
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 3);
    }
}
