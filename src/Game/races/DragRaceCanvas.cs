/*
 * Runs a drag race on each peer as a chain of requests and broadcasts. Trigger volumes set the
 * side and call JoinRace through VehicleExtraLinks; the local player's claim, finish and quit go
 * out through NetworkDragRaceController, while onJoin, onFinish, onQuit and ResetRace change the
 * lane state. The second claimed lane starts the light coroutine, green starts the clock and
 * FinishRace stops it. Racers and spectators both see lamps and board, but isLocalPlayer decides
 * who gets the clock, the start lights and the result panel.
 */
using System.Collections;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// The drag strip as this peer sees it (lanes, lamps, board) and the local player's drag race screen: claiming
/// a lane, the light sequence, the run, the result with both times, quitting and the host's reset.
/// </summary>
public sealed class DragRaceCanvas : Component, IQuitRace
{
    /// <summary>
    /// Lane tests compare with LEFT alone, so null, NONE or another text is handled as the right
    /// lane. JoinRace therefore has to turn NONE away before it makes a claim.
    /// </summary>
    public const string LEFT = "LEFT", RIGHT = "RIGHT", NONE = "NONE";

    public static readonly Color winnerColor = new(0f, 1f, 0f, 1f), loserColor = new(1f, 0f, 0f, 1f), neutralColor = Color.White;

    public GameObject? leftTrigger, rightTrigger;
    /// <summary>
    /// The vehicles holding the lanes. A finish, quit or reset clears them, so ResetRace no longer
    /// reaches a vehicle that has already finished.
    /// </summary>
    public GameObject? leftPlayer, rightPlayer;
    public WorldText? rightDriver, rightVehicle, rightTime, leftDriver, leftVehicle, leftTime;
    public GameObject? panelResults;
    public GameObject? telemetry;
    public GameObject? dragRaceStatus;
    /// <summary>
    /// Set by JoinRace and kept after the finish, so that CloseResults can still clear the
    /// vehicle's isRacing.
    /// </summary>
    public GameObject? localPlayer;
    public Transform? leftDriverPos, rightDriverPos;
    public Text? rightDriverText, rightVehicleText, rightTimeText, leftDriverText, leftVehicleText, leftTimeText;
    public Text? statusText;
    public Text? telemetryText;
    public Image? startLights;
    /// <summary>
    /// Ordered red, yellow, green, since ShowLight is called with 0, 1 and 2 at those steps.
    /// </summary>
    public Sprite[] dragLights = [];
    public GameObject[] redLights = [], yellowLights = [], greenLights = [];
    public NetworkDragRaceController? networkDragRaceController;
    public VehicleCamera? vehicleCameraController;
    public Transform? reservePosition;
    /// <summary>
    /// Set when the light sequence begins, not at green. While it is true, onQuit and SyncData free
    /// no lane and ShowResult shows nothing.
    /// </summary>
    public bool isRaceOn;
    /// <summary>
    /// Set at green on spectating peers too, which is why Update also asks for isLocalPlayer.
    /// </summary>
    public bool isCounting;
    public bool leftDriverHasFinished, rightDriverHasFinished;
    /// <summary>
    /// In seconds; 0 means the lane has no time yet, and the win tests rely on that.
    /// </summary>
    public float leftDriverTime, rightDriverTime;
    /// <summary>
    /// Claim marks, set through setDriverGlobal and cleared when the lane is freed.
    /// </summary>
    public bool leftDriverSlot, rightDriverSlot;
    public float startTime;
    public float elapsedTime;
    public float timeOutSeconds = 15f;
    /// <summary>
    /// True from the broadcast of this peer's own claim until the result is closed, the race is
    /// quit or reset, or the lane turns out to be lost at red.
    /// </summary>
    public bool isLocalPlayer;
    public string currentSide = NONE;
    public Routine? positionCoroutine, startProcedure, timeOutCoroutine;

    /// <summary>The screen's own quit button, shown while the local player holds a lane (the in-world menu has one too).</summary>
    public GameObject? quitRaceButton;

    /// <summary>The frame the waiting notice sits in, shown and hidden with it.</summary>
    public GameObject? statusPanel;

