using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

/// <summary>
/// A headless engine over a wide flat field with a runway-long strip marked along +z, for flying, driving the
/// tank and firing; vehicles come from the catalogue with the car physics on.
/// </summary>
public sealed class ArmedScene : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-armed").FullName;

    public const float Dt = 1f / 60f;

    /// <summary>Length of the runway strip that starts at the origin.</summary>
    public const float RunwayLength = 1600f;

    public ArmedScene()
    {
        engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        var ground = new GameObject(engine, "Field") { layer = Layers.Ground };
        ground.transform.position = new Vector3(0f, -1f, 1000f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(6000f, 2f, 6000f));
        VehicleNotices notices = engine.Service<VehicleNotices>();
        notices.timed = (t, m, s) => timed.Add((t, m, s));
        notices.withOk = (_, _, _) => { };
        notices.hit = () => hits++;
    }

    public Engine engine { get; }
    public List<(string title, string message, float seconds)> timed { get; } = [];
    public int hits;

    public Vehicle Spawn(int id, Vector3 at, float heading = 0f)
    {
        GameObject go = VehicleCatalogue.Find(id)!.Instantiate(engine, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        return go.GetComponent<Vehicle>()!;
    }

    /// <summary>A ramp of the given slope whose foot lies across z = <paramref name="footZ"/>.</summary>
    public void Slope(float degrees, float footZ, float length = 60f)
    {
        var ramp = new GameObject(engine, "Slope") { layer = Layers.Ground };
        float a = degrees * MathF.PI / 180f;
        ramp.transform.SetPositionAndRotation(
            new Vector3(0f, MathF.Sin(a) * length / 2 - MathF.Cos(a) * 0.5f, footZ + MathF.Cos(a) * length / 2 + MathF.Sin(a) * 0.5f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        ramp.AddComponent<BoxCollider>(b => b.size = new Vector3(30f, 1f, length));
    }

    public void Frames(int n) => engine.RunFrames(n, Dt);

    public void Seconds(float s) => engine.RunFrames((int)MathF.Round(s / Dt), Dt);

    /// <summary>Runs frame by frame for at most <paramref name="seconds"/>, calling <paramref name="each"/> after every frame; stops early when it returns true.</summary>
    public bool RunUntil(float seconds, Func<bool> each)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            engine.RunFrames(1, Dt);
            if (each()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(_dir, true);
    }
}
