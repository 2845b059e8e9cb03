namespace Motorworld.Platform.Audio;

/// <summary>A mono sound held in memory as samples in −1..1 at its own sample rate.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }

    /// <summary>Samples per second of <see cref="samples"/>.</summary>
    public int frequency { get; }

    public float[] samples { get; }

    public int sampleCount => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => samples.Length / (float)frequency;

    /// <summary>A clip from mono samples; values are clamped to −1..1 when played.</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        return new AudioClip(name, samples, frequency);
    }

    /// <summary>Reads a WAV, OGG, MP3 or FLAC file (mixed down to mono); null when it cannot be read. Needs no audio device.</summary>
    public static AudioClip? FromFile(string path) => SoundFileReader.TryRead(path);
}
