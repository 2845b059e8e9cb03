/*
 * Runs the open world under a scripted drive and compares the final poses of its objects, to check
 * that one seed gives one result and that two engines in one process keep their state apart.
 * WorldRun owns one engine; its Drive loads the scene, presses keys at fixed frame numbers, ticks
 * the engine and returns the poses, with a callback through which a test can sample or disturb the
 * run. One test makes two runs in turn, the other makes two at once on two threads.
 * AssertSamePoses compares by index, so the order of the objects has to repeat too.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.World;

public sealed class ReproducibilityTests
{
    /// <summary>One headless run of the world with traffic: load it, start the engine, drive ahead and turn.</summary>
    sealed class WorldRun : IDisposable
    {
        readonly TestEngine _test;

        public WorldRun(int seed)
        {
            _test = new TestEngine(seed, prefix: "mw-repro");
            Engine.Service<UiSystem>();
            SceneList.Register(Engine);
        }

        public Engine Engine => _test.Engine;

        /// <summary>Runs the scripted drive and returns the pose of every object at its end.</summary>
        public List<(string name, Vector3 position, Quaternion rotation)> Drive(Action<int>? eachFrame = null)
        {
            // The load is not awaited; the script leaves frames 0 to 59 without input before the
            // first key.
            Engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
            InputState input = Engine.Input;
            for (int frame = 0; frame < 360; frame++)
            {
                // Input goes by frame number, not by clock, so each run gets it at the same tick.
                // W stays down from frame 80 to the end, and D is held for frames 200 to 259, one
                // simulated second of turning.
                switch (frame)
                {
                    case 60: input.PressKey(Key.E); break;
                    case 62: input.ReleaseKey(Key.E); break;
                    case 80: input.PressKey(Key.W); break;
                    case 200: input.PressKey(Key.D); break;
                    case 260: input.ReleaseKey(Key.D); break;
                }
                // Called after the script's keys and before the tick: it reads the state the
                // previous frame left.
                eachFrame?.Invoke(frame);
                Engine.Tick(1f / 60f);
            }
            return [.. Engine.Objects.All.Select(go => (go.name, go.transform.position, go.transform.rotation))];
        }

        public void Dispose() => _test.Dispose();
    }

    /// <summary>
    /// The comparison is exact, with no tolerance, so a tiny drift in one coordinate fails. The
    /// counts are checked first, which keeps the index inside both lists.
    /// </summary>
    static void AssertSamePoses(List<(string name, Vector3 position, Quaternion rotation)> a, List<(string name, Vector3 position, Quaternion rotation)> b)
    {
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++)
            if (a[i] != b[i]) Assert.Fail($"object {i} differs: {a[i]} against {b[i]}");
    }

    [Fact]
    public void TheSameScriptedDriveWithOneSeedGivesExactlyTheSamePoses()
    {
        List<(string, Vector3, Quaternion)> first, second;
        Vector3 start, end;
        using (var run = new WorldRun(seed: 7))
        {
            Vector3? spawned = null;
            // Frame 80 is where W goes down, and the callback runs before that tick, so this is
            // the position before the car pulls away.
            first = run.Drive(frame => { if (frame == 80) spawned = run.Engine.LocalPlayer?.transform.position; });
            start = spawned ?? throw new InvalidOperationException("No local player by frame 80.");
            end = run.Engine.LocalPlayer!.transform.position;
        }
        using (var run = new WorldRun(seed: 7)) second = run.Drive();
        // The drive moved the car, so equal poses are not those of a world standing still.
        Assert.True(Vector3.Distance(start, end) > 5f, $"the car moved only from {start} to {end}");
        AssertSamePoses(first, second);
    }

    [Fact]
    public void TwoEnginesOnTwoThreadsSeeOnlyTheirOwnObjectsPreferencesInputAndLog()
    {
        using var a = new WorldRun(seed: 11);
        using var b = new WorldRun(seed: 11);
        var results = new List<(string name, Vector3 position, Quaternion rotation)>?[2];
        var failures = new Exception?[2];
        using var barrier = new Barrier(2);
        Thread Start(WorldRun run, int index, string mark) => new(() =>
        {
            // An exception escaping a thread would bring down the test process, so it is kept here
            // and checked after the join.
            try
            {
                results[index] = run.Drive(frame =>
                {
                    // If one run fails before frame 100, the other gives up after 60 s, inside the
                    // two minutes the join allows.
                    if (frame != 100) return;
                    // Both engines reach this frame together, then each leaves its own marks.
                    if (!barrier.SignalAndWait(TimeSpan.FromSeconds(60))) throw new TimeoutException("The other engine never arrived.");
                    new GameObject(run.Engine, "Mark " + mark);
                    run.Engine.Prefs.SetString("mark", mark);
                    // The drive script does not use O or U, and neither is released, so both can
                    // still be read after the run.
                    run.Engine.Input.PressKey(mark == "A" ? Key.O : Key.U);
                    run.Engine.Log.Info("Mark " + mark);
                });
            }
            catch (Exception e) { failures[index] = e; }
        });
        Thread ta = Start(a, 0, "A"), tb = Start(b, 1, "B");
        ta.Start();
        tb.Start();
        // The single & joins the second thread even when the first has timed out.
        Assert.True(ta.Join(TimeSpan.FromMinutes(2)) & tb.Join(TimeSpan.FromMinutes(2)), "a world run did not finish");
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);

        foreach ((WorldRun own, string mine, string theirs, Key ownKey, Key otherKey) in
                 new[] { (a, "A", "B", Key.O, Key.U), (b, "B", "A", Key.U, Key.O) })
        {
            Engine e = own.Engine;
            Assert.NotNull(e.Objects.FindByName("Mark " + mine));
            Assert.Null(e.Objects.FindByName("Mark " + theirs));
            Assert.Equal(mine, e.Prefs.GetString("mark"));
            Assert.True(e.Input.GetKey(ownKey));
            Assert.False(e.Input.GetKey(otherKey));
            Assert.Contains("Mark " + mine, e.Log.Recent);
            Assert.DoesNotContain("Mark " + theirs, e.Log.Recent);
            Assert.Same(e, e.LocalPlayer!.Engine);
            Assert.Same(e, SceneManagerCustom.getInstance(e)!.Engine);
            Assert.All(e.Objects.All, go => Assert.Same(e, go.Engine));
        }
        // Same seed, same script, run at the same time: nothing one engine did reached the other.
        AssertSamePoses([.. results[0]!.Where(p => !p.name.StartsWith("Mark "))], [.. results[1]!.Where(p => !p.name.StartsWith("Mark "))]);
    }
}
