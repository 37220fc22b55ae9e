using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// What the map offers and what Play makes of it: a choice the progression of the player's grade does not hold is
/// refused with a word on the map and the player keeps the subtopic; a subject switch there and back keeps the
/// choice. The tree and the progression of the first test are the test's own.
/// </summary>
public sealed class MapChoiceTests(BackendFixture backend) : MapLaunchTests(backend, "mapchoice")
{
    private const string Tree = "/apis/productservice/v1/subject/description";
    private const string Progression = "/apis/productservice/v1/question/progression";


    private static void Open(BootWorld app)
    {
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/ProgressMapButton");
        app.Host.Step(2);
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
    }





    private static JsonObject Row(string id, string name) => new() { ["subtopic_id"] = id, ["subtopic_name"] = name };

    private static JsonObject Entry(string id, int sequence) =>
        new() { ["subtopic_id"] = id, ["name"] = id, ["level"] = 2, ["grade"] = 1, ["subject"] = "math", ["sequence"] = sequence, ["language"] = "en" };

    [Fact]
    public void A_choice_outside_the_grades_progression_is_refused_on_the_map_and_the_player_keeps_the_subtopic()
    {
        var app = Launch();
        Open(app);
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        var playable = BackendProgression().First(id => id != current);
        // The map of this test: one level the grade has no place for, one it has.
        var tree = new JsonObject
        {
            ["Addition"] = new JsonObject
            {
                ["1"] = new JsonArray(Row("not-in-this-grade", "Find the number")),
                ["2"] = new JsonArray(Row(current, "Where the player is"), Row(playable, "Next to play")),
            },
        };
        var progression = new JsonObject { ["questionprogressionlist"] = new JsonArray(Entry(current, 0), Entry(playable, 1)) };
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        _backend.Script(Tree, 200, tree.ToJsonString(), method: "POST", count: 5);
        _backend.Script(Progression, 200, progression.ToJsonString(), method: "POST", count: 5);
        Open(app);

        Tap(app, Live<NubiroTopicButton>().Single());
        Tap(app, Live<NubiroTopicLevelButton>()[0]);
        Tap(app, Live<NubiroSelectSubtopicButton>().Single());
        _backend.ClearRequests();
        var errors = app.Errors.Count;
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Host.Step(2);
        app.Until(() => !app.Overlay.GetToggleStatus() && Sumoria.Notice.Length > 0);

        // Said on the map, in the child's words; nothing sent; the map usable for another choice.
        Assert.Equal("\u201cFind the number\u201d is not in Grade 1. Choose another one!", Sumoria.Notice);
        Assert.True(Press.Shown(app, Map + SumoriaScreens.NoticeName));
        Assert.DoesNotContain(UiTestDriver.TextOverflows(app.Host), o => o.Path.Contains("Notice", StringComparison.Ordinal));
        Assert.DoesNotContain(_backend.All(), c => c.method == "PUT" && c.path == Subtopic);
        Assert.Equal(current, BackendSubtopic());
        Assert.True(Sumoria.IsShowing());
        Assert.Single(Live<NubiroTopicButton>());
        Assert.Equal(errors, app.Errors.Count);

        // A choice the grade holds is played, and the line goes.
        Tap(app, Live<NubiroTopicButton>().Single());
        Tap(app, Live<NubiroTopicLevelButton>()[1]);
        Tap(app, Live<NubiroSelectSubtopicButton>().Single(r => r.subtopicNameText!.text == "Next to play"));
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        Assert.Equal(playable, BackendSubtopic());
        Assert.Equal("", Sumoria.Notice);
        Assert.Equal(errors, app.Errors.Count);
    }

    [Fact]
    public void Math_then_coding_then_math_keeps_the_subtopic_chosen_on_the_map()
    {
        var app = Launch();
        Open(app);
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        var grade = BackendProgression();
        // A row of the map that the grade's progression holds, other than the player's own and the first (where a
        // player lands who is moved into the subject afresh).
        NubiroSelectSubtopicButton? row = null;
        foreach (var topic in NubiroDLLManager.OperationList())
        {
            Tap(app, Live<NubiroTopicButton>().Single(t => t.topicName == topic));
            foreach (var level in Live<NubiroTopicLevelButton>())
            {
                Tap(app, level);
                row = Live<NubiroSelectSubtopicButton>().FirstOrDefault(r =>
                    NubiroDLLManager.FetchSubtopicForSumoria(r.topicName, r.levelNumber, r.subtopicNo - 1) is var id && id != current && id != grade[0] && grade.Contains(id));
                if (row is not null) break;
            }
            if (row is not null) break;
            Press.Click(app, Map + "Header/HomeButton");
            app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
            Open(app);
        }
        Assert.NotNull(row);
        // The row may lie below the column's visible part: its press, as the column would pass it on.
        row.SaveSubtopicClickListener();
        var chosen = Sumoria.listManager!.SavedIDFromSumoria;
        Assert.Equal(NubiroDLLManager.FetchSubtopicForSumoria(row.topicName, row.levelNumber, row.subtopicNo - 1), chosen);
        Assert.NotEqual(grade[0], chosen);
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        Assert.Equal(chosen, BackendSubtopic());

        Open(app);
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/CodeToggle");
        app.Until(() => !app.Overlay.GetToggleStatus() && NubiroDLLManager.GetCurrentPlayerSubject() == "prog");
        app.Host.Step(2);
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/MathsToggle");
        app.Until(() => !app.Overlay.GetToggleStatus() && NubiroDLLManager.GetCurrentPlayerSubject() == "math");
        app.Host.Step(2);

        Assert.Equal(chosen, BackendSubtopic());
        Assert.Equal(chosen, NubiroDLLManager.GetCurrentPlayerSubtopicID());
        Assert.Empty(app.Errors);
    }
}
