/*
 * Builds the account, player and statistics requests and parses their JSON replies into typed
 * objects. Callers use the static interface classes, which forward request building to the
 * matching manager's Instance. A manager joins the backend address with a fixed path, serialises
 * any body with Mappers.Write and returns an UnsentRequest. The reply comes back as text through a
 * separate parser method, which hands the mapped object to a callback. Tokens are arguments of
 * each call, so nothing here remembers who is signed in.
 */
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;

// The current-API requests and reply parsers of the account, player and statistics domains that the
// facade runs. Their older-API operations are added with the rest of those domains.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class UserManager : AManager<UserManager>
    {
        /// <summary>
        /// Read again for each request, so no copy of the address is kept in this class.
        /// </summary>
        private static string Base => NubiroBackend.NubiroBackendAddress;

        /// <summary>
        /// The body is typed as object, so the compiler cannot check its shape; it must serialise
        /// to what the register endpoint expects. Null stands where other requests pass their
        /// Authorization pair, because no token is supplied at this point.
        /// </summary>
        public UnsentRequest CreateUser(object body) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/register", Mappers.Write(body), true, null);

        /// <summary>
        /// The language travels in the query string as "l", apart from the credentials in the body.
        /// Like registration, this supplies no token.
        /// </summary>
        public UnsentRequest UserLogIn(object body) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/login?l=" + Query.Value(Constants.ConvertedLang), Mappers.Write(body), true, null);

        /// <summary>
        /// Here the new language belongs in the body; unlike login, the URL gets no "l" parameter.
        /// </summary>
        public UnsentRequest UserLangChange(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/user/language", Mappers.Write(body), true, [new("Authorization", Authorization ?? "")]);

        /// <summary>
        /// Despite its general name, headerValue is used whole as the Authorization value, so the
        /// caller must supply it in its final form.
        /// </summary>
        public UnsentRequest GetUserProfile(string headerValue) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/user", true, [new("Authorization", headerValue ?? "")]);

        /// <summary>
        /// Needs both tokens, each sent as its own pair. They are adjacent string parameters, so
        /// swapping them still compiles and would send each under the wrong name.
        /// </summary>
        public UnsentRequest UserPassChange(object body, string Authorization, string refresh_token) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/password/change", Mappers.Write(body), true,
                [new("Authorization", Authorization ?? ""), new("refresh_token", refresh_token ?? "")]);

        /// <summary>
        /// Only maps the reply and passes it on; keeping the user is up to the callback.
        /// </summary>
        public void SaveUser(string jsonResponse, Action<User40> UserObject) => UserObject(Mappers.Exact<User40>(jsonResponse));
    }

    public partial class PlayerManager : AManager<PlayerManager>
    {
        private static string Base => NubiroBackend.NubiroBackendAddress;
        /// <summary>
        /// Gives the player requests one shared form of the token pair. Auth(null) yields a single
        /// pair, "Authorization" with "", so the list keeps its entry even without a token. A new
        /// list is made per call, so requests do not share one.
        /// </summary>
        private static List<KeyValuePair<string, string>> Auth(string? token) => [new("Authorization", token ?? "")];

        /// <summary>
        /// Creating, updating and listing players use the same path, "/userservice/v1/player"; only
        /// the verb (POST, PUT or GET) tells them apart.
        /// </summary>
        public UnsentRequest CreatePlayer(object body, string Authorization) =>
            NubiroBackend.QueryPost(Base + "/userservice/v1/player", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest UpdatePlayer(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player", Mappers.Write(body), true, Auth(Authorization));

        /// <summary>
        /// Changes the language through the player path, while UserManager.UserLangChange uses the
        /// user path.
        /// </summary>
        public UnsentRequest PlayerLangChange(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/language", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest GetPlayerList(string Authorization) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/player", true, Auth(Authorization));

        /// <summary>
        /// The player is chosen by the playerId in the query string, passed through Query.Value
        /// before it joins the URL. ChangeSubtopic uses the same path with PUT and no query, so
        /// there any player id has to be in the body.
        /// </summary>
        public UnsentRequest GetCurrentSubtopic(string Authorization, string playerId) =>
            NubiroBackend.QueryGet(Base + "/userservice/v1/player/subtopic?playerId=" + Query.Value(playerId), true, Auth(Authorization));

        public UnsentRequest ChangeSubject(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/subject", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest ChangeSubtopic(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/subtopic", Mappers.Write(body), true, Auth(Authorization));

        public UnsentRequest PlayerInterestSave(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/player/interest", Mappers.Write(body), true, Auth(Authorization));

        /// <summary>
        /// The path sits under "/question", not under "/player" like the other requests of this
        /// class.
        /// </summary>
        public UnsentRequest PlayerQuestionFrequency(object body, string Authorization) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/question/frequency", Mappers.Write(body), true, Auth(Authorization));
    }

    public partial class StatisticManager : AManager<StatisticManager>
    {
        /// <summary>
        /// Two query values are joined by hand: playerId follows "?" and the language follows
        /// "&amp;l=". Both go through Query.Value, so keep that for any parameter added here.
        /// </summary>
        public UnsentRequest Statistics(string Authorization, string playerId) =>
            NubiroBackend.QueryGet(NubiroBackend.NubiroBackendAddress + "/productservice/v1/statistics?playerId=" + Query.Value(playerId)
                + "&l=" + Query.Value(Constants.ConvertedLang), true, [new("Authorization", Authorization ?? "")]);

        /// <summary>
        /// The callback runs synchronously, inside this call, and an exception it throws reaches
        /// the caller.
        /// </summary>
        public void FetchStatisticData(string jsonResponse, Action<StatisticObject> callback) => callback(Mappers.Exact<StatisticObject>(jsonResponse));
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class UserInterface : SingletonComponent<UserInterface>
    {
        public static UnsentRequest CreateUser(object body) => UserManager.Instance.CreateUser(body);
        public static UnsentRequest UserLogIn(object body) => UserManager.Instance.UserLogIn(body);
        public static UnsentRequest UserLangChange(object body, string Authorization) => UserManager.Instance.UserLangChange(body, Authorization);
        public static UnsentRequest GetUserProfile(string headerValue) => UserManager.Instance.GetUserProfile(headerValue);
        public static UnsentRequest UserPassChange(object body, string Authorization, string refresh_token) => UserManager.Instance.UserPassChange(body, Authorization, refresh_token);
        /// <summary>
        /// Forwards to SaveUser under a different name, so search for both when tracing the reply.
        /// </summary>
        public static void SaveUserData(string jsonResponse, Action<User40> UserObject) => UserManager.Instance.SaveUser(jsonResponse, UserObject);
    }

    public partial class PlayerInterface : SingletonComponent<PlayerInterface>
    {
        public static UnsentRequest CreatePlayer(object body, string Authorization) => PlayerManager.Instance.CreatePlayer(body, Authorization);
        public static UnsentRequest UpdatePlayer(object body, string Authorization) => PlayerManager.Instance.UpdatePlayer(body, Authorization);
        public static UnsentRequest PlayerLangChange(object body, string Authorization) => PlayerManager.Instance.PlayerLangChange(body, Authorization);
        public static UnsentRequest PlayerQuestionFrequency(object body, string Authorization) => PlayerManager.Instance.PlayerQuestionFrequency(body, Authorization);
        public static UnsentRequest GetPlayerList(string Authorization) => PlayerManager.Instance.GetPlayerList(Authorization);
        /// <summary>
        /// The token comes first here, whereas the methods with a body take the token after it.
        /// </summary>
        public static UnsentRequest GetCurrentSubtopic(string Authorization, string playerId) => PlayerManager.Instance.GetCurrentSubtopic(Authorization, playerId);
        public static UnsentRequest ChangeSubject(object body, string Authorization) => PlayerManager.Instance.ChangeSubject(body, Authorization);
        public static UnsentRequest ChangeSubtopic(object body, string Authorization) => PlayerManager.Instance.ChangeSubtopic(body, Authorization);
        public static UnsentRequest PlayerInterestSave(object body, string Authorization) => PlayerManager.Instance.PlayerInterestSave(body, Authorization);

        /// <summary>
        /// The four player parsers call Mappers.Exact directly instead of going through
        /// PlayerManager, so a change to player parsing belongs here. Created and updated players
        /// both map to Player40.
        /// </summary>
        public static void SaveCreatedPlayerData(string jsonResponse, Action<Player40> CreatedPlayerObject) => CreatedPlayerObject(Mappers.Exact<Player40>(jsonResponse));
        public static void CachedAllPlayersData(string jsonResponse, Action<AllPlayers> players) => players(Mappers.Exact<AllPlayers>(jsonResponse));
        public static void CachedCurrentSubtopic(string jsonResponse, Action<CurrentSubtopicID> CurrentSubtopic) => CurrentSubtopic(Mappers.Exact<CurrentSubtopicID>(jsonResponse));
        public static void UpdateCurrentPlayerData(string jsonResponse, Action<Player40> UpdateCurrPlayer) => UpdateCurrPlayer(Mappers.Exact<Player40>(jsonResponse));

        /// <summary>Sets the move-to-next-subtopic flag and returns it.</summary>
        public static bool HasToMoveNextSubtopic(bool value) => moveToNextSubtopic = value;
        /// <summary>
        /// Reading does not reset the flag: after HasToMoveNextSubtopic(true) this keeps returning
        /// true until another value is assigned.
        /// </summary>
        public static bool MoveToNextSubtopic() => moveToNextSubtopic;
    }

    public partial class StatisticInterface : SingletonComponent<StatisticInterface>
    {
        public static UnsentRequest Statistics(string Authorization, string playerId) => StatisticManager.Instance.Statistics(Authorization, playerId);
        public static void FetchStatisticData(string jsonResponse, Action<StatisticObject> callback) => StatisticManager.Instance.FetchStatisticData(jsonResponse, callback);
    }
}
