using Motorworld.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;
using Motorworld.Vehicles;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

public sealed class SessionServiceTests
{
    [Fact]
    public async Task A_public_session_is_listed_once_its_world_has_loaded_and_a_second_player_joins_it_from_the_list()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host", "Hosta");
        NetPeer guest = s.Add("guest", "Gus");
        host.Run(e => { _ = Session(e).createSession("Evening"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs), "the host did not get into its world");
        var browser = await s.BrowserAsync();
        Assert.True(await ListUntil(browser, l => l.Any(x => x.Name == "Evening")));
        string lobby = (await browser.QueryLobbiesAsync()).Single(l => l.Name == "Evening").Id;
        guest.Run(e => { _ = Session(e).joinSession(lobby, isCode: false); });
        Assert.True(guest.WaitUntil(Driving, WorldWaitMs), "the guest did not get into the world");

        foreach (NetPeer p in new[] { host, guest })
        {
            ulong other = Id(p == host ? guest : host);
            Assert.True(p.WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(other)?.GetComponent<Vehicle>() is { isSynced: true }), p.Name);
            string tag = p.Run(e => (NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(other)!.GetComponent<Vehicle>()!.playerName as PlayerName)!.getName());
            Assert.Equal(p == host ? "Gus" : "Hosta", tag);
        }
        Assert.Equal(host.Run(e => Session(e).currentLobbyCode), guest.Run(e => Session(e).currentLobbyCode));
        Assert.Equal("Evening", guest.Run(e => Session(e).currentSession));
    }
}
