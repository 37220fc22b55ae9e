/*
 * Holds the backend's latest replies for a session in one CacheState per engine runtime and hands
 * them out through static properties and getters. The properties look the session up at access
 * time, so the same static call answers from another session under another runtime. Reply setters
 * swap in a whole record, and some also copy an id, email or version into Prefs, which outlives
 * ResetCache and later helps to pick the current player or answer user queries. Getters read a
 * property, cope with a missing record or null field and return a default. Remote texts have to
 * come in through CachedDynamicJsonData, because the onboarding, bool and int getters select
 * entries by the tag it sets.
 */
using System.Text.Json;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.Product;
using Nubiro.Core.Entities.Questions;
using Nubiro.Core.Entities.Statistic;
using Nubiro.Core.Entities.SumoRia;

namespace Nubiro.Core;

/// <summary>
/// The facade and session cache: every backend request of the current API runs through it and
/// every cached session value is read from it. Getters never fail: with nothing cached they
/// return a defined default. A reply record is replaced whole by each successful reply of its kind.
/// </summary>
public partial class NubiroDLLManager
{
    /// <summary>The cached records of one engine runtime's session.</summary>
    private sealed class CacheState
    {
        /// <summary>
        /// The two containers and the header record start as empty objects, and ResetCache puts new
        /// empty ones back, so code reading them needs no null check as it does for the nullable
        /// records below.
        /// </summary>
        public OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> sumoRiaDataContainer = new();
        public OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> sumoRiaDataContainerProg = new();
        public volatile HeadersResponse headerResponse = new();
        /// <summary>
        /// Volatile makes a record stored by one thread visible to others together with the
        /// contents written before it was stored. It does not cover later edits inside the record,
        /// nor two fields read one after the other.
        /// </summary>
        public volatile User40? user;
        public volatile AllPlayers? allPlayers;
        public volatile Player40? currentPlayer;
        public volatile CurrentSubtopicID? currentSubtopicId;
        public volatile NubiroGlobalConfig? globalConfig;
        public volatile CurrentLanguage? currLang;
        public volatile SplashVideoObject? splashVideoObject;
        public volatile List<DynamicJsonRootObject>? dynamicJsonLangData;
        public volatile List<PlayerInterestData>? playerInterestData;
        public volatile ForcedUpdateObj? forcedUpdateObj;
        public volatile List<GradeObject>? gradeObject;
        public volatile List<SubjectObject>? subjectObject;
        public volatile GameRecommendation? gameRecommendation;
        public volatile ContentPackageDTO? contentPackageObject;
        public volatile Question40? _questionsData;
        public volatile QuestionProgressionList? progressionList;
        public volatile StatisticObject? statisticObject;
        /// <summary>How many statistics requests were sent; the player whose figures the cached record holds.</summary>
        public int statisticsAsked;
        /// <summary>
        /// Belongs with statisticObject: null means that no player's figures are known to be
        /// cached. Clear or change the two together, or one player's figures could pass for
        /// another's.
        /// </summary>
        public string? statisticsPlayer;
        public volatile ResetPasswordObj? resetPass;
        /// <summary>
        /// Not declared volatile because its accessors pass it by reference to Volatile.Read and
        /// Volatile.Write, which give the same cross-thread visibility. They use Session directly,
        /// since a property cannot be passed by reference.
        /// </summary>
        public int _noOfAskedQuest;
        /// <summary>
        /// Set when the folder is to be cleared and taken back by the download coroutine once the
        /// new file is written. ResetCache leaves both flags alone, so a pending cleanup outlasts a
        /// reset.
        /// </summary>
        public volatile bool SplashCleanupPending;
        public volatile bool VoiceOverCleanupPending;
    }

    /// <summary>The session of the current runtime; a worker thread sees the runtime of the thread that started it.</summary>
    private static CacheState Session => EngineRuntime.Current.Local<CacheState>();

