using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// The progress map while the backend is gone and after it is back: the backend is stopped (its port refuses every
/// connection) and started again on the same port with the same database.
/// </summary>
public sealed class MapOutageTests(BackendFixture backend) : MapLaunchTests(backend, "outage")
{



    /// <summary>A press and the frames until the overlay is down again with a message said or <paramref name="done"/> true.</summary>
    private static void PressAndWait(BootWorld app, string path, Func<bool> done)
    {
        var errors = app.Errors.Count;
        Press.Click(app, path);
        app.Host.Step(2);
        app.Until(() => !app.Overlay.GetToggleStatus() && (app.Errors.Count > errors || done()));
        app.Host.Step(2);
        CloseMessages(app);
    }

    private static void OpenMap(BootWorld app) =>
        PressAndWait(app, HomeScreenTests.Root + "KidsPanel/ProgressMapButton", () => Sumoria.IsShowing() && Live<NubiroTopicButton>().Count > 0);

    /// <summary>The parent closes every message on screen (the error view covers the map while it is up).</summary>
    internal static void CloseMessages(BootWorld app)
    {
        for (var i = 0; i < 20 && GameObject.FindObjectOfType<NubiroErrorView>() is { } view && view.Transform.Find("Panel") is { GameObject.ActiveInHierarchy: true }; i++)
        {
            UiTestDriver.Click(app.Host, view.GameObject, "Panel/CloseButton");
            app.Host.Step(2);
        }
    }



    public static TheoryData<string> WaysBack => new() { "Header/HomeButton", "TopicPanel/PlayButton" };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public async Task A_map_opened_while_the_backend_is_gone_says_so_and_its_Home_and_Play_work_once_it_is_back(string way)
    {
        var app = Launch();
        await _backend.StopAsync();
        OpenMap(app);
        // Meanwhile: a message, the overlay down, the map up and its buttons usable.
        Assert.NotEmpty(app.Errors);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.True(Sumoria.IsShowing());

        // Still gone: the press says so again and leaves the map as it was.
        var errors = app.Errors.Count;
        PressAndWait(app, Map + way, () => !Sumoria.IsShowing());
        Assert.True(app.Errors.Count > errors);
        Assert.True(Sumoria.IsShowing());
        Assert.False(app.Overlay.GetToggleStatus());

        await _backend.StartAgainAsync();
        errors = app.Errors.Count;
        Press.Click(app, Map + way);
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus() || app.Errors.Count > errors);
        Assert.Equal(errors, app.Errors.Count);
        Assert.True(Press.Shown(app, HomeScreenTests.Root));
        Assert.False(Sumoria.IsShowing());
        Assert.Equal(NubiroDLLManager.GetCurrentPlayerSubtopicID(), BackendSubtopic());

        // The map opens whole again.
        OpenMap(app);
        Assert.Equal(errors, app.Errors.Count);
        Assert.Equal(7, Live<NubiroTopicButton>().Count);
    }

    [Fact]
    public async Task A_map_left_open_through_an_outage_shows_its_tree_once_the_backend_is_back()
    {
        var app = Launch();
        await _backend.StopAsync();
        OpenMap(app);
        Assert.Empty(Live<NubiroTopicButton>());
        Assert.True(Press.Shown(app, Map + SumoriaScreens.NoticeName));

        await _backend.StartAgainAsync();
        // The child waits on the map: it loads by itself, and the notice goes.
        app.Until(() => Live<NubiroTopicButton>().Count == 7 && !app.Overlay.GetToggleStatus());
        Assert.False(Press.Shown(app, Map + SumoriaScreens.NoticeName));
    }

    [Fact]
    public async Task A_choice_made_before_the_outage_is_played_once_the_backend_is_back()
    {
        var app = Launch();
        OpenMap(app);
        Tap(app, Live<NubiroTopicButton>()[1]);
        Tap(app, Live<NubiroTopicLevelButton>()[1]);
        Tap(app, Live<NubiroSelectSubtopicButton>()[1]);
        var chosen = Sumoria.listManager!.SavedIDFromSumoria;
        Assert.NotEqual(chosen, BackendSubtopic());

        await _backend.StopAsync();
        PressAndWait(app, Map + "TopicPanel/PlayButton", () => !Sumoria.IsShowing());
        Assert.NotEmpty(app.Errors);
        Assert.True(Sumoria.IsShowing());

        await _backend.StartAgainAsync();
        var errors = app.Errors.Count;
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus() || app.Errors.Count > errors);
        Assert.Equal(errors, app.Errors.Count);
        Assert.Equal(chosen, BackendSubtopic());
    }

    [Fact]
    public void A_subject_switch_whose_player_list_gets_no_answer_offers_no_row_of_the_old_subject_and_Play_goes_on_in_the_new_one()
    {
        var app = Launch();
        OpenMap(app);
        Assert.Equal(7, Live<NubiroTopicButton>().Count);
        // The switch reaches the backend; the player list after it gets no answer.
        _backend.Script("/apis/userservice/v1/player", 500, "{}", method: "GET", count: 1);
        PressAndWait(app, Map + "SubjectPanel/SubjectTogglePostionDown/CodeToggle", () => false);
        Assert.NotEmpty(app.Errors);
        Assert.True(Sumoria.IsShowing());

        // The session and the map's tab follow the backend, and no row of the math tree is left to pick.
        Assert.Equal("prog", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.True(Sumoria.codeToggle!.IsOn);
        Assert.Empty(Live<NubiroTopicButton>());

        // Home goes on in coding, with the subtopic the backend moved the player to, read again first.
        var errors = app.Errors.Count;
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus() || app.Errors.Count > errors);
        Assert.Equal(errors, app.Errors.Count);
        Assert.Equal(BackendSubtopic(), NubiroDLLManager.GetCurrentPlayerSubtopicID());
        Assert.Equal("prog", BackendSubject());
        app.Host.Step(3);
        Assert.Equal(Subject.SubjectType.Programming, app.Controller.QuestionsPanelSubject);
    }

    private string BackendSubject()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_backend.Root + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Get, "apis/userservice/v1/player");
        request.Headers.TryAddWithoutValidation("Authorization", NubiroDLLManager.GetAuthToken());
        var players = JsonNode.Parse(client.Send(request).Content.ReadAsStream())!["players"]!.AsArray();
        return players.Single(p => p!["Id"]!.GetValue<int>() == _family!.PlayerIds[0])!["Subject"]!.GetValue<string>();
    }
}
