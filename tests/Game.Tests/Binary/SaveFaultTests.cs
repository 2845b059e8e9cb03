/*
 * Gives the built game save files that are damaged in kind, linked elsewhere or closed to it, then
 * inspects the folder it leaves behind. Each test writes a known good pair of files, spoils or
 * moves one, runs the game to the menu for 20 frames and compares files and log. The save files
 * are told apart by their contents: four owned vehicles and a set amount of money mark the old
 * save, one owned vehicle a fresh one. Permission tests run the game as an unprivileged user while
 * the test itself stays root.
 */
using Motorworld.Core;
using Motorworld.Platform.Core.Files;
using Motorworld.Protocol;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Binary;

/// <summary>Save files the game cannot read, met by the real game: none of them is ever replaced by a fresh save.</summary>
public sealed class SaveFaultTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-savefault").FullName;

    public void Dispose()
    {
        // Some tests take permissions away, so the owner's rights are restored before the folder
        // is deleted.
        GameBinary.Tool("chmod", "-R", "u+rwx", _dir);
        Directory.Delete(_dir, true);
    }

    string Data => Path.Combine(_dir, "data");
    string SaveDir => Path.Combine(Data, "assets", "folderPath");
    string DataPath => Path.Combine(SaveDir, Save.DataFile);
    string UserPath => Path.Combine(SaveDir, Save.UserDataFile);

    // Four owned vehicles and money the fresh save would not have.
    static readonly string Records = JsonHelper.ToJson(new[] { 1, 2, 3, 4 }.Select(id => new VehicleObject { uniqueID = id, owned = true, engineUpgrade = 2 }).ToArray());
    const string User = "{\"money\":123456.5,\"milage\":42,\"controls\":true,\"audioVolume\":0.5}";

    void WriteGoodSave()
    {
        // The unprivileged runs need to reach the folder.
        Assert.Equal(0, GameBinary.Tool("chmod", "755", _dir));
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(DataPath, Records);
        File.WriteAllText(UserPath, User);
    }

    /// <summary>The menu, reached through the intro, built and saved on leaving.</summary>
    GameBinary.Result RunMenu(bool asNobody = false) =>
        GameBinary.Run(["--headless", "--frames", "20", "--fixed-dt", "0.1", "--data-dir", Data], asNobody);

    /// <summary>
    /// Tells the saves apart: 4 for the records written here, 1 for the fresh set the game makes.
    /// </summary>
    static int OwnedIn(string dataJson) => JsonHelper.FromJson<VehicleObject>(dataJson).Count(v => v.owned);

    string Log => File.ReadAllText(Path.Combine(Data, "log.txt"));

    [Theory]
    [InlineData("fifo")]
    [InlineData("oversized")]
    [InlineData("folder")]
    public void A_data_json_that_is_no_small_regular_file_is_kept_aside_unread_and_the_money_survives(string kind)
    {
        WriteGoodSave();
        File.Delete(DataPath);
        // Opening a pipe for reading blocks until a writer appears, so a game that simply opened
        // this path would hang until the run's time limit.
        if (kind == "fifo") Assert.Equal(0, GameBinary.Tool("mkfifo", DataPath));
        else if (kind == "oversized") using (FileStream fs = File.Create(DataPath)) fs.SetLength(SafeFile.MaxBytes + 1);
        else Directory.CreateDirectory(DataPath);

        GameBinary.Result run = RunMenu();

        Assert.Equal(0, run.Code);
        // Searches all entries, not just files, because the thing kept aside may be a folder.
        string kept = Assert.Single(Directory.GetFileSystemEntries(SaveDir, "data.json.unreadable-*"));
        if (kind == "oversized") Assert.Equal(SafeFile.MaxBytes + 1, new FileInfo(kept).Length);
        Assert.Contains($"Kept the unreadable file as {Path.GetFileName(kept)}.", Log, StringComparison.Ordinal);
        // One owned vehicle instead of four shows that data.json was started afresh, while the
        // money from the other file is still there.
        Assert.Equal(1, OwnedIn(File.ReadAllText(DataPath)));
        Assert.Contains("\"money\":123456.5", File.ReadAllText(UserPath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_symlinked_save_stays_a_link_and_its_target_gets_the_new_save()
    {
        WriteGoodSave();
        string elsewhere = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "userdata.json");
        File.Move(UserPath, target);
        File.CreateSymbolicLink(UserPath, target);
        // An amount different from the usual one, so finding 777 later shows it was read through
        // the link.
        File.WriteAllText(target, User.Replace("123456.5", "777", StringComparison.Ordinal));

        Assert.Equal(0, RunMenu().Code);

        // Saving by renaming a new file over this path would replace the link with a plain file.
        Assert.Equal(target, new FileInfo(UserPath).LinkTarget);
        // The exact list also catches a temporary file left beside the target.
        Assert.Equal(["userdata.json"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Contains("\"money\":777", File.ReadAllText(target), StringComparison.Ordinal);
        Assert.Equal(4, OwnedIn(File.ReadAllText(DataPath)));
    }

    [NobodyTheory]
    [InlineData(Save.DataFile)]
    [InlineData(Save.UserDataFile)]
    public void A_save_without_read_permission_is_kept_aside_whole_never_overwritten(string file)
    {
        WriteGoodSave();
        // The unprivileged user must own the folder and files, or it could not rename the
        // unreadable one.
        Assert.Equal(0, GameBinary.Tool("chown", "-R", $"{GameBinary.NobodyId}:{GameBinary.NobodyId}", Data));
        Assert.Equal(0, GameBinary.Tool("chmod", "000", Path.Combine(SaveDir, file)));
        // Works despite mode 000 because the test runs as root, which permission bits do not stop
        // from reading.
        string original = File.ReadAllText(Path.Combine(SaveDir, file));

        GameBinary.Result run = RunMenu(asNobody: true);
        Assert.True(run.Code == 0, run.Errors);

        string kept = Assert.Single(Directory.GetFiles(SaveDir, file + ".unreadable-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Contains("permission to read it is denied", Log, StringComparison.Ordinal);
        // The other file of the pair is read and written back with what it held.
        if (file == Save.DataFile) Assert.Contains("\"money\":123456.5", File.ReadAllText(UserPath), StringComparison.Ordinal);
        else Assert.Equal(4, OwnedIn(File.ReadAllText(DataPath)));
    }

    [NobodyTheory]
    [InlineData(Save.DataFile)]
    [InlineData(Save.UserDataFile)]
    public void An_unreadable_save_that_cannot_be_moved_is_left_as_it_is_and_said_once(string file)
    {
        WriteGoodSave();
        // A shared folder: the game may add files but not move or replace another owner's.
        Assert.Equal(0, GameBinary.Tool("chown", "-R", $"{GameBinary.NobodyId}:{GameBinary.NobodyId}", Data));
        // Must follow the recursive chown, which would otherwise hand these two back to the
        // unprivileged user.
        Assert.Equal(0, GameBinary.Tool("chown", "0:0", SaveDir, Path.Combine(SaveDir, file)));
        // The leading 1 is the sticky bit: anyone may add files, but renaming or deleting one
        // takes its owner, the folder's owner or root.
        Assert.Equal(0, GameBinary.Tool("chmod", "1777", SaveDir));
        Assert.Equal(0, GameBinary.Tool("chmod", "600", Path.Combine(SaveDir, file)));
        string data = File.ReadAllText(DataPath), user = File.ReadAllText(UserPath);

        GameBinary.Result run = RunMenu(asNobody: true);
        Assert.True(run.Code == 0, run.Errors);

        // Both files are compared, so the readable one of the pair must come out unchanged too.
        Assert.Equal((data, user), (File.ReadAllText(DataPath), File.ReadAllText(UserPath)));
        Assert.Equal([Save.DataFile, Save.UserDataFile], Directory.GetFileSystemEntries(SaveDir).Select(Path.GetFileName).Order());
        // Exactly one log line may mention it, although the game both loads and saves during the
        // run.
        Assert.Single(Log.Split('\n'), l => l.Contains($"{file} could not be kept aside", StringComparison.Ordinal));
    }
}
