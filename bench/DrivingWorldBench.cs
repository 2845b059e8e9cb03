using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Bench;

/// <summary>The world scene headless with the player's vehicle spawned, the driving screen over it and gas held.</summary>
public sealed class DrivingWorldBench : BenchCase
{
    public override string Name => "world-driving-screen";
    public override int Order => 20;

    public override BenchResult Run()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
            using (engine.MakeCurrent())
            {
                SceneList.Register(engine);
                engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
                for (int i = 0; i < 600 && SceneManagerCustom.getInstance()?.currentVehicle is null; i++) engine.Tick(1f / 60f);
                if (SceneManagerCustom.getInstance()?.currentVehicle is null) throw new InvalidOperationException("No vehicle was spawned.");
                engine.Input.PressKey(Key.W);
            }
            double ms = Program.TimePerFrame(() => engine.Tick(1f / 60f), warmup: 120, frames: 1200);
            return BenchResult.FrameCost(ms, goal: 0.1);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
