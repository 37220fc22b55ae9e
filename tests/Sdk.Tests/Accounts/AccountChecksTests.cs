/*
 * Pins down the account rules that need no backend. The first class feeds tables of input to
 * static checks: email, password length, the time zone text and the message in a failure reply.
 * The second builds the main menu template in a headless world and steps the player editor's
 * selectors. xUnit makes a new instance for each test case, so every editor case gets its own host
 * and menu and disposes the host at the end.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Accounts;

public sealed class AccountChecksTests
{
    /// <summary>
    /// The rows come in near pairs that mark the edges: "anna.b+kid" passes but "anna+" needs
    /// something after the plus, and blanks around the address are accepted while one inside is
    /// not. The last label fails with one letter or with ten. Null must give false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("anna.berg@example.com", true)]
    [InlineData("anna-berg@example.com", true)]
    [InlineData("anna_berg@example.com", true)]
    [InlineData("anna@mail.school.example.org", true)]
    [InlineData("  anna@example.com  ", true)]
    [InlineData("anna@e.com", true)]
    [InlineData("anna.b+kid@example.com", true)]
    [InlineData("x@q.com", true)]
    [InlineData("x@q.r.com", true)]
    [InlineData("anna+@example.com", false)]
    [InlineData("anna b@example.com", false)]
    [InlineData("anna@exa mple.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("anna@", false)]
    [InlineData("anna@.com", false)]
    [InlineData("anna@example", false)]
    [InlineData("anna@@example.com", false)]
    [InlineData(".anna@example.com", false)]
    [InlineData("anna@example.c", false)]
    [InlineData("anna@example.abcdefghij", false)]
    [InlineData("anna.example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaa!", false)]
    [InlineData("anna\u0000@example.com", false)]
    [InlineData("\u202Eanna@example.com", false)]
    [InlineData("😀@example.com", false)]
    public void The_email_check_follows_the_pattern(string? text, bool valid) => Assert.Equal(valid, AccountChecks.IsValidEmail(text));

    /// <summary>
    /// The address has 250 + 12 = 262 characters and is otherwise well formed, so only its length
    /// can make it fail.
    /// </summary>
    [Fact]
    public void An_address_longer_than_a_mail_address_can_be_is_refused() =>
        Assert.False(AccountChecks.IsValidEmail(new string('a', 250) + "@example.com"));

    [Theory]
    [InlineData("", false)]
    [InlineData("12345", false)]
    [InlineData("123456", true)]
    public void A_new_password_needs_six_characters(string password, bool ok) => Assert.Equal(ok, AccountChecks.IsLongEnoughPassword(password));

    /// <summary>
    /// 5.5 and 4.5 together fix the rounding: cutting off would give 5 for the first, rounding away
    /// from zero 5 for the second.
    /// </summary>
    [Theory]
    [InlineData(5.5, "6")]
    [InlineData(-3.5, "-4")]
    [InlineData(4.5, "4")]
    [InlineData(0, "0")]
    [InlineData(-2, "-2")]
    public void The_time_zone_is_whole_hours_with_halves_to_the_even_neighbour(double hours, string sent) =>
        Assert.Equal(sent, DeviceText.TimeZoneHours(TimeSpan.FromHours(hours)));

    [Fact]
    public void At_utc_the_time_zone_is_0_even_when_the_utc_clock_was_read_a_moment_later()
    {
        // The second clock is one tick, then 3 ms, ahead, so the offset is slightly negative and
        // must still come out as 0.
        var local = new DateTime(2024, 3, 1, 12, 0, 0);
        Assert.Equal("0", DeviceText.TimeZoneHours(local, local.AddTicks(1)));
        Assert.Equal("0", DeviceText.TimeZoneHours(local, local.AddMilliseconds(3)));
        // -20 minutes is about -0.33 hours, which rounds to a negative zero; formatted directly,
        // that double can print as "-0".
        Assert.Equal("0", DeviceText.TimeZoneHours(TimeSpan.FromMinutes(-20)));
    }

    /// <summary>
    /// Broken JSON, an array and a number under "Message" all give null, so a caller can fall back
    /// to its own text without catching a parse error.
    /// </summary>
    [Theory]
    [InlineData("{\"Message\":\"Taken\"}", "Taken")]
    [InlineData("{\"Message\":5}", null)]
    [InlineData("[\"Message\"]", null)]
    [InlineData("<html>502</html>", null)]
    [InlineData("{\"Message\":\"cut", null)]
    [InlineData("", null)]
    [InlineData("{}", null)]
    public void A_failure_reply_gives_its_message_only_when_it_is_a_json_object_with_a_text(string reply, string? message) =>
        Assert.Equal(message, AccountReplies.Message(reply));
}

/// <summary>The player editor's selectors, headless on the main menu's template.</summary>
public sealed class PlayerEditorTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly NubiroPlayerCreator _creator;
    private readonly GameObject _menu;

    /// <summary>
    /// The order matters: the template needs the canvas as its parent, and Instance is read only
    /// after the menu is built and the host has stepped once.
    /// </summary>
    public PlayerEditorTests()
    {
        (_, _host) = HeadlessWorld.Start();
        var canvas = ShellUi.Canvas();
        _menu = AccountScreens.MainMenuTemplate(canvas.Transform);
        _host.Step();
        _creator = NubiroPlayerCreator.Instance!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reads the localisation key instead of the shown text, so the assertions hold in whatever
    /// language is active.
    /// </summary>
    private string GradeKey => ((LocaliseText)_creator.GradeAndNumberText!).Key;

    [Fact]
    public void Grade_steps_wrap_between_0_and_5_and_the_label_follows()
    {
        _creator.StartCreatingNewPlayer(false, 0, null, null);
        Assert.Equal(0, _creator.ShownGrade);
        _creator.DecreaseGrade();
        Assert.Equal(5, _creator.ShownGrade);
        Assert.Equal("Account_Player_KEY_GRADE_5", GradeKey);
        _creator.IncreaseGrade();
        Assert.Equal(0, _creator.ShownGrade);
        Assert.Equal("Account_Player_KEY_GRADE_0", GradeKey);
    }

    /// <summary>
    /// Avatars run in a ring, so one step down from 0 gives 5. Gender has ends: a ring would leave
    /// Male on the decrease.
    /// </summary>
    [Fact]
    public void Avatar_steps_wrap_over_the_six_avatars_and_gender_stops_at_its_ends()
    {
        _creator.StartCreatingNewPlayer(false, 0, null, null);
        _creator.DecreaseAvatar();
        Assert.Equal(5, _creator.AvatarIndex);
        _creator.IncreaseAvatar();
        Assert.Equal(0, _creator.AvatarIndex);
        Assert.Equal(Core.Gender.GenderType.Male, _creator.ShownGender);
        _creator.DecreaseGender();
        Assert.Equal(Core.Gender.GenderType.Male, _creator.ShownGender);
        _creator.IncreaseGender();
        _creator.IncreaseGender();
        _creator.IncreaseGender();
        Assert.Equal(Core.Gender.GenderType.Unknown, _creator.ShownGender);
    }

    /// <summary>
    /// Grades passed in are clamped, unlike the wrapping steps: 10 becomes 5, where wrapping over
    /// six grades would give 4.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(-3, 0)]
    [InlineData(3, 3)]
    public void Editing_a_player_with_a_grade_out_of_range_stops_at_a_grade_in_range(int grade, int shown)
    {
        _creator.StartCreatingNewPlayer(true, grade, null, null);
        Assert.Equal(shown, _creator.ShownGrade);
        Assert.True(_creator.Editing);
    }

    [Fact]
    public void The_create_button_needs_a_name()
    {
        _creator.StartCreatingNewPlayer(false, 0, null, null);
        var button = _menu.Transform.Find("NubiroPlayerCreator/CreatePlayerScreen/CreatePlayerButton")!.GameObject.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        _menu.Transform.Find("NubiroPlayerCreator/CreatePlayerScreen/Container/Avatar/NicknameField")!.GameObject.GetComponent<InputField>()!.text = "Mia";
        Assert.True(button.Interactable);
    }

    [Fact]
    public void An_avatar_index_past_the_list_draws_avatar_0()
    {
        var image = new GameObject("Probe").AddComponent<Image>();
        NubiroPlayerCreator.ShowAvatarWithIndex(9, image, NubiroSettings.AvatarPose.Normal);
        var zero = new GameObject("Zero").AddComponent<Image>();
        NubiroPlayerCreator.ShowAvatarWithIndex(0, zero, NubiroSettings.AvatarPose.Normal);
        // Checked first because two missing sprites would also count as the same.
        Assert.NotNull(image.Sprite);
        Assert.Same(zero.Sprite, image.Sprite);
    }
}
