using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

/// <summary>A headless engine on a fresh temporary data folder (or a given one, for a second run on it).</summary>
public sealed class EngineFixture(string? dataDir = null) : IDisposable
{
    readonly TestEngine _test = new(dataDir: dataDir, prefix: "mw-core");

    public Engine Engine => _test.Engine;
    public string DataDir => _test.DataDir;

    /// <summary>Closes the engine but keeps the data folder (for tests that start a second run on it).</summary>
    public void Close() => _test.Close();

    public void Dispose() => _test.Dispose();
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
