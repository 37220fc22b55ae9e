/*
 * Checks the NubiroExample panel: its coin counter, its buttons and the scene that hosts it. The
 * constructor puts recording delegates in place of the example's actions and a RecordingSession in
 * place of the real reward session, so a pressed button leaves a line in _calls or Started. It
 * then closes the kit, because all but the advert button work only while the kit is closed. Tests
 * of the default behaviour set a delegate to null or build a fresh example.
 */
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.UI;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Shell;

public sealed class ExampleTests : IDisposable
{
    /// <summary>A reward session that records what it was asked to start.</summary>
    private sealed class RecordingSession : NubiroRewardSystem
    {
        public readonly List<string> Started = [];
        /// <summary>
        /// Only notes the arguments as "id number value"; no question session is opened, so the kit
        /// stays closed.
        /// </summary>
        public override void StartCompulsoryQuestions(string rewardId, int numberOfQuestions, float questionCurrencyValue) =>
            Started.Add($"{rewardId} {numberOfQuestions} {questionCurrencyValue}");
    }

    private readonly ShellKit _kit = new();
    private readonly NubiroUI _ui;
    private readonly NubiroExample _example;
    private readonly RecordingSession _session;
    private readonly List<string> _calls = [];
    private readonly List<bool> _toggles = [];

    public ExampleTests()
    {
        ScriptedInput.Install(_kit.Host.Runtime);
        _session = new GameObject("Session").AddComponent<RecordingSession>();
        _ui = new GameObject("NubiroUI").AddComponent<NubiroUI>();
        // Subscribed before the Toggle(false) at the end of the constructor, so _toggles begins
        // with one false in every test.
        _ui.UIToggleEvent += _toggles.Add;
        _example = NubiroExample.Template();
        _example.StartReviveQuestions = (id, goal, current, value) => _calls.Add($"revive {id} {goal} {current} {value}");
        _example.StartShopQuestions = (id, n, value) => _calls.Add($"shop {id} {n} {value}");
        _example.OpenShopAction = () => _calls.Add("shop opened");
        _example.ShowProgressMapAction = () => _calls.Add("map opened");
        _example.CrossPromotionRoutine = Advert;
        _kit.Host.Step();
        _ui.Toggle(false);
    }

    /// <summary>
    /// An iterator, because the example runs its advert as a routine. The line is recorded when the
    /// routine is first advanced, not when this method is called.
    /// </summary>
    private System.Collections.IEnumerator Advert()
    {
        _calls.Add("advert");
        yield break;
    }

    public void Dispose()
    {
        // The session's instance is process-wide: it must be gone before the next test makes its own.
        EngineObject.Destroy(_example.GameObject);
        EngineObject.Destroy(_session.GameObject);
        // Destroy is deferred, so this step has to run before the kit is disposed.
        _kit.Host.Step();
        _kit.Dispose();
    }

    private GameObject Panel => _example.GameObject;
    private void Press(string name) => UiTestDriver.Click(_kit.Host, Panel, "ExamplePanel/" + name);

    [Fact]
    public void Rewards_add_up_and_the_goal_button_stops_at_eighty_coins()
    {
        NubiroRewardSystem.GiveReward("shop", 50);
        NubiroRewardSystem.GiveReward("anything", 40);
        // The reward id does not matter: 50 under "shop" and 40 under another id both count. The
        // sum of 90 is past the limit of eighty, so the goal button is off until a reset brings
        // the coins back to 0.
        Assert.Equal(90, _example.Coins);
        Assert.Equal("90", _example.CoinsText!.text);
        Assert.False(_example.AskCurrencyGoalButton!.Interactable);
        Press("ResetCoins");
        Assert.Equal(0, _example.Coins);
        Assert.Equal("0", _example.CoinsText.text);
        Assert.True(_example.AskCurrencyGoalButton.Interactable);
    }

    [Fact]
    public void Each_button_starts_its_session_or_opens_its_screen()
    {
        foreach (var name in new[] { "AskCompulsoryQuestion", "AskReviveQuestion", "AskShopQuestion", "OpenShop", "BackToSumoria", "TestCrossPromotion" })
            Press(name);
        // The first button goes to the session with one question worth 1; the others arrive in
        // _calls in the order they were pressed.
        Assert.Equal(["repulsory 1 1"], _session.Started);
        Assert.Equal(["revive revive 2 0 1", "shop shop 2 1", "shop opened", "map opened", "advert"], _calls);
        // The single entry comes from the constructor: with recording delegates in place no button
        // opens the kit.
        Assert.Equal([false], _toggles);
    }

