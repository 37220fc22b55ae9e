using System.Text.Json.Nodes;

namespace Nubiro.ContentGen;

/// <summary>
/// Coding path puzzles on the 6 x 6 board: the tutorials, the shared first puzzle subtopic and, for every grade, one
/// puzzle subtopic per coding level from 4 to 20, sized for the grade. A level's puzzles are ordered by the length of
/// their shortest program, which is the program written in <c>mathRep</c>.
/// </summary>
public static class CodingContent
{
    public const int BoardSize = 6;
    public const int MaxGrade = 5;

    /// <summary>The grade of a batch that every grade's ladder holds.</summary>
    public const int AllGrades = -1;

    /// <summary>Subtopic id that every programming level shares on the backend.</summary>
    public const string ProgrammingSubtopicId = "38cdaaee-3c0f-4b05-905a-ce3eb1146030";

    public const string BirdsEyeLevelOne = "4a8fd8db-c7f2-410c-97ee-d88340cce72a";
    public const string BirdsEyePicture = "7eaa1f21-74ff-499e-9dc1-ac861d1182f6";
    public const string BirdsEyeHybrid = "0974f8a8-5bb6-4137-8629-154fc69848fa";
    public const string BirdsEyeTurns = "573ff926-cf4d-40b9-af82-9454ee9b2bf1";
    public const string BirdsEyeIndex = "1602e1d1-e62d-4c49-a576-dcc6410faf28";
    public const string BirdsEyeText = "573ff926-cf4d-40b9-af82-9454ee9b2bf1a";
    public const string DeleteButton = "0974f8a8-5bb6-4137-8629-154fc69848fa2";
    public const string TurnsHybrid = "573ff926-cf4d-40b9-af82-9454ee9b2bf12";
    public const string SelectInConsole = "0974f8a8-5bb6-4137-8629-154fc69848fa3";

    /// <summary>The digits of the repeat panel: a line of the repeat set moves at most this many cells.</summary>
    public const int MaxRepeat = 5;

    private static readonly Dictionary<string, (int dc, int dr, int heading)> Moves = new()
    {
        ["right"] = (1, 0, 0),
        ["up"] = (0, -1, 90),
        ["left"] = (-1, 0, 180),
        ["down"] = (0, 1, 270),
    };

    private sealed record Tut(string Id, string Name, int Level, string Tag, string Set, (int c, int r) Start, string[] Program);

    /// <summary>The tutorials, each solved by exactly the presses its guide script walks through.</summary>
    private static readonly Tut[] Tutorials =
    {
        new(BirdsEyeLevelOne, "First steps", 1, "picture", "4directions", (2, 1), new[] { "down" }),
        new(BirdsEyePicture, "Two arrows", 2, "picture", "4directions", (1, 1), new[] { "down", "right" }),
        new(DeleteButton, "Delete a command", 4, "picture", "4directions", (2, 2), new[] { "down", "right" }),
        new(BirdsEyeHybrid, "Arrows with words", 9, "hybrid", "4directions", (0, 3),
            new[] { "right", "up", "right", "right", "down", "right" }),
        new(TurnsHybrid, "Turns with words", 10, "hybrid", "3forwardTurns", (2, 1),
            new[] { "forward", "turnright", "forward", "turnleft", "forward" }),
        new(BirdsEyeText, "Text commands", 14, "text", "4directions", (1, 0),
            new[] { "left", "down", "down", "right", "right", "down", "down", "down", "right" }),
        new(BirdsEyeTurns, "Turning", 15, "picture", "3forwardTurns", (1, 2),
            new[] { "forward", "turnright", "forward", "turnleft", "forward" }),
        new(BirdsEyeIndex, "Repeat a command", 17, "text", "4directionsIndex", (3, 1), new[] { "down", "down", "down" }),
        new(SelectInConsole, "Select a line", 19, "picture", "4directions", (4, 2), new[] { "left", "left" }),
    };

    /// <summary>
    /// One coding level's puzzles: its command look and set, the shortest and longest path in cells at grade 0 (each
    /// grade adds <see cref="GrowthPerGrade"/> cells to the longest and half as many to the shortest, up to
    /// <see cref="MaxCells"/>; the puzzles spread evenly between them), the least number of turns (one more every three
    /// grades outside the repeat set), and whether walls (obstacles beside the path) and checkpoints (turning cells on
    /// the way, named before the goal) are drawn.
    /// </summary>
    private sealed record Level(string Key, string Name, int Number, string Tag, string Set,
        int MinCells, int MaxCells, int MinTurns, bool Walls, bool Checkpoints);

    private const int MaxCells = 13;
    private const double GrowthPerGrade = 1.2;

