using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.UI;

/// <summary>
/// The banner: a titled message that closes after a time in real seconds, or a notice that waits for OK
/// and then runs its callbacks; also flashes the hit marker.
/// </summary>
public sealed class Notification : Component
{
    public Text? title;
    public Text? message;
    public Canvas? canvas;
    public GameObject? okBtn;
    public UiEvent actionEvent = new();
    public Image? hitMark;
    /// <summary>The banner's frame; it catches the pointer only while a notice waits for OK.</summary>
    public Image? frame;
    public Routine? hitCoroutine;

    /// <summary>The engine's live Notification, if one is in the scene.</summary>
    public static Notification? getInstance(Engine engine) => engine.GetInstance<Notification>();

    /// <summary>Where a world's banner starts: below the money read-out, the key-hint chip and the MENU, MAP and CHAT buttons.</summary>
    public const float WorldTop = 240f;

    /// <summary>True while the banner is shown.</summary>
    public bool isShown => Banner?.isShown ?? false;

    bool OkShowing => okBtn.Alive() && okBtn.activeSelf;

    Canvas? Banner => canvas.Alive() ? canvas : GetComponent<Canvas>();

    /// <summary>
    /// Builds the banner screen, hidden: a framed strip at the top with title, text and the OK button, and
    /// the hit marker on a screen of its own so that it shows while the banner is hidden.
    /// </summary>
    public static Notification Create(Engine engine) => Create(engine, 36f);

    /// <summary>The banner <paramref name="top"/> units below the top edge (the world's sits below the driving screen's top row).</summary>
    public static Notification Create(Engine engine, float top)
    {
        Canvas marks = GameUi.Screen(engine, "HitMarkCanvas", 95);
        Image hit = UiFactory.Image(marks.transform, "HitMark", Vector2.Zero, new Vector2(150, 150), UiTheme.Ring, GameUi.Accent, GameUi.Centre);
        hit.raycastTarget = false;
        hit.enabled = false;

        Canvas canvas = GameUi.HiddenScreen(engine, "Notification", 90);
        Image banner = GameUi.FramedPanel(canvas.transform, "Banner", new Vector2(0, top), new Vector2(1240, 200), GameUi.TopCentre);
        Image stripe = UiFactory.Image(banner.transform, "Stripe", new Vector2(4, 0), new Vector2(14, 200), UiTheme.RoundedSmall, GameUi.Accent, new Vector2(0, 0.5f));
        stripe.raycastTarget = false;
        Text titleText = GameUi.FittedText(banner.transform, "Title", "", new Vector2(52, 24), new Vector2(900, 64), 46, Vector2.Zero,
            TextAnchor.MiddleLeft, GameUi.TextColor, bold: true);
        Text body = GameUi.FittedText(banner.transform, "Message", "", new Vector2(52, 92), new Vector2(900, 92), 34, Vector2.Zero,
            TextAnchor.UpperLeft, GameUi.MutedTextColor);
        NotificationButton ok = GameUi.Button<NotificationButton>(banner.transform, "OK", "OK", new Vector2(-40, 0), new Vector2(210, 110), new Vector2(1, 0.5f));
        ok.gameObject.SetActive(false);
        return canvas.gameObject.AddComponent<Notification>(n =>
        {
            n.title = titleText;
            n.message = body;
            n.okBtn = ok.gameObject;
            n.hitMark = hit;
            n.frame = banner;
        });
    }

    protected override void Awake()
    {
        if (Engine.GetInstance<Notification>() is null) Engine.SetInstance(this);
    }

    protected override void Start() => canvas = GetComponent<Canvas>();

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<Notification>() == this) Engine.SetInstance<Notification>(null);
        if (hitMark.Alive() && hitMark.canvas is { } marks && marks.gameObject != gameObject) Destroy(marks.gameObject);
    }

    /// <summary>
    /// Shows the banner for <paramref name="time"/> real seconds; ignored while a notice waits for OK.
    /// Earlier closings are not cancelled, so the earliest one hides the banner.
    /// </summary>
    public void sendNotification(string setTitle, string setMessage, float time)
    {
        if (OkShowing) return;
        // A timed banner lets clicks through to the buttons under it.
        if (frame.Alive()) frame!.raycastTarget = false;
        Show(true);
        SetTexts(setTitle, setMessage);
        StartCoroutine(CloseAfter(time));
    }

    /// <summary>A notice that stays until OK, which runs <paramref name="action"/>.</summary>
    public void sendNotification(string setTitle, string setMessage, Action action)
    {
        okBtn?.SetActive(true);
        if (frame.Alive()) frame!.raycastTarget = true;
        Show(true);
        SetTexts(setTitle, setMessage);
        actionEvent.AddListener(action);
    }

    public void ok()
    {
        actionEvent.Invoke();
        closeNotification();
    }

    public void closeNotification()
    {
        Show(false);
        okBtn?.SetActive(false);
        actionEvent.RemoveAllListeners();
    }

    /// <summary>Flashes the hit marker for one real second; hits during the flash add nothing.</summary>
    public void notifyHit()
    {
        if (hitCoroutine is { IsRunning: true }) return;
        hitCoroutine = StartCoroutine(FlashHit());
    }

    IEnumerator FlashHit()
    {
        if (hitMark.Alive()) hitMark.enabled = true;
        yield return new WaitForSecondsRealtime(1f);
        if (hitMark.Alive()) hitMark.enabled = false;
        hitCoroutine = null;
    }

    IEnumerator CloseAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (!OkShowing) Show(false);
    }

    void SetTexts(string setTitle, string setMessage)
    {
        if (title is not null) title.text = setTitle;
        if (message is not null) message.text = setMessage;
    }

    void Show(bool shown) => Banner?.SetShown(shown);
}
