using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

/// <summary>A headless engine on a fresh temporary data folder, current on the test thread.</summary>
public sealed class EngineFixture : IDisposable
{

    public EngineFixture(string? dataDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mw-core-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions { Headless = true, DataDir = DataDir, Seed = 1, LogToConsole = false });
    }

    public Engine Engine { get; }
    public string DataDir { get; }

    /// <summary>Closes the engine but keeps the data folder (for tests that start a second run on it).</summary>
    public void Close()
    {
        Engine.Dispose();
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes every callback it receives, tagged with its object's name, into a shared list.</summary>
public sealed class Recorder : Component
{
    public List<string> log = [];

    void Note(string what) => log.Add($"{gameObject.name}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
