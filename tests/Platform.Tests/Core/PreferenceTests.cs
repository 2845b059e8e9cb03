/*
 * Checks that preferences survive from one engine run to the next with their types, and that a
 * damaged file never stops a run. Two engines opened one after the other on the same data folder
 * stand for two runs, so the first has to be closed before the second starts. A file that can't be
 * read as a whole is renamed to prefs.json.unreadable-* and logged, and the store starts with
 * defaults; a single bad value is repaired in place. The stored form is a JSON object that maps
 * each key to a type tag and a text, such as ["i","0"].
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Core.Files;

namespace Motorworld.Platform.Tests.Core;

public class PreferenceTests
{
    [Fact]
    public void Preferences_saved_in_one_run_are_read_by_the_next_with_their_types()
    {
        string dir;
        using (var first = new EngineFixture())
        {
            dir = first.DataDir;
            first.Engine.Prefs.SetInt("money", 1500);
            first.Engine.Prefs.SetFloat("volume", 0.35f);
            // Quotes and a line break have to be escaped in the JSON and come back unchanged.
            first.Engine.Prefs.SetString("name", "Ann \"quoted\"\n");
            first.Engine.Prefs.SetInt("gone", 1);
            first.Engine.Prefs.DeleteKey("gone");
            first.Engine.Prefs.Save();
            // Close ends the first run but leaves the folder, which the second engine is about to
            // read.
            first.Close();

            using var second = new EngineFixture(dir);
            PreferenceStore p = second.Engine.Prefs;
            Assert.Equal(1500, p.GetInt("money"));
            Assert.Equal(0.35f, p.GetFloat("volume"));
            Assert.Equal("Ann \"quoted\"\n", p.GetString("name"));
            Assert.False(p.HasKey("gone"));
            // A value read as another type gives the default rather than a conversion.
            Assert.Equal(7, p.GetInt("volume", 7));
            Assert.Equal("d", p.GetString("money", "d"));
        }
    }

    [Fact]
    public void A_damaged_preference_file_is_logged_and_the_run_starts_with_defaults()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The JSON breaks off inside the array, as after an interrupted write.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"money\": [\"i\", ");
        using var f = new EngineFixture(dir);
        Assert.False(f.Engine.Prefs.HasKey("money"));
        f.Engine.Prefs.SetInt("money", 3);
        f.Engine.Prefs.Save();
        f.Close();
        using var g = new EngineFixture(dir);
        // The new value is read back, so the save left a readable file where the damaged one had
        // been.
        Assert.Equal(3, g.Engine.Prefs.GetInt("money"));
    }

    [Theory]
    [InlineData("{ \"money\": [\"i\", ", true, "")]
    [InlineData("[1, 2]", true, "")]
    [InlineData("\u00ff\u00fe{}", true, "")]
    // One lone surrogate in the nickname: every other value is still read, the file stays where it is.
    [InlineData("{\"nickname\":[\"s\",\"Dr\\uD800x\\uD83D\\uDE97\"],\"topSpeedRecord\":[\"f\",\"88.5\"],\"traffic\":[\"i\",\"0\"]}", false,
        "Dr\uFFFDx\U0001F697")]
    public void A_damaged_preference_file_is_kept_aside_and_one_bad_value_spoils_nothing_else(string content, bool keptAside, string nickname)
    {
        string dir = Directory.CreateTempSubdirectory("mw-prefs").FullName;
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content, new System.Text.UTF8Encoding(false));
        // Closed, not disposed: the second run reads the same folder (and removes it).
        var f = new EngineFixture(dir);
        PreferenceStore p = f.Engine.Prefs;
        string[] kept = Directory.GetFiles(dir, "prefs.json.unreadable-*");
        Assert.Equal(keptAside ? 1 : 0, kept.Length);
        if (keptAside)
        {
            // The file set aside keeps its content, so the player's data can still be recovered by
            // hand.
            Assert.Equal(content, File.ReadAllText(kept[0]));
            Assert.Contains(f.Engine.Log.Recent, l => l.StartsWith("Preferences could not be read", StringComparison.Ordinal) && l.Contains(Path.GetFileName(kept[0])));
            Assert.False(p.HasKey("money"));
        }
        else
        {
            Assert.Equal(nickname, p.GetString("nickname"));
            Assert.Equal(88.5f, p.GetFloat("topSpeedRecord"));
            // The default passed is 1, so a 0 can only have come from the file.
            Assert.Equal(0, p.GetInt("traffic", 1));
            Assert.Contains(f.Engine.Log.Recent, l => l.StartsWith("Preference 'nickname' held a broken character", StringComparison.Ordinal));
        }
        p.SetInt("traffic", 1);
        p.Save();
        f.Close();
        using var g = new EngineFixture(dir);
        Assert.Equal(1, g.Engine.Prefs.GetInt("traffic"));
        Assert.Equal(nickname, g.Engine.Prefs.GetString("nickname"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("oversized")]
    [InlineData("folder")]
    public async Task A_preference_file_that_is_no_small_regular_file_is_kept_aside_without_blocking_or_reading_it(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("mw-prefs").FullName;
        string path = Path.Combine(dir, "prefs.json");
        // The fifo has no writer, the oversized file is one byte over the limit, and the folder
        // can't be read as a file at all.
        if (kind == "fifo") Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExitAndCode());
        else if (kind == "oversized") using (FileStream fs = File.Create(path)) fs.SetLength(Motorworld.Platform.Core.Files.SafeFile.MaxBytes + 1);
        else Directory.CreateDirectory(path);

        var options = new EngineOptions { Headless = true, DataDir = dir, LogToConsole = false };
        // Opening a fifo for reading blocks until a writer appears. Building the engine on a task
        // with a time limit turns such a hang into a failed test.
        using (Engine e = await Task.Run(() => new Engine(options)).WaitAsync(TimeSpan.FromSeconds(30)))
        {
            // GetFileSystemEntries is used because the entry set aside may be a folder, which
            // GetFiles would not list.
            string kept = Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.unreadable-*"));
            Assert.Contains(e.Log.Recent, l => l.StartsWith("Preferences could not be read: it is", StringComparison.Ordinal) && l.Contains(Path.GetFileName(kept)));
            e.Prefs.SetInt("traffic", 0);
            e.Prefs.Save();
            // Setting the old entry aside freed the name, so Save can put a file there.
            Assert.True(File.Exists(path) && !Directory.Exists(path));
        }
        Directory.Delete(dir, true);
    }
}
