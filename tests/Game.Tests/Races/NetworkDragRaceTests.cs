/*
 * Checks that lane claims, lights, finishes, quits and resets of the drag strip agree on the host
 * and the clients. A test acts on one peer through Run, then uses WaitFor on the peers concerned,
 * because a change has to cross the network before it can be asserted there. Ordinary actions go
 * through the DragRaceCanvas; requests that a well-behaved canvas would not send, such as one in
 * another player's name, go straight to the network controller.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Net;
using Motorworld.Races;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>Drag races in a session: a host and clients on loopback, each engine on its own thread.</summary>
public sealed class NetworkDragRaceTests
{
    static DragRaceCanvas D(Engine e) => RacePeer.Drag(e);

    /// <summary>
    /// JoinRace takes no side, so currentSide has to be set first, in the same Run.
    /// </summary>
    static void Claim(NetPeer p, string side) => p.Run(e =>
    {
        D(e).currentSide = side;
        D(e).JoinRace();
    });

    static (bool left, bool right) Slots(Engine e) => (D(e).leftDriverSlot, D(e).rightDriverSlot);

    /// <summary>
    /// A lane's trigger is active while the lane is free: (true, false) means that only the right
    /// lane is taken.
    /// </summary>
    static (bool left, bool right) Triggers(Engine e) => (D(e).leftTrigger!.activeSelf, D(e).rightTrigger!.activeSelf);

    static bool Racing(Engine e) => e.LocalPlayerOrVehicle()!.GetComponent<Vehicle>()!.isRacing;

    [Fact]
    public void A_claim_of_an_unknown_side_takes_the_right_lane()
    {
        using var s = new RaceSession(1);
        NetPeer a = s.Clients[0];
        ulong ia = a.Run(RacePeer.Id);
        // Sent through the controller because the claim carries a side that is neither LEFT nor
        // RIGHT.
        a.Run(e => RacePeer.DragNet(e).requestJoin(ia, "MIDDLE"));
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).rightDriverSlot, "right lane claimed");
        foreach (NetPeer p in s.All) Assert.Equal((true, false), p.Run(Triggers));
        foreach (NetPeer p in s.All) Assert.False(p.Run(e => D(e).leftDriverSlot));
    }

    [Fact]
    public void A_claim_for_someone_else_is_dropped_and_a_taken_lane_is_busy()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        ulong ia = a.Run(RacePeer.Id);
        // b sends a's id with the claim, so the id does not match the sender.
        b.Run(e => RacePeer.DragNet(e).requestJoin(ia, "LEFT"));
        Claim(a, "RIGHT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).rightDriverSlot, "a's claim");
        Assert.Equal((true, false), s.Host.Run(Triggers));
        Assert.False(s.Host.Run(e => D(e).leftDriverSlot));

        Claim(b, "RIGHT");
        // No wait is needed: b has already seen the right lane taken, so his own canvas refuses
        // him at once. The refusal must leave him neither racing nor with a race to quit.
        Assert.Contains("Drag Race: This slot is busy!", b.Shown());
        Assert.False(b.Run(Racing));
        Assert.Null(b.Run(e => e.Service<RaceQuit>().target));
    }

    [Fact]
    public void Two_racers_get_the_lights_race_and_see_both_times_and_the_host_reset_frees_the_strip_for_everyone()
    {
        using var s = new RaceSession(3);
        NetPeer a = s.Clients[0], b = s.Clients[1], watcher = s.Clients[2];
        ulong ia = a.Run(RacePeer.Id), ib = b.Run(RacePeer.Id);
        Claim(a, "LEFT");
        // Waiting for the first claim everywhere before the second keeps the order of the two
        // fixed.
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftDriverSlot, "left claimed");
        Claim(b, "RIGHT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).isCounting, "green everywhere");
        Assert.True(a.Run(e => e.LocalPlayerOrVehicle()!.transform.position == D(e).leftDriverPos!.position));
        Assert.True(a.Run(e => D(e).greenLights[0].activeSelf && !D(e).redLights[0].activeSelf));

        // b reports a time for a's lane, and then for a: both dropped.
        b.Run(e => RacePeer.DragNet(e).requestToFinish(ib, "LEFT", 1f));
        b.Run(e => RacePeer.DragNet(e).requestToFinish(ia, "LEFT", 1f));
        // Moving the start back gives a run of over 9 s without waiting for it. The clock is only
        // brought up to date as frames run, hence the wait before FinishRace.
        a.Run(e => { D(e).startTime -= 9f; });
        a.WaitFor(e => D(e).elapsedTime > 9f, "a's clock");
        a.Run(e => D(e).FinishRace());
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftDriverHasFinished, "a's finish");
        float ta = a.Run(e => D(e).leftDriverTime);
        // Had either forged report of 1 s been taken, the left lane would have finished with that
        // time.
        Assert.True(ta > 9f);
        Assert.True(a.Run(e => D(e).panelResults!.activeSelf));
        // With no other finish yet, a counts as the winner; b's time changes that below.
        Assert.Equal(DragRaceCanvas.winnerColor, a.Run(e => D(e).leftTimeText!.color));
        Assert.Equal(TimeText.toLaptimeFormat(ta), watcher.Run(e => D(e).leftTime!.text));
        Assert.Equal(DragRaceCanvas.winnerColor, watcher.Run(e => D(e).leftTime!.color));

        // b's clock has been running since green too, so his time is 5 s plus the real time spent
        // so far. The 4 s between the two shifts must outlast the steps since a's finish for b to
        // be the faster.
        b.Run(e => { D(e).startTime -= 5f; });
        b.WaitFor(e => D(e).elapsedTime > 5f, "b's clock");
        b.Run(e => D(e).FinishRace());
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).rightDriverHasFinished, "b's finish");
        // b was faster: the colours swap on the board and on a's panel.
        Assert.Equal(DragRaceCanvas.winnerColor, watcher.Run(e => D(e).rightTime!.color));
        Assert.Equal(DragRaceCanvas.loserColor, watcher.Run(e => D(e).leftTime!.color));
        Assert.Equal(DragRaceCanvas.loserColor, a.Run(e => D(e).leftTimeText!.color));
        Assert.Equal(DragRaceCanvas.winnerColor, b.Run(e => D(e).rightDriverText!.color));

        // The host's reset, a short while after green here, frees the strip for racers and the watcher alike.
        foreach (NetPeer p in s.All) p.WaitFor(e => !D(e).leftDriverSlot && !D(e).rightDriverSlot && !D(e).isRaceOn, "reset");
        foreach (NetPeer p in s.All) Assert.Equal((true, true), p.Run(Triggers));
        // The reset frees the lanes but leaves a's results open until he closes them.
        Assert.True(a.Run(e => D(e).panelResults!.activeSelf));
        a.Run(e => D(e).CloseResults());
        Assert.False(a.Run(Racing));
    }

    /// <summary>
    /// Uses activeInHierarchy, so the notice counts as shown only if its parents are active as
    /// well.
    /// </summary>
    static bool Waiting(Engine e) => D(e).statusText!.gameObject.activeInHierarchy;

    [Fact]
    public void A_claimant_sees_the_waiting_notice_until_the_lights_or_his_quit()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        Claim(a, "LEFT");
        // The notice is up as soon as a claims, before the host has answered.
        Assert.True(a.Run(Waiting));
        Assert.False(b.Run(Waiting));
        // a quits only once the host has confirmed his claim.
        a.WaitFor(e => D(e).isLocalPlayer, "a's claim back from the host");
        a.Run(e => D(e).QuitRace());
        Assert.False(a.Run(Waiting));
        foreach (NetPeer p in s.All) p.WaitFor(e => !D(e).leftDriverSlot, "a quit");

        Claim(a, "LEFT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftDriverSlot, "a claimed again");
        Claim(b, "RIGHT");
        Assert.True(b.Run(Waiting));
        // At red the notice gives way to the racer's own start light.
        foreach (NetPeer p in new[] { a, b }) p.WaitFor(e => D(e).startLights!.gameObject.activeInHierarchy, "start light");
        Assert.False(a.Run(Waiting));
        Assert.False(b.Run(Waiting));
    }

    [Fact]
    public void The_host_quitting_during_the_lights_does_not_lock_the_strip()
    {
        using var s = new RaceSession(1);
        NetPeer a = s.Clients[0];
        Claim(s.Host, "LEFT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftDriverSlot, "host claimed");
        Claim(a, "RIGHT");
        // isRaceOn is set on the host once both lanes are claimed, so the quit falls after the
        // claims and before the race is run.
        s.Host.WaitFor(e => D(e).isRaceOn, "lights on the host");
        s.Host.Run(e => D(e).QuitRace());
        Assert.False(s.Host.Run(Racing));
        foreach (NetPeer p in s.All) p.WaitFor(e => !D(e).leftDriverSlot && !D(e).rightDriverSlot && !D(e).isRaceOn, "strip freed");
        foreach (NetPeer p in s.All) Assert.Equal((true, true), p.Run(Triggers));
        // The host's quit ends the race for a as well, although a did not quit.
        Assert.False(a.Run(Racing));
    }

    [Fact]
    public void A_quit_before_the_start_frees_the_lane_and_only_its_holder_may_quit_it()
    {
        using var s = new RaceSession(2);
        NetPeer a = s.Clients[0], b = s.Clients[1];
        Claim(a, "LEFT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftDriverSlot, "a claimed");
        // requestQuit names only the lane, so whether b may free it depends on who sent the call.
        b.Run(e => RacePeer.DragNet(e).requestQuit("LEFT"));
        a.Run(e => D(e).QuitRace());
        foreach (NetPeer p in s.All) p.WaitFor(e => !D(e).leftDriverSlot, "a quit");
        Assert.True(b.Run(e => D(e).leftTrigger!.activeSelf));
        Assert.False(a.Run(Racing));
    }

    [Fact]
    public void Of_two_claims_of_one_lane_the_earlier_claimant_is_moved_aside_at_red()
    {
        using var s = new RaceSession(3);
        NetPeer a = s.Clients[0], c = s.Clients[1], b = s.Clients[2];
        // a claims the left lane; c claims it too as if a's claim had not reached him yet.
        Claim(a, "LEFT");
        // The host must hold a's claim before c's arrives, which makes c the later claimant.
        s.Host.WaitFor(e => D(e).leftDriverSlot, "a's claim on the host");
        c.Run(e =>
        {
            // Clearing c's own copy of the flag gets his claim past the busy check that stopped b
            // in the busy lane test.
            D(e).leftDriverSlot = false;
            D(e).currentSide = "LEFT";
            D(e).JoinRace();
        });
        ulong ic = c.Run(RacePeer.Id);
        // The later claim replaces the earlier one: leftPlayer becomes c's car on each peer.
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).leftPlayer == SessionPlayers.vehicleOf(e, ic), "c holds the lane");
        // The lights need both lanes claimed, and a is only moved aside when they begin.
        Claim(b, "RIGHT");
        a.WaitFor(e => !D(e).isLocalPlayer && D(e).isRaceOn, "a moved aside");
        Assert.True(a.Run(e => e.LocalPlayerOrVehicle()!.transform.position == D(e).reservePosition!.position));
        Assert.False(a.Run(Racing));
        c.WaitFor(e => D(e).isCounting, "c races");
        Assert.True(c.Run(e => D(e).isLocalPlayer));
    }

    [Fact]
    public void A_late_joiner_sees_the_right_lane_taken_and_the_left_free()
    {
        using var s = new RaceSession(1);
        Claim(s.Clients[0], "RIGHT");
        foreach (NetPeer p in s.All) p.WaitFor(e => D(e).rightDriverSlot, "right claimed");
        // Joining after the claim, the newcomer never received it and depends on the state sent to
        // him.
        NetPeer late = s.AddClient();
        // The hub has the host send the newcomer the strip's state when he registers.
        late.WaitFor(e => D(e).rightDriverSlot, "synced");
        Assert.Equal((true, false), late.Run(Triggers));
        Assert.False(late.Run(e => D(e).leftDriverSlot));
        // The driver's name on the board has to arrive with the state, not just the taken lane.
        Assert.Equal(s.Clients[0].Run(e => D(e).rightDriver!.text), late.Run(e => D(e).rightDriver!.text));
    }
}
