using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;

namespace Nubiro.UI;

/// <summary>Fixes one grid layout on a screen of exactly 1125 x 2436 pixels: cells of 130 x 130 and a left padding of 50.</summary>
public sealed class NubiroProgGridSize : Component
{
    public GridLayoutGroup? grid;

    protected override void Start()
    {
        Log.Info("Screen: " + Screen.Width + " x " + Screen.Height);
        if (grid is null || Screen.Width != 1125 || Screen.Height != 2436) return;
        grid.CellSize = new Vector2(130, 130);
        var p = grid.Padding;
        grid.Padding = new RectOffset(50, p.Right, p.Top, p.Bottom);
    }
}
