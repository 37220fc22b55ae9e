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

    /// <summary>The game starts of one runtime: how many, and what the last one asked for.</summary>
    public sealed class StartRecord
    {
        public int Starts;
        /// <summary>Starts that asked the compulsory questions, and of those, the ones whose session came up.</summary>
        public int Compulsory, HandedOver;
        /// <summary>Compulsory rewards collected (each opens the puzzle).</summary>
        public int Collected;
        /// <summary>Compulsory starts made while the kit had no question session: the questions are owed to the next start.</summary>
        public int Owed;
        public int LastCount;
        public bool LastCompulsory;
        /// <summary>Whether the last compulsory start found no session and owed its questions.</summary>
        public bool LastOwed;
    }

    /// <summary>The game starts of the current runtime (the app's test state and the exerciser read it).</summary>
    public static StartRecord Record => EngineRuntime.Current.Local<StartRecord>();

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
        var record = Record;
        record.Starts++;
        record.LastCount = n;
        record.LastCompulsory = n % 8 == 0 && !firstTime;
        record.LastOwed = false;
        if (record.LastCompulsory)
        {
            record.Compulsory++;
            var session = NubiroRewardSystem.INSTANCE;
            if (session.Exists())
            {
                record.HandedOver++;
                session!.StartCompulsoryQuestions(CompulsoryRewardId, 2, 1.0f);
                return;
            }
            // No question session to hand over to (the kit has not come up: its backend did not answer at the
            // launch): play at once rather than locking the game up, and leave the count where it is, so the
            // questions come at the next start that has a session.
            Log.Warning("No reward session for the compulsory questions; starting the puzzle.");
            record.Owed++;
            record.LastOwed = true;
            if (firstTime) settings.SetString(PlayerEnteredFirstTimeKey, "false");
            SceneManager.LoadScene(PuzzleScene);
            return;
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
        Record.Collected++;
        SceneManager.LoadScene(PuzzleScene);
        PlatformServices.Settings.SetInt(NumTimesPlayedKey, 1);
        NubiroRewardSystem.RewardEvent -= Collect;
    }
}
