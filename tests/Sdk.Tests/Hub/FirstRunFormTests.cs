/*
 * Drives the first-run form through its named controls and checks what reaches the test backend
 * and the settings store. LaunchWithForm boots an app whose family already has one player, forces
 * the form open and clears the request log, so the tests count only calls made after it. The
 * saving tests then store an avatar choice, type a name, press confirm and wait with Until for a
 * stored key or an error, since the save ends some frames later. DefaultPlayerKey decides the
 * request: with it set to 1 the current player is updated by PUT, without it a new one is created
 * by POST.
 */
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.OnBoarding;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.Sdk.Tests.Boot;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>The first-run name-and-avatar form over the home screen, pressed by name against the test backend.</summary>
public sealed class FirstRunFormTests(BackendFixture backend) : DeviceLaunchTests(backend, "hubform")
{
    private const string Form = HomeScreenTests.Form;
    private const string Players = "/apis/userservice/v1/player";

    /// <summary>
    /// The order matters: the record must be on the device before the launch, and the screen must
    /// have its images and be settled before AvatarShownKey is deleted. UpdateScreen then opens the
    /// form because that key is missing.
    /// </summary>
    private BootWorld LaunchWithForm(string nickname = "Ada")
    {
        var family = Family.Create(_backend, (nickname, "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        LaunchOnDevice();
        _world.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(_world);
        NubiroSettingsStore.DeleteKey(NubiroHomeGameScreen.AvatarShownKey);
        NubiroHomeGameScreen.Instance!.UpdateScreen();
        _world.Host.Step();
        Assert.True(Press.Shown(_world, Form));
        _backend.ClearRequests();
        return _world;
    }

    private static JsonObject Body(LoggedCall call) => JsonNode.Parse(call.body)!.AsObject();

    [Fact]
    public void Without_a_default_player_the_form_creates_a_player_and_stores_its_avatar()
    {
        var app = LaunchWithForm();
        NubiroSettingsStore.Save(OnBoardingPageSpecific.SelectedAvatar, "2");
        Press.Type(app, Form + "Window/NameInputField", "Bo");
        Press.Click(app, Form + "Window/ConfirmButton");
        app.Until(() => NubiroSettingsStore.GetIntPrefs(NubiroHomeGameScreen.AvatarShownKey) == 1);
        var post = _backend.Requests(Players).Single(c => c.method == "POST");
        var body = Body(post);
        Assert.Equal("Bo", (string?)body["nickname"]);
        // The form asks for no gender; it follows the avatar. Index 2 gives male here, while index
        // 0 gives female in the update test below.
        Assert.Equal("male", (string?)body["gender"]);
        Assert.Equal(0, (int?)body["grade"]);
        Assert.Equal("math", (string?)body["subject"]);
        Assert.Equal(2, (int?)body["avatar_index"]);
        Assert.Equal(1, (int?)body["level"]);
        Assert.Equal("4.1", (string?)body["sdk_version"]);
        // The avatar is stored per player, under a key that ends in the player's id, so the id is
        // read only after the save has finished.
        Assert.Equal(2, NubiroSettingsStore.GetIntPrefs("nubiroavatar_" + NubiroDLLManager.GetCurrentPlayerID()));
        Assert.Equal(0, NubiroSettingsStore.GetIntPrefs(NubiroHomeGameScreen.DefaultPlayerKey));
        Assert.False(Press.Shown(app, Form));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void The_onboardings_stand_in_nickname_is_not_shown_in_the_header_behind_the_form()
    {
        LaunchWithForm(Nubiro.OnBoarding.DynamicOnBoardingManager.DefaultPlayerNickname);
        Assert.Equal("", NubiroHomeGameScreen.Instance!.playerName!.text);
    }

    [Fact]
    public void With_the_onboardings_default_player_the_form_updates_it_and_posts_the_interests_once()
    {
        var app = LaunchWithForm();
        var id = NubiroDLLManager.GetCurrentPlayerID();
        NubiroSettingsStore.Save(NubiroHomeGameScreen.DefaultPlayerKey, 1);
        NubiroSettingsStore.Save(NubiroHomeGameScreen.GenericSubjectKey, " Coding ");
        NubiroSettingsStore.Save(NubiroHomeGameScreen.SelectedInterestKey, "3, 7,3,x");
        // The kit sends what the text holds (a piece that is no number counts as 0); the catalogue check is the backend's.
        _backend.Script("/apis/userservice/v1/player/interest", 200, "{}", method: "PUT");
        // Index 0 is a real choice and must not be taken for a missing avatar.
        NubiroSettingsStore.Save(OnBoardingPageSpecific.SelectedAvatar, "0");
        Press.Type(app, Form + "Window/NameInputField", "Cy");
        Press.Click(app, Form + "Window/ConfirmButton");
        app.Until(() => NubiroSettingsStore.GetStringPrefs(NubiroSettingsStore.POST_INTEREST) == NubiroSettingsStore.DONE);
        // Single also shows that the request log matches the path exactly, because the PUT of the
        // interests goes to a longer path that begins the same way.
        var put = Body(_backend.Requests(Players).Single(c => c.method == "PUT"));
        Assert.Equal(id, (int?)put["id"]);
        Assert.Equal("prog", (string?)put["subject"]);
        Assert.Equal("female", (string?)put["gender"]);
        Assert.DoesNotContain(_backend.Requests(Players), c => c.method == "POST");
        var interests = _backend.Requests(Players + "/interest");
        // From "3, 7,3,x" the blanks are trimmed and the repeated 3 is dropped, which leaves 3, 7
        // and the 0 that stands for x, in the order stored.
        Assert.Equal("[3,7,0]", Body(interests.Single())["interests"]!.ToJsonString());

        // A second save of the form sends no interests again.
        NubiroSettingsStore.DeleteKey(NubiroHomeGameScreen.AvatarShownKey);
        NubiroHomeGameScreen.Instance!.UpdateScreen();
        app.Host.Step();
        Press.Click(app, Form + "Window/ConfirmButton");
        app.Until(() => NubiroSettingsStore.GetIntPrefs(NubiroHomeGameScreen.AvatarShownKey) == 1);
        // One PUT comes from the first save and one from the second. Settling after both gives a
        // late interests call time to arrive before the count is checked.
        app.Until(() => _backend.Requests(Players).Count(c => c.method is "PUT" or "POST") == 2);
        Press.Settle(app, 1);
        Assert.Single(_backend.Requests(Players + "/interest"));
    }

    /// <summary>
    /// The rows cover an empty name with a valid avatar, then a name with no stored avatar, a
    /// number outside the accepted choices, and text that is no number. The last three share one
    /// message.
    /// </summary>
    [Theory]
    [InlineData("", "2", "Account_Player_KEY_ENTER_NAME")]
    [InlineData("Bo", null, "Account_Player_KEY_SELECT_AVATAR")]
    [InlineData("Bo", "9", "Account_Player_KEY_SELECT_AVATAR")]
    [InlineData("Bo", "two", "Account_Player_KEY_SELECT_AVATAR")]
    public void A_missing_name_or_avatar_shows_its_error_for_a_moment_and_sends_nothing(string name, string? avatar, string key)
    {
        var app = LaunchWithForm();
        NubiroSettingsStore.DeleteKey(OnBoardingPageSpecific.SelectedAvatar);
        if (avatar is not null) NubiroSettingsStore.Save(OnBoardingPageSpecific.SelectedAvatar, avatar);
        if (name.Length > 0) Press.Type(app, Form + "Window/NameInputField", name);
        Press.Click(app, Form + "Window/ConfirmButton");
        Assert.True(Press.Shown(app, Form + "Window/AvatarErrorText"));
        Assert.Equal(LocalisationHandler.Localise(key), NubiroHomeGameScreen.Instance!.avatarErrorText!.Transform.Find("Text")!.GameObject.GetComponent<Nubiro.Engine.UI.Text>()!.text);
        app.Host.StepSeconds(1.6);
        Assert.False(Press.Shown(app, Form + "Window/AvatarErrorText"));
        Assert.DoesNotContain(_backend.Requests(Players), c => c.method is "PUT" or "POST");
        Assert.False(NubiroSettingsStore.HasKey(NubiroHomeGameScreen.AvatarShownKey));
    }

    [Fact]
    public void A_failed_save_brings_the_form_back_releases_the_overlay_and_reports_the_error()
    {
        var app = LaunchWithForm();
        _backend.Script("/apis/userservice/v1/player", 500, "{\"message\":\"down\"}", method: "POST");
        NubiroSettingsStore.Save(OnBoardingPageSpecific.SelectedAvatar, "1");
        Press.Type(app, Form + "Window/NameInputField", "Bo");
        Press.Click(app, Form + "Window/ConfirmButton");
        // The error may be reported before the form is back and the overlay released, so the test
        // settles before it looks at either.
        app.Until(() => app.Errors.Count > 0);
        Press.Settle(app);
        Assert.True(Press.Shown(app, Form));
        Assert.False(app.Overlay.GetToggleStatus());
        Assert.False(NubiroSettingsStore.HasKey(NubiroHomeGameScreen.AvatarShownKey));
    }

    /// <summary>
    /// Worked cases: 5:30 is 5.5 and 6:30 is 6.5, and both give 6, the even neighbour; -3:30 is
    /// -3.5 and gives -4. Hours and minutes are added as signed parts, so a negative offset needs a
    /// minus on both.
    /// </summary>
    [Theory]
    [InlineData(2, 0, "2")]
    [InlineData(5, 30, "6")]
    [InlineData(6, 30, "6")]
    [InlineData(-3, -30, "-4")]
    [InlineData(5, 45, "6")]
    [InlineData(0, 0, "0")]
    public void The_time_zone_is_the_offset_in_whole_hours_with_halves_to_even(int hours, int minutes, string expected) =>
        Assert.Equal(expected, NubiroHomeGameScreen.TimeZoneText(new TimeSpan(hours, minutes, 0)));
}
