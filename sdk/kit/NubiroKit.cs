using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Kit;

/// <summary>
/// The kit put together in one place, from one <see cref="KitOptions"/>: its scenes in the build list, the kit's
/// canvas of the boot scene (shell services, sounds, pop-up, gate, overlay, error view, root controller, the account
/// screens, the hub and the question panels' templates), the question kit and the example scene. The boot scene, the
/// app and the tests build the kit through here; the parts themselves stay in their folders.
/// </summary>
public static class NubiroKit
{
    private sealed class State
    {
        public KitOptions Options = new();
    }

    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The options this runtime's kit was configured with (the defaults until <see cref="Configure"/>).</summary>
    public static KitOptions Options => S.Options;

    /// <summary>
    /// Hands the options to this runtime's kit, before its boot scene loads: the settings given replace the carried
    /// asset, and the backend address given is the one the boot chain sets the kit up with.
    /// </summary>
    public static void Configure(KitOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        S.Options = options;
        // The kit reads and writes its files through the platform layer: the app's folder and that one are the same.
        if (options.DataFolder is { } folder && Path.GetFullPath(folder).TrimEnd('/') != PlatformServices.Files.PersistentDataPath.TrimEnd('/'))
            Log.Error("NubiroKit: the app's data folder " + folder + " is not the platform's " + PlatformServices.Files.PersistentDataPath + ", where the kit keeps its files");
        if (options.Settings is { } settings) NubiroSetupController.UseSettings(settings);
        if (options.BackendAddress is { } address) NubiroSetupController.UseBackendAddress(address);
    }

    /// <summary>
    /// The kit's part of the build list, registered first: configures this runtime's kit with the options, then adds
    /// the kit's boot scene at build index 0, or without the kit the bare boot scene that goes straight on.
    /// </summary>
    public static Action<SceneRegistry> Scenes(KitOptions options) => registry =>
    {
        Configure(options);
        if (options.WithoutKit) NubiroScenes.RegisterWithoutKit(registry);
        else RegisterScenes(registry);
    };

    /// <summary>The kit's scenes registered after the app's own (so no road of the app reaches them): the example when asked for.</summary>
    public static Action<SceneRegistry> LaterScenes(KitOptions options) => registry =>
    {
        if (options.WithExample && !options.WithoutKit) NubiroExampleScene.Register(registry);
    };

    /// <summary>Adds the kit's boot scene, whose canvas is built by <see cref="CanvasSteps"/>; it must be the first scene (index 0).</summary>
    public static void RegisterScenes(SceneRegistry registry) => NubiroBootScene.Register(registry, CanvasSteps);

    /// <summary>
    /// The kit's canvas in parts, one a frame in the boot scene: the canvas with the shell's services; the sounds and
    /// analytics; the pop-up; the gate; the overlay and error view; the root controller (whose chain then starts); the
    /// account screens in three parts; the hub and the question panels' templates.
    /// </summary>
    public static IEnumerable<Action> CanvasSteps()
    {
        Transform root = null!;
        GameObject onBoarding = null!;
        GameObject services = null!, message = null!;
        yield return () =>
        {
            var canvas = ShellUi.Canvas("NubiroCanvas");
            root = canvas.Transform;
            UiBuilder.Fill("MenuPanels", root);
            onBoarding = UiBuilder.Fill("NubiroOnBoardingScreen", root).GameObject;
            message = UiBuilder.Fill("NubiroMessageScreen", root).GameObject;
            message.SetActive(false);
            services = GameObject.Create("NubiroServices", root);
            services.AddComponent<NubiroUI>();
            services.AddComponent<DetectDeviceLanguage>();
            services.AddComponent<LocalisationHandler>();
            services.AddComponent<NubiroLocalisation>();
            services.AddComponent<NubiroDownloadHandler>();
        };
        yield return () =>
        {
            NubiroAudioManagerTemplate.Build(services.Transform);
            AnalyticsHandler.Template(services.Transform,
                new GameObject("SocialAnalytics").WithComponent<SocialAnalyticsService>(),
                new GameObject("AppAnalytics").WithComponent<AppAnalyticsService>());
        };
        yield return () => NubiroPopUp.Template(root);
        yield return () => NubiroParentalControl.Template(root);
        yield return () =>
        {
            NubiroWorkingScreenTemplate.Build(root);
            NubiroErrorView.Template(root);
        };
        yield return () =>
        {
            var controllerObject = GameObject.Create<RectTransform>("NubiroSetupController", root);
            controllerObject.SetActive(false);
            var controller = controllerObject.AddComponent<NubiroSetupController>();
            controller.IsPortraitMode = false;
            controller.nubiroOnBoardingScreen = onBoarding;
            controller.nubiroMessageScreen = message;
            controllerObject.SetActive(true);
        };
        foreach (var step in AccountScreens.InstallSteps(root, onBoarding.Transform)) yield return step;
        yield return () =>
        {
            HubScreens.Install(root);
            UseQuestionPanels();
        };
    }

    /// <summary>
    /// The question panels the panel host creates for the current player's subject (they start hidden), under the
    /// panel host's names for them.
    /// </summary>
    public static void UseQuestionPanels()
    {
        KitPanels.QuestionsMath = parent => Named(NubiroMathPanel.Build(parent).GameObject, KitPanels.QuestionsMathName);
        KitPanels.QuestionsProg = parent => Named(NubiroCodingPanel.BuildScreen(parent).GameObject, KitPanels.QuestionsProgName);
    }

    private static GameObject Named(GameObject panel, string name)
    {
        panel.Name = name;
        return panel;
    }

    private static GameObject WithComponent<T>(this GameObject go) where T : Component, new()
    {
        go.AddComponent<T>();
        return go;
    }
}
