/*
 * Builds the first scene of the build list entirely in code, with Build handed to the scene
 * registry as its builder. Each build makes a splash canvas and a version gate; what follows
 * depends on whether a root controller is already alive. If none is, the kit's canvas is assembled
 * with its screens, services and pop-ups, and the controller is switched on last. The splash
 * screen is given template functions and calls them with a parent when it needs a picture or
 * video. SplashStarMotion then moves the local splash by reading the time of the Animator that
 * LocalAnimationTemplate set up.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;
using Nubiro.Engine.Video;
using Nubiro.Engine.World;

namespace Nubiro.UI;

/// <summary>
/// The kit's boot scene, build index 0: the kit's canvas (kept across loads) with its "MenuPanels" child, the
/// shell's services and the root controller, and beside it the splash and the version gate of this scene.
/// </summary>
public static class NubiroBootScene
{
    public const string SceneName = "Boot";
    public const string SplashArt = "Nubiro/Images/Splash/";
    public const string AnimationClip = "SplashAnimation_Stars";

    /// <summary>Registers the boot scene; it must be the first scene of the build list (index 0).</summary>
    public static void Register(SceneRegistry registry)
    {
        // A count of zero here is what gives the scene index 0 when it is added below.
        if (registry.SceneCountInBuild != 0) throw new InvalidOperationException("the kit's boot scene must come first in the build list");
        registry.Add(SceneName, Build);
    }

    /// <summary>
    /// The splash and the version gate are made on both roads, because they belong to this scene
    /// and not to the kept canvas.
    /// </summary>
    public static void Build(Scene scene)
    {
        BuildSplash();
        new GameObject("NubiroSDKVerifyVersion").AddComponent<NubiroSDKVerifyVersion>();
        // Loaded again by the relaunch: the kit's canvas is alive, so this scene's controller only removes itself.
        if (NubiroSetupController.Instance is not null)
        {
            var second = ShellUi.Canvas("NubiroCanvas");
            ShellUi.Fill("MenuPanels", second.Transform);
            GameObject.Create<RectTransform>("NubiroSetupController", second.Transform).AddComponent<NubiroSetupController>();
            return;
        }
        BuildKitCanvas();
    }

    /// <summary>
    /// Gives a built panel the name the panel host knows it by and returns it, so it fits in a
    /// lambda. KitPanels.Create writes the panel's name into its request list, so the entry reads
    /// "create NubiroQuestionsMath".
    /// </summary>
    private static GameObject Named(GameObject panel, string name)
    {
        panel.Name = name;
        return panel;
    }

    private static void BuildKitCanvas()
    {
        var canvas = ShellUi.Canvas("NubiroCanvas");
        var root = canvas.Transform;
        ShellUi.Fill("MenuPanels", root);
        // Both screens are kept in locals because the controller needs them at the end, and the
        // account screens are installed against the onboarding screen's transform, so it has to
        // exist first.
        var onBoarding = ShellUi.Fill("NubiroOnBoardingScreen", root).GameObject;
        var message = ShellUi.Fill("NubiroMessageScreen", root).GameObject;
        message.SetActive(false);
        AccountScreens.Install(root, onBoarding.Transform);
        HubScreens.Install(root);
        // The question panels the panel host creates for the current player's subject (they start hidden),
        // under the panel host's names for them.
        KitPanels.QuestionsMath = parent => Named(NubiroMathPanel.Build(parent).GameObject, KitPanels.QuestionsMathName);
        KitPanels.QuestionsProg = parent => Named(NubiroCodingPanel.BuildScreen(parent).GameObject, KitPanels.QuestionsProgName);
        // The services hang under the kit's canvas, so they live as long as it does and are not
        // built again when the scene is reloaded.
        var services = GameObject.Create("NubiroServices", root);
        services.AddComponent<NubiroUI>();
        services.AddComponent<DetectDeviceLanguage>();
        services.AddComponent<LocalisationHandler>();
        services.AddComponent<NubiroLocalisation>();
        services.AddComponent<NubiroDownloadHandler>();
        NubiroAudioManagerTemplate.Build(services.Transform);
        AnalyticsHandler.Template(services.Transform,
            new GameObject("SocialAnalytics").WithComponent<SocialAnalyticsService>(),
            new GameObject("AppAnalytics").WithComponent<AppAnalyticsService>());
        NubiroPopUp.Template(root);
        NubiroParentalControl.Template(root);
        NubiroWorkingScreenTemplate.Build(root);
        NubiroErrorView.Template(root);
        var controllerObject = GameObject.Create<RectTransform>("NubiroSetupController", root);
        // The object is inactive while the component is added and its fields are set, so the
        // controller starts only when it is switched on below. Adding it to an active object would
        // let it wake before it has its screens.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<NubiroSetupController>();
        controller.IsPortraitMode = false;
        controller.nubiroOnBoardingScreen = onBoarding;
        controller.nubiroMessageScreen = message;
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// Returns the object instead of the new component, so that an object can be made and equipped
    /// inside an argument list.
    /// </summary>
    private static GameObject WithComponent<T>(this GameObject go) where T : Component, new()
    {
        go.AddComponent<T>();
        return go;
    }

    // ---------------------------------------------------------------- splash

    private static void BuildSplash()
    {
        var canvas = ShellUi.Canvas("NubiroSplashCanvas");
        // Ten below the kit's sort order, so canvases at that order are drawn over the splash.
        canvas.SortOrder = ShellUi.CanvasSortOrder - 10;
        var root = canvas.Transform;
        var splashObject = ShellUi.Fill("NubiroSplashScreen", root).GameObject;
        var logo = ShellUi.Fill("BackgroundLogo", splashObject.Transform);
        var sky = logo.GameObject.AddComponent<Image>();
        sky.Sprite = Art("splash_sky");
        var animationParent = ShellUi.Fill("AnimationParent", splashObject.Transform);
        var videoParent = ShellUi.Fill("VideoParent", splashObject.Transform);
        var splash = splashObject.AddComponent<NubiroSplashScreen>();
        splash.backgroundLogo = logo.GameObject;
        splash.nubiroAnimationParent = animationParent;
        splash.nubiroDownloadedVideoParent = videoParent;
        // Only the methods are stored here; nothing of the animation or the video exists until one
        // of them is called with a parent.
        splash.nubiroLocalVideoTemplate = LocalAnimationTemplate;
        splash.nubiroDownloadedVideoTemplate = VideoTemplate;
    }

    /// <summary>
    /// Makes a sprite of the whole texture with its pivot in the centre, named after the art file.
    /// </summary>
    private static Sprite Art(string name)
    {
        var tex = Texture2D.FromResource(SplashArt + name);
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f, default, name);
    }

    /// <summary>The local splash: the night sky, the kit's name and a smiling star that rises and twinkles (3 s).</summary>
    public static GameObject LocalAnimationTemplate(Transform parent)
    {
        var root = ShellUi.Fill("SplashAnimation", parent);
        ShellUi.Fill("Sky", root).GameObject.AddComponent<Image>().Sprite = Art("splash_sky");
        // This position holds only until SplashStarMotion first updates, which then sets the
        // height and scale itself.
        var star = ShellUi.Rect("Star", root, new Vector2(0, 60), new Vector2(260, 260));
        star.GameObject.AddComponent<Image>().Sprite = Art("splash_star");
        var title = ShellUi.Label("Title", root, "Nubiro", new Vector2(0, -150), new Vector2(900, 120), 96, Color.White);
        title.FontStyle = FontStyle.Bold;
        var sprites = new List<Sprite>();
        // The frames carry no art of their own; they give the clip its length. 36 frames at 12 per
        // second last 3 seconds, so changing either number changes the speed of the star and the
        // title too.
        for (var i = 0; i < 36; i++) sprites.Add(Sprite.Placeholder);
        var timeline = root.GameObject.AddComponent<Animator>();
        timeline.AddState(AnimationClip, sprites, 12f, loop: false);
        timeline.DefaultState = AnimationClip;
        timeline.Play(AnimationClip);
        var motion = root.GameObject.AddComponent<SplashStarMotion>();
        motion.Timeline = timeline;
        motion.Star = star;
        motion.Title = title;
        // The watcher gets the same animator and the same clip name as the state added above; the
        // two names have to stay equal.
        var watcher = root.GameObject.AddComponent<NubiroSplashAnimation>();
        watcher.animator = timeline;
        watcher.animationClipName = AnimationClip;
        return root.GameObject;
    }

    /// <summary>The video box: a raw image filling the screen and the engine's video player.</summary>
    public static GameObject VideoTemplate(Transform parent)
    {
        var root = ShellUi.Fill("SplashVideo", parent);
        var image = root.GameObject.AddComponent<RawImage>();
        var player = root.GameObject.AddComponent<VideoPlayer>();
        var box = root.GameObject.AddComponent<NubiroVideoBox>();
        box.videoPlayer = player;
        box.image = image;
        return root.GameObject;
    }
}

/// <summary>Moves the splash star along the animation's time: it rises, grows and twinkles, and the title fades in.</summary>
public sealed class SplashStarMotion : Component
{
    public Animator? Timeline;
    public RectTransform? Star;
    public Text? Title;

    /// <summary>
    /// Computes the whole pose from the clip's time on each update and keeps no state between
    /// frames, so a skipped frame does no harm. Without a timeline or a star it does nothing; the
    /// title is optional.
    /// </summary>
    protected override void Update()
    {
        if (Timeline is null || Star is null) return;
        // Clamped so that the final pose holds once the clip has played through.
        var t = Math.Clamp(Timeline.NormalizedTime, 0f, 1f);
        // A cubic ease-out over the first half of the clip: t = 0.25 gives 1 - 0.5^3 = 0.875, and
        // from t = 0.5 on it stays 1.
        var rise = 1f - MathF.Pow(1f - Math.Min(1f, t * 2f), 3f);
        // Four full waves of 6 percent either way. At t = 1/16 the factor peaks at 1.06, and at t
        // = 1 it is back at 1, so the star ends at its plain size.
        var twinkle = 1f + 0.06f * MathF.Sin(t * MathF.PI * 8f);
        // The height runs from -40 to 80 and the scale below from 0.4 to 1 before the twinkle; at
        // t = 0.25 they are 65 and 0.925.
        Star.AnchoredPosition = new Vector2(0, -40 + 120 * rise);
        Star.LocalScale = new Vector3(0.4f + 0.6f * rise, 0.4f + 0.6f * rise, 1) * twinkle;
        // The title is invisible until t = 0.3, half visible at 0.5 and opaque from 0.7, which is
        // 0.9 to 2.1 seconds into the 3-second clip.
        if (Title is not null) Title.Color = new Color(1, 1, 1, Math.Clamp((t - 0.3f) * 2.5f, 0f, 1f));
    }
}
