/*
 * Checks that the backend refuses calls without a valid auth token and keeps the data of accounts
 * apart. The tests share the server of the class fixture, reach it through its Api client and
 * register fresh accounts, so none relies on what another left behind. The endpoint table feeds
 * the first theory, while the other tests cover the refresh call and reading a profile.
 */
namespace Nubiro.Backend.Tests;

public sealed class AuthorisationTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    private Api Api => fx.Api;

    /// <summary>
    /// Rows are method, path and raw JSON body; GET rows carry an empty text that the theory turns
    /// into no body. Player 1 and the subtopic "x" are never created here, because the expected 401
    /// must come whatever the ids are. A new endpoint that needs a token belongs in this table.
    /// </summary>
    public static TheoryData<string, string, string> AuthorisedEndpoints => new()
    {
        { "GET", "/apis/userservice/v1/user", "" },
        { "PUT", "/apis/userservice/v1/user/language", """{"language":"en"}""" },
        { "POST", "/apis/userservice/v1/player", """{"nickname":"A","gender":"male","grade":1,"subject":"math"}""" },
        { "PUT", "/apis/userservice/v1/player", """{"id":1,"nickname":"A","gender":"male","grade":1,"subject":"math"}""" },
        { "GET", "/apis/userservice/v1/player", "" },
        { "PUT", "/apis/userservice/v1/player/subject", """{"id":1,"subject":"math"}""" },
        { "GET", "/apis/userservice/v1/player/subtopic?playerId=1", "" },
        { "PUT", "/apis/userservice/v1/player/subtopic", """{"id":1,"subtopic_id":"x"}""" },
        { "PUT", "/apis/userservice/v1/player/language", """{"id":1,"language":"en"}""" },
        { "PUT", "/apis/userservice/v1/player/interest", """{"id":1,"interests":[1]}""" },
        { "GET", "/apis/productservice/v1/recommendation/game?gameid=g&pid=1&os=android&l=en", "" },
        { "GET", "/apis/productservice/v1/statistics?playerId=1&l=en", "" },
        { "POST", "/apis/productservice/v1/subject/description?l=en", """{"language":"en","grade":1,"subject":"math"}""" },
        { "POST", "/apis/productservice/v1/question?l=en", """{"subtopic_id":"x"}""" },
        { "POST", "/apis/productservice/v1/question/progression?l=en", """{"subject":"math","grade":1,"language":"en"}""" },
        { "POST", "/apis/productservice/v1/solution?l=en", """{"player_id":"1","question_id":"1","subtopic_id":"x","answer":1,"subject":"math"}""" },
    };

    [Theory]
    [MemberData(nameof(AuthorisedEndpoints))]
    public async Task Missing_unknown_and_expired_tokens_are_401_with_a_message(string method, string path, string body)
    {
        var s = await Api.Register();
        // Expiry is set by e-mail, so it touches just this account and needs no waiting. It has to
        // come before the sends, or s.Auth would still be accepted.
        await Api.Post("/__test/expire-tokens", new { email = s.Email });
        var payload = method == "GET" ? null : body;

        var missing = await Api.Send(method, path, payload);
        var unknown = await Api.Send(method, path, payload, ("Authorization", "bm90LWEtdG9rZW4"));
        var expired = await Api.Send(method, path, payload, ("Authorization", s.Auth));
        var refreshTokenAsAuth = await Api.Send(method, path, payload, ("Authorization", s.Refresh));

        foreach (var a in new[] { missing, unknown, expired, refreshTokenAsAuth })
        {
            Assert.Equal(401, a.Code);
            Assert.False(string.IsNullOrEmpty(a.Obj["message"]!.GetValue<string>()));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task Refresh_without_a_valid_refresh_token_is_401(string token)
    {
        // The empty case sends no refresh_token header at all, so the theory covers both an absent
        // header and one with an unknown value.
        var a = token.Length == 0
            ? await Api.Get("/apis/userservice/v1/refresh/token")
            : await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", token));
        Assert.Equal(401, a.Code);
    }

    [Fact]
    public async Task An_auth_token_does_not_refresh()
    {
        var s = await Api.Register();
        // The auth token is fresh, so the 401 comes from using it in the place of a refresh token
        // and not from its age.
        var a = await Api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", s.Auth));
        Assert.Equal(401, a.Code);
    }

    [Fact]
    public async Task A_token_of_one_account_never_reads_another_account()
    {
        var a = await Api.Register();
        var b = await Api.Register();
        var profile = await Api.Get("/apis/userservice/v1/user", a.Auth);
        Assert.Equal(a.Email, profile.Obj["Email"]!.GetValue<string>());
        // Searches the raw reply text, so the other address fails the test in whatever field it
        // turns up.
        Assert.DoesNotContain(b.Email, profile.Text);
    }
}
