/*
 * Checks how coroutines, repeated calls and awaited tasks are resumed by the engine's frame loop.
 * Routines are started through a Hook component, their owner, and move on only as the test calls
 * RunFrames, so passing a fixed step makes the elapsed time exact to count. Wait and Steps are the
 * shared routine bodies: one ends after a single wait, the other runs until it is stopped.
 */
using System.Collections;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time_waits()
    {
        using var f = new EngineFixture();
        Hook h = new GameObject(f.Engine, "Owner").AddComponent<Hook>();
        bool game = false, real = false;
        h.StartCoroutine(Wait(new WaitForSeconds(0.5f), () => game = true));
        h.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => real = true));
        f.Engine.Time.timeScale = 0f;
        // Sixty steps of 1/60 s make one second, twice the real-time wait, while a scale of zero
        // adds nothing to game time.
        f.Engine.RunFrames(60, 1f / 60f);
        Assert.True(real);
        Assert.False(game);

        f.Engine.Time.timeScale = 1f;
        // Thirty steps would make up the 0.5 s; the five extra leave room for rounding and for the
        // frame on which the wait is noticed.
        f.Engine.RunFrames(35, 1f / 60f);
        Assert.True(game);
    }

    static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started()
    {
        using var f = new EngineFixture();
        Hook h = new GameObject(f.Engine, "Owner").AddComponent<Hook>();
        var order = new List<string>();
        foreach (string name in new[] { "first", "second", "third" })
            h.StartCoroutine(Steps(name, order));
        f.Engine.RunFrames(3);
        // Three rounds of three names. Take(9) leaves open how many further steps have run by the
        // end of the third frame.
        Assert.Equal(["first0", "second0", "third0", "first1", "second1", "third1", "first2", "second2", "third2"], order.Take(9));
    }

    /// <summary>
    /// Has no end of its own, so a routine running it shows whether stopping works.
    /// </summary>
    static IEnumerator Steps(string name, List<string> order)
    {
        for (int i = 0; ; i++)
        {
            order.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void Wait_until_resumes_on_the_frame_the_condition_holds_and_stop_all_ends_every_routine_of_the_owner()
    {
        using var f = new EngineFixture();
        Hook h = new GameObject(f.Engine, "Owner").AddComponent<Hook>();
        bool flag = false, done = false;
        h.StartCoroutine(Wait(new WaitUntil(() => flag), () => done = true));
        Routine forever = h.StartCoroutine(Steps("x", []));
        f.Engine.RunFrames(5);
        Assert.False(done);
        flag = true;
        f.Engine.RunFrames(1);
        Assert.True(done);

        h.StopAllCoroutines();
        f.Engine.RunFrames(1);
        Assert.False(forever.IsRunning);
        // The count covers both routines: the finished wait must have been dropped as well as the
        // stopped one.
        Assert.Equal(0, f.Engine.Routines.Count);
    }

    [Fact]
    public void Invoke_repeating_runs_every_interval_until_its_handle_is_stopped()
    {
        using var f = new EngineFixture();
        Hook h = new GameObject(f.Engine, "Owner").AddComponent<Hook>();
        int calls = 0;
        Routine r = h.InvokeRepeating(() => calls++, 0.1f, 0.25f);
        f.Engine.RunFrames(50, 0.02f); // 1 s: calls at 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, calls);
        r.Stop();
        f.Engine.RunFrames(50, 0.02f);
        // Another second would have brought calls at 1.1, 1.35, 1.6 and 1.85 s, so an unchanged
        // count proves the stop.
        Assert.Equal(4, calls);
    }

    [Fact]
    public void Await_resumes_on_the_main_loop()
    {
        using var f = new EngineFixture();
        Hook h = new GameObject(f.Engine, "Owner").AddComponent<Hook>();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        long? resumedFrame = null;
        // Created without RunContinuationsAsynchronously, so SetResult would run the continuation
        // on the completing thread unless the await had captured a context to return to.
        var gate = new TaskCompletionSource();
        long? awaitedFrame = null;
        // The await has to begin inside an Update, on the main loop. The hook clears itself first
        // so that Resume starts only once.
        h.onUpdate = () =>
        {
            h.onUpdate = null;
            awaitedFrame = f.Engine.Time.frameCount;
            _ = Resume();
        };
        async Task Resume()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = f.Engine.Time.frameCount;
        }
        f.Engine.RunFrames(1);
        Assert.Equal(0, awaitedFrame);
        // Completed from another thread: the continuation waits for the main loop instead of running there.
        var other = new Thread(gate.SetResult);
        other.Start();
        // Once the join succeeds, SetResult has returned, so the null check below can't pass
        // merely because the thread was late.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(resumedOn);
        f.Engine.RunFrames(1);
        Assert.Equal(mainThread, resumedOn);
        // The await began in frame 0 and goes on in frame 1, the first frame run after the
        // completion.
        Assert.Equal(1, resumedFrame);
    }
}
