using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Platform;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Nubiro.HostGame.Data;
using Nubiro.UI;

namespace Nubiro.HostGame.Menu;

/// <summary>
/// The picture carousel: twelve pages, the centred one is the chosen picture. While it rests the picture bounces every
/// 5 s and every third bounce moves on by itself; a tap on the centred picture starts a game.
/// </summary>
public sealed class HorizontalScrollSnap : Component
{
    public const int arrSize = 12;
    public const float _fMinScale = 0.4f, _fMaxScale = 0.8f, _fScaleDiff = 0.4f;

    public PagedScrollRect view = null!;
    public RectTransform[] tmpPages = [];
    public RectTransform[] tmpImages = [];
    public RectTransform tableShadows = null!;
    public Vector3 vecMinScale = new(0.4f, 0.4f, 0.4f), vecMaxScale = new(0.8f, 0.8f, 0.8f), vecMidScale = new(0.4f, 0.4f, 0.4f), vecBouncMax = new(0.9f, 0.9f, 0.9f);
    public float trashold = 150f;
    public bool _bLock;
    public float fTimer;
    public int bounceCnt;
    public int _iLastPage;
    public float fTime;
    public float iPageWidth, iPageWidth2;
    public float pageStep = 0.5f;
    public GameObject? nubiroHomeBtn;
    public Image? btn1, btn2, btn3;
    public Sprite? sprActive, sprPassive;

    private bool _laidOut;
    private Vector2 _laidOutFor;
    private int _startPage = -1;
    private bool _starting;
    private static readonly Sprite?[] PictureCache = new Sprite?[arrSize];
    private static readonly Sprite?[] ThumbnailCache = new Sprite?[arrSize];

    /// <summary>Pixels of a carousel thumbnail per picture pixel: the carousel shows a picture at most about half its size.</summary>
    public const int ThumbnailDivisor = 2;

    /// <summary>The picture of a page at the cutting scale, made once (its pixels are decoded when a puzzle cuts it).</summary>
    public static Sprite PictureOf(int page)
    {
        page = Math.Clamp(page, 0, arrSize - 1);
        lock (PictureCache)
        {
            var s = PictureCache[page];
            if (s is null || s.Texture.IsPlaceholder && Texture2D.TryFromResource(HostAssets.PicturePath(page), out _))
                PictureCache[page] = s = HostAssets.Picture(page);
            return s;
        }
    }

    /// <summary>
    /// The carousel's copy of a page's picture: half its width and height. The full picture's pixels are given back
    /// after the copy is made; the puzzle decodes them again when it cuts the picture. The copy gives its own pixels
    /// back once the renderer holds them and is made again from the picture (<see cref="MakeThumbnailsReady"/> does
    /// that ahead, on a worker, before the menu shows them again).
    /// </summary>
    public static Sprite ThumbnailOf(int page)
    {
        page = Math.Clamp(page, 0, arrSize - 1);
        // A worker may be making them ahead of the menu (see HostAssets.PreloadMenuPictures).
        lock (ThumbnailCache) return MakeThumbnail(page);
    }

    private static Sprite MakeThumbnail(int page)
    {
        var full = PictureOf(page);
        var s = ThumbnailCache[page];
        if (s is not null && s.Texture.IsPlaceholder == full.Texture.IsPlaceholder) return s;
        if (full.Texture.IsPlaceholder) return ThumbnailCache[page] = full;
        var tex = full.Texture;
        int w = Math.Max(1, tex.Width / ThumbnailDivisor), h = Math.Max(1, tex.Height / ThumbnailDivisor);
        var small = Texture2D.Made(w, h, () => Scaled(tex, w, h), tex.Name + "+thumbnail");
        small.FilterMode = tex.FilterMode;
        tex.ReleasePixels();
        s = Sprite.Create(small, new Rect(0, 0, small.Width, small.Height), full.Pivot, full.PixelsPerUnit / ThumbnailDivisor, name: "thumbnail_" + page);
        return ThumbnailCache[page] = s;
    }

    /// <summary>
    /// The picture's pixels scaled to w x h; a picture decoded for this alone gives its pixels back again (one a
    /// puzzle holds keeps them).
    /// </summary>
    private static byte[] Scaled(Texture2D picture, int w, int h)
    {
        var decodedHere = !picture.HasPixelsInMemory;
        var pixels = Nubiro.Engine.Imaging.ImageOps.ScaleBilinear(picture, w, h).Pixels;
        if (decodedHere) picture.ReleasePixels();
        return pixels;
    }

    /// <summary>
    /// Makes the carousel's copies that gave their pixels back again (safe on a worker thread), so the menu's next
    /// first frame uploads them without decoding; a failure is logged and the renderer makes what is missing itself.
    /// </summary>
    public static void MakeThumbnailsReady()
    {
        try
        {
            for (var i = 0; i < arrSize; i++) _ = ThumbnailOf(i).Texture.Pixels;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Making the menu's pictures again");
        }
    }

