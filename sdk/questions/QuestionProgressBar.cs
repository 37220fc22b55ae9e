using System.Globalization;
using System.Numerics;
using Nubiro.Engine;
using Nubiro.Engine.Rendering;
using Nubiro.Engine.UI;
using Text = Nubiro.Engine.UI.Text;

namespace Nubiro.UI;

/// <summary>
/// The session's progress bar of the question screens and their panels: a track ("ProgressContainer") holding the
/// masked bar ("Progress") with its fill as first child, and the percent text ("ProgressText") over it. The bar lies
/// across in every window shape and fills from its left end.
/// </summary>
public static class QuestionProgressBar
{
    /// <summary>The green of a filled bar, the same on the math and the coding screens.</summary>
    public static readonly Color FillColour = new(0.45f, 0.80f, 0.25f, 1f);

    // The fill sits this far inside the track on every side.
    private const float Inset = 6;

    public static RectTransform Build(Transform parent, Vector2 at, float width, float height, float fontSize)
    {
        var container = ShellUi.Image("ProgressContainer", parent, "slider_track", at, new Vector2(width, height), border: height / 2 - 2).RectTransform;
        var fillHeight = height - 2 * Inset;
        var bar = UiBuilder.Object("Progress", container).Rt();
        bar.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        bar.Pivot = new Vector2(0, 0.5f);
        bar.AnchoredPosition = new Vector2(Inset, 0);
        bar.SizeDelta = new Vector2(0, fillHeight);
        bar.GameObject.AddComponent<RectMask2D>();
        var fillImage = ShellUi.Image("Fill", bar, "slider_fill", Vector2.Zero, new Vector2(width - 2 * Inset, fillHeight), border: fillHeight / 2 - 2);
        fillImage.Color = FillColour;
        // Off until a progress above 0 switches it on (a zero-wide bar would still show the slice's edge).
        fillImage.Enabled = false;
        var fill = fillImage.RectTransform;
        fill.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.AnchoredPosition = Vector2.Zero;
        var text = ShellUi.Label("ProgressText", container, "0%", Vector2.Zero, new Vector2(width - 20, height - 4), fontSize, ShellUi.Ink);
        text.FontStyle = Engine.Text.FontStyle.Bold;
        return container;
    }

    /// <summary>
    /// Shows progress p (right answers / questions to answer) on a container: "ProgressText" reads p × 100 + "%", and
    /// the mask "Progress" opens to p of its fill's width (no more than the whole), the fill shown while p is above 0.
    /// </summary>
    public static void Fill(Transform container, float p)
    {
        if (container.Find("ProgressText")?.GetComponent<Text>() is { } label)
            label.text = (p * 100).ToString("G7", CultureInfo.InvariantCulture) + "%";
        if (container.Find("Progress") is not RectTransform bar || bar.ChildCount == 0 || bar.GetChild(0) is not RectTransform fill) return;
        var shown = float.IsNaN(p) ? 0 : Math.Clamp(p, 0, 1);
        bar.SizeDelta = new Vector2(shown * fill.SizeDelta.X, fill.SizeDelta.Y);
        if (bar.GetComponent<RectMask2D>() is { } mask) mask.Enabled = true;
        if (fill.GetComponent<Image>() is { } fillImage) fillImage.Enabled = shown > 0;
    }
}
