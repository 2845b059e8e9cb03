using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Net;

/// <summary>
/// Synchronises an object's motion: its owner sends the pose every network tick; every other peer plays the
/// poses back a little behind (interpolated, extrapolated for a moment when samples go missing) with the body
/// kinematic, meeting what it hits with its mass.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    const int BufferSize = 16;

    readonly Sample[] _samples = new Sample[BufferSize];
    int _count;
    long _newestTick = long.MinValue;
    double _playTick;
    Vector3 _lastSentPosition;
    bool _sentOnce;
    Rigidbody? _body;

    /// <summary>How many ticks behind the newest sample the pose is played.</summary>
    public float interpolationDelayTicks = 2f;

    /// <summary>How long a pose is carried forward on its velocity when no newer sample arrives.</summary>
    public float maxExtrapolationSeconds = 0.5f;

    /// <summary>The latest pose, encoded, with the owner's tick: what the host forwards to the other peers.</summary>
    internal byte[] Encoded { get; } = new byte[PoseCodec.Size];
    internal ushort EncodedTick { get; private set; }
    internal bool HasEncoded { get; private set; }

    /// <summary>Samples received from the owner.</summary>
    public int SamplesReceived { get; private set; }

    protected override void OnNetworkSpawn()
    {
        NetworkManager.Register(this);
        _body = GetComponent<Rigidbody>();
        _count = 0;
        _newestTick = long.MinValue;
        HasEncoded = false;
        _sentOnce = false;
        if (!IsOwner && _body is not null)
        {
            _body.velocity = Vector3.Zero;
            _body.angularVelocity = Vector3.Zero;
            _body.isKinematic = true;
            // Its owner simulates it: here it pushes what it meets only as hard as its mass would.
            _body.kinematicWithMass = true;
        }
    }

    protected override void OnNetworkDespawn() => NetworkManager.Unregister(this);

    /// <summary>The owner's pose for this tick.</summary>
    internal void Capture(ushort tick, float tickSeconds)
    {
        Vector3 p = transform.position;
        Vector3 v = _body is not null ? _body.velocity : _sentOnce ? (p - _lastSentPosition) / tickSeconds : Vector3.Zero;
        _lastSentPosition = p;
        _sentOnce = true;
        PoseCodec.Write(Encoded, p, transform.rotation, v);
        EncodedTick = tick;
        HasEncoded = true;
    }

    /// <summary>A pose from the owner (through the host on clients).</summary>
    internal void Receive(ushort tick, ReadOnlySpan<byte> pose)
    {
        long t = _newestTick == long.MinValue ? tick : _newestTick + (short)(ushort)(tick - (ushort)_newestTick);
        if (t <= _newestTick) return;
        PoseCodec.Read(pose, out Vector3 p, out Quaternion q, out Vector3 v);
        pose.CopyTo(Encoded);
        EncodedTick = tick;
        HasEncoded = true;
        SamplesReceived++;
        if (_count == 0) _playTick = t - interpolationDelayTicks;
        _newestTick = t;
        int slot = _count < BufferSize ? _count++ : Shift();
        _samples[slot] = new Sample(t, p, q, v);
        if (_count == 1) transform.SetPositionAndRotation(p, q);
    }

    int Shift()
    {
        Array.Copy(_samples, 1, _samples, 0, BufferSize - 1);
        return BufferSize - 1;
    }

    protected internal override void Update()
    {
        if (_count == 0 || !IsSpawned || IsOwner) return;
        int rate = NetworkManager.TickRate;
        _playTick += Engine.Time.unscaledDeltaTime * rate;
        double target = _newestTick - interpolationDelayTicks;
        double error = target - _playTick;
        // Far off (a stall, a burst): jump; otherwise pull the play clock gently toward the newest sample.
        if (Math.Abs(error) > 10) _playTick = target;
        else _playTick += error * Math.Min(1.0, Engine.Time.unscaledDeltaTime * 2.0);

        Sample newest = _samples[_count - 1];
        if (_playTick >= newest.Tick)
        {
            float ahead = (float)Math.Min((_playTick - newest.Tick) / rate, maxExtrapolationSeconds);
            transform.SetPositionAndRotation(newest.Position + newest.Velocity * ahead, newest.Rotation);
            return;
        }
        int i = _count - 1;
        while (i > 0 && _samples[i - 1].Tick > _playTick) i--;
        if (i == 0)
        {
            transform.SetPositionAndRotation(_samples[0].Position, _samples[0].Rotation);
            return;
        }
        Sample a = _samples[i - 1], b = _samples[i];
        float f = (float)((_playTick - a.Tick) / (b.Tick - a.Tick));
        transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f));
    }

    readonly record struct Sample(long Tick, Vector3 Position, Quaternion Rotation, Vector3 Velocity);
}
