using Motorworld.Platform.Core;

namespace Motorworld.Shell;

/// <summary>Whether this process takes part in a networked session (as host or client).</summary>
public static class SessionState
{
    /// <summary>
    /// True while a networking layer runs on this engine; a host counts as a client too. Screens and vehicles
    /// read the same slot, so they never disagree.
    /// </summary>
    public static bool isClient(Engine engine) => engine.Network is not null;
}