    [Fact]
    public void While_the_kit_is_open_only_the_advert_button_works()
    {
        _ui.Toggle(true);
        // Rewards still arrive while the kit is open, but ResetCoins is blocked like the rest,
        // which is why the coins stay at 10.
        NubiroRewardSystem.GiveReward("x", 10);
        foreach (var name in new[] { "ResetCoins", "AskCompulsoryQuestion", "AskReviveQuestion", "AskShopQuestion", "OpenShop", "BackToSumoria", "TestCrossPromotion" })
            Press(name);
        Assert.Empty(_session.Started);
        Assert.Equal(["advert"], _calls);
        Assert.Equal(10, _example.Coins);
    }

    [Fact]
    public void Without_the_hub_screens_a_button_only_logs()
    {
        using var cap = Log.Capture();
        // With neither an action nor a NubiroShop present, the press ends in a log line and not in
        // an exception.
        _example.OpenShopAction = null;
        Press("OpenShop");
        Assert.Contains(cap.Entries, e => e.Message == "NubiroExample: the coin shop is not in this build");
    }

    [Fact]
    public void Without_a_routine_of_its_own_the_advert_button_runs_the_kits_advert_on_its_component()
    {
        using var cap = Log.Capture();
        // Without a routine the button looks for a NubiroCrossPromotion component. None exists at
        // the first press, so the example logs; at the second press the component is found and its
        // own advert runs.
        _example.CrossPromotionRoutine = null;
        Press("TestCrossPromotion");
        Assert.Contains(cap.Entries, e => e.Message == "NubiroExample: the cross-promotion advert is not in this build");
        var advert = new GameObject("NubiroCrossPromotion").AddComponent<NubiroCrossPromotion>();
        Press("TestCrossPromotion");
        // No advert template or picture is placed here: the kit's advert ends with its log line.
        Assert.Contains(cap.Entries, e => e.Message == "Cross-promotion: the advert template was not found");
        Assert.DoesNotContain(_calls, c => c == "advert");
        _ = advert;
    }

    [Fact]
    public void A_destroyed_example_hears_no_more_rewards()
    {
        var other = NubiroExample.Template();
        _kit.Host.Step();
        EngineObject.Destroy(other.GameObject);
        _kit.Host.Step();
        NubiroRewardSystem.GiveReward("x", 5);
        // The destroyed example keeps its 0 while the one from the constructor gets the 5, so a
        // reward reaches only living listeners.
        Assert.Equal(0, other.Coins);
        Assert.Equal(5, _example.Coins);
    }

    [Fact]
    public void The_scene_registers_once_after_the_apps_scenes()
    {
        var registry = _kit.Host.Runtime.Scenes;
        // Stands for the app's own scene, which must be registered first. The second Register call
        // below adds nothing, so the count is this scene plus the example's.
        registry.Add("boot", _ => { });
        NubiroExampleScene.Register(registry);
        NubiroExampleScene.Register(registry);
        Assert.Equal(2, registry.SceneCountInBuild);
        SceneManager.LoadScene(NubiroExampleScene.Name);
        _kit.Host.Step(2);
        Assert.NotNull(GameObject.FindObjectOfType<NubiroExample>());
        Assert.False(NubiroUI.IsSdkOpen);
        // Opened on its own it brings the kit's coin shop, and its shop button opens it.
        Assert.NotNull(NubiroShop.Instance);
        GameObject.FindObjectOfType<NubiroExample>()!.OpenShop();
        Assert.True(NubiroUI.IsSdkOpen);
    }

    [Fact]
    public void By_default_the_coin_shop_button_opens_the_kits_shop_and_only_logs_without_one()
    {
        // A fresh example is needed because the constructor gave _example a recording
        // OpenShopAction, which would hide the default path.
        var example = NubiroExample.Template();
        _kit.Host.Step();
        using (var cap = Log.Capture())
        {
            example.OpenShop();
            Assert.Contains(cap.Entries, e => e.Message == "NubiroExample: the coin shop is not in this build");
        }
        Assert.False(NubiroUI.IsSdkOpen);

        var canvas = ShellUi.Canvas("KitCanvas");
        var shop = HubScreens.ShopTemplate(canvas.Transform);
        _kit.Host.Step();
        example.OpenShop();
        _kit.Host.Step();
        Assert.True(shop.Transform.Find("ShopPanel")!.GameObject.ActiveInHierarchy);
        Assert.True(NubiroUI.IsSdkOpen);
        // The false is from the constructor and the true from the shop opening.
        Assert.Equal([false, true], _toggles);
        // While the shop is open the example takes no second press; closing hands control back to the host.
        example.OpenShop();
        shop.CloseShop();
        Assert.False(NubiroUI.IsSdkOpen);
        // A single true between the two false entries shows that the second OpenShop call did not
        // open the kit again.
        Assert.Equal([false, true, false], _toggles);
        // Dispose destroys only _example, so this one would otherwise go on listening for rewards.
        EngineObject.Destroy(example.GameObject);
    }
}
