/*
 * Starts the game host with command-line arguments and checks its exit code, error text and log.
 * Run captures both output streams and returns them with the code, while a callback registers the
 * scenes that the host may load. Each test works in its own temporary folder, which serves as the
 * data directory and holds any script, and which Dispose removes. The script test also records
 * input from inside the running engine, so it sees the frame on which each command arrives.
 */
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;

namespace Motorworld.Platform.Tests.App;

public sealed class GameHostTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-host-" + Guid.NewGuid().ToString("N"));

    public GameHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so a
        // failed removal is ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    (int code, string output, string errors) Run(Action<Engine> register, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = GameHost.Run(args, register, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The smallest registration with which the host can start: one scene holding one empty object.
    /// </summary>
    static void OneScene(Engine e) => e.Scenes.Register("Only", _ => new GameObject(e, "Thing"));

    [Fact]
    public void A_headless_run_stops_after_its_frames_exits_zero_and_writes_the_log()
    {
        string data = Path.Combine(_dir, "data");
        (int code, _, string errors) = Run(OneScene, "--headless", "--frames", "30", "--fixed-dt", "0.02", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("stopped after 30 frames", log);
    }

    [Fact]
    public void An_unknown_option_gives_exit_code_two_and_the_usage()
    {
        (int code, _, string errors) = Run(OneScene, "--headless", "--turbo");
        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains("Unknown option '--turbo'", errors);
        // One option line from the usage text is enough to show that the usage was printed along
        // with the error.
        Assert.Contains("--data-dir DIR", errors);
    }

    [Fact]
    public void A_run_can_start_in_a_named_scene_and_an_unknown_one_gives_exit_code_two()
    {
        string? started = null;
        void Two(Engine e)
        {
            // The factories run only when their scene is loaded, so the variable names the scene
            // that was really started.
            e.Scenes.Register("First", _ => started = "First");
            e.Scenes.Register("Second", _ => started = "Second");
        }
        (int code, _, _) = Run(Two, "--headless", "--frames", "3", "--scene", "Second", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal("Second", started);

        (code, _, string errors) = Run(Two, "--headless", "--frames", "3", "--scene", "Third", "--data-dir", _dir);
        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains("No scene named 'Third'. Scenes: First, Second", errors);
    }

    [Fact]
    public void A_missing_script_gives_exit_code_two()
    {
        string missing = Path.Combine(_dir, "nope.txt");
        (int code, _, string errors) = Run(OneScene, "--headless", "--script", missing, "--data-dir", _dir);
        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains($"Cannot read script '{missing}'", errors);
    }

    [Fact]
    public void A_script_with_a_bad_line_gives_exit_code_two_naming_the_line()
    {
        string path = Path.Combine(_dir, "bad.txt");
        // The first line is valid, so the error must count lines from one and name the second.
        File.WriteAllText(path, "1 press W\n2 honk\n");
        (int code, _, string errors) = Run(OneScene, "--headless", "--script", path, "--data-dir", _dir);
        Assert.Equal(GameHost.UsageError, code);
        Assert.Contains("line 2: unknown command 'honk'", errors);
    }

    [Fact]
    public void A_script_presses_keys_and_buttons_moves_the_pointer_and_quits_at_its_frame()
    {
        string path = Path.Combine(_dir, "run.txt");
        // The lines are deliberately not in frame order: the pointer command for frame 3 comes
        // after the release at 4, yet must run before it. No frame limit is given, so quit alone
        // ends the run.
        File.WriteAllText(path, """
            2 press Space
            4 release Space
            3 pointer 320 240 down
            5 tap button Horn
            8 quit
            """);
        var seen = new List<string>();
        var buttons = new Buttons(seen);
        void Register(Engine e)
        {
            e.AddService<INamedButtonInput>(buttons);
            e.Scenes.Register("Only", _ => new GameObject(e, "Probe").AddComponent<Probe>(p => p.seen = seen));
        }
        (int code, _, string errors) = Run(Register, "--headless", "--script", path, "--fixed-dt", "0.02", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Equal(["down Space @2", "pointer 320,240 held @3", "up Space @4", "press Horn", "release Horn"], seen);
        // Frames count from zero, so quitting on frame 8 makes nine frames.
        Assert.Contains("stopped after 9 frames", File.ReadAllText(Path.Combine(_dir, "log.txt")));
    }

    /// <summary>
    /// Notes what the engine's input reports on each frame, so the list shows when a scene would
    /// see it.
    /// </summary>
    sealed class Probe : Component
    {
        public List<string> seen = [];
        bool _held;

        protected internal override void Update()
        {
            long frame = Engine.Time.frameCount;
            if (Engine.Input.GetKeyDown(Key.Space)) seen.Add($"down Space @{frame}");
            if (Engine.Input.GetKeyUp(Key.Space)) seen.Add($"up Space @{frame}");
            // PointerHeld stays true for as long as the pointer is down, so the previous value is
            // compared to record only the first frame of a press.
            if (Engine.Input.PointerHeld && !_held)
                seen.Add($"pointer {Engine.Input.PointerPosition.X},{Engine.Input.PointerPosition.Y} held @{frame}");
            _held = Engine.Input.PointerHeld;
        }
    }

    /// <summary>
    /// Writes to the same list as the probe, which puts button and key events into one sequence.
    /// Returning true tells the caller that the button was found.
    /// </summary>
    sealed class Buttons(List<string> seen) : INamedButtonInput
    {
        public bool Press(string objectName) { seen.Add("press " + objectName); return true; }
        public bool Release(string objectName) { seen.Add("release " + objectName); return true; }
    }
}
