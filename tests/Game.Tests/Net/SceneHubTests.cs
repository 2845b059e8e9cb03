/*
 * Plays whole sessions between game peers and checks what each one ends up seeing: arrival
 * notices, weather and time, vehicle actions, destroy requests and busts. A test starts a
 * GamePeers, lets the host create a session, passes its lobby code to the clients and waits until
 * they drive; Session3 does this for the tests that need no special setup. After that, code runs
 * inside a peer through Run, and WaitUntil polls another peer until the effect arrives. The spawn
 * spot tests at the end need no session and call freeSpot directly.
 */
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Net;
using Motorworld.Protocol;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

public sealed class SceneHubTests
{
    /// <summary>A host and clients in one session, each driving.</summary>
    static async Task<(GamePeers s, NetPeer host, NetPeer[] clients)> Session3(params string?[] nicknames)
    {
        // The number of nicknames sets the number of peers: the first is the host's, and a null
        // leaves that peer without one. Three nulls thus give a host and two clients.
        GamePeers s = await StartAsync();
        NetPeer host = s.Add("host", nicknames.ElementAtOrDefault(0));
        // The task is dropped and not awaited; the wait for Driving below tells when the session
        // is up.
        host.Run(e => { _ = GamePeers.Session(e).createSession("Hub"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        string code = host.Run(e => GamePeers.Session(e).currentLobbyCode);
        var clients = new List<NetPeer>();
        for (int i = 1; i < nicknames.Length; i++)
        {
            NetPeer c = s.Add("client" + i, nicknames[i]);
            c.Run(e => { _ = GamePeers.Session(e).joinSession(code, isCode: true); });
            // Waiting here makes the clients join one after another, so their order in the array
            // is also their order of arrival.
            Assert.True(c.WaitUntil(Driving, WorldWaitMs), c.Name);
            clients.Add(c);
        }
        // Driving covers a peer's own car alone. The tests look up other players' cars at once, so
        // with three nicknames all three peers must first count three synced cars.
        foreach (NetPeer p in clients.Prepend(host))
            Assert.True(p.WaitUntil(e => e.Objects.FindAllWithTag("car").Count(c => c.GetComponent<Vehicle>() is { isSynced: true }) == nicknames.Length), p.Name);
        return (s, host, clients.ToArray());
    }

    /// <summary>
    /// Throws when this peer has no car for that client id, so call it once the car is known to
    /// have arrived. Id 0 is the host's.
    /// </summary>
    static Vehicle CarOf(Engine e, ulong id) => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(id)!.GetComponent<Vehicle>()!;

    [Fact]
    public async Task Everyone_but_the_newcomer_sees_its_arrival_and_a_blank_nickname_registers_as_Driver()
    {
        (GamePeers s, NetPeer host, NetPeer[] c) = await Session3("Hosta", "   ");
        // A deconstructed tuple can't be declared with await using, so this second name is what
        // disposes the peers when the test ends.
        await using GamePeers owned = s;
        ulong id = Id(c[0]);
        Assert.Equal("Driver", host.Run(e => NetworkSceneController.getInstance(e)!.players[id].playerName));
        Assert.True(host.WaitUntil(e => Notification.getInstance(e)!.message!.text == "Driver has joined!" && Notification.getInstance(e)!.isShown));
        Assert.Equal("Session", host.Run(e => Notification.getInstance(e)!.title!.text));
        // Given an array, the assertion compares whole strings and does not search within the
        // text. The host has already shown its notice by now.
        Assert.DoesNotContain(c[0].Run(e => Notification.getInstance(e)!.message!.text), new[] { "Driver has joined!" });
        // The notice is kept in the log too, where a run can wait for it; the newcomer logs none of its own.
        Assert.Contains("Session: Driver has joined!", host.LogLines());
        Assert.DoesNotContain("Session: Driver has joined!", c[0].LogLines());
        // Only the host reads the registry; the newcomer's holds itself.
        Assert.Equal([0UL, id], host.Run(e => NetworkSceneController.getInstance(e)!.players.Keys.Order().ToList()));
        Assert.Equal([id], c[0].Run(e => NetworkSceneController.getInstance(e)!.players.Keys.ToList()));
    }

    [Fact]
    public async Task A_client_adopts_the_hosts_weather_and_time_and_the_host_keeps_its_own()
    {
        GamePeers s = await StartAsync();
        await using GamePeers owned = s;
        NetPeer host = s.Add("host");
        host.Run(e => { _ = GamePeers.Session(e).createSession("Weather"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        // The world clock runs hours in seconds here; both clocks stand still so the hour can be compared.
        static void Freeze(Engine e)
        {
            // Does nothing until the world has a scene controller with weather, so it can be
            // called while a peer is still loading.
            if (SceneController.getInstance(e)?.weather is { } w) w.paused = true;
        }
        static bool Frozen(Engine e)
        {
            // The true result is there so that freezing can stand as a term in the polled
            // condition below.
            Freeze(e);
            return true;
        }
        host.Run(e =>
        {
            Freeze(e);
            SceneController.getInstance(e)!.setWeather(3);
            SceneController.getInstance(e)!.setTime(14, 5);
        });
        // The host must show 14:05 before the guest joins, or the guest could adopt an earlier
        // hour.
        Assert.True(host.WaitUntil(e => SceneController.getInstance(e)!.getTime() is { Hour: 14, Minute: 5 }));
        string code = host.Run(e => GamePeers.Session(e).currentLobbyCode);
        NetPeer guest = s.Add("guest");
        guest.Run(e => { _ = GamePeers.Session(e).joinSession(code, isCode: true); });
        // The order of the terms matters: each poll first stops the guest's clock if its world is
        // there, and Driving must hold before the controller is used without a null check.
        bool adopted = guest.WaitUntil(e => Frozen(e) && Driving(e) && SceneController.getInstance(e)!.getWeather() == 3 &&
            SceneController.getInstance(e)!.getTime() is { Hour: 14, Minute: 5 }, WorldWaitMs);
        // The message is built even when the check passes, hence the null-tolerant lookups in it.
        Assert.True(adopted, guest.Run(e => $"{Driving(e)} {SceneController.getInstance(e)?.getWeather()} {SceneController.getInstance(e)?.getTime()}") + " host " + host.Run(e => $"{SceneController.getInstance(e)?.getWeather()} {SceneController.getInstance(e)?.getTime()}"));
        // Read after the guest has adopted the values, so a guest that pushed its own starting
        // weather or time onto the host would show here.
        Assert.Equal(3, host.Run(e => SceneController.getInstance(e)!.getWeather()));
        Assert.True(host.Run(e => SceneController.getInstance(e)!.getTime() is { Hour: 14, Minute: 5 }));
    }

    [Fact]
    public async Task An_action_toggles_once_on_every_other_peer_and_never_twice_on_the_actor()
    {
        (GamePeers s, NetPeer host, NetPeer[] c) = await Session3(null, null, null);
        await using GamePeers owned = s;
        ulong actor = Id(c[0]);
        c[0].Run(e =>
        {
            // The actor changes its own car first and then sends the action for the others to
            // repeat. Were the action to come back to its sender, the second toggle would turn the
            // engine off again, from true to false.
            Vehicle own = CarOf(e, actor);
            own.engineOnOff();
            NetworkPlayerController.getInstance(e)!.send(NetworkPlayerController.VehicleAction.Engine);
            own.vehicleLights!.turnOnOffLights();
            NetworkPlayerController.getInstance(e)!.send(NetworkPlayerController.VehicleAction.Lights);
        });
        // One wait covers both actions: the pattern holds when the engine and the lights are on
        // together, so a peer that applied one of them twice fails it.
        foreach (NetPeer p in new[] { host, c[1] })
            Assert.True(p.WaitUntil(e => CarOf(e, actor) is { engine: true, vehicleLights.lights: true }), p.Name);
        // The host's own action reaches the clients.
        host.Run(e =>
        {
            CarOf(e, 0).engineOnOff();
            NetworkPlayerController.getInstance(e)!.send(NetworkPlayerController.VehicleAction.Engine);
        });
        foreach (NetPeer p in c) Assert.True(p.WaitUntil(e => CarOf(e, 0).engine), p.Name);
        // A later sync pass changes nothing that is already on.
        Assert.True(c[0].Run(e => CarOf(e, actor) is { engine: true, vehicleLights.lights: true }));
        Assert.True(host.Run(e => CarOf(e, 0).engine));
    }

    [Fact]
    public async Task A_destroy_of_another_players_vehicle_is_dropped_and_of_ones_own_is_done()
    {
        (GamePeers s, NetPeer host, NetPeer[] c) = await Session3(null, null, null);
        await using GamePeers owned = s;
        ulong victim = Id(c[1]);
        // Players are looked up by client id but destroy takes a network object id, so both cars
        // are translated first, while they still exist.
        ulong victimCar = c[0].Run(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(victim)!.GetComponent<Platform.Net.NetworkObject>()!.NetworkObjectId);
        ulong ownCar = c[0].Run(e => NetworkSceneController.getInstance(e)!.findLocalPlayer()!.GetComponent<Platform.Net.NetworkObject>()!.NetworkObjectId);
        // The forbidden request goes out before the allowed one. When the sender's own car has
        // vanished elsewhere, the earlier request has had its turn too, and the victim's car can
        // be checked without a fixed delay.
        c[0].Run(e => NetworkSceneController.getInstance(e)!.destroy(victimCar));
        c[0].Run(e => NetworkSceneController.getInstance(e)!.destroy(ownCar));
        // The server id is pinned to 0 here because other lookups in these tests use 0 for the
        // host.
        Assert.True(c[1].WaitUntil(e => Platform.Net.NetworkManager.ServerClientIdValue == 0 && e.Service<Platform.Net.NetworkManager>().GetSpawned(ownCar) is null));
        Assert.NotNull(c[1].Run(e => e.Service<Platform.Net.NetworkManager>().GetSpawned(victimCar)));
        Assert.NotNull(host.Run(e => e.Service<Platform.Net.NetworkManager>().GetSpawned(victimCar)));
        ulong own = Id(c[0]);
        // The actor must lose its own car as well: the lookup by its client id then finds nothing.
        Assert.True(c[0].WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(own) is null));
    }

    [Fact]
    public async Task A_bust_needs_a_police_car_with_its_light_bar_on_and_reaches_only_its_victim_under_the_registered_name()
    {
        GamePeers s = await StartAsync();
        await using GamePeers owned = s;
        NetPeer host = s.Add("host", "Chief");
        // The save that owns vehicle 4 and the preference that selects it are written before
        // createSession, so that they are in place when the host's world loads and its car is
        // spawned.
        host.Run(e =>
        {
            string folder = Path.Combine(e.DataPath, "assets", "folderPath");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, Save.DataFile), JsonHelper.ToJson(new[] { new VehicleObject { uniqueID = 4, owned = true } }));
            e.Prefs.SetInt(PreferenceKeys.SelectedVehicle, 4);
            _ = GamePeers.Session(e).createSession("Chase");
        });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        // The rest of the test rests on vehicle 4 being a police car, so this is checked before
        // anyone joins.
        Assert.True(host.Run(e => CarOf(e, 0).isPolice));
        string code = host.Run(e => GamePeers.Session(e).currentLobbyCode);
        NetPeer[] c = [s.Add("a", "Al"), s.Add("b", "Bo")];
        foreach (NetPeer p in c)
        {
            p.Run(e => { _ = GamePeers.Session(e).joinSession(code, isCode: true); });
            Assert.True(p.WaitUntil(Driving, WorldWaitMs));
        }
        ulong a = Id(c[0]);
        // The bust is expected to carry a registered name, so the host's registry must hold all
        // three players first.
        Assert.True(host.WaitUntil(e => NetworkSceneController.getInstance(e)!.players.Count == 3, WorldWaitMs));
        // Apart, so that no real ramming busts anyone while the calls are tested. Every peer draws the same spawn
        // spot, so until the host has the moved copies the police car stands among the others' cars.
        NetPeer[] all = [host, .. c];
        var ids = new ulong[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            // Gives shifts of 0, 300 and 600 along X. From a shared spawn spot the police car is
            // then about 300 and 600 from the others, well over the 200 waited for below.
            float x = 300f * i;
            ids[i] = Id(all[i]);
            // Each peer moves its own car, and the new position reaches the others from there.
            all[i].Run(e => { var t = NetworkSceneController.getInstance(e)!.findLocalPlayer()!.transform; t.position = t.position with { X = t.position.X + x }; });
        }
        // Measures between the copies held by the peer it runs on, so on the host it tells whether
        // the moves have arrived.
        static float Gap(Engine e, ulong one, ulong other) =>
            System.Numerics.Vector3.Distance(CarOf(e, one).transform.position, CarOf(e, other).transform.position);
        Assert.True(host.WaitUntil(e => Gap(e, ids[0], ids[1]) > 200f && Gap(e, ids[0], ids[2]) > 200f, WorldWaitMs));
        // Light bar off: dropped.
        host.Run(e => NetworkPlayerController.getInstance(e)!.bustPlayer(a, "Chief"));
        // Calls arrive in order: once this notice is there, the dropped bust would have been too.
        host.Run(e => NetworkSceneController.getInstance(e)!.messageServer(0, "Mark", "after the first bust"));
        Assert.True(c[0].WaitUntil(e => Notification.getInstance(e)!.message!.text == "after the first bust", WorldWaitMs));
        Assert.False(c[0].Run(e => CarOf(e, a).isBusted));
        host.Run(e =>
        {
            // The light bar is switched on and announced before the bust is sent; in the other
            // order the bust would be dropped like the first one.
            CarOf(e, 0).toggleSiren();
            NetworkPlayerController.getInstance(e)!.send(NetworkPlayerController.VehicleAction.EmergencyLights);
            // The name passed here differs from the host's nickname on purpose: the victim's
            // notice must still say Chief, the name the host registered with.
            NetworkPlayerController.getInstance(e)!.bustPlayer(a, "Someone Else");
        });
        Assert.True(c[0].WaitUntil(e => CarOf(e, a).isBusted, WorldWaitMs));
        ulong b = Id(c[1]);
        // The other client sees neither the victim nor itself as busted, which shows that the call
        // went to one peer and was not broadcast.
        Assert.Equal((false, false), c[1].Run(e => (CarOf(e, a).isBusted, CarOf(e, b).isBusted)));
        // The host sent the bust, yet its own copy of the victim's car stays unmarked.
        Assert.False(host.Run(e => CarOf(e, a).isBusted));
        Assert.True(c[0].WaitUntil(e => Notification.getInstance(e)!.message!.text.Contains("Chief"), WorldWaitMs));
        // A client that is no police car cannot bust anyone.
        c[1].Run(e => NetworkPlayerController.getInstance(e)!.bustPlayer(0, "Bo"));
        Assert.True(c[1].WaitUntil(e => CarOf(e, b).isSynced));
        Assert.False(host.Run(e => CarOf(e, 0).isBusted));
    }
}

/// <summary>Where the host puts a player's vehicle when others already stand at the spawn spot it drew.</summary>
public sealed class SpawnSpotTests
{
    /// <summary>
    /// Spots are tried in steps of 8 along the heading, ahead before behind: 0, 8, -8, 16. In the
    /// fourth row (0, 0) is about 2.2 from the car at (1, 2) and (0, 8) is 1 from the one at (0,
    /// 7), while (0, -8) is about 10 from the nearest, so it wins. A heading of 90 degrees turns
    /// the steps onto X.
    /// </summary>
    public static TheoryData<float, float[][], float[]> Cases => new()
    {
        // heading (degrees), other vehicles (x, z), expected spot (x, z); the spot is (0, 0)
        { 0f, [], [0f, 0f] },
        { 0f, [[30f, 0f], [0f, -20f]], [0f, 0f] },
        { 0f, [[0f, 0f]], [0f, 8f] },
        { 0f, [[1f, 2f], [0f, 7f]], [0f, -8f] },
        { 0f, [[0f, 0f], [0f, 8f], [0f, -8f]], [0f, 16f] },
        { 90f, [[0.5f, 0f]], [8f, 0f] },
        // Just far enough away already.
        { 0f, [[5f, 0f]], [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_drawn_spot_is_kept_when_free_else_the_nearest_free_one_along_its_heading(float heading, float[][] others, float[] expected)
    {
        // The others stand at the same height of 8, so the distances depend on x and z alone.
        System.Numerics.Vector3 at = NetworkSceneController.freeSpot(new(0f, 8f, 0f), new(0f, heading, 0f), others.Select(o => new System.Numerics.Vector3(o[0], 8f, o[1])));
        // Compared to three decimals, since a turned heading need not give exact zeros.
        Assert.Equal(expected[0], at.X, 3);
        Assert.Equal(expected[1], at.Z, 3);
        // The height must come back unchanged, hence the exact comparison.
        Assert.Equal(8f, at.Y);
    }

    [Fact]
    public void With_no_free_spot_along_the_road_the_drawn_one_is_kept()
    {
        // Thirteen cars from z -48 to 48, which fill the drawn spot and six steps each way. The
        // next step, 56, would be free, so the expected result also shows that the search ends
        // before it.
        var crowd = Enumerable.Range(-6, 13).Select(i => new System.Numerics.Vector3(0f, 0f, i * 8f));
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 0f), NetworkSceneController.freeSpot(System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, crowd));
    }
}
