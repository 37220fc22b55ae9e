/*
 * Pins down the JSON layer: JsonExact maps members by exact name, JsonLoose ignores letter case
 * but prefers an exact match, and JsonAny keeps a value of unknown shape for later reading. The
 * nested records are the mapping targets, and their initial values show whether a member was left
 * alone. Text goes in through the Try readers, which answer false with an error, or through
 * Deserialize and Parse, which throw a JsonException. JsonFuzzTests maps into the same records, so
 * a change to them affects both classes.
 */
using System.Text.Json;
using Nubiro.Engine.Json;

namespace Nubiro.Engine.Tests.Platform;

public class JsonTests
{
#pragma warning disable CS0649 // fields are filled by the mapper
    /// <summary>
    /// JsonFuzzTests expects an error starting with "cannot read Player40", so renaming this type
    /// breaks that check.
    /// </summary>
    public sealed class Player40
    {
        public long id;
        public string? nickname;
        public int grade;
        public float coins;
        public double answer_time;
        public string? subtopic_id;
        public bool active;
        public List<int>? interests;
        public Dictionary<string, string>? varVals;
        public Inner? inner;
        public string Label { get; set; } = "keep";
    }

    public sealed class Inner
    {
        public string? Name;
        /// <summary>
        /// The initial 3 lets a test tell a missing Level from one read as 0.
        /// </summary>
        public int Level = 3;
    }

    /// <summary>
    /// Mixes fields with a property, out of alphabetical order, so the writer test can tell
    /// declaration order from sorting or from writing all fields first.
    /// </summary>
    public sealed class Ordered
    {
        public string? b;
        public int A { get; set; }
        public string? c;
        public int[]? list;
    }

    public sealed class Cased
    {
        public int Id;
        public string? name;
        public List<Inner>? Items;
        public JsonAny? Extra;
    }

    /// <summary>
    /// Two names that differ in case alone, so matching without regard to case would be ambiguous
    /// here.
    /// </summary>
    public sealed class TwoCases
    {
        public int id;
        public int Id;
    }
#pragma warning restore CS0649

    [Fact]
    public void Exact_mapper_fills_fields_by_exact_name_and_ignores_the_rest()
    {
        // "Grade": 99 follows "grade": 2 and must not overwrite it, and the unknown members,
        // nested ones included, have to be skipped without an error.
        var json = """
            {"id": 9007199254740993, "nickname": "Emma", "grade": 2, "coins": 12.5, "answer_time": 3.25,
             "subtopic_id": 17, "active": true, "interests": [1,2], "varVals": {"x": "1"},
             "inner": {"Name": "n", "unknown": [1, {"deep": null}]}, "Grade": 99, "extra": "ignored"}
            """;
        Assert.True(JsonExact.TryDeserialize<Player40>(json, out var p, out var error), error);
        Assert.Equal(9007199254740993L, p!.id); // not representable in a double: stays exact
        Assert.Equal("Emma", p.nickname);
        Assert.Equal(2, p.grade);
        Assert.Equal(12.5f, p.coins);
        Assert.Equal(3.25, p.answer_time);
        // The JSON holds the number 17, and a text member takes it as its digits.
        Assert.Equal("17", p.subtopic_id);
        Assert.True(p.active);
        Assert.Equal([1, 2], p.interests!);
        Assert.Equal("1", p.varVals!["x"]);
        Assert.Equal("n", p.inner!.Name);
        Assert.Equal(3, p.inner.Level);
        Assert.Equal("keep", p.Label);
    }

    /// <summary>
    /// A fraction is not rounded into an int, 3000000000 exceeds the int maximum of 2147483647, and
    /// 1e999 is too large for a float; all of these are errors, not clamped values.
    /// </summary>
    [Theory]
    [InlineData("{\"grade\": \"two\"}", "grade")]
    [InlineData("{\"grade\": 1.5}", "grade")]
    [InlineData("{\"grade\": 3000000000}", "grade")]
    [InlineData("{\"nickname\": {\"a\": 1}}", "nickname")]
    [InlineData("{\"interests\": {\"a\": 1}}", "interests")]
    [InlineData("{\"active\": \"yes\"}", "active")]
    [InlineData("{\"coins\": 1e999}", "coins")]
    public void A_wrong_typed_member_fails_the_whole_parse_with_a_clear_error(string json, string member)
    {
        Assert.False(JsonExact.TryDeserialize<Player40>(json, out var p, out var error));
        // One bad member discards the whole record, so a caller never sees a half-filled one.
        Assert.Null(p);
        Assert.Contains(member, error);
        Assert.False(JsonLoose.TryDeserialize<Player40>(json, out _, out _));
    }