    /// <summary>The shared first puzzles: short arrow paths for every grade.</summary>
    private static readonly Level Shared = new("arrows", "Arrow paths", 3, "picture", "4directions", 3, 5, 0, false, false);

    /// <summary>The coding levels 4 to 20; the look and set of each follow the tutorial its tutorial button opens.</summary>
    private static readonly Level[] Levels =
    {
        new("delete", "Fix the path", 4, "picture", "4directions", 3, 5, 1, false, false),
        new("obstacles", "Paths around obstacles", 5, "picture", "4directions", 4, 6, 1, true, false),
        new("longer", "Longer paths", 6, "picture", "4directions", 5, 7, 1, true, true),
        new("no-preview", "Paths without arrows", 7, "picture", "4directions", 4, 6, 1, true, false),
        new("memory", "Remember the way", 8, "picture", "4directions", 5, 7, 2, true, true),
        new("hybrid", "Commands with words", 9, "hybrid", "4directions", 4, 7, 1, true, false),
        new("turns-hybrid", "Forward and turn", 10, "hybrid", "3forwardTurns", 4, 6, 1, false, false),
        new("hybrid-walls", "Words and walls", 11, "hybrid", "4directions", 6, 8, 2, true, true),
        new("turns-walls", "Turns and walls", 12, "hybrid", "3forwardTurns", 5, 7, 2, true, false),
        new("hybrid-memory", "Words without arrows", 13, "hybrid", "4directions", 5, 8, 2, true, true),
        new("text", "Written commands", 14, "text", "4directions", 5, 8, 1, true, false),
        new("turns", "Turning paths", 15, "picture", "3forwardTurns", 4, 7, 1, true, false),
        new("text-memory", "Written without arrows", 16, "text", "4directions", 6, 9, 2, true, true),
        new("repeat", "Repeat commands", 17, "text", "4directionsIndex", 5, 9, 1, false, false),
        new("repeat-walls", "Repeats and walls", 18, "text", "4directionsIndex", 6, 10, 2, true, true),
        new("repeat-memory", "Repeats without arrows", 19, "text", "4directionsIndex", 7, 11, 2, true, true),
        new("turns-memory", "Turns without arrows", 20, "picture", "3forwardTurns", 6, 9, 2, true, true),
    };

    /// <summary>Puzzles a coding level asks before the player's coding level goes up (the coding session's table).</summary>
    public static int PuzzlesOfLevel(int level) => level switch
    {
        >= 1 and <= 9 => 4,
        10 => 5, 11 => 4, 12 => 5, 13 => 4, 14 => 4, 15 => 5, 16 => 4, 17 => 8, 18 => 10, 19 => 17, 20 => 5,
        _ => 0,
    };

    public static List<BatchSpec> Tutorial()
    {
        var list = new List<BatchSpec>();
        foreach (var t in Tutorials)
        {
            var path = Walk(t.Start, t.Program, t.Set);
            list.Add(new BatchSpec
            {
                SubtopicId = t.Id,
                Name = t.Name,
                Subject = "prog",
                Grade = AllGrades,
                Level = t.Level,
                Topic = "Tutorials",
                Style = "birdseye",
                Tag = t.Tag,
                VhNum = 1,
                Text = "Guide the robot to the flag.",
                Tutorial = true,
                Items = new() { Item(t.Set, path, t.Program, new(), new()) },
            });
        }
        return list;
    }

    /// <summary>The shared first puzzle subtopic, then every grade's puzzle subtopics by level.</summary>
    public static List<BatchSpec> Puzzle()
    {
        var list = new List<BatchSpec> { Batch(Shared, AllGrades, ProgrammingSubtopicId, 0, PuzzlesOfLevel(Shared.Number)) };
        for (int grade = 0; grade <= MaxGrade; grade++)
            foreach (var level in Levels)
            {
                // A level of more puzzles than a batch holds gets a second subtopic ("... 2") for the rest.
                int total = PuzzlesOfLevel(level.Number);
                list.Add(Batch(level, grade, Ids.Subtopic($"prog/{level.Key}/grade-{grade}"), 0, Math.Min(total, MaxPerBatch)));
                if (total > MaxPerBatch)
                    list.Add(Batch(level with { Key = level.Key + "-2", Name = level.Name + " 2" }, grade,
                        Ids.Subtopic($"prog/{level.Key}-2/grade-{grade}"), 1, total - MaxPerBatch));
            }
        return list;
    }

    /// <summary>The most puzzles one batch holds.</summary>
    public const int MaxPerBatch = 10;

    /// <summary>A grade's coding ladder: every level in order, each tutorial right before the puzzles it teaches.</summary>
    public static List<BatchSpec> Ladder(IEnumerable<BatchSpec> tutorials, IEnumerable<BatchSpec> puzzles, int grade) =>
        tutorials.Concat(puzzles)
            .Where(b => b.Grade == AllGrades || b.Grade == grade)
            .OrderBy(b => b.Level).ThenBy(b => b.Tutorial ? 0 : 1)
            .ToList();

