using Nubiro.Engine.Platform;
using Nubiro.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
#pragma warning disable RS0030 // the command line's reply to its arguments, before the log starts
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(DesktopOptions.Usage);
#pragma warning restore RS0030
    return string.IsNullOrEmpty(error) ? 0 : 64;
}
// Every log line goes to a file in the data folder; the terminal shows warnings, errors and the start-up lines.
var logFile = DesktopLog.Start(PlatformServices.Files.PersistentDataPath, options.Verbose);
StartupSteps.Enabled = options.ReportStartup;
StartupSteps.Mark("log opened");
// The device's locale is the session's message locale (LC_ALL, LC_MESSAGES, LANG); unset or "C" keeps the UI culture's.
if (EnvironmentLocale.FromProcess() is { } locale) PlatformServices.Device.DefaultLocale = locale;
// The local backend starts at once, beside the window, so neither waits for the other; the kit's boot chain waits
// for it (frames go on) and its first requests go out in the frame after it answered.
// Test galleries bring their own scenes and need no backend, nor does the host game booted without the kit.
var startBackend = !options.NoBackend && !options.WithoutKit && options.SceneAssemblies.Count == 0;
var backend = startBackend ? LocalBackend.StartBeside(options.BackendAddress, PlatformServices.Files.PersistentDataPath, options.ReportStartup) : Task.FromResult<Nubiro.Backend.BackendServer?>(null);
// The HTTP client's first use (its creation, a connection, a reply read) is paid on a worker beside them, not by the
// boot chain's first request.
if (startBackend) _ = Task.Run(HttpService.WarmUpAsync);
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
    // The splash's pictures and the kit's settings asset are read on a worker while the window opens.
    if (!options.WithoutKit) _ = Task.Run(Nubiro.UI.NubiroBootScene.Preload);
    host.AfterFirstFrame = () =>
    {
        // The loader's background, needed only after the splash, is decoded once the window is open, so the
        // window's opening has the cores.
        _ = Task.Run(Nubiro.HostGame.HostAssets.PreloadLoaderPictures);
        // The kit's boot chain asks the backend first: it waits (frames go on) until the backend answers or gave up.
        if (startBackend) Nubiro.UI.NubiroSetupController.HoldBootUntil(backend);
        // The code that runs once the splash has ended is compiled on a worker while it plays.
        if (!options.WithoutKit) _ = CodeWarmup.Start("the loader and the menu", CodeWarmup.AfterTheSplash);
        // The menu's pictures are decoded while the loader shows its waits and fades.
        _ = Task.Run(Nubiro.HostGame.HostAssets.PreloadMenuPictures);
    };
    // The carousel's copies give their pixels back once uploaded; a puzzle has them made again on a worker.
    Nubiro.HostGame.HostAssets.MenuPicturesAhead = () => Task.Run(Nubiro.HostGame.Menu.HorizontalScrollSnap.MakeThumbnailsReady);
}
var code = host.Run();
var server = await backend;
if (server is not null) await server.DisposeAsync();
DesktopLog.Stop(logFile);
return code;
