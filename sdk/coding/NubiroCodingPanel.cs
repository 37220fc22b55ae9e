/*
 * Builds the coding question screen in code. Build lays out the board, lives, command buttons and
 * console, adds the command panel component and connects its buttons, and returns the parts others
 * need. BuildScreen calls Build, then adds the screen component, the cancel panel and the start
 * and end layers of the reward session, and finally hides the question panel. Overlays start
 * inactive and are created after what they cover, because later siblings draw on top. Object names
 * matter, since other code finds children by them.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The question panel of coding players: the board on the left (the hint panel the visual-hint builder fills), the
/// lives, the command buttons, the numbered console with Delete, Refresh and Play on the right, and the error and
/// tutorial panels. Designed at 1280x720 on the kit's canvas; children are named as the screens look them up.
/// </summary>
public static class NubiroCodingPanel
{
    public const string Name = "NubiroQuestionPanelProg";
    private static readonly Color Ink = ShellUi.Ink;

    /// <summary>The built panel's parts.</summary>
    public sealed record Parts(GameObject Root, NubiroProgrammingCommandPanel Panel, NubiroVisualHintCreator Creator, GameObject HintPanel,
        GameObject PlayButton, GameObject RefreshButton, GameObject DeleteButton, GameObject TutorialButton);

    /// <summary>
    /// Makes a pill that shows a picture and no words. ShellUi.Pill also creates a caption, so that
    /// one gets an empty text and is switched off. The picture lets presses through to the pill.
    /// </summary>
    private static Button IconPill(string name, Transform parent, string colour, Vector2 at, string art)
    {
        var b = ShellUi.Pill<Text>(name, parent, colour, at, new Vector2(130, 64), "", out var caption);
        caption.GameObject.SetActive(false);
        var pic = ShellUi.Image("Picture", b.Transform, null, new Vector2(0, 2), new Vector2(44, 44));
        pic.Sprite = NubiroProgrammingCommandPanel.Art(art);
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        return b;
    }

    /// <summary>
    /// Expects to build a fresh tree under the parent on each call; nothing is looked up or reused.
    /// The listeners are connected at the end, when both the buttons and the command panel exist.
    /// </summary>
    public static Parts Build(Transform parent)
    {
        var root = UiBuilder.Fill(Name, parent).GameObject;
        var creator = root.AddComponent<NubiroVisualHintCreator>();
        // Kept as a child of its own, so that BuildScreen can hide the puzzle while the root and
        // its cancel and reward panels stay active.
        var questionPanel = UiBuilder.Fill("QuestionPanel", root.Transform).GameObject;
        questionPanel.AddComponent<Image>().Color = ShellUi.Dim;
        questionPanel.AddComponent<FitInsideCanvas>();
        var frame = ShellUi.Panel("Frame", questionPanel.Transform, Vector2.Zero, new Vector2(1180, 660));
        // The frame takes presses on its empty areas, so they do not reach whatever lies beneath
        // the panel.
        frame.RaycastTarget = true;

        // Info row: progress and the cancel button.
        // Inside the 1100 x 620 that every window shape from 4:3 to 21:9 shows, with its round buttons whole.
        var info = UiBuilder.Rect("InfoPanel", questionPanel.Transform, new Vector2(0, 278), new Vector2(1100, 60)).Transform;
        var bar = QuestionProgressBar.Build(info, new Vector2(-300, 0), 360, 40, 24);
        // The bar's left end is at -180 and the image reaches from -243 to -187, so it stands just
        // outside the bar.
        var lockImage = ShellUi.Image("LockImage", bar, null, new Vector2(-215, 0), new Vector2(56, 56));
        lockImage.PreserveAspect = true;
        // There is no sprite yet, and an enabled image without one would draw as a plain block.
        lockImage.Enabled = false;
        // The button ends at 520 + 30 = 550, exactly the edge of the 1100-wide row; moving it
        // further right would leave the area that stays visible.
        ShellUi.RoundButton("CancelButton", info, "button_close", new Vector2(520, 0), 60);

        // Board.
        var visual = UiBuilder.Rect("QuestionVisualPanel", questionPanel.Transform, new Vector2(-290, -30), new Vector2(540, 540)).Transform;
        var boardBack = ShellUi.Image("BoardBack", visual, "panel_frame", Vector2.Zero, new Vector2(540, 540), border: 30);
        boardBack.RaycastTarget = false;
        // At 500 units inside the 540 board, this leaves 20 units on each side for the board's
        // frame.
        var target = UiBuilder.Rect("VisualHintTarget", visual, Vector2.Zero, new Vector2(500, 500)).Transform;
        var hint = UiBuilder.Fill("VisualHintPanel", target).GameObject;
        // The creator draws the puzzle into this object, so it has to be set before a question is
        // built.
        creator._visualHintPanel = hint;

        // Lives above the commands.
        var lives = UiBuilder.Rect("LiveHolder", questionPanel.Transform, new Vector2(60, 230), new Vector2(200, 60)).Transform;
        // Places the lives at -64, 0 and 64. With a width of 54 they reach from -91 to 91, inside
        // the holder's 200 units.
        for (var i = 0; i < 3; i++)
        {
            var life = ShellUi.Image("Life" + i, lives, null, new Vector2(-64 + i * 64, 0), new Vector2(54, 54));
            life.Sprite = NubiroProgrammingCommandPanel.Art("CodingLife");
            life.PreserveAspect = true;
        }

        // Commands and console.
        var commands = UiBuilder.Rect("CommandPanel", questionPanel.Transform, new Vector2(290, -30), new Vector2(560, 540)).Transform;
        // Two columns need 115 + 20 + 115 = 250 of the 270 units. Three rows need 3 * 115 + 2 * 20
        // = 385 of the 420, while a fourth would need 520 and overflow, so six buttons fit at this
        // size.
        var buttons = UiBuilder.Rect("CommandButtonsPanel", commands, new Vector2(-135, 20), new Vector2(270, 420));
        var grid = buttons.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(115, 115);
        grid.Spacing = new Vector2(20, 20);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var consoleView = ShellUi.Image("ConsoleView", commands, "panel_frame", new Vector2(135, 20), new Vector2(280, 420), border: 30);
        consoleView.Sprite = ShellUi.Art("panel_frame", 30);
        var scroll = consoleView.GameObject.AddComponent<ScrollRect>();
        // The console is a list of rows, so it moves up and down only.
        scroll.Horizontal = false;
        // The list scrolls inside the console's frame (its 30-unit border draws about 19 units of frame), so no row
        // ever lies on the frame.
        var viewport = UiBuilder.Rect("Viewport", consoleView.Transform, Vector2.Zero, new Vector2(240, 380));
        // Clips rows that are scrolled out of the viewport, which would otherwise draw over the
        // frame and the buttons below.
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = UiBuilder.Rect("Content", viewport, Vector2.Zero, new Vector2(240, 380));
        // Anchors and pivot at the top centre keep the first row in place and let the content grow
        // downwards. With a centred pivot, a change of height would push the list both up and
        // down.
        content.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        content.Pivot = new Vector2(0.5f, 1);
        // Leaves 6 units between the viewport's top edge and the first row.
        content.AnchoredPosition = new Vector2(0, -6);
        // The layout only stacks the rows. With control and expansion off, they keep the 236 x 52
        // given by CodingTemplates. Six rows take 6 * 52 + 5 * 4 = 332 units, while seven take
        // 388, more than the viewport's 380.
        var vertical = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vertical.Spacing = 4;
        vertical.ChildForceExpandHeight = false;
        vertical.ChildForceExpandWidth = false;
        vertical.ChildControlHeight = false;
        vertical.ChildControlWidth = false;
        vertical.ChildAlignment = TextAnchor.UpperCenter;
        // The scroll view needs both references: the content is what it moves, the viewport is the
        // area it measures against.
        scroll.Content = content;
        scroll.Viewport = viewport;
        // The three pills share a row whose top is at -240 + 32 = -208, 18 units below the
        // console's lower edge at 20 - 210 = -190.
        var delete = IconPill("ProgDeleteButton", commands, "red", new Vector2(30, -240), "DeleteCommand");
        var refresh = IconPill("RefreshButton", commands, "blue", new Vector2(-150, -240), "RefreshCommands");
        // With LocaliseText the string is a localisation key, not the text to show; IconPill uses
        // a plain Text because its caption is empty.
        var play = ShellUi.Pill<LocaliseText>("PlayButton", commands, "green", new Vector2(200, -240), new Vector2(170, 64), "Generic_Generic_KEY_PLAY", out _);
        // Sits in the info row and not with the commands, so the cover below does not reach it. It
        // ends at 470, 20 units before the cancel button begins at 490.
        var tutorial = ShellUi.RoundButton("TutorialButton", info, "button_pill_blue", new Vector2(440, 0), 60);
        var tutorialIcon = ShellUi.Image("Image", tutorial.Transform, null, Vector2.Zero, new Vector2(40, 40));
        tutorialIcon.Sprite = NubiroProgrammingCommandPanel.Art("TutorialHand");
        tutorialIcon.PreserveAspect = true;
        tutorialIcon.RaycastTarget = false;
        // Created as the last child of the commands, so that when active it dims the buttons and
        // console and takes their presses. Anything added to the commands after it would lie above
        // it.
        var cover = UiBuilder.Fill("CoverUp", commands).GameObject;
        cover.AddComponent<Image>().Color = new Color(0, 0, 0, 0.25f);
        cover.SetActive(false);

        // Error panel: try again.
        var error = ShellUi.Panel("ErrorPanel", questionPanel.Transform, new Vector2(290, -30), new Vector2(520, 300));
        // The error panel lies over the commands and console, so it has to catch presses itself
        // while it is open.
        error.RaycastTarget = true;
        ShellUi.Label<LocaliseText>("Text", error.Transform, "Learning_Coding_KEY_CODE_INCOMPLETE", new Vector2(0, 60), new Vector2(460, 90), 34, Ink);
        var tryAgain = ShellUi.Pill<LocaliseText>("TryAgainButton", error.Transform, "green", new Vector2(0, -70), new Vector2(260, 80), "Learning_Coding_KEY_TRYAGAIN", out _);
        // Hidden until it is needed; the try again button connected below calls CloseErrorPanel.
        error.GameObject.SetActive(false);

        // Tutorial panel: shown when a tutorial is won.
        var tutorialPanel = ShellUi.Panel("TutorialPanel", questionPanel.Transform, new Vector2(290, -30), new Vector2(520, 360));
        tutorialPanel.RaycastTarget = true;
        NubiroPlayerAvatar.Build(tutorialPanel.Transform, new Vector2(-14, 18), new Vector2(160, 160), NubiroSettings.AvatarPose.Happy);
        ShellUi.Label<LocaliseText>("Text", tutorialPanel.Transform, "Learning_Ingame_KEY_WELL_DONE", new Vector2(0, -120), new Vector2(460, 70), 34, Ink);
        tutorialPanel.GameObject.SetActive(false);

        // Added once the whole tree stands, so that the children it finds by name exist when it
        // first runs.
        var panel = root.AddComponent<NubiroProgrammingCommandPanel>();
        // Both fields get the same button. A play button added later has to be set in each of
        // them.
        panel.PlayButton = play.GameObject;
        panel.ScreenPlayButton = play.GameObject;
        panel.ScreenRefreshButton = refresh.GameObject;
        // ExecuteButton takes the button object as an argument, hence the lambda; the other
        // handlers take none and are passed directly.
        play.OnClick.AddListener(() => panel.ExecuteButton(play.GameObject));
        refresh.OnClick.AddListener(panel.RefreshButton);
        delete.OnClick.AddListener(panel.DeleteConsoleLine);
        tryAgain.OnClick.AddListener(panel.CloseErrorPanel);
        return new Parts(root, panel, creator, hint, play.GameObject, refresh.GameObject, delete.GameObject, tutorial.GameObject);
    }

    /// <summary>The whole coding question panel: the puzzle, the coding screen on it, its cancel panel and the coding session's panels.</summary>
    public static NubiroQuestionsProg BuildScreen(Transform parent)
    {
        // Build comes first because everything below hangs on its root or uses its parts.
        var parts = Build(parent);
        var root = parts.Root;
        var screen = root.AddComponent<NubiroQuestionsProg>();
        // The screen and the command panel hold the same play and refresh objects, so hiding or
        // replacing one affects both.
        screen.PlayButton = parts.PlayButton;
        screen.RefreshButton = parts.RefreshButton;

        // Placed under the root and not under the question panel, and created after it, so it
        // covers the puzzle and can be shown or hidden by itself.
        var cancel = UiBuilder.Fill("CancelPanel", root.Transform).GameObject;
        cancel.AddComponent<Image>().Color = ShellUi.Dim;
        cancel.AddComponent<FitInsideCanvas>();
        ShellUi.Panel("Window", cancel.Transform, Vector2.Zero, new Vector2(760, 440));
        var cancelTitle = UiBuilder.Rect("TitlePanel", cancel.Transform, new Vector2(0, 170), new Vector2(600, 80)).Transform;
        // The text is empty here and has to be filled before the panel is shown; the 16 lets a
        // long title shrink to fit.
        ShellUi.Label("Text", cancelTitle, "", Vector2.Zero, new Vector2(560, 64), 34, Ink, 16).FontStyle = Engine.Text.FontStyle.Bold;
        var cancelAvatar = UiBuilder.Rect("AvatarPanel", cancel.Transform, new Vector2(0, 10), new Vector2(600, 220)).Transform;
        var cancelBack = UiBuilder.Rect("AvatarBackground", cancelAvatar, new Vector2(-180, 0), new Vector2(200, 200)).Transform;
        NubiroPlayerAvatar.Build(cancelBack, Vector2.Zero, new Vector2(180, 180), NubiroSettings.AvatarPose.Pointing);
        ProgressBar(cancelAvatar, new Vector2(80, -60), 320);
        var close = ShellUi.Pill<LocaliseText>("CloseButton", cancel.Transform, "red", new Vector2(-130, -160), new Vector2(220, 80), "Generic_Generic_KEY_YES", out _);
        close.OnClick.AddListener(screen.CloseCancelPanel);
        var back = ShellUi.Pill<LocaliseText>("BackButton", cancel.Transform, "green", new Vector2(130, -160), new Vector2(220, 80), "Generic_Generic_KEY_NO", out _);
        back.OnClick.AddListener(screen.CancelQuestion);
        // Starts closed, like the session's layers below.
        cancel.SetActive(false);

        // This holder stays active and has no image of its own, so it covers nothing while its
        // layers are hidden.
        var reward = UiBuilder.Fill("RewardPanel", root.Transform).GameObject;
        // The session must exist before the two builders run, because they connect their buttons
        // to its methods.
        var session = reward.AddComponent<NubiroRewardSystemProg>();
        BuildStartPanel(reward.Transform, session);
        BuildEndPanel(reward.Transform, session);
        // Hidden until a question is shown, as the math panel is: else its dim layer and frame lie over the home
        // screen of a coding player and take every press.
        root.Transform.Find("QuestionPanel")?.GameObject.SetActive(false);
        return screen;
    }


    private static RectTransform ProgressBar(Transform parent, Vector2 at, float width)
    {
        var bar = QuestionProgressBar.Build(parent, at, width, 40, 24);
        // The icon's centre is 40 units beyond the bar's left end. For a width of 320 that is
        // -200, so the 70-wide icon ends at -165, 5 units before the bar begins at -160.
        var icon = ShellUi.Image("Image", bar, null, new Vector2(-width / 2 - 40, 0), new Vector2(70, 70));
        icon.PreserveAspect = true;
        // Stays disabled until there is a sprite to show, as an empty image would draw as a block.
        icon.Enabled = false;
        return bar;
    }

    /// <summary>
    /// Makes the part that the start and end panels share: dim background, window, ribbon title,
    /// avatar with text bubble, and progress bar. It returns the hidden layer, to which the caller
    /// adds its own buttons, and hands out the avatar panel for callers that want to add to it.
    /// </summary>
    private static Transform Layer(string name, Transform parent, out Transform avatar)
    {
        var layer = UiBuilder.Fill(name, parent).GameObject;
        layer.AddComponent<Image>().Color = ShellUi.Dim;
        layer.AddComponent<FitInsideCanvas>();
        ShellUi.Panel("Window", layer.Transform, new Vector2(0, -10), new Vector2(900, 540));
        var title = UiBuilder.Rect("TitlePanel", layer.Transform, new Vector2(0, 225), new Vector2(640, 80)).Transform;
        // Reaches up to 225 + 46 = 271, while the window's top is at -10 + 270 = 260, so the
        // ribbon overlaps the window's edge by 11 units.
        ShellUi.Image("Ribbon", title, "ribbon", Vector2.Zero, new Vector2(700, 92)).RaycastTarget = false;
        ShellUi.Label("Text", title, "", new Vector2(0, 6), new Vector2(560, 64), 34, Color.White, 16).FontStyle = Engine.Text.FontStyle.Bold;
        avatar = UiBuilder.Rect("AvatarPanel", layer.Transform, new Vector2(0, 40), new Vector2(820, 280)).Transform;
        // The end screen places the avatar at about (-450, 12) in its background in landscape: the background sits right
        // of the centre so that the avatar lands at the panel's left and the bubble beside it.
        var back = UiBuilder.Rect("AvatarBackground", avatar, new Vector2(200, 20), new Vector2(220, 220)).Transform;
        // The offset counts from the background: 200 - 450 = -250 in the avatar panel, so the
        // avatar spans -350 to -150. The bar's icon begins at 140 - 205 - 40 - 35 = -140, 10 units
        // clear of it.
        NubiroPlayerAvatar.Build(back, new Vector2(-450, 0), new Vector2(200, 200), NubiroSettings.AvatarPose.Normal);
        // Centred at 200 - 70 = 130 in the avatar panel, the bubble spans -80 to 340 and so stays
        // right of the avatar.
        var bubble = ShellUi.Image("TextBubble", back, "panel_frame", new Vector2(-70, 40), new Vector2(420, 110), border: 30).Transform;
        // Inside the bubble's frame (its 30-unit border), so a two-line text keeps off the frame.
        ShellUi.Label("Text", bubble, "", Vector2.Zero, new Vector2(350, 84), 30, Ink, 14);
        // The bar starts right of the avatar, with room for its icon between them.
        ProgressBar(avatar, new Vector2(140, -90), 410);
        // The layer is built hidden, so neither panel covers the screen before the session shows
        // it.
        layer.SetActive(false);
        return layer.Transform;
    }

    /// <summary>
    /// Makes a pill of one common size from a localisation key and connects its handler. The button
    /// is returned so that the caller can go on to change it, as the end panel does to hide one.
    /// </summary>
    private static Button Action(string name, Transform parent, string colour, Vector2 at, string key, Action action)
    {
        var b = ShellUi.Pill<LocaliseText>(name, parent, colour, at, new Vector2(220, 80), key, out _);
        b.OnClick.AddListener(action);
        return b;
    }

    /// <summary>
    /// Fills the layer shown before a round: an empty StartText for the session's wording, one
    /// button to give up and one to start the questions.
    /// </summary>
    private static void BuildStartPanel(Transform reward, NubiroRewardSystemProg session)
    {
        var layer = Layer("StartPanel", reward, out _);
        var buttons = UiBuilder.Rect("ButtonPanel", layer, new Vector2(0, -180), new Vector2(820, 130)).Transform;
        // Can shrink from 34 to 20, so longer wording still fits its 380 units.
        ShellUi.Label("StartText", buttons, "", new Vector2(-200, 0), new Vector2(380, 90), 34, Ink, 20).FontStyle = Engine.Text.FontStyle.Bold;
        Action("NoButton", buttons, "red", new Vector2(110, 0), "Generic_Generic_KEY_NO", session.GiveUp);
        Action("YesButton", buttons, "green", new Vector2(300, 0), "Generic_Generic_KEY_PLAY", session.StartQuestions);
    }

    /// <summary>
    /// Fills the layer shown after a round, with its row of actions and a completion message that
    /// starts hidden.
    /// </summary>
    private static void BuildEndPanel(Transform reward, NubiroRewardSystemProg session)
    {
        var layer = Layer("ProgEndPanel", reward, out _);
        var buttons = UiBuilder.Rect("ButtonPanel", layer, new Vector2(0, -180), new Vector2(820, 130)).Transform;
        Action("Continue", buttons, "green", new Vector2(-250, 0), "Learning_Coding_KEY_TRYAGAIN", session.ProgContinueAnswer);
        // Only a picture and 130 wide, it spans -65 to 65 between its neighbours, which end at
        // -140 and begin at 140.
        IconPill("GoOnButton", buttons, "blue", new Vector2(0, 0), "GoOn").OnClick.AddListener(session.ContinueQuestions);
        Action("NoButton1", buttons, "red", new Vector2(250, 0), "Generic_Generic_KEY_CANCEL", session.CancelQuestions);
        // Shares its place with NoButton1 and starts hidden. Only one of the two may be active at
        // a time, or they lie on top of each other.
        Action("YesButton", buttons, "green", new Vector2(250, 0), "Generic_Generic_KEY_OK", session.GiveUp).GameObject.SetActive(false);
        // Created after the button row, so when shown it lies above it.
        var completion = UiBuilder.Rect("CompletionPanel", layer, Vector2.Zero, new Vector2(820, 420)).Transform;
        ShellUi.Label<LocaliseText>("Text", completion, "Learning_Ingame_KEY_AMAZING", new Vector2(0, 60), new Vector2(700, 120), 48, Ink);
        Action("CloseButton", completion, "green", new Vector2(0, -120), "Generic_Generic_KEY_OK", session.CloseCompletetionPanel);
        // Hidden on its own, so showing the end layer does not bring up the completion message
        // with it.
        completion.GameObject.SetActive(false);
    }
}
