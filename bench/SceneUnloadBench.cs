using System.Diagnostics;
using Motorworld.Platform.Core;

namespace Motorworld.Bench;

/// <summary>
/// Unloading a scene of 40,000 objects against one of 4,000: the cost per object of the larger over the smaller.
/// Linear unloading keeps the ratio near 1; a cost that grows with the scene shows as a ratio near 10.
/// </summary>
public sealed class SceneUnloadBench : BenchCase
{
    public override string Name => "scene-unload-linear";
    public override int Order => 5;

    public override BenchResult Run()
    {
        double small = PerObject(4_000), large = PerObject(40_000);
        return new BenchResult(large / small,
            $"{small * 1000:0.00} µs per object unloading 4,000, {large * 1000:0.00} µs per object unloading 40,000", Goal: 2.0);
    }

    /// <summary>Milliseconds per object to replace a scene of <paramref name="count"/> objects by an empty one.</summary>
    static double PerObject(int count)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            engine.Scenes.Register("Full", scene =>
            {
                Transform? group = null;
                for (int i = 0; i < count; i++)
                {
                    // Half the objects are roots, half children; every tenth is tagged and updates.
                    var go = new GameObject(scene.Engine, "Object " + i);
                    if (i % 2 == 1 && group is not null) go.transform.SetParent(group);
                    else group = go.transform;
                    if (i % 10 == 0)
                    {
                        go.tag = "Thing";
                        go.AddComponent<Spinner>();
                    }
                    else go.AddComponent<Marker>();
                }
            });
            engine.Scenes.Register("Empty", _ => { });
            engine.Scenes.LoadSceneNow("Full");
            engine.RunFrames(3);
            var sw = Stopwatch.StartNew();
            engine.Scenes.LoadSceneNow("Empty");
            engine.RunFrames(1);
            return sw.Elapsed.TotalMilliseconds / count;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    sealed class Marker : Component;

    sealed class Spinner : Component
    {
        protected override void Start() => StartCoroutine(Spin());

        protected override void Update() => transform.Rotate(0f, 1f, 0f);

        System.Collections.IEnumerator Spin()
        {
            while (true) yield return null;
        }
    }
}
