/*
 * Times a physics step with 50 cars driving over rolling ground. Run fills a height field, covers
 * it with terrain colliders, places the cars and then has Program.Measure call Step, which sets
 * every car's input before ticking the engine by one fixed step. The ground formula and the random
 * seed are fixed, so each run starts from the same layout.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Bench;

/// <summary>
/// 10 player vehicles and 40 traffic vehicles driving on a 2 km height field: the cost of one 50 Hz physics step
/// (with the vehicles' own fixed updates) against the 20 ms the step stands for.
/// </summary>
public sealed class PhysicsBench : BenchCase
{
    const float StepSeconds = 1f / 50f;

    public override string Name => "physics-50-vehicles";
    public override int Order => 10;

    public override BenchResult Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            var inputs = new List<StandardInput>();
            {
                // 250 cells of 8 m span 2,000 m, from -1000 to 1000 on both axes.
                var field = new HeightField(new Vector2(-1000f, -1000f), 8f, 250);
                // The bound is inclusive because 250 cells need 251 height points along each side.
                for (int z = 0; z <= field.cells; z++)
                for (int x = 0; x <= field.cells; x++)
                    field[x, z] = 3f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f) + 1.5f * MathF.Sin((x + z) * 0.13f);
                // Splits the field into 5 by 5 colliders of 50 cells a side, all reading the same
                // heights.
                for (int cz = 0; cz < field.cells; cz += 50)
                for (int cx = 0; cx < field.cells; cx += 50)
                {
                    var chunk = new GameObject(engine, $"Terrain {cx},{cz}") { layer = Layers.Ground };
                    chunk.AddComponent<TerrainCollider>().SetHeightField(field, cx, cz, 50);
                }
                var rng = new Random(1);
                for (int i = 0; i < 50; i++)
                {
                    bool player = i < 10;
                    // Ten cars to a row, five rows: i = 23 gives x = -160 and z = -80. The player
                    // cars fill the first row.
                    float x = -400f + (i % 10) * 80f, z = -400f + (i / 10) * 160f;
                    var at = new Vector3(x, field.SampleHeight(x, z) + 1.5f, z);
                    GameObject car = DrivingTestGround.BuildVehicle(engine, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6.28f),
                        TestVehicleKind.Car, visuals: false);
                    if (!player) car.layer = Layers.Traffic;
                    inputs.Add(car.GetComponent<StandardInput>()!);
                }
            }
            float t = 0f;
            void Step()
            {
                t += StepSeconds;
                for (int i = 0; i < inputs.Count; i++)
                {
                    inputs[i].throttleAndBrake = 0.7f;
                    // Adding i shifts each car's steering wave, so the cars do not all turn
                    // together.
                    inputs[i].steer = 0.5f * MathF.Sin(t * 0.5f + i);
                }
                engine.Tick(StepSeconds);
            }
            FrameMeasure m = Program.Measure(Step, warmup: 150, frames: 500);
            double ms = m.Milliseconds;
            int bodies;
            bodies = Motorworld.Platform.Physics.Physics.BodyCount(engine);
            // The ratio is step time over 20 ms, so the goal of 0.1 allows 2 ms.
            return new BenchResult(ms / (StepSeconds * 1000.0), $"{ms:0.000} ms per physics step of 20 ms, {bodies} bodies, {m.BytesPerFrame:0} bytes allocated per step", Goal: 0.1);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
