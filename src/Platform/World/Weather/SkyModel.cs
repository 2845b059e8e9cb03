using System.Numerics;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.World.Weather;

/// <summary>How one kind of weather looks, independent of the hour. Blended during a transition.</summary>
public readonly record struct WeatherLook(
    float cloudCover,   // 0 clear sky .. 1 fully covered: dims the sun, greys the sky
    float fogDensity,   // exponential fog density per metre
    float rain,         // rain particle strength, 0..2
    float snow,         // snow particle strength, 0..1
    float lightning,    // chance of a flash per second at full strength
    float wetness)      // darkens the ground under rain
{
    public static WeatherLook Of(WeatherKind kind) => kind switch
    {
        WeatherKind.Clear => new(0.0f, 0.0009f, 0, 0, 0, 0),
        WeatherKind.Cloudy => new(0.35f, 0.0013f, 0, 0, 0, 0),
        WeatherKind.Overcast => new(0.7f, 0.0020f, 0, 0, 0, 0.1f),
        WeatherKind.Fog => new(0.6f, 0.0110f, 0, 0, 0, 0.1f),
        WeatherKind.Rain => new(0.82f, 0.0035f, 1f, 0, 0, 0.6f),
        WeatherKind.Storm => new(0.95f, 0.0045f, 1.6f, 0, 0.35f, 0.8f),
        WeatherKind.Snow => new(0.75f, 0.0040f, 0, 1f, 0, 0.2f),
        _ => new(0, 0.001f, 0, 0, 0, 0),
    };

    public static WeatherLook Lerp(WeatherLook a, WeatherLook b, float t)
    {
        t = Mathx.Clamp01(t);
        return new(
            Mathx.Lerp(a.cloudCover, b.cloudCover, t),
            Mathx.Lerp(a.fogDensity, b.fogDensity, t),
            Mathx.Lerp(a.rain, b.rain, t),
            Mathx.Lerp(a.snow, b.snow, t),
            Mathx.Lerp(a.lightning, b.lightning, t),
            Mathx.Lerp(a.wetness, b.wetness, t));
    }
}

/// <summary>The lighting of one moment: what the renderer's sun, ambient, fog and sky take.</summary>
public readonly record struct SkyState(
    Vector3 sunDirection, Color sunColor, float sunIntensity,
    Color ambientLight, Color skyColor, Color horizonColor, Color fogColor, float fogDensity,
    float daylight);

/// <summary>Sun path and colours over the day, modulated by the weather.</summary>
public static class SkyModel
{
    static readonly Color DaySky = new(0.30f, 0.55f, 0.92f), DayHorizon = new(0.72f, 0.82f, 0.93f);
    static readonly Color DuskSky = new(0.28f, 0.32f, 0.58f), DuskHorizon = new(0.98f, 0.56f, 0.30f);
    static readonly Color NightSky = new(0.012f, 0.018f, 0.045f), NightHorizon = new(0.03f, 0.045f, 0.09f);
    static readonly Color CloudGrey = new(0.56f, 0.59f, 0.63f);

    /// <summary>Sun elevation in degrees: −90 at midnight, up to 68 at noon, 0 at 6 and 18 o'clock.</summary>
    public static float SunElevation(float hours) => MathF.Sin((hours - 6f) / 12f * MathF.PI) * (hours is > 6f and < 18f ? 68f : 90f);

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 SunTravel(float hours)
    {
        float elevation = SunElevation(hours) * Mathx.Deg2Rad;
        // Rises in the east (+x), passes south (−z) at noon, sets in the west.
        float azimuth = (hours - 6f) / 12f * MathF.PI;
        var toSun = new Vector3(MathF.Cos(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), -MathF.Sin(azimuth) * MathF.Cos(elevation));
        return -Vector3.Normalize(toSun);
    }

    public static SkyState Evaluate(float hours, WeatherLook look)
    {
        float elev = SunElevation(hours);
        // 0 at night, 1 in full day; the dusk band spans −8..+12 degrees of elevation.
        float day = Mathx.SmoothStep(0f, 1f, Mathx.InverseLerp(-8f, 12f, elev));
        float dusk = Mathx.Clamp01(1f - MathF.Abs(elev - 2f) / 12f) * (1f - look.cloudCover * 0.8f);
        float cover = look.cloudCover;

        Color sky = Color.Lerp(NightSky, DaySky, day);
        Color horizon = Color.Lerp(NightHorizon, DayHorizon, day);
        sky = Color.Lerp(sky, DuskSky, dusk * 0.6f);
        horizon = Color.Lerp(horizon, DuskHorizon, dusk * 0.8f);
        Color grey = CloudGrey * (0.08f + 0.92f * day);
        sky = Color.Lerp(sky, grey, cover * 0.85f);
        horizon = Color.Lerp(horizon, grey * 1.05f, cover * 0.8f);

        Vector3 sunTravel = SunTravel(hours);
        Color sunColor = Color.Lerp(new Color(1f, 0.97f, 0.9f), new Color(1f, 0.55f, 0.28f), dusk);
        float sunIntensity = 1.1f * day * (1f - cover * 0.7f);
        if (day < 0.05f)
        {
            // Moonlight: a faint cold light from high up so night shapes stay readable.
            sunTravel = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
            sunColor = new Color(0.55f, 0.62f, 0.85f);
            sunIntensity = 0.10f * (1f - cover * 0.6f);
        }

        // Rain and snow clouds hang low and dark: the sky and every light below them dim.
        float gloom = Mathx.Clamp01(look.rain * 0.4f + look.snow * 0.15f);
        sky *= 1f - gloom * 0.45f;
        horizon *= 1f - gloom * 0.35f;
        sunIntensity *= 1f - gloom * 0.6f;

        float ambientLevel = (0.05f + 0.40f * day) * (1f - gloom * 0.35f);
        Color ambient = Color.Lerp(new Color(0.35f, 0.42f, 0.65f), new Color(0.62f, 0.66f, 0.74f), day) * ambientLevel;
        ambient = Color.Lerp(ambient, grey * ambientLevel * 1.4f, cover * 0.5f) with { a = 1f };
        Color fog = Color.Lerp(horizon, grey, cover * 0.5f) with { a = 1f };
        return new SkyState(sunTravel, sunColor with { a = 1f }, sunIntensity, ambient, sky with { a = 1f },
            horizon with { a = 1f }, fog, look.fogDensity, day);
    }
}
