using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.Sdk.Tests.Hub;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// The tokens expire in the middle of a compulsory question session of a returning family whose requests read their
/// token from the cross-app record: the submit and the subtopic change are sent again once with the new token, the
/// record holds the new token, and a refresh that fails offers a new sign-in instead of wiping the settings.
/// </summary>
public sealed class SessionTokenExpiryTests(BackendFixture backend) : DeviceLaunchTests(backend, "tokens")
{
    private const string Solution = "/apis/productservice/v1/solution";
    private const string Subtopic = "/apis/userservice/v1/player/subtopic";
    private const string Refresh = "/apis/userservice/v1/refresh/token";
    private const string Login = "/apis/userservice/v1/login";
    private Family? _family;

    private static NubiroQuestionsMath Screen => NubiroQuestionsBase.Instance as NubiroQuestionsMath ?? throw new InvalidOperationException("no question screen");

    /// <summary>A returning family launched from its record; Play on the home screen caches the batch and closes the kit.</summary>
    private BootWorld Launch()
    {
        var app = LaunchFamilyAtHome(out var family);
        _family = family;
        Press.Click(app, HomeScreenTests.Root + "KidsPanel/PlayButton");
        app.Until(() => !NubiroUI.IsSdkOpen && !app.Overlay.GetToggleStatus());
        Press.Settle(app);
        return app;
    }

    private static void StartSession(BootWorld app, int questions)
    {
        NubiroRewardSystem.INSTANCE!.StartCompulsoryQuestions("Compulsory", questions, 1.0f);
        app.Host.Step(2);
        UiTestDriver.Click(app.Host, NubiroRewardSystem.INSTANCE.GameObject, "StartPanel/ButtonPanel/YesButton");
    }

    private static Core.Entities.Questions.Question WaitForQuestion(BootWorld app, Core.Entities.Questions.Question? previous = null)
    {
        app.Until(() => NubiroQuestionsBase.Instance is NubiroQuestionsMath s && s.QuestionPanel is { ActiveInHierarchy: true }
            && s.CurrentQuestion is { } q && !ReferenceEquals(q, previous) && s.ConfirmButton is { ActiveSelf: true } && !app.Overlay.GetToggleStatus());
        app.Host.Step(20);
        return Screen.CurrentQuestion!;
    }

    /// <summary>Answers the question on screen by pressing its tiles (the right one, or a wrong one) and its confirm button.</summary>
    private static void Answer(BootWorld app, Core.Entities.Questions.Question q, bool right)
    {
        var panel = Screen.GameObject;
        var count = q.options!.Count;
        var index = right ? q.answer![0] : (q.answer![0] + 1) % count;
        UiTestDriver.Click(app.Host, panel, "QuestionPanel/MultiplechoiceDone/Answers" + count + "/AnswerButton" + count + "_" + (index + 1));
        UiTestDriver.Click(app.Host, panel, "QuestionPanel/MultiplechoiceDone/ConfirmButton");
    }

    private List<LoggedCall> Calls(string path) => _backend.Requests(path);

    /// <summary>
    /// A session one question longer than the cached batch, every item answered right; before the last one (after
    /// which the subtopic changes) the request log is cleared and <paramref name="beforeLast"/> runs. The last question.
    /// </summary>
    private Core.Entities.Questions.Question AnswerTheBatch(BootWorld app, Action beforeLast)
    {
        var items = NubiroDLLManager.questionsData!.qList!.Count;
        StartSession(app, items + 1);
        Core.Entities.Questions.Question? q = null;
        for (var n = 0; n < items; n++)
        {
            q = WaitForQuestion(app, q);
            if (n == items - 1)
            {
                app.Host.SettleSeconds(1);
                _backend.ClearRequests();
                beforeLast();
            }
            Answer(app, q, right: true);
        }
        return q!;
    }

    private static int Relaunches(BootWorld app) => app.Logs.Entries.Count(e => e.Message.StartsWith("Restart the game", StringComparison.Ordinal));

