/*
 * Checks small account panels on a headless host with a canvas built in code, with no backend or
 * launched app. The constructor installs the screens and runs one step, after which tests call the
 * panels' Instance objects directly and read back visibility, toggles and stored settings. xUnit
 * constructs the class anew for each test case and disposes it afterwards, so each case gets its
 * own host and canvas. Tests that add components of their own must step the host again before
 * checking what those components do at start-up.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>The terms panel, the benefit screens, the guest sign-up panel and the choice items, headless without a backend.</summary>
public sealed class SmallPanelTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;

    /// <summary>
    /// The host has to run before the canvas is made, and the screens need the canvas as parent.
    /// The closing step lets the installed components run once before a test uses them.
    /// </summary>
    public SmallPanelTests()
    {
        (_, _host) = HeadlessWorld.Start();
        _canvas = ShellUi.Canvas();
        AccountScreens.Install(_canvas.Transform, UiBuilder.Fill("NubiroOnBoardingScreen", _canvas.Transform));
        AccountScreens.MainMenuTemplate(_canvas.Transform);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A path that is not found counts as hidden, and so does an object that is active itself but
    /// sits under an inactive parent.
    /// </summary>
    private bool Shown(string path) => _canvas.Transform.Find(path)?.GameObject.ActiveInHierarchy ?? false;

    /// <summary>
    /// Null leaves the key unsaved. Only a stored 0 for acceptance, without a stored skip, opens
    /// the panel: (0, null) shows it, (0, 1) is silenced by the skip, and with nothing stored it
    /// stays closed.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(0, null, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void The_terms_check_shows_the_panel_only_when_they_were_not_accepted_and_sign_up_was_not_skipped(int? accepted, int? skipped, bool shown)
    {
        if (accepted is { } a) NubiroSettingsStore.Save(NubiroTerms.TermsAcceptedKey, a);
        if (skipped is { } s) NubiroSettingsStore.Save(NubiroTerms.SkippedSignupKey, s);
        NubiroTerms.Instance!.CheckTerms();
        Assert.Equal(shown, Shown("NubiroTerms/TermsPanel"));
        if (shown)
        {
            // Opened by the check, the panel offers a single yes button and no way to decline.
            Assert.True(Shown("NubiroTerms/TermsPanel/Panel/TermsYesOnlyButton"));
            Assert.False(Shown("NubiroTerms/TermsPanel/Panel/TermsNoButton"));
            NubiroTerms.Instance.AcceptTerms();
            // Without a caller's action, accepting records the 1 itself.
            Assert.Equal(1, NubiroSettingsStore.GetIntPrefs(NubiroTerms.TermsAcceptedKey));
        }
    }

    [Fact]
    public void Accepting_with_a_callers_action_runs_only_that_action()
    {
        var accepted = 0;
        // Storing 0 first makes the later check meaningful: a 0 afterwards shows that accepting
        // left the setting alone.
        NubiroSettingsStore.Save(NubiroTerms.TermsAcceptedKey, 0);
        NubiroTerms.Instance!.ShowTermsPanel(() => accepted++, () => { });
        // Given both actions, the panel offers a no button too, unlike the one opened by
        // CheckTerms.
        Assert.True(Shown("NubiroTerms/TermsPanel/Panel/TermsNoButton"));
        NubiroTerms.Instance.AcceptTerms();
        Assert.Equal(1, accepted);
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs(NubiroTerms.TermsAcceptedKey));
        Assert.False(Shown("NubiroTerms/TermsPanel"));
    }

    [Fact]
    public void The_benefit_screens_show_one_at_a_time()
    {
        NubiroBenefitsSignup.ShowScreenOne();
        Assert.True(Shown("NubiroBenefitsSignup/BenefitsOfSignup/ScreenShot1"));
        // Showing the third screen must also hide the first; no call to HideScreens comes between
        // them.
        NubiroBenefitsSignup.Instance!.ShowScreenThree();
        Assert.False(Shown("NubiroBenefitsSignup/BenefitsOfSignup/ScreenShot1"));
        Assert.True(Shown("NubiroBenefitsSignup/BenefitsOfSignup/ScreenShot3"));
        NubiroBenefitsSignup.Instance.HideScreens();
        Assert.False(Shown("NubiroBenefitsSignup/BenefitsOfSignup/ScreenShot3"));
    }

    [Fact]
    public void The_guest_sign_up_button_needs_both_fields_and_nothing_loading()
    {
        var panel = NubiroUpdateUser.Instance!;
        var root = _canvas.Transform.Find("NubiroMainMenu/NubiroUpdateUser/UpdateUserPanel")!;
        var button = root.Find("RegisterButton")!.GameObject.GetComponent<Button>()!;
        Assert.True(NubiroUpdateUser.GetFinishedUpdatingUser());
        Assert.False(button.Interactable);
        // Setting the text is enough to make the panel judge the button again; no step of the host
        // is needed.
        root.Find("EmailField")!.GameObject.GetComponent<InputField>()!.text = "guest@example.com";
        Assert.False(button.Interactable);
        root.Find("PasswordField")!.GameObject.GetComponent<InputField>()!.text = "secret1";
        Assert.True(button.Interactable);
        // Loading outranks valid input: both fields are still filled, yet the button goes dead.
        panel.SetLoading(true);
        Assert.False(button.Interactable);
        var back = 0;
        // The action belongs to the class, not to the instance, and must run once when the screen
        // is hidden.
        NubiroUpdateUser.BackToSumoria = () => back++;
        NubiroUpdateUser.ShowScreen();
        panel.HideScreen();
        Assert.Equal(1, back);
        Assert.False(Shown("NubiroMainMenu/NubiroUpdateUser/UpdateUserPanel"));
    }

    [Fact]
    public void Interest_ids_are_kept_in_the_order_chosen()
    {
        var manager = DynamicOnBoardingManager.Instance!;
        var row = UiBuilder.Fill("Row", _canvas.Transform);
        // Makes an interest item. Kind and Id are set before its toggle is touched, because a
        // change of the toggle stores the id under its kind.
        OnBoardingPageSpecific Item(int id)
        {
            var i = AccountScreens.ChoiceItem(row, new System.Numerics.Vector2(100, 100), false);
            i.Kind = OnBoardingPageSpecific.ListKind.Interest;
            i.Id = id;
            return i;
        }
        var seven = Item(7);
        var three = Item(3);
        seven.ItemToggle!.IsOn = true;
        three.ItemToggle!.IsOn = true;
        // Chosen 7 then 3, dropping 7 leaves "3". Choosing it again appends it, giving "3,7": the
        // order follows the latest choice, neither the first one nor the position in the row.
        seven.ItemToggle.IsOn = false;
        Assert.Equal("3", NubiroSettingsStore.GetStringPrefs("SelectedInterest"));
        seven.ItemToggle.IsOn = true;
        Assert.Equal("3,7", NubiroSettingsStore.GetStringPrefs("SelectedInterest"));
        Assert.Equal([3, 7], manager.interestIDS);
    }

    [Fact]
    public void A_stored_choice_is_restored_only_into_its_own_list_kind()
    {
        // Grade and avatar share the value "3" on purpose. Both items below are titled "3" too, so
        // only their kind can tell which one has a stored choice.
        NubiroSettingsStore.Save("SelectedGrade", "3");
        NubiroSettingsStore.Save("SelectedAvatar", "3");
        var row = UiBuilder.Fill("Row", _canvas.Transform);
        var avatar = AccountScreens.ChoiceItem(row, new System.Numerics.Vector2(100, 100), false);
        avatar.Kind = OnBoardingPageSpecific.ListKind.Avatar;
        avatar.Title = "3";
        var plan = AccountScreens.ChoiceItem(row, new System.Numerics.Vector2(100, 100), false);
        plan.Kind = OnBoardingPageSpecific.ListKind.Plan;
        plan.Title = "3";
        // The items look up the stored choice while the host steps, so Kind and Title have to be
        // set by now.
        _host.Step(2);
        Assert.True(avatar.ItemToggle!.IsOn);
        Assert.False(plan.ItemToggle!.IsOn);
        // Switching the avatar on during the restore must not write into the grade's setting.
        Assert.Equal("3", NubiroSettingsStore.GetStringPrefs("SelectedGrade"));
    }

    [Fact]
    public void The_avatar_list_makes_one_item_per_avatar_labelled_by_its_index()
    {
        var list = UiBuilder.Fill("Avatars", _canvas.Transform).GameObject;
        var creator = list.AddComponent<OnBoardingAvatarCreator>();
        // The creator calls this for each avatar it lists. It and the toggle group are assigned
        // before the step in which the items are made.
        creator.PlayerAvatar = t => AccountScreens.ChoiceItem(t, new System.Numerics.Vector2(120, 140), true);
        creator.AvatarToggleGroup = list.AddComponent<ToggleGroup>();
        _host.Step();
        var items = list.GetComponentsInChildren<OnBoardingPageSpecific>();
        Assert.Equal(["0", "1", "2", "3", "4", "5"], items.Select(i => i.Title));
        Assert.All(items, i => Assert.NotNull(i.img!.Sprite));
        // The title doubles as the stored value, so the fifth item saves "4".
        items[4].ItemToggle!.IsOn = true;
        Assert.Equal("4", NubiroSettingsStore.GetStringPrefs("SelectedAvatar"));
    }
}
