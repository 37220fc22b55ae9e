/*
 * Starts the app on a headless engine and collects what tests look at afterwards: loaded scenes,
 * errors, log entries and the cross-app record. The constructor registers the scenes and the error
 * handler before it loads anything, then tests drive frames through Until. A world must be
 * disposed, because the error event it listens to is static. WriteRecord puts an enciphered record
 * into a device folder before a launch, and Family makes the backend account which that record
 * describes. BackendLog reads back the requests the backend received.
 */
using System.Net.Http.Json;
using Nubiro.Core;
using Nubiro.Core.Bodies;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.FileSystem;
using Nubiro.Sdk.Interface;
using Nubiro.Sdk.Util;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>
/// One launch of the app on a headless engine: the kit's boot scene at build index 0 and a stand-in for the host's
/// loader at 1, against the test backend. Launches that share a device folder see each other's settings and record.
/// </summary>
public sealed class BootWorld : IDisposable
{
    /// <summary>
    /// The settings, the created players and the cross-app record share this id, so all three name
    /// the same game.
    /// </summary>
    public const string GameId = "jigsaw";
    /// <summary>
    /// Enciphers the records written here and is also given to the kit through its settings; the
    /// two must match for either side to read the other's record.
    /// </summary>
    public const string PassPhrase = "boot-tests-pass-phrase";
    public const string HostLoader = "HostLoaderStandIn";
    public const string DefaultDeviceIdentifier = "boot-test-device";

    public HeadlessHost Host { get; }
    public PlatformEnvironment Platform { get; }
    public string Device { get; }
    /// <summary>
    /// Names in load order, one entry for each load, so a test can count how often a scene was
    /// loaded.
    /// </summary>
    public List<string> LoadedScenes { get; } = [];
    public List<NubiroError> Errors { get; } = [];
    public LogCapture Logs { get; }
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    private readonly NubiroError.NubiroErrorHandler _onError;

    /// <summary>
    /// With start false nothing is loaded yet, which lets the caller set up the runtime before
    /// calling Start. The settings callback changes the defaults in place, and the kit callback has
    /// the last word on the options built from them.
    /// </summary>
    public BootWorld(BackendFixture backend, string device, string locale = "en_US", Action<NubiroSettings>? settings = null, bool start = true,
        bool permissionGranted = true, PermissionOutcome permissionAnswer = PermissionOutcome.Granted, string deviceIdentifier = DefaultDeviceIdentifier,
        Func<KitOptions, KitOptions>? kit = null)
    {
        Device = device;
        // Capturing begins before the engine starts, so its start-up messages are in the log too.
        Logs = Log.Capture();
        // Used only for its three paths under the device folder; the other options come from the
        // arguments.
        var o = PlatformOptions.ForTests(device);
        (Platform, Host) = HeadlessWorld.Start(new PlatformOptions
        {
            DataFolder = o.DataFolder, ExternalStorageRoot = o.ExternalStorageRoot, SettingsFile = o.SettingsFile,
            DefaultLocale = locale, DeviceUniqueIdentifier = deviceIdentifier, LaunchExternalUrls = false,
            StoragePermissionInitiallyGranted = permissionGranted, StoragePermissionOutcome = permissionAnswer,
        });
        // The bundle id holds spaces and an ampersand on purpose of the store link test, which
        // expects them escaped.
        var s = new NubiroSettings
        {
            LocalHost = true, LocalBackendAddress = backend.Root, NubiroGameName = GameId, NubiroAccountName = "test-account",
            NubiroAccountPassword = "test-older-password", NubiroBundleIdAndroid = "com.nubiro.jigsaw & friends", AppsGroupPassPhrase = PassPhrase,
        };
        settings?.Invoke(s);
        var options = new KitOptions { Settings = s };
        // Start loads scene 0, so the kit's scenes have to be added before the host's loader.
        NubiroKit.Scenes(kit is null ? options : kit(options))(Host.Runtime.Scenes);
        Host.Runtime.Scenes.Add(HostLoader, _ => new GameObject("HostLoader"));
        Host.Runtime.Scenes.SceneLoaded += scene => LoadedScenes.Add(scene.Name);
        _onError = e => Errors.Add(e);
        NubiroError.NubiroErrorEvent += _onError;
        if (start) Start();
    }

    /// <summary>
    /// Returns once the canvas is built, after at most 21 frames: one for the load and up to 20
    /// more. The constructor has already called it unless start was false.
    /// </summary>
    public void Start()
    {
        SceneManager.LoadScene(0);
        Host.Step();
        // The boot scene draws its splash first and builds the kit's canvas over the frames after it.
        for (var i = 0; i < 20 && NubiroBootSteps.Building; i++) Host.Step();
        Assert.False(NubiroBootSteps.Building, "the kit's canvas was not built within 20 frames");
    }

    /// <summary>
    /// This and the next two throw when the instance is missing, so a test stops with a named cause
    /// instead of a null reference.
    /// </summary>
    public NubiroSetupController Controller => NubiroSetupController.Instance ?? throw new InvalidOperationException("no controller");
    public SdkGameManager Manager => SdkGameManager.Instance ?? throw new InvalidOperationException("no session manager");
    public NubiroWorkingScreen Overlay => NubiroWorkingScreen.Instance ?? throw new InvalidOperationException("no overlay");

    /// <summary>
    /// The condition is evaluated repeatedly, so it has to bear being called many times. The
    /// message is put together after the wait, so the pending work and the last 30 log entries show
    /// the state at the timeout.
    /// </summary>
    public void Until(Func<bool> condition, double seconds = 30) =>
        Assert.True(Host.RunUntilReal(condition, TimeSpan.FromSeconds(seconds)),
            $"timed out after {seconds} s waiting; in flight: {Host.Pending}\n" + string.Join("\n", Logs.Entries.TakeLast(30).Select(e => e.Message)));

