/*
 * Sends the account requests of the older API and turns each reply into stored settings and
 * callbacks. A public method on UserInterface hands a routine to Run, which starts it on the
 * component; the routine checks its input and the connection, lets UserManager build the request,
 * waits for it, and then reads the reply through OlderApiRoad. ResetPassword is the exception: it
 * returns its routine and the caller must start it. The state shared by all of this is the set of
 * Prefs keys in UserManager, which GetCurrentUser reads back as a User record. Local records and
 * settings change only after a reply has been accepted, except in AddExistingPlayer, which sends
 * nothing.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Core.Entities;
using Nubiro.Core.Entities.DTO;
using Nubiro.Core.JsonTools;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

// The account domain on the older API: registration, guest and e-mail login, account update, terms and password
// reset, each as a routine on the account component that reports through OnInfo or OnError and writes its
// results into stored settings. The routines never log reply texts, e-mail addresses or passwords.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class UserManager
    {
        /// <summary>
        /// An empty or missing value under this key means that no account is stored. Registration,
        /// login and AddExistingPlayer write it.
        /// </summary>
        public const string UserIdKey = "nubiro_userId";
        public const string TermsAcceptedKey = "nubiro_termsAccepted";
        /// <summary>
        /// Holds 1 after a guest login and 0 after an e-mail login or a successful account update.
        /// Any value but 1, or no value, reads as a registered account.
        /// </summary>
        public const string SkippedSignupKey = "nubiro_skippedSignup";

        /// <summary>
        /// Looks at the stored id only, while GetCurrentUser asks the facade's cached account
        /// first. The two can therefore answer differently when an account is cached but no id is
        /// stored.
        /// </summary>
        public bool HasCurrentUser() => !string.IsNullOrEmpty(Prefs.GetString(UserIdKey, ""));

        /// <summary>
        /// The current account as an older-API record: the facade's cached account, else the stored account id;
        /// null when neither is known.
        /// </summary>
        public User? GetCurrentUser()
        {
            // The status comes from the stored flag even when the rest of the record comes from
            // the cached account, so both paths below report the same sign-up state.
            var status = Prefs.GetInt(SkippedSignupKey, 0) == 1 ? User.RegistrationStatus.SkippedRegistration : User.RegistrationStatus.Registered;
            // The cached account wins over the stored id. Neither path fills in a password, so a
            // routine that has to send one must set it on the record first, as UpdateRoutine does.
            var cached = NubiroDLLManager.user;
            if (cached is not null)
                return new User
                {
                    id = cached.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Email = cached.Email, Language = cached.Language, anonymous = status,
                };
            // With only the stored id to go by, the record has an id, an e-mail address and a
            // status, but no language.
            var stored = Prefs.GetString(UserIdKey, "");
            return stored.Length == 0 ? null : new User { id = stored, Email = Prefs.GetString(Constants.EmailID, ""), anonymous = status };
        }

        public void ClearExistingUser() { }

        /// <summary>
        /// Builds the record and passes it to Save. It does not write UserIdKey itself:
        /// RegisterRoutine and ProcessLoginResult do that afterwards, and without that step
        /// HasCurrentUser would not see the new account.
        /// </summary>
        public User SaveUser(string id, string email, string password, User.RegistrationStatus isAnonymous, string deviceLanguage)
        {
            var user = new User { id = id, Email = email, Password = password, anonymous = isAnonymous, Language = deviceLanguage };
            Save(user, true);
            return user;
        }

        /// <summary>
        /// E-mail and password go out as given because RegisterRoutine has already turned away
        /// empty ones; the other texts become empty when null. The terms flag travels as 1 or 0,
        /// not as true or false.
        /// </summary>
        public HttpOperation RegisterRequest(string email, string password, string sdkVersion, string locale, bool termsConfirmed, string language, IDictionary? deeplinkInfo)
        {
            var table = new Hashtable
            {
                ["email"] = email, ["password"] = password, ["SDKVersion"] = sdkVersion ?? "", ["locale"] = locale ?? "",
                ["termsConfirmed"] = termsConfirmed ? 1 : 0, ["language"] = language ?? "",
            };
            // The key is left out altogether when there is no deep link, instead of being sent
            // empty.
            if (deeplinkInfo is not null) table["deeplink"] = deeplinkInfo;
            return ExecuteRequest(SetupManager.GetBaseUrl + "user/create", table, null, true);
        }

        /// <summary>
        /// Serves both kinds of login: skip is 1 for a guest, whose e-mail and password are both
        /// the device id. The language sent is the device's; the language given to Login or
        /// SkipSignup goes only into the saved record.
        /// </summary>
        public HttpOperation LoginRequest(string email, string password, bool skip, string oldUserId) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "user/login", new Hashtable
            {
                ["email"] = email, ["password"] = password, ["language"] = OlderApiRoad.DeviceLanguageCode(),
                ["skip"] = skip ? 1 : 0, ["oldUserId"] = oldUserId ?? "",
            }, null, true);

        /// <summary>
        /// The user must not be null, but its members may be: they are sent as empty texts. The
        /// sign-up status is not sent, it only matters in the record saved later.
        /// </summary>
        public HttpOperation UpdateUserRequest(User user, string locale, bool termsConfirmed) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "user/updateuser", new Hashtable
            {
                ["email"] = user.Email ?? "", ["password"] = user.Password ?? "", ["language"] = OlderApiRoad.DeviceLanguageCode(),
                ["id"] = user.id ?? "", ["locale"] = locale ?? "", ["termsConfirmed"] = termsConfirmed ? 1 : 0,
            }, null, true);

        public HttpOperation ConfirmTermsRequest(User user) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "user/confirmTerms", new Hashtable
            {
                ["confirmed"] = 1, ["language"] = OlderApiRoad.DeviceLanguageCode(), ["id"] = user.id ?? "",
            }, null, true);

        public HttpOperation ResetPasswordRequest(string email) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "user/requestReset",
                JsonHelper.ToHashtable(new ResetPasswordDTO { email = email, language = OlderApiRoad.DeviceLanguageCode() }), null, true);
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class UserInterface
    {
        /// <summary>
        /// Receives a plain message: missing input, no connection, or the message found in the
        /// server's reply.
        /// </summary>
        public delegate void InfoHandler(string message);
        /// <summary>
        /// Receives the name of the failed step with a short reason, and a table of details built
        /// by OlderApiRoad.
        /// </summary>
        public delegate void ErrorHandler(string text, Hashtable details);

        public static bool HasUser() => UserManager.Instance.HasCurrentUser();
        public static User? GetUser() => UserManager.Instance.GetCurrentUser();

        /// <summary>True when the current account is a registered one (not a skipped sign-up).</summary>
        public static bool HasSignedUp() => UserManager.Instance.GetCurrentUser()?.anonymous == User.RegistrationStatus.Registered;

        /// <summary>Runs a routine on the account component; without one the caller hears a failure at once.</summary>
        private static void Run(string name, IEnumerator routine, ErrorHandler? OnError)
        {
            // The iterator passed in has not run any of its statements yet. Leaving without
            // StartCoroutine therefore means that no request is sent and no setting is changed.
            var self = GetInstance();
            if (self is null)
            {
                Log.Error("UserInterface: no instance; " + name + " not run");
                // There is no operation to describe at this point, so the details are built from
                // null and a fixed reason.
                OnError?.Invoke(name + ", response error.", OlderApiRoad.Details(null, "the account service is not running"));
                return;
            }
            self.StartCoroutine(routine);
        }

        /// <summary>
        /// OnError is passed twice on purpose: the routine uses it for a failed reply, and Run uses
        /// it when there is no component to run the routine on. The other starters with an OnError
        /// do the same.
        /// </summary>
        public static void RegisterNewUser(string email, string password, string sdkVersion, string locale, bool termsConfirmed, string language,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action? CreateUserSuccess, IDictionary? deeplinkInfo = null) =>
            Run("RegisterUser", RegisterRoutine(email, password, sdkVersion, locale, termsConfirmed, language, OnInfo, OnError, CreateUserSuccess, deeplinkInfo), OnError);

        /// <summary>
        /// A guest has no credentials, so the device id stands in for e-mail and password as well.
        /// LoginRoutine refuses an empty device id.
        /// </summary>
        public static void SkipSignup(string deviceId, string language, InfoHandler? OnInfo, ErrorHandler? OnError, Action<int>? LoginUserSuccess,
            Action? OnFinishedDownloadingAndSavingSubtopics = null) =>
            Run("ProcessLoginResult", LoginRoutine(deviceId, deviceId, deviceId, true, language, OnInfo, OnError, LoginUserSuccess), OnError);

        /// <summary>
        /// The device id is passed along here, but only the guest branches of the login read it.
        /// </summary>
        public static void Login(string email, string password, string deviceId, string language, InfoHandler? OnInfo, ErrorHandler? OnError,
            Action<int>? LoginUserSuccess, Action? OnFinishedDownloadingAndSavingSubtopics = null) =>
            Run("ProcessLoginResult", LoginRoutine(email, password, deviceId, false, language, OnInfo, OnError, LoginUserSuccess), OnError);

        /// <summary>
        /// Also turns a guest into a registered account: on success UpdateRoutine saves the record
        /// as registered and clears the skipped sign-up flag.
        /// </summary>
        public static void SignupUpdate(string email, string password, string locale, bool termsConfirmed, InfoHandler? OnInfo, ErrorHandler? OnError, Action? UpdateUserSuccess) =>
            Run("UpdateUser", UpdateRoutine(email, password, locale, termsConfirmed, OnInfo, OnError, UpdateUserSuccess), OnError);

        /// <summary>
        /// There is no callback to tell, so a missing component or a failed request shows up only
        /// in the log.
        /// </summary>
        public static void AcceptTerms() => Run("AcceptTerms", AcceptTermsRoutine(), null);

        /// <summary>The password-reset routine, not started.</summary>
        public static IEnumerator ResetPassword(string emailResetText, InfoHandler? OnInfo, ErrorHandler? OnError, Action<string>? ResetPasswordSuccess) =>
            ResetRoutine(emailResetText, OnInfo, OnError, ResetPasswordSuccess);

        /// <summary>
        /// Puts a player that the caller already knows into local storage, without a request and
        /// without a routine. The user id becomes the current account, and a null one is stored as
        /// empty text, which reads as no account.
        /// </summary>
        public static void AddExistingPlayer(string playerId, string userId, string nickname, string avatarname, int avatarindex, string gender,
            string grade, string subtopicID, string subject, int level)
        {
            // Lenient conversions: a grade that is not a whole number becomes 0, so "4" gives 4
            // and "4a" gives 0. Only the exact text "prog" means programming; every other subject,
            // null included, becomes math.
            var player = new Player
            {
                id = playerId, UserId = userId, Nickname = nickname, avatarName = avatarname, avatarIndex = avatarindex,
                Gender = Gender.GetGenderType(gender), Grade = int.TryParse(grade, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var g) ? g : 0,
                subtopicId = subtopicID, Subject = subject == "prog" ? Subject.SubjectType.Programming : Subject.SubjectType.Math, Level = level,
            };
            UserManager.Instance.Save(player, true);
            Prefs.SetInt(UserManager.TermsAcceptedKey, 1);
            Prefs.SetString(UserManager.UserIdKey, userId ?? "");
            PlatformServices.Settings.Save();
        }

        // ---- routines ----

        private static IEnumerator RegisterRoutine(string email, string password, string sdkVersion, string locale, bool termsConfirmed, string language,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action? CreateUserSuccess, IDictionary? deeplinkInfo)
        {
            // Missing input is told through OnInfo, not OnError, and ends the routine before any
            // request exists.
            if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password)) { OnInfo?.Invoke("Email or password not set"); yield break; }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            var op = UserManager.Instance.RegisterRequest(email, password, sdkVersion, locale, termsConfirmed, language, deeplinkInfo);
            yield return op;
            var text = OlderApiRoad.ReplyText(op);
            var table = OlderApiRoad.Table(text);
            // Success needs all three: no transport error, a reply that is a table, and a usable
            // id in it. A reply that arrives intact but carries only a message therefore falls
            // through to the failure steps below.
            if (!OlderApiRoad.HasTransportError(op) && table is not null && OlderApiRoad.TryIdText(table["id"], out var id))
            {
                // The record and the settings are written and saved before the callback runs, so
                // CreateUserSuccess can already ask HasUser or GetUser for the new account.
                UserManager.Instance.SaveUser(id, email, password, User.RegistrationStatus.Registered, language);
                Prefs.SetString(UserManager.UserIdKey, id);
                Prefs.SetInt(UserManager.TermsAcceptedKey, 1);
                PlatformServices.Settings.Save();
                NubiroLog.write("User registered, id is " + id, NubiroLogType.Debug);
                CreateUserSuccess?.Invoke();
                yield break;
            }
            // From here exactly one handler is called. The server's own message comes first, then
            // a lost connection, and OnError only when neither explains the failure.
            NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
            if (OlderApiRoad.Message(table) is { } message) { OnInfo?.Invoke(message); yield break; }
            // Offline, the caller still hears why nothing happened.
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            OnError?.Invoke("RegisterUser, response error.", OlderApiRoad.Details(op));
        }

        private static IEnumerator LoginRoutine(string email, string password, string deviceId, bool guest, string language,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action<int>? LoginUserSuccess)
        {
            if (!guest && (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))) { OnInfo?.Invoke("Email or password not set"); yield break; }
            // The guest check looks at the device id because that is what will be sent as both
            // e-mail and password.
            if (guest && string.IsNullOrEmpty(deviceId)) { OnInfo?.Invoke("Email or password not set"); yield break; }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            // Tells the server which account was stored on this device before an e-mail login; a
            // guest login sends none. It has to be read before the request, since a successful
            // login overwrites the key.
            var oldUserId = guest ? "" : Prefs.GetString(UserManager.UserIdKey, "");
            var op = UserManager.Instance.LoginRequest(email, password, guest, oldUserId);
            yield return op;
            ProcessLoginResult(op, email, password, deviceId, guest, language, OnInfo, OnError, LoginUserSuccess);
        }

        /// <summary>
        /// Checks the finished reply, collects the players, then stores account, players and
        /// settings. Only a failure in the first check ends the login. Later problems, such as a
        /// bad player entry, are reported through OnError while the login goes on, so a caller can
        /// hear OnError one or more times and still get LoginUserSuccess.
        /// </summary>
        private static void ProcessLoginResult(HttpOperation op, string email, string password, string deviceId, bool guest, string language,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action<int>? LoginUserSuccess)
        {
            var text = OlderApiRoad.ReplyText(op);
            var table = OlderApiRoad.Table(text);
            // A user id that is neither a text, a number nor null is no id: the reply counts as failed.
            if (OlderApiRoad.HasTransportError(op) || table is null || !table.ContainsKey("userId")
                || (table["userId"] is not null && !OlderApiRoad.TryIdText(table["userId"], out _)))
            {
                // The server's message, if there is one, goes to OnInfo in place of OnError.
                // Nothing has been stored yet, so the previous account stays as it was.
                NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
                if (OlderApiRoad.Message(table) is { } message) { OnInfo?.Invoke(message); return; }
                OnError?.Invoke("ProcessLoginResult, response error.", OlderApiRoad.Details(op));
                return;
            }
            if (string.IsNullOrEmpty(email) && table["email"] is { } replyEmail) email = OlderJson.Text(replyEmail);

            // The key must be present in the reply, but its value may be null. Null becomes empty
            // text, which HasCurrentUser later reads as no account.
            var userId = table["userId"] is null ? "" : OlderJson.Text(table["userId"]);
            var players = new List<Player>();
            // A reply without this key simply has no players and is not reported; a value that is
            // not a list is reported, and the login continues with no players.
            if (table.ContainsKey("userNames"))
            {
                if (table["userNames"] is not IList entries)
                    OnError?.Invoke("ProcessLoginResult, 'UserNames' is not an ArrayList", OlderApiRoad.Details(op));
                else
                    foreach (var entry in entries)
                    {
                        // The try sits inside the loop so that a bad entry costs only itself. With
                        // three entries, the second of which has no id, OnError is called once and
                        // the other two players are kept. Only FormatException is caught; other
                        // exceptions end the login.
                        try
                        {
                            // An entry that is null or no table is turned into the same
                            // FormatException that PlayerFromEntry throws, so there is one path
                            // for rejected entries.
                            players.Add(PlayerFromEntry(entry as Hashtable ?? throw new FormatException("the entry is not a table"), userId));
                        }
                        catch (FormatException ex)
                        {
                            OnError?.Invoke("ProcessLoginResult, failed to add player: " + ex.Message, OlderApiRoad.Details(op));
                        }
                    }
            }
            Prefs.SetInt(UserManager.SkippedSignupKey, guest ? 1 : 0);
            // Counts accepted players, not entries: two entries with one rejected count as one.
            // Missing subtopics are reported only for exactly one player, and the report does not
            // stop the login.
            if (table["subtopics"] is not IList && players.Count == 1)
                OnError?.Invoke("ProcessLoginResult, Subtopics missing.", OlderApiRoad.Details(op));

            if (guest)
            {
                // The guest's record keeps the device id as e-mail and password, the same values
                // that were sent in the request.
                UserManager.Instance.SaveUser(userId, deviceId, deviceId, User.RegistrationStatus.SkippedRegistration, language);
                NubiroLog.write("User registered, id is " + userId, NubiroLogType.Debug);
            }
            else UserManager.Instance.SaveUser(userId, email, password, User.RegistrationStatus.Registered, language);
            foreach (var p in players) UserManager.Instance.Save(p, true);

            Prefs.SetInt(UserManager.TermsAcceptedKey, 1);
            Prefs.SetString(UserManager.UserIdKey, userId);
            // The first accepted player becomes the current one. With no players the id is
            // overwritten with empty text, so that a player of the previous account does not stay
            // selected.
            Prefs.SetString("nubiro_playerId", players.Count > 0 ? players[0].id ?? "" : "");
            // The callback gets the number of accepted players. Unlike in registration it runs
            // before Settings.Save, but the account, player and id settings are already in place
            // for it to read.
            LoginUserSuccess?.Invoke(players.Count);
            PlatformServices.Settings.Save();
            NubiroLog.write(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Logged in with user id: {0}, and player id: {1}",
                Prefs.GetString(UserManager.UserIdKey, ""), Prefs.GetString("nubiro_playerId", "")), NubiroLogType.Debug);
        }

        /// <summary>
        /// Turns one entry of the reply into a player and stores its avatar index. Throws
        /// FormatException when the id is missing or no whole number, or when a numeric value
        /// cannot be read; the caller reports that and skips the entry. The owner's id comes from
        /// the login reply, not from the entry.
        /// </summary>
        private static Player PlayerFromEntry(Hashtable entry, string userId)
        {
            if (!entry.ContainsKey("id") || entry["id"] is null) throw new FormatException("the entry has no id");
            var idText = OlderJson.Text(entry["id"]);
            // The number is used to check the id and to build the avatar key, while the player
            // keeps the text as it came. An id "007" stays "007" in the player but gives the key
            // ending in "_7". An id beyond the range of long is rejected.
            if (!long.TryParse(idText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var idNumber))
                throw new FormatException("the id \"" + idText + "\" is not a whole number");
            // The fallback applies only when the key is absent: no "level" gives 1, no "grade"
            // gives 0. A key that is present but unreadable rejects the whole entry and does not
            // fall back.
            int Int(string key, int fallback)
            {
                if (!entry.ContainsKey(key)) return fallback;
                return OlderJson.TryInt(entry[key], out var v) ? v : throw new FormatException("'" + key + "' is not a whole number");
            }
            var player = new Player
            {
                id = idText,
                UserId = userId,
                Nickname = entry["nickname"] is { } n ? OlderJson.Text(n) : null,
                Gender = Gender.GetGenderType(entry["gender"] as string),
                Grade = Int("grade", 0),
                subtopicId = "",
                Subject = Subject.GetSubjectType(entry["subject"] as string),
                avatarIndex = Int("avatarIndex", 0),
                avatarName = entry["avatarName"] is { } a ? OlderJson.Text(a) : null,
                Level = Int("level", 1),
            };
            // Written last, after every conversion that can throw, so a rejected entry leaves no
            // avatar setting behind.
            Prefs.SetInt("nubiroavatar_" + idNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), player.avatarIndex);
            return player;
        }

        /// <summary>
        /// Sends the new e-mail and password for the current account and stores them only if the
        /// request succeeds.
        /// </summary>
        private static IEnumerator UpdateRoutine(string email, string password, string locale, bool termsConfirmed,
            InfoHandler? OnInfo, ErrorHandler? OnError, Action? UpdateUserSuccess)
        {
            if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password)) { OnInfo?.Invoke("Email or password not set"); yield break; }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            // The account is looked up after the cheap checks; without one there is no id to send,
            // so this goes to OnError and not to OnInfo.
            var user = UserManager.Instance.GetCurrentUser();
            if (user is null)
            {
                OnError?.Invoke("UpdateUser, response error.", OlderApiRoad.Details(null, "no account is signed in"));
                yield break;
            }
            // GetCurrentUser builds a new record on each call, so these changes touch neither the
            // cached account nor the stored one. If the request fails the record is simply
            // dropped.
            user.Email = email;
            user.Password = password;
            user.anonymous = User.RegistrationStatus.Registered;
            var op = UserManager.Instance.UpdateUserRequest(user, locale, termsConfirmed);
            yield return op;
            // The absence of a transport error is the whole test here; the reply's content is not
            // read, unlike in registration and login.
            if (!OlderApiRoad.HasTransportError(op))
            {
                UserManager.Instance.Save(user, true);
                Prefs.SetInt(UserManager.TermsAcceptedKey, 1);
                // Without this reset GetCurrentUser would go on reporting a former guest as a
                // skipped sign-up, because it takes the status from this flag.
                Prefs.SetInt(UserManager.SkippedSignupKey, 0);
                PlatformServices.Settings.Save();
                UpdateUserSuccess?.Invoke();
                yield break;
            }
            NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
            if (OlderApiRoad.Message(OlderApiRoad.Table(OlderApiRoad.ReplyText(op))) is { } message) { OnInfo?.Invoke(message); yield break; }
            OnError?.Invoke("UpdateUser, response error.", OlderApiRoad.Details(op));
        }

        /// <summary>
        /// Sends the confirmation for the current account; the outcome goes to the log only.
        /// </summary>
        private static IEnumerator AcceptTermsRoutine()
        {
            var user = UserManager.Instance.GetCurrentUser();
            if (user is null) { NubiroLog.write("AcceptTerms: no account is signed in", NubiroLogType.Warning); yield break; }
            var op = UserManager.Instance.ConfirmTermsRequest(user);
            yield return op;
            if (OlderApiRoad.HasTransportError(op)) NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
        }

        /// <summary>
        /// Asks the server for a reset message and changes no stored setting. The success text
        /// handed to the callback is fixed here and does not come from the reply.
        /// </summary>
        private static IEnumerator ResetRoutine(string emailResetText, InfoHandler? OnInfo, ErrorHandler? OnError, Action<string>? ResetPasswordSuccess)
        {
            NubiroLog.write("ResetPassword called", NubiroLogType.Debug);
            if (string.IsNullOrEmpty(emailResetText)) { OnInfo?.Invoke("Email field cannot be empty"); yield break; }
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); yield break; }
            var op = UserManager.Instance.ResetPasswordRequest(emailResetText);
            yield return op;
            if (!OlderApiRoad.HasTransportError(op)) { ResetPasswordSuccess?.Invoke("Please check your email"); yield break; }
            if (OlderApiRoad.Message(OlderApiRoad.Table(OlderApiRoad.ReplyText(op))) is { } message) { OnInfo?.Invoke(message); yield break; }
            // A timeout is recognised by the words in the transport error, whatever their case:
            // "Request Timed Out" matches. It changes only the text given to OnError, the details
            // are the same.
            var timedOut = OlderApiRoad.TransportError(op).ToLowerInvariant().Contains("timed out", StringComparison.Ordinal);
            OnError?.Invoke(timedOut ? "ResetPassword, timed out." : "ResetPassword, response error.", OlderApiRoad.Details(op));
        }
    }
}
