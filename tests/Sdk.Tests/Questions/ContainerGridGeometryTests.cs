/*
 * Checks the sizes, order and look of cells in the hint containers and grids, then the coordinates
 * other code reads from a path grid. Two helpers fill a JSON template, build it without errors and
 * return the layout component, so each test states only its numbers. Container cells follow from
 * the item totals and the shape of the picture, grid cells from columns, spacing and, in portrait
 * mode, the panel. Path entries are written as column,row, and cells are laid out row by row. The
 * last tests go through NubiroVisualHintManager and NubiroVisualHintHelper, which answer for the
 * grid built before.
 */
using System.Numerics;
using Nubiro.Core;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Nubiro.UI;

namespace Nubiro.Sdk.Tests.Questions;

/// <summary>
/// Each test has its own kit. A test that builds twice under one name clears the panel in between,
/// so that the lookup by name finds the new element.
/// </summary>
public sealed class ContainerGridGeometryTests : IDisposable
{
    private readonly HintKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The capital letters are placeholders, replaced from left to right. Text put in early is
    /// searched again by the later steps, so items must not contain a capital W or H. extra lands
    /// right behind the height and must bring its own leading comma.
    /// </summary>
    private GridLayoutGroup Container(string alignment, string items, string width, string height, string extra = "")
    {
        var errors = _kit.Build("""{"objects": [{"name": "box", "contents": {"alignment": "A", "objects": [I]}, "width": W, "height": H E}]}"""
            .Replace("A", alignment).Replace("I", items).Replace("W", width).Replace("H", height).Replace(" E", extra), HintKit.Q());
        Assert.Empty(errors);
        return _kit.Element("box").GetComponent<GridLayoutGroup>()!;
    }

    /// <summary>
    /// The cell height is 500 / 5 = 100, from max; dividing by the count of 2 would give 250. Only
    /// two children are made.
    /// </summary>
    [Fact]
    public void Max_reserves_room_but_makes_only_count_cells()
    {
        var grid = Container("top", """{"count": 2, "max": 5, "text": "o"}""", "1000", "500");
        Assert.Equal(2, grid.Transform.ChildCount);
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
    }

    [Fact]
    public void Totals_add_up_and_the_last_picture_shapes_the_cells()
    {
        // grid33midMid is square: totals 3 and 2 in height 500 give 100-high cells.
        var grid = Container("top", """{"count": 3, "text": "a"}, {"count": 2, "image": "grid33midMid"}""", "1000", "500");
        // Three texts and two pictures are separate children of one grid and share a single cell
        // size.
        Assert.Equal(5, grid.Transform.ChildCount);
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
    }

    [Fact]
    public void A_wide_picture_is_limited_by_the_width()
    {
        // The mirror line picture is 32 x 512: on a horizontal axis of width 400 and height 100 with
        // count 1, s = 400 and F = s * 16 = 6400 > 100, so the cell is (400 * 100 / 6400, 100).
        var grid = Container("left", """{"count": 1, "image": "mirrorline"}""", "400", "100");
        Assert.Equal(new Vector2(6.25f, 100), grid.CellSize);
        // Both containers are called "box", so the first has to go before the second is looked up.
        _kit.Clear();
        // The 2 x 1 grid picture is 240 x 130: vertical axis, width 200, height 300: s = 300,
        // F = 300 * 240 / 130 = 553.8 > 200, so the cell is (200, 300 * 200 / 553.8) = (200, 108.33).
        var cell = Container("top", """{"count": 1, "image": "grid21left"}""", "200", "300").CellSize;
        Assert.Equal(200f, cell.X);
        Assert.Equal(108.33f, cell.Y, 2);
    }

    [Fact]
    public void Square_cells_on_a_horizontal_axis()
    {
        // On the horizontal axis the width is divided: 400 / 4 = 100. The square cell is then 100
        // high too, well within the height of 300.
        var grid = Container("right", """{"count": 4, "text": "o"}""", "400", "300", """, "square": 1""");
        Assert.Equal(new Vector2(100, 100), grid.CellSize);
        Assert.Equal(GridAxis.Horizontal, grid.StartAxis);
        Assert.Equal(TextAnchor.MiddleRight, grid.ChildAlignment);
    }

