using System.Collections;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.UI;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>The host's first scene: calls the kit's start hook, then loads the menu behind a progress bar and a fade.</summary>
public sealed class OrvelLoading : Component
{
    public bool loadOnStart = true;
    public Image? progressBar;
    public Image? fadeOverlay;
    public GameObject? loadingIcon;
    public Text? loadingText;
    public float waitOnLoadEnd = 0.25f;
    public float fadeDuration = 0.25f;
    public LoadSceneMode loadSceneMode = LoadSceneMode.Single;
    public SceneLoadOperation? operation;
    public Scene? currentScene;
    public string sceneToLoad = "";

    /// <summary>True once the menu was allowed to activate (for tests).</summary>
    public bool Activated { get; private set; }

    protected override void Start()
    {
        NubiroSetupController.Instance?.ShowNubiro();
        if (loadOnStart) LoadScene();
    }

    /// <summary>How fast the bar's fill follows the progress: a whole bar in a third of a second.</summary>
    public const float FillPerSecond = 3f;

    /// <summary>The progress the bar is showing; its fill follows at <see cref="FillPerSecond"/>.</summary>
    public float ShownProgress { get; private set; }

    public void LoadScene()
    {
        SetProgress(0, at: true);
        sceneToLoad = HostGameScenes.Menu;
        // The menu is built while the loader waits (nothing of it runs or shows until its load activates it), so
        // the menu's first frame does not build it.
        if (loadSceneMode == LoadSceneMode.Single) SceneManager.PrepareScene(sceneToLoad);
        fadeOverlay?.GameObject.SetActive(true);
        currentScene = SceneManager.GetActiveScene();
        // The icon and the text lie above the overlay: the child sees that the game is loading from the first
        // frame on, while the picture behind them fades in.
        ShowLoadingVisuals();
        StartCoroutine(LoadRoutine());
    }

    /// <summary>
    /// Shows a progress: the bar grows towards it over a few frames rather than jumping, so a load that takes only
    /// a frame or two is still seen filling the bar; <paramref name="at"/> sets it at once.
    /// </summary>
    private void SetProgress(float value, bool at = false)
    {
        ShownProgress = value;
        if (at && progressBar is not null) progressBar.FillAmount = value;
    }

    private bool _completeWhenFull;

    protected override void Update()
    {
        var fill = progressBar?.FillAmount ?? ShownProgress;
        if (_completeWhenFull && fill >= 1f)
        {
            _completeWhenFull = false;
            ShowCompletionVisuals();
        }
        if (progressBar is null || fill == ShownProgress) return;
        var step = FillPerSecond * Time.UnscaledDeltaTime;
        progressBar.FillAmount = fill < ShownProgress ? MathF.Min(ShownProgress, fill + step) : ShownProgress;
    }

    private IEnumerator LoadRoutine()
    {
        yield return new WaitForSeconds(1f);
        SetProgress(0, at: true);
        yield return null;
        FadeIn();
        StartOperation(sceneToLoad);
        var last = -1f;
        while (!DoneLoading())
        {
            if (operation!.Progress != last)
            {
                last = operation.Progress;
                SetProgress(last);
            }
            yield return null;
        }
        // The bar shows the whole load; the icon and the text give way once it is seen full.
        SetProgress(1);
        _completeWhenFull = true;
        yield return new WaitForSeconds(waitOnLoadEnd);
        FadeOut();
        yield return new WaitForSecondsRealtime(fadeDuration);
        if (operation is not null && loadSceneMode == LoadSceneMode.Single)
        {
            Activated = true;
            operation.AllowSceneActivation = true;
        }
    }

    public void StartOperation(string sceneName)
    {
        operation = SceneManager.LoadSceneAsync(sceneName);
        if (loadSceneMode == LoadSceneMode.Single) operation.AllowSceneActivation = false;
    }

    public bool DoneLoading() => operation is null || operation.Failed
        || (loadSceneMode == LoadSceneMode.Additive ? operation.IsDone : operation.Progress >= 0.9f);

    public void FadeIn()
    {
        FadeTo(0f);
    }

    public void FadeOut()
    {
        FadeTo(1f);
    }

    private void FadeTo(float alpha)
    {
        var o = fadeOverlay;
        if (o is null) return;
        Tween.Value(o.GameObject, o.Color.A, alpha, fadeDuration, a => o.Color = o.Color.WithAlpha(a)).SetUnscaledTime();
    }

    public void ShowLoadingVisuals()
    {
        loadingIcon?.SetActive(true);
        if (loadingText is not null) loadingText.Value = "Loading...";
    }

    public void ShowCompletionVisuals()
    {
        loadingIcon?.SetActive(false);
        SetProgress(1);
        if (loadingText is not null) loadingText.Value = "";
    }

    /// <summary>Where the loading icon sits, and the particle rings round it.</summary>
    private static readonly Vector2 IconAt = new(0, 70);

