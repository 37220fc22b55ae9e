/*
 * Types hostile or oversized text into the onboarding, sign-in, create-account and nickname fields
 * of a launched app and follows it to the stored settings and the backend's request log. Launch
 * waits for the onboarding, and ToEmailPanel walks its pages up to the e-mail. Each test then
 * checks two stages: what the field itself kept after filtering and capping, and what the button
 * press did with it. Where requests matter, the log is cleared just before the part being checked.
 */
using System.Text.Json;
using Nubiro.Core;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Accounts;

/// <summary>
/// What a parent or a child may type into the account fields: 10,000 characters at once, control characters,
/// direction overrides, emoji. Nothing throws or freezes, the caps hold and nothing is stored or sent that the
/// screens would not store or send.
/// </summary>
public sealed class TypedInputTests(BackendFixture backend) : DeviceLaunchTests(backend, "typed")
{
    private const string SignIn = "MenuPanels/NubiroRegistration/SigninScreen/";
    private const string Create = "MenuPanels/NubiroRegistration/CreateAccountScreen/";
    private const string Creator = "MenuPanels/NubiroMainMenu/NubiroPlayerCreator/CreatePlayerScreen/";
    private static readonly string Flood = new('a', 10_000);

    /// <summary>
    /// Waits for a named current screen as well as the onboarding request, since the tests compare
    /// CurrentScreenName and press buttons on that screen.
    /// </summary>
    private BootWorld Launch()
    {
        LaunchOnDevice();
        _world.Until(() => DynamicOnBoardingManager.Instance?.CurrentScreenName is { Length: > 0 } && KitPanels.Requests.Contains("ShowOnBoarding"), 30);
        Press.Settle(_world);
        return _world;
    }

    /// <summary>
    /// A wrong path fails here with a null reference, so a renamed object breaks the test loudly.
    /// </summary>
    private static InputField Field(BootWorld app, string path) =>
        Press.Canvas(app).Transform.Find(path)!.GameObject.GetComponent<InputField>()!;

    /// <summary>
    /// Chooses a grade and an interest on the way, while the subjects page is passed without a
    /// choice. The closing check makes a change in the page order fail here and not later in a
    /// test.
    /// </summary>
    private static void ToEmailPanel(BootWorld app)
    {
        Press.Click(app, Press.Panel("GetStarted") + "ContinueButton");
        Press.Click(app, Press.Panel("PickGrade") + "ScrollView/Item");
        Press.Click(app, Press.Panel("PickGrade") + "ContinueButton");
        Press.Click(app, Press.Panel("Interest") + "ScrollView/Item");
        Press.Click(app, Press.Panel("Interest") + "ContinueButton");
        Press.Click(app, Press.Panel("Subjects") + "ContinueButton");
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
    }

    /// <summary>
    /// The toggle opens the terms panel, and consent is given by its yes button. Continue comes
    /// last, because the page does not move on to the plan without it.
    /// </summary>
    private static void AcceptTermsAndContinue(BootWorld app)
    {
        Press.Click(app, Press.Panel("SignUpEmail") + "TermsToggle");
        Press.Click(app, "NubiroTerms/TermsPanel/Panel/TermsYesButton");
        Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
    }

    [Fact]
    public void Ten_thousand_characters_in_the_onboarding_email_field_stop_at_254_and_are_refused_at_once()
    {
        var app = Launch();
        ToEmailPanel(app);
        const string Path = "NubiroOnBoardingScreen/DynamicOnBoardingManager/SignUpEmail/SignUpEmailPanel/EmailField";
        // The "!" sits behind the ten thousand letters, so it would show up if the field kept the
        // end of the text or did not cut it at all.
        Press.Type(app, Path, Flood + "!");
        Assert.Equal(new string('a', AccountChecks.MaxEmailLength), Field(app, Path).text);
        Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
        // Checked straight after the press without any wait: the refusal is made on the device,
        // with nothing stored and no overlay raised.
        Assert.Equal("SignUpEmail", Press.Manager.CurrentScreenName);
        Assert.True(Press.Shown(app, Press.Panel("SignUpEmail") + "EmailFormatError"));
        Assert.Equal("", NubiroSettingsStore.GetStringPrefs("PlayersEmail"));
        Assert.False(app.Overlay.GetToggleStatus());
    }

    /// <summary>
    /// The first text loses a bell, a direction override, a tab and a null character and becomes a
    /// valid address. The second loses its emoji. In the third the Hebrew letters go as well, which
    /// leaves nothing before the @, so the address is refused.
    /// </summary>
    [Theory]
    [InlineData("an\u0007na\u202E@exa\tmple.com\u0000", "anna@example.com")]
    [InlineData("anna\U0001F600@example.com", "anna@example.com")]
    [InlineData("\u05D0\u05D1@example.com", "@example.com")]
    public void Control_direction_and_emoji_characters_never_reach_the_stored_email(string typed, string kept)
    {
        var app = Launch();
        ToEmailPanel(app);
        const string Path = "NubiroOnBoardingScreen/DynamicOnBoardingManager/SignUpEmail/SignUpEmailPanel/EmailField";
        Press.Type(app, Path, typed);
        Assert.Equal(kept, Field(app, Path).text);
        // The validity of the kept text decides the expected road: a valid one needs the terms and
        // reaches "Plan", an invalid one stays on the page with nothing stored.
        var valid = AccountChecks.IsValidEmail(kept);
        if (valid) AcceptTermsAndContinue(app);
        else Press.Click(app, Press.Panel("SignUpEmail") + "ContinueButton");
        Assert.Equal(valid ? "Plan" : "SignUpEmail", Press.Manager.CurrentScreenName);
        Assert.Equal(valid ? kept : "", NubiroSettingsStore.GetStringPrefs("PlayersEmail"));
    }

