/*
 * Exercises the coding puzzle's command panel from preview to result. A board test makes a
 * CodingKit, sets its level if the preview matters, loads a puzzle whose path and goal are
 * "column,row" texts, and only then adds commands. Preview checks read the arrows straight after
 * that, while run checks press play and move time on with Seconds before reading the character's
 * cell, the error panel, the lives and the answers. Timings rest on a slide of 0.2 s per move, so
 * a changed slide length shifts many of the waits. Two theories need no kit and call static
 * helpers of the panel directly.
 */
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>The path preview, the run on the board, goal judging and the lives.</summary>
public sealed class PreviewAndRunTests
{
    /// <summary>
    /// The null-forgiving operator moves the failure: an object without an Image breaks where the
    /// caller reads Color or Enabled, not here.
    /// </summary>
    private static Image Pic(GameObject go) => go.GetComponentInChildren<Image>(true)!;

    /// <summary>
    /// Two moves along a three-move path end one cell short of the goal, so every arrow is on the
    /// path and the level alone decides the look. Level 3 turns just the last arrow green, 8 and 13
    /// switch the images off, and 9 and 21 keep even the last arrow in the ordinary path colour.
    /// </summary>
    [Theory]
    [InlineData(3, "green")]
    [InlineData(8, "hidden")]
    [InlineData(9, "onpath")]
    [InlineData(13, "hidden")]
    [InlineData(21, "onpath")]
    public void Preview_colours_follow_the_level(int level, string expected)
    {
        using var kit = new CodingKit { Level = level };
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        kit.Command("right", 2);
        Assert.Equal(2, kit.Panel.Arrows.Count);
        // The arrows and the count are the same at every level tested, so a hidden preview is
        // still built and judged, and only its images are disabled.
        Assert.Equal(2, kit.Panel.CommandNumberHittingObs);
        var last = Pic(kit.Panel.Arrows[^1]);
        switch (expected)
        {
            case "green": Assert.Equal(NubiroProgrammingCommandPanel.Green, last.Color); Assert.Equal(NubiroProgrammingCommandPanel.OnPath, Pic(kit.Panel.Arrows[0]).Color); break;
            case "hidden": Assert.All(kit.Panel.Arrows, a => Assert.False(Pic(a).Enabled)); break;
            default: Assert.All(kit.Panel.Arrows, a => Assert.Equal(NubiroProgrammingCommandPanel.OnPath, Pic(a).Color)); break;
        }
    }

    [Fact]
    public void The_preview_lands_on_this_board_while_the_other_subject_s_screen_is_made_beside_it()
    {
        using var kit = new CodingKit { Level = 3 };
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        // A subject change makes the math screen while this one is still up: its hint builder is the last one made,
        // and its hint panel, under the same path, has no board.
        var other = new GameObject("NubiroQuestionsMath");
        // Split takes the first segment, so this makes just "QuestionPanel"; the loop below adds
        // the other three levels, each under the one before.
        UiBuilder.Rect("QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel".Split('/')[0], other.Transform, Vector2.Zero, Vector2.One);
        var at = other.Transform.Find("QuestionPanel")!;
        foreach (var part in new[] { "QuestionVisualPanel", "VisualHintTarget", "VisualHintPanel" }) at = UiBuilder.Rect(part, at, Vector2.Zero, Vector2.One).Transform;
        // Added once the whole path exists, then given a step, so that the second creator is
        // already up when the commands below draw their arrows.
        other.AddComponent<NubiroVisualHintCreator>();
        kit.Host.Step();
        kit.Command("right", 2);
        // Joining the error lines and comparing them with an empty text makes a failure print the
        // log itself.
        Assert.Equal("", string.Join("\n", kit.Log.Lines(LogLevel.Error)));
        Assert.Equal(2, kit.Panel.Arrows.Count);
        Assert.All(kit.Panel.Arrows, a =>
        {
            // Climbs from the arrow to the root. The walk stops at this kit's hint panel, or runs
            // out to null if the arrow was placed in another tree, such as the math screen's.
            var t = a.Transform;
            while (t is not null && t != kit.Parts.HintPanel.Transform) t = t.Parent;
            Assert.NotNull(t);
        });
    }

    /// <summary>
    /// Right reaches 1,0 on the path, down goes to 1,1 off it, and the last right goes on to 2,1.
    /// All three arrows are drawn, but the count stays at the one good move before the first bad
    /// one.
    /// </summary>
    [Fact]
    public void A_move_off_the_path_turns_it_and_every_later_arrow_red_and_stops_the_count()
    {
        using var kit = new CodingKit { Level = 3 };
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        kit.Command("right");
        kit.Command("down");
        kit.Command("right");
        Assert.Equal(3, kit.Panel.Arrows.Count);
        Assert.Equal(1, kit.Panel.CommandNumberHittingObs);
        Assert.True(NubiroProgrammingCommandPanel._hittingObstacle);
        Assert.Equal(NubiroProgrammingCommandPanel.Red, Pic(kit.Panel.Arrows[1]).Color);
        Assert.Equal(NubiroProgrammingCommandPanel.Red, Pic(kit.Panel.Arrows[2]).Color);
    }

