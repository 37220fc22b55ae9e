/*
 * Takes a coding puzzle from request to reported result, leaving the board drawing to
 * VisualHintCreator and the command handling to NubiroProgrammingCommandPanel. Start looks up the
 * buttons and hands the panel callbacks for answers and tutorial changes. AskQuestion goes through
 * NowAskQuestion to the base class; ShowQuestion checks the question with ProblemOf, sets up panel
 * and buttons, and starts the board routine ahead of the panel's goal and marker routines.
 * ResetForNextProgQuestion then clears the board and decides how the next question is asked, from
 * flags shared with the panel and NowAskQuestion.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Sdk.BusinessLogicLayer;
using Nubiro.Sdk.Interface;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The question screen of coding players: frames one backend question as a grid path puzzle (board template,
/// obstacles, goal, command panel of the question's set and look), shows the session's progress and icon, runs
/// tutorial questions in tutorial mode, and reports and submits the puzzle's result.
/// </summary>
public sealed class NubiroQuestionsProg : NubiroQuestionsBase
{
    /// <summary>Longest accepted path (the whole board).</summary>
    public const int MaxPathCells = NubiroProgrammingCommandPanel.BoardSize * NubiroProgrammingCommandPanel.BoardSize;
    /// <summary>
    /// Bounds the skip-and-ask-again loop in ShowQuestion, which would otherwise run on for as long
    /// as unplayable questions keep arriving.
    /// </summary>
    private const int MaxSkippedInARow = 5;

    private NubiroProgrammingCommandPanel? _progCommandPanel;
    private GameObject? _tutorialBut, _questionBut, _deleteBut, _cancelBut, _infoPanel, _questionCounterProgressBar, _cancelPanel;
    public GameObject? PlayButton, RefreshButton;
    private Image? _questionIconImage, _avatarImage;
    private Sprite? _tutorialSprite;
    /// <summary>
    /// Read from the play button's label in Start; white stays in use when that label is missing.
    /// ToggleButton derives both the enabled and the dimmed look from it.
    /// </summary>
    private Color _buttonFontColor = Color.White;
    /// <summary>
    /// Set once a branch of ResetForNextProgQuestion has asked for a question, so that the fallback
    /// at its end does not ask for a second one.
    /// </summary>
    private bool nextQuestionAsked;
    private bool correct;
    /// <summary>
    /// Counts consecutive questions rejected by ProblemOf; a playable question sets it back to
    /// zero.
    /// </summary>
    private int _skippedInARow;

    public override Subject.SubjectType GetSubjectType() => Subject.SubjectType.Programming;

    /// <summary>The last result sent by <see cref="SubmitSolution"/>.</summary>
    public bool LastResult => correct;

    protected override void Awake()
    {
        // An object that fails to claim the instance leaves its panel field null, and Start stops
        // at its own instance check before wiring anything.
        if (!ClaimInstance()) return;
        _progCommandPanel = GetComponent<NubiroProgrammingCommandPanel>();
    }

    protected override void Start()
    {
        base.Start();
        if (!ReferenceEquals(Instance, this)) return;
        // Gives null for a missing parent or child, so a layout without one of these nodes leaves
        // the field null; later uses test for that.
        GameObject? F(Transform? t, string path) => t?.Find(path)?.GameObject;
        var panel = QuestionPanel?.Transform;
        _infoPanel = F(panel, "InfoPanel");
        _cancelBut = F(_infoPanel?.Transform, "CancelButton");
        _questionCounterProgressBar = F(_infoPanel?.Transform, "ProgressContainer");
        _questionIconImage = F(_questionCounterProgressBar?.Transform, "LockImage")?.GetComponent<Image>();
        _tutorialBut = F(_infoPanel?.Transform, "TutorialButton");
        // Both fields hold the same object, so dimming _questionBut also dims and disables the
        // tutorial button; ShowQuestion has to make it pressable again afterwards.
        _questionBut = _tutorialBut;
        _deleteBut = F(panel, "CommandPanel/ProgDeleteButton");
        // An object already assigned to this public field is kept; the lookup fills it only when
        // it is null. RefreshButton works the same way.
        PlayButton ??= F(panel, "CommandPanel/PlayButton");
        RefreshButton ??= F(panel, "CommandPanel/RefreshButton");
        _cancelPanel = F(Transform, "CancelPanel");
        _avatarImage = F(_cancelPanel?.Transform, "AvatarPanel/AvatarBackground/AvatarImage")?.GetComponent<Image>();
        if (F(PlayButton?.Transform, "Text")?.GetComponent<Text>() is { } label) _buttonFontColor = label.Color;
        if (_progCommandPanel is { } p)
        {
            // The answer runs as a coroutine because ProgQuestAnswer lets a frame pass before it
            // tells the reward system.
            p.PuzzleAnswered = win => StartCoroutine(ProgQuestAnswer(win));
            p.OpenEndScreen = () => (NubiroRewardSystem.INSTANCE as NubiroRewardSystemProg)?.OpenProgEndScreen();
            p.ToggleButton = ToggleButton;
            p.ScreenPlayButton = PlayButton;
            p.ScreenRefreshButton = RefreshButton;
            p.TutorialSwitched = () => StartCoroutine(ResetForNextProgQuestion());
            p.TutorialStopped = () =>
            {
                // Must come before the next question is asked: ResetAfterTutorial does nothing
                // once IsTutorial is false, and NowAskQuestion clears that flag while a tutorial
                // is ending.
                ResetAfterTutorial();
                StartCoroutine(ResetForNextProgQuestion());
            };
        }
        _tutorialBut?.GetComponent<Button>()?.OnClick.AddListener(TutorialButton);
        _cancelBut?.GetComponent<Button>()?.OnClick.AddListener(CancelQuestion);
    }

    private void TutorialButton()
    {
        if (IsTutorial) _progCommandPanel?.StopTutorial();
        else _progCommandPanel?.ShowToturialForSubtopic();
    }

    // ---- asking ----

    public override void AskQuestion()
    {
        Log.Info("NubiroQuestionsProg: AskQuestion");
        // With a subtopic to handle, this call raises the overlay and returns without asking.
        // NowAskQuestion is the entry that bypasses this check.
        if (CheckForSubtopic())
        {
            UpdateSubtopic();
            Overlay(true);
            return;
        }
        NowAskQuestion();
    }

    public void AskProgQuestion() => AskQuestion();

    public void NowAskQuestion()
    {
        // A completed coding session shows its completion instead of another question, and the
        // tutorial and reset flags below stay as they are.
        if (NubiroRewardSystem.INSTANCE is NubiroRewardSystemProg { CompletedCoding: true } session)
        {
            session.ShowCompletion();
            return;
        }
        // EndingTutorial stays set until here because ResetForNextProgQuestion reads it to choose
        // its branch. Both flags are cleared before the base class asks, so the next question is
        // shown outside tutorial mode.
        if (_progCommandPanel is { EndingTutorial: true } p)
        {
            p.EndingTutorial = false;
            IsTutorial = false;
        }
        WaitForQuestionPanelReset = false;
        base.AskQuestion();
    }

    // ---- puzzle checks ----

    /// <summary>Why a coding question cannot be played, or null when it can.</summary>
    public static string? ProblemOf(Question q)
    {
        // The checks run from cheap to detailed and the first failure is returned. ShowQuestion
        // and PlaceObstacles index varVals without further tests, relying on this method having
        // passed the question.
        var vars = q.varVals;
        if (vars is null) return "no varVals";
        // A missing key and a null value both read as the empty string, so each check below has
        // one case for "not given".
        string V(string k) => vars.TryGetValue(k, out var v) ? v ?? "" : "";
        if (V("typeOfCommands") is not ("4directions" or "3forwardTurns" or "4directionsIndex")) return "unknown command set \"" + V("typeOfCommands") + "\"";
        if (q.tag is not ("picture" or "hybrid" or "text")) return "unknown command look \"" + q.tag + "\"";
        // turns is optional: empty passes, but any text given must parse as a whole number
        // regardless of the device's culture.
        if (V("turns").Length > 0 && !int.TryParse(V("turns"), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return "turns is no whole number";
        var path = V("pathlist");
        if (path.Length == 0) return "no path";
        var cells = path.Split(';');
        if (cells.Length > MaxPathCells) return "a path of " + cells.Length + " cells";
        var seen = new HashSet<(int, int)>();
        (int, int)? last = null;
        foreach (var cell in cells)
        {
            if (!NubiroProgrammingCommandPanel.TryCell(cell, out var c, out var r)) return "path cell \"" + cell + "\" is no board cell";
            if (!seen.Add((c, r))) return "path visits " + cell + " twice";
            // Neighbours share an edge, so column and row differences must add up to exactly 1.
            // From (2,3) to (3,3) gives 1 and passes; from (2,3) to (3,4) gives 2 and is refused
            // as a diagonal. The first cell has no predecessor, and a null last does not match the
            // pattern.
            if (last is var (lc, lr) && Math.Abs(lc - c) + Math.Abs(lr - r) != 1) return "path cells " + lc + "," + lr + " and " + cell + " are not neighbours";
            last = (c, r);
        }
        var goal = V("cpcoords");
        if (goal.Length == 0) return "no goal";
        foreach (var cell in goal.Split(';'))
            if (!NubiroProgrammingCommandPanel.TryCell(cell, out _, out _)) return "goal cell \"" + cell + "\" is no board cell";
        // The goal may list several cells, and its last three characters must form a cell by
        // themselves: "1,2;3,4" is tested on "3,4".
        if (goal.Length < 3 || !NubiroProgrammingCommandPanel.TryCell(goal[^3..], out _, out _)) return "goal \"" + goal + "\" does not end in one board cell";
        var obstacles = V("obstaclecoords");
        if (obstacles.Length > 0)
            foreach (var cell in obstacles.Split(';'))
                if (!NubiroProgrammingCommandPanel.TryCell(cell, out _, out _)) return "obstacle \"" + cell + "\" is no board cell";
        return null;
    }

    // ---- showing ----

    protected override IEnumerator ShowQuestion(bool showLoadScreen)
    {
        var question = CurrentQuestion!;
        if (ProblemOf(question) is { } problem)
        {
            Log.Error("Coding puzzle " + question.id + " skipped: " + problem);
            // Four rejected questions in a row each lead to another request; the fifth sets the
            // count back to zero and ends in NoBuildableQuestion instead.
            if (++_skippedInARow >= MaxSkippedInARow)
            {
                _skippedInARow = 0;
                NoBuildableQuestion();
                yield break;
            }
            ResetNextQuestion();
            // Lets a frame pass between dropping the bad question and asking again, so a run of
            // rejected questions does not nest inside one call.
            yield return null;
            AskQuestion();
            yield break;
        }
        _skippedInARow = 0;
        NubiroAudioManager.PlayMusic = false;
        var p = _progCommandPanel!;
        p.ResetQuestionPanel();
        if (_questionCounterProgressBar is not null)
            QuestionProgressBar.Fill(_questionCounterProgressBar.Transform, NubiroRewardSystem.GetQuestionCounterProgress());
        var level = p.PlayerLevel();
        Log.Info("Coding player level: " + level);
        _deleteBut?.SetActive(level > 3);
        var session = NubiroRewardSystem.INSTANCE;
        if (session is not null)
        {
            // The icon tells the kinds of session apart. Single-question sessions also hide the
            // cancel button, while revive and shop sessions show it.
            if (session.IsSingleQuestions()) { SetIcon(session.CompulsoryIconImage); _cancelBut?.SetActive(false); }
            else
            {
                SetIcon(session.IsReviveQuestions() ? session.ReviveIconImage : session.ShopIconImage);
                _cancelBut?.SetActive(true);
            }
        }
        QuestionPanel?.SetActive(true);
        ToggleButton(PlayButton, false);
        ToggleButton(RefreshButton, false);
        StartCoroutine(LoadVisualHintTemplate());
        // The look comes from the question's tag, except that tutorials at player level 14 are
        // forced to text and at level 9 to hybrid.
        var style = question.tag ?? "picture";
        if (IsTutorial && level == 14) style = "text";
        else if (IsTutorial && level == 9) style = "hybrid";
        // ProblemOf has already established that varVals exists and that this key holds one of the
        // three known command sets.
        var set = question.varVals!["typeOfCommands"];
        p.SetupCommandUI(style, set);
        StartCoroutine(p.GetCheckpointCoords());
        if (set == "3forwardTurns") StartCoroutine(p.Setup3forwardTurns());
        yield return WaitForEndOfFrame.Instance;

        if (IsTutorial)
        {
            p.InstantiateTutoHand();
            var icon = TutorialIcon;
            // Remembers the picture the icon shows at this point, before it is replaced, so that
            // ResetAfterTutorial can put it back.
            _tutorialSprite = icon?.Sprite;
            if (icon is not null && p.CloseDownToturial is not null) icon.Sprite = p.CloseDownToturial;
            if (icon is not null) icon.Color = new Color(0.78f, 0.17f, 0.17f, 1);
            ToggleButton(_questionBut, false);
            ToggleButton(RefreshButton, false);
            if (_deleteBut is { ActiveSelf: true }) ToggleButton(_deleteBut, false);
            // The tutorial button itself stays pressable: it ends the tutorial.
            if (_tutorialBut?.GetComponent<Button>() is { } tb) tb.Interactable = true;
        }
        if (showLoadScreen) ReleaseOverlay();
        // Timing starts after the set-up and its frame wait, so these do not count towards the
        // answer time taken in AnsweredProgrammingQuestion.
        _questionAnswerTimes.Clear();
        _questionStartTime = Time.GameTime;
    }

    private Image? TutorialIcon => _tutorialBut?.Transform.Find("Image")?.GetComponent<Image>();

    private void SetIcon(Sprite? sprite)
    {
        // A null sprite switches the image off rather than leaving an empty picture on the
        // progress bar.
        if (_questionIconImage is null) return;
        _questionIconImage.Sprite = sprite;
        _questionIconImage.Enabled = sprite is not null;
    }

    /// <summary>
    /// Deliberately empty, like PrepareTemplate below: ShowQuestion sets up the command panel
    /// itself and LoadVisualHintTemplate builds the board.
    /// </summary>
    protected override void SetupQuestion(Question questionToAnswer) { }

    protected override void PrepareTemplate(Question question) { }

    protected override IEnumerator LoadVisualHintTemplate()
    {
        // The board exists at the end of this frame, before the goal and start-marker routines started after this one run.
        yield return WaitForEndOfFrame.Instance;
        var q = CurrentQuestion;
        if (q is null || VisualHintCreator is null) yield break;
        var path = VisualHintTemplates.CodingPath(q);
        Log.Info("Coding board template: " + path);
        // A template that fails to load or decode ends this routine only. ShowQuestion does not
        // wait for it, so the command panel still comes up.
        try { _questionHash = VisualHintTemplates.Decode(PlatformServices.Resources.LoadText(path, ".json") ?? ""); }
        catch (Exception ex)
        {
            Log.Error("Coding board template " + path + ": " + ex.Message);
            yield break;
        }
        VisualHintCreator.SetupQuestionVisual(_questionHash, q);
        var hint = VisualHintCreator.GetVisualHintPanel();
        if (hint?.Transform.Find("movechar") is RectTransform movechar)
        {
            // 100 units, but never more than one cell pitch: on the board's edge rows it would stand over the frame.
            var pitch = hint.Transform.Find("pathgrid")?.GetComponent<NubiroVisualHintGrid>() is { } grid ? grid.cellSize + grid.spacing : 100;
            // A pitch of 80 gives a marker of 80 by 80, while a pitch of 120 is capped at 100 by
            // 100.
            var size = MathF.Min(100, pitch);
            movechar.SizeDelta = new Vector2(size, size);
            if (movechar.GetComponentInChildren<Image>(true) is { } picture)
            {
                picture.Sprite = QuestionArt.Sprite(NubiroVisualHintCreator.ImagesFolder + "CodingPlayer");
                picture.PreserveAspect = true;
                picture.Color = Color.White;
            }
        }
        if (q.varVals?.ContainsKey("obstaclecoords") == true) PlaceObstacles(q);
    }

    private void PlaceObstacles(Question q)
    {
        var hint = VisualHintCreator?.GetVisualHintPanel();
        var grid = hint?.Transform.Find("pathgrid");
        if (grid is null || grid.GetComponent<NubiroVisualHintGrid>() is null) return;
        // The grid is taken to be square, with its children stored row by row: 64 children give n
        // = 8, and column 3, row 2 is child 3 + 2 * 8 = 19.
        var n = (int)MathF.Sqrt(grid.ChildCount);
        var pairs = q.varVals!["obstaclecoords"].Split(';');
        for (var i = 0; i < pairs.Length; i++)
        {
            if (!NubiroProgrammingCommandPanel.TryCell(pairs[i], out var column, out var row)) continue;
            var index = column + row * n;
            // A cell can be valid for the full board yet lie outside a template with fewer tiles;
            // such an obstacle is skipped.
            if (index >= grid.ChildCount) continue;
            // The tile beneath gets the plain grid_path picture first, then the obstacle is
            // created as a separate object over the cell. Its number is the position in the list,
            // so skipped entries leave gaps in the names.
            if (grid.GetChild(index).GetComponentInChildren<Image>(true) is { } tile)
                tile.Sprite = QuestionArt.Sprite(NubiroVisualHintCreator.ImagesFolder + "grid_path");
            NubiroVisualHintManager.CreateImageObject("obstacle" + i.ToString(CultureInfo.InvariantCulture), null,
                NubiroVisualHintManager.GetRectOfCurrentCommand(column, row), 0);
        }
    }

    // ---- result ----

    public IEnumerator ProgQuestAnswer(bool win)
    {
        yield return null;
        NubiroRewardSystem.INSTANCE?.AnsweredQuestion(win, true);
    }

    public void AnsweredProgrammingQuestion(bool result)
    {
        // Measures from the moment ShowQuestion finished. The result must be stored before
        // SubmitSolution runs, because that method reads it from the field.
        _questionAnswerTimes.Add(Time.GameTime - _questionStartTime);
        correct = result;
        SubmitSolution();
    }

    private void SubmitSolution()
    {
        // Without a current question there is nothing to build a record from, so nothing is sent.
        if (CurrentQuestion is not { } q) return;
        SendSolution(SolutionRecord(q, correct), resendOn401: true);
    }

    public IEnumerator ResetForNextProgQuestion()
    {
        VisualHintCreator?.ResetPanel();
        nextQuestionAsked = false;
        yield return new WaitForSeconds(0.08f);
        // The flag is read after the short wait, so a change made during that time still counts.
        if (WaitForQuestionPanelReset) Overlay(true);
        var p = _progCommandPanel;
        // The order of these branches matters: a pressed tutorial button wins over an ending
        // tutorial, and both win over a plain pending reset. At most one of them asks.
        if (p is { TutorialButtonPressed: true })
        {
            p.TutorialButtonPressed = false;
            // The tutorial id follows the player's level and has to be set before AskQuestion.
            CurrentTutorialId = QuestionInterface.GetTutorialIdForTutoButton(p.PlayerLevel(), Subject.SubjectType.Programming);
            ResetNextQuestion();
            AskQuestion();
            nextQuestionAsked = true;
        }
        else if (p is { EndingTutorial: true })
        {
            ResetNextQuestion();
            NubiroRewardSystem.INSTANCE?.GoToNextQuestion();
            nextQuestionAsked = true;
        }
        else if (WaitForQuestionPanelReset)
        {
            ResetNextQuestion();
            AskQuestion();
            nextQuestionAsked = true;
        }
        yield return WaitForEndOfFrame.Instance;
        // Asking can already have cleared WaitForQuestionPanelReset and IsTutorial in
        // NowAskQuestion, so those two alone would let this fallback fire after a branch above.
        // nextQuestionAsked is what prevents moving on twice.
        if (!WaitForQuestionPanelReset && !IsTutorial && !nextQuestionAsked)
        {
            NubiroRewardSystem.INSTANCE?.GoToNextQuestion();
            nextQuestionAsked = true;
        }
        yield return new WaitForSeconds(0.5f);
        (NubiroRewardSystem.INSTANCE as NubiroRewardSystemProg)?.ToggleEndPanelButtons(true);
    }

    public void ResetAfterTutorial()
    {
        // Undoes the tutorial look set in ShowQuestion, and so must run while IsTutorial is still
        // true; outside a tutorial there is no saved picture to restore.
        if (!IsTutorial) return;
        if (TutorialIcon is { } icon)
        {
            icon.Sprite = _tutorialSprite;
            icon.Color = Color.White;
        }
        ToggleButton(_questionBut, true);
        ToggleButton(RefreshButton, true);
        // A delete button hidden for the player's level is left untouched, as it was when the
        // tutorial began.
        if (_deleteBut is { ActiveSelf: true }) ToggleButton(_deleteBut, true);
        ToggleButton(_tutorialBut, true);
    }

    /// <summary>A button's enabled look: its picture and label at full or half alpha, and its interactable state.</summary>
    public void ToggleButton(GameObject? button, bool show)
    {
        if (button is null) return;
        // Only alpha differs between the two looks. The label's colour tints the picture as well,
        // and a button lacking a picture, label or Selectable just skips that step.
        var colour = show ? _buttonFontColor : new Color(_buttonFontColor.R, _buttonFontColor.G, _buttonFontColor.B, 0.5f);
        if (button.Transform.Find("Picture")?.GetComponent<Image>() is { } picture) picture.Color = colour;
        if (button.Transform.Find("Text")?.GetComponent<Text>() is { } text) text.Color = colour;
        if (button.GetComponent<Selectable>() is { } s) s.Interactable = show;
    }

    // ---- cancel ----

    public void CancelQuestion()
    {
        if (IsTutorial) return;
        NubiroAudioManager.Instance?.Play("buttonclick");
        var session = NubiroRewardSystem.INSTANCE;
        // A session that is neither single-question nor revive is given up at once, without
        // asking. The others go on to the cancel panel, which a second press closes again.
        if (session is not null && !session.IsSingleQuestions() && !session.IsReviveQuestions())
        {
            session.GiveUp();
            VisualHintCreator?.ResetPanel();
            QuestionPanel?.SetActive(false);
            return;
        }
        if (_cancelPanel is null) return;
        if (_cancelPanel.ActiveSelf) _cancelPanel.SetActive(false);
        else
        {
            if (_cancelPanel.Transform.Find("TitlePanel/Text")?.GetComponent<Text>() is { } title)
                title.text = LocalisationHandler.Localise("Learning_Ingame_KEY_REVIVE") + "?";
            _cancelPanel.SetActive(true);
            if (_cancelPanel.Transform.Find("AvatarPanel/ProgressContainer") is { } bar)
                QuestionProgressBar.Fill(bar, NubiroRewardSystem.GetQuestionCounterProgress());
        }
    }

    /// <summary>
    /// The cancel question's Yes: the session ends as a give-up does, and the puzzle goes with it, so the kit is
    /// marked closed with nothing of it left over the game.
    /// </summary>
    public void CloseCancelPanel()
    {
        // Takes the same steps as the direct give-up in CancelQuestion, but hides the confirmation
        // first and finally toggles the surrounding UI off.
        _cancelPanel?.SetActive(false);
        NubiroRewardSystem.INSTANCE?.GiveUp();
        VisualHintCreator?.ResetPanel();
        QuestionPanel?.SetActive(false);
        NubiroUI.Instance?.Toggle(false);
    }
}
