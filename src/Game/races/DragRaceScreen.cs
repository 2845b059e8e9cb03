/*
 * Assembles the drag race user interface in code and hands each piece to a DragRaceCanvas, which
 * runs the race with them. Build creates the overlay first: status notice, telemetry, quit button,
 * start light and a result table made by Row. It then adds the canvas component and, in that
 * component's setup callback, wires in the overlay, the camera and the strip's triggers,
 * positions, lights and world boards. DragRaceButton works the other way round: it looks up the
 * canvas when it starts and calls it when the pointer is released.
 */
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.Scenes.World;
using Motorworld.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Races;

/// <summary>Builds the drag race screen (waiting notice, start light, running time, result panel) over the world's drag strip.</summary>
public static class DragRaceScreen
{
    public const string waitingText = "Waiting for an opponent...";

    /// <summary>
    /// Without a strip the canvas still gets its whole overlay and the camera, but its triggers,
    /// positions, lights and boards stay unset, so code using those must allow for null.
    /// </summary>
    public static DragRaceCanvas Build(Engine engine, DragStrip? strip, VehicleCamera? camera)
    {
        Canvas canvas = GameUi.Screen(engine, "DragRaceCanvas", 41);
        Transform root = canvas.transform;

        Image status = GameUi.FramedPanel(root, "Status", new Vector2(0, RaceScreen.UnderTime), new Vector2(700, 90), GameUi.TopCentre);
        Text statusText = GameUi.FittedText(status.transform, "Text", waitingText, Vector2.Zero, new Vector2(660, 70), 40, GameUi.Centre, bold: true);
        // Text and panel are switched off separately and handed over separately, so the notice is
        // visible only once both are active; enabling the panel alone shows an empty frame.
        statusText.gameObject.SetActive(false);
        status.gameObject.SetActive(false);

        (GameObject telemetry, Text running) = RaceScreen.Telemetry(root);
        DragRaceButton quitRace = RaceScreen.QuitButton<DragRaceButton>(root);
        (Image light, Sprite[] lights) = RaceScreen.StartLight(root, "StartLights");

        // Between the driving screen's gear buttons on the right and its dashboard below.
        Image panel = GameUi.FramedPanel(root, "PanelResults", new Vector2(0, -45), new Vector2(900, 470), GameUi.Centre);
        Transform p = panel.transform;
        GameUi.FittedText(p, "Heading", "DRAG RACE", new Vector2(0, 26), new Vector2(820, 70), 52, GameUi.TopCentre, bold: true);
        Row(p, "Header", 120, "LANE", "DRIVER", "VEHICLE", "TIME", GameUi.MutedTextColor, 28);
        (Text leftDriver, Text leftVehicle, Text leftTime) = Row(p, "Left", 180, DragRaceCanvas.LEFT, "", "", TimeText.zero, GameUi.TextColor, 38);
        (Text rightDriver, Text rightVehicle, Text rightTime) = Row(p, "Right", 250, DragRaceCanvas.RIGHT, "", "", TimeText.zero, GameUi.TextColor, 38);
        // The object name "Close" is what DragRaceButton.OnPointerUp compares, so renaming the
        // object disconnects the button, while changing the caption does not.
        GameUi.Button<DragRaceButton>(p, "Close", "Close", new Vector2(0, -30), new Vector2(380, 96), GameUi.BottomCentre);
        panel.gameObject.SetActive(false);

        // Turns a strip object into a board, reusing a WorldText already on it so that a second
        // one is not stacked on the same object. A missing object yields null, which leaves that
        // canvas field empty.
        WorldText? Board(GameObject? at, string text)
        {
            if (at is null) return null;
            WorldText t = at.GetComponent<WorldText>() ?? at.AddComponent<WorldText>();
            t.text = text;
            t.characterSize = 0.9f;
            t.faceCamera = false;
            return t;
        }

        return canvas.gameObject.AddComponent<DragRaceCanvas>(d =>
        {
            d.statusText = statusText;
            d.statusPanel = status.gameObject;
            d.telemetry = telemetry;
            d.telemetryText = running;
            d.startLights = light;
            d.dragLights = lights;
            d.panelResults = panel.gameObject;
            d.leftDriverText = leftDriver;
            d.leftVehicleText = leftVehicle;
            d.leftTimeText = leftTime;
            d.rightDriverText = rightDriver;
            d.rightVehicleText = rightVehicle;
            d.rightTimeText = rightTime;
            d.vehicleCameraController = camera;
            d.quitRaceButton = quitRace.gameObject;
            // Everything above this line belongs to the overlay and must be set even when there is
            // no strip; everything below reads the strip.
            if (strip is null) return;
            d.leftTrigger = strip.leftTrigger;
            d.rightTrigger = strip.rightTrigger;
            d.leftDriverPos = strip.leftDriverPos;
            d.rightDriverPos = strip.rightDriverPos;
            d.reservePosition = strip.reservePosition;
            d.redLights = strip.redLights;
            d.yellowLights = strip.yellowLights;
            d.greenLights = strip.greenLights;
            d.leftDriver = Board(strip.leftDriver, "");
            d.leftVehicle = Board(strip.leftVehicle, "");
            d.leftTime = Board(strip.leftTime, "");
            d.rightDriver = Board(strip.rightDriver, "");
            d.rightVehicle = Board(strip.rightVehicle, "");
            d.rightTime = Board(strip.rightTime, "");
            Board(strip.dragRaceStatus, "DRAG RACE");
            // Unlike the six lane boards, the canvas receives the status object itself, not its
            // WorldText.
            d.dragRaceStatus = strip.dragRaceStatus;
        });
    }

