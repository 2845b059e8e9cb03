using Motorworld.Platform.Core;

namespace Motorworld.Platform.Audio;

/// <summary>
/// Drives a looping engine source from an rpm: pitch follows the rpm, volume rises with throttle. Set
/// <see cref="rpm"/> and <see cref="throttle"/> every frame; the source gets a generated engine clip when it has none.
/// </summary>
public sealed class EngineAudio : Component
{
    /// <summary>The source played; the one on this object when not set.</summary>
    public AudioSource? source;

    public float rpm;

    /// <summary>0..1; louder under load.</summary>
    public float throttle;

    /// <summary>Volume at idle and no throttle, and at full throttle.</summary>
    public float idleVolume = 0.35f, fullVolume = 0.9f;

    public int cylinders = 4;

    /// <summary>How fast pitch and volume follow their targets, per second.</summary>
    public float response = 12f;

    protected internal override void Start()
    {
        source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        source.clip ??= SoundSynth.Engine(cylinders);
        source.loop = true;
        if (source.spatialBlend == 0f) source.spatialBlend = 1f;
        source.pitch = SoundSynth.EnginePitch(rpm);
        if (!source.isPlaying) source.Play();
    }

    protected internal override void Update()
    {
        if (!source.Alive()) return;
        float k = 1f - MathF.Exp(-response * Engine.Time.deltaTime);
        float pitch = SoundSynth.EnginePitch(rpm);
        float vol = idleVolume + (fullVolume - idleVolume) * Math.Clamp(throttle, 0f, 1f);
        source.pitch += (pitch - source.pitch) * k;
        source.volume += (vol - source.volume) * k;
        if (!source.isPlaying && source.clip is not null) source.Play();
    }
}
