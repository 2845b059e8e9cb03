/*
 * Checks that driving actions and police busts sent by one peer take effect on the right copies of
 * the right vehicle. An ActionSession holds a host and two clients; a test spawns vehicles, acts
 * on one peer, lets the messages settle and compares the copies peer by peer. The Cases table
 * feeds the theory on actions, with ActOnce pressing the button and comparing the states. The
 * remaining tests cover the end of a boost, false sender ids, vehicle swaps, a missing vehicle and
 * the conditions under which the host passes on a bust.
 */
using System.Numerics;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.ActionSession;
using VehicleAction = Motorworld.Net.NetworkPlayerController.VehicleAction;

namespace Motorworld.Game.Tests.Net;

public sealed class VehicleActionTests
{
    /// <summary>
    /// A driving-screen button, the vehicle it is pressed in, the state on a copy that shows the action, what is set
    /// on every copy of that vehicle first (and on the acting peer only), and for actions a busy component would
    /// refuse to repeat, how to make the actor's copy ready again at once, so a second run there would show.
    /// </summary>
    sealed record ActionCase(string button, int vehicle, Func<Vehicle, string> state, Action<Vehicle>? every = null, Action<Vehicle>? actor = null,
        Action<Vehicle>? rearm = null);

    /// <summary>
    /// Ownership is set first, so the toggle finds a vehicle that may fly. As this is a toggle, it
    /// has to run once per copy; a second call would undo it.
    /// </summary>
    static void FlyModeOn(Vehicle v)
    {
        v.vehicleInfo!.flyModeOwned = true;
        v.toggleFlyMode();
    }

    /// <summary>
    /// The keys are the theory's data, so a new entry is tested without further code. States are
    /// strings, which lets one comparison serve switches and counts alike. Every delegate receives
    /// the copy on the peer where it runs, so it must not rely on anything set on another peer.
    /// </summary>
    static readonly Dictionary<string, ActionCase> Cases = new()
    {
        ["Engine"] = new("Engine", Sedan, v => $"{v.engine}"),
        ["Lights"] = new("Lights", Sedan, v => $"{v.vehicleLights!.lights}"),
        ["Horn"] = new("Horn", Sedan, v => $"{v.hornAudioSource!.playingOneShots}"),
        ["Siren"] = new("Siren", Police, v => $"{v.emergencyLight!.isOn}"),
        ["FlyMode"] = new("FlyMode", Sedan, v => $"{v.flyMode}", every: v => v.vehicleInfo!.flyModeOwned = true,
            rearm: v => v.GetComponentInChildren<WingController>(true)!.isAnimationRunning = false),
        ["Boost"] = new("Boost", Sedan, v => $"{v.boost}", every: v => v.vehicleInfo!.n2oEquiped = true, actor: v =>
        {
            // Engine and forward are set on the acting peer only; the other copies have to show
            // the boost from the message alone.
            v.engineOnOff();
            v.forward = true;
        }),
        ["JetEngine"] = new("JetEngine", Sedan, v => $"{v.jetEngine}", every: FlyModeOn),
        ["Missile"] = new("Missile", Sedan, v => $"{v.GetComponentsInChildren<WeaponDropper>(true).Count(d => d.wep.Alive())}", every: FlyModeOn,
            rearm: v =>
            {
                // The state counts the droppers whose weapon is alive, so each one gets a new
                // weapon here. With two loaded droppers and one drop, the count would go from 2 to
                // 1, return to 2 by this step, and fall again if the action were repeated.
                foreach (WeaponDropper d in v.GetComponentsInChildren<WeaponDropper>(true))
                    d.wep = d.weaponPrefab!.Instantiate(v.Engine, d.transform).GetComponent<Weapon>();
            }),
        ["LandingGear"] = new("LandingGear", Jet, v => $"{v.GetComponent<AirplaneController>()!.landingGears}",
            rearm: v => v.GetComponent<AirplaneController>()!.areLandingGearsInProgress = false),
        // Fired from the ground here: the altitude rule belongs to the airplane, not to the network.
        ["JetMissile"] = new("JetMissile", Jet, v => $"{v.GetComponent<AirplaneController>()!.isFiring}",
            every: v => v.GetComponent<AirplaneController>()!.vehicleExtraData = null,
            rearm: v => v.GetComponent<AirplaneController>()!.isFiring = false),
        ["MultipleMissile"] = new("MultipleMissile", Helicopter, v => $"{v.GetComponent<HelicopterController>()!.isFiring}",
            rearm: v => v.GetComponent<HelicopterController>()!.isFiring = false),
        ["Bullet"] = new("Bullet", Tank, v => $"{v.GetComponent<TankController>()!.isReady}",
            rearm: v => v.GetComponent<TankController>()!.isReady = true),
    };

