/*
 * Pins the structure of the JSON content: file names, key sets, value kinds and a few ranges and
 * counts. One theory runs over all JSON files and another over the batches, while the remaining
 * facts loop over ids, progression lists and progress maps. AssertKeys does the shared work by
 * comparing an object's keys with an allowed and a required set. A new key in the content
 * therefore has to be added to the arrays below first, or the tests reject it as unexpected.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Nubiro.Content.Tests;

/// <summary>Every file is JSON with exactly the field names and types the app's records read.</summary>
public class ShapeTests
{
    /// <summary>
    /// Passed as both the allowed and the required set, so no batch key is optional.
    /// </summary>
    private static readonly string[] BatchKeys =
        { "templates", "level", "questionStyle", "qList", "tutorial", "operation", "subtopic" };
    /// <summary>
    /// "audio" is allowed only: the call that checks a template leaves it out of the required keys.
    /// </summary>
    private static readonly string[] TemplateKeys = { "vhNum", "text", "tag", "id", "audio" };
    private static readonly string[] ItemKeys =
    {
        "subtopicId", "options", "topic", "inputMethod", "id", "categoryIdQuestion", "templateid", "answer",
        "mathRep", "categoryIdVh", "qtext", "varVals", "sublevel", "sqList",
    };
    /// <summary>
    /// Subtracted from ItemKeys to get the required keys, so an optional key must stand in both
    /// arrays; listed only here, it would still be rejected as unexpected.
    /// </summary>
    private static readonly string[] OptionalItemKeys = { "options", "sublevel", "sqList" };
    private static readonly string[] SubQuestionKeys = { "sqnum", "sqtype", "answer", "sqtext", "options" };
    private static readonly string[] ProgressionItemKeys =
        { "subtopic_id", "name", "level", "grade", "subject", "sequence", "language" };
    private static readonly string[] Styles = { "standalone", "integrated", "picture", "birdseye", "gridbuttons", "colorgrid" };
    /// <summary>
    /// One to 64 letters, digits, underscores or hyphens; a space or a dot fails.
    /// </summary>
    private static readonly Regex SafeName = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.NonBacktracking);

    /// <summary>
    /// Yields paths relative to the content root, which the test joins to the root again.
    /// </summary>
    public static IEnumerable<object[]> JsonFiles() =>
        ContentFiles.AllJsonFiles().Select(f => new object[] { ContentFiles.Relative(f) });

    /// <summary>
    /// MemberData looks for the named member on the test class itself, hence this forwarding
    /// method.
    /// </summary>
    public static IEnumerable<object[]> BatchIds() => ContentFiles.BatchIds();

    [Theory]
    [MemberData(nameof(JsonFiles))]
    public void EveryFileIsAJsonObjectWithASafeName(string relative)
    {
        var path = Path.Combine(ContentFiles.Root, relative);
        var bytes = File.ReadAllBytes(path);
        // The raw bytes are examined because reading the file as text could drop the mark unseen.
        // The length test comes first so that a file under three bytes does not cause an index
        // error.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        var root = ContentFiles.Read(path);
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        // Folder names are checked as well as the file name, each without its extension:
        // "math-0.json" is tested as "math-0".
        foreach (var part in relative.Split('/'))
            Assert.Matches(SafeName, Path.GetFileNameWithoutExtension(part));
    }

    [Theory]
    [MemberData(nameof(BatchIds))]
    public void BatchHasTheRecordFieldsAndTypes(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        var j = b.Json;
        AssertKeys(j, BatchKeys, BatchKeys, "batch");
        Assert.Equal(JsonValueKind.Number, j.GetProperty("level").ValueKind);
        Assert.Contains(b.Style, Styles);
        // JSON has no single boolean kind, so true and false are accepted separately.
        Assert.True(j.GetProperty("tutorial").ValueKind is JsonValueKind.True or JsonValueKind.False);
        foreach (var key in new[] { "operation", "subtopic" })
        {
            AssertKeys(j.GetProperty(key), new[] { "stOrder", "name" }, new[] { "stOrder", "name" }, key);
            Assert.Equal(JsonValueKind.Number, j.GetProperty(key).GetProperty("stOrder").ValueKind);
            Assert.False(string.IsNullOrWhiteSpace(j.GetProperty(key).GetProperty("name").GetString()));
        }

        var templates = j.GetProperty("templates");
        Assert.True(templates.GetArrayLength() >= 1, "at least one template");
        var t = templates[0];
        AssertKeys(t, TemplateKeys, new[] { "vhNum", "text", "tag", "id" }, "template");
        // Both 3 and "3" are accepted as the number of the visual hint template.
        Assert.True(t.GetProperty("vhNum").ValueKind is JsonValueKind.Number or JsonValueKind.String);
        Assert.False(string.IsNullOrWhiteSpace(b.TemplateText));
        Assert.False(string.IsNullOrWhiteSpace(b.Tag));

        var items = b.Items.ToList();
        // A math subtopic holds enough different questions that a child meets no repeat for many sessions.
        if (b.IsCoding) Assert.InRange(items.Count, 1, 10);
        else Assert.InRange(items.Count, 30, 60);
        // Each item repeats the batch's operation name as its topic, so renaming an operation
        // means changing all its items.
        string topic = j.GetProperty("operation").GetProperty("name").GetString()!;
        foreach (var item in items)
        {
            // 14 known keys less the 3 optional ones leave 11 that each item must have.
            var required = ItemKeys.Except(OptionalItemKeys).ToArray();
            AssertKeys(item, ItemKeys, required, "item");
            Assert.Equal(subtopicId, item.Str("subtopicId"));
            Assert.Equal(topic, item.Str("topic"));
            Assert.Equal(JsonValueKind.Number, item.GetProperty("id").ValueKind);
            // The kind is checked on the line before because TryGetInt32 throws on a value that is
            // not a number. For a number it returns false when there is a fraction or an overflow,
            // as with 1.5 or 3000000000.
            Assert.True(item.GetProperty("id").TryGetInt32(out _), "question id fits an int");
            // The lookup is conditional because "options" may be absent; the two category lists
            // are already required above.
            foreach (var list in new[] { "categoryIdQuestion", "categoryIdVh", "options" })
                if (item.TryGetProperty(list, out var l))
                    Assert.All(l.EnumerateArray(), e => Assert.Equal(JsonValueKind.String, e.ValueKind));
            Assert.All(item.GetProperty("answer").EnumerateArray(), e => Assert.True(e.TryGetInt32(out _)));
            if (item.TryGetProperty("sublevel", out var sublevel)) Assert.True(sublevel.TryGetInt32(out _), "sublevel is a whole number");
            if (item.TryGetProperty("sqList", out var parts))
            {
                Assert.True(parts.GetArrayLength() >= 2, "an item with sub-questions has at least two");
                foreach (var part in parts.EnumerateArray())
                {
                    AssertKeys(part, SubQuestionKeys, SubQuestionKeys, "sub-question");
                    var partOptions = part.GetProperty("options").EnumerateArray().Select(o => o.GetString()!).ToList();
                    // A sub-question's answer is one zero-based index, unlike the item's own array
                    // of answers. Three options allow 0 to 2, and an empty option list fails for
                    // any answer.
                    Assert.InRange(part.GetProperty("answer").GetInt32(), 0, partOptions.Count - 1);
                }
            }
            var vars = item.GetProperty("varVals");
            Assert.Equal(JsonValueKind.Object, vars.ValueKind);
            // An empty object passes, while a boolean, null or nested value fails.
            foreach (var v in vars.EnumerateObject())
                Assert.True(v.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number,
                    $"variable {v.Name} is a number or a text");
        }
    }

    [Fact]
    public void QuestionAndSubtopicIdsAreUnique()
    {
        // Ids are gathered across all batches, so a question id may not be reused even in another
        // subtopic.
        var ids = ContentFiles.Batches.SelectMany(b => b.Items).Select(i => i.GetProperty("id").GetInt32()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Lower-cased first, so two subtopic ids that differ only in letter case count as the
        // same.
        var names = ContentFiles.Batches.Select(b => b.SubtopicId.ToLowerInvariant()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void ProgressionFilesHaveTheRecordShape()
    {
        var files = Directory.GetFiles(ContentFiles.ProgressionDir, "*.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var root = ContentFiles.Read(f);
            // The list must be the only key at the root. The file path is passed as the label, so
            // a failure message names the file.
            AssertKeys(root, new[] { "questionprogressionlist" }, new[] { "questionprogressionlist" }, f);
            foreach (var e in root.GetProperty("questionprogressionlist").EnumerateArray())
            {
                // The same array is given twice, which makes each progression key both permitted
                // and mandatory.
                AssertKeys(e, ProgressionItemKeys, ProgressionItemKeys, f);
                foreach (var k in new[] { "level", "grade", "sequence" })
                    Assert.Equal(JsonValueKind.Number, e.GetProperty(k).ValueKind);
                foreach (var k in new[] { "subtopic_id", "name", "subject", "language" })
                    Assert.Equal(JsonValueKind.String, e.GetProperty(k).ValueKind);
            }
        }
    }

    [Fact]
    public void ProgressMapFilesAreOperationLevelSubtopicTrees()
    {
        // Only files directly in the folder are taken; subfolders are not searched here.
        var files = Directory.GetFiles(ContentFiles.ProgressMapDir, "*.json");
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var root = ContentFiles.Read(f);
            Assert.NotEmpty(root.EnumerateObject());
            foreach (var op in root.EnumerateObject())
            {
                Assert.Equal(JsonValueKind.Object, op.Value.ValueKind);
                Assert.NotEmpty(op.Value.EnumerateObject());
                foreach (var level in op.Value.EnumerateObject())
                {
                    // Whole numbers from 1 without leading zeros: "10" passes, "0" and "01" fail.
                    // ProgressionTests relies on such names when it parses levels as integers.
                    Assert.Matches("^[1-9][0-9]*$", level.Name);
                    Assert.Equal(JsonValueKind.Array, level.Value.ValueKind);
                    foreach (var s in level.Value.EnumerateArray())
                    {
                        var keys = new[] { "subtopic_id", "subtopic_name" };
                        AssertKeys(s, keys, keys, $"{f} {op.Name}/{level.Name}");
                    }
                }
            }
        }
    }

    /// <summary>Keys are exactly from the allowed set (letter case included) and every required key is there.</summary>
    internal static void AssertKeys(JsonElement obj, string[] allowed, string[] required, string what)
    {
        // Comes first because EnumerateObject throws on anything but an object.
        Assert.Equal(JsonValueKind.Object, obj.ValueKind);
        var keys = obj.EnumerateObject().Select(p => p.Name).ToList();
        // JsonElement keeps repeated properties, so a key written twice is caught here. Ignoring
        // case also rejects "level" beside "Level", while the two loops below compare names
        // exactly.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var k in keys) Assert.True(allowed.Contains(k, StringComparer.Ordinal), $"{what}: unexpected key '{k}'");
        foreach (var k in required) Assert.True(keys.Contains(k, StringComparer.Ordinal), $"{what}: missing key '{k}'");
    }
}
