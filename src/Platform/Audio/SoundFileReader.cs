/*
 * Turns a sound file into a single-channel clip by averaging its channels, with null as the answer
 * for a missing, unreadable or empty file. TryRead holds two native buffers, the wave and its
 * samples, and nested finally blocks release them in reverse order of loading.
 */
using Raylib_cs;

namespace Motorworld.Platform.Audio;

/// <summary>Decodes sound files with Raylib on the CPU only.</summary>
internal static class SoundFileReader
{
    public static unsafe AudioClip? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        Wave wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            float* data = Raylib.LoadWaveSamples(wave);
            if (data == null) return null;
            try
            {
                // Raylib counts frames here (one sample per channel each).
                int frames = (int)wave.SampleCount, channels = (int)Math.Max(1u, wave.Channels);
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    // Samples are interleaved: in stereo, frame 3 averages data[6] and data[7].
                    for (int c = 0; c < channels; c++) sum += data[i * channels + c];
                    mono[i] = sum / channels;
                }
                // A wave with no frames gives null.
                return frames == 0 ? null : AudioClip.Create(Path.GetFileNameWithoutExtension(path), mono, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(data); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
