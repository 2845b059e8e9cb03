/*
 * Plays one race from start to finish with three peers in one session: two drive and one watches.
 * The host and the guest enter in turn, the host asks for the start, and the autopilot drives both
 * cars, with the guest held back so that the order of arrival is known. The peers are then
 * compared on names and lap times, and the log shows who got a countdown. Every step waits until
 * the peers it concerns have seen the one before, since each peer keeps its own copy of the race
 * state.
 */
using System.Numerics;
using Motorworld.Platform.App;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Net;
using Motorworld.Races;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

/// <summary>A race in the real world between two game peers, driven by the scripts' autopilot, with a third watching.</summary>
public sealed class WorldRaceSessionTests
{
    const string Sprint = "Sprint Race";

    static RaceCanvas Canvas(Engine e) => e.GetInstance<RaceCanvas>()!;

    /// <summary>
    /// Finds the peer's own copy of the race by name, so the same call on two peers reads two
    /// separate states.
    /// </summary>
    static Race Race(Engine e) => e.Objects.FindObjectsOfType<Race>().Find(r => r.raceName == Sprint)!;

    static bool Logged(NetPeer p, string text) => p.LogLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public async Task Two_race_the_sprint_to_the_finish_the_second_inside_the_countdown_and_every_peer_learns_both_times()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host", "Hosta"), guest = s.Add("guest", "Gus"), watcher = s.Add("watcher", "Wanda");
        host.Run(e => { _ = Session(e).createSession("Race night"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs), "the host did not get into its world");
        string code = host.Run(e => Session(e).currentLobbyCode);
        foreach (NetPeer p in new[] { guest, watcher })
        {
            p.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
            Assert.True(p.WaitUntil(Driving, WorldWaitMs), $"{p.Name} did not get into the world");
        }
        NetPeer[] all = [host, guest, watcher];
        foreach (NetPeer p in all) Assert.True(p.WaitUntil(e => e.Objects.FindAllWithTag("car").Count == 3), $"{p.Name} does not see every car");
        // Drawing one spawn spot, they were put one behind the other, not into one another.
        List<Vector3> cars = host.Run(e => e.Objects.FindAllWithTag("car").Select(c => c.transform.position).ToList());
        // Compares each pair once and on the ground plane only, with height left out. Cars at X/Z
        // (0, 0) and (0, 5) pass; at (0, 0) and (0, 3) they fail.
        for (int i = 0; i < cars.Count; i++)
            for (int j = i + 1; j < cars.Count; j++)
                Assert.True(Vector2.Distance(new(cars[i].X, cars[i].Z), new(cars[j].X, cars[j].Z)) >= 4f, $"cars at {cars[i]} and {cars[j]}");

        foreach (NetPeer p in new[] { host, guest })
        {
            p.Run(e =>
            {
                // engineOnOff is a toggle, so it is called only when the engine is off; a running
                // one would be stopped.
                if (e.LocalPlayer?.GetComponent<Vehicle>() is { engine: false } v) v.engineOnOff();
                Assert.True(Canvas(e).EnterRace(Sprint));
            });
            // The host enters first and the guest second, so the expected count is 1 and then 2.
            // All three peers must see the first entry before the second is made.
            int joined = p == host ? 1 : 2;
            foreach (NetPeer q in all) Assert.True(q.WaitUntil(e => Race(e).players.Count == joined), $"{q.Name} did not see {p.Name} join");
        }
        host.Run(e => Canvas(e).requestToStartRace());
        foreach (NetPeer p in new[] { host, guest }) Assert.True(p.WaitUntil(e => Canvas(e).isRaceOn), $"{p.Name} got no green light");
        host.Run(e => Assert.True(e.GetService<IScriptAutopilot>()!.Engage(true)));
        // The guest sets off three seconds behind, so it finishes second.
        guest.Run(e => e.RunFrames(180, 1f / 60f));
        guest.Run(e => Assert.True(e.GetService<IScriptAutopilot>()!.Engage(true)));

        // The watcher is turned away while they race.
        Assert.True(watcher.WaitUntil(e => Race(e).hasStarted), "the watcher does not know the race is on");
        // The result of EnterRace is not used; the refusal is read from isInitialized below. The
        // wait above is needed, because a watcher that does not yet know of the start would have
        // no reason to be refused.
        watcher.Run(e => Canvas(e).EnterRace(Sprint));
        Assert.False(watcher.Run(e => Canvas(e).isInitialized));

        // Two lap times alone are not enough: the race must also have ended on that peer, or the
        // attempt to enter again below could come too early.
        foreach (NetPeer p in all)
            Assert.True(p.WaitUntil(e => Race(e).playersLaptimes.Count == 2 && !Race(e).hasStarted, 300_000), $"{p.Name} did not get both finishes");
        // Reduced to pairs of name and lap time, which compare by value, so the lists of different
        // peers can be checked for equality.
        var times = host.Run(e => Race(e).playersLaptimes.OrderBy(f => f.time).Select(f => (f.name, f.laptime)).ToList());
        Assert.Equal(["Hosta", "Gus"], times.Select(t => t.name));
        foreach (NetPeer p in all)
            Assert.Equal(times, p.Run(e => Race(e).playersLaptimes.OrderBy(f => f.time).Select(f => (f.name, f.laptime)).ToList()));
        // The host's finish started the guest's countdown, which the guest's own finish stopped.
        Assert.True(Logged(guest, $"{Sprint}: 15 s left to finish"));
        Assert.False(Logged(guest, $"{Sprint}: out of time"));
        // The host finished first, so no countdown may have started for it.
        Assert.False(Logged(host, $"{Sprint}: 15 s left to finish"));
        foreach (NetPeer p in new[] { host, guest })
        {
            Assert.True(p.Run(e => Canvas(e).multiplayerResult!.activeSelf), $"{p.Name} shows no result");
            // One row for each finisher, so two rows although three peers are in the session.
            Assert.Equal(2, p.Run(e => Canvas(e).finishedList!.content!.transform.childCount));
        }
        // The race is open again, for the watcher too.
        watcher.Run(e => Assert.True(Canvas(e).EnterRace(Sprint)));
        // The same property that was false during the race must now be true, which shows that the
        // earlier refusal was due to the running race.
        Assert.True(watcher.Run(e => Canvas(e).isInitialized));
        watcher.Run(e => Canvas(e).Exit());
    }
}
