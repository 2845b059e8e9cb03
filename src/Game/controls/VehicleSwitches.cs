using Motorworld.Vehicles;

namespace Motorworld.Controls;

/// <summary>
/// The switches the driving screen throws on a vehicle, for a vehicle core that does not offer them itself
/// yet. A method of the same name on <see cref="Vehicle"/> always takes precedence over these.
/// </summary>
internal static class VehicleSwitches
{
    static void changed(Vehicle v)
    {
        foreach (Action a in v.vehicleEvent.ToArray()) a();
    }

    public static void engineOnOff(this Vehicle v) { v.engine = !v.engine; changed(v); }

    public static void n2oBoost(this Vehicle v) { v.boost = !v.boost; changed(v); }

    public static void changeGear(this Vehicle v) { v.reverse = !v.reverse; changed(v); }

    public static void handbrakeOnOff(this Vehicle v) { v.handbrakeState = !v.handbrakeState; v.handbrake = v.handbrakeState ? 1f : 0f; }

    public static void EspOnOFF(this Vehicle v) { v.tractionControl = (v.tractionControl + 1) % 3; changed(v); }

    public static void toggleFlyMode(this Vehicle v) { v.flyMode = !v.flyMode; changed(v); }

    public static void toggleJetEngine(this Vehicle v) { v.jetEngine = !v.jetEngine; changed(v); }

    public static void toggleSiren(this Vehicle v) { v.GetComponentInChildren<EmergencyLightSystem>(true)?.toggleEmergencyLights(); changed(v); }

    public static void setSpeedUnit(this Vehicle v, bool kmh) { v.kmhOrMph = kmh; v.speedUnit = kmh ? 3.6f : 2.237f; }
}
