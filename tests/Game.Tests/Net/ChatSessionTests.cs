/*
 * Runs a host and a client engine against each other over loopback UDP and checks what the chat
 * display panel shows on each. Every peer registers the same small scene, holding the chat canvas,
 * the networked relay and a recorder component. The recorder samples the panel once a frame on the
 * peer's thread, and the tests poll its list with bounded waits. The constructor completes the
 * join before a test types anything.
 */
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Tests.Net;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Game.Tests.Net;

/// <summary>The chat scene of a test peer, and what its display panel showed.</summary>
sealed class ChatRoom : Component
{
    public const string SceneName = "ChatRoom";

    /// <summary>Every line the display panel showed, "from: text", in order (read on the peer's thread).</summary>
    public readonly List<string> shown = [];
    /// <summary>
    /// The line seen in the previous frame, so a line that stays up for many frames is recorded
    /// once. Two equal lines in a row count as one unless the panel hides between them.
    /// </summary>
    string _last = "";

    public static void Setup(Engine e, string nickname)
    {
        e.Prefs.SetString(Motorworld.Core.PreferenceKeys.Nickname, nickname);
        // The builder runs only when the scene loads, by which time the nickname above is already
        // stored.
        e.Scenes.Register(SceneName, _ =>
        {
            Notification.Create(e);
            MessageCanvas chat = MessageCanvas.Build(e);
            var relay = new GameObject(e, "NetworkMessage");
            relay.AddComponent<NetworkObject>();
            relay.AddComponent<NetworkMessage>(n => n.messageCanvas = chat);
            new GameObject(e, "Recorder").AddComponent<ChatRoom>();
        });
    }

    public static List<string> Shown(Engine e) => e.Objects.FindObjectOfType<ChatRoom>()?.shown ?? [];

    protected override void LateUpdate()
    {
        // A hidden or missing panel clears the memory, so the same text shown again later is
        // recorded as a new line.
        if (MessageCanvas.getInstance(Engine) is not { reciever: { } rx } || !rx.activeSelf)
        {
            _last = "";
            return;
        }
        // Child 0 of the panel holds the sender and child 1 the text, so this depends on the order
        // of the panel's children.
        string now = $"{rx.transform.GetChild(0).gameObject.GetComponent<Text>()!.text}: {rx.transform.GetChild(1).gameObject.GetComponent<Text>()!.text}";
        if (now != _last) shown.Add(now);
        _last = now;
    }
}

public sealed class ChatSessionTests : IDisposable
{
    /// <summary>
    /// Both peers are created before the constructor body runs, so their scenes are registered by
    /// the time it loads one.
    /// </summary>
    readonly NetPeer _host = new("host", e => ChatRoom.Setup(e, "Hosty"));
    readonly NetPeer _client = new("client", e => ChatRoom.Setup(e, "Clienta"));

    public ChatSessionTests()
    {
        int port = _host.Run(e =>
        {
            // Port 0 lets the system choose a free port; the number actually bound is read after
            // the host has started and handed to the client.
            var t = new UdpTransport("127.0.0.1", 0);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            e.Scenes.LoadSceneNow(ChatRoom.SceneName);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            return t.BoundPort;
        });
        _client.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new UdpTransport("127.0.0.1", port);
            if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
        });
        // Being connected is not enough: lines travel through the relay object, so the client's
        // copy of it must be spawned too.
        Assert.True(_client.WaitUntil(e => e.Service<NetworkManager>().IsConnectedClient && NetworkMessage.getInstance(e) is { IsSpawned: true }), "did not join");
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Sends a line by the compose panel's own steps: open, fill, send. Call it inside Run, on the
    /// peer's thread, with the scene loaded.
    /// </summary>
    static void Type(Engine e, string text)
    {
        MessageCanvas chat = MessageCanvas.getInstance(e)!;
        chat.enableMessage();
        chat.input!.text = text;
        chat.sendMessage();
    }

    [Fact]
    public void Every_peer_the_sender_included_shows_three_lines_one_after_another_then_hides_the_panel()
    {
        _client.Run(e => Type(e, "  first  "));
        _client.Run(e => Type(e, "second"));
        // One line shown and one still queued proves that the host has both client lines. Only
        // then does it type its own, which fixes "third" as the last line on both peers.
        Assert.True(_host.WaitUntil(e => ChatRoom.Shown(e).Count == 1 && MessageCanvas.getInstance(e)!.messages.Count == 1), "did not get the client's lines");
        _host.Run(e => Type(e, "third"));
        foreach (NetPeer p in new[] { _host, _client })
            Assert.True(p.WaitUntil(e => ChatRoom.Shown(e).Count == 3), "did not show three lines");
        // No registeredName is set in this test, so the client's lines are expected under "Player
        // " and its id, not under its nickname "Clienta".
        string clientName = "Player " + _client.Run(e => e.Service<NetworkManager>().LocalClientId);
        foreach (NetPeer p in new[] { _host, _client })
            Assert.Equal([$"{clientName}: first", $"{clientName}: second", "Hosty: third"], p.Run(e => ChatRoom.Shown(e).ToList()));
        Assert.True(_client.WaitUntil(e => !MessageCanvas.getInstance(e)!.reciever!.activeSelf), "panel did not hide");
        Assert.Null(_client.Run(e => MessageCanvas.getInstance(e)!.messageRoutine));
    }

    [Fact]
    public void A_blank_line_is_not_sent_and_the_compose_panel_still_closes()
    {
        _client.Run(e => Type(e, "   "));
        Assert.False(_client.Run(e => MessageCanvas.getInstance(e)!.transmitter!.activeSelf));
        // A second, real line serves as the marker: had the blank one been sent, it would be the
        // first line recorded and the check on entry 0 would fail.
        _client.Run(e => Type(e, "after"));
        Assert.True(_host.WaitUntil(e => ChatRoom.Shown(e).Count == 1), "did not get the line");
        Assert.EndsWith(": after", _host.Run(e => ChatRoom.Shown(e)[0]));
    }

    [Fact]
    public void A_line_goes_out_under_the_senders_registered_name()
    {
        ulong clientId = _client.Run(e => e.Service<NetworkManager>().LocalClientId);
        // The registered name the host would use.
        _host.Run(e => NetworkMessage.getInstance(e)!.registeredName = id => id == clientId ? "Clienta" : "Hosty");
        // Both peers get the same lookup, so the expected name does not depend on which of them
        // resolves it.
        _client.Run(e => NetworkMessage.getInstance(e)!.registeredName = id => id == clientId ? "Clienta" : "Hosty");
        _client.Run(e => Type(e, "mine"));
        Assert.True(_host.WaitUntil(e => ChatRoom.Shown(e).Count == 1), "did not get the line");
        Assert.Equal("Clienta: mine", _host.Run(e => ChatRoom.Shown(e)[0]));
    }
}
