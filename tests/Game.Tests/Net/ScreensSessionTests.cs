/*
 * Takes a host and a guest through a garage visit and a chat line, using the screens' own methods
 * inside a running session. The guest's car is followed from the host by network object id: the
 * old one must vanish on entering the garage and one with another id must appear after the choice
 * is confirmed. The chat line is then typed on the guest and looked for on the host.
 */
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Shell;
using Motorworld.UI;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

/// <summary>The world's screens in a real session of two game peers.</summary>
public sealed class ScreensSessionTests
{
    /// <summary>
    /// Gives 0 for a missing car or one without a network object, so callers must treat 0 as not
    /// there yet.
    /// </summary>
    static ulong NetId(GameObject? car) => car?.GetComponent<NetworkObject>()?.NetworkObjectId ?? 0;

    [Fact]
    public async Task A_garage_swap_gives_every_peer_the_new_vehicle_and_not_the_old_and_chat_goes_out_under_registered_names()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host", "Hosta");
        NetPeer guest = s.Add("guest", "Gus");
        host.Run(e => { _ = Session(e).createSession("Garage night"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs), "the host did not get into its world");
        string code = host.Run(e => Session(e).currentLobbyCode);
        guest.Run(e => { _ = Session(e).joinSession(code, isCode: true); });
        Assert.True(guest.WaitUntil(Driving, WorldWaitMs), "the guest did not get into the world");
        ulong gus = Id(guest);
        Assert.True(host.WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(gus) is not null), "host sees no guest car");
        // Taken before the garage visit, because the old car is gone afterwards and its id is
        // needed to tell the new car from it.
        ulong before = host.Run(e => NetId(NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(gus)));

        guest.Run(e =>
        {
            SceneManagerCustom.getInstance(e)!.enterGarage();
            Assert.False(GarageCanvasInGame.getInstance(e)!.upgrade!.activeSelf);
        });
        // The old car must be seen to go before the choice is confirmed, or the later checks could
        // not tell a swap from a second car.
        Assert.True(host.WaitUntil(e => NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(gus) is null), "the old vehicle stayed");
        // Returns the unique id of the picked vehicle, which the guest's preference must hold
        // later.
        int chosen = guest.Run(e =>
        {
            GarageCanvasInGame garage = GarageCanvasInGame.getInstance(e)!;
            garage.confirmVehicleOnNetwork();
            return garage.ownedVehicles[garage.currentVehicle].uniqueID;
        });
        // The result is a ulong in any case, so the pattern serves to name it. An id of 0 means no
        // car yet and the former id means the old one; both keep the poll waiting.
        foreach (NetPeer p in new[] { host, guest })
            Assert.True(p.WaitUntil(e => NetId(NetworkSceneController.getInstance(e)!.findNetworkedObjectToGameObject(gus)) is ulong id && id != 0 && id != before),
                $"{p.Name} does not see the new vehicle");
        Assert.Equal(chosen, guest.Run(e => e.Prefs.GetInt(PreferenceKeys.SelectedVehicle)));
        // The garage's display object must be gone and the local player must be a networked car,
        // so a car shown just for viewing doesn't count.
        Assert.True(guest.WaitUntil(e => GarageCanvasInGame.getInstance(e)!.temporaryObject is null && e.LocalPlayer is not null &&
            NetId(e.LocalPlayer) != 0), "the guest does not drive the new vehicle");
        // One vehicle each, the shown one gone.
        foreach (NetPeer p in new[] { host, guest })
            Assert.True(p.WaitUntil(e => e.Objects.FindAllWithTag("car").Count == 2), $"{p.Name} sees a stray vehicle");

        // The guest types the text alone; the name comes from its registration.
        guest.Run(e =>
        {
            MessageCanvas chat = MessageCanvas.getInstance(e)!;
            chat.enableMessage();
            chat.input!.text = "see my new ride";
            chat.sendMessage();
        });
        // The first child of the receiver panel holds the sender's name, so this checks who spoke
        // and not what was said.
        Assert.True(host.WaitUntil(e => MessageCanvas.getInstance(e)!.reciever!.activeSelf &&
            MessageCanvas.getInstance(e)!.reciever!.transform.GetChild(0).gameObject.GetComponent<Platform.UI.Text>()!.text == "Gus"), "the host did not show Gus's line");
    }
}
