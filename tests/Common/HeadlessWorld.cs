using Nubiro.Engine;
using Nubiro.Engine.Platform;

namespace Nubiro.Tests;

/// <summary>
/// A test's own engine world: a platform of its own (settings store, data folder, resources root) and a headless
/// host on a fresh runtime, current for the test's flow, with the console quiet (linked into the headless test
/// projects; each kit builds its screens on top).
/// </summary>
internal static class HeadlessWorld
{
    public static (PlatformEnvironment Platform, HeadlessHost Host) Start(PlatformOptions? platform = null, HeadlessHostOptions? host = null)
    {
        Log.ConsoleEnabled = false;
        var environment = PlatformServices.Reset(platform ?? PlatformOptions.ForTests());
        return (environment, new HeadlessHost(host));
    }
}
