namespace Nubiro.Desktop.Tests;

/// <summary>
/// The whole host game in the real window, played with an injected mouse (xdotool): from the loader to the
/// menu, the 6x4 cut, the puzzle, every piece dragged from the box into its cell, the celebration and back to
/// the menu. The app tells where things are through its test state file (NUBIRO_TEST_STATE).
/// </summary>
public sealed class HostGameEndToEndTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(3);
    private const int PieceCount = 24;

    [SkippableFact]
    public void The_whole_game_played_with_the_mouse_from_the_loader_to_a_solved_6x4_puzzle_and_back_to_the_menu()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end game test is skipped.");
        }

        var work = Path.Combine(desktop.OutputDir, "e2e-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        var deadline = DateTime.UtcNow + Budget;

        // The kit's boot, the loader, then the menu with its cut buttons in place and the kit's busy overlay gone.
        app.WaitFor(s => s.Scene == "menu" && s.Ui.ContainsKey("Cut6x4") && s.Ui.ContainsKey("Button_puzzle") && s.KitBusy == false,
            TimeSpan.FromSeconds(60), "the menu with its cut buttons after the kit's boot and the loader");
        app.WaitFor(s => s.KitOnboarding, TimeSpan.FromSeconds(30), "the kit's new-family road reaching onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));

        WalkOnboarding(app);
        app.WaitSettled(s => !s.KitOpen && s.KitBusy == false && s.Ui.ContainsKey("Cut6x4"), TimeSpan.FromSeconds(30),
            "the game's screen back after onboarding made the account");

        var cut = app.Read().Ui["Cut6x4"];
        app.Click(cut);
        app.WaitFor(s => s.Mode == 2, TimeSpan.FromSeconds(5), "the 6x4 cut chosen after a click on its button at " + cut);

        var play = app.Read().Ui["Button_puzzle"];
        app.Click(play);
        var board = app.WaitFor(s => s.Scene == "hra" && s.Pieces.Count == PieceCount, TimeSpan.FromSeconds(15),
            $"the puzzle scene with {PieceCount} pieces after a click on the puzzle button at {play}");
        Assert.True(board.Ppu > 0, "the state file gives no pixels per unit");
        app.WaitSettled(s => s.Scene == "hra" && s.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(30), "the puzzle's pieces at rest in the box");

        // Every piece from the box into its cell: always the front-most loose one, so nothing lies over it.
        var attempts = new int[PieceCount];
        while (true)
        {
            if (DateTime.UtcNow >= deadline) throw app.Failure("Time budget spent while placing pieces.");
            var s = app.Read();
            if (s.Scene != "hra") Assert.Fail($"Left the puzzle before it was solved.\n{app.Report()}");
            var loose = s.Pieces.Values.Where(p => !p.Placed).ToList();
            if (loose.Count == 0) break;
            var piece = loose.OrderBy(p => p.Z).ThenByDescending(p => p.Index).First();
            attempts[piece.Index]++;
            Assert.True(attempts[piece.Index] <= 4, $"Piece {piece.Index} did not snap into its cell after 3 drags.\n{app.Report()}");
            // A held piece floats 1.5 units above the finger: the finger goes that far below the cell centre.
            var finger = (piece.CellX, piece.CellY + 1.5 * s.Ppu);
            app.Drag((piece.X, piece.Y), finger);
            // Placed, or dropped: it hovers and flies back, and the next try waits until no piece is held or flying.
            app.WaitSettled(t => t.Scene != "hra" || t.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(30),
                $"piece {piece.Index} placed or back at rest after drag {attempts[piece.Index]}");
        }

        // The celebration runs for 6 s and dies down, then the game returns to the menu.
        var back = app.WaitFor(s => s.Scene == "menu" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(60),
            "the menu again after the solved puzzle's celebration");
        Assert.Equal(2, back.Mode);
        Assert.All(attempts, a => Assert.InRange(a, 1, 4));
    }

    /// <summary>
    /// The new family's onboarding over the menu, panel by panel (the kit's canvas is laid out for 1280x720):
    /// welcome, a grade, an interest, the subject chosen for them, the parent's e-mail typed with the terms
    /// accepted, the plan's start. Then the kit has made the account and the default player and gives the game
    /// its screen back. Each press waits for the screen it leads to, settled; a choice (a grade, an interest, an
    /// avatar) shows nothing in the state file, but the press has been seen once the click returns.
    /// </summary>
    internal static void WalkOnboarding(GameUnderTest app, bool coding = false, Action<GameUnderTest>? atForm = null)
    {
        var answer = TimeSpan.FromSeconds(30);
        void Then((int X, int Y) at, string press, Func<State, bool> next, string what)
        {
            app.Click(at);
            app.WaitSettled(next, answer, $"{what} after {press} at {at}", WelcomeDrift);
        }
        static bool Shows(State s, string button) => s.Buttons.ContainsKey(button);
        static bool Focused(State s, string field) => s.Fields.TryGetValue(field, out var f) && f.Focused;
        app.WaitSettled(s => Shows(s, "GetStartedPanel/ContinueButton"), answer, "the welcome panel", WelcomeDrift);
        Then((860, 615), "the welcome panel's Continue", s => Shows(s, "PickGradePanel/ContinueButton"), "the grade panel");
        app.Click((640, 285));
        Then((860, 615), "the grade panel's Continue", s => Shows(s, "InterestPanel/ContinueButton"), "the interest panel");
        app.Click((356, 265));
        Then((860, 615), "the interest panel's Continue", s => Shows(s, "SubjectsPanel/ContinueButton"), "the subject panel");
        // With coding the subject panel's Coding card is chosen before its Continue (math is chosen for them).
        if (coding) app.Click((812, 350));
        Then((860, 615), "the subject panel's Continue", s => Shows(s, "SignUpEmailPanel/EmailField"), "the e-mail panel");
        Then((640, 250), "the e-mail field", s => Focused(s, "SignUpEmailPanel/EmailField"), "the e-mail field taking the keyboard");
        app.Type("parent." + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        Then((640, 350), "the terms toggle", s => Shows(s, "Panel/TermsYesButton"), "the terms");
        Then((810, 530), "the terms' yes", s => !Shows(s, "Panel/TermsYesButton"), "the terms closed");
        Then((860, 615), "the e-mail panel's Continue", s => Shows(s, "PlanPanel/ContinueButton"), "the plan panel");
        // The home screen comes up with the first-run form: a name, an avatar, OK; then Play hands the game back.
        Then((980, 615), "the plan's start", s => s.KitOpen && s.KitBusy == false && Shows(s, "Window/NameInputField"), "the home screen's first-run form");
        atForm?.Invoke(app);
        Then((640, 210), "the name field", s => Focused(s, "Window/NameInputField"), "the name field taking the keyboard");
        app.Type("Mia");
        app.Click((558, 400));
        Then((640, 587), "the form's OK", s => s.KitBusy == false && !Shows(s, "Window/ConfirmButton") && Shows(s, "KidsPanel/PlayButton"), "the first-run form saved");
        app.Click((260, 228));
    }

    /// <summary>The welcome panel's pictures drift slowly to one side for good; the rest of the screen settles.</summary>
    internal static bool WelcomeDrift(string line) => line.StartsWith("button Content/Item ", StringComparison.Ordinal);
}

/// <summary>
/// The carousel in the window, turned with the mouse wheel (buttons 4 and 5): each notch moves one picture and
/// the carousel comes to rest on it, exactly on its page, as after a swipe.
/// </summary>
public sealed class CarouselWheelWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void The_mouse_wheel_moves_the_carousel_one_picture_per_notch_and_it_rests_on_each()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the wheel test is skipped.");
        }
        var work = Path.Combine(desktop.OutputDir, "wheel-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        HostGameEndToEndTests.WalkOnboarding(app);
        var start = app.WaitFor(s => s.Scene == "menu" && s.Carousel is { Rest: true } && s.KitBusy == false && !s.KitOpen, TimeSpan.FromSeconds(60),
            "the menu's carousel at rest with the kit booted and handing the game back");
        var c = start.Carousel!;
        var page = c.Page;
        // Down goes to the next picture, up to the previous; two quick notches go two pictures on.
        foreach (var (button, notches, move) in new[] { ("5", 1, 1), ("5", 2, 2), ("4", 1, -1) })
        {
            app.Wheel((c.X, c.Y), button, notches);
            var want = page + move;
            var s = app.WaitFor(t => t.Carousel is { } k && k.Page == want && k.Rest, TimeSpan.FromSeconds(5),
                $"the carousel at rest on page {want} after {notches} notch(es) of wheel button {button} from page {page}");
            page = s.Carousel!.Page;
            // It stays there: no drift between two pictures over the next frames.
            var later = app.AfterFrames(18, $"the carousel resting on page {want}").Carousel!;
            Assert.True(later.Rest && later.Page == want, $"the carousel moved off page {want}: page {later.Page}, at rest {later.Rest}\n{app.Report()}");
        }
    }

}