    /// <summary>Frames until the host's stand-in loader is the active scene.</summary>
    public void UntilScene1() => Until(() => LoadedScenes.Contains(HostLoader));

    /// <summary>
    /// The root, folder and file names are joined as plain strings, so separators have to come from
    /// the constants themselves.
    /// </summary>
    public string RecordPath => Path.Combine(Platform.Files.ExternalStorageRoot + NubiroAndroidAppsGroup.FolderName + NubiroAndroidAppsGroup.FileName);

    /// <summary>The record on disk, deciphered; null without a file.</summary>
    public NubiroAndroidAppsGroupBody? Record()
    {
        if (!File.Exists(RecordPath)) return null;
        return JsonExact.Deserialize<NubiroAndroidAppsGroupBody>(NubiroStringCipher.Decrypt(File.ReadAllText(RecordPath), PassPhrase));
    }

    /// <summary>Writes a record as one of the maker's apps would.</summary>
    public static void WriteRecord(string device, NubiroAndroidAppsGroupBody record)
    {
        // Works from the device folder alone, since a record is usually written before a launch
        // exists to supply a Platform. The folder is created first because writing the file would
        // fail without it; an earlier record is overwritten.
        var folder = Path.Combine(device, "external", "nubiro");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "appsgroup.h"), NubiroStringCipher.Encrypt(JsonExact.Serialize(record), PassPhrase));
    }

    public void Dispose()
    {
        // Without this the static event would keep this world alive and go on adding later
        // launches' errors to its list.
        NubiroError.NubiroErrorEvent -= _onError;
        Logs.Dispose();
        Host.Dispose();
    }
}

/// <summary>A family on the test backend: an account (and players) made through the kit's own requests.</summary>
public sealed record Family(string Email, string PassKey, string AuthToken, string RefreshToken, int[] PlayerIds)
{
    /// <summary>
    /// PlayerIds follow the order of the arguments. The tokens and pass key are read from the kit's
    /// static manager while the harness is still alive, as it is disposed only after the return
    /// value is built.
    /// </summary>
    public static Family Create(BackendFixture backend, params (string Name, string Subject, string Language)[] players)
    {
        using var kit = new SdkHarness(backend);
        var email = kit.Register("boot-");
        var ids = new List<int>();
        foreach (var (name, subject, language) in players)
        {
            var r = kit.Call((ok, fail) => NubiroDLLManager.Create(SdkEntities.PLAYER, new NubiroPlayerCreateBody
            {
                nickname = name, gender = "female", grade = 1, subject = subject, avatar_name = "Emma", level = 1, language = language,
                game = BootWorld.GameId, sdk_version = "4.1", time_zone = "0",
            }, ok, fail));
            Assert.True(r.Success, r.Status + " " + r.Text);
            // The manager tells only the current player's id, so it is read before the next player
            // is created.
            ids.Add(NubiroDLLManager.GetCurrentPlayerID());
        }
        return new Family(email, NubiroDLLManager.GetPassKey(), NubiroDLLManager.GetAuthToken(), NubiroDLLManager.GetRefreshToken(), [.. ids]);
    }

    /// <summary>Adds one more player to the family's account through the current API.</summary>
    public static bool AddPlayer(BackendFixture backend, Family family, string name)
    {
        // Goes straight to the backend and not through the kit, so the kit's own state stays as it
        // was. The name is pasted into the JSON unescaped and must hold no quotes or backslashes.
        using var client = new HttpClient { BaseAddress = new Uri(backend.Root + "/") };
        using var request = new HttpRequestMessage(HttpMethod.Post, "apis/userservice/v1/player");
        request.Headers.TryAddWithoutValidation("Authorization", family.AuthToken);
        request.Content = new StringContent("{\"nickname\":\"" + name + "\",\"gender\":\"female\",\"grade\":1,\"subject\":\"math\",\"avatar_name\":\"Emma\",\"level\":1,\"language\":\"en\",\"game\":\"" + BootWorld.GameId + "\",\"sdk_version\":\"4.1\",\"time_zone\":\"0\"}",
            System.Text.Encoding.UTF8, "application/json");
        return client.Send(request).IsSuccessStatusCode;
    }

    /// <summary>
    /// Without tokens the email and pass key remain. The session values are fixed, so a test can
    /// compare them with what a launch leaves behind.
    /// </summary>
    public NubiroAndroidAppsGroupBody Record(bool withTokens = true) => new()
    {
        email = Email, password = PassKey, authToken = withTokens ? AuthToken : "", refreshToken = withTokens ? RefreshToken : "",
        gameName = BootWorld.GameId, lastTimeUpdated = "", NUBIRO_SESSION_COUNT = 3, NUBIRO_SESSION_ID = "s-1", SESSION_TIME_SPENT = 2,
    };
}

/// <summary>
/// Reads the request log over the backend's control client. Paths keeps the order and drops
/// "/apis", so "/apis/v1/server/status" is listed as "/v1/server/status".
/// </summary>
public static class BackendLog
{
    /// <summary>Every request since the log was cleared, oldest first.</summary>
    public static List<LoggedCall> All(this BackendFixture backend) =>
        backend.Control.GetFromJsonAsync<List<LoggedCall>>("/__test/requests").GetAwaiter().GetResult() ?? [];

    /// <summary>The kit's requests as "path" (the current API's prefix and the test controls left out).</summary>
    public static List<string> Paths(this BackendFixture backend) =>
        backend.All().Where(c => !c.path.StartsWith("/__test", StringComparison.Ordinal)).Select(c => c.path.Replace("/apis", "")).ToList();
}
