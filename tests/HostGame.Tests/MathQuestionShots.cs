using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
using Nubiro.Kit;
using Nubiro.UI;

namespace Nubiro.HostGame.Tests;

/// <summary>
/// Screenshot scenes of the math question screen over the host's menu (the desktop app loads them with
/// --scene-assembly and --scene): a compulsory session's start panel, questions of each answer kind from the
/// local backend's own batches (two and three options, keypad, slider, a picture text), a wrong answer's
/// feedback, and the end panel. The batch is cached as the boot chain would cache it; no backend is needed.
/// </summary>
public static class MathQuestionShots
{
    // (scene, batch file of the backend's content, what the opener does)
    public static readonly (string Scene, string Batch, string Act)[] Shots =
    [
        ("shot-math-start", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "start"),
        ("shot-math-options2", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "show"),
        ("shot-math-options3", "499a9cbc-a869-5aa0-b176-9081ffca91e1", "press"),
        ("shot-math-wrong", "499a9cbc-a869-5aa0-b176-9081ffca91e1", "wrong"),
        ("shot-math-keypad", "de1ef2e9-d46e-5036-85fb-41680b88a833", "type"),
        ("shot-math-slider", "9510aa72-f91c-5ab9-aa02-5c0beaf3626c", "slide"),
        ("shot-math-integrated", "fb92ed37-a440-5472-b450-b150bb6bd0b7", "show"),
        ("shot-math-picture", "f86beb2a-d9d8-5e2c-92a8-3a61d3888932", "show"),
        ("shot-math-half", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "half"),
        ("shot-math-full", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "full"),
        ("shot-math-end", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "end"),
        ("shot-math-cancel", "499a9cbc-a869-5aa0-b176-9081ffca91e1", "cancel"),
        ("shot-math-tiles", "da1ed657-442f-5e9d-a4a6-5f183765c12a", "tiles"),
        ("shot-math-tiles-wrong", "353bcb91-8ab5-5b88-919d-2fc866dbb7ac", "tiles-wrong"),
        ("shot-math-colorgrid", "0aec4bb3-d152-5bcb-986c-9fdf5b4c3af7", "paint"),
        ("shot-math-colorgrid-wrong", "ff0f0e6c-62bf-5102-b4ec-ce8500f65f08", "paint-wrong"),
        // One item of each picture token and hint kind; "@n" starts the session at item n of the batch.
        ("shot-math-options4", "d81f3954-db0f-5b97-8578-06e404c7f30b", "press"),
        ("shot-math-counting", "d307be0d-f235-5947-b49f-d9cc1dbbb48e", "show"),
        ("shot-math-clock", "dd442854-fb66-525c-97c5-719794fc2a48", "show@2"),
        ("shot-math-graph", "f93fe94e-0f92-5a27-80b4-38b89ee63118", "show@1"),
        ("shot-math-money", "6f19d95b-1d99-57f4-b5e3-22ec867ef449", "show"),
        ("shot-math-placevalue", "6cfed815-f7a5-5330-8ada-d43c2751075c", "show"),
        ("shot-math-symbols", "9e53765a-36ca-5190-867c-0a2c8ac28f99", "show"),
        ("shot-math-repeated", "986991dd-4416-5ada-b223-c4d9b4dbe44f", "show"),
        ("shot-math-labels", "6d76536b-c63a-516a-b210-ae46e41098d7", "show"),
        ("shot-math-array", "79bc758a-e20c-56ef-8743-61c36294d125", "show"),
        // The same batches in other languages (the batch of a language sits in its folder).
        ("shot-math-clock-da", "da/dd442854-fb66-525c-97c5-719794fc2a48", "show@2"),
        ("shot-math-graph-sv", "sv/f93fe94e-0f92-5a27-80b4-38b89ee63118", "show@1"),
        ("shot-math-money-es", "es/6f19d95b-1d99-57f4-b5e3-22ec867ef449", "show"),
        ("shot-math-divisible-nl", "nl/3ea15f18-470a-5a30-9fec-5acb9d10bc2d", "tiles"),
        // Grade 3's two-digit subtraction (its place-value hint) and grade 4's mirror grid of five columns, in English and German.
        ("shot-math-subtract-two-digit", "5261ae18-5e75-532a-8932-d77fddfa89ba", "show"),
        ("shot-math-subtract-two-digit-de", "de/5261ae18-5e75-532a-8932-d77fddfa89ba", "show"),
        ("shot-math-mirror-bigger", "c4a0f967-0ce1-5839-845f-789b380b170e", "show"),
        ("shot-math-mirror-bigger-de", "de/c4a0f967-0ce1-5839-845f-789b380b170e", "show"),
    ];

