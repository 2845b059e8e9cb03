/*
 * Drives the multiplayer screen as a player would, by setting its fields and calling its actions,
 * and checks both the screen and the session that results. The helpers fetch or build the screen
 * on a peer and measure its list of rows. Lobbies that need no game peer are made through a bare
 * backend client from BrowserAsync. Screen calls that return a task are started and dropped, and
 * the tests poll the peer for their outcome.
 */
using Motorworld.Core;
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Tests.Net;
using Motorworld.Platform.UI;
using static Motorworld.Game.Tests.Net.GamePeers;

namespace Motorworld.Game.Tests.Net;

public sealed class SessionBrowserTests
{
    /// <summary>
    /// Builds the screen on first use and returns the same one after that, so the helpers and the
    /// tests can call it freely and still share its state.
    /// </summary>
    static MultiplayerCanvas Browser(Engine e) => MultiplayerCanvas.getInstance(e) ?? MultiplayerScreen.Build(e, null);

    /// <summary>
    /// Destroyed rows may still hang under the parent after a refresh, so they are left out;
    /// otherwise the old and the new rows would be counted together.
    /// </summary>
    static int Rows(Engine e) => Browser(e).sessionContent!.transform.Children.Count(c => !c.gameObject.IsDestroyed);

    /// <summary>
    /// The height the screen has set for the list, which the tests compare with 45 for each row.
    /// </summary>
    static float Height(Engine e) => Browser(e).sessionContent!.GetComponent<RectTransform>()!.sizeDelta.Y;

    /// <summary>The word the list shows in place of rows while it has none.</summary>
    static bool NoSessionsShown(Engine e) => Browser(e).sessionContent!.transform.parent!.Find("NoSessions")!.gameObject.activeSelf;

    [Fact]
    public async Task Refresh_shows_one_row_per_public_lobby_and_sizes_the_list_to_45_units_a_row()
    {
        await using GamePeers s = await StartAsync();
        NetPeer p = s.Add("player");
        p.Run(e => { _ = Browser(e).fetchSessionList(); });
        // Before any lobby exists, the list must be empty, of zero height and showing its caption.
        Assert.True(p.WaitUntil(e => Height(e) == 0 && Rows(e) == 0 && NoSessionsShown(e)));
        Assert.Equal(Motorworld.Net.Session.NoSession, p.Run(e => Browser(e).sessionContent!.transform.parent!.Find("NoSessions")!.gameObject.GetComponent<Text>()!.text));
        var owner = await s.BrowserAsync();
        foreach (string name in new[] { "One", "Two", "Three <i>" })
            await owner.CreateLobbyAsync(name, 10, isPrivate: false);
        // The private lobby must not add a row: the three public ones give 3 x 45 = 135, where
        // four rows would give 180.
        await owner.CreateLobbyAsync("Secret", 10, isPrivate: true);
        p.Run(e => { _ = Browser(e).fetchSessionList(); });
        Assert.True(p.WaitUntil(e => Rows(e) == 3 && Height(e) == 135 && !NoSessionsShown(e)));
        List<string> shown = p.Run(e => Browser(e).sessionContent!.GetComponentsInChildren<Session>().Select(r => r.ToString()).Order().ToList());
        Assert.Equal(3, shown.Count);
        // Each lobby holds its creator and has room for ten, hence 1/10.
        Assert.All(shown, r => Assert.EndsWith(", 1/10", r));
        // Text that looks like markup must survive in the name as it was typed.
        Assert.Contains(shown, r => r.StartsWith("Name: Three <i>, Id: "));
        // A second refresh rebuilds rather than adds.
        p.Run(e => { _ = Browser(e).fetchSessionList(); });
        // Rows that were added and not replaced would give 6 and a height of 270.
        Assert.True(p.WaitUntil(e => Rows(e) == 3 && Height(e) == 135));
    }

    /// <summary>
    /// Blanks decide whether a name counts as empty, but a name with other characters keeps them: "
    /// Night Drive " must come back with both its outer spaces.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData(" Night Drive ", false)]
    public async Task A_blank_session_name_becomes_Server_and_four_characters_and_a_typed_one_is_kept_with_its_blanks(string typed, bool generated)
    {
        await using GamePeers s = await StartAsync();
        NetPeer p = s.Add("host");
        p.Run(e =>
        {
            MultiplayerCanvas b = Browser(e);
            b.setStartServerMode();
            b.sessionName!.text = typed;
            _ = b.startGame();
        });
        Assert.True(p.WaitUntil(Driving, WorldWaitMs));
        // Read from the running session, not the input field, so it is the name the session was
        // really created with.
        string name = p.Run(e => GamePeers.Session(e).currentSession);
        if (generated) Assert.Matches("^Server[A-Z0-9]{4}$", name);
        else Assert.Equal(typed, name);
    }

