/*
 * Checks the Race component directly, mostly without its screen: returning a stray vehicle to the
 * racing line, taking a grid slot, starting and ending, and keeping the list of racers. The course
 * and car come from RaceWorld, while the line tests build their own bodies and lines to control
 * the exact distances. Solo and multiplayer behaviour is switched by setting isMultiplayer, with
 * players filled in by hand.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Races;

namespace Motorworld.Game.Tests.Races;

public sealed class RaceTests : IDisposable
{
    readonly RaceWorld _w = new();

    public void Dispose() => _w.Dispose();

    Race Race => _w.race;

    /// <summary>
    /// Starts with a yaw and pitch so that a reset to no rotation is visible, and without gravity
    /// so that the body does not fall from its set position.
    /// </summary>
    GameObject Body(Vector3 at)
    {
        var go = new GameObject(_w.engine, "Player Car");
        go.transform.SetPositionAndRotation(at, Quaternion.CreateFromYawPitchRoll(1f, 0.2f, 0f));
        go.AddComponent<Rigidbody>(b => b.useGravity = false);
        return go;
    }

    /// <summary>
    /// The distances are measured to these points, not to the segments between them, so the choice
    /// of points decides the result.
    /// </summary>
    static LineRenderer Line(GameObject on, params Vector3[] points) => on.AddComponent<LineRenderer>(l => l.SetPositions(points));

    [Fact]
    public void At_exactly_the_limit_the_vehicle_stays_where_it_is()
    {
        // Exactly 100 m from the first point. The limit is exclusive: only a greater distance
        // moves the vehicle.
        GameObject car = Body(new Vector3(100f, 0f, 0f));
        LineRenderer line = Line(new GameObject(_w.engine, "Line"), new(0, 0, 0), new(0, 0, 300));
        Race.updatePlayerLocation(car, line);
        Assert.Equal(100f, Race.currentDistanceFromRaceLine);
        Assert.Equal(new Vector3(100f, 0f, 0f), car.transform.position);
    }

    [Fact]
    public void Beyond_the_limit_the_vehicle_goes_to_the_nearest_point_two_metres_up_unrotated_and_still()
    {
        // The nearest point is the middle one, (0, 5, 10), about 100.13 m away. The vehicle lands
        // 2 m above it, at y = 7.
        GameObject car = Body(new Vector3(100.01f, 0f, 10f));
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(30f, 0f, 5f);
        LineRenderer line = Line(new GameObject(_w.engine, "Line"), new(0, 0, -200), new(0, 5, 10), new(0, 0, 300));
        Race.updatePlayerLocation(car, line);
        Assert.Equal(new Vector3(0f, 7f, 10f), car.transform.position);
        Assert.Equal(Quaternion.Identity, car.transform.rotation);
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        Assert.Equal(Vector3.Zero, body.velocity);
        // The body must be left free to move, not frozen, or the player could not drive on.
        Assert.False(body.isKinematic);
    }

    /// <summary>
    /// Both points are 150 m from the origin, so the first listed wins whichever side it is on. The
    /// segment between them passes through the vehicle; that it is moved at all shows that only the
    /// points count.
    /// </summary>
    [Theory]
    [InlineData(-150f, 150f, -150f)]
    [InlineData(150f, -150f, 150f)]
    public void On_a_tie_the_lower_index_wins(float first, float second, float chosen)
    {
        GameObject car = Body(new Vector3(0f, 0f, 0f));
        LineRenderer line = Line(new GameObject(_w.engine, "Line"), new(0, 0, first), new(0, 0, second));
        Race.updatePlayerLocation(car, line);
        Assert.Equal(new Vector3(0f, 2f, chosen), car.transform.position);
    }

    [Fact]
    public void Alone_the_vehicle_takes_slot_zero_and_is_held_placed_settled_then_held()
    {
        Rigidbody body = _w.car.GetComponent<Rigidbody>()!;
        Assert.True(Race.InitRace(_w.car));
        Assert.Equal(Race.gridPosition[0].position, _w.car.transform.position);
        // Held at once on the slot, then freed by 2.1 s to settle on the ground, and held again by
        // 3.1 s with the vehicle operative. Only StartRace releases it for good.
        Assert.True(body.isKinematic);
        Assert.False(_w.vehicle.isOperative);
        Assert.True(Race.finishLine!.activeSelf);
        Assert.True(Race.raceLine!.enabled);
        _w.Seconds(2.1f);
        Assert.False(body.isKinematic);
        _w.Seconds(1f);
        Assert.True(body.isKinematic);
        Assert.True(_w.vehicle.isOperative);
        Race.StartRace();
        Assert.False(body.isKinematic);
        Assert.True(Race.hasStarted);
    }

    [Fact]
    public void In_a_session_the_third_joiner_takes_slot_two()
    {
        // Outside a running session the local client id is the host's, 0.
        Race.isMultiplayer = true;
        // The slot follows joining order, not the size of the id: client 0 joined third and so
        // gets index 2.
        foreach (ulong id in new ulong[] { 5, 7, 0 }) Race.players.Add(id, null);
        Assert.True(Race.InitRace(_w.car));
        Assert.Equal(Race.gridPosition[2].position, _w.car.transform.position);
        // Slots in this world are turned by different angles, so a matching rotation also proves
        // the right slot.
        Assert.Equal(Race.gridPosition[2].rotation, _w.car.transform.rotation);
    }

    [Fact]
    public void A_local_client_missing_from_the_players_gets_no_slot_and_nothing_moves()
    {
        Race.isMultiplayer = true;
        Race.players.Add(5, null);
        Vector3 before = _w.car.transform.position;
        // The failure must come before any change: the car stays put and the finish line stays
        // hidden.
        Assert.False(Race.InitRace(_w.car));
        Assert.Equal(before, _w.car.transform.position);
        Assert.False(Race.finishLine!.activeSelf);
    }

    /// <summary>
    /// In multiplayer, one player's finish must not mark the race as over for the others, so the
    /// flag survives; the local clean-up is the same in both modes.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void EndRace_clears_the_started_flag_only_alone(bool multiplayer, bool stillStarted)
    {
        Race.isMultiplayer = multiplayer;
        // InitRace is skipped, so the state it would leave is set by hand. The vehicle is made
        // inoperative to show that EndRace restores it.
        Race.localPlayer = _w.car;
        _w.vehicle.isOperative = false;
        Race.StartRace();
        Race.EndRace();
        Assert.Equal(stillStarted, Race.hasStarted);
        Assert.Null(Race.localPlayer);
        Assert.True(_w.vehicle.isOperative);
        Assert.False(Race.finishLine!.activeSelf);
        Assert.False(Race.raceLine!.enabled);
    }

    [Fact]
    public void SyncData_drops_racers_whose_vehicles_are_gone_and_with_nobody_left_the_race_is_not_under_way()
    {
        GameObject a = Body(Vector3.Zero), b = Body(Vector3.Zero);
        Race.players.Add(1, a);
        Race.players.Add(2, b);
        // A racer with no vehicle at all is dropped just like one whose vehicle was destroyed.
        Race.players.Add(3, null);
        Race.hasStarted = true;
        GameObject.Destroy(a);
        // Steps a frame so that the destruction has taken effect before SyncData looks.
        _w.Frames(1);
        Race.SyncData();
        Assert.Equal([2ul], Race.players.Keys);
        Assert.True(Race.hasStarted);
        GameObject.Destroy(b);
        _w.Frames(1);
        Race.SyncData();
        Assert.Empty(Race.players);
        Assert.False(Race.hasStarted);
    }

    [Fact]
    public void GetIndexByKey_gives_the_join_order_or_minus_one()
    {
        // Keys are out of numeric order: 30 is first and 20 last, so an index taken from sorted
        // keys would fail.
        var map = new OrderedDictionary<ulong, GameObject?> { { 30, null }, { 10, null }, { 20, null } };
        Assert.Equal(0, Race.GetIndexByKey(map, 30));
        Assert.Equal(2, Race.GetIndexByKey(map, 20));
        Assert.Equal(-1, Race.GetIndexByKey(map, 99));
    }
}
