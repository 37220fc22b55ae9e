using System.Globalization;
using System.Numerics;
using System.Text;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.Engine.World;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Menu;
using Nubiro.HostGame.Puzzle;
using Nubiro.HostGame.Scenes;

namespace Nubiro.TestState;

/// <summary>
/// For end-to-end tests that drive the real window with an injected mouse: a plug-in the tests hand the app
/// (<c>--plugin Nubiro.TestState.dll</c>; the app ships without it). When the environment variable
/// <c>NUBIRO_TEST_STATE</c> names a file, it writes there, after every frame, where things are in window
/// pixels (origin top-left). Off unless the variable is set. One line per fact, fields separated by spaces:
/// <code>
/// frame N
/// scene NAME
/// window W H                  the window's size in pixels, as the app last saw it
/// mode M                      the chosen cut (0 3x2, 1 4x3, 2 6x4)
/// ppu P                       window pixels per world unit of the scene's camera
/// ui NAME X Y                 centre of a menu control that is shown (Button_puzzle, Cut3x2, Cut4x3, Cut6x4)
/// carousel PAGE REST X Y      the carousel's page, 1 when it rests exactly on it, and the centre of its panel
/// piece I X Y Z PLACED CX CY  piece I at X Y (depth Z), 1 when placed, and the centre CX CY of its cell
/// held I RETURNING            the puzzle's held piece (-1 for none) and 1 while a dropped piece flies back; a new
///                             piece can be picked up once neither holds
/// kit BUSY OPEN ONBOARDING    the kit's busy overlay shown, its open flag, onboarding asked for (each 0 or 1)
/// players NAME ...           the children of the signed-in family the kit holds (blanks in a name written as _)
/// starts N                    the game-start count (every eighth start asks the kit's compulsory questions)
/// coding ID TUT ERR END TP PATH  the coding puzzle on screen: its id, 1 in a tutorial, the error, end and tutorial
///                             panels shown (0 or 1) and its path ("column,row;..."); only while the coding screen shows
/// kitui PARENT/NAME X Y       centre of a pressable button of the kit's coding screen (command buttons by command)
/// gate A B X Y Z             the grown-ups' gate while it is shown: its sum A + B and the numbers on its buttons b1 b2 b3
/// question METHOD ANSWERS N ID  the kit's question on the screen: its input method, its answer list (comma-separated),
///                             its number of options and its id
/// button PARENT/NAME X Y      centre of every shown button, toggle or field that takes presses (the kit's screens
///                             and the game's), named by its parent's and its own name
/// stats QUESTIONS PERCENT     the parent area's statistics totals while its statistics panel shows
/// field PARENT/NAME FOCUSED N every shown input field: 1 while it has the keyboard, and the length of its text
/// http N                      requests sent and not answered yet (pictures on their way, still being decoded, a sign-in)
/// </code>
/// The file is replaced whole (temporary name, then rename), so a reader never sees half a frame.
/// The desktop host runs the plug-in's <see cref="Install"/> before the first scene loads.
/// </summary>
public sealed class HostTestState : Component
{
    public const string Variable = "NUBIRO_TEST_STATE";
    private static readonly string[] MenuControls = ["Button_puzzle", "Cut3x2/Button", "Cut4x3/Button", "Cut6x4/Button", "nubiroHomeBtn"];

    public string Path = "";
    private long _frame;
    private readonly StringBuilder _sb = new();
    private bool _failed;

    /// <summary>The plug-in's entry, run by the desktop host before the first scene: <see cref="CreateIfRequested"/>.</summary>
    public static void Install() => CreateIfRequested();

