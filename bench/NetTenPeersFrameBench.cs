namespace Motorworld.Bench;

/// <summary>
/// Ten peers in one process, each on its own thread and all driving: the costliest peer's frame against the
/// 16.7 ms budget, every other peer's share of the machine included.
/// </summary>
public sealed class NetTenPeersFrameBench : BenchCase
{
    public override string Name => "net-ten-peers-frame";
    public override int Order => 63;

    public override BenchResult Run()
    {
        using var rig = new NetSessionRig(10);
        Thread.Sleep(2000);
        rig.RequireDriving();
        FrameMeasure[] costs = rig.MeasureFrames(5);
        FrameMeasure worst = costs.MaxBy(c => c.Milliseconds);
        double mean = costs.Average(c => c.Milliseconds);
        return BenchResult.FrameCost(worst, goal: 0.15, detail: $" on the costliest peer (mean of the ten {mean:0.000} ms)");
    }
}
