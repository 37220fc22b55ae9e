/*
 * Runs the terms-of-use panel, which either puts the question for a caller or reminds the user of
 * terms still open. Awake claims the runtime's single instance and finds the panel and its buttons
 * by path; a second copy destroys itself. ShowTermsPanel keeps the caller's callbacks, and
 * AcceptTerms or DeclineTerms closes the panel and runs the matching one. CheckTerms opens it
 * without callbacks, and AcceptTerms then records the acceptance itself.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Sdk.Interface;
using Nubiro.Utilities;

namespace Nubiro.UI;

/// <summary>The terms-of-use panel: asks for an answer, or checks that the terms were accepted.</summary>
public sealed class NubiroTerms : Component
{
    public const string TermsAcceptedKey = "nubiro_termsAccepted";
    public const string SkippedSignupKey = "nubiro_skippedSignup";


    public static NubiroTerms? Instance => SingleInstance<NubiroTerms>.Current.Live;

    private GameObject? _termsPanel;
    private GameObject? _acceptButton, _declineButton, _acceptOnlyButton;
    private Action? _acceptTerms, _declineTerms;

    public GameObject? Panel => _termsPanel;

    protected override void Awake()
    {
        if (!SingleInstance<NubiroTerms>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        _termsPanel = Transform.Find("TermsPanel")?.GameObject;
        _acceptButton = Transform.Find("TermsPanel/Panel/TermsYesButton")?.GameObject;
        _declineButton = Transform.Find("TermsPanel/Panel/TermsNoButton")?.GameObject;
        _acceptOnlyButton = Transform.Find("TermsPanel/Panel/TermsYesOnlyButton")?.GameObject;
    }

    protected override void OnDestroy()
    {
        SingleInstance<NubiroTerms>.Of(GameObject.Runtime).Release(this);
    }

    public void ShowTermsPanel(Action? acceptTerms, Action? declineTerms)
    {
        _acceptTerms = acceptTerms;
        _declineTerms = declineTerms;
        // Without a decline callback only the single accept button shows, so CheckTerms, which
        // passes null twice, offers no way to decline.
        var withDecline = declineTerms is not null;
        _acceptButton?.SetActive(withDecline);
        _declineButton?.SetActive(withDecline);
        _acceptOnlyButton?.SetActive(!withDecline);
        _termsPanel?.SetActive(true);
    }

    public void AcceptTerms()
    {
        _termsPanel?.SetActive(false);
        if (_acceptTerms is { } accept)
        {
            accept();
            return;
        }
        // Reached only when no accept callback was given; a caller that passed one has to store
        // the acceptance itself.
        NubiroSettingsStore.Save(TermsAcceptedKey, 1);
        if (UserInterface.GetUser() is not null) UserInterface.AcceptTerms();
    }

    public void DeclineTerms()
    {
        _termsPanel?.SetActive(false);
        _declineTerms?.Invoke();
    }

    public void CheckTerms()
    {
        // A missing key counts as accepted (1), so the panel opens only when 0 was stored and
        // signup was not skipped.
        var accepted = NubiroSettingsStore.HasKey(TermsAcceptedKey) ? NubiroSettingsStore.GetIntPrefs(TermsAcceptedKey) : 1;
        var skipped = NubiroSettingsStore.GetIntPrefs(SkippedSignupKey);
        if (accepted == 0 && skipped == 0) ShowTermsPanel(null, null);
    }
}
