/*
 * Checks the shipped coding puzzles as data: the cells, goal, obstacles and stored solution of
 * each item, and the maps that list the puzzles for a grade. The theories take their cases from
 * static members and read batches and JSON through ContentFiles. A puzzle's text is first parsed
 * by Cells and checked for shape; only then do Run and the two breadth-first searches use it,
 * since they rely on a path of at least two cells with neighbouring steps. Steps and Heading share
 * one convention, rows growing downwards and degrees running counterclockwise from right, so a
 * change to either must be made in both.
 */
using System.Globalization;
using System.Text.Json;

namespace Nubiro.Content.Tests;

/// <summary>Coding puzzles: valid boards, reachable goals within the command limits, tutorials that fit their guide.</summary>
public class CodingPuzzleTests
{
    /// <summary>
    /// Columns and rows run from 0 to 5. Cells accepts any single digit, so the range check against
    /// this constant is what turns away 6 to 9.
    /// </summary>
    private const int Board = 6;

    public static IEnumerable<object[]> CodingBatches() =>
        ContentFiles.Batches.Where(b => b.IsCoding).Select(b => new object[] { b.SubtopicId });

    /// <summary>
    /// Rows count from the top, which is why up lowers the row and down raises it.
    /// </summary>
    private static readonly Dictionary<string, (int dc, int dr)> Steps = new()
    {
        ["right"] = (1, 0), ["up"] = (0, -1), ["left"] = (-1, 0), ["down"] = (0, 1),
    };

    /// <summary>
    /// The order within each array matters: the numbers in Tutorials are positions in it, so moving
    /// a name changes the program expected of each tutorial that uses the set.
    /// </summary>
    private static readonly Dictionary<string, string[]> Buttons = new()
    {
        ["4directions"] = new[] { "right", "up", "left", "down" },
        ["4directionsIndex"] = new[] { "right", "up", "left", "down" },
        ["3forwardTurns"] = new[] { "forward", "turnleft", "turnright" },
    };

