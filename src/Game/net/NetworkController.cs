/*
 * Runs the life of an online session for this peer. Start signs in, hooks the network events and
 * carries out any host or join request given in the host options. createSession and joinSession
 * both end by configuring the relay transport and starting the network manager, after which events
 * drive the rest: a finished scene load opens the lobby to others, a stopped host deletes it, and
 * a lost connection leads through registerHostOrJoin to a new session. The busy flags, current
 * lobby and session names are shared by these paths, so the order in which they are written
 * matters.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Services;
using Motorworld.Protocol.Backend;
using Motorworld.Scenes;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Net;

/// <summary>
/// Opens, joins, keeps and repairs an online session: anonymous sign-in, relay allocation, a lobby carrying the
/// relay join code, the host role and the networked load of the world; joining by lobby id or code; lobby upkeep;
/// and, when the host disappears, the move of every remaining player to one new session through the registry.
/// One lives for the whole run of the application.
/// </summary>
public sealed class NetworkController : Component
{
    public const int sessionCapacity = 10;
    public const string relayJoinCodeKey = "relayJoinCode";
    public const string CreateFailed = "Failed to create a session, please try again!";
    public const string JoinFailed = "Failed to join!";
    const string PostfixCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public RelayTransport? transport;
    /// <summary>
    /// True while createSession runs; it is set before the first await, so a second call made
    /// during the requests returns at once.
    /// </summary>
    public bool onCreateSession;
    public bool onJoingSession;
    /// <summary>
    /// Id of the lobby this peer created; joinSession does not fill it. Heartbeat, privacy update
    /// and deletion are skipped while it is empty.
    /// </summary>
    public string currentLobby = "";
    public string currentLobbyCode = "";
    public string playerId = "";
    /// <summary>
    /// The privacy wanted for the session. The lobby itself starts private in either case, and this
    /// value is sent once a scene load completes.
    /// </summary>
    public bool isPrivate;
    /// <summary>
    /// While true, a client that loses its host does not start a migration. Cleared after each
    /// handled disconnect and at the start of a create or join.
    /// </summary>
    public bool selfDisconnecting;
    public string currentSession = "";
    public bool isHostMigration;
    /// <summary>
    /// Name of the session whose host vanished. It is kept apart because createSession overwrites
    /// currentSession, while the other players still ask the registry under the old name.
    /// </summary>
    public string lastSession = "";
    /// <summary>
    /// Limits the scene reload after transport failures to one; the next create or join arms it
    /// again.
    /// </summary>
    public bool isTransportFailure;

    /// <summary>Seconds between lobby heartbeats.</summary>
    public float heartbeatSeconds = 15f;

    /// <summary>Seconds between two fetches of the new host's code.</summary>
    public float fetchRetrySeconds = 1f;

    /// <summary>Account ids of the host's clients, taken from the lobby's membership (never from what a client claims).</summary>
    readonly Dictionary<ulong, string> _accounts = [];
    Routine? _heartbeat;
    bool _started;
    /// <summary>
    /// The handlers are kept in fields so that each start of a client or host subscribes the same
    /// delegate instances and not fresh ones.
    /// </summary>
    Action<SceneEvent>? _sceneHandler;
    Action<SceneEvent>? _loaderHandler;
    Action<string>? _failureHandler;
    Action<bool>? _stoppedHandler;

    public static NetworkController? getInstance(Engine engine) => engine.GetInstance<NetworkController>();

    /// <summary>The engine's controller, made (and kept across scene loads) on first use.</summary>
    public static NetworkController Ensure(Engine engine)
    {
        if (getInstance(engine) is { } live) return live;
        var go = new GameObject(engine, "NetworkController");
        go.DontDestroyOnLoad();
        return go.AddComponent<NetworkController>();
    }

    NetworkManager Net => Engine.Service<NetworkManager>();

    BackendClient Backend => Engine.Service<BackendClient>();

    /// <summary>Finished signing in (or failed to) and hooked to the networking layer.</summary>
    public bool isReady { get; private set; }

    protected override void Awake()
    {
        // The first controller wins: a later one destroys its own object, and the same instance
        // check in Start and OnDestroy keeps it from signing in or unhooking the live one.
        if (getInstance(Engine) is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        Engine.SetInstance(this);
        if (gameObject.scene != Engine.Scenes.PersistentScene) gameObject.DontDestroyOnLoad();
        NetworkManager net = Net;
        transport = net.Transport as RelayTransport;
        // Another kind of transport is replaced only while the network is idle. If it is already
        // listening, the field stays null and UseTransport makes the swap when a session is next
        // set up.
        if (transport is null && !net.IsListening)
        {
            transport = new RelayTransport();
            net.Transport = transport;
        }
        _sceneHandler = OnSceneEventHandler;
        _loaderHandler = OnLoaderSceneEvent;
        _failureHandler = _ => HandleOnTransportFailure();
        _stoppedHandler = OnServerStopped;
    }

    protected override void OnDestroy()
    {
        if (getInstance(Engine) != this) return;
        Engine.SetInstance<NetworkController>(null);
        if (Engine.GetService<NetworkManager>() is { } net)
        {
            net.OnClientStarted -= HandleOnStartClient;
            net.OnClientDisconnected -= HandleOnDisconnect;
            net.OnClientConnected -= HandleOnClientConnected;
        }
    }

    protected override void Start()
    {
        if (getInstance(Engine) != this || _started) return;
        _started = true;
        _ = StartUp();
    }

    async Task StartUp()
    {
        // Sign-in and hooking have separate try blocks, so a failed sign-in leaves playerId empty
        // but the event handlers are still attached and isReady still becomes true.
        try
        {
            SignInResponse signIn = await Backend.SignInAsync();
            playerId = signIn.PlayerId;
        }
        catch (Exception e) { Engine.Log.Error("Sign-in failed: " + e.Message); }
        try
        {
            NetworkManager net = Net;
            net.OnClientStarted += HandleOnStartClient;
            net.OnClientDisconnected += HandleOnDisconnect;
            net.OnClientConnected += HandleOnClientConnected;
        }
        catch (Exception e) { Engine.Log.Error(e.Message); }
        isReady = true;
        // At most one request is carried out: hosting comes before a join code, and a join code
        // before a join by listed name.
        if (Engine.GetService<Platform.App.HostOptions>() is { } options)
        {
            if (options.HostSession is { } name)
            {
                isPrivate = options.Private;
                await createSession(name);
            }
            else if (options.JoinCode is { } code) await joinSession(code.Trim(), isCode: true);
            else if (options.JoinSession is { } listed) await joinListedSession(listed.Trim());
        }
    }

    /// <summary>Seconds a join by name waits for the session to appear in the list.</summary>
    public float listWaitSeconds = 30f;

    /// <summary>
    /// Joins the public session called <paramref name="sessionName"/> from the session list, asking again every
    /// <see cref="fetchRetrySeconds"/> until it is listed or <see cref="listWaitSeconds"/> have passed.
    /// </summary>
    public async Task joinListedSession(string sessionName)
    {
        // The deadline is tested after a query, so the list is asked at least once even with a
        // wait of zero. A failed query returns null and counts as not listed yet, and a full
        // session, such as 10 players of 10, is passed over in the hope of a free place.
        DateTime until = DateTime.UtcNow.AddSeconds(listWaitSeconds);
        while (!IsDestroyed)
        {
            List<LobbySummary>? sessions = await findSessions();
            if (sessions?.FirstOrDefault(s => s.Name == sessionName && s.Players.Count < s.MaxPlayers) is { } found)
            {
                Engine.Log.Info($"Session {sessionName} found in the list");
                await joinSession(found.Id, isCode: false);
                return;
            }
            if (DateTime.UtcNow >= until) break;
            await Task.Delay(TimeSpan.FromSeconds(fetchRetrySeconds));
        }
        Engine.Log.Error($"No session called {sessionName} is listed.");
        PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage(JoinFailed);
    }

    /// <summary>The public lobbies, or none when the query fails.</summary>
    public async Task<List<LobbySummary>?> findSessions()
    {
        // Awaited inside the try, since returning the bare task would let its failure slip past
        // the catch. Callers can tell null (query failed) from an empty list (no lobbies).
        try { return await Backend.QueryLobbiesAsync(); }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Opens a new session with this peer as host; a second request while one runs is ignored.</summary>
    public async Task createSession(string sessionName)
    {
        if (onCreateSession) return;
        selfDisconnecting = false;
        isTransportFailure = false;
        onCreateSession = true;
        try
        {
            // Each step feeds the next: the allocation yields the join code, the lobby publishes
            // that code for joiners, and the transport needs the allocation's settings before
            // StartHost.
            RelayAllocation allocation = await Backend.CreateAllocationAsync(sessionCapacity);
            string joinCode = await Backend.GetJoinCodeAsync(allocation.AllocationId);
            // Private until the world has loaded, so that the session is listed only once it can be entered.
            Lobby lobby = await Backend.CreateLobbyAsync(sessionName, sessionCapacity, isPrivate: true,
                new Dictionary<string, LobbyDataEntry> { [relayJoinCodeKey] = new(joinCode, LobbyDataVisibility.Public) });
            currentLobbyCode = lobby.LobbyCode;
            UseTransport().Settings = RelaySettings.ForHost(allocation);
            NetworkManager net = Net;
            // Subscribed before the start so that a stop at any later moment still cleans up the
            // lobby and the heartbeat.
            net.OnServerStopped.Subscribe(_stoppedHandler!);
            // Client ids belong to one run of the host, so bindings from an earlier session must
            // not be applied to new connections.
            _accounts.Clear();
            if (!net.StartHost()) throw new InvalidOperationException("The host could not start.");
            net.LoadScene(SceneList.OpenWorld);
            Engine.Log.Info($"Hosting session {sessionName}, lobby code {lobby.LobbyCode}");
            // Written only after the host has started, so an earlier failure leaves the previous
            // lobby id and session name in place.
            currentLobby = lobby.Id;
            currentSession = sessionName;
            // Stops the timer of an earlier session, leaving one running; the new one beats at
            // once and then every heartbeatSeconds.
            if (_heartbeat is not null) StopCoroutine(_heartbeat);
            _heartbeat = InvokeRepeating(sendLobbyHeartbeat, 0f, heartbeatSeconds);
            // Not awaited, so a slow registry does not hold up the session. It reads
            // currentSession, which therefore has to be set first.
            _ = registerSession();
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
            PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage(CreateFailed);
        }
        finally { onCreateSession = false; }
    }

    /// <summary>Joins the session of a lobby id, or of a lobby code when <paramref name="isCode"/>.</summary>
    public async Task joinSession(string lobbyId, bool isCode)
    {
        if (onJoingSession) return;
        selfDisconnecting = false;
        isTransportFailure = false;
        currentSession = "";
        onJoingSession = true;
        try
        {
            Lobby lobby = isCode ? await Backend.JoinLobbyByCodeAsync(lobbyId) : await Backend.JoinLobbyByIdAsync(lobbyId);
            // Without the relay code there is no allocation to join, so such a lobby is treated as
            // a failed join and reported through the catch.
            if (!lobby.Data.TryGetValue(relayJoinCodeKey, out LobbyDataEntry? entry))
                throw new InvalidOperationException($"Lobby {lobby.Id} carries no relay join code.");
            RelayJoinAllocation allocation = await Backend.JoinAllocationAsync(entry.Value);
            currentLobbyCode = lobby.LobbyCode;
            // The relay settings must be on the transport before StartClient, which takes no
            // address of its own.
            setTransformAsClient(allocation);
            if (!Net.StartClient()) throw new InvalidOperationException("The client could not start.");
            // Logged as soon as StartClient returns true; the connection itself is not awaited
            // here, and its later loss arrives through HandleOnDisconnect.
            Engine.Log.Info("Joined Successfully");
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
            PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage(JoinFailed);
        }
        finally { onJoingSession = false; }
    }

    public void setTransformAsClient(RelayJoinAllocation allocation) => UseTransport().Settings = RelaySettings.ForClient(allocation);

    RelayTransport UseTransport()
    {
        if (transport is null)
        {
            transport = new RelayTransport();
            Net.Transport = transport;
        }
        return transport;
    }

    public void sendLobbyHeartbeat()
    {
        if (currentLobby.Length == 0) return;
        _ = Quietly(Backend.HeartbeatLobbyAsync(currentLobby));
    }

    /// <summary>Four characters from A–Z and 0–9.</summary>
    public static string generatePostfix()
    {
        var random = new Random();
        // Next excludes its upper bound, so indexes run from 0 to 35: 0 gives A, 25 gives Z, 26
        // gives 0 and 35 gives 9. The draw is random and not checked against existing names, so
        // uniqueness is likely but not guaranteed.
        return string.Create(4, random, static (chars, r) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = PostfixCharacters[r.Next(PostfixCharacters.Length)];
        });
    }

    // ---- the networking layer's events ----

    public void HandleOnStartClient()
    {
        NetworkManager net = Net;
        net.OnSceneEvent.Subscribe(_loaderHandler!);
        net.OnSceneEvent.Subscribe(_sceneHandler!);
        net.OnTransportFailure.Subscribe(_failureHandler!);
    }

    void OnLoaderSceneEvent(SceneEvent sceneEvent)
    {
        // Only a load that brings its operation can be followed; other scene events pass by, as
        // does a load when there is no SceneLoader.
        if (sceneEvent.SceneEventType == SceneEventType.Load && sceneEvent.AsyncOperation is { } op)
            SceneLoader.getInstance(Engine)?.FollowLoad(op);
    }

    public void OnSceneEventHandler(SceneEvent sceneEvent)
    {
        if (sceneEvent.SceneEventType != SceneEventType.LoadComplete) return;
        // The world is loaded, so the lobby, private until now, takes the chosen setting; with
        // isPrivate false this is when it becomes listed.
        if (currentLobby.Length > 0) _ = Quietly(Backend.UpdateLobbyPrivacyAsync(currentLobby, isPrivate));
        // The flag is cleared before publishing, so further load events do not publish again.
        // Waiting for the load means the other players receive a code for a session that is up.
        if (isHostMigration)
        {
            isHostMigration = false;
            _ = registerLobbyCode(currentLobbyCode);
        }
    }

    public void OnServerStopped(bool wasHost)
    {
        // Only a host owns the lobby and its heartbeat, so a stop reported for anything else
        // leaves them alone.
        if (!wasHost) return;
        if (currentLobby.Length > 0) _ = Quietly(Backend.DeleteLobbyAsync(currentLobby));
        if (_heartbeat is not null) StopCoroutine(_heartbeat);
        _heartbeat = null;
        _accounts.Clear();
    }

    public void HandleOnTransportFailure()
    {
        // Every failure shuts the network down, but the world is reloaded only for the first one
        // until another create or join.
        Net.Shutdown();
        if (isTransportFailure) return;
        if (SceneLoader.getInstance(Engine) is { } loader) loader.LoadScene(SceneList.OpenWorld);
        else Engine.Scenes.LoadSceneAsync(SceneList.OpenWorld);
        isTransportFailure = true;
    }

    void HandleOnDisconnect(ulong clientId) => _ = HandleOnClientDisconnect(clientId);

    public async Task HandleOnClientDisconnect(ulong clientId)
    {
        try
        {
            bool leaving = selfDisconnecting;
            // The server sees the loss of one client and tidies up after it. A client sees the
            // loss of its own connection, and migrates only if it did not leave on purpose and is
            // in the open world.
            if (Net.IsServer) await HostLostClient(clientId);
            else if (!leaving && Engine.Scenes.ActiveScene.name == SceneList.OpenWorld)
            {
                Notification.getInstance(Engine)?.sendNotification("Host Migration", "Picking a new host, please wait!", 30f);
                // Saves before the migration, which replaces the current scene.
                SceneManagerCustom.getInstance(Engine)?.save();
                await registerHostOrJoin();
            }
        }
        finally { selfDisconnecting = false; }
    }

    async Task HostLostClient(ulong clientId)
    {
        NetworkSceneController? hub = NetworkSceneController.getInstance(Engine);
        // Looked up and unbound before anything can throw, so the account counts as free again
        // even if the remaining steps fail.
        string? account = _accounts.GetValueOrDefault(clientId);
        _accounts.Remove(clientId);
        try
        {
            // The exceptions thrown in this block only serve as exits to the catch, which logs
            // them.
            if (hub is null || !hub.players.TryGetValue(clientId, out Protocol.PlayerObject? player))
                throw new KeyNotFoundException($"Client {clientId} is not a registered player.");
            hub.messageServer(player.clientId, "Session", player.playerName + " has left!");
            if (account is null) throw new InvalidOperationException($"The lobby account of client {clientId} is not known.");
            await Backend.RemovePlayerAsync(currentLobby, account);
            hub.players.Remove(clientId);
            hub.onNetowrkUpdate();
        }
        catch (Exception e) { Engine.Log.Error(e.Message); }
    }

    /// <summary>On the host: learns which lobby account a newly connected client is, from the lobby's membership.</summary>
    void HandleOnClientConnected(ulong clientId) => _ = LearnAccount(clientId, null);

    /// <summary>
    /// Binds a connection to a lobby member not yet bound to any connection. A client's own claim only chooses
    /// among those (when several joined at once); it can never name an account another connection holds.
    /// </summary>
    public async Task LearnAccount(ulong clientId, string? claimed)
    {
        if (!Net.IsServer || currentLobby.Length == 0 || _accounts.ContainsKey(clientId)) return;
        try
        {
            Lobby lobby = await Backend.GetLobbyAsync(currentLobby);
            // Checked again because the host may have stopped, or another call may have bound this
            // client, while the lobby was being fetched.
            if (!Net.IsServer || _accounts.ContainsKey(clientId)) return;
            var free = lobby.Players.Select(p => p.Id).Where(id => id != lobby.HostId && !_accounts.ContainsValue(id)).ToList();
            // With members H (host), A and B, and A already bound, only B is free and is taken
            // whatever was claimed. With neither bound, a claim of B binds B, while a null claim
            // binds nobody and leaves it to a later call.
            string? account = free.Count == 1 ? free[0] : claimed is not null && free.Contains(claimed) ? claimed : null;
            if (account is not null) _accounts[clientId] = account;
        }
        catch (Exception e) { Engine.Log.Error(e.Message); }
    }

    /// <summary>The lobby account the host bound to a client's connection, or none.</summary>
    public string? accountOf(ulong clientId) => _accounts.GetValueOrDefault(clientId);

    // ---- registry requests ----

    public async Task registerSession()
    {
        BackendReply reply = await Backend.RegisterSessionAsync(currentSession);
        if (reply.Success) Engine.Log.Info("Session registration complete!");
        else Engine.Log.Error(reply.Error);
    }

    public async Task registerHostOrJoin()
    {
        // All remaining players ask under the same old session name. A reply of "true" makes this
        // peer the new host, any other successful reply sends it to wait for that host's code, and
        // a failed request makes it host a session without announcing a migration.
        BackendReply reply = await Backend.ClaimHostAsync(currentSession, playerId);
        if (!reply.Success)
        {
            Engine.Log.Error(reply.Error);
            Engine.Log.Info("Migration Failed, Starting server alone");
            await createSession("Server" + generatePostfix());
        }
        else if (reply.Body == "true")
        {
            // Both values must be set before createSession: it overwrites currentSession, and the
            // load event it triggers reads isHostMigration.
            lastSession = currentSession;
            isHostMigration = true;
            Engine.Log.Info("Starting new Session!");
            await createSession("Server" + generatePostfix());
        }
        else
        {
            Engine.Log.Info("Joining new Session!");
            await GetJoinCode();
        }
    }

    public async Task registerLobbyCode(string lobbyCode)
    {
        // Published under the old name, which is the key the others poll. If the host of
        // ServerAB12 vanishes and Server9XK0 replaces it, the new lobby code is stored for
        // ServerAB12.
        BackendReply reply = await Backend.PublishLobbyCodeAsync(lastSession, lobbyCode);
        if (reply.Success) Engine.Log.Info("LobbyCode has been registered!");
        else Engine.Log.Error(reply.Error);
    }

    public async Task GetJoinCode()
    {
        while (true)
        {
            BackendReply reply = await Backend.FetchLobbyCodeAsync(currentSession);
            if (!reply.Success)
            {
                Engine.Log.Error(reply.Error);
                return;
            }
            // An empty body means the new host has not published yet, so the loop waits
            // fetchRetrySeconds and asks again; only a code, a failed request or the destruction
            // of this component ends it.
            if (reply.Body.Length > 0)
            {
                // The old world is left before joining, so the new host's networked load does not
                // start on top of it.
                await LoadHoldingScene();
                await joinSession(reply.Body, isCode: true);
                return;
            }
            await Task.Delay(TimeSpan.FromSeconds(fetchRetrySeconds));
            if (IsDestroyed) return;
        }
    }

    Task LoadHoldingScene()
    {
        // Continuations run asynchronously so that the awaiting join does not execute inside the
        // scene loader's completed callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        SceneLoadOperation op = Engine.Scenes.LoadSceneAsync(3);
        // A load that is already over might not raise completed again, so the task is finished
        // directly; otherwise the caller could wait forever.
        if (op.isDone || !Engine.Scenes.IsLoading) done.TrySetResult();
        else op.completed += _ => done.TrySetResult();
        return done.Task;
    }

    /// <summary>
    /// For requests nobody awaits: their failure is logged here and would otherwise go unnoticed.
    /// </summary>
    async Task Quietly(Task request)
    {
        try { await request; }
        catch (Exception e) { Engine.Log.Error(e.Message); }
    }
}
