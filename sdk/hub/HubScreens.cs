/*
 * Builds the home screen, the first-run form and the coin shop as object trees in code, and ties
 * their buttons to NubiroHomeGameScreen and NubiroShop. Install wraps the main-menu builder, so
 * the home screen is made when the panel host builds its menu, while the shop is made at once on
 * the canvas. HomeTemplate and ShopTemplate follow one order: switch the host off, build the
 * children, hand the references to the component, then switch the host on with its visible part
 * still hidden. The small helpers at the side make cards, pills and progress bars for these
 * templates.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The templates of the kit's home screen and its first-run form (designed at 1280x720 on the kit's canvas) and
/// their hook-up to the panel host: <see cref="Install"/> runs when the kit's canvas is built, after the account
/// screens, and puts the home screen into the main-menu panels under the player screens.
/// </summary>
public static class HubScreens
{
    public const string HomeName = "NubiroHomeGameScreen";
    /// <summary>
    /// The root is the visible part, a child of the HomeName host. The host stays active and
    /// carries the component, so the root can be hidden without switching the component off.
    /// </summary>
    public const string HomeRootName = "HomeGameScreen";
    public const string FormName = "AvatarSelection";

    private static readonly Color Sky = new(0.84f, 0.93f, 1f, 1f);
    /// <summary>
    /// Slightly see-through, so a little of the sky colour shows through the cards.
    /// </summary>
    private static readonly Color Card = new(1f, 1f, 1f, 0.92f);
    private static readonly Color ErrorRed = new(0.86f, 0.16f, 0.16f, 1f);

    /// <summary>Gives the panel host a main menu with the home screen in it, and the root controller its home-screen operations.</summary>
    public static void Install(Transform canvasRoot)
    {
        // The earlier builder must be kept in a local: reading KitPanels.MainMenu inside the
        // lambda would make it call itself without end. Each call of Install wraps once more, so a
        // second call would put a second home screen into the menu.
        var playerScreens = KitPanels.MainMenu;
        KitPanels.MainMenu = parent =>
        {
            // The earlier builder runs first because its menu is the parent of the home screen.
            var menu = playerScreens(parent);
            var home = HomeTemplate(menu.Transform);
            home.Transform.SetSiblingIndex(0);
            return menu;
        };
        ShopTemplate(canvasRoot);
        ParentScreens.CrossPromotionTemplate(canvasRoot);
        CrossPromotionAdvert.Register();
        // The hooks look up Instance when they are called, since no home screen need exist yet
        // when Install runs. Without one, the image question answers false and the other hooks do
        // nothing.
        KitPanels.HookHome(
            showGameRecommendation: _ => NubiroHomeGameScreen.Instance?.ShowGameRecommendation(),
            areAllImagesLoaded: _ => NubiroHomeGameScreen.Instance?.AreAllImagesLoaded ?? false,
            showHomeScreen: _ => NubiroHomeGameScreen.Instance?.ShowPanel(),
            recommendationFailed: _ => NubiroHomeGameScreen.Instance?.RecommendationsFailed());
    }

    /// <summary>
    /// Adds to the shell's pill a caption size and a click handler. The resize limit is set along
    /// with the font size so the two agree; the cast drops any fraction, so 30.5 would give a limit
    /// of 30.
    /// </summary>
    private static Button Pill(string name, Transform parent, string colour, Vector2 pos, Vector2 size, string key, Action onClick, float fontSize = 34)
    {
        var b = ShellUi.Pill(name, parent, colour, pos, size, key, out var caption);
        caption.FontSize = fontSize;
        caption.ResizeTextMaxSize = (int)fontSize;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A plain backdrop: it does not take the pointer, so it cannot catch presses meant for
    /// something else.
    /// </summary>
    private static Image CardPanel(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UiBuilder.Rect(name, parent, pos, size).GameObject.AddComponent<Image>();
        img.Color = Card;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>The home screen: header, this game's icon, the recommended games, Play, the progress map, sign-out and the form.</summary>
    public static GameObject HomeTemplate(Transform parent)
    {
        var host = UiBuilder.Fill(HomeName, parent).GameObject;
        // The host stays inactive until the references below are set, so the screen component does
        // not start work on a half-built tree. Set new references before the SetActive(true) at
        // the end.
        host.SetActive(false);
        var screen = host.AddComponent<NubiroHomeGameScreen>();

        var root = UiBuilder.Fill(HomeRootName, host.Transform).GameObject;
        var bg = root.AddComponent<Image>();
        bg.Color = Sky;
        screen.homeGameScreen = root;
        root.AddComponent<FitInsideCanvas>();
        // The home screen has no way back of its own (Play goes on to the game): Escape does nothing on it.
        ShellUi.BackKey(root);
        // The root stays off when the host is switched on, so the component is live while nothing
        // of the home screen shows.
        root.SetActive(false);

        // Header: the child's avatar, name and grade on the left, this game's icon on the right.
        var header = CardPanel("Header", root.Transform, new Vector2(0, 290), new Vector2(1220, 120)).Transform;
        // Positions count from the middle of the card, which reaches 610 to each side. The avatar
        // spans -595 to -485, and the name and grade labels start at -470, 15 to its right.
        var avatar = UiBuilder.Rect("AvatarImage", header, new Vector2(-540, 0), new Vector2(110, 110)).GameObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        screen.avatarImage = avatar;
        var name = ShellUi.Label("PlayerName", header, "", new Vector2(-300, 18), new Vector2(340, 60), 40, ShellUi.Ink, 20);
        name.FontStyle = Engine.Text.FontStyle.Bold;
        name.Alignment = TextAnchor.MiddleLeft;
        screen.playerName = name;
        var grade = ShellUi.Label("GradeText", header, "", new Vector2(-300, -32), new Vector2(340, 40), 26, ShellUi.Ink, 14);
        grade.Alignment = TextAnchor.MiddleLeft;
        screen.gradeText = grade;
        var current = UiBuilder.Rect("CurrentGame", header, new Vector2(540, 0), new Vector2(100, 100)).GameObject.AddComponent<Image>();
        current.PreserveAspect = true;
        current.RaycastTarget = false;
        current.Color = new Color(1, 1, 1, 1);
        screen.currentGame = current;

        // The child's side: Play and the progress map, and the maker's other games to scroll through.
        var kids = CardPanel("KidsPanel", root.Transform, new Vector2(-210, -60), new Vector2(800, 540)).Transform;
        // The two cards share the header's width: this one spans -610 to 190 and the grown-ups'
        // card 210 to 610, with 20 between them. A change to one width or position has to be
        // balanced in the other.
        Pill("PlayButton", kids, "green", new Vector2(-170, 190), new Vector2(380, 120), "Generic_Generic_KEY_PLAY", screen.ClosePanel, 48);
        Pill("ProgressMapButton", kids, "blue", new Vector2(210, 190), new Vector2(340, 110), "Account_Player_KEY_CHANGETOPICS", screen.ShowSumoriaScreen, 30);
        var scroll = UiBuilder.ScrollView("KidsScrollView", kids, new Vector2(0, -90), new Vector2(760, 330));
        scroll.GameObject.GetComponent<Image>()!.Color = new Color(0.93f, 0.97f, 1f, 1f);
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // Four cells of 160, three gaps of 22 and 16 of padding on each side make 738, which fits
        // the view's width of 760. A fifth column would not fit.
        grid.CellSize = new Vector2(160, 160);
        grid.Spacing = new Vector2(22, 22);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.Padding = new RectOffset(16, 16, 16, 16);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        // Lets the content grow with its rows. One row needs 192 of the view's 330, but two need
        // 374, so scrolling starts with the fifth game.
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.OnValueChanged.AddListener(screen.KidsScroll);
        screen.gamesPanel = content;
        // The method itself is handed over, not a finished button, so each call gives the screen a
        // new tile under the parent it names.
        screen.gameButton = GameButtonTemplate;

        // The grown-ups' side: who is signed in, and signing out.
        var parents = CardPanel("ParentsPanel", root.Transform, new Vector2(410, -60), new Vector2(400, 540)).Transform;
        var pscroll = UiBuilder.ScrollView("ParentsScrollView", parents, new Vector2(0, 105), new Vector2(360, 300));
        // Fully transparent, so the card shows through. The null-forgiving mark relies on
        // ScrollView having put an Image on its object.
        pscroll.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var pcontent = pscroll.Content!;
        var logged = ShellUi.Label("LoggedInText", pcontent, "", new Vector2(0, -120), new Vector2(340, 220), 26, ShellUi.Ink, 14);
        // Tied to the middle of the top edge, so the text keeps its distance from the top when the
        // content's height changes.
        logged.RectTransform.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        screen.loggedInText = logged;
        pscroll.OnValueChanged.AddListener(screen.ParentsScroll);
        Pill("SignOutButton", parents, "red", new Vector2(0, -200), new Vector2(300, 96), "Generic_Account_KEY_SIGNOUT", screen.SignOutBtnClick, 30);
        // Comes after both cards because it is given the two of them together with the host and
        // the root.
        ParentScreens.Build(host, root.Transform, kids.GameObject, parents);

        SumoriaScreens.MapTemplate(host);
        // The form hangs from the host beside the root, not inside it, so it can show while the
        // root is hidden.
        FormTemplate(host.Transform, screen);
        host.SetActive(true);
        return host;
    }

    /// <summary>One recommended game's button: a white tile with the game's icon (hidden until it is loaded).</summary>
    public static GameIcon GameButtonTemplate(Transform parent)
    {
        // The tile has the same 160 by 160 size as a cell of the home screen's grid; change the
        // two together.
        var tile = UiBuilder.Rect("GameButton", parent, Vector2.Zero, new Vector2(160, 160));
        var bg = tile.GameObject.AddComponent<Image>();
        bg.Color = Color.White;
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var icon = UiBuilder.Rect("Icon", tile, Vector2.Zero, new Vector2(140, 140)).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        // The icon lies over the tile, so it must not take the pointer: presses then reach the
        // white background, which is the button's graphic.
        icon.RaycastTarget = false;
        icon.GameObject.SetActive(false);
        var g = tile.GameObject.AddComponent<GameIcon>();
        g.getButton = button;
        g.iconImage = icon;
        return g;
    }

    /// <summary>The first-run form: a name field, the six avatars to pick from, a confirm button and an error line.</summary>
    private static void FormTemplate(Transform parent, NubiroHomeGameScreen screen)
    {
        var form = UiBuilder.Fill(FormName, parent).GameObject;
        ShellUi.Blocker(form.Transform);
        form.AddComponent<FitInsideCanvas>().Reach = FitInsideCanvas.RibbonReach;
        var window = ShellUi.Panel("Window", form.Transform, new Vector2(0, -20), new Vector2(1100, 620)).Transform;
        ShellUi.Ribbon(window, 620, 640, "Account_Player_KEY_CREATE_HEADER");
        screen.nameInputField = AccountScreens.Field("NameInputField", window, new Vector2(0, 170), new Vector2(520, 80), "Account_Player_KEY_NICKNAME", ContentType.Name);
        screen.nameInputField.CharacterLimit = 20;

        var list = UiBuilder.Rect("AvatarList", window, new Vector2(0, -20), new Vector2(1000, 220));
        var row = list.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14;
        // With child control off, the cards keep their own size of 150 by 200. Six cards and five
        // gaps of 14 take 970 of the list's 1000; a seventh would need 1134 and run over.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var group = list.GameObject.AddComponent<ToggleGroup>();
        // Pressing the chosen avatar again does not clear the choice.
        group.AllowSwitchOff = false;
        var avatars = list.GameObject.AddComponent<OnBoardingAvatarCreator>();
        avatars.AvatarToggleGroup = group;
        // The avatar cards carry no caption: the item's title is its index, which means nothing to a child.
        avatars.PlayerAvatar = t =>
        {
            // Runs whenever the avatar creator asks for an item, with the parent for it, and not
            // while the form is being built.
            var item = AccountScreens.ChoiceItem(t, new Vector2(150, 200), true, 20);
            // An item may come without a label, but it must have a picture: the next lines use it
            // unchecked.
            item.Label?.GameObject.SetActive(false);
            // The caption's room is free, so the picture is enlarged and centred, with 10 left at
            // each side of the card and 15 above and below.
            item.img!.RectTransform.SizeDelta = new Vector2(130, 170);
            item.img.RectTransform.AnchoredPosition = Vector2.Zero;
            return item;
        };

        Pill("ConfirmButton", window, "green", new Vector2(0, -210), new Vector2(320, 100), "Generic_Generic_KEY_OK", screen.UpdatePlayerInfo, 36);
        var error = UiBuilder.Rect("AvatarErrorText", window, new Vector2(0, 110), new Vector2(700, 44));
        var line = ShellUi.Label("Text", error, "", Vector2.Zero, new Vector2(700, 44), 26, ErrorRed, 14);
        line.FontStyle = Engine.Text.FontStyle.Bold;
        error.GameObject.SetActive(false);
        // The screen gets the outer object and not the label, so switching it on or off takes the
        // text inside with it.
        screen.avatarErrorText = error.GameObject;
        form.SetActive(false);
        screen.avatarSelection = form;
    }

    // ---------------------------------------------------------------- coin shop

    private static readonly string[] PackNames = ["small", "medium", "large"];
    /// <summary>
    /// Runs in step with PackNames and with the buys and counts arrays in ShopTemplate: index 0 is
    /// "small", 30 coins, GoldSmall and a bar limit of 5. The loop there takes exactly three
    /// entries, so a new pack means changing all four arrays and the loop's bound.
    /// </summary>
    private static readonly int[] PackCoins = [30, 120, 300];

    /// <summary>The coin shop: the player's avatar, three packs with their bars, labels and buy buttons, close and progress map.</summary>
    public static NubiroShop ShopTemplate(Transform parent)
    {
        var host = UiBuilder.Fill("NubiroShop", parent).GameObject;
        host.SetActive(false);
        var panel = UiBuilder.Fill("ShopPanel", host.Transform).GameObject;
        ShellUi.Blocker(panel.Transform);
        panel.AddComponent<FitInsideCanvas>();
        var window = ShellUi.Panel("Window", panel.Transform, new Vector2(0, -20), new Vector2(1100, 620)).Transform;
        var extra = ShellUi.Label("ExtraCoinText", window, "", new Vector2(60, 200), new Vector2(760, 70), 32, ShellUi.Ink, 18);
        extra.FontStyle = Engine.Text.FontStyle.Bold;
        var avatar = UiBuilder.Rect("Avatar", panel.Transform, new Vector2(-430, 204), new Vector2(130, 130));
        var avatarImg = UiBuilder.Rect("Image", avatar, Vector2.Zero, new Vector2(130, 130)).GameObject.AddComponent<Image>();
        avatarImg.PreserveAspect = true;
        avatarImg.RaycastTarget = false;

        var items = UiBuilder.Rect("ItemPanel", panel.Transform, new Vector2(0, -42), new Vector2(1020, 360));
        // The buttons are built before the shop component exists, so their handlers read this
        // one-element array when pressed. It is filled further down, while the host is still
        // inactive.
        var shopRef = new NubiroShop[1];
        Action[] buys = [() => shopRef[0].GoldSmall(), () => shopRef[0].GoldMedium(), () => shopRef[0].GoldLarge()];
        int[] counts = [5, 15, 30];
        for (var i = 0; i < 3; i++)
        {
            // The packs sit at -340, 0 and 340. At 310 wide they leave gaps of 30, and the outer
            // edges at 495 stay inside the panel's 510.
            var pack = UiBuilder.Rect(PackNames[i], items, new Vector2(-340 + i * 340, 0), new Vector2(310, 350));
            var card = pack.GameObject.AddComponent<Image>();
            card.Color = Color.White;
            card.RaycastTarget = false;
            var coin = UiBuilder.Rect("Coin", pack, new Vector2(0, 110), new Vector2(100, 100)).GameObject.AddComponent<Image>();
            coin.Sprite = CoinSprite();
            coin.PreserveAspect = true;
            coin.RaycastTarget = false;
            // This number is only shown. The buy handlers get no amount, so changing it here does
            // not change what a purchase gives.
            var coins = ShellUi.Label("CoinText", pack, PackCoins[i].ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, 40), new Vector2(280, 50), 40, ShellUi.Ink, 20);
            coins.FontStyle = Engine.Text.FontStyle.Bold;
            ShellUi.Label<LocaliseText>("QuestionCountText", pack, "", new Vector2(0, -10), new Vector2(280, 44), 28, ShellUi.Ink, 14);
            ProgressBar(pack, counts[i]);
            // buys[i] is read now and the delegate itself is passed. A lambda reading buys[i] at
            // the press would see i as 3 and fail.
            Pill("BuyButton", pack, "green", new Vector2(0, -130), new Vector2(240, 80), "Generic_Generic_KEY_PLAY", buys[i], 30);
        }
        var close = ShellUi.RoundButton("CloseButton", window, "button_close", new Vector2(510, 270), 90);
        Pill("ProgressMapButton", window, "blue", new Vector2(360, -234), new Vector2(280, 56), "Account_Player_KEY_CHANGETOPICS", () => shopRef[0].GoToSumoria(), 24);
        // Only the panel is hidden; the host is switched on below, so the shop component is live
        // before the shop is first shown.
        panel.SetActive(false);
        var shop = host.AddComponent<NubiroShop>();
        shopRef[0] = shop;
        shop.extraCoinText = extra;
        // The shop exists by now, so its method can be bound directly, without the array.
        close.OnClick.AddListener(shop.CloseShop);
        host.SetActive(true);
        return shop;
    }

    /// <summary>
    /// Uses the whole texture as one sprite with its pivot in the middle. Each call makes a new
    /// sprite, so one shop makes three.
    /// </summary>
    private static Sprite CoinSprite()
    {
        var tex = Texture2D.FromResource("Nubiro/Images/iconShop");
        return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// Builds one pack's bar, with max as the number of questions for a full bar, and leaves it
    /// hidden.
    /// </summary>
    private static void ProgressBar(Transform pack, int max)
    {
        var container = UiBuilder.Rect("ProgressContainer", pack, new Vector2(0, -60), new Vector2(260, 34));
        var back = container.GameObject.AddComponent<Image>();
        back.Color = new Color(0.88f, 0.9f, 0.93f, 1f);
        back.RaycastTarget = false;
        var barRect = UiBuilder.Rect("ProgressBar", container, new Vector2(-110, 0), new Vector2(220, 26));
        barRect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // With anchor and pivot on the left edge, a change of width moves only the right end. The
        // position set next replaces the one given to Rect, so the bar spans 6 to 226 of the
        // container's 260.
        barRect.Pivot = new Vector2(0, 0.5f);
        barRect.AnchoredPosition = new Vector2(6, 0);
        // Cuts the fill to the bar's rectangle. The fill keeps its full 220 and is not handed to
        // the component, so a narrower bar simply shows less of it.
        barRect.GameObject.AddComponent<RectMask2D>();
        var fill = UiBuilder.Rect("Fill", barRect, Vector2.Zero, new Vector2(220, 26));
        fill.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = Vector2.Zero;
        var fillImg = fill.GameObject.AddComponent<Image>();
        fillImg.Color = new Color(0.98f, 0.75f, 0.12f, 1f);
        fillImg.RaycastTarget = false;
        var number = ShellUi.Label("ProgressText", container, "0", new Vector2(0, 0), new Vector2(36, 30), 22, ShellUi.Ink, 12);
        number.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        number.RectTransform.AnchoredPosition = new Vector2(24, 0);
        var bar = container.GameObject.AddComponent<NubiroProgressBar>();
        bar.ProgressContainer = container.GameObject;
        bar.ProgressBar = barRect;
        bar.ProgressText = number.RectTransform;
        bar.MaxQuestions = max;
        // The same 24 as the number's anchored position above; change both together.
        bar.ProgressTextStartX = 24;
        // Comes last, once the component has its references and its limit.
        bar.HideProgressBar();
    }
}
