/*
 * Holds the backend's settings with their defaults and fills them from environment variables and
 * command-line arguments. One table, Settings, drives it all: Parse walks it for the variables,
 * searches it for each argument, and HelpText prints it. Each row's Apply delegate converts the
 * text through a Parse helper where needed and sets one property. A helper reports bad text as
 * FormatException, and the Apply method puts the name of the option or variable in front.
 */
using System.Globalization;
using System.Net;

namespace Motorworld.Backend;

/// <summary>Settings of the backend, from the command line and MW_BACKEND_* variables (the command line wins).</summary>
public sealed class BackendOptions
{
    public string DataDir { get; set; } = DefaultDataDir();
    public string? Postgres { get; set; }
    public IPAddress Bind { get; set; } = IPAddress.Any;
    public int ApiPort { get; set; } = 6900;
    public int RelayPort { get; set; } = 6901;
    public int RegistryPort { get; set; } = 6999;
    public int ScoreboardPort { get; set; } = 6565;
    /// <summary>The relay address handed out in allocations; by default the address the request arrived on.</summary>
    public IPAddress? RelayAddress { get; set; }
    /// <summary>Names this process's relay in the allocations it carries.</summary>
    public string? RelayId { get; set; }
    /// <summary>Relay keys are derived from this secret; processes sharing a database must share it.</summary>
    public byte[]? RelaySecret { get; set; }
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan LobbyTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>How long a lobby's players stay members of its session name after they last were in it.</summary>
    public TimeSpan MembershipLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan ClaimLifetime { get; set; } = TimeSpan.FromMinutes(10);
    public TimeSpan AllocationLifetime { get; set; } = TimeSpan.FromHours(12);
    /// <summary>
    /// The source of the current time for code that judges expiry; another TimeProvider moves that
    /// time without touching the system clock. Like MembershipLifetime, ClaimLifetime and
    /// AllocationLifetime it has no row in Settings, so it is set from code alone.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Option and Variable are the two names a setting is found by; Value and Meaning are help
    /// text, and Value also appears in the error for a missing value.
    /// </summary>
    private sealed record Setting(string Option, string Variable, string Value, string Meaning, Action<BackendOptions, string> Apply);

    /// <summary>
    /// A new row is enough to make a setting readable from both sources and listed in the help, in
    /// this order. The defaults quoted in the texts are plain strings, so they must be changed
    /// together with the property initializers.
    /// </summary>
    private static readonly Setting[] Settings =
    [
        new("--data-dir", "MW_BACKEND_DATA_DIR", "DIR", "folder of the SQLite database and the relay secret (default: Motorworld/backend in the user's data folder)", (o, v) => o.DataDir = v),
        new("--postgres", "MW_BACKEND_POSTGRES", "CONNECTION", "PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite", (o, v) => o.Postgres = v),
        new("--bind", "MW_BACKEND_BIND", "ADDRESS", "address every port listens on (default 0.0.0.0: all IPv4 interfaces)", (o, v) => o.Bind = ParseAddress(v)),
        new("--api-port", "MW_BACKEND_API_PORT", "PORT", "HTTP port of the account, lobby and relay API and /health (default 6900; 0 picks a free one)", (o, v) => o.ApiPort = ParsePort(v)),
        new("--relay-port", "MW_BACKEND_RELAY_PORT", "PORT", "UDP port of the relay (default 6901)", (o, v) => o.RelayPort = ParsePort(v)),
        new("--registry-port", "MW_BACKEND_REGISTRY_PORT", "PORT", "HTTP port of the session registry (default 6999)", (o, v) => o.RegistryPort = ParsePort(v)),
        new("--scoreboard-port", "MW_BACKEND_SCOREBOARD_PORT", "PORT", "HTTP port of the scoreboard (default 6565)", (o, v) => o.ScoreboardPort = ParsePort(v)),
        new("--relay-address", "MW_BACKEND_RELAY_ADDRESS", "IPV4", "relay address given to players (default: the address their request arrived on)", (o, v) => o.RelayAddress = ParseAddress(v)),
        new("--relay-id", "MW_BACKEND_RELAY_ID", "NAME", "name of this relay process in the allocations it carries (default: machine name and relay port)", (o, v) => o.RelayId = v),
        new("--relay-secret", "MW_BACKEND_RELAY_SECRET", "BASE64", "at least 32 bytes; relay keys derive from it, so processes sharing a database share it (default: kept in the data folder)", (o, v) => o.RelaySecret = ParseSecret(v)),
        new("--token-days", "MW_BACKEND_TOKEN_DAYS", "DAYS", "lifetime of a sign-in token (default 30)", (o, v) => o.TokenLifetime = TimeSpan.FromDays(ParsePositive(v))),
        new("--lobby-timeout", "MW_BACKEND_LOBBY_TIMEOUT", "SECONDS", "a lobby without a heartbeat for this long expires (default 30)", (o, v) => o.LobbyTimeout = TimeSpan.FromSeconds(ParsePositive(v))),
    ];

