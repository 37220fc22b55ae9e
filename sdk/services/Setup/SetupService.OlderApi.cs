/*
 * Runs the setup operations of the older API from request to callback. A static method of
 * SetupInterface starts a coroutine through Run; the coroutine has SetupManager send the request,
 * yields until it ends and then calls back. Replies wanted as text share TextRoutine, while
 * packages, sounds and the connectivity check have routines of their own, because they need the
 * raw bytes or just the outcome. Results arrive only through callbacks, and some failures are
 * merely logged or dropped, so a caller must not count on one callback per call.
 */
using System.Collections;
using System.Diagnostics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

// The setup domain's operations on the older API. Each runs from request to callback as a routine on the setup
// component; none goes through the facade or its cache. An error ends a routine without a callback unless the
// operation names an error callback.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public partial class SetupManager
    {
        /// <summary>
        /// Evaluated at each use, so a changed base address reaches the next request. Paths are
        /// joined on without a separator, so the base has to end with one. Operations that do not
        /// use it pass a path beginning with their own version part.
        /// </summary>
        private static string P => GetBaseUrl;

        /// <summary>
        /// In these operations a body table goes with true as the last argument and a null table
        /// with false; keep the two in step when adding one.
        /// </summary>
        public HttpOperation GetGameJson(string gameId, string jsonName) =>
            ExecuteRequest(P + "settings/gamejson?gameId=" + gameId + "&jsonName=" + jsonName, null, null, false);
        public HttpOperation GetServerStatus() => ExecuteRequest("v2.0/server/status", null, null, false);
        public HttpOperation GetConfiguration() => ExecuteRequest("apis/v2.0/configuration", null, null, false);
        public HttpOperation VeryifySDKVersion(string gameID) => ExecuteRequest("apis/v2.0/verify/version?gameid=" + gameID, null, null, false);
        public HttpOperation GetLanguageJson() => ExecuteRequest("apis/v2.0/localisation?default=all", null, null, false);
        public HttpOperation GetRandomPassword() => ExecuteRequest("apis/v2.0/sample/key", null, null, false);

        public HttpOperation GetConnectivity()
        {
            Log.Error("GetConnectivity 2");
            return ExecuteRequest("apis/health", null, null, false);
        }

        /// <summary>
        /// A null id goes out as empty text, so the body holds a string under this key in every
        /// case.
        /// </summary>
        public HttpOperation GetDeviceEmail(string deviceId) =>
            ExecuteRequest(P + "user/device-email", new Hashtable { ["deviceId"] = deviceId ?? "" }, null, true);

        /// <summary>
        /// A null player id becomes empty text, but the list must not be null, since ToArray throws
        /// on it. An empty list is fine and is sent as an empty array.
        /// </summary>
        public HttpOperation PostInterests(string playerId, IList<int> interests) =>
            ExecuteRequest(P + "user/playerinterestsmapping", new Hashtable { ["playerId"] = playerId ?? "", ["interests"] = new ArrayList(interests.ToArray()) }, null, true);

        public HttpOperation PostPasswordInfo(string user_id, string email, string password) =>
            ExecuteRequest("apis/v2.0/password/info", new Hashtable { ["user_id"] = user_id ?? "", ["email"] = email ?? "", ["password"] = password ?? "" }, null, true);

        /// <summary>
        /// The call has the same form as PostInterests; the Put in the name passes no HTTP method
        /// to ExecuteRequest.
        /// </summary>
        public HttpOperation PutOnBoardingCollectionID(string id, string onboardingCollectionId) =>
            ExecuteRequest(P + "user/onboardingcollection", new Hashtable { ["id"] = id ?? "", ["onboardingCollectionId"] = onboardingCollectionId ?? "" }, null, true);

        public HttpOperation PutChurnCollectionID(string id, string churnCollectionId) =>
            ExecuteRequest(P + "user/churncollection", new Hashtable { ["id"] = id ?? "", ["churnCollectionId"] = churnCollectionId ?? "" }, null, true);

        /// <summary>
        /// The grade stays a number here, while DownloadContentPackage sends it as text. The locale
        /// is lower-cased without regard to the device language, so "en-US" is sent as "en-us".
        /// </summary>
        public HttpOperation FetchSoundAssetsURL(string os_version, string event_type, int grade, string locale) =>
            ExecuteRequest("apis/v2.0/asset", new Hashtable
            {
                ["os_version"] = os_version ?? "", ["event_type"] = event_type, ["grade"] = grade, ["locale"] = (locale ?? "").ToLowerInvariant(),
            }, null, true);

        public HttpOperation GetScreenData(string gameId, bool homeScreen) =>
            ExecuteRequest(P + (homeScreen ? "settings/apphomescreens?gameId=" : "settings/userflows?gameId=") + gameId, null, null, false);

        /// <summary>
        /// The event type and the two ids are passed as they are, because the interface method has
        /// already refused empty ids and mapped the type. The other texts turn null into empty
        /// text, and the grade is written with invariant digits.
        /// </summary>
        public HttpOperation DownloadContentPackage(string eventType, string playerId, string userId, string deviceId, string deviceModel, float timeZone,
            string language, string osVersion, string orientation, string gameName, int grade) =>
            ExecuteRequest(P + "settings/getAssetsBundle", new Hashtable
            {
                ["eventType"] = eventType, ["playerId"] = playerId, ["grade"] = grade.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["userId"] = userId, ["deviceId"] = deviceId ?? "", ["deviceModel"] = deviceModel ?? "", ["timeZone"] = timeZone,
                ["language"] = language ?? "", ["OSVersion"] = osVersion ?? "", ["orientation"] = orientation ?? "", ["gameName"] = gameName ?? "",
            }, null, true);

        /// <summary>A plain GET of an absolute address, without the older API's headers.</summary>
        public HttpOperation PlainGet(string url) => PlatformServices.Http.Send(UnsentRequest.Get(url ?? ""));

        public HttpOperation GetPlayerData(string userId) => ExecuteRequest(P + "user/players?userId=" + userId, null, null, false);

        /// <summary>
        /// There is nothing to send, yet an empty table is passed instead of null, along with the
        /// true that goes with a body.
        /// </summary>
        public HttpOperation DownloadFAQ() => ExecuteRequest(P + "settings/getFaq", new Hashtable(), null, true);
    }
}

