using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Physics;

/// <summary>A headless engine with a fixed clock in its own data folder, made current for the test.</summary>
public sealed class PhysicsFixture : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-physics-" + Guid.NewGuid().ToString("N"));

    public PhysicsFixture()
    {
        Engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
    }

    public Engine Engine { get; }

    /// <summary>Runs frames of 1/50 s, so each frame is exactly one physics step.</summary>
    public void Steps(int n) => Engine.RunFrames(n, 1f / 50f);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
