/*
 * Checks the progress map's texts per language on a bare ShellScreens kit, reading the content
 * files straight from the repository, with no launch or backend. Tree supplies the topic, level
 * and subtopic names that are put on real button templates and measured after layout frames. A
 * second test measures the subject tabs of a built map. The last one needs no screen: it takes the
 * key-to-text tables from Texts and compares grade captions with grade names.
 */
using System.Text.Json;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Shell;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// Every topic, level and subtopic name of both progress-map trees, in every language the app speaks, on the map's
/// own buttons: each fits its box with the real font's metrics (the map test opens only some of them).
/// </summary>
public sealed class MapNameFitTests
{
    /// <summary>
    /// Forwards the shared list so that MemberData can find it by name on this class.
    /// </summary>
    public static TheoryData<string> Locales() => KitLanguages.Locales();

    private static JsonElement Tree(string code, string subject)
    {
        var content = Path.Combine(Repository.Root, "backend", "content", "progress-map");
        var own = Path.Combine(content, code, subject + ".json");
        // Prefers the language's own tree and falls back to the shared file of the subject when
        // there is none.
        using var doc = JsonDocument.Parse(File.ReadAllText(File.Exists(own) ? own : Path.Combine(content, subject + ".json")));
        // The document is disposed on return, so the element must be cloned; enumerating the
        // uncloned one would throw.
        return doc.RootElement.Clone();
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void Every_name_of_the_map_fits_its_button(string locale)
    {
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
        // Added just when no instance exists, so an earlier one is reused and not doubled.
        if (NubiroLocalisation.Instance is null) new GameObject("Localisation").AddComponent<NubiroLocalisation>();
        var code = KitLanguages.All.FirstOrDefault(l => l.Locale == locale).Code ?? "en";
        var parent = UiBuilder.Fill("MapNames", kit.Canvas.Transform);
        var problems = new List<string>();
        var names = 0;
        foreach (var subject in new[] { "math", "prog" })
            foreach (var topic in Tree(code, subject).EnumerateObject())
            {
                var t = SumoriaScreens.TopicButtonTemplate(parent);
                t.SetData(topic.Name, 0);
                foreach (var level in topic.Value.EnumerateObject())
                {
                    var l = SumoriaScreens.LevelButtonTemplate(parent);
                    l.SetData(topic.Name, int.Parse(level.Name, System.Globalization.CultureInfo.InvariantCulture));
                    foreach (var st in level.Value.EnumerateArray())
                    {
                        var row = SumoriaScreens.SubtopicButtonTemplate(parent);
                        // The two numbers stay at 1 because the subtopic's name is what is being
                        // measured here.
                        row.SetData(topic.Name, 1, 1, st.GetProperty("subtopic_name").GetString()!);
                        names++;
                    }
                }
                // Text is measured after these frames, once the topic's new buttons have been laid
                // out.
                kit.Host.Step(2);
                // Collected instead of asserted on the spot, so one failing run lists the
                // overflows of the whole language.
                problems.AddRange(UiTestDriver.TextOverflows(kit.Host).Select(o => $"{locale} {subject}/{topic.Name}: {o}"));
                // Walks from the last child down because immediate destruction shifts later
                // indexes. Emptying the parent per topic keeps old buttons from being reported
                // again under the next topic's name.
                for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
                kit.Host.Step(1);
            }
        // Guards against a pass on empty or barely filled trees; it counts subtopic rows of both
        // subjects together, not topics or levels.
        Assert.True(names > 40, names + " names");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
    /// <summary>The smallest text size of a child's screen at the 1280x720 design size.</summary>
    private const float ChildTextFloor = 28f;

    [Theory]
    [MemberData(nameof(Locales))]
    public void Each_subject_tab_shows_its_name_whole_at_a_size_a_child_reads(string locale)
    {
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
        if (NubiroLocalisation.Instance is null) new GameObject("Localisation").AddComponent<NubiroLocalisation>();
        var hub = UiBuilder.Fill("Hub", kit.Canvas.Transform).GameObject;
        var map = SumoriaScreens.MapTemplate(hub);
        map._sumoriaPanel!.SetActive(true);
        kit.Host.Step(2);
        foreach (var tab in new[] { map.mathsToggle!, map.codeToggle! })
        {
            var caption = tab.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
            // A blank caption would pass the fit check, so it is ruled out first.
            Assert.False(string.IsNullOrWhiteSpace(caption.text));
            Assert.Null(TextFit.Check(caption));
            // Looks at the size actually drawn, since a caption could fit its box by shrinking
            // below what a child can read.
            Assert.True(caption.UsedFontSize >= ChildTextFloor, $"{locale} \"{caption.text}\" is drawn at {caption.UsedFontSize:0.#} px");
        }
    }
    /// <summary>A language's texts by key: the kit's built-in file, or the backend's remote texts of its code.</summary>
    private static Dictionary<string, string> Texts(string locale, bool remote)
    {
        // Unlike the lookups with an English fallback, an unknown locale throws here; the rows
        // from TextSources come from the same list, so they are found.
        var (_, code, file) = KitLanguages.All.First(l => l.Locale == locale);
        var texts = new Dictionary<string, string>();
        if (remote)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Root, "backend", "content", "texts", code + ".json")));
            // The remote file is an array of groups, each with Key and Value pairs under Data,
            // while the built-in one is a flat object. In both, values that are not strings are
            // skipped and a repeated key keeps its last text.
            foreach (var group in doc.RootElement.EnumerateArray())
                foreach (var e in group.GetProperty("Data").EnumerateArray())
                    if (e.GetProperty("Value").ValueKind == JsonValueKind.String) texts[e.GetProperty("Key").GetString()!] = e.GetProperty("Value").GetString()!;
        }
        else
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.Root, "resources", "Nubiro", "Localisation", file + ".json")));
            foreach (var e in doc.RootElement.EnumerateObject())
                if (e.Value.ValueKind == JsonValueKind.String) texts[e.Name] = e.Value.GetString()!;
        }
        return texts;
    }

    public static TheoryData<string, bool> TextSources()
    {
        var data = new TheoryData<string, bool>();
        // Gives two rows per language, built-in texts first and then remote, so a failure names
        // the source at fault.
        foreach (var l in KitLanguages.All) { data.Add(l.Locale, false); data.Add(l.Locale, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(TextSources))]
    public void The_levels_grade_caption_never_names_another_grade_of_the_language(string locale, bool remote)
    {
        // The levels' header shows the grade as its word and the grade's number ("Grade 2"); where the language names
        // its school years otherwise ("Groep 3" for the first grade), that caption must not read as another year's name.
        var texts = Texts(locale, remote);
        // A missing word throws and fails the test, whereas a missing grade name is passed over
        // below.
        var word = texts["Account_Player_KEY_GRADE_TEXT"];
        for (var grade = 0; grade <= 5; grade++)
        {
            var caption = word + " " + grade.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // For example, if the word is "Groep" and grade 1 is named "Groep 3", grade 3 gives
            // the caption "Groep 3" and fails at other = 1. A caption equal to its own grade's
            // name is fine, hence the skip; case is ignored.
            for (var other = 0; other <= 5; other++)
                if (other != grade && texts.TryGetValue("Account_Player_KEY_GRADE_" + other, out var name))
                    Assert.False(string.Equals(caption, name, StringComparison.OrdinalIgnoreCase),
                        $"{locale} ({(remote ? "remote" : "built-in")}): the caption of grade {grade}, \"{caption}\", is the name of grade {other}");
        }
    }
}
