namespace Nubiro.Desktop.Tests;

/// <summary>
/// A family's journey through the whole app in the real window, with the real local backend and xdotool as the
/// person's mouse and keyboard: the first launch, onboarding with the parent's e-mail typed, the first-run form,
/// game starts until the compulsory questions come, the questions (one answered wrong), the puzzle the reward opens
/// solved, the progress map's subtopic changed, the parent area's statistics of those answers behind the slider gate, quitting; the relaunch on the returning user's road (no onboarding), the host's kit button to the home
/// screen, Play back to the game, sign-out; the relaunch on the new family's road. Every step's screenshot and a
/// contact sheet of them all are kept under journey-shots/family/ in the test output.
/// </summary>
public sealed class FamilyJourneyTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void A_family_from_the_first_launch_through_questions_and_a_solved_puzzle_to_a_relaunch_sign_out_and_a_new_family() =>
        Run(desktop, "family", null);

    /// <summary>The whole journey on a device in one language; the pictures go to journey-shots/NAME/.</summary>
    internal static void Run(DesktopProcess desktop, string name, string? locale)
    {
        var xdotool = Journey.RequireTools(desktop);
        using var j = new Journey(desktop, name, xdotool, locale);
        try
        {
            j.FirstLaunch();
            j.Onboarding("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
            j.FirstRunForm("Mia");
            j.PlayFromHome("game-menu-after-play");
            var start = j.PlayUntilCompulsoryQuestions();
            // The first start after installation and the seven after it play; the ninth asks first.
            Assert.Equal(9, start);
            // Two right answers are needed: one wrong answer first makes three questions.
            Assert.Equal(3, j.AnswerCompulsoryQuestions(2, wrong: 0));
            j.SolvePuzzle();
            // The statistics count the three answers, two of them right.
            j.ProgressMapAndParentArea(answered: 3, right: 2);
            j.QuitFromMenu();

            // The returning user's road ends on the home screen over the menu; Play, then the host's kit button again.
            j.RelaunchReturningUser();
            j.PlayFromHome("game-menu-after-play-on-the-returning-road");
            // Only when bench/UserRoad asks for them: rounds of the kit's home screen and back, with the memory after each.
            j.KitRoundsIfAsked();
            j.KitButtonToHome("home-screen-from-the-kit-button");
            j.PlayFromHome("game-menu-after-play-from-the-kit-button");
            j.KitButtonToHome("home-screen-again-for-sign-out");
            j.SignOut();

            j.RelaunchNewFamily();
        }
        catch
        {
            // The pictures up to the failing step are the best account of it: the sheet is made, the failure stands.
            try { if (j.Shots.Count > 0) j.ContactSheet(); } catch (Exception sheet) { j.Log("no contact sheet: " + sheet.Message); }
            throw;
        }
        j.ContactSheet();
        if (locale is not null) LanguageShots.Keep(j, locale[..2]);
        j.Log($"journey took {j.Elapsed.TotalSeconds:0} s");
    }
}

/// <summary>
/// The family's journey on a German and on a French device (the device's language from LC_ALL/LANG, as a desktop
/// session sets it): the host game and the kit both speak the device's language all the way. Pictures and contact
/// sheets under journey-shots/family-de/ and journey-shots/family-fr/.
/// </summary>
public sealed class FamilyJourneyInGermanTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void A_german_family_s_journey() => FamilyJourneyTests.Run(desktop, "family-de", "de_DE.UTF-8");
}

/// <summary>The family's journey on a French device (see <see cref="FamilyJourneyInGermanTests"/>).</summary>
public sealed class FamilyJourneyInFrenchTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void A_french_family_s_journey() => FamilyJourneyTests.Run(desktop, "family-fr", "fr_FR.UTF-8");
}
