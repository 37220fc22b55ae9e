namespace Nubiro.Backend.Tests;

/// <summary>
/// A backend of a test's own, for tests that need settings of their own. Without a database path it runs in a new
/// temporary folder removed at the end; a database path given is the test's to remove.
/// </summary>
public sealed class OwnServer : IAsyncDisposable
{
    private readonly bool _ownsFolder;

    private OwnServer(string folder, bool ownsFolder, BackendServer server)
    {
        Folder = folder;
        _ownsFolder = ownsFolder;
        Server = server;
        Api = new Api(server.BaseAddress);
    }

    public string Folder { get; }
    public BackendServer Server { get; }
    public Api Api { get; }

    /// <summary>A fresh temporary folder (not created).</summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "nubiro-own-" + Guid.NewGuid().ToString("N"));

    /// <summary>Starts a backend on a free port with the database at <paramref name="databasePath"/> (default: backend.db in a new folder).</summary>
    public static async Task<OwnServer> StartAsync(Action<BackendOptions>? configure = null, string? databasePath = null)
    {
        var folder = databasePath is null ? NewFolder() : Path.GetDirectoryName(databasePath)!;
        var options = new BackendOptions
        {
            Address = "http://127.0.0.1:0",
            DatabasePath = databasePath ?? Path.Combine(folder, "backend.db"),
            PasswordHashIterations = 1000,
            OlderApiAccount = BackendFixture.OlderAccount,
            OlderApiPassword = BackendFixture.OlderPassword,
        };
        configure?.Invoke(options);
        return new OwnServer(folder, databasePath is null, await BackendServer.StartAsync(options));
    }

    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder) RemoveFolder(Folder);
    }

    /// <summary>Removes a test's temporary folder; one that cannot be removed is left to the system.</summary>
    public static void RemoveFolder(string folder)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
