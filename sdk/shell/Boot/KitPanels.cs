using Nubiro.Engine;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>
/// Where the root controller's panel host meets the kit's screens: the templates of the account screens, the main
/// menu and the two question panels, and the screen operations the boot roads call (onboarding, the sign-in screen,
/// the pick-player and create-player panels, the home screen). The screens register themselves here when they
/// exist; until then a template is an empty named panel and an operation is only noted, so the host game goes on
/// undisturbed. Every request is listed in <see cref="Requests"/> (per runtime) for the log and for tests.
/// </summary>
public static class KitPanels
{
    public const string RegistrationName = "NubiroRegistration";
    public const string MainMenuName = "NubiroMainMenu";
    public const string QuestionsMathName = "NubiroQuestionsMath";
    public const string QuestionsProgName = "NubiroQuestionsProg";

    private sealed class State
    {
        public Func<Transform, GameObject>? Registration, MainMenu, QuestionsMath, QuestionsProg;
        public Action<NubiroSetupController>? ShowOnBoarding, GoToLoginScreen, ShowHomeScreen;
        public Action<NubiroSetupController>? HideOnBoardingPanel { get; set; }
        public Action<NubiroSetupController>? ShowLoadScreenForSumoria { get; set; }
        public Action<NubiroSetupController>? HidePlayerScreens { get; set; }
        public Action<NubiroSetupController>? ShowGameRecommendation { get; set; }
        public Action<NubiroSetupController>? RecommendationFailed { get; set; }
        public Action<NubiroSetupController>? RegisterPlayer { get; set; }
        public Func<NubiroSetupController, bool>? IsOnboardingStarted { get; set; }
        public Func<NubiroSetupController, bool>? AreAllRecommendationImagesLoaded { get; set; }
        public Action<NubiroSetupController, int>? LoginUserSuccess;
        public Action<NubiroSetupController, Action?, Action?>? ShowCreatePlayer { get; set; }
        public Action<NubiroSetupController, bool, Action?, Action?>? ShowPickPlayer { get; set; }
        public (Action? Login, Action? Register, Action? Update) Callbacks;
        public readonly List<string> Requests = [];
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>What the boot roads asked of the screens, in order.</summary>
    public static IReadOnlyList<string> Requests => S.Requests;

    public static Func<Transform, GameObject> Registration { get => S.Registration ?? Empty(RegistrationName); set => S.Registration = value; }
    public static Func<Transform, GameObject> MainMenu { get => S.MainMenu ?? Empty(MainMenuName); set => S.MainMenu = value; }
    public static Func<Transform, GameObject> QuestionsMath { get => S.QuestionsMath ?? Empty(QuestionsMathName); set => S.QuestionsMath = value; }
    public static Func<Transform, GameObject> QuestionsProg { get => S.QuestionsProg ?? Empty(QuestionsProgName); set => S.QuestionsProg = value; }

    /// <summary>The account screens' three completion callbacks (login, new registration, update).</summary>
    public static (Action? Login, Action? Register, Action? Update) Callbacks { get => S.Callbacks; set => S.Callbacks = value; }

    /// <summary>Replaces the screen operations; a null leaves the noted default.</summary>
    public static void Register(
        Action<NubiroSetupController>? showOnBoarding = null,
        Action<NubiroSetupController>? goToLoginScreen = null,
        Action<NubiroSetupController, int>? loginUserSuccess = null,
        Action<NubiroSetupController>? showHomeScreen = null)
    {
        var s = S;
        if (showOnBoarding is not null) s.ShowOnBoarding = showOnBoarding;
        if (goToLoginScreen is not null) s.GoToLoginScreen = goToLoginScreen;
        if (loginUserSuccess is not null) s.LoginUserSuccess = loginUserSuccess;
        if (showHomeScreen is not null) s.ShowHomeScreen = showHomeScreen;
    }

    /// <summary>The player screens' and onboarding's operations; a null leaves the noted default.</summary>
    public static void HookPlayerScreens(
        Action<NubiroSetupController>? hideOnBoardingPanel = null,
        Func<NubiroSetupController, bool>? isOnboardingStarted = null,
        Action<NubiroSetupController, Action?, Action?>? showCreatePlayer = null,
        Action<NubiroSetupController, bool, Action?, Action?>? showPickPlayer = null,
        Action<NubiroSetupController>? hidePlayerScreens = null,
        Action<NubiroSetupController>? registerPlayer = null)
    {
        var s = S;
        if (hideOnBoardingPanel is not null) s.HideOnBoardingPanel = hideOnBoardingPanel;
        if (isOnboardingStarted is not null) s.IsOnboardingStarted = isOnboardingStarted;
        if (showCreatePlayer is not null) s.ShowCreatePlayer = showCreatePlayer;
        if (showPickPlayer is not null) s.ShowPickPlayer = showPickPlayer;
        if (hidePlayerScreens is not null) s.HidePlayerScreens = hidePlayerScreens;
        if (registerPlayer is not null) s.RegisterPlayer = registerPlayer;
    }

