/*
 * Runs the user-service API over HTTP: registration, login, token refresh, profile, language and
 * password reset, and one account shared with the older API. The tests share the server of one
 * BackendFixture, which xUnit creates once for the class, so each test makes an account of its own
 * rather than relying on another's. Api.Register hands back a session whose e-mail, pass key and
 * tokens feed the later calls. A reply has two halves, the JSON record checked by AssertUser40 and
 * the token headers checked by AssertTokenHeaders. Expiry is forced through /__test/expire-tokens,
 * so no test has to wait for it.
 */
using System.Text.Json.Nodes;

namespace Nubiro.Backend.Tests;

public sealed class UserServiceTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// Names are matched exactly, and only their presence is checked: a field whose value is null
    /// still passes.
    /// </summary>
    private static readonly string[] User40Fields =
        ["Id", "Email", "Language", "EmailVerification", "TermsConfirmed", "OnBoardingCollectionId", "ChurnCollectionId",
         "SDKVersion", "CreateDate", "Locale", "IsEmailUnsubscribed"];

    private static void AssertUser40(JsonObject user, string email)
    {
        foreach (var field in User40Fields) Assert.True(user.ContainsKey(field), "missing " + field);
        Assert.Equal(email, user["Email"]!.GetValue<string>());
        Assert.True(user["Id"]!.GetValue<long>() > 0);
    }

    /// <summary>
    /// The Passkey header has to be present in either case; passKeyExpected only adds that it must
    /// not be empty.
    /// </summary>
    private static void AssertTokenHeaders(Answer a, bool passKeyExpected)
    {
        // Exact header names, as the app matches them case-sensitively.
        Assert.False(string.IsNullOrEmpty(a.Header("Auth_token")));
        Assert.False(string.IsNullOrEmpty(a.Header("Refresh_token")));
        Assert.NotNull(a.Header("Passkey"));
        if (passKeyExpected) Assert.False(string.IsNullOrEmpty(a.Header("Passkey")));
    }

    [Fact]
    public async Task Register_answers_the_account_record_with_three_token_headers()
    {
        var email = Api.NewEmail();
        // The request uses lower-case names with underscores while the record answers in Pascal
        // case, so terms_confirmed comes back as TermsConfirmed, still the number 1 rather than a
        // boolean.
        var a = await Api.Post("/apis/userservice/v1/register", new
        {
            email, language = "sv", locale = "SV-SE", game = "nubiro-jigsaw", sdk_version = "4.1", terms_confirmed = 1, onboarding_collection_id = "c-1",
        });
        Assert.Equal(200, a.Code);
        AssertTokenHeaders(a, passKeyExpected: true);
        AssertUser40(a.Obj, email);
        Assert.Equal("sv", a.Obj["Language"]!.GetValue<string>());
        Assert.Equal("SV-SE", a.Obj["Locale"]!.GetValue<string>());
        Assert.Equal(1, a.Obj["TermsConfirmed"]!.GetValue<int>());
        Assert.Equal("c-1", a.Obj["OnBoardingCollectionId"]!.GetValue<string>());
        // If both headers held one value, the short-lived token would also serve as the refresh
        // token.
        Assert.NotEqual(a.Header("Auth_token"), a.Header("Refresh_token"));
    }

    [Fact]
    public async Task Register_twice_with_one_email_is_refused_whatever_the_letter_case()
    {
        var s = await Api.Register();
        var again = await Api.Post("/apis/userservice/v1/register", new { email = s.Email.ToUpperInvariant() });
        Assert.Equal(400, again.Code);
        Assert.False(string.IsNullOrEmpty(again.Obj["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Register_login_players_refresh_and_resend_work_end_to_end()
    {
        var s = await Api.Register();

        // Login with the pass key the registration handed out; the reply keeps that pass key.
        var login = await Api.Post("/apis/userservice/v1/login?l=en", new { email = s.Email, password = s.PassKey });
        Assert.Equal(200, login.Code);
        AssertTokenHeaders(login, passKeyExpected: true);
        // A login must not replace the pass key, or the one handed out at registration would stop
        // matching what the app was given.
        Assert.Equal(s.PassKey, login.Header("Passkey"));
        AssertUser40(login.Obj, s.Email);
        var auth = login.Header("Auth_token")!;
        var refresh = login.Header("Refresh_token")!;

        await Api.CreatePlayer(auth, "Alva");
        var list = await Api.Get("/apis/userservice/v1/player", auth);
        Assert.Equal(200, list.Code);
        // Single also fails on a second player, so this shows that registration adds no player of
        // its own.
        Assert.Equal("Alva", list.Obj["players"]!.AsArray().Single()!["Nickname"]!.GetValue<string>());

        // The session expires; the list answers 401; the refresh buys a new pair; the resend succeeds.
        Assert.Equal(200, (await Api.Post("/__test/expire-tokens", new { email = s.Email })).Code);
        // The token that worked a moment ago is now refused, which proves the expiry took effect
        // before the refresh is tried.
        Assert.Equal(401, (await Api.Get("/apis/userservice/v1/player", auth)).Code);
        // The refresh token travels in a request header of its own, and no access token is sent,
        // since the only one at hand has expired.
        var refreshed = await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", refresh));
        Assert.Equal(200, refreshed.Code);
        Assert.False(string.IsNullOrEmpty(refreshed.Header("Auth_token")));
        Assert.False(string.IsNullOrEmpty(refreshed.Header("Refresh_token")));
        Assert.NotNull(refreshed.Header("Passkey"));
        var resent = await Api.Get("/apis/userservice/v1/player", refreshed.Header("Auth_token"));
        Assert.Equal(200, resent.Code);
        // The player made under the old token is still there: it belongs to the account, not to
        // the session.
        Assert.Single(resent.Obj["players"]!.AsArray());
    }

    [Fact]
    public async Task Refresh_rotates_both_tokens_and_refuses_the_old_refresh_token()
    {
        var s = await Api.Register();
        var first = await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", s.Refresh));
        Assert.Equal(200, first.Code);
        var newAuth = first.Header("Auth_token")!;
        var newRefresh = first.Header("Refresh_token")!;
        Assert.NotEqual(s.Auth, newAuth);
        Assert.NotEqual(s.Refresh, newRefresh);

        // The spent token is tried before the new pair is used, so the two 200 replies below also
        // show that a refused reuse does not cancel the new pair.
        Assert.Equal(401, (await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", s.Refresh))).Code);
        // The first access token was never expired here; the refresh alone ends it.
        Assert.Equal(401, (await Api.Get("/apis/userservice/v1/user", s.Auth)).Code);
        Assert.Equal(200, (await Api.Get("/apis/userservice/v1/user", newAuth)).Code);
        Assert.Equal(200, (await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", newRefresh))).Code);
    }

    [Theory]
    [InlineData(false, 200)]
    [InlineData(true, 401)]
    public async Task Refresh_after_the_session_expired_depends_only_on_the_refresh_token(bool expireRefresh, int expected)
    {
        var s = await Api.Register();
        // The session is expired in both cases, and refresh = 1 expires the refresh token with it.
        // So 0 leads to 200 and 1 to 401.
        await Api.Post("/__test/expire-tokens", new { email = s.Email, refresh = expireRefresh ? 1 : 0 });
        var a = await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", s.Refresh));
        Assert.Equal(expected, a.Code);
    }

    [Fact]
    public async Task Profile_and_account_language_answer_the_record_with_token_headers()
    {
        var s = await Api.Register();
        var profile = await Api.Get("/apis/userservice/v1/user", s.Auth);
        Assert.Equal(200, profile.Code);
        AssertUser40(profile.Obj, s.Email);
        // Reading the profile answers the very token it was called with, so a plain read does not
        // rotate the session.
        Assert.Equal(s.Auth, profile.Header("Auth_token"));
        // Presence is all that is asked of these two headers; an empty value passes.
        Assert.NotNull(profile.Header("Refresh_token"));
        Assert.NotNull(profile.Header("Passkey"));

        var lang = await Api.Put("/apis/userservice/v1/user/language", new { language = "da" }, s.Auth);
        Assert.Equal(200, lang.Code);
        Assert.NotNull(lang.Header("Auth_token"));
        Assert.Equal("da", lang.Obj["Language"]!.GetValue<string>());
        // A second read shows the language was stored and not just echoed, and that the first
        // token outlives the change.
        Assert.Equal("da", (await Api.Get("/apis/userservice/v1/user", s.Auth)).Obj["Language"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("password")]
    [InlineData("passkey")]
    [InlineData("unknown-email")]
    public async Task Login_with_a_wrong_secret_is_401_with_a_message(string what)
    {
        var s = await Api.Register();
        // The cases differ in what is wrong: an arbitrary password, the right pass key with one
        // character too many, so that a matching prefix is not enough, and a valid pass key under
        // an address that has no account.
        var body = what switch
        {
            "password" => new { email = s.Email, password = "not-the-password" },
            "passkey" => new { email = s.Email, password = s.PassKey + "x" },
            _ => new { email = Api.NewEmail(), password = s.PassKey },
        };
        var a = await Api.Post("/apis/userservice/v1/login?l=en", body);
        Assert.Equal(401, a.Code);
        // A refused login must not hand out a session along with its error text.
        Assert.Null(a.Header("Auth_token"));
        Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()));
    }

    [Fact]
    public async Task One_account_store_serves_both_apis_with_password_login_issuing_a_pass_key()
    {
        var email = Api.NewEmail("older");
        var created = await Api.Older("user/create", new { email, password = "secret-1", SDKVersion = "4.1", locale = "en-US", termsConfirmed = 1, language = "en" });
        Assert.Equal(200, created.Code);
        var login = await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = "secret-1" });
        Assert.Equal(200, login.Code);
        // The same number appears as "id" in the older API and as "Id" in the newer one, which
        // proves both read one account.
        Assert.Equal(created.Obj["id"]!.GetValue<long>(), login.Obj["Id"]!.GetValue<long>());
        // This account was created with a password of its own choosing, so the login is where the
        // test first obtains a pass key for it.
        var passKey = login.Header("Passkey")!;
        Assert.False(string.IsNullOrEmpty(passKey));
        Assert.NotEqual("secret-1", passKey);
        // The issued pass key logs in as well.
        Assert.Equal(200, (await Api.Post("/apis/userservice/v1/login?l=en", new { email, password = passKey })).Code);
    }

    [Theory]
    [InlineData("en", "Please check your email")]
    [InlineData("sv", "e-post")]
    [InlineData("es", "correo")]
    public async Task Password_reset_answers_a_message_in_the_language_and_the_same_for_unknown_addresses(string l, string fragment)
    {
        var s = await Api.Register();
        var known = await Api.Put($"/apis/userservice/v1/password/reset?l={l}", new { email = s.Email });
        var unknown = await Api.Put($"/apis/userservice/v1/password/reset?l={l}", new { email = Api.NewEmail() });
        Assert.Equal(200, known.Code);
        Assert.Contains(fragment, known.Obj["Message"]!.GetValue<string>());
        // Comparing the whole body keeps the reply from revealing whether an address has an
        // account. It also carries the language check above over to the unknown address.
        Assert.Equal(known.Text, unknown.Text);
    }
}
