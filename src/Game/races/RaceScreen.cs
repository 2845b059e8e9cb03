/*
 * Builds the race screen's objects in code and hands them to a new RaceCanvas, which runs them
 * from then on. Build lays out the title, the entry panel, the running time, the lights, the
 * countdown and two result panels, and leaves them hidden until RaceCanvas shows them. List rows
 * are passed as templates that RaceCanvas instantiates for each entry. The object names given to
 * buttons are also their commands, so they have to match the cases in RaceButton.Act, and the
 * child order of a lobby row has to match what RaceCanvas and RaceButton read.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Motorworld.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Races;

/// <summary>Builds the race screen: title, entry panel with the board or the lobby, start light, running time and the result panels.</summary>
public static class RaceScreen
{
    /// <summary>
    /// Anchors are fractions of the parent, with y growing downwards: (1, 0.5) is the middle of the
    /// right edge. Offsets from a right anchor are negative to move inwards.
    /// </summary>
    static readonly Vector2 TopLeft = Vector2.Zero, TopRight = new(1, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);
    static readonly Color RowColor = new(1f, 1f, 1f, 0.06f);

    public static RaceCanvas Build(Engine engine, ControlCanvas? controls, VehicleCamera? camera)
    {
        // The canvas starts hidden; RaceCanvas.enableCanvas shows it on entry to a race.
        Canvas canvas = GameUi.HiddenScreen(engine, RaceCanvas.objectName, 40);
        Transform root = canvas.transform;

        // The top row of the screen (the session's lobby code, CHAT, MAP, MENU) stays clear above it.
        Image titleBar = GameUi.FramedPanel(root, "Title", new Vector2(0, 116), new Vector2(980, 56), GameUi.TopCentre);
        // RaceCanvas.SetTitle writes to the Text it finds among the title's children, which is
        // this one.
        GameUi.FittedText(titleBar.transform, "Text", "", Vector2.Zero, new Vector2(940, 50), 44, GameUi.Centre, bold: true);
        titleBar.gameObject.SetActive(false);

        // The entry panel: personal best, the board (alone) or the lobby (in a session), Start and Quit.
        Image panel = GameUi.FramedPanel(root, "Panel", new Vector2(0, 40), new Vector2(980, 780), GameUi.Centre);
        Transform p = panel.transform;
        GameUi.FittedText(p, "BestLabel", "PERSONAL BEST", new Vector2(40, 30), new Vector2(420, 60), 34, TopLeft, TextAnchor.MiddleLeft, GameUi.MutedTextColor, bold: true);
        Text best = GameUi.FittedText(p, "PersonalBest", TimeText.zero, new Vector2(-40, 30), new Vector2(420, 60), 48, TopRight, TextAnchor.MiddleRight, bold: true);
        Heading(p, new Vector2(0, 110));
        // Board and lobby share one place and size, so RaceCanvas must show one and hide the
        // other. The heading above them ends at 110 + 36 = 146, just short of their top at 150.
        ScrollRect board = UiFactory.ScrollList(p, "Scoreboard", new Vector2(0, 150), new Vector2(900, 480), anchor: GameUi.TopCentre);
        ScrollRect lobby = UiFactory.ScrollList(p, "Players", new Vector2(0, 150), new Vector2(900, 480), anchor: GameUi.TopCentre);
        lobby.gameObject.SetActive(false);
        // The first "Start" is the object name that RaceButton acts on, the second the caption.
        // RaceCanvas can therefore change the caption to "Wait for Host" without changing the
        // action.
        RaceButton start = GameUi.Button<RaceButton>(p, "Start", "Start", new Vector2(-230, -34), new Vector2(380, 96), GameUi.BottomCentre);
        GameUi.Button<RaceButton>(p, "Quit", "Quit", new Vector2(230, -34), new Vector2(380, 96), GameUi.BottomCentre);
        panel.gameObject.SetActive(false);

        (GameObject telemetry, Text running) = Telemetry(root);
        RaceButton quitRace = QuitButton<RaceButton>(root);
        (Image light, Sprite[] lights) = StartLight(root, "StartLight");

        // The text only fills the space until processCountdown writes the first value.
        Text countdown = GameUi.FittedText(root, "Countdown", "00:15", new Vector2(0, UnderTime), new Vector2(300, 90), 72, GameUi.TopCentre, bold: true);
        countdown.color = new Color(1f, 0.85f, 0.2f);
        countdown.gameObject.SetActive(false);

        (GameObject single, Text singleBest, Text singleTime) = ResultPanel(root, "SingleplayerResult", new Vector2(860, 440), false, out _);
        (GameObject multi, Text multiBest, Text multiTime) = ResultPanel(root, "MultiplayerResult", new Vector2(980, 780), true, out ScrollRect? finishers);

        // RaceCanvas goes on the same object as the Canvas, because enableCanvas and disableCanvas
        // look for it there with GetComponent.
        RaceCanvas race = canvas.gameObject.AddComponent<RaceCanvas>(r =>
        {
            // The three templates become the rows of the board and finishers, of the lobby, and of
            // the list's last line or message.
            r.playerTimePrefab = TimeRow();
            r.playerPrefab = LobbyRow();
            r.loadPrefab = ButtonRow();
            r.title = titleBar.gameObject;
            r.scoreboard = board.gameObject;
            r.players = lobby.gameObject;
            r.personalBest = best;
            r.countdown = countdown;
            r.panel = panel.gameObject;
            r.singleplayerResult = single;
            r.multiplayerResult = multi;
            r.singleplayerBest = singleBest;
            r.singleplayerTime = singleTime;
            r.multiplayerBest = multiBest;
            r.multiplayerTime = multiTime;
            r.finishedList = finishers;
            r.startLight = light;
            r.lightSprites = lights;
            r.telemetry = telemetry;
            r.telemetryText = running;
            r.startButton = start.gameObject;
            r.quitRaceButton = quitRace.gameObject;
            r.controlCanvas = controls;
            r.vehicleCameraController = camera;
        });
        return race;
    }

    /// <summary>Top of the running time and the quit button, reference units: below the driving screen's lobby code and the
    /// strip where the other players' markers run.</summary>
    internal const float TopRow = 145;

    /// <summary>Top of what shows under the running time (the start light, the countdown, the waiting notice).</summary>
    internal const float UnderTime = 280;

    /// <summary>The running time at the top of the screen, hidden.</summary>
    internal static (GameObject panel, Text value) Telemetry(Transform root)
    {
        // Spans 145 to 255, which leaves 25 units before UnderTime, where the light and the
        // countdown begin.
        Image telemetry = GameUi.FramedPanel(root, "Telemetry", new Vector2(0, TopRow), new Vector2(380, 110), GameUi.TopCentre);
        GameUi.FittedText(telemetry.transform, "Label", "TIME", new Vector2(20, 0), new Vector2(110, 60), 30, Left, TextAnchor.MiddleLeft, GameUi.MutedTextColor, bold: true);
        Text running = GameUi.FittedText(telemetry.transform, "Value", TimeText.zero, new Vector2(-20, 0), new Vector2(240, 80), 52, Right, TextAnchor.MiddleRight, bold: true);
        telemetry.gameObject.SetActive(false);
        return (telemetry.gameObject, running);
    }

    /// <summary>The "Quit Race" button left of the running time, hidden; <typeparamref name="T"/> acts on its name "QuitRace".</summary>
    internal static T QuitButton<T>(Transform root) where T : Component, new()
    {
        // The extra 12 centres the button on the time panel: 157 + 43 and 145 + 55 both give 200.
        T quit = GameUi.Button<T>(root, "QuitRace", "Quit Race", new Vector2(-330, TopRow + 12), new Vector2(240, 86), GameUi.TopCentre);
        quit.gameObject.SetActive(false);
        return quit;
    }

    /// <summary>The three-lamp start light across the screen under the running time (clear of the car), hidden, and its three pictures.</summary>
    internal static (Image light, Sprite[] sprites) StartLight(Transform root, string name)
    {
        // The index is the step of the start: ShowLight(0) shows red, 1 yellow and 2 green, so the
        // order must stay.
        Sprite[] lights = [LightSprite(0), LightSprite(1), LightSprite(2)];
        Image light = UiFactory.Image(root, name, new Vector2(0, UnderTime), new Vector2(450, 170), lights[0], anchor: GameUi.TopCentre);
        // The light is only a picture, so it is kept from catching pointer presses.
        light.raycastTarget = false;
        light.gameObject.SetActive(false);
        return (light, lights);
    }

    /// <summary>
    /// The cells repeat the offsets and widths of TimeRow, so that the headings stand over their
    /// columns; change both together.
    /// </summary>
    static void Heading(Transform parent, Vector2 at)
    {
        GameObject h = UiFactory.Rect(parent, "Heading", at, new Vector2(900, 36), GameUi.TopCentre);
        Cell(h.transform, "Position", "#", 10, 70, Left, TextAnchor.MiddleCenter, GameUi.MutedTextColor);
        Cell(h.transform, "Name", "DRIVER", 100, 500, Left, TextAnchor.MiddleLeft, GameUi.MutedTextColor);
        Cell(h.transform, "Time", "TIME", -20, 260, Right, TextAnchor.MiddleRight, GameUi.MutedTextColor);
    }

    static Text Cell(Transform row, string name, string text, float x, float width, Vector2 anchor, TextAnchor align, Color? color = null)
    {
        Text t = UiFactory.Text(row, name, text, new Vector2(x, 0), new Vector2(width, 30), 26, align, anchor, color ?? GameUi.TextColor);
        // Without wrapping, a long name stays on its single line, and bestFit adapts the text size
        // to the cell.
        t.wrap = false;
        t.bestFit = true;
        return t;
    }

    static (GameObject panel, Text best, Text time) ResultPanel(Transform root, string name, Vector2 size, bool networked, out ScrollRect? finishers)
    {
        Image panel = GameUi.FramedPanel(root, name, new Vector2(0, 40), size, GameUi.Centre);
        Transform p = panel.transform;
        GameUi.FittedText(p, "Heading", "RACE FINISHED", new Vector2(0, 30), new Vector2(size.X - 80, 70), 52, GameUi.TopCentre, bold: true);
        GameUi.FittedText(p, "BestLabel", "PERSONAL BEST", new Vector2(50, 130), new Vector2(400, 56), 32, TopLeft, TextAnchor.MiddleLeft, GameUi.MutedTextColor, bold: true);
        Text best = GameUi.FittedText(p, "Best", TimeText.zero, new Vector2(-50, 130), new Vector2(360, 56), 44, TopRight, TextAnchor.MiddleRight, bold: true);
        GameUi.FittedText(p, "TimeLabel", "THIS RUN", new Vector2(50, 200), new Vector2(400, 56), 32, TopLeft, TextAnchor.MiddleLeft, GameUi.MutedTextColor, bold: true);
        Text time = GameUi.FittedText(p, "Time", TimeText.zero, new Vector2(-50, 200), new Vector2(360, 56), 44, TopRight, TextAnchor.MiddleRight, bold: true);
        // Stays null for the single-player panel, which has no list of finishers.
        finishers = null;
        if (networked)
        {
            Heading(p, new Vector2(0, 280));
            // The width, 980 - 80 = 900 for the networked panel, equals that of the heading above
            // it.
            finishers = UiFactory.ScrollList(p, "Finishers", new Vector2(0, 320), new Vector2(size.X - 80, 300), anchor: GameUi.TopCentre);
            GameUi.Button<RaceButton>(p, "Close", "Close", new Vector2(0, -34), new Vector2(380, 96), GameUi.BottomCentre);
        }
        else
        {
            // Only the single-player panel offers another try; the networked one has just "Close".
            GameUi.Button<RaceButton>(p, "Try Again", "Try Again", new Vector2(-210, -34), new Vector2(360, 96), GameUi.BottomCentre);
            GameUi.Button<RaceButton>(p, "Close", "Close", new Vector2(210, -34), new Vector2(360, 96), GameUi.BottomCentre);
        }
        panel.gameObject.SetActive(false);
        return (panel.gameObject, best, time);
    }

    static GameObject RowRoot(GameObject go)
    {
        // RaceCanvas.Row stretches and stacks rows through this component; a row without it would
        // not be positioned.
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>A board or finishers' row: place, name, time over a faint background.</summary>
    static Template TimeRow() => new("PlayerTime", go =>
    {
        RowRoot(go);
        // The background ignores the pointer. RaceCanvas replaces its faint colour with ownRowTint
        // on the player's own rows.
        Image bg = go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = RowColor; i.raycastTarget = false; });
        go.AddComponent<RaceRow>(r =>
        {
            // RaceCanvas fills a row through these references, so the cells' names and order do
            // not matter here, unlike in a lobby row.
            r.background = bg;
            r.position = Cell(go.transform, "Position", "", 10, 70, Left, TextAnchor.MiddleCenter);
            r.playerName = Cell(go.transform, "Name", "", 100, 500, Left, TextAnchor.MiddleLeft);
            r.time = Cell(go.transform, "Time", "", -20, 260, Right, TextAnchor.MiddleRight);
        });
    });

    /// <summary>A lobby row: the name (its object named by the player's client id), the status and the invite button.</summary>
    static Template LobbyRow() => new("Player", go =>
    {
        RowRoot(go);
        // The order of creation matters: name, status and invite button become children 0, 1 and
        // 2, and both RaceCanvas and RaceButton find them by index.
        Cell(go.transform, "Name", "", 20, 460, Left, TextAnchor.MiddleLeft);
        Cell(go.transform, "Status", "", 500, 200, Left, TextAnchor.MiddleLeft, GameUi.MutedTextColor);
        RaceButton invite = GameUi.Button<RaceButton>(go.transform, "Invite", "Invite", new Vector2(-10, 0), new Vector2(150, 30), Right);
        // Hidden by default; AddLobbyRow shows it only for players the host can still invite.
        invite.gameObject.SetActive(false);
    });

    /// <summary>The row under the board: "Load More", or the line saying why there are no rows.</summary>
    static Template ButtonRow() => new("LoadMore", go =>
    {
        RowRoot(go);
        go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = new Color(1f, 1f, 1f, 0.14f); });
        Text caption = UiFactory.Label(go.transform, "", 26, color: GameUi.TextColor, inset: 2f);
        // Gives the button its caption Text, so that the text RaceCanvas passes to setTitle has a
        // place to go.
        go.AddComponent<OptionalButton>(b => b.title = caption);
    });

    /// <summary>A three-lamp start light with lamp <paramref name="lit"/> (0 red, 1 yellow, 2 green) lit.</summary>
    static Sprite LightSprite(int lit)
    {
        // The size fits the lamps: their centres lie at x = 31, 90 and 149, which leaves 31 on
        // either side, and a radius of 22 leaves 12 above and below.
        const int w = 180, h = 68;
        Color[] on = [new(1f, 0.12f, 0.1f), new(1f, 0.8f, 0.1f), new(0.15f, 1f, 0.3f)];
        // The lamp number is part of the name, so the three pictures have distinct names. The
        // function below returns the colour for one point of the picture.
        return Sprite.Paint($"StartLight{lit}", w, h, (x, y) =>
        {
            // Distance to the rounded housing's edge, negative inside; more than half a unit
            // outside is transparent.
            float box = Sprite.RoundedBoxDistance(x, y, w, h, 14f);
            if (box > 0.5f) return Color.Clear;
            for (int i = 0; i < 3; i++)
            {
                float cx = 31f + i * 59f;
                // Distance from the lamp's rim: -22 at its centre, 0 on the rim. At y = 34 the
                // first lamp still covers x = 53 (d = 0) but not x = 54 (d = 1).
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - h * 0.5f) * (y - h * 0.5f)) - 22f;
                if (d < 0.5f)
                {
                    // An unlit lamp is the housing colour moved 22% towards its own, so it stays
                    // recognisable but dark.
                    Color lamp = i == lit ? on[i] : Color.Lerp(new Color(0.06f, 0.06f, 0.07f), on[i], 0.22f);
                    return lamp;
                }
            }
            // Softens the housing's edge over one unit: alpha is 1 from box = -0.5 inwards, 0.5 at
            // the edge and 0 at box = 0.5.
            return new Color(0.06f, 0.06f, 0.07f).WithAlpha(Math.Clamp(0.5f - box, 0f, 1f));
        });
    }
}
