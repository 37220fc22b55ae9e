using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Audio;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;
using Nubiro.Engine.Video;
using Nubiro.Engine.World;

namespace Nubiro.UI;

/// <summary>
/// The kit's boot scene, build index 0: the kit's canvas (kept across loads) with its "MenuPanels" child, the
/// shell's services and the root controller, built in the parts the kit's composition root (sdk/kit) hands in, and
/// beside it the splash and the version gate of this scene.
/// </summary>
public static class NubiroBootScene
{
    public const string SceneName = "Boot";
    public const string SplashArt = "Nubiro/Images/Splash/";
    public const string AnimationClip = "SplashAnimation_Stars";

    /// <summary>The pictures the splash draws from its first frame on.</summary>
    public static readonly IReadOnlyList<string> SplashPictures = ["splash_sky", "splash_star"];

    /// <summary>
    /// The boot scene's work that is safe on a worker thread, done ahead while the window opens: the splash's
    /// pictures are decoded, and the settings asset and a server-status reply are read once, so the JSON reader that
    /// the boot chain's first step uses is ready (its first use in a process costs tens of milliseconds) and neither lands on a frame.
    /// </summary>
    public static void Preload()
    {
        try
        {
            foreach (var name in SplashPictures) Texture2D.FromResource(SplashArt + name);
            _ = NubiroSettings.Load();
            // The boot chain's first reply is read into this type: its reader is made here, not in that frame.
            _ = Nubiro.Engine.Json.JsonLoose.Deserialize<ServerStatus>("{\"serverstatus\":\"online\"}");
        }
        catch (Exception ex) { Log.Exception(ex, "Preloading the boot scene"); }
    }

    /// <summary>
    /// Registers the boot scene; it must be the first scene of the build list (index 0). Its kit canvas is built by
    /// <paramref name="canvasSteps"/>, one part a frame (the kit's composition root hands them in).
    /// </summary>
    public static void Register(SceneRegistry registry, Func<IEnumerable<Action>> canvasSteps)
    {
        ArgumentNullException.ThrowIfNull(canvasSteps);
        if (registry.SceneCountInBuild != 0) throw new InvalidOperationException("the kit's boot scene must come first in the build list");
        registry.Add(SceneName, scene => Build(scene, canvasSteps));
    }

    public static void Build(Scene scene, Func<IEnumerable<Action>> canvasSteps)
    {
        BuildSplash();
        new GameObject("NubiroSDKVerifyVersion").AddComponent<NubiroSDKVerifyVersion>();
        // Loaded again by the relaunch: the kit's canvas is alive, so this scene's controller only removes itself.
        if (NubiroSetupController.Instance is not null)
        {
            var second = ShellUi.Canvas("NubiroCanvas");
            UiBuilder.Fill("MenuPanels", second.Transform);
            GameObject.Create<RectTransform>("NubiroSetupController", second.Transform).AddComponent<NubiroSetupController>();
            return;
        }
        // The first frame draws the splash; the kit's canvas, which draws nothing yet, is built over the frames
        // after it, one part a frame (its screens are first needed after the splash).
        new GameObject(NubiroBootSteps.ObjectName).AddComponent<NubiroBootSteps>().Steps = canvasSteps();
    }

    // ---------------------------------------------------------------- splash

    private static void BuildSplash()
    {
        var canvas = ShellUi.Canvas("NubiroSplashCanvas");
        canvas.SortOrder = ShellUi.CanvasSortOrder - 10;
        var root = canvas.Transform;
        var splashObject = UiBuilder.Fill("NubiroSplashScreen", root).GameObject;
        var logo = UiBuilder.Fill("BackgroundLogo", splashObject.Transform);
        var sky = logo.GameObject.AddComponent<Image>();
        sky.Sprite = Art("splash_sky");
        var animationParent = UiBuilder.Fill("AnimationParent", splashObject.Transform);
        var videoParent = UiBuilder.Fill("VideoParent", splashObject.Transform);
        var splash = splashObject.AddComponent<NubiroSplashScreen>();
        splash.backgroundLogo = logo.GameObject;
        splash.nubiroAnimationParent = animationParent;
        splash.nubiroDownloadedVideoParent = videoParent;
        splash.nubiroLocalVideoTemplate = LocalAnimationTemplate;
        splash.nubiroDownloadedVideoTemplate = VideoTemplate;
    }

