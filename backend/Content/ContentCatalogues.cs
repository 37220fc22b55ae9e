using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Content;

/// <summary>Catalogues, configuration and the other small records, made from the files under content/.</summary>
internal sealed partial class ContentStore
{
    /// <summary>A text of a per-language map ({"en": ..., "sv": ...}), English when the language has none.</summary>
    private static string Localised(JsonNode? map, string language)
    {
        if (map is JsonValue v && v.TryGetValue<string>(out var plain)) return plain;
        return map?[language]?.GetValue<string>() ?? map?[DefaultLanguage]?.GetValue<string>() ?? "";
    }

    private JsonArray Array(string relative) => Node(relative)?.AsArray() ?? new JsonArray();

    /// <summary>Interest catalogue in the reply shape (PlayerInterestData).</summary>
    public JsonArray Interests(string language, string baseAddress)
    {
        var reply = new JsonArray();
        foreach (var item in Array("catalogues/interests.json"))
            reply.Add(new JsonObject
            {
                ["Id"] = item!["Id"]!.GetValue<int>(),
                ["Name"] = item["Name"]!.GetValue<string>(),
                ["PictureUrl"] = WithBase(item["PictureUrl"]!.GetValue<string>(), baseAddress),
                ["NameJson"] = item["DisplayName"]!.ToJsonString(),
                ["IsActive"] = 1,
                ["DisplayName"] = Localised(item["DisplayName"], language),
                ["Language"] = language,
                ["InterestID"] = item["InterestID"]!.GetValue<int>(),
            });
        return reply;
    }

    public HashSet<int> InterestIds() =>
        Array("catalogues/interests.json").Select(i => i!["InterestID"]!.GetValue<int>()).ToHashSet();

    /// <summary>Grade catalogue in the reply shape (GradeObject).</summary>
    public JsonArray Grades(string language)
    {
        var reply = new JsonArray();
        foreach (var item in Array("catalogues/grades.json"))
            reply.Add(new JsonObject
            {
                ["Id"] = item!["Id"]!.GetValue<int>(),
                ["Grade"] = item["Grade"]!.GetValue<int>(),
                ["Language"] = language,
                ["LocalisedText"] = Localised(item["LocalisedText"], language),
            });
        return reply;
    }

    /// <summary>Subject catalogue in the reply shape (SubjectObject).</summary>
    public JsonArray Subjects(string language, string baseAddress)
    {
        var reply = new JsonArray();
        foreach (var item in Array("catalogues/subjects.json"))
            reply.Add(new JsonObject
            {
                ["Id"] = item!["Id"]!.GetValue<int>(),
                ["SubjectName"] = Localised(item["SubjectName"], language),
                ["SubjectImageUrl"] = WithBase(item["SubjectImageUrl"]!.GetValue<string>(), baseAddress),
                ["Language"] = language,
                ["Identifier"] = item["Identifier"]!.GetValue<string>(),
            });
        return reply;
    }

    /// <summary>A message for the parent in a language (config/messages.json), <paramref name="english"/> when none is written.</summary>
    public string Message(string key, string language, string english) =>
        Localised(Node("config/messages.json")?[key], language) is { Length: > 0 } m ? m : english;

    public string ResetPasswordMessage(string language) =>
        Localised(Node("config/messages.json")?["password-reset"], language) is { Length: > 0 } m ? m : "Please check your email";

    /// <summary>The global configuration of a game; the "default" entry for a game without its own.</summary>
    public JsonObject GlobalConfig(string? gameId)
    {
        var games = Node("config/global-config.json")?.AsObject() ?? new JsonObject();
        var entry = (gameId != null && games.TryGetPropertyValue(gameId, out var own) ? own : games["default"]) ?? new JsonObject();
        return entry.DeepClone().AsObject();
    }

    public JsonNode ServerStatus() => Node("config/server-status.json") ?? new JsonObject { ["serverstatus"] = "online" };

    public JsonObject Version() => Node("config/version.json")?.AsObject() ?? new JsonObject();

    public JsonObject Splash() => Node("config/splash.json")?.AsObject() ?? new JsonObject();

    /// <summary>
    /// The splash video of a language: the record's file with "{language}" replaced by the language, the English one
    /// when that language has no video of its own; "" when neither exists.
    /// </summary>
    public string SplashFile(string pattern, string language)
    {
        if (!pattern.Contains("{language}", StringComparison.Ordinal)) return MediaFile(pattern) is null ? "" : pattern;
        foreach (var candidate in new[] { language, DefaultLanguage })
        {
            var file = pattern.Replace("{language}", candidate, StringComparison.Ordinal);
            if (MediaFile(file) is not null) return file;
        }
        return "";
    }

    public JsonObject Recommendations() => Node("config/recommendations.json")?.AsObject() ?? new JsonObject();

    public JsonArray CrossPromotionGames() => Array("config/cross-promotion.json");

    public JsonObject CrossPromotionSettings() => Node("config/cross-promotion-settings.json")?.AsObject() ?? new JsonObject();

    public JsonObject ContentPackages() => Node("config/content-packages.json")?.AsObject() ?? new JsonObject();

    /// <summary>Whether a subtopic is in the progression of a subject and grade.</summary>
    public bool ProgressionContains(string subject, int grade, string subtopicId)
    {
        if (string.IsNullOrEmpty(subtopicId) || Progression(null, subject, grade) is not { } bytes) return false;
        try
        {
            return JsonNode.Parse(bytes)?["questionprogressionlist"]?.AsArray()
                .Any(i => i?["subtopic_id"]?.GetValue<string>() == subtopicId) == true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return false; }
    }

    /// <summary>
    /// The level of a subtopic: its entry in the progression of the subject and grade, else its first entry in any
    /// progression list of that subject; null when no list names it.
    /// </summary>
    public int? SubtopicLevel(string subject, int grade, string subtopicId)
    {
        if (string.IsNullOrEmpty(subtopicId)) return null;
        if (LevelIn(Progression(null, subject, grade), subtopicId) is { } own) return own;
        var key = SubjectKey(subject);
        for (var g = 0; g <= 5; g++)
            if (LevelIn(File($"progression/{key}-{g}.json"), subtopicId) is { } other) return other;
        return null;
    }

    private static int? LevelIn(byte[]? progression, string subtopicId)
    {
        if (progression == null) return null;
        try
        {
            var item = JsonNode.Parse(progression)?["questionprogressionlist"]?.AsArray()
                .FirstOrDefault(i => i?["subtopic_id"]?.GetValue<string>() == subtopicId);
            return item?["level"]?.GetValue<int>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
    }

    /// <summary>The progression list as the older API sends it: subtopic_id, name and the position as text.</summary>
    public JsonArray OlderProgression(string? subject, int grade)
    {
        var reply = new JsonArray();
        if (Progression(null, subject, grade) is not { } bytes) return reply;
        var list = JsonNode.Parse(bytes)?["questionprogressionlist"]?.AsArray() ?? new JsonArray();
        var position = 0;
        foreach (var item in list)
            reply.Add(new JsonObject
            {
                ["id"] = item?["subtopic_id"]?.GetValue<string>() ?? "",
                ["subtopic_id"] = item?["subtopic_id"]?.GetValue<string>() ?? "",
                ["name"] = item?["name"]?.GetValue<string>() ?? "",
                ["sequence"] = Invariant(position++),
            });
        return reply;
    }
}
