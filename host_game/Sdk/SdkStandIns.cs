using Nubiro.Engine;

namespace Nubiro.HostGame.Sdk;

// The least of the learning kit that the host game talks to. The kit's own project does not have these
// yet; when it does, these stand-ins go and the host's calls reach the kit's classes of the same names.

/// <summary>The kit's open flag: true while the kit's screens lie over the host game.</summary>
public sealed class NubiroUI : Component
{
    private bool _uienabled = true;

    public static NubiroUI? Instance { get; private set; }

    /// <summary>Raised only when the flag changes.</summary>
    public static event Action<bool>? UIToggleEvent;

    protected override void Awake()
    {
        if (Instance.Exists() && !ReferenceEquals(Instance, this))
        {
            Log.Info(nameof(NubiroUI) + " already exists!");
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsEnabled() => _uienabled;

    public void Toggle(bool open)
    {
        if (_uienabled == open) return;
        _uienabled = open;
        UIToggleEvent?.Invoke(open);
    }

    /// <summary>Whether the kit's screens are open now; false while no kit is running.</summary>
    public static bool IsSdkOpen => Instance.Exists() && Instance!.IsEnabled();

    /// <summary>Forgets the instance (a new runtime starts).</summary>
    internal static void ResetForTests() => Instance = null;
}

/// <summary>The handler of a payout: the reward id and the total amount.</summary>
public delegate void RewardHandler(string rewardId, float totalRewardAmount);

/// <summary>The kit's reward-question session, as far as the host starts it and hears its payout.</summary>
public abstract class NubiroRewardSystem : Component
{
    private static RewardHandler? _rewardEvent;
    private static readonly object Gate = new();

    /// <summary>The live session component; null while the kit has none.</summary>
    public static NubiroRewardSystem? INSTANCE { get; protected set; }

    public static event RewardHandler RewardEvent
    {
        add { lock (Gate) _rewardEvent += value; }
        remove { lock (Gate) _rewardEvent -= value; }
    }

    /// <summary>Subscribers of the payout event, for tests.</summary>
    internal static int RewardSubscriberCount
    {
        get { lock (Gate) return _rewardEvent?.GetInvocationList().Length ?? 0; }
    }

    protected override void Awake()
    {
        if (INSTANCE.Exists() && !ReferenceEquals(INSTANCE, this))
        {
            Log.Info(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        INSTANCE = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(INSTANCE, this)) INSTANCE = null;
    }

    public abstract void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue);

    /// <summary>Pays out: raises the reward event on the calling (main) thread.</summary>
    public static void GiveReward(string rewardId, float totalRewardAmount)
    {
        RewardHandler? handler;
        lock (Gate) handler = _rewardEvent;
        handler?.Invoke(rewardId, totalRewardAmount);
    }
}

/// <summary>The kit's root controller as the host's loader sees it.</summary>
public sealed class NubiroSetupController
{
    public static NubiroSetupController Instance { get; } = new();

    /// <summary>The kit's start hook; the kit starts from its own boot steps, so this does nothing.</summary>
    public void ShowNubiro() { }
}
