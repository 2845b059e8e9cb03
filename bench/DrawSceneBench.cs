/*
 * Times the drawing of a registered game scene in a real window. The base class registers the
 * scenes, loads the one its subclass names, lets the game host draw 300 frames and scores the mean
 * frame time against the frame budget. Without a display or window it reports a skipped result
 * instead of failing.
 */
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Scenes;

namespace Motorworld.Bench;

/// <summary>The menu drawn in a 1280×720 window without the frame cap: mostly canvases over a small 3D stage.</summary>
public sealed class DrawMenuBench : DrawSceneBench
{
    public override string Name => "draw-menu-1280x720";
    protected override string Scene => "Menu";
}

/// <summary>Every kind of widget on one screen: the cost of the canvases alone.</summary>
public sealed class DrawUiGalleryBench : DrawSceneBench
{
    public override string Name => "draw-uigallery-1280x720";
    protected override string Scene => Platform.UI.UiGallery.Name;
}

public abstract class DrawSceneBench : BenchCase
{
    public override int Order => 13;
    protected abstract string Scene { get; }

    public override BenchResult Run()
    {
        // Checked before an engine or directory is created. NaN marks a result without a score.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null)
            return new BenchResult(double.NaN, "skipped: no display (run under xvfb-run)");
        string dir = WorldBench.TempDir();
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = false, DataDir = dir, Seed = 1, LogToConsole = false });
            {
                // Scenes are loaded by name, so they must be registered first.
                SceneList.Register(engine);
                engine.Scenes.LoadSceneNow(Scene);
            }
            WindowStats? s = GameHost.MeasureWindowed(engine, frames: 300);
            if (s is null) return new BenchResult(double.NaN, "skipped: no window could be opened");
            GC.Collect();
            // The score is a share of the frame budget, and the goal of 0.5 means half of it.
            return new BenchResult(s.MillisecondsPerFrame / Program.FrameBudgetMs,
                $"{s.MillisecondsPerFrame:0.00} ms per frame ({s.FramesPerSecond:0} drawn per second, worst {s.WorstMilliseconds:0.0} ms, {s.BytesPerFrame:0} bytes allocated per frame, " +
                $"3D pass issued in {s.WorldMillisecondsPerFrame:0.00} ms, canvases in {s.OverlayMillisecondsPerFrame:0.00} ms)", Goal: 0.5);
        }
        finally { WorldBench.Delete(dir); }
    }
}
