using System.Text;
using Nubiro.Engine.Json;
using Nubiro.Tests;

namespace Nubiro.Engine.Tests.Platform;

/// <summary>
/// A seeded, bounded random-input run over the JSON mappers every reader of outside data stands on: the exact and the
/// case-insensitive mapper into records with numbers, texts, lists, tables, nested records and free values, and the
/// free value itself walked whole. A Try… reader may only answer false with an error naming why; a Deserialize only
/// throw a JsonException; JsonAny.Parse only a JsonException. Anything else, or an input still running after 20 s, fails.
/// </summary>
public sealed class JsonFuzzTests
{
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-0", "1e309", "-1e309", "9223372036854775808", "1.5", "\"\\u0000\"",
        "\"\\ud800\"", "\"id\"", "\"Id\"", "\"ID\"", "\"inner\"", "\"Items\"", "\"varVals\"", "\"Extra\"", "\"interests\"", "/*", "\uFEFF",
        "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\"Label\"", "2147483648", "NaN", "Infinity",
    ];

    private static string Mutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        for (var e = 1 + rng.Next(4); e > 0; e--)
        {
            var at = sb.Length == 0 ? 0 : rng.Next(sb.Length + 1);
            switch (rng.Next(5))
            {
                case 0: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 1: if (at < sb.Length) sb.Remove(at, Math.Min(1 + rng.Next(8), sb.Length - at)); break;
                case 2: if (at < sb.Length) sb[at] = (char)rng.Next(32, 127); break;
                case 3:
                    if (sb.Length > 2)
                    {
                        var from = rng.Next(sb.Length - 1);
                        sb.Insert(at, sb.ToString(from, Math.Min(1 + rng.Next(60), sb.Length - from)));
                    }
                    break;
                default: if (at < sb.Length) sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    private static void Walk(JsonAny v, int depth)
    {
        if (depth > 200) throw new InvalidOperationException("a value nested deeper than the reader allows");
        _ = v.Kind; _ = v.AsString(); v.TryGetLong(out _); v.TryGetInt(out _); v.TryGetDouble(out _); v.TryGetBool(out _);
        v.AsFloat(0); v.AsInt(0); v.ToJson();
        if (v.IsObject) foreach (var (name, child) in v.Properties) { _ = v[name]; Walk(child, depth + 1); }
        if (v.IsArray) for (var i = 0; i < v.Count; i++) Walk(v[i]!, depth + 1);
    }

    private static void Target(string text)
    {
        foreach (var type in new[] { typeof(JsonTests.Player40), typeof(JsonTests.Cased), typeof(JsonTests.Ordered), typeof(JsonTests.TwoCases), typeof(List<JsonTests.Inner>), typeof(Dictionary<string, JsonAny>) })
        {
            if (!JsonExact.TryDeserialize(text, type, out _, out var e1) && e1.Length == 0) throw new InvalidOperationException("a refusal without an error");
            if (!JsonLoose.TryDeserialize(text, type, out _, out var e2) && e2.Length == 0) throw new InvalidOperationException("a refusal without an error");
        }
        try { JsonExact.Deserialize<JsonTests.Player40>(text); } catch (System.Text.Json.JsonException) { }
        try { JsonLoose.Deserialize<JsonTests.Cased>(text); } catch (System.Text.Json.JsonException) { }
        if (JsonAny.TryParse(text, out var any, out _) && any is not null) Walk(any, 0);
        try { JsonAny.Parse(text); } catch (System.Text.Json.JsonException) { }
    }

    [Fact]
    public void The_mappers_answer_every_mutated_document_with_a_record_or_their_documented_error()
    {
        string[] seeds =
        [
            """{"id": 9007199254740993, "nickname": "Emma", "grade": 2, "coins": 12.5, "answer_time": 3.25, "subtopic_id": 17, "active": true, "interests": [1,2], "varVals": {"x": "1"}, "inner": {"Name": "n", "Level": 4}, "Label": "l"}""",
            """{"Id": 1, "name": "x", "Items": [{"Name": "a"}, {"Name": "b", "Level": 2}], "Extra": {"deep": [1, "2", null, {"k": true}]}}""",
            """{"b": "t", "A": 3, "c": null, "list": [1, 2, 3]}""",
            """[{"Name": "a"}, {"Level": 7}]""",
            """{"id": 1, "Id": 2}""",
        ];
        SeededFuzz.Run("json", seeds, 3301, 8000, Mutate, Target);
    }

    // Found by the run above: a text escape that makes half a character passed the reader and threw later, on the
    // first read of the name or the text, out of the Try… readers and out of every JsonAny accessor.
    [Theory]
    [InlineData("""{"\ud800": 1}""")]
    [InlineData("""{"nickname": "\ud800"}""")]
    [InlineData("""{"Extra": {"k": ["\udc00x"]}}""")]
    [InlineData("""["\ud83d"]""")]
    public void A_half_character_escape_is_refused_as_bad_json_by_every_reader(string text)
    {
        Assert.False(JsonAny.TryParse(text, out _, out var e0));
        Assert.Contains("broken escape", e0);
        Assert.False(JsonLoose.TryDeserialize<JsonTests.Cased>(text, out _, out var e1));
        Assert.NotEqual("", e1);
        Assert.Throws<System.Text.Json.JsonException>(() => JsonAny.Parse(text));
        // The exact reader refuses such a text where it fills a member (an unknown member's name it never reads).
        Assert.False(JsonExact.TryDeserialize<JsonTests.Player40>("""{"nickname": "\ud800"}""", out _, out var e2));
        Assert.StartsWith("cannot read Player40", e2);
        // A whole pair is a character like any other.
        Assert.Equal("\U0001F600", JsonAny.Parse("\"\\ud83d\\ude00\"").AsString());
    }
}