    /// <summary>The home screen's operations; a null leaves the noted default.</summary>
    public static void HookHome(
        Action<NubiroSetupController>? showGameRecommendation = null,
        Func<NubiroSetupController, bool>? areAllImagesLoaded = null,
        Action<NubiroSetupController>? showHomeScreen = null,
        Action<NubiroSetupController>? recommendationFailed = null,
        Action<NubiroSetupController>? showLoadScreenForSumoria = null)
    {
        var s = S;
        if (showLoadScreenForSumoria is not null) s.ShowLoadScreenForSumoria = showLoadScreenForSumoria;
        if (recommendationFailed is not null) s.RecommendationFailed = recommendationFailed;
        if (showGameRecommendation is not null) s.ShowGameRecommendation = showGameRecommendation;
        if (areAllImagesLoaded is not null) s.AreAllRecommendationImagesLoaded = areAllImagesLoaded;
        if (showHomeScreen is not null) s.ShowHomeScreen = showHomeScreen;
    }

    private static Func<Transform, GameObject> Empty(string name) => parent => UiBuilder.Fill(name, parent).GameObject;

    internal static GameObject Create(Func<Transform, GameObject> template, Transform? parent)
    {
        if (parent is null) throw new InvalidOperationException("the kit's canvas has no MenuPanels child");
        var panel = template(parent);
        if (!ReferenceEquals(panel.Transform.Parent, parent)) panel.Transform.SetParent(parent, false);
        Note("create " + panel.Name);
        return panel;
    }

    private static void Note(string request)
    {
        S.Requests.Add(request);
        Log.Info("Kit panels: " + request);
    }

    internal static void ShowOnBoarding(NubiroSetupController c)
    {
        Note("ShowOnBoarding");
        if (S.ShowOnBoarding is { } show) { show(c); return; }
        NothingShown();
    }

    // The road ends on a screen that is not there: nothing of the kit lies over the game, so the game gets its
    // screen back (released overlay, open flag false), or its music and carousel stay stopped behind an overlay.
    private static void NothingShown()
    {
        NubiroSetupController.ReleaseOverlay();
        NubiroUI.Instance?.Toggle(false);
    }

    internal static void HideOnBoardingPanel(NubiroSetupController c) { Note("HideOnBoardingPanel"); S.HideOnBoardingPanel?.Invoke(c); }
    internal static bool IsOnboardingStarted(NubiroSetupController c) => S.IsOnboardingStarted?.Invoke(c) ?? false;
    internal static void GoToLoginScreen(NubiroSetupController c) { Note("GoToLoginScreen"); S.GoToLoginScreen?.Invoke(c); }
    internal static void ShowLoadScreenForSumoria(NubiroSetupController c) { Note("ShowLoadScreenForSumoria"); S.ShowLoadScreenForSumoria?.Invoke(c); }
    internal static void HidePlayerScreens(NubiroSetupController c) { Note("HidePlayerScreens"); S.HidePlayerScreens?.Invoke(c); }
    internal static void ShowHomeScreen(NubiroSetupController c)
    {
        Note("ShowHomeScreen");
        // Without a home screen the end of onboarding gives the game its screen back (the overlay frozen by the
        // plan's start goes with it).
        if (S.ShowHomeScreen is { } show) show(c);
        else NothingShown();
    }
    internal static void ShowGameRecommendation(NubiroSetupController c)
    {
        Note("ShowGameRecommendation");
        if (S.ShowGameRecommendation is { } show) show(c);
        else NothingShown();
    }
    internal static void RecommendationFailed(NubiroSetupController c) { Note("RecommendationFailed"); S.RecommendationFailed?.Invoke(c); }
    internal static void RegisterPlayer(NubiroSetupController c) { Note("RegisterPlayer"); S.RegisterPlayer?.Invoke(c); }
    internal static bool AreAllRecommendationImagesLoaded(NubiroSetupController c) => S.AreAllRecommendationImagesLoaded?.Invoke(c) ?? false;

    internal static void LoginUserSuccess(NubiroSetupController c, int players)
    {
        Note("LoginUserSuccess " + players);
        if (S.LoginUserSuccess is { } f) { f(c, players); return; }
        NothingShown();
    }

    internal static void ShowCreatePlayer(NubiroSetupController c, Action? a, Action? b) { Note("ShowCreatePlayer"); S.ShowCreatePlayer?.Invoke(c, a, b); }
    internal static void ShowPickPlayer(NubiroSetupController c, bool fromMap, Action? a, Action? b) { Note("ShowPickPlayer"); S.ShowPickPlayer?.Invoke(c, fromMap, a, b); }
}
