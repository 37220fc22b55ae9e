/*
 * Launches a returning family's world on the test backend and checks the home screen from its icon
 * loading to handing control back to the host. LaunchLoaded is the common start: it seeds the
 * family, empties the backend's request log, launches, and waits for the icons. The tests then act
 * through Screen or by pressing canvas paths, and read the outcome from live objects, the request
 * log, stored preferences and an EventRecorder. Since preferences and the log carry state between
 * steps, tests clear or attach what they measure just before the action in question.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>The home screen over the host, pressed by name against the test backend after a returning user's launch.</summary>
public sealed class HomeScreenTests(BackendFixture backend) : DeviceLaunchTests(backend, "hub")
{
    /// <summary>
    /// Paths are looked up from the canvas transform and end in a slash so child names can be
    /// appended. Root and Form are siblings under Home, which is why one can be shown while the
    /// other is hidden.
    /// </summary>
    public const string Home = "MenuPanels/NubiroMainMenu/NubiroHomeGameScreen/";
    public const string Root = Home + "HomeGameScreen/";
    public const string Form = Home + "AvatarSelection/";

    /// <summary>A returning family's launch, until the home screen has its icons.</summary>
    private BootWorld LaunchLoaded(string subject = "math", string locale = "en_US")
    {
        var family = Family.Create(_backend, ("Ada", subject, "en"));
        BootWorld.WriteRecord(_device, family.Record());
        // Cleared after the family is created and before the launch, so the log starts with the
        // launch's own requests; the icon test compares the complete list of icon paths and would
        // fail on earlier ones.
        _backend.ClearRequests();
        LaunchOnDevice(locale);
        // The pattern is also false while Instance is null, so this waits through both the
        // screen's creation and its image loading.
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(_world);
        return _world;
    }

    /// <summary>
    /// Reads Instance anew on each access, so it follows a replaced screen; a test that needs the
    /// earlier one must keep its own reference.
    /// </summary>
    private static NubiroHomeGameScreen Screen => NubiroHomeGameScreen.Instance ?? throw new InvalidOperationException("no home screen");

    [Fact]
    public void The_icon_chain_loads_this_games_icon_then_each_recommendation_in_order_and_releases_the_overlay()
    {
        var app = LaunchLoaded();
        var icons = _backend.Paths().Where(p => p.StartsWith("/media/icons/", StringComparison.Ordinal)).ToList();
        // Five requests serve four buttons: the first is the current game's icon, and the same
        // jigsaw path comes again as the first recommendation.
        Assert.Equal(["/media/icons/nubiro-jigsaw.png", "/media/icons/nubiro-jigsaw.png", "/media/icons/nubiro-numbers.png",
            "/media/icons/nubiro-letters.png", "/media/icons/nubiro-shapes.png"], icons);
        Assert.Equal(4, Screen.GameLinkButtons.Count);
        Assert.All(Screen.GameLinkButtons, i => Assert.True(i!.GameObject.ActiveSelf && i.Sprite is not null));
        Assert.NotNull(Screen.currentGame!.Sprite);
        Assert.Equal(NubiroSettingsStore.ALREADY, NubiroSettingsStore.GetStringPrefs(NubiroSettingsStore.FIRST_TIME_APP_OPEN));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(app.Overlay.FreezeScreen);
        Assert.Equal(LocalisationHandler.Localise("Generic_Account_loggedIntext").Replace("(email)", NubiroDLLManager.GetUserEmailID()), Screen.loggedInText!.text);
        // Guards the comparison above, which would also pass if the lookup merely handed back its
        // key on both sides.
        Assert.NotEqual("Generic_Account_loggedIntext", Screen.loggedInText.text);
        // A second call while the grid stands adds no buttons.
        Screen.ShowGameRecommendation();
        // Counts the grid's real children, so duplicates would show even if the GameLinkButtons
        // list had been rebuilt.
        Assert.Equal(4, Press.Canvas(app).Transform.Find(Root + "KidsPanel/KidsScrollView/Viewport/Content")!.ChildCount);
        Assert.Empty(app.Errors);
    }

    [Theory]
    [MemberData(nameof(Shell.KitLanguages.Locales), MemberType = typeof(Shell.KitLanguages))]
    public void The_home_screen_shows_its_texts_in_the_device_s_language_and_each_fits_its_box(string locale)
    {
        var app = LaunchLoaded(locale: locale);
        new GameObject("nubiroHomeBtn").AddComponent<ShowSumoriaScript>().DisplaySumoriaScreen();
        app.Host.Step(2);
        Assert.True(Press.Shown(app, Root));
        Assert.Empty(UiTestDriver.TextOverflows(app.Host));
        // A locale missing from the list gives a default entry with a null Code, so English is
        // expected for it.
        var language = Shell.KitLanguages.All.FirstOrDefault(l => l.Locale == locale).Code ?? "en";
        Assert.Equal(language, Constants.ConvertedLang);
        var play = Press.Canvas(app).Transform.Find(Root + "KidsPanel/PlayButton")!.GetComponentInChildren<Text>(true)!.text;
        Assert.Equal(LocalisationHandler.Localise("Generic_Generic_KEY_PLAY"), play);
        // Both sides of the previous check come from the same lookup, so a fallback to English
        // would pass there; this catches it for the other languages.
        if (language != "en") Assert.NotEqual("Play", play);
    }

    [Fact]
    public void The_host_button_shows_the_home_screen_with_the_players_name_sends_its_event_and_play_hands_control_back()
    {
        var app = LaunchLoaded();
        // Attached after the launch, so launch events stay out and the exact one-event list below
        // can hold.
        var events = EventRecorder.Attach();
        var button = new GameObject("nubiroHomeBtn").AddComponent<ShowSumoriaScript>();
        button.DisplaySumoriaScreen();
        app.Host.Step(2);
        Assert.True(Press.Shown(app, Root));
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Equal("Ada", Screen.playerName!.text);
        Assert.Equal(["Game_Parent_Btn"], events);
        Assert.Empty(UiTestDriver.TextOverflows(app.Host));

        _backend.ClearRequests();
        Press.Click(app, Root + "KidsPanel/PlayButton");
        app.Until(() => !NubiroUI.IsSdkOpen);
        // The SDK closing does not mean its requests are done; waiting for the bundle request, the
        // last of the four, makes the list below complete.
        app.Until(() => _backend.Paths().Any(p => p.Contains("asset/bundle", StringComparison.Ordinal)));
        // Media downloads are dropped because they are not steps of the play sequence, whose order
        // is checked by index.
        var road = _backend.Paths().Where(p => !p.StartsWith("/media/", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, road.Count);
        Assert.Contains("progression", road[0]);
        Assert.Contains("subtopic", road[1]);
        Assert.Contains("question", road[2]);
        Assert.Contains("asset/bundle", road[3]);
        // Single also demands exactly one bundle request, and that request must carry no
        // Authorization header.
        Assert.Null(_backend.All().Single(c => c.path.Contains("asset/bundle", StringComparison.Ordinal)).Header("Authorization"));
        Assert.False(Press.Shown(app, Root));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Contains("HomeScreen_PlayButton", events);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("HomePlay"));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_grade_label_reads_the_localised_grade_for_0_to_5_and_stays_for_other_grades()
    {
        LaunchLoaded();
        var label = Screen.gradeText!;
        for (var g = 0; g <= 5; g++)
        {
            Screen.SetPlayerGrade(label, g);
            Assert.Equal(LocalisationHandler.Localise("Account_Player_KEY_GRADE_" + g), label.text);
            // An untranslated key on both sides would satisfy the line above, so the key itself is
            // ruled out.
            Assert.NotEqual("Account_Player_KEY_GRADE_" + g, label.text);
        }
        // The nearest values outside 0 to 5; the preset text proves the label is left alone
        // instead of being blanked or given a key.
        foreach (var g in new[] { -1, 6 })
        {
            label.text = "unchanged";
            Screen.SetPlayerGrade(label, g);
            Assert.Equal("unchanged", label.text);
        }
    }

    [Fact]
    public void Scrolling_to_the_end_sends_each_list_event_once_per_device()
    {
        LaunchLoaded();
        // The lists' own layout may already have reported their ends; this device starts afresh.
        NubiroSettingsStore.DeleteKey(["Homescreen_scroll", "Parents_scroll"]);
        var events = EventRecorder.Attach();
        // With y at 0.01 nothing is sent; y at 0 sends the event, and the repeat adds nothing
        // because the mark is now stored. The parents' list reports at x 0.5, so only y has to
        // reach 0.
        Screen.KidsScroll(new Vector2(0, 0.01f));
        Assert.Empty(events);
        Screen.KidsScroll(new Vector2(0, 0));
        Screen.KidsScroll(new Vector2(0, 0));
        Screen.ParentsScroll(new Vector2(0.5f, 0));
        Assert.Equal(["Homescreen_scroll", "Parents_scroll"], events);
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs("Homescreen_scroll"));
    }

    [Fact]
    public void Showing_without_a_redraw_hides_the_form_only_on_a_hidden_screen()
    {
        var app = LaunchLoaded();
        // Starts with the screen hidden and the form active: ShowPanel(true) must show the screen
        // and hide the form. The second round repeats the call with the screen already up, and
        // there the form must survive.
        Screen.homeGameScreen!.SetActive(false);
        Screen.avatarSelection!.SetActive(true);
        Screen.ShowPanel(true);
        Assert.True(Press.Shown(app, Root));
        Assert.False(Press.Shown(app, Form));
        Screen.avatarSelection.SetActive(true);
        Screen.ShowPanel(true);
        Assert.True(Press.Shown(app, Form));
    }

    [Fact]
    public void A_second_home_screen_removes_itself_and_a_new_one_after_the_plan_step_opens_the_form()
    {
        var app = LaunchLoaded();
        // Kept because Screen would return whatever instance is current, making the comparison
        // below meaningless.
        var first = Screen;
        var copy = HubScreens.HomeTemplate(Press.Canvas(app).Transform);
        app.Host.Step(2);
        Assert.Same(first, NubiroHomeGameScreen.Instance);
        Assert.Contains(app.Logs.Entries, e => e.Message == "NubiroHomeGameScreen already exists!");

        NubiroSettingsStore.Save(NubiroHomeGameScreen.CameFromPlanScreenKey, 1);
        // The form has already been marked as shown on this device, so its opening below is due to
        // the plan-step key and not to a first visit.
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroHomeGameScreen.AvatarShownKey));
        Nubiro.Engine.EngineObject.Destroy(first.GameObject);
        // These frames let the destruction take effect before the next screen is built; one built
        // while another still holds Instance would remove itself, as above.
        app.Host.Step(2);
        var fresh = HubScreens.HomeTemplate(Press.Canvas(app).Transform);
        app.Host.Step(2);
        Assert.True(NubiroHomeGameScreen.Instance!.avatarSelection!.ActiveSelf);
        Assert.NotNull(copy);
        Assert.NotNull(fresh);
    }
}


/// <summary>An analytics service that keeps the names of the events it was handed.</summary>
internal sealed class EventRecorder : List<string>, IAnalytics
{
    /// <summary>
    /// Needs an existing AnalyticsHandler, so call it after the launch. Being a list itself, the
    /// recorder can be compared directly with the expected names.
    /// </summary>
    public static EventRecorder Attach()
    {
        var r = new EventRecorder();
        AnalyticsHandler.instance!.analyticsServices.Add(r);
        return r;
    }

    public void Init() { }
    /// <summary>
    /// Keeps names in arrival order with duplicates and drops the parameters, so an event sent
    /// twice is visible to a test.
    /// </summary>
    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list) => Add(eventName);
}