    /// <summary>
    /// Only names are handed to the test runner, as the cases consist of delegates; the test looks
    /// its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// The state is turned into a string inside Run, on the peer that holds the copy. The owner's
    /// vehicle must be spawned there, as the lookup is not checked for null.
    /// </summary>
    static string StateOn(NetPeer p, ulong owner, ActionCase c) => p.Run(e => c.state(VehicleOf(e, owner)!));

    /// <summary>Acts on <paramref name="actor"/> and checks that every copy of its vehicle shows the action exactly once.</summary>
    static void ActOnce(ActionSession s, NetPeer actor, ActionCase c)
    {
        ulong id = Id(actor);
        // Taken from the actor alone but used as the starting point for the other peers too, so
        // the copies must start out alike.
        string before = StateOn(actor, id, c);
        Tap(actor, c.button);
        (string after, string ready) = actor.Run(e =>
        {
            // Reads, rearms and reads again in a single Run, so "after" is the result of the tap
            // and "ready" is the state that a repeat would change. For JetMissile the tap turns
            // False into True and rearming gives False again; if the actor then ran its own
            // broadcast, it would show True. Without a rearm step both values are equal.
            Vehicle v = VehicleOf(e, id)!;
            string done = c.state(v);
            c.rearm?.Invoke(v);
            return (done, c.state(v));
        });
        Assert.NotEqual(before, after);
        NetPeer[] others = [.. s.All.Where(p => p != actor)];
        // Waiting for a change shows only that the action arrived. The exact comparison after
        // Settle catches a double run: Engine would go from False to True and back to False, which
        // passes this wait but does not match the actor's True.
        foreach (NetPeer p in others)
            Assert.True(p.WaitUntil(e => c.state(VehicleOf(e, id)!) != before), $"{c.button} of {actor.Name} did not reach {p.Name}");
        s.Settle(actor);
        // A second run (the actor's own broadcast, or a repeat) would show here.
        foreach (NetPeer p in others) Assert.Equal((p.Name, after), (p.Name, StateOn(p, id, c)));
        // The actor is held against the rearmed state, because its own copy was reset after the
        // tap.
        Assert.Equal((actor.Name, ready), (actor.Name, StateOn(actor, id, c)));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_action_happens_once_on_every_peer_whether_a_client_or_the_host_acts(string name)
    {
        ActionCase c = Cases[name];
        using var s = new ActionSession();
        s.Spawn(c.vehicle);
        NetPeer client = s.Clients[0], other = s.Clients[1];
        foreach (NetPeer p in s.All)
        {
            // Both vehicles that will act are prepared on every peer, so the copies start alike.
            // The second client's vehicle is left as it was spawned.
            ulong[] ids = [Id(s.Host), Id(client)];
            p.Run(e =>
            {
                foreach (ulong owner in ids) c.every?.Invoke(VehicleOf(e, owner)!);
            });
        }
        foreach (NetPeer actor in new[] { client, s.Host })
        {
            // Each actor's own vehicle is found through its local client id. Both actors are ready
            // before either one acts.
            actor.Run(e => c.actor?.Invoke(VehicleOf(e, e.Service<NetworkManager>().LocalClientId)!));
            Drive(actor);
        }
        string untouched = StateOn(other, Id(other), c);

        // A client's action travels by way of the host, while the host's own action starts there,
        // so these two calls cover both routes.
        ActOnce(s, client, c);
        ActOnce(s, s.Host, c);
        // The peer that did nothing is left alone everywhere.
        foreach (NetPeer p in s.All) Assert.Equal(untouched, StateOn(p, Id(other), c));
    }

    [Fact]
    public void Releasing_gas_while_the_boost_fires_stops_it_everywhere_and_without_boost_sends_nothing()
    {
        using var s = new ActionSession();
        s.Spawn(Sedan);
        NetPeer driver = s.Clients[0];
        ulong id = Id(driver);
        // Every copy gets the equipment, not just the driver's, so no peer can refuse the boost
        // for lack of it.
        foreach (NetPeer p in s.All) p.Run(e => VehicleOf(e, id)!.vehicleInfo!.n2oEquiped = true);
        driver.Run(e => VehicleOf(e, id)!.engineOnOff());
        Drive(driver);
        // One entry per peer in the order of s.All, hence three values in the checks below.
        bool[] Boosts() => [.. s.All.Select(p => p.Run(e => VehicleOf(e, id)!.boost))];

        // Gas is held down rather than tapped, because its release further down is the event under
        // test.
        Assert.True(driver.Run(e => e.Service<Platform.Input.KeyMap>().Press("Gas")));
        Tap(driver, "Boost");
        Assert.True(s.Host.WaitUntil(e => VehicleOf(e, id)!.boost));
        // All three copies must show the boost before Gas is released; otherwise the three false
        // values later could come from a boost that never arrived.
        s.Settle(driver);
        Assert.Equal([true, true, true], Boosts());

        Assert.True(driver.Run(e => e.Service<Platform.Input.KeyMap>().Release("Gas")));
        s.Settle(driver);
        Assert.Equal([false, false, false], Boosts());

        // Gas alone: nothing fires, so nothing is sent (a stray toggle would light the boost on the others).
        Tap(driver, "Gas");
        s.Settle(driver);
        Assert.Equal([false, false, false], Boosts());
    }

    [Fact]
    public void The_host_drops_an_action_that_names_another_player_as_its_actor()
    {
        using var s = new ActionSession();
        s.Spawn(Sedan);
        NetPeer victim = s.Clients[0], spoofer = s.Clients[1];
        ulong v = Id(victim), me = Id(spoofer), host = Id(s.Host);
        // A modified client that claims to be someone else.
        foreach (ulong claimed in new[] { v, host })
            spoofer.Run(e =>
            {
                // The actor id in the message follows currentPlayer, so changing it here makes a
                // false claim while the connection remains the spoofer's own.
                NetworkSceneController.getInstance(e)!.currentPlayer!.clientId = claimed;
                NetworkPlayerController.getInstance(e)!.send(VehicleAction.Engine);
                NetworkPlayerController.getInstance(e)!.send(VehicleAction.Lights);
            });
        s.Settle(spoofer);
        // Three peers times three owners gives nine copies, all with engine and lights off. The
        // spoofer's own vehicle is among them, so a refused action must not be applied to its real
        // sender either. The names in the tuple tell which copy failed.
        foreach (NetPeer p in s.All)
            foreach (ulong owner in new[] { v, me, host })
                Assert.Equal((p.Name, owner, false, false), p.Run(e => (p.Name, owner, VehicleOf(e, owner)!.engine, VehicleOf(e, owner)!.vehicleLights!.lights)));

        // The same call under its own id goes through.
        spoofer.Run(e =>
        {
            NetworkSceneController.getInstance(e)!.currentPlayer!.clientId = me;
            NetworkPlayerController.getInstance(e)!.send(VehicleAction.Engine);
        });
        s.Settle(spoofer);
        // Only the two other peers are checked, since send does not switch the sender's own copy.
        Assert.True(s.Host.Run(e => VehicleOf(e, me)!.engine));
        Assert.True(victim.Run(e => VehicleOf(e, me)!.engine));
    }

    /// <summary>A police car for client 1 ("Copper") with its light bar on everywhere, sedans for the others.</summary>
    static ActionSession PoliceSession(bool lightBar = true, int policeVehicle = Police, bool frozen = true)
    {
        // The caller owns the returned session and must dispose it. With a sedan as the police
        // vehicle the siren is still toggled on every peer, so the vehicle type is then the only
        // condition not met.
        var s = new ActionSession(frozen);
        NetPeer police = s.Clients[0];
        s.Spawn(s.All.ToDictionary(p => p, p => p == police ? policeVehicle : Sedan));
        ulong cop = Id(police);
        if (lightBar)
            foreach (NetPeer p in s.All) p.Run(e => VehicleOf(e, cop)!.toggleSiren());
        return s;
    }

    /// <summary>What the police player's peer sends when its car rams <paramref name="victim"/>, with a name that is not the registered one.</summary>
    static void Bust(NetPeer from, ulong victim) =>
        from.Run(e => NetworkPlayerController.getInstance(e)!.bustPlayer(victim, "Someone else"));

    /// <summary>
    /// Counts over all spawned vehicles on the peer, so a result of 1 at the victim also shows that
    /// no other car was hit.
    /// </summary>
    static int BustedCars(NetPeer p) =>
        p.Run(e => e.Service<NetworkManager>().SpawnedObjects.Count(o => o.GetComponent<Vehicle>() is { isBusted: true }));

    [Fact]
    public void A_bust_reaches_only_its_victim_under_the_name_the_host_registered()
    {
        using ActionSession s = PoliceSession();
        NetPeer police = s.Clients[0], robber = s.Clients[1];
        ulong victim = Id(robber);
        Bust(police, victim);
        Assert.True(robber.WaitUntil(e => VehicleOf(e, victim)!.isBusted));
        s.Settle(police);
        // Bust sends the name "Someone else", so seeing "Copper" proves that the sent name is not
        // the one shown.
        Assert.Equal(["Penalty 10 seconds|Busted by the Police: Copper|10"], robber.Run(e => e.Service<ShownNotices>().timed.ToList()));
        Assert.Equal(1, BustedCars(robber));
        // Settle has already run, so a bust sent to everyone would have reached these two peers by
        // now.
        foreach (NetPeer p in new[] { s.Host, police })
        {
            Assert.Empty(p.Run(e => e.Service<ShownNotices>().timed.ToList()));
            Assert.Equal((p.Name, 0), (p.Name, BustedCars(p)));
        }
    }

    [Fact]
    public void A_synchronised_police_car_with_its_light_bar_on_that_rams_another_player_busts_that_player()
    {
        using ActionSession s = PoliceSession(frozen: false);
        NetPeer police = s.Clients[0], robber = s.Clients[1];
        ulong cop = Id(police), victim = Id(robber);
        police.Run(e =>
        {
            Vehicle car = VehicleOf(e, cop)!;
            // Nothing calls Bust here; the collision itself has to send it, which is why the
            // session is not frozen. The car starts 6 units from the victim on the negative X side
            // and moves towards it at 15 units a second, so at that speed it needs at most 6 / 15
            // = 0.4 seconds to make contact.
            car.isSynced = true;
            Vector3 target = VehicleOf(e, victim)!.transform.position;
            car.rigidbody!.position = target - new Vector3(6f, 0f, 0f);
            car.rigidbody.velocity = new Vector3(15f, 0f, 0f);
        });
        Assert.True(robber.WaitUntil(e => VehicleOf(e, victim)!.isBusted), "the ram did not bust the robber");
        Assert.Equal(["Penalty 10 seconds|Busted by the Police: Copper|10"], robber.Run(e => e.Service<ShownNotices>().timed.ToList()));
        Assert.Empty(police.Run(e => e.Service<ShownNotices>().timed.ToList()));
    }

    /// <summary>
    /// Sorted by network id. The swap test takes [0] as the older vehicle and [1] as the newer one,
    /// which relies on ids growing with each spawn.
    /// </summary>
    static ulong[] CarsOf(Engine e, ulong owner) =>
        [.. e.Service<NetworkManager>().SpawnedObjects.Where(o => o.OwnerClientId == owner && o.GetComponent<Vehicle>() is not null).Select(o => o.NetworkObjectId).Order()];

    /// <summary>
    /// Gives null when the owner has no object on this peer, so a comparison with a car's id is
    /// then simply false and a wait goes on.
    /// </summary>
    static ulong? LookedUp(Engine e, ulong owner) =>
        NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(owner)?.GetComponent<NetworkObject>()?.NetworkObjectId;

    [Fact]
    public void While_a_swap_has_both_vehicles_spawned_actions_and_busts_go_to_the_new_one()
    {
        using var s = new ActionSession();
        s.Spawn(Sedan);
        NetPeer swapper = s.Clients[0], robber = s.Clients[1];
        ulong id = Id(swapper), victim = Id(robber);
        // The garage's order: the new vehicle comes first, the old one is removed after it.
        s.Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(Police, id, new Vector3(0f, 0.6f, 20f), Quaternion.Identity));
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => CarsOf(e, id).Length == 2), p.Name);
        (ulong oldCar, ulong newCar) = s.Host.Run(e => (CarsOf(e, id)[0], CarsOf(e, id)[1]));
        // Two vehicles share one owner at this point, so a lookup by owner has to choose. Every
        // peer must choose the newer one, and so must the swapper when it looks for its local
        // player.
        foreach (NetPeer p in s.All) Assert.Equal((p.Name, newCar), (p.Name, p.Run(e => LookedUp(e, id))));
        Assert.Equal(newCar, swapper.Run(e => NetworkSceneController.getInstance(e)!.findLocalPlayer()?.GetComponent<NetworkObject>()?.NetworkObjectId));

        swapper.Run(e =>
        {
            // Since send leaves the sender's copy alone, the swapper switches its own vehicle
            // first and then sends. If send did both, the two toggles would cancel out and the
            // check below would read false.
            Vehicle own = NetworkSceneController.getInstance(e)!.findLocalPlayer()!.GetComponent<Vehicle>()!;
            own.engineOnOff();
            NetworkPlayerController.getInstance(e)!.send(VehicleAction.Engine);
            own.toggleSiren();
            NetworkPlayerController.getInstance(e)!.send(VehicleAction.EmergencyLights);
        });
        s.Settle(swapper);
        Vehicle Car(Engine e, ulong networkId) => e.Service<NetworkManager>().GetSpawned(networkId)!.GetComponent<Vehicle>()!;
        // The old car's engine must stay off, which shows that the action went to one vehicle and
        // not to all that the player owns.
        foreach (NetPeer p in s.All)
            Assert.Equal((p.Name, true, true, false), p.Run(e => (p.Name, Car(e, newCar).engine, Car(e, newCar).emergencyLight!.isOn, Car(e, oldCar).engine)));
        // The host takes the bust from the police car the sender drives now, not from the sedan it leaves.
        Bust(swapper, victim);
        Assert.True(robber.WaitUntil(e => VehicleOf(e, victim)!.isBusted));

        // Old one gone: the new one answers; new one gone first: the old one answers again.
        s.Host.Run(e => e.Service<NetworkManager>().GetSpawned(oldCar)!.Despawn());
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => CarsOf(e, id).Length == 1 && LookedUp(e, id) == newCar), p.Name);
        s.Host.Run(e => e.Service<NetworkManager>().SpawnAsPlayerObject(Sedan, id, new Vector3(0f, 0.6f, 40f), Quaternion.Identity));
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => CarsOf(e, id).Length == 2), p.Name);
        // The newest vehicle has the highest id and sorts behind newCar, so [1] is the one just
        // spawned.
        ulong third = s.Host.Run(e => CarsOf(e, id)[1]);
        s.Host.Run(e => e.Service<NetworkManager>().GetSpawned(third)!.Despawn());
        foreach (NetPeer p in s.All) Assert.True(p.WaitUntil(e => CarsOf(e, id).Length == 1 && LookedUp(e, id) == newCar), p.Name);
    }

    [Fact]
    public void A_peer_without_the_actors_vehicle_ignores_the_action_and_the_others_still_get_it()
    {
        using var s = new ActionSession();
        s.Spawn(Sedan);
        NetPeer actor = s.Clients[0], without = s.Clients[1];
        ulong id = Id(actor);
        // Only this peer loses its copy. The host keeps the vehicle and can still apply the action
        // and pass it on.
        without.Run(e => GameObject.Destroy(VehicleOf(e, id)!.gameObject));
        Assert.True(without.WaitUntil(e => VehicleOf(e, id) is null));
        actor.Run(e => NetworkPlayerController.getInstance(e)!.send(VehicleAction.Engine));
        s.Settle(actor);
        Assert.True(s.Host.Run(e => VehicleOf(e, id)!.engine));
        // Ignoring has to be quiet: one log line with "failed" in it, in any case, breaks the
        // test.
        Assert.DoesNotContain(without.LogLines(), l => l.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The strings are also the switch keys and the conditions in the test below. A name changed
    /// only here would reach the default branch with a proper police car and its light bar on, so
    /// the bust would go through and the test would fail.
    /// </summary>
    public static TheoryData<string> DroppedBusts => ["light bar off", "not a police car", "name not registered", "sent by another player", "busts itself"];

    [Theory]
    [MemberData(nameof(DroppedBusts))]
    public void The_host_drops_a_bust_that_no_registered_police_car_with_its_light_bar_on_made(string why)
    {
        using ActionSession s = PoliceSession(lightBar: why != "light bar off", policeVehicle: why == "not a police car" ? Sedan : Police);
        NetPeer police = s.Clients[0], robber = s.Clients[1];
        ulong cop = Id(police), victim = Id(robber);
        // Settle has to follow the peer that really sent the bust, which is not always the police
        // player.
        NetPeer sender = police;
        switch (why)
        {
            case "name not registered":
                // The entry is removed on the host only. Car and light bar still meet the rules,
                // so the missing name alone has to stop the bust.
                s.Host.Run(e => NetworkSceneController.getInstance(e)!.players.Remove(cop));
                Bust(police, victim);
                break;
            case "sent by another player":
                // The robber's own car is no police car, whatever it claims.
                sender = robber;
                Bust(robber, cop);
                break;
            case "busts itself":
                // Here the sender meets every condition, and only the choice of itself as the
                // target makes the bust invalid.
                Bust(police, cop);
                break;
            default:
                Bust(police, victim);
                break;
        }
        s.Settle(sender);
        foreach (NetPeer p in s.All)
        {
            Assert.Empty(p.Run(e => e.Service<ShownNotices>().timed.ToList()));
            Assert.Equal((p.Name, 0), (p.Name, BustedCars(p)));
        }
    }
}
