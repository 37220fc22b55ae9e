/*
 * Runs a question session in which right answers earn game currency, and hands the payout to the
 * host through a static event. A host calls one of the three start methods, which check the input,
 * reset the counters and mode flags, and open either the start panel or the first question.
 * Counting answers and ending the session is left to overrides of the empty virtual methods, which
 * can use the protected helpers here. Counters, listeners and undelivered payouts live in a
 * per-runtime state object behind static members, while mode flags and panel references belong to
 * the component. Awake must win the single-instance place before Start looks up the panel parts.
 */
using System.Globalization;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>The handler of a payout: the reward id and the total amount.</summary>
public delegate void RewardHandler(string rewardId, float totalRewardAmount);

/// <summary>The handler of a counted answer.</summary>
public delegate void QuestionAnsweredHandler(string rewardId, bool correct);

/// <summary>
/// The reward-question session: a host asks for a number of right answers and gets its currency back through
/// <see cref="RewardEvent"/>. The variants (math, coding) count the answers, ask again or show their end panel,
/// and pay out. One session component per engine runtime, reached through <see cref="INSTANCE"/>.
/// </summary>
public abstract class NubiroRewardSystem : Component
{
    public const string CorrectAnswersKey = "nubiro_correctanswers";
    /// <summary>
    /// Joined with the reward id to form the settings key that GetQuestionsAnswered reads: id
    /// "shop1" is looked up as "NubiroReward-shop1". Changing the prefix cuts the link to counts
    /// already stored.
    /// </summary>
    public const string RewardKeyPrefix = "NubiroReward-";

    /// <summary>The session component, counters and listeners of one engine runtime.</summary>
    private sealed class State
    {
        /// <summary>
        /// Guards Reward, Answered and Unpaid. The counters below are read and written without it.
        /// </summary>
        public readonly object Gate = new();
        public RewardHandler? Reward;
        public QuestionAnsweredHandler? Answered;
        /// <summary>
        /// Payouts made while Reward was null, in the order they were made. The next subscription
        /// empties the list.
        /// </summary>
        public readonly List<(string Id, float Amount)> Unpaid = [];
        /// <summary>
        /// Stands until a start method sets the count, so progress read before any session divides
        /// by 3, not by 0.
        /// </summary>
        public int QuestionsToAnswer = 3;
        public int RightAnswers;
        public int WrongAnswers;
        public float QuestionCurrencyValue;
    }

    /// <summary>
    /// State is looked up per runtime, so Cur can give a different object once the current runtime
    /// changes. The events and GiveReward read it once into a local, which keeps the lock and the
    /// guarded fields on the same State.
    /// </summary>
    private static State Of(EngineRuntime runtime) => runtime.Local<State>();
    private static State Cur => Of(EngineRuntime.Current);

    /// <summary>The current runtime's live session component; null while the kit has none.</summary>
    public static NubiroRewardSystem? INSTANCE => SingleInstance<NubiroRewardSystem>.Current.Live;

    /// <summary>Raised at payout. A payout made while nobody listens is kept and handed to the first subscriber.</summary>
    public static event RewardHandler RewardEvent
    {
        add
        {
            var s = Cur;
            List<(string, float)> unpaid;
            lock (s.Gate)
            {
                // Subscribing, copying and clearing share one lock with GiveReward's check. A
                // payout therefore either finds this handler or is already in the copy, and no
                // kept payout is handed out twice.
                s.Reward += value;
                unpaid = [.. s.Unpaid];
                s.Unpaid.Clear();
            }
            // Runs on the copy after the lock is released, so a slow handler does not block other
            // threads at the gate. Just the new subscriber is called, not the whole event.
            foreach (var (id, amount) in unpaid) value?.Invoke(id, amount);
        }
        remove { var s = Cur; lock (s.Gate) s.Reward -= value; }
    }

    public static event QuestionAnsweredHandler QuestionAnsweredEvent
    {
        add { var s = Cur; lock (s.Gate) s.Answered += value; }
        remove { var s = Cur; lock (s.Gate) s.Answered -= value; }
    }

