using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>
/// What the weapons ask of the networking layer, one per engine: the network object id of a spawned vehicle,
/// the local player's vehicle, and the name on a vehicle's tag. Empty slots mean a single-player world:
/// nothing is spawned on the network and attackers are told apart by their vehicle alone.
/// </summary>
public sealed class WeaponLinks : IEngineService<WeaponLinks>
{
    public static WeaponLinks Create(Engine engine) => new();

    /// <summary>The network object id of the networked object above a component, when it is spawned.</summary>
    public Func<Component, ulong?>? networkObjectId;

    /// <summary>The local peer's vehicle in a networked session.</summary>
    public Func<Vehicle?>? findLocalPlayer;

    /// <summary>The text of a vehicle's name tag.</summary>
    public Func<Vehicle, string?>? nameTagText;

    public ulong? idOf(Component c) => networkObjectId?.Invoke(c);

    /// <summary>The attacker's id for a hit report: the network object id when spawned, else 0.</summary>
    public ulong ownerIdOf(Component c) => idOf(c) ?? 0UL;

    /// <summary>The attacker's name for a hit report, or <paramref name="fallback"/> without a name tag.</summary>
    public string ownerNameOf(Vehicle? v, string fallback) => v is not null && nameTagText?.Invoke(v) is { } n ? n : fallback;
}
