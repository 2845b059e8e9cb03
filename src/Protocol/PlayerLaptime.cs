namespace Motorworld.Protocol;

/// <summary>One scoreboard row or one finisher of a networked race.</summary>
public sealed class PlayerLaptime
{
    /// <summary>The player's display name.</summary>
    public string name = "";

    /// <summary>The time as shown, "mm:ss:fff".</summary>
    public string laptime = "";

    /// <summary>The device's identifier; scoreboard rows only.</summary>
    public string deviceId = "";

    /// <summary>The time in seconds; networked finishers only.</summary>
    public float time;
}
