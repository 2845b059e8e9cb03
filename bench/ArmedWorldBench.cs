/*
 * Measures how long one frame of a headless combat scene takes. The abstract base builds the
 * field, aircraft and tanks once, runs two frames, sets the aircraft moving, then times a local
 * frame function that tops the missiles up to twenty, makes both tanks shoot and ticks the engine.
 * The two sealed cases supply the time step and turn the same measurement into a score. The engine
 * keeps its data in a temporary directory, deleted only after the engine has been disposed.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Bench;

/// <summary>
/// Ten airplanes flying, two tanks firing and twenty missiles in the air over a flat field, headless: the cost of
/// a 60 Hz frame against 16.7 ms, or of a 50 Hz frame (one physics step each) against the 20 ms step.
/// </summary>
public abstract class ArmedWorldBench : BenchCase
{
    protected abstract float Dt { get; }

    public override BenchResult Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            var ground = new GameObject(engine, "Field") { layer = Layers.Ground };
            // The box is 2 high and centred at -1, so its upper face lies at height 0.
            ground.transform.position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(8000f, 2f, 8000f));
            var planes = new List<(Vehicle v, AirplaneController c)>();
            for (int i = 0; i < 10; i++)
            {
                // Even indexes take entry 15 and odd ones 14, five of each, spaced 200 apart in x
                // and climbing from 400 to 580.
                Template t = VehicleCatalogue.Find(i % 2 == 0 ? 15 : 14)!;
                GameObject go = t.Instantiate(engine, new Vector3(-900f + i * 200f, 400f + i * 20f, -1500f), Quaternion.Identity);
                planes.Add((go.GetComponent<Vehicle>()!, go.GetComponent<AirplaneController>()!));
            }
            var tanks = new List<TankController>();
            for (int i = 0; i < 2; i++)
                tanks.Add(VehicleCatalogue.Find(17)!.Instantiate(engine, new Vector3(-20f + i * 40f, 0.5f, 0f), Quaternion.Identity).GetComponent<TankController>()!);
            engine.RunFrames(2, Dt);
            foreach ((Vehicle v, AirplaneController c) in planes)
            {
                v.engineOnOff();
                c.engine = 0.8f;
                // Armed craft of the AIRPLANE type start at 90 along z and the others at 45, so
                // they are already moving when measurement begins.
                v.rigidbody!.velocity = new Vector3(0f, 0f, v.vehicleType == VehicleType.AIRPLANE && c.hasWeapon ? 90f : 45f);
            }
            var missiles = new List<Weapon>();
            var rng = new Random(3);
            void Frame()
            {
                // Dead missiles must go before the refill: the loop below counts list entries, so
                // stale ones would leave fewer than twenty alive at the tick.
                missiles.RemoveAll(m => !m.gameObject.Alive());
                while (missiles.Count < 20)
                {
                    // The upper bound of Next is exclusive, so heights run from 150 to 349. The
                    // fixed seed repeats the same sequence of positions and headings in each run.
                    var at = new Vector3(rng.Next(-1500, 1500), 150f + rng.Next(0, 200), rng.Next(-1500, 1500));
                    Weapon w = WeaponTemplates.Missile.Instantiate(engine, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6.28f))
                        .GetComponent<Weapon>()!;
                    w.lifetime = 4f;
                    w.Fire(w.transform.forward * 60f);
                    missiles.Add(w);
                }
                foreach (TankController tank in tanks) tank.Shoot();
                engine.Tick(Dt);
            }
            FrameMeasure m = Program.Measure(Frame, warmup: 120, frames: 900);
            // Bodies are counted once, after the last measured frame, so the number describes the
            // end state and not an average.
            return Result(m, Motorworld.Platform.Physics.Physics.BodyCount(engine));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    protected abstract BenchResult Result(FrameMeasure m, int bodies);
}

public sealed class ArmedWorldFrameBench : ArmedWorldBench
{
    public override string Name => "armed-world-frame";
    public override int Order => 30;
    protected override float Dt => 1f / 60f;

    protected override BenchResult Result(FrameMeasure m, int bodies) => BenchResult.FrameCost(m, goal: 0.1, detail: $" ({bodies} bodies)");
}

public sealed class ArmedWorldPhysicsBench : ArmedWorldBench
{
    public override string Name => "armed-world-physics-step";
    public override int Order => 31;
    protected override float Dt => 1f / 50f;

    /// <summary>
    /// The score is the share of a 20 ms step: 1 ms per frame gives 0.05, and the goal of 0.1
    /// corresponds to 2 ms.
    /// </summary>
    protected override BenchResult Result(FrameMeasure m, int bodies) =>
        new(m.Milliseconds / 20.0, $"{m.Milliseconds:0.000} ms per 50 Hz frame (one physics step) of 20 ms, {bodies} bodies, {m.BytesPerFrame:0} bytes allocated per frame", Goal: 0.1);
}
