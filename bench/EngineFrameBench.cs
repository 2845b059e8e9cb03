/*
 * Measures a frame of a headless engine whose scene holds 2,000 moving objects. Run registers a
 * scene builder, loads it, then times 1,200 ticks through Program.Measure after 120 warm-up ticks.
 * Each object runs its Update and three endless coroutines, so component updates and coroutine
 * scheduling are both in the measured cost.
 */
using System.Collections;
using Motorworld.Platform.Core;

namespace Motorworld.Bench;

/// <summary>The headless engine with 2,000 objects, each with a per-frame update and timed routines.</summary>
public sealed class EngineFrameBench : BenchCase
{
    public override string Name => "engine-2000-objects";
    public override int Order => 0;

    public override BenchResult Run()
    {
        // A fresh GUID gives each run its own data folder. The engine is declared inside the try,
        // so it is disposed before the finally block deletes that folder.
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                engine.Scenes.Register("Bench", _ =>
                {
                    for (int i = 0; i < 2000; i++)
                    {
                        var go = new GameObject(engine, "Mover " + i);
                        // Lays the objects out as a grid of 50 columns and 40 rows; the integer
                        // division picks the row, so i = 137 lands at (37, 0, 2).
                        go.transform.position = new System.Numerics.Vector3(i % 50, 0, i / 50);
                        go.AddComponent<Mover>();
                    }
                });
                engine.Scenes.LoadSceneNow("Bench");
            }
            FrameMeasure m = Program.Measure(() => engine.Tick(1f / 60f), warmup: 120, frames: 1200);
            return BenchResult.FrameCost(m, goal: 0.05);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Moves every frame; one routine ticks each frame, one waits in game seconds, one in real seconds.</summary>
    sealed class Mover : Component
    {
        float _phase;
        public int pulses;

        protected override void Start()
        {
            // The start phase depends on X only, so objects in one column bob together and
            // neighbouring columns are 0.1 radians apart.
            _phase = transform.position.X * 0.1f;
            StartCoroutine(EveryFrame());
            StartCoroutine(Pulse());
            StartCoroutine(RealPulse());
        }

        protected override void Update()
        {
            _phase += Engine.Time.deltaTime;
            System.Numerics.Vector3 p = transform.position;
            transform.position = p with { Y = MathF.Sin(_phase) };
        }

        IEnumerator EveryFrame()
        {
            while (true)
            {
                transform.Rotate(0f, 30f * Engine.Time.deltaTime, 0f);
                yield return null;
            }
        }

        IEnumerator Pulse()
        {
            // One wait object serves every round of the loop, so the routine allocates no new one
            // per pulse.
            var wait = new WaitForSeconds(0.25f);
            while (true)
            {
                pulses++;
                yield return wait;
            }
        }

        IEnumerator RealPulse()
        {
            var wait = new WaitForSecondsRealtime(0.5f);
            while (true) yield return wait;
        }
    }
}
