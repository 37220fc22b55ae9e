using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.Tweens;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// One answer tile of a grid-button question: its chequer colours (from the remote settings for math players), the
/// selection highlight, and the judgement shown on it (right tiles take the right colour and their highlight pulses
/// until the tile goes with the hint; wrongly selected tiles take the wrong colour).
/// </summary>
public sealed class GridOptionUI : Component
{
    public Image? bgImg;
    public Image? highlightImg;
    public Text? text;
    public float scaleVal = 0.9f;
    public float duration = 0.5f;
    public Color bgColorEven, bgColorOdd, fontColorEven, fontColorOdd, highlightColor, bgColorCorrectAns, bgColorWrongAns;
    public bool isSelected;

    /// <summary>The chequer square the builder put the tile on (row plus column even).</summary>
    public bool IsEven { get; private set; }
    /// <summary>The colours came from the remote settings (the player's subject is math).</summary>
    public bool IsMath { get; private set; }
    /// <summary>The highlight's endless pulse, once the tile shows a right answer.</summary>
    public Tweener? Pulse { get; private set; }

    /// <summary>Deselects the tile and, for math players, colours it from the remote settings by its square.</summary>
    public void SetOptionUI(bool isEven, bool isMath)
    {
        IsEven = isEven;
        IsMath = isMath;
        ShowSelection(false);
        if (!isMath) return;
        var colours = NubiroDynamicColor.GetInstance();
        Color Remote(string key) => colours.GetColor(LocalisationHandler.Localise(key));
        bgColorEven = fontColorOdd = Remote(Nubiro.NubiroDynamicJsonKeys.Grid_Math_DarkColor);
        bgColorOdd = fontColorEven = Remote(Nubiro.NubiroDynamicJsonKeys.Grid_Math_LightColor);
        highlightColor = Remote(Nubiro.NubiroDynamicJsonKeys.Grid_Math_HighlightColor);
        bgColorCorrectAns = Remote(Nubiro.NubiroDynamicJsonKeys.Grid_Math_AnswerCorrectColor);
        bgColorWrongAns = Remote(Nubiro.NubiroDynamicJsonKeys.Grid_Math_AnswerWrongColor);
        if (bgImg is not null) bgImg.Color = isEven ? bgColorEven : bgColorOdd;
        if (text is not null) text.Color = isEven ? fontColorEven : fontColorOdd;
        if (highlightImg is not null) highlightImg.Color = highlightColor;
    }

    /// <summary>Selects or deselects the tile; the highlight shows exactly while selected.</summary>
    public void ShowSelection(bool val)
    {
        isSelected = val;
        highlightImg?.GameObject.SetActive(val);
    }

    public bool IsSelected() => isSelected;

    /// <summary>A right tile: the right-answer background, and the highlight pulses (seen while the tile is selected).</summary>
    public void ShowCorrectAns()
    {
        if (bgImg is not null) bgImg.Color = bgColorCorrectAns;
        if (highlightImg is null || Pulse is { IsActive: true }) return;
        // Tied to the highlight: the pulse ends when the hint panel destroys the tile.
        Pulse = Tween.Scale(highlightImg.GameObject, new Vector3(scaleVal, scaleVal, 1), duration).SetLoops(-1, LoopType.PingPong);
    }

    /// <summary>A wrongly selected tile: the wrong-answer background.</summary>
    public void ShowWrongAns()
    {
        if (bgImg is not null) bgImg.Color = bgColorWrongAns;
    }
}
