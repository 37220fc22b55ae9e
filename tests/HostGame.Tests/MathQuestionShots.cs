using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Scenes;
using Nubiro.HostGame.Sound;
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
        ("shot-math-end", "7e0ef202-e2bc-59c0-a4b5-4468337819c9", "end"),
    ];

    public static void RegisterScenes(SceneRegistry registry)
    {
        foreach (var (scene, batch, act) in Shots)
        {
            var (b, a) = (batch, act);
            registry.Add(scene, s => Build(s, b, a));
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
        var data = GameDataManager.Ensure();
        data.iSelectedMode = 0;
        data.iActualPage = 0;
        data.levelImage = HostAssets.Picture(0);
        SoundManagerScript.Create();
        MenuScene.Build(scene);
        var opener = new GameObject("MathShotOpener").AddComponent<Opener>();
        opener.Batch = batch;
        opener.Act = act;
    }

    /// <summary>Installs the kit with the batch cached, starts a compulsory session and plays the shot's part.</summary>
    private sealed class Opener : Component
    {
        public string Batch = "", Act = "";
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
                    NubiroDLLManager.SetQuestionsData(Mappers.Loose<Question40>(File.ReadAllText(Path.Combine(ContentFolder(), Batch + ".json"))));
                    NubiroQuestionsBase.ResetQuestionIndex();
                    _screen = (NubiroQuestionsMath)NubiroQuestionKit.Install()!;
                    break;
                case 4:
                    NubiroUI.Instance!.Toggle(false);
                    NubiroRewardSystem.INSTANCE!.StartCompulsoryQuestions("Compulsory", 2, 1.0f);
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
                case "end":
                    AnswerRight();
                    break;
            }
        }
    }
}
