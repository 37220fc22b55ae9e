using System.Diagnostics;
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

    private readonly DesktopOptions _options;
    private volatile bool _quit;

    public DesktopHost(DesktopOptions options) { _options = options; }

    /// <summary>Runs until the window closes or the app quits; returns the process exit code.</summary>
    public int Run()
    {
        var problem = X11Display.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine("error: " + problem);
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        X11Display.Release();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: the window could not be opened.");
            return 2;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is Back, not quit
        Raylib.SetWindowMinSize(480, 270);
        Raylib.SetTargetFPS(60);

        var runtime = new EngineRuntime(_options.Seed);
        runtime.MakeCurrent();
        var resourcesRoot = PlatformServices.Resources.Root;
        using var fonts = new FontLibrary(Path.Combine(resourcesRoot, "Fonts"), [resourcesRoot]);
        RaylibRenderer? renderer = null;
        RaylibAudio? audio = null;
        var clock = Stopwatch.StartNew();
        try
        {
            _ = fonts.Regular;
            TextMeasurer.Set(runtime, fonts);
            renderer = new RaylibRenderer(fonts);
            audio = new RaylibAudio(() => runtime.GameTimeExact);
            AudioSystem.DefaultBackend = audio;
            AudioSystem.Of(runtime).Backend = audio;
            VideoPlayer.DefaultBackend = FfmpegVideo.FindOnPath("ffmpeg") is not null ? new FfmpegVideo() : new NoVideoBackend();
            Nubiro.Engine.Input.Input.SetSource(new RaylibInput());
            PlatformServices.Device.QuitRequested += () => _quit = true;
            var render = RenderSystem.Of(runtime);

            RegisterScenes(runtime);
            // End-to-end tests read where things are from this writer; it is off unless they ask for it.
            Nubiro.HostGame.Testing.HostTestState.CreateIfRequested();
            AppScenes.LoadStart(_options.StartScene);

            var frame = 0;
            while (!Raylib.WindowShouldClose() && !_quit)
            {
                var dt = _options.FixedStep ? 1.0 / 60 : Math.Clamp(Raylib.GetFrameTime(), 0.0, MaxFrameSeconds);
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                runtime.Frame(dt);
                frame++;
                var last = _options.CapturesAndExits && frame >= _options.Frames;

                if (last && _options.RenderTextureFile is not null)
                    RenderToTexture(renderer, render, _options.RenderTextureFile);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(render.ClearColor));
                renderer.Execute(render.DrawList);
                if (last && _options.ScreenshotFile is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    var img = Raylib.LoadImageFromScreen();
                    SaveImage(img, _options.ScreenshotFile);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (last) break;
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
            renderer?.Dispose();
            AudioSystem.DefaultBackend = new RecordingAudioBackend();
            audio?.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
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

    private static RlColor ToRl(Nubiro.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void RegisterScenes(EngineRuntime runtime)
    {
        var registry = runtime.Scenes;
        AppScenes.Register(registry);
        foreach (var file in _options.SceneAssemblies)
        {
            var asm = Assembly.LoadFrom(Path.GetFullPath(file));
            var found = false;
            foreach (var type in asm.GetExportedTypes())
            {
                var m = type.GetMethod("RegisterScenes", BindingFlags.Public | BindingFlags.Static, [typeof(SceneRegistry)]);
                if (m is null) continue;
                m.Invoke(null, [registry]);
                found = true;
            }
            if (!found) Log.Error($"'{file}' has no public static RegisterScenes(SceneRegistry) method.");
        }
    }
}
