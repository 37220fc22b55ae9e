namespace Nubiro.Desktop.Tests;

/// <summary>
/// The first part of the family's journey on a device in each language the app speaks (German and French run the
/// whole journey, <see cref="FamilyJourneyInGermanTests"/>): onboarding, the home screen, the compulsory questions
/// (one answered wrong), the progress map and the parent area. The home screen, the first question and the parent
/// screen of every language are kept side by side under language-shots/ in the test output (&lt;code&gt;-home.png,
/// &lt;code&gt;-questions-start.png, &lt;code&gt;-question.png, &lt;code&gt;-parent.png); each road's steps under journey-shots/lang-&lt;code&gt;/.
/// </summary>
internal static class LanguageShots
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "language-shots");

    /// <summary>Copies a journey's home screen, the questions' start panel, the first question and the parent screen to language-shots/ under the language's code.</summary>
    public static void Keep(Journey j, string code)
    {
        Directory.CreateDirectory(Folder);
        foreach (var (caption, kind) in new[] { ("home-screen-after-form", "home"), ("compulsory-questions-start", "questions-start"), ("question-1", "question"), ("parent-screen", "parent") })
        {
            var (file, _) = j.Shots.First(s => s.Caption == caption);
            File.Copy(Path.Combine(j.ShotsDir, file), Path.Combine(Folder, $"{code}-{kind}.png"), overwrite: true);
        }
    }

    public static void Run(DesktopProcess desktop, string code, string locale)
    {
        var xdotool = Journey.RequireTools(desktop);
        using var j = new Journey(desktop, "lang-" + code, xdotool, locale);
        try
        {
            j.FirstLaunch();
            j.Onboarding("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
            j.FirstRunForm("Mia");
            j.PlayFromHome("game-menu-after-play");
            Assert.Equal(9, j.PlayUntilCompulsoryQuestions());
            Assert.Equal(3, j.AnswerCompulsoryQuestions(2, wrong: 0));
            j.SolvePuzzle();
            j.ProgressMapAndParentArea(answered: 3, right: 2);
        }
        finally
        {
            try { if (j.Shots.Count > 0) j.ContactSheet(); } catch (Exception sheet) { j.Log("no contact sheet: " + sheet.Message); }
        }
        Keep(j, code);
    }
}

// One language a class: each road is a long one, and classes run side by side, each on its own display.

public sealed class LanguageShotsEnglishTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("en", "en_US.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsSwedishTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("sv", "sv_SE.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsDanishTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("da", "da_DK.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsNorwegianTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("no", "nb_NO.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsSpanishTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("es", "es_ES.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsDutchTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("nl", "nl_NL.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsItalianTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("it", "it_IT.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}

public sealed class LanguageShotsPortugueseTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableTheory]
    [InlineData("pt", "pt_PT.UTF-8")]
    public void The_road_to_the_parent_area_in_this_language(string code, string locale) => LanguageShots.Run(desktop, code, locale);
}
