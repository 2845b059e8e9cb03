using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Net;

/// <summary>One chat line: who sent it and what it says.</summary>
public sealed class Message(string from, string message)
{
    public string from { get; private set; } = from;
    public string message { get; private set; } = message;

    public void setFrom(string value) => from = value;
    public string getFrom() => from;
    public void setMessage(string value) => message = value;
    public string getMessage() => message;
}

/// <summary>
/// The chat of a session: a compose panel that sends a trimmed line, and a display panel that shows every
/// received line (the sender's own too) one after another, three seconds of real time each.
/// </summary>
public sealed class MessageCanvas : Component
{
    /// <summary>Longest line sent; longer ones are cut.</summary>
    public const int MaxLength = 160;

    public const float SecondsPerMessage = 3f;

    public GameObject? transmitter;
    public GameObject? reciever;
    public InputField? input;
    public readonly Queue<Message> messages = new();
    public Routine? messageRoutine;

    /// <summary>Hands a line to the session (the host relays it to everyone); set by the session layer.</summary>
    public Action<string>? send;

    public static MessageCanvas? getInstance(Engine engine) => engine.GetInstance<MessageCanvas>();

    protected override void Awake()
    {
        if (Engine.GetInstance<MessageCanvas>() is null) Engine.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<MessageCanvas>() == this) Engine.SetInstance<MessageCanvas>(null);
    }

    public void enableMessage()
    {
        transmitter?.SetActive(true);
        if (input is not null)
        {
            input.text = "";
            input.ActivateInputField();
        }
    }

    /// <summary>The line as sent: trimmed and cut to <see cref="MaxLength"/>; null when nothing is left.</summary>
    public static string? Clean(string? text)
    {
        string t = (text ?? "").Trim();
        if (t.Length == 0) return null;
        return t.Length > MaxLength ? t[..MaxLength] : t;
    }

    public void sendMessage()
    {
        if (!transmitter.Alive() || !transmitter!.activeSelf) return;
        string? line = Clean(input?.text);
        transmitter.SetActive(false);
        if (input is not null)
        {
            input.SetTextWithoutNotify("");
            input.DeactivateInputField();
        }
        if (line is not null) send?.Invoke(line);
    }

    public void addMessageInQueue(Message message)
    {
        messages.Enqueue(message);
        if (messageRoutine is not { IsRunning: true }) messageRoutine = StartCoroutine(readMessagesInQueue());
    }

    public void showMessage(Message message)
    {
        if (!reciever.Alive()) return;
        reciever!.SetActive(true);
        if (reciever.transform.childCount > 1)
        {
            if (reciever.transform.GetChild(0).gameObject.GetComponent<Text>() is { } from) from.text = message.from;
            if (reciever.transform.GetChild(1).gameObject.GetComponent<Text>() is { } text) text.text = message.message;
        }
    }

    public IEnumerator readMessagesInQueue()
    {
        while (messages.Count > 0)
        {
            showMessage(messages.Dequeue());
            yield return new WaitForSecondsRealtime(SecondsPerMessage);
        }
        reciever?.SetActive(false);
        messageRoutine = null;
    }

    /// <summary>The compose panel bottom centre and the display panel top left, both hidden.</summary>
    public static MessageCanvas Build(Engine engine)
    {
        Canvas canvas = GameUi.Screen(engine, "MessageCanvas", 55);
        Transform root = canvas.transform;
        Image tx = GameUi.FramedPanel(root, "Transmitter", new Vector2(0, -300), new Vector2(1100, 130), GameUi.BottomCentre);
        InputField field = UiFactory.InputField(tx.transform, "Input", "Type a message...", new Vector2(30, 0), new Vector2(760, 84), new Vector2(0, 0.5f));
        GameUi.Button<MessageButton>(tx.transform, "Send", "SEND", new Vector2(-30, 0), new Vector2(240, 84), new Vector2(1, 0.5f));
        tx.gameObject.SetActive(false);
        Image rx = UiFactory.Panel(root, "Reciever", new Vector2(420, 250), new Vector2(760, 140), Vector2.Zero, GameUi.Panel);
        rx.raycastTarget = false;
        // First child the sender, second the text.
        Text from = GameUi.FittedText(rx.transform, "From", "", new Vector2(24, 14), new Vector2(700, 44), 32, Vector2.Zero, TextAnchor.MiddleLeft, GameUi.Accent, bold: true);
        Text text = GameUi.FittedText(rx.transform, "Text", "", new Vector2(24, 60), new Vector2(700, 66), 32, Vector2.Zero, TextAnchor.UpperLeft);
        rx.gameObject.SetActive(false);
        MessageCanvas chat = canvas.gameObject.AddComponent<MessageCanvas>(m =>
        {
            m.transmitter = tx.gameObject;
            m.reciever = rx.gameObject;
            m.input = field;
        });
        // Enter in the line sends it.
        field.onEndEdit.AddListener(_ => chat.sendMessage());
        return chat;
    }
}

/// <summary>The compose panel's send button.</summary>
public sealed class MessageButton : PressableButton
{
    protected override void Act(string buttonName)
    {
        if (buttonName == "Send") MessageCanvas.getInstance(Engine)?.sendMessage();
    }
}
