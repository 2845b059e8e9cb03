/*
 * Benchmarks the open world in three ways: loading it, simulating it without a window, and drawing
 * it in one. Each case builds an engine with a temporary data folder, registers and loads the same
 * scene, and removes the folder after the engine is disposed. The drawing cases share
 * WorldBench.Run and differ in their Set method, which places the camera and sets the weather
 * before frames are timed.
 */
using Motorworld.Vehicles;
using Motorworld.Platform.Mathematics;
using System.Numerics;
using System.Diagnostics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.World.Traffic;
using Motorworld.Platform.World.Weather;
using Motorworld.Scenes;
using Motorworld.Scenes.World;

namespace Motorworld.Bench;

/// <summary>Loading the whole world: seconds from the start of the load to its first frame against 3 s, and the memory it holds.</summary>
public sealed class WorldLoadBench : BenchCase
{
    public override string Name => "world-load";
    public override int Order => 30;

    public override BenchResult Run()
    {
        string dir = WorldBench.TempDir();
        try
        {
            long before = Process.GetCurrentProcess().WorkingSet64;
            // Started before the engine is created, so the time covers engine start-up, the scene
            // load and the first frame.
            var sw = Stopwatch.StartNew();
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
                engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
                engine.RunFrames(1);
            }
            double seconds = sw.Elapsed.TotalSeconds;
            GC.Collect();
            // The engine is still alive here, so the collection leaves the loaded world in the
            // figure.
            long managed = GC.GetTotalMemory(true);
            long working = Process.GetCurrentProcess().WorkingSet64;
            // Only time enters the ratio: 2.4 s gives 0.8. The memory figures are printed but
            // cannot make the case miss its goal.
            return new BenchResult(seconds / 3.0,
                $"{seconds:0.00} s to the first frame (goal 3 s); {managed / 1048576.0:0} MB managed, {working / 1048576.0:0} MB working set " +
                $"({(working - before) / 1048576.0:0} MB for the world; goal under 1024 MB)", Goal: 1.0);
        }
        finally { WorldBench.Delete(dir); }
    }
}

/// <summary>The world simulated headless with its traffic around a point in the city: cost of a frame against 16.7 ms.</summary>
public sealed class WorldSimulationBench : BenchCase
{
    public override string Name => "world-sim-headless";
    public override int Order => 31;

    public override BenchResult Run()
    {
        string dir = WorldBench.TempDir();
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
                engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
                OpenWorldScene.Built built = OpenWorldScene.LastBuilt(engine)!;
                built.freeCamera.GetComponent<WorldTour>()!.Show(0);
                // Lets the scene run at the new viewpoint before the cars are counted; the count
                // in the report is a snapshot from before the measurement.
                engine.RunFrames(30);
                int cars = built.trafficSystems.Sum(t => t.GetComponent<TrafficSystem>()!.activeCars);
                FrameMeasure m = Program.Measure(() => engine.Tick(1f / 60f), warmup: 120, frames: 600);
                // A goal of 0.1 allows about 1.67 ms per frame.
                return BenchResult.FrameCost(m, goal: 0.1, detail: $" with {cars} traffic cars");
            }
        }
        finally { WorldBench.Delete(dir); }
    }
}

/// <summary>The world drawn at 1280×720 from over the city at noon (the most geometry in view).</summary>
public sealed class DrawOpenWorldNoonBench : WorldBench
{
    public override string Name => "draw-openworld-city-noon-1280x720";
    protected override void Set(WorldTour tour, WeatherManager weather) => tour.Show(0);
}

/// <summary>
/// The world drawn at 1280×720 in the city street at night in the rain (beams, windows, rain streaks, wet roads),
/// with a police car in view, headlights and flashing light bar on: the spot lights at work. Goal 0.8 of the budget.
/// </summary>
public sealed class DrawOpenWorldRainNightBench : WorldBench
{
    public override string Name => "draw-openworld-rain-night-1280x720";

    protected override double Goal => 0.8;

    protected override void Set(WorldTour tour, WeatherManager weather)
    {
        tour.Show(3);
        weather.SetWeatherImmediate(WeatherKind.Rain);
        weather.SetTime(22, 0);
        Engine engine = tour.Engine;
        Transform eye = tour.freeCamera!.transform;
        // Height is dropped before normalising, so the car stands 14 units ahead however far the
        // camera tilts: a forward of (0, -0.6, 0.8) becomes (0, 0, 1).
        Vector3 at = eye.position + (eye.forward with { Y = 0 }).Normalized() * 14f;
        // Replaces the camera's height with the ground height at that spot, plus clearance for the
        // car to settle.
        at.Y = OpenWorldScene.LastBuilt(engine)!.heightField.SampleHeight(at.X, at.Z) + 0.6f;
        // First throws if the catalogue has no name with this prefix, and the case is then
        // reported as failed.
        int police = VehicleCatalogue.Definitions.First(d => d.name.StartsWith("Police", StringComparison.Ordinal)).uniqueID;
        // A yaw of 180 degrees from the camera would turn the car straight back along the view;
        // 150 leaves it 30 degrees off that line.
        GameObject car = VehicleCatalogue.Find(police)!.Instantiate(engine, at, Rot.Euler(0f, eye.eulerAngles.Y + 150f, 0f));
        Vehicle v = car.GetComponent<Vehicle>()!;
        v.vehicleLights?.turnOnOffLights();
        v.toggleSiren();
    }
}

/// <summary>
/// Loads the world, lets the subclass set the view, then times 300 frames in a real window. Being
/// abstract, it is not picked up as a case itself. Its subclasses share one order number, so they
/// run by name.
/// </summary>
public abstract class WorldBench : BenchCase
{
    public override int Order => 32;

    protected abstract void Set(WorldTour tour, WeatherManager weather);

    /// <summary>The share of the frame budget the case must stay under.</summary>
    protected virtual double Goal => 1.0;

    public override BenchResult Run()
    {
        // A NaN ratio makes Program print the summary alone and not count a failure, so a machine
        // without a display can still pass the whole run.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
            return new BenchResult(double.NaN, "skipped: no display (run under xvfb-run)");
        string dir = TempDir();
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
                engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
                OpenWorldScene.Built built = OpenWorldScene.LastBuilt(engine)!;
                Set(built.freeCamera.GetComponent<WorldTour>()!, built.weather);
                // Runs after Set, so the new view and weather have been through two updates before
                // timing starts.
                engine.RunFrames(2);
            }
            WindowStats? s = GameHost.MeasureWindowed(engine, frames: 300);
            if (s is null) return new BenchResult(double.NaN, "skipped: no window could be opened");
            GC.Collect();
            // The ratio is checked against the subclass's goal: 0.8 allows about 13.3 ms per
            // frame, 1.0 the full 16.7 ms.
            return new BenchResult(s.MillisecondsPerFrame / Program.FrameBudgetMs,
                $"{s.MillisecondsPerFrame:0.00} ms per frame ({s.FramesPerSecond:0} drawn per second against 60, worst {s.WorstMilliseconds:0.0} ms, {s.BytesPerFrame:0} bytes allocated per frame, 3D pass issued in {s.WorldMillisecondsPerFrame:0.00} ms, " +
                $"{s.LastDrawCalls} mesh draws of {s.LastTriangles / 1000.0:0.0}k triangles)", Goal: Goal);
        }
        finally { Delete(dir); }
    }

    public static string TempDir() => Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Cleanup errors are swallowed so that a locked or missing folder does not replace the result
    /// of the case. Call it after the engine is disposed.
    /// </summary>
    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
