/*
 * Checks how a tutorial limits which buttons can be used, how puzzle data is refused, and how one
 * screen size changes the command grid. The tutorial tests set the tutorial and its id on the kit,
 * load a puzzle and then create the hand, which starts the script; commands and play move it on.
 * The puzzle checks build a Question with Q and pass it to ProblemOf, which returns null for a
 * good puzzle and a message otherwise. The grid test runs on its own headless host without the
 * kit.
 */
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>The tutorial guide's script and the coding screen's puzzle checks.</summary>
public sealed class TutorialAndChecksTests
{
    /// <summary>
    /// Says whether command button k can be pressed; the tests read indexes 0 to 3 in order to
    /// compare the whole row at once.
    /// </summary>
    private static bool Usable(NubiroProgrammingCommandPanel p, int k) => p.CommandButtons[k].GetComponent<Button>()!.Interactable;

    [Fact]
    public void Tutorial_one_points_at_down_then_at_play_and_the_win_opens_the_tutorial_panel()
    {
        using var kit = new CodingKit { Tutorial = true, TutorialId = TutorialIds.TutorialId.BirdsEyeLevelOne };
        kit.Load(CodingKit.Puzzle("0,0;0,1", "0,1"));
        kit.Panel.InstantiateTutoHand();
        Assert.NotNull(kit.Panel.Hand);
        // The goal is one cell below the start, so only button 3, down, is open. Adding that
        // command closes all four and leaves play as the way on.
        Assert.Equal([false, false, false, true], Enumerable.Range(0, 4).Select(k => Usable(kit.Panel, k)));
        Assert.Equal(1, kit.Panel.TutorialStep);
        kit.Command("down");
        Assert.Equal(2, kit.Panel.TutorialStep);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(Usable(kit.Panel, k)));
        Assert.True(kit.Parts.PlayButton.GetComponent<Button>()!.Interactable);
        kit.Play();
        kit.Seconds(0.5f);
        // In this tutorial a win opens the tutorial panel in place of reporting an answer, so the
        // answers stay empty although the goal was reached.
        Assert.True(kit.Panel.TutorialPanel!.ActiveSelf);
        Assert.Empty(kit.Answers);
        Assert.Equal(3, kit.Panel.TutorialStep);
    }

    [Fact]
    public void Tutorial_three_grows_its_first_step_by_two_and_builds_hybrid_lines()
    {
        using var kit = new CodingKit { Tutorial = true, TutorialId = TutorialIds.TutorialId.BirdsEyeHybrid };
        kit.Load(CodingKit.Puzzle("0,0;1,0;1,1", "1,1"));
        kit.Panel.InstantiateTutoHand();
        // The step already reads 2 as soon as the hand exists, where the first tutorial reads 1 at
        // the same point.
        Assert.Equal(2, kit.Panel.TutorialStep);
        Assert.True(kit.Panel.SwapToHybrid);
        kit.Command("right");
        // Step 2: only button 1.
        Assert.Equal([false, true, false, false], Enumerable.Range(0, 4).Select(k => Usable(kit.Panel, k)));
        // A picture puzzle's line in the hybrid look: arrow and label.
        var line = Assert.Single(kit.Panel.ConsoleLines);
        Assert.NotNull(line.Transform.Find("Content/Picture"));
        Assert.NotNull(line.Transform.Find("Content/Text"));
    }

    [Fact]
    public void Stopping_a_tutorial_removes_the_hand_clears_the_selection_and_marks_its_end()
    {
        using var kit = new CodingKit { Tutorial = true, TutorialId = TutorialIds.TutorialId.SelectInConsole };
        var stopped = 0;
        // Set before the hand is made, and counted rather than flagged, so that a second call
        // would be noticed too.
        kit.Panel.TutorialStopped = () => stopped++;
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        kit.Panel.InstantiateTutoHand();
        kit.Command("left");
        kit.Command("up");
        // Index 1 is the second line, "up". The commands need not follow the path, as nothing is
        // played; they only give the console lines to select.
        kit.Panel.HighlightCommandInConsole(kit.Panel.ConsoleLines[1]);
        Assert.Equal(1, kit.Panel.SelectedLine);
        kit.Panel.StopTutorial();
        // The hand is looked for after one step, not straight after the stop.
        kit.Host.Step();
        Assert.Null(kit.Panel.Hand);
        Assert.True(kit.Panel.EndingTutorial);
        Assert.Equal(1, stopped);
        // The value -1 stands for no selected line.
        Assert.Equal(-1, kit.Panel.SelectedLine);
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(Usable(kit.Panel, k)));
    }

    /// <summary>
    /// Builds a coding question from its raw texts. With vars false the whole dictionary is null,
    /// and without obstacles the key is left out altogether, not stored with a null value.
    /// </summary>
    private static Question Q(string set, string path, string goal, string? obstacles = null, string tag = "picture", bool vars = true) => new()
    {
        tag = tag, operation = "Coding", VHName = "coding1",
        varVals = !vars ? null : new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["typeOfCommands"] = set, ["turns"] = "1", ["pathlist"] = path, ["cpcoords"] = goal,
        }.Concat(obstacles is null ? [] : [new KeyValuePair<string, string>("obstaclecoords", obstacles)]).ToDictionary(),
    };

    public static TheoryData<string, Question> BadPuzzles()
    {
        // Writes 1000 cells row by row and wraps after 36, so index 7 gives "1,1" and index 36
        // gives "0,0" again. All of them lie on the board, so none can be refused as out of range.
        var thousand = string.Join(";", Enumerable.Range(0, 1000).Select(i => (i % 6) + "," + (i / 6 % 6)));
        // The first value is a piece of text the message must contain. Some rows break two rules:
        // "0,0;6,0" is also no pair of neighbours, but must be reported as no board cell. In
        // "1,2;7,1" only the second obstacle is bad, so checking the first alone is not enough.
        return new()
        {
            { "no varVals", Q("4directions", "0,0;1,0", "1,0", vars: false) },
            { "unknown command set", Q("5directions", "0,0;1,0", "1,0") },
            { "unknown command look", Q("4directions", "0,0;1,0", "1,0", tag: "sound") },
            { "no path", Q("4directions", "", "1,0") },
            { "no board cell", Q("4directions", "0,0;6,0", "1,0") },
            { "no board cell", Q("4directions", "0,0;x,0", "1,0") },
            { "not neighbours", Q("4directions", "0,0;2,0", "2,0") },
            { "cells", Q("4directions", thousand, "1,0") },
            { "goal", Q("4directions", "0,0;1,0", "1;0") },
            { "goal", Q("4directions", "0,0;1,0", "9,9") },
            { "obstacle", Q("4directions", "0,0;1,0", "1,0", obstacles: "1,2;7,1") },
            { "obstacle", Q("4directions", "0,0;1,0", "1,0", obstacles: "1,a") },
        };
    }

    [Theory]
    [MemberData(nameof(BadPuzzles))]
    public void Bad_puzzles_are_named_for_the_log(string why, Question q) => Assert.Contains(why, NubiroQuestionsProg.ProblemOf(q));

    [Fact]
    public void A_well_formed_puzzle_has_no_problem() =>
        Assert.Null(NubiroQuestionsProg.ProblemOf(Q("3forwardTurns", "0,5;0,4;0,3;1,3", "1,3", obstacles: "1,2;3,0")));
}

public sealed class ProgGridSizeTests
{
    /// <summary>
    /// The rows differ by one pixel of width, which shows that the size is matched exactly and not
    /// as a range.
    /// </summary>
    [Theory]
    [InlineData(1125, 2436, 130f, 50f)]
    [InlineData(1126, 2436, 90f, 4f)]
    public void Only_the_one_screen_size_gets_the_fixed_grid(int w, int h, float cell, float left)
    {
        Nubiro.Engine.Log.ConsoleEnabled = false;
        using var host = new Nubiro.Engine.HeadlessHost();
        Nubiro.Engine.Rendering.Screen.SetSize(w, h);
        var go = UiBuilder.Object("Grid", null);
        var grid = go.AddComponent<GridLayoutGroup>();
        // These starting values are what the second row expects to find untouched, so 130 and 50
        // in the first row can only come from the component.
        grid.CellSize = new System.Numerics.Vector2(90, 90);
        grid.Padding = new RectOffset(4, 4, 4, 4);
        go.AddComponent<NubiroProgGridSize>().grid = grid;
        host.Step();
        Assert.Equal(new System.Numerics.Vector2(cell, cell), grid.CellSize);
        Assert.Equal(left, grid.Padding.Left);
    }
}
