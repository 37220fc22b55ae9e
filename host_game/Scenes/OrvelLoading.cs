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

    public void LoadScene()
    {
        if (progressBar is not null) progressBar.FillAmount = 0;
        sceneToLoad = HostGameScenes.Menu;
        fadeOverlay?.GameObject.SetActive(true);
        currentScene = SceneManager.GetActiveScene();
        StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        yield return new WaitForSeconds(1f);
        if (progressBar is not null) progressBar.FillAmount = 0;
        yield return null;
        FadeIn();
        StartOperation(sceneToLoad);
        ShowLoadingVisuals();
        var last = -1f;
        while (!DoneLoading())
        {
            if (operation!.Progress != last)
            {
                last = operation.Progress;
                if (progressBar is not null) progressBar.FillAmount = last;
            }
            yield return null;
        }
        ShowCompletionVisuals();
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
        if (progressBar is not null) progressBar.FillAmount = 1;
        if (loadingText is not null) loadingText.Value = "";
    }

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
        var bg = Ui.Fill("Background", root).GameObject.AddComponent<Image>();
        bg.Sprite = HostAssets.Art("HostGame/UI/bg_menu");
        BuildParticleShow(root);
        var icon = Ui.Image("LoadingIcon", root, "HostGame/UI/loading_icon", new Vector2(0, 120), new Vector2(160, 160));
        Ui.Image("ProgressBack", root, "HostGame/UI/progress_bar_back", new Vector2(0, -120), new Vector2(600, 60));
        var fill = Ui.Image("ProgressFill", root, "HostGame/UI/progress_bar_fill", new Vector2(0, -120), new Vector2(600, 60));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = Ui.Label("LoadingText", root, "", new Vector2(0, -200), new Vector2(600, 60), 40, new Color(0.35f, 0.2f, 0.1f, 1f));
        var overlay = Ui.Fill("FadeOverlay", root).GameObject.AddComponent<Image>();
        overlay.Color = Color.Black;
        overlay.RaycastTarget = false;

        var loader = new GameObject("OrvelLoading").AddComponent<OrvelLoading>();
        loader.progressBar = fill;
        loader.fadeOverlay = overlay;
        loader.loadingIcon = icon.GameObject;
        loader.loadingText = text;
    }

    /// <summary>The loader's particle show: four effects around the icon, one of them shown with a random material.</summary>
    private static void BuildParticleShow(Transform root)
    {
        var show = Ui.Fill("ParticleShow", root).GameObject;
        var simple = show.AddComponent<Celebrations.ParticleSimpleUI>();
        simple.ParticleMaterials = [.. new[] { "circle_soft", "star_white", "sparkle", "confetti" }
            .Select(n => HostAssets.Art("HostGame/Particles/" + n))];
        var colours = new ColorRange(new Color(1f, 0.45f, 0.7f, 1f), new Color(1f, 0.85f, 0.3f, 1f));

        Nubiro.Engine.World.ParticleSystem Effect(string name, Vector2 at, float rotation)
        {
            var rt = Ui.Rect(name, show.Transform, at, new Vector2(100, 100));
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
        var outward = Effect("ParticleCircleOut", new Vector2(0, 120), 0f);
        outward.Shape = Nubiro.Engine.World.ParticleShape.Circle;
        outward.ShapeRadius = 90f;
        outward.EmitFromEdge = true;
        outward.StartSpeed = new FloatRange(150f, 250f);
        outward.StartLifetime = new FloatRange(1.5f, 2.5f);
        outward.RateOverTime = 40f;
        var inward = Effect("ParticleCircleIn", new Vector2(0, 120), 0f);
        inward.Shape = Nubiro.Engine.World.ParticleShape.Circle;
        inward.ShapeRadius = 500f;
        inward.EmitFromEdge = true;
        inward.StartSpeed = new FloatRange(-210f, -190f);
        inward.StartLifetime = new FloatRange(2f, 2.1f);
        inward.RateOverTime = 40f;
    }
}
