/*
 * Implements the onboarding panels in their order: welcome, grade, interests, subject, e-mail and
 * plan. A panel's fetch method fills it from NubiroDLLManager, and its items write the user's
 * choice to the settings store. OnClickContinue therefore checks the store, not the toggles,
 * before it hides the panel and shows the next, and OnClickBack shows the one before. The flow
 * ends in the manager's StartNow or NotNow. A separate component at the end moves the welcome
 * carousel by itself until it is dragged.
 */
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;
using Nubiro.Utilities;
using C = Nubiro.OnBoarding.DynamicOnBoardingConstant;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.OnBoarding;

/// <summary>The welcome carousel.</summary>
public sealed class DynamicOnBoardingGetStarted : DynamicOnBoardingPanels
{
    public Text? alreadyHaveAccount;

    public override void GetStartedFetch()
    {
        // Clearing first lets the fetch run again without doubling the items; the other list
        // panels start the same way.
        ClearItems();
        var images = NubiroDLLManager.OnboardingImagesURL(C.ONBOARDING, C.GETSTARTED);
        var keys = NubiroDLLManager.OnboardingKey(C.ONBOARDING, C.GETSTARTED);
        // An image without a text key of its own makes no item.
        for (var i = 0; i < Math.Min(images.Count, keys.Count); i++)
        {
            var item = NewItem(OnBoardingPageSpecific.ListKind.Welcome);
            RequestImage(images[i], item.img);
            item.Title = NubiroDLLManager.LocalizeText(keys[i]);
        }
        if (alreadyHaveAccount is not null) alreadyHaveAccount.text = LocalisationHandler.Localise("Onboarding_Purchase_KEY_ALREADY");
    }

    public override void OnClickContinue()
    {
        LastSavedOnBoardingScreen(panelName);
        if (IsNamed(C.GETSTARTED))
        {
            HideThis();
            ShowPanel(C.PICKGRADE);
        }
        FillTopBar(panelNumber);
        // Leaving the welcome panel turns the top banner on; the grade panel's OnClickBack turns
        // it off again.
        HandleTopBanner(true);
    }

    /// <summary>"I already have an account": the sign-in screen over onboarding.</summary>
    public void OpenSignIn() => NubiroSetupController.Instance?.ShowLogin();
}

/// <summary>The child's grade.</summary>
public sealed class DynamicOnBoardingPickGrade : DynamicOnBoardingPanels
{
    public Image? downloadedImage;

    public override void GradeDataFetch()
    {
        ClearItems();
        var labels = NubiroDLLManager.AvailableGrades();
        var grades = NubiroDLLManager.AvailableGradeInt();
        for (var i = 0; i < labels.Count; i++)
        {
            var item = NewItem(OnBoardingPageSpecific.ListKind.Grade);
            item.Title = labels[i];
            item.JoinGroup(Group);
            // Labels and grade numbers are parallel lists matched by index. The labels decide how
            // many items there are, and a label without a number gets grade 0.
            item.intGrade = i < grades.Count ? grades[i] : 0;
        }
        foreach (var url in NubiroDLLManager.OnboardingImagesURL(C.ONBOARDING, C.PICKGRADE)) RequestImage(url, downloadedImage);
    }

    public override void OnClickContinue()
    {
        // The item's toggle handler has already saved the choice, so an empty string here means
        // that no grade was picked. The error is shown and the panel stays.
        if (NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedGrade) == "") { ShowErrorGO(); return; }
        FillTopBar(panelNumber);
        LastSavedOnBoardingScreen(panelName);
        if (!IsNamed(C.PICKGRADE)) return;
        HideThis();
        ShowPanel(C.INTEREST);
    }

    public override void OnClickBack()
    {
        if (IsNamed(C.PICKGRADE))
        {
            HideThis();
            ShowPanel(C.GETSTARTED);
        }
        // Continue passes panelNumber and back passes two less. With consecutive numbers, panel 3
        // was reached with the bar at 2, so returning to panel 2 needs 1.
        FillTopBar(panelNumber - 2);
        HandleTopBanner(false);
    }
}

