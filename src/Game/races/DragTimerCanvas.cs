/*
 * Times a standing-start run of the local vehicle and shows the results. A run passes through
 * three states: idle, armed by startReset (readyToStart) and running (timerState), which
 * startTimer enters from the vehicle's gasEvent. While running, Update feeds the clock and speed
 * to updateReadings, which advances the three windows and the top speed. Only resetTimer ends a
 * run, through the button or on closing; finishing all three windows does not. DragTimerButton
 * turns presses into these calls.
 */
using System.Globalization;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Vehicles;

namespace Motorworld.Races;

/// <summary>
/// The acceleration timer: armed at a standstill, it starts by itself when the vehicle rolls off under throttle
/// and times the run, the three speed windows and the top speed.
/// </summary>
public sealed class DragTimerCanvas : Component
{
    /// <summary>Opens and closes the timer from the driving screen.</summary>
    public const Key toggleKey = Key.Backslash;

    /// <summary>Ends of the three windows in metres per second, just under 100, 200 and 300 km/h, in either unit.</summary>
    public static readonly double[] thresholds = [27.77, 55.55, 83.33];

    public Text? firstTime, secondTime, thirdTime;
    public Text? firstResult, secondResult, thirdResult;
    public Text? vMaxResult;
    public Text? timer;
    public Text? title;
    public double timerValue, timerStartTime;
    public double firstTimerValue, secondTimerValue, thirdTimerValue;
    /// <summary>
    /// Zero means "not started yet" for these and for timerStartTime: the first reading replaces it
    /// with the current time, so a reset must put them back to zero.
    /// </summary>
    public double firstTimerStartTime, secondTimerStartTime, thirdTimerStartTime;
    public bool firstTimer, secondTimer, thirdTimer;
    public GameObject? StartResetButton;
    public GameObject? mainCanvas;
    public bool readyToStart;
    public bool timerState;
    public int units;
    public Vehicle? vehicle;
    public float maxSpeed;

    bool Shown => GetComponent<Canvas>()?.isShown ?? false;

    protected override void Awake()
    {
        // The first timer registers itself as the engine's instance; a later one leaves that
        // registration alone.
        if (Engine.GetInstance<DragTimerCanvas>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        // Clears the registration only if it is this object's own, so destroying a second timer
        // does not unregister the first.
        if (Engine.GetInstance<DragTimerCanvas>() == this) Engine.SetInstance<DragTimerCanvas>(null);
    }

    /// <summary>Opens the timer on the local vehicle (the in-world menu's entry and the driving screen's key).</summary>
    public void activateDragTimer()
    {
        vehicle = Engine.LocalPlayer?.GetComponent<Vehicle>();
        if (vehicle is not null)
        {
            // Removing before adding keeps a single subscription when the timer is opened again on
            // the same vehicle; otherwise startTimer would run several times per gas event.
            vehicle.gasEvent.Remove(startTimer);
            vehicle.gasEvent.Add(startTimer);
        }
        // Must be read before resetTimer, which picks the window captions by unit. A changed
        // preference therefore shows up the next time the timer is opened.
        units = Engine.Prefs.GetInt(PreferenceKeys.Units, PreferenceKeys.UnitsDefault);
        GetComponent<Canvas>()?.SetShown(true);
        mainCanvas?.GetComponent<Canvas>()?.SetShown(true);
        resetTimer();
        // resetTimer leaves the running time on display, so opening clears it here; after a reset
        // by button the last time stays readable until the next start.
        SetText(timer, TimeText.zero);
    }

    public void deactivateDragTimer()
    {
        GetComponent<Canvas>()?.SetShown(false);
        resetTimer();
    }

    public void cancel() => deactivateDragTimer();

    public void resetTimer()
    {
        SetButton("START");
        bool kmh = units == 0;
        SetText(firstTime, kmh ? "0 km/h - 100 km/h" : "0 mph - 60 mph");
        SetText(secondTime, kmh ? "0 km/h - 200 km/h" : "0 mph - 120 mph");
        SetText(thirdTime, kmh ? "0 km/h - 300 km/h" : "0 mph - 186 mph");
        SetText(firstResult, "Waiting");
        SetText(secondResult, "Waiting");
        SetText(thirdResult, "Waiting");
        SetText(vMaxResult, "Waiting");
        SetText(title, "Drag Timer");
        // Clearing readyToStart as well as timerState means a gas event arriving after a reset or
        // close cannot start the clock.
        readyToStart = timerState = firstTimer = secondTimer = thirdTimer = false;
        maxSpeed = 0f;
        timerValue = timerStartTime = 0;
        firstTimerValue = secondTimerValue = thirdTimerValue = 0;
        firstTimerStartTime = secondTimerStartTime = thirdTimerStartTime = 0;
    }

    public void startReset()
    {
        // During a run the button only resets; arming takes a second press, made at a standstill.
        if (timerState)
        {
            resetTimer();
            return;
        }
        // A missing vehicle counts as speed 0 and so passes this test.
        if ((vehicle?.speed ?? 0) != 0)
        {
            SetText(title, "STOP");
            return;
        }
        SetText(title, "GO");
        SetButton("READY");
        readyToStart = true;
    }

    /// <summary>Called every frame the throttle is held: starts the clock when the vehicle rolls off an armed standstill.</summary>
    public void startTimer()
    {
        if (timerState) return;
        int shown = vehicle?.speed ?? 0;
        // Only a displayed speed of 2, 3 or 4 counts as rolling off: 1 is still too slow, and 5 is
        // too fast for a standing start. Failing here leaves readyToStart set, so an armed timer
        // can still start on a later call.
        if (shown < 2 || shown > 4)
        {
            SetText(title, "STOP");
            return;
        }
        if (!readyToStart) return;
        SetButton("RESET");
        SetText(timer, TimeText.zero);
        timerState = true;
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(toggleKey)) toggle();
        // Runs after the key check, so a run closed in this frame gets no further reading. The
        // absolute value lets a run in reverse count like one going forward.
        if (timerState) updateReadings(Engine.Time.timeAsDouble, MathF.Abs(vehicle?.vehicleController.speed ?? 0f));
    }