    /// <summary>
    /// The word sets the anchor and the axis: top and bottom stack vertically, left and right run
    /// horizontally. An unknown word and null both fall back to the upper left corner and the
    /// vertical axis.
    /// </summary>
    [Theory]
    [InlineData("top", TextAnchor.UpperCenter, GridAxis.Vertical)]
    [InlineData("right", TextAnchor.MiddleRight, GridAxis.Horizontal)]
    [InlineData("bottom", TextAnchor.LowerCenter, GridAxis.Vertical)]
    [InlineData("left", TextAnchor.MiddleLeft, GridAxis.Horizontal)]
    [InlineData("middle", TextAnchor.UpperLeft, GridAxis.Vertical)]
    [InlineData(null, TextAnchor.UpperLeft, GridAxis.Vertical)]
    public void Alignment_words(string? word, TextAnchor anchor, GridAxis axis)
    {
        Assert.Equal(anchor, NubiroVisualHintCreator.GetContainerAlignment(word));
        Assert.Equal(axis, NubiroVisualHintCreator.GetContainerAxis(word));
    }

    [Fact]
    public void Hidden_pictures_and_text_labels_and_names()
    {
        Container("top", """{"count": 2, "image": "checkpoint", "hide": 1, "name": "flag"}, {"count": 1, "text": {"+": [1, 2]}, "name": "n"}""", "300", "300");
        var cells = _kit.Element("box").Transform.Children.Select(t => t.GameObject).ToList();
        // Copies share the name of their item, and the items keep their order in the template.
        Assert.Equal(["flag", "flag", "n"], cells.Select(c => c.Name));
        // A hidden picture keeps its cell and only its image is switched off, so the cells after
        // it do not move up.
        Assert.False(cells[0].GetComponentInChildren<Image>(true)!.Enabled);
        Assert.Equal("3", cells[2].GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Works like Container, with the size fixed at 460 x 340 and the spacing at 10. pathlist must
    /// bring its own quotes, since the template has none around it, and name must not contain a
    /// capital R, C or P. vars become the question's variables.
    /// </summary>
    private NubiroVisualHintGrid Grid(string name, string rows, string columns, string pathlist, string extra = "", params (string, string)[] vars)
    {
        var errors = _kit.Build("""{"objects": [{"name": "N", "rows": R, "columns": C, "width": 460, "height": 340, "spacing": 10, "pathlist": P E}]}"""
            .Replace("N", name).Replace("R", rows).Replace("C", columns).Replace("P", pathlist).Replace(" E", extra), HintKit.Q(vars));
        Assert.Empty(errors);
        return _kit.Element(name).GetComponent<NubiroVisualHintGrid>()!;
    }

    [Fact]
    public void Colorgrid_takes_its_size_from_the_question()
    {
        // The template says 9 x 9, but for this name the question's gridsize wins: 4 columns and 3
        // rows, so 12 cells.
        var grid = Grid("colorgrid", "9", "9", "\"1,0;2,2\"", "", ("gridsize", "4x3"));
        var cells = grid.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(12, cells.Count);
        // Four columns have five gaps of 10, counting both outer edges: (460 - 50) / 4 = 102.5.
        Assert.Equal((460 - 50) / 4f, grid.cellSize);
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(2, 2) }, grid.path);
        var creator = _kit.Creator;
        Assert.Equal(creator._highlightColorgridField, cells[1].GetComponent<Image>()!.Color);      // (1, 0)
        // A cell's index is row * columns + column, so (2, 2) is child 10.
        Assert.Equal(creator._highlightColorgridField, cells[2 * 4 + 2].GetComponent<Image>()!.Color); // (2, 2)
        Assert.Equal(creator._stdColorgridField, cells[0].GetComponent<Image>()!.Color);
        Assert.All(cells, c => Assert.True(c.GetComponent<Button>()!.Enabled));
        Assert.Equal(4, grid.GetComponent<GridLayoutGroup>()!.ConstraintCount);
    }

