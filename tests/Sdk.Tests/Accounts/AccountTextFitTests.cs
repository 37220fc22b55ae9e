/*
 * Starts the app against the test backend in one language, brings up the onboarding, registration,
 * terms, benefits, player and guest sign-up screens one after another, and measures their texts.
 * The single test drives the screens through their own objects instead of clicking, so parts that
 * normally wait for a mistake, such as error texts, can be forced on. After each change the local
 * Check runs two frames and adds what overflows to one shared list, so a failing run names the bad
 * texts of that language together. A label planted too small at the end proves that the measuring
 * works.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>Every panel of the onboarding, account and player screens in every language the app speaks: no text needs more room than its box.</summary>
public sealed class AccountTextFitTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    public static TheoryData<string> Locales => Nubiro.Sdk.Tests.Shell.KitLanguages.Locales();

    /// <summary>
    /// An overflow counts when its path contains one of these names; a text outside them is dropped
    /// silently, so a new screen under another root must be added here.
    /// </summary>
    private static readonly string[] Roots = ["DynamicOnBoardingManager", "NubiroRegistration", "NubiroMainMenu", "NubiroTerms", "NubiroBenefitsSignup"];

    [Theory]
    [MemberData(nameof(Locales))]
    public void No_text_of_these_screens_overflows(string locale)
    {
        // The backend is shared by the tests of this class, so replies scripted earlier must go
        // before this launch.
        backend.ClearScripts();
        var device = Path.Combine(Path.GetTempPath(), "nubiro-fit-" + Guid.NewGuid().ToString("N"));
        using var app = new BootWorld(backend, device, locale);
        // The panels and singletons dereferenced below exist once onboarding has been requested.
        app.Until(() => KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        app.Host.StepSeconds(0.5);
        var canvas = app.Controller.NubiroCanvas!.GameObject.Transform;
        var menu = KitPanels.MainMenu(canvas.Find("MenuPanels")!);
        app.Host.Step(2);
        var problems = new List<string>();
        var checkedScreens = 0;
        // Runs two frames so the state just set takes effect before it is measured. The label goes
        // into the message, so an overflow reads as locale, screen, then path.
        void Check(string what)
        {
            checkedScreens++;
            app.Host.Step(2);
            problems.AddRange(UiTestDriver.TextOverflows(app.Host)
                .Where(o => Roots.Any(r => o.Path.Contains(r, StringComparison.Ordinal)))
                .Select(o => locale + " " + what + ": " + o));
        }
        var manager = DynamicOnBoardingManager.Instance!;
        foreach (var panel in manager.dynamicOnBoardingPanels)
        {
            // Hides all panels, this one included, before showing the one to measure, so texts of
            // two panels don't mix.
            foreach (var other in manager.dynamicOnBoardingPanels) other.HandlePanel(false);
            panel.HandlePanel(true);
            panel.topBanner?.SetActive(true);
            if (panel.errorObject is { } e) e.SetActive(true);
            if (panel is DynamicOnBoardingPlan plan) { plan.notSureGO?.SetActive(true); manager.InstantiateOrUpdateObj(); }
            Check(panel.panelName);
            // Switched off first so that the email errors below are each measured without it.
            panel.errorObject?.SetActive(false);
            if (panel is DynamicOnBoardingEmail email)
            {
                foreach (var err in new[] { email.emailFormatErrorGO, email.signuptermsErrorGO })
                {
                    err?.SetActive(true);
                    Check(panel.panelName + " " + err?.Name);
                    err?.SetActive(false);
                }
            }
            panel.HandlePanel(false);
        }
        var reg = canvas.Find("MenuPanels/NubiroRegistration")!;
        // The order matters: ForgotPasswordPanel is a child of SigninScreen and needs its parent
        // active to be seen.
        foreach (var screen in new[] { "CreateAccountScreen", "SigninScreen", "SigninScreen/ForgotPasswordPanel" })
        {
            reg.Find(screen)!.GameObject.SetActive(true);
            Check(screen);
        }
        reg.Find("SigninScreen")!.GameObject.SetActive(false);
        reg.Find("CreateAccountScreen")!.GameObject.SetActive(false);
        NubiroTerms.Instance!.ShowTermsPanel(() => { }, () => { });
        Check("terms");
        NubiroTerms.Instance.ShowTermsPanel(null, null);
        Check("terms, accept only");
        NubiroTerms.Instance.DeclineTerms();
        NubiroBenefitsSignup.ShowScreenOne();
        Check("benefits 1");
        NubiroBenefitsSignup.Instance!.ShowScreenTwo();
        Check("benefits 2");
        NubiroBenefitsSignup.Instance.ShowScreenThree();
        Check("benefits 3");
        NubiroBenefitsSignup.Instance.HideScreens();
        var creator = NubiroPlayerCreator.Instance!;
        creator.StartCreatingNewPlayer(false, 0, null, null);
        // Measures first, then advances: passes 0 to 5 cover six grades, and the sixth increase
        // shows up in the next check.
        for (var g = 0; g < 6; g++) { Check("create player grade " + g); creator.IncreaseGrade(); }
        creator.IncreaseGender();
        Check("create player girl");
        creator.IncreaseGender();
        creator.IncreaseSubject();
        Check("create player no gender, coding");
        creator.HidePanel();
        menu.Transform.Find("NubiroPlayerCreator/SameNameMessegeScreen")!.GameObject.SetActive(true);
        Check("same name");
        menu.Transform.Find("NubiroPlayerCreator/SameNameMessegeScreen")!.GameObject.SetActive(false);
        var pick = menu.Transform.Find("NubiroPickPlayer/PickPlayerPanel")!.GameObject;
        pick.SetActive(true);
        // A long first name stands in the box, since a short one could hide a lack of room.
        pick.Transform.Find("Avatar/PlayerName")!.GameObject.GetComponent<Text>()!.text = "Maximiliane";
        Check("pick player");
        pick.SetActive(false);
        NubiroUpdateUser.ShowScreen();
        Check("guest sign-up");
        // The checks outside the panel loop number 19, so at least two must come from the
        // onboarding panels; an empty panel list fails here instead of passing unnoticed.
        Assert.True(checkedScreens > 20);
        // Must come before the planted label, which adds its own entry to the same list.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The check sees these screens: a box planted too small on the guest panel is found.
        var planted = ShellUi.Label<LocaliseText>("Planted", canvas.Find("MenuPanels/NubiroMainMenu/NubiroUpdateUser/UpdateUserPanel")!, "Account_Terms_KEY_BODY",
            System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 30), 30, ShellUi.Ink, 28);
        Check("planted");
        Assert.Contains(problems, p => p.Contains("Planted", StringComparison.Ordinal));
        // The app is disposed after this line, so a file still in use leaves the folder behind
        // instead of failing the test.
        try { Directory.Delete(device, true); } catch (IOException) { }
    }
}
