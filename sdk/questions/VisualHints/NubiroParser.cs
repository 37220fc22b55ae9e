/*
 * Reduces the JSON value tables of templates to a float or a text for one question. The float
 * entry points meet in Operand and Evaluate, which call each other: Operand resolves a number, a
 * variable name or a nested table, and Evaluate picks a table's operator by a fixed order of keys,
 * leaving comparisons to Compare. Variables are read from the question's varVals at the moment of
 * the call, so a result changes when a template rewrites one. The depth argument grows with each
 * nested table and bounds the recursion. A division by zero passes through as infinity or NaN,
 * which GetValueWithIndex in the creator refuses.
 */
using System.Globalization;
using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// Evaluates the value expressions of visual-hint templates: tables whose keys are operator words
/// over numbers, question variables and nested tables. Single-precision arithmetic throughout.
/// Bad input throws <see cref="VisualHintException"/>; the builder logs it.
/// </summary>
public static class NubiroParser
{
    /// <summary>The largest single-precision number, where MIN starts.</summary>
    public const float FloatMax = 3.4028235e38f;

    /// <summary>
    /// The outermost table counts as level 1, so a plain chain of MaxNesting tables, this one
    /// included, is still accepted.
    /// </summary>
    public static float GetFloatFromHashtable(JsonAny expression, Question question, int index) =>
        Evaluate(expression.Element, question, index, 1);

    /// <summary>
    /// Depth starts at 0 because Operand adds 1 on meeting a table, which puts that table at level
    /// 1 as in GetFloatFromHashtable.
    /// </summary>
    public static float GetFloatValue(JsonAny operand, Question question, int index) =>
        Operand(operand.Element, question, index, 0);

