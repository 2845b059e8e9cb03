using Motorworld.Platform.Audio;
using Motorworld.Vehicles;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Generated sounds shared by every template (made once, on first use).</summary>
public static class Sounds
{
    static readonly Lazy<AudioClip> _hiss = new(() => SoundSynth.Wind(2f, 7));
    static readonly Lazy<AudioClip> _roar = new(() => SoundSynth.Wind(3f, 11));
    static readonly Lazy<AudioClip> _siren = new(() => SoundSynth.Siren());
    static readonly Lazy<AudioClip> _carHorn = new(() => SoundSynth.Horn());
    static readonly Lazy<AudioClip> _airHorn = new(() => SoundSynth.Horn(1.0f, 196f, 247f));
    static readonly Lazy<AudioClip> _beep = new(() => SoundSynth.Horn(0.4f, 520f, 660f));

    /// <summary>The N2O hiss.</summary>
    public static AudioClip Hiss => _hiss.Value;

    /// <summary>The rocket booster and jet engine roar.</summary>
    public static AudioClip Roar => _roar.Value;

    public static AudioClip Siren => _siren.Value;

    /// <summary>Trucks, buses and boats have the deep air horn, motorcycles a short beep.</summary>
    public static AudioClip Horn(VehicleType type) => type switch
    {
        VehicleType.TRUCK or VehicleType.BUS or VehicleType.BOAT or VehicleType.TANK => _airHorn.Value,
        VehicleType.MOTORCYCLE => _beep.Value,
        _ => _carHorn.Value,
    };
}
