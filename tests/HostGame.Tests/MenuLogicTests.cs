/*
 * Tests the menu's logic without building its real scenes: when a start of the game is held back
 * for compulsory questions, the grown-ups' gate, the celebration picked for a picture, and the
 * lookup of localised texts. The start tests drive GameStarts.CallGame against a recording reward
 * session and read the outcome from the settings, the loaded scenes and the session's list. Count
 * and first-entry flag live in the platform settings, while the reward subscription is static, so
 * it outlasts a single call. Tests that draw at random run in a seeded world.
 */
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Menu;
using Nubiro.UI;
using Nubiro.HostGame.Texts;

namespace Nubiro.HostGame.Tests;

/// <summary>A reward session that records every start and can pay out like the kit's.</summary>
internal sealed class RecordingRewardSession : NubiroRewardSystem
{
    public readonly List<(string RewardId, int Questions, float Value)> Starts = [];
    /// <summary>
    /// Only notes the request. No reward follows by itself, so a test decides when, and with which
    /// id, by calling GiveReward.
    /// </summary>
    public override void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue) =>
        Starts.Add((rewardId, numberOfQuestions, questionCurrencyValue));
}

/// <summary>
/// CallGame either loads the puzzle or asks the session and waits for the "Compulsory" reward,
/// which then loads it. These tests fix the count at which it asks and what the count is
/// afterwards.
/// </summary>
public class GameStartTests
{
    /// <summary>
    /// The scenes have empty builders, so a load shows up in LoadedScenes without a menu or puzzle
    /// being set up.
    /// </summary>
    private static HostWorld World()
    {
        var w = new HostWorld(registerScenes: false);
        w.Runtime.Scenes.Add("boot", _ => { });
        w.Runtime.Scenes.Add(HostGameScenes.Menu, _ => { });
        w.Runtime.Scenes.Add(HostGameScenes.Puzzle, _ => { });
        return w;
    }

    /// <summary>
    /// The first start leaves the count at 1 and each plain start adds one, so it is 8 after the
    /// 8th and the 9th asks. The reward sets it back to 1, which puts the next questions eight
    /// starts later, on the 17th and then the 25th.
    /// </summary>
    [Fact]
    public void Compulsory_questions_come_on_the_9th_17th_and_25th_start_only()
    {
        using var w = World();
        var settings = PlatformServices.Settings;
        GameStarts.MarkFirstEntry(settings);
        var session = new GameObject("Rewards").AddComponent<RecordingRewardSession>();
        // The loop loads the puzzle scene again and again, and the same session has to live
        // through it to record later requests.
        DontDestroy(session);
        var asked = new List<int>();
        for (var start = 1; start <= 25; start++)
        {
            var before = session.Starts.Count;
            var loads = w.LoadedScenes.Count;
            GameStarts.CallGame(settings);
            // Holds after plain starts too: repeated calls must not pile up subscriptions, or one
            // reward would start the puzzle several times.
            Assert.Equal(1, NubiroRewardSystem.RewardSubscriberCount);
            w.Host.Step();
            if (session.Starts.Count > before)
            {
                asked.Add(start);
                Assert.Equal(("Compulsory", 2, 1.0f), session.Starts[^1]);
                Assert.Equal(loads, w.LoadedScenes.Count); // the menu stays
                NubiroRewardSystem.GiveReward("Compulsory", 2f); // the child answered
                w.Host.Step();
                Assert.Equal(1, settings.GetInt(GameStarts.NumTimesPlayedKey));
            }
            // Checked whether or not questions came: each start ends in exactly one puzzle load,
            // either straight away or after the reward.
            Assert.Equal(HostGameScenes.Puzzle, w.LoadedScenes[^1]);
            Assert.Equal(loads + 1, w.LoadedScenes.Count);
        }
        Assert.Equal([9, 17, 25], asked);
        Assert.Equal("false", settings.GetString(GameStarts.PlayerEnteredFirstTimeKey));
        Assert.Equal(0, NubiroRewardSystem.RewardSubscriberCount); // the last reward took its subscription away
        EngineObject.DestroyImmediate(session.GameObject);
    }

    private static void DontDestroy(Component c) => EngineObject.DontDestroyOnLoad(c.GameObject);

    [Fact]
    public void Without_a_reward_session_the_puzzle_starts_at_once_and_the_questions_are_owed_to_the_next_start()
    {
        using var w = World();
        var settings = PlatformServices.Settings;
        // "false" skips the first-entry path, and a count of 8 is the state in which the next
        // start is due to ask.
        settings.SetString(GameStarts.PlayerEnteredFirstTimeKey, "false");
        settings.SetInt(GameStarts.NumTimesPlayedKey, 8);
        using var log = Log.Capture();
        GameStarts.CallGame(settings);
        w.Host.Step();
        Assert.Equal(HostGameScenes.Puzzle, w.LoadedScenes[^1]);
        // The count stays: the kit had not come up, and its questions come at the next start that has a session.
        Assert.Equal(8, settings.GetInt(GameStarts.NumTimesPlayedKey));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(1, GameStarts.Record.Owed);
        var session = new GameObject("Rewards").AddComponent<RecordingRewardSession>();
        // With the count still at 8, the same call now finds a session and asks it.
        GameStarts.CallGame(settings);
        Assert.Single(session.Starts);
    }

