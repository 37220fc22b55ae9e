using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Celebrations;

namespace Nubiro.HostGame.Scenes;

/// <summary>The menu scene: picture carousel, cut buttons, settings and quit behind the grown-ups' gate.</summary>
public static class MenuScene
{
    private static readonly Color Ink = new(0.32f, 0.18f, 0.08f, 1f);
    private static readonly Vector2 Hidden = new(0, 1300);

    /// <summary>The pictures the menu's build decodes (beside the carousel's, which it shares with the loader's preload).</summary>
    internal static readonly string[] Pictures =
    [
        HostAssets.MenuBackground, "HostGame/Balloons/balloon", "HostGame/Balloons/balloon_pop_0", "HostGame/Balloons/balloon_pop_1",
        "HostGame/Balloons/balloon_pop_2", "HostGame/Balloons/balloon_pop_3", "HostGame/UI/btn_settings", "HostGame/UI/btn_quit",
        "HostGame/UI/btn_play", "Nubiro/Images/Shell/badge", "Nubiro/Avatars/TovinKap - Avatar A Thumb", "HostGame/UI/window_panel",
        "HostGame/UI/window_title", "HostGame/UI/button_answer", "HostGame/UI/switch_base", "HostGame/UI/ic_on", "HostGame/UI/ic_off",
        "HostGame/UI/ic_snd_on", "HostGame/UI/ic_snd_off", "HostGame/UI/button_pill_blue", "HostGame/UI/button_pill_green",
        "HostGame/UI/button_pill_red", "HostGame/UI/btn_close", "HostGame/UI/picture_frame", "HostGame/UI/picture_shadow",
        "HostGame/UI/cut_button", "HostGame/UI/cut_icon_3x2", "HostGame/UI/cut_icon_4x3", "HostGame/UI/cut_icon_6x4",
        "HostGame/UI/cut_selected_mark",
    ];

    /// <summary>
    /// Decodes the menu's pictures (safe on a worker thread): run before the menu is built ahead while the loader
    /// shows, so its build does not decode them on the window's thread.
    /// </summary>
    public static void PreloadPictures()
    {
        foreach (var path in Pictures) Texture2D.FromResource(path);
        HostAssets.PreloadMenuPictures();
    }

    public static void Build(Scene scene)
    {
        GameDataManager.Ensure();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera2D>();

        // The background has a canvas of its own, drawn before the world, so the balloon animation floats
        // between the background and the menu.
        var bgCanvas = Ui.Canvas("MenuBackgroundCanvas", RenderSystem.WorldOrder - 1);
        var bg = UiBuilder.Fill("Background", bgCanvas.Transform).GameObject.AddComponent<Image>();
        bg.Sprite = HostAssets.Art("HostGame/UI/bg_menu");
        bg.RaycastTarget = false;
        bg.AddComponent<CoverParent>();
        BuildBalloonLoop();

        var canvas = Ui.Canvas("MenuCanvas");
        var root = canvas.Transform;

        var manager = new GameObject("ScreenManager").AddComponent<ScreenManagerScript>();
        var texts = manager.AddComponent<TextManagerMenu>();
        // Keeps the screen awake on the menu; its direct start (no start counting) is bound to nothing here.
        manager.AddComponent<CallGameScript>();

        // Main menu panel: carousel, cut buttons, the three main buttons.
        var main = UiBuilder.Fill("screenMainMenu", root).GameObject;
        var snap = BuildCarousel(main.Transform);
        var cuts = BuildCutButtons(main.Transform);
        manager.buttonOptions = Corner("Button_settings", main.Transform, "HostGame/UI/btn_settings", new Vector2(0, 1), new Vector2(130, -130),
            () => manager.executeButtonLeft("Button_settings"));
        manager.buttonQuit = Corner("Button_quit", main.Transform, "HostGame/UI/btn_quit", new Vector2(1, 1), new Vector2(-130, -130),
            () => manager.executeButtonLeft("Button_quit"));
        var puzzle = Ui.Button("Button_puzzle", main.Transform, "HostGame/UI/btn_play", new Vector2(0, -440), new Vector2(190, 190),
            () => snap.click(snap.CurrentPage));
        manager.buttonPuzzle = (RectTransform)puzzle.Transform;
        // The kit's entry button: a yellow badge with a child on it; it opens the kit's home screen over the game.
        var entry = Ui.Button("nubiroHomeBtn", main.Transform, "Nubiro/Images/Shell/badge", new Vector2(760, -430), new Vector2(160, 160), () => { });
        var kit = entry.GameObject.AddComponent<Nubiro.UI.ShowSumoriaScript>();
        entry.OnClick = kit.DisplaySumoriaScreen;
        var kitFace = Ui.Image("Avatar", entry.Transform, "Nubiro/Avatars/TovinKap - Avatar A Thumb", new Vector2(0, 4), new Vector2(118, 118));
        kitFace.RaycastTarget = false;
        kitFace.PreserveAspect = true;
        var home = entry.GameObject;
        manager.nubiroHomeBtn = home;
        snap.nubiroHomeBtn = home;
        manager.screenMainMenu = main;

        // Dimming behind the windows.
        var shadowHolder = UiBuilder.Fill("ShadowHolder", root);
        var shadow = UiBuilder.Fill("globalShadow", shadowHolder).GameObject.AddComponent<Image>();
        shadow.Color = new Color(0, 0, 0, 0);
        manager.globalShadow = shadow;
        shadowHolder.GameObject.SetActive(false);

        // The grown-ups' gate: the window (title, content: question, answers), then its close button's holder. Each
        // close button comes after its window, so it is drawn over the window's corner and takes the presses there.
        var gate = UiBuilder.Fill("screenParent", root).GameObject;
        var gateWindow = Window("windowParent", gate.Transform, out var gateTitle);
        var content = UiBuilder.Rect("Content", gateWindow, new Vector2(0, -30), new Vector2(800, 460));
        var question = UiBuilder.Label("Question", content, "", new Vector2(0, 110), new Vector2(TextWidth, 120), 84, Ink);
        var buttons = UiBuilder.Rect("Buttons", content, new Vector2(0, -100), new Vector2(760, 200));
        var answers = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var name = ParentalGateQuestion.ButtonNames[i];
            var b = Ui.Button(name, buttons, "HostGame/UI/button_answer", new Vector2(-250 + 250 * i, 0), new Vector2(200, 200),
                () => manager.executeParentalLock(name));
            answers[i] = UiBuilder.Label("Text", b.Transform, "", Vector2.Zero, new Vector2(200, 200), 80, Color.White);
        }
        var gateClose = CloseHolder(gate.Transform, "buttonQuit2", manager.clicOnQuitParental);
        manager.questionText = question;
        manager.answerTexts = answers;
        manager.screenParent = gate;
        manager.windowParent = gateWindow;
        manager.buttonQuit2 = gateClose;
        gate.SetActive(false);
        texts.headParentalLock = gateTitle;

