using System.Globalization;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Net;

/// <summary>One row of the session list: a session's name and player count; remembers the lobby id to join.</summary>
public sealed class Session : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const string TooManyPlayers = "Player Number can not be greater than capacity!";
    public const string NoSession = "No Session is Available!";

    public string sessionName = "";
    public string id = "";
    public int capacity;
    public int players;
    public bool isNull;
    public Text? sessionText;
    public Text? sessionPlayers;

    /// <summary>Called when the row is clicked (the multiplayer menu selects it).</summary>
    public Action<Session>? selected;

    /// <summary>Longest name the row shows; a longer one is cut for display only.</summary>
    public int maxShownName = 28;

    public void setName(string value)
    {
        sessionName = value ?? "";
        if (sessionText is not null) sessionText.text = sessionName.Length > maxShownName ? sessionName[..CutAt(sessionName, maxShownName)] + "…" : sessionName;
    }

    public string getName() => sessionName;

    public void setId(string value) => id = value ?? "";

    public string getId() => id;

    public void setCapacity(int value)
    {
        ShowCount(players, value);
        capacity = value;
    }

    public int getCapacity() => capacity;

    /// <summary>Refuses a count above the capacity and leaves the row unchanged.</summary>
    public void setPlayers(int value)
    {
        if (capacity < value) throw new InvalidOperationException(TooManyPlayers);
        players = value;
        ShowCount(value, capacity);
    }

    public int getPlayers() => players;

    public void setNullSession()
    {
        isNull = true;
        if (sessionPlayers is not null) sessionPlayers.text = "";
        if (sessionText is not null) sessionText.text = NoSession;
    }

    void ShowCount(int count, int of)
    {
        if (sessionPlayers is not null) sessionPlayers.text = count.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
    }

    // A surrogate pair is never split.
    static int CutAt(string s, int n) => n > 0 && char.IsHighSurrogate(s[n - 1]) ? n - 1 : n;

    Image? Background => GetComponent<Image>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isNull || Background is not { } bg) return;
        bg.color = new Color(1, 0, 0, 1);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isNull || Background is not { } bg) return;
        bg.color = new Color(1, 1, 1, 1);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isNull) return;
        selected?.Invoke(this);
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Name: {0}, Id: {1}, {2}/{3}", sessionName, id, players, capacity);
}
