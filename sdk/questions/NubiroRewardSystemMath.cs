/*
 * Runs a session of reward questions from the first answer to the payout. AnsweredQuestion updates
 * the session counters and the stored ones, then GoToNextQuestion compares the right answers with
 * the goal and either asks again or fills and opens the end panel. From there ContinueQuestions
 * asks another question, while GiveUp closes the panels and reaches AllQuestionsCompleted, which
 * pays and closes the screen. The steps share the inherited counters and mode flags, and Start
 * must have run for the end panel to be found.
 */
using System.Globalization;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>The reward-question session of math players: counts each answer, asks until the goal, shows the end panel and pays out.</summary>
public sealed class NubiroRewardSystemMath : NubiroRewardSystem
{
    private GameObject? _endPanel;
    private Image? _avatarImageEndPanel, _questionIconImageEndPanel;
    private Text? _titleTextEndPanel, _speechbubbleTextEndPanel;
    private Sprite? _iconLockOpen;
    public GameObject? yesButton;
    /// <summary>
    /// Links two steps of a fixed-reward session: GoToNextQuestion sets it on reaching the end
    /// panel, and AllQuestionsCompleted pays only while it is set, then clears it.
    /// </summary>
    public bool shouldReward;

    public GameObject? EndPanel => _endPanel;

    protected override void Start()
    {
        base.Start();
        // An instance that is not INSTANCE after the base start stops here, so its end panel
        // fields stay unfilled.
        if (!ReferenceEquals(INSTANCE, this)) return;
        _endPanel = Transform.Find("EndPanel")?.GameObject;
        var end = _endPanel?.Transform;
        _avatarImageEndPanel = end?.Find("AvatarPanel/AvatarBackground/AvatarImage")?.GetComponent<Image>();
        _questionIconImageEndPanel = end?.Find("AvatarPanel/ProgressContainer/Image")?.GetComponent<Image>();
        _titleTextEndPanel = end?.Find("TitlePanel/Text")?.GetComponent<Text>();
        _speechbubbleTextEndPanel = end?.Find("AvatarPanel/AvatarBackground/TextBubble/Text")?.GetComponent<Text>();
        // A button assigned beforehand is kept; the lookup only fills a null field.
        yesButton ??= end?.Find("YesButton")?.GameObject;
        _iconLockOpen = QuestionArt.Sprite("Nubiro/Images/IconLockOpen");
    }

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
        // In single-question mode a wrong answer stays silent even with the goal met; otherwise
        // any finishing answer at or above the goal plays the sound.
        if (_rigthAnswers >= _questionsToAnswer && finished && (correct || !_singleQuestions))
            NubiroAudioManager.Instance?.Play("highscore_win");
        if (correct && _fixedReward)
        {
            // Stores the running count of right answers, not the currency amount; the payout sets
            // it back to 0.
            settings.SetInt(RewardKeyPrefix + _rewardId, _rigthAnswers);
            settings.Save();
        }
        QuestionAnswered(_rewardId, correct);
    }

    public override void GoToNextQuestion()
    {
        if (_rigthAnswers < _questionsToAnswer && !_canceledQuestions)
        {
            AskNextQuestion();
            return;
        }
        var progress = GetQuestionCounterProgress();
        // A progress of 0.75 reads "75%" and opens the bar to three quarters of its fill.
        if (_endPanel?.Transform.Find("AvatarPanel/ProgressContainer") is { } container)
            QuestionProgressBar.Fill(container, progress);
        string sound, bubble, title;
        Sprite? icon;
        // Tested before the fixed reward, so a session with both flags gets the unlock panel and
        // shouldReward is not set here.
        if (_singleQuestions)
        {
            (sound, icon, bubble, title) = ("compulsory", _iconLockOpen, Localise("Learning_Ingame_KEY_GAME_UNLOCK"), Localise("Learning_Ingame_KEY_GAME_UNLOCK"));
        }
        else if (_fixedReward)
        {
            (sound, icon, bubble, title) = ("shop", ShopIconImage, Localise("Learning_Ingame_KEY_WELL_DONE"), "+ " + Localise("Learning_Ingame_KEY_COINS"));
            NubiroQuestionsBase.Instance?.QuestionPanel?.SetActive(false);
            shouldReward = true;
        }
        else
        {
            (sound, icon, bubble, title) = ("revive", ReviveIconImage, Localise("Learning_Ingame_KEY_AMAZING"), Localise("Learning_Ingame_KEY_AMAZING"));
        }
        NubiroAudioManager.Instance?.Play(sound);
        ShowIcon(_questionIconImageEndPanel, icon);
        NubiroPlayerAvatar.Show(_avatarImageEndPanel, NubiroSettings.AvatarPose.Happy);
        SetText(_speechbubbleTextEndPanel, bubble);
        SetText(_titleTextEndPanel, title);
        _endPanel?.SetActive(true);
        yesButton?.SetActive(true);
    }

    public override void ContinueQuestions()
    {
        _endPanel?.SetActive(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
        // Asks directly, because GoToNextQuestion would open the end panel again once the goal is
        // met.
        AskNextQuestion();
    }

    public override void GiveUp()
    {
        _startPanel?.SetActive(false);
        _endPanel?.SetActive(false);
        AllQuestionsCompleted();
        NubiroAudioManager.Instance?.Play("buttonclick");
    }

    protected override void AllQuestionsCompleted()
    {
        // The amount as a number: value per right answer times right answers, never through formatted text.
        var amount = _questionCurrencyValue * _rigthAnswers;
        if (_fixedReward)
        {
            if (shouldReward)
            {
                // Cleared before paying, so a repeated call finds the flag down and does not pay
                // the fixed reward twice.
                shouldReward = false;
                PlatformServices.Settings.SetInt(RewardKeyPrefix + _rewardId, 0);
                PlatformServices.Settings.Save();
                GiveReward(_rewardId, amount);
            }
        }
        else GiveReward(_rewardId, amount);
        NubiroUI.Instance?.Toggle(false);
        NubiroAudioManager.PlayMusic = true;
    }

    /// <summary>The cancel panel's confirmation: gives up, hides the question panel and empties the hint panel.</summary>
    public void ConfirmCancelButton()
    {
        GiveUp();
        var screen = NubiroQuestionsBase.Instance;
        screen?.QuestionPanel?.SetActive(false);
        screen?.VisualHintCreator?.ResetPanel();
    }

    /// <summary>
    /// Uses the same product as the payout: a value of 5 with 3 right answers ends in "15", and
    /// only the spacing depends on the font size.
    /// </summary>
    public override string GetCollectedText(bool largeFont) =>
        (largeFont ? "+    " : "+      ") + (_questionCurrencyValue * _rigthAnswers).ToString(CultureInfo.InvariantCulture);
}
