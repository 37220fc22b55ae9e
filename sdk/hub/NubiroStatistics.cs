using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.DTO;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Interface;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>One weekly bar: its height shows the week's share of right answers, its label the rounded percentage.</summary>
public sealed class NubiroWeekStatsDisplay : Component
{
    public Image? _bar;
    public Text? _percent;

    public void DisplayWeeklyStats(float percent)
    {
        GameObject.SetActive(true);
        if (_percent is not null) _percent.text = NubiroStatsDisplayCreator.PercentText(percent);
        NubiroStatsDisplayCreator.SetBarHeight(_bar, percent);
    }
}

/// <summary>One subject bar: either the count of questions with its text, or the rounded percentage.</summary>
public sealed class NubiroSubjectStats : Component
{
    public Image? _bar;
    public Text? _numberOfQuestions;
    public Text? _percent;

    /// <summary>The bar shows the share of right answers; the label the number of questions answered.</summary>
    public void SetSubjectDistributionDisplay(int numberOfQuestions, float percent)
    {
        NubiroStatsDisplayCreator.SetBarHeight(_bar, percent);
        if (_numberOfQuestions is not null)
            _numberOfQuestions.text = numberOfQuestions.ToString(CultureInfo.InvariantCulture) + " " + LocalisationHandler.Localise("Account_Statistics_KEY_QUES_ANSWERED");
    }

    /// <summary>The bar and the label show the share of right answers.</summary>
    public void SetSubjectStatsDisplay(int numberOfQuestions, float percent)
    {
        _ = numberOfQuestions;
        NubiroStatsDisplayCreator.SetBarHeight(_bar, percent);
        if (_percent is not null) _percent.text = NubiroStatsDisplayCreator.PercentText(percent);
    }
}

/// <summary>
/// Draws the statistics panel from the statistics record the facade keeps: the totals, four weekly bars and the
/// math and programming bars. Without a record every figure reads 0.
/// </summary>
public sealed class NubiroStatsDisplayCreator : Component
{
    /// <summary>The height of a bar at 100 %.</summary>
    public const float FullBar = 450f;
    public const int WeekBars = 4;

    public Text? _summaryQuestions;
    public Text? _summaryPercent;
    public NubiroSubjectStats?[] _subjectStats = new NubiroSubjectStats?[2];
    public NubiroSubjectStats?[] _subjectDistribution = new NubiroSubjectStats?[2];
    public NubiroWeekStatsDisplay?[] _weeklyStats = new NubiroWeekStatsDisplay?[WeekBars];

