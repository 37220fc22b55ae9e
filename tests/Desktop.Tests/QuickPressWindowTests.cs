namespace Nubiro.Desktop.Tests;

/// <summary>
/// Quick presses in the real window, with presses shorter than a frame (xdotool's click): a double and a triple press
/// on the host's kit button open the home screen, and nothing of it, though its Sign out lies under the kit button;
/// a single short press is not lost. The pictures are kept under quick-press-shots/.
/// </summary>
public sealed class QuickPressWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    private static bool PopUpShown(State s) => s.Buttons.Keys.Any(k => k.StartsWith("BottomLayout/", StringComparison.Ordinal));

    [SkippableFact]
    public void Quick_presses_on_the_kit_button_open_the_home_screen_and_press_nothing_on_it()
    {
        using var app = GameUnderTest.NewFamily(desktop, "quick-press");
        var keep = Path.Combine(AppContext.BaseDirectory, "quick-press-shots");
        Directory.CreateDirectory(keep);
        HostGameEndToEndTests.WalkOnboarding(app);

        foreach (var clicks in new[] { 1, 2, 3 })
        {
            var menu = app.WaitSettled(s => !s.KitOpen && s.KitBusy == false && s.Ui.ContainsKey("nubiroHomeBtn"), TimeSpan.FromSeconds(30),
                "the game's menu with the kit closed");
            app.QuickClicks(menu.Ui["nubiroHomeBtn"], clicks);
            var home = app.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton"), TimeSpan.FromSeconds(20),
                $"the home screen after {clicks} quick press(es) on the kit button");
            app.Shoot(Path.Combine(keep, $"home-after-{clicks}-quick-presses.png"));
            // The first short press is not lost, and the ones after it go nowhere (a second press would be Sign out's).
            Assert.True(home.Buttons.TryGetValue("ParentsPanel/SignOutButton", out var signOut), "no Sign out on the home screen");
            Assert.True(Math.Abs(signOut.X - menu.Ui["nubiroHomeBtn"].X) < 150 && Math.Abs(signOut.Y - menu.Ui["nubiroHomeBtn"].Y) < 150,
                $"Sign out at {signOut} is not under the kit button at {menu.Ui["nubiroHomeBtn"]}: the test presses nothing of the home screen");
            Assert.False(PopUpShown(app.AfterFrames(10, "the home screen's frames after the quick presses")),
                $"{clicks} quick presses on the kit button went on to the home screen's Sign out question:\n{app.Report()}");
            // The home screen's Play goes back to the game (it has no Back of its own).
            app.Click(home.Buttons["KidsPanel/PlayButton"]);
        }
    }
}
