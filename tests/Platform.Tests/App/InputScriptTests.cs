using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Platform.Tests.App;

public class InputScriptTests
{
    [Fact]
    public void Commands_are_read_in_frame_order_with_comments_and_blank_lines_ignored()
    {
        InputScript s = InputScript.Parse("""
            # drive forward, then honk
            10 press W
            5 pointer 100 200.5 down

            12 tap button Horn Button   # names may have spaces
            40 release w
            50 type Hello  there
            55 type-env LOBBY_CODE
            60 screenshot shots/end.png
            61 quit
            """, name => name == "LOBBY_CODE" ? "K7QX2M" : null);
        Assert.Equal([5, 10, 12, 13, 40, 50, 55, 60, 61], s.Commands.Select(c => c.Frame));
        Assert.Equal(new Vector2(100, 200.5f), s.Commands[0].Pointer);
        Assert.True(s.Commands[0].PointerDown);
        Assert.Equal(Key.W, s.Commands[1].Key);
        Assert.Equal((ScriptAction.Press, "Horn Button"), (s.Commands[2].Action, s.Commands[2].Button));
        Assert.Equal((ScriptAction.Release, "Horn Button"), (s.Commands[3].Action, s.Commands[3].Button));
        Assert.Equal((ScriptAction.Release, Key.W), (s.Commands[4].Action, s.Commands[4].Key));
        Assert.Equal((ScriptAction.Type, "Hello there"), (s.Commands[5].Action, s.Commands[5].Text));
        Assert.Equal((ScriptAction.Type, "K7QX2M"), (s.Commands[6].Action, s.Commands[6].Text));
        Assert.Equal("shots/end.png", s.Commands[7].File);
        Assert.Equal(61, s.QuitFrame);
    }

