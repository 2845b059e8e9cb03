using Motorworld.Vehicles;

namespace Motorworld.UI;

/// <summary>
/// Stand-ins for the vehicle's engine and equipment switches that the showroom calls, used only until
/// <see cref="Vehicle"/> has its own (instance methods take precedence, so these then go unused and are removed).
/// They change the catalogue entry's flags the way the real switches do, without moving wings or sound.
/// </summary>
internal static class ShowroomSwitchStandIns
{
    public static void engineOnOff(this Vehicle v) => v.engine = !v.engine;

    public static void activateDeactivateN2OBoost(this Vehicle v, bool setState)
    {
        if (v.vehicleInfo is not { } info) return;
        info.n2oOwned = true;
        info.n2oEquiped = setState;
    }

    public static void activateDeactivateFlyMode(this Vehicle v, bool setState)
    {
        if (v.vehicleInfo is not { } info) return;
        info.flyModeOwned = true;
        info.flyModeEquiped = setState;
    }

    public static void activateDeactivateRocketBooster(this Vehicle v, bool setState)
    {
        if (v.vehicleInfo is not { } info) return;
        info.rocketOwned = true;
        info.rocketEquiped = false;
    }
}
