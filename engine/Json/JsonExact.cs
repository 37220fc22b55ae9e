using System.Buffers;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Nubiro.Engine.Json;

/// <summary>
/// Maps JSON objects onto records by exact member name (public fields and properties, letter case counts).
/// Reading: unknown members are ignored, missing members keep their defaults, a JSON number fills an int, long,
/// float, double or text member (text gets the number as written), null in a number or bool member leaves its
/// default. Any other type mismatch (text into a number, an object into a list, 1.5 into an int) fails the whole
/// parse with a message naming the member; no half-filled record is returned.
/// Writing: every member in declaration order under its own name, null values included, invariant culture.
/// </summary>
public static class JsonExact
{
    /// <summary>The serializer options of the exact mapper, for callers that need System.Text.Json directly.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Reads a record; throws <see cref="JsonException"/> on text that does not fit.</summary>
    public static T Deserialize<T>(string text)
    {
        if (!TryDeserialize<T>(text, out var value, out var error)) throw new JsonException(error);
        return value!;
    }

    /// <summary>Reads a record; false with a message when the text is not JSON, is null, or does not fit the type.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value, out string error)
    {
        value = default;
        if (!TryDeserialize(text, typeof(T), out var obj, out error)) return false;
        value = (T)obj!;
        return true;
    }

    public static bool TryDeserialize(string? text, Type type, out object? value, out string error) =>
        Run(() => text is null ? null : JsonSerializer.Deserialize(text, type, Options), type, text, out value, out error);

    internal static bool Run(Func<object?> parse, Type type, string? text, out object? value, out string error)
    {
        value = null;
        error = "";
        if (text is null) { error = $"no text to read as {type.Name}"; return false; }
        try
        {
            value = parse();
        }
        catch (JsonException ex)
        {
            var at = ex.Path is { Length: > 0 } path && !ex.Message.Contains(path, StringComparison.Ordinal) ? $" (at {path})" : "";
            error = $"cannot read {type.Name}: {ex.Message}{at}";
            return false;
        }
        catch (NotSupportedException ex)
        {
            error = $"cannot read {type.Name}: {ex.Message}";
            return false;
        }
        if (value is null)
        {
            error = $"cannot read {type.Name}: the text is JSON null";
            return false;
        }
        return true;
    }

    internal static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            NumberHandling = JsonNumberHandling.Strict,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            MaxDepth = 64,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
        };
        o.Converters.Add(new IntConverter());
        o.Converters.Add(new LongConverter());
        o.Converters.Add(new FloatConverter());
        o.Converters.Add(new DoubleConverter());
        o.Converters.Add(new BoolConverter());
        o.Converters.Add(new TextConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    // Members in the order the type declares them, base type first. Auto-properties sort by their backing
    // field, so fields and properties keep their written order among each other.
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        var sorted = info.Properties
            .Select((p, i) => (p, key: OrderKey(p.AttributeProvider as MemberInfo), i))
            .OrderBy(t => t.p.Order).ThenBy(t => t.key.depth).ThenBy(t => t.key.token).ThenBy(t => t.i)
            .Select(t => t.p).ToList();
        info.Properties.Clear();
        foreach (var p in sorted) info.Properties.Add(p);
    }

    private static (int depth, int token) OrderKey(MemberInfo? member)
    {
        if (member?.DeclaringType is not { } declaring) return (int.MaxValue, int.MaxValue);
        var depth = 0;
        for (var t = declaring.BaseType; t is not null; t = t.BaseType) depth++;
        var token = member.MetadataToken;
        if (member is PropertyInfo prop)
        {
            var backing = declaring.GetField($"<{prop.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            token = backing?.MetadataToken ?? int.MaxValue - 1;
        }
        return (depth, token);
    }

    private static string NumberText(ref Utf8JsonReader r) =>
        Encoding.UTF8.GetString(r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan.ToArray());

    private static JsonException Mismatch(ref Utf8JsonReader r, string wanted) =>
        new($"expected {wanted}, found {Describe(ref r)}");

    private static string Describe(ref Utf8JsonReader r) => r.TokenType switch
    {
        JsonTokenType.Number => "the number " + NumberText(ref r),
        JsonTokenType.String => "a text",
        JsonTokenType.True or JsonTokenType.False => "true/false",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        _ => r.TokenType.ToString(),
    };

    private sealed class IntConverter : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return 0;
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var v)) return v;
            throw Mismatch(ref r, "a 32-bit whole number");
        }
        public override void Write(Utf8JsonWriter w, int v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class LongConverter : JsonConverter<long>
    {
        public override long Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return 0;
            if (r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var v)) return v;
            throw Mismatch(ref r, "a 64-bit whole number");
        }
        public override void Write(Utf8JsonWriter w, long v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class FloatConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return 0;
            if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var v) && float.IsFinite(v)) return v;
            throw Mismatch(ref r, "a number within float range");
        }
        public override void Write(Utf8JsonWriter w, float v, JsonSerializerOptions o)
        {
            if (!float.IsFinite(v)) throw new JsonException($"the float {v} has no JSON form");
            w.WriteNumberValue(v);
        }
    }

    private sealed class DoubleConverter : JsonConverter<double>
    {
        public override double Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null) return 0;
            if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var v) && double.IsFinite(v)) return v;
            throw Mismatch(ref r, "a number");
        }
        public override void Write(Utf8JsonWriter w, double v, JsonSerializerOptions o)
        {
            if (!double.IsFinite(v)) throw new JsonException($"the double {v} has no JSON form");
            w.WriteNumberValue(v);
        }
    }

    private sealed class BoolConverter : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False or JsonTokenType.Null => false,
            _ => throw Mismatch(ref r, "true or false"),
        };
        public override void Write(Utf8JsonWriter w, bool v, JsonSerializerOptions o) => w.WriteBooleanValue(v);
    }

    private sealed class TextConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.String => r.GetString(),
            JsonTokenType.Number => NumberText(ref r),
            _ => throw Mismatch(ref r, "a text"),
        };
        public override void Write(Utf8JsonWriter w, string v, JsonSerializerOptions o) => w.WriteStringValue(v);
    }
}
