using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Animation;

/// <summary>What a track of a clip drives on its target transform.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>One key of a track: a time in seconds and the value there.</summary>
public readonly record struct AnimationKey(float time, Vector3 value);

/// <summary>Keys for one property of one transform, sampled linearly between keys and held beyond the ends.</summary>
public sealed class AnimationTrack
{
    readonly AnimationKey[] _keys;

    public AnimationTrack(Transform target, AnimatedProperty property, params AnimationKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        this.target = target;
        this.property = property;
        _keys = [.. keys.OrderBy(k => k.time)];
    }

    public Transform target { get; }
    public AnimatedProperty property { get; }
    public float length => _keys[^1].time;

    public Vector3 Sample(float time)
    {
        if (time <= _keys[0].time) return _keys[0].value;
        for (int i = 1; i < _keys.Length; i++)
        {
            AnimationKey b = _keys[i];
            if (time > b.time) continue;
            AnimationKey a = _keys[i - 1];
            float span = b.time - a.time;
            return span <= 0f ? b.value : Vector3.Lerp(a.value, b.value, (time - a.time) / span);
        }
        return _keys[^1].value;
    }

    internal void Apply(float time)
    {
        if (!target.gameObject.Alive()) return;
        Vector3 v = Sample(time);
        switch (property)
        {
            case AnimatedProperty.LocalPosition: target.localPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: target.localRotation = Rot.Euler(v); break;
            case AnimatedProperty.LocalScale: target.localScale = v; break;
        }
    }
}

/// <summary>A named animation: tracks played together; its length is that of its longest track.</summary>
public sealed class AnimationClip(string name)
{
    readonly List<AnimationTrack> _tracks = [];

    public string name { get; } = name;
    public IReadOnlyList<AnimationTrack> tracks => _tracks;
    public float length { get; private set; }

    public AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track);
        length = MathF.Max(length, track.length);
        return this;
    }

    /// <summary>A track that moves <paramref name="target"/> from one local value to another over <paramref name="seconds"/>.</summary>
    public AnimationClip Tween(Transform target, AnimatedProperty property, Vector3 from, Vector3 to, float seconds) =>
        Add(new AnimationTrack(target, property, new AnimationKey(0f, from), new AnimationKey(MathF.Max(0f, seconds), to)));

    internal void Apply(float time)
    {
        foreach (AnimationTrack t in _tracks) t.Apply(time);
    }
}