    /// <summary>
    /// These properties do a session lookup on each access and keep nothing themselves. Two reads
    /// in one method may therefore return different records if a reply lands in between; copy the
    /// record to a local first when several of its values must agree.
    /// </summary>
    internal static OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> sumoRiaDataContainer { get => Session.sumoRiaDataContainer; set => Session.sumoRiaDataContainer = value; }
    internal static OrderedDictionary<string, OrderedDictionary<string, List<SumoriaTopicData>>> sumoRiaDataContainerProg { get => Session.sumoRiaDataContainerProg; set => Session.sumoRiaDataContainerProg = value; }
    internal static HeadersResponse headerResponse { get => Session.headerResponse; set => Session.headerResponse = value; }
    internal static User40? user { get => Session.user; set => Session.user = value; }
    internal static AllPlayers? allPlayers { get => Session.allPlayers; set => Session.allPlayers = value; }
    internal static Player40? currentPlayer { get => Session.currentPlayer; set => Session.currentPlayer = value; }
    internal static CurrentSubtopicID? currentSubtopicId { get => Session.currentSubtopicId; set => Session.currentSubtopicId = value; }
    internal static NubiroGlobalConfig? globalConfig { get => Session.globalConfig; set => Session.globalConfig = value; }
    internal static CurrentLanguage? currLang { get => Session.currLang; set => Session.currLang = value; }
    internal static SplashVideoObject? splashVideoObject { get => Session.splashVideoObject; set => Session.splashVideoObject = value; }
    internal static List<DynamicJsonRootObject>? dynamicJsonLangData { get => Session.dynamicJsonLangData; set => Session.dynamicJsonLangData = value; }
    internal static List<PlayerInterestData>? playerInterestData { get => Session.playerInterestData; set => Session.playerInterestData = value; }
    internal static ForcedUpdateObj? forcedUpdateObj { get => Session.forcedUpdateObj; set => Session.forcedUpdateObj = value; }
    internal static List<GradeObject>? gradeObject { get => Session.gradeObject; set => Session.gradeObject = value; }
    internal static List<SubjectObject>? subjectObject { get => Session.subjectObject; set => Session.subjectObject = value; }
    internal static GameRecommendation? gameRecommendation { get => Session.gameRecommendation; set => Session.gameRecommendation = value; }
    internal static ContentPackageDTO? contentPackageObject { get => Session.contentPackageObject; set => Session.contentPackageObject = value; }
    private static Question40? _questionsData { get => Session._questionsData; set => Session._questionsData = value; }
    internal static QuestionProgressionList? progressionList { get => Session.progressionList; set => Session.progressionList = value; }
    internal static StatisticObject? statisticObject { get => Session.statisticObject; set => Session.statisticObject = value; }
    internal static ResetPasswordObj? resetPass { get => Session.resetPass; set => Session.resetPass = value; }

    /// <summary>The cached question batch (read by the question loader thread).</summary>
    public static Question40? questionsData => _questionsData;

    /// <summary>
    /// Replaces the batch but leaves the asked-question counter as it is; that is set or cleared
    /// separately through AskedQuestionFromSubtopic and ResetNoOfAskedQuest.
    /// </summary>
    internal static void SetQuestionsData(Question40? batch) => _questionsData = batch;

    /// <summary>The asked-question counter of the current batch.</summary>
    public static int noOfAskedQuest => Volatile.Read(ref Session._noOfAskedQuest);

