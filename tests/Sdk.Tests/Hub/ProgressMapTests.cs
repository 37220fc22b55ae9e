/*
 * Drives the progress map from the home screen: opening it, choosing a topic, level and subtopic,
 * switching subject, and leaving through Play or Home, with refused, damaged and late replies
 * among the cases. Launch comes first, as it creates the family and starts the app; Open then
 * clears the request log and presses the map button, so Road starts at that opening. Tests compare
 * the request log, the widgets in the list column and the session state held by NubiroDLLManager.
 * Replies arrive over several frames, so a test waits for the overlay to let go before it reads
 * the column.
 */
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>The progress map opened from the home screen after a returning family's launch, pressed by name against the test backend.</summary>
public sealed class ProgressMapTests(BackendFixture backend) : DeviceLaunchTests(backend, "map")
{
    /// <summary>
    /// Ends with a slash so that child paths can be appended directly. The panel and list names
    /// come from the classes that build them, so renaming them there carries over to these paths.
    /// </summary>
    public const string Map = HomeScreenTests.Home + NubiroSumoria.MapPanelName + "/";
    public const string Column = Map + "TopicPanel/" + SumoriaScreens.ListName + "/Viewport/Content";
    /// <summary>
    /// Reading and storing the current subtopic share this path and differ in method, GET or PUT. A
    /// script for one of them has to name the method, or it could be used up by the other.
    /// </summary>
    private const string Subtopic = "/apis/userservice/v1/player/subtopic";
    private const string Tree = "/apis/productservice/v1/subject/description";
    private const string SubjectPath = "/apis/userservice/v1/player/subject";
    private const string Players = "/apis/userservice/v1/player";

    private Family? _family;

    /// <summary>
    /// Throws with a clear message when no map exists, so a test fails on the missing map and not
    /// on a null reference further on.
    /// </summary>
    private static NubiroSumoria Sumoria => NubiroSumoria.Instance ?? throw new InvalidOperationException("no progress map");
    private static NubiroSumoRiaUIManager List => Sumoria.listManager!;

    /// <summary>
    /// The subject belongs to the player created on the backend, while the locale belongs to the
    /// device. The player's language stays "en" whatever the locale, so the locale cases vary the
    /// device's language alone.
    /// </summary>
    private BootWorld Launch(string subject = "math", string locale = "en_US")
    {
        _family = Family.Create(_backend, ("Ada", subject, "en"));
        BootWorld.WriteRecord(_device, _family.Record());
        LaunchOnDevice(locale);
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(_world);
        NubiroHomeGameScreen.Instance!.ShowPanel();
        _world.Host.Step(2);
        return _world;
    }

    /// <summary>The home screen's map button, until the map is up (or the overlay let go after a failure).</summary>
    private void Open(BootWorld app)
    {
        // Clearing the log leaves scripted replies in place: the failed-subtopic test scripts its
        // reply, calls this method, and still gets the scripted failure.
        _backend.ClearRequests();
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/ProgressMapButton");
        // The overlay is released on success and on failure alike, so returning from here does not
        // prove that the map opened properly. Callers check IsShowing or the errors themselves.
        app.Until(() => !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
    }

    /// <summary>
    /// Topics, levels and subtopic rows share one column, and the type argument picks one kind out
    /// of it. The result follows sibling order, which is the order on screen, so the positions used
    /// by the tests match what the child sees.
    /// </summary>
    private static List<T> Live<T>(BootWorld app) where T : Component
    {
        var column = Press.Canvas(app).Transform.Find(Column)!;
        var list = new List<T>();
        for (var i = 0; i < column.ChildCount; i++)
        {
            var child = column.GetChild(i).GameObject;
            // A destroyed or hidden child can still be attached to the column. Counting it would
            // report rows that the map has already removed.
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<T>() is { } c) list.Add(c);
        }
        return list;
    }

    private static List<string> Captions<T>(BootWorld app, Func<T, Text?> text) where T : Component =>
        Live<T>(app).Select(b => text(b)!.text).ToList();

    /// <summary>A press where a child's finger would go: at the button's centre.</summary>
    private static void Tap(BootWorld app, Component button)
    {
        // An earlier press may have added or removed rows, so the layout is brought up to date
        // before the centre is read. Without this the click could land where the button used to
        // be.
        UiSystem.Of(app.Host.Runtime).UpdateLayout();
        UiTestDriver.ClickAt(app.Host, ((RectTransform)button.Transform).ScreenCenter);
        app.Host.Step();
    }