    /// <summary>A percentage rounded to a whole number (halves to the even neighbour), followed by "%"; a share outside 0..100 reads as the nearer end, as its bar does.</summary>
    public static string PercentText(float percent)
    {
        var p = float.IsFinite(percent) ? Math.Clamp(percent, 0f, 100f) : 0f;
        return Math.Round((double)p, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Bar height = percent / 100 x 450, width unchanged; a value outside 0..100 is drawn at the nearer end.</summary>
    public static void SetBarHeight(Image? bar, float percent)
    {
        if (bar is null) return;
        var p = float.IsFinite(percent) ? Math.Clamp(percent, 0f, 100f) : 0f;
        var rt = bar.RectTransform;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, p / 100f * FullBar);
    }

    public void DisplayStatsSummary()
    {
        if (_summaryQuestions is not null) _summaryQuestions.text = NubiroDLLManager.TotalAmountOfQuestionsStat().ToString(CultureInfo.InvariantCulture);
        if (_summaryPercent is not null) _summaryPercent.text = NubiroDLLManager.QuestionsAnswerPercentage().ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Entry k of the reply goes on bar 3 - k; only the first four entries are drawn, bars without an entry keep what they showed.</summary>
    public void DisplayWeeklySummary()
    {
        var weeks = NubiroDLLManager.WeeklyCorrectAnswerPercentage();
        if (!NubiroDLLManager.HasStatistics())
        {
            // No record at all: the bars read 0 rather than another player's weeks.
            foreach (var bar in _weeklyStats) bar?.DisplayWeeklyStats(0);
            return;
        }
        for (var k = 0; k < weeks.Count && k < WeekBars; k++)
        {
            var index = WeekBars - 1 - k;
            if (index < _weeklyStats.Length) _weeklyStats[index]?.DisplayWeeklyStats(weeks[k]);
        }
    }

    /// <summary>Programming first, then math: the last entry of each subject type, 0 and 0 without one.</summary>
    public void DisplaySubjectsSummary()
    {
        Draw(1, NubiroDLLManager.NoOfProgQuestionsStat(), NubiroDLLManager.ProgPercentage());
        Draw(0, NubiroDLLManager.NoOfMathsQuestionsStat(), NubiroDLLManager.MathsPercentage());
    }

    private void Draw(int i, int count, int percent)
    {
        if (i < _subjectDistribution.Length) _subjectDistribution[i]?.SetSubjectDistributionDisplay(count, percent);
        if (i < _subjectStats.Length) _subjectStats[i]?.SetSubjectStatsDisplay(count, percent);
    }

    public void DisplayStatsSummary(Summary? summary) { _ = summary; DisplayStatsSummary(); }
    public void DisplayWeeklySummary(Summary? summary) { _ = summary; DisplayWeeklySummary(); }
    public void DisplaySubjectsSummary(Summary? summary) { _ = summary; DisplaySubjectsSummary(); }

    /// <summary>All three displays, in the order the statistics reply asks for.</summary>
    public void DisplayAll()
    {
        DisplayStatsSummary();
        DisplayWeeklySummary();
        DisplaySubjectsSummary();
    }
}

/// <summary>
/// The statistics panel's controller in the parent area: its opening rules, the time-period and skill-band
/// toggles, and the summary record with its cache. One live instance per runtime.
/// </summary>
public sealed class NubiroStatistics : Component
{
    public enum TimePeriod { Weekly = 0, Monthly = 1, Quarterly = 2 }
    public enum Skill { Strong = 0, Good = 1, Weak = 2 }

    public const string ClassroomTypeKey = "nubiro_googleClassroomType";


    public static NubiroStatistics? Instance => SingleInstance<NubiroStatistics>.Current.Live;

    public int Grade { get; private set; }
    public TimePeriod TimeP { get; private set; }
    public Skill SkillLevel { get; private set; }

    public GameObject? _statisticsPanel;
    public Toggle? _weeklyToggle, _monthlyToggle, _quarterlyToggle;
    public Toggle? _strongToggle, _goodToggle, _weakToggle;
    private bool _dontSetTime, _dontSetSkill;
    private Summary _summary = new();
    private bool _googleClassroomTeacherFirstTime;
    private Hashtable? _summaryHashtable;

    public Summary CurrentSummary => _summary;
    public bool HasCachedTable => _summaryHashtable is not null;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroStatistics>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(nameof(NubiroStatistics) + " already exists!");
            Destroy(this);
            return;
        }
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroStatistics>.Of(GameObject.Runtime).Release(this);
    }

    private NubiroStatsDisplayCreator? Display => _statisticsPanel?.GetComponent<NubiroStatsDisplayCreator>();

    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");

    /// <summary>The opening rules: a guest is shown the sign-up screen, a teacher the classroom panel once; the display is redrawn in every case.</summary>
    public void ShowStatisticsPanel(int grade, bool signedUp, int googleClassroomType)
    {
        Grade = grade;
        if (!signedUp) NubiroUpdateUser.ShowScreen();
        else if (googleClassroomType != 2 || _googleClassroomTeacherFirstTime) FinishedDownloadingStats();
        else
        {
            _googleClassroomTeacherFirstTime = true;
            GameObject.GetComponent<NubiroGoogleClassroom>()?.OpenGoogleClassroomPanel(false);
        }
        _summary = GetSummary(true);
        SetupSummary();
    }

    /// <summary>Redraws once the map's statistics are in and the guest sign-up has finished its account update.</summary>
    public void FinishedDownloadingStats()
    {
        if (!HubParents.IsStatsDownloaded() || !NubiroUpdateUser.GetFinishedUpdatingUser()) return;
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(false);
        _summary = GetSummary(true);
        SetupSummary();
    }

