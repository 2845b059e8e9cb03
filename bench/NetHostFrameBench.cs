namespace Motorworld.Bench;

/// <summary>The host's frame cost with nine clients connected, every car driving, against the 16.7 ms budget.</summary>
public sealed class NetHostFrameBench : BenchCase
{
    public override string Name => "net-host-frame-nine-clients";
    public override int Order => 62;

    public override BenchResult Run()
    {
        using var rig = new NetSessionRig(10);
        Thread.Sleep(2000);
        rig.RequireDriving();
        FrameMeasure[] costs = rig.MeasureFrames(5);
        return BenchResult.FrameCost(costs[0], goal: 0.1, detail: " on the host");
    }
}
