using System.Numerics;
using Motorworld.Platform.Core;

namespace Motorworld.Platform.Audio;

/// <summary>
/// Plays clips from a scene object. A pitch of 0 or less is silent and holds the playback position; a
/// muted source keeps playing silently. Sources with a spatial blend fade with distance to the listener.
/// </summary>
public sealed class AudioSource : Component
{
    internal readonly List<Voice> oneShots = [];
    internal Voice? main;
    float _volume = 1f;

    public AudioClip? clip { get; set; }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed; 1 is the clip's own pitch, 0 or less is silent.</summary>
    public float pitch { get; set; } = 1f;

    /// <summary>The clip starts over when it ends.</summary>
    public bool loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute { get; set; }

    /// <summary>Starts the clip when the source is created.</summary>
    public bool playOnAwake { get; set; }

    /// <summary>0 plays flat (interface sounds), 1 fades and pans with the listener.</summary>
    public float spatialBlend { get; set; }

    /// <summary>Full volume up to this distance, in metres.</summary>
    public float minDistance { get; set; } = 5f;

    /// <summary>Silent beyond this distance.</summary>
    public float maxDistance { get; set; } = 300f;

    /// <summary>True while the main clip plays (paused counts as not playing).</summary>
    public bool isPlaying => main is { finished: false } && !_paused;

    /// <summary>One-shots started and not yet finished.</summary>
    public int playingOneShots => oneShots.Count;

    bool _paused;

    /// <summary>Position of the main clip in seconds.</summary>
    public float time
    {
        get => main is { } v ? (float)(v.position / v.clip.frequency) : 0f;
        set { if (main is { } v) v.position = Math.Clamp(value, 0f, v.clip.length) * v.clip.frequency; }
    }

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play()
    {
        _paused = false;
        main = clip is null ? null : new Voice(clip, 1f);
        if (clip is not null) Engine.GetService<AudioSystem>()?.Started(this, clip);
    }

    /// <summary>Plays a clip once over whatever else plays, at <paramref name="volumeScale"/> of the source volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        oneShots.Add(new Voice(oneShot, Math.Clamp(volumeScale, 0f, 1f)) { oneShot = true });
        Engine.GetService<AudioSystem>()?.Started(this, oneShot);
    }

    /// <summary>Plays a clip once at a world point from a temporary object that goes away when it ends.</summary>
    public static AudioSource? PlayClipAtPoint(Engine engine, AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return null;
        var go = new GameObject(engine, "One shot audio");
        go.transform.position = position;
        AudioSource s = go.AddComponent<AudioSource>(a => { a.clip = clip; a.volume = volume; a.spatialBlend = 1f; });
        s.Play();
        GameObject.Destroy(go, clip.length + 0.1f);
        return s;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        main = null;
        _paused = false;
        oneShots.Clear();
    }

    public void Pause() => _paused = main is not null;

    public void UnPause() => _paused = false;

    internal bool paused => _paused;

    /// <summary>Gain for the left and right channels from volume, mute and the listener's place.</summary>
    internal (float left, float right) Gains(Transform? listener)
    {
        if (mute || _volume <= 0f) return (0f, 0f);
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        float gain = _volume, pan = 0f;
        if (blend > 0f && listener is not null)
        {
            Vector3 d = transform.position - listener.position;
            float dist = d.Length();
            float fade = dist > maxDistance ? 0f : minDistance / MathF.Max(dist, MathF.Max(minDistance, 1e-3f));
            gain *= 1f - blend + blend * fade;
            if (dist > 1e-3f) pan = blend * 0.8f * Vector3.Dot(d / dist, listener.right);
        }
        // Equal-power pan keeps the loudness steady across the stereo field.
        float a = (pan + 1f) * MathF.PI * 0.25f;
        return (gain * MathF.Cos(a) * MathF.Sqrt(2f), gain * MathF.Sin(a) * MathF.Sqrt(2f));
    }

    protected internal override void Awake()
    {
        Engine.Service<AudioSystem>().Register(this);
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Engine.GetService<AudioSystem>()?.Unregister(this);

    /// <summary>One playing clip: where it is and how loud relative to its source.</summary>
    internal sealed class Voice(AudioClip clip, float scale)
    {
        public readonly AudioClip clip = clip;
        public readonly float scale = scale;
        public double position;
        public bool oneShot;
        public bool finished;
    }
}

/// <summary>Where the ears are (usually on the camera); spatial sources fade and pan relative to it.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The master volume of an engine, 0..1.</summary>
    public static float GetVolume(Engine engine) => engine.Service<AudioSystem>().masterVolume;

    public static void SetVolume(Engine engine, float value) => engine.Service<AudioSystem>().masterVolume = value;

    protected internal override void OnEnable() => Engine.Service<AudioSystem>().listener = this;

    protected internal override void OnDisable()
    {
        AudioSystem? a = Engine.GetService<AudioSystem>();
        if (a is not null && a.listener == this) a.listener = null;
    }
}
