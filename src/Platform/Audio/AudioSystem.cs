using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.Audio;

/// <summary>
/// The audio service of one engine: mixes every playing source into one stereo stream with the master
/// volume. With a window it feeds the sound device; headless (or with no device) it only moves playback on
/// by the real frame time, so clips still end on time and nothing touches a device.
/// </summary>
public sealed class AudioSystem : IDisposable, IEngineService<AudioSystem>
{
    /// <summary>Samples per second of the mixed output.</summary>
    public const int OutputRate = 44100;

    readonly Engine _engine;
    readonly List<AudioSource> _sources = [];
    AudioDevice? _device;
    float _master = 1f;
    double _pendingFrames;

    AudioSystem(Engine engine) => _engine = engine;

    /// <summary>Makes the engine's audio service; opens the sound device unless headless. Mixes after late update.</summary>
    public static AudioSystem Create(Engine engine)
    {
        var audio = engine.AddService(new AudioSystem(engine));
        audio.trace = Environment.GetEnvironmentVariable("MW_AUDIO_TRACE") == "1";
        if (!engine.Headless) audio._device = AudioDevice.TryOpen(engine.Log);
        engine.AddHook(EnginePhase.LateUpdate, audio.OnFrameEnd);
        return audio;
    }

    /// <summary>Multiplies every source, 0..1.</summary>
    public float masterVolume { get => _master; set => _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Holds every source where it is and outputs silence.</summary>
    public bool paused { get; set; }

    /// <summary>The enabled listener spatial sources are heard from.</summary>
    public AudioListener? listener { get; internal set; }

    /// <summary>True when a sound device is being fed.</summary>
    public bool hasDevice => _device is not null;

    /// <summary>
    /// Logs every clip a source starts, with its object, the gain it is heard with and the time of day, so a sound can
    /// be followed from one peer to another and found in a recording of the output (MW_AUDIO_TRACE=1).
    /// </summary>
    public bool trace { get; set; }

    /// <summary>A source has started <paramref name="clip"/>.</summary>
    internal void Started(AudioSource s, AudioClip clip)
    {
        if (!trace) return;
        var (gl, gr) = s.Gains(Ears());
        float gain = MathF.Max(gl, gr) * (paused ? 0f : _master);
        _engine.Log.Info($"Sound {clip.name} started on {s.gameObject.name}, heard at gain {gain.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}" +
            $"{(hasDevice ? "" : " (no sound device)")}, at {DateTime.UtcNow:HH:mm:ss.fff} UTC");
    }

    /// <summary>Where spatial sources are heard from: the enabled listener, else the drawing camera.</summary>
    Transform? Ears() => listener.Alive() && listener.isActiveAndEnabled ? listener.transform : Camera.Drawing(_engine)?.transform;

    /// <summary>Sources on live objects, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    void OnFrameEnd()
    {
        if (_device is { } d)
        {
            d.Pump(this);
            return;
        }
        _pendingFrames += _engine.Time.unscaledDeltaTime * (double)OutputRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames > 0) Advance(frames);
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames (left, right interleaved) and moves playback on by as much.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (paused || frames == 0) return;
        // Without a listener the drawing camera hears, so spatial sources still fade with distance.
        Transform? ears = Ears();
        // Indexed: mixing runs no game code, and a copy per frame would allocate.
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            if (!s.Alive() || !s.isActiveAndEnabled) continue;
            var (gl, gr) = s.Gains(ears);
            gl *= _master;
            gr *= _master;
            if (s.main is { finished: false } m && !s.paused) Mix(m, s.pitch, s.loop, gl, gr, stereo, frames);
            foreach (AudioSource.Voice v in s.oneShots) Mix(v, s.pitch, false, gl, gr, stereo, frames);
            s.oneShots.RemoveAll(static v => v.finished);
        }
        for (int k = 0; k < stereo.Length; k++) stereo[k] = Math.Clamp(stereo[k], -1f, 1f);
    }

    /// <summary>Moves playback on without producing sound (no device).</summary>
    void Advance(int frames)
    {
        if (paused) return;
        for (int i = 0; i < _sources.Count; i++)
        {
            AudioSource s = _sources[i];
            if (!s.Alive() || !s.isActiveAndEnabled) continue;
            if (s.main is { finished: false } m && !s.paused) Step(m, s.pitch, s.loop, frames);
            foreach (AudioSource.Voice v in s.oneShots) Step(v, s.pitch, false, frames);
            s.oneShots.RemoveAll(static v => v.finished);
        }
    }

    static void Step(AudioSource.Voice v, float pitch, bool loop, int frames)
    {
        if (pitch <= 0f || float.IsNaN(pitch)) return;
        v.position += frames * (double)pitch * v.clip.frequency / OutputRate;
        int n = v.clip.sampleCount;
        if (v.position < n) return;
        if (loop && !v.oneShot) v.position %= n;
        else v.finished = true;
    }

    static void Mix(AudioSource.Voice v, float pitch, bool loop, float gl, float gr, Span<float> stereo, int frames)
    {
        if (pitch <= 0f || float.IsNaN(pitch)) return;
        float[] data = v.clip.samples;
        int n = data.Length;
        double step = (double)pitch * v.clip.frequency / OutputRate;
        double pos = v.position;
        gl *= v.scale;
        gr *= v.scale;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= n)
            {
                if (!loop) { v.finished = true; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(pos - i0);
            float sample = data[i0] + (data[i1] - data[i0]) * t;
            stereo[2 * i] += sample * gl;
            stereo[2 * i + 1] += sample * gr;
            pos += step;
        }
        if (!v.finished && pos >= n && !loop) v.finished = true;
        v.position = loop && pos >= n ? pos % n : pos;
    }

    public void Dispose()
    {
        _device?.Dispose();
        _device = null;
    }
}
