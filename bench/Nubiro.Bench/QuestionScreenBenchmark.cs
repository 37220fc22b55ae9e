using BenchmarkDotNet.Attributes;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.Bench;

/// <summary>
/// The math question screen on the headless host with a cached batch: from the session's first ask to the first
/// question shown (the loader thread included) and one steady frame of a shown question.
/// </summary>
[MemoryDiagnoser]
public class QuestionScreenBenchmark
{
    private HeadlessHost _host = null!;
    private NubiroQuestionsMath _screen = null!;
    private NubiroRewardSystemMath _session = null!;

    private static Question40 Batch() => new()
    {
        templates = [new Template40 { text = "Subtract.", tag = "standalone" }],
        questionStyle = "standalone",
        qList = Enumerable.Range(0, 1000).Select(i => new QList
        {
            id = i, topic = "Subtraction", options = ["8", "9"], answer = [1], inputMethod = "options", qtext = "X - Y = ?",
            varVals = Engine.Json.JsonAny.Parse("{\"X\":14,\"Y\":5}"),
        }).ToList(),
    };

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        PlatformServices.Reset(PlatformOptions.ForTests());
        _host = new HeadlessHost();
        var services = new GameObject("NubiroSetupController");
        NubiroDLLManager.CreateInstance(services);
        Sdk.Interface.QuestionInterface.CreateInstance(services);
        NubiroDLLManager.SetQuestionsData(Batch());
        NubiroQuestionsBase.ResetQuestionIndex();
        _screen = (NubiroQuestionsMath)NubiroQuestionKit.Install()!;
        _session = (NubiroRewardSystemMath)NubiroRewardSystem.INSTANCE!;
        _host.Step(2);
        _session.StartCompulsoryQuestions("Compulsory", 1_000_000, 1f);
        ShowNext();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void ShowNext()
    {
        var before = _screen.CurrentQuestion;
        // The batch starts over before it is used up (a used-up batch would change the subtopic on the backend).
        if (NubiroDLLManager.noOfAskedQuest > 900) NubiroQuestionsBase.ResetQuestionIndex();
        _screen.QuestionPanel!.SetActive(false);
        _screen.AskQuestion();
        while (ReferenceEquals(_screen.CurrentQuestion, before) || _screen.ConfirmButton is not { ActiveSelf: true })
        {
            _host.Step();
            if (_screen.QuestionLoading) Thread.Yield();
        }
        _host.Step();
    }

    /// <summary>From the ask to the question on screen, the batch cached (frames of 1/60 s; the figure is real time).</summary>
    [Benchmark]
    public void AskToFirstQuestionShown() => ShowNext();

    /// <summary>One frame while a question waits for the child.</summary>
    [Benchmark]
    public void SteadyFrameOfAShownQuestion() => _host.Step();
}
