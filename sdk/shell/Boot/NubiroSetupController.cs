using System.Collections;
using System.Diagnostics;
using Nubiro.Core;
using Nubiro.Core.Entities.Product;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.FileSystem;
using Nubiro.Sdk.Interface;
using Nubiro.Utilities;

namespace Nubiro.UI;

/// <summary>The server-status reply: the status word, then the maintenance message in each language.</summary>
public sealed class ServerStatus
{
    public string? serverstatus;
    public string? en_us;
    public string? en_gb;
    public string? nl;
    public string? da;
    public string? nb;
    public string? sv;
    public string? es;
}

public enum ServerStatusEnum { online = 0, offline = 1 }

/// <summary>
/// The kit's root controller. It sits on an object directly below the kit's canvas in the boot scene, keeps that
/// canvas across scene loads, creates the service singletons on its own object and runs the boot chain: backend
/// checks, locale, configuration, splash and remote texts, storage permission, the version gate and the stored
/// login, which loads the host's first scene while the returning user's or the new user's road runs over it.
/// </summary>
public sealed partial class NubiroSetupController : Component
{
    private sealed class State
    {
        public NubiroSettings? Settings;
        public string? BackendAddress;
        public bool AnalyticsHookRan;
        public Task? BootGate;
    }

    /// <summary>
    /// Holds the boot chain of this runtime until the task ends (the app's local backend coming up beside the
    /// window); set by the app at the latest at the end of the boot scene's first frame. The chain starts on the
    /// second frame; without a hold it goes on at once.
    /// </summary>
    public static void HoldBootUntil(Task until) => S.BootGate = until ?? throw new ArgumentNullException(nameof(until));

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The live controller of this runtime, or null.</summary>
    public static NubiroSetupController? Instance => SingleInstance<NubiroSetupController>.Current.Live;

    public bool IsPortraitMode = true;
    public GameObject? nubiroOnBoardingScreen;
    public GameObject? nubiroMessageScreen;
    public Canvas? NubiroCanvas;
    public string? sessionId;
    public bool isConnectionBack = true;
    public bool haveNotUpdatedTokens;
    public bool hasSplashPlayed;

    // The onboarding panels' data events carry nothing: each panel reads its catalogue from the facade's cache,
    // which holds it by the time its event is raised.
    public event Action? GetStartedFetch;
    public event Action? GradeDataFetch;
    public event Action? PlayerInterestFetch;
    public event Action? TotalSubjectFetch;
    public event Action? PlanScreenDataFetch;
    public event Action? SignupEmailData;

    /// <summary>The first part of the boot chain has ended its own branch without going on (for tests and the log).</summary>
    public string StoppedAt { get; private set; } = "";

    // ---------------------------------------------------------------- step 0

    /// <summary>Turns the engine's own analytics off; runs once per runtime, before the first controller wakes.</summary>
    public static void OnRuntimeMethodLoad()
    {
        PlatformServices.Device.AnalyticsEnabled = false;
        Log.Info("Analytics set to false");
    }

    // ---------------------------------------------------------------- step 1