    public int CurrentPage => view.CurrentPage;

    protected override void Start()
    {
        // The carousel lands the view on its pages itself (in its update), after drags, flings and wheel turns alike.
        view.SnapOnRelease = false;
        view.WheelTurnsPages = true;
        view.ArriveDistance = 0.15f;
        view.OnEndDragEvent.AddListener(_ => OnEndDrag());
        GameStarts.MarkFirstEntry(PlatformServices.Settings);
        var data = GameDataManager.instance;
        var page = data is not null ? data.iActualPage : view.StartingPage;
        _startPage = page;
        view.StartingPage = page;
        if (data is not null)
        {
            data.levelImage = PictureOf(page);
            data.iActualPage = page;
        }
        iPageWidth = ViewWidth;
        iPageWidth2 = iPageWidth / 2;
        _iLastPage = page;
        for (var i = 0; i < tmpImages.Length; i++) tmpImages[i].LocalScale = i == page ? vecMaxScale : vecMinScale;
        UpdateShadows();
    }

    private float ViewWidth => view.Viewport.Width > 0 ? view.Viewport.Width : 1920f;

    /// <summary>Places page i at x = i × panel width × page step × (16/9 ÷ aspect), the same share of the screen as on 16:9.</summary>
    public void LayoutPages()
    {
        var aspect = ScreenAspect;
        var panel = view.Viewport.Rect.Size;
        var s = MathF.Truncate(MathF.Truncate(ViewWidth) * pageStep * (16f / 9f / aspect));
        for (var i = 0; i < tmpPages.Length; i++)
        {
            if (panel.X > 0 && panel.Y > 0) tmpPages[i].SizeDelta = panel;
            tmpPages[i].AnchoredPosition = new Vector2(MathF.Truncate(i * s) + ViewWidth / 2, 0);
        }
        if (view.Content is { } content) content.SizeDelta = new Vector2(s * (tmpPages.Length - 1) + ViewWidth, content.SizeDelta.Y);
        iPageWidth = ViewWidth;
        iPageWidth2 = iPageWidth / 2;
        _laidOut = true;
        _laidOutFor = new Vector2(ViewWidth, aspect);
    }

    private static float ScreenAspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    /// <summary>Lays the pages out again when the window changed its shape, and stands on the page shown before.</summary>
    private void RelayoutIfResized()
    {
        if (_laidOut && _laidOutFor == new Vector2(ViewWidth, ScreenAspect)) return;
        var first = !_laidOut;
        // The page shown in the last frame: a panel of a new width already places the content elsewhere.
        var page = view.IsMovingToTarget ? view.TargetPage : _iLastPage;
        LayoutPages();
        if (!first && _startPage < 0 && !view.IsDragging) view.GoToPage(page, instant: true);
    }

    protected override void Update()
    {
        if (NubiroUI.IsSdkOpen)
        {
            view.Enabled = false;
            return;
        }
        view.Enabled = true;
        RelayoutIfResized();
        if (_startPage >= 0)
        {
            // The first frame: the canvas has its size now, so the view can stand on the chosen page.
            view.GoToPage(_startPage, instant: true);
            _startPage = -1;
        }
        var page = view.CurrentPage;
        if (page != _iLastPage)
        {
            _iLastPage = page;
            fTime = 0;
            bounceCnt = 0;
        }

        if (view.IsAtRest && !_bLock)
        {
            fTimer = 0;
            _bLock = true;
            UiTween.Scale(tmpImages[page], vecBouncMax, 0.3f).OnComplete(scaleDown);
        }
        if (_bLock)
        {
            fTimer += Time.DeltaTime;
            if (fTimer > 5f) _bLock = false;
        }

        if (!view.IsAtRest)
        {
            var centre = view.Viewport.Rect.Center;
            for (var i = 0; i < tmpPages.Length; i++)
            {
                var d = MathF.Abs(PageOffset(i, centre));
                if (d < iPageWidth2)
                {
                    var sc = _fMinScale + _fScaleDiff * (1f - 2f * d / iPageWidth);
                    tmpImages[i].LocalScale = new Vector3(sc, sc, sc);
                }
            }
        }

        // Page moves: a view that has come to a stop between two pages goes on to the closest one. (The move to a
        // target page itself is the view's own: the content eases onto the target and the page change ends there.)
        var resting = !view.IsMovingToTarget && view.Velocity == Vector2.Zero;
        if (resting && !view.IsAtRest && !view.IsFingerDown && !view.IsDragging && view.Content is { } c && !view.IsOnPage(c.AnchoredPosition))
            view.ScrollToClosestPage();

        page = view.CurrentPage;
        var data = GameDataManager.instance;
        if (data is not null && data.iActualPage != page)
        {
            data.iActualPage = page;
            data.levelImage = PictureOf(page);
        }
        UpdateShadows();

        // A view let go that glides on slower than a swipe lands on the closest page.
        var vx = MathF.Abs(view.Velocity.X);
        if (!resting && !view.IsMovingToTarget && !view.IsFingerDown && !view.IsDragging && vx > 0.01f && vx < MathF.Max(view.SwipeVelocityThreshold, trashold))
            view.ScrollToClosestPage();
    }

