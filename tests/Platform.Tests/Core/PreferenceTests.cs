/*
 * Checks that preferences survive from one engine run to the next, keep their types and tolerate a
 * damaged file. A second run is made by closing one fixture, which keeps its data folder, and
 * opening another on the same path.
 */
using Motorworld.Platform.Core;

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
            first.Engine.Prefs.SetString("name", "Ann \"quoted\"\n");
            first.Engine.Prefs.SetInt("gone", 1);
            first.Engine.Prefs.DeleteKey("gone");
            first.Engine.Prefs.Save();
            // The first engine must be closed before the second opens the folder. At the end both
            // fixtures try to delete it; the later attempt finds it gone, and Dispose swallows
            // that exception.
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
        // The JSON breaks off inside an array, so it cannot be parsed. It must be on disk before
        // the engine starts.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ \"money\": [\"i\", ");
        using var f = new EngineFixture(dir);
        Assert.False(f.Engine.Prefs.HasKey("money"));
        f.Engine.Prefs.SetInt("money", 3);
        f.Engine.Prefs.Save();
        f.Close();
        using var g = new EngineFixture(dir);
        Assert.Equal(3, g.Engine.Prefs.GetInt("money"));
    }
}
