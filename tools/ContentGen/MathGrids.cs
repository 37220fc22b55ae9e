/*
 * Builds batches of grid questions, in which tiles are tapped or a mirror image is painted, and
 * holds the rules that decide which tiles are right. Each Tap method gives Tiles a lambda that
 * draws tile texts and names a rule string. Tiles then runs TileRules.Matches on each tile, so the
 * answer comes from the rule and not from the lambda; tile text, rule string and parser must
 * change together. Mirror does without rules and reflects cells instead. Within a batch, draws
 * share one generator, so adding or reordering a draw changes the questions after it.
 */
using System.Globalization;

namespace Nubiro.ContentGen;

/// <summary>Grid questions: answer tiles to tap and colour grids to paint.</summary>
public sealed partial class MathBuilder
{
    // ----- grid buttons: tap every right tile -----

    private BatchSpec Tiles(int grade, string name, string topic, string text,
        Func<Lcg, int, (List<string> tiles, string rule, List<KeyValuePair<string, object>> vars)> make, int rows, int columns)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            // The lambda is asked for rows * columns tiles, 9 for a 3 by 3 grid. The answer
            // indexes collected below refer to the order it returns, so shuffling has to be
            // finished by then.
            var (tiles, rule, vars) = make(r, rows * columns);
            var answer = new List<int>();
            for (int i = 0; i < tiles.Count; i++)
                if (TileRules.Matches(rule, tiles[i])) answer.Add(i);
            // With no matching tile there is nothing to tap, so the draw gets a null key and a
            // factory that throws if it is run.
            if (answer.Count == 0) return (null, () => throw new InvalidOperationException());
            // The key keeps the tile order, so the same tiles in another arrangement give a
            // different key. Vars is copied, which keeps rows and columns out of the lambda's own
            // list.
            return (rule + "|" + string.Join(",", tiles), () => new ItemSpec
            {
                Options = tiles,
                InputMethod = "grid",
                Answer = answer,
                MathRep = rule,
                QText = text,
                Vars = new List<KeyValuePair<string, object>>(vars) { new("rows", rows), new("columns", columns) },
            });
        });
        return Batch(grade, name, topic, "gridbuttons", "grid", 2, text, items);
    }

    /// <summary>
    /// Redraws the whole set until one value passes mustHaveOne. The range must offer at least
    /// count different values and one that passes, or the loops never end.
    /// </summary>
    private static List<int> DistinctNumbers(Lcg r, int count, int lo, int hi, Func<int, bool>? mustHaveOne = null)
    {
        while (true)
        {
            var set = new List<int>();
            while (set.Count < count)
            {
                int v = r.Range(lo, hi);
                if (!set.Contains(v)) set.Add(v);
            }
            if (mustHaveOne == null || set.Any(mustHaveOne)) return set;
        }
    }

    private BatchSpec TapParity(int grade, string name, int lo, int hi) =>
        Tiles(grade, name, "Number_sense", T("tap_even"), (r, n) =>
        {
            // Demanding one even number keeps Tiles from rejecting the draw for an empty answer.
            var tiles = DistinctNumbers(r, n, lo, hi, v => v % 2 == 0);
            return (tiles.Select(S).ToList(), "select:even", new());
        }, 3, 3);

    private BatchSpec TapSums(int grade, string name, int target) =>
        Tiles(grade, name, "Addition", T("tap_sums"), (r, n) =>
        {
            var tiles = new List<string>();
            int right = r.Range(2, 4);
            for (int i = 0; i < right; i++)
            {
                string t;
                // Order matters in the text, so for target 10 both 3+7 and 7+3 may appear. The
                // target needs at least as many such splits as there are right tiles, or this loop
                // cannot end.
                do { int a = r.Range(0, target); t = $"{a}+{target - a}"; } while (tiles.Contains(t));
                tiles.Add(t);
            }
            while (tiles.Count < n)
            {
                int a = r.Range(0, target), b = r.Range(0, target);
                string t = $"{a}+{b}";
                // Pairs that happen to hit the target are dropped, so the number of right tiles
                // stays as drawn above.
                if (a + b != target && !tiles.Contains(t)) tiles.Add(t);
            }
            r.Shuffle(tiles);
            return (tiles, $"select:equals:{target}", new() { new("X", target) });
        }, 2, 3);

    /// <summary>
    /// The tile count is spread over three rows by integer division: 12 gives 3 by 4, while 10
    /// would give only 9 tiles. Use multiples of three.
    /// </summary>
    private BatchSpec TapMultiples(int grade, string name, int tileCount) =>
        Tiles(grade, name, "Multiplication", T("tap_multiples"), (r, n) =>
        {
            int m = r.Range(2, 9);
            var tiles = DistinctNumbers(r, n, 2, 50, v => v % m == 0);
            return (tiles.Select(S).ToList(), $"select:multipleof:{m}", new() { new("X", m) });
        }, 3, tileCount / 3);

    private BatchSpec TapProducts(int grade, string name) =>
        Tiles(grade, name, "Multiplication", T("tap_products"), (r, n) =>
        {
            int[] targets = { 12, 18, 24, 36 };
            int target = targets[r.Next(targets.Length)];
            var right = new List<string>();
            // Both factors stay within 2 to 9, so 36 yields 4x9, 6x6 and 9x4 but not 2x18. Each
            // listed target has three or four such products, which leaves three right tiles among
            // six.
            for (int a = 2; a <= 9; a++)
                if (target % a == 0 && target / a <= 9 && target / a >= 2) right.Add($"{a}x{target / a}");
            r.Shuffle(right);
            var tiles = right.Take(Math.Min(3, right.Count)).ToList();
            while (tiles.Count < n)
            {
                int a = r.Range(2, 9), b = r.Range(2, 9);
                string t = $"{a}x{b}";
                if (a * b != target && !tiles.Contains(t)) tiles.Add(t);
            }
            r.Shuffle(tiles);
            return (tiles, $"select:equals:{target}", new() { new("X", target) });
        }, 2, 3);

    private BatchSpec TapDivisible(int grade, string name) =>
        Tiles(grade, name, "Division", T("tap_divisible"), (r, n) =>
        {
            int m = r.Range(3, 9);
            var tiles = DistinctNumbers(r, n, 10, 99, v => v % m == 0);
            return (tiles.Select(S).ToList(), $"select:multipleof:{m}", new() { new("X", m) });
        }, 3, 3);

    // ----- colour grid: paint the mirror image -----

    private BatchSpec Mirror(int grade, string name, bool vertical, int columns, int rows)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            // The pattern lies in the fixed half: left columns (vertical mirror) or top rows (horizontal).
            int maxC = vertical ? columns / 2 : columns;
            // Halving rounds down, so an odd size leaves the middle line empty: 5 columns give
            // pattern columns 0 and 1, mirrored to 4 and 3. The half must hold at least two cells
            // for the draw below.
            int maxR = vertical ? rows : rows / 2;
            int cells = r.Range(2, Math.Min(5, maxC * maxR));
            var pattern = new List<(int c, int r)>();
            while (pattern.Count < cells)
            {
                var p = (r.Next(maxC), r.Next(maxR));
                if (!pattern.Contains(p)) pattern.Add(p);
            }
            // Sorting by column, then row, gives the same cells the same key whatever order they
            // were drawn in.
            pattern.Sort();
            string patternText = string.Join(";", pattern.Select(p => $"{p.c},{p.r}"));
            // Counting from zero, column c lands on columns - 1 - c: with 6 columns, cell (1,2)
            // goes to (4,2). Its answer index counts row by row, 2 * 6 + 4 = 16.
            var solution = pattern.Select(p => vertical ? (c: columns - 1 - p.c, r: p.r) : (c: p.c, r: rows - 1 - p.r)).ToList();
            solution.Sort();
            return (patternText, () => new ItemSpec
            {
                Options = null,
                InputMethod = "grid",
                Answer = solution.Select(p => p.r * columns + p.c).OrderBy(i => i).ToList(),
                MathRep = vertical ? "mirror:vertical" : "mirror:horizontal",
                QText = T("mirror"),
                Vars = new()
                {
                    new("gridsize", $"{columns}x{rows}"),
                    new("mirror", vertical ? "vertical" : "horizontal"),
                    new("show", "1"),
                    new("pattern", patternText),
                    new("solution", string.Join(";", solution.Select(p => $"{p.c},{p.r}"))),
                },
            });
        });
        return Batch(grade, name, "Geometry", "colorgrid", "grid", 2, T("mirror"), items);
    }
}

