/*
 * Exercises the fault plan that is posted to /__test/faults and the expiry of tokens through
 * /__test/expire-tokens. A plan works on the whole server, so each test starts one of its own and
 * no other test meets its faults. The tests post a plan, send ordinary requests, and then compare
 * the status codes with the request log, which names the fault each request got. The random choice
 * comes from a seed, which makes shares and sequences repeatable.
 */
using System.Diagnostics;

namespace Nubiro.Backend.Tests;

/// <summary>The test mode's random faults: a seeded share of 500s and of held-back replies, and token expiry for every account.</summary>
public sealed class FaultModeTests
{
    /// <summary>
    /// TestMode.Install puts the /__test paths and the faults into the pipeline. The credential
    /// limits are lifted, so that a refusal for too many attempts cannot be taken for a fault of
    /// the plan.
    /// </summary>
    private static Task<OwnServer> Start() => OwnServer.StartAsync(o =>
    {
        o.AddToPipeline = TestMode.Install;
        o.CredentialAttemptsPerAddress = BackendFixture.Unthrottled;
        o.CredentialAttemptsPerAccount = BackendFixture.Unthrottled;
    });

    [Fact]
    public async Task A_plan_answers_its_share_with_500_before_any_endpoint_and_the_log_names_each_fault()
    {
        await using var own = await Start();
        var api = own.Api;
        Assert.Equal(200, (await api.Post("/__test/faults", new { errorPercent = 30, delayPercent = 0, seed = 7 })).Code);
        var codes = new List<int>();
        for (var i = 0; i < 200; i++) codes.Add((await api.Get("/apis/productservice/health")).Code);
        var errors = codes.Count(c => c == 500);
        // Leaves no room for a third status: what is not a 500 of the plan must be a 200.
        Assert.Equal(200 - errors, codes.Count(c => c == 200));
        // 30 percent of 200 is 60 on average; the range allows 25 either way, so another random
        // sequence would still pass.
        Assert.InRange(errors, 35, 85);
        var log = (await api.Get("/__test/requests?path=/apis/productservice/health")).Arr;
        // The fault field is read as a string for every entry, so a request without a fault must
        // carry a string there too.
        Assert.Equal(errors, log.Count(e => e!["fault"]!.GetValue<string>() == "error"));

        // A 500 of the plan never reached the endpoint: a registration it answered made no account.
        await api.Send("DELETE", "/__test/requests");
        // A new plan replaces the one before, and the seed and the delay may be left out.
        await api.Post("/__test/faults", new { errorPercent = 100 });
        var email = Api.NewEmail();
        var refused = await api.Post("/apis/userservice/v1/register", new { email, language = "en", locale = "EN-US", game = "g", sdk_version = "4.1", terms_confirmed = 1 });
        Assert.Equal(500, refused.Code);
        // The test mode's own paths are not hit by the plan; at 100 percent it could otherwise not
        // be lifted again.
        Assert.Equal(204, (await api.Send("DELETE", "/__test/faults")).Code);
        var session = await api.Register(email);
        Assert.Equal(email, session.Email);
    }

    [Fact]
    public async Task The_same_seed_faults_the_same_requests()
    {
        async Task<List<int>> Run()
        {
            await using var own = await Start();
            await own.Api.Post("/__test/faults", new { errorPercent = 20, seed = 99 });
            var codes = new List<int>();
            // One request after the other: sent in parallel, the order in which they draw from the
            // random sequence would vary.
            for (var i = 0; i < 60; i++) codes.Add((await own.Api.Get("/apis/productservice/health")).Code);
            return codes;
        }
        // Two servers, one after the other, with the same seed. The lists are compared place by
        // place, so the same requests must fail, not just as many.
        Assert.Equal(await Run(), await Run());
    }

    [Fact]
    public async Task A_delayed_request_is_held_back_and_then_served()
    {
        await using var own = await Start();
        await own.Api.Post("/__test/faults", new { errorPercent = 0, delayPercent = 100, delayMs = 400 });
        // Started after the plan is in place, so only the delayed request is timed.
        var clock = Stopwatch.StartNew();
        var a = await own.Api.Get("/apis/productservice/health");
        Assert.Equal(200, a.Code);
        // 20 ms below the 400 asked for, to allow for coarse timers.
        Assert.True(clock.ElapsedMilliseconds >= 380, "served after " + clock.ElapsedMilliseconds + " ms");
        var log = (await own.Api.Get("/__test/requests?path=/apis/productservice/health")).Arr;
        Assert.Equal("delay", log.Last()!["fault"]!.GetValue<string>());
    }

    /// <summary>
    /// 60 + 50 = 110 is too much only as a sum, 101 is too much by itself, and -1 is below zero
    /// though the sum stays under 100.
    /// </summary>
    [Theory]
    [InlineData(60, 50)]
    [InlineData(101, 0)]
    [InlineData(0, -1)]
    public async Task A_plan_beyond_100_percent_is_refused(int errors, int delays)
    {
        await using var own = await Start();
        Assert.Equal(400, (await own.Api.Post("/__test/faults", new { errorPercent = errors, delayPercent = delays })).Code);
    }

    [Fact]
    public async Task Expiring_all_tokens_expires_every_accounts_auth_token_and_keeps_refresh_tokens()
    {
        await using var own = await Start();
        var api = own.Api;
        var a = await api.Register();
        var b = await api.Register();
        await api.CreatePlayer(a.Auth);
        await api.CreatePlayer(b.Auth);
        // Shows that the token worked just before, so that the 401 below can only come from the
        // expiry.
        Assert.Equal(200, (await api.Get("/apis/userservice/v1/player", a.Auth)).Code);
        var r = await api.Post("/__test/expire-tokens", new { all = 1 });
        Assert.Equal(200, r.Code);
        // At least the tokens of the two accounts; the test leaves open whether there are more.
        Assert.True(r.Obj["expired"]!.GetValue<int>() >= 2);
        Assert.Equal(401, (await api.Get("/apis/userservice/v1/player", a.Auth)).Code);
        Assert.Equal(401, (await api.Get("/apis/userservice/v1/player", b.Auth)).Code);
        // The refresh token travels in a header of its own, and no auth token is sent, as the old
        // one has expired.
        var refreshed = await api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", b.Refresh));
        Assert.Equal(200, refreshed.Code);
        Assert.Equal(200, (await api.Get("/apis/userservice/v1/player", refreshed.Header("Auth_token"))).Code);
    }
}
