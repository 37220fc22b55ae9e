/*
 * Runs the parent's account panels and carries the credentials between the asynchronous replies of
 * two account APIs. A new account goes from RegisterUser through the older API to
 * FinishedRegisterUser, which signs in again through NubiroDLLManager. Typed and guest sign-ins
 * share OnSuccessLogin40, which fetches the player list, and LoginUserSuccess then routes on the
 * number of players. The instance and the three completion callbacks live in runtime-scoped shared
 * state, while the entered email and password are fields that must be set before a request,
 * because its reply handler reads them.
 */
using System.Diagnostics;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Interface;
using Nubiro.Utilities;

namespace Nubiro.UI;

/// <summary>
/// The parent's account area: the create-account screen, the sign-in screen with its forgot-password panel, the
/// password eyes and the sign-up benefits. Creates or upgrades accounts (older API), signs in (current API), asks
/// for password resets, skips sign-up, and after a sign-in routes to the home screen, the pick-player panel or the
/// create-player screen.
/// </summary>
public sealed class NubiroRegistration : Component
{
    public const string AvatarShownKey = "AvatarShown";
    /// <summary>
    /// Saved as float zero after a registration's sign-in, and before a typed sign-in when the
    /// question screen exists.
    /// </summary>
    public const string BaseSavedKey = "nubiro_baseSaved";

    /// <summary>
    /// Held per EngineRuntime rather than in static fields. The callbacks are not cleared in
    /// OnDestroy, so they outlast the component and a later one finds them still set.
    /// </summary>
    private sealed class Shared
    {
        public NubiroRegistration? Instance;
        public Action? OnLoginUser, OnRegisterNewUser, OnUpdateUser;
    }

    private static Shared S => EngineRuntime.Current.Local<Shared>();

    /// <summary>
    /// A stored reference that fails Exists() is reported as null, so callers need only a null
    /// check and a new component can take the place in Awake.
    /// </summary>
    public static NubiroRegistration? Instance => S.Instance.Exists() ? S.Instance : null;

    /// <summary>
    /// OnLoginUser is handed to the pick-player panel, OnRegisterNewUser to the create-player
    /// screen, and OnUpdateUser is invoked directly once an account upgrade finishes.
    /// </summary>
    public static Action? OnLoginUser { get => S.OnLoginUser; set => S.OnLoginUser = value; }
    public static Action? OnRegisterNewUser { get => S.OnRegisterNewUser; set => S.OnRegisterNewUser = value; }
    public static Action? OnUpdateUser { get => S.OnUpdateUser; set => S.OnUpdateUser = value; }

    private GameObject? _initialScreen, _createAccountScreen, _signinScreen, _forgotPasswordPanel;
    private InputField? _emailFieldSignin, _passwordFieldSignin, _emailFieldCreateAccount, _passwordFieldCreateAccount, _forgotPasswordField;
    private Button? _signinButton, _createAccountButton;
    private Toggle? _termsToggle;
    /// <summary>
    /// Holds what the next press of a field's eye will do, not what is showing now: true means
    /// reveal, false means hide. A field without an entry counts as true.
    /// </summary>
    private readonly Dictionary<InputField, bool> _showPwd = [];
    private GameObject? eyeOn, eyeOff;
    /// <summary>
    /// Credentials of the request in flight. The password is blanked as soon as a reply handler has
    /// used it; the email stays, since it is still needed when the account record is saved.
    /// </summary>
    private string enteredEmail = "", enteredPassword = "";

    public GameObject? CreateAccountScreen => _createAccountScreen;
    public GameObject? SigninScreen => _signinScreen;
    public GameObject? ForgotPasswordPanel => _forgotPasswordPanel;

