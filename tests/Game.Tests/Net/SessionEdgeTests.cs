/*
 * Covers the less common paths of a session: private lobbies, a wrong code, doubled calls,
 * transport failures and the random ending of generated names. The tests use the session
 * controller directly, without the multiplayer screen, and query the backend's lobby list where
 * the result must be visible from outside. Its create and join calls are started without awaiting
 * them, so flags, popups and Driving tell when they are done.
 */
using Motorworld.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Scenes;
using Motorworld.UI;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

public sealed class SessionEdgeTests
{
    [Fact]
    public async Task A_private_session_is_never_listed_but_joins_by_code_and_a_wrong_code_fails_once()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        NetPeer guest = s.Add("guest");
        // The flag is set before the call, since the lobby is made as private or public when the
        // session is created.
        host.Run(e => { Session(e).isPrivate = true; _ = Session(e).createSession("Hidden"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        var browser = await s.BrowserAsync();
        Assert.DoesNotContain(await browser.QueryLobbiesAsync(), l => l.Name == "Hidden");

        guest.Run(e => { PopUpMessageCanvas.Create(e); _ = Session(e).joinSession("NOSUCH", isCode: true); });
        // Waits for the message and also for the joining flag to clear, so that the second join
        // below isn't taken for a repeat of one in progress.
        Assert.True(guest.WaitUntil(e => PopUpMessageCanvas.getInstance(e)!.message!.text == NetworkController.JoinFailed && !Session(e).onJoingSession));
        // A failed join must leave the guest's network manager stopped.
        Assert.False(guest.Run(e => GamePeers.Net(e).IsListening));

        string code = host.Run(e => Session(e).currentLobbyCode);
        guest.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
        Assert.True(guest.WaitUntil(Driving, WorldWaitMs));
        Assert.DoesNotContain(await browser.QueryLobbiesAsync(), l => l.Name == "Hidden");
    }

    [Fact]
    public async Task Two_quick_creates_make_one_session()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        host.Run(e =>
        {
            // Both calls are made in one Run without awaiting the first, so the second comes while
            // the first is still under way and must be ignored.
            _ = Session(e).createSession("Twice");
            _ = Session(e).createSession("Twice");
        });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        var browser = await s.BrowserAsync();
        // Driving doesn't prove that the lobby is listed yet, so wait for the first entry and then
        // count.
        Assert.True(await ListUntil(browser, l => l.Any(x => x.Name == "Twice")));
        Assert.Single(await browser.QueryLobbiesAsync(), l => l.Name == "Twice");
        // A flag left set would block later creates.
        Assert.False(host.Run(e => Session(e).onCreateSession));
    }

    [Fact]
    public async Task A_transport_failure_loads_the_lone_world_once()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        host.Run(e => { _ = Session(e).createSession("Fragile"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        var loads = new List<string>();
        host.Run(e =>
        {
            // The handler stays attached for the rest of the test, so the list grows across all
            // the loads and the last check counts them from the start.
            e.Scenes.loadStarted += op => loads.Add(op.sceneName);
            // Two failures in a row must cause a single load, as the list of one scene below
            // shows.
            Session(e).HandleOnTransportFailure();
            Session(e).HandleOnTransportFailure();
        });
        Assert.Equal([SceneList.OpenWorld], host.Run(_ => loads.ToList()));
        Assert.True(host.Run(e => !GamePeers.Net(e).IsListening && Session(e).isTransportFailure));
        // A new session clears the flag, so a failure in it falls back again.
        host.Run(e => { _ = Session(e).createSession("Again"); });
        // The name is checked as well, so that the wait ends in the new session and not in the
        // lone world.
        Assert.True(host.WaitUntil(e => Driving(e) && Session(e).currentSession == "Again", WorldWaitMs));
        host.Run(e => Session(e).HandleOnTransportFailure());
        // The fallback, the new session's world, and the fallback again.
        Assert.Equal([SceneList.OpenWorld, SceneList.OpenWorld, SceneList.OpenWorld], host.Run(_ => loads.ToList()));
    }

    [Fact]
    public void The_postfix_is_four_characters_of_capitals_and_digits()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 50; i++)
        {
            string p = NetworkController.generatePostfix();
            Assert.Matches("^[A-Z0-9]{4}$", p);
            seen.Add(p);
        }
        // There are 36 to the power of 4, or 1,679,616, possible endings, so 50 draws should
        // hardly repeat. The bound of 40 leaves room for chance but catches a generator that is
        // stuck.
        Assert.True(seen.Count > 40);
    }
}
