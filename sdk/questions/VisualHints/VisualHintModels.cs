using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Text;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>Makes one fresh model object (an image, a container, a label …) under a parent.</summary>
public delegate GameObject HintModel(Transform parent);

/// <summary>
/// The object models of the hint panel as the question screens lay them out. Every element sits on
/// the panel with a centre anchor, except images, which are anchored at the panel's bottom centre
/// (so the board cells of the coding panel and the template positions of pictures line up).
/// </summary>
public static class VisualHintModels
{
    public static readonly Color Ink = new(0.2f, 0.16f, 0.3f);
    public static readonly Color PieFilled = new(1f, 0.55f, 0.12f);
    public static readonly Color PieRest = new(1f, 0.95f, 0.82f);

    /// <summary>An image holder: the object with a child "Image" filling it (the mask keys clip that child).</summary>
    public static GameObject Image(Transform parent)
    {
        var rt = UiBuilder.Object("Image", parent).Rt();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(100, 100);
        var child = UiBuilder.Object("Image", rt);
        child.Rt().Stretch();
        var img = child.AddComponent<Image>();
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>The counted-image container: a grid layout that the build fills.</summary>
    public static GameObject Container(Transform parent)
    {
        var rt = UiBuilder.Object("Container", parent).Rt();
        rt.SizeDelta = new Vector2(400, 300);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.Spacing = Vector2.Zero;
        return rt.GameObject;
    }

    /// <summary>A text label with best fit.</summary>
    public static GameObject Text(Transform parent)
    {
        var rt = UiBuilder.Object("Text", parent).Rt();
        rt.SizeDelta = new Vector2(200, 80);
        var t = rt.GameObject.AddComponent<Text>();
        t.FontSize = 48;
        t.FontStyle = FontStyle.Bold;
        t.Color = Ink;
        t.Alignment = TextAnchor.MiddleCenter;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 12;
        t.ResizeTextMaxSize = 64;
        t.SupportRichText = true;
        t.RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>A pie chart: the first slice filled, the second the rest of the circle.</summary>
    public static GameObject PieChart(Transform parent)
    {
        var rt = UiBuilder.Object("PieChart", parent).Rt();
        rt.SizeDelta = new Vector2(300, 300);
        var pie = rt.GameObject.AddComponent<PieChart>();
        pie.SetSlices([0f, 360f], [PieFilled, PieRest]);
        pie.RaycastTarget = false;
        return rt.GameObject;
    }

    /// <summary>A button or path grid: a grid layout filled row by row, with its path component.</summary>
    public static GameObject Grid(Transform parent)
    {
        var rt = UiBuilder.Object("Grid", parent).Rt();
        rt.SizeDelta = new Vector2(600, 600);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.StartAxis = GridAxis.Horizontal;
        grid.StartCorner = GridCorner.UpperLeft;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Constraint = GridConstraint.FixedColumnCount;
        rt.GameObject.AddComponent<NubiroVisualHintGrid>();
        return rt.GameObject;
    }

    /// <summary>
    /// One grid cell: its background image, its button (off until the grid enables it), the option tile, and the
    /// tile's selection ring "Highlight" (hidden) and its text "Text" (empty until a grid-button question fills it).
    /// </summary>
    public static GameObject GridButton(Transform parent)
    {
        var rt = UiBuilder.Object("GridButton", parent).Rt();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.White;
        img.PreserveAspect = false;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        // The cell's colours are its state (painted, selected, judged): no tint on top of them.
        button.Transition = Transition.None;
        button.Enabled = false;
        var tile = rt.GameObject.AddComponent<GridOptionUI>();
        tile.bgImg = img;

        var ring = UiBuilder.Object("Highlight", rt).Rt();
        ring.Stretch();
        var highlight = ring.GameObject.AddComponent<Image>();
        highlight.Sprite = QuestionArt.Sprite("Nubiro/Images/grid_highlight", 24);
        highlight.Type = ImageType.Sliced;
        highlight.RaycastTarget = false;
        tile.highlightImg = highlight;
        ring.GameObject.SetActive(false);

        var label = UiBuilder.Object("Text", rt).Rt();
        label.Stretch(8, 8, 8, 8);
        var t = label.GameObject.AddComponent<Text>();
        t.FontSize = 48;
        t.FontStyle = FontStyle.Bold;
        t.Color = Ink;
        t.Alignment = TextAnchor.MiddleCenter;
        t.SupportRichText = true;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 12;
        t.ResizeTextMaxSize = 48;
        t.RaycastTarget = false;
        tile.text = t;
        return rt.GameObject;
    }
}
