using System.Text;
using Motorworld.Platform.Core;
using Motorworld.Platform.Core.Files;
using Motorworld.UI;

namespace Motorworld.Shell;

/// <summary>How reading one save file ended.</summary>
public enum SaveReadStatus
{
    Read,
    Missing,
    /// <summary>It could not be used and was moved aside under a new name; the name is free for a new save.</summary>
    KeptAside,
    /// <summary>It exists, could not be read and could not be moved: it is never written over during this run.</summary>
    Held,
}

/// <summary>
/// The save folder shared by both save managers: reads each file on its own, keeps aside a file that exists
/// but cannot be used, writes the files of one save as one commit, finishes or rolls back a commit a kill
/// interrupted, and tells the player once when saving fails.
/// </summary>
public sealed class SaveFiles(Engine engine, string folder)
{
    /// <summary>The commit marker's name inside the save folder.</summary>
    public const string MarkerFile = "save.commit";

    public string Folder => folder;

    string PathOf(string file) => Path.Combine(folder, file);

    SaveNotices Notices => engine.Service<SaveNotices>();

    /// <summary>The test hook that sees every step of a commit (a kill is simulated by throwing from it).</summary>
    public Action<CommitStep, int>? CommitStepHook { get; set; }

    /// <summary>Finishes or rolls back a save interrupted between its steps.</summary>
    public void Recover(params string[] files)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            RecoveryOutcome outcome = FileCommit.Recover(PathOf(MarkerFile), [.. files.Select(PathOf)]);
            if (outcome == RecoveryOutcome.RolledForward) engine.Log.Info("Finished a save that was interrupted.");
            else if (outcome == RecoveryOutcome.RolledBack) engine.Log.Info("Removed the remains of a save that was interrupted; the save before it stays.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"An interrupted save could not be finished: {e.Message}");
        }
    }

    /// <summary>
    /// Reads <paramref name="file"/> and hands its text to <paramref name="apply"/>, which throws on content it
    /// cannot use. A file that cannot be read or used is kept aside and logged; one that cannot be moved
    /// is held (never written over this run), logged and told to the player once.
    /// </summary>
    public SaveReadStatus Read(string file, Action<string> apply)
    {
        string full = PathOf(file);
        FileReadResult read = SafeFile.Read(full);
        if (read.Status == FileReadStatus.Missing)
        {
            engine.Log.Error($"{file} could not be read: {read.Fault}.");
            return SaveReadStatus.Missing;
        }
        string fault = read.Fault;
        if (read.Ok)
        {
            try
            {
                apply(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes));
                Notices.Release(full);
                return SaveReadStatus.Read;
            }
            catch (Exception e) when (IsFormatError(e)) { fault = e.Message; }
        }
        engine.Log.Error($"{file} could not be read: {fault}");
        string? kept = SafeFile.KeepAside(full, engine.Device.Now, out string moveFault);
        if (kept is not null)
        {
            engine.Log.Error($"Kept the unreadable file as {Path.GetFileName(kept)}.");
            return SaveReadStatus.KeptAside;
        }
        // Said once per run, however often the scenes read it again.
        if (Notices.Hold(full))
        {
            engine.Log.Error($"{file} could not be kept aside ({moveFault}); it is not saved over while the game runs.");
            TellPlayer("Saving is off", $"{file} cannot be read, so the game does not save over it.");
        }
        return SaveReadStatus.Held;
    }

    /// <summary>
    /// Writes the files as one commit, creating the folder. Nothing is written when one of them is held. On a
    /// failure the old files stay, no temporary file is left, the fault is logged (to the error log when
    /// <paramref name="errorLog"/>) and the player is told once. True when the files were written.
    /// </summary>
    public bool Write(bool errorLog, params (string file, string text)[] files)
    {
        if (files.Any(f => Notices.IsHeld(PathOf(f.file)))) return false;
        try
        {
            Directory.CreateDirectory(folder);
            var encoding = new UTF8Encoding(false);
            FileCommit.Write(PathOf(MarkerFile), [.. files.Select(f => (PathOf(f.file), encoding.GetBytes(f.text)))], CommitStepHook);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            LogLine(errorLog, e.Message);
            if (Notices.FirstWriteFailure()) TellPlayer("Saving failed", "Your progress could not be saved. The last save is kept.");
            return false;
        }
    }

    /// <summary>Shows a message that waited for the banner (made after the save manager); called from the managers' start.</summary>
    public void ShowPending()
    {
        if (Notices.TakePending() is { } pending) TellPlayer(pending.title, pending.text);
    }

    void TellPlayer(string title, string text)
    {
        if (engine.GetInstance<Notification>() is { } banner) banner.sendNotification(title, text, 6f);
        else Notices.SetPending(title, text);
    }

    void LogLine(bool error, string line)
    {
        if (error) engine.Log.Error(line);
        else engine.Log.Info(line);
    }

    static bool IsFormatError(Exception e) =>
        e is System.Text.Json.JsonException or ArgumentException or NotSupportedException or InvalidOperationException or FormatException or DecoderFallbackException;
}

/// <summary>Per-run memory of the save folder: which files are held and what the player has been told.</summary>
sealed class SaveNotices : IEngineService<SaveNotices>
{
    public static SaveNotices Create(Engine engine) => new();

    readonly HashSet<string> _held = [];
    bool _writeFailureTold;
    (string title, string text)? _pending;

    public bool IsHeld(string path) => _held.Contains(path);

    /// <summary>True when the file was not held before.</summary>
    public bool Hold(string path) => _held.Add(path);

    public void Release(string path) => _held.Remove(path);

    public bool FirstWriteFailure() => !_writeFailureTold && (_writeFailureTold = true);

    public void SetPending(string title, string text) => _pending = (title, text);

    public (string title, string text)? TakePending()
    {
        var p = _pending;
        _pending = null;
        return p;
    }
}
