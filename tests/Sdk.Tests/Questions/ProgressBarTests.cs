/*
 * Checks that question progress bars show the right percentage text and the right visible part of
 * their fill, on the math screen and on the coding screen. The probe measures a bar by geometry:
 * it clips the fill's screen rectangle by its mask and compares areas, so a bar passes on what is
 * visible rather than on a stored value. Both test classes drive bars in two ways, by playing a
 * session to its end panel and by setting a share directly with QuestionProgressBar.Fill, then
 * hand the bar's container to the probe. The bar must be active up to its root before it is
 * measured, because an inactive fill counts as showing nothing.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Tests;
using Nubiro.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>What a session's progress bar shows: its text and how much of its fill is visible through its mask.</summary>
internal static class ProgressBarProbe
{
    /// <summary>The text, the visible share of the fill's area (0 when the fill is not drawn) and the fill's colour.</summary>
    public static (string Text, float Shown, Color Colour) Read(Transform container)
    {
        var text = container.Find("ProgressText")!.GetComponent<Text>()!.text;
        var mask = (RectTransform)container.Find("Progress")!;
        var fill = mask.GetChild(0).GameObject.GetComponent<Image>()!;
        if (!fill.IsActiveAndEnabled) return (text, 0, fill.Color);
        var whole = fill.RectTransform.ScreenRect;
        // Only an enabled RectMask2D clips; without one the whole fill counts as visible, so a
        // lost mask makes a half-full bar read as 1.
        var seen = mask.GetComponent<RectMask2D>() is { Enabled: true } ? Rect.Intersect(whole, mask.ScreenRect) : whole;
        // An empty overlap gives 0 before the division, which also covers a fill without area. A
        // 200 by 10 fill with 100 by 10 inside the mask gives 1000 / 2000 = 0.5.
        var shown = seen.Width <= 0 || seen.Height <= 0 ? 0 : seen.Width * seen.Height / (whole.Width * whole.Height);
        return (text, shown, fill.Color);
    }

    /// <summary>
    /// The text must match exactly, while the share may differ by less than one percentage point.
    /// </summary>
    public static void AssertShows(Transform container, string text, float shown)
    {
        var (t, s, colour) = Read(container);
        Assert.Equal(text, t);
        Assert.True(MathF.Abs(s - shown) < 0.01f, $"the bar reading {t} shows {s:P0} of its fill, not {shown:P0}");
        // A drawn fill stands out from the pale track: green, as on every question screen.
        if (shown > 0) Assert.Equal(QuestionProgressBar.FillColour, colour);
    }
}

public sealed class MathProgressBarTests(BackendFixture backend) : IDisposable, IClassFixture<BackendFixture>
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own kit, while the
    /// backend fixture is shared by the class.
    /// </summary>
    private readonly MathKit _m = new(backend);

    public void Dispose() => _m.Dispose();

    private Transform Bar(string path) => _m.Panel.Transform.Find(path)!;

    private void AnswerRight()
    {
        var q = _m.Screen.CurrentQuestion!;
        var count = q.options!.Count;
        // The answer index counts from zero and the button names from one: with 4 options and
        // answer 2 the path ends in Answers4/AnswerButton4_3.
        _m.Click("QuestionPanel/MultiplechoiceDone/Answers" + count + "/AnswerButton" + count + "_" + (q.answer![0] + 1));
        _m.Click("QuestionPanel/MultiplechoiceDone/ConfirmButton");
    }

    [Fact]
    public void The_bar_across_the_question_screen_fills_from_none_to_half_and_the_end_panel_shows_it_full()
    {
        Assert.False(QuestionEnvironment.Current.IsPortraitMode);
        _m.CacheBatch(_m.Batch(3));
        // The goal is two right answers, so the first one must move the bar to 1/2 and the second
        // must open the end panel.
        _m.Session.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
        _m.Kit.Host.Step(2);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        var q = _m.WaitForQuestion();
        ProgressBarProbe.AssertShows(Bar("QuestionPanel/InfoPanel/ProgressContainer"), "0%", 0);
        AnswerRight();
        // Passing the answered question makes the wait end on the next one, so the bar is not read
        // too early.
        q = _m.WaitForQuestion(q);
        ProgressBarProbe.AssertShows(Bar("QuestionPanel/InfoPanel/ProgressContainer"), "50%", 0.5f);
        AnswerRight();
        _m.Kit.Until(() => _m.Session.EndPanel!.ActiveSelf);
        ProgressBarProbe.AssertShows(Bar("RewardPanel/EndPanel/AvatarPanel/ProgressContainer"), "100%", 1);
    }

    /// <summary>
    /// The 1.5 case shows that the text is not capped at 100% while the visible fill stops at the
    /// whole bar.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(1f, "100%", 1f)]
    [InlineData(1.5f, "150%", 1f)]
    public void Every_bar_of_the_math_screen_shows_its_share_across(float p, string text, float shown)
    {
        foreach (var path in new[] { "QuestionPanel/InfoPanel/ProgressContainer", "CancelPanel/AvatarPanel/ProgressContainer",
                     "RewardPanel/StartPanel/AvatarPanel/ProgressContainer", "RewardPanel/EndPanel/AvatarPanel/ProgressContainer" })
        {
            var container = Bar(path);
            container.GameObject.SetActive(true);
            // The panels are not all open at once, and a bar under an inactive ancestor would read
            // as 0 whatever its share.
            for (var up = container.Parent; up is not null; up = up.Parent) up.GameObject.SetActive(true);
            _m.Kit.Host.Step();
            QuestionProgressBar.Fill(container, p);
            _m.Kit.Host.Step();
            ProgressBarProbe.AssertShows(container, text, shown);
        }
    }
}

public sealed class CodingProgressBarTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly NubiroQuestionsProg _screen;
    private readonly NubiroRewardSystemProg _session;

    public CodingProgressBarTests()
    {
        (_, _host) = HeadlessWorld.Start();
        // Subject and grade are set before the screen is built and the session is started.
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        QuestionEnvironment.Current.GradeOverride = 2;
        _screen = NubiroCodingPanel.BuildScreen(ShellUi.Canvas().Transform);
        _session = (NubiroRewardSystemProg)NubiroRewardSystem.INSTANCE!;
        _host.Step(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_won_puzzle_shows_the_end_panel_full_and_green_and_its_lock_keeps_off_the_avatar()
    {
        _session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _host.Step(2);
        // The puzzle solved, as the command panel's run leaves it: the end panel's won road.
        NubiroProgrammingCommandPanel.INSTANCE!.CorrectAnswer = true;
        // With a goal of one question, this single right answer completes the session, and the
        // next call moves on to the end panel.
        _session.AnsweredQuestion(true, true);
        _session.GoToNextQuestion();
        _host.Step(30);
        var end = _session.ProgEndPanel!.Transform;
        Assert.True(end.GameObject.ActiveInHierarchy);
        var bar = end.Find("AvatarPanel/ProgressContainer")!;
        ProgressBarProbe.AssertShows(bar, "100%", 1);
        Assert.False(end.Find("ButtonPanel/Continue")!.GameObject.ActiveSelf, "a won puzzle is offered to be tried again");
        var lockIcon = bar.Find("Image")!.GameObject.GetComponent<Image>()!;
        Assert.True(lockIcon.IsActiveAndEnabled, "no lock on the end panel of a compulsory session");
        // Lock and avatar sit under different parents, so they are compared by screen rectangles,
        // not local positions.
        var avatar = ((RectTransform)end.Find("AvatarPanel/AvatarBackground/AvatarImage")!).ScreenRect;
        var icon = lockIcon.RectTransform.ScreenRect;
        Assert.False(icon.Overlaps(avatar), $"the lock {icon} lies over the avatar {avatar}");
    }

    [Theory]
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(1f, "100%", 1f)]
    public void Every_bar_of_the_coding_screen_shows_its_share_across(float p, string text, float shown)
    {
        foreach (var path in new[] { "QuestionPanel/InfoPanel/ProgressContainer", "CancelPanel/AvatarPanel/ProgressContainer" })
        {
            var container = _screen.Transform.Find(path)!;
            for (var up = container; up is not null; up = up.Parent) up.GameObject.SetActive(true);
            _host.Step();
            QuestionProgressBar.Fill(container, p);
            _host.Step();
            ProgressBarProbe.AssertShows(container, text, shown);
        }
        // The end panel is reached through the session rather than by a path under the screen, so
        // it is checked apart from the loop.
        var end = _session.ProgEndPanel!.Transform.Find("AvatarPanel/ProgressContainer")!;
        for (var up = end; up is not null; up = up.Parent) up.GameObject.SetActive(true);
        QuestionProgressBar.Fill(end, p);
        _host.Step();
        ProgressBarProbe.AssertShows(end, text, shown);
    }
}