    /// <summary>Subscribers of the payout event, for tests.</summary>
    internal static int RewardSubscriberCount
    {
        // Counts entries in the combined delegate, so a handler subscribed twice counts as 2. The
        // delegate is null once the last handler is removed, which gives 0.
        get { var s = Cur; lock (s.Gate) return s.Reward?.GetInvocationList().Length ?? 0; }
    }

    /// <summary>
    /// These four forward to the current runtime's State, so the values outlive a single component
    /// and can be read without an instance. Only this class and its subclasses can set them.
    /// </summary>
    public static int _questionsToAnswer { get => Cur.QuestionsToAnswer; protected set => Cur.QuestionsToAnswer = value; }
    public static int _rigthAnswers { get => Cur.RightAnswers; protected set => Cur.RightAnswers = value; }
    public static int _wrongAnswers { get => Cur.WrongAnswers; protected set => Cur.WrongAnswers = value; }
    public static float _questionCurrencyValue { get => Cur.QuestionCurrencyValue; protected set => Cur.QuestionCurrencyValue = value; }

    /// <summary>
    /// The panel references are null until Start has run, and stay null where the child or its
    /// component is not found. Code using them has to allow for that.
    /// </summary>
    protected GameObject? _rewardPanel;
    protected GameObject? _startPanel, _noButton, _yesButton;
    protected Text? _startText;
    protected Text? _titleText, _speechbubbleText;
    protected Image? _avatarImageStartPanel, _questionIconImage;
    public Sprite? CompulsoryIconImage, ReviveIconImage, ShopIconImage;
    /// <summary>
    /// Each start method writes all four flags, so no mode leaks from one session into the next.
    /// Compulsory sets _singleQuestions, revive sets _reviveQuestions and shop sets _fixedReward.
    /// </summary>
    protected bool _singleQuestions, _reviveQuestions, _fixedReward, _canceledQuestions;
    protected string _rewardId = "";

    /// <summary>
    /// Uses the runtime that owns this GameObject, whereas INSTANCE asks for the current one.
    /// </summary>
    private SingleInstance<NubiroRewardSystem> Place => SingleInstance<NubiroRewardSystem>.Of(GameObject.Runtime);

    protected override void Awake()
    {
        // A refused claim means the place is taken. Destroy is given this component, not its
        // GameObject, so the panel itself is not what gets removed.
        if (!Place.Claim(this))
        {
            Log.Info(GetType().Name + " already exists!");
            Destroy(this);
        }
    }

    protected override void OnDestroy() => Place.Release(this);

    /// <summary>Finds the start panel's parts by child name.</summary>
    protected override void Start()
    {
        // A component that did not win the place in Awake stops here and leaves its fields unset.
        if (!Place.IsHeldBy(this)) return;
        _rewardPanel = GameObject;
        // The names and paths must match the panel's hierarchy. A missing StartPanel makes start
        // null, and every lookup below then yields null instead of throwing.
        _startPanel = Transform.Find("StartPanel")?.GameObject;
        var start = _startPanel?.Transform;
        _noButton = start?.Find("ButtonPanel/NoButton")?.GameObject;
        _yesButton = start?.Find("ButtonPanel/YesButton")?.GameObject;
        _startText = start?.Find("ButtonPanel/StartText")?.GetComponent<Text>();
        _titleText = start?.Find("TitlePanel/Text")?.GetComponent<Text>();
        _avatarImageStartPanel = start?.Find("AvatarPanel/AvatarBackground/AvatarImage")?.GetComponent<Image>();
        _speechbubbleText = start?.Find("AvatarPanel/AvatarBackground/TextBubble/Text")?.GetComponent<Text>();
        _questionIconImage = start?.Find("AvatarPanel/ProgressContainer/Image")?.GetComponent<Image>();
        // Loads the default art only where no sprite has been assigned yet, so icons set before
        // Start are kept.
        CompulsoryIconImage ??= QuestionArt.Sprite("Nubiro/Images/iconLockClosed");
        ReviveIconImage ??= QuestionArt.Sprite("Nubiro/Images/iconHeart");
        ShopIconImage ??= QuestionArt.Sprite("Nubiro/Images/iconShop");
    }

    // ---- the variants ----

