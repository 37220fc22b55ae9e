/*
 * Checks the panels meant for adults by building the screens in a headless kit and calling their
 * controllers directly. In GrownUpPanelTests the constructor builds the home screen on a shared
 * kit, and each test feeds stored settings, course lists or toggles to a controller, steps the
 * host's clock where a wait is involved, and reads back the objects, log lines and played sounds.
 * A NubiroUI component has to exist first, because the adverts report through its open flag.
 * GrownUpTextFitTests builds a kit per language instead and walks the panels through their states,
 * looking for text that does not fit.
 */
using System.Collections;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Tests.Shell;
using Nubiro.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>
/// The grown-ups' panels on a headless runtime of their own: the advert's frequency rule on a table of stored
/// settings, the advert itself, the statistics controller's rules and toggles, and the classroom panel.
/// </summary>
public sealed class GrownUpPanelTests : IDisposable
{
    /// <summary>
    /// Ends in a slash so that child paths can be appended to it; code that looks up the screen
    /// itself trims the slash off.
    /// </summary>
    private const string Root = "MenuPanels/NubiroHomeGameScreen/HomeGameScreen/";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own kit,
    /// and Dispose releases it even after a failed assertion.
    /// </summary>
    private readonly ShellScreens _kit = new();

    public GrownUpPanelTests()
    {
        GameObject.Create("NubiroServices", _kit.Canvas.Transform).AddComponent<NubiroUI>();
        var panels = UiBuilder.Fill("MenuPanels", _kit.Canvas.Transform);
        HubScreens.HomeTemplate(panels);
        // The home screen shown, as the kit's button leaves it.
        _kit.Root.Transform.Find(Root.TrimEnd('/'))!.GameObject.SetActive(true);
        _kit.Root.Transform.Find("MenuPanels/NubiroHomeGameScreen/AvatarSelection")!.GameObject.SetActive(false);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A missing object and a missing component both end in the same exception, which names the
    /// type and the path. That points to a renamed template part more directly than a null
    /// reference would.
    /// </summary>
    private T Find<T>(string path) where T : Component =>
        _kit.Root.Transform.Find(path)?.GameObject.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    /// <summary>
    /// The sound name expected in the kit's list of played sounds. Comparing the whole list with
    /// this one entry proves both that the click came and that it came once.
    /// </summary>
    private const string Click = "Nubiro/Sounds/buttonclick";

    private static NubiroStatistics Statistics => NubiroStatistics.Instance!;

    /// <summary>
    /// The component sits on the screen object above the classroom panel, not on the panel, so it
    /// can be found and called while the panel is hidden.
    /// </summary>
    private NubiroGoogleClassroom Classroom => Find<NubiroGoogleClassroom>("MenuPanels/NubiroHomeGameScreen");

    // ---------------------------------------------------------------- the advert's frequency rule

    /// <summary>An advert controller that is never started (so it asks no server), on a clock of our own.</summary>
    private (NubiroCrossPromotion Advert, Func<int> Shown) Advert(DateTime start)
    {
        var advert = new GameObject("NubiroCrossPromotion").AddComponent<NubiroCrossPromotion>();
        var now = start;
        // The clock is read through the delegate at each use. In this helper the captured time
        // does not move again, so a test gets the same instant at every call.
        advert.Now = () => now;
        return (advert, () => _kit.Logs.Entries.Count(e => e.Message.StartsWith("IMAGE URL IS", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Row one: the first session only counts, the second shows, the third counts, the fourth shows
    /// and uses up the limit of 2, and the last two stay quiet. The next day the limit is free
    /// again, but the interval of 1 still makes the first session wait. In row two the interval is
    /// 0, so only the very first session is held back, then three show, and the next day starts
    /// showing at once. A missing or zero active setting, or a missing limit, shows nothing.
    /// </summary>
    public static TheoryData<int?, int?, int?, string, string> Sessions => new()
    {
        // active, daily limit, sessions interval, sessions per day ("|" starts the next day), what each session does (S shown, - not)
        { 1, 2, 1, "xxxxxx|xx", "-S-S--|-S" },
        { 1, 3, 0, "xxxxx|xx", "-SSS-|SS" },
        { 1, 1, 2, "xxxxx", "--S--" },
        { null, 5, 0, "xxx", "---" },
        { 0, 5, 0, "xxx", "---" },
        { 1, null, 0, "xxx", "---" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_advert_shows_by_its_stored_settings_and_counts_the_sessions_between(int? active, int? limit, int? interval, string days, string expected)
    {
        // A null leaves its key unsaved, so a setting that was never stored is tested apart from
        // one stored as 0.
        if (active is { } a) NubiroSettingsStore.Save(CrossPromotionInterface.ActiveKey, a);
        if (limit is { } l) NubiroSettingsStore.Save(CrossPromotionInterface.DisplayLimitKey, l);
        if (interval is { } i) NubiroSettingsStore.Save(CrossPromotionInterface.SessionIntervalKey, i);
        // Puts the open flag in a known state, so that the check at the end can tell whether an
        // advert touched it.
        NubiroUI.Instance!.Toggle(false);
        var day = new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);
        var advert = new GameObject("NubiroCrossPromotion").AddComponent<NubiroCrossPromotion>();
        var now = day;
        advert.Now = () => now;
        int Shown() => _kit.Logs.Entries.Count(e => e.Message.StartsWith("IMAGE URL IS", StringComparison.Ordinal));
        var seen = new System.Text.StringBuilder();
        foreach (var c in days)
        {
            if (c == '|')
            {
                // The new day begins at 8:00, only 23 hours after the first session at 9:00. The
                // limit must therefore renew with the calendar date and not after a full 24 hours.
                now = now.AddDays(1).Date.AddHours(8);
                seen.Append('|');
                continue;
            }
            // A showing is recognised by its log line: if the count grew during this call, the
            // session is marked S.
            var before = Shown();
            advert.ShowCrossPromotionPanel();
            // Half an hour per session keeps a row's longest day, six sessions from 9:00, within
            // the same date, so only the bar character changes the day.
            now = now.AddMinutes(30);
            seen.Append(Shown() > before ? 'S' : '-');
        }
        Assert.Equal(expected, seen.ToString());
        // Without a placed template the advert ends with its log line and leaves the kit's open flag alone.
        if (expected.Contains('S')) Assert.Contains(_kit.Logs.Entries, e => e.Message == "Cross-promotion: the advert template was not found");
        Assert.False(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void The_first_counted_session_stores_two_and_a_day_stamp_in_ticks()
    {
        // With an interval of 1 the first call stores 2 and shows nothing. The second call shows
        // the advert, sets the session counter back to 1 and leaves the shown counter at 1.
        var (advert, _) = Advert(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local));
        NubiroSettingsStore.Save(CrossPromotionInterface.ActiveKey, 1);
        NubiroSettingsStore.Save(CrossPromotionInterface.DisplayLimitKey, 2);
        NubiroSettingsStore.Save(CrossPromotionInterface.SessionIntervalKey, 1);
        advert.ShowCrossPromotionPanel();
        Assert.Equal(2, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.SessionsKey));
        Assert.Equal(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            NubiroSettingsStore.GetStringPrefs(NubiroCrossPromotion.DateKey));
        advert.ShowCrossPromotionPanel();
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.SessionsKey));
        Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroCrossPromotion.ShownKey));
    }

    /// <summary>
    /// The three stamps fail in different ways: no number at all, a negative tick count that no
    /// date can have, and a value too large for 64 bits. Each must be replaced by the current time
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("99999999999999999999999")]
    public void A_damaged_day_stamp_starts_the_day_afresh(string stamp)
    {
        var (advert, _) = Advert(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local));
        NubiroSettingsStore.Save(NubiroCrossPromotion.DateKey, stamp);
        advert.SetCurrentDaySessions();
        Assert.Equal(new DateTime(2026, 3, 2, 9, 0, 0, DateTimeKind.Local).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            NubiroSettingsStore.GetStringPrefs(NubiroCrossPromotion.DateKey));
    }

