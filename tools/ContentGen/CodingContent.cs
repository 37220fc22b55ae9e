namespace Nubiro.ContentGen;

/// <summary>Coding path puzzles on the 6 x 6 board: the tutorials and the ordinary puzzle subtopics.</summary>
public static class CodingContent
{
    public const int BoardSize = 6;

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

    private sealed record Puzzles(string Key, string? FixedId, string Name, int Level, string Tag, string Set,
        int MinCells, int MaxCells, bool Obstacles);

    private static readonly Puzzles[] PuzzleSets =
    {
        new("arrows", ProgrammingSubtopicId, "Arrow paths", 3, "picture", "4directions", 3, 5, false),
        new("obstacles", null, "Paths around obstacles", 5, "picture", "4directions", 4, 6, true),
        new("hybrid", null, "Commands with words", 9, "hybrid", "4directions", 4, 7, true),
        new("turns-hybrid", null, "Forward and turn", 10, "hybrid", "3forwardTurns", 4, 6, false),
        new("text", null, "Written commands", 14, "text", "4directions", 5, 8, true),
        new("turns", null, "Turning paths", 15, "picture", "3forwardTurns", 4, 7, true),
        new("repeat", null, "Repeat commands", 17, "text", "4directionsIndex", 5, 9, false),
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
                Grade = 0,
                Level = t.Level,
                Topic = "Tutorials",
                Style = "birdseye",
                Tag = t.Tag,
                VhNum = 1,
                Text = "Guide the robot to the flag.",
                Tutorial = true,
                Items = new() { Item(t.Set, path, t.Program, new()) },
            });
        }
        return list;
    }

    public static List<BatchSpec> Puzzle()
    {
        var list = new List<BatchSpec>();
        foreach (var p in PuzzleSets)
        {
            var r = new Lcg((ulong)Ids.StableHash("prog/" + p.Key));
            var items = new List<ItemSpec>();
            var seen = new HashSet<string>();
            while (items.Count < 4)
            {
                var path = RandomPath(r, r.Range(p.MinCells, p.MaxCells));
                if (p.Set == "3forwardTurns" && Turns(path) == 0) continue;
                if (p.Set == "4directionsIndex" && Turns(path) == 0) continue;
                string key = string.Join(";", path);
                if (!seen.Add(key)) continue;
                var obstacles = new List<(int, int)>();
                if (p.Obstacles)
                {
                    int n = r.Range(2, 4);
                    while (obstacles.Count < n)
                    {
                        var o = (r.Next(BoardSize), r.Next(BoardSize));
                        if (!path.Contains(o) && !obstacles.Contains(o)) obstacles.Add(o);
                    }
                }
                items.Add(Item(p.Set, path, Program(path, p.Set), obstacles));
            }
            list.Add(new BatchSpec
            {
                SubtopicId = p.FixedId ?? Ids.Subtopic("prog/" + p.Key),
                Name = p.Name,
                Subject = "prog",
                Grade = 0,
                Level = p.Level,
                Topic = "Coding",
                Style = "birdseye",
                Tag = p.Tag,
                VhNum = "1",
                Text = "Guide the robot to the flag.",
                Items = items,
            });
        }
        return list;
    }

    private static ItemSpec Item(string set, List<(int c, int r)> path, IReadOnlyList<string> program, List<(int c, int r)> obstacles)
    {
        var goal = path[^1];
        var vars = new List<KeyValuePair<string, object>>
        {
            new("typeOfCommands", set),
            new("turns", set == "3forwardTurns" ? program.Count(e => e.StartsWith("turn", StringComparison.Ordinal)) : Turns(path)),
            new("pathlist", string.Join(";", path.Select(p => $"{p.c},{p.r}"))),
            new("cpcoords", $"{goal.c},{goal.r}"),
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

    /// <summary>The intended solution of a path for a command set.</summary>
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
