/*
 * Answers the statistics calls that have no data behind them with fixed results, and gets a
 * subject's right-answer percentage from the older API. For the percentage, StatisticInterface
 * starts a coroutine on its live component, which sends the query through StatisticManager, waits
 * for the reply, and then calls either the error callback or the result callback. The query path
 * comes from SetupManager.GetBaseUrl, so backend setup must have run first. The remaining
 * interface methods forward directly to the manager.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.DTO;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Core.JsonTools;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

// The statistics domain beyond the current API's one request: the hollow queries that the progress map and the
// statistics screen still call (they answer nothing), and the older API's subject percentage.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class StatisticManager
    {
        /// <summary>
        /// Null stands for "no data" here and in the other queries with a nullable result, so
        /// callers must test for it before looping or reading.
        /// </summary>
        public List<Operation>? GetOperations(bool includeStats, Player? player) => null;
        public List<Level>? GetLevels(string operationName, Player? player, bool includeStats, bool levelUnlock, int playerLevel) => null;
        /// <summary>
        /// Gives 1 for any operation and grade, so a caller that loops over or divides by the count
        /// still has one level to work with.
        /// </summary>
        public int GetLevelCountForOperation(string operationName, int grade) => 1;
        public List<LevelRange>? GetLowerGradeLevels(int grade, string operationName) => null;
        public List<LevelRange>? GetHigherGradeLevels(int grade, string operationName, bool levelUnlock, Player? player) => null;
        public Summary? GetSummary(string playerId, int grade) => null;
        public Summary? GetMathSummary(string playerId, int grade) => null;
        public Summary? GetSummaryFromHashtable(Hashtable? hashtable, int grade, bool useDefaultGrade) => null;
        /// <summary>
        /// Accepts the call and changes nothing.
        /// </summary>
        public void MarkAllQuestionsBeforeLevelAsSeen(int level, int questionsSeen, Player? player) { }

        /// <summary>
        /// As an iterator it does nothing until a coroutine runs it; it then waits one second and
        /// writes a log line. The player is not used.
        /// </summary>
        public IEnumerator DownloadSubtopicStatistic(Player? player)
        {
            yield return new WaitForSeconds(1f);
            Log.Error("DownloadSubtopicStatistic: the older statistics are not kept");
        }

        /// <summary>The older API's statistics query of a player and subject.</summary>
        public HttpOperation FetchPlayerStats(string playerID, string playerSubject) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "stats/getstat",
                JsonHelper.ToHashtable(new GetSubtopicStatisticDTO { playerId = playerID, subject = playerSubject }), null, true);

        /// <summary>The right-answer percentage of the subject in an older statistics reply; 0 when it names none.</summary>
        public double GetPercentage(Subject.SubjectType sub, string data)
        {
            // Stays as constructed when the reply does not decode to a table, so such a reply
            // leads to the same lookup below and not to an exception from Init.
            var summary = new StatisticSummaryDTO();
            if (OlderJson.Decode(data) is IDictionary table) summary.Init(table);
            foreach (var (key, value) in summary.Subjects)
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Key = {0}, Value = {1}", key, value));
            // Programming has its own key; any other subject type falls back to the maths key.
            var wanted = sub == Subject.SubjectType.Programming ? "progcorrect" : "mathcorrect";
            // The value is returned as the reply gives it, without scaling: a "mathcorrect" of 75
            // yields 75.
            return summary.Subjects.TryGetValue(wanted, out var v) ? v : 0;
        }

        /// <summary>Builds a per-answer record for the older store, which keeps nothing; nothing is sent.</summary>
        public StatItem SaveStatisticItem(Sdk.Interface.StatisticInterface? caller, string playerId, string sdkVersion, bool correct, string questionId,
            int[]? subquestionAnswers, float[]? answerTimes, int attempts, string sessionId)
        {
            // Correctness is stored as 1 or 0, and the answer times are added into one figure: 1.5
            // and 2 give 3.5, while null or an empty array gives 0.
            var item = new StatItem
            {
                playerId = playerId, SDKVersion = sdkVersion, questionId = questionId, answer = correct ? 1 : 0, attempts = attempts,
                sessionId = sessionId, mode = "practice", game = Backend.NubiroGameName, date = WallClock.UtcNow.ToUnixTimestamp(),
                answertime = answerTimes is { Length: > 0 } ? answerTimes.Sum() : 0f,
            };
            Save(item, false);
            // The caller serves only to run the coroutine; with a null caller this step is skipped
            // and the item is still returned.
            caller?.StartCoroutine(DownloadSubtopicStatistic(null));
            return item;
        }
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class StatisticInterface
    {
        public static List<Operation>? GetOperations(bool includeStats, Player? player) => StatisticManager.Instance.GetOperations(includeStats, player);
        public static List<Level>? GetLevels(string operationName, Player? player, bool includeStats, bool levelUnlock, int playerLevel) =>
            StatisticManager.Instance.GetLevels(operationName, player, includeStats, levelUnlock, playerLevel);
        public static int GetLevelCountForOperation(string operationName, int grade) => StatisticManager.Instance.GetLevelCountForOperation(operationName, grade);
        public static List<LevelRange>? GetLowerGradeLevels(int grade, string operationName) => StatisticManager.Instance.GetLowerGradeLevels(grade, operationName);
        public static List<LevelRange>? GetHigherGradeLevels(int grade, string operationName, bool levelUnlock, Player? player) =>
            StatisticManager.Instance.GetHigherGradeLevels(grade, operationName, levelUnlock, player);
        public static Summary? GetSummary(string playerId, int grade) => StatisticManager.Instance.GetSummary(playerId, grade);
        public static Summary? GetMathSummary(string playerId, int grade) => StatisticManager.Instance.GetMathSummary(playerId, grade);
        public static Summary? GetSummaryFromHashtable(Hashtable? hashtable, int grade, bool useDefaultGrade) =>
            StatisticManager.Instance.GetSummaryFromHashtable(hashtable, grade, useDefaultGrade);
        public static void MarkAllQuestionsBeforeLevelAsSeen(int level, int questionsSeen, Player? player) =>
            StatisticManager.Instance.MarkAllQuestionsBeforeLevelAsSeen(level, questionsSeen, player);
        public static IEnumerator DownloadSubtopicStatistic(Player? player) => StatisticManager.Instance.DownloadSubtopicStatistic(player);

        /// <summary>The right-answer percentage of the player's current subject, from the older API.</summary>
        public static void CurrentSubjectPercentage(Player p, Action<double>? callback, Action<string>? Error)
        {
            // A coroutine needs a live component to run on. Without one the error callback is
            // called at once, before this method returns; otherwise the outcome arrives later.
            var self = GetInstance();
            if (self is null) { Log.Error("StatisticInterface: no instance"); Error?.Invoke("the statistics service is not running"); return; }
            self.StartCoroutine(PercentageRoutine(p, callback, Error));
        }

        /// <summary>
        /// Ends in one of two ways, a transport error or a percentage, and calls only the callback
        /// that belongs to it. Both callbacks may be null.
        /// </summary>
        private static IEnumerator PercentageRoutine(Player p, Action<double>? callback, Action<string>? Error)
        {
            // A null player does not stop the request: it is sent for maths with an empty player
            // id.
            var subject = p?.Subject ?? Subject.SubjectType.Math;
            var op = StatisticManager.Instance.FetchPlayerStats(p?.id ?? "", Subject.GetStringFromSubjectType(subject));
            // Suspends the routine until the operation has finished; the checks below rely on a
            // completed reply.
            yield return op;
            if (OlderApiRoad.HasTransportError(op)) { Error?.Invoke(OlderApiRoad.TransportError(op)); yield break; }
            // The subject taken before the request is used again here, so a player who changes
            // subject meanwhile still gets the figure that was asked for. A result of 0 can also
            // mean that the reply did not name the subject.
            callback?.Invoke(StatisticManager.Instance.GetPercentage(subject, OlderApiRoad.ReplyText(op)));
        }
    }
}
