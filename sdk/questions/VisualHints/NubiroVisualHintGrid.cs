using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>The path and the geometry of a button or path grid of a visual hint (the coding board's "pathgrid").</summary>
public sealed class NubiroVisualHintGrid : Component
{
    /// <summary>The path cells in path order: x is the column, y the row.</summary>
    public List<Vector2> path = [];

    /// <summary>The cell width of the grid layout.</summary>
    public float cellSize;

    /// <summary>The gap between cells.</summary>
    public float spacing;

    /// <summary>Replaces the path by <paramref name="length"/> cells, all (0, 0).</summary>
    public void SetupGrid(int length)
    {
        path = new List<Vector2>(Math.Max(0, length));
        for (var i = 0; i < length; i++) path.Add(Vector2.Zero);
    }
}

/// <summary>The registered visual-hint builder of this runtime, and the board cells and images on its hint panel.</summary>
public static class NubiroVisualHintManager
{
    private sealed class State
    {
        public NubiroVisualHintCreator? Creator;
    }

    /// <summary>The builder that started last (each one registers itself when it starts).</summary>
    public static NubiroVisualHintCreator? VisualHintCreator
    {
        get => EngineRuntime.Current.Local<State>().Creator;
        set => EngineRuntime.Current.Local<State>().Creator = value;
    }

    /// <summary>The rectangle (x, y, width, height) of a board cell in the hint panel's placement coordinates.</summary>
    public static Rect GetRectOfCurrentCommand(int column, int row)
    {
        var creator = VisualHintCreator ?? throw new InvalidOperationException("no visual-hint builder is registered");
        var panel = creator.GetVisualHintPanel() ?? throw new InvalidOperationException("the visual-hint builder has no hint panel");
        var gridObject = panel.Transform.Find("pathgrid")?.GameObject ?? throw new InvalidOperationException("the hint panel has no pathgrid");
        var grid = gridObject.GetComponent<NubiroVisualHintGrid>() ?? throw new InvalidOperationException("pathgrid has no grid component");
        var gridRect = gridObject.Rt().Rect;
        var ph = panel.Rt().Height;
        float c = grid.cellSize, sp = grid.spacing, s = c + sp;
        var x = gridRect.X - c / 2 + s * (column + 1);
        var y = (ph - gridRect.Height) / 2 - 2 * gridRect.Y - sp - s * row - s / 2;
        return new Rect(x, y, c, c);
    }

    /// <summary>A named image on the hint panel at a rectangle, turned by <paramref name="rotation"/> degrees.</summary>
    public static GameObject CreateImageObject(string name, Sprite? picture, Rect rectangle, float rotation)
    {
        var creator = VisualHintCreator ?? throw new InvalidOperationException("no visual-hint builder is registered");
        var panel = creator.GetVisualHintPanel() ?? throw new InvalidOperationException("the visual-hint builder has no hint panel");
        var go = creator.ImageModel(panel.Transform);
        go.Name = name;
        var image = go.GetComponentInChildren<Image>(true);
        if (image is not null)
        {
            if (picture is not null) image.Sprite = picture;
            else
            {
                var path = name switch
                {
                    "obstacle0" => NubiroVisualHintCreator.ImagesFolder + "CodeObsacle01",
                    "obstacle1" or "obstacle2" => NubiroVisualHintCreator.ImagesFolder + "CodeObsacle02",
                    _ => null,
                };
                if (path is not null) image.Sprite = NubiroVisualHintCreator.LoadPicture(path);
                else image.Color = new Color(1, 1, 1, 0);
                image.PreserveAspect = true;
            }
        }
        var rt = go.Rt();
        rt.SizeDelta = new Vector2(rectangle.Width, rectangle.Height);
        rt.AnchoredPosition = new Vector2(rectangle.X, rectangle.Y);
        go.Transform.LocalRotation = rotation;
        return go;
    }
}

/// <summary>The grid keywords of the value expressions.</summary>
public static class NubiroVisualHintHelper
{
    /// <summary>"GridCellW", "GridSpacing", "GridFirstPathX", "GridFirstPathY" of the current "pathgrid"; 0 otherwise.</summary>
    public static float GetValueWithKeyword(string name)
    {
        var panel = NubiroVisualHintManager.VisualHintCreator?.GetVisualHintPanel();
        var grid = panel?.Transform.Find("pathgrid")?.GameObject.GetComponent<NubiroVisualHintGrid>();
        if (grid is null) return 0;
        return name switch
        {
            "GridCellW" => grid.cellSize,
            "GridSpacing" => grid.spacing,
            "GridFirstPathX" => grid.path.Count > 0 ? grid.path[0].X : 0,
            "GridFirstPathY" => grid.path.Count > 0 ? grid.path[0].Y : 0,
            _ => 0,
        };
    }
}
