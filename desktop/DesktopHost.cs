using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.Video;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Nubiro.Desktop;

/// <summary>
/// The window and the real-time frame loop: every raylib call happens on the thread that calls
/// <see cref="Run"/>. Each frame: the engine runs one frame with the measured (clamped) frame time,
/// then its draw list is drawn.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Longest frame time handed to the engine; a stall does not make the game jump.</summary>
    public const double MaxFrameSeconds = 0.1;

    /// <summary>A frame whose work (engine frame and draw submission, not the buffer swap) takes longer is reported as slow.</summary>
    public const double SlowFrameMs = 50;

    /// <summary>The start-up report counts slow frames until this scene's first frame.</summary>
    public const string StartupEndScene = "menu";

    /// <summary>The frames a second the loop is paced to.</summary>
    public const int TargetFps = 60;

    private readonly DesktopOptions _options;
    private volatile bool _quit;

    public DesktopHost(DesktopOptions options) { _options = options; }

    /// <summary>
    /// Runs on the window's thread once the first frame is on the screen, before the first real scene is built:
    /// for work that must not hold up the first frame (starting the local backend, preloading).
    /// </summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Runs until the window closes or the app quits; returns the process exit code.</summary>
    public int Run()
    {
        var problem = X11Display.Problem();
        if (problem is not null)
        {
            Log.Error(problem);
            return 2;
        }

        ProcessClock.KeepLargeBlocksMapped();
        // The fonts are rasterised on workers while the window opens and the first frame is drawn.
        var resourcesRoot = PlatformServices.Resources.Root;
        using var fonts = new FontLibrary(Path.Combine(resourcesRoot, "Fonts"), [resourcesRoot]);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        StartupSteps.Mark("window opening");
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        StartupSteps.Mark("window open");
        X11Display.Release();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("the window could not be opened.");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is Back, not quit
        // Below this the kit's screens would have to shrink past readable text.
        Raylib.SetWindowMinSize(Nubiro.UI.ShellUi.SmallestWindow.Width, Nubiro.UI.ShellUi.SmallestWindow.Height);
        Raylib.SetTargetFPS(TargetFps);
        // Where the X server tells us when the window's picture was lost, a frame that would draw the same picture again
        // keeps the one shown instead (see ShownFrame); elsewhere, and with --draw-every-frame, every frame draws.
        using var exposures = _options.KeepUnchangedFrames ? X11Exposures.TryOpen() : null;
        if (_options.KeepUnchangedFrames)
            Log.Info(exposures is not null ? "window: a frame that would paint the shown picture again keeps it"
                : "window: every frame draws (the window's exposures cannot be listened to here)");
        var shown = new ShownFrame(fonts);
        // Where the window keeps its picture and a software rasteriser draws, a changed frame is drawn only where it
        // differs from the one shown (see PartialDrawing); --draw-whole-frames draws changed frames whole.
        PartialDrawing? partial = null;
        if (exposures is not null && _options.DrawsPartially)
        {
            partial = PartialDrawing.TryOpen(exposures, out var why);
            Log.Info(partial is not null ? $"window: a changed frame draws only where it differs ({partial.Renderer})"
                : $"window: a changed frame draws whole ({why})");
        }

        var runtime = new EngineRuntime(_options.Seed);
        runtime.MakeCurrent();
        RaylibRenderer? renderer = null;
        RaylibAudio? audio = null;
        var clock = Stopwatch.StartNew();
        try
        {
            TextMeasurer.Set(runtime, fonts);
            renderer = new RaylibRenderer(fonts);
            Nubiro.Engine.Input.Input.SetSource(new RaylibInput());
            PlatformServices.Device.QuitRequested += () => _quit = true;
            var render = RenderSystem.Of(runtime);

            // Choosing the video backend only looks along PATH; a start scene that plays a video at once finds it.
            VideoPlayer.DefaultBackend = FfmpegVideo.FindOnPath("ffmpeg") is not null ? new FfmpegVideo() : new NoVideoBackend();
            RegisterScenes(runtime);
            // Plug-ins given on the command line (the end-to-end tests' state writer) come in before the first scene.
            InstallPlugins();
            // When a scene ends, once the new one has drawn its first frame, the old one's textures go and so does what it left on the heap.
            var framesSinceSceneChange = -1;
            runtime.Scenes.SceneLoaded += _ => { renderer.SceneChanged(); framesSinceSceneChange = 0; };
            AppScenes.LoadStart(_options.StartScene);
            if (_options.SessionRounds > 0) SessionDriver.Start(_options.SessionRounds, () => (renderer.UploadedCount, renderer.UploadedBytes));
            var probe = _options.MemoryProbeFile is { } probeFile ? new MemoryProbe(probeFile, () => (renderer.UploadedCount, renderer.UploadedBytes)) : null;

            var frame = 0;
            var reported = new HashSet<string>(StringComparer.Ordinal);
            // A frame's work: from the end of the previous buffer swap (so the work after a swap counts against the
            // next frame) to the submission of this frame's draw list.
            var frameClock = Stopwatch.StartNew();
            // From one frame's start to the next: the frame time handed to the engine (raylib's own covers drawn frames only).
            var pace = Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && !_quit)
            {
                foreach (var (at, w, h) in _options.Resizes)
                    if (at == frame + 1) Raylib.SetWindowSize(w, h);
                var dt = _options.FixedStep ? 1.0 / 60 : Math.Clamp(frame == 0 ? Raylib.GetFrameTime() : pace.Elapsed.TotalSeconds, 0.0, MaxFrameSeconds);
                pace.Restart();
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                runtime.Frame(dt);
                frame++;
                var last = _options.ExitsAfterFrames && frame >= _options.Frames;
                if (frame > 1) fonts.UploadFinished();

                if (last && _options.RenderTextureFile is not null)
                    RenderToTexture(renderer, render, _options.RenderTextureFile);

                // The picture lost (exposed) is drawn again; a frame that would paint what the window shows keeps it.
                if (exposures is not null && exposures.Drain()) shown.Forget();
                double frameMs;
                var window = PixelBox.Window(Screen.Width, Screen.Height);
                // A capture run may keep only its last frame: the ones before it run the game at the same pace but leave
                // the window undrawn, since the software renderer's work on every pixel is most of such a run.
                var drawn = !_options.DrawLastFrameOnly || !_options.CapturesAndExits || last;
                // The first frame, a frame that saves a picture and one of a capture run's undrawn frames are swapped, as
                // before; any other goes on the screen by the copy that keeps the back buffer's picture to draw on.
                var copies = partial is not null && drawn && !last && frame > 1;
                var damage = window;
                if (exposures is not null && !last && shown.Matches(render.DrawList, render.ClearColor, Screen.Width, Screen.Height))
                {
                    frameMs = frameClock.Elapsed.TotalMilliseconds;
                    KeepShownFrame(pace);
                }
                else if (copies && (damage = shown.Damage(render.DrawList, render.ClearColor, Screen.Width, Screen.Height)).IsEmpty)
                {
                    // Another list that paints the same pixels (what changed is hidden under a cover, or paints nothing).
                    shown.Record(render.DrawList, render.ClearColor, Screen.Width, Screen.Height, boxesOfLastDamage: true);
                    frameMs = frameClock.Elapsed.TotalMilliseconds;
                    KeepShownFrame(pace);
                }
                else
                {
                    Raylib.BeginDrawing();
                    var over = copies && damage != window && partial!.CanDrawOver(Screen.Width, Screen.Height);
                    if (last && _options.PartialProofFile is { } proof && partial is not null)
                        SavePartialProof(renderer, render, shown, partial, proof);
                    if (drawn)
                    {
                        if (over)
                        {
                            DrawOver(renderer, render, damage, shown.BoxesOfLastDamage, shown.FirstShownIn(render.DrawList, damage));
                            partial!.CountDrawnOver(damage, window);
                        }
                        else
                        {
                            Raylib.ClearBackground(ToRl(render.ClearColor));
                            renderer.Execute(render.DrawList);
                        }
                        // A copied frame's list went through the damage above (the first frame, a saved picture and
                        // the whole-frame switch do not).
                        shown.Record(render.DrawList, render.ClearColor, Screen.Width, Screen.Height, boxesOfLastDamage: copies);
                    }
                    else shown.Forget();
                    frameMs = frameClock.Elapsed.TotalMilliseconds;
                    if (last && _options.ScreenshotFile is not null)
                    {
                        Rlgl.DrawRenderBatchActive();
                        var img = Raylib.LoadImageFromScreen();
                        SaveImage(img, _options.ScreenshotFile);
                        Raylib.UnloadImage(img);
                    }
                    if (copies)
                    {
                        Rlgl.DrawRenderBatchActive();
                        copies = partial!.Present(over ? damage : window, Screen.Width, Screen.Height);
                    }
                    if (copies) KeepShownFrame(pace);
                    else
                    {
                        Raylib.EndDrawing();
                        // A picture swapped after copied ones may have been drawn at the back buffer's old size.
                        if (partial?.Swapped() == true) shown.Forget();
                    }
                }
                frameClock.Restart();
                if (_options.ReportStartup || _options.ExitOnScene is not null)
                {
                    var scene = SceneManager.GetActiveScene().Name;
                    // Until the first menu frame (the end of the boot), every frame whose work took over 50 ms.
                    if (_options.ReportStartup && !reported.Contains(StartupEndScene) && frameMs > SlowFrameMs)
                        Log.Notice(string.Create(CultureInfo.InvariantCulture, $"startup: slow frame {frame} in scene {scene}: {frameMs:0.0} ms"));
                    if (reported.Add(scene))
                    {
                        if (_options.ReportStartup) ReportSceneStart(scene, frame == 1);
                        if (scene == _options.ExitOnScene) break;
                    }
                }
                if (frame == 1)
                {
                    // The boot scene's first frame is on the screen: now the audio device and the rest, before the first real scene builds.
                    audio = new RaylibAudio(() => runtime.GameTimeExact);
                    AudioSystem.DefaultBackend = audio;
                    AudioSystem.Of(runtime).Backend = audio;
                    fonts.PrepareBold();
                    AfterFirstFrame?.Invoke();
                }
                if (last) break;
                probe?.Poll(frame);
                if (framesSinceSceneChange >= 0 && ++framesSinceSceneChange >= 1)
                {
                    framesSinceSceneChange = -1;
                    CollectEndedScene();
                }
            }
            return 0;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Desktop host");
            return 1;
        }
        finally
        {
            runtime.Release();
            if (partial is not null) Log.Info(partial.Summary());
            renderer?.Dispose();
            AudioSystem.DefaultBackend = new RecordingAudioBackend();
            audio?.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            if (_options.ReportStartup || _options.SessionRounds > 0 || _options.ReportMemory)
                Log.Notice(string.Create(CultureInfo.InvariantCulture, $"memory: peak resident set {ProcessClock.ResidentMegabytes().Peak:0.0} MB"));
        }
    }

    /// <summary>
    /// A frame that keeps the window's picture: no drawing and no buffer swap, but the frame's pace and the input as
    /// raylib's end of a frame gives them (the wait to the frame's length, then the window's events).
    /// </summary>
    private static void KeepShownFrame(Stopwatch sinceFrameStart)
    {
        var left = 1.0 / TargetFps - sinceFrameStart.Elapsed.TotalSeconds;
        if (left > 0) Raylib.WaitTime(left);
        Raylib.PollInputEvents();
        // raylib paces a drawn frame from the start of the one before (set as a frame begins): begun here, the next
        // drawn frame waits its own length too. Beginning sets only the frame clock and the view matrix; nothing is drawn.
        Raylib.BeginDrawing();
    }

    /// <summary>Draws the frame's list only inside <paramref name="damage"/>, over the picture the back buffer keeps.</summary>
    private static void DrawOver(RaylibRenderer renderer, RenderSystem render, PixelBox damage, ReadOnlySpan<PixelBox> boxes, int start)
    {
        RaylibRenderer.Scissor(damage);
        Raylib.ClearBackground(ToRl(render.ClearColor));
        renderer.Execute(render.DrawList, damage, boxes, start);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The last frame drawn as a changed frame is, over the kept picture, saved before the frame is drawn whole (the
    /// screenshot): the two pictures are the same where partial drawing is right.
    /// </summary>
    private static unsafe void SavePartialProof(RaylibRenderer renderer, RenderSystem render, ShownFrame shown, PartialDrawing partial, string file)
    {
        var damage = shown.Damage(render.DrawList, render.ClearColor, Screen.Width, Screen.Height);
        if (!partial.CanDrawOver(Screen.Width, Screen.Height) || damage == PixelBox.Window(Screen.Width, Screen.Height))
        {
            Log.Notice("partial proof: the last frame cannot be drawn over the kept picture; nothing saved");
            return;
        }
        Log.Notice($"partial proof: the last frame drawn in {damage.Width}x{damage.Height} at {damage.X0},{damage.Y0}");
        if (!damage.IsEmpty) DrawOver(renderer, render, damage, shown.BoxesOfLastDamage, shown.FirstShownIn(render.DrawList, damage));
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        SaveImage(img, file);
        Raylib.UnloadImage(img);
        // And what reached the screen: the damage copied over the window's picture, read back from the X server.
        if (!partial.Present(damage, Screen.Width, Screen.Height)) return;
        Rlgl.DrawRenderBatchActive();
        if (partial.ReadWindow(Screen.Width, Screen.Height) is not { } rgba) return;
        fixed (byte* p = rgba)
        {
            var shot = new Image { Data = p, Width = Screen.Width, Height = Screen.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SaveImage(shot, Path.ChangeExtension(file, null) + "-window.png");
        }
    }

    private static void RenderToTexture(RaylibRenderer renderer, RenderSystem render, string file)
    {
        var rt = Raylib.LoadRenderTexture(Screen.Width, Screen.Height);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(ToRl(render.ClearColor));
        renderer.Execute(render.DrawList);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        // Render textures read back upside down.
        Raylib.ImageFlipVertical(ref img);
        SaveImage(img, file);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(rt);
    }

    private static void SaveImage(Image img, string file)
    {
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!Raylib.ExportImage(img, full)) Log.Error($"Could not save '{full}'.");
        else Log.Info($"Saved {full}");
    }

    /// <summary>
    /// A full, compacting collection right after a scene change: the ended scene's objects and pictures are
    /// garbage now, and a user pays for the heap they leave until it is compacted.
    /// </summary>
    private static void CollectEndedScene() => CollectFully();

    /// <summary>A full, blocking, compacting collection (the large-object heap too), then the C library's heaps trimmed.</summary>
    internal static void CollectFully()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        ProcessClock.TrimNativeHeap();
    }

    /// <summary>Start-up report lines, counted from exec; the loader's line adds its own waits and fades.</summary>
    private static void ReportSceneStart(string scene, bool firstFrame)
    {
        var ms = ProcessClock.MillisecondsSinceExec();
        var inv = CultureInfo.InvariantCulture;
        if (firstFrame) Log.Notice(string.Create(inv, $"startup: first drawn frame {ms:0} ms after exec"));
        Log.Notice(string.Create(inv, $"startup: first drawn frame of scene {scene} {ms:0} ms after exec"));
        StartupSteps.Mark("scene " + scene + " drawn");
        if (GameObject.FindObjectOfType<Nubiro.HostGame.Scenes.OrvelLoading>() is { } loader)
        {
            // The loader waits 1 s before it starts the load, then waits after it and fades out before the menu shows.
            var own = 1000.0 + 1000.0 * (loader.waitOnLoadEnd + loader.fadeDuration);
            Log.Notice(string.Create(inv, $"startup: loader's own waits and fades {own:0} ms"));
        }
    }

    private static RlColor ToRl(Nubiro.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void InstallPlugins()
    {
        foreach (var file in _options.Plugins)
            if (!RunEveryExported(file, "Install", [], []))
                Log.Error($"'{file}' has no public static Install() method.");
    }

    private void RegisterScenes(EngineRuntime runtime)
    {
        var registry = runtime.Scenes;
        AppScenes.Register(registry);
        foreach (var file in _options.SceneAssemblies)
            if (!RunEveryExported(file, "RegisterScenes", [typeof(SceneRegistry)], [registry]))
                Log.Error($"'{file}' has no public static RegisterScenes(SceneRegistry) method.");
    }

    /// <summary>Loads the assembly and runs every public static method of that name and signature its public types have; false when none has one.</summary>
    private static bool RunEveryExported(string file, string method, Type[] parameters, object?[] args)
    {
        var asm = Assembly.LoadFrom(Path.GetFullPath(file));
        var found = false;
        foreach (var type in asm.GetExportedTypes())
        {
            var m = type.GetMethod(method, BindingFlags.Public | BindingFlags.Static, parameters);
            if (m is null) continue;
            m.Invoke(null, args);
            found = true;
        }
        return found;
    }
}
