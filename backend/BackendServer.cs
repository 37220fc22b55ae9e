using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Nubiro.Backend.Content;
using Nubiro.Backend.Data;
using Nubiro.Backend.Endpoints;
using Nubiro.Backend.Infrastructure;
using Nubiro.Backend.Mail;

namespace Nubiro.Backend;

/// <summary>
/// The local backend: user service, product service and older API on one loopback port.
/// Start it with <see cref="StartAsync"/>; stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    private readonly Mailer _mailer;

    private BackendServer(WebApplication app, Uri baseAddress, BackendOptions options, Mailer mailer)
    {
        _app = app;
        _mailer = mailer;
        BaseAddress = baseAddress;
        Options = options;
    }

    /// <summary>The bound address, e.g. http://127.0.0.1:41234/ (always with a trailing slash).</summary>
    public Uri BaseAddress { get; }

    /// <summary>Base address of the current API: <see cref="BaseAddress"/> followed by "apis" (no trailing slash).</summary>
    public string ApiBaseAddress => BaseAddress.ToString().TrimEnd('/') + "/apis";

    /// <summary>The folder mails go into, one .eml file per mail, when no SMTP host is configured; else null.</summary>
    public string? MailDropFolder => _mailer.DropFolder;

    /// <summary>Where mails go, in words: the mail drop folder or the SMTP server.</summary>
    public string MailDestination => _mailer.Destination;

    /// <summary>The options this instance runs with.</summary>
    public BackendOptions Options { get; }

    /// <summary>Starts a backend and returns once it listens.</summary>
    /// <exception cref="ArgumentException">The address is not an http address on a loopback interface.</exception>
    public static async Task<BackendServer> StartAsync(BackendOptions options) =>
        await StartUnlessAsync(options, Task.FromResult(true)) ?? throw new InvalidOperationException("The backend was not started.");

    /// <summary>
    /// Starts a backend and returns once it listens, as <see cref="StartAsync"/>, when <paramref name="goAhead"/>
    /// ends true; the web host is set up and the content read while it is still open, and the database is opened
    /// and the port listened on only after it said so. When it ends false nothing is opened and the result is null.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an http address on a loopback interface.</exception>
    public static async Task<BackendServer?> StartUnlessAsync(BackendOptions options, Task<bool> goAhead)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(goAhead);
        var (ip, port) = ParseLoopbackAddress(options.Address);
        var contentRoot = ResolveContentRoot(options.ContentRoot);
        var databasePath = Path.GetFullPath(options.DatabasePath);
        // The database and the content are made ready on workers while the web host is set up: none needs the other.
        var dbReady = Task.Run(async () =>
        {
            if (!await goAhead.ConfigureAwait(false)) return null;
            var made = new Database(databasePath);
            made.Initialise();
            return made;
        });
        var contentReady = Task.Run(() =>
        {
            var store = new ContentStore(contentRoot);
            return (store, new PackageStore(store));
        });

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        // The host must not take the process's signals: an embedding app keeps its own Ctrl+C and SIGTERM handling.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Listen(ip, port);
        });

        var db = await dbReady;
        var (content, packages) = await contentReady;
        if (db is null) return null;
        var accounts = new AccountStore(db, options);
        var players = new PlayerStore(db);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(content);
        builder.Services.AddSingleton(accounts);
        builder.Services.AddSingleton(players);
        builder.Services.AddSingleton(packages);
        builder.Services.AddSingleton(new CredentialThrottle(options));

        var app = builder.Build();
        var mailer = new Mailer(options, databasePath, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Nubiro.Backend.Mail"));
        var resets = new PasswordResets(accounts, mailer, options);
        app.UseMiddleware<ErrorMiddleware>();
        options.AddToPipeline?.Invoke(app);
        app.UseRouting();
        FallbackEndpoint.Use(app);
        app.UseMiddleware<CredentialThrottle.Gate>();

        UserEndpoints.Map(app.MapGroup("/apis/userservice/v1"), accounts, players, content, options, resets);
        ProductEndpoints.Map(app.MapGroup("/apis"), accounts, players, content, packages);
        OlderApiEndpoints.Map(app, accounts, players, content, packages, options, resets);
        MediaEndpoints.Map(app, content, packages);
        PageEndpoints.Map(app, content, accounts);

        await app.StartAsync();

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var bound = addresses?.Addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.");
        var uri = new Uri(bound.Replace("[::]", "127.0.0.1").TrimEnd('/') + "/");
        resets.BaseAddress = uri;
        return new BackendServer(app, uri, options, mailer);
    }

    /// <summary>The request a client sends first (the kit's boot chain asks the server's status before anything else).</summary>
    public const string FirstRequestPath = "/apis/v1/server/status";

    /// <summary>
    /// Sends the first request to this server itself, over a bare connection, and reads its reply: the server's own
    /// first-request work (its connection and request parsing, the route matcher's build, the reply's writer) is paid
    /// here, so a client's first request no longer waits for it. It changes nothing a client can see: the status is
    /// only read. True when the server answered 200.
    /// </summary>
    public async Task<bool> AnswerFirstRequestAheadAsync(CancellationToken cancel = default)
    {
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(BaseAddress.Host, BaseAddress.Port, cancel).ConfigureAwait(false);
            var head = "GET " + FirstRequestPath + " HTTP/1.1\r\nHost: " + BaseAddress.Authority + "\r\nConnection: close\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head), SocketFlags.None, cancel).ConfigureAwait(false);
            // The server closes the connection after the reply (asked above): everything up to then is the reply.
            var reply = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cancel).ConfigureAwait(false)) > 0) reply.Write(buffer, 0, n);
            return Encoding.ASCII.GetString(reply.GetBuffer(), 0, (int)Math.Min(reply.Length, 16)).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Stops listening and releases the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _app.StopAsync();
        await _mailer.DisposeAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync();

    private sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Parses an http address and refuses anything that is not on a loopback interface.</summary>
    internal static (IPAddress Ip, int Port) ParseLoopbackAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"The backend address must be an absolute http address, not '{address}'.");
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0)
            throw new ArgumentException("The backend address must not carry a path or a query.");
        IPAddress ip;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            ip = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out ip!) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException($"The backend only listens on a loopback address; '{uri.Host}' is not one.");
        return (ip, uri.Port);
    }

    private static string ResolveContentRoot(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var full = Path.GetFullPath(configured);
            if (!Directory.Exists(full)) throw new ArgumentException($"Content folder '{full}' does not exist.");
            return full;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // Running from a source tree: walk up to backend/content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "backend", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ArgumentException("No content folder found; set ContentRoot.");
    }
}
