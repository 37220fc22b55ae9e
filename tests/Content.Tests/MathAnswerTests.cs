/*
 * Recomputes the answer of each non-coding item from its mathRep, and checks that the data suits
 * its answer panel and that shown texts use only variables and categories the item supplies. Each
 * theory runs once per batch, looks the batch up by id and walks its items. The batch style picks
 * the answer check: tile grids evaluate every tile, mirror grids reflect a pattern, and the rest
 * have one right option. Stored answers are zero-based indexes, into the options or into grid
 * cells counted row by row. Arithmetic is a small recursive-descent evaluator whose methods
 * advance one shared position.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nubiro.Content.Tests;

/// <summary>Every math item's answer is recomputed from its own question and checked against its options.</summary>
public class MathAnswerTests
{
    public static IEnumerable<object[]> MathBatches() =>
        ContentFiles.Batches.Where(b => !b.IsCoding).Select(b => new object[] { b.SubtopicId });

    /// <summary>
    /// Names are compared exactly once trailing * and + are removed, so a new category in the
    /// content must be added here with the same spelling.
    /// </summary>
    private static readonly string[] Categories =
    {
        "icecreamMedium", "triangleMedium", "squareMedium", "circleMedium", "hexagonMedium", "rectangleMedium",
        "pentagonMedium", "rhombusMedium", "heptagonMedium", "octagonMedium", "ovalMedium", "quadrilateralMedium",
        "fruitMedium", "cakeMedium", "candyMedium", "handLarge", "diceLarge", "bagLarge", "basketOne", "basketTwo",
        "basketThree", "lineSmall", "heartMedium", "triangleRightAngledMedium", "triangleIsoscelesMedium",
        "triangleAngularMedium", "symmetryMedium", "nonSymmetryMedium", "circleOneMedium", "cicrleTwoMedium",
        "circleThreeMedium", "circleFourMedium", "circleFiveMedium", "circleSixMedium", "circleSevenMedium",
        "circleEightMedium",
    };

    [Theory]
    [MemberData(nameof(MathBatches))]
    public void AnswersMatchTheirQuestions(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        foreach (var item in b.Items)
        {
            string rep = item.Str("mathRep");
            string what = $"{b.SubtopicName} / {rep}";
            switch (b.Style)
            {
                case "gridbuttons":
                    CheckTiles(item, rep, what);
                    break;
                case "colorgrid":
                    CheckMirror(item, rep, what);
                    break;
                default:
                    CheckSingleAnswer(item, rep, what);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(MathBatches))]
    public void AnswerPanelsGetUsableData(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        // The file's level counts from 1 and the grade from 0: level 1 is grade 0, with at most 2
        // characters on the keypad.
        int grade = b.Json.GetProperty("level").GetInt32() - 1;
        int keypadLimit = grade switch { 0 => 2, 1 => 4, 2 => 5, _ => 6 };
        foreach (var item in b.Items)
        {
            var options = item.Options();
            string method = item.Str("inputMethod");
            // Grid items are answered on the grid itself, and mirror grids have no options, so the
            // option and input method checks below would not fit them.
            if (b.Style is "gridbuttons" or "colorgrid")
            {
                Assert.Equal("grid", b.Tag);
                continue;
            }
            Assert.NotEqual("grid", b.Tag);
            Assert.NotNull(options);
            var answer = item.Answer();
            Assert.NotEmpty(answer);
            Assert.InRange(answer[0], 0, options!.Count - 1);
            // Two equal options would show the same text while only one index counts as right.
            Assert.Equal(options.Count, options.Distinct().Count());
            switch (method)
            {
                case "options":
                    // The screen has a panel of two, three and four option buttons.
                    Assert.InRange(options.Count, 2, 4);
                    // The sublevel is optional; at sublevel 1 there must be exactly three options,
                    // all whole numbers, which rules out comparison signs.
                    if (item.TryGetProperty("sublevel", out var sublevel) && sublevel.GetInt32() == 1)
                    {
                        Assert.Equal(3, options.Count);
                        Assert.All(options, o => Assert.True(int.TryParse(o, NumberStyles.Integer, CultureInfo.InvariantCulture, out _), $"symbol option {o} is a number"));
                    }
                    break;
                case "textbox":
                    Assert.True(int.TryParse(options[answer[0]], NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
                    Assert.True(options[answer[0]].Length <= keypadLimit, $"{options[answer[0]]} fits the grade-{grade} keypad");
                    break;
                case "bar":
                    // The number line shows eleven consecutive whole numbers, first to last option.
                    var numbers = options.Select(o => int.Parse(o, CultureInfo.InvariantCulture)).ToList();
                    Assert.Equal(11, numbers.Count);
                    // A first option of 5 requires 5 to 15 in rising order without gaps.
                    Assert.Equal(Enumerable.Range(numbers[0], 11), numbers);
                    break;
                default:
                    Assert.Fail($"unknown input method {method}");
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(MathBatches))]
    public void ShownTextsUseOnlyTheirOwnVariablesAndCategories(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        foreach (var item in b.Items)
        {
            var vars = item.Vars();
            // Each text is paired with the list its picture tokens index: the template uses
            // categoryIdQuestion, while qtext and the options use categoryIdVh.
            var texts = new List<(string text, List<string> cats)> { (b.TemplateText, item.Categories("categoryIdQuestion")) };
            if (b.Style == "standalone") texts.Add((item.Str("qtext"), item.Categories("categoryIdVh")));
            foreach (var o in item.Options() ?? new()) texts.Add((o, item.Categories("categoryIdVh")));

            foreach (var (text, cats) in texts)
            {
                CheckLetters(text, vars);
                // The second group takes the single character after the token as a zero-based
                // index, so PICTURE2 needs a list of at least three categories.
                foreach (Match m in Regex.Matches(text, "(PICTURE|PACKAGE)(.)"))
                {
                    Assert.True(char.IsDigit(m.Groups[2].Value[0]), $"'{text}': token index is a digit");
                    int index = m.Groups[2].Value[0] - '0';
                    Assert.True(index < cats.Count, $"'{text}': category {index} is in the list");
                }
                // Checks every listed category, including those no token refers to.
                foreach (var c in cats) Assert.Contains(c.TrimEnd('*', '+'), Categories);
            }
        }
    }

    /// <summary>
    /// The formatter swaps every capital X, Y, Z and W for the variable of that name. A letter that is a
    /// variable must stand alone (or lead a picture token); a lone letter that is no variable would show as is.
    /// </summary>
    private static void CheckLetters(string text, Dictionary<string, string> vars)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch is not ('X' or 'Y' or 'Z' or 'W')) continue;
            bool letterBefore = i > 0 && char.IsLetter(text[i - 1]);
            string rest = text[(i + 1)..];
            // A letter directly before one of these words still counts as standing alone: in
            // XPICTURE0 the P after X is ignored, so X must be a variable.
            bool leadsToken = rest.StartsWith("PICTURE", StringComparison.Ordinal)
                || rest.StartsWith("PACKAGE", StringComparison.Ordinal)
                || rest.StartsWith("money", StringComparison.Ordinal);
            bool letterAfter = i + 1 < text.Length && char.IsLetter(text[i + 1]) && !leadsToken;
            bool isVar = vars.ContainsKey(ch.ToString());
            // A capital inside a word is fine only while no variable has its name: "You" passes in
            // an item without Y and fails in one with it.
            if (letterBefore || letterAfter)
                Assert.False(isVar, $"'{text}': the word around {ch} would be broken by the variable {ch}");
            else
                Assert.True(isVar, $"'{text}': {ch} is shown but the item has no variable {ch}");
        }
    }

    /// <summary>
    /// Tries three forms of mathRep in turn: a comparison, a picture question, then plain
    /// arithmetic. Whatever the first two do not claim must parse as a sum, or Evaluate throws.
    /// </summary>
    private static void CheckSingleAnswer(JsonElement item, string rep, string what)
    {
        var options = item.Options()!;
        var answer = item.Answer();
        Assert.Single(answer);
        string right = options[answer[0]];
        var vars = item.Vars();

        var compare = Regex.Match(rep, @"^compare\((\d+),(\d+)\)$");
        if (compare.Success)
        {
            int a = int.Parse(compare.Groups[1].Value, CultureInfo.InvariantCulture);
            int c = int.Parse(compare.Groups[2].Value, CultureInfo.InvariantCulture);
            // For compare(3,7) the right option must be CROCless, with X holding 3 and Y holding
            // 7.
            string sign = a < c ? "CROCless" : a > c ? "CROChigher" : "=";
            Assert.Equal(sign, right);
            Assert.Equal(new[] { a.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture) },
                new[] { vars["X"], vars["Y"] });
            return;
        }

        // True means the item was handled there; false lets it go on to the arithmetic check.
        if (PictureAnswers.Check(item, rep, what)) return;

        int value = Arithmetic.Evaluate(rep);
        Assert.True(int.TryParse(right, NumberStyles.Integer, CultureInfo.InvariantCulture, out int given), $"{what}: right option is a number");
        Assert.True(value == given, $"{what}: expected {value}, the right option says {given}");
        Assert.True(value >= 0, $"{what}: no negative answers for children");

        // The numbers of the sum are the variables the text shows, in order X, Y, Z.
        var operands = Regex.Matches(rep, @"\d+").Select(m => m.Value).ToList();
        // Filtering the fixed array keeps the order X, Y, Z whatever the order in the item. For
        // 12+5 the item needs X = 12 and Y = 5 and no Z. Values are compared as text, so 05 would
        // not match 5.
        var letters = new[] { "X", "Y", "Z" }.Where(vars.ContainsKey).ToList();
        Assert.Equal(operands.Count, letters.Count);
        Assert.Equal(operands, letters.Select(l => vars[l]).ToList());
    }

    /// <summary>
    /// The rule is select:name, with a third part for the rules that need a number, as in
    /// select:multipleof:3. Tiles 3, 4 and 6 then give the expected answer 0, 2.
    /// </summary>
    private static void CheckTiles(JsonElement item, string rep, string what)
    {
        var tiles = item.Options()!;
        var vars = item.Vars();
        int rows = int.Parse(vars["rows"], CultureInfo.InvariantCulture);
        int columns = int.Parse(vars["columns"], CultureInfo.InvariantCulture);
        Assert.Equal(rows * columns, tiles.Count);

        var rule = rep.Split(':');
        Assert.Equal("select", rule[0]);
        var expected = new List<int>();
        for (int i = 0; i < tiles.Count; i++)
        {
            // Tiles write multiplication as x, which Arithmetic does not know: 3x4 becomes 3*4 and
            // gives 12.
            int v = Arithmetic.Evaluate(tiles[i].Replace('x', '*'));
            bool right = rule[1] switch
            {
                "even" => v % 2 == 0,
                "odd" => v % 2 == 1,
                "equals" => v == int.Parse(rule[2], CultureInfo.InvariantCulture),
                "multipleof" => v % int.Parse(rule[2], CultureInfo.InvariantCulture) == 0,
                _ => throw new InvalidOperationException($"{what}: unknown rule"),
            };
            if (right) expected.Add(i);
        }
        Assert.NotEmpty(expected);
        // Indexes are collected in rising order and compared as a sequence, so the stored answer
        // must be sorted as well.
        Assert.Equal(expected, item.Answer());
        // A rule with a number must also supply that number as X.
        if (rule.Length > 2) Assert.Equal(rule[2], vars["X"]);
    }

    /// <summary>
    /// Rebuilds the solution by reflecting the pattern across the mirror line, then checks that the
    /// pattern lies in the fixed half and the solution in the half that can be painted.
    /// </summary>
    private static void CheckMirror(JsonElement item, string rep, string what)
    {
        Assert.Null(item.Options());
        var vars = item.Vars();
        // Columns come first: 4x6 is 4 columns by 6 rows.
        var size = vars["gridsize"].Split('x');
        int columns = int.Parse(size[0], CultureInfo.InvariantCulture);
        int rows = int.Parse(size[1], CultureInfo.InvariantCulture);
        // At most 9 columns or rows keeps every valid coordinate within the single digit that
        // Cells accepts, and at least 2 leaves a cell on each side of the line.
        Assert.InRange(columns, 2, 9);
        Assert.InRange(rows, 2, 9);
        string mirror = vars["mirror"];
        Assert.Equal("mirror:" + mirror, rep);
        Assert.Equal("1", vars["show"]);
        bool vertical = mirror == "vertical";
        Assert.True(vertical || mirror == "horizontal");

        var pattern = Cells(vars["pattern"]);
        var solution = Cells(vars["solution"]);
        Assert.NotEmpty(pattern);
        // A vertical line flips columns and keeps rows: with 4 columns, column 0 goes to 3 and
        // column 1 to 2. Both lists are sorted because the stored order of cells does not matter.
        var mirrored = pattern.Select(p => vertical ? (c: columns - 1 - p.c, r: p.r) : (c: p.c, r: rows - 1 - p.r))
            .OrderBy(p => p).ToList();
        Assert.Equal(mirrored, solution.OrderBy(p => p).ToList());

        // Clickable cells, as the screen decides them: right half for a vertical line, bottom half otherwise.
        int n = columns * rows;
        // The index i is row * columns + column. With 5 columns the halves split at 5 / 2 = 2, so
        // the middle column counts as clickable and no pattern cell may lie in it. For a
        // horizontal line on 4x6, the clickable cells start at index 12, the first cell of row 3.
        bool Clickable(int i) => vertical ? i % columns >= columns / 2 : i >= n / 2;
        Assert.All(pattern, p => Assert.False(Clickable(p.r * columns + p.c), $"{what}: pattern cell {p} is in the fixed half"));
        Assert.All(solution, p => Assert.True(Clickable(p.r * columns + p.c), $"{what}: solution cell {p} can be painted"));
        // Unlike the cell lists, the stored answer must already be in rising order.
        Assert.Equal(solution.Select(p => p.r * columns + p.c).OrderBy(i => i).ToList(), item.Answer());
    }

    /// <summary>Cells "c,r;c,r" with single digits: the screen reads the first and third character.</summary>
    private static List<(int c, int r)> Cells(string text) =>
        text.Split(';').Select(s =>
        {
            // Guards the character arithmetic below, which would turn any other text into wrong
            // numbers. An empty text also fails here, since Split still yields one empty entry.
            Assert.Matches("^[0-9],[0-9]$", s);
            return (s[0] - '0', s[2] - '0');
        }).ToList();
}

/// <summary>Whole-number arithmetic with + - * / and the usual precedence; division must be exact.</summary>
public static class Arithmetic
{
    /// <summary>
    /// Sum calls Product, which calls Number, so * and / bind tighter: 2+3*4 reads 2, then 12, and
    /// gives 14. Spaces, brackets and a leading sign are not accepted.
    /// </summary>
    public static int Evaluate(string expression)
    {
        int pos = 0;
        int value = Sum(expression, ref pos);
        // Sum stops at the first character it cannot use; without this check "3 4" would quietly
        // evaluate to 3.
        if (pos != expression.Length) throw new FormatException($"unexpected '{expression[pos]}' in {expression}");
        return value;
    }

    private static int Sum(string s, ref int pos)
    {
        int v = Product(s, ref pos);
        // Applying each operator as it is read makes the sum left-associative: 10-3-2 is 5, not 9.
        while (pos < s.Length && (s[pos] == '+' || s[pos] == '-'))
        {
            char op = s[pos++];
            int r = Product(s, ref pos);
            v = op == '+' ? v + r : v - r;
        }
        return v;
    }

    private static int Product(string s, ref int pos)
    {
        int v = Number(s, ref pos);
        while (pos < s.Length && (s[pos] == '*' || s[pos] == '/'))
        {
            char op = s[pos++];
            int r = Number(s, ref pos);
            if (op == '*') v *= r;
            else
            {
                // Zero is tested first, so the remainder is never taken by zero. The test sees the
                // running product: 2*3/6 passes with 1, while 7/2 throws.
                if (r == 0 || v % r != 0) throw new FormatException($"{s}: division is not exact");
                v /= r;
            }
        }
        return v;
    }

    private static int Number(string s, ref int pos)
    {
        int start = pos;
        while (pos < s.Length && char.IsAsciiDigit(s[pos])) pos++;
        // No digit was consumed, as with an empty expression, a leading minus or a trailing
        // operator such as 3+.
        if (pos == start) throw new FormatException($"number expected in {s} at {start}");
        return int.Parse(s[start..pos], CultureInfo.InvariantCulture);
    }
}