    protected override void Awake()
    {
        // A second component destroys itself and returns before it touches the shared state or
        // looks up its controls, so the first one keeps its place and callbacks.
        if (Instance is not null)
        {
            Log.Warning("Multiple instances of NubiroRegistration detected. Removing this one.");
            Destroy(this);
            return;
        }
        S.Instance = this;
        var (login, register, update) = KitPanels.Callbacks;
        // Only empty callbacks are filled from the kit's defaults, so one that was assigned before
        // this component woke is kept.
        OnLoginUser ??= login;
        OnRegisterNewUser ??= register;
        OnUpdateUser ??= update;
        // Controls are found by their path under this object. A renamed or missing child gives
        // null, and later uses skip it silently, so the paths here must match the layout.
        _initialScreen = Transform.Find("InitialScreen")?.GameObject;
        _createAccountScreen = Transform.Find("CreateAccountScreen")?.GameObject;
        _signinScreen = Transform.Find("SigninScreen")?.GameObject;
        _emailFieldSignin = Field("SigninScreen/EmailField");
        _passwordFieldSignin = Field("SigninScreen/PasswordField");
        _emailFieldCreateAccount = Field("CreateAccountScreen/EmailField");
        _passwordFieldCreateAccount = Field("CreateAccountScreen/PasswordField");
        _signinButton = Transform.Find("SigninScreen/SigninButton")?.GameObject.GetComponent<Button>();
        _createAccountButton = Transform.Find("CreateAccountScreen/CreateAccountButton")?.GameObject.GetComponent<Button>();
        _termsToggle = Transform.Find("CreateAccountScreen/TermsToggle")?.GameObject.GetComponent<Toggle>();
        _forgotPasswordPanel = Transform.Find("SigninScreen/ForgotPasswordPanel")?.GameObject;
        _forgotPasswordField = Field("SigninScreen/ForgotPasswordPanel/ForgottenPasswordField");
        // Links each field to its Placeholder child's graphic, but only where none is set, so an
        // assignment made elsewhere is kept.
        foreach (var f in new[] { _emailFieldSignin, _passwordFieldSignin, _emailFieldCreateAccount, _passwordFieldCreateAccount })
            if (f is not null && f.Placeholder is null && f.Transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>() is { } ph) f.Placeholder = ph;
    }

    private InputField? Field(string path) => Transform.Find(path)?.GameObject.GetComponent<InputField>();

    protected override void OnDestroy()
    {
        // The reference check matters when a rejected duplicate is destroyed: it is not the stored
        // instance, so the first one stays registered.
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
        enteredPassword = "";
    }

    private static NubiroSetupController? Root => NubiroSetupController.Instance;
    private static void Click() => NubiroAudioManager.Instance?.Play("buttonclick");
    private static void Busy(bool on) => NubiroWorkingScreen.Instance?.ToggleWorkingScreen(on);

    // ---------------------------------------------------------------- screens

    public void GoToLoginScreen()
    {
        Click();
        Transform.SetAsLastSibling();
        _signinScreen?.SetActive(true);
        // Replaces whatever the field held with the controller's email, or clears it when there is
        // no controller. InitialSignIn shows the same screen but leaves the field alone.
        if (_emailFieldSignin is not null) _emailFieldSignin.text = Root?.email ?? "";
    }

    public void HidePanels()
    {
        _initialScreen?.SetActive(false);
        _createAccountScreen?.SetActive(false);
        _signinScreen?.SetActive(false);
    }

    public void DisableScreens() => HidePanels();

    public void InitialSignIn()
    {
        Click();
        _signinScreen?.SetActive(true);
    }

    public void OnAlreadyHaveAccount()
    {
        Click();
        // Both the sign-in screen and the analytics event wait for the parental check; when it
        // fails, nothing changes on screen.
        Gate(() =>
        {
            _signinScreen?.SetActive(true);
            Track(nameof(AnalyticsHandler.EventName.FirstScreen_Btn_Account), []);
        }, () => { });
    }

    public void NewUserGoToCreateAccountScreen(bool showParental)
    {
        Track(nameof(AnalyticsHandler.EventName.InitiatedRegistration), new() { ["date"] = Today() });
        // The same action serves login, registration and update. Root is looked up when the action
        // runs, not here, so it uses the controller present at that time.
        Action main = () => Root?.LoadMainMenuShowSumoria();
        GoToCreateAccountScreen(showParental, main, main, main);
    }

