using System.Diagnostics;
using System.Text;
using Motorworld.Platform.Core;
using Motorworld.Platform.Core.Files;
using Motorworld.Platform.UI;

namespace Motorworld.Platform.App;

/// <summary>
/// Runs the game: reads the command line, creates the engine, lets the game register its scenes, loads
/// the first one and runs the main loop in a window or headless.
/// </summary>
public static class GameHost
{
    /// <summary>Exit code for a bad command line, script or data folder.</summary>
    public const int UsageError = 2;

    /// <summary>Runs to the end and returns the process exit code.</summary>
    public static int Run(string[] args, Action<Engine> registerScenes, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        HostOptions? options = HostOptions.Parse(args, out string? error);
        if (options is null)
        {
            stderr.WriteLine(PrintableText.Escape(error ?? ""));
            stderr.WriteLine(HostOptions.Usage);
            return UsageError;
        }
        if (options.Help)
        {
            stdout.WriteLine(HostOptions.Usage);
            return 0;
        }
        InputScript? script = null;
        if (options.ScriptPath is string path)
        {
            FileReadResult read = SafeFile.Read(path);
            if (!read.Ok)
            {
                stderr.WriteLine(PrintableText.Escape($"Cannot read script '{path}': {read.Fault}."));
                return UsageError;
            }
            try { script = InputScript.Parse(new UTF8Encoding(false).GetString(read.Bytes)); }
            catch (ScriptParseException e)
            {
                stderr.WriteLine(PrintableText.Escape($"Script '{path}' {e.Message}"));
                return UsageError;
            }
        }

        string dataDir;
        try { dataDir = Path.GetFullPath(options.DataDir ?? Engine.DefaultDataPath()); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine(PrintableText.Escape($"Cannot use the data folder '{options.DataDir}': {e.Message}"));
            return UsageError;
        }
        using DataFolderLock? folderLock = DataFolderLock.Acquire(dataDir, out string fault);
        if (folderLock is null)
        {
            stderr.WriteLine(PrintableText.Escape($"Cannot use the data folder '{dataDir}': {fault}."));
            return UsageError;
        }

        using var engine = new Engine(new EngineOptions { Headless = options.Headless, DataDir = dataDir, Seed = options.Seed });
        if (engine.Log.FileFault is string logFault)
        {
            stderr.WriteLine(PrintableText.Escape($"Cannot use the data folder '{dataDir}': log.txt cannot be opened: {logFault}"));
            return UsageError;
        }
        script?.Watch(engine.Log);
        engine.Log.Info($"Motorworld starting ({(options.Headless ? "headless" : "windowed")}), data folder {engine.DataPath}");
        try
        {
            // The UI service brings the key map, through which scripts press named buttons.
            engine.Service<UiSystem>();
            // The game reads its own options (the session to host or join) from here.
            engine.AddService(options);
            registerScenes(engine);
            if (engine.Scenes.SceneNames.Count == 0)
            {
                engine.Log.Error("No scenes are registered.");
                return 1;
            }
            if (options.Scene is not null && !engine.Scenes.SceneNames.Contains(options.Scene))
            {
                stderr.WriteLine(PrintableText.Escape($"No scene named '{options.Scene}'. Scenes: {string.Join(", ", engine.Scenes.SceneNames)}"));
                return UsageError;
            }
            if (options.Scene is not null) engine.Scenes.LoadSceneAsync(options.Scene);
            else engine.Scenes.LoadSceneAsync(0);
            var run = new RunPlan(options, script);
            return options.Headless ? RunHeadless(engine, run) : WindowLoop.Run(engine, run);
        }
        catch (Exception e)
        {
            engine.Log.Error($"Fatal: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Draws an already set-up engine in a 1280×720 window without the frame-rate cap for
    /// <paramref name="frames"/> frames of <paramref name="fixedDt"/> seconds and returns what they cost
    /// (benchmarks); null when no window can be opened.
    /// </summary>
    public static WindowStats? MeasureWindowed(Engine engine, int frames, float fixedDt = 1f / 60f, int warmupFrames = 60)
    {
        var stats = new WindowStats { WarmupFrames = warmupFrames };
        var plan = new RunPlan(new HostOptions { Frames = frames + warmupFrames, FixedDt = fixedDt }, null);
        return WindowLoop.Run(engine, plan, uncapped: true, stats) == 0 ? stats : null;
    }

    static int RunHeadless(Engine engine, RunPlan run)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (long frame = 0; ; frame++)
        {
            bool lastFrame = run.BeginFrame(engine, frame, shot => engine.Log.Info($"Screenshot skipped (headless): {shot}"));
            float dt;
            if (run.FixedDt is float f) dt = f;
            else
            {
                // Real clock: pace to the target frame rate rather than spin.
                double target = 1.0 / Math.Max(1, engine.Time.targetFrameRate);
                double wait = last + target - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            engine.Tick(dt);
            if (lastFrame || engine.QuitRequested) break;
        }
        engine.SetPaused(true);
        engine.Log.Info($"Motorworld stopped after {engine.Time.frameCount} frames");
        return 0;
    }
}

/// <summary>The frame-by-frame part of a run: script commands, the frame limit and the final screenshot.</summary>
internal sealed class RunPlan(HostOptions options, InputScript? script)
{
    public float? FixedDt => options.FixedDt;

    public InputScript? Script => script;

    /// <summary>Runs the script for this frame; true when this frame is the last of the run.</summary>
    public bool BeginFrame(Engine engine, long frame, Action<string> screenshot)
    {
        script?.Apply(engine, frame, screenshot);
        bool last = (options.Frames is int n && frame >= n - 1) || script?.QuitReached == true;
        if (last && options.ScreenshotPath is string path) screenshot(path);
        return last;
    }
}
