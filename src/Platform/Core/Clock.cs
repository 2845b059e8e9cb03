namespace Motorworld.Platform.Core;

/// <summary>Game time, real time and the fixed physics step of one engine.</summary>
public sealed class Clock
{
    double _time, _unscaledTime, _fixedTime;
    float _deltaTime, _unscaledDeltaTime;

    /// <summary>Length of one physics step in seconds (50 Hz).</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game clock accepts, so a stall does not run hundreds of physics steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scales game time; 0 pauses game-time waits and physics.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Frame rate the windowed loop aims for.</summary>
    public int targetFrameRate { get; set; } = 60;

    /// <summary>Game seconds of this frame, or the fixed step while physics runs.</summary>
    public float deltaTime => InFixedStep ? fixedDeltaTime : _deltaTime;
    public float unscaledDeltaTime => _unscaledDeltaTime;
    public float time => (float)(InFixedStep ? _fixedTime : _time);
    public double timeAsDouble => InFixedStep ? _fixedTime : _time;
    public float unscaledTime => (float)_unscaledTime;
    public float fixedTime => (float)_fixedTime;

    /// <summary>Real seconds since the engine started; advances with the frame clock (fixed or real).</summary>
    public float realtimeSinceStartup => (float)_unscaledTime;
    public double realtimeSinceStartupAsDouble => _unscaledTime;

    public long frameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Max(0f, realDelta);
        _unscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        _deltaTime = Math.Min(realDelta, maximumDeltaTime) * Math.Max(0f, timeScale);
        _time += _deltaTime;
    }

    internal void AdvanceFixed() => _fixedTime += fixedDeltaTime;

    internal double FixedLag => _time - _fixedTime;

    internal void EndFrame() => frameCount++;
}