    /// <summary>
    /// The rows "null" and "[1,2]" are valid JSON but hold no record, so they are refused like
    /// broken text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"id\": 1")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("<html>502 Bad Gateway</html>")]
    public void Unparsable_text_gives_false_and_an_error(string text)
    {
        Assert.False(JsonExact.TryDeserialize<Player40>(text, out var p, out var error));
        Assert.Null(p);
        Assert.NotEqual("", error);
        Assert.False(JsonExact.TryDeserialize<Player40>(null, out _, out _));
        Assert.Throws<JsonException>(() => JsonExact.Deserialize<Player40>(text));
    }

    [Fact]
    public void Null_in_a_number_or_bool_member_keeps_the_default()
    {
        Assert.True(JsonExact.TryDeserialize<Player40>("{\"grade\": null, \"active\": null, \"nickname\": null}", out var p, out var e), e);
        Assert.Equal(0, p!.grade);
        Assert.False(p.active);
        Assert.Null(p.nickname);
    }

    [Fact]
    public void Exact_writer_keeps_declaration_order_exact_names_and_invariant_numbers()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // German formatting writes a decimal comma, so a writer that followed the thread's culture
        // would produce 0,1 and break the JSON. The culture is put back in the finally block
        // because later tests may run on this thread.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var json = JsonExact.Serialize(new Ordered { b = "x", A = 5, c = null, list = [1] });
            // A null member is written as null and not left out.
            Assert.Equal("{\"b\":\"x\",\"A\":5,\"c\":null,\"list\":[1]}", json);
            Assert.Equal("{\"Name\":\"é<>\",\"Level\":3}", JsonExact.Serialize(new Inner { Name = "é<>" }));
            // The float must be written with its own shortest digits; widened to double first,
            // 0.1f would come out as 0.10000000149011612.
            Assert.Contains("\"coins\":0.1,", JsonExact.Serialize(new Player40 { coins = 0.1f }));
            Assert.Contains("\"answer_time\":1.5,", JsonExact.Serialize(new Player40 { answer_time = 1.5 }));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Exact_round_trip_keeps_every_value()
    {
        // Values that lose digits easily: long.MaxValue does not fit a double exactly, and
        // 0.30000000000000004 needs all 17 digits to read back as the same double.
        var p = new Player40 { id = long.MaxValue, nickname = "N", grade = -1, coins = 1.1f, answer_time = 0.30000000000000004, interests = [3] };
        var back = JsonExact.Deserialize<Player40>(JsonExact.Serialize(p));
        Assert.Equal(p.id, back.id);
        Assert.Equal(p.coins, back.coins);
        Assert.Equal(p.answer_time, back.answer_time);
        Assert.Equal(p.interests, back.interests);
    }

    /// <summary>
    /// The first two rows swap the order of the keys: "Id" matches the member exactly and gives 2
    /// whether it comes first or last. "ID" is used in the fourth row because no exact name
    /// competes with it.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1,\"Id\":2}", 2)]
    [InlineData("{\"Id\":2,\"id\":1}", 2)]
    [InlineData("{\"id\":1}", 1)]
    [InlineData("{\"ID\":4}", 4)]
    [InlineData("{}", 0)]
    public void Loose_reader_ignores_case_but_an_exact_name_wins(string json, int expected)
    {
        Assert.True(JsonLoose.TryDeserialize<Cased>(json, out var c, out var error), error);
        Assert.Equal(expected, c!.Id);
    }

    [Fact]
    public void Loose_reader_applies_to_nested_records_and_lists_and_keeps_any_values()
    {
        var json = """{"NAME":"top","items":[{"name":"a","LEVEL":7},{"Name":"b","name":"lower"}],"extra":{"n":[1,"x",null]}}""";
        Assert.True(JsonLoose.TryDeserialize<Cased>(json, out var c, out var error), error);
        Assert.Equal("top", c!.name);
        Assert.Equal(2, c.Items!.Count);
        Assert.Equal("a", c.Items[0].Name);
        Assert.Equal(7, c.Items[0].Level);
        // The exact name wins inside list items too: "Name" gives b although "name" comes later.
        Assert.Equal("b", c.Items[1].Name);
        Assert.Equal(3, c.Extra!["n"]!.Count);
        Assert.Equal("x", c.Extra["n"]![1]!.AsString());
        Assert.True(c.Extra["n"]![2]!.IsNull);
    }

