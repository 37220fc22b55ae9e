/*
 * Checks how AnalyticsHandler passes one event to its services and which standard parameters it
 * writes into the caller's table. A test makes game objects carrying a RecordingAnalytics, hands
 * them to Handler, sends events and reads the recorded copies back. Handler replaces the providers
 * on the static AnalyticsHandler.Standard with fixed values, so it has to run before an event
 * whose exact values are compared. Two tests stand apart: one formats time stamps under several
 * cultures, the other drives AppAnalyticsService through its push notification flags.
 */
using System.Globalization;
using Nubiro.Engine;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>An analytics service that keeps what it was handed.</summary>
public sealed class RecordingAnalytics : Component, IAnalytics
{
    /// <summary>
    /// Counted before the throw, so an Init that fails still shows up here as an attempt.
    /// </summary>
    public int Inits;
    public readonly List<(string Name, Dictionary<string, object?> Parameters)> Events = [];
    /// <summary>
    /// Read on each call, so a test can make a service fail after the component has been added.
    /// </summary>
    public bool Throw;

    public void Init()
    {
        Inits++;
        if (Throw) throw new InvalidOperationException("broken service");
    }

    public void LogNubiroEvent(string eventName, IDictionary<string, object?> list)
    {
        // Throws before recording, so a failing service leaves Events empty.
        if (Throw) throw new InvalidOperationException("broken service");
        // The copy matters because the handler writes into the caller's table and a test may send
        // that table twice. With a shared reference, the first recorded event would change when
        // the second is sent.
        Events.Add((eventName, new Dictionary<string, object?>(list)));
    }
}

public class AnalyticsTests
{
    private static GameObject Service(string name, out RecordingAnalytics rec)
    {
        var go = new GameObject(name);
        rec = go.AddComponent<RecordingAnalytics>();
        return go;
    }

    /// <summary>
    /// Builds a handler over the given services, then fixes device, game, session and clock so that
    /// parameters can be compared exactly. Setting them after Template is early enough because
    /// their values are only needed when an event is sent.
    /// </summary>
    private static AnalyticsHandler Handler(params GameObject[] services)
    {
        var h = AnalyticsHandler.Template(null, services);
        AnalyticsHandler.Standard.DeviceId = () => "device-1";
        AnalyticsHandler.Standard.Game = () => "nubiro-jigsaw";
        AnalyticsHandler.Standard.SessionId = () => "session-1";
        AnalyticsHandler.Standard.UtcNow = () => new DateTime(2026, 12, 27, 15, 4, 5, 123, DateTimeKind.Utc);
        return h;
    }

    [Fact]
    public void An_event_reaches_every_service_in_order_with_the_standard_parameters()
    {
        using var kit = new ShellKit();
        var order = new List<string>();
        var a = Service("A", out var ra);
        var b = Service("B", out var rb);
        var h = Handler(a, b);
        Assert.Same(h, AnalyticsHandler.instance);
        // Template takes game objects but keeps their service components, in the order of the
        // arguments.
        Assert.Equal([ra, rb], h.analyticsServices);
        // The "game" entry is a decoy: the handler must overwrite it with the standard value,
        // while userid and playerid pass through untouched.
        var table = new Dictionary<string, object?> { ["userid"] = "12", ["playerid"] = "3", ["game"] = "caller's" };
        h.LogNubiroEvent(nameof(AnalyticsHandler.EventName.HomeScreen_Reached), table);
        var (name, p) = Assert.Single(ra.Events);
        Assert.Equal("HomeScreen_Reached", name);
        Assert.Equal("12", p["userid"]);
        Assert.Equal("2026-12-27T15:04:05.123Z", p["timeStamp"]);
        Assert.Equal("device-1", p["deviceid"]);
        Assert.Equal("nubiro-jigsaw", p["game"]);
        Assert.Equal("session-1", p["sessionId"]);
        Assert.Equal(p, Assert.Single(rb.Events).Parameters);
        // The caller's table itself got the standard keys; sent again, they are replaced, not added twice.
        h.LogNubiroEvent("again", table);
        // Three keys came from the caller and timeStamp, deviceid and sessionId were added, which
        // makes 6; "game" was already there and only changed its value.
        Assert.Equal(6, table.Count);
        Assert.Equal(6, rb.Events[1].Parameters.Count);
    }

