/*
 * Sets up the answer side of a math question, takes the player's input, judges it and sends the
 * result. SetupQuestion decides between hint and standalone text, picks the answer kind and opens
 * one panel, or skips an item that no panel can take. The press handlers keep the pending answer
 * and write it into the question's "?", and AnswerQuestionAlternative judges it. A right answer
 * goes straight on to NextSubquestion; a wrong one first has a coroutine show the solution and
 * then waits for AlternativeNext. The flag _answerReported lets one report through per question.
 * The feedback object and sprite pairs remember repainted pictures, so that the next SetupQuestion
 * can put them back.
 */
using System.Collections;
using System.Globalization;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

public sealed partial class NubiroQuestionsMath
{
    /// <summary>
    /// Multiplied into a graphic's own colour: white becomes 0.78 grey at half opacity.
    /// </summary>
    private static readonly Color Greyed = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>
    /// The colour each graphic had when ToggleButton first met it. Greying starts from this value,
    /// so greying twice does not darken twice; a colour set elsewhere later is overwritten at the
    /// next toggle.
    /// </summary>
    private readonly Dictionary<Graphic, Color> _baseColours = [];

    /// <summary>Reads a number in the invariant culture; false for text that is not a finite number.</summary>
    public static bool TryNumber(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>The keypad field's length by grade.</summary>
    public static int KeypadLength(int grade) => grade switch { 0 => 2, 1 => 4, 2 => 5, _ => 6 };

    /// <summary>The answer kind of a standalone question from its right option and input method.</summary>
    public static AnswerType AnswerKindOf(Question q)
    {
        // Typing and sliding need a number to compare with. A "textbox" question whose right
        // option is "3/4" does not parse and falls back to the option buttons.
        var right = RightOption(q);
        if (right is null || !TryNumber(right, out _)) return AnswerType.MultiChoice;
        return q.inputMethod switch { "textbox" => AnswerType.InputField, "bar" => AnswerType.Slider, _ => AnswerType.MultiChoice };
    }

    /// <summary>The checks of an item against the panels of this screen: answer index, option count, numbers where the kind needs them.</summary>
    public static string? ValidateItem(Question q, string questionStyle)
    {
        var style = QuestionStyle.GetQuestionStyleType(questionStyle);
        // Grid items leave here first, because the option checks below do not apply to them.
        if (IsGridAnswer(q, style)) return ValidateGrid(q, style);
        if (style == QuestionStyle.QuestionStyleType.Birdseye) return "a coding question on the math screen";
        var options = q.options;
        if (options is null || options.Count == 0) return "no options";
        if (q.answer is not { Count: > 0 } answer) return "no answer";
        if (answer[0] < 0 || answer[0] >= options.Count) return "the answer index " + answer[0].ToString(CultureInfo.InvariantCulture) + " is outside the options";
        switch (AnswerKindOf(q))
        {
            case AnswerType.Slider:
                // The first and last options are the ends of the slider, in either order, since
                // SetupSlider swaps them. The bound of a million keeps the later casts to int in
                // range. A span of exactly 1000 is still accepted.
                if (!TryNumber(options[0], out var min) || !TryNumber(options[^1], out var max) || Math.Abs(min) > 1e6 || Math.Abs(max) > 1e6)
                    return "the slider's ends are not numbers of a usable size";
                if (max - min > 1000) return "the slider spans more than 1000 values";
                break;
            case AnswerType.MultiChoice:
                // There are button rows for two, three and four options. The typed kind needs no
                // check of its own, because AnswerKindOf chose it after the right option had
                // parsed.
                if (options.Count is not (2 or 3 or 4)) return options.Count.ToString(CultureInfo.InvariantCulture) + " options (the screen shows two, three or four)";
                break;
        }
        return null;
    }

    protected override string? InvalidReason(Question question, string questionStyle) => ValidateItem(question, questionStyle);

    /// <summary>
    /// Gives the text of the option at the first answer index, or null when there are no options,
    /// no answer or an index out of range. Callers can therefore pass the result straight to
    /// TryNumber.
    /// </summary>
    private static string? RightOption(Question q) =>
        q.options is { } o && q.answer is { Count: > 0 } a && a[0] >= 0 && a[0] < o.Count ? o[a[0]] : null;

    protected override void SetupQuestion(Question question)
    {
        _questionAnswerType = AnswerType.MultiChoice;
        var session = NubiroRewardSystem.INSTANCE;
        // A single question shows the compulsory icon and no cancel button. Without a session the
        // other branch runs: the icon is null, so SetIcon hides it, and the cancel button is
        // shown.
        if (session?.IsSingleQuestions() == true)
        {
            SetIcon(_questionIconImage, session.CompulsoryIconImage);
            _cancelButton?.SetActive(false);
        }
        else
        {
            SetIcon(_questionIconImage, session?.IsReviveQuestions() == true ? session.ReviveIconImage : session?.ShopIconImage);
            _cancelButton?.SetActive(true);
        }
        _questionTextPanel?.SetActive(true);
        // Everything is closed first and one panel opened later. The two alternate buttons still
        // belong to the previous question's panel here, so they are hidden before the references
        // are replaced.
        foreach (var go in new[] { _cancelPanel, _bar, _textBox, _multipleChoiceDone, _answers2Panel, _answers3Panel, _answers4Panel, _gridAnswerPanel }) go?.SetActive(false);
        _alternateAnswerButton?.SetActive(false);
        _alternateNextButton?.SetActive(false);

        // Two separate decisions: the tag makes the question show a hint, while _gridAnswer tells
        // whether it is answered on the grid's cells. A tagged question can have the first without
        // the second.
        var grid = string.Equals(question.tag, "grid", StringComparison.OrdinalIgnoreCase);
        _gridAnswer = IsGridAnswer(question, _subtopicQuestionStyle);
        // An integrated question shows the hint of its template too (above its answer panel).
        var hint = grid || (_subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Integrated && _questionHash is not null);
        PlaceHint(_gridAnswer);
        if (hint)
        {
            _visualHintTarget?.SetActive(true);
            _visualHintPanel?.SetActive(true);
            _standaloneVisualPanel?.SetActive(false);
            VisualHintCreator?.SetupQuestionVisual(_questionHash, question);
        }
        else
        {
            _visualHintTarget?.SetActive(false);
            _visualHintPanel?.SetActive(false);
            _standaloneVisualPanel?.SetActive(true);
        }

        if (_gridAnswer)
        {
            if (!SetupGrid(question))
            {
                // A hint without a usable grid cannot be answered: the item is skipped with a log line.
                Log.Error("Math question " + question.id + " cannot be answered on its grid; skipped");
                StartCoroutine(SkipQuestion());
            }
            return;
        }

        // A grid question of a style without answer cells is answered on the panel of its options, like a standalone one.
        _questionAnswerType = AnswerKindOf(question);
        // Makes the first slider change of the question silent; AlternativeValueChange sets the
        // flag from then on.
        if (_questionAnswerType == AnswerType.Slider) _barSliderSound = false;
        _qtextQuestionmark = _ttextQuestionMark = false;
        // Finds the text that holds the gap and keeps it as a template. With "3 + ? = 7" an answer
        // of 4 is shown as "3 + 4 = 7". The standalone text is tried first; the question text
        // counts just when it also contains the value of variable X. Both labels must be filled
        // before this point. With neither flag set, WriteGap changes nothing.
        if (!hint && _qtextPanel is not null && (_qtextPanel.text ?? "").Contains('?'))
        {
            _qtextQuestionmark = true;
            _alternativeQuestionText = _qtextPanel.text!;
        }
        else if (_questionText is not null && (_questionText.text ?? "").Contains('?')
                 && question.varVals is { } vars && vars.TryGetValue("X", out var x) && x.Length > 0 && _questionText.text!.Contains(x))
        {
            _ttextQuestionMark = true;
            _alternativeQuestionText = _questionText.text!;
        }
        _alternativeQuestionAnswer = "";
        // Has to run before the panel is prepared. Afterwards it would put the previous question's
        // pictures over the ones just set.
        RestoreFeedbackPictures();

        var shown = _questionAnswerType switch
        {
            AnswerType.Slider => SetupSlider(question),
            AnswerType.InputField => SetupKeypad(),
            _ => SetupOptions(question),
        };
        if (!shown)
        {
            // No panel can take this answer: the item is skipped with a log line and the next one asked.
            Log.Error("Math question " + question.id + " cannot be answered on any panel; skipped");
            StartCoroutine(SkipQuestion());
            return;
        }
        // Next starts disabled and hidden. A wrong answer makes it visible, and the coroutine that
        // shows the solution enables it at its end.
        if (_alternateNextButton is not null)
        {
            ToggleButton(_alternateNextButton, false);
            _alternateNextButton.SetActive(false);
        }
    }

    private static void SetIcon(Image? image, Sprite? sprite)
    {
        if (image is null) return;
        image.Sprite = sprite;
        // Switched off without a sprite, as an image with no picture is drawn as a plain block of
        // colour, like the dim layers.
        image.Enabled = sprite is not null;
    }

    private void RestoreFeedbackPictures()
    {
        static void Put(GameObject? go, Sprite? sprite)
        {
            if (go is null || sprite is null) return;
            // Option buttons carry their picture on a child called "Image"; slider labels and the
            // input field carry it on themselves. Trying the child first covers both.
            var img = (go.Transform.Find("Image")?.GameObject ?? go).GetComponent<Image>();
            if (img is not null) img.Sprite = sprite;
        }
        Put(_feedbackObjectCorrect, _feedbackSpriteCorrect);
        Put(_feedbackObjectWrong, _feedbackSpriteWrong);
        // Cleared after use, so that a picture is put back once and an unanswered question leaves
        // nothing to restore.
        _feedbackObjectCorrect = _feedbackObjectWrong = null;
        _feedbackSpriteCorrect = _feedbackSpriteWrong = null;
    }

    // ---- panels ----

    private IEnumerator SkipQuestion()
    {
        // Marks the item as reported, so that neither Confirm nor Next can send a result for it.
        // The wait until the end of the frame takes AskQuestion out of the SetupQuestion call that
        // started this coroutine.
        _answerReported = true;
        VisualHintCreator?.ResetPanel();
        yield return WaitForEndOfFrame.Instance;
        QuestionPanel?.SetActive(false);
        AskQuestion();
    }

    private bool SetupOptions(Question question)
    {
        var count = question.options?.Count ?? 0;
        var panel = OptionsPanel(count);
        if (count is not (2 or 3 or 4) || panel is null)
        {
            Log.Error("Math question " + question.id + " has " + count.ToString(CultureInfo.InvariantCulture) + " options; the screen shows two, three or four");
            return false;
        }
        _multipleChoiceDone?.SetActive(true);
        panel.SetActive(true);
        ResetMultipleChoiceAnswers(panel);
        // Both references are set before the first ToggleButton call on them, because ToggleButton
        // greys these two by tint alone and would otherwise swap their picture as well.
        _alternateAnswerButton = _multipleChoiceDone!.Transform.Find("ConfirmButton")?.GameObject;
        _alternateNextButton = _multipleChoiceDone.Transform.Find("NextButton")?.GameObject;
        if (_alternateAnswerButton is not null)
        {
            // Confirm is visible but disabled until an option is pressed.
            ToggleButton(_alternateAnswerButton, false);
            _alternateAnswerButton.SetActive(true);
        }
        var texts = new List<Text>();
        // Three options at sublevel 1 hold symbol codes, not text. Option "4" leaves the caption
        // empty and shows the multiply sign; an option that is not a number counts as 0 and gets
        // the add sign.
        var symbols = count == 3 && question.sublevel == 1;
        for (var i = 0; i < count; i++)
        {
            // Child i of the row takes option i, so the order of the children decides which option
            // a button stands for.
            var button = panel.Transform.GetChild(i);
            var text = button.Find("Text")?.GetComponent<Text>();
            var icon = button.Find("ImageIcon")?.GetComponent<Image>();
            var formatted = NubiroSpriteManager.FormatQuestionText(question.options![i] ?? "", question.categoryIdVh?.ToArray(), question);
            if (text is not null) { text.text = symbols ? "" : formatted; texts.Add(text); }
            if (icon is not null)
            {
                icon.Enabled = symbols;
                if (symbols) icon.Sprite = Symbol(TryNumber(question.options[i], out var v) ? (int)Math.Truncate(v) : 0);
            }
        }
        if (!symbols) StartCoroutine(SetAnswerTextSize(texts));
        return true;
    }

    /// <summary>The panel of buttons for a number of options (two, three or four), or null.</summary>
    private GameObject? OptionsPanel(int count) => count switch { 2 => _answers2Panel, 3 => _answers3Panel, 4 => _answers4Panel, _ => null };

    /// <summary>
    /// Values outside 1 to 5 fall to the add symbol.
    /// </summary>
    private Sprite? Symbol(int value) => value switch
    {
        1 => _symbolSubtract, 2 => _symbolDifferent, 3 => _symbolFraction, 4 => _symbolMultiply, 5 => _symbolDivide, _ => _symbolAdd,
    };

    public void ResetMultipleChoiceAnswers(GameObject panel)
    {
        foreach (var child in panel.Transform.Children)
        {
            if (child.GetComponent<Button>() is { } b) b.Interactable = true;
            // The normal picture is known once ToggleButton has greyed some button and remembered
            // it. Before that the pictures are left as they are.
            if (_activeButtonSprite is not null && child.Name.Contains("Answer", StringComparison.Ordinal))
            {
                if (child.Find("Image")?.GetComponent<Image>() is { } img) img.Sprite = _activeButtonSprite;
                ToggleButton(child.GameObject, true);
            }
        }
    }

    private bool SetupSlider(Question question)
    {
        if (_bar is null || _answerSlider is null) return false;
        var options = question.options!;
        // Fractions are cut towards zero, an unreadable first option counts as 0 and an unreadable
        // last one as the minimum. Options running from 10 down to 0 are swapped to 0 and 10.
        var min = TryNumber(options[0], out var a) ? (int)Math.Truncate(a) : 0;
        var max = TryNumber(options[^1], out var b) ? (int)Math.Truncate(b) : min;
        if (max < min) (min, max) = (max, min);
        _answerSlider.Interactable = true;
        _answerSlider.WholeNumbers = true;
        // The row is numbered before the range changes. ValueChange finds labels by their number,
        // so a change raised by the new limits meets the new names.
        _answerSlider.GetComponent<NubiroQuestionSlider>()?.SetupNumbers(min, max, true);
        _answerSlider.MinValue = min;
        _answerSlider.MaxValue = max;
        // Starts at the minimum without raising a change, and the template with its "?" goes back
        // into the text. Confirm is still disabled at that point.
        _answerSlider.SetValueWithoutNotify(min);
        WriteGap(_alternativeQuestionText);
        _answerSlider.Transform.Find("Handle Slide Area/Handle/HandleShadow")?.GameObject.SetActive(false);
        _bar.SetActive(true);
        _alternateAnswerButton = _bar.Transform.Find("ConfirmButton")?.GameObject;
        _alternateNextButton = _bar.Transform.Find("NextButton")?.GameObject;
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, false);
        if (_alternateAnswerButton is not null) { ToggleButton(_alternateAnswerButton, false); _alternateAnswerButton.SetActive(true); }
        return true;
    }