    /// <summary>
    /// Refresh and login calls are part of this list too, so tests that provoke a 401 filter by
    /// method and path and do not rely on positions.
    /// </summary>
    private List<LoggedCall> Road() => _backend.All().Where(c => c.path.StartsWith("/apis/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Asks the backend directly, bypassing the app, so the answer is what is really stored and not
    /// what the session remembers. Tests call it before clearing the log or after they have read
    /// it, which keeps this request out of their counts.
    /// </summary>
    private string BackendSubtopic()
    {
        using var client = new HttpClient { BaseAddress = new Uri(_backend.Root + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Get, "apis/userservice/v1/player/subtopic?playerId=" + _family!.PlayerIds[0]);
        // The token goes into the header as it stands; skipping validation avoids .NET's parsing
        // of the Authorization value.
        request.Headers.TryAddWithoutValidation("Authorization", NubiroDLLManager.GetAuthToken());
        var reply = client.Send(request);
        Assert.True(reply.IsSuccessStatusCode);
        return JsonNode.Parse(reply.Content.ReadAsStream())!["Subtopic"]!.GetValue<string>();
    }

    /// <summary>
    /// Counts exceptions written to the log, which is separate from the errors the app reports. A
    /// test that expects a reported failure can therefore still demand zero here.
    /// </summary>
    private static int Exceptions(BootWorld app) => app.Logs.Entries.Count(e => e.Level == LogLevel.Exception);

    [Fact]
    public void Opening_asks_for_the_current_subtopic_then_the_tree_and_shows_header_tab_and_topics()
    {
        var app = Launch();
        Open(app);
        var road = Road();
        // Comparing whole lists checks the order and also that nothing else was sent. Both
        // requests must carry a token, as the next assertion requires.
        Assert.Equal(["GET " + Subtopic, "POST " + Tree], road.Select(c => c.method + " " + c.path).ToList());
        Assert.All(road, c => Assert.False(string.IsNullOrEmpty(c.Header("Authorization"))));
        var body = JsonNode.Parse(road[1].body)!.AsObject();
        // The comparison fixes the members and their order, so one added to the request body fails
        // here as well.
        Assert.Equal(["language", "grade", "subject"], body.Select(p => p.Key).ToList());
        Assert.Equal("math", body["subject"]!.GetValue<string>());

        Assert.True(Sumoria.IsShowing());
        Assert.False(Press.Shown(app, HomeScreenTests.Root));
        Assert.Equal("ADA", Sumoria._playerNameText!.text);
        Assert.Equal(LocalisationHandler.Localise("Account_Player_KEY_GRADE_1"), Sumoria._playerGradeText!.text);
        Assert.NotNull(Sumoria.avatarImage!.Sprite);
        Assert.Same(Sumoria.avatarImage.Sprite, Sumoria.GetAvatarSprite());
        Assert.Equal("1. " + LocalisationHandler.Localise("Account_Player_KEY_CHOOSESUB"), Sumoria.ChooseSubject!.text);
        Assert.True(Press.Shown(app, Map + "TopicPanel/TopicsTop"));
        Assert.False(Press.Shown(app, Map + "TopicPanel/LevelsTop"));

        // The math tab is chosen, on top.
        Assert.True(Sumoria.mathsToggle!.IsOn);
        Assert.False(Sumoria.codeToggle!.IsOn);
        // The chosen tab is moved under the "up" holder and the other one under the "down" holder.
        // A tab's path therefore changes with the selection, which matters to tests that press a
        // tab by path.
        Assert.Same(Sumoria.subjectTogglePostionUp, Sumoria.mathsToggle.Transform.Parent);
        Assert.Same(Sumoria.subjectTogglePostionDown, Sumoria.codeToggle.Transform.Parent);
        Assert.True(Sumoria.mathsToggleImage!.ActiveSelf && !Sumoria.codeToggleImage!.ActiveSelf);
        // The backgrounds read crosswise: with math chosen, the coding background is the active
        // one.
        Assert.True(Sumoria.codeBlueBG!.ActiveSelf && !Sumoria.mathsBlueBG!.ActiveSelf);

        // Later tests rely on this order and number: position 1 is Addition, position 2 is
        // Subtraction, and a complete math tree gives 7 buttons.
        Assert.Equal(["Number sense", "Addition", "Subtraction", "Multiplication", "Division", "Geometry", "Mixed operations"],
            Captions<NubiroTopicButton>(app, b => b.topicNameText));
        // The tick marks the player's current topic only.
        Assert.Equal(["Addition"], Live<NubiroTopicButton>(app).Where(b => b.tickImage!.Enabled).Select(b => b.topicName).ToList());
        Assert.Empty(UiTestDriver.TextOverflows(app.Host));
        Assert.Empty(app.Errors);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Follows one topic down to its rows. Opening a topic replaces the topic buttons with levels,
    /// whereas opening a level keeps the levels and inserts rows between them, so the two steps are
    /// checked differently.
    /// </summary>
    [Fact]
    public void A_topic_lists_its_levels_and_a_level_opens_its_rows_right_below_it_marking_the_current_subtopic()
    {
        var app = Launch();
        Open(app);
        Tap(app, Live<NubiroTopicButton>(app)[1]);
        Assert.Empty(Live<NubiroTopicButton>(app));
        Assert.True(Press.Shown(app, Map + "TopicPanel/LevelsTop"));
        Assert.False(Press.Shown(app, Map + "TopicPanel/TopicsTop"));
        Assert.Equal("Addition", Sumoria._topicNameText!.text);
        Assert.Equal(LocalisationHandler.Localise("Account_Player_KEY_GRADE_TEXT") + " 1", Sumoria._playerGradeLevelsText!.text);
        var level = LocalisationHandler.Localise("Account_Player_KEY_LEVEL");
        Assert.Equal([level + " 1", level + " 2", level + " 3"], Captions<NubiroTopicLevelButton>(app, b => b.levelNameText));

        var second = Live<NubiroTopicLevelButton>(app)[1];
        Tap(app, second);
        var rows = Live<NubiroSelectSubtopicButton>(app);
        Assert.Equal(["Add pictures within 10", "Add within 20", "Count on to 20"], rows.Select(r => r.subtopicNameText!.text).ToList());
        // Inserted at their places: right after their level, before level 3.
        var at = second.Transform.GetSiblingIndex();
        // If level 2 sits at index 5, its three rows take 6, 7 and 8 and level 3 moves to 9.
        // Sibling indexes count hidden children too, so this also shows that nothing is left
        // between them in the column.
        Assert.Equal([at + 1, at + 2, at + 3], rows.Select(r => r.Transform.GetSiblingIndex()).ToList());
        Assert.Equal(at + 4, Live<NubiroTopicLevelButton>(app)[2].Transform.GetSiblingIndex());
        Assert.True(second.selectedImage!.Enabled && !second.deSelectedImage!.Enabled);
        Assert.Equal([true, false, false], rows.Select(r => r.Marked).ToList());
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        // No row has been pressed yet, and the saved id already equals the current subtopic. The
        // marked row and the saved id therefore agree from the start.
        Assert.Equal(current, List.SavedIDFromSumoria);

        // Pressing the open level closes its rows; again, they come back with the current one marked.
        Tap(app, second);
        app.Host.Step();
        Assert.Empty(Live<NubiroSelectSubtopicButton>(app));
        Assert.True(second.deSelectedImage.Enabled);
        Tap(app, second);
        Assert.Equal([true, false, false], Live<NubiroSelectSubtopicButton>(app).Select(r => r.Marked).ToList());
        Assert.Empty(UiTestDriver.TextOverflows(app.Host));
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Escape has two meanings here: with levels up it goes back to the topics, and on the topic
    /// list it leaves the map. The saved choice has to survive the first of these.
    /// </summary>
    [Fact]
    public void The_levels_back_arrow_and_Escape_return_to_the_topics_keeping_the_choice_and_Escape_then_goes_home()
    {
        var app = Launch();
        Open(app);
        var topics = Captions<NubiroTopicButton>(app, b => b.topicNameText);
        // The wrong topic first: Subtraction, a row of its level 2 chosen.
        Tap(app, Live<NubiroTopicButton>(app)[2]);
        Tap(app, Live<NubiroTopicLevelButton>(app)[1]);
        Tap(app, Live<NubiroSelectSubtopicButton>(app)[0]);
        var chosen = List.SavedIDFromSumoria;
        // The level argument is the level's number, and the last argument is a position counted
        // from 0. The second level button and its first row thus become 2 and 0.
        Assert.Equal(NubiroDLLManager.FetchSubtopicForSumoria("Subtraction", 2, 0), chosen);

        Press.Click(app, Map + "TopicPanel/LevelsTop/BackButton");
        app.Host.Step();
        Assert.Equal(topics, Captions<NubiroTopicButton>(app, b => b.topicNameText));
        Assert.Empty(Live<NubiroTopicLevelButton>(app));
        Assert.Empty(Live<NubiroSelectSubtopicButton>(app));
        Assert.True(Press.Shown(app, Map + "TopicPanel/TopicsTop"));
        Assert.False(Press.Shown(app, Map + "TopicPanel/LevelsTop"));
        // The rows were removed with the levels, yet the choice remains, because the list manager
        // holds it and not the row button.
        Assert.Equal(chosen, List.SavedIDFromSumoria);

        // Another topic lists its own levels; Escape is the back arrow while they are up, the map stays.
        Tap(app, Live<NubiroTopicButton>(app)[1]);
        var level = LocalisationHandler.Localise("Account_Player_KEY_LEVEL");
        Assert.Equal([level + " 1", level + " 2", level + " 3"], Captions<NubiroTopicLevelButton>(app, b => b.levelNameText));
        UiTestDriver.InputOf(app.Host).Key(KeyCode.Escape);
        app.Host.Step(2);
        Assert.True(Sumoria.IsShowing());
        Assert.Equal(topics, Captions<NubiroTopicButton>(app, b => b.topicNameText));
        Assert.Empty(Live<NubiroTopicLevelButton>(app));

        // On the topic list Escape is the map's Home; the choice made on the way is what Home keeps or sends.
        _backend.ClearRequests();
        UiTestDriver.InputOf(app.Host).Key(KeyCode.Escape);
        // Leaving sends a request first, so the home screen appears some frames after the key
        // press. Waiting for the overlay as well makes sure the exchange has ended.
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        Assert.False(Sumoria.IsShowing());
        Assert.Empty(app.Errors);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Opening a level near the lower edge would put its rows outside the visible part, so the list
    /// has to scroll by itself. The check compares screen rectangles before and after the press.
    /// </summary>
    [Fact]
    public void A_level_opened_low_in_the_list_scrolls_up_so_its_rows_are_seen()
    {
        var app = Launch();
        Open(app);
        Tap(app, Live<NubiroTopicButton>(app).Single(b => b.topicName == "Subtraction"));
        var levels = Live<NubiroTopicLevelButton>(app);
        // Subtraction is used because its five levels are enough to push level 4 down to the lower
        // edge.
        Assert.Equal([1, 2, 3, 4, 5], levels.Select(l => l.levelNumber).ToList());
        var view = Press.Canvas(app).Transform.Find(Map + "TopicPanel/" + SumoriaScreens.ListName + "/Viewport")!.GetComponent<RectTransform>()!;
        UiSystem.Of(app.Host.Runtime).UpdateLayout();
        var fourth = (RectTransform)levels[3].Transform;
        // A precondition of the test: if level 4 stood higher, its row would fit without scrolling
        // and the later checks would pass for no reason. Screen y grows downwards, so YMax is the
        // bottom edge.
        Assert.True(fourth.ScreenRect.YMax > view.ScreenRect.YMax - 40, "level 4 is expected near the bottom of the list");

        Tap(app, levels[3]);
        app.Host.Step(3);
        var row = (RectTransform)Assert.Single(Live<NubiroSelectSubtopicButton>(app)).Transform;
        var seen = view.ScreenRect;
        // The opened level's top edge and its row's bottom edge must both lie inside the viewport,
        // so scrolling too far fails as surely as not scrolling. The 0.5 allows for rounding.
        Assert.InRange(fourth.ScreenRect.YMin, seen.YMin - 0.5f, seen.YMax);
        Assert.InRange(row.ScreenRect.YMax, seen.YMin, seen.YMax + 0.5f);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Math is tried in ten locales and coding in four, because the two subjects show different
    /// topic and level captions. Each pair becomes a separate launch.
    /// </summary>
    public static TheoryData<string, string> Locales => new()
    {
        { "en_US", "math" }, { "da_DK", "math" }, { "nl_NL", "math" }, { "fr_FR", "math" }, { "it_IT", "math" },
        { "nb_NO", "math" }, { "es_ES", "math" }, { "sv_SE", "math" }, { "de_DE", "math" }, { "pt_PT", "math" },
        { "fr_FR", "prog" }, { "nl_NL", "prog" }, { "de_DE", "prog" }, { "pt_PT", "prog" },
    };

    [Theory]
    [MemberData(nameof(Locales))]
    public void No_text_of_the_map_overflows_in_any_language(string locale, string subject)
    {
        var app = Launch(subject, locale);
        Open(app);
        var problems = new List<string>();
        // Gathers findings from all three stages before asserting, so one run shows each stage
        // that overflows. The path filter leaves out text belonging to other panels.
        void Check(string what) => problems.AddRange(UiTestDriver.TextOverflows(app.Host)
            .Where(o => o.Path.Contains(NubiroSumoria.MapPanelName, StringComparison.Ordinal)).Select(o => locale + " " + what + ": " + o));
        Check("topics");
        // A coding player has a single topic and can open just its first level, so position 0 is
        // the one that works there. Math uses position 1 for both presses.
        var topic = Live<NubiroTopicButton>(app)[subject == "math" ? 1 : 0];
        Tap(app, topic);
        Check("levels");
        Tap(app, Live<NubiroTopicLevelButton>(app)[subject == "math" ? 1 : 0]);
        Check("rows");
        Assert.Empty(problems);
        // Fails when the lookup hands back the key itself, as the captions measured above would
        // then not be translations.
        Assert.NotEqual("Account_Player_KEY_LEVEL", LocalisationHandler.Localise("Account_Player_KEY_LEVEL"));
    }

    /// <summary>
    /// Follows a choice from the row to the backend. The same id must appear in the list manager,
    /// the saved setting, the PUT body, the backend's store and the session.
    /// </summary>
    [Fact]
    public void Choosing_a_subtopic_and_Play_stores_it_on_the_backend_and_goes_back_to_the_home_screen()
    {
        var app = Launch();
        Open(app);
        Tap(app, Live<NubiroTopicButton>(app)[1]);
        Tap(app, Live<NubiroTopicLevelButton>(app)[1]);
        var chosen = Live<NubiroSelectSubtopicButton>(app)[1];
        Tap(app, chosen);
        Assert.Equal([false, true, false], Live<NubiroSelectSubtopicButton>(app).Select(r => r.Marked).ToList());
        var id = NubiroDLLManager.FetchSubtopicForSumoria("Addition", 2, 1);
        Assert.Equal(id, List.SavedIDFromSumoria);
        Assert.Equal(id, NubiroDLLManager.SubtopicSavedBySumoria());
        // The backend must hold a different id beforehand; otherwise the equality after Play would
        // also pass if nothing had been stored.
        Assert.NotEqual(id, BackendSubtopic());

        _backend.ClearRequests();
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        var put = Road().Single(c => c.method == "PUT" && c.path == Subtopic);
        Assert.Equal(id, JsonNode.Parse(put.body)!["subtopic_id"]!.GetValue<string>());
        Assert.Equal(id, BackendSubtopic());
        // The session must follow the stored value, since later steps read the current subtopic
        // from here without asking the backend again.
        Assert.Equal(id, NubiroDLLManager.GetCurrentPlayerSubtopicID());
        Assert.False(Sumoria.IsShowing());
        Assert.Empty(Live<NubiroTopicButton>(app));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Home and Play send the same kind of PUT with different ids: Play sends the chosen row, while
    /// Home sends the subtopic that was current and drops the choice.
    /// </summary>
    [Fact]
    public void Home_keeps_the_current_subtopic_and_its_401_resend_sends_the_same_body()
    {
        var app = Launch();
        Open(app);
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        Tap(app, Live<NubiroTopicButton>(app)[1]);
        Tap(app, Live<NubiroTopicLevelButton>(app)[1]);
        Tap(app, Live<NubiroSelectSubtopicButton>(app)[1]);
        // Makes sure that the chosen id and the current one differ, so the body checked below
        // shows which of the two Home sent.
        Assert.NotEqual(current, List.SavedIDFromSumoria);

        _backend.ClearRequests();
        _backend.Script(Subtopic, 401, "{\"message\":\"expired\"}", method: "PUT");
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        var puts = Road().Where(c => c.method == "PUT" && c.path == Subtopic).ToList();
        // One PUT is the refused one and the other its resend after the refresh. Equal bodies show
        // that the resend repeats the stored step and does not work out the id anew.
        Assert.Equal(2, puts.Count);
        Assert.Single(Road(), c => c.path.EndsWith("/refresh/token", StringComparison.Ordinal));
        Assert.Equal(puts[0].body, puts[1].body);
        Assert.Equal(current, JsonNode.Parse(puts[1].body)!["subtopic_id"]!.GetValue<string>());
        Assert.Equal(current, BackendSubtopic());
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Clears the saved id by hand after opening, so that Play has no choice to send and falls back
    /// on the session's current subtopic.
    /// </summary>
    [Fact]
    public void Play_with_no_row_chosen_sends_the_current_subtopic()
    {
        var app = Launch();
        Open(app);
        var current = NubiroDLLManager.GetCurrentPlayerSubtopicID();
        List.SavedIDFromSumoria = "";
        _backend.ClearRequests();
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root));
        var put = Road().Single(c => c.method == "PUT" && c.path == Subtopic);
        Assert.Equal(current, JsonNode.Parse(put.body)!["subtopic_id"]!.GetValue<string>());
    }

    /// <summary>
    /// Coding has its own rules: rows cannot be chosen, and Play sends the default tutorial
    /// whatever is on screen. The same path through topic, level and rows is walked to show this.
    /// </summary>
    [Fact]
    public void A_coding_player_sees_one_topic_two_levels_the_second_locked_and_Play_sends_the_first_tutorial()
    {
        var app = Launch("prog");
        var btn = Press.Canvas(app).Transform.Find(HomeScreenTests.Root + "KidsPanel/ProgressMapButton")!;
        // Asks which object would receive a press at the button's centre. A panel lying on top,
        // even an invisible one that catches presses, would be returned instead of the button.
        var hit = EventSystem.Of(app.Host.Runtime).Raycast(((RectTransform)btn).ScreenCenter);
        // Nothing of the coding question panel lies over a coding player's home screen.
        Assert.Same(btn.GameObject, hit?.GameObject);
        Open(app);
        Assert.Equal("prog", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.True(Sumoria.codeToggle!.IsOn);
        Assert.Same(Sumoria.subjectTogglePostionUp, Sumoria.codeToggle.Transform.Parent);
        var topics = Live<NubiroTopicButton>(app);
        Assert.Equal(["Tutorials"], topics.Select(t => t.topicName).ToList());
        Assert.True(topics[0].tickImage!.Enabled);
        Tap(app, topics[0]);
        var levels = Live<NubiroTopicLevelButton>(app);
        var word = LocalisationHandler.Localise("Account_Player_KEY_LEVEL");
        // One button stands for levels 2 to 20, so the list has two entries, and the next
        // assertions show that the second cannot be pressed.
        Assert.Equal([word + " 1", word + " 2 -20"], levels.Select(l => l.levelNameText!.text).ToList());
        Assert.True(levels[0].levelButton!.Interactable);
        Assert.False(levels[1].levelButton!.Interactable);
        Tap(app, levels[0]);
        var rows = Live<NubiroSelectSubtopicButton>(app);
        Assert.Equal(9, rows.Count);
        // With each row marked and its button disabled, a press on one cannot change the id that
        // Play sends.
        Assert.All(rows, r => Assert.True(r.Marked && !r.subtopicButton!.Enabled));
        Assert.Empty(UiTestDriver.TextOverflows(app.Host));

        _backend.ClearRequests();
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root));
        var put = Road().Single(c => c.method == "PUT" && c.path == Subtopic);
        Assert.Equal(NubiroDLLManager.GetDefaultProgSubtopic(), JsonNode.Parse(put.body)!["subtopic_id"]!.GetValue<string>());
        // Without this, two empty ids would satisfy the comparison above.
        Assert.NotEqual("", NubiroDLLManager.GetDefaultProgSubtopic());
    }

    /// <summary>
    /// Checks that a reply belongs to one opening. If the reply to an abandoned opening were still
    /// acted on, the map would reappear over the home screen the child had already returned to.
    /// </summary>
    [Theory]
    [InlineData("math", "TopicPanel/PlayButton")]
    [InlineData("prog", "TopicPanel/PlayButton")]
    [InlineData("prog", "Header/HomeButton")]
    public void A_late_reply_of_an_earlier_opening_does_not_bring_the_map_back_after_Play_or_Home(string subject, string way)
    {
        var app = Launch(subject);
        // The first opening's current subtopic is held; the map is opened again (as the shop and the reward session
        // open it) and answered, and the child presses at once, the frame after the tree came.
        _backend.Hold(Subtopic);
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/ProgressMapButton");
        app.Until(() => _backend.Held() == 1);
        // The first opening's request is still held while this second one is answered, so two
        // openings overlap and the older reply arrives last.
        Sumoria.ShowSumoriaPanel();
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
        app.Host.Step();
        Press.Click(app, Map + way);
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());

        // Counted before the held reply is released: acting on that reply would ask for the tree
        // again and raise this number.
        var trees = _backend.Requests(Tree).Count;
        _backend.ReleaseHeld();
        // The wait ends in either outcome, with the map back up or with the log line saying the
        // reply was dropped. A wrong outcome therefore fails at the assertions below and not as a
        // timeout.
        app.Until(() => app.Platform.Http.InFlight == 0
            && (Sumoria.IsShowing() || app.Logs.Lines(LogLevel.Info).Any(l => l.Contains("came late and is dropped", StringComparison.Ordinal))));
        app.Host.Step(2);
        Assert.False(Sumoria.IsShowing());
        Assert.True(Press.Shown(app, HomeScreenTests.Root));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Equal(trees, _backend.Requests(Tree).Count);
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Opening over an already built list must reuse it. Comparing the instance shows that the
    /// button was kept and not replaced, and Single shows that no second one was added.
    /// </summary>
    [Fact]
    public void Opening_again_without_playing_shows_the_one_topic_button_and_adds_none()
    {
        var app = Launch("prog");
        Open(app);
        var first = Live<NubiroTopicButton>(app).Single();
        Sumoria.ShowSumoriaPanel();
        app.Until(() => !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
        Assert.Same(first, Live<NubiroTopicButton>(app).Single());
    }

    /// <summary>
    /// A switch stores the new subject, reads the players again and then goes through the two
    /// requests of a normal opening. The way back to math shows that the rebuild works in both
    /// directions.
    /// </summary>
    [Fact]
    public void Switching_to_coding_runs_the_four_requests_and_rebuilds_the_map_and_back_to_math()
    {
        var app = Launch();
        Open(app);
        _backend.ClearRequests();
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/CodeToggle");
        app.Until(() => !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
        var road = Road().Select(c => c.method + " " + c.path).ToList();
        // The order matters: the subject is stored before the player list is read, and the tree
        // comes last because its body carries the new subject.
        Assert.Equal(["PUT " + SubjectPath, "GET " + Players, "GET " + Subtopic, "POST " + Tree], road);
        Assert.Equal("prog", JsonNode.Parse(Road()[0].body)!["subject"]!.GetValue<string>());
        Assert.Equal("prog", JsonNode.Parse(Road()[3].body)!["subject"]!.GetValue<string>());
        Assert.Equal("prog", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.True(Sumoria.codeToggle!.IsOn && !Sumoria.mathsToggle!.IsOn);
        Assert.Same(Sumoria.subjectTogglePostionUp, Sumoria.codeToggle.Transform.Parent);
        Assert.Equal(["Tutorials"], Live<NubiroTopicButton>(app).Select(t => t.topicName).ToList());
        Assert.Equal("ADA", Sumoria._playerNameText!.text);
        Assert.Empty(app.Errors);

        // Pressing the tab already chosen sends nothing.
        _backend.ClearRequests();
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionUp/CodeToggle");
        // Gives a request sent by mistake several frames to reach the log before the log is
        // expected to be empty.
        app.Host.Step(5);
        Assert.Empty(Road());

        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/MathsToggle");
        app.Until(() => !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
        Assert.Equal("math", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.Equal(7, Live<NubiroTopicButton>(app).Count);
        Assert.Empty(app.Errors);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// The last two values are the expected session subject and number of topics. A refused PUT
    /// changes nothing, so math stays with its 7 topics. Once the PUT has succeeded, a later
    /// failure leaves "prog" and an empty list, since the math topics no longer match the subject.
    /// </summary>
    [Theory]
    [InlineData("PUT", SubjectPath, 500, "math", 7)]
    [InlineData("PUT", SubjectPath, 400, "math", 7)]
    // The change went through before the player list failed: the backend holds coding, so the session does too.
    [InlineData("GET", Players, 500, "prog", 0)]
    [InlineData("GET", Subtopic, 503, "prog", 0)]
    [InlineData("POST", Tree, 500, "prog", 0)]
    [InlineData("POST", Tree, 200, "prog", 0)]
    public void A_failed_step_of_the_switch_releases_the_overlay_reports_it_and_shows_the_session_subject(
        string method, string path, int status, string sessionSubject, int topics)
    {
        var app = Launch();
        Open(app);
        _backend.ClearRequests();
        // For status 200 the body itself is unreadable, so that case fails while the tree is
        // parsed and not on the status.
        _backend.Script(path, status, status == 200 ? "not a tree" : "{\"message\":\"refused\"}", method: method);
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/CodeToggle");
        app.Until(() => app.Errors.Count > 0);
        app.Host.Step(2);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(app.Overlay.FreezeScreen);
        Assert.True(Sumoria.IsShowing());
        Assert.Equal(sessionSubject, NubiroDLLManager.GetCurrentPlayerSubject());
        // The tabs follow the session: a change refused leaves everything as before the switch.
        Assert.Equal(sessionSubject == "prog", Sumoria.codeToggle!.IsOn);
        Assert.Equal(sessionSubject == "math", Sumoria.mathsToggle!.IsOn);
        Assert.Equal(topics, Live<NubiroTopicButton>(app).Count);
        // One failed step must give one report, even though it ends the whole chain of requests.
        Assert.Single(app.Errors);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// A 401 on the first step must resume the switch and not abandon it: the same subject is sent
    /// again, and the chain then carries on as far as the tree.
    /// </summary>
    [Fact]
    public void A_401_on_the_subject_change_refreshes_and_resends_the_same_subject()
    {
        var app = Launch();
        Open(app);
        _backend.ClearRequests();
        _backend.Script(SubjectPath, 401, "{\"message\":\"expired\"}", method: "PUT");
        Press.Click(app, Map + "SubjectPanel/SubjectTogglePostionDown/CodeToggle");
        // The overlay alone would be a weak signal, as it could be free before the chain has
        // finished. Requiring the tree request as well ties the wait to the last step.
        app.Until(() => !app.Overlay.GetToggleStatus() && Road().Any(c => c.path == Tree));
        app.Host.Step(2);
        var changes = Road().Where(c => c.path == SubjectPath).ToList();
        Assert.Equal(2, changes.Count);
        Assert.Equal(changes[0].body, changes[1].body);
        Assert.Equal("prog", NubiroDLLManager.GetCurrentPlayerSubject());
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// The map is first opened and left normally, so the 401 replies meet an app whose map already
    /// holds a tree.
    /// </summary>
    [Fact]
    public void A_step_that_keeps_answering_401_is_sent_again_once_then_reported()
    {
        var app = Launch();
        Open(app);
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        _backend.ClearRequests();
        // Five refusals are more than the app may use up, so the attempts must end through its own
        // limit.
        _backend.Script(Subtopic, 401, "{\"message\":\"expired\"}", method: "GET", count: 5);
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/ProgressMapButton");
        app.Until(() => app.Errors.Count > 0);
        app.Host.Step(2);
        // Two reads and one refresh: the original, the refresh, and one resend. The second 401 is
        // reported and does not start another refresh, which would otherwise go on as long as the
        // backend refuses.
        Assert.Equal(2, Road().Count(c => c.method == "GET" && c.path == Subtopic));
        Assert.Single(Road(), c => c.path.EndsWith("/refresh/token", StringComparison.Ordinal));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.True(Sumoria.IsShowing());
    }

    /// <summary>
    /// Play leaves the map just after its PUT succeeds. When the PUT is refused, the child must
    /// find the topic list complete again, so that Play or Home can be pressed once more.
    /// </summary>
    [Fact]
    public void A_failed_play_keeps_the_map_rebuilt_and_usable()
    {
        var app = Launch();
        Open(app);
        _backend.Script(Subtopic, 500, "{\"message\":\"down\"}", method: "PUT");
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => app.Errors.Count > 0);
        app.Host.Step(2);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.True(Sumoria.IsShowing());
        Assert.Equal(7, Live<NubiroTopicButton>(app).Count);
        Assert.True(Press.Shown(app, Map + "TopicPanel/TopicsTop"));
        // The text comes from the "message" member of the backend's error body, so the report
        // carries the backend's own words.
        Assert.Equal("down", app.Errors[0].ErrorMessage);
    }

    /// <summary>
    /// A Play the backend refused, then the map's next press answered 401: the session is refreshed, the change
    /// sent again, and Home (straight away or after the map is opened again) brings the child home.
    /// </summary>
    [Theory]
    [InlineData("math", "HomeButton", false)]
    [InlineData("prog", "HomeButton", false)]
    [InlineData("math", "PlayButton", true)]
    [InlineData("prog", "PlayButton", true)]
    public void After_a_refused_play_a_401_resend_and_then_Home_bring_the_child_home(string subject, string second, bool openAgain)
    {
        // The two scripted replies play their parts in turn: the 500 makes the first Play fail,
        // and the 401 then meets the second press. State left by the first failure must not
        // disturb the resend.
        var app = Launch(subject);
        Open(app);
        _backend.Script(Subtopic, 500, "{\"message\":\"down\"}", method: "PUT");
        Press.Click(app, Map + "TopicPanel/PlayButton");
        app.Until(() => app.Errors.Count > 0 && !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
        Assert.True(Sumoria.IsShowing());
        // The refused Play leaves a message open, which has to be closed before the map's buttons
        // are pressed again.
        MapOutageTests.CloseMessages(app);

        _backend.ClearRequests();
        _backend.Script(Subtopic, 401, "{\"message\":\"expired\"}", method: "PUT");
        Press.Click(app, Map + (second == "HomeButton" ? "Header/" : "TopicPanel/") + second);
        // Two PUTs are the one answered 401 and its resend. Waiting for both keeps the test from
        // moving on while the refresh is still running.
        app.Until(() => Road().Count(c => c.method == "PUT" && c.path == Subtopic) == 2 && !app.Overlay.GetToggleStatus()
                        && Press.Shown(app, HomeScreenTests.Root));
        Assert.Single(Road(), c => c.path.EndsWith("/refresh/token", StringComparison.Ordinal));
        Assert.False(Sumoria.IsShowing());

        if (openAgain)
        {
            Open(app);
            Assert.True(Sumoria.IsShowing());
            Press.Click(app, Map + "Header/HomeButton");
        }
        app.Until(() => !Sumoria.IsShowing() && Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        // The single error is the refused Play. A 401 that is solved by refreshing adds no report.
        Assert.Single(app.Errors);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Home or Play answered 401 while the refresh itself fails: the map stays up behind the sign-in question (the
    /// map says nothing of its own and reports no error), and signing in sends the same change again and goes home.
    /// </summary>
    [Theory]
    [InlineData("Header/HomeButton")]
    [InlineData("TopicPanel/PlayButton")]
    public void A_401_whose_refresh_fails_asks_to_sign_in_over_the_map_and_signing_in_goes_home(string way)
    {
        // The order is 401, failed refresh, sign-in question, login, and then the stored change
        // once more. While the question is open the map stays where it is, and the change remains
        // pending.
        var app = Launch("prog");
        Open(app);
        _backend.ClearRequests();
        _backend.Script(Subtopic, 401, "{\"message\":\"expired\"}", method: "PUT");
        _backend.Script("/apis/userservice/v1/refresh/token", 500, "{\"message\":\"down\"}");
        Press.Click(app, Map + way);
        app.Until(() => NubiroPopUp.instance is { IsShown: true } && !app.Overlay.GetToggleStatus());
        app.Host.Step(2);
        Assert.True(Sumoria.IsShowing());
        Assert.Equal("", Sumoria.Notice);
        Assert.Empty(app.Errors);
        // Without a new token there is no point in sending again, so just one PUT has gone out
        // until the question is answered.
        Assert.Single(Road(), c => c.method == "PUT" && c.path == Subtopic);

        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        app.Until(() => !Sumoria.IsShowing() && Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        // The log was not cleared in between, so it holds the refused PUT and the one sent after
        // signing in. Their equal bodies show that the waiting change was kept unaltered through
        // the login.
        var puts = Road().Where(c => c.method == "PUT" && c.path == Subtopic).ToList();
        Assert.Equal(2, puts.Count);
        Assert.Equal(puts[0].body, puts[1].body);
        Assert.Single(Road(), c => c.path.EndsWith("/login", StringComparison.Ordinal));
        Assert.Empty(app.Errors);
    }

    /// <summary>
    /// Pairs a description, which names the case when an assertion fails, with a reply body. The
    /// cases range from bodies that are not JSON, through valid JSON of the wrong shape, to sizes
    /// and repeated ids that could cost time or never end.
    /// </summary>
    public static TheoryData<string, string> DamagedTrees()
    {
        var many = new JsonObject();
        for (var i = 0; i < 10_000; i++) many["T" + i] = new JsonObject { ["1"] = new JsonArray(new JsonObject { ["subtopic_id"] = "s" + i, ["subtopic_name"] = "n" + i }) };
        var wide = new JsonArray();
        for (var i = 0; i < 10_000; i++) wide.Add(new JsonObject { ["subtopic_id"] = "w" + i, ["subtopic_name"] = "Add pictures within 10" });
        // The id "a" stands in two levels and is also a topic, whose own subtopic points back to
        // "Addition". Code that followed ids as links would go round for ever.
        var cycle = "{\"Addition\":{\"1\":[{\"subtopic_id\":\"a\",\"subtopic_name\":\"Add pictures within 10\"}],\"2\":[{\"subtopic_id\":\"a\",\"subtopic_name\":\"Add pictures within 10\"}]},"
            + "\"a\":{\"1\":[{\"subtopic_id\":\"Addition\",\"subtopic_name\":\"Addition\"}]}}";
        return new TheoryData<string, string>
        {
            { "empty body", "" },
            { "not JSON", "{\"Addition\":" },
            { "a list", "[]" },
            { "null", "null" },
            { "no topics", "{}" },
            { "a topic holding a number", "{\"Addition\":5}" },
            { "a level holding text", "{\"Addition\":{\"1\":\"x\"}}" },
            { "a null subtopic", "{\"Addition\":{\"1\":[null]}}" },
            { "ids of the wrong type", "{\"Addition\":{\"1\":[{\"subtopic_id\":5,\"subtopic_name\":[]}]}}" },
            { "missing members", "{\"Addition\":{\"1\":[{}],\"2\":[]}}" },
            { "level keys that are not numbers", "{\"Addition\":{\"one\":[{\"subtopic_id\":\"x\"}],\"99999999999\":[],\"-3\":[{\"subtopic_id\":\"y\"}]}}" },
            { "a repeated topic", "{\"Addition\":{},\"Addition\":{}}" },
            { "10,000 topics", many.ToJsonString() },
            { "10,000 subtopics in one level", new JsonObject { ["Addition"] = new JsonObject { ["2"] = wide } }.ToJsonString() },
            { "cycles of ids", cycle },
        };
    }

    /// <summary>
    /// Accepts an empty or a partial list, because what can be shown depends on the damage. Fixed
    /// for each case are a free overlay, a visible map, bounded counts and no logged exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedTrees))]
    public void A_damaged_tree_never_throws_releases_the_overlay_and_shows_what_it_can(string what, string tree)
    {
        var app = Launch();
        _backend.Script(Tree, 200, tree, method: "POST");
        Open(app);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.True(Sumoria.IsShowing(), what);
        var topics = Live<NubiroTopicButton>(app);
        // With 10,000 topics in the reply the limit is what holds the count down; zero is
        // acceptable for bodies without a usable topic.
        Assert.InRange(topics.Count, 0, NubiroSumoRiaUIManager.MaxTopics);
        // Every topic shown opens; every level shown opens.
        foreach (var topic in topics.Take(2))
        {
            topic.OnTopicClickListener();
            app.Host.Step();
            // Calls the listeners directly, so levels scrolled out of view are opened too. Live
            // returns a finished list, so rows inserted while the loop runs do not disturb it.
            foreach (var level in Live<NubiroTopicLevelButton>(app).Where(l => l.levelButton!.Interactable)) level.OnTopicLevelClickListener();
            app.Host.Step();
            // Several levels may be open at once, so the upper bound is the limit for one level
            // multiplied by the limit on levels.
            Assert.InRange(Live<NubiroSelectSubtopicButton>(app).Count, 0, NubiroSumoRiaUIManager.MaxSubtopics * NubiroSumoRiaUIManager.MaxLevels);
            Press.Click(app, Map + "Header/HomeButton");
            app.Until(() => !app.Overlay.GetToggleStatus());
            // The next topic is opened from a showing map, so the map is brought back if Home has
            // closed it.
            if (!Sumoria.IsShowing()) Open(app);
        }
        Assert.Equal(0, Exceptions(app));
        // A place of the tree without an id never becomes the stored choice.
        Assert.True(!Utilities.NubiroSettingsStore.HasKey("CurrentPlayerSubtopicID") || NubiroDLLManager.SubtopicSavedBySumoria().Length > 0);
    }

    /// <summary>
    /// The bodies follow the same idea as the damaged trees, applied to the list that Play reads to
    /// find its place among the subtopics.
    /// </summary>
    public static TheoryData<string, string> DamagedProgressions()
    {
        var many = new JsonArray();
        for (var i = 0; i < 10_000; i++) many.Add(new JsonObject { ["subtopic_id"] = "p" + i, ["name"] = "n", ["sequence"] = i });
        var cycle = new JsonArray();
        // Even positions give "a" with sequence 1 and odd ones "b" with sequence 0. The six
        // entries thus repeat two ids three times, in an order that contradicts their sequence
        // numbers.
        for (var i = 0; i < 6; i++) cycle.Add(new JsonObject { ["subtopic_id"] = i % 2 == 0 ? "a" : "b", ["sequence"] = (i + 1) % 2 });
        return new TheoryData<string, string>
        {
            { "no list", "{}" },
            { "a null list", "{\"questionprogressionlist\":null}" },
            { "an empty list", "{\"questionprogressionlist\":[]}" },
            { "a null entry", "{\"questionprogressionlist\":[null]}" },
            { "members of the wrong type", "{\"questionprogressionlist\":[{\"subtopic_id\":5,\"sequence\":\"x\"}]}" },
            { "entries without ids", "{\"questionprogressionlist\":[{},{}]}" },
            { "10,000 entries", new JsonObject { ["questionprogressionlist"] = many }.ToJsonString() },
            { "cycles of ids", new JsonObject { ["questionprogressionlist"] = cycle }.ToJsonString() },
        };
    }

    /// <summary>
    /// Leaves open whether Play succeeds or reports an error, since some of these lists still
    /// contain usable entries. The rule is that it reaches one of those two ends with the screen
    /// released.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedProgressions))]
    public void After_the_map_a_damaged_progression_list_never_throws_and_plays_or_reports(string what, string list)
    {
        var app = Launch();
        Open(app);
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        // Scripted after the map has been left, so the opening and Home run on normal replies. The
        // count of 10 keeps the list damaged if Play asks for it again.
        _backend.Script("/apis/productservice/v1/question/progression", 200, list, method: "POST", count: 10);
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/PlayButton");
        // Play either hands the screen back to the host or reports why it cannot; never a frozen overlay.
        app.Until(() => !app.Overlay.GetToggleStatus() && (app.Errors.Count > 0 || !NubiroUI.IsSdkOpen));
        Assert.False(app.Overlay.FreezeScreen, what);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Shows where the token comes from. The record on the device can be rewritten while the app
    /// runs, so requests must use the token the session holds in memory.
    /// </summary>
    [Fact]
    public void A_record_without_tokens_sends_the_sessions_token()
    {
        var app = Launch();
        // Another of the maker's apps wrote the record again, without tokens.
        BootWorld.WriteRecord(_device, _family!.Record(withTokens: false));
        // Confirms that the record no longer offers a token, so the header checked below can have
        // come just from the session.
        Assert.Equal("", NubiroDLLManager.GetAuthFromAppsGroup());
        Open(app);
        var road = Road();
        Assert.Equal(2, road.Count);
        // Rules out a pass in which the session's token and the header are both empty.
        Assert.NotEqual("", NubiroDLLManager.GetAuthToken());
        Assert.All(road, c => Assert.Equal(NubiroDLLManager.GetAuthToken(), c.Header("Authorization")));
        Assert.True(Sumoria.IsShowing());
    }

    /// <summary>
    /// The first opening succeeds and the second one fails, so the map has an earlier tree to fall
    /// back on. A wrongly typed reply with status 200 must be reported just like an error status.
    /// </summary>
    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "[1,2]")]
    [InlineData(200, "{\"Subtopic\":5,\"topic\":[],\"subtopic_name\":{}}")]
    [InlineData(500, "{\"message\":\"down\"}")]
    [InlineData(404, "not json")]
    public void A_damaged_or_failed_current_subtopic_releases_the_overlay_and_shows_the_map(int status, string body)
    {
        var app = Launch();
        Open(app);
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        _backend.Script(Subtopic, status, body, method: "GET");
        Open(app);
        // Open returns once the overlay is free, so the error gets its own wait here.
        app.Until(() => app.Errors.Count > 0);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.True(Sumoria.IsShowing());
        // The tree of the last opening is still there to choose from.
        Assert.Equal(7, Live<NubiroTopicButton>(app).Count);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// The shop and the reward session reach the map without the home screen's button. They must
    /// start the same two requests and leave the map in the same working state.
    /// </summary>
    [Fact]
    public void The_reward_session_and_the_shop_open_the_map()
    {
        var app = Launch();
        NubiroShop.Instance!.OpenShop();
        app.Host.Step();
        _backend.ClearRequests();
        NubiroShop.Instance.GoToSumoria();
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
        Assert.Equal(2, Road().Count);
        // The shop steps aside; the kit stays open over the host.
        Assert.False(Press.Shown(app, "NubiroShop/ShopPanel"));
        Assert.True(NubiroUI.IsSdkOpen);
        Press.Click(app, Map + "Header/HomeButton");
        app.Until(() => Press.Shown(app, HomeScreenTests.Root) && !app.Overlay.GetToggleStatus());
        // AllowEditPlayer depends on the way in: it is true after coming from the shop and turns
        // false as soon as the reward session opens the map.
        Assert.True(Sumoria.AllowEditPlayer);
        // The reward session's start panel has its own way to the map.
        var session = NubiroRewardSystem.INSTANCE ?? new GameObject("Session").AddComponent<PlainSession>();
        session.GoToSumoria();
        Assert.False(Sumoria.AllowEditPlayer);
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
    }

    [Fact]
    public void The_integration_examples_map_button_opens_the_real_map_over_the_running_game()
    {
        var app = Launch();
        // Closes the kit first, so the example's button is pressed as it would be during a running
        // game. The map then has to open the kit again, as IsSdkOpen confirms below.
        NubiroUI.Instance!.Toggle(false);
        var example = NubiroExample.Template();
        app.Host.Step();
        _backend.ClearRequests();
        example.BackToSumoria();
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.Equal(["GET " + Subtopic, "POST " + Tree], Road().Select(c => c.method + " " + c.path).ToList());
        EngineObject.Destroy(example.GameObject);
    }

    /// <summary>
    /// A grade of -1 marks the header's value as unread. At 4, a new opening keeps 4; after -1, the
    /// next opening reads the player's grade again and shows 1.
    /// </summary>
    [Fact]
    public void The_header_keeps_the_grade_it_holds_until_the_player_screens_set_it_back_to_minus_one()
    {
        var app = Launch();
        Open(app);
        Assert.Equal(1, Sumoria.GetGrade());
        Sumoria.SetPlayerGrade(4);
        Sumoria.ShowSumoriaPanel();
        app.Until(() => !app.Overlay.GetToggleStatus());
        Assert.Equal(LocalisationHandler.Localise("Account_Player_KEY_GRADE_4"), Sumoria._playerGradeText!.text);
        // A player picked or added on the player screens: the map reads the grade again at its next opening.
        HubLinks.SetMapPlayerGrade(-1);
        // Setting the marker reads nothing by itself: the value stays -1 until the map is opened.
        Assert.Equal(-1, Sumoria.grade);
        Sumoria.ShowSumoriaPanel();
        app.Until(() => !app.Overlay.GetToggleStatus());
        Assert.Equal(1, Sumoria.GetGrade());
        Assert.Equal(LocalisationHandler.Localise("Account_Player_KEY_GRADE_1"), Sumoria._playerGradeText.text);
    }

    /// <summary>
    /// The statistics panel and the map take turns. Opening one must hide the other, and coming
    /// back has to run a normal opening, hence the wait for the overlay.
    /// </summary>
    [Fact]
    public void The_statistics_button_closes_the_map_under_the_statistics_panel()
    {
        var app = Launch();
        Open(app);
        Assert.True(Sumoria.IsShowing());
        HubParents.OpenStatistics();
        app.Host.Step(2);
        Assert.False(Sumoria.IsShowing());
        Assert.True(NubiroStatistics.Instance!._statisticsPanel!.ActiveInHierarchy);
        // Back: the statistics close and the map is up again.
        NubiroStatistics.Instance.BackToSumoria();
        app.Until(() => Sumoria.IsShowing() && !app.Overlay.GetToggleStatus());
        Assert.False(NubiroStatistics.Instance._statisticsPanel.ActiveInHierarchy);
        Assert.Equal(0, Exceptions(app));
    }

    /// <summary>
    /// Adds nothing to its base, so the test exercises the inherited GoToSumoria when no session
    /// exists yet.
    /// </summary>
    private sealed class PlainSession : NubiroRewardSystem { }
}
