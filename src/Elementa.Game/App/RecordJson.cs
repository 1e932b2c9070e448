using System.Globalization;
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Elementa.Game;

/// <summary>
/// JSON for plain records whose public instance fields, in declaration order, are the file format.
/// Writing is compact and writes every field (a null string as ""). Reading overwrites: each key present
/// replaces the field of the same name (case-sensitive), absent keys leave fields alone, unknown keys are
/// ignored, an array replaces the whole list and each record inside it starts from its initial values.
/// Fields marked <see cref="JsonIgnoreAttribute"/> are neither written nor read; with the condition
/// <see cref="JsonIgnoreCondition.WhenWritingDefault"/> they are read, and written only when not at their
/// type's default (optional keys). The save file reads leniently (a value of the wrong kind is skipped and
/// listed); level documents read strictly (<see cref="ReadStrict"/>: the first such value refuses the document).
/// </summary>
public static class RecordJson
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // The file is UTF-8: keep accented and Japanese names as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The record's file fields in declaration order.</summary>
    public static FieldInfo[] FileFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && f.GetCustomAttribute<JsonIgnoreAttribute>() is not { Condition: JsonIgnoreCondition.Always })
                .OrderBy(f => f.MetadataToken)
                .ToArray();
            FieldCache[t] = fields;
            return fields;
        }
    }

    /// <summary>The record as compact JSON text.</summary>
    public static string Write(object record) => Encoding.UTF8.GetString(WriteUtf8(record));

    /// <summary>The record as compact UTF-8 JSON bytes (no byte-order mark).</summary>
    public static byte[] WriteUtf8(object record)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions))
            WriteRecord(w, record);
        return ms.ToArray();
    }

    static void WriteRecord(Utf8JsonWriter w, object record)
    {
        w.WriteStartObject();
        foreach (var f in FileFields(record.GetType()))
        {
            var value = f.GetValue(record);
            if (IsOptional(f) && IsDefault(f.FieldType, value)) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, f.FieldType, value);
        }
        w.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter w, Type type, object? value)
    {
        if (type == typeof(string)) { w.WriteStringValue((string?)value ?? ""); return; }
        if (type == typeof(bool)) { w.WriteBooleanValue((bool)value!); return; }
        if (type == typeof(int)) { w.WriteNumberValue((int)value!); return; }
        if (type == typeof(long)) { w.WriteNumberValue((long)value!); return; }
        if (type == typeof(float)) { w.WriteNumberValue((float)value!); return; }
        if (type == typeof(double)) { w.WriteNumberValue((double)value!); return; }
        if (type.IsEnum) { w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return; }
        if (ListElementType(type) is { } elementType)
        {
            w.WriteStartArray();
            if (value is IList list)
                foreach (var item in list)
                    WriteValue(w, elementType, item);
            w.WriteEndArray();
            return;
        }
        if (value == null)
        {
            // A missing sub-record is written with its initial values, so every key is always present.
            value = Activator.CreateInstance(type);
        }
        WriteRecord(w, value!);
    }

    static bool IsOptional(FieldInfo f) =>
        f.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.WhenWritingDefault };

    static bool IsDefault(Type t, object? value) =>
        value == null || (t.IsValueType && value.Equals(Activator.CreateInstance(t)));

    static Type? ListElementType(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Parses <paramref name="json"/> and overwrites <paramref name="record"/> with the keys it holds.
    /// False (record untouched) when the text is not JSON or not an object; values of the wrong kind are
    /// skipped and listed in <paramref name="warnings"/>.
    /// </summary>
    public static bool TryOverwrite(object record, string json, out string error, List<string>? warnings = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
        using (doc)
            return TryOverwrite(record, doc.RootElement, out error, warnings);
    }

    /// <summary>Overwrites <paramref name="record"/> from a parsed element (see the text overload).</summary>
    public static bool TryOverwrite(object record, JsonElement root, out string error, List<string>? warnings = null)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the document is not a JSON object";
            return false;
        }
        OverwriteRecord(record, root, record.GetType().Name, warnings, strict: false);
        error = "";
        return true;
    }

    /// <summary>
    /// Overwrites <paramref name="record"/> from a JSON object, strictly: a null value counts as an absent key,
    /// but any other value that does not fit its field exactly (a string for a number, 1.5 for a whole number, a
    /// number beyond the field's range, a wrong item in a list) throws <see cref="RecordJsonException"/> naming
    /// it ("BoardTabs[3].Coluna"). Unknown keys are ignored, as in the lenient read.
    /// </summary>
    public static void ReadStrict(object record, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new RecordJsonException("");
        OverwriteRecord(record, root, "", null, strict: true);
    }

    static void OverwriteRecord(object record, JsonElement obj, string path, List<string>? warnings, bool strict)
    {
        var fields = FileFields(record.GetType());
        foreach (var prop in obj.EnumerateObject())
        {
            FieldInfo? field = null;
            foreach (var f in fields)
                if (string.Equals(f.Name, prop.Name, StringComparison.Ordinal)) { field = f; break; }
            if (field == null) continue; // a key the record does not have
            if (strict && prop.Value.ValueKind == JsonValueKind.Null) continue;

            var current = field.GetValue(record);
            var at = path.Length > 0 ? path + "." + field.Name : field.Name;
            if (TryRead(field.FieldType, prop.Value, current, at, warnings, strict, out var value))
                field.SetValue(record, value);
        }
    }

    static bool TryRead(Type type, JsonElement e, object? current, string path, List<string>? warnings, bool strict, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = e.GetBoolean();
                return true;
            case JsonValueKind.Number when type == typeof(int):
                if (e.TryGetInt32(out var i)) { value = i; return true; }
                if (!strict && e.TryGetDouble(out var di) && di == Math.Floor(di) && di >= int.MinValue && di <= int.MaxValue)
                { value = (int)di; return true; }
                break;
            case JsonValueKind.Number when type == typeof(long):
                if (e.TryGetInt64(out var l)) { value = l; return true; }
                break;
            case JsonValueKind.Number when type == typeof(float):
            {
                // a number beyond the type's range (1e400, or 1e39 for a float) is damage: clamped, and said so
                double d = e.GetDouble();
                float f = (float)d;
                if (!float.IsFinite(f))
                {
                    if (strict) break;
                    f = d > 0 ? float.MaxValue : float.MinValue;
                    warnings?.Add($"{path}: {e.GetRawText()} is beyond the range of a number; clamped");
                }
                value = f;
                return true;
            }
            case JsonValueKind.Number when type == typeof(double):
            {
                double d = e.GetDouble();
                if (!double.IsFinite(d))
                {
                    if (strict) break;
                    d = d > 0 ? double.MaxValue : double.MinValue;
                    warnings?.Add($"{path}: {e.GetRawText()} is beyond the range of a number; clamped");
                }
                value = d;
                return true;
            }
            case JsonValueKind.Number when type.IsEnum:
                if (e.TryGetInt32(out var ev)) { value = Enum.ToObject(type, ev); return true; }
                break;
            case JsonValueKind.String when type.IsEnum && !strict:
                // Hand-written configuration may name the value instead of numbering it.
                if (Enum.TryParse(type, e.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
                { value = named; return true; }
                break;
            case JsonValueKind.String when type == typeof(string):
                value = e.GetString();
                return true;
            case JsonValueKind.Null when type == typeof(string) && !strict:
                value = "";
                return true;
            case JsonValueKind.Array when ListElementType(type) is { } elementType:
            {
                var list = (IList)Activator.CreateInstance(type)!;
                int index = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (TryRead(elementType, item, null, path + "[" + index + "]", warnings, strict, out var v)) list.Add(v);
                    index++;
                }
                value = list;
                return true;
            }
            case JsonValueKind.Object when IsRecordType(type):
            {
                // A field's sub-record is overwritten in place; a record inside an array starts fresh.
                var target = current ?? Activator.CreateInstance(type)!;
                OverwriteRecord(target, e, path, warnings, strict);
                value = target;
                return true;
            }
        }
        if (strict) throw new RecordJsonException(path);
        warnings?.Add($"{path}: a {e.ValueKind} value does not fit a field of type {type.Name}; kept as it was");
        return false;
    }

    static bool IsRecordType(Type t) =>
        t.IsClass && t != typeof(string) && ListElementType(t) == null && t.GetConstructor(Type.EmptyTypes) != null;
}

/// <summary>A strict read met a value that does not fit its field; <see cref="Path"/> names it.</summary>
public sealed class RecordJsonException : Exception
{
    /// <summary>Where the value is ("Info.TotalLinhas", "BoardTabs[3]"; empty for the document itself).</summary>
    public string Path { get; }

    public RecordJsonException(string path) : base((path.Length > 0 ? path : "the document") + " holds a value of the wrong type") => Path = path;
}
