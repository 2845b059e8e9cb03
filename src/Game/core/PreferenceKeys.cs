using Motorworld.Platform.Core;

namespace Motorworld.Core;

/// <summary>Every preference key the game uses, with the default its readers assume.</summary>
public static class PreferenceKeys
{
    /// <summary>The player's display name (string). Readers in a session treat blank as "Driver".</summary>
    public const string Nickname = "nickname";
    public const string NicknameDefault = "Driver";

    /// <summary><c>uniqueID</c> of the vehicle driven into the world (int).</summary>
    public const string SelectedVehicle = "selectedVehicle";
    public const int SelectedVehicleDefault = 1;

    /// <summary>1 = computer traffic on, 0 = off (int).</summary>
    public const string Traffic = "traffic";
    public const int TrafficDefault = 1;

    /// <summary>0 = km/h, 1 = mph (int).</summary>
    public const string Units = "units";
    public const int UnitsDefault = 0;

    /// <summary>Fuel in the tank of the current vehicle (float).</summary>
    public const string Fuel = "fuel";
    public const float FuelDefault = 100f;

    /// <summary>Best speed in metres per second (float).</summary>
    public const string TopSpeedRecord = "topSpeedRecord";
    public const float TopSpeedRecordDefault = 40f;

    /// <summary>Best height above ground in metres (float). The record keeper and the statistics notice assume different defaults.</summary>
    public const string TopAltitudeRecord = "topAltitudeRecord";
    public const float TopAltitudeRecordDefault = 20f;
    public const float TopAltitudeStatisticsDefault = 10f;

    /// <summary>The player's age in years from the age gate (int).</summary>
    public const string Age = "age";
    public const int AgeDefault = 0;

    /// <summary>1 once the age gate has been answered (int).</summary>
    public const string PlayerInformation = "PlayerInformation";
    public const int PlayerInformationDefault = 0;

    /// <summary>1 once the newcomer's hint has been shown on a first visit of the world (int).</summary>
    public const string WorldHintShown = "worldHintShown";

    // A race's personal best lap time (float) is kept under the race's scene object name.

    /// <summary>Stores an int and flushes the store at once, as every preference write does.</summary>
    public static void WriteInt(this PreferenceStore prefs, string key, int value)
    {
        prefs.SetInt(key, value);
        prefs.Save();
    }

    /// <summary>Stores a float and flushes the store at once.</summary>
    public static void WriteFloat(this PreferenceStore prefs, string key, float value)
    {
        prefs.SetFloat(key, value);
        prefs.Save();
    }

    /// <summary>Stores a string and flushes the store at once.</summary>
    public static void WriteString(this PreferenceStore prefs, string key, string value)
    {
        prefs.SetString(key, value);
        prefs.Save();
    }
}