/// <summary>The child's interests (several may be chosen).</summary>
public sealed class DynamicOnBoardingSelectInterest : DynamicOnBoardingPanels
{
    public override void PlayerInterestFetch()
    {
        ClearItems();
        // The shared id list must start empty, because items that restore an earlier choice add
        // their ids again through their toggle handlers.
        Manager?.interestIDS.Clear();
        var urls = NubiroDLLManager.InterestImagesUrl();
        var names = NubiroDLLManager.InterestDisplayNames();
        var ids = NubiroDLLManager.InterestIDS();
        // The picture URLs set the number of items here; a missing name becomes an empty title and
        // a missing id becomes 0.
        for (var i = 0; i < urls.Count; i++)
        {
            var item = NewItem(OnBoardingPageSpecific.ListKind.Interest);
            RequestImage(urls[i], item.img);
            item.Title = i < names.Count ? names[i] : "";
            item.Id = i < ids.Count ? ids[i] : 0;
        }
    }

    public override void OnClickContinue()
    {
        if (NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedInterest) == "") { ShowErrorGO(); return; }
        FillTopBar(panelNumber);
        LastSavedOnBoardingScreen(panelName);
        if (!IsNamed(C.INTEREST)) return;
        HideThis();
        ShowPanel(C.SUBJECTS);
        // Asks for a default only when no subject title is stored, so an earlier choice survives.
        // It runs after ShowPanel, once the subject panel has been asked to appear.
        if (NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedSubject).Length == 0) Manager?.ByDefaultSubject();
    }

    public override void OnClickBack()
    {
        if (IsNamed(C.INTEREST))
        {
            HideThis();
            ShowPanel(C.PICKGRADE);
        }
        FillTopBar(panelNumber - 2);
    }
}

/// <summary>The subject.</summary>
public sealed class DynamicOnBoardingSubject : DynamicOnBoardingPanels
{
    public Image? downloadedImage;

    public override void TotalSubjectFetch()
    {
        ClearItems();
        // The cache refers to the item objects cleared above, so it is emptied with them and
        // refilled in the order of the names.
        Manager?.subjectsCached.Clear();
        var names = NubiroDLLManager.AvailableSubjects();
        var ids = NubiroDLLManager.AvailableSubjectsIdentifier();
        var urls = NubiroDLLManager.AvailableSubjectsImagesURL();
        for (var i = 0; i < names.Count; i++)
        {
            var item = NewItem(OnBoardingPageSpecific.ListKind.Subject);
            item.Title = names[i];
            item.subjectIdentifier = i < ids.Count ? ids[i] : "";
            // The names set the number of items, so a subject without a URL still gets its item,
            // just without an image request.
            if (i < urls.Count) RequestImage(urls[i], item.img);
            item.JoinGroup(Group);
            Manager?.subjectsCached.Add(item.GameObject);
        }
        foreach (var url in NubiroDLLManager.OnboardingImagesURL(C.ONBOARDING, C.SUBJECTS)) RequestImage(url, downloadedImage);
    }

    public override void OnClickContinue()
    {
        if (NubiroSettingsStore.GetStringPrefs(OnBoardingPageSpecific.SelectedSubject).Length == 0) { ShowErrorGO(); return; }
        FillTopBar(panelNumber);
        LastSavedOnBoardingScreen(panelName);
        if (!IsNamed(C.SUBJECTS)) return;
        HideThis();
        ShowPanel(C.SIGNUPEMAIL);
    }

    public override void OnClickBack()
    {
        if (IsNamed(C.SUBJECTS))
        {
            HideThis();
            ShowPanel(C.INTEREST);
        }
        FillTopBar(panelNumber - 2);
    }
}

/// <summary>The parent's e-mail and the terms of use.</summary>
public sealed class DynamicOnBoardingEmail : DynamicOnBoardingPanels
{
    public const string EmailTermsKey = "EmailTerms";

    public Image? downloadedImage;
    public InputField? EmailText;
    public Toggle? CheckEmail;
    public GameObject? emailFormatErrorGO, signuptermsErrorGO, SignUpEmailError;
    public Text? loginText;

