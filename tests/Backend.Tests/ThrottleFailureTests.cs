/*
 * Exercises the sign-in throttle at two levels. The first two tests call CredentialThrottle
 * directly with a clock they move by hand, so a wait can be compared to the exact tick; there
 * TryEnter answers null for an admitted attempt or the time to wait, and Release gives an attempt
 * back. The other two start a server of their own through OwnServer, set its limits, and judge it
 * by status code, Retry-After and message. The flood test measures one family's sign-ins before
 * and during a flood; the timings are only printed, and its assertions rest on counts of status
 * codes.
 */
using System.Diagnostics;
using System.Globalization;
using Nubiro.Backend.Infrastructure;
using Xunit.Abstractions;

namespace Nubiro.Backend.Tests;

/// <summary>
/// The throttle counts failed sign-ins per account and, apart from that, per address, tells the seconds actually left,
/// and a flood against one account does not keep another family from signing in.
/// </summary>
public sealed class ThrottleFailureTests(ITestOutputHelper output)
{
    private const string Login = "/apis/userservice/v1/login?l=en";

    /// <summary>A clock the test moves by hand.</summary>
    private sealed class HandClock : TimeProvider
    {
        private long _ticks = 1_000_000;
        /// <summary>
        /// One timestamp unit is one TimeSpan tick, so Advance can add by.Ticks unscaled. With any
        /// other frequency the waits the tests expect would no longer match the time they advance.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>
    /// The window is 60 seconds for each throttle built here, and the waits expected in the tests
    /// are worked out from that figure.
    /// </summary>
    private static CredentialThrottle Throttle(HandClock clock, int perAddress, int perAccount) =>
        new(new BackendOptions
        {
            CredentialAttemptsPerAddress = perAddress, CredentialAttemptsPerAccount = perAccount, CredentialWindow = TimeSpan.FromSeconds(60),
        }, clock);

    [Fact]
    public void The_wait_is_the_time_left_of_the_window_that_refuses()
    {
        var clock = new HandClock();
        var throttle = Throttle(clock, 100, 2);
        Assert.Null(throttle.TryEnter("127.0.0.1", "a@example.org"));
        clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Null(throttle.TryEnter("127.0.0.1", "a@example.org"));
        // The wait runs from the first attempt at 0 s, not from the second at 10 s: 60 - 10 = 50
        // seconds. The address limit of 100 is far off, so only the account can be refusing.
        Assert.Equal(TimeSpan.FromSeconds(50), throttle.TryEnter("127.0.0.1", "a@example.org"));
        clock.Advance(TimeSpan.FromSeconds(35.5));
        // Now 45.5 seconds have passed, leaving 14.5. The refused call at 10 s has therefore not
        // prolonged the wait.
        Assert.Equal(TimeSpan.FromSeconds(14.5), throttle.TryEnter("127.0.0.1", "a@example.org"));
        // Another account of the same address is let in meanwhile.
        Assert.Null(throttle.TryEnter("127.0.0.1", "b@example.org"));
        // This brings the clock to exactly 60 seconds, so the next line also fixes the boundary:
        // an attempt at the very end of the window is admitted.
        clock.Advance(TimeSpan.FromSeconds(14.5));
        Assert.Null(throttle.TryEnter("127.0.0.1", "a@example.org"));
    }

