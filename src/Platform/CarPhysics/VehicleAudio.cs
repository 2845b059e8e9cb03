using Motorworld.Platform.Audio;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.CarPhysics;

/// <summary>
/// Engine rpm and gear from a simple automatic gearbox over the vehicle controller's speed and wheel spin, and the
/// engine, turbo and transmission sounds that follow them.
/// </summary>
public sealed class VehicleAudio : Component
{
    /// <summary>Rpm at rest with the engine running; 0 means the engine is stopped.</summary>
    public float idleRpm = 800f;

    public float maxRpm = 6500f;

    /// <summary>Forward gears of the automatic gearbox.</summary>
    public int gearCount = 5;

    /// <summary>The engine, turbo and transmission sounds; made on creation when the template sets none.</summary>
    public AudioSource? engineAudioSource;
    public AudioSource? turboAudioSource;
    public AudioSource? transmissionAudioSource;

    /// <summary>Plays the engine source at the rpm; made on creation when the template sets none.</summary>
    public EngineAudio? engineAudio;

    /// <summary>Mutes or unmutes the engine, turbo and transmission sources together.</summary>
    public void SetMuted(bool muted)
    {
        if (engineAudioSource is not null) engineAudioSource.mute = muted;
        if (turboAudioSource is not null) turboAudioSource.mute = muted;
        if (transmissionAudioSource is not null) transmissionAudioSource.mute = muted;
    }

    /// <summary>Current engine rpm.</summary>
    public float engineRpm { get; private set; }

    /// <summary>Positive a forward gear, 0 neutral, negative reverse.</summary>
    public int gear { get; private set; }

    /// <summary>Average rpm of the driven wheels (of all wheels when none drives), for tracks and wheel visuals.</summary>
    public float wheelRpm { get; private set; }

    VehicleController? _controller;

    protected internal override void Awake()
    {
        _controller = GetComponent<VehicleController>();
        engineAudioSource ??= Source("EngineSound");
        turboAudioSource ??= Source("TurboSound");
        transmissionAudioSource ??= Source("TransmissionSound");
        engineAudio ??= gameObject.GetComponent<EngineAudio>() ?? gameObject.AddComponent<EngineAudio>(a => a.source = engineAudioSource);
    }

    AudioSource Source(string name)
    {
        var go = new GameObject(Engine, name);
        go.transform.SetParent(transform, false);
        return go.AddComponent<AudioSource>(s =>
        {
            s.loop = true;
            s.spatialBlend = 1f;
        });
    }

    protected internal override void Update()
    {
        if (!_controller.Alive()) _controller = GetComponent<VehicleController>();
        VehicleController? vc = _controller;
        float dt = Engine.Time.deltaTime;
        if (vc is null) return;

        float sum = 0f, sumAll = 0f, radius = 0f;
        int n = 0;
        foreach (VehicleWheel w in vc.wheels)
        {
            if (!w.collider.Alive()) continue;
            sumAll += w.rpm;
            radius += w.collider.radius;
            if (!w.drive && !vc.skidSteer) continue;
            sum += w.rpm;
            n++;
        }
        int all = vc.wheels.Count;
        wheelRpm = n > 0 ? sum / n : all > 0 ? sumAll / all : 0f;
        radius = all > 0 ? radius / all : 0.35f;

        // The gearbox follows the driven wheels, so a spinning tyre revs the engine as it should.
        float wheelSpeed = wheelRpm * 2f * MathF.PI / 60f * radius;
        if (!vc.isGrounded) wheelSpeed = vc.speed;
        float throttle = vc.throttleInput;
        bool running = idleRpm > 0f;

        if (wheelSpeed < -0.3f || (throttle < -0.05f && vc.speed < 0.6f)) gear = -1;
        else if (MathF.Abs(wheelSpeed) < 0.5f && MathF.Abs(throttle) < 0.05f) gear = 0;
        else
        {
            int count = Math.Max(1, gearCount);
            float span = MathF.Max(1f, vc.maxSpeedForward) * 1.1f / count;
            int wanted = Math.Clamp((int)(MathF.Abs(wheelSpeed) / span) + 1, 1, count);
            // Hold a gear a little past its band, so it does not hunt between two.
            if (gear <= 0 || wanted > gear || MathF.Abs(wheelSpeed) < (gear - 1) * span - span * 0.15f) gear = wanted;
        }

        float target;
        if (!running) target = 0f;
        else if (gear == 0) target = idleRpm + (maxRpm - idleRpm) * 0.6f * MathF.Max(0f, MathF.Abs(throttle));
        else
        {
            float span = MathF.Max(1f, vc.maxSpeedForward) * 1.1f / Math.Max(1, gearCount);
            float inGear = gear < 0 ? MathF.Abs(wheelSpeed) / MathF.Max(1f, vc.maxSpeedReverse) : (MathF.Abs(wheelSpeed) - (gear - 1) * span) / span;
            target = idleRpm + (maxRpm - idleRpm) * Math.Clamp(0.25f + 0.75f * inGear, 0f, 1.05f);
        }
        engineRpm = Mathx.MoveTowards(engineRpm, MathF.Min(target, maxRpm * 1.05f), 9000f * MathF.Max(dt, 0f));

        if (engineAudio.Alive())
        {
            engineAudio.rpm = engineRpm;
            engineAudio.throttle = Math.Clamp(MathF.Abs(throttle), 0f, 1f);
        }
        if (turboAudioSource.Alive() && turboAudioSource.clip is not null)
        {
            turboAudioSource.volume = running ? Math.Clamp(MathF.Abs(throttle), 0f, 1f) * (maxRpm > 0f ? engineRpm / maxRpm : 0f) : 0f;
        }
        if (transmissionAudioSource.Alive() && transmissionAudioSource.clip is not null)
        {
            transmissionAudioSource.pitch = 0.6f + MathF.Min(2f, MathF.Abs(vc.speed) / 20f);
            transmissionAudioSource.volume = running ? Math.Clamp(MathF.Abs(vc.speed) / 30f, 0f, 0.6f) : 0f;
        }
    }
}
