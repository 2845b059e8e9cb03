/*
 * Runs the game's real world scene: loading it, driving in it and saving from it. The constructor
 * registers the scene list, without which no scene could be loaded by name. A test then sets
 * preferences or save files, enters the world through LoadWorld or from the showroom, and works
 * with keys and frames as a player would. Settings must come before the load, because the manager
 * reads them while the world starts.
 */
using Motorworld.Protocol;
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Shell;

public sealed class WorldSessionTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-world");
    readonly Engine _engine;

    public WorldSessionTests()
    {
        _engine = _test.Engine;
        SceneList.Register(_engine);
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    /// <summary>
    /// Runs frames until the manager has a vehicle, 30 at most. A manager that does not exist yet
    /// counts as having no vehicle, so the loop goes on. It gives up silently, and a world that was
    /// not ready in time then fails in the calling test.
    /// </summary>
    void LoadWorld()
    {
        _engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
        for (int i = 0; i < 30 && SceneManagerCustom.getInstance(_engine)?.currentVehicle is null; i++) _engine.RunFrames(1);
    }

    [Fact]
    public void WorldLoadsWithTheSelectedVehicleAndTheDrivingScreenOnIt()
    {
        LoadWorld();
        SceneManagerCustom m = SceneManagerCustom.getInstance(_engine)!;
        Assert.NotNull(m.currentVehicle);
        // The vehicle can appear before the driving screen has been attached to it, so a little
        // more time is given.
        _engine.RunFrames(2);
        ControlCanvas cc = _engine.Objects.FindObjectOfType<ControlCanvas>()!;
        Vehicle v = m.currentVehicle!.GetComponent<Vehicle>()!;
        Assert.Same(v, cc.vehicle);
        Assert.Same(cc, m.controlsUI);
        Assert.Same(m.currentVehicle, _engine.LocalPlayer);

        _engine.Input.PressKey(Key.W);
        // Keys are read while a frame runs, so the press and the release each need a frame before
        // the vehicle shows them.
        _engine.RunFrames(1);
        Assert.True(v.forward);
        _engine.Input.ReleaseKey(Key.W);
        _engine.RunFrames(1);
        Assert.False(v.forward);
    }

    [Fact]
    public void SteeringSchemeFromTheSaveShowsTheWheel()
    {
        string folder = Path.Combine(_test.DataDir, "assets", "folderPath");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "data.json"), JsonHelper.ToJson([new VehicleObject { uniqueID = 1, owned = true }]));
        // The third value, controls, is true and selects the steering wheel, which must also hide
        // the left button.
        File.WriteAllText(Path.Combine(folder, "userdata.json"), JsonRecord.ToJson(new UserData(0f, 0f, true, 1f)));
        LoadWorld();
        _engine.RunFrames(2);
        ControlCanvas cc = _engine.Objects.FindObjectOfType<ControlCanvas>()!;
        Assert.True(cc.steeringWheel!.activeSelf);
        Assert.False(cc.left!.activeSelf);
    }

    [Fact]
    public void GasHeldDrivesTheVehicleAndItsMileageTurnsIntoMoney()
    {
        LoadWorld();
        SceneManagerCustom m = SceneManagerCustom.getInstance(_engine)!;
        Vehicle v = m.currentVehicle!.GetComponent<Vehicle>()!;
        _engine.RunFrames(60);
        // E is pressed only if the engine is off, so the test works whichever state the vehicle is
        // in after the first frames.
        if (!v.engine)
        {
            _engine.Input.PressKey(Key.E);
            _engine.RunFrames(1);
            _engine.Input.ReleaseKey(Key.E);
            _engine.RunFrames(1);
        }
        Assert.True(v.engine);
        // Position and money are taken after the engine has started, so the differences below
        // belong to the drive alone.
        Vector3 start = v.transform.position;
        float money = m.money;
        _engine.Input.PressKey(Key.W);
        _engine.RunFrames(60 * 12);
        Vector3 end = v.transform.position;
        // Straight-line distance over the ground, without height, so a curved drive counts for
        // less than its length. Height is checked separately, to catch a vehicle that fell or was
        // thrown off the road.
        float driven = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z));
        Assert.True(driven > 60f, $"drove {driven} from {start} to {end}");
        Assert.True(MathF.Abs(end.Y - start.Y) < 10f, $"left the road: {start} to {end}");
        Assert.True(m.milage > 5f, $"mileage {m.milage}");
        Assert.True(m.money >= money + 20f, $"money {m.money}");
        // The text on screen must have kept up with the amount, not just the amount itself.
        Assert.Equal(MoneySystem.moneyFormat(m.money), m.GetComponent<MoneySystem>()!.moneyText!.text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void WorldTrafficFollowsThePreference(int pref, bool on)
    {
        _engine.Prefs.SetInt(PreferenceKeys.Traffic, pref);
        LoadWorld();
        SceneManagerCustom m = SceneManagerCustom.getInstance(_engine)!;
        // Needed because Assert.All passes on an empty list, which would make the check below
        // meaningless.
        Assert.NotEmpty(m.trafficSystem);
        Assert.All(m.trafficSystem, t => Assert.Equal(on, t.activeSelf));
    }

    [Fact]
    public void VehicleStartsOnOneOfTheWorldsSpawnLocationsNeverAtAGarage()
    {
        LoadWorld();
        SceneManagerCustom m = SceneManagerCustom.getInstance(_engine)!;
        Assert.True(m.garageDatas.Length >= 2);
        Assert.DoesNotContain(m.garageDatas, g => g.CompareTag("triggerGarage"));
        Vector3 at = m.currentVehicle!.transform.position;
        // The last location is left out because the random choice never returns it when there are
        // several. Height is ignored, since the vehicle is raised above its spawn point.
        Assert.Contains(m.garageDatas[..^1], g => Vector2.Distance(new Vector2(g.position.X, g.position.Z), new Vector2(at.X, at.Z)) < 0.01f);
    }

    [Fact]
    public void EnterInTheShowroomDrivesIntoTheWorldAndPauseSavesTheMoney()
    {
        // A player who has answered the age gate of the first start.
        _engine.Prefs.SetInt(Motorworld.Core.PreferenceKeys.PlayerInformation, 1);
        _engine.Scenes.LoadSceneAsync(SceneList.Menu);
        _engine.RunFrames(30);
        _engine.Input.PressKey(Key.Enter);
        _engine.RunFrames(1);
        _engine.Input.ReleaseKey(Key.Enter);
        // Waits up to 200 frames for the world to be built behind the showroom, and stops as soon
        // as the vehicle is there.
        for (int i = 0; i < 200 && SceneManagerCustom.getInstance(_engine)?.currentVehicle is null; i++) _engine.RunFrames(1);
        SceneManagerCustom m = SceneManagerCustom.getInstance(_engine)!;
        Assert.NotNull(m.currentVehicle);
        // Adds to whatever the player already has, so the file can match only if the save was
        // written after this change.
        m.money += 123f;
        _engine.SetPaused(true);
        string file = Path.Combine(_test.DataDir, "assets", "folderPath", "userdata.json");
        Assert.Equal(m.money, JsonRecord.FromJson<UserData>(File.ReadAllText(file)).money);
    }
}
