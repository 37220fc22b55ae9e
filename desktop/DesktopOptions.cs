using System.Globalization;

namespace Nubiro.Desktop;

/// <summary>Command-line options of the desktop app.</summary>
public sealed class DesktopOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Window resizes while the app runs (--resize-at FRAME WxH, for tests of a window changed under a running scene).</summary>
    public List<(int Frame, int Width, int Height)> Resizes { get; } = [];
    public string Title { get; set; } = "Nubiro";
    /// <summary>Save the screen to this PNG after <see cref="Frames"/> frames and exit.</summary>
    public string? ScreenshotFile { get; set; }
    /// <summary>Render the last frame into an off-screen render texture, save it to this PNG and exit.</summary>
    public string? RenderTextureFile { get; set; }
    public int Frames { get; set; } = 1;
    /// <summary>Assemblies whose public static RegisterScenes(SceneRegistry) methods add scenes (test galleries).</summary>
    public List<string> SceneAssemblies { get; } = [];
    /// <summary>
    /// Assemblies whose public static Install() methods run before the first scene loads (the window tests' state
    /// writer); the app carries none of its own.
    /// </summary>
    public List<string> Plugins { get; } = [];
    /// <summary>The scene the boot scene loads (name or build index); the first after boot by default.</summary>
    public string? StartScene { get; set; }
    public bool Hidden { get; set; }
    /// <summary>Do not start the local backend even when nothing answers at its address.</summary>
    public bool NoBackend { get; set; }
    /// <summary>The local backend's address instead of the settings asset's (a loopback http address), so two apps on one machine keep apart.</summary>
    public string? BackendAddress { get; set; }
    /// <summary>Fixed frame time instead of the measured one (screenshots are deterministic with it).</summary>
    public bool FixedStep { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    /// <summary>Print when the first frame and each scene's first frame were drawn, counted from exec.</summary>
    public bool ReportStartup { get; set; }
    /// <summary>Exit after the first drawn frame of this scene (start-up measurements).</summary>
    public string? ExitOnScene { get; set; }
    /// <summary>Play this many scripted menu-puzzle-menu rounds, print the memory after each, then exit (0: off).</summary>
    public int SessionRounds { get; set; }
    /// <summary>Print the peak resident set at exit (measurements of the app driven from outside).</summary>
    public bool ReportMemory { get; set; }
    /// <summary>A request file: while it is there the app prints its memory after a full collection and removes it (see <see cref="MemoryProbe"/>).</summary>
    public string? MemoryProbeFile { get; set; }
    /// <summary>
    /// Boot without the kit: a bare boot scene goes straight on to the host's loader (the start-up anchor the kit's
    /// boot is measured against in bench/; no road of the app uses it).
    /// </summary>
    public bool WithoutKit { get; set; }
    /// <summary>Every log line on the terminal too, not only warnings, errors and the start-up lines (the file has them all either way).</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// A capture run draws only the frame it saves (--draw-last-frame-only): for a scene that waits on nothing outside
    /// the game's own frames, since the frames before it pass quicker undrawn.
    /// </summary>
    public bool DrawLastFrameOnly { get; set; }

    /// <summary>
    /// A frame that would paint what the window already shows keeps it, undrawn (X only; --draw-every-frame turns it
    /// off, --keep-unchanged-frames, the default, is still taken).
    /// </summary>
    public bool KeepUnchangedFrames { get; set; } = true;

    /// <summary>
    /// A frame that differs from the one shown draws only where it differs, over the picture kept (X with a software
    /// rasteriser, and only while unchanged frames are kept; --draw-whole-frames turns it off).
    /// </summary>
    public bool DrawsPartially { get; set; } = true;

    /// <summary>
    /// A capture run also saves its last frame as drawn only where it differs from the frame before, over that one's
    /// kept picture (--partial-proof FILE), to set beside the screenshot: the whole frame.
    /// </summary>
    public string? PartialProofFile { get; set; }

    public bool CapturesAndExits => ScreenshotFile is not null || RenderTextureFile is not null;

    /// <summary>Whether --frames was given: the app exits after that many frames, with or without a picture to save.</summary>
    public bool FramesGiven { get; private set; }

    /// <summary>The run ends after <see cref="Frames"/> frames (a capture, or --frames alone for measurements of a running app).</summary>
    public bool ExitsAfterFrames => CapturesAndExits || FramesGiven;

    public const string Usage =
        "usage: Nubiro.Desktop [--screenshot FILE] [--render-texture FILE] [--frames N] [--scene NAME|INDEX]\n" +
        "                      [--scene-assembly DLL] [--plugin DLL] [--size WxH] [--resize-at FRAME WxH] [--hidden] [--fixed-step] [--seed N] [--no-backend]\n" +
        "                      [--draw-last-frame-only] [--draw-every-frame] [--draw-whole-frames] [--partial-proof FILE]\n" +
        "                      [--report-startup] [--exit-on-scene NAME] [--session ROUNDS] [--without-kit]\n" +
        "                      [--report-memory] [--memory-probe FILE]\n" +
        "                      [--backend-address http://127.0.0.1:PORT] [--verbose]";

    /// <summary>Parses the arguments; null with an error message for bad ones.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (args[i])
            {
                case "--screenshot": o.ScreenshotFile = Next(); if (o.ScreenshotFile is null) { error = "--screenshot needs a file"; return null; } break;
                case "--render-texture": o.RenderTextureFile = Next(); if (o.RenderTextureFile is null) { error = "--render-texture needs a file"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1) { error = "--frames needs a whole number of at least 1"; return null; }
                    o.Frames = n;
                    o.FramesGiven = true;
                    break;
                case "--no-backend": o.NoBackend = true; break;
                case "--backend-address":
                    // Only this machine: the app never talks to another address.
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback || uri.AbsolutePath != "/")
                    { error = "--backend-address needs a loopback http address such as http://127.0.0.1:5190"; return null; }
                    o.BackendAddress = uri.GetLeftPart(UriPartial.Authority);
                    break;
                case "--scene": o.StartScene = Next(); if (o.StartScene is null) { error = "--scene needs a name"; return null; } break;
                case "--scene-assembly":
                    var a = Next();
                    if (a is null) { error = "--scene-assembly needs a file"; return null; }
                    o.SceneAssemblies.Add(a);
                    break;
                case "--plugin":
                    var plugin = Next();
                    if (plugin is null) { error = "--plugin needs a file"; return null; }
                    o.Plugins.Add(plugin);
                    break;
                case "--size":
                    var s = Next()?.Split('x');
                    if (s is not { Length: 2 } || !int.TryParse(s[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(s[1], CultureInfo.InvariantCulture, out var h) || w < 64 || h < 64)
                    { error = "--size needs WIDTHxHEIGHT"; return null; }
                    o.Width = w; o.Height = h;
                    break;
                case "--resize-at":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) || at < 1) { error = "--resize-at needs a frame and WIDTHxHEIGHT"; return null; }
                    var rs = Next()?.Split('x');
                    if (rs is not { Length: 2 } || !int.TryParse(rs[0], CultureInfo.InvariantCulture, out var rw) || !int.TryParse(rs[1], CultureInfo.InvariantCulture, out var rh) || rw < 64 || rh < 64)
                    { error = "--resize-at needs a frame and WIDTHxHEIGHT"; return null; }
                    o.Resizes.Add((at, rw, rh));
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a number"; return null; }
                    o.Seed = seed;
                    break;
                case "--hidden": o.Hidden = true; break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--exit-on-scene": o.ExitOnScene = Next(); if (o.ExitOnScene is null) { error = "--exit-on-scene needs a scene name"; return null; } break;
                case "--session":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rounds) || rounds < 1) { error = "--session needs a whole number of rounds of at least 1"; return null; }
                    o.SessionRounds = rounds;
                    break;
                case "--report-memory": o.ReportMemory = true; break;
                case "--memory-probe": o.MemoryProbeFile = Next(); if (string.IsNullOrWhiteSpace(o.MemoryProbeFile)) { error = "--memory-probe needs a file"; return null; } break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--draw-last-frame-only": o.DrawLastFrameOnly = true; break;
                case "--keep-unchanged-frames": o.KeepUnchangedFrames = true; break;
                case "--draw-every-frame": o.KeepUnchangedFrames = false; break;
                case "--draw-whole-frames": o.DrawsPartially = false; break;
                case "--partial-proof": o.PartialProofFile = Next(); if (string.IsNullOrWhiteSpace(o.PartialProofFile)) { error = "--partial-proof needs a file"; return null; } break;
                case "--without-kit": o.WithoutKit = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--help" or "-h": error = ""; return null;
                default: error = $"unknown option '{args[i]}'"; return null;
            }
        }
        if (o.CapturesAndExits) o.FixedStep = true;
        return o;
    }
}
