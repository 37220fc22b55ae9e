/*
 * Compares the progression lists and progress-map trees with the batches, joining them by subtopic
 * id. The checks run both ways: an entry must name an existing batch and repeat its name, and each
 * batch must appear in some list, with math batches on the math map too. The list theory takes one
 * file per subject and grade, while the map tests walk a tree of operation, level and subtopic
 * array. The tests only read files and do not depend on each other's order.
 */
namespace Nubiro.Content.Tests;

/// <summary>Progression lists and progress-map trees point at batches that exist and fit their subject.</summary>
public class ProgressionTests
{
    /// <summary>
    /// Pins the first entry of each programming list and of the programming tree's level "1", so
    /// all of them must change together with this id.
    /// </summary>
    public const string FirstTutorial = "4a8fd8db-c7f2-410c-97ee-d88340cce72a";
    /// <summary>
    /// Must occur in each programming list, at any position.
    /// </summary>
    public const string ProgrammingSubtopic = "38cdaaee-3c0f-4b05-905a-ce3eb1146030";

    /// <summary>
    /// Matched exactly, letter case included, against the top-level names of the math tree, which
    /// must in turn equal the batches' operation names.
    /// </summary>
    private static readonly string[] MathOperations =
    {
        "Addition", "Division", "Fractions", "Geometry", "Mixed_Operations", "Multiplication", "Number_sense", "Subtraction",
    };

    /// <summary>
    /// Two subjects times six grades give 12 cases, from math-0 to prog-5.
    /// </summary>
    public static IEnumerable<object[]> Lists() =>
        from subject in new[] { "math", "prog" }
        from grade in Enumerable.Range(0, 6)
        select new object[] { subject, grade };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EveryGradeHasAProgressionWhoseEntriesHaveBatches(string subject, int grade)
    {
        var path = Path.Combine(ContentFiles.ProgressionDir, $"{subject}-{grade}.json");
        Assert.True(File.Exists(path), $"missing {subject}-{grade}.json");
        var list = ContentFiles.Read(path).GetProperty("questionprogressionlist").EnumerateArray().ToList();
        // Both bounds are inclusive. The lower one also guarantees that list[0] exists further
        // down.
        Assert.InRange(list.Count, 3, 30);

        var seen = new HashSet<string>();
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            string id = e.Str("subtopic_id");
            // Add returns false for an id already in the set, so the second occurrence fails.
            Assert.True(seen.Add(id), $"{id} listed twice");
            // Sequence counts from 0 and equals the array position, so inserting or removing an
            // entry means renumbering all that follow it.
            Assert.Equal(i, e.GetProperty("sequence").GetInt32());
            Assert.Equal(grade, e.GetProperty("grade").GetInt32());
            Assert.Equal(subject, e.Str("subject"));
            Assert.Equal("en", e.Str("language"));

            var batch = ContentFiles.FindBatch(id);
            Assert.True(batch != null, $"no batch file for {id}");
            Assert.Equal(subject == "prog", batch!.IsCoding);
            Assert.Equal(batch.SubtopicName, e.Str("name"));
            // The list repeats the batch's name and level, so a change to either in the batch has
            // to be made here as well.
            Assert.Equal(batch.Json.GetProperty("level").GetInt32(), e.GetProperty("level").GetInt32());
        }

