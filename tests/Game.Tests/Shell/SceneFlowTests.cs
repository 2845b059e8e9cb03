/*
 * Tests how one scene hands over to the next through the loading canvas: the progress bar, the
 * preview pictures, and the real intro, menu and world scenes. The loading tests at the top
 * register tiny builders so that the test decides when a build ends, while the last two register
 * the game's own scene list and start from scene 0. Each test steps the inherited engine by hand,
 * so the number of frames or seconds run before an assertion is part of what it checks.
 */
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Shell;

public sealed class SceneFlowTests : HeadlessEngine
{
    /// <summary>
    /// SlowBuild reads this each time it is resumed, so setting it to true lets the waiting load
    /// run to its end.
    /// </summary>
    bool _release;

    /// <summary>
    /// The do-while yields once before it looks at the flag, so the load is seen half built even if
    /// the flag were already set.
    /// </summary>
    IEnumerable<float> SlowBuild(Scene scene)
    {
        // Half built until the test lets it finish: the operation reports 0.45.
        do yield return 0.5f; while (!_release);
    }

    static IEnumerable<float> QuickBuild(Scene scene) { yield break; }

    /// <summary>
    /// The bar divides progress by 0.9 and clamps the result: 0.45 / 0.9 = 0.5, 0.95 would give
    /// about 1.06 and is held at 1, and -0.1 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    [InlineData(-0.1f, 0f)]
    public void Bar_shows_progress_over_the_building_range(float progress, float bar) =>
        Assert.Equal(bar, SceneLoader.BarValue(progress), 5);

    [Fact]
    public void Loading_shows_the_canvas_moves_the_bar_and_ends_with_the_old_scene()
    {
        engine.Scenes.Register("Slow", SlowBuild);
        SceneLoader loader = SceneLoader.Create(engine);
        Canvas canvas = loader.GetComponent<Canvas>()!;
        Assert.False(canvas.isShown);

        loader.LoadScene("Slow");
        engine.RunFrames(3);
        Assert.True(canvas.isShown);
        // The builder's 0.5 is reported as 0.45 by the operation, and the bar turns that back into
        // 0.5.
        Assert.Equal(0.5f, loader.progressBar!.value, 5);
        Assert.NotNull(loader.loadingScreen!.preivewImage!.sprite);

        // The loader belongs to the scene being left, so it must be destroyed and its instance
        // slot emptied once "Slow" takes over.
        _release = true;
        engine.RunFrames(2);
        Assert.Equal("Slow", engine.Scenes.ActiveScene.name);
        Assert.True(loader.IsDestroyed);
        Assert.Null(SceneLoader.getInstance(engine));
    }

    [Fact]
    public void Following_a_load_that_is_already_done_leaves_the_bar_and_picture_alone()
    {
        engine.Scenes.Register("Quick", QuickBuild);
        SceneLoadOperation op = engine.Scenes.LoadSceneAsync("Quick");
        engine.RunFrames(1);
        Assert.True(op.isDone);

        SceneLoader loader = SceneLoader.Create(engine);
        // Neither an empty bar (0) nor a full one (1) could be mistaken for this value, so finding
        // it later proves that nothing wrote to the bar.
        loader.progressBar!.value = 0.3f;
        loader.FollowLoad(op);
        engine.RunFrames(3);
        Assert.True(loader.GetComponent<Canvas>()!.isShown);
        Assert.Equal(0.3f, loader.progressBar.value);
        Assert.Null(loader.loadingScreen!.preivewImage!.sprite);
    }

