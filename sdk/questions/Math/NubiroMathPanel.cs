/*
 * Builds in code the whole object tree of the math question screen and wires its buttons to the
 * two components that act on them. Build creates the root with the NubiroQuestionsMath screen,
 * then hands that screen to the Build… helpers, which hang one answer panel after another under
 * the question panel and add the screen's methods as click listeners. The cancel panel and the
 * reward panel are siblings of the question panel, and the reward buttons call the
 * NubiroRewardSystemMath session instead. Object names, child order and several sizes are a
 * contract: the screen and the number line find their parts by path, by child index or by the last
 * character of a name.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The question panel of math players: the math question screen with its answer panels, its cancel panel, and the
/// reward panel with the math session's start and end panels. Designed at 1280x720 on the kit's canvas, anchored
/// to the centre; every child is named as the screens look it up.
/// </summary>
public static class NubiroMathPanel
{
    public const string Name = "NubiroQuestionPanelMath";
    private static readonly Color Ink = ShellUi.Ink;

    /// <summary>Builds the panel under <paramref name="parent"/> (a canvas); the question panel and the session's panels start hidden.</summary>
    public static NubiroQuestionsMath Build(Transform parent)
    {
        // The screen component goes on the root before any panel is built, because the helpers
        // below take its methods as listeners. It sits on the root and not on the question panel,
        // so hiding that panel does not deactivate the screen itself.
        var root = UiBuilder.Fill(Name, parent).GameObject;
        root.AddComponent<NubiroVisualHintCreator>();
        var screen = root.AddComponent<NubiroQuestionsMath>();

        var questionPanel = UiBuilder.Fill("QuestionPanel", root.Transform).GameObject;
        var dim = questionPanel.AddComponent<Image>();
        dim.Color = ShellUi.Dim;
        questionPanel.AddComponent<FitInsideCanvas>();
        // 1060 x 620 stays inside the window from 4:3 to 21:9 at the canvas scaler's match of 0.5.
        var frame = ShellUi.Panel("Frame", questionPanel.Transform, new Vector2(0, 0), new Vector2(1060, 620));
        // Makes the frame itself a pointer target, besides the buttons on it.
        frame.RaycastTarget = true;
        BuildInfo(questionPanel.Transform, screen);
        BuildVisual(questionPanel.Transform, screen);
        BuildOptions(questionPanel.Transform, screen);
        BuildSlider(questionPanel.Transform, screen);
        BuildKeypad(questionPanel.Transform, screen);
        // The grid strip gets just its two buttons here. Done has a handler of its own, while Next
        // shares AlternativeNext with the other answer panels.
        var grid = UiBuilder.Rect("GridAnswer", questionPanel.Transform, new Vector2(0, -200), new Vector2(980, 90)).GameObject;
        ActionButton("DoneButton", grid.Transform, "green", new Vector2(390, 0), "Generic_Generic_KEY_OK", screen.DoneButtonPressed);
        NextButton(grid.Transform, new Vector2(390, 0), screen.AlternativeNext);
        // Hidden after the children are built, so their own active flags are already in place when
        // the panel is first shown.
        questionPanel.SetActive(false);

        BuildCancel(root.Transform, screen);
        BuildReward(root.Transform);
        return screen;
    }

    private static Button ActionButton(string name, Transform parent, string colour, Vector2 at, string key, Action action)
    {
        // The caption is a LocaliseText that is given a key instead of a finished text. It is not
        // kept here; ToggleButton of the screen reaches children by name when it greys a button.
        var b = ShellUi.Pill<LocaliseText>(name, parent, colour, at, new Vector2(190, 80), key, out _);
        b.OnClick.AddListener(action);
        return b;
    }

    /// <summary>A Next button: a blue pill with an arrow (no text to translate).</summary>
    private static Button NextButton(Transform parent, Vector2 at, Action action)
    {
        var b = ShellUi.Pill<Text>("NextButton", parent, "blue", at, new Vector2(190, 80), "", out var caption);
        caption.GameObject.SetActive(false);
        // The arrow has to be called "Picture": ToggleButton tints the children "Picture", "Text"
        // and "Image", so under another name the arrow would stay bright on a greyed button.
        var arrow = ShellUi.Image("Picture", b.Transform, null, new Vector2(0, 3), new Vector2(64, 64));
        arrow.Sprite = QuestionArt.Sprite("Nubiro/Images/arrow_next");
        arrow.RaycastTarget = false;
        b.OnClick.AddListener(action);
        return b;
    }

    /// <summary>
    /// Fixes the last two Build arguments for the bars of the question, cancel and reward panels,
    /// so that they differ in place and width alone. The returned transform lets callers hang an
    /// icon on the bar.
    /// </summary>
    private static RectTransform ProgressBar(Transform parent, Vector2 at, float width) =>
        QuestionProgressBar.Build(parent, at, width, 44, 26);

    private static void BuildInfo(Transform panel, NubiroQuestionsMath screen)
    {
        var info = UiBuilder.Rect("InfoPanel", panel, new Vector2(0, 232), new Vector2(980, 72)).Transform;
        var bar = ProgressBar(info, new Vector2(-130, 0), 420);
        // The icon is a child of the bar and moves with it. The bar's left end is at -210, and the
        // icon reaches from -287 to -223, which leaves 13 units between them. It has no sprite
        // yet.
        var icon = ShellUi.Image("LockImage", bar, null, new Vector2(-255, 0), new Vector2(64, 64));
        icon.PreserveAspect = true;
        var cancel = ShellUi.RoundButton("CancelButton", info, "button_close", new Vector2(450, 0), 68);
        cancel.OnClick.AddListener(screen.CancelButtonPressed);
    }

    private static void BuildVisual(Transform panel, NubiroQuestionsMath screen)
    {
        // Two contents share the area below the question text: the visual hint target and the
        // standalone panel, both centred at y -40. SetupQuestion switches one on and the other
        // off, so they may overlap here.
        var visual = UiBuilder.Rect("QuestionVisualPanel", panel, new Vector2(0, 40), new Vector2(980, 320)).Transform;
        var target = UiBuilder.Rect("VisualHintTarget", visual, new Vector2(0, -40), new Vector2(760, 260)).Transform;
        UiBuilder.Fill("VisualHintPanel", target);
        var textPanel = UiBuilder.Rect("QuestionTextPanel", visual, new Vector2(0, 120), new Vector2(980, 90)).Transform;
        // The text ends at x 390 (centre -40 plus half of 860) and the sound button begins at 406,
        // so widening the text by more than 32 units runs it under the button.
        var text = ShellUi.Label("QuestionText", textPanel, "", new Vector2(-40, 0), new Vector2(860, 90), 44, Ink, 28);
        text.SupportRichText = true;
        var sound = ShellUi.Image("SoundButton", textPanel, null, new Vector2(440, 0), new Vector2(68, 68));
        sound.Sprite = QuestionArt.Sprite("Nubiro/Images/iconSound");
        sound.GameObject.AddComponent<Button>().OnClick.AddListener(screen.PlayQuestionSound);
        var standalone = UiBuilder.Rect("StandaloneVisualPanel", visual, new Vector2(0, -40), new Vector2(960, 200)).Transform;
        var qtext = ShellUi.Label("QText", standalone, "", Vector2.Zero, new Vector2(940, 190), 72, Ink, 32);
        qtext.SupportRichText = true;
        qtext.FontStyle = Engine.Text.FontStyle.Bold;
        // Both rotation labels start empty at the same centre point, one on top of the other.
        ShellUi.Label("RotationText1", standalone, "", Vector2.Zero, new Vector2(220, 220), 180, Ink).SupportRichText = true;
        ShellUi.Label("RotationText2", standalone, "", Vector2.Zero, new Vector2(220, 220), 180, Ink).SupportRichText = true;
    }

    private static void OptionButton(Transform parent, string name, Vector2 at, bool icon, NubiroQuestionsMath screen, float width = 230)
    {
        // The child names "Image", "Text" and "ImageIcon" are looked up by the screen. The
        // button's own name must end in its one-based option number, since
        // MultipleChoiceButtonPressed reads the chosen option from the last character.
        var root = UiBuilder.Rect(name, parent, at, new Vector2(width, 104));
        var picture = ShellUi.Image("Image", root, null, Vector2.Zero, new Vector2(width, 104));
        picture.Sprite = QuestionArt.Sprite("Nubiro/Images/answer_std");
        var b = root.GameObject.AddComponent<Button>();
        b.TargetGraphic = picture;
        // The lambda captures this call's root, so the handler receives the pressed button and can
        // read its name, picture and text.
        b.OnClick.AddListener(() => screen.MultipleChoiceButtonPressed(root.GameObject));
        var text = ShellUi.Label("Text", root, "", new Vector2(0, 2), new Vector2(width - 26, 88), 48, Ink, 24);
        text.SupportRichText = true;
        text.FontStyle = Engine.Text.FontStyle.Bold;
        // An icon is needed where options can be shown as symbols, which SetupOptions does for
        // three options. It starts disabled, and SetupOptions decides per question whether the
        // icon or the text is seen.
        if (icon)
        {
            var i = ShellUi.Image("ImageIcon", root, null, Vector2.Zero, new Vector2(96, 96));
            i.RaycastTarget = false;
            i.Enabled = false;
        }
        // On the default width of 230 the check mark hangs 11 units over the right edge (100 + 26
        // against 115). It stays hidden until an answer is shown.
        var check = ShellUi.Image("CorrectImage", root, null, new Vector2(100, 36), new Vector2(52, 52));
        check.Sprite = QuestionArt.Sprite("Nubiro/Images/checkmark");
        check.RaycastTarget = false;
        check.GameObject.SetActive(false);
    }

    private static void BuildOptions(Transform panel, NubiroQuestionsMath screen)
    {
        // The three rows lie at the same place, and SetupOptions activates the one that matches
        // the option count. Confirm and Next belong to the parent, so one pair serves all rows;
        // inside a row they would be counted as options.
        var done = UiBuilder.Rect("MultiplechoiceDone", panel, new Vector2(0, -200), new Vector2(980, 120)).Transform;
        var two = UiBuilder.Rect("Answers2", done, new Vector2(-110, 0), new Vector2(560, 110)).Transform;
        // Create the buttons of a row in the order of their numbers. SetupOptions fills child i
        // with option i, while the press handler takes the index from the name, so both must give
        // the same position.
        OptionButton(two, "AnswerButton2_1", new Vector2(-140, 0), false, screen);
        OptionButton(two, "AnswerButton2_2", new Vector2(140, 0), false, screen);
        var three = UiBuilder.Rect("Answers3", done, new Vector2(-110, 0), new Vector2(760, 110)).Transform;
        OptionButton(three, "AnswerButton3_1", new Vector2(-255, 0), true, screen);
        OptionButton(three, "AnswerButton3_2", new Vector2(0, 0), true, screen);
        OptionButton(three, "AnswerButton3_3", new Vector2(255, 0), true, screen);
        var four = UiBuilder.Rect("Answers4", done, new Vector2(-110, 0), new Vector2(760, 110)).Transform;
        // Centres fall at -285, -95, 95 and 285. Tiles 180 wide at a spacing of 190 leave 10 units
        // between neighbours, and the row keeps within its 760 (from -375 to 375).
        for (var i = 0; i < 4; i++)
            OptionButton(four, "AnswerButton4_" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-285 + i * 190, 0), false, screen, width: 180);
        ActionButton("ConfirmButton", done, "green", new Vector2(390, 0), "Generic_Generic_KEY_OK", screen.AnswerQuestionAlternative);
        // Next lies exactly on top of Confirm. After a wrong answer AnswerQuestionAlternative
        // shows Next and hides Confirm, so the player sees one button change into the other.
        NextButton(done, new Vector2(390, 0), screen.AlternativeNext);
    }

    private static void BuildSlider(Transform panel, NubiroQuestionsMath screen)
    {
        var bar = UiBuilder.Rect("Bar", panel, new Vector2(0, -190), new Vector2(980, 150)).Transform;
        var slider = UiBuilder.Slider("Slider", bar, new Vector2(-100, 30), new Vector2(720, 56));
        // Whole steps are needed because labels are found by an integer name and the answer is
        // compared as a floored value.
        slider.WholeNumbers = true;
        // The parts of the ready-made slider are found by path; a part that is missing is passed
        // over and the slider keeps its default look there.
        if (slider.Transform.Find("Background")?.GetComponent<Image>() is { } track) { track.Sprite = ShellUi.Art("slider_track", 20); track.Type = ImageType.Sliced; track.Color = Color.White; }
        if (slider.Transform.Find("Fill Area/Fill")?.GetComponent<Image>() is { } fill) { fill.Sprite = ShellUi.Art("slider_fill", 14); fill.Type = ImageType.Sliced; fill.Color = Color.White; }
        // The handle travels between half a handle in from each end, where the number labels of the ends sit.
        (slider.Transform.Find("Handle Slide Area") as RectTransform)?.Stretch(32, 0, 32, 0);
        // The handle's width of 64 is tied to three other numbers: the slide area's inset of 32,
        // the 32 and 64 in the label positions below, and EndMargin in NubiroQuestionSlider.
        // Change them together, or the labels drift away from the handle.
        if (slider.Transform.Find("Handle Slide Area/Handle") is RectTransform handle)
        {
            if (handle.GetComponent<Image>() is { } h) { h.Sprite = ShellUi.Art("slider_handle_orange"); h.Color = Color.White; }
            handle.SizeDelta = new Vector2(64, 0);
            // SetupSlider of the screen switches this shadow off by its path under the handle, so
            // keep the name and the parent.
            var shadow = ShellUi.Image("HandleShadow", handle, null, Vector2.Zero, new Vector2(64, 64));
            shadow.Color = new Color(0, 0, 0, 0.2f);
            shadow.RaycastTarget = false;
        }
        // The number line must sit on the slider's own object: it takes the Slider from there and
        // looks for the two rows under the slider's parent, which is why the rows below are added
        // to the bar.
        var numbers = slider.GameObject.AddComponent<NubiroQuestionSlider>();
        // The number line moves its highlight first, then the screen rewrites the gap in the
        // question text and enables Confirm. SetValueWithoutNotify bypasses both.
        slider.OnValueChanged.AddListener(_ => { numbers.ValueChange(); screen.AlternativeValueChange(); });
        foreach (var rowName in new[] { "NumbersSmall", "NumbersBig" })
        {
            var row = UiBuilder.Rect(rowName, bar, new Vector2(-100, -36), new Vector2(720, 64)).Transform;
            for (var i = 0; i < 11; i++)
            {
                // Labels at the handle's positions: the ends of the track less half a handle.
                var x = -360 + 32 + i * (720 - 64) / 10f;
                // Eleven labels run from x -328 to 328 in steps of 65.6, so labels 62 wide leave
                // 3.6 units between them. Names and places are provisional: SetupNumbers renames
                // each label to its number and moves it to that value's place on the track. The
                // text must stay the label's first child, because it is fetched by index.
                var label = ShellUi.Image("Label" + i, row, null, new Vector2(x, 0), new Vector2(62, 60));
                label.Sprite = QuestionArt.Sprite("Nubiro/Images/number_label");
                label.RaycastTarget = false;
                ShellUi.Label("Text", label.Transform, "", Vector2.Zero, new Vector2(60, 56), 28, Ink, 16);
            }
            // Both rows occupy the same strip, so one has to be hidden; SetupNumbers later chooses
            // between them.
            if (rowName == "NumbersBig") row.GameObject.SetActive(false);
        }
        ActionButton("ConfirmButton", bar, "green", new Vector2(390, 0), "Generic_Generic_KEY_OK", screen.AnswerQuestionAlternative);
        NextButton(bar, new Vector2(390, 0), screen.AlternativeNext);
    }

    private static void BuildKeypad(Transform panel, NubiroQuestionsMath screen)
    {
        var box = UiBuilder.Rect("Textbox", panel, new Vector2(0, -180), new Vector2(980, 170)).Transform;
        var field = UiBuilder.InputField("InputField", box, new Vector2(-390, 0), new Vector2(190, 96));
        field.ContentType = ContentType.DecimalNumber;
        // Read-only, so that input comes through the keys and GetIndexValue, which keeps to one
        // decimal point and the length limit.
        field.ReadOnly = true;
        if (field.GetComponent<Image>() is { } fieldImage) { fieldImage.Sprite = QuestionArt.Sprite("Nubiro/Images/answer_field"); fieldImage.Color = Color.White; }
        if (field.TextComponent is { } ft) { ft.FontSize = 56; ft.Alignment = TextAnchor.MiddleCenter; ft.Color = Ink; ft.FontStyle = Engine.Text.FontStyle.Bold; }
        field.OnValueChanged.AddListener(_ => screen.AlternativeValueChange());
        var keys = UiBuilder.Rect("IndexPanel", box, new Vector2(-20, 0), new Vector2(560, 170)).Transform;
        // The order of this list is the layout: 1 to 5 and the point in the upper row, 6 to 9, 0
        // and Delete in the lower one.
        string[] names = ["1", "2", "3", "4", "5", "Decimal", "6", "7", "8", "9", "0", "Delete"];
        for (var i = 0; i < names.Length; i++)
        {
            // Six keys to a row, 92 apart. Delete is index 11: 11 % 6 = 5 gives x 230, and 11 is
            // not below 6, so y is -42.
            var at = new Vector2(-230 + (i % 6) * 92, i < 6 ? 42 : -42);
            // GetIndexValue tells keys apart by "Delete" and "Decimal" in the name, and
            // SetupKeypad restores the picture of keys with "Number" in it.
            var name = names[i] switch { "Decimal" => "DecimalButton", "Delete" => "DeleteButton", var n => "Number" + n };
            var key = ShellUi.Image(name, keys, null, at, new Vector2(84, 78));
            key.Sprite = QuestionArt.Sprite("Nubiro/Images/key_small");
            var b = key.GameObject.AddComponent<Button>();
            b.TargetGraphic = key;
            // Declared inside the loop, so each listener keeps its own key.
            var go = key.GameObject;
            b.OnClick.AddListener(() => screen.GetIndexValue(go));
            if (names[i] == "Delete")
            {
                // Delete is an arrow pointing back.
                var back = ShellUi.Image("Picture", key.Transform, null, Vector2.Zero, new Vector2(52, 52));
                back.Sprite = QuestionArt.Sprite("Nubiro/Images/arrow_next");
                back.Color = new Color(0.85f, 0.35f, 0.25f, 1f);
                back.RaycastTarget = false;
                back.Transform.LocalRotation = 180;
                continue;
            }
            // The label has to be the key's first child: GetIndexValue parses the digit from child
            // 0. The point key is recognised by name before that.
            var t = ShellUi.Label("Text", key.Transform, names[i] == "Decimal" ? "." : names[i], new Vector2(0, 2), new Vector2(72, 68), 40, Ink, 20);
            t.FontStyle = Engine.Text.FontStyle.Bold;
        }
        ActionButton("ConfirmButton", box, "green", new Vector2(390, 0), "Generic_Generic_KEY_OK", screen.AnswerQuestionAlternative);
        NextButton(box, new Vector2(390, 0), screen.AlternativeNext);
    }

    private static Transform AvatarPanel(Transform panel, float y, NubiroSettings.AvatarPose pose, bool bubble = true)
    {
        // Returns the outer panel, so that callers can put a progress bar below the avatar.
        var avatar = UiBuilder.Rect("AvatarPanel", panel, new Vector2(0, y), new Vector2(760, 220)).Transform;
        var bg = UiBuilder.Rect("AvatarBackground", avatar, new Vector2(0, 30), new Vector2(760, 150)).Transform;
        var img = NubiroPlayerAvatar.Build(bg, new Vector2(-300, 0), new Vector2(150, 150), pose);
        if (!bubble)
        {
            // Without a speech bubble the avatar moves from the left edge to the middle, and the
            // method ends before the bubble is made.
            img.RectTransform.AnchoredPosition = Vector2.Zero;
            return avatar;
        }
        // The bubble spans -200 to 360 and the avatar ends at -225, which leaves 25 units between
        // them. Its text starts empty.
        var speech = ShellUi.Image("TextBubble", bg, "panel_frame", new Vector2(80, 0), new Vector2(560, 130), border: 64).Transform;
        ShellUi.Label<LocaliseText>("Text", speech, "", Vector2.Zero, new Vector2(480, 70), 30, Ink, 18);
        return avatar;
    }

    private static void BuildCancel(Transform root, NubiroQuestionsMath screen)
    {
        var cancel = UiBuilder.Fill("CancelPanel", root).GameObject;
        cancel.AddComponent<Image>().Color = ShellUi.Dim;
        cancel.AddComponent<FitInsideCanvas>();
        // The window is the background; its parts sit directly under the cancel panel, where the screen finds them.
        ShellUi.Panel("Window", cancel.Transform, Vector2.Zero, new Vector2(860, 480)).RaycastTarget = true;
        var panel = cancel.Transform;
        var title = UiBuilder.Rect("TitlePanel", panel, new Vector2(0, 180), new Vector2(600, 80)).Transform;
        ShellUi.Label("Text", title, "", Vector2.Zero, new Vector2(580, 70), 40, Ink).FontStyle = Engine.Text.FontStyle.Bold;
        var avatar = AvatarPanel(panel, 20, NubiroSettings.AvatarPose.Pointing, bubble: false);
        ProgressBar(avatar, new Vector2(0, -90), 520);
        // Answering No calls the same method as the close button of the info strip, so
        // CancelButtonPressed serves both places.
        ActionButton("BackButton", panel, "green", new Vector2(-150, -170), "Generic_Generic_KEY_NO", screen.CancelButtonPressed);
        ActionButton("ConfirmCancelButton", panel, "red", new Vector2(150, -170), "Generic_Generic_KEY_YES", screen.ConfirmCancel);
        cancel.SetActive(false);
    }

    private static void BuildReward(Transform root)
    {
        var reward = UiBuilder.Fill("RewardPanel", root).GameObject;
        // The session component is added before the layers because their buttons take its methods.
        // The reward panel stays active; the two layers are what gets hidden.
        var session = reward.AddComponent<NubiroRewardSystemMath>();
        foreach (var which in new[] { "StartPanel", "EndPanel" })
        {
            var layer = UiBuilder.Fill(which, reward.Transform).GameObject;
            layer.AddComponent<Image>().Color = ShellUi.Dim;
            layer.AddComponent<FitInsideCanvas>();
            var panel = ShellUi.Panel("Window", layer.Transform, new Vector2(0, -10), new Vector2(900, 540)).Transform;
            // The children are found from the panel's own object, so they sit directly under it.
            var title = UiBuilder.Rect("TitlePanel", layer.Transform, new Vector2(0, 225), new Vector2(640, 80)).Transform;
            ShellUi.Image("Ribbon", title, "ribbon", Vector2.Zero, new Vector2(700, 92)).RaycastTarget = false;
            var titleText = ShellUi.Label<LocaliseText>("Text", title, "", new Vector2(0, 6), new Vector2(560, 64), 34, Color.White, 16);
            titleText.FontStyle = Engine.Text.FontStyle.Bold;
            var avatar = AvatarPanel(layer.Transform, 40, which == "StartPanel" ? NubiroSettings.AvatarPose.Normal : NubiroSettings.AvatarPose.Happy);
            var progress = ProgressBar(avatar, new Vector2(60, -90), 460);
            // Hung on the bar: the bar's left end is at -230 and the icon reaches from -320 to
            // -240, a gap of 10.
            var icon = ShellUi.Image("Image", progress, null, new Vector2(-280, 0), new Vector2(80, 80));
            icon.PreserveAspect = true;
            _ = panel;
            if (which == "StartPanel")
            {
                var buttons = UiBuilder.Rect("ButtonPanel", layer.Transform, new Vector2(0, -180), new Vector2(820, 130)).Transform;
                var start = ShellUi.Label("StartText", buttons, "", new Vector2(-150, 0), new Vector2(420, 90), 34, Ink, 20);
                start.FontStyle = Engine.Text.FontStyle.Bold;
                ActionButton("NoButton", buttons, "red", new Vector2(130, 0), "Generic_Generic_KEY_NO", session.GiveUp);
                ActionButton("YesButton", buttons, "green", new Vector2(300, 0), "Generic_Generic_KEY_PLAY", session.StartQuestions);
            }
            else
            {
                                // The OK of the end panel calls GiveUp just as the No of the start
                                // panel does, so GiveUp also runs when a finished session is
                                // closed.
                                ActionButton("YesButton", layer.Transform, "green", new Vector2(0, -180), "Generic_Generic_KEY_OK", session.GiveUp);
            }
            layer.SetActive(false);
        }
    }
}