    [Fact]
    public void Loose_reader_keeps_dictionary_keys_as_written()
    {
        // The key KeyA is data and keeps its case, while "name" inside the value is a member name
        // and still finds Name.
        Assert.True(JsonLoose.TryDeserialize<Dictionary<string, Inner>>("{\"KeyA\":{\"name\":\"v\"}}", out var d, out var e), e);
        Assert.Equal("v", d!["KeyA"].Name);
    }

    [Fact]
    public void Members_that_differ_only_in_case_each_take_their_exact_name()
    {
        Assert.True(JsonLoose.TryDeserialize<TwoCases>("{\"Id\":2,\"id\":1}", out var t, out var e), e);
        Assert.Equal(1, t!.id);
        Assert.Equal(2, t.Id);
    }

    /// <summary>
    /// Digits in quotes count as a number, and 1.0 and 1e3 count as whole. The long values would be
    /// rounded on a way through double: 9007199254740993 would become 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData("9007199254740993", 9007199254740993L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("\"1234567890123456789\"", 1234567890123456789L)]
    [InlineData("1.0", 1L)]
    [InlineData("1e3", 1000L)]
    public void JsonAny_reads_whole_numbers_exactly(string json, long expected)
    {
        var any = JsonAny.Parse(json);
        Assert.True(any.TryGetLong(out var v));
        Assert.Equal(expected, v);
    }

    /// <summary>
    /// The last row is long.MaxValue plus one, which is refused and does not wrap around.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("\"abc\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("9223372036854775808")]
    public void JsonAny_refuses_what_is_no_whole_number(string json)
    {
        Assert.False(JsonAny.Parse(json).TryGetLong(out _));
        // AsLong returns the caller's fallback where TryGetLong answers false.
        Assert.Equal(-1, JsonAny.Parse(json).AsLong(-1));
    }

    [Fact]
    public void JsonAny_accessors()
    {
        var any = JsonAny.Parse("""{"s":"t","n":2.5,"b":true,"o":{"k":1},"a":[1,2,3],"z":null}""");
        Assert.True(any.IsObject);
        Assert.Equal(6, any.Count);
        Assert.Equal("t", any["s"]!.AsString());
        Assert.Equal(2.5, any["n"]!.AsDouble());
        Assert.Equal(2.5f, any["n"]!.AsFloat());
        Assert.Equal("2.5", any["n"]!.AsString());
        Assert.True(any["b"]!.AsBool());
        Assert.Equal(1, any["o"]!["k"]!.AsInt());
        Assert.Equal(new long[] { 1, 2, 3 }, any["a"]!.Items.Select(i => i.AsLong()).ToArray());
        Assert.True(any["z"]!.IsNull);
        // A missing name, a name in the wrong case and an index past the end give null and do not
        // throw.
        Assert.Null(any["missing"]);
        Assert.Null(any["S"]);
        Assert.Null(any["a"]![3]);
        Assert.Equal(new[] { "s", "n", "b", "o", "a", "z" }, any.Properties.Select(p => p.Key).ToArray());
        Assert.Equal("{\"k\":1}", any["o"]!.ToJson());
        // Inner has no member k, so the unknown name is ignored, the read succeeds and Level stays
        // 3.
        Assert.True(any["o"]!.TryDeserialize<Inner>(out var inner, out _));
        Assert.Equal(3, inner!.Level);
        Assert.False(JsonAny.TryParse("{", out _, out var err));
        Assert.NotEqual("", err);
    }

    [Fact]
    public void JsonAny_field_round_trips_through_the_writer()
    {
        // Extra is held as a free value between reading and writing, so its number has to come out
        // digit for digit even though no typed member describes it.
        var c = JsonLoose.Deserialize<Cased>("{\"Id\":1,\"Extra\":{\"big\":9007199254740993}}");
        var json = JsonExact.Serialize(c);
        Assert.Contains("\"Extra\":{\"big\":9007199254740993}", json);
        Assert.Contains("\"Items\":null", json);
    }
}
