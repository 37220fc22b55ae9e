using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

/// <summary>
/// A headless runtime of its own with the kit's canvas and audio manager, a recording audio backend and a fresh
/// settings store; it touches no process-wide state, so these tests run beside the others.
/// </summary>
public sealed class ShellScreens : IDisposable
{
    public HeadlessHost Host { get; }
    public PlatformEnvironment Platform { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public Canvas Canvas { get; }
    public GameObject Root => Canvas.GameObject;
    public NubiroAudioManager Sounds { get; }
    public LogCapture Logs { get; }

    public ShellScreens(string locale = "en_US")
    {
        Logs = Log.Capture();
        // A fresh runtime: its session cache, open flag, sounds and screens start empty, whatever other tests do meanwhile.
        (Platform, Host) = HeadlessWorld.Start(PlatformOptions.ForTests(locale: locale));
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
        Host.Dispose();
    }
}
