using System.Globalization;

namespace Nubiro.ContentGen;

/// <summary>
/// Math question batches for grades 0 to 5: one batch for every subtopic of the math map, every answer computed here.
/// The words come from math-texts.tsv; every language gets the same items (same numbers, same ids).
/// </summary>
public static class MathContent
{
    public static List<BatchSpec> Build() => new MathBuilder(MathTexts.Load(), "en").All();

    /// <summary>The batches in every language of the text table but English, which the top-level files carry.</summary>
    public static IEnumerable<(string Language, List<BatchSpec> Batches)> OtherLanguages()
    {
        var texts = MathTexts.Load();
        foreach (var language in texts.Languages.Where(l => l != "en"))
            yield return (language, new MathBuilder(texts, language).All());
    }
}

/// <summary>Builds the math batches in one language.</summary>
public sealed partial class MathBuilder(MathTexts texts, string language)
{
    /// <summary>Items per batch, where the subtopic has that many different questions.</summary>
    private const int Items = 40;

    private static readonly string[] PictureCategories =
        { "fruitMedium", "candyMedium", "cakeMedium", "icecreamMedium", "heartMedium" };

    private string T(string key) => texts.Get(key, language);

    public List<BatchSpec> All()
    {
        var b = new List<BatchSpec>();
        // A subtopic added to a published edition comes last in its grade, so the grade's ladder keeps its first
        // subtopic and its order, and carries the edition it joined in (its question ids come after the older ones).

        // Grade 0
        b.Add(Counting(0, "Count to 10"));
        b.Add(CompareAndGraphs(0, "Compare numbers to 10"));
        b.Add(ClockHours(0, "Find the number"));
        b.Add(SmallSums(0, "Add within 5", '+', "add", 5, k => k % 2 == 0 ? "options4" : "textbox"));
        b.Add(SmallSums(0, "Take away within 5", '-', "take_away", 5, _ => "bar"));

        // Grade 1
        b.Add(PictureAddition(1, "Add pictures within 10"));
        b.Add(IntegratedArith(1, "Add within 20", "Addition", '+', 1, _ => "textbox", r => Pair(r, 2, 12, (x, y) => x + y is > 10 and <= 20)));
        b.Add(TrueOrFalse(1, "Subtract within 20"));
        b.Add(CountOn(1, "Count on to 20"));
        b.Add(TapParity(1, "Even numbers", 1, 20));

        // Grade 2
        b.Add(Money(2, "Add within 100"));
        b.Add(IntegratedArith(2, "Subtract within 100", "Subtraction", '-', 1, k => k % 4 == 0 ? "options4" : "options3",
            r => Pair(r, 20, 99, (x, y) => y < x && y >= 10)));
        b.Add(PlaceValueCompare(2, "Compare numbers to 100"));
        b.Add(Mirror(2, "Mirror shapes", vertical: true, 4, 4));
        b.Add(TapSums(2, "Make ten", 10));

        // Grade 3
        b.Add(IntegratedArith(3, "Times tables 2, 5 and 10", "Multiplication", '*', 3, k => k % 2 == 0 ? "options4" : "options3",
            r => (new[] { 2, 5, 10 }[r.Next(3)], r.Range(1, 12))));
        b.Add(IntegratedArith(3, "Multiplication arrays", "Multiplication", '*', 3, _ => "textbox", r => (r.Range(2, 6), r.Range(2, 8))));
        b.Add(IntegratedArith(3, "Sharing equally", "Division", '/', 1, _ => "bar", r => Quotient(r, 2, 5, 1, 10)));
        b.Add(TapMultiples(3, "Multiples", 9));
        b.Add(Mirror(3, "Mirror shapes across a line", vertical: false, 4, 4));
        b.Add(IntegratedArith(3, "Subtract two-digit numbers", "Subtraction", '-', 2, k => k % 2 == 0 ? "options4" : "textbox",
            r => Pair(r, 11, 99, (x, y) => x >= 30 && y < x && y % 10 > x % 10)) with { Edition = 1 });

        // Grade 4
        b.Add(Arith(4, "Multiply by one digit", "Multiplication", '*', "multiply", _ => "textbox", r => (r.Range(12, 49), r.Range(2, 9))));
        b.Add(Arith(4, "Divide exactly", "Division", '/', "divide", k => k % 3 == 0 ? "options2" : "options3", r => Quotient(r, 3, 9, 3, 12)));
        b.Add(IntegratedArith(4, "Subtract within 1000", "Subtraction", '-', 3, _ => "textbox", r => Pair(r, 100, 999, (x, y) => y < x && y >= 100)));
        b.Add(TapProducts(4, "Equal products"));
        b.Add(SignsAndSums(4, "Add and subtract"));
        b.Add(Mirror(4, "Mirror bigger shapes", vertical: false, 5, 4) with { Edition = 1 });

        // Grade 5
        b.Add(Mixed(5, "Order of operations", _ => "textbox", "X + Y × Z = ?", r => (r.Range(2, 30), r.Range(2, 9), r.Range(2, 9)),
            (x, y, z) => $"{x}+{y}*{z}", (x, y, z) => x + y * z));
        b.Add(Arith(5, "Long division", "Division", '/', "divide", _ => "options3", r => Quotient(r, 11, 25, 4, 12)));
        b.Add(Arith(5, "Multiply two-digit numbers", "Multiplication", '*', "multiply", _ => "textbox", r => (r.Range(11, 40), r.Range(11, 25))));
        b.Add(IntegratedArith(5, "Divide into groups", "Division", '/', 3, k => k % 2 == 0 ? "options3" : "options2", r => Quotient(r, 2, 10, 2, 12)));
        b.Add(Mirror(5, "Mirror wide shapes", vertical: true, 6, 4));
        b.Add(TapDivisible(5, "Divisible numbers"));

        return b;
    }