    [Theory]
    [InlineData("press W", 1, "'press' is not a frame number")]
    [InlineData("-3 press W", 1, "'-3' is not a frame number")]
    [InlineData("10", 1, "a command is missing")]
    [InlineData("# ok\n10 jump", 2, "unknown command 'jump'")]
    [InlineData("10 press", 1, "press needs a key")]
    [InlineData("10 press Banana", 1, "unknown key 'Banana'")]
    [InlineData("10 press 1,2", 1, "unknown key '1,2'")]
    [InlineData("10 press 300", 1, "unknown key '300'")]
    [InlineData("10 press W A", 1, "press takes one key name")]
    [InlineData("10 release button", 1, "release button needs a button name")]
    [InlineData("1 press W\n\n3 pointer 10", 3, "pointer needs X Y")]
    [InlineData("3 pointer x 10", 1, "pointer position 'x 10' is not two numbers")]
    [InlineData("3 pointer 1 2 sideways", 1, "pointer state 'sideways'")]
    [InlineData("3 screenshot", 1, "screenshot needs a file name")]
    [InlineData("3 quit now", 1, "quit takes no arguments")]
    [InlineData("3 type", 1, "type needs the text")]
    [InlineData("3 type-env", 1, "type-env needs one environment variable name")]
    [InlineData("3 type-env A B", 1, "type-env needs one environment variable name")]
    [InlineData("1 quit\n3 type-env UNSET", 2, "environment variable 'UNSET' is not set")]
    [InlineData("3 type-env EMPTY", 1, "environment variable 'EMPTY' is not set")]
    [InlineData("3 autopilot", 1, "autopilot needs on or off")]
    [InlineData("3 autopilot on now", 1, "autopilot needs on or off")]
    [InlineData("3 autopilot fast", 1, "autopilot state 'fast' must be on or off")]
    [InlineData("3 wait", 1, "wait needs the log text")]
    [InlineData("3 pause", 1, "pause needs one number of seconds")]
    [InlineData("3 pause soon", 1, "pause needs one number of seconds")]
    [InlineData("3 pause 0", 1, "pause needs one number of seconds")]
    [InlineData("3 pause 1 2", 1, "pause needs one number of seconds")]
    [InlineData("3 place Spot", 1, "place needs a distance in metres")]
    [InlineData("3 place -5", 1, "place needs a distance in metres")]
    [InlineData("3 place NaN Spot", 1, "place needs a distance in metres")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text, name => name == "EMPTY" ? "" : null));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    /// <summary>
    /// A single digit is a key name, so 7 gives Key.D7, while 300 and 1,2 are refused above as
    /// unknown keys.
    /// </summary>
    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("7", Key.D7)]
    [InlineData("f12", Key.F12)]
    public void Keys_are_named_as_in_the_key_list(string name, Key key)
    {
        Assert.True(InputScript.TryParseKey(name, out Key k));
        Assert.Equal(key, k);
    }

    /// <summary>Runs the script against the engine as the game host does, frame after frame, until it quits.</summary>
    static List<long> Run(Engine engine, InputScript script, float dt, int maxFrames, Action<long>? eachFrame = null)
    {
        var keyFrames = new List<long>();
        bool held = false;
        for (long f = 0; f < maxFrames && !script.QuitReached; f++)
        {
            eachFrame?.Invoke(f);
            script.Apply(engine, f, _ => { });
            engine.Tick(dt);
            if (engine.Input.GetKey(Key.W) != held)
            {
                held = !held;
                keyFrames.Add(f);
            }
        }
        return keyFrames;
    }

    [Fact]
    public void A_wait_holds_the_script_until_its_log_line_and_a_pause_for_its_seconds_of_the_engine_clock()
    {
        using var test = new TestEngine();
        InputScript s = InputScript.Parse("""
            0 wait Ready to go
            0 press W
            1 pause 0.5
            2 release W
            3 quit
            """);
        s.Watch(test.Engine.Log);
        // The awaited line comes before frame 10's commands, so the press of the wait's frame runs then; with frames of
        // 1/8 s the pause from frame 11 ends at frame 15, and the release of the next script frame runs at 16.
        List<long> changes = Run(test.Engine, s, 0.125f, 100, f => { if (f == 10) test.Engine.Log.Info("All Ready to go now"); });
        Assert.Equal([10, 16], changes);
        Assert.True(s.QuitReached);
    }

    [Fact]
    public void A_line_logged_before_the_script_reaches_its_wait_counts_and_a_wait_gives_up_after_its_limit()
    {
        using var test = new TestEngine();
        InputScript s = InputScript.Parse("""
            0 wait early
            0 press W
            1 wait never
            1 release W
            2 quit
            """);
        s.WaitLimit = TimeSpan.FromMilliseconds(50);
        s.Watch(test.Engine.Log);
        test.Engine.Log.Info("it came early");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Frames of real time pass until the limit: the press runs at once, the release once the second wait gives up.
        List<long> changes = Run(test.Engine, s, 0.125f, 10_000, f =>
        {
            if (f > 0) Thread.Sleep(5);
            if (clock.ElapsedMilliseconds > 10_000) throw new TimeoutException("the wait did not give up");
        });
        Assert.Equal(2, changes.Count);
        Assert.Equal(0, changes[0]);
        Assert.True(changes[1] > 1, $"released at frame {changes[1]}");
        Assert.Contains(test.Engine.Log.Recent, l => l.Contains("Script line 3: no log line with 'never'"));
    }

    [Fact]
    public void The_nth_wait_for_one_text_waits_for_its_nth_line()
    {
        using var test = new TestEngine();
        InputScript s = InputScript.Parse("""
            0 wait lap done
            1 press W
            2 wait lap done
            3 release W
            4 quit
            """);
        s.Watch(test.Engine.Log);
        List<long> changes = Run(test.Engine, s, 0.125f, 100, f => { if (f is 5 or 20) test.Engine.Log.Info("lap done"); });
        // Each wait ends in the frame its line comes; the next script frame runs in the frame after.
        Assert.Equal([6, 21], changes);
    }

    [Theory]
    [InlineData(-12f, true)]
    [InlineData(3f, false)]
    public void Place_puts_the_local_player_at_rest_ahead_of_the_named_object_facing_its_way(float metres, bool kinematic)
    {
        using var test = new TestEngine();
        Engine e = test.Engine;
        var spot = new GameObject(e, "Lane Start");
        spot.transform.SetPositionAndRotation(new Vector3(100f, 2f, -50f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var car = new GameObject(e, "Car");
        car.AddComponent<BoxCollider>();
        Rigidbody body = car.AddComponent<Rigidbody>();
        e.LocalPlayer = car;
        e.RunFrames(2);
        body.isKinematic = kinematic;
        body.velocity = new Vector3(0f, 0f, 20f);
        InputScript.Parse($"0 place {metres.ToString(System.Globalization.CultureInfo.InvariantCulture)} Lane Start").Apply(e, 0, _ => { });
        Vector3 expected = spot.transform.position + spot.transform.forward * metres;
        Assert.True(Vector3.Distance(expected, car.transform.position) < 1e-3f, $"at {car.transform.position}, not {expected}");
        Assert.True(Quaternion.Dot(spot.transform.rotation, car.transform.rotation) > 0.9999f);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(kinematic, body.isKinematic);
    }

    [Fact]
    public void Place_far_from_the_streamed_ground_builds_the_ground_under_the_new_place_at_once()
    {
        using var test = new TestEngine();
        Engine e = test.Engine;
        var hf = new HeightField(Vector2.Zero, 4f, 256);
        var focus = new GameObject(e, "Focus");
        TerrainStreamer terrain = new GameObject(e, "Terrain").AddComponent<TerrainStreamer>(t =>
        {
            t.heightField = hf;
            t.chunkCells = 8;
            t.viewDistance = 100f;
            t.colliderDistance = 40f;
            t.target = focus.transform;
            // The players' vehicles keep the ground under them, as in the world.
            t.focusTag = "car";
            t.buildCollider = (go, f, x0, z0, n) => go.AddComponent<TerrainCollider>().SetHeightField(f, x0, z0, n);
        });
        var spot = new GameObject(e, "Far Spot");
        spot.transform.position = new Vector3(900f, 0.6f, 900f);
        var car = new GameObject(e, "Car") { tag = "car" };
        car.transform.position = new Vector3(20f, 0.6f, 20f);
        car.AddComponent<BoxCollider>(b => b.size = new Vector3(2f, 1f, 4f));
        car.AddComponent<Rigidbody>();
        e.LocalPlayer = car;
        e.RunFrames(10);
        (int, int) under = (900 / 32, 900 / 32);
        Assert.False(terrain.chunks.TryGetValue(under, out TerrainChunk? before) && before.colliderObject is not null);

        InputScript.Parse("0 place 0 Far Spot").Apply(e, 0, _ => { });
        Assert.True(terrain.chunks.TryGetValue(under, out TerrainChunk? chunk) && chunk.colliderObject is not null);
        // A long frame's physics steps run before the streamer looks again: the car lands on the ground all the same.
        e.RunFrames(6, 1f / 3f);
        Assert.InRange(car.transform.position.Y, 0f, 0.7f);
        Assert.True(car.transform.up.Y > 0.99f);
    }

    [Fact]
    public void Place_names_what_is_missing()
    {
        using var test = new TestEngine();
        Engine e = test.Engine;
        InputScript s = InputScript.Parse("0 place 5 Nowhere\n1 place 5 Nowhere");
        s.Apply(e, 0, _ => { });
        e.LocalPlayer = new GameObject(e, "Car");
        s.Apply(e, 1, _ => { });
        Assert.Contains("Script line 1: cannot place the local player: there is no local player.", e.Log.Recent);
        Assert.Contains("Script line 2: cannot place the local player: no active object is called 'Nowhere'.", e.Log.Recent);
    }

    sealed class Pilot : IScriptAutopilot
    {
        public readonly List<bool> calls = [];
        public bool accepts = true;

        public bool Engage(bool on)
        {
            calls.Add(on);
            return accepts;
        }
    }

    [Fact]
    public void Autopilot_lines_switch_the_registered_autopilot_and_a_missing_or_refusing_one_is_logged()
    {
        using var t = new TestEngine();
        Run(t.Engine, InputScript.Parse("0 autopilot on"), 1f / 60f, 2);
        Assert.Contains(t.Engine.Log.Recent, l => l.Contains("line 1: there is no autopilot to switch on"));

        var pilot = new Pilot();
        t.Engine.AddService<IScriptAutopilot>(pilot);
        Run(t.Engine, InputScript.Parse("0 autopilot on\n3 autopilot OFF"), 1f / 60f, 5);
        Assert.Equal([true, false], pilot.calls);
        pilot.accepts = false;
        Run(t.Engine, InputScript.Parse("1 autopilot on"), 1f / 60f, 3);
        Assert.Contains(t.Engine.Log.Recent, l => l.Contains("line 1: the autopilot could not be switched on"));
    }
}