    private static Sprite Art(string name)
    {
        var tex = Texture2D.FromResource(SplashArt + name);
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, default, name);
    }

    /// <summary>The local splash: the night sky, the kit's name and a smiling star that rises and twinkles (3 s).</summary>
    public static GameObject LocalAnimationTemplate(Transform parent)
    {
        var root = UiBuilder.Fill("SplashAnimation", parent);
        UiBuilder.Fill("Sky", root).GameObject.AddComponent<Image>().Sprite = Art("splash_sky");
        var star = UiBuilder.Rect("Star", root, new Vector2(0, 60), new Vector2(260, 260));
        star.GameObject.AddComponent<Image>().Sprite = Art("splash_star");
        var title = ShellUi.Label("Title", root, "Nubiro", new Vector2(0, -150), new Vector2(900, 120), 96, Color.White);
        title.FontStyle = FontStyle.Bold;
        var sprites = new List<Sprite>();
        for (var i = 0; i < 36; i++) sprites.Add(Sprite.Placeholder);
        var timeline = root.GameObject.AddComponent<Animator>();
        timeline.AddState(AnimationClip, sprites, 12f, loop: false);
        timeline.DefaultState = AnimationClip;
        timeline.Play(AnimationClip);
        var motion = root.GameObject.AddComponent<SplashStarMotion>();
        motion.Timeline = timeline;
        motion.Star = star;
        motion.Title = title;
        var watcher = root.GameObject.AddComponent<NubiroSplashAnimation>();
        watcher.animator = timeline;
        watcher.animationClipName = AnimationClip;
        return root.GameObject;
    }

    /// <summary>The video box: a raw image filling the screen, the engine's video player and the audio source of its sound.</summary>
    public static GameObject VideoTemplate(Transform parent)
    {
        // The night sky until the video's first frame is ready (the video opens on the same sky); the frames' image is
        // shown from then on.
        var root = UiBuilder.Fill("SplashVideo", parent);
        root.GameObject.AddComponent<Image>().Sprite = Art("splash_sky");
        var frames = UiBuilder.Fill("Frames", root);
        var image = frames.GameObject.AddComponent<RawImage>();
        frames.GameObject.SetActive(false);
        var player = root.GameObject.AddComponent<VideoPlayer>();
        var box = root.GameObject.AddComponent<NubiroVideoBox>();
        box.videoPlayer = player;
        box.audioSource = root.GameObject.AddComponent<AudioSource>();
        box.image = image;
        return root.GameObject;
    }
}

/// <summary>
/// Runs the boot scene's remaining build steps, one a frame from the second frame after the scene was built, then
/// removes itself. While it exists the kit is still being built.
/// </summary>
public sealed class NubiroBootSteps : Component
{
    public const string ObjectName = "NubiroBootSteps";

    /// <summary>The first step runs this many frames after the scene's own frame.</summary>
    public const int FramesBeforeFirstStep = 2;

    public IEnumerable<Action> Steps = [];
    private IEnumerator<Action>? _steps;
    private long _builtInFrame = -1;

    protected override void Awake() => _builtInFrame = GameObject.Runtime.FrameCount;

    protected override void Update()
    {
        // The scene's own frame draws the splash alone, and the next is left to the app (a desktop opens its audio
        // device and uploads its font then).
        if (GameObject.Runtime.FrameCount < _builtInFrame + FramesBeforeFirstStep) return;
        _steps ??= Steps.GetEnumerator();
        if (_steps.MoveNext())
        {
            try { _steps.Current(); }
            catch (Exception ex) { Log.Exception(ex, "Building the kit's canvas"); }
            return;
        }
        _steps.Dispose();
        Destroy(GameObject);
    }

    /// <summary>True while the kit's canvas of this runtime's boot scene is still being built.</summary>
    public static bool Building => GameObject.FindObjectOfType<NubiroBootSteps>() is not null;
}

/// <summary>Moves the splash star along the animation's time: it rises, grows and twinkles, and the title fades in.</summary>
public sealed class SplashStarMotion : Component
{
    public Animator? Timeline;
    public RectTransform? Star;
    public Text? Title;

    protected override void Update()
    {
        if (Timeline is null || Star is null) return;
        var t = Math.Clamp(Timeline.NormalizedTime, 0f, 1f);
        var rise = 1f - MathF.Pow(1f - Math.Min(1f, t * 2f), 3f);
        var twinkle = 1f + 0.06f * MathF.Sin(t * MathF.PI * 8f);
        Star.AnchoredPosition = new Vector2(0, -40 + 120 * rise);
        Star.LocalScale = new Vector3(0.4f + 0.6f * rise, 0.4f + 0.6f * rise, 1) * twinkle;
        if (Title is not null) Title.Color = new Color(1, 1, 1, Math.Clamp((t - 0.3f) * 2.5f, 0f, 1f));
    }
}
