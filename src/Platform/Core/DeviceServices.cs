/*
 * Supplies one engine with an install id, the local time, a network check and a way to open web
 * links. The id is resolved on first read, from memory, then the data folder, then a new GUID, and
 * stays the same for the life of the object. Expected file and process-start failures are logged
 * rather than thrown.
 */
using System.Diagnostics;
using Motorworld.Platform.Core.Files;
using System.Net.NetworkInformation;

namespace Motorworld.Platform.Core;

/// <summary>Device facilities: unique id, date and time, reachability, opening links.</summary>
public sealed class DeviceServices
{
    readonly Engine _engine;
    string? _id;

    internal DeviceServices(Engine engine) => _engine = engine;

    /// <summary>A random id created once per install and kept in the data folder; never a hardware id.</summary>
    public string deviceUniqueIdentifier
    {
        get
        {
            if (_id is not null) return _id;
            string path = Path.Combine(_engine.DataPath, "device-id");
            try
            {
                FileReadResult read = SafeFile.Read(path, 1024);
                if (read.Ok)
                {
                    string stored = System.Text.Encoding.UTF8.GetString(read.Bytes).Trim();
                    // Accepts the shape that Guid format N produces, 32 hex digits; an empty or
                    // damaged file falls through and a new id is written over it.
                    if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return _id = stored;
                }
                _id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, _id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Error($"Device id could not be kept: {e.Message}");
                // A failed write leaves the GUID made above in place; one is made here only when
                // the read itself threw. Either way the id holds for this run.
                _id ??= Guid.NewGuid().ToString("N");
            }
            return _id;
        }
    }

    public DateTime Now => DateTime.Now;

    /// <summary>Overrides reachability (tests); null asks the operating system.</summary>
    public bool? ReachabilityOverride { get; set; }

    public bool InternetReachable => ReachabilityOverride ?? NetworkInterface.GetIsNetworkAvailable();

    /// <summary>Opens an http or https address in the system browser; anything else is refused and logged.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _engine.Log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        if (_engine.Headless)
        {
            _engine.Log.Info($"Open URL: {uri.AbsoluteUri}");
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            // Passed as one argument with no shell in between, so characters such as & in a query
            // stay part of the address.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            // Dispose frees only the handle and the launched program runs on; true means it
            // started, not that a page opened.
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