    private bool SetupKeypad()
    {
        if (_textBox is null || _answerInputField is null) return false;
        // The limit counts characters, the decimal point included, and is applied in
        // GetIndexValue.
        _answerInputField.CharacterLimit = KeypadLength(QuestionEnvironment.Current.PlayerGrade);
        _textBox.SetActive(true);
        _alternateAnswerButton = _textBox.Transform.Find("ConfirmButton")?.GameObject;
        _alternateNextButton = _textBox.Transform.Find("NextButton")?.GameObject;
        var keys = _textBox.Transform.Find("IndexPanel");
        if (keys is not null)
        {
            foreach (var key in keys.Children)
            {
                if (key.GetComponent<Button>() is { } b) b.Interactable = true;
                if (_activeButtonSprite is not null && key.Name.Contains("Number", StringComparison.Ordinal) && key.GetComponent<Image>() is { } img) img.Sprite = _activeButtonSprite;
                ToggleButton(key.GameObject, true);
            }
        }
        // Emptied without a notification, since AlternativeValueChange would otherwise run in the
        // middle of the set-up.
        _answerInputField.SetTextWithoutNotify("");
        var delete = keys?.Find("DeleteButton")?.GameObject;
        // A wrong answer replaces Delete's picture and stores the old one in _deleteButtonSprite.
        // Here it comes back, and Delete stays greyed until there is something to delete.
        if (_deleteButtonSprite is not null && delete?.GetComponent<Image>() is { } dimg) dimg.Sprite = _deleteButtonSprite;
        if (delete is not null) ToggleButton(delete, false);
        if (_alternateAnswerButton is not null) { ToggleButton(_alternateAnswerButton, false); _alternateAnswerButton.SetActive(true); }
        return true;
    }