namespace Nubiro.Sdk.Interface
{
    public partial class SetupInterface
    {
        /// <summary>
        /// Numbering starts at 1, so an unset value of 0 names no package and ends in the default
        /// branch of GetContentPackageEventTypeString.
        /// </summary>
        public enum ContentPackageType { SpriteSheets = 1, Sounds = 2, Crosspromotion = 3 }

        public delegate void InfoHandler(string message);
        public delegate void ErrorHandler(string text, Hashtable details);

        public static string GetContentPackageEventTypeString(ContentPackageType type)
        {
            switch (type)
            {
                case ContentPackageType.SpriteSheets: return "spritesheets";
                case ContentPackageType.Sounds: return "sounds";
                case ContentPackageType.Crosspromotion: return "crosspromotion";
                default:
                    // For a value of 0 the message reads "eventType not found: 0"; the number is
                    // used because such a value has no name.
                    NubiroError.ThrowNubiroError("GetEventTypeString failed", "eventType not found: " + ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
                        new StackTrace(true), true);
                    // Reached only if ThrowNubiroError returns; the request is then built with an
                    // empty event type.
                    return "";
            }
        }

        private static void Run(IEnumerator routine)
        {
            // A coroutine needs a component to run on. Without one the routine is never started,
            // so no request goes out and no callback is called, not even an error callback.
            var self = GetInstance();
            if (self is null) { Log.Error("SetupInterface: no instance; older-API operation not run"); return; }
            self.StartCoroutine(routine);
        }

        /// <summary>Waits for the request and hands the reply text on when it ended without an error.</summary>
        private static IEnumerator TextRoutine(Func<HttpOperation> send, Action<string>? callback, Action<string>? onError = null)
        {
            // The request is made by a delegate at the routine's first step, not when the routine
            // is created, so a Run that finds no instance sends nothing.
            var op = send();
            yield return op;
            // Just one branch runs, so a caller gets either the text or the error, never both. A
            // missing handler drops that outcome without a word.
            if (!OlderApiRoad.HasTransportError(op)) callback?.Invoke(OlderApiRoad.ReplyText(op));
            else onError?.Invoke(OlderApiRoad.TransportError(op));
        }

