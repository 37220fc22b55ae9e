using System.Globalization;

namespace Nubiro.ContentGen;

/// <summary>Math question batches for grades 0 to 5. Every answer is computed here.</summary>
public static class MathContent
{
    private const int ItemsPerBatch = 4;

    private static readonly string[] PictureCategories =
        { "fruitMedium", "candyMedium", "cakeMedium", "icecreamMedium", "heartMedium" };

    public static List<BatchSpec> Build()
    {
        var batches = new List<BatchSpec>();

        // Grade 0
        batches.Add(Counting(0, "Count to 10", 1, 10));
        batches.Add(Compare(0, "Compare numbers to 10", 0, 10));
        batches.Add(Arith(0, "Add within 5", "Addition", '+', "Add the numbers.", "textbox", (r) => Pair(r, 0, 5, (a, b) => a + b <= 5)));
        batches.Add(Arith(0, "Take away within 5", "Subtraction", '-', "Take away.", "bar", (r) => Pair(r, 0, 5, (a, b) => b <= a)));
        batches.Add(TapEqual(0, "Find the number", 1, 9));

        // Grade 1
        batches.Add(PictureAddition(1, "Add pictures within 10"));
        batches.Add(IntegratedArith(1, "Add within 20", "Addition", '+', "textbox", (r) => Pair(r, 2, 12, (a, b) => a + b <= 20 && a + b > 10)));
        batches.Add(Arith(1, "Subtract within 20", "Subtraction", '-', "Subtract.", "options2", (r) => Pair(r, 5, 20, (a, b) => b <= a && b <= 10)));
        batches.Add(Arith(1, "Count on to 20", "Addition", '+', "Count on.", "bar", (r) => Pair(r, 5, 15, (a, b) => b <= 5 && a + b <= 20)));
        batches.Add(TapParity(1, "Even numbers", "Number_sense", even: true, 1, 20));

        // Grade 2
        batches.Add(Arith(2, "Add within 100", "Addition", '+', "Add the numbers.", "textbox", (r) => Pair(r, 10, 60, (a, b) => a + b <= 100)));
        batches.Add(IntegratedArith(2, "Subtract within 100", "Subtraction", '-', "options3", (r) => Pair(r, 20, 99, (a, b) => b < a && b >= 10)));
        batches.Add(Compare(2, "Compare numbers to 100", 10, 99));
        batches.Add(Mirror(2, "Mirror shapes", vertical: true, 4, 4));
        batches.Add(TapSums(2, "Make ten", 10));

        // Grade 3
        batches.Add(Arith(3, "Times tables 2, 5 and 10", "Multiplication", '*', "Multiply.", "options3", (r) => (new[] { 2, 5, 10 }[r.Next(3)], r.Range(1, 10))));
        batches.Add(IntegratedArith(3, "Multiplication arrays", "Multiplication", '*', "textbox", (r) => (r.Range(2, 6), r.Range(2, 6))));
        batches.Add(IntegratedArith(3, "Sharing equally", "Division", '/', "bar", (r) => Quotient(r, 2, 5, 1, 10)));
        batches.Add(TapMultiples(3, "Multiples", 9));
        batches.Add(Mirror(3, "Mirror shapes across a line", vertical: false, 4, 4));

        // Grade 4
        batches.Add(Arith(4, "Multiply by one digit", "Multiplication", '*', "Multiply.", "textbox", (r) => (r.Range(12, 49), r.Range(2, 9))));
        batches.Add(Arith(4, "Divide exactly", "Division", '/', "Divide.", "options3", (r) => Quotient(r, 3, 9, 3, 12)));
        batches.Add(Arith(4, "Subtract within 1000", "Subtraction", '-', "Subtract.", "textbox", (r) => Pair(r, 100, 999, (a, b) => b < a && b >= 100)));
        batches.Add(TapProducts(4, "Equal products"));
        batches.Add(Mixed(4, "Add and subtract", "bar", "X + Y - Z = ?", (r) =>
        {
            int a = r.Range(5, 40), b = r.Range(1, 20), c = r.Range(1, a + b);
            return (a, b, c);
        }, (a, b, c) => $"{a}+{b}-{c}", (a, b, c) => a + b - c));

        // Grade 5
        batches.Add(Mixed(5, "Order of operations", "textbox", "X + Y × Z = ?", (r) => (r.Range(2, 30), r.Range(2, 9), r.Range(2, 9)),
            (a, b, c) => $"{a}+{b}*{c}", (a, b, c) => a + b * c));
        batches.Add(Arith(5, "Long division", "Division", '/', "Divide.", "options3", (r) => Quotient(r, 11, 25, 4, 12)));
        batches.Add(Arith(5, "Multiply two-digit numbers", "Multiplication", '*', "Multiply.", "textbox", (r) => (r.Range(11, 40), r.Range(11, 25))));
        batches.Add(IntegratedArith(5, "Divide into groups", "Division", '/', "options3", (r) => Quotient(r, 6, 12, 6, 12)));
        batches.Add(Mirror(5, "Mirror wide shapes", vertical: true, 6, 4));
        batches.Add(TapDivisible(5, "Divisible numbers"));

        return batches;
    }

