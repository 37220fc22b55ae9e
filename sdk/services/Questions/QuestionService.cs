/*
 * Hands out the questions of a batch one at a time and builds the requests that fetch batches,
 * fetch progression and submit solutions. QuestionInterface is the static entry: it parses a reply
 * into a batch, stores it in the QuestionManager singleton and passes it on, and AskQuestion gives
 * a cached batch to GetNextQuestion. The position in the batch is shared between threads: a build
 * reads it once under a lock and moves it on only if it has not changed meanwhile. Storing a batch
 * leaves the position alone, so a new batch needs a reset as well. The finished-question event is
 * a separate path, with listeners kept per engine runtime.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using System.Collections;
using System.Globalization;
using Nubiro.Engine.Json;

namespace Nubiro.Sdk.BusinessLogicLayer
{
    /// <summary>Builds the question requests, parses batches and keeps the position in the batch.</summary>
    public class QuestionManager : AManager<QuestionManager>
    {
        public delegate void UpdatedPlayerHandler();

        /// <summary>Subscribed by the question screens; never raised.</summary>
        public event UpdatedPlayerHandler? UpdatedPlayerEvent;

        private readonly string _subtopicIdFromTutorial = "";
        private readonly bool _firstTimeTutorial = false;
        /// <summary>
        /// Written by KeepQuestions and open to readers on other threads; volatile makes sure that
        /// a reader who sees the new reference also sees the batch's contents.
        /// </summary>
        public volatile Question40? questionsData;
        /// <summary>
        /// Zero-based position in qList of the item to serve next. Access goes through Volatile and
        /// Interlocked, because a reset writes it without taking the lock.
        /// </summary>
        private int questionIndex;
        /// <summary>
        /// The batch last passed to GetNextQuestion, which can lag behind questionsData until the
        /// next question is asked. IsTutorialQuestion reads its flag from here.
        /// </summary>
        private volatile Question40? questionDataObject;
        private readonly object _nextGate = new();

        public const string ProgrammingSubtopicId = "38cdaaee-3c0f-4b05-905a-ce3eb1146030";

        public int QuestionIndex => Volatile.Read(ref questionIndex);
        public Question40? QuestionDataObject => questionDataObject;
        public bool FirstTimeTutorial => _firstTimeTutorial;
        public string SubtopicIdFromTutorial => _subtopicIdFromTutorial;

        internal void AddUpdatedPlayer(UpdatedPlayerHandler action) => UpdatedPlayerEvent += action;

        /// <summary>True when a question screen has subscribed to the player-updated event.</summary>
        public bool HasUpdatedPlayerSubscribers => UpdatedPlayerEvent is not null;

        /// <summary>
        /// Takes no lock, so it never waits for a build. To change the batch and the index as one
        /// step, wrap both in UnderBuildLock.
        /// </summary>
        public void ResetSubtopicQuestionIndex() => Volatile.Write(ref questionIndex, 0);

        /// <summary>Runs an action under the lock that a question build holds, so a reset or batch swap never lands inside a build.</summary>
        public T UnderBuildLock<T>(Func<T> action)
        {
            // The lock is re-entrant, so the action may itself call GetNextQuestion on this
            // thread. It must not wait for another thread that needs a question, since that thread
            // would be waiting for this lock.
            lock (_nextGate) return action();
        }

        /// <summary>The next question of the batch, or null when the batch is missing or used up. Safe on a worker thread.</summary>
        public Question? GetNextQuestion(Question40? batch)
        {
            // Two callers at once are served in turn: the second reads the index after the first
            // has moved it, so they do not get the same item unless a reset comes between them.
            lock (_nextGate)
            {
                // Stored before the checks, so QuestionDataObject also follows a null or empty
                // batch.
                questionDataObject = batch;
                if (batch?.templates is null || batch.templates.Count == 0) return null;
                // Only the first template is used; its text, tag, audio and vhNum apply to each
                // item of the batch.
                var template = batch.templates[0];
                // The index stays where it is, so asking again with the same batch gives null
                // again.
                if (template is null)
                {
                    Log.Error("QuestionManager:: GetNextQuestion:: Bro Move to next subtopic its time");
                    return null;
                }
                // Read once into a local, because a reset may change the field at any moment and
                // the swap further down needs the value this build started from.
                var index = Volatile.Read(ref questionIndex);
                var items = batch.qList;
                // With three items, indexes 0 to 2 are served; at 3 the answer is null and the
                // index stays at 3 until it is reset.
                if (items is null || index < 0 || index >= items.Count) return null;
                var item = items[index];
                if (item is null)
                {
                    // An empty entry is passed over, so it never holds up the rest of the batch.
                    Log.Error("QuestionManager:: GetNextQuestion:: no item at " + index.ToString(CultureInfo.InvariantCulture));
                    // A null entry at index 2 moves the index to 3 and reports 3, so the next call
                    // tries the item after the gap. If a reset came first, the swap fails and
                    // nothing is reported.
                    if (Interlocked.CompareExchange(ref questionIndex, index + 1, index) == index) NubiroDLLManager.AskedQuestionFromSubtopic(index + 1);
                    return null;
                }

                var question = new Question
                {
                    text = template.text,
                    tag = template.tag,
                    operation = item.topic,
                    answer = item.answer,
                    varVals = VarValsAsText(item.varVals),
                    id = item.id.ToString(CultureInfo.InvariantCulture),
                    mathRep = item.mathRep,
                    subtopicId = item.subtopicId,
                    inputMethod = item.inputMethod,
                    qText = item.qtext,
                    sublevel = item.sublevel,
                };
                // The spread makes a new list, so adding to or removing from the question's list
                // leaves the cached batch as it was. A null source keeps whatever the question
                // starts with.
                if (item.sqList is not null) question.sqList = [.. item.sqList];
                if (template.audio is not null) question.audio = template.audio;
                // An operation "Addition" with a vhNum whose text is "3" gives the VHName
                // "addition3"; a null operation leaves only the number's text. Invariant
                // lower-casing keeps the name the same under every device language.
                var lowered = (question.operation ?? "").ToLowerInvariant();
                var vh = TextForm(template.vhNum);
                question.VHName = lowered + vh;
                Log.Error(lowered);
                Log.Error(question.VHName);
                Log.Error(vh);
                if (item.categoryIdQuestion is not null) question.categoryIdQuestion = [.. item.categoryIdQuestion];
                if (item.categoryIdVh is not null) question.categoryIdVh = [.. item.categoryIdVh];
                if (item.options is not null) question.options = [.. item.options];

                // A reset on the main thread while this item was built (new batch or subtopic) wins:
                // the index and the asked-question counter keep the new start.
                var next = index + 1;
                // Example: the build read index 4 and a reset wrote 0 meanwhile. The swap expects
                // 4, finds 0 and changes nothing; the question of item 4 is still returned, and
                // the next call serves item 0.
                if (Interlocked.CompareExchange(ref questionIndex, next, index) != index) return question;
                Log.Error("QuestionManager:: GetNextQuestion:: questionIndex is " + next);
                // Reports the number of items passed so far, 1 after the first; null entries that
                // were passed over count too.
                NubiroDLLManager.AskedQuestionFromSubtopic(next);
                return question;
            }
        }

        internal static string TextForm(JsonAny? node) => NubiroDLLManager.ValueText(node);

        /// <summary>
        /// Gives null, not an empty map, when the value is missing or is not a JSON object, so an
        /// array or a plain text yields no variables.
        /// </summary>
        private static Dictionary<string, string>? VarValsAsText(JsonAny? varVals)
        {
            if (varVals is null || !varVals.IsObject) return null;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            // Assigning through the indexer lets a repeated key overwrite the earlier value, where
            // Add would throw.
            foreach (var (key, value) in varVals.Properties) map[key] = TextForm(value);
            return map;
        }

        /// <summary>
        /// Levels 1 to 20 of programming each have a tutorial, for example 4 gives DeleteButton and
        /// 16 gives BirdsEyeText. Level 0, level 21 and other subjects give None.
        /// </summary>
        public static TutorialIds.TutorialId GetTutorialIdForTutoButton(int level, Subject.SubjectType subject)
        {
            if (subject != Subject.SubjectType.Programming) return TutorialIds.TutorialId.None;
            return level switch
            {
                1 or 2 or 3 or 5 or 6 or 7 or 8 => TutorialIds.TutorialId.BirdsEyeLevelOne,
                4 => TutorialIds.TutorialId.DeleteButton,
                9 or 11 or 13 => TutorialIds.TutorialId.BirdsEyeHybrid,
                10 or 12 => TutorialIds.TutorialId.TurnsHybrid,
                14 or 16 => TutorialIds.TutorialId.BirdsEyeText,
                15 or 20 => TutorialIds.TutorialId.BirdsEyeTurns,
                17 or 18 or 19 => TutorialIds.TutorialId.BirdsEyeIndex,
                _ => TutorialIds.TutorialId.None,
            };
        }

        /// <summary>
        /// The text becomes the whole header value with no scheme added, so callers pass it
        /// complete. Null is sent as an empty value.
        /// </summary>
        private static List<KeyValuePair<string, string>> Auth(string authorization) => [new("Authorization", authorization ?? "")];

        /// <summary>
        /// Nothing is sent here: the caller gets the request and sends it. The body is written to
        /// JSON during this call.
        /// </summary>
        public UnsentRequest GetQuestionFromSubtopic(object body, string authorization) =>
            NubiroBackend.QueryPost(NubiroBackend.NubiroBackendAddress + "/productservice/v1/question?l=" + Query.Value(Constants.ConvertedLang),
                Mappers.Write(body), true, Auth(authorization));

        public UnsentRequest FetchSubtopicsProgression(object body, string authorization) =>
            NubiroBackend.QueryPost(NubiroBackend.NubiroBackendAddress + "/productservice/v1/question/progression?l=" + Query.Value(Constants.ConvertedLang),
                Mappers.Write(body), true, Auth(authorization));

        /// <summary>
        /// Building this request does not schedule the finished-question event; that takes a
        /// separate call to DelayFinishedQuestion4.
        /// </summary>
        public UnsentRequest SubmitSolution(object body, string authorization) =>
            NubiroBackend.QueryPost(NubiroBackend.NubiroBackendAddress + "/productservice/v1/solution?l=" + Query.Value(Constants.ConvertedLang),
                Mappers.Write(body), true, Auth(authorization));

        // Older operations kept for callers of the older API; each gives a fixed answer.
        public object? GetCurrentSubtopic(Player? player)
        {
            // A null player is logged as empty texts and 0 instead of throwing.
            Log.Info("=====" + (player?.currentSubtopicID ?? ""));
            Log.Info("=====" + (player?.sequenceOfCurrentSubtopic ?? 0).ToString(CultureInfo.InvariantCulture));
            Log.Info("=====" + (player?.subtopicId ?? ""));
            return null;
        }

        public int CountOFQuestionsINSUbtopic(string subtopicId) => 0;
        public object? DownloadQuestionsForSubtopic(string subtopicId) => null;
        public void SaveQuestionsForSubtopic(string text) => Sdk.Util.NubiroLog.write("Questions saved for the selected subtopic", Sdk.Util.NubiroLogType.Debug);
        public void ResetFailedQuestions() { }
        public void ResetFailedQuestions(string subtopicId) { }
        public void GetSubtopicUnansweredQuestionCount(string subtopicId, out int unanswered, out int total) { unanswered = 0; total = 0; }
    }
}

namespace Nubiro.Sdk.Interface
{
    public class QuestionInterface : SingletonComponent<QuestionInterface>
    {
        public delegate void FinishedQuestionHandler(bool correct);

        /// <summary>
        /// One set of listeners per engine runtime instead of a static field, so an event in one
        /// runtime does not reach handlers subscribed under another.
        /// </summary>
        private sealed class Listeners
        {
            public readonly object Gate = new();
            public FinishedQuestionHandler? Finished;
        }

        private static Listeners ListenersOf(EngineRuntime runtime) => runtime.Local<Listeners>();

        /// <summary>Raised on the main thread 0.5 s after each solution is sent (to the current runtime's listeners).</summary>
        public static event FinishedQuestionHandler? FinishedQuestion
        {
            // Adding to a delegate is a read followed by a write; without the gate, two threads
            // subscribing together could lose one handler.
            add { var l = ListenersOf(EngineRuntime.Current); lock (l.Gate) l.Finished += value; }
            // Must run under the same current runtime as the subscription, otherwise it searches
            // another listener set and removes nothing.
            remove { var l = ListenersOf(EngineRuntime.Current); lock (l.Gate) l.Finished -= value; }
        }

        /// <summary>The next question of the cached batch; called on the question loader's thread.</summary>
        public static Question? AskQuestion()
        {
            Log.Info("QuestionInterface:: AskQuestion()  ");
            // Null does not always mean the end of the batch: a null entry that was passed over
            // gives it too, and the next call carries on after it.
            return QuestionManager.Instance.GetNextQuestion(NubiroDLLManager.questionsData);
        }

        /// <summary>Raises <see cref="FinishedQuestion"/> after 0.5 s of game time.</summary>
        public static void DelayFinishedQuestion4(bool correct)
        {
            var inst = GetInstance();
            if (inst is null) { Log.Error("QuestionInterface: no instance; finished-question event not scheduled"); return; }
            inst.StartCoroutine(inst.FinishedAfterDelay(correct));
        }

        private IEnumerator FinishedAfterDelay(bool correct)
        {
            yield return new WaitForSeconds(0.5f);
            // Looked up after the wait and from the component's own runtime, so a handler added
            // during the half second is called and one removed is not.
            var l = ListenersOf(GameObject.Runtime);
            FinishedQuestionHandler? handlers;
            // Delegates are immutable, so this copy can be invoked outside the lock, and a slow
            // handler does not block other threads that subscribe.
            lock (l.Gate) handlers = l.Finished;
            handlers?.Invoke(correct);
        }

        /// <summary>
        /// The argument plays no part: the answer is the flag of the batch last used for a
        /// question, and false before there is one.
        /// </summary>
        public static bool IsTutorialQuestion(string? subtopicid) => QuestionManager.Instance.QuestionDataObject?.tutorial ?? false;

        public static bool FirstTimeTutorial() => QuestionManager.Instance.FirstTimeTutorial;

        public static TutorialIds.TutorialId GetTutorialIdForTutoButton(int level, Subject.SubjectType subject) =>
            QuestionManager.GetTutorialIdForTutoButton(level, subject);

        public static string GetSubtopicIdForProgrammingLevel(int level) => QuestionManager.ProgrammingSubtopicId;

        public static void AddUpdatedPlayerEvent(QuestionManager.UpdatedPlayerHandler action) => QuestionManager.Instance.AddUpdatedPlayer(action);

        /// <summary>Parser of question batches: reads the batch, keeps it in the manager and hands it on.</summary>
        public static void CachedQuestions(string jsonResponse, Action<Question40> QuestionData)
        {
            Question40? batch = null;
            // The callback runs before ParseQuestions returns, so the batch is set for the next
            // line. If parsing throws, the batch kept earlier stays in place.
            ParseQuestions(jsonResponse, b => batch = b);
            KeepQuestions(batch!, QuestionData);
        }

        internal static void ParseQuestions(string jsonResponse, Action<Question40> callback) =>
            callback(Mappers.Loose<Question40>(jsonResponse));

        internal static void KeepQuestions(Question40 batch, Action<Question40> callback)
        {
            // Stored before the callback, so a callback that reads the manager finds the new
            // batch.
            QuestionManager.Instance.questionsData = batch;
            callback(batch);
        }

        /// <summary>
        /// Parses and hands on only; unlike a question batch, the list is not kept in the manager.
        /// </summary>
        public static void CachedSubtopicProgressionList(string jsonResponse, Action<Core.Entities.QuestionProgressionList> QuestionData) =>
            QuestionData(Mappers.Exact<Core.Entities.QuestionProgressionList>(jsonResponse));

        public static void ResetSubtopicQuestionIndex() => QuestionManager.Instance.ResetSubtopicQuestionIndex();

        public static UnsentRequest GetQuestionFromSubtopic(object bodyDataObject, string Authorization) =>
            QuestionManager.Instance.GetQuestionFromSubtopic(bodyDataObject, Authorization);

        public static UnsentRequest FetchSubtopicsProgression(object bodyDataObject, string Authorization) =>
            QuestionManager.Instance.FetchSubtopicsProgression(bodyDataObject, Authorization);

        public static UnsentRequest SubmitSolution(object bodyDataObject, string Authorization) =>
            QuestionManager.Instance.SubmitSolution(bodyDataObject, Authorization);
    }
}
