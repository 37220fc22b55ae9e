/*
 * Checks how NubiroParser turns JSON expressions into numbers and strings, and how it writes
 * numbers back into question variables. Most tests go through Eval, which builds a question from
 * name/value pairs, sets its hint name and parses the JSON before calling the parser. Expected
 * failures surface as VisualHintException, except when a whole template is built, where they come
 * back as a list of logged errors. The grid test depends on order: the kit must build the scene
 * before an expression can read from it.
 */
using System.Text.Json;
using Nubiro.Engine.Json;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

public sealed class ParserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own kit
    /// and Dispose releases it afterwards.
    /// </summary>
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a fresh question per call, so variables never carry over between evaluations. The
    /// default hint name keeps the width rule out of tests that don't ask for it.
    /// </summary>
    private static float Eval(string json, int index = 0, string hint = "addition1", params (string, string)[] vars)
    {
        var q = HintKit.Q(vars);
        q.VHName = hint;
        return NubiroParser.GetFloatFromHashtable(HintKit.J(json), q, index);
    }

    /// <summary>
    /// Operators in one table do not accumulate: "+" giving 5 beside "*" giving 20 yields 20. An
    /// empty ABS or ROUND, or an unknown comparison type, leaves the earlier result standing. MAX
    /// starts from 0, so [-3, -5] gives 0, while an empty MIN gives the largest float. Comparisons
    /// test the first value against each later one: [5, 3, 4] passes "&amp;&amp;" because 5 &gt; 3
    /// and 5 &gt; 4, though 3 &gt; 4 fails. SQR of -1 is NaN, which compares false. ROUND takes
    /// halves to the even neighbour, and an unknown variable counts as 0.
    /// </summary>
    [Theory]
    [InlineData("""{"+": [2, 3]}""", 5f)]
    [InlineData("""{"+": [2, 3], "*": [4, 5]}""", 20f)]
    [InlineData("""{"-": [10]}""", 10f)]
    [InlineData("""{"-": [10, 3, 2]}""", 5f)]
    [InlineData("""{"*": [2, 3, 4]}""", 24f)]
    [InlineData("""{"/": [12, 2, 3]}""", 2f)]
    [InlineData("""{"MAX": [-3, -5]}""", 0f)]
    [InlineData("""{"MAX": []}""", 0f)]
    [InlineData("""{"MAX": [4, 9, 2]}""", 9f)]
    [InlineData("""{"MIN": []}""", 3.4028235e38f)]
    [InlineData("""{"MIN": [-3, -5]}""", -5f)]
    [InlineData("""{"%": [-7, 3]}""", -1f)]
    [InlineData("""{"%": [7, -3]}""", 1f)]
    [InlineData("""{"SQR": [9]}""", 3f)]
    [InlineData("""{"ABS": [], "SQR": [16]}""", 4f)]
    [InlineData("""{"ABS": [-2.5]}""", 2.5f)]
    [InlineData("""{"COS": [0]}""", 1f)]
    [InlineData("""{"SIN": [0]}""", 0f)]
    [InlineData("""{">": [{"values": [5, 7, 3], "type": "||", "true": 1, "false": 0}]}""", 1f)]
    [InlineData("""{">": [{"values": [5, 7, 3], "type": "&&", "true": 1, "false": 0}]}""", 0f)]
    [InlineData("""{">": [{"values": [5, 3, 4], "type": "&&", "true": 1, "false": 0}]}""", 1f)]
    [InlineData("""{">": [{"values": [5, 3], "true": 8, "false": 9}]}""", 8f)]
    [InlineData("""{"=": [{"values": [4, 4], "true": {"+": [1, 1]}, "false": 0}]}""", 2f)]
    [InlineData("""{"=": [{"values": [4], "type": "&&", "true": 1, "false": 0}]}""", 0f)]
    [InlineData("""{"+": [6], "=": [{"values": [4, 5], "type": "??", "true": 1, "false": 0}]}""", 6f)]
    [InlineData("""{">": [{"values": [{"SQR": [-1]}, 0], "true": 1, "false": 2}]}""", 2f)]
    [InlineData("""{"ROUND": [2.5]}""", 2f)]
    [InlineData("""{"ROUND": [3.5]}""", 4f)]
    [InlineData("""{"ROUND": [-2.5]}""", -2f)]
    [InlineData("""{"+": [7], "ROUND": []}""", 7f)]
    [InlineData("""{}""", 0f)]
    [InlineData("""{"val": "index"}""", 0f)]
    [InlineData("""{"+": ["nosuchvariable", 2]}""", 2f)]
    public void Cases(string json, float expected) => Assert.Equal(expected, Eval(json));

    [Fact]
    public void Variables_index_and_float32()
    {
        Assert.Equal(3f, Eval("""{"val": "index"}""", index: 3));
        Assert.Equal(7.5f, Eval("""{"+": ["X", {"val": "Y"}]}""", vars: [("X", "5"), ("Y", "2.5")]));
        // Single precision: 0.1 + 0.2 is the float sum, not the double one.
        Assert.Equal(0.1f + 0.2f, Eval("""{"+": [0.1, 0.2]}"""));
        // Infinity is accepted as a computed result, although a variable whose text is infinite is
        // rejected as an operand.
        Assert.True(float.IsPositiveInfinity(Eval("""{"/": [1, 0]}""")));
    }

    /// <summary>
    /// Under a multiplication or division hint, whatever the case of its first letter, the values
    /// here containing a digit 9 gain 1: "19" gives 20 and "0.9" gives 1.9. "8" stays as it is, and
    /// so does "19" under an addition hint.
    /// </summary>
    [Theory]
    [InlineData("multiplication1", "19", 20f)]
    [InlineData("division2", "0.9", 1.9f)]
    [InlineData("Multiplication1", "90", 91f)]
    [InlineData("multiplication1", "8", 8f)]
    [InlineData("addition1", "19", 19f)]
    public void Width_rule_of_val(string hint, string value, float expected) =>
        Assert.Equal(expected, Eval("""{"val": "boxwidth"}""".Replace("boxwidth", "xwidthA"), hint: hint, vars: [("xwidthA", value)]));

    /// <summary>
    /// The same variable and hint that give 20 through "val" give a plain 19 as an operand of "+".
    /// </summary>
    [Fact]
    public void Width_rule_is_for_val_only() =>
        Assert.Equal(19f, Eval("""{"+": ["xwidthA"]}""", hint: "multiplication1", vars: [("xwidthA", "19")]));

    [Fact]
    public void String_of_a_reference()
    {
        var q = HintKit.Q(("12", "5,6"), ("pos", "3,4"));
        // A numeric name yields an empty string even though a variable called "12" exists.
        Assert.Equal("", NubiroParser.GetStringFromHashtable(HintKit.J("""{"val": "12"}"""), q, 0));
        Assert.Equal("3,4", NubiroParser.GetStringFromHashtable(HintKit.J("""{"val": "pos"}"""), q, 0));
        Assert.Equal("", NubiroParser.GetStringFromHashtable(HintKit.J("""{"+": [1]}"""), q, 0));
        Assert.Equal("", NubiroParser.GetStringFromHashtable(HintKit.J("""{"val": "missing"}"""), q, 0));
    }

    [Fact]
    public void SetVarValue_writes_only_existing_variables()
    {
        var q = HintKit.Q(("A", "1"));
        // The stored text keeps seven significant digits, hence 0.3333333 for a third.
        NubiroParser.SetVarValue(q.varVals, "A", 1f / 3f);
        NubiroParser.SetVarValue(q.varVals, "B", 2f);
        Assert.Equal("0.3333333", q.varVals!["A"]);
        Assert.False(q.varVals.ContainsKey("B"));
        Assert.Equal("2.5", NubiroParser.FormatNumber(2.5f));
        Assert.Equal("3", NubiroParser.FormatNumber(3f));
    }

    [Theory]
    [InlineData("""{"+": 3}""")]                           // operands not a list
    [InlineData("""{"+": [true]}""")]                       // operand neither number, text nor table
    [InlineData("""{"+": [[1]]}""")]
    [InlineData("""{"val": 3}""")]                          // val not a text
    [InlineData("""{"+": ["T"]}""")]                        // variable text not a number
    [InlineData("""{"+": ["N"]}""")]                        // variable NaN
    [InlineData("""{"+": ["I"]}""")]                        // variable infinite
    [InlineData("""{"+": [1e39]}""")]                       // beyond single precision
    [InlineData("""{"%": [5]}""")]                          // one-operand remainder
    [InlineData("""{">": [{"values": [1]}]}""")]            // a pair needed
    [InlineData("""{">": [{"true": 1}]}""")]                // no values
    [InlineData("""{">": [{"values": [2, 1], "false": 0}]}""")] // chosen operand missing
    [InlineData("""{">": []}""")]
    [InlineData("""{"-": []}""")]
    [InlineData("""{"cellheight": "nogrid"}""")]
    [InlineData("""[1, 2]""")]
    public void Bad_input_is_an_error(string json) =>
        Assert.Throws<VisualHintException>(() => Eval(json, vars: [("T", "red"), ("N", "NaN"), ("I", "Infinity")]));

    /// <summary>
    /// Each level adds an object and an array, so the reader needs a depth of 2 * depth; the extra
    /// 8 is slack. The document is disposed on return, so the JsonAny must stay usable without it.
    /// </summary>
    private static JsonAny Nested(int depth)
    {
        var json = string.Concat(Enumerable.Repeat("{\"+\": [", depth)) + "1" + string.Concat(Enumerable.Repeat("]}", depth));
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 2 * depth + 8 });
        return new JsonAny(doc.RootElement);
    }

    [Fact]
    public void Nesting_is_bounded()
    {
        var q = HintKit.Q();
        // 32 levels is the last accepted depth and 33 the first refused.
        Assert.Equal(1f, NubiroParser.GetFloatFromHashtable(Nested(32), q, 0));
        Assert.Throws<VisualHintException>(() => NubiroParser.GetFloatFromHashtable(Nested(33), q, 0));
        // Far past the limit, the parser must still stop with a catchable exception; unbounded
        // recursion could overflow the stack and end the test process.
        Assert.Throws<VisualHintException>(() => NubiroParser.GetFloatFromHashtable(Nested(10_000), q, 0));
    }

    [Fact]
    public void Deep_expression_in_a_template_is_a_logged_error()
    {
        var template = """{"objects": [{"text": X}]}""".Replace("X", Nested(10_000).ToJson());
        // 10,000 levels take 20,000 JSON levels plus the few of the template around them, so
        // 30,000 lets the reader through and leaves the refusal to the hint code.
        using var doc = JsonDocument.Parse(template, new JsonDocumentOptions { MaxDepth = 30_000 });
        var errors = _kit.Build(new JsonAny(doc.RootElement), HintKit.Q());
        Assert.Contains(errors, e => e.Contains("nested deeper than 32") && e.Contains(". stacktrace: "));
        // Decoding such a document from text stops at once.
        Assert.Throws<VisualHintException>(() => VisualHintTemplates.Decode(template));
    }

    [Fact]
    public void Cellheight_reads_a_grid_of_the_scene()
    {
        // The "gridsize" variable overrides the template's single row and column; with one row the
        // height would be (120 - 20) / 1 = 100, not 45. Eval receives no kit, so the grid is found
        // by name in the scene built here.
        var errors = _kit.Build("""{"objects": [{"name": "colorgrid", "rows": 1, "columns": 1, "width": 200, "height": 120, "spacing": 10, "pathlist": ""}]}""",
            HintKit.Q(("gridsize", "2x2")));
        Assert.Empty(errors);
        // 2 rows in 120 with spacing 10: (120 - 30) / 2
        Assert.Equal(45f, Eval("""{"cellheight": "colorgrid"}"""));
    }
}
