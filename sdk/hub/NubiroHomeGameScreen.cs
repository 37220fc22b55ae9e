using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Utilities;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The kit's home screen over the host game: the current player's avatar and nickname, this game's icon, the
/// recommended games, Play, the progress-map button, sign-out and the first-run name-and-avatar form. One live
/// instance per runtime, reached through <see cref="Instance"/>; it lives in the main-menu panels.
/// </summary>
public sealed partial class NubiroHomeGameScreen : Component
{
    public const string AvatarShownKey = "AvatarShown";
    public const string CameFromPlanScreenKey = "CAMEFROMPLANSCREEN";
    public const string AvatarKeyPrefix = "nubiroavatar_";
    public const string KidsScrollEvent = "Homescreen_scroll";
    public const string ParentsScrollEvent = "Parents_scroll";


    /// <summary>The live home screen of this runtime; absent before the main menu exists.</summary>
    public static NubiroHomeGameScreen? Instance => SingleInstance<NubiroHomeGameScreen>.Current.Live;

    public Image? avatarImage;
    public Image? currentGame;
    public Text? playerName;
    public Text? gradeText;
    public InputField? nameInputField;
    public GameObject? homeGameScreen;
    public GameObject? avatarSelection;
    public Transform? gamesPanel;
    public Func<Transform, GameIcon>? gameButton;
    public GameObject? avatarErrorText;
    public Text? loggedInText;
    public bool notSureBtnClick;
    public int version;
    public string defaultSubtopic = "";
    public int avatarIndex;
    public string avatarName = "";
    public int genderVal;
    public List<int> interest = [];

    private bool allImagesLoaded;
    private bool _recommendationsAsked;
    private Queue<string> iconLinkList = new();
    private int imageIndex;
    private List<Image?> gameLinkButtons = [];

    public bool AreAllImagesLoaded => allImagesLoaded;

