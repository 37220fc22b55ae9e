using System.Globalization;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// How a host game uses the kit, as a game maker would read it: call the kit's start hook, listen to the reward
/// event and to the kit-open event, start the three kinds of reward-question session and open the kit's coin
/// shop, progress map and cross-promotion advert from buttons. Every reward adds to <see cref="Coins"/>.
/// A developer opens it with --scene nubiro-example; it is not part of the child's app.
/// </summary>
public sealed class NubiroExample : Component
{
    /// <summary>Coins a child may collect before the currency-goal button stops taking presses.</summary>
    public const float CurrencyGoal = 80f;

    public float Coins;
    public Text? CoinsText;
    public Button? AskCurrencyGoalButton;

    // The progress map, cross-promotion and the revive and shop sessions are handed in by whoever builds the
    // example; until they are in the build their buttons only say so. The coin shop is the kit's own.
    /// <summary>Opens the coin shop: by default the hub's `NubiroShop.Instance.OpenShop()`.</summary>
    public Action? OpenShopAction = OpenKitShop;
    /// <summary>Opens the progress map (the hub's `NubiroSumoria.Instance.ShowSumoriaPanel()`).</summary>
    public Action? ShowProgressMapAction;
    /// <summary>Starts the cross-promotion advert as a routine (the hub's `ShowCrossPromotionTitle()`).</summary>
    public Func<System.Collections.IEnumerator>? CrossPromotionRoutine;
    /// <summary>Starts a revive session: reward id, currency goal, current currency, value per question.</summary>
    public Action<string, float, float, float>? StartReviveQuestions;
    /// <summary>Starts a shop session: reward id, number of questions, reward value.</summary>
    public Action<string, int, float>? StartShopQuestions;

    private NubiroUI? _ui;

    protected override void Start()
    {
        NubiroSetupController.Instance?.ShowNubiro();
        NubiroRewardSystem.RewardEvent += CollectReward;
        _ui = NubiroUI.Instance;
        if (_ui is not null) _ui.UIToggleEvent += ToggleNubiroUI;
        else Log.Warning("NubiroExample: no NubiroUI in the scene; the example cannot hear when the kit opens");
    }

    protected override void OnDestroy()
    {
        NubiroRewardSystem.RewardEvent -= CollectReward;
        if (_ui is not null) _ui.UIToggleEvent -= ToggleNubiroUI;
    }

    /// <summary>The reward event: the amount is added whatever the reward id.</summary>
    public void CollectReward(string rewardId, float amount)
    {
        Coins += amount;
        if (CoinsText is not null) CoinsText.text = Coins.ToString(CultureInfo.InvariantCulture);
        if (AskCurrencyGoalButton is not null) AskCurrencyGoalButton.Interactable = Coins < CurrencyGoal;
    }

    /// <summary>The kit-open event: this is where a host pauses its music and input while the kit is open.</summary>
    public void ToggleNubiroUI(bool enabled) { }

    private static bool KitOpen => NubiroUI.Instance?.IsEnabled() ?? false;

    public void ResetCoins()
    {
        if (KitOpen) return;
        Coins = 0;
        if (CoinsText is not null) CoinsText.text = "0";
        if (AskCurrencyGoalButton is not null) AskCurrencyGoalButton.Interactable = true;
    }

    public void AskCompulsoryQuestion()
    {
        if (KitOpen) return;
        var session = NubiroRewardSystem.INSTANCE;
        if (session is null) { Missing("the reward-question session"); return; }
        session.StartCompulsoryQuestions("repulsory", 1, 1.0f);
    }

    public void AskReviveQuestion()
    {
        if (KitOpen) return;
        if (StartReviveQuestions is null) { Missing("the revive session"); return; }
        StartReviveQuestions("revive", 2.0f, 0.0f, 1.0f);
    }

    public void AskShopQuestion()
    {
        if (KitOpen) return;
        if (StartShopQuestions is null) { Missing("the shop session"); return; }
        StartShopQuestions("shop", 2, 1.0f);
    }

