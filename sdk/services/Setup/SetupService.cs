/*
 * Chooses the backend addresses of a session, builds the requests for the boot chain and the
 * content screens, and turns their JSON replies into typed records. BackendAddresses keeps the
 * candidate addresses; SetupManager.Setup copies one choice into Backend and NubiroBackend, and
 * the request builders read the current address when called, so Setup must come before them. A
 * builder only returns an UnsentRequest; the caller later hands the reply text to the matching
 * parser, which calls back before it returns. Progress-map replies are parsed whole, then replace
 * the contents of shared containers. SetupInterface is the static front that forwards to the
 * manager's instance.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Product;
using Nubiro.Core.Entities.SumoRia;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.BusinessLogicLayer
{
    /// <summary>
    /// The five backend addresses of a build, one set per engine runtime; the shell sets them from the
    /// settings asset before setup.
    /// </summary>
    public static class BackendAddresses
    {
        /// <summary>
        /// Instance fields rather than statics, so that each engine runtime gets its own copy.
        /// Volatile makes a write on one thread visible to a read on another, but the four values
        /// do not change together as one unit.
        /// </summary>
        private sealed class Set
        {
            /// <summary>
            /// Carries "/apis" itself because the request builders append their route directly:
            /// "/apis" plus "/productservice/health".
            /// </summary>
            public volatile string Production = "https://api.nubiro.example/apis";
            /// <summary>
            /// Must stay without "/apis", since TestCurrent appends it; with it here the result
            /// would end in "/apis/apis".
            /// </summary>
            public volatile string TestServer = "https://test.nubiro.example";
            public volatile string LocalOlder = "http://127.0.0.1:5180";
            /// <summary>
            /// Unlike the test server, nothing appends the suffix for this one, so the value has to
            /// include it.
            /// </summary>
            public volatile string LocalCurrent = "http://127.0.0.1:5180/apis";
        }

        /// <summary>
        /// Looked up again on each access, so a read or write lands in the set of whichever runtime
        /// is current at that moment.
        /// </summary>
        private static Set Of => EngineRuntime.Current.Local<Set>();

        /// <summary>Production current API (an address ending in "/apis"); the older API shares it.</summary>
        public static string Production { get => Of.Production; set => Of.Production = value; }
        /// <summary>The test server, without "/apis"; the current API lives at this followed by "/apis".</summary>
        public static string TestServer { get => Of.TestServer; set => Of.TestServer = value; }
        /// <summary>The older API on a development server of this machine.</summary>
        public static string LocalOlder { get => Of.LocalOlder; set => Of.LocalOlder = value; }
        /// <summary>
        /// The current API of the local development server (the app's own backend); empty keeps what an
        /// earlier setup chose. The shell sets both local addresses from the settings asset.
        /// </summary>
        public static string LocalCurrent { get => Of.LocalCurrent; set => Of.LocalCurrent = value; }

        /// <summary>
        /// The three derived addresses are computed on read, so they follow a later change of
        /// Production or TestServer without being set themselves.
        /// </summary>
        public static string ProductionOlder => Production;
        /// <summary>
        /// Plain joining: a TestServer that ended in a slash would give "//apis".
        /// </summary>
        public static string TestCurrent => TestServer + "/apis";
        public static string TestOlder => TestServer;
    }

    /// <summary>Backend selection, the boot chain's requests and the content requests, with their parsers.</summary>
    public partial class SetupManager : AManager<SetupManager>
    {
        // The backend choice of the runtime's manager.
        private volatile bool _isProduction;
        /// <summary>
        /// In force until GetBaseUrl replaces it for production. The closing slash matters because
        /// callers append the route directly, as in "v1.8/test/" plus "stats/getstat".
        /// </summary>
        private volatile string _prefix = "v1.8/test/";
        /// <summary>
        /// Loaded from the stored preferences when SetupInterface starts, and cleared by
        /// ResetQuestionTemplatesSaved.
        /// </summary>
        private volatile bool _databaseSaved;

        /// <summary>
        /// These accessors let static members reach the manager's state while the values themselves
        /// stay in instance fields, so they belong to the manager that Instance returns.
        /// </summary>
        private static bool isProduction { get => Instance._isProduction; set => Instance._isProduction = value; }
        private static string prefix { get => Instance._prefix; set => Instance._prefix = value; }
        public static bool DatabaseSaved { get => Instance._databaseSaved; set => Instance._databaseSaved = value; }

        /// <summary>
        /// Operation names of the last applied regular tree, in reply order. The two lists ending
        /// in Prog hold the same for the programming tree, and ApplySumoriaTree refills each pair
        /// together.
        /// </summary>
        private readonly List<string> allSumoriaOperaions = [];
        /// <summary>
        /// Operation name to its level keys, in reply order.
        /// </summary>
        private readonly Dictionary<string, List<string>> operationsLevel = [];
        private readonly List<string> allSumoriaOperaionsProg = [];
        private readonly Dictionary<string, List<string>> operationsLevelProg = [];

        /// <summary>
        /// A read-only view of the live list, not a snapshot. The next regular tree clears and
        /// refills it, so copy it before looping over anything that may apply a tree.
        /// </summary>
        public IReadOnlyList<string> SumoriaOperations => allSumoriaOperaions;

        /// <summary>The older API's path prefix.</summary>
        public static string GetBaseUrl
        {
            // Gives a relative path, not a full address. Reading it has an effect: once production
            // is chosen, the production prefix is stored in the field before it is returned.
            get
            {
                // After a production setup, FetchPlayerStats therefore asks for
                // "v1.9/production/stats/getstat".
                if (isProduction) prefix = "v1.9/production/";
                return prefix;
            }
        }

        /// <summary>
        /// Tells whether Setup has taken its production branch on this manager.
        /// </summary>
        public static bool IsProduction => isProduction;

        /// <summary>
        /// Selects the addresses in a fixed order: testServer wins over localHost, and production
        /// is used when both are false. With both true, the test server is chosen. Returns true
        /// whenever it runs to the end.
        /// </summary>
        public bool Setup(bool testServer, bool localHost, string? nubirogamename, string? nubiroaccount, string? nubiropassword)
        {
            // Null and empty names are both reported here, before any address has been changed.
            if (string.IsNullOrEmpty(nubirogamename))
                NubiroError.ThrowNubiroError("nubirogamename", "check the SetupController parameters", new StackTrace(true), true);
            if (testServer)
            {
                // Two addresses are set because two APIs are in use: Backend takes the bare server
                // address for the older one, NubiroBackend the address with "/apis" for the
                // current one.
                Backend.NubiroBackendAddress = BackendAddresses.TestOlder;
                NubiroBackend.NubiroBackendAddress = BackendAddresses.TestCurrent;
            }
            else if (localHost)
            {
                Backend.NubiroBackendAddress = BackendAddresses.LocalOlder;
                // Only the current API's address is guarded. With an empty LocalCurrent the older
                // address is still replaced, while NubiroBackend keeps the value it had.
                if (!string.IsNullOrEmpty(BackendAddresses.LocalCurrent)) NubiroBackend.NubiroBackendAddress = BackendAddresses.LocalCurrent;
            }
            else
            {
                Backend.NubiroBackendAddress = BackendAddresses.ProductionOlder;
                NubiroBackend.NubiroBackendAddress = BackendAddresses.Production;
                // GetBaseUrl reads this flag to switch the older API's path prefix, so it has to
                // be set along with the addresses.
                isProduction = true;
            }
            // Null values become empty strings, so code that reads these three after setup gets
            // text and not null.
            Backend.NubiroGameName = nubirogamename ?? "";
            Backend.NubiroAccount = nubiroaccount ?? "";
            Backend.NubiroPassword = nubiropassword ?? "";
            return true;
        }

        public static string ConvertedLang() => NubiroDLLManager.ConvertedCurrLang();

        /// <summary>
        /// Read for each request, so a request built before Setup carries the earlier address.
        /// </summary>
        private static string Base => NubiroBackend.NubiroBackendAddress;
        /// <summary>
        /// The current language as a query value, worked out again for each request, so a language
        /// change takes effect from the next request built.
        /// </summary>
        private static string L => Query.Value(Constants.ConvertedLang);
        private static string Q(string? value) => Query.Value(value);
        /// <summary>
        /// A null token gives a header with an empty value, not a missing header.
        /// </summary>
        private static List<KeyValuePair<string, string>> Auth(string? token) => [new("Authorization", token ?? "")];
        /// <summary>
        /// One list shared by the interest, grade and subject requests. Adding to it, for example a
        /// token, would show up in all of them.
        /// </summary>
        private static readonly List<KeyValuePair<string, string>> JsonType = [new("Content-Type", "application/json")];

        public UnsentRequest BackendServerStatus() => NubiroBackend.QueryGet(Base + "/v1/server/status", true, null);
        public UnsentRequest BackendHealth() => NubiroBackend.QueryGet(Base + "/productservice/health", true, null);

        /// <summary>
        /// Takes the locale from the caller instead of using L, because finding the backend's form
        /// of that locale is the purpose of the request.
        /// </summary>
        public UnsentRequest LangConverter(string locale, string gameid, string sdkversion) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/locale/converter?q=" + Q(locale) + "&gameid=" + Q(gameid) + "&sdk=" + Q(sdkversion), true, null);

        /// <summary>
        /// This route spells its parameter "gameID" where the neighbouring builders write "gameid";
        /// keep the difference when editing.
        /// </summary>
        public UnsentRequest Configuration(string gameID) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/config?gameID=" + Q(gameID), true, null);

        public UnsentRequest DynamicLanguage(string gameID) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/game/json?gameid=" + Q(gameID) + "&l=" + L, true, null);

        /// <summary>
        /// Sends the current language along with the mode; SplashVideoData reads the reply.
        /// </summary>
        public UnsentRequest SplashVideo(string gameID, string mode) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/splash?gameid=" + Q(gameID) + "&l=" + L + "&mode=" + Q(mode), true, null);

        public UnsentRequest ForcedUpdate(string gameID, string sdkVersion, string os) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/game/version?gameid=" + Q(gameID) + "&version=" + Q(sdkVersion) + "&os=" + Q(os) + "&l=" + L, true, null);

        // ---- content (catalogues, tree, recommendations, package, password reset) ----

        public UnsentRequest SelectPlayerInterest() => NubiroBackend.QueryGet(Base + "/productservice/v1/interest?l=" + L, true, JsonType);
        public UnsentRequest AvailableGradeForPlayer() => NubiroBackend.QueryGet(Base + "/productservice/v1/grade?l=" + L, true, JsonType);
        public UnsentRequest AvailableSubjectsForPlayer() => NubiroBackend.QueryGet(Base + "/productservice/v1/subject?l=" + L, true, JsonType);

        /// <summary>
        /// Builds a new header list for each call, since it holds the caller's token and so cannot
        /// use the shared JsonType. The token is sent as given, so any scheme word has to be part
        /// of it already.
        /// </summary>
        public UnsentRequest GameRecommendation(string Authorization, string gameid, string pid, string os) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/recommendation/game?gameid=" + Q(gameid) + "&pid=" + Q(pid) + "&os=" + Q(os) + "&l=" + L,
                true, [new("Authorization", Authorization ?? ""), new("Content-Type", "application/json")]);

        /// <summary>
        /// The body object is written to JSON during this call, so changes made to the object
        /// afterwards do not reach the request.
        /// </summary>
        public UnsentRequest GetContentPackage(object bodyDataObject) =>
            NubiroBackend.QueryPost(Base + "/productservice/v1/asset/bundle", Mappers.Write(bodyDataObject), false, null);

        public UnsentRequest GetSumoriaData(object bodyDataObject, string Authorization) =>
            NubiroBackend.QueryPost(Base + "/productservice/v1/subject/description?l=" + L, Mappers.Write(bodyDataObject), false,
                [new("Content-Type", "application/json"), new("Authorization", Authorization ?? "")]);

        /// <summary>
        /// Goes to the user service with PUT, while the other content requests here use the product
        /// service with GET or POST.
        /// </summary>
        public UnsentRequest ResetPassword(object bodyDataObject) =>
            NubiroBackend.QueryPut(Base + "/userservice/v1/password/reset?l=" + L, Mappers.Write(bodyDataObject), false, null);

        /// <summary>
        /// The language is the caller's choice and not L, so texts can be asked for in a language
        /// that is not the current one.
        /// </summary>
        public UnsentRequest LocalisationData(string language) =>
            NubiroBackend.QueryGet(Base + "/productservice/v1/localisation?l=" + Q(language), true, null);

        public UnsentRequest LanguagesForPlayerProduct() => NubiroBackend.QueryGet(Base + "/productservice/v1/language", true, null);

        // ---- reply parsers: each reads the reply and hands the record to the callback ----

        public void FetchLang(string jsonResponse, Action<CurrentLanguage> CurrentLang) => CurrentLang(Mappers.Exact<CurrentLanguage>(jsonResponse));
        /// <summary>
        /// Starts from a new config object for each reply, so nothing carries over from a config
        /// read earlier.
        /// </summary>
        public void FetchConfiguration(string jsonResponse, Action<NubiroGlobalConfig> GlobalConfigObject) =>
            GlobalConfigObject(NubiroJsonHelper.GetObjectFromJson(new NubiroGlobalConfig(), jsonResponse));
        /// <summary>
        /// The reply is parsed before the callback is entered. If the mapper throws, the exception
        /// goes to the caller and the callback is not invoked; the other one-line parsers work the
        /// same way.
        /// </summary>
        public void SplashVideoData(string jsonResponse, Action<SplashVideoObject> splashVideoObj) => splashVideoObj(Mappers.Exact<SplashVideoObject>(jsonResponse));
        public void FetchForcedUpdate(string jsonResponse, Action<ForcedUpdateObj> FetchForcedUpdateData) => FetchForcedUpdateData(Mappers.Exact<ForcedUpdateObj>(jsonResponse));

        /// <summary>
        /// The callback receives the same list that is counted afterwards, so the logged number
        /// includes changes the callback made, and an exception in the callback skips the log line.
        /// </summary>
        public void CachedDynamicJsonData(string response, Action<List<DynamicJsonRootObject>> DynamicJsonData)
        {
            var list = Mappers.LooseList<DynamicJsonRootObject>(response);
            DynamicJsonData(list);
            Log.Info("<color=green>" + list.Count + "</color>");
        }

        public void FetchPlayerInterest(string jsonResponse, Action<List<PlayerInterestData>> playerInterest) => playerInterest(Mappers.LooseList<PlayerInterestData>(jsonResponse));
        public void FetchAvailableGrades(string jsonResponse, Action<List<GradeObject>> gradeList) => gradeList(Mappers.LooseList<GradeObject>(jsonResponse));
        public void FetchAvailableSubjects(string jsonResponse, Action<List<SubjectObject>> subjectList) => subjectList(Mappers.LooseList<SubjectObject>(jsonResponse));
        public void FetchGameRecomendation(string response, Action<GameRecommendation> gameRecommendation) => gameRecommendation(Mappers.Loose<GameRecommendation>(response));
        public void FetchContentPackageData(string jsonResponse, Action<ContentPackageDTO> contentPackage) => contentPackage(Mappers.Exact<ContentPackageDTO>(jsonResponse));
        public void FetchResetPassResponse(string jsonResponse, Action<ResetPasswordObj> resetPassObj) => resetPassObj(Mappers.Exact<ResetPasswordObj>(jsonResponse));

        /// <summary>Fills the progress-map container from a tree reply; the callback is not called.</summary>
        public void CachedSumoriaData(string response, Action? SumoRiaCallback) => ApplySumoriaTree(ParseSumoriaTree(response), programming: false);

        /// <summary>
        /// Same parse as the regular tree, but it fills the programming container and lists and
        /// leaves the regular ones alone. Parsing finishes before anything is cleared, so a reply
        /// that fails to parse leaves the previous tree in place.
        /// </summary>
        public void CachedSumoriaDataProg(string response) => ApplySumoriaTree(ParseSumoriaTree(response), programming: true);

        /// <summary>Reads a list of metadata items (JSON null gives an empty list).</summary>
        public void FetchMetadaValue(string response, Action<List<MetadataObjects>> MetaJsonData)
        {
            var list = Mappers.LooseList<MetadataObjects>(response);
            MetaJsonData(list);
            Log.Info("<color=green>" + list.Count + "</color>");
        }

        /// <summary>
        /// Reads a progress-map tree whole: operation name to level key to subtopics, in reply order.
        /// Throws on a reply of another shape, so a faulty reply adds nothing.
        /// </summary>
        public OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> ParseSumoriaTree(string response)
        {
            Log.Error("CachedSumoriaData :: " + response);
            // An array, a plain value or the JSON text null ends in this FormatException. Text
            // that is not valid JSON fails earlier, with the parser's own exception.
            var root = JsonNode.Parse(response) as JsonObject ?? throw new FormatException("the progress-map reply is not a JSON object");
            // Ordinal comparison keeps names that differ only in case apart, and the ordered type
            // preserves the reply's order for the lists built from it.
            var tree = new OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>>(StringComparer.Ordinal);
            List<KeyValuePair<string, JsonNode?>> operations;
            // JsonObject finds repeated names only when its members are first read, and then
            // throws ArgumentException. Copying all members here brings that out before the tree
            // is filled: {"add":{},"add":{}} is rejected as a whole.
            try { operations = [.. root]; }
            catch (ArgumentException) { throw new FormatException("the progress-map reply names an operation twice"); }
            foreach (var (operation, value) in operations)
            {
                // A JSON null arrives as a null node, so {"add":null} is refused, while {"add":{}}
                // goes on to the mapper. The node is turned back into text because LooseLevels
                // reads text.
                var levelsText = value?.ToJsonString() ?? throw new FormatException("operation " + operation + " holds no levels");
                var levels = Mappers.LooseLevels(levelsText);
                tree[operation] = levels;
            }
            return tree;
        }

        /// <summary>Puts a parsed tree into the facade's container and the bookkeeping lists.</summary>
        public void ApplySumoriaTree(OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> tree, bool programming)
        {
            // One flag picks all three targets, so that the names, the level keys and the
            // container describe the same tree.
            var ops = programming ? allSumoriaOperaionsProg : allSumoriaOperaions;
            var levels = programming ? operationsLevelProg : operationsLevel;
            var container = programming ? NubiroDLLManager.sumoRiaDataContainerProg : NubiroDLLManager.sumoRiaDataContainer;
            // A new tree replaces the old one and is not merged, so an empty tree leaves all three
            // empty. The container object itself is kept, and code holding a reference to it sees
            // the new contents.
            ops.Clear();
            levels.Clear();
            container.Clear();
            foreach (var (operation, levelMap) in tree)
            {
                ops.Add(operation);
                // The keys are copied, but the container gets the level map itself. For "add" with
                // levels "1" and "2", the names gain "add" and its entry here becomes ["1", "2"];
                // a level added to the map later would appear in the container and not in this
                // list.
                levels[operation] = [.. levelMap.Keys];
                container[operation] = levelMap;
                if (programming)
                {
                    // Logging only; a null subtopic is written as blanks instead of stopping the
                    // loop.
                    foreach (var (_, list) in levelMap)
                        foreach (var s in list) Log.Info((s?.subtopic_name ?? "") + " " + (s?.subtopic_id ?? ""));
                    Log.Info(operation + " " + levelMap.Count);
                }
            }
        }
    }
}

namespace Nubiro.Sdk.Interface
{
    /// <summary>The setup domain's component: forwards each operation to <see cref="SetupManager"/>.</summary>
    public partial class SetupInterface : SingletonComponent<SetupInterface>
    {
        protected override void Start()
        {
            // A missing preference reads as 0 and gives false. The limit is inclusive: 3.5 gives
            // false, 4 gives true.
            SetupManager.DatabaseSaved = Prefs.GetFloat("nubiro_baseSaved", 0f) >= 4.0f;
        }

        /// <summary>
        /// The log level is applied last, so messages written during the setup follow the earlier
        /// level, and an exception from the setup leaves the level unchanged.
        /// </summary>
        public static void Setup(bool testServer, bool localHost, string? nubirogamename, string? nubiroaccount, string? nubiropassword, string? nubirologlevel)
        {
            SetupManager.Instance.Setup(testServer, localHost, nubirogamename, nubiroaccount, nubiropassword);
            NubiroLog.SetLogLevel(nubirologlevel);
        }

        public static bool AreQuestionTemplatesSaved() => true;
        /// <summary>
        /// Clears the flag in memory only; the stored preference stays and is read again at the
        /// next Start.
        /// </summary>
        public static void ResetQuestionTemplatesSaved() => SetupManager.DatabaseSaved = false;

        /// <summary>
        /// The forwards go to the manager's instance and not to this component, so they do not
        /// check that the component is alive.
        /// </summary>
        public static UnsentRequest BackendServerStatus() => SetupManager.Instance.BackendServerStatus();
        public static UnsentRequest BackendHealth() => SetupManager.Instance.BackendHealth();
        public static UnsentRequest LangConverter(string locale, string gameid, string sdkversion) => SetupManager.Instance.LangConverter(locale, gameid, sdkversion);
        public static UnsentRequest Configuration(string gameID) => SetupManager.Instance.Configuration(gameID);
        public static UnsentRequest DynamicLanguage(string gameID) => SetupManager.Instance.DynamicLanguage(gameID);
        public static UnsentRequest SplashVideo(string gameID, string mode) => SetupManager.Instance.SplashVideo(gameID, mode);
        public static UnsentRequest ForcedUpdate(string gameID, string sdkVersion, string os) => SetupManager.Instance.ForcedUpdate(gameID, sdkVersion, os);
        public static UnsentRequest SelectPlayerInterest() => SetupManager.Instance.SelectPlayerInterest();
        public static UnsentRequest AvailableGradeForPlayer() => SetupManager.Instance.AvailableGradeForPlayer();
        public static UnsentRequest AvailableSubjectsForPlayer() => SetupManager.Instance.AvailableSubjectsForPlayer();
        public static UnsentRequest GameRecommendation(string Authorization, string gameid, string pid, string os) => SetupManager.Instance.GameRecommendation(Authorization, gameid, pid, os);
        public static UnsentRequest GetContentPackage(object bodyDataObject) => SetupManager.Instance.GetContentPackage(bodyDataObject);
        public static UnsentRequest GetSumoriaData(object bodyDataObject, string Authorization) => SetupManager.Instance.GetSumoriaData(bodyDataObject, Authorization);
        public static UnsentRequest ResetPassword(object bodyDataObject) => SetupManager.Instance.ResetPassword(bodyDataObject);
        public static UnsentRequest LocalisationData(string language) => SetupManager.Instance.LocalisationData(language);
        public static UnsentRequest LanguagesForPlayerProduct() => SetupManager.Instance.LanguagesForPlayerProduct();

        // ---- reply parsers: each reads the reply and hands the record to the callback ----

        public static void FetchLang(string jsonResponse, Action<CurrentLanguage> CurrentLang) => SetupManager.Instance.FetchLang(jsonResponse, CurrentLang);
        public static void FetchConfiguration(string jsonResponse, Action<NubiroGlobalConfig> GlobalConfigObject) =>
            SetupManager.Instance.FetchConfiguration(jsonResponse, GlobalConfigObject);
        /// <summary>
        /// Named differently from the manager's method, SplashVideoData. The grade and subject
        /// parsers below also differ from their counterparts, FetchAvailableGrades and
        /// FetchAvailableSubjects.
        /// </summary>
        public static void FetchVideoSplash(string jsonResponse, Action<SplashVideoObject> splashVideoObj) => SetupManager.Instance.SplashVideoData(jsonResponse, splashVideoObj);
        public static void FetchForcedUpdate(string jsonResponse, Action<ForcedUpdateObj> FetchForcedUpdateData) => SetupManager.Instance.FetchForcedUpdate(jsonResponse, FetchForcedUpdateData);

        /// <summary>Reads the remote texts and settings and hands them on; the facade tags and caches them.</summary>
        public static void CachedDynamicJsonData(string response, Action<List<DynamicJsonRootObject>> DynamicJsonData) =>
            SetupManager.Instance.CachedDynamicJsonData(response, DynamicJsonData);

        /// <summary>
        /// Gives the same list as CachedDynamicJsonData but calls the mapper directly, without the
        /// manager and its log line.
        /// </summary>
        internal static void ParseDynamicJsonData(string response, Action<List<DynamicJsonRootObject>> callback) =>
            callback(Mappers.LooseList<DynamicJsonRootObject>(response));

        public static void FetchPlayerInterest(string jsonResponse, Action<List<PlayerInterestData>> playerInterest) => SetupManager.Instance.FetchPlayerInterest(jsonResponse, playerInterest);
        public static void FetchAvailableGrade(string jsonResponse, Action<List<GradeObject>> gradeList) => SetupManager.Instance.FetchAvailableGrades(jsonResponse, gradeList);
        public static void FetchSubjectsForPlayer(string jsonResponse, Action<List<SubjectObject>> subjectList) => SetupManager.Instance.FetchAvailableSubjects(jsonResponse, subjectList);
        public static void FetchGameRecomendation(string response, Action<GameRecommendation> gameRecommendation) => SetupManager.Instance.FetchGameRecomendation(response, gameRecommendation);
        public static void FetchContentPackageData(string jsonResponse, Action<ContentPackageDTO> contentPackage) => SetupManager.Instance.FetchContentPackageData(jsonResponse, contentPackage);
        public static void FetchResetPassResponse(string jsonResponse, Action<ResetPasswordObj> resetPassObj) => SetupManager.Instance.FetchResetPassResponse(jsonResponse, resetPassObj);

        /// <summary>Fills the progress-map container from a tree reply; the callback is not called.</summary>
        public static void CachedSumoriaData(string response, Action? SumoRiaCallback) => SetupManager.Instance.CachedSumoriaData(response, SumoRiaCallback);

        /// <summary>
        /// Fills the container before it returns, so the caller can read the programming tree right
        /// after the call.
        /// </summary>
        public static void CachedSumoriaDataProg(string response) => SetupManager.Instance.CachedSumoriaDataProg(response);

        /// <summary>Reads a list of metadata items (JSON null gives an empty list).</summary>
        public static void FetchMetadaValue(string response, Action<List<MetadataObjects>> MetaJsonData) =>
            SetupManager.Instance.FetchMetadaValue(response, MetaJsonData);
    }
}
