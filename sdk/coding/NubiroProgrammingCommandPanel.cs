/*
 * Builds the command buttons of a coding puzzle and keeps the player's program in two matching
 * forms: _consoleList, with one entry per move, and the console's child lines, with one line per
 * press. SetupCommandUI builds the buttons; a press reaches AddCommand directly, or through
 * OpenIndexPanel and GetIndexValue in the repeat set. AddCommand inserts the entries, redraws the
 * board arrows and then adds the line. HighlightCommandInConsole picks the line after which
 * commands are inserted or which DeleteConsoleLine removes. ResetQuestionPanel has to run between
 * puzzles, because SetupCommandUI adds to the existing buttons without clearing them.
 */
using System.Globalization;
using System.Numerics;
using Nubiro.Core;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The coding puzzle: command buttons of the question's command set, the program list with its numbered console,
/// the repeat panel, the too-many-commands limits, the path preview, the run on the board with goal judging and the
/// three lives. It sits on the coding question panel next to the visual-hint builder that builds the board.
/// </summary>
public sealed partial class NubiroProgrammingCommandPanel : Component
{
    public const string ImagesFolder = "Nubiro/VisualHints/Images/";
    public const int BoardSize = 6;

    private sealed class State
    {
        public bool HittingObstacle;
    }

    /// <summary>
    /// Held on the current runtime rather than in a static field, so the flag belongs to one
    /// runtime, like INSTANCE.
    /// </summary>
    private static State S => EngineRuntime.Current.Local<State>();

    /// <summary>The live panel of this runtime; a destroyed panel counts as absent.</summary>
    public static NubiroProgrammingCommandPanel? INSTANCE => SingleInstance<NubiroProgrammingCommandPanel>.Current.Live;

    /// <summary>The last preview left the path.</summary>
    public static bool _hittingObstacle { get => S.HittingObstacle; set => S.HittingObstacle = value; }

    // ---- seams: the question on screen, its tutorial mark, the player's level and the screen's answer ----

    /// <summary>The question on screen; by default the question screen base's current question.</summary>
    public Func<Question?> QuestionSource = () => NubiroQuestionsBase.Instance?.CurrentQuestion;

    /// <summary>The question on screen is a tutorial question.</summary>
    public Func<bool> TutorialSource = () => NubiroQuestionsBase.Instance?.IsTutorial ?? false;

    /// <summary>The current player's level (0 without a current player).</summary>
    public Func<int> PlayerLevel = NubiroDLLManager.GetCurrentPlayerLevel;

    /// <summary>Receives the result of a puzzle (the coding screen's answer routine).</summary>
    public Action<bool>? PuzzleAnswered;

    /// <summary>Opens the coding session's end screen after a failure from the fourth attempt on.</summary>
    public Action? OpenEndScreen;

    /// <summary>Switches a button's enabled look (the coding screen's toggle); by default a plain toggle.</summary>
    public Action<GameObject?, bool> ToggleButton = DefaultToggle;

    // ---- templates (set by the panel template) ----

    public Func<Transform, GameObject> PictureConsoleLine = CodingTemplates.PictureConsoleLine;
    /// <summary>
    /// Each template takes a parent and returns the built object. The code finds parts by child
    /// name: console lines need Number and, by look, Content/Picture or Content/Text. A missing
    /// child is skipped silently.
    /// </summary>
    public Func<Transform, GameObject> HybridConsoleLine = CodingTemplates.HybridConsoleLine;
    public Func<Transform, GameObject> TextConsoleLine = CodingTemplates.TextConsoleLine;
    public Func<Transform, GameObject> PictureCom = CodingTemplates.PictureCom;
    public Func<Transform, GameObject> HybridCom = CodingTemplates.HybridCom;
    public Func<Transform, GameObject> TextCom = CodingTemplates.TextCom;
    /// <summary>
    /// Needs a Text child for the command's name and a Count child, where GetIndexValue shows the
    /// chosen digit.
    /// </summary>
    public Func<Transform, GameObject> IndexCom = CodingTemplates.IndexCom;
    /// <summary>
    /// Each direct child of the panel becomes a button; one whose name contains Delete closes the
    /// panel, the others need a Text on their first child holding the digit.
    /// </summary>
    public Func<Transform, GameObject> IndexPanel = CodingTemplates.IndexPanel;
    public Func<Transform, GameObject> TotuHandModel = CodingTemplates.Hand;
    public GameObject? InformationBtn;
    public GameObject? PlayButton;
    /// <summary>
    /// Switched on by the first command outside a tutorial, and off when the program is emptied by
    /// deleting its last line or by a refresh.
    /// </summary>
    public GameObject? ScreenPlayButton, ScreenRefreshButton;
    /// <summary>
    /// A sprite assigned before Start is kept; Start loads art only for those still null.
    /// </summary>
    public Sprite? GridArrowSprite, GridTurnArrowSprite, HittingAWallSprite, CloseDownToturial, TooManyCommandsSPrite, LifeSprite;