    // ----- ids and shared pieces -----

    private static string Slug(int grade, string name)
    {
        var chars = name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
        var s = new string(chars);
        while (s.Contains("__", StringComparison.Ordinal)) s = s.Replace("__", "_", StringComparison.Ordinal);
        return $"g{grade}_{s.Trim('_')}";
    }

    private static Lcg RngFor(int grade, string name) =>
        new((ulong)Ids.StableHash($"math/{grade}/{name}"));

    private static BatchSpec Batch(int grade, string name, string topic, string style, string tag, int vhNum,
        string text, List<ItemSpec> items) => new()
    {
        SubtopicId = Ids.Subtopic($"math/{grade}/{name}"),
        Name = name,
        Subject = "math",
        Grade = grade,
        Level = grade + 1,
        Topic = topic,
        Style = style,
        Tag = tag,
        VhNum = vhNum,
        Text = text,
        Audio = grade <= 2 ? Slug(grade, name) : null,
        Items = items,
    };

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static (int, int) Pair(Lcg r, int lo, int hi, Func<int, int, bool> ok)
    {
        while (true)
        {
            int a = r.Range(lo, hi), b = r.Range(lo, hi);
            if (ok(a, b)) return (a, b);
        }
    }

    /// <summary>A division pair (dividend, divisor) whose quotient lies in [qlo, qhi].</summary>
    private static (int, int) Quotient(Lcg r, int dlo, int dhi, int qlo, int qhi)
    {
        int d = r.Range(dlo, dhi), q = r.Range(qlo, qhi);
        return (d * q, d);
    }

