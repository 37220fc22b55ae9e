/*
 * Checks how presses on the command panel become program entries and console lines. Each test
 * makes its own CodingKit, loads a puzzle and then compares Program, the steps to run, with
 * ConsoleLines, what the player sees. The two match one to one for plain commands, but a repeat
 * line stands for several entries, so the limits and deletions are tested for both kinds.
 */
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Coding;

/// <summary>The command panel: buttons, console, selection, limits and the repeat panel.</summary>
public sealed class CommandPanelTests
{
    [Fact]
    public void Four_directions_builds_four_named_buttons_and_each_press_adds_one_console_line()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0"));
        // The order matters beyond this test, because others take buttons by index:
        // CommandButtons[0] is right in this set.
        Assert.Equal(["right", "up", "left", "down"], kit.Panel.CommandButtons.Select(b => b.Name));
        kit.Command("right", 2);
        kit.Command("down");
        Assert.Equal(["right", "right", "down"], kit.Panel.Program.Select(e => e.Name));
        var lines = kit.Panel.ConsoleLines;
        Assert.Equal(3, lines.Count);
        Assert.Equal(["1", "2", "3"], lines.Select(l => l.Transform.Find("Number")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void Five_cell_path_accepts_six_entries_refuses_the_seventh_and_delete_leaves_the_too_many_state()
    {
        using var kit = new CodingKit { Level = 5 };
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0;4,0", "4,0"));
        // Five cells need four moves, and the panel accepts two more than that, so six entries
        // still fit.
        kit.Command("right", 6);
        Assert.Equal(6, kit.Panel.Program.Count);
        Assert.False(kit.Panel.TooManyState);
        // The seventh entry is refused without changing the program, but it raises TooManyState,
        // which stays on until a line is deleted.
        kit.Panel.AddCommand(kit.Panel.CommandButtons[0]);
        Assert.Equal(6, kit.Panel.Program.Count);
        Assert.True(kit.Panel.TooManyState);
        kit.Press("QuestionPanel/CommandPanel/ProgDeleteButton");
        Assert.False(kit.Panel.TooManyState);
        Assert.Equal(5, kit.Panel.Program.Count);
        Assert.Equal(5, kit.Panel.ConsoleLines.Count);
    }

    [Fact]
    public void Forward_turns_count_turns_against_the_limit()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0;4,0", "4,0", "3forwardTurns", "text", turns: 1));
        var forward = kit.Panel.CommandButtons[0];
        // Seven forward presses leave six entries, the same limit as for four directions on a path
        // of four moves.
        for (var i = 0; i < 7; i++) kit.Panel.AddCommand(forward);
        Assert.Equal(6, kit.Panel.Program.Count);
        kit.Panel.RefreshButton();
        Assert.Empty(kit.Panel.Program);
        for (var i = 0; i < 5; i++) kit.Panel.AddCommand(forward);
        // With five forwards in place both turns are still accepted, which makes seven entries in
        // all. One more forward is then refused, although fewer than six forwards are present.
        kit.Panel.AddCommand(kit.Panel.CommandButtons[1]);
        kit.Panel.AddCommand(kit.Panel.CommandButtons[2]);
        Assert.Equal(7, kit.Panel.Program.Count);
        kit.Panel.AddCommand(forward);
        Assert.Equal(7, kit.Panel.Program.Count);
        Assert.True(kit.Panel.TooManyState);
    }

    [Fact]
    public void Repeat_digit_three_adds_three_entries_one_line_and_the_button_count()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0", "3,0", "4directionsIndex", "text", turns: 1));
        kit.Command("right");
        var panel = kit.Parts.Root.Transform.Find("QuestionPanel/CommandPanel/IndexPanel");
        Assert.NotNull(panel);
        // In the repeat set a command press only opens the digit panel, with the cover shown while
        // it is up. The entries come with the digit.
        Assert.True(kit.Parts.Root.Transform.Find("QuestionPanel/CommandPanel/CoverUp")!.GameObject.ActiveSelf);
        kit.Press("QuestionPanel/CommandPanel/IndexPanel/Digit3");
        // The closed digit panel leaves the hierarchy only after a frame, so the step is needed
        // before the lookup for null below.
        kit.Host.Step();
        Assert.Equal(["right", "right", "right"], kit.Panel.Program.Select(e => e.Name));
        var line = Assert.Single(kit.Panel.ConsoleLines);
        Assert.EndsWith("(3);", line.Transform.Find("Content/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("03", kit.Panel.CommandButtons[0].Transform.Find("Count")!.GetComponent<Text>()!.text);
        Assert.Null(kit.Parts.Root.Transform.Find("QuestionPanel/CommandPanel/IndexPanel"));
        Assert.False(kit.Parts.Root.Transform.Find("QuestionPanel/CommandPanel/CoverUp")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Repeat_set_with_one_turn_refuses_a_fourth_line_whatever_its_digit_and_delete_closes_the_panel()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0;4,0;5,0", "5,0", "4directionsIndex", "text", turns: 1));
        for (var i = 0; i < 3; i++)
        {
            kit.Command("right");
            kit.Press("QuestionPanel/CommandPanel/IndexPanel/Digit1");
            kit.Host.Step();
        }
        kit.Command("right");
        kit.Press("QuestionPanel/CommandPanel/IndexPanel/Digit1");
        kit.Host.Step();
        // The limit for repeat commands counts lines and not entries: with one turn three lines
        // fit, though three single steps fall short of the five this path needs.
        Assert.Equal(3, kit.Panel.ConsoleLines.Count);
        Assert.True(kit.Panel.TooManyState);
        kit.Panel.DeleteConsoleLine();
        kit.Host.Step();
        kit.Command("right");
        // Delete on the digit panel drops the pending command and closes the panel. The two lines
        // left after the deletion above stay as they are.
        kit.Press("QuestionPanel/CommandPanel/IndexPanel/Delete");
        kit.Host.Step();
        Assert.Equal(2, kit.Panel.ConsoleLines.Count);
        Assert.Null(kit.Parts.Root.Transform.Find("QuestionPanel/CommandPanel/IndexPanel"));
    }

    [Fact]
    public void Deleting_the_selected_repeat_line_removes_exactly_its_entries()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;3,0;3,1", "3,1", "4directionsIndex", "text", turns: 3));
        foreach (var (cmd, digit) in new[] { ("right", 1), ("right", 2), ("down", 1) })
        {
            kit.Command(cmd);
            kit.Press("QuestionPanel/CommandPanel/IndexPanel/Digit" + digit);
            kit.Host.Step();
        }
        Assert.Equal(4, kit.Panel.Program.Count);
        kit.Panel.HighlightCommandInConsole(kit.Panel.ConsoleLines[1]);
        kit.Panel.DeleteConsoleLine();
        kit.Host.Step();
        Assert.Equal(["right", "down"], kit.Panel.Program.Select(e => e.Name));
        Assert.Equal(2, kit.Panel.ConsoleLines.Count);
    }

    [Fact]
    public void A_selected_line_takes_the_next_command_after_it_and_a_reset_clears_the_selection()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0;2,0;2,1", "2,1"));
        kit.Command("right");
        kit.Command("down");
        // Pressing a line selects nothing outside the tutorial that wires it.
        kit.Press("QuestionPanel/CommandPanel/ConsoleView/Viewport/Content/right");
        Assert.Equal(-1, kit.Panel.SelectedLine);
        kit.Panel.HighlightCommandInConsole(kit.Panel.ConsoleLines[0]);
        Assert.Equal(0, kit.Panel.SelectedLine);
        kit.Command("right");
        Assert.Equal(["right", "right", "down"], kit.Panel.Program.Select(e => e.Name));
        Assert.Equal(["right", "right", "down"], kit.Panel.ConsoleLines.Select(l => l.Name));
        // The selection moves on to the inserted line, so a further command would follow it and a
        // series of presses keeps its order.
        Assert.Equal(1, kit.Panel.SelectedLine);

        kit.Load(CodingKit.Puzzle("0,0;1,0", "1,0"));
        // Without this reset the old index 1 would point past the end of the new puzzle's empty
        // program.
        Assert.Equal(-1, kit.Panel.SelectedLine);
        kit.Command("right");
        Assert.Equal(["right"], kit.Panel.Program.Select(e => e.Name));
    }

    [Fact]
    public void Deleting_the_only_line_disables_play_and_refresh()
    {
        using var kit = new CodingKit();
        kit.Load(CodingKit.Puzzle("0,0;1,0", "1,0"));
        kit.Command("right");
        Assert.True(kit.Parts.PlayButton.GetComponent<Button>()!.Interactable);
        kit.Press("QuestionPanel/CommandPanel/ProgDeleteButton");
        // With no lines left there is nothing to run or clear, so both buttons go off again.
        Assert.False(kit.Parts.PlayButton.GetComponent<Button>()!.Interactable);
        Assert.False(kit.Parts.RefreshButton.GetComponent<Button>()!.Interactable);
        Assert.Empty(kit.Panel.Program);
    }
}
