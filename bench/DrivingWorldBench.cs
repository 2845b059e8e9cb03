/*
 * Measures the open world with the W key held, once headless and once drawn in a window. The
 * headless case loads the scene asynchronously, ticks until the player's vehicle exists, then
 * times engine ticks directly. The windowed case loads the scene at once and leaves the frame loop
 * to the game host, scoring the mean frame time against the frame budget.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Bench;

/// <summary>The world scene headless with the player's vehicle spawned, the driving screen over it and gas held.</summary>
public sealed class DrivingWorldBench : BenchCase
{
    public override string Name => "world-driving-screen";
    public override int Order => 20;

    public override BenchResult Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                SceneList.Register(engine);
                engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
                // The asynchronous load advances only as the engine ticks, so this loop drives it,
                // for at most 600 ticks or ten simulated seconds. The null-conditional covers
                // ticks in which the scene manager does not exist yet.
                for (int i = 0; i < 600 && SceneManagerCustom.getInstance(engine)?.currentVehicle is null; i++) engine.Tick(1f / 60f);
                // Stops the benchmark here, because without a vehicle the timing would describe a
                // different, cheaper scene.
                if (SceneManagerCustom.getInstance(engine)?.currentVehicle is null) throw new InvalidOperationException("No vehicle was spawned.");
                // Pressed once and not released, so the key stays down through warm-up and
                // measurement.
                engine.Input.PressKey(Key.W);
            }
            // Two simulated seconds of driving go unmeasured, followed by twenty that are timed.
            FrameMeasure m = Program.Measure(() => engine.Tick(1f / 60f), warmup: 120, frames: 1200);
            return BenchResult.FrameCost(m, goal: 0.1);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The same world and driving screen drawn in a 1280×720 window without the frame cap, gas held. Needs a
/// display (run it under xvfb-run); the cost is the whole frame against 16.7 ms, so 1.0 is 60 frames a second.
/// </summary>
public sealed class DrivingWorldWindowedBench : BenchCase
{
    public override string Name => "draw-world-driving-screen-1280x720";
    public override int Order => 21;

    public override BenchResult Run()
    {
        // Returns a skipped result before creating anything when Linux has no display to open a
        // window on.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
            return new BenchResult(double.NaN, "skipped: no display (run under xvfb-run)");
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                SceneList.Register(engine);
                engine.Scenes.LoadSceneNow(SceneList.OpenWorld);
                // The key goes down before the game host starts its loop, so it is held from the
                // first drawn frame.
                engine.Input.PressKey(Key.W);
            }
            Platform.App.WindowStats? s = Platform.App.GameHost.MeasureWindowed(engine, frames: 600);
            if (s is null) return new BenchResult(double.NaN, "skipped: no window could be opened");
            GC.Collect();
            // A mean equal to the frame budget scores 1.0, the goal; half the budget scores 0.5.
            return new BenchResult(s.MillisecondsPerFrame / Program.FrameBudgetMs,
                $"{s.MillisecondsPerFrame:0.00} ms per frame ({s.FramesPerSecond:0} drawn per second, worst {s.WorstMilliseconds:0.0} ms, {s.BytesPerFrame:0} bytes allocated per frame)", Goal: 1.0);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
