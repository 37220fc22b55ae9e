/*
 * Runs 200 clients against one server and then compares what they were told with what the database
 * holds. Each client registers, logs in, creates a player and sends solutions until the common
 * time is up, counting those answered with 200. Failures are collected during the run and checked
 * only after all clients have ended. The number of rows must then equal the number of acknowledged
 * solutions, and the number of distinct players the number of clients.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Tests;

/// <summary>
/// Many clients at once against a fresh server with the production hash cost: nothing is lost or doubled and
/// nothing fails on the server's side. Speed is measured in bench/, not here.
/// </summary>
public sealed class LoadTests
{
    private const int Clients = 200;
    /// <summary>
    /// Measured on one clock for all clients that starts before they sign up, so a slow sign-up
    /// leaves less time for sending.
    /// </summary>
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Concurrent_clients_register_log_in_and_submit_without_loss_duplication_or_5xx()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nubiro-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "load.db");
        try
        {
            // Port 0 lets the system pick a free port; BaseAddress then tells which one it is. No
            // hash setting is given, so the default applies.
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                Address = "http://127.0.0.1:0", DatabasePath = db,
                // Every client registers and logs in from the one loopback address; the throttle is not under test here.
                CredentialAttemptsPerAddress = BackendFixture.Unthrottled, CredentialAttemptsPerAccount = BackendFixture.Unthrottled,
            });
            using var api = new Api(server.BaseAddress);

            // Shared by all clients, hence the Interlocked increment; a plain ++ could lose counts
            // and make the comparison with the rows fail.
            var acknowledged = 0L;
            var serverErrors = new ConcurrentBag<string>();
            var otherFailures = new ConcurrentBag<string>();
            var clock = Stopwatch.StartNew();

            async Task Client(int n)
            {
                try
                {
                    var s = await api.Register(Api.NewEmail("load" + n));
                    var login = await api.Post("/apis/userservice/v1/login?l=en", new { email = s.Email, password = s.PassKey });
                    if (login.Code != 200) { Record(login, "login"); return; }
                    var auth = login.Header("Auth_token")!;
                    var pid = await api.CreatePlayer(auth, "Load" + n);
                    // Every client sends two at least, however long a loaded machine took to let it sign up.
                    for (var sent = 0; sent < 2 || clock.Elapsed < Duration; sent++)
                    {
                        // The answer alternates with the client's number: 0 for even, 1 for odd.
                        var a = await api.Post("/apis/productservice/v1/solution?l=en", Api.SolutionBody(pid, answer: n % 2), auth);
                        if (a.Code == 200) Interlocked.Increment(ref acknowledged);
                        else Record(a, "solution");
                    }
                }
                catch (Exception e)
                {
                    // An exception is noted instead of thrown, so the other clients finish and the
                    // final check shows every failure.
                    otherFailures.Add(e.GetType().Name + ": " + e.Message);
                }
            }

            // Keeps faults of the server apart from refusals such as a 4xx, so that a failed run
            // shows which kind it was.
            void Record(Answer a, string what)
            {
                if (a.Code >= 500) serverErrors.Add($"{what} {a.Code} {a.Text}");
                else otherFailures.Add($"{what} {a.Code} {a.Text}");
            }

            await Task.WhenAll(Enumerable.Range(0, Clients).Select(n => Task.Run(() => Client(n))));

            Assert.Empty(serverErrors);
            Assert.Empty(otherFailures);
            // Guards against an empty run: two solutions from each client make 400 at least.
            Assert.True(acknowledged > Clients, $"only {acknowledged} solutions were acknowledged");

            using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var count = c.CreateCommand();
            count.CommandText = "SELECT COUNT(*), COUNT(DISTINCT player_id) FROM solutions";
            using var r = count.ExecuteReader();
            Assert.True(r.Read());
            // Fewer rows than acknowledged would mean that a solution was lost, more that one was
            // stored twice.
            Assert.Equal(acknowledged, r.GetInt64(0));
            // One player for each client; two clients given the same player id would make this
            // smaller.
            Assert.Equal(Clients, r.GetInt64(1));
        }
        finally
        {
            // Open pooled connections can keep the file locked. A folder that still cannot be
            // deleted is left behind, so as not to hide the result of the test.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