    public void OpenShop()
    {
        if (KitOpen) return;
        if (OpenShopAction is null) { Missing("the coin shop"); return; }
        OpenShopAction();
    }

    /// <summary>The coin shop of this runtime; without one (no hub screens installed) only a log line.</summary>
    public static void OpenKitShop()
    {
        if (NubiroShop.Instance is { } shop) shop.OpenShop();
        else Missing("the coin shop");
    }

    public void BackToSumoria()
    {
        if (KitOpen) return;
        // Without an action of the host's own, the kit's progress map opens where one exists.
        var show = ShowProgressMapAction ?? (NubiroSumoria.Instance is { } map ? map.ShowSumoriaPanel : null);
        if (show is null) { Missing("the progress map"); return; }
        show();
    }

    /// <summary>Also while the kit is open.</summary>
    public void TestCrossPromotion()
    {
        if (CrossPromotionRoutine is not null) { StartCoroutine(CrossPromotionRoutine()); return; }
        // The kit's own advert runs on the cross-promotion component, as the kit starts it.
        if (NubiroCrossPromotion.Instance is { } crossPromotion) { crossPromotion.TestCrossPromotion(); return; }
        Missing("the cross-promotion advert");
    }

    private static void Missing(string what) => Log.Warning("NubiroExample: " + what + " is not in this build");

    /// <summary>
    /// The example's screen: the coin count and one button per action, each named after its action
    /// ("ResetCoins", "AskCompulsoryQuestion", ...), on a panel of the kit's style.
    /// </summary>
    public static NubiroExample Template(Transform? parent = null)
    {
        var canvas = ShellUi.Canvas("NubiroExampleCanvas");
        if (parent is not null) canvas.Transform.SetParent(parent, false);
        var bg = UiBuilder.Fill("Background", canvas.Transform).GameObject.AddComponent<Image>();
        bg.Color = new Color(0.36f, 0.66f, 0.86f);
        bg.RaycastTarget = false;
        // 1060 x 500 with the ribbon above it: inside the window from 4:3 to wider than 21:9.
        var panel = ShellUi.Panel("ExamplePanel", canvas.Transform, new Vector2(0, -20), new Vector2(1060, 500));
        ShellUi.Ribbon(panel.Transform, 500, 640, "Integration example");
        var example = canvas.GameObject.AddComponent<NubiroExample>();

        ShellUi.Label("CoinsLabel", panel.Transform, "Coins", new Vector2(-100, 130), new Vector2(200, 60), 32, ShellUi.Ink);
        example.CoinsText = ShellUi.Label("CoinsText", panel.Transform, "0", new Vector2(100, 130), new Vector2(200, 60), 44, ShellUi.Ink);
        example.CoinsText.FontStyle = Engine.Text.FontStyle.Bold;

        var size = new Vector2(310, 80);
        Button Add(string name, string colour, Vector2 at, string caption, Action action)
        {
            var b = ShellUi.Pill(name, panel.Transform, colour, at, size, caption, out var text);
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;   // one line, shrunk to fit
            b.OnClick.AddListener(action);
            return b;
        }
        Add("AskCompulsoryQuestion", "blue", new Vector2(-330, 30), "Compulsory question", example.AskCompulsoryQuestion);
        example.AskCurrencyGoalButton = Add("AskReviveQuestion", "blue", new Vector2(0, 30), "Revive question", example.AskReviveQuestion);
        Add("AskShopQuestion", "blue", new Vector2(330, 30), "Shop question", example.AskShopQuestion);
        Add("OpenShop", "green", new Vector2(-330, -70), "Coin shop", example.OpenShop);
        Add("BackToSumoria", "green", new Vector2(0, -70), "Progress map", example.BackToSumoria);
        Add("TestCrossPromotion", "green", new Vector2(330, -70), "Other games", example.TestCrossPromotion);
        Add("ResetCoins", "red", new Vector2(0, -160), "Reset coins", example.ResetCoins);
        return example;
    }
}
