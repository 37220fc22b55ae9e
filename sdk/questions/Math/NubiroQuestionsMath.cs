/*
 * Puts a math question on the screen and clears it away again. Start looks up the panel's objects
 * and sprites once and keeps them in fields. For each question the base class sets CurrentQuestion
 * and then runs ShowQuestion, which picks the question style, loads the hint template into
 * _questionHash, fills the texts and clock pictures, and hands over to SetupQuestion. After the
 * submit is answered, Reset hides the panel and moves the session on; a new batch goes through
 * ClearForNextBatch instead. _answerReported is cleared at each show and guards the report made
 * when too many answers in a row are wrong.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The math question screen: the session's progress bar, the question text with inline pictures, the clock
/// pictures, voice-over for the youngest grades, the visual hint of grid questions, and the answer panel of the
/// question's kind (two or three options, number-line slider, keypad). Judging and submit are in the other part.
/// </summary>
public sealed partial class NubiroQuestionsMath : NubiroQuestionsBase
{
    public enum AnswerType { MultiChoice = 0, Slider = 1, InputField = 2 }

    private QuestionStyle.QuestionStyleType _subtopicQuestionStyle;
    private AnswerType _questionAnswerType;
    private readonly List<int> _multipleChoiceAnswer = [0];
    private bool _qtextQuestionmark, _ttextQuestionMark, _barSliderSound;
    private string _alternativeQuestionText = "", _alternativeQuestionAnswer = "";
    public bool correct;
    private GameObject? _alternateAnswerButton, _alternateNextButton;
    private GameObject? _feedbackObjectCorrect, _feedbackObjectWrong;
    private Sprite? _feedbackSpriteCorrect, _feedbackSpriteWrong, _activeButtonSprite, _deleteButtonSprite;
    // One report and one submit per shown question.
    private bool _answerReported;

    private GameObject? _infoPanel, _questionCounterProgressBar, _cancelButton, _multipleChoiceDone, _gridAnswerPanel, _cancelPanel;
    private Image? _questionIconImage, _avatarImage;
    private GameObject? _bar, _textBox, _answers2Panel, _answers3Panel, _answers4Panel, _questionVisualPanel, _visualHintTarget, _visualHintPanel;
    private GameObject? _questionTextPanel, _soundButton, _standaloneVisualPanel;
    private Slider? _answerSlider;
    private InputField? _answerInputField;
    private Text? _questionText, _qtextPanel, _rotationText1, _rotationText2;
    /// <summary>
    /// One slot per answer button of the three choice panels: 2 + 3 + 4 = 9, in the order of the
    /// path list in Start. A slot stays null when its path is not found.
    /// </summary>
    private readonly GameObject?[] _correctImages = new GameObject?[9];

    private Sprite? _symbolAdd, _symbolSubtract, _symbolMultiply, _symbolDivide, _symbolFraction, _symbolDifferent;
    private Sprite? _sliderFeedbackCorrectMid, _sliderFeedbackCorrectLeftBot, _sliderFeedbackCorrectRightTop;
    private Sprite? _sliderFeedbackWrongMid, _sliderFeedbackWrongLeftBot, _sliderFeedbackWrongRightTop;
    private Sprite? _inputfieldFeedbackCorrect, _inputfieldFeedbackWrong;
    private Sprite? _multipleChoiceButtonPressed, _multipleChoiceCorrect, _multipleChoiceWrong;
    private Sprite? _disabledSmallButton, _disabledStdButton;

    public AnswerType CurrentAnswerType => _questionAnswerType;
    public GameObject? ConfirmButton => _alternateAnswerButton;
    public GameObject? NextButton => _alternateNextButton;
    public string TypedAnswer => _alternativeQuestionAnswer;

    public override Subject.SubjectType GetSubjectType() => Subject.SubjectType.Math;

    /// <summary>
    /// The result can be ignored here: when another screen holds the place, ClaimInstance removes
    /// this component, and Start checks the holder again before it touches the panel.
    /// </summary>
    protected override void Awake() => ClaimInstance();

    protected override void Start()
    {
        // Must come first: it fills QuestionPanel if Awake found none, and subscribes to the
        // finished-question event. Its early return for a screen that does not hold the instance
        // only leaves the base method, so the same check is repeated below.
        base.Start();
        if (!ReferenceEquals(Instance, this)) return;
        // Precondition: the screen has a child named "QuestionPanel". Unlike the lookups below,
        // this one does not tolerate null.
        var panel = QuestionPanel!.Transform;
        // A missing parent gives null for everything looked up beneath it, so a layout without a
        // branch leaves those fields null instead of throwing. That is why later code reaches them
        // through null checks.
        GameObject? F(Transform? t, string path) => t?.Find(path)?.GameObject;
        _infoPanel = F(panel, "InfoPanel");
        _questionCounterProgressBar = F(_infoPanel?.Transform, "ProgressContainer");
        _questionIconImage = F(_questionCounterProgressBar?.Transform, "LockImage")?.GetComponent<Image>();
        _cancelButton = F(_infoPanel?.Transform, "CancelButton");
        _multipleChoiceDone = F(panel, "MultiplechoiceDone");
        _gridAnswerPanel = F(panel, "GridAnswer");
        // The cancel panel is a sibling of the question panel, so the search starts from the
        // parent.
        _cancelPanel = F(panel.ParentTransform, "CancelPanel");
        _avatarImage = F(_cancelPanel?.Transform, "AvatarPanel/AvatarBackground/AvatarImage")?.GetComponent<Image>();
        _bar = F(panel, "Bar");
        _answerSlider = F(_bar?.Transform, "Slider")?.GetComponent<Slider>();
        _textBox = F(panel, "Textbox");
        _answerInputField = F(_textBox?.Transform, "InputField")?.GetComponent<InputField>();
        _answers2Panel = F(_multipleChoiceDone?.Transform, "Answers2");
        _answers3Panel = F(_multipleChoiceDone?.Transform, "Answers3");
        _answers4Panel = F(_multipleChoiceDone?.Transform, "Answers4");
        _questionVisualPanel = F(panel, "QuestionVisualPanel");
        _visualHintTarget = F(_questionVisualPanel?.Transform, "VisualHintTarget");
        _visualHintPanel = F(_visualHintTarget?.Transform, "VisualHintPanel");
        _questionTextPanel = F(_questionVisualPanel?.Transform, "QuestionTextPanel");
        _soundButton = F(_questionTextPanel?.Transform, "SoundButton");
        _questionText = F(_questionTextPanel?.Transform, "QuestionText")?.GetComponent<Text>();
        _standaloneVisualPanel = F(_questionVisualPanel?.Transform, "StandaloneVisualPanel");
        _qtextPanel = F(_standaloneVisualPanel?.Transform, "QText")?.GetComponent<Text>();
        _rotationText1 = F(_standaloneVisualPanel?.Transform, "RotationText1")?.GetComponent<Text>();
        _rotationText2 = F(_standaloneVisualPanel?.Transform, "RotationText2")?.GetComponent<Text>();
        // The order fixes the indexes in _correctImages: 0-1 for two answers, 2-4 for three, 5-8
        // for four. A path added here needs a larger array, or the loop runs past its end.
        var buttons = new[] { "Answers2/AnswerButton2_1", "Answers2/AnswerButton2_2", "Answers3/AnswerButton3_1", "Answers3/AnswerButton3_2", "Answers3/AnswerButton3_3",
            "Answers4/AnswerButton4_1", "Answers4/AnswerButton4_2", "Answers4/AnswerButton4_3", "Answers4/AnswerButton4_4" };
        for (var i = 0; i < buttons.Length; i++) _correctImages[i] = F(_multipleChoiceDone?.Transform, buttons[i] + "/CorrectImage");
        if (VisualHintCreator is not null && _visualHintPanel is not null) VisualHintCreator._visualHintPanel = _visualHintPanel;
        StartGrid();

        Sprite L(string path) => QuestionArt.Sprite(path);
        _symbolAdd = L("Nubiro/Images/math_plus"); _symbolSubtract = L("Nubiro/Images/math_subtraction");
        _symbolMultiply = L("Nubiro/Images/math_multiplication"); _symbolDivide = L("Nubiro/Images/math_divide");
        _symbolFraction = L("Nubiro/Images/math_fraction"); _symbolDifferent = L("Nubiro/Images/math_lessgreat");
        _sliderFeedbackCorrectMid = L("Nubiro/Feedback/SliderFieldCorrectMid"); _sliderFeedbackCorrectLeftBot = L("Nubiro/Feedback/SliderFieldCorrectLeftBot");
        _sliderFeedbackCorrectRightTop = L("Nubiro/Feedback/SliderFieldCorrectRightTop"); _sliderFeedbackWrongMid = L("Nubiro/Feedback/SliderFieldWrongMid");
        _sliderFeedbackWrongLeftBot = L("Nubiro/Feedback/SliderFieldWrongLeftBot"); _sliderFeedbackWrongRightTop = L("Nubiro/Feedback/SliderFieldWrongRightTop");
        _inputfieldFeedbackCorrect = L("Nubiro/Feedback/TextFieldCorrect"); _inputfieldFeedbackWrong = L("Nubiro/Feedback/TextFieldWrong");
        _multipleChoiceButtonPressed = L("Nubiro/Feedback/pressedYellow"); _multipleChoiceCorrect = L("Nubiro/Feedback/multipleChoiceCorrect");
        _multipleChoiceWrong = L("Nubiro/Feedback/multipleChoiceWrong");
        _disabledSmallButton = L("Nubiro/Feedback/DisabledSmallButton"); _disabledStdButton = L("Nubiro/Feedback/DisabledStdButton");
    }

    // ---- show ----

    protected override IEnumerator ShowQuestion(bool showLoadScreen)
    {
        // Not null here: WaitForQuestion assigns CurrentQuestion before it starts this routine.
        var question = CurrentQuestion!;
        // Cleared for each question; left set, it would make OnThresholdReached return early and
        // the wrong answer would not be reported to the session.
        _answerReported = false;
        _questionStartTime = Time.GameTime;
        _subtopicQuestionStyle = QuestionStyle.GetQuestionStyleType(NubiroDLLManager.QuestionStyle());
        if (_questionCounterProgressBar is not null)
            QuestionProgressBar.Fill(_questionCounterProgressBar.Transform, NubiroRewardSystem.GetQuestionCounterProgress());
        NubiroAudioManager.PlayMusic = false;
        _visualHintTarget?.SetActive(false);
        QuestionPanel?.SetActive(true);

        // This only checks the set-up template and reports problems; the hint template itself is
        // loaded below.
        if (_subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Integrated) PrepareTemplate(question);
        // Three separate grounds for loading: the Integrated style, the Picture style with fewer
        // than two sqList entries (a missing list counts as 0), or the tag "grid" in any letter
        // case. A Picture question with one entry loads a template; with two entries it does so
        // only if it is tagged "grid".
        var loadTemplate = _subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Integrated
            || (_subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Picture && (question.sqList?.Count ?? 0) < 2)
            || string.Equals(question.tag, "grid", StringComparison.OrdinalIgnoreCase);
        if (loadTemplate)
        {
            // Null when the question names no template or loading fails; the question is shown all
            // the same.
            _questionHash = LoadTemplate(question.tag, question.VHName);
            if (showLoadScreen) yield return new WaitForSeconds(0.1f);
        }

        NubiroSpriteManager.ResetForNextQuestion(true, question);
        if (_questionText is not null) _questionText.text = NubiroSpriteManager.FormatQuestionText(question.text ?? "", question.categoryIdQuestion?.ToArray(), question);
        // Styles other than Standalone write an empty string, so the text of an earlier Standalone
        // question does not stay on the panel.
        if (_qtextPanel is not null)
            _qtextPanel.text = _subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Standalone
                ? NubiroSpriteManager.FormatQuestionText(question.qText ?? "", question.categoryIdVh?.ToArray(), question) : "";
        SetRotation(question, "rotationOne", "rotationOneImage", _rotationText1);
        SetRotation(question, "rotationTwo", "rotationTwoImage", _rotationText2);

        SetupQuestion(question);

        // Switched on before playing, because PlayQuestionSound hides the button again when the
        // clip is not found. In the opposite order a button without a sound would reappear. Grades
        // above 2 get no voice-over and no button.
        _soundButton?.SetActive(true);
        if (QuestionEnvironment.Current.PlayerGrade <= 2) PlayQuestionSound();
        else _soundButton?.SetActive(false);

        // AskQuestion raises the working screen for this case, so it is lowered here, once the
        // question is set up behind it.
        if (showLoadScreen)
        {
            yield return new WaitForSeconds(0.1f);
            NubiroWorkingScreen.Instance?.ToggleWorkingScreen(false);
            yield return new WaitForSeconds(0.1f);
        }
        yield return WaitForEndOfFrame.Instance;
    }

    private static JsonAny? LoadTemplate(string? tag, string? name)
    {
        // A question without a tag or hint name is a normal case and gives null without a log
        // line.
        if (string.IsNullOrEmpty(tag) || string.IsNullOrEmpty(name)) return null;
        // A missing resource reaches Decode as an empty string. An exception from loading or
        // decoding is logged and turned into null, so it cannot stop the show routine.
        try { return VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(VisualHintTemplates.PathOf(tag, name), ".json") ?? ""); }
        catch (Exception ex)
        {
            Log.Error("Visual hint template " + tag + "/" + name + ": " + ex.Message);
            return null;
        }
    }

    private static void SetRotation(Question q, string degreesKey, string imageKey, Text? text)
    {
        if (text is null) return;
        var vars = q.varVals;
        // Both the angle and the picture name are needed. If either is missing, the text is
        // emptied so that an earlier question's clock does not remain.
        if (vars is null || !vars.TryGetValue(degreesKey, out var degrees) || !vars.TryGetValue(imageKey, out var image))
        {
            text.text = "";
            return;
        }
        // Whole degrees only, read independently of the device's language: "90" is accepted,
        // "22.5" is not.
        if (!int.TryParse(degrees, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return;
        // The picture is the one sprite of its line, a font size high at the line's top: the line is taller, so the
        // picture's centre sits above the box's centre by half the difference. The box turns about the picture's centre.
        if (text.Transform is RectTransform box && box.SizeDelta.Y > 0)
        {
            var line = Engine.Text.TextMeasurer.Of(text.GameObject.Runtime).GetLineHeight(text.FontSize);
            // The pivot is a fraction of the box height, so the offset is divided by that height;
            // the check above rules out dividing by zero. With font size 100, line height 120 and
            // box height 200, the offset is (120 - 100) / 2 = 10, and the pivot's Y is 0.5 + 10 /
            // 200 = 0.55.
            box.Pivot = new Vector2(0.5f, 0.5f + (line - text.FontSize) / 2 / box.SizeDelta.Y);
        }
        // The sign is turned round: an angle of 90 in the question sets a rotation of -90.
        text.Transform.LocalRotation = -d;
        text.text = "<sprite=\"Nubiro/largeClocksheet1\" name=" + image + ">";
    }

    protected override void PrepareTemplate(Question question)
    {
        // Declared outside the try so that the error text can tell how far it got: still empty
        // when the question names no template or the path could not be built, otherwise the path
        // that failed.
        var path = "";
        try
        {
            if (string.IsNullOrEmpty(question.tag) || string.IsNullOrEmpty(question.VHName)) throw new VisualHintException("The question names no set-up template");
            path = VisualHintTemplates.SetupPath(question);
            var text = PlatformServices.Resources.LoadText(path, ".json") ?? throw new VisualHintException("Missing set-up template " + path);
            // The parsed value is only checked for being an object and then dropped; _questionHash
            // is not set here.
            var decoded = JsonAny.Parse(text);
            if (!decoded.IsObject) throw new VisualHintException("The set-up template " + path + " is not an object");
        }
        catch (Exception ex)
        {
            NubiroError.ThrowNubiroError(ex.Message, "qHash hashtable is null. loadTemplateString" + (path == "" ? " is empty." : ": " + path),
                new System.Diagnostics.StackTrace(true), true);
            Log.Error(ex.Message + " " + ex.StackTrace);
        }
    }

    protected override IEnumerator LoadVisualHintTemplate()
    {
        yield return WaitForEndOfFrame.Instance;
        var q = CurrentQuestion;
        // Questions tagged "height" are passed over and keep the _questionHash they have. For
        // others a failed load overwrites it with null.
        if (q is not null && !string.Equals(q.tag, "height", StringComparison.OrdinalIgnoreCase)) _questionHash = LoadTemplate(q.tag, q.VHName);
    }

    public void PlayQuestionSound()
    {
        var q = CurrentQuestion;
        // Without a clip name or an audio manager nothing is played, and the sound button stays as
        // it is.
        if (q is null || string.IsNullOrEmpty(q.audio) || NubiroAudioManager.Instance is not { } audio) return;
        audio.PlayVoiceOverSound(q.audio, q.subtopicId ?? "", q.id ?? "", q.operation ?? "", q.sublevel);
        // Read after the play call, so that the flag speaks of this clip.
        if (NubiroAudioManager.SoundNotFound) _soundButton?.SetActive(false);
    }

    // ---- reset and cancel ----

    protected override IEnumerator Reset()
    {
        // Started by ResetPanel when the finished-question event answers the current question's
        // submit. The marks and the hint go first, the panel one frame later.
        HideCorrectAnswer();
        VisualHintCreator?.ResetPanel();
        yield return WaitForEndOfFrame.Instance;
        // Hidden before the session moves on: ShowQuestion switches this same panel on, and hiding
        // it afterwards could cover the next question.
        QuestionPanel?.SetActive(false);
        NubiroRewardSystem.INSTANCE?.GoToNextQuestion();
    }

    public void HideCorrectAnswer()
    {
        foreach (var c in _correctImages) c?.SetActive(false);
    }

    public void ToggleButton()
    {
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, false);
    }

    protected override void ClearForNextBatch()
    {
        // The same clearing as Reset, but at once and without moving the session on, because the
        // base class asks the next question itself right after this call.
        HideCorrectAnswer();
        VisualHintCreator?.ResetPanel();
        QuestionPanel?.SetActive(false);
        ToggleButton();
    }

    public void CancelButtonPressed()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        // The voice-over stops on each press, whether the press opens the panel, closes it or ends
        // the session.
        if (CurrentQuestion?.audio is { Length: > 0 } audio) NubiroAudioManager.Instance?.StopVoiceOverSound(audio);
        if (_cancelPanel?.Transform.Find("TitlePanel/Text")?.GetComponent<Text>() is { } title)
            title.text = LocalisationHandler.Localise("Learning_Ingame_KEY_REVIVE") + "?";
        NubiroPlayerAvatar.Show(_avatarImage, NubiroSettings.AvatarPose.Pointing);
        var session = NubiroRewardSystem.INSTANCE;
        // Fixed-reward sessions give up at once, without the confirmation panel. With no session
        // the comparison with true fails, and the panel is used.
        if (session?.IsFixedRewardQuestions() == true)
        {
            session.GiveUp();
            if (string.Equals(CurrentQuestion?.tag, "grid", StringComparison.OrdinalIgnoreCase)) VisualHintCreator?.ResetPanel();
            QuestionPanel?.SetActive(false);
            return;
        }
        if (_cancelPanel is null) return;
        // The button works as a toggle: a press while the panel is open closes it and gives
        // nothing up.
        if (_cancelPanel.ActiveSelf)
        {
            _cancelPanel.SetActive(false);
            return;
        }
        // Filled at each opening, so the panel shows the progress of this moment.
        if (_cancelPanel.Transform.Find("AvatarPanel/ProgressContainer") is { } container)
            QuestionProgressBar.Fill(container, NubiroRewardSystem.GetQuestionCounterProgress());
        // The panel stays until the child answers it: giving up costs the revive, so it is never chosen for them.
        _cancelPanel.SetActive(true);
    }

    /// <summary>The cancel panel's confirmation.</summary>
    public void ConfirmCancel()
    {
        // The panel closes whatever the session is; the confirmation reaches only a
        // NubiroRewardSystemMath, since the cast gives null for other types.
        _cancelPanel?.SetActive(false);
        (NubiroRewardSystem.INSTANCE as NubiroRewardSystemMath)?.ConfirmCancelButton();
    }

    /// <summary>The answer is reported here with the record sent at the threshold: Next then submits nothing more.</summary>
    protected override void OnThresholdReached(Question question)
    {
        // HandleConsecutiveNumber calls this just before it sends the threshold record. A second
        // call for the same question ends here, so the session counts the answer once.
        if (_answerReported) return;
        _answerReported = true;
        // Reported as false because the threshold is reached by counting wrong answers.
        NubiroRewardSystem.INSTANCE?.AnsweredQuestion(false, !_gridAnswer);
    }
}
