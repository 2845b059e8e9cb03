using System.Text.Json;

namespace Motorworld.Platform.Core.Files;

/// <summary>The points of a commit after which a kill can fall; a test hook sees each.</summary>
public enum CommitStep
{
    /// <summary>One temporary file is written and flushed (the index says which).</summary>
    TemporaryWritten,
    /// <summary>The commit marker naming every temporary file and its target is in place.</summary>
    MarkerWritten,
    /// <summary>One temporary file has been moved over its target (the index says which).</summary>
    Renamed,
}

/// <summary>What <see cref="FileCommit.Recover"/> found.</summary>
public enum RecoveryOutcome { Clean, RolledForward, RolledBack }

/// <summary>
/// Replaces one or more files as one commit: after a kill at any point the files are either all old or all
/// new. Each file is written to a uniquely named temporary file beside its target and flushed; for more than
/// one file a marker naming the temporaries is then put in place, the temporaries are moved over their
/// targets and the marker is removed. <see cref="Recover"/> finishes a commit whose marker exists and
/// removes the temporaries of one that never reached its marker. A symbolic link is written through to its
/// target. The writer holds the data folder's lock, so no other writer shares the names.
/// </summary>
public static class FileCommit
{
    const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes every file of <paramref name="files"/>; on an I/O failure removes every temporary file it made,
    /// leaves the targets as they were and rethrows. <paramref name="marker"/> is the commit marker's path.
    /// </summary>
    public static void Write(string marker, IReadOnlyList<(string path, byte[] bytes)> files, Action<CommitStep, int>? step = null)
    {
        var entries = new List<(string temp, string target)>(files.Count);
        string? markerTemp = null;
        bool markerPlaced = false;
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                string target = SafeFile.WriteTarget(files[i].path);
                string? dir = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                string temp = TemporaryFor(target);
                entries.Add((temp, target));
                WriteFlushed(temp, files[i].bytes);
                step?.Invoke(CommitStep.TemporaryWritten, i);
            }
            if (entries.Count > 1)
            {
                markerTemp = TemporaryFor(Path.GetFullPath(marker));
                WriteFlushed(markerTemp, MarkerText(entries));
                File.Move(markerTemp, marker, overwrite: true);
                markerTemp = null;
                markerPlaced = true;
                step?.Invoke(CommitStep.MarkerWritten, 0);
            }
            for (int i = 0; i < entries.Count; i++)
            {
                File.Move(entries[i].temp, entries[i].target, overwrite: true);
                step?.Invoke(CommitStep.Renamed, i);
            }
            if (markerPlaced) File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (markerPlaced)
            {
                // Every temporary is whole: finishing the commit keeps the files together.
                try
                {
                    Recover(marker, [.. entries.Select(x => x.target)]);
                    return;
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
            else
            {
                foreach ((string temp, _) in entries) TryDelete(temp);
                if (markerTemp is not null) TryDelete(markerTemp);
            }
            throw;
        }
    }

    /// <summary>
    /// Finishes an interrupted commit whose marker is at <paramref name="marker"/>, or rolls back one that never
    /// reached it, for the files <paramref name="targets"/> (as given to <see cref="Write"/>). Entries of a
    /// marker that do not name one of these targets and its own temporary are ignored.
    /// </summary>
    public static RecoveryOutcome Recover(string marker, IReadOnlyList<string> targets)
    {
        string[] resolved = [.. targets.Select(SafeFile.WriteTarget)];
        var outcome = RecoveryOutcome.Clean;
        if (File.Exists(marker))
        {
            outcome = RecoveryOutcome.RolledForward;
            FileReadResult read = SafeFile.Read(marker, 64 * 1024);
            foreach ((string temp, string target) in read.Ok ? ParseMarker(read.Bytes) : [])
            {
                if (!resolved.Contains(target) || !IsTemporaryOf(temp, target) || !File.Exists(temp)) continue;
                File.Move(temp, target, overwrite: true);
            }
            File.Delete(marker);
        }
        foreach (string stray in resolved.Append(Path.GetFullPath(marker)).SelectMany(Temporaries))
        {
            File.Delete(stray);
            if (outcome == RecoveryOutcome.Clean) outcome = RecoveryOutcome.RolledBack;
        }
        return outcome;
    }

    static string TemporaryFor(string target) => $"{target}.{Guid.NewGuid():N}{TempSuffix}";

    static bool IsTemporaryOf(string temp, string target)
    {
        string name = Path.GetFileName(temp);
        string prefix = Path.GetFileName(target) + ".";
        if (!string.Equals(Path.GetDirectoryName(temp), Path.GetDirectoryName(target), StringComparison.Ordinal)) return false;
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> id = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
        return id.Length == 32 && Guid.TryParseExact(id, "N", out _);
    }

    /// <summary>The temporary files of <paramref name="target"/> left in its folder.</summary>
    static IEnumerable<string> Temporaries(string target)
    {
        string? dir = Path.GetDirectoryName(target);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return [];
        return [.. Directory.EnumerateFiles(dir, Path.GetFileName(target) + ".*" + TempSuffix).Where(t => IsTemporaryOf(t, target))];
    }

    static void WriteFlushed(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    static byte[] MarkerText(List<(string temp, string target)> entries)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach ((string temp, string target) in entries)
            {
                w.WriteStartObject();
                w.WriteString("temp", temp);
                w.WriteString("target", target);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return stream.ToArray();
    }

    static List<(string temp, string target)> ParseMarker(byte[] bytes)
    {
        var list = new List<(string, string)>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return list;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("temp", out JsonElement t) && e.TryGetProperty("target", out JsonElement g) &&
                    t.ValueKind == JsonValueKind.String && g.ValueKind == JsonValueKind.String)
                    list.Add((t.GetString()!, g.GetString()!));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return list;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Writes a single file so that a kill or a full disk never leaves half of it: see <see cref="FileCommit"/>.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes) => FileCommit.Write(path + ".commit", [(path, bytes)]);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Removes temporary files a killed write of <paramref name="path"/> left beside it.</summary>
    public static void RemoveLeftovers(string path)
    {
        try { FileCommit.Recover(path + ".commit", [path]); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
