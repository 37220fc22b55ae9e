using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;

namespace Nubiro.UI;

/// <summary>
/// The base of the question screens: takes the next item of the cached batch on a loader thread, hands it to the
/// screen, changes the player's subtopic when the batch is used up or after too many wrong answers in a row, and
/// fills and sends the solution record. One screen per engine runtime, reached through <see cref="Instance"/>.
/// </summary>
public abstract class NubiroQuestionsBase : Component
{
    /// <summary>How often the wait asks the loader for a question before it gives up on the batch.</summary>
    public const int MaxEmptyLoads = 5;

    private sealed class State
    {
        public bool RandomTopics;
        // The batch generation: bumped by every index reset and batch swap, under the question build lock.
        public int Generation;
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The live question screen of this runtime, or null.</summary>
    public static NubiroQuestionsBase? Instance => SingleInstance<NubiroQuestionsBase>.Current.Live;

    public static bool RandomTopics { get => S.RandomTopics; set => S.RandomTopics = value; }

    private sealed record Loaded(Question Question, int Generation);

    private Loaded? _next;
    private volatile bool _questionLoading;
    private Coroutine? _waiting;
    private bool _subtopicChangePending;
    // The question whose submit the next finished-question event answers; null when none is awaited.
    private Question? _awaitingFinish;

    public Question? CurrentQuestion { get; protected set; }

    /// <summary>The question built by the loader and not shown yet (null when none, or when its batch was superseded).</summary>
    public Question? NextQuestion
    {
        get => Fresh(Volatile.Read(ref _next))?.Question;
        set => Volatile.Write(ref _next, value is null ? null : new Loaded(value, Volatile.Read(ref S.Generation)));
    }

    public bool IsTutorial { get; protected set; }
    public bool WaitForQuestionPanelReset { get; set; }
    public TutorialIds.TutorialId CurrentTutorialId { get; set; }
    public NubiroVisualHintCreator? VisualHintCreator { get; protected set; }
    public GameObject? QuestionPanel { get; protected set; }
    /// <summary>True while a subtopic change runs; no question is asked meanwhile.</summary>
    public bool SubtopicChangePending => _subtopicChangePending;
    public bool QuestionLoading => _questionLoading;
    /// <summary>True from an ask until its question is made current (or the ask gives up).</summary>
    public bool QuestionOnItsWay => _waiting is not null;

    protected JsonAny? _questionHash;
    protected readonly List<float> _questionAnswerTimes = [];
    protected float _questionStartTime;
    public int consecutiveWrongAnswer;
    public string subtopicName = "";
    public bool updateGrade;

    public abstract Subject.SubjectType GetSubjectType();
    protected abstract IEnumerator ShowQuestion(bool showLoadScreen);
    protected abstract void SetupQuestion(Question questionToAnswer);
    protected abstract IEnumerator LoadVisualHintTemplate();
    protected abstract void PrepareTemplate(Question question);

    protected virtual IEnumerator Reset()
    {
        yield return null;
    }

    // ---- lifecycle ----

    /// <summary>Claims <see cref="Instance"/>; false (and the component removed) when another screen has it.</summary>
    protected bool ClaimInstance()
    {
        if (!Place.Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return false;
        }
        VisualHintCreator = GetComponent<NubiroVisualHintCreator>();
        QuestionPanel = Transform.Find("QuestionPanel")?.GameObject;
        return true;
    }

    private QuestionInterface.FinishedQuestionHandler? _onFinished;

    private SingleInstance<NubiroQuestionsBase> Place => SingleInstance<NubiroQuestionsBase>.Of(GameObject.Runtime);

    protected override void Start()
    {
        if (!Place.IsHeldBy(this)) return;
        VisualHintCreator ??= GetComponent<NubiroVisualHintCreator>();
        QuestionPanel ??= Transform.Find("QuestionPanel")?.GameObject;
        _onFinished = ResetPanel;
        QuestionInterface.FinishedQuestion += _onFinished;
    }

    protected override void OnDestroy()
    {
        Place.Release(this);
        if (_onFinished is not null) QuestionInterface.FinishedQuestion -= _onFinished;
    }

    // ---- asking ----

