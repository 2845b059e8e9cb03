/*
 * Writes race state records to bytes and reads them into fresh instances, to check that both
 * directions of NetworkSerialize agree and that cut-off data is rejected. RoundTrip serves the two
 * success cases; the truncation test handles the buffer itself.
 */
using Motorworld.Protocol;
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

public sealed class RaceRecordTests
{
    /// <summary>
    /// One method both writes and reads, depending on the serializer's mode. EnsureFullyRead
    /// catches a reader that consumes fewer bytes than were written, which comparing fields could
    /// miss.
    /// </summary>
    static T RoundTrip<T>(T record) where T : INetworkSerializable, new()
    {
        BufferSerializer w = BufferSerializer.ForWriting();
        record.NetworkSerialize(w);
        BufferSerializer r = BufferSerializer.ForReading(w.ToArray());
        var back = new T();
        back.NetworkSerialize(r);
        r.EnsureFullyRead();
        return back;
    }

    [Fact]
    public void A_race_state_comes_back_with_its_players_in_join_order()
    {
        // The ids are deliberately unsorted and include 0 and a value near the top of the 64-bit
        // range, so sorting, dropping zero or narrowing the type would show.
        RaceSync back = RoundTrip(new RaceSync { raceName = "Race Highway Havoc", hasStarted = true, players = [7, 0, ulong.MaxValue - 1] });
        Assert.Equal(("Race Highway Havoc", true), (back.raceName, back.hasStarted));
        Assert.Equal([7ul, 0ul, ulong.MaxValue - 1], back.players);
    }

    [Fact]
    public void A_strip_state_comes_back_with_an_empty_lane_marked()
    {
        // The left lane is left at its defaults and must come back as NoPlayer with an empty name.
        DragRaceSync back = RoundTrip(new DragRaceSync { rightDriverSlot = true, isRaceOn = true, rightPlayer = 3, rightDriver = "Ann" });
        Assert.Equal((false, true, true), (back.leftDriverSlot, back.rightDriverSlot, back.isRaceOn));
        Assert.Equal((NetworkDragRaceController.NoPlayer, 3ul, "", "Ann"), (back.leftPlayer, back.rightPlayer, back.leftDriver, back.rightDriver));
    }

    [Fact]
    public void A_truncated_strip_state_is_refused()
    {
        BufferSerializer w = BufferSerializer.ForWriting();
        new DragRaceSync { rightDriver = "Ann" }.NetworkSerialize(w);
        // Dropping the last three bytes makes the reader run out of data, which must raise an
        // exception rather than yield a half-filled record.
        byte[] bytes = w.ToArray()[..^3];
        Assert.Throws<MalformedDataException>(() => new DragRaceSync().NetworkSerialize(BufferSerializer.ForReading(bytes)));
    }
}
