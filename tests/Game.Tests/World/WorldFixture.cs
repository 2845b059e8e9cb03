/*
 * Builds the open world once and shares its engine and built data with the tests of a class
 * through xUnit's class fixture, so a test that changes the world leaves the change for the tests
 * after it.
 */
using Motorworld.Platform.Core;
using Motorworld.Scenes;

namespace Motorworld.Game.Tests.World;

/// <summary>One built world shared by the scene data checks (building it takes about a second).</summary>
public sealed class WorldFixture : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-world");

    public Engine Engine => _test.Engine;
    public OpenWorldScene.Built Built { get; }
    public double BuildSeconds { get; }

    public WorldFixture()
    {
        Engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
        Engine.RunFrames(2);
        // The time covers the load and the first two frames.
        BuildSeconds = sw.Elapsed.TotalSeconds;
        Built = OpenWorldScene.LastBuilt(Engine) ?? throw new InvalidOperationException("The world was not built.");
    }

    public void Dispose() => _test.Dispose();
}