    [Fact]
    public void Pictures_follow_on_from_a_random_start_every_two_seconds_of_game_time()
    {
        // A seed whose first draw among three pictures is the third.
        int seed = Enumerable.Range(0, 100).First(s => new Rng(s).Range(0, 3) == 2);
        // The seed has to be set before StartLoading draws the first picture. The draw is 2, and
        // each change adds one and wraps at three: 2, 0, 1, 2, 0.
        engine.Random.InitState(seed);
        Sprite[] pictures = [.. Enumerable.Range(0, 3).Select(i => Sprite.Create($"p{i}", 1, 1, [0, 0, 0, 255]))];
        SceneLoader loader = SceneLoader.Create(engine, pictures);
        Image shown = loader.loadingScreen!.preivewImage!;
        loader.loadingScreen.StartLoading(2);

        var seen = new List<string> { shown.sprite!.name };
        for (int i = 0; i < 4; i++)
        {
            RunSeconds(2f);
            seen.Add(shown.sprite!.name);
        }
        Assert.Equal(["p2", "p0", "p1", "p2", "p0"], seen);

        engine.Time.timeScale = 0f;
        // Five seconds would cover two changes if the wait ran in real time.
        RunSeconds(5f);
        Assert.Equal("p0", shown.sprite!.name);
    }

    [Fact]
    public void The_game_starts_in_the_intro_which_loads_the_menu_behind_the_loading_canvas()
    {
        SceneList.Register(engine);
        // The order matters because the game is started by index 0. Later scenes are not compared,
        // so more can be registered after these four.
        Assert.Equal([SceneList.Intro, SceneList.Menu, SceneList.OpenWorld, SceneList.Holding], engine.Scenes.SceneNames.Take(4));
        engine.Scenes.LoadSceneAsync(0);
        engine.RunFrames(1);

        Assert.Equal(SceneList.Intro, engine.Scenes.ActiveScene.name);
        SceneLoader intro = SceneLoader.getInstance(engine)!;
        Assert.True(intro.GetComponent<Canvas>()!.isShown);
        // The intro is active and yet a load is running: the intro has asked for the menu by
        // itself.
        Assert.True(engine.Scenes.IsLoading);

        engine.RunFrames(30);
        Assert.Equal(SceneList.Menu, engine.Scenes.ActiveScene.name);
        Save save = Save.getInstance(engine)!;
        Assert.Equal(VehicleCatalogue.All.Count, save.vehicle.Length);
        Assert.True(save.currentVehicle.Alive());
        Assert.Same(save.showRoom!.transform, save.currentVehicle.transform.parent);
        // This is the menu's own loader, a different object from the intro's, and it stays hidden
        // until a load is asked for.
        Assert.False(SceneLoader.getInstance(engine)!.GetComponent<Canvas>()!.isShown);
        Assert.True(File.Exists(Path.Combine(DataDir, "assets", "folderPath", "data.json")));
        Assert.StartsWith("Driver", engine.Prefs.GetString(PreferenceKeys.Nickname), StringComparison.Ordinal);
    }

    [Fact]
    public void Returning_from_the_world_builds_a_new_menu_that_reads_the_save_again()
    {
        SceneList.Register(engine);
        engine.Scenes.LoadSceneAsync(0);
        engine.RunFrames(30);
        Save first = Save.getInstance(engine)!;
        first.setMoney(750);
        // Read back instead of assumed to be 750, so the test does not depend on how setMoney
        // changes the amount.
        float saved = first.money;

        SceneLoader.getInstance(engine)!.LoadScene(SceneList.OpenWorld);
        // The world is built a slice per frame; how many frames it takes depends on the machine.
        for (int i = 0; i < 5000 && (engine.Scenes.IsLoading || engine.Scenes.ActiveScene.name != SceneList.OpenWorld); i++) engine.RunFrames(1);
        engine.RunFrames(2);
        Assert.Equal(SceneList.OpenWorld, engine.Scenes.ActiveScene.name);
        Assert.True(first.IsDestroyed);
        Assert.Null(Save.getInstance(engine));

        SceneLoader.getInstance(engine)!.LoadScene(SceneList.Menu);
        engine.RunFrames(30);
        Save second = Save.getInstance(engine)!;
        Assert.NotSame(first, second);
        // The first Save is destroyed, so the amount can only have come back through the saved
        // files.
        Assert.Equal(saved, second.money);
        Assert.Contains("Data Loaded!", engine.Log.Recent);
        Assert.True(second.currentVehicle.Alive());
    }
}