    [Fact]
    public void The_time_stamp_is_the_same_in_every_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The default calendars of ar-SA and th-TH are not Gregorian: formatted with the Thai
            // culture, 2026 would come out as 2569. The stamp must therefore not depend on the
            // current culture.
            foreach (var culture in new[] { "ar-SA", "th-TH", "sv-SE", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal("2026-03-01T08:09:10.000Z", AnalyticsHandler.TimeStamp(new DateTime(2026, 3, 1, 8, 9, 10, DateTimeKind.Utc)));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_second_form_takes_the_given_device_id_and_no_session()
    {
        using var kit = new ShellKit();
        var h = Handler(Service("A", out var ra));
        // The third argument takes the place of the standard device id "device-1", and this form
        // leaves sessionId out altogether.
        h.LogNubiroEvent("askedQuestion", new Dictionary<string, object?>(), "other-device");
        var p = Assert.Single(ra.Events).Parameters;
        Assert.Equal("other-device", p["deviceid"]);
        Assert.False(p.ContainsKey("sessionId"));
    }

    [Fact]
    public void A_service_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        using var kit = new ShellKit();
        using var cap = Log.Capture();
        var a = Service("A", out var broken);
        var b = Service("B", out var fine);
        broken.Throw = true;
        var h = Handler(a, b);
        h.Init();
        h.LogNubiroEvent("Game_Parent_Btn", new Dictionary<string, object?>());
        Assert.Equal(1, fine.Inits);
        Assert.Single(fine.Events);
        // One entry comes from Init and one from LogNubiroEvent. The broken service stands first
        // in the list, so the calls seen by the second one prove that the loop goes on after an
        // exception.
        Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("RecordingAnalytics failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Objects_without_a_service_are_skipped_and_no_service_is_no_error()
    {
        using var kit = new ShellKit();
        // Of the three arguments one has no service component and one is null, so a single service
        // is left.
        var h = Handler(new GameObject("Empty"), Service("A", out var ra), null!);
        Assert.Single(h.analyticsServices);
        h.LogNubiroEvent("x", new Dictionary<string, object?>());
        Assert.Single(ra.Events);

        // An empty service list still gets the caller's table stamped. This second handler also
        // does not take over the static instance, which stays with the first.
        var none = Handler();
        var table = new Dictionary<string, object?>();
        none.LogNubiroEvent("y", table);
        Assert.True(table.ContainsKey("timeStamp"));
        Assert.Same(h, AnalyticsHandler.instance);
    }

    [Fact]
    public void Without_a_root_controller_the_game_comes_from_the_settings_asset()
    {
        using var kit = new ShellKit();
        // Calls Template directly, because Handler would replace the very providers whose default
        // values are checked here.
        var h = AnalyticsHandler.Template(null, Service("A", out var ra));
        h.LogNubiroEvent("x", new Dictionary<string, object?>());
        var p = Assert.Single(ra.Events).Parameters;
        Assert.Equal("nubiro-jigsaw", p["game"]);
        Assert.Equal("test-device", p["deviceid"]);
        Assert.True(Guid.TryParse((string)p["sessionId"]!, out _));
    }

    [Fact]
    public void The_app_service_can_make_its_push_notification_object()
    {
        using var kit = new ShellKit();
        var parent = new GameObject("Services");
        var svc = new GameObject("App");
        svc.Transform.SetParent(parent.Transform, false);
        var app = svc.AddComponent<AppAnalyticsService>();
        // The delegate receives the transform to build under. The assertion below shows that this
        // is the parent of the service's object, so the push object becomes a sibling of "App".
        app.pushNotificationTemplate = p => { var go = new GameObject("Push"); go.Transform.SetParent(p, false); return go; };
        var made = app.GeneratePNObject();
        Assert.NotNull(made!.GetComponent<PushNotificationHost>());
        Assert.Same(parent.Transform, made.Transform.ParentTransform);
        // Calling GeneratePNObject by hand does not set isGenerated. The flag stays false through
        // a step while isInitialised is false and turns true in the step after it is set.
        kit.Host.Step();
        Assert.False(app.isGenerated);
        app.isInitialised = true;
        kit.Host.Step();
        Assert.True(app.isGenerated);
    }
}
