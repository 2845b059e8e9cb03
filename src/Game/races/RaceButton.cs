/*
 * Turns pointer events on a race-screen button into calls on RaceCanvas. A press tints the
 * button's Image; a release restores the colour and hands the object's own name to Act, whose
 * switch picks the canvas calls. An invite button also reads its lobby row to learn which client
 * it invites.
 */
using System.Globalization;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Races;

/// <summary>Every button of the race screen: greys while pressed and acts by its object's name on release.</summary>
public sealed class RaceButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color pressedTint = new(0.5f, 0.5f, 0.5f, 1f);

    public RaceCanvas? raceCanvas;
    public Color color = Color.White;

    Image? _image;
    bool _captured;

    protected override void Start()
    {
        raceCanvas ??= GetComponentInParent<RaceCanvas>() ?? FindObjectOfType<RaceCanvas>();
        Capture();
    }

    void Capture()
    {
        if (_captured) return;
        // Set once and not reset: a second capture during a press would take pressedTint for the
        // normal colour.
        _captured = true;
        _image = GetComponent<Image>();
        if (_image is not null) color = _image.color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Capture();
        if (_image is not null) _image.color = pressedTint;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Capture();
        if (_image is not null) _image.color = color;
        Act(name);
    }

    public void Act(string buttonName)
    {
        if (raceCanvas is not { } canvas) return;
        switch (buttonName)
        {
            case "Start":
                // In a session this is only a request, which the canvas sends on for the host
                // alone.
                if (SessionPlayers.isRunning(Engine)) canvas.requestToStartRace();
                else canvas.StartRace();
                break;
            case "Quit":
                canvas.Exit();
                break;
            case "Close":
                // Results close first, because Exit keeps the canvas shown while a result panel is
                // active.
                canvas.CloseResults();
                canvas.Exit();
                break;
            case "Try Again":
                canvas.CloseResults();
                canvas.StartRace();
                break;
            case "QuitRace":
                canvas.QuitRace();
                break;
            case "Invite":
                Invite(canvas);
                break;
        }
    }

    /// <summary>The row's first child is named by the invited client's id; its second shows the status.</summary>
    void Invite(RaceCanvas canvas)
    {
        Transform? row = transform.parent;
        if (row is null || row.childCount < 2) return;
        // NumberStyles.None takes digits only, so names such as "+5" or "Name" fail and nothing is
        // sent.
        if (!ulong.TryParse(row.GetChild(0).gameObject.name, NumberStyles.None, CultureInfo.InvariantCulture, out ulong clientId)) return;
        if (row.GetChild(1).gameObject.GetComponent<Text>() is { } status) status.text = "Invited";
        gameObject.SetActive(false);
        canvas.sendInvitation(clientId);
    }
}
