using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Motorworld.Platform.Core.Files;

/// <summary>How a read of a data file ended.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes were read.</summary>
    Ok,
    /// <summary>Nothing exists under the name.</summary>
    Missing,
    /// <summary>Something exists under the name but it cannot be read (permission, not a regular file, too large, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="SafeFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[] Bytes, string Fault)
{
    public bool Ok => Status == FileReadStatus.Ok;
}

/// <summary>
/// Reads of the game's data files that never block and never read an oversized file whole: only regular
/// files are opened, and a file beyond <see cref="MaxBytes"/> is refused from its length.
/// </summary>
public static class SafeFile
{
    const string NotRegular = "it is not a regular file";

    /// <summary>Far above any save, preference file or input script.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>Reads the whole file at <paramref name="path"/> (through a symbolic link) when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static FileReadResult Read(string path, long maxBytes = MaxBytes)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path) && !IsLink(path)) return new(FileReadStatus.Missing, [], "it does not exist");
            if (Directory.Exists(path)) return Unreadable("it is a folder, not a file");
            using FileStream? stream = OpenRegular(path, out string fault);
            if (stream is null) return Unreadable(fault);
            long length = stream.Length;
            if (length > maxBytes) return Unreadable(TooLarge(length, maxBytes));
            // The length is only a hint (a file may grow while read); never take more than the bound.
            var buffer = new MemoryStream((int)length);
            byte[] chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + n > maxBytes) return Unreadable(TooLarge(buffer.Length + n, maxBytes));
                buffer.Write(chunk, 0, n);
            }
            return new(FileReadStatus.Ok, buffer.ToArray(), "");
        }
        catch (FileNotFoundException) { return new(FileReadStatus.Missing, [], "it does not exist"); }
        catch (DirectoryNotFoundException) { return new(FileReadStatus.Missing, [], "it does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Unreadable(e.Message);
        }

        static FileReadResult Unreadable(string fault) => new(FileReadStatus.Unreadable, [], fault);
    }

    static string TooLarge(long length, long max) =>
        string.Create(CultureInfo.InvariantCulture, $"it is larger than {max / (1024 * 1024)} MB ({length} bytes or more)");

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting on a pipe that has no writer; null with a
    /// fault when it is not a regular file.
    /// </summary>
    static FileStream? OpenRegular(string path, out string fault)
    {
        fault = "";
        if (OperatingSystem.IsWindows())
        {
            if ((File.GetAttributes(path) & FileAttributes.Device) != 0) { fault = NotRegular; return null; }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        int fd = Posix.open(path, Posix.OpenReadNonBlocking);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            fault = errno switch
            {
                Posix.EACCES or Posix.EPERM => $"permission to read it is denied (access to the path '{path}' is denied)",
                Posix.ENOENT => "it does not exist (a symbolic link to nowhere)",
                _ => Marshal.GetPInvokeErrorMessage(errno),
            };
            if (errno == Posix.ENOENT) throw new FileNotFoundException(fault, path);
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            // Pipes, sockets and terminals cannot seek; a regular file can.
            var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                fault = NotRegular;
                return null;
            }
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>True when something other than a regular file or folder (a pipe, a socket, a device) is at <paramref name="path"/>; opening it to write could block.</summary>
    public static bool IsSpecial(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using FileStream? stream = OpenRegular(path, out string fault);
            return stream is null && fault == NotRegular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The file a write to <paramref name="path"/> must replace: the final target of a symbolic link, else the path itself.</summary>
    public static string WriteTarget(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (new FileInfo(full).LinkTarget is null) return full;
            FileSystemInfo? target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target is null ? full : Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return full; }
    }

    /// <summary>
    /// Moves the file (or folder) at <paramref name="path"/> to a new name beside it (".unreadable-" and a time stamp), so
    /// nothing written later replaces it. Returns the new name, or null with the fault when it cannot be moved.
    /// </summary>
    public static string? KeepAside(string path, DateTime now, out string fault)
    {
        fault = "";
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target) || IsLink(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, target);
            else File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = e.Message;
            return null;
        }
    }
}

static partial class Posix
{
    public const int EPERM = 1, ENOENT = 2, EACCES = 13;

    // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    public static int OpenReadNonBlocking => OperatingSystem.IsMacOS() ? 0x0004 | 0x01000000 : 0x800 | 0x80000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int open(string path, int flags);
}