    [Fact]
    public async Task A_typed_code_wins_over_a_picked_row_and_is_trimmed()
    {
        await using GamePeers s = await StartAsync();
        NetPeer host = s.Add("host");
        host.Run(e => { _ = GamePeers.Session(e).createSession("Target"); });
        Assert.True(host.WaitUntil(Driving, WorldWaitMs));
        string code = host.Run(e => GamePeers.Session(e).currentLobbyCode);
        var other = await s.BrowserAsync();
        // A public lobby without a game behind it. It gives the guest a row to pick, and a guest
        // that followed that row would not end up in Target.
        await other.CreateLobbyAsync("Decoy", 10, isPrivate: false);
        NetPeer guest = s.Add("guest");
        guest.Run(e => { _ = Browser(e).fetchSessionList(); });
        // The row must have been listed before it can be picked below.
        Assert.True(guest.WaitUntil(e => Browser(e).sessionContent!.GetComponentsInChildren<Session>().Any(r => r.sessionName == "Decoy")));
        guest.Run(e =>
        {
            MultiplayerCanvas b = Browser(e);
            b.selectSession(b.sessionContent!.GetComponentsInChildren<Session>().First(r => r.sessionName == "Decoy"));
            // Picking a row switches the screen to joining and hides the privacy choice, which
            // matters to a host alone.
            Assert.Equal(("Join", false), (b.playModeText!.text, b.sessionPrivacy!.activeSelf));
            // The code is wrapped in blanks while the decoy row stays picked, so this one start
            // tests both the trimming and the precedence.
            b.sessionCode!.text = "  " + code + " ";
            _ = b.startGame();
        });
        Assert.True(guest.WaitUntil(e => Driving(e) && GamePeers.Session(e).currentSession == "Target", WorldWaitMs));
        Assert.Equal(code, guest.Run(e => GamePeers.Session(e).currentLobbyCode));
    }

    [Fact]
    public async Task Modes_captions_privacy_and_the_nickname_cut_to_18()
    {
        await using GamePeers s = await StartAsync();
        NetPeer p = s.Add("player");
        p.Run(e =>
        {
            // Setting the code's text is enough to change the mode; nothing else is called in
            // between. A code means Join and hides privacy, and a code of blanks counts as none,
            // so the screen returns to Start.
            MultiplayerCanvas b = Browser(e);
            b.setStartServerMode();
            Assert.Equal(("Start", true, false), (b.playModeText!.text, b.sessionPrivacy!.activeSelf, b.sessionToJoinName!.activeSelf));
            b.sessionCode!.text = "AB12";
            Assert.Equal(("Join", false, true, false), (b.playModeText.text, b.sessionPrivacy.activeSelf, b.sessionToJoinName.activeSelf, b.isServerMode));
            Assert.Equal("AB12", b.sessionToJoinName.GetComponentInChildren<Text>()!.text);
            b.sessionCode.text = "  ";
            Assert.Equal(("Start", true), (b.playModeText.text, b.isServerMode));
            // The toggle changes the caption and the session's own flag together, and a second one
            // restores both.
            b.togglePrivacy();
            Assert.Equal(("Private", true), (b.privacyModeText!.text, GamePeers.Session(e).isPrivate));
            b.togglePrivacy();
            Assert.Equal(("Public", false), (b.privacyModeText.text, GamePeers.Session(e).isPrivate));
            // The typed name has 25 letters, A to Y. The first 18 end at R, and that is what must
            // be stored.
            b.playerName!.text = "ABCDEFGHIJKLMNOPQRSTUVWXY";
            b.savePlayerName();
            Assert.Equal("ABCDEFGHIJKLMNOPQR", e.Prefs.GetString(PreferenceKeys.Nickname));
            Assert.Contains("Nickname is saved!", e.Log.Recent);
        });
        // Ending the nickname's edit keeps it and says so beside the caption for a few seconds.
        static GameObject SavedNote(Engine e) => Browser(e).playerName!.transform.parent!.Find("NicknameSaved")!.gameObject;
        p.Run(e =>
        {
            MultiplayerCanvas b = Browser(e);
            Assert.False(SavedNote(e).activeSelf);
            b.playerName!.text = "Night Owl";
            // Opening and closing the field stands for a player's edit. The nickname must be
            // stored by that alone, without a call to savePlayerName.
            b.playerName.ActivateInputField();
            b.playerName.DeactivateInputField();
            Assert.Equal("Night Owl", e.Prefs.GetString(PreferenceKeys.Nickname));
            Assert.True(SavedNote(e).activeSelf);
        });
        // Nothing hides the note from here; it has to go away by itself.
        Assert.True(p.WaitUntil(e => !SavedNote(e).activeSelf));
        // The popup is created first so that there is one to read. With no code and no row picked
        // the screen is still in server mode, so joining must answer with a message.
        p.Run(e => { Motorworld.UI.PopUpMessageCanvas.Create(e); _ = Browser(e).joinSession(); });
        Assert.True(p.WaitUntil(e => Motorworld.UI.PopUpMessageCanvas.getInstance(e)!.message!.text == "Server Mode"));
    }
}
