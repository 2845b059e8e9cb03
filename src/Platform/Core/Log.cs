namespace Motorworld.Platform.Core;

/// <summary>
/// Plain text log lines, normal and error, to the console and a log file. Writing a line never throws: a log
/// file that cannot be opened or written (a full disk) is given up, once, with a note on the error stream.
/// </summary>
public sealed class Log : IDisposable
{
    readonly object _gate = new();
    readonly bool _console;
    readonly List<string> _recent = [];
    StreamWriter? _file;

    public Log(string path, bool toConsole)
    {
        _console = toConsole;
        try
        {
            // Opening a pipe to write waits for a reader.
            if (Files.SafeFile.IsSpecial(path)) throw new IOException("it is not a regular file");
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // The host reports it and stops; an engine made elsewhere runs on without the file.
            FileFault = e.Message;
        }
    }

    /// <summary>Why the log file could not be opened or was given up; null while it is written.</summary>
    public string? FileFault { get; private set; }

    /// <summary>Raised for every line (text, is-error).</summary>
    public event Action<string, bool>? LineWritten;

    /// <summary>The last lines written, newest last (at most 500).</summary>
    public IReadOnlyList<string> Recent { get { lock (_gate) return [.. _recent]; } }

    public void Info(string message) => Write(message, false);

    public void Error(string message) => Write(message, true);

    void Write(string message, bool error)
    {
        lock (_gate)
        {
            _recent.Add(message);
            if (_recent.Count > 500) _recent.RemoveAt(0);
            if (_file is not null)
            {
                try { _file.WriteLine(error ? "ERROR " + message : message); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    GiveUpFile(e.Message);
                }
            }
            if (_console)
            {
                try
                {
                    if (error) Console.Error.WriteLine(message);
                    else Console.WriteLine(message);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
        LineWritten?.Invoke(message, error);
    }

    void GiveUpFile(string fault)
    {
        StreamWriter? file = _file;
        _file = null;
        FileFault = fault;
        // Disposing flushes what is buffered, which fails again on a full disk.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
        TryErrorStream($"The log file could not be written and is no longer kept: {fault}");
    }

    static void TryErrorStream(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
            _file = null;
        }
    }
}
