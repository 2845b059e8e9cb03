/*
 * Lays out the acceleration timer's panel on a hidden canvas and wires its texts and start button
 * into a new DragTimerCanvas. The canvas stays hidden until activateDragTimer shows it, and that
 * call also fills in the captions left blank here.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.UI;

namespace Motorworld.Races;

/// <summary>Builds the acceleration timer's panel: title, running time, three speed windows, top speed and two buttons.</summary>
public static class DragTimerScreen
{
    public static DragTimerCanvas Build(Engine engine, GameObject? mainCanvas)
    {
        Canvas canvas = GameUi.HiddenScreen(engine, "DragTimerCanvas", 35);
        Image panel = GameUi.FramedPanel(canvas.transform, "Panel", new Vector2(40, 250), new Vector2(560, 540), Vector2.Zero);
        Transform p = panel.transform;
        Text title = GameUi.FittedText(p, "Title", "Drag Timer", new Vector2(0, 24), new Vector2(500, 64), 46, GameUi.TopCentre, bold: true);
        Text timer = GameUi.FittedText(p, "Timer", TimeText.zero, new Vector2(0, 96), new Vector2(500, 84), 68, GameUi.TopCentre, bold: true);

        // A label of 300, a value of 200 and a margin of 30 on each side use up the panel's width
        // of 560, so widening one column means narrowing the other.
        Text Label(string name, float y) => GameUi.FittedText(p, name, "", new Vector2(30, y), new Vector2(300, 50), 28, Vector2.Zero, TextAnchor.MiddleLeft, GameUi.MutedTextColor);
        Text Value(string name, float y) => GameUi.FittedText(p, name, "Waiting", new Vector2(-30, y), new Vector2(200, 50), 32, new Vector2(1, 0), TextAnchor.MiddleRight, bold: true);

        // Rows are 56 apart and 50 high, leaving a gap of 6; each label shares its y with its
        // value, so move them in pairs.
        Text first = Label("FirstTime", 200), second = Label("SecondTime", 256), third = Label("ThirdTime", 312);
        Text firstResult = Value("FirstResult", 200), secondResult = Value("SecondResult", 256), thirdResult = Value("ThirdResult", 312);
        GameUi.FittedText(p, "VMaxLabel", "Top speed", new Vector2(30, 368), new Vector2(300, 50), 28, Vector2.Zero, TextAnchor.MiddleLeft, GameUi.MutedTextColor);
        Text vMax = Value("VMaxResult", 368);

        // The names "Start/Reset" and "Cancel" are the keys DragTimerButton.Act tests, so they
        // must stay in step with it.
        DragTimerButton start = GameUi.Button<DragTimerButton>(p, "Start/Reset", "START", new Vector2(-130, -30), new Vector2(240, 90), GameUi.BottomCentre);
        GameUi.Button<DragTimerButton>(p, "Cancel", "Cancel", new Vector2(130, -30), new Vector2(240, 90), GameUi.BottomCentre);

        return canvas.gameObject.AddComponent<DragTimerCanvas>(d =>
        {
            d.title = title;
            d.timer = timer;
            d.firstTime = first;
            d.secondTime = second;
            d.thirdTime = third;
            d.firstResult = firstResult;
            d.secondResult = secondResult;
            d.thirdResult = thirdResult;
            d.vMaxResult = vMax;
            // The whole button object is passed because SetButton looks for the caption text among
            // its children.
            d.StartResetButton = start.gameObject;
            d.mainCanvas = mainCanvas;
        });
    }
}
