using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>The host's every-eighth start hands over to the kit's real questions, and the "Compulsory" reward opens the puzzle.</summary>
public sealed class CompulsoryQuestionsTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void CacheTheMathBatch()
    {
        NubiroDLLManager.SetQuestionsData(Mappers.Loose<Question40>(File.ReadAllText(
            Path.Combine(MathQuestionShots.ContentFolder(), "7e0ef202-e2bc-59c0-a4b5-4468337819c9.json"))));
        NubiroQuestionsBase.ResetQuestionIndex();
    }

    [Fact]
    public void The_ninth_start_asks_two_real_questions_and_the_reward_opens_the_puzzle()
    {
        var services = new GameObject("NubiroSetupController");
        EngineObject.DontDestroyOnLoad(services);
        NubiroDLLManager.CreateInstance(services);
        Sdk.Interface.QuestionInterface.CreateInstance(services);
        CacheTheMathBatch();
        var screen = (NubiroQuestionsMath)NubiroQuestionKit.Install()!;
        Assert.Same(screen, NubiroQuestionKit.Install());   // a second install keeps the one panel
        _w.Host.Step(2);
        NubiroUI.Instance!.Toggle(false);
        AnswerTheNinthStart(screen);
    }

    // The progress map's Play makes the question panel again (the old one goes at the end of the frame in which the
    // new one wakes): the new panel's question screen and reward session are the live ones, so the next ninth start
    // asks its questions rather than opening the puzzle at once.
    [Fact]
    public void After_the_panel_host_makes_the_question_panel_again_the_ninth_start_still_asks_its_questions()
    {
        using var logs = Log.Capture();
        // Nothing answers on the discard port: the boot chain stops at once and the panel host is left to the test.
        NubiroSetupController.UseSettings(new NubiroSettings { LocalHost = true, LocalBackendAddress = "http://127.0.0.1:9", NubiroGameName = "jigsaw" });
        var canvas = ShellUi.Canvas();
        canvas.GameObject.AddComponent<NubiroUI>();
        UiBuilder.Fill("MenuPanels", canvas.Transform);
        NubiroWorkingScreenTemplate.Build(canvas.Transform);
        NubiroAudioManagerTemplate.Build(canvas.Transform);
        NubiroKit.UseQuestionPanels();
        var controller = GameObject.Create<RectTransform>("NubiroSetupController", canvas.Transform).AddComponent<NubiroSetupController>();
        _w.Host.Step();
        Assert.True(_w.Host.RunUntilReal(() => controller.StoppedAt.Length > 0, TimeSpan.FromSeconds(30)));
        CacheTheMathBatch();
        controller.LoadQuestionsPanel(Subject.SubjectType.Math);
        _w.Host.Step(2);
        var first = controller.QuestionsPanel!;
        Assert.Same(first.GetComponent<NubiroQuestionsMath>(), NubiroQuestionsBase.Instance);

        controller.DestroyandLoadQuestionsPanel(Subject.SubjectType.Math);
        _w.Host.Step(2);
        var again = controller.QuestionsPanel!;
        Assert.NotSame(first, again);
        Assert.True(first.IsDestroyed);
        NubiroUI.Instance!.Toggle(false);
        var settings = PlatformServices.Settings;
        settings.SetString(GameStarts.PlayerEnteredFirstTimeKey, "false");
        settings.SetInt(GameStarts.NumTimesPlayedKey, 8);
        GameStarts.CallGame(settings);
        _w.Host.Step(2);
        Assert.DoesNotContain(logs.Entries, e => e.Message.StartsWith("No reward session", StringComparison.Ordinal));
        Assert.DoesNotContain(HostGameScenes.Puzzle, _w.LoadedScenes);

        var screen = again.GetComponent<NubiroQuestionsMath>();
        Assert.NotNull(screen);
        Assert.Same(screen, NubiroQuestionsBase.Instance);
        var session = again.GetComponentInChildren<NubiroRewardSystemMath>();
        Assert.NotNull(session);
        Assert.Same(session, NubiroRewardSystem.INSTANCE);
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("already exists!", StringComparison.Ordinal));
        AnswerTheNinthStart(screen, started: true);
    }

    /// <summary>The ninth start: the start panel, two right answers, the end panel, and its Yes opens the puzzle.</summary>
    private void AnswerTheNinthStart(NubiroQuestionsMath screen, bool started = false)
    {
        var settings = PlatformServices.Settings;
        if (!started)
        {
            settings.SetString(GameStarts.PlayerEnteredFirstTimeKey, "false");
            settings.SetInt(GameStarts.NumTimesPlayedKey, 8);
            GameStarts.CallGame(settings);
            _w.Host.Step(2);
        }
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.DoesNotContain(HostGameScenes.Puzzle, _w.LoadedScenes);
        void Press(string path) => screen.Transform.Find(path)!.GetComponent<Button>()!.Press();
        Press("RewardPanel/StartPanel/ButtonPanel/YesButton");
        Question? last = null;
        for (var n = 0; n < 2; n++)
        {
            Assert.True(_w.Host.RunUntil(() => screen.CurrentQuestion is { } q && !ReferenceEquals(q, last) && screen.ConfirmButton is { ActiveSelf: true }, 300));
            last = screen.CurrentQuestion!;
            _w.Host.Step(10);
            var count = last.options!.Count;
            Press("QuestionPanel/MultiplechoiceDone/Answers" + count + "/AnswerButton" + count + "_" + (last.answer![0] + 1));
            Press("QuestionPanel/MultiplechoiceDone/ConfirmButton");
        }
        var end = screen.Transform.Find("RewardPanel/EndPanel")!.GameObject;
        Assert.True(_w.Host.RunUntil(() => end.ActiveSelf, 300));
        Assert.DoesNotContain(HostGameScenes.Puzzle, _w.LoadedScenes);
        Press("RewardPanel/EndPanel/YesButton");
        _w.Host.Step(2);

        Assert.Equal(HostGameScenes.Puzzle, _w.LoadedScenes[^1]);
        Assert.Equal(1, settings.GetInt(GameStarts.NumTimesPlayedKey));
        Assert.False(NubiroUI.IsSdkOpen);
        Assert.False(screen.QuestionPanel!.ActiveSelf);
    }
}
