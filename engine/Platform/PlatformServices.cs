namespace Nubiro.Engine.Platform;

/// <summary>One set of platform services: settings, files, device stand-ins, HTTP and resources.</summary>
public sealed class PlatformEnvironment
{
    public PlatformEnvironment(PlatformOptions? options = null)
    {
        Options = options ?? new PlatformOptions();
        var data = Path.GetFullPath(Options.DataFolder ?? PlatformOptions.DefaultDataFolder());
        var external = Path.GetFullPath(Options.ExternalStorageRoot ?? Path.Combine(data, "external-storage"));
        // The data folder holds the settings and the credential key: its user's alone, also when an older release made it wider.
        UserOnlyFiles.NarrowFolder(data);
        Files = new FileStorage(data, external);
        Settings = new SettingsStore(Options.SettingsFile ?? Path.Combine(data, "settings.json"));
        Device = new DeviceServices(Options, Files);
        Http = new HttpService();
        Resources = new ResourceLibrary(Options.ResourcesRoot ?? ResourceLibrary.FindDefaultRoot());
    }

    public PlatformOptions Options { get; }
    public SettingsStore Settings { get; }
    public FileStorage Files { get; }
    public DeviceServices Device { get; }
    public HttpService Http { get; }
    public ResourceLibrary Resources { get; }
}

/// <summary>
/// The static access point to the platform services. <see cref="Reset"/> makes a fresh environment current for
/// the calling flow (a test and everything it starts) and for the process, so parallel tests each see their own.
/// Without a reset, the default environment (the user's data folder) is made on first use.
/// </summary>
public static class PlatformServices
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<PlatformEnvironment?> FlowCurrent = new();
    private static PlatformEnvironment? _global;

    public static PlatformEnvironment Current
    {
        get
        {
            var env = FlowCurrent.Value ?? Volatile.Read(ref _global);
            if (env is not null) return env;
            lock (Gate)
            {
                _global ??= new PlatformEnvironment();
                return _global;
            }
        }
    }

    public static SettingsStore Settings => Current.Settings;
    public static FileStorage Files => Current.Files;
    public static DeviceServices Device => Current.Device;
    public static HttpService Http => Current.Http;
    public static ResourceLibrary Resources => Current.Resources;

    /// <summary>Makes a fresh environment with these options current and returns it.</summary>
    public static PlatformEnvironment Reset(PlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var env = new PlatformEnvironment(options);
        FlowCurrent.Value = env;
        Volatile.Write(ref _global, env);
        return env;
    }
}