/// <summary>The selection rules of grid-button questions.</summary>
public static class TileRules
{
    /// <summary>
    /// A rule reads select:kind or select:kind:number, and only the parts after the first colon are
    /// looked at. Zero counts as even and as a multiple of any nonzero number; an unknown kind
    /// throws.
    /// </summary>
    public static bool Matches(string rule, string tile)
    {
        int value = Eval(tile);
        var parts = rule.Split(':');
        return parts[1] switch
        {
            "even" => value % 2 == 0,
            "odd" => value % 2 != 0,
            "equals" => value == int.Parse(parts[2], CultureInfo.InvariantCulture),
            "multipleof" => value % int.Parse(parts[2], CultureInfo.InvariantCulture) == 0,
            _ => throw new ArgumentException($"unknown rule {rule}"),
        };
    }

    /// <summary>A tile is a number, a sum a+b or a product axb.</summary>
    public static int Eval(string tile)
    {
        // Plus is tested first and each piece must be a plain integer, so a mixed text such as
        // 2x3+1 throws a FormatException.
        if (tile.Contains('+')) return tile.Split('+').Sum(p => int.Parse(p, CultureInfo.InvariantCulture));
        if (tile.Contains('x'))
            return tile.Split('x').Aggregate(1, (acc, p) => acc * int.Parse(p, CultureInfo.InvariantCulture));
        return int.Parse(tile, CultureInfo.InvariantCulture);
    }
}
