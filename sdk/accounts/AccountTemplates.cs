/*
 * Builds the account, player and onboarding screens in code and wires their buttons and fields to
 * the components that run them. Install runs the three parts of InstallSteps: onboarding, then
 * terms, then benefits together with the KitPanels hooks. The registration and main menu templates
 * are handed over as delegates, so those screens come into being when a template is called, not at
 * install. The registration, terms, benefits, create-player and pick-player templates share one
 * order: inactive root, component, children and wiring, screens hidden, root activated. Child
 * object names matter, because code here finds children by name.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.OnBoarding;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The templates of the account, player and onboarding screens (designed at 1280x720 on the kit's canvas) and
/// their hook-up to the root controller's panel host: <see cref="Install"/> runs when the kit's canvas is built.
/// </summary>
public static class AccountScreens
{
    /// <summary>
    /// These strings become object names: the onboarding, terms, benefits and update-user names are
    /// passed to UiBuilder.Fill for the screens' roots, so a lookup by object name depends on them.
    /// </summary>
    public const string OnBoardingName = "DynamicOnBoardingManager";
    public const string TermsName = "NubiroTerms";
    public const string BenefitsName = "NubiroBenefitsSignup";
    public const string PlayerScreensName = "NubiroPlayerScreens";
    public const string UpdateUserName = "NubiroUpdateUser";

    private static readonly Color Sky = new(0.87f, 0.94f, 1f, 1f);
    /// <summary>
    /// Shared by the "!" marks beside fields and toggles and by the error lines of the onboarding
    /// pages.
    /// </summary>
    private static readonly Color ErrorRed = new(0.86f, 0.16f, 0.16f, 1f);

    /// <summary>
    /// Builds onboarding under <paramref name="onBoardingScreen"/>, the terms and benefit screens under the canvas,
    /// and gives the panel host the account template, the player screens of the main menu and the screen operations
    /// of the boot roads.
    /// </summary>
    public static void Install(Transform canvasRoot, Transform onBoardingScreen)
    {
        // Each part is invoked before the iterator is asked for the next, so the whole install is
        // finished when this call returns.
        foreach (var step in InstallSteps(canvasRoot, onBoardingScreen)) step();
    }

    /// <summary>
    /// <see cref="Install"/> in parts, in its order (onboarding; the terms; the benefit screens and the panel host's
    /// hooks), for a boot scene that builds one part a frame.
    /// </summary>
    public static IEnumerable<Action> InstallSteps(Transform canvasRoot, Transform onBoardingScreen)
    {
        // Enumerating builds nothing by itself: each yielded Action has to be invoked, and a
        // caller that skips one leaves that part out. Three Actions come out, so a scene that runs
        // one a frame spreads the work over three frames. The lambdas capture the two parents,
        // which must still exist when the Action runs.
        yield return () => OnBoardingTemplate(onBoardingScreen);
        yield return () => TermsTemplate(canvasRoot);
        yield return () =>
        {
            BenefitsTemplate(canvasRoot);
            // Comes last, so when the steps run in order the onboarding, terms and benefit screens
            // are built before the panel host can call a hook that leads to them.
            HookPanelHost();
        };
    }

    private static void HookPanelHost()
    {
        // These assignments store the methods without calling them. Each later call builds a fresh
        // set of screens under the parent it is given and returns their root.
        KitPanels.Registration = RegistrationTemplate;
        KitPanels.MainMenu = MainMenuTemplate;
        // Each lambda looks up Instance when it is called rather than now, because the
        // registration and player components do not come from the install steps but from the
        // templates stored above. With no instance at that moment, ?. turns the call into nothing.
        // The first argument from the panel host is ignored in each hook.
        KitPanels.Register(
            showOnBoarding: _ =>
            {
                // Onboarding takes the screen: no overlay may stay over its first panel.
                NubiroSetupController.ReleaseOverlay();
                // The kit's screen is up: the host keeps its music and carousel still meanwhile.
                NubiroUI.Instance?.Toggle(true);
                DynamicOnBoardingManager.Instance?.ShowOnBoarding();
            },
            goToLoginScreen: _ => NubiroRegistration.Instance?.GoToLoginScreen(),
            loginUserSuccess: (_, n) => NubiroRegistration.Instance?.LoginUserSuccess(n));
        // The same late lookup, with one answer to give: isOnboardingStarted is false while no
        // manager exists, since ?. yields a nullable bool and ?? turns null into false.
        // hidePlayerScreens addresses both the creator and the picker, so its caller need not know
        // which one is up.
        KitPanels.HookPlayerScreens(
            hideOnBoardingPanel: _ => DynamicOnBoardingManager.Instance?.HandleOnBoardingPanel(false),
            isOnboardingStarted: _ => DynamicOnBoardingManager.Instance?.IsOnboardingStarted ?? false,
            showCreatePlayer: (_, a, b) => NubiroPlayerCreator.Instance?.ShowCreatePlayerScreen(a, b),
            showPickPlayer: (_, fromMap, a, b) => NubiroPickPlayer.Instance?.ShowPickPlayerPanel(fromMap, a, b),
            hidePlayerScreens: _ =>
            {
                NubiroPlayerCreator.Instance?.HidePanel();
                NubiroPickPlayer.Instance?.HidePanel();
            },
            registerPlayer: _ => NubiroPlayerCreator.Instance?.RegisterPlayer());
    }

    // ---------------------------------------------------------------- widgets

    private static Text Caption(string name, Transform parent, string key, Vector2 pos, Vector2 size, float fontSize, Color? color = null) =>
        ShellUi.Label<LocaliseText>(name, parent, key, pos, size, fontSize, color ?? ShellUi.Ink, 18);

    /// <summary>
    /// Adds the click handler and drops the pill's text object. Code that needs the text, or has no
    /// handler yet, calls ShellUi.Pill directly, as AlreadyHaveAccount and RegisterButton do.
    /// </summary>
    private static Button Pill(string name, Transform parent, string colour, Vector2 pos, Vector2 size, string key, Action onClick)
    {
        var b = ShellUi.Pill(name, parent, colour, pos, size, key, out _);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The art is picked by name, button_close or button_arrow in this class. The button is
    /// returned so that the caller can mirror it, hide it or give it to ShellUi.BackKey.
    /// </summary>
    private static Button Round(string name, Transform parent, string art, Vector2 pos, float size, Action onClick)
    {
        var b = ShellUi.RoundButton(name, parent, art, pos, size);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Starts hidden and is switched on when an entry is wrong or missing. Field and Check drop the
    /// returned object, so there the mark is reached as their child named "ErrorImage"; renaming it
    /// breaks such a lookup.
    /// </summary>
    private static GameObject ErrorMark(Transform parent, Vector2 pos)
    {
        var mark = UiBuilder.Rect("ErrorImage", parent, pos, new Vector2(40, 40));
        var img = mark.GameObject.AddComponent<Image>();
        img.Color = ErrorRed;
        img.RaycastTarget = false;
        var t = ShellUi.Label("Bang", mark, "!", new Vector2(0, 1), new Vector2(36, 36), 30, Color.White);
        t.FontStyle = Engine.Text.FontStyle.Bold;
        mark.GameObject.SetActive(false);
        return mark.GameObject;
    }

    /// <summary>A white input field with its localised placeholder, its error mark and, for a password, its eye button.</summary>
    public static InputField Field(string name, Transform parent, Vector2 pos, Vector2 size, string placeholderKey, ContentType type, Action<InputField>? eye = null)
    {
        // The white image is the root of the field: text area, error mark and eye button are its
        // children, so moving or hiding it takes them along. The InputField is added to this same
        // object further down.
        var img = ShellUi.Image(name, parent, null, pos, size);
        img.Color = Color.White;
        // The typed text is clipped to the field (left of the eye button when there is one).
        var area = UiBuilder.Rect("TextArea", img.Transform, new Vector2(eye is null ? 0 : -30, 0), size - new Vector2(eye is null ? 24 : 84, 8));
        // Worked for a 600 by 76 password field: the area is 516 by 68 and centred at -30, so it
        // runs from -288 to 228 and stops 12 short of the eye button, which starts at 240. Without
        // an eye it is 576 wide and centred. The mask cuts off text that runs past these edges.
        area.GameObject.AddComponent<RectMask2D>();
        // In the same example this gives 500 by 60. Placeholder and typed text share this size,
        // the left alignment and the font size (76 * 0.42, about 32), so typing starts where the
        // hint stood.
        var inner = area.SizeDelta - new Vector2(16, 8);
        var ph = ShellUi.Label<LocaliseText>("Placeholder", area, placeholderKey, Vector2.Zero, inner, size.Y * 0.42f, new Color(0.5f, 0.47f, 0.45f), 16);
        ph.Alignment = TextAnchor.MiddleLeft;
        var txt = ShellUi.Label("Text", area, "", Vector2.Zero, inner, size.Y * 0.42f, Color.Black, 16);
        txt.Alignment = TextAnchor.MiddleLeft;
        // With best fit off and horizontal overflow on, a long entry keeps its font size and runs
        // out sideways under the mask instead of shrinking or wrapping.
        txt.ResizeTextForBestFit = false;
        txt.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var f = img.GameObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.TextComponent = txt;
        f.Placeholder = ph;
        f.ContentType = type;
        // The email limit goes on each field made here, passwords included. A caller that wants
        // another limit has to set it after this method returns, as the nickname field does.
        f.CharacterLimit = AccountChecks.MaxEmailLength;
        // On a 600 wide field the mark is centred at 330 and is 40 wide, so it covers 310 to 350,
        // outside the right edge at 300. A layout has to keep that strip beside a field free.
        ErrorMark(img.Transform, new Vector2(size.X * 0.5f + 30, 0));
        // The handler receives the field itself, so one method can serve several fields: the
        // create and sign-in screens both pass reg.ShowPassword. "Off" is visible and "On" hidden
        // at first, which is the state of a field whose text is still masked.
        if (eye is not null)
        {
            var eyeButton = UiBuilder.Rect("EyeButton", img.Transform, new Vector2(size.X * 0.5f - 34, 0), new Vector2(52, 52));
            var bg = eyeButton.GameObject.AddComponent<Image>();
            bg.Color = new Color(0.93f, 0.9f, 0.85f, 1f);
            var b = eyeButton.GameObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            var on = ShellUi.Label("On", eyeButton, "ab", Vector2.Zero, new Vector2(48, 48), 22, ShellUi.Ink);
            on.GameObject.SetActive(false);
            ShellUi.Label("Off", eyeButton, "••", Vector2.Zero, new Vector2(48, 48), 22, ShellUi.Ink);
            b.OnClick.AddListener(() => eye(f));
        }
        return f;
    }

    private static Toggle Check(string name, Transform parent, Vector2 pos, Vector2 size, string key)
    {
        // Created with an empty text because its plain label is replaced below by a localised one
        // of the same name.
        var t = UiBuilder.Toggle(name, parent, pos, size, "");
        // The whole row takes the press, not only the box.
        var hit = t.GameObject.AddComponent<Image>();
        // An alpha of 0.01 keeps the row's image practically unseen, while RaycastTarget makes it
        // catch presses over the full size of the row.
        hit.Color = new Color(1, 1, 1, 0.01f);
        hit.RaycastTarget = true;
        var label = t.Transform.Find("Label")!.GameObject;
        // The old label has to go at once. A delayed destroy would leave two children named
        // "Label" for a while, and a lookup by name could return the old one.
        Engine.EngineObject.DestroyImmediate(label);
        // For a 480 by 64 row the caption is about 397 wide and centred at about 38, so it runs
        // from about -160 to 237. That leaves 80 at the left end for the box.
        var caption = ShellUi.Label<LocaliseText>("Label", t.Transform, key, new Vector2(size.Y * 0.6f, 0), new Vector2(size.X - size.Y * 1.3f, size.Y), 26, ShellUi.Ink, 16);
        caption.Alignment = TextAnchor.MiddleLeft;
        // On a toggle the mark stands on the left, unlike a field's. For a 480 wide row it is
        // centred at -268 and ends at -248, just outside the row's edge at -240.
        ErrorMark(t.Transform, new Vector2(-size.X * 0.5f - 28, 0));
        return t;
    }

    /// <summary>
    /// Returns the full-screen root, not the visible panel. Callers hide the root, so everything in
    /// it goes together, and reach the panel with Find("Window"). A child put under the root is
    /// placed from the centre of the screen, one put under "Window" from the centre of the panel,
    /// which lies 16 lower.
    /// </summary>
    private static RectTransform Window(string name, Transform parent, Vector2 size, string headerKey)
    {
        var root = UiBuilder.Fill(name, parent);
        ShellUi.Blocker(root);
        root.GameObject.AddComponent<FitInsideCanvas>().Reach = FitInsideCanvas.RibbonReach;
        var window = ShellUi.Panel("Window", root, new Vector2(0, -16), size);
        // The ribbon is 80 narrower than the window but at most 640: a 700 wide window would get
        // 620, while the windows built here, 820 to 1100 wide, get 640.
        ShellUi.Ribbon(window.Transform, size.Y, Math.Min(size.X - 80, 640), headerKey);
        return root;
    }

    // ---------------------------------------------------------------- account screens

    /// <summary>"NubiroRegistration": "CreateAccountScreen" and "SigninScreen" (with "ForgotPasswordPanel").</summary>
    public static GameObject RegistrationTemplate(Transform parent)
    {
        var root = UiBuilder.Fill(KitPanels.RegistrationName, parent).GameObject;
        root.SetActive(false);
        // Added before the children because the buttons and listeners below bind to methods of
        // this instance. The root is inactive meanwhile, so the component becomes active with its
        // whole tree in place.
        var reg = root.AddComponent<NubiroRegistration>();

        var create = Window("CreateAccountScreen", root.Transform, new Vector2(860, 600), "Account_Create_KEY_HEADER");
        var cw = create.Find("Window")!;
        var ce = Field("EmailField", cw, new Vector2(0, 150), new Vector2(600, 76), "Account_Signin_KEY_EMAIL", ContentType.EmailAddress);
        var cp = Field("PasswordField", cw, new Vector2(0, 56), new Vector2(600, 76), "Account_Signin_KEY_PASSWORD", ContentType.Password, reg.ShowPassword);
        var terms = Check("TermsToggle", cw, new Vector2(60, -36), new Vector2(480, 64), "Account_Create_KEY_TERMS");
        // The three controls go from the window to the screen root with their local placement
        // kept, so their positions now count from the root: the email field ends at y 150, where
        // under the window it stood at 134. From here on they are direct children of
        // "CreateAccountScreen", and cw.Find no longer returns them.
        Move(cw.Find("EmailField")!, create);
        Move(cw.Find("PasswordField")!, create);
        Move(cw.Find("TermsToggle")!, create);
        ce.OnValueChanged.AddListener(_ => reg.EnableButtonsCreateAccount());
        cp.OnValueChanged.AddListener(_ => reg.EnableButtonsCreateAccount());
        // ToggleTerms runs before the button check, so whatever state it changes is in place when
        // EnableButtonsCreateAccount looks at the form.
        terms.OnValueChanged.AddListener(_ => { reg.ToggleTerms(); reg.EnableButtonsCreateAccount(); });
        var cb = Pill("CreateAccountButton", create, "green", new Vector2(150, -190), new Vector2(320, 90), "Account_Create_KEY_CREATE", reg.RegisterUser);
        Pill("BenefitsButton", create, "blue", new Vector2(-190, -190), new Vector2(300, 90), "Account_Create_KEY_BENEFITS", reg.ShowSignupBenefits);
        Pill("SkipButton", create, "blue", new Vector2(-250, -106), new Vector2(220, 64), "Account_Create_KEY_SKIP", reg.SkipSignup);
        Round("BackButton", create, "button_close", new Vector2(380, 250), 76, reg.BackFromCreateAccountScreen);
        _ = cb;
        create.GameObject.SetActive(false);

        var signin = Window("SigninScreen", root.Transform, new Vector2(860, 600), "Account_Signin_KEY_HEADER");
        var sw = signin.Find("Window")!;
        // These fields are created directly under the screen root, so they need no move. The names
        // match those of the create screen, so a lookup has to start from the right screen.
        var se = Field("EmailField", signin, new Vector2(0, 134), new Vector2(600, 76), "Account_Signin_KEY_EMAIL", ContentType.EmailAddress);
        var sp = Field("PasswordField", signin, new Vector2(0, 40), new Vector2(600, 76), "Account_Signin_KEY_PASSWORD", ContentType.Password, reg.ShowPassword);
        se.OnValueChanged.AddListener(_ => reg.EnableButtonsSignin());
        sp.OnValueChanged.AddListener(_ => reg.EnableButtonsSignin());
        Pill("ForgotPasswordButton", signin, "blue", new Vector2(-170, -80), new Vector2(340, 76), "Account_Signin_KEY_FORGOT", reg.ToggleForgotPasswordPanel);
        Pill("SigninButton", signin, "green", new Vector2(0, -190), new Vector2(360, 90), "Account_Signin_KEY_SIGNIN", reg.AlreadyHaveAccount);
        Round("BackButton", signin, "button_close", new Vector2(380, 250), 76, reg.BackFromSigninScreen);
        _ = sw;
        // Nested in the sign-in screen and created after its controls, so it draws over them and
        // disappears with them when the screen is hidden. The forgot button and the close button
        // call the same toggle method, one to open the panel and one to close it.
        var forgot = Window("ForgotPasswordPanel", signin, new Vector2(820, 480), "Account_Signin_KEY_RESET_HEADER");
        Caption("ResetText", forgot.Find("Window")!, "Account_Signin_KEY_RESET_BODY", new Vector2(0, 90), new Vector2(660, 80), 28);
        var ff = Field("ForgottenPasswordField", forgot, new Vector2(0, -10), new Vector2(600, 76), "Account_Signin_KEY_EMAIL", ContentType.EmailAddress);
        ff.OnValueChanged.AddListener(_ => reg.EnableButtonsForgotPassword());
        Pill("SendButton", forgot, "green", new Vector2(0, -130), new Vector2(300, 88), "Account_Signin_KEY_SEND", reg.ForgotPassword);
        Round("CloseButton", forgot, "button_close", new Vector2(360, 190), 76, reg.ToggleForgotPasswordPanel);
        forgot.GameObject.SetActive(false);
        signin.GameObject.SetActive(false);

        // Both screens are hidden by now, so activating the root brings the component to life
        // without showing anything. A screen appears once its own object is activated.
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Passing false keeps the child's local position, so on screen it shifts by the offset between
    /// the two parents.
    /// </summary>
    private static void Move(Transform child, Transform to) => child.SetParent(to, false);

    // ---------------------------------------------------------------- terms and benefits

    private static void TermsTemplate(Transform parent)
    {
        var root = UiBuilder.Fill(TermsName, parent).GameObject;
        root.SetActive(false);
        var terms = root.AddComponent<NubiroTerms>();
        var panelRoot = Window("TermsPanel", root.Transform, new Vector2(900, 560), "Account_Terms_KEY_HEADER");
        // Text and answer buttons sit in a layer of their own inside the window's root. The root
        // is what gets hidden at the end, and this layer follows it.
        var panel = UiBuilder.Fill("Panel", panelRoot);
        Caption("TermsText", panel, "Account_Terms_KEY_BODY", new Vector2(0, 50), new Vector2(740, 250), 30);
        Pill("TermsYesButton", panel, "green", new Vector2(170, -170), new Vector2(300, 90), "Account_Terms_KEY_ACCEPT", terms.AcceptTerms);
        Pill("TermsNoButton", panel, "red", new Vector2(-170, -170), new Vector2(300, 90), "Account_Terms_KEY_DECLINE", terms.DeclineTerms);
        // Covers -160 to 160, which overlaps the decline button (-320 to -20) and the accept
        // button (20 to 320). The pair and the single button therefore fit only as alternatives;
        // this template builds all three and does not choose between them. Both accept buttons
        // call the same method.
        Pill("TermsYesOnlyButton", panel, "green", new Vector2(0, -170), new Vector2(320, 90), "Account_Terms_KEY_ACCEPT", terms.AcceptTerms);
        // The terms are answered with their buttons; while they are up Escape reaches no panel under them.
        ShellUi.BackKey(panelRoot.GameObject);
        panelRoot.GameObject.SetActive(false);
        root.SetActive(true);
    }

    private static void BenefitsTemplate(Transform parent)
    {
        var root = UiBuilder.Fill(BenefitsName, parent).GameObject;
        root.SetActive(false);
        var benefits = root.AddComponent<NubiroBenefitsSignup>();
        var holder = UiBuilder.Fill("BenefitsOfSignup", root.Transform);
        // This array and the next run in parallel: index i gives the text and the picture of
        // "ScreenShot" i + 1. Both must have an entry for each of the loop's three rounds.
        string[] keys = ["Account_Benefits_KEY_ONE", "Account_Benefits_KEY_TWO", "Account_Benefits_KEY_THREE"];
        string[] pictures = ["TovinKap - Avatar A Thumb", "TovinKap - Avatar C Point", "TovinKap - Avatar E Thumb"];
        for (var i = 0; i < 3; i++)
        {
            var screen = Window("ScreenShot" + (i + 1), holder, new Vector2(900, 560), "Account_Benefits_KEY_HEADER");
            var w = screen.Find("Window")!;
            var pic = UiBuilder.Rect("Picture", w, new Vector2(-250, 20), new Vector2(240, 240)).GameObject.AddComponent<Image>();
            // May be null when the picture cannot be loaded; the screen is still built with its
            // text and buttons.
            pic.Sprite = AvatarSprite(pictures[i]);
            Caption("Text", w, keys[i], new Vector2(120, 30), new Vector2(440, 240), 32);
            // Screens 1 and 2 lead on, screen 3 ends the tour: i = 0 gets ShowScreenTwo, i = 1
            // gets ShowScreenThree, and i = 2 gets an OK button that calls HideScreens, as the
            // close button does. Another screen would need a handler here as well as entries in
            // both arrays.
            if (i < 2) Pill("NextButton", w, "green", new Vector2(0, -190), new Vector2(300, 88), "Generic_Generic_KEY_NEXT", i == 0 ? benefits.ShowScreenTwo : benefits.ShowScreenThree);
            else Pill("DoneButton", w, "green", new Vector2(0, -190), new Vector2(300, 88), "Generic_Generic_KEY_OK", benefits.HideScreens);
            // BackKey gets the close button, so Escape on this screen does what a press on that
            // button does.
            ShellUi.BackKey(screen.GameObject, Round("CloseButton", w, "button_close", new Vector2(400, 230), 76, benefits.HideScreens));
            screen.GameObject.SetActive(false);
        }
        root.SetActive(true);
    }

    private static Sprite? AvatarSprite(string name)
    {
        // The listed failures are logged and become a null sprite, so one unreadable picture does
        // not stop the benefit screens from being built. Exceptions of other types still reach the
        // caller.
        try
        {
            var tex = Texture2D.FromResource("Nubiro/Avatars/" + name);
            return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException)
        {
            Log.Error("Avatar picture " + name + " missing: " + e.Message);
            return null;
        }
    }

    // ---------------------------------------------------------------- main menu: player screens

    /// <summary>The main menu's template with the player screens ("CreatePlayerScreen", "PickPlayerPanel", "UpdateUserPanel").</summary>
    public static GameObject MainMenuTemplate(Transform parent)
    {
        // The root is switched on after the three hosts are in place. Each host also switches
        // itself on at the end of its own build, but under an inactive parent it does not become
        // active in the scene until the root does, so the three start together.
        var root = UiBuilder.Fill(KitPanels.MainMenuName, parent).GameObject;
        root.SetActive(false);
        PlayerCreatorTemplate(root.Transform);
        PickPlayerTemplate(root.Transform);
        UpdateUserTemplate(root.Transform);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Each arrow is centred 40 inside its end of the group. For a width of 460 that is -190 and
    /// 190, and with arrows 70 wide 310 stays free between them, enough for the 300 wide captions
    /// of grade, gender and subject.
    /// </summary>
    private static (Button Prev, Button Next) Selector(Transform group, float width, Action prev, Action next)
    {
        var p = Round("PreviousButton", group, "button_arrow", new Vector2(-width * 0.5f + 40, 0), 70, prev);
        var n = Round("NextButton", group, "button_arrow", new Vector2(width * 0.5f - 40, 0), 70, next);
        // Both arrows use the same picture; a horizontal scale of -1 mirrors it for the "next"
        // side.
        n.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        return (p, n);
    }

    private static void PlayerCreatorTemplate(Transform parent)
    {
        var host = UiBuilder.Fill("NubiroPlayerCreator", parent).GameObject;
        host.SetActive(false);
        var pc = host.AddComponent<NubiroPlayerCreator>();
        var screen = Window("CreatePlayerScreen", host.Transform, new Vector2(1100, 660), "Account_Player_KEY_CREATE_HEADER");
        // Window puts its panel at y -16; this one, the tallest here at 660, is lowered by 8 more.
        screen.Find("Window")!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -24);
        var container = UiBuilder.Rect("Container", screen, new Vector2(0, -10), new Vector2(1000, 480));

        var avatar = UiBuilder.Rect("Avatar", container, new Vector2(-250, 30), new Vector2(440, 420));
        var avatarImage = UiBuilder.Rect("AvatarImage", avatar, new Vector2(0, 60), new Vector2(250, 250)).GameObject.AddComponent<Image>();
        avatarImage.PreserveAspect = true;
        Selector(avatar, 440, pc.DecreaseAvatar, pc.IncreaseAvatar);
        var nick = Field("NicknameField", avatar, new Vector2(0, -140), new Vector2(380, 72), "Account_Player_KEY_NICKNAME", ContentType.Name);
        // Has to follow the Field call, which sets the longer email limit first.
        nick.CharacterLimit = 20;
        nick.OnValueChanged.AddListener(_ => pc.EnableButtonsCreatePlayer());

        var grade = UiBuilder.Rect("Grade", container, new Vector2(240, 160), new Vector2(460, 100));
        Selector(grade, 460, pc.DecreaseGrade, pc.IncreaseGrade);
        var number = ShellUi.Label("NumberText", grade, "0", new Vector2(0, 0), new Vector2(40, 40), 20, ShellUi.Ink);
        number.GameObject.SetActive(false);
        var gradeLabel = ShellUi.Label<LocaliseText>("GradeText", grade, "Account_Player_KEY_GRADE_0", Vector2.Zero, new Vector2(300, 70), 34, ShellUi.Ink, 18);
        gradeLabel.FontStyle = Engine.Text.FontStyle.Bold;
        // The label was created through Label<LocaliseText>, so the cast from the base type
        // succeeds. "NumberText" beside it is hidden, which leaves this label as the visible
        // grade.
        pc.GradeAndNumberText = (LocaliseText)gradeLabel;

        var gender = UiBuilder.Rect("Gender", container, new Vector2(240, 40), new Vector2(460, 100));
        Selector(gender, 460, pc.DecreaseGender, pc.IncreaseGender);
        // The three gender captions lie on the same spot and the first one starts visible. Whoever
        // shows another has to hide the current one, or the texts print over each other.
        Caption("BoyImage", gender, "Account_Player_KEY_BOY", Vector2.Zero, new Vector2(300, 70), 32);
        Caption("GirlImage", gender, "Account_Player_KEY_GIRL", Vector2.Zero, new Vector2(300, 70), 32).GameObject.SetActive(false);
        Caption("NoGenderImage", gender, "Account_Player_KEY_NOGENDER", Vector2.Zero, new Vector2(300, 70), 32).GameObject.SetActive(false);

        var subject = UiBuilder.Rect("Subject", container, new Vector2(240, -80), new Vector2(460, 100));
        Selector(subject, 460, pc.DecreaseSubject, pc.IncreaseSubject);
        var math = Caption("MathImage", subject, "Account_Player_KEY_MATH", Vector2.Zero, new Vector2(300, 70), 32);
        var prog = Caption("ProgImage", subject, "Account_Player_KEY_PROG", Vector2.Zero, new Vector2(300, 70), 32);
        prog.GameObject.SetActive(false);
        var mathText = Caption("MathText", container, "Account_Player_KEY_CHOOSESUB", new Vector2(240, -150), new Vector2(440, 44), 24);
        var progText = Caption("ProgText", container, "Account_Player_KEY_CHOOSESUB", new Vector2(240, -150), new Vector2(440, 44), 24);
        progText.GameObject.SetActive(false);
        // The two texts share one place, as do "MathImage" and "ProgImage" above. The Math pair
        // starts visible and the Prog pair hidden, so a change of subject has to switch one pair
        // off and the other on. The component gets the two text objects through these fields.
        pc.Mathtext = mathText.GameObject;
        pc.Progtext = progText.GameObject;
        _ = math;

        Pill("CreatePlayerButton", screen, "green", new Vector2(240, -250), new Vector2(340, 90), "Account_Player_KEY_CREATE", pc.RegisterPlayer);
        ShellUi.BackKey(screen.GameObject, Round("BackButton", screen, "button_close", new Vector2(490, 280), 76, pc.BackFromCreatePlayerScreen));
        screen.GameObject.SetActive(false);

        // The root controller's same-name prompt: yes sends anyway (the same road as the first try), no goes back.
        var same = Window("SameNameMessegeScreen", host.Transform, new Vector2(820, 460), "Generic_Generic_KEY_WARN_UPDATE_HEADER");
        var sw = same.Find("Window")!;
        Caption("Text", sw, "Account_Player_KEY_SAMENAME", new Vector2(0, 40), new Vector2(680, 160), 30);
        Pill("YesButton", sw, "green", new Vector2(160, -130), new Vector2(260, 88), "Generic_Generic_KEY_YES", () => NubiroPlayerCreator.Instance?.SameNamePlayerYes());
        Pill("NoButton", sw, "red", new Vector2(-160, -130), new Vector2(260, 88), "Generic_Generic_KEY_NO", () => NubiroSetupController.Instance?.SameNameNo());
        same.GameObject.SetActive(false);
        // The setup controller owns showing the prompt, so it is given the object here. The
        // controller must exist when this template runs for that to happen; without one the
        // assignment is skipped and the prompt stays hidden.
        if (NubiroSetupController.Instance is { } root) root.SameNameMessegeScreen = same.GameObject;
        host.SetActive(true);
    }

    private static void PickPlayerTemplate(Transform parent)
    {
        var host = UiBuilder.Fill("NubiroPickPlayer", parent).GameObject;
        host.SetActive(false);
        var pp = host.AddComponent<NubiroPickPlayer>();
        var panel = Window("PickPlayerPanel", host.Transform, new Vector2(900, 620), "Account_Pick_KEY_HEADER");
        var avatar = UiBuilder.Rect("Avatar", panel, new Vector2(0, 40), new Vector2(640, 360));
        var image = UiBuilder.Rect("AvatarImage", avatar, new Vector2(0, 40), new Vector2(260, 260)).GameObject.AddComponent<Image>();
        image.PreserveAspect = true;
        var name = ShellUi.Label("PlayerName", avatar, "", new Vector2(0, -130), new Vector2(460, 60), 38, ShellUi.Ink, 20);
        name.FontStyle = Engine.Text.FontStyle.Bold;
        // The label starts empty, because the template knows no player; the component gets hold of
        // it through this field.
        pp._playerName = name;
        // Not built with Selector: these arrows are larger, 84 against 70, and sit 40 above the
        // group's centre, level with the picture.
        Round("PreviousButton", avatar, "button_arrow", new Vector2(-280, 40), 84, pp.DecreasePlayer);
        Round("NextButton", avatar, "button_arrow", new Vector2(280, 40), 84, pp.IncreasePlayer).RectTransform.LocalScale = new Vector3(-1, 1, 1);
        Pill("SelectButton", panel, "green", new Vector2(170, -230), new Vector2(320, 90), "Account_Pick_KEY_SELECT", pp.SelectPlayer);
        Pill("AddPlayerButton", panel, "blue", new Vector2(-170, -230), new Vector2(320, 90), "Account_Pick_KEY_ADD", pp.NewPlayer);
        var close = Round("PickPlayerCloseButton", panel, "button_close", new Vector2(420, 280), 76, pp.ClosePanel);
        close.GameObject.SetActive(false);
        // Escape is the close button's press while it is shown; a pick the family must make has no way back.
        ShellUi.BackKey(panel.GameObject, close);
        panel.GameObject.SetActive(false);
        host.SetActive(true);
    }

    private static void UpdateUserTemplate(Transform parent)
    {
        var host = UiBuilder.Fill(UpdateUserName, parent).GameObject;
        host.SetActive(false);
        var panel = Window("UpdateUserPanel", host.Transform, new Vector2(860, 600), "Account_Update_KEY_HEADER");
        Caption("Text", panel.Find("Window")!, "Account_Update_KEY_BODY", new Vector2(0, 170), new Vector2(680, 70), 28);
        var e = Field("EmailField", panel, new Vector2(0, 70), new Vector2(600, 76), "Account_Signin_KEY_EMAIL", ContentType.EmailAddress);
        InputField? p = null;
        // The eye flips the content type: the first press goes from Password to Standard and shows
        // the text, the next one goes back. It works on the field passed in, so it needs neither p
        // nor the component, which is not there yet.
        p = Field("PasswordField", panel, new Vector2(0, -30), new Vector2(600, 76), "Account_Signin_KEY_PASSWORD", ContentType.Password,
            f => f.ContentType = f.ContentType == ContentType.Password ? ContentType.Standard : ContentType.Password);
        // The kit's own Pill is used because the click handler belongs to NubiroUpdateUser, which
        // is added further down; the listener is attached after that.
        var b = ShellUi.Pill("RegisterButton", panel, "green", new Vector2(150, -170), new Vector2(320, 90), "Account_Update_KEY_SIGNUP", out _);
        Pill("BenefitsButton", panel, "blue", new Vector2(-190, -170), new Vector2(300, 90), "Account_Create_KEY_BENEFITS", () => NubiroBenefitsSignup.ShowScreenOne());
        // Looks up the instance at the press, since no component exists while this line runs.
        Round("CloseButton", panel, "button_close", new Vector2(380, 250), 76, () => NubiroUpdateUser.Instance?.HideScreen());
        panel.GameObject.SetActive(false);
        // Here the component comes after its panel and fields, the reverse of the other templates.
        // The host is still inactive, so it starts with its tree complete. The listeners below
        // have to follow, as they call this instance.
        var uu = host.AddComponent<NubiroUpdateUser>();
        b.OnClick.AddListener(uu.SignupUser);
        e.OnValueChanged.AddListener(_ => uu.EnableButtons());
        p.OnValueChanged.AddListener(_ => uu.EnableButtons());
        host.SetActive(true);
    }

    // ---------------------------------------------------------------- onboarding

    private static void OnBoardingTemplate(Transform parent)
    {
        // This root is not deactivated during the build, unlike those of the other screens, so the
        // manager's canvas and panel list are filled in right after it is added, within the same
        // call.
        var root = UiBuilder.Fill(OnBoardingName, parent).GameObject;
        var manager = root.AddComponent<DynamicOnBoardingManager>();
        manager.canvas = parent.GameObject.GetComponentInParent<Canvas>();
        // The order matches the numbers 1 to 6 that the builders pass to Panel: get started,
        // grade, interest, subjects, email, plan. To insert a panel, change the place here and the
        // numbers together.
        var panels = new DynamicOnBoardingPanels[]
        {
            GetStartedPanel(root.Transform), PickGradePanel(root.Transform), InterestPanel(root.Transform),
            SubjectsPanel(root.Transform), EmailPanel(root.Transform), PlanPanel(root.Transform),
        };
        manager.dynamicOnBoardingPanels.AddRange(panels);
        // One banner with the progress bar over every panel (drawn above them).
        var banner = UiBuilder.Rect("TopBanner", root.Transform, new Vector2(0, 326), new Vector2(1280, 68));
        // Replaces the placement given at creation: the anchors stretch the banner along the top
        // edge, a SizeDelta of 0 in X makes it as wide as its parent at any window shape, and a
        // centre 30 below the top puts the 60 high strip flush with the edge.
        banner.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        banner.SizeDelta = new Vector2(0, 60);
        banner.AnchoredPosition = new Vector2(0, -30);
        banner.GameObject.AddComponent<Image>().Color = new Color(1f, 0.62f, 0.11f, 1f);
        var track = UiBuilder.Rect("TopBarFill", banner, Vector2.Zero, new Vector2(640, 22));
        track.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.55f);
        var handle = UiBuilder.Fill("Handle", track);
        handle.GameObject.AddComponent<Image>().Color = new Color(0.22f, 0.7f, 0.29f, 1f);
        var bar = track.GameObject.AddComponent<OnBoardingProgressBar>();
        bar.Handle = handle;
        // Set after Handle, so the bar already has the part it works with when it is put at its
        // empty start.
        bar.Size = 0;
        banner.GameObject.SetActive(false);
        // The six panels share one banner and one bar. What a panel shows or sets there stays
        // until something changes it, also after the next panel has come up.
        foreach (var p in panels)
        {
            p.topBanner = banner.GameObject;
            p.TopBarFill = bar;
        }
    }

    /// <summary>
    /// Builds what the six panels have in common. The wrapper carries the component and stays
    /// active; the page under it holds the visible parts, starts hidden and is handed over as
    /// parentGO, so hiding a page does not switch its component off. The caller gets the page
    /// through body and adds its own controls there.
    /// </summary>
    private static T Panel<T>(Transform parent, string name, int number, string headerKey, out RectTransform body) where T : DynamicOnBoardingPanels, new()
    {
        var wrapper = UiBuilder.Fill(name, parent).GameObject;
        var p = wrapper.AddComponent<T>();
        p.panelName = name;
        p.panelNumber = number;
        var page = UiBuilder.Fill(name + "Panel", wrapper.Transform);
        var bg = page.GameObject.AddComponent<Image>();
        bg.Color = Sky;
        // Lets the background take presses, so a press on an empty part of the page does not reach
        // what lies beneath.
        bg.RaycastTarget = true;
        page.GameObject.AddComponent<FitInsideCanvas>();
        p.parentGO = page.GameObject;
        var header = Caption("HeaderText", page, headerKey, new Vector2(0, 210), new Vector2(1100, 80), 44);
        header.FontStyle = Engine.Text.FontStyle.Bold;
        // Number 5 is the email panel, where an entry is missing rather than a choice. If the
        // panels are renumbered, this test has to change with them.
        var error = Caption("ErrorObject", page, number == 5 ? "Onboarding_SignUpEmail_KEY_MISSING" : "Onboarding_Generic_KEY_CHOOSE_ONE",
            new Vector2(0, -180), new Vector2(900, 44), 28, ErrorRed);
        error.GameObject.SetActive(false);
        p.errorObject = error.GameObject;
        page.GameObject.SetActive(false);
        body = page;
        return p;
    }

    private static void ContinueAndBack(DynamicOnBoardingPanels p, RectTransform page, string continueKey = "Onboarding_Generic_KEY_CONTINUE", bool back = true)
    {
        // With a Back button Continue covers 40 to 400 and Back covers -370 to -70; without one
        // Continue is centred.
        Pill("ContinueButton", page, "green", new Vector2(back ? 220 : 0, -255), new Vector2(360, 96), continueKey, p.OnClickContinue);
        if (back) BackPill(p, page, new Vector2(-220, -255), new Vector2(300, 96));
    }

    /// <summary>A panel's Back button, which Escape presses too while the panel is up.</summary>
    private static void BackPill(DynamicOnBoardingPanels p, RectTransform page, Vector2 pos, Vector2 size) =>
        ShellUi.BackKey(page.GameObject, Pill("BackButton", page, "blue", pos, size, "Generic_Generic_KEY_BACK", p.OnClickBack));

    /// <summary>A choice container: a row of items (a toggle group on single-choice panels).</summary>
    private static GameObject ItemRow(RectTransform page, Vector2 pos, Vector2 size, Vector2 cell, bool group, int columns = 0)
    {
        var row = UiBuilder.Rect("ScrollView", page, pos, size);
        var grid = row.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(24, 20);
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        // With 0 columns no constraint is set, and the number of cards in a row follows from the
        // width of the row.
        if (columns > 0)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        // Nothing is chosen before the family chooses: the group may have no toggle on.
        if (group) row.GameObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        return row.GameObject;
    }

    /// <summary>One choice: a card with a picture, a label and a tick that shows while it is chosen.</summary>
    public static OnBoardingPageSpecific ChoiceItem(Transform parent, Vector2 size, bool picture, float fontSize = 28)
    {
        var card = UiBuilder.Rect("Item", parent, Vector2.Zero, size);
        var bg = card.GameObject.AddComponent<Image>();
        bg.Color = Color.White;
        // The tick is 12 larger than the card in both directions, so 6 of green shows on each
        // side. It is created before the picture and the label and so lies beneath them, and it
        // takes no raycasts, so the press lands on the card.
        var tick = UiBuilder.Rect("Checkmark", card, Vector2.Zero, size + new Vector2(12, 12));
        var tickImg = tick.GameObject.AddComponent<Image>();
        tickImg.Color = new Color(0.22f, 0.7f, 0.29f, 0.35f);
        tickImg.RaycastTarget = false;
        var toggle = card.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Graphic = tickImg;
        // Starts the card unchosen without raising the change event, which would look like a
        // choice made by the user.
        toggle.SetIsOnWithoutNotify(false);
        Image? img = null;
        if (picture)
        {
            // For a 260 by 160 card the picture box is 230 by 80 and covers y -18 to 62. The
            // label, centred at -50 and 48 high, covers -74 to -26, so the two do not touch.
            img = UiBuilder.Rect("Image", card, new Vector2(0, 22), new Vector2(size.X - 30, size.Y - 80)).GameObject.AddComponent<Image>();
            img.PreserveAspect = true;
            img.RaycastTarget = false;
        }
        // Without a picture the label moves to the middle and takes the height of the card less
        // 16. The text is empty until whoever fills the item sets it.
        var label = ShellUi.Label("Label", card, "", new Vector2(0, picture ? -size.Y * 0.5f + 30 : 0), new Vector2(size.X - 20, picture ? 48 : size.Y - 16), fontSize, ShellUi.Ink, 14);
        var item = card.GameObject.AddComponent<OnBoardingPageSpecific>();
        item.Label = label;
        // Null for a card without a picture, so code that fills items has to check before setting
        // a sprite.
        item.img = img;
        item.ItemToggle = toggle;
        return item;
    }

    private static DynamicOnBoardingPanels GetStartedPanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingGetStarted>(parent, DynamicOnBoardingConstant.GETSTARTED, 1, "Onboarding_GetStarted_KEY_HEADER", out var page);
        // The view is 1000 by 340, the same as the cards made below, so one card fills one page.
        // Change both sizes together. Vertical scrolling is switched off next, which leaves
        // sideways paging.
        var sr = UiBuilder.ScrollView("ScrollView", page, new Vector2(0, -5), new Vector2(1000, 340), paged: true);
        sr.Vertical = false;
        sr.GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0);
        var content = sr.Content!;
        // The row positions the cards but leaves their size alone, and the fitter below widens the
        // content to what the row needs. Three cards, for example, need at least 3000, of which
        // the view shows 1000.
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        p.scrollView = sr.GameObject;
        p.itemTemplate = t =>
        {
            var item = ChoiceItem(t, new Vector2(1000, 340), true, 34);
            // These cards present something rather than offer a choice: with no transition and no
            // Graphic, the toggle changes nothing in the card's look when pressed.
            item.ItemToggle!.Transition = Transition.None;
            item.ItemToggle.Graphic = null;
            return item;
        };
        var drift = sr.GameObject.AddComponent<GetStartedScrollRect>();
        drift.scrollRect = sr;
        // Passes the start of a drag by the user on to the drift component, which works on the
        // same scroll view.
        sr.OnBeginDragEvent.AddListener(_ => drift.BeginDrag());
        // The kit's Pill is used for its out parameter: the text starts empty, and the panel
        // receives the label as alreadyHaveAccount so that it can be filled later.
        var already = ShellUi.Pill("AlreadyHaveAccount", page, "blue", new Vector2(-220, -255), new Vector2(420, 96), "", out var alreadyText);
        already.OnClick.AddListener(p.OpenSignIn);
        p.alreadyHaveAccount = alreadyText;
        Pill("ContinueButton", page, "green", new Vector2(220, -255), new Vector2(360, 96), "Onboarding_Generic_KEY_CONTINUE", p.OnClickContinue);
        return p;
    }

    private static DynamicOnBoardingPanels PickGradePanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingPickGrade>(parent, DynamicOnBoardingConstant.PICKGRADE, 2, "Onboarding_PickGrade_KEY_HEADER", out var page);
        p.downloadedImage = HeaderImage(page);
        // Three cells of 300 and two gaps of 24 take 948 of the 1100; two rows take 240 of the 300
        // in height. The argument true adds the toggle group for a single choice.
        p.scrollView = ItemRow(page, new Vector2(0, 10), new Vector2(1100, 300), new Vector2(300, 110), true, 3);
        // Repeats the grid's cell size, because ChoiceItem lays out the label from the size it is
        // given while the grid sizes the card by its cell. Keep the two equal here and on the
        // interest and subjects panels.
        p.itemTemplate = t => ChoiceItem(t, new Vector2(300, 110), false, 32);
        ContinueAndBack(p, page);
        return p;
    }

    private static Image HeaderImage(RectTransform page)
    {
        // At the page's left edge, so a 4:3 window keeps it on screen; the title beside it leaves it that corner
        // (in every language and window shape).
        var img = UiBuilder.Rect("DownloadedImage", page, new Vector2(72, 205), new Vector2(100, 72), new Vector2(0, 0.5f)).GameObject.AddComponent<Image>();
        // Panel has already created the title, 1100 wide. On a 1280 wide page it would start at 90
        // and run into the picture, which covers 22 to 122; at 860 it starts at 210. Without a
        // title this step is skipped.
        if (page.Find("HeaderText")?.GameObject.GetComponent<RectTransform>() is { } title) title.SizeDelta = new Vector2(860, title.SizeDelta.Y);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    private static DynamicOnBoardingPanels InterestPanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingSelectInterest>(parent, DynamicOnBoardingConstant.INTEREST, 3, "Onboarding_Interest_KEY_HEADER", out var page);
        // Three to a row: the two rows of six interests fit a 4:3 window as well as a wide one.
        p.scrollView = ItemRow(page, new Vector2(0, 5), new Vector2(900, 345), new Vector2(260, 160), false, 3);
        // This row has no toggle group, so several interests can be on at once. Its three columns
        // take 828 of 900 and its two rows 340 of 345, which leaves no room for a third row.
        p.itemTemplate = t => ChoiceItem(t, new Vector2(260, 160), true, 26);
        ContinueAndBack(p, page);
        return p;
    }

    private static DynamicOnBoardingPanels SubjectsPanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingSubject>(parent, DynamicOnBoardingConstant.SUBJECTS, 4, "Onboarding_Subjects_KEY_HEADER", out var page);
        p.downloadedImage = HeaderImage(page);
        // No column count is given, so the width decides: two cards of 320 with the gap take 664,
        // while three would need 1008, just over the row's 1000.
        p.scrollView = ItemRow(page, new Vector2(0, 10), new Vector2(1000, 300), new Vector2(320, 260), true);
        p.itemTemplate = t => ChoiceItem(t, new Vector2(320, 260), true, 30);
        ContinueAndBack(p, page);
        return p;
    }

    private static DynamicOnBoardingPanels EmailPanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingEmail>(parent, DynamicOnBoardingConstant.SIGNUPEMAIL, 5, "Onboarding_SignUpEmail_KEY_HEADER", out var page);
        p.downloadedImage = HeaderImage(page);
        var field = Field("EmailField", page, new Vector2(0, 110), new Vector2(700, 84), "Account_Signin_KEY_EMAIL", ContentType.EmailAddress);
        p.EmailText = field;
        var terms = Check("TermsToggle", page, new Vector2(0, 10), new Vector2(700, 70), "Account_Create_KEY_TERMS");
        terms.OnValueChanged.AddListener(_ => p.ToggleTerms());
        p.CheckEmail = terms;
        // This line, the terms error below and the general error from Panel lie on the same spot
        // at y -180. Each starts hidden, and showing one means hiding the other two.
        var format = Caption("EmailFormatError", page, "Account_Generic_KEY_EMAILFORMAT", new Vector2(0, -180), new Vector2(900, 44), 28, ErrorRed);
        format.GameObject.SetActive(false);
        p.emailFormatErrorGO = format.GameObject;
        var termsError = Caption("TermsError", page, "Onboarding_SignUpEmail_KEY_TERMS_MISSING", new Vector2(0, -180), new Vector2(900, 44), 28, ErrorRed);
        termsError.GameObject.SetActive(false);
        p.signuptermsErrorGO = termsError.GameObject;
        var login = ShellUi.Label("LoginText", page, "", new Vector2(0, -95), new Vector2(700, 60), 28, new Color(0.12f, 0.4f, 0.8f, 1f), 16);
        // The label has to take raycasts for the Button added to the same object to receive
        // presses; together they act as a text link to the login screen.
        login.RaycastTarget = true;
        login.GameObject.AddComponent<Button>().OnClick.AddListener(() => NubiroSetupController.Instance?.ShowLogin());
        p.loginText = login;
        ContinueAndBack(p, page);
        return p;
    }

    private static DynamicOnBoardingPanels PlanPanel(Transform parent)
    {
        var p = Panel<DynamicOnBoardingPlan>(parent, DynamicOnBoardingConstant.PLAN, 6, "Onboarding_Plan_KEY_HEADER", out var page);
        var list = UiBuilder.Rect("ScrollView", page, new Vector2(0, 15), new Vector2(900, 300));
        // The list sets the width of the cards and leaves their height at the 76 they are made
        // with. With gaps of 14, three plans take 256 of the 300, and a fourth would bring it to
        // 346.
        var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 14;
        v.ChildControlHeight = false;
        v.ChildControlWidth = true;
        v.ChildForceExpandHeight = false;
        p.scrollView = list.GameObject;
        p.itemTemplate = t =>
        {
            var item = ChoiceItem(t, new Vector2(900, 76), false, 30);
            // As on the first page, the toggle shows no change of its own, neither a transition
            // nor the green tick.
            item.ItemToggle!.Transition = Transition.None;
            item.ItemToggle.Graphic = null;
            return item;
        };
        // Three buttons share this row, so ContinueAndBack does not fit: Back covers -530 to -270,
        // the "not sure" button -240 to 120, and Continue 150 to 530.
        BackPill(p, page, new Vector2(-400, -255), new Vector2(260, 96));
        var notSure = Pill("NotSureButton", page, "blue", new Vector2(-60, -255), new Vector2(360, 96), "Onboarding_Plan_KEY_NOTSURE", p.OnClickNotSure);
        notSure.GameObject.SetActive(false);
        // Hidden at first and handed to the panel, which can show it through this field; its place
        // in the row stays reserved meanwhile.
        p.notSureGO = notSure.GameObject;
        Pill("ContinueButton", page, "green", new Vector2(340, -255), new Vector2(380, 96), "Onboarding_Plan_KEY_START", p.OnClickContinue);
        return p;
    }
}
