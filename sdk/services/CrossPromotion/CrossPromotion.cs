/*
 * Fetches the list of other games, their icons and the promotion settings, and passes them on.
 * Each static routine on CrossPromotionInterface asks CrossPromotionManager for an operation,
 * waits for it, and checks and decodes the reply. Games go to the listeners of an event, an icon
 * goes into the caller's texture, and settings go into Prefs and then to a second event. The
 * listeners belong to the live component instance, so without one the events are not raised,
 * though the settings are still stored. Failures end a routine early and reach at most the log,
 * never a listener.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Util;

// The maker's other games on the older API: the games list, each game's icon and the cross-promotion settings.
// Each operation returns a routine that the caller runs on a component of its own.

namespace Nubiro.Sdk.BusinessLogicLayer
{
    public class CrossPromotionManager : AManager<CrossPromotionManager>
    {
        public HttpOperation GetCrossPromotionGames() => ExecuteRequest(SetupManager.GetBaseUrl + "games", new Hashtable(), null, true);

        /// <summary>The icon at an absolute address, without the older API's headers.</summary>
        public HttpOperation GetCrossPromotionGameImage(string iconURL) => PlatformServices.Http.Send(UnsentRequest.Get(iconURL ?? ""));

        /// <summary>The settings query; the language sent is always "en".</summary>
        public HttpOperation GetCrossPromotionSettings(string game, string platform, string userID, string language, string ruleId, string day) =>
            ExecuteRequest(SetupManager.GetBaseUrl + "settings/get", new Hashtable
            {
                ["game"] = game ?? "", ["platform"] = platform ?? "", ["userId"] = userID ?? "", ["language"] = "en",
                ["ruleId"] = ruleId ?? "", ["day"] = day ?? "",
            }, null, true);
    }
}

namespace Nubiro.Sdk.Interface
{
    public class CrossPromotionInterface : SingletonComponent<CrossPromotionInterface>
    {
        /// <summary>
        /// Every member is a text, empty when the reply lacks it. Link already has the caller's
        /// game name appended.
        /// </summary>
        public readonly record struct CrossPromotionGame(string IconLink, string Link, string Name, string Id);

        public delegate void CrossPromotionGamesRecieved(List<CrossPromotionGame> games);
        public delegate void CrossPromotionSettingsReceived(Hashtable settings);

        /// <summary>
        /// Stored as 1 or 0. The link is stored as text, and the two counts below it as whole
        /// numbers.
        /// </summary>
        public const string ActiveKey = "crossPromotionActive";
        public const string LinkKey = "crossPromotionLink";
        public const string DisplayLimitKey = "crossPromotionDisplayLimit";
        public const string SessionIntervalKey = "crossPromotionSessionInterval";

        /// <summary>
        /// Null while nobody listens. Both lists are changed only through Swap, so that
        /// subscriptions from different threads do not overwrite each other.
        /// </summary>
        private CrossPromotionGamesRecieved? _gamesReceived;
        private CrossPromotionSettingsReceived? _settingsReceived;

        public event CrossPromotionGamesRecieved CrossPromotionGamesRecievedEvent
        {
            add => Swap(ref _gamesReceived, h => (CrossPromotionGamesRecieved?)Delegate.Combine(h, value));
            // Removing the last handler makes the list null again, which is why the event is
            // raised with a null check.
            remove => Swap(ref _gamesReceived, h => (CrossPromotionGamesRecieved?)Delegate.Remove(h, value));
        }

        public event CrossPromotionSettingsReceived CrossPromotionSettingsReceivedEvent
        {
            add => Swap(ref _settingsReceived, h => (CrossPromotionSettingsReceived?)Delegate.Combine(h, value));
            remove => Swap(ref _settingsReceived, h => (CrossPromotionSettingsReceived?)Delegate.Remove(h, value));
        }

        /// <summary>Replaces a handler list atomically: compare and swap until no other change came in between.</summary>
        private static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
        {
            T? seen, next;
            do
            {
                // Suppose two threads add A and B to an empty list and both see null. The first
                // stores A; the second's exchange then returns A instead of null, so it loops,
                // sees A and stores A with B. Compared by reference, because == on delegates
                // compares their contents.
                seen = Volatile.Read(ref field);
                // May run several times for one subscription, so the function must only compute a
                // new list and have no other effect. Combine and Remove leave the list they are
                // given unchanged.
                next = change(seen);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
        }

        /// <summary>The games list routine; the list goes to the games event of the live instance, if anybody listens.</summary>
        public static IEnumerator GetCrossPromotionGames(string gameName)
        {
            var op = CrossPromotionManager.Instance.GetCrossPromotionGames();
            yield return op;
            var text = OlderApiRoad.ReplyText(op);
            NubiroLog.write("Get CrossPromotion Games: " + LogSafety.ForLog(text), NubiroLogType.Debug);
            var decoded = OlderJson.Decode(text);
            // A reply whose top level is not a list counts as failed and raises no event. An empty
            // list is a valid answer, and listeners get an empty list of games.
            if (OlderApiRoad.HasTransportError(op) || decoded is not ArrayList entries)
            {
                NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
                yield break;
            }
            var games = new List<CrossPromotionGame>();
            foreach (var entry in entries)
            {
                // Entries that are not tables are skipped without a log line, so the list can be
                // shorter than the reply.
                if (entry is not Hashtable g) continue;
                string Text(string key) => g[key] is { } v ? OlderJson.Text(v) : "";
                // The game name is joined to the link with no separator, so the link must already
                // end where the name belongs: "promo?from=" and "chess" give "promo?from=chess".
                games.Add(new CrossPromotionGame(Text("iconLink"), Text("link") + gameName, Text("name"), Text("id")));
            }
            // The instance is looked up after the wait, so the list goes to the component that is
            // alive now; if there is none, it is dropped.
            GetInstance()?._gamesReceived?.Invoke(games);
        }

        /// <summary>Loads the icon at the address into the texture; a failure leaves the texture as it was.</summary>
        public static IEnumerator GetCrossPromotionGameImage(string iconURL, Texture2D texture)
        {
            var op = CrossPromotionManager.Instance.GetCrossPromotionGameImage(iconURL);
            yield return op;
            if (OlderApiRoad.HasTransportError(op))
            {
                NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning);
                yield break;
            }
            // Decoded into a separate image first, so that bytes which are no image never touch
            // the caller's texture.
            var image = Texture2D.LoadPng(op.Bytes, iconURL);
            if (image is null) { NubiroLog.write("The icon at " + iconURL + " is not an image", NubiroLogType.Warning); yield break; }
            // The texture takes the size of the icon, whatever size it had before. The same object
            // is refilled, so anything already holding it needs no new reference.
            texture.Reinitialize(image.Width, image.Height, image.Pixels);
            texture.Apply();
        }

        /// <summary>The settings routine: stores the four settings, then tells the settings event's listeners.</summary>
        public static IEnumerator GetCrossPromotionSettings(string game, string platform, string userId, string language, string ruleId, string day)
        {
            var op = CrossPromotionManager.Instance.GetCrossPromotionSettings(game, platform, userId, language, ruleId, day);
            yield return op;
            if (OlderApiRoad.HasTransportError(op)) { NubiroLog.write(OlderApiRoad.TransportError(op), NubiroLogType.Warning); yield break; }
            // A reply without the settings table ends the routine without a log line, and the
            // settings stored earlier stay in force.
            if (OlderJson.Decode(OlderApiRoad.ReplyText(op)) is not Hashtable reply || reply["crosspromotionSettings"] is not Hashtable settings) yield break;
            NubiroLog.write("CROSS PROMOTION SETTINGS RECEIVED", NubiroLogType.Debug);

            // All four are read before any is stored, so a bad value changes nothing.
            if (settings["active"] is not bool active) { NubiroLog.write("crosspromotion 'active' is not true or false", NubiroLogType.Warning); yield break; }
            if (settings["link"] is not string link) { NubiroLog.write("crosspromotion 'link' is not a text", NubiroLogType.Warning); yield break; }
            if (!DecimalInt(settings["maxTimesInDay"], out var limit)) { NubiroLog.write("crosspromotion 'maxTimesInDay' is not a whole number", NubiroLogType.Warning); yield break; }
            if (!DecimalInt(settings["afterAppSessionsCount"], out var interval)) { NubiroLog.write("crosspromotion 'afterAppSessionsCount' is not a whole number", NubiroLogType.Warning); yield break; }
            // Stored before the event is raised, so listeners can already read the new values from
            // Prefs.
            Prefs.SetInt(ActiveKey, active ? 1 : 0);
            Prefs.SetString(LinkKey, link);
            Prefs.SetInt(DisplayLimitKey, limit);
            Prefs.SetInt(SessionIntervalKey, interval);

            NubiroLog.write("Calling cross Promo EVENTS", NubiroLogType.Debug);
            // Listeners get the table as it was decoded, including keys that are not stored here.
            GetInstance()?._settingsReceived?.Invoke(settings);
        }

        /// <summary>
        /// Accepts a whole number sent either as a number or as text, so 5 and "5" both give 5, and
        /// "-3" gives -3. Surrounding spaces, a decimal point, other types, null and values beyond
        /// the range of int give false with a result of 0.
        /// </summary>
        private static bool DecimalInt(object? value, out int result)
        {
            result = 0;
            return value is string or long or int
                   && int.TryParse(OlderJson.Text(value), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out result);
        }
    }
}
