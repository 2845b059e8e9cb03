using Motorworld.Platform.App;

namespace Motorworld.Platform.Tests.App;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The value -7 starts with a dash and is still taken as the seed, whereas --headless after
        // --data-dir is refused below.
        HostOptions? o = HostOptions.Parse(
            ["--headless", "--data-dir", "/tmp/d", "--frames", "120", "--fixed-dt", "0.02", "--seed", "-7", "--script", "run.txt", "--screenshot", "s.png"], out string? error);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Headless = true, DataDir = "/tmp/d", Frames = 120, FixedDt = 0.02f, Seed = -7, ScriptPath = "run.txt", ScreenshotPath = "s.png" }, o);
    }

    [Theory]
    [InlineData("--host-session Evening --private", "Evening", null, null, true)]
    [InlineData("--join-code ABC123", null, "ABC123", null, false)]
    [InlineData("--join-session Evening", null, null, "Evening", false)]
    public void The_session_options_are_read(string args, string? host, string? code, string? listed, bool isPrivate)
    {
        HostOptions? o = HostOptions.Parse(args.Split(' '), out string? error);
        Assert.Null(error);
        Assert.Equal((host, code, listed, isPrivate), (o!.HostSession, o.JoinCode, o.JoinSession, o.Private));
    }

    [Theory]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    [InlineData("headless", "Unknown option 'headless'")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--frames -5", "--frames needs")]
    [InlineData("--fixed-dt 0", "--fixed-dt needs")]
    [InlineData("--fixed-dt NaN", "--fixed-dt needs")]
    [InlineData("--fixed-dt 5", "--fixed-dt needs")]
    [InlineData("--data-dir --headless", "--data-dir needs")]
    [InlineData("--seed", "--seed needs")]
    [InlineData("--seed 1.5", "--seed needs")]
    [InlineData("--script", "--script needs")]
    [InlineData("--screenshot", "--screenshot needs")]
    [InlineData("--host-session", "--host-session needs")]
    [InlineData("--join-code --private", "--join-code needs")]
    [InlineData("--join-session", "--join-session needs")]
    [InlineData("--host-session A --join-code B", "--host-session, --join-code and --join-session cannot")]
    [InlineData("--join-code A --join-session B", "--host-session, --join-code and --join-session cannot")]
    public void A_bad_command_line_names_the_fault(string args, string message)
    {
        HostOptions? o = HostOptions.Parse(args.Split(' '), out string? error);
        Assert.Null(o);
        Assert.StartsWith(message, error);
    }
}
