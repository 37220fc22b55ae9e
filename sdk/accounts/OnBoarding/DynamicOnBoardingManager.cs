/*
 * Resumes onboarding at the saved panel and, once the plan screen is answered, leads through
 * registration to the main menu. ShowOnBoarding picks the panel, and currOnBoardingScreenName,
 * which the panels also write, tells which one is current. StartNow and NotNow both call Register
 * and differ mainly in notNowbtnClick, which Continue reads at the end. A successful registration
 * goes through CreatePlayer when a default player may be made, and then to Continue. The choices
 * are read back from the settings store, so they have to be stored before Register and
 * CreatePlayer run.
 */
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.OnBoarding;

/// <summary>
/// The onboarding of a new family: the ordered panels, Continue and Back between them, the last passed panel
/// across launches, and at the end the parent's account, the default player and the hand-over to the main menu.
/// </summary>
public sealed class DynamicOnBoardingManager : Component
{
    public const string DefaultPlayerKey = "DEFAULT_PLAYER";
    public const string PlayersEmailKey = "PlayersEmail";

    private sealed class Shared { public DynamicOnBoardingManager? Instance; }
    private static Shared S => EngineRuntime.Current.Local<Shared>();

    /// <summary>
    /// The Exists check hides a component that was destroyed but is still referenced, so callers
    /// get either a live manager or null.
    /// </summary>
    public static DynamicOnBoardingManager? Instance => S.Instance.Exists() ? S.Instance : null;

    public Canvas? canvas;
    public List<DynamicOnBoardingPanels> dynamicOnBoardingPanels = [];
    public List<int> interestIDS = [];
    public List<GameObject> subjectsCached = [];
    public List<GameObject> planCached = [];
    public string PlayersPreviousInterest = "";
    public bool onBoardingStarted;
    public string currOnBoardingScreenName = "";
    public bool notNowbtnClick;

    // One resend of the default player after a token refresh.
    private bool _playerResent;

    public bool IsOnboardingStarted { get => onBoardingStarted; set => onBoardingStarted = value; }
    public string CurrentScreenName { get => currOnBoardingScreenName; set => currOnBoardingScreenName = value; }

    protected override void Awake()
    {
        // The first live manager takes the shared slot; a later one stays alive without it, and
        // OnDestroy empties the slot only when its own holder goes.
        if (Instance is null) S.Instance = this;
        PlayersPreviousInterest = NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedInterest);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    private DynamicOnBoardingPanels? Named(string name) => dynamicOnBoardingPanels.FirstOrDefault(p => p.panelName == name);

    public void ShowOnBoarding()
    {
        GameObject.SetActive(true);
        var saved = NubiroSettingsStore.GetStringPrefs(DynamicOnBoardingConstant.SAVEDONBOARDINGPANEL);
        if (!string.IsNullOrEmpty(saved) && Named(saved) is { } panel)
        {
            panel.HandleScreens(panel.parentGO, true);
            // The bar shows the panels already passed: panel 3 of 7 gives 2 / 7, about 0.29.
            // FillTopBar also switches a hidden banner on, so the GetStarted test has to come
            // after it.
            panel.FillTopBar(panel.panelNumber - 1);
            if (panel.panelName == DynamicOnBoardingConstant.GETSTARTED) panel.topBanner?.SetActive(false);
            currOnBoardingScreenName = panel.panelName;
            // The plan texts depend on stored choices, so they are filled in again when a launch
            // resumes directly on this panel.
            if (panel.panelName == DynamicOnBoardingConstant.PLAN) InstantiateOrUpdateObj();
            onBoardingStarted = true;
            return;
        }
        // A saved name that names no panel (the panel set changed) starts again at GetStarted.
        if (!string.IsNullOrEmpty(saved)) onBoardingStarted = true;
        if (Named(DynamicOnBoardingConstant.GETSTARTED) is { } first)
        {
            first.HandleScreens(first.parentGO, true);
            currOnBoardingScreenName = first.panelName;
        }
    }