    protected override void Awake()
    {
        // The first canvas keeps the instance slot, but the links below go to whichever canvas
        // wakes last.
        if (Engine.GetInstance<DragRaceCanvas>() is null) Engine.SetInstance(this);
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        links.finishDragRace = onFinishVolume;
        links.setDragSide = onLaneVolume;
        links.enterDragRace = JoinRace;
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<DragRaceCanvas>() == this) Engine.SetInstance<DragRaceCanvas>(null);
        VehicleExtraLinks links = Engine.Service<VehicleExtraLinks>();
        // Delegates are equal when target and method are, so a link is cleared only while it still
        // points at this canvas and not at one that has taken over.
        if (links.finishDragRace == onFinishVolume) links.finishDragRace = null;
        if (links.setDragSide == onLaneVolume) links.setDragSide = null;
        if (links.enterDragRace == JoinRace) links.enterDragRace = null;
    }

    protected override void Start() => networkDragRaceController ??= FindObjectOfType<NetworkDragRaceController>();

    void onFinishVolume(GameObject volume) => FinishRace();

    void onLaneVolume(string side) => currentSide = side;

    protected override void Update()
    {
        // FinishRace reports elapsedTime as it stood at the last update here; it does not read the
        // clock again.
        if (!isCounting || !isLocalPlayer) return;
        elapsedTime = Engine.Time.time - startTime;
        SetText(telemetryText, ToLaptimeFormat(elapsedTime));
    }

    static bool IsLeft(string? side) => side == LEFT;

    static string Lane(string? side) => IsLeft(side) ? LEFT : RIGHT;

    void ShowQuit(bool shown)
    {
        RaceQuit quit = Engine.Service<RaceQuit>();
        if (shown) quit.Show(this);
        else quit.Clear(this);
        quitRaceButton?.SetActive(shown);
    }

    void ShowStatus(bool shown)
    {
        statusText?.gameObject.SetActive(shown);
        statusPanel?.SetActive(shown);
    }

    /// <summary>
    /// Searches again once the cached controller is gone, for instance after it was destroyed;
    /// callers must still allow for null.
    /// </summary>
    NetworkDragRaceController? Net => networkDragRaceController.Alive() ? networkDragRaceController : networkDragRaceController = FindObjectOfType<NetworkDragRaceController>();

    ulong LocalId => Net?.localClientId ?? 0;

    // ---- claiming a lane (local) ----

    public void JoinRace()
    {
        localPlayer = Net?.localVehicle() ?? Engine.LocalPlayer;
        if (localPlayer?.GetComponent<Vehicle>() is not { } vehicle) return;
        VehicleNotices notices = Engine.Service<VehicleNotices>();
        if (vehicle.vehicleType != VehicleType.CAR)
        {
            notices.Timed("Drag Race", "Your vehicle is incompatible with this race.", 2f);
            return;
        }
        if (currentSide == NONE) return;
        if (!SessionPlayers.isRunning(Engine))
        {
            notices.Timed("Drag Race", "Works only in multiplayer!", 1f);
            return;
        }
        if (vehicle.isRacing)
        {
            notices.Timed("Drag Race", "You are currently in another race!", 2f);
            return;
        }
        ShowQuit(true);
        if (IsLeft(currentSide) ? leftDriverSlot : rightDriverSlot)
        {
            notices.Timed("Drag Race", "This slot is busy!", 1f);
            // Nothing to quit: the lane was not taken.
            ShowQuit(false);
            return;
        }
        // The vehicle is placed at once, without waiting for the claim to be confirmed. If the
        // lane went to somebody else, TakeOrLeaveGrid undoes the placement at red.
        Net?.requestJoin(LocalId, currentSide);
        SetPlayerPosition(localPlayer, currentSide);
        ShowStatus(true);
        vehicle.isRacing = true;
    }

    public void SetPlayerPosition(GameObject player, string side)
    {
        // An earlier placement is stopped first, or two runs would switch isKinematic against each
        // other.
        StopCoroutine(positionCoroutine);
        positionCoroutine = StartCoroutine(ProcessPlayerPosition(player, side));
    }

    /// <summary>Puts the vehicle on the lane's start, lets it settle, then holds it until green.</summary>
    public IEnumerator ProcessPlayerPosition(GameObject player, string side)
    {
        Rigidbody? body = player.GetComponent<Rigidbody>();
        Vehicle? vehicle = player.GetComponent<Vehicle>();
        if (body is not null) body.isKinematic = true;
        if (vehicle is not null) vehicle.isOperative = false;
        if ((IsLeft(side) ? leftDriverPos : rightDriverPos) is { } at) player.transform.SetPositionAndRotation(at.position, at.rotation);
        yield return new WaitForSecondsRealtime(0.5f);
        vehicleCameraController?.ResetCamera();
        // Physics runs for half a second so the vehicle can come to rest, then the body is frozen
        // again. The placement takes 0.5 + 0.5 = 1 s, while green comes 3 s after the start of the
        // lights, so it is over before the release. The vehicle may vanish during the waits, hence
        // the Alive checks.
        if (body.Alive()) body.isKinematic = false;
        yield return new WaitForSecondsRealtime(0.5f);
        if (body.Alive()) body.isKinematic = true;
        // Returned already here, while the kinematic body still holds the car, so green has only
        // the body to release.
        if (vehicle.Alive()) vehicle.isOperative = true;
        positionCoroutine = null;
    }

    // ---- what the broadcasts do (every peer) ----

    public void onJoin(ulong clientId, string? side)
    {
        if (clientId == LocalId) isLocalPlayer = true;
        GameObject? player = Net?.vehicleOf(clientId);
        if (IsLeft(side)) leftPlayer = player;
        else rightPlayer = player;
        string driver = Net?.nameOf(player) ?? "";
        Engine.Log.Info($"Drag race: {driver} claims the {Lane(side)} lane");
        setDriverGlobal(side, driver, VehicleName(player), TimeText.zero, false, false);
        // Looks at the opposite lane, since this one has just been marked. LEFT joining an empty
        // strip finds rightDriverSlot false and waits; RIGHT joining next finds leftDriverSlot
        // true and starts the lights.
        bool otherClaimed = IsLeft(side) ? rightDriverSlot : leftDriverSlot;
        (IsLeft(side) ? leftTrigger : rightTrigger)?.SetActive(false);
        SetSemaphoreObjectColor("red");
        if (otherClaimed) StartRace();
    }

    static string VehicleName(GameObject? vehicle) => vehicle.Alive() ? vehicle.name.Replace("(Clone)", "", StringComparison.Ordinal) : "";

    /// <summary>Starts the light sequence; a start while one runs is ignored.</summary>
    public void StartRace()
    {
        if (startProcedure is { IsRunning: true }) return;
        startProcedure = StartCoroutine(ProcessStartProcedure());
        // The host's reset comes 15 s after green whatever happens to the sequence (its racer may quit during it).
        if (Net is { IsServer: true })
        {
            // Three waits of 1 s come before green, so with the default 15 + 3 = 18 s from here is
            // 15 s after green. Only the server starts this timer, so the peers don't each ask for
            // a reset.
            StopCoroutine(timeOutCoroutine);
            timeOutCoroutine = StartCoroutine(ProcessTimeOut(timeOutSeconds + 3f));
        }
    }

    public IEnumerator ProcessStartProcedure()
    {
        isRaceOn = true;
        Engine.Log.Info("Drag race: lights");
        yield return new WaitForSecondsRealtime(1f);
        SetSemaphoreObjectColor("red");
        if (isLocalPlayer) TakeOrLeaveGrid();
        yield return new WaitForSecondsRealtime(1f);
        SetSemaphoreObjectColor("yellow");
        if (isLocalPlayer) ShowLight(1);
        yield return new WaitForSecondsRealtime(1f);
        SetSemaphoreObjectColor("green");
        if (isLocalPlayer)
        {
            ShowLight(2);
            // Releases the body that ProcessPlayerPosition froze. The clock starts in the same
            // step, so the car cannot roll before its time counts.
            if (localPlayer.Alive() && localPlayer.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
            startTime = Engine.Time.time;
        }
        isCounting = true;
        Engine.Log.Info("Drag race: green");
        yield return new WaitForSecondsRealtime(1f);
        if (isLocalPlayer) startLights?.gameObject.SetActive(false);
        startProcedure = null;
    }

    /// <summary>At red: a racer on the strip gets his light; one who believed he had a lane is moved aside.</summary>
    void TakeOrLeaveGrid()
    {
        // Owner ids are compared, not objects. The null check on mine matters: without a local
        // vehicle and with an empty lane, null == null would pass as holding that lane.
        ulong? mine = localPlayer.Alive() ? Net?.ownerOf(localPlayer) : null;
        ulong? left = leftPlayer.Alive() ? Net?.ownerOf(leftPlayer) : null, right = rightPlayer.Alive() ? Net?.ownerOf(rightPlayer) : null;
        if (mine is not null && (mine == left || mine == right))
        {
            ShowStatus(false);
            ShowLight(0);
            vehicleCameraController?.ResetCamera();
            telemetry?.SetActive(true);
            return;
        }
        if (localPlayer.Alive())
        {
            if (reservePosition is not null) localPlayer.transform.SetPositionAndRotation(reservePosition.position, reservePosition.rotation);
            if (localPlayer.GetComponent<Vehicle>() is { } v)
            {
                v.isRacing = false;
                v.isOperative = true;
            }
            if (localPlayer.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
        }
        // A placement still running would freeze the vehicle again in its last steps.
        StopCoroutine(positionCoroutine);
        ShowQuit(false);
        ShowStatus(false);
        isLocalPlayer = false;
    }

    void ShowLight(int index)
    {
        if (startLights is null) return;
        startLights.gameObject.SetActive(true);
        // With too few sprites the light keeps its previous picture instead of failing on the
        // index.
        if (index < dragLights.Length) startLights.sprite = dragLights[index];
    }

    public void StartTimeOut()
    {
        // Replaces a pending timeout, so this canvas has at most one reset request due, and the
        // wait counts from this call.
        StopCoroutine(timeOutCoroutine);
        timeOutCoroutine = StartCoroutine(ProcessTimeOut(timeOutSeconds));
    }

    public IEnumerator ProcessTimeOut(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        timeOutCoroutine = null;
        Net?.requestToResetRace();
    }

    public void SetSemaphoreObjectColor(string color)
    {
        // Case does not matter, and a name that matches no group turns all the lamps off.
        string c = color.ToLowerInvariant();
        foreach (GameObject g in redLights) g.SetActive(c == "red");
        foreach (GameObject g in yellowLights) g.SetActive(c == "yellow");
        foreach (GameObject g in greenLights) g.SetActive(c == "green");
    }

    public static string ToLaptimeFormat(float time) => TimeText.toLaptimeFormat(time);

    /// <summary>The local racer crossed the finish: stops his clock and reports his time.</summary>
    public void FinishRace()
    {
        // A second crossing after the finish reports nothing more.
        if (!isLocalPlayer || !isCounting) return;
        // Cleared before the report, because the finish comes back as a broadcast and ShowResult
        // shows nothing while isRaceOn is true.
        isRaceOn = false;
        isCounting = false;
        Net?.requestToFinish(LocalId, currentSide, elapsedTime);
        telemetry?.SetActive(false);
    }

    public void onFinish(ulong clientId, string? side, float time)
    {
        GameObject? finisher = Net?.vehicleOf(clientId);
        float other;
        if (IsLeft(side))
        {
            leftDriverHasFinished = true;
            leftDriverTime = time;
            leftPlayer = null;
            other = rightDriverTime;
        }
        else
        {
            rightDriverHasFinished = true;
            rightDriverTime = time;
            rightPlayer = null;
            other = leftDriverTime;
        }
        // A time of 0 is no time, so the first finisher wins for now. With left at 12.5 s, a right
        // lane finishing in 12.9 s gets false, as 12.5 >= 12.9 fails; an equal time wins too.
        bool hasWon = other == 0f || other >= time;
        string driver = Net?.nameOf(finisher) ?? "";
        Engine.Log.Info($"Drag race: {driver} finished the {Lane(side)} lane in {ToLaptimeFormat(time)}");
        // Has to precede ShowResult, which copies the driver and vehicle names from the board.
        setDriverGlobal(side, driver, VehicleName(finisher), ToLaptimeFormat(time), hasWon, true);
        ShowResult();
    }

    public void ShowResult()
    {
        // Reached on each finish. A rival's finish opens nothing while the local player still
        // drives; if the local player finished first, the rival's finish fills the panel again
        // with both times.
        if (!isLocalPlayer || isRaceOn) return;
        ShowQuit(false);
        panelResults?.SetActive(true);
        bool mineLeft = IsLeft(currentSide);
        float own = elapsedTime, other = mineLeft ? rightDriverTime : leftDriverTime;
        bool ownWon = other == 0f || other > own;
        // Times alike to the millisecond shown are a tie, as on the board.
        bool equal = own == other || (other != 0f && ToLaptimeFormat(own) == ToLaptimeFormat(other));
        // Turns the own result into lanes: a right-lane player with 12.9 s against 12.5 s has
        // ownWon false, so leftWins is true and rightWins false. Times of 12.5001 and 12.5004 both
        // read as 12.500, and both lanes get the winner's colour.
        bool leftWins = equal || (mineLeft ? ownWon : !ownWon);
        bool rightWins = equal || (mineLeft ? !ownWon : ownWon);
        UpdateResultUI(leftDriverText, leftDriver?.text ?? "", leftWins);
        UpdateResultUI(leftVehicleText, leftVehicle?.text ?? "", leftWins);
        UpdateResultUI(leftTimeText, ToLaptimeFormat(leftDriverTime), leftWins);
        UpdateResultUI(rightDriverText, rightDriver?.text ?? "", rightWins);
        UpdateResultUI(rightVehicleText, rightVehicle?.text ?? "", rightWins);
        UpdateResultUI(rightTimeText, ToLaptimeFormat(rightDriverTime), rightWins);
        Engine.Log.Info($"Drag race result: LEFT {leftDriverText?.text} {leftTimeText?.text}, RIGHT {rightDriverText?.text} {rightTimeText?.text}");
    }

    public static void UpdateResultUI(Text? uiText, string text, bool isFasterOrEqual)
    {
        if (uiText is null) return;
        uiText.text = text;
        uiText.color = isFasterOrEqual ? winnerColor : loserColor;
    }

    public void CloseResults()
    {
        // Makes the player free to race again: JoinRace refuses a vehicle whose isRacing is set,
        // and with the side at NONE a lane volume must name a side first.
        panelResults?.SetActive(false);
        isLocalPlayer = false;
        currentSide = NONE;
        if (localPlayer.Alive() && localPlayer.GetComponent<Vehicle>() is { } v) v.isRacing = false;
    }

    public void QuitRace()
    {
        if (!isLocalPlayer) return;
        // Stops the lights on this peer alone. isRaceOn is left as it is, so after a quit during
        // the sequence or the run the lane is freed by ResetRace, not by onQuit.
        StopCoroutine(startProcedure);
        startProcedure = null;
        StopCoroutine(positionCoroutine);
        positionCoroutine = null;
        if (localPlayer.Alive())
        {
            if (localPlayer.GetComponent<Rigidbody>() is { } body) body.isKinematic = false;
            if (localPlayer.GetComponent<Vehicle>() is { } v)
            {
                v.isOperative = true;
                v.isRacing = false;
            }
        }
        isLocalPlayer = false;
        telemetry?.SetActive(false);
        startLights?.gameObject.SetActive(false);
        ShowStatus(false);
        ShowQuit(false);
        // Names the lane being left, so currentSide must not be set to NONE before this call.
        Net?.requestQuit(currentSide);
    }

    public void onQuit(string? side)
    {
        // A lane given up during a race stays claimed until ResetRace, so no newcomer can enter a
        // race under way.
        if (isRaceOn) return;
        Engine.Log.Info($"Drag race: the {Lane(side)} lane is free");
        if (IsLeft(side))
        {
            leftTrigger?.SetActive(true);
            leftPlayer = null;
            leftDriverSlot = false;
        }
        else
        {
            rightTrigger?.SetActive(true);
            rightPlayer = null;
            rightDriverSlot = false;
        }
    }

    /// <summary>Frees the strip on every peer, spectators included; an open result panel stays until "Close".</summary>
    public void ResetRace()
    {
        isRaceOn = isCounting = isLocalPlayer = false;
        // Without this, a pending step could still turn the lamps green and set isCounting after
        // the reset.
        StopCoroutine(startProcedure);
        startProcedure = null;
        SetSemaphoreObjectColor("red");
        leftTrigger?.SetActive(true);
        rightTrigger?.SetActive(true);
        startTime = elapsedTime = 0f;
        ShowStatus(false);
        telemetry?.SetActive(false);
        SetText(telemetryText, TimeText.zero);
        leftDriverHasFinished = rightDriverHasFinished = false;
        leftDriverTime = rightDriverTime = 0f;
        leftDriverSlot = rightDriverSlot = false;
        // Must run before the two fields are cleared. A finisher is no longer in them; his
        // isRacing is cleared by CloseResults.
        foreach (GameObject? p in new[] { leftPlayer, rightPlayer })
            if (p.Alive() && p.GetComponent<Vehicle>() is { } v) v.isRacing = false;
        leftPlayer = rightPlayer = null;
        if (currentSide != NONE)
        {
            ShowQuit(false);
            currentSide = NONE;
        }
        Engine.Log.Info("Drag race: the strip is free");
    }

    /// <summary>Frees a claimed lane whose player has left the session (only while no race runs).</summary>
    public void SyncData()
    {
        // While isRaceOn is set, freeing the lanes is left to ResetRace.
        if (isRaceOn) return;
        if (leftDriverSlot && !leftPlayer.Alive())
        {
            leftTrigger?.SetActive(true);
            leftDriverSlot = false;
        }
        if (rightDriverSlot && !rightPlayer.Alive())
        {
            rightTrigger?.SetActive(true);
            rightDriverSlot = false;
        }
    }

    /// <summary>Writes a lane's column of the board and marks the lane claimed.</summary>
    public void setDriverGlobal(string? side, string driverName, string driverVehicle, string lapTime, bool hasWon, bool isRaceOn)
    {
        // The isRaceOn parameter hides the field of that name and only chooses colours: onJoin
        // passes false for neutral text, onFinish true for winner or loser.
        dragRaceStatus?.SetActive(false);
        bool left = IsLeft(side);
        if (left) leftDriverSlot = true;
        else rightDriverSlot = true;
        SetUIElement(left ? leftDriver : rightDriver, driverName, hasWon, isRaceOn);
        SetUIElement(left ? leftVehicle : rightVehicle, driverVehicle, hasWon, isRaceOn);
        SetUIElement(left ? leftTime : rightTime, lapTime, hasWon, isRaceOn);
        // Repaints both lanes, because a second finish with a shorter time also changes the colour
        // the first finisher was given.
        if (isRaceOn) updateResults();
    }

    public static void SetUIElement(WorldText? uiElement, string text, bool hasWon, bool isRaceOn)
    {
        if (uiElement is null) return;
        uiElement.gameObject.SetActive(true);
        uiElement.text = text;
        uiElement.color = isRaceOn ? (hasWon ? winnerColor : loserColor) : neutralColor;
    }

    public static void setUIElementColor(WorldText? uiElement, bool hasWon)
    {
        if (uiElement is not null) uiElement.color = hasWon ? winnerColor : loserColor;
    }

    /// <summary>Colours the board by the two times shown; a lane without a time counts as slowest.</summary>
    public void updateResults()
    {
        // Works from the text shown, not the stored times, so times that read alike tie and both
        // lanes turn to the winner's colour. With left at 12.5 and right at 0, right becomes
        // float.MaxValue, so left wins and right loses.
        float left = laptimeStringToSeconds(leftTime?.text), right = laptimeStringToSeconds(rightTime?.text);
        if (left <= 0f) left = float.MaxValue;
        if (right <= 0f) right = float.MaxValue;
        foreach (WorldText? t in new[] { leftDriver, leftVehicle, leftTime }) setUIElementColor(t, left <= right);
        foreach (WorldText? t in new[] { rightDriver, rightVehicle, rightTime }) setUIElementColor(t, left >= right);
    }

    public static float laptimeStringToSeconds(string? laptime) => TimeText.laptimeStringToSeconds(laptime);

    static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
