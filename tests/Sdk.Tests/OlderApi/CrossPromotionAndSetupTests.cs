/*
 * Runs the static calls of CrossPromotionInterface and SetupInterface against a test backend and
 * checks what they store, raise, send and report. Backend.Script sets the reply for a path and
 * Backend.Requests shows what arrived there, while Kit.Sdk owns the running SDK. Calls that return
 * an IEnumerator go through RunToEnd, so their effects can be checked on the next line. Calls that
 * take callbacks are waited for with Kit.Sdk.Until instead, and argument errors are checked
 * without a wait because they arrive before the call returns.
 */
using System.Collections;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;

namespace Nubiro.Sdk.Tests.OlderApi;

public class CrossPromotionAndSetupTests : BackendTestBase<StorageKit>
{
    public CrossPromotionAndSetupTests(BackendFixture backend) : base(backend, b => new StorageKit(b)) { }

    /// <summary>
    /// Starts the routine on the SetupInterface component of the SDK root and steps the SDK until
    /// the coroutine is done. A caller may therefore check events, Prefs and requests straight
    /// afterwards. It needs that component to be present on the root.
    /// </summary>
    private void RunToEnd(IEnumerator routine)
    {
        var co = Kit.Sdk.Root.GetComponent<SetupInterface>()!.StartCoroutine(routine);
        Kit.Sdk.Until(() => co.IsDone);
    }

    [Fact]
    public void Games_list_reaches_a_subscriber_in_reply_order_with_the_game_name_appended()
    {
        // The request methods are static but the events sit on the instance, so the instance has
        // to exist and be subscribed to before the routine runs.
        var cp = CrossPromotionInterface.CreateInstance(Kit.Sdk.Root)!;
        var lists = new List<List<CrossPromotionInterface.CrossPromotionGame>>();
        cp.CrossPromotionGamesRecievedEvent += lists.Add;
        RunToEnd(CrossPromotionInterface.GetCrossPromotionGames("jigsaw"));
        // The event carries the whole list in one call, so three games still give a single entry
        // here.
        var games = Assert.Single(lists);
        Assert.Equal(["Nubiro Numbers", "Nubiro Letters", "Nubiro Shapes"], games.Select(g => g.Name));
        // The text after "ref=" is the name given to GetCrossPromotionGames, here "jigsaw".
        Assert.Equal("https://store.nubiro.example/apps/nubiro-numbers?ref=jigsaw", games[0].Link);
        Assert.Equal("nubiro-numbers", games[0].Id);
        Assert.StartsWith(Backend.Root + "/media/icons/", games[0].IconLink);
        var call = Backend.Requests("/v1.8/test/games").Last();
        Assert.Equal("test-account", call.Header("Account"));

        // The icon loads into the caller's texture.
        var texture = new Texture2D(1, 1);
        RunToEnd(CrossPromotionInterface.GetCrossPromotionGameImage(games[0].IconLink, texture));
        Assert.True(texture.Width > 1);
        // For an icon that does not exist the texture must keep its size, and the uneven 3x2 makes
        // a replaced or swapped size visible.
        var failed = new Texture2D(3, 2);
        RunToEnd(CrossPromotionInterface.GetCrossPromotionGameImage(Backend.Root + "/media/icons/none.png", failed));
        Assert.Equal((3, 2), (failed.Width, failed.Height));
    }

