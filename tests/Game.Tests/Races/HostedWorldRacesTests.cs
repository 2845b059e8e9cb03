/*
 * Starts a real host on the loopback address, loads the open world through the network manager and
 * checks where the two race coordinators end up. Both must share the object that carries
 * NetworkSceneController, and that object must be spawned.
 */
using Motorworld.Net;
using Motorworld.Platform.Net;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Races;

/// <summary>The world as a session's host loads it: the race coordinators must be networked with the hub.</summary>
public sealed class HostedWorldRacesTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-hosted-races");

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_race_coordinators_sit_on_the_spawned_hub_of_a_hosted_world()
    {
        var e = _test.Engine;
        SceneList.Register(e);
        e.AddService(new ScoreboardClient(new ScriptedScoreboard()));
        NetworkManager net = e.Service<NetworkManager>();
        // Port 0 lets the system pick a free port, so runs side by side do not collide.
        net.Transport = new UdpTransport("127.0.0.1", 0);
        Assert.True(net.StartHost());
        net.LoadScene(SceneList.OpenWorld);
        // The player's car appears some frames after the load; the limit of 120 keeps a failed
        // load from hanging the test.
        for (int i = 0; i < 120 && SceneManagerCustom.getInstance(e)?.currentVehicle is null; i++) e.RunFrames(1);
        e.RunFrames(2);
        NetworkRaceController races = e.Objects.FindObjectOfType<NetworkRaceController>()!;
        NetworkDragRaceController drag = e.Objects.FindObjectOfType<NetworkDragRaceController>()!;
        Assert.NotNull(races.GetComponent<NetworkSceneController>());
        Assert.Same(races.gameObject, drag.gameObject);
        Assert.True(races.IsSpawned, "the race coordinator is not spawned, so its calls go nowhere");
        net.Shutdown();
    }
}
