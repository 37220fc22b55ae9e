using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

// Grid questions: answer tiles on the visual hint ("gridbuttons") and the colour grid whose mirror half the child
// paints ("colorgrid"); their input, judging and feedback. They report and submit through the same road as the
// other answers (one report and one submit per question).
public sealed partial class NubiroQuestionsMath
{
    public const int MaxGridSide = 12;

    private Color _stdColorgridField, _highlightColorgridField, _wrongColorgridField, _correctColorgridField;
    private int _buttonsHighlighted;
    private GameObject? _buttonsGrid;
    // The question on screen is answered on the grid panel (tiles or colour grid).
    private bool _gridAnswer;
    private Vector2 _hintTargetSize, _hintTargetPosition;

    public int ButtonsHighlighted => _buttonsHighlighted;
    public GameObject? ButtonsGrid => _buttonsGrid;
    public Color StdColorgridField => _stdColorgridField;
    public Color HighlightColorgridField => _highlightColorgridField;
    public Color WrongColorgridField => _wrongColorgridField;
    public Color CorrectColorgridField => _correctColorgridField;

    // The hint area of a grid question: taller than the hint of other questions, left of the Done and Next buttons.
    private static readonly Vector2 GridHintSize = new(700, 370), GridHintPosition = new(-70, -95);

    private void StartGrid()
    {
        _stdColorgridField = new Color(0.53f, 0.79f, 0.97f, 1f);
        _highlightColorgridField = new Color(0.22f, 0.5f, 0.9f, 1f);
        _wrongColorgridField = new Color(0.8f, 0f, 0f, 1f);
        _correctColorgridField = new Color(0.31f, 0.71f, 0.02f, 1f);
        if (_visualHintTarget?.Transform is RectTransform target)
        {
            _hintTargetSize = target.SizeDelta;
            _hintTargetPosition = target.AnchoredPosition;
        }
    }

    /// <summary>True when the question is answered on the grid panel: tag "grid" in a tile or colour-grid batch.</summary>
    public static bool IsGridAnswer(Question q, QuestionStyle.QuestionStyleType style) =>
        string.Equals(q.tag, "grid", StringComparison.OrdinalIgnoreCase)
        && style is QuestionStyle.QuestionStyleType.Gridbuttons or QuestionStyle.QuestionStyleType.Colorgrid;

    private void PlaceHint(bool grid)
    {
        if (_visualHintTarget?.Transform is not RectTransform target) return;
        target.SizeDelta = grid ? GridHintSize : _hintTargetSize;
        target.AnchoredPosition = grid ? GridHintPosition : _hintTargetPosition;
    }

    // ---- checks when the batch loads ----

