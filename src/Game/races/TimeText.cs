using System.Globalization;

namespace Motorworld.Races;

/// <summary>Race, drag-race and timer times as "mm:ss:fff", each part truncated.</summary>
public static class TimeText
{
    public const string zero = "00:00:000";

    /// <summary>Race and drag-race times, worked out in 32-bit floats; exactly 0 is <see cref="zero"/>.</summary>
    public static string toLaptimeFormat(float time)
    {
        if (time == 0f) return zero;
        float minutes = MathF.Floor(time / 60f);
        float rest = time - minutes * 60f;
        float seconds = MathF.Floor(rest);
        float milliseconds = MathF.Floor((rest - seconds) * 1000f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", minutes, seconds, milliseconds);
    }

    /// <summary>The acceleration timer's times, worked out in doubles.</summary>
    public static string FormatLapTime(double totalSeconds)
    {
        long minutes = (long)(totalSeconds / 60.0);
        long seconds = (long)(totalSeconds % 60.0);
        long milliseconds = (long)((totalSeconds - Math.Floor(totalSeconds)) * 1000.0);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:000}", minutes, seconds, milliseconds);
    }

    /// <summary>Seconds of a "m:s:ms" text; 0 unless it is three colon-separated whole numbers.</summary>
    public static float laptimeStringToSeconds(string? laptime)
    {
        string[] parts = (laptime ?? "").Split(':');
        if (parts.Length != 3) return 0f;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms)) return 0f;
        return m * 60f + s + ms / 1000f;
    }
}
