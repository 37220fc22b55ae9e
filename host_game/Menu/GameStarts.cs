using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.UI;

namespace Nubiro.HostGame.Menu;

/// <summary>
/// The game-start count: the 9th, 17th, 25th … start (never the first after installation) asks the kit's
/// compulsory questions first; their "Compulsory" reward then opens the puzzle.
/// </summary>
public static class GameStarts
{
    public const string NumTimesPlayedKey = "numTimesPlayed";
    public const string PlayerEnteredFirstTimeKey = "PlayerEnteredFirstTime";
    public const string CompulsoryRewardId = "Compulsory";
    public const string PuzzleScene = "hra";

    private static readonly RewardHandler Collect = CollectReward;

    /// <summary>When the menu starts: a fresh installation is marked as not played yet.</summary>
    public static void MarkFirstEntry(SettingsStore settings)
    {
        if (!settings.HasKey(PlayerEnteredFirstTimeKey)) settings.SetString(PlayerEnteredFirstTimeKey, "true");
    }

    /// <summary>A game start (the tap on the centred picture).</summary>
    public static void CallGame(SettingsStore settings)
    {
        NubiroRewardSystem.RewardEvent -= Collect;
        NubiroRewardSystem.RewardEvent += Collect;
        var n = settings.GetInt(NumTimesPlayedKey, 0);
        var firstTime = settings.GetString(PlayerEnteredFirstTimeKey, "") == "true";
        if (n % 8 == 0 && !firstTime)
        {
            var session = NubiroRewardSystem.INSTANCE;
            if (session.Exists())
            {
                session!.StartCompulsoryQuestions(CompulsoryRewardId, 2, 1.0f);
                return;
            }
            // No question session to hand over to: play at once rather than locking the game up.
            Log.Warning("No reward session for the compulsory questions; starting the puzzle.");
        }
        if (firstTime) settings.SetString(PlayerEnteredFirstTimeKey, "false");
        SceneManager.LoadScene(PuzzleScene);
        settings.SetInt(NumTimesPlayedKey, settings.GetInt(NumTimesPlayedKey, 0) + 1);
    }

    /// <summary>The kit's payout: the compulsory reward opens the puzzle and restarts the count.</summary>
    public static void CollectReward(string rewardId, float rewardAmount)
    {
        Log.Info("Reward ID " + rewardId);
        if (rewardId != CompulsoryRewardId) return;
        SceneManager.LoadScene(PuzzleScene);
        PlatformServices.Settings.SetInt(NumTimesPlayedKey, 1);
        NubiroRewardSystem.RewardEvent -= Collect;
    }
}
