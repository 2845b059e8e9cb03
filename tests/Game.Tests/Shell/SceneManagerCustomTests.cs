/*
 * Tests the manager of the world scene by itself: reading the save, choosing and spawning the
 * player's vehicle, switching traffic, and writing user data back. A test first puts save files
 * and preferences in the test engine's data folder, then calls Manager, which adds the component.
 * The save is read and traffic is switched during that call, but the vehicle is spawned on the
 * next frame. Files, preferences and spawn points must therefore be ready before Manager, and
 * checks on the vehicle need a RunFrames after it.
 */
using Motorworld.Protocol;
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Shell;

public sealed class SceneManagerCustomTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-session");
    readonly Engine _engine;
    /// <summary>
    /// Collects each line the engine logs after the constructor subscribes, with a flag that is
    /// true for errors. Tests use it to tell which path a load or spawn took.
    /// </summary>
    readonly List<(string line, bool error)> _log = [];

    public SceneManagerCustomTests()
    {
        _engine = _test.Engine;
        _engine.Log.LineWritten += (l, e) => _log.Add((l, e));
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    string SaveFolder => Path.Combine(_test.DataDir, "assets", "folderPath");

    /// <summary>
    /// Writes both halves of a save: the vehicle records as an array in data.json and the player's
    /// values in userdata.json. UserData takes money, mileage, controls and audio volume in that
    /// order.
    /// </summary>
    void WriteSave(VehicleObject[] records, UserData user)
    {
        Directory.CreateDirectory(SaveFolder);
        File.WriteAllText(Path.Combine(SaveFolder, "data.json"), JsonHelper.ToJson(records));
        File.WriteAllText(Path.Combine(SaveFolder, "userdata.json"), JsonRecord.ToJson(user));
    }

    static VehicleObject Record(int id, bool owned = true) => new() { uniqueID = id, owned = owned };

    /// <summary>
    /// Makes one object per position and keeps the order of the arguments, which matters because
    /// the random choice treats the last location differently.
    /// </summary>
    GarageData[] Spots(params Vector3[] positions) => positions.Select((p, i) =>
    {
        var g = new GameObject(_engine, "Spawn " + i).AddComponent<GarageData>();
        g.position = p;
        return g;
    }).ToArray();

    /// <summary>
    /// The configure action fills the fields before the component starts up. Setting them on the
    /// returned manager would be too late for traffic, which is switched before AddComponent
    /// returns.
    /// </summary>
    SceneManagerCustom Manager(Action<SceneManagerCustom>? configure = null) =>
        new GameObject(_engine, "SceneManager").AddComponent<SceneManagerCustom>(m =>
        {
            m.vehicles = [.. VehicleCatalogue.All];
            configure?.Invoke(m);
        });

    /// <summary>
    /// Traffic is on for preference 1 without a network, off for preference 0, and off for
    /// preference 1 once a network system is set on the engine.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    public void TrafficFollowsThePreferenceOutsideASessionOnly(int pref, bool inSession, bool expectedOn)
    {
        _engine.Prefs.SetInt(PreferenceKeys.Traffic, pref);
        if (inSession) _engine.Network = new IdleNetwork();
        var traffic = new GameObject(_engine, "Traffic");
        // Starts in the opposite state, so the test passes only if the manager really switched the
        // object.
        traffic.SetActive(!expectedOn);
        Manager(m => m.trafficSystem = [traffic]);
        Assert.Equal(expectedOn, traffic.activeSelf);
    }

    [Fact]
    public void ThreeSpawnLocationsNeverUseTheThird()
    {
        var m = Manager(m => m.garageDatas = Spots(new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0)));
        var seen = new HashSet<float>();
        // With two locations equally likely, 200 draws miss one of them with a chance of 2 ×
        // 0.5^200, so the set shows reliably which locations can come up.
        for (int i = 0; i < 200; i++) seen.Add(m.getRandomSpawnableLocations().position.X);
        Assert.Equal([1f, 2f], seen.Order());
    }

    /// <summary>
    /// Leaving out the last location would leave nothing to choose here, so a single location has
    /// to be returned itself.
    /// </summary>
    [Fact]
    public void OneSpawnLocationIsAlwaysTaken()
    {
        var m = Manager(m => m.garageDatas = Spots(new Vector3(7, 0, 0)));
        for (int i = 0; i < 20; i++) Assert.Equal(7f, m.getRandomSpawnableLocations().position.X);
    }

    [Fact]
    public void SelectedVehicleSpawnsOnTheFirstFrameRaisedByItsSpawnHeight()
    {
        Template template = VehicleCatalogue.All[0];
        int id = VehicleCatalogue.Definitions[0].uniqueID;
        VehicleObject record = Record(id);
        record.color = [0.1f, 0.2f, 0.9f, 1f];
        record.engineUpgrade = 2;
        WriteSave([record], new UserData(500f, 42f, true, 0.5f));
        _engine.Prefs.SetInt(PreferenceKeys.SelectedVehicle, id);
        // Units 1 must reach the vehicle as kmhOrMph false, which is checked below.
        _engine.Prefs.SetInt(PreferenceKeys.Units, 1);
        var m = Manager(m => m.garageDatas = Spots(new Vector3(4, 10, -3)));
        // The save is loaded by now, but the spawn waits for the first frame.
        Assert.Null(m.currentVehicle);
        _engine.RunFrames(1);

        Assert.NotNull(m.currentVehicle);
        // Only the height is adjusted: with the spawn point at y = 10 the vehicle stands at 10
        // plus the template's spawn height, and x and z are taken over exactly.
        Assert.Equal(new Vector3(4, 10 + VehicleCatalogue.adjustSpawnHeight(template), -3), m.currentVehicle!.transform.position);
        Vehicle v = m.currentVehicle.GetComponent<Vehicle>()!;
        Assert.True(v.controls);
        Assert.False(v.kmhOrMph);
        VehicleInfo info = m.currentVehicle.GetComponent<VehicleInfo>()!;
        Assert.Equal(id, info.uniqueID);
        Assert.Equal(2, info.engineUpgrade);
        Platform.Mathematics.Color paint = m.currentVehicle.GetComponent<VehiclePaint>()!.color;
        // The record's fourth colour value is left out of the comparison; red, green and blue must
        // match exactly.
        Assert.Equal((0.1f, 0.2f, 0.9f), (paint.r, paint.g, paint.b));
        Assert.Equal(42f, m.currentVehicle.GetComponent<VehicleExtra>()!.milage);
        // The text is matched as the manager spells it, so a change to the spelling there has to
        // be made here too.
        Assert.Contains(_log, l => l.line.Contains("Started Spawing..."));
        Assert.Contains(_log, l => l.line.Contains("Spawing Ended!"));
    }

    [Fact]
    public void SpawningAgainReplacesTheVehicle()
    {
        WriteSave([Record(1)], new UserData());
        var m = Manager(m => m.garageDatas = Spots(Vector3.Zero));
        _engine.RunFrames(1);
        GameObject first = m.currentVehicle!;
        GameObject second = m.spawnVehicle(1, new Vector3(0, 0, 50), Vector3.Zero)!;
        // Gives the engine a frame to finish removing the replaced vehicle before the search below
        // counts what is left.
        _engine.RunFrames(1);
        Assert.False(first.Alive());
        Assert.Same(second, m.currentVehicle);
        Assert.Single(_engine.Objects.FindObjectsOfType<Vehicle>());
    }

    /// <summary>
    /// In the first case the save knows vehicle 99 but the catalogue has no template for it, so the
    /// first catalogue vehicle is spawned instead. In the second the template exists but the save
    /// holds only a record for id 101, so the vehicle comes out as the catalogue makes it.
    /// </summary>
    [Theory]
    [InlineData(99, true, "Vehicle 99 has no template or saved record; spawning vehicle 1.")]
    // The first template itself, without a record: the line names it once.
    [InlineData(1, false, "Vehicle 1 has no saved record; spawning it as the catalogue makes it.")]
    public void SelectedVehicleWithoutTemplateOrRecordFallsBackAndLogs(int selected, bool recordForSelected, string line)
    {
        int catalogueId = VehicleCatalogue.Definitions[0].uniqueID;
        VehicleObject[] records = recordForSelected ? [Record(selected), Record(catalogueId)] : [Record(catalogueId + 100)];
        WriteSave(records, new UserData());
        _engine.Prefs.SetInt(PreferenceKeys.SelectedVehicle, selected);
        var m = Manager(m => m.garageDatas = Spots(Vector3.Zero));
        _engine.RunFrames(1);
        Assert.NotNull(m.currentVehicle);
        Assert.Equal(catalogueId, m.currentVehicle!.GetComponent<VehicleInfo>()!.uniqueID);
        // The expected log lines spell out vehicle 1, so they hold only as long as the first
        // definition has that id.
        Assert.Equal(1, catalogueId);
        Assert.Contains(_log, l => l.line == line);
    }

    [Fact]
    public void WorldReachedWithoutASaveStillGetsAVehicleAndReadsNothing()
    {
        var m = Manager(m => m.garageDatas = Spots(Vector3.Zero));
        _engine.RunFrames(1);
        // No save folder was written, so the manager must not even begin to load; the line that
        // opens a load is missing.
        Assert.DoesNotContain(_log, l => l.line == "Data Loading!");
        Assert.NotNull(m.currentVehicle);
    }

    [Fact]
    public void LoadCopiesTheUserValues()
    {
        WriteSave([Record(1), Record(2, false)], new UserData(1234f, 77f, true, 0.25f));
        // No frame is run in this test: the values are there as soon as the component has been
        // added.
        var m = Manager();
        Assert.Equal(1234f, m.money);
        Assert.Equal(77f, m.milage);
        Assert.True(m.controls);
        Assert.Equal(0.25f, m.audioVolume);
        // The volume must reach the audio listener as well as the manager's own field.
        Assert.Equal(0.25f, Platform.Audio.AudioListener.GetVolume(_engine));
        // Records of vehicles that are not owned are loaded too.
        Assert.Equal(2, m.vehicleData.Length);
        Assert.Contains(_log, l => l.line == "Data Loaded!");
    }

    [Fact]
    public void BrokenUserDataIsLoggedAndTheRecordsReadBeforeItStay()
    {
        WriteSave([Record(1)], new UserData());
        // The vehicle records are read before the user data, so they survive when this second file
        // cannot be parsed. Money keeps its starting value of 0, an error is logged, and the
        // closing "Data Loaded!" line is not written.
        File.WriteAllText(Path.Combine(SaveFolder, "userdata.json"), "{ not json");
        var m = Manager();
        Assert.Single(m.vehicleData);
        Assert.Equal(0f, m.money);
        Assert.Contains(_log, l => l.error);
        Assert.DoesNotContain(_log, l => l.line == "Data Loaded!");
    }

    [Fact]
    public void PauseSavesUserDataAndFuelButNeverTouchesTheRecords()
    {
        WriteSave([Record(1)], new UserData(10f, 0f, false, 1f));
        string dataBefore = File.ReadAllText(Path.Combine(SaveFolder, "data.json"));
        var m = Manager(m => m.garageDatas = Spots(Vector3.Zero));
        // The vehicle must exist before its fuel can be set and then saved.
        _engine.RunFrames(1);
        m.money = 640f;
        m.milage = 12.5f;
        m.currentVehicle!.GetComponent<Vehicle>()!.fuel = 33f;
        // Pausing the engine is what triggers the save; the test never calls save itself. Money
        // and mileage go to userdata.json, while fuel goes to the preferences.
        _engine.SetPaused(true);

        UserData saved = JsonRecord.FromJson<UserData>(File.ReadAllText(Path.Combine(SaveFolder, "userdata.json")));
        Assert.Equal(640f, saved.money);
        Assert.Equal(12.5f, saved.milage);
        Assert.Equal(33f, _engine.Prefs.GetFloat(PreferenceKeys.Fuel));
        Assert.Equal(dataBefore, File.ReadAllText(Path.Combine(SaveFolder, "data.json")));
        // A finished save may not leave a temporary file beside the real one.
        Assert.False(File.Exists(Path.Combine(SaveFolder, "userdata.json.tmp")));
    }

    [Fact]
    public void SaveWithoutTheFolderCreatesItAndWritesOnlyUserData()
    {
        var m = Manager();
        m.money = 5f;
        m.save();
        Assert.Equal(["userdata.json"], Directory.GetFiles(SaveFolder).Select(Path.GetFileName));
        // Comparing the whole text fixes the names, spelling and order of the fields that existing
        // saves rely on. Apart from the money, the values are those of a manager that has loaded
        // nothing.
        Assert.Equal("{\"money\":5,\"milage\":0,\"controls\":false,\"audioVolume\":1}", File.ReadAllText(Path.Combine(SaveFolder, "userdata.json")));
    }

    [Fact]
    public void LookupsAndOwnedVehicles()
    {
        // Id 3 appears twice, first owned and then not. The lookup must return the first match,
        // while the owned list filters record by record and keeps the order, giving 3 and 4.
        WriteSave([Record(3), Record(5, false), Record(4), Record(3, false)], new UserData());
        var m = Manager();
        Assert.Equal([3, 4], m.getOwnedVehicles().Select(v => v.uniqueID));
        Assert.True(m.GetVehicleObject(3)!.owned);
        Assert.Null(m.GetVehicleObject(9));
        // The lookup returns the catalogue's own template object, not a copy, and null for an id
        // without a template.
        Assert.Same(VehicleCatalogue.All[0], m.GetPrefabObject(VehicleCatalogue.Definitions[0].uniqueID));
        Assert.Null(m.GetPrefabObject(99));
    }

    /// <summary>
    /// A second manager must not take over the slot, or code that looks the manager up would change
    /// objects midway.
    /// </summary>
    [Fact]
    public void FirstManagerKeepsTheInstanceSlot()
    {
        var first = Manager();
        Manager();
        Assert.Same(first, SceneManagerCustom.getInstance(_engine));
    }

    /// <summary>
    /// Does nothing when called; the traffic test needs only its presence on the engine to count as
    /// being in a session.
    /// </summary>
    sealed class IdleNetwork : INetworkSystem
    {
        public void Receive() { }
        public void Send() { }
        public void Shutdown() { }
    }
}
