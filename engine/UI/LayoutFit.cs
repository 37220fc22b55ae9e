using System.Numerics;
using System.Text;
using Nubiro.Engine.Rendering;

namespace Nubiro.Engine.UI;

/// <summary>One place where a screen's layout fails the window it is shown in.</summary>
public sealed record LayoutFault(string Path, string Why)
{
    public override string ToString() => $"{Path}: {Why}";
}

/// <summary>
/// Measures what a screen shows against the window, with the runtime's own font metrics: every shown control,
/// scroll view, panel and text of every root canvas must lie inside the window; a control or text whose middle lies
/// inside a panel's body must not reach out of the panel, a scroll view not into its frame; two controls or texts of one panel must not
/// overlap (texts by the lines they lay out, not their boxes), nor two texts stand on one line closer than a space;
/// and no text may be cut (<see cref="TextFit"/>, or a
/// mask that is not a scroll view's). Things wholly outside the window are taken as parked (a window waiting above
/// the screen), things inside a scroll view's content as scrolled: only their own texts are checked; what a panel
/// drawn later covers whole is not seen.
/// </summary>
public static class LayoutFit
{
    /// <summary>How much of a nine-sliced panel's border its frame takes (the rest is the soft shadow and the rounding).</summary>
    public const float FrameShare = 0.625f;
    private const float Slack = 1f;

    private enum Kind { Control, Text, Panel, ScrollView }

    private sealed class Item
    {
        public required Kind Kind;
        public required RectTransform Rt;
        public required Rect Box;
        public Text? Text;
        public Item? Panel;
        public Rect Inner;
        public bool Scrolled;
        public Canvas? Canvas;
        /// <summary>A close button: it stands on its panel's corner by design.</summary>
        public bool OnCorner;
        public int Order;
    }

    /// <summary>The part of an item a scroll view's mask leaves in sight.</summary>
    private static Rect Seen(Item it) => it.Scrolled && ClipOf(it.Rt) is { } clip ? Rect.Intersect(it.Box, clip) : it.Box;

