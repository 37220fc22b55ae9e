/*
 * Builds the coding screen once per locale and collects every text that overflows its box. The
 * test brings up six states in turn, from the start panel to the completion screen, and calls
 * Check after each one. Problems are gathered and asserted at the end, so one run lists them all.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>The coding screen's panels in every language the app speaks: no text needs more room than its box.</summary>
public sealed class CodingTextFitTests
{
    public static TheoryData<string> Locales => Nubiro.Sdk.Tests.Shell.KitLanguages.Locales();

    [Theory]
    [MemberData(nameof(Locales))]
    public void No_text_of_the_coding_panels_overflows(string locale)
    {
        Log.ConsoleEnabled = false;
        var o = PlatformOptions.ForTests();
        // The locale is part of the platform options, so they are reset before the host and the
        // screens are created; the other paths are copied unchanged.
        PlatformServices.Reset(new PlatformOptions { DataFolder = o.DataFolder, ExternalStorageRoot = o.ExternalStorageRoot, SettingsFile = o.SettingsFile, DefaultLocale = locale });
        using var host = new HeadlessHost();
        QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
        var canvas = ShellUi.Canvas();
        canvas.GameObject.AddComponent<NubiroUI>();
        var screen = NubiroCodingPanel.BuildScreen(canvas.Transform);
        NubiroWorkingScreenTemplate.Build(canvas.Transform);
        host.Step(2);
        var session = (NubiroRewardSystemProg)NubiroRewardSystem.INSTANCE!;
        var root = screen.Transform;
        var problems = new List<string>();
        var checkedPanels = new List<string>();
        // The three frames let the new state lay itself out before its texts are measured. Each
        // problem is prefixed with locale and state.
        void Check(string what)
        {
            host.Step(3);
            checkedPanels.Add(what);
            problems.AddRange(UiTestDriver.TextOverflows(host).Select(p => locale + " " + what + ": " + p));
        }

        session.StartCompulsoryQuestions("Compulsory", 2, 1f);
        Check("start panel");
        root.Find("RewardPanel/StartPanel")!.GameObject.SetActive(false);
        screen.QuestionPanel!.SetActive(true);
        Check("board and commands");
        foreach (var name in new[] { "ErrorPanel", "TutorialPanel" })
        {
            var panel = root.Find("QuestionPanel/" + name)!.GameObject;
            panel.SetActive(true);
            Check(name);
            panel.SetActive(false);
        }
        // A failed puzzle's end screen (try again, go on, stop), shown a second after it opens.
        session.OpenProgEndScreen();
        host.StepSeconds(1.1);
        Assert.True(session.ProgEndPanel!.ActiveSelf);
        Check("end screen after a failure");
        session.ShowCompletion();
        Check("completion");
        // Two panels, the error and tutorial overlays and two end states make six, which guards
        // against a state being dropped.
        Assert.Equal(6, checkedPanels.Count);
        Assert.Empty(problems);
    }
}
