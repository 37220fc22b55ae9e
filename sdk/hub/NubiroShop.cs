using System.Globalization;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Utilities;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The coin shop: three packs of questions that the reward engine turns into the host's coins. It shows, per pack,
/// how many of its questions were answered right (the count the engine keeps in the settings store) and refreshes
/// after every counted answer and every payout. One live instance per runtime, reached through <see cref="Instance"/>.
/// </summary>
public sealed class NubiroShop : Component
{
    public delegate void ExitShopHandler();

    public const string Small = "goldsmall", Medium = "goldmedium", Large = "goldlarge";

    private sealed class Shared { public NubiroShop? Instance; }

    private static Shared S => EngineRuntime.Current.Local<Shared>();

    public static NubiroShop? Instance => S.Instance.Exists() ? S.Instance : null;

    public event ExitShopHandler? ExitShopEvent;

    public bool DoNotDestroyOnLoad = true;
    public int _smallQuestionCount = 5, _mediumQuestionCount = 15, _largeQuestionCount = 30;

    private GameObject? _shopPanel;
    private NubiroProgressBar? _smallProgress, _mediumProgress, _largeProgress;
    private LocaliseText? _smallQuestionCountText, _mediumQuestionCountText, _largeQuestionCountText;
    private Image? _avatarImageShopPanel;
    public Text? extraCoinText;

    protected override void Awake()
    {
        var s = S;
        if (s.Instance.Exists() && !ReferenceEquals(s.Instance, this))
        {
            Log.Warning("Multiple instances of NubiroShop detected. Removing this one.");
            Destroy(GameObject);
            return;
        }
        s.Instance = this;
        if (DoNotDestroyOnLoad && Transform.Parent is null) DontDestroyOnLoad(GameObject);
        _shopPanel = Transform.Find("ShopPanel")?.GameObject;
        var items = _shopPanel?.Transform.Find("ItemPanel");
        (_smallProgress, _smallQuestionCountText) = Pack(items, "small");
        (_mediumProgress, _mediumQuestionCountText) = Pack(items, "medium");
        (_largeProgress, _largeQuestionCountText) = Pack(items, "large");
        _avatarImageShopPanel = _shopPanel?.Transform.Find("Avatar")?.Find("Image")?.GameObject.GetComponent<Image>();
    }

    private static (NubiroProgressBar?, LocaliseText?) Pack(Transform? items, string name)
    {
        var pack = items?.Find(name);
        // The panel is hidden while the shop starts, so the bar is found by its name, not by a search of shown children.
        return (pack?.Find("ProgressContainer")?.GameObject.GetComponent<NubiroProgressBar>(),
            pack?.Find("QuestionCountText")?.GameObject.GetComponent<LocaliseText>());
    }

    protected override void Start()
    {
        NubiroRewardSystem.QuestionAnsweredEvent += QuestionAnswered;
        NubiroRewardSystem.RewardEvent += Reward;
    }

    protected override void OnDestroy()
    {
        var s = S;
        if (!ReferenceEquals(s.Instance, this)) return;
        s.Instance = null;
        // The events outlive the shop's object within the runtime; a destroyed shop must not be called.
        NubiroRewardSystem.QuestionAnsweredEvent -= QuestionAnswered;
        NubiroRewardSystem.RewardEvent -= Reward;
    }

    public void OpenShop()
    {
        if (_avatarImageShopPanel is not null)
        {
            if (HubMap.GetAvatarSprite() is { } sprite) _avatarImageShopPanel.Sprite = sprite;
            else NubiroPlayerCreator.ShowAvatarWithIndex(SdkGameManager.Instance?.CurrentPlayerAvatarIndex() ?? 0, _avatarImageShopPanel, NubiroSettings.AvatarPose.Normal);
        }
        _shopPanel?.SetActive(true);
        NubiroUI.Instance?.Toggle(true);
        UpdateShop();
    }

    public void CloseShop()
    {
        _shopPanel?.SetActive(false);
        NubiroUI.Instance?.Toggle(false);
        NubiroAudioManager.Instance?.Play("buttonclick");
        ExitShopEvent?.Invoke();
    }

