/*
 * Keeps the older API's player record in step with the facade's and sends that player's changes to
 * the server. PlayerManager holds the record and builds the requests; PlayerInterface runs them as
 * coroutines, reads the replies and reports through callbacks. A routine normally takes the record
 * from GetCurrentPlayer, changes it in place, passes it to SaveCurrentPlayer and only then builds
 * its request, because the request copies the record's fields at that moment. Subtopic lists,
 * flags and the counter that lets a newer subtopic change supersede an older one live in one state
 * object per engine runtime.
 */
using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.DTO;
using Nubiro.Core.Entities.Questions;
using Nubiro.Core.JsonTools;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

// The player domain on the older API: the current player record, the subtopic progression download, the player
// update and creation, and the subtopic change, whose newest call supersedes older ones.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class PlayerManager
    {
        /// <summary>
        /// Written by RegisterPlayer and LoginWithPlayer; GetCurrentPlayer reads it back when
        /// neither the facade nor this class holds a player.
        /// </summary>
        public const string PlayerIdKey = "nubiro_playerId";
        /// <summary>
        /// Followed by the player id, so each player has its own avatar entry: id "42" uses
        /// "nubiroavatar_42".
        /// </summary>
        public const string AvatarKeyPrefix = "nubiroavatar_";

        private Player? _player;
        /// <summary>
        /// The facade record that _player was made from or last saved against. It is compared by
        /// reference, so a new facade object counts as a change even when its values are equal.
        /// </summary>
        private Player40? _builtFrom;

        /// <summary>
        /// The current older-API player: the record last saved here while it is still the facade's current player,
        /// else one made from the facade's current player, else from the stored player id; null when none is known.
        /// </summary>
        public Player? GetCurrentPlayer()
        {
            var cached = NubiroDLLManager.currentPlayer;
            if (cached is not null)
            {
                // A new reply replaces the facade's record whole; the record here follows it, keeping a subtopic set here.
                if (_player is null || !ReferenceEquals(_builtFrom, cached))
                {
                    var fresh = FromFacade(cached);
                    // Only the same player keeps its subtopic. If player "7" had subtopic "A" set
                    // here and a new facade record for "7" arrives, "A" survives; a record for "8"
                    // takes the facade's subtopic instead.
                    if (_player is not null && _player.id == fresh.id && !string.IsNullOrEmpty(_player.currentSubtopicID))
                    {
                        fresh.subtopicId = _player.subtopicId;
                        fresh.currentSubtopicID = _player.currentSubtopicID;
                    }
                    _player = fresh;
                    _builtFrom = cached;
                }
                return _player;
            }
            // Without a facade player the record saved here stands on its own, and the stored id
            // is consulted only when there is none.
            if (_player is not null) return _player;
            var stored = Prefs.GetString(PlayerIdKey, "");
            if (stored.Length == 0) return null;
            // Only the id, the account id and the avatar index can be recovered from Prefs. Level
            // starts at 1, a missing avatar entry gives 0, and the other fields keep their
            // defaults until a fuller record replaces this one.
            _player = new Player { id = stored, UserId = Prefs.GetString(UserManager.UserIdKey, ""), Level = 1, avatarIndex = Prefs.GetInt(AvatarKeyPrefix + stored, 0) };
            return _player;
        }

        /// <summary>
        /// Makes a new Player on each call, so changing the result leaves the facade's record
        /// alone. Ids become culture-independent text, which means an IdUser of 0 turns into "0";
        /// callers treat that value as "no account". Both subtopic fields come from the facade's
        /// current-player subtopic, not from p.
        /// </summary>
        internal static Player FromFacade(Player40 p) => new()
        {
            id = p.Id.ToString(CultureInfo.InvariantCulture),
            UserId = p.IdUser.ToString(CultureInfo.InvariantCulture),
            Nickname = p.Nickname,
            Grade = p.Grade,
            Level = p.Level,
            Gender = Gender.GetGenderType(p.Gender),
            Subject = Subject.GetSubjectType(p.Subject),
            avatarIndex = p.AvatarIndex,
            avatarName = p.AvatarName,
            playerDeviceLang = p.Language,
            subtopicId = NubiroDLLManager.GetCurrentPlayerSubtopicID(),
            currentSubtopicID = NubiroDLLManager.GetCurrentPlayerSubtopicID(),
        };

        /// <summary>
        /// Makes the given record the current one and persists it through Save.
        /// </summary>
        public void SaveCurrentPlayer(Player player)
        {
            // A different record is tied to the facade's present player, so the next
            // GetCurrentPlayer returns it instead of rebuilding. For the same record the link is
            // left alone: if the facade has received a new player meanwhile, the mismatch must
            // remain visible so that the rebuild still happens.
            if (!ReferenceEquals(player, _player)) _builtFrom = NubiroDLLManager.currentPlayer;
            _player = player;
            Save(player, true);
        }

        /// <summary>
        /// Clears the record and its link together, so the next GetCurrentPlayer starts again from
        /// the facade or the stored id. The stored id itself is not touched.
        /// </summary>
        internal void ForgetCurrentPlayer()
        {
            _player = null;
            _builtFrom = null;
        }

        /// <summary>The facade's cached players as older-API records, filtered; an empty list when none are cached.</summary>
        public List<Player> GetPlayers(Func<Player, bool>? predicate = null)
        {
            var list = NubiroDLLManager.allPlayers?.players;
            if (list is null) return [];
            // Null entries are dropped before conversion, and the predicate sees converted
            // records, so it must compare ids as text. ToList runs the whole chain at once, giving
            // the caller a list detached from the facade's.
            var players = list.Where(p => p is not null).Select(FromFacade);
            return (predicate is null ? players : players.Where(predicate)).ToList();
        }

        public Player? SetCurrentPlayer() => GetCurrentPlayer();

        public void ClearExistingPlayers() { }

        /// <summary>
        /// Builds a fresh record at level 1, the same level AddPlayerRequest sends, and makes it
        /// current. No subtopic is set.
        /// </summary>
        public Player SavePlayer(string userId, string playerId, int avatarIndex, string avatarName, string nickname, int grade, Gender.GenderType gender, Subject.SubjectType subject)
        {
            var player = new Player
            {
                id = playerId, UserId = userId, avatarIndex = avatarIndex, avatarName = avatarName, Nickname = nickname,
                Grade = grade, Gender = gender, Subject = subject, Level = 1,
            };
            SaveCurrentPlayer(player);
            return player;
        }

        public HttpOperation ProgressionRequest(string grade, string subject, string language) =>
            ExecuteRequest("apis/v2.0/question/progression?grade=" + grade + "&subject=" + subject + "&language=" + language,
                new Hashtable { ["grade"] = grade, ["subject"] = subject, ["language"] = language }, null, false);

        /// <summary>
        /// Copies the record's fields into the request body when called, so changes must be in the
        /// player beforehand. The language comes from the deviceLanguage argument, not from the
        /// record's playerDeviceLang.
        /// </summary>
        public HttpOperation UpdatePlayerRequest(Player player, string sdkVersion, string deviceIdentifier, string token, string deviceLanguage)
        {
            var dto = new UpdatePlayerDTO
            {
                username = player.Nickname, userId = player.UserId, playerId = player.id, avatarIndex = player.avatarIndex,
                avatarName = player.avatarName, SDKVersion = sdkVersion, gender = Gender.GetStringFromGenderType(player.Gender),
                grade = player.Grade, language = deviceLanguage, subject = Subject.GetStringFromSubjectType(player.Subject),
                mobileVersion = OlderApiRoad.OperatingSystemText(), deviceId = deviceIdentifier, token = token,
                defaultSubtopicId = player.subtopicId, game = Backend.NubiroGameName, timeZone = OlderApiRoad.TimeZoneHours(),
                deviceModel = OlderApiRoad.DeviceModelText(),
            };
            NubiroLog.write("Player updated with " + player.avatarIndex + " and " + player.avatarName + "subject " + player.Subject, NubiroLogType.Debug);
            NubiroLog.write("player updated subject" + dto.subject, NubiroLogType.Debug);
            return ExecuteRequest(SetupManager.GetBaseUrl + "user/updateplayer", JsonHelper.ToHashtable(dto), null, true);
        }

        /// <summary>
        /// Takes loose values rather than a Player because no id exists until the server replies.
        /// Grade travels as text while avatarIndex and level stay numbers, and a null version,
        /// avatar name, device id, token or language is sent as "".
        /// </summary>
        public HttpOperation AddPlayerRequest(string userId, string sdkVersion, string nickname, int grade, Gender.GenderType gender, int avatarIndex,
            string avatarName, string deviceIdentifier, string token, Subject.SubjectType subject, string deviceLanguage) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "user/addplayer", new Hashtable
            {
                ["username"] = nickname, ["userId"] = userId, ["SDKVersion"] = sdkVersion ?? "", ["grade"] = grade.ToString(CultureInfo.InvariantCulture),
                ["gender"] = Gender.GetStringFromGenderType(gender), ["avatarIndex"] = avatarIndex, ["avatarName"] = avatarName ?? "",
                ["deviceId"] = deviceIdentifier ?? "", ["token"] = token ?? "", ["mobileVersion"] = OlderApiRoad.OperatingSystemText(),
                ["game"] = Backend.NubiroGameName, ["level"] = 1, ["subject"] = Subject.GetStringFromSubjectType(subject),
                ["language"] = deviceLanguage ?? "", ["deviceModel"] = OlderApiRoad.DeviceModelText(), ["timeZone"] = OlderApiRoad.TimeZoneHours(),
            }, null, true);
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class PlayerInterface
    {
        public delegate void InfoHandler(string message);
        public delegate void ErrorHandler(string text, Hashtable details);

        public const string AllSubtopicsDataKey = "allSubtopicsData";
        public const string SubtopicFileName = "subtopic_id.json";

        /// <summary>The older-API player state of one engine runtime.</summary>
        private sealed class OlderState
        {
            public volatile List<Subtopic_ID> SubtopicIds = [];
            public volatile int NumberOfSubtopics;
            /// <summary>
            /// Goes up by one with each SetPlayerSubtopic run. A routine holding a smaller number
            /// than the current one has been superseded.
            /// </summary>
            public int SetPlayerSubtopicGeneration;
            public volatile bool UserExhaustedAllSubtopicIds;
            /// <summary>
            /// The last subtopic request sent, finished or not; a newer change waits until its
            /// IsDone is true before sending its own.
            /// </summary>
            public volatile HttpOperation? SubtopicSaveInFlight;
            public volatile bool AreSubtopicsSaved;
            public volatile Subject.SubjectType SavedSubject;
            public volatile bool MoveToNextSubtopic;
        }

        /// <summary>
        /// Looked up on each access, so the properties below follow whichever runtime is current.
        /// Copying it into a static field would carry one runtime's state into the next.
        /// </summary>
        private static OlderState Older => EngineRuntime.Current.Local<OlderState>();

        private static List<Subtopic_ID> subtopic_ID { get => Older.SubtopicIds; set => Older.SubtopicIds = value; }
        private static int numberOfSubtopics { get => Older.NumberOfSubtopics; set => Older.NumberOfSubtopics = value; }
        private static int _setPlayerSubThreadId { get => Older.SetPlayerSubtopicGeneration; set => Older.SetPlayerSubtopicGeneration = value; }
        private static bool userExhaustedAllSubtopicID { get => Older.UserExhaustedAllSubtopicIds; set => Older.UserExhaustedAllSubtopicIds = value; }
        private static HttpOperation? _subtopicSaveInFlight { get => Older.SubtopicSaveInFlight; set => Older.SubtopicSaveInFlight = value; }
        private static bool areSubtopicsSaved { get => Older.AreSubtopicsSaved; set => Older.AreSubtopicsSaved = value; }
        private static bool moveToNextSubtopic { get => Older.MoveToNextSubtopic; set => Older.MoveToNextSubtopic = value; }

        public static Subject.SubjectType SavesubjectPlayer { get => Older.SavedSubject; set => Older.SavedSubject = value; }

        /// <summary>The last progression download (an empty list before one).</summary>
        public static IReadOnlyList<Subtopic_ID> SubtopicIDs => subtopic_ID;

        // ---- the current older-API player ----

        public static Player? GetPlayer() => PlayerManager.Instance.GetCurrentPlayer();
        /// <summary>
        /// These getters turn a missing player into "" or 0. Since 0 is also a valid grade and
        /// avatar index, callers that need to know whether a player exists must check GetPlayer for
        /// null.
        /// </summary>
        public static string GetPlayerId() => GetPlayer()?.id ?? "";
        public static string GetPlayerName() => GetPlayer()?.Nickname ?? "";
        public static int GetPlayerAvatarIndex() => GetPlayer()?.avatarIndex ?? 0;
        public static string GetPlayerAvatarName() => GetPlayer()?.avatarName ?? "";
        public static int GetPlayerGrade() => GetPlayer()?.Grade ?? 0;

        public static void SetPlayerSubject(Subject.SubjectType subject) => Change(p => p.Subject = subject);
        public static void SetPlayerGrade(int grade) => Change(p => p.Grade = grade);
        public static void SetPlayerDeviceLanguage(string deviceLang) => Change(p => p.playerDeviceLang = deviceLang);

        /// <summary>
        /// Edits the shared record in place and then saves it. Without a current player the change
        /// is dropped with a warning; no record is created to hold it.
        /// </summary>
        private static void Change(Action<Player> change)
        {
            var p = GetPlayer();
            if (p is null) { NubiroLog.write("No current player to change", NubiroLogType.Warning); return; }
            change(p);
            PlayerManager.Instance.SaveCurrentPlayer(p);
        }

        public static void SavePlayerData(int avatarIndex, string avatarName, string nickname, int grade, Gender.GenderType gender, Subject.SubjectType subject,
            string deviceIdentifier, string token, string sdkVersion, int level)
        {
            // An existing record keeps its id, account id and subtopic, as only the fields below
            // are overwritten. A new record starts without an id.
            var p = GetPlayer() ?? new Player();
            p.Grade = grade; p.Nickname = nickname; p.Gender = gender; p.Subject = subject;
            p.avatarIndex = avatarIndex; p.avatarName = avatarName; p.Level = level;
            PlayerManager.Instance.SaveCurrentPlayer(p);
            // The saved subject has just two outcomes: Programming stays Programming and any other
            // subject becomes Math. The player record above keeps the exact subject.
            SavesubjectPlayer = subject == Subject.SubjectType.Programming ? Subject.SubjectType.Programming : Subject.SubjectType.Math;
        }

        public static object? GetPlayerSubtopic() => QuestionManager.Instance.GetCurrentSubtopic(GetPlayer());
        public static int GetCurrentSubtopicQuestionsCount() => QuestionManager.Instance.CountOFQuestionsINSUbtopic(GetPlayer()?.currentSubtopicID ?? "");

        /// <summary>The players of the stored account (the facade's cached list); empty when none are known.</summary>
        public static List<Player> GetUsersPlayers()
        {
            var userId = Prefs.GetString(UserManager.UserIdKey, "");
            // With no stored account every cached player passes. Otherwise a player passes if it
            // belongs to the account or names no owner, where "0" is how FromFacade writes an
            // IdUser of 0.
            return PlayerManager.Instance.GetPlayers(p => userId.Length == 0 || p.UserId == userId || p.UserId is null or "" or "0");
        }

        // ---- flags and counters ----

        public static void SetSubtopicIDAreExhausted(bool value) => userExhaustedAllSubtopicID = value;
        public static bool AllSubtopicIDsAreExhausted() => userExhaustedAllSubtopicID;
        public static int NumbersOfSubtopic() => numberOfSubtopics;
        public static bool isSubtopicIDsSaved() => areSubtopicsSaved;
        public static void ClearPlayerIDSAttachToPlayer(Player? p, Action? callback) => NubiroLog.write("ClearPlayerIDSAttachToPlayer", NubiroLogType.Debug);

        /// <summary>
        /// Coroutines need a live component to run on. The routine argument is an iterator whose
        /// body has not begun, so when there is no instance none of its work has happened and the
        /// caller hears about it through OnError and the false result.
        /// </summary>
        private static bool Start(string name, IEnumerator routine, ErrorHandler? OnError)
        {
            var self = GetInstance();
            if (self is null)
            {
                Log.Error("PlayerInterface: no instance; " + name + " not run");
                OnError?.Invoke(name + ", response error.", OlderApiRoad.Details(null, "the player service is not running"));
                return false;
            }
            self.StartCoroutine(routine);
            return true;
        }

        // ---- progression download ----

        public static void FetchSubtopicsProgression(string grade, string subject, string language, Action<string>? OnError, Action? OnSuccess)
        {
            NubiroLog.write("FetchSubtopicsProgression", NubiroLogType.Debug);
            // The caller's callback takes only text, so the adapter passes the message on and
            // drops the details table.
            Start("FetchSubtopicsProgression", ProgressionRoutine(grade, subject, language, OnError, OnSuccess), (t, _) => OnError?.Invoke(t));
        }

        private static IEnumerator ProgressionRoutine(string grade, string subject, string language, Action<string>? OnError, Action? OnSuccess)
        {
            var op = PlayerManager.Instance.ProgressionRequest(grade, subject, language);
            yield return op;
            if (OlderApiRoad.HasTransportError(op)) yield break;
            var text = OlderApiRoad.ReplyText(op);
            try
            {
                // Read first: a reply that is not a list of subtopics changes nothing stored.
                if (!JsonLoose.TryDeserialize<List<Subtopic_ID>>(text, out var list, out var error) || list is null || list.Any(s => s is null))
                    throw new FormatException(error.Length > 0 ? error : "the progression reply is not a list of subtopics");
                Prefs.SetString(AllSubtopicsDataKey, text);
                PlatformServices.Files.WriteAllTextAtomic(Path.Combine(PlatformServices.Files.PersistentDataPath, SubtopicFileName), text);
                NubiroLog.write(text, NubiroLogType.Debug);
                // The in-memory values change only after both writes, so an IOException from the
                // file leaves the previous list, count and flag in place.
                numberOfSubtopics = list.Count;
                subtopic_ID = list;
                areSubtopicsSaved = true;
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Exception in FetchSubtopicsProgression:: " + ex.Message);
                OnError?.Invoke(ex.Message);
                yield break;
            }
            // Called outside the try block, so an exception thrown by the caller's own callback is
            // not reported as a failed download.
            OnSuccess?.Invoke();
        }

        // ---- subtopic change ----

        /// <summary>
        /// The subtopic-change routine (the caller starts it). Offline it waits up to ten times 6 s for the network.
        /// A newer call supersedes it: it then sends nothing, and its request never overtakes the newer one's.
        /// </summary>
        public static IEnumerator SetPlayerSubtopic(string subtopicId, string deviceIdentifier, string token, Subject.SubjectType subject,
            string sdkVersion, string deviceLanguage, InfoHandler? OnInfo, ErrorHandler? OnError)
        {
            NubiroLog.write("SetPlayerSubtopic called subtopicId = " + subtopicId, NubiroLogType.Debug);
            if (string.IsNullOrEmpty(subtopicId))
                OnError?.Invoke("SetPlayerSubtopic, subtopicId is null or empty.", OlderApiRoad.Details(null,
                    "subtopicId: " + subtopicId + ", deviceIdentifier: " + deviceIdentifier + ", subject: " + subject
                    + ". The string parameter subtopicId cannot be null or empty when calling SetPlayerSubtopic."));

            var player = GetPlayer();
            if (player is not null)
            {
                // Stored before any waiting, so GetPlayer shows the new subtopic at once, even
                // offline. The request built later reads subtopicId from this same record.
                player.subtopicId = subtopicId;
                player.currentSubtopicID = subtopicId ?? "";
                PlayerManager.Instance.SaveCurrentPlayer(player);
            }

            // The number is taken when the body first runs, not when the method is called, because
            // an iterator does nothing until it is stepped. From here on, a different value in the
            // shared counter means a newer call has started.
            var generation = ++_setPlayerSubThreadId;
            var attempts = 0;
            // Attempts 0 to 9 give at most ten waits, 60 seconds in all. The loop ends early when
            // the network returns or a newer call starts.
            while (generation == _setPlayerSubThreadId && attempts <= 9 && !OlderApiRoad.Online())
            {
                yield return new WaitForSeconds(6f);
                attempts++;
            }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            if (generation != _setPlayerSubThreadId) yield break;

            // Calls started in the same frame: only the last one goes on.
            yield return null;
            if (generation != _setPlayerSubThreadId) yield break;
            // An older call's request still on its way is let through first, so the newest value arrives last.
            while (_subtopicSaveInFlight is { IsDone: false }) yield return null;
            // Checked again because the wait can span many frames. Say call 1 is in flight while
            // calls 2 and 3 wait: when it finishes, call 2 finds the counter at 3 and stops, and
            // only call 3 sends.
            if (generation != _setPlayerSubThreadId) yield break;

            // Tested after the supersession checks, so a run of quick calls without a player
            // reports the error once, from the newest call.
            if (player is null)
            {
                OnError?.Invoke("SetPlayerSubtopic (update player), response error.", OlderApiRoad.Details(null, "no current player"));
                yield break;
            }
            // The question service keeps no per-subtopic store, so there is nothing to download first.
            var op = PlayerManager.Instance.UpdatePlayerRequest(player, sdkVersion, deviceIdentifier, token, deviceLanguage);
            // Must be set before the yield, since a newer call that runs during the wait looks
            // here to see whether it has to hold back.
            _subtopicSaveInFlight = op;
            yield return op;
            // A failed request is reported only while the device is still online.
            if (OlderApiRoad.HasTransportError(op) && OlderApiRoad.Online())
                OnError?.Invoke("SetPlayerSubtopic (update player), response error.", OlderApiRoad.Details(op));
        }

        // ---- player update and creation ----

        public static IEnumerator UpdatePlayer(bool maleToggle, string sdkVersion, bool femaleToggle, string nickname, int grade, int avatarIndex,
            string avatarName, string deviceIdentifier, string token, Subject.SubjectType subject, string deviceLanguage,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action? RegisterPlayerSuccess, Action? OnFinishedDownloadingAndSavingSubtopics = null)
        {
            // Yields the inner routine, so this one ends when RegisterPlayer does. The argument
            // order differs between the two: maleToggle comes before sdkVersion here and after it
            // there.
            yield return RegisterPlayer(true, sdkVersion, maleToggle, femaleToggle, nickname, grade, avatarIndex, avatarName, deviceIdentifier, token,
                subject, deviceLanguage, OnInfo, OnError, RegisterPlayerSuccess, OnFinishedDownloadingAndSavingSubtopics);
        }

        /// <summary>
        /// Updates the current player or creates a new one, depending on updatePlayer. A missing
        /// account id goes to OnError, while bad input and a missing network go to OnInfo.
        /// </summary>
        public static IEnumerator RegisterPlayer(bool updatePlayer, string sdkVersion, bool maleToggle, bool femaleToggle, string nickname, int grade,
            int avatarIndex, string avatarName, string deviceIdentifier, string token, Subject.SubjectType subject, string deviceLanguage,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action? RegisterPlayerSuccess, Action? OnFinishedDownloadingAndSavingSubtopics = null)
        {
            // Male wins when both toggles are on; with neither on the gender is Unknown.
            var gender = maleToggle ? Gender.GenderType.Male : femaleToggle ? Gender.GenderType.Female : Gender.GenderType.Unknown;
            var userId = Prefs.GetString(UserManager.UserIdKey, "");
            if (userId.Length == 0)
            {
                OnError?.Invoke("RegisterPlayer, UserId is emoty.", OlderApiRoad.Details(null, "UserId cannot be empty when trying to register player."));
                yield break;
            }
            // Grades 0 to 5 are accepted, both ends included.
            if (string.IsNullOrEmpty(nickname) || grade < 0 || grade > 5) { OnInfo?.Invoke("player nickname or grade not set"); yield break; }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }

            if (updatePlayer)
            {
                var player = GetPlayer();
                if (player is null)
                {
                    OnError?.Invoke("RegisterPlayer (updatePlayer), response error.", OlderApiRoad.Details(null, "no current player"));
                    yield break;
                }
                // The shared record is changed and saved before the request goes out, so the local
                // values stand whatever the server answers.
                player.Gender = gender; player.Grade = grade; player.Nickname = nickname; player.Subject = subject;
                player.avatarIndex = avatarIndex; player.avatarName = avatarName;
                // Fills in the owner only when the record has none; an account id already present
                // is never replaced here.
                if (string.IsNullOrEmpty(player.UserId) || player.UserId == "0") player.UserId = userId;
                PlayerManager.Instance.SaveCurrentPlayer(player);
                NubiroLog.write("Player's avatar= " + avatarIndex + " and " + avatarName, NubiroLogType.Debug);
                var op = PlayerManager.Instance.UpdatePlayerRequest(player, sdkVersion, deviceIdentifier, token, deviceLanguage);
                yield return op;
                var table = OlderApiRoad.Table(OlderApiRoad.ReplyText(op));
                // Success needs both a completed transfer and a reply that decodes to a table; a
                // status below 400 with any other body falls through to the error branch below.
                if (!OlderApiRoad.HasTransportError(op) && table is not null)
                {
                    // A negative index is not stored, so the player's earlier entry stays.
                    if (avatarIndex >= 0) Prefs.SetInt(PlayerManager.AvatarKeyPrefix + player.id, avatarIndex);
                    // Missing subtopics do not stop the update: OnError is called and
                    // RegisterPlayerSuccess still follows. Callers must therefore not take this
                    // OnError as the end of the operation.
                    if (table["subtopics"] is not IList)
                        OnError?.Invoke("RegisterPlayer (updatePlayer), Subtopics missing.", OlderApiRoad.Details(op));
                    RegisterPlayerSuccess?.Invoke();
                    yield break;
                }
                if (!OlderApiRoad.HasTransportError(op))
                {
                    OnError?.Invoke("RegisterPlayer (updatePlayer), response error.", OlderApiRoad.Details(op));
                    yield break;
                }
                // Reached only after a failed transfer. If the server sent a table with a
                // "message", as it may with a status of 400, that text goes to OnInfo; otherwise
                // OnError gets the transport details.
                if (OlderApiRoad.Message(table) is { } message) { OnInfo?.Invoke(message); yield break; }
                OnError?.Invoke("RegisterPlayer (updatePlayer), response error.", OlderApiRoad.Details(op));
                yield break;
            }

            var add = PlayerManager.Instance.AddPlayerRequest(userId, sdkVersion, nickname, grade, gender, avatarIndex, avatarName, deviceIdentifier, token, subject, deviceLanguage);
            yield return add;
            var reply = OlderApiRoad.Table(OlderApiRoad.ReplyText(add));
            // A missing reply, a missing id or one that is neither text nor a number gives "",
            // which the next test treats as a failed creation even when the transfer succeeded.
            var playerId = OlderApiRoad.TryIdText(reply?["playerId"], out var pid) ? pid : "";
            if (!OlderApiRoad.HasTransportError(add) && playerId.Length > 0)
            {
                // Makes the new player current before the id is written to Prefs. The non-null
                // playerId proves that reply is a table, which is why it can be read below without
                // a null check.
                PlayerManager.Instance.SavePlayer(userId, playerId, avatarIndex, avatarName, nickname, grade, gender, subject);
                if (reply!["subtopics"] is not IList)
                    OnError?.Invoke("RegisterPlayer, Subtopics missing.", OlderApiRoad.Details(add));
                Prefs.SetString(PlayerManager.PlayerIdKey, playerId);
                if (avatarIndex >= 0) Prefs.SetInt(PlayerManager.AvatarKeyPrefix + playerId, avatarIndex);
                PlatformServices.Settings.Save();
                // Returns the record SavePlayer has just set, since that save also tied it to the
                // facade's present player.
                PlayerManager.Instance.SetCurrentPlayer();
                RegisterPlayerSuccess?.Invoke();
                yield break;
            }
            // Unlike the update branch, this also covers completed transfers: a reply with a
            // "message" but no playerId is shown through OnInfo. Without a message, the network
            // state decides between an error with details and the no-connection notice.
            if (OlderApiRoad.Message(reply) is { } addMessage) { OnInfo?.Invoke(addMessage); yield break; }
            if (OlderApiRoad.Online()) OnError?.Invoke("RegisterPlayer, response error.", OlderApiRoad.Details(add));
            else OnInfo?.Invoke(OlderApiRoad.NoConnection);
        }

        // ---- operations without a caller here ----

        public static void LoginWithPlayer(string id, string deviceLanguage, InfoHandler? OnInfo, ErrorHandler? OnError, Action? OnLoginWithNewPlayer,
            Action? OnFinishedDownloadingAndSavingSubtopics = null)
        {
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); return; }
            // Stores the new id first, then forgets the old record, then loads again. Without the
            // forget step GetCurrentPlayer could go on returning the previous player. No request
            // is sent.
            Prefs.SetString(PlayerManager.PlayerIdKey, id ?? "");
            PlatformServices.Settings.Save();
            PlayerManager.Instance.ForgetCurrentPlayer();
            PlayerManager.Instance.SetCurrentPlayer();
            NubiroLog.write("logged in with player id: " + id, NubiroLogType.Debug);
            OnLoginWithNewPlayer?.Invoke();
        }

        public static void GetSelectedPlayerData(string userId, Action<string>? callback, Action<string>? onError)
        {
            // Argument and network failures are reported directly, before any coroutine starts.
            if (string.IsNullOrEmpty(userId))
            {
                onError?.Invoke("Game id cannot be null");
                NubiroLog.write("playerId or userId cannot be null or empty", NubiroLogType.Warning);
                return;
            }
            if (!OlderApiRoad.Online()) { onError?.Invoke(OlderApiRoad.NoConnection); return; }
            Start("GetSelectedPlayerData", SelectedPlayerRoutine(userId, callback), (t, _) => onError?.Invoke(t));
        }

        private static IEnumerator SelectedPlayerRoutine(string userId, Action<string>? callback)
        {
            var op = SetupManager.Instance.GetPlayerData(userId);
            yield return op;
            // Hands over the reply as undecoded text, so parsing is left to the callback.
            if (!OlderApiRoad.HasTransportError(op)) callback?.Invoke(OlderApiRoad.ReplyText(op));
        }
    }
}
