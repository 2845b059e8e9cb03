namespace Motorworld.Platform.World.Weather;

/// <summary>
/// Time of day that runs on its own: by default a whole day passes in 24 minutes of game time.
/// Setting the clock does not raise <see cref="hourChanged"/>; only the clock running past an hour does,
/// so peers that receive the time from a host do not react to the jump as if an hour had passed.
/// </summary>
public sealed class DayClock
{
    double _minutes; // minutes since midnight, [0, 1440)

    /// <summary>Length of a whole day in minutes of game time.</summary>
    public float dayLengthMinutes = 24f;

    /// <summary>Raised with the new hour each time the clock passes a full hour.</summary>
    public event Action<int>? hourChanged;

    public int hour => (int)(_minutes / 60.0) % 24;
    public int minute => (int)(_minutes % 60.0);

    /// <summary>Hours since midnight as a fraction, 0 to 24.</summary>
    public float timeOfDay => (float)(_minutes / 60.0);

    /// <summary>Sets the clock to hour:minute (both wrapped into range).</summary>
    public void Set(int hour, int minute)
    {
        long total = ((long)hour * 60 + minute) % 1440;
        if (total < 0) total += 1440;
        _minutes = total;
    }

    /// <summary>Runs the clock by a span of game time, raising the hour change once for every hour passed.</summary>
    public void Advance(float seconds)
    {
        if (seconds <= 0f || dayLengthMinutes <= 0f) return;
        double clockMinutesPerSecond = 1440.0 / (dayLengthMinutes * 60.0);
        double before = _minutes;
        double after = before + seconds * clockMinutesPerSecond;
        int hoursPassed = (int)Math.Floor(after / 60.0) - (int)Math.Floor(before / 60.0);
        _minutes = after % 1440.0;
        int startHour = (int)Math.Floor(before / 60.0);
        for (int i = 1; i <= hoursPassed; i++) hourChanged?.Invoke((startHour + i) % 24);
    }
}