    /// <summary>The settings from <paramref name="args"/> over <paramref name="environment"/>; throws <see cref="FormatException"/> naming the fault.</summary>
    public static BackendOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment, out bool help)
    {
        var options = new BackendOptions();
        help = false;
        // Variables go first so that the arguments applied afterwards overwrite them. An empty
        // variable counts as unset and keeps the default, whereas an empty argument value is still
        // handed to the setting.
        foreach (Setting setting in Settings)
        {
            string? value = environment(setting.Variable);
            if (!string.IsNullOrEmpty(value))
                Apply(options, setting, value, setting.Variable);
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on after the flag, so a bad option further along still throws.
                help = true;
                continue;
            }
            Setting? setting = Array.Find(Settings, s => s.Option == arg)
                ?? throw new FormatException($"unknown option '{arg}' (--help lists the options)");
            // Options come in pairs. With "--api-port 7000 --bind", the first pair uses indexes 0
            // and 1; at index 2, 2 + 1 reaches the count of 3 and the missing value is reported.
            if (i + 1 >= args.Count)
                throw new FormatException($"{arg} needs a value ({setting.Value})");
            // The increment steps over the value so the loop does not read it as an option. An
            // option given twice keeps its last value.
            Apply(options, setting, args[++i], arg);
        }
        return options;
    }

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Motorworld backend: accounts, lobbies, relay, session registry and scoreboard in one process.",
            "usage: dotnet run --project src/Backend -- [options]",
            "",
            "option / environment variable / meaning:",
        };
        foreach (Setting s in Settings)
            lines.Add($"  {s.Option} {s.Value}  ({s.Variable})\n      {s.Meaning}");
        // Added by hand because --help takes no value and has no row in the table.
        lines.Add("  --help\n      list these settings");
        return string.Join('\n', lines);
    }

    /// <summary>The relay's name: as set, else the machine's name and the relay's port (filled in once it listens).</summary>
    public string EffectiveRelayId => RelayId ?? $"{Environment.MachineName}:{RelayPort}";

    private static void Apply(BackendOptions options, Setting setting, string value, string source)
    {
        try
        {
            setting.Apply(options, value);
        }
        catch (FormatException e)
        {
            // Gives, for example, "MW_BACKEND_API_PORT: 'x' is not a port (0 to 65535)", so the
            // user sees which source to correct.
            throw new FormatException($"{source}: {e.Message}");
        }
    }

    /// <summary>
    /// The Create option matters where the user's data folder does not exist yet: without it the
    /// call returns an empty string and the path would become relative. It creates that folder, not
    /// the Motorworld/backend folders below it.
    /// </summary>
    private static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Motorworld", "backend");

    private static IPAddress ParseAddress(string value) =>
        IPAddress.TryParse(value, out IPAddress? address) ? address : throw new FormatException($"'{value}' is not an IP address");

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail in the parse and just
    /// the upper bound is left to test. 0 and 65535 pass, 65536 does not.
    /// </summary>
    private static int ParsePort(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            ? port : throw new FormatException($"'{value}' is not a port (0 to 65535)");

    /// <summary>
    /// Fractions are allowed: "0.5" for the token days gives 12 hours. NaN fails the comparison
    /// with zero, and infinity fails IsFinite.
    /// </summary>
    private static double ParsePositive(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && number > 0 && double.IsFinite(number)
            ? number : throw new FormatException($"'{value}' is not a positive number");

    private static byte[] ParseSecret(string value)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(value);
        }
        catch (FormatException)
        {
            // Unlike the other helpers, this message leaves out the value, which keeps a mistyped
            // secret out of error output.
            throw new FormatException("the relay secret is not base64");
        }
        // The length is that of the decoded bytes; 32 bytes take 44 base64 characters.
        return bytes.Length >= 32 ? bytes : throw new FormatException("the relay secret must hold at least 32 bytes");
    }
}
