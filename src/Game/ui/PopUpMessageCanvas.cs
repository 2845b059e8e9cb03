using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Shell;

namespace Motorworld.UI;

/// <summary>
/// The popup: a confirmation with a price whose YES charges the menu's money and runs the purchase, or a
/// simple message that closes itself after a moment of game time.
/// </summary>
public sealed class PopUpMessageCanvas : Component
{
    public const string NotEnoughMoney = "You don't have enough money!";

    public GameObject? yesBtn;
    public GameObject? noBtn;
    public float price;
    public Text? message;
    public UiEvent actionEvent = new();

    /// <summary>The engine's live PopUpMessageCanvas, if one is in the scene.</summary>
    public static PopUpMessageCanvas? getInstance(Engine engine) => engine.GetInstance<PopUpMessageCanvas>();

    /// <summary>True while the popup is shown.</summary>
    public bool isShown => GetComponent<Canvas>()?.isShown ?? false;

    /// <summary>Builds the popup screen, hidden: a dimmed backdrop, a framed panel, the text and the YES and NO buttons.</summary>
    public static PopUpMessageCanvas Create(Engine engine)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "PopUpMessageCanvas", 100);
        Transform root = canvas.transform;
        GameUi.ShadeLayer(root);
        Image panel = GameUi.FramedPanel(root, "Panel", Vector2.Zero, new Vector2(1000, ConfirmHeight), GameUi.Centre);
        Text text = GameUi.FittedText(panel.transform, "Message", "", new Vector2(0, TextAboveButtons), new Vector2(880, 250), 52, GameUi.Centre);
        PopUpMessageButton yes = GameUi.Button<PopUpMessageButton>(panel.transform, "YES", "YES", new Vector2(-200, 150), new Vector2(330, 112), GameUi.Centre);
        PopUpMessageButton no = GameUi.Button<PopUpMessageButton>(panel.transform, "NO", "NO", new Vector2(200, 150), new Vector2(330, 112), GameUi.Centre);
        return canvas.gameObject.AddComponent<PopUpMessageCanvas>(p =>
        {
            p.message = text;
            p.yesBtn = yes.gameObject;
            p.noBtn = no.gameObject;
        });
    }

    protected override void Awake()
    {
        if (Engine.GetInstance<PopUpMessageCanvas>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<PopUpMessageCanvas>() == this) Engine.SetInstance<PopUpMessageCanvas>(null);
    }

    /// <summary>A confirmation: shows YES and NO with <paramref name="msg"/>; the caller adds its purchase to <see cref="actionEvent"/>.</summary>
    public void activatePopUpMessage(string msg, float setPrice)
    {
        StopAllCoroutines();
        actionEvent.RemoveAllListeners();
        SetButtons(true);
        if (message is not null) message.text = msg;
        price = setPrice;
        Show(true);
    }

    public void activatePopUpMessage(string msg, float setPrice, Action action)
    {
        activatePopUpMessage(msg, setPrice);
        actionEvent.AddListener(action);
    }

    /// <summary>A message without buttons that closes after 1.5 seconds of game time.</summary>
    public void activateSimpleMessage(string msg) => activateSimpleMessage(msg, 1.5f);

    public void activateSimpleMessage(string msg, float timer)
    {
        StopAllCoroutines();
        actionEvent.RemoveAllListeners();
        Show(true);
        SetButtons(false);
        if (message is not null) message.text = msg;
        StartCoroutine(CloseAfter(timer));
    }

    /// <summary>Charges the price when the money covers it (equal is enough) and runs the purchase; otherwise says so and stays open.</summary>
    public void OnYes()
    {
        Save? save = Save.getInstance(Engine);
        float money = getCurrentMoneyAmount();
        if (save is not null && money >= price)
        {
            save.money = money - price;
            deactivatePopUpMessage();
            actionEvent.Invoke();
            actionEvent.RemoveAllListeners();
            return;
        }
        if (message is not null) message.text = NotEnoughMoney;
    }

    public void OnNo()
    {
        deactivatePopUpMessage();
        actionEvent.RemoveAllListeners();
    }

    /// <summary>Hides the popup; the callback list stays.</summary>
    public void deactivatePopUpMessage() => Show(false);

    /// <summary>The menu save manager's money; 0 where there is none.</summary>
    public float getCurrentMoneyAmount() => Save.getInstance(Engine)?.money ?? 0f;

    IEnumerator CloseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        deactivatePopUpMessage();
    }

    /// <summary>Height of the panel with the YES and NO buttons and without them (a simple message, centred in it).</summary>
    public const float ConfirmHeight = 480f, MessageHeight = 300f;

    /// <summary>Offset of the text from the panel's centre above the buttons.</summary>
    const float TextAboveButtons = -70f;

    void SetButtons(bool shown)
    {
        yesBtn?.SetActive(shown);
        noBtn?.SetActive(shown);
        if (message?.GetComponent<RectTransform>() is not { } text) return;
        text.anchoredPosition = text.anchoredPosition with { Y = shown ? TextAboveButtons : 0f };
        // The framed panel: a frame 8 units larger than its inner panel.
        if (text.transform.parent?.gameObject is not { } frame) return;
        float height = shown ? ConfirmHeight : MessageHeight;
        if (frame.GetComponent<RectTransform>() is { } outer) outer.sizeDelta = outer.sizeDelta with { Y = height + 8f };
        if (frame.transform.Find("Inner")?.gameObject.GetComponent<RectTransform>() is { } inner) inner.sizeDelta = inner.sizeDelta with { Y = height };
    }

    void Show(bool shown) => GetComponent<Canvas>()?.SetShown(shown);
}