    /// <summary>Asks the next question: the subtopic change when the batch is used up, else the wait for the next item.</summary>
    public virtual void AskQuestion()
    {
        if (_subtopicChangePending)
        {
            Log.Info("AskQuestion: a subtopic change is running; it asks when it ends");
            return;
        }
        if (_waiting is not null)
        {
            Log.Info("AskQuestion: a question is already on its way");
            return;
        }
        if (CheckForSubtopic())
        {
            UpdateSubtopic();
            Overlay(true);
            return;
        }
        var showLoadScreen = NextQuestion is null;
        if (showLoadScreen) Overlay(true);
        _waiting = StartCoroutine(WaitForQuestion(showLoadScreen));
    }

    /// <summary>Drops the prefetched question so that the next ask builds a fresh one.</summary>
    public void ResetNextQuestion() => Volatile.Write(ref _next, null);

    /// <summary>Prefetches the next question on the loader thread (the argument is not used).</summary>
    public IEnumerator LoadNextQuestion(bool changeSubtopic)
    {
        yield return WaitForEndOfFrame.Instance;
        StartLoader();
    }

    private void StartLoader()
    {
        if (NextQuestion is not null || _questionLoading) return;
        _questionLoading = true;
        var state = S;
        var work = EngineRuntime.Current.Work.Begin("question loader of " + GetType().Name);
        var loader = new Thread(() =>
        {
            try { LoadOnThread(state); }
            finally { work.Dispose(); }
        }) { IsBackground = true, Name = "Question loader" };
        loader.Start();
    }

    private void LoadOnThread(State state)
    {
        try
        {
            // The build and the generation are read under the lock that resets and batch swaps take.
            var loaded = QuestionManager.Instance.UnderBuildLock(() =>
            {
                // Items this screen cannot show are skipped with a log line; at most the whole batch is walked.
                var tries = (NubiroDLLManager.questionsData?.qList?.Count ?? 0) + 1;
                for (var i = 0; i < tries; i++)
                {
                    var q = QuestionInterface.AskQuestion();
                    if (q is null)
                    {
                        // An empty entry was passed over; the batch's end or a build failure ends the walk.
                        if (QuestionManager.Instance.QuestionIndex < tries - 1 && NubiroDLLManager.questionsData?.templates is { Count: > 0 }) continue;
                        return null;
                    }
                    var reason = InvalidReason(q, NubiroDLLManager.QuestionStyle());
                    if (reason is null) return new Loaded(q, Volatile.Read(ref state.Generation));
                    Log.Error("Question " + q.id + " skipped: " + reason);
                }
                return null;
            });
            if (loaded is not null) Volatile.Write(ref _next, loaded);
        }
        catch (ThreadInterruptedException ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Question was not loaded  {0} {1} {2}", ex.Message, ex.InnerException, ex.StackTrace));
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message + " : " + ex.StackTrace);
        }
        finally
        {
            _questionLoading = false;
        }
    }

    private Loaded? Fresh(Loaded? loaded) =>
        loaded is not null && loaded.Generation == Volatile.Read(ref S.Generation) ? loaded : null;

    /// <summary>The hand-over: waits for the loader, then makes the question current and starts the screen's show routine.</summary>
    protected IEnumerator WaitForQuestion(bool showLoadScreen)
    {
        var emptyLoads = 0;
        if (showLoadScreen || NextQuestion is null)
        {
            yield return new WaitForSeconds(0.1f);
            var wasLoading = false;
            while (NextQuestion is null)
            {
                if (!_questionLoading)
                {
                    // A load that ended without a fresh question counts; a few in a row mean the batch builds nothing.
                    if (wasLoading && ++emptyLoads >= MaxEmptyLoads)
                    {
                        _waiting = null;
                        NoBuildableQuestion();
                        yield break;
                    }
                    Volatile.Write(ref _next, null);
                    StartLoader();
                    wasLoading = true;
                }
                yield return new WaitForSeconds(0.1f);
            }
            yield return new WaitForSeconds(0.1f);
        }
        var next = NextQuestion;
        if (next is null)
        {
            // Superseded during the last wait: start over.
            _waiting = null;
            AskQuestion();
            yield break;
        }
        if (QuestionInterface.IsTutorialQuestion(next.subtopicId))
        {
            CurrentTutorialId = TutorialIds.GetTutorialIdBySubtopicId(next.subtopicId);
            IsTutorial = true;
            WaitForQuestionPanelReset = true;
        }
        else IsTutorial = false;
        CurrentQuestion = next;
        Volatile.Write(ref _next, null);
        _waiting = null;
        _awaitingFinish = null;
        StartCoroutine(ShowQuestion(showLoadScreen));
    }