    /// <summary>
    /// A grade's coding map: "Tutorials" level 1 lists the tutorials and level 2 the puzzle subtopics, both in ladder
    /// order (a coding player sees these two); "Coding" lists the puzzle subtopics by stage.
    /// </summary>
    public static JsonObject Map(List<BatchSpec> ladder)
    {
        var puzzles = ladder.Where(b => !b.Tutorial).ToList();
        return new JsonObject
        {
            ["Tutorials"] = new JsonObject
            {
                ["1"] = Json.Topics(ladder.Where(b => b.Tutorial)),
                ["2"] = Json.Topics(puzzles),
            },
            ["Coding"] = new JsonObject
            {
                ["1"] = Json.Topics(puzzles.Where(b => b.Level <= 8)),
                ["2"] = Json.Topics(puzzles.Where(b => b.Level is > 8 and <= 14)),
                ["3"] = Json.Topics(puzzles.Where(b => b.Level > 14)),
            },
        };
    }

    /// <summary>One puzzle batch of <paramref name="count"/> puzzles; <paramref name="part"/> 1 is a level's second batch, one cell longer.</summary>
    private static BatchSpec Batch(Level p, int grade, string id, int part, int count)
    {
        var r = new Lcg((ulong)Ids.StableHash(grade == AllGrades ? "prog/" + p.Key : $"prog/{p.Key}/grade-{grade}"));
        int g = Math.Max(grade, 0);
        int minCells = Math.Min(MaxCells - 1, p.MinCells + part + (int)(g * GrowthPerGrade * 0.5));
        int maxCells = Math.Min(MaxCells, p.MaxCells + (int)(g * GrowthPerGrade));
        int minTurns = p.MinTurns + (p.Set == "4directionsIndex" ? 0 : g / 3);
        var made = new List<(int length, ItemSpec item)>();
        var seen = new HashSet<string>();
        while (made.Count < count)
        {
            // Lengths spread evenly from the shortest to the longest of the grade, so the level grows with it.
            int cells = count == 1 ? maxCells : minCells + (made.Count * (maxCells - minCells) + (count - 1) / 2) / (count - 1);
            var path = RandomPath(r, cells);
            int turns = Turns(path);
            if (turns < minTurns) continue;
            if (p.Set == "4directionsIndex" && Segments(path).Any(s => s > MaxRepeat)) continue;
            if (!seen.Add(string.Join(";", path))) continue;
            var walls = p.Walls ? Walls(r, path, 1 + p.Number / 6 + g / 2) : new List<(int, int)>();
            var checkpoints = p.Checkpoints ? Corners(path).Take(1 + g / 3).ToList() : new List<(int, int)>();
            var program = Program(path, p.Set);
            int length = p.Set == "4directionsIndex" ? Segments(path).Count : program.Count;
            made.Add((length, Item(p.Set, path, program, walls, checkpoints)));
        }
        return new BatchSpec
        {
            SubtopicId = id,
            Name = p.Name,
            Subject = "prog",
            Grade = grade,
            Level = p.Number,
            Topic = "Coding",
            Style = "birdseye",
            Tag = p.Tag,
            VhNum = "1",
            Text = "Guide the robot to the flag.",
            // Easiest first: a stable sort keeps the order of making among puzzles of one length.
            Items = made.OrderBy(m => m.length).Select(m => m.item).ToList(),
        };
    }

    private static ItemSpec Item(string set, List<(int c, int r)> path, IReadOnlyList<string> program,
        List<(int c, int r)> obstacles, List<(int c, int r)> checkpoints)
    {
        var goal = path[^1];
        var vars = new List<KeyValuePair<string, object>>
        {
            new("typeOfCommands", set),
            new("turns", set == "3forwardTurns" ? program.Count(e => e.StartsWith("turn", StringComparison.Ordinal)) : Turns(path)),
            new("pathlist", string.Join(";", path.Select(p => $"{p.c},{p.r}"))),
            new("cpcoords", string.Join(";", checkpoints.Append(goal).Select(p => $"{p.c},{p.r}"))),
        };
        if (obstacles.Count > 0)
            vars.Add(new("obstaclecoords", string.Join(";", obstacles.Select(p => $"{p.c},{p.r}"))));
        return new ItemSpec
        {
            Options = null,
            InputMethod = "commands",
            Answer = new(),
            MathRep = string.Join(",", program),
            QText = "Guide the robot to the flag.",
            Vars = vars,
        };
    }

