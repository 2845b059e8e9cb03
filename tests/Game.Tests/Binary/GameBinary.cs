using System.Diagnostics;

namespace Motorworld.Game.Tests.Binary;

/// <summary>The built game, run as its own process the way a player starts it; every run is bounded.</summary>
public static class GameBinary
{
    /// <summary>Unprivileged ids the permission cases run under (the tests run as root in CI).</summary>
    public const int NobodyId = 65534;

    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Motorworld.dll");

    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public sealed record Result(int Code, string Output, string Errors)
    {
        public string[] ErrorLines => Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Runs the game with <paramref name="args"/>; as the unprivileged user when <paramref name="asNobody"/>.</summary>
    public static Result Run(string[] args, bool asNobody = false, int timeoutSeconds = 90)
    {
        Process p = Start(args, asNobody);
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
            Assert.Fail($"the game did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    /// <summary>Starts the game without waiting; the caller ends it.</summary>
    public static Process Start(string[] args, bool asNobody = false)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asNobody)
        {
            info.FileName = "setpriv";
            foreach (string a in new[] { $"--reuid={NobodyId}", $"--regid={NobodyId}", "--clear-groups", DotnetHost }) info.ArgumentList.Add(a);
            info.Environment["HOME"] = Path.GetTempPath();
        }
        else info.FileName = DotnetHost;
        info.ArgumentList.Add(Dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return Process.Start(info) ?? throw new InvalidOperationException("the game could not be started");
    }

    /// <summary>Runs a system tool (chmod, chown, mkfifo, mount) and returns its exit code.</summary>
    public static int Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(info)!;
            if (!p.WaitForExit(30_000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>True where the tests can drop to another user (root with setpriv): permission faults only show without root.</summary>
    public static bool CanRunAsNobody { get; } = ProbeNobody();

    static bool ProbeNobody()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName != "root" || Tool("setpriv", "--version") != 0) return false;
        // The unprivileged user must reach the built game (not so when the checkout sits in root's home).
        using Process p = Start(["--help"], asNobody: true);
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); return false; }
        return p.ExitCode == 0;
    }

    /// <summary>True where a small tmpfs can be mounted (root in a machine that allows it).</summary>
    public static bool CanMountTmpfs { get; } = ProbeMount();

    static bool ProbeMount()
    {
        if (OperatingSystem.IsWindows() || Environment.UserName != "root") return false;
        string dir = Directory.CreateTempSubdirectory("mw-mount-probe").FullName;
        try
        {
            if (Tool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0) return false;
            Tool("umount", dir);
            return true;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    }
}

/// <summary>A case that needs another user than root; skipped, with the reason, where the tests cannot switch.</summary>
public sealed class NobodyTheoryAttribute : TheoryAttribute
{
    public NobodyTheoryAttribute()
    {
        if (!GameBinary.CanRunAsNobody) Skip = "permission faults need root with setpriv, and a build the unprivileged user can run";
    }
}

/// <summary>A case that needs a small tmpfs; skipped, with the reason, where mounting is not allowed.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!GameBinary.CanMountTmpfs) Skip = "a full disk is made with a small tmpfs, which this machine does not let the tests mount";
    }
}
