/*
 * Checks that the log outlives trouble with its file: when writing or opening fails, the fault is
 * kept in FileFault while Recent, and in the full-disk test LineWritten, go on receiving lines. A
 * healthy file is appended to from one run to the next.
 */
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public class LogTests
{
    [DevFullFact]
    public void A_log_file_on_a_full_disk_is_given_up_and_logging_goes_on_without_throwing()
    {
        using var log = new Log("/dev/full", toConsole: false);
        var seen = new List<string>();
        log.LineWritten += (line, _) => seen.Add(line);

        log.Info("Saving...");
        log.Error("Fatal: out of space");
        log.Info("Saved!");

        Assert.Contains("No space left on device", log.FileFault);
        // Subscribers and Recent get the bare message; the "ERROR " prefix is seen only in the
        // file, as the append test shows.
        Assert.Equal(["Saving...", "Fatal: out of space", "Saved!"], seen);
        Assert.Equal(seen, log.Recent);
    }

    [Fact]
    public void Every_run_appends_to_the_log_file()
    {
        string dir = Directory.CreateTempSubdirectory("mw-log").FullName;
        string path = Path.Combine(dir, "log.txt");
        // The first log is disposed at the end of this statement, before the second opens the same
        // path.
        using (var first = new Log(path, toConsole: false)) first.Info("first run");
        using (var second = new Log(path, toConsole: false)) second.Error("second run");
        Assert.Equal(["first run", "ERROR second run"], File.ReadAllLines(path));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_and_the_log_still_works()
    {
        string dir = Directory.CreateTempSubdirectory("mw-log").FullName;
        string path = Path.Combine(dir, "log.txt");
        // A folder already holding the log's name makes opening it as a file fail.
        Directory.CreateDirectory(path);
        using (var log = new Log(path, toConsole: false))
        {
            log.Error("still here");
            Assert.NotNull(log.FileFault);
            Assert.Equal(["still here"], log.Recent);
        }
        Directory.Delete(dir, true);
    }
}

/// <summary>Needs /dev/full, where every write fails with "No space left on device" (Linux).</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped instead of running it.
        if (!File.Exists("/dev/full")) Skip = "a full disk is stood in for by /dev/full, which this system lacks";
    }
}
