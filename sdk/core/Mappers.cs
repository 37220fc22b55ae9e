using System.Collections;
using System.Reflection;
using Nubiro.Core.Entities.SumoRia;
using Nubiro.Engine.Json;

namespace Nubiro.Core;

/// <summary>
/// The two reply mappers and the body writer as the kit uses them. A reply that does not fit its record
/// throws <see cref="FormatException"/>, so no half-filled record ever reaches the cache.
/// </summary>
internal static class Mappers
{
    /// <summary>Exact-name mapper: the reply must be a JSON object.</summary>
    public static T Exact<T>(string? text) where T : class
    {
        if (!JsonExact.TryDeserialize<T>(text, out var value, out var error) || value is null) throw new FormatException(error);
        return value;
    }

    /// <summary>Case-insensitive mapper, where an exact name wins.</summary>
    public static T Loose<T>(string? text) where T : class
    {
        if (!JsonLoose.TryDeserialize<T>(text, out var value, out var error) || value is null) throw new FormatException(error);
        return value;
    }

    /// <summary>A list reply read with the case-insensitive mapper; JSON null gives an empty list.</summary>
    public static List<T> LooseList<T>(string? text) where T : class
    {
        if (text is not null && text.Trim() == "null") return [];
        var list = Loose<List<T>>(text);
        if (list.Any(x => x is null)) throw new FormatException("the list holds a null entry");
        return list;
    }

    /// <summary>One operation of a progress-map tree: level key to its subtopics, in reply order.</summary>
    public static OrderedDictionary<string, List<SumoriaTopicData>> LooseLevels(string text)
    {
        var node = JsonAny.Parse(text);
        if (!node.IsObject) throw new FormatException("an operation of the progress-map reply is not a JSON object");
        var levels = new OrderedDictionary<string, List<SumoriaTopicData>>(StringComparer.Ordinal);
        foreach (var (level, value) in node.Properties)
        {
            if (!value.IsArray) throw new FormatException("level " + level + " of the progress-map reply is not a list");
            levels[level] = LooseList<SumoriaTopicData>(value.ToJson());
        }
        return levels;
    }

    /// <summary>
    /// The body as one compact JSON object: every field in declaration order under its exact name; an absent
    /// text is written as empty text and an absent list as an empty list. The caller's record is not changed.
    /// </summary>
    public static string Write(object? body)
    {
        if (body is null) return "{}";
        var type = body.GetType();
        var copy = JsonExact.TryDeserialize(JsonExact.Serialize(body), type, out var clone, out _) ? clone! : body;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.GetValue(copy) is not null) continue;
            if (field.FieldType == typeof(string)) field.SetValue(copy, "");
            else if (field.FieldType.IsGenericType && field.FieldType.GetGenericTypeDefinition() == typeof(List<>))
                field.SetValue(copy, Activator.CreateInstance(field.FieldType));
        }
        return JsonExact.Serialize(copy);
    }
}

/// <summary>The small JSON writer over tables and lists that the older API and the error event use.</summary>
internal static class TableJson
{
    /// <summary>Writes a table as a JSON object; null when it holds a value that has no JSON form.</summary>
    public static string? Encode(IDictionary table)
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms, new System.Text.Json.JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            if (!WriteValue(w, table, 0)) return null;
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static bool WriteValue(System.Text.Json.Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > 32) return false;
        switch (value)
        {
            case null: w.WriteNullValue(); return true;
            case string s: w.WriteStringValue(s); return true;
            case bool b: w.WriteBooleanValue(b); return true;
            case int or long or short or byte or sbyte or uint or ushort or ulong or decimal:
                w.WriteRawValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!); return true;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); return true;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); return true;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dict)
                {
                    w.WritePropertyName(e.Key?.ToString() ?? "");
                    if (!WriteValue(w, e.Value, depth + 1)) return false;
                }
                w.WriteEndObject();
                return true;
            case IList list:
                w.WriteStartArray();
                foreach (var item in list)
                    if (!WriteValue(w, item, depth + 1)) return false;
                w.WriteEndArray();
                return true;
            default: return false;
        }
    }
}
