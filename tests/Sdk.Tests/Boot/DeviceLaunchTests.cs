using System.Diagnostics.CodeAnalysis;
using Nubiro.Engine.Platform;
using Nubiro.Sdk.Tests.Accounts;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Boot;

/// <summary>
/// A test class whose tests launch the app against the class's own test backend, on a device folder of each test's
/// own: the backend's scripted replies are cleared when a test starts and when it ends, the test's last launch is
/// disposed and its folder deleted. Everything else a launch holds belongs to its own runtime.
/// </summary>
public abstract class DeviceLaunchTests : IClassFixture<BackendFixture>, IDisposable
{
    protected readonly BackendFixture _backend;
    protected readonly string _device;
    protected BootWorld? _world;

    /// <param name="folder">The device folder's name under the temporary folder, before its unique part.</param>
    protected DeviceLaunchTests(BackendFixture backend, string folder)
    {
        _backend = backend;
        _device = Path.Combine(Path.GetTempPath(), "nubiro-" + folder + "-" + Guid.NewGuid().ToString("N"));
        _backend.ClearScripts();
    }

    /// <summary>A launch on this test's device folder (a new one: the test's previous launch is disposed first).</summary>
    [MemberNotNull(nameof(_world))]
    protected BootWorld LaunchOnDevice(string locale = "en_US", Action<NubiroSettings>? settings = null, bool start = true,
        bool permissionGranted = true, PermissionOutcome permissionAnswer = PermissionOutcome.Granted,
        string deviceIdentifier = BootWorld.DefaultDeviceIdentifier)
    {
        _world?.Dispose();
        _world = null;
        _world = new BootWorld(_backend, _device, locale, settings, start, permissionGranted, permissionAnswer, deviceIdentifier);
        return _world;
    }

    /// <summary>
    /// A returning math family (one player, "Ada") launched from its cross-app record on this test's device, waited
    /// for until its home screen is up with every icon loaded.
    /// </summary>
    protected BootWorld LaunchFamilyAtHome(out Family family)
    {
        family = Family.Create(_backend, ("Ada", "math", "en"));
        BootWorld.WriteRecord(_device, family.Record());
        var app = LaunchOnDevice();
        app.Until(() => NubiroHomeGameScreen.Instance is { AreAllImagesLoaded: true }, 30);
        Press.Settle(app);
        NubiroHomeGameScreen.Instance!.ShowPanel();
        app.Host.Step(2);
        return app;
    }

    public void Dispose()
    {
        _world?.Dispose();
        _backend.ClearScripts();
        try { Directory.Delete(_device, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