    [Fact]
    public void Refused_calls_and_released_sign_ins_do_not_count_against_the_address()
    {
        var clock = new HandClock();
        // The address may take five attempts and each account two. The steps below spend them as 2
        // for the victim, 0 for the family and 3 for c1 to c3, so c4 is the first one over.
        var throttle = Throttle(clock, 5, 2);
        Assert.Null(throttle.TryEnter("127.0.0.1", "victim@example.org"));
        Assert.Null(throttle.TryEnter("127.0.0.1", "victim@example.org"));
        // If refusals were charged to the address, its remaining three attempts would be gone
        // after three of these calls and the family could not enter.
        for (var i = 0; i < 100; i++) Assert.NotNull(throttle.TryEnter("127.0.0.1", "victim@example.org"));
        // Successful sign-ins give their attempt back.
        for (var i = 0; i < 100; i++)
        {
            Assert.Null(throttle.TryEnter("127.0.0.1", "family@example.org"));
            // Without the release the third round would fail, as the account admits only two
            // attempts.
            throttle.Release("127.0.0.1", "family@example.org");
        }
        // Two taken, three left for the address.
        Assert.Null(throttle.TryEnter("127.0.0.1", "c1@example.org"));
        Assert.Null(throttle.TryEnter("127.0.0.1", "c2@example.org"));
        Assert.Null(throttle.TryEnter("127.0.0.1", "c3@example.org"));
        // The account c4 has made no attempt yet, so this refusal comes from the address. The
        // clock has not moved, hence the full 60 seconds.
        Assert.Equal(TimeSpan.FromSeconds(60), throttle.TryEnter("127.0.0.1", "c4@example.org"));
    }

    [Fact]
    public async Task Successful_sign_ins_are_not_counted_and_retry_after_counts_down()
    {
        await using var own = await OwnServer.StartAsync(o =>
        {
            // Set high enough that only the account's bound can refuse in this test.
            o.CredentialAttemptsPerAddress = 1000;
            // The registration is the account's first counted call.
            o.CredentialAttemptsPerAccount = 3;
            o.CredentialWindow = TimeSpan.FromMinutes(10);
        });
        var s = await own.Api.Register();
        // Six successes are twice the account's bound of 3, so they pass only if a successful
        // sign-in leaves nothing counted.
        for (var i = 0; i < 6; i++) Assert.Equal(200, (await own.Api.Post(Login, new { email = s.Email, password = s.PassKey })).Code);
        Assert.Equal(401, (await own.Api.Post(Login, new { email = s.Email, password = "wrong" })).Code);
        // With the registration and the wrong password before it, this is the third counted call.
        // It is still answered 401; the bound refuses the call after it.
        var first = await own.Api.Post(Login, new { email = s.Email, password = "wrong" });
        Assert.Equal(401, first.Code);
        // The password is right this time: once the bound is reached, even the correct secret gets
        // 429.
        var refused = await own.Api.Post(Login, new { email = s.Email, password = s.PassKey });
        Assert.Equal(429, refused.Code);
        var seconds = int.Parse(refused.Header("Retry-After")!, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 1, 600);
        Assert.Equal($"Too many attempts. Please try again in {seconds} seconds.", refused.Obj["Message"]!.GetValue<string>());
        // A German device reads the same refusal in German.
        var german = await own.Api.Post("/apis/userservice/v1/login?l=de", new { email = s.Email, password = s.PassKey });
        Assert.Equal(429, german.Code);
        // The number is taken from this reply's own header, since a second may have passed since
        // the English refusal.
        Assert.Equal($"Zu viele Versuche. Versuch es in {german.Header("Retry-After")} Sekunden noch einmal.", german.Obj["Message"]!.GetValue<string>());
        var later = await own.Api.Post(Login, new { email = s.Email, password = "wrong" });
        // The wait may stay equal within the same second but must not grow, which it would if
        // refused calls restarted the window.
        Assert.InRange(int.Parse(later.Header("Retry-After")!, CultureInfo.InvariantCulture), 1, seconds);
    }

    /// <summary>
    /// Nearest-rank percentile over a list sorted in ascending order; p must be above 0, as 0 would
    /// give index -1. For 40 values, 0.5 gives index 20 - 1 = 19, and 0.99 gives ceil(39.6) - 1 =
    /// 39, the slowest one.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>
    /// Signs in one call after another and times each call whatever its status, so refused calls
    /// are in the timings too. The list comes back sorted, as Percentile needs, and no longer in
    /// call order.
    /// </summary>
    private static async Task<(int Ok, List<double> Millis)> SignIns(Api api, Session family, int count)
    {
        var ok = 0;
        var millis = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var clock = Stopwatch.StartNew();
            var a = await api.Post(Login, new { email = family.Email, password = family.PassKey });
            millis.Add(clock.Elapsed.TotalMilliseconds);
            if (a.Code == 200) ok++;
        }
        millis.Sort();
        return (ok, millis);
    }