    /// <summary>No question can be built from the batch: the overlay goes, the error is raised and the session ends paying what was earned.</summary>
    protected virtual void NoBuildableQuestion()
    {
        Log.Error("NubiroQuestionsBase: no question could be built from the cached batch");
        ReleaseOverlay();
        NubiroError.ThrowNubiroError("No question could be built", "The cached question batch holds no question that can be shown.", null, true);
        NubiroRewardSystem.INSTANCE?.GiveUp();
    }

    /// <summary>Why this screen cannot show a question (null when it can). Runs on the loader thread: data only.</summary>
    protected virtual string? InvalidReason(Question question, string questionStyle) => null;

    // ---- batch and subtopic ----

    /// <summary>True when the asked-question counter has reached the number of items of the cached batch.</summary>
    protected virtual bool CheckForSubtopic() => NubiroDLLManager.ChangeSubtopic();

    /// <summary>
    /// The batch index and the asked-question counter back to 0, under the question build lock; a question built
    /// from the batch before this reset is dropped.
    /// </summary>
    public static void ResetQuestionIndex()
    {
        var s = S;
        QuestionManager.Instance.UnderBuildLock(() =>
        {
            Interlocked.Increment(ref s.Generation);
            NubiroDLLManager.ResetNoOfAskedQuest();
            NubiroDLLManager.ResetSubtopicQuestionIndex();
            return 0;
        });
    }

    /// <summary>Moves the player to the next subtopic on the backend, reads it back and fetches its batch; then asks.</summary>
    protected virtual void UpdateSubtopic()
    {
        _subtopicChangePending = true;
        var playerId = NubiroDLLManager.GetCurrentPlayerID();
        Step(
            (ok, fail) => NubiroDLLManager.PlayerChangeSubtopic(new NubiroPlayerChangeSubtopicAPIBody
            {
                id = playerId, subtopic_id = NubiroDLLManager.GetNextSubtopic(),
            }, SessionTokens.Auth(), ok, fail),
            () => Step(
                (ok, fail) => NubiroDLLManager.GetPlayerCurrentSubtopic(SessionTokens.Auth(), playerId.ToString(CultureInfo.InvariantCulture), ok, fail),
                () => Step(
                    (ok, fail) => NubiroDLLManager.GetQuestFromCurrSubtopic(new NubiroFetchQuestAPIBody
                    {
                        subtopic_id = NubiroDLLManager.GetCurrentPlayerSubtopicID(),
                    }, SessionTokens.Auth(), ok, fail),
                    () =>
                    {
                        // The new batch is cached: a question built from the old one is superseded.
                        Interlocked.Increment(ref S.Generation);
                        StartCoroutine(ShowQuestionsNow());
                    })));
    }

    /// <summary>
    /// One request of the subtopic change, then <paramref name="next"/>. A 401 refreshes the tokens and sends the
    /// step once more; a step refused again after the refresh ends the chain like any other failure.
    /// </summary>
    private void Step(Action<Action<string>, Action<string, int>> send, Action next, bool resent = false)
    {
        void Fail(string reply, int code)
        {
            if (code == 401 && !resent)
            {
                SessionTokens.Refresh(() => Step(send, next, resent: true), () =>
                {
                    Log.Error("Restart the game ");
                    _subtopicChangePending = false;
                    ReleaseOverlay();
                    NubiroSetupController.Instance?.ResetScenes();
                });
                return;
            }
            if (code == 400) Log.Error("Subtopic change: 400 " + reply);
            else Log.Error("Subtopic change failed: " + code.ToString(CultureInfo.InvariantCulture) + " " + reply);
            // The chain stops here: the overlay is released and the session ends paying what was earned.
            _subtopicChangePending = false;
            ReleaseOverlay();
            NubiroError.ThrowNubiroError("The next questions could not be fetched", reply, null, true);
            NubiroRewardSystem.INSTANCE?.GiveUp();
        }
        send(_ => next(), Fail);
    }

