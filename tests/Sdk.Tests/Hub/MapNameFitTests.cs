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
    public static TheoryData<string> Locales() => KitLanguages.Locales();

    private static JsonElement Tree(string code, string subject)
    {
        var content = Path.Combine(Repository.Root, "backend", "content", "progress-map");
        var own = Path.Combine(content, code, subject + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(File.Exists(own) ? own : Path.Combine(content, subject + ".json")));
        return doc.RootElement.Clone();
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void Every_name_of_the_map_fits_its_button(string locale)
    {
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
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
                        row.SetData(topic.Name, 1, 1, st.GetProperty("subtopic_name").GetString()!);
                        names++;
                    }
                }
                kit.Host.Step(2);
                problems.AddRange(UiTestDriver.TextOverflows(kit.Host).Select(o => $"{locale} {subject}/{topic.Name}: {o}"));
                for (var i = parent.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.GetChild(i).GameObject);
                kit.Host.Step(1);
            }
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
            Assert.False(string.IsNullOrWhiteSpace(caption.text));
            Assert.Null(TextFit.Check(caption));
            Assert.True(caption.UsedFontSize >= ChildTextFloor, $"{locale} \"{caption.text}\" is drawn at {caption.UsedFontSize:0.#} px");
        }
    }
}