    /// <summary>The faults of every shown root canvas of a runtime, measured against its screen size.</summary>
    public static List<LayoutFault> Check(EngineRuntime runtime)
    {
        UiSystem.Of(runtime).UpdateLayout();
        var faults = new List<LayoutFault>();
        foreach (var canvas in runtime.Scenes.FindAll<Canvas>(false))
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) faults.AddRange(Check(canvas));
        return faults;
    }

    /// <summary>The faults of one root canvas.</summary>
    public static List<LayoutFault> Check(Canvas canvas)
    {
        var screen = new Rect(0, 0, canvas.ScreenSize.X, canvas.ScreenSize.Y);
        var items = Collect(canvas, screen);
        // What a panel drawn later covers whole is not seen (a screen under the one that is up).
        var panels = items.Where(i => i.Kind == Kind.Panel).ToList();
        items.RemoveAll(it => panels.Any(p => p.Order > it.Order && !p.Rt.IsUnder(it.Rt) && Inside(it.Box, p.Box)));
        var faults = new List<LayoutFault>();
        foreach (var it in items.Where(i => i.Kind == Kind.Panel)) it.Inner = InnerOf(it);
        foreach (var it in items.Where(i => i.Kind != Kind.Panel)) it.Panel = PanelOf(it, items);

        foreach (var it in items)
        {
            if (it.Kind == Kind.Text && TextFit.Check(it.Text!) is { } o) faults.Add(new LayoutFault(Path(it), "text cut: " + o.Why + $" (\"{Short(o.Text)}\" at {o.FontSize:0.#} px)"));
            if (it.Scrolled) continue;
            if (!Inside(it.Box, screen)) faults.Add(new LayoutFault(Path(it), $"{Name(it.Kind)} reaches outside the {screen.Width:0}x{screen.Height:0} window: {Describe(it.Box)}"));
            if (it.Kind == Kind.Text && ClipOf(it.Rt) is { } clip && !Inside(it.Box, clip)) faults.Add(new LayoutFault(Path(it), $"text cut by its mask: {Describe(it.Box)} in {Describe(clip)}"));
            if (it.Panel is not { } p || it.OnCorner) continue;
            // A list scrolls under the frame, where its rows are cut: it keeps to the panel's body. A control or text
            // in the body stays inside the panel; one standing on the frame (a ribbon's title, the main action on
            // the bottom edge) only inside the window.
            if (it.Kind != Kind.ScrollView && !p.Inner.Contains(it.Box.Center)) continue;
            if (it.Kind == Kind.ScrollView ? !Inside(it.Box, p.Inner) : !Inside(it.Box, p.Box))
                faults.Add(new LayoutFault(Path(it), it.Kind == Kind.ScrollView
                    ? $"scroll view reaches into the frame of {p.Rt.PathName}: {Describe(it.Box)} in a body of {Describe(p.Inner)}"
                    : $"{Name(it.Kind)} reaches out of its panel {p.Rt.PathName}: {Describe(it.Box)} in {Describe(p.Box)}"));
        }

        // A layer over the whole window (a dim blocker, a backdrop) starts a screen of its own: what lies under it
        // is another screen, and two screens do not meet.
        var layers = new List<int>();
        foreach (var g in canvas.GameObject.GetComponentsInChildren<Graphic>(false))
            if (g.IsActiveAndEnabled && Alpha(g) > 0.01f && Inside(screen, g.RectTransform.ScreenRect) && Order(canvas, g.Transform) is { } o) layers.Add(o);
        bool Apart(Item a, Item b)
        {
            var (lo, hi) = a.Order < b.Order ? (a.Order, b.Order) : (b.Order, a.Order);
            return layers.Any(l => l > lo && l <= hi);
        }
        var shown = items.Where(i => i.Kind is Kind.Control or Kind.Text).ToList();
        for (var a = 0; a < shown.Count; a++)
            for (var b = a + 1; b < shown.Count; b++)
            {
                var (x, y) = (shown[a], shown[b]);
                if (x.Panel != y.Panel || x.Canvas != y.Canvas) continue;
                // Outside any panel, two things meet only on one screen of the canvas.
                if (x.Panel is null && ScreenOf(x.Rt) != ScreenOf(y.Rt)) continue;
                if (x.Rt.IsUnder(y.Rt) || y.Rt.IsUnder(x.Rt) || Apart(x, y)) continue;
                var (sx, sy) = (Seen(x), Seen(y));
                var i = Rect.Intersect(sx, sy);
                if (i.Width > Slack && i.Height > Slack)
                    faults.Add(new LayoutFault(Path(x), $"overlaps {Path(y)} by {i.Width:0} x {i.Height:0} px"));
                else if (x.Kind == Kind.Text && y.Kind == Kind.Text && RunTogether(x, sx, y, sy) is { } gap)
                    faults.Add(new LayoutFault(Path(x), $"runs into {Path(y)}: {gap:0.#} px apart on one line"));
            }
        return faults;
    }

    /// <summary>
    /// The gap between two texts side by side on one line when it is narrower than a space of the smaller one
    /// (a reader takes them for one text), else null.
    /// </summary>
    private static float? RunTogether(Item x, Rect a, Item y, Rect b)
    {
        var shared = Math.Min(a.YMax, b.YMax) - Math.Max(a.YMin, b.YMin);
        if (shared < 0.5f * Math.Min(a.Height, b.Height)) return null;
        var gap = Math.Max(a.XMin, b.XMin) - Math.Min(a.XMax, b.XMax);
        var px = Math.Min(PixelSize(x), PixelSize(y));
        return gap < 0.3f * px ? Math.Max(0, gap) : null;
    }

    /// <summary>A text's used font size in screen pixels.</summary>
    private static float PixelSize(Item it)
    {
        var local = it.Rt.Rect;
        var scale = local.Height > 0 ? it.Rt.ScreenRect.Height / local.Height : 1f;
        return it.Text!.UsedFontSize * scale;
    }

    /// <summary>One line per fault, for a test's failure message.</summary>
    public static string Describe(IEnumerable<LayoutFault> faults)
    {
        var sb = new StringBuilder();
        foreach (var f in faults) sb.AppendLine(f.ToString());
        return sb.ToString();
    }

    private static List<Item> Collect(Canvas root, Rect screen)
    {
        var items = new List<Item>();
        var seen = new HashSet<RectTransform>();
        var order = DrawOrder(root);
        void Add(Kind kind, RectTransform rt, Rect box, Text? text = null, bool corner = false)
        {
            if (box.Width <= 0 && box.Height <= 0) return;
            var scrolled = InScrollContent(rt);
            // Wholly outside the window: parked; wholly outside its scroll view: scrolled away.
            if (!box.Overlaps(screen)) return;
            if (scrolled && ClipOf(rt) is { } clip && !box.Overlaps(clip)) return;
            items.Add(new Item { Kind = kind, Rt = rt, Box = box, Text = text, Scrolled = scrolled, Canvas = CanvasOf(rt), OnCorner = corner, Order = order.GetValueOrDefault(rt) });
        }
        foreach (var t in root.GameObject.GetComponentsInChildren<Text>(false))
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || Alpha(t) <= 0.01f) continue;
            if (ContentRect(t) is { } box) Add(Kind.Text, t.RectTransform, box, t);
        }
        foreach (var s in root.GameObject.GetComponentsInChildren<Selectable>(false))
        {
            if (!s.IsActiveAndEnabled || s.Transform is not RectTransform rt || !seen.Add(rt)) continue;
            if (s.TargetGraphic is { } g && (!g.IsActiveAndEnabled || Alpha(g) <= 0.01f)) continue;
            var corner = s.Image?.Sprite?.Name.Contains("close", StringComparison.OrdinalIgnoreCase) == true;
            Add(Kind.Control, rt, rt.ScreenRect, corner: corner);
        }
        foreach (var s in root.GameObject.GetComponentsInChildren<ScrollRect>(false))
            if (s.IsActiveAndEnabled && seen.Add(s.Viewport)) Add(Kind.ScrollView, s.Viewport, s.Viewport.ScreenRect);
        foreach (var img in root.GameObject.GetComponentsInChildren<Image>(false))
        {
            if (!img.IsActiveAndEnabled || img.Type != ImageType.Sliced || img.Sprite is not { } sp || Alpha(img) <= 0.01f) continue;
            if (!sp.Name.Contains("panel", StringComparison.OrdinalIgnoreCase)) continue;
            Add(Kind.Panel, img.RectTransform, img.RectTransform.ScreenRect);
        }
        return items;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Canvas, Dictionary<Transform, int>> Orders = new();

    /// <summary>Every object of a canvas numbered in the order it is drawn (parents before children, siblings in order).</summary>
    private static Dictionary<Transform, int> DrawOrder(Canvas root)
    {
        var order = new Dictionary<Transform, int>();
        void Number(Transform t)
        {
            order[t] = order.Count;
            for (var i = 0; i < t.ChildCount; i++) Number(t.GetChild(i));
        }
        Number(root.Transform);
        Orders.AddOrUpdate(root, order);
        return order;
    }

    private static int? Order(Canvas root, Transform t) =>
        Orders.TryGetValue(root, out var order) && order.TryGetValue(t, out var o) ? o : null;

    private static Rect InnerOf(Item panel)
    {
        var img = panel.Rt.GameObject.GetComponent<Image>()!;
        var local = panel.Rt.Rect;
        var scale = local.Width > 0 ? panel.Box.Width / local.Width : 1f;
        if (!img.Sprite!.HasBorder)
        {
            // A picture stretched whole: its frame is the same share of the panel as of the picture.
            var f = FrameOfPicture(img.Sprite);
            return Rect.MinMax(panel.Box.XMin + f.X * panel.Box.Width, panel.Box.YMin + f.W * panel.Box.Height,
                panel.Box.XMax - f.Z * panel.Box.Width, panel.Box.YMax - f.Y * panel.Box.Height);
        }
        var border = img.Sprite.Border * FrameShare / Math.Max(0.01f, img.PixelsPerUnitMultiplier);
        // A frame never takes more than a third of a small panel's side.
        var l = Math.Min(border.X, local.Width / 3) * scale;
        var b = Math.Min(border.Y, local.Height / 3) * scale;
        var r = Math.Min(border.Z, local.Width / 3) * scale;
        var t = Math.Min(border.W, local.Height / 3) * scale;
        return Rect.MinMax(panel.Box.XMin + l, panel.Box.YMin + t, panel.Box.XMax - r, panel.Box.YMax - b);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, StrongBox> Frames = new();

    private sealed class StrongBox(Vector4 value) { public readonly Vector4 Value = value; }

    /// <summary>
    /// The share of a panel picture's width and height (left, bottom, right, top) that its frame takes: from each
    /// edge along the middle lines, up to the first pixel of the body's own colour (the colour at the middle).
    /// </summary>
    private static Vector4 FrameOfPicture(Sprite sprite) => Frames.GetValue(sprite, s =>
    {
        var tex = s.Texture;
        var r = s.Rect;
        if (tex.IsPlaceholder || r.Width < 4 || r.Height < 4) return new StrongBox(Vector4.Zero);
        int x0 = (int)r.X, y0 = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        var body = tex.GetPixel(x0 + w / 2, y0 + h / 2);
        static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.08f && Math.Abs(a.G - b.G) < 0.08f && Math.Abs(a.B - b.B) < 0.08f && a.A > 0.9f;
        int Walk(int n, Func<int, Color> at)
        {
            for (var i = 0; i < n / 2; i++) if (Near(at(i), body)) return i;
            return 0;
        }
        float left = Walk(w, i => tex.GetPixel(x0 + i, y0 + h / 2)) / (float)w;
        float right = Walk(w, i => tex.GetPixel(x0 + w - 1 - i, y0 + h / 2)) / (float)w;
        // Texture rows run from the top of the picture.
        float top = Walk(h, i => tex.GetPixel(x0 + w / 2, y0 + i)) / (float)h;
        float bottom = Walk(h, i => tex.GetPixel(x0 + w / 2, y0 + h - 1 - i)) / (float)h;
        return new StrongBox(new Vector4(left, bottom, right, top));
    }).Value;

    /// <summary>
    /// The panel drawn last under an item whose outline holds the item's middle: a panel above it in the tree, or
    /// one that an object above it (or the item itself) is drawn over as a later sibling.
    /// </summary>
    private static Item? PanelOf(Item it, List<Item> items)
    {
        Item? best = null;
        foreach (var p in items)
        {
            if (p.Kind != Kind.Panel || p.Rt == it.Rt || !p.Box.Contains(it.Box.Center)) continue;
            if (!DrawnUnder(p.Rt, it.Rt)) continue;
            if (best is null || p.Order > best.Order) best = p;
        }
        return best;
    }

    private static bool DrawnUnder(RectTransform panel, RectTransform item)
    {
        if (item.IsUnder(panel)) return true;
        var parent = panel.ParentTransform;
        if (parent is null) return false;
        for (Transform? t = item; t is not null; t = t.ParentTransform)
            if (t.ParentTransform == parent) return t.GetSiblingIndex() > panel.GetSiblingIndex();
        return false;
    }

    /// <summary>The object right under the root canvas that a thing belongs to: its screen.</summary>
    private static Transform ScreenOf(Transform t)
    {
        var s = t;
        while (s.ParentTransform is { } p && p.GameObject.GetComponent<Canvas>() is not { IsRootCanvas: true }) s = p;
        return s;
    }

    private static bool IsUnder(this Transform t, Transform ancestor)
    {
        for (var p = t.ParentTransform; p is not null; p = p.ParentTransform)
            if (p == ancestor) return true;
        return false;
    }

    private static bool InScrollContent(Transform t)
    {
        for (var p = t.ParentTransform; p is not null; p = p.ParentTransform)
            if (p.GameObject.GetComponent<ScrollRect>() is { } s && s.IsActiveAndEnabled && s.Content is { } c && (t == c || t.IsUnder(c))) return true;
        return false;
    }

    private static Canvas? CanvasOf(Transform t)
    {
        for (var p = t.ParentTransform; p is not null; p = p.ParentTransform)
            if (p.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>The screen rect that the masks above a thing leave to it, or null when none clips it.</summary>
    private static Rect? ClipOf(Transform t)
    {
        Rect? clip = null;
        for (var p = t.ParentTransform; p is not null; p = p.ParentTransform)
        {
            if (p.GameObject.GetComponent<RectMask2D>() is not { IsActiveAndEnabled: true } m || p is not RectTransform rt) continue;
            var r = ScreenOf(rt, m.ClipLocal);
            clip = clip is { } c ? Rect.Intersect(c, r) : r;
        }
        return clip;
    }

    private static Rect ScreenOf(RectTransform rt, Rect local)
    {
        var m = rt.LocalToScreen;
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        return Rect.MinMax(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>The screen rect of the lines a text lays out (where its glyphs are drawn), null when none is shown.</summary>
    private static Rect? ContentRect(Text t)
    {
        var layout = t.Layout;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (!line.Visible || line.CharCount == 0 || line.Width <= 0) continue;
            x0 = Math.Min(x0, line.Left);
            x1 = Math.Max(x1, line.Left + line.Width);
            y0 = Math.Min(y0, line.Top);
            y1 = Math.Max(y1, line.Top + line.Height);
        }
        if (x0 > x1) return null;
        var a = t.LayoutToLocal(new Vector2(x0, y0));
        var b = t.LayoutToLocal(new Vector2(x1, y1));
        return ScreenOf(t.RectTransform, Rect.MinMax(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
    }

    private static float Alpha(Graphic g)
    {
        var alpha = g.Color.A;
        for (Transform? t = g.Transform; t is not null; t = t.ParentTransform)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }

    private static bool Inside(Rect r, Rect space) =>
        r.XMin >= space.XMin - Slack && r.YMin >= space.YMin - Slack && r.XMax <= space.XMax + Slack && r.YMax <= space.YMax + Slack;

    private static string Path(Item it) => it.Rt.PathName;

    private static string Name(Kind k) => k switch { Kind.Control => "control", Kind.Text => "text", Kind.Panel => "panel", _ => "scroll view" };

    private static string Describe(Rect r) => $"({r.XMin:0}..{r.XMax:0}, {r.YMin:0}..{r.YMax:0})";

    private static string Short(string s)
    {
        s = s.Replace("\r", "").Replace("\n", "\\n");
        return s.Length <= 40 ? s : s[..37] + "...";
    }
}