    public void GoldSmall() => Buy(Small, _smallQuestionCount, 30f);
    public void GoldMedium() => Buy(Medium, _mediumQuestionCount, 120f);
    public void GoldLarge() => Buy(Large, _largeQuestionCount, 300f);

    private static void Buy(string pack, int questions, float coins)
    {
        if (NubiroRewardSystem.INSTANCE is { } engine) engine.StartShopQuestions(pack, questions, coins);
        else Log.Error("NubiroShop: no question engine; the pack " + pack + " cannot start");
        NubiroAudioManager.Instance?.Play("buttonclick");
    }

    public void GoToSumoria()
    {
        NubiroAudioManager.Instance?.Play("buttonclick");
        // The shop lies above the main-menu panels: it steps aside, or the map would open unseen under it.
        _shopPanel?.SetActive(false);
        HubMap.ShowSumoriaPanel();
    }

    public void QuestionAnswered(string rewardId, bool correct) => UpdateShop();

    public void Reward(string rewardId, float amount) => UpdateShop();

    /// <summary>Bars and labels of the three packs from the stored answer counts.</summary>
    public void UpdateShop()
    {
        if (IsDestroyed) return;
        Show(Small, _smallQuestionCount, _smallProgress, _smallQuestionCountText);
        Show(Medium, _mediumQuestionCount, _mediumProgress, _mediumQuestionCountText);
        Show(Large, _largeQuestionCount, _largeProgress, _largeQuestionCountText);
        if (extraCoinText is not null) extraCoinText.text = LocalisationHandler.Localise("Generic_Generic_ExtraCoins");
    }

    private static void Show(string pack, int count, NubiroProgressBar? bar, LocaliseText? label)
    {
        // A bar made without its maximum measures against its pack's own count.
        if (bar is { MaxQuestions: <= 0 }) bar.MaxQuestions = count;
        var answered = NubiroSettingsStore.GetIntPrefs(NubiroRewardSystem.RewardKeyPrefix + pack);
        var remaining = count - answered;
        var word = LocalisationHandler.Localise("Learning_Ingame_KEY_MULTIQUESTION");
        if (remaining == count)
        {
            bar?.HideProgressBar();
            if (label is not null) label.text = Decimal(remaining) + " " + word;
            return;
        }
        bar?.SetProgressBar(answered);
        if (label is not null) label.text = Decimal(answered) + "/" + Decimal(count) + " " + word;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One pack's progress bar: a masked fill whose visible width follows the answered questions, and the number at its end.</summary>
public sealed class NubiroProgressBar : Component
{
    public GameObject? ProgressContainer;
    public RectTransform? ProgressText;
    public RectTransform? ProgressBar;
    public int MaxQuestions;
    public float ProgressTextStartX;

    public void SetProgressBar(int progress)
    {
        if (ProgressText?.GameObject.GetComponent<Text>() is { } number) number.text = progress.ToString(CultureInfo.InvariantCulture);
        // A pack of 0 questions would divide by zero: the bar then measures against 1, and never past its ends.
        var f = Math.Clamp(progress / (float)Math.Max(1, MaxQuestions), 0f, 1f);
        if (ProgressBar is null) return;
        var fillRect = ProgressBar.ChildCount > 0 ? ProgressBar.GetChild(0) as RectTransform : null;
        var w = fillRect?.SizeDelta.X ?? ProgressBar.SizeDelta.X;
        var h = fillRect?.SizeDelta.Y ?? ProgressBar.SizeDelta.Y;
        ProgressBar.SizeDelta = new Vector2(f * w, h);
        if (ProgressBar.GameObject.GetComponent<RectMask2D>() is { } mask) mask.Enabled = true;
        if (Fill() is { } fill) fill.Enabled = true;
        if (ProgressText is not null) ProgressText.AnchoredPosition = new Vector2(ProgressTextStartX + f * w, ProgressText.AnchoredPosition.Y);
        ProgressContainer?.SetActive(true);
    }

    public void HideProgressBar()
    {
        if (Fill() is { } fill) fill.Enabled = false;
    }

    private Image? Fill() => ProgressBar is { ChildCount: > 0 } bar ? bar.GetChild(0).GameObject.GetComponent<Image>() : null;
}
