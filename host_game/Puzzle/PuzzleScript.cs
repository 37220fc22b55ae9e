using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Input;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.World;
using Nubiro.HostGame.Celebrations;
using Nubiro.HostGame.Data;
using Nubiro.HostGame.Sound;

namespace Nubiro.HostGame.Puzzle;

/// <summary>The per-piece record: its cell, whether it lies there, and its depth and rotation in the box.</summary>
public sealed class IndexScript : Component
{
    public int pieceIdx;
    public bool isPlaced;
    public float baseZPos;
    /// <summary>Rotation about z (degrees) before the random tilt.</summary>
    public float baseRotation;
}

/// <summary>
/// The puzzle board: cuts the chosen picture into masked pieces laid out in a box left of the board, runs the
/// tutorial hand, and handles picking, dragging, snapping, dropping and the end of the game.
/// </summary>
public sealed partial class PuzzleScript : Component
{
    public const int INT_NULL = PuzzleLayout.INT_NULL;

    // Scene data.
    public GameObject goMainBoard = null!;
    public Func<Transform, GameObject> _pieceTemplate = null!;
    public Sprite[] tiles = [];
    public HamburgerScript? hs;
    public BallonScript? bs;
    public ScreenShake? ss;
    public ParticleSystem? ps3;
    public ParticleSystem? ps6;
    /// <summary>The celebration effects by name (ps, ps2, ps4 … ps17).</summary>
    public Dictionary<CelebrationEffect, ParticleSystem> effects = new();
    public Camera2D? sceneCamera;

    // Board.
    public int _iPieceX, _iPieceY, _iPiecesCnt;
    public int[] iTileSet = [];
    public GameObject[] _pieces = [];
    public int[] occupied = [];
    public Vector2[] puzzleCenters = [];
    public Vector3[] puzzlePosition = [];
    public float _fBoardTileW, _fBoardTileH;
    public Vector3 boardCenter;
    public Bounds _mainBound;
    public Texture2D? _tmpMainImage;
    public float alphaCutOff;
    public float scaleMultiplierX;
    public Vector3 minScale = new(0.4f, 0.4f, 1f);
    public float _psSizeX, _psSizeY;
    public int _iRandomIdx;
    public bool _tweenLock;
    public float _fTimer = -1f;
    public PuzzleLayout.Measures? measures;

    // Tutorial.
    public GameObject? tutorialPiece;
    public bool tutorialRun = true;
    public float _timer = 5f;
    private SpriteRenderer? _hand;

    // Piece handling.
    public GameObject? _pickedPuzzle;
    public IndexScript? _pickedProperties;
    public Vector3 pointOfOrigin;
    public Vector3 pieceDiff;
    public float _vecBeforePickRotation;
    public float howerTime = -1f;
    public bool bReturning;
    private bool _menuRequested;
    private bool _endSequenceStarted;
    private readonly List<Collider2D> _hits = [];

    public SpriteRenderer? Hand => _hand;
    public bool MenuRequested => _menuRequested;
    internal bool _menuRequestedForTests => _menuRequested;

    protected override void Start() => BuildBoard();

    /// <summary>Cuts the picture and lays the pieces out; runs once when the scene starts.</summary>
    public void BuildBoard()
    {
        var data = GameDataManager.instance ?? GameDataManager.Ensure();
        var cut = PuzzleLayout.CutForMode(data.iSelectedMode);
        _iPieceX = cut.Columns;
        _iPieceY = cut.Rows;
        _iPiecesCnt = cut.PieceCount;
        iTileSet = cut.TileSet;
        alphaCutOff = cut.AlphaCutOff;
        scaleMultiplierX = cut.ScaleMultiplierX;
        hs?.GameObject.SetActive(false);
        _pieces = new GameObject[_iPiecesCnt];
        occupied = new int[_iPiecesCnt];
        puzzleCenters = new Vector2[_iPiecesCnt];
        puzzlePosition = new Vector3[_iPiecesCnt];

        var picture = data.levelImage ?? HostAssets.Picture(data.iActualPage);
        _tmpMainImage = picture.Texture;
        var boardPicture = goMainBoard.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>()!;
        boardPicture.Sprite = picture;
        boardPicture.Color = boardPicture.Color.WithAlpha(0.1f);

        var boardBounds = boardPicture.Bounds;
        var tileBounds = tiles[0].Bounds;
        _mainBound = picture.Bounds;
        var boardPos = goMainBoard.Transform.Position;
        boardCenter = new Vector3(boardPos.X, boardPos.Y, 0);
        var m = new PuzzleLayout.Measures(cut, boardBounds.Size.X, boardBounds.Size.Y, picture.PixelsPerUnit,
            _tmpMainImage.Width, _tmpMainImage.Height, tileBounds.Size.X, tileBounds.Size.Y,
            new Vector2(boardPos.X, boardPos.Y), new Vector2(_mainBound.Extents.X, _mainBound.Extents.Y));
        measures = m;
        _fBoardTileW = m.CellWidth;
        _fBoardTileH = m.CellHeight;
        puzzleCenters = PuzzleLayout.CellCentres(m);

        _iRandomIdx = 0;
        for (var s = 0; s < _iPiecesCnt; s++)
        {
            while (puzzlePosition[_iRandomIdx] != Vector3.Zero || Dealt(_iRandomIdx)) _iRandomIdx = Rng.Range(0, _iPiecesCnt);
            _dealt.Add(_iRandomIdx);
            puzzlePosition[_iRandomIdx] = PuzzleLayout.BoxSlot(m, s);
        }

        _psSizeX = m.SparkleSizeX;
        _psSizeY = m.SparkleSizeY;
        for (var j = 0; j < _iPiecesCnt; j++) CutPiece(m, j);
        _fTimer = -1f;

        _hand = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>() : null;
    }

