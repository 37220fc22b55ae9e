using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Nubiro.Content.Tests;

/// <summary>
/// Every coding puzzle is solved by the search within its lives; the program the content stores is a shortest one,
/// a level's puzzles come easiest first, and the ladder of every grade has walls, repeats and checkpoints sized for it.
/// </summary>
public class CodingSolverTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> CodingBatches() =>
        ContentFiles.Batches.Where(b => b.IsCoding).Select(b => new object[] { b.SubtopicId });

    public static CodingSolver.Puzzle PuzzleOf(System.Text.Json.JsonElement item)
    {
        var v = item.Vars();
        var path = v["pathlist"].Split(';').Select(Cell).ToList();
        var cp = v["cpcoords"];
        return new CodingSolver.Puzzle(v["typeOfCommands"], path, Cell(cp[^3..]), int.Parse(v["turns"], CultureInfo.InvariantCulture));
    }

    private static (int c, int r) Cell(string s)
    {
        var parts = s.Split(',');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The stored program's length as the solver counts it: entries, or console lines in the repeat set.</summary>
    private static int StoredLength(CodingSolver.Puzzle p, IReadOnlyList<string> program) =>
        p.Set == "4directionsIndex" ? CodingSolver.LinesOf(program) : program.Count;

    [Theory]
    [MemberData(nameof(CodingBatches))]
    public void Each_puzzle_is_solved_within_its_lives_by_its_stored_program_which_is_a_shortest_one(string subtopicId)
    {
        var b = ContentFiles.FindBatch(subtopicId)!;
        var previous = 0;
        foreach (var item in b.Items)
        {
            var p = PuzzleOf(item);
            var result = CodingSolver.Solve(p);
            Assert.True(result.Program is not null, $"{item.GetProperty("id")}: no program within the command limits reaches the goal");
            Assert.NotNull(CodingSolver.Run(p, result.Program!));
            var stored = item.Str("mathRep").Split(',');
            Assert.True(CodingSolver.Run(p, stored) is not null, $"{item.GetProperty("id")}: the stored program does not win");
            Assert.Equal(result.Length, StoredLength(p, stored));
            // Easiest first within a level.
            Assert.True(result.Length >= previous, $"{item.GetProperty("id")} (shortest {result.Length}) after one of {previous}");
            previous = result.Length;

            // Checkpoints lie on the path in its order, and the shortest program passes every one.
            var cps = item.Vars()["cpcoords"].Split(';').Select(Cell).ToList();
            var at = cps.Select(c => p.Path.ToList().IndexOf(c)).ToList();
            Assert.All(at, i => Assert.True(i >= 0, "a checkpoint off the path"));
            Assert.Equal(at.OrderBy(i => i), at);
            var walked = CodingSolver.Run(p, result.Program!)!;
            Assert.All(cps, c => Assert.Contains(c, walked));
        }
    }

    public static TheoryData<string, string, string, int, int> HandMade() => new()
    {
        // set, path, goal, turns, shortest (-1: none within the limits)
        { "4directions", "0,0;1,0;2,0;3,0", "3,0", 0, 3 },
        // The path's own cells make a shortcut: one move down beats walking the U.
        { "4directions", "0,0;1,0;1,1;0,1", "0,1", 0, 1 },
        // Forward first along the start heading, then one turn.
        { "3forwardTurns", "0,0;1,0;1,1;1,2", "1,2", 1, 4 },
        // A six-move straight needs two lines of the repeat panel (digits up to 5), one more than turns 0 allows.
        { "4directionsIndex", "0,0;0,1;0,2;0,3;0,4;0,5", "0,5", 0, 1 },
        { "4directionsIndex", "0,0;1,0;2,0;3,0;4,0;5,0;5,1", "5,1", 1, 2 },
        { "4directionsIndex", "0,0;1,0;2,0;3,0;4,0;5,0;5,1", "5,1", 0, -1 },
        // The goal is off the path: every move towards it is a wall.
        { "4directions", "0,0;1,0", "2,0", 0, -1 },
    };

    [Theory]
    [MemberData(nameof(HandMade))]
    public void The_search_finds_the_shortest_program_or_none(string set, string path, string goal, int turns, int shortest)
    {
        var p = new CodingSolver.Puzzle(set, path.Split(';').Select(Cell).ToList(), Cell(goal), turns);
        var r = CodingSolver.Solve(p);
        Assert.Equal(shortest, r.Length);
        Assert.Equal(shortest < 0, r.Program is null);
        Assert.True(r.StatesSearched > 0);
    }

    [Fact]
    public void The_ladder_of_every_grade_has_enough_puzzles_with_walls_repeats_and_checkpoints_growing_with_the_grade()
    {
        var rows = new List<(int grade, int level, string set, string name, List<int> lengths, int states, int walls, int checkpoints)>();
        for (var grade = 0; grade <= 5; grade++)
        {
            var list = ContentFiles.Read(Path.Combine(ContentFiles.ProgressionDir, $"prog-{grade}.json"))
                .GetProperty("questionprogressionlist").EnumerateArray().ToList();
            Assert.Equal(Enumerable.Range(1, 20), list.Select(e => e.GetProperty("level").GetInt32()).Distinct().Order());
            foreach (var e in list)
            {
                var b = ContentFiles.FindBatch(e.Str("subtopic_id"))!;
                if (b.Tutorial) continue;
                var lengths = new List<int>();
                int states = 0, walls = 0, checkpoints = 0;
                string set = "";
                foreach (var item in b.Items)
                {
                    var p = PuzzleOf(item);
                    set = p.Set;
                    var r = CodingSolver.Solve(p);
                    lengths.Add(r.Length);
                    states += r.StatesSearched;
                    if (item.Vars().ContainsKey("obstaclecoords")) walls++;
                    if (item.Vars()["cpcoords"].Contains(';')) checkpoints++;
                }
                rows.Add((grade, e.GetProperty("level").GetInt32(), set, b.SubtopicName, lengths, states, walls, checkpoints));
            }
        }

        var text = new StringBuilder();
        text.AppendLine("grade level set               puzzles  min median  max  states walls checkpoints  subtopic");
        foreach (var r in rows)
        {
            var sorted = r.lengths.Order().ToList();
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.grade,5} {r.level,5} {r.set,-17} {r.lengths.Count,7} {sorted[0],4} {sorted[sorted.Count / 2],6} {sorted[^1],4} {r.states,7} {r.walls,5} {r.checkpoints,11}  {r.name}"));
        }
        output.WriteLine(text.ToString());
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "coding-solver.txt"), text.ToString());

        // The shared first puzzles are counted once.
        var puzzles = rows.Where(r => r.level != 3 || r.grade == 0).ToList();
        Assert.True(puzzles.Sum(r => r.lengths.Count) >= 100, "at least 100 puzzles");
        foreach (var set in new[] { "4directions", "3forwardTurns", "4directionsIndex" })
            Assert.True(puzzles.Where(r => r.set == set).Sum(r => r.lengths.Count) >= 20, $"puzzles of {set}");
        for (var grade = 0; grade <= 5; grade++)
        {
            var g = rows.Where(r => r.grade == grade).ToList();
            Assert.True(g.Sum(r => r.walls) > 0 && g.Sum(r => r.checkpoints) > 0, $"grade {grade} has walls and checkpoints");
            Assert.Contains(g, r => r.set == "4directionsIndex");
        }
        // A level's puzzles grow with the grade: the median shortest program of grade 5 is longer than of grade 0,
        // and no grade's is shorter than the grade before it by more than one entry.
        foreach (var level in rows.Where(r => r.level != 3).Select(r => r.level).Distinct())
        {
            var medians = Enumerable.Range(0, 6).Select(g =>
            {
                var all = rows.Where(r => r.grade == g && r.level == level).SelectMany(r => r.lengths).Order().ToList();
                return all[all.Count / 2];
            }).ToList();
            Assert.True(medians[5] > medians[0], $"level {level}: medians {string.Join(" ", medians)}");
            for (var g = 1; g <= 5; g++)
                Assert.True(medians[g] >= medians[g - 1] - 1, $"level {level}: medians {string.Join(" ", medians)}");
        }
    }
}
