/*
 * Carries a request from its builder to the caller's callbacks and keeps the cached records in
 * step with the replies. Run checks for a live facade, builds the request and starts RunRequest as
 * a coroutine, which sends it and waits. OnSuccessEntities then parses the text without storing it
 * and returns the storing step, so an unreadable reply changes nothing. After a good parse the
 * order is fixed: headers, then the record, then OnSuccess. The token getters read the cached
 * headers first and the stored secrets second. Health checks take a shorter path that ends in a
 * bool and touches no cache.
 */
using System.Collections;
using Nubiro.Core.Entities;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;

namespace Nubiro.Core;

public partial class NubiroDLLManager : SingletonComponent<NubiroDLLManager>
{
    protected override void Awake()
    {
        // The cached records are static and so can outlast one component; the reset runs as this
        // component wakes, before it logs that it is up.
        ResetCache();
        Log.Info(nameof(NubiroDLLManager));
    }

    protected override void Start() => Log.Info(nameof(NubiroDLLManager));

    /// <summary>
    /// Starts a request on the live facade; without one the caller hears a failure at once. <paramref name="keep"/>,
    /// asked when a readable reply lands, says whether it still replaces its cached record (null: always).
    /// </summary>
    internal static void Run(Func<UnsentRequest> build, SdkEntities kind, bool cacheHeaders, Action<string> OnSuccess, Action<string, int> OnFailure,
        Func<bool>? keep = null)
    {
        var facade = GetInstance();
        if (facade is null)
        {
            Log.Error("NubiroDLLManager: no facade instance; request of kind " + kind + " not sent");
            // Empty text with code 0 tells the caller that no request was sent. The callback runs
            // before Run returns, so callers must be ready to hear a failure during their own
            // call.
            OnFailure("", 0);
            return;
        }
        UnsentRequest request;
        // Only the build is inside the try. An exception thrown later, by StartCoroutine for
        // instance, is not reported as a build failure.
        try { request = build(); }
        catch (Exception ex)
        {
            Log.Error("NubiroDLLManager: request of kind " + kind + " could not be built: " + ex.Message);
            OnFailure("", 0);
            return;
        }
        facade.StartCoroutine(facade.RunRequest(request, kind, cacheHeaders, OnSuccess, OnFailure, keep));
    }

    /// <summary>The runner: send, wait for completion, then failure, or headers, record and success in one frame.</summary>
    internal IEnumerator RunRequest(UnsentRequest request, SdkEntities kind, bool cacheHeaders, Action<string> OnSuccess, Action<string, int> OnFailure,
        Func<bool>? keep = null)
    {
        var replyText = "";
        var operation = PlatformServices.Http.Send(request);
        yield return operation;

        var status = operation.ResponseCode;
        // Either flag alone is enough. The caller gets whatever text could be read together with
        // the status, and the headers, the cached record and keep are all left alone.
        if (operation.IsHttpError || operation.IsNetworkError)
        {
            replyText = SafeText(operation);
            if (status == 400) Log.Info("BAD REQUEST  " + LogSafety.ForLog(replyText));
            OnFailure(replyText, status);
            yield break;
        }

        replyText = SafeText(operation);
        Action? apply;
        // Only parsing is guarded. An exception from the header step, the storing step or
        // OnSuccess is not caught here, so a caller whose OnSuccess throws does not hear OnFailure
        // as well.
        try
        {
            apply = OnSuccessEntities(replyText, kind);
        }
        catch (Exception ex)
        {
            Log.Error("NubiroDLLManager: reply of kind " + kind + " (status " + status + ") could not be read, cache kept: " + ex.Message);
            // The code passed on is the real status, so OnFailure can arrive with a success code:
            // a 200 whose body can't be parsed gives OnFailure(text, 200). Callers can't take a
            // code below 400 as proof of success.
            OnFailure(replyText, status);
            yield break;
        }

        // Waits until the body has been parsed, so an unreadable reply can't replace the tokens.
        // It comes before the storing step so that this step and OnSuccess both see the new ones.
        if (cacheHeaders) CacheHeaderDataResponse(operation);
        // A null keep counts as true. When keep answers false the cached record stays as it is,
        // yet OnSuccess still runs with the text. Keep is asked even for kinds that have nothing
        // to store.
        if (keep?.Invoke() ?? true) apply?.Invoke();
        OnSuccess(replyText);
    }