    [Fact]
    public void Another_reward_neither_opens_the_puzzle_nor_resets_the_count()
    {
        using var w = World();
        var settings = PlatformServices.Settings;
        settings.SetString(GameStarts.PlayerEnteredFirstTimeKey, "false");
        settings.SetInt(GameStarts.NumTimesPlayedKey, 16);
        var session = new GameObject("Rewards").AddComponent<RecordingRewardSession>();
        GameStarts.CallGame(settings);
        w.Host.Step();
        Assert.Single(session.Starts);
        // A reward with another id must leave the subscription in place, since the compulsory one
        // further down still has to open the puzzle.
        NubiroRewardSystem.GiveReward("Shop", 5f);
        w.Host.Step();
        Assert.Empty(w.LoadedScenes);
        Assert.Equal(16, settings.GetInt(GameStarts.NumTimesPlayedKey));
        // Every further tap asks again until the compulsory reward arrives.
        GameStarts.CallGame(settings);
        Assert.Equal(2, session.Starts.Count);
        NubiroRewardSystem.GiveReward("Compulsory", 2f);
        NubiroRewardSystem.GiveReward("Compulsory", 2f); // unsubscribed after the first
        w.Host.Step();
        Assert.Single(w.LoadedScenes);
        EngineObject.DestroyImmediate(session.GameObject);
    }

    [Fact]
    public void The_first_start_after_installation_plays_at_once()
    {
        using var w = World();
        var settings = PlatformServices.Settings;
        var session = new GameObject("Rewards").AddComponent<RecordingRewardSession>();
        // The session is present, so the empty list below shows that the first-entry flag, not a
        // missing session, lets the game start. The call uses the flag up by turning it to
        // "false".
        GameStarts.MarkFirstEntry(settings);
        Assert.Equal("true", settings.GetString(GameStarts.PlayerEnteredFirstTimeKey));
        GameStarts.CallGame(settings);
        w.Host.Step();
        Assert.Empty(session.Starts);
        Assert.Equal(1, settings.GetInt(GameStarts.NumTimesPlayedKey));
        Assert.Equal("false", settings.GetString(GameStarts.PlayerEnteredFirstTimeKey));
        EngineObject.DestroyImmediate(session.GameObject);
    }
}

public class GateAndCelebrationTests
{
    [Fact]
    public void Gate_asks_an_addition_with_one_right_and_two_wrong_answers()
    {
        using var w = new HostWorld(registerScenes: false, seed: 99);
        var seenCorrect = new HashSet<int>();
        // With 4 + 5, one button must show 9 and the other two something from 1 to 18 except 9.
        // The many rounds also let the right answer turn up on each of the three buttons.
        for (var i = 0; i < 300; i++)
        {
            var q = ParentalGateQuestion.Create();
            Assert.InRange(q.A, 1, 9);
            Assert.InRange(q.B, 1, 9);
            Assert.Equal($"{q.A} + {q.B} = ?", q.Text);
            seenCorrect.Add(q.CorrectButtonIdx);
            for (var b = 0; b < 3; b++)
            {
                if (b == q.CorrectButtonIdx) Assert.Equal(q.A + q.B, q.Answers[b]);
                else { Assert.NotEqual(q.A + q.B, q.Answers[b]); Assert.InRange(q.Answers[b], 1, 18); }
                Assert.Equal(b == q.CorrectButtonIdx, q.IsCorrect(ParentalGateQuestion.ButtonNames[b]));
            }
            Assert.False(q.IsCorrect("Button_settings"));
        }
        Assert.Equal(3, seenCorrect.Count);
    }

    /// <summary>
    /// Pages 0 to 11 have their own pairs; 12 and -1 lie outside the table and fall back to
    /// confetti.
    /// </summary>
    [Theory]
    [InlineData(0, CelebrationEffect.ps12, HostSfx.Rain)]
    [InlineData(1, CelebrationEffect.ps, HostSfx.Confetti)]
    [InlineData(2, CelebrationEffect.ps15, HostSfx.Wind)]
    [InlineData(3, CelebrationEffect.ps12, HostSfx.Bark)]
    [InlineData(4, CelebrationEffect.ps17, HostSfx.Cock)]
    [InlineData(5, CelebrationEffect.Hamburger, HostSfx.Hamburger)]
    [InlineData(6, CelebrationEffect.ps10, HostSfx.Needle)]
    [InlineData(7, CelebrationEffect.ps16, HostSfx.Bees)]
    [InlineData(8, CelebrationEffect.ps9, HostSfx.Snow)]
    [InlineData(9, CelebrationEffect.ps11, HostSfx.Indian)]
    [InlineData(10, CelebrationEffect.ps4, HostSfx.Bees)]
    [InlineData(11, CelebrationEffect.ps7, HostSfx.Apples)]
    [InlineData(12, CelebrationEffect.ps, HostSfx.Confetti)]
    [InlineData(-1, CelebrationEffect.ps, HostSfx.Confetti)]
    public void Celebration_by_page(int page, CelebrationEffect effect, HostSfx sound)
    {
        // Tests both ends of each range: draws 33 to 99 give the page's celebration, 0 to 32 the
        // balloons whatever the page.
        Assert.Equal(new Celebration(effect, sound), CelebrationTable.ForDraw(33, page));
        Assert.Equal(new Celebration(effect, sound), CelebrationTable.ForDraw(99, page));
        Assert.Equal(CelebrationTable.BalloonsCelebration, CelebrationTable.ForDraw(32, page));
        Assert.Equal(CelebrationTable.BalloonsCelebration, CelebrationTable.ForDraw(0, page));
    }

