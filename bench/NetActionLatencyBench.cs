using System.Diagnostics;
using Motorworld.Platform.Net;

namespace Motorworld.Bench;

/// <summary>
/// A discrete action from one client until the last of the nine other peers has it (through the host), against
/// one network tick plus a loopback round trip, in a ten-player session with every car driving.
/// </summary>
public sealed class NetActionLatencyBench : BenchCase
{
    const int Players = 10;
    const int Actions = 60;

    public override string Name => "net-action-latency";
    public override int Order => 61;

    public override BenchResult Run()
    {
        using var rig = new NetSessionRig(Players);
        Thread.Sleep(2000);
        rig.RequireDriving();
        double roundTrip = NetSessionRig.LoopbackRoundTripMs();
        double tickMs = 1000.0 / rig.Host.Run(e => e.Service<NetworkManager>().TickRate);
        NetSessionRig.BenchPeer actor = rig.Peers[1];
        NetSessionRig.BenchPeer[] others = [.. rig.Peers.Where(p => p != actor)];
        var sent = new long[Actions];
        var random = new Random(3);
        for (int n = 0; n < Actions; n++)
        {
            int k = n;
            sent[n] = actor.Run(e =>
            {
                long t = Stopwatch.GetTimestamp();
                NetSessionRig.Hub(e).Act(k);
                return t;
            });
            // Off the frame rhythm, so that sends land anywhere in a frame.
            Thread.Sleep(60 + random.Next(40));
        }
        double[] worst = new double[Actions];
        foreach (NetSessionRig.BenchPeer p in others)
        {
            if (!p.WaitUntil(e => NetSessionRig.Hub(e).arrivals.Count == Actions, 10_000)) throw new TimeoutException($"{p.Name} missed actions.");
            long[] arrived = p.Run(e => Enumerable.Range(0, Actions).Select(n => NetSessionRig.Hub(e).arrivals[n]).ToArray());
            for (int n = 0; n < Actions; n++) worst[n] = Math.Max(worst[n], Stopwatch.GetElapsedTime(sent[n], arrived[n]).TotalMilliseconds);
        }
        double mean = worst.Average();
        double reference = tickMs + roundTrip;
        Array.Sort(worst);
        return new BenchResult(mean / reference,
            $"last of the nine peers has the action after {mean:0.0} ms on average ({worst[Actions / 2]:0.0} median, {worst[^1]:0.0} worst), one tick {tickMs:0.0} ms + loopback round trip {roundTrip:0.000} ms", 1.2);
    }
}
