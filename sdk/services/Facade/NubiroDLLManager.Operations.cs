/*
 * Turns backend operations into calls of one shared runner, Run. A typical method wraps its
 * Interface-class call in a delegate, so the request is built inside Run, where a build error
 * becomes an OnFailure call. The SdkEntities kind passed along picks the parser and the cached
 * record for the reply, and the bool says whether reply headers, tokens included, are cached; it
 * is true for the USER and TOKENS kinds alone. Callers pass tokens in themselves, except when
 * Create makes a player. Statistics requests are also numbered, so that an overtaken reply can be
 * told from the newest.
 */
using Nubiro.Sdk.Interface;

namespace Nubiro.Core;

// One operation per backend request. Each takes plain arguments or a request body, the auth token
// where the endpoint needs one, and the two callbacks; the result arrives through the callbacks.
public partial class NubiroDLLManager
{
    /// <summary>
    /// The builder takes no arguments, so it is passed as a method group. A SERVER_STATUS reply is
    /// logged and stored nowhere, so the caller gets its text only through OnSuccess.
    /// </summary>
    public static void BackendServerStatus(Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(SetupInterface.BackendServerStatus, SdkEntities.SERVER_STATUS, false, OnSuccess, OnFailure);

    /// <summary>
    /// OnSuccess runs after globalConfig has been replaced, so a caller may read the cached record
    /// there instead of parsing the text. A reply that can't be parsed goes to OnFailure and leaves
    /// the earlier configuration in place.
    /// </summary>
    public static void GetConfiguration(string gameID, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.Configuration(gameID), SdkEntities.GLOBAL_CONFIG, false, OnSuccess, OnFailure);

    public static void SplashVideo(string gameID, string mode, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.SplashVideo(gameID, mode), SdkEntities.SPLASH_VIDEO, false, OnSuccess, OnFailure);

    public static void ForcedUpdate(string gameID, string sdkVersion, string os, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.ForcedUpdate(gameID, sdkVersion, os), SdkEntities.FORCED_APP_UPDATE, false, OnSuccess, OnFailure);

    public static void LangConverter(string locale, string gameid, string sdkversion, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.LangConverter(locale, gameid, sdkversion), SdkEntities.LANG_CONVERT, false, OnSuccess, OnFailure);

    public static void DynamicLanguageJson(string gameID, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.DynamicLanguage(gameID), SdkEntities.DYNAMIC_LANG, false, OnSuccess, OnFailure);

    public static void SelectPlayerInterest(Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(SetupInterface.SelectPlayerInterest, SdkEntities.PLAYER_INTEREST, false, OnSuccess, OnFailure);

    public static void AvailableGradeForPlayer(Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(SetupInterface.AvailableGradeForPlayer, SdkEntities.GRADES, false, OnSuccess, OnFailure);

    public static void AvailableSubjectsForPlayer(Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(SetupInterface.AvailableSubjectsForPlayer, SdkEntities.SUBJECTS, false, OnSuccess, OnFailure);

    /// <summary>
    /// The token comes from the caller and is not looked up in the header cache, so a caller that
    /// has just refreshed its tokens must pass the new one.
    /// </summary>
    public static void GameRecommendation(string Authorization, string gameid, string pid, string os, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.GameRecommendation(Authorization, gameid, pid, os), SdkEntities.GAME_RECOMMENDATION, false, OnSuccess, OnFailure);

    public static void GetContentPackage(object body, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.GetContentPackage(body), SdkEntities.CONTENT_PACKAGE, false, OnSuccess, OnFailure);

    /// <summary>The content-package query under the name the home screen uses.</summary>
    public static void GetAssetsBundle(object body, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        GetContentPackage(body, OnSuccess, OnFailure);

    /// <summary>Empties the progress-map container, then asks for the tree; the reply fills it.</summary>
    public static void GetSumoRiaScreenData(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure)
    {
        // Clearing comes before Run, so readers such as OperationList return empty lists while the
        // request is under way. A failed request does not bring the old map back; it stays empty
        // until a later reply is applied.
        sumoRiaDataContainer.Clear();
        Run(() => SetupInterface.GetSumoriaData(body, authToken), SdkEntities.SUMORIA_DATA, false, OnSuccess, OnFailure);
    }

    /// <summary>
    /// Builds the same request as GetSumoRiaScreenData, but the kind makes the tree apply with
    /// programming set to true. Nothing is cleared first, so a failed request leaves the cached
    /// data as it was.
    /// </summary>
    public static void GetSumoRiaScreenDataProg(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.GetSumoriaData(body, authToken), SdkEntities.SUMORIA_DATA_PROG, false, OnSuccess, OnFailure);

    /// <summary>
    /// Reply headers are not cached here, so the held tokens stay as they are; only the resetPass
    /// record changes.
    /// </summary>
    public static void ResetPassword(object body, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => SetupInterface.ResetPassword(body), SdkEntities.RESET_PASS, false, OnSuccess, OnFailure);

    /// <summary>
    /// A player's statistics, cached before <paramref name="OnSuccess"/> runs. The facade alone writes that cache: a
    /// reply that a newer statistics request overtook is not kept, and a failed newest request leaves no other
    /// player's figures behind.
    /// </summary>
    public static void GetPlayerStatistics(string authValue, string playerId, Action<string> OnSuccess, Action<string, int> OnFailure)
    {
        // The number is taken before the request starts, and both closures below capture it. If
        // player A is asked as 1 and player B as 2, the reply for A still arrives with 1 and can
        // be recognised as overtaken.
        var asked = ++Session.statisticsAsked;
        // The wrapped failure callback tidies the statistics state before the caller's OnFailure
        // runs. Run also uses it when there is no facade or the build fails, so those cases are
        // covered too. StatisticsLanded decides only whether the record is kept: OnSuccess gets
        // the reply text either way.
        Run(() => StatisticInterface.Statistics(authValue, playerId), SdkEntities.STATS, false, OnSuccess,
            (reply, code) => { StatisticsFailed(asked, playerId); OnFailure(reply, code); }, () => StatisticsLanded(asked, playerId));
    }

    /// <summary>
    /// The new tokens are read from the reply headers, not the body, so the header flag must stay
    /// true; with false this request would change no token. The overload without parameters only
    /// reads the token held now.
    /// </summary>
    public static void GetRefreshToken(string currentRefToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => TokenInterface.GetRefreshToken(currentRefToken), SdkEntities.TOKENS, true, OnSuccess, OnFailure);

    public static void GetRefreshTokenExtension(string currentRefToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        GetRefreshToken(currentRefToken, OnSuccess, OnFailure);

    /// <summary>
    /// Headers are cached before the user record is saved and before OnSuccess runs, so
    /// GetAuthToken already reflects the login inside that callback.
    /// </summary>
    public static void UserLogin(object body, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => UserInterface.UserLogIn(body), SdkEntities.USER, true, OnSuccess, OnFailure);

    public static void GetUserProfile(string authValue, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => UserInterface.GetUserProfile(authValue), SdkEntities.USER, true, OnSuccess, OnFailure);

    /// <summary>
    /// The USER kind means the reply is parsed as a whole user record and replaces the cached one.
    /// A reply without such a record ends in OnFailure, even with a success status.
    /// </summary>
    public static void UserLangChange(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => UserInterface.UserLangChange(body, authToken), SdkEntities.USER, true, OnSuccess, OnFailure);

    /// <summary>
    /// Because headers are cached, an Auth_token or Refresh_token value in the reply takes over
    /// from the ones passed in here. Callers should read the tokens again afterwards.
    /// </summary>
    public static void UserPassChange(object body, string authToken, string currentRefToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => UserInterface.UserPassChange(body, authToken, currentRefToken), SdkEntities.USER, true, OnSuccess, OnFailure);

    /// <summary>USER registers an account; PLAYER creates a player with the auth token held now; any other kind does nothing.</summary>
    public static void Create(SdkEntities kind, object body, Action<string> OnSuccess, Action<string, int> OnFailure)
    {
        // For a kind other than these two, neither callback runs, so a caller must not wait on
        // one.
        switch (kind)
        {
            case SdkEntities.USER:
                Run(() => UserInterface.CreateUser(body), SdkEntities.USER, true, OnSuccess, OnFailure);
                break;
            case SdkEntities.PLAYER:
                // Read once, before Run, so the request carries the token held at the moment of
                // the call.
                var token = GetAuthToken();
                Run(() => PlayerInterface.CreatePlayer(body, token), SdkEntities.PLAYER, false, OnSuccess, OnFailure);
                break;
        }
    }

    public static void UpdatePlayer(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.UpdatePlayer(body, authToken), SdkEntities.PLAYER, false, OnSuccess, OnFailure);

    public static void PlayerLangChange(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.PlayerLangChange(body, authToken), SdkEntities.PLAYER, false, OnSuccess, OnFailure);

    public static void PlayerQuestionFrequency(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.PlayerQuestionFrequency(body, authToken), SdkEntities.PLAYER, false, OnSuccess, OnFailure);

    public static void GetAllPlayersList(string authValue, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.GetPlayerList(authValue), SdkEntities.ALL_PLAYERS, false, OnSuccess, OnFailure);

    /// <summary>
    /// Fills currentSubtopicId, which GetNextSubtopic uses as its starting point.
    /// </summary>
    public static void GetPlayerCurrentSubtopic(string authValue, string playerId, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.GetCurrentSubtopic(authValue, playerId), SdkEntities.SUBTOPIC, false, OnSuccess, OnFailure);

    /// <summary>
    /// This kind only logs its reply, so the cached player, subtopic and questions stay as they
    /// were. A caller that needs them to match the new subject has to request them again.
    /// </summary>
    public static void PlayerChangeSubject(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.ChangeSubject(body, authToken), SdkEntities.DEFAUTLT, false, OnSuccess, OnFailure);

    public static void PlayerChangeSubtopic(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.ChangeSubtopic(body, authToken), SdkEntities.DEFAUTLT, false, OnSuccess, OnFailure);

    public static void PlayerInterestSave(object body, string authToken, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => PlayerInterface.PlayerInterestSave(body, authToken), SdkEntities.PLAYER_INTEREST_SAVE, false, OnSuccess, OnFailure);

    public static void GetQuestFromCurrSubtopic(object body, string authValue, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => QuestionInterface.GetQuestionFromSubtopic(body, authValue), SdkEntities.QUESTIONS, false, OnSuccess, OnFailure);

    /// <summary>
    /// Fills progressionList, which GetNextSubtopic, FirstMathSubtopic, FirstProgSubtopic and
    /// isSubtopicAvailable read; until a reply has been kept they have no list to work on.
    /// </summary>
    public static void FetchSubtopicsProgression(object body, string authValue, Action<string> OnSuccess, Action<string, int> OnFailure) =>
        Run(() => QuestionInterface.FetchSubtopicsProgression(body, authValue), SdkEntities.SUBTOPIC_PROGRESSION, false, OnSuccess, OnFailure);

    /// <summary>Sends a solution; the finished-question event follows 0.5 s later whatever the reply.</summary>
    public static void SubmitSolution(object body, string authValue, Action<string> OnSuccess, Action<string, int> OnFailure)
    {
        Run(() => QuestionInterface.SubmitSolution(body, authValue), SdkEntities.QUESTION_SOLUTION, false, OnSuccess, OnFailure);
        // Run does not wait for the reply, and it also returns normally after reporting a missing
        // facade or a failed build, so this line is reached in those cases as well.
        QuestionInterface.DelayFinishedQuestion4(true);
    }

    /// <summary>
    /// Works locally: no request is sent, and there is no callback to wait for.
    /// </summary>
    public static void ResetSubtopicQuestionIndex() => QuestionInterface.ResetSubtopicQuestionIndex();
}