    // ---- state ----

    public List<GameObject> CheckpointChild { get; private set; } = [];
    public int Attempts { get; set; }
    /// <summary>
    /// Attempt count to restore at the next ResetQuestionPanel; 0 means there is nothing to carry
    /// over.
    /// </summary>
    public int BufferAttempts { get; set; }
    public bool CorrectAnswer { get; set; }
    public bool TutorialButtonPressed { get; set; }
    public bool EndingTutorial { get; set; }

    private NubiroVisualHintCreator? _visualHintCreator;
    public GameObject? _progPanel { get; private set; }
    private GameObject? _errorPanel, _tutorialPanel, _commandPanel, _commandButtonsPanel, _console, _coverUp, _deleteButton, _consoleView;
    private Button? _cancelButton;
    /// <summary>
    /// The selected console line, meaningful while _selected is true. It can be destroyed
    /// meanwhile, so users test Exists first.
    /// </summary>
    private GameObject? _previousSelected;
    private GameObject? _hittingWall, _direction, _tutorialHand, _lastArrow;
    /// <summary>
    /// The program in running order. Entries are the command button objects themselves, so the same
    /// object appears once for each time its command is used. In the repeat set one console line
    /// stands for several entries.
    /// </summary>
    private List<GameObject> _consoleList = [];
    private List<GameObject> _gridArrowList = [];
    private GameObject? _movechar;
    private Sprite? _consoleSprite, _destinationSprite;
    private GameObject? _liveHolder;
    private Vector2 _startPos, _posBuffer, _endPos;
    private int _currentRow, _currentColumn;
    private int _commandNumberHittingObs;
    /// <summary>
    /// Index of the selected line among ConsoleLines, counted in lines and not in program entries;
    /// GetNumberOfCommandsBeforeSelectedConline converts between them.
    /// </summary>
    private int _selectedConLine;
    private int _countOfTurns;
    /// <summary>
    /// The digit picked in the repeat panel; -1 means none, and AddCommand then adds the command
    /// once.
    /// </summary>
    private int _setMoveIndexValue = -1;
    private int _tutorialStepCount;
    private int _childIndexOfCommands;
    private float _gridCellsizeAndSpacing;
    private float _startZrot;
    private (string Column, string Row)? _lastCheckpointCoord;
    private bool _executing, _startLerping;
    private bool _startShrink, _blinkActive, _blinkRed, _startAnimation;
    // A failed run's life is still to go (its routine's wait before the character flies, and the flight): try again waits for it.
    private bool _losingLife;
    private bool _selected;
    /// <summary>
    /// Set by tutorials 3 and 6 to override the look of new console lines while the buttons keep
    /// theirs.
    /// </summary>
    private bool _swapToHybrid, _swapToText;
    /// <summary>
    /// In the order of SetNames, which the tutorial steps rely on when they name a button by index.
    /// </summary>
    private readonly List<GameObject> _commandButtons = [];
    private string _tag = "picture", _type = "4directions";

    // Read-only views for the screen, the session and tests.
    public IReadOnlyList<GameObject> Program => _consoleList;
    public IReadOnlyList<GameObject> Arrows => _gridArrowList;
    public IReadOnlyList<GameObject> CommandButtons => _commandButtons;
    public int CommandNumberHittingObs => _commandNumberHittingObs;
    public int CountOfTurns => _countOfTurns;
    public bool Executing => _executing;
    public bool AnimationPending => _startAnimation;
    public bool TooManyState { get; private set; }
    public int SelectedLine => _selected ? _selectedConLine : -1;
    public GameObject? Console => _console;
    public GameObject? ErrorPanel => _errorPanel;
    public GameObject? TutorialPanel => _tutorialPanel;
    public GameObject? LiveHolder => _liveHolder;
    public GameObject? Hand => _tutorialHand;
    public GameObject? DirectionMarker => _direction;
    public GameObject? WallMarker => _hittingWall.Exists() ? _hittingWall : null;
    public (string Column, string Row)? Goal => _lastCheckpointCoord;
    public (int Column, int Row) CharacterCell => (_charColumn, _charRow);
    public int TutorialStep => _tutorialStepCount;
    public bool SwapToHybrid => _swapToHybrid;
    public bool SwapToText => _swapToText;

    private Question? Q => QuestionSource();
    private bool IsTutorial => TutorialSource();

    protected override void Awake()
    {
        // One panel per runtime: when another already holds the place, this one warns and destroys
        // itself.
        if (!SingleInstance<NubiroProgrammingCommandPanel>.Of(GameObject.Runtime).Claim(this))
        {
            Log.Warning("NubiroProgrammingCommandPanel already exists!");
            Destroy(this);
        }
    }