    public override void EmailScreenData()
    {
        foreach (var url in NubiroDLLManager.OnboardingImagesURL(C.ONBOARDING, C.SIGNUPEMAIL)) RequestImage(url, downloadedImage);
        if (loginText is not null) loginText.text = LocalisationHandler.Localise("Onboarding_Purchase_KEY_LOGIN");
        // The stored address and the accepted terms are put back with the silent setters, so that
        // filling the screen does not count as user input.
        if (EmailText is not null) EmailText.SetTextWithoutNotify(NubiroSettingsStore.GetStringPrefs(DynamicOnBoardingManager.PlayersEmailKey));
        if (NubiroSettingsStore.GetIntPrefs(EmailTermsKey) == 1 && CheckEmail is not null) CheckEmail.SetIsOnWithoutNotify(true);
    }

    public static bool IsValidEmail(string? text) => AccountChecks.IsValidEmail(text);

    /// <summary>
    /// Cleans the field's text on each read, so the checks and the saved value work on the same
    /// form of the address and not on the raw input.
    /// </summary>
    private string Email => AccountChecks.Clean(EmailText?.text);

    public override void OnClickContinue()
    {
        // The checks run from empty to malformed to terms, and the first that fails shows its own
        // message and stops. A valid address with the box unticked, for example, reaches
        // signuptermsErrorGO.
        if (Email.Length == 0) { ShowErrorGO(); return; }
        if (!IsValidEmail(Email)) { ShowFor2s(emailFormatErrorGO); return; }
        if (CheckEmail is not { IsOn: true }) { ShowFor2s(signuptermsErrorGO); return; }
        FillTopBar(panelNumber);
        // Saved before the branch below, so the address is stored whether the flow ends here or
        // goes on to the plan panel.
        NubiroSettingsStore.Save(DynamicOnBoardingManager.PlayersEmailKey, Email);
        var settings = NubiroSetupController.GetNubiroSettings();
        // Both settings must be on to skip the plan panel. The flow then ends here: the working
        // screen goes up and StartNow takes over, without recording this panel as the last screen.
        if (settings.canDisablePlanScreen && settings.isToddlerGame)
        {
            NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
            Manager?.StartNow();
            return;
        }
        LastSavedOnBoardingScreen(panelName);
        if (!IsNamed(C.SIGNUPEMAIL)) return;
        HideThis();
        // The plan items are created or updated only if ShowPanel reports that the plan panel was
        // shown.
        if (ShowPanel(C.PLAN)) Manager?.InstantiateOrUpdateObj();
    }

    public override void OnClickBack()
    {
        if (IsNamed(C.SIGNUPEMAIL))
        {
            HideThis();
            ShowPanel(C.SUBJECTS);
        }
        FillTopBar(panelNumber - 2);
    }

    public void ToggleTerms()
    {
        if (CheckEmail is null) return;
        if (Email.Length == 0) { ShowErrorGO(); return; }
        if (!IsValidEmail(Email))
        {
            // The terms cannot be accepted for a malformed address, so the tick is taken back
            // before the message appears.
            CheckEmail.IsOn = false;
            ShowFor2s(emailFormatErrorGO);
            return;
        }
        if (CheckEmail.IsOn)
        {
            // The terms open only while no acceptance is stored. AcceptTerms then stores 1 and
            // leaves the tick, while DeclineTerms removes the tick and stores nothing itself.
            if (NubiroSettingsStore.GetIntPrefs(EmailTermsKey) != 1) NubiroTerms.Instance?.ShowTermsPanel(AcceptTerms, DeclineTerms);
            return;
        }
        // Reached with a valid address and the box off: the acceptance is withdrawn, so the next
        // tick opens the terms again.
        NubiroSettingsStore.Save(EmailTermsKey, 0);
    }

    public void AcceptTerms() => NubiroSettingsStore.Save(EmailTermsKey, 1);

    public void DeclineTerms()
    {
        if (CheckEmail is not null) CheckEmail.IsOn = false;
    }

