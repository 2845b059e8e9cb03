using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Vehicles;

namespace Motorworld.Shell;

/// <summary>
/// The kinds of vehicle a spawn location suits, on the location's object beside its <see cref="GarageData"/>.
/// A location without one suits the vehicles that drive on roads.
/// </summary>
public sealed class SpawnKinds : Component
{
    public VehicleType[] kinds = [];

    /// <summary>The road kinds: a location without a list takes these.</summary>
    public static readonly VehicleType[] Road = [VehicleType.CAR, VehicleType.TRUCK, VehicleType.BUS, VehicleType.MOTORCYCLE, VehicleType.TANK];

    /// <summary>Whether a spawn location suits a kind of vehicle.</summary>
    public static bool Suits(GarageData spot, VehicleType kind)
    {
        VehicleType[] list = spot.GetComponent<SpawnKinds>() is { kinds.Length: > 0 } k ? k.kinds : Road;
        return Array.IndexOf(list, kind) >= 0;
    }

    /// <summary>The locations that suit a kind, in their order; all of them when none does.</summary>
    public static GarageData[] Suitable(IReadOnlyList<GarageData> spots, VehicleType kind)
    {
        GarageData[] suited = [.. spots.Where(s => Suits(s, kind))];
        return suited.Length > 0 ? suited : [.. spots];
    }
}
