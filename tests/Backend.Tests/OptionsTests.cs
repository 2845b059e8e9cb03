/*
 * Checks how BackendOptions.Parse combines command line, environment and defaults, how it rejects
 * bad values, and that the help text names the settings. No backend is started.
 */
using System.Net;

namespace Motorworld.Backend.Tests;

public sealed class OptionsTests
{
    /// <summary>
    /// Parse asks for variables through a delegate, so tests supply a dictionary and leave the
    /// process environment alone. Without one, every lookup gives null, meaning not set.
    /// </summary>
    private static BackendOptions Parse(string[] args, Dictionary<string, string>? env = null) =>
        BackendOptions.Parse(args, name => env?.GetValueOrDefault(name), out _);

    [Fact]
    public void The_command_line_wins_over_the_environment()
    {
        var env = new Dictionary<string, string> { ["MW_BACKEND_REGISTRY_PORT"] = "7000", ["MW_BACKEND_SCOREBOARD_PORT"] = "7001" };
        // The registry port is set in both places and 7100 beats 7000; the scoreboard port is only
        // in the environment, so 7001 stands.
        BackendOptions o = Parse(["--registry-port", "7100", "--bind", "127.0.0.1"], env);
        Assert.Equal((7100, 7001, IPAddress.Loopback), (o.RegistryPort, o.ScoreboardPort, o.Bind));
        Assert.Equal((6900, 6901), (new BackendOptions().ApiPort, new BackendOptions().RelayPort));
    }

    /// <summary>
    /// Ports end at 65535, so 70000 and -1 both fall outside the range.
    /// </summary>
    [Theory]
    [InlineData("--api-port", "70000")]
    [InlineData("--api-port", "-1")]
    [InlineData("--bind", "localhost:80")]
    [InlineData("--relay-secret", "c2hvcnQ=")]
    [InlineData("--lobby-timeout", "0")]
    [InlineData("--unknown", "1")]
    public void Bad_settings_name_their_fault(string option, string value)
    {
        var e = Assert.Throws<FormatException>(() => Parse([option, value]));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void Help_lists_every_setting()
    {
        // Must not throw, although --help comes without a value.
        Parse(["--help"]);
        string help = BackendOptions.HelpText();
        foreach (string name in new[] { "--data-dir", "--postgres", "--bind", "--api-port", "--relay-port", "--registry-port", "--scoreboard-port",
                     "--relay-address", "--relay-id", "--relay-secret", "--token-days", "--lobby-timeout", "MW_BACKEND_POSTGRES" })
            Assert.Contains(name, help);
    }
}
