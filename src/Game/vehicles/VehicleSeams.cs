using Motorworld.Platform.Core;
using Motorworld.UI;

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
/// Where a vehicle's messages to the player go, one per engine: the scene's notification banner, or the log in a
/// scene without one. A test or another screen may route them elsewhere.
/// </summary>
public sealed class VehicleNotices : IEngineService<VehicleNotices>
{
    readonly Engine _engine;

    VehicleNotices(Engine engine) => _engine = engine;

    public static VehicleNotices Create(Engine engine) => new(engine);

    /// <summary>A banner that closes itself after the given seconds of real time.</summary>
    public Action<string, string, float>? timed;

    /// <summary>A notice that waits for OK and then runs the action.</summary>
    public Action<string, string, Action>? withOk;

    /// <summary>The attacker's hit indication.</summary>
    public Action? hit;

    /// <summary>Flashes the hit indication (one at a time, the banner's rule).</summary>
    public void Hit()
    {
        if (hit is not null) hit();
        else _engine.GetInstance<Notification>()?.notifyHit();
    }

    public void Timed(string title, string message, float seconds)
    {
        if (timed is not null) timed(title, message, seconds);
        else if (_engine.GetInstance<Notification>() is { } banner) banner.sendNotification(title, message, seconds);
        else _engine.Log.Info($"{title}: {message}");
    }

    public void WithOk(string title, string message, Action ok)
    {
        if (withOk is not null) withOk(title, message, ok);
        else if (_engine.GetInstance<Notification>() is { } banner) banner.sendNotification(title, message, ok);
        else _engine.Log.Info($"{title}: {message}");
    }
}