    [Fact]
    public async Task A_flood_against_one_account_does_not_lock_another_family_out()
    {
        const int SignInCount = 40;
        const int Flooders = 6;
        // Caps the requests of all flooders together, through the shared counter, so the flood
        // ends even if it is never stopped.
        const int FloodBound = 50_000;
        // The settings a user gets, with the production hash cost.
        await using var own = await OwnServer.StartAsync(o =>
        {
            var defaults = new BackendOptions();
            o.PasswordHashIterations = defaults.PasswordHashIterations;
            o.CredentialAttemptsPerAddress = defaults.CredentialAttemptsPerAddress;
            o.CredentialAttemptsPerAccount = defaults.CredentialAttemptsPerAccount;
            // The whole flood has to fit in one window. If a new one began midway, the victim's
            // account would admit more wrong passwords and the exact count of 401 below would not
            // hold.
            o.CredentialWindow = TimeSpan.FromMinutes(10);
        });
        var family = await own.Api.Register();
        var victim = await own.Api.Register();

        var quiet = await SignIns(own.Api, family, SignInCount);

        using var stop = new CancellationTokenSource();
        var floodCodes = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        var sent = 0;
        async Task Flood()
        {
            using var api = new Api(own.Server.BaseAddress);
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref sent) <= FloodBound)
            {
                // Two flooders may read the same value of sent, which merely repeats a guess; the
                // test needs wrong passwords, not distinct ones.
                var a = await api.Post(Login, new { email = victim.Email, password = "guess-" + sent.ToString(CultureInfo.InvariantCulture) });
                floodCodes.AddOrUpdate(a.Code, 1, (_, n) => n + 1);
            }
        }
        var flooders = Enumerable.Range(0, Flooders).Select(_ => Task.Run(Flood)).ToArray();
        // The flood has reached the account's bound before the family signs in.
        var deadline = Stopwatch.StartNew();
        // Waiting also ends when all flooders have finished, failed ones included, or after two
        // minutes, so a flood that breaks down fails the assertion below instead of hanging the
        // test.
        while (floodCodes.GetValueOrDefault(429) == 0 && !flooders.All(f => f.IsCompleted) && deadline.Elapsed < TimeSpan.FromMinutes(2))
            await Task.Delay(10);
        Assert.True(floodCodes.GetValueOrDefault(429) > 0, "the flood was never refused");
        var flooded = await SignIns(own.Api, family, SignInCount);
        stop.Cancel();
        // A request already under way is not cancelled, so the counts are final only after this
        // wait. It also brings up any exception thrown in a flooder.
        await Task.WhenAll(flooders);

        output.WriteLine($"family sign-ins, quiet:   {quiet.Ok}/{SignInCount} ok, p50 {Percentile(quiet.Millis, 0.5):F1} ms, p99 {Percentile(quiet.Millis, 0.99):F1} ms");
        output.WriteLine($"family sign-ins, flooded: {flooded.Ok}/{SignInCount} ok, p50 {Percentile(flooded.Millis, 0.5):F1} ms, p99 {Percentile(flooded.Millis, 0.99):F1} ms");
        output.WriteLine($"flood against one account ({Flooders} clients): " +
                         string.Join(", ", floodCodes.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}: {kv.Value}")));

        Assert.Equal(SignInCount, quiet.Ok);
        Assert.Equal(SignInCount, flooded.Ok);
        // The victim's account took no more wrong passwords than its bound (less its registration); everything past it was refused.
        Assert.Equal(new BackendOptions().CredentialAttemptsPerAccount - 1, floodCodes.GetValueOrDefault(401));
        Assert.True(floodCodes.Keys.All(code => code is 401 or 429), string.Join(",", floodCodes.Keys));
        // The victim's own sign-in waits out the window; another family's never did.
        Assert.Equal(429, (await own.Api.Post(Login, new { email = victim.Email, password = victim.PassKey })).Code);
    }
}
