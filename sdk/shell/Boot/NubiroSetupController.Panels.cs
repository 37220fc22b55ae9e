using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.Utilities;

namespace Nubiro.UI;

// The panel host, the relaunch, the settings asset and the device id.
public sealed partial class NubiroSetupController
{
    private Transform? _menuPanels;
    private GameObject? _nubiroRegistrationInstance;
    private GameObject? _mainMenuPanelInstance;
    private GameObject? _nubiroQuestionsInstance;
    private Subject.SubjectType _questionsSubject;
    private NubiroSettings? _settings;
    private string? _deviceId;

    public Canvas? canvas;
    public GameObject? SameNameMessegeScreen;
    public bool AllowSameName;
    public string screenNameForLogin = "";
    public string email = "";
    public bool isSyncing;
    private bool userPlayerProfileFetch = true;
    private bool cameFromLogin4;
    private bool cameFromAutoLogIN;
    private bool skipOnboarding;
    private string _pushNotificationToken = "";

    public bool UserProfileFetch { get => userPlayerProfileFetch; set => userPlayerProfileFetch = value; }
    public bool CameFromLogIn { get => cameFromLogin4; set => cameFromLogin4 = value; }
    public bool CameFromAutoLogIn { get => cameFromAutoLogIN; set => cameFromAutoLogIN = value; }
    public bool SkipOnBoarding { get => skipOnboarding; set => skipOnboarding = value; }

    public Transform? MenuPanels => _menuPanels;
    public GameObject? RegistrationPanels => _nubiroRegistrationInstance.Exists() ? _nubiroRegistrationInstance : null;
    public GameObject? MainMenuPanels => _mainMenuPanelInstance.Exists() ? _mainMenuPanelInstance : null;
    public GameObject? QuestionsPanel => _nubiroQuestionsInstance.Exists() ? _nubiroQuestionsInstance : null;

    /// <summary>The subject of the live question panel; null without one.</summary>
    public Subject.SubjectType? QuestionsPanelSubject => QuestionsPanel is null ? null : _questionsSubject;

    // ---------------------------------------------------------------- settings asset and device id

    /// <summary>Uses these settings for this runtime instead of the carried asset (set before the boot scene loads).</summary>
    public static void UseSettings(NubiroSettings settings) => S.Settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>
    /// The backend this runtime's kit asks (the app's local backend), in place of the settings asset's
    /// "LocalBackendAddress"; set before the boot chain's first step (the kit's composition root does).
    /// </summary>
    public static void UseBackendAddress(string address) =>
        S.BackendAddress = string.IsNullOrWhiteSpace(address) ? throw new ArgumentException("no backend address", nameof(address)) : address;

    /// <summary>The settings asset, loaded once per runtime; an empty asset (and an error line) when it cannot be read.</summary>
    public static NubiroSettings GetNubiroSettings()
    {
        var s = S;
        if (Instance is { } live && live._settings is { } mine) return mine;
        s.Settings ??= NubiroSettings.Load() ?? new NubiroSettings();
        if (Instance is { } c) c._settings = s.Settings;
        return s.Settings;
    }

    /// <summary>The device id of this run: a SHA-256 of the platform identifier (else a stored GUID), 64 upper-case hex digits.</summary>
    public string DeviceId() => _deviceId ??= FindDeviceId();

    public static string FindDeviceId()
    {
        var input = PlatformServices.Device.DeviceUniqueIdentifier;
        if (string.IsNullOrEmpty(input))
        {
            input = NubiroSettingsStore.GetStringPrefs("nubiro_deviceId");
            if (string.IsNullOrEmpty(input))
            {
                input = Guid.NewGuid().ToString("D");
                NubiroSettingsStore.Save("nubiro_deviceId", input);
            }
        }
        return GetStringSha256Hash(input);
    }