    private void WriteGap(string text)
    {
        // Follows the choice made in SetupQuestion, where at most one of the two flags is set.
        if (_qtextQuestionmark && _qtextPanel is not null) _qtextPanel.text = text;
        else if (_ttextQuestionMark && _questionText is not null) _questionText.text = text;
    }

    // ---- buttons ----

    /// <summary>Enables or greys a button: its picture, its children's tint and whether it takes presses.</summary>
    public void ToggleButton(GameObject go, bool show)
    {
        // Confirm, Next and Delete are greyed by tint alone. Options and keys also change to a
        // disabled picture. Showing a button again brings back the tint but not the picture; that
        // is left to the caller.
        var inUse = ReferenceEquals(go, _alternateAnswerButton) || ReferenceEquals(go, _alternateNextButton);
        if (!inUse && go.Name != "DeleteButton" && !show)
        {
            if (go.Name.Contains("AnswerButton3", StringComparison.Ordinal) || go.Name.Contains("AnswerButton2", StringComparison.Ordinal)
                || go.Name.Contains("AnswerButton4", StringComparison.Ordinal))
            {
                if (go.Transform.Find("Image")?.GetComponent<Image>() is { } img)
                {
                    // Remembers the picture only if it is not already the disabled one. Otherwise
                    // greying a button twice would store the grey picture as the normal one.
                    if (!ReferenceEquals(img.Sprite, _disabledStdButton)) _activeButtonSprite = img.Sprite;
                    img.Sprite = _disabledStdButton;
                }
            }
            else if (go.GetComponent<Image>() is { } own)
            {
                if (!ReferenceEquals(own.Sprite, _disabledStdButton) && !ReferenceEquals(own.Sprite, _disabledSmallButton)) _activeButtonSprite = own.Sprite;
                // The disabled picture is chosen by the sprite's name: "std" takes the standard
                // one, other names the small one.
                own.Sprite = (own.Sprite?.Name ?? "").Contains("std", StringComparison.Ordinal) ? _disabledStdButton : _disabledSmallButton;
            }
        }
        // The children are tinted: their own colour when shown, times the grey when greyed.
        foreach (var name in new[] { "Picture", "Text", "Image" })
        {
            if (go.Transform.Find(name)?.GetComponent<Graphic>() is not { } g) continue;
            if (!_baseColours.TryGetValue(g, out var baseColour)) _baseColours[g] = baseColour = g.Color;
            g.Color = show ? baseColour : new Color(baseColour.R * Greyed.R, baseColour.G * Greyed.G, baseColour.B * Greyed.B, baseColour.A * Greyed.A);
        }
        var button = go.GetComponent<Button>();
        if (button is null) return;
        // Next keeps full opacity while disabled, so it looks solid while the solution is being
        // shown.
        if (ReferenceEquals(go, _alternateNextButton))
        {
            var colors = button.Colors;
            colors.DisabledColor = new Color(0.78f, 0.78f, 0.78f, 1f);
            button.Colors = colors;
        }
        button.Interactable = show;
    }

