/*
 * Sends each message through Write, which under one lock keeps it among the recent lines, appends
 * it to the file and prints it if the console is wanted, then raises an event for listeners. If
 * the file can't be opened, the log carries on without it.
 */
namespace Motorworld.Platform.Core;

/// <summary>Plain text log lines, normal and error, to the console and a log file.</summary>
public sealed class Log : IDisposable
{
    readonly object _gate = new();
    readonly StreamWriter? _file;
    readonly bool _console;
    readonly List<string> _recent = [];

    public Log(string path, bool toConsole)
    {
        _console = toConsole;
        try
        {
            // AutoFlush passes each line on as it is written, and the share mode lets other
            // programs open the file meanwhile.
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Log file '{path}' could not be opened: {e.Message}");
        }
    }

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
            _file?.WriteLine(error ? "ERROR " + message : message);
            if (_console)
            {
                if (error) Console.Error.WriteLine(message);
                else Console.WriteLine(message);
            }
        }
        // Raised after the lock is released, on the writing thread, so a slow handler doesn't hold
        // up other writers.
        LineWritten?.Invoke(message, error);
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