    public void GoToCreateAccountScreen(bool showParentalControl, Action? loginUser, Action? registerNewUser, Action? updateUser)
    {
        Click();
        // These assignments replace the callbacks outright, null included, unlike Awake, which
        // only fills gaps. They must be in place before the form is submitted, because the later
        // steps read them.
        OnLoginUser = loginUser;
        OnRegisterNewUser = registerNewUser;
        OnUpdateUser = updateUser;
        _initialScreen?.SetActive(false);
        if (!showParentalControl)
        {
            _createAccountScreen?.SetActive(true);
            return;
        }
        // The initial screen is already hidden at this point, so the failure branch has to show it
        // again or the parent would be left without either screen.
        Gate(() => _createAccountScreen?.SetActive(true), () => _initialScreen?.SetActive(true));
    }

    /// <summary>
    /// With no parental control present the failure action runs, so a missing gate keeps the
    /// guarded screen closed rather than opening it.
    /// </summary>
    private static void Gate(Action onSuccess, Action onFail)
    {
        if (NubiroParentalControl.INSTANCE is { } gate) gate.ShowParentalControl(onSuccess, onFail, true);
        else onFail();
    }

    public void BackFromCreateAccountScreen() => _createAccountScreen?.SetActive(false);

    public void BackFromSigninScreen()
    {
        _signinScreen?.SetActive(false);
        DynamicOnBoardingManager.Instance?.HandleOnBoardingPanel(true);
    }

    // ---------------------------------------------------------------- create account

    public void RegisterUser()
    {
        // Collects the result of all the checks instead of returning at the first failure, so
        // every problem is marked in one press. An empty email with unticked terms, for example,
        // marks both and sends nothing.
        var valid = true;
        var email = AccountChecks.Clean(_emailFieldCreateAccount?.text);
        var password = _passwordFieldCreateAccount?.text ?? "";
        if (!AccountChecks.IsLongEnoughPassword(password))
        {
            Mark(_passwordFieldCreateAccount, true);
            NubiroError.ThrowNubiroError(LocalisationHandler.Localise("Account_Generic_KEY_INFOMSGTEXT"), "minimum char", new StackTrace(true), false);
            valid = false;
        }
        if (_termsToggle is null || !_termsToggle.IsOn)
        {
            Mark(_termsToggle, true);
            valid = false;
        }
        // An empty email only gets its mark; the format message is kept for an address that was
        // typed but does not pass.
        if (email.Length == 0)
        {
            Mark(_emailFieldCreateAccount, true);
            valid = false;
        }
        else if (!AccountChecks.IsValidEmail(email))
        {
            Mark(_emailFieldCreateAccount, true);
            NubiroError.ThrowNubiroError(LocalisationHandler.Localise("Account_Generic_KEY_EMAILFORMAT"), "email format", new StackTrace(true), false);
            valid = false;
        }
        // An empty password stops here on its own, whatever the length check answered. Any other
        // password goes on only when no check has cleared the valid flag.
        if (password.Length == 0) Mark(_passwordFieldCreateAccount, true);
        else if (valid)
        {
            Busy(true);
            // Stored before the request starts, because FinishedRegisterUser takes no arguments
            // and reads the credentials from these fields.
            enteredEmail = email;
            enteredPassword = password;
            // A user who already exists, such as a guest, is upgraded in place; otherwise a new
            // account is made. Both error callbacks forget the password before passing the error
            // on.
            if (UserInterface.HasUser())
                UserInterface.SignupUpdate(email, password, NubiroConstants.LOCALE_WITHOUT_FALLBACK, true,
                    NubiroErrorHandler.OnUpdateUserInfo, (t, d) => { Forget(); NubiroErrorHandler.OnUpdateUserError(t, d); }, FinishedUpdateUser);
            else
                UserInterface.RegisterNewUser(email, password, "4.1", NubiroConstants.LOCALE_WITHOUT_FALLBACK, true,
                    LocalisationHandler.GetLanguageString.ToLowerInvariant(),
                    m => { Forget(); NubiroErrorHandler.OnRegisterUserInfo(m); }, (t, d) => { Forget(); NubiroErrorHandler.OnRegisterUserError(t, d); },
                    FinishedRegisterUser);
        }
        Click();
    }

    private void Forget()
    {
        enteredPassword = "";
        // Set without notifying, so clearing the field does not run its change handlers as if the
        // parent had edited it.
        _passwordFieldCreateAccount?.SetTextWithoutNotify("");
    }

