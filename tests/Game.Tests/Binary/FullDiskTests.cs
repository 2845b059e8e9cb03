/*
 * Runs the built game twice on a 256 KiB tmpfs mounted over a temporary folder. The first run
 * writes a good save, the test then uses up the remaining space, and the second run has to live
 * with failing writes. Afterwards the save files must match the texts read between the runs.
 */
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Binary;

/// <summary>A disk that fills up while the game runs: the old save stays, no temporary file is left, the game runs on.</summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string _mount = Directory.CreateTempSubdirectory("mw-fulldisk").FullName;
    /// <summary>
    /// Set once the mount has succeeded, so Dispose does not try to unmount a plain folder.
    /// </summary>
    bool _mounted;

    public void Dispose()
    {
        // Has to come before the delete, because a mount point cannot be removed. The lazy option
        // detaches it even if something still holds it open.
        if (_mounted) GameBinary.Tool("umount", "-l", _mount);
        Directory.Delete(_mount, true);
    }

    string SaveDir => Path.Combine(_mount, "assets", "folderPath");

    string[] RunArgs(int frames) => ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-dt", "0.1", "--data-dir", _mount];

    [TmpfsFact]
    public void A_full_disk_keeps_the_old_save_leaves_no_temporary_file_and_the_game_runs_on()
    {
        Assert.Equal(0, GameBinary.Tool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _mount));
        _mounted = true;
        Assert.Equal(0, GameBinary.Run(RunArgs(20)).Code);
        string data = File.ReadAllText(Path.Combine(SaveDir, Save.DataFile));
        string user = File.ReadAllText(Path.Combine(SaveDir, Save.UserDataFile));
        File.Delete(Path.Combine(_mount, "log.txt"));
        // Comes after the log is deleted, as deleting it later would give space back.
        Fill(Path.Combine(_mount, "filler"));

        GameBinary.Result run = GameBinary.Run(RunArgs(200));

        Assert.True(run.Code == 0, run.Errors);
        Assert.Contains("Motorworld stopped after 200 frames", run.Output, StringComparison.Ordinal);
        Assert.Contains("No space left on device", run.Errors, StringComparison.Ordinal);
        Assert.Equal(data, File.ReadAllText(Path.Combine(SaveDir, Save.DataFile)));
        Assert.Equal(user, File.ReadAllText(Path.Combine(SaveDir, Save.UserDataFile)));
        Assert.Equal([Save.DataFile, Save.UserDataFile], Directory.GetFileSystemEntries(SaveDir).Select(Path.GetFileName).Order());
        Assert.DoesNotContain(Directory.GetFiles(_mount, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>Writes until the disk is full.</summary>
    static void Fill(string path)
    {
        // A buffer size of 1 turns buffering off, so a full disk shows up at the Write call
        // itself.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        byte[] block = new byte[4096];
        try
        {
            // Up to 4 MiB, sixteen times the disk's size. Reaching the next line means the limit
            // is not in force, and the assertion's exception is not an IOException, so the catch
            // lets it through.
            for (int i = 0; i < 1024; i++) fs.Write(block);
            Assert.Fail("the small disk never filled");
        }
        catch (IOException) { }
        // Fill the last partial block too.
        try { for (int i = 0; i < 4096; i++) fs.Write(block, 0, 1); }
        catch (IOException) { }
    }
}
