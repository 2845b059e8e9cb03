namespace Motorworld;

public static class Program
{
    public static int Main(string[] args)
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { Headless = true });
        engine.Log.Info("Motorworld");
        engine.RunFrames(1);
        return 0;
    }
}