    private static string SafeText(HttpOperation operation)
    {
        // Null text and an exception while reading it both become an empty string, so parsers and
        // callbacks always get a string.
        try { return operation.Text ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// Routes a successful reply by kind: logs, parses it into its record and returns the step that
    /// replaces the cached record. Throws when the reply cannot be read; then nothing is changed.
    /// </summary>
    internal static Action? OnSuccessEntities(string text, SdkEntities kind)
    {
        // Cases that don't call this, such as PLAYER, STATS and TOKENS, leave the reply text out
        // of the log here.
        void LogReply(string label) => Log.Info(label + LogSafety.ForLog(text));
        // Each case parses at once and wraps the assignment in the returned action. Storing
        // directly in a case would bypass both the keep check and the rule that headers come
        // first. Null means there is nothing to store and still counts as success.
        switch (kind)
        {
            case SdkEntities.SERVER_STATUS: LogReply(" SERVER_STATUS ::: "); return null;
            case SdkEntities.SPLASH_VIDEO:
            {
                LogReply(" SPLASH_VIDEO ::: ");
                var r = Capture<Entities.Product.SplashVideoObject>(cb => SetupInterface.FetchVideoSplash(text, cb));
                return () => splashVideoObject = r;
            }
            case SdkEntities.USER:
            {
                LogReply(" SdkEntities.USER ::: ");
                var r = Capture<User40>(cb => UserInterface.SaveUserData(text, cb));
                return () => SaveUser(r);
            }
            case SdkEntities.PLAYER:
            {
                var r = Capture<Player40>(cb => PlayerInterface.SaveCreatedPlayerData(text, cb));
                return () => SaveCreatedPlayer(r);
            }
            case SdkEntities.STATS:
            {
                var r = Capture<Entities.Statistic.StatisticObject>(cb => StatisticInterface.FetchStatisticData(text, cb));
                return () => statisticObject = r;
            }
            case SdkEntities.SUBTOPIC:
            {
                var r = Capture<CurrentSubtopicID>(cb => PlayerInterface.CachedCurrentSubtopic(text, cb));
                return () => currentSubtopicId = r;
            }
            case SdkEntities.SUBTOPIC_PROGRESSION:
            {
                var r = Capture<QuestionProgressionList>(cb => QuestionInterface.CachedSubtopicProgressionList(text, cb));
                return () => progressionList = r;
            }
            case SdkEntities.QUESTIONS:
            {
                var r = Capture<Entities.Questions.Question40>(cb => QuestionInterface.ParseQuestions(text, cb));
                // The questions are not assigned directly: KeepQuestions receives the parsed
                // record together with the setter, and runs only as part of the storing step.
                return () => QuestionInterface.KeepQuestions(r, SetQuestionsData);
            }
            case SdkEntities.QUESTION_SOLUTION: LogReply(" QUESTION_SOLUTION ::: "); return null;
            case SdkEntities.TOKENS: Log.Info(nameof(SdkEntities.TOKENS) + "  SAVED DATA ON HEADERS ::: "); return null;
            case SdkEntities.ALL_PLAYERS:
            {
                var r = Capture<AllPlayers>(cb => PlayerInterface.CachedAllPlayersData(text, cb));
                return () => CachedAllPlayerData(r);
            }
            case SdkEntities.PLAYER_INTEREST:
            {
                LogReply(" PLAYER_INTEREST ::: ");
                var r = Capture<List<Entities.Product.PlayerInterestData>>(cb => SetupInterface.FetchPlayerInterest(text, cb));
                return () => playerInterestData = r;
            }
            case SdkEntities.SUMORIA_DATA:
            {
                // This parser returns the tree instead of handing it to a callback, so Capture is
                // not needed. The two SUMORIA cases differ only in the programming flag given to
                // ApplySumoriaTree.
                var tree = SetupManager.Instance.ParseSumoriaTree(text);
                return () => SetupManager.Instance.ApplySumoriaTree(tree, programming: false);
            }
            case SdkEntities.SUMORIA_DATA_PROG:
            {
                var tree = SetupManager.Instance.ParseSumoriaTree(text);
                return () => SetupManager.Instance.ApplySumoriaTree(tree, programming: true);
            }
            case SdkEntities.GLOBAL_CONFIG:
            {
                LogReply(" GLOBAL_CONFIG ::: ");
                var r = Capture<Entities.Product.NubiroGlobalConfig>(cb => SetupInterface.FetchConfiguration(text, cb));
                return () => globalConfig = r;
            }
            case SdkEntities.LANG_CONVERT:
            {
                LogReply(" LANG_CONVERT ::: ");
                var r = Capture<Entities.Product.CurrentLanguage>(cb => SetupInterface.FetchLang(text, cb));
                return () => CachedLangName(r);
            }
            case SdkEntities.RESET_PASS:
            {
                LogReply(" RESET_PASS ::: ");
                var r = Capture<ResetPasswordObj>(cb => SetupInterface.FetchResetPassResponse(text, cb));
                return () => resetPass = r;
            }
            case SdkEntities.DYNAMIC_LANG:
            {
                LogReply(" DYNAMIC_LANG ::: ");
                var r = Capture<List<Entities.Product.DynamicJsonRootObject>>(cb => SetupInterface.ParseDynamicJsonData(text, cb));
                return () =>
                {
                    CachedDynamicJsonData(r);
                    // Capture has already ruled out a null list, so the count can be read
                    // directly.
                    Log.Info("<color=green>" + r.Count + "</color>");
                };
            }
            case SdkEntities.PLAYER_INTEREST_SAVE: LogReply(" SdkEntities.PLAYER_INTEREST_SAVE ::: "); return null;
            case SdkEntities.GRADES:
            {
                LogReply(" GRADES ::: ");
                var r = Capture<List<Entities.Product.GradeObject>>(cb => SetupInterface.FetchAvailableGrade(text, cb));
                return () => gradeObject = r;
            }
            case SdkEntities.SUBJECTS:
            {
                LogReply(" SUBJECTS ::: ");
                var r = Capture<List<Entities.Product.SubjectObject>>(cb => SetupInterface.FetchSubjectsForPlayer(text, cb));
                return () => subjectObject = r;
            }
            case SdkEntities.FORCED_APP_UPDATE:
            {
                LogReply(" FORCED_APP_UPDATE ::: ");
                var r = Capture<Entities.Product.ForcedUpdateObj>(cb => SetupInterface.FetchForcedUpdate(text, cb));
                return () => forcedUpdateObj = r;
            }
            case SdkEntities.GAME_RECOMMENDATION:
            {
                LogReply(" GAME_RECOMMENDATION ::: ");
                var r = Capture<Entities.Product.GameRecommendation>(cb => SetupInterface.FetchGameRecomendation(text, cb));
                return () => CachedGameRecommendation(r);
            }
            case SdkEntities.CONTENT_PACKAGE:
            {
                var r = Capture<Entities.Product.ContentPackageDTO>(cb => SetupInterface.FetchContentPackageData(text, cb));
                return () => contentPackageObject = r;
            }
            case SdkEntities.DEFAUTLT: LogReply(" DEFAUTLT ::: "); return null;
            // A kind without a case is still a success: nothing is parsed or stored, and OnSuccess
            // gets the text. A new kind that should be cached needs its own case above.
            default: return null;
        }
    }

    /// <summary>Runs a parser and takes the record it hands to its callback; a parser that hands nothing fails.</summary>
    private static T Capture<T>(Action<Action<T>> parse) where T : class
    {
        // The class constraint lets null stand for "nothing handed over", so a parser that passes
        // null fails in the same way as one that never calls back.
        T? result = null;
        // The parser must call back before it returns, since the result is read on the next line.
        // If it calls more than once, the last record wins.
        parse(r => result = r);
        // This exception reaches the catch in RunRequest and becomes an OnFailure call. For the
        // PLAYER kind the message ends in "no Player40".
        return result ?? throw new FormatException("the reply holds no " + typeof(T).Name);
    }

    /// <summary>
    /// Maps header names to fields of the record. For the last three, an empty value is replaced by
    /// the one held now, so a blank token header doesn't wipe a working token. That lookup runs
    /// while the previous headerResponse is still in place.
    /// </summary>
    private static readonly (string Header, Action<HeadersResponse, string> Set)[] HeaderFields =
    [
        ("Connection", (h, v) => h.HeaderConnectionVal = v),
        ("Content-Length", (h, v) => h.HeaderContentLenVal = v),
        ("Content-Type", (h, v) => h.HeaderContentVal = v),
        ("Date", (h, v) => h.HeaderDateVal = v),
        ("Access-Control-Allow-Origin", (h, v) => h.HeaderAccessVal = v),
        ("Passkey", (h, v) => h.HeaderPassVal = v == "" ? GetPassKey() : v),
        ("Refresh_token", (h, v) => h.HeaderRefreshVal = v == "" ? GetRefreshToken() : v),
        ("Auth_token", (h, v) => h.HeaderAuthVal = v == "" ? GetAuthToken() : v),
    ];

    /// <summary>Caches the reply headers by exact name and hands the tokens to the token service.</summary>
    private static void CacheHeaderDataResponse(HttpOperation operation)
    {
        // Filled from scratch, so values from the previous reply don't carry over for headers that
        // are absent. A token field left null or empty makes its getter fall back to the stored
        // secret.
        var record = new HeadersResponse();
        foreach (var (name, value) in operation.GetResponseHeaders())
        {
            Log.Info(LogSafety.HeaderLine(name, value));
            // The comparison is case-sensitive, and a header without a row in the table is logged
            // but not kept.
            foreach (var (header, set) in HeaderFields)
                if (string.Equals(header, name, StringComparison.Ordinal)) set(record, value ?? "");
        }
        // Must come after the loop, whose setters may still read the old record, and before the
        // lines below, whose getters have to see the new one.
        headerResponse = record;
        TokenManager.Instance.RefreshToken = GetRefreshToken();
        TokenManager.Instance.AuthToken = GetAuthToken();
        TokenManager.Instance.PassKey = GetPassKey();
        Log.Info("Saving data::: ");
    }

    public static string GetAuthToken()
    {
        // A value from the latest cached headers wins; the stored secret is used only when that
        // value is null or empty. The refresh token and pass key getters follow the same order.
        var v = headerResponse.HeaderAuthVal;
        return string.IsNullOrEmpty(v) ? Prefs.GetSecret(Constants.Auth_token) : v;
    }

    public static string GetRefreshToken()
    {
        var v = headerResponse.HeaderRefreshVal;
        return string.IsNullOrEmpty(v) ? Prefs.GetSecret(Constants.Refresh_token) : v;
    }

    public static string GetPassKey()
    {
        var v = headerResponse.HeaderPassVal;
        return string.IsNullOrEmpty(v) ? Prefs.GetSecret(Constants.Passkey) : v;
    }

    /// <summary>
    /// Gives the pass key under a second name, so the choice between header value and stored secret
    /// applies here too.
    /// </summary>
    public static string GetUserPassword() => GetPassKey();

    /// <summary>Asks the backend's health; the callback hears true on a reply below 400.</summary>
    public static void GetBackendHealth(Action<bool> callback)
    {
        var facade = GetInstance();
        if (facade is null) { Log.Error("NubiroDLLManager: no facade instance; health not asked"); callback(false); return; }
        UnsentRequest request;
        // A failed build answers false at once, just like a missing facade, so the caller needs no
        // exception handling of its own for it.
        try { request = SetupInterface.BackendHealth(); }
        catch (Exception ex) { Log.Info("Message " + ex.Message); callback(false); return; }
        facade.StartCoroutine(facade.RunHealthRequest(request, callback));
    }

    internal IEnumerator RunHealthRequest(UnsentRequest request, Action<bool> callback)
    {
        var operation = PlatformServices.Http.Send(request);
        yield return operation;
        bool healthy;
        // An exception while reading the outcome counts as unhealthy, so the callback below still
        // gets an answer.
        try
        {
            Log.Info("RESPONSE CODE:: " + operation.ResponseCode);
            healthy = !operation.IsHttpError && !operation.IsNetworkError;
            Log.Info(healthy ? "Health:: Success is   " + operation.Error : "Health:: Error is  " + operation.Error);
        }
        catch (Exception ex)
        {
            Log.Info("Message " + ex.Message);
            healthy = false;
        }
        // Kept outside the try so that an exception thrown by the callback is not mistaken for a
        // failed health check.
        callback(healthy);
    }
}