    /// <summary>
    /// End of a drag: a drag of at least the fast-swipe length (and shorter than a page) goes on to the next picture
    /// when the content moved left, to the previous one when it moved right; any other lands by itself once it slows.
    /// </summary>
    private void OnEndDrag()
    {
        if (view.Content is null || !view.Horizontal || !view.UseFastSwipe) return;
        var moved = view.DragStartPosition.X - view.Content.AnchoredPosition.X;
        var distance = MathF.Abs(moved);
        if (distance >= view.Viewport.Width || distance < view.FastSwipeThreshold) return;
        view.StopMovement();
        view.GoToPage(view.DragStartPage + (moved > 0 ? 1 : -1));
    }

    /// <summary>Horizontal distance of page i's centre from the view's centre, in canvas units.</summary>
    private float PageOffset(int i, Vector2 viewCentre)
    {
        var p = tmpPages[i];
        var screen = Vector2.Transform(p.Rect.Center, p.LocalToScreen);
        if (!Matrix3x2.Invert(view.Viewport.LocalToScreen, out var inv)) return float.MaxValue;
        var local = Vector2.Transform(screen, inv);
        return local.X - viewCentre.X;
    }

    private void UpdateShadows()
    {
        for (var i = 0; i < tableShadows.ChildCount && i < tmpImages.Length; i++)
        {
            var sh = (RectTransform)tableShadows.GetChild(i);
            var scale = tmpImages[i].LocalScale;
            var s = scale.X * 1.25f;
            sh.LocalScale = new Vector3(s, s, 1);
            var pic = (view.Content?.AnchoredPosition.X ?? 0) + tmpPages[i].AnchoredPosition.X + tmpImages[i].AnchoredPosition.X;
            sh.AnchoredPosition = new Vector2(pic, -0.5f * (768 + 180) * scale.Y);
        }
    }

    /// <summary>Second half of a bounce; every third one moves on to the next picture.</summary>
    public void scaleDown()
    {
        bounceCnt++;
        var page = view.CurrentPage;
        var t = UiTween.Scale(tmpImages[page], vecMaxScale, 0.8f, Ease.OutBack);
        if (bounceCnt >= 3)
        {
            t.OnComplete(scrollRighit);
            bounceCnt = 0;
        }
    }

    /// <summary>Flings towards the previous picture; the landing on a page follows when the view has slowed.</summary>
    public void scrollLeft() => view.Fling(new Vector2(FlingSpeed, 0));
    /// <summary>Flings towards the next picture.</summary>
    public void scrollRighit() => view.Fling(new Vector2(-FlingSpeed, 0));

    public const float FlingSpeed = 2000f;

    public bool canEnable()
    {
        if (view.IsAtRest) return true;
        // The view clears its own finger flag a frame after the release that clicks; the pointer itself is up already.
        if (view.IsDragging || Nubiro.Engine.Input.Input.PointerHeld) return false;
        var vx = view.Velocity.X;
        if (MathF.Abs(vx) < trashold) return true;
        if (view.CurrentPage == 0 && vx > 0) return true;
        if (view.CurrentPage == arrSize - 1 && vx < 0) return true;
        return false;
    }

    /// <summary>The button of page id.</summary>
    public void click(int id)
    {
        var page = view.CurrentPage;
        if (id == page)
        {
            if (_starting || !canEnable() || MathF.Abs(view.Velocity.X) > 0.1f) return;
            _starting = true;
            UiTween.Scale(tmpImages[page], new Vector3(0.85f, 0.85f, 0f), 0.6f, Ease.OutElastic).OnComplete(callGame);
        }
        else if (id > page) scrollRighit();
        else scrollLeft();
    }

    /// <summary>The game start.</summary>
    public void callGame()
    {
        _starting = false;
        // The press animates before the start; a window or the grown-ups' gate of the menu opened meanwhile (Back
        // asks for the gate) holds the menu, and the start is dropped rather than played, or its questions asked,
        // over it.
        if (MenuWindowOpen()) return;
        GameStarts.CallGame(PlatformServices.Settings);
    }

    private static bool MenuWindowOpen() =>
        GameObject.FindObjectOfType<ScreenManagerScript>() is { } menu
        && new[] { menu.screenParent, menu.screenOptions, menu.screenQuit, menu.screenInstructions, menu.screenAbout }.Any(w => w.Exists() && w.ActiveSelf);

    public void enableButtons() { foreach (var b in new[] { btn1, btn2, btn3 }) if (b is not null) b.Sprite = sprActive; }
    public void disableButtons() { foreach (var b in new[] { btn1, btn2, btn3 }) if (b is not null) b.Sprite = sprPassive; }
    public void DisableSumoriaButton() => nubiroHomeBtn?.SetActive(false);
}
