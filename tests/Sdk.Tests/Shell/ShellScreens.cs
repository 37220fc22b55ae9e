using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>A headless runtime with the shell's services on the kit's canvas, a recording audio backend and a fresh settings store.</summary>
public sealed class ShellScreens : IDisposable
{
    public HeadlessHost Host { get; }
    public PlatformEnvironment Platform { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public Canvas Canvas { get; }
    public GameObject Root => Canvas.GameObject;
    public NubiroAudioManager Sounds { get; }
    public LogCapture Logs { get; }

    public ShellScreens(int width = 1280, int height = 720, string locale = "en_US")
    {
        Log.ConsoleEnabled = false;
        Logs = Log.Capture();
        // The host first: the screen size and the session cache below are the new runtime's own.
        Host = new HeadlessHost();
        Screen.SetSize(width, height);
        var o = PlatformOptions.ForTests();
        Platform = PlatformServices.Reset(new PlatformOptions
        {
            DataFolder = o.DataFolder,
            ExternalStorageRoot = o.ExternalStorageRoot,
            SettingsFile = o.SettingsFile,
            ResourcesRoot = o.ResourcesRoot,
            DefaultLocale = locale,
            DeviceUniqueIdentifier = o.DeviceUniqueIdentifier,
            LaunchExternalUrls = false,
        });
        NubiroDLLManager.ResetCache();
        AudioSystem.Of(Host.Runtime).Backend = Audio;
        Canvas = ShellUi.Canvas();
        Sounds = NubiroAudioManagerTemplate.Build(Canvas.Transform);
        Host.Step();
    }

    /// <summary>Names of the clips played so far.</summary>
    public List<string> Played => Audio.Played.ToList();

    public void Dispose()
    {
        Logs.Dispose();
        NubiroDLLManager.ResetCache();
        Host.Dispose();
    }
}
