using System.Text;
using Nubiro.Core;
using Nubiro.Sdk.Tests.Questions;

namespace Nubiro.Sdk.Tests;

/// <summary>
/// A seeded, bounded random-input run over the kit's readers of server replies and downloads (tools/HintFuzz runs the
/// same targets under AFL): every reply kind of the request pipeline with its mapper and cache step, the remote texts
/// and the progress map among them; the older API's table reader with the statistics readers; content packages with
/// their zip entries, sounds and pictures. Any exception but the documented bad-input error fails with the input; an
/// input still running after 20 s is a hang.
/// </summary>
public sealed class ReplyFuzzTests : IDisposable
{
    private readonly SdkHarness _kit = new(backend: null);

    public ReplyFuzzTests() => ReplyFuzzTargets.Install();

    public void Dispose() => _kit.Dispose();

    /// <summary>Text mutations (the visual-hint run's), keeping the first byte (the reply kind) or changing it now and then.</summary>
    private static byte[] MutateReply(Random rng, byte[] seed)
    {
        var kind = rng.Next(8) == 0 ? (byte)rng.Next(256) : seed[0];
        var body = FuzzTests.Mutate(rng, seed[1..]);
        return [kind, .. body];
    }

    /// <summary>Byte mutations: flips, cuts, copies and random runs.</summary>
    internal static byte[] MutateBytes(Random rng, byte[] seed)
    {
        var b = new List<byte>(seed);
        for (var e = 1 + rng.Next(6); e > 0; e--)
        {
            var at = b.Count == 0 ? 0 : rng.Next(b.Count);
            switch (rng.Next(5))
            {
                case 0: if (b.Count > 0) b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: if (b.Count > 0) b[at] = (byte)rng.Next(256); break;
                case 2: if (b.Count > at) b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(64))); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, 1 + rng.Next(16)).Select(_ => (byte)rng.Next(256))); break;
                default:
                    // Interesting numbers in the little-endian fields of zip headers.
                    var v = new[] { 0, 1, 0xFF, 0xFFFF, int.MaxValue, -1 }[rng.Next(6)];
                    for (var k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
            }
        }
        return [.. b];
    }

    [Fact]
    public void Every_reply_kind_of_the_pipeline()
    {
        var seeds = ReplyFuzzTargets.SeedReplies();
        var content = Path.Combine(Repository.Root, "backend", "content");
        // Real replies from the backend's content: the remote texts, a question batch, the progress map, catalogues.
        seeds.Add(ReplyFuzzTargets.ReplyInput(SdkEntities.DYNAMIC_LANG, File.ReadAllText(Path.Combine(content, "texts", "en.json"))));
        seeds.Add(ReplyFuzzTargets.ReplyInput(SdkEntities.SUMORIA_DATA, File.ReadAllText(Path.Combine(content, "progress-map", "math.json"))));
        seeds.Add(ReplyFuzzTargets.ReplyInput(SdkEntities.GRADES, File.ReadAllText(Path.Combine(content, "catalogues", "grades.json"))));
        seeds.Add(ReplyFuzzTargets.ReplyInput(SdkEntities.PLAYER_INTEREST, File.ReadAllText(Path.Combine(content, "catalogues", "interests.json"))));
        var question = Directory.GetFiles(Path.Combine(content, "questions"), "*.json").Order(StringComparer.Ordinal).First();
        seeds.Add(ReplyFuzzTargets.ReplyInput(SdkEntities.QUESTIONS, File.ReadAllText(question)));
        SeededFuzz.Run("replies", seeds, 2101, 6000, MutateReply, input => ReplyFuzzTargets.Reply(input));
    }

    // Inputs the long runs of tools/HintFuzz found (kept in its corpus too): each is read to its documented end.
    [Theory]
    [InlineData(SdkEntities.SUMORIA_DATA, "{\"Sdic\":\"x1\",\"t\":\"\",\"e\":\"xx1\",\"e\":\"x1\"}")]
    [InlineData(SdkEntities.SUMORIA_DATA_PROG, "{\"add\":{\"1\":[]},\"add\":{\"2\":[]}}")]
    [InlineData(SdkEntities.GLOBAL_CONFIG, "{\"Timer\":1,\"Timer\":2}")]
    public void Replies_found_by_long_runs(SdkEntities kind, string text)
    {
        ReplyFuzzTargets.Reply(ReplyFuzzTargets.ReplyInput(kind, text));
        var corpus = Path.Combine(Repository.Root, "tools", "HintFuzz", "corpus", "replies", "found-progress-map-operation-twice.bin");
        ReplyFuzzTargets.Reply(File.ReadAllBytes(corpus));
    }

    [Fact]
    public void The_older_apis_table_reader_and_the_statistics_readers()
    {
        string[] texts =
        [
            """{"summary":[{"name":"Addition","correctAnswersPercent":50.5,"grade":2,"answersCount":4,"firstAttemptPercent":25,"averageTime":3.5,"gradeAnswersPercent":40,"gradeAverageTime":4,"level":1}],"weekly":[{"name":"w","correct":1}],"subjects":[{"subject":"math","correct":0.5,"amount":3},{"subject":"prog","correct":1,"amount":1}],"operations":[{"name":"add","levels":[{"level":1,"subtopics":[{"name":"s","averageTime":1,"gradeAnswersPercent":2,"gradeAverageTime":3}]}]}]}""",
            """{"status":1,"data":{"userId":12,"players":[{"id":1,"name":"Kim"}]},"crosspromotionSettings":{"enabled":true,"games":["a","b"]}}""",
            """[1,2.5,"x",null,true,{"a":[]}]""",
        ];
        SeededFuzz.Run("tables", [.. texts.Select(Encoding.UTF8.GetBytes)], 2203, 6000, (rng, s) => FuzzTests.Mutate(rng, s), input => ReplyFuzzTargets.Table(input));
    }

    [Fact]
    public void Content_packages_their_zip_entries_sounds_and_pictures()
    {
        var repo = Repository.Root;
        var wav = File.ReadAllBytes(Path.Combine(repo, "resources", "Nubiro", "Sounds", "answer_right.wav"));
        var png = File.ReadAllBytes(Path.Combine(repo, "resources", "Nubiro", "Images", "Shell", "slider_fill.png"));
        byte[][] seeds =
        [
            ReplyFuzzTargets.PackageInput(("g1_add_en.wav", wav), ("sheet.png", png)),
            ReplyFuzzTargets.PackageInput(("a.wav", wav[..Math.Min(wav.Length, 300)])),
            ReplyFuzzTargets.PackageInput(("x.png", png[..Math.Min(png.Length, 120)]), ("readme.txt", "hello"u8.ToArray())),
            ReplyFuzzTargets.PackageInput(("../escape.wav", wav), ("folder/", [])),
            ReplyFuzzTargets.PackageInput(),
        ];
        SeededFuzz.Run("packages", seeds, 2309, 2500, MutateBytes, input => ReplyFuzzTargets.Package(input));
    }
}
