using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Nubiro.Engine.Json;

/// <summary>
/// Reads JSON into records ignoring letter case in member names, except that a member whose name matches exactly
/// always wins over one that matches only without case ({"id":1,"Id":2} gives a member Id the value 2, in either
/// order). Otherwise it reads like <see cref="JsonExact"/> (types, defaults, failures); members typed
/// <see cref="JsonAny"/> keep whatever value the JSON holds.
/// </summary>
public static class JsonLoose
{
    public static T Deserialize<T>(string text)
    {
        if (!TryDeserialize<T>(text, out var value, out var error)) throw new JsonException(error);
        return value!;
    }

    public static bool TryDeserialize<T>(string? text, out T? value, out string error)
    {
        value = default;
        if (!TryDeserialize(text, typeof(T), out var obj, out error)) return false;
        value = (T)obj!;
        return true;
    }

    public static bool TryDeserialize(string? text, Type type, out object? value, out string error) =>
        JsonExact.Run(() => text is null ? null : JsonSerializer.Deserialize(Normalise(text, type), type, JsonExact.Options),
            type, text, out value, out error);

    /// <summary>Rewrites the member names of every object in the text to the exact names of the type's members.</summary>
    private static byte[] Normalise(string text, Type type)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = JsonExact.Options.MaxDepth });
        JsonAny.CheckText(doc.RootElement);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = JsonExact.Options.Encoder, SkipValidation = false }))
            Write(doc.RootElement, type, w);
        return ms.ToArray();
    }

    private static void Write(JsonElement el, Type type, Utf8JsonWriter w)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        JsonTypeInfo info;
        try { info = JsonExact.Options.GetTypeInfo(type); }
        catch (NotSupportedException) { el.WriteTo(w); return; }

        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when el.ValueKind == JsonValueKind.Object:
                WriteObject(el, info, w);
                break;
            case JsonTypeInfoKind.Dictionary when el.ValueKind == JsonValueKind.Object && info.ElementType is { } valueType:
                w.WriteStartObject();
                foreach (var p in el.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    Write(p.Value, valueType, w);
                }
                w.WriteEndObject();
                break;
            case JsonTypeInfoKind.Enumerable when el.ValueKind == JsonValueKind.Array && info.ElementType is { } elementType:
                w.WriteStartArray();
                foreach (var item in el.EnumerateArray()) Write(item, elementType, w);
                w.WriteEndArray();
                break;
            default:
                el.WriteTo(w);
                break;
        }
    }

    private static void WriteObject(JsonElement el, JsonTypeInfo info, Utf8JsonWriter w)
    {
        var members = info.Properties;
        var exact = new JsonElement?[members.Count];
        var loose = new JsonElement?[members.Count];
        foreach (var p in el.EnumerateObject())
        {
            var index = -1;
            for (var i = 0; i < members.Count; i++)
                if (string.Equals(members[i].Name, p.Name, StringComparison.Ordinal)) { index = i; break; }
            if (index >= 0) { exact[index] = p.Value; continue; }
            var match = -1;
            for (var i = 0; i < members.Count; i++)
            {
                if (!string.Equals(members[i].Name, p.Name, StringComparison.OrdinalIgnoreCase)) continue;
                if (match >= 0) { match = -2; break; } // two members differ only in case: ambiguous, ignored
                match = i;
            }
            if (match >= 0) loose[match] = p.Value;
        }
        w.WriteStartObject();
        for (var i = 0; i < members.Count; i++)
        {
            if ((exact[i] ?? loose[i]) is not { } value) continue;
            w.WritePropertyName(members[i].Name);
            Write(value, members[i].PropertyType, w);
        }
        w.WriteEndObject();
    }
}
