namespace Motorworld.Platform.Physics;

/// <summary>How a force passed to a rigid body is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step length and the mass.</summary>
    Force = 0,
    /// <summary>Continuous acceleration, scaled by the step length, independent of mass.</summary>
    Acceleration = 5,
    /// <summary>Instant impulse in newton-seconds, scaled by the mass.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, independent of mass.</summary>
    VelocityChange = 2,
}