    public void FinishedUpdateUser()
    {
        Forget();
        _createAccountScreen?.SetActive(false);
        OnUpdateUser?.Invoke();
    }

    /// <summary>
    /// The older API made the account; a sign-in through the current API with the same credentials then gives
    /// the session its tokens, so the create-player request that follows is authorised.
    /// </summary>
    public void FinishedRegisterUser()
    {
        // The body has to be built before Forget blanks the stored password; the other way round,
        // the sign-in would send an empty one.
        var body = new NubiroLogInAPIBody { email = enteredEmail, password = enteredPassword };
        Forget();
        NubiroDLLManager.UserLogin(body, _ =>
        {
            SdkGameManager.Instance?.SaveAndroidAppsGroupData(enteredEmail, NubiroDLLManager.GetPassKey());
            NubiroSettingsStore.Save(BaseSavedKey, 0f);
            // The create-player screen opens only in this success handler, once the sign-in has
            // answered. On failure the overlay is released and a warning shown instead.
            Root?.LoadMainMenuShowCreatePlayer(OnRegisterNewUser, Root.FinishedDownloadingAndSavingSubtopics);
            var p = new Dictionary<string, object?>
            {
                ["date"] = Today(),
                ["userid"] = NubiroSettingsStore.GetStringPrefs("nubiro_userId"),
                ["skip"] = NubiroSetupController.HasSkipped(),
            };
            // The player id is left out of the event when the account has no players yet, as is
            // usual right after registering.
            if (PlayerInterface.GetUsersPlayers().Count > 0) p["playerid"] = PlayerInterface.GetPlayerId();
            Track(nameof(AnalyticsHandler.EventName.UserRegistered), p);
        }, (reply, code) =>
        {
            AccountReplies.ReleaseOverlay();
            AccountReplies.ShowWarning(AccountReplies.MessageOrDefault(reply));
        });
    }

    // ---------------------------------------------------------------- sign in

    public void AlreadyHaveAccount()
    {
        var email = _emailFieldSignin?.text ?? "";
        var password = _passwordFieldSignin?.text ?? "";
        // Both fields are checked before returning, so leaving both empty marks both. No overlay
        // is raised and no stored state changes in that case.
        var missing = false;
        if (email.Length == 0) { Mark(_emailFieldSignin, true); missing = true; }
        if (password.Length == 0) { Mark(_passwordFieldSignin, true); missing = true; }
        if (missing) return;
        Busy(true);
        if (HubLinks.QuestionScreenExists)
        {
            HubLinks.SetMapPlayerGrade(-1);
            NubiroSettingsStore.Save(BaseSavedKey, 0f);
        }
        var body = new NubiroLogInAPIBody { email = email, password = password };
        // Kept for OnSuccessLogin40, which receives only the reply text and needs the email for
        // the saved record.
        enteredEmail = email;
        enteredPassword = password;
        NubiroDLLManager.UserLogin(body, OnSuccessLogin40, OnFailureLogin40);
        // The request body already holds the password, so emptying the visible field here does not
        // affect the sign-in.
        _passwordFieldSignin?.SetTextWithoutNotify("");
        Track(nameof(AnalyticsHandler.EventName.InitiatedLogin), new() { ["screenName"] = Root?.screenNameForLogin ?? "" });
        Click();
    }

    /// <summary>
    /// Shared by the typed and the guest sign-in. The player list comes last because its request
    /// uses the auth token, which the sign-in must have supplied first.
    /// </summary>
    private void OnSuccessLogin40(string reply)
    {
        if (Root is { } root) root.SkipOnBoarding = true;
        // The record keeps the pass key, as on every other road; the typed password is forgotten here.
        SdkGameManager.Instance?.SaveAndroidAppsGroupData(enteredEmail, NubiroDLLManager.GetPassKey());
        enteredPassword = "";
        NubiroSetupController.DynamicOnboardingCompleted();
        SdkGameManager.Instance?.CheckUserLanguage();
        FetchPlayerList();
    }

