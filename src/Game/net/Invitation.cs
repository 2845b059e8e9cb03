/*
 * Other code reaches the dialog through the Invitations service, whose show hook Start points at
 * sendInvitation, or through the instance registered with the engine. An accepted request swaps in
 * its texts and action, opens the canvas and sets isActive, which invitationOpen reports to the
 * vehicle side. YES closes the dialog and runs the stored action, while NO just closes it. Build
 * makes the canvas and its buttons, and the buttons find the dialog through the registered
 * instance.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Races;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Net;

/// <summary>
/// The yes/no dialog another screen fills with a title, a text and the action YES runs; new invitations are
/// dropped while the player is in the in-world menu or the garage.
/// </summary>
public sealed class Invitation : Component
{
    public Text? title;
    public Text? message;
    public UiEvent yesActions = new();
    public bool isAvailable = true;
    public bool isActive;

    public static Invitation? getInstance(Engine engine) => engine.GetInstance<Invitation>();

    protected override void Awake()
    {
        // The first dialog to wake keeps the registration; a later one leaves it alone.
        if (Engine.GetInstance<Invitation>() is null) Engine.SetInstance(this);
    }

    protected override void Start()
    {
        Engine.Service<Invitations>().show = sendInvitation;
        Engine.Service<VehicleExtraLinks>().invitationOpen = () => isActive;
    }

    protected override void OnDestroy()
    {
        if (Engine.GetInstance<Invitation>() == this) Engine.SetInstance<Invitation>(null);
        Invitations invitations = Engine.Service<Invitations>();
        // Delegate equality compares target and method, so a hook installed since by another
        // dialog stays in place.
        if (invitations.show == sendInvitation) invitations.show = null;
        Engine.Service<VehicleExtraLinks>().invitationOpen = null;
    }

    public void sendInvitation(string setTitle, string setMessage, Action action)
    {
        if (!isAvailable) return;
        GarageCanvasInGame.getInstance(Engine)?.garageButton?.SetActive(false);
        if (Engine.GetInstance<Shell.SceneManagerCustom>()?.controlsUI is { } cc)
        {
            cc.dragRace?.SetActive(false);
            cc.race?.SetActive(false);
        }
        // Clearing the old listeners first means a second invitation replaces an open one, and YES
        // then runs just the newest action.
        yesActions.RemoveAllListeners();
        showCanvas();
        if (title is not null) title.text = setTitle;
        if (message is not null) message.text = setMessage;
        yesActions.AddListener(action);
    }

    public void yes()
    {
        // Closing comes before the action, so an action that sends a further invitation leaves
        // that one on screen instead of hiding it.
        hideCanvas();
        yesActions.Invoke();
    }

    /// <summary>
    /// The stored action stays attached but cannot run from a hidden dialog; the next
    /// sendInvitation removes it.
    /// </summary>
    public void no() => hideCanvas();

    public void hideCanvas()
    {
        GetComponent<Canvas>()?.SetShown(false);
        isActive = false;
    }

    public void showCanvas()
    {
        GetComponent<Canvas>()?.SetShown(true);
        isActive = true;
    }

    public void Close()
    {
        yesActions.RemoveAllListeners();
        hideCanvas();
    }

    public void setAvailability(bool value) => isAvailable = value;

    public static Invitation Build(Engine engine)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "InvitationCanvas", 60);
        Image panel = GameUi.FramedPanel(canvas.transform, "Panel", new Vector2(0, 60), new Vector2(900, 320), GameUi.TopCentre);
        Text t = GameUi.FittedText(panel.transform, "Title", "", new Vector2(0, 24), new Vector2(800, 60), 46, GameUi.TopCentre, bold: true);
        Text m = GameUi.FittedText(panel.transform, "Message", "", new Vector2(0, 94), new Vector2(820, 90), 34, GameUi.TopCentre, color: GameUi.MutedTextColor);
        GameUi.Button<InvitationButton>(panel.transform, "YES", "YES", new Vector2(-170, -24), new Vector2(280, 96), GameUi.BottomCentre);
        GameUi.Button<InvitationButton>(panel.transform, "NO", "NO", new Vector2(170, -24), new Vector2(280, 96), GameUi.BottomCentre);
        return canvas.gameObject.AddComponent<Invitation>(i =>
        {
            i.title = t;
            i.message = m;
        });
    }
}

/// <summary>The dialog's YES and NO.</summary>
public sealed class InvitationButton : PressableButton
{
    protected override void Act(string buttonName)
    {
        if (Invitation.getInstance(Engine) is not { } dialog) return;
        if (buttonName == "YES") dialog.yes();
        else if (buttonName == "NO") dialog.hideCanvas();
    }
}