    private IEnumerator ShowQuestionsNow()
    {
        yield return new WaitForSeconds(0.1f);
        ReleaseOverlay();
        ResetQuestionIndex();
        _subtopicChangePending = false;
        ClearForNextBatch();
        AskQuestion();
    }

    /// <summary>What the screen clears before the first question of a new batch.</summary>
    protected virtual void ClearForNextBatch() { }

    // ---- wrong answers in a row ----

    /// <summary>Counts a wrong answer; at the configured threshold the question is submitted as wrong and, for math, the subtopic changes.</summary>
    public void HandleConsecutiveNumber(string? subtopicID, Question currentQuestion)
    {
        if (string.IsNullOrEmpty(subtopicID) || subtopicID == currentQuestion.subtopicId) consecutiveWrongAnswer++;
        else consecutiveWrongAnswer = 1;
        subtopicName = currentQuestion.subtopicId ?? "";
        var threshold = NubiroDLLManager.ConsecutiveWrongAns();
        if (threshold == 0)
        {
            Log.Info("NumConsWrongAns is 0; the threshold is 2");
            threshold = 2;
        }
        if (consecutiveWrongAnswer < threshold) return;
        consecutiveWrongAnswer = 0;
        OnThresholdReached(currentQuestion);
        SendSolution(SolutionRecord(currentQuestion, false), resendOn401: false);
        if (Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()) == Subject.SubjectType.Programming) return;
        // From here until the change ends no question is asked.
        _subtopicChangePending = true;
        ResetQuestionIndex();
        if (NubiroSettingsAsset.TestServerEnabled && NubiroPopUp.instance is { } popUp)
        {
            popUp.ShowPopUp("NEXTSUBTOPIC", "2 consecutive wrong answer, so moving for next subtopic", "OKAY", () =>
            {
                popUp.Close();
                ContinueToNextSubtopic();
            }, true);
        }
        else StartCoroutine(BuySomeTimeToUpdateTopic());
    }

    /// <summary>The threshold record stands for the answer: the screen reports it to the session here and submits nothing more for it.</summary>
    protected virtual void OnThresholdReached(Question question) { }

    private IEnumerator BuySomeTimeToUpdateTopic()
    {
        yield return new WaitForSeconds(0.5f);
        ContinueToNextSubtopic();
    }

    private void ContinueToNextSubtopic()
    {
        UpdateSubtopic();
        if (NubiroWorkingScreen.Instance is { } overlay) overlay.FreezeScreen = true;
        Overlay(true);
    }

    // ---- finished question ----

    /// <summary>Handler of the finished-question event: resets the screen for the question whose submit it answers; others are ignored.</summary>
    public void ResetPanel(bool correct)
    {
        if (_awaitingFinish is null || !ReferenceEquals(_awaitingFinish, CurrentQuestion))
        {
            Log.Info("Finished-question event for a question no longer current; ignored");
            return;
        }
        _awaitingFinish = null;
        StartCoroutine(Reset());
    }

    // ---- solution record ----

    /// <summary>The solution record of a question, filled as every screen fills it.</summary>
    public static NubiroSubmitSolutionAPIBody SolutionRecord(Question question, bool correct) => new()
    {
        player_id = NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture),
        question_id = question.id ?? "",
        subtopic_id = question.subtopicId ?? "",
        game = AnalyticsHandler.Standard.Game(),
        answer = correct ? 1 : 0,
        grade = NubiroDLLManager.GetCurrentPlayerGrade(),
        mode = "practice",
        subject = NubiroDLLManager.GetCurrentPlayerSubject(),
        platform = System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        answer_time = 1.1f,
        attempts = 1,
        sdk_version = "4.1",
        session_id = AnalyticsHandler.Standard.SessionId(),
        category = "category",
    };

    /// <summary>Sends a record; the next finished-question event resets the screen. A 401 refreshes the tokens and resends this same record.</summary>
    protected void SendSolution(NubiroSubmitSolutionAPIBody record, bool resendOn401)
    {
        _awaitingFinish = CurrentQuestion;
        NubiroDLLManager.SubmitSolution(record, SessionTokens.Auth(), reply => Log.Info("Solution sent: " + reply), (reply, code) =>
        {
            if (code == 401 && resendOn401)
            {
                SessionTokens.Refresh(() => NubiroDLLManager.SubmitSolution(record, SessionTokens.Auth(),
                    r => Log.Info("Solution sent again: " + r), (r, c) => Log.Error("Solution resend failed: " + c.ToString(CultureInfo.InvariantCulture) + " " + r)),
                    () =>
                    {
                        Log.Error("Restart the game ");
                        NubiroSetupController.Instance?.ResetScenes();
                    });
                return;
            }
            if (code == 400) Log.Error("Solution: 400 " + reply);
            else Log.Error("Solution failed: " + code.ToString(CultureInfo.InvariantCulture) + " " + reply);
        });
    }

    // ---- answer texts ----

    /// <summary>Gives a set of answer texts one common font size (600 / (m + 5)), m the longest text or, in long-word mode, the longest word.</summary>
    public IEnumerator SetAnswerTextSize(IReadOnlyList<Engine.UI.Text> texts)
    {
        ApplyAnswerTextSize(texts);
        yield return WaitForEndOfFrame.Instance;
    }

    public static int AnswerTextSize(IReadOnlyList<string> texts)
    {
        var longWord = false;
        foreach (var t in texts)
        {
            var words = t.Split(' ');
            if (words.Max(w => w.Length) > 6 && words.Length > 1 && t.Length > 10) { longWord = true; break; }
        }
        var m = 0;
        foreach (var t in texts) m = Math.Max(m, longWord ? t.Split(' ').Max(w => w.Length) : t.Length);
        return (int)(600f / (m + 5));
    }

    public static void ApplyAnswerTextSize(IReadOnlyList<Engine.UI.Text> texts)
    {
        var size = AnswerTextSize(texts.Select(t => t.text ?? "").ToList());
        foreach (var t in texts) t.FontSize = size;
    }

    // ---- overlay ----

    protected static void Overlay(bool show) => NubiroWorkingScreen.Instance?.ToggleWorkingScreen(show);

    /// <summary>Clears the overlay's freeze and hides it.</summary>
    protected static void ReleaseOverlay()
    {
        if (NubiroWorkingScreen.Instance is not { } overlay) return;
        overlay.FreezeScreen = false;
        overlay.ToggleWorkingScreen(false);
    }
}