        // Settings: music and sound switches, instructions and about buttons.
        var options = UiBuilder.Fill("screenOptions", root).GameObject;
        var optWindow = Window("windowOption", options.Transform, out var optTitle);
        manager.buttonMusic = Switch("Button_music", optWindow, new Vector2(-140, 90), "HostGame/UI/ic_on", manager.switchMusic);
        manager.buttonSounds = Switch("Button_sounds", optWindow, new Vector2(140, 90), "HostGame/UI/ic_snd_on", manager.switchSfx);
        var ins = Ui.Button("Button_instructions", optWindow, "HostGame/UI/button_pill_blue", new Vector2(0, -70), new Vector2(420, 110), manager.callInstructions);
        texts.buttonOptions = UiBuilder.Label("Text", ins.Transform, "", Vector2.Zero, new Vector2(400, 100), 44, Color.White);
        var about = Ui.Button("Button_about", optWindow, "HostGame/UI/button_pill_green", new Vector2(0, -195), new Vector2(420, 110), manager.callAbout);
        texts.buttonAbout = UiBuilder.Label("Text", about.Transform, "", Vector2.Zero, new Vector2(400, 100), 44, Color.White);
        var optClose = CloseHolder(options.Transform, "buttonOption", manager.callMenu);
        manager.ic_on = HostAssets.Art("HostGame/UI/ic_on");
        manager.ic_off = HostAssets.Art("HostGame/UI/ic_off");
        manager.ic_snd_on = HostAssets.Art("HostGame/UI/ic_snd_on");
        manager.ic_snd_off = HostAssets.Art("HostGame/UI/ic_snd_off");
        manager.screenOptions = options;
        manager.windowOption = optWindow;
        manager.buttonOption = optClose;
        texts.headOptions = optTitle;

        // Quit: the question with yes and no.
        var quit = UiBuilder.Fill("screenQuit", root).GameObject;
        // The quit window asks its question without a title ribbon: no text of the game names it.
        var quitWindow = Window("windowQuit", quit.Transform, out _, withTitle: false);
        texts.quitText = UiBuilder.Label("quitText", quitWindow, "", new Vector2(0, 90), new Vector2(TextWidth, 160), 56, Ink);
        var yes = Ui.Button("Button_yes", quitWindow, "HostGame/UI/button_pill_red", new Vector2(-170, -120), new Vector2(300, 120), manager.QuitApp);
        texts.buttonYes = UiBuilder.Label("Text", yes.Transform, "YES", Vector2.Zero, new Vector2(280, 100), 48, Color.White);
        var no = Ui.Button("Button_no", quitWindow, "HostGame/UI/button_pill_green", new Vector2(170, -120), new Vector2(300, 120), manager.callMenuFromQuit);
        texts.buttonNo = UiBuilder.Label("Text", no.Transform, "NO", Vector2.Zero, new Vector2(280, 100), 48, Color.White);
        manager.screenQuit = quit;
        manager.windowQuit = quitWindow;