    public static void RegisterScenes(SceneRegistry registry)
    {
        foreach (var (scene, batch, act) in Shots)
        {
            var (b, a) = (batch, act);
            registry.Add(scene, s => Build(s, b, a));
        }
        registry.Add(RoadScene, BuildRoad);
    }

    /// <summary>The menu with the kit installed and its batch cached, the next start being the 9th: played with the mouse.</summary>
    public const string RoadScene = "shot-math-road";
    public const string RoadBatch = "7e0ef202-e2bc-59c0-a4b5-4468337819c9";

    private static void BuildRoad(Scene scene)
    {
        KitShotScenes.Menu(scene);
        new GameObject("MathRoadSetup").AddComponent<RoadSetup>();
    }

    private sealed class RoadSetup : Component
    {
        private int _frame;

        protected override void Update()
        {
            if (++_frame != 2) return;
            var services = new GameObject("NubiroSetupController");
            EngineObject.DontDestroyOnLoad(services);
            NubiroDLLManager.CreateInstance(services);
            Sdk.Interface.QuestionInterface.CreateInstance(services);
            NubiroDLLManager.SetQuestionsData(Mappers.Loose<Question40>(File.ReadAllText(Path.Combine(ContentFolder(), RoadBatch + ".json"))));
            NubiroQuestionsBase.ResetQuestionIndex();
            NubiroQuestionKit.Install();
            NubiroUI.Instance!.Toggle(false);
            var settings = Engine.Platform.PlatformServices.Settings;
            settings.SetString(Menu.GameStarts.PlayerEnteredFirstTimeKey, "false");
            settings.SetInt(Menu.GameStarts.NumTimesPlayedKey, 8);
        }
    }