    public void HandleOnBoardingPanel(bool value)
    {
        if (Named(currOnBoardingScreenName) is not { } panel) return;
        panel.HandleScreens(panel.parentGO, value);
        if (panel.topBanner is { } banner)
        {
            // The banner flips from its own state and does not follow value: a visible one is
            // hidden, a hidden one is shown except on GetStarted.
            if (banner.ActiveSelf) banner.SetActive(false);
            else if (panel.panelName != DynamicOnBoardingConstant.GETSTARTED) banner.SetActive(true);
        }
    }

    public void CanvasLandSize() => NubiroSetupController.Instance?.CanvasLandSize();

    public void ByDefaultSubject()
    {
        foreach (var go in subjectsCached)
        {
            if (!go.Exists() || go.GetComponent<OnBoardingPageSpecific>() is not { } item) continue;
            if (item.subjectIdentifier != "math") continue;
            // Switching the toggle on is itself the selection; one that is already on would not
            // change, so the selection is made by a direct call.
            if (item.ItemToggle is { } t && !t.IsOn) t.IsOn = true;
            else item.GetActiveToggleSubject();
        }
    }

    public void InstantiateOrUpdateObj()
    {
        foreach (var go in planCached)
        {
            if (!go.Exists() || go.GetComponent<OnBoardingPageSpecific>() is not { } item) continue;
            // PlanFormat keeps its placeholder and only Title is rewritten, so this can run again
            // after a choice changes. With the format "Maths for (grade)" and the stored grade "3"
            // the title becomes "Maths for 3".
            var f = item.PlanFormat;
            // The first matching branch wins, so an item gets only one kind of placeholder filled.
            // A match by PlanId alone leaves a text without the placeholder as it is.
            if (f.Contains("(grade)", StringComparison.Ordinal) || item.PlanId == 1)
                item.Title = f.Replace("(grade)", NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedGrade), StringComparison.Ordinal);
            else if (f.Contains("(subject)", StringComparison.Ordinal) || item.PlanId == 2)
                item.Title = f.Replace("(subject)", NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedSubject), StringComparison.Ordinal);
            else if (f.Contains("(email)", StringComparison.Ordinal) || item.PlanId == 4)
                item.Title = f.Replace("(email)", NubiroSettingsStore.GetStringPrefs(PlayersEmailKey), StringComparison.Ordinal);
            else item.Title = f;
        }
    }

    // ---------------------------------------------------------------- the end

    public void StartNow()
    {
        CanvasLandSize();
        notNowbtnClick = false;
        if (NubiroWorkingScreen.Instance is { } overlay)
        {
            overlay.FreezeScreen = true;
            overlay.ToggleWorkingScreen(true);
        }
        // Stored before the request is sent; OnFailureRegister sets it back to 0, so the mark does
        // not outlast a failed registration.
        NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 1);
        Register();
    }

    public void NotNow()
    {
        CanvasLandSize();
        notNowbtnClick = true;
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        Register();
    }

    private static void Register()
    {
        var body = new NubiroUserAPIBodyDTO
        {
            email = NubiroSettingsStore.GetStringPrefs(PlayersEmailKey),
            language = NubiroDLLManager.ConvertedCurrLang(),
            locale = NubiroConstants.LOCALE_WITHOUT_FALLBACK,
            game = NubiroSetupController.GetNubiroSettings().NubiroGameName,
            terms_confirmed = 1,
            sdk_version = "4.1",
            onboarding_collection_id = LocalisationHandler.Localise("Onboarding_Settings_OnboardingCollections"),
        };
        // The manager is captured when the request is sent, so the reply goes to the one that
        // started it and is dropped when there was none.
        var self = Instance;
        NubiroDLLManager.Create(SdkEntities.USER, body, r => self?.OnSuccessRegister(r), (r, c) => self?.OnFailureRegister(r, c));
    }

    public void OnSuccessRegister(string reply)
    {
        SdkGameManager.Instance?.SaveDataOnAndroidAppsGroupFolder();
        GameObject.SetActive(false);
        NubiroSetupController.DynamicOnboardingCompleted();
        // The home screen's first-run form needs the default player: the hand-over waits for its reply.
        if (NubiroDLLManager.CanCreateDefaultPlayer())
        {
            // Each successful registration allows one resend again; without this reset an earlier
            // 401 would have used it up.
            _playerResent = false;
            CreatePlayer();
        }
        else Continue();
    }

    /// <summary>
    /// Set by the first Continue and not cleared again, so this component hands over to the main
    /// menu at most once, even if a second reply arrives.
    /// </summary>
    private bool _continued;

    private void Continue()
    {
        if (_continued) return;
        _continued = true;
        var root = NubiroSetupController.Instance;
        if (root is null) return;
        // After StartNow the controller shows the main menu directly. After NotNow the menu panels
        // are loaded first and the question panel for the stored subject is opened on top of that.
        if (!notNowbtnClick)
        {
            root.ShowMainMenuAfterOnboarding();
            return;
        }
        root.LoadMainMenuPanels();
        HubLinks.NotSureBtnClick = true;
        root.LoadQuestionsPanel(Subject.GetSubjectType(NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.GENERIC_SUBJECT)));
    }

    public void OnFailureRegister(string reply, int code)
    {
        NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 0);
        Log.Info("Account registration failed " + code.ToString(CultureInfo.InvariantCulture));
        // Every failure gives the family its panel back: the overlay goes and the reason shows.
        AccountReplies.ReleaseOverlay();
        AccountReplies.ShowWarning(AccountReplies.Message(reply) ?? "Account registration failed.", AccountReplies.ReleaseOverlay);
    }

    /// <summary>The nickname of the player onboarding creates, until the first-run form names the child.</summary>
    public const string DefaultPlayerNickname = "DefaultPlayer";

    public void CreatePlayer()
    {
        // Grade and subject come from the stored onboarding choices; nickname, gender, avatar and
        // level are fixed starting values.
        var body = new NubiroPlayerCreateBody
        {
            nickname = DefaultPlayerNickname,
            gender = "female",
            grade = NubiroSettingsStore.GetIntPrefs(OnBoardingPageSpecific.SELECTEDGRADE),
            subject = Subject.GetStringFromSubjectType(Subject.GetSubjectType(NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.GENERIC_SUBJECT))),
            avatar_name = "Emma",
            avatar_index = 0,
            level = 1,
            os_version = DeviceText.OperatingSystem,
            language = LocalisationHandler.GetLanguageString.ToLowerInvariant(),
            game = NubiroSetupController.GetNubiroSettings().NubiroGameName,
            device_id = NubiroSetupController.Instance?.DeviceId() ?? NubiroSetupController.FindDeviceId(),
            device_model = DeviceText.Model,
            time_zone = DeviceText.TimeZoneHours(WallClock.Now, WallClock.UtcNow),
            sdk_version = "4.1",
        };
        NubiroDLLManager.Create(SdkEntities.PLAYER, body, OnSuccessPlayerCretaed, OnFailurePlayerCretaed);
    }

    public void OnSuccessPlayerCretaed(string reply)
    {
        // Saved only on success, so after a failed creation Continue still runs but this key is
        // not written.
        NubiroSettingsStore.Save(DefaultPlayerKey, 1);
        Continue();
    }

    public void OnFailurePlayerCretaed(string reply, int code)
    {
        // A first 401 refreshes the token and sends the player again. The flag is set before the
        // refresh, so a second 401 falls through to Continue and cannot loop; a failed refresh
        // resets the scenes and does not continue.
        if (code == 401 && !_playerResent && SdkGameManager.Instance is { } manager)
        {
            _playerResent = true;
            manager.RefreshTokenExtenstion(_ => CreatePlayer(), _ =>
            {
                Log.Info("Restart the game ");
                NubiroSetupController.Instance?.ResetScenes();
            });
            return;
        }
        if (code == 400) Log.Info("Default player failed 400");
        // Other failures do not block the family: onboarding ends without a player made here.
        Continue();
    }
}
