using System.Globalization;

namespace Motorworld.Platform.Services;

/// <summary>Where the game finds the backend: one host and the ports of its services.</summary>
public sealed record BackendSettings
{
    public const string HostVariable = "MW_BACKEND_HOST";

    public string Host { get; init; } = "127.0.0.1";
    public int ApiPort { get; init; } = 6900;
    public int RegistryPort { get; init; } = 6999;
    public int ScoreboardPort { get; init; } = 6565;
    /// <summary>UDP port of a backend the game starts itself (0 picks a free one); allocations name the relay otherwise.</summary>
    public int RelayPort { get; init; } = 6901;
    /// <summary>A request not answered by then fails.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The defaults, with MW_BACKEND_HOST and the MW_BACKEND_*_PORT variables the backend itself reads.</summary>
    public static BackendSettings FromEnvironment(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new BackendSettings();
        if (environment(HostVariable) is { Length: > 0 } host)
            settings = settings with { Host = host };
        return settings with
        {
            ApiPort = Port(environment("MW_BACKEND_API_PORT"), settings.ApiPort),
            RegistryPort = Port(environment("MW_BACKEND_REGISTRY_PORT"), settings.RegistryPort),
            ScoreboardPort = Port(environment("MW_BACKEND_SCOREBOARD_PORT"), settings.ScoreboardPort),
            RelayPort = Port(environment("MW_BACKEND_RELAY_PORT"), settings.RelayPort),
        };
    }

    /// <summary>Whether <see cref="Host"/> names this machine, where the game may start the backend itself.</summary>
    public bool IsLocalMachine
    {
        get
        {
            if (Host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || Host.Equals(Environment.MachineName, StringComparison.OrdinalIgnoreCase))
                return true;
            if (!System.Net.IPAddress.TryParse(Host.Trim('[', ']'), out var address))
                return false;
            if (System.Net.IPAddress.IsLoopback(address))
                return true;
            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
                    .SelectMany(n => n.GetIPProperties().UnicastAddresses).Any(u => u.Address.Equals(address));
            }
            catch (System.Net.NetworkInformation.NetworkInformationException)
            {
                return false;
            }
        }
    }

    private static int Port(string? value, int fallback) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535 ? port : fallback;
}
