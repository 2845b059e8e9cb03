using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.CarPhysics;

/// <summary>
/// The engine sound of the driven vehicle: enabled it plays, disabled it stops. It follows the vehicle audio of
/// <see cref="target"/> (or of the engine's local player) and is heard from <see cref="listenerCamera"/>.
/// </summary>
public sealed class EngineSound : Component
{
    public VehicleAudio? target;

    /// <summary>The camera the sound is heard from (the main camera when unset).</summary>
    public Camera? listenerCamera;

    /// <summary>How far the sound carries, metres.</summary>
    public float maxDistance = 60f;

    /// <summary>True while the sound plays.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Pitch and volume to play this frame.</summary>
    public float pitch { get; private set; } = 1f;
    public float volume { get; private set; }

    protected internal override void OnEnable()
    {
        isPlaying = true;
        if (target.Alive() && target.engineAudioSource.Alive()) target.engineAudioSource.UnPause();
    }

    protected internal override void OnDisable()
    {
        isPlaying = false;
        volume = 0f;
        if (target.Alive() && target.engineAudioSource.Alive()) target.engineAudioSource.Pause();
    }

    protected internal override void Update()
    {
        if (!target.Alive())
        {
            target = Engine.LocalPlayer?.GetComponent<VehicleAudio>();
            if (target is not null && target.engineAudioSource.Alive()) target.engineAudioSource.UnPause();
        }
        if (target is null)
        {
            volume = 0f;
            return;
        }
        Audio.AudioSource? src = target.engineAudioSource;
        pitch = src?.pitch ?? 1f;
        Camera? cam = listenerCamera.Alive() ? listenerCamera : Camera.MainOf(Engine);
        float fade = 1f;
        if (cam is not null)
        {
            float d = System.Numerics.Vector3.Distance(cam.transform.position, target.transform.position);
            fade = Math.Clamp(1f - d / MathF.Max(1f, maxDistance), 0f, 1f);
        }
        volume = src is null || src.mute ? 0f : src.volume * fade;
    }
}
