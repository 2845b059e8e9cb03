using Motorworld.Platform.Core;

namespace Motorworld.Platform.Animation;

/// <summary>
/// Plays named clips on numbered layers: each layer runs one clip at a time, a new one replacing it at once.
/// A clip that has run its length holds its last pose and is no longer playing.
/// </summary>
public sealed class Animator : Component
{
    sealed class Layer
    {
        public AnimationClip? clip;
        public float time;
        public bool playing;
    }

    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    readonly List<Layer> _layers = [];

    /// <summary>Playback rate of every layer.</summary>
    public float speed = 1f;

    public IEnumerable<string> clipNames => _clips.Keys;

    /// <summary>Adds or replaces a clip under its name.</summary>
    public void AddClip(AnimationClip clip) => _clips[clip.name] = clip;

    public bool HasClip(string clipName) => _clips.ContainsKey(clipName);

    /// <summary>Starts the named clip from its beginning on a layer; false (and nothing changes) for an unknown name.</summary>
    public bool Play(string clipName, int layer = 0)
    {
        if (!_clips.TryGetValue(clipName, out AnimationClip? clip))
        {
            Engine.Log.Info($"{name}: Animator has no clip \"{clipName}\".");
            return false;
        }
        Play(clip, layer);
        return true;
    }

    /// <summary>Starts a clip that need not be registered (one made for this move) on a layer.</summary>
    public void Play(AnimationClip clip, int layer = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        Layer l = LayerAt(layer);
        l.clip = clip;
        l.time = 0f;
        l.playing = true;
        clip.Apply(0f);
        if (clip.length <= 0f) l.playing = false;
    }

    /// <summary>Stops a layer where it is; its pose stays.</summary>
    public void Stop(int layer = 0)
    {
        if (layer < _layers.Count) _layers[layer].playing = false;
    }

    public bool IsPlaying(int layer = 0) => layer >= 0 && layer < _layers.Count && _layers[layer].playing;

    /// <summary>Whether the named clip is the one running on the layer.</summary>
    public bool IsPlaying(string clipName, int layer = 0) => IsPlaying(layer) && _layers[layer].clip?.name == clipName;

    /// <summary>The clip last started on the layer (playing or finished), or null.</summary>
    public string? CurrentClip(int layer = 0) => layer >= 0 && layer < _layers.Count ? _layers[layer].clip?.name : null;

    /// <summary>How far the layer's clip has run: 0 at its start, 1 at its end.</summary>
    public float NormalizedTime(int layer = 0)
    {
        if (layer < 0 || layer >= _layers.Count || _layers[layer].clip is not { } clip) return 0f;
        return clip.length <= 0f ? 1f : Math.Clamp(_layers[layer].time / clip.length, 0f, 1f);
    }

    Layer LayerAt(int index)
    {
        while (_layers.Count <= index) _layers.Add(new Layer());
        return _layers[index];
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.deltaTime * speed;
        foreach (Layer l in _layers)
        {
            if (!l.playing || l.clip is null) continue;
            l.time += dt;
            if (l.time >= l.clip.length)
            {
                l.time = l.clip.length;
                l.playing = false;
            }
            l.clip.Apply(l.time);
        }
    }
}
