/*
 * Pins the order in which the engine calls component callbacks, and what activation, a throwing
 * component and templates do to it. Each test owns an engine, hands a list to its Recorder
 * components where it needs one, steps the engine with RunFrames and compares what was logged.
 * RunFrames drives Start, Update and LateUpdate, while Awake and OnEnable can come as soon as an
 * active object gets its component. The comparisons mostly cover the whole list, so an extra or
 * repeated callback fails as surely as a missing one.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_loaded_scene_runs_every_creation_callback_before_any_start_and_start_before_update()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.Scenes.Register("S", _ =>
        {
            // The lambda runs before Awake, which is why the Awake entry already reaches the
            // shared list.
            new GameObject(f.Engine, "A").AddComponent<Recorder>(r => r.log = log);
            new GameObject(f.Engine, "B").AddComponent<Recorder>(r => r.log = log);
        });
        f.Engine.Scenes.LoadSceneNow("S");
        f.Engine.RunFrames(1);

        // Each phase finishes for both objects before the next begins, with A ahead of B because
        // it was made first.
        Assert.Equal(
            ["A.Awake", "B.Awake", "A.OnEnable", "B.OnEnable", "A.Start", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"],
            log);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_before_its_first_update()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.RunFrames(1);
        new GameObject(f.Engine, "Late").AddComponent<Recorder>(r => r.log = log);
        // Outside a scene load, Awake and OnEnable have run by the time AddComponent returns;
        // Start waits for the next frame.
        Assert.Equal(["Late.Awake", "Late.OnEnable"], log);
        f.Engine.RunFrames(1);
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.LateUpdate"], log);
    }

    [Fact]
    public void Deactivating_an_ancestor_disables_the_subtree_and_reactivating_enables_it_without_a_second_start()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var root = new GameObject(f.Engine, "Root");
        var child = new GameObject(f.Engine, "Child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Recorder>(r => r.log = log);
        f.Engine.RunFrames(1);
        log.Clear();

        root.SetActive(false);
        // activeSelf is the child's own flag and stays true; only activeInHierarchy takes in the
        // ancestor's state.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        f.Engine.RunFrames(2);
        Assert.Equal(["Child.OnDisable"], log);

        root.SetActive(true);
        f.Engine.RunFrames(1);
        // No second Awake or Start appears: both belong to creation, not to activation.
        Assert.Equal(["Child.OnDisable", "Child.OnEnable", "Child.Update", "Child.LateUpdate"], log);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_waits_for_activation_for_its_creation_callbacks()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var go = new GameObject(f.Engine, "Off");
        go.SetActive(false);
        go.AddComponent<Recorder>(r => r.log = log);
        f.Engine.RunFrames(1);
        Assert.Empty(log);
        go.SetActive(true);
        f.Engine.RunFrames(1);
        Assert.Equal(["Off.Awake", "Off.OnEnable", "Off.Start", "Off.Update", "Off.LateUpdate"], log);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        new GameObject(f.Engine, "Bad").AddComponent<Thrower>();
        new GameObject(f.Engine, "Good").AddComponent<Recorder>(r => r.log = log);
        f.Engine.RunFrames(2);
        // Bad is made first, so its Update throws ahead of Good's in both frames. A count of 2
        // shows that neither throw cut the frame short.
        Assert.Equal(2, log.Count(l => l == "Good.Update"));
        // The exception text is only "boom", so the object's name must have been added by the
        // engine. The file is read while the engine is still open, so lines can't wait for
        // disposal to be written.
        Assert.Contains("Bad", File.ReadAllText(Path.Combine(f.DataDir, "log.txt")));
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_template_instance_is_named_clone_and_can_be_configured_before_its_start()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        var template = new Template("Crate", go => go.AddComponent<Recorder>());
        GameObject a = template.Instantiate(f.Engine, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        // Awake and OnEnable ran inside Instantiate, before this list was attached, so the
        // expected entries begin with Start.
        a.GetComponent<Recorder>()!.log = log;
        f.Engine.RunFrames(1);
        Assert.Equal("Crate(Clone)", a.name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.transform.position);
        Assert.Equal(["Crate(Clone).Start", "Crate(Clone).Update", "Crate(Clone).LateUpdate"], log);
    }
}
