/*
 * Builds batches of questions told through pictures, clocks, money and signs. Each batch method
 * takes a generator for its grade and name and passes Distinct a lambda that returns a key and a
 * factory for the item, then wraps the result with Batch. The key holds the drawn values that tell
 * one question from another, while several factories draw further values, such as option order,
 * from the same generator. Changing the number or order of draws, or when factories run, therefore
 * changes the content produced. The index k rotates question kinds and option counts, and CrocItem
 * serves both comparison batches.
 */
namespace Nubiro.ContentGen;

/// <summary>Items whose question text carries pictures: counted pictures, crocodiles, graphs, clocks, money, signs.</summary>
public sealed partial class MathBuilder
{
    /// <summary>
    /// The position links three things: the bar's count, its coloured squares and the option to
    /// pick. There must be one colour for each count in CompareAndGraphs.
    /// </summary>
    private static readonly string[] GraphColours = { "graphOne", "graphTwo", "graphThree" };

    /// <summary>Two groups of pictures to add; every other item also asks for each group on the way (sub-questions).</summary>
    private BatchSpec PictureAddition(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(k =>
        {
            var (a, b) = Pair(r, 1, 9, (x, y) => x + y <= 10);
            return ((a, b), () =>
            {
                // Four options appear for k = 1, 5, 9 and so on, which are odd, so items with
                // sub-questions keep three.
                var (options, answer, method) = Answer(r, k % 4 == 1 ? "options4" : "options3", a + b);
                List<SubQuestionSpec>? parts = null;
                if (k % 2 == 0)
                {
                    // The group questions are drawn after the main options, from the same
                    // generator. Their input method is discarded and just the first answer index
                    // is passed on.
                    var (first, firstAnswer, _) = Answer(r, "options3", a);
                    var (second, secondAnswer, _) = Answer(r, "options3", b);
                    parts = new()
                    {
                        new(1, 0, firstAnswer[0], "XPICTURE0 = ?", first),
                        new(2, 0, secondAnswer[0], "YPICTURE1 = ?", second),
                    };
                }
                // The two groups use neighbouring categories, wrapping round at the end of the
                // array, so they differ as long as neighbouring entries do.
                return new ItemSpec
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
                    SubQuestions = parts,
                };
            });
        });
        return Batch(grade, name, "Addition", "picture", "picture", 1, "XPICTURE0 + YPICTURE1 = ?", items);
    }

    /// <summary>Half the items compare two numbers with the crocodile; half read a bar graph (most or least).</summary>
    private BatchSpec CompareAndGraphs(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(k =>
        {
            if (k % 2 == 0)
            {
                // The relation is drawn first and the numbers are redrawn until they fit it. Two
                // independent draws from 0 to 10 would seldom be equal, and the equals sign would
                // hardly ever be the answer.
                int rel = r.Range(-1, 1);
                int a, b;
                do
                {
                    a = r.Range(0, 10);
                    b = rel == 0 ? a : r.Range(0, 10);
                } while (Math.Sign(a.CompareTo(b)) != rel);
                return ((a, b), () => CrocItem(a, b, "X ? Y", new() { new("X", a), new("Y", b) }, $"compare({a},{b})"));
            }
            // Counts must not exceed six, because each row is padded with 6 - n blanks and
            // Enumerable.Repeat throws on a negative count.
            var counts = new List<int> { r.Range(1, 6), r.Range(1, 6), r.Range(1, 6) };
            bool most = r.Next(2) == 0;
            // Equal counts could give two bars that are both most or both least, so any tie is
            // rejected, even one that would not affect the question.
            if (counts.Distinct().Count() < 3) return (null, () => throw new InvalidOperationException());
            return ((counts[0], counts[1], counts[2], most), () =>
            {
                // The position of the count is also the option index: counts 4, 1, 6 with most
                // give 2, which is graphThree.
                int pick = counts.IndexOf(most ? counts.Max() : counts.Min());
                // Bars of coloured squares, each row filled up to six with empty squares, so the bars start together.
                var rows = counts.Select((n, i) => string.Join(" ", Enumerable.Repeat(GraphColours[i], n).Concat(Enumerable.Repeat("graphBlank", 6 - n))));
                return new ItemSpec
                {
                    Options = new List<string>(GraphColours),
                    InputMethod = "options",
                    Answer = new() { pick },
                    MathRep = most ? "graph:most" : "graph:least",
                    QText = T(most ? "graph_most" : "graph_least") + "\n" + string.Join("\n", rows),
                    Vars = new(),
                };
            });
        });
        return Batch(grade, name, "Number_sense", "standalone", "standalone", 0, T("pick_one"), items);
    }

    /// <summary>
    /// The sign of the comparison, -1, 0 or 1, plus one is the index into the options, so their
    /// order must stay less, equal, higher. For 3 and 7 the sign is -1 and the answer is index 0,
    /// CROCless.
    /// </summary>
    private static ItemSpec CrocItem(int a, int b, string qtext, List<KeyValuePair<string, object>> vars, string rep) => new()
    {
        Options = new List<string> { "CROCless", "=", "CROChigher" },
        InputMethod = "options",
        Answer = new() { Math.Sign(a.CompareTo(b)) + 1 },
        MathRep = rep,
        QText = qtext,
        Vars = vars,
    };

    /// <summary>Numbers shown as tens and ones, compared with a plain number.</summary>
    private BatchSpec PlaceValueCompare(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            int tens = r.Range(1, 6), ones = r.Range(0, 6);
            int a = tens * 10 + ones;
            int rel = r.Range(-1, 1);
            // The clamp keeps b at two digits and can undo the chosen relation: a = 10 with rel =
            // -1 ends at b = 10. The answer still holds, since CrocItem compares the final numbers
            // and never sees rel.
            int b = rel == 0 ? a : Math.Clamp(a + rel * r.Range(1, 15), 10, 99);
            return ((tens, ones, b), () => CrocItem(a, b, "XmoneyTEN YmoneyONE ? Z",
                new() { new("X", tens), new("Y", ones), new("Z", b) }, "placecompare"));
        });
        return Batch(grade, name, "Number_sense", "standalone", "standalone", 0, T("pick_sign"), items);
    }

    /// <summary>Clocks at a whole hour: the big hand on 12, the child reads the short hand.</summary>
    private BatchSpec ClockHours(int grade, string name)
    {
        var r = RngFor(grade, name);
        // The last character of each name is read below as the number of options, so it must be a
        // single digit from 1 to 9.
        var kinds = new[] { "options3", "options4", "options2" };
        var items = Distinct(k =>
        {
            int hour = r.Range(1, 12);
            string kind = kinds[k % kinds.Length];
            // Twelve hours times three kinds make 36 different keys, exactly the count asked for
            // below. Asking for more items needs more kinds or another part in the key.
            return ((hour, kind), () =>
            {
                var values = new List<int> { hour };
                // For options4 this gives '4' - '0' = 4. The right hour is already in the list, so
                // only wrong ones are added, and twelve hours are plenty for the loop to end.
                while (values.Count < kind[^1] - '0')
                {
                    int v = r.Range(1, 12);
                    if (!values.Contains(v)) values.Add(v);
                }
                r.Shuffle(values);
                // The answer index is looked up after the shuffle. The short hand turns 30 degrees
                // an hour: 3 gives 90, and 12 gives 360, a full turn back to the top.
                return new ItemSpec
                {
                    Options = values.Select(S).ToList(),
                    InputMethod = "options",
                    Answer = new() { values.IndexOf(hour) },
                    MathRep = $"clock:{hour}",
                    QText = "",
                    Vars = new()
                    {
                        new("rotationOne", 0),
                        new("rotationOneImage", "clockFace"),
                        new("rotationTwo", hour * 30),
                        new("rotationTwoImage", "clockHandShort"),
                    },
                };
            });
        }, count: 36);
        return Batch(grade, name, "Number_sense", "standalone", "standalone", 0, T("short_hand"), items);
    }

    /// <summary>A subtraction that is right or wrong; the child says which.</summary>
    private BatchSpec TrueOrFalse(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            // Keeping y at or below x means the true difference is never negative.
            var (a, b) = Pair(r, 5, 20, (x, y) => y <= x && y <= 10);
            bool right = r.Next(2) == 0;
            // A wrong result misses by one or two and is held at zero or above.
            int shown = right ? a - b : Math.Max(0, a - b + (r.Next(2) == 0 ? -1 : 1) * r.Range(1, 2));
            // The floor can turn a wrong result into the true one: 7 - 7 with an offset of -1
            // becomes 0 again, so 1 is shown instead.
            if (!right && shown == a - b) shown = a - b + 1;
            // The key needs no flag for right or wrong, because the shown result decides it.
            return ((a, b, shown), () => new ItemSpec
            {
                Options = new List<string> { "TRUE", "FALSE" },
                InputMethod = "options",
                Answer = new() { shown == a - b ? 0 : 1 },
                MathRep = $"truth:{a}-{b}={shown}",
                QText = "X - Y = Z",
                Vars = new() { new("X", a), new("Y", b), new("Z", shown) },
            });
        });
        return Batch(grade, name, "Subtraction", "standalone", "standalone", 0, T("is_right"), items);
    }

    /// <summary>A basket of X things and Y more: count on with the slider.</summary>
    private BatchSpec CountOn(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            var (a, b) = (r.Range(5, 15), r.Range(1, 5));
            return ((a, b), () => Asked(r, "bar", a + b, $"{a}+{b}", "XPACKAGE0 + Y = ?", new() { new("X", a), new("Y", b) }, new() { "basketOne" }));
        });
        return Batch(grade, name, "Addition", "standalone", "standalone", 0, T("count_on"), items);
    }

    /// <summary>Two amounts of notes and coins, added.</summary>
    private BatchSpec Money(int grade, string name)
    {
        var r = RngFor(grade, name);
        var items = Distinct(_ =>
        {
            // At most four ones on each side add up to at most eight, so the ones never carry into
            // the tens: 14 + 24 = 38.
            int t1 = r.Range(1, 3), o1 = r.Range(0, 4), t2 = r.Range(1, 3), o2 = r.Range(0, 4);
            // The only option is the correct total as text, and answer index 0 points to it.
            // MathRep is the same for each item, so the amounts are found in Vars.
            return ((t1, o1, t2, o2), () => new ItemSpec
            {
                Options = new List<string> { S(t1 * 10 + o1 + t2 * 10 + o2) },
                InputMethod = "textbox",
                Answer = new() { 0 },
                MathRep = "money",
                QText = "XmoneyTEN YmoneyONE + ZmoneyTEN WmoneyONE = ?",
                Vars = new() { new("X", t1), new("Y", o1), new("Z", t2), new("W", o2) },
            });
        });
        return Batch(grade, name, "Addition", "standalone", "standalone", 0, T("money"), items);
    }

    /// <summary>Half the items ask for the missing sign (shown as symbols), half for a sum and a difference.</summary>
    private BatchSpec SignsAndSums(int grade, string name)
    {
        var r = RngFor(grade, name);
        // Option values of the symbol panel: 0 plus, 1 minus, 4 times.
        var signs = new[] { (value: 0, op: '+'), (value: 1, op: '-'), (value: 4, op: '*') };
        var items = Distinct(k =>
        {
            if (k % 2 == 0)
            {
                // With b = 0 plus and minus would give the same result, and with 2 and 2 plus and
                // times would. These ranges avoid both cases; the check below guards against them
                // if the ranges change.
                int a = r.Range(5, 40), b = r.Range(2, 20);
                char op = r.Next(2) == 0 ? '+' : '-';
                // Swapping keeps the difference from going negative, so 5 - 12 is asked as 12 - 5.
                if (op == '-' && b > a) (a, b) = (b, a);
                int c = Apply(op, a, b);
                // Exactly one sign may fit.
                if (signs.Count(s => (s.op != '-' || b <= a) && Apply(s.op, a, b) == c) != 1)
                    return (null, () => throw new InvalidOperationException());
                return ((a, b, op), () =>
                {
                    // A copy is shuffled because signs is shared by all items of the batch. The
                    // answer is then found by operator in the new order; times is offered but is
                    // never the right one.
                    var order = signs.ToList();
                    r.Shuffle(order);
                    return new ItemSpec
                    {
                        Options = order.Select(s => S(s.value)).ToList(),
                        InputMethod = "options",
                        Answer = new() { order.FindIndex(s => s.op == op) },
                        MathRep = $"sign:{a}?{b}={c}",
                        QText = "X BLANKsmall Y = Z",
                        Vars = new() { new("X", a), new("Y", b), new("Z", c) },
                        Sublevel = 1,
                    };
                });
            }
            // Taking away at most x + y - 1 leaves a result of at least 1: for 5 + 1, z is at most
            // 5.
            int x = r.Range(5, 40), y = r.Range(1, 20), z = r.Range(1, x + y - 1);
            return ((x, y, z), () => Asked(r, "bar", x + y - z, $"{x}+{y}-{z}", "X + Y - Z = ?", new() { new("X", x), new("Y", y), new("Z", z) }));
        });
        return Batch(grade, name, "Mixed_Operations", "standalone", "standalone", 0, T("work_out"), items);
    }
}
