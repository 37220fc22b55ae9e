/*
 * Builds the GET request for one player's statistics and, separately, turns the JSON reply into a
 * StatisticObject. The static StatisticInterface methods forward to StatisticManager.Instance,
 * which does the work. The two steps share no state, so the caller carries the reply text from one
 * to the other.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;

// The statistics domain on the current API: the statistics request and the parser of its record.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class StatisticManager : AManager<StatisticManager>
    {
        public UnsentRequest Statistics(string Authorization, string playerId) =>
            NubiroBackend.QueryGet(NubiroBackend.NubiroBackendAddress + "/productservice/v1/statistics?playerId=" + Query.Value(playerId)
                + "&l=" + Query.Value(Constants.ConvertedLang), true, [new("Authorization", Authorization ?? "")]);

        /// <summary>
        /// Parsing finishes before the callback starts, so if the mapper throws, the callback does
        /// not run.
        /// </summary>
        public void FetchStatisticData(string jsonResponse, Action<StatisticObject> callback) => callback(Mappers.Exact<StatisticObject>(jsonResponse));
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class StatisticInterface : SingletonComponent<StatisticInterface>
    {
        public static UnsentRequest Statistics(string Authorization, string playerId) => StatisticManager.Instance.Statistics(Authorization, playerId);
        public static void FetchStatisticData(string jsonResponse, Action<StatisticObject> callback) => StatisticManager.Instance.FetchStatisticData(jsonResponse, callback);
    }
}
