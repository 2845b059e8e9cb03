/*
 * Runs one race attempt, alone or in a session. Vehicle callbacks feed it: a start volume sets
 * nextRace, a finish volume calls FinishRace. Initialize makes nextRace the currentRace and opens
 * the scoreboard or the lobby; StartRace runs StartProcedure, which sets isRaceOn at the green
 * light, and from then on Update keeps lapTime current. FinishRace stores the best and shows a
 * result panel but keeps currentRace for another try, while Exit resets the flags and drops it.
 * Network updates enter through UpdatePlayerList and UpdateFinishedList, which ignore any race but
 * the current one.
 */
using System.Collections;
using System.Globalization;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Protocol;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// The race screen and one race attempt from entry to result: title and personal best, the online scoreboard
/// alone or the lobby of joined racers in a session, the start lights, the running time, the finish with the
/// personal best and its upload, the result panels and the finish countdown of a networked race.
/// </summary>
public sealed class RaceCanvas : Component, IQuitRace
{
    public const string objectName = "RaceCanvas";
    public const float rowHeight = 33f, lobbyRowHeight = 34f;
    public const int pageSize = 20;

    public static readonly Color ownRowTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Template? playerTimePrefab;
    public Template? playerPrefab;
    public Template? loadPrefab;
    public GameObject? title;
    public GameObject? scoreboard;
    public GameObject? players;
    public Text? personalBest;
    public Text? countdown;
    public int countDownTime = 15;
    public GameObject? panel;
    public GameObject? singleplayerResult, multiplayerResult;
    /// <summary>
    /// Taken from nextRace by Initialize and cleared by Exit. It survives FinishRace, which is what
    /// lets "Try Again" start the same race without a new entry.
    /// </summary>
    public Race? currentRace;
    public Race? nextRace;
    public Image? startLight;
    public Sprite[] lightSprites = [];
    public GameObject? telemetry;
    /// <summary>
    /// Seconds since startTime, refreshed only while isRaceOn is set. After a finish it holds the
    /// final time until StartRace zeroes it.
    /// </summary>
    public float lapTime;
    public float startTime;
    public Text? telemetryText;
    /// <summary>
    /// Gates both the clock and the finish: while it is false, updateTelemetry leaves lapTime alone
    /// and FinishRace ignores the finish volume.
    /// </summary>
    public bool isRaceOn;
    /// <summary>
    /// Tells UpdateFinishedList whether the local run is over; while it is false, news of another
    /// finisher starts the countdown.
    /// </summary>
    public bool isFinished;
    /// <summary>
    /// True when the local client is at index 0 of the race's players. UpdatePlayerList works it
    /// out again on each refresh, and Exit clears it.
    /// </summary>
    public bool isHost;
    public bool isMultiplayer;
    /// <summary>
    /// True from an accepted entry until Exit. It blocks a second entry and lets a late scoreboard
    /// answer be recognised as stale.
    /// </summary>
    public bool isInitialized;
    /// <summary>
    /// Rows to ask for: reset to 20 on entry and raised by 20 for each "Load More", so two presses
    /// ask for 60.
    /// </summary>
    public int numOfPlayers = pageSize;
    public GameObject? localPlayer;
    public VehicleCamera? vehicleCameraController;
    /// <summary>
    /// Handle of the running StartProcedure, kept so that a restart, a quit or an exit can stop it
    /// between its waits.
    /// </summary>
    public Routine? currentCoroutine;
    /// <summary>
    /// Non-null while the finish countdown runs; StartCountdown relies on this to avoid starting a
    /// second one.
    /// </summary>
    public Routine? countdownCoroutine;
    public Color BEST_LAP_COLOR = new(0.2f, 1f, 0.3f);
    public Color SLOWER_LAP_COLOR = new(1f, 0.35f, 0.3f);
    public NetworkRaceController? networkRaceController;
    public GameObject? startButton;
    public ControlCanvas? controlCanvas;

    /// <summary>The parts of the result panels: personal best and this run's time, and the finishers' list.</summary>
    public Text? singleplayerBest, singleplayerTime, multiplayerBest, multiplayerTime;
    public ScrollRect? finishedList;

    /// <summary>The screen's own quit button, shown while a run is on (the in-world menu has one too).</summary>
    public GameObject? quitRaceButton;