    [Fact]
    public void An_expired_token_on_a_submit_is_refreshed_once_the_record_takes_the_new_token_and_the_resend_is_stored()
    {
        var app = Launch();
        Assert.True(NubiroDLLManager.questionsData?.qList is { Count: >= 2 });
        StartSession(app, 2);
        var q = WaitForQuestion(app);
        var before = app.Record()!.authToken;
        _backend.ExpireTokens(_family!.Email);
        _backend.ClearRequests();

        Answer(app, q, right: true);
        app.Until(() => Calls(Solution).Count >= 2 && Calls(Refresh).Count >= 1);
        WaitForQuestion(app, q);
        app.Host.SettleSeconds(1);

        // One refresh, one resend; the resend carries the refreshed token, the one the record now holds.
        Assert.Single(Calls(Refresh));
        var sent = Calls(Solution);
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].body, sent[1].body);
        var record = app.Record()!;
        Assert.NotEqual(before, record.authToken);
        Assert.Equal(NubiroDLLManager.GetAuthToken(), record.authToken);
        Assert.Equal(record.authToken, sent[1].Header("Authorization"));
        Assert.Contains(app.Logs.Entries, e => e.Message.StartsWith("Solution sent again: ", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.StartsWith("Solution resend failed", StringComparison.Ordinal));
        Assert.Equal(0, Relaunches(app));
    }

    [Fact]
    public void An_expired_token_on_the_subtopic_change_is_sent_again_once_and_the_session_goes_on()
    {
        var app = Launch();
        // The last item of the batch: after it the subtopic changes, with a token that has expired meanwhile.
        var last = AnswerTheBatch(app, () => _backend.ExpireTokens(_family!.Email));
        WaitForQuestion(app, last);

        // The last answer's submit meets the expired token first; the change that follows is sent with the
        // refreshed token, or once again after its own 401, never more.
        Assert.Single(Calls(Refresh));
        var puts = Calls(Subtopic).Where(c => c.method == "PUT").ToList();
        Assert.InRange(puts.Count, 1, 2);
        Assert.All(puts, p => Assert.Equal(puts[0].body, p.body));
        Assert.Equal(NubiroDLLManager.GetAuthToken(), puts[^1].Header("Authorization"));
        Assert.Equal(NubiroDLLManager.GetAuthToken(), app.Record()!.authToken);
        Assert.Equal(0, Relaunches(app));
    }

    [Fact]
    public void A_subtopic_change_refused_again_after_the_refresh_is_not_sent_a_third_time()
    {
        var app = Launch();
        AnswerTheBatch(app, () => _backend.Script(Subtopic, 401, "{\"message\":\"expired\"}", method: "PUT", count: 50));
        var stored = app.Platform.Settings.Keys.ToHashSet();
        app.Until(() => app.Errors.Count > 0);
        app.Host.SettleSeconds(2);

        Assert.Equal(2, Calls(Subtopic).Count(c => c.method == "PUT"));
        Assert.Single(Calls(Refresh));
        Assert.False(app.Overlay.GetToggleStatus());
        // The stored settings are the family's still: nothing was wiped.
        Assert.Superset(stored, app.Platform.Settings.Keys.ToHashSet());
        Assert.Equal(0, Relaunches(app));
    }

    [Fact]
    public void A_refresh_that_fails_offers_a_sign_in_keeps_the_settings_and_the_sign_in_sends_the_answer_again()
    {
        var app = Launch();
        StartSession(app, 2);
        var q = WaitForQuestion(app);
        _backend.ExpireTokens(_family!.Email, refresh: true);
        _backend.ClearRequests();
        var stored = app.Platform.Settings.Keys.ToHashSet();

        Answer(app, q, right: true);
        app.Until(() => Press.PopUpShown(app));
        Assert.Equal("YOU NEED TO LOGIN, REFRESH TOKEN EXPIRE TOO", Press.PopUpText(app));
        // Nothing is wiped while the sign-in is offered.
        Assert.Superset(stored, app.Platform.Settings.Keys.ToHashSet());
        Assert.True(File.Exists(app.RecordPath));
        Assert.Equal(0, Relaunches(app));

        Press.Click(app, "NubiroPopUp/PopUp/Window/BottomLayout/ButtonOne");
        app.Until(() => Calls(Solution).Count >= 2);
        app.Host.SettleSeconds(1);
        Assert.Single(Calls(Login));
        var sent = Calls(Solution);
        Assert.Equal(2, sent.Count);
        Assert.Equal(NubiroDLLManager.GetAuthToken(), sent[1].Header("Authorization"));
        Assert.Equal(NubiroDLLManager.GetAuthToken(), app.Record()!.authToken);
        Assert.Contains(app.Logs.Entries, e => e.Message.StartsWith("Solution sent again: ", StringComparison.Ordinal));
        Assert.Equal(0, Relaunches(app));
    }
}
