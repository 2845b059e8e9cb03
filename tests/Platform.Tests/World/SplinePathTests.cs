/*
 * Checks distance-based lookups on a path: the point, rotation and fraction at a distance, and the
 * reverse search from a point to a distance. Most tests build a PathGeometry from the same
 * L-shaped points and compare with results that can be worked out by hand. The last two cover the
 * SplinePath component, which places the path by its transform and announces changes, and the
 * smoothing that adds points between the given ones.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.World.Splines;

namespace Motorworld.Platform.Tests.World;

public class SplinePathTests
{
    /// <summary>
    /// Two legs of 10 units, first along X and then along Z, so the length is 20 and distance 10 is
    /// the corner.
    /// </summary>
    static readonly Vector3[] LShape = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10)];

    [Fact]
    public void Stop_rule_gives_first_point_at_zero_and_last_point_at_length_and_beyond()
    {
        var path = new PathGeometry(LShape);
        Assert.Equal(20f, path.length, 4);
        Assert.Equal(LShape[0], path.GetPointAtDistance(0f, EndOfPathInstruction.Stop));
        Assert.Equal(LShape[2], path.GetPointAtDistance(path.length, EndOfPathInstruction.Stop));
        Assert.Equal(LShape[2], path.GetPointAtDistance(path.length + 7f, EndOfPathInstruction.Stop));
        Assert.Equal(1f, path.GetFractionAtDistance(path.length + 7f, EndOfPathInstruction.Stop));
    }

    /// <summary>
    /// With a length of 20, Loop takes 25 to 5 and -5 to 15, while Reverse takes 25 to 40 - 25 =
    /// 15. Distance 15 is 5 units up the second leg.
    /// </summary>
    [Theory]
    [InlineData(EndOfPathInstruction.Loop, 25f, 5f, 0f, 0f)]     // wraps to the start: 5 along the first leg
    [InlineData(EndOfPathInstruction.Reverse, 25f, 10f, 0f, 5f)] // bounces back: 15 from the start
    [InlineData(EndOfPathInstruction.Stop, 25f, 10f, 0f, 10f)]   // halts at the end
    [InlineData(EndOfPathInstruction.Loop, -5f, 10f, 0f, 5f)]    // negative distances wrap too
    public void End_of_path_rules(EndOfPathInstruction rule, float distance, float x, float y, float z)
    {
        var path = new PathGeometry(LShape);
        Vector3 p = path.GetPointAtDistance(distance, rule);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), p) < 1e-4f, $"got {p}");
    }

    [Fact]
    public void Rotation_faces_along_the_leg_and_flips_on_the_way_back_under_reverse()
    {
        var path = new PathGeometry(LShape);
        Vector3 out1 = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(5f, EndOfPathInstruction.Reverse));
        // Under Reverse, 35 is 40 - 35 = 5 from the start, the same spot as above but travelled
        // the other way.
        Vector3 back = Vector3.Transform(Vector3.UnitZ, path.GetRotationAtDistance(35f, EndOfPathInstruction.Reverse));
        Assert.True(Vector3.Distance(out1, Vector3.UnitX) < 1e-4f, $"{out1}");
        Assert.True(Vector3.Distance(back, -Vector3.UnitX) < 1e-4f, $"{back}");
    }

    [Theory]
    [InlineData(4f, 3f, 0f, 4f)]    // beside the first leg
    [InlineData(12f, 0f, 6f, 16f)]  // beside the second leg
    [InlineData(-5f, 0f, -5f, 0f)]  // before the start: the start
    public void Closest_distance_along_the_path(float x, float y, float z, float expected)
    {
        // A point is projected onto the nearest leg: (12, 0, 6) meets the second leg at (10, 0,
        // 6), which is 10 + 6 = 16 along the path.
        Assert.Equal(expected, new PathGeometry(LShape).GetClosestDistanceAlongPath(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void Closed_path_returns_to_its_first_point()
    {
        var path = new PathGeometry(LShape, closed: true);
        // The closing leg runs diagonally from (10, 0, 10) to the start and adds the square root
        // of 200, about 14.14.
        Assert.Equal(20f + MathF.Sqrt(200f), path.length, 3);
        Assert.True(Vector3.Distance(LShape[0], path.GetPointAtDistance(path.length - 1e-4f, EndOfPathInstruction.Stop)) < 1e-3f);
    }

    [Fact]
    public void Component_reports_changes_and_follows_its_transform()
    {
        using var test = new TestEngine(prefix: "mw-spline");
        Engine engine = test.Engine;
        var go = new GameObject(engine, "Path");
        SplinePath spline = go.AddComponent<SplinePath>();
        int changes = 0;
        spline.pathUpdated += () => changes++;
        spline.SetPoints(LShape);
        // The event comes once, from within SetPoints, without a frame being run.
        Assert.Equal(1, changes);
        go.transform.position = new Vector3(100, 0, 0);
        // The points are relative to the object, so moving it shifts the path; the new position
        // must show without setting the points again.
        Assert.Equal(new Vector3(100, 0, 0), spline.path.GetPointAtDistance(0f, EndOfPathInstruction.Stop));
    }

    [Fact]
    public void Smoothing_passes_through_the_control_points()
    {
        List<Vector3> smooth = PathGeometry.Smooth(LShape, 4, closed: false);
        // Four steps for each of two legs plus the final point give nine, so control point k sits
        // at index 4k.
        Assert.Equal(9, smooth.Count);
        Assert.Equal(LShape[0], smooth[0]);
        Assert.Equal(LShape[1], smooth[4]);
        Assert.Equal(LShape[2], smooth[^1]);
    }
}