/// <summary>
/// The every-eighth start with the kit installed and its batch cached: a click on the centred picture opens the
/// compulsory session; Play, two right answers and the end panel's OK, all with the mouse, land in the puzzle.
/// The kit's controls are where its 1280x720 design puts them (the window is 1280x720, the canvas scale 1).
/// </summary>
public sealed class NinthStartMathWindowTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void The_ninth_start_answers_two_math_questions_with_the_mouse_and_lands_in_the_puzzle()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end question test is skipped.");
        }
        var batch = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(desktop.Repo, "backend", "content", "questions",
            "7e0ef202-e2bc-59c0-a4b5-4468337819c9" + ".json")))!;
        var work = Path.Combine(desktop.OutputDir, "e2e-math-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!, "--no-backend", "--scene-assembly", desktop.ShotScenesDll, "--scene", "shot-math-road");
        app.WaitFor(s => s.Scene == "shot-math-road" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(40), "the menu with the kit");
        app.FindWindow(TimeSpan.FromSeconds(10));
        var menu = app.WaitSettled(s => s.Scene == "shot-math-road" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(30), "the menu with the kit");
        app.Click(menu.Ui["Button_puzzle"]);
        app.WaitSettled(s => s.Scene == "hra" || s.Buttons.ContainsKey("ButtonPanel/YesButton"), TimeSpan.FromSeconds(30),
            "the compulsory session's start panel (or the puzzle) after the centred picture");
        Assert.NotEqual("hra", app.Read().Scene);
        static bool HasNext(State t) => t.Buttons.Keys.Any(k => k.EndsWith("/NextButton", StringComparison.Ordinal));
        static bool HasOptions(State t) => t.Buttons.Keys.Any(k => k.Contains("/AnswerButton", StringComparison.Ordinal));
        static bool AtEnd(State t) => t.Buttons.ContainsKey("EndPanel/YesButton");
        app.Click((940, 540));                                  // the start panel's Play
        string? answered = null;
        for (var n = 0; n < 2; n++)
        {
            // The question comes in: another than the one answered, its options take presses, no Next arrow, the overlay gone.
            answered = app.WaitSettled(t => t.Question is not null && t.QuestionId != answered && !HasNext(t) && HasOptions(t), TimeSpan.FromSeconds(30),
                $"question {n + 1} with its options").QuestionId;
            var right = (int)batch["qList"]![n]!["answer"]![0]!;
            app.Click((640 - 110 + (right == 0 ? -140 : 140), 560));   // the right one of the two options
            app.Click((640 + 390, 560));                        // OK
            // A right answer goes on by itself: the options go before the next question or the end panel comes.
            app.WaitFor(t => AtEnd(t) || !HasOptions(t) || t.KitBusy == true || t.QuestionId != answered, TimeSpan.FromSeconds(30),
                $"the screen moving on after the right answer to question {n + 1}");
        }
        app.WaitSettled(AtEnd, TimeSpan.FromSeconds(30), "the end panel after two right answers");
        Assert.NotEqual("hra", app.Read().Scene);
        app.Click((640, 540));                                  // the end panel's OK pays the reward
        app.WaitFor(s => s.Scene == "hra", TimeSpan.FromSeconds(10), "the puzzle after the compulsory reward");
    }

}