    protected override void OnDestroy() => SingleInstance<NubiroProgrammingCommandPanel>.Of(GameObject.Runtime).Release(this);

    protected override void Start()
    {
        // A duplicate turned away in Awake sets nothing up.
        if (!ReferenceEquals(INSTANCE, this)) return;
        // Gives null for a missing parent or child, so an incomplete template leaves null fields,
        // which later methods test, instead of throwing here.
        GameObject? F(Transform? t, string path) => t?.Find(path)?.GameObject;
        _progPanel = F(Transform, "QuestionPanel");
        var p = _progPanel?.Transform;
        _liveHolder = F(p, "LiveHolder");
        _tutorialPanel = F(p, "TutorialPanel");
        _commandPanel = F(p, "CommandPanel");
        _errorPanel = F(p, "ErrorPanel");
        var c = _commandPanel?.Transform;
        _deleteButton = F(c, "ProgDeleteButton");
        _commandButtonsPanel = F(c, "CommandButtonsPanel");
        _coverUp = F(c, "CoverUp");
        _consoleView = F(c, "ConsoleView");
        // The console is the first child of the view's first child; without that nesting _console
        // stays null and no lines are built.
        if (_consoleView is not null && _consoleView.Transform.ChildCount > 0 && _consoleView.Transform.GetChild(0).ChildCount > 0)
            _console = _consoleView.Transform.GetChild(0).GetChild(0).GameObject;
        _cancelButton = F(p, "InfoPanel/CancelButton")?.GetComponent<Button>();
        _destinationSprite = Art("CodingMarker");
        _consoleList = [];
        _gridArrowList = [];
        CheckpointChild = [];
        _visualHintCreator = GetComponent<NubiroVisualHintCreator>();
        // The normal background, kept so that TooManyCommands(false) can put it back.
        _consoleSprite = _consoleView?.GetComponent<Image>()?.Sprite;
        _childIndexOfCommands = _commandPanel?.Transform.GetSiblingIndex() ?? 0;
        GridArrowSprite ??= Art("GridArrow");
        GridTurnArrowSprite ??= Art("GridTurnArrow");
        HittingAWallSprite ??= Art("HittingAWall");
        TooManyCommandsSPrite ??= Art("TooManyCommands");
        CloseDownToturial ??= Art("CloseTutorial");
        LifeSprite ??= Art("CodingLife");
    }

    public static Sprite Art(string name) => QuestionArt.Sprite(ImagesFolder + name);

    private static void DefaultToggle(GameObject? button, bool on)
    {
        if (button?.GetComponent<Selectable>() is { } s) s.Interactable = on;
    }

    private static void Sound(string name) => NubiroAudioManager.Instance?.Play(name);

    /// <summary>
    /// Falls back to the manager's creator when this object carries none, or before Start has
    /// looked.
    /// </summary>
    private NubiroVisualHintCreator? Creator => _visualHintCreator ?? NubiroVisualHintManager.VisualHintCreator;
    private GameObject? HintPanel => Creator?.GetVisualHintPanel();
    /// <summary>
    /// A board child already destroyed or marked for it counts as absent, so callers do not work on
    /// an object about to go.
    /// </summary>
    private GameObject? BoardChild(string name) => HintPanel?.Transform.Find(name)?.GameObject is { } g && !g.IsDestroyPending && !g.IsDestroyed ? g : null;
    private NubiroVisualHintGrid? PathGrid => BoardChild("pathgrid")?.GetComponent<NubiroVisualHintGrid>();