    public static void Build(Scene scene)
    {
        var data = GameDataManager.Ensure();
        _ = data;
        SoundManagerScript.Create();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Nubiro.Engine.World.Camera2D>().BackgroundColor = new Color(1f, 0.85f, 0.45f, 1f);

        var canvas = Ui.Canvas("LoaderCanvas");
        var root = canvas.Transform;
        var bg = UiBuilder.Fill("Background", root).GameObject.AddComponent<Image>();
        bg.Sprite = HostAssets.Art("HostGame/UI/bg_menu");
        bg.AddComponent<CoverParent>();
        BuildParticleShow(root);
        // The fading overlay covers the background and its particles; the icon, the bar and the text come after it.
        var overlay = UiBuilder.Fill("FadeOverlay", root).GameObject.AddComponent<Image>();
        overlay.Color = Color.Black;
        overlay.RaycastTarget = false;
        // A card under them keeps them readable over the dark overlay as over the bright picture.
        var card = Ui.Image("LoadingCard", root, "HostGame/UI/window_panel", new Vector2(0, -20), new Vector2(760, 460));
        card.Type = ImageType.Sliced;
        card.RaycastTarget = false;
        var icon = Ui.Image("LoadingIcon", root, "HostGame/UI/loading_icon", IconAt, new Vector2(200, 200));
        Ui.Image("ProgressBack", root, "HostGame/UI/progress_bar_back", new Vector2(0, -100), new Vector2(600, 60));
        var fill = Ui.Image("ProgressFill", root, "HostGame/UI/progress_bar_fill", new Vector2(0, -100), new Vector2(600, 60));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = UiBuilder.Label("LoadingText", root, "", new Vector2(0, -170), new Vector2(600, 60), 40, new Color(0.35f, 0.2f, 0.1f, 1f));

        var loader = new GameObject("OrvelLoading").AddComponent<OrvelLoading>();
        loader.progressBar = fill;
        loader.fadeOverlay = overlay;
        loader.loadingIcon = icon.GameObject;
        loader.loadingText = text;
    }

    /// <summary>The loader's particle show: four effects around the icon, one of them shown with a random material.</summary>
    private static void BuildParticleShow(Transform root)
    {
        var show = UiBuilder.Fill("ParticleShow", root).GameObject;
        var simple = show.AddComponent<Celebrations.ParticleSimpleUI>();
        simple.ParticleMaterials = [.. new[] { "circle_soft", "star_white", "sparkle", "confetti" }
            .Select(n => HostAssets.Art("HostGame/Particles/" + n))];
        var colours = new ColorRange(new Color(1f, 0.45f, 0.7f, 1f), new Color(1f, 0.85f, 0.3f, 1f));

        Nubiro.Engine.World.ParticleSystem Effect(string name, Vector2 at, float rotation)
        {
            var rt = UiBuilder.Rect(name, show.Transform, at, new Vector2(100, 100));
            rt.LocalRotation = rotation;
            var ps = Celebrations.UIParticleRenderer.AddTo(rt.GameObject).System!;
            ps.Looping = true;
            ps.Duration = 2f;
            ps.StartColor = colours;
            ps.StartSize = new FloatRange(22f, 40f);
            ps.StartRotation = new FloatRange(0f, 360f);
            ps.AngularVelocity = new FloatRange(-90f, 90f);
            ps.ColorOverLifetime = true;
            ps.ColorOverLifetimeStart = Color.White;
            ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
            return ps;
        }

        // Rising from the bottom edge and falling from the top edge, across the screen.
        foreach (var (name, y, rot) in new[] { ("ParticleUp", -560f, 0f), ("ParticleDown", 560f, 180f) })
        {
            var ps = Effect(name, new Vector2(0, y), rot);
            ps.Shape = Nubiro.Engine.World.ParticleShape.Box;
            ps.BoxSize = new Vector2(1920f, 10f);
            ps.StartSpeed = new FloatRange(120f, 220f);
            ps.StartLifetime = new FloatRange(4f, 6f);
            ps.RateOverTime = 25f;
        }
        // A ring round the loading icon, flying out from it or in towards it.
        var outward = Effect("ParticleCircleOut", IconAt, 0f);
        outward.Shape = Nubiro.Engine.World.ParticleShape.Circle;
        outward.ShapeRadius = 90f;
        outward.EmitFromEdge = true;
        outward.StartSpeed = new FloatRange(150f, 250f);
        outward.StartLifetime = new FloatRange(1.5f, 2.5f);
        outward.RateOverTime = 40f;
        var inward = Effect("ParticleCircleIn", IconAt, 0f);
        inward.Shape = Nubiro.Engine.World.ParticleShape.Circle;
        inward.ShapeRadius = 500f;
        inward.EmitFromEdge = true;
        inward.StartSpeed = new FloatRange(-210f, -190f);
        inward.StartLifetime = new FloatRange(2f, 2.1f);
        inward.RateOverTime = 40f;
    }
}