    /// <summary>
    /// The three bodies are an object where a list is expected, a web page, and JSON cut off in the
    /// middle. They come with status 200, so the refusal has to come from reading the body and not
    /// from the status.
    /// </summary>
    [Theory]
    [InlineData("{\"games\":[]}", "application/json")]
    [InlineData("<html>error</html>", "text/html")]
    [InlineData("[{\"name\":", "application/json")]
    public void A_games_reply_that_is_not_a_list_raises_nothing(string body, string type)
    {
        var cp = CrossPromotionInterface.CreateInstance(Kit.Sdk.Root)!;
        var raised = 0;
        cp.CrossPromotionGamesRecievedEvent += _ => raised++;
        Backend.Script("/v1.8/test/games", 200, body, contentType: type);
        // The level has to let warnings through before the capture starts, or the count of one
        // below could not be reached.
        NubiroLog.CurrentLogLevel = NubiroLogType.Warning;
        using var log = Log.Capture();
        RunToEnd(CrossPromotionInterface.GetCrossPromotionGames("g"));
        Assert.Equal(0, raised);
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Without_an_instance_the_games_request_still_goes_out()
    {
        // This test creates no instance itself. Clearing the request list first makes the Single
        // below count just this call.
        Backend.ClearRequests();
        RunToEnd(CrossPromotionInterface.GetCrossPromotionGames("g"));
        Assert.Single(Backend.Requests("/v1.8/test/games"));
    }

    [Fact]
    public void Settings_are_stored_under_their_keys_and_raised()
    {
        var cp = CrossPromotionInterface.CreateInstance(Kit.Sdk.Root)!;
        var raised = new List<Hashtable>();
        cp.CrossPromotionSettingsReceivedEvent += raised.Add;
        RunToEnd(CrossPromotionInterface.GetCrossPromotionSettings("jigsaw", "android", "5", "da", "r", "1"));
        // The default of -1 differs from the expected values, so a key that was not written fails
        // the check. An active flag of true is stored as the integer 1.
        Assert.Equal(1, Prefs.GetInt("crossPromotionActive", -1));
        Assert.Equal("https://store.nubiro.example/apps/nubiro-numbers", Prefs.GetString("crossPromotionLink", ""));
        Assert.Equal(2, Prefs.GetInt("crossPromotionDisplayLimit", -1));
        Assert.Equal(3, Prefs.GetInt("crossPromotionSessionInterval", -1));
        Assert.Single(raised);
        // The call passes "da" as the language, yet the body that goes out must hold "en".
        Assert.Contains("\"language\":\"en\"", Backend.Requests("/v1.8/test/settings/get").Last().body);

        // This reply gives maxTimesInDay as the text "4" and the session count as a number. The
        // text must still be stored as the integer 4, and active false must overwrite the earlier
        // 1 with 0.
        Backend.Script("/v1.8/test/settings/get", 200, "{\"crosspromotionSettings\":{\"active\":false,\"link\":\"l\",\"maxTimesInDay\":\"4\",\"afterAppSessionsCount\":5}}");
        RunToEnd(CrossPromotionInterface.GetCrossPromotionSettings("jigsaw", "android", "5", "en", "r", "1"));
        Assert.Equal(0, Prefs.GetInt("crossPromotionActive", -1));
        Assert.Equal(4, Prefs.GetInt("crossPromotionDisplayLimit", -1));
        Assert.Equal(2, raised.Count);
    }

    /// <summary>
    /// The bodies hold a flag that is not a boolean, a fraction where an integer is needed, a
    /// missing field, a list instead of a table, a web page and cut-off JSON. In the second and
    /// third, active and link are good by themselves and must still not be stored, so the whole
    /// reply has to be read before the first key is written.
    /// </summary>
    [Theory]
    [InlineData("{\"crosspromotionSettings\":{\"active\":\"yes\",\"link\":\"l\",\"maxTimesInDay\":1,\"afterAppSessionsCount\":1}}")]
    [InlineData("{\"crosspromotionSettings\":{\"active\":false,\"link\":\"l\",\"maxTimesInDay\":1.5,\"afterAppSessionsCount\":1}}")]
    [InlineData("{\"crosspromotionSettings\":{\"active\":false,\"link\":\"l\",\"maxTimesInDay\":1}}")]
    [InlineData("{\"crosspromotionSettings\":[1]}")]
    [InlineData("<html>oops</html>")]
    [InlineData("{\"crosspromotionSettings\":{\"active\":false,")]
    public void A_bad_settings_reply_changes_no_stored_setting(string body)
    {
        // The value 7 is neither 0 nor 1, so storing either state of the flag would show.
        Prefs.SetInt("crossPromotionActive", 7);
        Prefs.SetString("crossPromotionLink", "old");
        var cp = CrossPromotionInterface.CreateInstance(Kit.Sdk.Root)!;
        var raised = 0;
        cp.CrossPromotionSettingsReceivedEvent += _ => raised++;
        Backend.Script("/v1.8/test/settings/get", 200, body);
        RunToEnd(CrossPromotionInterface.GetCrossPromotionSettings("g", "android", "1", "en", "r", "1"));
        Assert.Equal(7, Prefs.GetInt("crossPromotionActive", 0));
        Assert.Equal("old", Prefs.GetString("crossPromotionLink", ""));
        Assert.False(Prefs.HasKey("crossPromotionDisplayLimit"));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Game_json_is_fetched_with_the_older_headers_and_a_failure_calls_nothing()
    {
        var heard = new List<string>();
        SetupInterface.GetGameJson("g1", "settings", heard.Add);
        // GetGameJson hands back no routine to run, so the callback itself is the sign that the
        // reply has come.
        Kit.Sdk.Until(() => heard.Count == 1);
        var call = Backend.Requests("/v1.8/test/settings/gamejson").Last();
        Assert.Equal("?gameId=g1&jsonName=settings", call.query);
        Assert.Equal("test-older-password", call.Header("Authorization"));
        Assert.Equal("test-account", call.Header("Account"));
        Assert.StartsWith("application/json", call.Header("Content-Type"));

        SetupInterface.GetGameJson("g1", "missing", heard.Add);
        // A failed fetch makes no callback to wait for. The test waits for the second request, the
        // first being the one above, and then lets 30 more steps pass so that a late callback
        // would still be caught.
        Kit.Sdk.Until(() => Backend.Requests("/v1.8/test/settings/gamejson").Count >= 2);
        Kit.Sdk.Host.Settle(30);
        Assert.Single(heard);
    }

    [Fact]
    public void Connectivity_screen_data_and_sound_assets()
    {
        var results = new List<bool>();
        Backend.Script("/apis/health", 200, "{}");
        SetupInterface.GetConnectivity(results.Add);
        // The first answer must be in before the health path is scripted again, or the 503 could
        // reach the first check. Status 200 gives true and 503 gives false.
        Kit.Sdk.Until(() => results.Count == 1);
        Backend.Script("/apis/health", 503, "");
        SetupInterface.GetConnectivity(results.Add);
        Kit.Sdk.Until(() => results.Count == 2);
        Assert.Equal([true, false], results);

        var errors = new List<string>();
        // An empty game id is reported before the call returns, so no wait is needed. The success
        // callback writes to the same list and would break the comparison if it ran.
        SetupInterface.GetScreenData("", true, _ => errors.Add("called"), errors.Add);
        Assert.Equal(["Game id cannot be null"], errors);

        Backend.Script("/apis/v2.0/asset", 200, "{\"url\":\"x\"}");
        var replies = new List<string>();
        // The locale goes in as "EN-US" and must be sent in lower case.
        SetupInterface.FetchSoundAssetsURL("android", SetupInterface.ContentPackageType.Sounds, 1, "EN-US", replies.Add, errors.Add);
        Kit.Sdk.Until(() => replies.Count == 1);
        var body = Backend.Requests("/apis/v2.0/asset").Last().body;
        Assert.Contains("\"event_type\":\"sounds\"", body);
        Assert.Contains("\"locale\":\"en-us\"", body);
    }

    [Fact]
    public void Event_type_texts_and_an_unknown_type()
    {
        Assert.Equal("crosspromotion", SetupInterface.GetContentPackageEventTypeString(SetupInterface.ContentPackageType.Crosspromotion));
        Assert.Equal("sounds", SetupInterface.GetContentPackageEventTypeString(SetupInterface.ContentPackageType.Sounds));
        var errors = new List<NubiroError>();
        NubiroError.NubiroErrorHandler handler = errors.Add;
        // The error event is static and would outlive this test, so the handler is kept in a
        // variable and removed in the finally block.
        NubiroError.NubiroErrorEvent += handler;
        // The value 7 matches no case, so the result is an empty string and the number appears in
        // the error details.
        try { Assert.Equal("", SetupInterface.GetContentPackageEventTypeString((SetupInterface.ContentPackageType)7)); }
        finally { NubiroError.NubiroErrorEvent -= handler; }
        var e = Assert.Single(errors);
        Assert.Equal("GetEventTypeString failed", e.ErrorMessage);
        Assert.Equal("eventType not found: 7", e.ErrorDetails);
    }

    [Fact]
    public void Content_package_download_checks_its_ids_first()
    {
        var errors = new List<string>();
        // The three callbacks write to one list, so the comparison also proves that no info
        // message or finish follows the refusal.
        SetupInterface.DownloadContentPackage(SetupInterface.ContentPackageType.Sounds, "", "5", "d", "m", 1, "en", "os", "portrait", "g", 1,
            m => errors.Add("info " + m), (t, _) => errors.Add(t), (_, _, _) => errors.Add("finished"));
        Assert.Equal(["playerId or userId cannot be empty"], errors);
    }
}
