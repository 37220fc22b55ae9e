using System.Text;
using System.Text.Json;
using Nubiro.Engine;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Xunit.Abstractions;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// The language table: for every language the app speaks, every text key the kit's screens show resolves, on a
/// device in that language booted against the local backend, to that language's own text (the backend's file of
/// that language, never the English it fills in), and every entry of the built-in panel tables comes from that
/// language's built-in file. Prints keys resolved and fallbacks per language.
/// </summary>
public sealed class LanguageTableTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    private static string Content => Path.Combine(Repository.Root, "backend", "content");

    // Remote groups that hold settings (colours, switches, counts, picture addresses), not texts.
    private static readonly HashSet<(string, string)> SettingGroups = [("Learning", "Grid"), ("Onboarding", "Settings")];

    /// <summary>Key -> text of the backend's own file of a language (without the English fill-in).</summary>
    private static Dictionary<string, string> OwnTexts(string code)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(Content, "texts", code + ".json");
        if (!File.Exists(path)) return texts;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var group in doc.RootElement.EnumerateArray())
        {
            if (SettingGroups.Contains((group.GetProperty("Type").GetString()!, group.GetProperty("SubType").GetString()!))) continue;
            foreach (var entry in group.GetProperty("Data").EnumerateArray())
                if (entry.GetProperty("Value") is { ValueKind: JsonValueKind.String } v && !v.GetString()!.StartsWith("$BASE$", StringComparison.Ordinal))
                    texts.TryAdd(entry.GetProperty("Key").GetString()!, v.GetString()!);
        }
        return texts;
    }

    /// <summary>Key -> text of a built-in language file's top-level texts.</summary>
    private static Dictionary<string, string> BuiltInKeyTexts(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceLibrary.FindDefaultRoot(), "Nubiro", "Localisation", file + ".json")));
        return doc.RootElement.EnumerateObject().Where(m => m.Value.ValueKind == JsonValueKind.String)
            .ToDictionary(m => m.Name, m => m.Value.GetString()!, StringComparer.Ordinal);
    }

    /// <summary>Table/entry -> text of a built-in language file's panel tables.</summary>
    private static Dictionary<string, string> TableTexts(string file)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(ResourceLibrary.FindDefaultRoot(), "Nubiro", "Localisation", file + ".json");
        if (!File.Exists(path)) return texts;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var member in doc.RootElement.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.Object)
                foreach (var entry in member.Value.EnumerateObject()) texts[member.Name + "/" + entry.Name] = entry.Value.GetString()!;
        return texts;
    }

    [Fact]
    public void Every_text_of_the_kit_s_screens_resolves_in_each_language_without_falling_back_to_english()
    {
        // The keys: every text the English remote file holds and every text key of the built-in English file.
        var english = OwnTexts("en");
        foreach (var (key, text) in BuiltInKeyTexts("English")) english.TryAdd(key, text);
        var keys = english.Keys.Order(StringComparer.Ordinal).ToList();
        var englishTables = TableTexts("English");
        Assert.True(keys.Count > 150, "only " + keys.Count + " keys");
        var table = new StringBuilder();
        table.AppendLine($"{"language",-10} {"keys",5} {"resolved",8} {"fallbacks",9} {"same as en",10} {"tables",6} {"tables own",10}");
        var problems = new List<string>();
        foreach (var (locale, code, file) in KitLanguages.All)
        {
            backend.ClearScripts();
            var own = OwnTexts(code);
            var ownTables = TableTexts(file);
            using var app = new BootWorld(backend, Path.Combine(Path.GetTempPath(), "nubiro-lang-" + Guid.NewGuid().ToString("N")), locale);
            app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
            if (Nubiro.Core.Constants.ConvertedLang != code) problems.Add($"{code}: the backend converts the locale {locale} to \"{Nubiro.Core.Constants.ConvertedLang}\"");
            var resolved = 0;
            var same = 0;
            foreach (var key in keys)
            {
                var shown = LocalisationHandler.Localise(key);
                if (own.TryGetValue(key, out var expected) && shown == expected)
                {
                    resolved++;
                    if (code != "en" && shown == english[key]) same++;
                }
                else problems.Add($"{code} {key}: shows \"{shown}\"" + (own.ContainsKey(key) ? $", its own text is \"{expected}\"" : ", no text of its own"));
            }
            // The built-in panel tables: the device language's file must have each entry, and the kit reads it from there.
            var localisation = NubiroLocalisation.Instance;
            Assert.NotNull(localisation);
            Assert.Equal(file, localisation.GetLanguage());
            var tablesOwn = 0;
            foreach (var (entry, englishText) in englishTables)
            {
                if (!ownTables.TryGetValue(entry, out var text) || string.IsNullOrWhiteSpace(text)) { problems.Add($"{code} built-in {entry}: missing"); continue; }
                var (name, word) = (entry[..entry.IndexOf('/')], entry[(entry.IndexOf('/') + 1)..]);
                var read = name switch
                {
                    "Geometry" => localisation.ChangeGeometryQuestionText(word),
                    "SumoRiaTopics" => localisation.ChangeMathTopicText(word),
                    "QuestionFlow" => localisation.QuestionFlowTexts[word],
                    "ProgPanel" => localisation.ProgPanelTexts[word],
                    "Errors" => localisation.ErrorTexts[word],
                    "RewardPanel" => localisation.QuestionTypeTexts[word],
                    "StatsPanel" => localisation.StatsTexts[word],
                    "SumoriaPanel" => localisation.SumoriaTexts[word],
                    "MenuPanel" => localisation.MenuTexts[word],
                    "PickPlayerPanel" => localisation.GradeTexts[word],
                    "ShopPanel" => localisation.RewardTexts[word],
                    _ => text,
                };
                if (read == text) tablesOwn++;
                else problems.Add($"{code} built-in {entry}: the kit reads \"{read}\", the file says \"{text}\"");
            }
            table.AppendLine($"{code,-10} {keys.Count,5} {resolved,8} {keys.Count - resolved,9} {same,10} {englishTables.Count,6} {tablesOwn,10}");
        }
        output.WriteLine(table.ToString());
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "language-table.txt"), table.ToString());
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)));
    }
}