        public static void GetGameJson(string gameId, string jsonName, Action<string>? callback) =>
            Run(TextRoutine(() => SetupManager.Instance.GetGameJson(gameId, jsonName), callback));
        public static void GetServerStatus(Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.GetServerStatus(), callback));
        public static void GetConfiguration(Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.GetConfiguration(), callback));
        public static void VeryifySDKVersion(string gameID, Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.VeryifySDKVersion(gameID), callback));
        public static void GetLanguageJson(Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.GetLanguageJson(), callback));
        public static void GetRandomPassword(Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.GetRandomPassword(), callback));
        public static void GetDeviceEmail(string deviceId, Action<string>? callback) => Run(TextRoutine(() => SetupManager.Instance.GetDeviceEmail(deviceId), callback));
        /// <summary>
        /// The list is copied when the routine sends the request, not while this lambda is created,
        /// so it has to stay unchanged until then.
        /// </summary>
        public static void PostInterests(string playerId, IList<int> interests, Action<string>? callback) =>
            Run(TextRoutine(() => SetupManager.Instance.PostInterests(playerId, interests), callback));
        public static void PostPasswordInfo(string user_id, string email, string password, Action<string>? callback) =>
            Run(TextRoutine(() => SetupManager.Instance.PostPasswordInfo(user_id, email, password), callback));
        public static void PutOnBoardingCollectionID(string id, string onboardingCollectionId, Action<string>? callback) =>
            Run(TextRoutine(() => SetupManager.Instance.PutOnBoardingCollectionID(id, onboardingCollectionId), callback));
        public static void PutChurnCollectionID(string id, string churnCollectionId, Action<string>? callback) =>
            Run(TextRoutine(() => SetupManager.Instance.PutChurnCollectionID(id, churnCollectionId), callback));

        /// <summary>
        /// The error callback goes on to TextRoutine, which gives it the transport error's text.
        /// The package type is mapped inside the delegate, so that happens when the request is
        /// sent.
        /// </summary>
        public static void FetchSoundAssetsURL(string os_version, ContentPackageType event_type, int grade, string locale, Action<string>? callback, Action<string>? Error) =>
            Run(TextRoutine(() => SetupManager.Instance.FetchSoundAssetsURL(os_version, GetContentPackageEventTypeString(event_type), grade, locale), callback, Error));

        public static void GetConnectivity(Action<bool>? callback)
        {
            Log.Error("GetConnectivity");
            Run(ConnectivityRoutine(callback));
        }

        private static IEnumerator ConnectivityRoutine(Action<bool>? callback)
        {
            Log.Error("GetConnectivity 1");
            var op = SetupManager.Instance.GetConnectivity();
            yield return op;
            // The outcome is itself the answer, so the callback also runs after a failure, with
            // false. That is why this does not use TextRoutine, which hands on reply text.
            callback?.Invoke(!OlderApiRoad.HasTransportError(op));
        }

        public static void GetScreenData(string gameId, bool homeScreen, Action<string>? callback, Action<string>? onError)
        {
            // This check and the next one run before any coroutine starts, so their onError call
            // happens inside the caller's own call, before this method returns.
            if (string.IsNullOrEmpty(gameId))
            {
                onError?.Invoke("Game id cannot be null");
                NubiroLog.write("playerId or userId cannot be null or empty", NubiroLogType.Warning);
                return;
            }
            if (!OlderApiRoad.Online()) { onError?.Invoke(OlderApiRoad.NoConnection); return; }
            Run(TextRoutine(() => SetupManager.Instance.GetScreenData(gameId, homeScreen), callback));
        }

        public static void DownloadContentPackage(ContentPackageType type, string playerId, string userId, string deviceId, string deviceModel, float timeZone,
            string langugage, string osVersion, string orientation, string gameName, int grade, InfoHandler? OnInfo, ErrorHandler? OnError,
            Action<NubiroContentPackage?, ContentPackageType, byte[]?>? OnFinished)
        {
            // One missing id is enough to stop. The handler gets an empty table instead of null,
            // so it can look up details without a null check; OnFinished is not called.
            if (string.IsNullOrEmpty(playerId) || string.IsNullOrEmpty(userId))
            {
                OnError?.Invoke("playerId or userId cannot be empty", new Hashtable());
                NubiroLog.write("playerId or userId cannot be null or empty", NubiroLogType.Warning);
                return;
            }
            // Being offline is reported through OnInfo here, not OnError, and OnFinished stays
            // silent; GetScreenData reports the same state through its onError.
            if (!OlderApiRoad.Online()) { OnInfo?.Invoke(OlderApiRoad.NoConnection); return; }
            Run(ContentPackageRoutine(type, playerId, userId, deviceId, deviceModel, timeZone, langugage, osVersion, orientation, gameName, grade, OnError, OnFinished));
        }

        private static IEnumerator ContentPackageRoutine(ContentPackageType type, string playerId, string userId, string deviceId, string deviceModel, float timeZone,
            string language, string osVersion, string orientation, string gameName, int grade, ErrorHandler? OnError,
            Action<NubiroContentPackage?, ContentPackageType, byte[]?>? OnFinished)
        {
            var op = SetupManager.Instance.DownloadContentPackage(GetContentPackageEventTypeString(type), playerId, userId, deviceId, deviceModel, timeZone,
                language, osVersion, orientation, gameName, grade);
            yield return op;
            // Read before the outcome is checked, because both the log line and the failure path
            // below need it.
            var text = OlderApiRoad.ReplyText(op);
            NubiroLog.write(type + " " + LogSafety.ForLog(text), NubiroLogType.Debug);
            if (!OlderApiRoad.HasTransportError(op))
            {
                // LoadFromBytes can give null, so OnFinished has to check the package even after a
                // successful download. The raw bytes go along unchanged, for a caller that wants
                // to store them.
                OnFinished?.Invoke(NubiroContentPackage.LoadFromBytes(op.Bytes), type, op.Bytes);
                // Without this the failure steps below would run too and call OnFinished a second
                // time, with null.
                yield break;
            }
            NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
            var table = OlderApiRoad.Table(text);
            NubiroLog.write("Calling the download with null bundle", NubiroLogType.Debug);
            // A failed download calls both handlers in this order: OnFinished with null for
            // package and bytes, then OnError with the reason. Callers can therefore end their
            // waiting state in OnFinished alone.
            OnFinished?.Invoke(null, type, null);
            // The message found in the reply wins; the fixed text is used only when the reply
            // gives none.
            OnError?.Invoke(OlderApiRoad.Message(table) ?? "DownloadContentPackage, response error.", OlderApiRoad.Details(op));
        }

        /// <summary>
        /// The inner lambda widens the one-text callback to three arguments. The file name and
        /// language code come back unchanged, so a caller with several downloads running can tell
        /// which one has ended.
        /// </summary>
        public static void GetParticularLanguageJsonData(string url, Action<string, string, string>? callback, string fileName, string langCode) =>
            Run(TextRoutine(() => SetupManager.Instance.PlainGet(url), text => callback?.Invoke(text, fileName, langCode)));

        public static void DownloadSoundsViaUrl(string url, string locale, Action<NubiroContentPackage?, string, byte[]>? OnFinishedDownloadingSound) =>
            Run(SoundsRoutine(url, locale, OnFinishedDownloadingSound));

        /// <summary>
        /// Needs the bytes, not the text, hence its own routine. A transport error ends it without
        /// calling done, unlike ContentPackageRoutine, which reports a failure with null.
        /// </summary>
        private static IEnumerator SoundsRoutine(string url, string locale, Action<NubiroContentPackage?, string, byte[]>? done)
        {
            var op = SetupManager.Instance.PlainGet(url);
            yield return op;
            // The package may be null here as well when the bytes cannot be read as one, so done
            // has to check it.
            if (!OlderApiRoad.HasTransportError(op)) done?.Invoke(NubiroContentPackage.LoadFromBytes(op.Bytes), locale, op.Bytes);
        }

        public static void TestMethod(Action? callback) => Run(TestRoutine(callback));

        private static IEnumerator TestRoutine(Action? callback)
        {
            // Sends no request and needs no connection, so the callback after ten seconds depends
            // only on Run and the coroutine.
            yield return new WaitForSeconds(10f);
            Log.Info("TestMethod");
            callback?.Invoke();
        }

        /// <summary>Kept for older callers: pauses one frame and calls nothing.</summary>
        public static IEnumerator DownloadSubtopics(Subject.SubjectType subjectType, int grade, string deviceLanguage, InfoHandler? OnInfo, ErrorHandler? OnError,
            Action? OnFinishedDownloadingAndSavingSubtopics)
        {
            // The yield makes this method an iterator: the caller receives an enumerator and has
            // to start it itself, since it does not go through Run.
            yield return null;
        }
    }
}
