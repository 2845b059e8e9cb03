/*
 * Settings live in a dictionary as invariant-culture text with a one-letter type, and the
 * constructor fills it from a JSON file. Getters and setters touch only that dictionary; a change
 * sets a dirty flag and reaches the disk when a caller runs Save. Load also decides whether saving
 * is allowed at all: if it can neither use the file nor move it away, Save does nothing for the
 * life of the instance.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Motorworld.Platform.Core.Files;

namespace Motorworld.Platform.Core;

/// <summary>
/// Typed key-value player settings (int, float, string) kept in a file in the data folder. A file that
/// cannot be used is kept aside under a new name and logged; one that cannot even be moved is never
/// written over during the run.
/// </summary>
public sealed partial class PreferenceStore
{
    readonly string _path;
    readonly Log _log;
    /// <summary>
    /// The type is 'i', 'f' or 's'. Getters compare it first, so a value stored by SetFloat reads
    /// as the default through GetInt; nothing is converted.
    /// </summary>
    readonly Dictionary<string, (char type, string value)> _values = [];
    bool _dirty;
    bool _held;

    public PreferenceStore(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The compound assignment always evaluates Remove, and deleting an absent key leaves the flag
    /// as it was.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// The text is parsed on each call, so an entry such as "abc" or a number beyond the int range
    /// gives the default here, not a failure in Load.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.type == 'i' && int.TryParse(v.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.type == 'f' && float.TryParse(v.value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.type == 's' ? v.value : defaultValue;

    public void SetInt(string key, int value) => Set(key, 'i', value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// "R" writes text that parses back to the same float, and the invariant culture keeps the file
    /// readable under another locale.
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
        if (!_dirty || _held) return;
        try
        {
            using (var stream = new MemoryStream())
            {
                // The inner using ends before ToArray, because disposing the writer flushes its
                // last bytes into the stream.
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (key, (type, value)) in _values)
                    {
                        // Each setting becomes a two-string array under its key, for example
                        // "volume": ["f", "0.5"], the shape Load expects.
                        w.WriteStartArray(key);
                        w.WriteStringValue(type.ToString());
                        w.WriteStringValue(value);
                        w.WriteEndArray();
                    }
                    w.WriteEndObject();
                }
                AtomicFile.WriteAllBytes(_path, stream.ToArray());
            }
            // Cleared only after the write succeeds, so after a logged failure the next Save tries
            // again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved: {e.Message}");
        }
    }

    /// <summary>True when the preference file exists but could neither be read nor moved aside, so it is never replaced.</summary>
    public bool IsHeld => _held;

    void Load()
    {
        AtomicFile.RemoveLeftovers(_path);
        FileReadResult read = SafeFile.Read(_path);
        if (read.Status == FileReadStatus.Missing) return;
        if (read.Ok)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(read.Bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The preferences are not a JSON object.");
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    // An entry of another shape or type is skipped alone; the others still load.
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2) continue;
                    if (p.Value[0].ValueKind != JsonValueKind.String || p.Value[1].ValueKind != JsonValueKind.String) continue;
                    string? type = p.Value[0].GetString();
                    if (type is not ("i" or "f" or "s")) continue;
                    string value = LenientString(p.Value[1], out bool replaced);
                    if (replaced) _log.Error($"Preference '{p.Name}' held a broken character; it is read with U+FFFD in its place.");
                    _values[p.Name] = (type[0], value);
                }
                return;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                // Drops entries read before the failure, so the store starts empty rather than
                // half filled.
                _values.Clear();
                read = read with { Fault = e.Message };
            }
        }
        // Reached by a failed read and by failed parsing alike. Once the move succeeds, later
        // saves may write to the path again.
        string? kept = SafeFile.KeepAside(_path, DateTime.Now, out string moveFault);
        if (kept is not null)
        {
            _log.Error($"Preferences could not be read: {read.Fault}. Kept the unreadable file as {Path.GetFileName(kept)}.");
            return;
        }
        _held = true;
        _log.Error($"Preferences could not be read: {read.Fault}. The file could not be kept aside ({moveFault}); preferences are not saved this run.");
    }

    /// <summary>The string value; a lone surrogate escape (which the reader refuses) becomes U+FFFD instead of failing the file.</summary>
    static string LenientString(JsonElement e, out bool replaced)
    {
        replaced = false;
        try { return e.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            replaced = true;
            string mended = LoneSurrogate().Replace(e.GetRawText(), "\\uFFFD");
            using JsonDocument doc = JsonDocument.Parse(mended);
            return doc.RootElement.GetString() ?? "";
        }
    }

    [GeneratedRegex(@"\\u[dD][89abAB][0-9a-fA-F]{2}(?!\\u[dD][c-fC-F][0-9a-fA-F]{2})|(?<!\\u[dD][89abAB][0-9a-fA-F]{2})\\u[dD][c-fC-F][0-9a-fA-F]{2}")]
    private static partial Regex LoneSurrogate();
}