    private static int Apply(char op, int a, int b) => op switch
    {
        '+' => a + b,
        '-' => a - b,
        '*' => a * b,
        '/' => a / b,
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    private static string Shown(char op) => op switch
    {
        '*' => "×",
        '/' => "÷",
        _ => op.ToString(),
    };

    /// <summary>Options and answer index for the given answer kind.</summary>
    private static (List<string> options, List<int> answer, string inputMethod) Answer(Lcg r, string kind, int value)
    {
        switch (kind)
        {
            case "textbox":
                return (new List<string> { S(value) }, new List<int> { 0 }, "textbox");
            case "bar":
            {
                // The slider shows eleven consecutive numbers; the answer is one of them.
                int start = Math.Max(0, value - r.Range(0, 10));
                var opts = Enumerable.Range(start, 11).Select(S).ToList();
                return (opts, new List<int> { value - start }, "bar");
            }
            case "options2":
            case "options3":
            {
                int count = kind == "options2" ? 2 : 3;
                var values = new List<int> { value };
                int spread = Math.Max(2, value / 10);
                while (values.Count < count)
                {
                    int off = r.Range(1, spread) * (r.Next(2) == 0 ? -1 : 1);
                    int d = value + off;
                    if (d >= 0 && !values.Contains(d)) values.Add(d);
                }
                r.Shuffle(values);
                return (values.Select(S).ToList(), new List<int> { values.IndexOf(value) }, "options");
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // ----- standalone arithmetic: instruction in the template, the sum in the picture text -----

    private static BatchSpec Arith(int grade, string name, string topic, char op, string instruction, string kind,
        Func<Lcg, (int, int)> pick) =>
        Batch(grade, name, topic, "standalone", "standalone", 0, instruction,
            ArithItems(grade, name, op, kind, pick, (_, _) => $"X {Shown(op)} Y = ?"));

    /// <summary>Distinct two-number sums of one operation, with their answers; the question text is the caller's.</summary>
    private static List<ItemSpec> ArithItems(int grade, string name, char op, string kind,
        Func<Lcg, (int, int)> pick, Func<int, int, string> qtext)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        var seen = new HashSet<(int, int)>();
        while (items.Count < ItemsPerBatch)
        {
            var (a, b) = pick(r);
            if (!seen.Add((a, b))) continue;
            int value = Apply(op, a, b);
            var (options, answer, method) = Answer(r, kind, value);
            items.Add(new ItemSpec
            {
                Options = options,
                InputMethod = method,
                Answer = answer,
                MathRep = $"{a}{op}{b}",
                QText = qtext(a, b),
                Vars = new() { new("X", a), new("Y", b) },
            });
        }
        return items;
    }

    private static BatchSpec Mixed(int grade, string name, string kind, string qtext,
        Func<Lcg, (int, int, int)> pick, Func<int, int, int, string> rep, Func<int, int, int, int> eval)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        while (items.Count < ItemsPerBatch)
        {
            var (a, b, c) = pick(r);
            int value = eval(a, b, c);
            var (options, answer, method) = Answer(r, kind, value);
            items.Add(new ItemSpec
            {
                Options = options,
                InputMethod = method,
                Answer = answer,
                MathRep = rep(a, b, c),
                QText = qtext,
                Vars = new() { new("X", a), new("Y", b), new("Z", c) },
            });
        }
        return Batch(grade, name, "Mixed_Operations", "standalone", "standalone", 0, "Work it out.", items);
    }

    // ----- integrated: the sum is the template text, the hint template draws the counters -----

    private static BatchSpec IntegratedArith(int grade, string name, string topic, char op, string kind,
        Func<Lcg, (int, int)> pick)
    {
        var items = ArithItems(grade, name, op, kind, pick, (a, b) => $"{a} {Shown(op)} {b} = ?");
        return Batch(grade, name, topic, "integrated", "integrated", 1, $"X {Shown(op)} Y = ?", items);
    }

    // ----- picture style: pictures in the question text -----

    private static BatchSpec Counting(int grade, string name, int lo, int hi)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        var seen = new HashSet<int>();
        while (items.Count < ItemsPerBatch)
        {
            int n = r.Range(lo, hi);
            if (!seen.Add(n)) continue;
            var (options, answer, method) = Answer(r, "options3", n);
            items.Add(new ItemSpec
            {
                Options = options,
                InputMethod = method,
                Answer = answer,
                MathRep = S(n),
                QText = $"Count the pictures: {n}",
                CategoriesQuestion = new() { PictureCategories[items.Count % PictureCategories.Length] },
                Vars = new() { new("X", n) },
            });
        }
        return Batch(grade, name, "Number_sense", "picture", "picture", 1, "Count the pictures. XPICTURE0", items);
    }

    private static BatchSpec PictureAddition(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        var seen = new HashSet<(int, int)>();
        while (items.Count < ItemsPerBatch)
        {
            var (a, b) = Pair(r, 1, 9, (x, y) => x + y <= 10);
            if (!seen.Add((a, b))) continue;
            var (options, answer, method) = Answer(r, "options3", a + b);
            int k = items.Count;
            items.Add(new ItemSpec
            {
                Options = options,
                InputMethod = method,
                Answer = answer,
                MathRep = $"{a}+{b}",
                QText = $"{a} + {b} = ?",
                CategoriesQuestion = new()
                {
                    PictureCategories[k % PictureCategories.Length],
                    PictureCategories[(k + 1) % PictureCategories.Length],
                },
                Vars = new() { new("X", a), new("Y", b) },
            });
        }
        return Batch(grade, name, "Addition", "picture", "picture", 1, "XPICTURE0 + YPICTURE1 = ?", items);
    }

    // ----- comparison with the crocodile signs -----

    private static BatchSpec Compare(int grade, string name, int lo, int hi)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        var seen = new HashSet<(int, int)>();
        var options = new List<string> { "CROCless", "=", "CROChigher" };
        // One of each relation, then one more drawn at random.
        var wanted = new List<int> { -1, 0, 1, r.Range(-1, 1) };
        foreach (int rel in wanted)
        {
            int a, b;
            do
            {
                a = r.Range(lo, hi);
                b = rel == 0 ? a : r.Range(lo, hi);
            } while (Math.Sign(a.CompareTo(b)) != rel || !seen.Add((a, b)));
            items.Add(new ItemSpec
            {
                Options = new List<string>(options),
                InputMethod = "options",
                Answer = new() { rel + 1 },
                MathRep = $"compare({a},{b})",
                QText = "X ? Y",
                Vars = new() { new("X", a), new("Y", b) },
            });
        }
        return Batch(grade, name, "Number_sense", "standalone", "standalone", 0, "Pick the right sign.", items);
    }