    void toggle()
    {
        // Closing needs no player, but opening does, since the timer attaches to the local
        // player's vehicle.
        if (Shown) deactivateDragTimer();
        else if (Engine.LocalPlayer is not null) activateDragTimer();
    }

    /// <summary>The readings at time <paramref name="now"/> with the vehicle at <paramref name="speed"/> metres per second.</summary>
    public void updateReadings(double now, float speed)
    {
        // The clock starts at the first reading, not at the gas event: readings at 12.0 and 15.5
        // give 0 and then 3.5 seconds.
        if (timerStartTime == 0) timerStartTime = now;
        timerValue = now - timerStartTime;
        SetText(timer, TimeText.FormatLapTime(timerValue));
        Window(ref firstTimer, ref firstTimerStartTime, ref firstTimerValue, firstResult, thresholds[0], now, speed);
        Window(ref secondTimer, ref secondTimerStartTime, ref secondTimerValue, secondResult, thresholds[1], now, speed);
        Window(ref thirdTimer, ref thirdTimerStartTime, ref thirdTimerValue, thirdResult, thresholds[2], now, speed);
        maxSpeed = MathF.Max(maxSpeed, speed);
        // The maximum is kept in metres per second and converted only for display, with the
        // fraction cut off: 50 m/s in mph is 111.85 and shows as 111.
        int top = units == 0 ? (int)(maxSpeed * 3.6f) : (int)(maxSpeed * 2.237f);
        SetText(vMaxResult, top.ToString(CultureInfo.InvariantCulture) + (units == 0 ? "km/h" : "mph"));
    }

    /// <summary>
    /// Advances one window, measured from the run's first slow reading and not from the end of the
    /// previous window. The crossing frame does not update the value, so the result is the last
    /// time at or below the threshold: started at 10.00, with 27.7 m/s at 14.98 and 27.8 at 15.00,
    /// the first window shows "4.98s". Once done, braking below the threshold cannot reopen it.
    /// </summary>
    static void Window(ref bool done, ref double start, ref double value, Text? result, double threshold, double now, float speed)
    {
        if (done) return;
        if (speed <= threshold)
        {
            if (start == 0) start = now;
            value = now - start;
            return;
        }
        if (result is not null) result.text = value.ToString("0.00", CultureInfo.InvariantCulture) + "s";
        done = true;
    }

    void SetButton(string caption)
    {
        // Changes the label inside the button, not the object's name, which DragTimerButton.Act
        // depends on.
        if (StartResetButton?.GetComponentInChildren<Text>(true) is { } t) t.text = caption;
    }

    static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}

/// <summary>The timer's two buttons: red while pressed, then "Start/Reset" or "Cancel" by the object's name.</summary>
public sealed class DragTimerButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public DragTimerCanvas? dragTimer;
    public Image? backgroundImg;
    public Text? text;
    public Color color = Color.White, textColor = Color.White;
    public Color colorDown = new(0.8078431f, 0.1254902f, 0.1607843f, 1f);
    public Color textColorDown = Color.White;

    protected override void Start()
    {
        dragTimer ??= GetComponentInParent<DragTimerCanvas>() ?? FindObjectOfType<DragTimerCanvas>();
        backgroundImg = GetComponent<Image>();
        text = GetComponentInChildren<Text>(true);
        if (backgroundImg is not null) color = backgroundImg.color;
        if (text is not null) textColor = text.color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (backgroundImg is not null) backgroundImg.color = colorDown;
        if (text is not null) text.color = textColorDown;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (backgroundImg is not null) backgroundImg.color = color;
        if (text is not null) text.color = textColor;
        Act(name);
    }

    /// <summary>
    /// Matches the object's name, not its visible caption, because the caption changes between
    /// START, READY and RESET. Other names do nothing.
    /// </summary>
    public void Act(string buttonName)
    {
        if (dragTimer is null) return;
        if (buttonName == "Start/Reset") dragTimer.startReset();
        else if (buttonName == "Cancel") dragTimer.deactivateDragTimer();
    }
}
