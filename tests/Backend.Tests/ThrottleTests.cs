namespace Nubiro.Backend.Tests;

/// <summary>Login, registration and password reset are throttled per client address and per account; nothing else is.</summary>
public sealed class ThrottleTests
{
    private const string Login = "/apis/userservice/v1/login?l=en";

    private static object WrongLogin(string email) => new { email, password = "not-the-password" };

    private static void AssertThrottled(Answer a)
    {
        Assert.Equal(429, a.Code);
        var retryAfter = int.Parse(a.Header("Retry-After")!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(retryAfter, 1, 3600);
        // The body is an ordinary refusal: the app shows "Message" (current API) or "message" (older API).
        Assert.StartsWith("Too many attempts", a.Obj["Message"]!.GetValue<string>());
        Assert.Equal(a.Obj["Message"]!.GetValue<string>(), a.Obj["message"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_address_past_its_limit_gets_429_with_retry_after_and_other_calls_still_pass()
    {
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.CredentialAttemptsPerAddress = 3;
            o.CredentialAttemptsPerAccount = 100;
            o.CredentialWindow = TimeSpan.FromMinutes(10);
        });
        for (var i = 0; i < 3; i++) Assert.Equal(401, (await own.Api.Post(Login, WrongLogin(Api.NewEmail("t" + i)))).Code);
        AssertThrottled(await own.Api.Post(Login, WrongLogin(Api.NewEmail("t3"))));
        // Calls that check no password are not counted and not refused.
        Assert.Equal(200, (await own.Api.Get("/apis/v1/server/status")).Code);
        Assert.Equal(200, (await own.Api.Older("games", new { })).Code);
    }

    [Fact]
    public async Task After_the_window_the_address_gets_a_normal_answer_again()
    {
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.CredentialAttemptsPerAddress = 1;
            o.CredentialWindow = TimeSpan.FromSeconds(2);
        });
        // The window is fixed: when the two calls fall on either side of a window's end (a slow hash on a busy
        // machine), the second is a new window's first; try the pair again until it shares one window.
        Answer refused;
        var pairs = 0;
        do
        {
            var first = await own.Api.Post(Login, WrongLogin(Api.NewEmail()));
            Assert.True(first.Code is 401 or 429, "first call of a pair: " + first.Code);
            refused = await own.Api.Post(Login, WrongLogin(Api.NewEmail()));
        } while (refused.Code != 429 && ++pairs < 5);
        AssertThrottled(refused);

        await Task.Delay(TimeSpan.FromSeconds(int.Parse(refused.Header("Retry-After")!, System.Globalization.CultureInfo.InvariantCulture)));
        // The window ends on the limiter's own timer; allow it a little while after the advertised time.
        Answer again;
        var tries = 0;
        do
        {
            again = await own.Api.Post(Login, WrongLogin(Api.NewEmail()));
            if (again.Code == 429) await Task.Delay(250);
        } while (again.Code == 429 && ++tries < 40);
        Assert.Equal(401, again.Code);
    }

    [Fact]
    public async Task An_account_past_its_limit_is_refused_on_both_apis_while_other_accounts_are_answered()
    {
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.CredentialAttemptsPerAddress = 100;
            o.CredentialAttemptsPerAccount = 2;
            o.CredentialWindow = TimeSpan.FromMinutes(10);
        });
        var email = Api.NewEmail("victim");
        Assert.Equal(401, (await own.Api.Post(Login, WrongLogin(email))).Code);
        Assert.Equal(401, (await own.Api.Older("user/login", new { email, password = "x", skip = 0 })).Code);
        // The account is the e-mail whatever its case or surrounding blanks.
        AssertThrottled(await own.Api.Post(Login, WrongLogin("  " + email.ToUpperInvariant())));
        AssertThrottled(await own.Api.Older("user/login", new { email, password = "x", skip = 0 }));
        Assert.Equal(401, (await own.Api.Post(Login, WrongLogin(Api.NewEmail("other")))).Code);
    }

    public static TheoryData<string, string, string> CredentialCalls => new()
    {
        // method, path, body ({email} is replaced)
        { "POST", "/apis/userservice/v1/register", """{"email":"{email}"}""" },
        { "POST", "/apis/userservice/v1/login?l=en", """{"email":"{email}","password":"x"}""" },
        { "PUT", "/apis/userservice/v1/password/reset?l=en", """{"email":"{email}"}""" },
        { "POST", "/v1.8/test/user/create", """{"email":"{email}","password":"x"}""" },
        { "POST", "/v1.9/production/user/login", """{"email":"{email}","password":"x"}""" },
        { "POST", "/apis/v1.8/test/user/requestReset", """{"email":"{email}"}""" },
        { "POST", "/v1.8/test/user/updateuser", """{"id":1,"email":"{email}","password":"x"}""" },
    };

    [Theory]
    [MemberData(nameof(CredentialCalls))]
    public async Task Every_credential_call_counts_against_the_address(string method, string path, string body)
    {
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.CredentialAttemptsPerAddress = 1;
            o.CredentialWindow = TimeSpan.FromMinutes(10);
        });
        (string, string)[] older = [("Authorization", BackendFixture.OlderPassword), ("Account", BackendFixture.OlderAccount)];
        var first = await own.Api.Send(method, path, body.Replace("{email}", Api.NewEmail()), older);
        Assert.NotEqual(429, first.Code);
        AssertThrottled(await own.Api.Send(method, path, body.Replace("{email}", Api.NewEmail()), older));
    }
}
