namespace Nubiro.Desktop.Tests;

/// <summary>
/// The family's journey with a programming player, in the real window with the real local backend and xdotool:
/// the first launch, onboarding with Coding chosen, the first-run form, game starts until the compulsory session,
/// which is coding puzzles (the new player's two tutorials, then puzzles built with the command buttons) until the
/// reward opens the puzzle, solved; the progress map on the coding tab and back home; the parent area's statistics
/// of those coding answers behind the slider gate; quitting, the returning user's relaunch, sign-out. Screenshots and
/// their contact sheet are kept under journey-shots/programming/ in the test output.
/// </summary>
public sealed class ProgrammingJourneyTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void A_programming_player_from_the_first_launch_through_coding_puzzles_the_map_and_the_statistics_to_sign_out()
    {
        var xdotool = Journey.RequireTools(desktop);
        using var j = new Journey(desktop, "programming", xdotool);
        try
        {
            j.FirstLaunch();
            j.Onboarding("coder." + Guid.NewGuid().ToString("N")[..6] + "@example.com", coding: true);
            j.FirstRunForm("Leo");
            j.PlayFromHome("game-menu-after-play");
            Assert.Equal(9, j.PlayUntilCompulsoryQuestions());
            var solved = j.AnswerCodingSession();
            Assert.True(solved >= 1, "the coding session ended without a solved puzzle");
            j.SolvePuzzle();

            j.KitButtonToHome("home-screen-before-the-map");
            j.OpenProgressMap();
            j.ProgressMapHome();
            // Every coding answer was right: the tutorials and the solved puzzles.
            j.ParentAreaStatistics(s => s.Questions != "0" && s.Percent == "100%", "the session's coding answers, all right");
            j.PlayFromHome("game-menu-after-the-parent-area");
            j.QuitFromMenu();

            j.RelaunchReturningUser();
            j.SignOut();
        }
        catch
        {
            try { if (j.Shots.Count > 0) j.ContactSheet(); } catch (Exception sheet) { j.Log("no contact sheet: " + sheet.Message); }
            throw;
        }
        j.ContactSheet();
        j.Log($"journey took {j.Elapsed.TotalSeconds:0} s");
    }
}
