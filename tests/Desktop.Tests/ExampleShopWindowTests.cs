namespace Nubiro.Desktop.Tests;

/// <summary>
/// The kit's integration example in the real window: its coin-shop button opens the kit's own coin shop (the hub's
/// NubiroShop), pressed with xdotool. Pictures under journey-shots/example-shop/ in the test output.
/// </summary>
public sealed class ExampleShopWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void The_integration_examples_coin_shop_button_opens_the_kits_coin_shop()
    {
        var xdotool = Journey.RequireTools(desktop);
        using var j = new Journey(desktop, "example-shop", xdotool);
        j.Launch("the integration example", "--no-backend", "--scene", "nubiro-example");
        j.App.WaitFor(s => s.Scene == "nubiro-example" && s.Buttons.ContainsKey("ExamplePanel/OpenShop") && !s.Buttons.ContainsKey("small/BuyButton"), TimeSpan.FromSeconds(60),
            "the integration example with the kit closed");
        j.Settle();
        j.Shot("integration-example");
        j.Press("ExamplePanel/OpenShop");
        // No kit boot ran, so the state file has no kit line: the shop is there when its packs take presses.
        j.App.WaitFor(s => s.Buttons.ContainsKey("small/BuyButton") && s.Buttons.ContainsKey("large/BuyButton"), TimeSpan.FromSeconds(15),
            "the kit's coin shop with its packs");
        j.Settle();
        j.Shot("integration-example-coin-shop");
    }
}
