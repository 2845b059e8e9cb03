using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.CarPhysics;

/// <summary>A sound of a vehicle as levels the audio system plays: muted or not, pitch and volume.</summary>
public sealed class VehicleSoundSource
{
    public bool mute;
    public float pitch = 1f;
    public float volume = 1f;

    /// <summary>What is heard: the volume, or silence while muted.</summary>
    public float audibleVolume => mute ? 0f : volume;
}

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

    public VehicleSoundSource engineAudioSource = new();
    public VehicleSoundSource turboAudioSource = new() { volume = 0f };
    public VehicleSoundSource transmissionAudioSource = new() { volume = 0f };

    /// <summary>Current engine rpm.</summary>
    public float engineRpm { get; private set; }

    /// <summary>Positive a forward gear, 0 neutral, negative reverse.</summary>
    public int gear { get; private set; }

    /// <summary>Average rpm of the driven wheels (of all wheels when none drives), for tracks and wheel visuals.</summary>
    public float wheelRpm { get; private set; }

    VehicleController? _controller;

    protected internal override void Awake() => _controller = GetComponent<VehicleController>();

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

        float load = Math.Clamp(MathF.Abs(throttle), 0f, 1f);
        float rev = maxRpm > 0f ? engineRpm / maxRpm : 0f;
        engineAudioSource.pitch = 0.5f + 1.5f * rev;
        engineAudioSource.volume = running ? 0.45f + 0.55f * load : 0f;
        turboAudioSource.pitch = 0.8f + rev;
        turboAudioSource.volume = running ? load * rev : 0f;
        transmissionAudioSource.pitch = 0.6f + MathF.Min(2f, MathF.Abs(vc.speed) / 20f);
        transmissionAudioSource.volume = running ? Math.Clamp(MathF.Abs(vc.speed) / 30f, 0f, 0.6f) : 0f;
    }
}