    /// <summary>
    /// The board's columns run from 0 to 5, so right from 5,0 leaves it. Unlike a move that only
    /// leaves the path, this ends the drawing: down would follow the path from 5,0, yet it gets no
    /// arrow.
    /// </summary>
    [Fact]
    public void A_first_move_off_the_board_draws_one_red_arrow_and_nothing_after()
    {
        using var kit = new CodingKit { Level = 3 };
        kit.Load(CodingKit.Puzzle("5,0;5,1", "5,1"));
        kit.Command("right");
        kit.Command("down");
        Assert.Single(kit.Panel.Arrows);
        Assert.Equal(0, kit.Panel.CommandNumberHittingObs);
    }

    /// <summary>
    /// Left turns use only z, a quarter turn behind the heading: 0 gives 270, 90 gives 0, 180 gives
    /// 90. Right turns also flip by 180 about exactly one axis, y for headings 0 and 90 and x for
    /// 180 and 270.
    /// </summary>
    [Theory]
    [InlineData(0f, "turnright", 0f, 180f, 90f)]
    [InlineData(0f, "turnleft", 0f, 0f, 270f)]
    [InlineData(90f, "turnright", 0f, 180f, 0f)]
    [InlineData(90f, "turnleft", 0f, 0f, 0f)]
    [InlineData(180f, "turnright", 180f, 0f, 90f)]
    [InlineData(180f, "turnleft", 0f, 0f, 90f)]
    [InlineData(270f, "turnright", 180f, 0f, 0f)]
    [InlineData(270f, "turnleft", 0f, 0f, 180f)]
    public void Turn_arrow_angles(float heading, string turn, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), NubiroProgrammingCommandPanel.RotateTurnArrow(heading, turn));

    [Fact]
    public void Forward_after_a_right_turn_from_heading_zero_goes_down_a_row()
    {
        using var kit = new CodingKit { Level = 3 };
        kit.Load(CodingKit.Puzzle("0,0;1,0;1,1;1,2", "1,2", "3forwardTurns", "text", turns: 1));
        Assert.NotNull(kit.Panel.DirectionMarker);
        Assert.Equal(0f, kit.Panel.DirectionMarker!.Transform.LocalRotation);
        kit.Panel.AddCommand(kit.Panel.CommandButtons[0]);
        // Button 2 turns right in place and button 0 goes forward, so the cells are 0,0, then 1,0,
        // then 1,1.
        kit.Panel.AddCommand(kit.Panel.CommandButtons[2]);
        kit.Panel.AddCommand(kit.Panel.CommandButtons[0]);
        // The turn counts as a good command although it changes no cell, which gives 3 for two
        // steps.
        Assert.Equal(3, kit.Panel.CommandNumberHittingObs);
        Assert.Equal(1, kit.Panel.CountOfTurns);
        Assert.False(NubiroProgrammingCommandPanel._hittingObstacle);
        kit.Play();
        kit.Seconds(1.2f);
        // The run stops one cell short of the goal 1,2, since the commands end there.
        Assert.Equal((1, 1), kit.Panel.CharacterCell);
    }

    [Fact]
    public void Right_three_times_wins_after_the_slides_and_the_win_step()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        var start = kit.CharacterAt;
        kit.Command("right", 3);
        kit.Play();
        // Three slides take 0.6 s, so at 0.55 s the character is still moving and no answer may
        // exist yet; the next wait, to 0.8 s, covers the last slide and the win step.
        kit.Seconds(0.55f);
        Assert.Empty(kit.Answers);
        kit.Seconds(0.25f);
        Assert.Equal([true], kit.Answers);
        Assert.True(kit.Panel.CorrectAnswer);
        Assert.Equal((3, 0), kit.Panel.CharacterCell);
        Assert.True(kit.CharacterAt.X > start.X);
        // A few more steps give a wrongly started loss the chance to show; a win must leave all
        // lives white.
        kit.Host.Step(4);
        Assert.All(kit.Panel.LifeColours, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void The_goal_marker_is_taken_three_quarters_into_the_move_onto_the_goal()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0", "2,0"));
        // Child 2 of the goal grid belongs to cell 2,0. Its image is kept in a local so that the
        // same object is checked before and after it is taken.
        var goal = kit.Board("cpgrid")!.Transform.GetChild(2).GetComponentInChildren<Image>(true)!;
        Assert.True(goal.Enabled);
        kit.Command("right", 2);
        kit.Play();
        // The first move (0.2 s) passes a cell without a marker; the second reaches the goal.
        kit.Seconds(0.2f + 0.1f);
        Assert.True(goal.Enabled);
        kit.Seconds(0.1f);
        Assert.False(goal.Enabled);
        Assert.Equal((2, 0), kit.Panel.CharacterCell);
    }

    [Fact]
    public void Two_rights_lose_a_life_and_the_third_failure_ends_the_puzzle_as_wrong()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        var start = kit.CharacterAt;
        kit.Command("right", 2);
        kit.Play();
        // The two slides end at 0.4 s. The error panel is then up while the character still stands
        // on the last cell reached, and it returns to the start only during the longer wait below.
        kit.Seconds(0.5f);
        Assert.True(kit.Panel.ErrorPanel!.ActiveSelf);
        Assert.Equal((2, 0), kit.Panel.CharacterCell);
        kit.Seconds(2f);
        // Lives are lost from the highest index down, 2, then 1, then 0, and no answer is reported
        // until the last has gone.
        Assert.Equal(NubiroProgrammingCommandPanel.DimmedLife, kit.Panel.LifeColours[2]);
        Assert.Equal(Color.White, kit.Panel.LifeColours[1]);
        Assert.Equal(start, kit.CharacterAt);
        Assert.Empty(kit.Answers);

        kit.Press("QuestionPanel/ErrorPanel/TryAgainButton");
        Assert.False(kit.Panel.ErrorPanel.ActiveSelf);
        // No command is added again: closing the error panel keeps the two rights, so the same run
        // fails once more.
        kit.Play();
        kit.Seconds(2.5f);
        Assert.Equal(NubiroProgrammingCommandPanel.DimmedLife, kit.Panel.LifeColours[1]);
        kit.Panel.CloseErrorPanel();
        kit.Play();
        kit.Seconds(1f);
        Assert.Equal(NubiroProgrammingCommandPanel.DimmedLife, kit.Panel.LifeColours[0]);
        Assert.Equal([false], kit.Answers);
        Assert.False(kit.Panel.CorrectAnswer);
        Assert.Equal(3, kit.Panel.Attempts);
    }

    /// <summary>
    /// The parameter is the number of the failure during which try again is pressed too early. With
    /// 1 the loop below does not run; with 2 it first plays one whole failure and closes its panel,
    /// so the early presses hit the second.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Try_again_waits_until_the_lost_life_has_gone_so_the_next_run_ends_with_its_result(int failure)
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        kit.Command("right", 2);
        for (var played = 1; played < failure; played++)
        {
            kit.Play();
            kit.Seconds(2.5f);
            kit.Press("QuestionPanel/ErrorPanel/TryAgainButton");
            Assert.False(kit.Panel.ErrorPanel!.ActiveSelf);
        }
        kit.Play();
        Assert.True(kit.Host.RunUntil(() => kit.Panel.ErrorPanel!.ActiveSelf, 120));
        // Pressed at once, in the wait before the character flies to the life, and again while it flies.
        kit.Press("QuestionPanel/ErrorPanel/TryAgainButton");
        Assert.True(kit.Panel.ErrorPanel!.ActiveSelf);
        kit.Seconds(0.7f);
        Assert.True(kit.Panel.AnimationPending);
        kit.Press("QuestionPanel/ErrorPanel/TryAgainButton");
        // Play is refused as well while the life is leaving: the attempts stay at the same number
        // and the panel stays open.
        kit.Play();
        Assert.True(kit.Panel.ErrorPanel.ActiveSelf);
        Assert.Equal(failure, kit.Panel.Attempts);
        // Once the life has gone, try again is taken and the next run ends with its own error panel or the puzzle's end.
        Assert.True(kit.Host.RunUntil(() => !kit.Panel.AnimationPending, 120));
        kit.Host.Step();
        kit.Press("QuestionPanel/ErrorPanel/TryAgainButton");
        Assert.False(kit.Panel.ErrorPanel.ActiveSelf);
        kit.Play();
        kit.Seconds(1f);
        Assert.Equal(failure + 1, kit.Panel.Attempts);
        Assert.True(kit.Panel.ErrorPanel.ActiveSelf);
        // The third failure ends the puzzle as wrong; an earlier one costs the next life.
        bool[] answers = failure == 2 ? [false] : [];
        Assert.Equal(answers, kit.Answers);
        Assert.True(kit.Host.RunUntil(() => !kit.Panel.AnimationPending, 120));
        // Executing is still true after the second failure, whose error panel waits to be closed,
        // and false after the third, which ends the puzzle.
        Assert.Equal(failure == 2, !kit.Panel.Executing);
    }

    [Fact]
    public void A_wall_stops_the_run_at_the_reached_cell_and_marks_it_toward_the_failing_move()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,1;1,1;2,1;3,1", "3,1", tag: "text"));
        // The first right reaches 1,1; up then aims at 1,0, which is not on the path, so the last
        // right is never run.
        kit.Command("right");
        kit.Command("up");
        kit.Command("right");
        Assert.Equal(1, kit.Panel.CommandNumberHittingObs);
        kit.Play();
        kit.Seconds(0.4f);
        Assert.Equal((1, 1), kit.Panel.CharacterCell);
        // Kept in a local because the panel's own reference is null again once the error panel is
        // closed.
        var wall = kit.Panel.WallMarker;
        Assert.NotNull(wall);
        Assert.Equal(90f, wall!.Transform.LocalRotation);
        var cell = NubiroVisualHintManager.GetRectOfCurrentCommand(1, 1);
        var grid = kit.Board("pathgrid")!.GetComponent<NubiroVisualHintGrid>()!;
        Assert.Equal(cell.X, wall.Rt().AnchoredPosition.X, 3);
        // The marker sits half a cell pitch above the cell's centre, on the edge toward the failed
        // move. A smaller row number is higher up, while the anchored Y grows upward, hence the
        // plus sign. Its length is its height, which the 90 degree rotation lays flat along that
        // edge.
        Assert.Equal(cell.Y + (grid.cellSize + grid.spacing) / 2, wall.Rt().AnchoredPosition.Y, 3);
        // One cell pitch long, so it never reaches past the board's edge.
        Assert.Equal(grid.cellSize + grid.spacing, wall.Rt().SizeDelta.Y, 3);
        // The character is hidden once the life has been lost and comes back when the panel is
        // closed and a step has passed.
        kit.Seconds(2f);
        Assert.False(kit.Board("movechar")!.ActiveSelf);
        kit.Panel.CloseErrorPanel();
        kit.Host.Step();
        Assert.True(kit.Board("movechar")!.ActiveSelf);
        Assert.Null(kit.Panel.WallMarker);
    }

    [Fact]
    public void A_move_back_along_the_path_is_no_progress()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0", "2,0"));
        // Right, right, left passes over the goal 2,0 and ends on 1,0. Touching the goal with a
        // command still to run is not a win.
        kit.Command("right", 2);
        kit.Command("left");
        kit.Play();
        kit.Seconds(1f);
        Assert.Equal((1, 0), kit.Panel.CharacterCell);
        Assert.True(kit.Panel.ErrorPanel!.ActiveSelf);
        Assert.False(kit.Panel.CorrectAnswer);
        kit.Seconds(2f);
        kit.Panel.CloseErrorPanel();
        // Refresh empties the command list, which closing the error panel does not. The new list
        // goes 1, 0, 1, 2 along the row, so a step back costs nothing by itself if the run ends on
        // the goal.
        kit.Panel.RefreshButton();
        kit.Command("right");
        kit.Command("left");
        kit.Command("right", 2);
        kit.Play();
        kit.Seconds(1.2f);
        Assert.Equal((2, 0), kit.Panel.CharacterCell);
        Assert.Equal([true], kit.Answers);
    }

    [Fact]
    public void A_repeat_line_is_judged_after_every_step()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0", "4directionsIndex", "text", turns: 1));
        kit.Command("right");
        // The digit makes the single right line run three times, enough to reach 3,0; its three
        // slides take 0.6 s of the 0.85 s waited.
        kit.Press("QuestionPanel/CommandPanel/IndexPanel/Digit3");
        kit.Host.Step();
        kit.Play();
        kit.Seconds(0.85f);
        Assert.Equal([true], kit.Answers);
    }

    /// <summary>
    /// Both numbers must lie from 0 to 5, and there must be exactly two of them. The -1 values of
    /// the refused rows are placeholders, since the cell is compared only when the text is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("3,0", true, 3, 0)]
    [InlineData("0,5", true, 0, 5)]
    [InlineData("6,0", false, -1, -1)]
    [InlineData("-1,2", false, -1, -1)]
    [InlineData("a,b", false, -1, -1)]
    [InlineData("3", false, -1, -1)]
    [InlineData("1,2,3", false, -1, -1)]
    public void Board_cells_are_pairs_within_the_board(string text, bool ok, int column, int row)
    {
        Assert.Equal(ok, NubiroProgrammingCommandPanel.TryCell(text, out var c, out var r));
        if (ok) Assert.Equal((column, row), (c, r));
    }
}
