using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

/// <summary>Whether this process takes part in a networked session (as host or client).</summary>
public static class SessionState
{
    /// <summary>
    /// True while a networking layer runs on this engine; a host counts as a client too. The switch the
    /// networking layer sets for the vehicles (<see cref="Vehicle.isClient"/>) counts as well, so the screens
    /// and the vehicles never disagree.
    /// </summary>
    public static bool isClient(Engine engine) => engine.Network is not null || Vehicle.isClient(engine);
}
