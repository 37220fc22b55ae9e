using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Nubiro.Engine.Crypto;

namespace Nubiro.Engine.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>The stand-in for the app's current Android activity (passed to the permission plug-in).</summary>
public sealed class AndroidActivity
{
    internal AndroidActivity(string name) => Name = name;
    public string Name { get; }
}

/// <summary>
/// The device services an Android phone would give, as desktop stand-ins with the same shape: API level, locale and
/// language, device id, external storage, opening addresses, vibration, clipboard, quit, storage permission,
/// in-app review, rate dialog, reachability and the engine's analytics switch. What they do is recorded for tests.
/// </summary>
public sealed class DeviceServices
{
    private readonly object _gate = new();
    private readonly PlatformOptions _options;
    private readonly FileStorage _files;
    private readonly List<string> _openedUrls = [];
    private string? _deviceId;
    private string _defaultLocale;
    private int _vibrateCount;
    private int _quitCount;

    internal DeviceServices(PlatformOptions options, FileStorage files)
    {
        _options = options;
        Opener = options.LaunchExternalUrls ? options.UrlOpener : null;
        _files = files;
        ApiLevel = options.ApiLevel;
        _defaultLocale = options.DefaultLocale ?? SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
        _deviceId = options.DeviceUniqueIdentifier;
        StoragePermission = new StoragePermissionPlugin(options.StoragePermissionInitiallyGranted, options.StoragePermissionOutcome);
        InAppReview = new InAppReviewService();
        RateDialog = new RateDialogService(options.StoreDetailsAddress);
    }

    /// <summary>The desktop stands in for an Android device.</summary>
    public bool IsAndroid { get; set; } = true;

    /// <summary>The Android API level (SDK_INT) the device reports.</summary>
    public int ApiLevel { get; set; }

    public AndroidActivity CurrentActivity { get; } = new("Nubiro.Desktop");

    /// <summary>The default locale as language_COUNTRY ("en_US").</summary>
    public string DefaultLocale
    {
        get { lock (_gate) return _defaultLocale; }
        set { lock (_gate) _defaultLocale = value ?? ""; }
    }

    /// <summary>The locale's language code in lower case ("en").</summary>
    public string LocaleLanguage => SystemLanguages.Split(DefaultLocale).language;

    /// <summary>The locale's country code in upper case ("US"); empty when the locale names none.</summary>
    public string LocaleCountry => SystemLanguages.Split(DefaultLocale).country;

    /// <summary>The device language by English name, from the locale's language.</summary>
    public SystemLanguage SystemLanguage => SystemLanguages.FromLocale(LocaleLanguage, LocaleCountry);

    /// <summary>How the internet is reached; the desktop reports a local network. Tests set it to fake other states.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether the engine's own analytics run; on at start.</summary>
    public bool AnalyticsEnabled { get; set; } = true;

    public string PersistentDataPath => _files.PersistentDataPath;
    public string ExternalStorageRoot => _files.ExternalStorageRoot;

    /// <summary>
    /// A stable identifier of this machine: a hash of the system's machine id (never the id itself), else a
    /// random one kept in the data folder. 32 lower-case hexadecimal digits.
    /// </summary>
    public string DeviceUniqueIdentifier
    {
        get
        {
            lock (_gate) return _deviceId ??= ComputeDeviceId();
        }
    }

    public StoragePermissionPlugin StoragePermission { get; }
    public InAppReviewService InAppReview { get; }
    public RateDialogService RateDialog { get; }

    /// <summary>Addresses handed to <see cref="OpenUrl"/> and accepted, in order.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (_gate) return _openedUrls.ToArray(); }
    }

    /// <summary>
    /// The program that opens addresses (run directly with the address as its one argument, never through a shell):
    /// the options' <see cref="PlatformOptions.UrlOpener"/>, or null where nothing is handed to the desktop (tests).
    /// </summary>
    public string? Opener { get; set; }

    /// <summary>
    /// Opens an absolute http, https or mailto address in the desktop's browser or mail program (<see cref="Opener"/>,
    /// xdg-open by default). Anything else is refused with one error line. True when accepted. When the opener cannot
    /// be started, or ends reporting that it could not open the address, <paramref name="failed"/> gets the address:
    /// at once in the first case, later on a worker thread in the second (the caller hands it to its main thread).
    /// </summary>
    public bool OpenUrl(string? url, Action<string>? failed = null)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Error($"OpenUrl: refused \"{Shorten(url)}\" (only absolute http, https and mailto addresses are opened)");
            return false;
        }
        lock (_gate) _openedUrls.Add(url!);
        if (Opener is not { Length: > 0 } opener) return true;
        Process? process;
        try
        {
            // The opener itself, no shell. Its output is not taken: a browser it starts inherits it and may write to it
            // for as long as it runs.
            var psi = new ProcessStartInfo(opener);
            psi.ArgumentList.Add(uri.AbsoluteUri);
            process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"OpenUrl: could not start the desktop's opener: {ex.Message}");
            failed?.Invoke(url!);
            return false;
        }
        if (process is null)
        {
            failed?.Invoke(url!);
            return false;
        }
        var shown = Shorten(url);
        // The opener ends once it handed the address on (or found nothing to hand it to); its answer is read beside
        // the frames, so a browser that starts slowly holds nothing up.
        _ = Task.Run(async () =>
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode == 0) return;
                Log.Error($"OpenUrl: the desktop's opener could not open \"{shown}\" (exit code {process.ExitCode})");
                failed?.Invoke(url!);
            }
        });
        return true;
    }

    internal static bool IsOpenable(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrEmpty(url) || url.Length > 8192 || url.Any(c => c <= ' ' || char.IsControl(c))) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        var ok = u.Scheme switch
        {
            "http" or "https" => !string.IsNullOrEmpty(u.Host),
            "mailto" => u.AbsoluteUri.Length > "mailto:".Length,
            _ => false,
        };
        if (ok) uri = u;
        return ok;
    }

    /// <summary>Vibration does nothing on the desktop; calls are counted.</summary>
    public void Vibrate() => Interlocked.Increment(ref _vibrateCount);
    public int VibrateCount => Volatile.Read(ref _vibrateCount);

    /// <summary>The clipboard's text (kept in memory).</summary>
    public string ClipboardText { get; set; } = "";

    /// <summary>Raised by <see cref="Quit"/>; the host closes the app.</summary>
    public event Action? QuitRequested;

    /// <summary>Asks the host to quit the application.</summary>
    public void Quit()
    {
        Interlocked.Increment(ref _quitCount);
        QuitRequested?.Invoke();
    }

    public int QuitCount => Volatile.Read(ref _quitCount);

    private string ComputeDeviceId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                var id = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
                if (id.Length > 0) return Sha256.Hex("nubiro-device:" + id)[..32];
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        var stored = Path.Combine(_files.PersistentDataPath, "device-id");
        var existing = _files.ReadAllText(stored)?.Trim();
        if (!string.IsNullOrEmpty(existing)) return existing;
        var fresh = Convert.ToHexStringLower(SecureRandom.GetBytes(16));
        try { _files.WriteAllTextAtomic(stored, fresh); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device: could not store the device id: {ex.Message}");
        }
        return fresh;
    }

    private static string Shorten(string? s)
    {
        if (s is null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "..." : t;
    }
}