        // Instructions and about.
        var insPanel = UiBuilder.Fill("screenInstructions", root).GameObject;
        var insWindow = Window("windowInstructions", insPanel.Transform, out var insTitle);
        var body = UiBuilder.Label("instructionText", insWindow, "", new Vector2(0, -40), new Vector2(TextWidth, 380), 36, Ink);
        body.ResizeTextForBestFit = true;
        body.ResizeTextMinSize = 18;
        body.ResizeTextMaxSize = 40;
        var insClose = CloseHolder(insPanel.Transform, "buttonInstructionsQuit", manager.callOptionFromIns);
        texts.instructionText = body;
        texts.headInstructions = insTitle;
        manager.screenInstructions = insPanel;
        manager.windowInstructions = insWindow;
        manager.buttonInstructionsQuit = insClose;
        insPanel.SetActive(false);

        var aboutPanel = UiBuilder.Fill("screenAbout", root).GameObject;
        var aboutWindow = Window("windowAbout", aboutPanel.Transform, out var aboutTitle);
        UiBuilder.Label("aboutText", aboutWindow, "Nubiro Puzzle", new Vector2(0, -40), new Vector2(TextWidth, 300), 52, Ink);
        var aboutClose = CloseHolder(aboutPanel.Transform, "buttonAboutQuit", manager.callOptionFromAbout);
        texts.headAbout = aboutTitle;
        manager.screenAbout = aboutPanel;
        manager.windowAbout = aboutWindow;
        manager.buttonAboutQuit = aboutClose;
        aboutPanel.SetActive(false);

