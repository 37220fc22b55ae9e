using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Scenes;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>The host's every-eighth start hands over to the kit's real questions, and the "Compulsory" reward opens the puzzle.</summary>
public sealed class CompulsoryQuestionsTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_ninth_start_asks_two_real_questions_and_the_reward_opens_the_puzzle()
    {
        var services = new GameObject("NubiroSetupController");
        EngineObject.DontDestroyOnLoad(services);
        NubiroDLLManager.CreateInstance(services);
        Sdk.Interface.QuestionInterface.CreateInstance(services);
        NubiroDLLManager.SetQuestionsData(Mappers.Loose<Question40>(File.ReadAllText(
            Path.Combine(MathQuestionShots.ContentFolder(), "7e0ef202-e2bc-59c0-a4b5-4468337819c9.json"))));
        NubiroQuestionsBase.ResetQuestionIndex();
        var screen = (NubiroQuestionsMath)NubiroQuestionKit.Install()!;
        Assert.Same(screen, NubiroQuestionKit.Install());   // a second install keeps the one panel
        _w.Host.Step(2);
        NubiroUI.Instance!.Toggle(false);
        var settings = PlatformServices.Settings;
        settings.SetString(GameStarts.PlayerEnteredFirstTimeKey, "false");
        settings.SetInt(GameStarts.NumTimesPlayedKey, 8);

        GameStarts.CallGame(settings);
        _w.Host.Step(2);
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
