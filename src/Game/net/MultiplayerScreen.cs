using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.UI;
using Color = Motorworld.Platform.Mathematics.Color;

namespace Motorworld.Net;

/// <summary>Builds the session browser of the menu scene (hidden until the showroom opens it).</summary>
public static class MultiplayerScreen
{
    static readonly Color Dark = new(0.07f, 0.08f, 0.10f, 0.94f);
    static readonly Color Row = new(0.15f, 0.16f, 0.20f, 0.95f);
    const float ListWidth = 900f;

    public static MultiplayerCanvas Build(Engine engine, Canvas? menu)
    {
        Canvas canvas = UiFactory.Canvas(engine, "MultiplayerCanvas", sortingOrder: 5);
        Transform root = canvas.transform;
        UiFactory.Panel(root, "Backdrop", Vector2.Zero, new Vector2(1920, 1080), color: Dark).raycastTarget = true;
        UiFactory.Text(root, "Title", "ONLINE SESSIONS", new Vector2(0, 40), new Vector2(900, 80), 56, anchor: new Vector2(0.5f, 0)).bold = true;

        // Left: the public sessions.
        ScrollRect list = UiFactory.ScrollList(root, "SessionList", new Vector2(120, 160), new Vector2(ListWidth, 700), anchor: new Vector2(0, 0));
        GameObject content = list.content!.gameObject;
        MultiplayerButton.Add(UiFactory.Button(root, "Refresh", "REFRESH", new Vector2(120, 890), new Vector2(300, 90), new Vector2(0, 0), Row));

        // Right: nickname, new session, join by code.
        Transform side = UiFactory.Panel(root, "Side", new Vector2(-120, 160), new Vector2(700, 700), new Vector2(1, 0), Row).transform;
        InputField nickname = Field(side, "PlayerName", "NICKNAME", "Driver", 30);
        InputField name = Field(side, "SessionName", "SESSION NAME", "Server + four characters", 180);
        GameObject privacy = UiFactory.Button(side, "Privacy", "Public", new Vector2(0, 330), new Vector2(620, 80), new Vector2(0.5f, 0), UiTheme.track);
        MultiplayerButton.Add(privacy);
        InputField code = Field(side, "SessionCode", "LOBBY CODE", "type a code to join", 450);
        GameObject target = UiFactory.Rect(side, "SessionToJoinName", new Vector2(0, 600), new Vector2(620, 60), new Vector2(0.5f, 0));
        UiFactory.Label(target.transform, "", 32, TextAnchor.MiddleCenter, UiTheme.accent);
        target.SetActive(false);

        GameObject back = UiFactory.Button(root, "Back", "BACK", new Vector2(-440, 890), new Vector2(300, 90), new Vector2(1, 0), Row);
        GameObject start = UiFactory.Button(root, "Start", "Start", new Vector2(-120, 890), new Vector2(300, 90), new Vector2(1, 0));
        MultiplayerButton.Add(back);
        MultiplayerButton.Add(start);

        MultiplayerCanvas screen = canvas.gameObject.AddComponent<MultiplayerCanvas>(m =>
        {
            m.sessionRowTemplate = RowTemplate();
            m.sessionContent = content;
            m.sessionName = name;
            m.sessionCode = code;
            m.playModeText = start.GetComponentInChildren<Text>();
            m.privacyModeText = privacy.GetComponentInChildren<Text>();
            m.sessionToJoinName = target;
            m.playerName = nickname;
            m.menu = menu;
            m.sessionPrivacy = privacy;
        });
        // Typing a code enters join mode, clearing it goes back; the nickname is kept when its editing ends.
        code.onValueChanged.AddListener(_ => screen.setJoinMode());
        nickname.onEndEdit.AddListener(_ => screen.savePlayerName());
        canvas.SetShown(false);
        return screen;
    }

    static InputField Field(Transform parent, string name, string caption, string hint, float y)
    {
        UiFactory.Text(parent, name + "Caption", caption, new Vector2(40, y), new Vector2(620, 40), 28, TextAnchor.MiddleLeft, new Vector2(0, 0));
        return UiFactory.InputField(parent, name, hint, new Vector2(0, y + 46), new Vector2(620, 76), new Vector2(0.5f, 0));
    }

    /// <summary>One row of the list: name on the left, players on the right.</summary>
    static Template RowTemplate() => new("SessionRow", go =>
    {
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(ListWidth - 20, MultiplayerCanvas.rowHeight - 4));
        go.AddComponent<Image>(i => { i.sprite = UiTheme.RoundedSmall; i.type = ImageType.Sliced; i.color = Color.White; });
        Session s = go.AddComponent<Session>();
        s.sessionText = UiFactory.Text(go.transform, "SessionText", "", new Vector2(16, 0), new Vector2(ListWidth - 220, 40), 28, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), Dark);
        s.sessionPlayers = UiFactory.Text(go.transform, "SessionPlayers", "", new Vector2(-16, 0), new Vector2(160, 40), 28, TextAnchor.MiddleRight, new Vector2(1, 0.5f), Dark);
    });
}
