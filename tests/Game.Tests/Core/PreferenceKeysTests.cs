/*
 * Checks that WriteInt and WriteString put values on disk at once, by opening a second store on
 * the same file while the first is still in use.
 */
using Motorworld.Core;
using Motorworld.Platform.Core;

namespace Motorworld.Game.Tests.Core;

public class PreferenceKeysTests
{
    [Fact]
    public void WritesAreFlushedAtOnce()
    {
        using var test = new TestEngine(prefix: "mw-prefs");
        Engine engine = test.Engine;
        {
            engine.Prefs.WriteInt(PreferenceKeys.SelectedVehicle, 3);
            engine.Prefs.WriteString(PreferenceKeys.Nickname, "DriverAb12");
            // A second store over the same file sees the values without the first one being disposed.
            var reader = new PreferenceStore(Path.Combine(test.DataDir, "prefs.json"), engine.Log);
            Assert.Equal(3, reader.GetInt(PreferenceKeys.SelectedVehicle, PreferenceKeys.SelectedVehicleDefault));
            Assert.Equal("DriverAb12", reader.GetString(PreferenceKeys.Nickname));
            // Traffic was never written, so the reader must hand back the default passed in, which
            // shows that absent keys are not invented.
            Assert.Equal(PreferenceKeys.TrafficDefault, reader.GetInt(PreferenceKeys.Traffic, PreferenceKeys.TrafficDefault));
        }
    }
}
