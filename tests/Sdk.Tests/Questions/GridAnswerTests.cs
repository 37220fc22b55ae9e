/*
 * Tests grid questions on two levels. GridAnswerTests runs a whole session: a batch is cached, the
 * session is started through its panel, cells are pressed at their screen positions, and the
 * solutions that reach the backend are read back. GridRulesTests calls the grid arithmetic and a
 * lone tile directly, without a session. Time moves when the kit's host is stepped, so waits and
 * button delays are exact and the order of presses and steps matters. Sounds, reward counts and
 * the global configuration are static, which is why tests clear, set or unsubscribe them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// Grid questions against the real local backend's own batches: answer tiles ("Tap every X", 2 x 3) and the
/// colour grid ("Paint the mirror image", 4 x 4, vertical and horizontal mirror), answered right and wrong by
/// pressing the tiles and cells, judged, submitted once; and bad grid items skipped with a log line.
/// </summary>
public sealed class GridAnswerTests : IDisposable, IClassFixture<BackendFixture>
{
    // Subtopics of the backend's content (tools/ContentGen): tiles of grade 2 ("Make ten"), colour grids mirrored vertically and horizontally.
    private const string Tiles = "353bcb91-8ab5-5b88-919d-2fc866dbb7ac";
    private const string MirrorVertical = "0aec4bb3-d152-5bcb-986c-9fdf5b4c3af7";
    private const string MirrorHorizontal = "ff0f0e6c-62bf-5102-b4ec-ce8500f65f08";
    /// <summary>
    /// Path from the question panel to the hint, with a closing slash so that a grid's name can be
    /// appended; it is trimmed where the hint itself is wanted.
    /// </summary>
    private const string Hint = "QuestionPanel/QuestionVisualPanel/VisualHintTarget/VisualHintPanel/";

    private readonly BackendFixture _backend;
    private readonly MathKit _m;
    /// <summary>
    /// Names of the sounds in the order they were played, filled by the handler added in the
    /// constructor.
    /// </summary>
    private readonly List<string> _sounds = [];

    public GridAnswerTests(BackendFixture backend)
    {
        _backend = backend;
        _m = new MathKit(backend);
        // The tiles' colours come from the backend's remote settings, as on a device.
        Assert.True(_m.Kit.Call((ok, fail) => NubiroDLLManager.DynamicLanguageJson("jigsaw", ok, fail)).Success);
        NubiroAudioManagerTemplate.Build(null);
        // The event is static and outlives this instance, so Dispose must remove the handler or
        // lists of finished tests would go on collecting sounds.
        NubiroAudioManager.PlaySoundEvent += _sounds.Add;
        _m.Kit.Host.Step();
    }

    public void Dispose()
    {
        NubiroAudioManager.PlaySoundEvent -= _sounds.Add;
        _m.Dispose();
    }

    /// <summary>
    /// Looks the colour up by its remote key, so the expected colours follow what the backend
    /// serves and not a copy kept here.
    /// </summary>
    private static Color Remote(string key) => NubiroDynamicColor.GetInstance().GetColor(LocalisationHandler.Localise(key));

    /// <summary>
    /// The batch is cached before the session opens so that its questions come from it, and the
    /// request log is cleared so that solutions counted later belong to this session.
    /// </summary>
    private Core.Entities.Questions.Question Start(string subtopic, int questions = 1)
    {
        _m.CacheServedBatch(subtopic);
        _backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", questions, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        return _m.WaitForQuestion();
    }

    /// <summary>A one-question session over the cached batch, until its good item (id 42) stands with its grid.</summary>
    private void StartUntilTheGoodItem()
    {
        _backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        // Waits for the grid as well as the id, since the current question alone doesn't show that
        // there are cells to press.
        _m.Kit.Until(() => _m.Screen.CurrentQuestion?.id == "42" && _m.Screen.ButtonsGrid is not null, 20);
        _m.Kit.Host.Step(5);
    }

    /// <summary>
    /// Keeps the child order, which is the index the answers use: the option number for tiles, row
    /// times columns plus column for the colour grid.
    /// </summary>
    private List<GameObject> Cells(string grid) => _m.Panel.Transform.Find(Hint + grid)!.Children.Select(t => t.GameObject).ToList();

    /// <summary>
    /// Clicks at the cell's place on the screen instead of calling its handler, so a cell that is
    /// misplaced or covered fails the test.
    /// </summary>
    private void Press(GameObject cell) => UiTestDriver.ClickAt(_m.Kit.Host, ((RectTransform)cell.Transform).ScreenCenter);

    private Button Done => _m.Panel.Transform.Find("QuestionPanel/GridAnswer/DoneButton")!.GetComponent<Button>()!;
    private GameObject Next => _m.Panel.Transform.Find("QuestionPanel/GridAnswer/NextButton")!.GameObject;

    /// <summary>
    /// The submitted body carries 1 for a right answer and 0 for a wrong one.
    /// </summary>
    private int Answer(LoggedCall solution) => (int)JsonNode.Parse(solution.body)!["answer"]!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tiles_are_judged_by_the_selected_set_and_submitted_once(bool right)
    {
        var q = Start(Tiles);
        Assert.Equal("gridbuttons", _m.Screen.ButtonsGrid!.Name);
        var tiles = Cells("gridbuttons");
        Assert.Equal(q.options!.Count, tiles.Count);
        Assert.Equal(q.options, tiles.Select(t => t.Transform.Find("Text")!.GetComponent<Text>()!.text).ToList());
        Assert.False(Done.Interactable);
        Assert.False(Next.ActiveSelf);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));

        // Drops the sounds of the start, so that the next check can demand exactly one click per
        // press and nothing else.
        _sounds.Clear();
        foreach (var i in q.answer!) Press(tiles[i]);
        Assert.Equal(Enumerable.Repeat("buttonclick", q.answer.Count), _sounds);
        // All right tiles plus one extra is wrong.
        var extra = Enumerable.Range(0, tiles.Count).First(i => !q.answer.Contains(i));
        if (!right) Press(tiles[extra]);
        Assert.Equal(q.answer.Count + (right ? 0 : 1), _m.Screen.ButtonsHighlighted);
        Assert.True(tiles[q.answer[0]].GetComponent<GridOptionUI>()!.IsSelected());
        Assert.True(tiles[q.answer[0]].Transform.Find("Highlight")!.GameObject.ActiveSelf);
        Assert.True(Done.Interactable);
        // Taken before Done is pressed, because the device counter is shared and the difference is
        // what counts: one for a wrong answer, none for a right one.
        var vibrations = PlatformServices.Device.VibrateCount;
        _m.Click("QuestionPanel/GridAnswer/DoneButton");

        Assert.Contains(right ? "answer_right" : "answer_wrong", _sounds);
        Assert.DoesNotContain(right ? "answer_wrong" : "answer_right", _sounds);
        var correct = Remote("Grid_Math_AnswerCorrectColor");
        // A missing remote colour comes out as Color.Clear, on the tile as well as here, and the
        // comparison below would then pass without proving anything.
        Assert.NotEqual(Color.Clear, correct);
        // The right tiles are coloured and pulse after either outcome, so a wrong answer also
        // shows the solution.
        foreach (var i in q.answer)
        {
            var tile = tiles[i].GetComponent<GridOptionUI>()!;
            Assert.Equal(correct, tile.bgImg!.Color);
            Assert.True(tile.Pulse is { IsActive: true });
        }
        Assert.All(tiles, t => Assert.False(t.GetComponent<Button>()!.Interactable));
        // A right answer is submitted without a further press. A wrong one is held back until Next
        // is pressed, which gives time to look at the solution.
        if (right)
        {
            _m.Kit.Until(() => _m.Solutions().Count == 1);
            Assert.Equal(1, Answer(_m.Solutions()[0]));
            Assert.Equal(vibrations, PlatformServices.Device.VibrateCount);
        }
        else
        {
            Assert.Equal(Remote("Grid_Math_AnswerWrongColor"), tiles[extra].GetComponent<GridOptionUI>()!.bgImg!.Color);
            Assert.Equal(vibrations + 1, PlatformServices.Device.VibrateCount);
            Assert.False(Done.GameObject.ActiveSelf);
            Assert.True(Next.ActiveSelf);
            Assert.False(Next.GetComponent<Button>()!.Interactable);
            // Next is visible but locked straight after Done, and must be open once 1.1 seconds
            // have passed.
            _m.Kit.Host.StepSeconds(1.1);
            Assert.True(Next.GetComponent<Button>()!.Interactable);
            Assert.Empty(_m.Solutions());
            _m.Click("QuestionPanel/GridAnswer/NextButton");
            _m.Kit.Until(() => _m.Solutions().Count == 1);
            Assert.Equal(0, Answer(_m.Solutions()[0]));
        }
        Assert.Equal((string)JsonNode.Parse(_m.Solutions()[0].body)!["question_id"]!, q.id);
        // A second press of Done submits nothing more; the session closes on its end panel.
        if (Done.GameObject.ActiveInHierarchy) _m.Click("QuestionPanel/GridAnswer/DoneButton");
        // Leaves time for a late second submission to arrive before the count is checked.
        _m.Kit.Host.StepSeconds(1.5);
        Assert.Single(_m.Solutions());
        Assert.Equal(right ? 1 : 0, NubiroRewardSystem._rigthAnswers);
    }

    [Fact]
    public void Wrong_grid_answers_at_the_threshold_are_submitted_once_each_and_the_subtopic_changes()
    {
        // Sets the threshold to two wrong answers in a row before the session starts. Three
        // questions are asked for, so the session still has one to show after the second wrong
        // answer.
        NubiroDLLManager.globalConfig = new Core.Entities.Product.NubiroGlobalConfig { NumConsWrongAns = 2 };
        var q = Start(Tiles, questions: 3);
        for (var n = 1; n <= 2; n++)
        {
            var tiles = Cells("gridbuttons");
            // Picks the first tile that is not part of the answer; selected alone, it makes the
            // answer wrong.
            Press(tiles[Enumerable.Range(0, tiles.Count).First(i => !q.answer!.Contains(i))]);
            _m.Click("QuestionPanel/GridAnswer/DoneButton");
            _m.Kit.Host.StepSeconds(1.1);
            if (n == 1)
            {
                _m.Click("QuestionPanel/GridAnswer/NextButton");
                _m.Kit.Until(() => _m.Solutions().Count == 1);
                // Passes the old question so that the wait ends at a different one, and keeps the
                // new one for the next wait.
                q = _m.WaitForQuestion(q);
            }
            else
            {
                // The threshold record stands for the answer; Next sends nothing more.
                _m.Kit.Until(() => _m.Solutions().Count == 2);
                if (Next.ActiveInHierarchy) _m.Click("QuestionPanel/GridAnswer/NextButton");
            }
        }
        // The PUT to this address is the request that changes the subtopic, so seeing it proves
        // that the backend was told and not just the screen.
        _m.Kit.Until(() => _backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic").Any(r => r.method == "PUT"));
        var after = _m.WaitForQuestion(q);
        Assert.NotEqual(Tiles, after.subtopicId);
        _m.Kit.Host.StepSeconds(1);
        var solutions = _m.Solutions();
        Assert.Equal(2, solutions.Count);
        Assert.All(solutions, s => Assert.Equal(0, Answer(s)));
        // Two solutions could still be one question sent twice; distinct ids rule that out.
        Assert.Equal(2, solutions.Select(s => (string)JsonNode.Parse(s.body)!["question_id"]!).Distinct().Count());
        Assert.Equal(2, NubiroRewardSystem._wrongAnswers);
    }

    /// <summary>
    /// Selects the batches by their questionStyle. The file name without its extension serves as
    /// the subtopic id that Start caches.
    /// </summary>
    public static TheoryData<string, string> GridBatches()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Root, "backend", "content", "questions"), "*.json").Order(StringComparer.Ordinal))
        {
            var style = (string?)JsonNode.Parse(File.ReadAllText(file))!["questionStyle"];
            if (style is "gridbuttons" or "colorgrid") data.Add(Path.GetFileNameWithoutExtension(file), style);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GridBatches))]
    public void Every_grid_batch_of_the_backend_shows_its_cells_with_texts_that_fit(string subtopic, string style)
    {
        var q = Start(subtopic);
        Assert.Equal(style, _m.Screen.ButtonsGrid!.Name);
        var cells = Cells(style);
        // A tile grid has one cell per option. A colour grid has no options, so its count is
        // columns times rows from gridsize: "4x3" gives 12.
        if (style == "gridbuttons") Assert.Equal(q.options!.Count, cells.Count);
        else Assert.Equal(NubiroQuestionsMath.GridSize(q.varVals!["gridsize"])!.Value.Columns * NubiroQuestionsMath.GridSize(q.varVals["gridsize"])!.Value.Rows, cells.Count);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));
        // Every tile text has the same size.
        if (style == "gridbuttons") Assert.Single(cells.Select(c => c.Transform.Find("Text")!.GetComponent<Text>()!.UsedFontSize).Distinct());
    }

    /// <summary>
    /// A press is a toggle: the second one lowers the count to 0, and Done must lock again because
    /// an empty answer can't be judged.
    /// </summary>
    [Fact]
    public void Pressing_a_tile_twice_deselects_it_and_greys_done_again()
    {
        Start(Tiles);
        var tile = Cells("gridbuttons")[0];
        Press(tile);
        Assert.True(Done.Interactable);
        Press(tile);
        Assert.Equal(0, _m.Screen.ButtonsHighlighted);
        Assert.False(tile.GetComponent<GridOptionUI>()!.IsSelected());
        Assert.False(Done.Interactable);
    }

    /// <summary>
    /// Column comes before row: "3,0;2,1" gives column 3 in row 0, then column 2 in row 1.
    /// </summary>
    private static List<(int C, int R)> Points(string text) =>
        text.Split(';').Select(p => p.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();

    [Theory]
    [InlineData(MirrorVertical, true)]
    [InlineData(MirrorVertical, false)]
    [InlineData(MirrorHorizontal, true)]
    [InlineData(MirrorHorizontal, false)]
    public void The_colour_grid_is_judged_by_the_painted_cells_and_submitted_once(string subtopic, bool right)
    {
        var q = Start(subtopic);
        var screen = _m.Screen;
        Assert.Equal("colorgrid", screen.ButtonsGrid!.Name);
        var vertical = q.varVals!["mirror"] == "vertical";
        var cells = Cells("colorgrid");
        Assert.Equal(16, cells.Count);
        var hint = _m.Panel.Transform.Find(Hint.TrimEnd('/'))!;
        // The hint holds a mirror line for both directions, and exactly the one named by the
        // question may be visible.
        Assert.Equal(vertical, hint.Find("Vertical")!.GameObject.ActiveSelf);
        Assert.Equal(!vertical, hint.Find("Horizontal")!.GameObject.ActiveSelf);
        Assert.Empty(UiTestDriver.TextOverflows(_m.Kit.Host));

        // The given pattern lies in the fixed half: pressing it changes nothing.
        var pattern = Points(q.varVals["pattern"]);
        // Turns a point into a cell index of the 4 by 4 grid: column 1 in row 1 is cell 5.
        Press(cells[pattern[0].R * 4 + pattern[0].C]);
        Assert.Equal(0, screen.ButtonsHighlighted);
        Assert.Equal(screen.HighlightColorgridField, cells[pattern[0].R * 4 + pattern[0].C].GetComponent<Image>()!.Color);

        var solution = Points(q.varVals["solution"]).Select(p => p.R * 4 + p.C).ToList();
        foreach (var i in solution) Press(cells[i]);
        // The extra cell must lie in the paintable half; one from the fixed half would ignore the
        // press and leave the answer right.
        var extra = Enumerable.Range(0, 16).First(i => !solution.Contains(i) && NubiroQuestionsMath.IsPaintable(i, 4, 16, q.varVals["mirror"]));
        var missed = solution[0];
        if (!right)
        {
            // One extra painted cell and one solution cell left unpainted.
            Press(cells[extra]);
            Press(cells[missed]);
        }
        // Holds in the wrong case too, where one cell was added and one taken away. Judging by the
        // number of painted cells alone would accept that answer.
        Assert.Equal(solution.Count, screen.ButtonsHighlighted);
        Assert.True(Done.Interactable);
        _m.Click("QuestionPanel/GridAnswer/DoneButton");
        Assert.Contains(right ? "answer_right" : "answer_wrong", _sounds);
        Assert.DoesNotContain(right ? "answer_wrong" : "answer_right", _sounds);
        Assert.All(cells, c => Assert.False(c.GetComponent<Button>()!.Interactable));
        // The missed cell is the first of the solution, so skipping one leaves the right cells
        // that are still painted.
        var painted = right ? solution : solution.Skip(1).ToList();
        Assert.All(painted, i => Assert.Equal(screen.CorrectColorgridField, cells[i].GetComponent<Image>()!.Color));
        if (right)
        {
            _m.Kit.Until(() => _m.Solutions().Count == 1);
            Assert.Equal(1, Answer(_m.Solutions()[0]));
        }
        else
        {
            // First stage after a wrong answer: the extra cell is marked wrong and the missed one
            // keeps its plain colour. The solution itself appears later.
            Assert.Equal(screen.WrongColorgridField, cells[extra].GetComponent<Image>()!.Color);
            Assert.Equal(screen.StdColorgridField, cells[missed].GetComponent<Image>()!.Color);
            Assert.False(Done.GameObject.ActiveSelf);
            _m.Kit.Host.StepSeconds(1.1);
            // Still locked at 1.1 seconds and open at 1.3, so the colour grid holds Next back
            // longer than the tiles do.
            Assert.False(Next.GetComponent<Button>()!.Interactable);
            _m.Kit.Host.StepSeconds(0.2);
            Assert.True(Next.GetComponent<Button>()!.Interactable);
            // At about 2.3 seconds the marks have given way to the solution.
            _m.Kit.Host.StepSeconds(1);
            // The solution shows painted, the extra cell unpainted again.
            Assert.All(solution, i => Assert.Equal(screen.HighlightColorgridField, cells[i].GetComponent<Image>()!.Color));
            Assert.Equal(screen.StdColorgridField, cells[extra].GetComponent<Image>()!.Color);
            Assert.Empty(_m.Solutions());
            // Next is pressed twice on purpose; the count at the end shows that the second press
            // submits nothing.
            _m.Click("QuestionPanel/GridAnswer/NextButton");
            _m.Click("QuestionPanel/GridAnswer/NextButton");
            _m.Kit.Until(() => _m.Solutions().Count == 1);
            Assert.Equal(0, Answer(_m.Solutions()[0]));
        }
        _m.Kit.Host.StepSeconds(1.5);
        Assert.Single(_m.Solutions());
    }

    [Fact]
    public void Painting_a_cell_and_painting_it_again_leaves_the_count_at_zero()
    {
        var q = Start(MirrorVertical);
        // Takes the first solution cell, which is certain to be paintable, so the presses have an
        // effect.
        var cell = Cells("colorgrid")[Points(q.varVals!["solution"])[0].R * 4 + Points(q.varVals["solution"])[0].C];
        Press(cell);
        Assert.Equal(1, _m.Screen.ButtonsHighlighted);
        Press(cell);
        Assert.Equal(0, _m.Screen.ButtonsHighlighted);
        Assert.Equal(_m.Screen.StdColorgridField, cell.GetComponent<Image>()!.Color);
        Assert.False(Done.Interactable);
    }

    // ---- bad grid data ----

    private static JsonObject Item(int id, JsonArray? options, JsonArray? answer, JsonObject vars) => new()
    {
        ["subtopicId"] = "bad", ["topic"] = "Number_sense", ["id"] = id, ["inputMethod"] = "grid", ["qtext"] = "Tap.",
        ["options"] = options, ["answer"] = answer, ["varVals"] = vars,
    };

    /// <summary>
    /// The option texts "1" to n, so an item's option count can be set apart from its rows and
    /// columns.
    /// </summary>
    private static JsonArray Numbers(int n) => new(Enumerable.Range(1, n).Select(i => (JsonNode)JsonValue.Create(i.ToString(CultureInfo.InvariantCulture))!).ToArray());
    private static JsonArray Ints(params int[] v) => new(v.Select(i => (JsonNode)JsonValue.Create(i)!).ToArray());
    private static JsonObject RowsColumns(int rows, int columns) => new() { ["rows"] = rows, ["columns"] = columns };

    /// <summary>
    /// Overwrites the topic of each item with vhName, as the hint's name is made from topic and
    /// number. The value set by Item does not last past this point.
    /// </summary>
    private static JsonObject Batch(string style, string vhName, params JsonObject[] items) => new()
    {
        ["templates"] = new JsonArray(new JsonObject { ["vhNum"] = 2, ["text"] = "Tap.", ["tag"] = "grid", ["id"] = "t1" }),
        ["level"] = 1, ["questionStyle"] = style, ["tutorial"] = false,
        ["qList"] = new JsonArray(items.Select(i => { i["topic"] = vhName; return (JsonNode)i; }).ToArray()),
    };

    [Fact]
    public void Bad_tile_items_are_skipped_with_a_log_line_and_the_good_one_is_asked()
    {
        // Capturing starts before the batch is cached, so no skip line can be missed.
        using var log = Log.Capture();
        // Each bad item breaks one rule and is sound otherwise, so its skip can be traced to that
        // rule. The good item comes last and is reached once all the others have been passed over.
        _m.CacheBatch(Batch("gridbuttons", "Number_sense",
            Item(1, Numbers(6), Ints(7), RowsColumns(2, 3)),            // a right tile outside the tiles
            Item(2, null, Ints(0), RowsColumns(2, 3)),                   // no tiles
            Item(3, Numbers(6), Ints(), RowsColumns(2, 3)),              // no right tile
            Item(4, Numbers(6), Ints(1, 1), RowsColumns(2, 3)),          // a right tile twice
            Item(5, Numbers(200), Ints(0), RowsColumns(2, 3)),           // more tiles than a grid holds
            Item(6, Numbers(5), Ints(0), RowsColumns(2, 3)),             // five options on six tiles
            Item(7, Numbers(6), Ints(0), RowsColumns(13, 3)),            // rows out of bounds: no grid is built
            Item(8, Numbers(6), Ints(0), new JsonObject()),              // no rows or columns
            Item(42, Numbers(6), Ints(2, 4), RowsColumns(2, 3))));
        StartUntilTheGoodItem();
        Assert.Equal(6, Cells("gridbuttons").Count);
        // One line for each of the eight bad items: fewer means one was accepted, more that one
        // was reported twice.
        Assert.Equal(8, log.Lines(LogLevel.Error).Count(l => l.Contains("skipped", StringComparison.Ordinal)));
        Assert.Empty(_m.Solutions());
    }

    [Fact]
    public void Bad_colour_grid_items_are_skipped_with_a_log_line_and_the_good_one_is_asked()
    {
        // A null argument leaves the key out altogether, so the items test a missing variable and
        // not a null value.
        JsonObject Grid(string? size, string? solution, string? pattern = "0,0", string mirror = "vertical")
        {
            var v = new JsonObject { ["mirror"] = mirror, ["show"] = "1" };
            if (size is not null) v["gridsize"] = size;
            if (solution is not null) v["solution"] = solution;
            if (pattern is not null) v["pattern"] = pattern;
            return v;
        }
        using var log = Log.Capture();
        // The answer lists are empty, also for the good item, since a colour grid is judged by its
        // solution variable.
        _m.CacheBatch(Batch("colorgrid", "Geometry",
            Item(1, null, Ints(), Grid("13x4", "3,0")),      // columns out of bounds
            Item(2, null, Ints(), Grid("0x4", "3,0")),       // no columns
            Item(3, null, Ints(), Grid("4by4", "3,0")),      // not a size
            Item(4, null, Ints(), Grid(null, "3,0")),        // no size
            Item(5, null, Ints(), Grid("4x4", null)),        // no solution
            Item(6, null, Ints(), Grid("4x4", "3;0")),       // a solution that is not cells
            Item(7, null, Ints(), Grid("4x4", "9,0")),       // a solution cell outside the grid
            Item(8, null, Ints(), Grid("4x4", "0,1")),       // a solution cell in the fixed half
            Item(9, null, Ints(), Grid("4x4", "3,0", null)), // no pattern
            Item(42, null, Ints(), Grid("4x4", "3,0;2,1", "0,0;1,1"))));
        StartUntilTheGoodItem();
        Assert.Equal(16, Cells("colorgrid").Count);
        Assert.Equal(9, log.Lines(LogLevel.Error).Count(l => l.Contains(" skipped: ", StringComparison.Ordinal)));
        // The good item answers right with its two cells.
        var cells = Cells("colorgrid");
        // The good item's solution "3,0;2,1" gives cell 0 * 4 + 3 = 3, and cell 1 * 4 + 2 = 6 on
        // the next line.
        Press(cells[3]);
        Press(cells[6]);
        _m.Click("QuestionPanel/GridAnswer/DoneButton");
        _m.Kit.Until(() => _m.Solutions().Count == 1);
        Assert.Equal(1, Answer(_m.Solutions()[0]));
    }

    [Fact]
    public void A_batch_of_only_bad_grid_items_is_walked_through_and_the_next_subtopic_is_asked()
    {
        // All six items have five options for a 2 by 3 grid, so the batch has no question that can
        // be asked.
        _m.CacheBatch(Batch("gridbuttons", "Number_sense", Enumerable.Range(0, 6).Select(i => Item(i, Numbers(5), Ints(0), RowsColumns(2, 3))).ToArray()));
        _backend.ClearRequests();
        _m.Session.StartCompulsoryQuestions("Compulsory", 1, 1.0f);
        _m.Click("RewardPanel/StartPanel/ButtonPanel/YesButton");
        // Each item is skipped once its hint shows five options on six tiles; then the subtopic changes.
        _m.Kit.Until(() => _m.Screen.CurrentQuestion is { } q && q.subtopicId != "bad" && _m.Screen.ConfirmButton is { ActiveInHierarchy: true }, 30);
        // A skipped item must not be recorded as an answer, neither right nor wrong.
        Assert.Empty(_m.Solutions());
        Assert.Contains(_backend.Requests(MathKit.Api + "/userservice/v1/player/subtopic"), r => r.method == "PUT");
    }
}

/// <summary>The arithmetic of grid questions and the answer tile itself.</summary>
public sealed class GridRulesTests : IDisposable
{
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Vertical paints from column columns / 2 on, in whole numbers, so the middle one of five
    /// columns is paintable. The other cases paint from index cells / 2 on: with nine cells that is
    /// 4, in the middle of a row.
    /// </summary>
    [Theory]
    [InlineData(4, 12, "vertical", "2,3,6,7,10,11")]
    [InlineData(4, 16, "horizontal", "8,9,10,11,12,13,14,15")]
    [InlineData(5, 10, "vertical", "2,3,4,7,8,9")]
    [InlineData(3, 9, "", "4,5,6,7,8")]
    public void Paintable_cells_are_the_mirror_half(int columns, int cells, string mirror, string paintable) =>
        Assert.Equal(paintable, string.Join(",", Enumerable.Range(0, cells).Where(i => NubiroQuestionsMath.IsPaintable(i, columns, cells, mirror))));

    /// <summary>
    /// The size depends on the first option's text, the tile count and the number length: "3+4"
    /// gets 87.85 on nine tiles and 140.2 on six. The comparison has no tolerance, so the table's
    /// values must match exactly.
    /// </summary>
    [Theory]
    [InlineData("12", 9, 3, 142.9f)]
    [InlineData("12", 6, 3, 228.0f)]
    [InlineData("3+4", 9, 3, 87.85f)]
    [InlineData("3+4", 6, 3, 140.2f)]
    [InlineData("1+2+3", 9, 5, 55.25f)]
    [InlineData("2x3=6", 6, 5, 140.2f)]
    [InlineData("a=b", 9, 3, 40.45f)]
    [InlineData("7", 6, 1, 310.1f)]
    [InlineData("4567", 9, 4, 107.2f)]
    [InlineData("45678", 6, 5, 153.6f)]
    [InlineData("45678", 9, 0, 107.2f)]
    public void Tile_font_sizes_follow_the_table(string first, int tiles, int numberLength, float size) =>
        Assert.Equal(size, NubiroQuestionsMath.GridFontSize(first, tiles, numberLength));

    /// <summary>
    /// Both parts must lie in the range and there must be exactly two; 12 passes and 13 does not.
    /// Malformed, empty and null texts give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("4x3", 4, 3)]
    [InlineData("12x12", 12, 12)]
    [InlineData("13x2", null, null)]
    [InlineData("0x2", null, null)]
    [InlineData("-1x2", null, null)]
    [InlineData("4x", null, null)]
    [InlineData("4x3x2", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void Grid_sizes_are_two_whole_numbers_from_1_to_12(string? text, int? columns, int? rows) =>
        Assert.Equal(columns is null ? null : (columns.Value, rows!.Value), NubiroQuestionsMath.GridSize(text));

    /// <summary>
    /// A repeated point is kept once, at its first place, so three entries give two points. One bad
    /// part rejects the whole text: the closing semicolon in "2,0;" leaves an empty part and the
    /// result is null.
    /// </summary>
    [Fact]
    public void Solution_points_read_whole_numbers_of_any_length_once_each()
    {
        Assert.Equal([(2, 0), (11, 3)], NubiroQuestionsMath.SolutionPoints("2,0;11,3;2,0"));
        Assert.Null(NubiroQuestionsMath.SolutionPoints("2,0;"));
        Assert.Null(NubiroQuestionsMath.SolutionPoints("2;0"));
        Assert.Null(NubiroQuestionsMath.SolutionPoints(" "));
    }

    /// <summary>
    /// A tile outside any grid; even stands for the colour of its square on the chequered board.
    /// </summary>
    private GridOptionUI Tile(bool even)
    {
        var tile = VisualHintModels.GridButton(_kit.Panel.Transform).GetComponent<GridOptionUI>()!;
        tile.SetOptionUI(even, isMath: true);
        return tile;
    }

    [Fact]
    public void Tiles_take_the_remote_colours_by_their_square()
    {
        // The served values carry quotation marks around the digits, while the expected colours
        // are looked up without them, so the tile must cope with the quotes.
        Shell.ShellKit.RemoteTexts(("Learning", "Grid",
            [("Grid_Math_DarkColor", "\"2E4A7D\""), ("Grid_Math_LightColor", "\"E8F0FE\""), ("Grid_Math_HighlightColor", "\"FFC93C\"")]));
        var dark = NubiroDynamicColor.GetInstance().GetColor("2E4A7D");
        var light = NubiroDynamicColor.GetInstance().GetColor("E8F0FE");
        var even = Tile(true);
        // Even tiles have a dark ground with light text and odd tiles the reverse, so a text
        // always contrasts with its own ground.
        Assert.Equal((dark, light), (even.bgImg!.Color, even.text!.Color));
        var odd = Tile(false);
        Assert.Equal((light, dark), (odd.bgImg!.Color, odd.text!.Color));
        Assert.Equal(NubiroDynamicColor.GetInstance().GetColor("FFC93C"), odd.highlightImg!.Color);
        Assert.False(odd.IsSelected());
        Assert.False(odd.highlightImg.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_remote_colours_every_colour_is_transparent_black()
    {
        var tile = Tile(true);
        Assert.Equal([Color.Clear, Color.Clear, Color.Clear], new[] { tile.bgImg!.Color, tile.text!.Color, tile.highlightImg!.Color });
        // Showing a wrong answer must also work without its remote colour: the tile stays clear
        // and nothing is thrown.
        tile.ShowWrongAns();
        Assert.Equal(Color.Clear, tile.bgImg.Color);
    }

    [Fact]
    public void A_right_tile_never_selected_pulses_a_hidden_highlight_until_it_goes()
    {
        Shell.ShellKit.RemoteTexts(("Learning", "Grid", [("Grid_Math_AnswerCorrectColor", "\"3CB371\"")]));
        var tile = Tile(false);
        tile.ShowCorrectAns();
        Assert.Equal(NubiroDynamicColor.GetInstance().GetColor("3CB371"), tile.bgImg!.Color);
        // The tile was not selected, so its highlight stays hidden although the pulse runs on it.
        Assert.False(tile.highlightImg!.GameObject.ActiveSelf);
        _kit.Host.StepSeconds(0.5);
        // One beat lasts a second: the scale falls to 0.9 by the half and is back at 1 at the end.
        // The pulse is still active then, so it repeats.
        Assert.Equal(0.9f, tile.highlightImg.Transform.LocalScale.X, 2);
        _kit.Host.StepSeconds(0.5);
        Assert.Equal(1f, tile.highlightImg.Transform.LocalScale.X, 2);
        Assert.True(tile.Pulse!.IsActive);
        // The pulse has no end of its own, so it must stop with its tile; the frame after the
        // clearing gives the engine the chance to end it.
        _kit.Clear();
        _kit.Host.Step();
        Assert.False(tile.Pulse.IsActive);
    }
}