    /// <summary>The columns and rows of a "gridsize" text ("4x3"), each 1 to 12; null when it is not one.</summary>
    public static (int Columns, int Rows)? GridSize(string? text)
    {
        var parts = (text ?? "").Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r)
            || c is < 1 or > MaxGridSide || r is < 1 or > MaxGridSide)
            return null;
        return (c, r);
    }

    /// <summary>The points of a "solution" text (column, comma, row; separated by ";"), each once; null when one is not a point.</summary>
    public static List<(int Column, int Row)>? SolutionPoints(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var points = new List<(int, int)>();
        foreach (var entry in text.Split(';'))
        {
            var xy = entry.Split(',');
            if (xy.Length != 2
                || !int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r))
                return null;
            if (!points.Contains((c, r))) points.Add((c, r));
        }
        return points;
    }

    /// <summary>
    /// Whether cell <paramref name="index"/> of a colour grid of <paramref name="columns"/> columns and
    /// <paramref name="cells"/> cells is in the half the child paints: the right half of each row for a vertical
    /// mirror, else the second half of the cells.
    /// </summary>
    public static bool IsPaintable(int index, int columns, int cells, string? mirror) =>
        mirror == "vertical" ? index % columns >= columns / 2 : index >= cells / 2;

    private static string? ValidateGrid(Question q, QuestionStyle.QuestionStyleType style)
    {
        var answer = q.answer ?? [];
        if (style == QuestionStyle.QuestionStyleType.Gridbuttons)
        {
            var options = q.options;
            if (options is null || options.Count == 0) return "no tiles";
            if (options.Count > MaxGridSide * MaxGridSide) return options.Count.ToString(CultureInfo.InvariantCulture) + " tiles (at most 144)";
            if (answer.Count == 0) return "no right tile";
            if (answer.Any(i => i < 0 || i >= options.Count)) return "a right tile outside the tiles";
            if (answer.Distinct().Count() != answer.Count) return "a right tile named twice";
            return null;
        }
        var vars = q.varVals;
        if (vars is null || !vars.TryGetValue("gridsize", out var sizeText)) return "no gridsize";
        if (GridSize(sizeText) is not var (columns, rows)) return "the gridsize \"" + sizeText + "\" is not two numbers from 1 to 12 joined by x";
        if (!vars.TryGetValue("pattern", out _)) return "no pattern";
        if (SolutionPoints(vars.GetValueOrDefault("solution")) is not { Count: > 0 } solution) return "no solution, or one that is not a list of cells";
        vars.TryGetValue("mirror", out var mirror);
        foreach (var (c, r) in solution)
        {
            if (c >= columns || r >= rows) return "a solution cell outside the grid";
            if (!IsPaintable(r * columns + c, columns, columns * rows, mirror)) return "a solution cell in the half that cannot be painted";
        }
        return null;
    }

    // ---- set-up ----

    /// <summary>The grid panel of a tile or colour-grid question, after the hint was built; false when the hint has no usable grid.</summary>
    private bool SetupGrid(Question question)
    {
        _buttonsHighlighted = 0;
        _buttonsGrid = null;
        _visualHintTarget?.SetActive(true);
        _visualHintPanel?.SetActive(true);
        _gridAnswerPanel?.SetActive(true);
        _standaloneVisualPanel?.SetActive(false);
        _alternateAnswerButton = _gridAnswerPanel?.Transform.Find("DoneButton")?.GameObject;
        _alternateNextButton = _gridAnswerPanel?.Transform.Find("NextButton")?.GameObject;
        if (_alternateAnswerButton is null || _alternateNextButton is null) return false;
        ToggleButton(_alternateAnswerButton, false);
        _alternateAnswerButton.SetActive(true);
        ToggleButton(_alternateNextButton, false);
        _alternateNextButton.SetActive(false);
        return _subtopicQuestionStyle == QuestionStyle.QuestionStyleType.Colorgrid ? SetupColorGrid(question) : SetupTiles(question);
    }

    private GameObject? HintElement(string name)
    {
        if (_visualHintPanel is null) return null;
        foreach (var child in _visualHintPanel.Transform.Children)
            if (child.Name == name && !child.GameObject.IsDestroyPending && !child.GameObject.IsDestroyed) return child.GameObject;
        return null;
    }

    private bool SetupTiles(Question question)
    {
        var grid = HintElement("gridbuttons");
        var options = question.options!;
        if (grid is null || grid.Transform.ChildCount != options.Count)
        {
            Log.Error("Math question " + question.id + ": the hint has " + (grid?.Transform.ChildCount ?? 0).ToString(CultureInfo.InvariantCulture)
                + " answer tiles for " + options.Count.ToString(CultureInfo.InvariantCulture) + " options");
            return false;
        }
        _buttonsGrid = grid;
        NubiroSpriteManager.ResetForNextQuestion(false, question);
        var numberLength = 0;
        for (var i = 0; i < options.Count; i++)
        {
            var tile = grid.Transform.GetChild(i).GameObject;
            Round(tile);
            var shown = NubiroSpriteManager.FormatQuestionText(options[i] ?? "", question.categoryIdVh?.ToArray(), question);
            if (tile.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = shown;
            if (!shown.Contains('<')) numberLength = Math.Max(numberLength, shown.Length);
            if (tile.GetComponent<Button>() is { } button) button.OnClick.AddListener(() => GridButtonPressed(tile));
        }
        SameFontSizeForNumbersInGrid(options.Count, numberLength);
        return true;
    }

    private bool SetupColorGrid(Question question)
    {
        var grid = HintElement("colorgrid");
        var vars = question.varVals!;
        var (columns, rows) = GridSize(vars.GetValueOrDefault("gridsize"))!.Value;
        if (grid is null || grid.Transform.ChildCount != columns * rows)
        {
            Log.Error("Math question " + question.id + ": the hint has no colour grid of " + vars.GetValueOrDefault("gridsize") + " cells");
            return false;
        }
        _buttonsGrid = grid;
        var mirror = vars.GetValueOrDefault("mirror");
        if (vars.GetValueOrDefault("show") == "1")
        {
            if (mirror == "vertical") HintElement("Horizontal")?.SetActive(false);
            else if (mirror == "horizontal")
            {
                HintElement("Vertical")?.SetActive(false);
                if (HintElement("Horizontal") is { } line) line.Transform.LocalRotation = 90;
            }
        }
        var cells = grid.Transform.ChildCount;
        for (var i = 0; i < cells; i++)
        {
            var cell = grid.Transform.GetChild(i).GameObject;
            Round(cell);
            if (cell.GetComponent<Button>() is not { } button) continue;
            if (!IsPaintable(i, columns, cells, mirror))
            {
                button.Enabled = false;
                continue;
            }
            button.Enabled = true;
            button.OnClick.AddListener(() => GridButtonPressed(cell));
        }
        return true;
    }

    // Answer cells are rounded squares in their colour (the grid's own cells are plain).
    private static void Round(GameObject cell)
    {
        if (cell.GetComponent<Image>() is not { } image) return;
        image.Sprite = QuestionArt.Sprite("Nubiro/Images/grid_tile", 24);
        image.Type = ImageType.Sliced;
    }

    /// <summary>The tiles' common font size by their first text, the tile count and the longest plain text.</summary>
    public static float GridFontSize(string first, int childCount, int numberLength)
    {
        var nine = childCount == 9;
        var separator = first.Contains('+') ? '+' : first.Contains('-') ? '-' : first.Contains('x') ? 'x' : first.Contains(':') ? ':' : ' ';
        var parts = first.Split(separator).Length;
        return parts switch
        {
            3 => nine ? 55.25f : 67.45f,
            2 => nine ? 87.85f : 140.2f,
            _ when first.Contains('=') => nine ? 40.45f : 64.55f,
            _ => numberLength switch
            {
                1 or 2 => nine ? 194.35f : 310.1f,
                3 => nine ? 142.9f : 228.0f,
                4 => nine ? 107.2f : 171.0f,
                _ => nine ? 107.2f : 153.6f,
            },
        };
    }

    /// <summary>
    /// Gives every tile text one size: the size of the table, or less where the tiles are smaller than that size
    /// needs (then the largest size at which every tile text fits its tile).
    /// </summary>
    public void SameFontSizeForNumbersInGrid(int childCount, int numberLength)
    {
        if (_buttonsGrid is null || _buttonsGrid.Transform.ChildCount == 0) return;
        var texts = _buttonsGrid.Transform.Children.Select(t => t.Find("Text")?.GetComponent<Text>()).OfType<Text>().ToList();
        if (texts.Count == 0) return;
        var first = texts[0].text ?? "";
        if (first.Contains('<') && !first.Contains("<nobr>", StringComparison.Ordinal)) return;
        var size = GridFontSize(first, childCount, numberLength);
        // The grid's layout places the tiles first, so each text is measured in its own tile.
        _buttonsGrid.GetComponent<GridLayoutGroup>()?.RebuildNow();
        foreach (var t in texts) { t.FontSize = size; t.ResizeTextMaxSize = (int)size; }
        var fits = texts.Min(t => t.UsedFontSize);
        foreach (var t in texts) { t.ResizeTextMaxSize = (int)fits; t.FontSize = fits; t.SetVerticesDirty(); }
    }

    // ---- input ----

    /// <summary>A tile or a paintable cell was pressed: the tile's selection or the cell's paint flips.</summary>
    public void GridButtonPressed(GameObject go)
    {
        if (_answerReported || _buttonsGrid is null || !ReferenceEquals(go.Transform.ParentTransform?.GameObject, _buttonsGrid)) return;
        NubiroAudioManager.Instance?.Play("buttonclick");
        if (_buttonsGrid.Name == "gridbuttons")
        {
            if (go.GetComponent<GridOptionUI>() is not { } tile) return;
            _buttonsHighlighted += tile.IsSelected() ? -1 : 1;
            tile.ShowSelection(!tile.IsSelected());
        }
        else if (go.GetComponent<Image>() is { } cell)
        {
            if (cell.Color == _highlightColorgridField)
            {
                cell.Color = _stdColorgridField;
                _buttonsHighlighted--;
            }
            else
            {
                cell.Color = _highlightColorgridField;
                _buttonsHighlighted++;
            }
        }
        if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, _buttonsHighlighted > 0);
    }

    // ---- judging ----

    /// <summary>Done of the grid panel: judges the selected tiles or the painted cells.</summary>
    public void DoneButtonPressed()
    {
        var question = CurrentQuestion;
        if (question is null || !_gridAnswer || _answerReported || _buttonsGrid is null
            || (_alternateAnswerButton?.GetComponent<Button>() is { } done && !done.Interactable)) return;
        if (_alternateAnswerButton is not null) ToggleButton(_alternateAnswerButton, false);
        foreach (var button in _buttonsGrid.GetComponentsInChildren<Button>(true)) button.Interactable = false;
        var cells = _buttonsGrid.Transform.Children.Select(t => t.GameObject).ToList();
        if (_buttonsGrid.Name == "gridbuttons")
        {
            var selected = new List<int>();
            for (var i = 0; i < cells.Count; i++)
                if (cells[i].GetComponent<GridOptionUI>()?.IsSelected() == true) selected.Add(i);
            StartCoroutine(GridQuestionFeedback(question, selected));
            return;
        }
        var solution = SolutionPoints(question.varVals?.GetValueOrDefault("solution")) ?? [];
        var columns = GridSize(question.varVals?.GetValueOrDefault("gridsize"))?.Columns ?? 1;
        var count = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            if (!Paintable(cells[i], out var image) || image.Color != _highlightColorgridField) continue;
            if (solution.Contains((i % columns, i / columns)))
            {
                image.Color = _correctColorgridField;
                count++;
            }
            else
            {
                image.Color = _wrongColorgridField;
                count--;
            }
        }
        StartCoroutine(ColorGridFeedback(question, solution, columns, count));
    }

    // A cell of the half the child paints (its button was left on at the set-up).
    private static bool Paintable(GameObject cell, out Image image)
    {
        image = cell.GetComponent<Image>()!;
        return image is not null && cell.ActiveInHierarchy && cell.GetComponent<Button>() is { Enabled: true };
    }

    private void RightAnswerCounters()
    {
        consecutiveWrongAnswer = 0;
        updateGrade = false;
        subtopicName = "";
        Sdk.Interface.PlayerInterface.HasToMoveNextSubtopic(false);
    }

    private void WrongGridAnswer()
    {
        NubiroAudioManager.Instance?.Play("answer_wrong");
        PlatformServices.Device.Vibrate();
        _alternateAnswerButton?.SetActive(false);
        if (_alternateNextButton is not null)
        {
            ToggleButton(_alternateNextButton, false);
            _alternateNextButton.SetActive(true);
        }
    }

    // The question is still the one judged and its panel up (a cancel may have ended the session meanwhile).
    private bool StillOnScreen(Question question) =>
        ReferenceEquals(CurrentQuestion, question) && QuestionPanel is { ActiveSelf: true } && !_answerReported;

    public IEnumerator ColorGridFeedback(Question question, List<(int Column, int Row)> solution, int columns, int count)
    {
        if (count == solution.Count)
        {
            NubiroAudioManager.Instance?.Play("answer_right");
            NextSubquestion(true);
            RightAnswerCounters();
            yield break;
        }
        WrongGridAnswer();
        yield return new WaitForSeconds(1f);
        if (!StillOnScreen(question) || _buttonsGrid is null) yield break;
        var cells = _buttonsGrid.Transform.Children.Select(t => t.GameObject).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            if (!Paintable(cells[i], out var image)) continue;
            var inSolution = solution.Contains((i % columns, i / columns));
            if (inSolution && image.Color == _correctColorgridField) StartCoroutine(FadeColorFeedback(image, _correctColorgridField, _highlightColorgridField, 1f));
            else if (inSolution && image.Color == _stdColorgridField) StartCoroutine(FadeColorFeedback(image, _stdColorgridField, _highlightColorgridField, 1f));
            else if (!inSolution && image.Color == _wrongColorgridField) StartCoroutine(FadeColorFeedback(image, _wrongColorgridField, _stdColorgridField, 1f));
        }
        yield return new WaitForSeconds(0.2f);
        if (!StillOnScreen(question)) yield break;
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, true);
        HandleConsecutiveNumber(subtopicName, question);
    }

    public IEnumerator GridQuestionFeedback(Question question, List<int> selected)
    {
        var answer = question.answer ?? [];
        var right = VerifyAnswer(selected, answer);
        var tiles = _buttonsGrid!.Transform.Children.Select(t => t.GetComponent<GridOptionUI>()).ToList();
        for (var i = 0; i < tiles.Count; i++)
        {
            if (tiles[i] is not { } tile) continue;
            if (answer.Contains(i)) tile.ShowCorrectAns();
            else if (!right && selected.Contains(i)) tile.ShowWrongAns();
        }
        if (right)
        {
            NubiroAudioManager.Instance?.Play("answer_right");
            NextSubquestion(true);
            RightAnswerCounters();
            yield break;
        }
        WrongGridAnswer();
        yield return new WaitForSeconds(1f);
        if (!StillOnScreen(question)) yield break;
        if (_alternateNextButton is not null) ToggleButton(_alternateNextButton, true);
        HandleConsecutiveNumber(subtopicName, question);
    }

    /// <summary>Blends the image's colour from one colour to another over <paramref name="d"/> seconds, frame by frame.</summary>
    public IEnumerator FadeColorFeedback(Image image, Color from, Color to, float d)
    {
        var t = 0f;
        while (t < d)
        {
            if (image.IsDestroyed || image.GameObject.IsDestroyPending) yield break;
            image.Color = Color.LerpUnclamped(from, to, t / d);
            yield return null;
            t += Time.DeltaTime;
        }
        if (!image.IsDestroyed) image.Color = to;
    }

    /// <summary>The report of a grid answer: not a finished answer for the session; the submit follows 0.2 s later.</summary>
    private IEnumerator DoneButtonPressedAnimation(bool isCorrect)
    {
        NubiroRewardSystem.INSTANCE?.AnsweredQuestion(isCorrect, false);
        yield return new WaitForSeconds(0.2f);
        correct = isCorrect;
        SubmitSolution();
    }
}
