using System.Numerics;
using System.Text;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Texts;
using Nubiro.UI;
using SharpFuzz;

// Long fuzz runs of every parser the app runs on outside data under AFL with SharpFuzz: the visual hints' template
// documents, expression tables and question texts; every reply kind of the kit's request pipeline (the JSON mappers,
// the remote texts, the progress map); the older API's table reader with the statistics readers; content packages
// (zip entries, the sounds and pictures in them); the host's XML texts. See README.md for the commands. The seeded
// short runs of the same targets are part of the tests (tests/Sdk.Tests/Questions/FuzzTests.cs,
// tests/Sdk.Tests/ReplyFuzzTests.cs, tests/HostGame.Tests/TextsFuzzTests.cs).
//
// The instrumented libraries may only run inside the fuzzer's callback (their coverage counters
// live in the fuzzer's shared memory), so the headless engine is made on the first input.

string[] targets = ["templates", "expressions", "texts", "replies", "tables", "packages", "xml"];
if (args.Length == 2 && args[0] == "corpus")
{
    WriteCorpus(args[1]);
    return 0;
}
var target = args.Length > 0 ? args[0] : "";
if (!targets.Contains(target))
{
    Console.Error.WriteLine("usage: HintFuzz " + string.Join("|", targets) + " [input-file]");
    Console.Error.WriteLine("       HintFuzz corpus CORPUS-FOLDER   (writes the seed corpora of replies, tables, packages and xml)");
    return 2;
}

Action<byte[]>? run = null;

void Run(byte[] bytes)
{
    run ??= Setup(target);
    run(bytes);
}

if (args.Length > 1)
{
    // Replays one input (a finding of a run) outside the fuzzer; use an uninstrumented build.
    Run(File.ReadAllBytes(args[1]));
    return 0;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var ms = new MemoryStream();
    stream.CopyTo(ms);
    Run(ms.ToArray());
});
return 0;

static Action<byte[]> Setup(string target)
{
    Log.ConsoleEnabled = false;
    var host = new HeadlessHost();
    switch (target)
    {
        case "replies":
            PlatformServices.Reset(PlatformOptions.ForTests());
            ReplyFuzzTargets.Install();
            host.Step();
            return bytes => ReplyFuzzTargets.Reply(bytes);
        case "tables": return bytes => ReplyFuzzTargets.Table(bytes);
        case "packages": return bytes => ReplyFuzzTargets.Package(bytes);
        case "xml": return bytes => Xml(Encoding.UTF8.GetString(bytes));
    }
    var screen = UiBuilder.Object("QuestionScreen", null);
    var panel = UiBuilder.Rect("VisualHintPanel", screen.Transform, Vector2.Zero, new Vector2(700, 520)).GameObject;
    var creator = screen.AddComponent<NubiroVisualHintCreator>();
    creator._visualHintPanel = panel;
    NubiroSpriteManager.Random = new Random(1);
    return target switch
    {
        "templates" => bytes => { HintFuzzTargets.Template(creator, bytes); host.Step(); },
        "expressions" => bytes => HintFuzzTargets.Expression(bytes),
        _ => bytes => HintFuzzTargets.Text(bytes),
    };
}

// The host's texts read as the game reads them, then every text of every language asked for (as the tests' target).
static void Xml(string xml)
{
    foreach (var language in new[] { "English", "German", "Klingon" })
    {
        var texts = new LocalizationManager();
        texts.init(language, xml);
        foreach (var id in LString.All.Append("").Append("NO_SUCH_ID")) LocalizationManager.WithLineBreaks(texts.GetText(id));
    }
}

static void WriteCorpus(string folder)
{
    var repo = Repo();
    void Write(string target, string name, byte[] bytes)
    {
        var dir = Path.Combine(folder, target);
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }
    var k = 0;
    foreach (var seed in ReplyFuzzTargets.SeedReplies()) Write("replies", $"r{k++:00}.bin", seed);
    var content = Path.Combine(repo, "backend", "content");
    Write("replies", "texts-en.bin", ReplyFuzzTargets.ReplyInput(SdkEntities.DYNAMIC_LANG, File.ReadAllText(Path.Combine(content, "texts", "en.json"))));
    Write("replies", "progress-map.bin", ReplyFuzzTargets.ReplyInput(SdkEntities.SUMORIA_DATA, File.ReadAllText(Path.Combine(content, "progress-map", "math.json"))));
    Write("replies", "grades.bin", ReplyFuzzTargets.ReplyInput(SdkEntities.GRADES, File.ReadAllText(Path.Combine(content, "catalogues", "grades.json"))));
    Write("tables", "t0.json", Encoding.UTF8.GetBytes("""{"summary":[{"name":"Addition","correctAnswersPercent":50.5,"grade":2,"answersCount":4,"firstAttemptPercent":25,"averageTime":3.5,"gradeAnswersPercent":40,"gradeAverageTime":4,"level":1}],"subjects":[{"subject":"math","correct":0.5,"amount":3}]}"""));
    Write("tables", "t1.json", Encoding.UTF8.GetBytes("""{"status":1,"crosspromotionSettings":{"enabled":true,"games":["a","b"]}}"""));
    var wav = File.ReadAllBytes(Path.Combine(repo, "resources", "Nubiro", "Sounds", "answer_right.wav"));
    var png = File.ReadAllBytes(Path.Combine(repo, "resources", "Nubiro", "Images", "Shell", "slider_fill.png"));
    Write("packages", "p0.zip", ReplyFuzzTargets.PackageInput(("g1_add_en.wav", wav), ("sheet.png", png)));
    Write("packages", "p1.zip", ReplyFuzzTargets.PackageInput(("../escape.wav", wav[..300])));
    Write("xml", "text.xml", File.ReadAllBytes(Path.Combine(repo, "resources", "localized_texts", "text.xml")));
}

static string Repo()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Nubiro.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}