    /// <summary>
    /// Each tutorial with its command set and the buttons its guide lets the child press, in order; the
    /// program left after the guided presses (and, for the delete and select guides, the deletion).
    /// </summary>
    public static TheoryData<string, string, string, int[]> Tutorials() => new()
    {
        { "4a8fd8db-c7f2-410c-97ee-d88340cce72a", "4directions", "picture", new[] { 3 } },
        { "7eaa1f21-74ff-499e-9dc1-ac861d1182f6", "4directions", "picture", new[] { 3, 0 } },
        { "0974f8a8-5bb6-4137-8629-154fc69848fa", "4directions", "hybrid", new[] { 0, 1, 0, 0, 3, 0 } },
        { "573ff926-cf4d-40b9-af82-9454ee9b2bf1", "3forwardTurns", "picture", new[] { 0, 2, 0, 1, 0 } },
        { "1602e1d1-e62d-4c49-a576-dcc6410faf28", "4directionsIndex", "text", new[] { 3, 3, 3 } },
        { "573ff926-cf4d-40b9-af82-9454ee9b2bf1a", "4directions", "text", new[] { 2, 3, 3, 0, 0, 3, 3, 3, 0 } },
        { "0974f8a8-5bb6-4137-8629-154fc69848fa2", "4directions", "picture", new[] { 3, 0 } },
        { "573ff926-cf4d-40b9-af82-9454ee9b2bf12", "3forwardTurns", "hybrid", new[] { 0, 2, 0, 1, 0 } },
        { "0974f8a8-5bb6-4137-8629-154fc69848fa3", "4directions", "picture", new[] { 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void TutorialBatchesFitTheirGuide(string id, string set, string look, int[] presses)
    {
        var b = ContentFiles.FindBatch(id);
        Assert.True(b != null, $"tutorial subtopic {id} has no batch");
        Assert.True(b!.Tutorial);
        Assert.Equal(look, b.Tag);
        // Turns positions into the stored form of a program: 0, 2, 0, 1, 0 in 3forwardTurns
        // becomes "forward,turnright,forward,turnleft,forward". The comparison below is on the
        // whole text, so a space after a comma would already fail it.
        var expected = string.Join(",", presses.Select(p => Buttons[set][p]));
        foreach (var item in b.Items)
        {
            Assert.Equal(id, item.Str("subtopicId"));
            Assert.Equal(set, item.Vars()["typeOfCommands"]);
            Assert.Equal(expected, item.Str("mathRep"));
        }
    }

    /// <summary>
    /// Ties the table to the content in both directions: a coding batch marked as a tutorial needs
    /// a row in Tutorials, and a coding batch with a row there must be marked.
    /// </summary>
    [Fact]
    public void OnlyTutorialSubtopicsAreTutorialBatches()
    {
        var ids = Tutorials().Select(row => (string)row[0]).ToHashSet();
        Assert.All(ContentFiles.Batches.Where(b => b.IsCoding), b => Assert.Equal(ids.Contains(b.SubtopicId), b.Tutorial));
        Assert.All(ContentFiles.Batches.Where(b => !b.IsCoding), b => Assert.False(b.Tutorial));
        Assert.NotNull(ContentFiles.FindBatch(ProgressionTests.ProgrammingSubtopic));
    }

    [Theory]
    [MemberData(nameof(CodingBatches))]
    public void PuzzlesAreSolvableWithinTheCommandLimits(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        Assert.Contains(b.Tag, new[] { "picture", "hybrid", "text" });
        foreach (var item in b.Items)
        {
            var vars = item.Vars();
            string set = vars["typeOfCommands"];
            Assert.True(Buttons.ContainsKey(set), $"unknown command set {set}");
            if (set == "4directionsIndex") Assert.Equal("text", b.Tag); // only the text buttons carry a repeat label
            int turns = int.Parse(vars["turns"], CultureInfo.InvariantCulture);
            var path = Cells(vars["pathlist"]);
            string cp = vars["cpcoords"];
            // The goal is the last "column,row" of the text, read from its end: a text ending in
            // "4,2" gives column 4, row 2. What stands before those three characters is not looked
            // at.
            var goal = (c: cp[^3] - '0', r: cp[^1] - '0');
            Assert.Equal(',', cp[^2]);

            Assert.True(path.Count >= 2, "a path has a start and a goal");
            // With no cell visited twice, a cell has one index in the path, so the number of moves
            // made identifies the cell reached.
            Assert.Equal(path.Count, path.Distinct().Count());
            Assert.All(path, p => Assert.True(p.c is >= 0 and < Board && p.r is >= 0 and < Board, $"{p} on the board"));
            for (int i = 1; i < path.Count; i++)
                Assert.Equal(1, Math.Abs(path[i].c - path[i - 1].c) + Math.Abs(path[i].r - path[i - 1].r));
            Assert.Equal(path[^1], goal);
            // Obstacles are optional, but a present and empty value fails: splitting "" gives one
            // empty piece, which Cells rejects.
            if (vars.TryGetValue("obstaclecoords", out var obs))
                Assert.All(Cells(obs), o => Assert.DoesNotContain(o, path));

            // The shortest program the board allows must reach the goal by walking the path in order,
            // because the goal is judged at the path cell whose index is the number of moves made.
            int shortestMoves = ShortestMoves(path, goal);
            // Fails a path that folds back beside itself. For (0,0), (1,0), (1,1), (0,1) the
            // search steps straight down to the goal in 1 move, while the path order needs 3.
            Assert.Equal(path.Count - 1, shortestMoves);

            var program = item.Str("mathRep").Split(',').ToList();
            Run(set, path, goal, program, out int lines);
            int L = path.Count;
            switch (set)
            {
                case "4directions":
                    Assert.True(program.Count <= L + 1, "within the move limit");
                    break;
                case "3forwardTurns":
                    // Run has already forced exactly L - 1 moves, so this limit leaves room for at
                    // most turns + 1 turn entries.
                    Assert.True(program.Count <= turns + L, "within the move-and-turn limit");
                    Assert.True(ShortestTurnProgram(path, goal) <= turns + L, "a turn program fits the limit");
                    break;
                case "4directionsIndex":
                    // Allows at most turns + 1 lines. Three times right and then twice down takes
                    // 2 lines, which fits when turns is 1 or more.
                    Assert.True(lines < turns + 2, "within the console-line limit");
                    break;
            }
        }
    }

    /// <summary>Runs a program as the board does: every move must land on the next path cell; ends on the goal.</summary>
    private static void Run(string set, List<(int c, int r)> path, (int c, int r) goal, List<string> program, out int lines)
    {
        var pos = path[0];
        int moves = 0;
        // The character starts out facing the second path cell, so the first forward needs no turn
        // before it. The other sets ignore the heading.
        int heading = set == "3forwardTurns" ? Heading(path[0], path[1]) : 0;
        lines = 0;
        string? previous = null;
        int repeat = 0;
        foreach (var e in program)
        {
            (int dc, int dr) d;
            switch (e)
            {
                case "turnleft":
                    Assert.Equal("3forwardTurns", set);
                    heading = (heading + 90) % 360;
                    continue;
                case "turnright":
                    Assert.Equal("3forwardTurns", set);
                    // Adding 270 is a right turn of 90 that keeps the value from going negative,
                    // as C#'s % keeps the sign: from 0 it gives 270, down. The continue then skips
                    // the move and line counting below.
                    heading = (heading + 270) % 360;
                    continue;
                case "forward":
                    Assert.Equal("3forwardTurns", set);
                    d = heading switch { 0 => (1, 0), 90 => (0, -1), 180 => (-1, 0), _ => (0, 1) };
                    break;
                default:
                    Assert.NotEqual("3forwardTurns", set);
                    // A name that is not in Steps throws here and so fails the test too.
                    d = Steps[e];
                    break;
            }
            // Console lines of the repeat set: a run of the same move, at most 9 per line.
            if (e != previous || repeat == 9) { lines++; repeat = 0; }
            repeat++;
            previous = e;

            pos = (pos.c + d.dc, pos.r + d.dr);
            moves++;
            // The count is raised first, so path[moves] is the cell this move must reach. The
            // length test comes before the index and stops a program that walks on past the goal.
            Assert.True(moves < path.Count && path[moves] == pos, $"move {moves} ({e}) leaves the path at {pos}");
        }
        // Catches a program that keeps to the path but stops short of the goal.
        Assert.Equal(goal, pos);
    }

    /// <summary>
    /// Expects two neighbouring cells. The column is compared first, and whatever matches none of
    /// the three tests counts as down.
    /// </summary>
    private static int Heading((int c, int r) a, (int c, int r) b) =>
        b.c > a.c ? 0 : b.r < a.r ? 90 : b.c < a.c ? 180 : 270;

    /// <summary>Breadth-first search over the path cells: the fewest moves from the start to the goal.</summary>
    private static int ShortestMoves(List<(int c, int r)> path, (int c, int r) goal)
    {
        var cells = path.ToHashSet();
        var dist = new Dictionary<(int, int), int> { [path[0]] = 0 };
        var queue = new Queue<(int c, int r)>();
        queue.Enqueue(path[0]);
        while (queue.Count > 0)
        {
            var cur = queue.Dequeue();
            // The queue hands out cells in order of distance, so the first time the goal is taken
            // out its distance is the smallest.
            if (cur == goal) return dist[cur];
            foreach (var s in Steps.Values)
            {
                var n = (cur.c + s.dc, cur.r + s.dr);
                if (cells.Contains(n) && !dist.ContainsKey(n))
                {
                    dist[n] = dist[cur] + 1;
                    queue.Enqueue(n);
                }
            }
        }
        // Assert.Fail throws, so the return below only satisfies the compiler.
        Assert.Fail("the goal cannot be reached");
        return -1;
    }

    /// <summary>Breadth-first search over (cell, heading) with forward, turn left and turn right.</summary>
    private static int ShortestTurnProgram(List<(int c, int r)> path, (int c, int r) goal)
    {
        var cells = path.ToHashSet();
        var start = (path[0], Heading(path[0], path[1]));
        // The heading is part of the state because turns cost entries too: the same cell reached
        // facing another way may need fewer of them to finish. For (0,0), (1,0), (1,1) the result
        // is 3: forward, turnright, forward.
        var dist = new Dictionary<((int c, int r), int), int> { [start] = 0 };
        var queue = new Queue<((int c, int r) cell, int h)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var (cell, h) = queue.Dequeue();
            int d = dist[(cell, h)];
            if (cell == goal) return d;
            var step = h switch { 0 => (1, 0), 90 => (0, -1), 180 => (-1, 0), _ => (0, 1) };
            var next = new List<((int c, int r), int)>
            {
                ((cell.c + step.Item1, cell.r + step.Item2), h),
                (cell, (h + 90) % 360),
                (cell, (h + 270) % 360),
            };
            foreach (var n in next)
            {
                // A forward step off the path is dropped here, while a turn stays on its cell and
                // passes. Skipping known states ends the search, as there are at most four
                // headings per cell.
                if (!cells.Contains(n.Item1) || dist.ContainsKey(n)) continue;
                dist[n] = d + 1;
                queue.Enqueue(n);
            }
        }
        Assert.Fail("the goal cannot be reached with forward and turns");
        return -1;
    }

    /// <summary>
    /// The numbers are the ones in the file names, prog-0.json to prog-5.json.
    /// </summary>
    public static IEnumerable<object[]> Grades() => Enumerable.Range(0, 6).Select(g => new object[] { g });

    /// <summary>
    /// A coding player's map shows the tree's first topic and its first two levels: level 1 the tutorials, level 2
    /// (read "2 -20") the puzzle subtopics, each in the order of the grade's progression, together all of it; the
    /// other topic lists only subtopics of that progression.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grades))]
    public void The_map_of_each_grade_shows_its_progression_in_order(int grade)
    {
        var tree = ContentFiles.Read(Path.Combine(ContentFiles.ProgressMapDir, $"prog-{grade}.json"));
        var list = ContentFiles.Read(Path.Combine(ContentFiles.ProgressionDir, $"prog-{grade}.json"))
            .GetProperty("questionprogressionlist").EnumerateArray().ToList();
        // JSON properties are enumerated in the order they are written, so the position of topics
        // and levels in the file counts, not just their names.
        var first = tree.EnumerateObject().First();
        Assert.Equal("Tutorials", first.Name);
        var shown = first.Value.EnumerateObject().Take(2).ToList();
        Assert.Equal(new[] { "1", "2" }, shown.Select(l => l.Name));
        (string, string) Row(JsonElement s) => (s.Str("subtopic_id"), s.Str("subtopic_name"));
        var tutorials = list.Where(e => ContentFiles.FindBatch(e.Str("subtopic_id"))!.Tutorial).Select(e => (e.Str("subtopic_id"), e.Str("name")));
        var puzzles = list.Where(e => !ContentFiles.FindBatch(e.Str("subtopic_id"))!.Tutorial).Select(e => (e.Str("subtopic_id"), e.Str("name")));
        // Compares pairs of id and name in sequence, so a missing, extra, renamed or moved
        // subtopic fails. The name is read from "subtopic_name" in the tree but from "name" in the
        // progression.
        Assert.Equal(tutorials, shown[0].Value.EnumerateArray().Select(Row));
        Assert.Equal(puzzles, shown[1].Value.EnumerateArray().Select(Row));
        var ids = list.Select(e => e.Str("subtopic_id")).ToHashSet();
        foreach (var topic in tree.EnumerateObject())
            foreach (var level in topic.Value.EnumerateObject())
            {
                // Assert.All passes on an empty list, so emptiness is checked separately for each
                // level.
                Assert.NotEmpty(level.Value.EnumerateArray());
                Assert.All(level.Value.EnumerateArray(), s => Assert.Contains(s.Str("subtopic_id"), ids));
            }
    }

    /// <summary>
    /// Reads "0,0;1,0" as (0,0) and (1,0). The pattern must hold before the fixed positions 0 and 2
    /// are read, and ToList runs the checks at once instead of when the caller enumerates.
    /// </summary>
    private static List<(int c, int r)> Cells(string text) =>
        text.Split(';').Select(s =>
        {
            Assert.Matches("^[0-9],[0-9]$", s);
            return (s[0] - '0', s[2] - '0');
        }).ToList();
}
