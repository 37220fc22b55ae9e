using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Nubiro.Backend.Content;

/// <summary>
/// Read-only access to the files under content/. The folder's files are listed once at start; a file is read at
/// its first use and kept in memory, so the cache never holds more than the folder does. A name that is not one
/// of the listed files is answered as absent without touching the disk or the cache.
/// Names taken from a request only reach a path when they match <see cref="SafeName"/>.
/// Addresses in content files are written with the placeholder "$BASE$", replaced by the request's own scheme and host.
/// </summary>
internal sealed partial class ContentStore
{
    public const string BasePlaceholder = "$BASE$";
    public const string DefaultLanguage = "en";

    private readonly string _root;
    private readonly HashSet<string> _listed;
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _texts = new();
    private readonly Lazy<Dictionary<string, (string Topic, string Name)>> _subtopicIndex;
    private readonly Lazy<HashSet<string>> _textLanguages;
    private readonly ConcurrentDictionary<string, Dictionary<string, string>> _localNames = new(StringComparer.Ordinal);

    // One character class, bounded and anchored: the generated matcher is linear, and it is compiled with the
    // assembly instead of built at run time as a non-backtracking one is (tens of milliseconds at the backend's start).
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SafeNamePattern();

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,80}$")]
    private static partial Regex MediaSegmentPattern();

    public ContentStore(string root)
    {
        _root = Path.GetFullPath(root);
        _listed = ListFiles(_root);
        _subtopicIndex = new Lazy<Dictionary<string, (string, string)>>(BuildSubtopicIndex);
        _textLanguages = new Lazy<HashSet<string>>(() =>
            Directory.Exists(Path.Combine(_root, "texts"))
                ? Directory.GetFiles(Path.Combine(_root, "texts"), "*.json").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)).ToHashSet()
                : new HashSet<string>());
    }

    public string Root => _root;

    public static bool SafeName(string? name) => name != null && SafeNamePattern().IsMatch(name);

    /// <summary>How many files the content folder held at start: the most the cache can hold.</summary>
    internal int ListedFileCount => _listed.Count;

    /// <summary>How many files are held in memory now.</summary>
    internal int CachedFileCount => _files.Count;

    /// <summary>The bytes of a content file (relative path with '/'), or null when there is none.</summary>
    public byte[]? File(string relative)
    {
        if (!_listed.Contains(relative)) return null;
        if (_files.TryGetValue(relative, out var cached)) return cached;
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(System.IO.Path.Combine(_root, relative));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed or unreadable since start: absent, and nothing is kept.
            return null;
        }
        return _files.GetOrAdd(relative, bytes);
    }

    /// <summary>Every file under the root, as relative paths with '/'.</summary>
    private static HashSet<string> ListFiles(string root)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true };
        var list = new HashSet<string>(StringComparer.Ordinal);
        foreach (var full in Directory.EnumerateFiles(root, "*", options))
        {
            var relative = System.IO.Path.GetRelativePath(root, full);
            if (relative.StartsWith("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(relative)) continue;
            list.Add(relative.Replace(System.IO.Path.DirectorySeparatorChar, '/'));
        }
        return list;
    }

    public string? Text(string relative) => File(relative) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    public JsonNode? Node(string relative) => File(relative) is { } bytes ? JsonNode.Parse(bytes) : null;

    /// <summary>Subject as the file names use it: "prog" for "prog"/"coding", "math" for everything else.</summary>
    public static string SubjectKey(string? subject)
    {
        var s = (subject ?? "").Trim().ToLowerInvariant();
        return s is "prog" or "coding" ? "prog" : "math";
    }

    public static int GradeKey(int? grade) => Math.Clamp(grade ?? 0, 0, 5);

    /// <summary>The two-letter language that content is kept in: the code before any region, "nb"/"nn" as "no".</summary>
    public static string LanguageKey(string? language)
    {
        var l = (language ?? "").Trim().ToLowerInvariant();
        var cut = l.IndexOfAny(['-', '_']);
        if (cut > 0) l = l[..cut];
        if (l is "nb" or "nn") l = "no";
        return l;
    }

    // ---- question content (layout in content/README.md) ----

    public byte[]? QuestionBatch(string? l, string subtopicId)
    {
        if (!SafeName(subtopicId)) return null;
        if (SafeName(l) && File($"questions/{l}/{subtopicId}.json") is { } localised) return localised;
        return File($"questions/{subtopicId}.json");
    }

    public bool SubtopicExists(string? subtopicId) => SafeName(subtopicId) && File($"questions/{subtopicId}.json") != null;

    public byte[]? Progression(string? l, string? subject, int? grade)
    {
        var name = $"{SubjectKey(subject)}-{GradeKey(grade)}.json";
        if (SafeName(l) && File($"progression/{l}/{name}") is { } localised) return localised;
        return File($"progression/{name}");
    }

    public byte[]? ProgressMap(string? l, string? subject, int? grade)
    {
        var s = SubjectKey(subject);
        var g = GradeKey(grade);
        // The grade's own tree comes first, in the language when it has one: a tree of the subject for every grade
        // in the language must not stand in for the grade's own.
        var local = SafeName(l);
        if (local && File($"progress-map/{l}/{s}-{g}.json") is { } a) return a;
        if (File($"progress-map/{s}-{g}.json") is { } b) return b;
        if (local && File($"progress-map/{l}/{s}.json") is { } c) return c;
        return File($"progress-map/{s}.json");
    }

    /// <summary>The first subtopic of a subject and grade, for a new player or a subject change.</summary>
    public string FirstSubtopic(string? subject, int grade)
    {
        if (Progression(null, subject, grade) is not { } bytes) return "";
        try
        {
            var list = JsonNode.Parse(bytes)?["questionprogressionlist"]?.AsArray();
            return list?.FirstOrDefault()?["subtopic_id"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return ""; }
    }

    /// <summary>Operation (topic) and display name of a subtopic, from the progress-map trees and progression lists.</summary>
    public (string Topic, string Name) DescribeSubtopic(string subtopicId) =>
        _subtopicIndex.Value.TryGetValue(subtopicId, out var d) ? d : ("", "");

    /// <summary>
    /// The same in a language: the name as that language's progress-map tree (progress-map/{l}/) writes it, so the
    /// map can mark the row of the current subtopic; the topic stays the tree's key. English where the language has no tree.
    /// </summary>
    public (string Topic, string Name) DescribeSubtopic(string subtopicId, string? language)
    {
        var (topic, name) = DescribeSubtopic(subtopicId);
        var l = LanguageKey(language);
        if (l == DefaultLanguage || !SafeName(l)) return (topic, name);
        var names = _localNames.GetOrAdd(l, LocalNames);
        return (topic, names.TryGetValue(subtopicId, out var own) ? own : name);
    }

    private Dictionary<string, string> LocalNames(string language)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = System.IO.Path.Combine(_root, "progress-map", language);
        var trees = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal) : Enumerable.Empty<string>();
        foreach (var file in trees)
            if (File($"progress-map/{language}/{System.IO.Path.GetFileName(file)}") is { } bytes)
                TryParse(bytes, node =>
                {
                    foreach (var (_, levels) in node.AsObject())
                        foreach (var (_, subtopics) in levels?.AsObject() ?? new JsonObject())
                            foreach (var st in subtopics?.AsArray() ?? new JsonArray())
                                if (st?["subtopic_id"]?.GetValue<string>() is { } id && st["subtopic_name"]?.GetValue<string>() is { Length: > 0 } n)
                                    names.TryAdd(id, n);
                });
        return names;
    }

    private static void TryParse(byte[] bytes, Action<JsonNode> use)
    {
        try
        {
            if (JsonNode.Parse(bytes) is { } node) use(node);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
    }

    private Dictionary<string, (string, string)> BuildSubtopicIndex()
    {
        var index = new Dictionary<string, (string Topic, string Name)>();
        var progression = System.IO.Path.Combine(_root, "progression");
        if (Directory.Exists(progression))
            foreach (var file in Directory.GetFiles(progression, "*.json"))
                TryRead(file, node =>
                {
                    foreach (var item in node["questionprogressionlist"]?.AsArray() ?? new JsonArray())
                        if (item?["subtopic_id"]?.GetValue<string>() is { } id && !index.ContainsKey(id))
                            index[id] = ("", item["name"]?.GetValue<string>() ?? "");
                });
        var maps = System.IO.Path.Combine(_root, "progress-map");
        if (Directory.Exists(maps))
            foreach (var file in Directory.GetFiles(maps, "*.json"))
                TryRead(file, node =>
                {
                    foreach (var (topic, levels) in node.AsObject())
                        foreach (var (_, subtopics) in levels?.AsObject() ?? new JsonObject())
                            foreach (var st in subtopics?.AsArray() ?? new JsonArray())
                                if (st?["subtopic_id"]?.GetValue<string>() is { } id)
                                {
                                    var name = st["subtopic_name"]?.GetValue<string>() ?? "";
                                    index[id] = (topic, index.TryGetValue(id, out var old) && old.Name.Length > 0 ? old.Name : name);
                                }
                });
        return index;
    }

    private static void TryRead(string file, Action<JsonNode> use)
    {
        try
        {
            if (JsonNode.Parse(System.IO.File.ReadAllBytes(file)) is { } node) use(node);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
    }

    // ---- remote texts ----

    /// <summary>The language whose remote texts are served for a requested code (English when there are none).</summary>
    public string TextLanguage(string? l)
    {
        var key = LanguageKey(l);
        return _textLanguages.Value.Contains(key) && SafeName(key) ? key : DefaultLanguage;
    }

    /// <summary>Remote texts and settings of a language: its own entries, and English for every key it lacks.</summary>
    public string RemoteTexts(string language) => _texts.GetOrAdd(language, lang =>
    {
        var english = Node($"texts/{DefaultLanguage}.json")?.AsArray() ?? new JsonArray();
        if (lang == DefaultLanguage) return english.ToJsonString();
        var own = Node($"texts/{lang}.json")?.AsArray() ?? new JsonArray();
        var ownValues = new Dictionary<(string, string, string), JsonNode?>();
        foreach (var group in own)
            foreach (var entry in group?["Data"]?.AsArray() ?? new JsonArray())
                ownValues[(Str(group, "Type"), Str(group, "SubType"), Str(entry, "Key"))] = entry;
        var merged = new JsonArray();
        foreach (var group in english)
        {
            var data = new JsonArray();
            foreach (var entry in group?["Data"]?.AsArray() ?? new JsonArray())
            {
                var key = (Str(group, "Type"), Str(group, "SubType"), Str(entry, "Key"));
                data.Add((ownValues.TryGetValue(key, out var translated) ? translated : entry)?.DeepClone());
            }
            merged.Add(new JsonObject { ["Type"] = Str(group, "Type"), ["SubType"] = Str(group, "SubType"), ["Data"] = data });
        }
        return merged.ToJsonString();
    });

    private static string Str(JsonNode? node, string name) => node?[name]?.GetValue<string>() ?? "";

    // ---- media ----

    /// <summary>The full path of a file under content/media for a request path, or null when the path is not allowed or absent.</summary>
    public string? MediaFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 256) return null;
        var segments = path.Split('/');
        if (segments.Length > 4 || segments.Any(s => s == "." || s == ".." || !MediaSegmentPattern().IsMatch(s))) return null;
        var mediaRoot = System.IO.Path.Combine(_root, "media");
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(mediaRoot, System.IO.Path.Combine(segments)));
        if (!full.StartsWith(mediaRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return System.IO.File.Exists(full) ? full : null;
    }

    public static string WithBase(string text, string baseAddress) => text.Replace(BasePlaceholder, baseAddress, StringComparison.Ordinal);

    public static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
