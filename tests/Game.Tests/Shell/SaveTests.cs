/*
 * Exercises Save end to end on real files: first run, later runs, merging with the vehicle
 * catalogue, damaged or missing files, and writes that fail or are cut off. Each NewRun is a new
 * engine over the same folder, so state reaches a later run only through the disk. StartMenu adds
 * a Save, which loads or creates its records during that call, so tests read results without
 * running a frame. Records live in data.json and the user values in userdata.json, and the tests
 * expect a save to change both or neither.
 */
using Motorworld.Protocol;
using System.Text.RegularExpressions;
using Motorworld.Core;
using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Core.Files;
using Motorworld.Platform.Physics;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Shell;

public sealed class SaveTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-save").FullName;
    readonly List<Engine> _engines = [];

    /// <summary>
    /// Engines are disposed before the folder they use is deleted. The delete is not guarded, so a
    /// failure to remove the folder fails the test.
    /// </summary>
    public void Dispose()
    {
        foreach (Engine e in _engines) e.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Where Save puts its files below the engine's data folder; tests use it to plant files before
    /// a run and inspect them after it.
    /// </summary>
    string SaveDir => Path.Combine(_dir, "assets", "folderPath");
    string DataPath => Path.Combine(SaveDir, Save.DataFile);
    string UserPath => Path.Combine(SaveDir, Save.UserDataFile);

    /// <summary>A fresh engine over the same data folder: one run of the game.</summary>
    Engine NewRun()
    {
        var e = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        // Kept until Dispose, so in tests with two runs the first engine is still alive, though
        // not told to quit, while the second reads the files.
        _engines.Add(e);
        return e;
    }

    /// <summary>
    /// Builds the least a vehicle needs here: a body and its VehicleInfo. The body starts kinematic
    /// so that the turntable test can see spawning switch that off, and a null color becomes an
    /// empty array.
    /// </summary>
    static Template Car(int id, bool owned = false, float[]? color = null, int engine = 0) =>
        new($"Car{id}", root =>
        {
            root.AddComponent<Rigidbody>(b => b.isKinematic = true);
            root.AddComponent<VehicleInfo>(i =>
            {
                i.uniqueID = id;
                i.owned = owned;
                i.color = color ?? [];
                i.engineUpgrade = engine;
            });
        });

    static Template[] Cars(params int[] ids) => [.. ids.Select(id => Car(id))];

    /// <summary>
    /// The callback sets the templates and starting money before Save loads, so stored values can
    /// override that money and a run without user data keeps it.
    /// </summary>
    static Save StartMenu(Engine e, Template[] templates, float money = 0f)
    {
        var go = new GameObject(e, "Save");
        return go.AddComponent<Save>(s =>
        {
            s.vehicleTemplates = templates;
            s.money = money;
        });
    }

    /// <summary>
    /// Ids in stored order, since the order of records is part of what the tests check.
    /// </summary>
    static int[] Ids(Save s) => [.. s.vehicle.Select(v => v.uniqueID)];

    /// <summary>
    /// The exact text of one stored record. The first-run test compares it with the file character
    /// by character, so a change to the names, order or number format of the saved fields must be
    /// made here too. The color is pasted in as a ready comma-separated list.
    /// </summary>
    static string Record(int id, bool owned = false, string color = "", int engine = 0) =>
        $"{{\"uniqueID\":{id},\"owned\":{(owned ? "true" : "false")},\"flyModeOwned\":false,\"flyModeEquiped\":false,\"rocketOwned\":false," +
        $"\"rocketEquiped\":false,\"n2oOwned\":false,\"n2oEquiped\":false,\"color\":[{color}],\"classicMatt\":false,\"engineUpgrade\":{engine}," +
        "\"brakesUpgrade\":0,\"suspensionUpgrade\":0,\"rocketUpgrade\":0,\"n2oUpgrade\":0,\"flyModeUpgrade\":0}";

    /// <summary>
    /// A null user leaves userdata.json out altogether, which Save treats differently from one it
    /// cannot read.
    /// </summary>
    void WriteSave(string data, string? user)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(DataPath, data);
        if (user is not null) File.WriteAllText(UserPath, user);
    }

    [Fact]
    public void First_run_writes_one_record_per_template_with_its_values_and_the_starting_user_values()
    {
        Engine e = NewRun();
        Save save = StartMenu(e, [Car(1, owned: true, color: [0.5f, 0.25f, 0.125f, 1f]), Car(2, engine: 2), Car(3)]);

        Assert.Equal("{\"Items\":[" + Record(1, owned: true, color: "0.5,0.25,0.125,1") + "," + Record(2, engine: 2) + "," + Record(3) + "]}",
            File.ReadAllText(DataPath));
        Assert.Equal("{\"money\":0,\"milage\":0,\"controls\":false,\"audioVolume\":1}", File.ReadAllText(UserPath));
        Assert.Equal([1, 2, 3], Ids(save));
        Assert.Same(save, Save.getInstance(e));
        // The filter keeps lines starting with "Sav", so exactly one save is expected on a first
        // run.
        Assert.Equal(["Saving...", "Saved!"], e.Log.Recent.Where(l => l.StartsWith("Sav", StringComparison.Ordinal)));
        Assert.DoesNotContain("Data Loading!", e.Log.Recent);
        Assert.Matches(new Regex("^Driver[A-Za-z0-9]{4}$"), e.Prefs.GetString(PreferenceKeys.Nickname));
        // Only the two final files may remain; a leftover temporary file or marker would show up
        // here.
        Assert.Equal([Save.DataFile, Save.UserDataFile], Directory.GetFiles(SaveDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Second_run_with_two_templates_added_keeps_stored_records_and_appends_the_new_ones_without_writing()
    {
        Engine first = NewRun();
        Save one = StartMenu(first, Cars(1, 2, 3), money: 50);
        one.vehicle[1].owned = true;
        one.vehicle[1].engineUpgrade = 3;
        one.money = 1200;
        one.saveToLocalFile();
        // Taken after the explicit save and compared at the end, to show that the second run adds
        // records 4 and 5 in memory only.
        string stored = File.ReadAllText(DataPath);

        Engine second = NewRun();
        Save two = StartMenu(second, Cars(1, 2, 3, 4, 5));

        Assert.Equal([1, 2, 3, 4, 5], Ids(two));
        Assert.True(two.vehicle[1].owned);
        Assert.Equal(3, two.vehicle[1].engineUpgrade);
        // The second run starts with money 0, so 1200 can only have come from the file.
        Assert.Equal(1200, two.money);
        Assert.Equal(["Data Loading!", "Data Loaded!", "Updating..."],
            second.Log.Recent.Where(l => l is "Data Loading!" or "Data Loaded!" or "Updating..." or "Saving..."));
        Assert.Equal(stored, File.ReadAllText(DataPath));
    }

    [Theory]
    // Four stored records, one id twice, for five templates: the first of the twins stays, two are added.
    [InlineData(new[] { 1, 2, 2, 3 }, new[] { 1, 2, 3, 4, 5 }, true)]
    // As many records as templates, one of them a duplicate: the template without a record still gets one.
    [InlineData(new[] { 1, 2, 2, 3, 4 }, new[] { 1, 2, 3, 4, 5 }, true)]
    // A vehicle gone from the catalogue keeps its record, in its place.
    [InlineData(new[] { 9, 1, 2, 3, 4 }, new[] { 9, 1, 2, 3, 4, 5 }, true)]
    // Every template has its record: nothing to merge.
    [InlineData(new[] { 5, 4, 3, 2, 1 }, new[] { 5, 4, 3, 2, 1 }, false)]
    public void Catalogue_merge_keeps_stored_records_first_and_gives_every_template_a_record(int[] stored, int[] expected, bool updates)
    {
        // Upgrade level = position in the stored array + 1, so the surviving twin can be told apart.
        WriteSave("{\"Items\":[" + string.Join(",", stored.Select((id, i) => Record(id, engine: i + 1))) + "]}", "{\"money\":10}");
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1, 2, 3, 4, 5));

        Assert.Equal(expected, Ids(save));
        // For stored ids 1, 2, 2, 3 the first 2 sits at index 1 and has level 2, while its twin
        // has level 3; finding 2 proves that the first was kept.
        Assert.Equal(Array.IndexOf(stored, 2) + 1, save.vehicle.First(v => v.uniqueID == 2).engineUpgrade);
        // Stored levels start at 1, so 0 marks a record made from its template.
        foreach (VehicleObject v in save.vehicle.Where(v => !stored.Contains(v.uniqueID))) Assert.Equal(0, v.engineUpgrade);
        Assert.Equal(updates, e.Log.Recent.Contains("Updating..."));
    }

    /// <summary>
    /// In turn: text cut off mid-record, a null entry, an id of the wrong type, an array where an
    /// object is expected, and an empty file. The null entry and the string id are valid JSON, so
    /// parsing without an error is not enough to count as readable.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"uniqueID\":1,\"owned\":tr")]
    [InlineData("{\"Items\":[null]}")]
    [InlineData("{\"Items\":[{\"uniqueID\":\"1\"}]}")]
    [InlineData("[]")]
    [InlineData("")]
    public void Unreadable_data_json_is_kept_aside_logged_and_replaced_by_fresh_records(string damaged)
    {
        WriteSave(damaged, "{\"money\":1500,\"milage\":7,\"controls\":true,\"audioVolume\":0.5}");
        Engine e = NewRun();
        Save save = StartMenu(e, [Car(1, owned: true), Car(2)]);

        Assert.Equal([1, 2], Ids(save));
        Assert.True(save.vehicle[0].owned);
        // userdata.json is read on its own, so money and settings survive the loss of the vehicle
        // records.
        Assert.Equal((1500f, 7f, true, 0.5f), (save.money, save.milage, save.controls, save.audioVolume));
        Assert.Equal(0.5f, e.Service<AudioSystem>().masterVolume);
        // The damaged file is set aside under a new name with its text unchanged, so a player's
        // data is not overwritten by the fresh records.
        string kept = Assert.Single(Directory.GetFiles(SaveDir, "data.json.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains(e.Log.Recent, l => l.StartsWith("data.json could not be read", StringComparison.Ordinal));
        Assert.Contains(e.Log.Recent, l => l.Contains(Path.GetFileName(kept), StringComparison.Ordinal));
        // The records are written at once, so the showroom and the next run see a sound file.
        Assert.Equal([1, 2], JsonHelper.FromJson<VehicleObject>(File.ReadAllText(DataPath)).Select(v => v.uniqueID));
        Assert.Contains("\"money\":1500", File.ReadAllText(UserPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Unreadable_userdata_json_is_kept_aside_and_the_starting_values_are_used()
    {
        string data = "{\"Items\":[" + Record(1, owned: true, engine: 4) + "]}";
        WriteSave(data, "{\"money\":\"lots\"}");
        Engine e = NewRun();
        Save save = StartMenu(e, [Car(1)], money: 25);

        Assert.Equal(4, Assert.Single(save.vehicle).engineUpgrade);
        // The 25 is the starting money given to StartMenu; the other three are Save's own starting
        // values.
        Assert.Equal((25f, 0f, false, 1f), (save.money, save.milage, save.controls, save.audioVolume));
        string kept = Assert.Single(Directory.GetFiles(SaveDir, "userdata.json.unreadable-*"));
        Assert.Equal("{\"money\":\"lots\"}", File.ReadAllText(kept));
        // The damaged file has been moved away and no new one is written during loading, unlike
        // damaged data.json, which is replaced at once.
        Assert.False(File.Exists(UserPath));
        Assert.DoesNotContain("Data Loaded!", e.Log.Recent);
        Assert.Equal(data, File.ReadAllText(DataPath));
    }

    [Fact]
    public void Missing_userdata_json_keeps_the_starting_values_and_reads_the_records()
    {
        WriteSave("{\"Items\":[" + Record(1, engine: 2) + "]}", null);
        Engine e = NewRun();
        Save save = StartMenu(e, [Car(1)], money: 40);

        Assert.Equal(2, Assert.Single(save.vehicle).engineUpgrade);
        Assert.Equal(40f, save.money);
        // A missing file is not a damaged one, so nothing is set aside.
        Assert.Empty(Directory.GetFiles(SaveDir, "*.unreadable-*"));
        Assert.DoesNotContain("Data Loaded!", e.Log.Recent);
    }

    [Fact]
    public void A_save_folder_without_data_json_starts_the_records_afresh()
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(UserPath, "{\"money\":300,\"milage\":0,\"controls\":false,\"audioVolume\":1}");
        Engine e = NewRun();
        Save save = StartMenu(e, [Car(1, owned: true), Car(2)]);

        Assert.Equal([1, 2], Ids(save));
        // The fresh records do not reset the user values: 300 is still read from the file that was
        // there.
        Assert.Equal(300f, save.money);
        Assert.Equal([1, 2], JsonHelper.FromJson<VehicleObject>(File.ReadAllText(DataPath)).Select(v => v.uniqueID));
        Assert.Empty(Directory.GetFiles(SaveDir, "*.unreadable-*"));
    }

    [Theory]
    [InlineData(0)] // data.json's temporary file cannot be written, as on a full disk
    [InlineData(1)] // userdata.json's cannot
    public void A_failed_write_leaves_the_earlier_save_whole_removes_its_temporaries_and_tells_once(int failingFile)
    {
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1, 2));
        string before = File.ReadAllText(DataPath);
        string userBefore = File.ReadAllText(UserPath);
        // The hook runs at each step of a save with the index of the file concerned. Throwing an
        // IOException once a temporary is written imitates a full disk before either real file is
        // touched.
        save.Files.CommitStepHook = (step, i) =>
        {
            if (step == CommitStep.TemporaryWritten && i == failingFile) throw new IOException("No space left on device");
        };
        save.vehicle[0].owned = true;
        save.money = 999;
        save.saveToLocalFile();
        // A second failing save, so the log must hold the message twice.
        save.saveToLocalFile();

        Assert.Equal(before, File.ReadAllText(DataPath));
        Assert.Equal(userBefore, File.ReadAllText(UserPath));
        // The last two log lines are "Saving..." and then something other than "Saved!": the
        // failure is caught inside the save and does not reach the caller.
        Assert.Equal("Saving...", e.Log.Recent[^2]);
        Assert.NotEqual("Saved!", e.Log.Recent[^1]);
        Assert.Equal([Save.DataFile, Save.UserDataFile], Directory.GetFiles(SaveDir).Select(Path.GetFileName).Order());
        Assert.Equal(2, e.Log.Recent.Count(l => l == "No space left on device"));

        // The banner, made after the manager, shows the failure once when the scene starts.
        Notification banner = Notification.Create(e);
        e.RunFrames(1);
        Assert.Equal("Saving failed", banner.title!.text);
        // With the hook gone the same Save works again, and the money kept in memory through both
        // failures reaches the disk.
        save.Files.CommitStepHook = null;
        save.saveToLocalFile();
        Assert.Equal("Saved!", e.Log.Recent[^1]);
        Assert.Contains("\"money\":999", File.ReadAllText(UserPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Derives straight from Exception, not IOException, so it escapes the handling of failed
    /// writes and ends the save midway, as a dying process would.
    /// </summary>
    sealed class Killed : Exception;

    /// <summary>
    /// The marker is the turning point. A save stopped before it is dropped by the next run; once
    /// the marker is written, the next run must show the whole purchase. At Renamed 0, for example,
    /// only the first file has been renamed, yet the next run must report both the upgrade and
    /// 3000.
    /// </summary>
    [Theory]
    [InlineData(CommitStep.TemporaryWritten, 0, false)]
    [InlineData(CommitStep.TemporaryWritten, 1, false)]
    [InlineData(CommitStep.MarkerWritten, 0, true)]
    [InlineData(CommitStep.Renamed, 0, true)]
    [InlineData(CommitStep.Renamed, 1, true)]
    public void A_purchase_killed_at_any_step_of_its_save_is_whole_or_absent_on_the_next_run(CommitStep at, int index, bool bought)
    {
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1, 2), money: 5000);
        save.Files.CommitStepHook = (step, i) => { if (step == at && i == index) throw new Killed(); };
        save.vehicle[1].n2oOwned = true;
        save.money = 3000;
        Assert.Throws<Killed>(save.saveToLocalFile);

        // Started with money 0, so both 5000 and 3000 have to come from the disk.
        Save next = StartMenu(NewRun(), Cars(1, 2));

        Assert.Equal((bought, bought ? 3000f : 5000f), (next.vehicle[1].n2oOwned, next.money));
        // The next run also clears away whatever temporaries and marker the broken save left.
        Assert.Equal([Save.DataFile, Save.UserDataFile], Directory.GetFiles(SaveDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Stands in for the showroom's money display and counts how often it is told to refresh.
    /// </summary>
    sealed class MoneyText : IMoneyText
    {
        public int updates;
        public void updateMoneyText() => updates++;
    }

    [Fact]
    public void SetMoney_subtracts_a_negative_amount_saves_both_files_and_refreshes_the_showroom()
    {
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1), money: 1500);
        var text = new MoneyText();
        save.menu = text;
        // Removed so that its return proves setMoney writes the vehicle records as well as the
        // user values.
        File.Delete(DataPath);
        save.setMoney(-1000);

        Assert.Equal(500f, save.money);
        Assert.Equal("{\"money\":500,\"milage\":0,\"controls\":false,\"audioVolume\":1}", File.ReadAllText(UserPath));
        Assert.True(File.Exists(DataPath));
        Assert.Equal(1, text.updates);
    }

    [Fact]
    public void Turntable_vehicle_is_placed_turned_and_dressed_from_its_record()
    {
        WriteSave("{\"Items\":[" + Record(1) + "," + Record(2, owned: true, color: "0.1,0.2,0.3,1", engine: 3) + "]}", null);
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1, 2));
        save.showRoom = new GameObject(e, "ShowRoom");
        save.spawnVehicle(0);
        // Held on to so the test can check that spawning the second vehicle destroys the first;
        // the frame run below lets that take effect.
        GameObject first = save.currentVehicle!;
        save.spawnVehicle(1);
        e.RunFrames(1);

        Assert.True(first.IsDestroyed);
        GameObject car = save.currentVehicle!;
        Assert.Equal("Car2(Clone)", car.name);
        Assert.Same(save.showRoom.transform, car.transform.parent);
        // A template outside the catalogue is raised by the default spawn height of 0.5, plus 0.3.
        Assert.Equal(0.8f, car.transform.position.Y, 4);
        Assert.Equal(130f, car.transform.eulerAngles.Y, 3);
        // The template's body was built kinematic, so false shows that spawning released it.
        Assert.False(car.GetComponent<Rigidbody>()!.isKinematic);
        VehicleInfo info = car.GetComponent<VehicleInfo>()!;
        Assert.True(info.owned);
        Assert.Equal(3, info.engineUpgrade);
        // Color and upgrade come from the stored record: the template itself has no color and
        // level 0.
        Assert.Equal([0.1f, 0.2f, 0.3f, 1f], info.color);
    }

    [Fact]
    public void Pausing_saves_the_turntable_vehicle_and_resuming_does_nothing()
    {
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1, 2));
        save.spawnVehicle(1);
        e.RunFrames(1);
        VehicleInfo info = save.currentVehicle!.GetComponent<VehicleInfo>()!;
        // Changes the live vehicle, not its record, so the pause has to copy the values back into
        // record 1 before writing.
        info.engineUpgrade = 3;
        info.color = [1f, 0f, 0f, 1f];

        e.SetPaused(true);
        VehicleObject[] written = JsonHelper.FromJson<VehicleObject>(File.ReadAllText(DataPath));
        Assert.Equal(3, written[1].engineUpgrade);
        Assert.Equal([1f, 0f, 0f, 1f], written[1].color);
        Assert.Equal(0, written[0].engineUpgrade);

        // With the file gone, a write on resuming would bring it back.
        File.Delete(DataPath);
        e.SetPaused(false);
        Assert.False(File.Exists(DataPath));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Speedy")]
    public void Nickname_is_generated_and_flushed_only_when_the_key_is_absent(string? stored)
    {
        Engine e = NewRun();
        // Stored before Save starts, because the check for an existing nickname happens as it
        // starts.
        if (stored is not null) e.Prefs.WriteString(PreferenceKeys.Nickname, stored);
        StartMenu(e, Cars(1));

        // A second store reads prefs.json from disk, so a name held only in the first store's
        // memory would not pass.
        var reread = new PreferenceStore(Path.Combine(_dir, "prefs.json"), e.Log);
        // An empty stored name counts as present and is kept. The "absent" fallback tells that
        // case apart from a key that was never written.
        if (stored is null) Assert.Matches(new Regex("^Driver[A-Za-z0-9]{4}$"), reread.GetString(PreferenceKeys.Nickname));
        else Assert.Equal(stored, reread.GetString(PreferenceKeys.Nickname, "absent"));
    }

    [Fact]
    public void Random_nicknames_draw_from_all_62_letters_and_digits()
    {
        Engine e = NewRun();
        Save save = StartMenu(e, Cars(1));
        var seen = new HashSet<char>();
        // 2000 names of 4 characters are 8000 draws, about 129 for each of the 62 characters, so a
        // missing one points to the alphabet and not to chance.
        for (int i = 0; i < 2000; i++)
        {
            string n = save.GenerateRandomNickname();
            Assert.Equal(4, n.Length);
            seen.UnionWith(n);
        }
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789".Order(), seen.Order());
    }

    [Fact]
    public void The_first_manager_keeps_the_slot_until_it_is_destroyed()
    {
        Engine e = NewRun();
        Save first = StartMenu(e, Cars(1));
        Save second = StartMenu(e, Cars(1));
        Assert.Same(first, Save.getInstance(e));
        Component.Destroy(first.gameObject);
        e.RunFrames(1);
        // The slot becomes empty and does not pass to the second manager, although that one is
        // still alive.
        Assert.Null(Save.getInstance(e));
        Assert.False(second.IsDestroyed);
    }
}
