using Nubiro.Engine;

namespace Nubiro.UI;

// The reward-question session as far as the host starts it and hears its payout; the question
// engine builds the sessions on it.

/// <summary>The handler of a payout: the reward id and the total amount.</summary>
public delegate void RewardHandler(string rewardId, float totalRewardAmount);

/// <summary>The kit's reward-question session, as far as the host starts it and hears its payout.</summary>
public abstract class NubiroRewardSystem : Component
{
    /// <summary>The session component and payout listeners of one engine runtime.</summary>
    private sealed class State
    {
        public readonly object Gate = new();
        public RewardHandler? Reward;
        public NubiroRewardSystem? Instance;
    }

    private static State Of(EngineRuntime runtime) => runtime.Local<State>();

    /// <summary>The current runtime's live session component; null while the kit has none.</summary>
    public static NubiroRewardSystem? INSTANCE
    {
        get => Of(EngineRuntime.Current).Instance;
        protected set => Of(EngineRuntime.Current).Instance = value;
    }

    public static event RewardHandler RewardEvent
    {
        add { var s = Of(EngineRuntime.Current); lock (s.Gate) s.Reward += value; }
        remove { var s = Of(EngineRuntime.Current); lock (s.Gate) s.Reward -= value; }
    }

    /// <summary>Subscribers of the payout event, for tests.</summary>
    internal static int RewardSubscriberCount
    {
        get { var s = Of(EngineRuntime.Current); lock (s.Gate) return s.Reward?.GetInvocationList().Length ?? 0; }
    }

    protected override void Awake()
    {
        var s = Of(GameObject.Runtime);
        if (s.Instance.Exists() && !ReferenceEquals(s.Instance, this))
        {
            Log.Info(GetType().Name + " already exists!");
            Destroy(this);
            return;
        }
        s.Instance = this;
    }

    protected override void OnDestroy()
    {
        var s = Of(GameObject.Runtime);
        if (ReferenceEquals(s.Instance, this)) s.Instance = null;
    }

    public abstract void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue);

    /// <summary>Pays out: raises the reward event on the calling (main) thread.</summary>
    public static void GiveReward(string rewardId, float totalRewardAmount)
    {
        var s = Of(EngineRuntime.Current);
        RewardHandler? handler;
        lock (s.Gate) handler = s.Reward;
        handler?.Invoke(rewardId, totalRewardAmount);
    }
}
