using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>A headless engine with one catalogue vehicle in it and the vehicle's notices recorded.</summary>
public sealed class VehicleScene : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-veh");

    /// <param name="physics">Drive the car physics package on a test ground; otherwise the stand-alone link,
    /// whose speed and wheel contacts the test sets.</param>
    public VehicleScene(int id = 1, Action<GameObject>? configure = null, bool physics = false)
    {
        if (physics) DrivingTestGround.Build(engine, visuals: false);
        else engine.AddService(new StandAlonePhysics());
        VehicleNotices notices = engine.Service<VehicleNotices>();
        notices.timed = (t, m, s) => timed.Add((t, m, s));
        notices.withOk = (t, m, a) => withOk.Add((t, m, a));
        go = Spawn(id, physics ? new Vector3(0, 0.5f, 0) : Vector3.Zero);
        configure?.Invoke(go);
        vehicle = go.GetComponent<Vehicle>()!;
        engine.RunFrames(1);
    }

    public Engine engine => _test.Engine;
    public GameObject go { get; }
    public Vehicle vehicle { get; }
    public CarPhysicsLink car => vehicle.vehicleController;
    public List<(string title, string message, float seconds)> timed { get; } = [];
    public List<(string title, string message, Action ok)> withOk { get; } = [];

    public GameObject Spawn(int id, Vector3 at) => VehicleCatalogue.Find(id)!.Instantiate(engine, at, Quaternion.Identity);

    public const float Dt = 1f / 60f;

    public void Frames(int n) => engine.RunFrames(n, Dt);

    /// <summary>Runs whole frames covering the given seconds.</summary>
    public void Seconds(float s) => engine.RunFrames((int)MathF.Round(s / Dt), Dt);

    public void Dispose() => _test.Dispose();
}