    private void OnFailureLogin40(string reply, int code)
    {
        enteredPassword = "";
        AccountReplies.ReleaseOverlay();
        AccountReplies.ShowWarning(AccountReplies.MessageOrDefault(reply), () =>
        {
            NubiroWorkingScreen.Instance?.TryToLoadDefaultEscapeMethod();
            AccountReplies.ReleaseOverlay();
        });
    }

    private void FetchPlayerList() =>
        NubiroDLLManager.GetAllPlayersList(NubiroDLLManager.GetAuthToken(), OnSuccessPlayerList, OnFailurePlayersList);

    /// <summary>
    /// The reply text is not read; the count comes from NubiroDLLManager. CameFromLogIn is set
    /// before LoginUserSuccess so that it already holds when the next screen loads.
    /// </summary>
    private void OnSuccessPlayerList(string reply)
    {
        if (Root is { } root) root.CameFromLogIn = true;
        LoginUserSuccess(NubiroDLLManager.PlayersCount());
        NubiroSettingsStore.Save(AvatarShownKey, 1);
        NubiroSetupController.DynamicOnboardingCompleted();
    }

    private void OnFailurePlayersList(string reply, int code)
    {
        // The shared way forward when the list cannot be fetched: the parent goes to the
        // create-player screen, as with an account that has no players.
        void Continue()
        {
            NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 0);
            NubiroSettingsStore.Save(AvatarShownKey, 1);
            Root?.LoadMainMenuShowCreatePlayer(OnRegisterNewUser, Root.FinishedDownloadingAndSavingSubtopics);
            AccountReplies.ReleaseOverlay();
            NubiroPlayerCreator.Instance?.EnableMathGO();
        }
        // With the test server enabled and a popup available, the reply and code are shown first,
        // and Continue waits for the button. Otherwise it runs at once.
        if (NubiroSetupController.GetNubiroSettings().TestServerEnabled && NubiroPopUp.instance is { } popUp)
        {
            popUp.ShowPopUp("ALERT", (reply ?? "") + " " + code.ToString(CultureInfo.InvariantCulture), "CREATE PLAYER", () =>
            {
                Continue();
                popUp.HandlePopUp(false);
            }, true);
            return;
        }
        Continue();
    }

    /// <summary>Analytics and routing after a sign-in (also the returning user's road with several players).</summary>
    public void LoginUserSuccess(int playerCount)
    {
        NubiroSettingsStore.Save(AvatarShownKey, 1);
        var root = Root;
        // A sign-in that came from the apps group is reported by TrackSecondAppEvent in place of
        // the UserLoggedIn event, not in addition to it.
        if (root?.screenNameForLogin == "AppsGroup") root.TrackSecondAppEvent();
        else
        {
            var p = new Dictionary<string, object?>
            {
                ["screenName"] = root?.screenNameForLogin ?? "",
                ["userid"] = NubiroDLLManager.GetUserID().ToString(CultureInfo.InvariantCulture),
            };
            if (playerCount > 0) p["playerid"] = NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture);
            Track(nameof(AnalyticsHandler.EventName.UserLoggedIn), p);
        }
        // Without a controller there is nowhere to route to, but the analytics above have already
        // been sent.
        if (root is null) return;
        switch (playerCount)
        {
            // Zero and any negative count are handled alike, so a count of -1 also leads to the
            // create-player screen.
            case <= 0:
                // An account without players: the parent makes the first one (the overlay of the sign-in goes).
                NubiroSettingsStore.Save(NubiroConstants.CAMEFROMPLANSCREEN, 0);
                root.LoadMainMenuShowCreatePlayer(OnRegisterNewUser, root.FinishedDownloadingAndSavingSubtopics);
                AccountReplies.ReleaseOverlay();
                NubiroPlayerCreator.Instance?.EnableMathGO();
                break;
            // A single player needs no choice: the main menu loads and the questions panel opens
            // on that player's current subject.
            case 1:
                root.UserProfileFetch = true;
                root.FetchGameRecommendation();
                root.LoadMainMenuPanels();
                root.LoadQuestionsPanel(Subject.GetSubjectType(NubiroDLLManager.GetCurrentPlayerSubject()));
                break;
            // Two or more players, so the parent picks one; OnLoginUser goes along as a callback,
            // and DoNothing fills the other callback slot.
            default:
                root.LoadMainMenuShowPickPlayer(false, OnLoginUser, DoNothing);
                break;
        }
    }

    public void DoNothing() { }

    // ---------------------------------------------------------------- forgotten password

    public void ToggleForgotPasswordPanel()
    {
        Click();
        if (_forgotPasswordPanel is null) return;
        if (_forgotPasswordPanel.ActiveSelf)
        {
            // Closing the panel clears the marks of every field, on the create-account form as
            // well, whether or not the fields are filled.
            EnableButtonsAll();
            _forgotPasswordPanel.SetActive(false);
            return;
        }
        _forgotPasswordPanel.SetActive(true);
        // Copies the sign-in email across only when the reset field is empty, so an address
        // already typed there survives closing and reopening the panel.
        if (_emailFieldSignin is { text.Length: > 0 } signin && _forgotPasswordField is { text.Length: 0 } reset) reset.text = signin.text;
    }

    public void ForgotPassword()
    {
        Click();
        var email = AccountChecks.Clean(_forgotPasswordField?.text);
        if (email.Length == 0)
        {
            Mark(_forgotPasswordField, true);
            return;
        }
        Busy(true);
        NubiroDLLManager.ResetPassword(new NubiroResetPassAPIBody { email = email }, OnSucccessReset, OnFailureReset);
    }

    private void OnSucccessReset(string reply)
    {
        AccountReplies.ReleaseOverlay();
        // The server's own message is preferred; the localised text is used only when that message
        // is empty.
        var message = NubiroDLLManager.ResetPassSuccessMsg();
        AccountReplies.ShowWarning(message.Length > 0 ? message : LocalisationHandler.Localise("Account_Generic_KEY_RESET_SENT"));
    }

    private void OnFailureReset(string reply, int code)
    {
        AccountReplies.ReleaseOverlay();
        AccountReplies.ShowWarning(AccountReplies.MessageOrDefault(reply));
    }

    // ---------------------------------------------------------------- skip sign-up

    public void SkipSignup()
    {
        Busy(true);
        var root = Root;
        // The device id identifies the guest. Without a controller it comes from the static
        // lookup, and null is passed for the subtopics callback.
        UserInterface.SkipSignup(root?.DeviceId() ?? NubiroSetupController.FindDeviceId(), LocalisationHandler.GetLanguageString.ToLowerInvariant(),
            NubiroErrorHandler.OnSkipSignupInfo, (t, d) => NubiroErrorHandler.OnSkipSignupError(t, d), FinishedSkippingSignup,
            root is null ? null : root.FinishedDownloadingAndSavingSubtopics);
        Click();
    }

    public void FinishedSkippingSignup(int playerCount)
    {
        var p = new Dictionary<string, object?> { ["date"] = Today() };
        // The user id and player id are added only when they exist, so the event carries no empty
        // values. It is logged before the guest sign-in starts.
        if (NubiroSettingsStore.HasKey("nubiro_userId")) p["userid"] = NubiroSettingsStore.GetStringPrefs("nubiro_userId");
        if (playerCount > 0) p["playerid"] = PlayerInterface.GetPlayerId();
        Track(nameof(AnalyticsHandler.EventName.SkippedSignUp), p);
        SignInAsGuest();
    }

    /// <summary>
    /// The older API made (or found) the device's guest account, but nothing follows on its own: the overlay
    /// stayed up and the parent was left on a frozen screen. The guest signs in through the current API with the
    /// same device-id credentials, so the session has its tokens, and then goes the sign-in's way (no players:
    /// the create-player screen; one: the main menu; more: pick-player).
    /// </summary>
    private void SignInAsGuest()
    {
        // Resolved in the same way as in SkipSignup, because the guest account is looked up by
        // that id and both calls must agree on it.
        var deviceId = Root?.DeviceId() ?? NubiroSetupController.FindDeviceId();
        enteredEmail = deviceId;
        enteredPassword = deviceId;
        NubiroDLLManager.UserLogin(new NubiroLogInAPIBody { email = deviceId, password = deviceId }, OnSuccessLogin40, OnFailureLogin40);
    }

    // ---------------------------------------------------------------- terms, benefits, eyes, marks

    public void ToggleTerms()
    {
        // Opens the terms only when the toggle is on, so switching it off, as DeclineTerms does,
        // does not bring the panel up again.
        if (_termsToggle is { IsOn: true }) NubiroTerms.Instance?.ShowTermsPanel(AcceptTerms, DeclineTerms);
    }

    /// <summary>
    /// The toggle stays ticked; this only clears the marks of controls that are now filled in.
    /// </summary>
    public void AcceptTerms() => EnableButtonsCreateAccount();

    public void DeclineTerms()
    {
        if (_termsToggle is not null) _termsToggle.IsOn = false;
    }

    public void ShowSignupBenefits() => NubiroBenefitsSignup.ShowScreenOne();

    /// <summary>The password eye of one field: every password field keeps its own state.</summary>
    public void ShowPassword(InputField passwordField)
    {
        var eye = passwordField.Transform.Find("EyeButton");
        eyeOn = eye?.Find("On")?.GameObject;
        eyeOff = eye?.Find("Off")?.GameObject;
        // First press: no entry, so the text is revealed and false is stored. Second press: false
        // is read, the text is hidden and true is stored.
        var show = !_showPwd.TryGetValue(passwordField, out var s) || s;
        passwordField.ContentType = show ? ContentType.Standard : ContentType.Password;
        eyeOn?.SetActive(show);
        eyeOff?.SetActive(!show);
        _showPwd[passwordField] = !show;
        passwordField.ForceLabelUpdate();
    }

    /// <summary>
    /// Clears error marks rather than enabling buttons, and only on fields that now have text, so
    /// an empty field keeps its mark.
    /// </summary>
    public void EnableButtonsSignin()
    {
        if (_emailFieldSignin is { text.Length: > 0 }) Mark(_emailFieldSignin, false);
        if (_passwordFieldSignin is { text.Length: > 0 }) Mark(_passwordFieldSignin, false);
    }

    public void EnableButtonsCreateAccount()
    {
        if (_emailFieldCreateAccount is { text.Length: > 0 }) Mark(_emailFieldCreateAccount, false);
        if (_passwordFieldCreateAccount is { text.Length: > 0 }) Mark(_passwordFieldCreateAccount, false);
        if (_termsToggle is { IsOn: true }) Mark(_termsToggle, false);
    }

    public void EnableButtonsForgotPassword()
    {
        if (_forgotPasswordField is { text.Length: > 0 }) Mark(_forgotPasswordField, false);
    }

    public void EnableButtonsAll()
    {
        foreach (var c in new Component?[] { _emailFieldSignin, _passwordFieldSignin, _emailFieldCreateAccount, _passwordFieldCreateAccount, _termsToggle, _forgotPasswordField })
            Mark(c, false);
    }

    /// <summary>True when the error mark of a field or the toggle is showing.</summary>
    public static bool IsMarked(Component? control) => control?.Transform.Find("ErrorImage")?.GameObject.ActiveSelf ?? false;

    /// <summary>
    /// Shows or hides the control's ErrorImage child. Null controls and controls without that child
    /// are skipped, so callers can pass lookups that failed.
    /// </summary>
    private static void Mark(Component? control, bool on) => control?.Transform.Find("ErrorImage")?.GameObject.SetActive(on);

    /// <summary>
    /// Changes only the first character, by the current culture's rules: "anna" gives "Anna",
    /// "aNNa" gives "ANNa", and null or empty gives an empty string.
    /// </summary>
    public static string CapitalizeFirstLetter(string? text) =>
        string.IsNullOrEmpty(text) ? text ?? "" : char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];

    /// <summary>
    /// The day is taken in UTC, so it can differ from the local one near midnight. The format
    /// follows the current culture: month first in en-US, day first in en-GB.
    /// </summary>
    private static string Today() => WallClock.UtcNow.ToString("d", CultureInfo.CurrentCulture);

    /// <summary>
    /// Events are dropped silently when there is no analytics handler.
    /// </summary>
    private static void Track(string name, Dictionary<string, object?> p) => AnalyticsHandler.instance?.LogNubiroEvent(name, p);
}
