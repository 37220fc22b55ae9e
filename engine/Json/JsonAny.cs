using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nubiro.Engine.Json;

/// <summary>
/// Holds any JSON value as it was read (object, array, text, number, true/false, null) with typed accessors.
/// Whole numbers are read from the number's own text, so a 64-bit id stays exact; nothing passes through float.
/// As a record field it takes whatever the JSON holds there (a missing member leaves the field null).
/// </summary>
[JsonConverter(typeof(JsonAnyConverter))]
public sealed class JsonAny
{
    private readonly JsonElement _value;

    public JsonAny(JsonElement value) => _value = value.ValueKind == JsonValueKind.Undefined ? default : value.Clone();

    public static JsonAny Null { get; } = Parse("null");

    /// <summary>Parses JSON text; throws <see cref="JsonException"/> when it is not JSON.</summary>
    public static JsonAny Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        CheckText(doc.RootElement);
        return new JsonAny(doc.RootElement);
    }

    /// <summary>
    /// Refuses a document with a text (or a member name) whose escapes make half a character ("\ud800" alone): the
    /// reader takes it, but every later read of that text would throw, so such a value is never handed out.
    /// </summary>
    internal static void CheckText(JsonElement e)
    {
        try { Walk(e, 0); }
        catch (InvalidOperationException ex) { throw new JsonException("the text holds a broken escape: " + ex.Message, ex); }

        static void Walk(JsonElement e, int depth)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: _ = e.GetString(); break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) { _ = p.Name; Walk(p.Value, depth + 1); }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item, depth + 1);
                    break;
            }
        }
    }

    public static bool TryParse(string? json, out JsonAny? value, out string error)
    {
        value = null;
        error = "";
        if (json is null) { error = "no text"; return false; }
        try
        {
            value = Parse(json);
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The value as System.Text.Json sees it.</summary>
    public JsonElement Element => _value;
    public JsonValueKind Kind => _value.ValueKind;
    public bool IsNull => Kind == JsonValueKind.Null;
    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsString => Kind == JsonValueKind.String;
    public bool IsNumber => Kind == JsonValueKind.Number;
    public bool IsBool => Kind is JsonValueKind.True or JsonValueKind.False;

    /// <summary>The member of exactly this name of an object, or null (not an object, or no such member).</summary>
    public JsonAny? this[string name] =>
        IsObject && _value.TryGetProperty(name, out var v) ? new JsonAny(v) : null;

    /// <summary>The element at this index of an array, or null.</summary>
    public JsonAny? this[int index] =>
        IsArray && index >= 0 && index < _value.GetArrayLength() ? new JsonAny(_value[index]) : null;

    /// <summary>Members of an array or an object; 0 for anything else.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => _value.GetArrayLength(),
        JsonValueKind.Object => _value.EnumerateObject().Count(),
        _ => 0,
    };

    /// <summary>The members of an object in document order (empty for anything else).</summary>
    public IEnumerable<KeyValuePair<string, JsonAny>> Properties =>
        IsObject ? _value.EnumerateObject().Select(p => new KeyValuePair<string, JsonAny>(p.Name, new JsonAny(p.Value))) : [];

    /// <summary>The elements of an array (empty for anything else).</summary>
    public IEnumerable<JsonAny> Items => IsArray ? _value.EnumerateArray().Select(e => new JsonAny(e)) : [];

    /// <summary>A string's text; a number's or a true/false's JSON text; null for null, objects and arrays.</summary>
    public string? AsString() => Kind switch
    {
        JsonValueKind.String => _value.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => _value.GetRawText(),
        _ => null,
    };

    /// <summary>A whole number exactly as written (also "12", "1.0" or "1e3" text forms of one); false otherwise.</summary>
    public bool TryGetLong(out long value)
    {
        value = 0;
        string? text = Kind switch
        {
            JsonValueKind.Number => _value.GetRawText(),
            JsonValueKind.String => _value.GetString(),
            _ => null,
        };
        if (text is null) return false;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == decimal.Truncate(d)
            && d >= long.MinValue && d <= long.MaxValue)
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetInt(out int value)
    {
        value = 0;
        if (!TryGetLong(out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    /// <summary>A number (or numeric text) as double, invariant culture.</summary>
    public bool TryGetDouble(out double value)
    {
        value = 0;
        var text = Kind switch
        {
            JsonValueKind.Number => _value.GetRawText(),
            JsonValueKind.String => _value.GetString(),
            _ => null,
        };
        return text is not null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    public bool TryGetBool(out bool value)
    {
        value = Kind == JsonValueKind.True;
        return IsBool;
    }

    public long AsLong(long fallback = 0) => TryGetLong(out var v) ? v : fallback;
    public int AsInt(int fallback = 0) => TryGetInt(out var v) ? v : fallback;
    public double AsDouble(double fallback = 0) => TryGetDouble(out var v) ? v : fallback;
    public float AsFloat(float fallback = 0) => TryGetDouble(out var v) ? (float)v : fallback;
    public bool AsBool(bool fallback = false) => TryGetBool(out var v) ? v : fallback;

    /// <summary>Maps this value onto a record with the exact-name mapper.</summary>
    public bool TryDeserialize<T>(out T? value, out string error) => JsonExact.TryDeserialize(ToJson(), out value, out error);

    /// <summary>The value as compact JSON text.</summary>
    public string ToJson() => Kind == JsonValueKind.Undefined ? "null" : _value.GetRawText();

    public override string ToString() => ToJson();
}

internal sealed class JsonAnyConverter : JsonConverter<JsonAny>
{
    public override bool HandleNull => true;

    public override JsonAny Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        JsonAny.CheckText(doc.RootElement);
        return new JsonAny(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, JsonAny? value, JsonSerializerOptions options)
    {
        if (value is null || value.Kind == JsonValueKind.Undefined) writer.WriteNullValue();
        else value.Element.WriteTo(writer);
    }
}
