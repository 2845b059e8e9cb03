/*
 * Turns records into JSON text and back by reflecting over their public fields. ToJson walks the
 * object through WriteValue, which calls itself for fields and list elements. FromJson and
 * FromJsonOverwrite share ReadInto, which checks that the text is a single object and starts
 * ReadObject and ReadValue, which call each other for nested values. Both directions get their
 * fields from FieldsOf, so written names are found again. One forward-only reader is passed by
 * reference through the whole read, and ReadObject and ReadValue must leave it on the last token
 * of the value they consumed.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Motorworld.Core;

/// <summary>
/// JSON of plain records: an object of the public instance fields in declaration order, under their field
/// names. Floats are written in their shortest form that reads back to the same 32-bit value. Reading fills
/// the fields whose keys are present and skips keys it does not know; a value of the wrong kind is an error.
/// </summary>
public static class JsonRecord
{
    static readonly JsonWriterOptions Compact = new() { Indented = false };
    static readonly JsonWriterOptions Pretty = new() { Indented = true, IndentSize = 4 };

    /// <summary>
    /// The root is written by its runtime type. A bare list would come out as a JSON array, which
    /// ReadInto refuses, so arrays need a wrapping record.
    /// </summary>
    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, so this block must end before the stream's bytes are
        // taken below.
        using (var w = new Utf8JsonWriter(stream, prettyPrint ? Pretty : Compact)) WriteValue(w, record, record.GetType());
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A new record of type <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        // Held as object so that a struct is boxed once: the fields are set inside that box, and
        // the final cast copies the filled value out.
        object target = new T();
        ReadInto(json, ref target, typeof(T));
        return (T)target;
    }

    /// <summary>Fills the fields of an existing record from the keys present in <paramref name="json"/>.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A struct would arrive as a boxed copy, and the caller would not see the filled fields.
        if (target.GetType().IsValueType) throw new ArgumentException("Overwrite needs a class record.", nameof(target));
        // Fields are set as they are read, so an error part-way leaves the earlier ones changed:
        // {"a":1,"b":"x"} with an int b sets a to 1, then throws.
        ReadInto(json, ref target, target.GetType());
    }

    static void ReadInto(string json, ref object target, Type type)
    {
        // A null text counts as an empty one and ends in a JsonException, as does nesting deeper
        // than 64 levels.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json ?? ""), new JsonReaderOptions { MaxDepth = 64 });
        if (!reader.Read()) throw new JsonException("The JSON text is empty.");
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected a JSON object, found {reader.TokenType}.");
        target = ReadObject(ref reader, target, type);
        // White space after the closing brace is accepted; anything else is an error.
        if (reader.Read()) throw new JsonException("Unexpected text after the end of the JSON object.");
    }

    // ---- writing ----

    static void WriteValue(Utf8JsonWriter w, object? value, Type type)
    {
        switch (value)
        {
            // The declared type decides how null is written, since a null value carries no type: a
            // string becomes "", an array or list becomes [], and the rest stay null.
            case null when type == typeof(string): w.WriteStringValue(""); return;
            case null when IsSequence(type): w.WriteStartArray(); w.WriteEndArray(); return;
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case uint u: w.WriteNumberValue(u); return;
            case long l: w.WriteNumberValue(l); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case short s: w.WriteNumberValue(s); return;
            case byte by: w.WriteNumberValue(by); return;
            // JSON has no NaN or infinity, so the writer throws on them here and for doubles.
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case string str: w.WriteStringValue(str); return;
            // Enums are stored as numbers: renaming a member keeps old texts readable, renumbering
            // one changes their meaning.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case IList list:
                w.WriteStartArray();
                Type element = ElementType(type);
                foreach (object? item in list) WriteValue(w, item, element);
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        // Uses the runtime type, so a subclass instance also writes its own fields; reading goes
        // by the declared type and skips those keys.
        foreach (FieldInfo field in FieldsOf(value.GetType()))
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.GetValue(value), field.FieldType);
        }
        w.WriteEndObject();
    }

    // ---- reading ----

    static object ReadObject(ref Utf8JsonReader r, object target, Type type)
    {
        FieldInfo[] fields = FieldsOf(type);
        // Starts on the opening brace and stops on the matching closing one; each turn consumes
        // one key and its whole value.
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            string key = r.GetString()!;
            r.Read();
            FieldInfo? field = Array.Find(fields, f => f.Name == key);
            // Skip jumps over a complete nested object or array and stays put on a plain value, so
            // the next Read lands on the next key either way.
            if (field is null) { r.Skip(); continue; }
            object? current = field.GetValue(target);
            // Setting the value back matters for struct fields, whose current value is a boxed
            // copy. If a key appears twice, the later plain value wins.
            field.SetValue(target, ReadValue(ref r, field.FieldType, current, key));
        }
        return target;
    }

    static object? ReadValue(ref Utf8JsonReader r, Type type, object? current, string key)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            // Null reads as an empty string, array or list, matching what WriteValue writes for
            // them; a number, flag or struct keeps its current value.
            if (type == typeof(string)) return "";
            if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
            if (IsSequence(type)) return Activator.CreateInstance(type);
            return type.IsValueType ? current : null;
        }
        if (type == typeof(bool))
        {
            return r.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw Mismatch(key, "a boolean", r.TokenType),
            };
        }
        if (type == typeof(string))
            return r.TokenType == JsonTokenType.String ? r.GetString() : throw Mismatch(key, "a string", r.TokenType);
        if (type.IsPrimitive || type.IsEnum)
        {
            if (r.TokenType != JsonTokenType.Number) throw Mismatch(key, "a number", r.TokenType);
            if (!type.IsEnum) return ReadNumber(ref r, type, key);
            return Enum.ToObject(type, ReadNumber(ref r, Enum.GetUnderlyingType(type), key));
        }
        if (IsSequence(type))
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(key, "an array", r.TokenType);
            Type element = ElementType(type);
            // The length is unknown until the closing bracket, so elements gather in a list first.
            // The result replaces the old sequence and does not merge with it.
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, element, null, key));
            if (!type.IsArray) return items;
            Array array = Array.CreateInstance(element, items.Count);
            items.CopyTo(array, 0);
            return array;
        }
        if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(key, "an object", r.TokenType);
        // An existing nested record is filled in place, so keys absent from its JSON keep their
        // values.
        object nested = current ?? Activator.CreateInstance(type) ?? throw new JsonException($"Cannot create {type.Name}.");
        return ReadObject(ref r, nested, type);
    }

    static object ReadNumber(ref Utf8JsonReader r, Type type, string key)
    {
        // Each arm boxes the exact field type, because adding to a typed list through IList
        // accepts no other number type. A value that does not fit gives null and then the error
        // below: 300 for a byte, 1.5 for an int.
        object? n = Type.GetTypeCode(type) switch
        {
            TypeCode.Int32 => r.TryGetInt32(out int i) ? i : null,
            TypeCode.Int64 => r.TryGetInt64(out long l) ? l : null,
            TypeCode.UInt32 => r.TryGetUInt32(out uint u) ? u : null,
            TypeCode.UInt64 => r.TryGetUInt64(out ulong ul) ? ul : null,
            TypeCode.Int16 => r.TryGetInt16(out short s) ? s : null,
            TypeCode.Byte => r.TryGetByte(out byte b) ? b : null,
            TypeCode.Single => r.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
            TypeCode.Double => r.TryGetDouble(out double d) && double.IsFinite(d) ? d : null,
            _ => throw new JsonException($"Fields of type {type.Name} are not supported ('{key}')."),
        };
        return n ?? throw new JsonException($"The number for '{key}' does not fit {type.Name}.");
    }

    static JsonException Mismatch(string key, string expected, JsonTokenType found) =>
        new($"Expected {expected} for '{key}', found {found}.");

    // ---- shapes ----

    static bool IsSequence(Type t) => t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>
    /// Reflection runs once per type in the normal case; the cached arrays are shared by all
    /// callers and must not be modified.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    /// <summary>Public instance fields, base type first, each type's in declaration order.</summary>
    static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        // Inserting at the front while walking up puts the base first: for B derived from A the
        // chain is A, B.
        for (Type? c = t; c is not null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Insert(0, c);
        // DeclaredOnly stops inherited fields from appearing twice. Reflection promises no order,
        // so the metadata token restores declaration order; readonly and NonSerialized fields are
        // left out.
        return [.. chain.SelectMany(c => c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)))
            .OrderBy(f => f.MetadataToken))];
    });
}