    /// <summary>An option button was pressed.</summary>
    public void MultipleChoiceButtonPressed(GameObject go)
    {
        var image = go.Transform.Find("Image")?.GetComponent<Image>();
        // A second press on the chosen option does nothing; otherwise the pressed picture would be
        // remembered as the normal one.
        if (image is null || ReferenceEquals(image.Sprite, _multipleChoiceButtonPressed)) return;
        NubiroAudioManager.Instance?.Play("buttonclick");
        var normal = image.Sprite;
        image.Sprite = _multipleChoiceButtonPressed;
        // The last character is the one-based option number: "AnswerButton4_3" gives 3, which is
        // stored as index 2.
        var n = go.Name[^1] - '0';
        var panel = go.Transform.ParentTransform!;
        // Takes the pressed look off the option at a zero-based position and leaves other pictures
        // alone. Pressing option 1 of three clears positions 1 and 2; in a row of four the loop
        // below goes through every other position.
        void Back(int position)
        {
            if (position < panel.ChildCount && panel.GetChild(position).Find("Image")?.GetComponent<Image>() is { } other && ReferenceEquals(other.Sprite, _multipleChoiceButtonPressed))
                other.Sprite = normal;
        }
        if (n == 1) Back(1);
        else if (n == 2) Back(0);
        else { Back(0); Back(1); }
        if (n is 1 or 2 && panel.ChildCount > 2) Back(2);
        // The four-option panel: every other button loses the pressed picture.
        if (panel.ChildCount > 3)
            for (var position = 0; position < panel.ChildCount; position++)
                if (position != n - 1) Back(position);
        // The pressed option is filed as the right one for now. If it is judged wrong,
        // AnswerQuestionAlternative moves it to the wrong pair.
        _feedbackSpriteCorrect = normal;
        _feedbackObjectCorrect = go;
        if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, true);
        _multipleChoiceAnswer[0] = n - 1;
        if (_qtextQuestionmark || _ttextQuestionMark)
            WriteGap(_alternativeQuestionText.Replace("?", go.Transform.Find("Text")?.GetComponent<Text>()?.text ?? "", StringComparison.Ordinal));
    }

    /// <summary>A keypad key was pressed.</summary>
    public void GetIndexValue(GameObject go)
    {
        if (_answerInputField is null) return;
        NubiroAudioManager.Instance?.Play("textbox");
        var field = _answerInputField.text ?? "";
        string next;
        if (go.Name.Contains("Delete", StringComparison.Ordinal)) next = field.Length > 0 ? field[..^1] : field;
        else if (go.Name.Contains("Decimal", StringComparison.Ordinal)) next = field.Contains('.') ? field : field + ".";   // at most one "."
        else
        {
            var digits = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GetComponent<Text>()?.text : null;
            // A key whose label is not a whole number is ignored.
            if (!int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d)) return;
            next = field + d.ToString(CultureInfo.InvariantCulture);
        }
        var limit = _answerInputField.CharacterLimit;
        // A press that would exceed the limit is dropped whole: with a limit of 2, pressing 3
        // after "12" leaves "12".
        if (limit > 0 && next.Length > limit) return;
        _answerInputField.text = next;
        AlternativeValueChange();
    }

    /// <summary>The answer field or the slider changed.</summary>
    public void AlternativeValueChange()
    {
        switch (_questionAnswerType)
        {
            case AnswerType.InputField when _answerInputField is not null:
            {
                var field = _answerInputField.text ?? "";
                if (field != _alternativeQuestionAnswer)
                {
                    // A longer field is taken over whole. Any other difference removes one
                    // character from the kept answer, and the field is then set to that: with "12"
                    // kept and the field emptied, both become "1".
                    _alternativeQuestionAnswer = field.Length > _alternativeQuestionAnswer.Length ? field
                        : _alternativeQuestionAnswer.Length > 0 ? _alternativeQuestionAnswer[..^1] : "";
                }
                WriteGap(_alternativeQuestionText.Replace("?", _alternativeQuestionAnswer, StringComparison.Ordinal));
                // Without a notification, because the field's change listener calls this method
                // again.
                _answerInputField.SetTextWithoutNotify(_alternativeQuestionAnswer);
                // One character is enough to enable Confirm and Delete. A lone "." can be
                // confirmed, but it does not parse and is judged wrong.
                var any = _alternativeQuestionAnswer.Length > 0;
                if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, any);
                if (_textBox?.Transform.Find("IndexPanel/DeleteButton")?.GameObject is { } delete) ToggleButton(delete, any);
                break;
            }
            case AnswerType.Slider when _answerSlider is not null:
            {
                if (_barSliderSound) NubiroAudioManager.Instance?.Play("bar");
                else _barSliderSound = true;
                WriteGap(_alternativeQuestionText.Replace("?", ((int)Math.Floor(_answerSlider.Value)).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
                _alternateAnswerButton = _bar?.Transform.Find("ConfirmButton")?.GameObject;
                if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, true);
                break;
            }
        }
    }

    // ---- judging ----

    /// <summary>Confirm of the option, slider and keypad panels: judges the answer and shows the feedback.</summary>
    public void AnswerQuestionAlternative()
    {
        var question = CurrentQuestion;
        // Ignores a press without a question, after the report, or while Confirm is disabled. A
        // wrong answer is not reported until Next, so disabling Confirm in the next step is what
        // stops a second judgement.
        if (question is null || _answerReported || (_alternateAnswerButton?.GetComponent<Button>() is { } confirm && !confirm.Interactable)) return;
        if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, false);
        double given;
        var kind = _questionAnswerType;
        switch (kind)
        {
            case AnswerType.InputField:
                _feedbackObjectCorrect = _answerInputField?.GameObject;
                _feedbackSpriteCorrect = _answerInputField?.GetComponent<Image>()?.Sprite;
                // An answer that does not read as a number is wrong (never taken as 0).
                given = TryNumber(_alternativeQuestionAnswer, out var typed) ? typed : double.NaN;
                break;
            case AnswerType.Slider:
                given = Math.Floor(_answerSlider?.Value ?? 0);
                if (_answerSlider is not null) _answerSlider.Interactable = false;
                break;
            default:
                given = _multipleChoiceAnswer[0];
                var panel = OptionsPanel(question.options?.Count ?? 0);
                if (panel is not null)
                    foreach (var child in panel.Transform.Children)
                        if (child.Name is not ("ConfirmButton" or "NextButton") && child.GetComponent<Button>() is { } b) b.Interactable = false;
                break;
        }
        // -1 stands for no answer and equals no option index.
        var rightIndex = question.answer is { Count: > 0 } a ? a[0] : -1;
        // Typed and slid answers are compared by value, options by index. Typing "1.50" is right
        // for the option "1.5", as both parse to 1.5. Where there is no number the value is NaN,
        // which equals nothing, so the answer counts as wrong.
        var byNumber = kind != AnswerType.MultiChoice && TryNumber(RightOption(question), out var expected);
        expected = byNumber && TryNumber(RightOption(question), out var e) ? e : double.NaN;
        var right = byNumber ? given == expected : given == rightIndex;

        if (right)
        {
            NubiroAudioManager.Instance?.Play("answer_right");
            if (kind == AnswerType.Slider) ChangeSliderNumberImage(true, SliderLabel((int)given), correctSet: true);
            else if (kind == AnswerType.InputField)
            {
                DisableKeys();
                if (_answerInputField?.GetComponent<Image>() is { } field) field.Sprite = _inputfieldFeedbackCorrect;
            }
            else if (_feedbackObjectCorrect?.Transform.Find("Image")?.GetComponent<Image>() is { } pressed) pressed.Sprite = _multipleChoiceCorrect;
            ShowCorrectImage(rightIndex);
            // A right answer is reported at once, without Next. The lines after it end the run of
            // wrong answers by clearing the counter, the grade flag and the remembered subtopic.
            NextSubquestion(true);
            consecutiveWrongAnswer = 0;
            updateGrade = false;
            subtopicName = "";
            Sdk.Interface.PlayerInterface.HasToMoveNextSubtopic(false);
            return;
        }

        PlatformServices.Device.Vibrate();
        NubiroAudioManager.Instance?.Play("answer_wrong");
        if (kind == AnswerType.Slider)
        {
            // The chosen label is painted before the slider moves, since the picture depends on
            // where the handle stands.
            ChangeSliderNumberImage(false, SliderLabel((int)given), correctSet: false);
            StartCoroutine(MoveSliderWithDelay(0.5f, (int)expected));
        }
        else if (kind == AnswerType.InputField)
        {
            var keys = _textBox?.Transform.Find("IndexPanel");
            // Delete is left out of the loop because its picture is saved in a field of its own
            // just below.
            if (keys is not null) foreach (var key in keys.Children) if (key.Name != "DeleteButton") ToggleButton(key.GameObject, false);
            if (keys?.Find("DeleteButton")?.GetComponent<Image>() is { } delete)
            {
                _deleteButtonSprite = delete.Sprite;
                delete.Sprite = _disabledSmallButton;
                if (delete.GetComponent<Button>() is { } db) db.Interactable = false;
            }
            _feedbackObjectWrong = _answerInputField?.GameObject;
            if (_answerInputField?.GetComponent<Image>() is { } field)
            {
                _feedbackSpriteWrong = field.Sprite;
                field.Sprite = _inputfieldFeedbackWrong;
            }
            _feedbackObjectCorrect = null;
            StartCoroutine(ShowCorrectAnswerForTextbox(1f, expected));
        }
        else
        {
            // The pressed option and its normal picture move to the wrong pair before it is
            // repainted. The right pair is empty until the coroutine has found the right button.
            _feedbackObjectWrong = _feedbackObjectCorrect;
            _feedbackSpriteWrong = _feedbackSpriteCorrect;
            _feedbackObjectCorrect = null;
            if (_feedbackObjectWrong?.Transform.Find("Image")?.GetComponent<Image>() is { } pressed) pressed.Sprite = _multipleChoiceWrong;
            var panel = OptionsPanel(question.options?.Count ?? 0);
            if (panel is not null) StartCoroutine(ShowCorrectAnswerForMultipleChoice(1f, panel, rightIndex));
        }
        // Next takes Confirm's place but is still disabled, so the player cannot go on before the
        // solution has appeared.
        if (_alternateNextButton is not null) _alternateNextButton.SetActive(true);
        _alternateAnswerButton?.SetActive(false);
        HandleConsecutiveNumber(subtopicName, question);
    }

    private void ShowCorrectImage(int index)
    {
        // The check marks are one flat array: two for the pair, then three, then four, hence the
        // offsets 0, 2 and 5. The third of four options is entry 2 + 5 = 7.
        var offset = (CurrentQuestion?.options?.Count ?? 0) switch { 3 => 2, 4 => 5, _ => 0 };
        if (_questionAnswerType == AnswerType.MultiChoice && index >= 0 && index + offset < _correctImages.Length) _correctImages[index + offset]?.SetActive(true);
    }

    private void DisableKeys()
    {
        // Blocks the keys without greying them, unlike the wrong-answer path.
        var keys = _textBox?.Transform.Find("IndexPanel");
        if (keys is null) return;
        foreach (var key in keys.Children) if (key.GetComponent<Button>() is { } b) b.Interactable = false;
    }

    /// <summary>
    /// SetupNumbers names each label by its number, so the value is the path. A value between two
    /// labels gives null, which ChangeSliderNumberImage accepts.
    /// </summary>
    private GameObject? SliderLabel(int value) => _bar?.Transform.Find("NumbersSmall/" + value.ToString(CultureInfo.InvariantCulture))?.GameObject;

    /// <summary>Puts the right or wrong label picture on a slider label; a value without a label changes nothing.</summary>
    public Sprite? ChangeSliderNumberImage(bool right, GameObject? label, bool correctSet)
    {
        if (label?.GetComponent<Image>() is not { } img || _answerSlider is null) return null;
        // The left, middle or right picture is picked by the slider's current value and not by the
        // label. The slider therefore has to stand on the label's value when this is called.
        var value = (int)Math.Floor(_answerSlider.Value);
        var previous = img.Sprite;
        img.Sprite = value == (int)_answerSlider.MinValue ? (right ? _sliderFeedbackCorrectLeftBot : _sliderFeedbackWrongLeftBot)
            : value == (int)_answerSlider.MaxValue ? (right ? _sliderFeedbackCorrectRightTop : _sliderFeedbackWrongRightTop)
            : (right ? _sliderFeedbackCorrectMid : _sliderFeedbackWrongMid);
        // The old picture is kept with its label, so that the next question can restore it before
        // the labels are numbered again.
        if (correctSet) { _feedbackObjectCorrect = label; _feedbackSpriteCorrect = previous; }
        else { _feedbackObjectWrong = label; _feedbackSpriteWrong = previous; }
        return previous;
    }

    public IEnumerator MoveSliderWithDelay(float delay, int target)
    {
        yield return new WaitForSeconds(delay);
        // Moves one value every 0.05 seconds: from 3 to 7 takes four steps, about 0.2 seconds. The
        // loop ends on reaching the target, so the target must lie within the slider's range.
        while (_answerSlider is not null && (int)_answerSlider.Value != target)
        {
            _answerSlider.Value += _answerSlider.Value < target ? 1 : -1;
            yield return new WaitForSeconds(0.05f);
        }
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, true);
        ChangeSliderNumberImage(true, SliderLabel(target), correctSet: true);
    }

    public IEnumerator ShowCorrectAnswerForTextbox(float delay, double answer)
    {
        yield return new WaitForSeconds(delay);
        _alternativeQuestionAnswer = answer.ToString(CultureInfo.InvariantCulture);
        // Set without a notification; AlternativeValueChange would otherwise treat the solution as
        // the player's input and enable the buttons again.
        _answerInputField?.SetTextWithoutNotify(_alternativeQuestionAnswer);
        WriteGap(_alternativeQuestionText.Replace("?", _alternativeQuestionAnswer, StringComparison.Ordinal));
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, true);
        if (_textBox?.Transform.Find("IndexPanel/DeleteButton")?.GameObject is { } delete) ToggleButton(delete, false);
        // Completes the right pair. Its sprite was saved when Confirm was pressed, before the
        // field was painted wrong.
        _feedbackObjectCorrect = _answerInputField?.GameObject;
        if (_answerInputField?.GetComponent<Image>() is { } field) field.Sprite = _inputfieldFeedbackCorrect;
    }

    public IEnumerator ShowCorrectAnswerForMultipleChoice(float delay, GameObject panel, int rightIndex)
    {
        foreach (var child in panel.Transform.Children)
        {
            // Options that still wear a picture with "Yellow" in its name are greyed at once,
            // ahead of the delay.
            if (child.Find("Image")?.GetComponent<Image>() is { } img && (img.Sprite?.Name ?? "").Contains("Yellow", StringComparison.Ordinal))
            {
                ToggleButton(child.GameObject, false);
                img.Sprite = _disabledStdButton;
            }
        }
        yield return new WaitForSeconds(delay);
        // An index outside the row marks no option, yet Next is still enabled below, so the player
        // can go on.
        if (rightIndex >= 0 && rightIndex < panel.Transform.ChildCount)
        {
            var right = panel.Transform.GetChild(rightIndex).GameObject;
            _feedbackObjectCorrect = right;
            ToggleButton(right, true);
            if (right.Transform.Find("Image")?.GetComponent<Image>() is { } img)
            {
                // The remembered normal picture is preferred, because the button may be wearing
                // the disabled one by now.
                _feedbackSpriteCorrect = _activeButtonSprite ?? img.Sprite;
                img.Sprite = _multipleChoiceCorrect;
            }
            ShowCorrectImage(rightIndex);
        }
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, true);
    }

    /// <summary>Every Next button: the wrong answer is reported and submitted, or the subtopic changes when the batch is used up.</summary>
    public void AlternativeNext()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, false);
        // Leaves early when the answer has already been reported, as after a right answer.
        if (_answerReported) return;
        // The wrong answer to the last question of the batch is reported and submitted too before the change.
        NextSubquestion(false);
    }

    /// <summary>Reports the answer to the session and submits it, once per question.</summary>
    public void NextSubquestion(bool isCorrect)
    {
        if (_answerReported) return;
        // Set before the coroutine starts, because that may wait up to a second or more before it
        // submits.
        _answerReported = true;
        if (CurrentQuestion?.audio is { Length: > 0 } audio) NubiroAudioManager.Instance?.StopVoiceOverSound(audio);
        StartCoroutine(_gridAnswer ? DoneButtonPressedAnimation(isCorrect) : StandaloneAnimation(isCorrect));
    }

    /// <summary>
    /// Compares without regard to order, by count and membership: [3, 1] matches [1, 3]. It relies
    /// on the given indexes being distinct. A missing solution matches nothing.
    /// </summary>
    public static bool VerifyAnswer(IReadOnlyList<int> answer, IReadOnlyList<int>? right) =>
        right is not null && answer.Count == right.Count && answer.All(right.Contains);

    private IEnumerator StandaloneAnimation(bool isCorrect)
    {
        var session = NubiroRewardSystem.INSTANCE;
        // A wrong choice waits one second more when the session reports an overflow. The session
        // hears of the answer before the solution is sent.
        if (!isCorrect && _questionAnswerType == AnswerType.MultiChoice && session?.QuestionOverFlow() == true)
            yield return new WaitForSeconds(1f);
        session?.AnsweredQuestion(isCorrect, true);
        if (_questionAnswerType == AnswerType.MultiChoice) yield return new WaitForSeconds(0.2f);
        // SubmitSolution takes the result from this field, so it is set immediately before the
        // call.
        correct = isCorrect;
        SubmitSolution();
    }

    /// <summary>Sends the solution record of the current question with the result in <see cref="correct"/>.</summary>
    public void SubmitSolution()
    {
        // Reads the question at the time of sending, after the waits above; without a current
        // question nothing is sent.
        if (CurrentQuestion is { } q) SendSolution(SolutionRecord(q, correct), resendOn401: true);
    }
}
