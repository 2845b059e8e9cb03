using Motorworld.Platform.Core;

namespace Motorworld.Platform.CarPhysics;

/// <summary>
/// The axes a vehicle controller reads. Passive: whoever drives the vehicle writes them; nothing here polls a device.
/// </summary>
public sealed class StandardInput : Component
{
    float _throttle, _rawThrottle, _steer, _handbrake;

    /// <summary>Gas (positive) and brake or reverse (negative), held within −1 and 1.</summary>
    public float throttleAndBrake
    {
        get => _throttle;
        set
        {
            _rawThrottle = float.IsFinite(value) ? value : 0f;
            _throttle = Math.Clamp(_rawThrottle, -1f, 1f);
        }
    }

    /// <summary>The value last written before clamping (tracked vehicles add their two sticks).</summary>
    public float rawThrottle => _rawThrottle;

    /// <summary>Steering, −1 full left to 1 full right.</summary>
    public float steer { get => _steer; set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Handbrake, 0 released to 1 pulled.</summary>
    public float handbrake { get => _handbrake; set => _handbrake = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Reverse gear selected: gas drives backwards and the brake axis brakes.</summary>
    public bool reverse;
}
