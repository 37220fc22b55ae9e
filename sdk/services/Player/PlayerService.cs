/*
 * Builds the current API's player requests and turns its replies into typed records. The
 * PlayerManager methods only compose an address, a JSON body and an authorization header and
 * return an UnsentRequest, leaving the sending to the caller. PlayerInterface offers the same
 * requests as static methods and adds parsers that pass the decoded record to a callback. The
 * move-to-next flag lives in the per-runtime state shared with the older API's half of the class.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;

// The player domain on the current API: the requests the facade runs, the parsers of the player records and
// the move-to-next-subtopic flag.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class PlayerManager : AManager<PlayerManager>
    {
        /// <summary>
        /// Read again for each request, so a changed backend address applies to the next one built.
        /// </summary>
        private static string Base => NubiroBackend.NubiroBackendAddress;
        /// <summary>
        /// The token becomes the whole header value with no scheme added, so callers must pass it
        /// exactly as the server expects it. A null token is sent as "".
        /// </summary>
        private static List<KeyValuePair<string, string>> Auth(string? token) => [new("Authorization", token ?? "")];

        /// <summary>
        /// The write methods all follow this pattern: the body is serialized when the request is
        /// built, so later changes to the object do not reach it.
        /// </summary>
        public UnsentRequest CreatePlayer(object body, string Authorization) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/player", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest UpdatePlayer(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest PlayerLangChange(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/language", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest GetPlayerList(string Authorization) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/player", true, Auth(Authorization));

        /// <summary>
        /// The only request here with a query parameter; playerId goes through Query.Value before
        /// it joins the address.
        /// </summary>
        public UnsentRequest GetCurrentSubtopic(string Authorization, string playerId) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/player/subtopic?playerId=" + Query.Value(playerId), true, Auth(Authorization));

        public UnsentRequest ChangeSubject(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/subject", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest ChangeSubtopic(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/subtopic", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest PlayerInterestSave(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/interest", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest PlayerQuestionFrequency(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/question/frequency", Mappers.Write(body), true, Auth(Authorization));
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class PlayerInterface : SingletonComponent<PlayerInterface>
    {
        /// <summary>
        /// These forwards go straight to the manager and need no PlayerInterface component, unlike
        /// the older routines, which run on an instance.
        /// </summary>
        public static UnsentRequest CreatePlayer(object body, string Authorization) => PlayerManager.Instance.CreatePlayer(body, Authorization);
        public static UnsentRequest UpdatePlayer(object body, string Authorization) => PlayerManager.Instance.UpdatePlayer(body, Authorization);
        public static UnsentRequest PlayerLangChange(object body, string Authorization) => PlayerManager.Instance.PlayerLangChange(body, Authorization);
        public static UnsentRequest PlayerQuestionFrequency(object body, string Authorization) => PlayerManager.Instance.PlayerQuestionFrequency(body, Authorization);
        public static UnsentRequest GetPlayerList(string Authorization) => PlayerManager.Instance.GetPlayerList(Authorization);
        public static UnsentRequest GetCurrentSubtopic(string Authorization, string playerId) => PlayerManager.Instance.GetCurrentSubtopic(Authorization, playerId);
        public static UnsentRequest ChangeSubject(object body, string Authorization) => PlayerManager.Instance.ChangeSubject(body, Authorization);
        public static UnsentRequest ChangeSubtopic(object body, string Authorization) => PlayerManager.Instance.ChangeSubtopic(body, Authorization);
        public static UnsentRequest PlayerInterestSave(object body, string Authorization) => PlayerManager.Instance.PlayerInterestSave(body, Authorization);

        /// <summary>
        /// Despite their names, these four store nothing themselves: each decodes the reply and
        /// calls its callback before returning, and keeping the record is up to that callback. The
        /// callback must not be null, and it is not reached if decoding throws.
        /// </summary>
        public static void SaveCreatedPlayerData(string jsonResponse, Action<Player40> CreatedPlayerObject) => CreatedPlayerObject(Mappers.Exact<Player40>(jsonResponse));
        public static void CachedAllPlayersData(string jsonResponse, Action<AllPlayers> players) => players(Mappers.Exact<AllPlayers>(jsonResponse));
        public static void CachedCurrentSubtopic(string jsonResponse, Action<CurrentSubtopicID> CurrentSubtopic) => CurrentSubtopic(Mappers.Exact<CurrentSubtopicID>(jsonResponse));
        public static void UpdateCurrentPlayerData(string jsonResponse, Action<Player40> UpdateCurrPlayer) => UpdateCurrPlayer(Mappers.Exact<Player40>(jsonResponse));

        /// <summary>Sets the move-to-next-subtopic flag and returns it.</summary>
        public static bool HasToMoveNextSubtopic(bool value) => moveToNextSubtopic = value;
        /// <summary>
        /// False until HasToMoveNextSubtopic sets it in the current runtime; reading it does not
        /// reset it.
        /// </summary>
        public static bool MoveToNextSubtopic() => moveToNextSubtopic;
    }
}