    // ----- ids and shared pieces -----

    private static string Slug(int grade, string name)
    {
        var chars = name.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
        var s = new string(chars);
        while (s.Contains("__", StringComparison.Ordinal)) s = s.Replace("__", "_", StringComparison.Ordinal);
        return $"g{grade}_{s.Trim('_')}";
    }

    /// <summary>The same numbers in every language: the seed depends on grade and English name only.</summary>
    private static Lcg RngFor(int grade, string name) =>
        new((ulong)Ids.StableHash($"math/{grade}/{name}"));

    private BatchSpec Batch(int grade, string name, string topic, string style, string tag, int vhNum,
        string text, List<ItemSpec> items) => new()
    {
        SubtopicId = Ids.Subtopic($"math/{grade}/{name}"),
        Name = texts.Name(name, language),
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
                // The slider shows eleven consecutive numbers; the answer is one of them, never the first
                // (the handle starts there, so the child always moves it).
                if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "a slider answer is at least 1");
                int start = Math.Max(0, value - r.Range(1, 10));
                var opts = Enumerable.Range(start, 11).Select(S).ToList();
                return (opts, new List<int> { value - start }, "bar");
            }
            case "options2":
            case "options3":
            case "options4":
            {
                int count = kind[^1] - '0';
                var values = new List<int> { value };
                int spread = Math.Max(3, value / 10);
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

    /// <summary>An item answered with the given kind of answer panel: the options and the answer are made here.</summary>
    private static ItemSpec Asked(Lcg r, string kind, int value, string rep, string qtext, List<KeyValuePair<string, object>> vars,
        List<string>? pictures = null)
    {
        var (options, answer, method) = Answer(r, kind, value);
        return new ItemSpec
        {
            Options = options,
            InputMethod = method,
            Answer = answer,
            MathRep = rep,
            QText = qtext,
            CategoriesQuestion = pictures ?? new(),
            CategoriesVh = pictures ?? new(),
            Vars = vars,
        };
    }

    /// <summary>Draws distinct questions until the batch is full; a draw with a null key is drawn again.</summary>
    private static List<ItemSpec> Distinct(Func<int, (object? key, Func<ItemSpec> make)> draw, int count = Items)
    {
        var items = new List<ItemSpec>();
        var seen = new HashSet<object>();
        for (int tries = 0; items.Count < count && tries < count * 200; tries++)
        {
            var (key, make) = draw(items.Count);
            if (key is not null && seen.Add(key)) items.Add(make());
        }
        if (items.Count < 30) throw new InvalidOperationException($"only {items.Count} different questions");
        return items;
    }

    // ----- standalone arithmetic: instruction in the template, the sum in the picture text -----

    private BatchSpec Arith(int grade, string name, string topic, char op, string instruction, Func<int, string> kind,
        Func<Lcg, (int, int)> pick) =>
        Batch(grade, name, topic, "standalone", "standalone", 0, T(instruction),
            ArithItems(grade, name, op, kind, pick, (_, _) => $"X {Shown(op)} Y = ?"));

    /// <summary>Distinct two-number sums of one operation, with their answers; the question text is the caller's.</summary>
    private static List<ItemSpec> ArithItems(int grade, string name, char op, Func<int, string> kind,
        Func<Lcg, (int, int)> pick, Func<int, int, string> qtext)
    {
        var r = RngFor(grade, name);
        return Distinct(k =>
        {
            var (a, b) = pick(r);
            return ((a, b), () => Asked(r, kind(k), Apply(op, a, b), $"{a}{op}{b}", qtext(a, b), new() { new("X", a), new("Y", b) }));
        });
    }

    /// <summary>Sums within a small bound: half ask for the result, half for the missing number (X + ? = Z).</summary>
    private BatchSpec SmallSums(int grade, string name, char op, string instruction, int max, Func<int, string> kind)
    {
        var r = RngFor(grade, name);
        var items = Distinct(k =>
        {
            var (a, b) = op == '+' ? Pair(r, 0, max, (x, y) => x + y <= max) : Pair(r, 0, max, (x, y) => y <= x);
            bool missing = r.Next(2) == 0;
            // A missing number is asked after a first number of at least 1 (0 + ? = 3 reads oddly).
            if (missing && a == 0) return (null, () => throw new InvalidOperationException());
            int c = Apply(op, a, b);
            if (kind(k) == "bar" && (missing ? b : c) < 1) return (null, () => throw new InvalidOperationException());
            return ((a, b, missing), () =>
            {
                var (options, answer, method) = Answer(r, kind(k), missing ? b : c);
                return missing
                    ? new ItemSpec
                    {
                        Options = options, InputMethod = method, Answer = answer,
                        MathRep = $"{a}{op}?={c}",
                        QText = $"X {Shown(op)} ? = Z",
                        Vars = new() { new("X", a), new("Z", c) },
                    }
                    : new ItemSpec
                    {
                        Options = options, InputMethod = method, Answer = answer,
                        MathRep = $"{a}{op}{b}",
                        QText = $"X {Shown(op)} Y = ?",
                        Vars = new() { new("X", a), new("Y", b) },
                    };
            });
        });
        string topic = op == '+' ? "Addition" : "Subtraction";
        return Batch(grade, name, topic, "standalone", "standalone", 0, T(instruction), items);
    }

    private BatchSpec Mixed(int grade, string name, Func<int, string> kind, string qtext,
        Func<Lcg, (int, int, int)> pick, Func<int, int, int, string> rep, Func<int, int, int, int> eval)
    {
        var r = RngFor(grade, name);
        var items = Distinct(k =>
        {
            var (a, b, c) = pick(r);
            return ((a, b, c), () => Asked(r, kind(k), eval(a, b, c), rep(a, b, c), qtext, new() { new("X", a), new("Y", b), new("Z", c) }));
        });
        return Batch(grade, name, "Mixed_Operations", "standalone", "standalone", 0, T("work_out"), items);
    }

    // ----- integrated: the sum is the template text, the hint template draws it -----

    private BatchSpec IntegratedArith(int grade, string name, string topic, char op, int vhNum, Func<int, string> kind,
        Func<Lcg, (int, int)> pick)
    {
        var items = ArithItems(grade, name, op, kind, pick, (a, b) => $"{a} {Shown(op)} {b} = ?");
        return Batch(grade, name, topic, "integrated", "integrated", vhNum, $"X {Shown(op)} Y = ?", items);
    }

    // ----- picture style: pictures in the question text -----

    private BatchSpec Counting(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(k =>
        {
            int n = r.Range(1, 10);
            string category = PictureCategories[r.Next(PictureCategories.Length)];
            return ((n, category), () =>
            {
                var (options, answer, method) = Answer(r, k % 2 == 0 ? "options2" : "options3", n);
                return new ItemSpec
                {
                    Options = options,
                    InputMethod = method,
                    Answer = answer,
                    MathRep = S(n),
                    QText = S(n),
                    CategoriesQuestion = new() { category },
                    Vars = new() { new("X", n) },
                };
            });
        });
        return Batch(grade, name, "Number_sense", "picture", "picture", 1, T("count") + " XPICTURE0", items);
    }
}