    /// <summary>The text of a variable reference {"val": name}; empty without "val" or for a name of digits only.</summary>
    public static string GetStringFromHashtable(JsonAny expression, Question question, int index)
    {
        var e = expression.Element;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("val", out var val)) return "";
        if (val.ValueKind != JsonValueKind.String) throw new VisualHintException("\"val\" must name a variable");
        var name = val.GetString() ?? "";
        // All is also true for an empty name, so that case ends here without a lookup.
        if (name.All(char.IsAsciiDigit)) return "";
        return GetStringVarValue(question.varVals, name);
    }

    /// <summary>A variable's number; a grid keyword or 0 when the question has no such variable.</summary>
    public static float GetVarValue(IReadOnlyDictionary<string, string>? variables, string name)
    {
        if (variables is not null && variables.TryGetValue(name, out var text))
        {
            // The invariant culture keeps "2.5" readable where the system uses a decimal comma.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                throw new VisualHintException("variable " + name + " is not a number: " + text);
            // TryParse accepts texts such as "NaN", so they must be refused separately.
            if (!float.IsFinite(v)) throw new VisualHintException("variable " + name + " is not a finite number");
            return v;
        }
        // Reached only when the lookup fails, so a question's own variable wins over a grid
        // keyword of the same name.
        return NubiroVisualHintHelper.GetValueWithKeyword(name);
    }

    /// <summary>
    /// No keyword is tried here, unlike in GetVarValue: an absent variable gives the empty text,
    /// which Place takes as "not a coordinate" and SetImageSprite as "hide the image".
    /// </summary>
    public static string GetStringVarValue(IReadOnlyDictionary<string, string>? variables, string name) =>
        variables is not null && variables.TryGetValue(name, out var text) ? text : "";

    /// <summary>Writes the number into an existing variable; an absent variable stays absent.</summary>
    public static void SetVarValue(Dictionary<string, string>? variables, string name, float number)
    {
        if (variables is null || !variables.ContainsKey(name)) return;
        variables[name] = FormatNumber(number);
    }

    /// <summary>General format, at most seven significant digits, no trailing zeros (3, 2.5, 0.3333333).</summary>
    public static string FormatNumber(float number) => number.ToString("G7", CultureInfo.InvariantCulture);

    internal static float Operand(JsonElement operand, Question question, int index, int depth)
    {
        switch (operand.ValueKind)
        {
            case JsonValueKind.Number:
                // The cast can overflow: 1e39 is finite as a double but infinite as a float, so
                // the check has to follow it.
                var n = (float)operand.GetDouble();
                if (!float.IsFinite(n)) throw new VisualHintException("a number beyond the single-precision range: " + operand.GetRawText());
                return n;
            case JsonValueKind.String:
                // A bare "X" reads the variable as {"val": "X"} does, but the special name "index"
                // and the xwidth adjustment exist only in Evaluate.
                return GetVarValue(question.varVals, operand.GetString() ?? "");
            case JsonValueKind.Object:
                return Evaluate(operand, question, index, depth + 1);
            default:
                throw new VisualHintException("an operand must be a number, a variable name or a table, not " + operand.ValueKind);
        }
    }

    /// <summary>
    /// GetProperty throws on an absent key, so callers test for the key with TryGetProperty first.
    /// </summary>
    private static JsonElement.ArrayEnumerator List(JsonElement table, string key, out int count)
    {
        var list = table.GetProperty(key);
        if (list.ValueKind != JsonValueKind.Array) throw new VisualHintException("the operands of \"" + key + "\" must be a list");
        count = list.GetArrayLength();
        return list.EnumerateArray();
    }

    /// <summary>
    /// Evaluates the first operand alone; later ones are ignored. An empty list sets any to false,
    /// and Evaluate then goes on as if the key were absent.
    /// </summary>
    private static float First(JsonElement table, string key, Question q, int index, int depth, out bool any)
    {
        var list = List(table, key, out var count);
        any = count > 0;
        if (!any) return 0;
        list.MoveNext();
        return Operand(list.Current, q, index, depth);
    }

    /// <summary>
    /// The order of the tests below decides which key counts when a table holds several; the order
    /// in the JSON does not matter.
    /// </summary>
    internal static float Evaluate(JsonElement table, Question question, int index, int depth)
    {
        if (depth > VisualHintLimits.MaxNesting)
            throw new VisualHintException("expression nested deeper than " + VisualHintLimits.MaxNesting);
        if (table.ValueKind != JsonValueKind.Object) throw new VisualHintException("an expression must be a table");

        if (table.TryGetProperty("cellheight", out var cellName))
        {
            if (cellName.ValueKind != JsonValueKind.String) throw new VisualHintException("\"cellheight\" must name a grid object");
            var name = cellName.GetString() ?? "";
            // Reads the live layout, where BuildGrid and BuildContainer store their cell size, so
            // the named object must exist before this expression is evaluated.
            var grid = GameObject.FindByName(name)?.GetComponent<GridLayoutGroup>();
            if (grid is null) throw new VisualHintException("no grid object named " + name);
            return grid.CellSize.Y;
        }
        if (table.TryGetProperty("val", out var val))
        {
            if (val.ValueKind != JsonValueKind.String) throw new VisualHintException("\"val\" must name a variable");
            var name = val.GetString() ?? "";
            // The index is the number of the copy in BuildRepeated and 0 for values read through
            // GetValue.
            if (name == "index") return index;
            var v = GetVarValue(question.varVals, name);
            var hint = (question.VHName ?? "").ToLowerInvariant();
            // The test is on the written digits: in a multiplication or division hint an xwidth
            // variable of 19 gives 20 and one of 90 gives 91, while 18 stays 18.
            if ((hint.Contains("multiplication") || hint.Contains("division")) && name.Contains("xwidth") && FormatNumber(v).Contains('9'))
                return v + 1;
            return v;
        }

        // r carries the arithmetic result to the end of the method, where it is returned unless a
        // later key yields a value.
        float r = 0;
        if (table.TryGetProperty("+", out _))
        {
            foreach (var o in List(table, "+", out _)) r += Operand(o, question, index, depth);
        }
        // Each operator present overwrites r, so with several of them the last in the order +, -,
        // *, / decides, though the operands of all are evaluated and may throw.
        foreach (var op in new[] { "-", "*", "/" })
        {
            if (!table.TryGetProperty(op, out _)) continue;
            var list = List(table, op, out var count);
            if (count == 0) throw new VisualHintException("\"" + op + "\" needs at least one operand");
            var first = true;
            foreach (var o in list)
            {
                var v = Operand(o, question, index, depth);
                // The first operand seeds r and the rest apply from left to right: {"-": [10, 3,
                // 2]} goes 10, 7, 5. A single operand is returned unchanged, without negation.
                if (first) { r = v; first = false; continue; }
                r = op switch { "-" => r - v, "*" => r * v, _ => r / v };
            }
        }
        foreach (var fn in new[] { "ABS", "SQR", "COS", "SIN" })
        {
            if (!table.TryGetProperty(fn, out _)) continue;
            var v = First(table, fn, question, index, depth, out var any);
            if (!any) continue;
            // COS and SIN take radians. SQR of a negative number is NaN.
            return fn switch { "ABS" => MathF.Abs(v), "SQR" => MathF.Sqrt(v), "COS" => MathF.Cos(v), _ => MathF.Sin(v) };
        }
        if (table.TryGetProperty("MAX", out _))
        {
            // Starting at 0 makes 0 the result of an empty list and the lower bound of any other:
            // [-5, -2] gives 0.
            float m = 0;
            foreach (var o in List(table, "MAX", out _)) { var v = Operand(o, question, index, depth); if (v > m) m = v; }
            return m;
        }
        if (table.TryGetProperty("MIN", out _))
        {
            float m = FloatMax;
            foreach (var o in List(table, "MIN", out _)) { var v = Operand(o, question, index, depth); if (v < m) m = v; }
            return m;
        }
        if (table.TryGetProperty("%", out _))
        {
            var list = List(table, "%", out var count);
            if (count < 2) throw new VisualHintException("\"%\" needs two operands");
            list.MoveNext();
            var a = Operand(list.Current, question, index, depth);
            list.MoveNext();
            var b = Operand(list.Current, question, index, depth);
            // The remainder takes the sign of the first operand: -7 and 3 give -1. Operands after
            // the second are not read.
            return a % b;
        }
        foreach (var cmp in new[] { ">", "=" })
        {
            if (!table.TryGetProperty(cmp, out _)) continue;
            // A null result means the comparison does not apply, so the next key is tried and r
            // remains the fallback.
            if (Compare(table, cmp, question, index, depth) is { } result) return result;
        }
        if (table.TryGetProperty("ROUND", out _))
        {
            var v = First(table, "ROUND", question, index, depth, out var any);
            // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
            return any ? MathF.Round(v, MidpointRounding.ToEven) : r;
        }
        return r;
    }

    private static float? Compare(JsonElement table, string cmp, Question question, int index, int depth)
    {
        var list = List(table, cmp, out var count);
        if (count == 0) throw new VisualHintException("\"" + cmp + "\" needs a comparison table");
        list.MoveNext();
        var comparison = list.Current;
        if (comparison.ValueKind != JsonValueKind.Object || !comparison.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array)
            throw new VisualHintException("a comparison needs a list of \"values\"");
        // The comparison table counts as a level of its own, so its values and its chosen branch
        // are evaluated one level deeper than the operands of other keys.
        if (depth + 1 > VisualHintLimits.MaxNesting) throw new VisualHintException("expression nested deeper than " + VisualHintLimits.MaxNesting);
        var n = values.GetArrayLength();
        bool Holds(float a, float b) => cmp == ">" ? a > b : a == b;
        float Value(int i) => Operand(values[i], question, index, depth + 1);

        bool holds;
        if (!comparison.TryGetProperty("type", out var type))
        {
            if (n < 2) throw new VisualHintException("a comparison needs two values");
            holds = Holds(Value(0), Value(1));
        }
        else
        {
            var kind = type.ValueKind == JsonValueKind.String ? type.GetString() : null;
            if (kind == "||")
            {
                if (n < 1) throw new VisualHintException("a comparison needs a first value");
                var first = Value(0);
                holds = false;
                // The first value is compared with each later one until a match: for "=" the
                // values 3, 1, 3 hold at the third. With one value the loop does not run and the
                // result is false.
                for (var i = 1; i < n && !holds; i++) holds = Holds(first, Value(i));
            }
            else if (kind == "&&")
            {
                if (n < 2) return null;
                var first = Value(0);
                holds = true;
                for (var i = 1; i < n && holds; i++) holds = Holds(first, Value(i));
            }
            else return null;
        }
        // Only the chosen branch is looked up and evaluated, so an error in the other one stays
        // unnoticed.
        var key = holds ? "true" : "false";
        if (!comparison.TryGetProperty(key, out var chosen)) throw new VisualHintException("a comparison without its \"" + key + "\" value");
        return Operand(chosen, question, index, depth + 1);
    }
}
