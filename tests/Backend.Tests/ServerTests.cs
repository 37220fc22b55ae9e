/*
 * Checks how the backend starts, stops and keeps its data, and what it leaves on disk. The start
 * tests run servers of their own, each on a new database path in the temp folder, with port 0
 * where the system may pick a free one. The test of secrets uses the shared fixture instead: it
 * creates accounts and tokens over HTTP, then searches the raw database files for them.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Nubiro.Backend.Tests;

/// <summary>
/// Takes no fixture because starting is itself under test. Each server is held by await using, so
/// it is shut down even when an assertion fails.
/// </summary>
public sealed class ServerStartTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.10:0")]
    [InlineData("http://example.org:0")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("http://[::]:0")]
    [InlineData("not an address")]
    public async Task Only_loopback_http_addresses_are_accepted(string address)
    {
        // ThrowsAsync wants exactly ArgumentException, so a derived type or a parsing error such
        // as UriFormatException would fail. The cases cover wildcard, network and named hosts,
        // https on loopback, and text that is no address.
        await Assert.ThrowsAsync<ArgumentException>(() => BackendServer.StartAsync(new BackendOptions
        {
            Address = address,
            DatabasePath = Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N") + ".db"),
        }));
    }

    [Theory]
    [InlineData("http://127.0.0.1:0")]
    [InlineData("http://localhost:0")]
    public async Task Loopback_addresses_start_and_report_the_bound_port(string address)
    {
        var db = Path.Combine(Path.GetTempPath(), "nubiro-start-" + Guid.NewGuid().ToString("N") + ".db");
        await using var server = await BackendServer.StartAsync(new BackendOptions { Address = address, DatabasePath = db });
        // Port 0 was asked for, so BaseAddress has to be filled in after binding, not copied from
        // the options.
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.True(server.BaseAddress.IsLoopback);
        Assert.EndsWith("/apis", server.ApiBaseAddress);
        using var api = new Api(server.BaseAddress);
        Assert.Equal(200, (await api.Get("/apis/productservice/health")).Code);
    }

    [Fact]
    public async Task A_start_told_not_to_go_ahead_opens_no_database_and_listens_nowhere()
    {
        // The desktop's look found another backend at the address: its database is not touched, its port not taken.
        var folder = Directory.CreateTempSubdirectory("nubiro-unless").FullName;
        var db = Path.Combine(folder, "backend.db");
        // Borrows a free port from the system and gives it back at once, so that the port is known
        // in advance and can be tried again after the refused start.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The finished task with the result false is the signal not to start, and it is answered
        // with null rather than an exception.
        var server = await BackendServer.StartUnlessAsync(new BackendOptions { Address = $"http://127.0.0.1:{port}", DatabasePath = db }, Task.FromResult(false));
        Assert.Null(server);
        // The folder was created empty for this test, so any database or side file would show up
        // here.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        using var client = new System.Net.Sockets.TcpClient();
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => client.ConnectAsync(System.Net.IPAddress.Loopback, port));
    }

    [Fact]
    public async Task The_first_request_answered_ahead_reads_the_status_and_changes_nothing_a_client_sees()
    {
        var db = Path.Combine(Path.GetTempPath(), "nubiro-ahead-" + Guid.NewGuid().ToString("N") + ".db");
        await using var server = await BackendServer.StartAsync(new BackendOptions { Address = "http://127.0.0.1:0", DatabasePath = db });
        using var api = new Api(server.BaseAddress);
        // True means that the request was answered. The same path is then asked for as a client
        // would, to show that the early call did not use up or alter the answer.
        Assert.True(await server.AnswerFirstRequestAheadAsync());
        var status = await api.Get(BackendServer.FirstRequestPath);
        Assert.Equal(200, status.Code);
        Assert.Equal("online", status.Obj["serverstatus"]!.GetValue<string>().ToLowerInvariant());
        // Stopped, nothing answers: the look ahead says so instead of failing.
        await server.StopAsync();
        // The await using disposes the server again after this explicit stop, so disposing must
        // tolerate a server already stopped.
        Assert.False(await server.AnswerFirstRequestAheadAsync());
    }

    [Fact]
    public async Task Data_outlives_a_restart_on_the_same_database()
    {
        var db = Path.Combine(Path.GetTempPath(), "nubiro-restart-" + Guid.NewGuid().ToString("N") + ".db");
        // Declared outside the block so that the session outlives the first server and can be used
        // against the second.
        Session s;
        await using (var first = await BackendServer.StartAsync(new BackendOptions { Address = "http://127.0.0.1:0", DatabasePath = db, PasswordHashIterations = 1000 }))
        {
            using var api = new Api(first.BaseAddress);
            s = await api.Register();
            await api.CreatePlayer(s.Auth, "Kept");
        }
        // Starts only after the block above has disposed the first server, so the two never have
        // the database open together.
        await using var second = await BackendServer.StartAsync(new BackendOptions { Address = "http://127.0.0.1:0", DatabasePath = db, PasswordHashIterations = 1000 });
        using var api2 = new Api(second.BaseAddress);
        // The token was issued before the restart, so the session has to carry over as well as the
        // player.
        var list = await api2.Get("/apis/userservice/v1/player", s.Auth);
        Assert.Equal(200, list.Code);
        Assert.Equal("Kept", list.Obj["players"]![0]!["Nickname"]!.GetValue<string>());
    }
}

public sealed class SecretsAtRestTests(BackendFixture fx) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task The_database_files_hold_no_password_pass_key_or_token_in_clear()
    {
        var api = fx.Api;
        var secrets = new List<string>();

        var s = await api.Register();
        // The pass key is searched for whole and also by the part after its first dot: "ab.cd"
        // adds "cd". Otherwise a database that stored just that part would go unnoticed.
        secrets.AddRange([s.Auth, s.Refresh, s.PassKey, s.PassKey[(s.PassKey.IndexOf('.') + 1)..]]);
        // Refreshing hands out a new pair of tokens, so both the old and the new pair are searched
        // for.
        var refreshed = await api.Send("GET", "/apis/userservice/v1/refresh/token", null, ("refresh_token", s.Refresh));
        secrets.AddRange([refreshed.Header("Auth_token")!, refreshed.Header("Refresh_token")!]);

        var email = Api.NewEmail("secret");
        const string password = "Very-Secret-Password-4711";
        await api.Older("user/create", new { email, password, SDKVersion = "4.1", locale = "en", termsConfirmed = 1, language = "en" });
        var login = await api.Post("/apis/userservice/v1/login?l=en", new { email, password });
        secrets.AddRange([password, login.Header("Auth_token")!, login.Header("Refresh_token")!, login.Header("Passkey")!]);

        var device = "device-secret-" + Guid.NewGuid().ToString("N");
        await api.Older("user/login", new { email = device, password = device, skip = 1, language = "en", oldUserId = "" });

        // Read the main file and the write-ahead log as they are on disk.
        var bytes = new List<byte>();
        // Recent writes may sit only in the write-ahead log until SQLite moves them to the main
        // file. The wide sharing flags are needed because the server still has both files open.
        foreach (var file in new[] { fx.DatabasePath, fx.DatabasePath + "-wal" })
            if (File.Exists(file))
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var ms = new MemoryStream()) { stream.CopyTo(ms); bytes.AddRange(ms.ToArray()); }
        var all = bytes.ToArray();
        Assert.NotEmpty(all);

        foreach (var secret in secrets)
        {
            // A missing header is reported here first, since a search for nothing would prove
            // nothing.
            Assert.False(string.IsNullOrEmpty(secret));
            // The message shows just the first four characters, which keeps the full secret out of
            // the test log.
            Assert.True(all.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, "found a secret in clear: " + secret[..4] + "...");
        }
        // The e-mail is stored (it is not a secret), which shows the scan reads real data.
        Assert.True(all.AsSpan().IndexOf(Encoding.UTF8.GetBytes(email)) >= 0);
    }
}
