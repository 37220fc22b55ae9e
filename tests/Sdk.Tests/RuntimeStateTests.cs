/*
 * Builds two kits in one process and checks that state reached through static members such as
 * NubiroDLLManager, Constants and NubiroLog belongs to the runtime that is current. In makes a
 * kit's runtime current and then runs a delegate, so what a static read returns depends on the
 * last MakeCurrent before it. The tests write or raise under one kit and then compare what both
 * kits hold. The last test carries the same rule over to worker threads, where the runtime in
 * force at the start of the thread decides.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Engine;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests;

/// <summary>Two kits in one process: each engine runtime keeps its own session.</summary>
public class RuntimeStateTests : IDisposable
{
    private readonly SdkHarness _a = new(null);
    private readonly SdkHarness _b = new(null);

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    /// <summary>
    /// The kit's runtime stays current after the return, because nothing puts the former one back;
    /// code that follows outside In still works on this kit.
    /// </summary>
    private static T In<T>(SdkHarness kit, Func<T> read)
    {
        kit.Host.Runtime.MakeCurrent();
        return read();
    }

    /// <summary>
    /// The action is wrapped in a Func that returns a dummy 0, so both overloads go through the
    /// same MakeCurrent step.
    /// </summary>
    private static void In(SdkHarness kit, Action act) => In(kit, () => { act(); return 0; });

    [Fact]
    public void Session_records_instances_and_settings_are_the_runtimes_own()
    {
        In(_a, () =>
        {
            NubiroDLLManager.CachedAllPlayerData(new AllPlayers { players = [new Player40 { Id = 7, Nickname = "Ann" }] });
            Constants.ConvertedLang = "de";
            NubiroLog.CurrentLogLevel = NubiroLogType.Verbose;
            NubiroBackend.NubiroBackendAddress = "http://127.0.0.1:1/apis";
            NubiroDLLManager.AskedQuestionFromSubtopic(3);
        });

        // Kit b is read after kit a's writes, so id 0, PlayerDemo and level Error are what a
        // runtime holds before anything is set in it.
        Assert.Equal((0, "PlayerDemo", "", NubiroLogType.Error, "", 0), In(_b, () => (NubiroDLLManager.GetCurrentPlayerID(),
            NubiroDLLManager.GetCurrentPlayerName(), Constants.ConvertedLang, NubiroLog.CurrentLogLevel, NubiroBackend.NubiroBackendAddress,
            NubiroDLLManager.noOfAskedQuest)));
        Assert.Equal((7, "Ann", "de", NubiroLogType.Verbose, 3), In(_a, () => (NubiroDLLManager.GetCurrentPlayerID(),
            NubiroDLLManager.GetCurrentPlayerName(), Constants.ConvertedLang, NubiroLog.CurrentLogLevel, NubiroDLLManager.noOfAskedQuest)));

        var facadeA = In(_a, NubiroDLLManager.GetInstance);
        var facadeB = In(_b, NubiroDLLManager.GetInstance);
        Assert.NotNull(facadeA);
        Assert.NotNull(facadeB);
        Assert.NotSame(facadeA, facadeB);
        Assert.Same(_b.Root, facadeB!.GameObject);
        Assert.NotSame(In(_a, () => QuestionManager.Instance), In(_b, () => QuestionManager.Instance));
    }

    [Fact]
    public void Events_reach_only_the_listeners_of_the_runtime_that_raises_them()
    {
        var heardA = new List<string?>();
        var heardB = new List<string?>();
        NubiroError.NubiroErrorHandler onA = e => heardA.Add(e.ErrorMessage);
        NubiroError.NubiroErrorHandler onB = e => heardB.Add(e.ErrorMessage);
        RewardHandler payA = (id, _) => heardA.Add(id);
        In(_a, () => { NubiroError.NubiroErrorEvent += onA; NubiroRewardSystem.RewardEvent += payA; });
        In(_b, () => NubiroError.NubiroErrorEvent += onB);

        // The payA listener was added under kit a, so the reward raised here must not reach
        // heardA, and heardB gets the error text alone.
        In(_b, () =>
        {
            NubiroError.ThrowNubiroError("in b", "details", null, true);
            NubiroRewardSystem.GiveReward("paid in b", 1f);
        });
        In(_a, () => NubiroRewardSystem.GiveReward("paid in a", 1f));

        Assert.Equal(["in b"], heardB);
        Assert.Equal(["paid in a"], heardA);
    }

    [Fact]
    public void A_question_loader_thread_reads_the_batch_of_the_runtime_that_started_it()
    {
        In(_a, () => NubiroDLLManager.SetQuestionsData(OneItemBatch(41)));
        In(_b, () => NubiroDLLManager.SetQuestionsData(OneItemBatch(42)));

        _a.Host.Runtime.MakeCurrent();
        // The other kit's main thread makes its runtime current meanwhile.
        var otherMain = new Thread(() => _b.Host.Step());
        // With the flow suppressed, this thread does not inherit the execution context of the test
        // thread. The loader below starts with the flow on and does inherit it, so it must still
        // serve item 41, even though kit b has stepped in between.
        using (ExecutionContext.SuppressFlow()) otherMain.Start();
        otherMain.Join();

        string? loaded = null;
        var loader = new Thread(() => loaded = QuestionInterface.AskQuestion()?.id);
        loader.Start();
        loader.Join();

        Assert.Equal("41", loaded);
        Assert.Equal((1, 0), (In(_a, () => NubiroDLLManager.noOfAskedQuest), In(_b, () => NubiroDLLManager.noOfAskedQuest)));
    }

    private static Core.Entities.Questions.Question40 OneItemBatch(int id) => new()
    {
        templates = [new Core.Entities.Questions.Template40 { text = "How many?", tag = "grid" }],
        qList = [new Core.Entities.Questions.QList { id = id, topic = "Addition" }],
    };
}
