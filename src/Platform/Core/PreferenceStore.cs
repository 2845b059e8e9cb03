/*
 * Loads the settings once in the constructor, answers reads from memory and marks the store dirty
 * on changes. Nothing reaches the disk until Save is called, which writes the whole store as JSON
 * through AtomicFile. Each value is kept as text with a type letter, and a getter accepts only its
 * own type. Read and write failures are logged, and the store stays usable in memory.
 */
using System.Globalization;
using System.Text.Json;

namespace Motorworld.Platform.Core;

/// <summary>Typed key-value player settings (int, float, string) kept in a file in the data folder.</summary>
public sealed class PreferenceStore
{
    readonly string _path;
    readonly Log _log;
    readonly Dictionary<string, (char type, string value)> _values = [];
    bool _dirty;

    public PreferenceStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The |= marks the store dirty only if a key was really removed, and keeps earlier unsaved
    /// changes marked.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// There is no conversion between types: after SetFloat("x", 1f), GetInt("x") returns the
    /// default, as it does for a missing key or unreadable text.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.type == 'i' && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.type == 'f' && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.type == 's' ? v.value : defaultValue;

    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "R" writes text that parses back to the same float, and the invariant culture keeps the
    /// decimal point the same on every system.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, 's', value ?? "");

    void Set(string key, char type, string value)
    {
        _values[key] = (type, value);
        _dirty = true;
    }

    /// <summary>Writes the store to disk (beside the target, then moved over it).</summary>
    public void Save()
    {
        if (!_dirty) return;
        try
        {
            using (var stream = new MemoryStream())
            {
                // The writer buffers its output, so it must be disposed before ToArray is called
                // on the stream.
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (key, (type, value)) in _values)
                    {
                        // SetInt("laps", 3) is saved as "laps": ["i", "3"].
                        w.WriteStartArray(key);
                        w.WriteStringValue(type.ToString());
                        w.WriteStringValue(value);
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                }
                AtomicFile.WriteAllBytes(_path, stream.ToArray());
            }
            // Reached only when the write succeeded; after a logged failure the store stays dirty
            // and the next Save tries again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved: {e.Message}");
        }
    }

    void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // An entry of another shape is skipped. An array holding a non-string such as a
                // number makes GetString throw, which ends the load but keeps the entries read so
                // far.
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) continue;
                string? type = p.Value[0].GetString();
                string? value = p.Value[1].GetString();
                if (type is "i" or "f" or "s" && value is not null) _values[p.Name] = (type[0], value);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Error($"Preferences could not be read: {e.Message}");
        }
    }
}

/// <summary>Writes files beside their target and moves them over it, so a crash never leaves half a file.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Placed in the target's own folder, so the move is a rename and not a copy across drives.
        string temp = path + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            // The bytes must be on disk before the move, or a power cut could leave the final name
            // on incomplete data.
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// The false leaves out the byte order mark.
    /// </summary>
    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