    /// <summary>An advert template with the parts the advert looks for.</summary>
    private static GameObject AdvertTemplate(Transform parent)
    {
        // GenerateCrossPromotion receives this method as a delegate and supplies the parent, so
        // the controller decides where the advert hangs. The object names must stay as they are,
        // because the parts are looked up by name.
        var advert = UiBuilder.Fill("CrossPromoAdvertisement", parent).GameObject;
        var panel = UiBuilder.Fill("Panel", advert.Transform);
        UiBuilder.Rect("CrossPromoImage", panel, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 300)).GameObject.AddComponent<Image>();
        ShellUi.RoundButton("CloseButton", panel, "button_close", new System.Numerics.Vector2(300, 200), 80);
        var download = ShellUi.Pill("DownloadButton", panel, "green", new System.Numerics.Vector2(0, -200), new System.Numerics.Vector2(300, 80), "", out _);
        _ = download;
        ShellUi.Label("DownloadText", panel, "", new System.Numerics.Vector2(0, -120), new System.Numerics.Vector2(600, 60), 28, ShellUi.Ink);
        return advert;
    }

    /// <summary>
    /// The three Nordic languages have their own button text, and French stands for a language that
    /// falls back to the English word.
    /// </summary>
    [Theory]
    [InlineData("sv_SE", "Ladda Ner")]
    [InlineData("da_DK", "Hent")]
    [InlineData("nb_NO", "Nedlasting")]
    [InlineData("fr_FR", "Download")]
    public void The_advert_shows_its_picture_and_text_and_closing_it_restores_the_open_flag(string locale, string download)
    {
        // The language is fixed when a kit is built, so this test makes its own. The assertions
        // below must read this kit's logs, not those of the class's shared kit.
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
        NubiroUI.Instance!.Toggle(false);
        var advert = new GameObject("NubiroCrossPromotion").AddComponent<NubiroCrossPromotion>();
        advert.CrossPromotionSettingsReceived(new Hashtable { ["imageLink"] = "x", ["text"] = "Try our letters game!" });
        NubiroCrossPromotion.GenerateCrossPromotion(AdvertTemplate);
        Assert.False(advert.Advertisement!.ActiveSelf);
        // The picture address is one character long: nothing is downloaded and without an earlier picture no advert shows.
        advert.TestCrossPromotion();
        Assert.False(advert.Advertisement.ActiveSelf);
        Assert.False(NubiroUI.IsSdkOpen);

        var picture = new Texture2D(8, 6);
        // Reflection fills the private field, so that DisplayCrossPromotionGame has a picture
        // without a download. The field is found by its name as a string: renaming it still
        // compiles, but this line then fails on a null.
        typeof(NubiroCrossPromotion).GetField("_crossPromotionImage", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(advert, picture);
        advert.DisplayCrossPromotionGame();
        Assert.True(advert.Advertisement.ActiveSelf);
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.Equal(download, advert.downloadButtonText!.text);
        Assert.Equal("Try our letters game!", advert.downloadText!.text);
        Assert.Same(picture, advert.crossPromoImage!.Sprite!.Texture);
        // A pivot of one half on both axes is the middle of the sprite.
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), advert.crossPromoImage.Sprite.Pivot);

        // Runs the button's own listeners, so the test also covers that the close button was wired
        // when the template was placed.
        advert.closeButton!.OnClick.Invoke();
        Assert.False(advert.Advertisement.ActiveSelf);
        Assert.False(NubiroUI.IsSdkOpen);
        Assert.Contains(kit.Logs.Entries, e => e.Message == "Setting UI to False");
    }

    [Fact]
    public void An_advert_due_under_panels_that_are_not_shown_waits_for_them_before_it_stops_the_game()
    {
        NubiroUI.Instance!.Toggle(false);
        var (advert, _) = Advert(DateTime.Now);
        var hidden = UiBuilder.Fill("MainMenuPanelsLandscape(Clone)", _kit.Canvas.Transform).GameObject;
        _kit.Host.Step();
        NubiroCrossPromotion.GenerateCrossPromotion(AdvertTemplate);
        Assert.Same(hidden.Transform, advert.Advertisement!.Transform.Parent);
        // The advert is placed while the panels are active and only then hidden with them. Setting
        // the open flag now would stop the game with nothing on the screen that the player could
        // close.
        hidden.SetActive(false);
        advert.Picture = new Texture2D(8, 6);
        advert.DisplayCrossPromotionGame();
        _kit.Host.Step(3);
        Assert.False(advert.Advertisement.ActiveSelf);
        Assert.False(NubiroUI.IsSdkOpen);
        hidden.SetActive(true);
        _kit.Host.Step(2);
        // ActiveInHierarchy is true only if the parents are active as well, so this proves that
        // the advert can be seen and not merely that it was switched on.
        Assert.True(advert.Advertisement.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
    }

    [Theory]
    [InlineData("https://store.nubiro.example/apps/nubiro-letters", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void The_advert_download_reads_the_stored_link_at_the_tap_and_opens_only_web_addresses_behind_the_gate(string link, bool asked)
    {
        // The link is saved after the advert exists, so it has to be read from the store at the
        // tap. The replaced gate counts its calls and agrees at once; for a script address or an
        // empty link it must not even be asked.
        var (advert, _) = Advert(DateTime.Now);
        var gateAsked = 0;
        LinkOpener.CurrentGate.Ask = (open, _) => { gateAsked++; open(); };
        NubiroSettingsStore.Save(CrossPromotionInterface.LinkKey, link);
        advert.OpenCrossPromotionURL();
        Assert.Equal(asked ? 1 : 0, gateAsked);
        Assert.Equal(asked ? [link] : Array.Empty<string>(), _kit.Platform.Device.OpenedUrls);
    }

    // ---------------------------------------------------------------- statistics controller

    [Fact]
    public void Quarterly_redraws_once_with_a_click_monthly_changes_nothing_and_basic_setup_plays_no_sound()
    {
        // BasicSetup switches the toggles itself, and a toggle switched by code raises the same
        // event as one switched by a user. The silence checked here shows that the controller
        // tells the two apart.
        Statistics.BasicSetup(2);
        Assert.Empty(_kit.Played);
        Assert.True(Statistics._weeklyToggle!.IsOn);
        Assert.True(Statistics._strongToggle!.IsOn);
        Assert.Equal(NubiroStatistics.TimePeriod.Weekly, Statistics.TimeP);

        // The monthly toggle can be switched on, but it has no effect: the period stays weekly and
        // no click is played.
        Statistics._monthlyToggle!.IsOn = true;
        Assert.Equal(NubiroStatistics.TimePeriod.Weekly, Statistics.TimeP);
        Assert.Empty(_kit.Played);
        // The first choice after a set-up counts as the user's (the set-up's own switch used up its mark).
        Statistics._quarterlyToggle!.IsOn = true;
        Assert.Equal(NubiroStatistics.TimePeriod.Quarterly, Statistics.TimeP);
        Assert.Equal([Click], _kit.Played);

        Statistics._weakToggle!.IsOn = true;
        Assert.Equal(NubiroStatistics.Skill.Weak, Statistics.SkillLevel);
        // A second set-up must undo the user's choices: the skill returns to strong, the period
        // toggle to weekly, and the grade takes the new argument.
        Statistics.BasicSetup(3);
        Assert.Equal(NubiroStatistics.Skill.Strong, Statistics.SkillLevel);
        Assert.True(Statistics._weeklyToggle.IsOn);
        Assert.False(Statistics._quarterlyToggle.IsOn);
        Assert.Equal(3, Statistics.Grade);
        // The two sounds are those of the quarterly and the weak choice; the second set-up added
        // none.
        Assert.Equal(2, _kit.Played.Count);
    }

    /// <summary>
    /// Label and height are worked out separately. For 2.5 the label rounds to the even 2%, but the
    /// height uses the unrounded value: 2.5 / 100 * 450 = 11.25. For 3.5 the label is 4% and the
    /// height 15.75. A NaN or a negative percent is drawn as an empty bar that reads 0%.
    /// </summary>
    public static TheoryData<float, string, float> Bars => new()
    {
        { 2.5f, "2%", 11.25f },
        { 3.5f, "4%", 15.75f },
        { 100f, "100%", 450f },
        { 0f, "0%", 0f },
        { 70f, "70%", 315f },
        { float.NaN, "0%", 0f },
        { -20f, "0%", 0f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_weekly_bar_rounds_halves_to_even_and_stands_percent_of_450_high(float percent, string label, float height)
    {
        var week = Find<NubiroWeekStatsDisplay>(Root + "StatisticsPanel/Window/WeeklyStats/WeekBar2");
        week.DisplayWeeklyStats(percent);
        Assert.Equal(label, week._percent!.text);
        Assert.Equal(height, week._bar!.RectTransform.SizeDelta.Y, 3);
    }

    [Fact]
    public void Without_a_statistics_record_every_figure_reads_zero()
    {
        var display = Find<NubiroStatsDisplayCreator>(Root + "StatisticsPanel");
        // The bars are first set to 60, so that the zeros below can only come from DisplayAll
        // overwriting them and not from an untouched template.
        foreach (var w in display._weeklyStats) w!.DisplayWeeklyStats(60);
        display.DisplayAll();
        Assert.Equal("0", display._summaryQuestions!.text);
        Assert.Equal("0%", display._summaryPercent!.text);
        Assert.All(display._weeklyStats, w => Assert.Equal("0%", w!._percent!.text));
        Assert.All(display._subjectStats, s => Assert.Equal(0f, s!._bar!.RectTransform.SizeDelta.Y));
    }

    [Fact]
    public void The_classroom_branch_opens_the_classroom_panel_once_for_a_teacher_without_a_click()
    {
        // The first call opens the classroom panel by itself. Once the panel has been hidden, the
        // same call no longer opens it, so a teacher who has left the panel is not sent back to
        // it; the grade holds the first argument.
        Statistics.ShowStatisticsPanel(1, true, 2);
        Assert.True(Classroom.ClassRoomPanel!.ActiveSelf);
        Assert.Empty(_kit.Played);
        Classroom.ClassRoomPanel.SetActive(false);
        Statistics.ShowStatisticsPanel(1, true, 2);
        Assert.False(Classroom.ClassRoomPanel.ActiveSelf);
        Assert.Equal(1, Statistics.Grade);
    }

    // ---------------------------------------------------------------- classroom panel

    [Fact]
    public void The_classroom_panel_opens_locked_and_waits_for_courses()
    {
        Find<Button>(Root + "ParentScreen/Window/ClassroomButton").OnClick.Invoke();
        // Until a class has been chosen and its students have arrived there is nobody to write to,
        // so the title and the share button stay locked while the waiting sign shows.
        var c = Classroom;
        Assert.True(c.ClassRoomPanel!.ActiveSelf);
        Assert.True(c.ClassroomWaitingIndicator!.ActiveSelf);
        Assert.True(c.OpenGCButton!.ActiveSelf);
        Assert.False(c.ShareToGoogleButton!.Interactable);
        Assert.False(c.AnnouncementTitleText!.Interactable);
        Assert.False(c.StudentsToggle!.GameObject.ActiveSelf);
        Assert.False(c.StudentProgressPanel!.ActiveSelf);
        Assert.Equal([Click], _kit.Played);
        Assert.Empty(UiTestDriver.TextOverflows(_kit.Host));
    }

    [Fact]
    public void With_no_courses_the_panel_says_after_its_wait_that_no_classroom_is_connected_and_its_close_works()
    {
        Find<Button>(Root + "ParentScreen/Window/ClassroomButton").OnClick.Invoke();
        var c = Classroom;
        var wait = NubiroGoogleClassroom.NoClassroomSeconds;
        // The two steps end 0.1 seconds before and 0.1 seconds after the limit. They are taken
        // from the constant, so the test follows if the wait is changed.
        _kit.Host.StepSeconds(wait - 0.1);
        Assert.True(c.ClassroomWaitingIndicator!.ActiveSelf);
        Assert.False(c.ShowsNoClassroom);
        _kit.Host.StepSeconds(0.2);
        Assert.False(c.ClassroomWaitingIndicator.ActiveSelf);
        Assert.True(c.ShowsNoClassroom);
        Assert.True(c.NoClassroomText!.GameObject.ActiveInHierarchy);
        Assert.Equal("No classroom is connected to this app, so there are no classes to show.", c.NoClassroomText.text);
        Assert.Empty(UiTestDriver.TextOverflows(_kit.Host));

        // The window's close button: the panel goes, and the statistics go back to the current player.
        _kit.Audio.ClearEvents();
        c.ClassRoomPanel!.Transform.Find("Window/CloseButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(c.ClassRoomPanel.ActiveSelf);
        Assert.Equal([Click], _kit.Played);

        // Opened again it waits again, and courses that come after the wait still list.
        c.OpenGoogleClassroomPanel(false);
        Assert.True(c.ClassroomWaitingIndicator.ActiveSelf);
        Assert.False(c.ShowsNoClassroom);
        _kit.Host.StepSeconds(wait + 0.1);
        Assert.True(c.ShowsNoClassroom);
        // A late answer must still win over the message: the two courses take its place in the
        // list.
        c.GoogleClassroomCoursesRecieved(new Dictionary<string, string> { ["a"] = "Class A", ["b"] = "Class B" });
        Assert.False(c.ShowsNoClassroom);
        Assert.Equal(2, c.ClassroomsContent!.ChildCount);
    }

    [Fact]
    public void Closing_the_panel_before_the_wait_ends_leaves_no_late_message()
    {
        var c = Classroom;
        c.OpenGoogleClassroomPanel(false);
        // Closing at half the wait and then stepping one whole wait goes well past the moment when
        // the message would have come.
        _kit.Host.StepSeconds(NubiroGoogleClassroom.NoClassroomSeconds / 2);
        c.CloseGoogleClassroomPanel();
        _kit.Host.StepSeconds(NubiroGoogleClassroom.NoClassroomSeconds);
        // The panel is switched on directly, because opening it through its method would start a
        // new wait and hide what the old one left behind.
        c.ClassRoomPanel!.SetActive(true);
        Assert.False(c.ShowsNoClassroom);
        Assert.DoesNotContain(_kit.Logs.Entries, e => e.Message.Contains("no classroom is connected", StringComparison.Ordinal));
    }

    [Fact]
    public void One_course_is_chosen_at_once_its_students_unlock_the_form_and_an_empty_class_says_so()
    {
        var c = Classroom;
        c.OpenGoogleClassroomPanel(false);
        // A single course leaves nothing to choose, so it is selected without a tap. Its entry
        // object is named after the course id and stays locked while the students are awaited.
        c.GoogleClassroomCoursesRecieved(new Dictionary<string, string> { ["c-1"] = "Class 2B" });
        Assert.False(c.ClassroomWaitingIndicator!.ActiveSelf);
        Assert.Equal("c-1", c.SelectedClassroomId);
        Assert.True(c.StudentWaitingIndicator!.ActiveSelf);
        var entry = c.ClassroomsContent!.Find("c-1")!.GameObject.GetComponent<Toggle>()!;
        Assert.Equal("Class 2B", entry.GameObject.GetComponentInChildren<Text>(true)!.text);
        Assert.False(entry.Interactable);

        // An empty student list is an answer too: it ends the wait and unlocks the form just as a
        // filled one would, and adds the text that no students were found.
        c.GoogleClassroomStudentsRecieved(new Dictionary<string, string>());
        Assert.True(entry.Interactable);
        Assert.True(c.ShareToGoogleButton!.Interactable);
        Assert.True(c.StudentProgressPanel!.ActiveSelf);
        Assert.True(c.NoStudentsFoundText!.GameObject.ActiveSelf);
        Assert.False(c.StudentWaitingIndicator.ActiveSelf);

        // The chosen course again: only the click.
        _kit.Audio.ClearEvents();
        // Had the students been asked for again, the entry would be locked as before; that it
        // stays usable shows that the repeated choice stops after the click.
        c.SelectClassroom(entry, "c-1", "Class 2B");
        Assert.Equal([Click], _kit.Played);
        Assert.True(entry.Interactable);
    }

    [Fact]
    public void Reopening_lists_the_kept_courses_again_and_lists_arriving_while_hidden_are_ignored()
    {
        var c = Classroom;
        // The panel has not been opened yet, so this list is dropped. The waiting sign after
        // opening proves that it was not kept either.
        c.GoogleClassroomCoursesRecieved(new Dictionary<string, string> { ["x"] = "Ignored" });
        c.OpenGoogleClassroomPanel(false);
        Assert.True(c.ClassroomWaitingIndicator!.ActiveSelf);
        c.GoogleClassroomCoursesRecieved(new Dictionary<string, string> { ["a"] = "Class A", ["b"] = "Class B" });
        Assert.Equal(2, c.ClassroomsContent!.ChildCount);
        // With two courses there is a real choice, so no course is selected in advance.
        Assert.Equal("", c.SelectedClassroomId);
        c.ClassRoomPanel!.SetActive(false);
        c.OpenGoogleClassroomPanel(false);
        // The count stays at 2, not 4, so listing the kept courses again must not add to the
        // entries already there.
        Assert.Equal(2, c.ClassroomsContent.ChildCount);
        Assert.NotNull(c.ClassroomsContent.Find("a"));
        Assert.False(c.ClassroomWaitingIndicator.ActiveSelf);
    }

    /// <summary>
    /// Only a result with text counts as posted; an empty one and null both count as failed. In
    /// either case the form unlocks and the title is cleared, so a failed announcement has to be
    /// typed again.
    /// </summary>
    [Theory]
    [InlineData("ok", "Announcement Posted")]
    [InlineData("", "Announcement Failed")]
    [InlineData(null, "Announcement Failed")]
    public void An_announcement_locks_the_form_until_its_result_which_shows_for_three_seconds(string? result, string status)
    {
        var c = Classroom;
        c.OpenGoogleClassroomPanel(false);
        c.AnnouncementTitleText!.text = "Trip";
        c.MakeAnnouncement();
        Assert.False(c.ShareToGoogleButton!.Interactable);
        c.AnnouncementResponse(result);
        Assert.True(c.ShareToGoogleButton.Interactable);
        Assert.Equal("", c.AnnouncementTitleText.text);
        Assert.Equal(status, c.AnnouncementStatus!.text);
        Assert.True(c.AnnouncementStatus.GameObject.ActiveSelf);
        // The checks at 2.9 and 3.1 seconds enclose the three seconds for which the status is
        // shown.
        _kit.Host.StepSeconds(2.9);
        Assert.True(c.AnnouncementStatus.GameObject.ActiveSelf);
        _kit.Host.StepSeconds(0.2);
        Assert.False(c.AnnouncementStatus.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_students_data_table_goes_to_the_statistics_panel_and_closing_goes_back_to_the_current_player()
    {
        var c = Classroom;
        c.OpenGoogleClassroomPanel(false);
        // The table is handed over and kept by the statistics controller, and the classroom panel
        // gives way to it. Closing the classroom panel later clears the table, which is how the
        // statistics return to the current player.
        c.GoogleClassroomStudentDataRecieved(new Hashtable { ["grade"] = 3 });
        Assert.False(c.ClassRoomPanel!.ActiveSelf);
        Assert.True(Statistics.HasCachedTable);
        c.OpenGoogleClassroomPanel(false);
        c.CloseGoogleClassroomPanel();
        Assert.False(Statistics.HasCachedTable);
        Assert.False(c.ClassRoomPanel.ActiveSelf);
    }
}

/// <summary>Every text of the grown-ups' panels fits its box in every language the app speaks, with every answer open.</summary>
public sealed class GrownUpTextFitTests
{
    public static TheoryData<string> Locales => Nubiro.Sdk.Tests.Shell.KitLanguages.Locales();

    /// <summary>The smallest text a grown-up reads under a chart at the 1280x720 design size.</summary>
    private const float ChartNameFloor = 18f;

    [Theory]
    [MemberData(nameof(Locales))]
    public void The_statistics_name_each_subject_under_its_bars_whole_and_readable(string locale)
    {
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
        var panels = UiBuilder.Fill("MenuPanels", kit.Canvas.Transform);
        HubScreens.HomeTemplate(panels);
        const string root = "MenuPanels/NubiroHomeGameScreen/HomeGameScreen/";
        kit.Root.Transform.Find(root.TrimEnd('/'))!.GameObject.SetActive(true);
        kit.Root.Transform.Find("MenuPanels/NubiroHomeGameScreen/AvatarSelection")!.GameObject.SetActive(false);
        var stats = kit.Root.Transform.Find(root + "StatisticsPanel")!.GameObject;
        stats.SetActive(true);
        kit.Host.Step(2);
        var names = stats.GetComponentsInChildren<Text>(false).Where(t => t.GameObject.Name == "SubjectName").ToList();
        // Guards the loop below: if the label objects were renamed, the list would be empty and
        // the loop would pass without checking anything.
        Assert.Equal(4, names.Count);
        // The drawn font size is a result of the layout, so the layout has to run before
        // UsedFontSize is read.
        UiSystem.Of(kit.Host.Runtime).UpdateLayout();
        foreach (var name in names)
        {
            Assert.Null(TextFit.Check(name));
            // Fitting alone is not enough, because text can be made to fit by shrinking it; the
            // floor of 18 catches a name that fits but is too small.
            Assert.True(name.UsedFontSize >= ChartNameFloor, $"{locale} {name.Transform.PathName} \"{name.text}\" is drawn at {name.UsedFontSize:0.#} px");
        }
    }

    [Theory]
    [MemberData(nameof(Locales))]
    public void No_text_of_the_parent_statistics_help_classroom_or_games_panels_overflows(string locale)
    {
        using var kit = new ShellScreens(locale);
        GameObject.Create("NubiroServices", kit.Canvas.Transform).AddComponent<NubiroUI>();
        var panels = UiBuilder.Fill("MenuPanels", kit.Canvas.Transform);
        HubScreens.HomeTemplate(panels);
        var promotion = ParentScreens.CrossPromotionTemplate(kit.Canvas.Transform);
        const string root = "MenuPanels/NubiroHomeGameScreen/HomeGameScreen/";
        GameObject Part(string path) => kit.Root.Transform.Find(path)!.GameObject;
        Part(root.TrimEnd('/')).SetActive(true);
        Part("MenuPanels/NubiroHomeGameScreen/AvatarSelection").SetActive(false);
        // Findings are collected over all the states and reported together at the end, each with
        // its language and panel, so that one run lists every overflow found.
        var problems = new List<string>();
        void Check(string what) => problems.AddRange(UiTestDriver.TextOverflows(kit.Host).Select(o => locale + " " + what + ": " + o));

        Part(root + "ParentScreen").SetActive(true);
        Check("parent screen");
        Part(root + "ParentScreen/HelpPanel").SetActive(true);
        // All four answers are opened together, so the help text is measured at its full length.
        foreach (var a in new[] { "DataAnswer", "BugAnswer", "HelpAnswer", "MoreNubiroAnswer" })
            Part(root + "ParentScreen/HelpPanel/Window/FAQScrollView/Viewport/Content/" + a).SetActive(true);
        Check("help");
        Part(root + "ParentScreen/HelpPanel").SetActive(false);
        Part(root + "StatisticsPanel").SetActive(true);
        var display = Part(root + "StatisticsPanel").GetComponent<NubiroStatsDisplayCreator>()!;
        // Long figures are put in because the empty template would hardly fill its boxes.
        display._summaryQuestions!.text = "12345";
        display._subjectDistribution[0]!.SetSubjectDistributionDisplay(1234, 70);
        display._subjectDistribution[1]!.SetSubjectDistributionDisplay(1234, 75);
        Check("statistics");
        Part(root + "StatisticsPanel").SetActive(false);
        var classroom = Part("MenuPanels/NubiroHomeGameScreen").GetComponent<NubiroGoogleClassroom>()!;
        classroom.OpenGoogleClassroomPanel(false);
        Check("classroom waiting");
        kit.Host.StepSeconds(NubiroGoogleClassroom.NoClassroomSeconds + 0.1);
        // Makes sure that the message is really up; otherwise the next check would measure the
        // waiting state a second time.
        Assert.True(classroom.ShowsNoClassroom);
        Check("classroom, none connected");
        classroom.GoogleClassroomCoursesRecieved(new Dictionary<string, string> { ["c"] = "Class 2B" });
        classroom.GoogleClassroomStudentsRecieved(new Dictionary<string, string>());
        Check("classroom, empty class");
        classroom.ToogleAnnouncementPanel(true);
        Check("classroom announcement");
        classroom.NoInternetConnectionPanel!.SetActive(true);
        Check("classroom warning");
        // The classroom panel is hidden before the games list is shown, so that an overflow found
        // from here on is not one of its texts under the wrong label.
        classroom.ClassRoomPanel!.SetActive(false);
        promotion.CrossPromotionPanel?.SetActive(true);
        Part("NubiroCrossPromotion/CrossPromoPanel").SetActive(true);
        var entry = ParentScreens.GameEntryTemplate(Part("NubiroCrossPromotion/CrossPromoPanel/Window/Scroll View/Viewport/Content").Transform);
        entry.GetComponentInChildren<Text>(true)!.text = "Nubiro Numbers";
        Check("games list");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