    protected override void Awake()
    {
        var s = S;
        if (!s.AnalyticsHookRan) { s.AnalyticsHookRan = true; OnRuntimeMethodLoad(); }
        if (SingleInstance<NubiroSetupController>.Of(GameObject.Runtime).Claim(this))
        {
            var parent = Transform.Parent?.GameObject ?? GameObject;
            DontDestroyOnLoad(parent);
            _menuPanels = parent.Transform.Find("MenuPanels");
            NubiroCanvas = parent.GetComponent<Canvas>();
            NubiroDLLManager.CreateInstance(this);
            PlayerInterface.CreateInstance(this);
            QuestionInterface.CreateInstance(this);
            SetupInterface.CreateInstance(this);
            StatisticInterface.CreateInstance(this);
            UserInterface.CreateInstance(this);
            NubiroFileSystem.CreateInstance(this);
            TokenInterface.CreateInstance(this);
            NubiroAndroidAppsGroup.CreateInstance(this);
            if (!GameObject.TryGetComponent<SdkGameManager>(out _)) GameObject.AddComponent<SdkGameManager>();
        }
        else
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
        }
        NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 0);
        nubiroOnBoardingScreen?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroSetupController>.Of(GameObject.Runtime).Release(this);
    }

    // ---------------------------------------------------------------- step 2

    protected override void Start()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Log.Info("Nubirosetupcontroller:: start:: ");
        nubiroOnBoardingScreen?.SetActive(true);
        StartCoroutine(BeginChain());
    }

    private IEnumerator BeginChain()
    {
        yield return null;
        if (S.BootGate is { } gate)
            while (!gate.IsCompleted) yield return null;
        SetupNubiro();
        var download = NubiroDownloadHandler.instance;
        if (download is null) { Stop("no download handler"); yield break; }
        download.IsInternetAvailable(connected =>
        {
            if (!connected) { Stop("offline"); return; }
            Log.Info("isConnected:: True");
            GetServerStatus();
        });
    }

    /// <summary>Backend setup from the settings asset (the backend's address: the app's, else the asset's).</summary>
    public void SetupNubiro()
    {
        var settings = GetNubiroSettings();
        var address = S.BackendAddress ?? settings.LocalBackendAddress;
        if (!string.IsNullOrEmpty(address))
        {
            var local = address.TrimEnd('/');
            Sdk.BusinessLogicLayer.BackendAddresses.LocalOlder = local;
            Sdk.BusinessLogicLayer.BackendAddresses.LocalCurrent = local + "/apis";
        }
        if (!string.IsNullOrEmpty(settings.AppsGroupPassPhrase)) NubiroAndroidAppsGroup.PassPhrase = settings.AppsGroupPassPhrase;
        SetupInterface.Setup(settings.TestServerEnabled, settings.LocalHost, settings.NubiroGameName, settings.NubiroAccountName,
            settings.NubiroAccountPassword, settings.NubiroLogLevel);
    }

    // ---------------------------------------------------------------- step 3

    private void GetServerStatus() => NubiroDLLManager.BackendServerStatus(OnServerStatus, (reply, code) =>
    {
        Log.Info("GetServerStatus failed  " + code);
        StopWithError("server status", code);
    });

    private void OnServerStatus(string reply)
    {
        ServerStatus? status;
        try { status = JsonLoose.Deserialize<ServerStatus>(reply); }
        catch (Exception ex)
        {
            Log.Info("GetServerStatus unreadable reply  " + ex.Message);
            StopWithError("server status", 200);
            return;
        }
        if (string.Equals((status?.serverstatus ?? "").ToLowerInvariant(), ServerStatusEnum.online.ToString(), StringComparison.Ordinal))
        {
            GetBackendHealth();
            return;
        }
        var message = MaintenanceMessage(status, LocalisationHandler.GetLanguage);
        // A reply without a text for this language (or any text) still tells the user why the app does not start.
        if (message.Length == 0) message = MaintenanceMessage(status, DeviceLanguage.EN_US);
        if (message.Length == 0) message = "Start-up failed: server status";
        NubiroError.ThrowNubiroError(message, message, new StackTrace(true), false);
        ReleaseOverlay();
        Stop("maintenance");
    }

    /// <summary>The maintenance text for a device language.</summary>
    public static string MaintenanceMessage(ServerStatus? status, DeviceLanguage language) => (language switch
    {
        DeviceLanguage.EN_GB => status?.en_gb,
        DeviceLanguage.SV => status?.sv,
        DeviceLanguage.NB => status?.nb,
        DeviceLanguage.DA => status?.da,
        DeviceLanguage.ES => status?.es,
        DeviceLanguage.NL => status?.nl,
        _ => status?.en_us,
    }) ?? "";

    // ---------------------------------------------------------------- step 4

    private void GetBackendHealth() => NubiroDLLManager.GetBackendHealth(healthy =>
    {
        if (!healthy)
        {
            ReleaseOverlay();
            Log.Error("Please check your internet connection");
            if (!_bootWaiting)
            {
                NubiroError.ThrowNubiroError("Please check your internet connection", "Please check your internet connection", new StackTrace(true), false);
                Stop("health");
            }
            BootAgainLater("health");
            return;
        }
        nubiroOnBoardingScreen?.SetActive(true);
        LocaleToLang();
        FindGuid();
        GlobalConfiguration();
        AnalyticsHandler.instance?.Init();
    });

    // ---------------------------------------------------------------- step 5

    private void LocaleToLang()
    {
        var locale = (DetectDeviceLanguage.instance?.GetLocale ?? "").ToLowerInvariant();
        var settings = GetNubiroSettings();
        NubiroDLLManager.LangConverter(locale, settings.NubiroGameName, NubiroSettings.VERSION, reply =>
        {
            Log.Info("OnSuccessLocale  " + LogSafety.ForLog(reply));
            var mode = IsPortraitMode ? NubiroConstants.portrait : NubiroConstants.landscape;
            // A chain started again after no answer goes on without its splash: the game is already under way.
            if (_bootWaiting)
            {
                if (NubiroSplashScreen.instance is { } shown) shown.videoEnded = true;
                ShowAndroidPermission();
            }
            else NubiroDLLManager.SplashVideo(settings.NubiroGameName, mode, OnSuccesVideoSplash, OnFailureVideoSplash);
            NubiroDLLManager.DynamicLanguageJson(settings.NubiroGameName, OnSuccesDynamicJson, OnFailureDynamicJson);
        }, (reply, code) =>
        {
            Log.Info("OnFailureLocale  " + code);
            StopWithError("locale conversion", code);
        });
    }

    // ---------------------------------------------------------------- step 6

    private void FindGuid()
    {
        sessionId = Guid.NewGuid().ToString("D");
        AnalyticsHandler.Standard.SessionId = () => sessionId ?? "";
        Log.Info("GUID " + sessionId);
    }

    // ---------------------------------------------------------------- step 7

    private void GlobalConfiguration() => NubiroDLLManager.GetConfiguration(GetNubiroSettings().NubiroGameName,
        _ => Log.Info("SuccessConfiguration"),
        (reply, code) =>
        {
            if (code == 401)
            {
                Log.Info("FailureConfiguration:: 401");
                SdkGameManager.Instance?.RefreshTokenExtenstion(_ => GlobalConfiguration(), _ =>
                {
                    Log.Info("Need to restart the game");
                    ResetScenes();
                });
            }
            else if (code == 400) Log.Info("FailureConfiguration:: 400");
        });

    // ---------------------------------------------------------------- step 8

    /// <summary>The storage-permission step, run when the splash ends.</summary>
    public void ShowAndroidPermission()
    {
        var manager = SdkGameManager.Instance;
        if (manager is null || !manager.IsAppsGroupFolderValid()) { GoToVersionGate(); return; }
        var granted = NubiroDLLManager.IsPermissionGranted();
        var dontAsk = NubiroDLLManager.IsPermissionDeniedAndDontAskAgain();
        Log.Info("ShowAndroidPermission isAndroidPermission() " + (granted ? "True" : "False"));
        Log.Info("ShowAndroidPermission dontAskAgain " + (dontAsk ? "True" : "False"));
        if (granted || dontAsk)
        {
            NubiroDLLManager.ResetDeniedAndDontAskPermission();
            GoToVersionGate();
            return;
        }
        var popUp = NubiroPopUp.instance;
        if (popUp is null) { GoToVersionGate(); return; }
        popUp.ShowPopUp("Generic_Generic_AndroidPermissionsHeader", "Generic_Generic_AndroidPermissionsBody", "Generic_Generic_KEY_OK", () =>
            NubiroDLLManager.RequestPermissions(
                _ => { Log.Info("Permission Is Granted"); GoToVersionGate(); },
                _ => { Log.Info("Permission Denied"); GoToVersionGate(); },
                _ =>
                {
                    Log.Info("Permission Denied and dont ask again");
                    NubiroPopUp.instance?.ShowPopUp("Generic_Generic_AndroidPermissionsDeniedHeader", "Generic_Generic_AndroidPermissionsDeniedBody",
                        "Generic_Generic_KEY_OK", GoToVersionGate);
                }));
    }

    private void GoToVersionGate()
    {
        if (NubiroSDKVerifyVersion.instance is { } gate) gate.CheckSDKVersion();
        else LoadSettings4();
    }

    // ---------------------------------------------------------------- step 9

    private void OnSuccesVideoSplash(string reply)
    {
        Log.Info("OnSuccesVideoSplash  ");
        if (NubiroSplashScreen.instance is { } splash) splash.CheckAndPlayVideo();
        else ShowAndroidPermission();
    }

    private void OnFailureVideoSplash(string reply, int code)
    {
        Log.Info("OnFailureVideoSplash  " + code);
        // Without the splash record the boot goes on with the local animation, so the app never stops here.
        if (NubiroSplashScreen.instance is { } splash) splash.PlayLocalAnimation();
        else ShowAndroidPermission();
    }

    // ---------------------------------------------------------------- step 10

    private void OnSuccesDynamicJson(string reply)
    {
        Log.Info("OnSuccesDynamicJson  ");
        StartCoroutine(WaitAndLoad());
    }

    private static void OnFailureDynamicJson(string reply, int code) => Log.Info("OnFailureDynamicJson  " + code);

    private IEnumerator WaitAndLoad()
    {
        yield return null;
        Log.Error("WaitAndLoad called");
        SetupRateMe();
    }

    private void SetupRateMe()
    {
        var settings = GetNubiroSettings();
        var dialog = PlatformServices.Device.RateDialog;
        var minSession = NubiroDLLManager.GetIntValueFromDynamicJson("Generic", "Rating", "Generic_Rating_minsession");
        var coolDown = NubiroDLLManager.GetIntValueFromDynamicJson("Generic", "Rating", "Generic_Rating_cooldown");
        dialog.Initialize(new RateDialogSetup(minSession, coolDown,
            LocalisationHandler.Localise("Generic_Rating_Header"), LocalisationHandler.Localise("Generic_Rating_Body"),
            LocalisationHandler.Localise("Generic_Generic_KEY_RATE"), LocalisationHandler.Localise("Generic_Generic_KEY_LATER"),
            true, dialog.StoreAddress(settings.AttributionIosAppId, settings.NubiroBundleIdAndroid)));
    }

    /// <summary>Shows the rate-this-app dialog set up after the remote texts arrived.</summary>
    public void ShowRateDialogue()
    {
        Log.Error("ShowRateDialogue");
        PlatformServices.Device.RateDialog.Show();
    }

    // ---------------------------------------------------------------- step 11

    /// <summary>The stored-login step: choose the road, then load the host's first scene.</summary>
    public void LoadSettings4()
    {
        // A chain that waited for its backend finds the host's game already running: it is left where it is.
        var gameRunning = _bootWaiting && _hostLoaded;
        _bootWaiting = false;
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        var manager = SdkGameManager.Instance!;
        var email = manager.GetEmailFromAppsGroup();
        var password = manager.GetPasswordFromAppsGroup();
        var refresh = manager.GetRefreshTokenFromAppsGroup();
        var auth = manager.GetAuthTokenFromAppsGroup();
        var signedOut = manager.AndroidUserSignedOut();
        Log.Info("savedEmail present " + Present(email) + ", pass present " + Present(password) + ", refresh present " + Present(refresh)
            + ", auth present " + Present(auth) + ", signed out " + (signedOut ? "True" : "False"));
        if (email.Length == 0 && password.Length == 0 && refresh.Length == 0 && auth.Length == 0)
        {
            if (OnBoardingCompleted())
            {
                NubiroSettingsStore.DeleteAll();
                Log.Info("savedEmail, pass, auth, refresth tokens all are  nill from appgroups ");
            }
            else Log.Info("Need to show onboarding");
        }
        else if (signedOut)
        {
            Log.Info("User previously signed out from one of the nubiro app");
            NubiroSettingsStore.DeleteAll();
        }
        else
        {
            Log.Info("savedEmail and password found");
            DynamicOnboardingCompleted();
        }
        if (refresh.Length == 0 && auth.Length == 0) manager.BuildUpgraded = true;
        if (OnBoardingCompleted())
        {
            Log.Info("Jump to the app home screen or enter name screen");
            manager.GetUserProfile();
        }
        else ShowOnBoardingProcess();
        // Every stored-login step loads the host's scene, also the relaunch's after the boot scene came back.
        if (gameRunning) return;
        _hostLoaded = false;
        LoadHostScene();
    }

    private static string Present(string value) => value.Length > 0 ? "True" : "False";

    public static bool OnBoardingCompleted() =>
        string.Equals(NubiroSettingsStore.GetStringPrefs(NubiroConstants.ONBOARDINGCOMPLETED), "true", StringComparison.Ordinal);

    public static void DynamicOnboardingCompleted() => NubiroSettingsStore.Save(NubiroConstants.ONBOARDINGCOMPLETED, "true");

    // ---------------------------------------------------------------- step 12

    /// <summary>The new user's road: the three catalogues, then onboarding 3 s later.</summary>
    public void ShowOnBoardingProcess()
    {
        NubiroDLLManager.SelectPlayerInterest(OnSuccesPlayerInterest, (reply, code) => NewUserListFailed("interests", code));
        GetStartedFetch?.Invoke();
        LoadDefaultRegistrationPanels();
    }

    private void OnSuccesPlayerInterest(string reply)
    {
        Log.Info("OnSuccesPlayerInterest  ");
        NubiroDLLManager.AvailableGradeForPlayer(OnSuccesGrades, (r, code) => NewUserListFailed("grades", code));
        PlayerInterestFetch?.Invoke();
    }

    private void OnSuccesGrades(string reply)
    {
        NubiroDLLManager.AvailableSubjectsForPlayer(OnSuccesSubjects, (r, code) => NewUserListFailed("subjects", code));
        Log.Info("OnSuccesGrades  ");
    }

    private void OnSuccesSubjects(string reply)
    {
        GradeDataFetch?.Invoke();
        TotalSubjectFetch?.Invoke();
        PlanScreenDataFetch?.Invoke();
        SignupEmailData?.Invoke();
        Log.Info("OnSuccesSubjects  ");
        StartCoroutine(MyOnboardingStarts());
    }

    private IEnumerator MyOnboardingStarts()
    {
        yield return new WaitForSeconds(3f);
        if (NubiroWorkingScreen.Instance is { } overlay)
        {
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
        KitPanels.ShowOnBoarding(this);
        if (haveNotUpdatedTokens)
        {
            ShowLogin();
            haveNotUpdatedTokens = false;
        }
    }

    // A catalogue that does not arrive would leave the new family behind a frozen overlay: release it and say so.
    private void NewUserListFailed(string what, int code) => StopWithError(what, code);

    // ---------------------------------------------------------------- step 14

    protected override void Update()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var reachable = PlatformServices.Device.InternetReachability != NetworkReachability.NotReachable;
        if (!reachable && isConnectionBack)
        {
            isConnectionBack = false;
            NubiroAudioManager.Instance?.Play("generalError");
            NubiroError.ThrowNubiroError("Please check your internet connection.", "No internet connection found", new StackTrace(true), false);
        }
        else if (reachable && !isConnectionBack) isConnectionBack = true;
    }

    // ---------------------------------------------------------------- host hook and stops

    /// <summary>The kit's start hook; the kit starts from its own creation and start, so this does nothing.</summary>
    public void ShowNubiro() { }

    private bool _hostLoaded;

    /// <summary>
    /// The chain cannot go on: the kit stays down for this run, and the host's game is loaded without it so the
    /// child can still play (the kit's message stays on screen over it).
    /// </summary>
    private void Stop(string where)
    {
        StoppedAt = where;
        Log.Info("Boot chain stopped at " + where);
        NubiroUI.Instance?.Toggle(false);
        LoadHostScene();
    }

    private void LoadHostScene()
    {
        if (_hostLoaded) return;
        _hostLoaded = true;
        SceneManager.LoadScene(1);
    }

    /// <summary>How long a boot chain that got no answer waits before it asks the backend again.</summary>
    public const float BootRetrySeconds = 5f;

    // The chain waits for a backend that did not answer: it starts again now and then, and says so only once.
    private bool _bootWaiting;

    /// <summary>
    /// A boot step that cannot go on: releases the overlay and tells the user instead of leaving a dead end. A step
    /// the backend did not answer (no reply, a server error) starts the chain again later, quietly and without the
    /// splash, so the kit comes up once the backend is back.
    /// </summary>
    internal void StopWithError(string where, int code)
    {
        ReleaseOverlay();
        var waiting = _bootWaiting;
        if (!waiting)
            NubiroError.ThrowNubiroError("Start-up failed: " + where, "The start-up step \"" + where + "\" failed (status " + code + ").",
                new StackTrace(true), true);
        if (code == 0 || code >= 500) BootAgainLater(where);
        if (!waiting) Stop(where);
        else StoppedAt = where;
    }

    private void BootAgainLater(string where)
    {
        _bootWaiting = true;
        Invoke(() =>
        {
            Log.Info("Boot chain: asking the backend again after " + where);
            GetServerStatus();
        }, BootRetrySeconds);
    }

    internal static void ReleaseOverlay()
    {
        if (NubiroWorkingScreen.Instance is not { } overlay) return;
        overlay.FreezeScreen = false;
        overlay.ToggleWorkingScreen(false);
    }
}