        _ = cuts;
    }

    /// <summary>A balloon that appears at a random spot, pops, and appears again elsewhere.</summary>
    private static void BuildBalloonLoop()
    {
        var anim = new GameObject("BallonAnimation");
        var r = anim.AddComponent<SpriteRenderer>();
        r.Color = new Color(0.92f, 0.07f, 0.56f, 1f);
        var animator = anim.AddComponent<Animator>();
        animator.Target = r;
        var balloon = HostAssets.Art("HostGame/Balloons/balloon");
        var frames = new List<Sprite>();
        for (var i = 0; i < 24; i++) frames.Add(balloon);
        for (var i = 0; i < 4; i++) frames.Add(HostAssets.Art($"HostGame/Balloons/balloon_pop_{i}"));
        animator.AddState(ballonsScript.LoopState, frames, 12f, loop: false, nextState: "test4_end");
        animator.AddState("test4_end", [frames[^1]], 1f, loop: true);
        anim.SetActive(false);
        var loop = new GameObject("Ballons").AddComponent<ballonsScript>();
        loop.animationObject = anim;
        loop.animator = animator;
    }

    private static RectTransform Corner(string name, Transform parent, string sprite, Vector2 anchor, Vector2 offset, Action onClick)
    {
        // A holder at the corner keeps the button's shown position at (0, 0).
        var holder = UiBuilder.Rect(name + "Holder", parent, offset, new Vector2(170, 170), anchor);
        var b = Ui.Button(name, holder, sprite, Vector2.Zero, new Vector2(170, 170), onClick);
        return (RectTransform)b.Transform;
    }

    /// <summary>Window size; its panel's frame takes <see cref="WindowBorder"/> on every side.</summary>
    public static readonly Vector2 WindowSize = new(900, 640);
    public const float WindowBorder = 100f;
    /// <summary>Width of the texts in a window: inside the panel's frame.</summary>
    private const float TextWidth = 900 - 2 * WindowBorder;

    /// <summary>A window centred on the screen, starting hidden above it, with a title ribbon unless told otherwise.</summary>
    private static RectTransform Window(string name, Transform parent, out Text? title, bool withTitle = true)
    {
        var img = Ui.Image(name, parent, "HostGame/UI/window_panel", Hidden, WindowSize);
        img.Type = ImageType.Sliced;
        title = null;
        if (withTitle)
        {
            var head = Ui.Image("Title", img.Transform, "HostGame/UI/window_title", new Vector2(0, 300), new Vector2(640, 140));
            title = UiBuilder.Label("Text", head.Transform, "", new Vector2(0, 6), new Vector2(600, 110), 56, Color.White);
        }
        return (RectTransform)img.Transform;
    }

    /// <summary>A close button whose shown place is the windows' top-right corner; it starts hidden above the screen.</summary>
    private static RectTransform CloseHolder(Transform parent, string name, Action onClick)
    {
        var holder = UiBuilder.Rect(name + "Holder", parent, new Vector2(430, 300), new Vector2(130, 130));
        var b = Ui.Button(name, holder, "HostGame/UI/btn_close", Hidden, new Vector2(130, 130), onClick);
        return (RectTransform)b.Transform;
    }

    private static Image Switch(string name, Transform parent, Vector2 pos, string icon, Action onClick)
    {
        var b = Ui.Button(name, parent, "HostGame/UI/switch_base", pos, new Vector2(200, 200), onClick);
        var ic = Ui.Image("Icon", b.Transform, icon, Vector2.Zero, new Vector2(128, 128));
        ic.RaycastTarget = false;
        return b.GameObject.GetComponent<Image>()!;
    }

    private static HorizontalScrollSnap BuildCarousel(Transform parent)
    {
        var panel = UiBuilder.Rect("Carousel", parent, new Vector2(0, 60), new Vector2(1920, 760));
        // As wide as the window at the reference height, so the pages keep their spacing at every window shape.
        panel.GameObject.AddComponent<WidthAtReferenceHeight>();
        var view = panel.GameObject.AddComponent<PagedScrollRect>();
        // A transparent image makes the whole panel draggable.
        var hit = panel.GameObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        // The shadows lie behind the pages, outside the content so they are no pages themselves.
        var shadows = UiBuilder.Fill("tableShadows", panel);
        var contentGo = GameObject.Create<RectTransform>("Content", panel);
        var content = (RectTransform)contentGo.Transform;
        content.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1920, 760);
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        view.MovementType = MovementType.Unrestricted;
        view.UseFastSwipe = true;

        var snap = panel.GameObject.AddComponent<HorizontalScrollSnap>();
        snap.view = view;
        snap.tableShadows = shadows;
        var pages = new List<RectTransform>();
        var holders = new List<RectTransform>();
        for (var i = 0; i < HorizontalScrollSnap.arrSize; i++)
        {
            var page = UiBuilder.Rect("Page" + i, content, Vector2.Zero, new Vector2(1920, 760), new Vector2(0, 0.5f));
            var holder = Ui.Image("Holder", page, "HostGame/UI/picture_frame", Vector2.Zero, new Vector2(1088, 832));
            var pic = Ui.Image("Picture", holder.Transform, null, Vector2.Zero, new Vector2(1024, 768));
            pic.Sprite = HorizontalScrollSnap.ThumbnailOf(i);
            var id = i;
            var click = holder.GameObject.AddComponent<ClickHandler>();
            click.OnClick = () => snap.click(id);
            pic.RaycastTarget = false;
            pages.Add(page);
            holders.Add((RectTransform)holder.Transform);
            // The shadow of picture i sits under it (placed by the carousel).
            var sh = Ui.Image("Shadow" + i, shadows, "HostGame/UI/picture_shadow", Vector2.Zero, new Vector2(1024, 200), new Vector2(0, 0.5f));
            sh.RaycastTarget = false;
        }
        snap.tmpPages = [.. pages];
        snap.tmpImages = [.. holders];
        return snap;
    }

    private static ButtonsScript BuildCutButtons(Transform parent)
    {
        var group = UiBuilder.Rect("CutButtons", parent, new Vector2(-600, -430), new Vector2(660, 180));
        var buttons = group.GameObject.AddComponent<ButtonsScript>();
        string[] icons = ["3x2", "4x3", "6x4"];
        Action[] actions = [buttons.mode3x2, buttons.mode4x3, buttons.mode6x3];
        for (var i = 0; i < 3; i++)
        {
            var g = UiBuilder.Rect("Cut" + icons[i], group, new Vector2(-220 + 220 * i, 0), new Vector2(200, 170));
            var b = Ui.Button("Button", g, "HostGame/UI/cut_button", Vector2.Zero, new Vector2(200, 170), actions[i]);
            Ui.Image("Icon", b.Transform, "HostGame/UI/cut_icon_" + icons[i], Vector2.Zero, new Vector2(150, 110)).RaycastTarget = false;
            Ui.Image("Mark", g, "HostGame/UI/cut_selected_mark", new Vector2(70, 60), new Vector2(80, 80)).RaycastTarget = false;
        }
        buttons.buttonSprite2 = HostAssets.Art("HostGame/UI/cut_button");
        return buttons;
    }
}
