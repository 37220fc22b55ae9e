/*
 * Runs the end-screen flow of a coding session, from a puzzle's result to the closing payout.
 * AnsweredQuestion updates the answer counts and calls OpenProgEndScreen, which counts the puzzle
 * towards the level and starts EnableButtons; that coroutine reads the command panel's
 * CorrectAnswer to choose the failed or the solved screen. A failure is only noted in _wrongAnswer
 * at first, and CheckForWrongAnswer submits it at the next end screen, go-on or give-up. The
 * player's choice then enters through ProgContinueAnswer, ContinueQuestions, CancelQuestions or
 * GiveUp. Earnings gather in CurrencyAmount and leave through GiveUp and AllQuestionsCompleted.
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
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The reward-question session of coding players: an end screen after every failed puzzle (try again, go on, stop)
/// and at the goal, the per-player coding level bookkeeping, and the reward earned per solved puzzle paid at give-up.
/// </summary>
public sealed class NubiroRewardSystemProg : NubiroRewardSystem
{
    public const string LevelKey = "nubiro_CurrentProgrammingLevel";
    /// <summary>
    /// Counts within the current level only: it goes back to 0 when the level rises. Like LevelKey
    /// it is stored with PlayerSuffix appended, so players on one device keep separate progress.
    /// </summary>
    public const string SeenKey = "nubiro_QuestionsSeenInLevel";
    public const int LastLevel = 20;

    private GameObject? _progEndPanel, _buttonPanel, _continueButton, _goOnButton, _questionCounterProgressBar, _completionPanel;
    private Button? _yesButtonProg, _noButtonProg;
    private Image? _avatarImageEndPanel, _questionIconImageEndPanel;
    private Text? _titleTextEndPanel, _speechbubbleTextEndPanel;
    private Sprite? _iconLockOpen;
    /// <summary>
    /// A failure shown on the end screen but not yet submitted to the question screen.
    /// EnableButtons sets it and CheckForWrongAnswer submits and clears it, so one failed screen is
    /// submitted once.
    /// </summary>
    private bool _wrongAnswer;
    /// <summary>
    /// Decides whether GiveUp pays. Several methods write it, but GiveUp runs CheckForWrongAnswer
    /// just before reading it, so the value from that call is the one that counts.
    /// </summary>
    public bool shouldReward = true;
    /// <summary>
    /// The puzzle last counted towards the level, compared by reference, so a retry of the same
    /// object adds nothing.
    /// </summary>
    private Question? _countedQuestion;

    /// <summary>Currency earned by solved puzzles in this session; paid and cleared at payout.</summary>
    public float CurrencyAmount { get; private set; }

    /// <summary>All coding levels are done.</summary>
    public bool CompletedCoding { get; private set; }

    public GameObject? ProgEndPanel => _progEndPanel;

    private static NubiroProgrammingCommandPanel? Panel => NubiroProgrammingCommandPanel.INSTANCE;
    /// <summary>
    /// Null when the active question screen is of another type, which skips the coding-specific
    /// calls. Code that needs only the common members reads NubiroQuestionsBase.Instance directly.
    /// </summary>
    private static NubiroQuestionsProg? Screen => NubiroQuestionsBase.Instance as NubiroQuestionsProg;
    /// <summary>
    /// The invariant culture keeps the settings keys the same whatever the device language; another
    /// format would lose sight of stored progress.
    /// </summary>
    private static string PlayerSuffix => NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture);

    /// <summary>Puzzles per coding level; 0 outside 1 to 20.</summary>
    public static int TotalquestionCountForProgrammingLevel(int level) => level switch
    {
        >= 1 and <= 9 => 4,
        10 => 5, 11 => 4, 12 => 5, 13 => 4, 14 => 4, 15 => 5, 16 => 4, 17 => 8, 18 => 10, 19 => 17, 20 => 5,
        _ => 0,
    };

    protected override void Start()
    {
        base.Start();
        // A second instance stops here, before it looks up any panel; only the registered one is
        // wired up.
        if (!ReferenceEquals(INSTANCE, this)) return;
        shouldReward = true;
        // The paths below must match the object hierarchy by name. A node that is not found leaves
        // its field null, and later uses skip it through null checks instead of failing, so a
        // renamed node shows up as a missing effect and not as an error.
        _progEndPanel = Transform.Find("ProgEndPanel")?.GameObject;
        var end = _progEndPanel?.Transform;
        _buttonPanel = end?.Find("ButtonPanel")?.GameObject;
        _yesButtonProg = end?.Find("ButtonPanel/YesButton")?.GetComponent<Button>();
        _noButtonProg = end?.Find("ButtonPanel/NoButton1")?.GetComponent<Button>();
        _continueButton = end?.Find("ButtonPanel/Continue")?.GameObject;
        _goOnButton = end?.Find("ButtonPanel/GoOnButton")?.GameObject;
        _questionCounterProgressBar = end?.Find("AvatarPanel/ProgressContainer")?.GameObject;
        _avatarImageEndPanel = end?.Find("AvatarPanel/AvatarBackground/AvatarImage")?.GetComponent<Image>();
        _questionIconImageEndPanel = end?.Find("AvatarPanel/ProgressContainer/Image")?.GetComponent<Image>();
        _titleTextEndPanel = end?.Find("TitlePanel/Text")?.GetComponent<Text>();
        _speechbubbleTextEndPanel = end?.Find("AvatarPanel/AvatarBackground/TextBubble/Text")?.GetComponent<Text>();
        _completionPanel = end?.Find("CompletionPanel")?.GameObject;
        _iconLockOpen = QuestionArt.Sprite("Nubiro/Images/IconLockOpen");
    }

    // Every start begins with nothing earned.
    public override void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue)
    {
        CurrencyAmount = 0;
        base.StartCompulsoryQuestions(rewardId, numberOfQuestions, questionCurrencyValue);
    }

    public override void StartReviveQuestions(string rewardId, float currencyGoal, float currentCurrency, float questionCurrencyValue)
    {
        CurrencyAmount = 0;
        base.StartReviveQuestions(rewardId, currencyGoal, currentCurrency, questionCurrencyValue);
    }

    public override void StartShopQuestions(string rewardId, int numberOfQuestions, float rewardValue)
    {
        CurrencyAmount = 0;
        base.StartShopQuestions(rewardId, numberOfQuestions, rewardValue);
    }

    // ---- answers ----

    public override void AnsweredQuestion(bool correct, bool finished)
    {
        var settings = PlatformServices.Settings;
        if (correct)
        {
            _rigthAnswers++;
            settings.SetInt(CorrectAnswersKey, settings.GetInt(CorrectAnswersKey, 0) + 1);
            settings.Save();
        }
        else _wrongAnswers++;
        // Taken while the goal is open, while the puzzle is unfinished, or after any wrong answer
        // in single-question mode. Outside that mode the stop button is hidden between every fifth
        // answer: with a goal of 10, two right and one wrong give t = 3 and hide it, while t = 5
        // or t = 10 leaves it as it was.
        if (_rigthAnswers < _questionsToAnswer || !finished || (!correct && _singleQuestions))
        {
            var t = _rigthAnswers + _wrongAnswers;
            if (t < _questionsToAnswer && !_singleQuestions && t % 5 != 0) _noButtonProg?.GameObject.SetActive(false);
            OpenProgEndScreen();
        }
        else
        {
            Log.Info("Coding session goal reached");
            NubiroAudioManager.Instance?.Play("highscore_win");
            OpenProgEndScreen();
            // The solved path of EnableButtons does not open the end panel, because below the goal
            // the next puzzle follows. At the goal the panel has to be opened here.
            _yesButtonProg?.GameObject.SetActive(true);
            _progEndPanel?.SetActive(true);
        }
        if (!correct)
        {
            QuestionAnswered(_rewardId, false);
            return;
        }
        if (_fixedReward)
        {
            shouldReward = true;
            // Keeps the number of right answers so far under the reward's own key;
            // AllQuestionsCompleted sets it back to 0 when the reward is paid.
            settings.SetInt(RewardKeyPrefix + _rewardId, _rigthAnswers);
            settings.Save();
        }
        QuestionAnswered(_rewardId, true);
    }

    /// <summary>The end screen after a puzzle (also opened by the command panel after a failure from the fourth attempt on).</summary>
    public void OpenProgEndScreen()
    {
        // The buttons stay hidden until EnableButtons has chosen the screen.
        _buttonPanel?.SetActive(false);
        ShowSpeechBubble(true);
        CountSeenPuzzle();
        var settings = PlatformServices.Settings;
        // Must come after CountSeenPuzzle, which has just stored the new count. Level 20 has 5
        // puzzles, so the fifth one seen there, solved or not, brings up the completion panel.
        if (settings.GetInt(SeenKey + PlayerSuffix, 0) >= TotalquestionCountForProgrammingLevel(LastLevel)
            && settings.GetInt(LevelKey + PlayerSuffix, 1) == LastLevel)
            ShowCompletion();
        if (_questionCounterProgressBar is not null) QuestionProgressBar.Fill(_questionCounterProgressBar.Transform, GetQuestionCounterProgress());
        StartCoroutine(EnableButtons());
    }

    /// <summary>Shows the completion panel of the last level.</summary>
    public void ShowCompletion()
    {
        // Stays true for the life of this object. From then on EnableButtons and CancelQuestions
        // leave the button panel hidden, so that it does not cover the completion panel.
        CompletedCoding = true;
        _progEndPanel?.SetActive(true);
        _completionPanel?.SetActive(true);
        _buttonPanel?.SetActive(false);
        _progEndPanel?.Transform.Find("AvatarPanel")?.GameObject.SetActive(false);
        _progEndPanel?.Transform.Find("TitlePanel")?.GameObject.SetActive(false);
    }

    // One seen puzzle per puzzle, however often it is tried; the level goes up when its count is reached.
    private void CountSeenPuzzle()
    {
        var q = NubiroQuestionsBase.Instance?.CurrentQuestion;
        if (q is not null && ReferenceEquals(q, _countedQuestion)) return;
        _countedQuestion = q;
        var settings = PlatformServices.Settings;
        // A missing level starts at 1, and a stored value out of range is pulled in (0 becomes 1,
        // 25 becomes 20), so the total looked up below is never 0.
        var level = Math.Clamp(settings.GetInt(LevelKey + PlayerSuffix, 1), 1, LastLevel);
        var seen = settings.GetInt(SeenKey + PlayerSuffix, 0) + 1;
        var total = TotalquestionCountForProgrammingLevel(level);
        ShowLevelProgression(total, total - seen, level, seen);
    }

    /// <summary>
    /// Derives the seen count from the other two numbers: a total of 5 with 2 left means 3 seen.
    /// The call stores the level and count as well as logging them, so it overwrites the player's
    /// progress.
    /// </summary>
    public void ShowLevelProgression(int totalQuestionCount, int questionsForNextLevel, int level) =>
        ShowLevelProgression(totalQuestionCount, questionsForNextLevel, level, totalQuestionCount - questionsForNextLevel);

    private static void ShowLevelProgression(int total, int left, int level, int seen)
    {
        Log.Info(left.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture) + " and level: " + level.ToString(CultureInfo.InvariantCulture));
        var settings = PlatformServices.Settings;
        // On level 1 with 3 puzzles seen, the next gives seen = 4 of 4 and left = 0, so level 2 is
        // stored with a count of 0. The last level has no successor: its count is capped at the
        // total, and 6 of 5 is stored as 5.
        if (left <= 0 && level < LastLevel)
        {
            Log.Info("Level Updated");
            settings.SetInt(LevelKey + PlayerSuffix, level + 1);
            settings.SetInt(SeenKey + PlayerSuffix, 0);
        }
        else
        {
            settings.SetInt(LevelKey + PlayerSuffix, level);
            settings.SetInt(SeenKey + PlayerSuffix, Math.Min(seen, total));
        }
        settings.Save();
    }

    private IEnumerator EnableButtons()
    {
        NubiroAudioManager.Instance?.StopMatrix();
        // Submits the failure of the previous end screen before this one is judged; the failed
        // branch below sets _wrongAnswer anew.
        CheckForWrongAnswer();
        if (!CompletedCoding) _buttonPanel?.SetActive(true);
        float reward = 0;
        var portrait = QuestionEnvironment.Current.IsPortraitMode;
        // Only an existing panel with CorrectAnswer false leads to the failed screen; with no
        // panel the solved branch runs.
        if (Panel is { CorrectAnswer: false })
        {
            NubiroAudioManager.Instance?.Play("answer_wrong");
            if (_avatarImageEndPanel?.Transform is RectTransform a) a.AnchoredPosition = portrait ? new Vector2(0, -77) : new Vector2(-443, -77);
            NubiroPlayerAvatar.Show(_avatarImageEndPanel, NubiroSettings.AvatarPose.Pointing);
            SetText(_titleTextEndPanel, Localise("Learning_Coding_KEY_CODE_INCOMPLETE"));
            SetText(_speechbubbleTextEndPanel, Localise("Learning_Coding_KEY_TRYAGAIN"));
            shouldReward = false;
            _continueButton?.SetActive(true);
            _goOnButton?.SetActive(true);
            SetText(_continueButton?.Transform.Find("Text")?.GetComponent<Text>(), Localise("Learning_Coding_KEY_TRYAGAIN"));
            // Set after the check above, so this failure waits for the player's choice instead of
            // being submitted at once.
            _wrongAnswer = true;
            yield return new WaitForSeconds(1f);
            _progEndPanel?.SetActive(true);
        }
        else
        {
            NubiroAudioManager.Instance?.Play("highscore_win");
            if (_avatarImageEndPanel?.Transform is RectTransform a) a.AnchoredPosition = portrait ? new Vector2(-12, 12) : new Vector2(-450, 12);
            NubiroPlayerAvatar.Show(_avatarImageEndPanel, NubiroSettings.AvatarPose.Happy);
            SetText(_speechbubbleTextEndPanel, Localise("Learning_Ingame_KEY_GAME_UNLOCK"));
            // The value per right answer as a number, never read back from formatted text.
            reward = _questionCurrencyValue;
            _continueButton?.SetActive(false);
            _goOnButton?.SetActive(false);
            _yesButtonProg?.GameObject.SetActive(true);
            _noButtonProg?.GameObject.SetActive(false);
            var screen = Screen;
            // The right answer is submitted before the reset for the next puzzle begins. The reset
            // coroutine is started on the question screen, not on this object.
            screen?.AnsweredProgrammingQuestion(true);
            if (screen is not null) screen.StartCoroutine(screen.ResetForNextProgQuestion());
        }
        if (Panel is { } p) p.BufferAttempts = 0;
        // Both branches end here, the failed one only after its one-second wait and with a reward
        // of 0. Three solved puzzles worth 2 each bring the sum to 6.
        CurrencyAmount += reward;
    }

    /// <summary>
    /// Submits a pending failure, or else recomputes shouldReward from the goal. A pending failure
    /// rules out the reward for this check even if the goal has been reached.
    /// </summary>
    private void CheckForWrongAnswer()
    {
        if (_wrongAnswer)
        {
            Screen?.AnsweredProgrammingQuestion(false);
            _wrongAnswer = false;
            shouldReward = false;
        }
        else shouldReward = _rigthAnswers >= _questionsToAnswer;
    }

    /// <summary>
    /// Resets the lives and closes the error panel only for an unsolved puzzle, then hides the end
    /// panel in every case.
    /// </summary>
    private void ResetProgPanel()
    {
        if (Panel is { CorrectAnswer: false } p)
        {
            StartCoroutine(p.ResetLives());
            p.CloseErrorPanel();
        }
        _continueButton?.SetActive(false);
        _goOnButton?.SetActive(false);
        _progEndPanel?.SetActive(false);
    }

    /// <summary>Try again: the same puzzle once more.</summary>
    public void ProgContinueAnswer()
    {
        // The pending failure is left in _wrongAnswer, so trying again does not submit it; the
        // next CheckForWrongAnswer does.
        NubiroAudioManager.Instance?.Play("buttonclick");
        Panel?.CloseErrorPanel();
        _progEndPanel?.SetActive(false);
    }

    /// <summary>Go on: the failure is submitted and the next puzzle comes.</summary>
    public override void ContinueQuestions()
    {
        CheckForWrongAnswer();
        var screen = Screen;
        if (screen?.CurrentQuestion is not null)
        {
            // The puzzle's state is read before ResetProgPanel starts the panel's own reset. After
            // more than three failed attempts the wait flag is set before the coroutine for the
            // next puzzle starts.
            var p = Panel;
            var unsolved = p is { CorrectAnswer: false };
            if (p is not null && p.Attempts > 3 && unsolved) screen.WaitForQuestionPanelReset = true;
            ResetProgPanel();
            if (unsolved) screen.StartCoroutine(screen.ResetForNextProgQuestion());
        }
        _startPanel?.SetActive(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
    }

    public override void GoToNextQuestion()
    {
        // Asks another puzzle while the goal is open and the session is not stopped; otherwise the
        // rest prepares the result screen.
        if (_rigthAnswers < _questionsToAnswer && !_canceledQuestions)
        {
            Log.Info("Coding session: next puzzle");
            AskNextQuestion();
            return;
        }
        if (_questionCounterProgressBar is not null)
            QuestionProgressBar.Fill(_questionCounterProgressBar.Transform, GetQuestionCounterProgress());
        // A stopped session is left out because CancelQuestions opens the panel itself, after
        // setting up its buttons.
        if (!_canceledQuestions) _progEndPanel?.SetActive(true);
        var screen = NubiroQuestionsBase.Instance;
        if (_fixedReward)
        {
            shouldReward = true;
            ShowIcon(_questionIconImageEndPanel, ShopIconImage);
            _canceledQuestions = false;
            screen?.VisualHintCreator?.ResetPanel();
            screen?.QuestionPanel?.SetActive(false);
            SetText(_speechbubbleTextEndPanel, Localise("Learning_Ingame_KEY_WELL_DONE"));
            SetText(_titleTextEndPanel, "+ " + Localise("Learning_Ingame_KEY_COINS"));
        }
        else if (_canceledQuestions)
        {
            // Cleared once handled, since a flag left standing would make the next call end the
            // session instead of asking a puzzle.
            _canceledQuestions = false;
            screen?.VisualHintCreator?.ResetPanel();
            screen?.QuestionPanel?.SetActive(false);
        }
        else if (_reviveQuestions)
        {
            ShowIcon(_questionIconImageEndPanel, ReviveIconImage);
            SetText(_speechbubbleTextEndPanel, Localise("Learning_Ingame_KEY_AMAZING"));
            SetText(_titleTextEndPanel, Localise("Learning_Ingame_KEY_AMAZING"));
        }
        else
        {
            ShowIcon(_questionIconImageEndPanel, _iconLockOpen);
            SetText(_speechbubbleTextEndPanel, Localise("Learning_Ingame_KEY_GAME_UNLOCK"));
            SetText(_titleTextEndPanel, Localise("Learning_Ingame_KEY_GAME_UNLOCK"));
        }
    }

    /// <summary>Stop: the session ends with its result.</summary>
    public void CancelQuestions()
    {
        // Must be set before GoToNextQuestion, which would otherwise ask another puzzle while the
        // goal is open.
        _canceledQuestions = true;
        GoToNextQuestion();
        // The puzzle is gone from the screen, so try again and go on would lead nowhere: the end screen stays with
        // the result and only the button that closes the session (and hands the game back), as at the goal.
        _continueButton?.SetActive(false);
        _goOnButton?.SetActive(false);
        _noButtonProg?.GameObject.SetActive(false);
        _yesButtonProg?.GameObject.SetActive(true);
        if (!CompletedCoding) _buttonPanel?.SetActive(true);
        _progEndPanel?.SetActive(true);
        // The speech bubble's "try again" no longer holds; it comes back with the next end screen.
        ShowSpeechBubble(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
    }

    /// <summary>
    /// Switches the parent of the text, so the bubble disappears together with its words.
    /// </summary>
    private void ShowSpeechBubble(bool show) => _speechbubbleTextEndPanel?.Transform.Parent?.GameObject.SetActive(show);

    /// <summary>
    /// Closes the session and pays only if a puzzle is still current, no failure is pending and the
    /// goal is reached. With a goal of 3 and 2 right answers nothing is paid, and the sum is
    /// dropped.
    /// </summary>
    public override void GiveUp()
    {
        var screen = NubiroQuestionsBase.Instance;
        screen?.VisualHintCreator?.ResetPanel();
        ResetProgPanel();
        _startPanel?.SetActive(false);
        _yesButtonProg?.GameObject.SetActive(true);
        CheckForWrongAnswer();
        if (screen?.CurrentQuestion is not null)
        {
            ResetProgPanel();
            Panel?._progPanel?.SetActive(false);
            if (shouldReward) AllQuestionsCompleted();
        }
        // Nothing earned stays behind for the next session.
        CurrencyAmount = 0;
        ShowSpeechBubble(true);
        NubiroUI.Instance?.Toggle(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
    }

    protected override void AllQuestionsCompleted()
    {
        if (_fixedReward && shouldReward)
        {
            shouldReward = false;
            PlatformServices.Settings.SetInt(RewardKeyPrefix + _rewardId, 0);
            PlatformServices.Settings.Save();
        }
        // The sum is taken and cleared before GiveReward runs, so code called from there finds 0
        // and cannot pay the same amount again.
        var amount = CurrencyAmount;
        CurrencyAmount = 0;
        GiveReward(_rewardId, amount);
        NubiroAudioManager.PlayMusic = true;
    }

    /// <summary>
    /// Undoes ShowCompletion piece by piece, then closes the end panel, the puzzle and the whole
    /// UI. The button panel is switched back on here because the other methods leave it off once
    /// CompletedCoding is true.
    /// </summary>
    public void CloseCompletetionPanel()
    {
        _completionPanel?.SetActive(false);
        _buttonPanel?.SetActive(true);
        _progEndPanel?.Transform.Find("AvatarPanel")?.GameObject.SetActive(true);
        _progEndPanel?.Transform.Find("TitlePanel")?.GameObject.SetActive(true);
        ResetProgPanel();
        Panel?.ResetQuestionPanel();
        NubiroQuestionsBase.Instance?.VisualHintCreator?.ResetPanel();
        _progEndPanel?.SetActive(false);
        NubiroQuestionsBase.Instance?.QuestionPanel?.SetActive(false);
        NubiroUI.Instance?.Toggle(false);
    }

    /// <summary>
    /// Changes only whether the two buttons are enabled, not whether they are visible.
    /// </summary>
    public void ToggleEndPanelButtons(bool toggle)
    {
        if (_yesButtonProg is not null) _yesButtonProg.Enabled = toggle;
        if (_noButtonProg is not null) _noButtonProg.Enabled = toggle;
    }

    /// <summary>
    /// Gives the value of one right answer, not the sum collected so far; the font size makes no
    /// difference to the text.
    /// </summary>
    public override string GetCollectedText(bool largeFont) => _questionCurrencyValue.ToString(CultureInfo.InvariantCulture);
}
