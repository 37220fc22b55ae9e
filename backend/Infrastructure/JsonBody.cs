using System.Globalization;
using System.Text.Json;

namespace Nubiro.Backend.Infrastructure;

/// <summary>
/// A request body read as one JSON object, with typed, bounded field access.
/// Every failure is an <see cref="ApiError"/> with status 400 naming the field.
/// </summary>
internal sealed class JsonBody
{
    public const int DefaultMaxLength = 256;

    private readonly JsonElement _root;
    private readonly bool _lenient;

    private JsonBody(JsonElement root, bool lenient)
    {
        _root = root;
        _lenient = lenient;
    }

    /// <summary>Reads the body. <paramref name="lenient"/> accepts numbers written as text and text written as numbers (older API tables).</summary>
    public static async Task<JsonBody> ReadAsync(HttpRequest request, bool lenient = false) =>
        Parse(await ReadBytesAsync(request), lenient);

    /// <summary>The whole request body as bytes (Kestrel bounds its size).</summary>
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, request.HttpContext.RequestAborted);
        return buffer.ToArray();
    }

    /// <summary>
    /// Every request body is read here, and only here. Besides the JSON syntax this checks that every member name and
    /// every text value is Unicode text: the parser lets an invalid UTF-8 byte or an escaped lone surrogate ("\ud800")
    /// through and only fails when the text is read, which would be wherever an endpoint first reads it. Refused here,
    /// such a body is a 400 like any malformed one, and no later reader of the body meets text it cannot read.
    /// </summary>
    public static JsonBody Parse(byte[] bytes, bool lenient = false)
    {
        if (bytes.Length == 0) throw ApiError.BadRequest("Request body is empty");
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw ApiError.BadRequest("Request body must be a JSON object");
            if (!IsUnicodeText(doc.RootElement)) throw ApiError.BadRequest(NotText);
            return new JsonBody(doc.RootElement.Clone(), lenient);
        }
        catch (JsonException)
        {
            throw ApiError.BadRequest("Malformed JSON body");
        }
    }

    public const string NotText = "Request body holds text that is not valid UTF-8 (an invalid byte or a lone surrogate)";

    /// <summary>True when every member name and text value under <paramref name="element"/> reads as Unicode text.</summary>
    private static bool IsUnicodeText(JsonElement element)
    {
        try
        {
            return Walk(element);
        }
        catch (InvalidOperationException)
        {
            // Thrown by the parser's transcoding for an invalid UTF-8 sequence or an unpaired surrogate escape.
            return false;
        }

        static bool Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!Walk(p.Value)) return false;
                    }
                    return true;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (!Walk(item)) return false;
                    return true;
                default:
                    return true;
            }
        }
    }

    public bool Has(string name) => _root.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// A text field; absent or null gives null (or a 400 when required). Control characters and the characters that
    /// override or isolate the text direction are refused with a 400 naming the field: no field of the API needs them,
    /// and stored they would change how a name or an id shows on a parent's screen.
    /// <paramref name="anyCharacters"/> lets them through (a test control's scripted reply body).
    /// </summary>
    public string? Text(string name, bool required = false, int maxLength = DefaultMaxLength, bool allowEmpty = true, bool anyCharacters = false)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw ApiError.BadRequest($"Field '{name}' is required");
            return null;
        }
        string text;
        if (v.ValueKind == JsonValueKind.String) text = v.GetString()!;
        else if (_lenient && v.ValueKind == JsonValueKind.Number) text = v.GetRawText();
        else throw ApiError.BadRequest($"Field '{name}' must be a string");
        if (text.Length > maxLength) throw ApiError.BadRequest($"Field '{name}' is too long (at most {maxLength} characters)");
        if (!anyCharacters && HasRefusedCharacter(text))
            throw ApiError.BadRequest($"Field '{name}' must not hold control or text-direction characters");
        if (!allowEmpty && text.Trim().Length == 0)
            throw ApiError.BadRequest(required ? $"Field '{name}' is required" : $"Field '{name}' must not be empty");
        return text;
    }

    /// <summary>True when the text holds a control character (C0, DEL, C1) or a direction override or isolate (U+202A–U+202E, U+2066–U+2069).</summary>
    public static bool HasRefusedCharacter(string text)
    {
        foreach (var ch in text)
            if (char.IsControl(ch) || ch is >= '\u202A' and <= '\u202E' || ch is >= '\u2066' and <= '\u2069') return true;
        return false;
    }

    public string RequiredText(string name, int maxLength = DefaultMaxLength) =>
        Text(name, required: true, maxLength, allowEmpty: false)!;

    /// <summary>A whole-number field within [min, max].</summary>
    public int? Int(string name, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw ApiError.BadRequest($"Field '{name}' is required");
            return null;
        }
        long value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) value = n;
        else if (v.ValueKind == JsonValueKind.Number && _lenient && v.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e15) value = (long)d;
        else if (_lenient && v.ValueKind == JsonValueKind.String &&
                 long.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) value = s;
        else if (_lenient && v.ValueKind is JsonValueKind.True or JsonValueKind.False) value = v.GetBoolean() ? 1 : 0;
        else throw ApiError.BadRequest($"Field '{name}' must be a whole number");
        if (value < min || value > max) throw ApiError.BadRequest($"Field '{name}' must be between {min} and {max}");
        return (int)value;
    }

    public int RequiredInt(string name, int min = int.MinValue, int max = int.MaxValue) =>
        Int(name, required: true, min, max)!.Value;

    /// <summary>An id that may come as a number or as decimal text (for example "player_id").</summary>
    public long? Id(string name, bool required = false)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw ApiError.BadRequest($"Field '{name}' is required");
            return null;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) && n > 0) return n;
        if (v.ValueKind == JsonValueKind.String && v.GetString()!.Length <= 19 &&
            long.TryParse(v.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0) return s;
        throw ApiError.BadRequest($"Field '{name}' must be a positive id");
    }

    public long RequiredId(string name) => Id(name, required: true)!.Value;

    /// <summary>A number field (integer or fraction).</summary>
    public double? Number(string name, bool required = false, double min = double.MinValue, double max = double.MaxValue)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw ApiError.BadRequest($"Field '{name}' is required");
            return null;
        }
        double value;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) value = d;
        else if (_lenient && v.ValueKind == JsonValueKind.String &&
                 double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) value = s;
        else throw ApiError.BadRequest($"Field '{name}' must be a number");
        if (double.IsNaN(value) || value < min || value > max) throw ApiError.BadRequest($"Field '{name}' must be between {min} and {max}");
        return value;
    }

    /// <summary>A list of whole numbers.</summary>
    public List<int>? IntList(string name, bool required = false, int maxCount = 100)
    {
        if (!_root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw ApiError.BadRequest($"Field '{name}' is required");
            return null;
        }
        if (v.ValueKind != JsonValueKind.Array) throw ApiError.BadRequest($"Field '{name}' must be a list of whole numbers");
        if (v.GetArrayLength() > maxCount) throw ApiError.BadRequest($"Field '{name}' holds too many entries (at most {maxCount})");
        var list = new List<int>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var i)) list.Add(i);
            else if (_lenient && item.ValueKind == JsonValueKind.String &&
                     int.TryParse(item.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) list.Add(s);
            else throw ApiError.BadRequest($"Field '{name}' must be a list of whole numbers");
        }
        return list;
    }
}
