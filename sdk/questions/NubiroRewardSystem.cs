using Nubiro.Engine;

namespace Nubiro.UI;

// The reward-question session as far as the host starts it and hears its payout; the question
// engine builds the sessions on it.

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
