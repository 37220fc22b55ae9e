using System.Globalization;

namespace Nubiro.Desktop.Tests;

/// <summary>
/// The steps of a user's journey through the real app, one screen each, for the family's journey and the others
/// built on it: each does what a person does there, waits until the app has answered and keeps a screenshot.
/// Places are where the app's 1280x720 layout puts them, or read from the test state file's button list.
/// </summary>
internal static class JourneySteps
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(30);

    /// <summary>The first start after installation: the kit boots through the splash to the menu and asks for onboarding.</summary>
    public static void FirstLaunch(this Journey j)
    {
        j.Launch("the first launch after installation");
        j.App.WaitFor(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, Boot, "the kit's new-family road reaching onboarding over the menu");
        Assert.True(j.BackendAnswers(), $"the journey's own backend does not answer on port {j.Port}\n{j.App.Report()}");
        j.Settle("the welcome panel");
        j.Shot("first-launch-onboarding-welcome");
    }

    /// <summary>
    /// Onboarding panel by panel: welcome, a grade, an interest, the subject chosen for the child, the parent's e-mail
    /// typed and the terms accepted, the plan's start; the kit then makes the account and shows the home screen.
    /// </summary>
    public static void Onboarding(this Journey j, string email, bool coding = false)
    {
        j.Press("GetStartedPanel/ContinueButton");
        j.SettledWith("PickGradePanel/ContinueButton");
        j.Click((640, 285), "a grade (Grade 1)");
        j.Settle("the grade panel after a grade was chosen");
        j.Shot("onboarding-grade-chosen");
        j.Press("PickGradePanel/ContinueButton");
        j.SettledWith("InterestPanel/ContinueButton");
        j.Click((356, 265), "an interest (animals, the first)");
        j.Settle("the interest panel after an interest was chosen");
        j.Shot("onboarding-interest-chosen");
        j.Press("InterestPanel/ContinueButton");
        j.SettledWith("SubjectsPanel/ContinueButton");
        if (coding)
        {
            j.Click((812, 350), "the subject Coding");
            j.Settle("the subject panel after Coding was chosen");
        }
        j.Shot("onboarding-subject");
        j.Press("SubjectsPanel/ContinueButton");
        j.Press("SignUpEmailPanel/EmailField");
        j.App.WaitFor(s => s.Fields.TryGetValue("SignUpEmailPanel/EmailField", out var f) && f.Focused, Answer, "the e-mail field taking the keyboard");
        j.Log("type " + email);
        j.App.Type(email);
        j.Press("SignUpEmailPanel/TermsToggle");
        j.SettledWith("Panel/TermsYesButton");
        j.Shot("onboarding-email-typed-terms-shown");
        j.Press("Panel/TermsYesButton");
        j.App.WaitSettled(s => !s.Buttons.ContainsKey("Panel/TermsYesButton"), Answer, "the terms closed after their yes");
        j.Press("SignUpEmailPanel/ContinueButton");
        j.SettledWith("PlanPanel/ContinueButton");
        j.Shot("onboarding-plan");
        j.Press("PlanPanel/ContinueButton");
        j.App.WaitSettled(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("Window/NameInputField"), Answer, "the home screen's first-run form after onboarding");
        j.Shot("home-first-run-form");
    }

    /// <summary>The home screen's first-run form: the child's name typed, an avatar chosen, OK; the home screen stays.</summary>
    public static void FirstRunForm(this Journey j, string name)
    {
        j.Press("Window/NameInputField");
        j.App.WaitFor(s => s.Fields.TryGetValue("Window/NameInputField", out var f) && f.Focused, Answer, "the name field taking the keyboard");
        j.Log("type " + name);
        j.App.Type(name);
        j.Click((558, 400), "an avatar (the third)");
        j.Settle("the first-run form after an avatar was chosen");
        j.Shot("first-run-form-filled");
        j.Press("Window/ConfirmButton");
        j.App.WaitFor(s => s.KitBusy == false && !s.Buttons.ContainsKey("Window/ConfirmButton"), Answer, "the first-run form saved");
        // The recommended games' icons come in one after another.
        j.App.WaitSettled(s => s.Buttons.ContainsKey("Content/GameButton"), Answer, "the recommended games on the home screen, all come in");
        j.Shot("home-screen-after-form");
    }

    /// <summary>The home screen's Play: the kit closes and the game's menu takes presses again.</summary>
    public static void PlayFromHome(this Journey j, string caption)
    {
        j.PlayBackToMenu();
        j.Settle();
        j.Shot(caption);
    }

    private static void PlayBackToMenu(this Journey j)
    {
        j.Press("KidsPanel/PlayButton");
        j.App.WaitFor(s => !s.KitOpen && s.KitBusy == false && s.Scene == "menu" && s.Ui.ContainsKey("Button_puzzle"), Answer,
            "the game's menu after the home screen's Play");
    }

    /// <summary>The host's kit button on the menu opens the home screen.</summary>
    public static void KitButtonToHome(this Journey j, string caption)
    {
        j.KitButtonOpensHome();
        j.Settle();
        j.Shot(caption);
    }

    private static void KitButtonOpensHome(this Journey j)
    {
        j.App.WaitFor(s => s.Scene == "menu" && !s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("screenMainMenu/nubiroHomeBtn"), Answer,
            "the menu with the kit closed and its button shown");
        j.Press("screenMainMenu/nubiroHomeBtn");
        j.App.WaitFor(s => s.KitOpen && s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton"), Answer, "the home screen after the kit button");
    }

    /// <summary>Asks for the kit rounds of <see cref="KitRoundsIfAsked"/> (a number of rounds); unset, the journey makes none.</summary>
    public const string KitRoundsVariable = "NUBIRO_JOURNEY_KIT_ROUNDS";

    /// <summary>
    /// The kit's leak check, only when <see cref="KitRoundsVariable"/> asks for it (bench/UserRoad journey), so the
    /// journey's time is not spent on it otherwise: from the game's menu, that many rounds of the host's kit button to
    /// the home screen and its Play back to the menu, as a person does them, with the app's memory after a full
    /// collection taken on the home screen and at the menu after each round (kept in memory.txt).
    /// </summary>
    public static void KitRoundsIfAsked(this Journey j)
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable(KitRoundsVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var rounds) || rounds < 1) return;
        j.Log($"{rounds} kit rounds asked for");
        for (var r = 1; r <= rounds; r++)
        {
            j.KitButtonOpensHome();
            j.Settle();
            j.Probe($"kit-round-{r}-home");
            j.PlayBackToMenu();
            j.Settle();
            j.Probe($"kit-round-{r}-menu");
        }
        j.Shot("game-menu-after-the-kit-rounds");
    }

    /// <summary>
    /// Game starts from the menu (the small cut chosen first) until the compulsory questions come instead of the puzzle:
    /// each start before that opens the puzzle and Back (Escape) returns to the menu. Returns the number of the start
    /// that asked the questions.
    /// </summary>
    public static int PlayUntilCompulsoryQuestions(this Journey j, int most = 12)
    {
        var menu = j.App.WaitFor(s => s.Scene == "menu" && s.Ui.ContainsKey("Cut3x2") && !s.KitOpen, Answer, "the menu's cut buttons");
        j.Click(menu.Ui["Cut3x2"], "the 3x2 cut");
        j.App.WaitFor(s => s.Mode == 0, TimeSpan.FromSeconds(5), "the 3x2 cut chosen");
        for (var start = 1; start <= most; start++)
        {
            var m = j.App.WaitSettled(s => s.Scene == "menu" && s.Ui.ContainsKey("Button_puzzle") && !s.KitOpen && s.KitBusy == false, Answer,
                $"the menu before game start {start}");
            j.Click(m.Ui["Button_puzzle"], $"game start {start}");
            var after = j.App.WaitFor(s => s.Scene == "hra" || s.KitOpen, Answer, $"the puzzle or the kit's questions after game start {start}");
            if (after.Scene != "hra")
            {
                j.Log($"game start {start} asked the compulsory questions");
                return start;
            }
            j.App.WaitSettled(s => s.Scene == "hra" && s.Held is { Piece: -1, Returning: false }, Answer, $"the puzzle of game start {start}, its pieces at rest");
            if (start == 1) j.Shot("puzzle-first-start");
            j.Log("back to the menu (Escape)");
            j.App.Key("Escape");
            j.App.WaitFor(s => s.Scene == "menu", Answer, $"the menu after Back from game start {start}");
        }
        throw new Xunit.Sdk.XunitException($"No compulsory questions within {most} game starts.\n{j.App.Report()}");
    }

    /// <summary>
    /// The compulsory session: the start panel's Play, then questions until <paramref name="rightNeeded"/> right answers
    /// are collected (the questions in <paramref name="wrong"/>, counted from 0, answered with a wrong option, which
    /// shows the right one and Next); the end panel's OK pays the reward, which opens the puzzle. The state file tells
    /// which option is right, as reading the question would. Returns the number of questions asked.
    /// </summary>
    public static int AnswerCompulsoryQuestions(this Journey j, int rightNeeded, params int[] wrong)
    {
        static bool HasNext(State t) => t.Buttons.Keys.Any(k => k.EndsWith("/NextButton", StringComparison.Ordinal));
        static bool HasOptions(State t) => t.Buttons.Keys.Any(k => k.Contains("/AnswerButton", StringComparison.Ordinal));
        static bool AtEnd(State t) => t.Buttons.ContainsKey("EndPanel/YesButton");
        j.SettledWith("ButtonPanel/YesButton");
        j.Shot("compulsory-questions-start");
        j.Press("ButtonPanel/YesButton");
        var right = 0;
        var n = 0;
        string? answered = null;
        // A question is up when it is another than the one answered last, its options take presses and no Next arrow is
        // shown (the answered one keeps its right tile until the next one is built); the end panel ends the session.
        bool QuestionUp(State t) => t.Question is not null && t.QuestionId != answered && t.KitBusy == false && !HasNext(t) && HasOptions(t);
        for (; ; n++)
        {
            var s = j.App.WaitFor(t => AtEnd(t) || QuestionUp(t), Answer, $"question {n + 1} or the end panel");
            if (AtEnd(s)) break;
            Assert.True(n < rightNeeded + wrong.Length, $"question {n + 1} asked after {right} right answers of {rightNeeded}\n{j.App.Report()}");
            // The next question may still be loading under the busy overlay: it is up once the overlay has gone again.
            s = j.App.WaitSettled(QuestionUp, Answer, $"question {n + 1} with the overlay gone");
            answered = s.QuestionId;
            var (method, answers, options) = s.Question!.Value;
            j.Shot($"question-{n + 1}");
            Assert.True(method == "options" && options is 2 or 3 or 4 && answers.Length > 0,
                $"question {n + 1} is not a choice of two, three or four options: {method} {options}\n{j.App.Report()}");
            var pick = wrong.Contains(n) ? (answers[0] + 1) % options : answers[0];
            var isRight = pick == answers[0];
            j.Log($"question {n + 1}: option {pick + 1} of {options} ({(isRight ? "right" : "wrong")})");
            j.Press($"Answers{options}/AnswerButton{options}_{pick + 1}");
            j.Press("MultiplechoiceDone/ConfirmButton");
            // A right answer shows its green tile only briefly before the next question loads: it is taken as the
            // press is seen; a wrong one shows the right answer and Next, settled.
            if (!isRight) j.App.WaitSettled(HasNext, Answer, $"the right answer and Next after the wrong answer to question {n + 1}");
            j.Shot($"question-{n + 1}-answered-{(isRight ? "right" : "wrong")}");
            if (isRight)
            {
                right++;
                // A right answer goes on by itself: the options go before the next question or the end panel comes.
                j.App.WaitFor(t => AtEnd(t) || !HasOptions(t) || t.KitBusy == true || t.QuestionId != answered, Answer,
                    $"the screen moving on after the right answer to question {n + 1}");
            }
            else
            {
                j.Press("NextButton");
                j.App.WaitFor(t => !HasNext(t), Answer, $"Next after question {n + 1}");
            }
        }
        Assert.Equal(rightNeeded, right);
        j.SettledWith("EndPanel/YesButton");
        j.Shot("compulsory-questions-end");
        Assert.NotEqual("hra", j.App.Read().Scene);
        j.Press("EndPanel/YesButton");
        j.App.WaitSettled(s => s.Scene == "hra" && s.Pieces.Count > 0 && s.Held is { Piece: -1, Returning: false }, Answer, "the puzzle opened by the compulsory reward");
        j.Shot("reward-opens-the-puzzle");
        return n;
    }

    /// <summary>
    /// Every piece from the box into its cell, the front-most loose one first (so nothing lies over it); then the
    /// celebration and the menu.
    /// </summary>
    public static void SolvePuzzle(this Journey j)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        var attempts = new Dictionary<int, int>();
        while (true)
        {
            if (DateTime.UtcNow >= deadline) throw j.App.Failure("Time budget spent while placing pieces.");
            var s = j.App.Read();
            if (s.Scene != "hra") Assert.Fail($"Left the puzzle before it was solved.\n{j.App.Report()}");
            var loose = s.Pieces.Values.Where(p => !p.Placed).ToList();
            if (loose.Count == 0) break;
            var piece = loose.OrderBy(p => p.Z).ThenByDescending(p => p.Index).First();
            attempts[piece.Index] = attempts.GetValueOrDefault(piece.Index) + 1;
            Assert.True(attempts[piece.Index] <= 4, $"Piece {piece.Index} did not snap into its cell after 3 drags.\n{j.App.Report()}");
            // A held piece floats 1.5 units above the finger: the finger goes that far below the cell centre.
            j.App.Drag((piece.X, piece.Y), (piece.CellX, piece.CellY + 1.5 * s.Ppu));
            // Placed, or dropped: it hovers and flies back, and the next try waits until no piece is held or flying.
            j.App.WaitSettled(t => t.Scene != "hra" || t.Held is { Piece: -1, Returning: false }, Answer,
                $"piece {piece.Index} placed or back at rest after drag {attempts[piece.Index]}");
        }
        j.Log($"puzzle solved, drags per piece: {string.Join(' ', attempts.OrderBy(a => a.Key).Select(a => a.Value))}");
        j.Shot("puzzle-solved-celebration");
        j.App.WaitSettled(s => s.Scene == "menu" && s.Ui.ContainsKey("Button_puzzle"), TimeSpan.FromSeconds(60), "the menu after the solved puzzle's celebration");
        j.Shot("menu-after-the-solved-puzzle");
    }

    /// <summary>
    /// The progress map and the parent area, from the game's menu: the host's kit button, the home screen's map button,
    /// a topic, a level and a row chosen and played (the map stores the subtopic and the home screen comes back); then
    /// the parent area's statistics (<see cref="ParentAreaStatistics"/>) and Play back to the game's menu. The map's
    /// controls are where their 1280x720 design puts them.
    /// </summary>
    public static void ProgressMapAndParentArea(this Journey j, int answered, int right)
    {
        j.KitButtonToHome("home-screen-before-the-map");
        j.OpenProgressMap();
        j.Click((812, 386), "the second topic, Addition");
        j.Settle("the map after a press on its second topic");
        j.Click((812, 380), "its level 2");
        j.Settle("the map after a press on the topic's level 2");
        j.Click((812, 540), "the level's second row");
        j.Settle("the map after a press on the level's row");
        j.Shot("progress-map-subtopic-chosen");
        j.Press("TopicPanel/PlayButton");
        j.App.WaitFor(s => s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton") && !s.Buttons.ContainsKey("TopicPanel/PlayButton"), Answer,
            "the home screen after the map's Play");
        j.App.WaitForOutput("Progress map: subtopic changed", Answer, "the map's subtopic change");
        j.Settle();
        j.Shot("home-screen-after-the-map");
        j.ParentAreaStatistics(s => s.Questions == answered.ToString(CultureInfo.InvariantCulture)
            && s.Percent == (int)Math.Round(100.0 * right / answered) + "%", $"{answered} answers, {right} of them right");
        j.PlayFromHome("game-menu-after-the-parent-area");
    }

    /// <summary>The home screen's map button: the progress map with its topics.</summary>
    public static void OpenProgressMap(this Journey j)
    {
        j.Press("KidsPanel/ProgressMapButton");
        j.App.WaitFor(s => s.KitBusy == false && s.Buttons.ContainsKey("TopicPanel/PlayButton"), Answer, "the progress map with its topics");
        j.Settle();
        j.Shot("progress-map-topics");
    }

    /// <summary>The map's Home button: the player's subtopic is kept and the home screen comes back.</summary>
    public static void ProgressMapHome(this Journey j)
    {
        j.Press("Header/HomeButton");
        j.App.WaitFor(s => s.KitBusy == false && s.Buttons.ContainsKey("KidsPanel/PlayButton") && !s.Buttons.ContainsKey("TopicPanel/PlayButton"), Answer,
            "the home screen after the map's Home");
        j.Settle();
        j.Shot("home-screen-after-the-map");
    }

    /// <summary>
    /// From the home screen: the parent button, the grown-ups' gate's green slider pulled to its end, the statistics,
    /// whose totals must pass <paramref name="expected"/>; the statistics and the parent screen closed, back on the
    /// children's home screen. The close buttons are where the 1280x720 design puts them.
    /// </summary>
    public static void ParentAreaStatistics(this Journey j, Func<(string Questions, string Percent), bool> expected, string what)
    {
        j.Press("ParentsPanel/ParentButton");
        var gate = j.App.WaitSettled(s => s.Buttons.ContainsKey("ParentCheckPanel/Slider"), Answer, "the grown-ups' slider gate");
        j.Shot("parent-gate");
        var slider = gate.Buttons["ParentCheckPanel/Slider"];
        j.Log($"pull the green slider from {slider} to its end");
        j.App.Drag((slider.X - 232, slider.Y), (slider.X + 300, slider.Y));
        j.App.WaitSettled(s => s.Buttons.ContainsKey("Window/StatisticsButton"), Answer, "the parent screen behind the gate");
        j.Shot("parent-screen");
        j.Press("Window/StatisticsButton");
        var stats = j.App.WaitSettled(s => s.Stats is { } t && expected(t), Answer, "the statistics showing " + what);
        j.Log($"statistics: {stats.Stats!.Value.Questions} questions, {stats.Stats.Value.Percent} right");
        j.Shot("parent-statistics");
        j.Click((1205, 100), "the statistics' close button");
        j.App.WaitSettled(s => s.Stats is null, Answer, "the statistics closed");
        j.Click((1145, 135), "the parent screen's close button");
        j.App.WaitFor(s => s.Buttons.ContainsKey("KidsPanel/PlayButton") && !s.Buttons.ContainsKey("Window/StatisticsButton"), Answer,
            "the children's home screen after the parent screen");
        j.Settle("the children's home screen after the parent screen");
    }

    private static readonly (string Name, int Dc, int Dr)[] Moves = [("right", 1, 0), ("left", -1, 0), ("up", 0, -1), ("down", 0, 1)];

    /// <summary>The commands that walk a puzzle's path ("column,row;...") cell by cell.</summary>
    public static List<string> CodingProgram(string path)
    {
        var cells = path.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(',')).Select(p => (C: int.Parse(p[0], CultureInfo.InvariantCulture), R: int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        return cells.Zip(cells.Skip(1), (a, b) => Moves.Single(m => m.Dc == b.C - a.C && m.Dr == b.R - a.R).Name).ToList();
    }

    /// <summary>
    /// The compulsory coding session of a new programming player: the start panel's Play, the two tutorials (each
    /// program built with the command buttons, Play, the tutorial's stop), then puzzles solved with their path's
    /// program until the end screen, whose OK pays the reward and opens the puzzle. Returns the puzzles solved.
    /// </summary>
    public static int AnswerCodingSession(this Journey j)
    {
        void Press(string button, string what)
        {
            var s = j.App.WaitFor(t => t.KitUi.ContainsKey(button), TimeSpan.FromSeconds(15), $"the coding screen's {button} pressable ({what})");
            j.Log($"press {button} ({what})");
            j.App.Click(s.KitUi[button]);
            j.Settle($"the coding screen after {button} ({what})");
        }
        CodingState Puzzle(Func<CodingState, bool> condition, string what) =>
            j.App.WaitFor(s => s.Coding is { } c && condition(c), Answer, what).Coding!;

        j.App.WaitFor(s => s.KitUi.ContainsKey("ButtonPanel/YesButton") && s.KitBusy == false, Answer, "the coding session's start panel");
        j.Settle();
        j.Shot("coding-session-start");
        Press("ButtonPanel/YesButton", "the start panel's Play");
        for (var n = 1; n <= 2; n++)
        {
            var tutorial = Puzzle(c => c.Tutorial && !c.TutorialPanel, $"tutorial {n}");
            j.Settle();
            j.Shot($"coding-tutorial-{n}");
            foreach (var command in CodingProgram(tutorial.Path)) Press("CommandButtonsPanel/" + command, $"tutorial {n}");
            Press("CommandPanel/PlayButton", $"tutorial {n}'s Play");
            Puzzle(c => c.Id == tutorial.Id && c.TutorialPanel, $"tutorial {n}'s well-done panel");
            j.Settle();
            Press("InfoPanel/TutorialButton", $"tutorial {n}'s stop");
            j.App.WaitFor(s => s.Coding is null || s.Coding.Id != tutorial.Id, Answer, $"the puzzle after tutorial {n}");
        }
        var solved = 0;
        var last = "";
        while (j.App.Read() is var s && !s.KitUi.ContainsKey("ButtonPanel/YesButton"))
        {
            Assert.True(solved < 6, "no end screen after six solved puzzles\n" + j.App.Report());
            var puzzle = j.App.WaitFor(t => t.KitUi.ContainsKey("ButtonPanel/YesButton") || t.Coding is { Tutorial: false, Error: false, End: false } c && c.Id != last,
                Answer, "the next puzzle or the end screen").Coding;
            if (puzzle is null || puzzle.Id == last) break;
            j.Settle();
            foreach (var command in CodingProgram(puzzle.Path)) Press("CommandButtonsPanel/" + command, $"puzzle {solved + 1}");
            j.Settle();
            j.Shot($"coding-puzzle-{solved + 1}-program");
            Press("CommandPanel/PlayButton", $"puzzle {solved + 1}'s Play");
            j.App.WaitFor(t => t.KitUi.ContainsKey("ButtonPanel/YesButton") || t.Coding is { } c && c.Id != puzzle.Id, Answer, $"puzzle {solved + 1} solved");
            last = puzzle.Id;
            solved++;
        }
        j.App.WaitFor(s => s.KitUi.ContainsKey("ButtonPanel/YesButton"), Answer, "the coding session's end screen");
        j.Settle();
        j.Shot("coding-session-end");
        Press("ButtonPanel/YesButton", "the end screen's OK");
        j.App.WaitFor(s => s.Scene == "hra", Answer, "the puzzle opened by the coding reward");
        j.Settle();
        j.Shot("coding-reward-opens-the-puzzle");
        return solved;
    }

    /// <summary>Quits from the menu as a grown-up does: the quit button, the gate's sum, yes; the process ends by itself.</summary>
    public static void QuitFromMenu(this Journey j)
    {
        j.App.WaitFor(s => s.Scene == "menu" && !s.KitOpen && s.Buttons.ContainsKey("Button_quitHolder/Button_quit"), Answer, "the menu's quit button");
        j.Press("Button_quitHolder/Button_quit");
        var gate = j.App.WaitSettled(s => s.Gate is not null, TimeSpan.FromSeconds(10), "the grown-ups' gate");
        j.Shot("quit-gate");
        var (sum, answers) = gate.Gate!.Value;
        var right = Array.IndexOf(answers, sum);
        Assert.True(right >= 0, $"the gate shows no button with its sum {sum}\n{j.App.Report()}");
        j.Press("b" + (right + 1));
        j.SettledWith("Button_yes");
        j.Shot("quit-question");
        j.Press("Button_yes");
        j.QuitsCleanly("yes in the quit window", "the app quit with code 0");
    }

    /// <summary>The app ends by itself within 20 s after <paramref name="after"/>, with code 0.</summary>
    private static void QuitsCleanly(this Journey j, string after, string log)
    {
        var code = j.App.WaitForExit(TimeSpan.FromSeconds(20), after);
        Assert.True(code == 0, $"the app quit with code {code} after {after}\n{j.App.Report()}");
        j.Log(log);
    }

    /// <summary>A relaunch of a signed-in family: the returning user's road, with no onboarding on the way.</summary>
    public static void RelaunchReturningUser(this Journey j)
    {
        j.Launch("the relaunch of a signed-in family");
        var onboarding = false;
        var s = j.App.WaitFor(t =>
        {
            onboarding |= t.KitOnboarding || t.Buttons.Keys.Any(k => k.StartsWith("GetStartedPanel/", StringComparison.Ordinal));
            return t.Scene == "menu" && t.KitBusy == false && t.Ui.ContainsKey("Button_puzzle") && t.Buttons.ContainsKey("screenMainMenu/nubiroHomeBtn");
        }, Boot, "the menu on the returning user's road");
        // Every frame read on the way to the home screen counts: no onboarding may show on this road.
        j.App.WaitSettled(t =>
        {
            onboarding |= t.KitOnboarding || t.Buttons.Keys.Any(k => k.StartsWith("GetStartedPanel/", StringComparison.Ordinal));
            return t.KitOpen && t.KitBusy == false && t.Buttons.ContainsKey("KidsPanel/PlayButton") && t.Buttons.ContainsKey("Content/GameButton");
        }, Answer, "the home screen with its games at the end of the returning user's road");
        Assert.False(onboarding, "the returning user's road showed onboarding\n" + j.App.Report());
        j.Shot("relaunch-returning-user-home-screen");
    }

    /// <summary>Sign-out on the home screen: the question, yes; the app quits by itself.</summary>
    public static void SignOut(this Journey j)
    {
        j.Press("ParentsPanel/SignOutButton");
        j.SettledWith("ButtonOne");
        j.Shot("sign-out-question");
        j.Press("ButtonOne");
        j.QuitsCleanly("yes to the sign-out question", "signed out; the app quit with code 0");
    }

    /// <summary>A relaunch after sign-out: the new family's road, onboarding over the menu again.</summary>
    public static void RelaunchNewFamily(this Journey j)
    {
        j.Launch("the relaunch after sign-out");
        j.App.WaitSettled(s => s.Scene == "menu" && s.KitOnboarding && s.KitBusy == false, Boot, "onboarding on the new family's road after sign-out",
            HostGameEndToEndTests.WelcomeDrift);
        j.Shot("relaunch-new-family-onboarding");
    }
}
