/*
 * Pins down the exact bytes and text of two network records, then the behaviour of a row in the
 * session list. The record tests need no engine: they write to memory, compare with a hand-written
 * byte array and read the bytes back. The row tests build a row by hand in an engine with its own
 * temporary data folder.
 */
using Motorworld.Net;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;
using Motorworld.Protocol;

namespace Motorworld.Game.Tests.Net;

public sealed class NetworkRecordTests
{
    /// <summary>
    /// NetworkSerialize serves both directions; the serializer it is given decides whether fields
    /// are written or read.
    /// </summary>
    static byte[] Bytes(INetworkSerializable r)
    {
        BufferSerializer w = BufferSerializer.ForWriting();
        r.NetworkSerialize(w);
        return w.ToArray();
    }

    [Fact]
    public void The_state_of_a_plain_car_is_eleven_bytes_with_the_extras_zero()
    {
        // Six one-byte flags, a four-byte tankHealth and a last flag make 6 + 4 + 1 = 11 bytes.
        var s = new NetworkObjectState(engine: true, flyMode: false, jetEngine: false, lights: true, emergencyLights: false, n2oBoost: false, tankHealth: 0, landingGears: false);
        Assert.Equal([1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0], Bytes(s));
        // A negative health shows the sign and byte order: -2 is 0xFFFFFFFE, sent low byte first
        // as FE FF FF FF.
        var tank = new NetworkObjectState(false, false, false, false, false, true, -2, true);
        Assert.Equal([0, 0, 0, 0, 0, 1, 0xFE, 0xFF, 0xFF, 0xFF, 1], Bytes(tank));
        var back = new NetworkObjectState();
        back.NetworkSerialize(BufferSerializer.ForReading(Bytes(tank)));
        Assert.Equal(tank, back);
    }

    [Fact]
    public void The_state_prints_in_its_log_form()
    {
        // The uneven colons and the double space belong to the expected text, which is compared
        // character by character.
        var s = new NetworkObjectState(true, false, true, false, true, false, 250, true);
        Assert.Equal("Engine: True flymode: False jetEngine True lights: False emergencyLights True  n2oBoost: False tankHealth: 250 landingGears: True", s.ToString());
    }

    /// <summary>
    /// The four-byte prefix counts UTF-16 units, not bytes or visible characters. "Al" gives 2 and
    /// then four bytes; the single emoji also gives 2, as its surrogate pair D83D DE97 travels as
    /// 3D D8 97 DE.
    /// </summary>
    [Theory]
    [InlineData("", new byte[] { 0, 0, 0, 0 })]
    [InlineData("Al", new byte[] { 2, 0, 0, 0, 0x41, 0, 0x6C, 0 })]
    [InlineData("\U0001F697", new byte[] { 2, 0, 0, 0, 0x3D, 0xD8, 0x97, 0xDE })]
    public void A_player_travels_as_id_name_account_host_with_names_in_utf16_units(string name, byte[] nameBytes)
    {
        var p = new PlayerObject(isHost: true, clientId: 0x0102030405060708, playerName: name, playerId: "a");
        // Id low byte first, name, account "a" (count 1, then 61 00), host flag. The flag comes
        // last here though it is the constructor's first argument.
        byte[] expected = [8, 7, 6, 5, 4, 3, 2, 1, .. nameBytes, 1, 0, 0, 0, 0x61, 0, 1];
        Assert.Equal(expected, Bytes(p));
        var back = new PlayerObject();
        BufferSerializer r = BufferSerializer.ForReading(expected);
        back.NetworkSerialize(r);
        // Throws if bytes are left over, so a reader that stops short cannot pass.
        r.EnsureFullyRead();
        Assert.Equal((true, 0x0102030405060708UL, name, "a"), (back.isHost, back.clientId, back.playerName, back.playerId));
    }

    [Fact]
    public void A_player_whose_name_count_runs_past_the_message_is_refused()
    {
        // The count reads as 0x7FFFFFFF with just one character behind it. Doubled into bytes it
        // no longer fits a signed 32-bit integer, so this also covers overflow in the length
        // check.
        byte[] bad = [1, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0x41, 0];
        Assert.Throws<MalformedDataException>(() => new PlayerObject().NetworkSerialize(BufferSerializer.ForReading(bad)));
    }
}

public sealed class SessionRowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-row").FullName;
    readonly Engine _engine;

    public SessionRowTests() => _engine = new Engine(new EngineOptions { DataDir = _dir, LogToConsole = false });

    public void Dispose()
    {
        // The engine goes before its data folder; a folder that still cannot be deleted does not
        // fail the test.
        _engine.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    Session Row()
    {
        var go = new GameObject(_engine, "Row");
        go.AddComponent<Image>();
        Session s = go.AddComponent<Session>();
        s.sessionText = new GameObject(_engine, "Name").AddComponent<Text>();
        s.sessionPlayers = new GameObject(_engine, "Players").AddComponent<Text>();
        return s;
    }

    /// <summary>
    /// Each case starts from 3/10 and changes the capacity before the count. A count equal to the
    /// capacity is accepted (4/4), while 5 of 4 throws and leaves 3/4. Lowering the capacity below
    /// the present count is not refused, hence 3/0.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true, "4/4")]
    [InlineData(4, 0, true, "0/4")]
    [InlineData(4, 5, false, "3/4")]
    [InlineData(0, 1, false, "3/0")]
    public void Players_above_the_capacity_are_refused_and_the_row_keeps_its_count(int capacity, int count, bool ok, string shown)
    {
        Session s = Row();
        s.setCapacity(10);
        s.setPlayers(3);
        s.setCapacity(capacity);
        if (ok) s.setPlayers(count);
        else Assert.Equal(Session.TooManyPlayers, Assert.Throws<InvalidOperationException>(() => s.setPlayers(count)).Message);
        Assert.Equal(shown, s.sessionPlayers!.text);
        Assert.Equal(ok ? count : 3, s.getPlayers());
    }

    [Fact]
    public void A_row_shows_its_name_and_prints_itself()
    {
        Session s = Row();
        s.setName("Evening <b>Drive</b>");
        s.setId("L1");
        s.setCapacity(10);
        s.setPlayers(2);
        Assert.Equal("Evening <b>Drive</b>", s.sessionText!.text);
        Assert.Equal("Name: Evening <b>Drive</b>, Id: L1, 2/10", s.ToString());
        // A long name is shortened only in the label; getName still returns all 40 characters.
        s.setName(new string('x', 40));
        Assert.Equal(40, s.getName().Length);
        Assert.True(s.sessionText.text.Length < 40);
    }

    [Fact]
    public void A_placeholder_row_ignores_touches_and_a_real_row_tints_and_selects()
    {
        var picked = new List<Session>();
        Session real = Row(), empty = Row();
        real.selected = picked.Add;
        empty.selected = picked.Add;
        empty.setNullSession();
        Assert.Equal((Session.NoSession, ""), (empty.sessionText!.text, empty.sessionPlayers!.text));
        var e = new PointerEventData();
        // Sends both rows the same press, release and click. Only the real row turns red while
        // pressed and reports itself, and its release restores white.
        foreach (Session s in new[] { real, empty })
        {
            s.OnPointerDown(e);
            Assert.Equal(s == real ? new Color(1, 0, 0, 1) : Color.White, s.GetComponent<Image>()!.color);
            s.OnPointerUp(e);
            s.OnPointerClick(e);
        }
        Assert.Equal([real], picked);
        Assert.Equal(new Color(1, 1, 1, 1), real.GetComponent<Image>()!.color);
    }
}
