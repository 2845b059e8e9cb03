using Motorworld.Platform.Core;
using Motorworld.Scenes;

namespace Motorworld.Game.Tests.World;

/// <summary>One built world shared by the scene data checks (building it takes about a second).</summary>
public sealed class WorldFixture : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-world").FullName;

    public Engine Engine { get; }
    public OpenWorldScene.Built Built { get; }
    public double BuildSeconds { get; }

    public WorldFixture()
    {
        Engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        Engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
        Engine.RunFrames(2);
        BuildSeconds = sw.Elapsed.TotalSeconds;
        Built = OpenWorldScene.LastBuilt(Engine) ?? throw new InvalidOperationException("The world was not built.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
