/*
 * Checks the day clock, the weather cycle and the sky model through their public results, with no
 * engine or real timer involved. Clock tests set a start time, feed Advance with seconds and
 * compare the hours raised. Sky tests pass an hour and a weather look to SkyModel.Evaluate and
 * compare the returned state against loose bounds, leaving room for tuning.
 */
using Motorworld.Platform.World.Weather;

namespace Motorworld.Platform.Tests.World;

public class WeatherClockTests
{
    [Fact]
    public void Hour_changed_is_raised_once_per_hour_passed()
    {
        var clock = new DayClock { dayLengthMinutes = 24f }; // one clock hour per game minute
        clock.Set(22, 30);
        var hours = new List<int>();
        clock.hourChanged += hours.Add;
        // 10800 steps of 1/60 s make 180 s, so 22:30 becomes 01:30 across midnight. Rounding in
        // the summed float steps may leave the minute at 29.
        for (int i = 0; i < 60 * 60 * 3; i++) clock.Advance(1f / 60f); // three game minutes in frames
        Assert.Equal([23, 0, 1], hours);
        Assert.Equal(1, clock.hour);
        Assert.InRange(clock.minute, 29, 30);
    }

    [Fact]
    public void A_long_step_still_raises_every_hour_it_crosses()
    {
        // Relies on the default day length being 24 minutes: 150 s then takes 5:59 to 8:29.
        var clock = new DayClock();
        clock.Set(5, 59);
        var hours = new List<int>();
        clock.hourChanged += hours.Add;
        clock.Advance(60f * 2.5f); // two and a half clock hours
        Assert.Equal([6, 7, 8], hours);
    }

    [Fact]
    public void Setting_the_clock_does_not_raise_hour_changed()
    {
        var clock = new DayClock();
        int raised = 0;
        clock.hourChanged += _ => raised++;
        clock.Set(13, 0);
        // 25 * 60 - 30 = 1470 minutes, less 1440 for a day, leaves 30.
        clock.Set(25, -30); // wraps to 00:30
        Assert.Equal(0, raised);
        Assert.Equal((0, 30), (clock.hour, clock.minute));
    }

    [Fact]
    public void Day_length_setting_scales_the_clock()
    {
        var clock = new DayClock { dayLengthMinutes = 48f };
        clock.Set(0, 0);
        clock.Advance(120f); // two game minutes = one clock hour on a 48-minute day
        Assert.Equal((1, 0), (clock.hour, clock.minute));
    }

    [Fact]
    public void Weather_index_6_changed_once_becomes_0()
    {
        Assert.True(WeatherKinds.All.Count >= 7);
        Assert.Equal(WeatherKind.Snow, WeatherKinds.At(6));
        // Pins Snow as the last step of the cycle before it wraps to index 0.
        Assert.Equal(WeatherKinds.At(0), WeatherKinds.Next(WeatherKinds.At(6)));
        Assert.Equal(0, WeatherKinds.IndexOf(WeatherKinds.Next(WeatherKinds.At(6))));
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(0f, false)]
    [InlineData(23f, false)]
    public void Night_is_dark_and_noon_is_bright(float hours, bool bright)
    {
        SkyState s = SkyModel.Evaluate(hours, WeatherLook.Of(WeatherKind.Clear));
        float ambient = (s.ambientLight.r + s.ambientLight.g + s.ambientLight.b) / 3f;
        if (bright) Assert.True(s.sunIntensity > 0.8f && ambient > 0.3f, $"{s}");
        else Assert.True(s.sunIntensity < 0.15f && ambient < 0.08f, $"{s}");
        Assert.True(s.sunDirection.Y < 0f, "light always comes from above");
    }

    [Fact]
    public void Rain_dims_the_sun_and_thickens_the_fog()
    {
        // Both states use noon, so only the weather look can cause the difference.
        SkyState clear = SkyModel.Evaluate(12f, WeatherLook.Of(WeatherKind.Clear));
        SkyState rain = SkyModel.Evaluate(12f, WeatherLook.Of(WeatherKind.Rain));
        Assert.True(rain.sunIntensity < clear.sunIntensity * 0.6f);
        Assert.True(rain.fogDensity > clear.fogDensity * 2f);
    }
}