    // ----- grid buttons: tap every right tile -----

    private static BatchSpec Tiles(int grade, string name, string topic, int vhNum, string text,
        Func<Lcg, int, (List<string> tiles, string rule, List<KeyValuePair<string, object>> vars)> make, int rows, int columns)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        for (int k = 0; k < ItemsPerBatch; k++)
        {
            var (tiles, rule, vars) = make(r, rows * columns);
            var answer = new List<int>();
            for (int i = 0; i < tiles.Count; i++)
                if (TileRules.Matches(rule, tiles[i])) answer.Add(i);
            if (answer.Count == 0) throw new InvalidOperationException($"{name}: no right tile");
            var allVars = new List<KeyValuePair<string, object>>(vars) { new("rows", rows), new("columns", columns) };
            items.Add(new ItemSpec
            {
                Options = tiles,
                InputMethod = "grid",
                Answer = answer,
                MathRep = rule,
                QText = text,
                Vars = allVars,
            });
        }
        return Batch(grade, name, topic, "gridbuttons", "grid", vhNum, text, items);
    }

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

    private static BatchSpec TapEqual(int grade, string name, int lo, int hi) =>
        Tiles(grade, name, "Number_sense", 2, "Tap every X.", (r, n) =>
        {
            int target = r.Range(lo, hi);
            var tiles = new List<int> { target, target };
            while (tiles.Count < n)
            {
                int v = r.Range(lo, hi);
                if (v != target) tiles.Add(v);
            }
            r.Shuffle(tiles);
            return (tiles.Select(S).ToList(), $"select:equals:{target}", new() { new("X", target) });
        }, 2, 3);

    private static BatchSpec TapParity(int grade, string name, string topic, bool even, int lo, int hi) =>
        Tiles(grade, name, topic, 2, even ? "Tap the even numbers." : "Tap the odd numbers.", (r, n) =>
        {
            var tiles = DistinctNumbers(r, n, lo, hi, v => v % 2 == (even ? 0 : 1));
            return (tiles.Select(S).ToList(), even ? "select:even" : "select:odd", new());
        }, 3, 3);

    private static BatchSpec TapSums(int grade, string name, int target) =>
        Tiles(grade, name, "Addition", 2, "Tap the sums that make X.", (r, n) =>
        {
            var tiles = new List<string>();
            int right = r.Range(2, 4);
            for (int i = 0; i < right; i++)
            {
                string t;
                do { int a = r.Range(0, target); t = $"{a}+{target - a}"; } while (tiles.Contains(t));
                tiles.Add(t);
            }
            while (tiles.Count < n)
            {
                int a = r.Range(0, target), b = r.Range(0, target);
                string t = $"{a}+{b}";
                if (a + b != target && !tiles.Contains(t)) tiles.Add(t);
            }
            r.Shuffle(tiles);
            return (tiles, $"select:equals:{target}", new() { new("X", target) });
        }, 2, 3);

    private static BatchSpec TapMultiples(int grade, string name, int tileCount) =>
        Tiles(grade, name, "Multiplication", 2, "Tap the multiples of X.", (r, n) =>
        {
            int m = r.Range(2, 9);
            var tiles = DistinctNumbers(r, n, 2, 50, v => v % m == 0);
            return (tiles.Select(S).ToList(), $"select:multipleof:{m}", new() { new("X", m) });
        }, 3, tileCount / 3);

    private static BatchSpec TapProducts(int grade, string name) =>
        Tiles(grade, name, "Multiplication", 2, "Tap the products equal to X.", (r, n) =>
        {
            int[] targets = { 12, 18, 24, 36 };
            int target = targets[r.Next(targets.Length)];
            var right = new List<string>();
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

    private static BatchSpec TapDivisible(int grade, string name) =>
        Tiles(grade, name, "Division", 2, "Tap the numbers that divide by X.", (r, n) =>
        {
            int m = r.Range(3, 9);
            var tiles = DistinctNumbers(r, n, 10, 99, v => v % m == 0);
            return (tiles.Select(S).ToList(), $"select:multipleof:{m}", new() { new("X", m) });
        }, 3, 3);

    // ----- colour grid: paint the mirror image -----

    private static BatchSpec Mirror(int grade, string name, bool vertical, int columns, int rows)
    {
        var r = RngFor(grade, name);
        var items = new List<ItemSpec>();
        var seen = new HashSet<string>();
        while (items.Count < ItemsPerBatch)
        {
            // The pattern lies in the fixed half: left columns (vertical mirror) or top rows (horizontal).
            int maxC = vertical ? columns / 2 : columns;
            int maxR = vertical ? rows : rows / 2;
            int cells = r.Range(2, Math.Min(5, maxC * maxR));
            var pattern = new List<(int c, int r)>();
            while (pattern.Count < cells)
            {
                var p = (r.Next(maxC), r.Next(maxR));
                if (!pattern.Contains(p)) pattern.Add(p);
            }
            pattern.Sort();
            string patternText = string.Join(";", pattern.Select(p => $"{p.c},{p.r}"));
            if (!seen.Add(patternText)) continue;
            var solution = pattern.Select(p => vertical ? (c: columns - 1 - p.c, r: p.r) : (c: p.c, r: rows - 1 - p.r)).ToList();
            solution.Sort();
            items.Add(new ItemSpec
            {
                Options = null,
                InputMethod = "grid",
                Answer = solution.Select(p => p.r * columns + p.c).OrderBy(i => i).ToList(),
                MathRep = vertical ? "mirror:vertical" : "mirror:horizontal",
                QText = "Paint the mirror image.",
                Vars = new()
                {
                    new("gridsize", $"{columns}x{rows}"),
                    new("mirror", vertical ? "vertical" : "horizontal"),
                    new("show", "1"),
                    new("pattern", patternText),
                    new("solution", string.Join(";", solution.Select(p => $"{p.c},{p.r}"))),
                },
            });
        }
        return Batch(grade, name, "Geometry", "colorgrid", "grid", 2, "Paint the mirror image.", items);
    }
}

/// <summary>The selection rules of grid-button questions (also re-checked by the content tests).</summary>
public static class TileRules
{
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
        if (tile.Contains('+')) return tile.Split('+').Sum(p => int.Parse(p, CultureInfo.InvariantCulture));
        if (tile.Contains('x'))
            return tile.Split('x').Aggregate(1, (acc, p) => acc * int.Parse(p, CultureInfo.InvariantCulture));
        return int.Parse(tile, CultureInfo.InvariantCulture);
    }
}
