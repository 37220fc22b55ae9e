using System.Collections;
using System.Globalization;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

// The path preview, the run with goal judging, the lives and the board's markers.
public sealed partial class NubiroProgrammingCommandPanel
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color OnPath = new(0, 0, 0, 0.6f);
    public static readonly Color DimmedLife = new(0, 0, 0, 0.4f);
    public static readonly Color MarkerGrey = new(0.71f, 0.71f, 0.71f, 0.6f);

    /// <summary>Levels whose preview arrows are hidden (bits 7, 8, 13, 16, 19, 20).</summary>
    public const int HiddenPreviewLevels = 0x192180;

    private int _charColumn, _charRow;

    /// <summary>A heading in 0 to 359 degrees.</summary>
    public static float Heading(float z)
    {
        var h = z % 360f;
        if (h < 0) h += 360f;
        return MathF.Round(h);
    }

    private static Image? PictureOf(GameObject? go) => go?.GetComponentInChildren<Image>(true);

    // ---- path preview ----

    /// <summary>
    /// The hint helpers place on the board of the builder they were last given; while a subject change makes the
    /// other subject's screen beside this one, that can be the other screen's, so this screen hands them its own.
    /// </summary>
    private void UseOwnBoard()
    {
        if (_visualHintCreator.Exists()) NubiroVisualHintManager.VisualHintCreator = _visualHintCreator;
    }

    /// <summary>Redraws the preview arrows of the program on <paramref name="grid"/>.</summary>
    public void DrawArrowCommands(NubiroVisualHintGrid grid)
    {
        UseOwnBoard();
        if (_lastArrow.Exists()) Destroy(_lastArrow);
        _lastArrow = null;
        foreach (var a in _gridArrowList) Destroy(a);
        _gridArrowList.Clear();
        _commandNumberHittingObs = 0;
        _hittingObstacle = false;
        if (grid.path.Count == 0) return;
        _currentColumn = (int)grid.path[0].X;
        _currentRow = (int)grid.path[0].Y;
        float heading = 0;
        if (_direction.Exists())
        {
            _direction!.Transform.LocalRotation = _startZrot;
            heading = Heading(_direction.Transform.LocalRotation);
            if (PictureOf(_direction) is { } pic) pic.Enabled = _consoleList.Count == 0;
        }
        _countOfTurns = 0;
        var third = grid.cellSize / 3;
        foreach (var entry in _consoleList)
        {
            if (!entry.Exists()) continue;
            if (_currentColumn is < 0 or >= BoardSize || _currentRow is < 0 or >= BoardSize) break;
            var cell = NubiroVisualHintManager.GetRectOfCurrentCommand(_currentColumn, _currentRow);
            var rect = new Rect(cell.X, cell.Y, third, third);
            var name = entry.Name;
            GameObject arrow;
            if (name.Contains("turn", StringComparison.Ordinal))
            {
                _countOfTurns++;
                var before = heading;
                heading = name == "turnleft" ? (heading == 270 ? 0 : heading + 90) : (heading == 0 ? 270 : heading - 90);
                arrow = NubiroVisualHintManager.CreateImageObject(name, GridTurnArrowSprite, rect, 0);
                ApplyEuler(arrow, RotateTurnArrow(before, name));
            }
            else
            {
                float rotation;
                var dir = name == "forward" ? heading switch
                {
                    0 => "right", 90 => "up", 180 or -180 => "left", 270 or -90 => "down", _ => "",
                } : name;
                rotation = name == "forward" ? heading : dir switch { "up" => 90, "left" => 180, "down" => 270, _ => 0 };
                switch (dir)
                {
                    case "right": _currentColumn++; rect = rect with { X = rect.X + HittingAnObstacle(0, grid, _currentRow, _currentColumn) }; break;
                    case "up": _currentRow--; rect = rect with { Y = rect.Y + HittingAnObstacle(0, grid, _currentRow, _currentColumn) }; break;
                    case "left": _currentColumn--; rect = rect with { X = rect.X - HittingAnObstacle(0, grid, _currentRow, _currentColumn) }; break;
                    case "down": _currentRow++; rect = rect with { Y = rect.Y - HittingAnObstacle(0, grid, _currentRow, _currentColumn) }; break;
                }
                arrow = NubiroVisualHintManager.CreateImageObject(name, GridArrowSprite, rect, rotation);
            }
            _gridArrowList.Add(arrow);
            if (PictureOf(arrow) is { } picture)
            {
                picture.Color = Red;
                if (!_hittingObstacle)
                {
                    _commandNumberHittingObs++;
                    picture.Color = OnPath;
                }
            }
            else if (!_hittingObstacle) _commandNumberHittingObs++;
        }
        if (_gridArrowList.Count == 0) return;
        var level = PlayerLevel();
        if (level < 7)
        {
            _lastArrow = _gridArrowList[^1];
            if (PictureOf(_lastArrow) is { } last) last.Color = _hittingObstacle ? Red : Green;
        }
        else
        {
            var hidden = level <= 20 && (HiddenPreviewLevels & (1 << level)) != 0;
            foreach (var a in _gridArrowList)
                if (PictureOf(a) is { } pic)
                {
                    if (hidden) pic.Enabled = false;
                    else pic.Color = OnPath;
                }
        }
    }

    private static void ApplyEuler(GameObject go, Vector3 euler)
    {
        // The engine turns about z only; a half turn about x or y is a mirror.
        go.Transform.LocalRotation = euler.Z;
        go.Transform.LocalScale = new Vector3(euler.Y == 180 ? -1 : 1, euler.X == 180 ? -1 : 1, 1);
    }

    /// <summary>Half a cell step; sets <see cref="_hittingObstacle"/> when (column, row) is no path cell.</summary>
    public float HittingAnObstacle(int step, NubiroVisualHintGrid grid, int currentRow, int currentColumn)
    {
        _ = step;
        var on = false;
        foreach (var c in grid.path)
            if ((int)c.X == currentColumn && (int)c.Y == currentRow) { on = true; break; }
        if (!on) _hittingObstacle = true;
        return (grid.cellSize + grid.spacing) * 0.5f;
    }

    /// <summary>The euler angles of a turn arrow from the heading before the turn.</summary>
    public static Vector3 RotateTurnArrow(float z, string turn)
    {
        var right = turn.Contains("right", StringComparison.Ordinal);
        return Heading(z) switch
        {
            0 => right ? new Vector3(0, 180, 90) : new Vector3(0, 0, 270),
            90 => right ? new Vector3(0, 180, 0) : new Vector3(0, 0, 0),
            180 => right ? new Vector3(180, 0, 90) : new Vector3(0, 0, 90),
            _ => right ? new Vector3(180, 0, 0) : new Vector3(0, 0, 180),
        };
    }

    // ---- puzzle start: goal and start-direction markers ----

    /// <summary>Reads a board cell "column,row"; only whole numbers 0 to 5 are accepted.</summary>
    public static bool TryCell(string text, out int column, out int row)
    {
        column = row = -1;
        var parts = text.Split(',');
        return parts.Length == 2
            && int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out column)
            && int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out row)
            && column is >= 0 and < BoardSize && row is >= 0 and < BoardSize;
    }

    public IEnumerator GetCheckpointCoords()
    {
        yield return WaitForEndOfFrame.Instance;
        var cp = BoardChild("cpgrid");
        var coords = Var("cpcoords");
        if (cp is null || coords.Length == 0) yield break;
        // The goal is the last cell of the list: its last three characters.
        var goal = coords.Length >= 3 ? coords[^3..] : coords;
        if (!TryCell(goal, out var column, out var row))
        {
            Log.Error("Coding puzzle: goal \"" + coords + "\" is no board cell; no goal is shown");
            yield break;
        }
        _lastCheckpointCoord = (column.ToString(CultureInfo.InvariantCulture), row.ToString(CultureInfo.InvariantCulture));
        Log.Info("Coding goal: " + column + "," + row);
        var k = (int)MathF.Sqrt(cp.Transform.ChildCount);
        var index = column + row * k;
        for (var i = 0; i < cp.Transform.ChildCount; i++)
        {
            var cell = cp.Transform.GetChild(i).GameObject;
            var image = PictureOf(cell);
            if (image is null || image.Color.A <= 0 || !image.Enabled) continue;
            if (i == index)
            {
                CheckpointChild.Add(cell);
                image.Sprite = _destinationSprite;
                image.PreserveAspect = true;
                if (cell.Transform.ChildCount > 0 && cell.Transform.GetChild(0) is RectTransform first) first.SizeDelta = new Vector2(-40, -40);
            }
            else image.Enabled = false;
        }
    }

    public void SetCheckpoints()
    {
        if (CheckpointChild.Count == 0 || PictureOf(CheckpointChild[0]) is not { } image) return;
        image.Enabled = true;
        image.Sprite = _destinationSprite;
        image.PreserveAspect = true;
    }

    public IEnumerator Setup3forwardTurns()
    {
        yield return WaitForEndOfFrame.Instance;
        _countOfTurns = 0;
        var grid = PathGrid;
        if (grid is null || grid.path.Count < 2) yield break;
        int c0 = (int)grid.path[0].X, r0 = (int)grid.path[0].Y, c1 = (int)grid.path[1].X, r1 = (int)grid.path[1].Y;
        var cell = NubiroVisualHintManager.GetRectOfCurrentCommand(c0, r0);
        var rect = new Rect(cell.X, cell.Y, grid.cellSize / 3, grid.cellSize / 3);
        var half = (grid.cellSize + grid.spacing) * 0.5f;
        if (c0 + 1 == c1) { _startZrot = 0; rect = rect with { X = rect.X + half }; }
        else if (c0 == c1 + 1) { _startZrot = 180; rect = rect with { X = rect.X - half }; }
        else if (r0 + 1 == r1) { _startZrot = 270; rect = rect with { Y = rect.Y - half }; }
        else if (r0 == r1 + 1) { _startZrot = 90; rect = rect with { Y = rect.Y + half }; }
        _direction = NubiroVisualHintManager.CreateImageObject("direction", GridArrowSprite, rect, _startZrot);
        if (PictureOf(_direction) is { } pic) pic.Color = MarkerGrey;
        _blinkRed = true;
        StartCoroutine(BlinkRed());
    }

    // ---- Play ----

    public void ExecuteButton(GameObject? pressed = null)
    {
        _ = pressed;
        UseOwnBoard();
        Sound("playbutton");
        var movechar = BoardChild("movechar");
        if (movechar is null || _executing || _consoleList.Count == 0) return;
        _movechar = movechar;
        movechar.Transform.SetAsLastSibling();
        _startPos = _posBuffer = _endPos = movechar.Rt().AnchoredPosition;
        if (PathGrid is { } grid)
        {
            _gridCellsizeAndSpacing = grid.cellSize + grid.spacing;
            if (grid.path.Count > 0) { _charColumn = (int)grid.path[0].X; _charRow = (int)grid.path[0].Y; }
        }
        _startLerping = true;
        Attempts++;
        _executing = true;
        if (_cancelButton is not null) _cancelButton.Interactable = false;
        if (_direction.Exists()) _direction!.Transform.LocalRotation = _startZrot;
        StartCoroutine(MoveChar());
    }

    /// <summary>The character's index in the path (the cell it stands on); the last cell when it stands on none.</summary>
    private int PathIndexOfCharacter()
    {
        var grid = PathGrid;
        if (grid is null || grid.path.Count == 0) return 0;
        for (var k = 0; k < grid.path.Count; k++)
            if ((int)grid.path[k].X == _charColumn && (int)grid.path[k].Y == _charRow) return k;
        return grid.path.Count - 1;
    }

    private IEnumerator MoveChar()
    {
        int moveCounter = 0, i = 0;
        var indexHittingWall = false;
        if (!_startLerping)
        {
            yield return null;
            yield break;
        }
        var lines = ConsoleLines;
        var entries = _consoleList.Count;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var z = _direction.Exists() ? Heading(_direction!.Transform.LocalRotation) : 0;
            if (_direction.Exists() && PictureOf(_direction) is { } marker) marker.Enabled = false;
            var multistep = 1;
            // A line of the repeat set stands for its count of entries whether or not it runs, so the last-line
            // test below also holds after a wall that a line starts on.
            if (IndexSet) multistep = RepeatCountOf(line);
            if (i < entries && _startLerping && i < _commandNumberHittingObs)
            {
                for (var j = 0; j < multistep; j++)
                {
                    if (i + j >= _commandNumberHittingObs)
                    {
                        _startLerping = false;
                        indexHittingWall = true;
                        ShowErrorPanel(PathIndexOfCharacter(), i);
                        break;
                    }
                    if (line.Exists()) SetColour(line, Color.White);
                    var entry = _consoleList[Math.Min(i + j, entries - 1)].Name;
                    var step = _gridCellsizeAndSpacing;
                    var dir = entry == "forward" ? z switch { 0 => "right", 90 => "up", 180 => "left", 270 => "down", _ => "" } : entry;
                    var move = Vector2.Zero;
                    switch (dir)
                    {
                        case "right": move = new Vector2(step, 0); _charColumn++; break;
                        case "left": move = new Vector2(-step, 0); _charColumn--; break;
                        case "up": move = new Vector2(0, step); _charRow--; break;
                        case "down": move = new Vector2(0, -step); _charRow++; break;
                    }
                    _endPos = _startPos + move;
                    if (entry == "turnleft" && _direction.Exists()) _direction!.Transform.LocalRotation = z == 270 ? 0 : z + 90;
                    else if (entry == "turnright" && _direction.Exists()) _direction!.Transform.LocalRotation = z - 90;
                    if (entry.Contains("turn", StringComparison.Ordinal) && _direction.Exists()) z = Heading(_direction!.Transform.LocalRotation);
                    // The path position is the cell the character really stands on, so a move back along the path
                    // never counts as progress.
                    moveCounter = PathIndexOfCharacter();
                    // Three quarters into a move (0.15 s) the checkpoint of the cell it reaches is taken; checked in the
                    // slide itself, so a running frame starts no routine and allocates nothing.
                    var checkpoint = entry.Contains("turn", StringComparison.Ordinal) ? null : CheckpointCell(moveCounter);
                    float t = 0;
                    while (t < 1)
                    {
                        t += Time.DeltaTime * 5;
                        if (_movechar.Exists()) _movechar!.Rt().AnchoredPosition = Vector2.Lerp(_startPos, _endPos, MathF.Min(t, 1));
                        if (checkpoint is not null && t >= CheckpointAt - 1e-4f)
                        {
                            TakeCheckpoint(checkpoint);
                            checkpoint = null;
                        }
                        yield return null;
                    }
                    if (checkpoint is not null) TakeCheckpoint(checkpoint);
                    _startPos = _endPos;
                    if (line.Exists()) SetAlpha(line, 0);
                    if (!_startAnimation && (IndexSet || i + j == entries - 1)) CheckForWin(moveCounter);
                }
            }
            if (i + multistep == entries && Attempts <= 2 && !CorrectAnswer && !IsTutorial && !_startAnimation && !indexHittingWall)
            {
                _startLerping = false;
                ShowErrorPanel(PathIndexOfCharacter(), i);
            }
            i += multistep;
        }
        var e = entries - 1;
        if (Attempts == 3)
        {
            if (!CorrectAnswer && !_startAnimation && !indexHittingWall) ShowErrorPanel(PathIndexOfCharacter(), e);
        }
        else if (Attempts >= 4 && !_startAnimation && !indexHittingWall)
        {
            if (CorrectAnswer) EndRun();
            else ShowErrorPanel(PathIndexOfCharacter(), e);
            OpenEndScreen?.Invoke();
        }
        yield return WaitForEndOfFrame.Instance;
    }

    private void EndRun()
    {
        _executing = _blinkRed = _startLerping = false;
        if (_cancelButton is not null) _cancelButton.Interactable = true;
    }

    // ---- goal judging ----

    /// <summary>Wins when the character stands on the goal cell.</summary>
    public void CheckForWin(int moveCounter)
    {
        _ = moveCounter;
        if (PathGrid is null || _lastCheckpointCoord is not { } goal) return;
        if (goal.Column != _charColumn.ToString(CultureInfo.InvariantCulture) || goal.Row != _charRow.ToString(CultureInfo.InvariantCulture)) return;
        _startAnimation = true;
        StartCoroutine(WinAnimation());
    }

    private IEnumerator WinAnimation()
    {
        yield return new WaitForSeconds(0.15f);
        if (IsTutorial)
        {
            OpenTutorialPanel();
            _startLerping = _blinkRed = _executing = false;
            if (_cancelButton is not null) _cancelButton.Interactable = false;
        }
        else
        {
            CorrectAnswer = true;
            StartCoroutine(ResetLives());
            if (_cancelButton is not null) _cancelButton.Interactable = true;
            EndScreenForQuestion(true);
        }
        _startAnimation = false;
    }

    // ---- failure ----

    public void ShowErrorPanel(int step, int index)
    {
        _ = index;
        _childIndexOfCommands = _commandPanel?.Transform.GetSiblingIndex() ?? 0;
        _errorPanel?.SetActive(true);
        _errorPanel?.Transform.SetAsLastSibling();
        _startShrink = true;
        if (Attempts < 3) StartCoroutine(ShowLives(true));
        else
        {
            if (_liveHolder is not null && _liveHolder.Transform.ChildCount > 0 && PictureOf(_liveHolder.Transform.GetChild(0).GameObject) is { } life0) life0.Color = DimmedLife;
            CorrectAnswer = false;
            EndScreenForQuestion(false);
        }
        var grid = PathGrid;
        if (grid is null) return;
        if (!_hittingObstacle)
        {
            // The cells the character did not reach pulse.
            var from = Math.Max(0, step + 1);
            var pg = BoardChild("pathgrid")!;
            var k = (int)MathF.Sqrt(pg.Transform.ChildCount);
            for (var p = from; p < grid.path.Count; p++)
            {
                var index2 = (int)grid.path[p].X + (int)grid.path[p].Y * k;
                if (index2 < 0 || index2 >= pg.Transform.ChildCount) continue;
                var tile = pg.Transform.GetChild(index2).GameObject;
                StartCoroutine(MakeObjectBounce(tile, tile.Transform.LocalScale, new Vector3(0.9f, 0.9f, 1)));
            }
            return;
        }
        Sound("hittingwall");
        var cell = NubiroVisualHintManager.GetRectOfCurrentCommand(Math.Clamp(_charColumn, 0, BoardSize - 1), Math.Clamp(_charRow, 0, BoardSize - 1));
        // The wall picture (61 x 182) stands one cell pitch tall, so it stays on its cell's edge on any board size.
        var wallHeight = grid.cellSize + grid.spacing;
        var rect = new Rect(cell.X, cell.Y, wallHeight * 61f / 182f, wallHeight);
        var failing = Math.Clamp(_commandNumberHittingObs, 0, Math.Max(0, _consoleList.Count - 1));
        var a = WallAngle(failing);
        var half = _gridCellsizeAndSpacing * 0.5f;
        rect = a switch
        {
            0 => rect with { X = rect.X + half },
            90 => rect with { Y = rect.Y + half },
            180 => rect with { X = rect.X - half },
            270 => rect with { Y = rect.Y - half },
            _ => rect,
        };
        if (_hittingWall.Exists()) Destroy(_hittingWall);
        _hittingWall = NubiroVisualHintManager.CreateImageObject("HittingAWall", HittingAWallSprite, rect, a);
        if (PictureOf(_hittingWall) is { } pic) pic.Color = Color.White;
        StartCoroutine(MakeObjectBlink(_hittingWall));
    }

    /// <summary>The wall marker's angle for the failing program entry.</summary>
    private float WallAngle(int entryIndex)
    {
        if (_consoleList.Count == 0) return 0;
        var entry = _consoleList[entryIndex];
        if (_tag is "picture" or "hybrid") return Heading(ZOf(entry, "Picture"));
        if (TurnSet) return _direction.Exists() ? Heading(_direction!.Transform.LocalRotation) : 0;
        return entry.Name switch { "up" => 90, "left" => 180, "down" => 270, _ => 0 };
    }

    public void EndScreenForQuestion(bool win)
    {
        _startLerping = _blinkRed = _executing = false;
        if (_cancelButton is not null) _cancelButton.Interactable = true;
        PuzzleAnswered?.Invoke(win);
    }

    /// <summary>The share of a move's slide after which the checkpoint of the reached cell is taken.</summary>
    private const float CheckpointAt = 0.75f;

    /// <summary>The checkpoint-grid cell of path position <paramref name="step"/>, or null.</summary>
    private GameObject? CheckpointCell(int step)
    {
        var cp = BoardChild("cpgrid");
        var grid = PathGrid;
        if (cp is null || grid is null || grid.path.Count == 0) return null;
        var k = (int)MathF.Sqrt(cp.Transform.ChildCount);
        var cellPos = grid.path[Math.Clamp(step, 0, grid.path.Count - 1)];
        var index = (int)cellPos.X + (int)cellPos.Y * k;
        if (index < 0 || index >= cp.Transform.ChildCount) return null;
        return cp.Transform.GetChild(index).GameObject;
    }

    /// <summary>The character reached the cell: its goal marker (if it shows one) goes with the coin sound.</summary>
    private void TakeCheckpoint(GameObject cell)
    {
        if (!cell.Exists() || PictureOf(cell) is not { } image) return;
        if (image.Enabled && ReferenceEquals(image.Sprite, _destinationSprite)) Sound("coin_collect");
        image.Enabled = false;
    }

    // ---- lives ----

    public void InitializeLives()
    {
        if (_liveHolder is null) return;
        foreach (var t in _liveHolder.Transform.Children)
            if (PictureOf(t.GameObject) is { } img)
            {
                img.Sprite = LifeSprite ?? img.Sprite;
                img.PreserveAspect = true;
            }
    }

    /// <summary>The life icons' colours, first to last (for the screen's checks and tests).</summary>
    public IReadOnlyList<Color> LifeColours => _liveHolder is null ? []
        : _liveHolder.Transform.Children.Select(t => PictureOf(t.GameObject)?.Color ?? Color.White).ToList();

    private IEnumerator ShowLives(bool removeLive)
    {
        _ = removeLive;
        _losingLife = true;
        InitializeLives();
        var lifeIndex = 3 - Attempts;
        yield return new WaitForSeconds(0.5f);
        if (Attempts <= 2 && _liveHolder is not null && lifeIndex >= 0 && lifeIndex < _liveHolder.Transform.ChildCount)
        {
            Sound("loosinglife");
            _startAnimation = true;
            var icon = _liveHolder.Transform.GetChild(lifeIndex).GameObject;
            var scale = icon.Transform.LocalScale;
            var character = _movechar;
            var hint = HintPanel;
            if (character.Exists() && hint is not null)
            {
                character!.Transform.SetParent(icon.Transform, worldPositionStays: true);
                var from = character.Rt().AnchoredPosition;
                float t = 0;
                while (t < 1 && character.Exists())
                {
                    t += Time.DeltaTime / 0.8f;
                    character.Rt().AnchoredPosition = Vector2.Lerp(from, Vector2.Zero, MathF.Min(t, 1));
                    yield return null;
                }
                if (character.Exists())
                {
                    character.Transform.SetParent(hint.Transform, worldPositionStays: true);
                    character.SetActive(false);
                }
            }
            var image = PictureOf(icon);
            if (image is not null && image.Color != DimmedLife)
            {
                float t = 0;
                while (t < 1 && icon.Exists())
                {
                    t += Time.DeltaTime / 0.4f;
                    var k = 1 - MathF.Min(t, 1);
                    icon.Transform.LocalScale = new Vector3(scale.X * k, scale.Y * k, scale.Z);
                    yield return null;
                }
                image.Color = DimmedLife;
            }
            if (icon.Exists()) icon.Transform.LocalScale = scale;
        }
        if (!_blinkActive) PlaceCharacter(_posBuffer, true);
        _startAnimation = false;
        _losingLife = false;
    }

    private void PlaceCharacter(Vector2 at, bool show)
    {
        var character = _movechar ?? BoardChild("movechar");
        if (!character.Exists()) return;
        character!.Rt().AnchoredPosition = at;
        if (show) character!.SetActive(true);
        if (PathGrid is { } grid && grid.path.Count > 0) { _charColumn = (int)grid.path[0].X; _charRow = (int)grid.path[0].Y; }
    }

    public IEnumerator ResetLives()
    {
        if (_liveHolder is null) yield break;
        for (var k = _liveHolder.Transform.ChildCount - 1; k >= 0; k--)
        {
            if (k < _liveHolder.Transform.ChildCount && PictureOf(_liveHolder.Transform.GetChild(k).GameObject) is { } img) img.Color = Color.White;
            yield return null;
        }
    }

    /// <summary>
    /// The error panel's try-again button. Not taken while a win or a lost life is being shown, nor in the wait before
    /// the life's character flies: a run played meanwhile would end during the flight, with neither a result nor its
    /// error panel, and the screen would take no Play again.
    /// </summary>
    public void CloseErrorPanel()
    {
        if (_startAnimation || _losingLife) return;
        Sound("commandclick");
        _commandPanel?.Transform.SetSiblingIndex(_childIndexOfCommands);
        if (_errorPanel is not null)
        {
            _errorPanel.Transform.SetAsLastSibling();
            _errorPanel.SetActive(false);
        }
        _startLerping = false;
        if (_blinkActive || _startShrink) PlaceCharacter(_posBuffer, true);
        if (_direction.Exists()) _direction!.Transform.LocalRotation = _startZrot;
        _executing = false;
        if (_cancelButton is not null) _cancelButton.Interactable = true;
        _startShrink = _blinkActive = false;
        if (_hittingWall.Exists()) Destroy(_hittingWall);
        _hittingWall = null;
        SetCheckpoints();
    }

    // ---- animations (each stops when its object is gone or its flag is cleared) ----

    private IEnumerator BlinkRed()
    {
        var marker = _direction;
        var colour = PictureOf(marker)?.Color ?? MarkerGrey;
        while (marker.Exists() && _blinkRed)
        {
            if (PictureOf(marker) is { } a) a.Color = colour;
            yield return new WaitForSeconds(0.2f);
            if (!marker.Exists()) yield break;
            if (PictureOf(marker) is { } b) b.Color = new Color(0, 0, 0, 0.6f);
            yield return new WaitForSeconds(0.2f);
        }
    }

    private IEnumerator MakeObjectBlink(GameObject? go)
    {
        _blinkActive = true;
        while (go.Exists() && _blinkActive)
        {
            if (PictureOf(go) is { } a) a.Color = new Color(1, 1, 1, 0);
            yield return new WaitForSeconds(0.2f);
            if (!go.Exists()) break;
            if (PictureOf(go) is { } b) b.Color = Color.White;
            yield return new WaitForSeconds(0.2f);
        }
        if (go.Exists()) Destroy(go);
    }

    private IEnumerator MakeObjectBounce(GameObject pt, Vector3 start, Vector3 shrink)
    {
        while (_startShrink && pt.Exists())
        {
            float t = 0;
            while (t < 1 && _startShrink && pt.Exists())
            {
                t += Time.DeltaTime * 2.5f;
                pt.Transform.LocalScale = Vector3.Lerp(start, shrink, MathF.Min(t, 1));
                yield return null;
            }
            t = 0;
            while (t < 1 && _startShrink && pt.Exists())
            {
                t += Time.DeltaTime * 2.5f;
                pt.Transform.LocalScale = Vector3.Lerp(shrink, start, MathF.Min(t, 1));
                yield return null;
            }
        }
        if (pt.Exists()) pt.Transform.LocalScale = start;
    }
}
