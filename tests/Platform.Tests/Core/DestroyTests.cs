/*
 * Checks when destroyed objects and components really go, and what goes with them. The tests build
 * objects in an EngineFixture, call GameObject.Destroy, run frames and then look at liveness,
 * lookups, callbacks and routines. Nothing is removed until a frame has run, so RunFrames must
 * come between the destroy and the checks. Hook lets a test run its own code inside an update.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_reads_as_gone()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var victim = new GameObject(f.Engine, "Victim") { tag = "Crate" };
        victim.AddComponent<Recorder>(r => r.log = log);
        var killer = new GameObject(f.Engine, "Killer");
        bool sawAliveAfterDestroy = false;
        killer.AddComponent<Hook>(h => h.onUpdate = () =>
        {
            GameObject.Destroy(victim);
            // Evaluated in the same update as the destroy, so it is true only if both the liveness
            // test and the tag lookup still find the victim. It is kept in a flag and asserted
            // after the frame.
            sawAliveAfterDestroy = victim.Alive() && f.Engine.Objects.FindWithTag("Crate") == victim;
        });
        f.Engine.RunFrames(1);

        Assert.True(sawAliveAfterDestroy);
        Assert.False(victim.Alive());
        Assert.Null(f.Engine.Objects.FindWithTag("Crate"));
        Assert.Null(f.Engine.Objects.FindByName("Victim"));
        // Skipping up to OnDisable drops the startup and update entries. The rest must match
        // exactly, so a callback arriving after OnDestroy would fail too.
        Assert.Equal(["Victim.OnDisable", "Victim.OnDestroy"], log.SkipWhile(l => l != "Victim.OnDisable"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_their_routines_stop()
    {
        using var f = new EngineFixture();
        var parent = new GameObject(f.Engine, "Parent");
        var child = new GameObject(f.Engine, "Child");
        child.transform.SetParent(parent.transform);
        Hook h = child.AddComponent<Hook>();
        int ticks = 0;
        Routine r = h.StartCoroutine(Count());
        System.Collections.IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        f.Engine.RunFrames(2);
        GameObject.Destroy(parent);
        f.Engine.RunFrames(1);
        // Taken after the frame that removed the parent, since the routine may still have ticked
        // in it. The three further frames must add nothing.
        int at = ticks;
        f.Engine.RunFrames(3);

        Assert.False(child.Alive());
        Assert.False(h.Alive());
        Assert.False(r.IsRunning);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var f = new EngineFixture();
        var go = new GameObject(f.Engine, "Keeper");
        Hook h = go.AddComponent<Hook>();
        GameObject.Destroy(h);
        f.Engine.RunFrames(1);
        Assert.True(go.Alive());
        Assert.False(h.Alive());
        Assert.Null(go.GetComponent<Hook>());
    }

    [Fact]
    public void A_delayed_destroy_waits_its_game_time()
    {
        using var f = new EngineFixture();
        var go = new GameObject(f.Engine, "Timed");
        // At 0.02 s a frame, 0.5 s is 25 frames. The checks after 20 and 30 frames leave five to
        // spare on either side, so rounding cannot decide the result.
        GameObject.Destroy(go, 0.5f);
        f.Engine.RunFrames(20, 0.02f); // 0.4 s
        Assert.True(go.Alive());
        f.Engine.RunFrames(10, 0.02f); // 0.6 s
        Assert.False(go.Alive());
    }
}

/// <summary>Runs a delegate in its update.</summary>
public sealed class Hook : Component
{
    /// <summary>
    /// May stay null; the update then does nothing, and the hook serves as a plain component that
    /// can be destroyed or host routines.
    /// </summary>
    public Action? onUpdate;

    protected internal override void Update() => onUpdate?.Invoke();
}
