/*
 * Builds two boards of eight cards each that show question hints and inline pictures. Build and
 * BuildMore call Board for the canvas and shared settings, then Card for each card, whose callback
 * fills the empty panel at once. Callbacks go through Hint, which runs a template and a question
 * made by Q through the hint creator, or format texts with NubiroSpriteManager. The random source,
 * grade and subject are shared static state, so Board must come first and the order of the cards
 * affects the pictures picked.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Gallery;

/// <summary>
/// "hints": one question of each visual-hint family on kit cards, built from the real templates
/// and sprite sets: a pie, counted pictures, rows and columns, crossed-out counters, answer tiles,
/// the colour grid, the coding board, and question texts with inline pictures (clock, money, crocodile).
/// </summary>
public static class HintGallery
{
    private static readonly Color Cream = new(1f, 0.973f, 0.906f);
    private static readonly Color Frame = new(0.96f, 0.55f, 0.16f);
    private static readonly Color Ink = new(0.2f, 0.16f, 0.3f);

    /// <summary>
    /// Made by the first Board call and kept for later ones; Card uses it for frame and body alike,
    /// so Board must have run before any Card.
    /// </summary>
    private static Sprite? _round;

    /// <summary>The local backend's remote texts and settings (the answer tiles' colours among them), as the kit's boot caches them.</summary>
    private static void RemoteSettings()
    {
        // Without a repository root the method leaves quietly and the cached settings stay as they
        // were. With a root the file must exist, or the read throws.
        if (Nubiro.Tests.Repository.TryFindRoot() is not { } root) return;
        var texts = Path.Combine(root, "backend", "content", "texts", "en.json");
        NubiroDLLManager.CachedDynamicJsonData(Nubiro.Core.Mappers.LooseList<Nubiro.Core.Entities.Product.DynamicJsonRootObject>(File.ReadAllText(texts)));
    }

    /// <summary>A card's size; the cards stand in four columns and two rows, <see cref="X"/> and <see cref="Y"/> their centres.</summary>
    private const float CardW = 304, CardH = 342;

    /// <summary>
    /// Column centres are -480, -160, 160 and 480. The pitch of 320 leaves 16 between cards 304
    /// wide, and the outer edges at 632 stay within the canvas's half width of 640.
    /// </summary>
    private static float X(int col) => -480 + col * 320;
    /// <summary>
    /// Row centres are 176 and -176; cards 342 high leave a gap of 10 and reach 347 of the 360
    /// available.
    /// </summary>
    private static float Y(int row) => 176 - row * 352;

    /// <summary>The board the cards stand on: the canvas with its sky-blue backdrop, the picture sets' random picks seeded, grade 2.</summary>
    private static Canvas Board(int seed)
    {
        _round ??= Sprite.Create(Art.RoundedPanel(48, 14), new Rect(0, 0, 48, 48), new Vector2(0.5f, 0.5f), 100, new Vector4(18, 18, 18, 18), "card");
        // A fixed seed repeats the same picks as long as the draws come in the same order.
        // Inserting or moving a card that draws pictures can therefore change the cards after it.
        NubiroSpriteManager.Random = new Random(seed);
        QuestionEnvironment.Current.GradeOverride = 2;
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720), match: 0.5f);
        UiBuilder.Panel("Backdrop", canvas.Transform, new Color(0.55f, 0.8f, 0.95f));
        return canvas;
    }

    public static void Build()
    {
        // The settings are cached before the first card, so that the answer tiles find their
        // colours when they are built.
        RemoteSettings();
        var canvas = Board(3);

        // The template's X and Y are looked up in the question's variables, here 3 and 4. Title
        // and variables are written separately, on this card and the next ones, and must be kept
        // in agreement by hand.
        Card(canvas.Transform, "Pie", X(0), Y(0), CardW, CardH, "What part is orange?", panel =>
            Hint(panel, """{"objects": [{"name": "pie", "pie": {"value1": {"val": "X"}, "value2": {"val": "Y"}}, "width": 1, "height": 1, "x": 0, "y": 0}]}""",
                Q("fraction", "pie1", ("X", "3"), ("Y", "4"))));
        Card(canvas.Transform, "Counters", X(1), Y(0), CardW, CardH, "3 + 4 = ?", panel =>
            Hint(panel, Load("integrated/addition1"), Q("integrated", "addition1", ("X", "3"), ("Y", "4"))));
        Card(canvas.Transform, "Array", X(2), Y(0), CardW, CardH, "3 × 4 = ?", panel =>
            Hint(panel, Load("integrated/multiplication1"), Q("integrated", "multiplication1", ("X", "3"), ("Y", "4"))));
        Card(canvas.Transform, "Taken", X(3), Y(0), CardW, CardH, "9 − 4 = ?", panel =>
            Hint(panel, Load("integrated/subtraction1"), Q("integrated", "subtraction1", ("X", "9"), ("Y", "4"))));

        Card(canvas.Transform, "Tiles", X(0), Y(1), CardW, CardH, "Tap the sums that make 10.", panel =>
        {
            // Six sums for the 2 by 3 tiles requested below; four of them make 10. They replace
            // the labels the template produced, so the card always shows the same choices.
            var options = new[] { "5+1", "2+8", "1+9", "3+1", "9+1", "3+7" };
            Hint(panel, Load("grid/addition2"), Q("grid", "addition2", ("X", "10"), ("rows", "2"), ("columns", "3")));
            // The grid is a child that Hint has just created, so this lookup has to follow it. A
            // missing grid or Text child ends in a null reference exception, not in a skipped
            // tile.
            var grid = panel.Transform.Find("gridbuttons")!;
            // The loop stops at the shorter of tiles and options, so a change to rows or columns
            // cannot run past the array; surplus tiles keep their own labels.
            for (var i = 0; i < grid.ChildCount && i < options.Length; i++)
            {
                var t = grid.GetChild(i).Find("Text")!.GetComponent<Text>()!;
                t.text = options[i];
                t.ResizeTextMaxSize = 34;
            }
        });
        Card(canvas.Transform, "Mirror", X(1), Y(1), CardW, CardH, "Paint the mirror image.", panel =>
        {
            Hint(panel, Load("grid/geometry2"), Q("grid", "geometry2", ("gridsize", "4x4"), ("pattern", "0,0;1,0;1,1;1,2;1,3"), ("mirror", "vertical"), ("show", "1")));
            // The question asks for a vertical mirror, so the object named Horizontal is switched
            // off. It exists only after Hint has run.
            panel.Transform.Find("Horizontal")!.GameObject.SetActive(false);
        });
        Card(canvas.Transform, "Board", X(2), Y(1), CardW, CardH, "Guide the robot to the flag.", panel =>
        {
            var q = Q("hybrid", "coding1", ("pathlist", "1,4;1,3;0,3;0,2;0,1;0,0"), ("cpcoords", "0,0"));
            // Q does not set the operation, so it is filled in before the question is used to
            // choose the template path and to build the board.
            q.operation = "coding";
            // The override is shared by later cards, so it covers just this board and its
            // obstacles. It is put back to Math, not to whatever value it had before.
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
            Hint(panel, VisualHintTemplates.Load(VisualHintTemplates.CodingPath(q)), q);
            // Each triple gives two board coordinates and the number in the sprite name, so the
            // first places obstacle1 at 2, 5. These static calls are given no panel; they follow
            // Hint so that the board is already there.
            foreach (var (c, r, i) in new[] { (2, 5, 1), (4, 5, 2), (3, 1, 0) })
                NubiroVisualHintManager.CreateImageObject("obstacle" + i, null, NubiroVisualHintManager.GetRectOfCurrentCommand(c, r), 0);
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Math;
        });
        Card(canvas.Transform, "Texts", X(3), Y(1), CardW, CardH, null, panel =>
        {
            var q = Q("picture", "addition1", ("X", "2"), ("Y", "3"), ("W", "3"));
            // The picture state is reset once for the whole card, with the same question that the
            // four texts are then formatted with.
            NubiroSpriteManager.ResetForNextQuestion(true, q);
            var lines = new[]
            {
                NubiroSpriteManager.FormatQuestionText("XPICTURE0 + YPICTURE1 = ?", ["fruitMedium", "candyMedium"], q),
                NubiroSpriteManager.FormatQuestionText("WmoneyTEN moneyONE", null, q),
                NubiroSpriteManager.FormatQuestionText("5 CROCless 7   analogClock", null, q),
                NubiroSpriteManager.FormatQuestionText("7PACKAGE0 = 7", ["basketOne"], q),
            };
            for (var i = 0; i < lines.Length; i++)
            {
                var t = UiBuilder.Text("Line" + i, panel.Transform, lines[i], 48, Ink);
                t.SupportRichText = true;
                t.ResizeTextForBestFit = true;
                t.ResizeTextMinSize = 28;
                // Best fit may enlarge as well as shrink: the last line is created at 48 like the
                // others but may grow to 64 if it fits its box.
                t.ResizeTextMaxSize = i == 3 ? 64 : 48;
                t.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
                var rt = t.GameObject.Rt();
                rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                rt.SizeDelta = new Vector2(280, 72);
                // Four lines at 120, 40, -40 and -120, each 72 high, reach 156 from the centre.
                // That is exactly half of the 312 high panel of a card without a title, so a fifth
                // line would not fit.
                rt.AnchoredPosition = new Vector2(0, 120 - i * 80);
            }
        });
    }

    /// <summary>"hints-more": repeated pictures, text labels, a masked fraction, grid squares and the picture sets at text size.</summary>
    public static void BuildMore()
    {
        // This board has its own seed and does not load the remote settings, unlike Build.
        var canvas = Board(5);

        Card(canvas.Transform, "Count", X(0), Y(0), CardW, CardH, "How many flags?", panel =>
        {
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
            // The object is repeated X times and index counts the copies from 0, three to a row.
            // For index 4 the remainder is 1, so x = -86 + 86 = 0; the row is (4 - 1) / 3 = 1, so
            // y = 150 - 100 = 50. Five flags give a row of three and a row of two.
            Hint(panel, """
                {"objects": [{"name": "flag", "image": "checkpoint", "count": {"val": "X"}, "width": 76, "height": 76,
                              "x": {"+": [-86, {"*": [{"%": [{"val": "index"}, 3]}, 86]}]},
                              "y": {"-": [150, {"*": [{"ROUND": [{"/": [{"-": [{"val": "index"}, {"%": [{"val": "index"}, 3]}]}, 3]}]}, 100]}]}}]}
                """, Q("picture", "number_sense1", ("X", "5")));
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Math;
        });
        Card(canvas.Transform, "Label", X(1), Y(0), CardW, CardH, "Which number is bigger?", panel =>
        {
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Programming;
            // Labels 110 wide centred on -70 and 70 leave 30 between them and end at 125, inside
            // the panel's half width of 132.
            Hint(panel, """
                {"objects": [{"name": "left", "text": {"val": "X"}, "size": 72, "txalign": "center", "width": 110, "height": 100, "x": -70, "y": 0},
                             {"name": "right", "text": {"val": "Y"}, "size": 72, "txalign": "center", "width": 110, "height": 100, "x": 70, "y": 0}]}
                """, Q("standalone", "number_sense1", ("X", "49"), ("Y", "73")));
            QuestionEnvironment.Current.SubjectOverride = Subject.SubjectType.Math;
        });
        // The question carries no variables: the one name the template reads, pheight, has to come
        // from the hint creator.
        Card(canvas.Transform, "Half", X(2), Y(0), CardW, CardH, "What part is dark?", panel =>
            Hint(panel, """{"objects": [{"name": "square", "image": "grid22topLeft", "width": 1, "height": 1, "x": 0, "y": {"*": [0.5, {"val": "pheight"}]}}]}""", Q("fraction", "fraction1")));
        // The number after PICTURE is the index into the line's category array, so the two must be
        // edited together. Lines made of fixed picture names pass null.
        Card(canvas.Transform, "Shapes", X(3), Y(0), CardW, CardH, null, panel => Lines(panel, 56,
            ("PICTURE0 PICTURE1 PICTURE2", new[] { "triangleMedium", "hexagonMedium", "circleFourMedium" }), ("PICTURE0 PICTURE1 PICTURE2", new[] { "diceLarge", "handLarge", "heartMedium" }), ("TRUE FALSE iconArea", null)));
        Card(canvas.Transform, "Food", X(0), Y(1), CardW, CardH, null, panel => Lines(panel, 56,
            ("PICTURE0 PICTURE1 PICTURE2", new[] { "icecreamMedium", "cakeMedium", "fruitMedium" }), ("PICTURE0 PICTURE1 PICTURE2", new[] { "fruitMedium", "fruitMedium", "candyMedium" }), ("PICTURE0 PICTURE1", new[] { "bagLarge", "symmetryMedium" })));
        Card(canvas.Transform, "Packages", X(1), Y(1), CardW, CardH, null, panel => Lines(panel, 64,
            ("3PACKAGE0 5PACKAGE1", new[] { "basketOne", "basketTwo" }), ("12PACKAGE0 6PACKAGE1", new[] { "basketThree", "basketOne" }), ("graphOne graphTwo graphMid graphBlank", null)));
        Card(canvas.Transform, "Clock", X(2), Y(1), CardW, CardH, null, panel => Lines(panel, 64,
            ("analogClock", null), ("analogClockHandBig analogClockHandSmall", null), ("8CROChigher2", null)));
        Card(canvas.Transform, "Money", X(3), Y(1), CardW, CardH, null, panel => Lines(panel, 48,
            ("moneyTHOUSAND moneyHUNDRED", null), ("moneyTEN WmoneyONE", null), ("moneyDECIMAL BLANKmedium CROSSOUTmedium", null)));
    }

    /// <summary>
    /// Fills a card with formatted lines from the top down. Up to three fit: the centres are 100, 0
    /// and -100 at a height of 96, and a fourth at -200 would fall below the 312 high panel.
    /// </summary>
    private static void Lines(GameObject panel, float size, params (string Text, string[]? Categories)[] lines)
    {
        // One question serves all lines of the card; its W is there for texts such as WmoneyONE.
        // The reset comes before the loop, so the lines share one picture state.
        var q = Q("picture", "gallery1", ("W", "2"));
        NubiroSpriteManager.ResetForNextQuestion(true, q);
        for (var i = 0; i < lines.Length; i++)
        {
            var rich = NubiroSpriteManager.FormatQuestionText(lines[i].Text, lines[i].Categories, q);
            var t = UiBuilder.Text("Line" + i, panel.Transform, rich, size, Ink);
            t.SupportRichText = true;
            t.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 24;
            // The cast drops fractions, which loses nothing for the whole sizes passed here. The
            // size is thus the upper limit, and long lines shrink towards 24.
            t.ResizeTextMaxSize = (int)size;
            var rt = t.GameObject.Rt();
            rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            rt.SizeDelta = new Vector2(280, 96);
            rt.AnchoredPosition = new Vector2(0, 100 - i * 100);
        }
    }

    /// <summary>
    /// Values stay strings, even for numbers. Names are compared by exact case, so X and x are two
    /// variables, and a name given twice makes ToDictionary throw.
    /// </summary>
    private static Question Q(string tag, string hint, params (string, string)[] vars) => new()
    {
        tag = tag,
        VHName = hint,
        varVals = vars.ToDictionary(v => v.Item1, v => v.Item2, StringComparer.Ordinal),
    };

    private static Nubiro.Engine.Json.JsonAny Load(string path) => VisualHintTemplates.Load(NubiroVisualHintCreator.JsonFolder + path);

    private static void Hint(GameObject panel, string template, Question q) => Hint(panel, VisualHintTemplates.Decode(template), q);

    /// <summary>
    /// The string overload decodes its JSON and ends up here, so inline and loaded templates take
    /// the same path. Callers look up the created children straight after the call.
    /// </summary>
    private static void Hint(GameObject panel, Nubiro.Engine.Json.JsonAny template, Question q)
    {
        // The creator sits on an object beside the panel, not inside it, so lookups among the
        // panel's children find hint objects and not the builder.
        var holder = UiBuilder.Object("Builder", panel.Transform.Parent);
        var creator = holder.AddComponent<NubiroVisualHintCreator>();
        // The panel is assigned before the setup call, which has no panel parameter and so depends
        // on this field.
        creator._visualHintPanel = panel;
        creator.SetupQuestionVisual(template, q);
    }

    private static void Card(Transform root, string name, float x, float y, float w, float h, string? title, Action<GameObject> fill)
    {
        var frame = UiBuilder.Image(name, root, new Vector2(x, y), new Vector2(w, h), _round, Frame);
        frame.Type = ImageType.Sliced;
        // Being 14 smaller in both directions, the body leaves 7 of the frame's colour visible on
        // each side: 290 by 328 inside 304 by 342.
        var body = UiBuilder.Image("Body", frame.Transform, Vector2.Zero, new Vector2(w - 14, h - 14), _round, Cream);
        body.Type = ImageType.Sliced;
        // With a height of 342 the panel gets 312 without a title and 246 with one. Null means no
        // title; an empty string would still reserve the room.
        var hintHeight = title is null ? h - 30 : h - 96;
        if (title is not null)
        {
            var t = UiBuilder.Text("Question", body.Transform, title, 28, Ink);
            t.FontStyle = Nubiro.Engine.Text.FontStyle.Bold;
            t.ResizeTextForBestFit = true;
            t.ResizeTextMinSize = 20;
            t.ResizeTextMaxSize = 30;
            var rt = t.GameObject.Rt();
            // Anchored to the body's top edge, so the title stays there whatever height the card
            // has.
            rt.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            rt.SizeDelta = new Vector2(w - 40, 56);
            rt.AnchoredPosition = new Vector2(0, -38);
        }
        // A titled card's panel is moved down by 30: its top edge lies 93 above the centre, just
        // under the title, which ends at 98.
        var panel = UiBuilder.Rect("VisualHintPanel", body.Transform, new Vector2(0, title is null ? 0 : -30), new Vector2(w - 40, hintHeight)).GameObject;
        // The callback runs last and at once, when the panel already has its size and parents;
        // Hint needs the parent to place its builder.
        fill(panel);
    }
}