    /// <summary>
    /// Gives an empty string when there is no question, no such key or a null value; the set checks
    /// below are then false and Turns is 0.
    /// </summary>
    private string Var(string key) => Q?.varVals is { } v && v.TryGetValue(key, out var s) ? s ?? "" : "";
    private string CommandSet => Var("typeOfCommands");
    /// <summary>
    /// Taken from the question on screen, while SetupCommandUI builds from its type argument. Both
    /// have to name the same set, or the buttons' wiring and the counting of entries part ways.
    /// </summary>
    private bool IndexSet => CommandSet == "4directionsIndex";
    private bool TurnSet => CommandSet == "3forwardTurns";
    /// <summary>
    /// 0 when the value is missing or no integer, which leaves the limits in AddCommand at their
    /// lowest.
    /// </summary>
    private int Turns => int.TryParse(Var("turns"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;

    // ---- 1. command buttons ----

    private static readonly string[][] SetNames =
    [
        ["right", "up", "left", "down"],
        ["forward", "turnleft", "turnright"],
    ];

    /// <summary>
    /// Needs an entry for every name in SetNames: SetupCommandUI indexes it without a check and
    /// would throw on a missing one.
    /// </summary>
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal)
    {
        ["right"] = "Learning_Coding_KEY_MOVERIGHT", ["up"] = "Learning_Coding_KEY_MOVEUP",
        ["left"] = "Learning_Coding_KEY_MOVELEFT", ["down"] = "Learning_Coding_KEY_MOVEDOWN",
        ["forward"] = "Learning_Coding_KEY_MOVEFORWARD", ["turnleft"] = "Learning_Coding_KEY_TURNLEFT",
        ["turnright"] = "Learning_Coding_KEY_TURNRIGHT",
    };

    /// <summary>Builds the command buttons of set <paramref name="type"/> in the look <paramref name="tag"/>.</summary>
    public void SetupCommandUI(string? tag, string? type)
    {
        // Comes first, so the lives are set up even when there is no button panel.
        InitializeLives();
        _tag = tag ?? "picture";
        _type = type ?? "";
        if (_commandButtonsPanel is null) return;
        var names = _type == "3forwardTurns" ? SetNames[1] : SetNames[0];
        // The number of buttons is the leading digit of the type: 3forwardTurns gives 3,
        // 4directions gives 4. An empty type, or one starting with another character, gives none.
        var n = _type.Length > 0 && char.IsDigit(_type[0]) ? _type[0] - '0' : 0;
        // A larger digit is cut to the names available, so names[i] stays in range.
        n = Math.Min(n, names.Length);
        var rt = _commandButtonsPanel.Rt();
        float w = rt.Width, h = rt.Height;
        var layout = _commandButtonsPanel.GetComponent<GridLayoutGroup>();
        if (layout is not null)
        {
            layout.Spacing = new Vector2(20, 20);
            // In portrait, the turn set and labelled looks share the height in one column: four
            // buttons in a height of 400 are 80 high, leaving 20 for each gap. Math.Max keeps the
            // division finite when there are no buttons.
            if (QuestionEnvironment.Current.IsPortraitMode)
                layout.CellSize = _type == "3forwardTurns" || _tag != "picture" ? new Vector2(w, h / Math.Max(1, n) - 20) : new Vector2(w / 2 - 20, w / 2 - 20);
            else if (_tag == "picture")
            {
                layout.Spacing = new Vector2(20, 40);
                layout.CellSize = new Vector2(w / 2 - 20, 80);
            }
            else
            {
                // Labelled buttons take the whole width in one column, so their command names fit.
                layout.Spacing = new Vector2(20, 20);
                layout.CellSize = new Vector2(w, 80);
            }
            // Two columns only if two cells and their gap fit. At a width of 300, picture cells of
            // 130 need 280 and get two columns, while cells of the full width need 620 and get
            // one.
            layout.ConstraintCount = layout.CellSize.X * 2 + layout.Spacing.X <= w ? 2 : 1;
        }
        for (var i = 0; i < n; i++)
        {
            var name = names[i];
            GameObject button;
            if (_tag == "picture")
            {
                button = PictureCom(_commandButtonsPanel.Transform);
                // The order of the names fixes the angle: right 0, up 90, left 180, down 270, from
                // an arrow that points right when unturned.
                Turn(button, "Picture", i * 90);
            }
            else if (_tag == "hybrid")
            {
                button = HybridCom(_commandButtonsPanel.Transform);
                if (_type == "4directions")
                {
                    Turn(button, "Picture", i * 90);
                    SetText(button, "Text", LocalisationHandler.Localise(Keys[name]) + "();");
                }
                else if (_type == "3forwardTurns")
                {
                    SetText(button, "Text", LocalisationHandler.Localise(Keys[name]) + "();");
                    // Forward is the right-pointing arrow turned to point up.
                    if (i == 0) Turn(button, "Picture", 90);
                    else if (button.Transform.Find("Picture")?.GetComponent<Image>() is { } pic)
                    {
                        // Both turns share one picture; turnright, at index 2, mirrors it with a
                        // horizontal scale of -1.
                        pic.Sprite = GridTurnArrowSprite;
                        if (i == 2) pic.Transform.LocalScale = new Vector3(-1, 1, 1);
                    }
                }
                else
                {
                    // The repeat set's hybrid button is the template unchanged, its arrow turned as in the picture look.
                    Turn(button, "Picture", i * 90);
                }
            }
            else if (_type == "4directionsIndex")
            {
                button = IndexCom(_commandButtonsPanel.Transform);
                SetText(button, "Text", LocalisationHandler.Localise(Keys[name]));
                _setMoveIndexValue = -1;
            }
            else
            {
                button = TextCom(_commandButtonsPanel.Transform);
                // The (1) at the end stands where RepeatCountOf looks for a digit, three
                // characters from the end.
                SetText(button, "Text", LocalisationHandler.Localise(Keys[name]) + "(1);");
            }
            // The name is passed on to every console line made from this button.
            button.Name = name;
            var b = button.GetComponent<Button>() ?? button.AddComponent<Button>();
            var captured = button;
            // In the repeat set a press only opens the digit panel; GetIndexValue calls AddCommand
            // once a digit is chosen.
            if (_type == "4directionsIndex") b.OnClick.AddListener(() => OpenIndexPanel(captured));
            else b.OnClick.AddListener(() => AddCommand(captured));
            _commandButtons.Add(button);
        }
    }

    /// <summary>
    /// Does nothing when the child is missing, so a template may leave the picture out.
    /// </summary>
    private static void Turn(GameObject go, string child, float degrees)
    {
        if (go.Transform.Find(child) is { } t) t.LocalRotation = degrees;
    }

    private static void SetText(GameObject go, string child, string text)
    {
        if (go.Transform.Find(child)?.GetComponent<Text>() is { } t) t.text = text;
    }

    private static string TextOf(GameObject? go, string child) => go?.Transform.Find(child)?.GetComponent<Text>()?.text ?? "";

    private static float ZOf(GameObject? go, string child) => go?.Transform.Find(child)?.LocalRotation ?? 0;

    // ---- 2. adding a command ----

    /// <summary>A command button's press: adds the command (once, or the chosen repeat count in the repeat set).</summary>
    public void AddCommand(GameObject command)
    {
        // The program cannot change while it runs.
        if (_executing) return;
        Sound("commandclick");
        _movechar = BoardChild("movechar");
        // The step runs before the command is added, so a swap flag it changes already applies to
        // the line of this press. In a tutorial the script decides when the play button comes on,
        // so it is not switched on here.
        if (IsTutorial) PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
        else
        {
            ToggleButton(ScreenPlayButton, true);
            ToggleButton(ScreenRefreshButton, true);
        }
        var grid = PathGrid;
        // Without a board, or while _startLerping is set, the command is not added.
        if (grid is not null && !_startLerping)
        {
            // The distance from one cell's centre to the next.
            _gridCellsizeAndSpacing = grid.cellSize + grid.spacing;
            var count = _consoleList.Count;
            var lines = ConsoleLines.Count;
            var length = grid.path.Count;
            // Three limits. With 3 turns the repeat set takes at most 5 lines, however many moves
            // each holds. With 3 turns and a path of 8 the turn set takes at most 12 entries.
            // Outside the repeat set, entries less _countOfTurns may exceed the path by one: with
            // a path of 8 and no turns counted, the ninth is accepted and the tenth refused. A
            // refused command changes no list; it puts the panel in the too-many state.
            var refused = (IndexSet && lines >= Turns + 2)
                || (TurnSet && count >= Turns + length + 1)
                || (!IndexSet && count - _countOfTurns > length);
            if (refused) TooManyCommands(true);
            else
            {
                // Repeats count only in the repeat set; no chosen digit means one.
                var r = IndexSet ? (_setMoveIndexValue == -1 ? 1 : _setMoveIndexValue) : 1;
                var selected = _selected && _previousSelected.Exists();
                for (var k = 0; k < r; k++)
                {
                    // A stale selection never inserts past the end of the program.
                    var at = selected ? Math.Min(GetNumberOfCommandsBeforeSelectedConline(), _consoleList.Count) : _consoleList.Count;
                    // The console line is added after the loop, so the insert position stays the
                    // same for each repeat. The entries are identical, so their order among
                    // themselves does not matter.
                    _consoleList.Insert(at, command);
                    DrawArrowCommands(grid);
                }
                // Has to follow the inserts: building a line while one is selected moves the
                // selection to the new line, and the insert position with it.
                CreateArrowInVisualCommandList(command, r);
            }
        }
        // Cleared on refusal too, so an old digit cannot carry over to the next command.
        _setMoveIndexValue = -1;
    }

    /// <summary>The console lines in order (destroyed ones left out).</summary>
    public List<GameObject> ConsoleLines
    {
        get
        {
            // A fresh list on each read, so callers such as ClearConsole can detach lines while
            // going through it.
            var list = new List<GameObject>();
            if (_console is null) return list;
            foreach (var t in _console.Transform.Children)
                if (!t.GameObject.IsDestroyPending && !t.GameObject.IsDestroyed) list.Add(t.GameObject);
            return list;
        }
    }

    // ---- 3. console line ----

    public void CreateArrowInVisualCommandList(GameObject command, int count)
    {
        if (_console is null) return;
        GameObject line;
        // The button look decides the line unless a swap flag overrides it: _swapToHybrid gives an
        // arrow with a label in any look, and _swapToText turns the hybrid look into plain text.
        if ((_tag == "picture" && !_swapToHybrid))
        {
            line = PictureConsoleLine(_console.Transform);
            // Takes the button's own angle, so the line of the up button shows its arrow at 90
            // degrees.
            Turn(line, "Content/Picture", ZOf(command, "Picture"));
        }
        else if ((_tag == "hybrid" && !_swapToText) || _swapToHybrid)
        {
            line = HybridConsoleLine(_console.Transform);
            Turn(line, "Content/Picture", ZOf(command, "Picture"));
            if (line.Transform.Find("Content/Picture")?.GetComponent<Image>() is { } arrow && command.Transform.Find("Picture")?.GetComponent<Image>() is { } src)
            {
                // Picture and scale are both copied: turnleft and turnright differ only by the
                // mirrored scale.
                arrow.Sprite = src.Sprite;
                arrow.Transform.LocalScale = src.Transform.LocalScale;
            }
            var label = line.Transform.Find("Content/Text")?.GetComponent<Text>();
            if (label is not null)
            {
                label.text = TextOf(_consoleList.Count > 0 ? _consoleList[^1] : command, "Text");
                if (TurnSet) label.FontSize = 30;
            }
        }
        else
        {
            line = TextConsoleLine(_console.Transform);
            var text = TurnSet ? TextOf(_consoleList.Count > 0 ? _consoleList[^1] : command, "Text")
                : IndexSet ? TextOf(command, "Text") + "(" + count.ToString(CultureInfo.InvariantCulture) + ");"
                : TextOf(command, "Text");
            SetText(line, "Content/Text", text);
        }
        line.Name = command.Name;
        // Keeps the count on the line itself; RepeatCountOf reads it from here before trying the
        // label.
        if (IndexSet) line.AddComponent<CodingLineRepeat>().Count = count;
        // A line's button is wired only by the tutorial that teaches selecting (and selection follows insertion).
        if (line.GetComponent<Button>() is null) line.AddComponent<Button>();
        if (_selected && _previousSelected.Exists())
        {
            // The template appended the line at the end; this moves it to just after the selected
            // one, matching where AddCommand put the entries.
            line.Transform.SetSiblingIndex(_previousSelected!.Transform.GetSiblingIndex() + 1);
            UpdateLineNumber();
            // Selects the new line, so the next command follows it and a series stays in order.
            // This relies on the new line's image not being fully opaque: an opaque one would be
            // taken as already selected and be cleared.
            HighlightCommandInConsole(line);
        }
        else
        {
            // The new line is already in the console, so the count is its own number.
            SetText(line, "Number", ConsoleLines.Count.ToString(CultureInfo.InvariantCulture));
        }
        // Position 0 is the bottom, where an appended line stands.
        if (_consoleView?.GetComponent<ScrollRect>() is { } scroll) scroll.VerticalNormalizedPosition = 0;
    }

    /// <summary>Sets every console line's number label to its position + 1.</summary>
    public void UpdateLineNumber()
    {
        var lines = ConsoleLines;
        for (var i = 0; i < lines.Count; i++) SetText(lines[i], "Number", (i + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The repeat count of a console line, read from the character three places from the end of its label.</summary>
    public static int RepeatCountOf(GameObject line)
    {
        // Lines without a label (the picture look) carry their count beside it.
        if (line.GetComponent<CodingLineRepeat>() is { } stored) return stored.Count;
        var text = TextOf(line, "Content/Text");
        if (text.Length < 3) return 1;
        // In a label ending in (3); the third character from the end is the 3. A label ending in
        // (); has the opening bracket there and counts as 1. One digit is read, so counts above 9
        // cannot be told from the label.
        var c = text[^3];
        return char.IsDigit(c) ? c - '0' : 1;
    }

    /// <summary>
    /// Outside the repeat set a line stands for exactly one entry, whatever its label shows.
    /// </summary>
    private int LineCount(GameObject line) => IndexSet ? RepeatCountOf(line) : 1;

    // ---- 4. repeat panel ----

    public void OpenIndexPanel(GameObject command)
    {
        if (_commandPanel is null) return;
        // Built under the pressed button so that it is placed relative to it, then moved to the
        // command panel below with its world position kept.
        var panel = IndexPanel(command.Transform);
        panel.Name = "IndexPanel";
        // Stays up until a panel button is pressed or DestroyIndexPanel runs.
        _coverUp?.SetActive(true);
        var rt = panel.Rt();
        rt.AnchoredPosition = QuestionEnvironment.Current.IsPortraitMode ? new Vector2(rt.AnchoredPosition.X, 358) : new Vector2(-14, 256);
        panel.Transform.SetParent(_commandPanel.Transform, worldPositionStays: true);
        foreach (var child in panel.Transform.Children.ToList())
        {
            var go = child.GameObject;
            var b = go.GetComponent<Button>() ?? go.AddComponent<Button>();
            b.OnClick.AddListener(() => GetIndexValue(go, panel, command));
        }
        // Comes last because tutorial 5 looks for the panel as the last child of the command
        // panel, and adds the hand to it after the panel's children have been wired.
        if (IsTutorial) PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
    }

    public void GetIndexValue(GameObject pressed, GameObject panel, GameObject command)
    {
        Sound("commandclick");
        // The panel's Delete button adds nothing and falls through to closing the panel; so does a
        // button whose text is no integer.
        if (!pressed.Name.Contains("Delete", StringComparison.Ordinal))
        {
            var digit = pressed.Transform.ChildCount > 0 ? pressed.Transform.GetChild(0).GetComponent<Text>()?.text : null;
            if (int.TryParse(digit, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            {
                // Set before AddCommand, which uses the digit and resets it.
                _setMoveIndexValue = v;
                SetText(command, "Count", "0" + v.ToString(CultureInfo.InvariantCulture));
                AddCommand(command);
            }
        }
        // After AddCommand, because in tutorial 5 the hand is a child of this panel until the step
        // run there moves it to the play button; destroying the panel earlier would take the hand
        // with it.
        Destroy(panel);
        _coverUp?.SetActive(false);
    }

    public void DestroyIndexPanel()
    {
        // Finds the panel by the name OpenIndexPanel gave it; when none is open, the cover is left
        // alone.
        if (_commandPanel?.Transform.Find("IndexPanel") is { } open)
        {
            Destroy(open.GameObject);
            _coverUp?.SetActive(false);
        }
    }

    // ---- 5. selecting a line ----

    public void HighlightCommandInConsole(GameObject line)
    {
        if (_executing) return;
        Sound("commandclick");
        if (IsTutorial) PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
        var image = line.GetComponent<Image>();
        // The alpha value marks the selected line: 1 is selected, 0 is not. Pressing the opaque
        // line again clears the selection.
        if (_selected && image is not null && image.Color.A >= 1f)
        {
            SetAlpha(line, 0);
            _selected = false;
            _previousSelected = null;
            return;
        }
        // The former line may have been destroyed since, so it is tested before its highlight is
        // taken away.
        if (_selected && _previousSelected.Exists()) SetAlpha(_previousSelected!, 0);
        SetAlpha(line, 1);
        _selected = true;
        // A line missing from the console gives -1, which becomes 0 so that the index stays
        // usable.
        _selectedConLine = Math.Max(0, ConsoleLines.IndexOf(line));
        _previousSelected = line;
    }

    private static void SetAlpha(GameObject go, float a)
    {
        if (go.GetComponent<Image>() is { } img) img.Color = new Color(img.Color.R, img.Color.G, img.Color.B, a);
    }

    private static void SetColour(GameObject go, Color c)
    {
        if (go.GetComponent<Image>() is { } img) img.Color = c;
    }

    /// <summary>Program entries up to and including the selected line; clamped to the console.</summary>
    public int GetNumberOfCommandsBeforeSelectedConline()
    {
        var lines = ConsoleLines;
        // Keeps a stale index inside the console; with no lines it is -1 and the sum is 0.
        var last = Math.Min(_selectedConLine, lines.Count - 1);
        var sum = 0;
        // With repeat counts 3, 1, 2 and the second line selected this gives 4, the index at which
        // the next command goes in. In the other sets it is the line's index plus one.
        for (var i = 0; i <= last; i++) sum += LineCount(lines[i]);
        return sum;
    }

    // ---- 6. deleting ----

    public void DeleteConsoleLine()
    {
        if (_executing) return;
        Sound("deletebutton");
        // In a tutorial the step sets the buttons. Otherwise deleting lifts the too-many state and
        // switches the command buttons on again.
        if (IsTutorial) PlaceTutorialHandOnCommand(CurrentTutorialId, _tutorialStepCount);
        else TooManyCommands(false);
        var lines = ConsoleLines;
        // Tested before the removal: one line now means an empty program afterwards, with nothing
        // to run or refresh.
        if (lines.Count == 1)
        {
            ToggleButton(ScreenPlayButton, false);
            ToggleButton(ScreenRefreshButton, false);
        }
        if (lines.Count == 0) return;
        // Without a selection that is still in the console, the last line is deleted.
        var selected = _selected && _previousSelected.Exists() && lines.Contains(_previousSelected!);
        var line = selected ? _previousSelected! : lines[^1];
        if (IndexSet)
        {
            var n = RepeatCountOf(line);
            for (var k = 0; k < n && _consoleList.Count > 0; k++)
            {
                // The count up to and including the line, less its own n, is where its entries
                // begin. With counts 3, 1, 2 and the third line selected that is 6 - 2 = 4, and
                // two removals at 4 take both. The line is still in the console here, so the
                // position does not shift between removals.
                if (selected) _consoleList.RemoveAt(Math.Clamp(GetNumberOfCommandsBeforeSelectedConline() - n, 0, _consoleList.Count - 1));
                else _consoleList.RemoveAt(_consoleList.Count - 1);
            }
        }
        else if (_consoleList.Count > 0)
        {
            // One line stands for one entry here, so the line's index is also the entry's.
            var at = selected ? Math.Min(lines.IndexOf(line), _consoleList.Count - 1) : _consoleList.Count - 1;
            _consoleList.RemoveAt(at);
        }
        line.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        // Detached at once, so the console no longer holds the line when the rest are renumbered,
        // whenever Destroy takes effect.
        line.Transform.SetParent(null);
        Destroy(line);
        UpdateLineNumber();
        _selected = false;
        _previousSelected = null;
        // Redrawn from the shortened program.
        if (PathGrid is { } grid) DrawArrowCommands(grid);
    }

    // ---- 7. refresh ----

    public void RefreshButton()
    {
        if (_executing) return;
        Sound("refreshbutton");
        _startLerping = false;
        _executing = false;
        if (_cancelButton is not null) _cancelButton.Interactable = true;
        // Before any attempt is counted the character is left where it stands.
        if (Attempts > 0) PlaceCharacter(_posBuffer, true);
        ClearConsole();
        // Emptied before the arrows are redrawn, so the board shows an empty program.
        _consoleList.Clear();
        _selected = false;
        _previousSelected = null;
        if (PathGrid is { } grid) DrawArrowCommands(grid);
        SetCheckpoints();
        TooManyCommands(false);
        ToggleButton(ScreenPlayButton, false);
        ToggleButton(ScreenRefreshButton, false);
    }

    private void ClearConsole()
    {
        foreach (var line in ConsoleLines)
        {
            line.Transform.SetParent(null);
            Destroy(line);
        }
    }

    // ---- 8. new puzzle ----

    public void ResetQuestionPanel()
    {
        // The lists are replaced, not walked: the arrow and checkpoint objects are only let go
        // here, not destroyed.
        _gridArrowList = [];
        _consoleList = [];
        CheckpointChild = [];
        _lastArrow = null;
        _setMoveIndexValue = -1;
        ClearConsole();
        foreach (var b in _commandButtons)
        {
            // Detached first, so buttons built for the next puzzle do not share the grid with old
            // ones still waiting to be destroyed.
            b.Transform.SetParent(null);
            Destroy(b);
        }
        _commandButtons.Clear();
        // A non-zero copy wins over the current count, which is how attempts survive the tutorial.
        // The copy is not cleared here, so a further reset would restore the same number.
        if (BufferAttempts != 0) Attempts = BufferAttempts;
        else Attempts = BufferAttempts = 0;
        CorrectAnswer = false;
        // A selection of the last puzzle (or of a tutorial) names a line that no longer exists.
        _selected = false;
        _previousSelected = null;
        _selectedConLine = 0;
        _executing = _startLerping = false;
        _blinkRed = _blinkActive = _startShrink = false;
        _losingLife = false;
        _direction = null;
        _hittingWall = null;
        // The button list is already empty, so this only restores the background and the
        // information and play buttons.
        TooManyCommands(false);
    }

    // ---- 9, 10. too-many state and enabling buttons ----

    public void TooManyCommands(bool on)
    {
        // Recorded for the read-only view; the background and the buttons below follow the same
        // value, so the state should be changed through this method alone.
        TooManyState = on;
        if (_consoleView?.GetComponent<Image>() is { } bg) bg.Sprite = on ? TooManyCommandsSPrite : _consoleSprite;
        if (on) DisableOtherCommands(0);
        else EnableCommands();
        ToggleButton(InformationBtn, !on);
        ToggleButton(PlayButton, !on);
    }

    /// <summary>
    /// The number counts buttons from 1, and 0 switches off all of them. In the repeat set the
    /// others lose their clicks through Enabled rather than through the toggle.
    /// </summary>
    public void DisableOtherCommands(int number)
    {
        for (var k = 0; k < _commandButtons.Count; k++)
        {
            var b = _commandButtons[k];
            if (number > 0 && k + 1 == number) ToggleButton(b, true);
            else if (IndexSet && b.GetComponent<Button>() is { } click) click.Enabled = false;
            else ToggleButton(b, false);
        }
    }

    /// <summary>
    /// Reverses DisableOtherCommands with the same choice between Enabled and the toggle, so both
    /// have to run under the same question's command set.
    /// </summary>
    public void EnableCommands()
    {
        foreach (var b in _commandButtons)
        {
            if (IndexSet && b.GetComponent<Button>() is { } click) click.Enabled = true;
            else ToggleButton(b, true);
        }
    }
}

/// <summary>The repeat count of a console line of the repeat set.</summary>
public sealed class CodingLineRepeat : Component
{
    /// <summary>
    /// Starts at 1, the count of a command added without a digit.
    /// </summary>
    public int Count = 1;
}
