/*
 * Checks the steering wheel's angle arithmetic with plain calls and no engine. fromUp gives the
 * finger's unsigned angle from straight up, drag turns the change since the previous angle into
 * wheel rotation, and springBack returns a released wheel to zero. The previous angle is passed by
 * reference, so successive drag calls form one gesture.
 */
using System.Numerics;
using Motorworld.Controls;

namespace Motorworld.Game.Tests.Controls;

public sealed class WheelAngleTests
{
    static readonly Vector2 Centre = new(500, 500);

    [Theory]
    [InlineData(0, -100, 0)]     // straight up
    [InlineData(100, 0, 90)]     // right
    [InlineData(-100, 0, 90)]    // left: unsigned
    [InlineData(0, 100, 180)]    // straight down (pixels grow downwards)
    [InlineData(0, 0, 0)]        // zero vector
    public void AngleFromUpIsUnsigned(float dx, float dy, float expected)
    {
        Assert.Equal(expected, WheelAngle.fromUp(Centre, Centre + new Vector2(dx, dy)), 3);
    }

    [Fact]
    public void ClockwiseFingerTurnsClockwiseOnBothHalves()
    {
        float prev = WheelAngle.fromUp(Centre, Centre + new Vector2(0, -100));
        float angle = WheelAngle.drag(0f, ref prev, Centre, Centre + new Vector2(100, 0), 200f);   // top -> right
        Assert.Equal(90f, angle, 3);
        // The finger ends one pixel right of the vertical, at about 179.4 degrees, so it stays on
        // the right half and the wheel gains about 89.4 on top of 90.
        angle = WheelAngle.drag(angle, ref prev, Centre, Centre + new Vector2(1, 100), 200f);      // right -> bottom
        Assert.True(angle > 179f);
        // On the left half the unsigned angle falls from about 179.4 to 90 while the finger moves
        // clockwise, yet the wheel's angle must still grow.
        prev = WheelAngle.fromUp(Centre, Centre + new Vector2(-1, 100));
        angle = WheelAngle.drag(0f, ref prev, Centre, Centre + new Vector2(-100, 0), 200f);        // bottom -> left
        Assert.True(angle > 89f);
    }

    [Fact]
    public void FingerNearTheCentreDoesNotTurnButUpdatesThePreviousAngle()
    {
        float prev = 0f;
        // At 15 pixels from the centre the wheel stays at 30, but prev moves to 90, so a finger
        // leaving the centre does not cause a jump.
        float angle = WheelAngle.drag(30f, ref prev, Centre, Centre + new Vector2(15, 0), 200f);
        Assert.Equal(30f, angle);
        Assert.Equal(90f, prev, 3);
    }

    [Fact]
    public void WheelStopsAtTheMaximum()
    {
        float prev = 0f;
        // 190 + 90 would be 280 and is held at 200; the mirrored drag below is held at -200.
        float angle = WheelAngle.drag(190f, ref prev, Centre, Centre + new Vector2(100, 0), 200f);
        Assert.Equal(200f, angle);
        prev = 0f;
        angle = WheelAngle.drag(-190f, ref prev, Centre, Centre + new Vector2(-100, 0), 200f);
        Assert.Equal(-200f, angle);
    }

    [Fact]
    public void ReleasedAtTheMaximumIsBackAtZeroAfterOneSecond()
    {
        float angle = 200f;
        for (int i = 0; i < 60; i++) angle = WheelAngle.springBack(angle, 200f / 60f);
        Assert.Equal(0f, angle, 3);
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(-2f, 0f)]
    [InlineData(10f, 6.6666665f)]
    [InlineData(-10f, -6.6666665f)]
    public void SpringBackMovesTowardZeroAndSnapsWhenTheStepIsLarger(float angle, float expected)
    {
        // A step is about 3.33, so 10 becomes 6.67, while 2 ends at 0 instead of overshooting to
        // -1.33.
        Assert.Equal(expected, WheelAngle.springBack(angle, 200f / 60f), 4);
    }
}
