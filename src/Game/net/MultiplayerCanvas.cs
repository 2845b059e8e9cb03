/*
 * The screen is in one of two modes, held in isServerMode: start a new session, or join one.
 * Opening it waits for the network service, resets to start mode and fills the list; picking a row
 * switches to join mode with that row as the target. The Start button then goes through
 * startGameEvent, which creates or joins according to the mode. Requests go to NetworkController,
 * and the button class at the end maps object names to the screen's methods.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Protocol.Backend;
using Motorworld.UI;

namespace Motorworld.Net;

/// <summary>
/// The session browser: the list of public sessions, the nickname, a name and privacy for a new session, a picked
/// row or a typed code to join, and the Start / Join action, all carried out by the session service.
/// </summary>
public sealed class MultiplayerCanvas : Component
{
    /// <summary>
    /// Used both to place rows and to size the scrolled content, so the two stay in step: three
    /// rows sit at 0, 45 and 90 in a content 135 high.
    /// </summary>
    public const int rowHeight = 45;
    /// <summary>
    /// Counted in UTF-16 units, so a character stored as a surrogate pair takes two.
    /// </summary>
    public const int nicknameLength = 18;

    public Template? sessionRowTemplate;
    public GameObject? sessionContent;
    public InputField? sessionName;
    public InputField? sessionCode;
    /// <summary>
    /// The picked row, or null in start mode and when joining by typed code.
    /// </summary>
    public Session? sessionToJoin;
    public Text? playModeText;
    public Text? privacyModeText;
    public GameObject? sessionToJoinName;
    public InputField? playerName;
    public Canvas? menu;
    public bool isServerMode = true;
    public bool isPrivate;
    public GameObject? sessionPrivacy;

    public static MultiplayerCanvas? getInstance(Engine engine) => engine.GetInstance<MultiplayerCanvas>();

    NetworkController Service => NetworkController.Ensure(Engine);

    protected override void Awake()
    {
        if (getInstance(Engine) is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (getInstance(Engine) == this) Engine.SetInstance<MultiplayerCanvas>(null);
    }

    /// <summary>
    /// Hands the service the initial privacy, since createSession is passed the name alone.
    /// </summary>
    protected override void Start() => Service.isPrivate = isPrivate;

    public async Task openMultiplayer()
    {
        menu?.SetShown(false);
        GetComponent<Canvas>()?.SetShown(true);
        // Yields until the service is ready, and stops waiting if the screen is destroyed
        // meanwhile.
        NetworkController service = Service;
        while (!service.isReady && !IsDestroyed) await Task.Yield();
        setStartServerMode();
        // Fetch errors are caught and logged in there, so the nickname below is still filled in
        // when the list cannot be loaded.
        await fetchSessionList();
        if (playerName is not null) playerName.text = Engine.Prefs.GetString(PreferenceKeys.Nickname, "");
    }

    public void closeMultiplayer()
    {
        GetComponent<Canvas>()?.SetShown(false);
        menu?.SetShown(true);
    }

    public Task startGame() => startGameEvent();

    public Task startGameEvent() => isServerMode ? createAndStartSession() : joinSession();

    public async Task createAndStartSession()
    {
        string typed = sessionName?.text ?? "";
        // A blank name gets a generated one; otherwise the text goes out as typed, outer spaces
        // included.
        string name = typed.Trim().Length > 0 ? typed : "Server" + generateJoinCode();
        PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage("Starting Session...", 10f);
        await Service.createSession(name);
    }

    public async Task joinSession()
    {
        string code = (sessionCode?.text ?? "").Trim();
        // A code of spaces alone counts as no code, so without a picked row there is nothing to
        // join.
        if (sessionToJoin is null && code.Length == 0)
        {
            PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage("Server Mode", 2f);
            return;
        }
        // A typed code wins over a picked row, and isCode tells the service which of the two it
        // was given.
        string target = code.Length > 0 ? code : sessionToJoin!.id;
        PopUpMessageCanvas.getInstance(Engine)?.activateSimpleMessage("Joining Session...", 10f);
        await Service.joinSession(target, isCode: code.Length > 0);
    }

    public async Task fetchSessionList()
    {
        try
        {
            if (sessionContent is not null)
            {
                // Iterates over a copy because DestroyNow takes each child out of the collection
                // being walked.
                foreach (Transform child in sessionContent.transform.Children.ToArray()) DestroyNow(child.gameObject);
            }
            // A null result becomes an exception, so it is logged below like other failures; the
            // old rows are already gone by then, which leaves the list empty.
            List<LobbySummary> lobbies = await Service.findSessions() ?? throw new InvalidOperationException("The session list could not be fetched.");
            // The screen may have been destroyed during the await, so its objects are checked
            // again before rows are added.
            if (sessionContent is null || sessionRowTemplate is null || IsDestroyed) return;
            foreach (LobbySummary lobby in lobbies)
            {
                // Read before the row is parented, so the first row gets index 0.
                int index = sessionContent.transform.Children.Count;
                GameObject row = sessionRowTemplate.Instantiate(Engine, Vector3.Zero, Quaternion.Identity, sessionContent.transform);
                row.transform.localPosition = Vector3.Zero;
                row.transform.localRotation = Quaternion.Identity;
                // Rows stack from the top of the content, one row height apart.
                if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(0, index * rowHeight);
                Session s = row.GetComponent<Session>() ?? row.AddComponent<Session>();
                s.selected = selectSession;
                s.setCapacity(lobby.MaxPlayers);
                // Caught per row, so a rejected player count still leaves this row with its name
                // and id and lets the remaining rows be built.
                try { s.setPlayers(lobby.Players.Count); }
                catch (InvalidOperationException e) { Engine.Log.Error(e.Message); }
                s.setName(lobby.Name);
                s.setId(lobby.Id);
            }
        }
        catch (Exception e) { Engine.Log.Error(e.Message); }
        finally
        {
            // Runs after success, failure and early return alike, so the height matches whatever
            // rows are there; the content itself may be gone by now.
            if (sessionContent.Alive() && sessionContent.GetComponent<RectTransform>() is { } content)
                content.sizeDelta = content.sizeDelta with { Y = rowHeight * sessionContent.transform.Children.Count(c => !c.gameObject.IsDestroyed) };
        }
    }

    void DestroyNow(GameObject go)
    {
        // Detaching at once removes the row from the content's children, so new row indexes do not
        // depend on when Destroy finishes.
        go.transform.SetParent(null);
        Destroy(go);
    }

    public void togglePrivacy()
    {
        isPrivate = !isPrivate;
        if (privacyModeText is not null) privacyModeText.text = isPrivate ? "Private" : "Public";
        Service.isPrivate = isPrivate;
    }

    public void selectSession(Session session)
    {
        // Must be set before setJoinMode, which falls back to start mode when there is neither a
        // picked row nor a code.
        sessionToJoin = session;
        ShowTarget(session.sessionName);
        // An old code left here would take precedence over the row in joinSession.
        if (sessionCode is not null) sessionCode.SetTextWithoutNotify("");
        setJoinMode();
    }

    public void setJoinMode()
    {
        isServerMode = false;
        if (playModeText is not null) playModeText.text = "Join";
        sessionPrivacy?.SetActive(false);
        if (sessionToJoin is null) ShowTarget(sessionCode?.text ?? "");
        sessionName?.SetTextWithoutNotify("");
        // With no row and an emptied code field there is no target, so the changes above are
        // undone by returning to start mode.
        if (sessionToJoin is null && (sessionCode?.text ?? "").Trim().Length == 0) setStartServerMode();
    }

    public void setStartServerMode()
    {
        isServerMode = true;
        if (playModeText is not null) playModeText.text = "Start";
        // Both possible targets, row and code, are dropped so that a later switch to join mode
        // starts clean.
        sessionToJoin = null;
        sessionToJoinName?.SetActive(false);
        sessionCode?.SetTextWithoutNotify("");
        sessionPrivacy?.SetActive(true);
    }

    void ShowTarget(string text)
    {
        if (!sessionToJoinName.Alive()) return;
        sessionToJoinName.SetActive(true);
        if (sessionToJoinName.GetComponentInChildren<Text>(true) is { } label) label.text = text;
    }

    public void savePlayerName()
    {
        string name = playerName?.text ?? "";
        // If the 18th unit is the first half of a surrogate pair, the cut falls one earlier, at
        // 17, so the character is dropped whole rather than split.
        if (name.Length > nicknameLength) name = name[..(char.IsHighSurrogate(name[nicknameLength - 1]) ? nicknameLength - 1 : nicknameLength)];
        Engine.Prefs.SetString(PreferenceKeys.Nickname, name);
        Engine.Prefs.Save();
        Engine.Log.Info("Nickname is saved!");
    }

    public static string generateJoinCode() => NetworkController.generatePostfix();
}

/// <summary>A button of the session browser: acts on the screen by its object's name.</summary>
public sealed class MultiplayerButton : PressableButton
{
    public MultiplayerCanvas? multiplayerCanvas;

    /// <summary>Makes a built button one of the browser's.</summary>
    public static MultiplayerButton Add(GameObject button) => button.AddComponent<MultiplayerButton>();

    protected override bool RecolourAllLabels => true;

    protected override bool PlaysClickSound => true;

    protected override void FindScreen() => multiplayerCanvas = GetComponentInParent<MultiplayerCanvas>() ?? MultiplayerCanvas.getInstance(Engine);

    protected override void Act(string buttonName)
    {
        // Looks the screen up again if it was not found earlier or has been destroyed since.
        if (!multiplayerCanvas.Alive()) FindScreen();
        if (multiplayerCanvas is not { } screen) return;
        switch (buttonName)
        {
            case "Back": screen.closeMultiplayer(); break;
            // The returned task is discarded, so the click handler does not wait for the session
            // to start.
            case "Start": _ = screen.startGame(); break;
            case "Refresh": _ = screen.fetchSessionList(); break;
            case "Privacy": screen.togglePrivacy(); break;
        }
    }
}
