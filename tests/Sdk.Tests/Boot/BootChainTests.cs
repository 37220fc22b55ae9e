using Nubiro.Core;
using Nubiro.Kit;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Boot;

public sealed class BootChainTests : DeviceLaunchTests
{
    public BootChainTests(BackendFixture backend) : base(backend, "boot") => _backend.ClearRequests();

    private BootWorld Launch(string locale = "en_US", Action<NubiroSettings>? settings = null) => LaunchOnDevice(locale, settings);

    [Fact]
    public void A_fresh_install_boots_through_the_chain_loads_scene_1_and_opens_onboarding_3_s_after_the_catalogues()
    {
        // The requests of one frame go out side by side, each on a connection of its own, and the next step's requests
        // follow one of their replies. So that the backend's log has them in the order they were sent, however slowly
        // one connection comes up beside another, the locale conversion is held until the configuration is in, and
        // the splash until the remote texts are.
        _backend.Hold("/apis/productservice/v1/locale/converter");
        _backend.Hold("/apis/productservice/v1/splash");
        var app = Launch("sv_SE");
        app.Until(() => _backend.Held() == 1 && _backend.Requests("/apis/productservice/v1/config").Count == 1);
        _backend.ReleaseHeld();
        app.Until(() => _backend.Held() == 1 && _backend.Requests("/apis/productservice/v1/game/json").Count == 1);
        _backend.ReleaseHeld();
        app.UntilScene1();
        app.Until(() => app.Logs.AllText.Contains("OnSuccesSubjects"));
        var subjectsAt = Nubiro.Engine.Time.GameTime;
        Assert.True(app.Overlay.GetToggleStatus());
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"));
        Assert.InRange(Nubiro.Engine.Time.GameTime - subjectsAt, 2.99f, 3.05f);
        var paths = _backend.Paths();
        Assert.Equal(["/v1/server/status", "/productservice/health"], paths.Take(2));
        // The locale conversion and the configuration leave in the same frame, in this order; they may arrive either way.
        Assert.Equal(["/productservice/v1/config", "/productservice/v1/locale/converter"], paths.Skip(2).Take(2).Order());
        var rest = paths.Skip(4).ToList();
        // Splash and remote texts start together; then the version gate and the new family's three catalogues.
        Assert.Equal(["/productservice/v1/game/json", "/productservice/v1/splash"], rest.Take(2).Order());
        Assert.Equal("/productservice/v1/game/version", rest.First(p => !p.Contains("/media/") && p is not "/productservice/v1/game/json" and not "/productservice/v1/splash"));
        var catalogues = rest.Where(p => p is "/productservice/v1/interest" or "/productservice/v1/grade" or "/productservice/v1/subject").ToList();
        Assert.Equal(["/productservice/v1/interest", "/productservice/v1/grade", "/productservice/v1/subject"], catalogues);
        Assert.True(rest.IndexOf("/productservice/v1/game/version") < rest.IndexOf("/productservice/v1/interest"));
        Assert.Equal("sv-se", _backend.Requests("/apis/productservice/v1/locale/converter").Single().query.Split('&')[0].Split('=')[1]);
        Assert.Single(_backend.Requests("/apis/v1/server/status"));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.Contains(NubiroBootScene.SceneName, app.LoadedScenes);
        Assert.Equal(BootWorld.HostLoader, app.LoadedScenes.Last());
        Assert.Null(app.Record());
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs(NubiroConstants.CAMEFROMPLANSCREEN));
        Assert.Empty(app.Errors);
        // The session id of this run goes with every analytics event; the rate dialog is set up from the remote texts.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", app.Controller.sessionId);
        Assert.Equal(app.Controller.sessionId, AnalyticsHandler.Standard.SessionId());
        var rate = app.Platform.Device.RateDialog.Setup;
        Assert.NotNull(rate);
        Assert.EndsWith("?id=com.nubiro.jigsaw%20%26%20friends", rate!.StoreAddress);
        Assert.True(rate.UseNativeIosPrompt);
        Assert.False(app.Platform.Device.AnalyticsEnabled);
    }

    // The app hands the kit its backend's address in the kit's options; the settings asset stays as the makers set it.
    [Theory]
    [InlineData("http://127.0.0.1:9", true)]
    [InlineData(null, false)]
    public void The_kit_asks_the_backend_its_options_name_else_the_settings_assets(string? assetAddress, bool addressInOptions)
    {
        var asset = assetAddress ?? _backend.Root;
        _world?.Dispose();
        var app = _world = new BootWorld(_backend, _device, settings: s => s.LocalBackendAddress = asset,
            kit: o => addressInOptions ? o with { BackendAddress = _backend.Root } : o);
        app.UntilScene1();
        Assert.Single(_backend.Requests("/apis/v1/server/status"));
        Assert.Equal(_backend.Root + "/apis", BackendAddresses.LocalCurrent);
        Assert.Equal(_backend.Root, BackendAddresses.LocalOlder);
        Assert.Equal(asset, NubiroSetupController.GetNubiroSettings().LocalBackendAddress);
        Assert.Equal(addressInOptions ? _backend.Root : null, NubiroKit.Options.BackendAddress);
    }

    [Fact]
    public void The_new_familys_road_raises_each_onboarding_data_event_once_with_its_own_catalogue_in_the_cache()
    {
        _backend.Hold("/apis/v1/server/status");
        var app = Launch();
        app.Until(() => _backend.Held() == 1);
        var c = app.Controller;
        var raised = new List<(string Event, List<int> Interests, List<string> Grades, List<string> Subjects)>();
        void Note(string name) => raised.Add((name, NubiroDLLManager.InterestIDS(), NubiroDLLManager.AvailableGrades(), NubiroDLLManager.AvailableSubjects()));
        c.GetStartedFetch += () => Note("GetStarted");
        c.PlayerInterestFetch += () => Note("Interests");
        c.GradeDataFetch += () => Note("Grades");
        c.TotalSubjectFetch += () => Note("Subjects");
        c.PlanScreenDataFetch += () => Note("Plan");
        c.SignupEmailData += () => Note("Email");
        _backend.ReleaseHeld();
        app.Until(() => app.Logs.AllText.Contains("OnSuccesSubjects"));

        Assert.Equal(["GetStarted", "Interests", "Grades", "Subjects", "Plan", "Email"], raised.Select(r => r.Event));
        Assert.Empty(raised[0].Interests);
        // Each panel's event comes once its own catalogue is in: the interests before the grades are asked for,
        // the grades with the grade catalogue (not the subjects), the subjects last.
        Assert.Equal(NubiroDLLManager.InterestIDS(), raised[1].Interests);
        Assert.NotEmpty(raised[1].Interests);
        Assert.Empty(raised[1].Grades);
        var grades = raised.Single(r => r.Event == "Grades");
        Assert.NotEmpty(grades.Grades);
        Assert.Equal(NubiroDLLManager.AvailableGrades(), grades.Grades);
        Assert.NotEqual(grades.Subjects, grades.Grades);
        Assert.NotEmpty(raised.Single(r => r.Event == "Subjects").Subjects);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_boot_chain_waits_for_the_apps_backend_to_come_up_while_frames_go_on()
    {
        var app = LaunchOnDevice(start: false);
        var backendUp = new TaskCompletionSource();
        NubiroSetupController.HoldBootUntil(backendUp.Task);
        app.Start();
        app.Host.StepSeconds(1);
        Assert.Empty(_backend.Requests("/apis/v1/server/status"));
        Assert.Equal(NubiroBootScene.SceneName, app.LoadedScenes.Single());
        backendUp.SetResult();
        app.UntilScene1();
        Assert.Single(_backend.Requests("/apis/v1/server/status"));
    }

    public static TheoryData<string> EndedBeforeTheBoot => ["up", "failed"];

    [Theory]
    [MemberData(nameof(EndedBeforeTheBoot))]
    public void A_backend_start_that_ended_before_the_boot_scene_holds_nothing(string how)
    {
        // The app starts its backend at exec: it may be up, or have given up, before the kit's chain first looks.
        var app = LaunchOnDevice(start: false);
        NubiroSetupController.HoldBootUntil(how == "up" ? Task.CompletedTask : Task.FromException(new InvalidOperationException("no backend")));
        app.Start();
        app.UntilScene1();
        Assert.Single(_backend.Requests("/apis/v1/server/status"));
        Assert.Equal(["/v1/server/status", "/productservice/health"], _backend.Paths().Take(2));
    }
}
