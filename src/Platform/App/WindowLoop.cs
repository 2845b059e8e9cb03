/*
 * Runs the game in a raylib window and measures what its frames cost. After the window opens and a
 * renderer and input backend are attached, each pass of the loop handles window changes, starts
 * the run plan's frame, ticks the engine, then records the cost. The timings read from the
 * renderer belong to the tick just finished, so they are collected after it. With a script, the
 * input backend is wrapped so that the script's pointer position outlasts the polling of the real
 * mouse. On a normal exit the game is paused first, then the renderer is disposed, then the window
 * closes.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Rendering;
using Rl = Raylib_cs;

namespace Motorworld.Platform.App;

/// <summary>The windowed main loop: a resizable 1280×720 window at 60 frames a second.</summary>
internal static class WindowLoop
{
    /// <summary>
    /// Average throws on an empty sequence, which happens when the loop ends before its first tick.
    /// </summary>
    static double Avg<T>(Queue<T> q, Func<T, double> f) => q.Count == 0 ? 0 : q.Average(f);

    /// <summary>Switches between windowed, borderless and fullscreen and resizes the window as the game asked.</summary>
    static void ApplyWindowRequest(Engine engine, ref WindowMode applied)
    {
        if (engine.GetService<WindowControl>() is not { pending: true } w) return;
        // The raylib calls are toggles, so each is made only when a mode is really left or
        // entered, and the old mode is left first. Going from Fullscreen to Borderless, for
        // instance, toggles fullscreen off here and borderless on further down.
        if (applied == WindowMode.Fullscreen && w.mode != WindowMode.Fullscreen) Rl.Raylib.ToggleFullscreen();
        if (applied == WindowMode.Borderless && w.mode != WindowMode.Borderless) Rl.Raylib.ToggleBorderlessWindowed();
        if (w.mode == WindowMode.Windowed) Rl.Raylib.SetWindowSize(w.width, w.height);
        if (w.mode == WindowMode.Fullscreen && applied != WindowMode.Fullscreen)
        {
            // The size is set before the toggle so that fullscreen is entered at the requested
            // resolution.
            Rl.Raylib.SetWindowSize(w.width, w.height);
            Rl.Raylib.ToggleFullscreen();
        }
        if (w.mode == WindowMode.Borderless && applied != WindowMode.Borderless) Rl.Raylib.ToggleBorderlessWindowed();
        // Kept by the caller between frames; the next request compares against it to decide which
        // toggles to make.
        applied = w.mode;
        w.Applied();
    }

    /// <summary>
    /// Returns 1 when no window could be opened and 0 after a run that ended normally; an exception
    /// from the loop passes through once the window is closed.
    /// </summary>
    public static int Run(Engine engine, RunPlan run, bool uncapped = false, WindowStats? stats = null)
    {
        // The trace level and the config flags must be set before InitWindow, which logs and
        // creates the window according to them.
        Rl.Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("MW_GLINFO") is null ? Rl.TraceLogLevel.Warning : Rl.TraceLogLevel.Info);
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.InitWindow(1280, 720, "Motorworld");
        if (!Rl.Raylib.IsWindowReady())
        {
            engine.Log.Error("Could not open a window (is a display available?); run with --headless instead.");
            return 1;
        }
        try
        {
            Rl.Raylib.SetWindowMinSize(320, 180);
            Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null); // Escape belongs to the game
            // A target of 0 turns off raylib's frame limiter.
            Rl.Raylib.SetTargetFPS(uncapped ? 0 : engine.Time.targetFrameRate);
            RaylibRenderer renderer = RaylibRenderer.Attach(engine);
            engine.Input.Backend = run.Script is null ? new RaylibInputBackend() : new ScriptedInputBackend(new RaylibInputBackend(), run.Script);
            bool minimised = false;
            WindowMode windowMode = WindowMode.Windowed;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var recent = new Queue<double>(); // frame times of the last two seconds, for the closing line
            var recentWorld = new Queue<(double world, double overlay, double render)>();
            for (long frame = 0; ; frame++)
            {
                if (Rl.Raylib.WindowShouldClose()) break;
                bool nowMinimised = Rl.Raylib.IsWindowMinimized();
                // The engine hears of a pause only when the minimised state changes, not on each
                // frame.
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    engine.SetPaused(minimised);
                }
                ApplyWindowRequest(engine, ref windowMode);
                // Read after the window request, so this tick sees a size changed by the request
                // or by the user.
                engine.Screen.width = Rl.Raylib.GetScreenWidth();
                engine.Screen.height = Rl.Raylib.GetScreenHeight();
                // The result is acted on only after the tick, so the final frame is still updated
                // and measured.
                bool last = run.BeginFrame(engine, frame, renderer.TakeScreenshot);
                // A fixed step from the plan wins over measured time; otherwise frame 0, with no
                // earlier frame to measure, gets 1/60 s.
                float dt = run.FixedDt ?? (frame == 0 ? 1f / 60f : Rl.Raylib.GetFrameTime());
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Tick(dt);
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                stats?.Add(frame, ms, renderer, GC.GetAllocatedBytesForCurrentThread() - bytes0);
                recent.Enqueue(ms);
                recentWorld.Enqueue((renderer.LastWorldMilliseconds, renderer.LastOverlayMilliseconds, renderer.LastRenderMilliseconds));
                // Both queues are trimmed together so that their averages cover the same frames;
                // 120 frames are two seconds only at 60 frames a second.
                if (recent.Count > 120) { recent.Dequeue(); recentWorld.Dequeue(); }
                if (last || engine.QuitRequested) break;
            }
            engine.SetPaused(true); // before the window goes, so the game can save
            double seconds = clock.Elapsed.TotalSeconds;
            engine.Log.Info($"Motorworld stopped after {engine.Time.frameCount} frames ({engine.Time.frameCount / Math.Max(seconds, 1e-3):0.0} frames per second drawn; " +
                $"the last {recent.Count} frames took {(recent.Count > 0 ? recent.Average() : 0):0.0} ms each to update and draw " +
                $"({Avg(recentWorld, x => x.render):0.0} ms drawing: {Avg(recentWorld, x => x.world):0.0} issuing the 3D pass, " +
                $"{Avg(recentWorld, x => x.overlay):0.0} the canvases, the rest waiting for the driver); " +
                $"last frame {renderer.LastDrawCalls} mesh draws of {renderer.LastTriangles} triangles)");
            // The engine lets go of the renderer before it is disposed, and both happen before the
            // finally block closes the window, while the graphics context still exists.
            engine.Renderer = null;
            renderer.Dispose();
            return 0;
        }
        finally
        {
            Rl.Raylib.CloseWindow();
        }
    }
}

/// <summary>Frame costs of a windowed run, counted from frame <see cref="WarmupFrames"/> on.</summary>
public sealed class WindowStats
{
    /// <summary>Frames not counted (uploads, first chunk builds, shader compiles).</summary>
    public int WarmupFrames { get; init; } = 60;

    public int Frames { get; private set; }
    public double TotalMilliseconds { get; private set; }
    public double WorldMilliseconds { get; private set; }
    public double OverlayMilliseconds { get; private set; }
    public double WorstMilliseconds { get; private set; }
    public int LastDrawCalls { get; private set; }
    public long LastTriangles { get; private set; }

    public double MillisecondsPerFrame => Frames == 0 ? 0 : TotalMilliseconds / Frames;
    public double WorldMillisecondsPerFrame => Frames == 0 ? 0 : WorldMilliseconds / Frames;
    public double OverlayMillisecondsPerFrame => Frames == 0 ? 0 : OverlayMilliseconds / Frames;
    /// <summary>
    /// Derived from tick time alone: 100 counted frames totalling 500 ms give 200.
    /// </summary>
    public double FramesPerSecond => TotalMilliseconds <= 0 ? 0 : Frames * 1000.0 / TotalMilliseconds;

    /// <summary>Bytes a counted frame allocated on the main loop's thread, on average.</summary>
    public double BytesPerFrame => Frames == 0 ? 0 : AllocatedBytes / (double)Frames;

    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// Call once per frame, after the tick; the renderer's timings are overwritten by later frames.
    /// </summary>
    internal void Add(long frame, double ms, RaylibRenderer renderer, long allocated)
    {
        // Draw counts are stored during warm-up too, as they describe the latest frame rather than
        // a total.
        LastDrawCalls = renderer.LastDrawCalls;
        LastTriangles = renderer.LastTriangles;
        // Frames number from 0, so with the default of 60 a run of 100 frames counts 40, frames 60
        // to 99.
        if (frame < WarmupFrames) return;
        Frames++;
        TotalMilliseconds += ms;
        WorldMilliseconds += renderer.LastWorldMilliseconds;
        OverlayMilliseconds += renderer.LastOverlayMilliseconds;
        WorstMilliseconds = Math.Max(WorstMilliseconds, ms);
        AllocatedBytes += allocated;
    }
}

/// <summary>
/// The window's devices with a script's pointer on top: after a pointer command the script holds the
/// primary pointer until the real mouse moves or one of its buttons is pressed.
/// </summary>
internal sealed class ScriptedInputBackend(IInputBackend inner, InputScript script) : IInputBackend
{
    public void Poll(InputState state)
    {
        // The real devices are polled first, so that the script's pointer can overwrite the mouse
        // position they reported.
        inner.Poll(state);
        if (script.PointerOverride is not (Vector2 position, bool held)) return;
        bool mouseUsed = Rl.Raylib.GetMouseDelta() != Vector2.Zero ||
            Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left) || Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Right);
        // Dropping the override leaves the real mouse state from the inner poll in force until a
        // later pointer command sets a new one.
        if (mouseUsed) script.PointerOverride = null;
        else state.SetPointer(position, held);
    }
}
