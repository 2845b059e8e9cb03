using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.Tests.UI;

/// <summary>A headless engine (1280×720 window) with one scaled canvas.</summary>
public sealed class UiFixture : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-ui");

    public UiFixture()
    {
        canvas = UiFactory.Canvas(engine, "Canvas");
        ui = engine.Service<UiSystem>();
    }

    public Engine engine => _test.Engine;
    public Canvas canvas { get; }
    public UiSystem ui { get; }
    public Transform root => canvas.transform;

    /// <summary>Window pixels of a reference-unit point, for the 2/3 scale of a 1280×720 window.</summary>
    public static Vector2 Px(float x, float y) => new Vector2(x, y) * (2f / 3f);

    /// <summary>Sets a pointer for the next frame and runs that frame.</summary>
    public void Pointer(int id, Vector2 at, bool held)
    {
        engine.Input.SetPointer(id, at, held);
        engine.RunFrames(1);
    }

    public void Dispose() => _test.Dispose();
}