    public virtual void ContinueQuestions() { }
    public virtual void GiveUp() { }
    public virtual void AnsweredQuestion(bool correct, bool finished) { }
    public virtual void GoToNextQuestion() { }
    protected virtual void AllQuestionsCompleted() { }
    public virtual string GetCollectedText(bool largeFont) => "";

    /// <summary>True when the reward panel is active with at least one active child.</summary>
    public bool IsActive() =>
        GameObject.ActiveInHierarchy && GameObject.Transform.Children.Any(c => c.GameObject.ActiveSelf);

    // ---- host operations ----

    /// <summary>A compulsory session: the start panel with Yes only; the child must collect <paramref name="numberOfQuestions"/> right answers.</summary>
    public virtual void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue)
    {
        // Checked before anything is written, so a refused call leaves a running session's
        // counters and flags as they were.
        if (numberOfQuestions < 1)
        {
            Log.Error("StartCompulsoryQuestions: at least one question is needed; got " + numberOfQuestions.ToString(CultureInfo.InvariantCulture));
            return;
        }
        _rigthAnswers = 0;
        _wrongAnswers = 0;
        _rewardId = rewardId ?? "";
        // With _singleQuestions set, GetQuestionCounterText shows the right answers without the
        // total, and QuestionOverFlow stays false.
        _singleQuestions = true; _fixedReward = false; _reviveQuestions = false; _canceledQuestions = false;
        _questionCurrencyValue = questionCurrencyValue;
        _questionsToAnswer = numberOfQuestions;
        SetText(_titleText, Localise("Learning_Ingame_KEY_GAME_UNLOCK"));
        SetText(_speechbubbleText, Localise("Learning_Ingame_KEY_TEXTBUBBLE") + " " + Localise("Generic_Generic_KEY_PLAY") + "!");
        SetText(_startText, numberOfQuestions.ToString(CultureInfo.InvariantCulture) + " " + OneOrMoreQuestions(numberOfQuestions) + " = " + Localise("Generic_Generic_KEY_PLAY"));
        ShowIcon(_questionIconImage, CompulsoryIconImage);
        NubiroPlayerAvatar.Show(_avatarImageStartPanel, NubiroSettings.AvatarPose.Normal);
        // Hidden explicitly because a revive or shop session may have left the button visible.
        _noButton?.SetActive(false);
        _yesButton?.SetActive(true);
        _startPanel?.SetActive(true);
        NubiroUI.Instance?.Toggle(true);
        SendEvent("askedQuestion", "CompulsoryQuestions");
    }

    /// <summary>A revive session: enough right answers to reach <paramref name="currencyGoal"/> from <paramref name="currentCurrency"/>.</summary>
    public virtual void StartReviveQuestions(string rewardId, float currencyGoal, float currentCurrency, float questionCurrencyValue)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values. The division below relies on a positive value.
        if (!(questionCurrencyValue > 0))
        {
            Log.Error("StartReviveQuestions: the value per question must be more than 0; got " + questionCurrencyValue.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Comes before the first write, so going offline leaves the earlier session's state
        // untouched.
        if (!Online()) return;
        _reviveQuestions = true;
        _rigthAnswers = 0;
        _wrongAnswers = 0;
        _rewardId = rewardId ?? "";
        _singleQuestions = false; _fixedReward = false; _canceledQuestions = false;
        _questionCurrencyValue = questionCurrencyValue;
        // Rounds up so the answers cover the whole gap. Goal 100, currency 35 and value 20 give 65
        // / 20 = 3.25, so 4 questions. When the currency already meets the goal the result is 0 or
        // less, and Max raises it to 1.
        _questionsToAnswer = Math.Max(1, (int)MathF.Ceiling((currencyGoal - currentCurrency) / questionCurrencyValue));
        SetText(_titleText, Localise("Learning_Ingame_KEY_REVIVE"));
        SetText(_speechbubbleText, Localise("Learning_Ingame_KEY_TEXTBUBBLE") + " " + Localise("Learning_Ingame_KEY_REVIVE"));
        SetText(_startText, _questionsToAnswer.ToString(CultureInfo.InvariantCulture) + " " + OneOrMoreQuestions(_questionsToAnswer) + " = " + Localise("Learning_Ingame_KEY_REVIVE"));
        ShowIcon(_questionIconImage, ReviveIconImage);
        NubiroPlayerAvatar.Show(_avatarImageStartPanel, NubiroSettings.AvatarPose.Normal);
        _noButton?.SetActive(true);
        _yesButton?.SetActive(true);
        _startPanel?.SetActive(true);
        NubiroUI.Instance?.Toggle(true);
        SendEvent("askedQuestion", "ReviveQuestions");
    }

    /// <summary>A shop session: resumes the right answers stored for the reward id and asks the first question at once.</summary>
    public virtual void StartShopQuestions(string rewardId, int numberOfQuestions, float rewardValue)
    {
        if (numberOfQuestions < 1)
        {
            Log.Error("StartShopQuestions: at least one question is needed; got " + numberOfQuestions.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var overlay = NubiroWorkingScreen.Instance;
        // The working screen goes up before the connection check, so both the offline return and
        // the normal end must take it down again.
        overlay?.ToggleWorkingScreen(true);
        if (!Online())
        {
            overlay?.ToggleWorkingScreen(false);
            return;
        }
        _rewardId = rewardId ?? "";
        // Starts from the stored count instead of 0: with 2 stored and 5 asked, the counter text
        // begins at "2 / 5".
        _rigthAnswers = GetQuestionsAnswered(_rewardId);
        _wrongAnswers = 0;
        _singleQuestions = false; _reviveQuestions = false; _fixedReward = true; _canceledQuestions = false;
        // Spreads the full reward evenly: 10 over 4 questions is 2.5 each. The check at the top
        // rules out a division by zero.
        _questionCurrencyValue = rewardValue / numberOfQuestions;
        _questionsToAnswer = numberOfQuestions;
        NubiroPlayerAvatar.Show(_avatarImageStartPanel, NubiroSettings.AvatarPose.Normal);
        _noButton?.SetActive(true);
        _yesButton?.SetActive(true);
        NubiroAudioManager.Instance?.Play("buttonclick");
        // Needs the fields set above, since the question is asked at once. Unlike the other two
        // start methods, this one neither fills nor activates the start panel.
        AskNextQuestion();
        NubiroUI.Instance?.Toggle(true);
        overlay?.ToggleWorkingScreen(false);
        SendEvent("askedQuestion", "ShopQuestions");
    }

    /// <summary>Raises <see cref="RewardEvent"/>; kept for the first subscriber when there is none.</summary>
    public static void GiveReward(string rewardId, float totalRewardAmount)
    {
        var s = Cur;
        RewardHandler? handler;
        // Reading the handler and storing the payout happen under one lock, so a subscriber
        // arriving at the same moment cannot miss the payout.
        lock (s.Gate)
        {
            handler = s.Reward;
            if (handler is null)
            {
                s.Unpaid.Add((rewardId, totalRewardAmount));
                Log.Warning("Reward " + rewardId + " of " + totalRewardAmount.ToString(CultureInfo.InvariantCulture) + " has no listener yet; it is kept for the first one");
                return;
            }
        }
        // Called outside the lock on the delegate read above. A handler removed in between can
        // still receive this payout.
        handler(rewardId, totalRewardAmount);
    }

    // ---- panel actions ----

    /// <summary>The start panel's Yes.</summary>
    public void StartQuestions()
    {
        // Hides the start panel and asks the first question. The counters and mode must already
        // have been set by a start method, as nothing is reset here.
        _startPanel?.SetActive(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
        AskNextQuestion();
    }

    /// <summary>The start panel's way to the progress map.</summary>
    public void GoToSumoria()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        // Set before the map is tried, so music is switched on even when no map opens.
        NubiroAudioManager.PlayMusic = true;
        if (!HubLinks.OpenMapFromQuestions()) Log.Info("GoToSumoria: no progress map in this scene");
    }

    // ---- queries ----

    public static float GetQuestionCounterProgress() => _questionsToAnswer == 0 ? 0 : (float)_rigthAnswers / _questionsToAnswer;
    /// <summary>
    /// Strictly more than asked: 3 of 3 is false, 4 of 3 is true. A compulsory session never
    /// reports an overflow.
    /// </summary>
    public bool QuestionOverFlow() => _rigthAnswers > _questionsToAnswer && !_singleQuestions;
    public bool IsSingleQuestions() => _singleQuestions;
    public bool IsReviveQuestions() => _reviveQuestions;
    public bool IsFixedRewardQuestions() => _fixedReward;
    public bool IsCanceled() => _canceledQuestions;
    public string RewardId => _rewardId;

    /// <summary>
    /// Two right answers out of five read "2" in a compulsory session and "2 / 5" in the others.
    /// </summary>
    public string GetQuestionCounterText() => _singleQuestions
        ? _rigthAnswers.ToString(CultureInfo.InvariantCulture)
        : _rigthAnswers.ToString(CultureInfo.InvariantCulture) + " / " + _questionsToAnswer.ToString(CultureInfo.InvariantCulture);

    public string GetRewardText() => "+" + _questionCurrencyValue.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Looks at each panel's own active flag, so an inactive parent does not matter, unlike in
    /// IsActive. False before Start, when both references are null.
    /// </summary>
    public bool IsShowing() => (_startPanel?.ActiveSelf ?? false) || (_rewardPanel?.ActiveSelf ?? false);

    /// <summary>
    /// Falls back to 0 when nothing is stored for the id, so a new shop session starts from zero.
    /// </summary>
    public static int GetQuestionsAnswered(string rewardId) => PlatformServices.Settings.GetInt(RewardKeyPrefix + rewardId, 0);

    // ---- for the variants ----

    protected static void AskNextQuestion()
    {
        if (NubiroQuestionsBase.Instance is { } screen) screen.AskQuestion();
        else Log.Error("NubiroRewardSystem: no question screen to ask");
    }

    /// <summary>
    /// Copies the handler under the lock and calls it outside, as GiveReward does. An answer with
    /// no listener is dropped, not kept for later.
    /// </summary>
    protected static void QuestionAnswered(string rewardId, bool correct)
    {
        var s = Cur;
        QuestionAnsweredHandler? handler;
        lock (s.Gate) handler = s.Answered;
        handler?.Invoke(rewardId, correct);
    }

    /// <summary>
    /// Only exactly 1 takes the singular text.
    /// </summary>
    protected static string OneOrMoreQuestions(int n) =>
        Localise(n == 1 ? "Learning_Ingame_KEY_ONEQUESTION" : "Learning_Ingame_KEY_MULTIQUESTION");

    protected static void SendEvent(string eventName, string questionType)
    {
        var table = new Dictionary<string, object?>
        {
            ["userid"] = NubiroDLLManager.GetUserID().ToString(CultureInfo.InvariantCulture),
            ["playerid"] = NubiroDLLManager.GetCurrentPlayerID().ToString(CultureInfo.InvariantCulture),
            ["Subject"] = NubiroDLLManager.GetCurrentPlayerSubject(),
            ["questionType"] = questionType,
        };
        // Without an analytics handler the event is silently dropped.
        AnalyticsHandler.instance?.LogNubiroEvent(eventName, table);
    }

    /// <summary>Whether the network is reachable; the download handler tells the user when it is not.</summary>
    protected static bool Online()
    {
        // With no download handler, the device's own reachability decides and nothing is reported
        // to the user.
        if (NubiroDownloadHandler.instance is not { } handler)
            return PlatformServices.Device.InternetReachability != NetworkReachability.NotReachable;
        var reachable = false;
        // The callback writes the local, so the answer counts only if it runs before this call
        // returns. Until then the result is false, meaning offline.
        handler.IsInternetAvailable(r => reachable = r);
        return reachable;
    }

    protected static string Localise(string key) => LocalisationHandler.Localise(key);

    protected static void SetText(Text? t, string value)
    {
        if (t is not null) t.text = value;
    }

    protected static void ShowIcon(Image? image, Sprite? sprite)
    {
        // A missing image is ignored, while a missing sprite disables the image so no empty icon
        // is drawn. A later call with a sprite enables it again.
        if (image is null) return;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }
}
