using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Platform.Tests.Net;
using Motorworld.Races;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>Races in a session: a host and clients on loopback, each engine on its own thread.</summary>
public sealed class NetworkRaceTests
{
    static string StartCaption(Engine e) => RacePeer.Canvas(e).startButton!.GetComponentInChildren<Text>()!.text;

    static ulong[] Players(Engine e, string race = "Sprint Race") => [.. RacePeer.Race(e, race).players.Keys];

    static void Enter(NetPeer p, string race = "Sprint Race") => p.Run(e => Assert.True(RacePeer.Canvas(e).EnterRace(race)));

    /// <summary>The racers enter one after the other, each join seen by every peer before the next.</summary>
    static void JoinInOrder(RaceSession s, params NetPeer[] racers)
    {
        for (int i = 0; i < racers.Length; i++)
        {
            Enter(racers[i]);
            int joined = i + 1;
            foreach (NetPeer p in s.All) p.WaitFor(e => Players(e).Length == joined, $"join {joined}");
        }
    }

    [Fact]
    public void Two_joiners_are_listed_in_the_same_order_everywhere_and_only_the_first_sees_start()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        ulong ia = a.Run(RacePeer.Id), ib = b.Run(RacePeer.Id);
        JoinInOrder(s, a, b);
        foreach (NetPeer p in s.All) Assert.Equal([ia, ib], p.Run(e => Players(e)));
        Assert.Equal("Start", a.Run(StartCaption));
        Assert.Equal("Wait for Host", b.Run(StartCaption));
        // The race's host also lists the player who has not joined, with an invite button.
        Assert.Equal(1, a.Run(e => RacePeer.Canvas(e).players!.GetComponentsInChildren<RaceButton>(true).Count(x => x.name == "Invite" && x.gameObject.activeSelf)));
        Assert.Equal(0, b.Run(e => RacePeer.Canvas(e).players!.GetComponentsInChildren<RaceButton>(true).Count(x => x.name == "Invite" && x.gameObject.activeSelf)));

