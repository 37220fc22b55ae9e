using Nubiro.Engine.Platform;
using Nubiro.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return string.IsNullOrEmpty(error) ? 0 : 64;
}
// The device's locale is the session's message locale (LC_ALL, LC_MESSAGES, LANG); unset or "C" keeps the UI culture's.
if (EnvironmentLocale.FromProcess() is { } locale) PlatformServices.Device.DefaultLocale = locale;
// The local backend starts beside the window, so the first frame does not wait for it.
// Test galleries bring their own scenes and need no backend.
var startBackend = !options.NoBackend && options.SceneAssemblies.Count == 0;
var backend = startBackend
    ? Task.Run(() => LocalBackend.EnsureRunningAsync(LocalBackend.ReadSettings(), PlatformServices.Files.PersistentDataPath))
    : Task.FromResult<Nubiro.Backend.BackendServer?>(null);
// The kit's scenes (its boot scene at build index 0), then the host game's (its loader at build index 1);
// galleries bring their own.
if (options.SceneAssemblies.Count == 0)
{
    AppScenes.Registrations.AddRange(AppScenes.KitAndHost);
    // The kit's integration example for developers (--scene nubiro-example); no road of the app loads it.
    AppScenes.Registrations.Add(Nubiro.UI.NubiroExampleScene.Register);
}
var code = new DesktopHost(options).Run();
var server = await backend;
if (server is not null) await server.DisposeAsync();
return code;
