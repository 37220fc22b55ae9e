/*
 * Drives the password reset through HTTP, from the request through the mailed link to a sign-in
 * with the new password. WholeRoad holds the steps common to both ways of delivery; its caller
 * passes a function that fetches the mail, from an SMTP receiver or from the drop folder. Each
 * test starts a backend with a database of its own, because the tests change tokens, read its
 * tables or count mails. The last test runs the backend as a separate process, so that its console
 * output can be captured and searched.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using MimeKit;
using netDumbster.smtp;

namespace Nubiro.Backend.Tests;

/// <summary>
/// "Forgot password?" end to end: the reset mail (through a real SMTP receiver on a loopback port, or into the mail
/// drop folder), its link's page, a new password set there, and a sign-in with it; a used or expired link is refused.
/// </summary>
public sealed class PasswordResetTests
{
    private const string Reset = "/apis/userservice/v1/password/reset?l=en";
    private const string Login = "/apis/userservice/v1/login?l=en";
    /// <summary>
    /// Upper limit for one wait. WaitFor returns as soon as its probe finds something, so the full
    /// time passes only when a mail fails to arrive.
    /// </summary>
    private static readonly TimeSpan MailWait = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs the probe about every 20 ms until it gives a value. Null means "not there yet", hence
    /// the class constraint; an exception from the probe is not caught and ends the wait at once.
    /// </summary>
    private static async Task<T> WaitFor<T>(Func<T?> probe, string what) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < MailWait)
        {
            if (probe() is { } found) return found;
            await Task.Delay(20);
        }
        throw new TimeoutException("Waited " + MailWait + " for " + what);
    }

    /// <summary>
    /// Takes the reset link from the plain-text body. The pattern allows "%", so a percent-escaped
    /// token is captured whole, and the match stops at the first character outside the set, such as
    /// a line break. A mail without a text body is read as "" and fails the assertion.
    /// </summary>
    private static string LinkOf(MimeMessage mail)
    {
        var match = Regex.Match(mail.TextBody ?? "", @"https?://\S+/pages/reset\?token=[A-Za-z0-9_%-]+");
        Assert.True(match.Success, mail.TextBody);
        return match.Value;
    }

    /// <summary>
    /// The 6 is the length of "token=", so "...?token=ab%2Dc" gives "ab-c". The token is unescaped
    /// here because SetPassword escapes it again and the page holds it in plain form.
    /// </summary>
    private static string TokenOf(string link) => Uri.UnescapeDataString(link[(link.IndexOf("token=", StringComparison.Ordinal) + 6)..]);

    /// <summary>
    /// Posts the form of the reset page. Leaving out "again" repeats the password, so only a test
    /// of a mismatch passes it. Each value is escaped, as a "&amp;" or "+" in it would otherwise
    /// change the form's meaning.
    /// </summary>
    private static Task<Answer> SetPassword(Api api, string token, string password, string? again = null)
    {
        var form = "token=" + Uri.EscapeDataString(token) + "&password=" + Uri.EscapeDataString(password)
                   + "&again=" + Uri.EscapeDataString(again ?? password);
        return api.SendForm("/pages/reset", form);
    }

    /// <summary>
    /// Checks a page of the reset road, whether it reports success or refusal. The security policy
    /// is compared whole, so a directive added, dropped or moved fails here.
    /// </summary>
    private static void AssertPage(Answer a, int status, string title)
    {
        Assert.Equal(status, a.Code);
        Assert.StartsWith("text/html", a.Header("Content-Type"));
        Assert.Contains("<h1>" + title + "</h1>", a.Text);
        Assert.DoesNotContain("<script", a.Text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("default-src 'none'; style-src 'unsafe-inline'; img-src 'self'", a.Header("Content-Security-Policy"));
    }

    /// <summary>Request, mail, page, new password, sign-in; then the link is used up.</summary>
    private static async Task WholeRoad(OwnServer own, Func<string, Task<MimeMessage>> mailTo)
    {
        var s = await own.Api.Register();
        var reply = await own.Api.Put(Reset, new { email = s.Email });
        Assert.Equal(200, reply.Code);
        // The reply keeps its shape and text: the same as for an address without an account.
        Assert.StartsWith("If an account exists for this address", reply.Obj["Message"]!.GetValue<string>());
        // The full reply texts are compared, so a difference in any member would show whether an
        // address has an account.
        Assert.Equal((await own.Api.Put(Reset, new { email = Api.NewEmail("nobody") })).Text, reply.Text);

        // This call is the only step that depends on how the mail is delivered.
        var mail = await mailTo(s.Email);
        Assert.Equal(s.Email, mail.To.Mailboxes.Single().Address);
        var link = LinkOf(mail);
        // OwnServer asks for port 0, so the real port is known only after the start; the link must
        // carry that bound address to be usable.
        Assert.StartsWith(own.Server.BaseAddress.ToString(), link);
        var token = TokenOf(link);

        var page = await own.Api.Get(link);
        AssertPage(page, 200, "Set a new password");
        // The form carries the token on to the post. It is encoded here because it stands inside
        // an HTML attribute.
        Assert.Contains("name=\"token\" value=\"" + WebUtility.HtmlEncode(token) + "\"", page.Text);

        // A mistyped second password or a short one sets nothing.
        AssertPage(await SetPassword(own.Api, token, "New-pass-1", "New-pass-2"), 400, "Set a new password");
        AssertPage(await SetPassword(own.Api, token, "short"), 400, "Set a new password");
        // "New-pass-1" was the first entry of the mismatched pair, so a 401 shows that the refused
        // form did not store it. The same token is accepted next, so refused attempts do not use
        // up the link.
        Assert.Equal(401, (await own.Api.Post(Login, new { email = s.Email, password = "New-pass-1" })).Code);

        AssertPage(await SetPassword(own.Api, token, "New-pass-1"), 200, "Your password is set");
        var signIn = await own.Api.Post(Login, new { email = s.Email, password = "New-pass-1" });
        Assert.Equal(200, signIn.Code);
        // The id ties the new password to the account that asked for the reset, not merely to some
        // account that accepts it.
        Assert.Equal(s.UserId, signIn.Obj["Id"]!.GetValue<long>());
        // The pass key the app holds goes on working.
        Assert.Equal(200, (await own.Api.Post(Login, new { email = s.Email, password = s.PassKey })).Code);
        // The older API takes the password too.
        Assert.Equal(200, (await own.Api.Older("user/login", new { email = s.Email, password = "New-pass-1", skip = 0 })).Code);

        // Used: the link works once.
        AssertPage(await own.Api.Get(link), 410, "This link has been used");
        // The form is posted directly as well, since refusing to show the page would not by itself
        // stop a second post; the 401 below confirms that the password was not set.
        AssertPage(await SetPassword(own.Api, token, "Other-pass-2"), 410, "This link has been used");
        Assert.Equal(401, (await own.Api.Post(Login, new { email = s.Email, password = "Other-pass-2" })).Code);

        // The database holds the token's hash only.
        using var c = new SqliteConnection($"Data Source={own.Server.Options.DatabasePath};Mode=ReadOnly;Pooling=False");
        // The connection is read-only because the backend is still running on this database, and
        // unpooled so that disposing it closes the file before the folder is removed.
        c.Open();
        using var cmd = c.CreateCommand();
        // Looks for the plain token in both columns. The hash is cast to text because SQLite does
        // not treat a blob and a text as equal, even with the same bytes.
        cmd.CommandText = "SELECT COUNT(*) FROM tokens WHERE kind = 2 AND (CAST(hash AS TEXT) = $t OR pair = $t)";
        cmd.Parameters.AddWithValue("$t", token);
        // SQLite returns a count as a boxed long; unboxing it as int would throw.
        Assert.Equal(0L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public async Task Through_a_real_smtp_server_the_parent_sets_a_new_password_and_signs_in_with_it()
    {
        // A free loopback port, taken at once by the receiver.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, so the number can be read only after Start. The probe
        // must stop before the receiver can bind the same port.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The receiver starts before the backend, so it is listening when the first mail goes out.
        // Disposal runs in reverse order, so the backend stops first.
        using var smtp = SimpleSmtpServer.Start(port);
        await using var own = await OwnServer.StartAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = port;
            o.Smtp.Security = "none";
            o.Smtp.From = "Nubiro <no-reply@nubiro.test>";
        });
        // With an SMTP host set there is no drop folder, so a mail cannot end up there unnoticed.
        Assert.Null(own.Server.MailDropFolder);
        Assert.Contains("127.0.0.1:" + port, own.Server.MailDestination);

        await WholeRoad(own, async email =>
        {
            // The receiver keeps the mails of the whole test, so the probe picks by recipient.
            var received = await WaitFor(() => smtp.ReceivedEmail.FirstOrDefault(m => m.ToAddresses.Any(a => a.Address == email)), "the reset mail");
            // The receiver hands over the raw message text; parsing it lets LinkOf work on the
            // same type as in the drop folder test.
            var mail = MimeMessage.Load(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(received.Data)));
            Assert.Equal("no-reply@nubiro.test", mail.From.Mailboxes.Single().Address);
            return mail;
        });

        // An address without an account gets a reply like any other, and no mail.
        var before = smtp.ReceivedEmailCount;
        var unknown = Api.NewEmail("nobody");
        Assert.Equal(200, (await own.Api.Put(Reset, new { email = unknown })).Code);
        var known = await own.Api.Register();
        // This request goes through the older API, so the wait below also shows that this road
        // sends a reset mail.
        Assert.Equal(200, (await own.Api.Older("user/requestReset", new { email = known.Email })).Code);
        // Mails go out in order: once the second request's mail is in, the first would have been too.
        await WaitFor(() => smtp.ReceivedEmail.FirstOrDefault(m => m.ToAddresses.Any(a => a.Address == known.Email)), "the older API's reset mail");
        Assert.DoesNotContain(smtp.ReceivedEmail, m => m.ToAddresses.Any(a => a.Address == unknown));
        // The count also catches a stray mail whose recipient the address check above would not
        // match: one request for a known address adds exactly one.
        Assert.Equal(before + 1, smtp.ReceivedEmailCount);
    }

    [Fact]
    public async Task Without_smtp_the_mail_goes_into_the_drop_folder_beside_the_database()
    {
        await using var own = await OwnServer.StartAsync();
        var drop = own.Server.MailDropFolder!;
        // The path is made absolute first, so the comparison also holds when the database path in
        // the options is relative.
        Assert.Equal(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(own.Server.Options.DatabasePath))!, "mail-drop"), drop);
        Assert.Contains(drop, own.Server.MailDestination);

        await WholeRoad(own, async email => await WaitFor(() =>
        {
            // The folder may not exist until the first mail is written, and listing a missing
            // folder would throw and end the wait.
            if (!Directory.Exists(drop)) return null;
            foreach (var file in Directory.GetFiles(drop, "*.eml"))
            {
                var mail = MimeMessage.Load(file);
                if (mail.To.Mailboxes.Any(m => m.Address == email)) return mail;
            }
            return null;
        }, "the reset mail in " + drop));

        // The loop above reads only .eml files; this checks that no temporary file stays behind
        // beside them.
        Assert.Empty(Directory.GetFiles(drop, "*.tmp"));
        // Unix file modes are not supported on Windows. Elsewhere only the owner may read and
        // write the files, since a mail holds a link that can set a password.
        if (!OperatingSystem.IsWindows())
            foreach (var file in Directory.GetFiles(drop))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public async Task An_expired_or_unknown_link_is_refused_with_a_clear_page()
    {
        await using var own = await OwnServer.StartAsync();
        var s = await own.Api.Register();
        await own.Api.Put(Reset, new { email = s.Email });
        var drop = own.Server.MailDropFolder!;
        // The first mail found is the right one, because this server is new and only one reset was
        // requested from it.
        var mail = await WaitFor(() => Directory.Exists(drop) ? Directory.GetFiles(drop, "*.eml").Select(f => MimeMessage.Load(f)).FirstOrDefault() : null, "the reset mail");
        var link = LinkOf(mail);

        // The link's time runs out.
        using (var c = new SqliteConnection($"Data Source={own.Server.Options.DatabasePath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Moves the expiry into the past instead of waiting for it. One changed row shows that
            // the request stored exactly one token of this kind; with none, the checks below would
            // prove nothing.
            cmd.CommandText = "UPDATE tokens SET expires_at = 1 WHERE kind = 2";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        AssertPage(await own.Api.Get(link), 410, "This link has expired");
        // The post must check the expiry itself, as a form opened in time can be sent too late.
        AssertPage(await SetPassword(own.Api, TokenOf(link), "New-pass-1"), 410, "This link has expired");
        Assert.Equal(401, (await own.Api.Post(Login, new { email = s.Email, password = "New-pass-1" })).Code);

        // A token that is unknown or absent gives 404, while one that was issued but has expired
        // or been used gives 410 with its own title.
        AssertPage(await own.Api.Get("/pages/reset?token=not-a-token"), 404, "This link is not valid");
        AssertPage(await own.Api.Get("/pages/reset"), 404, "This link is not valid");
        AssertPage(await SetPassword(own.Api, "not-a-token", "New-pass-1"), 404, "This link is not valid");
    }

    [Fact]
    public async Task The_token_never_reaches_the_backends_output()
    {
        // The backend run as its own process, as a parent would run it, with its console log.
        var folder = OwnServer.NewFolder();
        Directory.CreateDirectory(folder);
        var dll = Path.Combine(AppContext.BaseDirectory, "Nubiro.Backend.dll");
        // Output can be redirected only when the shell is not used to start the process.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[]
                 {
                     dll, "--Backend:Address=http://127.0.0.1:0", "--Backend:DatabasePath=" + Path.Combine(folder, "backend.db"),
                     "--Backend:PasswordHashIterations=1000",
                 })
            start.ArgumentList.Add(arg);
        var output = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = start };
        // Continuations run asynchronously so that the test's code after the await does not run
        // inside OnLine, where it would hold up the reading of further output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var mailLine = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Receives the lines of both streams, which can arrive on different threads at once, hence
        // the lock around the shared builder. A null line marks the end of a stream.
        void OnLine(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            // The cut at 28 is the length of the prefix, so what remains is the address with the
            // port really bound.
            if (line.StartsWith("Nubiro backend listening on ", StringComparison.Ordinal)) listening.TrySetResult(line[28..].Trim());
            // The cut at 34 works the same way and leaves the folder's path.
            if (line.StartsWith("Mail goes to the mail drop folder ", StringComparison.Ordinal)) mailLine.TrySetResult(line[34..].Trim());
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.Start();
        // Both streams are read all the time; a full pipe that nobody empties would block the
        // backend.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var drop = await mailLine.Task.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(Path.Combine(folder, "mail-drop"), drop);
            using var api = new Api(new Uri(address));
            var s = await api.Register();
            await api.Put(Reset, new { email = s.Email });
            var mail = await WaitFor(() => Directory.Exists(drop) ? Directory.GetFiles(drop, "*.eml").Select(f => MimeMessage.Load(f)).FirstOrDefault() : null, "the reset mail");
            var link = LinkOf(mail);
            var token = TokenOf(link);
            // The token is sent in several ways: in the page's address, in the form, in the
            // address of a used link, and with an "x" added so that it is unknown. Each outcome is
            // a chance for it to be logged.
            await api.Get(link);
            await SetPassword(api, token, "New-pass-1");
            await api.Get(link);
            await api.Get("/pages/reset?token=" + Uri.EscapeDataString(token) + "x");
            // The sign-in proves that the reset really took place, so the token was in use while
            // the output was captured.
            Assert.Equal(200, (await api.Post(Login, new { email = s.Email, password = "New-pass-1" })).Code);
        }
        finally
        {
            // The process is ended before its folder is removed, because open database files can
            // block the removal. WaitForExitAsync also waits for the redirected output to end, so
            // the text read below is complete.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            OwnServer.RemoveFolder(folder);
        }
        string text;
        lock (output) text = output.ToString();
        // Shows that output was captured at all; an empty text would pass the next check without
        // proving anything.
        Assert.Contains("Nubiro backend listening on", text);
        Assert.DoesNotContain("token=", text);
    }
}