    /// <summary>The cells a program walks through, start first.</summary>
    private static List<(int c, int r)> Walk((int c, int r) start, string[] program, string set)
    {
        _ = set;
        var path = new List<(int c, int r)> { start };
        var cur = start;
        // Turn programs start along the first path step, which the tutorials put to the right.
        int heading = 0;
        foreach (var e in program)
        {
            (int dc, int dr) d;
            if (e == "turnleft") { heading = (heading + 90) % 360; continue; }
            if (e == "turnright") { heading = (heading + 270) % 360; continue; }
            d = e == "forward" ? ByHeading(heading) : (Moves[e].dc, Moves[e].dr);
            cur = (cur.c + d.dc, cur.r + d.dr);
            if (cur.c < 0 || cur.r < 0 || cur.c >= BoardSize || cur.r >= BoardSize)
                throw new InvalidOperationException($"program leaves the board at {cur}");
            path.Add(cur);
        }
        return path;
    }

    private static (int dc, int dr) ByHeading(int heading) => heading switch
    {
        0 => (1, 0),
        90 => (0, -1),
        180 => (-1, 0),
        270 => (0, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(heading)),
    };

    private static string Direction((int c, int r) a, (int c, int r) b) =>
        Moves.First(m => a.c + m.Value.dc == b.c && a.r + m.Value.dr == b.r).Key;

    private static int Turns(List<(int c, int r)> path)
    {
        int turns = 0;
        for (int i = 2; i < path.Count; i++)
            if (Direction(path[i - 2], path[i - 1]) != Direction(path[i - 1], path[i])) turns++;
        return turns;
    }

    /// <summary>The lengths in moves of the path's straight runs.</summary>
    private static List<int> Segments(List<(int c, int r)> path)
    {
        var runs = new List<int>();
        for (int i = 1; i < path.Count; i++)
        {
            if (i >= 2 && Direction(path[i - 2], path[i - 1]) == Direction(path[i - 1], path[i])) runs[^1]++;
            else runs.Add(1);
        }
        return runs;
    }

    /// <summary>The path cells where it turns, in path order.</summary>
    private static IEnumerable<(int c, int r)> Corners(List<(int c, int r)> path)
    {
        for (int i = 2; i < path.Count; i++)
            if (Direction(path[i - 2], path[i - 1]) != Direction(path[i - 1], path[i])) yield return path[i - 1];
    }

    /// <summary>Up to <paramref name="n"/> obstacles on free cells beside the path, where a wrong move would go.</summary>
    private static List<(int c, int r)> Walls(Lcg r, List<(int c, int r)> path, int n)
    {
        var beside = new List<(int c, int r)>();
        foreach (var p in path)
            foreach (var m in Moves.Values)
            {
                var o = (c: p.c + m.dc, r: p.r + m.dr);
                if (o.c is < 0 or >= BoardSize || o.r is < 0 or >= BoardSize) continue;
                if (!path.Contains(o) && !beside.Contains(o)) beside.Add(o);
            }
        r.Shuffle(beside);
        return beside.Take(n).ToList();
    }

    /// <summary>The intended solution of a path for a command set: the path walked in order.</summary>
    private static List<string> Program(List<(int c, int r)> path, string set)
    {
        var moves = new List<string>();
        for (int i = 1; i < path.Count; i++) moves.Add(Direction(path[i - 1], path[i]));
        if (set != "3forwardTurns") return moves;
        var program = new List<string>();
        int heading = Moves[moves[0]].heading;
        foreach (var m in moves)
        {
            int want = Moves[m].heading;
            if (want != heading)
            {
                program.Add((heading + 90) % 360 == want ? "turnleft" : "turnright");
                heading = want;
            }
            program.Add("forward");
        }
        return program;
    }

    /// <summary>A self-avoiding walk whose cells touch only their neighbours in the walk, so no shortcut exists.</summary>
    private static List<(int c, int r)> RandomPath(Lcg r, int cells)
    {
        while (true)
        {
            var path = new List<(int c, int r)> { (r.Next(BoardSize), r.Next(BoardSize)) };
            bool stuck = false;
            while (path.Count < cells && !stuck)
            {
                var cur = path[^1];
                var options = Moves.Values
                    .Select(m => (c: cur.c + m.dc, r: cur.r + m.dr))
                    .Where(n => n.c >= 0 && n.r >= 0 && n.c < BoardSize && n.r < BoardSize)
                    .Where(n => !path.Contains(n))
                    .Where(n => path.Take(path.Count - 1).All(p => Math.Abs(p.c - n.c) + Math.Abs(p.r - n.r) > 1))
                    .ToList();
                if (options.Count == 0) stuck = true;
                else path.Add(options[r.Next(options.Count)]);
            }
            if (!stuck) return path;
        }
    }
}