    /// <summary>
    /// Lays out one table line and returns the three cells that change per race; the lane cell is
    /// fixed, so it is not returned. The columns share the 840 width: 0 to 120, 135 to 385, 400 to
    /// 620 and 630 to 840. Widening one means moving its neighbours.
    /// </summary>
    static (Text driver, Text vehicle, Text time) Row(Transform panel, string name, float y, string lane, string driver, string vehicle, string time, Color color, float size)
    {
        GameObject row = UiFactory.Rect(panel, name, new Vector2(0, y), new Vector2(840, 60), GameUi.TopCentre);
        Text Cell(string cell, string text, float x, float width, TextAnchor align)
        {
            Text t = UiFactory.Text(row.transform, cell, text, new Vector2(x, 0), new Vector2(width, 56), size, align, new Vector2(0, 0.5f), color);
            t.wrap = false;
            // With wrapping off, a long driver or vehicle name has to shrink to fit its column
            // instead of spilling onto a second line.
            t.bestFit = true;
            return t;
        }
        Cell("Lane", lane, 0, 120, TextAnchor.MiddleLeft).bold = true;
        return (Cell("Driver", driver, 135, 250, TextAnchor.MiddleLeft), Cell("Vehicle", vehicle, 400, 220, TextAnchor.MiddleLeft), Cell("Time", time, 630, 210, TextAnchor.MiddleRight));
    }
}

/// <summary>The drag race screen's buttons: grey while pressed; "Close" closes the result, "QuitRace" leaves the lane.</summary>
public sealed class DragRaceButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public DragRaceCanvas? dragRaceCanvas;
    public Color color = Color.White;

    Image? _image;

    protected override void Start()
    {
        // Build creates the buttons before the canvas component exists, so the link is made here.
        // A canvas assigned beforehand is kept; otherwise a parent is preferred over a scene-wide
        // search.
        dragRaceCanvas ??= GetComponentInParent<DragRaceCanvas>() ?? FindObjectOfType<DragRaceCanvas>();
        _image = GetComponent<Image>();
        // Remembers the untinted colour so that OnPointerUp can restore it after the pressed tint.
        if (_image is not null) color = _image.color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_image is not null) _image.color = RaceButton.pressedTint;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_image is not null) _image.color = color;
        if (name == "Close") dragRaceCanvas?.CloseResults();
        else if (name == "QuitRace") dragRaceCanvas?.QuitRace();
    }
}