    [Fact]
    public void Ten_thousand_characters_in_the_sign_in_fields_are_capped_sent_once_refused_and_the_overlay_released()
    {
        var app = Launch();
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        _backend.ClearRequests();
        Press.Type(app, SignIn + "EmailField", Flood);
        // The override is dropped and the rest capped, so the password becomes "p" and 253
        // letters. The leading p sets it apart from the e-mail, which is made of the letter a
        // alone.
        Press.Type(app, SignIn + "PasswordField", "p\u202E" + Flood);
        Assert.Equal(AccountChecks.MaxEmailLength, Field(app, SignIn + "EmailField").text.Length);
        Assert.Equal(AccountChecks.MaxEmailLength, Field(app, SignIn + "PasswordField").text.Length);
        Press.Click(app, SignIn + "SigninButton");
        app.Until(() => Press.PopUpShown(app));
        Press.Settle(app);
        Assert.False(app.Overlay.GetToggleStatus());
        // Exactly one login: the refusal must not set off a repeat.
        var login = Assert.Single(_backend.All(), c => c.path == "/apis/userservice/v1/login");
        using (var doc = JsonDocument.Parse(login.body))
        {
            Assert.Equal(AccountChecks.MaxEmailLength, doc.RootElement.GetProperty("email").GetString()!.Length);
            Assert.DoesNotContain('\u202E', doc.RootElement.GetProperty("password").GetString()!);
        }
        // A p followed by a run of a's can only come from the password, so this finds it in the
        // log even if it was cut short.
        Assert.DoesNotContain(app.Logs.Entries, e => e.Message.Contains("paaaaaaaaaaaaaaaaaaaa", StringComparison.Ordinal));
        // A refused sign-in must leave no account record on the device.
        Assert.Null(app.Record());
    }

    [Fact]
    public void Ten_thousand_characters_in_the_create_account_fields_send_nothing()
    {
        var app = Launch();
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        NubiroRegistration.Instance!.HidePanels();
        NubiroRegistration.Instance.GoToCreateAccountScreen(false, null, null, null);
        // The text begins as a valid address, so the check has to judge the whole of it and not
        // just its start.
        Press.Type(app, Create + "EmailField", "x@example.com" + Flood);
        Press.Type(app, Create + "PasswordField", Flood);
        // Accept the terms first, so that missing consent is not what stops the request.
        Press.Click(app, Create + "TermsToggle");
        Press.Click(app, "NubiroTerms/TermsPanel/Panel/TermsYesButton");
        _backend.ClearRequests();
        Press.Click(app, Create + "CreateAccountButton");
        Press.Settle(app);
        Assert.True(Press.Shown(app, Create + "EmailField/ErrorImage"));
        Assert.DoesNotContain(_backend.All(), c => c.path.Contains("/user/create", StringComparison.Ordinal));
        Assert.False(app.Overlay.GetToggleStatus());
    }

    [Fact]
    public void A_flood_of_letters_and_marks_in_the_nickname_keeps_twenty_letters_and_the_player_is_made_with_them()
    {
        // A family without players makes the sign-in end on the create-player screen.
        var family = Family.Create(_backend);
        var app = Launch();
        Press.Click(app, Press.Panel("GetStarted") + "AlreadyHaveAccount");
        Press.Type(app, SignIn + "EmailField", family.Email);
        Press.Type(app, SignIn + "PasswordField", family.PassKey);
        Press.Click(app, SignIn + "SigninButton");
        app.Until(() => Press.Shown(app, Creator));
        Press.Settle(app);
        const string Nick = Creator + "Container/Avatar/NicknameField";
        // The override, the bell and the emoji are dropped without using up the limit: "Mia" is 3
        // letters, and 17 from the flood fill it to 20.
        Press.Type(app, Nick, "\u202EMi\u0007a\U0001F600" + Flood);
        var name = Field(app, Nick).text;
        Assert.Equal("Mia" + new string('a', 17), name);
        _backend.ClearRequests();
        Press.Click(app, Creator + "CreatePlayerButton");
        app.Until(() => NubiroDLLManager.PlayersCount() == 1);
        var post = _backend.All().Single(c => c.method == "POST" && c.path == "/apis/userservice/v1/player");
        using var doc = JsonDocument.Parse(post.body);
        // What is sent must equal what the field showed, so no second trimming happens on the way
        // out.
        Assert.Equal(name, doc.RootElement.GetProperty("nickname").GetString());
    }
}
