namespace Motorworld.Platform.World.Weather;

/// <summary>The weather kinds, in the fixed order that indices refer to.</summary>
public enum WeatherKind
{
    Clear = 0,
    Cloudy = 1,
    Overcast = 2,
    Fog = 3,
    Rain = 4,
    Storm = 5,
    Snow = 6,
}

/// <summary>The list of all weather kinds; an index into it names a weather.</summary>
public static class WeatherKinds
{
    public static readonly IReadOnlyList<WeatherKind> All = Enum.GetValues<WeatherKind>();

    /// <summary>The kind at an index, wrapped into the list.</summary>
    public static WeatherKind At(int index) => All[((index % All.Count) + All.Count) % All.Count];

    public static WeatherKind Next(WeatherKind kind) => At(IndexOf(kind) + 1);

    public static int IndexOf(WeatherKind kind)
    {
        for (int i = 0; i < All.Count; i++) if (All[i] == kind) return i;
        return 0;
    }
}