    /// <summary>Every cached record back to its start value (a new facade starts from here).</summary>
    internal static void ResetCache()
    {
        // Works on the current runtime's session, one field at a time, so another thread can see a
        // half-reset cache. Prefs are not touched, and statisticsAsked keeps its count: starting
        // again at zero could give a new request the number of an old one whose reply is still on
        // its way.
        sumoRiaDataContainer = new();
        sumoRiaDataContainerProg = new();
        headerResponse = new();
        user = null; allPlayers = null; currentPlayer = null; currentSubtopicId = null; globalConfig = null;
        currLang = null; splashVideoObject = null; dynamicJsonLangData = null; playerInterestData = null;
        forcedUpdateObj = null; gradeObject = null; subjectObject = null; gameRecommendation = null;
        contentPackageObject = null; _questionsData = null; progressionList = null; statisticObject = null;
        Session.statisticsPlayer = null; resetPass = null;
        Volatile.Write(ref Session._noOfAskedQuest, 0);
    }

    // ---- setters used by the reply routing ----

    /// <summary>
    /// Whether the reply to statistics request <paramref name="asked"/> replaces the cached record: only the newest
    /// request's does (a late reply to an earlier one is dropped), and then the record is <paramref name="player"/>'s.
    /// </summary>
    private static bool StatisticsLanded(int asked, string player)
    {
        // With requests 1 and 2 sent, statisticsAsked is 2: the reply to 1 returns false and
        // changes nothing, the reply to 2 returns true. This method records just the owner;
        // storing the record itself is left to the caller.
        if (asked != Session.statisticsAsked) return false;
        Session.statisticsPlayer = player;
        return true;
    }

    /// <summary>The newest statistics request failed: the cached record stays only when it is the asked player's.</summary>
    private static void StatisticsFailed(int asked, string player)
    {
        // If the cache holds player A's figures, a failed request for A keeps them as the best
        // known, while a failed request for B clears them so that they are not shown as B's. A
        // failure of an older request changes nothing, because the newest one decides.
        if (asked != Session.statisticsAsked || Session.statisticsPlayer == player) return;
        statisticObject = null;
        Session.statisticsPlayer = null;
    }

