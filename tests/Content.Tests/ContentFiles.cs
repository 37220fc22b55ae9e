/*
 * Finds the content folder by climbing from the test binaries and turns its JSON into Batch
 * records for the test classes to query. The folder is resolved once, when the class is first
 * used, and the top-level question files are read on the first access to Batches, then shared by
 * later lookups. Theories pass around only a subtopic id, which is a file name without its
 * extension, and get the record back through FindBatch. Batch properties and the item extensions
 * read the JSON on demand, so a missing property throws in the test that asks for it, not at load.
 */
using System.Text.Json;

namespace Nubiro.Content.Tests;

/// <summary>Finds and reads the backend content folder of this checkout.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Runs in the static initializer, so a failed search surfaces as a TypeInitializationException
    /// wrapping the DirectoryNotFoundException.
    /// </summary>
    public static readonly string Root = FindRoot();

    public static string QuestionsDir => Path.Combine(Root, "questions");
    public static string ProgressionDir => Path.Combine(Root, "progression");
    public static string ProgressMapDir => Path.Combine(Root, "progress-map");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null)
        {
            // A backend/content folder counts only if it holds a questions folder; otherwise the
            // climb goes on until the drive root, whose Parent is null.
            var candidate = Path.Combine(dir.FullName, "backend", "content");
            if (Directory.Exists(Path.Combine(candidate, "questions"))) return candidate;
            dir = dir.Parent;
        }
        throw new DirectoryNotFoundException("backend/content not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The question, progression and progress-map files (the rest of the content has shapes of its own).</summary>
    public static IEnumerable<string> AllJsonFiles() =>
        new[] { QuestionsDir, ProgressionDir, ProgressMapDir }
            .SelectMany(d => Directory.GetFiles(d, "*.json", SearchOption.AllDirectories))
            .OrderBy(f => f, StringComparer.Ordinal);

    public static IEnumerable<string> BatchFiles() =>
        Directory.GetFiles(QuestionsDir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal);

    public static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // The clone outlives the document, which is disposed on return; the bare RootElement would
        // throw when read later.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Takes top-level files only, unlike BatchFiles, which also descends into subfolders. Lazy
    /// keeps an exception from the factory, so one unreadable file fails every later access too.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<Batch>> _batches = new(() =>
        Directory.GetFiles(QuestionsDir, "*.json", SearchOption.TopDirectoryOnly)
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => new Batch(Path.GetFileNameWithoutExtension(f), Read(f)))
            .ToList());

    /// <summary>The language-neutral batches, keyed by file name (the subtopic id).</summary>
    public static IReadOnlyList<Batch> Batches => _batches.Value;

    /// <summary>
    /// Matches the exact, case-sensitive id and gives null when no file has that name.
    /// </summary>
    public static Batch? FindBatch(string subtopicId) => Batches.FirstOrDefault(b => b.SubtopicId == subtopicId);

    public static string Relative(string path) => Path.GetRelativePath(Root, path).Replace('\\', '/');

    public static IEnumerable<object[]> BatchIds() => Batches.Select(b => new object[] { b.SubtopicId });
}

public sealed record Batch(string SubtopicId, JsonElement Json)
{
    public string Style => Json.GetProperty("questionStyle").GetString()!;
    public JsonElement Template => Json.GetProperty("templates")[0];
    public string Tag => Template.GetProperty("tag").GetString()!;
    public string TemplateText => Template.GetProperty("text").GetString()!;
    public bool Tutorial => Json.GetProperty("tutorial").GetBoolean();
    public string SubtopicName => Json.GetProperty("subtopic").GetProperty("name").GetString()!;
    public IEnumerable<JsonElement> Items => Json.GetProperty("qList").EnumerateArray();
    public bool IsCoding => Style == "birdseye";

    /// <summary>Text form of vhNum: a number or a string gives its own text.</summary>
    public string VhNumText => Template.GetProperty("vhNum") switch
    {
        { ValueKind: JsonValueKind.String } s => s.GetString()!,
        var n => n.GetRawText(),
    };
}

public static class ItemExtensions
{
    public static string Str(this JsonElement item, string key) => item.GetProperty(key).GetString()!;

    /// <summary>
    /// Null means the item has no options property, as the mirror grids require.
    /// </summary>
    public static List<string>? Options(this JsonElement item) =>
        item.TryGetProperty("options", out var o) ? o.EnumerateArray().Select(e => e.GetString()!).ToList() : null;

    public static List<int> Answer(this JsonElement item) =>
        item.GetProperty("answer").EnumerateArray().Select(e => e.GetInt32()).ToList();

    public static List<string> Categories(this JsonElement item, string key) =>
        item.GetProperty(key).EnumerateArray().Select(e => e.GetString()!).ToList();

    /// <summary>varVals as text, the way the question service turns them into a text table.</summary>
    public static Dictionary<string, string> Vars(this JsonElement item)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // Strings lose their quotes and other kinds keep their JSON text, so 7 and "7" both become
        // 7.
        foreach (var p in item.GetProperty("varVals").EnumerateObject())
            d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return d;
    }
}
