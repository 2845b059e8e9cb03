/*
 * Checks that a preference is on disk as soon as it is written, by opening a second store on the
 * same prefs.json while the first engine is still running.
 */
using Motorworld.Core;
using Motorworld.Platform.Core;

namespace Motorworld.Game.Tests.Core;

public class PreferenceKeysTests
{
    [Fact]
    public void WritesAreFlushedAtOnce()
    {
        string dir = Directory.CreateTempSubdirectory("mw-prefs").FullName;
        using (var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false }))
        {
            engine.Prefs.WriteInt(PreferenceKeys.SelectedVehicle, 3);
            engine.Prefs.WriteString(PreferenceKeys.Nickname, "DriverAb12");
            // A second store over the same file sees the values without the first one being disposed.
            var reader = new PreferenceStore(Path.Combine(dir, "prefs.json"), engine.Log);
            Assert.Equal(3, reader.GetInt(PreferenceKeys.SelectedVehicle, PreferenceKeys.SelectedVehicleDefault));
            Assert.Equal("DriverAb12", reader.GetString(PreferenceKeys.Nickname));
            // Traffic was not written above, so the reader has to fall back to the default it is
            // given.
            Assert.Equal(PreferenceKeys.TrafficDefault, reader.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault));
        }
        // The folder is deleted after the using block has disposed the engine that works in it.
        Directory.Delete(dir, true);
    }
}
