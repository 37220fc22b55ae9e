/*
 * Checks the coin shop's labels, progress bars, buy buttons and closing without launching the app.
 * The constructor builds the UI service and the shop on one canvas; tests then write answer counts
 * to NubiroSettingsStore and call the shop, which redraws from those stored values. Packs are
 * named small, medium and large in the object tree, but goldsmall, goldmedium and goldlarge in the
 * store and towards the engine.
 */
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.Sdk.Tests.Shell;
using Nubiro.UI;
using Nubiro.Utilities;

namespace Nubiro.Sdk.Tests.Hub;

/// <summary>The coin shop on a headless runtime of its own: labels and bars from the stored counts, buying, closing.</summary>
public sealed class CoinShopTests : IDisposable
{
    private readonly ShellScreens _kit = new();
    private readonly NubiroShop _shop;
    private readonly List<(string Id, int Questions, float Coins)> _started = [];

    public CoinShopTests()
    {
        GameObject.Create("NubiroServices", _kit.Canvas.Transform).AddComponent<NubiroUI>();
        _shop = HubScreens.ShopTemplate(_kit.Canvas.Transform);
        // One frame lets the new components start before a test opens the shop.
        _kit.Host.Step();
    }

    public void Dispose() => _kit.Dispose();

    private string Label(string pack) =>
        _kit.Root.Transform.Find("NubiroShop/ShopPanel/ItemPanel/" + pack + "/QuestionCountText")!.GameObject.GetComponent<Text>()!.text;

    private NubiroProgressBar Bar(string pack) =>
        _kit.Root.Transform.Find("NubiroShop/ShopPanel/ItemPanel/" + pack + "/ProgressContainer")!.GameObject.GetComponent<NubiroProgressBar>()!;

    /// <summary>
    /// The fill is the bar's first child; reordering the children in the template would break this
    /// lookup.
    /// </summary>
    private static Image Fill(NubiroProgressBar bar) => bar.ProgressBar!.GetChild(0).GameObject.GetComponent<Image>()!;

    /// <summary>
    /// Localised in the same way as the labels, so the expected text does not depend on one
    /// language.
    /// </summary>
    private static string Word => LocalisationHandler.Localise("Learning_Ingame_KEY_MULTIQUESTION");

    [Fact]
    public void Without_stored_counts_every_fill_is_hidden_and_the_labels_read_the_pack_sizes()
    {
        _shop.OpenShop();
        Assert.True(NubiroUI.IsSdkOpen);
        Assert.Equal("5 " + Word, Label("small"));
        Assert.Equal("15 " + Word, Label("medium"));
        Assert.Equal("30 " + Word, Label("large"));
        Assert.All(new[] { "small", "medium", "large" }, p => Assert.False(Fill(Bar(p)).Enabled));
        Assert.Equal(LocalisationHandler.Localise("Generic_Generic_ExtraCoins"), _shop.extraCoinText!.text);
    }

    [Fact]
    public void Answers_fill_their_packs_bar_and_the_payout_empties_it_while_the_number_stays()
    {
        _shop.OpenShop();
        // The count is saved before the shop is told, because the call carries only the pack and a
        // flag, not the number to display.
        NubiroSettingsStore.Save("NubiroReward-goldsmall", 2);
        _shop.QuestionAnswered("goldsmall", true);
        Assert.Equal("2/5 " + Word, Label("small"));
        Assert.Equal("15 " + Word, Label("medium"));
        var bar = Bar("small");
        Assert.True(Fill(bar).Enabled);
        // Full width is 220, so 2 of 5 answers give 88. The last argument is the number of
        // decimals compared.
        Assert.Equal(220f * 2 / 5, bar.ProgressBar!.SizeDelta.X, 3);
        Assert.Equal("2", bar.ProgressText!.GameObject.GetComponent<Text>()!.text);

        NubiroSettingsStore.Save("NubiroReward-goldsmall", 0);
        _shop.Reward("goldsmall", 30);
        Assert.Equal("5 " + Word, Label("small"));
        Assert.False(Fill(bar).Enabled);
        // The payout hides the fill and shortens the label, but the bar's own number keeps its
        // last value, 2.
        Assert.Equal("2", bar.ProgressText.GameObject.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// With a maximum of 0 the pack size of 5 counts: 9 answers stop at the full 220, and 3 give
    /// 220 * 3 / 5 = 132. A maximum of 20 takes precedence: 220 * 5 / 20 = 55.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 220f)]
    [InlineData(0, 3, 132f)]
    [InlineData(20, 5, 55f)]
    public void A_bar_measures_against_its_maximum_or_else_its_pack_and_never_past_its_ends(int max, int answered, float width)
    {
        var bar = Bar("small");
        bar.MaxQuestions = max;
        NubiroSettingsStore.Save("NubiroReward-goldsmall", answered);
        _shop.UpdateShop();
        Assert.Equal(width, bar.ProgressBar!.SizeDelta.X, 3);
    }

    [Fact]
    public void Closing_raises_the_exit_event_once_per_close_and_hands_the_screen_back()
    {
        // Closing a shop that was never opened must not throw; the handler is attached afterwards,
        // so this call is not counted.
        _shop.CloseShop();
        var closes = 0;
        _shop.ExitShopEvent += () => closes++;
        _shop.OpenShop();
        UiTestDriver.Click(_kit.Host, _kit.Root, "NubiroShop/ShopPanel/Window/CloseButton");
        Assert.Equal(1, closes);
        Assert.False(NubiroUI.IsSdkOpen);
        Assert.False(_kit.Root.Transform.Find("NubiroShop/ShopPanel")!.GameObject.ActiveSelf);
        Assert.Contains(_kit.Played, p => p.EndsWith("buttonclick", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_buy_button_starts_its_pack_with_the_engine()
    {
        // The engine is never handed to the shop, so the buttons have to find it themselves. Its
        // list is replaced by the test's own.
        var engine = GameObject.Create("Engine", null).AddComponent<RecordingEngine>();
        engine.Started = _started;
        _shop.OpenShop();
        foreach (var pack in new[] { "small", "medium", "large" })
            UiTestDriver.Click(_kit.Host, _kit.Root, "NubiroShop/ShopPanel/ItemPanel/" + pack + "/BuyButton");
        // Compares order as well as values: pack id, number of questions and coins, in the order
        // of the clicks.
        Assert.Equal([("goldsmall", 5, 30f), ("goldmedium", 15, 120f), ("goldlarge", 30, 300f)], _started);
        Assert.True(_kit.Root.Transform.Find("NubiroShop/ShopPanel")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_shop_removes_itself()
    {
        var second = HubScreens.ShopTemplate(_kit.Canvas.Transform);
        // Removal may take until the next frame, and either the component or its whole object may
        // be the part destroyed.
        _kit.Host.Step();
        Assert.Same(_shop, NubiroShop.Instance);
        Assert.True(second.IsDestroyed || second.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Stands in for the reward system and only records each purchase; the base method is not
    /// called, so no questions start.
    /// </summary>
    private sealed class RecordingEngine : NubiroRewardSystem
    {
        public List<(string, int, float)> Started = [];
        public override void StartShopQuestions(string rewardId, int numberOfQuestions, float rewardValue) => Started.Add((rewardId, numberOfQuestions, rewardValue));
    }
}