    public static string GetStringSha256Hash(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(input)));

    // ---------------------------------------------------------------- account screens and main menu

    public void LoadRegistrationPanels(bool hideInitScreen, Action? OnLoginUser, Action? OnRegisterNewUser, Action? OnUpdateUser)
    {
        KitPanels.Callbacks = (OnLoginUser, OnRegisterNewUser, OnUpdateUser);
        if (RegistrationPanels is null)
        {
            _nubiroRegistrationInstance = KitPanels.Create(KitPanels.Registration, _menuPanels);
            if (hideInitScreen)
            {
                _nubiroRegistrationInstance.Transform.Find("InitialScreen")?.GameObject.SetActive(false);
                _nubiroRegistrationInstance.Transform.Find("CreateAccountScreen/BackButton")?.GameObject.SetActive(false);
            }
        }
        _nubiroRegistrationInstance!.Transform.SetAsLastSibling();
        if (haveNotUpdatedTokens) ShowLogin();
    }

    public void LoadDefaultRegistrationPanels() =>
        LoadRegistrationPanels(false, LoadMainMenuShowSumoria, LoadMainMenuShowSumoria, LoadMainMenuShowSumoria);

    /// <summary>The default escape of the overlay and the error handlers: the account screens, on the live controller.</summary>
    public static void RequestDefaultRegistrationPanels()
    {
        Log.Info("NubiroSetupController: default registration panels requested");
        if (Instance is { } controller) controller.LoadDefaultRegistrationPanels();
    }

    public void UnloadRegistrationPanels()
    {
        if (RegistrationPanels is { } panels) Destroy(panels);
        _nubiroRegistrationInstance = null;
    }

    public void LoadMainMenuPanels()
    {
        _mainMenuPanelInstance = KitPanels.Create(KitPanels.MainMenu, _menuPanels);
        UnloadRegistrationPanels();
    }

    public void LoadMainMenuShowSumoria()
    {
        if (MainMenuPanels is null) LoadMainMenuPanels();
        else KitPanels.HidePlayerScreens(this);
        KitPanels.ShowLoadScreenForSumoria(this);
    }

    public void LoadMainMenuShowCreatePlayer(Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        if (MainMenuPanels is null) LoadMainMenuPanels();
        KitPanels.ShowCreatePlayer(this, loginWithNewPlayer, finishedDownloadingSubtopics);
    }

    public void LoadMainMenuShowPickPlayer(bool cameFromSumoria, Action? loginWithNewPlayer, Action? finishedDownloadingSubtopics)
    {
        if (MainMenuPanels is null) LoadMainMenuPanels();
        // The family is signed in from here on, also when it leaves the panel without a pick (adding a player and
        // going back): the current player's question session is there at once, so the host's compulsory start
        // finds one. A pick makes the panel of the picked player's subject again.
        if (QuestionsPanel is null && NubiroDLLManager.PlayersCount() > 0)
            LoadQuestionsPanel(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()));
        KitPanels.ShowPickPlayer(this, cameFromSumoria, loginWithNewPlayer, finishedDownloadingSubtopics);
    }

    // ---------------------------------------------------------------- question panel

    public void LoadQuestionsPanel(Subject.SubjectType subjectType)
    {
        if (QuestionsPanel is not null)
        {
            if (_questionsSubject == subjectType)
            {
                Log.Error("this question panel for this subject type is already loaded.");
                return;
            }
            Log.Error("another question panel is loaded; it is replaced by the panel of " + subjectType);
            DropQuestionsPanel();
        }
        StartCoroutine(CreateQuestionPanel(subjectType));
    }

    public void DestroyandLoadQuestionsPanel(Subject.SubjectType subjectType)
    {
        if (QuestionsPanel is not null)
        {
            Log.Error("Deleted and loaded .........");
            DropQuestionsPanel();
        }
        StartCoroutine(CreateQuestionPanel(subjectType));
    }

    // The engine removes a destroyed object after the end-of-frame waits, so the panel is forgotten here at once:
    // the creation routine must not take a panel on its way out for the live one.
    private void DropQuestionsPanel()
    {
        if (_nubiroQuestionsInstance.Exists()) Destroy(_nubiroQuestionsInstance!);
        _nubiroQuestionsInstance = null;
    }

    private IEnumerator CreateQuestionPanel(Subject.SubjectType subjectType)
    {
        yield return new WaitForEndOfFrame();
        if (QuestionsPanel is not null && _questionsSubject == subjectType)
        {
            if (subjectType == Subject.SubjectType.Math) Log.Error("the math question panel already exists");
            yield break;
        }
        var template = subjectType switch
        {
            Subject.SubjectType.Programming => KitPanels.QuestionsProg,
            Subject.SubjectType.Math => KitPanels.QuestionsMath,
            _ => null,
        };
        if (template is null) yield break;
        _nubiroQuestionsInstance = KitPanels.Create(template, _menuPanels);
        _questionsSubject = subjectType;
    }

    // ---------------------------------------------------------------- sign-in over onboarding, end of onboarding

    public void ShowLogin()
    {
        CanvasLandSize();
        KitPanels.HideOnBoardingPanel(this);
        nubiroMessageScreen?.SetActive(false);
        if (KitPanels.IsOnboardingStarted(this)) screenNameForLogin = "currentOnBoardingScreen";
        KitPanels.GoToLoginScreen(this);
    }

    public void ShowMainMenuAfterOnboarding()
    {
        LoadMainMenuPanels();
        // The panel of the subject the family chose for the default player (math unless they chose another): with
        // the math panel a coding player's every question was skipped and the session ended on an error.
        LoadQuestionsPanel(Subject.GetSubjectType(NubiroSettingsStore.GetStringPrefs(NubiroConstants.GENERIC_SUBJECT)));
        Invoke(TestMyMethod, 2f);
    }

    private void TestMyMethod()
    {
        Log.Error("TestMyMethod Called::  ");
        KitPanels.ShowHomeScreen(this);
    }

    // ---------------------------------------------------------------- game recommendations

    public void FetchGameRecommendation()
    {
        if (KitPanels.AreAllRecommendationImagesLoaded(this))
        {
            ReleaseOverlay();
            Log.Info("No need to fetch recommendation already loaded");
            return;
        }
        FetchGameRecommendationNow();
    }

    public void FetchGameRecommendationNow()
    {
        Log.Error("FetchGameRecommendationNow");
        var manager = SdkGameManager.Instance;
        var token = manager?.GetAuthorizationToken() ?? NubiroDLLManager.GetAuthToken();
        var playerId = (manager?.CurrentPlayerID() ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        NubiroDLLManager.GameRecommendation(token, GetNubiroSettings().NubiroGameName, playerId, "android",
            _ => KitPanels.ShowGameRecommendation(this),
            (reply, code) =>
            {
                if (code == 401)
                {
                    Log.Info("FetchGameRecommendation failed  401");
                    SdkGameManager.Instance?.RefreshTokenExtenstion(_ => FetchGameRecommendationNow(), _ =>
                    {
                        Log.Info("Restart the game ");
                        ResetScenes();
                    });
                }
                else
                {
                    if (code == 400) Log.Info("FetchGameRecommendation failed  400");
                    // The home screen opens without recommendations; the overlay must not stay over it.
                    ReleaseOverlay();
                    KitPanels.RecommendationFailed(this);
                }
            });
        Log.Info("FetchGameRecommendation:: ");
    }

    // ---------------------------------------------------------------- relaunch

    /// <summary>Starts the kit from scratch: panels gone, record and settings deleted, boot scene again after 0.5 s.</summary>
    public void ResetScenes()
    {
        Log.Error("ResetScenesResetScenes");
        DropQuestionsPanel();
        if (MainMenuPanels is { } m) Destroy(m);
        _mainMenuPanelInstance = null;
        haveNotUpdatedTokens = true;
        NubiroDLLManager.DeleteAppsGroupFolder();
        // The kit's screens are gone for the half second before the boot scene comes back, while the kit is still
        // open over the game: its busy overlay covers the game meanwhile (held, so no late reply takes it down),
        // or a press would reach the game's own windows under a kit that says it is up.
        if (NubiroWorkingScreen.Instance is { } overlay)
        {
            overlay.FreezeScreen = true;
            overlay.ToggleWorkingScreen(true);
        }
        StartCoroutine(RestartRoutine());
        NubiroSettingsStore.DeleteAll();
    }

    private IEnumerator RestartRoutine()
    {
        yield return new WaitForSeconds(0.5f);
        // The boot scene's chain has the overlay from here.
        if (NubiroWorkingScreen.Instance is { } overlay) overlay.FreezeScreen = false;
        SceneManager.LoadScene(0);
        LoadSettings4();
    }

    // ---------------------------------------------------------------- same-name message and small operations

    public void SameNameYes()
    {
        AllowSameName = true;
        SameNameMessegeScreen?.SetActive(false);
        KitPanels.RegisterPlayer(this);
    }

    public void SameNameNo()
    {
        AllowSameName = false;
        SameNameMessegeScreen?.SetActive(false);
    }

    public static bool HasSkipped() => NubiroSettingsStore.GetIntPrefs("nubiro_skippedSignup") != 0;

    public void FinishedDownloadingAndSavingSubtopics() => Log.Info("Player added successfully");

    public void FinishedUpdatePlayer() { }

    public void GetPlayerDetails(bool updateAllPlayers)
    {
        isSyncing = true;
        Log.Info("GetPlayerDetails " + (updateAllPlayers ? "True" : "False"));
        isSyncing = false;
    }

    public void TrackSecondAppEvent()
    {
        AnalyticsHandler.instance?.LogNubiroEvent(nameof(AnalyticsHandler.EventName.Nubiro_OtherGame), new Dictionary<string, object?>
        {
            ["userid"] = NubiroDLLManager.GetUserID(),
            ["playerid"] = NubiroDLLManager.GetCurrentPlayerID(),
        });
        Log.Info("ADD SAME IOS METHOD here too");
    }

    public static void AssignScreenImagesOnBoarding(Image? image, Engine.Rendering.Texture2D? texture)
    {
        if (image is null || texture is null) return;
        image.Sprite = Engine.Rendering.Sprite.Create(texture, new Engine.Rendering.Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero);
    }

    /// <summary>The landscape switch of the canvas scaler (reference 2340 x 1080, match 0.6).</summary>
    public void CanvasLandSize()
    {
        if (IsPortraitMode || !nubiroOnBoardingScreen.Exists()) return;
        Log.Info("canvas land size");
        // Only the canvas named for it (onboarding's); the kit's own canvas keeps the scale its screens are made for.
        if (canvas?.GameObject.GetComponent<CanvasScaler>() is not { } scaler) return;
        scaler.ReferenceResolution = new System.Numerics.Vector2(2340, 1080);
        scaler.MatchWidthOrHeight = 0.6f;
    }

    public string PushNotificationToken() => _pushNotificationToken;
}