    protected override void HideErrors()
    {
        // Replaces the base method without calling it, so the inherited errorObject has to be in
        // this list along with the panel's own messages.
        foreach (var e in new[] { errorObject, SignUpEmailError, signuptermsErrorGO, emailFormatErrorGO })
            if (e is { ActiveSelf: true }) e.SetActive(false);
    }
}

/// <summary>The plan summary and the two end actions.</summary>
public sealed class DynamicOnBoardingPlan : DynamicOnBoardingPanels
{
    public GameObject? notSureGO;

    public override void PlanScreenData()
    {
        ClearItems();
        Manager?.planCached.Clear();
        foreach (var value in NubiroDLLManager.OnboardingValues(C.ONBOARDING, C.PLAN))
        {
            var item = NewItem(OnBoardingPageSpecific.ListKind.Plan);
            item.Title = value;
            // Keeps the text with its placeholders, so it is still at hand if Title is later given
            // the filled-in wording.
            item.PlanFormat = value;
            // The first placeholder found in this order decides the id: (grade) 1, (subject) 2,
            // (email) 4, none of them 3. A text with both (subject) and (grade) gets 1, because
            // (grade) is tested first.
            item.PlanId = value.Contains("(grade)", StringComparison.Ordinal) ? 1
                : value.Contains("(subject)", StringComparison.Ordinal) ? 2
                : value.Contains("(email)", StringComparison.Ordinal) ? 4 : 3;
            Manager?.planCached.Add(item.GameObject);
        }
        // The "not sure" choice, which leads to NotNow, appears only when the onboarding settings
        // allow skipping the sign-up.
        notSureGO?.SetActive(NubiroDLLManager.GetBoolValueFromDynamicJson(C.ONBOARDING, "Settings", "Onboarding_Settings_AllowSkipSignUp"));
    }

    public override void OnClickContinue()
    {
        LastSavedOnBoardingScreen(panelName);
        // The working screen goes up before StartNow, so it already covers the panel when that
        // work begins.
        NubiroWorkingScreen.Instance?.ToggleWorkingScreen(true);
        Manager?.StartNow();
    }

    public void OnClickNotSure() => Manager?.NotNow();

    public override void OnClickBack()
    {
        if (IsNamed(C.PLAN))
        {
            HideThis();
            ShowPanel(C.SIGNUPEMAIL);
        }
        FillTopBar(panelNumber - 2);
    }
}

/// <summary>A panel for the child's name; it takes no part in the flow.</summary>
public sealed class DynamicOnBoardingEnterName : DynamicOnBoardingPanels { }

/// <summary>The welcome carousel's slow drift to the right, stopped for good by the first drag.</summary>
public sealed class GetStartedScrollRect : Component
{
    public ScrollRect? scrollRect;
    public bool isTouched;
    /// <summary>
    /// Measured in normalized positions per second: at 0.05 the drift from 0 to 1 takes 20 seconds.
    /// </summary>
    public float scrollSpeed = 0.05f;
    public bool startScroll;
    private float _shownFor;

    /// <summary>
    /// A panel hidden before its two seconds are over starts the wait anew when it is shown again.
    /// </summary>
    protected override void OnEnable() => _shownFor = 0;

    protected override void Update()
    {
        // Until startScroll is set, frames only add to the wait. Setting startScroll from outside
        // skips the wait.
        if (!startScroll)
        {
            _shownFor += Time.DeltaTime;
            if (_shownFor >= 2f) startScroll = true;
            return;
        }
        if (isTouched || scrollRect is null) return;
        var p = scrollRect.NormalizedPosition;
        // Scaling by DeltaTime keeps the speed independent of the frame rate: a frame of 0.1 s
        // adds 0.005. Min stops the drift at the right end, and the vertical position is kept.
        scrollRect.NormalizedPosition = new System.Numerics.Vector2(Math.Min(1f, p.X + Time.DeltaTime * scrollSpeed), p.Y);
    }

    public void BeginDrag() => isTouched = true;
}