        if (subject == "prog")
        {
            // The tutorial button switches to the first entry: it must be the first tutorial.
            Assert.Equal(FirstTutorial, list[0].Str("subtopic_id"));
            Assert.Contains(list, e => e.Str("subtopic_id") == ProgrammingSubtopic);
        }
    }

    [Fact]
    public void EveryBatchIsReachableFromAProgressionList()
    {
        var listed = Directory.GetFiles(ContentFiles.ProgressionDir, "*.json")
            .SelectMany(f => ContentFiles.Read(f).GetProperty("questionprogressionlist").EnumerateArray())
            .Select(e => e.Str("subtopic_id"))
            .ToHashSet();
        // The ids of all lists are pooled, so being in one list is enough. The comparison is
        // case-sensitive.
        Assert.All(ContentFiles.Batches, b => Assert.Contains(b.SubtopicId, listed));
    }

    [Theory]
    [InlineData("math")]
    [InlineData("prog")]
    public void ProgressMapSubtopicsHaveBatches(string subject)
    {
        var tree = ContentFiles.Read(Path.Combine(ContentFiles.ProgressMapDir, subject + ".json"));
        foreach (var op in tree.EnumerateObject())
        {
            if (subject == "math") Assert.Contains(op.Name, MathOperations);
            foreach (var level in op.Value.EnumerateObject())
            {
                Assert.NotEmpty(level.Value.EnumerateArray());
                foreach (var s in level.Value.EnumerateArray())
                {
                    var batch = ContentFiles.FindBatch(s.Str("subtopic_id"));
                    Assert.True(batch != null, $"no batch for {s.Str("subtopic_id")}");
                    Assert.Equal(batch!.SubtopicName, s.Str("subtopic_name"));
                    Assert.Equal(subject == "prog", batch.IsCoding);
                    if (subject == "math")
                    {
                        // A math batch's place in the tree must repeat its own data: operation
                        // "Addition" with level 3 belongs under "Addition", then "3".
                        Assert.Equal(op.Name, batch.Json.GetProperty("operation").GetProperty("name").GetString());
                        Assert.Equal(level.Name, batch.Json.GetProperty("level").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
                    }
                }
            }
        }
    }

    [Fact]
    public void EveryMathTopicOffersItsLevelsWithoutAGap()
    {
        // Subfolders are searched too, so each math.json below the map folder must keep the rule.
        var trees = Directory.GetFiles(ContentFiles.ProgressMapDir, "math.json", SearchOption.AllDirectories);
        Assert.NotEmpty(trees);
        foreach (var file in trees)
            foreach (var op in ContentFiles.Read(file).EnumerateObject())
            {
                // Names are parsed before sorting because as text "10" would come before "9".
                var levels = op.Value.EnumerateObject().Select(l => int.Parse(l.Name, System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
                // The run goes from the lowest to the highest level and need not start at 1.
                // Levels 2, 3, 5 give Range(2, 4), which is 2, 3, 4, 5, and the missing 4 makes
                // the test fail.
                var run = Enumerable.Range(levels[0], levels[^1] - levels[0] + 1).ToList();
                Assert.True(run.SequenceEqual(levels),
                    $"{Path.GetRelativePath(ContentFiles.ProgressMapDir, file)}: {op.Name} offers the levels {string.Join(", ", levels)}");
            }
    }

    [Fact]
    public void ProgrammingTreeStartsWithTheFirstTutorial()
    {
        var tree = ContentFiles.Read(Path.Combine(ContentFiles.ProgressMapDir, "prog.json"));
        // EnumerateObject keeps the order of the file, so moving "Tutorials" down in the JSON
        // breaks this test.
        var first = tree.EnumerateObject().First();
        Assert.Equal("Tutorials", first.Name);
        var levels = first.Value.EnumerateObject().Select(l => l.Name).ToList();
        Assert.Equal("1", levels[0]);
        Assert.True(levels.Count >= 2, "programming players are shown two levels");
        Assert.Equal(FirstTutorial, first.Value.GetProperty("1")[0].Str("subtopic_id"));
    }

    [Fact]
    public void EveryMathBatchIsOnTheMathMap()
    {
        var tree = ContentFiles.Read(Path.Combine(ContentFiles.ProgressMapDir, "math.json"));
        var onMap = tree.EnumerateObject()
            .SelectMany(op => op.Value.EnumerateObject())
            .SelectMany(l => l.Value.EnumerateArray())
            .Select(s => s.Str("subtopic_id"))
            .ToHashSet();
        // Coding batches are left out, since the tree read here is the math one.
        Assert.All(ContentFiles.Batches.Where(b => !b.IsCoding), b => Assert.Contains(b.SubtopicId, onMap));
    }
}
