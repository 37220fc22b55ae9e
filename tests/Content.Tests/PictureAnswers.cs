using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nubiro.Content.Tests;

/// <summary>
/// The answers of items whose question is a picture (money, place value, a clock, a graph, a sign to find, a sum to
/// judge, a missing number), worked out again from what the child is shown: the texts, their tokens and variables.
/// </summary>
public static class PictureAnswers
{
    private static readonly Dictionary<string, int> NoteValues = new(StringComparer.Ordinal)
    {
        ["THOUSAND"] = 1000, ["HUNDRED"] = 100, ["TEN"] = 10, ["ONE"] = 1,
    };

    /// <summary>The option value that the three-option panel shows as each operation symbol (any other value is plus).</summary>
    private static char SymbolOf(int value) => value switch { 1 => '-', 4 => '*', 5 => '/', 2 or 3 => '?', _ => '+' };

    /// <summary>Checks the item when its mathRep names a picture kind; false for a plain expression.</summary>
    public static bool Check(JsonElement item, string rep, string what)
    {
        var options = item.Options()!;
        string right = options[item.Answer()[0]];
        var vars = item.Vars();
        string qtext = item.Str("qtext");

        var missing = Regex.Match(rep, @"^(\d+)([+-])\?=(\d+)$");
        if (missing.Success)
        {
            int a = Int(missing.Groups[1].Value), c = Int(missing.Groups[3].Value);
            Assert.Equal(new[] { S(a), S(c) }, new[] { vars["X"], vars["Z"] });
            Assert.Contains("?", qtext);
            int given = Int(right);
            Assert.True((missing.Groups[2].Value == "+" ? a + given : a - given) == c, $"{what}: {right} does not fill the gap");
            Assert.True(given >= 0, $"{what}: no negative answers");
            return true;
        }

        switch (rep.Split(':')[0])
        {
            case "money":
                Assert.Equal(S(MoneyIn(qtext, vars)), right);
                return true;
            case "placecompare":
            {
                // The left side is tens and ones pictures, the right side the number after the gap.
                var sides = qtext.Split('?');
                int left = MoneyIn(sides[0], vars), other = Int(Substitute(sides[1], vars).Trim());
                Assert.Equal(left < other ? "CROCless" : left > other ? "CROChigher" : "=", right);
                return true;
            }
            case "clock":
            {
                Assert.Equal("0", vars["rotationOne"]);
                Assert.Equal("clockFace", vars["rotationOneImage"]);
                Assert.Equal("clockHandShort", vars["rotationTwoImage"]);
                int degrees = Int(vars["rotationTwo"]);
                Assert.True(degrees % 30 == 0 && degrees is >= 30 and <= 360, $"{what}: the short hand points at a number");
                Assert.Equal(S(degrees / 30), right);
                Assert.Equal(options.Count, options.Distinct().Count());
                return true;
            }
            case "truth":
            {
                var sum = Regex.Match(Substitute(qtext, vars), @"^(\d+) - (\d+) = (\d+)$");
                Assert.True(sum.Success, $"{what}: '{qtext}' is a subtraction to judge");
                bool holds = Int(sum.Groups[1].Value) - Int(sum.Groups[2].Value) == Int(sum.Groups[3].Value);
                Assert.Equal(new[] { "TRUE", "FALSE" }, options);
                Assert.Equal(holds ? "TRUE" : "FALSE", right);
                return true;
            }
            case "graph":
            {
                var lines = qtext.Split('\n');
                bool most = lines[0].StartsWith("iconMost", StringComparison.Ordinal);
                Assert.True(most || lines[0].StartsWith("iconLeast", StringComparison.Ordinal), $"{what}: the graph question starts with its icon");
                Assert.Equal(rep == "graph:most", most);
                // Each bar: squares of one colour, then empty squares up to the same length as the others.
                Assert.Single(lines.Skip(1).Select(l => l.Split(' ').Length).Distinct());
                var counts = lines.Skip(1).Select(l => l.Split(' ')).ToDictionary(cells => cells[0], cells =>
                {
                    int filled = cells.TakeWhile(c => c == cells[0]).Count();
                    Assert.All(cells.Skip(filled), c => Assert.Equal("graphBlank", c));
                    return filled;
                });
                int best = most ? counts.Values.Max() : counts.Values.Min();
                Assert.Single(counts, kv => kv.Value == best);
                Assert.Equal(counts.Single(kv => kv.Value == best).Key, right);
                Assert.Equal(counts.Keys.Order(StringComparer.Ordinal), options.Order(StringComparer.Ordinal));
                return true;
            }
            case "sign":
            {
                Assert.Equal(1, item.GetProperty("sublevel").GetInt32());
                var sum = Regex.Match(qtext, @"^X BLANKsmall Y = Z$");
                Assert.True(sum.Success, $"{what}: the gap between X and Y is blank");
                int a = Int(vars["X"]), b = Int(vars["Y"]), c = Int(vars["Z"]);
                var fitting = options.Where(o => Apply(SymbolOf(Int(o)), a, b) == c).ToList();
                Assert.True(fitting.Count == 1 && fitting[0] == right, $"{what}: exactly the right symbol makes {a} ? {b} = {c}");
                return true;
            }
            default:
                return false;
        }
    }

    private static int? Apply(char op, int a, int b) => op switch
    {
        '+' => a + b,
        '-' => a - b,
        '*' => a * b,
        '/' when b != 0 && a % b == 0 => a / b,
        _ => null,
    };

    /// <summary>The value of the notes and coins in a text: each token counts once, or its variable's number of times.</summary>
    private static int MoneyIn(string text, Dictionary<string, string> vars)
    {
        int total = 0;
        foreach (Match m in Regex.Matches(text, "([XYZW]?)money(THOUSAND|HUNDRED|TEN|ONE)"))
        {
            int times = m.Groups[1].Value.Length == 0 ? 1 : Int(vars[m.Groups[1].Value]);
            total += times * NoteValues[m.Groups[2].Value];
        }
        Assert.True(total > 0, $"'{text}' shows money");
        return total;
    }

    private static string Substitute(string text, Dictionary<string, string> vars)
    {
        foreach (var letter in new[] { "X", "Y", "Z", "W" })
            if (vars.TryGetValue(letter, out var v)) text = text.Replace(letter, v, StringComparison.Ordinal);
        return text;
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);
}