    /// <summary>
    /// Number of the newest scoreboard fetch; an older fetch sees that its own number differs and
    /// gives up.
    /// </summary>
    int _fetchSerial;

    protected override void Awake()
    {
        // An instance already registered stays registered; the vehicle links below are taken over
        // in any case.
        if (Engine.GetInstance<RaceCanvas>() is null) Engine.SetInstance(this);
        // Registered at once: the vehicle may start inside a race's start volume.
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        links.finishRace = onFinishVolume;
        links.setNextRace = onStartVolume;
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<RaceCanvas>() == this) Engine.SetInstance<RaceCanvas>(null);
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        // Clears a link only if it still points at this instance, so a canvas that has since taken
        // it over keeps receiving volumes.
        if (links.finishRace == onFinishVolume) links.finishRace = null;
        if (links.setNextRace == onStartVolume) links.setNextRace = null;
    }

    protected override void Start()
    {
        isMultiplayer = SessionPlayers.isRunning(Engine);
        networkRaceController ??= FindObjectOfType<NetworkRaceController>();
    }

    void onFinishVolume(GameObject volume) => FinishRace();

    void onStartVolume(GameObject volume)
    {
        // The volume may be a child of the race object, so the race is looked up through its
        // parents; a volume without one changes nothing.
        if (volume.GetComponentInParent<Race>() is { } race) setRace(race);
    }

    protected override void Update() => updateTelemetry();

    // ---- entering ----

    public void setRace(Race race) => nextRace = race;

    /// <summary>Enters the race called <paramref name="raceName"/> as the in-world menu's race list does; false when there is none.</summary>
    public bool EnterRace(string raceName)
    {
        Race? race = FindRace(raceName);
        if (race is null) return false;
        // Initialize reads the race from nextRace, so this has to come first. The true returned
        // below means the race was found: Initialize may still refuse the entry, for example for
        // the wrong vehicle type.
        setRace(race);
        Initialize();
        return true;
    }

    /// <summary>The race whose object has that name.</summary>
    public Race? FindRace(string? raceName) =>
        raceName is null ? null : FindObjectsOfType<Race>().Find(r => r.raceName == raceName);

    public void Initialize()
    {
        // A race already entered keeps its place: replacing it would end or time the wrong race later.
        if (isInitialized) return;
        currentRace = nextRace;
        localPlayer = LocalVehicle();
        Vehicle? vehicle = localPlayer.Alive() ? localPlayer.GetComponent<Vehicle>() : null;
        if (vehicle is null) return;
        if (vehicle.vehicleType != VehicleType.CAR)
        {
            Notices.Timed("Race", "Your vehicle is incompatible with this race.", 2f);
            return;
        }
        // A vehicle already marked as racing is refused, so every way out has to clear isRacing,
        // as Exit does.
        if (currentRace is null || isInitialized || vehicle.isRacing) return;

        // Both flags are set before the lobby is opened, because InitMultiplayer may call Exit at
        // once for a started or full race, and Exit is what takes them back.
        isInitialized = true;
        vehicle.isRacing = true;
        SetText(telemetryText, TimeText.zero);
        numOfPlayers = pageSize;
        SetTitle(currentRace.raceName);
        title?.SetActive(true);
        panel?.SetActive(true);
        // Without a stored best the time shown is that of 0 seconds.
        SetText(personalBest, TimeText.toLaptimeFormat(StoredBest(currentRace) ?? 0f));
        enableCanvas();
        if (isMultiplayer) InitMultiplayer();
        else InitSingleplayer();
    }

    public void InitSingleplayer()
    {
        players?.SetActive(false);
        // The lobby writes "Wait for Host" on this same button, so the caption is set again here.
        SetStartCaption("Start");
        scoreboard?.SetActive(true);
        ScrollRect? list = scoreboard?.GetComponent<ScrollRect>();
        list?.ScrollToStart();
        if (currentRace is not null) StartCoroutine(fetchScoreboard(currentRace.raceName, "", numOfPlayers));
    }

    public void InitMultiplayer()
    {
        if (currentRace is null) return;
        // A started race is turned away before the free-slot check. Exit then undoes what
        // Initialize has already shown and flagged.
        if (currentRace.hasStarted)
        {
            Notices.Timed("Race in progress", "Unable to join at this time. Please try again later.", 2f);
            Exit();
            return;
        }
        if (!currentRace.hasFreeSlot)
        {
            Notices.Timed("Race", "This race is full. Please try again later.", 2f);
            Exit();
            return;
        }
        scoreboard?.SetActive(false);
        players?.SetActive(true);
        // No rows are built here: UpdatePlayerList fills the lobby from currentRace.players.
        requestToJoinRace();
    }

    public void LoadMoreList()
    {
        // The next fetch asks for the whole longer list, not just the added page, and ShowRows
        // replaces the old rows with it.
        numOfPlayers += pageSize;
        InitSingleplayer();
    }

    // ---- the scoreboard ----

    /// <summary>
    /// Fetches the best <paramref name="topPlayers"/> rows of the race and fills the list. Only the latest fetch
    /// of the race on screen fills it; an answer that comes later is dropped.
    /// </summary>
    public IEnumerator fetchScoreboard(string raceName, string url, int topPlayers)
    {
        // Taking a new number makes earlier fetches stale. If "Load More" starts fetch 4 while
        // fetch 3 is waiting, fetch 3 finds 3 != 4 when it resumes and ends without touching the
        // list.
        int serial = ++_fetchSerial;
        Task<HttpAnswer> request = Engine.Service<ScoreboardClient>().fetch(raceName, topPlayers);
        yield return new WaitUntil(() => request.IsCompleted);
        // The screen may have been left, or another race entered, during the wait; the answer then
        // belongs to a list no longer on screen.
        if (serial != _fetchSerial || !isInitialized || currentRace?.raceName != raceName) yield break;
        // Reading Result of a faulted or cancelled task would throw, so such a task becomes a
        // failed answer and ends in the network message.
        HttpAnswer answer = request.IsCompletedSuccessfully ? request.Result : new HttpAnswer(false, "");
        PlayerLaptime[]? rows = answer.ok ? ScoreboardClient.parseRows(answer.body) : null;
        ShowRows(rows);
        Engine.Log.Info(rows is null ? $"{raceName}: no board" : $"{raceName}: board of {rows.Length} row{(rows.Length == 1 ? "" : "s")}");
    }

    void ShowRows(PlayerLaptime[]? rows)
    {
        ScrollRect? list = scoreboard?.GetComponent<ScrollRect>();
        if (list?.content is not { } content) return;
        DestroyRows(content.transform);
        // Null and empty differ: null stands for a fetch that gave no usable answer, an empty
        // array for a race without records.
        if (rows is null)
        {
            AddButtonRow(content.transform, "Check your network connection!", null, 0);
            list.SetContentSize(rowHeight);
            return;
        }
        if (rows.Length == 0)
        {
            list.SetContentSize(0f);
            AddButtonRow(content.transform, "No record found!", null, 0);
            return;
        }
        // One extra row height leaves room for "Load More": 20 rows need 21 * 33 = 693 units.
        list.SetContentSize(rows.Length * rowHeight + rowHeight);
        string device = Engine.Device.deviceUniqueIdentifier;
        for (int i = 0; i < rows.Length; i++)
        {
            RaceRow row = AddTimeRow(content.transform, i, i + 1, rows[i].name, rows[i].laptime);
            // The own rows are recognised by device id, not by name, so they stay marked after a
            // change of nickname.
            if (rows[i].deviceId == device && row.background is not null) row.background.color = ownRowTint;
        }
        AddButtonRow(content.transform, "Load More", LoadMoreList, rows.Length);
    }

    /// <summary>Uploads a new personal best; the answer is only logged.</summary>
    public IEnumerator registerLaptime(string deviceId, string playerName, string race, string laptime, string url)
    {
        Task<HttpAnswer> request = Engine.Service<ScoreboardClient>().register(deviceId, playerName, race, laptime);
        yield return new WaitUntil(() => request.IsCompleted);
        if (request.IsCompletedSuccessfully && request.Result.ok) Engine.Log.Info("Uploaded Successfully!");
        else Engine.Log.Error("Failed to upload!");
    }

    // ---- the lobby ----

    public void UpdatePlayerList(string raceName)
    {
        if (currentRace is null || currentRace.raceName != raceName || networkRaceController is null) return;
        ScrollRect? list = players?.GetComponent<ScrollRect>();
        if (list?.content is not { } content) return;
        DestroyRows(content.transform);
        list.SetContentSize(lobbyRowHeight * currentRace.players.Count);
        int n = 0;
        // Walks over a copy of the keys. A player whose vehicle is not found gets no row, and
        // since n only advances for rows added, no gap is left in the list.
        foreach (ulong id in currentRace.players.Keys.ToList())
            if (currentRace.vehicleOf(id) is { } v) AddLobbyRow(content.transform, n++, id, networkRaceController.nameOf(v), "Joined", false);

        isHost = Race.GetIndexByKey(currentRace.players, networkRaceController.localClientId) == 0;
        SetStartCaption(isHost ? "Start" : "Wait for Host");
        // Other clients see just the joined players; the rows with an invite button below are for
        // the host.
        if (!isHost) return;

        List<GameObject> everyone = networkRaceController.playerVehicles();
        // Resized for everyone in the session, or for the joined rows if those are more: 3 joined
        // among 5 vehicles gives 5 * 34 = 170 units.
        list.SetContentSize(lobbyRowHeight * Math.Max(everyone.Count, n));
        foreach (GameObject v in everyone)
        {
            ulong? owner = networkRaceController.ownerOf(v);
            // Skips vehicles without an owner and players already listed above. n keeps counting,
            // so these rows follow the joined ones.
            if (owner is not ulong id || currentRace.players.ContainsKey(id)) continue;
            AddLobbyRow(content.transform, n++, id, networkRaceController.nameOf(v), "", true);
        }
    }

    public void SyncData()
    {
        if (currentRace is not null) UpdatePlayerList(currentRace.raceName);
    }

    public void sendInvitation(ulong clientId)
    {
        if (currentRace is not null) networkRaceController?.requestInvitation(clientId, currentRace.raceName);
    }

    public void requestToJoinRace()
    {
        if (localPlayer.Alive() && localPlayer.GetComponent<Vehicle>() is { } v) v.isRacing = true;
        if (currentRace is not null && networkRaceController is not null)
            networkRaceController.requestToJoinRace(currentRace.raceName, networkRaceController.localClientId);
    }

    public void requestToQuitRace()
    {
        if (localPlayer.Alive() && localPlayer.GetComponent<Vehicle>() is { } v) v.isRacing = false;
        if (currentRace is not null && networkRaceController is not null)
            networkRaceController.requestToQuitRace(currentRace.raceName, networkRaceController.localClientId);
    }

    public void requestToStartRace()
    {
        // For anyone but the host this does nothing, which is why a guest's button can stay active
        // as "Wait for Host". The request carries the ids of all joined players.
        if (!isHost || currentRace is null || networkRaceController is null) return;
        networkRaceController.requestToStartRace([.. currentRace.players.Keys], currentRace.raceName);
    }

    public void requestToFinishRace(float laptime)
    {
        // Set before the request goes out, so a finishers' update that follows it does not start a
        // countdown for a player who is already done.
        isFinished = true;
        if (currentRace is not null && networkRaceController is not null)
            networkRaceController.requestToFinish(networkRaceController.localClientId, networkRaceController.nameOf(localPlayer), currentRace.raceName, laptime);
    }

    // ---- the run ----

    public void StartRace()
    {
        if (currentRace is null || !localPlayer.Alive()) return;
        // From here RaceQuit.Quit leads to this canvas's QuitRace, until FinishRace or Exit clears
        // the target.
        Engine.Service<RaceQuit>().Show(this);
        quitRaceButton?.SetActive(true);
        if (controlCanvas.Alive())
        {
            controlCanvas.dragRace?.SetActive(false);
            controlCanvas.garage?.SetActive(false);
            controlCanvas.race?.SetActive(false);
            controlCanvas.refuel?.SetActive(false);
        }
        Hide();
        lapTime = 0f;
        // Keeps the clock and the finish volume inactive during grid placement and lights, also
        // when a run is restarted.
        isRaceOn = false;
        // An earlier procedure may still be waiting between lights; left alone, it would place the
        // car and start the clock a second time.
        StopCoroutine(currentCoroutine);
        currentCoroutine = StartCoroutine(StartProcedure());
    }

    /// <summary>Grid placement, then three lights a second apart; the clock starts on the third, 6 s in.</summary>
    public IEnumerator StartProcedure()
    {
        // Held in locals so that the steps after each wait work on the race and vehicle the
        // procedure began with.
        Race? race = currentRace;
        GameObject? player = localPlayer;
        if (race is null || !player.Alive()) yield break;
        // InitRace returns false when the grid has no place for the vehicle; the attempt is then
        // given up through Exit.
        if (!race.InitRace(player))
        {
            Notices.Timed("Race", "There is no place left on the grid.", 2f);
            Exit();
            yield break;
        }
        if (player.GetComponent<Vehicle>() is { } v) v.isRacing = true;
        isFinished = false;
        yield return new WaitForSecondsRealtime(3f);
        vehicleCameraController?.ResetCamera();
        yield return new WaitForSecondsRealtime(1f);
        ShowLight(0);
        yield return new WaitForSecondsRealtime(1f);
        ShowLight(1);
        yield return new WaitForSecondsRealtime(1f);
        ShowLight(2);
        telemetry?.SetActive(true);
        race.StartRace();
        // Start time and flag are set in one step without a wait between them, so the first
        // lapTime computed by Update counts from this light.
        startTime = Engine.Time.time;
        isRaceOn = true;
        Engine.Log.Info($"{race.raceName}: green light");
        // The green lamp stays for the first second of the run, with the clock already going.
        yield return new WaitForSecondsRealtime(1f);
        startLight?.gameObject.SetActive(false);
    }

    void ShowLight(int index)
    {
        if (startLight is null) return;
        startLight.gameObject.SetActive(true);
        // With fewer sprites than lights, the previous picture stays.
        if (index < lightSprites.Length) startLight.sprite = lightSprites[index];
    }

    /// <summary>
    /// Starts the clock at once, without the grid placement and lights of StartProcedure.
    /// </summary>
    public void startTelemetry()
    {
        telemetry?.SetActive(true);
        startTime = Engine.Time.time;
        isRaceOn = true;
    }

    public void updateTelemetry()
    {
        if (!isRaceOn) return;
        lapTime = Engine.Time.time - startTime;
        SetText(telemetryText, TimeText.toLaptimeFormat(lapTime));
    }

    public static string toLaptimeFormat(float time) => TimeText.toLaptimeFormat(time);

    /// <summary>The local vehicle crossed the finish: keeps a new best, shows the result and ends the run.</summary>
    public void FinishRace()
    {
        // A crossing within the first 5 seconds is ignored and the run goes on: 4.9 s returns
        // here, 5.0 s counts as a finish.
        if (currentRace is null || !isRaceOn || lapTime < 5.0f) return;
        // The clock stops here so that "Try Again" starts a fresh one.
        isRaceOn = false;
        float? stored = StoredBest(currentRace);
        // With nothing stored, the first finish beats float.MaxValue and becomes the best. The
        // comparison is strict, so equalling the best is not a new one.
        float best = stored ?? float.MaxValue;
        bool newBest = best > lapTime;
        if (newBest)
        {
            Engine.Prefs.WriteFloat(currentRace.raceName, lapTime);
            string nickname = Engine.Prefs.GetString(PreferenceKeys.Nickname, PreferenceKeys.NicknameDefault);
            StartCoroutine(registerLaptime(Engine.Device.deviceUniqueIdentifier, nickname, currentRace.raceName, toLaptimeFormat(lapTime), ""));
        }
        Engine.Log.Info($"{currentRace.raceName}: finished in {toLaptimeFormat(lapTime)}{(newBest ? ", a new best" : "")}");
        // Read again after the write above, so a new best is already the one shown.
        string bestText = toLaptimeFormat(StoredBest(currentRace) ?? 0f);
        Color runColor = newBest ? BEST_LAP_COLOR : SLOWER_LAP_COLOR;
        if (isMultiplayer)
        {
            multiplayerResult?.SetActive(true);
            SetText(multiplayerBest, bestText);
            SetText(multiplayerTime, toLaptimeFormat(lapTime), runColor);
            requestToFinishRace(lapTime);
            // The local player made it in time. A countdown left running would end in Exit and
            // take the player out of the race.
            if (countdownCoroutine is not null)
            {
                StopCoroutine(countdownCoroutine);
                countdownCoroutine = null;
                countdown?.gameObject.SetActive(false);
            }
        }
        else
        {
            singleplayerResult?.SetActive(true);
            SetText(singleplayerBest, bestText);
            SetText(singleplayerTime, toLaptimeFormat(lapTime), runColor);
        }
        Hide();
        // Ends the race but leaves currentRace and isInitialized set, so the result panel's
        // buttons can still restart or exit.
        currentRace.EndRace();
        title?.SetActive(true);
        Engine.Service<RaceQuit>().Clear(this);
        quitRaceButton?.SetActive(false);
    }

    public void UpdateFinishedList(string raceName)
    {
        if (currentRace is null || currentRace.raceName != raceName) return;
        // Another racer has finished while the local run is still open, so the time left to finish
        // starts to run.
        if (!isFinished) StartCountdown();
        if (finishedList?.content is not { } content) return;
        DestroyRows(content.transform);
        // Ordered by the numeric time; the formatted laptime is used only for display.
        List<PlayerLaptime> sorted = [.. currentRace.playersLaptimes.OrderBy(p => p.time)];
        finishedList.SetContentSize(rowHeight * sorted.Count);
        for (int i = 0; i < sorted.Count; i++) AddTimeRow(content.transform, i, i + 1, sorted[i].name, sorted[i].laptime);
    }

    public void StartCountdown()
    {
        if (countdownCoroutine is null) countdownCoroutine = StartCoroutine(processCountdown());
    }

    public IEnumerator processCountdown()
    {
        if (currentRace is not null) Engine.Log.Info($"{currentRace.raceName}: {countDownTime} s left to finish");
        countdown?.gameObject.SetActive(true);
        int left = countDownTime;
        while (left > 0)
        {
            // D2 pads to two digits, so 9 shows as "00:09". With the default of 15 the loop shows
            // 00:15 down to 00:01, one second each.
            SetText(countdown, string.Format(CultureInfo.InvariantCulture, "00:{0:D2}", left));
            yield return new WaitForSecondsRealtime(1f);
            left--;
        }
        SetText(countdown, "00:00");
        countdown?.gameObject.SetActive(false);
        if (currentRace is not null) Engine.Log.Info($"{currentRace.raceName}: out of time");
        isFinished = true;
        // Cleared before Exit, so that a later race can start its own countdown.
        countdownCoroutine = null;
        Exit();
    }

    public void CloseResults()
    {
        singleplayerResult?.SetActive(false);
        multiplayerResult?.SetActive(false);
    }

    public void TryAgain()
    {
        CloseResults();
        StartRace();
    }

    // ---- leaving ----

    public void QuitRace()
    {
        StopCoroutine(currentCoroutine);
        currentCoroutine = null;
        // Exit does not stop the countdown, so it is done here; otherwise it would run on and call
        // Exit again, possibly in the next race.
        if (countdownCoroutine is not null)
        {
            StopCoroutine(countdownCoroutine);
            countdown?.gameObject.SetActive(false);
            countdownCoroutine = null;
        }
        Exit();
    }

    public void Exit()
    {
        // Sent first, because the request needs currentRace, which is cleared further down.
        if (isMultiplayer) requestToQuitRace();
        title?.SetActive(false);
        telemetry?.SetActive(false);
        panel?.SetActive(false);
        Engine.Service<RaceQuit>().Clear(this);
        quitRaceButton?.SetActive(false);
        isRaceOn = false;
        startLight?.gameObject.SetActive(false);
        isHost = false;
        // Allows the next Initialize and makes a scoreboard fetch still under way drop its answer.
        isInitialized = false;
        StopCoroutine(currentCoroutine);
        currentCoroutine = null;
        if (currentRace is not null)
        {
            currentRace.EndRace();
            currentRace = null;
        }
        if (localPlayer.Alive() && localPlayer.GetComponent<Vehicle>() is { } v) v.isRacing = false;
        DestroyScoreboardRows();
        // An open result panel keeps the canvas visible; "Close" hides the panel first and then
        // calls Exit, which gets past this check.
        if (!AnyResultShown) disableCanvas();
    }

    /// <summary>Hides the entry parts (title, panel, running time, light) while the course is driven.</summary>
    public void Hide()
    {
        title?.SetActive(false);
        panel?.SetActive(false);
        telemetry?.SetActive(false);
        startLight?.gameObject.SetActive(false);
        DestroyScoreboardRows();
    }

    public void enableCanvas() => GetComponent<Canvas>()?.SetShown(true);

    public void disableCanvas() => GetComponent<Canvas>()?.SetShown(false);

    bool AnyResultShown => (singleplayerResult?.activeSelf ?? false) || (multiplayerResult?.activeSelf ?? false);

    // ---- helpers ----

    VehicleNotices Notices => Engine.Service<VehicleNotices>();

    GameObject? LocalVehicle()
    {
        // In a session the networked vehicle comes first; otherwise the engine's local player,
        // then the scene manager's current vehicle.
        if (isMultiplayer && networkRaceController?.localVehicle() is { } networked) return networked;
        return Engine.LocalPlayer ?? Engine.GetInstance<SceneManagerCustom>()?.currentVehicle;
    }

    /// <summary>
    /// Null means no best is stored under the race's name, which lets FinishRace tell a first
    /// finish from a slower one.
    /// </summary>
    float? StoredBest(Race race) => Engine.Prefs.HasKey(race.raceName) ? Engine.Prefs.GetFloat(race.raceName) : null;

    void SetTitle(string text)
    {
        // The true asks for inactive children as well: Initialize sets the text before it
        // activates the title.
        if (title?.GetComponentInChildren<Text>(true) is { } t) t.text = text;
    }

    void SetStartCaption(string text)
    {
        if (startButton?.GetComponentInChildren<Text>(true) is { } t) t.text = text;
    }

    static void SetText(Text? text, string value, Color? color = null)
    {
        if (text is null) return;
        text.text = value;
        if (color is Color c) text.color = c;
    }

    void DestroyScoreboardRows()
    {
        if (scoreboard?.GetComponent<ScrollRect>()?.content is { } content) DestroyRows(content.transform);
    }

    static void DestroyRows(Transform content)
    {
        // Runs backwards, because detaching a child shifts the indices of those after it.
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            GameObject row = content.GetChild(i).gameObject;
            // Detached before Destroy, so childCount no longer includes the row when new rows are
            // added.
            row.transform.SetParent(null, false);
            Destroy(row);
        }
    }

    RaceRow AddTimeRow(Transform content, int index, int position, string name, string laptime)
    {
        GameObject go = Row(playerTimePrefab, content, index, rowHeight);
        // A row without a RaceRow gets an empty one, whose null parts are skipped below.
        RaceRow row = go.GetComponent<RaceRow>() ?? go.AddComponent<RaceRow>();
        if (row.position is not null) row.position.text = position.ToString(CultureInfo.InvariantCulture);
        if (row.playerName is not null) row.playerName.text = name;
        if (row.time is not null) row.time.text = laptime;
        return row;
    }

    void AddLobbyRow(Transform content, int index, ulong clientId, string name, string status, bool invite)
    {
        GameObject go = Row(playerPrefab, content, index, lobbyRowHeight);
        // Relies on the child order name, status, invite button; a row with fewer children is left
        // as it is.
        if (go.transform.childCount < 3) return;
        GameObject label = go.transform.GetChild(0).gameObject;
        // The object's name carries the client id to RaceButton, which parses it back when
        // "Invite" is released. Format and child position must match there.
        label.name = clientId.ToString(CultureInfo.InvariantCulture);
        if (label.GetComponent<Text>() is { } n) n.text = name;
        if (go.transform.GetChild(1).gameObject.GetComponent<Text>() is { } s) s.text = status;
        go.transform.GetChild(2).gameObject.SetActive(invite);
    }

    void AddButtonRow(Transform content, string caption, Action? click, int index)
    {
        GameObject go = Row(loadPrefab, content, index, rowHeight);
        if (go.GetComponent<OptionalButton>() is not { } button) return;
        button.setTitle(caption);
        // A null click is passed for the message rows, which only show a caption.
        button.listener = click;
    }

    GameObject Row(Template? template, Transform content, int index, float height)
    {
        GameObject go = template?.Instantiate(Engine, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content, keepLocal: true)
            ?? new GameObject(Engine, "Row");
        if (go.transform.parent != content) go.transform.SetParent(content, false);
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            // Rows stack down from the top of the list (y grows downwards).
            rt.anchorMin = new System.Numerics.Vector2(0f, 0f);
            rt.anchorMax = new System.Numerics.Vector2(1f, 0f);
            rt.pivot = new System.Numerics.Vector2(0.5f, 0f);
            // The anchors span the list's full width, so a width of 0 here means as wide as the
            // list.
            rt.sizeDelta = new System.Numerics.Vector2(0f, height);
            rt.anchoredPosition = new System.Numerics.Vector2(0f, index * height);
        }
        return go;
    }
}

/// <summary>A time row's parts: place, name, time and the background the own row is tinted on.</summary>
public sealed class RaceRow : Component
{
    public Text? position, playerName, time;
    public Image? background;
}
