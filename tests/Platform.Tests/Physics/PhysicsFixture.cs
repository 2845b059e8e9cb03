using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Physics;

/// <summary>A headless engine with a fixed clock in its own data folder.</summary>
public sealed class PhysicsFixture : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-physics");

    public Engine Engine => _test.Engine;

    /// <summary>Runs frames of 1/50 s, so each frame is exactly one physics step.</summary>
    public void Steps(int n) => Engine.RunFrames(n, 1f / 50f);

    public void Dispose() => _test.Dispose();
}
