namespace Nubiro.Engine.Platform;

/// <summary>Outcome that the storage-permission stand-in reports for a request.</summary>
public enum PermissionOutcome { Granted, Denied, DeniedAndDontAskAgain }

/// <summary>
/// Where the platform services keep their files and how the device stand-ins answer.
/// Every path left null takes its default; see <see cref="PlatformServices.Reset"/>.
/// </summary>
public sealed class PlatformOptions
{
    /// <summary>The app's persistent data folder. Default: $XDG_DATA_HOME/Nubiro (~/.local/share/Nubiro).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The stand-in for Android's external storage directory. Default: "external-storage" inside the data folder.</summary>
    public string? ExternalStorageRoot { get; init; }

    /// <summary>The settings store's file. Default: "settings.json" inside the data folder.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Folder of the app's resources. Default: "resources" next to the executable, else in a parent folder of it.</summary>
    public string? ResourcesRoot { get; init; }

    /// <summary>The Android API level the device reports.</summary>
    public int ApiLevel { get; init; } = 28;

    /// <summary>The device's default locale as language_COUNTRY ("en_US"); null takes the current UI culture.</summary>
    public string? DefaultLocale { get; init; }

    /// <summary>The platform's unique device identifier; null derives a stable one from this machine.</summary>
    public string? DeviceUniqueIdentifier { get; init; }

    /// <summary>Whether the storage permission counts as granted before anything was asked.</summary>
    public bool StoragePermissionInitiallyGranted { get; init; } = true;

    /// <summary>What the storage-permission stand-in answers to a request.</summary>
    public PermissionOutcome StoragePermissionOutcome { get; init; } = PermissionOutcome.Granted;

    /// <summary>Whether an accepted address is really handed to the desktop (xdg-open); tests turn this off.</summary>
    public bool LaunchExternalUrls { get; init; } = true;

    /// <summary>The program that opens addresses in the desktop's browser or mail program (looked up on the PATH).</summary>
    public string UrlOpener { get; init; } = "xdg-open";

    /// <summary>The store page base address of the rate dialog; the package id goes into its "id" query key.</summary>
    public string StoreDetailsAddress { get; init; } = "https://play.google.com/store/apps/details";

    /// <summary>
    /// Options for a throw-away environment under <paramref name="root"/> (a fresh temporary folder when null):
    /// every path lies inside it and no address is handed to the desktop; the device speaks <paramref name="locale"/>.
    /// </summary>
    public static PlatformOptions ForTests(string? root = null, string? resourcesRoot = null, string locale = "en_US")
    {
        root ??= Path.Combine(ThrowAwayRoot.Value, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return new PlatformOptions
        {
            DataFolder = Path.Combine(root, "data"),
            ExternalStorageRoot = Path.Combine(root, "external"),
            SettingsFile = Path.Combine(root, "data", "settings.json"),
            ResourcesRoot = resourcesRoot,
            DefaultLocale = locale,
            DeviceUniqueIdentifier = "test-device",
            LaunchExternalUrls = false,
        };
    }

    // One folder per process holds every throw-away environment made without a root of its own; it goes when the
    // process ends, so a test run leaves nothing behind in the temporary folder.
    private static readonly Lazy<string> ThrowAwayRoot = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(),
            $"nubiro-tests-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return folder;
    });

    internal static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "Nubiro");
    }
}