    public Summary GetSummary(bool newSummary)
    {
        if (_summaryHashtable is not null && !newSummary) return GetSummaryWithHashtable(_summaryHashtable, Grade, false);
        return StatisticInterface.GetSummary(PlayerInterface.GetPlayerId(), Grade) ?? new Summary();
    }

    public Summary GetSummaryWithHashtable(Hashtable? table, int grade, bool useDefaultGrade)
    {
        _summaryHashtable = table;
        return StatisticInterface.GetSummaryFromHashtable(table, grade, useDefaultGrade) ?? new Summary();
    }

    public void SetupSummary()
    {
        var display = Display;
        if (display is null) return;
        display.DisplayStatsSummary(_summary);
        display.DisplayWeeklySummary(_summary);
        display.DisplaySubjectsSummary(_summary);
    }

    public void BasicSetup(int grade)
    {
        Grade = grade;
        TimeP = TimePeriod.Weekly;
        SkillLevel = Skill.Strong;
        SetupSkill();
        SetupTimePeriod();
        SetupSummary();
    }

    public void UpdateStatisticsPanelDefault(int grade)
    {
        _summaryHashtable = null;
        _summary = GetSummary(true);
        BasicSetup(grade);
    }

    public void UpdateStatisticsPanelGoogleClassroom(Summary? summary, int grade)
    {
        _summary = summary ?? new Summary();
        BasicSetup(grade);
    }

    public void SetupSkill()
    {
        var on = SkillLevel switch { Skill.Good => _goodToggle, Skill.Weak => _weakToggle, _ => _strongToggle };
        SwitchOn(on, [_strongToggle, _goodToggle, _weakToggle], () => _dontSetSkill = true);
    }

    public void SetupTimePeriod()
    {
        var on = TimeP switch { TimePeriod.Monthly => _monthlyToggle, TimePeriod.Quarterly => _quarterlyToggle, _ => _weeklyToggle };
        SwitchOn(on, [_weeklyToggle, _monthlyToggle, _quarterlyToggle], () => _dontSetTime = true);
    }

    private static void SwitchOn(Toggle? on, Toggle?[] all, Action mark)
    {
        foreach (var t in all)
            if (t is not null && !ReferenceEquals(t, on)) t.IsOn = false;
        if (on is null) return;
        if (!on.IsOn) mark();
        on.IsOn = true;
    }

    public void SetStrong() => SetSkill(_strongToggle, Skill.Strong);
    public void SetGood() => SetSkill(_goodToggle, Skill.Good);
    public void SetWeak() => SetSkill(_weakToggle, Skill.Weak);

    private void SetSkill(Toggle? toggle, Skill skill)
    {
        if (toggle is not { IsOn: true }) return;
        if (!_dontSetSkill)
        {
            Click();
            SkillLevel = skill;
        }
        _dontSetSkill = false;
    }

    public void SetWeekly() => ClearTimeMark(_weeklyToggle);
    public void SetMonthly() => ClearTimeMark(_monthlyToggle);

    // Weekly and monthly change nothing; a switch made by the controller itself still uses up its mark.
    private void ClearTimeMark(Toggle? toggle)
    {
        if (toggle is { IsOn: true }) _dontSetTime = false;
    }

    public void SetQuarterly()
    {
        if (_quarterlyToggle is not { IsOn: true }) return;
        if (!_dontSetTime)
        {
            Click();
            TimeP = TimePeriod.Quarterly;
            SetupSummary();
        }
        _dontSetTime = false;
    }

    /// <summary>Back to the progress map (the statistics panel closes).</summary>
    public void BackToSumoria()
    {
        Click();
        _summaryHashtable = null;
        _statisticsPanel?.SetActive(false);
        HubMap.ShowSumoriaPanel();
    }

    public void TogglePanelActive(bool value) { _ = value; }
    public void ToggleAllowEditPlayer(bool value) { _ = value; }
}
