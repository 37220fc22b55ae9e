using System.Net.Http;
using Nubiro.Backend;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;

namespace Nubiro.Desktop;

/// <summary>
/// Makes sure a backend answers at the settings asset's local address: when nothing answers there,
/// the app's own backend is started in this process on that address, with its database in the
/// user's data folder, so a fresh machine runs the whole app offline.
/// </summary>
public static class LocalBackend
{
    public const string SettingsAssetPath = "Nubiro/NubiroSettings";
    public const string DefaultAddress = "http://127.0.0.1:5180";

    /// <summary>The local address, older-API credentials and whether the local backend is chosen, from the settings asset.</summary>
    public sealed record Settings(bool UseLocal, string Address, string OlderApiAccount, string OlderApiPassword);

    public static Settings ReadSettings()
    {
        var text = Resources.LoadText(SettingsAssetPath);
        if (text is null || !JsonAny.TryParse(text, out var node, out var error) || node is null)
        {
            Log.Error("The settings asset could not be read; the local backend is not started.");
            return new Settings(false, DefaultAddress, "", "");
        }
        string Text(string key, string fallback) => node[key]?.AsString() is { Length: > 0 } s ? s : fallback;
        var useLocal = node["LocalHost"]?.AsBool() ?? false;
        return new Settings(useLocal, Text("LocalBackendAddress", DefaultAddress), Text("NubiroAccountName", ""), Text("NubiroAccountPassword", ""));
    }

    /// <summary>
    /// Starts <see cref="EnsureRunningAsync"/> on a worker at once, with the settings asset's settings (the address
    /// given instead, when there is one), so the backend comes up while the window opens; with
    /// <paramref name="report"/> the time it is ready is printed.
    /// </summary>
    public static Task<BackendServer?> StartBeside(string? address, string dataFolder, bool report)
    {
        var started = Task.Run(() =>
        {
            var settings = ReadSettings();
            if (address is not null) settings = settings with { Address = address };
            return EnsureRunningAsync(settings, dataFolder);
        });
        if (report)
            _ = started.ContinueWith(_ =>
            {
                Nubiro.Engine.Log.Notice(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"startup: local backend ready {ProcessClock.MillisecondsSinceExec():0} ms after exec"));
                StartupSteps.Mark("backend ready");
            }, TaskScheduler.Default);
        return started;
    }

    /// <summary>True when a backend answers the health check at the address within the time given.</summary>
    public static async Task<bool> AnswersAsync(string address, TimeSpan timeout)
    {
        // Nothing listening at the port is the usual answer at start: a bare connection attempt says so at once,
        // without the HTTP client's first use on the way to the backend's start.
        if (!await AcceptsConnectionsAsync(address, timeout)) return false;
        try
        {
            using var client = new HttpClient { Timeout = timeout };
            using var reply = await client.GetAsync(address.TrimEnd('/') + "/apis/productservice/health");
            return (int)reply.StatusCode < 500;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True when something accepts a TCP connection at the address's host and port within the time given.</summary>
    public static async Task<bool> AcceptsConnectionsAsync(string address, TimeSpan timeout)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return false;
        using var cancel = new CancellationTokenSource(timeout);
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync(uri.Host, uri.Port, cancel.Token);
            return true;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the in-process backend when the settings choose the local backend and nothing answers there.
    /// Returns the started server (to stop at exit), or null when none was needed or it could not start.
    /// </summary>
    public static async Task<BackendServer?> EnsureRunningAsync(Settings settings, string dataFolder)
    {
        if (!settings.UseLocal) return null;
        var dbFolder = Path.Combine(dataFolder, "backend");
        // Whether another backend answers is asked while the web host is set up: the database is opened and the port
        // listened on only once the answer is no.
        async Task<bool> NothingAnswers()
        {
            if (await AnswersAsync(settings.Address, TimeSpan.FromSeconds(1)).ConfigureAwait(false))
            {
                Log.Notice("A backend already answers at " + settings.Address + "; the app uses it.");
                return false;
            }
            // The database folder is the app's own: its user's alone, also when an older release made it readable by others.
            UserOnlyFiles.CreateFolder(dbFolder);
            UserOnlyFiles.NarrowFolder(dbFolder);
            return true;
        }
        var goAhead = NothingAnswers();
        try
        {
            var server = await BackendServer.StartUnlessAsync(new BackendOptions
            {
                Address = settings.Address,
                DatabasePath = Path.Combine(dbFolder, "nubiro-backend.db"),
                OlderApiAccount = settings.OlderApiAccount,
                OlderApiPassword = settings.OlderApiPassword,
            }, goAhead);
            if (server is null) return null;
            // The server's own first-request work is paid now, while the kit's canvas is still being built, and not
            // by the boot chain's first request; nothing waits for it.
            _ = server.AnswerFirstRequestAheadAsync();
            Log.Notice("Started the local backend at " + server.BaseAddress);
            Log.Notice("Local backend mail goes to the " + server.MailDestination);
            return server;
        }
        catch (Exception ex)
        {
            Log.Error("The local backend could not be started at " + settings.Address + ": " + ex.Message);
            return null;
        }
    }
}
