using Motorworld.Platform.Core;

namespace Motorworld.TestSupport;

/// <summary>A headless engine (fixed seed, no console output) over a fresh temporary data folder, removed with it.</summary>
public sealed class TestEngine : IDisposable
{
    bool _closed;

    /// <param name="dataDir">The data folder; a fresh temporary one when null. Either is removed on dispose.</param>
    public TestEngine(int seed = 1, string? dataDir = null, string prefix = "mw-test")
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory(prefix + "-").FullName;
        Engine = new Engine(new EngineOptions { Headless = true, DataDir = DataDir, Seed = seed, LogToConsole = false });
    }

    public Engine Engine { get; }

    public string DataDir { get; }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> more have passed.</summary>
    public void RunSeconds(float seconds, float dt = 0.05f) => Engine.RunFrames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Closes the engine but keeps the data folder (for a second run on it).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Engine.Dispose();
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test class over one <see cref="TestEngine"/>, made for each test.</summary>
public abstract class HeadlessEngine : IDisposable
{
    readonly TestEngine _test = new();

    protected Engine engine => _test.Engine;

    protected string DataDir => _test.DataDir;

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> more have passed.</summary>
    protected void RunSeconds(float seconds, float dt = 0.05f) => _test.RunSeconds(seconds, dt);

    public void Dispose()
    {
        _test.Dispose();
        GC.SuppressFinalize(this);
    }
}
