namespace Nubiro.Content.Tests;

/// <summary>
/// Breadth-first search over the programs a child can enter for a coding puzzle, under the board's rules:
/// the preview counts the entries that stay on path cells and the run carries out only those (a move onto a
/// cell off the path or off the board is a wall and ends the run there); the puzzle is won when the character
/// stands on the goal after the program's last entry, in the repeat set after any repeat of a line; the command
/// panel refuses entries past its limits (4directions: path cells + 1 entries; 3forwardTurns: turns + path cells
/// + 1 entries of which at most path cells + 1 moves; 4directionsIndex: turns + 1 lines of one move repeated 1
/// to 5 times). Each Play costs one of three lives, so a program found here wins with the first of them.
/// Written apart from the content generator on purpose: it shares none of its code.
/// </summary>
public static class CodingSolver
{
    public const int Board = 6;
    public const int Lives = 3;

    /// <summary>The digits of the repeat panel.</summary>
    public static readonly int[] RepeatDigits = { 1, 2, 3, 4, 5 };

    public sealed record Puzzle(string Set, IReadOnlyList<(int c, int r)> Path, (int c, int r) Goal, int Turns);

    /// <summary>
    /// The shortest winning program: its length (entries; console lines in the repeat set), its entries written
    /// out one by one, and how many search states were taken from the queue. Null program when none exists.
    /// </summary>
    public sealed record Result(int Length, IReadOnlyList<string>? Program, int StatesSearched);

    private static readonly (string name, int dc, int dr)[] Directions =
    {
        ("right", 1, 0), ("up", 0, -1), ("left", -1, 0), ("down", 0, 1),
    };

    /// <summary>The heading of the step from one cell to the next, in degrees (0 right, 90 up, 180 left, 270 down).</summary>
    public static int HeadingOf((int c, int r) from, (int c, int r) to) =>
        to.c > from.c ? 0 : to.r < from.r ? 90 : to.c < from.c ? 180 : 270;

    private static (int dc, int dr) StepOf(int heading) => heading switch
    {
        0 => (1, 0), 90 => (0, -1), 180 => (-1, 0), _ => (0, 1),
    };

    private sealed record Node(int C, int R, int Heading, int Moves, int Depth, Node? Parent, string? Entry, int Repeat);