    private readonly HashSet<int> _dealt = [];
    private readonly List<Texture2D> _baked = [];

    /// <summary>
    /// The pieces' own pictures end with the puzzle; the picture gives back the pixels it decoded for the cutting,
    /// also when it was never drawn (a kit screen covered the puzzle), so the pictures played do not pile up.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var t in _baked) t.Release();
        _baked.Clear();
        _tmpMainImage?.ReleasePixels();
    }
    // Slot 0 lies at a non-zero position, but a slot could in principle fall on (0, 0, 0): track dealt pieces too.
    private bool Dealt(int i) => _dealt.Contains(i);

    private void CutPiece(PuzzleLayout.Measures m, int j)
    {
        var piece = _pieceTemplate(Transform);
        piece.Name = "p" + j;
        piece.Transform.Position = puzzlePosition[j];
        piece.Transform.LocalRotation = 0;
        occupied[j] = INT_NULL;

        var code = PuzzleLayout.Codes[iTileSet[j]];
        var maskGo = piece.Transform.GetChild(0).GameObject;
        var imageGo = piece.Transform.GetChild(1).GameObject;
        var shadowGo = piece.Transform.GetChild(2).GameObject;
        var mask = maskGo.GetComponent<SpriteMask>()!;
        mask.Sprite = tiles[code.Tile];
        var (rot, sign) = code.KeepTemplateRotation ? (maskGo.Transform.LocalRotation, Vector2.One) : PuzzleLayout.PlanarRotation(code.Euler);
        var scale = PuzzleLayout.MaskScale(m, code) * sign;
        maskGo.Transform.LocalRotation = rot;
        maskGo.Transform.LocalScale = new Vector3(scale, 1);

        var shadow = shadowGo.GetComponent<SpriteRenderer>()!;
        shadow.Sprite = mask.Sprite;
        shadowGo.Transform.LocalRotation = rot;
        shadowGo.Transform.LocalScale = new Vector3(scale, 1);

        var (cx, ry) = PuzzleLayout.CellOrigin(m, j);
        var (rect, shift) = PuzzleLayout.Padded(m, PuzzleLayout.PictureRect(m, code, cx, ry));
        var sprite = Sprite.Create(_tmpMainImage!, new Rect(rect.X, rect.Y, rect.Width, rect.Height), new Vector2(0.5f, 0.5f), m.Ppu, name: piece.Name);
        mask.AlphaCutoff = alphaCutOff;
        var image = imageGo.GetComponent<SpriteRenderer>()!;
        image.Sprite = sprite;
        image.MaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
        image.Mask = mask;
        imageGo.Transform.LocalRotation = 0;
        var offset = PuzzleLayout.ImageOffset(m, code) + shift;
        imageGo.Transform.LocalPosition = new Vector3(offset, imageGo.Transform.LocalPosition.Z);
        // Baked once: the masked cut-out becomes the piece's own picture, drawn as a plain quad.
        image.Sprite = PieceBaker.Bake(image, mask);
        _baked.Add(image.Sprite.Texture);
        image.MaskInteraction = SpriteMaskInteraction.None;
        image.Mask = null;

        piece.Transform.LocalScale = minScale;
        var props = piece.GetComponent<IndexScript>()!;
        props.baseRotation = piece.Transform.LocalRotation;
        props.baseZPos = piece.Transform.Position.Z;
        props.pieceIdx = j;
        piece.Transform.LocalRotation += Rng.Range(-30, 30);

        var collider = piece.GetComponent<BoxCollider2D>()!;
        collider.Size = m.Cut.Mode is 0 or 1
            ? new Vector2(_psSizeX, _psSizeY)
            : new Vector2(m.A * m.TileWidth, m.B * m.TileHeight);
        _pieces[j] = piece;
    }

    /// <summary>
    /// The puzzle's frame in which the menu's pictures are made again ahead of the menu's return: after the first
    /// frame's uploads and the collection that follows a scene change, so they do not add to the puzzle's start.
    /// </summary>
    public const int MenuPicturesAheadFrame = 3;
    private int _framesRun;

    protected override void Update()
    {
        if (++_framesRun == MenuPicturesAheadFrame) HostAssets.MenuPicturesAhead?.Invoke();
        if (Input.BackPressed)
        {
            callMenu();
        }
        waitUntilReturn();
        if (!HandlePointer()) return;
        updateMousePosition();
        updateTutorial();
        updateTimer();
        checkParticles();
    }

    /// <summary>Press and release; false when a press hit an excluded object and the frame's work ends.</summary>
    private bool HandlePointer()
    {
        if (Input.PointerDown)
        {
            howerTime = -1f;
            if (_pickedPuzzle is null && !bReturning)
            {
                var world = TouchWorldPoint();
                Physics2D.OverlapPointNonAlloc(new Vector2(world.X, world.Y), _hits);
                if (_hits.Count > 0)
                {
                    var first = _hits[0].GameObject;
                    if (first.Name == "Collider" || first.Name.Contains("Ballon_")) return false;
                    var props = first.GetComponent<IndexScript>();
                    if (props is not null) Pick(first, props, world);
                }
            }
        }
        if (_pickedPuzzle is not null && howerTime < 0 && !bReturning)
        {
            // A release this frame, or a release that never reached us (the pointer is no longer down).
            if (Input.PointerUp || !Input.PointerHeld) Release();
        }
        return true;
    }

    private void Pick(GameObject piece, IndexScript props, Vector3 world)
    {
        _pickedPuzzle = piece;
        _pickedProperties = props;
        if (props.isPlaced)
        {
            ClearHeld();
            return;
        }
        destroyTutorial();
        pointOfOrigin = piece.Transform.Position;
        var p = piece.Transform.Position;
        piece.Transform.Position = new Vector3(p.X, p.Y, -8f);
        pieceDiff = new Vector3(world.X - p.X, -1.5f, world.Z - (-8f));
        rotateAndScale(piece);
    }

    private void Release()
    {
        var piece = _pickedPuzzle!;
        var props = _pickedProperties!;
        var p = piece.Transform.Position;
        var c = puzzleCenters[props.pieceIdx];
        var outcome = DropRules.Classify(new Vector2(p.X, p.Y), new Vector2(boardCenter.X, boardCenter.Y),
            new Vector2(_mainBound.Extents.X, _mainBound.Extents.Y), c, _fBoardTileW, _fBoardTileH);
        switch (outcome)
        {
            case DropOutcome.Snap:
                piece.Transform.Position = new Vector3(p.X, p.Y, props.baseZPos);
                putPuzzleOnCorrectPosition();
                break;
            case DropOutcome.Box:
                justPutPuzzleDown();
                break;
            default:
                howerTime = DropRules.HoverSeconds;
                break;
        }
        if (isPuzzleComplete() && !_endSequenceStarted) EndSequence();
    }

    private Vector3 TouchWorldPoint()
    {
        var cam = sceneCamera ?? Camera2D.Main;
        if (cam is null) return Vector3.Zero;
        return cam.ScreenToWorldPoint(Input.PointerPosition);
    }

    /// <summary>While a piece is held and the pointer is down, it follows the pointer.</summary>
    private void updateMousePosition()
    {
        if (_pickedPuzzle is null || !Input.PointerHeld) return;
        var w = TouchWorldPoint();
        _pickedPuzzle.Transform.Position = w - pieceDiff;
    }

    /// <summary>The pick animation: straighten and grow to full size in 0.2 s.</summary>
    public void rotateAndScale(GameObject piece)
    {
        if (_tweenLock) return;
        _tweenLock = true;
        _vecBeforePickRotation = piece.Transform.LocalRotation;
        var props = piece.GetComponent<IndexScript>();
        var target = props?.baseRotation ?? 0f;
        if (target > 180f) target -= 360f;
        Tween.Rotate(piece, target, 0.2f);
        Tween.Scale(piece, Vector3.One, 0.2f).OnComplete(unlockTween);
    }

    /// <summary>The drop animation: back to the pick-time rotation and the box size in 0.2 s.</summary>
    public void rotateAndScaleBack()
    {
        var piece = _pickedPuzzle;
        if (piece is null) return;
        Tween.Cancel(piece);
        Tween.Rotate(piece, _vecBeforePickRotation, 0.2f);
        Tween.Scale(piece, minScale, 0.2f).OnComplete(unlockTween);
    }

    public void unlockTween() => _tweenLock = false;

    /// <summary>Snaps the held piece into its cell.</summary>
    public void putPuzzleOnCorrectPosition()
    {
        var piece = _pickedPuzzle;
        var props = _pickedProperties;
        if (piece is null || props is null) return;
        howerTime = -1f;
        var c = puzzleCenters[props.pieceIdx];
        if (ps3 is not null)
        {
            ps3.Transform.LocalScale = new Vector3(_psSizeX, _psSizeY, 0.1f);
            ps3.Transform.Position = new Vector3(c.X, c.Y, props.baseZPos);
        }
        ss?.VibrateForTime(0.1f, 0.025f);
        ps3?.Stop(clear: true);
        ps3?.Play();
        // A piece caught while another pick was still animating may not have grown yet: it lands straight and full size.
        Tween.Cancel(piece);
        if (_tweenLock) _tweenLock = false;
        piece.Transform.LocalRotation = props.baseRotation;
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.Position = new Vector3(c.X, c.Y, 1f);
        occupied[props.pieceIdx] = props.pieceIdx;
        props.isPlaced = true;
        piece.Transform.GetChild(2).GameObject.SetActive(false);
        SoundManagerScript.instance?.playSfx();
        var col = piece.GetComponent<BoxCollider2D>();
        if (col is not null) col.Enabled = false;
        putPiece();
    }

    /// <summary>Puts the held piece down in the box, kept inside the screen's box area.</summary>
    public void justPutPuzzleDown()
    {
        var piece = _pickedPuzzle;
        var props = _pickedProperties;
        if (piece is null || props is null) return;
        howerTime = -1f;
        var p = piece.Transform.Position;
        var clamped = DropRules.ClampToBox(new Vector2(p.X, p.Y));
        rotateAndScaleBack();
        piece.Transform.Position = new Vector3(clamped, props.baseZPos);
        putPiece();
    }

    /// <summary>The hover countdown; when it runs out the piece flies back.</summary>
    private void waitUntilReturn()
    {
        if (howerTime <= 0) return;
        howerTime -= Time.DeltaTime;
        if (howerTime <= 0)
        {
            // A long frame must not skip the fly-back: the countdown ends at zero.
            howerTime = 0;
            returnToOriginPosition();
            howerTime = -1f;
        }
    }

    /// <summary>Flies the held piece back to where it was picked up.</summary>
    public void returnToOriginPosition()
    {
        var piece = _pickedPuzzle;
        if (piece is null || howerTime < -0.9f || howerTime > 0) return;
        bReturning = true;
        rotateAndScaleBack();
        Tween.Move(piece, pointOfOrigin, DropRules.FlyBackSeconds).OnComplete(() => bReturning = false);
        SoundManagerScript.instance?.playSfxReturnPiece();
        putPiece();
    }

    /// <summary>Brings the held piece in front of the pieces it overlaps, then holds none.</summary>
    public void putPiece()
    {
        if (_pickedPuzzle is null) return;
        checkPiecesCollission();
        ClearHeld();
    }

    private void ClearHeld()
    {
        _pickedPuzzle = null;
        _pickedProperties = null;
        _hits.Clear();
    }

    /// <summary>Swaps depth with the front-most other piece whose picture overlaps the held one's.</summary>
    public void checkPiecesCollission()
    {
        var held = _pickedPuzzle!;
        var heldImage = held.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>();
        if (heldImage is null) return;
        var hb = heldImage.Bounds;
        var front = held.Transform.Position.Z;
        GameObject? frontMost = null;
        foreach (var other in _pieces)
        {
            if (ReferenceEquals(other, held) || !other.Exists()) continue;
            var img = other.Transform.GetChild(1).GameObject.GetComponent<SpriteRenderer>();
            if (img is null) continue;
            var ob = img.Bounds;
            var inCollission = MathF.Abs(ob.Center.X - hb.Center.X) <= hb.Size.X && MathF.Abs(ob.Center.Y - hb.Center.Y) <= hb.Size.Y;
            var z = other.Transform.Position.Z;
            if (inCollission && z < front)
            {
                front = z;
                frontMost = other;
            }
        }
        if (frontMost is null) return;
        var hp = held.Transform.Position;
        var op = frontMost.Transform.Position;
        held.Transform.Position = new Vector3(hp.X, hp.Y, op.Z);
        frontMost.Transform.Position = new Vector3(op.X, op.Y, hp.Z);
    }

    public bool isPuzzleComplete() => Array.IndexOf(occupied, INT_NULL) < 0;

    private void EndSequence()
    {
        _endSequenceStarted = true;
        var sound = SoundManagerScript.instance;
        sound?.fadeOut();
        var page = GameDataManager.instance?.iActualPage ?? 0;
        if (page != 8) sound?.playSfxWin();
        createEndParticles();
        _fTimer = 0;
        EndTweens();
    }

    /// <summary>The board and the pieces move to the centre and grow a little, with an elastic ease.</summary>
    private void EndTweens()
    {
        foreach (var go in new[] { goMainBoard, GameObject })
        {
            Tween.Move(go, Vector3.Zero, 1.5f).SetEase(Ease.OutElastic);
            Tween.Scale(go, new Vector3(1.15f, 1.15f, 1.15f), 1f).SetDelay(0.1f).SetEase(Ease.OutElastic);
        }
    }

    /// <summary>
    /// Solves the board at once (a control for trying out the end): every piece full size, straight, on its cell at
    /// z = -0.1; every slot filled; then the music fades in and the end tweens and the celebration run. The end timer
    /// is not started, so the board stays until Back.
    /// </summary>
    public void solve()
    {
        for (var j = 0; j < _pieces.Length; j++)
        {
            var piece = _pieces[j];
            if (!piece.Exists()) continue;
            var props = piece.GetComponent<IndexScript>()!;
            Tween.Cancel(piece);
            piece.Transform.LocalScale = Vector3.One;
            piece.Transform.LocalRotation = props.baseRotation;
            var c = puzzleCenters[props.pieceIdx];
            piece.Transform.Position = new Vector3(c.X, c.Y, -0.1f);
            occupied[props.pieceIdx] = props.pieceIdx;
        }
        if (!isPuzzleComplete()) return;
        SoundManagerScript.instance?.fadeIn();
        EndTweens();
        createEndParticles();
    }

    /// <summary>Lays the loose pieces out in the box again: each back at its dealt place, box size, untilted.</summary>
    public void resetPuzzle()
    {
        for (var j = 0; j < _pieces.Length; j++)
        {
            var piece = _pieces[j];
            if (!piece.Exists()) continue;
            var props = piece.GetComponent<IndexScript>()!;
            if (props.isPlaced || ReferenceEquals(piece, _pickedPuzzle)) continue;
            Tween.Cancel(piece);
            piece.Transform.Position = puzzlePosition[props.pieceIdx];
            piece.Transform.LocalScale = minScale;
            piece.Transform.LocalRotation = props.baseRotation;
        }
    }

    /// <summary>The end timer: 6 s of celebration, then stop it and return to the menu once it has died down.</summary>
    private void updateTimer()
    {
        if (_fTimer < 0) return;
        if (_fTimer < 6f)
        {
            _fTimer += Time.DeltaTime;
            return;
        }
        foreach (var e in effects.Values) e.Stop();
        if (bs is not null) bs.stop = true;
        var anyPlaying = effects.Values.Any(e => e.IsAlive());
        if (!anyPlaying && (bs is null || !bs.isPlaying))
        {
            foreach (var e in effects.Values) e.GameObject.SetActive(false);
            bs?.GameObject.SetActive(false);
            _fTimer = -1f;
            callMenu();
        }
    }

    /// <summary>Back to the menu: stop the effect sound, click, bring the music back, load the menu.</summary>
    public void callMenu()
    {
        if (_menuRequested) return;
        _menuRequested = true;
        var sound = SoundManagerScript.instance;
        sound?.stopSfx();
        sound?.playSfxClick();
        sound?.returnMusic();
        SceneManager.LoadScene(HostGameScenes.Menu);
    }
}