    [Fact]
    public void Two_draws_in_three_give_the_pictures_effect()
    {
        using var w = new HostWorld(registerScenes: false, seed: 5);
        // Page 4's own effect is ps17, so balloons can come only from the draw. About 990 of 3000
        // are expected, and the bounds leave 90 either way.
        var balloons = Enumerable.Range(0, 3000).Count(_ => CelebrationTable.Choose(4).Effect == CelebrationEffect.Balloons);
        Assert.InRange(balloons, 900, 1080); // 33 of 100 draws
    }
}

public class HostTextTests
{
    /// <summary>
    /// The closing quotes set how much indentation is stripped. The XML declaration must be the
    /// very first characters, so shifting them left would leave spaces before it and break parsing.
    /// In a raw string \n stays a backslash and an n.
    /// </summary>
    private const string Xml = """
        <?xml version="1.0" encoding="utf-8"?>
        <stringresources><strings>
          <string id="PARENT"><en>Parents</en><sk>Rodičia</sk><es>Padres</es><pt>Pais</pt><it>Genitori</it><de>Eltern</de><fr>Parents FR</fr><chn>家長</chn><chns>家长</chns></string>
          <string id="INS_TXT"><en>One\nTwo</en><sk>s</sk><es>es</es><pt>pt</pt><it>it</it><de>Eins\nZwei</de><fr>fr</fr><chn>c</chn><chns>c</chns></string>
        </strings></stringresources>
        """;

    /// <summary>
    /// Slovak and Chinese have texts in the XML yet still get English: the system language's name
    /// decides, not which elements exist.
    /// </summary>
    [Theory]
    [InlineData("English", "en", "Parents")]
    [InlineData("German", "de", "Eltern")]
    [InlineData("French", "fr", "Parents FR")]
    [InlineData("Spanish", "es", "Padres")]
    [InlineData("Portuguese", "pt", "Pais")]
    [InlineData("Italian", "it", "Genitori")]
    [InlineData("Slovak", "en", "Parents")]
    [InlineData("Danish", "en", "Parents")]
    [InlineData("Dutch", "en", "Parents")]
    [InlineData("Norwegian", "en", "Parents")]
    [InlineData("Swedish", "en", "Parents")]
    [InlineData("Chinese", "en", "Parents")]
    [InlineData("Unknown", "en", "Parents")]
    public void Texts_follow_the_system_language_with_English_for_the_others(string language, string code, string text)
    {
        var l = new LocalizationManager();
        l.init(language, Xml);
        Assert.Equal(code, l.CurrentLanguage);
        Assert.Equal(text, l.GetText(LString.PARENT));
    }

    [Fact]
    public void A_missing_id_or_resource_gives_the_empty_text_and_one_line()
    {
        using var log = Log.Capture();
        var l = new LocalizationManager();
        l.init("German", Xml);
        Assert.Equal("", l.GetText("NOPE"));
        Assert.Single(log.Lines(LogLevel.Info), s => s.Contains("NOPE"));
        // Each init replaces the earlier texts: "Eltern" was loaded before, but after a null
        // resource the lookup is empty. The null and the malformed resource together log one
        // error.
        l.init("German", null);
        Assert.Equal("", l.GetText(LString.PARENT));
        l.init("German", "<not xml");
        Assert.Equal("", l.GetText(LString.PARENT));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Instructions_written_with_backslash_n_show_line_breaks()
    {
        var l = new LocalizationManager();
        l.init("German", Xml);
        // The text comes with the two characters backslash and n; WithLineBreaks turns them into
        // the platform's own line break, hence Environment.NewLine in the expected value.
        Assert.Equal("Eins" + Environment.NewLine + "Zwei", LocalizationManager.WithLineBreaks(l.GetText(LString.INS_TXT)));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("Portuguese")]
    [InlineData("Italian")]
    public void The_shipped_texts_have_every_id_in_every_loaded_language(string language)
    {
        using var w = new HostWorld(registerScenes: false);
        var l = new LocalizationManager();
        // Without an XML argument init reads the shipped texts, so an id added to LString.All
        // needs a non-blank text there for all six languages.
        l.init(language);
        foreach (var id in LString.All) Assert.False(string.IsNullOrWhiteSpace(l.GetText(id)), $"{id} in {language}");
    }
}