    public static Result Solve(Puzzle p)
    {
        var walkable = p.Path.ToHashSet();
        int cells = p.Path.Count;
        bool index = p.Set == "4directionsIndex";
        bool turnSet = p.Set == "3forwardTurns";
        int maxDepth = p.Set switch
        {
            "4directions" => cells + 1,
            "3forwardTurns" => p.Turns + cells + 1,
            "4directionsIndex" => p.Turns + 1,
            _ => throw new ArgumentException("unknown command set " + p.Set),
        };
        int startHeading = turnSet && cells >= 2 ? HeadingOf(p.Path[0], p.Path[1]) : 0;
        var start = new Node(p.Path[0].c, p.Path[0].r, startHeading, 0, 0, null, null, 0);
        var seen = new HashSet<(int, int, int, int)> { Key(start, turnSet) };
        var queue = new Queue<Node>();
        queue.Enqueue(start);
        int searched = 0;
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            searched++;
            if (n.Depth >= maxDepth) continue;
            foreach (var next in Next(n, p, walkable, index, turnSet, cells))
            {
                if (next.won) return new Result(next.node.Depth, Spell(next.node), searched);
                if (seen.Add(Key(next.node, turnSet))) queue.Enqueue(next.node);
            }
        }
        return new Result(-1, null, searched);
    }

    private static (int, int, int, int) Key(Node n, bool turnSet) => turnSet ? (n.C, n.R, n.Heading, n.Moves) : (n.C, n.R, 0, 0);

    /// <summary>The programs one entry (one console line in the repeat set) longer, with whether each wins.</summary>
    private static IEnumerable<(Node node, bool won)> Next(Node n, Puzzle p, HashSet<(int c, int r)> walkable, bool index, bool turnSet, int cells)
    {
        if (turnSet)
        {
            if (n.Moves + 1 <= cells + 1)
            {
                var (dc, dr) = StepOf(n.Heading);
                var to = (c: n.C + dc, r: n.R + dr);
                if (walkable.Contains(to))
                    yield return Won(new Node(to.c, to.r, n.Heading, n.Moves + 1, n.Depth + 1, n, "forward", 1), p);
            }
            yield return Won(new Node(n.C, n.R, (n.Heading + 90) % 360, n.Moves, n.Depth + 1, n, "turnleft", 1), p);
            yield return Won(new Node(n.C, n.R, (n.Heading + 270) % 360, n.Moves, n.Depth + 1, n, "turnright", 1), p);
            yield break;
        }
        foreach (var (name, dc, dr) in Directions)
        {
            if (!index)
            {
                var to = (c: n.C + dc, r: n.R + dr);
                if (walkable.Contains(to))
                    yield return Won(new Node(to.c, to.r, 0, n.Moves + 1, n.Depth + 1, n, name, 1), p);
                continue;
            }
            // A repeated line is judged after every repeat: it wins as soon as one repeat reaches the goal, and a
            // repeat that meets a wall ends the run (so longer repeats of the same line are walls too).
            var cur = (c: n.C, r: n.R);
            foreach (var k in RepeatDigits)
            {
                var to = (c: cur.c + dc, r: cur.r + dr);
                if (!walkable.Contains(to)) break;
                cur = to;
                var node = new Node(cur.c, cur.r, 0, n.Moves + k, n.Depth + 1, n, name, k);
                if (cur == p.Goal) { yield return (node, true); break; }
                yield return (node, false);
            }
        }
    }

    private static (Node, bool) Won(Node n, Puzzle p) => (n, (n.C, n.R) == p.Goal);

    private static List<string> Spell(Node n)
    {
        var lines = new List<Node>();
        for (var x = n; x.Parent is not null; x = x.Parent) lines.Add(x);
        lines.Reverse();
        return lines.SelectMany(l => Enumerable.Repeat(l.Entry!, l.Repeat)).ToList();
    }

    /// <summary>
    /// Runs a program written out entry by entry as the board does: the cells the character stands on after each
    /// move, or null when an entry meets a wall or the program ends away from the goal.
    /// </summary>
    public static List<(int c, int r)>? Run(Puzzle p, IReadOnlyList<string> program)
    {
        var walkable = p.Path.ToHashSet();
        var at = p.Path[0];
        int heading = p.Set == "3forwardTurns" ? HeadingOf(p.Path[0], p.Path[1]) : 0;
        var visited = new List<(int c, int r)> { at };
        foreach (var e in program)
        {
            (int dc, int dr) d;
            switch (e)
            {
                case "turnleft": heading = (heading + 90) % 360; continue;
                case "turnright": heading = (heading + 270) % 360; continue;
                case "forward": d = StepOf(heading); break;
                default:
                    var dir = Directions.Single(x => x.name == e);
                    d = (dir.dc, dir.dr);
                    break;
            }
            at = (at.c + d.dc, at.r + d.dr);
            if (!walkable.Contains(at)) return null;
            visited.Add(at);
            if (p.Set == "4directionsIndex" && at == p.Goal) return visited;
        }
        return at == p.Goal ? visited : null;
    }

    /// <summary>The console lines a repeat-set program takes: runs of one move, at most the largest digit per line.</summary>
    public static int LinesOf(IReadOnlyList<string> program)
    {
        int lines = 0, repeat = 0;
        string? previous = null;
        foreach (var e in program)
        {
            if (e != previous || repeat == RepeatDigits[^1]) { lines++; repeat = 0; }
            repeat++;
            previous = e;
        }
        return lines;
    }
}
