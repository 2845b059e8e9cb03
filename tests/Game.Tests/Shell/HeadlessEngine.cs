using Motorworld.Platform.Core;

namespace Motorworld.Game.Tests.Shell;

/// <summary>A headless engine over a temporary data folder, current on the test's thread, removed afterwards.</summary>
public abstract class HeadlessEngine : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-game").FullName;

    protected HeadlessEngine()
    {
        engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
    }

    protected Engine engine { get; }

    protected string DataDir => _dir;

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> more have passed.</summary>
    protected void RunSeconds(float seconds, float dt = 0.05f) => engine.RunFrames((int)MathF.Round(seconds / dt), dt);

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