    /// <summary>Makes the writer once when the variable is set; does nothing otherwise.</summary>
    public static void CreateIfRequested()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(path) || GameObject.FindObjectOfType<HostTestState>() is not null) return;
        var go = new GameObject("HostTestState");
        DontDestroyOnLoad(go);
        go.AddComponent<HostTestState>().Path = System.IO.Path.GetFullPath(path);
    }

    protected override void LateUpdate()
    {
        if (_failed || Path.Length == 0) return;
        _frame++;
        var sb = _sb.Clear();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"frame {_frame}\n");
        sb.Append("scene ").Append(SceneManager.GetActiveScene().Name).Append('\n');
        sb.Append(inv, $"window {Engine.Rendering.Screen.Width} {Engine.Rendering.Screen.Height}\n");
        sb.Append(inv, $"mode {GameDataManager.instance?.iSelectedMode ?? -1}\n");
        var cam = Camera2D.Main;
        if (cam is not null)
        {
            var ppu = cam.WorldToScreenPoint(Vector3.UnitX).X - cam.WorldToScreenPoint(Vector3.Zero).X;
            sb.Append(inv, $"ppu {ppu:0.###}\n");
        }
        WriteMenu(sb, inv);
        WriteCarousel(sb, inv);
        WritePieces(sb, inv, cam);
        WriteKit(sb);
        sb.Append(inv, $"starts {Engine.Platform.PlatformServices.Settings.GetInt(GameStarts.NumTimesPlayedKey, 0)}\n");
        WriteCoding(sb, inv);
        WriteGate(sb, inv);
        WriteQuestion(sb, inv);
        WriteButtons(sb, inv);
        WriteStatistics(sb);
        WriteFields(sb, inv);
        sb.Append(inv, $"http {Engine.Platform.PlatformServices.Http.InFlight + Nubiro.UI.NubiroImageCache.Decoding}\n");
        try
        {
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, sb.ToString());
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception ex)
        {
            _failed = true;
            Log.Error($"Test state file '{Path}' cannot be written: {ex.Message}");
        }
    }

    private static void WriteKit(StringBuilder sb)
    {
        if (Nubiro.UI.NubiroSetupController.Instance is null) return;
        var busy = Nubiro.UI.NubiroWorkingScreen.Instance?.GetToggleStatus() == true;
        // Onboarding is up while its screen is shown, not ever after it was once asked for.
        var onboarding = Nubiro.UI.KitPanels.Requests.Contains("ShowOnBoarding")
            && Nubiro.OnBoarding.DynamicOnBoardingManager.Instance is { } manager && manager.GameObject.ActiveInHierarchy;
        sb.Append("kit ").Append(busy ? '1' : '0').Append(' ').Append(Nubiro.UI.NubiroUI.IsSdkOpen ? '1' : '0')
            .Append(' ').Append(onboarding ? '1' : '0').Append('\n');
        var players = Nubiro.Core.NubiroDLLManager.PlayersCount();
        if (players == 0) return;
        sb.Append("players");
        for (var i = 0; i < players; i++) sb.Append(' ').Append(Nubiro.Core.NubiroDLLManager.GetPlayerNameOfIndex(i).Replace(' ', '_'));
        sb.Append('\n');
    }

    private static void WriteCoding(StringBuilder sb, CultureInfo inv)
    {
        if (Nubiro.UI.NubiroQuestionsBase.Instance is not Nubiro.UI.NubiroQuestionsProg screen || !screen.GameObject.ActiveInHierarchy) return;
        var root = screen.Transform;
        static char Shown(Transform? t) => t is not null && t.GameObject.ActiveInHierarchy ? '1' : '0';
        if (screen.QuestionPanel is { ActiveInHierarchy: true } && screen.CurrentQuestion is { } q)
        {
            var path = q.varVals is { } v && v.TryGetValue("pathlist", out var p) ? p ?? "" : "";
            sb.Append("coding ").Append(q.id ?? "-").Append(' ').Append(screen.IsTutorial ? '1' : '0')
                .Append(' ').Append(Shown(root.Find("QuestionPanel/ErrorPanel"))).Append(' ').Append(Shown(root.Find("RewardPanel/ProgEndPanel")))
                .Append(' ').Append(Shown(root.Find("QuestionPanel/TutorialPanel"))).Append(' ').Append(path.Length > 0 ? path : "-").Append('\n');
        }
        WriteKitButtons(sb, inv, root);
    }

    private static void WriteKitButtons(StringBuilder sb, CultureInfo inv, Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t is RectTransform rt && t.GameObject.GetComponent<Button>() is { Enabled: true } b && b.IsInteractable())
        {
            var c = rt.ScreenCenter;
            sb.Append(inv, $"kitui {t.ParentTransform?.GameObject.Name.Replace(' ', '_') ?? "-"}/{t.GameObject.Name.Replace(' ', '_')} {c.X:0.#} {c.Y:0.#}\n");
        }
        foreach (var child in t.Children) WriteKitButtons(sb, inv, child);
    }

    private static void WriteStatistics(StringBuilder sb)
    {
        if (Nubiro.UI.NubiroStatistics.Instance?._statisticsPanel is not { ActiveInHierarchy: true } panel
            || panel.GetComponent<Nubiro.UI.NubiroStatsDisplayCreator>() is not { } display) return;
        sb.Append("stats ").Append(display._summaryQuestions?.text ?? "-").Append(' ').Append(display._summaryPercent?.text ?? "-").Append('\n');
    }

    private static void WriteGate(StringBuilder sb, CultureInfo inv)
    {
        var menu = GameObject.FindObjectOfType<ScreenManagerScript>();
        if (menu?.Question is not { } q || menu.screenParent is null || !menu.screenParent.ActiveInHierarchy) return;
        sb.Append(inv, $"gate {q.A} {q.B} {q.Answers[0]} {q.Answers[1]} {q.Answers[2]}\n");
    }

    private static void WriteQuestion(StringBuilder sb, CultureInfo inv)
    {
        var screen = Nubiro.UI.NubiroQuestionsBase.Instance;
        if (screen?.CurrentQuestion is not { } q || screen.QuestionPanel is not { ActiveInHierarchy: true }) return;
        var answers = string.Join(',', (q.answer ?? []).Select(a => a.ToString(inv)));
        sb.Append("question ").Append(string.IsNullOrEmpty(q.inputMethod) ? "-" : q.inputMethod.Replace(' ', '_')).Append(' ')
            .Append(answers.Length == 0 ? "-" : answers).Append(inv, $" {q.options?.Count ?? 0} ")
            .Append(string.IsNullOrEmpty(q.id) ? "-" : q.id.Replace(' ', '_')).Append('\n');
    }

    private static void WriteButtons(StringBuilder sb, CultureInfo inv)
    {
        foreach (var b in GameObject.FindObjectsOfType<Selectable>())
            if (b.IsActiveAndEnabled && b.IsInteractable()) WriteButton(sb, inv, b.Transform);
        foreach (var b in GameObject.FindObjectsOfType<ClickHandler>())
            if (b.IsActiveAndEnabled && b.Interactable) WriteButton(sb, inv, b.Transform);
    }

    private static void WriteButton(StringBuilder sb, CultureInfo inv, Transform t)
    {
        if (t is not RectTransform rt) return;
        var parent = rt.ParentTransform?.GameObject.Name ?? "";
        var c = rt.ScreenCenter;
        sb.Append("button ").Append(parent.Replace(' ', '_')).Append('/').Append(rt.GameObject.Name.Replace(' ', '_'))
            .Append(inv, $" {c.X:0.#} {c.Y:0.#}\n");
    }

    private static void WriteFields(StringBuilder sb, CultureInfo inv)
    {
        // The length only: a typed password never goes into a file.
        foreach (var f in GameObject.FindObjectsOfType<InputField>())
        {
            if (!f.IsActiveAndEnabled) continue;
            var parent = f.Transform.ParentTransform?.GameObject.Name ?? "";
            sb.Append("field ").Append(parent.Replace(' ', '_')).Append('/').Append(f.GameObject.Name.Replace(' ', '_'))
                .Append(inv, $" {(f.IsFocused ? 1 : 0)} {f.text.Length}\n");
        }
    }

    private static void WriteMenu(StringBuilder sb, CultureInfo inv)
    {
        var cuts = GameObject.FindByName("CutButtons");
        var main = GameObject.FindByName("screenMainMenu");
        foreach (var path in MenuControls)
        {
            var t = path.StartsWith("Cut", StringComparison.Ordinal) ? cuts?.Transform.Find(path) : main?.Transform.FindDeep(path);
            if (t is not RectTransform rt || !rt.GameObject.ActiveInHierarchy) continue;
            var c = rt.ScreenCenter;
            sb.Append(inv, $"ui {path.Split('/')[0]} {c.X:0.#} {c.Y:0.#}\n");
        }
    }

    private static void WriteCarousel(StringBuilder sb, CultureInfo inv)
    {
        var snap = GameObject.FindObjectOfType<HorizontalScrollSnap>();
        if (snap is null || !snap.GameObject.ActiveInHierarchy) return;
        var c = snap.view.RectTransform.ScreenCenter;
        sb.Append(inv, $"carousel {snap.CurrentPage} {(snap.view.IsAtRest ? 1 : 0)} {c.X:0.#} {c.Y:0.#}\n");
    }

    private static void WritePieces(StringBuilder sb, CultureInfo inv, Camera2D? cam)
    {
        var board = GameObject.FindObjectOfType<PuzzleScript>();
        if (board is null || cam is null) return;
        for (var j = 0; j < board._pieces.Length; j++)
        {
            var piece = board._pieces[j];
            if (!piece.Exists()) continue;
            var props = piece.GetComponent<IndexScript>()!;
            var p = piece.Transform.Position;
            var s = cam.WorldToScreenPoint(p);
            var c = cam.WorldToScreenPoint(new Vector3(board.puzzleCenters[props.pieceIdx], 0));
            sb.Append(inv, $"piece {props.pieceIdx} {s.X:0.#} {s.Y:0.#} {p.Z:0.###} {(props.isPlaced ? 1 : 0)} {c.X:0.#} {c.Y:0.#}\n");
        }
        var held = board._pickedPuzzle?.GetComponent<IndexScript>()?.pieceIdx ?? -1;
        sb.Append(inv, $"held {held} {(board.bReturning ? 1 : 0)}\n");
    }
}
