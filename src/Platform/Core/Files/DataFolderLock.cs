namespace Motorworld.Platform.Core.Files;

/// <summary>
/// The first copy of the game on a data folder holds this lock (an OS lock on a file in the folder) until it
/// ends, so a second copy cannot undo the first one's saves.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = ".lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Makes sure <paramref name="folder"/> is a folder the game can write, creating it when missing, and locks
    /// it. Null with a one-line fault when it cannot be used or another copy holds it.
    /// </summary>
    public static DataFolderLock? Acquire(string folder, out string fault)
    {
        fault = "";
        try
        {
            if (File.Exists(folder)) { fault = "it is a file, not a folder"; return null; }
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            fault = $"it cannot be created: {e.Message}";
            return null;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            fault = $"it cannot be written: {e.Message}";
            return null;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            fault = "another copy of Motorworld is using it";
            return null;
        }
        catch (IOException e)
        {
            fault = $"it cannot be written: {e.Message}";
            return null;
        }
        try
        {
            // The lock file may be old: prove a new file can be made and removed.
            string probe = Path.Combine(folder, $".write-check-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            fault = $"it cannot be written: {e.Message}";
            return null;
        }
        return new DataFolderLock(stream);
    }

    // Windows: ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION; elsewhere the lock call's errno (EWOULDBLOCK on Linux, EAGAIN on macOS).
    static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => _stream.Dispose();
}
