using Motorworld.Platform.Core;

namespace Motorworld.Vehicles;

/// <summary>The wings and jet engine of fly mode, or an airplane's own flight model, as the vehicle switches them.</summary>
public interface IFlightKit
{
    /// <summary>Toggles the wings; returns the new wing state.</summary>
    bool toggleFlyMode();

    /// <summary>Whether the jet engine pushes.</summary>
    bool jetEngineActive { get; set; }
}

/// <summary>The health that hits take from a tank before it counts as destroyed.</summary>
public interface ITankHealth
{
    /// <summary>Takes one hit's worth of health; returns what is left.</summary>
    float hit();

    float health { get; set; }
}

/// <summary>The name tag above a vehicle.</summary>
public interface INameTag
{
    void setName(string name);
}

/// <summary>
/// Where a vehicle's messages to the player go, one per engine. The world's notification banner installs
/// its calls here; until then the messages are written to the log.
/// </summary>
public sealed class VehicleNotices
{
    readonly Engine _engine;

    VehicleNotices(Engine engine) => _engine = engine;

    public static VehicleNotices Of(Engine engine) => engine.GetService<VehicleNotices>() ?? engine.AddService(new VehicleNotices(engine));

    /// <summary>A banner that closes itself after the given seconds of real time.</summary>
    public Action<string, string, float>? timed;

    /// <summary>A notice that waits for OK and then runs the action.</summary>
    public Action<string, string, Action>? withOk;

    public void Timed(string title, string message, float seconds)
    {
        if (timed is not null) timed(title, message, seconds);
        else _engine.Log.Info($"{title}: {message}");
    }

    public void WithOk(string title, string message, Action ok)
    {
        if (withOk is not null) withOk(title, message, ok);
        else _engine.Log.Info($"{title}: {message}");
    }
}

/// <summary>The vehicle camera as the lights see it: whether it looks at the vehicle from outside.</summary>
public interface IVehicleCameraMode
{
    bool isLookAtMode { get; }
}
