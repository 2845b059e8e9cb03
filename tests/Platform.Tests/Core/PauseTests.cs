/*
 * Checks that an application pause reaches the components of an active scene but not those of a
 * scene still under construction.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public sealed class PauseTests : IDisposable
{
    readonly EngineFixture _f = new();
    bool _release;

    public void Dispose() => _f.Dispose();

    sealed class PauseNote : Component
    {
        public List<string> log = [];
        protected internal override void Awake() => log.Add("Awake");
        protected internal override void OnApplicationPause(bool paused) => log.Add(paused ? "paused" : "resumed");
    }

    IEnumerable<float> SlowScene(Scene scene)
    {
        new GameObject(scene.Engine, "Manager").AddComponent<PauseNote>();
        // Yields at least once, then holds the load open until the test sets _release.
        do yield return 0.5f; while (!_release);
    }

    [Fact]
    public void A_scene_still_being_built_is_not_told_of_a_pause()
    {
        Engine e = _f.Engine;
        e.Scenes.Register("Slow", SlowScene);
        e.Scenes.LoadSceneAsync("Slow");
        e.RunFrames(2);
        // Manager can already be found although its scene is not active yet.
        PauseNote note = e.Objects.All.First(g => g.name == "Manager").GetComponent<PauseNote>()!;

        e.SetPaused(true);
        Assert.Empty(note.log);

        _release = true;
        e.RunFrames(2);
        e.SetPaused(true);
        e.SetPaused(false);
        // Exactly one "paused" is allowed, so the pause made during the load must not be delivered
        // as an extra one later.
        Assert.Equal(["Awake", "paused", "resumed"], note.log);
    }
}
