/*
 * Checks how scenes are loaded over several frames, how one scene replaces another, and what an
 * unknown name does. A scene is registered with a builder; one that yields progress values is
 * advanced by RunFrames, and its objects stay silent until the scene becomes active. The tests
 * follow a load through the SceneLoadOperation that LoadSceneAsync returns, running frames until
 * isDone.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Makes one object per step and yields 0.25, 0.5, 0.75 and 1, so the load is spread over four
    /// builder steps.
    /// </summary>
    static IEnumerable<float> Slow(Scene scene, List<string> log, string name)
    {
        for (int i = 0; i < 4; i++)
        {
            new GameObject(scene.Engine, $"{name}{i}").AddComponent<Recorder>(r => r.log = log);
            yield return (i + 1) / 4f;
        }
    }

    [Fact]
    public void Loading_reports_progress_up_to_point_nine_over_several_frames_then_done()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.Scenes.Register("Slow", s => Slow(s, log, "S"));
        SceneLoadOperation op = f.Engine.Scenes.LoadSceneAsync("Slow");
        var seen = new List<float>();
        int completedCalls = 0;
        op.completed += _ => completedCalls++;
        // The cap of 20 frames makes a load that never ends fail the test instead of hanging it.
        for (int i = 0; i < 20 && !op.isDone; i++)
        {
            f.Engine.RunFrames(1);
            if (!op.isDone) seen.Add(op.progress);
        }
        Assert.True(op.isDone);
        Assert.Equal(1, completedCalls);
        Assert.True(seen.Count >= 2, $"loaded in {seen.Count + 1} frames");
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.Equal(seen.OrderBy(p => p), seen);
        // One builder step a frame, whatever the machine: the load lands on the fifth frame.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => i / 4f * 0.9f), seen);
        Assert.Equal("Slow", f.Engine.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Objects_of_a_scene_being_built_get_no_callbacks_until_it_is_active()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.Scenes.Register("Slow", s => Slow(s, log, "S"));
        SceneLoadOperation op = f.Engine.Scenes.LoadSceneAsync("Slow");
        f.Engine.RunFrames(1);
        Assert.False(op.isDone);
        // S0 exists by now, but even its Awake is held back.
        Assert.Empty(log);
        while (!op.isDone) f.Engine.RunFrames(1);
        // The four Awake calls come together, in build order, ahead of any other callback.
        Assert.Equal(["S0.Awake", "S1.Awake", "S2.Awake", "S3.Awake"], log.Take(4));
    }

    [Fact]
    public void A_new_scene_replaces_the_old_one_and_kept_objects_survive()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.Scenes.Register("One", _ => new GameObject(f.Engine, "Old").AddComponent<Recorder>(r => r.log = log));
        f.Engine.Scenes.Register("Two", _ => new GameObject(f.Engine, "New").AddComponent<Recorder>(r => r.log = log));
        f.Engine.Scenes.LoadSceneNow("One");
        var kept = new GameObject(f.Engine, "Kept");
        // Kept was made while One was active and would go with it if not for this call. It carries
        // no Recorder, so it adds nothing to the log.
        kept.DontDestroyOnLoad();
        f.Engine.RunFrames(1);
        // Drops Old's creation and first-frame entries, so the list begins with the scene change.
        log.Clear();

        // Index 1 is Two, since indices follow the order of registration from 0.
        SceneLoadOperation op = f.Engine.Scenes.LoadSceneAsync(1);
        while (!op.isDone) f.Engine.RunFrames(1);

        // The old scene is torn down completely before the new one gets its first callback.
        Assert.Equal(["Old.OnDisable", "Old.OnDestroy", "New.Awake", "New.OnEnable"], log.Take(4));
        Assert.Null(f.Engine.Objects.FindByName("Old"));
        Assert.NotNull(f.Engine.Objects.FindByName("New"));
        Assert.True(kept.Alive());
        Assert.Equal("Two", f.Engine.Scenes.ActiveScene.name);
        Assert.Equal(1, f.Engine.Scenes.ActiveScene.buildIndex);
    }

    [Fact]
    public void Loading_an_unlisted_scene_is_logged_and_changes_nothing()
    {
        using var f = new EngineFixture();
        f.Engine.Scenes.Register("One", _ => new GameObject(f.Engine, "A"));
        f.Engine.Scenes.LoadSceneNow("One");
        SceneLoadOperation op = f.Engine.Scenes.LoadSceneAsync("Missing");
        // The operation for an unlisted scene is not completed, so a fixed number of frames is run
        // here instead of waiting for isDone.
        f.Engine.RunFrames(3);
        Assert.False(op.isDone);
        Assert.Equal("One", f.Engine.Scenes.ActiveScene.name);
        Assert.Contains("Missing", File.ReadAllText(Path.Combine(f.DataDir, "log.txt")));
    }
}
