/*
 * Opens question panels as a player would and checks that each avatar image holds the very sprite
 * the settings list for the player's AvatarIndex and the panel's pose. The math class clicks
 * through two sessions of a MathKit on a shared backend, while the coding class builds its own
 * player and screen. In both, the panel must be opened, and mostly the host stepped, before its
 * image is read. Sprites are compared by reference, so a similar picture from another list or
 * index fails.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// The current player's avatar on the question panels: the math session's start (standing), end (thumbs up) and
/// cancel (pointing) panels against the real local backend, and the coding end and tutorial panels.
/// </summary>
public sealed class AvatarPanelTests : IDisposable, IClassFixture<BackendFixture>
{
    private readonly MathKit _m;

    /// <summary>
    /// xUnit creates the backend once for the class and passes it in; the MathKit is built anew for
    /// each test.
    /// </summary>
    public AvatarPanelTests(BackendFixture backend)
    {
        _m = new MathKit(backend);
    }

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Works out the expected sprite separately from the panels: the pose selects the list and the
    /// index selects the entry. A pose other than Happy or Pointing uses the standing list.
    /// </summary>
    private static Sprite? Avatar(int index, NubiroSettings.AvatarPose pose)
    {
        var s = NubiroSetupController.GetNubiroSettings();
        var list = pose switch
        {
            NubiroSettings.AvatarPose.Happy => s.AvatarsHappy,
            NubiroSettings.AvatarPose.Pointing => s.AvatarsPointing,
            _ => s.Avatars,
        };
        return list![index].Image;
    }

    /// <summary>
    /// The three panels share the same avatar branch below their own root, so only the panel's path
    /// differs. A missing node ends the test with a null reference instead of a failed assertion.
    /// </summary>
    private Image AvatarOn(string panel) => _m.Panel.Transform.Find(panel + "/AvatarPanel/AvatarBackground/AvatarImage")!.GetComponent<Image>()!;

    [Fact]
    public void The_start_end_and_cancel_panels_show_the_current_players_avatar_in_their_pose()
    {
        // Set before the session starts, because the start panel is the first to draw it.
        NubiroDLLManager.currentPlayer!.AvatarIndex = 3;
        _m.CacheBatch(_m.Batch(3));
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        // Lets the host run two steps so that the panel is filled before its image is read.
        _m.Kit.Host.Step(2);
        var start = AvatarOn("RewardPanel/StartPanel");
        Assert.True(start.Enabled);
        Assert.NotNull(start.Sprite);
        Assert.Same(Avatar(3, NubiroSettings.AvatarPose.Normal), start.Sprite);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));

        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        var q = _m.WaitForQuestion();
        // The answer index counts from 0 while button names count from 1: answer 0 is
        // AnswerButton2_1.
        _m.Click("QuestionPanel/MultiplechoiceDone/Answers2/AnswerButton2_" + (q.answer![0] + 1));
        _m.Click("QuestionPanel/MultiplechoiceDone/ConfirmButton");
        // The end panel does not open within the click itself, so the host runs until it is
        // active.
        _m.Kit.Until(() => _m.Session.EndPanel!.ActiveSelf);
        var end = AvatarOn("RewardPanel/EndPanel");
        Assert.Same(Avatar(3, NubiroSettings.AvatarPose.Happy), end.Sprite);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));
        // Closes the first session's end panel before another session is started.
        _m.Click("RewardPanel/EndPanel/YesButton");

        // Another player's avatar is what the next panel shows.
        NubiroDLLManager.currentPlayer.AvatarIndex = 5;
        _m.Session.StartReviveQuestions("Revive", 10, 0, 5);
        _m.Kit.Host.Step(2);
        Assert.Same(Avatar(5, NubiroSettings.AvatarPose.Normal), AvatarOn("RewardPanel/StartPanel").Sprite);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        _m.WaitForQuestion(q);
        _m.Click("QuestionPanel/InfoPanel/CancelButton");
        var cancel = AvatarOn("CancelPanel");
        // A sprite could be assigned on a hidden panel, so visibility is checked as well.
        Assert.True(cancel.GameObject.ActiveInHierarchy);
        Assert.Same(Avatar(5, NubiroSettings.AvatarPose.Pointing), cancel.Sprite);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));
    }
}

/// <summary>The coding screen's end and tutorial panels draw the current player's avatar (no backend needed).</summary>
public sealed class CodingAvatarTests : IDisposable
{
    /// <summary>
    /// A harness without a backend; the test must therefore supply player and subject itself.
    /// </summary>
    private readonly SdkHarness _kit = new(null);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void The_coding_end_and_tutorial_panels_show_the_current_players_avatar()
    {
        NubiroDLLManager.currentPlayer = new Core.Entities.Player40 { Id = 7, AvatarIndex = 4, Subject = "prog", Grade = 2 };
        // Set together with the player and before the screen is built, so that the programming
        // session comes up.
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        var canvas = ShellUi.Canvas();
        var screen = NubiroCodingPanel.BuildScreen(canvas.Transform);
        _kit.Host.Step(2);
        var settings = NubiroSetupController.GetNubiroSettings();

        // The screen must exist by now: the cast needs the registered session to be the
        // programming one.
        var session = (NubiroRewardSystemProg)NubiroRewardSystem.INSTANCE!;
        session.OpenProgEndScreen();
        // Gives the end panel more than a second of host time before its state is read.
        _kit.Host.StepSeconds(1.2);
        Assert.True(session.ProgEndPanel!.ActiveSelf);
        var end = session.ProgEndPanel.Transform.Find("AvatarPanel/AvatarBackground/AvatarImage")!.GetComponent<Image>()!;
        Assert.True(end.Enabled);
        // A puzzle not solved: the pointing pose, on the panel's left beside the bubble.
        Assert.Same(settings.AvatarsPointing![4].Image, end.Sprite);
        var window = session.ProgEndPanel.Transform.Find("Window")!.GetComponent<RectTransform>()!;
        // The right sprite could still be drawn in the wrong place, so the image's centre must
        // fall inside the window on screen.
        Assert.True(window.ScreenRect.Contains(((RectTransform)end.Transform).ScreenCenter), "the avatar lies outside the end panel");
        Assert.Empty(UiTestDriver.TextOverflows(_kit.Host));

        var panel = NubiroProgrammingCommandPanel.INSTANCE!;
        panel.OpenTutorialPanel();
        _kit.Host.Step(2);
        var tutorial = panel.TutorialPanel!.Transform.Find("AvatarImage")!.GetComponent<Image>()!;
        Assert.True(tutorial.Enabled);
        // The tutorial uses the thumbs-up list, unlike the end panel of the unsolved puzzle above,
        // with the same index 4.
        Assert.Same(settings.AvatarsHappy![4].Image, tutorial.Sprite);

        // Hides the tutorial so that the cancel panel is tested on its own.
        panel.TutorialPanel.SetActive(false);
        // A session that keeps the child on the puzzle: cancel opens the cancel panel.
        session.StartCompulsoryQuestions("Compulsory", 1, 1f);
        screen.CancelQuestion();
        // This panel hangs below the coding screen, not below the session's end panel, hence the
        // separate path.
        var cancel = screen.Transform.Find("CancelPanel/AvatarPanel/AvatarBackground/AvatarImage")!.GetComponent<Image>()!;
        Assert.True(cancel.GameObject.ActiveInHierarchy);
        Assert.Same(settings.AvatarsPointing[4].Image, cancel.Sprite);
    }
}
