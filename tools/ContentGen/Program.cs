/*
 * Builds all the content in memory as a map from relative path to JSON node, then syncs it to
 * disk. The batches come from MathContent and CodingContent, and the Json class at the end turns
 * them into nodes. Question ids are handed out while the main-language files are built, so the
 * translated files, which reuse those ids, must come after. Disk work starts only once every node
 * exists, so a failure while building leaves the content folder as it was.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nubiro.ContentGen;

// Writes the question content of the local backend: question batches, progression lists
// and progress-map trees. Usage: ContentGen <content folder>   (e.g. backend/content)

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ContentGen <content folder>");
    return 2;
}

var root = Path.GetFullPath(args[0]);
var math = MathContent.Build();
var tutorials = CodingContent.Tutorial();
var puzzles = CodingContent.Puzzle();

// Keys use forward slashes and are relative to the content folder. The cleanup further down
// compares against these same keys to decide what stays.
var files = new SortedDictionary<string, JsonNode>(StringComparer.Ordinal);

// Question ids run on from 10001 edition by edition (math, then coding, in list order within an edition), so the
// subtopics of a later edition number their questions after every older one and no stored id moves.
var firstIds = new Dictionary<string, int>(StringComparer.Ordinal);
int questionId = 10001;
// OrderBy is stable, so batches of one edition keep their list order. Inserting a batch or an item
// into an existing edition shifts every id after it.
foreach (var batch in math.Concat(tutorials).Concat(puzzles).OrderBy(b => b.Edition))
{
    // The first id has to be stored before Json.Batch advances the counter by one per item: a
    // batch of 20 items starting at 10001 leaves 10021 for the next.
    if (!firstIds.TryAdd(batch.SubtopicId, questionId))
        throw new InvalidOperationException($"duplicate subtopic {batch.SubtopicId}");
    files[$"questions/{batch.SubtopicId}.json"] = Json.Batch(batch, ref questionId);
}

// Math in the other languages of the text table: the same items, in the same order and with the same ids.
foreach (var (language, batches) in MathContent.OtherLanguages())
{
    foreach (var batch in batches)
    {
        // A local copy, so the increments leave the stored first id alone. Ids match the main
        // language only while the items agree in number and order; a subtopic absent from the main
        // lists throws here.
        int languageId = firstIds[batch.SubtopicId];
        files[$"questions/{language}/{batch.SubtopicId}.json"] = Json.Batch(batch, ref languageId);
    }
}

// A math batch above this grade still gets its question file but enters no progression list.
const int MaxGrade = 5;
// JsonObject keeps insertion order, so this array sets the order of operations in the math tree. A
// topic not listed here is left out of the tree.
var mathOperationOrder = new[]
{
    "Number_sense", "Addition", "Subtraction", "Multiplication", "Division", "Geometry", "Mixed_Operations",
};

for (int grade = 0; grade <= MaxGrade; grade++)
{
    var ofGrade = math.Where(b => b.Grade == grade).ToList();
    files[$"progression/math-{grade}.json"] = Json.Progression(ofGrade, grade, "math");

    // Coding: the grade's ladder of levels, and its map tree from the same ladder.
    var ladder = CodingContent.Ladder(tutorials, puzzles, grade);
    files[$"progression/prog-{grade}.json"] = Json.Progression(ladder, grade, "prog");
    files[$"progress-map/prog-{grade}.json"] = CodingContent.Map(ladder);
}

// Math tree: operation -> level (grade + 1) -> subtopics.
var mathTree = new JsonObject();
foreach (var op in mathOperationOrder)
{
    var levels = new JsonObject();
    foreach (var group in math.Where(b => b.Topic == op).GroupBy(b => b.Level).OrderBy(g => g.Key))
        levels[group.Key.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Json.Topics(group);
    if (levels.Count > 0) mathTree[op] = levels;
}
files["progress-map/math.json"] = mathTree;

// The coding tree for a grade without a tree of its own.
files["progress-map/prog.json"] = CodingContent.Map(CodingContent.Ladder(tutorials, puzzles, 0));

// Replace the generated folders wholesale, so no stale file survives.
foreach (var dir in new[] { "questions", "progression", "progress-map" })
{
    var full = Path.Combine(root, dir);
    Directory.CreateDirectory(full);
    // Files about to be rewritten stay in place until the move below replaces them; only names no
    // longer generated are deleted.
    foreach (var old in Directory.GetFiles(full, "*.json", SearchOption.AllDirectories))
        if (!files.ContainsKey($"{dir}/{Path.GetRelativePath(full, old).Replace('\\', '/')}")) File.Delete(old);
}

var options = new JsonSerializerOptions
{
    WriteIndented = true,
    Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
};
foreach (var (rel, node) in files)
{
    var target = Path.Combine(root, rel);
    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
    // Writing beside the target and then moving means an interrupted write leaves the previous
    // file whole.
    var tmp = target + ".tmp";
    File.WriteAllText(tmp, node.ToJsonString(options) + "\n", new UTF8Encoding(false));
    File.Move(tmp, target, overwrite: true);
}

Console.WriteLine($"wrote {files.Count} files to {root}");
return 0;

internal static class Json
{
    /// <summary>
    /// Takes one id per item from nextId, in item order, and leaves it at the first unused id for
    /// the caller.
    /// </summary>
    public static JsonNode Batch(BatchSpec b, ref int nextId)
    {
        // The template id uses the first eight characters of the subtopic id, so a shorter id
        // throws. VhNum must hold a string or an int, as any other type fails the cast.
        var template = new JsonObject
        {
            ["vhNum"] = b.VhNum is string s ? JsonValue.Create(s) : JsonValue.Create((int)b.VhNum),
            ["text"] = b.Text,
            ["tag"] = b.Tag,
            ["id"] = "tpl-" + b.SubtopicId[..8],
        };
        if (b.Audio != null) template["audio"] = b.Audio;

        var items = new JsonArray();
        foreach (var it in b.Items)
        {
            var item = new JsonObject { ["subtopicId"] = b.SubtopicId };
            // Null leaves the key out, while an empty list writes an empty array.
            if (it.Options != null) item["options"] = new JsonArray(it.Options.Select(o => (JsonNode?)o).ToArray());
            item["topic"] = b.Topic;
            item["inputMethod"] = it.InputMethod;
            item["id"] = nextId++;
            item["categoryIdQuestion"] = new JsonArray(it.CategoriesQuestion.Select(c => (JsonNode?)c).ToArray());
            item["templateid"] = "tpl-" + b.SubtopicId[..8];
            item["answer"] = new JsonArray(it.Answer.Select(a => (JsonNode?)a).ToArray());
            item["mathRep"] = it.MathRep;
            item["categoryIdVh"] = new JsonArray(it.CategoriesVh.Select(c => (JsonNode?)c).ToArray());
            item["qtext"] = it.QText;
            var vars = new JsonObject();
            // A repeated variable name keeps its last value. The string "7" stays a JSON string
            // and the int 7 a number.
            foreach (var (k, v) in it.Vars)
                vars[k] = v is int n ? JsonValue.Create(n) : JsonValue.Create((string)v);
            item["varVals"] = vars;
            if (it.Sublevel is int sublevel) item["sublevel"] = sublevel;
            if (it.SubQuestions is { } subs)
                item["sqList"] = new JsonArray(subs.Select(sq => (JsonNode?)new JsonObject
                {
                    ["sqnum"] = sq.Number,
                    ["sqtype"] = sq.Type,
                    ["answer"] = sq.Answer,
                    ["sqtext"] = sq.Text,
                    ["options"] = new JsonArray(sq.Options.Select(o => (JsonNode?)o).ToArray()),
                }).ToArray());
            items.Add(item);
        }

        return new JsonObject
        {
            ["templates"] = new JsonArray(template),
            ["level"] = b.Level,
            ["questionStyle"] = b.Style,
            ["qList"] = items,
            ["tutorial"] = b.Tutorial,
            ["operation"] = new JsonObject { ["stOrder"] = OperationOrder(b.Topic), ["name"] = b.Topic },
            ["subtopic"] = new JsonObject { ["stOrder"] = b.Level, ["name"] = b.Name },
        };
    }

    /// <summary>
    /// Sequence counts from 0 in the order the batches arrive, so the caller's order is the
    /// progression. The grade written is the argument, not the batch's own.
    /// </summary>
    public static JsonNode Progression(IEnumerable<BatchSpec> batches, int grade, string subject)
    {
        var list = new JsonArray();
        int seq = 0;
        foreach (var b in batches)
        {
            list.Add(new JsonObject
            {
                ["subtopic_id"] = b.SubtopicId,
                ["name"] = b.Name,
                ["level"] = b.Level,
                ["grade"] = grade,
                ["subject"] = subject,
                ["sequence"] = seq++,
                ["language"] = "en",
            });
        }
        return new JsonObject { ["questionprogressionlist"] = list };
    }

    public static JsonArray Topics(IEnumerable<BatchSpec> batches) =>
        new(batches.Select(b => (JsonNode?)new JsonObject
        {
            ["subtopic_id"] = b.SubtopicId,
            ["subtopic_name"] = b.Name,
        }).ToArray());

    /// <summary>
    /// Coding topics count from 1 again, so the order only tells topics apart within one subject;
    /// an unknown topic gets 0.
    /// </summary>
    private static int OperationOrder(string topic) => topic switch
    {
        "Number_sense" => 1,
        "Addition" => 2,
        "Subtraction" => 3,
        "Multiplication" => 4,
        "Division" => 5,
        "Geometry" => 6,
        "Mixed_Operations" => 7,
        "Tutorials" => 1,
        "Coding" => 2,
        _ => 0,
    };
}