    internal static void SaveUser(User40 record)
    {
        // The copies in Prefs let GetUserEmailID, HasUserSignedUp and UserIDPrefs answer while no
        // user record is cached. A null email is stored as "", which GetUserEmailID treats as
        // missing. The id is written in the invariant culture so its text does not vary with the
        // device's language.
        user = record;
        Prefs.SetString(Constants.EmailID, record.Email ?? "");
        Prefs.SetString("nubiro_userId", record.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    internal static void SaveCreatedPlayer(Player40 player)
    {
        // Does not add the player to allPlayers, so PlayersCount and the index getters do not show
        // it until a new list is cached. The stored id makes CachedAllPlayerData choose this
        // player when that list contains it.
        currentPlayer = player;
        Prefs.SetInt("CurrentPlayerID", player.Id);
    }

    internal static void CachedAllPlayerData(AllPlayers players)
    {
        allPlayers = players;
        var list = players.players;
        // An empty list leaves no current player, and the getters then give their demo values. The
        // stored id stays, so a later list can bring the same player back.
        if (list is null || list.Count == 0) { currentPlayer = null; return; }
        var stored = Prefs.GetInt("CurrentPlayerID", 0);
        // Prefers the stored player and otherwise takes the first entry. With 5 stored, ids 3 and
        // 5 select 5, while ids 3 and 4 select 3. The fallback is not written to Prefs, so 5 is
        // chosen again if it returns.
        currentPlayer = list.FirstOrDefault(p => p is not null && p.Id == stored) ?? list[0];
    }

    internal static void CachedGameRecommendation(GameRecommendation record)
    {
        gameRecommendation = record;
        // A record without a current game leaves the previously stored version in place instead of
        // overwriting it with a default.
        if (record.current is not null) Prefs.SetInt("GameRecommendVersionpref", record.current.Version);
    }

    internal static void CachedLangName(CurrentLanguage record)
    {
        currLang = record;
        // The language is kept twice, in the session and in Constants; change it through this
        // method so that the two agree.
        Constants.ConvertedLang = record.language ?? "";
    }

    // ---- public setters ----

    /// <summary>Makes the cached list's entry at <paramref name="index"/> current (pick-player panel).</summary>
    public static void SetCurrentPlayer(int index)
    {
        var list = allPlayers?.players;
        // A bad index or an empty slot is logged and leaves both the current player and the stored
        // id unchanged.
        if (list is null || index < 0 || index >= list.Count || list[index] is null)
        {
            Engine.Log.Error("SetCurrentPlayer: no player at index " + index);
            return;
        }
        currentPlayer = list[index];
        Prefs.SetInt("CurrentPlayerID", list[index].Id);
    }

    /// <summary>
    /// The backend took a subject change of the current player: the cached player has the new subject at once, also
    /// while the player list that would bring it is still to come (or does not come).
    /// </summary>
    public static void SetCurrentPlayerSubject(string subject)
    {
        // Edits the cached object in place. When the current player was taken from allPlayers it
        // is the same object, so GetPlayerSubjectOfIndex shows the new subject as well. Without a
        // current player nothing happens.
        if (currentPlayer is { } p) p.Subject = subject;
    }

    public static void AskedQuestionFromSubtopic(int askedQuestion)
    {
        // Sets the counter to the given value; it does not add to it.
        Volatile.Write(ref Session._noOfAskedQuest, askedQuestion);
        Engine.Log.Info("AskedQuestionFromSubtopic() :: noOfAskedQuest::: " + askedQuestion);
    }

    public static void ResetNoOfAskedQuest() => Volatile.Write(ref Session._noOfAskedQuest, 0);

    /// <summary>The current player becomes the cached entry whose id is the stored "CurrentPlayerID".</summary>
    public static void UpdateCurrentPlayer()
    {
        var stored = Prefs.GetInt("CurrentPlayerID", 0);
        // Unlike CachedAllPlayerData, this has no fallback to the first entry: a missing list or
        // an unknown id leaves no current player.
        currentPlayer = allPlayers?.players?.FirstOrDefault(p => p is not null && p.Id == stored);
    }

    // ---- user ----

    public static int GetUserID() => user?.Id ?? 0;

    public static string GetUserEmailID()
    {
        // The email of the cached user comes first; when it is null or empty, the copy written by
        // SaveUser is used, and "" if there is none.
        var email = user?.Email;
        return string.IsNullOrEmpty(email) ? Prefs.GetString(Constants.EmailID, "") : email;
    }

    public static string UserLanguage() => user?.Language ?? "";

    /// <summary>
    /// Either source is enough. The stored id survives ResetCache, so a user who signed up earlier
    /// still counts before a user record has been cached again.
    /// </summary>
    public static bool HasUserSignedUp() => !string.IsNullOrEmpty(Prefs.GetString("nubiro_userId", "")) || user is not null;

    public static string UserIDPrefs() => Prefs.GetString("nubiro_userId", "");

    // ---- current player (demo values without one) ----

    public static int GetCurrentPlayerID() => currentPlayer?.Id ?? 0;
    /// <summary>
    /// The demo value stands for a missing player, not for a missing field: no player gives
    /// "DemoMaths", but a player whose subject is null gives "". The name and avatar name getters
    /// follow the same rule.
    /// </summary>
    public static string GetCurrentPlayerSubject() => currentPlayer is { } p ? p.Subject ?? "" : "DemoMaths";
    public static string GetCurrentPlayerName() => currentPlayer is { } p ? p.Nickname ?? "" : "PlayerDemo";
    public static string GetCurrentPlayerGender() => currentPlayer?.Gender ?? "";
    /// <summary>
    /// Falls back to grade 10, where the other numeric getters of the current player fall back to
    /// 0.
    /// </summary>
    public static int GetCurrentPlayerGrade() => currentPlayer?.Grade ?? 10;
    public static int GetCurrentPlayerAvatarIndex() => currentPlayer?.AvatarIndex ?? 0;
    public static string GetCurrentPlayerAvatarName() => currentPlayer is { } p ? p.AvatarName ?? "" : "Emma";
    public static int GetCurrentPlayerLevel() => currentPlayer?.Level ?? 0;
    public static string GetCurrentPlayerLang() => currentPlayer?.Language ?? "";
    public static int GetCurrentPlayerQuestionSession() => currentPlayer?.QuestionPerSession ?? 0;

    // ---- player list ----

    public static int PlayersCount() => allPlayers?.players?.Count ?? 0;

    /// <summary>
    /// Common guard of the index getters below: no list, an index outside 0 to Count - 1 or a null
    /// entry gives null, which they turn into 0 or "". No demo values are used here.
    /// </summary>
    private static Player40? PlayerAt(int index)
    {
        var list = allPlayers?.players;
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }

    public static int GetPlayerIDOfIndex(int index) => PlayerAt(index)?.Id ?? 0;
    public static int GetPlayerAvatarOfIndex(int index) => PlayerAt(index)?.AvatarIndex ?? 0;
    public static string GetPlayerAvatarNameOfIndex(int index) => PlayerAt(index)?.AvatarName ?? "";
    public static string GetPlayerNameOfIndex(int index) => PlayerAt(index)?.Nickname ?? "";
    public static string GetPlayerSubjectOfIndex(int index) => PlayerAt(index)?.Subject ?? "";
    public static int GetPlayerQuestPerSessionOfIndex(int index) => PlayerAt(index)?.QuestionPerSession ?? 0;
    public static string GetPlayerGenderOfIndex(int index) => PlayerAt(index)?.Gender ?? "";
    public static int GetPlayerLevelOfIndex(int index) => PlayerAt(index)?.Level ?? 0;

    public static bool IsPlayerNameExist(string? addedName)
    {
        // Both names are lowered in the invariant culture, so "Emma" matches "EMMA" whatever the
        // device's language. Null counts as "", so an empty name matches a player without a
        // nickname. Spaces are not trimmed.
        var wanted = (addedName ?? "").ToLowerInvariant();
        return allPlayers?.players?.Any(p => p is not null && (p.Nickname ?? "").ToLowerInvariant() == wanted) ?? false;
    }

    public static bool IsPlayerNameExist(string? addedName, bool editPlayer)
    {
        _ = editPlayer;
        var wanted = (addedName ?? "").ToLowerInvariant();
        // Leaves out the current player by id, so that players being edited do not clash with
        // their own name. It is read once, before the search, so that one player is excluded
        // throughout. With no current player the whole list is checked.
        var current = currentPlayer;
        return allPlayers?.players?.Any(p => p is not null
            && (current is null || p.Id != current.Id)
            && (p.Nickname ?? "").ToLowerInvariant() == wanted) ?? false;
    }

    // ---- current subtopic, batch ----

    public static string GetCurrentPlayerSubtopicID() => currentSubtopicId?.Subtopic ?? "";
    public static string GetCurrentPlayerSubtopicName() => currentSubtopicId?.subtopic_name ?? "";
    public static string GetCurrentPlayerTopicName() => currentSubtopicId?.topic ?? "";

    /// <summary>The current subtopic after the backend accepted a change to it (the next read replaces it as usual).</summary>
    public static void SetCurrentPlayerSubtopic(string id, string topic, string subtopicName) =>
        currentSubtopicId = new CurrentSubtopicID { Subtopic = id, topic = topic, subtopic_name = subtopicName };
    public static string QuestionStyle() => _questionsData?.questionStyle ?? "";

    // ---- global configuration ----

    public static int CompulsaryQuestFrequency() => globalConfig?.CompulsoryFrequency ?? 0;
    public static int ReviveQuestFrequency() => globalConfig?.ReviveFrequency ?? 0;
    public static int ConsecutiveWrongAns() => globalConfig?.NumConsWrongAns ?? 0;
    public static int MaxPlayerCount() => globalConfig?.PlayerCount ?? 0;
    public static int Timer() => globalConfig?.Timer ?? 0;
    /// <summary>
    /// Exactly 1 means yes; another value, or no configuration yet, means no.
    /// </summary>
    public static bool CanCreateDefaultPlayer() => globalConfig?.DefaultPlayerCreate == 1;

    // ---- language, version check, password reset, splash ----

    public static string ConvertedCurrLang() => currLang?.language ?? "";
    /// <summary>
    /// Without a version-check reply both this and the warning are false, so a check that has not
    /// been answered does not demand an update.
    /// </summary>
    public static bool IsForceUpdate() => forcedUpdateObj?.forceUpdate ?? false;
    public static bool IsShowWarning() => forcedUpdateObj?.showWarning ?? false;
    public static string ResetPassSuccessMsg() => resetPass?.Message ?? "";
    public static string SplashVideoUrl() => splashVideoObject?.VideoURL ?? "";
    public static int SplashVideoUrlVersion() => splashVideoObject?.Version ?? 0;
    public static string SplashVideoLanguage() => splashVideoObject?.Language ?? "";

    // ---- catalogues ----

    public static List<string> InterestImagesUrl() => Project(playerInterestData, x => x.PictureUrl ?? "");
    public static List<int> InterestIDS() => Project(playerInterestData, x => x.InterestID);
    public static List<string> InterestNames() => Project(playerInterestData, x => x.Name ?? "");
    public static List<string> InterestDisplayNames() => Project(playerInterestData, x => x.DisplayName ?? "");
    public static List<string> AvailableGrades() => Project(gradeObject, x => x.LocalisedText ?? "");
    public static List<int> AvailableGradeInt() => Project(gradeObject, x => x.Grade);
    public static List<string> AvailableSubjects() => Project(subjectObject, x => x.SubjectName ?? "");
    public static List<string> AvailableSubjectsIdentifier() => Project(subjectObject, x => x.Identifier ?? "");
    public static List<string> AvailableSubjectsImagesURL() => Project(subjectObject, x => x.SubjectImageUrl ?? "");

    /// <summary>
    /// Skips null entries but keeps the order, and the selectors turn null fields into "" rather
    /// than dropping them. Lists made from the same source therefore line up: InterestIDS()[2]
    /// belongs to InterestNames()[2], as long as no new reply lands between the calls. The result
    /// is a new list, so changing it leaves the cache alone.
    /// </summary>
    private static List<TOut> Project<TIn, TOut>(List<TIn>? source, Func<TIn, TOut> select) where TIn : class =>
        source is null ? [] : source.Where(x => x is not null).Select(select).ToList();

    // ---- game recommendations ----

    public static List<int> GameRecommendationIDs() => Project(gameRecommendation?.recommendation, r => r.Id);
    public static List<string> GameRecommendationName() => Project(gameRecommendation?.recommendation, r => r.GameId ?? "");
    public static string CurrentGameLink() => gameRecommendation?.current?.IconURL ?? "";
    public static int GameRecommendationVersion() => gameRecommendation?.current?.Version ?? 0;

    /// <summary>
    /// The first entry with the id wins; no match or no record gives null, and the getters below
    /// then return "" or 0.
    /// </summary>
    private static Recommendation? RecommendationById(int id) =>
        gameRecommendation?.recommendation?.FirstOrDefault(r => r is not null && r.Id == id);
    /// <summary>
    /// Matches GameId exactly, including case, and takes the first hit.
    /// </summary>
    private static Recommendation? RecommendationByName(string? name) =>
        gameRecommendation?.recommendation?.FirstOrDefault(r => r is not null && r.GameId == name);

    public static string GameRecommendationIconUrl(int id) => RecommendationById(id)?.IconURL ?? "";
    public static string GameRecommendationIconUrl(string byName) => RecommendationByName(byName)?.IconURL ?? "";
    public static string GameRecommendationGameUrl(int id) => RecommendationById(id)?.GameURL ?? "";
    public static string GameRecommendationGameUrl(string byName) => RecommendationByName(byName)?.GameURL ?? "";
    public static int GameRecommendationPriority(int id) => RecommendationById(id)?.Priority ?? 0;
    public static int GameRecommendationPriority(string byName) => RecommendationByName(byName)?.Priority ?? 0;
    public static string GameRecommendationName(int id) => RecommendationById(id)?.GameId ?? "";

    // ---- content package ----

    public static string ContentPackageURL() => contentPackageObject?.FileURL ?? "";

    // ---- remote texts and settings ----

    /// <summary>Tags each entry's value kind; the tagged list replaces the cached one whole.</summary>
    internal static void CachedDynamicJsonData(List<DynamicJsonRootObject> groups)
    {
        // Tags are set before the list is stored at the end, so a reader on another thread does
        // not get it half tagged. Groups without data and entries without a value are passed over
        // and keep the tag they came with.
        foreach (var group in groups)
        {
            if (group?.Data is null) continue;
            foreach (var entry in group.Data)
            {
                if (entry?.Value is null) continue;
                entry.type = TagOf(entry.Value, entry.type);
            }
        }
        dynamicJsonLangData = groups;
    }

    internal static ObjectVariableType TagOf(JsonAny value, ObjectVariableType current)
    {
        switch (value.Kind)
        {
            case JsonValueKind.Array: return ObjectVariableType.ARRAY;
            case JsonValueKind.True or JsonValueKind.False: return ObjectVariableType.BOOL;
            case JsonValueKind.Number:
                // A whole number that fits a long, such as 12 or -3, becomes INT. One with a
                // fraction, such as 1.5, does not parse here and keeps the tag it had.
                return long.TryParse(value.ToJson(), System.Globalization.NumberStyles.AllowLeadingSign,
                    System.Globalization.CultureInfo.InvariantCulture, out _) ? ObjectVariableType.INT : current;
            case JsonValueKind.String:
                var text = value.AsString() ?? "";
                // The scheme is checked because other absolute URIs, such as mail or file ones,
                // also parse; those stay plain STRING. The search for ".mp4" covers the whole
                // text, so a query after the file name does not hide a video. The remaining web
                // addresses count as images.
                if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                    return text.Contains(".mp4", StringComparison.Ordinal) ? ObjectVariableType.STRING_URL_VIDEO : ObjectVariableType.STRING_URL_IMAGE;
                return ObjectVariableType.STRING;
            // Objects and JSON null have no tag of their own here, so the entry's existing one
            // stands.
            default: return current;
        }
    }

    /// <summary>The plain text form of a remote value: a JSON text without quotes, a number in decimal, JSON for the rest.</summary>
    internal static string ValueText(JsonAny? value)
    {
        // A missing value and JSON null both become "", which LocalizeText treats as having no
        // translation.
        if (value is null || value.IsNull) return "";
        return value.IsString ? value.AsString() ?? "" : value.ToJson();
    }

    public static string LocalizeText(string localizeKey)
    {
        var groups = dynamicJsonLangData;
        if (groups is null) return localizeKey;
        string? found = null;
        // Runs through the groups without stopping, so the last group with the key wins, while
        // within a group the first entry wins. If group 1 has "Play" and group 3 has "Start", the
        // result is "Start". If group 3 has an empty text instead, that still replaces "Play", and
        // the key itself is returned.
        foreach (var group in groups)
        {
            var entry = group?.Data?.FirstOrDefault(e => e is not null && e.Key == localizeKey);
            if (entry is not null) found = ValueText(entry.Value);
        }
        return string.IsNullOrEmpty(found) ? localizeKey : found;
    }

    /// <summary>
    /// Tests for the key alone: an entry with an empty value gives true here although LocalizeText
    /// returns the key for it.
    /// </summary>
    public static bool HasLocalizeKey(string localizeKey) =>
        dynamicJsonLangData?.Any(g => g?.Data?.Any(e => e is not null && e.Key == localizeKey) ?? false) ?? false;

    /// <summary>
    /// Joins the groups in their cached order, without nulls; it gives an empty sequence before the
    /// remote texts arrive.
    /// </summary>
    private static IEnumerable<DynamicJsonKeyValue> AllEntries() =>
        (dynamicJsonLangData ?? []).Where(g => g?.Data is not null).SelectMany(g => g.Data!).Where(e => e is not null);

    private static IEnumerable<DynamicJsonKeyValue> GroupEntries(string type, string subtype)
    {
        // Takes the first group whose type and subtype both match exactly; entries of a second
        // group with the same pair are not seen. No match gives an empty sequence, so the callers
        // return empty lists or defaults.
        var group = dynamicJsonLangData?.FirstOrDefault(g => g is not null && g.Type == type && g.SubType == subtype);
        return group?.Data?.Where(e => e is not null) ?? [];
    }

    public static List<string> OnboardingImagesURL() =>
        AllEntries().Where(e => e.type == ObjectVariableType.STRING_URL_IMAGE).Select(e => ValueText(e.Value)).ToList();

    /// <summary>
    /// Returns the texts of the STRING entries, not their keys.
    /// </summary>
    public static List<string> OnboardingDataKeys() =>
        AllEntries().Where(e => e.type == ObjectVariableType.STRING).Select(e => ValueText(e.Value)).ToList();

    public static List<string> OnboardingImagesURL(string type, string subtype) =>
        GroupEntries(type, subtype).Where(e => e.type == ObjectVariableType.STRING_URL_IMAGE).Select(e => ValueText(e.Value)).ToList();

    /// <summary>
    /// Uses the same filter and order as OnboardingImagesURL for this type and subtype, so the key
    /// at an index belongs to the address at that index. OnboardingKey and OnboardingValues pair up
    /// in the same way.
    /// </summary>
    public static List<string> OnboardingDataImageKeys(string type, string subtype) =>
        GroupEntries(type, subtype).Where(e => e.type == ObjectVariableType.STRING_URL_IMAGE).Select(e => e.Key ?? "").ToList();

    public static List<string> OnboardingValues(string type, string subtype) =>
        GroupEntries(type, subtype).Where(e => e.type == ObjectVariableType.STRING).Select(e => ValueText(e.Value)).ToList();

    public static List<string> OnboardingKey(string type, string subtype) =>
        GroupEntries(type, subtype).Where(e => e.type == ObjectVariableType.STRING).Select(e => e.Key ?? "").ToList();

    /// <summary>
    /// With several videos the last one in group order wins; with none the result is "".
    /// </summary>
    public static string OnboardingVideoURL() =>
        AllEntries().LastOrDefault(e => e.type == ObjectVariableType.STRING_URL_VIDEO) is { } e ? ValueText(e.Value) : "";

    public static bool GetBoolValueFromDynamicJson(string type, string subtype, string key)
    {
        // When a key is repeated, the last entry tagged BOOL wins. A missing key and a stored
        // false both give false; use HasLocalizeKey to find out whether a key exists in some
        // group.
        var entry = GroupEntries(type, subtype).LastOrDefault(e => e.type == ObjectVariableType.BOOL && e.Key == key);
        return entry?.Value is { Kind: JsonValueKind.True };
    }

    public static int GetIntValueFromDynamicJson(string type, string subtype, string key)
    {
        // The tag accepts whole numbers up to the range of long, but the result is an int: "25"
        // gives 25, while 3000000000 is tagged INT, fails to parse here and gives 0. A missing key
        // also gives 0, and the last of repeated keys wins.
        var entry = GroupEntries(type, subtype).LastOrDefault(e => e.type == ObjectVariableType.INT && e.Key == key);
        return entry is not null && int.TryParse(ValueText(entry.Value), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
