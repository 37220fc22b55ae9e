/*
 * Exercises the setup controller and its neighbours on a headless runtime: panel loading,
 * relaunch, device id, settings, network errors and stored sign-in data. The constructor builds
 * the world and waits until the controller's boot chain has stopped, so a test starts from a
 * controller that is not in the middle of a launch. Tests then call a method, step the host by
 * frames or seconds, and read the result from the menu's children, the recorded panel requests,
 * the settings or the captured log. xUnit makes a new instance for each test case, so the fields
 * are not shared, while settings and panel requests are reached through static members.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>The controller's panel host, the settings asset and the device id, on a headless runtime without a backend.</summary>
public sealed partial class PanelHostTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly PlatformEnvironment _platform;
    private readonly NubiroSetupController _controller;
    private readonly LogCapture _logs;

    public PanelHostTests()
    {
        // Capturing starts before the world does, so messages logged during start-up are in
        // AllText as well.
        _logs = Log.Capture();
        (_platform, _host) = HeadlessWorld.Start();
        // Nothing answers on the discard port: the chain stops at once and the panel host is left to the test.
        NubiroSetupController.UseSettings(new NubiroSettings { LocalHost = true, LocalBackendAddress = "http://127.0.0.1:9", NubiroGameName = "jigsaw" });
        // The two scenes do nothing when loaded. They are registered so that the relaunch can load
        // them by name, which its test checks through the names reported.
        _host.Runtime.Scenes.Add("Boot", _ => { });
        _host.Runtime.Scenes.Add("One", _ => { });
        var canvas = ShellUi.Canvas();
        // MenuPanels is in place before the controller is added, since the controller is handed no
        // reference to it here and the panel counts depend on it.
        UiBuilder.Fill("MenuPanels", canvas.Transform);
        _controller = GameObject.Create<RectTransform>("NubiroSetupController", canvas.Transform).AddComponent<NubiroSetupController>();
        _host.Step();
        // The wait runs on real time because the refused connection is a network event that
        // stepping frames does not bring nearer. After 10 seconds without a stop the set-up fails.
        Assert.True(_host.RunUntilReal(() => _controller.StoppedAt.Length > 0, TimeSpan.FromSeconds(10)));
        _host.Step(2);
    }

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Counts live children by name. A destroyed panel may still be listed as a child, so it is
    /// left out; otherwise a replaced panel could be counted beside its successor.
    /// </summary>
    private int PanelsNamed(string name) => _controller.MenuPanels!.Children.Count(c => c.GameObject.Name == name && !c.GameObject.IsDestroyed);

    [Fact]
    public void Two_requests_for_the_math_panel_in_one_frame_make_one_panel_and_the_coding_request_replaces_it_at_the_end_of_the_frame()
    {
        // Both calls come before the first step, so the second one arrives while the first
        // request's frame is still running. One panel afterwards shows that the pair was merged.
        _controller.LoadQuestionsPanel(Subject.SubjectType.Math);
        _controller.LoadQuestionsPanel(Subject.SubjectType.Math);
        _host.Step();
        Assert.Equal(1, PanelsNamed(KitPanels.QuestionsMathName));
        // Once the panel is there, a further request for the same subject is turned down with a
        // log message.
        _controller.LoadQuestionsPanel(Subject.SubjectType.Math);
        Assert.Contains("this question panel for this subject type is already loaded.", _logs.AllText);

        _controller.LoadQuestionsPanel(Subject.SubjectType.Programming);
        _host.Step();
        Assert.Equal(0, PanelsNamed(KitPanels.QuestionsMathName));
        Assert.Equal(1, PanelsNamed(KitPanels.QuestionsProgName));
        Assert.Equal(Subject.SubjectType.Programming, _controller.QuestionsPanelSubject);

        var before = _controller.QuestionsPanel;
        // Unlike LoadQuestionsPanel, this call rebuilds the panel even for the subject already
        // loaded. The count would be 1 either way, so the test compares references to prove that
        // the panel is a new one.
        _controller.DestroyandLoadQuestionsPanel(Subject.SubjectType.Programming);
        _host.Step();
        Assert.NotSame(before, _controller.QuestionsPanel);
        Assert.Equal(1, PanelsNamed(KitPanels.QuestionsProgName));
    }

    [Fact]
    public void The_account_screens_exist_once_and_the_main_menu_replaces_them()
    {
        _controller.LoadDefaultRegistrationPanels();
        _controller.LoadDefaultRegistrationPanels();
        _host.Step();
        Assert.Equal(1, PanelsNamed(KitPanels.RegistrationName));
        // The account screens have to be the last sibling under MenuPanels, not merely present in
        // it.
        Assert.Same(_controller.RegistrationPanels!.Transform, _controller.MenuPanels!.Children[^1]);
        Assert.NotNull(KitPanels.Callbacks.Login);

        _controller.LoadMainMenuShowSumoria();
        _host.Step();
        Assert.Equal(0, PanelsNamed(KitPanels.RegistrationName));
        Assert.Equal(1, PanelsNamed(KitPanels.MainMenuName));
        // The second request finds the main menu already there and must leave the count at 1.
        _controller.LoadMainMenuShowSumoria();
        _host.Step();
        Assert.Equal(1, PanelsNamed(KitPanels.MainMenuName));
        Assert.Contains("HidePlayerScreens", KitPanels.Requests);
    }

    [Fact]
    public void The_end_of_onboarding_opens_the_main_menu_the_math_panel_and_the_home_screen_2_s_later()
    {
        _controller.ShowMainMenuAfterOnboarding();
        _host.Step();
        Assert.NotNull(_controller.MainMenuPanels);
        Assert.Equal(Subject.SubjectType.Math, _controller.QuestionsPanelSubject);
        // The two steps bracket the delay: 1.9 s is still short of 2 s, and a further 0.2 s makes
        // 2.1 s, which is past it.
        _host.StepSeconds(1.9);
        Assert.DoesNotContain("ShowHomeScreen", KitPanels.Requests);
        _host.StepSeconds(0.2);
        Assert.Contains("ShowHomeScreen", KitPanels.Requests);
    }

    // The subject chosen on onboarding's subject panel picks the question panel the new family's player gets.
    [Theory]
    [InlineData("prog", Subject.SubjectType.Programming)]
    [InlineData("math", Subject.SubjectType.Math)]
    [InlineData("", Subject.SubjectType.Math)]
    public void The_end_of_onboarding_loads_the_question_panel_of_the_chosen_subject(string chosen, Subject.SubjectType panel)
    {
        // The choice is stored before the call, which takes no subject argument and has to read it
        // from the settings. An empty choice gives the math panel, as the last row shows.
        NubiroSettingsStore.Save(Nubiro.OnBoarding.OnBoardingPageSpecific.GENERIC_SUBJECT, chosen);
        _controller.ShowMainMenuAfterOnboarding();
        _host.Step();
        Assert.Equal(panel, _controller.QuestionsPanelSubject);
    }

    [Fact]
    public void The_relaunch_clears_every_setting_and_the_record_and_reloads_the_boot_scene_half_a_second_later()
    {
        // One arbitrary key and one of the kit's own keys are stored, so an empty key list later
        // means that the whole store was cleared and not just a known set.
        NubiroSettingsStore.Save("anything", 1);
        NubiroSettingsStore.Save(NubiroConstants.ONBOARDINGCOMPLETED, "true");
        var loaded = new List<string>();
        // The handler is added after the constructor has finished, so the list holds only the
        // scenes loaded by the relaunch.
        _host.Runtime.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        _controller.LoadMainMenuPanels();
        _controller.ResetScenes();
        // No frame has been stepped yet: the settings must be empty when ResetScenes returns. The
        // main menu is checked one step later, and the scenes only after the half second.
        Assert.Empty(_platform.Settings.Keys);
        Assert.True(_controller.haveNotUpdatedTokens);
        _host.Step();
        Assert.Null(_controller.MainMenuPanels);
        // Together with the single step above, 0.45 s stays below the half second, and the next
        // 0.1 s takes it past.
        _host.StepSeconds(0.45);
        Assert.Empty(loaded);
        _host.StepSeconds(0.1);
        Assert.Equal(["Boot", "One"], loaded);
    }

    [Fact]
    public void The_device_id_is_the_upper_case_sha256_of_the_platform_id_or_of_a_stored_guid()
    {
        var id = _controller.DeviceId();
        Assert.Equal(NubiroSetupController.GetStringSha256Hash(_platform.Device.DeviceUniqueIdentifier), id);
        Assert.Matches("^[0-9A-F]{64}$", id);
        // The same string object comes back, so the second call returns a kept value and does not
        // build the hash again.
        Assert.Same(id, _controller.DeviceId());
        // Empty input gives an empty string, not the hash of zero bytes, so a caller can tell that
        // there was no id to hash.
        Assert.Equal("", NubiroSetupController.GetStringSha256Hash(""));
        // A fixed expected value pins the text encoding and the upper-case hex form. The first
        // assertion cannot do that, because it uses the same hash method on both sides.
        Assert.Equal("185F8DB32271FE25F561A6FC938B2E264306EC304EDA518007D1764826381969", NubiroSetupController.GetStringSha256Hash("Hello"));
    }

    [Fact]
    public void Without_a_platform_id_a_guid_is_stored_and_gives_the_same_id_on_the_next_run_until_the_settings_are_cleared()
    {
        var o = PlatformOptions.ForTests();
        // Only the device id differs from the usual test options. The settings file stays the
        // same, which lets the guid stored by the first run be found after the next reset.
        var blank = new PlatformOptions { DataFolder = o.DataFolder, ExternalStorageRoot = o.ExternalStorageRoot, SettingsFile = o.SettingsFile, DeviceUniqueIdentifier = "" };
        PlatformServices.Reset(blank);
        var first = NubiroSetupController.FindDeviceId();
        var guid = NubiroSettingsStore.GetStringPrefs("nubiro_deviceId");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", guid);
        // The reset plays the part of a new run, so an equal id has to come from the stored guid.
        // After DeleteAll that guid is gone, a new one is made and the id changes.
        PlatformServices.Reset(blank);
        Assert.Equal(first, NubiroSetupController.FindDeviceId());
        NubiroSettingsStore.DeleteAll();
        Assert.NotEqual(first, NubiroSetupController.FindDeviceId());
    }

    [Fact]
    public void The_carried_settings_asset_reads_and_a_damaged_one_gives_null()
    {
        var asset = NubiroSettings.Load();
        Assert.NotNull(asset);
        Assert.False(string.IsNullOrEmpty(asset!.NubiroGameName));
        // The text breaks off before the closing brace. The reader does not throw: it returns null
        // and puts the reason in the out parameter. Empty text gives null too.
        Assert.Null(NubiroSettings.FromJson("{\"NubiroGameName\": 5", out var error));
        Assert.NotEqual("", error);
        Assert.Null(NubiroSettings.FromJson("", out _));
    }

    [Fact]
    public void The_avatar_lists_are_filled_only_where_they_do_not_exist()
    {
        // AvatarsPointing is empty but not null and so counts as existing: it must stay empty,
        // while the lists left unset are filled.
        var s = new NubiroSettings { AvatarsPointing = [] };
        s.SetupAvatarLists();
        Assert.Equal(["Emma", "George", "Dennis", "Lissa", "Tara", "Jay"], s.Avatars!.Select(a => a.Name));
        // The numbers go by position with the names above, so Emma has 0 and George has 1.
        Assert.Equal([0, 1, 1, 0, 0, 1], s.Avatars!.Select(a => a.gender));
        Assert.Equal("Nubiro/Avatars/TovinKap - Avatar C Thumb", s.AvatarsHappy![2].ImagePath);
        Assert.Empty(s.AvatarsPointing);
    }

    /// <summary>
    /// The four texts come in the order English, Danish, Norwegian, Swedish. German has none of its
    /// own and gets the first. The input holds a backslash followed by the letter n, and the
    /// expected text a real line break, so the lookup also converts that pair.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Danish, "Hej\nverden")]
    [InlineData(SystemLanguage.German, "Hello\nworld")]
    [InlineData(SystemLanguage.Swedish, "Hej världen")]
    public void A_sentence_in_four_languages_gives_the_device_languages_text(SystemLanguage language, string expected) =>
        Assert.Equal(expected, new NubiroSettings.CustomSentence("Hello\\nworld", "Hej\\nverden", "Hei verden", "Hej världen").GetLocalisedSentence(language));

    /// <summary>
    /// French has no text in the status and falls back to en_us. Mexican Spanish falls back to
    /// en_us as well, although the status does carry an es text.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.SV, "sv")]
    [InlineData(DeviceLanguage.EN_GB, "gb")]
    [InlineData(DeviceLanguage.FR, "us")]
    [InlineData(DeviceLanguage.ES_MX, "us")]
    public void The_maintenance_text_follows_the_device_language(DeviceLanguage language, string expected)
    {
        var status = new ServerStatus { serverstatus = "offline", en_us = "us", en_gb = "gb", sv = "sv", nb = "nb", da = "da", es = "es", nl = "nl" };
        Assert.Equal(expected, NubiroSetupController.MaintenanceMessage(status, language));
    }

    [Fact]
    public void Each_loss_of_the_network_is_reported_once()
    {
        var errors = new List<NubiroError>();
        NubiroError.NubiroErrorHandler h = e => errors.Add(e);
        // The event is static and would outlive this test, so the handler is removed in the
        // finally block even when an assertion fails.
        NubiroError.NubiroErrorEvent += h;
        try
        {
            _platform.Device.InternetReachability = NetworkReachability.NotReachable;
            // Three frames without a network must give one error, so the report follows the change
            // of state and is not repeated per frame.
            _host.Step(3);
            Assert.Single(errors, e => e.ErrorMessage == "Please check your internet connection.");
            _platform.Device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // A frame has to run while the network is back. Without it the controller would not
            // see the return, and the next loss would look like the same one going on.
            _host.Step();
            _platform.Device.InternetReachability = NetworkReachability.NotReachable;
            _host.Step();
            Assert.Equal(2, errors.Count(e => e.ErrorMessage == "Please check your internet connection."));
        }
        finally { NubiroError.NubiroErrorEvent -= h; }
    }

    [Fact]
    public void At_api_level_29_no_record_is_written_and_sign_out_empties_the_settings()
    {
        // The level is set before the manager is called, so both record writes below run under it.
        // They must leave no nubiro folder in external storage at all.
        _platform.Device.ApiLevel = 29;
        var manager = SdkGameManager.Instance!;
        NubiroSettingsStore.Save("Email_ID", "ada@example.com");
        manager.SaveDataOnAndroidAppsGroupFolder();
        manager.SaveAndroidAppsGroupData("ada@example.com", "typed");
        Assert.False(Directory.Exists(Path.Combine(_platform.Files.ExternalStorageRoot, "nubiro")));
        // Sign-out has no record to clear at this level, but it still has to empty the settings,
        // the saved e-mail among them.
        manager.RemoveDataFromAppsGroupFolder();
        Assert.Empty(_platform.Settings.Keys);
        Assert.False(Directory.Exists(Path.Combine(_platform.Files.ExternalStorageRoot, "nubiro")));
    }

    [Fact]
    public void The_account_screens_sign_in_writes_the_pass_key_never_the_typed_password()
    {
        var manager = SdkGameManager.Instance!;
        manager.SaveAndroidAppsGroupData("ada@example.com", "my-typed-password");
        Assert.Equal("ada@example.com", NubiroDLLManager.GetEmailFromAppsGroup());
        // Three checks belong together: the stored value is not the typed password, it equals the
        // pass key, and the typed text does not show up in the log.
        Assert.NotEqual("my-typed-password", NubiroDLLManager.GetPassFromAppsGroup());
        Assert.Equal(NubiroDLLManager.GetPassKey(), NubiroDLLManager.GetPassFromAppsGroup());
        Assert.DoesNotContain("my-typed-password", _logs.AllText);
    }

    [Fact]
    public void The_sign_in_over_onboarding_switches_only_the_onboarding_canvas_to_the_landscape_scale()
    {
        _controller.IsPortraitMode = false;
        _controller.nubiroOnBoardingScreen = new GameObject("NubiroOnBoardingScreen");
        var kitScaler = _controller.NubiroCanvas!.GameObject.GetComponent<CanvasScaler>()!;
        var before = kitScaler.ReferenceResolution;
        // The first call runs before the test has assigned an onboarding canvas. The sign-in is
        // still requested, and the kit's own canvas keeps its resolution.
        _controller.ShowLogin();
        Assert.Equal(before, kitScaler.ReferenceResolution);
        Assert.Contains("GoToLoginScreen", KitPanels.Requests);

        var onboarding = ShellUi.Canvas("OnBoardingCanvas");
        _controller.canvas = onboarding;
        _controller.ShowLogin();
        var scaler = onboarding.GameObject.GetComponent<CanvasScaler>()!;
        // With the canvas assigned, the second call puts the landscape values on this scaler: a
        // 2340 by 1080 reference with a match of 0.6.
        Assert.Equal(new System.Numerics.Vector2(2340, 1080), scaler.ReferenceResolution);
        Assert.Equal(0.6f, scaler.MatchWidthOrHeight);
    }
}
