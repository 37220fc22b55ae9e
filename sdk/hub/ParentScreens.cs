/*
 * Builds in code the object trees of the hub's grown-ups' screens and wires them to the
 * controllers that run them. Build adds the controllers to the host first, since the panel
 * builders hook button clicks to controller methods and store the built objects in controller
 * fields for later use. The small helpers (Pill, Caption, Plain, Box, Choice, List) make the
 * parts, and Chart and Bar draw the statistics. The panels are left inactive, so showing them is
 * the controllers' work. CrossPromotionTemplate is a separate entry point; the parent screen
 * reaches its controller through NubiroCrossPromotion.Instance only when the button is clicked.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The templates of the hub's grown-ups' screens (designed at 1280x720 on the kit's canvas): the parent button on
/// the home screen, the parent screen with its help panel, the statistics panel, the classroom panel and the list
/// of the maker's other games. Children are named as the screens' logic finds them.
/// </summary>
public static class ParentScreens
{
    /// <summary>
    /// These strings become the names of the root objects in the tree, so renaming one also breaks
    /// any lookup by the old name.
    /// </summary>
    public const string ParentScreenName = "ParentScreen";
    public const string StatisticsName = "StatisticsPanel";
    public const string HelpName = "HelpPanel";
    public const string ClassroomName = "ClassRoomPanel";
    public const string CrossPromotionName = "NubiroCrossPromotion";

    /// <summary>How much smaller than their true size the bars are drawn (a full bar is 450 high).</summary>
    public const float BarScale = 0.55f;

    /// <summary>
    /// Opaque, so the parent screen's full-size background hides the home screen behind it.
    /// </summary>
    private static readonly Color Backdrop = new(0.84f, 0.93f, 1f, 1f);
    private static readonly Color Tile = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Used behind the bars, as the unselected colour of every Choice and as the background of the
    /// classroom lists, so a change for the charts shows in all three.
    /// </summary>
    private static readonly Color Track = new(0.90f, 0.92f, 0.95f, 1f);
    private static readonly Color WeekColour = new(0.96f, 0.55f, 0.10f, 1f);
    private static readonly Color MathColour = new(0.16f, 0.47f, 0.85f, 1f);
    private static readonly Color CodingColour = new(0.20f, 0.62f, 0.25f, 1f);

    /// <summary>
    /// Takes a localisation key, not finished text. The largest automatic size is set to the asked
    /// size, so a long translation shrinks, down to 16, while a short one never grows past its
    /// neighbours.
    /// </summary>
    private static Button Pill(string name, Transform parent, string colour, Vector2 pos, Vector2 size, string key, Action onClick, float fontSize = 28)
    {
        var b = ShellUi.Pill(name, parent, colour, pos, size, key, out var caption);
        caption.FontSize = fontSize;
        caption.ResizeTextMaxSize = (int)fontSize;
        caption.ResizeTextMinSize = 16;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// For wording that is translated: the label is a LocaliseText and is given a key. Text that
    /// code fills in, such as figures and names, goes through Plain instead.
    /// </summary>
    private static Text Caption(string name, Transform parent, string key, Vector2 pos, Vector2 size, float fontSize = 24, bool bold = false)
    {
        var t = ShellUi.Label<LocaliseText>(name, parent, key, pos, size, fontSize, ShellUi.Ink, 16);
        // Text alone means the UI class here, through the alias at the top, so the font style has
        // to be reached through its namespace.
        if (bold) t.FontStyle = Engine.Text.FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// The text is shown as it is given, with no key lookup. It suits labels whose content is
    /// replaced at run time, which is why callers pass "0", "0%" or an empty string to start with.
    /// </summary>
    private static Text Plain(string name, Transform parent, string text, Vector2 pos, Vector2 size, float fontSize, bool bold = false)
    {
        var t = ShellUi.Label(name, parent, text, pos, size, fontSize, ShellUi.Ink, 16);
        if (bold) t.FontStyle = Engine.Text.FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// Raycasts are off unless asked for, so check marks, tracks and bars don't take clicks meant
    /// for the control beneath them. A box that is itself clicked has to pass raycast: true.
    /// </summary>
    private static Image Box(string name, Transform parent, Vector2 pos, Vector2 size, Color colour, bool raycast = false)
    {
        var img = UiBuilder.Rect(name, parent, pos, size).GameObject.AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>
    /// Adds the grown-ups' side to the home screen: the parent button on the home screen's parents' card, the parent
    /// screen, the statistics and classroom panels and their controllers on the home screen's object.
    /// </summary>
    public static NubiroParentArea Build(GameObject host, Transform root, GameObject kidsContent, Transform parentsPanel)
    {
        // The controllers have to exist before any template runs, because the templates bind
        // handlers such as area.HideParentScreen to these very instances.
        var area = host.AddComponent<NubiroParentArea>();
        var statistics = host.AddComponent<NubiroStatistics>();
        var classroom = host.AddComponent<NubiroGoogleClassroom>();
        area.KidsContent = kidsContent;
        area.KidsScreenParentButton = Pill("ParentButton", parentsPanel, "blue", new Vector2(0, -95), new Vector2(300, 84), "Parents_Area_KEY_HEADER",
            area.ShowParentScreen, 30).GameObject;

        // The screens are siblings under root, not children of one another, so hiding the parent
        // screen doesn't by itself hide the statistics or classroom panel. The help panel differs:
        // it is built inside the parent screen and disappears with it.
        area.ParentScreen = ParentScreenTemplate(root, area, classroom);
        statistics._statisticsPanel = StatisticsTemplate(root, area, statistics);
        ClassroomTemplate(root, classroom);
        return area;
    }

    // ---------------------------------------------------------------- parent screen

    private static GameObject ParentScreenTemplate(Transform root, NubiroParentArea area, NubiroGoogleClassroom classroom)
    {
        var screen = UiBuilder.Fill(ParentScreenName, root).GameObject;
        var bg = screen.AddComponent<Image>();
        bg.Color = Backdrop;
        var window = ShellUi.Panel("Window", screen.Transform, new Vector2(0, -30), new Vector2(1100, 600)).Transform;
        window.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(window, 600, 640, "Parents_Area_KEY_HEADER");
        var close = ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(505, 255), 84);
        close.OnClick.AddListener(area.HideParentScreen);
        ShellUi.BackKey(screen, close);

        // One size for all the buttons keeps the two columns even. The two lambdas in the table
        // put off their work until the click: the list of other games is looked up then, so it may
        // be built after this screen, and nothing happens if there is no instance.
        var size = new Vector2(440, 84);
        (string Name, string Colour, string Key, Action Click)[] buttons =
        [
            ("StatisticsButton", "blue", "Parents_Area_KEY_STATISTICS", area.OpenStatistics),
            ("HelpButton", "blue", "Parents_Area_KEY_HELP", area.HelpOpen),
            ("ChangePlayerButton", "green", "Parents_Area_KEY_CHANGE_PLAYER", area.ChangePlayer),
            ("EditPlayerButton", "green", "Parents_Area_KEY_EDIT_PLAYER", area.OpenUpdatePlayerPage),
            ("OtherGamesButton", "blue", "Parents_Area_KEY_OTHER_GAMES", () => NubiroCrossPromotion.Instance?.OpenCrossPromoPanel()),
            ("AllGamesButton", "blue", "Parents_Area_KEY_ALL_GAMES", area.ShowAllGameButton),
            ("PrivacyButton", "blue", "Parents_Area_KEY_PRIVACY", area.PrivacyOpen),
            ("ClassroomButton", "blue", "Parents_Area_KEY_CLASSROOM", () => classroom.OpenGoogleClassroomPanel(true)),
        ];
        // Fills two columns row by row: even indexes go left, odd ones right, and integer division
        // gives the row. Index 5 lands at x 240, y 135 - 2 * 108 = -81. Rows are 108 apart for
        // buttons 84 high, leaving 24 between them. The eighth button sits at y -189, so a fifth
        // row would be at -297, on the edge of the 600 high window.
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, colour, key, click) = buttons[i];
            Pill(name, window, colour, new Vector2(i % 2 == 0 ? -240 : 240, 135 - (i / 2) * 108), size, key, click);
        }
        // Built after the window, so it is the later child of the screen and lies over the
        // buttons.
        area._helpPanel = HelpTemplate(screen.Transform, area);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// The order matters: HelpTemplate hands the answers to the controller's fields by index. Each
    /// entry name must also contain "Entry", since the answer's object name is made by replacing
    /// that word.
    /// </summary>
    private static readonly (string Entry, string Question, string Answer)[] Faq =
    [
        ("DataEntry", "Parents_Area_KEY_FAQ_DATA_Q", "Parents_Area_KEY_FAQ_DATA_A"),
        ("BugEntry", "Parents_Area_KEY_FAQ_BUG_Q", "Parents_Area_KEY_FAQ_BUG_A"),
        ("HelpEntry", "Parents_Area_KEY_FAQ_HELP_Q", "Parents_Area_KEY_FAQ_HELP_A"),
        ("MoreNubiroEntry", "Parents_Area_KEY_FAQ_MORE_Q", "Parents_Area_KEY_FAQ_MORE_A"),
    ];

    private static GameObject HelpTemplate(Transform parent, NubiroParentArea area)
    {
        var panel = UiBuilder.Fill(HelpName, parent).GameObject;
        ShellUi.Blocker(panel.Transform);
        var window = ShellUi.Panel("Window", panel.Transform, new Vector2(0, -25), new Vector2(1060, 640)).Transform;
        window.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(window, 640, 640, "Parents_Area_KEY_HELP");
        var close = ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(485, 275), 84);
        close.OnClick.AddListener(area.HelpClose);
        ShellUi.BackKey(panel, close);

        // Below the close button on the frame's corner.
        var scroll = UiBuilder.ScrollView("FAQScrollView", window, new Vector2(0, 10), new Vector2(940, 440));
        // Fully transparent, so the window's own surface shows between the rows. The
        // null-forgiving mark relies on ScrollView putting an Image on its object.
        scroll.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var content = scroll.Content!;
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        // With control and expansion off, the layout only places the children and each keeps the
        // size it was created with: 920 by 70 for a question, 860 by 120 for an answer. Their own
        // positions are therefore given as zero.
        list.ChildControlWidth = false;
        list.ChildControlHeight = false;
        list.ChildForceExpandWidth = false;
        list.ChildForceExpandHeight = false;
        list.ChildAlignment = TextAnchor.UpperCenter;
        list.Padding = new RectOffset(0, 0, 4, 4);
        // Makes the content as tall as its visible rows, which is what the scroll view scrolls
        // over. Four closed questions need 4 * 70 + 3 * 8 + 8 = 312; one open answer adds 120 + 8
        // and just fills the 440 high view; a second one makes it scroll.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var answers = new Text[Faq.Length];
        for (var i = 0; i < Faq.Length; i++)
        {
            var (entryName, question, answerKey) = Faq[i];
            // The row is both the background and the click target, so it must accept raycasts.
            var entry = Box(entryName, content, Vector2.Zero, new Vector2(920, 70), Tile, raycast: true);
            var button = entry.GameObject.AddComponent<Button>();
            button.TargetGraphic = entry;
            // Declared inside the loop, so each listener captures its own row and the controller
            // is told which one was pressed.
            var go = entry.GameObject;
            button.OnClick.AddListener(() => area.PressedFAQListItem(go));
            var arrow = UiBuilder.Rect("Arrow", entry.Transform, new Vector2(-420, 0), new Vector2(44, 44)).GameObject.AddComponent<Image>();
            arrow.Sprite = ShellUi.Art("button_arrow");
            // The shell's arrow points back (left): mirrored it points at the answer, and turned it points down at it.
            arrow.RectTransform.LocalScale = new Vector3(-1, 1, 1);
            arrow.PreserveAspect = true;
            arrow.RaycastTarget = false;
            var q = Caption("Question", entry.Transform, question, new Vector2(40, 0), new Vector2(800, 60), 26, bold: true);
            q.Alignment = TextAnchor.MiddleLeft;
            // A sibling placed straight after its question, not a child of it, so the list opens
            // up below the question when the answer is shown. "DataEntry" gives an answer object
            // named "DataAnswer".
            var answer = Caption(entryName.Replace("Entry", "Answer", StringComparison.Ordinal), content, answerKey, Vector2.Zero, new Vector2(860, 120), 24);
            answer.Alignment = TextAnchor.MiddleLeft;
            answer.GameObject.SetActive(false);
            answers[i] = answer;
        }
        // These indexes follow the order of Faq. A new or moved entry has to be matched here, or a
        // question opens the wrong answer.
        area._dataText = answers[0];
        area._bugText = answers[1];
        area._helpText = answers[2];
        area._moreNubiroText = answers[3];

        Pill("FaqPageButton", window, "blue", new Vector2(-230, -252), new Vector2(420, 62), "Parents_Area_KEY_FAQ_PAGE", area.OpenFaqPage, 24);
        Pill("HelpPageButton", window, "blue", new Vector2(230, -252), new Vector2(420, 62), "Parents_Area_KEY_HELP_PAGE", area.OpenHelpPage, 24);
        panel.SetActive(false);
        return panel;
    }

    // ---------------------------------------------------------------- statistics panel

    private static GameObject StatisticsTemplate(Transform root, NubiroParentArea area, NubiroStatistics statistics)
    {
        var panel = UiBuilder.Fill(StatisticsName, root).GameObject;
        ShellUi.Blocker(panel.Transform);
        var window = ShellUi.Panel("Window", panel.Transform, new Vector2(0, -25), new Vector2(1220, 660)).Transform;
        window.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(window, 660, 640, "Parents_Area_KEY_STATISTICS");
        var close = ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(565, 285), 84);
        close.OnClick.AddListener(area.CloseStatistics);
        ShellUi.BackKey(panel, close);
        // Placed on the panel, whereas the statistics controller sits on the host. The lines below
        // fill its fields with the labels and bars it is to write to.
        var display = panel.AddComponent<NubiroStatsDisplayCreator>();

        // Totals.
        display._summaryQuestions = Plain("SummaryQuestions", window, "0", new Vector2(-420, 215), new Vector2(280, 64), 52, bold: true);
        Caption("SummaryQuestionsCaption", window, "Account_Statistics_KEY_QUES_ANSWERED", new Vector2(-420, 170), new Vector2(300, 36));
        display._summaryPercent = Plain("SummaryPercent", window, "0%", new Vector2(-110, 215), new Vector2(280, 64), 52, bold: true);
        Caption("SummaryPercentCaption", window, "Parents_Stats_KEY_RIGHT", new Vector2(-110, 170), new Vector2(300, 36));

        // Time period and skill band.
        // Left of the close button on the frame's corner.
        var period = UiBuilder.Rect("TimePeriod", window, new Vector2(300, 225), new Vector2(420, 44));
        // Period and skill band have a group each, so choosing in one row leaves the choice in the
        // other alone.
        var periodGroup = period.GameObject.AddComponent<ToggleGroup>();
        statistics._weeklyToggle = Choice("WeeklyToggle", period, new Vector2(-140, 0), "Parents_Stats_KEY_WEEKLY", periodGroup, statistics.SetWeekly);
        statistics._monthlyToggle = Choice("MonthlyToggle", period, new Vector2(0, 0), "Parents_Stats_KEY_MONTHLY", periodGroup, statistics.SetMonthly);
        statistics._quarterlyToggle = Choice("QuarterlyToggle", period, new Vector2(140, 0), "Parents_Stats_KEY_QUARTERLY", periodGroup, statistics.SetQuarterly);
        var skill = UiBuilder.Rect("SkillBand", window, new Vector2(300, 170), new Vector2(420, 44));
        var skillGroup = skill.GameObject.AddComponent<ToggleGroup>();
        statistics._strongToggle = Choice("StrongToggle", skill, new Vector2(-140, 0), "Parents_Stats_KEY_STRONG", skillGroup, statistics.SetStrong);
        statistics._goodToggle = Choice("GoodToggle", skill, new Vector2(0, 0), "Parents_Stats_KEY_GOOD", skillGroup, statistics.SetGood);
        statistics._weakToggle = Choice("WeakToggle", skill, new Vector2(140, 0), "Parents_Stats_KEY_WEAK", skillGroup, statistics.SetWeak);

        // Three charts on one baseline: the last four weeks, questions per subject, right answers per subject.
        const float baseline = -135;
        // The charts stand side by side in the 1220 wide window: this one spans -589.5 to -174.5,
        // the next -170 to 210 and the last 225 to 575. Widening one means moving the others.
        var weeks = Chart("WeeklyStats", window, new Vector2(-382, 0), 415, "Parents_Stats_KEY_WEEKS", baseline);
        for (var i = 0; i < NubiroStatsDisplayCreator.WeekBars; i++)
        {
            // Bar 3 takes the reply's first (oldest) week, so the weeks read from the left to this week (bar 0) on the right.
            var x = 142 - i * 95;
            var holder = Bar("WeekBar" + i, weeks, new Vector2(x, baseline), 70, WeekColour, out var bar, out var label);
            // The component goes on the holder, and both the name below and the bar are found
            // under it. The index is the week's age, so _weeklyStats[0] is the rightmost bar.
            var week = holder.GameObject.AddComponent<NubiroWeekStatsDisplay>();
            week._bar = bar;
            week._percent = label;
            // Narrower than the bars' spacing, so two names never run together; a long one wraps onto up to three lines.
            Caption("WeekName", week.Transform, "Parents_Stats_KEY_WEEK_" + i, new Vector2(0, -72), new Vector2(84, 60), 20);
            display._weeklyStats[i] = week;
        }
        // The subject charts give their bars room enough that each subject's name stands whole under its bar at a size a
        // grown-up reads ("Programmeren"), and the count above each name has room for three lines.
        var counts = Chart("SubjectDistribution", window, new Vector2(20, 0), 380, "Parents_Stats_KEY_QUESTIONS", baseline);
        var shares = Chart("SubjectStats", window, new Vector2(400, 0), 350, "Parents_Stats_KEY_SUBJECT_RIGHT", baseline);
        // Position 0 is maths and 1 is coding in the keys, the colours, the object names and both
        // display arrays. Another subject has to be added to each of them, and the two-way name
        // choices and the loop's limit changed as well.
        string[] subjectKeys = ["Account_Player_KEY_MATH", "Account_Player_KEY_PROG"];
        Color[] colours = [MathColour, CodingColour];
        for (var i = 0; i < 2; i++)
        {
            var countHolder = Bar(i == 0 ? "MathQuestions" : "CodingQuestions", counts, new Vector2(-90 + i * 180, baseline), 90, colours[i], out var countBar, out var countLabel);
            // Bar makes a one-line label for a percentage; here it is enlarged to hold a count
            // with words. At 64 high and centred on -42 it reaches from -10 to -74 below the
            // baseline, exactly where the subject's name, 30 high at -89, begins.
            countLabel.RectTransform.SizeDelta = new Vector2(172, 64);
            countLabel.RectTransform.AnchoredPosition = new Vector2(0, -42);
            countLabel.FontSize = 22;
            // The same component serves both charts. Here it gets a bar and a question count,
            // below a bar and a percentage, so its code can't count on both labels being set.
            var distribution = countHolder.GameObject.AddComponent<NubiroSubjectStats>();
            distribution._bar = countBar;
            distribution._numberOfQuestions = countLabel;
            Caption("SubjectName", distribution.Transform, subjectKeys[i], new Vector2(0, -89), new Vector2(172, 30), 22, bold: true);
            display._subjectDistribution[i] = distribution;

            var shareHolder = Bar(i == 0 ? "MathRight" : "CodingRight", shares, new Vector2(-85 + i * 170, baseline), 70, colours[i], out var shareBar, out var shareLabel);
            var stats = shareHolder.GameObject.AddComponent<NubiroSubjectStats>();
            stats._bar = shareBar;
            stats._percent = shareLabel;
            // The subject's whole name on one line under its bar ("Programmazione"): it shrinks rather than breaks.
            Caption("SubjectName", stats.Transform, subjectKeys[i], new Vector2(0, -64), new Vector2(160, 40), 22, bold: true);
            display._subjectStats[i] = stats;
        }

        // Looks like the parent screen's button of the same name but calls its own handler,
        // because it is pressed from the statistics panel.
        Pill("EditPlayerButton", window, "green", new Vector2(0, -270), new Vector2(340, 52), "Parents_Area_KEY_EDIT_PLAYER", area.OpenUpdatePlayerPageFromStatistics, 24);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one option of a row of exclusive choices: a grey box that turns yellow when its check
    /// mark, as large as the box, is shown. The label is made after the mark so that it stays
    /// readable on top of it.
    /// </summary>
    private static Toggle Choice(string name, Transform parent, Vector2 pos, string key, ToggleGroup group, Action onChange)
    {
        var back = Box(name, parent, pos, new Vector2(132, 44), Track, raycast: true);
        var mark = Box("Checkmark", back.Transform, Vector2.Zero, new Vector2(132, 44), new Color(0.98f, 0.75f, 0.12f, 1f));
        var label = Caption("Label", back.Transform, key, Vector2.Zero, new Vector2(124, 40), 22);
        _ = label;
        var toggle = back.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        toggle.Graphic = mark;
        // Switched off silently before it joins the group, and the listener comes last, so
        // building the toggle never calls the controller.
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = group;
        // The new value is dropped, so onChange runs when the toggle goes off as well as on.
        // Picking another option in a group can thus call two handlers; one that cares which way
        // it went must read IsOn, as the classroom tabs do.
        toggle.OnValueChanged.AddListener(_ => onChange());
        return toggle;
    }

    private static Transform Chart(string name, Transform window, Vector2 pos, float width, string key, float baseline)
    {
        var chart = UiBuilder.Rect(name, window, pos, new Vector2(width, 480));
        Caption("Title", chart, key, new Vector2(0, 133), new Vector2(width, 36), 24, bold: true);
        // The line is 3 thick and set 1 lower than the baseline, so nearly all of it lies under
        // the feet of the bars.
        var axis = Box("Baseline", chart, new Vector2(0, baseline - 1), new Vector2(width - 10, 3), ShellUi.Ink);
        _ = axis;
        return chart;
    }

    /// <summary>
    /// A bar standing on the baseline: an object at the baseline holding the label under it and, drawn smaller, the
    /// bar image whose height is the figure (450 at 100 %). The display component goes on the holder.
    /// </summary>
    private static RectTransform Bar(string name, Transform chart, Vector2 foot, float width, Color colour, out Image bar, out Text label)
    {
        // Has no height, so its centre is the baseline itself and the labels' negative offsets
        // count down from there.
        var holder = UiBuilder.Rect(name, chart, foot, new Vector2(width + 28, 0));
        // The width is divided by BarScale because the scale below shrinks it again: 70 becomes
        // about 127 and is drawn as 70. Heights are not corrected, so the display can set true
        // figures: half of a 450 bar is 225, drawn about 124 high.
        var area = UiBuilder.Rect("BarArea", holder, Vector2.Zero, new Vector2(width / BarScale, 0));
        area.Pivot = new Vector2(0.5f, 0);
        area.LocalScale = new Vector3(BarScale, BarScale, 1);
        var track = Box("Track", area, Vector2.Zero, new Vector2(width / BarScale, NubiroStatsDisplayCreator.FullBar), Track);
        // A pivot at the middle of the lower edge makes the image grow upwards only. With a
        // centred pivot a taller bar would also reach down through the baseline.
        track.RectTransform.Pivot = new Vector2(0.5f, 0);
        track.RectTransform.AnchoredPosition = Vector2.Zero;
        // Starts with no height and is made after the track, so it is drawn over it.
        bar = Box("Bar", area, Vector2.Zero, new Vector2(width / BarScale, 0), colour);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        // Hangs on the holder and not on the scaled area, so its text keeps its full size.
        label = Plain("Percent", holder, "0%", new Vector2(0, -26), new Vector2(width + 28, 36), 24, bold: true);
        return holder;
    }

    // ---------------------------------------------------------------- classroom panel

    private static void ClassroomTemplate(Transform root, NubiroGoogleClassroom classroom)
    {
        var panel = UiBuilder.Fill(ClassroomName, root).GameObject;
        ShellUi.Blocker(panel.Transform);
        var window = ShellUi.Panel("Window", panel.Transform, new Vector2(0, -30), new Vector2(1100, 620)).Transform;
        window.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(window, 620, 640, "Parents_Class_KEY_HEADER");
        ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(505, 265), 84).OnClick.AddListener(classroom.CloseGoogleClassroomPanel);
        classroom.ClassRoomPanel = panel;

        Caption("ClassesTitle", window, "Parents_Class_KEY_COURSES", new Vector2(-330, 190), new Vector2(360, 40), 26, bold: true);
        // The controller keeps the scroll view's content, not the view itself, because entries
        // have to be added there to be laid out and scrolled.
        classroom.ClassroomsContent = List("Classrooms", window, new Vector2(-330, -20), new Vector2(360, 360));
        var waiting = UiBuilder.Rect("ClassroomWaitingIndicator", window, new Vector2(-330, -20), new Vector2(340, 200));
        Spinner(waiting);
        Caption("Text", waiting, "Parents_Class_KEY_WAITING", new Vector2(0, -60), new Vector2(330, 70), 24);
        classroom.ClassroomWaitingIndicator = waiting.GameObject;
        // In the list of classes, where the waiting mark was.
        classroom.NoClassroomText = Caption("NoClassroomText", window, NubiroGoogleClassroom.NoClassroomKey, new Vector2(-330, -20), new Vector2(320, 320), 28, bold: true);
        classroom.NoClassroomText.GameObject.SetActive(false);

        var tabs = UiBuilder.Rect("Tabs", window, new Vector2(190, 190), new Vector2(600, 50));
        var tabGroup = tabs.GameObject.AddComponent<ToggleGroup>();
        // The lambda reads StudentsToggle, which this same statement assigns. That works because
        // it runs only when the toggle changes, after the assignment. Passing IsOn lets the tab
        // that goes off hide its panel while the other shows its own.
        classroom.StudentsToggle = Choice("StudentsToggle", tabs, new Vector2(-80, 0), "Parents_Class_KEY_STUDENTS", tabGroup, () => classroom.ToogleStudentPanel(classroom.StudentsToggle!.IsOn));
        classroom.AnnounmentToggle = Choice("AnnounmentToggle", tabs, new Vector2(80, 0), "Parents_Class_KEY_ANNOUNCE", tabGroup, () => classroom.ToogleAnnouncementPanel(classroom.AnnounmentToggle!.IsOn));

        var students = UiBuilder.Rect("StudentProgressPanel", window, new Vector2(190, -20), new Vector2(600, 360));
        classroom.StudentsContent = List("Students", students, Vector2.Zero, new Vector2(580, 350));
        var studentWait = UiBuilder.Rect("StudentWaitingIndicator", students, Vector2.Zero, new Vector2(200, 200));
        Spinner(studentWait);
        classroom.StudentWaitingIndicator = studentWait.GameObject;
        classroom.NoStudentsFoundText = Caption("NoStudentsFoundText", students, "Parents_Class_KEY_NO_STUDENTS", Vector2.Zero, new Vector2(560, 60), 24);
        classroom.StudentProgressPanel = students.GameObject;

        // Takes up exactly the same rectangle as the student panel, so only one of the two can be
        // shown legibly at a time.
        var announce = UiBuilder.Rect("AnnouncementPanel", window, new Vector2(190, -20), new Vector2(600, 360));
        classroom.AnnouncementTitleText = AccountScreens.Field("AnnouncementTitleText", announce, new Vector2(0, 120), new Vector2(560, 70), "Parents_Class_KEY_TITLE", ContentType.Standard);
        classroom.AnnouncementBodyText = AccountScreens.Field("AnnouncementBodyText", announce, new Vector2(0, 20), new Vector2(560, 110), "Parents_Class_KEY_BODY", ContentType.Standard);
        classroom.ShareToGoogleButton = Pill("ShareToGoogleButton", announce, "green", new Vector2(0, -100), new Vector2(300, 72), "Parents_Class_KEY_SHARE", classroom.MakeAnnouncement);
        classroom.AnnouncementStatus = Plain("AnnouncementStatus", announce, "", new Vector2(0, -160), new Vector2(560, 40), 24, bold: true);
        classroom.AnnouncementStatus.GameObject.SetActive(false);
        classroom.AnnouncementPanel = announce.GameObject;

        // The panel's link to the classroom service itself; nothing answers it here.
        classroom.OpenGCButton = Pill("OpenGCButton", window, "blue", new Vector2(0, -250), new Vector2(380, 64), "Parents_Class_KEY_OPEN",
            () => Log.Info("Classroom: the classroom service has no backend here"), 24).GameObject;

        // Made after the lists and tabs so that it lies over them. Its button is also called
        // "CloseButton", so a search by name has to start from this panel to tell it from the
        // window's.
        var warning = UiBuilder.Rect("NoInternetConnectionPanel", window, Vector2.Zero, new Vector2(700, 260));
        var warnBox = warning.GameObject.AddComponent<Image>();
        warnBox.Color = Tile;
        Caption("Text", warning, "Parents_Class_KEY_NO_INTERNET", new Vector2(0, 40), new Vector2(640, 80), 28, bold: true);
        Pill("CloseButton", warning, "green", new Vector2(0, -70), new Vector2(240, 72), "Generic_Generic_KEY_OK", classroom.CloseInternetConnectionWarning);
        warning.GameObject.SetActive(false);
        classroom.NoInternetConnectionPanel = warning.GameObject;

        // One entry of the two lists: a toggle with the course's or student's name.
        classroom.GoogleClassroomToggleTemplate = parent =>
        {
            // The width comes from the list's content, which List sets for this purpose: 360 gives
            // entries 350 wide, 580 gives 570. A parent without a fixed width would give a wrong
            // or negative size.
            var back = Box("Entry", parent, Vector2.Zero, new Vector2(parent.GameObject.Rt().SizeDelta.X - 10, 60), Tile, raycast: true);
            var mark = Box("Checkmark", back.Transform, Vector2.Zero, back.RectTransform.SizeDelta, new Color(0.98f, 0.75f, 0.12f, 1f));
            var label = Plain("Label", back.Transform, "", Vector2.Zero, back.RectTransform.SizeDelta - new Vector2(20, 8), 24);
            _ = label;
            var toggle = back.GameObject.AddComponent<Toggle>();
            toggle.TargetGraphic = back;
            toggle.Graphic = mark;
            // Starts unselected without raising an event. No group or listener is set here, so
            // whoever creates the entry has to add what it needs.
            toggle.SetIsOnWithoutNotify(false);
            return toggle;
        };
        panel.SetActive(false);
    }

    private static Transform List(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var scroll = UiBuilder.ScrollView(name, parent, pos, size);
        scroll.GameObject.GetComponent<Image>()!.Color = Track;
        var content = scroll.Content!;
        // Gives the content a definite width, which the entry template reads to size its rows. The
        // height is kept, as the size fitter below takes it over.
        content.SizeDelta = new Vector2(size.X, content.SizeDelta.Y);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 6;
        list.ChildControlWidth = false;
        list.ChildControlHeight = false;
        list.ChildForceExpandWidth = false;
        list.ChildForceExpandHeight = false;
        list.ChildAlignment = TextAnchor.UpperCenter;
        list.Padding = new RectOffset(0, 0, 6, 6);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Lets one entry at a time be selected, and also none, so a list can start without a
        // choice and a second click can clear it.
        content.GameObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        return content;
    }

    private static void Spinner(Transform parent)
    {
        var img = UiBuilder.Rect("Spinner", parent, new Vector2(0, 30), new Vector2(80, 80)).GameObject.AddComponent<Image>();
        img.Sprite = ShellUi.Art("spinner");
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        img.GameObject.AddComponent<SpinWhileShown>();
    }

    // ---------------------------------------------------------------- the maker's other games

    /// <summary>The games list and its controller, on the kit's canvas.</summary>
    public static NubiroCrossPromotion CrossPromotionTemplate(Transform parent)
    {
        // The controller lives on this outer object, which stays active; only the inner panel is
        // hidden. On the panel it would be switched off together with the list.
        var host = UiBuilder.Fill(CrossPromotionName, parent).GameObject;
        var panel = UiBuilder.Fill("CrossPromoPanel", host.Transform).GameObject;
        ShellUi.Blocker(panel.Transform);
        var window = ShellUi.Panel("Window", panel.Transform, new Vector2(0, -30), new Vector2(1000, 600)).Transform;
        window.GameObject.AddComponent<KeepInsideCanvas>();
        ShellUi.Ribbon(window, 600, 640, "Parents_Area_KEY_OTHER_GAMES");
        var scroll = UiBuilder.ScrollView("Scroll View", window, new Vector2(0, -20), new Vector2(900, 440));
        scroll.GameObject.GetComponent<Image>()!.Color = new Color(0.93f, 0.97f, 1f, 1f);
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 * 260 + 2 * 30 + 40 of padding = 880, which fits the 900 wide view.
        // The cell is the size of the tile made by GameEntryTemplate, whose icon and name are
        // placed for it, so change both together.
        grid.CellSize = new Vector2(260, 250);
        grid.Spacing = new Vector2(30, 24);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.Padding = new RectOffset(20, 20, 20, 20);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var controller = host.AddComponent<NubiroCrossPromotion>();
        ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(455, 255), 84).OnClick.AddListener(controller.CloseCrossPromoPanel);
        // Hands over the method itself, so the controller can make one tile for each game when it
        // fills the list.
        controller.CrossPromotionTemplate = GameEntryTemplate;
        panel.SetActive(false);
        return controller;
    }

    /// <summary>One game of the list: a white tile with the game's icon and its name.</summary>
    public static NubiroCrossPromotionElement GameEntryTemplate(Transform parent)
    {
        var tile = Box("CrossPromoElement", parent, Vector2.Zero, new Vector2(260, 250), Tile, raycast: true);
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        var icon = UiBuilder.Rect("Icon", tile.Transform, new Vector2(0, 26), new Vector2(180, 180)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        Plain("Text", tile.Transform, "", new Vector2(0, -98), new Vector2(244, 44), 24, bold: true);
        // Added last, when the button, "Icon" and "Text" already exist on the tile for it to find.
        return tile.GameObject.AddComponent<NubiroCrossPromotionElement>();
    }
}

/// <summary>Turns a waiting mark once a second while it is shown.</summary>
public sealed class SpinWhileShown : Component
{
    /// <summary>
    /// Scaling by the frame time keeps the speed the same at any frame rate: a quarter of a second
    /// turns it by 90 degrees. Update doesn't run while the object is inactive, so a hidden mark
    /// rests.
    /// </summary>
    protected override void Update() => Transform.LocalRotation -= 360f * Time.DeltaTime;
}