/// <summary>
/// After the new family's road: the host's kit button opens the home screen, its map button the progress map
/// (the kit's own backend answers); Addition, its level 2 and the row "Add within 20" are chosen with the mouse,
/// and Play makes it the player's subtopic and brings the home screen back. Screenshots of the map are kept
/// under map-shots/ in the test output. The map's controls are where its 1280x720 design puts them.
/// </summary>
public sealed class ProgressMapEndToEndTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    [SkippableFact]
    public void From_the_home_screen_the_map_opens_and_a_subtopic_chosen_with_the_mouse_is_played()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the end-to-end map test is skipped.");
        }
        var work = Path.Combine(desktop.OutputDir, "e2e-map-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        app.WaitFor(s => s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's new-family road reaching onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        HostGameEndToEndTests.WalkOnboarding(app);
        var back = app.WaitSettled(s => !s.KitOpen && s.KitBusy == false && s.Ui.ContainsKey("nubiroHomeBtn"), TimeSpan.FromSeconds(30), "the game's screen back after onboarding");

        app.Click(back.Ui["nubiroHomeBtn"]);
        app.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/ProgressMapButton"), TimeSpan.FromSeconds(20), "the home screen over the game");
        app.Click((640, 230));                                  // the home screen's map button
        app.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("TopicPanel/PlayButton"), TimeSpan.FromSeconds(20), "the progress map with its topics");
        var keep = Path.Combine(AppContext.BaseDirectory, "map-shots");
        Directory.CreateDirectory(keep);
        app.Shoot(Path.Combine(keep, "e2e-map-topics.png"));
        app.Click((812, 386));                                  // Addition, the second topic
        app.Settled("the map after a press on its second topic");
        app.Click((812, 380));                                  // its level 2
        app.Settled("the map after a press on the topic's level 2");
        // Opening level 2 scrolls the list up by the least that shows its three rows: the second row is then at 445.
        app.Click((812, 445));                                  // the row "Add within 20"
        app.Settled("the map after a press on the level's row");
        app.Shoot(Path.Combine(keep, "e2e-map-chosen.png"));
        app.Click((1009, 612));                                 // Play
        app.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton") && !s.Buttons.ContainsKey("TopicPanel/PlayButton"),
            TimeSpan.FromSeconds(20), "the home screen after the map's Play");
        var output = app.WaitForOutput("Progress map: subtopic changed", TimeSpan.FromSeconds(20), "the map's subtopic change");
        Assert.Contains("Progress map: saved choice 741a15d2-c5cb-5d6f-b192-e4bc08918cbd", output);
        app.Shoot(Path.Combine(keep, "e2e-map-home-after-play.png"));
    }
}