        // When the host quits, the next in join order becomes the race's host.
        a.Run(e => RacePeer.Canvas(e).QuitRace());
        foreach (NetPeer p in s.All) p.WaitFor(e => Players(e).Length == 1, "quit");
        b.WaitFor(e => StartCaption(e) == "Start", "new host sees Start");
    }

    [Fact]
    public void The_start_marks_the_race_started_everywhere_but_only_the_listed_run_their_lights()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        JoinInOrder(s, a, b);

        // Someone who is not the race's host cannot start it.
        b.Run(e => RacePeer.Controller(e).requestToStartRace(Players(e), "Sprint Race"));
        a.Run(e => RacePeer.Canvas(e).requestToStartRace());
        foreach (NetPeer p in s.All) p.WaitFor(e => RacePeer.Race(e).hasStarted, "started");
        a.WaitFor(e => RacePeer.Canvas(e).currentCoroutine is { IsRunning: true }, "a's lights");
        b.WaitFor(e => RacePeer.Canvas(e).currentCoroutine is { IsRunning: true }, "b's lights");
        Assert.Null(s.Host.Run(e => RacePeer.Canvas(e).currentCoroutine));
        // Grid slots follow the join order.
        Assert.True(a.Run(e => e.LocalPlayerOrVehicle()!.transform.position == RacePeer.Race(e).gridPosition[0].position));
        Assert.True(b.Run(e => e.LocalPlayerOrVehicle()!.transform.position == RacePeer.Race(e).gridPosition[1].position));

        // A latecomer is refused while the race runs.
        s.Host.Run(e => Assert.True(RacePeer.Canvas(e).EnterRace("Sprint Race")));
        s.Host.WaitFor(e => !RacePeer.Canvas(e).isInitialized, "latecomer refused");
        Assert.Contains("Race in progress: Unable to join at this time. Please try again later.", s.Host.Shown());
        Assert.Equal(2, s.Host.Run(e => Players(e).Length));
    }

    [Fact]
    public void Finishes_reach_everyone_a_spoofed_one_is_dropped_the_others_count_down_and_the_last_clears_the_race()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        ulong ia = a.Run(RacePeer.Id);
        JoinInOrder(s, a, b);
        a.Run(e => RacePeer.Canvas(e).requestToStartRace());
        a.WaitFor(e => RacePeer.Canvas(e).isRaceOn, "a racing");
        b.WaitFor(e => RacePeer.Canvas(e).isRaceOn, "b racing");

        a.Run(e => e.Service<RaceNames>().lookup = v => SessionPlayers.ownerOf(v) == ia ? "Ace" : null);
        // b claims to have finished for a: the host drops it.
        b.Run(e => RacePeer.Controller(e).requestToFinish(ia, "Cheat", "Sprint Race", 1f));
        a.Run(e =>
        {
            RaceCanvas c = RacePeer.Canvas(e);
            c.startTime -= 20f;
            c.updateTelemetry();
            c.FinishRace();
        });
        foreach (NetPeer p in s.All) p.WaitFor(e => RacePeer.Race(e).playersLaptimes.Count == 1, "a's finish");
        float lap = a.Run(e => RacePeer.Canvas(e).lapTime);
        foreach (NetPeer p in s.All)
            Assert.Equal(("Ace", lap, TimeText.toLaptimeFormat(lap)), p.Run(e => RacePeer.Race(e).playersLaptimes[0] is var f ? (f.name, f.time, f.laptime) : default));
        Assert.Equal([b.Run(RacePeer.Id)], s.Host.Run(e => Players(e)));
        Assert.True(s.Host.Run(e => RacePeer.Race(e).hasStarted));
        Assert.True(b.Run(e => RacePeer.Canvas(e).countdown!.gameObject.activeSelf));
        Assert.False(a.Run(e => RacePeer.Canvas(e).countdown!.gameObject.activeSelf));
        Assert.True(a.Run(e => RacePeer.Canvas(e).multiplayerResult!.activeSelf));

        // b does not finish: the countdown takes him out, which clears the race everywhere.
        foreach (NetPeer p in s.All) p.WaitFor(e => !RacePeer.Race(e).hasStarted && Players(e).Length == 0, "race over");
        Assert.False(b.Run(e => RacePeer.Canvas(e).isInitialized));
        Assert.False(b.Run(e => e.LocalPlayerOrVehicle()!.GetComponent<Vehicle>()!.isRacing));
    }

    [Fact]
    public void An_invitation_reaches_a_free_player_and_is_dropped_for_a_racer_or_from_anyone_but_the_race_host()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        ulong ib = b.Run(RacePeer.Id);
        Enter(a);
        foreach (NetPeer p in s.All) p.WaitFor(e => Players(e).Length == 1, "a joined");
        Enter(b, "Race Highway Havoc");
        foreach (NetPeer p in s.All) p.WaitFor(e => Players(e, "Race Highway Havoc").Length == 1, "b joined the other race");

        // b hosts his own race but not a's: his invitation to the host for a's race is dropped.
        b.Run(e => RacePeer.Controller(e).requestInvitation(0, "Sprint Race"));
        // a invites b, who is racing (in his lobby): dropped on b.
        a.Run(e => RacePeer.Controller(e).requestInvitation(ib, "Sprint Race"));
        // a invites the host, who is free: shown there.
        a.Run(e => RacePeer.Canvas(e).sendInvitation(0));
        s.Host.WaitFor(e => e.Service<RaceShown>().lines.Any(l => l.StartsWith("New Invitation", StringComparison.Ordinal)), "invitation shown");
        Assert.Single(s.Host.Shown(), l => l.StartsWith("New Invitation", StringComparison.Ordinal));
        Assert.Contains("New Invitation: Would you like to join the Sprint Race race!", s.Host.Shown());
        Assert.DoesNotContain(b.Shown(), l => l.StartsWith("New Invitation", StringComparison.Ordinal));

        // Accepting enters the race.
        s.Host.Run(e => e.Service<RaceShown>().lastInvitation!());
        foreach (NetPeer p in s.All) p.WaitFor(e => Players(e).Length == 2, "host joined through the invitation");
    }

    [Fact]
    public void A_full_grid_refuses_the_next_racer_with_a_message()
    {
        using var s = new RaceSession(2, gridSlots: 2);
        JoinInOrder(s, s.Clients[0], s.Clients[1]);
        s.Host.Run(e => RacePeer.Canvas(e).EnterRace("Sprint Race"));
        Assert.Contains("Race: This race is full. Please try again later.", s.Host.Shown());
        Assert.False(s.Host.Run(e => RacePeer.Canvas(e).isInitialized));
    }

    [Fact]
    public void A_late_joiner_is_sent_the_started_flag_and_the_players_in_join_order()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        JoinInOrder(s, b, a);
        b.Run(e => RacePeer.Canvas(e).requestToStartRace());
        s.Host.WaitFor(e => RacePeer.Race(e).hasStarted, "started");

        NetPeer late = s.AddClient();
        // The hub has the host send the newcomer every race's state when he registers.
        late.WaitFor(e => RacePeer.Race(e).hasStarted, "synced");
        Assert.Equal(s.Host.Run(e => Players(e)), late.Run(e => Players(e)));
        Assert.False(late.Run(e => RacePeer.Race(e, "Race Highway Havoc").hasStarted));
        // Only the addressee takes the state.
        Assert.Equal(2, a.Run(e => Players(e).Length));
        // Once the newcomer has every car, the world's check of the players keeps the racers and the race under way.
        late.Run(e => RacePeer.Race(e).SyncData());
        Assert.Equal(s.Host.Run(e => Players(e)), late.Run(e => Players(e)));
        Assert.True(late.Run(e => RacePeer.Race(e).hasStarted));
    }

    [Fact]
    public void A_racer_whose_car_came_after_the_join_keeps_the_place_and_one_whose_car_is_gone_is_dropped()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        ulong ia = a.Run(RacePeer.Id), ib = b.Run(RacePeer.Id);
        JoinInOrder(s, a, b);
        // On b, a's join came before a's car (as on a peer that has just arrived); a racer who has left is listed too.
        b.Run(e =>
        {
            Race r = RacePeer.Race(e);
            r.players[ia] = null;
            r.players.Add(99, null);
        });
        b.Run(e => RacePeer.Race(e).SyncData());
        Assert.Equal([ia, ib], b.Run(e => Players(e)));
        Assert.True(b.Run(e => RacePeer.Race(e).players[ia].Alive()));
        // The lobby, refreshed before that check, lists a too.
        b.Run(e => RacePeer.Race(e).players[ia] = null);
        b.Run(e => RacePeer.Canvas(e).SyncData());
        Assert.Equal(2, b.Run(e => RacePeer.Canvas(e).players!.GetComponentsInChildren<Text>(true).Count(t => t.text == "Joined")));
        // So b keeps a as the race's host and its own grid slot behind a.
        Assert.Equal("Wait for Host", b.Run(StartCaption));
        a.Run(e => RacePeer.Canvas(e).requestToStartRace());
        b.WaitFor(e => RacePeer.Canvas(e).currentCoroutine is { IsRunning: true }, "b's lights");
        Assert.True(b.Run(e => e.LocalPlayerOrVehicle()!.transform.position == RacePeer.Race(e).gridPosition[1].position));
    }
}

static class EngineRaceExtensions
{
    /// <summary>This peer's own car in the session.</summary>
    public static GameObject? LocalPlayerOrVehicle(this Engine e) => SessionPlayers.vehicleOf(e, RacePeer.Id(e));
}
