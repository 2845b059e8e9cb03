using System.Collections.Concurrent;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.UI;

namespace Motorworld.Game.Tests.Net;

/// <summary>One peer of a chat test: an engine with the chat screens ticking on its own thread.</summary>
sealed class ChatPeer : IDisposable
{
    public const int WaitMs = 10_000;
    public const string Room = "ChatRoom";

    readonly BlockingCollection<Action> _work = [];
    readonly Thread _thread;
    readonly string _dir = Directory.CreateTempSubdirectory("mw-chat").FullName;
    readonly ManualResetEventSlim _ready = new();
    volatile bool _stop;
    Engine? _engine;

    /// <summary>Every line this peer's display panel showed, "from: text", in order.</summary>
    public readonly List<string> shown = [];

    public ChatPeer(string name, string nickname)
    {
        Name = name;
        _thread = new Thread(() => Loop(nickname)) { IsBackground = true, Name = "chat " + name };
        _thread.Start();
        if (!_ready.Wait(WaitMs)) throw new TimeoutException($"Peer {name} did not start.");
    }

    public string Name { get; }

    void Loop(string nickname)
    {
        _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 3, LogToConsole = false });
        _engine.Prefs.SetString(Motorworld.Core.PreferenceKeys.Nickname, nickname);
        _engine.Scenes.Register(Room, _ =>
        {
            Notification.Create(_engine);
            MessageCanvas chat = MessageCanvas.Build(_engine);
            var relay = new GameObject(_engine, "NetworkMessage");
            relay.AddComponent<NetworkObject>();
            relay.AddComponent<NetworkMessage>(n => n.messageCanvas = chat);
        });
        _ready.Set();
        string last = "";
        while (!_stop)
        {
            while (_work.TryTake(out Action? a)) a();
            _engine.Tick(1f / 60f);
            // Record each line as the display panel shows it.
            if (MessageCanvas.getInstance(_engine) is { reciever: { } rx } && rx.activeSelf)
            {
                string now = $"{rx.transform.GetChild(0).gameObject.GetComponent<Platform.UI.Text>()!.text}: {rx.transform.GetChild(1).gameObject.GetComponent<Platform.UI.Text>()!.text}";
                if (now != last) shown.Add(now);
                last = now;
            }
            else last = "";
            Thread.Sleep(1);
        }
        _engine.Service<NetworkManager>().Shutdown();
        _engine.Dispose();
    }

    public T Run<T>(Func<Engine, T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f(_engine!)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(WaitMs)) throw new TimeoutException($"Peer {Name} did not run the work in time.");
        return done.Task.Result;
    }

    public void Run(Action<Engine> a) => Run(e => { a(e); return true; });

    public void WaitUntil(Func<Engine, bool> condition, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!Run(condition))
        {
            if (sw.ElapsedMilliseconds > WaitMs) throw new TimeoutException($"{Name}: {what}");
            Thread.Sleep(3);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(WaitMs);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class ChatSessionTests : IDisposable
{
    readonly ChatPeer _host = new("host", "Hosty");
    readonly ChatPeer _client = new("client", "Clienta");

    public ChatSessionTests()
    {
        int port = _host.Run(e =>
        {
            var t = new UdpTransport("127.0.0.1", 0);
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = t;
            e.Scenes.LoadSceneNow(ChatPeer.Room);
            if (!net.StartHost()) throw new InvalidOperationException("Host did not start.");
            return t.BoundPort;
        });
        _client.Run(e =>
        {
            NetworkManager net = e.Service<NetworkManager>();
            net.Transport = new UdpTransport("127.0.0.1", port);
            if (!net.StartClient()) throw new InvalidOperationException("Client did not start.");
        });
        _client.WaitUntil(e => e.Service<NetworkManager>().IsConnectedClient && NetworkMessage.getInstance(e) is { IsSpawned: true }, "did not join");
    }

    public void Dispose()
    {
        _client.Dispose();
        _host.Dispose();
    }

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
        _host.WaitUntil(e => _host.shown.Count == 1 && MessageCanvas.getInstance(e)!.messages.Count == 1, "did not get the client's lines");
        _host.Run(e => Type(e, "third"));
        foreach (ChatPeer p in new[] { _host, _client })
            p.WaitUntil(_ => p.shown.Count == 3, "did not show three lines");
        string clientName = "Player " + _client.Run(e => e.Service<NetworkManager>().LocalClientId);
        foreach (ChatPeer p in new[] { _host, _client })
            Assert.Equal([$"{clientName}: first", $"{clientName}: second", "Hosty: third"], p.shown);
        _client.WaitUntil(e => !MessageCanvas.getInstance(e)!.reciever!.activeSelf, "panel did not hide");
        Assert.Null(_client.Run(e => MessageCanvas.getInstance(e)!.messageRoutine));
    }

    [Fact]
    public void A_blank_line_is_not_sent_and_the_compose_panel_still_closes()
    {
        _client.Run(e => Type(e, "   "));
        Assert.False(_client.Run(e => MessageCanvas.getInstance(e)!.transmitter!.activeSelf));
        _client.Run(e => Type(e, "after"));
        _host.WaitUntil(_ => _host.shown.Count == 1, "did not get the line");
        Assert.EndsWith(": after", _host.shown[0]);
    }

    [Fact]
    public void A_line_goes_out_under_the_senders_registered_name()
    {
        ulong clientId = _client.Run(e => e.Service<NetworkManager>().LocalClientId);
        // The registered name the host would use.
        _host.Run(e => NetworkMessage.getInstance(e)!.registeredName = id => id == clientId ? "Clienta" : "Hosty");
        _client.Run(e => NetworkMessage.getInstance(e)!.registeredName = id => id == clientId ? "Clienta" : "Hosty");
        _client.Run(e => Type(e, "mine"));
        _host.WaitUntil(_ => _host.shown.Count == 1, "did not get the line");
        Assert.Equal("Clienta: mine", _host.shown[0]);
    }
}