    [Fact]
    public void Path_entries_twice_empty_path_and_chequer()
    {
        var grid = Grid("pathgrid", "2", "3", "\"0,1;2,0;0,1\"", """, "pathimage": "grid_path", "terrainimage": "grid_square" """);
        // The path keeps its order and the repeated entry.
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 0), new Vector2(0, 1) }, grid.path);
        var cells = grid.Transform.Children.Select(t => t.GameObject).ToList();
        Assert.Equal(6, cells.Count);
        // With 3 columns, (0, 1) is child 1 * 3 + 0 = 3, which lies on the path; child 0 does not
        // and gets the terrain picture.
        Assert.EndsWith("grid_path", cells[3].GetComponent<Image>()!.Sprite!.Name);
        Assert.EndsWith("grid_square", cells[0].GetComponent<Image>()!.Sprite!.Name);
        Assert.False(cells[0].GetComponent<Button>()!.Enabled);
        // A square is even when column plus row is even: (0, 0) is, (0, 1) is not.
        Assert.True(cells[0].GetComponent<GridOptionUI>()!.IsEven);  // (0, 0)
        Assert.False(cells[3].GetComponent<GridOptionUI>()!.IsEven); // (0, 1)
        Assert.True(cells[0].GetComponent<GridOptionUI>()!.IsMath);

        _kit.Clear();
        // The colour must be in place before the grid is built. Its text carries quotes of its
        // own, which the expected colour below does not have.
        Shell.ShellKit.RemoteTexts(("Learning", "Grid", [("Grid_Math_DarkColor", "\"2E4A7D\"")]));
        var empty = Grid("gridbuttons", "1", "2", "\"\"");
        // An empty pathlist gives a path with the single entry (0, 0), not an empty path.
        Assert.Equal(new[] { Vector2.Zero }, empty.path);
        var tile = empty.Transform.GetChild(0).GameObject;
        Assert.Equal(NubiroDynamicColor.GetInstance().GetColor("2E4A7D"), tile.GetComponent<Image>()!.Color);   // the dark colour on an even square
        Assert.True(tile.GetComponent<Button>()!.Enabled);
    }

    /// <summary>
    /// Zero rows are not an error: the grid element exists, but without children.
    /// </summary>
    [Fact]
    public void Fewer_than_one_row_makes_no_cells()
    {
        var grid = Grid("graph", "0", "3", "\"\"");
        Assert.Equal(0, grid.Transform.ChildCount);
    }

    [Fact]
    public void Bad_gridsize_is_an_error()
    {
        // The size needs an "x" between its numbers, as in "4x3"; "4by3" cannot be read and stops
        // the build.
        var errors = _kit.Build("""{"objects": [{"name": "colorgrid", "rows": 1, "columns": 1, "width": 1, "height": 1, "spacing": 1, "pathlist": ""}]}""",
            HintKit.Q(("gridsize", "4by3")));
        Assert.Single(errors);
        Assert.Contains("gridsize", errors[0]);
    }

    [Fact]
    public void Portrait_math_cells_follow_the_panel()
    {
        // Set before the build, because the cells are sized while the grid is made.
        QuestionEnvironment.Current.IsPortraitMode = true;
        var one = Grid("gridbuttons", "1", "4", "\"\"");
        Assert.Equal(580f, one.cellSize);
        // One row of four is stacked: each cell takes the full 580 and a quarter of the height,
        // 380 / 4 = 95. The template's 460 x 340 is not used.
        Assert.Equal(new Vector2(580, 380 / 4f), one.GetComponent<GridLayoutGroup>()!.CellSize);
        _kit.Clear();
        var more = Grid("gridbuttons", "2", "4", "\"\"");
        // From two rows on, the cells form a real grid: 580 / 4 = 145 wide and 380 / 2 = 190 high.
        Assert.Equal(new Vector2(580 / 4f, 380 / 2f), more.GetComponent<GridLayoutGroup>()!.CellSize);
    }

    // ---- coding-board geometry ----

    [Fact]
    public void Cell_rectangles_of_the_board()
    {
        // Programming boards need a kit of their own; the 700 given here is the height used in the
        // y check below.
        using var kit = new HintKit(Subject.SubjectType.Programming, 2, 800, 700);
        // 6 columns of 100 with spacing 10: width 6 * 110 + 10 = 670.
        Assert.Empty(kit.Build("""{"objects": [{"name": "pathgrid", "rows": 6, "columns": 6, "width": 670, "height": 670, "spacing": 10, "pathlist": "2,3;3,3", "x": 0, "y": 0}]}""", HintKit.Q()));
        var grid = kit.Element("pathgrid");
        var gx = grid.Rt().Rect.X;
        var r00 = NubiroVisualHintManager.GetRectOfCurrentCommand(0, 0);
        var r10 = NubiroVisualHintManager.GetRectOfCurrentCommand(1, 0);
        var r01 = NubiroVisualHintManager.GetRectOfCurrentCommand(0, 1);
        // The x of a rectangle is the cell's centre: 10 spacing plus half of 100, measured from
        // the grid's left edge.
        Assert.Equal(60f, r00.X - gx, 3);
        // The step to the next cell is 100 + 10 = 110, to the right for columns and downward, so
        // negative in y, for rows.
        Assert.Equal(110f, r10.X - r00.X, 3);
        Assert.Equal(-110f, r01.Y - r00.Y, 3);
        // The grid is centred in the height: 15 below it, then 670 up to its top, less 10 spacing
        // and half a step of 55, gives 620.
        Assert.Equal((700 - 670) / 2f + 670 - 10 - 55, r00.Y, 3);
        Assert.Equal(100f, r00.Width);
        // The first path entry is "2,3": column 2 and row 3.
        Assert.Equal(2f, NubiroVisualHintHelper.GetValueWithKeyword("GridFirstPathX"));
        Assert.Equal(3f, NubiroVisualHintHelper.GetValueWithKeyword("GridFirstPathY"));
        Assert.Equal(100f, NubiroVisualHintHelper.GetValueWithKeyword("GridCellW"));
        Assert.Equal(10f, NubiroVisualHintHelper.GetValueWithKeyword("GridSpacing"));
        // An unknown keyword gives 0, not an error.
        Assert.Equal(0f, NubiroVisualHintHelper.GetValueWithKeyword("Other"));
    }

    [Fact]
    public void Keywords_without_a_path_grid_are_0_and_an_empty_path_has_one_cell()
    {
        // Has to come before the build below, which creates a path grid.
        foreach (var k in new[] { "GridCellW", "GridSpacing", "GridFirstPathX", "GridFirstPathY" })
            Assert.Equal(0f, NubiroVisualHintHelper.GetValueWithKeyword(k));
        Assert.Empty(_kit.Build("""{"objects": [{"name": "pathgrid", "rows": 2, "columns": 2, "width": 100, "height": 100, "spacing": 10, "pathlist": ""}]}""", HintKit.Q()));
        // Here the 0 comes from the one cell (0, 0) that an empty pathlist stands for, and no
        // longer from a missing grid.
        Assert.Equal(0f, NubiroVisualHintHelper.GetValueWithKeyword("GridFirstPathX"));
        Assert.Single(_kit.Element("pathgrid").GetComponent<NubiroVisualHintGrid>()!.path);
    }

    [Fact]
    public void Named_images_on_the_panel()
    {
        var rect = new Rect(10, 20, 64, 48);
        // Without a given sprite the name picks the picture: obstacle1 takes the one ending in 02,
        // obstacle0 the one ending in 01. The rectangle's x and y become the anchored position,
        // its width and height the size.
        var obstacle = NubiroVisualHintManager.CreateImageObject("obstacle1", null, rect, 90);
        var image = obstacle.GetComponentInChildren<Image>()!;
        Assert.EndsWith("CodeObsacle02", image.Sprite!.Name);
        Assert.True(image.PreserveAspect);
        Assert.Equal(new Vector2(64, 48), obstacle.Rt().SizeDelta);
        Assert.Equal(new Vector2(10, 20), obstacle.Rt().AnchoredPosition);
        Assert.Equal(90f, obstacle.Transform.LocalRotation);
        Assert.Same(_kit.Panel.Transform, obstacle.Transform.Parent);
        Assert.EndsWith("CodeObsacle01", NubiroVisualHintManager.CreateImageObject("obstacle0", null, rect, 0).GetComponentInChildren<Image>()!.Sprite!.Name);
        // A name without a picture still gives an object, with an empty image.
        Assert.Null(NubiroVisualHintManager.CreateImageObject("marker", null, rect, 0).GetComponentInChildren<Image>()!.Sprite);
        var given = NubiroVisualHintCreator.GetSprite("checkpoint");
        // A given sprite is used as it is, in place of a lookup by name.
        Assert.Same(given, NubiroVisualHintManager.CreateImageObject("goal", given, rect, 0).GetComponentInChildren<Image>()!.Sprite);
    }

    /// <summary>
    /// Walks the whole table, so a new entry without a loadable picture fails here with its name as
    /// the message. The limit of 32 is just met by the mirror line, which is 32 wide.
    /// </summary>
    [Fact]
    public void Every_picture_of_the_table_exists()
    {
        foreach (var name in NubiroVisualHintCreator.Pictures.Keys)
            Assert.True(NubiroVisualHintCreator.GetSprite(name) is { } s && s.Rect.Width >= 32, name);
    }
}