/// <summary>The tokens of a question screen's requests.</summary>
public static class SessionTokens
{
    /// <summary>The cross-app record's token where it holds one, else the session's.</summary>
    public static string Auth()
    {
        var fromRecord = NubiroAndroidAppsGroupPresent() ? NubiroDLLManager.GetAuthFromAppsGroup() : "";
        return string.IsNullOrEmpty(fromRecord) ? NubiroDLLManager.GetAuthToken() : fromRecord;
    }

    private static bool NubiroAndroidAppsGroupPresent() => Nubiro.FileSystem.NubiroAndroidAppsGroup.GetInstance() is not null;

    /// <summary>
    /// Refreshes the tokens on the shell's road: the record's refresh token, the new tokens written to the record
    /// (so the resend, which reads its token there, carries the new one), a new sign-in offered when the refresh
    /// fails, and one refresh shared by every request refused meanwhile. One of the two callbacks runs.
    /// </summary>
    public static void Refresh(Action onSuccess, Action onFailure)
    {
        if (SdkGameManager.Instance is { } manager)
        {
            manager.RefreshTokenExtenstion(_ => onSuccess(), _ => onFailure());
            return;
        }
        // A screen used without the kit's shell (no session manager): the session's own refresh token.
        NubiroDLLManager.GetRefreshTokenExtension(NubiroDLLManager.GetRefreshToken(), _ => onSuccess(), (_, _) => onFailure());
    }
}

/// <summary>Values of the kit's settings asset (resources "Nubiro/NubiroSettings").</summary>
public static class NubiroSettingsAsset
{
    public static bool TestServerEnabled
    {
        get
        {
            var text = PlatformServices.Resources.LoadText("Nubiro/NubiroSettings", ".json");
            return JsonAny.TryParse(text, out var json, out _) && json?["TestServerEnabled"] is { } v && v.IsBool && v.AsBool();
        }
    }
}
