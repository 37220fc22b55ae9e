/*
 * Feeds corpus files and damaged copies of them to the targets in HintFuzzTargets. Each test names
 * a corpus folder, a random seed and a number of rounds, and Run does the rest: it sends the files
 * as they are, then picks one per round and passes it through Mutate. Mutate either swaps values
 * inside valid JSON, which reaches deep into a parser, or edits the raw text, which tests its
 * handling of broken syntax. Run fails on whatever a target lets through, so the targets
 * themselves must absorb the expected bad-input errors.
 */
using System.Text;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// A seeded, bounded random-input run over the three parsers of server input, mutating the real
/// templates, expressions and question texts (the seed corpus of tools/HintFuzz). Any exception that
/// is not the documented bad-input error fails the test with the input that caused it.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private readonly HintKit _kit = new(width: 700, height: 520);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Fragments for the raw text edits. They go in at any position and may leave the document
    /// unreadable, which is intended.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\"val\"", "\"index\"", "\"+\"", "\"/\"", "\"%\"", "\"MAX\"", "\"ROUND\"", "\">\"", "\"count\"",
        "\"rows\"", "\"contents\"", "\"pie\"", "\"vars\"", "\"array\"", "\"0,0\"", "0", "-1", "1e39", "101", "13", "1.5", "null", "true",
        "PICTURE", "PACKAGE", "moneyTEN", "CROCless", "analogClock", "X", "W", "99", "<sprite=", "*", "+",
    ];

    /// <summary>
    /// Each entry must be valid JSON, because MutateJson parses it without a catch. 1e39 lies
    /// beyond the range of a float and 1e-45 is near its smallest step above zero.
    /// </summary>
    private static readonly string[] Values =
    [
        "0", "-1", "1", "2.5", "13", "101", "1e39", "-1e30", "1e-45", "\"\"", "\"X\"", "\"index\"", "\"0,0;\"", "\"13x2\"", "\"a,b\"", "null", "true", "[]", "{}",
        "[1]", "{\"val\": \"X\"}", "{\"/\": [1, 0]}", "{\"SQR\": [-1]}", "{\"%\": [1]}", "{\"MIN\": []}", "[{\"values\": [1]}]",
    ];

    /// <summary>Replaces one JSON value of a document (a number, text, list or table) by another.</summary>
    private static string? MutateJson(Random rng, string s)
    {
        System.Text.Json.Nodes.JsonNode? root;
        try { root = System.Text.Json.Nodes.JsonNode.Parse(s); } catch (System.Text.Json.JsonException) { return null; }
        if (root is null) return null;
        var nodes = new List<System.Text.Json.Nodes.JsonNode>();
        // Lists the nodes before anything is changed, so no collection is edited while it is
        // enumerated. JSON nulls are skipped: they are plain null references here and have no
        // parent to replace them in.
        void Walk(System.Text.Json.Nodes.JsonNode n)
        {
            nodes.Add(n);
            if (n is System.Text.Json.Nodes.JsonObject o) foreach (var kv in o) { if (kv.Value is not null) Walk(kv.Value); }
            else if (n is System.Text.Json.Nodes.JsonArray a) foreach (var x in a) { if (x is not null) Walk(x); }
        }
        Walk(root);
        var target = nodes[rng.Next(nodes.Count)];
        // Parsed anew each time because a JsonNode can belong to one parent. The entry "null"
        // yields a null reference, which is stored as a JSON null.
        var replacement = System.Text.Json.Nodes.JsonNode.Parse(Values[rng.Next(Values.Length)]);
        switch (target.Parent)
        {
            case System.Text.Json.Nodes.JsonObject po:
                // Compares by reference, since equal values may stand under several keys and the
                // chosen one must be hit.
                var key = po.First(kv => ReferenceEquals(kv.Value, target)).Key;
                // One time in four the key is removed, which tests missing fields; in a list the
                // same chance inserts an extra entry.
                if (rng.Next(4) == 0) po.Remove(key); else po[key] = replacement;
                break;
            case System.Text.Json.Nodes.JsonArray pa:
                var i = pa.IndexOf(target);
                if (rng.Next(4) == 0) pa.Insert(i, replacement); else pa[i] = replacement;
                break;
            // The root has no parent, so drawing it returns null and the caller moves on to text
            // edits or stops.
            default: return null;
        }
        return root.ToJsonString();
    }

    internal static byte[] Mutate(Random rng, byte[] seed)
    {
        var s = Encoding.UTF8.GetString(seed);
        // About half the inputs try the JSON way first. Text that is not JSON, such as a question
        // text, falls through to the raw edits.
        if (rng.Next(2) == 0 && MutateJson(rng, s) is { } changed)
        {
            // Adds up to two more changes to the first, and stops early when one can't be made.
            for (var k = rng.Next(3); k > 0 && MutateJson(rng, changed) is { } again; k--) changed = again;
            return Encoding.UTF8.GetBytes(changed);
        }
        var sb = new StringBuilder(s);
        var edits = 1 + rng.Next(4);
        for (var e = 0; e < edits; e++)
        {
            // The position may equal the length, which suits inserting at the end; the cases that
            // remove or overwrite check for it.
            var at = sb.Length == 0 ? 0 : rng.Next(sb.Length + 1);
            switch (rng.Next(5))
            {
                case 0: sb.Insert(at, Tokens[rng.Next(Tokens.Length)]); break;
                case 1: if (sb.Length > 0 && at < sb.Length) sb.Remove(at, Math.Min(1 + rng.Next(8), sb.Length - at)); break;
                case 2: if (sb.Length > 0 && at < sb.Length) sb[at] = (char)rng.Next(32, 127); break;
                case 3:
                    // Copies a stretch of 1 to 40 characters to another place, which makes
                    // repeated keys and deeper nesting.
                    if (sb.Length > 2)
                    {
                        var from = rng.Next(sb.Length - 1);
                        var len = Math.Min(1 + rng.Next(40), sb.Length - from);
                        sb.Insert(at, sb.ToString(from, len));
                    }
                    break;
                default: if (at < sb.Length) sb.Length = at; break;
            }
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void Run(string corpus, int seed, int rounds, Action<byte[]> target)
    {
        var folder = Path.Combine(Repository.Root, "tools", "HintFuzz", "corpus", corpus);
        // The sort keeps a random seed tied to the same files everywhere. Adding a corpus file
        // changes which inputs all later rounds get.
        var seeds = Directory.GetFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Assert.NotEmpty(seeds);
        var rng = new Random(seed);
        // The unchanged files must pass first; a failure here comes from the corpus or the parser,
        // not from a mutation.
        foreach (var s in seeds) target(s);
        for (var i = 0; i < rounds; i++)
        {
            var input = Mutate(rng, seeds[rng.Next(seeds.Count)]);
            try { target(input); }
            catch (Exception ex)
            {
                // Prints the input itself, so a failure can be replayed without running the rounds
                // before it.
                Assert.Fail($"{corpus} round {i}: {ex.GetType().Name}: {ex.Message}\ninput: {Encoding.UTF8.GetString(input)}\n{ex.StackTrace}");
            }
        }
    }

    /// <summary>
    /// The frame step is inside the target, so an exception raised while the built hint is first
    /// updated counts as a failure too.
    /// </summary>
    [Fact]
    public void Templates() => Run("templates", 16, 3000, input =>
    {
        HintFuzzTargets.Template(_kit.Creator, input);
        _kit.Host.Step();
    });

    [Fact]
    public void Expressions() => Run("expressions", 141, 5000, input => HintFuzzTargets.Expression(input));

    [Fact]
    public void Texts() => Run("texts", 142, 5000, input => HintFuzzTargets.Text(input));
}
