using Nubiro.Engine.Platform;
using Nubiro.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 64;
}
// Every log line goes to a file in the data folder; the terminal shows warnings, errors and the start-up lines.
var logFile = DesktopLog.Start(PlatformServices.Files.PersistentDataPath, options.Verbose);
// The device's locale is the session's message locale (LC_ALL, LC_MESSAGES, LANG); unset or "C" keeps the UI culture's.
if (EnvironmentLocale.FromProcess() is { } locale) PlatformServices.Device.DefaultLocale = locale;
// The local backend starts once the first frame is drawn, beside the window, so neither waits for the other.
// Test galleries bring their own scenes and need no backend, nor does the host game booted without the kit.
var startBackend = !options.NoBackend && !options.WithoutKit && options.SceneAssemblies.Count == 0;
var backend = Task.FromResult<Nubiro.Backend.BackendServer?>(null);
// What the app decides for the kit, handed to it in one record: where its backend answers, the data folder, its parts.
var kit = new Nubiro.Kit.KitOptions
{
    BackendAddress = options.BackendAddress,
    DataFolder = PlatformServices.Files.PersistentDataPath,
    WithoutKit = options.WithoutKit,
    WithExample = !options.WithoutKit,
};
var host = new DesktopHost(options);
// The kit's scenes (its boot scene at build index 0), then the host game's (its loader at build index 1);
// galleries bring their own.
if (options.SceneAssemblies.Count == 0)
{
    AppScenes.Registrations.AddRange(AppScenes.For(kit));
    // The loader's background is decoded on a worker while the window opens, and so are the splash's pictures and
    // the kit's settings asset.
    _ = Task.Run(Nubiro.HostGame.HostAssets.PreloadLoaderPictures);
    if (!options.WithoutKit) _ = Task.Run(Nubiro.UI.NubiroBootScene.Preload);
    host.AfterFirstFrame = () =>
    {
        if (startBackend)
        {
            backend = Task.Run(() =>
            {
                var settings = LocalBackend.ReadSettings();
                if (options.BackendAddress is { } own) settings = settings with { Address = own };
                return LocalBackend.EnsureRunningAsync(settings, PlatformServices.Files.PersistentDataPath);
            });
            if (options.ReportStartup)
                _ = backend.ContinueWith(_ => Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"startup: local backend ready {ProcessClock.MillisecondsSinceExec():0} ms after exec")), TaskScheduler.Default);
            // The kit's boot chain asks the backend first: it waits (frames go on) until the backend answers or gave up.
            if (!options.WithoutKit) Nubiro.UI.NubiroSetupController.HoldBootUntil(backend);
        }
        // The menu's pictures are decoded while the loader shows its waits and fades.
        _ = Task.Run(Nubiro.HostGame.HostAssets.PreloadMenuPictures);
    };
}
var code = host.Run();
var server = await backend;
if (server is not null) await server.DisposeAsync();
DesktopLog.Stop(logFile);
return code;
