/*
 * Lays out the two element kinds made of many cells and works out a cell size that fits them into
 * the given area. BuildObject calls BuildContainer for an entry with "contents" and BuildGrid for
 * one with "rows" and "columns", then passes the returned object to Place for name, size and
 * position. Both create every object through Make, so their cells count towards the limit of the
 * whole build. Bad input throws a VisualHintException, which leaves the cells made so far on the
 * panel.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Nubiro.Core.Entities.Questions;
using Nubiro.Engine;
using Nubiro.Engine.Json;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

// The element kinds that lay out many cells at once: the counted-image container ("contents") and
// the button or path grid ("rows" and "columns").
public sealed partial class NubiroVisualHintCreator
{
    /// <summary>Where the container's cells gather.</summary>
    public static TextAnchor GetContainerAlignment(string? word) => word switch
    {
        "top" => TextAnchor.UpperCenter,
        "right" => TextAnchor.MiddleRight,
        "bottom" => TextAnchor.LowerCenter,
        "left" => TextAnchor.MiddleLeft,
        _ => TextAnchor.UpperLeft,
    };

    /// <summary>The direction in which the container fills.</summary>
    public static GridAxis GetContainerAxis(string? word) => word switch
    {
        "right" or "left" => GridAxis.Horizontal,
        _ => GridAxis.Vertical,
    };

    private GameObject BuildContainer(JsonAny obj, Question question, GameObject panel)
    {
        // BuildObject has already checked that "contents" is present.
        var contents = obj["contents"]!;
        if (!contents.IsObject) throw new VisualHintException("\"contents\" must be a table");
        var go = Make(ContainerModel, panel.Transform);
        var layout = go.GetComponent<GridLayoutGroup>() ?? throw new VisualHintException("the container model has no grid layout");
        var word = contents["alignment"] is { } a ? GetStringValue(a, question) : null;
        layout.ChildAlignment = GetContainerAlignment(word);
        var axis = GetContainerAxis(word);
        layout.StartAxis = axis;

        float width = GetValue(obj["width"] ?? throw new VisualHintException("a container needs \"width\""), question);
        float height = GetValue(obj["height"] ?? throw new VisualHintException("a container needs \"height\""), question);
        // The side along which the cells are stacked is the one shared out among them; the other
        // side only caps the cell size.
        var divided = axis == GridAxis.Vertical ? height : width;
        var square = Flag(obj, "square", question);
        var items = contents["objects"];
        if (items is null || !items.IsArray) throw new VisualHintException("\"contents\" needs its list of \"objects\"");

        // acc sums the cells reserved by the items so far and is what the divided side is split
        // by.
        float acc = 0;
        foreach (var item in items.Items)
        {
            if (!item.IsObject) throw new VisualHintException("a container item must be a table");
            var imageName = item["image"] is { } img ? GetStringValue(img, question) : null;
            // An empty or unknown picture name is an error here, whereas SetImageSprite hides the
            // image or shows none.
            var picture = imageName is null ? null
                : GetSprite(imageName) ?? throw new VisualHintException("no picture named " + imageName + " for a container");
            // A fraction of a cell counts as a whole one and a negative count as none: 2.2 gives 3
            // and -1 gives 0.
            var count = (int)MathF.Max(0, MathF.Ceiling(GetValue(item["count"] ?? throw new VisualHintException("a container item needs \"count\""), question)));
            if (count > VisualHintLimits.MaxCount) throw new VisualHintException("a container item of more than " + VisualHintLimits.MaxCount + " cells");
            var total = count;
            if (item["max"] is { } max)
            {
                var m = MathF.Truncate(GetValue(max, question));
                if (m > VisualHintLimits.MaxCount) throw new VisualHintException("a container \"max\" of more than " + VisualHintLimits.MaxCount);
                // "max" reserves room without making cells: count 3 with max 5 makes 3 cells but
                // sizes them as if there were 5, so hints with different counts keep one cell
                // size. A max below the count has no effect.
                total = Math.Max(count, (int)m);
            }
            var ratio = 1f;
            // The ratio turns the cell's length along the divided side into its length across it,
            // which keeps the picture's proportions.
            if (picture is not null)
                ratio = axis == GridAxis.Vertical ? picture.Rect.Width / picture.Rect.Height : picture.Rect.Height / picture.Rect.Width;

            var hide = Flag(item, "hide", question);
            var text = item["text"];
            var cellName = item["name"]?.AsString();
            // Evaluated once per item, so all its cells show the same text and a bad expression
            // fails even when the count is 0.
            var label = text is null ? null : GetText(text, question);
            for (var i = 0; i < count; i++)
            {
                var cell = Make(text is null ? ImageModel : TextModel, go.Transform);
                if (cellName is not null) cell.Name = cellName;
                if (picture is not null && cell.GetComponentInChildren<Image>(true) is { } image)
                {
                    image.Sprite = picture;
                    // Only the image is switched off; the cell object still exists under the
                    // container.
                    if (hide) image.Enabled = false;
                }
                if (label is not null && cell.GetComponentInChildren<Text>(true) is { } t) t.text = label;
            }

            acc += total;
            var s = divided / acc;
            // With no cells reserved yet the division gives infinity or NaN, which must not reach
            // the layout.
            if (!float.IsFinite(s)) s = 0;
            Vector2 size;
            if (square) size = new Vector2(s, s);
            else if (axis == GridAxis.Vertical)
            {
                var f = s * ratio;
                // k shrinks the cell in proportion when it would be wider than the container.
                // Height 100 and 5 cells give s = 20; a ratio of 0.5 gives f = 10; with width 8, k
                // is 0.8 and the cell becomes 8 by 16.
                var k = width < f ? width / f : 1;
                size = new Vector2(MathF.Min(f, width), s * k);
            }
            else
            {
                // The same fit with the sides exchanged: s is the cell's width, f its height, and
                // the container's height is the cap.
                var f = s * ratio;
                var k = height < f ? height / f : 1;
                size = new Vector2(s * k, MathF.Min(f, height));
            }
            // A container has a single cell size, so each item overwrites the last one: the final
            // size uses the sum over all items and the ratio of the last item.
            layout.CellSize = size;
        }
        go.Rt().SizeDelta = new Vector2(width, height);
        return go;
    }

    /// <summary>
    /// Needs "rows" and "columns" in the entry even for a grid named "colorgrid", since BuildObject
    /// chooses this method by them, though that grid takes its size from the variable "gridsize".
    /// </summary>
    private GameObject BuildGrid(JsonAny obj, Question question, GameObject panel)
    {
        var go = Make(GridModel, panel.Transform);
        var layout = go.GetComponent<GridLayoutGroup>() ?? throw new VisualHintException("the grid model has no grid layout");
        var gridComponent = go.GetComponent<NubiroVisualHintGrid>() ?? throw new VisualHintException("the grid model has no path component");
        if (obj["spacing"] is { } sp0)
        {
            var sv = GetValue(sp0, question);
            layout.Spacing = new Vector2(sv, sv);
            layout.Padding = new RectOffset(sv, sv, sv, sv);
        }
        var h = GetValue(obj["height"] ?? throw new VisualHintException("a grid needs \"height\""), question);
        var name = obj["name"]?.AsString() ?? throw new VisualHintException("a grid needs a \"name\"");
        go.Name = name;
        var colorgrid = name == "colorgrid";

        int rows, columns;
        if (colorgrid)
        {
            var size = NubiroParser.GetStringVarValue(question.varVals, "gridsize").Split('x');
            // Columns come first: "4x3" means 4 columns and 3 rows.
            if (size.Length != 2
                || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out columns)
                || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out rows))
                throw new VisualHintException("\"gridsize\" must be two whole numbers joined by x");
        }
        else
        {
            rows = Truncated(GetValue(obj["rows"]!, question));
            columns = Truncated(GetValue(obj["columns"]!, question));
        }
        // Checked before any cell is made. Zero or negative sizes pass and simply make no cells.
        if (rows > VisualHintLimits.MaxRowsOrColumns || columns > VisualHintLimits.MaxRowsOrColumns)
            throw new VisualHintException("a grid of more than " + VisualHintLimits.MaxRowsOrColumns + " rows or columns");

        var s = GetValue(obj["spacing"] ?? throw new VisualHintException("a grid needs \"spacing\""), question);
        var w = GetValue(obj["width"] ?? throw new VisualHintException("a grid needs \"width\""), question);
        var env = QuestionEnvironment.Current;
        Vector2 cell;
        // At least 1, so that an empty grid does not divide by zero below.
        int c = Math.Max(columns, 1), r = Math.Max(rows, 1);
        if (env.IsPortraitMode && env.IsMath)
        {
            var prt = panel.Rt();
            // A one-row grid gives each cell the full width and an equal share of the height: a
            // panel of 420 by 220 with 4 columns gives cells of 400 by 50.
            cell = rows == 1
                ? new Vector2(prt.Width - 20, (prt.Height - 20) / c)
                : new Vector2((prt.Width - 20) / c, (prt.Height - 20) / r);
        }
        else cell = new Vector2((w - (s + s * columns)) / c, (h - (s + s * rows)) / r);
        // The subtraction above leaves a gap on both edges and between cells, columns + 1 in all:
        // width 100, spacing 4 and 3 columns give (100 - 16) / 3 = 28.
        layout.CellSize = cell;
        layout.ConstraintCount = c;
        gridComponent.cellSize = cell.X;
        gridComponent.spacing = s;

        var pathText = GetStringValue(obj["pathlist"] ?? throw new VisualHintException("a grid needs \"pathlist\""), question);
        var entries = pathText.Split(';');
        if (entries.Length > VisualHintLimits.MaxPathEntries)
            throw new VisualHintException("a path of more than " + VisualHintLimits.MaxPathEntries + " cells");
        // Splitting an empty text still gives one entry, so the count passed here is at least 1
        // even when path is empty. It is never smaller than path.Length, which the writes to
        // gridComponent.path[i] below rely on.
        gridComponent.SetupGrid(entries.Length);
        var path = pathText.Length == 0 ? [] : entries.Select(Coordinate).ToArray();

        var tappable = name is "gridbuttons" or "colorgrid" or "graph";
        // A "colorgrid" ignores both picture keys and is marked by colour alone.
        var pathImage = !colorgrid && obj["pathimage"] is { } pi ? GetStringValue(pi, question) : null;
        var terrainImage = !colorgrid && obj["terrainimage"] is { } ti ? GetStringValue(ti, question) : null;
        var math = env.IsMath;
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                var cellObject = Make(GridButtonModel, go.Transform);
                // Cells alternate like a chessboard: true where row + column is even.
                cellObject.GetComponent<GridOptionUI>()?.SetOptionUI((row + col) % 2 == 0, math);
                if (tappable && cellObject.GetComponentInChildren<Button>(true) is { } button) button.Enabled = true;
                // Without a path no cell is recoloured or given a picture here.
                if (path.Length == 0) continue;
                var image = cellObject.GetComponentInChildren<Image>(true);
                var matched = false;
                for (var i = 0; i < path.Length; i++)
                {
                    // X is the column and Y the row. The search goes on after a match because a
                    // path may cross a cell twice, and each of its steps needs its entry in
                    // gridComponent.path. A step outside the grid matches no cell and is not
                    // written.
                    if (path[i].X != col || path[i].Y != row) continue;
                    matched = true;
                    gridComponent.path[i] = new Vector2(col, row);
                    if (image is null) continue;
                    if (pathImage is not null) SetImageSprite(pathImage, image);
                    else image.Color = _highlightColorgridField;
                }
                if (!matched && image is not null)
                {
                    if (terrainImage is not null) SetImageSprite(terrainImage, image);
                    else image.Color = _stdColorgridField;
                }
            }
        }
        return go;
    }

    /// <summary>
    /// Drops the fraction towards zero: 3.9 gives 3 and -3.9 gives -3.
    /// </summary>
    private static int Truncated(float v) => (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue);
}