    /// <summary>The repository's backend content folder, found upwards from the test output.</summary>
    public static string ContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "backend", "content", "questions"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "backend", "content", "questions");
    }

    private static void Build(Scene scene, string batch, string act)
    {
        KitShotScenes.Menu(scene);
        var opener = new GameObject("MathShotOpener").AddComponent<Opener>();
        opener.Batch = batch;
        var parts = act.Split('@');
        opener.Act = parts[0];
        opener.FirstItem = parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Installs the kit with the batch cached, starts a compulsory session and plays the shot's part.</summary>
    private sealed class Opener : Component
    {
        public string Batch = "", Act = "";
        public int FirstItem;
        private int _frame;
        private NubiroQuestionsMath? _screen;

        private GameObject Find(string path) => _screen!.Transform.Find(path)!.GameObject;
        private void Press(string path) => Find(path).GetComponent<Button>()!.Press();

        private void AnswerRight()
        {
            var q = _screen!.CurrentQuestion!;
            var n = q.options!.Count;
            Press("QuestionPanel/MultiplechoiceDone/Answers" + n + "/AnswerButton" + n + "_" + (q.answer![0] + 1));
            Press("QuestionPanel/MultiplechoiceDone/ConfirmButton");
        }

        protected override void Update()
        {
            switch (++_frame)
            {
                case 2:
                    // The kit's service components, as its boot creates them.
                    var services = new GameObject("NubiroSetupController");
                    NubiroDLLManager.CreateInstance(services);
                    Sdk.Interface.PlayerInterface.CreateInstance(services);
                    Sdk.Interface.QuestionInterface.CreateInstance(services);
                    var questions = Mappers.Loose<Question40>(File.ReadAllText(Path.Combine(ContentFolder(), Batch + ".json")));
                    questions.qList!.RemoveRange(0, FirstItem);
                    NubiroDLLManager.SetQuestionsData(questions);
                    // The remote texts and settings (the grid colours among them), as the boot caches them.
                    NubiroDLLManager.CachedDynamicJsonData(Mappers.LooseList<Core.Entities.Product.DynamicJsonRootObject>(
                        File.ReadAllText(Path.Combine(ContentFolder(), "..", "texts", "en.json"))));
                    NubiroQuestionsBase.ResetQuestionIndex();
                    _screen = (NubiroQuestionsMath)NubiroQuestionKit.Install()!;
                    break;
                case 4:
                    NubiroUI.Instance!.Toggle(false);
                    if (Act == "cancel") NubiroRewardSystem.INSTANCE!.StartReviveQuestions("Revive", 10, 0, 5);
                    else NubiroRewardSystem.INSTANCE!.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
                    break;
                case 30 when Act != "start":
                    ((NubiroRewardSystemMath)NubiroRewardSystem.INSTANCE!).StartQuestions();
                    break;
                case 90:
                    Play();
                    break;
            }
            if (Act == "end" && _frame == 200) AnswerRight();
        }

        private const string Hint = "QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel/";

        private void PressCell(string grid, int index) => Find(Hint + grid).Transform.GetChild(index).GetComponent<Button>()!.Press();

        // The cells of a 4-column colour grid's solution.
        private static List<int> Solution(Question q) => q.varVals!["solution"].Split(';')
            .Select(p => p.Split(',')).Select(p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) * 4 + int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        private void Play()
        {
            var q = _screen!.CurrentQuestion;
            if (q is null) return;
            var n = q.options?.Count ?? 0;
            switch (Act)
            {
                case "press":
                    Press("QuestionPanel/MultiplechoiceDone/Answers" + n + "/AnswerButton" + n + "_1");
                    break;
                case "wrong":
                    var wrong = q.answer![0] == 0 ? 2 : 1;
                    Press("QuestionPanel/MultiplechoiceDone/Answers" + n + "/AnswerButton" + n + "_" + wrong);
                    Press("QuestionPanel/MultiplechoiceDone/ConfirmButton");
                    break;
                case "type":
                    Press("QuestionPanel/Textbox/IndexPanel/Number1");
                    Press("QuestionPanel/Textbox/IndexPanel/Number2");
                    break;
                case "slide":
                    Find("QuestionPanel/Bar/Slider").GetComponent<Slider>()!.Value = 9;
                    break;
                case "end" or "half":
                    AnswerRight();
                    break;
                case "full":
                    // The question screen's bar as it would read with the whole session done.
                    QuestionProgressBar.Fill(Find("QuestionPanel/InfoPanel/ProgressContainer").Transform, 1);
                    break;
                case "cancel":
                    Press("QuestionPanel/InfoPanel/CancelButton");
                    break;
                case "tiles":
                    // Every right tile but the last, and one wrong tile: selected, not yet judged.
                    foreach (var i in q.answer!.SkipLast(1)) PressCell("gridbuttons", i);
                    PressCell("gridbuttons", Enumerable.Range(0, n).First(i => !q.answer!.Contains(i)));
                    break;
                case "tiles-wrong":
                    foreach (var i in q.answer!) PressCell("gridbuttons", i);
                    PressCell("gridbuttons", Enumerable.Range(0, n).First(i => !q.answer!.Contains(i)));
                    Press("QuestionPanel/GridAnswer/DoneButton");
                    break;
                case "paint":
                    foreach (var i in Solution(q).SkipLast(1)) PressCell("colorgrid", i);
                    break;
                case "paint-wrong":
                    var solution = Solution(q);
                    foreach (var i in solution.Skip(1)) PressCell("colorgrid", i);
                    PressCell("colorgrid", Enumerable.Range(0, 16).Last(i => !solution.Contains(i)));
                    Press("QuestionPanel/GridAnswer/DoneButton");
                    break;
            }
        }
    }
}
