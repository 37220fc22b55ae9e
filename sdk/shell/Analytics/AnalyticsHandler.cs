using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;

namespace Nubiro.UI;

/// <summary>An analytics service: started once, then handed every event with its parameter table.</summary>
public interface IAnalytics
{
    void Init();
    void LogNubiroEvent(string eventName, IDictionary<string, object?> list);
}

/// <summary>
/// Every analytics event of the kit goes through here: the handler adds the standard parameters (time stamp, device
/// id, game id, session id) to the caller's table and passes the event to each registered service in order. A
/// service that throws is logged and the others still get the event; nothing reaches the caller. The services of
/// this app send nothing anywhere.
/// </summary>
public sealed class AnalyticsHandler : Component, IAnalytics
{
    /// <summary>The kit's event names (sent as the value's name; the numbers never leave the device).</summary>
    public enum EventName
    {
        SkippedSignUp = 0,
        FirstScreen_Btn_Account = 2,
        InitiatedRegistration = 5,
        UserRegistered = 6,
        PlayerRegistered = 7,
        InitiatedLogin = 8,
        UserLoggedIn = 9,
        HomeScreen_Game_Pressed = 13,
        HomeScreen_Reached = 15,
        HomeScreen_PlayButton = 16,
        SDK_Upgraded = 21,
        Nubiro_OtherGame = 22,
        Homescreen_scroll = 23,
        Parents_scroll = 24,
        Homescreen_ParentsBtn = 25,
        Parents_ChangePlayer = 26,
        Parents_ChangeTopics = 27,
        Parents_FAQ = 29,
        Parents_AddPlayer = 31,
        Parents_Privacy = 32,
        Parents_EditPlayer = 33,
        Kids_EditPlayer = 34,
        See_All_Btn = 35,
        Game_Parent_Btn = 36,
        CancelGameUpdate = 37,
        UpdatingGame = 38,
        UpdateGamePromptScreen = 39,
    }

    /// <summary>
    /// Where the standard parameters come from. The root controller sets the device id, game and session of its
    /// start-up; until then the platform's device id, the settings asset's game name and a session id of this runtime.
    /// </summary>
    public sealed class StandardParameters
    {
        private string? _game;
        private readonly string _session = Guid.NewGuid().ToString();

        public Func<string> DeviceId = () => PlatformServices.Device.DeviceUniqueIdentifier;
        public Func<string> Game;
        public Func<string> SessionId;
        public Func<DateTime> UtcNow = () => WallClock.UtcNow;

        public StandardParameters()
        {
            Game = () => _game ??= GameNameOfSettings();
            SessionId = () => _session;
        }

        private static string GameNameOfSettings()
        {
            var text = PlatformServices.Resources.LoadText("Nubiro/NubiroSettings", ".json");
            return JsonAny.TryParse(text, out var json, out _) && json?["NubiroGameName"] is { IsString: true } name ? name.AsString() ?? "" : "";
        }
    }

    private sealed class State
    {
        public AnalyticsHandler? Instance;
        public StandardParameters Standard = new();
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The objects carrying the services (set before the handler runs).</summary>
    public List<GameObject?> analyticsObj = [];

    /// <summary>The services, in the order of <see cref="analyticsObj"/>.</summary>
    public readonly List<IAnalytics> analyticsServices = [];

    /// <summary>The first handler of this runtime.</summary>
    public static AnalyticsHandler? instance => S.Instance.Exists() ? S.Instance : null;

    /// <summary>The sources of the standard parameters of this runtime.</summary>
    public static StandardParameters Standard => S.Standard;

    protected override void Awake()
    {
        if (instance is null) S.Instance = this;
        foreach (var go in analyticsObj)
        {
            if (!go.Exists()) continue;
            var service = go!.GetComponent<IAnalytics>();
            if (service is not null && !ReferenceEquals(service, this)) analyticsServices.Add(service);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    /// <summary>Starts every service, in order.</summary>
    public void Init()
    {
        foreach (var service in analyticsServices.ToArray()) Safely(service, "Init", s => s.Init());
    }

    /// <summary>Adds "timeStamp", "deviceid", "game" and "sessionId" to the caller's table and passes the event on.</summary>
    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list) => Send(eventName, list, null);

    /// <summary>The same with the given device id as "deviceid" and without "sessionId".</summary>
    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list, string deviceID) => Send(eventName, list, deviceID ?? "");

    private void Send(string eventName, IDictionary<string, object?>? list, string? deviceId)
    {
        list ??= new Dictionary<string, object?>();
        var standard = Standard;
        list["timeStamp"] = TimeStamp(standard.UtcNow());
        list["deviceid"] = deviceId ?? Value(standard.DeviceId, "deviceid");
        list["game"] = Value(standard.Game, "game");
        if (deviceId is null) list["sessionId"] = Value(standard.SessionId, "sessionId");
        foreach (var service in analyticsServices.ToArray())
            Safely(service, "LogNubiroEvent " + eventName, s => s.LogNubiroEvent(eventName, list));
    }

    /// <summary>A UTC time as ISO-8601 text ("2026-12-27T15:40:05.123Z"), the same in every culture.</summary>
    public static string TimeStamp(DateTime time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private static string Value(Func<string> source, string name)
    {
        try { return source() ?? ""; }
        catch (Exception ex)
        {
            Log.Warning("Analytics: the " + name + " parameter could not be read: " + ex.Message);
            return "";
        }
    }

    private static void Safely(IAnalytics service, string what, Action<IAnalytics> call)
    {
        try { call(service); }
        catch (Exception ex) { Log.Exception(ex, "Analytics: " + service.GetType().Name + " failed in " + what); }
    }

    /// <summary>A handler object under <paramref name="parent"/> with the services on these objects, in order.</summary>
    public static AnalyticsHandler Template(Transform? parent, params GameObject[] services)
    {
        var go = new GameObject("AnalyticsHandler");
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var handler = go.AddComponent<AnalyticsHandler>();
        handler.analyticsObj.AddRange(services);
        go.SetActive(true);
        return handler;
    }
}

/// <summary>The social network's analytics: nothing to send to in this app.</summary>
public sealed class SocialAnalyticsService : Component, IAnalytics
{
    public void Init() { }
    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list) { }
}

/// <summary>The app analytics: nothing to send to in this app; it can make the push-notification object.</summary>
public sealed class AppAnalyticsService : Component, IAnalytics
{
    public bool isInitialised;
    public bool isGenerated;
    /// <summary>Makes the push-notification object (a template builder); none by default.</summary>
    public Func<Transform?, GameObject>? pushNotificationTemplate;

    public void Init() { }
    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list) { }
    public void LogServiceEvent(string eventName, IDictionary<string, object?> list) { }

    protected override void Update()
    {
        if (isInitialised && !isGenerated) isGenerated = true;
    }

    /// <summary>Creates the push-notification object under the service's parent.</summary>
    public GameObject? GeneratePNObject()
    {
        var parent = Transform.ParentTransform;
        var made = pushNotificationTemplate?.Invoke(parent) ?? null;
        if (made is not null && made.GetComponent<PushNotificationHost>() is null) made.AddComponent<PushNotificationHost>();
        return made;
    }
}

/// <summary>The holder of push notifications; it has no behaviour here.</summary>
public sealed class PushNotificationHost : Component { }
