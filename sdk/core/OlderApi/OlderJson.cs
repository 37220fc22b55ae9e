using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Nubiro.Core;

/// <summary>
/// The small JSON reader over tables and lists that the older API uses: an object becomes a <see cref="Hashtable"/>
/// (text keys), an array an <see cref="ArrayList"/>, then text, numbers (whole numbers exact as long, others as
/// double), true, false or null. Text that is not JSON (or nests too deep) gives null; it never throws.
/// </summary>
public static class OlderJson
{
    public const int MaxDepth = 64;

    public static object? Decode(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            return Convert(doc.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Hashtable();
                foreach (var p in e.EnumerateObject()) table[p.Name] = Convert(p.Value);
                return table;
            case JsonValueKind.Array:
                var list = new ArrayList();
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) return l;
                return e.TryGetDouble(out var d) ? d : 0d;
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>The invariant text form of a decoded value ("" for null, "True"/"False" for booleans).</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static bool TryInt(object? value, out int result)
    {
        result = 0;
        return value is not null and not IDictionary and not IList
               && int.TryParse(Text(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
    }

    public static bool TryDouble(object? value, out double result)
    {
        result = 0;
        return value is not null and not IDictionary and not IList and not bool
               && double.TryParse(Text(value), NumberStyles.Float, CultureInfo.InvariantCulture, out result)
               && double.IsFinite(result);
    }
}