    /// <summary>The game buttons made so far, in creation order (for the screen's own checks and tests).</summary>
    public IReadOnlyList<Image?> GameLinkButtons => gameLinkButtons;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroHomeGameScreen>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(nameof(NubiroHomeGameScreen) + " already exists!");
            Destroy(GameObject);
            return;
        }
        HubLinks.Register(
            updateScreen: () => Instance?.UpdateScreen(),
            showHomePanel: api4 => Instance?.ShowPanel(api4),
            updateAvatarName: () => Instance?.UpdateAvatarName(),
            setNotSureBtnClick: v => { if (Instance is { } h) h.notSureBtnClick = v; },
            logHomeEvent: e => Instance?.LogEvent(e));
        notSureBtnClick |= HubLinks.NotSureBtnClick;
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroHomeGameScreen>.Of(GameObject.Runtime).Release(this);
    }

    protected override void Start()
    {
        gameLinkButtons = [];
        // The first home screen on this device notes that the name step of onboarding was reached.
        if (!NubiroSettingsStore.HasKey("NAMESCREEN"))
        {
            Log.Info("Home screen: first time after onboarding (reached " + NubiroSettingsStore.GetStringPrefs("ONBOARDINGREACHED") + ", started "
                + NubiroSettingsStore.GetStringPrefs("ONBOARDINGSTARTED") + ", collection " + NubiroSettingsStore.GetStringPrefs("OnboardingCollectionId") + ")");
            NubiroSettingsStore.Save("NAMESCREEN", "");
        }
        if (NubiroSettingsStore.GetIntPrefs(CameFromPlanScreenKey) == 1 || !NubiroSettingsStore.HasKey(AvatarShownKey))
        {
            avatarSelection?.SetActive(true);
            if (notSureBtnClick)
            {
                Overlay?.ToggleWorkingScreen(false);
                notSureBtnClick = false;
                HubLinks.NotSureBtnClick = false;
            }
        }
    }

    private static NubiroWorkingScreen? Overlay => NubiroWorkingScreen.Instance;
    private static SdkGameManager? Manager => SdkGameManager.Instance;
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The record's auth token where it holds one, else the session's: never an empty Authorization.</summary>
    internal static string RecordToken() => Manager?.SessionAuthToken() ?? NubiroDLLManager.GetAuthToken();

    private bool HomeShown => homeGameScreen is { } h && h.ActiveSelf;

    private void ShowHomeRoot()
    {
        if (homeGameScreen is { } h && !h.ActiveSelf) h.SetActive(true);
        // The home screen lies over the host game, also when the recommendations' reply is what showed it (the
        // returning user's road): the kit counts as open, so the host pauses its music and carousel behind it.
        NubiroUI.Instance?.Toggle(true);
    }

    /// <summary>Shows the home screen with a header redraw; the overlay stays frozen until the game icons are in.</summary>
    public void ShowPanel()
    {
        var overlay = Overlay;
        overlay?.ToggleWorkingScreen(true);
        if (overlay is not null) overlay.FreezeScreen = true;
        RedrawHeader(CurrentAvatarIndex());
        ShowHomeRoot();
        NubiroUI.Instance?.Toggle(true);
        ReleaseWhenLoaded();
    }

    /// <summary>Shows the home screen without a header redraw; a hidden screen opens with the form closed.</summary>
    public void ShowPanel(bool api4)
    {
        _ = api4;
        var overlay = Overlay;
        overlay?.ToggleWorkingScreen(true);
        if (overlay is not null) overlay.FreezeScreen = true;
        if (!HomeShown)
        {
            ShowHomeRoot();
            avatarSelection?.SetActive(false);
        }
        NubiroUI.Instance?.Toggle(true);
        ReleaseWhenLoaded();
    }

    private void ReleaseWhenLoaded()
    {
        // A road that never asked for the recommended games (a new family straight from onboarding) would leave
        // the overlay frozen over the screen: they are asked for here, once, and the reply builds the grid (a failed
        // request ends the chain); with nothing to ask with, the chain starts from what is cached. Either way it ends.
        if (!allImagesLoaded && !_gridBuilt)
        {
            if (!_recommendationsAsked && NubiroDLLManager.GameRecommendationIDs().Count == 0 && NubiroSetupController.Instance is { } root)
            {
                _recommendationsAsked = true;
                root.FetchGameRecommendationNow();
                return;
            }
            ShowGameRecommendation();
        }
        if (!allImagesLoaded) return;
        if (Overlay is { } overlay)
        {
            overlay.FreezeScreen = false;
            overlay.ToggleWorkingScreen(false);
        }
    }

    private static int CurrentAvatarIndex() => Manager?.CurrentPlayerAvatarIndex() ?? NubiroDLLManager.GetCurrentPlayerAvatarIndex();

    private void RedrawHeader(int avatar)
    {
        NubiroPlayerCreator.ShowAvatarWithIndex(avatar, avatarImage, NubiroSettings.AvatarPose.Normal);
        // The onboarding's stand-in nickname is no name to show a child: the header stays empty until the form names them.
        if (playerName is not null)
        {
            var name = NubiroDLLManager.GetCurrentPlayerName();
            playerName.text = name == Nubiro.OnBoarding.DynamicOnBoardingManager.DefaultPlayerNickname ? "" : name;
        }
        if (gradeText is not null) SetPlayerGrade(gradeText, NubiroDLLManager.GetCurrentPlayerGrade());
    }

    /// <summary>Header redraw from the cached player; opens the form while no avatar was chosen.</summary>
    public void UpdateScreen()
    {
        RedrawHeader(CurrentAvatarIndex());
        if (NubiroSettingsStore.GetIntPrefs(AvatarShownKey) == 0) avatarSelection?.SetActive(true);
    }

    /// <summary>Header redraw from the avatar stored for the current player.</summary>
    public void UpdateAvatarName() =>
        RedrawHeader(NubiroSettingsStore.GetIntPrefs(AvatarKeyPrefix + Decimal(NubiroDLLManager.GetCurrentPlayerID())));

    private static readonly string[] GradeKeys =
    [
        "Account_Player_KEY_GRADE_0", "Account_Player_KEY_GRADE_1", "Account_Player_KEY_GRADE_2",
        "Account_Player_KEY_GRADE_3", "Account_Player_KEY_GRADE_4", "Account_Player_KEY_GRADE_5",
    ];

    /// <summary>The grade label for grades 0 to 5; any other grade leaves the text as it is.</summary>
    public void SetPlayerGrade(Text? grade, int playerGrade)
    {
        if (grade is null || playerGrade < 0 || playerGrade >= GradeKeys.Length) return;
        grade.text = LocalisationHandler.Localise(GradeKeys[playerGrade]);
    }

    private static Dictionary<string, object?> Ids() => new()
    {
        ["userid"] = Decimal(NubiroDLLManager.GetUserID()),
        ["playerid"] = Decimal(NubiroDLLManager.GetCurrentPlayerID()),
    };

    /// <summary>Sends an analytics event with the account and player ids.</summary>
    public void LogEvent(string eventName) => AnalyticsHandler.instance?.LogNubiroEvent(eventName, Ids());

    /// <summary>Sends an event once per device: the key of that name is stored just before the first sending.</summary>
    internal static void SendOnce(string key, string eventName, IDictionary<string, object?> parameters)
    {
        if (NubiroSettingsStore.HasKey(key)) return;
        NubiroSettingsStore.Save(key, 1);
        AnalyticsHandler.instance?.LogNubiroEvent(eventName, parameters);
    }

    /// <summary>Opens the progress map over the hidden home screen.</summary>
    public void ShowSumoriaScreen()
    {
        homeGameScreen?.SetActive(false);
        HubMap.ShowSumoriaPanel();
        LogEvent("Parents_ChangeTopics");
    }

    public void KidsScroll(Vector2 position) => ScrolledToEnd(position, KidsScrollEvent);

    public void ParentsScroll(Vector2 position) => ScrolledToEnd(position, ParentsScrollEvent);

    private static void ScrolledToEnd(Vector2 position, string eventName)
    {
        if (position.Y > 0) return;
        SendOnce(eventName, eventName, Ids());
    }
}

/// <summary>
/// Where the home screen and the coin shop meet the progress map, which comes with its own screens: until the map
/// registers itself here, opening it is noted in the log and the home screen comes back, so the child is never left
/// on an empty screen.
/// </summary>
public static class HubMap
{
    private sealed class State
    {
        public Action? ShowSumoriaPanel;
        public Func<Engine.Rendering.Sprite?>? AvatarSprite;
    }

    private static State S => EngineRuntime.Current.Local<State>();

    public static void Register(Action? showSumoriaPanel = null, Func<Engine.Rendering.Sprite?>? avatarSprite = null)
    {
        var s = S;
        s.ShowSumoriaPanel = showSumoriaPanel ?? s.ShowSumoriaPanel;
        s.AvatarSprite = avatarSprite ?? s.AvatarSprite;
    }

    public static void ShowSumoriaPanel()
    {
        if (S.ShowSumoriaPanel is { } show) { show(); return; }
        Log.Info("Hub: the progress map is not part of this build; the home screen stays");
        NubiroHomeGameScreen.Instance?.ShowPanel(true);
    }

    /// <summary>The avatar the progress map shows; null without a map.</summary>
    public static Engine.Rendering.Sprite? GetAvatarSprite()
    {
        return S.AvatarSprite?.Invoke();
    }
}
