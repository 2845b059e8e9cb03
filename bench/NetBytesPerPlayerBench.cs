using System.Diagnostics;
using Motorworld.Platform.Net;

namespace Motorworld.Bench;

/// <summary>
/// Bytes on the wire per player per second in a ten-player loopback session with every car driving, against the
/// least a player's motion can cost: one quantised pose per network tick to each of the nine others.
/// </summary>
public sealed class NetBytesPerPlayerBench : BenchCase
{
    const int Players = 10;

    public override string Name => "net-bytes-per-player";
    public override int Order => 60;

    public override BenchResult Run()
    {
        using var rig = new NetSessionRig(Players);
        Thread.Sleep(2000);
        rig.RequireDriving();
        int tickRate = rig.Host.Run(e => e.Service<NetworkManager>().TickRate);
        long before = rig.BytesSent();
        var sw = Stopwatch.StartNew();
        Thread.Sleep(5000);
        long after = rig.BytesSent();
        double seconds = sw.Elapsed.TotalSeconds;
        double perPlayer = (after - before) / (double)Players / seconds;
        double minimum = PoseCodec.Size * tickRate * (Players - 1);
        return new BenchResult(perPlayer / minimum,
            $"{perPlayer:0} bytes per player per second, minimum {minimum:0} ({PoseCodec.Size}-byte pose x {tickRate} ticks x {Players - 1} peers)", 1.5);
    }
}
