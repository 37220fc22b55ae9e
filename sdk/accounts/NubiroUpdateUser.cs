/*
 * Takes an email address and a password from the panel's fields and sends them as an update of the
 * current account. SignupUser checks both, marks the update as unfinished and starts the request;
 * FinishedUpdatingUser is handed over as its completion callback, sets the mark again, runs the
 * shared callback and closes the panel. Other code can follow the progress through the static
 * GetFinishedUpdatingUser. The two callbacks are kept per runtime and not on the component, so
 * they can be set before a panel exists.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Interface;

namespace Nubiro.UI;

/// <summary>The panel that turns a guest account of the older API into a signed-up one.</summary>
public sealed class NubiroUpdateUser : Component
{
    // The two callbacks belong to the runtime, as the panel does.
    private sealed class Shared
    {
        public Action? BackToSumoria, FinishedDownloadingStats;
    }
    private static Shared S => EngineRuntime.Current.Local<Shared>();

    public static NubiroUpdateUser? Instance => SingleInstance<NubiroUpdateUser>.Current.Live;

    private GameObject? _updateUserPanel;
    private InputField? _emailField, _passwordField;
    private Button? _signupButton;
    private bool _loading;
    /// <summary>
    /// True while no update is running, so code that asks before the first signup is not told to
    /// wait.
    /// </summary>
    private bool _finishedUpdatingUser = true;

    /// <summary>Runs when the parent closes the panel (the parent area's way back to the progress map); one per runtime.</summary>
    public static Action? BackToSumoria { get => S.BackToSumoria; set => S.BackToSumoria = value; }

    /// <summary>Runs when the update succeeded (the statistics panel finishes its download then); one per runtime.</summary>
    public static Action? FinishedDownloadingStats { get => S.FinishedDownloadingStats; set => S.FinishedDownloadingStats = value; }

    protected override void Awake()
    {
        if (!SingleInstance<NubiroUpdateUser>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        _updateUserPanel = Transform.Find("UpdateUserPanel")?.GameObject;
        _emailField = Transform.Find("UpdateUserPanel/EmailField")?.GameObject.GetComponent<InputField>();
        _passwordField = Transform.Find("UpdateUserPanel/PasswordField")?.GameObject.GetComponent<InputField>();
        _signupButton = Transform.Find("UpdateUserPanel/RegisterButton")?.GameObject.GetComponent<Button>();
        EnableButtons();
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroUpdateUser>.Of(GameObject.Runtime).Release(this);
    }

    public static void ShowScreen()
    {
        // Without a live panel the call does nothing; otherwise the panel moves behind its
        // siblings in order, which draws it on top of them.
        if (Instance is not { } self) return;
        self.Transform.SetAsLastSibling();
        self._updateUserPanel?.SetActive(true);
    }

    public void HideScreen()
    {
        _updateUserPanel?.SetActive(false);
        BackToSumoria?.Invoke();
    }

    public void SignupUser()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        var email = AccountChecks.Clean(_emailField?.text);
        var password = _passwordField?.text ?? "";
        // The same check as the other sign-up screens: nothing is sent for an address or password that cannot pass.
        if (!AccountChecks.IsValidEmail(email))
        {
            Nubiro.Core.NubiroError.ThrowNubiroError(LocalisationHandler.Localise("Account_Generic_KEY_EMAILFORMAT"), "email format", new System.Diagnostics.StackTrace(true), false);
            return;
        }
        if (!AccountChecks.IsLongEnoughPassword(password))
        {
            Nubiro.Core.NubiroError.ThrowNubiroError(LocalisationHandler.Localise("Account_Generic_KEY_INFOMSGTEXT"), "minimum char", new System.Diagnostics.StackTrace(true), false);
            return;
        }
        // Cleared before the request starts: a completion that ran inside the call would otherwise
        // have its true overwritten by this false.
        _finishedUpdatingUser = false;
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        UserInterface.SignupUpdate(email, password, NubiroConstants.LOCALE_WITHOUT_FALLBACK, true,
            NubiroErrorHandler.OnUpdateUserInfo, (text, details) => NubiroErrorHandler.OnUpdateUserError(text, details), FinishedUpdatingUser);
        // The text was already read into the local variable, so emptying the field does not touch
        // the request; another attempt needs the password typed again.
        _passwordField?.SetTextWithoutNotify("");
    }

    public void FinishedUpdatingUser()
    {
        // Set before the callback runs, so a callback that asks GetFinishedUpdatingUser already
        // gets true.
        SetFinishedUpdatingUser(true);
        FinishedDownloadingStats?.Invoke();
        _updateUserPanel?.SetActive(false);
    }

    /// <summary>
    /// A missing panel counts as finished, so a caller that waits for this is not held up when no
    /// panel was made.
    /// </summary>
    public static bool GetFinishedUpdatingUser() => Instance is not { } self || self._finishedUpdatingUser;

    public static void SetFinishedUpdatingUser(bool value)
    {
        if (Instance is { } self) self._finishedUpdatingUser = value;
    }

    public void SetLoading(bool state)
    {
        _loading = state;
        EnableButtons();
    }

    public void EnableButtons()
    {
        if (_signupButton is null) return;
        // Only tests that both fields hold something: an address with an empty password leaves the
        // button off, while a malformed address with a password turns it on and is stopped in
        // SignupUser.
        _signupButton.Interactable = !_loading && !string.IsNullOrEmpty(_emailField?.text) && !string.IsNullOrEmpty(_passwordField?.text);
    }

    public void ShowSignupBenefits() => NubiroBenefitsSignup.ShowScreenOne();
}
