/*
 * Builds the online-session menu in code: Build lays out a canvas with the session list on one
 * side and the nickname, new-session and join-by-code controls on the other, then hands the
 * widgets to a MultiplayerCanvas component, which acts on them. Field and RowTemplate supply the
 * repeated pieces, and EmptyListNote checks the list on every update to show or hide its
 * placeholder. The widgets must exist before that component is added, because its fields are
 * filled at that moment. Build returns the component with its canvas hidden.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Net;

/// <summary>Builds the session browser of the menu scene (hidden until the showroom opens it).</summary>
public static class MultiplayerScreen
{
    static readonly Color Backdrop = new(0.07f, 0.08f, 0.10f, 1f);
    /// <summary>
    /// Text colour of the rows, which have a white background; a light colour such as Dim would be
    /// hard to read there.
    /// </summary>
    static readonly Color Dark = new(0.07f, 0.08f, 0.10f, 0.94f);
    static readonly Color Row = new(0.15f, 0.16f, 0.20f, 0.95f);
    static readonly Color Dim = new(0.66f, 0.70f, 0.78f);
    static readonly Color Saved = new(0.35f, 0.85f, 0.45f);
    /// <summary>
    /// Other widths derive from this one: a row is 880 wide, its name label 680 (from 16 to 696),
    /// and the 160-wide player count starts at 704, so a narrower list takes its space from the
    /// name.
    /// </summary>
    const float ListWidth = 900f;

    /// <summary>Seconds the note under the nickname stays after the nickname is kept.</summary>
    public const float SavedNoteSeconds = 3f;

    public static MultiplayerCanvas Build(Engine engine, Canvas? menu)
    {
        Canvas canvas = UiFactory.Canvas(engine, "MultiplayerCanvas", sortingOrder: 5);
        Transform root = canvas.transform;
        Image backdrop = UiFactory.Image(root, "Backdrop", Vector2.Zero, new Vector2(1920, 1080), color: Backdrop);
        backdrop.raycastTarget = true;
        UiFactory.Text(root, "Title", "ONLINE SESSIONS", new Vector2(0, 40), new Vector2(900, 80), 56, anchor: new Vector2(0.5f, 0)).bold = true;

        // Left: the public sessions, with a word in place of the rows while there are none.
        ScrollRect list = UiFactory.ScrollList(root, "SessionList", new Vector2(120, 160), new Vector2(ListWidth, 700), anchor: new Vector2(0, 0));
        GameObject content = list.content!.gameObject;
        // Parented to the list and not to its content, because EmptyListNote takes any live child
        // of the content for a row.
        Text empty = UiFactory.Text(list.transform, "NoSessions", Session.NoSession, Vector2.Zero, new Vector2(ListWidth - 40, 60), 32, color: Dim);
        list.gameObject.AddComponent<EmptyListNote>(n => { n.content = content; n.note = empty.gameObject; });
        MultiplayerButton.Add(UiFactory.Button(root, "Refresh", "Refresh", new Vector2(120, 890), new Vector2(300, 90), new Vector2(0, 0), Row));

        // Right: nickname, new session (name and privacy), join by code and what will be joined.
        Transform side = UiFactory.Panel(root, "Side", new Vector2(-120, 160), new Vector2(700, 700), new Vector2(1, 0), Row).transform;
        InputField nickname = Field(side, "PlayerName", "NICKNAME", "Driver", 30);
        Text saved = UiFactory.Text(side, "NicknameSaved", "Nickname is saved!", new Vector2(-40, 30), new Vector2(360, 40), 26, TextAnchor.MiddleRight,
            new Vector2(1, 0), Saved);
        saved.gameObject.SetActive(false);
        InputField name = Field(side, "SessionName", "SESSION NAME", "Server + four characters", 180);

        GameObject privacy = UiFactory.Rect(side, "SessionPrivacy", new Vector2(0, 330), new Vector2(620, 80), new Vector2(0.5f, 0));
        UiFactory.Text(privacy.transform, "PrivacyCaption", "PRIVACY", new Vector2(0, 0), new Vector2(280, 80), 28, TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f));
        GameObject privacyButton = UiFactory.Button(privacy.transform, "Privacy", "Public", Vector2.Zero, new Vector2(320, 80), new Vector2(1, 0.5f),
            UiTheme.track);
        MultiplayerButton.Add(privacyButton);

        InputField code = Field(side, "SessionCode", "LOBBY CODE", "type a code to join", 450);
        // The picked session's name or the typed code comes first: it is the label the screen writes.
        GameObject target = UiFactory.Rect(side, "SessionToJoinName", new Vector2(0, 600), new Vector2(620, 60), new Vector2(0.5f, 0));
        Text targetName = UiFactory.Text(target.transform, "SessionToJoinText", "", new Vector2(170, 0), new Vector2(450, 60), 32, TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), UiTheme.accent);
        targetName.bold = true;
        targetName.wrap = false;
        // Stands left of the name (0 to 160, the name from 170 to 620) yet is created after it, so
        // that a search for the first text under the target finds the name and not this caption.
        UiFactory.Text(target.transform, "JoinCaption", "JOINING", new Vector2(0, 0), new Vector2(160, 60), 28, TextAnchor.MiddleLeft,
            new Vector2(0, 0.5f), Dim);
        target.SetActive(false);

        GameObject back = UiFactory.Button(root, "Back", "Back", new Vector2(-440, 890), new Vector2(300, 90), new Vector2(1, 0), Row);
        GameObject start = UiFactory.Button(root, "Start", "Start", new Vector2(-120, 890), new Vector2(300, 90), new Vector2(1, 0));
        MultiplayerButton.Add(back);
        MultiplayerButton.Add(start);

        MultiplayerCanvas screen = canvas.gameObject.AddComponent<MultiplayerCanvas>(m =>
        {
            m.sessionRowTemplate = RowTemplate();
            m.sessionContent = content;
            m.sessionName = name;
            m.sessionCode = code;
            // The label inside the button is handed over, not the button, so the screen can change
            // the word on it.
            m.playModeText = start.GetComponentInChildren<Text>();
            m.privacyModeText = privacyButton.GetComponentInChildren<Text>();
            m.sessionToJoinName = target;
            m.playerName = nickname;
            m.menu = menu;
            m.sessionPrivacy = privacy;
        });
        // Typing a code enters join mode, clearing it goes back; the nickname is kept when its editing ends, and
        // the note beside its caption says so for a few seconds.
        code.onValueChanged.AddListener(_ => screen.setJoinMode());
        // Shared by successive edits so that each can stop the timer of the one before. With 3
        // seconds, edits ending at 0 s and 2 s keep the note up until 5 s; without the stop, the
        // first timer would hide it at 3 s.
        Routine? hideSaved = null;
        nickname.onEndEdit.AddListener(_ =>
        {
            screen.savePlayerName();
            saved.gameObject.SetActive(true);
            hideSaved?.Stop();
            hideSaved = screen.Invoke(() => saved.gameObject.SetActive(false), SavedNoteSeconds);
        });
        canvas.SetShown(false);
        return screen;
    }

    /// <summary>
    /// Puts a caption at offset y and a 76-high input at y + 46, so a field takes 122 units: the
    /// one at 30 ends at 152, before the next at 180.
    /// </summary>
    static InputField Field(Transform parent, string name, string caption, string hint, float y)
    {
        UiFactory.Text(parent, name + "Caption", caption, new Vector2(40, y), new Vector2(620, 40), 28, TextAnchor.MiddleLeft, new Vector2(0, 0));
        return UiFactory.InputField(parent, name, hint, new Vector2(0, y + 46), new Vector2(620, 76), new Vector2(0.5f, 0));
    }

    /// <summary>One row of the list: name on the left, players on the right.</summary>
    static Template RowTemplate() => new("SessionRow", go =>
    {
        // Four units less than the row height, which leaves a gap between rows placed at that
        // pitch.
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(ListWidth - 20, MultiplayerCanvas.rowHeight - 4));
        go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = Color.White; });
        Session s = go.AddComponent<Session>();
        s.sessionText = UiFactory.Text(go.transform, "SessionText", "", new Vector2(16, 0), new Vector2(ListWidth - 220, 40), 28, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), Dark);
        s.sessionPlayers = UiFactory.Text(go.transform, "SessionPlayers", "", new Vector2(-16, 0), new Vector2(160, 40), 28, TextAnchor.MiddleRight, new Vector2(1, 0.5f), Dark);
    });

    /// <summary>Shows the note of an empty list while its content holds no rows.</summary>
    sealed class EmptyListNote : Component
    {
        public GameObject? content;
        public GameObject? note;

        protected override void Update()
        {
            // Does nothing until both references are set, and again once either object is gone.
            if (!content.Alive() || !note.Alive()) return;
            // A destroyed row can still be among the children, so it is not counted; otherwise the
            // note would stay away from a list that has just been cleared.
            bool none = !content!.transform.Children.Any(c => !c.gameObject.IsDestroyed);
            // Written only on a change, so the object is not switched again on every update.
            if (note!.activeSelf != none) note.SetActive(none);
        }
    }
}
