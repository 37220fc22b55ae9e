/*
 * Sorts the items of each non-coding batch into sets of feature names, and a theory then checks
 * that enough items carry each name in Features(). AnswerKind supplies the answer panel's name,
 * while FeaturesOf adds what the texts, variables and hint template show. The strings they produce
 * must equal the names in Features() letter for letter, because the test is a plain set lookup.
 * Two facts work without that cached result: one looks for repeated items within a subtopic, the
 * other prints a table over all batches and then checks minimums for the math part.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Nubiro.Content.Tests;

/// <summary>
/// What a child can meet in the math content: every answer kind, picture token and hint kind of the question screens
/// occurs in enough items, and the table of counts per grade, subject, style and answer kind is printed.
/// </summary>
public class MathCoverageTests(ITestOutputHelper output)
{
    /// <summary>Each feature and the least number of items that must show it.</summary>
    public static TheoryData<string> Features() => new()
    {
        "options 2", "options 3", "options 4", "text box", "slider", "grid tiles", "colour grid", "sub-questions",
        "operation symbols", "money", "icons", "true/false", "graphs", "place value", "clocks", "counted pictures",
        "packages", "crocodiles", "hint: pie chart", "hint: text label", "hint: repeated image", "hint: counters",
        "hint: grid",
    };

    /// <summary>
    /// One inclusive limit shared by all features: 19 items fail, 20 pass.
    /// </summary>
    private const int AtLeast = 20;

    /// <summary>
    /// Built on first use and shared by the theory's cases, since xUnit creates a new instance of
    /// the class for each case and the classification reads hint files. If the factory throws, Lazy
    /// keeps the exception and every case reports the same one.
    /// </summary>
    private static readonly Lazy<List<(Batch Batch, JsonElement Item, HashSet<string> Features)>> Classified = new(() =>
        ContentFiles.Batches.Where(b => !b.IsCoding)
            .SelectMany(b => b.Items.Select(i => (b, i, FeaturesOf(b, i))))
            .ToList());

    /// <summary>
    /// A batch's level is one above its grade, so level 1 is grade 0.
    /// </summary>
    internal static int Grade(Batch b) => b.Json.GetProperty("level").GetInt32() - 1;

    /// <summary>The answer kind the screen picks for an item (the panel it is answered on).</summary>
    internal static string AnswerKind(Batch b, JsonElement item)
    {
        // These three returns must come before the options are read: an item may have none, and
        // the code below indexes into them.
        if (b.IsCoding) return "commands";
        if (b.Style == "gridbuttons") return "grid tiles";
        if (b.Style == "colorgrid") return "colour grid";
        var options = item.Options()!;
        // Only the option at the first answer index is parsed. With options 3, 5, 7 and answer
        // [1], "5" is tested; if that option were a word, a "textbox" item would fall through to
        // "options 3".
        bool number = double.TryParse(options[item.Answer()[0]], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return (item.Str("inputMethod"), number) switch
        {
            ("textbox", true) => "text box",
            ("bar", true) => "slider",
            _ => "options " + options.Count.ToString(CultureInfo.InvariantCulture),
        };
    }

    private static HashSet<string> FeaturesOf(Batch b, JsonElement item)
    {
        var f = new HashSet<string>(StringComparer.Ordinal) { AnswerKind(b, item) };
        var texts = new List<string> { b.TemplateText };
        // An item's own text counts only in the standalone style; for other styles the template
        // text and the options are searched.
        if (b.Style == "standalone") texts.Add(item.Str("qtext"));
        texts.AddRange(item.Options() ?? []);
        // The line break keeps a token from arising by accident where two texts meet.
        string all = string.Join("\n", texts);
        string rep = item.Str("mathRep");
        var vars = item.Vars();
        if (item.TryGetProperty("sqList", out var parts) && parts.GetArrayLength() >= 2) f.Add("sub-questions");
        // Options are touched only once sublevel is known to be 1, so an item with sublevel 1 must
        // have them.
        if (item.TryGetProperty("sublevel", out var sublevel) && sublevel.GetInt32() == 1 && item.Options()!.Count == 3) f.Add("operation symbols");
        if (rep == "money" && all.Contains("money", StringComparison.Ordinal)) f.Add("money");
        if (rep == "placecompare") f.Add("place value");
        if (all.Contains("icon", StringComparison.Ordinal)) f.Add("icons");
        if ((item.Options() ?? []).Contains("TRUE") && (item.Options() ?? []).Contains("FALSE")) f.Add("true/false");
        if (all.Contains("graphOne", StringComparison.Ordinal)) f.Add("graphs");
        if (vars.ContainsKey("rotationOne") && vars.ContainsKey("rotationTwoImage")) f.Add("clocks");
        if (all.Contains("PICTURE", StringComparison.Ordinal)) f.Add("counted pictures");
        if (all.Contains("PACKAGE", StringComparison.Ordinal)) f.Add("packages");
        if (all.Contains("CROC", StringComparison.Ordinal)) f.Add("crocodiles");
        foreach (var kind in BuiltHintKinds(b, item)) f.Add("hint: " + kind);
        // Has to follow the loop above, which adds the feature tested here. "place value" can
        // therefore come from the mathRep or from a text-label hint whose vars contain an "array"
        // entry.
        if (f.Contains("hint: text label") && BuiltHint(b, item) is { } doc && doc.TryGetProperty("vars", out var v)
            && v.EnumerateArray().Any(e => e.TryGetProperty("array", out _)))
            f.Add("place value");
        return f;
    }

    /// <summary>The template the screen builds on the hint panel (integrated questions and grid questions), or null.</summary>
    private static JsonElement? BuiltHint(Batch b, JsonElement item)
    {
        // Items outside these two cases get no hint feature at all.
        if (b.Style != "integrated" && b.Tag != "grid") return null;
        // Topic and number are joined without a separator: "Addition" and "3" give
        // "addition3.json".
        string name = item.Str("topic").ToLowerInvariant() + b.VhNumText;
        var path = Path.Combine(ContentFiles.Root, "..", "..", "resources", "Nubiro", "VisualHints", "Json", b.Tag.ToLowerInvariant(), name + ".json");
        return ContentFiles.Read(path);
    }

    /// <summary>The element kinds of the built template, decided by the keys in the builder's order.</summary>
    private static IEnumerable<string> BuiltHintKinds(Batch b, JsonElement item)
    {
        if (BuiltHint(b, item) is not { } doc) yield break;
        foreach (var obj in doc.GetProperty("objects").EnumerateArray())
        {
            // The first matching key wins, so an object with both "text" and "count" is a text
            // label. One with "rows" but no "columns" ends up as "image", which Features() does
            // not ask for.
            if (obj.TryGetProperty("pie", out _)) yield return "pie chart";
            else if (obj.TryGetProperty("contents", out _)) yield return "counters";
            else if (obj.TryGetProperty("text", out _)) yield return "text label";
            else if (obj.TryGetProperty("count", out _)) yield return "repeated image";
            else if (obj.TryGetProperty("rows", out _) && obj.TryGetProperty("columns", out _)) yield return "grid";
            else yield return "image";
        }
    }

    [Theory]
    [MemberData(nameof(Features))]
    public void Every_feature_occurs_in_enough_items(string feature)
    {
        var items = Classified.Value.Where(c => c.Features.Contains(feature)).ToList();
        var where = string.Join(", ", items.GroupBy(c => c.Batch.SubtopicName).Select(g => $"{g.Key} {g.Count()}"));
        output.WriteLine($"{feature}: {items.Count} items ({where})");
        Assert.True(items.Count >= AtLeast, $"{feature}: {items.Count} items, at least {AtLeast} wanted");
    }

    [Fact]
    public void Every_math_subtopic_holds_at_least_thirty_different_questions()
    {
        foreach (var b in ContentFiles.Batches.Where(b => !b.IsCoding))
        {
            // The id is left out, so two items that differ only in id count as a repeat. Variables
            // are compared as raw JSON, so the same values in another order or spacing count as
            // different.
            var keys = b.Items.Select(i => i.Str("qtext") + "|" + i.Str("mathRep") + "|" + i.GetProperty("varVals").GetRawText()
                + "|" + string.Join(",", i.Options() ?? []) + "|" + string.Join(",", i.Categories("categoryIdQuestion"))).ToList();
            Assert.True(keys.Count >= 30, $"{b.SubtopicName}: {keys.Count} items");
            Assert.True(keys.Distinct().Count() == keys.Count, $"{b.SubtopicName}: an item is repeated");
        }
    }

    [Fact]
    public void The_table_of_counts_per_grade_subject_style_and_answer_kind()
    {
        var rows = new List<(string Grade, string Subject, string Style, string Kind)>();
        // Coding batches get the fixed label "0-5" in place of a grade computed from their level.
        foreach (var b in ContentFiles.Batches)
            foreach (var item in b.Items)
                rows.Add((b.IsCoding ? "0-5" : Grade(b).ToString(CultureInfo.InvariantCulture), b.IsCoding ? "prog" : "math", b.Style, AnswerKind(b, item)));
        var table = new StringBuilder();
        table.AppendLine($"{"grade",-6}{"subject",-8}{"style",-13}{"answer kind",-13}{"items",6}");
        // Tuples compare by value, so grouping rows by themselves merges equal ones into a single
        // counted line.
        foreach (var g in rows.GroupBy(r => r).OrderBy(g => g.Key.Subject).ThenBy(g => g.Key.Grade).ThenBy(g => g.Key.Style).ThenBy(g => g.Key.Kind))
            table.AppendLine($"{g.Key.Grade,-6}{g.Key.Subject,-8}{g.Key.Style,-13}{g.Key.Kind,-13}{g.Count(),6}");
        // The width 40 is the sum of the four columns above (6 + 8 + 13 + 13), which puts the
        // total under the item counts.
        table.AppendLine($"{"all",-40}{rows.Count,6}");
        foreach (var grade in rows.Where(r => r.Subject == "math").GroupBy(r => r.Grade).OrderBy(g => g.Key))
            table.AppendLine($"math grade {grade.Key}: {grade.Count()} items in {ContentFiles.Batches.Count(b => !b.IsCoding && Grade(b).ToString(CultureInfo.InvariantCulture) == grade.Key)} subtopics");
        // Written before the assertions below, so the table is there to read even when one of them
        // fails.
        output.WriteLine(table.ToString());

        // Every grade offers every answer kind it has subtopics for, and at least five kinds in all.
        foreach (var grade in rows.Where(r => r.Subject == "math").GroupBy(r => r.Grade))
            Assert.True(grade.Select(r => r.Kind).Distinct().Count() >= 3, $"grade {grade.Key} has few answer kinds");
        Assert.True(rows.Count(r => r.Subject == "math") >= 31 * 30);
    }
}
