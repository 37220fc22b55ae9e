using static Nubiro.Desktop.Tests.HostGameEndToEndTests;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// A coding player in the real app with its local backend, played with an injected mouse (xdotool): onboarding with
/// Coding chosen, the first-run form and Play, eight game starts, then the ninth start's compulsory questions on the
/// coding screen: the two tutorials of a new player (each program built with the command buttons the hand shows),
/// a puzzle failed three times against a wall, a puzzle solved, a second one solved, and the reward opening the
/// puzzle. The app's test state file tells where the coding screen's buttons are and which puzzle shows.
/// Screenshots of each step are kept in the test output (coding-e2e-shots).
/// </summary>
public sealed class CodingEndToEndTests(DesktopProcess desktop) : IClassFixture<DesktopProcess>
{
    private static readonly TimeSpan Budget = TimeSpan.FromMinutes(5);

    private static readonly (string Name, int Dc, int Dr)[] Moves = [("right", 1, 0), ("left", -1, 0), ("up", 0, -1), ("down", 0, 1)];

    private static List<(int C, int R)> Cells(string path) =>
        path.Split(';').Select(c => c.Split(',')).Select(p => (int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();

    /// <summary>The commands that walk the path cell by cell.</summary>
    private static List<string> Program(string path)
    {
        var cells = Cells(path);
        return cells.Zip(cells.Skip(1)).Select(s => Moves.Single(m => m.Dc == s.Second.C - s.First.C && m.Dr == s.Second.R - s.First.R).Name).ToList();
    }

    /// <summary>A first move onto a cell that is no path cell (or off the board): the robot hits a wall at once.</summary>
    private static string WallMove(string path)
    {
        var cells = Cells(path);
        var (c, r) = cells[0];
        return Moves.First(m => !cells.Contains((c + m.Dc, r + m.Dr))).Name;
    }

    [SkippableFact]
    public void A_coding_player_builds_programs_with_the_mouse_through_the_tutorials_fails_a_puzzle_on_a_wall_solves_two_and_the_reward_opens_the_puzzle()
    {
        desktop.RequireDisplay();
        var xdotool = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (xdotool is null)
        {
            if (DesktopProcess.IsCi) Assert.Fail("xdotool is not installed under CI: .ci/run should install it.");
            Skip.If(true, "xdotool is not installed: the coding end-to-end test is skipped.");
        }
        if (!new[] { "/usr/bin/import", "/usr/local/bin/import" }.Any(File.Exists))
        {
            if (DesktopProcess.IsCi) Assert.Fail("ImageMagick's import is not installed under CI: the coding end-to-end test takes its screenshots with it.");
            Skip.If(true, "ImageMagick's import is not installed: the coding end-to-end test is skipped.");
        }
        var shots = Path.Combine(AppContext.BaseDirectory, "coding-e2e-shots");
        Directory.CreateDirectory(shots);
        var work = Path.Combine(desktop.OutputDir, "e2e-coding-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(work);
        using var app = new GameUnderTest(desktop, work, xdotool!);
        var deadline = DateTime.UtcNow + Budget;
        void Shot(string name) => app.Screenshot(Path.Combine(shots, name + ".png"));
        void Press(string button, string what)
        {
            var s = app.WaitFor(t => t.KitUi.ContainsKey(button), TimeSpan.FromSeconds(15), $"the coding screen's {button} pressable ({what})");
            app.Click(s.KitUi[button]);
            app.Settled($"the coding screen after {button} ({what})");
        }
        void Build(IEnumerable<string> program, string what)
        {
            foreach (var command in program) Press("CommandButtonsPanel/" + command, what);
        }
        CodingState Puzzle(Func<CodingState, bool> condition, string what) =>
            app.WaitFor(s => s.Coding is { } c && condition(c), TimeSpan.FromSeconds(30), what).Coding!;

        // The new family's road with Coding chosen, then the game back.
        app.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, TimeSpan.FromSeconds(60), "the kit's onboarding over the menu");
        app.FindWindow(TimeSpan.FromSeconds(10));
        WalkOnboarding(app, coding: true);
        app.WaitFor(s => s.Scene == "menu" && !s.KitOpen && s.KitBusy == false && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(30),
            "the game's menu after onboarding, the form and Play");

        // Eight starts: each opens the puzzle, Escape goes back to the menu.
        while (app.Read().Starts < 8)
        {
            if (DateTime.UtcNow >= deadline) throw app.Failure("Time budget spent on the first eight starts.");
            var before = app.Read().Starts;
            var menu = app.WaitSettled(s => s.Scene == "menu" && s.Carousel is { Rest: true } && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(15), "the menu at rest");
            app.Click(menu.Ui["Button_puzzle"]);
            app.WaitSettled(s => s.Scene == "hra" && s.Starts == before + 1 && s.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(15),
                $"start {before + 1} in the puzzle, its pieces at rest");
            app.Key("Escape");
            if (app.TryWaitFor(s => s.Scene == "menu", TimeSpan.FromSeconds(5)) is null) app.Key("Escape");
            app.WaitFor(s => s.Scene == "menu", TimeSpan.FromSeconds(10), "the menu after Escape");
        }

        // The ninth start: the coding session's start panel over the menu.
        var ninth = app.WaitSettled(s => s.Scene == "menu" && s.Carousel is { Rest: true } && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(15), "the menu at rest");
        app.Click(ninth.Ui["Button_puzzle"]);
        app.WaitSettled(s => s.KitUi.ContainsKey("ButtonPanel/YesButton") && s.KitBusy == false, TimeSpan.FromSeconds(15), "the compulsory session's start panel");
        Assert.NotEqual("hra", app.Read().Scene);
        Shot("01-start-panel");
        Press("ButtonPanel/YesButton", "the start panel's Play");

        // The new player's two tutorials: the hand shows each command of the path, then Play; the stop ends each.
        for (var n = 1; n <= 2; n++)
        {
            var tutorial = Puzzle(c => c.Tutorial && !c.TutorialPanel, $"tutorial {n}");
            app.Settled($"tutorial {n}'s board");
            Shot($"0{n + 1}-tutorial-{n}-hand");
            Build(Program(tutorial.Path), $"tutorial {n}");
            Press("CommandPanel/PlayButton", $"tutorial {n}'s Play");
            Puzzle(c => c.Id == tutorial.Id && c.TutorialPanel, $"tutorial {n}'s well-done panel after its run");
            app.Settled($"tutorial {n}'s well-done panel");
            Shot($"0{n + 1}-tutorial-{n}-done");
            Press("InfoPanel/TutorialButton", $"tutorial {n}'s stop");
            app.WaitFor(s => s.Coding is null || s.Coding.Id != tutorial.Id, TimeSpan.FromSeconds(20), $"the puzzle after tutorial {n}");
        }

        // A puzzle failed three times: the first move hits a wall; the error panel, a life less, try again.
        var failed = Puzzle(c => !c.Tutorial, "the first puzzle after the tutorials");
        app.Settled("the first puzzle's board");
        Shot("04-board");
        var wall = WallMove(failed.Path);
        Press("CommandButtonsPanel/" + wall, "a move into a wall");
        Shot("05-preview-into-the-wall");
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            Press("CommandPanel/PlayButton", $"attempt {attempt}");
            if (attempt < 3)
            {
                Puzzle(c => c.Id == failed.Id && c.Error, $"the error panel of attempt {attempt}");
                app.Settled($"the error panel of attempt {attempt}");
                if (attempt == 1) Shot("06-wall-and-error-panel");
                // While the character flies to the life it costs, try again is not taken: it is pressed until the panel goes.
                var closing = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                do
                {
                    if (DateTime.UtcNow > closing) throw app.Failure($"The error panel of attempt {attempt} did not close within 20 s of presses on try again.");
                    Press("ErrorPanel/TryAgainButton", $"try again after attempt {attempt}");
                }
                while (app.Read().Coding is not { Error: false });
            }
        }
        app.WaitSettled(s => s.KitUi.ContainsKey("ButtonPanel/GoOnButton"), TimeSpan.FromSeconds(15), "the end screen of the failed puzzle");
        Shot("07-failed-puzzle-end-screen");
        Press("ButtonPanel/GoOnButton", "go on after the failed puzzle");

        // Two puzzles solved: the program of the path, its preview, Play; the second ends the session.
        var last = failed.Id;
        for (var n = 1; n <= 2; n++)
        {
            var solved = Puzzle(c => !c.Tutorial && c.Id != last && !c.Error && !c.End, $"puzzle {n} to solve");
            app.Settled($"puzzle {n}'s board");
            Build(Program(solved.Path), $"puzzle {n}");
            if (n == 1) Shot("08-program-and-preview");
            Press("CommandPanel/PlayButton", $"puzzle {n}'s Play");
            if (n == 1) app.WaitFor(s => s.Coding is { } c && c.Id != solved.Id, TimeSpan.FromSeconds(20), "the next puzzle after the first solved one");
            last = solved.Id;
        }
        app.WaitSettled(s => s.KitUi.ContainsKey("ButtonPanel/YesButton"), TimeSpan.FromSeconds(20), "the session's end screen with OK");
        Shot("09-session-end-screen");
        Assert.NotEqual("hra", app.Read().Scene);
        Press("ButtonPanel/YesButton", "the end screen's OK");
        app.WaitSettled(s => s.Scene == "hra" && s.Held is { Piece: -1, Returning: false }, TimeSpan.FromSeconds(15), "the puzzle opened by the compulsory reward, its pieces at rest");
        Shot("10-reward-opens-the-puzzle");
        Assert.Equal(1, app.Read().Starts);
    }
}
