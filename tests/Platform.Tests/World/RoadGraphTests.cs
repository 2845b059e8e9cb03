/*
 * Checks how a road graph turns roads into directed lanes, and how those lanes join at junctions.
 * Each test builds the same crossroads, picks lanes by their end nodes, and examines lane
 * geometry, the lanes that may follow and the connector curve between two lanes.
 */
using System.Numerics;
using Motorworld.Platform.World.Traffic;

namespace Motorworld.Platform.Tests.World;

public class RoadGraphTests
{
    // A crossroads: node 0 in the middle, arms to the east (1), north (2) and west (3).
    static RoadGraph Crossroads()
    {
        var g = new RoadGraph { laneWidth = 2f };
        g.AddNode(0, Vector3.Zero);
        g.AddRoad([Vector3.Zero, new(100, 0, 0)], 0, 1, 14f, trimStart: 10f);
        g.AddRoad([Vector3.Zero, new(0, 0, 100)], 0, 2, 14f, trimStart: 10f);
        g.AddRoad([Vector3.Zero, new(-100, 0, 0)], 0, 3, 14f, trimStart: 10f);
        return g;
    }

    [Fact]
    public void Two_way_roads_drive_on_the_right()
    {
        // Each lane runs half a lane width, 1 unit, from the road's centre line. The length is 100
        // less the 10 trimmed at the middle.
        RoadGraph g = Crossroads();
        Lane east = g.lanes.Single(l => l.fromNode == 0 && l.toNode == 1);
        Lane west = g.lanes.Single(l => l.fromNode == 1 && l.toNode == 0);
        // Heading +x in a left-handed frame, the right hand side is −z.
        Assert.Equal(-1f, east.start.Z, 4);
        Assert.Equal(1f, west.start.Z, 4);
        Assert.Equal(10f, east.start.X, 4); // trimmed at the junction edge
        Assert.Equal(90f, east.length, 3);
    }

    [Fact]
    public void At_a_junction_cars_turn_into_other_roads_not_back()
    {
        // Arriving from node 1, a car may go on to 2 or 3.
        RoadGraph g = Crossroads();
        Lane inbound = g.lanes.Single(l => l.fromNode == 1 && l.toNode == 0);
        List<Lane> next = g.NextLanes(inbound);
        Assert.Equal(2, next.Count);
        Assert.DoesNotContain(next, l => l.toNode == 1);
        Lane c = g.Connector(inbound, next[0]);
        Assert.True(c.isConnector);
        Assert.Equal(inbound.end, c.start);
        Assert.True(Vector3.Distance(next[0].start, c.end) < 1e-4f);
        // Asking again for the same pair must return the same connector object, not an equal copy.
        Assert.Same(c, g.Connector(inbound, next[0]));
    }

    [Fact]
    public void A_dead_end_turns_back()
    {
        RoadGraph g = Crossroads();
        Lane toEnd = g.lanes.Single(l => l.fromNode == 0 && l.toNode == 1);
        Assert.Single(g.NextLanes(toEnd), l => l.toNode == 0);
    }
}
