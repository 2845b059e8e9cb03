using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests;

/// <summary>A headless engine over a temporary data folder, current on the test's thread, removed afterwards.</summary>
public abstract class HeadlessEngine : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-platform").FullName;

    protected HeadlessEngine()
    {
        engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
    }

    protected Engine engine { get; }

    protected string DataDir => _dir;

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
